using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A picture inside a texture: its pixel rectangle (origin at the texture's top-left), pivot,
/// nine-slice borders in pixels (left, bottom, right, top) and pixels per interface unit.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect TextureRect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Sprite(string name, Texture2D texture, Rect textureRect, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Name = name; Texture = texture; TextureRect = textureRect; Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border; PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite FromTexture(string name, Texture2D tex, Vector4 border = default) => new(name, tex, new Rect(0, 0, tex.Width, tex.Height), null, border);

    /// <summary>Native size in interface units.</summary>
    public Vector2 Size => new(TextureRect.Width / PixelsPerUnit, TextureRect.Height / PixelsPerUnit);
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Uvs of the whole sprite: u0, vBottom, u1, vTop.</summary>
    public (float u0, float vb, float u1, float vt) Uv
    {
        get
        {
            float w = Texture.Width, h = Texture.Height;
            return (TextureRect.X / w, (TextureRect.Y + TextureRect.Height) / h, (TextureRect.X + TextureRect.Width) / w, TextureRect.Y / h);
        }
    }

    public override string ToString() => $"Sprite {Name} {TextureRect.Width}x{TextureRect.Height}";
}

/// <summary>
/// Sprites by name, case-insensitive. The game registers procedural drawers (vector art drawn with
/// SkiaSharp, usually at 256 px masters); they are packed into atlas pages on first use or when
/// <see cref="Build"/> runs at start, and a page is drawn when its pixels are first read.
/// Ready-made sprites can be registered too.
/// </summary>
public static class SpriteRegistry
{
    public delegate void Drawer(SKCanvas canvas, int width, int height);

    private sealed record Pending(string Name, int Width, int Height, Drawer Draw, Vector4 Border, Vector2 Pivot, float PixelsPerUnit);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Pending> Waiting = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Texture2D> Pages = new();

    public const int PageSize = 2048;
    private const int Pad = 2;

