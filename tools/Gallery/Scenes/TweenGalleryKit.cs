using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using SkiaSharp;

namespace Gallery.Scenes;

/// <summary>
/// A flat picture for the animation scenes: drawn at its transform's position in window pixels
/// (y up), sized by its size times the local scale, turned by the local z angle, tinted by its
/// colour and alpha. Tweens and clips drive it like an interface image.
/// </summary>
public sealed class GallerySprite : Component, IColorTarget, IAlphaTarget
{
    public Texture2D? Texture { get; set; }
    public Vector2 Size { get; set; } = new(40, 40);
    public Color Color { get; set; } = Color.White;
    public float Alpha { get; set; } = 1f;
    /// <summary>Higher draws later.</summary>
    public int Depth { get; set; }

    public static GallerySprite Add(SceneObject parent, string name, Texture2D? texture, Vector2 size, Color color, Vector2? at = null, int depth = 0)
    {
        var o = new SceneObject(name, parent);
        if (at.HasValue) o.Transform.LocalPosition = new Vector3(at.Value, 0);
        var s = o.AddComponent<GallerySprite>();
        s.Texture = texture;
        s.Size = size;
        s.Color = color;
        s.Depth = depth;
        return s;
    }
}

/// <summary>Draws every active <see cref="GallerySprite"/> of the world, by depth.</summary>
public sealed class GallerySpritePass : IDrawPass
{
    private readonly World _world;
    private readonly List<GallerySprite> _sprites = new();

    public GallerySpritePass(World world, double order = 0) { _world = world; Order = order; }

    public double Order { get; }
    public bool Visible => true;

    public void Draw(IRenderer r)
    {
        _sprites.Clear();
        foreach (var root in _world.Roots) root.GetComponentsInChildren(_sprites);
        _sprites.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        Span<Vector2> c = stackalloc Vector2[4];
        ReadOnlySpan<Vector2> uv = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        foreach (var s in _sprites)
        {
            if (!s.IsActiveAndEnabled) continue;
            var col = s.Color;
            col.A *= s.Alpha * GroupAlpha(s.SceneObject);
            if (col.A <= 0.003f) continue;
            var t = s.Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            var half = new Vector2(s.Size.X * scale.X, s.Size.Y * scale.Y) * 0.5f;
            var right = Vector3.Transform(Vector3.UnitX, t.Rotation);
            float a = MathF.Atan2(right.Y, right.X);
            var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half.X;
            var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * half.Y;
            var centre = new Vector2(p.X, p.Y);
            c[0] = centre - ax - ay; c[1] = centre + ax - ay; c[2] = centre + ax + ay; c[3] = centre - ax + ay;
            r.DrawQuad2D(s.Texture, c, uv, col);
        }
    }

    // Alpha groups up the tree multiply, as canvas groups do.
    private static float GroupAlpha(SceneObject o)
    {
        float a = 1f;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var g = p.GetComponent<GalleryGroup>();
            if (g != null) a *= g.Alpha;
        }
        return a;
    }
}

/// <summary>An alpha over a whole subtree of sprites (a canvas group).</summary>
public sealed class GalleryGroup : Component, IAlphaTarget
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Pictures for the animation scenes, drawn with SkiaSharp: text labels, rounded panels, dots.</summary>
public static unsafe class GalleryArt
{
    private static readonly Dictionary<string, Texture2D> Cache = new();

    private static Texture2D Paint(string key, int w, int h, Action<SKCanvas> draw)
    {
        if (Cache.TryGetValue(key, out var t)) return t;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        var px = new byte[w * h * 4];
        var un = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = px) image.ReadPixels(un, (IntPtr)p, un.RowBytes, 0, 0);
        t = new Texture2D(key, w, h, px);
        Cache[key] = t;
        return t;
    }

    // The interface's own typeface, so developer scenes look like the product.
    private static SKTypeface Face(bool bold) =>
        Engine.Text.FontLibrary.Resolve(null, bold ? Engine.Text.FontWeight.Bold : Engine.Text.FontWeight.Medium);

    /// <summary>White text (tint it) of the given pixel height; Size gives its box.</summary>
    public static Texture2D Label(string text, float px, bool bold = true)
    {
        using var font = new SKFont(Face(bold), px);
        float width = font.MeasureText(text);
        int w = Math.Max(4, (int)MathF.Ceiling(width + px * 0.4f));
        int h = Math.Max(4, (int)MathF.Ceiling(px * 1.35f));
        return Paint($"label:{text}:{px}:{bold}", w, h, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawText(text, px * 0.2f, px * 1.02f, SKTextAlign.Left, font, paint);
        });
    }

    public static Vector2 SizeOf(Texture2D t) => new(t.Width, t.Height);

    /// <summary>A white rounded rectangle with a soft edge.</summary>
    public static Texture2D Panel(int w, int h, float radius) => Paint($"panel:{w}:{h}:{radius}", w, h, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), radius, radius, paint);
    });

    /// <summary>A white disc.</summary>
    public static Texture2D Disc(int size = 64) => Paint($"disc:{size}", size, size, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 1, paint);
    });

    /// <summary>A white hexagon (pointy sides left and right), like the game's pieces seen from above.</summary>
    public static Texture2D Hexagon(int size = 96) => Paint($"hex:{size}", size, size, c =>
    {
        using var path = new SKPath();
        float r = size / 2f - 2;
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            var p = new SKPoint(size / 2f + MathF.Cos(a) * r, size / 2f + MathF.Sin(a) * r);
            if (k == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(path, fill);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 14f, Color = new SKColor(0, 0, 0, 60) };
        c.DrawPath(path, rim);
    });

    /// <summary>The graph of a function over 0..1 (a white line), for the ease grid.</summary>
    public static Texture2D Graph(string key, Func<float, float> f, int w, int h, float lo = -0.25f, float hi = 1.25f) => Paint("graph:" + key, w, h, c =>
    {
        using var axis = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = new SKColor(255, 255, 255, 70) };
        float Y(float v) => h - (v - lo) / (hi - lo) * h;
        c.DrawLine(0, Y(0), w, Y(0), axis);
        c.DrawLine(0, Y(1), w, Y(1), axis);
        using var path = new SKPath();
        for (int i = 0; i <= 64; i++)
        {
            float x = i / 64f;
            var p = new SKPoint(x * w, Y(f(x)));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f, Color = SKColors.White, StrokeCap = SKStrokeCap.Round };
        c.DrawPath(path, line);
    });

    /// <summary>Background plus the sprite pass, for a scene in window pixels.</summary>
    public static SceneObject Stage(GameHost host, string name)
    {
        if (!host.Renderer.IsNull) host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        host.DrawList.Add(new GallerySpritePass(host.World));
        return new SceneObject(name);
    }

    public static float Width(GameHost host) => host.Renderer.IsNull ? 540 : host.Renderer.Width;
    public static float Height(GameHost host) => host.Renderer.IsNull ? 1080 : host.Renderer.Height;
}
