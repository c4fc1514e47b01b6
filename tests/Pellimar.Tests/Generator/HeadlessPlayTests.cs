/*
 * Plays whole games without a display to show that a seed alone decides the outcome. Play builds a
 * fresh world, loads the game's own tables, lets BoardDriver place dealt stacks and captures the
 * result before the world is disposed. The tests then compare two such outcomes, once with instant
 * timings and once with the real ones.
 */
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class HeadlessPlayTests
{
    /// <summary>
    /// Record equality would compare Counts by reference, so the tests compare the members one by
    /// one.
    /// </summary>
    private sealed record Outcome(string Board, int Score, int Rounds, int Drops, int[] Counts, int Result);

    // A full board of Normal cells; a score target the greedy player will not reach in the drop budget.
    private static LevelData Level()
    {
        var rows = string.Join("\n", Enumerable.Repeat("_ _ _ _ _ _ _", 8));
        var level = BoardDriver.ParseLevel(rows, score: 100_000);
        level.Index = 4;
        return level;
    }

    private static Outcome Play(int seed, int drops, bool realTimings = false)
    {
        using var host = new HeadlessHost(new World(seed));
        try
        {
            TemplateService.Instance.Init();
            AlternateHexagonsManager.Instance.InitCurve();
            var driver = new BoardDriver(host, realTimings ? new BoardTimings() : BoardTimings.Instant());
            Assert.True(driver.StartDealt(Level()));
            int made = driver.PlayDealt(drops);
            var gm = GameManager.Instance;
            // The counts are cloned so that the outcome owns its array once the world is gone.
            return new Outcome(driver.BoardText(), gm.CurGoalState?.Score ?? 0, gm.CurLevelAlternateRoundCount, made,
                (int[])AlternateHexagonsManager.Instance.AnalyticDicSaveData().Clone(), gm.LevelResult);
        }
        finally { host.World.Dispose(); }
    }

    [Fact]
    public void AGeneratedGameReplaysExactlyFromItsSeed()
    {
        var a = Play(2024, 90);
        var b = Play(2024, 90);
        Assert.Equal(a.Board, b.Board);
        Assert.Equal(a.Score, b.Score);
        Assert.Equal(a.Rounds, b.Rounds);
        Assert.Equal(a.Counts, b.Counts);
        Assert.Equal(a.Result, b.Result);

        // The game really ran on dealt stacks: rounds followed each other and pieces were cleared.
        Assert.True(a.Rounds >= a.Drops / 3 - 1, $"rounds {a.Rounds} for {a.Drops} drops");
        Assert.True(a.Score > 0);
        // Round 0 is counted under a routine but does not raise the round number, so the counts
        // add up to one more.
        Assert.Equal(a.Rounds + 1, a.Counts.Sum());
        Assert.NotEqual(a.Board, Play(2025, 90).Board);
    }

    [Fact]
    public void WithTheGameTimingsTheSameSeedStillDealsTheSameGame()
    {
        var a = Play(31, 30, realTimings: true);
        var b = Play(31, 30, realTimings: true);
        Assert.Equal(30, a.Drops);
        Assert.Equal((a.Board, a.Score, a.Rounds, a.Result), (b.Board, b.Score, b.Rounds, b.Result));
        Assert.Equal(a.Counts, b.Counts);
    }
}
