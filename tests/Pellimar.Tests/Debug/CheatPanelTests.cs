/*
 * Tests the debug panel PanelPopCheat against a running headless game: level jumps, stored counts,
 * hearts and timers, the stack editor, the target row, board save and load, position labels and
 * clearing of data. A test usually starts from InLevel or AtHome, acts through Do or a handler of
 * an opened panel, and reads the outcome from StatusUtil, the game or a manager singleton. Those
 * are static, so the FlowWorld has to exist before any value is set. Tests that check w.Errors
 * clear it right before acting, so that it holds only what the action wrote. Action means the
 * panel's CheatAction enum here, not the System delegate.
 */
using System.Numerics;
using Pellimar.Tests.Flow;
using Action = Pellimar.PanelPopCheat.CheatAction;

namespace Pellimar.Tests.Debug;

/// <summary>
/// Status values, managers and the current World are static, so these tests share the collection
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection("World")]
public class CheatPanelTests
{
    /// <summary>
    /// Gives a world with the first frames of a classic level behind it; the caller disposes it.
    /// The state is asserted here so that a broken start is not mistaken for a fault of the panel.
    /// </summary>
    private static FlowWorld InLevel()
    {
        var w = new FlowWorld();
        w.Game.InitGame<ClassicLevelData>();
        w.Host.RunFrames(2);
        Assert.True(w.Game.IsGameState);
        return w;
    }

    /// <summary>
    /// Gives a world on the home screen with no level running, the state in which the level actions
    /// must refuse; the caller disposes it.
    /// </summary>
    private static FlowWorld AtHome()
    {
        var w = new FlowWorld();
        w.Game.FirstEnterHome();
        w.Host.RunFrames(1);
        return w;
    }

    /// <summary>Enters <paramref name="number"/> with the action chosen and presses Do.</summary>
    private static PanelPopCheat Do(FlowWorld w, Action action, string number)
    {
        // The chosen action is passed as the dropdown's index, so the options must stand in the
        // order of the enum's numbers. OnClickDo is called directly, which leaves the button's own
        // interactable state out of the matter. The returned panel may already be closed; callers
        // use it only to compare it with the open one.
        var p = PanelPopCheat.Open()!;
        p.SelectGroupDropdown!.Value = (int)action;
        p.InputFieldNumber!.Text = number;
        p.OnClickDo();
        w.Host.RunFrames(1);
        return p;
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(1, 0)]
    public void AClassicLevelJumpSetsBothIndicesAndStartsThatLevelAfterAFifthOfASecond(int number, int index)
    {
        using var w = InLevel();
        // Starts above both targets, so the check below also shows that a jump lowers the highest
        // index and does not just raise it.
        StatusUtil.HighestClassicLevelIndex = 9;
        w.Errors.Clear();
        // Kept so that the start of the new level can be told by a change of this reference. The
        // number typed counts from 1 and the index from 0, so 5 is stored as 4.
        var running = w.Game.CurLevelData;
        Do(w, Action.ClassicLevel, number.ToString());
        Assert.Equal(index, StatusUtil.CurrentClassicLevelIndex);
        Assert.Equal(index, StatusUtil.HighestClassicLevelIndex);
        Assert.Null(LevelManager.Instance.CurSave);
        Assert.Null(UIKit.GetPanel<PanelPopCheat>());
        // Not yet: the level starts 0.2 s later.
        Assert.Same(running, w.Game.CurLevelData);
        // Runs just past the 0.2 s delay; only now may the level data be replaced.
        w.Host.RunSeconds(0.25f);
        Assert.NotSame(running, w.Game.CurLevelData);
        Assert.Equal(number, w.Game.GetCurLevelIdx());
        Assert.True(w.Game.IsGameState);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(Action.ClassicLevel, "0")]
    [InlineData(Action.ClassicLevel, "-1")]
    [InlineData(Action.HiddenLevel, "0")]
    [InlineData(Action.HiddenLevel, "100000")]
    public void ALevelNumberThatNamesNoLevelIsRefusedWithOneLine(Action action, string number)
    {
        using var w = InLevel();
        // Values other than 0 in all four indices, so that an unwanted reset would show as well as
        // an unwanted jump.
        StatusUtil.CurrentClassicLevelIndex = 2;
        StatusUtil.HighestClassicLevelIndex = 2;
        StatusUtil.CurrentHiddenLevelIndex = 1;
        StatusUtil.HighestHiddenLevelIndex = 1;
        w.Errors.Clear();
        var running = w.Game.CurLevelData;
        Do(w, action, number);
        // Longer than the start delay of an accepted jump, so a level that was started in spite of
        // the refusal would be seen.
        w.Host.RunSeconds(0.5f);
        Assert.Equal((2, 2, 1, 1), (StatusUtil.CurrentClassicLevelIndex, StatusUtil.HighestClassicLevelIndex, StatusUtil.CurrentHiddenLevelIndex, StatusUtil.HighestHiddenLevelIndex));
        Assert.Single(w.Errors);
        Assert.Same(running, w.Game.CurLevelData);
    }

