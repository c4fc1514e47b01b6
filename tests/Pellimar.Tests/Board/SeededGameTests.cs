/*
 * Plays whole games on a fixed layout with random stacks drawn from a seeded generator, and checks
 * the board after every drop. Play does the work: it starts a BoardFixture, drops and settles
 * until the level has a result, no cell is left to choose or the budget runs out, and answers a
 * text trace. The tests use it for piece conservation, for exact replay of a seed and for how
 * games end.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class SeededGameTests
{
    // A full board with a few blockers, like the early levels.
    private const string Layout = """
        . _ _ _ _ _ .
        _ _ _ D:_ _ _ _
        _ _ _ _ _ _ _
        _ P2:_ _ _ _ C1:r3 _
        _ _ _ _ _ _ _
        _ _ _ I:_ _ _ _
        _ _ _ _ _ _ _
        . _ _ _ _ _ .
        """;

    /// <summary>Plays a seeded game to its end (or the drop budget); answers a trace of every drop and its plan.</summary>
    private static string Play(int seed, int maxDrops, bool realTimings, bool specialGoals = true, int colors = 5, int score = 400)
    {
        using var f = new BoardFixture(realTimings ? new BoardTimings() : BoardTimings.Instant(), seed);
        var goals = specialGoals ? new[] { new SpecialGoalGroup(2, SpecialGoal.Plate), new SpecialGoalGroup(1, SpecialGoal.Cage) } : Array.Empty<SpecialGoalGroup>();
        Assert.True(f.Start(Layout, score, goals));
        // The stacks and cells come from the seeded world's own generator, so a seed fixes the
        // whole game.
        var rng = f.Host.World.Random;
        var trace = new System.Text.StringBuilder();
        int placed = f.Driver.PiecesOnBoard();
        for (int d = 0; d < maxDrops && GameManager.Instance.LevelResult == 0; d++)
        {
            var stack = f.Driver.RandomStack(rng, colors);
            var cell = f.Driver.ChooseCell(rng, stack[^1].Color);
            if (cell == null) break;
            // Counted before the drop, so the sum holds whatever Drop does with the list.
            int n = stack.Count;
            Assert.True(f.Driver.Drop(cell.Pos.X, cell.Pos.Y, stack));
            placed += n;
            Assert.True(f.Driver.Settle(), $"seed {seed}: drop {d} did not settle");
            trace.Append(cell.Pos).Append(':').Append(f.Plans[^1]).Append(';');
            Assert.Null(f.Driver.CheckInvariants());
            // Nothing may be lost or doubled: with 30 pieces placed and 12 killed, 18 must remain
            // on the board.
            Assert.Equal(placed - AutoManager.Instance.KillCounter, f.Driver.PiecesOnBoard());
            Assert.Equal(f.Driver.PiecesOnBoard(), MapManager.Instance.HexagonsCount);
        }
        trace.Append("score=").Append(f.Score).Append(" result=").Append(GameManager.Instance.LevelResult);
        return trace.ToString();
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void Pieces_are_conserved_and_runs_match_pieces_in_seeded_games(int seed) => Play(seed, 200, realTimings: false);

    [Fact]
    public void A_seed_replays_exactly_with_the_game_timings()
    {
        var a = Play(77, 40, realTimings: true);
        var b = Play(77, 40, realTimings: true);
        Assert.Equal(a, b);
        // A different seed must give a different trace, or the equality above would prove nothing.
        Assert.NotEqual(a, Play(78, 40, realTimings: true));
    }

    [Theory]
    [InlineData(5, 400, "result=1")] // a score-only level is won
    [InlineData(8, 100_000, "result=2")] // with every colour in play and a target out of reach the board fills up
    public void Games_reach_their_end(int colors, int score, string end)
    {
        // The trace ends with the level result, so a game that used up its 400 drops undecided
        // ends in "result=0" and fails.
        for (int seed = 100; seed < 105; seed++)
            Assert.EndsWith(end, Play(seed, 400, realTimings: false, specialGoals: false, colors: colors, score: score));
    }
}
