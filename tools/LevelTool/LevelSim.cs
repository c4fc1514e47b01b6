using Engine.Core;
using Engine.Hosting;
using Pellimar;

namespace LevelTool;

/// <summary>The outcome of one simulated attempt.</summary>
public readonly record struct SimRun(bool Won, int Drops, int Score, bool Stuck);

/// <summary>Per-level totals over its seeded attempts.</summary>
public sealed record SimSummary(int Number, int Runs, int Wins, double AvgDrops, double AvgScore, int Stuck)
{
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;
}

/// <summary>
/// Plays a level headless through the real board, merge engine, settle machine and stack
/// generator with a greedy player: each drop takes the seat and free cell that gather the most
/// pieces of the stack's top colour, otherwise the cell with the fewest clashing neighbours.
/// The level ends by the game's own rules: won when the score target and every special goal are
/// met, lost when no free playable cell is left.
/// </summary>
public static class LevelSim
{
    public const int MaxDrops = 400;

    public static SimRun Play(LevelData level, int seed)
    {
        var host = new HeadlessHost(new World(seed));
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            TemplateService.Instance.Init();
            AlternateHexagonsManager.Instance.InitCurve();
            StatusUtil.CurrentTravelLevelMode = level is HiddenLevelData ? LevelMode.Hidden : LevelMode.Classic;
            StatusUtil.LevelAttemptCounter = 0;
            var driver = new BoardDriver(host, BoardTimings.Instant());
            if (!driver.StartDealt(level)) return new SimRun(false, 0, 0, true);
            var gm = GameManager.Instance;
            var gen = AlternateHexagonsManager.Instance;
            int drops = 0;
            bool stuck = false;
            while (gm.LevelResult == 0 && drops < MaxDrops)
            {
                if (gen.GetFirstActiveAlternateSeat() == null)
                {
                    driver.StepFixed();
                    if (gen.GetFirstActiveAlternateSeat() == null) { stuck = true; break; }
                    continue;
                }
                var (seat, cell) = Choose(gen.Alternates);
                if (cell == null) { stuck = gm.LevelResult == 0; break; }
                if (!driver.DropFromSeat(seat, cell.TiledInfo!.RowIndex, cell.TiledInfo.ColIndex)) { stuck = true; break; }
                drops++;
                if (!driver.SettleDealt()) { stuck = true; break; }
            }
            return new SimRun(gm.LevelResult == 1, drops, gm.CurGoalState?.Score ?? 0, stuck || gm.LevelResult == 0);
        }
        finally
        {
            Log.Enabled = logWas;
            host.World.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The greedy drop: which seat to take and which free cell to put its stack on (none when the board is full).</summary>
    public static (int seat, HexagonMapTiledItem? cell) Choose(IReadOnlyList<HexagonAlternateSeatItem> seats)
    {
        var map = MapManager.Instance.Map;
        if (map == null) return (-1, null);
        int bestSeat = -1;
        HexagonMapTiledItem? best = null;
        int bestScore = int.MinValue;
        for (int s = 0; s < seats.Count; s++)
        {
            var seat = seats[s];
            if (seat.IsDone || seat.Content == null || seat.Content.Count == 0) continue;
            var top = seat.Content[^1].MainData.Color;
            int topRun = 0;
            for (int i = seat.Content.Count - 1; i >= 0 && seat.Content[i].MainData.Color == top; i--) topRun++;
            foreach (var row in map)
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValuedEmptyTiled || !cell.IsOperableTiled) continue;
                int gather = 0, clash = 0;
                foreach (var n in cell.NeighborTileds)
                {
                    if (!n.IsValuedNotEmptyTiled) continue;
                    if (GameUtil.IsSameColor(n.TopColor, top)) gather += n.ContainsCluster.Cluster[^1].Count;
                    else clash++;
                }
                // Gathered pieces count most; a finished run of ten is worth a bonus; clashing
                // neighbours cost a little so unmatched stacks go where they block least.
                int score = gather * 10 - clash;
                if (gather > 0 && gather + topRun >= GameConfig.HEXAGON_KILL_COUNT) score += 50;
                if (score > bestScore) { bestScore = score; best = cell; bestSeat = s; }
            }
        }
        return (bestSeat, best);
    }

    public static SimSummary Run(int number, LevelData level, int runs, int seedBase) =>
        RunAll(new[] { (number, level) }, runs, seedBase, workers: 1)[0];

    /// <summary>
    /// Every seeded attempt of every level, spread over <paramref name="workers"/> threads, each
    /// attempt in its own World. An attempt's seed depends only on its level and index, and the
    /// totals are sums of whole numbers, so the summaries are the same for any number of workers.
    /// </summary>
    public static IReadOnlyList<SimSummary> RunAll(IReadOnlyList<(int Number, LevelData Level)> levels, int runs, int seedBase, int workers)
    {
        var results = new SimRun[levels.Count * runs];
        // Logging is switched off once for the whole batch: attempts on other threads switching it
        // back and forth would race.
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            // Own threads rather than the pool's: the attempts' save writes run on the pool and
            // must not wait behind attempts that hold its threads for seconds.
            int next = -1;
            Exception? failure = null;
            void Work()
            {
                for (int job; (job = Interlocked.Increment(ref next)) < results.Length && Volatile.Read(ref failure) == null;)
                {
                    try
                    {
                        var (number, level) = levels[job / runs];
                        int i = job % runs;
                        // Each run reads a fresh copy: play never writes into the layout, but a copy keeps runs independent for sure.
                        var copy = BoardJson.Deserialize<LevelData>(BoardJson.Serialize<LevelData>(level))!;
                        var typed = level is HiddenLevelData ? (LevelData)Retype<HiddenLevelData>(copy) : Retype<ClassicLevelData>(copy);
                        results[job] = Play(typed, seedBase + number * 1000 + i);
                    }
                    catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                }
            }
            var threads = new Thread[Math.Clamp(workers, 1, Math.Max(1, results.Length))];
            for (int t = 0; t < threads.Length; t++)
            {
                threads[t] = new Thread(Work) { IsBackground = true, Name = "simulate " + t };
                threads[t].Start();
            }
            foreach (var t in threads) t.Join();
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
        finally { Log.Enabled = logWas; }

        var summaries = new SimSummary[levels.Count];
        for (int l = 0; l < levels.Count; l++)
        {
            int wins = 0, stuck = 0;
            long drops = 0, score = 0;
            for (int i = 0; i < runs; i++)
            {
                var r = results[l * runs + i];
                if (r.Won) wins++;
                if (r.Stuck) stuck++;
                drops += r.Drops;
                score += r.Score;
            }
            summaries[l] = new SimSummary(levels[l].Number, runs, wins, runs == 0 ? 0 : (double)drops / runs, runs == 0 ? 0 : (double)score / runs, stuck);
        }
        return summaries;
    }

    private static T Retype<T>(LevelData data) where T : LevelData =>
        BoardJson.Deserialize<T>(BoardJson.Serialize<LevelData>(data))!;
}
