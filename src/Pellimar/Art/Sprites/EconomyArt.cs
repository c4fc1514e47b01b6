using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The prop icons of rewards and flights, drawn in code: coin piles of one to six coins, the
/// small heart, the unlimited-lives heart and the three booster tools.
/// </summary>
public static class EconomyArt
{
    public const string Heart = "small_heart", InfiniteHeart = "img_healthpoints_infinite",
        ToolHammer = "img_tool_hammer", ToolHand = "img_tool_hand", ToolChange = "img_tool_change";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        for (int n = 1; n <= 6; n++)
        {
            int count = n;
            SpriteRegistry.Register("img_coin" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), (c, w, h) => CoinPile(c, w, h, count));
        }
        SpriteRegistry.Register(Heart, (c, w, h) => IconArt.Heart(c, w, h));
        SpriteRegistry.Register(InfiniteHeart, (c, w, h) => IconArt.InfiniteHeart(c, w, h));
        SpriteRegistry.Register(ToolHammer, (c, w, h) =>
        {
            Badge(c, w, h, "#FFB347", "#E0700F");
            c.Save(); c.RotateDegrees(-35, w / 2f, h / 2f);
            Panel(c, new SKRect(w / 2f - 14, h * 0.38f, w / 2f + 14, h * 0.86f), 12, Hex("#D9A066"), Hex("#9C6431"), Hex("#5E3A18"), 5);
            Panel(c, new SKRect(w * 0.24f, h * 0.18f, w * 0.76f, h * 0.42f), 18, Hex("#E3E9F0"), Hex("#7B8796"), Hex("#3F4852"), 7, gloss: true);
            c.Restore();
        });
        SpriteRegistry.Register(ToolHand, (c, w, h) =>
        {
            Badge(c, w, h, "#7ED957", "#2F9420");
            using var p = Stroke(SKColors.White, 20);
            float y1 = h * 0.38f, y2 = h * 0.62f;
            c.DrawLine(w * 0.26f, y1, w * 0.72f, y1, p);
            c.DrawLine(w * 0.72f, y1, w * 0.6f, y1 - 16, p);
            c.DrawLine(w * 0.74f, y2, w * 0.28f, y2, p);
            c.DrawLine(w * 0.28f, y2, w * 0.4f, y2 + 16, p);
        });
        SpriteRegistry.Register(ToolChange, (c, w, h) =>
        {
            Badge(c, w, h, "#5CB2FF", "#1D4FA8");
            using var p = Stroke(SKColors.White, 20);
            var box = new SKRect(w * 0.28f, h * 0.28f, w * 0.72f, h * 0.72f);
            c.DrawArc(box, 200, 130, false, p);
            c.DrawArc(box, 20, 130, false, p);
            c.DrawLine(box.Right, h * 0.5f, box.Right + 14, h * 0.5f - 22, p);
            c.DrawLine(box.Left, h * 0.5f, box.Left - 14, h * 0.5f + 22, p);
        });
    }

    private static void Badge(SKCanvas c, int w, int h, string top, string bottom) =>
        Circle(c, w / 2f, h / 2f, w / 2f - 14, Hex(top), Hex(bottom), Hex("#FFFFFF"), 10);

    // A pile that grows with the reward: one coin alone, then coins stacked behind one another.
    internal static void CoinPile(SKCanvas c, int w, int h, int count)
    {
        if (count == 1) { IconArt.Coin(c, w / 2f, h / 2f, w / 2f - 12); return; }
        // The widest row must stay whole inside the picture: centres 1.25 r apart, each coin with
        // its rim about 1.06 r wide on either side, 8 pixels clear of each edge.
        int widest = Math.Min(count, 3);
        float r = Math.Min(w * 0.27f, (w - 16f) / (1.25f * (widest - 1) + 2.12f));
        for (int i = 0; i < count; i++)
        {
            int row = i < 3 ? 0 : i < 5 ? 1 : 2;
            int inRow = row == 0 ? Math.Min(count, 3) : row == 1 ? Math.Min(count - 3, 2) : 1;
            int k = row == 0 ? i : row == 1 ? i - 3 : 0;
            float cx = w / 2f + (k - (inRow - 1) / 2f) * r * 1.25f;
            float cy = h - r - 10 - row * r * 1.05f;
            IconArt.Coin(c, cx, cy, r);
        }
    }

}
