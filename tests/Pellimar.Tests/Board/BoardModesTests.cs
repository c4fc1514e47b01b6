/*
 * Exercises the board's modes through MapManager: camera sizes, counter-rotated decorations, the
 * layers used for swapping and guiding, tutorial locks, and pausing or stopping. The second class
 * checks which special cores HexagonCoreMergeManager gives a same-colour group. Its Plan helper
 * refreshes the simulation grid, collects the group around a cell and then asks for the cores; the
 * order matters, because the group is made of simulation cells and the core check takes the group
 * and its total.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class BoardModesTests
{
    /// <summary>
    /// Records the last angle and the number of calls, so a test can tell what a rotation passed on
    /// and whether it reached the decoration at all.
    /// </summary>
    private sealed class Deco : IRotateble
    {
        public Vector3 Last;
        public int Calls;
        public void Rotate(Vector3 euler) { Last = euler; Calls++; }
        public void ResetRotate() { }
    }

    [Fact]
    public void Camera_sizes_come_from_the_layout_and_interpolate_between_directions()
    {
        using var f = new BoardFixture();
        var level = BoardDriver.ParseLevel("_ _");
        // The spread here is 7 - 6 = 1, so the layout does not count as special and the sizes
        // match the call with both flags false.
        float[] lengths = { 6, 6.5f, 7, 6, 6.5f, 7 };
        for (int d = 0; d < 6; d++) level.RadiosLenghtInfo![(HexagonRadiusDirection)d] = lengths[d];
        Assert.True(f.Driver.Start(level));
        var map = MapManager.Instance;
        float s0 = map.DirMaxRow[HexagonRadiusDirection.Radius0].CameraSize;
        float s60 = map.DirMaxRow[HexagonRadiusDirection.Radius60].CameraSize;
        Assert.Equal(GameUtil.GetCameraSize(6, false, false), s0);
        // 30 degrees lies midway between the directions 0 and 60 and gets the mean of their sizes.
        // 360 wraps round to 0.
        Assert.Equal((s0 + s60) / 2, GameUtil.Radius2CameraSize(30), 4);
        Assert.Equal(s0, GameUtil.Radius2CameraSize(360), 4);
        map.MapFitSizeFactor = 1.5f;
        // The fit factor takes effect when a size is asked for; the sizes per direction are not
        // computed again in between.
        Assert.Equal(s0 * 1.5f, GameUtil.Radius2CameraSize(0), 4);
        // A spread of more than 3.5 between the shortest and longest extent counts as special.
        level.RadiosLenghtInfo![HexagonRadiusDirection.Radius0] = 4;
        level.RadiosLenghtInfo[HexagonRadiusDirection.Radius60] = 8;
        // The extents 4 and 8 now give a spread of 4. The stored sizes date from the start of the
        // level, so they must be computed again before the check.
        map.GetCameraSizeMap(level);
        Assert.Equal(GameUtil.GetCameraSize(4, false, true), map.DirMaxRow[HexagonRadiusDirection.Radius0].CameraSize);
    }

    [Fact]
    public void Landscape_canvas_uses_the_base_size()
    {
        // The aspect hook is static and shared with other tests, so it is put back even when an
        // assert fails.
        var old = GameUtil.CanvasAspect;
        try
        {
            GameUtil.CanvasAspect = () => 1.5f;
            // The extent of 20 gives a smaller size than the extent of 1, so on this canvas a
            // longer board does not ask for a larger view.
            Assert.Equal(7.8f, GameUtil.GetCameraSize(20, false, false));
            Assert.Equal(8.4f, GameUtil.GetCameraSize(1, true, true));
        }
        finally { GameUtil.CanvasAspect = old; }
    }

    [Fact]
    public void Extremes_and_counter_rotated_decorations()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _ _\n_ _ _"));
        var map = MapManager.Instance;
        map.GetTallestAndShortestPos(out var top, out var bottom);
        // Row 0, column 0 is the lowest (met first among equals); row 1, column 1 the highest.
        Assert.Equal(f.Driver.Cell(0, 0).Transform.Position.Y - 0.8725f, bottom.Y, 4);
        Assert.Equal(f.Driver.Cell(1, 1).Transform.Position.Y + 0.8725f, top.Y, 4);
        Assert.True(map.GetFarthestDis() > 1f);

        f.Driver.Root.MapRoot.LocalEulerAngles = new Vector3(0, 0, 120);
        var deco = new Deco();
        map.AddRotateCell(deco);
        map.AddRotateCell(deco);
        // Adding a decoration turns it at once against the map root, here by -120 for a root at
        // 120. The second add is ignored, so there is still one call.
        Assert.Equal(1, deco.Calls);
        Assert.Equal(-120f, deco.Last.Z, 3);
        map.RotateCells(new Vector3(0, 0, -60));
        // RotateCells passes the given angle on as it is, without regard to the root's own 120.
        Assert.Equal(-60f, deco.Last.Z, 3);
        map.RemoveRotateCell(deco);
        map.RotateCells(Vector3.Zero);
        // One call came from adding and one from the first RotateCells; after removal nothing more
        // arrives.
        Assert.Equal(2, deco.Calls);
    }

    [Fact]
    public void Swap_mode_lifts_only_the_bottom_piece_of_occupied_cells()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r2 _ b\ng3 . _"));
        MapManager.Instance.OnSwapModeOpen();
        var lifted = MapManager.Instance.Map!.SelectMany(r => r).SelectMany(c => c.ContainsCluster.Contents)
            .Count(p => p.SceneObject.Layer == BoardLayers.Swap);
        // The three stacks hold 2 + 1 + 3 = 6 pieces, but one is lifted from each. Contents[0] is
        // the bottom piece.
        Assert.Equal(3, lifted);
        Assert.Equal(BoardLayers.Swap, f.Driver.Cell(1, 0).ContainsCluster.Contents[0].SceneObject.Layer);
        MapManager.Instance.OnSwapModeClose();
        Assert.All(f.Driver.Cell(1, 0).ContainsCluster.Contents, p => Assert.Equal(BoardLayers.Normal, p.SceneObject.Layer));
    }

    [Fact]
    public void Tutorial_locks_and_guide_layers()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r2 _ b\ng3 . _"));
        var map = MapManager.Instance;
        // The list names the cells to leave open, so one position leaves 56 - 1 = 55 locked.
        map.LockOther(new List<PosIndex> { new(2, 3) });
        Assert.Equal(55, map.Map!.SelectMany(r => r).Count(c => c.TutorialLocked));
        // A tutorial-locked cell counts as playable whatever its type.
        Assert.True(f.Driver.Cell(1, 1).IsValuedEmptyTiled);
        map.UnlockAll();
        Assert.Equal(0, map.Map!.SelectMany(r => r).Count(c => c.TutorialLocked));

        var guided = new List<PosIndex> { new(0, 0) };
        map.SetPropUnlockMode(guided);
        Assert.All(f.Driver.Cell(0, 0).ContainsCluster.Contents, p => Assert.Equal(BoardLayers.PropUnlock, p.SceneObject.Layer));
        map.QuitPropUnlockMode();
        // Quitting empties the very list that was passed in, so a caller must not hand over one it
        // still needs.
        Assert.Empty(guided);
        Assert.All(f.Driver.Cell(0, 0).ContainsCluster.Contents, p => Assert.Equal(BoardLayers.Normal, p.SceneObject.Layer));
    }

    [Fact]
    public void Stop_pause_and_wake_reach_the_cells_and_the_root()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _"));
        var map = MapManager.Instance;
        map.ForcePauseStateMachine();
        Assert.True(f.Driver.Root.IsPaused);
        Assert.Equal(TiledMapRoot.OperationState.Lock, f.Driver.Root.State);
        map.AwakeStateMachine();
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Driver.Root.State);
        // A pause can be undone by waking the machine, as above. A stop puts the cell in state
        // None, where a drop is turned down.
        map.ForceStopStateMachine();
        Assert.True(f.Driver.Cell(0, 0).IsTiledState(HexagonMapTiledItem.TiledState.None));
        Assert.False(f.Driver.Drop(0, 1, "r")); // a stopped cell takes no stack
    }
}

[Collection("World")]
public class SpecialCoreTests
{
    private static (List<SimpleHexagonTiled> g, List<SpecialCore> cores) Plan(BoardFixture f, int r, int c)
    {
        var planner = HexagonCoreMergeManager.Instance;
        planner.GetSimulateMap(null);
        // FindSameColor fills in the total of pieces over the group, which starts at 0. The core
        // check needs it for the threshold of ten and adds its picks to the cores list.
        int total = 0;
        var g = planner.FindSameColor(new PosIndex(r, c), ref total).ToList();
        var cores = new List<SpecialCore>();
        planner.PrioritySpecialCoreCheck(total, g, cores);
        return (g, cores);
    }

    [Fact]
    public void No_cores_below_ten_and_one_for_plate_cage_and_bomb_box_together()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P1:_ r4 r4 M2:_\n_ _ _ _", 100, new SpecialGoalGroup(3, SpecialGoal.Plate)));
        // 4 + 4 = 8 pieces fall short of ten. The two pushed below make 4 + 6 = 10, and the plate
        // core then stands for the bomb box beside the group as well.
        Assert.Empty(Plan(f, 0, 1).cores);
        f.Driver.Cell(0, 2).PushItem(HexagonTiledColor.Red);
        f.Driver.Cell(0, 2).PushItem(HexagonTiledColor.Red);
        var cores = Plan(f, 0, 1).cores;
        Assert.IsType<PlateSpecialCore>(Assert.Single(cores));
    }

    [Fact]
    public void A_met_plate_goal_gives_no_plate_core_but_a_bomb_box_always_counts()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P1:_ r5 r5 M2:_\n_ _ _ _", 100));
        // The group has its 5 + 5 = 10 pieces, but no plate goal is set, so the plate at (0,0)
        // gives nothing. The bomb box needs no goal.
        Assert.IsType<BombBoxSpecialCore>(Assert.Single(Plan(f, 0, 1).cores));
    }

    [Fact]
    public void Cores_run_from_the_highest_priority_down()
    {
        using var f = new BoardFixture();
        // (1,1) dice beside the cage at (0,1); goals for score and cage are open.
        Assert.True(f.Start("_ C1:_ _ _\n_ D:r5 r5 _\n_ _ _ _", 100, new SpecialGoalGroup(1, SpecialGoal.Cage)));
        var cores = Plan(f, 1, 1).cores;
        // Priority sets the order, not position: the cage comes first although the dice lies on
        // the very cell the group starts from.
        Assert.Equal(new[] { EnSpecialCore.Cage, EnSpecialCore.Dice }, cores.Select(c => c.Type));
    }

    [Fact]
    public void Tied_cannon_candidates_narrow_the_list_and_decide_nothing()
    {
        using var f = new BoardFixture();
        // (0,0) touches one cannon, (0,1) and (0,2) two each.
        Assert.True(f.Start("r4 r3 r3 X:_\nX:_ _ X:_ _", 100, new SpecialGoalGroup(1, SpecialGoal.Fireworks)));
        var (g, cores) = Plan(f, 0, 0);
        var cannon = Assert.IsType<CannonSpecialCore>(Assert.Single(cores));
        var select = new List<CalculateTiledInfo>();
        bool decided = cannon.GetBetter(g, select, out _);
        // The second and third cells tie at two cannons and the first drops out with one. With two
        // candidates left, GetBetter returns false but still reports them in select, as indexes
        // into the group.
        Assert.Equal(new[] { 1, 2, 2 }, g.Select(s => s.GetEntries(EnSpecialCore.Cannon)!.Count));
        Assert.False(decided);
        Assert.Equal(new[] { 1, 2 }, select.Select(e => e.Idx));
    }

    [Fact]
    public void A_single_dice_cell_in_the_group_is_the_landing()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r5 D:r3 r2 _\n_ _ _ _", 100));
        var (g, cores) = Plan(f, 0, 0);
        var dice = Assert.IsType<DiceSpecialCore>(Assert.Single(cores));
        // The result is an index into the group and not a board position, so it is looked up in g.
        Assert.True(dice.GetBetter(g, new List<CalculateTiledInfo>(), out int idx));
        Assert.Equal(new PosIndex(0, 1), g[idx].Pos);
    }
}
