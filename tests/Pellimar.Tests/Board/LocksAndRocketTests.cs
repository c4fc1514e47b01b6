/*
 * Covers the ways a locked cell opens (by score, coins or a rewarded video) and the rockets that
 * clear stacks on a revive. Score tests add points directly or through a removal and then read
 * what each lock still needs. Video tests drive a fake ad plugin, whose outcome is set before the
 * click and handed over by Deliver. Rocket tests first check which stacks are chosen, then that
 * the chosen positions stay stored until the rockets land or a resume finishes the job.
 */
using Pellimar.Tests.Ads;
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class LocksAndRocketTests
{
    [Fact]
    public void Score_locks_open_by_the_level_score()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("S10:_ S20:_ S30:_ _"));
        // At 15 points the 10 lock opens, the 20 lock still needs 5 and the 30 lock 15.
        GameManager.Instance.AddScore(15);
        Assert.Equal(HexagonMapTiledType.Normal, f.Driver.Cell(0, 0).TiledType);
        Assert.True(f.Driver.Cell(0, 1).IsScoreLock);
        Assert.Equal(5, f.Driver.Cell(0, 1).ScoreLockRemain);
        Assert.Equal(15, f.Driver.Cell(0, 2).ScoreLockRemain);
        GameManager.Instance.AddScore(16);
        Assert.False(f.Driver.Cell(0, 2).IsScoreLock);
        // The score is now 31, one past the lock, yet the remainder stops at 0 instead of turning
        // negative.
        Assert.Equal(0, f.Driver.Cell(0, 2).ScoreLockRemain);
    }

    // A removed run of ten scores ten, or thirty under a dice (its first roll is always 3).
    public static TheoryData<string, string, int, bool, int> RemovalCases => new()
    {
        { "plain run", "r10 S20:_ S40:_", 10, true, 30 },
        { "dice run x3", "D:r10 S20:_ S40:_", 30, false, 10 },
    };

    [Theory]
    [MemberData(nameof(RemovalCases))]
    public void A_removal_opens_locks_by_the_score_it_made_not_by_its_pieces(string name, string grid, int score, bool s20Shut, int s40Shows)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(grid, 1000));
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(f.Driver.Cell(0, 0));
        Assert.True(f.Driver.Settle(), name);
        Assert.Equal(score, f.Score);
        // Despite its name, GetKillCount gives the score: ten pieces under the dice make it 30.
        Assert.Equal(score, GameManager.Instance.GetKillCount);
        Assert.Equal(s20Shut, f.Driver.Cell(0, 1).IsScoreLock);
        // Ten points leave the 40 lock at 30, thirty leave it at 10. Counting pieces would show 30
        // in both cases.
        Assert.Equal(s40Shows, f.Driver.Cell(0, 2).ScoreLockRemain);
    }

    [Fact]
    public void A_level_resumed_from_its_record_keeps_its_locks_progress()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("S20:_ S40:_ _", 1000));
        // 25 points open the 20 lock and leave 15 on the 40 lock, so the record holds one opened
        // lock and one partly worked off.
        GameManager.Instance.AddScore(25);
        Assert.True(f.Driver.Settle());
        LevelManager.Instance.SaveGame(0);
        var save = LevelManager.Instance.CurSave!;
        // Through the record's file form, as a later start reads it.
        var read = BoardJson.Deserialize<SaveDataVersion2>(BoardJson.Serialize(save))!;

        // Sets the board up again from the record that was read back, so the checks below see
        // restored values and not the ones from before the save.
        Assert.True(GameManager.Instance.InitBoardGame(read.BaseData!, read.SaveGoal));
        Assert.Equal(25, GameManager.Instance.GetKillCount);
        Assert.False(f.Driver.Cell(0, 0).IsScoreLock);
        Assert.True(f.Driver.Cell(0, 1).IsScoreLock);
        Assert.Equal(15, f.Driver.Cell(0, 1).ScoreLockRemain);
        // 25 + 15 = 40 reaches the lock exactly, which is enough to open it.
        GameManager.Instance.AddScore(15);
        Assert.False(f.Driver.Cell(0, 1).IsScoreLock);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 1, false)]
    public void Coin_opening_charges_only_a_cell_still_locked(bool stillLocked, int way, bool charged)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("L:_ _"));
        if (!stillLocked) f.Driver.Cell(0, 0).UntieRVLock();
        int charges = 0;
        // The callback stands for the payment and counts its calls. On a cell that is already open
        // it must not run at all, and the purchase reports false.
        bool opened = MapManager.Instance.TryBuyCoinLock(new PosIndex(0, 0), () => { charges++; return true; });
        Assert.Equal(charged, opened);
        Assert.Equal(charged ? 1 : 0, charges);
        // Other events may be in the sink too, so the log is narrowed to this name before
        // counting.
        var events = ((MemoryAnalyticsSink)AnalyticService.Instance.Sink).Records.Where(r => r.Name == "more_lattice").ToList();
        Assert.Equal(charged ? 1 : 0, events.Count);
        if (charged) Assert.Equal(way, Convert.ToInt32(events[0].Parameters!["way"]));
        Assert.Equal(HexagonMapTiledType.Normal, f.Driver.Cell(0, 0).TiledType);
    }

    [Fact]
    public void Video_opening_pays_its_own_cell_even_when_a_second_request_follows()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("L:_ L:_ _"));
        var plugin = FakeAds.StartIn(f.Host.World);
        // No video ready, and the load the request starts is never answered.
        plugin.Ready.Clear();
        plugin.AnswerLoads = false;
        JexAdHandler.Instance.SetFailedStatus(AdWorld.MaxRv);
        MapManager.Instance.OnClickRVLock(new PosIndex(0, 0), RewardedVideoType.RVLock);
        // Gives the request time to run out while its load stays unanswered.
        f.Host.RunSeconds(9f);
        Assert.True(f.Driver.Cell(0, 0).IsRVLock); // no video: nothing opens, nothing logged
        Assert.Equal(0, StatusUtil.TileUnlockCnt);

        // A video closed before its reward.
        plugin.Ready.Add(AdWorld.MaxRv);
        plugin.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.NoReward;
        MapManager.Instance.OnClickRVLock(new PosIndex(0, 0), RewardedVideoType.RVLock);
        plugin.Deliver();
        Assert.True(f.Driver.Cell(0, 0).IsRVLock);
        Assert.Equal(0, StatusUtil.TileUnlockCnt);

        plugin.Ready.Add(AdWorld.MaxRv);
        plugin.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.Rewarded;
        // The request now names (0,1), after two unrewarded ones for (0,0). The reward must open
        // (0,1) and leave (0,0) locked, so no earlier position may linger.
        MapManager.Instance.OnClickRVLock(new PosIndex(0, 1), RewardedVideoType.AddSpace);
        plugin.Deliver();
        Assert.Contains("showRv(" + AdWorld.MaxRv + ", AddSpace)", plugin.Lines());
        Assert.True(f.Driver.Cell(0, 0).IsRVLock);
        Assert.False(f.Driver.Cell(0, 1).IsRVLock);
        // Only the rewarded video counts, although three requests were made.
        Assert.Equal(1, StatusUtil.TileUnlockCnt);
        Assert.Contains((GEnum.AchievementType.Tiled, 1), AchievementManager.Instance.Reported);
    }

    /// <summary>
    /// Writes cells as row and column digits in list order, so one string checks both choice and
    /// order.
    /// </summary>
    private static string Cells(IEnumerable<HexagonMapTiledItem> cells) => string.Join(" ", cells.Select(c => $"{c.Pos.X}{c.Pos.Y}"));

    [Fact]
    public void Rocket_targets_prefer_neighbours_of_stacks_matching_a_seat_top()
    {
        using var f = new BoardFixture();
        // The red stack at (1,1) matches the seat's top; its occupied neighbours are (2,1), (1,2), (0,1).
        Assert.True(f.Start("_ g b _ _ _ _\n_ r y _ _ _ _\n_ k _ _ _ _ _\n_ _ _ _ _ w _"));
        // The last letter is the top of the stack, so the seat shows red.
        f.Driver.Seat.InitHexagonAlternates(BoardDriver.ParseStack("br"));
        var two = MapManager.Instance.FindNValuedTiledOfAlternates(2);
        Assert.Equal(2, two.Count);
        // Three cells qualify for two places, so the test accepts any of them but not the same one
        // twice.
        Assert.All(two, c => Assert.Contains($"{c.Pos.X}{c.Pos.Y}", new[] { "21", "12", "01" }));
        Assert.NotEqual(two[0], two[1]);
        var four = MapManager.Instance.FindNValuedTiledOfAlternates(4);
        // With four wanted, the three matching neighbours come first in a fixed order, and the
        // fourth is filled from the remaining stacks.
        Assert.Equal("21 12 01", Cells(four.Take(3)));
        Assert.Equal(4, four.Count);
    }

    [Fact]
    public void Rocket_targets_fall_back_to_random_stacks_and_take_all_when_short()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("g _ b\n_ y _"));
        f.Driver.Seat.InitHexagonAlternates(BoardDriver.ParseStack("r"));
        // No stack on the board shows red, so there is no match to build on; the two picks may be
        // any stacks but must differ.
        Assert.Equal(2, MapManager.Instance.FindNValuedTiledOfAlternates(2).Distinct().Count());
        // Four are wanted and three exist, so all are returned, in board order.
        Assert.Equal("00 02 11", Cells(MapManager.Instance.FindNValuedTiledOfAlternates(4)));
        f.Driver.Seat.RecycleContents();
        Assert.Equal("00 02 11", Cells(MapManager.Instance.FindNValuedTiled(4)!));
    }

    [Fact]
    public void A_revive_saves_its_targets_until_the_rockets_land()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _ _ _\n_ _ _ _\n_ _ _ r2\n_ _ _ _\n_ _ _ _\ng _ _ _"));
        // The board holds just two stacks, so both become targets, and their positions are stored
        // as soon as the revive starts.
        RockManager.Instance.Kill(2);
        Assert.Equal("[{\"X\":2,\"Y\":3},{\"X\":5,\"Y\":0}]", StatusUtil.RevivedTargetJsonStr);
        Assert.True(f.Driver.Settle());
        // The board can be settled while rockets are still in the air, so it is stepped until they
        // land, with a limit of 400 steps. Settling again lets the removals they cause finish.
        for (int i = 0; i < 400 && RockManager.Instance.IsFlying; i++) f.Driver.StepFixed();
        Assert.True(f.Driver.Settle());
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
        Assert.Equal(0, f.Driver.PiecesOnBoard());
    }

    [Fact]
    public void An_interrupted_revive_clears_its_saved_cells_on_resume_and_skips_bad_positions()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _ _ _\n_ _ _ _\n_ _ _ r2\n_ _ _ _\n_ _ _ _\ng _ _ _"));
        RockManager.Instance.Kill(2);
        // Stops the flight before it ends, so the stored targets survive, as after an interrupted
        // session.
        RockManager.Instance.ForceStop();
        Assert.NotEqual("", StatusUtil.RevivedTargetJsonStr);
        // Only (2,3) lies on this board of six rows; rows 9 and -1 do not exist and must be passed
        // over. (5,0) is left out on purpose, so its green stack has to remain.
        StatusUtil.RevivedTargetJsonStr = "[{\"X\":2,\"Y\":3},{\"X\":9,\"Y\":0},{\"X\":-1,\"Y\":2}]";
        RockManager.Instance.FinishSavedRevive();
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
        Assert.Equal("_", BoardDriver.StackText(f.Driver.Cell(2, 3)));
        Assert.Equal("g", BoardDriver.StackText(f.Driver.Cell(5, 0)));
        // Text that cannot be parsed is discarded without an exception, so a damaged record does
        // not block a resume.
        StatusUtil.RevivedTargetJsonStr = "{broken";
        RockManager.Instance.FinishSavedRevive();
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
    }
}
