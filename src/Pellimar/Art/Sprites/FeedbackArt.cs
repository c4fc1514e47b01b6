/*
 * Registers drawing callbacks for the feedback and rating sprites under fixed names, so screens
 * can refer to them by those constants. Register does all the work: a once-only guard lets the
 * first call through, WidgetArt is registered, and then each sprite gets its drawer. Within a
 * drawer the calls run from back to front, so their order decides what covers what. The two
 * resizable cards also pass a border.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>The feedback form's and the rating prompt's own art: the writing field, the picture slot, the stars and the prompt's badge.</summary>
public static class FeedbackArt
{
    /// <summary>
    /// These strings are the registry keys, so a screen that spells one out by hand must change
    /// along with it.
    /// </summary>
    public const string Field = "img_feedback_field", Slot = "img_feedback_slot", PhotoIcon = "img_feedback_photo",
        StarOff = "img_rate_star_off", StarOn = "img_rate_star_on", RateBadge = "img_rate_badge", DeleteDot = "img_feedback_delete";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        // The guard closes before any sprite is registered, so a repeated call returns at once and
        // registers nothing twice.
        if (!Once.First()) return;
        WidgetArt.Register();
        // A white well with a soft inner edge: where the player writes.
        SpriteRegistry.Register(Field, 256, 256, (c, w, h) =>
        {
            // The shadow colour is fully transparent, so the well looks sunk and not raised. Its
            // corners start at 6 with radius 36 and end at 42, inside the 60-pixel border given
            // below; keep them inside it if either number changes.
            Panel(c, new SKRect(6, 6, w - 6, h - 8), 36, Hex("#FFFFFF"), Hex("#F7F3EA"), Hex("#D9C8A4"), 5, new SKColor(0, 0, 0, 0), 0, 0);
            using var inner = Stroke(new SKColor(0, 0, 0, 18), 6);
            c.DrawRoundRect(new SKRect(14, 14, w - 14, h - 16), 30, 30, inner);
        }, new Vector4(60, 60, 60, 60));
        // The picture slot: a rounded card with a dashed rim.
        SpriteRegistry.Register(Slot, 256, 256, (c, w, h) =>
        {
            // The solid rim has width 0 because the dashed line drawn next takes its place.
            Panel(c, new SKRect(8, 8, w - 8, h - 12), 36, Hex("#FFFFFF"), Hex("#EEF3FA"), Hex("#B9C6D8"), 0, new SKColor(0, 0, 0, 60), 4, 5);
            using var dash = Stroke(Hex("#8FA6C4"), 6);
            // Each dash is 18 pixels with a 12-pixel gap, repeating every 30.
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 18f, 12f }, 0);
            c.DrawRoundRect(new SKRect(14, 14, w - 14, h - 18), 30, 30, dash);
        }, new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(PhotoIcon, (c, w, h) =>
        {
            // The card goes first, then sun and hills, and the add badge last so that it covers
            // the lower right corner.
            Panel(c, new SKRect(30, 52, w - 30, h - 46), 26, Hex("#6FB8FF"), Hex("#2A6FE0"), Hex("#17428F"), 8, new SKColor(0, 0, 0, 60), 4, 4);
            using (var sun = Fill(Hex("#FFE066"))) c.DrawCircle(w * 0.36f, h * 0.4f, 20, sun);
            using var hills = new SKPath();
            hills.MoveTo(46, h - 62); hills.LineTo(w * 0.42f, h * 0.52f); hills.LineTo(w * 0.58f, h * 0.66f);
            hills.LineTo(w * 0.7f, h * 0.56f); hills.LineTo(w - 46, h - 62); hills.Close();
            using var hp = Fill(Hex("#7ED957"));
            c.DrawPath(hills, hp);
            // The plus badge that says "add".
            Circle(c, w - 58, h - 58, 44, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 7);
            using var plus = Stroke(SKColors.White, 14);
            // Both strokes reach 24 pixels either side of the badge's centre at w - 58, h - 58,
            // well within its radius of 44; move them together with the circle.
            c.DrawLine(w - 58, h - 82, w - 58, h - 34, plus);
            c.DrawLine(w - 82, h - 58, w - 34, h - 58, plus);
        });
        SpriteRegistry.Register(DeleteDot, 128, 128, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 8, Hex("#FF6B5E"), Hex("#D92B2B"), SKColors.White, 6);
            using var p = Stroke(SKColors.White, 11);
            // Both axes use fractions of w, so the cross is centred only while the sprite is
            // square: at 128 it runs from about 46 to 82.
            float a = w * 0.36f, b = w * 0.64f;
            c.DrawLine(a, a, b, b, p); c.DrawLine(b, a, a, b, p);
        });
        SpriteRegistry.Register(StarOn, (c, w, h) =>
        {
            // StarOff builds its path from the same numbers, so a star keeps its shape and place
            // when it switches between the two; change both together.
            using var path = Star(w / 2f, h / 2f + 8, w / 2f - 16, w / 4.2f);
            // The shadow is the same path moved 8 pixels down. Restore must come before the star
            // is drawn, or the star would move with it.
            using (var sh = Fill(new SKColor(120, 60, 0, 70))) { c.Save(); c.Translate(0, 8); c.DrawPath(path, sh); c.Restore(); }
            using var p = Gradient(new SKRect(0, 0, w, h), Hex("#FFEF8A"), Hex("#F5A300"));
            using var o = Stroke(Hex("#B86E00"), 10);
            c.DrawPath(path, p); c.DrawPath(path, o);
            using var hi = Fill(new SKColor(255, 255, 255, 140));
            c.DrawOval(new SKRect(w * 0.38f, h * 0.26f, w * 0.54f, h * 0.4f), hi);
        });
        SpriteRegistry.Register(StarOff, (c, w, h) =>
        {
            using var path = Star(w / 2f, h / 2f + 8, w / 2f - 16, w / 4.2f);
            using var p = Gradient(new SKRect(0, 0, w, h), Hex("#E4E9F1"), Hex("#C3CBD8"));
            using var o = Stroke(Hex("#9AA6B8"), 10);
            c.DrawPath(path, p); c.DrawPath(path, o);
        });
        // A smiling golden badge above the question.
        SpriteRegistry.Register(RateBadge, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 12, Hex("#FFE066"), Hex("#F5A300"), Hex("#B86E00"), 10);
            using var eye = Fill(Hex("#6B3A00"));
            c.DrawOval(new SKRect(w * 0.34f, h * 0.34f, w * 0.42f, h * 0.46f), eye);
            c.DrawOval(new SKRect(w * 0.58f, h * 0.34f, w * 0.66f, h * 0.46f), eye);
            using var smile = Stroke(Hex("#6B3A00"), 12);
            // Skia measures angles clockwise from the right, so 20 to 160 degrees passes through
            // the bottom of the oval and curves into a smile.
            c.DrawArc(new SKRect(w * 0.3f, h * 0.36f, w * 0.7f, h * 0.72f), 20, 140, false, smile);
            using var cheek = Fill(new SKColor(255, 120, 120, 110));
            c.DrawOval(new SKRect(w * 0.22f, h * 0.52f, w * 0.32f, h * 0.6f), cheek);
            c.DrawOval(new SKRect(w * 0.68f, h * 0.52f, w * 0.78f, h * 0.6f), cheek);
        });
    }
}
