/*
 * Plays scripted touches through the whole scene, so that screen positions, rays and frame timing
 * take part in the swap and hammer boosters. A test builds a board, queues finger events on the
 * host's script, runs frames to let them play, and then reads the state of the root, the cells and
 * the use counters. Colliders must exist before a touch, because pieces and cells are found by
 * ray.
 */
using System.Numerics;
using Pellimar;
using Pellimar.Tests.Scene;

namespace Pellimar.Tests.Boosters;

[Collection("World")]
public class SwapByFingerTests
{
    /// <summary>
    /// Eight rows of seven cells, empty except for three reds at row 3, column 3, so any other cell
    /// holding pieces afterwards shows a wrong move.
    /// </summary>
    private const string Board =
        "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r3 _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _";

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Colliders are ensured once more
    /// after the two frames, just before the test starts touching the board.
    /// </summary>
    private static SceneFixture StartBoard()
    {
        var f = new SceneFixture(BoardTimings.Instant());
        Assert.True(GameManager.Instance.InitBoardGame(BoardDriver.ParseLevel(Board, 1000)));
        f.EnsureColliders();
        f.Host.RunFrames(2);
        f.EnsureColliders();
        return f;
    }

    [Fact]
    public void A_stack_dragged_by_the_finger_onto_an_empty_cell_moves_there_once()
    {
        using var f = StartBoard();
        var root = f.Root;
        Assert.Equal(TiledMapRoot.OperationState.Waiting, root.State);
        Assert.True(root.TryEnterSwapMode());
        f.Host.RunFrames(1);
        var from = MapManager.Instance.GetTiled(3, 3)!;
        var to = MapManager.Instance.GetTiled(3, 1)!;
        var start = f.ScreenOf(from.ContainsCluster.Contents[0].Transform.Position);
        // The lifted stack stands above the finger; the hover ray goes through the stack, so aim the finger below the target.
        var lift = TiledMapRoot.CalculateSeparationVector(3 * GameConfig.HEXAGON_THICKNESS, GameConfig.HEXAGON_SHORT_LENGTH, root.CalculateCameraMapAngle());
        // Subtracts the lift as it appears on screen. If the target projects to (300, 400) and the
        // target plus lift to (300, 460), the finger must end at (300, 340) for the stack to stand
        // over the target.
        var end = f.ScreenOf(to.Transform.Position) - (f.ScreenOf(to.Transform.Position + lift) - f.ScreenOf(to.Transform.Position));
        f.Host.Script.Down(start);
        // Twelve even moves reach the end point and six more hold it there. The state is checked
        // before Up is queued, so the drag and its target are seen while the finger is still down.
        for (int i = 1; i <= 12; i++) f.Host.Script.Move(Vector2.Lerp(start, end, i / 12f));
        for (int i = 0; i < 6; i++) f.Host.Script.Move(end);
        f.Host.RunFrames(20);
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapDragging, root.State);
        Assert.Same(to, root.SwapHitItem);
        f.Host.Script.Up(end);
        f.RunUntilWaiting();
        Assert.Equal("_", BoardDriver.StackText(from));
        Assert.Equal("r3", BoardDriver.StackText(to));
        Assert.Equal(1, GameManager.Instance.CurLevelUseSwapCount);
        // Swap mode is closed: no piece answers the swap ray any more.
        int swapLayer = Engine.Core.Layers.NameToLayer(GameConfig.LAYER_HEXAGON_SWAP_MODE);
        Assert.All(to.ContainsCluster.Contents, p => Assert.NotEqual(swapLayer, p.SceneObject.Layer));
    }

    // How long the finger stays down, and how far it strays (pixels) while it does.
    public static TheoryData<int, float> Taps => new() { { 0, 0f }, { 2, 0f }, { 8, 0f }, { 30, 0f }, { 30, 6f } };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_and_release_without_moving_puts_the_stack_back_and_spends_no_swap(int heldFrames, float stray)
    {
        using var f = StartBoard();
        var root = f.Root;
        Assert.True(root.TryEnterSwapMode());
        f.Host.RunFrames(1);
        var from = MapManager.Instance.GetTiled(3, 3)!;
        var start = f.ScreenOf(from.ContainsCluster.Contents[0].Transform.Position);
        f.Host.Script.Down(start);
        // The finger alternates between +stray and -stray around the start. With 6 pixels,
        // successive moves are 12 apart but never more than 6 from where the press began, which
        // must still count as not moving.
        for (int i = 0; i < heldFrames; i++) f.Host.Script.Move(start + new Vector2(i % 2 == 0 ? stray : -stray, 0));
        f.Host.Script.Up(start);
        // The frames grow with the length of the hold: 30 held frames run 42, leaving 12 for the
        // press, the release and the reaction.
        f.Host.RunFrames(heldFrames + 12);
        // The lifted stack hovered the cell above the finger the whole time; it is not a target until the finger moves.
        Assert.Equal("r3", BoardDriver.StackText(from));
        // Searching the whole map for exactly one filled cell also rules out a copy of the stack
        // left somewhere else.
        Assert.Single(MapManager.Instance.Map!.SelectMany(r => r), c => c.ContainsCluster.Count > 0);
        Assert.Equal(0, GameManager.Instance.CurLevelUseSwapCount);
        Assert.Equal(0, root.CompletedSwaps);
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, root.State);
        Assert.True(f.Host.RunUntil(() => from.ContentRoot!.IsState(HexagonMapTiledContentRoot.SwapState.Waiting), 10));
        Assert.Equal(System.Numerics.Vector3.Zero, from.ContentRoot!.GetTrans().LocalPosition);
    }

    [Fact]
    public void A_touch_on_an_empty_spot_picks_nothing_and_the_swap_mode_stays_open()
    {
        using var f = StartBoard();
        var root = f.Root;
        Assert.True(root.TryEnterSwapMode());
        f.Host.RunFrames(1);
        var empty = MapManager.Instance.GetTiled(1, 1)!;
        f.Host.Script.Tap(f.ScreenOf(empty));
        f.Host.RunFrames(6);
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, root.State);
        Assert.Equal(0, GameManager.Instance.CurLevelUseSwapCount);
        Assert.True(root.TryQuitSwapMode());
    }
}

