/*
 * Drives the menu screens in a simulated game: the preload hand-over, the update dialog, the home
 * screen, the settings window and the about, privacy and quit popups. A test builds a FlowWorld,
 * sets static state such as StatusUtil, opens a panel, presses buttons or sends keys, and runs the
 * host forward so that timed steps happen before the checks. Remote values and native helpers go
 * in through beforeStart, and settings wrap the whole world, because both must be there when it
 * starts. The classes share the "World" collection, so xUnit does not run them in parallel over
 * that static state.
 */
using Engine.Input;
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Menus;

[Collection("World")]
public class PreloadHandOverTests
{
    /// <summary>
    /// Permission is the only input that differs: without it the helper must have counted one
    /// request, with it none. The level opens in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheFirstLaunchEntersLevelOneAtTwoSecondsAskingForNotificationsOnlyWithoutPermission(bool permission, int requests)
    {
        var helper = new NotificationHelper { Permission = permission };
        using var w = new FlowWorld(keepPreload: true, beforeStart: () => AndroidNativeInterface.Use(helper));
        // The two runs bracket the two-second step: at 1.9 s the preload panel still stands, and
        // at 2.1 s the level has replaced it.
        w.Host.RunSeconds(1.9f);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        Assert.NotNull(UIKit.GetPanel<PanelPreload>());
        w.Host.RunSeconds(0.2f);
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
        Assert.Null(UIKit.GetPanel<PanelHome>());
        Assert.Null(UIKit.GetPanel<PanelPreload>());
        Assert.True(w.Game.IsGameState);
        Assert.Equal(requests, helper.NotificationRequests);
    }

    [Fact]
    public void ALaterLaunchOpensTheHomeScreenMarkedFirstOpenInStateHome()
    {
        string folder;
        // The first launch runs 2.2 s, past its two-second entry, and is disposed before the
        // second world starts. With ownsFolder false its folder outlives it, which is what makes
        // the next world a later launch.
        using (var first = new FlowWorld(keepPreload: true, ownsFolder: false))
        {
            folder = first.Folder;
            first.Host.RunSeconds(2.2f);
        }
        var helper = new NotificationHelper();
        using var w = new FlowWorld(folder, beforeStart: () => AndroidNativeInterface.Use(helper), keepPreload: true, ownsFolder: true);
        // Checked before any frame runs: a count of 2 proves the saved folder was carried over.
        // With a fresh folder the game would enter level one and the home checks below would fail.
        Assert.Equal(2, StatusUtil.LaunchTime);
        w.Host.RunSeconds(2.2f);
        var home = UIKit.GetPanel<PanelHome>();
        Assert.NotNull(home);
        Assert.True(home!.Data!.firstOpen);
        Assert.True(w.Game.IsHomeState);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        Assert.Null(UIKit.GetPanel<PanelPreload>());
        Assert.Equal(0, helper.NotificationRequests);
    }

    [Fact]
    public void AScreenGoneBeforeItsStepsRunsNoneOfThem()
    {
        var helper = new NotificationHelper();
        using var w = new FlowWorld(keepPreload: true, beforeStart: () => AndroidNativeInterface.Use(helper));
        // At 0.3 s the tracking step has not run yet; the next test finds it done at 0.6 s. The
        // panel reference is kept so that its flags can still be read after PopAll removes it.
        w.Host.RunSeconds(0.3f);
        var preload = UIKit.GetPanel<PanelPreload>()!;
        preload.Controller!.PopAll(false);
        // Three seconds is longer than both the tracking step and the two-second entry, so a timer
        // that outlived its screen would show up in the flags, the game panel or the request
        // count.
        w.Host.RunSeconds(3f);
        Assert.False(preload.AfterAttDone);
        Assert.False(preload.Entered);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        Assert.Equal(0, helper.NotificationRequests);
    }

    [Fact]
    public void ASecondTrackingAnswerChangesNothing()
    {
        var helper = new NotificationHelper();
        using var w = new FlowWorld(keepPreload: true, beforeStart: () => AndroidNativeInterface.Use(helper));
        w.Host.RunSeconds(0.6f);
        var preload = UIKit.GetPanel<PanelPreload>()!;
        // The tracking step is already done at this point, so both events sent below are surplus
        // answers rather than the first one.
        Assert.True(preload.AfterAttDone);
        EventBus.Send(new GEvent_IDFA_End());
        EventBus.Send(new GEvent_IDFA_End());
        // The clock now stands at 1.6 s, where a surplus answer must not have brought the entry
        // forward. The next 0.6 s takes it to 2.2 s, past the normal moment.
        w.Host.RunSeconds(1.0f);
        Assert.False(preload.Entered);
        w.Host.RunSeconds(0.6f);
        // Counts across all controllers, because GetPanel hands back a single panel and would hide
        // a second level opened by a repeated answer.
        Assert.Equal(1, UIController.Controllers.Sum(c => c.Panels.Count(p => p is PanelGame)));
        Assert.Equal(1, helper.NotificationRequests);
        Assert.Empty(w.Events("play_click"));
    }
}

