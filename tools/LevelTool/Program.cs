/*
 * Turns a command line into one run over the level files. Main locates the level repository before
 * it looks at the command, then checks, packs, rewrites sources from design sheets or simulates.
 * Simulate is the longest path: it reads and deciphers the chosen shipped files, hands the
 * readable ones to LevelSim.RunAll as a single batch, and pairs the returned summaries with its
 * rows by position. Describe supplies the blocker and goal texts for those rows.
 */
using System.Globalization;
using Pellimar;

namespace LevelTool;

/// <summary>
/// Level tool. Commands:
///   check                 every shipped level file and the tables that point at them
///   pack                  JSON sources (src/Pellimar/Levels) to the enciphered bundle files
///   simulate [--runs N] [--seed S] [--kind classic|hidden] [--from A] [--to B] [--markdown] [--workers N]
///                         seeded greedy play of each level; win rate, drops and score (one
///                         World per attempt, spread over N threads, every core by default)
///   design                rewrite the JSON sources from the designer's sheets (tools/LevelTool/Designs)
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 for success, 1 when the check finds problems or pack refuses, 2 for bad usage
    /// or when no repository is found.
    /// </summary>
    public static int Main(string[] args)
    {
        // The default covers threads started later, such as the simulation workers; the next line
        // covers this one. Numbers in the tables thus keep a dot as decimal separator on every
        // machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length == 0) return Usage();
        LevelRepo repo;
        try { repo = LevelRepo.Find(Option(args, "--root")); }
        catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 2; }
        switch (args[0])
        {
            case "check":
                return LevelCheck.CheckAll(repo, Console.Out) == 0 ? 0 : 1;
            case "pack":
            {
                if (!repo.TryPackAll(Console.Out, out int n))
                {
                    Console.WriteLine("pack: refused, nothing written (the sources above fail the check)");
                    return 1;
                }
                Console.WriteLine($"pack: {n} file(s) written");
                return 0;
            }
            case "design":
            {
                foreach (var kind in LevelKind.All)
                {
                    // The sheet is matched by the kind's bundle name; a kind without a sheet keeps
                    // its sources as they are, and the command still returns 0.
                    var sheet = Path.Combine(repo.Root, "tools", "LevelTool", "Designs", kind.Bundle + ".txt");
                    if (!File.Exists(sheet)) continue;
                    Console.WriteLine($"design: {kind.Bundle}: {LevelDesign.WriteSources(repo, kind, sheet)} source(s) changed");
                }
                return 0;
            }
            case "simulate":
                return Simulate(repo, args, Console.Out);
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: LevelTool check | pack | design | simulate [--runs N] [--seed S] [--kind classic|hidden] [--from A] [--to B] [--markdown] [--workers N]");
        return 2;
    }

    private static string? Option(string[] args, string name)
    {
        // The first match wins, and a name standing last has no value, so it gives null. The value
        // is taken as it comes: in "--runs --seed 5", --runs yields "--seed", which fails to
        // parse, so the default of 20 applies while the seed is still 5.
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    /// <summary>The simulate command: its table goes to <paramref name="output"/>.</summary>
    public static int Simulate(LevelRepo repo, string[] args, TextWriter output)
    {
        int runs = int.TryParse(Option(args, "--runs"), out var r) && r > 0 ? r : 20;
        int seed = int.TryParse(Option(args, "--seed"), out var s) ? s : 1;
        // Both bounds are inclusive and compare with the file's own number, which is one less than
        // the printed label: "--from 10 --to 10" shows the level labelled 11.
        int from = int.TryParse(Option(args, "--from"), out var a) ? a : 0;
        int to = int.TryParse(Option(args, "--to"), out var b) ? b : int.MaxValue;
        int workers = int.TryParse(Option(args, "--workers"), out var w) && w > 0 ? w : Environment.ProcessorCount;
        bool markdown = args.Contains("--markdown");
        // A missing or unknown kind selects all kinds and reports no error.
        var kinds = Option(args, "--kind") switch
        {
            "classic" => new[] { LevelKind.Classic },
            "hidden" => new[] { LevelKind.HiddenKind },
            _ => LevelKind.All,
        };
        if (markdown)
        {
            output.WriteLine("| Level | File | Blockers | Goal | Win rate | Avg drops | Avg score |");
            output.WriteLine("|---|---|---|---|---:|---:|---:|");
        }
        else output.WriteLine($"{"file",-20} {"blockers",-28} {"goal",-24} {"win",6} {"drops",6} {"score",6}");
        // Read every level first, play all attempts at once, then print in file order.
        var rows = new List<(LevelKind Kind, int Number, LevelData? Level)>();
        foreach (var kind in kinds)
        foreach (var f in repo.Shipped(kind))
        {
            if (f.Number < from || f.Number > to) continue;
            rows.Add((kind, f.Number, kind.Parse(Util.Decrypt(File.ReadAllText(f.ShippedPath).Trim()))));
        }
        // Unreadable levels are left out here but stay in rows, so sums is shorter than rows
        // whenever one fails to parse. Both keep the same order, which the pairing below relies
        // on.
        var playable = rows.Where(r => r.Level != null).Select(r => (r.Number, r.Level!)).ToList();
        var sums = LevelSim.RunAll(playable, runs, seed, workers);
        int next = 0;
        foreach (var (kind, number, level) in rows)
        {
            // Must skip before next advances: with rows readable, unreadable, readable, the third
            // row takes sums[1].
            if (level == null) { output.WriteLine($"{kind.AssetName(number)}: unreadable"); continue; }
            var sum = sums[next++];
            string blockers = Describe.Blockers(level), goal = Describe.Goal(level);
            string label = (kind.Hidden ? "H" : "") + (number + 1);
            // Only the plain table notes unfinished attempts, which include those that reached
            // LevelSim.MaxDrops undecided.
            if (markdown)
                output.WriteLine($"| {label} | {kind.AssetName(number)} | {blockers} | {goal} | {sum.WinRate * 100:0}% | {sum.AvgDrops:0.0} | {sum.AvgScore:0} |");
            else
                output.WriteLine($"{kind.AssetName(number),-20} {blockers,-28} {goal,-24} {sum.WinRate * 100,5:0}% {sum.AvgDrops,6:0.0} {sum.AvgScore,6:0}" + (sum.Stuck > 0 ? $"  ({sum.Stuck} unfinished)" : ""));
        }
        return 0;
    }
}

