/*
 * Supplies the shop's cards, badges, coin piles and prop icons as drawing callbacks, each stored
 * under a string key. Register first runs WidgetArt.Register, then passes its own pictures to the
 * private Add, which forwards them to ArtOnce.AddMissing. Simple shapes are drawn in the callbacks
 * themselves; coin piles, arrowheads and the no-ads sign go through helpers here, while single
 * coins and hearts come from IconArt. The helpers keep no state: they draw on the canvas they are
 * given and put its transform back after changing it.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The shop's art, drawn in code: cell cards, the bundle band and badge, coin piles that grow with
/// the pack, the prop icons the bundles list, and the remove-ads badges.
/// </summary>
public static class ShopArt
{
    public const string CellCard = "img_shop_cell_bg", BundleCard = "img_shop_bundle_bg", BundleBand = "img_shop_bundle_band",
        SubscribeCard = "img_shop_subscribe_bg", Slot = "img_shop_slot_bg", TipsBadge = "img_shop_tips", PriceBadge = "img_shop_price",
        ShopBody = "img_shop_body";
    public const string NoAds = "ic_home_set_ads", RemoveAdTitle = "img_remove_ad", RewardTitle = "img_reward_title";
    public const string Hammer = "img_tool_hammer", Swap = "img_tool_hand", Shuffle = "img_tool_change", SmallHeart = "small_heart",
        InfiniteHeart = "img_healthpoints_infinite";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        WidgetArt.Register();
        // The corners must stay inside the border so that stretching the middle does not distort
        // them. Here they end 8 + 40 = 48 px from the sides and 16 + 40 = 56 px from the bottom,
        // both under 60. The wider bottom margin leaves room for the shadow. BundleCard and
        // SubscribeCard use the same box, radius and border.
        Add(CellCard, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 16), 40, Hex("#FFFFFF"), Hex("#FFF1D6"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 60), 5, 6),
            new Vector4(60, 60, 60, 60));
        Add(BundleCard, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 16), 40, Hex("#FFFFFF"), Hex("#FFF4E0"), Hex("#F0A640"), 6, new SKColor(0, 0, 0, 60), 5, 6),
            new Vector4(60, 60, 60, 60));
        Add(BundleBand, 256, 128, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 8), 34, Hex("#FFB347"), Hex("#F07A00"), Hex("#A04A00"), 5, gloss: true),
            new Vector4(50, 50, 50, 50));
        Add(SubscribeCard, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 16), 40, Hex("#8A7BFF"), Hex("#4B3BD9"), Hex("#2A1E8F"), 6, new SKColor(0, 0, 0, 70), 5, 6, gloss: true),
            new Vector4(60, 60, 60, 60));
        Add(Slot, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(10, 10, w - 10, h - 14), 44, Hex("#EAF4FF"), Hex("#CFE2FA"), Hex("#9DBBE6"), 5),
            new Vector4(60, 60, 60, 60));
        Add(TipsBadge, 256, 128, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 10), 30, Hex("#FF6B5E"), Hex("#D92B2B"), Hex("#7E1010"), 5, new SKColor(0, 0, 0, 80), 3, 4, gloss: true),
            new Vector4(44, 44, 44, 44));
        Add(PriceBadge, 320, 160, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 14), 46, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 6, new SKColor(0, 0, 0, 80), 4, 5, gloss: true),
            new Vector4(60, 60, 60, 60));
        Add(ShopBody, 320, 320, (c, w, h) =>
            Panel(c, new SKRect(14, 10, w - 14, h - 24), 52, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 110), 8, 10),
            new Vector4(90, 110, 90, 90));

        // Coin piles: the bigger the pack, the more coins.
        int[] pile = { 1, 2, 3, 5, 7, 10 };
        // Each pile is stored under two keys: i = 3 gives five coins as both img_shop_coin_4 and
        // img_coin4. The numbers in the keys start at 1.
        for (int i = 0; i < pile.Length; i++)
        {
            // Copied to a local because the callbacks capture variables, not values. A callback
            // run after the loop would otherwise see i = 6 and index past the end of pile.
            int count = pile[i];
            Add("img_shop_coin_" + (i + 1), 256, 256, (c, w, h) => CoinPile(c, w, h, count));
            Add("img_coin" + (i + 1), 256, 256, (c, w, h) => CoinPile(c, w, h, count));
        }
        Add("img_endless_coin", 256, 256, (c, w, h) => CoinPile(c, w, h, 3));

        // The handle goes first so that the head covers its top end; the two overlap from 0.34 to
        // 0.4 of the height. Negative degrees tilt the tool anticlockwise, and Restore ends the
        // tilt.
        Add(Hammer, 256, 256, (c, w, h) =>
        {
            c.Save(); c.RotateDegrees(-35, w / 2f, h / 2f);
            Panel(c, new SKRect(w / 2f - 17, h * 0.34f, w / 2f + 17, h * 0.92f), 14, Hex("#E0A868"), Hex("#9C6431"), Hex("#5E3A18"), 6);
            Panel(c, new SKRect(w * 0.16f, h * 0.1f, w * 0.84f, h * 0.4f), 24, Hex("#D0DAE6"), Hex("#7B8796"), Hex("#3F4852"), 8, gloss: true);
            c.Restore();
        });
        // Angles run clockwise from the right. The arcs cover 200 to 340 and 20 to 160 degrees,
        // leaving a gap of 40 degrees on each side, and the arrowheads sit near the ends at 340
        // and 160. Moving an arc means moving its arrowhead too.
        Add(Swap, 256, 256, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 14, Hex("#7CC4FF"), Hex("#2A6FE0"), Hex("#17428F"), 10);
            using var p = Stroke(SKColors.White, 20);
            c.DrawArc(new SKRect(w * 0.28f, h * 0.28f, w * 0.72f, h * 0.72f), 200, 140, false, p);
            c.DrawArc(new SKRect(w * 0.28f, h * 0.28f, w * 0.72f, h * 0.72f), 20, 140, false, p);
            using var f = Fill(SKColors.White);
            Arrow(c, f, w * 0.72f, h * 0.44f, 0);
            Arrow(c, f, w * 0.28f, h * 0.56f, 180);
        });
        Add(Shuffle, 256, 256, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 14, Hex("#C79BFF"), Hex("#7A3FE0"), Hex("#45178F"), 10);
            using var p = Stroke(SKColors.White, 18);
            c.DrawLine(w * 0.28f, h * 0.36f, w * 0.66f, h * 0.64f, p);
            c.DrawLine(w * 0.28f, h * 0.64f, w * 0.66f, h * 0.36f, p);
            using var f = Fill(SKColors.White);
            Arrow(c, f, w * 0.7f, h * 0.34f, -35);
            Arrow(c, f, w * 0.7f, h * 0.66f, 35);
        });
        Add(SmallHeart, 256, 256, (c, w, h) => IconArt.Heart(c, w, h));
        Add(InfiniteHeart, 256, 256, (c, w, h) => IconArt.InfiniteHeart(c, w, h));
        Add(NoAds, 256, 256, (c, w, h) => NoAdsSign(c, w / 2f, h / 2f, w / 2f - 12));
        Add(RemoveAdTitle, 384, 384, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#FFFFFF"), 14);
            NoAdsSign(c, w / 2f, h / 2f, w * 0.3f);
        });
        Add(RewardTitle, 384, 384, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#9BE870"), Hex("#3FAE2A"), Hex("#FFFFFF"), 14);
            using var p = Stroke(SKColors.White, 40);
            using var tick = new SKPath();
            tick.MoveTo(w * 0.3f, h * 0.52f); tick.LineTo(w * 0.44f, h * 0.66f); tick.LineTo(w * 0.72f, h * 0.36f);
            c.DrawPath(tick, p);
        });
    }

    private static void Add(string name, int w, int h, SpriteRegistry.Drawer draw, Vector4 border = default) =>
        ArtOnce.AddMissing(name, w, h, draw, border);

    private static void CoinPile(SKCanvas c, int w, int h, int count)
    {
        // Back row first so the front coins overlap it.
        (float x, float y)[] spots =
        {
            (0.5f, 0.5f), (0.36f, 0.56f), (0.64f, 0.56f), (0.5f, 0.38f), (0.24f, 0.66f),
            (0.76f, 0.66f), (0.5f, 0.68f), (0.34f, 0.4f), (0.66f, 0.4f), (0.5f, 0.26f),
        };
        // The order of the table decides which places a smaller pile gets, since the first count
        // entries are taken. A count above 10 still draws ten coins, and zero draws none.
        float r = count == 1 ? w * 0.4f : count <= 3 ? w * 0.3f : w * 0.25f;
        // Bigger packs spread wider so they read as more, not as smaller coins.
        float spread = count <= 3 ? 1f : count <= 5 ? 1.15f : 1.25f;
        // Places move away from the centre by spread, then sort by height, because the table
        // itself is not in drawing order. For ten coins the place (0.24, 0.66) becomes (0.175,
        // 0.7); at 256 px that is x = 44.8, which the clamp below raises to r + 6 = 70. Piles of
        // two and three replace this result with fixed places, already listed back to front.
        var used = spots.Take(count).Select(s => (0.5f + (s.x - 0.5f) * spread, 0.5f + (s.y - 0.5f) * spread)).OrderBy(s => s.Item2).ToArray();
        if (count == 2) used = new[] { (0.38f, 0.44f), (0.62f, 0.58f) };
        if (count == 3) used = new[] { (0.5f, 0.36f), (0.32f, 0.62f), (0.68f, 0.62f) };
        // Every coin stays whole inside the picture.
        foreach (var (x, y) in used)
            IconArt.Coin(c, Math.Clamp(w * x, r + 6, w - r - 6), Math.Clamp(h * y, r + 6, h - r * 1.12f - 8), r);
    }

    private static void Arrow(SKCanvas c, SKPaint p, float x, float y, float degrees)
    {
        // The tip lies 18 px ahead of (x, y), not on it, and the size is fixed in pixels whatever
        // the picture's size. The paint belongs to the caller.
        using var path = new SKPath();
        path.MoveTo(18, 0); path.LineTo(-14, -20); path.LineTo(-14, 20); path.Close();
        // Translate has to come before RotateDegrees so that the head turns about its own origin;
        // the other way round it would swing about the canvas origin.
        c.Save(); c.Translate(x, y); c.RotateDegrees(degrees); c.DrawPath(path, p); c.Restore();
    }

    private static void NoAdsSign(SKCanvas c, float cx, float cy, float r)
    {
        using (var bg = Fill(SKColors.White)) c.DrawCircle(cx, cy, r, bg);
        using (var font = new SKFont(Engine.Text.FontLibrary.Resolve(null, Engine.Text.FontWeight.Bold), r * 0.85f))
        using (var ad = new SKPaint { IsAntialias = true, Color = Hex("#2A6FE0") })
            c.DrawText("AD", cx, cy + r * 0.3f, SKTextAlign.Center, font, ad);
        // Drawn after the letters so that the slash crosses them. The ring covers 0.82r to 0.98r
        // and so stays on the white disc, and the slash ends about 0.88r from the centre, inside
        // the ring.
        using var ring = Stroke(Hex("#E0262B"), r * 0.16f);
        c.DrawCircle(cx, cy, r * 0.9f, ring);
        c.DrawLine(cx - r * 0.62f, cy - r * 0.62f, cx + r * 0.62f, cy + r * 0.62f, ring);
    }
}