[Collection("World")]
public class UpdateDialogCloseTests
{
    /// <summary>
    /// Not valid JSON until the test replaces CLOSE with 0 or 1.
    /// </summary>
    private const string Announce = """{"update_popup":{"upgdate_to_version":"9.0.0","can_close":CLOSE,"update_text":"Please update"}}""";

    public enum Store { Configured, Missing }

    /// <summary>
    /// The dialog can be closed when can_close is 1 or when there is no store address. The third
    /// row has can_close 0 and an empty STORE_ROOT: the button has no page to open, so the dialog
    /// must be closable after all.
    /// </summary>
    [Theory]
    [InlineData(1, Store.Configured, true)]
    [InlineData(0, Store.Configured, false)]
    [InlineData(0, Store.Missing, true)]
    public void TheDialogClosesOnlyWhenAllowedOrWhenTheStoreCannotOpen(int canClose, Store store, bool closable)
    {
        var settings = new Dictionary<string, string> { ["STORE_ROOT"] = store == Store.Configured ? "https://store.example" : "" };
        Menu.WithSettings(settings, () =>
        {
            var opened = new List<string>();
            var oldOpener = Util.UrlOpener;
            Util.UrlOpener = (u, _) => { opened.Add(u); return true; };
            try
            {
                using var w = new FlowWorld(keepPreload: true, beforeStart: Menu.Remote(Announce.Replace("CLOSE", canClose.ToString())));
                // The announcement has to be fetched before the frames run, since the dialog is
                // expected within the following second.
                Menu.WaitForFetch();
                w.Host.RunSeconds(1f);
                var preload = UIKit.GetPanel<PanelPreload>()!;
                var dialog = UIKit.GetPanel<PanelPopCommon>()!;
                Assert.NotNull(dialog);
                Assert.Equal(closable, dialog.Data.HaveClose);
                Assert.Equal(closable, dialog.PanelPopBase!.BtnClose!.SceneObject.ActiveSelf);

                // The store button opens the store page (when there is one) and leaves the dialog up.
                dialog.BtnTop!.Press();
                w.Host.RunSeconds(0.5f);
                Assert.Same(dialog, UIKit.GetPanel<PanelPopCommon>());
                Assert.Equal(store == Store.Configured ? 1 : 0, opened.Count);
                // By now 1.5 s have run, yet the tracking step is still pending, although it is
                // done by 0.6 s when no dialog is up. The open dialog therefore holds back the
                // launch.
                Assert.False(preload.AfterAttDone);

                // The back key closes a closable dialog only.
                w.Host.Script.Key(Key.Escape).Idle(2);
                w.Host.RunSeconds(3f);
                Assert.Equal(closable, UIKit.GetPanel<PanelPopCommon>() == null);
                // Once the dialog is gone the preload goes on to the game, and the panel may be
                // destroyed on the way, so either sign counts. With a dialog that cannot close,
                // both must still be false after the three seconds.
                Assert.Equal(closable, preload.IsDestroyed || preload.Entered);
            }
            finally { Util.UrlOpener = oldOpener; }
        });
    }
}

[Collection("World")]
public class HomeScreenTests
{
    public enum Record { None, Playing, Complete, Failed, Unreadable }

    /// <summary>
    /// None leaves no file and Unreadable writes plain text where an encrypted save belongs. The
    /// others become a real save with Finished 0 for Playing, 1 for Complete and 2 for Failed, the
    /// only value left for the last arm.
    /// </summary>
    private static void WriteRecord(Record record)
    {
        if (record == Record.None) return;
        if (record == Record.Unreadable)
        {
            File.WriteAllText(GameConfig.SavePath, "not a saved level");
            return;
        }
        Gallery_LikeFixture(record switch { Record.Playing => 0, Record.Complete => 1, _ => 2 });
    }

    // A level in play with the given finished state, written where the level file lives.
    private static void Gallery_LikeFixture(int finished)
    {
        // The saved level is the one at index 0 whatever index the test sets, so a label such as
        // "Level 4" can only come from StatusUtil and not from the record.
        var level = LevelManager.Instance.GetLevel<ClassicLevelData>(0)!;
        var save = new SaveDataVersion2 { BaseData = level, SaveGoal = new Goal(5), Finished = finished };
        // The delete must come before the write; the other way round it would remove the record
        // just made.
        LevelManager.Instance.DeleteSave();
        File.WriteAllText(GameConfig.SavePath, Util.Encrypt(BoardJson.Serialize(save)));
    }

