/*
 * Shows a notice that needs no tap to go away. Build makes the banner, its text and an animation
 * clip in code; OnOpen then sets the text, plays the clip and schedules PopSelf for the clip's
 * length. The _popped flag, reset on each opening, lets PopSelf act once however often it is
 * called.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The fail notice's record; it carries nothing of its own.</summary>
public partial class PanelPopFailToastData : UIPanelData { }

/// <summary>The short "out of space" notice after a loss: it plays its clip and pops itself; its popped action opens the revive offer.</summary>
public partial class PanelPopFailToast : UIPanel
{
    public const string Ani_FailToast = "Ani_FailToast";
    /// <summary>How long the notice stays: the length of its clip.</summary>
    public const float ShowTime = 1.4f;

    public ClipPlayer? Animation;
    public TextBase? TextNoHearts;
    public ImgBase? ImgBanner;
    private bool _popped;

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopFailToastData ?? new PanelPopFailToastData();
        _popped = false;
        TextNoHearts?.LocalizationText(GLanguageKey.common_out_of_space);
        // The constant stands in when there is no player or Play returns false, so the notice
        // still closes.
        float length = ShowTime;
        if (Animation != null && Animation.Play(Ani_FailToast)) length = Animation.GetLength(Ani_FailToast);
        World.Scheduler.After(length, PopSelf, SceneObject);
        SoundUtil.PlaySound(GSoundKey.fail);
    }

    public void PopSelf()
    {
        if (_popped || IsDestroyed) return;
        _popped = true;
        var controller = Controller;
        // PopPanel takes no panel argument, so it is used only while this panel is on top;
        // otherwise the notice closes itself and leaves the panel above alone.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }

    protected override void OnClose() { }

    protected override void ClearUIComponents() { Animation = null; TextNoHearts = null; ImgBanner = null; }

    internal void Build()
    {
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        PopupArt.Register();
        var content = PopupTemplates.Content(this);
        var banner = WidgetTemplates.Centered("ImgBanner", content, new Vector2(0, 160), new Vector2(980, 260));
        ImgBanner = WidgetTemplates.Img(banner, PopupArt.Banner, sliced: true);
        banner.SceneObject.AddComponent<CanvasGroup>();
        TextNoHearts = WidgetTemplates.Text(WidgetTemplates.Stretched("TextNoHearts", banner.SceneObject), FontType.TitleExtraLarge, ColorType.Text_title);
        TextNoHearts.RefreshOutLine(OutlineEffectType.effect_outline_btn_red);
        TextNoHearts.RefreshShadow(ShadowEffectType.effect_shadow_btn_red);
        Animation = SceneObject.AddComponent<ClipPlayer>();
        Animation.PlayAutomatically = false;
        var clip = new AnimationClip(Ani_FailToast);
        // The path ends in the banner's object name given above; rename one without the other and
        // both tracks lose their target.
        const string path = "PanelBase/ImgBaseUI/ImgBanner";
        // The banner starts wide and flat, overshoots at 0.2 s, rests at normal size from 0.32 s
        // to 1.1 s, then grows 4% while the alpha track fades it out over the last 0.3 s.
        clip.SmoothLocalScaleKeys(path, (0f, new Vector3(1.6f, 0.2f, 1)), (0.2f, new Vector3(0.94f, 1.06f, 1)), (0.32f, Vector3.One), (1.1f, Vector3.One), (ShowTime, new Vector3(1.04f)));
        clip.AlphaKeys(path, (0f, 0f), (0.14f, 1f), (1.1f, 1f), (ShowTime, 0f));
        clip.Length = ShowTime;
        Animation.AddClip(clip);
    }
}
