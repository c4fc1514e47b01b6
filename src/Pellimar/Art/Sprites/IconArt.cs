using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The game's shared icon drawings (heart, unlimited-lives loop, coin), so the top bar, the rewards
/// and the shop show one and the same heart and coin.
/// </summary>
public static class IconArt
{
    /// <summary>A glossy red heart filling its box, with a soft shadow under it.</summary>
    public static void Heart(SKCanvas c, int w, int h)
    {
        using var path = new SKPath();
        float cx = w / 2f;
        path.MoveTo(cx, h * 0.86f);
        path.CubicTo(w * 0.02f, h * 0.52f, w * 0.12f, h * 0.1f, cx, h * 0.3f);
        path.CubicTo(w * 0.88f, h * 0.1f, w * 0.98f, h * 0.52f, cx, h * 0.86f);
        path.Close();
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        c.Save(); c.Translate(0, 6); c.DrawPath(path, shadow); c.Restore();
        using (var p = Gradient(new SKRect(0, h * 0.1f, w, h * 0.86f), Hex("#FF6B7A"), Hex("#D91E36"))) c.DrawPath(path, p);
        using (var o = Stroke(Hex("#8E0E20"), 10)) c.DrawPath(path, o);
        using var hi = Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKRect(w * 0.22f, h * 0.24f, w * 0.4f, h * 0.36f), hi);
    }

    /// <summary>The heart with a white infinity loop across it.</summary>
    public static void InfiniteHeart(SKCanvas c, int w, int h)
    {
        Heart(c, w, h);
        float s = w / 256f;
        using var p = Stroke(SKColors.White, 15 * s);
        using var path = new SKPath();
        float cx = w / 2f, cy = h * 0.5f, a = 18 * s, b = 60 * s, t = 30 * s;
        path.MoveTo(cx, cy);
        path.CubicTo(cx + a, cy - t, cx + b, cy - t, cx + b, cy);
        path.CubicTo(cx + b, cy + t, cx + a, cy + t, cx, cy);
        path.CubicTo(cx - a, cy - t, cx - b, cy - t, cx - b, cy);
        path.CubicTo(cx - b, cy + t, cx - a, cy + t, cx, cy);
        c.DrawPath(path, p);
    }

    /// <summary>A gold coin of radius r: inner ring, star, highlight and a soft shadow.</summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.1f) })
            c.DrawCircle(cx, cy + r * 0.12f, r, sh);
        Circle(c, cx, cy, r, Hex("#FFE066"), Hex("#E09A00"), Hex("#A86B00"), r * 0.12f);
        using (var ring = Stroke(Hex("#C98400"), r * 0.09f)) c.DrawCircle(cx, cy, r * 0.62f, ring);
        using (var star = Star(cx, cy + r * 0.04f, r * 0.42f, r * 0.18f)) using (var sp = Fill(Hex("#FFF3B0"))) c.DrawPath(star, sp);
        using var hi = Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKRect(cx - r * 0.5f, cy - r * 0.7f, cx - r * 0.05f, cy - r * 0.4f), hi);
    }
}
