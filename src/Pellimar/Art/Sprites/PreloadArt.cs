/*
 * Draws the emblem, the bar track and the bar fill through SpriteRegistry callbacks, and paints
 * the board background into a texture of its own. Register adds the three sprites and then calls
 * SpriteRegistry.Build. Background does not depend on Register: its first read paints and keeps
 * the texture, and later reads return the same one. HexPath shapes both the faint outlines of the
 * background and the top faces of the emblem, so a change to it shows in both.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The preload screen's pictures: the board background, the game's emblem (a stack of three
/// bevelled hexagon pieces) and the loading bar.
/// </summary>
public static partial class PreloadArt
{
    public const string Emblem = "imgpreload";
    public const string BarTrack = "imgpreload_track";
    public const string BarFill = "imgpreload_fill";

    private static readonly object Gate = new();
    private static readonly ArtOnce Once = new();
    /// <summary>
    /// Null until the first read of Background, then kept. It is read and written under Gate, so
    /// two threads asking at once cannot each paint a texture.
    /// </summary>
    private static Texture2D? _background;

    public static void Register()
    {
        if (!Once.First()) return;
        SpriteRegistry.Register(Emblem, 512, 512, DrawEmblem);
        // The ends of both bar sprites are round because the radius is half the shape's height:
        // here 96 - 6 - 12 = 78 high with radius 39, for the fill 96 - 14 - 20 = 62 high with
        // radius 31. The fill sits 8 px inside the track on each side and shares its picture size
        // and border, so change the two together.
        SpriteRegistry.Register(BarTrack, 256, 96, (c, w, h) =>
        {
            Shadow(c, new SKRect(6, 10, w - 6, h - 8), (h - 18) / 2f, 4, 4, new SKColor(0, 0, 0, 70));
            Panel(c, new SKRect(6, 6, w - 6, h - 12), (h - 18) / 2f, new SKColor(10, 30, 70, 170), new SKColor(20, 50, 100, 170), new SKColor(255, 255, 255, 90), 4);
        }, new Vector4(44, 44, 44, 44));
        SpriteRegistry.Register(BarFill, 256, 96, (c, w, h) =>
            Panel(c, new SKRect(14, 14, w - 14, h - 20), (h - 34) / 2f, Hex("#FFE066"), Hex("#F29F05"), Hex("#B86E00"), 3, null, 0, 0, gloss: true),
            new Vector4(44, 44, 44, 44));
        // Runs last so that the three sprites above are already registered when it is called.
        SpriteRegistry.Build();
    }

    /// <summary>Deep blue at the top to teal at the bottom with a few faint hexagon outlines and a soft top-left light.</summary>
    public static Texture2D Background
    {
        get
        {
            lock (Gate) return _background ??= SpriteRegistry.DrawTexture("preload_bg", 360, 720, DrawBackground);
        }
    }

    private static void DrawBackground(SKCanvas canvas, int width, int height)
    {
        using (var paint = new SKPaint())
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                new[] { new SKColor(0x16, 0x2F, 0x7A), new SKColor(0x1D, 0x5E, 0x9A), new SKColor(0x17, 0x9C, 0x9B) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
        }
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width / 180f, Color = new SKColor(255, 255, 255, 24) })
        {
            // Seeded with a constant, not with the time. Each hexagon takes three numbers in a
            // fixed order (x, y, radius), so an added or reordered call moves the hexagons after
            // it.
            var rng = new Rng(11);
            for (int i = 0; i < 10; i++)
            {
                float cx = rng.Range(0f, width), cy = rng.Range(0f, height), r = rng.Range(width * 0.05f, width * 0.16f);
                using var path = HexPath(cx, cy, r, 1f);
                canvas.DrawPath(path, line);
            }
        }
        using (var glow = new SKPaint())
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(width * 0.2f, height * 0.1f), width * 0.9f,
                new[] { new SKColor(255, 255, 255, 34), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, glow);
        }
    }

    // Flat-topped hexagon, squashed vertically by `squash` to read as a top face seen from above and in front.
    private static SKPath HexPath(float cx, float cy, float r, float squash)
    {
        // The caller owns the returned path and must dispose it. Corner 0 is at (cx + r, cy) and
        // the next ones follow in steps of 60 degrees, downwards first because y grows down.
        var path = new SKPath();
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r * squash);
            if (k == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    private static void DrawEmblem(SKCanvas c, int w, int h)
    {
        // Bottom to top: blue, green, red pieces, as a stack of the game's colours.
        var colors = new[] { BoardMaterialArt.PieceColors[HexagonTiledColor.Blue], BoardMaterialArt.PieceColors[HexagonTiledColor.Green], BoardMaterialArt.PieceColors[HexagonTiledColor.Red] };
        // Sizes scale with the picture. At 512 px, thick is about 43.5 and gap about 53.8, so each
        // piece ends some 10 px above the front edge of the one below and leaves a strip of that
        // face in view. A gap smaller than thick would hide the strip.
        float cx = w / 2f, r = w * 0.36f, squash = 0.55f, thick = h * 0.085f, gap = h * 0.105f;
        float baseY = h * 0.72f;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12) })
            c.DrawOval(new SKRect(cx - r * 1.02f, baseY + thick - r * squash * 0.55f, cx + r * 1.02f, baseY + thick + r * squash * 0.75f), shadow);
        for (int i = 0; i < colors.Length; i++)
        {
            float y = baseY - i * gap;
            var top = Sk(colors[i]);
            var side = Sk(Shade(colors[i], 0.68f));
            var sideDark = Sk(Shade(colors[i], 0.5f));
            // Side band: the lower half of the hexagon outline pushed down by the thickness.
            using (var band = new SKPath())
            {
                // The band must meet the face that HexPath draws: 0.866 is the sine of 60 degrees,
                // so these four points match its corners 0 to 3. The face is painted afterwards
                // and its rim covers the join.
                band.MoveTo(cx + r, y);
                band.LineTo(cx + r * 0.5f, y + r * squash * 0.866f);
                band.LineTo(cx - r * 0.5f, y + r * squash * 0.866f);
                band.LineTo(cx - r, y);
                band.LineTo(cx - r, y + thick);
                band.LineTo(cx - r * 0.5f, y + r * squash * 0.866f + thick);
                band.LineTo(cx + r * 0.5f, y + r * squash * 0.866f + thick);
                band.LineTo(cx + r, y + thick);
                band.Close();
                using var sp = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(cx - r, 0), new SKPoint(cx + r, 0), new[] { side, sideDark }, SKShaderTileMode.Clamp) };
                c.DrawPath(band, sp);
            }
            using (var face = HexPath(cx, y, r, squash))
            {
                using var fp = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(cx - r, y - r * squash), new SKPoint(cx + r, y + r * squash), new[] { Sk(Shade(colors[i], 1.18f)), top }, SKShaderTileMode.Clamp) };
                c.DrawPath(face, fp);
                using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, 110) };
                c.DrawPath(face, rim);
            }
            using (var hi = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 70) })
                c.DrawOval(new SKRect(cx - r * 0.55f, y - r * squash * 0.62f, cx - r * 0.05f, y - r * squash * 0.3f), hi);
        }
    }

    /// <summary>
    /// Scales the brightness and keeps alpha. The clamp matters for factors above 1: a channel of
    /// 0.9 times 1.18 gives 1.062 and is held at 1.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}
