/*
 * Builds boards at chosen window sizes and checks how the camera frames them. SizedHost sets the
 * size of the shared null renderer before a scene or driver is built, Run advances host and scene
 * together, and BoardExtent projects the cells' corners through the camera to measure the space
 * they fill. The tests cover the rests between turns, the camera size for a window and device
 * class, and a window resized while the board is turned.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gallery;
using Gallery.Scenes;

namespace Pellimar.Tests.Board;

/// <summary>The board camera against the window's shape and the board's turns.</summary>
[Collection("World")]
public class BoardFitTests
{
    /// <summary>A headless host whose screen has that size (the null renderer is shared: its size is put back).</summary>
    private sealed class SizedHost : IDisposable
    {
        public readonly HeadlessHost Host = new(new World(42));
        private readonly int _w, _h;

        public SizedHost(int width, int height)
        {
            var r = (NullRenderer)Host.Renderer;
            (_w, _h) = (r.Width, r.Height);
            Resize(width, height);
            // Logging is a global switch: it is off while this host lives, and Dispose turns it on
            // again whatever it was before.
            Log.Enabled = false;
        }

        public void Resize(int width, int height)
        {
            var r = (NullRenderer)Host.Renderer;
            r.Width = width;
            r.Height = height;
        }

        public void Dispose()
        {
            Resize(_w, _h);
            Log.Enabled = true;
            Host.World.Dispose();
        }
    }

    /// <summary>
    /// Runs the frames from the first number up to, but not including, the second. The scene gets
    /// the absolute frame number, so calls must follow on from each other: 0 to 35, then 35 to 95.
    /// </summary>
    private static void Run(HeadlessHost host, GalleryScene scene, int from, int to)
    {
        for (int i = from; i < to; i++) { host.Step(host.FrameTime); scene.Tick(host, i); }
    }

    /// <summary>Every cell's corners on screen, as fractions of the window (x from the left, y from the bottom).</summary>
    private static (float Left, float Right, float Bottom, float Top) BoardExtent(Camera cam)
    {
        // The low sides start at 1 and the high sides at 0, so the corners pull them outwards.
        // Results are not clamped: a corner at 1.1 gives a right side of 1.1, which is how an
        // overflow shows.
        float l = 1, r = 0, b = 1, t = 0;
        foreach (var row in MapManager.Instance.Map!)
        foreach (var cell in row)
        {
            if (cell == null || !cell.IsValid) continue;
            for (int k = 0; k < 6; k++)
            {
                // Corners are placed at 0, 60 and so on up to 300 degrees in world space, without
                // the cell's own rotation. This holds for the turned boards measured here because
                // they rest at multiples of 60 degrees, where a hexagon maps onto itself.
                float ang = k * MathF.PI / 3;
                var corner = cell.Transform.Position + new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0) * (GameConfig.HEXAGON_LONG_LENGTH * 0.5f);
                var s = cam.WorldToScreenPoint(corner);
                l = MathF.Min(l, s.X / cam.PixelWidth); r = MathF.Max(r, s.X / cam.PixelWidth);
                b = MathF.Min(b, s.Y / cam.PixelHeight); t = MathF.Max(t, s.Y / cam.PixelHeight);
            }
        }
        return (l, r, b, t);
    }

    [Theory]
    [InlineData(540, 1080, 2)]
    [InlineData(1080, 1920, 2)]
    [InlineData(540, 1080, 12)]
    public void Every_turn_keeps_the_whole_board_inside_the_band_and_the_seats_at_one_size(int width, int height, int level)
    {
        using var sized = new SizedHost(width, height);
        var host = sized.Host;
        var scene = new BoardTurnScene { Level = level };
        scene.Build(host);
        var cam = scene.Kit!.Root.TripleDCamera!;
        float size = -1;
        int frame = 0;
        // The scene rests at 0°, 60° and 120°: check each rest.
        foreach (var (until, angle) in new[] { (35, 0), (95, 60), (165, 120) })
        {
            Run(host, scene, frame, until);
            frame = until;
            Assert.Equal(angle, (int)MathF.Round(scene.Kit.Root.MapAngle) % 360);
            var (l, r, b, t) = BoardExtent(cam);
            Assert.InRange(l, 0f, 1f);
            Assert.InRange(r, 0f, 1f);
            Assert.True(t <= BoardGalleryKit.BandTop, $"{angle}°: top {t}");
            Assert.True(b >= BoardGalleryKit.SeatAnchor, $"{angle}°: bottom {b}");
            // The first rest sets the size that the later two must match; -1 marks it as not yet
            // set.
            if (size < 0) size = cam.OrthographicSize;
            Assert.Equal(size, cam.OrthographicSize, 3);
        }
    }

    // Window, device class, the short-screen flag it gives, and the layout's camera size for a
    // board 7 wide (base 7.8 normal, 8.0 short, never below it; x 0.5625 / aspect in portrait; tablets x 1.3).
    public static TheoryData<int, int, GEnum.DeviceType, bool, float> ScreenCases => new()
    {
        { 540, 1080, GEnum.DeviceType.Phone, false, 7.8f * 0.5625f / 0.5f },
        { 1080, 1920, GEnum.DeviceType.Phone, true, 8f },
        { 1080, 1920, GEnum.DeviceType.Pad, true, 8f * 1.3f },
    };

    /// <summary>
    /// At 540 by 1080 the aspect is 0.5, so the size is 7.8 * 0.5625 / 0.5 = 8.775. At 1080 by 1920
    /// the aspect is exactly 0.5625, the factor is 1 and the short base of 8 remains; the pad
    /// raises it to 10.4.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void The_camera_size_follows_the_window_shape_and_the_device_class(int width, int height, GEnum.DeviceType device, bool shortScreen, float size)
    {
        using var sized = new SizedHost(width, height);
        // Window size and device class are both in place before the screen data is initialised and
        // the level starts, because the size read at the end depends on them.
        PlatformUtil.SetDeviceType(device);
        AdaptiveScreenManager.Instance.InitScreenData();
        var level = BoardDriver.ParseLevel("_ _ _ _ _ _ _");
        // Gives each direction the same width of 7, the one the expected sizes are worked out for.
        level.RadiosLenghtInfo = Enum.GetValues<HexagonRadiusDirection>().ToDictionary(d => d, _ => 7f);
        var driver = new BoardDriver(sized.Host);
        Assert.True(driver.Start(level));
        Assert.Equal(shortScreen, MapManager.IsShortScreen);
        Assert.Equal(size, GameUtil.Radius2CameraSize(0), 3);
    }

    [Fact]
    public void A_window_that_changes_shape_refits_the_board_keeping_its_turn()
    {
        using var sized = new SizedHost(540, 1080);
        var host = sized.Host;
        var scene = new BoardTurnScene { Level = 2 };
        scene.Build(host);
        // Frame 100 lies past the turn to 60 degrees, so the resize meets a board that is already
        // turned.
        Run(host, scene, 0, 100);
        var root = scene.Kit!.Root;
        var cam = root.TripleDCamera!;
        Assert.Equal(60, (int)MathF.Round(root.MapAngle));
        Assert.False(MapManager.IsShortScreen);
        float narrow = cam.OrthographicSize;

        sized.Resize(1080, 1920);
        // Only the host is stepped, not the scene, so the refit has to come from the running board
        // itself, within two frames.
        host.Step(host.FrameTime);
        host.Step(host.FrameTime);
        Assert.True(MapManager.IsShortScreen);
        Assert.Equal(60, (int)MathF.Round(root.MapAngle));
        Assert.NotEqual(narrow, cam.OrthographicSize, 2);
        Assert.Equal(root.FittedCameraSize, cam.OrthographicSize, 4);
        var (l, r, b, t) = BoardExtent(cam);
        Assert.True(l >= 0 && r <= 1 && t <= BoardGalleryKit.BandTop && b >= BoardGalleryKit.SeatAnchor, $"{l} {r} {b} {t}");
    }
}
