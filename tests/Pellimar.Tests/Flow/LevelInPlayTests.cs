/*
 * Checks how a level in play is saved and resumed: which record is taken up, what is decided on
 * resuming, how broken files are refused, and when the file is written, deleted or retried. The
 * resuming tests put an encrypted record at GameConfig.SavePath and then call Play, which reads it
 * while starting the level. The writing tests go the other way: SaveGame takes a record of the
 * running game, and the file follows from a timer as the host runs, or at once from
 * TryWriteSave2File. The managers, StatusUtil and the AtomicFile hook are static, so the class
 * joins the World collection, whose tests do not run in parallel with one another.
 */
using Engine.Storage;
namespace Pellimar.Tests.Flow;

[Collection("World")]
public class LevelInPlayTests
{
    /// <summary>
    /// The tests lean on this layout: cell (0,0) holds "r2", cell (1,1) holds "b2", a tile exists
    /// at [2,2], and some cell is free, or the 60-point resume would be lost at once.
    /// </summary>
    private const string Board = FlowWorld.OpenBoard;

    /// <summary>
    /// Builds the record of a level left midway, with a known score, finish mark, seats and
    /// counters. The asserts repeat some of these numbers, so change both together:
    /// CurLevelUseSwitchCount = 2, for one, is read back as the game's CurLevelUseSwapCount.
    /// </summary>
    private static SaveDataVersion2 Record(LevelData level, int score, int finished, params string[] seats)
    {
        // The round trip through JSON makes a deep copy, so that giving it seats or another Id
        // leaves the level later passed to Play unchanged.
        var copy = BoardJson.Deserialize<LevelData>(BoardJson.Serialize(level))!;
        var row = new HexagonAlternates();
        // A text becomes one stack, and the loop below pads with empty stacks up to three: "y2"
        // alone gives one filled seat and two empty ones. A row of two is refused on loading, as
        // the "two seats" case shows.
        foreach (var s in seats) row.Alternates.Add(BoardDriver.ParseStack(s));
        while (row.Alternates.Count < 3) row.Alternates.Add(new List<HexagonTiled>());
        // The seats of a saved level travel as a single preset row inside its board data.
        copy.PresetAlternates = new List<HexagonAlternates> { row };
        return new SaveDataVersion2
        {
            BaseData = copy, SaveGoal = new Goal(score), Finished = finished,
            CurLevelAlternateRoundCount = 3, CurLevelAlternateCount = 7, CurLevelUseHammerCount = 1,
            CurLevelUseSwitchCount = 2, CurLevelUseRefreshCount = 1, CurLevelTryUntieRVCount = 4, CurLevelSuccessUntieRVCount = 1,
        };
    }

    /// <summary>
    /// Writes the record in the form the game reads: JSON, then encrypted. Call it before Play,
    /// which decides there and then whether to resume.
    /// </summary>
    private static void WriteFile(SaveDataVersion2 save) =>
        File.WriteAllText(GameConfig.SavePath, Util.Encrypt(BoardJson.Serialize(save)));

    /// <summary>
    /// Both conditions must hold: the saved Id equals the level's, and Finished is 0. The last
    /// three cases break one of them at a time.
    /// </summary>
    [Theory]
    [InlineData("flow-1", 0, true)]
    [InlineData("other", 0, false)]
    [InlineData("flow-1", 1, false)]
    [InlineData("flow-1", 2, false)]
    public void ARecordResumesOnlyForTheSameLevelStillPlaying(string savedId, int finished, bool resumes)
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(Board, 100);
        var save = Record(level, 40, finished, "y2", "", "a3");
        // Changes the Id in the record's own copy; the level being played keeps its own.
        save.BaseData!.Id = savedId;
        WriteFile(save);

        w.Play(level);

