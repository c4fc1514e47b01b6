using Engine.Input;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Journey;

namespace Pellimar.Tests.Menus;

/// <summary>
/// The back key through the real start-up on a later launch: every press acts once, on the popup
/// drawn on top when it has a way out in sight, else as the quit question.
/// </summary>
[Collection("World")]
public class BackKeyTests
{
    private static T? Open<T>() where T : UIPanel => UIKit.GetPanel<T>() is { } p && p.SceneObject.ActiveInHierarchy ? p : null;

    /// <summary>The second launch on one data folder: the first went straight into the first level, this one opens the home screen.</summary>
    private static FlowWorld LaterLaunch(out ScriptedPlayer player)
    {
        var w = new FlowWorld(keepPreload: true);
        var first = new ScriptedPlayer(w.Host);
        first.WaitFor("the first launch's level", () => Open<PanelGame>() != null && w.Game.CurLevelData != null, 20f);
        w.Host.Quit();
        w = FlowWorld.Restart(w, keepPreload: true);
        player = new ScriptedPlayer(w.Host);
        var p = player;
        player.WaitFor("the home screen", () => Open<PanelHome>() != null && p.FindButton("BtnSetting") != null, 20f);
        player.Wait(1f);
        return w;
    }

    private static void PressBack(FlowWorld w, int afterFrames = 0)
    {
        w.Host.Script.Idle(afterFrames).Key(Key.Escape);
        w.Host.RunFrames(afterFrames + 1);
    }

    private static void AssertQuitQuestionOpensAndCloses(FlowWorld w, ScriptedPlayer player)
    {
        PressBack(w);
        player.WaitFor("the quit question", () => Open<PanelPopQuit>() != null, 2f);
        player.Wait(1f);
        Assert.Equal(1, UIController.Controllers.Sum(c => c.Panels.Count(p => p is PanelPopQuit)));
        PressBack(w);
        player.WaitFor("the quit question to close", () => Open<PanelPopQuit>() == null, 2f);
        Assert.False(w.Host.QuitRequested);
    }

    public static TheoryData<bool> Screens => new() { true, false };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_press_at_any_moment_of_the_settings_windows_show_closes_it_and_one_over_the_screen_asks_to_quit(bool fromHome)
    {
        var w = LaterLaunch(out var player);
        try
        {
            if (!fromHome)
            {
                player.Press("BtnStart");
                player.WaitFor("the level's board", ScriptedPlayer.BoardReady, 15f);
                player.Wait(1f);
            }
            // The window's show lasts 0.4 s (24 frames): presses land on the frame of the tap's
            // release, during the show and after it.
            for (int offset = 0; offset <= 30; offset++)
            {
                var gear = player.Reachable(player.FindButton("BtnSetting") ?? throw new InvalidOperationException("no settings button"))!.Value;
                w.Host.Script.Down(gear).Idle(1).Up(gear);
                w.Host.RunFrames(2);
                PressBack(w, offset);
                w.Host.RunSeconds(1f);
                Assert.True(UIKit.GetPanel<PanelPopSettingWindow>() == null, $"a press {offset} frames after the window opened left it open");
                Assert.True(Open<PanelPopQuit>() == null, $"a press {offset} frames after the window opened asked to quit");
            }
            AssertQuitQuestionOpensAndCloses(w, player);
        }
        finally { w.Dispose(); }
    }

    [Fact]
    public void Each_press_closes_one_popup_even_while_the_one_above_is_still_on_its_way_out()
    {
        var w = LaterLaunch(out var player);
        try
        {
            // Two presses some frames apart over the about popup on the settings window; the second
            // often lands during the about popup's hide (0.4 s) and is for the window under it.
            for (int gap = 0; gap <= 30; gap += 3)
            {
                player.Press("BtnSetting");
                player.WaitFor("the settings window", () => Open<PanelPopSettingWindow>() != null, 2f);
                player.Wait(0.6f);
                Open<PanelPopSettingWindow>()!.SettingCellAbout!.CallBtnEvent();
                player.WaitFor("the about popup", () => Open<PanelPopAbout>() != null, 2f);
                player.Wait(0.6f);
                w.Host.Script.Key(Key.Escape).Idle(gap).Key(Key.Escape);
                w.Host.RunSeconds(1.5f);
                Assert.True(UIKit.GetPanel<PanelPopAbout>() == null, $"gap {gap}: the about popup is still open");
                Assert.True(UIKit.GetPanel<PanelPopSettingWindow>() == null, $"gap {gap}: the second press did not close the settings window");
                Assert.True(Open<PanelPopQuit>() == null, $"gap {gap}: two presses for two popups asked to quit as well");
            }
            AssertQuitQuestionOpensAndCloses(w, player);
        }
        finally { w.Dispose(); }
    }
}

/// <summary>The back key over single popups: the popup's own way out, a press that waits for it, and the quit question.</summary>
[Collection("World")]
public class BackKeyPopupTests
{
    public enum Popup { BuyBooster, BoosterUnlocked, DialogWithClose, DialogWithoutClose }

    private static UIPanel? Push(Popup popup) => popup switch
    {
        Popup.BuyBooster => UIController.TopController.PushPanel<PanelPopTryUseItem>(UILevel.PopUI, true, new PanelPopTryUseItemData { PropType = GEnum.Prop.Hammer }),
        Popup.BoosterUnlocked => UIController.TopController.PushPanel<PanelPopBoosterUnlock>(UILevel.PopUI, true),
        Popup.DialogWithClose => UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, Dialog(close: true)),
        _ => UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, Dialog(close: false)),
    };

    private static PanelPopCommonData Dialog(bool close) => new()
    {
        TitleTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_setting },
        ContentTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_setting },
        HaveClose = close,
    };

    [Theory]
    [InlineData(Popup.BuyBooster, true)]
    [InlineData(Popup.DialogWithClose, true)]
    [InlineData(Popup.BoosterUnlocked, false)]
    [InlineData(Popup.DialogWithoutClose, false)]
    public void In_a_level_a_popup_with_a_close_button_closes_and_one_without_leaves_the_press_to_the_quit_question(Popup popup, bool closes)
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        var panel = Push(popup);
        Assert.NotNull(panel);
        w.Host.Script.Idle(3).Key(Key.Escape);
        w.Host.RunSeconds(1f);
        Assert.Equal(closes, panel!.IsDestroyed || panel.IsClosing);
        Assert.Equal(!closes, UIKit.GetPanel<PanelPopQuit>() != null);
    }

    [Fact]
    public void A_press_while_the_rating_prompt_turns_to_its_text_page_closes_it_once_its_close_button_is_back()
    {
        using var w = new FlowWorld();
        Menu.Home(w);
        w.Host.RunSeconds(1f);
        var rate = UIController.TopController.PushPanel<PanelPopRate>(UILevel.PopUI, false)!;
        w.Host.RunFrames(2);
        // Three stars turn the prompt to its text page; the close button is away for the first half.
        EventBus.Send(new GEvent_RateUs { StarCount = 3 });
        w.Host.Script.Idle(2).Key(Key.Escape);
        w.Host.RunSeconds(0.3f);
        Assert.False(rate.IsClosing);
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
        w.Host.RunSeconds(0.6f);
        Assert.True(rate.IsClosing || rate.IsDestroyed);
        // The press went to the prompt: no quit question came up with it.
        w.Host.RunSeconds(0.5f);
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
    }
}
