using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
/// <summary>
/// Seeded games in which stacks land while earlier moves and removals still play, with the game's
/// timings: the runs always match the pieces, pieces are conserved apart from those removed, and a
/// game that goes on ends each settling on a stable board with no full stack left.
/// </summary>
public class ReviewStressTests
{
    private const string Layout = """
        . _ _ _ _ _ .
        _ _ _ D:_ _ _ _
        _ _ _ _ _ _ _
        _ P2:_ _ _ _ C1:r3 _
        _ _ _ _ _ _ _
        _ _ _ I:_ _ _ _
        _ _ _ _ _ _ _
        . _ _ _ _ _ .
        """;

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Drops_during_settling(int seed)
    {
        using var f = new BoardFixture(new BoardTimings(), seed);
        Assert.True(f.Start(Layout, 400, new SpecialGoalGroup(2, SpecialGoal.Plate), new SpecialGoalGroup(1, SpecialGoal.Cage)));
        var rng = f.Host.World.Random;
        int placed = f.Driver.PiecesOnBoard();
        for (int d = 0; d < 150 && GameManager.Instance.LevelResult == 0; d++)
        {
            // One seat: wait until its last stack has landed.
            for (int i = 0; i < 200 && !f.Driver.Seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting); i++) f.Driver.StepFixed();
            var stack = f.Driver.RandomStack(rng, 5);
            var cell = f.Driver.ChooseCell(rng, stack[^1].Color);
            if (cell == null) { if (!f.Driver.Settle()) Assert.Fail($"seed {seed} stuck"); continue; }
            placed += stack.Count;
            Assert.True(f.Driver.Drop(cell.Pos.X, cell.Pos.Y, stack));
            int wait = rng.Range(0, 40);
            for (int i = 0; i < wait; i++) f.Driver.StepFixed();
            Assert.Null(f.Driver.CheckInvariants());
        }
        Assert.True(f.Driver.Settle(), $"seed {seed} did not settle");
        Assert.Equal(placed - AutoManager.Instance.KillCounter, f.Driver.PiecesOnBoard());
        if (GameManager.Instance.LevelResult == 0)
        {
            Assert.True(MapManager.Instance.IsTilesMapStable(out var first), $"seed {seed}: unstable at {first?.Pos}\n{f.Driver.BoardText()}");
            foreach (var row in MapManager.Instance.Map!)
            foreach (var c in row) Assert.False(GameUtil.IsScoringItem(c), $"seed {seed}: full stack left at {c.Pos}");
        }
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 3).Select(i => new object[] { i });
}
