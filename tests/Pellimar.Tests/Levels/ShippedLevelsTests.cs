/*
 * Guards the committed level data as a whole: packed files against sources, sources against design
 * sheets, each level against the tool's check, and the order in which blockers appear. The tests
 * work on the repository found from the test program's folder; one also loads a level through the
 * game's asset bundle. The last test replays the loop lookup over two template tables to see that
 * the keys it asks for exist.
 */
using LevelTool;
using Pellimar;

namespace Pellimar.Tests.Levels;

/// <summary>The shipped level files, their sources, the designer's sheets and the tables agree.</summary>
[Collection("World")]
public class ShippedLevelsTests
{
    private static readonly LevelRepo Repo = LevelRepo.Find(AppContext.BaseDirectory);

    [Fact]
    public void ShippedFilesAreExactlyTheirPackedSources()
    {
        Assert.Empty(Repo.Compare());
        // The counts are needed beside Compare, which also reports nothing when a level is missing
        // from both sides.
        Assert.Equal(60, Repo.Sources(LevelKind.Classic).Count);
        Assert.Equal(20, Repo.Sources(LevelKind.HiddenKind).Count);
    }

    [Theory]
    [InlineData("classiclevel")]
    [InlineData("hiddenlevel")]
    public void TheDesignSheetsWriteTheCommittedSources(string bundle)
    {
        var kind = LevelKind.All.First(k => k.Bundle == bundle);
        var sheet = Path.Combine(Repo.Root, "tools", "LevelTool", "Designs", bundle + ".txt");
        var designs = LevelDesign.Read(sheet, kind);
        // The numbers must match first: the loop visits only the designs, so a source without one
        // would go unnoticed there.
        Assert.Equal(Repo.Sources(kind).Select(f => f.Number), designs.Select(d => d.Number));
        foreach (var d in designs)
            Assert.Equal(File.ReadAllText(Repo.FileOf(kind, d.Number).SourcePath), LevelDesign.SourceText(d.Level));
    }

    [Fact]
    public void EveryShippedLevelPassesTheCheck()
    {
        var output = new StringWriter();
        int failures = LevelCheck.CheckAll(Repo, output);
        Assert.True(failures == 0, output.ToString());
    }

    [Fact]
    public void TheGameReadsAShippedFileThroughItsBundle()
    {
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Core.World(3));
        try
        {
            var bundle = Engine.Assets.AssetRegistry.Of(host.World).LoadBundle("classiclevel");
            Assert.NotNull(bundle);
            var text = bundle!.LoadText(string.Format("{0}_{1:00000}.txt", "classiclevel", 7));
            Assert.True(BoardJson.TryReadLevel<ClassicLevelData>(Util.Decrypt(text!.Trim()), out var level));
            Assert.Equal(7, level!.Index);
        }
        finally { host.World.Dispose(); }
    }

    [Fact]
    public void EachBlockerKindIsIntroducedAloneBeforeItIsMixed()
    {
        var firstSeen = new Dictionary<HexagonMapTiledType, int>();
        var levels = Repo.Sources(LevelKind.Classic).Select(f => LevelKind.Classic.Parse(File.ReadAllText(f.SourcePath))!).ToList();
        for (int i = 0; i < levels.Count; i++)
        {
            var kinds = Kinds(levels[i]);
            foreach (var k in kinds)
            {
                if (firstSeen.ContainsKey(k)) continue;
                firstSeen[k] = i;
                // A new kind must be the only one in its level, even beside kinds already met; in
                // later levels it may be mixed freely.
                Assert.True(kinds.Count == 1, $"level {i + 1} introduces {k} beside {string.Join(", ", kinds)}");
            }
        }
        HexagonMapTiledType[] all =
        {
            HexagonMapTiledType.ADLock, HexagonMapTiledType.ScoreLock, HexagonMapTiledType.DiceTiled, HexagonMapTiledType.PlateTiled,
            HexagonMapTiledType.CageTiled, HexagonMapTiledType.CannonTiled, HexagonMapTiledType.IceTiled, HexagonMapTiledType.BombBoxTiled,
        };
        foreach (var k in all)
        {
            // Checked first, because reading firstSeen[k] below throws for a missing key.
            Assert.True(firstSeen.ContainsKey(k), $"no level has {k}");
            // Practised: at least two later levels use it again.
            Assert.True(levels.Skip(firstSeen[k] + 1).Count(l => Kinds(l).Contains(k)) >= 2, $"{k} is not practised after level {firstSeen[k] + 1}");
        }
    }

    private static HashSet<HexagonMapTiledType> Kinds(LevelData level)
    {
        var set = new HashSet<HexagonMapTiledType>();
        foreach (var c in level.HexagonTiles!)
            if (c.TiledType is not (HexagonMapTiledType.Normal or HexagonMapTiledType.Empty)) set.Add(c.TiledType);
        return set;
    }

    [Fact]
    public void TheLoopPoolReachesOnlyRowsThatExist()
    {
        // The loop lookup counts positions of one difficulty from 0 and folds them at the last key.
        var pool = LevelCheck.ReadTable(Path.Combine(Repo.ResourcesDir, "Template", "LevelpoolTemplate.txt"));
        var counts = LevelCheck.ReadTable(Path.Combine(Repo.ResourcesDir, "Template", "TabledefaultconfigTemplate.txt"));
        int loop = int.Parse(counts.First(r => r[0] == "LoopLevelCount")[1]);
        // Taken from the last row, so it is the highest key only while the table is in rising
        // order.
        int last = int.Parse(pool[^1][0]);
        var keys = pool.ToDictionary(r => r[0]);
        for (int i = 0; i < loop; i++)
        {
            int d = i % 3;
            // Counts the earlier positions with the same remainder, which equals i / 3: position 7
            // has 1 and 4 before it, so n is 2. The fold then subtracts the last key while n is
            // above it: with a last key of 10, 10 stays and 11 becomes 1, so row 0 serves only the
            // first three positions.
            int n = Enumerable.Range(0, i).Count(j => j % 3 == d);
            while (n > last) n -= last;
            Assert.True(keys.ContainsKey(n.ToString()), $"loop position {i} looks up pool row {n}");
        }
    }
}
