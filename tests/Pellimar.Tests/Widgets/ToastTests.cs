/*
 * Checks the toasts, loading overlays and tooltip that ToastManager and CommonTips put on screen.
 * Most tests build a fresh world, show something through the ToastManager singleton, step the host
 * by seconds or frames and then read what is still visible. The ad tests also send a loaded event
 * and count which of the overlay's two actions ran. The language tests at the end use FlowWorld
 * and TextFit to measure whether each wording fits, instead of timing.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// these share singletons such as ToastManager.Instance and AdManager.Instance.
/// </summary>
[Collection("World")]
public class ToastTests
{
    /// <summary>
    /// Wordings the tests compare against. A key left out here reads "line n" in a WidgetWorld, n
    /// being the key's number.
    /// </summary>
    private static readonly Dictionary<GLanguageKey, string> Texts = new()
    {
        [GLanguageKey.toast_no_ad] = "No video right now",
        [GLanguageKey.toast_no_coin] = "Not enough coins",
        [GLanguageKey.ad_loading] = "Loading video",
        [GLanguageKey.common_need_network] = "Needs network",
    };

    [Fact]
    public void ANewToastRestartsTheTwoSecondsWithItsText()
    {
        using var w = new WidgetWorld(Texts);
        var toasts = ToastManager.Instance;
        toasts.ShowToast(GLanguageKey.toast_no_coin);
        Assert.True(toasts.ToastShown);
        Assert.Equal("Not enough coins", toasts.Toast!.TextContent!.Text);
        w.Host.RunSeconds(0.5f);
        // Replaces the first toast 0.5 s in. The first would end at 2.0 s and this one at 2.5 s,
        // so the toast must still be up at 2.0 s and 2.3 s and gone at 2.6 s.
        toasts.ShowToast(new TextBase.TextData { Text = "Saved" });
        Assert.Equal("Saved", toasts.Toast.TextContent.Text);
        Assert.Equal(1f, toasts.Toast.CanvasGroup.Alpha);
        w.Host.RunSeconds(1.5f);
        Assert.True(toasts.Toast.CanvasGroup.Alpha > 0.8f);   // in-expo: nearly opaque most of the time
        w.Host.RunSeconds(0.3f);
        Assert.True(toasts.ToastShown);
        w.Host.RunSeconds(0.3f);
        Assert.False(toasts.ToastShown);
        // Integer division drops the order within the level, so a sorting order from level × 1000
        // to 999 above it passes.
        Assert.Equal(UILevel.Toast, (UILevel)(toasts.Toast.SceneObject.GetComponent<Canvas>()!.SortingOrder / 1000));
    }

    [Fact]
    public void ALaterLoadingShowKeepsItsOwnTime()
    {
        using var w = new WidgetWorld(Texts);
        var toasts = ToastManager.Instance;
        toasts.ShowLoading(GLanguageKey.ad_loading, 2f);
        Assert.True(toasts.LoadingShown);
        Assert.True(toasts.Loading!.Spinning);
        Assert.Equal("Loading video", toasts.Loading.TextTitle!.Text);
        w.Host.RunSeconds(1f);
        // The second show starts at 1 s and is due to end at 6 s; the checks fall at 3 s, past the
        // first show's end, and at 6.2 s.
        toasts.ShowLoading(GLanguageKey.ad_loading, 5f);
        w.Host.RunSeconds(2f);
        Assert.True(toasts.LoadingShown);   // the first show's two seconds no longer count
        w.Host.RunSeconds(3.2f);
        Assert.False(toasts.LoadingShown);
        Assert.False(toasts.Loading.Spinning);
    }

    [Fact]
    public void TheLoadingOverlayHidesInUnscaledTime()
    {
        using var w = new WidgetWorld(Texts);
        // Scaled time stands still from here, so a hide timer that ran on it would never fire.
        w.World.Time.TimeScale = 0f;
        ToastManager.Instance.ShowLoading(GLanguageKey.ad_loading, 1f);
        w.Host.RunSeconds(1.2f);
        Assert.False(ToastManager.Instance.LoadingShown);
    }

    /// <summary>
    /// Counts how often each of the ad overlay's actions ran. It is a class so that the lambdas and
    /// the test see the same counters.
    /// </summary>
    private sealed class AdRun
    {
        public int Loaded, Over;
    }

    /// <summary>
    /// Readiness is passed as a delegate, so a test can change the answer while the overlay is
    /// already waiting.
    /// </summary>
    private static AdRun OpenAdLoading(WidgetWorld w, Func<bool> ready)
    {
        var run = new AdRun();
        AdManager.Instance.RewardedVideoReady = ready;
        ToastManager.Instance.ShowADLoading(() => run.Loaded++, () => run.Over++);
        return run;
    }

    [Fact]
    public void AVideoThatLoadsRunsTheLoadedActionOnceWithoutAToast()
    {
        using var w = new WidgetWorld(Texts);
        bool ready = false;
        var run = OpenAdLoading(w, () => ready);
        var overlay = ToastManager.Instance.ADLoading!;
        Assert.True(overlay.SceneObject.ActiveInHierarchy);
        Assert.Equal("Loading video", overlay.TxtDescribe!.Text);
        w.Host.RunSeconds(3f);
        // Must be set before the event: the event only prompts the overlay to ask, and an answer
        // of false takes the no-ad path.
        ready = true;
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        // Brings the total to 12 s, past the wait of just over 8 s, so a countdown left running
        // would show up in Over.
        w.Host.RunSeconds(9f);
        Assert.Equal((1, 0), (run.Loaded, run.Over));
        Assert.False(overlay.SceneObject.ActiveInHierarchy);
        Assert.False(ToastManager.Instance.ToastShown);
    }

    [Fact]
    public void NoVideoWithinTheWaitEndsWithTheCountDownActionAndTheNoAdToast()
    {
        using var w = new WidgetWorld(Texts);
        var run = OpenAdLoading(w, () => false);
        // The wait has to end between 8.1 s and 8.3 s: nothing has run at the first check, and the
        // countdown action has at the second.
        w.Host.RunSeconds(8.1f);
        Assert.Equal(0, run.Over);
        Assert.True(ToastManager.Instance.ADLoading!.SceneObject.ActiveInHierarchy);
        w.Host.RunSeconds(0.2f);
        Assert.Equal((0, 1), (run.Loaded, run.Over));
        Assert.True(ToastManager.Instance.ToastShown);
        Assert.Equal("No video right now", ToastManager.Instance.Toast!.TextContent!.Text);
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());   // hidden: ignored
        // The video is still not ready, so an event that got through would have raised Over to 2.
        Assert.Equal((0, 1), (run.Loaded, run.Over));
    }

    [Fact]
    public void AFailedLoadTakesTheNoAdPath()
    {
        using var w = new WidgetWorld(Texts);
        var run = OpenAdLoading(w, () => false);
        w.Host.RunSeconds(1f);
        // Same event as for a loaded video; with readiness false it ends the wait at 1 s instead
        // of after the full countdown.
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        Assert.Equal((0, 1), (run.Loaded, run.Over));
        Assert.False(ToastManager.Instance.ADLoading!.SceneObject.ActiveInHierarchy);
        Assert.Equal("No video right now", ToastManager.Instance.Toast!.TextContent!.Text);
        // Shown again, it waits afresh with the new actions.
        var again = OpenAdLoading(w, () => true);
        EventBus.Send(new GEvent_Ad_Rewarded_Video_Loaded());
        Assert.Equal((1, 0), (again.Loaded, again.Over));
        Assert.Equal((0, 1), (run.Loaded, run.Over));
    }

    private static CommonTips Tips(WidgetWorld w)
    {
        var obj = w.Registry.Instantiate(WidgetTemplates.CommonTipsTemplate, UIKit.Root.RTUILayerRoot!.SceneObject)!;
        return obj.GetComponent<CommonTips>()!;
    }

    [Fact]
    public void TheTooltipClosesOnlyAfterItsShowClip()
    {
        using var w = new WidgetWorld(Texts);
        var tips = Tips(w).RefreshContent(TutorialsTips.HammerTips);
        int shown = 0, destroyed = 0;
        tips.ShowTips(0, 300, () => shown++, () => destroyed++);
        Assert.Equal(1, shown);
        // The shown action has already run inside ShowTips, yet the show clip is still playing, so
        // this press must do nothing.
        tips.CloseBtn!.Press();
        Assert.Equal(0, destroyed);
        w.Host.RunSeconds(0.4f);
        tips.CloseBtn.Press();
        Assert.Equal(1, destroyed);
        // The close action runs within the press, but the object is checked for destruction only
        // after a frame has passed.
        w.Host.RunFrames(1);
        Assert.True(tips.IsDestroyed);
    }

    /// <summary>
    /// The pointer's x is held to -400..400, so 600 lands at 400 and -900 at -400, while 120 stays.
    /// The two body halves fill the rest of a 976-wide body, with the seam moved 1 to the right: at
    /// 400 the left half is 889 and the right 87, each less half the pointer's width.
    /// </summary>
    [Theory]
    [InlineData(600, 400)]
    [InlineData(-900, -400)]
    [InlineData(120, 120)]
    public void ThePointerIsClampedAndTheBodyHalvesFitAroundIt(float x, float placed)
    {
        using var w = new WidgetWorld(Texts);
        var tips = Tips(w).RefreshContent(TutorialsTips.UnlockTilesTips);
        tips.ShowTips(x, 100, null, null);
        float tine = tips.ImgTineRect!.SizeDelta.X;
        Assert.Equal(placed, tips.ImgTineRect.AnchoredPosition.X);
        Assert.Equal(placed - tine / 2 + 488 + 1, tips.ImgBodyLeftRect!.SizeDelta.X);
        Assert.Equal(488 - (placed + tine / 2) - 1, tips.ImgBodyRightRect!.SizeDelta.X);
        Assert.Equal(new Vector2(0, 120), tips.RootRect!.AnchoredPosition);
        Assert.False(tips.TitleTxt!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Toasts shown as they stand, without arguments. The list is kept by hand, so a new plain
    /// toast is checked for fit only once its key is added.
    /// </summary>
    private static readonly GLanguageKey[] ToastKeys =
    {
        GLanguageKey.common_need_network, GLanguageKey.endless_unlock_toast, GLanguageKey.feedback_uploading,
        GLanguageKey.toast_feedback_content_empty, GLanguageKey.toast_feedback_fail, GLanguageKey.toast_feedback_success,
        GLanguageKey.toast_lives_full, GLanguageKey.toast_no_ad, GLanguageKey.toast_no_coin, GLanguageKey.toast_save_failed,
        GLanguageKey.toast_link_unavailable, GLanguageKey.toast_picture_picker_unavailable,
    };

    // Toasts whose text is a format: a locked booster or the treasure names its level, the
    // feedback form its picture limit.
    private static readonly (GLanguageKey Format, string Arg)[] FormattedToasts =
    {
        (GLanguageKey.toast_level_page_unlock, "13"), (GLanguageKey.toast_level_page_unlock, "100"),
        (GLanguageKey.toast_feedback_overflow_image_size, "5"),
    };

    /// <summary>
    /// MemberData given only a name looks for it in the test class, hence this forwarder.
    /// </summary>
    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryToastReadsWholeInEveryLanguage(GLanguage language)
    {
        // WidgetWorld registers just an English file of filler lines, so it could not show the
        // translations.
        using var w = new Pellimar.Tests.Flow.FlowWorld();
        TextFit.Speak(language);
        var shown = ToastKeys.Select(k => new TextBase.TextData { GLanguageKey = k })
            .Concat(FormattedToasts.Select(f => new TextBase.TextData { TextFormat = f.Format, ArgArray = new object?[] { f.Arg } }));
        // Problems are gathered instead of asserted one by one, so a single run names every toast
        // that does not fit in this language.
        var cut = new List<string>();
        foreach (var data in shown)
        {
            ToastManager.Instance.ShowToast(data);
            w.Host.RunFrames(2);
            var text = ToastManager.Instance.Toast!.TextContent!;
            if (TextFit.Problem(text) is { } problem) cut.Add($"{problem}: {text.Text}");
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheLoadingOverlaysReadWholeInEveryLanguage(GLanguage language)
    {
        using var w = new Pellimar.Tests.Flow.FlowWorld();
        TextFit.Speak(language);
        // The ad stand-in's start-up answer (no video) would close the video overlay at once.
        w.Host.RunFrames(5);
        var toasts = ToastManager.Instance;
        // Five seconds keeps this overlay up through the two frames below.
        toasts.ShowLoading(GLanguageKey.feedback_uploading, 5f);
        toasts.ShowADLoading(null, null);
        w.Host.RunFrames(2);
        // Both overlays must be seen open first: the search for cut texts skips inactive ones, so
        // a closed overlay would pass without being measured.
        Assert.True(toasts.LoadingShown);
        Assert.True(toasts.ADLoading!.TxtDescribe!.SceneObject.ActiveInHierarchy);
        TextFit.AssertNoneCut(toasts.Loading!.SceneObject);
        TextFit.AssertNoneCut(toasts.ADLoading.SceneObject);
    }
}