    [Theory]
    [InlineData(Action.ClassicLevel)]
    [InlineData(Action.HiddenLevel)]
    public void LevelJumpsOutsideALevelOnlyWriteTheErrorLine(Action action)
    {
        using var w = AtHome();
        StatusUtil.CurrentClassicLevelIndex = 3;
        w.Errors.Clear();
        Do(w, action, "7");
        w.Host.RunSeconds(0.5f);
        // Compares the whole list: the refusal writes this line and nothing else.
        Assert.Equal(new[] { PanelPopCheat.OnlyInGameError }, w.Errors);
        Assert.Equal(3, StatusUtil.CurrentClassicLevelIndex);
        // The hidden index was not set here, so 0 is its starting value; an accepted jump to 7
        // would have stored 6.
        Assert.Equal(0, StatusUtil.CurrentHiddenLevelIndex);
        Assert.False(w.Game.IsGameState);
    }

    [Fact]
    public void AHiddenLevelJumpStartsThatHiddenLevel()
    {
        using var w = InLevel();
        // Number 2 is stored as index 1 in both hidden indices, and the running level reports 2
        // again.
        Do(w, Action.HiddenLevel, "2");
        Assert.Equal((1, 1), (StatusUtil.CurrentHiddenLevelIndex, StatusUtil.HighestHiddenLevelIndex));
        w.Host.RunSeconds(0.25f);
        Assert.Equal(2, w.Game.GetCurLevelIdx());
        Assert.IsType<HiddenLevelData>(w.Game.CurLevelData);
    }

    [Fact]
    public void AClassicJumpUnlocksTheBoostersOfEarlierLevelsWithTheirFreeCount()
    {
        using var w = InLevel();
        var rows = TemplateService.Instance.GetPropunlockTemplate().Values.ToList();
        Assert.NotEmpty(rows);
        // Jumping to one past the greatest unlock level makes every row belong to an earlier
        // level, so each booster must be unlocked.
        int last = rows.Max(r => r.unlockLevel);
        int hammers = StatusUtil.Hammer;
        var hammerRow = rows.First(r => r.propID == (int)GEnum.Prop.Hammer);
        Do(w, Action.ClassicLevel, (last + 1).ToString());
        // PropUnlocked joins entries of the form "id-1" with bars. Splitting first compares whole
        // entries; a plain text search for "1-1" would also be satisfied by "11-1".
        foreach (var row in rows) Assert.Contains(row.propID + "-1", StatusUtil.PropUnlocked.Split('|'));
        Assert.Equal(hammers + hammerRow.freeCount, StatusUtil.Hammer);
        // Already unlocked: a second jump grants nothing more.
        w.Host.RunSeconds(0.25f);
        Do(w, Action.ClassicLevel, (last + 1).ToString());
        Assert.Equal(hammers + hammerRow.freeCount, StatusUtil.Hammer);
    }

