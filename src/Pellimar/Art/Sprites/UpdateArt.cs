/*
 * Registers one sprite, a green badge with a white arrow, whose callback paints from back to
 * front: shadow, disc, gloss, then arrow.
 */
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>The update dialog's picture: a round green badge with a white upward arrow.</summary>
public static class UpdateArt
{
    public const string Successed = "img_successed";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        SpriteRegistry.Register(Successed, 256, 256, static (c, w, h) =>
        {
            // The shadow box is 10 px lower than the disc's top edge and reaches 14 px below its
            // bottom, so it shows beneath.
            Shadow(c, new SKRect(24, 30, w - 24, h - 14), (w - 48) / 2f, 6, 8, new SKColor(0, 0, 0, 90));
            Circle(c, w / 2f, h / 2f - 4, w / 2f - 24, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 8);
            using var gloss = Gradient(new SKRect(60, 34, w - 60, h / 2f), new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0));
            c.DrawOval(new SKRect(64, 36, w - 64, h * 0.46f), gloss);
            using var p = Stroke(SKColors.White, 26);
            float cx = w / 2f, top = h * 0.28f, bottom = h * 0.70f;
            c.DrawLine(cx, top, cx, bottom, p);
            // Both barbs run equally far sideways and down, 41 px at 256, which sets them at 45
            // degrees to the shaft.
            c.DrawLine(cx, top, cx - w * 0.16f, top + h * 0.16f, p);
            c.DrawLine(cx, top, cx + w * 0.16f, top + h * 0.16f, p);
        });
    }
}
