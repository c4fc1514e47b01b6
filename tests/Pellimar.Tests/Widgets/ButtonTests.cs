/*
 * Checks the shared button widget, its icon and long-press helpers, and the placement names logged
 * for rewarded videos. The widget tests create a WidgetWorld, build a button under the UI root and
 * feed it pointer events or presses directly, without scripted input. Host time is then run so
 * that press and pulse animations reach the state being asserted. Rewarded buttons also depend on
 * AdManager.Instance, whose answers the tests replace, and on the static EventBus, which tells
 * them that the loaded state may have changed.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// Shares the "World" collection, so these tests do not run at the same time as others that use the
/// same static UI root, ad manager and event bus.
/// </summary>
[Collection("World")]
public class ButtonTests
{
    /// <summary>
    /// The world is not read here, but asking for it makes callers create one first: the button is
    /// parented to the UI root.
    /// </summary>
    private static BtnCommon Button(WidgetWorld w, BtnType type = BtnType.BtnText, BtnBgType bg = BtnBgType.BtnBgGreen) =>
        WidgetTemplates.CreateBtnCommon(UIKit.Root.RTUILayerRoot!.SceneObject, "Btn", type, bg);

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]   // grey style: no press effect
    [InlineData(true, false, false)]   // click animation off
    public void PressEffectOnlyWhenAllowedAndTheSoundAlways(bool interactableStyle, bool clickAnimation, bool pressed)
    {
        using var w = new WidgetWorld();
        var btn = Button(w);
        btn.InteractableType = interactableStyle;
        btn.ClickAnimation = clickAnimation;
        btn.OnPointerDown(new PointerEventData());
        // Gives the press animation time to finish. A pressed button rests at 0.9 of its size with
        // its face dimmed to 0.93.
        w.Host.RunSeconds(0.3f);
        float scale = btn.RTBtnAnimation!.LocalScale.X;
        Assert.Equal(pressed ? 0.9f : 1f, scale, 3);
        Assert.Equal(pressed ? 0.93f : 1f, btn.ImgBtnBg!.Color.R, 3);
        btn.OnPointerUp(new PointerEventData());
        // Pointer down and up only drive the effect; the click itself comes from Press. One sound
        // is expected in all three cases, even with the grey style or the animation off.
        btn.Press();
        Assert.Equal(1, w.ClickSounds);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(1f, btn.RTBtnAnimation.LocalScale.X, 3);
        Assert.Equal(Color.White, btn.ImgBtnBg.Color);
    }

    [Fact]
    public void RebindingARewardedButtonKeepsOneSubscriptionAndOneVideoPerClick()
    {
        using var w = new WidgetWorld();
        var btn = Button(w, BtnType.BtnWithADCorner);
        int videos = 0, rewards = 0, starts = 0;
        AdManager.Instance.RewardedVideoAnswer = _ => { videos++; return true; };
        // Binds the same button twice, as a refreshed panel would. The second call has to replace
        // the first, or one press would give two videos, two rewards and two starts.
        btn.AddRewardedVideoListener(RewardedVideoType.Hammer, ok => { if (ok) rewards++; }, () => starts++);
        btn.AddRewardedVideoListener(RewardedVideoType.Hammer, ok => { if (ok) rewards++; }, () => starts++);
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Ad_Rewarded_Video_Loaded>());
        btn.Press();
        Assert.Equal((1, 1, 1), (videos, rewards, starts));
        Assert.Equal(1, w.ClickSounds);

        btn.RemoveRewardedVideoListener();
        Assert.Equal(0, EventBus.HandlerCount<GEvent_Ad_Rewarded_Video_Loaded>());
        // After removal a press must no longer ask for a video, so the counter stays at 1.
        btn.Press();
        Assert.Equal(1, videos);
        Assert.Equal(RewardedVideoType.None, btn.VideoType);
    }

    [Fact]
    public void ThePulseFollowsTheLoadedStateAndPausesWhilePressed()
    {
        using var w = new WidgetWorld();
        var btn = Button(w, BtnType.BtnWithADCorner);
        bool ready = false;
        // The button reads readiness through this function, so changing the local alone is not
        // enough: the test also sends the loaded event that makes the button look again.
        AdManager.Instance.RewardedVideoReady = () => ready;
        btn.AddRewardedVideoListener(RewardedVideoType.Continue, _ => { });
        Assert.False(btn.PlayAdAnimation);
        ready = true;
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        Assert.True(btn.PlayAdAnimation);
        w.Host.RunSeconds(0.125f);
        Assert.Equal(1.0f, btn.RTBtnAnimation!.LocalScale.X, 1);   // mid-pulse, on its way up

        btn.OnPointerDown(new PointerEventData());
        w.Host.RunSeconds(0.3f);
        // Holding the button pauses the pulse without cancelling it. PlayAdAnimation stays true
        // while the sequence stands still, which is how the release knows to resume.
        Assert.True(btn.PlayAdAnimation);
        Assert.False(btn.AdAniSequence!.IsPlaying);
        btn.OnPointerUp(new PointerEventData());
        w.Host.RunSeconds(0.25f);
        Assert.True(btn.AdAniSequence.IsPlaying);

        ready = false;
        // The same event also reports the loss of a video. The pulse then stops and leaves the
        // button at 0.9, not at full size.
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        Assert.False(btn.PlayAdAnimation);
        Assert.Equal(0.9f, btn.RTBtnAnimation.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(BtnBgType.BtnBgGreen, "btn_primary", "btn_grey")]
    [InlineData(BtnBgType.BtnBgBlue, "btn_primary_blue", "btn_grey")]
    [InlineData(BtnBgType.BtnSmallGrey, "btn_small", "btn_grey")]
    public void TheGreyStyleSwapsTheFaceAndKeepsTheTitleColour(BtnBgType bg, string face, string grey)
    {
        using var w = new WidgetWorld();
        var btn = Button(w, BtnType.BtnText, bg);
        // A custom text colour is set so that the test can tell whether the grey style overwrites
        // it. The three backgrounds share one grey face, so going back has to restore the face
        // from the configured background.
        btn.RefreshBtnConfig(new BtnConfig { BtnType = BtnType.BtnText, BtnBgType = bg, CustomTextType = true, TextColorType = ColorType.Text_btn_green });
        Assert.Equal(face, btn.BgSpriteName);
        var colour = btn.TextTitle!.Color;
        btn.InteractableType = false;
        Assert.Equal(grey, btn.BgSpriteName);
        Assert.Equal(colour, btn.TextTitle.Color);
        btn.InteractableType = true;
        Assert.Equal(face, btn.BgSpriteName);
    }

    [Fact]
    public void BackgroundsCarryTheirTitleEffectsAndInsets()
    {
        using var w = new WidgetWorld();
        var btn = Button(w, BtnType.BtnText, BtnBgType.BtnBgBlue);
        Assert.Equal(OutlineEffectType.effect_outline_btn_blue, btn.TextTitle!.OutLineStyle);
        Assert.Equal(ShadowEffectType.effect_shadow_btn_blue, btn.TextTitle.ShadowStyle);
        Assert.Equal(GradientEffectType.gradient, btn.TextTitle.GradientStyle);
        // The offsets are (-14, -27) and (14, 57): the image reaches beyond the button by 14 on
        // both sides, 27 below and 57 above.
        Assert.Equal(new Vector2(14, 27), btn.ImgBtnBg!.RectTransform.OffsetMin * -1);
        Assert.Equal(new Vector2(14, 57), btn.ImgBtnBg.RectTransform.OffsetMax);
        btn.RefreshBtnBg(BtnBgType.BtnSettingSmallBlue);
        Assert.Equal(OutlineEffectType.none, btn.TextTitle.OutLineStyle);
        // Switching to a background without an outline must remove the component itself; a
        // leftover one would still draw.
        Assert.Empty(btn.TextTitle.SceneObject.GetComponents<TestOutline>());
    }

    public static TheoryData<BtnType, float, float, bool, bool, bool, bool> Layouts => new()
    {
        // type, width, height, title, single icon, coin corner, prop corner
        { BtnType.BtnText, 692, 256, true, false, false, false },
        { BtnType.BtnIcon, 232, 256, false, true, false, false },
        { BtnType.BtnWithCoinCorner, 692, 256, true, false, true, false },
        { BtnType.BtnPropRebornCoin, 692, 256, true, false, false, true },
        { BtnType.BtnSmallPriceWithAd, 276, 124, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TypesLayTheButtonOutFromTheTable(BtnType type, float width, float height, bool title, bool icon, bool coinCorner, bool propCorner)
    {
        using var w = new WidgetWorld();
        var btn = Button(w);
        // The button starts as BtnText and is changed afterwards, so parts shown for the old type
        // must also be switched off again.
        btn.RefreshBtnType(type);
        Assert.Equal(new Vector2(width, height), btn.RT!.SizeDelta);
        Assert.Equal(title, btn.TextTitle!.SceneObject.ActiveSelf);
        Assert.Equal(icon, btn.ObSubContent!.ActiveSelf);
        Assert.Equal(!icon, btn.ObMainContent!.ActiveSelf);
        Assert.Equal(coinCorner, btn.RtCorCoin!.SceneObject.ActiveSelf);
        Assert.Equal(propCorner, btn.ObPropCorner!.ActiveSelf);
        // The title's lower left inset is taken from the table entry as (Z, Y), not (X, Y).
        var insets = UIConfig.BtnInfoDic[type].VecTextBoard;
        Assert.Equal(new Vector2(insets.Z, insets.Y), btn.TextTitle.RectTransform.OffsetMin);
        if (propCorner) Assert.Equal(OutlineEffectType.effect_outline_btn_purple, btn.TxtPropCount!.OutLineStyle);
    }

    [Fact]
    public void IconsSinkWhileHeldAndLongPressHolds()
    {
        using var w = new WidgetWorld();
        var root = w.Rect("Icons", new Vector2(200, 200));
        var icon = w.Rect("Icon", new Vector2(50, 50), root.SceneObject);
        icon.LocalPosition = new Vector3(0, 30, 0);
        var ani = root.SceneObject.AddComponent<BtnIconAni>();
        ani.ImgIconList.Add(icon);
        var hold = root.SceneObject.AddComponent<UILongPress>();
        int downs = 0, ups = 0, holds = 0;
        hold.OnDownListener(() => downs++); hold.OnUpListener(() => ups++); hold.OnHoldListener(() => holds++);
        // Lets the freshly added components run one frame before they receive pointer events.
        w.Host.RunFrames(1);
        ani.OnPointerDown(new PointerEventData()); hold.OnPointerDown(new PointerEventData());
        // Pressing lowers the icon by 8, from 30 to 22, and the release below puts it back
        // exactly.
        Assert.Equal(22, icon.LocalPosition.Y);
        w.Host.RunFrames(5);
        ani.OnPointerUp(new PointerEventData()); hold.OnPointerUp(new PointerEventData());
        Assert.Equal(30, icon.LocalPosition.Y);
        // Taken right after the release: three more frames must not raise it. While held, the
        // callback fires at least once per frame, so five frames give five or more.
        int held = holds;
        w.Host.RunFrames(3);
        Assert.Equal((1, 1), (downs, ups));
        Assert.True(held >= 5);
        Assert.Equal(held, holds);
    }

    /// <summary>
    /// RVLock and AddSpace share one placement name. Types without a name, including a value cast
    /// from a bare number, give an empty string instead of failing, and the parameter dictionary
    /// still has its placement key.
    /// </summary>
    [Theory]
    [InlineData(RewardedVideoType.None, "")]
    [InlineData(RewardedVideoType.DailyBase, "")]
    [InlineData(RewardedVideoType.RVLock, "addnewspace")]
    [InlineData(RewardedVideoType.AddSpace, "addnewspace")]
    [InlineData(RewardedVideoType.Switch, "swap")]
    [InlineData((RewardedVideoType)20, "")]
    public void RewardedPlacementNames(RewardedVideoType type, string name)
    {
        Assert.Equal(name, GAnalyticKey.RewardedShowLog(type));
        Assert.Equal(name, GAnalyticKey.RewardedParamDic(type)["placement"]);
    }
}