    /// <summary>
    /// Finished 0 and 1 both offer Continue, while a failed, missing or unreadable record falls
    /// back to the level number. That number is the index plus one: index 6 gives "Level 7" and an
    /// id of 7 in the home_show event.
    /// </summary>
    [Theory]
    [InlineData(Record.None, 0, false, "Level 1")]
    [InlineData(Record.Playing, 3, true, "Continue")]
    [InlineData(Record.Complete, 3, true, "Continue")]
    [InlineData(Record.Failed, 3, false, "Level 4")]
    [InlineData(Record.Unreadable, 6, false, "Level 7")]
    public void ThePlayButtonOffersContinueForAnUnfinishedRecordElseTheLevelNumber(Record record, int index, bool offersContinue, string label)
    {
        using var w = new FlowWorld();
        // Index and record are set before the home screen opens, because the label and the
        // home_show event are checked straight after it, with no refresh in between.
        StatusUtil.CurrentClassicLevelIndex = index;
        WriteRecord(record);
        var home = Menu.Home(w);
        Assert.Equal(offersContinue, home.OffersContinue);
        Assert.Equal(label, home.StartLabel);
        var shown = Assert.Single(w.Events("home_show"));
        Assert.Equal(index + 1, Convert.ToInt32(shown.Parameters!["id"]));
    }