    /// <summary>
    /// The stored value is read through a delegate because the cases are built before the test's
    /// world exists; it runs only after the action.
    /// </summary>
    public static TheoryData<Action, string, Func<int>, int> ValueCases => new()
    {
        // action, entry, the stored value read back, its value afterwards (the start is 7 for each)
        { Action.Coin, "1500", () => StatusUtil.Coin, 1500 },
        { Action.Coin, "-5", () => StatusUtil.Coin, 7 },
        { Action.Hammer, "3", () => StatusUtil.Hammer, 3 },
        { Action.Hammer, "-1", () => StatusUtil.Hammer, 7 },
        { Action.Switch, "0", () => StatusUtil.Switch, 0 },
        { Action.Refresh, "12", () => StatusUtil.Refresh, 12 },
        { Action.TreasureLevel, "4", () => StatusUtil.CurTreasureLevel, 4 },
        { Action.TreasureLevel, "-2", () => StatusUtil.CurTreasureLevel, 7 },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void CountsAndTheTreasureStepTakeTheNumberUnlessItIsNegative(Action action, string entry, Func<int> read, int after)
    {
        using var w = AtHome();
        // The common start of 7 also marks a refused entry in the last check, so no accepted case
        // may use 7 as its number.
        StatusUtil.Coin = StatusUtil.Hammer = StatusUtil.Switch = StatusUtil.Refresh = StatusUtil.CurTreasureLevel = 7;
        w.Errors.Clear();
        Do(w, action, entry);
        Assert.Equal(after, read());
        // A refused number leaves 7 and writes one error line; an accepted one writes none.
        Assert.Equal(after == 7 ? 1 : 0, w.Errors.Count);
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void HeartsBecomeTheClampedNumberThroughTheEconomy(int number, int hearts)
    {
        using var w = AtHome();
        // Read once and compared exactly later on, so the test counts on StandardTime being the
        // same when the action runs.
        var now = TimeService.Instance.StandardTime;
        StatusUtil.Heart = 5;
        // Set five hours back, so that a restart of the clock at now cannot be confused with a
        // date left untouched.
        StatusUtil.LAST_UNDERFILL_HEART_DATE = now.AddHours(-5);
        Do(w, Action.Heart, number.ToString());
        // The number is held between 0 and 5: 9 gives 5 and -3 gives 0. Even the case that ends at
        // 5 first takes the five hearts away, which is why a lost heart is expected in each case.
        Assert.Equal(hearts, StatusUtil.Heart);
        // Taking the five from a full count records a lost heart and restarts the refill clock.
        Assert.Single(w.Events("heart_losed"));
        Assert.Equal(now, StatusUtil.LAST_UNDERFILL_HEART_DATE);
    }

    [Theory]
    [InlineData(-60, 600, 600)]      // lapsed: from now
    [InlineData(300, 600, 900)]      // running: added to its end
    [InlineData(300, -100, 200)]     // a negative number shortens it
    public void UnlimitedLivesMoveByTheNumberOfSeconds(int expiryFromNow, int number, int expectedFromNow)
    {
        using var w = AtHome();
        // The expected expiry is counted from this moment in all three cases. For the running one,
        // 300 s left plus 600 s gives 900 s from now.
        var now = TimeService.Instance.StandardTime;
        StatusUtil.INFINITE_HEART_EXPIRE_TIME = now.AddSeconds(expiryFromNow);
        Do(w, Action.InfiniteHeart, number.ToString());
        Assert.Equal(now.AddSeconds(expectedFromNow), StatusUtil.INFINITE_HEART_EXPIRE_TIME);
    }

    [Fact]
    public void TheRefillClockMovesTheNumberOfSecondsEarlier()
    {
        using var w = AtHome();
        // Three minutes ago becomes thirteen minutes ago after 600 s, so more refill time counts
        // as passed.
        var date = TimeService.Instance.StandardTime.AddMinutes(-3);
        StatusUtil.LAST_UNDERFILL_HEART_DATE = date;
        Do(w, Action.HeartRefillClock, "600");
        Assert.Equal(date.AddSeconds(-600), StatusUtil.LAST_UNDERFILL_HEART_DATE);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("99999999999")]
    public void AnEntryThatIsNotAWholeNumberDoesNothingAndKeepsThePanelOpen(string entry)
    {
        // The third entry has only digits but exceeds the largest int, 2147483647, so it is
        // refused like the text and the empty one.
        using var w = AtHome();
        StatusUtil.Coin = 40;
        var p = Do(w, Action.Coin, entry);
        Assert.Equal(40, StatusUtil.Coin);
        Assert.Same(p, UIKit.GetPanel<PanelPopCheat>());
    }

    // ---- stack editor ----

    [Theory]
    [InlineData(7, 3, true)]
    [InlineData(7, 4, false)]
    [InlineData(0, 10, true)]
    [InlineData(0, 11, false)]
    public void AStackHoldsAtMostTenPieces(int before, int add, bool accepted)
    {
        using var w = InLevel();
        var p = PanelPopCheat.Open()!;
        // Fills the second stack directly, past the dropdowns. The errors are cleared afterwards,
        // so only the press of Add is judged.
        p.AddPieces(1, HexagonTiledColor.Blue, before);
        w.Errors.Clear();
        // Stacks are numbered from 0, so 1 is the second one, the same that AddPieces filled.
        p.GroupAddDropdown!.Value = 1;
        p.ColorAddDropdown!.Value = (int)HexagonTiledColor.Yellow;
        p.AlternateNumCountInput!.Text = add.ToString();
        p.OnClickAdd();
        // An addition that does not fit is refused as a whole: 7 and 4 leave 7, not a stack filled
        // up to 10.
        Assert.Equal(accepted ? before + add : before, p.SecondContent!.Content.Count);
        // Each piece has one child under the stack's Rect, so what is drawn must change together
        // with the list.
        Assert.Equal(accepted ? before + add : before, p.SecondContent.Rect!.Children.Count);
        Assert.Equal(accepted ? Array.Empty<string>() : new[] { PanelPopCheat.TooManyPiecesError }, w.Errors);
        if (accepted && add > 0) Assert.Equal(HexagonTiledColor.Yellow, p.SecondContent.Content[^1].Color);
    }

    [Fact]
    public void TheColourDropdownListsThePieceColoursInColourOrder()
    {
        using var w = InLevel();
        var p = PanelPopCheat.Open()!;
        // The order matters because a colour is chosen by using its enum number as the index, as
        // the stack test does with Yellow.
        Assert.Equal(new[] { "Red", "Green", "Blue", "Yellow", "Purple", "Azure", "White", "Black" }, p.ColorAddDropdown!.Options.Select(o => o.Text));
    }

    [Fact]
    public void CreateWithOnlyTheSecondStackGivesEmptyFirstAndThirdSeats()
    {
        using var w = InLevel();
        var p = PanelPopCheat.Open()!;
        // Later pieces go on the end of the stack, so the seat must read Red, Red, Green in that
        // order.
        p.AddPieces(1, HexagonTiledColor.Red, 2);
        p.AddPieces(1, HexagonTiledColor.Green, 1);
        p.OnClickCreateAlternate();
        // Gives the panel time to close and the new stacks time to reach their seats before both
        // are read.
        w.Host.RunSeconds(1.5f);
        Assert.Null(UIKit.GetPanel<PanelPopCheat>());
        var seats = AlternateHexagonsManager.Instance.Alternates;
        Assert.Empty(seats[0].Content);
        Assert.Equal(new[] { HexagonTiledColor.Red, HexagonTiledColor.Red, HexagonTiledColor.Green }, seats[1].Content.Select(h => h.MainData.Color));
        Assert.Empty(seats[2].Content);
    }

    [Fact]
    public void CreateWithThreeEmptyStacksIsRefused()
    {
        using var w = InLevel();
        // ToArray takes the counts now. A bare Select would be evaluated at the comparison and
        // would then compare the later counts with themselves.
        var before = AlternateHexagonsManager.Instance.Alternates.Select(s => s.Content.Count).ToArray();
        var p = PanelPopCheat.Open()!;
        w.Errors.Clear();
        p.OnClickCreateAlternate();
        Assert.Equal(new[] { PanelPopCheat.AllEmptyError }, w.Errors);
        Assert.Same(p, UIKit.GetPanel<PanelPopCheat>());
        Assert.Equal(before, AlternateHexagonsManager.Instance.Alternates.Select(s => s.Content.Count));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RemoveEmptiesTheChosenStack(int group)
    {
        using var w = InLevel();
        var p = PanelPopCheat.Open()!;
        // All three stacks start with two pieces, so emptying the wrong one, or more than one,
        // fails the loop below.
        for (int g = 0; g < 3; g++) p.AddPieces(g, HexagonTiledColor.Purple, 2);
        p.GroupRemoveDropdown!.Value = group;
        p.OnClickRemove();
        for (int g = 0; g < 3; g++) Assert.Equal(g == group ? 0 : 2, p.Group(g)!.Content.Count);
    }

    // ---- target row ----

    [Fact]
    public void TheTargetRowSetsTheScoreAndRunsTheCompletionCheck()
    {
        using var w = InLevel();
        int target = w.Game.Goal!.Score;
        var p = PanelPopCheat.Open()!;
        Assert.Equal("Score", p.targetLst[0].Text);
        // One point short of the target must store the score without ending the level; the target
        // itself must end it in success.
        p.TargetInputFieldNumber!.Text = (target - 1).ToString();
        p.OnClickTargetDo();
        Assert.Equal(target - 1, w.Game.CurGoalState!.Score);
        Assert.True(w.Game.IsGameState);
        // The panel is opened again for the second entry, and its target row is filled from the
        // level still running.
        p = PanelPopCheat.Open()!;
        p.TargetInputFieldNumber!.Text = target.ToString();
        p.OnClickTargetDo();
        Assert.True(w.Game.IsState(GameState.Success));
    }

    [Fact]
    public void TheTargetRowSetsASpecialGoalsProgress()
    {
        using var w = new FlowWorld();
        var level = FlowWorld.Level(FlowWorld.OpenBoard, 0, "goal-1", new SpecialGoalGroup(5, SpecialGoal.Plate));
        w.Play(level);
        var p = PanelPopCheat.Open()!;
        // The level has a plate goal and no score entry in the list, so the number typed next goes
        // to the plates. A count of 3 leaves the level running.
        Assert.Equal(new[] { "Plate" }, p.targetLst.Select(o => o.Text));
        p.TargetInputFieldNumber!.Text = "3";
        p.OnClickTargetDo();
        Assert.Equal(3, w.Game.CurGoalState!.SpecialGoals.Single(g => g.GoalType == SpecialGoal.Plate).Count);
        Assert.True(w.Game.IsGameState);
    }

    [Fact]
    public void LoadRebuildsTheBoardWhereTheLevelShowedIt()
    {
        using var w = InLevel();
        w.Host.RunSeconds(2f);
        var map = MapManager.Instance;
        var cam = map.TiledMapMono!.TripleDCamera!;
        // Reads map.Map anew at each call but keeps the camera taken before the load. Screen
        // points are compared, so a board rebuilt in another place shows even if its cells keep
        // their rows and columns.
        Dictionary<(int, int), Vector3> OnScreen() => map.Map!.SelectMany(row => row)
            .Where(c => c is { IsValid: true })
            .ToDictionary(c => (c.Pos.X, c.Pos.Y), c => cam.WorldToScreenPoint(c.Transform.Position));
        var before = OnScreen();

        // Save comes first, since Load rebuilds the board from what it stored. Each press is made
        // on a newly opened panel.
        var p = PanelPopCheat.Open()!;
        p.OnClickSave();
        PanelPopCheat.Open()!.OnClickLoad();
        w.Host.RunFrames(1);

        var after = OnScreen();
        // Sorted on both sides because a dictionary promises no order of its keys. This also makes
        // the lookup by position below certain to find its cell.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (pos, at) in before)
            Assert.True(Vector3.Distance(at, after[pos]) < 0.5f, $"cell {pos} moved from {at} to {after[pos]}");
    }

    [Fact]
    public void ThePositionButtonLabelsEveryCellWithItsRowAndColumn()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        PanelPopCheat.Open()!.OnClickShowPos();
        w.Host.RunFrames(1);
        var map = MapManager.Instance;
        // Goes over the full grid; OfType drops the positions where GetTiled gives null, and
        // IsValid leaves only cells that belong to the board.
        var cells = Enumerable.Range(0, GameConfig.MAP_MAX_ROW)
            .SelectMany(r => Enumerable.Range(0, GameConfig.MAP_MAX_COL).Select(c => map.GetTiled(r, c)))
            .OfType<HexagonMapTiledItem>().Where(c => c.IsValid).ToList();
        // Both kinds of cell must be present, or the loop would check only one of the two places a
        // label can hang.
        Assert.Contains(cells, c => c.ContainsCluster.Count > 0);
        Assert.Contains(cells, c => c.ContainsCluster.Count == 0);
        foreach (var cell in cells)
        {
            // A stack carries the label on its top piece; a cell without pieces has one of its own.
            var label = cell.ContainsCluster.Count > 0 ? cell.ContainsCluster.Contents[^1].CellNum : cell.PosLabel;
            Assert.NotNull(label);
            Assert.True(label.SceneObject.ActiveInHierarchy);
            // Assert.Same needs LabelTexture to return one shared texture for equal text, not a
            // new one at each call.
            Assert.Same(BoardArt.LabelTexture($"({cell.Pos.X},{cell.Pos.Y})"), label.NumTxt!.Texture);
        }

        // Collected into a list before the labels are taken off: GMDisablePos sets PosLabel to
        // null, after which the label objects could not be reached to check that they are
        // inactive.
        var own = cells.Select(c => c.PosLabel).OfType<CellNumShower>().ToList();
        map.GMDisablePos();
        Assert.All(cells, c => Assert.Null(c.PosLabel));
        Assert.All(own, l => Assert.False(l.SceneObject.ActiveSelf));
    }

    [Fact]
    public void WithoutALevelTheTargetRowHasNoEntriesAndDoesNothing()
    {
        using var w = AtHome();
        var p = PanelPopCheat.Open()!;
        Assert.Empty(p.targetLst);
        p.TargetInputFieldNumber!.Text = "10";
        p.OnClickTargetDo();
        // The panel stays open, so the press ended without any action.
        Assert.Same(p, UIKit.GetPanel<PanelPopCheat>());
    }

    // ---- opening ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSectionsFollowTheGameState(bool inLevel)
    {
        using var w = inLevel ? InLevel() : AtHome();
        // Cleared first, so that the true value checked below can only come from opening the
        // panel.
        StatusUtil.CheatedUser = false;
        // The label shows the index plus one: 0 gives Lv1 and 6 gives Lv7.
        StatusUtil.CurrentClassicLevelIndex = inLevel ? 0 : 6;
        var p = PanelPopCheat.Open()!;
        Assert.True(StatusUtil.CheatedUser);
        Assert.True(p.TidyContent!.SceneObject.ActiveSelf);
        Assert.True(p.SelectGroup!.SceneObject.ActiveSelf);
        // These parts act on a running level, so they are shown only in one; NotErrorDescribe
        // below is shown in the opposite case.
        foreach (var section in new[] { p.TargetSelectGroup!.SceneObject, p.AlternateGroup!.SceneObject, p.TextLevel!.SceneObject,
                     p.BtnWin!.SceneObject, p.BtnFail!.SceneObject, p.BtnSave!.SceneObject, p.BtnLoad!.SceneObject, p.BtnShowPos!.SceneObject })
            Assert.Equal(inLevel, section.ActiveSelf);
        Assert.Equal(!inLevel, p.NotErrorDescribe!.SceneObject.ActiveSelf);
        Assert.Equal(inLevel ? "Lv1" : "Lv7", p.TextLevel.Text);
        Assert.Equal($"v{Engine.Platform.Application.Version}_{PlatformUtil.GetBuildCode()}", p.TextVersion!.Text);
        Assert.StartsWith("DeviceID: ", p.DeviceID!.Text);
        Assert.Contains(",\nUUID: ", p.DeviceID.Text);
        // The Do button waits for a number.
        Assert.False(p.SelectGroupBtnDo!.InteractableType);
        // The button reacts to the end of editing, which is raised by hand here.
        p.InputFieldNumber!.OnEndEdit.Invoke("12");
        Assert.True(p.SelectGroupBtnDo.InteractableType);
    }

    [Fact]
    public void TheFloatingButtonOpensThePanelOnceOnTheHomeScreenAndInALevel()
    {
        using var w = AtHome();
        var home = UIKit.GetPanel<PanelHome>()!;
        Assert.NotNull(home.CheatBtn);
        home.CheatBtn!.Btn!.OnClick.Invoke();
        var first = UIKit.GetPanel<PanelPopCheat>();
        Assert.NotNull(first);
        // A second press while the panel is open must leave the same instance in place.
        home.CheatBtn.Btn.OnClick.Invoke();
        Assert.Same(first, UIKit.GetPanel<PanelPopCheat>());
        // Closed before the level is entered, or the last check would be satisfied by the panel
        // opened at home.
        first!.ClosePanel();
        w.Host.RunFrames(1);

        home.EnterGame();
        w.Host.RunFrames(2);
        var game = UIKit.GetPanel<PanelGame>()!;
        Assert.NotNull(game.CheatBtn);
        game.CheatBtn!.Btn!.OnClick.Invoke();
        Assert.NotNull(UIKit.GetPanel<PanelPopCheat>());
    }

    [Fact]
    public void AProductBuildMakesNoButtonAndOpensNoDebugPanel()
    {
        bool old = TestManager.ProductBuildDefault;
        // Set before the world is made, because the flag must hold while the home screen decides
        // on its button. It is static, so the finally block puts the old value back for later
        // tests.
        TestManager.ProductBuildDefault = true;
        try
        {
            using var w = AtHome();
            Assert.True(TestManager.Instance!.Product);
            Assert.Null(UIKit.GetPanel<PanelHome>()!.CheatBtn);
            Assert.Null(PanelPopCheat.Open());
            // Any other route to the panels shows nothing either.
            UIKit.OpenPanel<PanelPopCheat>(UILevel.Panel);
            UIKit.OpenPanel<PanelPopAnalytic>(UILevel.Panel);
            UIKit.OpenPanel<PanelPopFirebase>(UILevel.Panel);
            UIKit.OpenPanel<PanelPopDeviceFit>(UILevel.Panel);
            w.Host.RunFrames(1);
            Assert.Null(UIKit.GetPanel<PanelPopCheat>());
            Assert.Null(UIKit.GetPanel<PanelPopAnalytic>());
            Assert.Null(UIKit.GetPanel<PanelPopFirebase>());
            Assert.Null(UIKit.GetPanel<PanelPopDeviceFit>());
            // A refused opening must not mark the player as a cheater, which a successful one
            // does.
            Assert.False(StatusUtil.CheatedUser);

            w.Game.InitGame<ClassicLevelData>();
            w.Host.RunFrames(2);
            Assert.Null(UIKit.GetPanel<PanelGame>()!.CheatBtn);
        }
        finally { TestManager.ProductBuildDefault = old; }
    }

    [Fact]
    public void TheViewerButtonsOpenTheViewersOverThePanel()
    {
        using var w = AtHome();
        var p = PanelPopCheat.Open()!;
        p.BtnAnalytic!.OnClick.Invoke();
        p.BtnFirebase!.OnClick.Invoke();
        p.BtnData!.OnClick.Invoke();
        Assert.NotNull(UIKit.GetPanel<PanelPopAnalytic>());
        Assert.NotNull(UIKit.GetPanel<PanelPopFirebase>());
        Assert.NotNull(UIKit.GetPanel<PanelPopDeviceFit>());
        // The viewers are added on top: the cheat panel is neither closed nor replaced by them.
        Assert.Same(p, UIKit.GetPanel<PanelPopCheat>());
    }

    [Fact]
    public void EveryPressOfTheCoordinatesButtonInANewPanelShowsTheLabels()
    {
        using var w = InLevel();
        // Twice, because the press closes the panel: hasExit must start as false in the second one
        // and not carry over from the first.
        for (int i = 0; i < 2; i++)
        {
            var p = PanelPopCheat.Open()!;
            Assert.False(p.hasExit);
            p.OnClickShowPos();
            Assert.True(p.hasExit);
            w.Host.RunFrames(1);
            Assert.Null(UIKit.GetPanel<PanelPopCheat>());
        }
    }

    // ---- clear data ----

    [Fact]
    public void ClearDataQuitsAndTheNextLaunchStartsFromDefaults()
    {
        // Not a using declaration, because the variable is given the restarted world further down;
        // the finally block disposes whichever world it holds by then.
        var w = InLevel();
        try
        {
            StatusUtil.Coin = 777;
            StatusUtil.CurrentClassicLevelIndex = 12;
            StatusUtil.HighestClassicLevelIndex = 12;
            LevelManager.Instance.SaveGame(0);
            LevelManager.Instance.TryWriteSave2File();
            // Shows that the file was there, without which its absence after the quit would prove
            // nothing. For the next file only its existence counts, so any text will do.
            Assert.True(File.Exists(GameConfig.SavePath));
            File.WriteAllText(GameConfig.IapPath, "cached");
            var prefs = Engine.Storage.PreferenceStore.Of(Engine.Core.World.Current);
            prefs.SetInt("some_pref", 3);
            prefs.Save();

            var p = PanelPopCheat.Open()!;
            p.BtnClean!.OnClick.Invoke();
            Assert.True(ToastManager.Instance.ToastShown);
            Assert.Equal(PanelPopCheat.ClearDataToast, ToastManager.Instance.Toast!.TextContent!.Text);
            // Whatever runs before the quit changes nothing on disk.
            StatusUtil.Coin = 5;
            LevelManager.Instance.SaveGame(0);
            // The quit has to come between 0.3 s and 0.6 s after the press, which leaves the toast
            // on screen for a moment.
            w.Host.RunSeconds(0.3f);
            Assert.False(w.Host.QuitRequested);
            w.Host.RunSeconds(0.3f);
            Assert.True(w.Host.QuitRequested);
            // Focus loss and quit are the moments at which unsaved values are normally written, so
            // both are run to show that the files do not come back.
            w.Host.SetFocus(false);
            w.Host.Quit();
            Assert.False(File.Exists(GameConfig.SavePath));
            Assert.False(File.Exists(GameConfig.IapPath));
            // No kept copy of the old values is left to be restored from.
            var status = StatusUtil.DefaultSettings();
            // The status file's previous copy and its kept-aside copies are checked too, since a
            // missing file could otherwise be restored from them.
            Assert.False(File.Exists(status.PreviousPath));
            Assert.Empty(Engine.Storage.AtomicFile.KeptAsideCopies(status.Path));

            w = FlowWorld.Restart(w);
            Assert.Equal(StatusConfig.Coin, StatusUtil.Coin);
            Assert.Equal(0, StatusUtil.CurrentClassicLevelIndex);
            Assert.Equal(0, StatusUtil.HighestClassicLevelIndex);
            Assert.False(StatusUtil.CheatedUser);
            Assert.Equal("", StatusUtil.AnalyticsDicStr);
            // The stored 3 is gone, so the default given in the call comes back.
            Assert.Equal(0, Engine.Storage.PreferenceStore.Of(Engine.Core.World.Current).GetInt("some_pref", 0));
            Assert.Null(LevelManager.Instance.GetSave());
            Assert.False(File.Exists(GameConfig.IapPath));
        }
        finally { w.Dispose(); }
    }
}
