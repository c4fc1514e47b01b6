/*
 * Checks the board grid through MapManager: how cells are linked and placed, what starting or
 * clearing a level does to the map, which layouts are refused, and what the simulation grid
 * records. The second class puts questions to a loaded map: free cells, stability, colour groups
 * and the sums around a free cell. Each test builds its own fixture and then reads the singletons.
 * Sharing the World collection keeps these classes from running in parallel over that common
 * state.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class BoardGridTests
{
    /// <summary>
    /// Eight rows of seven playable cells fill the whole board, so a neighbour can be missing only
    /// because the board ends there.
    /// </summary>
    private static readonly string Full = string.Join("\n", Enumerable.Repeat("_ _ _ _ _ _ _", 8));

    /// <summary>
    /// Link order is kept, because the tests compare the sequence and not just the set. Each cell
    /// prints as row then column, one digit each.
    /// </summary>
    private static string Neighbors(HexagonMapTiledItem cell) => string.Join(" ", cell.NeighborTileds.Select(n => $"{n.Pos.X}{n.Pos.Y}"));

    /// <summary>
    /// Neighbours off the board are left out and the rest keep their order. For (7,1) the cell
    /// above and both upper neighbours would lie in row 8, so the list starts at the lower right
    /// with 72.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "43 44 34 23 32 42")] // odd column: the upper neighbours share the row above
    [InlineData(3, 2, "42 33 23 22 21 31")] // even column: the lower neighbours share the row below
    [InlineData(0, 0, "10 01")]
    [InlineData(7, 1, "72 61 70")]
    public void Neighbours_are_linked_clockwise_from_the_cell_above(int r, int c, string expected)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(Full));
        Assert.Equal(expected, Neighbors(f.Driver.Cell(r, c)));
        // The simulation grid is linked the same way.
        HexagonCoreMergeManager.Instance.GetSimulateMap(null);
        var sim = MapManager.Instance.SimulateMap![r][c];
        Assert.Equal(expected, string.Join(" ", sim.Neighbors.Select(n => $"{n.RowIndex}{n.ColIndex}")));
    }

    [Fact]
    public void Cells_stand_around_the_first_centre_cell()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(Full));
        Assert.Equal(new Vector3(0, 0, -0.13f), f.Driver.Cell(3, 3).Transform.LocalPosition);
        // From centre (3,3), one column to the right adds 1.5 to x, and going from an odd to an
        // even column lowers y by half a row, 0.8725. One row up adds the full 1.745.
        AssertNear(new Vector3(1.5f, -0.8725f, -0.13f), f.Driver.Cell(3, 4).Transform.LocalPosition);
        AssertNear(new Vector3(0, 1.745f, -0.13f), f.Driver.Cell(4, 3).Transform.LocalPosition);

        var two = new List<PosIndex> { new(3, 2), new(4, 2) };
        // With two centre cells one row apart the origin falls midway between them, so each ends
        // up half of 1.745 away, one below and one above.
        var off = MapManager.CenterOffset(two);
        AssertNear(new Vector3(0, -0.8725f, -0.13f), MapManager.CellLocalPosition(3, 2, two[0], off));
        AssertNear(new Vector3(0, 0.8725f, -0.13f), MapManager.CellLocalPosition(4, 2, two[0], off));
    }

    private static void AssertNear(Vector3 want, Vector3 got)
    {
        // Positions are sums of float offsets, so they are compared by distance and not bit for
        // bit.
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} != {got}");
    }

    [Fact]
    public void Empty_positions_take_part_in_nothing_and_cores_are_listed_once_in_scan_order()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("D:_ . C2:_ _\n_ D:_ _ _"));
        // The gap at (0,1) is checked from both sides: it links to nothing, and its neighbour
        // (0,0) does not link to it. The core list below meets the dice at (0,0), then the cage at
        // (0,2); the second dice at (1,1) adds no entry.
        Assert.Empty(f.Driver.Cell(0, 1).NeighborTileds);
        Assert.DoesNotContain(f.Driver.Cell(0, 1), f.Driver.Cell(0, 0).NeighborTileds);
        Assert.Equal(new[] { EnSpecialCore.Dice, EnSpecialCore.Cage }, MapManager.Instance.CurMapCoreLst);
    }

    [Fact]
    public void A_second_level_reuses_the_cells_and_clearing_returns_them()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _"));
        Assert.True(f.Start("_ g2"));
        // 56 is 8 rows by 7 columns. The count is the same after a second start and after a clear
        // and a third start, so later levels are built from returned cells.
        Assert.Equal(56, BoardObjectPools.Current.CellsMade);
        Assert.Equal("g2", BoardDriver.StackText(f.Driver.Cell(0, 1)));
        // Only the two green pieces count; the red one from the first level is gone.
        Assert.Equal(2, MapManager.Instance.HexagonsCount);
        MapManager.Instance.ClearMap();
        Assert.False(MapManager.Instance.MapValid);
        Assert.Null(MapManager.Instance.GetTiled(0, 0));
        Assert.True(f.Start("b _"));
        Assert.Equal(56, BoardObjectPools.Current.CellsMade);
    }

    /// <summary>
    /// Each entry spoils one thing in a level that is otherwise fine. The 7 by 7 grid lacks a row,
    /// RowIndex 5 contradicts the slot [0, 0], and a centre in row 8 lies one past the last row, 7.
    /// </summary>
    public static TheoryData<string, Action<LevelData>> BadLevels => new()
    {
        { "short grid", l => l.HexagonTiles = new HexagonMapTiled[7, 7] },
        { "missing cell", l => l.HexagonTiles![2, 3] = null! },
        { "bad type", l => l.HexagonTiles![0, 0].TiledType = (HexagonMapTiledType)42 },
        { "bad colour", l => l.HexagonTiles![0, 0].HexagonsHeapPreset = new() { new((HexagonTiledColor)8) } },
        { "misplaced cell", l => l.HexagonTiles![0, 0].RowIndex = 5 },
        { "no centre", l => l.CenterIndex!.Clear() },
        { "centre off the board", l => l.CenterIndex![0] = new PosIndex(8, 0) },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_malformed_layout_is_refused_without_building(string name, Action<LevelData> spoil)
    {
        using var f = new BoardFixture();
        var level = BoardDriver.ParseLevel("r _");
        spoil(level);
        // RefreshMap is called directly, so the refusal comes from the map itself and not from the
        // driver. The case name is the assert message, which tells the failing entry apart.
        Assert.False(MapManager.Instance.RefreshMap(level), name);
        Assert.False(MapManager.Instance.MapValid);
    }

    [Fact]
    public void Simulation_cells_list_the_blockers_that_act_on_them()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P1:_ _ P2:_\nD:r . _"));
        HexagonCoreMergeManager.Instance.GetSimulateMap(null);
        var sim = MapManager.Instance.SimulateMap!;
        Assert.True(sim[1][0].IsValidDice);
        // (0,1) meets (0,2) before (0,0) in its neighbour order; the dice next to it is no neighbour blocker.
        var plates = sim[0][1].SpecialNeighborsDic[EnSpecialCore.Plate];
        // Column 1 is odd, so clockwise from above the links of (0,1) run 12, 02, 00, 10, with the
        // gap at (1,1) left out. That puts the plate with 2 ahead of the plate with 1.
        Assert.Equal(new[] { 2, 1 }, plates.Select(p => p.Param));
        Assert.False(sim[0][1].IsValidDice);
        // The same cell was a valid dice in the first simulation; the lock is what changed before
        // the second.
        f.Driver.Cell(1, 0).Lock();
        HexagonCoreMergeManager.Instance.GetSimulateMap(null);
        Assert.False(sim[1][0].IsValidDice);
        // A cell taken from the pool must carry over no links, pieces or blocker lists from an
        // earlier simulation. It is pushed back afterwards so the test does not keep it.
        var popped = SimulateMapPool.Pop();
        Assert.Empty(popped.Neighbors);
        Assert.Equal(0, popped.ContainsCluster.Count);
        Assert.Empty(popped.SpecialNeighborsDic);
        SimulateMapPool.Push(popped);
    }
}

[Collection("World")]
public class BoardQueryTests
{
    [Fact]
    public void Free_cells_are_playable_empty_cells_only()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _ _ L:_ S30:_ P1:_ r"));
        // Starting at -1 shows that the count is written and not added to: adding would give 2.
        int n = -1;
        MapManager.Instance.GetMapStatus(ref n);
        Assert.Equal(3, n);
        MapManager.Instance.ClearMap();
        int kept = 9;
        // With no map loaded the ref argument is left untouched, so callers keep the value they
        // passed in.
        MapManager.Instance.GetMapStatus(ref kept);
        Assert.Equal(9, kept);
    }

    /// <summary>
    /// rb has two runs and grb has three, so (1,0) is named in the first case. In the second, (0,0)
    /// and (1,0) both have three, and the one met first is kept.
    /// </summary>
    [Theory]
    [InlineData("rb r _ _\ngrb g _ _", 1, 0)] // the unstable cell with more runs is named
    [InlineData("grb r _ _\ngrb rb _ _", 0, 0)] // equal runs: the earlier cell stays
    public void Board_stability_names_the_most_layered_unstable_cell(string grid, int row, int col)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(grid));
        Assert.False(MapManager.Instance.IsTilesMapStable(out var first));
        Assert.Equal(new PosIndex(row, col), first!.Pos);
    }

    [Fact]
    public void A_stack_beside_blockers_and_gaps_is_stable()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r . P1:r _\n_ _ _ _"));
        // The reds at (0,0) and (0,2) do not touch. The gap at (0,1) is linked to nothing, which
        // leaves the empty cell (1,0) as the only neighbour of (0,0).
        Assert.True(GameUtil.IsStable(f.Driver.Cell(0, 0)));
        Assert.True(MapManager.Instance.IsTilesMapStable(out _));
    }

    [Fact]
    public void Connectivity_groups_and_fake_empty_cells()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r10 _ g2 _ _ _ _\n_ _ b2r _ b3 _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\ny2 y _ _ _ _ _"));
        var map = MapManager.Instance;
        map.GetMapInterfaceData();
        Assert.True(map.IsFakeEmptyTiled(f.Driver.Cell(0, 0))); // a lone single run of ten
        Assert.False(map.IsFakeEmptyTiled(f.Driver.Cell(1, 2))); // two runs never
        Assert.True(map.IsFakeEmptyTiled(f.Driver.Cell(4, 0))); // a same-colour pair
        int count = 0;
        // A cell without a same-colour neighbour gives null, not a list of one. The count is
        // passed by ref, so it is set to 0 again before the next call, where the pair y2 and y
        // gives two cells and 2 + 1 = 3 pieces.
        Assert.Null(map.FindSameColorLst(f.Driver.Cell(0, 2), ref count));
        count = 0;
        Assert.Equal(2, map.FindSameColorLst(f.Driver.Cell(4, 0), ref count)!.Count);
        Assert.Equal(3, count);
    }

    [Fact]
    public void A_free_cell_sums_the_runs_of_one_colour_around_it()
    {
        using var f = new BoardFixture();
        // (1,1) free, its neighbours: (2,1) r, (2,2) b, (1,2) r2
        Assert.True(f.Start("_ _ _ _\n_ _ r2 _\n_ r b _"));
        var map = MapManager.Instance;
        map.GetMapInterfaceData();
        var rec = map.GreaterOrEqualsTwoColorLst.Single(e => e.Caster == f.Driver.Cell(1, 1));
        // Red adds up over two cells, 1 + 2 = 3, while blue has the single piece at (2,2). Two
        // colours put the cell in the lists for at least one and at least two, but not in the one
        // for three.
        Assert.Equal(new[] { (1, HexagonTiledColor.Blue), (3, HexagonTiledColor.Red) }, rec.NeiCellMap.Select(e => (e.Count, e.Color)));
        Assert.Contains(rec, map.GreaterOrEqualsOneColorLst);
        Assert.DoesNotContain(rec, map.GreaterOrEqualsThreeColorLst);
    }
}
