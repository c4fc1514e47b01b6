/*
 * Checks how many colours a dealt stack gets and how its pieces are arranged.
 * GetThresholdValueArray picks a weight table from the free cells and the round, where entry i is
 * the weight for i + 1 colours. Unsteered stacks are drawn by those weights, while steered ones
 * follow a HexagonTiledColorData record that names a colour and a count per layer. Fixed seeds
 * keep the sampled tests repeatable.
 */
using Pellimar;
using C = Pellimar.HexagonTiledColor;
using Gen = Pellimar.AlternateHexagonsManager;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class CompositionTests
{
    /// <summary>
    /// With 4 or more free cells the level's own table holds for rounds 0 and 1, as
    /// LessRoundSpecialProbability is 2. With 3 or fewer the tighter tables win, even in round 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, new[] { 10, 0, 90 })]  // level's own table for its opening rounds
    [InlineData(4, 1, new[] { 10, 0, 90 })]
    [InlineData(4, 2, new[] { 25, 50, 25 })]  // from round 2 on the standard one
    [InlineData(3, 0, new[] { 35, 50, 15 })]
    [InlineData(2, 0, new[] { 35, 50, 15 })]
    [InlineData(1, 0, new[] { 75, 25 })]
    [InlineData(0, 0, new[] { 75, 25 })]
    public void WeightTableFollowsFreeCellsAndOpeningRounds(int free, int round, int[] expected)
    {
        using var f = new GenFixture();
        var level = GenFixture.Level();
        level.LessRoundSpecialProbability = 2;
        level.LessRoundSpecialColorsRadios = new[] { 10, 0, 90 };
        f.Gen.Init(level);
        GameManager.Instance.CurLevelData = level;
        GameManager.Instance.CurLevelAlternateRoundCount = round;
        Assert.Equal(expected, f.Gen.GetThresholdValueArray(free));
    }

    [Fact]
    public void BrokenLevelWeightTableIsLoggedAndTheStandardOneUsed()
    {
        using var log = new LogCapture();
        var errors = log.Errors;
        using var f = new GenFixture();
        var level = GenFixture.Level();
        level.LessRoundSpecialProbability = 3;
        level.LessRoundSpecialColorsRadios = new[] { 0, 0 };
        f.Gen.Init(level);
        // The table is checked once, during Init, so the error is there before any weights are
        // asked for.
        Assert.Single(errors);
        Assert.Equal(new[] { 25, 50, 25 }, f.Gen.GetThresholdValueArray(20));
    }

    // Unsteered rounds: colours per stack follow the weights; every stack stays within its piece bounds.
    [Theory]
    [InlineData(40, new[] { 25, 50, 25 })]
    [InlineData(1, new[] { 75, 25, 0 })]
    public void UnsteeredStacksFollowTheWeightsAndStayInBounds(int free, int[] percent)
    {
        using var f = new GenFixture(seed: 11);
        f.Start(free >= 40 ? GenFixture.Level() : GenFixture.CrowdedLevel(free));
        var byColours = new int[4];
        int stacks = 0;
        for (int i = 0; i < 400; i++)
        {
            foreach (var s in GenFixture.Colors(f.Gen.GetRandomAlternates()))
            {
                int c = s.Distinct().Count();
                // As many runs as distinct colours means that each colour lies in one unbroken
                // block.
                Assert.Equal(c, GenFixture.Runs(s));
                // A stack of one colour still has at least 2 pieces, hence the larger of c and 2.
                Assert.InRange(s.Count, Math.Max(c, 2), 6);
                byColours[c]++;
                stacks++;
            }
        }
        for (int c = 1; c <= 3; c++)
            Assert.InRange(byColours[c] * 100.0 / stacks, percent[c - 1] - 5, percent[c - 1] + 5);
        // The 5-point margin would let a few three-colour stacks through, so a zero weight is
        // checked exactly.
        if (percent[2] == 0) Assert.Equal(0, byColours[3]);
    }

    // Steered layers asking for too much are cut to the stack's bounds.
    [Theory]
    [InlineData(2, 9, 9, 0, 5)]
    [InlineData(3, 9, 9, 9, 4)]
    [InlineData(2, 0, 0, 0, 5)]
    [InlineData(3, 1, 0, 0, 4)]
    public void SteeredStacksKeepAtMostSixPiecesAndACappedTopRun(int colours, int top, int second, int third, int maxTop)
    {
        using var f = new GenFixture(seed: 5);
        f.Gen.Init(GenFixture.Level());
        f.Gen.UseRoundColors(C.Red, C.Blue, C.Green, C.Yellow, C.Purple);
        for (int i = 0; i < 200; i++)
        {
            // The record is handed over with the call: CreateRandomHexagonTiledList returns it and
            // its layers to the pool. It must not be used afterwards, and each pass takes one
            // again.
            var steer = ClassPool<Gen.HexagonTiledColorData>.GetItem();
            steer.InitLayer(0, C.Red, top);
            steer.InitLayer(1, C.Blue, second);
            if (colours == 3) steer.InitLayer(2, C.Green, third);
            var stack = f.Gen.CreateRandomHexagonTiledList(new List<HexagonTiled>(), colours, f.Host.World.Random.Range(colours, 7), steer)
                .Select(p => p.Color).ToList();
            Assert.InRange(stack.Count, colours, 6);
            Assert.Equal(colours, GenFixture.Runs(stack));
            // Layer 0 is the top of the stack, and the top is the end of the list.
            Assert.Equal(C.Red, stack[^1]);
            // Each lower colour keeps at least one piece, so the top run may take 6 - 1 = 5 with
            // two colours and 6 - 2 = 4 with three. A requested count of 0 still gives one piece.
            Assert.InRange(stack.Count(c => c == C.Red), 1, maxTop);
            Assert.Contains(C.Blue, stack);
        }
        // Every steering record and its layers went back to the recycler.
        Assert.Equal(1, ClassPool<Gen.HexagonTiledColorData>.FreeCount);
        Assert.Equal(colours, ClassPool<Gen.TiledColorData>.FreeCount);
    }

    [Fact]
    public void ASingleSteeredColourWithItsCountBecomesTheWholeStack()
    {
        using var f = new GenFixture();
        f.Gen.Init(GenFixture.Level());
        f.Gen.UseRoundColors(C.Red, C.Blue, C.Green, C.Yellow);
        var steer = ClassPool<Gen.HexagonTiledColorData>.GetItem();
        steer.InitLayer(0, C.Azure, 9);
        var stack = f.Gen.CreateRandomHexagonTiledList(new List<HexagonTiled>(), 1, 3, steer);
        // The layer's count of 9 is cut to 6 and overrides the requested size of 3. Azure is not
        // among the round colours, so steering is not limited to them.
        Assert.Equal(Enumerable.Repeat(C.Azure, 6), stack.Select(p => p.Color));
    }
}