[Collection("World")]
public class HammerByFingerTests
{
    [Fact]
    public void In_hammer_mode_a_tap_strikes_the_stack_and_a_drag_does_not_turn_the_board()
    {
        using var f = new SceneFixture(BoardTimings.Instant());
        Assert.True(GameManager.Instance.InitBoardGame(BoardDriver.ParseLevel(
            "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r3 _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _", 1000)));
        f.EnsureColliders();
        f.Host.RunFrames(2);
        f.EnsureColliders();
        GameManager.Instance.PropMode = true;
        // The drag runs 400 pixels sideways, from 200 left of the pivot to 200 right of it, and
        // passes it at a distance of 250, a sweep around the pivot that must leave the angle at
        // zero.
        var start = f.Pivot + new Vector2(-200f, 250f);
        f.Host.Script.Drag(start, start + new Vector2(400f, 0), 10);
        f.RunUntilWaiting(14);
        Assert.Equal(0f, f.Angle, 3);
        var cell = MapManager.Instance.GetTiled(3, 3)!;
        f.Host.Script.Down(f.ScreenOf(cell));
        f.Host.RunFrames(3);
        f.Host.Script.Up(f.ScreenOf(cell));
        f.RunUntilWaiting();
        Assert.Equal(1, cell.ClickCount);
        Assert.Equal(1, GameManager.Instance.CurLevelUseHammerCount);
        Assert.False(GameManager.Instance.PropMode);
        // Removing the pieces takes frames, so up to 200 are allowed; the assertion after it
        // decides whether the cell was really emptied.
        f.Host.RunUntil(() => cell.ContainsCluster.Count == 0, 200);
        Assert.Equal(0, cell.ContainsCluster.Count);
    }
}
