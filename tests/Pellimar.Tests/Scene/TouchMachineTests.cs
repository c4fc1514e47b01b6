/*
 * Checks how the scene root tells taps from turns and where the board comes to rest. Tests script
 * a finger, run frames until the root is Waiting again, and compare the board's angle and the
 * clicks on its cells. A drag under a tenth of the reference width taps and snaps to the nearest
 * step of 60 degrees; a longer one within 0.5 s turns one step, and a slow one follows the finger.
 * Touches over the interface or begun during a pause must do nothing. The last class repeats the
 * width rule for other window shapes.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Scene;

[Collection("World")]
public class TouchMachineTests
{
    private static float Norm(float a) => TiledMapRoot.Wrap(a) % 360f;

    /// <summary>
    /// Compares by the difference between angles, so an actual 360 passes for an expected 0.
    /// </summary>
    private static void AssertAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(TiledMapRoot.DeltaAngle(expected, actual)) < 0.01f, $"angle {actual}, expected {expected}");

    /// <summary>
    /// 3 and 80 frames are 0.06 s and 1.6 s: for a drag this short, the time held must not matter.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(80)]
    public void A_short_drag_taps_the_cell_under_the_release_point_and_snaps(int heldFrames)
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        // 40 lies off the 60 degree steps, so the snap is visible. A full width of 1080 px turns
        // 120 degrees, so 100 px add about 11; the board is near 51 at release and settles at 60.
        f.SetAngle(40f);
        var cell = MapManager.Instance.GetTiled(4, 3)!;
        var p = f.ScreenOf(cell);
        // Just under 10 % of the 1080 px reference width; above the pivot, leftward turns toward larger angles.
        var end = p - new Vector2(100f, 0);
        f.Host.Script.Down(p);
        for (int i = 1; i <= heldFrames; i++) f.Host.Script.Move(Vector2.Lerp(p, end, i / (float)heldFrames));
        // The board turned while dragging: release over whatever cell is under the finger then.
        f.Host.RunFrames(heldFrames + 1);
        // Looked up just before the release and at the release point, because the turning board
        // has carried the pressed cell away.
        var under = CellAt(f, end);
        f.Host.Script.Up(end);
        f.RunUntilWaiting();
        Assert.Equal(1, f.TotalClicks());
        Assert.NotNull(under);
        Assert.Equal(1, under!.ClickCount);
        AssertAngle(60f, f.Angle);
    }

    /// <summary>
    /// Casts a ray from the screen point against the tiled layer only, so pieces on other layers
    /// cannot block it; null when no cell is hit.
    /// </summary>
    private static HexagonMapTiledItem? CellAt(SceneFixture f, Vector2 screen)
    {
        var ray = f.Cam.ScreenPointToRay(screen);
        int mask = Engine.Core.Layers.Mask(GameConfig.LAYER_HEXAGON_TILED);
        return Engine.Physics.Physics.Raycast(ray, out var hit, 100f, mask) ? hit.SceneObject.GetComponent<HexagonMapTiledItem>() : null;
    }

    // Below the pivot a finger moving right turns the board toward larger angles; above it, the other way.
    [Theory]
    [InlineData(-1, 1, 60f)]
    [InlineData(-1, -1, -60f)]
    [InlineData(1, 1, -60f)]
    [InlineData(1, -1, 60f)]
    public void A_swipe_turns_exactly_one_step_from_the_angle_at_drag_start(int side, int direction, float turn)
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        f.SetAngle(120f);
        // Starts 200 px to one side of the pivot, so the 400 px path passes straight below or
        // above it.
        var start = f.Pivot + new Vector2(-direction * 200f, side * 250f);
        // 400 px in 0.2 s: past the 10 % threshold, well within 0.5 s.
        f.Host.Script.Drag(start, start + new Vector2(direction * 400f, 0), 10);
        // The root is already Waiting before the script plays, so the minimum must cover the whole
        // drag; with a smaller one the wait could end at once.
        f.RunUntilWaiting(14);
        AssertAngle(Norm(120f + turn), f.Angle);
        Assert.Equal(0, f.TotalClicks());
    }

    [Theory]
    [InlineData(-1, 120f)]
    [InlineData(1, 240f)]
    public void A_slow_drag_across_the_full_width_turns_two_steps(int side, float expected)
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        var y = f.Pivot.Y + side * 250f;
        // 1080 px over 0.8 s, then held still a moment: longer than a swipe.
        f.Host.Script.Drag(new Vector2(0, y), new Vector2(1080f, y), 40);
        f.RunUntilWaiting(44);
        AssertAngle(expected, f.Angle);
    }

    [Fact]
    public void The_same_full_width_drag_done_quickly_is_a_swipe_of_one_step()
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        var y = f.Pivot.Y - 250f;
        // 12 frames are 0.24 s, within the swipe limit, so the distance no longer counts and one
        // step is made instead of two.
        f.Host.Script.Drag(new Vector2(0, y), new Vector2(1080f, y), 12);
        f.RunUntilWaiting(16);
        AssertAngle(60f, f.Angle);
    }

    [Fact]
    public void A_swipe_from_300_that_passes_zero_ends_at_360_the_short_way()
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        f.SetAngle(300f);
        var y = f.Pivot.Y - 250f;
        // 720 px is 80 degrees: the drag itself reaches about 20 degrees before the release.
        f.Host.Script.Drag(new Vector2(180f, y), new Vector2(900f, y), 12);
        var seen = new List<float>();
        // Keeps the angle of every frame, since the final one alone cannot show which way round
        // the board went.
        for (int i = 0; i < 40; i++) { f.Host.RunFrames(1); seen.Add(f.Angle); }
        AssertAngle(0f, f.Angle);
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
        // The way back from about 20 to 360 never swings through 180.
        Assert.DoesNotContain(seen, a => a > 90f && a < 270f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void A_touch_that_ended_before_the_root_stepped_has_no_effect(int framesHeld, int clicks)
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        f.SetAngle(40f);
        var p = f.ScreenOf(MapManager.Instance.GetTiled(4, 3)!);
        f.Host.Script.Down(p).Idle(framesHeld).Up(p);
        // Plays exactly the down, the idle steps and the up. With none held, the touch is over
        // before the root acts on it: no tap, and no snap from 40 to 60.
        f.Host.RunFrames(framesHeld + 2);
        var states = new List<TiledMapRoot.OperationState>();
        for (int i = 0; i < 30; i++) { f.Host.RunFrames(1); states.Add(f.Root.State); }
        Assert.Equal(clicks, f.TotalClicks());
        AssertAngle(clicks == 0 ? 40f : 60f, f.Angle);
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
    }

    [Fact]
    public void A_touch_over_the_interface_neither_turns_the_board_nor_taps()
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        // Every point now counts as interface; without this, the 700 px swipe below would turn the
        // board one step.
        f.Root.FingerDetector!.IsOverUI = _ => true;
        var y = f.Pivot.Y - 250f;
        f.Host.Script.Drag(new Vector2(100, y), new Vector2(800f, y), 10);
        f.Host.RunFrames(30);
        AssertAngle(0f, f.Angle);
        Assert.Equal(0, f.TotalClicks());
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
    }

    [Fact]
    public void A_paused_root_ignores_touches_made_during_the_pause()
    {
        using var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        MapManager.Instance.ForcePauseStateMachine();
        var y = f.Pivot.Y - 250f;
        f.Host.Script.Down(new Vector2(100, y)).Move(new Vector2(500, y));
        f.Host.RunFrames(3);
        MapManager.Instance.AwakeStateMachine();
        // The finger is still down when the root wakes and moves 400 px more, yet the touch stays
        // ignored. This differs from the start animation, after which a finger still held is acted
        // on.
        f.Host.Script.Move(new Vector2(900, y)).Up(new Vector2(900, y));
        f.Host.RunFrames(30);
        AssertAngle(0f, f.Angle);
        Assert.Equal(TiledMapRoot.OperationState.Waiting, f.Root.State);
    }
}

[Collection("World")]
public class LandscapeTouchTests
{
    // 150 px is 14 % of the 1080 px reference but under 10 % of a 2000 px wide window: a swipe in
    // landscape (measured against 1080), a tap in a 2000 px wide portrait window (its own width).
    [Theory]
    [InlineData(2000, 1000, 60f, 0)]
    [InlineData(2000, 4000, 0f, 1)]
    public void A_landscape_window_measures_drags_against_1080_pixels(int width, int height, float angle, int clicks)
    {
        using var f = new SceneFixture();
        // The target size is set before the start, so fit and screen points are worked out for
        // this window.
        f.Cam.TargetTexture = new Engine.Rendering.RenderTexture(width, height);
        f.Start(SceneFixture.EmptyBoard);
        var cell = MapManager.Instance.GetTiled(2, 3)!;
        var p = f.ScreenOf(cell);
        // Guards the set-up: the cell must lie below the pivot, so that a move to the right turns
        // toward larger angles, and above the control border.
        Assert.True(p.Y < f.Pivot.Y && p.Y > f.Root.MapControlBoarderY);
        f.Host.Script.Drag(p, p + new Vector2(150f, 0), 6);
        f.RunUntilWaiting(10);
        // At 2000 by 1000 the limit is 108 px, so 150 px is a swipe. At 2000 by 4000 it is 200 px:
        // the drag is a tap, and the small turn snaps back to 0.
        Assert.Equal(angle, f.Angle, 2);
        Assert.Equal(clicks, f.TotalClicks());
    }
}
