using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Bench;

/// <summary>
/// Seeded games through the real planner and settle machine, no visuals: the stacks the real
/// generator deals into the seats (its curves and steering included) dropped on free cells by a
/// simple chooser until the level ends. Prints drops and moves per
/// second and the bytes allocated per drop; asserts nothing.
/// </summary>
public static class MergeBench
{
    // A full board with a few blockers, like the early classic levels.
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

    public static int Run(string[] args)
    {
        int games = 40;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--games" && int.TryParse(args[i + 1], out var n) && n > 0) games = n;
        bool sample = args.Contains("--alloc-sample");
        Log.Enabled = false;
        Console.WriteLine("== merge ==");
        // Enough games that the measured ones run compiled code, not the tiers on the way to it.
        int warmup = 20;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--warmup" && int.TryParse(args[i + 1], out var n) && n >= 0) warmup = n;
        Measure("warm-up", warmup, 1000, quiet: true, score: 600);
        Measure("warm-up", warmup, 9000, quiet: true, score: 100_000);
        Measure("dealt rounds, score 600", games, 1, quiet: false, score: 600);
        Measure("dealt rounds, board fills", games, 5000, quiet: false, score: 100_000);
        if (sample)
        {
            // A diagnostic: which types the drops allocate, sampled over one more run of games.
            using var sampler = new AllocationSampler();
            sampler.Start();
            Measure("sampled", games, 1, quiet: true, score: 600);
            sampler.Stop();
            sampler.Print(20);
        }
        Log.Enabled = true;
        return 0;
    }

    private static void Measure(string name, int games, int seedBase, bool quiet, int score = 600)
    {
        long drops = 0, moves = 0, removals = 0, steps = 0, bytes = 0;
        int won = 0, lost = 0;
        var clock = new Stopwatch();
        for (int g = 0; g < games; g++)
        {
            var world = new World(seedBase + g);
            using var host = new HeadlessHost(world);
            TemplateService.Instance.Init();
            AlternateHexagonsManager.Instance.InitCurve();
            var driver = new BoardDriver(host, BoardTimings.Instant());
            var level = BoardDriver.ParseLevel(Layout, score);
            level.Index = 4; // past the first level, so the colour pool grows
            driver.StartDealt(level);
            var rng = world.Random;
            var gm = GameManager.Instance;
            var gen = AlternateHexagonsManager.Instance;
            for (int d = 0; d < 500 && gm.LevelResult == 0; d++)
            {
                var seat = gen.GetFirstActiveAlternateSeat();
                if (seat == null) break;
                var cell = driver.ChooseCell(rng, seat.Content[^1].MainData.Color);
                if (cell == null) break;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long stepsBefore = world.Time.FixedStepCount;
                clock.Start();
                driver.DropFromSeat(seat, cell.Pos.X, cell.Pos.Y);
                driver.SettleDealt();
                clock.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                steps += world.Time.FixedStepCount - stepsBefore;
                drops++;
            }
            moves += AutoManager.Instance.MovesPlayed;
            removals += AutoManager.Instance.RemovalSteps;
            if (gm.LevelResult == 1) won++; else if (gm.LevelResult == 2) lost++;
            world.Dispose();
        }
        if (quiet) return;
        double s = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{name}: {games} games ({won} won, {lost} lost), {drops} drops, {moves} moves, {removals} removal steps, {steps} fixed steps");
        Console.WriteLine($"  {drops / s:F0} drops/s, {moves / s:F0} moves/s, {s * 1e6 / Math.Max(1, drops):F1} us/drop, {bytes / Math.Max(1, drops)} bytes allocated/drop");
    }
}
