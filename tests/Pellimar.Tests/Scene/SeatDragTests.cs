/*
 * Plays whole drags of a stack from its seat: onto a free cell, onto an occupied one, and from a
 * seat that is still moving in. SetUp starts a board with one stack of five in its middle and puts
 * a chosen stack on the first seat; DragOnto scripts the finger until the held stack is over a
 * cell. The tests then release and follow the root's state back to Waiting. Script steps play one
 * per frame, so the frame counts must cover the steps queued before them.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Scene;

[Collection("World")]
public class SeatDragTests
{
    private const string Board =
        "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r5 _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _";

    /// <summary>
    /// Dealing fills the seats, and 30 frames (0.6 s) let them arrive before the first one gets the
    /// wanted stack. The new pieces may have no collider, so EnsureColliders runs once more;
    /// without one the press could not pick the stack up.
    /// </summary>
    private static HexagonAlternateSeatItem SetUp(SceneFixture f, string stack)
    {
        f.SetBand(0.86f, 0.2f);
        f.Start(Board, deal: true);
        f.Host.RunFrames(30);
        var seat = AlternateHexagonsManager.Instance.Alternates[0];
        seat.InitHexagonAlternates(BoardDriver.ParseStack(stack));
        f.EnsureColliders();
        f.Host.RunFrames(2);
        return seat;
    }

    /// <summary>Presses on the seat's stack and drags until the held stack is drawn over the cell.</summary>
    private static void DragOnto(SceneFixture f, HexagonAlternateSeatItem seat, HexagonMapTiledItem cell)
    {
        var start = f.ScreenOf(seat.Content[0].Transform.Position);
        var target = f.ScreenOf(cell);
        // The press is checked against the seats a step or two after it lands.
        f.Host.Script.Down(start).Idle(2);
        var finger = start;
        for (int i = 1; i <= 10; i++)
        {
            finger = Vector2.Lerp(start, target, i / 10f);
            f.Host.Script.Move(finger);
        }
        // Down, two idle steps and ten moves make 13 steps; the 14th frame lets the last move take
        // effect.
        f.Host.RunFrames(14);
        // The stack rides above the finger; bring it over the cell.
        for (int k = 0; k < 3; k++)
        {
            var held = f.ScreenOf(seat.Content[0].Transform.Position);
            // Shifts the finger by the error still seen on screen: a stack drawn 120 px above the
            // target moves the finger 120 px down. Repeating it lets the stack catch up and
            // removes what error is left. One move and eight idle steps fill the nine frames.
            finger += target - held;
            f.Host.Script.Move(finger).Idle(8);
            f.Host.RunFrames(9);
        }
    }

    [Fact]
    public void A_stack_dragged_from_its_seat_onto_a_cell_lands_merges_clears_at_ten_and_scores()
    {
        using var f = new SceneFixture();
        var seat = SetUp(f, "r5");
        var target = MapManager.Instance.GetTiled(3, 4)!;
        DragOnto(f, seat, target);
        Assert.Equal(TiledMapRoot.OperationState.AlternateDragging, f.Root.State);
        Assert.Same(target, f.Root.HitTiledItem);
        Assert.True(target.IsHovered);

        // DragOnto does not return the finger's last point, so it is read back from the input;
        // releasing elsewhere could change the cell that is hit.
        f.Host.Script.Up(f.Host.World.Input.MousePosition);
        f.Host.RunFrames(2);
        Assert.Equal(TiledMapRoot.OperationState.Seat2Map, f.Root.State);
        Assert.True(f.Host.RunUntil(() => f.Root.State == TiledMapRoot.OperationState.Waiting, 200));
        Assert.True(f.Host.RunUntil(() => seat.IsDone, 5));

        // The merge gathers ten reds, which clear and fly to the score.
        Assert.True(f.Host.RunUntil(() => (GameManager.Instance.CurGoalState?.Score ?? 0) >= 10, 1000));
        Assert.True(f.Host.RunUntil(() => AutoManager.Instance.IsState(AutoState.End) || IsIdle(), 1000));
        // The wait above accepts ten or more, so this exact check is what catches pieces counted
        // twice.
        Assert.Equal(10, GameManager.Instance.CurGoalState!.Score);
        Assert.Equal(0, MapManager.Instance.GetTiled(3, 3)!.ContainsCluster.Count);
        Assert.Equal(0, target.ContainsCluster.Count);
        Assert.Equal(0, MapManager.Instance.HexagonsCount);
    }

    /// <summary>
    /// True once no cell has pieces in flight. It needs a started level, as the map is taken to be
    /// there.
    /// </summary>
    private static bool IsIdle()
    {
        var map = MapManager.Instance.Map!;
        foreach (var row in map) foreach (var c in row) if (c.InflightCount > 0) return false;
        return true;
    }

    [Fact]
    public void A_stack_released_over_an_occupied_cell_goes_back_to_its_seat()
    {
        using var f = new SceneFixture();
        var seat = SetUp(f, "b3");
        var occupied = MapManager.Instance.GetTiled(3, 3)!;
        DragOnto(f, seat, occupied);
        Assert.Same(occupied, f.Root.HitTiledItem);
        f.Host.Script.Up(f.Host.World.Input.MousePosition);
        f.Host.RunFrames(3);
        Assert.False(occupied.IsHovered);
        Assert.True(f.Host.RunUntil(() => seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting), 200));
        Assert.False(seat.IsDone);
        // The seat keeps its three pieces and the cell its five, so nothing was moved or merged on
        // the way.
        Assert.Equal(3, seat.Content.Count);
        Assert.Equal(5, occupied.ContainsCluster.Count);
        Assert.True(Vector3.Distance(seat.BeginPos, seat.Transform.Position) < 1e-3f);
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
    }

    [Fact]
    public void A_seat_still_moving_in_cannot_be_picked_up()
    {
        using var f = new SceneFixture();
        var seat = SetUp(f, "g2");
        // A 5 s clip lasts 250 frames and the test runs only 14 after this, so the seat is still
        // moving in throughout. The length is set before the zero wait lets the move begin.
        seat.MoveInClipLength = 5f;
        seat.SetMoveInWaitTime(0f);
        f.Host.RunFrames(2);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.MoveIn));
        var p = f.ScreenOf(seat.Content[0].Transform.Position);
        f.Host.Script.Down(p).Idle(3).Move(p + new Vector2(0, 300)).Idle(3).Up(p + new Vector2(0, 300));
        // The gesture has nine steps; twelve frames play it out and leave time for a wrong pick-up
        // to show.
        f.Host.RunFrames(12);
        Assert.Null(f.Root.DraggingHexagonItem);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.MoveIn));
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
    }
}
