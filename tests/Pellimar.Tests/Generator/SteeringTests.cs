/*
 * Checks which colour and how many tiles the generator steers the next stack towards at easy,
 * medium and hard difficulty. Ready loads a tiny board into the GameManager and MapManager
 * singletons, prepares the generator and clears its steering state; the tests then ask for stacks.
 * The generator remembers what it gave first, so two equal calls in a row give different answers
 * and their order matters. The singletons are shared, so the class belongs to the "World"
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Pellimar;
using C = Pellimar.HexagonTiledColor;
using Gen = Pellimar.AlternateHexagonsManager;

namespace Pellimar.Tests.Generator;

/// <summary>
/// Small boards: only the named cells are playable. Cell (3,3) is the one free cell; its neighbours,
/// clockwise from above, are (4,3), (4,4), (3,4), (2,3), (3,2), (4,2).
/// </summary>
[Collection("World")]
public class SteeringTests
{
    /// <summary>
    /// Cells without a stack are Empty rather than free, so (3,3) is the only place left to put
    /// anything.
    /// </summary>
    private static LevelData Board(Dictionary<(int, int), C[]> stacks)
    {
        var playable = new HashSet<(int, int)>(stacks.Keys) { (3, 3) };
        return GenFixture.Level(stacks: stacks, type: (r, c) => playable.Contains((r, c)) ? HexagonMapTiledType.Normal : HexagonMapTiledType.Empty);
    }

    // (3,3) sees Red 3 + Red 2: one neighbour entry, Red 5.
    private static readonly Dictionary<(int, int), C[]> RedAround = new()
    {
        [(4, 3)] = new[] { C.Red, C.Red, C.Red },
        [(3, 4)] = new[] { C.Blue, C.Red, C.Red },
    };

    // (3,3) sees Red, Blue and Green.
    private static readonly Dictionary<(int, int), C[]> ThreeAround = new()
    {
        [(4, 3)] = new[] { C.Red, C.Red },
        [(3, 4)] = new[] { C.Blue },
        [(2, 3)] = new[] { C.Green, C.Green, C.Green },
    };

    /// <summary>
    /// The level goes into the singletons before the generator and the map data read it, and the
    /// steering state is reset last so that the next call counts as a first stack. With no round
    /// colours given, five are used. The caller disposes the fixture.
    /// </summary>
    private static GenFixture Ready(Dictionary<(int, int), C[]> stacks, int seed = 1, params C[] roundColours)
    {
        var f = new GenFixture(seed);
        var level = Board(stacks);
        GameManager.Instance.CurLevelData = level;
        MapManager.Instance.RefreshMap(level);
        f.Gen.Init(level);
        MapManager.Instance.GetMapInterfaceData();
        f.Gen.UseRoundColors(roundColours.Length > 0 ? roundColours : new[] { C.Red, C.Blue, C.Green, C.Yellow, C.Purple });
        f.Gen.ResetSteeringState();
        return f;
    }

    /// <summary>
    /// Gives null both for no steering data and for an empty first layer, so a null result does not
    /// tell the two apart.
    /// </summary>
    private static (C Color, int Count)? Top(Gen.HexagonTiledColorData? d)
        => d?.LayerData[0] is { } l ? (l.Color, l.Count) : null;

    /// <summary>
    /// The colours come in the clockwise order of the cells: (4,3) Red, (3,4) Blue, (2,3) Green.
    /// Three different colours also put the same cell in the three-colour list.
    /// </summary>
    [Fact]
    public void BoardStatisticsSeeTheFreeCellsNeighbours()
    {
        using var f = Ready(ThreeAround);
        var one = MapManager.Instance.GreaterOrEqualsOneColorLst;
        Assert.Single(one);
        Assert.Equal(new[] { C.Red, C.Blue, C.Green }, one[0].NeiCellMap.Select(e => e.Color));
        Assert.Single(MapManager.Instance.GreaterOrEqualsThreeColorLst);
    }

    [Fact]
    public void EasyOffersTheColourWaitingAroundTheEmptyCell_WithEnoughToComplete()
    {
        using var f = Ready(RedAround);
        Assert.Equal((C.Red, 0), Top(f.Gen.EasyDynamicDifficultyData(false, 1)));
        // Second stack: 5 around the cell, a one-colour stack may add at most 4.
        Assert.Equal((C.Red, 4), Top(f.Gen.EasyDynamicDifficultyData(false, 1)));
        Assert.Equal(Gen.DynamicDifficultyName.Easy, f.Gen.CurDynamicDifficultyName);
    }

    /// <summary>
    /// The neighbours read Red, Blue, Green, and the finished list holds them in reverse, so the
    /// first neighbour's colour ends the list.
    /// </summary>
    [Fact]
    public void EasyThreeColourFirstStackCopiesTheThreeNeighbourColoursTopFirst()
    {
        using var f = Ready(ThreeAround);
        var steer = f.Gen.EasyDynamicDifficultyData(true, 3);
        Assert.NotNull(steer);
        Assert.Equal(3, steer!.MaxColorCount);
        var stack = f.Gen.CreateRandomHexagonTiledList(new List<HexagonTiled>(), 3, 6, steer).Select(p => p.Color).ToList();
        // Keeps a tile only where the colour changes: Green, Green, Blue, Red becomes Green, Blue,
        // Red. The random run lengths then do not matter.
        var runs = stack.Where((c, i) => i == 0 || stack[i - 1] != c).ToList();
        Assert.Equal(new[] { C.Green, C.Blue, C.Red }, runs);
    }

    [Fact]
    public void MediumPairFlagOffersTwoStacksWithTheSameTopColour()
    {
        int flagged = 0;
        // 31/101 is about 0.307, and over 600 draws the share spreads by about 0.019, so the
        // accepted band is some three spreads wide on each side.
        const int trials = 600;
        for (int seed = 0; seed < trials; seed++)
        {
            using var f = Ready(RedAround, seed);
            var first = Top(f.Gen.NormalDynamicDifficultyData(false, 1));
            var second = Top(f.Gen.NormalDynamicDifficultyData(false, 1));
            Assert.NotNull(first);
            Assert.NotNull(second);
            Assert.Equal(C.Red, first!.Value.Color);
            Assert.Equal(4, first.Value.Count);
            Assert.Equal(C.Red, second!.Value.Color);
            // The flag is read after the second call, because it decides how that second count was
            // drawn.
            if (f.Gen.NormalSendSameColorSymbol)
            {
                flagged++;
                Assert.InRange(second.Value.Count, 3, 5);
            }
            else
            {
                Assert.InRange(second.Value.Count, 2, 3); // short of the 10: need 5, at most 3
            }
        }
        // 31 of the 101 values of the draw set the flag.
        Assert.InRange(flagged / (double)trials, 0.25, 0.37);
    }

    /// <summary>
    /// Red is the only colour on top of a stack; the Blue at (3,4) lies under two Reds. The answer
    /// must therefore be one of the other two round colours, and eight tiles of it stay two short
    /// of ten.
    /// </summary>
    [Fact]
    public void HardWithTheFirstColourAbsentFromTheBoardGivesTopCountsSummingToEight()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            using var f = Ready(RedAround, seed, C.Red, C.Blue, C.Green);
            var first = Top(f.Gen.HardDynamicDifficultyData(true, 1))!.Value;
            var second = Top(f.Gen.HardDynamicDifficultyData(true, 1))!.Value;
            Assert.NotEqual(C.Red, first.Color);
            Assert.Equal(first.Color, second.Color);
            Assert.Equal(8, first.Count + second.Count);
        }
    }

    /// <summary>
    /// Red is the only round colour and is on the board, so no absent colour can be chosen. The
    /// first stack leaves the 5 around the cell at 7 or 8, and the two counts make 7 together: 2 +
    /// 5 or 3 + 4.
    /// </summary>
    [Fact]
    public void HardWithEveryRoundColourOnTheBoardTakesTheWeakestOneShortOfTen()
    {
        using var f = Ready(RedAround, 4, C.Red);
        var first = Top(f.Gen.HardDynamicDifficultyData(false, 1))!.Value;
        var second = Top(f.Gen.HardDynamicDifficultyData(false, 1))!.Value;
        Assert.Equal(C.Red, first.Color);
        Assert.InRange(first.Count, 2, 3);
        Assert.Equal(first.Count == 2 ? 5 : 4, second.Count);
    }

    [Fact]
    public void WithoutAFreeCellNextToAStackOnlyHardSteers()
    {
        using var f = Ready(new Dictionary<(int, int), C[]>());
        Assert.Null(f.Gen.EasyDynamicDifficultyData(false, 1));
        Assert.Equal(Gen.DynamicDifficultyName.Easy, f.Gen.CurDynamicDifficultyName);
        // Without this reset the next mode would start from the state the previous call left
        // behind.
        f.Gen.ResetSteeringState();
        Assert.Null(f.Gen.NormalDynamicDifficultyData(true, 2));
        f.Gen.ResetSteeringState();
        Assert.NotNull(f.Gen.HardDynamicDifficultyData(false, 2));
        Assert.Equal(Gen.DynamicDifficultyName.Hard, f.Gen.CurDynamicDifficultyName);
    }

    /// <summary>
    /// The gap to ten is held between 2 and a cap of 4, 3 or 2 for one, two or three colours. With
    /// 7 around and one colour the gap is 3, so 3 or 4; with 9 around the gap is 1, raised to 2.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 3, 4)]
    [InlineData(2, 2, 3, 3)]
    [InlineData(9, 3, 2, 2)]
    public void EnoughCountFillsTheGapUpToTheCap(int around, int colours, int min, int max)
    {
        using var f = new GenFixture();
        for (int i = 0; i < 50; i++) Assert.InRange(f.Gen.GetEnoughColorCount(around, colours), min, max);
    }

    /// <summary>
    /// The upper end is 3 for one colour and 2 for two. With 8 around it closes to 2, the lowest
    /// count in all four rows.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 2, 2)]
    [InlineData(5, 1, 2, 3)]
    [InlineData(0, 2, 2, 2)]
    [InlineData(0, 1, 2, 3)]
    public void NotEnoughCountStaysShort(int around, int colours, int min, int max)
    {
        using var f = new GenFixture();
        for (int i = 0; i < 50; i++) Assert.InRange(f.Gen.GetNotEnoughColorCount(around, colours), min, max);
    }
}
