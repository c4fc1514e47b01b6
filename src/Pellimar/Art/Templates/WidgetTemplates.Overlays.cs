/*
 * Builds the interface's overlays: the toast, the loading and ad-loading plates, and the tips
 * bubble with its pointer. RegisterOverlays only hands the builders to the registry; the objects
 * come into being when a builder is run with its holder. Each builder starts from OverlayRoot,
 * adds art and texts below it, then puts one controlling component on the root and fills that
 * component's references, which it relies on to reach the parts.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public static partial class WidgetTemplates
{
    /// <summary>
    /// The check before each registration lets this run repeatedly and leaves a template already
    /// registered under that name in place.
    /// </summary>
    private static void RegisterOverlays(AssetRegistry registry)
    {
        if (!registry.Has<Template>(ToastManager.ToastTemplate)) registry.RegisterTemplate(ToastManager.ToastTemplate, BuildToast);
        if (!registry.Has<Template>(ToastManager.LoadingTemplate)) registry.RegisterTemplate(ToastManager.LoadingTemplate, BuildLoading);
        if (!registry.Has<Template>(ToastManager.AdLoadingTemplate)) registry.RegisterTemplate(ToastManager.AdLoadingTemplate, BuildAdLoading);
        if (!registry.Has<Template>(CommonTipsTemplate)) registry.RegisterTemplate(CommonTipsTemplate, BuildTips);
    }

    /// <summary>
    /// Serves as the registry key and as the name of the root object BuildTips creates.
    /// </summary>
    public const string CommonTipsTemplate = "commontips";

    /// <summary>
    /// Stretches the root over its holder, so the children's anchors and offsets are measured
    /// against the holder's whole rectangle.
    /// </summary>
    private static RectTransform OverlayRoot(string name, SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(name, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.Stretch();
        return rt;
    }

    private static SceneObject BuildToast(SceneObject holder)
    {
        var root = OverlayRoot(ToastManager.ToastTemplate, holder);
        // Touches pass through the toast and reach whatever lies under it.
        root.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var bg = Centered("ImgToastBg", root.SceneObject, new Vector2(0, 260), new Vector2(900, 170));
        var bgImg = Img(bg, WidgetArt.ToastBg, sliced: true);
        // A box of its own size in the pill's middle: a message of two lines steps down a size to
        // fit it, and the pill grows round it (ImgToast) instead of the text running onto the rim.
        var text = Text(Centered("TextContent", bg.SceneObject, new Vector2(0, 3), new Vector2(780, 120)), FontType.TextSmall, ColorType.Text_title);
        var toast = root.SceneObject.AddComponent<ImgToast>();
        toast.ImgToastBg = bgImg;
        toast.TextContent = text;
        return root.SceneObject;
    }

    private static SceneObject BuildLoading(SceneObject holder)
    {
        var root = OverlayRoot(ToastManager.LoadingTemplate, holder);
        var dim = root.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.45f);
        var plate = Centered("ImgPlate", root.SceneObject, new Vector2(0, 40), new Vector2(560, 460));
        Img(plate, WidgetArt.LoadingBg, sliced: true);
        var icon = Img(Centered("ImgIcon", plate.SceneObject, new Vector2(0, 60), new Vector2(210, 210)), WidgetArt.LoadingIcon);
        // Anchored along the plate's foot with a width relative to it: 560 - 60 leaves 500 for the
        // text. It fills 40 to 140 above the bottom edge, below the icon, whose lower edge is at
        // 185.
        var title = Text(Rect("TextTitle", plate.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 90), new Vector2(-60, 100)), FontType.TextSmall, ColorType.Text_title);
        var loading = root.SceneObject.AddComponent<ImgLoading>();
        loading.ImgIcon = icon;
        loading.TextTitle = title;
        return root.SceneObject;
    }

    private static SceneObject BuildAdLoading(SceneObject holder)
    {
        var root = OverlayRoot(ToastManager.AdLoadingTemplate, holder);
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // Ten below the Toast level's own multiple of 1000, so a canvas sorted at that multiple or
        // higher draws over this one. A level value of 5, for instance, would give 4990.
        canvas.SortingOrder = (int)UILevel.Toast * 1000 - 10;
        root.SceneObject.AddComponent<GraphicRaycaster>();
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var dim = root.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.55f);
        var plate = Centered("ImgPlate", root.SceneObject, new Vector2(0, 40), new Vector2(680, 460));
        Img(plate, WidgetArt.LoadingBg, sliced: true);
        var video = Img(Centered("ImgVideo", plate.SceneObject, new Vector2(0, 70), new Vector2(190, 190)), WidgetArt.IconVideo);
        _ = video;
        // Shares the video picture's centre but is 290 wide against 190, which leaves a ring of 50
        // around it. Move both together, or the ring goes off centre.
        var spinner = Img(Centered("ImgSpinner", plate.SceneObject, new Vector2(0, 70), new Vector2(290, 290)), WidgetArt.LoadingIcon);
        spinner.Color = new Color(1, 1, 1, 0.8f);
        // High enough that marks below the line (Arabic's kasra) stay off the plate's rim.
        var text = Text(Rect("TxtDescribe", plate.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 88), new Vector2(-60, 100)), FontType.TextSmall, ColorType.Text_title);
        var spin = spinner.SceneObject.AddComponent<ImgLightCircle>();
        spin.Duration = 2.5f;
        spin.PlayOnStart = true;
        var c = root.SceneObject.AddComponent<ImgCommonLoading>();
        c.RTSelf = root;
        c.Canvas = canvas;
        c.CanvasGroup = group;
        c.TxtDescribe = text;
        return root.SceneObject;
    }

    /// <summary>
    /// Sizes here depend on one another: the body stands 40 above the root rectangle's bottom, and
    /// the pointer's column reaches back down through that gap. Changing the 40 means changing it
    /// in the body's, the column's and the strip's offsets alike.
    /// </summary>
    private static SceneObject BuildTips(SceneObject holder)
    {
        var root = OverlayRoot(CommonTipsTemplate, holder);
        // Anchor and pivot are both at the bottom centre, so the show animation's scaling grows
        // the bubble up from its foot and the foot stays in place.
        var rootRect = Rect("RootRect", root.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CommonTips.FINAL_WIDTH, 420), new Vector2(0.5f, 0));
        var body = Stretched("ImgPaddingRect", rootRect.SceneObject);
        body.OffsetMin = new Vector2(0, 40);
        // The halves keep a fixed width of 489 from either edge, 978 together. Width beyond that
        // opens a gap in the middle, which the strip, 96 + 3 + 3 = 102 wide, covers as long as the
        // gap is no wider.
        var left = Rect("ImgBodyLeftRect", body.SceneObject, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(489, 0), new Vector2(0, 0.5f));
        Img(left, WidgetArt.TipsBodyLeft, sliced: true);
        var right = Rect("ImgBodyRightRect", body.SceneObject, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(489, 0), new Vector2(1, 0.5f));
        Img(right, WidgetArt.TipsBodyRight, sliced: true);
        // The pointer's column: a strip of the bubble body with the pointer hanging under it,
        // drawn over the halves' inner edges and under the picture and texts.
        var tine = Rect("ImgTineRect", body.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(96, 0), new Vector2(0.5f, 0.5f));
        // Only Y changes, so the column stays 96 wide while its lower end drops to the root
        // rectangle's bottom.
        tine.OffsetMin = tine.OffsetMin with { Y = -40 };
        // Third among the body's children, after the halves at 0 and 1. The picture, texts and
        // close button are created later and so draw over it.
        tine.SetSiblingIndex(2);
        var strip = Stretched("ImgStrip", tine.SceneObject);
        // The 40 undoes the column's extension, ending the strip level with the body's bottom
        // edge.
        strip.OffsetMin = new Vector2(-3, 40);
        strip.OffsetMax = new Vector2(3, 0);
        Img(strip, WidgetArt.TipsStrip, sliced: true);
        // Hung by its top edge 53 above the column's end, which is 13 above the body's bottom, so
        // it overlaps the strip without a seam. At 64 high, its tip ends 11 below the root
        // rectangle.
        Img(Rect("ImgPointer", tine.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 53), new Vector2(96, 64), new Vector2(0.5f, 1)), WidgetArt.TipsTine);
        var pic = Img(Rect("ImgMain", body.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(260, 260)), WidgetArt.TooltipsHammer);
        // Shifting a box 420 narrower than the body by 160 gives insets of 210 + 160 = 370 on the
        // left and 50 on the right. The picture ends at 170 + 130 = 300, so the text starts 70
        // after it.
        var title = Text(Rect("TitleTxt", body.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(160, -70), new Vector2(-420, 90)), FontType.TextSmall, ColorType.Text_bule, AnchorType.MiddleLeft);
        // Same side insets as the title. Vertically, 150 less height moved down by 40 leaves 115
        // above and 35 below, so the description begins just where the title's box ends (70 + 45 =
        // 115).
        var desc = Text(Rect("DescribeTxt", body.SceneObject, new Vector2(0, 0), new Vector2(1, 1), new Vector2(160, -40), new Vector2(-420, -150)), FontType.TextExtraSmall, ColorType.Text_dark, AnchorType.MiddleLeft);
        var close = CreateCloseButton(body.SceneObject, "CloseBtn", new Vector2(-6, -6), 110);
        var anim = rootRect.SceneObject.AddComponent<ClipPlayer>();
        // The clip has to be started by name, with the same ANIM_SHOW it is added under below.
        anim.PlayAutomatically = false;
        var clip = new AnimationClip(CommonTips.ANIM_SHOW);
        // Overshoots to 1.06 at 0.18 s and settles at full size at 0.3 s; the last key must stay
        // at one, or the bubble rests at the wrong size.
        clip.SmoothLocalScaleKeys("", (0f, new Vector3(0.6f)), (0.18f, new Vector3(1.06f)), (0.3f, Vector3.One));
        anim.AddClip(clip, CommonTips.ANIM_SHOW);
        var tips = root.SceneObject.AddComponent<CommonTips>();
        tips.RootRect = rootRect;
        tips.ImgTineRect = tine;
        tips.ImgPaddingRect = body;
        tips.ImgBodyLeftRect = left;
        tips.ImgBodyRightRect = right;
        tips.ImgMain = pic;
        tips.TitleTxt = title;
        tips.DescribeTxt = desc;
        tips.CloseBtn = close;
        tips.MainAnim = anim;
        return root.SceneObject;
    }
}
