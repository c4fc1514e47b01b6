/*
 * Checks level files and the tables that refer to them, and reports each problem as a line of
 * text. CheckAll walks the level kinds, deciphers and parses each file, passes the record to
 * CheckLevel and prints the problems it returns. It then checks the loop pool table and adds what
 * the repository's own comparison reports. CheckLevel looks at one record in memory and touches no
 * files, so it can be used on its own. Problems are collected instead of thrown, so one run shows
 * as many as possible.
 */
using Pellimar;

namespace LevelTool;

/// <summary>The checks every shipped level must pass, one problem line each.</summary>
public static class LevelCheck
{
    /// <summary>Checks one record; <paramref name="number"/> is its file number.</summary>
    public static List<string> CheckLevel(LevelData level, int number, bool tutorial)
    {
        var p = new List<string>();
        // The later checks use the grid and the centre list without null tests, so a record the
        // validator rejects is returned at once with that single reason.
        if (!LevelValidator.IsValidLevel(level, out var why)) { p.Add(why); return p; }
        if (string.IsNullOrWhiteSpace(level.Id)) p.Add("no Id");
        if (level.Index != number) p.Add($"Index {level.Index} in file {number}");
        if (level.ColNum != GameConfig.MAP_MAX_COL || level.RowNum != GameConfig.MAP_MAX_ROW) p.Add($"ColNum/RowNum {level.ColNum}/{level.RowNum}");

        var grid = level.HexagonTiles!;
        // Tallies the cells by type during the grid walk; the goal checks further down compare
        // their counts with it.
        var cellsOf = new Dictionary<HexagonMapTiledType, int>();
        int free = 0;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var cell = grid[r, c];
            var t = cell.TiledType;
            cellsOf[t] = cellsOf.GetValueOrDefault(t) + 1;
            var stack = cell.HexagonsHeapPreset;
            // A missing stack and an empty one both count as 0 pieces.
            int pieces = stack?.Count ?? 0;
            string at = $"cell [{r}][{c}] {t}";
            switch (t)
            {
                case HexagonMapTiledType.PlateTiled or HexagonMapTiledType.CageTiled:
                    if (cell.Value < 1 || cell.Value > 3) p.Add($"{at}: {cell.Value} layers (1 to 3)");
                    break;
                case HexagonMapTiledType.BombBoxTiled:
                    if (cell.Value < 1 || cell.Value > 4) p.Add($"{at}: {cell.Value} bombs (1 to 4)");
                    break;
                case HexagonMapTiledType.ScoreLock:
                    if (cell.Value <= 0) p.Add($"{at}: opens at {cell.Value} removed pieces");
                    break;
                // Any type not named above must keep its value at 0, so a new type that uses the
                // value needs its own case here.
                default:
                    if (cell.Value != 0) p.Add($"{at}: value {cell.Value} on a type that uses none");
                    break;
            }
            if (t == HexagonMapTiledType.CageTiled && pieces == 0) p.Add($"{at}: a cage holds no stack");
            if (pieces > 0 && t is HexagonMapTiledType.Empty or HexagonMapTiledType.PlateTiled or HexagonMapTiledType.CannonTiled or HexagonMapTiledType.BombBoxTiled)
                p.Add($"{at}: holds a stack");
            if (pieces > 0)
            {
                int top = 0;
                // Counts equal colours down from the last piece, which is the top of the stack.
                // For colours A, B, B, B it counts three and stops at A. A run that reaches the
                // kill count is reported.
                for (int i = pieces - 1; i >= 0 && stack![i].Color == stack[pieces - 1].Color; i--) top++;
                if (top >= GameConfig.HEXAGON_KILL_COUNT) p.Add($"{at}: top run of {top} would clear at once");
                if (pieces > 2 * GameConfig.HEXAGON_KILL_COUNT) p.Add($"{at}: {pieces} pieces");
            }
            // A level needs at least one empty cell of these types at the start. Other types do
            // not count as free, even with no stack on them.
            bool playable = t is HexagonMapTiledType.Normal or HexagonMapTiledType.DiceTiled or HexagonMapTiledType.EggTiled or HexagonMapTiledType.IceTiled;
            if (playable && pieces == 0) free++;
        }
        if (free == 0) p.Add("no free playable cell at the start");

        // Centre and extents, measured on the real board grid.
        var centre = level.CenterIndex!;
        if (centre.Count > 3) p.Add($"{centre.Count} centre cells (1 to 3)");
        // X is the row and Y the column, matching the grid's index order.
        foreach (var ci in centre)
            if (grid[ci.X, ci.Y].TiledType == HexagonMapTiledType.Empty) p.Add($"centre cell [{ci.X}][{ci.Y}] is Empty");
        if (!LevelGeometry.KnownCentre(centre)) p.Add("centre cells do not form a group the centre table places");
        // The stored centre and extents are compared with values measured from the placed cells,
        // so moving cells without updating the stored figures shows up here.
        var placed = LevelGeometry.Place(level);
        var middle = LevelGeometry.Middle(placed);
        if (!LevelGeometry.IsCentred(middle)) p.Add($"board middle at ({middle.X:0.###}, {middle.Y:0.###}), more than half a cell off centre");
        var extents = LevelGeometry.Extents(placed);
        var radii = level.RadiosLenghtInfo;
        for (int d = 0; d < 6; d++)
        {
            var dir = (HexagonRadiusDirection)d;
            // A missing table gives one line for each of the six directions. The continue also
            // keeps the comparison below from using a length that was not found.
            if (radii == null || !radii.TryGetValue(dir, out float have)) { p.Add($"RadiosLenghtInfo lacks {dir}"); continue; }
            // The tolerance absorbs rounding in the stored figures: 2.02 against a measured 2
            // passes, 2.1 does not.
            if (MathF.Abs(have - extents[dir]) > 0.05f) p.Add($"RadiosLenghtInfo {dir} = {have}, the board measures {extents[dir]}");
        }

