using Pellimar;

namespace LevelTool;

/// <summary>
/// Reads the designer's level sheets (Designs/*.txt) and writes the JSON level sources from them.
/// A sheet names board shapes once and then describes each level by its shape, the cells that
/// differ from it, its goal and its preset rounds; the centre cells and the per-direction extents
/// are worked out from the layout.
/// </summary>
/// <remarks>
/// <code>
/// shape NAME            then 8 lines, row 0 first, 7 tokens each: "_" playable, "." Empty
/// level N [shape=NAME] [score=S]
///   at R,C TOKEN ...    cell tokens in the board-driver notation: "P2:_", "C1:r4", "D:_", "b3g2"
///   row R TOKENS...     a whole row (7 tokens)
///   goal KIND COUNT     plate, cage, fireworks or snow
///   round S1 S2 S3      one preset round of three stacks ("r3g2")
///   less N W1,W2[,W3]   opening rounds with their own colours-per-stack weights
///   note TEXT           the designer's note (kept in the sheet only)
/// end
/// </code>
/// </remarks>
public static class LevelDesign
{
    public sealed class Design
    {
        public int Number;
        public string Note = "";
        public LevelData Level = null!;
    }

    public static List<Design> Read(string path, LevelKind kind)
    {
        var shapes = new Dictionary<string, string[]>();
        var designs = new List<Design>();
        var lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Strip(lines[i]);
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words[0] == "shape")
            {
                var rows = new string[GameConfig.MAP_MAX_ROW];
                for (int r = 0; r < rows.Length; r++) rows[r] = Strip(lines[++i]);
                shapes[words[1]] = rows;
                continue;
            }
            if (words[0] != "level") throw new FormatException($"{path}:{i + 1}: expected 'shape' or 'level'");
            var d = new Design { Number = int.Parse(words[1]) };
            string shape = "full";
            int score = 0;
            foreach (var w in words.Skip(2))
            {
                var kv = w.Split('=');
                if (kv[0] == "shape") shape = kv[1];
                else if (kv[0] == "score") score = int.Parse(kv[1]);
                else throw new FormatException($"{path}:{i + 1}: unknown setting {w}");
            }
            if (!shapes.TryGetValue(shape, out var mask)) throw new FormatException($"{path}:{i + 1}: no shape {shape}");
            var level = BoardDriver.ParseLevel(string.Join("\n", mask), score);
            level = kind.Hidden ? Retype<HiddenLevelData>(level) : Retype<ClassicLevelData>(level);
            level.Index = d.Number;
            level.Id = (kind.Hidden ? "hidden_" : "classic_") + d.Number.ToString("00000");
            level.PresetAlternates = new List<HexagonAlternates>();
            level.DifficultyCurveModes = Array.Empty<int>();
            level.DifficultyCurveRadios = Array.Empty<int>();
            level.LessRoundSpecialColorsRadios = Array.Empty<int>();
            level.AlternateInterventionCluster = new AlternateInterventionCluster();
            for (i++; i < lines.Length; i++)
            {
                var l = Strip(lines[i]);
                if (l.Length == 0) continue;
                var p = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (p[0] == "end") break;
                switch (p[0])
                {
                    case "at":
                        for (int k = 1; k + 1 < p.Length; k += 2)
                        {
                            var rc = p[k].Split(',');
                            int r = int.Parse(rc[0]), c = int.Parse(rc[1]);
                            level.HexagonTiles![r, c] = BoardDriver.ParseCell(r, c, p[k + 1]);
                        }
                        break;
                    case "row":
                    {
                        int r = int.Parse(p[1]);
                        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++) level.HexagonTiles![r, c] = BoardDriver.ParseCell(r, c, p[2 + c]);
                        break;
                    }
                    case "goal":
                    {
                        var g = p[1] switch
                        {
                            "plate" => SpecialGoal.Plate, "cage" => SpecialGoal.Cage,
                            "fireworks" => SpecialGoal.Fireworks, "snow" => SpecialGoal.Snow,
                            _ => throw new FormatException($"{path}:{i + 1}: unknown goal {p[1]}"),
                        };
                        level.Goal!.SpecialGoals.Add(new SpecialGoalGroup(int.Parse(p[2]), g));
                        break;
                    }
                    case "round":
                        level.PresetAlternates.Add(new HexagonAlternates(p.Skip(1).Select(BoardDriver.ParseStack).ToArray()));
                        break;
                    case "less":
                        level.LessRoundSpecialProbability = int.Parse(p[1]);
                        level.LessRoundSpecialColorsRadios = p[2].Split(',').Select(int.Parse).ToArray();
                        break;
                    case "note":
                        d.Note = l[5..].Trim();
                        break;
                    default:
                        throw new FormatException($"{path}:{i + 1}: unknown line '{p[0]}'");
                }
            }
            level.CenterIndex = LevelGeometry.BestCentre(level);
            level.RadiosLenghtInfo = LevelGeometry.Extents(LevelGeometry.Formula(level, level.CenterIndex));
            d.Level = level;
            designs.Add(d);
        }
        return designs;
    }

    private static string Strip(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    private static T Retype<T>(LevelData data) where T : LevelData =>
        BoardJson.Deserialize<T>(BoardJson.Serialize<LevelData>(data))!;

    /// <summary>The readable source form: the record's JSON, indented.</summary>
    public static string SourceText(LevelData level)
    {
        var options = new System.Text.Json.JsonSerializerOptions(BoardJson.Options) { WriteIndented = true };
        return System.Text.Json.JsonSerializer.Serialize<LevelData>(level, options) + "\n";
    }

    /// <summary>Writes the sources of one sheet; answers how many files changed.</summary>
    public static int WriteSources(LevelRepo repo, LevelKind kind, string sheet)
    {
        Directory.CreateDirectory(repo.SourceDir(kind));
        int changed = 0;
        var numbers = new HashSet<int>();
        foreach (var d in Read(sheet, kind))
        {
            numbers.Add(d.Number);
            var f = repo.FileOf(kind, d.Number);
            var text = SourceText(d.Level);
            if (File.Exists(f.SourcePath) && File.ReadAllText(f.SourcePath) == text) continue;
            File.WriteAllText(f.SourcePath, text);
            changed++;
        }
        foreach (var f in repo.Sources(kind))
            if (!numbers.Contains(f.Number)) { File.Delete(f.SourcePath); changed++; }
        return changed;
    }
}
