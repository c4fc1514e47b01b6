using Pellimar;

namespace LevelTool;

/// <summary>The two level kinds as the game stores them: bundle name and record type.</summary>
public sealed record LevelKind(string Bundle, bool Hidden)
{
    public static readonly LevelKind Classic = new("classiclevel", false);
    public static readonly LevelKind HiddenKind = new("hiddenlevel", true);
    public static readonly LevelKind[] All = { Classic, HiddenKind };

    /// <summary>The asset name of file <paramref name="number"/>: "classiclevel_00007".</summary>
    public string AssetName(int number) => string.Format("{0}_{1:00000}", Bundle, number);

    public LevelData? Parse(string json) =>
        Hidden ? BoardJson.Deserialize<HiddenLevelData>(json) : BoardJson.Deserialize<ClassicLevelData>(json);
}

/// <summary>One level file: its plain source and, when present, its shipped enciphered twin.</summary>
public sealed record LevelFile(LevelKind Kind, int Number, string SourcePath, string ShippedPath);

/// <summary>
/// Where the level sources and the shipped bundles live, and the one conversion between them:
/// a source is read, written back in the record's compact JSON form and enciphered.
/// </summary>
public sealed class LevelRepo
{
    public string Root { get; }
    public string SourcesDir => Path.Combine(Root, "src", "Pellimar", "Levels");
    public string ResourcesDir => Path.Combine(Root, "src", "Pellimar", "Resources");

    public LevelRepo(string root) => Root = Path.GetFullPath(root);

    /// <summary>The repository that holds the current folder (or the tool's own folder).</summary>
    public static LevelRepo Find(string? start = null)
    {
        foreach (var from in new[] { start ?? Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            var dir = new DirectoryInfo(from);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pellimar.sln"))) dir = dir.Parent;
            if (dir != null) return new LevelRepo(dir.FullName);
        }
        throw new DirectoryNotFoundException("Pellimar.sln not found above " + (start ?? Directory.GetCurrentDirectory()));
    }

    public string SourceDir(LevelKind kind) => Path.Combine(SourcesDir, kind.Bundle);
    public string BundleDir(LevelKind kind) => Path.Combine(ResourcesDir, kind.Bundle);

    public LevelFile FileOf(LevelKind kind, int number) => new(kind, number,
        Path.Combine(SourceDir(kind), kind.AssetName(number) + ".json"),
        Path.Combine(BundleDir(kind), kind.AssetName(number) + ".txt"));

    /// <summary>Source files of a kind by number; names that do not follow the pattern are reported in <paramref name="strays"/>.</summary>
    public List<LevelFile> Sources(LevelKind kind, List<string>? strays = null) =>
        Numbered(SourceDir(kind), kind, ".json", strays);

    /// <summary>Shipped files of a kind by number.</summary>
    public List<LevelFile> Shipped(LevelKind kind, List<string>? strays = null) =>
        Numbered(BundleDir(kind), kind, ".txt", strays);

    private List<LevelFile> Numbered(string dir, LevelKind kind, string ext, List<string>? strays)
    {
        var list = new List<LevelFile>();
        if (!Directory.Exists(dir)) return list;
        foreach (var path in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(path);
            string prefix = kind.Bundle + "_";
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(ext, StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - ext.Length), out int n) && n >= 0
                && kind.AssetName(n) + ext == name)
                list.Add(FileOf(kind, n));
            else strays?.Add(path);
        }
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        return list;
    }

    /// <summary>The record's own JSON form of a source, the text the game deciphers.</summary>
    public static string Canonical(LevelKind kind, string sourceText)
    {
        var level = kind.Parse(sourceText) ?? throw new FormatException("the source holds no level record");
        return BoardJson.Serialize<LevelData>(level);
    }

    /// <summary>The enciphered file content of a source.</summary>
    public static string Pack(LevelKind kind, string sourceText) => Util.Encrypt(Canonical(kind, sourceText));

    /// <summary>What the level check would say of the sources, one line each: packing them is refused
    /// while there is any, so the bundle never ships a level that fails.</summary>
    public List<string> CheckSources()
    {
        var problems = new List<string>();
        foreach (var kind in LevelKind.All)
        {
            var ids = new Dictionary<string, int>();
            foreach (var f in Sources(kind))
            {
                string name = kind.AssetName(f.Number);
                LevelData? level;
                try { level = kind.Parse(File.ReadAllText(f.SourcePath)); }
                catch (Exception e) { problems.Add($"{name}: source does not read ({e.Message})"); continue; }
                if (level == null) { problems.Add($"{name}: empty record"); continue; }
                foreach (var pr in LevelCheck.CheckLevel(level, f.Number, tutorial: !kind.Hidden && f.Number == 0))
                    problems.Add($"{name}: {pr}");
                if (level.Id != null && ids.TryGetValue(level.Id, out int other)) problems.Add($"{name}: Id {level.Id} also in file {other}");
                else if (level.Id != null) ids[level.Id] = f.Number;
            }
        }
        return problems;
    }

    /// <summary>Checks the sources, then writes every shipped file from its source and removes shipped
    /// files without one. False (and nothing written) when a source fails the check; each problem
    /// goes to <paramref name="log"/> as a "FAIL" line.</summary>
    public bool TryPackAll(TextWriter log, out int written)
    {
        written = 0;
        var problems = CheckSources();
        if (problems.Count > 0)
        {
            foreach (var p in problems) log.WriteLine("FAIL " + p);
            return false;
        }
        written = WriteAll(log);
        return true;
    }

    /// <summary>As <see cref="TryPackAll"/>, answering the files written; throws when a source fails the check.</summary>
    public int PackAll(TextWriter log)
    {
        if (!TryPackAll(log, out int written))
            throw new InvalidOperationException("a level source fails the check; nothing was packed");
        return written;
    }

    private int WriteAll(TextWriter log)
    {
        int written = 0;
        foreach (var kind in LevelKind.All)
        {
            Directory.CreateDirectory(BundleDir(kind));
            var sources = Sources(kind);
            var numbers = new HashSet<int>(sources.Select(s => s.Number));
            foreach (var f in sources)
            {
                string packed = Pack(kind, File.ReadAllText(f.SourcePath));
                if (File.Exists(f.ShippedPath) && File.ReadAllText(f.ShippedPath) == packed) continue;
                Engine.Storage.AtomicFile.WriteAllText(f.ShippedPath, packed);
                written++;
            }
            foreach (var f in Shipped(kind))
                if (!numbers.Contains(f.Number))
                {
                    File.Delete(f.ShippedPath);
                    log.WriteLine($"removed {Path.GetFileName(f.ShippedPath)} (no source)");
                }
        }
        return written;
    }

    /// <summary>Every disagreement between sources and shipped files, one line each; empty when they match.</summary>
    public List<string> Compare()
    {
        var problems = new List<string>();
        foreach (var kind in LevelKind.All)
        {
            var sources = Sources(kind);
            var shipped = Shipped(kind).ToDictionary(f => f.Number);
            foreach (var f in sources)
            {
                string name = kind.AssetName(f.Number);
                if (!shipped.Remove(f.Number)) { problems.Add($"{name}: source not packed"); continue; }
                string expected;
                try { expected = Pack(kind, File.ReadAllText(f.SourcePath)); }
                catch (Exception e) { problems.Add($"{name}: source does not read ({e.Message})"); continue; }
                if (File.ReadAllText(f.ShippedPath).Trim() != expected) problems.Add($"{name}: shipped file differs from its source");
            }
            foreach (var f in shipped.Values) problems.Add($"{kind.AssetName(f.Number)}: shipped without a source");
        }
        return problems;
    }
}