    /// <summary>Registers a drawn sprite; drawing waits for first use or <see cref="Build"/>. Re-registering replaces it.</summary>
    public static void Register(string name, int width, int height, Drawer draw, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        lock (Gate)
        {
            Sprites.Remove(name);
            Waiting[name] = new Pending(name, Math.Max(1, width), Math.Max(1, height), draw, border, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
        }
    }

    /// <summary>Registers a square 256 px master.</summary>
    public static void Register(string name, Drawer draw, Vector4 border = default) => Register(name, 256, 256, draw, border);

    public static void Register(Sprite sprite) { lock (Gate) { Waiting.Remove(sprite.Name); Sprites[sprite.Name] = sprite; } }

    public static bool Contains(string name) { lock (Gate) return Sprites.ContainsKey(name) || Waiting.ContainsKey(name); }

    /// <summary>The sprite of that name, or null (logged once) when none is registered.</summary>
    public static Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            if (!Waiting.ContainsKey(name))
            {
                if (Missing.Add(name)) Log.Warning("SpriteRegistry: no sprite named " + name);
                return null;
            }
            BuildLocked();
            return Sprites.GetValueOrDefault(name);
        }
    }

    private static readonly HashSet<string> Missing = new(StringComparer.OrdinalIgnoreCase);

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return Sprites.Keys.Concat(Waiting.Keys).ToArray(); } }

    /// <summary>Lays every waiting sprite out on atlas pages now (each page draws on its first read).</summary>
    public static void Build() { lock (Gate) BuildLocked(); }

    private static void BuildLocked()
    {
        if (Waiting.Count == 0) return;
        var items = Waiting.Values.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        Waiting.Clear();
        var placed = new List<(Pending p, int x, int y)>();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var p in items)
        {
            if (p.Width + 2 * Pad > PageSize || p.Height + 2 * Pad > PageSize)
            {
                // Too big for a page: its own texture.
                var tex = LazyPage(p.Width, p.Height, new List<(Pending, int, int)> { (p, 0, 0) }, "sprite_" + p.Name);
                Sprites[p.Name] = new Sprite(p.Name, tex, new Rect(0, 0, p.Width, p.Height), p.Pivot, p.Border, p.PixelsPerUnit);
                continue;
            }
            if (x + p.Width + Pad > PageSize) { x = Pad; y += shelf + Pad; shelf = 0; }
            if (y + p.Height + Pad > PageSize)
            {
                Flush(placed);
                x = Pad; y = Pad; shelf = 0;
            }
            placed.Add((p, x, y));
            x += p.Width + Pad;
            shelf = Math.Max(shelf, p.Height);
        }
        Flush(placed);
    }

    private static void Flush(List<(Pending p, int x, int y)> placed)
    {
        if (placed.Count == 0) return;
        int w = 0, h = 0;
        foreach (var (p, x, y) in placed) { w = Math.Max(w, x + p.Width + Pad); h = Math.Max(h, y + p.Height + Pad); }
        w = NextPow2(w); h = NextPow2(h);
        var tex = LazyPage(w, h, placed, "sprite_atlas_" + Pages.Count);
        foreach (var (p, x, y) in placed)
            Sprites[p.Name] = new Sprite(p.Name, tex, new Rect(x, y, p.Width, p.Height), p.Pivot, p.Border, p.PixelsPerUnit);
        placed.Clear();
    }

    // Copies each sprite's edge pixels one texel outward, so filtering at an edge blends the
    // sprite with itself instead of the transparent black between sprites (dark seams where
    // sliced pieces meet).
    private static void Extrude(byte[] px, int w, int h, int x0, int y0, int sw, int sh)
    {
        void Copy(int fx, int fy, int tx, int ty)
        {
            if (tx < 0 || ty < 0 || tx >= w || ty >= h) return;
            int f = (fy * w + fx) * 4, t = (ty * w + tx) * 4;
            px[t] = px[f]; px[t + 1] = px[f + 1]; px[t + 2] = px[f + 2]; px[t + 3] = px[f + 3];
        }
        int x1 = x0 + sw - 1, y1 = y0 + sh - 1;
        for (int y = y0; y <= y1; y++) { Copy(x0, y, x0 - 1, y); Copy(x1, y, x1 + 1, y); }
        for (int x = x0 - 1; x <= x1 + 1; x++)
        {
            int cx = Math.Clamp(x, x0 - 1, x1 + 1);
            Copy(cx, y0, cx, y0 - 1);
            Copy(cx, y1, cx, y1 + 1);
        }
    }

    private static int NextPow2(int v) { int p = 1; while (p < v) p <<= 1; return p; }

    /// <summary>
    /// A windowed program sets this: pages laid out from then on are drawn ahead on a worker, one
    /// after another, so neither the start nor a screen's first frame waits for them.
    /// </summary>
    public static bool DrawAhead { get; set; }

    private static Task _drawingAhead = Task.CompletedTask;

    // A page is laid out now but drawn when its pixels are first read (its first upload) or by
    // the worker drawing ahead, whichever comes first; a read while the worker draws it waits.
    // The drawers keep to their canvas (shared caches such as fonts have their own locks).
    private static Texture2D LazyPage(int w, int h, List<(Pending p, int x, int y)> items, string name)
    {
        var onPage = items.ToArray();
        var tex = new Texture2D(name, w, h, () => DrawPixels(w, h, onPage));
        Pages.Add(tex);
        if (DrawAhead) _drawingAhead = _drawingAhead.ContinueWith(_ => DrawNow(tex), TaskScheduler.Default);
        return tex;
    }

    private static void DrawNow(Texture2D page)
    {
        try { _ = page.Pixels; }
        catch (Exception e) { Log.Exception(e, "SpriteRegistry drawing " + page.Name + " ahead"); }
    }

    private static Texture2D DrawPage(int w, int h, List<(Pending p, int x, int y)> items, string name)
    {
        var tex = new Texture2D(name, w, h, DrawPixels(w, h, items));
        Pages.Add(tex);
        return tex;
    }

    private static byte[] DrawPixels(int w, int h, IReadOnlyList<(Pending p, int x, int y)> items)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        foreach (var (p, x, y) in items)
        {
            canvas.Save();
            canvas.ClipRect(new SKRect(x, y, x + p.Width, y + p.Height));
            canvas.Translate(x, y);
            try { p.Draw(canvas, p.Width, p.Height); }
            catch (Exception e) { Log.Exception(e, "SpriteRegistry draw " + p.Name); }
            canvas.Restore();
        }
        canvas.Flush();
        var pixels = new byte[w * h * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try { surface.ReadPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), handle.AddrOfPinnedObject(), w * 4, 0, 0); }
        finally { handle.Free(); }
        foreach (var (p, x, y) in items) Extrude(pixels, w, h, x, y, p.Width, p.Height);
        return pixels;
    }

    /// <summary>Makes a texture from a drawer (one-off pictures, not packed).</summary>
    public static Texture2D DrawTexture(string name, int w, int h, Drawer draw)
    {
        lock (Gate) return DrawPage(w, h, new List<(Pending, int, int)> { (new Pending(name, w, h, draw, default, default, 1), 0, 0) }, name);
    }
}

