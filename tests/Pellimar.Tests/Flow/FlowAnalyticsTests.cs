/*
 * Checks which analytics events the level flow logs, what they carry, and how the status counters
 * behind them move. Each test starts the whole game headless through FlowWorld, drives it through
 * GameManager or LevelManager, and then reads the records from the in-memory sink. The counters
 * live in the static StatusUtil, so tests set the values they depend on before they act. Expected
 * values therefore depend on the order of setup, level start and action.
 */
namespace Pellimar.Tests.Flow;

[Collection("World")]
public class FlowAnalyticsTests
{
    /// <summary>
    /// The order matters, because the test compares sequences. "type" must stay last: the test cuts
    /// it off with [..^1] and checks it against the end of the event's keys.
    /// </summary>
    private static readonly string[] WinKeys =
    {
        "id", "goal", "lattice_unlock", "lattice_click", "heart_amount", "hammer_used", "swap_used", "refresh_used",
        "time", "coins_amount", "coins_used", "review", "result", "show_suc", "type",
    };

    [Fact]
    public void StageEndListsItsKeysInOrderWithTheGoalCappedAtTheTarget()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 50));
        w.Game.CurLevelUseSwapCount = 2;
        // The score of 80 passes the target of 50, and the event must report 50 under "goal".
        w.Game.AddScore(80);
        Assert.True(w.Game.CheckGameComplete());
        var end = Assert.Single(w.Events("stage_end"));
        var keys = end.Parameters!.Keys.ToList();
        // The generator's keys, when its remote switch is on, sit between "show_suc" and "type".
        Assert.Equal(WinKeys[..^1], keys.Take(WinKeys.Length - 1));
        Assert.Equal("type", keys[^1]);
        // Reads the switch instead of assuming it, so the test holds with either setting:
        // "finish_round" is present exactly when the switch is on.
        bool roundOpen = FirebaseService.Instance.GetBoolRemoteConfig("round_open");
        Assert.Equal(roundOpen, keys.Contains("finish_round"));
        Assert.Equal(50, end.Parameters["goal"]);
        Assert.Equal(2, end.Parameters["swap_used"]);
        Assert.Equal("suc", end.Parameters["result"]);
        Assert.IsType<double>(end.Parameters["time"]);
    }

    [Fact]
    public void AFailedLevelReportsItsScoreAndTheRetryKeys()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 50));
        // A score of 20 stays below the target of 50, so it is reported as it is, unlike the
        // capped score of a win.
        w.Game.AddScore(20);
        w.Game.OnFail();
        var end = Assert.Single(w.Events("stage_end"));
        Assert.Equal(20, end.Parameters!["goal"]);
        Assert.Equal("fail", end.Parameters["result"]);
        Assert.Equal(1, end.Parameters["retry"]);
        Assert.Equal(1, end.Parameters["show_fail"]);
        Assert.False(end.Parameters.ContainsKey("show_suc"));
    }

    [Theory]
    [InlineData(LevelMode.Classic, 64, 0, 65, 1)]
    [InlineData(LevelMode.Hidden, 64, 3, 4, 2)]
    public void TheLevelIdComesFromTheStatusIndexOfTheModeInProgress(LevelMode mode, int classic, int hidden, int id, int type)
    {
        // Both indices are set in both cases, so reading the wrong one shows. The id is the index
        // plus one: classic 64 gives 65, and hidden 3 gives 4 although the classic index is still
        // 64.
        using var w = new FlowWorld();
        StatusUtil.CurrentClassicLevelIndex = classic;
        StatusUtil.CurrentHiddenLevelIndex = hidden;
        if (mode == LevelMode.Hidden) w.Game.InitGame<HiddenLevelData>();
        else w.Game.InitGame<ClassicLevelData>();
        var start = Assert.Single(w.Events("stage_start"));
        Assert.Equal(id, start.Parameters!["id"]);
        Assert.Equal(type, start.Parameters["type"]);
        Assert.Equal(id, w.Game.GetCurLevelIdx());
    }

    [Fact]
    public void StageStartIsLoggedOnFreshRetriedAndResumedStarts()
    {
        // Three starts follow one another: a fresh play, a retry through StartGame(true), and a
        // play of the same level after saving. The kept score of 10 shows that the third one
        // resumed, and both the event and ToLevelCount must count it too.
        using var w = new FlowWorld();
        var level = FlowWorld.Level(FlowWorld.OpenBoard, 100);
        w.Play(level);
        w.Game.StartGame(true);
        w.Game.AddScore(10);
        LevelManager.Instance.SaveGame(0);
        w.Play(level);
        Assert.Equal(10, w.Game.CurGoalState!.Score); // resumed
        Assert.Equal(3, w.Events("stage_start").Count());
        Assert.Equal(3, StatusUtil.ToLevelCount);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(15, true)]
    [InlineData(125, true)]
    [InlineData(126, false)]
    [InlineData(1000, true)]
    public void AWinLogsTheClearEventOnlyAtTheListedLevels(int number, bool logged)
    {
        using var w = new FlowWorld();
        // Numbers count from one and the index from zero, so level 10 is won at index 9. The win
        // moves the current and the highest index on to 10.
        StatusUtil.CurrentClassicLevelIndex = number - 1;
        // The -1 stays if the callback is not called, and the comparison below then fails.
        int told = -1;
        RemoteAnalyticsManager.Instance.OnCompleteLevelCountChange = n => told = n;
        LevelManager.Instance.LevelComplete<ClassicLevelData>();
        Assert.Equal(StatusUtil.LevelComplete, told);
        Assert.Equal(logged, w.Events("Stage_clear_" + number).Any());
        // Counting by prefix also catches a clear event logged under another level's number.
        Assert.Equal(logged ? 1 : 0, w.Analytics.EventNames.Count(n => n.StartsWith("Stage_clear_")));
        // The property may be set more than once, so the latest record decides.
        var maxLv = w.Analytics.Records.Last(r => r.Kind == AnalyticService.KindUserProperty && r.Name == "max_lv");
        Assert.Equal(number, maxLv.Parameters!["value"]);
        Assert.Equal(number, StatusUtil.CurrentClassicLevelIndex);
        Assert.Equal(number, StatusUtil.HighestClassicLevelIndex);
    }

    public enum Happening { Start, Retry, Win, Loss, Hammer, Swap, Shuffle, AdCell }

    [Theory]
    [InlineData(Happening.Start)]
    [InlineData(Happening.Retry)]
    [InlineData(Happening.Win)]
    [InlineData(Happening.Loss)]
    [InlineData(Happening.Hammer)]
    [InlineData(Happening.Swap)]
    [InlineData(Happening.Shuffle)]
    [InlineData(Happening.AdCell)]
    public void StatusCountersChangeByEvent(Happening what)
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        // These values are set after Play, because starting a level changes counters itself. Most
        // are nonzero so that a reset can be told from a counter left alone; the two protection
        // counts start at zero because the actions raise them.
        StatusUtil.ToLevelCount = 5;
        StatusUtil.InLevelRetryCount = 2;
        StatusUtil.StreakRetryCount = 1;
        StatusUtil.Coin_Used_In_Level = 9;
        StatusUtil.PropAndRebornProtectCount = 0;
        StatusUtil.PropAndUnlockProtectCount = 0;
        StatusUtil.ReviveUsed = true;
        int complete = StatusUtil.LevelComplete;
        switch (what)
        {
            case Happening.Start: w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100)); break;
            case Happening.Retry: w.Game.StartGame(true); break;
            // Adding 100 points meets the target of 100, so this change alone wins the level.
            case Happening.Win: w.Game.GMChangeScore(100); break;
            case Happening.Loss: w.Game.OnFail(); break;
            case Happening.Hammer: w.Game.UseHammer(System.Numerics.Vector3.Zero, MapManager.Instance.GetTiled(0, 0)!); break;
            case Happening.Swap: w.Game.UseSwitch(); break;
            case Happening.Shuffle: w.Game.UseRefresh(); break;
            case Happening.AdCell: w.Game.SuccessUntieRVTiled(); break;
        }
        // From 5, a start or retry counts up to 6, a win clears to 0, and a loss or a booster
        // leaves 5.
        int to = what switch { Happening.Start or Happening.Retry => 6, Happening.Win => 0, _ => 5 };
        Assert.Equal(to, StatusUtil.ToLevelCount);
        Assert.Equal(what is Happening.Win or Happening.Loss ? 0 : 2, StatusUtil.InLevelRetryCount);
        Assert.Equal(what == Happening.Retry ? 2 : 1, StatusUtil.StreakRetryCount);
        Assert.Equal(what == Happening.Retry ? 0 : 9, StatusUtil.Coin_Used_In_Level);
        Assert.Equal(what != Happening.Retry, StatusUtil.ReviveUsed);
        Assert.Equal(complete + (what == Happening.Win ? 1 : 0), StatusUtil.LevelComplete);
        // A hammer or swap sets the first protection count to 2 and the ad cell sets the second; a
        // shuffle touches neither here.
        Assert.Equal(what is Happening.Hammer or Happening.Swap ? 2 : 0, StatusUtil.PropAndRebornProtectCount);
        Assert.Equal(what == Happening.AdCell ? 2 : 0, StatusUtil.PropAndUnlockProtectCount);
        // Happenings without a use counter yield 1 themselves, so the check below has meaning for
        // hammer, swap and shuffle.
        int uses = what switch { Happening.Hammer => w.Game.CurLevelUseHammerCount, Happening.Swap => w.Game.CurLevelUseSwapCount, Happening.Shuffle => w.Game.CurLevelUseRefreshCount, _ => 1 };
        Assert.Equal(1, uses);
    }
}
