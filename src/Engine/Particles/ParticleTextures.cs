/*
 * Paints three white 64×64 sprites in memory and turns each into a texture when its property is
 * first read; later reads return the same texture. Each painter draws on a canvas it is given,
 * while one shared routine owns the surface, reads the pixels back and builds the texture. Only
 * alpha carries the picture.
 */
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Particles;

/// <summary>Small white particle pictures (tinted by the particles' colours), drawn once with SkiaSharp.</summary>
public static unsafe class ParticleTextures
{
    private static readonly Lazy<Texture2D> _softDot = new(() => Draw("particle-soft-dot", 64, DrawSoftDot));
    private static readonly Lazy<Texture2D> _star = new(() => Draw("particle-star", 64, DrawStar));
    private static readonly Lazy<Texture2D> _spark = new(() => Draw("particle-spark", 64, DrawSpark));

    /// <summary>A round glow, bright in the middle, fading to nothing at the rim.</summary>
    public static Texture2D SoftDot => _softDot.Value;
    /// <summary>A five-pointed star with a soft halo.</summary>
    public static Texture2D Star => _star.Value;
    /// <summary>A four-pointed twinkle: thin bright rays and a small core.</summary>
    public static Texture2D Spark => _spark.Value;

    /// <summary>
    /// The painter gets a cleared canvas and its side in pixels, and must not keep the canvas,
    /// since the surface is disposed on return.
    /// </summary>
    private static Texture2D Draw(string name, int size, Action<SKCanvas, int> paint)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas, size);
        using var image = surface.Snapshot();
        var px = new byte[size * size * 4];
        // Skia draws premultiplied here, but the pixels are read back with straight alpha, so
        // overwriting RGB below leaves opacity intact. Size 64 gives 256 bytes a row, filling the
        // 16,384-byte array without padding.
        var unpremul = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = px) image.ReadPixels(unpremul, (IntPtr)p, unpremul.RowBytes, 0, 0);
        // White everywhere colour shows: the tint decides the hue, alpha the shape.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return new Texture2D(name, size, size, px);
    }

    private static void DrawSoftDot(SKCanvas c, int s)
    {
        float r = s / 2f;
        using var paint = new SKPaint { IsAntialias = true };
        // At size 64, alpha is 170 at 8 pixels from the centre, 50 at 19.2 and 0 at 32.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
            new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 170), new SKColor(255, 255, 255, 50), new SKColor(255, 255, 255, 0) },
            new[] { 0f, 0.25f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(r, r, r, paint);
    }

    private static void DrawStar(SKCanvas c, int s)
    {
        float r = s / 2f;
        using (var halo = new SKPaint { IsAntialias = true })
        {
            halo.Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
                new[] { new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(r, r, r, halo);
        }
        using var path = new SKPath();
        float outer = r * 0.82f, inner = r * 0.36f;
        for (int i = 0; i < 10; i++)
        {
            // Ten vertices 36° apart alternate between radius 26.24 and 11.52 at size 64. Starting
            // at -90° puts a tip at the top, because canvas y grows downward.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i & 1) == 0 ? outer : inner;
            var p = new SKPoint(r + MathF.Cos(a) * rr, r + MathF.Sin(a) * rr);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
        c.DrawPath(path, fill);
    }

    private static void DrawSpark(SKCanvas c, int s)
    {
        float r = s / 2f;
        using (var core = new SKPaint { IsAntialias = true })
        {
            core.Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r * 0.45f,
                new[] { new SKColor(255, 255, 255, 255), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(r, r, r * 0.45f, core);
        }
        using var ray = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        // Each ray crosses the centre, so two long ones make four points, and the diagonals add
        // four shorter ones: 17.6 pixels against 32 at size 64. Width is half the thickness.
        foreach (var (len, width, angle) in new[] { (r, r * 0.14f, 0f), (r, r * 0.14f, 90f), (r * 0.55f, r * 0.09f, 45f), (r * 0.55f, r * 0.09f, 135f) })
        {
            // Without this save and its restore, each ray's shift and turn would add to the
            // previous one's.
            c.Save();
            c.Translate(r, r);
            c.RotateDegrees(angle);
            ray.Shader = SKShader.CreateLinearGradient(new SKPoint(-len, 0), new SKPoint(len, 0),
                new[] { new SKColor(255, 255, 255, 0), SKColors.White, new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            using var p = new SKPath();
            p.MoveTo(-len, 0); p.LineTo(0, -width); p.LineTo(len, 0); p.LineTo(0, width); p.Close();
            c.DrawPath(p, ray);
            c.Restore();
        }
    }
}
