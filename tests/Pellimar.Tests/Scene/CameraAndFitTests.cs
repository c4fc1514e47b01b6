/*
 * Checks how long the second camera's window stays open, how the board is zoomed and placed inside
 * its screen band, and how guide mode and booster use drive that camera and the background. The
 * tests build a SceneFixture, set a band where one matters, start a grid and then read the camera,
 * the map manager or the scene root. The band comes before the start because the fit is read
 * straight afterwards. Time moves only through RunFrames, at 0.02 s a frame, so durations are
 * frame counts. The shared World collection keeps xUnit from running these classes in parallel,
 * which matters because they work on static instances.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Scene;

[Collection("World")]
public class Prop3DCameraTests
{
    private static (SceneFixture f, Prop3DCamera cam) Make()
    {
        // The caller takes over the fixture and must dispose it, as the tests do with a using;
        // disposal also switches logging back on.
        var f = new SceneFixture();
        f.Start(SceneFixture.EmptyBoard);
        return (f, Prop3DCamera.Instance!);
    }

    /// <summary>Seconds from now until the window closes (frame time 0.02 s).</summary>
    private static float RunUntilClosed(SceneFixture f, Prop3DCamera cam)
    {
        int frames = 0;
        // The cap of 1000 frames (20 s) turns a window that never closes into a failed range check
        // instead of an endless loop.
        while (cam.running && frames < 1000) { f.Host.RunFrames(1); frames++; }
        return frames * 0.02f;
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]   // shorter than what is left: ignored, closes 1.0 s after the first call
    [InlineData(0.8f, 0.8f)]   // longer: the window restarts and closes 0.8 s after the second call
    public void A_second_request_only_counts_when_it_ends_later(float second, float closesAfter)
    {
        var (f, cam) = Make();
        using var _ = f;
        cam.Allocate(1.0f);
        Assert.True(cam.running);
        Assert.True(cam.prop3DCamera!.Enabled);
        // 25 frames take 0.5 s, so 0.5 s of the first window is left when the second request
        // arrives: 0.3 lies below that, 0.8 above it.
        f.Host.RunFrames(25);
        cam.Allocate(second);
        Assert.InRange(RunUntilClosed(f, cam), closesAfter - 0.05f, closesAfter + 0.05f);
        Assert.False(cam.prop3DCamera.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_request_without_time_does_nothing(float seconds)
    {
        var (f, cam) = Make();
        using var _ = f;
        cam.Allocate(seconds);
        Assert.False(cam.running);
        Assert.False(cam.prop3DCamera!.Enabled);
    }

    [Fact]
    public void A_long_window_stays_open_until_a_timed_request_turns_it_into_a_timed_one()
    {
        var (f, cam) = Make();
        using var _ = f;
        cam.AllocateLongWaitCamera();
        // 300 frames are 6 s, far beyond the timed windows used here, so a hidden time limit on
        // the long window would show.
        f.Host.RunFrames(300);
        Assert.True(cam.running);
        cam.Allocate(0.4f);
        Assert.False(cam.isLongCamera);
        Assert.InRange(RunUntilClosed(f, cam), 0.35f, 0.45f);
    }

    [Fact]
    public void Opening_copies_the_board_camera_pose_and_size_and_closing_keeps_the_window()
    {
        var (f, cam) = Make();
        using var _ = f;
        var board = f.Cam;
        // The size is changed before the window opens, so 11.5 can reach the second camera only by
        // being read from the board camera at that moment.
        board.OrthographicSize = 11.5f;
        cam.Allocate(2f);
        Assert.Equal(board.Transform.Position, cam.Transform.Position);
        Assert.Equal(11.5f, f.Root.TripleDCamera_UnlockProp!.OrthographicSize);
        // Two states are kept apart here: running says the window is open, Enabled says the camera
        // draws. CloseImmediate clears only the second, so TryRecover can switch the camera on
        // again; after CancelOrEnd the window itself is gone and TryRecover has nothing to
        // restore.
        cam.CloseImmediate();
        Assert.True(cam.running);
        Assert.False(cam.prop3DCamera!.Enabled);
        cam.TryRecover();
        Assert.True(cam.prop3DCamera.Enabled);
        cam.CancelOrEnd();
        Assert.False(cam.running);
        cam.TryRecover();
        Assert.False(cam.prop3DCamera.Enabled);
    }

    [Fact]
    public void The_top_window_moves_back_along_the_view()
    {
        var (f, cam) = Make();
        using var _ = f;
        cam.AllocateLongWaitTopCamera();
        // Minus Forward points back from the board toward the viewer. The distance check allows
        // for float rounding, which an exact vector comparison would not.
        var expected = f.Cam.Transform.Position - f.Cam.Transform.Forward * Prop3DCamera.MOVE_BACK_DISTANCE;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
    }
}

[Collection("World")]
public class BoardFitTests
{
    // Three by two cells around the board's centre cell (3, 3).
    private const string SmallBoard = ". . . . . . .\n. . . . . . .\n. . . . . . .\n. . _ _ _ . .\n. . _ _ _ . .";

    [Fact]
    public void A_band_narrower_than_one_percent_keeps_the_base_size_and_the_seat_row()
    {
        using var f = new SceneFixture();
        // The band is 0.5 - 0.455 = 0.045 of the height. Less the 0.04 top margin that the
        // narrow-band test below also uses, 0.005 remains, which is under one percent.
        f.SetBand(0.5f, 0.455f);
        f.Start(SceneFixture.EmptyBoard);
        Assert.Equal(1f, MapManager.Instance.MapFitSizeFactor);
        Assert.Equal(GameUtil.Radius2CameraSize(0), f.Cam.OrthographicSize, 4);
        Assert.Equal(0f, f.Root.AlternateSeats.Position.Y);
    }

    [Fact]
    public void A_small_board_in_a_wide_band_is_not_zoomed_in_below_the_base_size()
    {
        using var f = new SceneFixture();
        var anchor = f.SetBand(0.9f, 0.15f);
        f.Start(SmallBoard);
        Assert.Equal(1f, MapManager.Instance.MapFitSizeFactor);
        // The seat row is drawn on the anchor's bottom edge.
        var seats = f.ScreenOf(f.Root.AlternateSeats.Position);
        // On the 1080 by 2160 view the band's bottom is at 0.15 * 2160 = 324 px and the middle at
        // 540 px; one pixel of rounding is allowed either way.
        Assert.InRange(seats.Y, 0.15f * 2160 - 1, 0.15f * 2160 + 1);
        Assert.InRange(seats.X, 539f, 541f);
        // The board stands above the seat row.
        Assert.True(f.ScreenOf(f.Root.ShortestTiledPos).Y > seats.Y);
    }

    [Fact]
    public void A_narrow_band_zooms_out_past_the_first_clamp_until_the_board_fits_under_its_top()
    {
        using var f = new SceneFixture();
        f.SetBand(0.62f, 0.4f);
        f.Start(SceneFixture.EmptyBoard);
        float factor = MapManager.Instance.MapFitSizeFactor;
        Assert.True(factor > 2.2f, $"factor {factor}");
        Assert.Equal(GameUtil.Radius2CameraSize(0), f.Cam.OrthographicSize, 3);
        float top = f.ScreenOf(f.Root.TallestTiledPos).Y / 2160f;
        // The limit is the band's top less a 0.04 margin, plus 0.01 tolerance: 0.59 of the height,
        // about 1274 px.
        Assert.True(top <= 0.62f - 0.04f + 0.01f, $"board top at {top}");
        Assert.InRange(f.ScreenOf(f.Root.AlternateSeats.Position).Y, 0.4f * 2160 - 1, 0.4f * 2160 + 1);
    }

    [Fact]
    public void A_full_width_board_in_a_tall_band_is_zoomed_out_until_its_sides_are_inside_the_view()
    {
        using var f = new SceneFixture();
        f.SetBand(0.95f, 0.05f);
        f.Start(SceneFixture.EmptyBoard);
        Assert.True(MapManager.Instance.MapFitSizeFactor > 1f);
        foreach (var row in MapManager.Instance.Map!)
        foreach (var cell in row)
        {
            var x = f.ScreenOf(cell).X;
            // An orthographic view shows 2 * OrthographicSize world units over its 2160 px height,
            // and the same scale holds sideways. With a size of 10.8, one unit would be 2160 /
            // 21.6 = 100 px. Testing the centre alone would let half a cell stick out at the
            // sides.
            float halfCell = GameConfig.HEXAGON_LONG_LENGTH * 0.5f / (2 * f.Cam.OrthographicSize) * 2160f;
            Assert.InRange(x - halfCell, 0f, 1080f);
            Assert.InRange(x + halfCell, 0f, 1080f);
        }
    }

    [Fact]
    public void Without_a_seat_anchor_the_seat_row_keeps_its_last_height()
    {
        using var f = new SceneFixture();
        f.SetBand(0.9f, 0.2f);
        f.Start(SceneFixture.EmptyBoard);
        float seatY = f.Root.AlternateSeatsY;
        // The height is saved first, then the anchor is taken away and the fit run again, so a
        // fall back to zero or to a recomputed height would be seen.
        BoardBand.Current.AlternatePos = null;
        f.Root.AdaptMapTiled();
        Assert.Equal(seatY, f.Root.AlternateSeats.Position.Y, 4);
        Assert.Equal(seatY, f.Root.AlternateSeatsY, 4);
    }
}

[Collection("World")]
public class BoardSceneHooksTests
{
    [Fact]
    public void A_booster_guide_holds_the_second_camera_until_it_ends_and_booster_use_dims_the_background()
    {
        using var f = new SceneFixture();
        // The fixture builds its scene without a background, so the test adds the root that it
        // later reads through UIBGRoot.Instance.
        new Engine.Core.SceneObject("UIBGRoot").AddComponent<UIBGRoot>();
        f.Start(SceneFixture.EmptyBoard);
        var cam = Prop3DCamera.Instance!;
        MapManager.Instance.SetPropUnlockMode(new List<PosIndex> { new(3, 3) });
        f.Host.RunFrames(200);
        Assert.True(cam.running && cam.isLongCamera);
        MapManager.Instance.QuitPropUnlockMode();
        Assert.False(cam.running);

        var bg = UIBGRoot.Instance!;
        MapManager.Instance.OnPropUse(0.3f);
        // 30 frames are 0.6 s, twice the 0.3 passed in, so the dimming has settled before its
        // alpha is compared.
        f.Host.RunFrames(30);
        Assert.True(bg.PropUseRootActive);
        Assert.Equal(UIBGRoot.PROP_USE_ALPHA, bg.PropUseAlpha, 3);
        MapManager.Instance.OnQuitPropUse(0.3f);
        f.Host.RunFrames(30);
        Assert.False(bg.PropUseRootActive);
    }
}
