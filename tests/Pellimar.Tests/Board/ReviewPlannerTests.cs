using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>
/// The landing rules that the main merge table does not reach: crowded boards with pure and mixed
/// anchors, a mixed drop on a roomy board, and the blocker cores' tie-breaks. Each case checks the
/// plan made at the landing (the move queue, far end first).
/// </summary>
/// <remarks>
/// The small boards use rows 0 and 1 (and row 2 for a lone plate) of columns 0 to 2; a drop goes
/// to (0,1), whose neighbours in walk order are (1,1), (1,2), (0,2), (0,0), (1,0); (1,1) walks
/// (1,2), (0,1), (1,0).
/// </remarks>
[Collection("World")]
public class ReviewPlannerTests
{
    public sealed record PlanCase(string Name, string Grid, int TargetScore, string Stack, string Plan, SpecialGoal[]? Goals = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PlanCase> Cases => new()
    {
        // Crowded, pure drop against one mixed stack O (g b r): every run under O's top has a
        // neighbour of its colour to go to, so O gives its top to the drop.
        new("crowded pure vs mixed: all runs find a home",
            "y _ y\ng gbr b", 100, "r", "11>01"),
        // The walk stops at g, and the neighbour found for b was mixed: the drop goes onto O.
        new("crowded pure vs mixed: stuck, no pure home above",
            "y _ y\ny gbr yb", 100, "r", "01>11"),
        // The walk stops at g, but b found a pure home: O still gives its top to the drop.
        new("crowded pure vs mixed: stuck after a pure home",
            "y _ y\ny gbr b", 100, "r", "11>01"),
        // Only the first matching neighbour in walk order counts: (1,2) "yb" comes before (1,0) "b".
        new("crowded pure vs mixed: first home in neighbour order decides",
            "y _ y\nb gbr yb", 100, "r", "01>11"),
        // Crowded, two pure stacks: the other one comes to the drop.
        new("crowded pure vs pure",
            "y _ y\ny r2 y", 100, "r4", "11>01"),
        // Crowded, mixed drop against a pure stack when the group will be removed: the drop gives.
        new("crowded mixed vs pure reaching ten",
            "y _ y\ny r5 y", 100, "gr5", "01>11"),
        // Crowded, pure drop among mixed stacks only, reaching ten: everything comes to the drop.
        new("crowded pure among mixed, ten or more",
            "y _ y\nbr3 gr3 y", 100, "r5", "10>11 11>01"),
        // Below ten the mixed scorer chooses, and the drop itself may not win: (1,0) scores because
        // (1,1) would uncover g beside the g2 at (1,2).
        new("crowded pure among mixed, below ten",
            "y _ y\nbr3 gr3 g2", 100, "r3", "01>11 11>10"),
        // Roomy board, but the drop is mixed: the pure stack of the group is the landing.
        new("roomy mixed drop goes to the pure stack",
            "_ _ _ _\n_ r2 _ _\n_ _ _ _", 100, "gr", "01>11"),
        // Cage and dice cores: the cage ties both stacks, the dice core picks the dice cell among them.
        new("cage tie broken by the dice core",
            "C2:_ _ y\nD:r5 y y", 100, "r5", "01>10", new[] { SpecialGoal.Cage }),
        // Without a score to reach only the cage core applies; its tie falls to the latest drop.
        new("cage tie falls to the latest drop",
            "C2:_ _ y\nD:r5 y y", 0, "r5", "10>01", new[] { SpecialGoal.Cage }),
        // Equal plate counts, none one hit from breaking: the larger layer sum wins.
        new("plates: the larger layer sum wins a tie of counts",
            "P2:_ _ y\ny r5 y\n. P3:_ .", 100, "r5", "01>11", new[] { SpecialGoal.Plate }),
        // A plate one hit from breaking beats a stronger one.
        new("plates: one hit from breaking wins",
            "P1:_ _ y\ny r5 y\n. P3:_ .", 100, "r5", "11>01", new[] { SpecialGoal.Plate }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Landing_plan(PlanCase c)
    {
        using var f = new BoardFixture();
        var goals = (c.Goals ?? Array.Empty<SpecialGoal>()).Select(g => new SpecialGoalGroup(3, g)).ToArray();
        Assert.True(f.Start(c.Grid, c.TargetScore, goals));
        Assert.True(f.Driver.Drop(0, 1, c.Stack));
        Assert.True(f.Driver.Settle(), "board did not settle");
        Assert.Equal(c.Plan, f.Plans[0]);
    }
}