/// <summary>Short texts for a level's blockers and goal.</summary>
public static class Describe
{
    public static string Blockers(LevelData level)
    {
        // Sorted by enum value, so the same blockers are listed in the same order for every level.
        var counts = new SortedDictionary<HexagonMapTiledType, int>();
        foreach (var cell in level.HexagonTiles!)
            if (cell.TiledType is not (HexagonMapTiledType.Empty or HexagonMapTiledType.Normal))
                counts[cell.TiledType] = counts.GetValueOrDefault(cell.TiledType) + 1;
        if (counts.Count == 0) return "none";
        return string.Join(", ", counts.Select(kv => $"{Name(kv.Key)} {kv.Value}"));
    }

    public static string Name(HexagonMapTiledType t) => t switch
    {
        HexagonMapTiledType.ADLock => "ad lock",
        HexagonMapTiledType.ScoreLock => "score lock",
        HexagonMapTiledType.DiceTiled => "dice",
        HexagonMapTiledType.EggTiled => "egg",
        HexagonMapTiledType.PlateTiled => "plate",
        HexagonMapTiledType.CageTiled => "cage",
        HexagonMapTiledType.CannonTiled => "cannon",
        HexagonMapTiledType.IceTiled => "ice",
        HexagonMapTiledType.BombBoxTiled => "bomb box",
        _ => t.ToString(),
    };

    /// <summary>
    /// A level without a goal gives "-", while a goal with neither a positive score nor special
    /// goals gives an empty text.
    /// </summary>
    public static string Goal(LevelData level)
    {
        var g = level.Goal;
        if (g == null) return "-";
        var parts = new List<string>();
        if (g.Score > 0) parts.Add($"score {g.Score}");
        foreach (var s in g.SpecialGoals) parts.Add($"{s.GoalType.ToString().ToLowerInvariant()} {s.Count}");
        return string.Join(", ", parts);
    }
}