/// <summary>Drawing helpers for interface art: panels, gradients, circles, paths, glossy highlights.</summary>
public static class SpritePainter
{
    public static SKColor Sk(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static SKColor Hex(string html) => Sk(Color.Html(html));

    /// <summary>A vertical gradient paint from top to bottom over a box.</summary>
    public static SKPaint Gradient(SKRect box, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(box.MidX, box.Top), new SKPoint(box.MidX, box.Bottom), new[] { top, bottom }, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A soft drop shadow under a rounded box.</summary>
    public static void Shadow(SKCanvas c, SKRect box, float radius, float dy, float blur, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) };
        var r = box; r.Offset(0, dy);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>A rounded panel: optional shadow, gradient body, optional outline and a soft top highlight.</summary>
    public static void Panel(SKCanvas c, SKRect box, float radius, SKColor top, SKColor bottom,
        SKColor? outline = null, float outlineWidth = 0, SKColor? shadow = null, float shadowDy = 0, float shadowBlur = 0, bool gloss = false)
    {
        if (shadow is { } sc) Shadow(c, box, radius, shadowDy, shadowBlur, sc);
        using (var p = Gradient(box, top, bottom)) c.DrawRoundRect(box, radius, radius, p);
        if (gloss)
        {
            var g = new SKRect(box.Left + radius * 0.5f, box.Top + box.Height * 0.07f, box.Right - radius * 0.5f, box.Top + box.Height * 0.45f);
            using var gp = Gradient(g, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0));
            c.DrawRoundRect(g, radius * 0.6f, radius * 0.6f, gp);
        }
        if (outline is { } oc && outlineWidth > 0)
        {
            var b = box; b.Inflate(-outlineWidth / 2, -outlineWidth / 2);
            using var op = Stroke(oc, outlineWidth);
            c.DrawRoundRect(b, radius - outlineWidth / 2, radius - outlineWidth / 2, op);
        }
    }

    public static void Circle(SKCanvas c, float cx, float cy, float r, SKColor top, SKColor bottom, SKColor? outline = null, float outlineWidth = 0)
    {
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var p = Gradient(box, top, bottom)) c.DrawCircle(cx, cy, r, p);
        if (outline is { } oc && outlineWidth > 0)
        {
            using var op = Stroke(oc, outlineWidth);
            c.DrawCircle(cx, cy, r - outlineWidth / 2, op);
        }
    }

    /// <summary>An SVG path ("M10 10 L ...") in a 0..256 design box, scaled to the canvas size.</summary>
    public static void Path(SKCanvas c, string svg, SKPaint paint, float designSize = 256, float size = 256)
    {
        using var path = SKPath.ParseSvgPathData(svg);
        if (path == null) return;
        c.Save();
        c.Scale(size / designSize);
        c.DrawPath(path, paint);
        c.Restore();
    }

    /// <summary>A star polygon with the given number of points.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
