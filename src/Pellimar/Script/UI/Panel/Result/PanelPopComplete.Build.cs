/*
 * Builds the widgets of the level complete popup and its opening clip, and stores them in the
 * fields the rest of the class works with. Two layouts are made side by side, a plain one and one
 * with the multiplier bar, and InitUI later activates the one that fits the bar state. The bar's
 * geometry matters beyond looks, because the arrow code reads the bar's width and position to
 * decide which multiplier applies. The clip's end event calls AnimationFinishCallback, which gives
 * touches back and starts the queued popups.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

// The complete popup's template: the cream body under a blue title band, the coin reward, the
// multiplier bar with its five segments, masks, labels and arrow, and the claim buttons.
public partial class PanelPopComplete
{
    public static readonly Vector2 FrameSize = new(940, 1160);
    public const float BarWidth = 800, BarHeight = 120;
    /// <summary>
    /// One colour per segment in the order of RewardInterval; the loop below reads indexes 0 to 4,
    /// so five entries are required.
    /// </summary>
    private static readonly string[] SegmentColours = { "#7FB8FF", "#7ED957", "#FFB347", "#FF7AA8", "#7FB8FF" };

    internal void Build()
    {
        // The show clip does the opening, so the panel's built-in animations are switched off.
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        PopupArt.Register();
        PopupTemplates.Dim(this).SceneObject.GetOrAddComponent<CanvasGroup>();
        var frame = PopupTemplates.Frame(this, FrameSize, false, out var header, 0);
        PanelPopBase = header;
        // No close button here: the title may use the band's length.
        PopupTemplates.TitleOverWholeBand(header);
        var f = frame.SceneObject;

        // Without the bar: a big coin pile and the reward, then Claim.
        var free = PopupTemplates.Group(f, "FreeObj", new Vector2(0, 40), new Vector2(860, 800));
        // Active in the Lock state alone; InitUI hides it whenever the bar groups are shown.
        FreeObj = free.SceneObject;
        PopupTemplates.Icon(FreeObj, "ImgGlow", new Vector2(0, 150), new Vector2(460, 460), PopupArt.Glow);
        PopupTemplates.Icon(FreeObj, "ImgCoin", new Vector2(0, 150), new Vector2(280, 280), WidgetArt.IconCoin);
        TextCoinTitle = PopupTemplates.Label(FreeObj, "TextCoinTitle", new Vector2(0, -60), new Vector2(600, 150), FontType.TextLarge140, ColorType.Text_bule);
        BtnClaim = PopupTemplates.Button(FreeObj, "BtnClaim", new Vector2(0, -330), BtnType.BtnText, BtnBgType.BtnBgGreen);

        // With the bar: the base reward, the bar with its arrow, and the claim buttons.
        var multi = PopupTemplates.Group(f, "MultiCoinObj", new Vector2(0, 150), new Vector2(900, 560));
        MultiCoinObj = multi.SceneObject;
        PopupTemplates.Icon(MultiCoinObj, "ImgCoin", new Vector2(-150, 170), new Vector2(170, 170), WidgetArt.IconCoin);
        TextFreeCoinTitle = PopupTemplates.Label(MultiCoinObj, "TextFreeCoinTitle", new Vector2(110, 170), new Vector2(340, 150), FontType.TextLarge140, ColorType.Text_bule);
        // Anchored left so that a longer amount grows away from the coin picture beside it.
        TextFreeCoinTitle.RefreshTextAnchor(AnchorType.MiddleLeft);
        var bg = PopupTemplates.Group(MultiCoinObj, "imgMultiplBg", new Vector2(0, -60), new Vector2(BarWidth, BarHeight));
        WidgetTemplates.Img(bg, PopupArt.BarPill, sliced: true);
        imgMultiplBg = bg;
        // 800 / 5 = 160 per segment. SegmentAt also divides the bar into equal fifths, so unequal
        // cells would no longer match the reward being paid.
        float seg = BarWidth / 5f;
        for (int i = 0; i < 5; i++)
        {
            // Cells are placed from the bar's left edge at x = 80, 240, 400, 560 and 720, each 150
            // wide and 94 high, which leaves a gap of 10 between them.
            var cell = WidgetTemplates.Rect("ImgSegment" + (i + 1), bg.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f),
                new Vector2(seg * (i + 0.5f), 0), new Vector2(seg - 10, BarHeight - 26));
            cell.SceneObject.AddComponent<Image>().Color = Color.Html(SegmentColours[i]);
            // Darkens its segment; OnArrowMoveUpdate hides the mask under the arrow and shows it
            // again when the arrow moves on.
            var mask = WidgetTemplates.Stretched("mask" + (i + 1), cell.SceneObject);
            mask.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.14f, 0.3f, 0.45f);
            _objMasks[i] = mask.SceneObject;
            var label = WidgetTemplates.Text(WidgetTemplates.Stretched("txtReward" + (i + 1), cell.SceneObject), FontType.TextLarge, ColorType.Text_title);
            label.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
            txtReward[i] = label;
        }
        // A sibling of the bar, not its child, because InitArrow computes the arrow's end points
        // from the bar's local position and both must share one parent space. It starts at the
        // left end, x = -400.
        var arrow = PopupTemplates.Group(MultiCoinObj, "ImgArrow", new Vector2(-BarWidth / 2, 40), new Vector2(110, 110));
        WidgetTemplates.Img(arrow, PopupArt.BarArrow);
        ImgArrow = arrow;

        var row = PopupTemplates.Group(f, "RootCommonClaim", new Vector2(0, -300), new Vector2(860, 360));
        RootCommonClaim = row.SceneObject;
        BtnFreeClaim = PopupTemplates.Button(RootCommonClaim, "BtnFreeClaim", new Vector2(0, 110), BtnType.BtnText, BtnBgType.BtnBgGreen);
        // Sits on the same spot as BtnFreeClaim; InitUI shows the free button in the Free state
        // and this one in Idle, so they do not overlap.
        BtnRvClaim = PopupTemplates.Button(RootCommonClaim, "BtnRvClaim", new Vector2(0, 110), BtnType.BtnWithADCorner, BtnBgType.BtnBgGreen);
        BtnContinue = PopupTemplates.Button(RootCommonClaim, "BtnContinue", new Vector2(0, -160), BtnType.BtnText, BtnBgType.BtnBgBlue, 0.8f);

        Anim = SceneObject.AddComponent<ClipPlayer>();
        Anim.PlayAutomatically = false;
        // Runs on unscaled time, so a slowed or stopped game clock cannot hold back the end event
        // that unblocks touches.
        Anim.UseUnscaledTime = true;
        Anim.AddClip(BuildShowClip());
    }

    /// <summary>The body pops up from small (opaque all the way), then the end event starts the popup chain.</summary>
    public static AnimationClip BuildShowClip()
    {
        // Must match the object hierarchy of the frame, since the clip finds its target by this
        // path.
        const string body = "PanelBase/ImgBaseUI/PanelPopBase";
        var clip = new AnimationClip(ShowClipName);
        clip.SmoothLocalScaleKeys(body, (0f, new Vector3(0.6f)), (0.22f, new Vector3(1.06f)), (0.34f, Vector3.One));
        clip.AlphaKeys("PanelBase/ImgBaseBg", (0f, 0f), (0.25f, 1f));
        // Fires at 0.6 seconds, after the last scale key at 0.34. BeforeAnim switched touches off,
        // and without this event they would stay off until the popup closes. The method is found
        // by name, so it has to exist on this class.
        clip.AddEvent(ShowClipLength, nameof(AnimationFinishCallback));
        return clip;
    }
}