    [Fact]
    public void TheEnterFadeSoundsAtATenthEntersTheLevelCoveredAndGivesTouchBackAtItsEnd()
    {
        using var w = new FlowWorld();
        var home = Menu.Home(w);
        // Touch is blocked during the show animation, so the test waits for it to end. Otherwise
        // the block checked after the press would prove nothing.
        w.Host.RunSeconds(0.5f);
        Assert.False(UIKit.IsPointBlocked);
        home.BtnStart!.Press();
        Assert.True(UIKit.IsPointBlocked);
        Assert.Single(w.Events("play_click"));
        // Time since the press adds up over the runs: no sound at 0.05 s, one at 0.15 s, still no
        // level at 0.27 s, the level in place of home at 0.40 s with touch still blocked, and
        // touch free at 0.70 s. Changing the fade's length or its steps means moving these marks
        // too.
        w.Host.RunSeconds(0.05f);
        Assert.Equal(0, Menu.Voices(w, GSoundKey.zoom_in));
        w.Host.RunSeconds(0.1f);
        Assert.Equal(1, Menu.Voices(w, GSoundKey.zoom_in));
        w.Host.RunSeconds(0.12f);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        // A second tap while the screen fades meets the touch blocker.
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.13f);
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
        Assert.Null(UIKit.GetPanel<PanelHome>());
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.3f);
        Assert.False(UIKit.IsPointBlocked);
        // The press logged the one play_click, and entering the level must not add another.
        // Continue works the other way round and logs on entry.
        Assert.Single(w.Events("play_click"));
        Assert.True(w.Game.IsGameState);
    }

    [Fact]
    public void ContinueLogsThePlayClickOnlyOnceTheLevelIsEntered()
    {
        using var w = new FlowWorld();
        // The record must exist before the home screen opens, or the button would offer a level
        // number and log its click at the press.
        Gallery_LikeFixture(0);
        var home = Menu.Home(w);
        w.Host.RunSeconds(0.5f);
        Assert.True(home.OffersContinue);
        home.BtnStart!.Press();
        // The two runs bracket the moment of entry: at 0.3 s the screen is still fading and
        // nothing is logged, at 0.4 s the level is open and the event is there.
        w.Host.RunSeconds(0.3f);
        Assert.Empty(w.Events("play_click"));
        w.Host.RunSeconds(0.1f);
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
        Assert.Single(w.Events("play_click"));
    }

    [Fact]
    public void TheHiddenTravelModeStartsTheHiddenLevelUnderTheClassicLabel()
    {
        using var w = new FlowWorld();
        StatusUtil.CurrentClassicLevelIndex = 2;
        StatusUtil.CurrentTravelLevelMode = LevelMode.Hidden;
        var home = Menu.Home(w);
        Assert.Equal("Level 3", home.StartLabel);
        // EnterGame is called directly, without the button and its fade, so two frames are enough.
        home.EnterGame();
        w.Host.RunFrames(2);
        // This 2 is the game mode written to analytics. It is not the level index, which happens
        // to be 2 here as well.
        Assert.Equal(2, LevelManager.Instance.GetAnalyticLogGameMode);
    }

    public enum Hearts { Infinite, NoneLeft, Some }

    /// <summary>
    /// With unlimited lives the count stays at 3. Otherwise a start costs one, from 3 to 2, and
    /// with 0 left the count stays at 0 and no level opens.
    /// </summary>
    [Theory]
    [InlineData(Hearts.Infinite, 3, 3, false, true)]
    [InlineData(Hearts.Some, 3, 2, false, true)]
    [InlineData(Hearts.NoneLeft, 0, 0, true, false)]
    public void StartingFromHomeSpendsAHeartOnlyWithoutUnlimitedLives(Hearts hearts, int before, int after, bool livesPopup, bool entered)
    {
        using var w = new FlowWorld();
        var home = Menu.Home(w);
        // Hearts as the test gives them, with no time for one to come back.
        StatusUtil.Heart = before;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = w.Host.World.Clock.Now;
        // A fresh world counts as having unlimited lives, as the Infinite row shows by needing no
        // override. The other rows must switch that off before the press, or no heart would be
        // spent.
        if (hearts != Hearts.Infinite) home.InfiniteStateOverride = () => false;
        home.OnBtnStartClick();
        // Long enough to cover the fade, which brings the level in by 0.4 s.
        w.Host.RunSeconds(0.7f);
        Assert.Equal(after, StatusUtil.Heart);
        Assert.Equal(entered, UIKit.GetPanel<PanelGame>() != null);
        // The lives popup is pushed by name; without it in this build the home screen stays as it was.
        if (livesPopup) Assert.NotNull(UIKit.GetPanel<PanelHome>());
    }

    /// <summary>
    /// A product build gets no button. Elsewhere the home screen is asked for it two more times and
    /// must still hold exactly one, so ShowCheatBtn has to be repeatable.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void TheCheatButtonShowsOnceAtItsPlaceOutsideAProductBuild(bool product, int buttons)
    {
        using var w = new FlowWorld();
        // Set before the home screen opens, as the product row calls nothing afterwards and relies
        // on the opening alone to leave the button out.
        TestManager.Instance!.Product = product;
        var home = Menu.Home(w);
        if (!product) { home.ShowCheatBtn(); home.ShowCheatBtn(); }
        var cheats = Menu.Cheats(home);
        Assert.Equal(buttons, cheats.Length);
        if (buttons == 1)
        {
            Assert.Equal(PanelHome.CheatBtnPos, ((RectTransform)cheats[0].Transform).AnchoredPosition);
            Assert.True(cheats[0].SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void TheLivesCounterShowsOnHomeAndTakesNoTapsWhereItIsHidden()
    {
        using var w = new FlowWorld();
        // The same counter object is read on the home screen and in the level, so it must be
        // hidden and shown in place, not recreated.
        var heart = PropManager.Instance.BtnHeart!;
        Menu.Home(w);
        Assert.Equal(1f, heart.CanvasGroup!.Alpha);
        Assert.True(heart.CanvasGroup.BlocksRaycasts);
        UIController.TopController.PopAll(false);
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        // Hidden in a level, it must not swallow the taps meant for the level's own buttons under it.
        Assert.Equal(0f, heart.CanvasGroup.Alpha);
        Assert.False(heart.CanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void TouchStaysOffUntilTheShowAnimationEnds()
    {
        using var w = new FlowWorld();
        w.Game.FirstEnterHome();
        // No frame has run since FirstEnterHome, so the call itself must block touch. Waiting for
        // the first animation frame would leave a gap in which a tap gets through.
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.5f);
        Assert.False(UIKit.IsPointBlocked);
    }
}

[Collection("World")]
public class SettingsWindowTests
{
    public enum Switch { Sound, Music, Vibration }

    /// <summary>
    /// The last column counts click sounds. Turning sound off is silent and turning it on clicks,
    /// the music switch clicks both ways, and the vibration switch never does.
    /// </summary>
    [Theory]
    [InlineData(Switch.Sound, true, 0)]
    [InlineData(Switch.Sound, false, 1)]
    [InlineData(Switch.Music, true, 1)]
    [InlineData(Switch.Music, false, 1)]
    [InlineData(Switch.Vibration, true, 0)]
    [InlineData(Switch.Vibration, false, 0)]
    public void EachSwitchWritesThroughWithItsOwnClickMusicAndVibration(Switch which, bool startOn, int clicks)
    {
        using var w = new FlowWorld();
        // Only the switch under test takes startOn; the other two are forced on. For Music
        // starting off this gives sound on, music off and vibration on, so a missing click cannot
        // be blamed on muted sound.
        StatusUtil.SoundOn = which != Switch.Sound || startOn;
        StatusUtil.MusicOn = which != Switch.Music || startOn;
        StatusUtil.VibrateOn = which != Switch.Vibration || startOn;
        // Brings the player in line with the flags just written, before the window opens and the
        // press changes them.
        SoundUtil.RefreshMusicStatus(GSoundKey.home_bg);
        Menu.Home(w);
        var window = Menu.Settings(fromHome: true);
        var cell = which switch { Switch.Sound => window.CellSound!, Switch.Music => window.CellMusic!, _ => window.CellVibrate! };
        Assert.Equal(startOn, cell.On);
        // Both figures may already be above zero, so the checks below compare the difference made
        // by this one press.
        long vibrationsBefore = PlatformUtil.Vibrations.Count;
        int clicksBefore = Menu.Voices(w, GSoundKey.eff_btn_click);

        cell.Btn!.Press();

        bool now = !startOn;
        Assert.Equal(now, cell.On);
        Assert.Equal(now, which switch { Switch.Sound => StatusUtil.SoundOn, Switch.Music => StatusUtil.MusicOn, _ => StatusUtil.VibrateOn });
        Assert.Equal(clicks, Menu.Voices(w, GSoundKey.eff_btn_click) - clicksBefore);
        var audio = Engine.Audio.AudioSystem.Of(w.Host.World);
        if (which == Switch.Music)
        {
            Assert.Equal(now, audio.MusicPlaying);
            Assert.Equal(now ? 1f : 0f, audio.MusicVolume);
            if (now) Assert.Equal(GSoundKey.home_bg, audio.MusicName);
        }
        long vibrations = PlatformUtil.Vibrations.Count - vibrationsBefore;
        // Only turning vibration on buzzes, once and for 10 ms. The length is checked only after a
        // new buzz, since otherwise it would describe an older one.
        Assert.Equal(which == Switch.Vibration && now ? 1 : 0, vibrations);
        if (vibrations == 1) Assert.Equal(10, PlatformUtil.Vibrations.LastMilliseconds);
    }

    [Fact]
    public void TheGearOfTheLevelOpensTheWindowForTheLevel()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        UIKit.GetPanel<PanelGame>()!.BtnSetting!.Press();
        var window = UIKit.GetPanel<PanelPopSettingWindow>();
        Assert.NotNull(window);
        Assert.False(window!.Data.FromHome);
        Assert.True(window.RTGameGroup!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MusicSwitchedOnInsideALevelStartsTheHomeMusic()
    {
        using var w = new FlowWorld();
        // Music is off before the level starts, so the press alone must start the track. The home
        // track is expected even though the window was opened inside a level.
        StatusUtil.MusicOn = false;
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        var window = Menu.Settings(fromHome: false);
        window.CellMusic!.Btn!.Press();
        Assert.Equal(GSoundKey.home_bg, Engine.Audio.AudioSystem.Of(w.Host.World).MusicName);
        Assert.True(StatusUtil.MusicOn);
    }

    public enum Content { VerticalLayout, GridLayout, Plain, Missing }

    /// <summary>
    /// Opened from a level, the window keeps 360 free at the bottom of its content. A vertical or
    /// grid layout gets it as bottom padding, plain content as its lower offset, and content that
    /// cannot be found is left alone.
    /// </summary>
    [Theory]
    [InlineData(true, Content.Plain)]
    [InlineData(false, Content.Plain)]
    [InlineData(false, Content.VerticalLayout)]
    [InlineData(false, Content.GridLayout)]
    [InlineData(false, Content.Missing)]
    public void TheWindowTakesItsSizeAndGroupsFromWhereItWasOpened(bool fromHome, Content content)
    {
        using var w = new FlowWorld();
        if (!fromHome) w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        else Menu.Home(w);
        var window = Menu.Settings(fromHome);
        var body = window.PanelPopBase!.RectTransform!;
        var rt = (RectTransform)body.Find("ImgPopBg/RTContent")!;
        switch (content)
        {
            case Content.VerticalLayout: rt.SceneObject.AddComponent<VerticalLayoutGroup>(); break;
            case Content.GridLayout: rt.SceneObject.AddComponent<GridLayoutGroup>(); break;
            // Renaming the object makes the path lookup fail, while rt still points at it. Its
            // lower offset is set to 0 so that a value left from the opening cannot pass for a new
            // one.
            case Content.Missing: rt.SceneObject.Name = "Elsewhere"; rt.OffsetMin = rt.OffsetMin with { Y = 0 }; break;
        }
        // The content was changed after the window opened, so the layout has to run again to see
        // it.
        window.Layout();
        Assert.Equal(fromHome ? PanelPopSettingWindow.HomeSize : PanelPopSettingWindow.GameSize, body.SizeDelta);
        Assert.Equal(0, body.AnchoredPosition.Y);
        Assert.Equal(fromHome, window.RTHomeGroup!.SceneObject.ActiveSelf);
        Assert.Equal(!fromHome, window.RTGameGroup!.SceneObject.ActiveSelf);
        if (fromHome) return;
        switch (content)
        {
            case Content.VerticalLayout: Assert.Equal(360, rt.SceneObject.GetComponent<VerticalLayoutGroup>()!.Padding.Bottom); break;
            case Content.GridLayout: Assert.Equal(360, rt.SceneObject.GetComponent<GridLayoutGroup>()!.Padding.Bottom); break;
            case Content.Plain: Assert.Equal(360, rt.OffsetMin.Y); break;
            case Content.Missing: Assert.Equal(0, rt.OffsetMin.Y); break;
        }
    }

    [Fact]
    public void TwoQuickGoHomeTapsMakeOneFadeAndOneEvent()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        var window = Menu.Settings(fromHome: false);
        // Both presses come before any frame runs, so the second must be refused by state set in
        // the first press, not by the window having gone.
        window.BtnHome!.Press();
        window.BtnHome.Press();
        Assert.Single(w.Events("game_setting_home_click"));
        w.Host.RunSeconds(0.3f);
        Assert.True(w.Game.IsHomeState);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        // Searches every controller, as two fades would leave two home panels and GetPanel would
        // show only one of them.
        Assert.Single(UIController.Controllers.SelectMany(c => c.Panels).OfType<PanelHome>());
        Assert.Single(w.Events("game_setting_home_click"));
    }

    [Fact]
    public void GoHomeIsRefusedWhileTheTargetIsReached()
    {
        using var w = new FlowWorld();
        // A goal of 0 is met as soon as the level starts. The next line confirms this, since the
        // refusal below depends on it.
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 0));
        Assert.True(w.Game.CheckTargetAchieve());
        var window = Menu.Settings(fromHome: false);
        window.OnBtnHomeClick();
        // Twice the 0.3 s in which an allowed trip home is finished, so a late change of state
        // would be noticed.
        w.Host.RunSeconds(0.6f);
        Assert.Empty(w.Events("game_setting_home_click"));
        Assert.False(w.Game.IsHomeState);
    }

    /// <summary>
    /// Without a remote value, or with -1, no interstitial is asked for. Both 0 and 30 ask once, so
    /// zero counts as switched on. The retry count goes up in all four rows.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 1)]
    [InlineData(30, 1)]
    [InlineData(-1, 0)]
    public void RestartAsksForTheRetryInterstitialOnlyWhenSwitchedOn(int? interval, int asks)
    {
        using var w = new FlowWorld(beforeStart: interval == null ? null : Menu.Remote("{\"ad_retry_interval\":" + interval + "}"));
        Menu.WaitForFetch();
        w.Host.RunFrames(2);
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        int retries = StatusUtil.InLevelRetryCount;
        var window = Menu.Settings(fromHome: false);
        var asked = new List<InterstitialType>();
        window.AskInterstitial = asked.Add;
        window.OnBtnRestartClick();
        Assert.Equal(asks, asked.Count(t => t == InterstitialType.game_retry));
        // Together with the line above this rules out requests of any other type: the total must
        // equal the number of retry requests.
        Assert.Equal(asks, asked.Count);
        Assert.Equal(retries + 1, StatusUtil.InLevelRetryCount);
        Assert.Null(UIKit.GetPanel<PanelPopSettingWindow>());
        Assert.True(w.Game.IsGameState);
        var restart = Assert.Single(w.Events("stage_restart"));
        // The comparison covers order as well as names, so adding, removing or moving a parameter
        // of the event breaks this test.
        Assert.Equal(new[] { "id", "goal_restart", "amount", "lattice_empty", "lattice_unlock", "lattice_click", "heart_amount",
            "hammer_used", "swap_used", "refresh_used", "time", "type" }, restart.Parameters!.Keys.ToArray());
    }

    [Fact]
    public void RestartClosesOnlyTheNamedPanelsNotWhateverIsOnTop()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        var window = Menu.Settings(fromHome: false);
        // Something else opened above the window must survive the restart.
        var above = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
        window.AskInterstitial = _ => { };
        window.Restart();
        Assert.Null(UIKit.GetPanel<PanelPopSettingWindow>());
        // The very same instance must remain; a popup closed and opened again would fail here.
        Assert.Same(above, UIKit.GetPanel<PanelPopAbout>());
    }

    [Fact]
    public void ASubscriptionGrantedWhileOpenChangesTheEntryAtOnce()
    {
        using var w = new FlowWorld();
        Menu.Home(w);
        // The flag is cleared before the window opens, so the entry starts out with the offer text
        // and icon.
        StatusUtil.Subscription = false;
        var window = Menu.Settings(fromHome: true);
        var label = window.SettingCellSubscribe!.TextName!;
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.ads_title), label.Text);
        Assert.Equal(MenuArt.IconAds, window.SettingCellSubscribe.ImgIcon!.Sprite!.Name);
        StatusUtil.Subscription = true;
        // The event makes the open window read the flag again. The label was fetched before and
        // must show the new text, so the entry is updated in place.
        EventBus.Send(new GEvent_IAP_Subscription());
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.ads_setting_text), label.Text);
        Assert.Equal(MenuArt.IconManage, window.SettingCellSubscribe.ImgIcon.Sprite!.Name);
        // Closed, it no longer listens.
        window.CloseSelf();
        // The flag goes back and the event is sent again. A window still listening would return to
        // the offer text, so the unchanged label shows that closing removed the handler.
        StatusUtil.Subscription = false;
        EventBus.Send(new GEvent_IAP_Subscription());
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.ads_setting_text), label.Text);
    }
}

