/*
 * Checks which colours the generator may deal and when the pool grows. Init fills the pool from
 * the base colours and the level's layout, and RefreshColorPool adds the extra colours once enough
 * pieces have been dealt. SetDealtPieces puts that count in place directly, so a late stage can be
 * tested without playing up to it. Growth also depends on the travel index in StatusUtil, which is
 * set before Init where a test needs it.
 */
using Engine.Core;
using Pellimar;
using C = Pellimar.HexagonTiledColor;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class ColorPoolTests
{
    [Fact]
    public void PoolStartsWithTheBaseColoursThenTheLayoutsNormalCellColours()
    {
        using var f = new GenFixture();
        var level = GenFixture.Level(
            stacks: new() { [(1, 1)] = new[] { C.Red, C.Purple }, [(2, 2)] = new[] { C.Azure }, [(4, 4)] = new[] { C.White, C.Purple } },
            type: (r, c) => (r, c) == (2, 2) ? HexagonMapTiledType.PlateTiled : HexagonMapTiledType.Normal);
        f.Gen.Init(level);
        // The layout's colours follow in the order they are met, without repeats: (1,1) adds
        // purple and (4,4) adds white. Azure stays out because its cell is a plate.
        Assert.Equal(new[] { C.Red, C.Yellow, C.Blue, C.Green, C.Purple, C.White }, f.Gen.ColorRandomPool);
    }

    // Below the threshold never, at exactly 50 pieces about half the time, from 51 on always.
    [Theory]
    [InlineData(49, 0, 0)]
    [InlineData(50, 70, 130)]
    [InlineData(51, 200, 200)]
    [InlineData(120, 200, 200)]
    public void PurpleJoinsByTheDealtPieceCount(int dealt, int minJoined, int maxJoined)
    {
        int joined = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            using var f = new GenFixture(seed);
            f.Gen.Init(GenFixture.Level());
            f.Gen.SetDealtPieces(dealt);
            f.Gen.AddColorToPool(C.Purple, GameConfig.APPEAR_PURPLE_HEXAGONS_COUNT, GameConfig.APPEAR_PURPLE_HEXAGONS_COUNT_MAX);
            if (f.Gen.ColorRandomPool.Contains(C.Purple)) joined++;
        }
        // At 50 pieces about 100 of the 200 seeds should add purple. The band of 30 either way is
        // about four standard deviations.
        Assert.InRange(joined, minJoined, maxJoined);
    }

    [Fact]
    public void TwoHundredDealtPiecesBringAllExtraColoursInOneStepInOrder()
    {
        using var f = new GenFixture();
        var level = GenFixture.Level();
        GameManager.Instance.CurLevelData = level;
        f.Gen.Init(level);
        f.Gen.SetDealtPieces(201);
        f.Gen.RefreshColorPool();
        // The order is checked as well: the four extra colours are appended behind the base ones
        // in a fixed sequence.
        Assert.Equal(new[] { C.Red, C.Yellow, C.Blue, C.Green, C.Black, C.White, C.Azure, C.Purple }, f.Gen.ColorRandomPool);
    }

    [Fact]
    public void ALoopedLevelPlayingTheFirstFileStillGrowsThePool()
    {
        using var f = new GenFixture();
        StatusUtil.CurrentTravelLevelMode = LevelMode.Classic;
        // The level file has index 0 but the travel index is 60, and the travel index decides. The
        // pool therefore reaches 4 base and 4 extra colours.
        StatusUtil.CurrentTravelLevelIndex = 60;
        var level = GenFixture.Level(index: 0);
        GameManager.Instance.CurLevelData = level;
        f.Gen.Init(level);
        f.Gen.SetDealtPieces(500);
        f.Gen.RefreshColorPool();
        Assert.Equal(8, f.Gen.ColorRandomPool.Count);
    }

    [Fact]
    public void TheFirstClassicLevelNeverGrowsThePool()
    {
        using var f = new GenFixture();
        StatusUtil.CurrentTravelLevelMode = LevelMode.Classic;
        StatusUtil.CurrentTravelLevelIndex = 0;
        var level = GenFixture.Level(index: 0);
        GameManager.Instance.CurLevelData = level;
        f.Gen.Init(level);
        f.Gen.SetDealtPieces(500);
        f.Gen.RefreshColorPool();
        Assert.Equal(4, f.Gen.ColorRandomPool.Count);
    }

    [Fact]
    public void ABaseColourLevelDealsOnlyBaseColoursUntilFiftyPiecesAreDealt()
    {
        using var f = new GenFixture(seed: 3);
        f.Start(GenFixture.Level());
        var seen = new HashSet<C>();
        while (f.Gen.CurLevelAlternateHexagonsCount < 50)
        {
            // The seats are read while the count is still below 50 and used up afterwards, so a
            // deal that reaches 50 is not inspected. The loop ends only because using the seats
            // raises the count.
            foreach (var s in f.SeatColors()) seen.UnionWith(s);
            f.UseAllSeats();
        }
        Assert.Subset(new HashSet<C> { C.Red, C.Yellow, C.Blue, C.Green }, seen);
    }
}
