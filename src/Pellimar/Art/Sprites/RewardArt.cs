using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// Art of the reward popup, drawn in code: the Play Points badge (a violet pill with a gold rim)
/// and its points icon (a gold disc with a white play triangle).
/// </summary>
public static class RewardArt
{
    public const string PointsBadge = "img_reward_points_badge", PointsIcon = "img_reward_points_icon";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        SpriteRegistry.Register(PointsBadge, 256, 128, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 10), 52, Hex("#6A4FE0"), Hex("#3B2A9C"), Hex("#FFD34D"), 6, new SKColor(0, 0, 0, 70), 4, 4, gloss: true),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(PointsIcon, 128, 128, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 6, Hex("#FFE066"), Hex("#F0A000"), Hex("#FFFFFF"), 6);
            using var tri = new SKPath();
            tri.MoveTo(w * 0.40f, h * 0.30f); tri.LineTo(w * 0.72f, h * 0.5f); tri.LineTo(w * 0.40f, h * 0.70f); tri.Close();
            using var f = Fill(SKColors.White);
            c.DrawPath(tri, f);
        });
    }
}