[Collection("World")]
public class AboutPrivacyQuitTests
{
    private static readonly PanelPopAbout.EggCode T = PanelPopAbout.EggCode.TitleClick, I = PanelPopAbout.EggCode.IconClick, N = PanelPopAbout.EggCode.AppNameClick;

    public static IEnumerable<object[]> EggCases() => new[]
    {
        new object[] { new[] { T, I, N, I }, true, 4 },
        new object[] { new[] { T, I, T, T, I, N, I }, true, 4 },
        new object[] { new[] { T, N, I, N, I }, false, 0 },
        new object[] { new[] { T, I, N }, false, 3 },
        // Taps after a completed sequence are kept and never complete it again.
        new object[] { new[] { T, I, N, I, T, I, N, I }, true, 8 },
    };

    [Theory]
    [MemberData(nameof(EggCases))]
    public void TheTapSequenceTurnsTheTestModeOnInADevelopmentRun(PanelPopAbout.EggCode[] taps, bool cheated, int inputAfter)
    {
        Menu.WithSettings(new() { [PanelPopAbout.TapSequenceSetting] = "TitleClick,IconClick,AppNameClick,IconClick" }, () =>
        {
            using var w = new FlowWorld();
            // Set after the world starts, so the run still loads its sequence as a development run
            // while the home screen begins without a cheat button. Completing the sequence must
            // then turn Product off and bring the button.
            TestManager.Instance!.Product = true;
            var home = Menu.Home(w);
            Assert.Empty(Menu.Cheats(home));
            var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
            // Count enters the taps one by one in order and keeps going after a success, so a
            // second completion would show up as 2.
            int completions = taps.Count(t => about.InputEggPassword(t));
            Assert.Equal(cheated ? 1 : 0, completions);
            Assert.Equal(cheated, StatusUtil.CheatedUser);
            Assert.Equal(!cheated, TestManager.Instance.Product);
            Assert.Equal(cheated ? 1 : 0, Menu.Cheats(home).Length);
            Assert.Equal(inputAfter, about.EggInput.Count);
            // A new opening starts with no taps.
            about.CloseSelf();
            about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
            Assert.Empty(about.EggInput);
        });
    }

