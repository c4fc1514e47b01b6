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
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            using (var paint = new SKPaint())
            {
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
                    float cx = rng.Range(0f, width), cy = rng.Range(0f, height), r = rng.Range(width * 0.05f, width * 0.15f);
                    using var path = new SKPath();
                    for (int k = 0; k < 6; k++)
                    {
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
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(width * 0.25f, height * 0.08f), width * 0.9f,
                    new[] { new SKColor(255, 255, 255, 26), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, width, height, glow);
            }
        }
        return new Texture2D(BG_NAME, width, height, bitmap.Bytes);
    }
}
