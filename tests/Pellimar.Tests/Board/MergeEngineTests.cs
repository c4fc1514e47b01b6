using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class MergeEngineTests
{
    /// <summary>A board, a drop, the plan made at the landing, the board after settling and the score.</summary>
    public sealed record MergeCase(string Name, string Grid, int TargetScore, int Row, int Col, string Stack,
        string Plan, string Final, int Score, SpecialGoal[]? Goals = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<MergeCase> Cases => new()
    {
        // A fresh single-colour drop on a roomy board takes every other stack of its group.
        new("pure drop, roomy board",
            "r3 _ _ _\n_ r2 _ _\n_ _ _ _", 100, 0, 1, "r4",
            "11>01 00>01", "_ r9 _ _\n_ _ _ _\n_ _ _ _", 0),
        // The same group with one free cell left: the pure rules choose an older stack instead.
        new("pure drop, crowded board",
            "r3 _ g\ny r2 .", 100, 0, 1, "r4",
            "00>01 01>11", "_ _ g\ny r9 .", 0),
        // Pieces flow from the far end of the walk towards the landing stack.
        new("chain: far end first",
            "r _ _ _\n_ r _ _\n_ r _ _\n_ _ _ _", 100, 0, 1, "r",
            "21>11 11>01 00>01", "_ r4 _ _\n_ _ _ _\n_ _ _ _\n_ _ _ _", 0),
        // Ten on top is cleared and scored; the run below stays.
        new("merge reaches ten",
            "b2r5 _ _ _\n_ _ _ _", 100, 0, 1, "r5",
            "00>01", "b2 _ _ _\n_ _ _ _", 10),
        // Nine on top stays.
        new("nine stays",
            "b2r4 _ _ _\n_ _ _ _", 100, 0, 1, "r5",
            "00>01", "b2 r9 _ _\n_ _ _ _", 0),
        // Crowded, mixed drop: its top leaves when the colour below it has a match nearby...
        new("crowded mixed drop uncovers a match",
            "g2 _ r2\ny . .", 100, 0, 1, "gr",
            "01>02", "_ g3 r3\ny . .", 0),
        // ... and stays to receive otherwise.
        new("crowded mixed drop keeps its top",
            "b2 _ r2\ny . .", 100, 0, 1, "gr",
            "02>01", "b2 gr3 _\ny . .", 0),
        // Nothing to merge with: no plan.
        new("no match",
            "g _ _ _\n_ _ _ _", 100, 0, 2, "b2",
            "", "g _ b2 _\n_ _ _ _", 0),
        // With a score still to reach, a removal gathers on the dice cell: first roll triples it.
        new("dice core takes the landing",
            "D:r5 _ _ _\n_ _ _ _", 100, 0, 1, "r5",
            "01>00", "_ _ _ _\n_ _ _ _", 30),
        // No score target: the dice gate is closed and the fresh drop lands as usual.
        new("dice gate closed",
            "D:r5 _ _ _\n_ _ _ _", 0, 0, 1, "r5",
            "00>01", "_ _ _ _\n_ _ _ _", 10),
        // The colour a move uncovers merges in the same settling.
        new("uncovered colour merges next",
            "g2r2 _ _ _\ng3 _ _ _", 100, 0, 1, "r",
            "00>01", "g5 r3 _ _\n_ _ _ _", 0),
        // A removal gathers beside a plate while the plate goal is open...
        new("plate core takes the landing",
            "P1:_ r5 _ _\n_ _ _ _", 100, 0, 2, "r5",
            "02>01", "_ _ _ _\n_ _ _ _", 10, new[] { SpecialGoal.Plate }),
        // ... and lands on the fresh drop when the level has no plate goal.
        new("plate without a goal",
            "P1:_ r5 _ _\n_ _ _ _", 100, 0, 2, "r5",
            "01>02", "_ _ _ _\n_ _ _ _", 10),
        // A caged stack takes no part in a merge.
        new("cage is not operable",
            "C1:r5 _ _ _\n_ _ _ _", 100, 0, 1, "r5",
            "", "r5 r5 _ _\n_ _ _ _", 0),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Drop_plans_moves_and_settles(MergeCase c)
    {
        using var f = new BoardFixture();
        var goals = (c.Goals ?? Array.Empty<SpecialGoal>()).Select(g => new SpecialGoalGroup(3, g)).ToArray();
        Assert.True(f.Start(c.Grid, c.TargetScore, goals));
        Assert.True(f.Driver.Drop(c.Row, c.Col, c.Stack));
        Assert.True(f.Driver.Settle(), "board did not settle");
        Assert.Equal(c.Plan, Assert.Single(f.Plans));
        var lines = f.Driver.BoardText().Split('\n');
        var expected = c.Final.Split('\n');
        for (int r = 0; r < expected.Length; r++)
        {
            var want = expected[r].Split(' ');
            var got = lines[r].Split(' ');
            Assert.Equal(string.Join(" ", want), string.Join(" ", got.Take(want.Length)));
        }
        Assert.Equal(c.Score, f.Score);
    }
}