    [Fact]
    public void AProductRunHasNoSequenceAndTheTapsDoNothing()
    {
        // The product default wraps the world, so it is in force from the start. The sequence then
        // stays empty although one is configured, and an empty sequence must not count as
        // completed by any tap.
        Menu.WithProductDefault(true, () => Menu.WithSettings(new() { [PanelPopAbout.TapSequenceSetting] = "TitleClick,IconClick" }, () =>
        {
            using var w = new FlowWorld();
            var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
            Assert.Empty(about.EggPassword);
            foreach (var code in new[] { T, I, T, I }) Assert.False(about.InputEggPassword(code));
            // Called directly to check that the step behind the sequence also does nothing in a
            // product run.
            about.EggShow();
            Assert.False(StatusUtil.CheatedUser);
            Assert.True(TestManager.Instance!.Product);
        }));
    }

    [Fact]
    public void TheTapsReachTheSequenceThroughTheTitleIconAndName()
    {
        Menu.WithSettings(new() { [PanelPopAbout.TapSequenceSetting] = "TitleClick,IconClick,AppNameClick" }, () =>
        {
            using var w = new FlowWorld();
            var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
            about.PanelPopBase!.TextTitle!.GetComponent<Button>()!.Press();
            about.BtnIcon!.Press();
            Assert.Equal(new[] { T, I }, about.EggInput);
            // The third tap completes the three-step sequence, so this press proves that the
            // name's button is wired up too.
            about.TextContent!.GetComponent<Button>()!.Press();
            Assert.True(StatusUtil.CheatedUser);
            Assert.Equal(Engine.Platform.Application.ProductName + " v" + Engine.Platform.Application.Version, about.TextContent.Text);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsentButtonNeedsTheDialogShownAndTheConsentRegion(bool shown)
    {
        using var w = new FlowWorld();
        StatusUtil.GDPRShowed = shown;
        // The desktop stands outside the consent region, so even a shown dialog leaves the button out.
        Assert.False(AdManager.Instance.IsSubjectToGdpr());
        var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
        Assert.False(about.BtnGDPR!.SceneObject.ActiveSelf);
        Assert.False(PanelPopAbout.ShowsConsentButton());
    }

    public enum Browser { Opens, Missing, FailsAfterItsStart }

    // Each link of the about popup (terms, privacy, the store's update page) tells the player in one
    // toast when it cannot open: no address configured, no browser to start, or one that gave up.
    [Theory]
    [InlineData(true, Browser.Opens, false)]
    [InlineData(false, Browser.Opens, true)]
    [InlineData(true, Browser.Missing, true)]
    [InlineData(true, Browser.FailsAfterItsStart, true)]
    public void ALinkThatCannotOpenSaysSo(bool configured, Browser browser, bool told)
    {
        var settings = configured
            ? new Dictionary<string, string> { ["PAGE_ROOT"] = "https://pages.example", ["STORE_ROOT"] = "https://store.example" }
            : new Dictionary<string, string>();
        Menu.WithSettings(settings, () =>
        {
            var old = Util.UrlOpener;
            var opened = new List<string>();
            // Returning false means no browser started. Returning true and calling failed later
            // means it started and then gave up. That call comes from another thread, and Join
            // makes sure it has happened before the press returns, so two frames are enough for
            // the toast.
            Util.UrlOpener = (url, failed) =>
            {
                if (browser == Browser.Missing) return false;
                opened.Add(url);
                if (browser == Browser.FailsAfterItsStart)
                {
                    var watcher = new Thread(() => failed!());
                    watcher.Start();
                    watcher.Join();
                }
                return true;
            };
            try
            {
                using var w = new FlowWorld();
                var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
                string text = LanguageService.Instance.GetText(GLanguageKey.toast_link_unavailable);
                foreach (var press in new Action[] { () => about.BtnTerm!.Press(), () => about.BtnPrivacy!.Press(), () => about.BtnVersionUpdate!.Press() })
                {
                    press();
                    w.Host.RunFrames(2);
                    var toast = ToastManager.Instance;
                    Assert.Equal(told, toast.ToastShown);
                    if (told) Assert.Equal(text, toast.Toast!.TextContent!.Text);
                    // The toast is hidden after each link, so the next check cannot pass on the
                    // one before.
                    toast.Toast?.SceneObject.SetActive(false);
                }
                // A browser that fails after its start is recorded first, so it counts for all
                // three links. With no address the opener is never reached, and a missing browser
                // records nothing.
                Assert.Equal(configured && browser != Browser.Missing ? 3 : 0, opened.Count);
            }
            finally { Util.UrlOpener = old; }
        });
    }

    [Fact]
    public void LinksOpenOnlyThroughTheWebOpener()
    {
        Menu.WithSettings(new() { ["PAGE_ROOT"] = "https://pages.example" }, () =>
        {
            var opened = new List<string>();
            var old = Util.UrlOpener;
            Util.UrlOpener = (u, _) => { opened.Add(u); return true; };
            try
            {
                using var w = new FlowWorld();
                var about = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.PopUI, false)!;
                about.BtnTerm!.Press();
                about.BtnPrivacy!.Press();
                about.BtnVersionUpdate!.Press();
                // Only PAGE_ROOT is set, so the update button has no store address and adds
                // nothing to the two pages.
                Assert.Equal(new[] { "https://pages.example/useragreement.html", "https://pages.example/privacy.html" }, opened);
                about.CloseSelf();
                var privacy = UIController.TopController.PushPanel<PanelPopPrivacy>(UILevel.PopUI, false)!;
                privacy.BtnTerm!.Press();
                privacy.BtnAccept!.Press();
                // The terms link of the privacy popup is the third address. Accept opens none and
                // only closes the popup.
                Assert.Equal(3, opened.Count);
                Assert.Null(UIKit.GetPanel<PanelPopPrivacy>());
            }
            finally { Util.UrlOpener = old; }
        });
    }

    [Fact]
    public void OnePressOpensOneQuitQuestionOverHomeAndThePopupsAnswerTheirOwn()
    {
        using var w = new FlowWorld();
        Menu.Home(w);
        w.Host.RunSeconds(0.5f);
        var window = Menu.Settings(fromHome: true);
        // Over the settings window the press closes the window, not the game.
        w.Host.Script.Key(Key.Escape).Idle(2);
        // Gives the settings window time to close, so that the second press of the key reaches the
        // home screen.
        w.Host.RunSeconds(0.6f);
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
        Assert.Null(UIKit.GetPanel<PanelPopSettingWindow>());
        w.Host.Script.Key(Key.Escape).Idle(2);
        w.Host.RunFrames(4);
        var quit = UIKit.GetPanel<PanelPopQuit>();
        Assert.NotNull(quit);
        // One key press could be handled by more than one controller, so the questions are counted
        // over all of them.
        Assert.Equal(1, UIController.Controllers.Sum(c => c.Panels.Count(p => p is PanelPopQuit)));
        // The close button carries on, as Continue does.
        quit!.PanelPopBase!.BtnClose!.Press();
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
    }

    [Fact]
    public void QuitWritesTheLevelFileAndAsksTheHostToStop()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        // Removes a save left from starting the level, so the file found at the end was written
        // after this point.
        LevelManager.Instance.DeleteSave();
        LevelManager.Instance.SaveGame(0);
        var quit = UIController.TopController.PushPanel<PanelPopQuit>(UILevel.PopUI, false)!;
        quit.BtnQuit!.Press();
        Assert.True(File.Exists(GameConfig.SavePath));
        // The host only notes the request, so the test can still read its state after the press.
        Assert.True(w.Host.QuitRequested);
    }
}
