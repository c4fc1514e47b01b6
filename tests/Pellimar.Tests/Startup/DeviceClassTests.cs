/*
 * Checks how the device class (Phone, LongPhone or Pad) follows the window's pixel size and the
 * monitor's density, and how the canvas scaler, the banner height and the background corners are
 * laid out from such measurements. The nested Window helper writes a size and a density into a
 * running host and raises the screen-changed event, after which the tests read PlatformUtil and
 * GameUtil. Tests that build their own host make its world current before they touch those static
 * helpers. The drawing test passes a recording renderer to UIBGRoot.Draw and inspects the quads it
 * receives.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Startup;

/// <summary>
/// xUnit runs the classes of one collection one after another; these tests need that because they
/// work through the current world and static helpers.
/// </summary>
[Collection("World")]
public class DeviceClassTests
{
    /// <summary>Stands in for the window: the headless target's size (restored afterwards) and the monitor's density.</summary>
    private sealed class Window : IDisposable
    {
        private readonly NullRenderer _renderer;
        private readonly PlatformServices _platform;
        /// <summary>
        /// Holds the size found at construction, so a Window has to be created before the size is
        /// changed. The density is not remembered.
        /// </summary>
        private readonly (int, int) _old;

        public Window(GameHost host)
        {
            _renderer = (NullRenderer)host.Renderer;
            _platform = PlatformServices.Of(host.World);
            _old = (_renderer.Width, _renderer.Height);
        }

        /// <summary>
        /// A null dpi means that the monitor was not measured. The event comes last so that its
        /// handlers see the new width, height and density together.
        /// </summary>
        public void Set(int width, int height, float? dpi)
        {
            _renderer.Width = width;
            _renderer.Height = height;
            _platform.Dpi = dpi;
            _platform.RaiseScreenChanged();
        }

        public void Dispose() => (_renderer.Width, _renderer.Height) = _old;
    }

    /// <summary>
    /// Shape and diagonal both count. 1080 x 2160 at 264 dpi is about 9.1 inches but twice as tall
    /// as wide, so it is a LongPhone; 1536 x 2048 at the same density is 2560 / 264 = 9.7 inches
    /// and a Pad; 1080 x 1920 at 440 dpi is about 5 inches and a Phone.
    /// </summary>
    public static TheoryData<int, int, float?, GEnum.DeviceType> Screens => new()
    {
        // Nothing measured (headless): the desktop's Phone, whatever the shape.
        { 1536, 2048, null, GEnum.DeviceType.Phone },
        { 1536, 2048, 264f, GEnum.DeviceType.Pad },
        { 1080, 2160, 264f, GEnum.DeviceType.LongPhone },
        { 1080, 1920, 440f, GEnum.DeviceType.Phone },
        // The default window on a 96-dpi monitor is a long phone; a wider one is a tablet.
        { 540, 1080, 96f, GEnum.DeviceType.LongPhone },
        { 768, 1024, 96f, GEnum.DeviceType.Pad },
        // A monitor without a physical size: every diagonal is endless.
        { 1080, 1920, 0f, GEnum.DeviceType.Pad },
        { 1080, 2400, 0f, GEnum.DeviceType.LongPhone },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheClassComesFromTheWindowAndItsMonitor(int width, int height, float? dpi, GEnum.DeviceType type)
    {
        using var host = new HeadlessHost(new World(1));
        host.World.MakeCurrent();
        using var window = new Window(host);
        window.Set(width, height, dpi);
        Assert.Equal(type, PlatformUtil.DeviceType);
        Assert.Equal(type == GEnum.DeviceType.Pad, GameUtil.IsPadDevice);
        host.World.Dispose();
    }

    [Fact]
    public void TheClassIsWorkedOutAgainWhenTheWindowChangesShape()
    {
        using var host = new HeadlessHost(new World(1));
        host.World.MakeCurrent();
        using var window = new Window(host);
        window.Set(540, 1080, 96f);
        Assert.Equal(GEnum.DeviceType.LongPhone, PlatformUtil.DeviceType);
        // Widening from 540 to 700 drops the ratio from 2 to about 1.54, so the long shape no
        // longer decides; the diagonal of about 1287 pixels is 13.4 inches at 96 dpi, and only 4.3
        // inches at the 300 dpi used next.
        window.Set(700, 1080, 96f);
        Assert.Equal(GEnum.DeviceType.Pad, PlatformUtil.DeviceType);
        // Moved to a dense monitor: the same window is a phone there.
        window.Set(700, 1080, 300f);
        Assert.Equal(GEnum.DeviceType.Phone, PlatformUtil.DeviceType);
        // Minimised (no size): the class stays.
        window.Set(0, 0, 300f);
        Assert.Equal(GEnum.DeviceType.Phone, PlatformUtil.DeviceType);
        // A class the platform reports wins over the window.
        PlatformUtil.SetDeviceType(GEnum.DeviceType.Pad);
        // These are the numbers that gave LongPhone in the first step, so a Pad here can only come
        // from the reported class.
        window.Set(540, 1080, 96f);
        Assert.Equal(GEnum.DeviceType.Pad, PlatformUtil.DeviceType);
        host.World.Dispose();
    }

    [Fact]
    public void TheInterfaceAndTheBannerFollowTheClassOfTheWindow()
    {
        NullRenderer? renderer = null;
        (int, int) old = default;
        // The tablet's size and density are set in beforeStart so that the interface is already
        // built for them. The renderer and its old size are captured here for the finally block.
        using var w = new FlowWorld(beforeStart: () =>
        {
            var host = GameHost.Current!;
            renderer = (NullRenderer)host.Renderer;
            old = (renderer.Width, renderer.Height);
            (renderer.Width, renderer.Height) = (1536, 2048);
            PlatformServices.Of(host.World).Dpi = 264f;
        });
        try
        {
            var scaler = UIKit.Root.Scaler!;
            Assert.Equal((new Vector2(1320, 2112), 1f), (scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
            // A tablet's banner is 184 pixels, 184 / (2048 / 2112) canvas units.
            Assert.Equal(184f * 2112f / 2048f, PlatformUtil.AdaptHeight.BannerAreaHeight, 2);

            // This Window remembers 1536 x 2048 and puts that back when the try block ends; the
            // finally block then restores the size from before the start.
            using var window = new Window(w.Host);
            window.Set(1080, 2400, 264f);
            Assert.Equal((new Vector2(1080, 2160), 0f), (scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
            Assert.Equal(new Vector2(1080, 2160), MainEnter.Settings.ReferenceResolution);
            // ceil(1080 / 320 × 50) + 4 = 173 pixels, at one pixel a canvas unit.
            Assert.Equal(173f, PlatformUtil.AdaptHeight.BannerAreaHeight, 2);
        }
        finally { if (renderer != null) (renderer.Width, renderer.Height) = old; }
    }

    [Theory]
    [InlineData(1080f, 1920f, 0f, 0.5f, 0f)]
    [InlineData(1080f, 2160f, 30f, 0.5625f, 60f)]
    [InlineData(1320f, 2112f, 12.5f, 0.55f, 25f)]
    public void TheBackgroundCornersScaleWithTheScreenAndClearTheTopSafeArea(float w, float h, float top, float scale, float drop)
    {
        // The scale is the smaller of w / 1920 and h / 3840: for 1320 x 2112 that is min(0.6875,
        // 0.55) = 0.55. The drop is twice the safe area, 12.5 giving 25.
        var layout = UIBGRoot.LayoutCorners(new Vector2(w, h), top);
        Assert.Equal(scale, layout.Scale, 4);
        Assert.Equal(drop, layout.TopOffset, 4);
    }

    /// <summary>Keeps the quads drawn, in pixels.</summary>
    private sealed class QuadRecorder : IRenderer
    {
        public readonly List<(Texture2D? Texture, Vector2[] Corners)> Quads = new();
        public int Width { get; init; }
        public int Height { get; init; }
        public bool IsNull => true;
        /// <summary>
        /// The corners arrive as a span, which cannot be stored in a list, so they are copied into
        /// an array.
        /// </summary>
        public void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Engine.Color tint) => Quads.Add((texture, corners.ToArray()));
        public void SetScissor(Engine.Rect? pixels) { }
        public void BeginCamera(in CameraView view) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
        public void EndCamera() { }
    }

    [Fact]
    public void TheBackgroundDrawsItsFourCornersFromTheDeviceMeasurements()
    {
        using var host = new HeadlessHost(new World(1));
        host.World.MakeCurrent();
        var bg = new SceneObject("UIBGRoot").AddComponent<UIBGRoot>();
        host.RunFrames(1);
        var r = new QuadRecorder { Width = 1080, Height = 2160 };
        bg.Draw(r);
        // Filtering by the corner texture keeps other quads of the background out of the count.
        var corners = r.Quads.Where(q => q.Texture == bg.CornerImg).Select(q => q.Corners).ToList();
        Assert.Equal(4, corners.Count);
        // 900 × min(1080 / 1920, 2160 / 3840) = 506.25 pixels, in the four corners; no safe area on the desktop.
        float size = 506.25f;
        Assert.All(corners, c => Assert.Equal(size, c[2].X - c[0].X, 2));
        // The order matters: the pair at Y = 2160 - 506.25 = 1653.75 comes first, then the pair at
        // Y = 0, each with X = 0 before X = 573.75.
        Assert.Equal(new[] { (0f, 2160f - size), (1080f - size, 2160f - size), (0f, 0f), (1080f - size, 0f) },
            corners.Select(c => (c[0].X, MathF.Round(c[0].Y, 2))));
        Assert.Equal(0f, PlatformUtil.AdaptHeight.TopSafeAreaHeight);
        host.World.Dispose();
    }
}
