/*
 * Checks the two random choices of SpecialPlayCoreManager: the dice number rolled for a cell and
 * the stack a bomb is sent to. Each test builds a BoardFixture, since the manager is reached
 * through its static Instance and works on the current board. Where chance is involved, a test
 * repeats over fixed seeds, so it covers many outcomes yet gives the same result on each run.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class DiceAndBombTests
{
    [Fact]
    public void Dice_rolls_follow_their_limits_per_cell()
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new BoardFixture(seed: seed);
            var dice = SpecialPlayCoreManager.Instance;
            // Dropping the records makes the next roll of a cell its first, which is always 3.
            dice.ResetDiceData();
            var a = new PosIndex(1, 2);
            var b = new PosIndex(4, 4);
            Assert.Equal(3, dice.ShakeDice(a));
            int last = 3;
            // Counting starts at 2 because the first roll was asserted above; last carries it into
            // the check that 1 never comes twice running.
            for (int roll = 2; roll <= 30; roll++)
            {
                int r = dice.ShakeDice(a);
                Assert.InRange(r, 1, 3);
                if (roll <= 4) Assert.NotEqual(3, r); // the first roll's 3 holds back 3 for rolls 2 to 4
                if (last == 1) Assert.NotEqual(1, r);
                last = r;
            }
            Assert.Equal(3, dice.ShakeDice(b)); // a second cell keeps its own history
            dice.ResetDiceData();
            Assert.Equal(3, dice.ShakeDice(a));
        }
    }

    [Fact]
    public void Unreadable_dice_records_start_fresh()
    {
        using var f = new BoardFixture();
        // This text cannot be parsed as JSON. The roll must still work, and afterwards just the
        // record of the cell rolled here exists.
        StatusUtil.CurrentLevelDiceJsonData = "{{{";
        Assert.Equal(3, SpecialPlayCoreManager.Instance.ShakeDice(new PosIndex(0, 0)));
        Assert.Single(SpecialPlayCoreManager.ReadDiceData());
    }

    /// <summary>A board, the level's open goals, and where the bomb should go ("none" for no target).</summary>
    public static TheoryData<string, string, SpecialGoal[], string> BombCases => new()
    {
        { "breakable plate beats everything", "P1:_ I:_ X:_ r r", new[] { SpecialGoal.Plate, SpecialGoal.Snow, SpecialGoal.Fireworks }, "00" },
        { "plate needing fewer hits", "P2:_ _ P1:_ r", new[] { SpecialGoal.Plate }, "02" },
        { "met goal: plate is no target", "P1:_ _ r", new SpecialGoal[0], "02" },
        { "bare ice before cannons", "X:_ r I:_ _", new[] { SpecialGoal.Snow, SpecialGoal.Fireworks }, "02" },
        { "cannon before covered ice", "I:r X:_ _", new[] { SpecialGoal.Snow, SpecialGoal.Fireworks }, "01" },
        { "covered ice before stacks", "r I:g _", new[] { SpecialGoal.Snow }, "01" },
        { "normal or dice stacks last", "_ D:r _", new SpecialGoal[0], "01" },
        { "nothing to hit", "_ _ L:_", new SpecialGoal[0], "none" },
    };

    [Theory]
    [MemberData(nameof(BombCases))]
    public void Bomb_goes_to_the_best_target_class(string name, string grid, SpecialGoal[] open, string expected)
    {
        using var f = new BoardFixture();
        // Each listed goal is opened with a count of 5; a kind left out of the list counts as met.
        var goals = open.Select(g => new SpecialGoalGroup(5, g)).ToArray();
        Assert.True(f.Start(grid, 100, goals), name);
        var t = SpecialPlayCoreManager.Instance.FindBombTarget();
        // The position is written as row then column, so "02" is the third cell of the first row.
        Assert.Equal(expected, t == null ? "none" : $"{t.Pos.X}{t.Pos.Y}");
    }

    [Fact]
    public void Stacks_in_the_plan_are_no_bomb_targets()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r _ g"));
        // The green stack at (0,2) is the source of a planned move, which leaves red at (0,0) as
        // the one candidate.
        HexagonCoreMergeManager.Instance.OperationsQueue.Add(new HexagonOperation(new PosIndex(0, 2), new PosIndex(0, 1), HexagonTiledColor.Green));
        Assert.Equal(new PosIndex(0, 0), SpecialPlayCoreManager.Instance.FindBombTarget()!.Pos);
    }

    [Fact]
    public void Equal_candidates_are_drawn_at_random()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 20; seed++)
        {
            using var f = new BoardFixture(seed: seed);
            Assert.True(f.Start("P1:_ . P1:_", 100, new SpecialGoalGroup(5, SpecialGoal.Plate)));
            var t = SpecialPlayCoreManager.Instance.FindBombTarget()!;
            seen.Add($"{t.Pos.X}{t.Pos.Y}");
        }
        // Both plates need one hit, so neither outranks the other; over 20 seeds each must be
        // drawn at least once.
        Assert.Equal(new HashSet<string> { "00", "02" }, seen);
    }
}
