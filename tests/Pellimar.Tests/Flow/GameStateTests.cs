/*
 * Drives the game flow inside a FlowWorld and checks it from outside: which state a request ends
 * in, which popups a win, a loss or the back key brings up, and where the next hidden unlock
 * falls. The popup tests start a level with Play, trigger the event through a game call or a
 * scripted key, then run the host for some seconds or frames before looking the panel up in UIKit.
 * FirstLaunchFlowTests never calls Play and lets start-up reach the level by itself. The tests
 * read static state such as UIKit, UIController, StatusUtil and AutoManager, so both classes share
 * the xUnit collection "World", which keeps them from running in parallel.
 */
using Engine.Input;

namespace Pellimar.Tests.Flow;

[Collection("World")]
public class GameStateTests
{
    // Request x current state: resulting state, whether the focus flags end on, and the settle machine after it.
    [Theory]
    [InlineData(GameState.None, GameState.Home, GameState.Home, true, null)]
    [InlineData(GameState.Game, GameState.Game, GameState.Game, true, null)]
    [InlineData(GameState.Game, GameState.Pause, GameState.Pause, false, AutoState.Lock)]
    [InlineData(GameState.Pause, GameState.Pause, GameState.Pause, false, AutoState.Running)] // ignored: machines untouched
    [InlineData(GameState.Pause, GameState.PauseResume, GameState.Game, false, AutoState.Running)]
    [InlineData(GameState.Game, GameState.Success, GameState.Success, false, AutoState.Lock)]
    [InlineData(GameState.Success, GameState.Success, GameState.Success, false, AutoState.Running)] // ignored
    [InlineData(GameState.Game, GameState.Fail, GameState.Fail, false, AutoState.Lock)]
    [InlineData(GameState.Fail, GameState.Fail, GameState.Fail, false, AutoState.Running)] // ignored
    [InlineData(GameState.Fail, GameState.Revived, GameState.Game, false, AutoState.Running)]
    [InlineData(GameState.Game, GameState.None, GameState.None, false, AutoState.Running)]
    public void EveryRequestTurnsTheFocusFlagsOffFirstAndFollowsTheTable(GameState current, GameState request, GameState after, bool focusOn, AutoState? machine)
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        // The ignored rows depend on this starting value. Pause requested during Pause must leave
        // Running in place, while Pause requested during Game ends on Lock, so Running at the end
        // shows that the repeated request did nothing.
        Assert.Equal(AutoState.Running, AutoManager.Instance.State);
        w.Game.ChangeState(current);
        // Both focus flags are set before the request, so a row that expects false shows the
        // request itself cleared them.
        w.Game.ChangeEscapeState(EscapeState.EscapeFocus);
        w.Game.ChangeIAPWindowState(ShopWindowState.IapFocus);

        w.Game.TryChangeState(request);

