using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Shared parts of the result, booster, lives and reward popup templates: the dimmed backdrop,
/// the cream body with its blue title band and close button, labels, icons and styled buttons.
/// </summary>
public static partial class PopupTemplates
{
    /// <summary>Registers the popups that have no other home for their templates.</summary>
    public static void EnsureRegistered(AssetRegistry registry)
    {
        PopupArt.Register();
        Register<PanelPopTryUseItem>(registry, PanelPopTryUseItem.BuildTemplate);
        Register<PanelPopFreeReward>(registry, PanelPopFreeReward.BuildTemplate);
        Register<PanelPopUnlockHiddenLevel>(registry, PanelPopUnlockHiddenLevel.BuildTemplate);
        Register<PanelPopCostHeart>(registry, PanelPopCostHeart.BuildTemplate);
    }

    private static void Register<T>(AssetRegistry registry, Action<T> build) where T : UIPanel, new()
    {
        if (registry.Has<Template>(typeof(T).Name)) return;
        UIKitTemplates.RegisterPanel(registry, build);
    }

    public static SceneObject Content(UIPanel panel) => panel.Transform.Find("PanelBase/ImgBaseUI")?.SceneObject ?? panel.SceneObject;

    /// <summary>
    /// A popup that scales in and out over a 60 % black backdrop: sets its animations, dims the
    /// backdrop and answers the content root and the panel's frame.
    /// </summary>
    public static SceneObject PopUpShell(UIPanel p, out PanelBase? panelBase)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        panelBase = p.Transform.Find("PanelBase")!.SceneObject.GetComponent<PanelBase>();
        var dim = p.Transform.Find("PanelBase/ImgBaseBg")!.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.6f);
        if (panelBase != null) panelBase.ImgBaseBg = dim;
        return p.Transform.Find("PanelBase/ImgBaseUI")!.SceneObject;
    }

    /// <summary>The dimmed full-screen backdrop; it also swallows touches behind the popup.</summary>
    public static Image Dim(UIPanel panel, float alpha = 0.62f)
    {
        var backdrop = panel.Transform.Find("PanelBase/ImgBaseBg")!.SceneObject;
        var dim = backdrop.GetOrAddComponent<Image>();
        dim.Color = new Color(0.02f, 0.05f, 0.14f, alpha);
        var frame = panel.Transform.Find("PanelBase")?.SceneObject.GetComponent<PanelBase>();
        if (frame != null) frame.ImgBaseBg = dim;
        return dim;
    }

    /// <summary>The popup body: cream, with the blue title band (and the close button when asked).</summary>
    public static RectTransform Frame(UIPanel panel, Vector2 size, bool close, out PanelPopBase header, float y = 0)
    {
        var content = Content(panel);
        var frame = WidgetTemplates.Centered("PanelPopBase", content, new Vector2(0, y), size);
        WidgetTemplates.Img(frame, WidgetArt.PopBody, sliced: true, raycast: true);
        header = frame.SceneObject.AddComponent<PanelPopBase>();
        var band = WidgetTemplates.Rect("RTTitleBg", frame.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 26), new Vector2(-56, 176), new Vector2(0.5f, 1));
        WidgetTemplates.Img(band, WidgetArt.PopTitleBand, sliced: true);
        var titleRt = WidgetTemplates.Stretched("TextTitle", band.SceneObject);
        titleRt.OffsetMin = new Vector2(TitleInsetForClose, 22); titleRt.OffsetMax = new Vector2(-TitleInsetForClose, -8);
        var title = WidgetTemplates.Text(titleRt, FontType.TitleLarge, ColorType.Text_title);
        title.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        title.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        header.RTTitleBg = band;
        header.TextTitle = title;
        if (close) header.BtnClose = WidgetTemplates.CreateCloseButton(frame.SceneObject, "BtnClose", new Vector2(CloseX(size.X, -14), -6), CloseSize);
        return frame;
    }

    public const float CloseSize = 150;

    /// <summary>
    /// The close button's x from the body's right edge: the wanted one, or further in on a body so
    /// wide that the button would run past the sides of the reference screen (1080 wide).
    /// </summary>
    public static float CloseX(float bodyWidth, float wanted) =>
        MathF.Min(wanted, UIKitTemplates.DefaultReferenceResolution.X * 0.5f - bodyWidth * 0.5f - CloseSize * 0.5f);

    /// <summary>How far the title keeps from the band's ends: clear of the close button, or of the band's rounded ends only.</summary>
    public const float TitleInsetForClose = 150, TitleInsetBandOnly = 40;

    /// <summary>
    /// For a frame that never shows its close button: the title may run the band's length instead of
    /// keeping clear of a button that is not there (a short title stays where it was).
    /// </summary>
    public static void TitleOverWholeBand(PanelPopBase header)
    {
        if (header.TextTitle is not { } title) return;
        var rt = title.RectTransform;
        rt.OffsetMin = rt.OffsetMin with { X = TitleInsetBandOnly };
        rt.OffsetMax = rt.OffsetMax with { X = -TitleInsetBandOnly };
    }

    public static TextBase Label(SceneObject parent, string name, Vector2 pos, Vector2 size, FontType font, ColorType color)
        => WidgetTemplates.Text(WidgetTemplates.Centered(name, parent, pos, size), font, color);

    public static ImgBase Icon(SceneObject parent, string name, Vector2 pos, Vector2 size, string sprite)
        => WidgetTemplates.Img(WidgetTemplates.Centered(name, parent, pos, size), sprite);

    public static RectTransform Group(SceneObject parent, string name, Vector2 pos, Vector2 size)
        => WidgetTemplates.Centered(name, parent, pos, size);

    /// <summary>A styled button placed at its centre.</summary>
    public static BtnCommon Button(SceneObject parent, string name, Vector2 pos, BtnType type, BtnBgType bg, float scale = 1f)
    {
        var btn = WidgetTemplates.CreateBtnCommon(parent, name, type, bg);
        var rt = btn.RectTransform;
        rt.AnchoredPosition = pos;
        rt.LocalScale = new Vector3(scale);
        return btn;
    }
}
