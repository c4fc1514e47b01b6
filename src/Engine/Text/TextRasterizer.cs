using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Text;

public enum TextFill : byte { Glyph, Flat, Gradient }

/// <summary>One drawn copy of a text: the body, an outline ring copy or a shadow copy.</summary>
public struct TextLayer : IEquatable<TextLayer>
{
    /// <summary>Offset in text units, y up (as interface effect distances are given).</summary>
    public Vector2 Offset;
    public TextFill Fill;
    public Color Flat;
    public Color Top, Bottom;
    public bool Horizontal;
    /// <summary>Grows the glyphs by this radius (text units) with round joins: a smooth outline.</summary>
    public float Stroke;

    public bool Equals(TextLayer o) => Offset == o.Offset && Fill == o.Fill && Flat == o.Flat && Top == o.Top && Bottom == o.Bottom && Horizontal == o.Horizontal && Stroke == o.Stroke;
    public override bool Equals(object? obj) => obj is TextLayer l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(Offset, Fill, Flat, Top, Bottom, Horizontal, Stroke);
}

/// <summary>
/// The copies a text is drawn as, back to front. Starts as the body alone; effects add copies
/// behind what is there (outline rings, shadows) or recolour it (gradients), in the order the
/// effects sit on the object.
/// </summary>
public sealed class TextEffectStack
{
    public readonly List<TextLayer> Layers = new();
    private readonly List<TextLayer> _tmp = new();

    public TextEffectStack() => Reset();

    public void Reset()
    {
        Layers.Clear();
        Layers.Add(new TextLayer { Fill = TextFill.Glyph });
    }

    public bool IsPlainBody => Layers.Count == 1 && Layers[0].Fill == TextFill.Glyph && Layers[0].Offset == Vector2.Zero;

    /// <summary>Copies of everything so far, each moved by one offset and drawn in one colour, behind it.</summary>
    public void AddCopiesBehind(ReadOnlySpan<Vector2> offsets, Color color)
    {
        _tmp.Clear();
        foreach (var off in offsets)
            foreach (var l in Layers)
                _tmp.Add(new TextLayer { Offset = l.Offset + off, Fill = TextFill.Flat, Flat = color, Stroke = l.Stroke });
        // Copies go behind: rebuild the list as copies then what was there (no temporary arrays).
        _tmp.AddRange(Layers);
        Layers.Clear();
        Layers.AddRange(_tmp);
    }

    /// <summary>A copy of everything so far grown by a radius, in one colour, behind it.</summary>
    public void AddStrokeBehind(float radius, Color color)
    {
        _tmp.Clear();
        foreach (var l in Layers)
            _tmp.Add(new TextLayer { Offset = l.Offset, Fill = TextFill.Flat, Flat = color, Stroke = l.Stroke + MathF.Abs(radius) });
        _tmp.AddRange(Layers);
        Layers.Clear();
        Layers.AddRange(_tmp);
    }

    public void AddCopyBehind(Vector2 offset, Color color) { Span<Vector2> one = stackalloc Vector2[1]; one[0] = offset; AddCopiesBehind(one, color); }

    /// <summary>Replaces the colour of everything so far by a gradient (bottom to top, or left = top to right = bottom).</summary>
    public void SetGradient(Color top, Color bottom, bool horizontal = false)
    {
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            l.Fill = TextFill.Gradient; l.Top = top; l.Bottom = bottom; l.Horizontal = horizontal;
            Layers[i] = l;
        }
    }

    public int ContentHash()
    {
        var h = new HashCode();
        foreach (var l in Layers) h.Add(l);
        return h.ToHashCode();
    }

    /// <summary>Largest offset of any copy, for the texture margin.</summary>
    public float MaxOffset()
    {
        float m = 0;
        foreach (var l in Layers) m = MathF.Max(m, MathF.Max(MathF.Abs(l.Offset.X), MathF.Abs(l.Offset.Y)) + l.Stroke);
        return m;
    }
}

/// <summary>Draws a laid-out text with its effect copies into an RGBA texture (straight alpha).</summary>
public static class TextRasterizer
{
    /// <summary>Largest texture edge a text may take; longer texts are drawn at a lower resolution.</summary>
    public const int MaxEdge = 4096;

