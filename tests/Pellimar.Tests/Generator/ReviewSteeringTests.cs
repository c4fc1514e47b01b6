using Pellimar;
using C = Pellimar.HexagonTiledColor;
using Gen = Pellimar.AlternateHexagonsManager;

namespace Pellimar.Tests.Generator;

/// <summary>
/// The steering routines' board queries and their round-by-round choices on one small board:
/// the free cell (3,3) sees, clockwise from above, Red 2 at (4,3), Blue 1 at (3,4) and Green 3 at (2,3).
/// Its colour maxima are Green 3, Blue 1, Red 2 (board order); the colour neighbourhoods are
/// Red → {Blue 1, Green 3}, Blue → {Red 2, Green 3}, Green → {Red 2, Blue 1}.
/// </summary>
[Collection("World")]
public class ReviewSteeringTests
{
    private static readonly Dictionary<(int, int), C[]> ThreeAround = new()
    {
        [(4, 3)] = new[] { C.Red, C.Red },
        [(3, 4)] = new[] { C.Blue },
        [(2, 3)] = new[] { C.Green, C.Green, C.Green },
    };

    private static GenFixture Ready(int seed, params C[] roundColours)
    {
        var f = new GenFixture(seed);
        var playable = new HashSet<(int, int)>(ThreeAround.Keys) { (3, 3) };
        var level = GenFixture.Level(stacks: ThreeAround,
            type: (r, c) => playable.Contains((r, c)) ? HexagonMapTiledType.Normal : HexagonMapTiledType.Empty);
        GameManager.Instance.CurLevelData = level;
        MapManager.Instance.RefreshMap(level);
        f.Gen.Init(level);
        MapManager.Instance.GetMapInterfaceData();
        f.Gen.UseRoundColors(roundColours);
        f.Gen.ResetSteeringState();
        return f;
    }

    private static (C, int)[] Layers(Gen.HexagonTiledColorData? d)
        => d == null ? Array.Empty<(C, int)>() : d.LayerData.Where(l => l != null).Select(l => (l!.Color, l.Count)).ToArray();

