/*
 * Draws the treasure event's sprites, with the banner, its rays and the title chest each in two
 * colour sets under separate keys. Register runs WidgetArt.Register and ShopArt.Register before
 * adding its own pictures through Add and ArtOnce.AddMissing. Ribbon, Rays and Chest take their
 * colours as arguments, so both sets share one shape and a change to a helper reaches both. The
 * cells, chain link, padlock and clock are drawn directly in their callbacks.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The treasure event's art, drawn in code: the chest (closed and open) in two week colours, the
/// banner and its rays, the cream and blue chain cells, the chain links, the padlock and the clock.
/// </summary>
public static class TreasureArt
{
    public const string Banner = "img_endless_banner", Title = "img_endless_title", TitleMask = "img_endless_title_mask";
    public const string Banner2 = "img_endless_banner_2", Title2 = "img_endless_title_2", TitleMask2 = "img_endless_title_mask_2";
    public const string Box = "img_levelrace_box4", BoxOpen = "img_levelrace_box4_open";
    public const string Cell = "img_endless_cell", CellNext = "img_endless_cell_next", Link = "img_endless_chain",
        Lock = "img_endless_lock", Clock = "img_endless_clock", Tip = "img_endless_tip", Body = "img_endless_body",
        HomeIcon = "ic_home_treasure", HomeLabel = "img_home_treasure_label";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        WidgetArt.Register();
        // ShopArt.Register calls WidgetArt.Register as well; the Once guard in each class is there
        // to stop the repeated call from registering again.
        ShopArt.Register();
        // The tails reach 90 px in from each side and the band's corners end at 50 + 34 = 84 px,
        // so the 120 px side borders keep both unstretched when the banner is widened.
        Add(Banner, 512, 256, (c, w, h) => Ribbon(c, w, h, Hex("#5FB2FF"), Hex("#2A6FE0"), Hex("#123F8F")), new Vector4(120, 60, 120, 60));
        Add(Banner2, 512, 256, (c, w, h) => Ribbon(c, w, h, Hex("#B58CFF"), Hex("#6A3FD9"), Hex("#37188F")), new Vector4(120, 60, 120, 60));
        Add(TitleMask, 512, 512, (c, w, h) => Rays(c, w, h, new SKColor(255, 236, 150)));
        Add(TitleMask2, 512, 512, (c, w, h) => Rays(c, w, h, new SKColor(255, 190, 240)));
        Add(Title, 320, 280, (c, w, h) => Chest(c, w, h, false, Hex("#E0A24A"), Hex("#9A5A1E")));
        Add(Title2, 320, 280, (c, w, h) => Chest(c, w, h, false, Hex("#C46BD8"), Hex("#6E2C86")));
        // The same picture as Title under another key. BoxOpen differs in the open flag alone, so
        // the body and its bands stay in place when one sprite is swapped for the other.
        Add(Box, 320, 280, (c, w, h) => Chest(c, w, h, false, Hex("#E0A24A"), Hex("#9A5A1E")));
        Add(BoxOpen, 320, 280, (c, w, h) => Chest(c, w, h, true, Hex("#E0A24A"), Hex("#9A5A1E")));
        // A square picture, so the chest comes out narrower in proportion. The clasp is 52 px wide
        // at any size: about 16% of a 320 px picture but 20% of this one.
        Add(HomeIcon, 256, 256, (c, w, h) => Chest(c, w, h, false, Hex("#E0A24A"), Hex("#9A5A1E")));
        Add(Cell, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 16), 40, Hex("#FFFDF4"), Hex("#FBEBC6"), Hex("#E8B04A"), 7, new SKColor(0, 0, 0, 70), 5, 6),
            new Vector4(64, 64, 64, 64));
        Add(CellNext, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 16), 40, Hex("#DCE9FA"), Hex("#B9CDEA"), Hex("#7F9CC8"), 6, new SKColor(0, 0, 0, 60), 5, 6),
            new Vector4(64, 64, 64, 64));
        // Repeats the drawing and border of ShopArt.ShopBody under its own key, so a change to one
        // does not reach the other.
        Add(Body, 320, 320, (c, w, h) =>
            Panel(c, new SKRect(14, 10, w - 14, h - 24), 52, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 110), 8, 10),
            new Vector4(90, 110, 90, 90));
        // The pointer starts at h - 44, 4 px above the panel's bottom edge at h - 40, so no gap
        // opens between them. It is filled with the panel's lower colour and drawn after it, which
        // makes the two read as one shape.
        Add(Tip, 256, 200, (c, w, h) =>
        {
            Panel(c, new SKRect(8, 8, w - 8, h - 40), 34, Hex("#FFFFFF"), Hex("#FFF1D6"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 80), 4, 6);
            using var tri = new SKPath();
            tri.MoveTo(w / 2f - 26, h - 44); tri.LineTo(w / 2f, h - 8); tri.LineTo(w / 2f + 26, h - 44); tri.Close();
            using var f = Fill(Hex("#FFF1D6")); c.DrawPath(tri, f);
        }, new Vector4(60, 50, 60, 70));
        // The two rings overlap by 16 px in the middle, from h / 2 - 8 to h / 2 + 8. Both dark
        // strokes are laid before both light ones; finishing one ring at a time would let the
        // second ring's dark edge cut across the first one's light core.
        Add(Link, 64, 128, (c, w, h) =>
        {
            using var outer = Stroke(Hex("#8C6A3A"), 14);
            c.DrawRoundRect(new SKRect(14, 8, w - 14, h / 2f + 8), 18, 18, outer);
            c.DrawRoundRect(new SKRect(14, h / 2f - 8, w - 14, h - 8), 18, 18, outer);
            using var inner = Stroke(Hex("#E8C27A"), 6);
            c.DrawRoundRect(new SKRect(14, 8, w - 14, h / 2f + 8), 18, 18, inner);
            c.DrawRoundRect(new SKRect(14, h / 2f - 8, w - 14, h - 8), 18, 18, inner);
        });
        // Starting at 180 degrees and sweeping 180 gives the upper half of the oval. The lighter
        // stroke begins 10 degrees later and stops 10 earlier, so the dark one shows at both ends.
        // Many of these numbers are plain pixels and fit the 128 by 160 picture, so a new size
        // needs new numbers.
        Add(Lock, 128, 160, (c, w, h) =>
        {
            using (var shackle = Stroke(Hex("#5E6B7D"), 16)) c.DrawArc(new SKRect(30, 14, w - 30, 96), 180, 180, false, shackle);
            using (var shackle2 = Stroke(Hex("#A9B6C8"), 6)) c.DrawArc(new SKRect(30, 14, w - 30, 96), 190, 160, false, shackle2);
            Panel(c, new SKRect(12, 62, w - 12, h - 10), 18, Hex("#FFD45A"), Hex("#E09A00"), Hex("#9A6200"), 6, new SKColor(0, 0, 0, 70), 3, 4, gloss: true);
            using var hole = Fill(Hex("#6B4300"));
            c.DrawCircle(w / 2f, 100, 11, hole);
            c.DrawRect(new SKRect(w / 2f - 5, 100, w / 2f + 5, 128), hole);
        });
        Add(Clock, 128, 128, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 8, Hex("#FFFFFF"), Hex("#DDEBFF"), Hex("#2A6FE0"), 10);
            using var hand = Stroke(Hex("#17428F"), 9);
            c.DrawLine(w / 2f, h / 2f, w / 2f, 30, hand);
            c.DrawLine(w / 2f, h / 2f, w / 2f + 24, h / 2f + 10, hand);
        });
        Add(HomeLabel, 256, 96, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 8), 36, Hex("#4A5DA8"), Hex("#27366E"), Hex("#FFFFFF"), 5, new SKColor(0, 0, 0, 90), 3, 4),
            new Vector4(40, 40, 40, 40));
    }

    private static void Add(string name, int w, int h, SpriteRegistry.Drawer draw, Vector4 border = default) =>
        ArtOnce.AddMissing(name, w, h, draw, border);

    private static void Ribbon(SKCanvas c, int w, int h, SKColor top, SKColor bottom, SKColor outline)
    {
        // Folded tails behind, then the band.
        using (var tail = Fill(outline))
        {
            // Each tail has a notch halfway up its outer edge: at a height of 256 it spans y = 70
            // to 216, with the notch at 143. Its inner edge at 90 lies 40 px under the band, which
            // starts at 50 and is drawn later to hide it.
            using var l = new SKPath();
            l.MoveTo(6, 70); l.LineTo(90, 70); l.LineTo(90, h - 40); l.LineTo(6, h - 40); l.LineTo(40, (70 + h - 40) / 2f); l.Close();
            c.DrawPath(l, tail);
            using var r = new SKPath();
            r.MoveTo(w - 6, 70); r.LineTo(w - 90, 70); r.LineTo(w - 90, h - 40); r.LineTo(w - 6, h - 40); r.LineTo(w - 40, (70 + h - 40) / 2f); r.Close();
            c.DrawPath(r, tail);
        }
        Panel(c, new SKRect(50, 30, w - 50, h - 60), 34, top, bottom, outline, 8, new SKColor(0, 0, 0, 90), 6, 8, gloss: true);
    }

    private static void Rays(SKCanvas c, int w, int h, SKColor color)
    {
        // The radius comes from the width alone, so the picture is expected to be square; with a
        // smaller height the disc would run past the top and bottom.
        float cx = w / 2f, cy = h / 2f, r = w / 2f;
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { color.WithAlpha(220), color.WithAlpha(0) }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, glow);
        using var ray = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, new[] { color.WithAlpha(150), color.WithAlpha(0) }, SKShaderTileMode.Clamp),
        };
        for (int i = 0; i < 12; i++)
        {
            // Wedges start every 30 degrees and are 10 wide, leaving gaps of 20: i = 1 covers 30
            // to 40 degrees. Their outer corners lie at radius r, where the gradient has faded to
            // nothing, so the straight outer edge does not show.
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 18;
            using var p = new SKPath();
            p.MoveTo(cx, cy);
            p.LineTo(cx + r * (float)Math.Cos(a0), cy + r * (float)Math.Sin(a0));
            p.LineTo(cx + r * (float)Math.Cos(a1), cy + r * (float)Math.Sin(a1));
            p.Close();
            c.DrawPath(p, ray);
        }
    }

    /// <summary>A wooden chest with gold bands; open, its lid stands up and coins glow inside.</summary>
    private static void Chest(SKCanvas c, int w, int h, bool open, SKColor wood, SKColor woodDark)
    {
        var gold = Hex("#FFD45A");
        var goldDark = Hex("#B07A00");
        var outline = Hex("#4A2A0A");
        float left = w * 0.1f, right = w * 0.9f;
        var body = new SKRect(left, h * 0.48f, right, h * 0.92f);
        Shadow(c, body, 20, 8, 10, new SKColor(0, 0, 0, 90));
        // What lies behind the body is painted in this branch or the other, and the body comes
        // after both. When open, it hides the lower part of the dark inside and of the coins, so
        // they seem to sit in the chest; painting it earlier would leave them floating in front.
        if (open)
        {
            var lid = new SKRect(left + 6, h * 0.08f, right - 6, h * 0.42f);
            // The two wood colours are passed in the opposite order to the closed lid's.
            Panel(c, lid, 26, woodDark, wood, outline, 7);
            using (var inside = Fill(Hex("#3A1E06"))) c.DrawRoundRect(new SKRect(left + 8, h * 0.40f, right - 8, h * 0.56f), 18, 18, inside);
            using var shine = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.46f), w * 0.4f,
                    new[] { new SKColor(255, 240, 160, 230), new SKColor(255, 200, 60, 0) }, SKShaderTileMode.Clamp),
            };
            c.DrawCircle(w / 2f, h * 0.44f, w * 0.4f, shine);
            // Coins step 0.13 of the width to the right, and odd ones sit 0.04 of the height
            // higher: at 320 by 280 the centres are x = 96, 137.6, 179.2 and 220.8, with y
            // alternating between 131.6 and 120.4.
            for (int i = 0; i < 4; i++)
                Circle(c, w * (0.3f + i * 0.13f), h * (0.47f - (i % 2) * 0.04f), w * 0.07f, Hex("#FFE066"), Hex("#E09A00"), Hex("#A86B00"), 4);
        }
        else
        {
            // Reaches down to 0.54 of the height while the body starts at 0.48, so the body covers
            // the overlap and no gap shows at the seam.
            var lid = new SKRect(left, h * 0.16f, right, h * 0.54f);
            Panel(c, lid, 50, wood, woodDark, outline, 7, gloss: true);
        }
        Panel(c, body, 18, wood, woodDark, outline, 7);
        // Gold bands and the clasp.
        float bandW = w * 0.09f;
        // Both bands stand 0.12 of the width in from their own side; the right one also subtracts
        // bandW because x is its left edge. The lid's bands are skipped when open, as the lid is
        // then elsewhere.
        foreach (var x in new[] { left + w * 0.12f, right - w * 0.12f - bandW })
        {
            Panel(c, new SKRect(x, body.Top, x + bandW, body.Bottom), 6, gold, goldDark, outline, 3);
            if (!open) Panel(c, new SKRect(x, h * 0.2f, x + bandW, h * 0.5f), 6, gold, goldDark, outline, 3);
        }
        // The rim goes over the bands, the clasp over the rim, and the keyhole last. They are
        // placed from body.Top, so they follow the body if it moves.
        Panel(c, new SKRect(left - 4, body.Top - 6, right + 4, body.Top + 16), 8, gold, goldDark, outline, 4);
        Panel(c, new SKRect(w / 2f - 26, body.Top - 18, w / 2f + 26, body.Top + 44), 12, gold, goldDark, outline, 4, gloss: true);
        using var key = Fill(outline);
        c.DrawCircle(w / 2f, body.Top + 10, 7, key);
        c.DrawRect(new SKRect(w / 2f - 3, body.Top + 10, w / 2f + 3, body.Top + 30), key);
    }
}