    /// <summary>
    /// Renders the layout. <paramref name="bounds"/> receives where the texture sits, in text units
    /// from the box's top-left, y down. With <paramref name="white"/> the body is drawn white so a
    /// tint can colour it. Returns null for an empty layout.
    /// </summary>
    public static Texture2D? Render(TextLayout layout, TextEffectStack? effects, float pixelScale, bool white, Color baseColor,
        Texture2D? reuse, out Rect bounds)
    {
        bounds = default;
        if (layout.Glyphs.Count == 0 || pixelScale <= 0) return null;
        var fx = effects ?? DefaultStack;

        // Ink box of the body.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var fonts = Fonts(layout);
        try
        {
            foreach (var g in layout.Glyphs)
            {
                if (!GlyphInk(layout, fonts, g, out var r)) continue;
                minX = MathF.Min(minX, r.Left); maxX = MathF.Max(maxX, r.Right);
                minY = MathF.Min(minY, r.Top); maxY = MathF.Max(maxY, r.Bottom);
            }
            if (minX > maxX) return null; // only spaces

            float inkTop = minY, inkBottom = maxY, inkLeft = minX, inkRight = maxX;
            float margin = fx.MaxOffset() + 2f / pixelScale + layout.FontSize * 0.04f;
            minX -= margin; minY -= margin; maxX += margin; maxY += margin;
            float scale = pixelScale;
            float wU = maxX - minX, hU = maxY - minY;
            if (wU * scale > MaxEdge) scale = MaxEdge / wU;
            if (hU * scale > MaxEdge) scale = MathF.Min(scale, MaxEdge / hU);
            int pw = Math.Max(1, (int)MathF.Ceiling(wU * scale));
            int ph = Math.Max(1, (int)MathF.Ceiling(hU * scale));
            bounds = new Rect(minX, minY, pw / scale, ph / scale);

            var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            if (surface == null) return null;
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-minX, -minY);

            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            foreach (var layer in fx.Layers)
            {
                canvas.Save();
                canvas.Translate(layer.Offset.X, -layer.Offset.Y);
                if (layer.Stroke > 0)
                {
                    paint.Style = SKPaintStyle.StrokeAndFill;
                    paint.StrokeWidth = layer.Stroke * 2;
                    paint.StrokeJoin = SKStrokeJoin.Round;
                }
                else paint.Style = SKPaintStyle.Fill;
                SKShader? shader = null;
                if (layer.Fill == TextFill.Gradient)
                {
                    var p0 = layer.Horizontal ? new SKPoint(inkLeft, 0) : new SKPoint(0, inkBottom);
                    var p1 = layer.Horizontal ? new SKPoint(inkRight, 0) : new SKPoint(0, inkTop);
                    var c0 = layer.Horizontal ? layer.Top : layer.Bottom;
                    var c1 = layer.Horizontal ? layer.Bottom : layer.Top;
                    shader = SKShader.CreateLinearGradient(p0, p1, new[] { ToSk(c0), ToSk(c1) }, null, SKShaderTileMode.Clamp);
                }
                DrawGlyphs(canvas, paint, layout, fonts, layer, shader, white, baseColor);
                shader?.Dispose();
                paint.Shader = null;
                canvas.Restore();
            }
            canvas.Flush();

            var pixels = reuse != null && reuse.Width == pw && reuse.Height == ph ? reuse.Pixels : new byte[pw * ph * 4];
            var outInfo = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try { surface.ReadPixels(outInfo, handle.AddrOfPinnedObject(), pw * 4, 0, 0); }
            finally { handle.Free(); }
            if (reuse != null)
            {
                if (ReferenceEquals(reuse.Pixels, pixels)) reuse.MarkChanged();
                else reuse.SetPixels(pw, ph, pixels);
                return reuse;
            }
            return new Texture2D("text", pw, ph, pixels);
        }
        finally
        {
            foreach (var f in fonts) f?.Dispose();
        }
    }

    private static readonly TextEffectStack DefaultStack = new();

    private static SKFont[] Fonts(TextLayout layout)
    {
        var fonts = new SKFont[layout.Faces.Count];
        for (int i = 0; i < fonts.Length; i++) fonts[i] = new SKFont(layout.Faces[i], layout.FontSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return fonts;
    }

    // The glyph's ink in text units (y down); false for a glyph that draws nothing (a space).
    private static bool GlyphInk(TextLayout layout, SKFont[] fonts, in LaidGlyph g, out SKRect ink)
    {
        Span<ushort> one = stackalloc ushort[1];
        Span<float> w = stackalloc float[1];
        Span<SKRect> b = stackalloc SKRect[1];
        one[0] = g.Glyph;
        fonts[g.Face].GetGlyphWidths(one, w, b);
        var r = b[0];
        ink = default;
        if (r.Width <= 0 && r.Height <= 0) return false;
        float slant = (g.Style & RichText.Style.Italic) != 0 ? layout.FontSize * 0.25f : 0;
        ink = new SKRect(g.X + r.Left - slant, g.Y + r.Top, g.X + r.Right + slant, g.Y + r.Bottom);
        return true;
    }

    /// <summary>
    /// The ink box of each laid line's body (effects left out), in text units from the box's
    /// top-left, y down, top line first; lines that draw nothing are left out.
    /// </summary>
    public static List<Rect> LineInkBounds(TextLayout layout)
    {
        var result = new List<Rect>();
        if (layout.Glyphs.Count == 0 || layout.Lines.Count == 0) return result;
        var boxes = new SKRect?[layout.Lines.Count];
        var fonts = Fonts(layout);
        try
        {
            foreach (var g in layout.Glyphs)
            {
                if (!GlyphInk(layout, fonts, g, out var r)) continue;
                // A glyph belongs to the line whose baseline it sits nearest.
                int line = 0;
                for (int i = 1; i < layout.Lines.Count; i++)
                    if (MathF.Abs(layout.Lines[i].Baseline - g.Y) < MathF.Abs(layout.Lines[line].Baseline - g.Y)) line = i;
                boxes[line] = boxes[line] is { } b ? SKRect.Union(b, r) : r;
            }
        }
        finally
        {
            foreach (var f in fonts) f.Dispose();
        }
        foreach (var b in boxes)
            if (b is { } r) result.Add(new Rect(r.Left, r.Top, r.Width, r.Height));
        return result;
    }

    private static void DrawGlyphs(SKCanvas canvas, SKPaint paint, TextLayout layout, SKFont[] fonts, TextLayer layer, SKShader? shader,
        bool white, Color baseColor)
    {
        var glyphs = layout.Glyphs;
        int i = 0;
        var ids = new List<ushort>();
        var pos = new List<SKPoint>();
        while (i < glyphs.Count)
        {
            var g0 = glyphs[i];
            int j = i;
            ids.Clear(); pos.Clear();
            while (j < glyphs.Count && glyphs[j].Face == g0.Face && glyphs[j].Style == g0.Style
                   && (layer.Fill != TextFill.Glyph || glyphs[j].Color == g0.Color))
            {
                ids.Add(glyphs[j].Glyph);
                pos.Add(new SKPoint(glyphs[j].X, glyphs[j].Y));
                j++;
            }
            var font = fonts[g0.Face];
            font.Embolden = (g0.Style & RichText.Style.Bold) != 0;
            font.SkewX = (g0.Style & RichText.Style.Italic) != 0 ? -0.25f : 0;
            switch (layer.Fill)
            {
                case TextFill.Flat: paint.Shader = null; paint.Color = ToSk(layer.Flat); break;
                case TextFill.Gradient: paint.Shader = shader; paint.Color = SKColors.White; break;
                default:
                    paint.Shader = null;
                    var c = g0.Color ?? (white ? Color.White : baseColor with { A = 1 });
                    if (white && g0.Color != null) c = g0.Color.Value;
                    paint.Color = ToSk(c);
                    break;
            }
            using (var builder = new SKTextBlobBuilder())
            {
                builder.AddPositionedRun(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ids), font,
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos));
                using var blob = builder.Build();
                if (blob != null) canvas.DrawText(blob, 0, 0, paint);
            }
            i = j;
        }
    }

    internal static SKColor ToSk(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
