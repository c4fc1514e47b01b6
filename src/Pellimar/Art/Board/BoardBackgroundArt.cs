/*
 * Paints two textures for the board on the CPU with Skia, an opaque portrait background and a
 * see-through corner piece, and returns each as a named Texture2D. Both methods follow the same
 * path: draw into an RGBA bitmap through a canvas, close the canvas, then hand the bitmap's bytes
 * to the texture. They share no state, and all shapes scale with the requested size.
 */
using Engine;
using Engine.Rendering;
using SkiaSharp;

namespace Pellimar;

/// <summary>The board's background picture: deep blue at the top to teal at the bottom, a few faint hexagon outlines.</summary>
public static partial class BoardBackgroundArt
{
    public const string BG_NAME = "img_game_bg";

    public static Texture2D Make(int width = 360, int height = 720)
    {
        // Straight alpha, so colour bytes are not multiplied by alpha in what the texture
        // receives.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            using (var paint = new SKPaint())
            {
                // The middle colour sits at 0.55 of the height, which is y = 396 at the default
                // 720.
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                    new[] { new SKColor(0x14, 0x2A, 0x72), new SKColor(0x1B, 0x58, 0x96), new SKColor(0x16, 0x98, 0x96) },
                    new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, paint);
            }
            using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width / 200f, Color = new SKColor(255, 255, 255, 20) })
            {
                // A fixed scatter: the background never changes between runs.
                var rng = new Rng(11);
                for (int i = 0; i < 10; i++)
                {
                    // Each hexagon takes three draws from the generator, in the order x, y,
                    // radius; adding or reordering a draw changes the whole scatter after it. At
                    // width 360 the radius runs from 18 to 54 pixels, and outlines near an edge
                    // are cut by it.
                    float cx = rng.Range(0f, width), cy = rng.Range(0f, height), r = rng.Range(width * 0.05f, width * 0.15f);
                    using var path = new SKPath();
                    for (int k = 0; k < 6; k++)
                    {
                        // Corners every 60° from 0°, so one points right and the top edge is flat.
                        float a = k * MathF.PI / 3f;
                        var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                        if (k == 0) path.MoveTo(p); else path.LineTo(p);
                    }
                    path.Close();
                    canvas.DrawPath(path, line);
                }
            }
            using (var glow = new SKPaint())
            {
                // Both stops are white and only the alpha falls, from 26 to 0. Clamp keeps the
                // picture unchanged beyond the radius. Drawn last, the glow also lies over the
                // outlines.
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(width * 0.25f, height * 0.08f), width * 0.9f,
                    new[] { new SKColor(255, 255, 255, 26), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, glow);
            }
        }
        return new Texture2D(BG_NAME, width, height, bitmap.Bytes);
    }

    public const string CORNER_NAME = "img_game_bg_corner";

    /// <summary>
    /// The top-left corner decoration (the other corners mirror it): a few faint hexagon outlines
    /// gathered into the corner, cut by its edges, on a clear ground.
    /// </summary>
    public static Texture2D MakeCorner(int size = 256)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size / 64f, Color = new SKColor(255, 255, 255, 30) };
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = new SKColor(255, 255, 255, 8) };
            // (centre x, centre y, radius) as parts of the size: the corner is at (0, 0).
            ReadOnlySpan<float> hexes = stackalloc float[] { 0.12f, 0.14f, 0.30f, 0.52f, 0.10f, 0.18f, 0.16f, 0.56f, 0.13f, 0.78f, 0.30f, 0.09f };
            for (int i = 0; i < hexes.Length; i += 3)
            {
                // Three floats per hexagon, so the table's length must stay a multiple of 3. At
                // size 256 the first has its centre near (31, 36) and radius 77, so the top and
                // left edges cut it.
                float cx = hexes[i] * size, cy = hexes[i + 1] * size, r = hexes[i + 2] * size;
                using var path = new SKPath();
                for (int k = 0; k < 6; k++)
                {
                    // The extra 30° turns a corner to the top, unlike the flat-topped hexagons of
                    // the background.
                    float a = k * MathF.PI / 3f + MathF.PI / 6f;
                    var p = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
                    if (k == 0) path.MoveTo(p); else path.LineTo(p);
                }
                path.Close();
                // Fill first, so the outline's inner half stays on top of it.
                canvas.DrawPath(path, fill);
                canvas.DrawPath(path, line);
            }
        }
        return new Texture2D(CORNER_NAME, size, size, bitmap.Bytes);
    }
}
