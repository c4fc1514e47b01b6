/*
 * Registers one picture, the guide hand, when Register is called and the Once gate lets it
 * through. The callback builds the glove from overlapping rounded rectangles, merges them, and
 * paints outline, fill, shade and cuff in that order. Coordinates are fixed for the 256 by 256
 * canvas and ignore w and h, so the size can't change alone.
 */
using SkiaSharp;
using Engine.UI;

namespace Pellimar;

/// <summary>The interface hand of the guides: a white glove pointing up, with a blue cuff.</summary>
public static class GuideSprites
{
    public const string Hand = "img_tutorials_hand";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        SpriteRegistry.Register(Hand, 256, 256, (c, w, h) =>
        {
            using var outline = new SKPaint { Color = new SKColor(0x2A, 0x3B, 0x5C), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeJoin = SKStrokeJoin.Round };
            using var fill = new SKPaint { Color = new SKColor(0xFC, 0xFC, 0xFF), IsAntialias = true };
            using var cuff = new SKPaint { Color = new SKColor(0x4F, 0xA3, 0xFF), IsAntialias = true };
            using var shade = new SKPaint { Color = new SKColor(0xD9, 0xE2, 0xF0), IsAntialias = true };
            using var path = new SKPath();
            // The pointing finger, its tip at the top left where the tap lands.
            path.AddRoundRect(new SKRoundRect(new SKRect(58, 14, 104, 150), 23, 23));
            path.AddRoundRect(new SKRoundRect(new SKRect(64, 96, 208, 214), 40, 40));
            path.AddRoundRect(new SKRoundRect(new SKRect(102, 82, 144, 150), 21, 21));
            path.AddRoundRect(new SKRoundRect(new SKRect(138, 90, 178, 152), 20, 20));
            path.AddRoundRect(new SKRoundRect(new SKRect(172, 102, 208, 160), 18, 18));
            // Simplify turns the overlapping shapes into one contour; if it returns null, the raw
            // path is used.
            using var merged = path.Simplify() ?? path;
            c.DrawPath(merged, outline);
            // The fill covers the inner half of the 10 unit outline, leaving 5 units visible.
            c.DrawPath(merged, fill);
            c.DrawRoundRect(new SKRoundRect(new SKRect(80, 180, 200, 206), 12, 12), shade);
            var cuffRect = new SKRoundRect(new SKRect(76, 206, 204, 246), 14, 14);
            // The cuff starts at y = 206 and hides the palm's lower edge at 214.
            c.DrawRoundRect(cuffRect, outline);
            c.DrawRoundRect(cuffRect, cuff);
        });
    }
}
