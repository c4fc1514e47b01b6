/*
 * Plays real board situations in a headless world and checks what cells, pieces and seats look
 * like and when they change. A typical test starts a level from a text grid, acts through
 * BoardDriver or directly on a cell, advances simulated time in fixed steps, then reads states,
 * positions and counters. The board is reached through singletons such as MapManager and
 * AutoManager, so the test classes share the "World" collection, which keeps xUnit from running
 * them in parallel. The fixture owns the world and must be disposed before the next test builds
 * its own. Expected times include slack because changes are only seen at whole steps.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>A fresh World whose board objects are built from the board's templates, with the game's timings.</summary>
public sealed class VisualBoardFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public BoardDriver Driver { get; }

    /// <summary>
    /// The templates are registered before the driver exists, so they are in place when it builds
    /// board objects. Log.Enabled is shared by the whole process, which is why Dispose has to
    /// switch it back on.
    /// </summary>
    public VisualBoardFixture(int seed = 4242)
    {
        Host = new HeadlessHost(new World(seed));
        Log.Enabled = false;
        BoardArt.RegisterAll(Host.World);
        Driver = new BoardDriver(Host, new BoardTimings());
    }

    public float Time => (float)Host.World.Time.Time;

    /// <summary>
    /// Advances the simulation only, with no real waiting; zero or a negative n does nothing.
    /// </summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Driver.StepFixed(); }

    /// <summary>
    /// Rounds up to whole steps, so at least s seconds pass: with a step of 0.02 s, 0.05 s becomes
    /// 3 steps, or 0.06 s.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Ceiling(s / Host.World.Time.FixedDeltaTime));

    public void Dispose()
    {
        Log.Enabled = true;
        Host.World.Dispose();
    }
}

[Collection("World")]
public class CellLandingTests
{
    // One cell of the given type at (3,3), with a neighbour so the board is not a single cell.
    private static string Grid(string token) => $"_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ {token} _ _ _";

    /// <summary>
    /// Each token describes an empty cell, so the cell's type alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData("N:_", true)]
    [InlineData("D:_", true)]
    [InlineData("E:_", true)]
    [InlineData("I:_", true)]
    [InlineData("L:_", false)]
    [InlineData("S50:_", false)]
    [InlineData("P2:_", false)]
    [InlineData("C2:_", false)]
    [InlineData("X:_", false)]
    [InlineData("M2:_", false)]
    public void Only_normal_dice_egg_and_ice_cells_accept_a_landing(string token, bool accepted)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(Grid(token)));
        Assert.Equal(accepted, f.Driver.Drop(3, 3, "r2"));
    }

    [Fact]
    public void An_empty_cell_outside_the_layout_is_refused()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(Grid("N:_")));
        // The grid fills rows 0 to 3 only. Cell(7, 0) still yields an object to call, so the
        // refusal has to come from the cell itself and not from a missing one.
        Assert.False(f.Driver.Drop(6, 6, "r"));
        Assert.False(f.Driver.Cell(7, 0).TryPullDown(f.Driver.Seat));
    }

    /// <summary>
    /// Yields seven cases for each of the four types that can take a stack: occupied,
    /// tutorial-locked, and five states other than Normal. The type is thus never the reason for
    /// the refusal.
    /// </summary>
    public static IEnumerable<object[]> Refusals()
    {
        foreach (var type in new[] { "N", "D", "E", "I" })
        {
            yield return new object[] { type, "occupied", HexagonMapTiledItem.TiledState.Normal, false };
            yield return new object[] { type, "tutorial lock", HexagonMapTiledItem.TiledState.Normal, true };
            foreach (var s in new[] { HexagonMapTiledItem.TiledState.PullIn, HexagonMapTiledItem.TiledState.Kill,
                         HexagonMapTiledItem.TiledState.ShakeDice, HexagonMapTiledItem.TiledState.BoostKill, HexagonMapTiledItem.TiledState.None })
                yield return new object[] { type, "busy", s, false };
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_playable_cell_refuses_when_occupied_busy_or_tutorial_locked(string type, string why, HexagonMapTiledItem.TiledState state, bool tutorialLock)
    {
        using var f = new BoardFixture();
        // Only the "occupied" case starts with pieces; the other reasons are applied to an empty
        // cell afterwards, once the level's own set-up can no longer overwrite them.
        Assert.True(f.Start(Grid(type + (why == "occupied" ? ":g2" : ":_"))));
        var cell = f.Driver.Cell(3, 3);
        if (tutorialLock) cell.Lock();
        if (why == "busy") cell.ChangeTiledState(state);
        // The seat is given pieces so that an empty seat cannot be what causes the refusal.
        f.Driver.Seat.InitHexagonAlternates(BoardDriver.ParseStack("r2"));
        Assert.False(cell.TryPullDown(f.Driver.Seat));
        // A refusal must leave the state as it was. Lock() itself moves the cell to Lock, so that
        // case expects Lock although its row carries Normal.
        Assert.True(cell.IsTiledState(why == "busy" ? state : tutorialLock ? HexagonMapTiledItem.TiledState.Lock : HexagonMapTiledItem.TiledState.Normal));
    }

    [Fact]
    public void A_seat_without_pieces_is_refused()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(Grid("N:_")));
        // Emptying the seat leaves the object in place, so this checks "no pieces" separately from
        // the null seat below.
        f.Driver.Seat.RecycleContents();
        Assert.False(f.Driver.Cell(3, 3).TryPullDown(f.Driver.Seat));
        Assert.False(f.Driver.Cell(3, 3).TryPullDown(null));
    }

    [Fact]
    public void An_egg_cell_is_shown_counts_as_free_and_takes_a_stack()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid("E:_"), score: 500)));
        var egg = f.Driver.Cell(3, 3);
        Assert.True(egg.SceneObject.ActiveSelf);
        Assert.True(egg.IsValuedEmptyTiled);
        // Starts at an impossible value, so a call that left the ref argument alone could not
        // pass.
        int free = -1;
        MapManager.Instance.GetMapStatus(ref free);
        // The grid has 4 rows of 7 cells: 27 plain empty ones plus the egg cell.
        Assert.Equal(1 + 27, free);
        Assert.True(f.Driver.Drop(3, 3, "r2"));
        f.Seconds(0.4f);
        Assert.Equal("r2", BoardDriver.StackText(egg));
    }

    [Fact]
    public void The_landing_stamps_the_priority_and_the_seat_is_done_before_the_planner_hears_of_it()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid("N:_"), score: 500)));
        var seat = f.Driver.Seat;
        var seen = new List<(int priority, bool seatPullDownDone, int seatPieces, int onBoard)>();
        // The values are captured inside the event, because the order is what matters: by the time
        // the planner is told, the cell must have its priority and the seat must have let go of
        // its pieces. Reading them after the run would hide a wrong order.
        HexagonCoreMergeManager.Instance.Planned += cell => seen.Add((cell.Priority,
            seat.IsState(HexagonAlternateSeatItem.SeatState.PullDownDone), seat.Content.Count, MapManager.Instance.HexagonsCount));

        Assert.True(f.Driver.Drop(3, 3, "b2r3"));
        var cell = f.Driver.Cell(3, 3);
        // The state changes within the drop call, before any step runs, so the cell counts as busy
        // from the first moment.
        Assert.Equal(HexagonMapTiledItem.TiledState.PullDown, cell.State);
        f.Seconds(0.5f);
        Assert.True(f.Driver.Drop(2, 1, "g1"));
        f.Seconds(0.5f);

        Assert.Equal(2, seen.Count);
        // The first landing has priority 1 with 2 + 3 = 5 pieces on the board; the second has
        // priority 2 with one more piece. In both, the seat is already empty.
        Assert.Equal((1, true, 0, 5), seen[0]);
        Assert.Equal((2, true, 0, 6), seen[1]);
        // The root, released by the landing, waits for the next touch.
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Driver.Root.State);
        Assert.True(f.Driver.Cell(2, 1).Priority > cell.Priority);
        // The landed pieces are plain board pieces now, stacked 0.221 apart.
        for (int i = 0; i < cell.ContainsCluster.Count; i++)
        {
            // Depth grows towards negative z and starts at a full thickness: the bottom piece lies
            // at -0.221 and the fifth at -1.105.
            var p = cell.ContainsCluster.Contents[i];
            Assert.Equal(HexagonLayerType.Normal, p.LayerType);
            Assert.Equal(-(i + 1) * GameConfig.HEXAGON_THICKNESS, p.Transform.LocalPosition.Z, 4);
        }
        // The label counts the top run only, so b2r3 shows 3 and not 5.
        Assert.Equal(3, cell.ContainsCluster.Contents[^1].CellNum?.ShownNumber);
    }

    [Fact]
    public void The_landing_glides_along_the_curve_for_its_last_key_time()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid("N:_"), score: 500)));
        var seat = f.Driver.Seat;
        // The seat is put well below the cell so that the flight has a clear vertical distance to
        // measure.
        seat.SetPos(new Vector3(0, -8, 0));
        Assert.True(f.Driver.Drop(3, 3, "r2"));
        var cell = f.Driver.Cell(3, 3);
        // The pieces stay in the seat's list while they fly, so the bottom one can still be picked
        // up here after the drop.
        var bottom = seat.Content[0];
        float startY = bottom.Transform.Position.Y;
        f.Steps(5);
        float midY = bottom.Transform.Position.Y;
        // After five steps the piece must have left its start by at least half a unit without
        // overshooting the cell by more than that; a jump straight to the end state is caught by
        // the state check at the later step count only together with this one.
        Assert.InRange(midY, startY + 0.5f, cell.Transform.Position.Y + 0.5f);
        f.Steps(8);
        Assert.Equal(HexagonMapTiledItem.TiledState.Normal, cell.State);
        // The cell takes over the very same piece objects; none are swapped for new ones on
        // landing.
        Assert.Same(cell.ContainsCluster.Contents[0], bottom);
    }
}

[Collection("World")]
public class CellPullInTests
{
    [Fact]
    public void A_run_of_four_starts_006_s_apart_and_ends_with_the_fourth_piece()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ b1 r2b4 _ _", score: 500)));
        var target = f.Driver.Cell(3, 3);
        var source = f.Driver.Cell(3, 4);
        // Skipping the two reds leaves the blue run, and reversing it puts the top piece first,
        // which is the order in which the pieces take off.
        var run = source.ContainsCluster.Contents.Skip(2).Reverse().ToList();
        Assert.True(source.CouldPullOut(target));
        source.PullOut(target);
        // The stack changes at once; the pieces then fly.
        Assert.Equal("b5", BoardDriver.StackText(target));
        Assert.Equal("r2", BoardDriver.StackText(source));
        Assert.True(target.IsTiledState(HexagonMapTiledItem.TiledState.PullIn));

        float t0 = f.Time;
        // Null means "not seen moving yet", so only the first step in which a piece moves is
        // recorded.
        var started = new float?[4];
        float? ended = null;
        // The cap of 60 steps keeps a pull-in that never finishes from hanging the test; the
        // NotNull check then reports it.
        for (int step = 0; step < 60 && ended == null; step++)
        {
            f.Driver.StepFixed();
            for (int i = 0; i < 4; i++)
                if (started[i] == null && run[i].CurMoveState == HexagonItem.MoveState.MoveIn) started[i] = f.Time - t0;
            if (target.IsTiledState(HexagonMapTiledItem.TiledState.Normal)) ended = f.Time - t0;
        }
        // Piece i may start from 0.06 * i onwards, that is at 0, 0.06, 0.12 and 0.18 s. The extra
        // 0.045 s allows for starts being noticed only at whole steps.
        for (int i = 0; i < 4; i++) Assert.InRange(started[i]!.Value, 0.06f * i, 0.06f * i + 0.045f);
        Assert.NotNull(ended);
        // The cell is done when the last piece arrives: start at 0.18 s plus 0.5 s of flight gives
        // 0.68 s, with 0.07 s allowed for stepping.
        Assert.InRange(ended!.Value, 0.18f + 0.5f, 0.18f + 0.5f + 0.07f);
        for (int j = 0; j < 5; j++)
        {
            var p = target.ContainsCluster.Contents[j];
            // Compared exactly, since the end of a flight must set the final place and scale
            // rather than stop near them; small errors would otherwise build up over many moves.
            Assert.Equal(new Vector3(0, 0, -(j + 1) * GameConfig.HEXAGON_THICKNESS), p.Transform.LocalPosition);
            Assert.Equal(Vector3.One, p.Transform.LocalScale);
        }
        Assert.Equal(5, target.ContainsCluster.Contents[^1].CellNum?.ShownNumber);
    }

    [Fact]
    public void A_piece_asked_to_show_its_count_while_moving_keeps_it_hidden()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ b1 b2 _ _", score: 500)));
        var target = f.Driver.Cell(3, 3);
        f.Driver.Cell(3, 4).PullOut(target);
        // The stack changes owner at once, so the target's top piece is one that is still in
        // flight.
        var moving = target.ContainsCluster.Contents[^1];
        moving.ShowCellNum(target);
        // Either outcome counts as hidden: no label was created, or it exists but is switched off.
        Assert.True(moving.CellNum == null || !moving.CellNum.SceneObject.ActiveSelf);
    }
}

[Collection("World")]
public class CellRemovalTests
{
    [Fact]
    public void Twelve_pieces_score_12_wait_their_time_and_fly_top_first_005_s_apart()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ g1r12 _ _ _", score: 500)));
        var cell = f.Driver.Cell(3, 3);
        var reds = cell.ContainsCluster.Contents.Skip(1).ToList();
        int before = GameManager.Instance.CurGoalState!.Score;
        // Both are ref arguments that the removal fills in: how long the caller has to wait, and
        // how many pieces went.
        float wait = 0;
        int count = 0;
        cell.TryKill(ref wait, ref count);

        Assert.Equal(12, count);
        Assert.Equal(before + 12, GameManager.Instance.CurGoalState!.Score);
        // The wait grows by 0.05 s per piece: 0.5833333 + 12 * 0.05 is about 1.1833 s.
        Assert.Equal(0.5833333f + 12 * 0.05f, wait, 4);
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.Kill));
        Assert.Equal("g", BoardDriver.StackText(cell));
        // The whole removal counts as one here, not as twelve pieces.
        Assert.Equal(1, cell.InflightCount);
        Assert.False(AutoManager.Instance.TargetBoxIsEmpty);
        // Top piece first, each 0.05 s later than the one before.
        for (int i = 0; i < 12; i++)
            Assert.Equal(0.05f * i, reds[11 - i].CollectableParams!.DelayStart, 4);

        // The first term is the delay of the twelfth piece, 0.55 s; with the rest, 1.45 s pass,
        // enough for the last one to arrive and be returned to the pool.
        f.Seconds(0.05f * 11 + 0.25f + 0.55f + 0.1f);
        Assert.Equal(0, cell.InflightCount);
        Assert.True(AutoManager.Instance.TargetBoxIsEmpty);
        Assert.False(cell.KillHub.HasAliveBatch);
        Assert.All(reds, p => Assert.True(p.InPool));
    }

    [Fact]
    public void The_game_check_waits_until_every_removed_piece_has_arrived()
    {
        using var f = new VisualBoardFixture();
        // Ten reds gather on the dropped stack and clear; the level's goal is 10, so the check ends it.
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ r7 _ _", score: 10)));
        // The three reds on top join the neighbour's seven, which makes exactly the ten that the
        // goal asks for.
        Assert.True(f.Driver.Drop(3, 3, "g1r3"));
        bool sawStableWhileFlying = false;
        bool ended = false;
        for (int step = 0; step < 400 && !ended; step++)
        {
            f.Driver.StepFixed();
            int flying = 0;
            foreach (var row in MapManager.Instance.Map!) foreach (var c in row) flying += c.InflightCount;
            ended = AutoManager.Instance.IsState(AutoState.End);
            // Checked in the very step in which the game ends, so a single removal still under way
            // would show.
            if (ended) Assert.Equal(0, flying);
            // Records that the board was already stable while pieces were still flying. Without
            // such a moment the test would prove nothing, because stability alone could have held
            // the end back.
            if (flying > 0 && AutoManager.Instance.IsState(AutoState.Running) && AutoManager.Instance.StableBoxIsStable) sawStableWhileFlying = true;
        }
        Assert.True(ended);
        Assert.True(sawStableWhileFlying);
        Assert.Equal(10, GameManager.Instance.CurGoalState!.Score);
    }

    [Fact]
    public void A_restart_during_a_removal_never_moves_the_next_boards_pieces()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r10 _ _ _", score: 500)));
        float wait = 0; int count = 0;
        f.Driver.Cell(3, 3).TryKill(ref wait, ref count);
        // Long enough for the upper pieces to have taken off while the lower ones still wait, so
        // the restart meets both kinds.
        f.Seconds(0.45f);

        // Restart: the next board reuses pooled pieces, possibly the ones that were flying.
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ b5 y5 _ _ _ _\n_ _ _ a10 _ _ _", score: 500)));
        // Position and scale are noted straight after the restart; a leftover flight that touches
        // a reused piece shows up as a difference later.
        var pieces = new List<(HexagonItem p, Vector3 pos, Vector3 scale)>();
        foreach (var row in MapManager.Instance.Map!)
        foreach (var c in row)
        foreach (var p in c.ContainsCluster.Contents) pieces.Add((p, p.Transform.Position, p.Transform.LocalScale));
        // 5 + 5 + 10 pieces; a wrong count would mean that the snapshot missed some.
        Assert.Equal(20, pieces.Count);
        // Outlasts the interrupted removal, so its late callbacks would have fired by now.
        f.Seconds(1.5f);
        foreach (var (p, pos, scale) in pieces)
        {
            Assert.True(p.SceneObject.ActiveInHierarchy);
            Assert.Equal(pos, p.Transform.Position);
            Assert.Equal(scale, p.Transform.LocalScale);
            Assert.False(Tweens.IsTweening(p.SceneObject));
        }
        foreach (var row in MapManager.Instance.Map!) foreach (var c in row) Assert.Equal(0, c.InflightCount);
        Assert.True(AutoManager.Instance.TargetBoxIsEmpty);
    }

    [Fact]
    public void A_piece_returned_to_the_pool_mid_flight_stops_its_flight()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r10 _ _ _", score: 500)));
        var cell = f.Driver.Cell(3, 3);
        var top = cell.ContainsCluster.Contents[^1];
        float wait = 0; int count = 0;
        cell.TryKill(ref wait, ref count);
        // The top piece has no start delay, so it is certainly in flight by now.
        f.Seconds(0.35f);
        Assert.True(Tweens.IsTweening(top.SceneObject));
        BoardObjectPools.Current.ReturnPiece(top);
        Assert.False(Tweens.IsTweening(top.SceneObject));
        var again = BoardObjectPools.Current.GetPiece(HexagonTiledColor.Blue);
        // The pool hands the same object straight back. The checks below depend on it: with
        // another piece, an old flight that kept running would go unnoticed.
        Assert.Same(top, again);
        again.Transform.Position = new Vector3(5, 5, 0);
        f.Seconds(1f);
        Assert.Equal(new Vector3(5, 5, 0), again.Transform.Position);
        Assert.Equal(HexagonTiledColor.Blue, again.MainData.Color);
    }
}

[Collection("World")]
public class PieceAndSeatViewTests
{
    /// <summary>
    /// Height = count * 0.221 * tan(angle) + 0.05 + 2.094. For 5 pieces at 30 degrees that is 0.638
    /// + 0.05 + 2.094 = 2.782. The tangent grows without bound near 90 degrees, so the angle is
    /// capped at 89, and 120 gives the same size as 89.
    /// </summary>
    [Theory]
    [InlineData(5, 30f, 2.782f)]
    [InlineData(0, 30f, 2.144f)]
    [InlineData(3, 89f, 3 * 0.221f * 57.29f + 0.05f + 2.094f)]
    [InlineData(3, 120f, 3 * 0.221f * 57.29f + 0.05f + 2.094f)]
    public void The_seat_pick_up_collider_covers_the_stack_as_the_camera_sees_it(int count, float angle, float sizeY)
    {
        using var f = new VisualBoardFixture();
        // The angle has to be set first, because SetLayer reads it when it sizes the collider.
        f.Driver.Root.CameraMapAngle = angle;
        MapManager.Instance.TiledMapMono?.ToString();
        var piece = BoardObjectPools.Current.GetPiece(HexagonTiledColor.Red);
        piece.SetLayer(HexagonLayerType.Alternate, count);
        var box = piece.SceneObject.GetComponent<Engine.Physics.BoxCollider>()!;
        Assert.Equal(sizeY, box.Size.Y, 1);
        // The box grows in one direction only, so its centre moves by half of what exceeds the
        // bare 2.094.
        Assert.Equal((sizeY - 2.094f) * 0.5f, box.Center.Y, 1);
        Assert.Equal(Layers.NameToLayer(GameConfig.LAYER_HEXAGON_ALTERNATE), piece.SceneObject.Layer);
        // The same role again rebuilds nothing.
        box.Size = Vector3.One;
        // A different count on purpose: it would give another size, so the marker value survives
        // only if the unchanged role skips the work.
        piece.SetLayer(HexagonLayerType.Alternate, count + 4);
        Assert.Equal(Vector3.One, box.Size);
    }

    [Fact]
    public void The_seat_shows_its_top_run_and_offers_its_bottom_piece_for_pick_up()
    {
        using var f = new VisualBoardFixture();
        var seat = f.Driver.Seat;
        seat.InitHexagonAlternates(BoardDriver.ParseStack("r2b3"));
        Assert.Equal(3, seat.Content[^1].CellNum?.ShownNumber);
        // The bottom piece carries the pick-up layer, and with it the collider for the whole
        // stack.
        Assert.Equal(HexagonLayerType.Alternate, seat.Content[0].LayerType);
        // In a seat the stack starts at half a thickness, -0.1105 for the bottom piece, whereas in
        // a cell it starts at a full one.
        for (int i = 0; i < 5; i++)
            Assert.Equal(-(i + 0.5f) * GameConfig.HEXAGON_THICKNESS, seat.Content[i].Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_refused_stack_flies_home_along_the_move_curve()
    {
        using var f = new VisualBoardFixture();
        var seat = f.Driver.Seat;
        seat.InitHexagonAlternates(BoardDriver.ParseStack("r2"));
        var home = seat.BeginPos;
        seat.SetDragging();
        // The drag callback only sets a wanted position; the seat moves there over the following
        // steps, hence the ten steps and the small tolerance.
        seat.AttachDraggingAct(_ => seat.PositionUpdate = home + new Vector3(2, 6, -3));
        f.Steps(10);
        Assert.True(Vector3.Distance(seat.Transform.Position, home + new Vector3(2, 6, -3)) < 0.01f);
        // No cell is under the stack, so ending the drag sends it back.
        seat.EndDrag();
        f.Steps(2);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.Revert));
        f.Seconds(BoardArt.SeatMoveCurve().LastKeyTime + 0.05f);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting));
        // An exact match: the flight has to finish on the home position itself, or the seat would
        // drift with each refused drop.
        Assert.Equal(home, seat.Transform.Position);
    }

    [Fact]
    public void A_new_seat_plays_its_move_in_clip_for_the_clip_length()
    {
        using var f = new VisualBoardFixture();
        var seat = f.Driver.Seat;
        seat.RefreshHexagonAlternates(BoardDriver.ParseStack("y3"));
        seat.SetMoveInWaitTime(0.12f);
        // Just past the 0.12 s wait, so the seat has left its waiting time and the clip is
        // playing.
        f.Seconds(0.16f);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.MoveIn));
        Assert.Equal(BoardArt.SeatMoveInLength, seat.MoveAnimLenght, 4);
        f.Seconds(BoardArt.SeatMoveInLength + 0.05f);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting));
        // The offset root must be back at zero, or the pieces would rest beside the seat's real
        // position.
        Assert.Equal(Vector3.Zero, seat.MoveRoot.LocalPosition);
    }
}

[Collection("World")]
public class BoardTemplateTests
{
    [Theory]
    [InlineData("hexagonitem")]
    [InlineData("hexagonmaptiled")]
    [InlineData("hexagonalternateseats")]
    [InlineData("cellnumshower")]
    public void A_pooled_copy_of_a_template_points_at_its_own_parts(string name)
    {
        using var f = new VisualBoardFixture();
        var assets = Engine.Assets.AssetRegistry.Of(f.Host.World);
        var original = assets.Instantiate(name)!;
        var copy = Engine.Assets.SceneCloner.Clone(original);
        // A reference belongs to the copy if it is the copy's root or lies below it. The added
        // slash stops a sibling whose name merely begins the same way from matching, and null
        // counts as outside.
        bool Inside(Transform? t) => t != null && (t == copy.Transform || t.SceneObject.Path.StartsWith(copy.Path + "/", StringComparison.Ordinal));
        // There is no default branch, so a template name added above needs a case here to be
        // checked.
        switch (name)
        {
            case "hexagonitem":
                var piece = copy.GetComponent<HexagonItem>()!;
                Assert.True(Inside(piece.RotateBase) && Inside(piece.RotateAxis) && Inside(piece.MeshRenderer!.Transform));
                piece.Init(HexagonTiledColor.Green);
                Assert.Equal("Green", piece.MeshRenderer.SharedMaterial!.Name);
                break;
            case "hexagonmaptiled":
                var cell = copy.GetComponent<HexagonMapTiledItem>()!;
                Assert.True(Inside(cell.HexagonRoot) && Inside(cell.MeshRendererTrans) && Inside(cell.AttachRoot));
                Assert.True(cell.HasVisuals);
                Assert.NotNull(cell.SceneObject.GetComponentInChildren<Engine.Physics.MeshCollider>());
                break;
            case "hexagonalternateseats":
                var seat = copy.GetComponent<HexagonAlternateSeatItem>()!;
                Assert.True(Inside(seat.MoveRoot) && seat.MoveAnimation != null && Inside(seat.MoveAnimation.Transform));
                Assert.Equal(BoardArt.SeatMoveOutLength, seat.MoveAnimation.GetLength(HexagonAlternateSeatItem.MOVE_OUT_ANIMATION_CLIP_NAME), 4);
                break;
            case "cellnumshower":
                Assert.True(Inside(copy.GetComponent<CellNumShower>()!.NumTxt!.Transform));
                break;
        }
    }
}

[Collection("World")]
public class KillBatchTests
{
    [Fact]
    public void Batches_take_growing_ids_keep_one_entry_per_piece_and_dispose_once()
    {
        using var f = new BoardFixture();
        var hub = new HexagonKillRecycleHub();
        var pools = BoardObjectPools.Current;
        var a = pools.GetPiece(HexagonTiledColor.Red);
        var b1 = hub.Begin(KillChannel.Normal);
        // Repeats and nulls are ignored, so a piece cannot be returned to the pool twice by one
        // batch.
        b1.Add(a);
        b1.Add(a);
        b1.Add(null);
        b1.AddRange(null);
        Assert.Equal(1, b1.Count);
        b1.Dispose();
        Assert.False(hub.HasAliveBatch);
        var b2 = hub.Begin(KillChannel.Dice);
        // Disposing an old batch again must not touch the one opened since.
        b1.Dispose();
        Assert.True(hub.TryGet(b2.Id, out _));
        // Ids go on rising after a dispose and are not reused, which is how a late call on batch 1
        // cannot hit batch 2.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { b1.Id, b2.Id, hub.Begin(KillChannel.Booster).Id });
    }

    [Fact]
    public void Recycling_the_hub_hands_back_every_listed_piece_once_and_late_callbacks_do_nothing()
    {
        using var f = new BoardFixture();
        var hub = new HexagonKillRecycleHub();
        var pools = BoardObjectPools.Current;
        var batches = new[] { hub.Begin(KillChannel.Normal), hub.Begin(KillChannel.Dice), hub.Begin(KillChannel.Booster) };
        // Batch i receives i + 1 pieces: 1, 2 and 3.
        for (int i = 0; i < 3; i++)
            for (int k = 0; k <= i; k++) batches[i].Add(pools.GetPiece(HexagonTiledColor.Blue));
        // The completed batch has given up its three pieces, so only 1 + 2 = 3 remain for the hub
        // to hand back.
        batches[2].CompleteAndClear();
        var seen = new List<HexagonItem>();
        hub.RecycleAllToPool(seen.Add);
        Assert.Equal(3, seen.Count);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.False(hub.HasAliveBatch);
        Assert.All(batches, b => Assert.Equal(0, b.Count));
        // A flight's final callback arriving later completes and disposes its batch harmlessly.
        var fresh = hub.Begin(KillChannel.Normal);
        batches[0].CompleteAndClear();
        batches[0].Dispose();
        Assert.True(hub.TryGet(fresh.Id, out _));
        // Recycling does not restart the numbering: after three batches the next id is 4, so the
        // late calls on batch 0 find nothing of the new one.
        Assert.Equal(4, fresh.Id);
    }

    [Theory]
    [InlineData(BreakableBooster.Hammer)]
    [InlineData(BreakableBooster.Rocket)]
    [InlineData(BreakableBooster.Bomb)]
    public void A_boosted_removal_shatters_the_stack_without_score_and_ends_at_the_next_step(BreakableBooster booster)
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ g3b4 _ _ _", score: 500)));
        var cell = f.Driver.Cell(3, 3);
        // A copy is needed, since the removal empties the cell's own list.
        var pieces = cell.ContainsCluster.Contents.ToList();
        int onBoard = MapManager.Instance.HexagonsCount;
        Assert.True(cell.TryBoostKill(booster));
        // The cell is already in BoostKill, so a second booster is turned down.
        Assert.False(cell.TryBoostKill(booster));
        Assert.All(pieces, p => Assert.True(p.InPool));
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.BoostKill));
        // The board counts as unstable until the removal ends, although the pieces are already in
        // the pool.
        Assert.False(AutoManager.Instance.StableBoxIsStable);
        f.Steps(2);
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal));
        Assert.True(AutoManager.Instance.StableBoxIsStable);
        Assert.Equal(0, cell.ContainsCluster.Count);
        Assert.Equal(0, GameManager.Instance.CurGoalState!.Score);
        // A boosted removal leaves this counter at its earlier value, even though the stack is
        // gone.
        Assert.Equal(onBoard, MapManager.Instance.HexagonsCount);
        Assert.False(cell.KillHub.HasAliveBatch);
    }
}

[Collection("World")]
public class ForcedStopTests
{
    [Fact]
    public void A_landing_stopped_by_force_flies_the_whole_stack_home()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _", score: 500)));
        var seat = f.Driver.Seat;
        seat.SetPos(seat.BeginPos);
        Assert.True(f.Driver.Drop(3, 3, "r3"));
        // Four steps leave the landing in mid-flight, so the stop hits a stack that is neither in
        // the seat's place nor on the cell.
        f.Steps(4);
        // The map is stopped first, then the seat is told to take its pieces home.
        MapManager.Instance.ForceStopStateMachine();
        seat.OnForceStop();
        f.Seconds(0.5f);
        Assert.True(seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting) || seat.IsState(HexagonAlternateSeatItem.SeatState.Lock));
        // The pieces must still belong to the seat, each at its exact seat height, and the cell
        // must have received none.
        Assert.Equal(3, seat.Content.Count);
        Assert.Equal(seat.BeginPos, seat.Transform.Position);
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Vector3(0, 0, -(i + 0.5f) * GameConfig.HEXAGON_THICKNESS), seat.Content[i].Transform.LocalPosition);
        Assert.Equal(0, f.Driver.Cell(3, 3).ContainsCluster.Count);
    }
}

[Collection("World")]
public class CellBadgeTests
{
    [Fact]
    public void Ad_lock_and_dice_cells_carry_one_badge_each_through_repeated_set_ups_and_lose_it_at_reset()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ L:_ D:_ _ _ _", score: 500)));
        var ad = f.Driver.Cell(3, 2);
        var dice = f.Driver.Cell(3, 3);
        var badge = ad.AdBadge;
        Assert.NotNull(badge);
        Assert.True(badge!.SceneObject.ActiveInHierarchy);
        // Remote "addsspace_open" is off by default: the legacy look.
        Assert.True(badge.obLegacy!.ActiveSelf);
        Assert.False(badge.obNew!.ActiveSelf);
        Assert.NotNull(dice.DiceBadge);
        // Setting a cell up again has to reuse its badge; a second one would be stacked over the
        // first under AttachRoot.
        ad.RefreshTiledItem();
        dice.RefreshTiledItem();
        Assert.Same(badge, ad.AdBadge);
        Assert.Single(ad.AttachRoot.Children);
        Assert.Single(dice.AttachRoot.Children);
        // Unlocking only hides the badge. The cell keeps its reference until Reset, which drops it
        // and clears the children.
        ad.UntieRVLock();
        Assert.False(badge.SceneObject.ActiveSelf);
        ad.Reset();
        dice.Reset();
        Assert.Null(ad.AdBadge);
        Assert.Null(dice.DiceBadge);
        Assert.Empty(ad.AttachRoot.Children);
    }
}

[Collection("World")]
public class CellHoverLookTests
{
    [Theory]
    [InlineData("_", "normal", "select")]
    [InlineData("I:_", "icetiled", "icetiledselect")]
    public void A_hovered_cell_shows_its_rim_and_sinks_away_from_the_camera_until_the_drag_leaves(string token, string rest, string hovered)
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel($"{token} _ _", score: 100)));
        var cell = f.Driver.Cell(0, 0);
        var tile = cell.MeshRendererTrans!;
        // The resting depth is read before the hover, as both the sink and the return are measured
        // against it.
        float restZ = tile.LocalPosition.Z;
        Assert.Equal(rest, cell.MeshRenderer!.SharedMaterial!.Name);
        Assert.False(cell.HoverRimObj!.ActiveSelf);

        var rim = cell.HoverRimObj.Transform;
        // World position, not local: the rim must stay where it is even if what it hangs on moves.
        float rimZ = rim.Position.Z;
        MapManager.Instance.OnTiledOnHit(cell);
        f.Steps(4);
        Assert.Equal(hovered, cell.MeshRenderer.SharedMaterial!.Name);
        Assert.True(cell.HoverRimObj.ActiveSelf);
        // The camera sits on the -z side: a sink moves the tile and its decorations to +z.
        Assert.Equal(restZ + 0.2f, tile.LocalPosition.Z, 4);
        Assert.True(cell.AttachRoot.LocalPosition.Z > 0.19f);
        // The rim stays at the board's surface and reaches past the tile, so it shows around a
        // held stack that hides the cell's middle instead of sinking under the neighbours.
        Assert.Equal(rimZ, rim.Position.Z, 4);
        var rimMesh = cell.HoverRimObj.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh!;
        Assert.True(rimMesh.Bounds.Max.X > cell.MeshRenderer.Mesh!.Bounds.Max.X);

        MapManager.Instance.OnTiledOnUnHit();
        // Leaving needs just one step: look, rim and depth return together without a slow rise.
        f.Steps(1);
        Assert.Equal(rest, cell.MeshRenderer.SharedMaterial!.Name);
        Assert.False(cell.HoverRimObj.ActiveSelf);
        Assert.Equal(restZ, tile.LocalPosition.Z, 4);
    }
}