        Assert.True(w.Game.IsGameState);
        // 40 is the score put in the record, 0 that of a fresh start, so the number tells which
        // path was taken.
        Assert.Equal(resumes ? 40 : 0, w.Game.CurGoalState!.Score);
        Assert.Equal(resumes ? 2 : 0, w.Game.CurLevelUseSwapCount);
        Assert.Equal(resumes ? 4 : 0, w.Game.CurLevelTryUntieRVCount);
        var seats = AlternateHexagonsManager.Instance.Alternates;
        // Three seats exist on either path; only their contents depend on the record.
        Assert.Equal(3, seats.Count);
        if (resumes)
        {
            Assert.Equal(2, seats[0]!.Content.Count);
            // The seat saved as an empty stack comes back as already used, not as one to be filled
            // again.
            Assert.True(seats[1]!.IsDone);
            Assert.Equal(3, seats[2]!.Content.Count);
        }
        // Resuming logs the start event once, just as a fresh start does.
        Assert.Single(w.Events("stage_start"));
    }

    /// <summary>
    /// The goal is 100. A score of 100 wins, 60 on a board without a free cell loses, and 60 with
    /// room left plays on.
    /// </summary>
    [Theory]
    [InlineData(100, Board, GameState.Success)]   // the goal is already met
    [InlineData(60, "r2 g3", GameState.Fail)]     // two cells, both full: no free cell
    [InlineData(60, Board, GameState.Game)]
    public void AResumedLevelIsDecidedAtOnce(int savedScore, string grid, GameState expected)
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(grid, 100);
        WriteFile(Record(level, savedScore, 0, "y2"));
        w.Play(level);
        // No frame is run after Play, so the result must have been reached inside that call.
        Assert.Equal(expected, w.Game.CurGameState);
    }

    // A level decided the moment it resumes still starts and fits its board: the player sees it
    // behind the result, and its machines are held as after any other result.
    [Theory]
    [InlineData(60, "r2 g3", GameState.Fail)]
    [InlineData(100, Board, GameState.Success)]
    public void AResumedLevelDecidedAtOnceShowsItsBoardBehindTheResult(int savedScore, string grid, GameState expected)
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(grid, 100);
        WriteFile(Record(level, savedScore, 0, "y2"));
        w.Play(level);
        bool fail = expected == GameState.Fail;
        // The result panel comes up after the state has changed, so the host runs on until the
        // panel that belongs to this result exists.
        Assert.True(w.Host.RunUntil(() => fail ? UIKit.GetPanel<PanelPopFailToast>() != null : UIKit.GetPanel<PanelPopComplete>() != null, 120));
        Assert.Equal(expected, w.Game.CurGameState);

        var root = MapManager.Instance.TiledMapMono!;
        var cam = root.TripleDCamera!;
        // Checked before the equality below, which would also hold if the fit had never run and
        // both sizes were zero.
        Assert.True(root.FittedCameraSize > 0);
        Assert.Equal(root.FittedCameraSize, cam.OrthographicSize, 4);
        float width = Engine.Platform.Screen.Width, height = Engine.Platform.Screen.Height;
        int stacks = 0;
        foreach (var row in MapManager.Instance.Map!)
        foreach (var cell in row)
        {
            // The map has places without a usable cell; they hold nothing to look at.
            if (cell == null || !cell.IsValid) continue;
            Assert.True(cell.SceneObject.ActiveInHierarchy);
            foreach (var piece in cell.ContainsCluster.Contents)
            {
                Assert.True(piece.SceneObject.ActiveInHierarchy);
                // Projects the piece's position to pixels. Within the screen's width and height
                // means the fitted camera really has the piece in view.
                var at = cam.WorldToScreenPoint(piece.Transform.Position);
                Assert.InRange(at.X, 0, width);
                Assert.InRange(at.Y, 0, height);
            }
            // Counts the cells that hold a stack, so the check after the loops can tell a drawn
            // board from an empty one, on which the piece checks would pass without looking at
            // anything.
            if (cell.IsValuedNotEmptyTiled) stacks++;
        }
        Assert.True(stacks > 0);

        if (fail)
        {
            // A loss pauses the board's root as well as locking the machines; the continue test
            // below expects both to be undone.
            Assert.True(root.IsPaused);
            Assert.Equal(AutoState.Lock, AutoManager.Instance.State);
            // The settle machine holds this board, so a revive plays on it.
            Assert.False(AutoManager.Instance.IsMapState(TilesMapState.NotInit));
        }
        else Assert.Equal(AutoState.Lock, AutoManager.Instance.State);
    }

    /// <summary>
    /// Follows a loss found on resuming through the free revive and back into play. The board is
    /// two rows of three full cells, so there is no free cell and the level is lost inside Play.
    /// </summary>
    [Fact]
    public void AContinueAfterAResumedLossPlaysOnOnTheResumedBoard()
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level("r2 g3 b2\ny2 r1 g1", 100);
        WriteFile(Record(level, 20, 0, "y2"));
        // Set before Play, because the loss and the offer that follows it start from there.
        StatusUtil.IsFirstFreeRevive = true;
        w.Play(level);
        Assert.True(w.Host.RunUntil(() => UIKit.GetPanel<PanelPopNoSpace>() != null, 300));
        // Lets the panel's intro finish, with a tenth of a second to spare, before the button is
        // pressed.
        w.Host.RunSeconds(PanelPopNoSpace.IntroTime + 0.1f);
        UIKit.GetPanel<PanelPopNoSpace>()!.BtnFreeRevive!.Press();
        // Waits for both: the rockets may still be flying when the state changes, and the state
        // may lag behind the last landing.
        Assert.True(w.Host.RunUntil(() => !RockManager.Instance.IsFlying && w.Game.IsGameState, 600));
        // One more second lets the board come to rest before its state and cells are read.
        w.Host.RunSeconds(1f);

        var root = MapManager.Instance.TiledMapMono!;
        Assert.False(root.IsPaused);
        Assert.Equal(AutoState.Running, AutoManager.Instance.State);
        Assert.False(AutoManager.Instance.IsMapState(TilesMapState.NotInit));
        // Free means a valid cell without a stack. The null test comes first, since the map can
        // hold null entries.
        int free = MapManager.Instance.Map!.SelectMany(r => r).Count(c => c != null && c.IsValid && !c.IsValuedNotEmptyTiled);
        // The revive must open at least as many cells as it fires rockets; more is allowed.
        Assert.True(free >= PanelPopNoSpace.CoinReviveRockets, $"{free} free cells");
    }

    /// <summary>
    /// The first three faults spoil the text itself. The last three leave it readable but put a
    /// value in it that must be refused: an unknown tile type, a counter below zero, a seat short.
    /// The outcome must be the same for them all: one fresh level and a logged error.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong key")]
    [InlineData("bad board")]
    [InlineData("negative counter")]
    [InlineData("two seats")]
    public void AnUnreadableOrBrokenFileIsLoggedAndTheLevelStartsFresh(string fault)
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(Board, 100);
        var save = Record(level, 40, 0, "y2");
        string text = Util.Encrypt(BoardJson.Serialize(save));
        switch (fault)
        {
            // Keeps the first half, as if the write had been cut off.
            case "truncated": text = text[..(text.Length / 2)]; break;
            case "garbage": text = "§§ not a record §§"; break;
            case "wrong key": text = Util.Encrypt(BoardJson.Serialize(save), "00000000000000000000000000000000"); break;
            // C# lets an enum hold any number, so 99 passes through the cast and has to be caught
            // when the record is checked. The text was built before the change, so it is built
            // again here and in the two cases below.
            case "bad board": save.BaseData!.HexagonTiles![2, 2].TiledType = (HexagonMapTiledType)99; text = Util.Encrypt(BoardJson.Serialize(save)); break;
            case "negative counter": save.CurLevelAlternateCount = -5; text = Util.Encrypt(BoardJson.Serialize(save)); break;
            // Takes the last of the three seats out of the preset row.
            case "two seats": save.BaseData!.PresetAlternates![0].Alternates.RemoveAt(2); text = Util.Encrypt(BoardJson.Serialize(save)); break;
        }
        File.WriteAllText(GameConfig.SavePath, text);

        w.Play(level);

        // The record said 40, so 0 shows that nothing of it was taken over.
        Assert.Equal(0, w.Game.CurGoalState!.Score);
        Assert.True(w.Game.IsGameState);
        Assert.Contains(w.Errors, e => e.StartsWith("GetSaveData Error: "));
        // Neither the key nor the record's text reaches the log.
        Assert.DoesNotContain(w.Errors, e => e.Contains(GameConfig.EncryptKeyWord) || e.Contains("HexagonTiles"));
    }

    /// <summary>
    /// The timer writes when SaveChanged is set and leaves the file alone otherwise. The test looks
    /// at both sides: no write without a change, one within five seconds of a change, then none
    /// again.
    /// </summary>
    [Fact]
    public void TheFileIsWrittenOnlyAfterAChangeAndWithinFiveSeconds()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(Board, 100));
        // Clears away whatever starting the level has saved, so a file seen later must come from
        // the timer.
        LevelManager.Instance.DeleteSave();
        // Six seconds is longer than the timer's five, so a write that needed no change would show
        // by now.
        w.Host.RunSeconds(6f);
        Assert.False(File.Exists(GameConfig.SavePath));
        w.Game.AddScore(20);
        // Takes the new score into the record and marks it as changed; the file itself waits for
        // the timer.
        LevelManager.Instance.SaveGame(0);
        w.Host.RunSeconds(5.1f);
        // The timer's write runs behind the frame.
        LevelManager.Instance.WaitForWrite();
        Assert.True(File.Exists(GameConfig.SavePath));
        Assert.False(LevelManager.Instance.SaveChanged);
        var stamp = File.GetLastWriteTimeUtc(GameConfig.SavePath);
        // Backdating the file by five minutes makes a rewrite plain to see, however coarse the
        // file system's clock is.
        File.SetLastWriteTimeUtc(GameConfig.SavePath, stamp.AddMinutes(-5));
        w.Host.RunSeconds(6f);
        Assert.Equal(stamp.AddMinutes(-5), File.GetLastWriteTimeUtc(GameConfig.SavePath));
    }

    /// <summary>
    /// Holds the timer's write on its worker just before it commits, then asks for a delete, a
    /// direct write or the end of the world. Each must wait for the held write, or the older record
    /// would land on top of what came later.
    /// </summary>
    [Theory]
    [InlineData("delete")]
    [InlineData("write now")]
    [InlineData("world ends")]
    public void TheTimersWriteBehindTheFrameNeverLandsAfterWhatFollowsIt(string then)
    {
        // Not a using declaration, because one case ends the world midway. The finally block then
        // calls Dispose a second time, which must do no harm.
        var w = new FlowWorld();
        try
        {
            w.Play(FlowWorld.Level(Board, 100));
            w.Game.AddScore(20);
            LevelManager.Instance.SaveGame(0);
            // The timer's write is held on the worker until what follows has been asked for.
            using var hold = new ManualResetEventSlim();
            // The hook is handed a full path, so the save path is made full before the two are
            // compared.
            string path = Path.GetFullPath(GameConfig.SavePath);
            int held = 0, passed = 0;
            AtomicFile.BeforeCommit = p =>
            {
                // Exchange returns 0 for the first commit to this path alone, so that one is held
                // and later ones go straight through.
                if (p != path || Interlocked.Exchange(ref held, 1) != 0) return;
                // The limit of ten seconds keeps the worker from hanging for good if the release
                // never comes.
                hold.Wait(TimeSpan.FromSeconds(10));
                // Set after the wait, so a 1 means the held write has got past the hold.
                Volatile.Write(ref passed, 1);
            };
            w.Host.RunSeconds(5.1f);
            // The flag is down while the write is still held: it is cleared when the write is
            // handed over, not when the file lands.
            Assert.False(LevelManager.Instance.SaveChanged);
            // The release has to come from another thread, since the call below blocks this one
            // until the write is through. The 100 ms delay lets that call begin while the write is
            // still held.
            var release = new Thread(() => { Thread.Sleep(100); hold.Set(); });
            release.Start();
            switch (then)
            {
                case "delete": LevelManager.Instance.DeleteSave(); break;
                case "write now":
                    // 20 + 15 = 35, the score expected in the file; finding 20 would mean the
                    // older write had landed last.
                    w.Game.AddScore(15);
                    LevelManager.Instance.SaveGame(0);
                    LevelManager.Instance.TryWriteSave2File();
                    break;
                case "world ends":
                    w.Dispose();
                    // The World waited for the write before it ended (its folder goes with it).
                    Assert.Equal(1, Volatile.Read(ref passed));
                    break;
            }
            // The event must outlive the thread that sets it, so the thread is joined before the
            // event is disposed.
            release.Join();
            if (then == "world ends") return;
            // Had the call not waited, the held write would land now, over what the call did.
            LevelManager.Instance.WaitForWrite();
            if (then == "delete") Assert.False(File.Exists(GameConfig.SavePath));
            else Assert.Equal(35, BoardJson.Deserialize<SaveDataVersion2>(Util.Decrypt(File.ReadAllText(GameConfig.SavePath)))!.SaveGoal!.Score);
        }
        finally
        {
            // The hook is static and would otherwise reach into the tests that follow.
            AtomicFile.BeforeCommit = null;
            w.Dispose();
        }
    }

    /// <summary>
    /// A write that fails on the worker must raise SaveChanged again, so the next timer run tries
    /// once more without a new SaveGame.
    /// </summary>
    [Fact]
    public void AFailedWriteBehindTheFrameIsLoggedAndTriedAgain()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(Board, 100));
        LevelManager.Instance.DeleteSave();
        w.Game.AddScore(20);
        LevelManager.Instance.SaveGame(0);
        string path = Path.GetFullPath(GameConfig.SavePath);
        int failures = 1;
        // Failures starts at 1: the first commit brings it to 0 and throws, the second to -1 and
        // passes. One write fails, its retry succeeds.
        AtomicFile.BeforeCommit = p => { if (p == path && Interlocked.Decrement(ref failures) >= 0) throw new IOException("disk full"); };
        try
        {
            w.Host.RunSeconds(5.1f);
            LevelManager.Instance.WaitForWrite();
            // The few frames after the wait let the game take up the worker's failure, which is
            // logged and sets the flag again.
            w.Host.RunSeconds(0.1f);
            Assert.Contains(w.Errors, e => e.StartsWith("WriteSave2File Error: writing Save.txt failed: disk full", StringComparison.Ordinal));
            Assert.True(LevelManager.Instance.SaveChanged);
            Assert.False(File.Exists(GameConfig.SavePath));
            // Nothing is saved anew here; the raised flag alone must bring about the second write.
            w.Host.RunSeconds(5.1f);
            LevelManager.Instance.WaitForWrite();
            w.Host.RunFrames(1);
            Assert.True(File.Exists(GameConfig.SavePath));
            Assert.False(LevelManager.Instance.SaveChanged);
            // The data folder's log holds the failure and the write that went through after it.
            var logged = FaultLog.ReadLines(w.Folder);
            Assert.Single(logged, l => l.Contains("writing Save.txt failed: disk full", StringComparison.Ordinal));
            Assert.Single(logged, l => l.Contains("Save.txt is written again", StringComparison.Ordinal));
        }
        finally { AtomicFile.BeforeCommit = null; }
    }

    [Fact]
    public void ARetryDeletesTheFileAtOnceAndCountsTheAttempt()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(Board, 100));
        w.Game.AddScore(30);
        LevelManager.Instance.SaveGame(0);
        // Writes at once, so there is a file for the retry to delete.
        LevelManager.Instance.TryWriteSave2File();
        Assert.True(File.Exists(GameConfig.SavePath));
        // Both counters are compared with their values from just before the retry, whatever the
        // start of the level made of them.
        int streak = StatusUtil.StreakRetryCount, attempts = StatusUtil.LevelAttemptCounter;

        w.Game.StartGame(true);

        // No frame has run since StartGame, so the delete is part of that call and not left to the
        // timer.
        Assert.False(File.Exists(GameConfig.SavePath));
        Assert.Null(LevelManager.Instance.CurSave);
        Assert.Equal(0, w.Game.CurGoalState!.Score);
        Assert.Equal(streak + 1, StatusUtil.StreakRetryCount);
        Assert.Equal(attempts + 1, StatusUtil.LevelAttemptCounter);
        // One start from Play and one from the retry.
        Assert.Equal(2, w.Events("stage_start").Count());
    }

    [Fact]
    public void ARestartInANewWorldResumesTheSameBoardSeatsGoalAndCounters()
    {
        // Restart assigns a new world to this variable, which a using declaration would forbid;
        // the finally block disposes whichever world is current.
        var w = new FlowWorld();
        try
        {
            var level = FlowWorld.Level(Board, 100, "flow-rt", new SpecialGoalGroup(2, SpecialGoal.Plate));
            w.Play(level);
            w.Game.AddScore(35);
            w.Game.CurLevelUseSwapCount = 2;
            w.Game.CurLevelTryUntieRVCount = 3;
            w.Game.CurLevelAlternateRoundCount = 4;
            // Comes after the counters are set, because the record holds the values of this
            // moment.
            LevelManager.Instance.SaveGame(0);
            string board = BoardText(), seats = SeatText();
            LevelManager.Instance.TryWriteSave2File();

            w = FlowWorld.Restart(w);
            // The level is built again with the same Id, "flow-rt", without which the record would
            // not be resumed.
            w.Play(FlowWorld.Level(Board, 100, "flow-rt", new SpecialGoalGroup(2, SpecialGoal.Plate)));

            // BoardText and SeatText look up the managers anew, so these texts come from the
            // restarted world.
            Assert.Equal(board, BoardText());
            Assert.Equal(seats, SeatText());
            Assert.Equal(35, w.Game.CurGoalState!.Score);
            Assert.Single(w.Game.CurGoalState.SpecialGoals);
            Assert.Equal(2, w.Game.CurLevelUseSwapCount);
            Assert.Equal(3, w.Game.CurLevelTryUntieRVCount);
            Assert.Equal(4, w.Game.CurLevelAlternateRoundCount);
        }
        finally { w.Dispose(); }
    }

    [Fact]
    public void ALaterWriteKeepsTheScoreOfItsOwnBoard()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(Board, 100));
        w.Game.AddScore(10);
        LevelManager.Instance.SaveGame(0);
        // Pieces fly on and score before the board is stable again: the record keeps its own pair.
        w.Game.AddScore(25);
        // The running score is 35 by now, while the record still says 10, the score that belongs
        // to the board saved with it.
        Assert.Equal(10, LevelManager.Instance.CurSave!.SaveGoal!.Score);
    }

    /// <summary>
    /// Gives the current board as text, a line per row with stacks parted by spaces, so two boards
    /// can be compared as strings.
    /// </summary>
    private static string BoardText()
    {
        var map = MapManager.Instance.Map!;
        var rows = map.Select(row => string.Join(" ", row.Select(BoardDriver.StackText)));
        return string.Join("\n", rows);
    }

    /// <summary>
    /// Gives the seats in order, parted by "|": "-" for null, "done" for a used one, else a colour
    /// letter per piece.
    /// </summary>
    private static string SeatText() =>
        string.Join("|", AlternateHexagonsManager.Instance.Alternates.Select(s => s == null ? "-" : s.IsDone ? "done" : string.Concat(s.Content.Select(p => BoardDriver.LetterOf(p.MainData.Color)))));

    /// <summary>
    /// The first text names cell (1,1) twice and one cell at X 40, off the board, so a single hit
    /// is left. The second does not parse and must hit nothing.
    /// </summary>
    [Theory]
    [InlineData("[{\"X\":1,\"Y\":1},{\"X\":40,\"Y\":2},{\"X\":1,\"Y\":1}]", 1)]
    [InlineData("not json", 0)]
    public void ASavedReviveLandsItsHitsOnBoardCellsOnceThenIsCleared(string targets, int hits)
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(Board, 100);
        WriteFile(Record(level, 0, 0, "y2"));
        StatusUtil.RevivedTargetJsonStr = targets;
        w.Play(level);
        // Cleared within Play, before the rockets land and even when the text is unreadable, so it
        // cannot be applied again at the next start.
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
        w.Host.RunSeconds(3f);
        // Cell (1,1) held two blue pieces: the one rocket hit takes them, a repeated target adds nothing.
        Assert.Equal(hits == 1 ? "_" : "b2", BoardDriver.StackText(MapManager.Instance.GetTiled(1, 1)!));
        // A cell that was not named keeps its stack.
        Assert.Equal("r2", BoardDriver.StackText(MapManager.Instance.GetTiled(0, 0)!));
        if (hits == 0) Assert.Contains(w.Errors, e => e.StartsWith("Json 解析有误"));
    }

    [Fact]
    public void TheOldFormatUpgradeRewritesAReadableFileAndKeepsOneItCannotRead()
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(Board, 100);
        // The old format keeps a bare score; the upgrade has to carry it over into SaveGoal.
        var old = new SaveData { BaseData = level, SaveScore = 33, CurLevelUseHammerCount = 2 };
        File.WriteAllText(GameConfig.SavePath, Util.Encrypt(BoardJson.Serialize(old)));
        Assert.True(LevelManager.Instance.SaveDataUpgrade());
        var upgraded = BoardJson.Deserialize<SaveDataVersion2>(Util.Decrypt(File.ReadAllText(GameConfig.SavePath)))!;
        Assert.Equal(33, upgraded.SaveGoal!.Score);
        Assert.Equal(2, upgraded.CurLevelUseHammerCount);

        // A player's file that does not read stays as it is (no wipe to an empty text).
        File.WriteAllText(GameConfig.SavePath, "cut off");
        // False reports that nothing was upgraded, and the file must keep its text.
        Assert.False(LevelManager.Instance.SaveDataUpgrade());
        Assert.Equal("cut off", File.ReadAllText(GameConfig.SavePath));
    }

    [Fact]
    public void ALongBrokenReviveTextIsLoggedShortened()
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(Board, 100);
        WriteFile(Record(level, 0, 0, "y2"));
        // The opening bracket starts an array that the x's then break: 5001 characters that cannot
        // be parsed.
        StatusUtil.RevivedTargetJsonStr = "[" + new string('x', 5000);
        w.Play(level);
        var line = Assert.Single(w.Errors, e => e.StartsWith("Json 解析有误"));
        // The limit counts the message around the text too, so the text must have been cut.
        Assert.True(line.Length < 400);
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
    }
}
