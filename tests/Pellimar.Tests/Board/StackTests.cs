/*
 * Checks that a stack's runs of equal colour (Cluster) keep in step with its single pieces
 * (Contents), bottom first, through every listed operation. Stacks are written as text, parsed by
 * BoardDriver and turned back into text by Runs for comparison. The last test takes a live stack
 * from a board cell and copies it into the simulated kind.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>The simulated stack shares its run logic with the live one; both are checked here.</summary>
[Collection("World")]
public class StackTests
{
    private static SimpleHexagonCluster Simple(string stack)
    {
        var s = new SimpleHexagonCluster();
        foreach (var t in BoardDriver.ParseStack(stack)) s.Add(t);
        return s;
    }

    private static string Runs(HexagonClusterBase s) =>
        string.Join(",", s.Cluster.Select(r => $"{BoardDriver.LetterOf(r.Color)}{r.Count}"));

    /// <summary>
    /// The runs must add up to the piece count, neighbouring runs must differ in colour, and i
    /// walks on through the pieces across all runs: for r2,b1,r1 it checks pieces 0 and 1, then 2,
    /// then 3.
    /// </summary>
    private static void AssertInvariants(SimpleHexagonCluster s)
    {
        Assert.Equal(s.Count, s.Cluster.Sum(r => r.Count));
        int i = 0;
        for (int k = 0; k < s.Cluster.Count; k++)
        {
            if (k > 0) Assert.NotEqual(s.Cluster[k - 1].Color, s.Cluster[k].Color);
            for (int n = 0; n < s.Cluster[k].Count; n++) Assert.Equal(s.Cluster[k].Color, s.Contents[i++].Color);
        }
    }

    /// <summary>
    /// Removing the blue from "rrbr" must join the reds around it into r3. Index 4 lies past the
    /// last piece and changes nothing, and added reds lengthen the top run instead of starting a
    /// new one.
    /// </summary>
    public static TheoryData<string, Action<SimpleHexagonCluster>, string> Operations => new()
    {
        { "rrbr", _ => { }, "r2,b1,r1" },
        { "rrbr", s => s.RemoveTop(), "r2,b1" },
        { "rrbr", s => s.RemoveAt(2), "r3" },
        { "rrbr", s => s.RemoveAt(4), "r2,b1,r1" },
        { "rrbr", s => s.RemoveRange(new() { new(HexagonTiledColor.Blue) }), "r3" },
        { "rrbr", s => s.AddRange(BoardDriver.ParseStack("r2g")), "r2,b1,r3,g1" },
        { "rrbr", s => s.Clear(), "" },
        { "_", s => s.RemoveTop(), "" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Runs_follow_the_pieces_after_every_operation(string stack, Action<SimpleHexagonCluster> op, string runs)
    {
        var s = Simple(stack);
        op(s);
        Assert.Equal(runs, Runs(s));
        AssertInvariants(s);
    }

    /// <summary>
    /// Only the top run counts: b2r9 holds eleven pieces but just nine reds on top, so it stays.
    /// </summary>
    [Theory]
    [InlineData("_", false, HexagonTiledColor.NotValidColor)]
    [InlineData("b2r9", false, HexagonTiledColor.Red)]
    [InlineData("b2r10", true, HexagonTiledColor.Red)]
    [InlineData("r12", true, HexagonTiledColor.Red)]
    public void Removable_only_with_ten_or_more_on_top(string stack, bool killable, HexagonTiledColor top)
    {
        var s = Simple(stack);
        Assert.Equal(killable, s.IsKillable);
        Assert.Equal(top, s.TopColor);
    }

    [Fact]
    public void Top_list_is_a_copy_and_index_is_checked()
    {
        var s = Simple("rrb2");
        var top = s.GetTopColorLst()!;
        top.Clear();
        Assert.Equal(4, s.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Item(4));
        Assert.Null(Simple("_").GetTopColorLst());
    }

    [Fact]
    public void Live_stack_hands_out_its_top_run_and_copies_into_the_simulation()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("rrbr _"));
        var live = f.Driver.Cell(0, 0).ContainsCluster;
        var sim = new SimpleHexagonCluster();
        // The argument is the source: this fills sim from the live stack.
        sim.CopyTo(live);
        Assert.Equal("r2,b1,r1", Runs(sim));
        var top = live.RemoveOutTop()!;
        Assert.Single(top);
        Assert.Equal("r2,b1", Runs(live));
        live.Clear();
        Assert.Null(live.RemoveOutTop());
    }
}