    public static IEnumerable<object[]> QueryCases() => new[]
    {
        // query, t, excluded, round colours, expected count, expected colour
        new object[] { "AllNoneOrMin", C.NotValidColor, C.NotValidColor, new[] { C.Red, C.Blue, C.Green, C.Yellow }, 0, C.Yellow },
        new object[] { "AllNoneOrMin", C.NotValidColor, C.NotValidColor, new[] { C.Red, C.Blue, C.Green }, 1, C.Blue },
        // Without a candidate the weakest board colour is answered even when it is the excluded one.
        new object[] { "AllNoneOrMin", C.NotValidColor, C.Blue, new[] { C.Red, C.Blue, C.Green }, 1, C.Blue },
        new object[] { "AllNoneOrMin", C.NotValidColor, C.Yellow, new[] { C.Red, C.Blue, C.Green, C.Yellow }, 1, C.Blue },
        // Red's own colour is not in Red's neighbourhood, so Red is a candidate.
        new object[] { "ColorNeiNoneOrMin", C.Red, C.NotValidColor, new[] { C.Red, C.Blue, C.Green }, 0, C.Red },
        new object[] { "ColorNeiNoneOrMin", C.Blue, C.Red, new[] { C.Red, C.Blue, C.Green }, 0, C.Blue },
        // Every candidate taken: the weakest entry of the neighbourhood, the excluded colour not skipped.
        new object[] { "ColorNeiNoneOrMin", C.Green, C.Green, new[] { C.Red, C.Blue, C.Green }, 1, C.Blue },
        // No neighbourhood for the colour: one round colour other than the excluded one.
        new object[] { "ColorNeiNoneOrMin", C.Yellow, C.Red, new[] { C.Red, C.Blue }, 0, C.Blue },
        new object[] { "ColorNeiNoneOrMin", C.NotValidColor, C.Red, new[] { C.Red, C.Blue }, 0, C.Blue },
        new object[] { "LstNoneOrRandomColor", C.NotValidColor, C.NotValidColor, new[] { C.Red, C.Blue, C.Green, C.Yellow }, 0, C.Yellow },
        new object[] { "LstNoneOrRandomColor", C.NotValidColor, C.Red, new[] { C.Red, C.Green }, 0, C.Green },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void BoardQueriesAnswerAbsentColoursFirstThenTheWeakest(string query, C t, C excluded, C[] round, int count, C colour)
    {
        using var f = Ready(3, round);
        var got = query switch
        {
            "AllNoneOrMin" => f.Gen.GetAllNoneOrMin(excluded),
            "ColorNeiNoneOrMin" => f.Gen.GetColorNeiNoneOrMin(t, excluded),
            _ => new ColorCountCluster(0, f.Gen.GetLstNoneOrRandomColor(MapManager.Instance.GreaterOrEqualsOneColorLst, excluded)),
        };
        Assert.Equal((count, colour), (got.Count, got.Color));
    }

    [Fact]
    public void EasySingleColourRoundOffersEntryZeroThenTheStrongestToCompleteThenTheWeakest()
    {
        using var f = Ready(1, C.Red, C.Blue, C.Green, C.Yellow, C.Purple);
        Assert.Equal(new[] { (C.Red, 0) }, Layers(f.Gen.EasyDynamicDifficultyData(false, 1)));
        // Green 3 around the cell: a one-colour stack may add at most 4.
        Assert.Equal(new[] { (C.Green, 4) }, Layers(f.Gen.EasyDynamicDifficultyData(false, 1)));
        // The second stack sorted the cell's own list, largest first.
        Assert.Equal(new[] { C.Green, C.Red, C.Blue }, MapManager.Instance.GreaterOrEqualsOneColorLst[0].NeiCellMap.Select(e => e.Color));
        Assert.Equal(new[] { (C.Blue, 0) }, Layers(f.Gen.EasyDynamicDifficultyData(false, 1)));
    }

    [Fact]
    public void EasyTwoColourStacksReadTheListTheSecondStackSorted()
    {
        using var f = Ready(1, C.Red, C.Blue, C.Green, C.Yellow, C.Purple);
        Assert.Equal(new[] { (C.Red, 0), (C.Blue, 0) }, Layers(f.Gen.EasyDynamicDifficultyData(true, 2)));
        // Green 3 around: two colours leave room for 3 on top.
        Assert.Equal(new[] { (C.Green, 3), (C.Red, 0) }, Layers(f.Gen.EasyDynamicDifficultyData(true, 2)));
        // Entry 0 of the sorted list on top, the weakest of the rest under it.
        Assert.Equal(new[] { (C.Green, 0), (C.Blue, 0) }, Layers(f.Gen.EasyDynamicDifficultyData(true, 2)));
    }

    [Fact]
    public void HardWithEveryColourOnTheBoardKeepsToTheWeakestColour()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            using var f = Ready(seed, C.Red, C.Blue, C.Green);
            var first = Layers(f.Gen.HardDynamicDifficultyData(false, 1));
            var second = Layers(f.Gen.HardDynamicDifficultyData(false, 1));
            var third = Layers(f.Gen.HardDynamicDifficultyData(false, 1));
            // Blue 1 is the weakest: 9 short of ten, a one-colour stack falls short with 2 or 3.
            Assert.Equal(C.Blue, first.Single().Item1);
            Assert.InRange(first[0].Item2, 2, 3);
            Assert.Equal((C.Blue, first[0].Item2 == 2 ? 5 : 4), second.Single());
            // No round colour is absent, so the weakest answers again although it was the first stack's.
            Assert.Equal((C.Blue, 0), third.Single());
            Assert.Equal(Gen.DynamicDifficultyName.Hard, f.Gen.CurDynamicDifficultyName);
        }
    }

    [Fact]
    public void MediumLaterStacksOfASingleColourRoundOfferAColourAbsentAroundTheFreeCells()
    {
        using var f = Ready(2, C.Red, C.Blue, C.Green, C.Purple);
        f.Gen.NormalDynamicDifficultyData(false, 1);
        f.Gen.NormalDynamicDifficultyData(false, 1);
        Assert.Equal(new[] { (C.Purple, 0) }, Layers(f.Gen.NormalDynamicDifficultyData(false, 1)));
    }

    [Fact]
    public void TwoSteeredLayersExcludeOnlyTheTopColourFromTheFill()
    {
        using var f = Ready(1, C.Red, C.Blue);
        for (int i = 0; i < 20; i++)
        {
            var steer = ClassPool<Gen.HexagonTiledColorData>.GetItem();
            steer.InitLayer(0, C.Red, 0);
            steer.InitLayer(1, C.Blue, 0);
            var stack = f.Gen.CreateRandomHexagonTiledList(new List<HexagonTiled>(), 3, 6, steer).Select(p => p.Color).ToList();
            // The third colour is drawn without Red only: Blue again, under the steered Blue.
            Assert.Equal(6, stack.Count);
            Assert.Equal(C.Red, stack[^1]);
            Assert.Equal(2, GenFixture.Runs(stack));
            Assert.InRange(stack.Count(c => c == C.Blue), 2, 5);
        }
    }
}