        Assert.Equal(after, w.Game.CurGameState);
        Assert.Equal(focusOn, w.Game.EscapeFocus);
        Assert.Equal(focusOn, w.Game.IAPFocus);
        // A null in the row leaves the settle machine unchecked, as for the requests that end in
        // Home or in Game from Game.
        if (machine != null) Assert.Equal(machine, AutoManager.Instance.State);
    }

    [Fact]
    public void ASecondWinCheckOpensTheCompletePopupOnceHalfASecondLater()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 0));
        // A level built with 0 already counts as complete, so the check returns true before any
        // move is made.
        Assert.True(w.Game.CheckGameComplete());
        Assert.True(w.Game.CheckGameComplete());
        w.Game.OnSuccess();
        // The two runs bracket the delay: nothing is open after 0.4 s, and the popup is there
        // after 0.6 s in total.
        w.Host.RunSeconds(0.4f);
        Assert.Null(UIKit.GetPanel<PanelPopComplete>());
        w.Host.RunSeconds(0.2f);
        Assert.NotNull(UIKit.GetPanel<PanelPopComplete>());
        // Two checks and one OnSuccess are three win signals, yet they must log one event and
        // leave the classic index at 1.
        Assert.Single(w.Events("stage_end"));
        Assert.Equal(1, StatusUtil.CurrentClassicLevelIndex);
    }

    [Fact]
    public void ALossOpensTheFailNoticeThenTheReviveOfferAndRetryStartsAgain()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        w.Game.OnFail();
        // The second loss must add nothing, which the single stage_end event at the end confirms.
        w.Game.OnFail();
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(UIKit.GetPanel<PanelPopFailToast>());
        // The revive offer follows the notice, so the run lasts the notice's own ShowTime plus a
        // 0.2 s margin.
        w.Host.RunSeconds(PanelPopFailToast.ShowTime + 0.2f);
        Assert.Null(UIKit.GetPanel<PanelPopFailToast>());
        var offer = UIKit.GetPanel<PanelPopNoSpace>()!;
        Assert.NotNull(offer);
        offer.OnBtnRetryClick();
        Assert.True(w.Game.IsGameState);
        Assert.Equal(0, w.Game.LevelResult);
        Assert.Single(w.Events("stage_end"));
    }

    [Fact]
    public void LeavingTheLevelCancelsTheResultPopup()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 0));
        w.Game.CheckGameComplete();
        UIController.TopController.PopAll(false);
        w.Game.EnterHome(false);
        // One second is well past the half second after which the popup would open, so its absence
        // means it was cancelled and is not merely still waiting.
        w.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopComplete>());
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
        Assert.True(w.Game.IsHomeState);
    }

    public enum EscapeCase { Home, Game, Success, Fail, AfterRevive }

    /// <summary>
    /// AfterRevive expects no question even though a Revived request ends in Game: the first table
    /// shows that such a request leaves EscapeFocus off.
    /// </summary>
    [Theory]
    [InlineData(EscapeCase.Home, 1)]
    [InlineData(EscapeCase.Game, 1)]
    [InlineData(EscapeCase.Success, 0)]
    [InlineData(EscapeCase.Fail, 0)]
    [InlineData(EscapeCase.AfterRevive, 0)]
    public void TheBackKeyOpensOneQuitQuestionOnlyInHomeOrGame(EscapeCase state, int popups)
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        // EscapeCase.Game needs no branch because Play has already left the game there.
        switch (state)
        {
            case EscapeCase.Home: UIController.TopController.PopAll(false); w.Game.EnterHome(false); break;
            case EscapeCase.Success: w.Game.OnSuccess(); break;
            case EscapeCase.Fail: w.Game.OnFail(); break;
            case EscapeCase.AfterRevive: w.Game.OnFail(); w.Game.RevivedGame(); break;
        }
        w.Host.Script.Key(Key.Escape).Idle(2);
        w.Host.RunFrames(4);
        int open = UIKit.GetPanel<PanelPopQuit>() != null ? 1 : 0;
        Assert.Equal(popups, open);
        // GetPanel can only tell one from none, so the panels of all controllers are counted too;
        // a second copy of the question would show up here.
        Assert.Equal(popups, UIController.Controllers.Sum(c => c.Panels.Count(p => p is PanelPopQuit)));
        // The next press answers an open question (carry on) and never opens a second one.
        w.Host.Script.Key(Key.Escape).Idle(2);
        w.Host.RunFrames(4);
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
        Assert.Equal(0, UIController.Controllers.Sum(c => c.Panels.Count(p => p is PanelPopQuit)));
    }

    /// <summary>
    /// The table holds gaps, not indices: 12, 10, 10, 8 add up to unlocks at 12, 22, 32 and 40, and
    /// after that the last gap repeats, giving 48 and 56. The result is strictly above the index,
    /// so 12 gives 22 and 48 gives 56, while 47 still gives 48.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(12, 22)]
    [InlineData(32, 40)]
    [InlineData(40, 48)]
    [InlineData(47, 48)]
    [InlineData(48, 56)]
    public void TheNextHiddenUnlockFollowsTheTableThenItsLastGap(int classicIndex, int expected)
    {
        Assert.Equal(expected, GameManager.NextHiddenUnlock(classicIndex, new[] { 12, 10, 10, 8 }));
    }

    [Fact]
    public void TheShippedHiddenTableGivesTheUnlockAtStartUp()
    {
        // The index has to be stored before the world starts, because the test makes no later call
        // that would work the unlock out again.
        using var w = new FlowWorld(beforeStart: () => StatusUtil.CurrentClassicLevelIndex = 33);
        Assert.Equal(40, w.Game.NextHiddenUnlockIndex);
    }
}

[Collection("World")]
public class FirstLaunchFlowTests
{
    [Fact]
    public void TheFirstLaunchEntersLevelOneWhereTheBackKeyAsksToQuit()
    {
        using var w = new FlowWorld(keepPreload: true);
        // No level is started by hand; 2.5 s of running must carry the launch from the preload
        // panel into the level.
        w.Host.RunSeconds(2.5f);
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
        Assert.True(w.Game.IsGameState);
        Assert.True(w.Game.EscapeFocus);
        Assert.Equal(1, w.Game.GetCurLevelIdx());
        w.Host.Script.Key(Key.Escape).Idle(2);
        w.Host.RunFrames(4);
        var quit = UIKit.GetPanel<PanelPopQuit>();
        Assert.NotNull(quit);
        // Finding the panel is not enough: it must also be active and on top, or the player would
        // not see the question.
        Assert.True(quit!.SceneObject.ActiveInHierarchy);
        Assert.Same(quit, UIKit.GetTopPanel());
        // A later press answers the question: carry on.
        w.Host.Script.Key(Key.Escape).Idle(2);
        w.Host.RunFrames(4);
        Assert.Null(UIKit.GetPanel<PanelPopQuit>());
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
    }
}