        // Goal.
        var goal = level.Goal;
        if (goal == null) p.Add("no Goal");
        else
        {
            if (goal.Score < 0) p.Add($"score target {goal.Score}");
            // A score of 0 is fine as long as there is a special goal; with neither, nothing is
            // left to reach. A negative score without special goals gets both lines.
            if (goal.Score <= 0 && goal.SpecialGoals.Count == 0) p.Add("no target at all: won at the first check");
            var seen = new HashSet<SpecialGoal>();
            foreach (var g in goal.SpecialGoals)
            {
                if (!seen.Add(g.GoalType)) p.Add($"goal {g.GoalType} listed twice");
                if (g.Count <= 0) p.Add($"goal {g.GoalType} count {g.Count}");
                // Maps a goal to the cell type that feeds it and says whether one cell can count
                // only once. Five plates with four plate cells is a problem, while five fireworks
                // need just one cannon cell. Empty marks a goal kind that is not known here.
                var (type, limited) = g.GoalType switch
                {
                    SpecialGoal.Plate => (HexagonMapTiledType.PlateTiled, true),
                    SpecialGoal.Cage => (HexagonMapTiledType.CageTiled, true),
                    SpecialGoal.Fireworks => (HexagonMapTiledType.CannonTiled, false),
                    SpecialGoal.Snow => (HexagonMapTiledType.IceTiled, true),
                    _ => (HexagonMapTiledType.Empty, false),
                };
                int have = cellsOf.GetValueOrDefault(type);
                // Tested before the cell count, because a board may well have Empty cells and an
                // unknown goal would then look satisfied.
                if (type == HexagonMapTiledType.Empty) p.Add($"unknown goal kind {(int)g.GoalType}");
                else if (have == 0) p.Add($"goal {g.GoalType} but no {type} cell");
                else if (limited && g.Count > have) p.Add($"goal {g.GoalType} {g.Count} but only {have} {type} cells");
            }
        }

