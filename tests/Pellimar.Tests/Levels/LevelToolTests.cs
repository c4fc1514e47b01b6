/*
 * Exercises the level tool on the repository's own level sources: its fault check, its packing and
 * comparing of files, and its simulated play. Levels come from Source, which parses the file
 * afresh on each call, so a test can spoil its copy without touching another's. The fault cases
 * pair a change with a fragment of the message it must bring. Packing works in a temporary
 * repository, while the play and table tests repeat a run and compare the results.
 */
using LevelTool;
using Pellimar;

namespace Pellimar.Tests.Levels;

[Collection("World")]
public class LevelToolTests
{
    private static readonly LevelRepo Repo = LevelRepo.Find(AppContext.BaseDirectory);

    private static LevelData Source(int number) =>
        LevelKind.Classic.Parse(File.ReadAllText(Repo.FileOf(LevelKind.Classic, number).SourcePath))!;

    /// <summary>
    /// Each row holds a name for the failure message, a change to level 0 and a piece of the text
    /// the check must then report. The figures follow from the change: r6g5 is 6 + 5 = 11 pieces,
    /// and Index 4 clashes with the file number 0 passed to the check.
    /// </summary>
    public static TheoryData<string, Action<LevelData>, string> Faults => new()
    {
        { "centre far from the middle", l => l.CenterIndex = new List<PosIndex> { new(2, 1) }, "off centre" },
        { "centre cells apart", l => l.CenterIndex = new List<PosIndex> { new(3, 3), new(5, 3) }, "centre table" },
        { "a direction missing", l => l.RadiosLenghtInfo!.Remove(HexagonRadiusDirection.Radius120), "lacks Radius120" },
        { "a direction mismeasured", l => l.RadiosLenghtInfo![HexagonRadiusDirection.Radius0] = 3f, "the board measures" },
        { "goal kind not on the board", l => l.Goal!.SpecialGoals.Add(new SpecialGoalGroup(2, SpecialGoal.Cage)), "no CageTiled cell" },
        { "more plates wanted than placed", l => { l.HexagonTiles![3, 1] = new HexagonMapTiled(3, 1, HexagonMapTiledType.PlateTiled, 1); l.Goal!.SpecialGoals.Add(new SpecialGoalGroup(2, SpecialGoal.Plate)); }, "only 1 PlateTiled" },
        { "an eleven-piece seat stack", l => l.PresetAlternates![0].Alternates[1] = BoardDriver.ParseStack("r6g5"), "11 pieces" },
        { "a round of two stacks", l => l.PresetAlternates![1].Alternates.RemoveAt(2), "2 stacks, not 3" },
        { "index not the file number", l => l.Index = 4, "Index 4 in file 0" },
        { "a cage without a stack", l => l.HexagonTiles![2, 2] = new HexagonMapTiled(2, 2, HexagonMapTiledType.CageTiled, 1), "holds no stack" },
        { "a plate of four layers", l => l.HexagonTiles![2, 2] = new HexagonMapTiled(2, 2, HexagonMapTiledType.PlateTiled, 4), "4 layers" },
        { "a colour out of range", l => l.HexagonTiles![2, 2].HexagonsHeapPreset = new List<HexagonTiled> { new((HexagonTiledColor)8) }, "colour 8" },
        { "the guide's cell taken", l => l.HexagonTiles![3, 3].HexagonsHeapPreset = BoardDriver.ParseStack("r2"), "(3,3)" },
        { "no target", l => l.Goal = new Goal(), "no target" },
        { "own colour weights broken", l => { l.LessRoundSpecialProbability = 2; l.LessRoundSpecialColorsRadios = new[] { 0, 0 }; }, "positive sum" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void TheCheckNamesEachFault(string name, Action<LevelData> spoil, string expected)
    {
        var level = Source(0);
        // The untouched level must pass first, otherwise a later message could come from the level
        // itself and not from the change.
        Assert.Empty(LevelCheck.CheckLevel(level, 0, tutorial: true));
        spoil(level);
        var problems = LevelCheck.CheckLevel(level, 0, tutorial: true);
        Assert.True(problems.Any(p => p.Contains(expected)), $"{name}: got [{string.Join("; ", problems)}]");
    }

    [Fact]
    public void PackingWritesWhatTheGameDeciphersAndTheCompareCatchesDrift()
    {
        // A new GUID keeps runs out of each other's folders; the finally block deletes the folder
        // even after a failed assertion.
        var root = Path.Combine(Path.GetTempPath(), "leveltool-" + Guid.NewGuid().ToString("N"));
        try
        {
            var repo = new LevelRepo(root);
            Directory.CreateDirectory(repo.SourceDir(LevelKind.Classic));
            for (int n = 0; n < 2; n++)
                File.Copy(Repo.FileOf(LevelKind.Classic, n).SourcePath, repo.FileOf(LevelKind.Classic, n).SourcePath);
            Assert.Equal(new[] { "classiclevel_00000: source not packed", "classiclevel_00001: source not packed" }, repo.Compare());

            Assert.Equal(2, repo.PackAll(TextWriter.Null));
            Assert.Empty(repo.Compare());
            // The first pack returned 2 for two new files; 0 here shows that unchanged sources are
            // not packed again.
            Assert.Equal(0, repo.PackAll(TextWriter.Null));
            var shipped = repo.FileOf(LevelKind.Classic, 1).ShippedPath;
            Assert.True(BoardJson.TryReadLevel<ClassicLevelData>(Util.Decrypt(File.ReadAllText(shipped)), out var level));
            // Both sides are serialized as LevelData, so they compare by content though one was
            // read as ClassicLevelData.
            Assert.Equal(BoardJson.Serialize<LevelData>(Source(1)), BoardJson.Serialize<LevelData>(level!));

            // An edited source, a stray shipped file and a lost source are each reported.
            var src = repo.FileOf(LevelKind.Classic, 1).SourcePath;
            // Replace returns the text unchanged when the spelling, space included, is not found;
            // the expected difference for level 1 would then be missing below.
            File.WriteAllText(src, File.ReadAllText(src).Replace("\"Index\": 1", "\"Index\": 9"));
            File.Copy(shipped, repo.FileOf(LevelKind.Classic, 5).ShippedPath);
            File.Delete(repo.FileOf(LevelKind.Classic, 0).SourcePath);
            // Differing sources come first, then shipped files without a source in number order: 0
            // lost its source, 5 never had one.
            Assert.Equal(new[]
            {
                "classiclevel_00001: shipped file differs from its source",
                "classiclevel_00000: shipped without a source",
                "classiclevel_00005: shipped without a source",
            }, repo.Compare());

            // A source that fails the check is not packed: nothing is written or removed.
            var refusal = new StringWriter();
            Assert.False(repo.TryPackAll(refusal, out int none));
            Assert.Equal(0, none);
            Assert.Contains("FAIL classiclevel_00001: Index 9 in file 1", refusal.ToString());
            // File 5 has no source, so a pack that went ahead would have removed it, as the later
            // one does.
            Assert.True(File.Exists(repo.FileOf(LevelKind.Classic, 5).ShippedPath));

            // Mended, packing again brings the bundle back in line and removes files without a source.
            File.WriteAllText(src, File.ReadAllText(src).Replace("\"Index\": 9", "\"Index\": 1"));
            repo.PackAll(TextWriter.Null);
            Assert.Empty(repo.Compare());
            Assert.Equal(new[] { 1 }, repo.Shipped(LevelKind.Classic).Select(f => f.Number));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    [Fact]
    public void TheGreedyPlayerWinsTheGuidedLevelAndReplaysFromItsSeed()
    {
        // Each game gets its own parsed level, so equal results rest on the seed and not on a
        // board the first game left behind.
        var a = LevelSim.Play(Source(0), 77);
        var b = LevelSim.Play(Source(0), 77);
        Assert.True(a.Won, $"not won: {a}");
        Assert.Equal(a, b);
        Assert.True(a.Score >= 30);
    }

    [Theory]
    [InlineData("classic", "0", "2", "3")]
    [InlineData("hidden", "1", "2", "4")]
    public void TheSimulatedTableIsTheSameForOneWorkerAndMany(string kind, string from, string to, string runs)
    {
        string Table(int workers)
        {
            var output = new StringWriter();
            Assert.Equal(0, LevelTool.Program.Simulate(Repo, new[] { "simulate", "--kind", kind, "--from", from, "--to", to, "--runs", runs, "--seed", "5", "--workers", workers.ToString() }, output));
            return output.ToString();
        }
        // The one-worker table is the reference; only the worker count changes between calls, so a
        // difference points to how the runs are shared out.
        var one = Table(1);
        // From 0 to 2 gives 2 - 0 + 2 = 4 lines and from 1 to 2 gives 3: one for each level, both
        // ends counted, and one more.
        Assert.Equal(int.Parse(to) - int.Parse(from) + 2, one.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(one, Table(4));
        Assert.Equal(one, Table(Environment.ProcessorCount));
    }
}
