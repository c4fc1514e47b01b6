/*
 * Checks how the merge planner chooses the stack a colour group gathers on, and the colour counts
 * MapManager derives from the board. The planner works on a simulated map, so GetSimulateMap has
 * to run after a board change and before a query; Group does both in that order. Landing
 * candidates and answers are indexes into the group list, not board positions, so tests go through
 * g[idx].Pos to name a cell.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class LandingScoreTests
{
    /// <summary>
    /// Rebuilds the simulated map first, so the group reflects stacks and priorities changed since
    /// the board started. The total that FindSameColor reports is not needed here.
    /// </summary>
    private static List<SimpleHexagonTiled> Group(int r, int c)
    {
        var planner = HexagonCoreMergeManager.Instance;
        planner.GetSimulateMap(null);
        int total = 0;
        return planner.FindSameColor(new PosIndex(r, c), ref total).ToList();
    }

    /// <summary>
    /// Makes every member of the group a candidate, with Idx equal to its place in the list.
    /// </summary>
    private static List<CalculateTiledInfo> All(List<SimpleHexagonTiled> g) =>
        Enumerable.Range(0, g.Count).Select(i => new CalculateTiledInfo(i)).ToList();

    [Fact]
    public void Pure_scorer_picks_the_latest_drop_when_no_candidate_sees_its_colour_buried()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r r r _\n_ _ _ _"));
        // Two cells share the highest priority, so the result also shows how a tie is broken.
        f.Driver.Cell(0, 1).Priority = 5;
        f.Driver.Cell(0, 2).Priority = 5;
        var g = Group(0, 0);
        var planner = HexagonCoreMergeManager.Instance;
        int idx = planner.GetBetterPureLandingIdx(g, All(g), -1);
        Assert.Equal(new PosIndex(0, 1), g[idx].Pos); // first of the two most recent
        // With no candidates the scorer answers index 0 instead of failing.
        Assert.Equal(0, planner.GetBetterPureLandingIdx(g, new List<CalculateTiledInfo>(), -1));
    }

    [Fact]
    public void Pure_scorer_prefers_a_stack_beside_buried_pieces_of_its_colour_and_lets_a_later_tie_win()
    {
        using var f = new BoardFixture();
        // (0,0) and (0,2) each touch a stack with red buried under blue: equal counts, the later wins.
        Assert.True(f.Start("r r r _\nrb _ rb _"));
        var g = Group(0, 1);
        var planner = HexagonCoreMergeManager.Instance;
        var cands = All(g);
        int idx = planner.GetBetterPureLandingIdx(g, cands, -1);
        // The scorer writes SimilarCount into the candidates it is given, so the same list is read
        // back after the call.
        Assert.All(cands, e => Assert.True(e.SimilarCount >= 1));
        var best = cands.Where(e => e.SimilarCount == cands.Max(x => x.SimilarCount)).ToList();
        // The expected index comes from those counts: among equal maxima the last candidate wins,
        // unlike the priority tie, where the first does.
        Assert.Equal(best[^1].Idx, idx);
    }

    [Fact]
    public void A_colour_under_a_run_no_neighbour_can_take_is_not_accessible()
    {
        using var f = new BoardFixture();
        // (1,0) holds red under green; no neighbour shows green, so the red cannot be dug out.
        Assert.True(f.Start("r _ _\nrg _ _"));
        var planner = HexagonCoreMergeManager.Instance;
        planner.GetSimulateMap(null);
        var sim = MapManager.Instance.SimulateMap!;
        int count = 0, valid = 0;
        planner.RelativeCounter(sim[0][0], ref count, ref valid);
        // One neighbour holds buried red, and none of it can be reached.
        Assert.Equal((1, 0), (count, valid));
        // With a green stack beside it the red becomes reachable.
        f.Driver.Cell(1, 1).PushItem(HexagonTiledColor.Green);
        // The map is built again so the counter can see the pushed green, and both counters
        // restart at zero so nothing of the first call carries over.
        planner.GetSimulateMap(null);
        count = 0; valid = 0;
        planner.RelativeCounter(sim[0][0], ref count, ref valid);
        Assert.Equal((1, 1), (count, valid));
    }

    [Fact]
    public void Mixed_scorer_never_answers_the_excepted_anchor()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("gr br yr _\n_ _ _ _"));
        var g = Group(0, 0);
        // All three stacks show red on top over different colours, so they form one group, and
        // index 0 is barred as the landing place.
        Assert.Equal(3, g.Count);
        Assert.NotEqual(0, HexagonCoreMergeManager.Instance.GetBetterMotleyLandingIdx(g, 0));
    }

    [Fact]
    public void Collection_moves_come_from_the_far_ends_first()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _ _ _\n_ r _ _\n_ r _ _"));
        // The pushed red links (0,0) with the column below and becomes the anchor that the moves
        // lead to.
        f.Driver.Cell(0, 1).PushItem(HexagonTiledColor.Red);
        var g = Group(0, 1);
        var moves = HexagonCoreMergeManager.Instance.CollectSameColor(g[0], g);
        // (2,1) lies two steps from the anchor, so it moves onto (1,1) before (1,1) moves on; the
        // other order would leave its pieces behind.
        Assert.Equal("21>11 11>01 00>01", string.Join(" ", moves.Select(m => $"{m.From.X}{m.From.Y}>{m.To.X}{m.To.Y}")));
        Assert.All(moves, m => Assert.Equal(HexagonTiledColor.Red, m.Color));
    }

    [Fact]
    public void Merge_counts_keep_the_largest_per_colour()
    {
        using var f = new BoardFixture();
        // Red 4 beside a free cell at one end, red 2 + red 4 around another free cell later on.
        Assert.True(f.Start("r4 _ . . r2 _ r4\n. . . . . . ."));
        var map = MapManager.Instance;
        map.GetMapInterfaceData();
        var max = map.GetConnectColorMaxCountMap();
        var red = Assert.Single(max, e => e.Color == HexagonTiledColor.Red);
        // The free cells see 4 and 2 + 4 = 6 reds. The counts are not added up to 10: one entry
        // remains for red, holding the larger.
        Assert.Equal(6, red.Count);
    }

    [Fact]
    public void Neighbour_info_sums_run_counts_of_other_colours_around_free_cells()
    {
        using var f = new BoardFixture();
        // Target (0,0) red; its free neighbour (0,1) touches two blue stacks with 2 and 3 runs.
        Assert.True(f.Start("r _ gb\n. rgb ."));
        var map = MapManager.Instance;
        map.GetMapInterfaceData();
        var info = map.GetTarConnectNeighborsInfo(f.Driver.Cell(0, 0));
        var list = info[f.Driver.Cell(0, 1)];
        // Runs are counted, not pieces of blue: the stack gb has 2 and rgb has 3, which makes 5.
        Assert.Equal(5, Assert.Single(list, e => e.Color == HexagonTiledColor.Blue).Count);
    }
}