        // Preset rounds.
        var rounds = level.PresetAlternates ?? new List<HexagonAlternates>();
        // A level without preset rounds skips this loop; only the guided level must have some.
        for (int k = 0; k < rounds.Count; k++)
        {
            var seats = rounds[k]?.Alternates;
            if (seats == null || seats.Count != GameConfig.ALTERNATE_HEAP_COUNT) { p.Add($"round {k}: {seats?.Count ?? 0} stacks, not 3"); continue; }
            for (int s = 0; s < seats.Count; s++)
            {
                // A null seat counts as 0 pieces and is reported like an empty one.
                int n = seats[s]?.Count ?? 0;
                if (n < 1 || n > GameConfig.HEXAGON_KILL_COUNT) p.Add($"round {k} seat {s}: {n} pieces (1 to 10)");
            }
        }
        if (level.LessRoundSpecialProbability > 0)
        {
            var w = level.LessRoundSpecialColorsRadios;
            // The order protects the later tests from a null array. Weights 0, 2, 1 pass, since
            // single zeros are allowed; 0, 0 fails because the sum must be positive.
            if (w == null || w.Length < 1 || w.Length > 3 || w.Any(x => x < 0) || w.Sum() <= 0)
                p.Add("LessRoundSpecialColorsRadios must hold one to three weights with a positive sum");
        }
        if (tutorial)
        {
            var g = grid[TutorialCell.X, TutorialCell.Y];
            if (g.TiledType != HexagonMapTiledType.Normal || (g.HexagonsHeapPreset?.Count ?? 0) > 0) p.Add("the guide's cell (3,3) is not a free Normal cell");
            if (rounds.Count < 2) p.Add("the guided level needs preset rounds for its two steps");
        }
        return p;
    }

    /// <summary>
    /// X is the row and Y the column, as in the grid lookups. The problem text in CheckLevel spells
    /// the position out, so change both together.
    /// </summary>
    public static readonly PosIndex TutorialCell = new(3, 3);

    /// <summary>Every check over the shipped files and the tables that point at them; prints a line per level.</summary>
    public static int CheckAll(LevelRepo repo, TextWriter output)
    {
        int failures = 0;
        // A missing table reads as no rows, and IntOf then gives -1, which no file count can
        // equal, so the absence shows up as failures below.
        var counts = ReadTable(Path.Combine(repo.ResourcesDir, "Template", "TabledefaultconfigTemplate.txt"));
        // Needs an entry for every kind in LevelKind.All, because the lookup in the loop throws on
        // a missing key.
        var wanted = new Dictionary<LevelKind, int>
        {
            [LevelKind.Classic] = IntOf(counts, "ClassicalLevelCount"),
            [LevelKind.HiddenKind] = IntOf(counts, "HiddenLevelCount"),
        };
        // Every failure goes through here so that the returned count matches the FAIL lines; 0
        // means that all checks passed.
        void Fail(string line) { failures++; output.WriteLine("FAIL " + line); }

        foreach (var kind in LevelKind.All)
        {
            var strays = new List<string>();
            var files = repo.Shipped(kind, strays);
            foreach (var s in strays) Fail($"{Path.GetFileName(s)}: not a level file name");
            // Compares each number with its place in the list, which relies on Shipped returning
            // the files in rising order. For 0, 1, 3 it reports file 2 and stops, since everything
            // after a gap would be out of step too.
            for (int i = 0; i < files.Count; i++)
                if (files[i].Number != i) { Fail($"{kind.Bundle}: file {i} missing (numbers must run from 0)"); break; }
            if (files.Count != wanted[kind]) Fail($"{kind.Bundle}: {files.Count} files, the default-configuration table says {wanted[kind]}");
            // Started afresh for each kind, so an Id has to be unique within its kind but may
            // appear in another.
            var ids = new Dictionary<string, int>();
            foreach (var f in files)
            {
                string name = kind.AssetName(f.Number);
                LevelData? level;
                // A file that cannot be read, deciphered or parsed costs one failure, and the loop
                // moves on to the next.
                try { level = kind.Parse(Util.Decrypt(File.ReadAllText(f.ShippedPath).Trim())); }
                catch (Exception e) { Fail($"{name}: does not decipher or parse ({e.Message})"); continue; }
                if (level == null) { Fail($"{name}: empty record"); continue; }
                // Only file 0 of a kind that is not hidden is held to the guided level's extra
                // rules.
                var problems = CheckLevel(level, f.Number, tutorial: !kind.Hidden && f.Number == 0);
                if (level.Id != null && ids.TryGetValue(level.Id, out int other)) problems.Add($"Id {level.Id} also in file {other}");
                else if (level.Id != null) ids[level.Id] = f.Number;
                foreach (var pr in problems) Fail($"{name}: {pr}");
                if (problems.Count == 0) output.WriteLine($"ok   {name}");
            }
        }

        // The loop pool must point at classic files that exist, under keys 0 to the last key.
        var pool = ReadTable(Path.Combine(repo.ResourcesDir, "Template", "LevelpoolTemplate.txt"));
        int classic = repo.Shipped(LevelKind.Classic).Count;
        if (pool.Count == 0) Fail("LevelpoolTemplate has no rows");
        else
        {
            // The last row's id sets how far the keys must run. An id that is not a number becomes
            // 0 and fails the next test.
            int last = int.TryParse(pool[^1][0], out var k) ? k : 0;
            if (last < 1) Fail("LevelpoolTemplate's last id must be at least 1");
            var keys = new HashSet<string>(pool.Select(r => r[0]));
            // Keys are compared as text, so a row written as 07 does not stand for 7.
            for (int n = 0; n < last; n++) if (!keys.Contains(n.ToString())) Fail($"LevelpoolTemplate has no row {n}");
            foreach (var row in pool)
                for (int col = 1; col <= 3 && col < row.Length; col++)
                    if (!int.TryParse(row[col], out int file) || file < 0 || file >= classic) Fail($"LevelpoolTemplate row {row[0]} points at classic file {row[col]}, which does not exist");
        }
        // Also catches a missing or unreadable entry, which IntOf returns as -1.
        if (IntOf(counts, "LoopLevelCount") <= 0) Fail("LoopLevelCount must be positive");

        foreach (var line in repo.Compare()) Fail(line);
        output.WriteLine(failures == 0 ? "check: every level passes" : $"check: {failures} problem(s)");
        return failures;
    }

    /// <summary>The data rows of a table text file (after its three header lines), fields split.</summary>
    public static List<string[]> ReadTable(string path)
    {
        var rows = new List<string[]>();
        // A missing file gives an empty list, so each caller has to treat no rows as a problem
        // itself.
        if (!File.Exists(path)) return rows;
        var lines = File.ReadAllText(path).Replace("\r", "").Split('\n');
        for (int i = 3; i < lines.Length; i++)
        {
            var l = lines[i];
            // Skips blank lines, comment lines and lines with an empty first field. Every row kept
            // therefore has a non-empty id at index 0, which the callers read without checking.
            if (l.Length == 0 || l.StartsWith('|') || l.StartsWith("//") || l.StartsWith("##")) continue;
            rows.Add(l.Split('|'));
        }
        return rows;
    }

    private static int IntOf(List<string[]> rows, string id)
    {
        // A row whose value is absent or not a number is passed over, so a later row with the same
        // id can still answer.
        foreach (var r in rows) if (r[0] == id && r.Length > 1 && int.TryParse(r[1], out int v)) return v;
        return -1;
    }
}
