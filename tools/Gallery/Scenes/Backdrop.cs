using System.Numerics;
using Engine;
using Engine.Rendering;
using SkiaSharp;

namespace Gallery.Scenes;

/// <summary>A full-window picture drawn before everything else (the soft board background).</summary>
public sealed unsafe class Backdrop : IDrawPass
{
    private readonly Texture2D _texture;

    public Backdrop(Texture2D texture, double order = -1000) { _texture = texture; Order = order; }

    public double Order { get; }
    public bool Visible => true;

    public void Draw(IRenderer r)
    {
        Span<Vector2> c = stackalloc Vector2[] { new(0, 0), new(r.Width, 0), new(r.Width, r.Height), new(0, r.Height) };
        r.DrawQuad2D(_texture, c, default, Color.White);
    }

    /// <summary>Deep blue at the top to teal at the bottom, with a few faint hexagon outlines.</summary>
    public static Texture2D BoardBackground(int width = 360, int height = 720)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        using (var paint = new SKPaint())
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                new[] { new SKColor(0x16, 0x2F, 0x7A), new SKColor(0x1D, 0x5E, 0x9A), new SKColor(0x17, 0x9C, 0x9B) },
                new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
        }
        using (var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width / 180f, Color = new SKColor(255, 255, 255, 22) })
        {
            var rng = new Rng(7);
            for (int i = 0; i < 9; i++)
            {
                float cx = rng.Range(0f, width), cy = rng.Range(0f, height), r = rng.Range(width * 0.05f, width * 0.16f);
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
        // A soft light from the top left.
        using (var glow = new SKPaint())
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(width * 0.2f, height * 0.1f), width * 0.9f,
                new[] { new SKColor(255, 255, 255, 30), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, glow);
        }
        using var image = surface.Snapshot();
        var px = new byte[width * height * 4];
        fixed (byte* p = px) image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0);
        return new Texture2D("board-background", width, height, px);
    }

    /// <summary>A round soft shadow (dark centre fading out), for contact shadows under stacks.</summary>
    public static Texture2D SoftShadow(int size = 64)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathUtil.SmoothStep(1f, 0f, MathUtil.InverseLerp(0.35f, 1f, d));
            int i = (y * size + x) * 4;
            px[i] = 20; px[i + 1] = 30; px[i + 2] = 50; px[i + 3] = (byte)(a * 255);
        }
        return new Texture2D("soft-shadow", size, size, px);
    }
}
