/*
 * Registers the menu pictures in SpriteRegistry, each with a key, a drawing callback and, where
 * given, a size and a border. Register first passes a locked flag that lets one call through, then
 * has WidgetArt register its own art, then adds the pictures here. Callbacks paint back to front
 * and mix fractions of w and h with fixed lengths, so a picture's fixed numbers must be adjusted
 * if its canvas size changes. DrawGear is shared by the two gear pictures, which paint the centre
 * hole themselves.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The art of the menus: the home screen's gear, the settings tiles with their on and off faces,
/// the entry rows and their icons, the switch parts and the about popup's link arrow.
/// </summary>
public static class MenuArt
{
    public const string Gear = "ic_home_set";
    public const string TileOn = "img_setting_tile_on", TileOff = "img_setting_tile_off";
    public const string IconSound = "ic_setting_sound", IconMusic = "ic_setting_music", IconVibrate = "ic_setting_vibrate";
    public const string OffSlash = "img_setting_off_slash";
    public const string Row = "img_setting_row", Arrow = "img_setting_arrow";
    public const string IconAbout = "ic_setting_about", IconFeedback = "ic_setting_feedback";
    public const string IconAds = "ic_home_set_ads", IconManage = "img_setting_manage";
    public const string SwitchOn = "img_switch_on", SwitchOffBg = "img_switch_off", SwitchKnob = "img_switch_knob";
    public const string Well = "img_menu_well";

    /// <summary>
    /// Guards _registered, so that two threads can't both find it false.
    /// </summary>
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        // The test and the set happen under one lock, so exactly one caller goes on to register.
        // The flag is already true when registration begins, so a call made during it returns at
        // once.
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
        }
        WidgetArt.Register();
        SpriteRegistry.Register(Gear, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#17428F"), 10);
            // The hub gets a radius of 54 + 6 = 60 and the teeth reach out to 82. The hole is
            // painted afterwards in a blue close to the disc's, since DrawGear fills the middle.
            DrawGear(c, w / 2f, h / 2f, 82, 54, SKColors.White);
            using var hole = Fill(Hex("#2F7BE6"));
            c.DrawCircle(w / 2f, h / 2f, 26, hole);
        });
        // The on and off tiles share size, panel rectangle, corner size and border, so one can
        // replace the other without a shift in layout. Change these values in both.
        SpriteRegistry.Register(TileOn, 240, 240, (c, w, h) =>
            Panel(c, new SKRect(10, 8, w - 10, h - 18), 48, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#17428F"), 6, new SKColor(0, 0, 0, 80), 6, 8, gloss: true),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(TileOff, 240, 240, (c, w, h) =>
            Panel(c, new SKRect(10, 8, w - 10, h - 18), 48, Hex("#C9CED6"), Hex("#9AA1AC"), Hex("#5F6570"), 6, new SKColor(0, 0, 0, 80), 6, 8),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(IconSound, (c, w, h) =>
        {
            using var fill = Fill(SKColors.White);
            using var body = new SKPath();
            body.MoveTo(w * 0.16f, h * 0.38f); body.LineTo(w * 0.34f, h * 0.38f); body.LineTo(w * 0.56f, h * 0.2f);
            body.LineTo(w * 0.56f, h * 0.8f); body.LineTo(w * 0.34f, h * 0.62f); body.LineTo(w * 0.16f, h * 0.62f); body.Close();
            c.DrawPath(body, fill);
            using var wave = Stroke(SKColors.White, 16);
            // Starting at -50 and sweeping 100 degrees centres each wave on 0 degrees, which
            // points right, away from the speaker.
            c.DrawArc(new SKRect(w * 0.46f, h * 0.32f, w * 0.76f, h * 0.68f), -50, 100, false, wave);
            c.DrawArc(new SKRect(w * 0.44f, h * 0.18f, w * 0.9f, h * 0.82f), -50, 100, false, wave);
        });
        SpriteRegistry.Register(IconMusic, (c, w, h) =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawOval(w * 0.34f, h * 0.72f, 34, 26, fill);
            c.DrawOval(w * 0.7f, h * 0.64f, 34, 26, fill);
            using var stem = Stroke(SKColors.White, 16);
            // Each stem stands 0.12 * w to the right of its note's centre, so it rises from the
            // right side of the head.
            c.DrawLine(w * 0.46f, h * 0.7f, w * 0.46f, h * 0.22f, stem);
            c.DrawLine(w * 0.82f, h * 0.62f, w * 0.82f, h * 0.14f, stem);
            using var beam = Stroke(SKColors.White, 30);
            // The thick beam is painted last and follows the slope of the two stem tops, covering
            // them.
            c.DrawLine(w * 0.46f, h * 0.24f, w * 0.82f, h * 0.16f, beam);
        });
        SpriteRegistry.Register(IconVibrate, (c, w, h) =>
        {
            Panel(c, new SKRect(w * 0.33f, h * 0.14f, w * 0.67f, h * 0.86f), 22, SKColors.White, Hex("#E7EDF6"), null, 0);
            using var screen = Fill(Hex("#2A6FE0"));
            c.DrawRoundRect(new SKRect(w * 0.38f, h * 0.22f, w * 0.62f, h * 0.72f), 8, 8, screen);
            using var buzz = Stroke(SKColors.White, 12);
            // The marks mirror each other about the middle: 0.22 with 0.78 and 0.1 with 0.9. The
            // outer ones are shorter, 0.16 * h against 0.28 * h, so the shaking seems to fade.
            c.DrawLine(w * 0.22f, h * 0.36f, w * 0.22f, h * 0.64f, buzz);
            c.DrawLine(w * 0.1f, h * 0.42f, w * 0.1f, h * 0.58f, buzz);
            c.DrawLine(w * 0.78f, h * 0.36f, w * 0.78f, h * 0.64f, buzz);
            c.DrawLine(w * 0.9f, h * 0.42f, w * 0.9f, h * 0.58f, buzz);
        });
        // Only the slash is painted and the rest of the canvas is left alone, so it can lie over
        // another icon. The 34 wide dark stroke shows 7 units on each side of the 20 wide red one.
        SpriteRegistry.Register(OffSlash, (c, w, h) =>
        {
            using var edge = Stroke(Hex("#7E1010"), 34);
            c.DrawLine(w * 0.2f, h * 0.2f, w * 0.8f, h * 0.8f, edge);
            using var line = Stroke(Hex("#FF4D4D"), 20);
            c.DrawLine(w * 0.2f, h * 0.2f, w * 0.8f, h * 0.8f, line);
        });
        SpriteRegistry.Register(Row, 320, 200, (c, w, h) =>
            Panel(c, new SKRect(8, 6, w - 8, h - 14), 40, SKColors.White, Hex("#F2F6FC"), Hex("#C9D6EA"), 4, new SKColor(0, 0, 0, 40), 4, 6),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(Well, 320, 200, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 4), 40, Hex("#F7EBCF"), Hex("#F3E3C0"), Hex("#E2C893"), 3),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(Arrow, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 20, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 8);
            using var p = Stroke(SKColors.White, 26);
            using var path = new SKPath();
            path.MoveTo(w * 0.43f, h * 0.3f); path.LineTo(w * 0.62f, h * 0.5f); path.LineTo(w * 0.43f, h * 0.7f);
            c.DrawPath(path, p);
        });
        SpriteRegistry.Register(IconAbout, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 16, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#17428F"), 8);
            using var fill = Fill(SKColors.White);
            c.DrawCircle(w / 2f, h * 0.3f, 18, fill);
            c.DrawRoundRect(new SKRect(w / 2f - 16, h * 0.42f, w / 2f + 16, h * 0.76f), 10, 10, fill);
        });
        SpriteRegistry.Register(IconFeedback, (c, w, h) =>
        {
            Panel(c, new SKRect(w * 0.1f, h * 0.16f, w * 0.9f, h * 0.7f), 36, Hex("#FFB347"), Hex("#F06A00"), Hex("#8E3A00"), 8);
            using var tail = new SKPath();
            // The tail's two upper corners lie above the bubble's lower edge at 0.7 * h, so they
            // overlap. It is painted later in the bubble's second colour and so covers the outline
            // where they join.
            tail.MoveTo(w * 0.3f, h * 0.66f); tail.LineTo(w * 0.24f, h * 0.88f); tail.LineTo(w * 0.5f, h * 0.68f); tail.Close();
            using var tf = Fill(Hex("#F06A00"));
            c.DrawPath(tail, tf);
            using var dot = Fill(SKColors.White);
            // The dots sit at 0.32, 0.5 and 0.68 of the width, evenly spaced about the middle.
            for (int i = 0; i < 3; i++) c.DrawCircle(w * (0.32f + 0.18f * i), h * 0.43f, 14, dot);
        });
        SpriteRegistry.Register(IconAds, 140, 140, (c, w, h) =>
        {
            Panel(c, new SKRect(w * 0.1f, h * 0.22f, w * 0.9f, h * 0.78f), 18, Hex("#FF6B5E"), Hex("#D92B2B"), Hex("#7E1010"), 5);
            BoosterArt.OutlinedText(c, "AD", w / 2f, h * 0.5f, 52);
            using var slash = Stroke(SKColors.White, 9);
            // The slash comes after the panel and the text so that it crosses both.
            c.DrawLine(w * 0.16f, h * 0.16f, w * 0.84f, h * 0.84f, slash);
        });
        SpriteRegistry.Register(IconManage, 140, 140, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 8, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 5);
            // A smaller gear for the 140 canvas: hub radius 26 + 6 = 32, teeth out to 40. The hole
            // below repeats the disc's second green.
            DrawGear(c, w / 2f, h / 2f, 40, 26, SKColors.White);
            using var hole = Fill(Hex("#3FAE2A"));
            c.DrawCircle(w / 2f, h / 2f, 12, hole);
        });
        // The panel is 130 - 6 - 10 = 114 high and the corner size (130 - 16) / 2 = 57 is half of
        // that, which gives a pill. The off track uses the same geometry, so the two can be
        // swapped in place.
        SpriteRegistry.Register(SwitchOn, 240, 130, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 10), (h - 16) / 2f, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 5));
        SpriteRegistry.Register(SwitchOffBg, 240, 130, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 10), (h - 16) / 2f, Hex("#C9CED6"), Hex("#9AA1AC"), Hex("#5F6570"), 5));
        SpriteRegistry.Register(SwitchKnob, 120, 120, (c, w, h) =>
            Circle(c, w / 2f, h / 2f - 2, w / 2f - 10, SKColors.White, Hex("#DCE3EE"), Hex("#8A9BB5"), 4));
    }

    /// <summary>
    /// Paints a hub and eight teeth in one colour around (cx, cy). It expects outer to be larger
    /// than inner, and leaves the canvas transform as it found it.
    /// </summary>
    private static void DrawGear(SKCanvas c, float cx, float cy, float outer, float inner, SKColor color)
    {
        using var fill = Fill(color);
        c.DrawCircle(cx, cy, inner + 6, fill);
        for (int i = 0; i < 8; i++)
        {
            c.Save();
            c.RotateDegrees(i * 45, cx, cy);
            // Tooth width follows the outer radius: for outer = 82, half is 14.8, so a tooth is
            // about 29.5 wide.
            float half = outer * 0.18f;
            // A tooth runs from radius outer in to inner - 6, while the hub reaches inner + 6.
            // This overlap of 12 leaves no gap between the tooth's straight foot and the round
            // hub.
            c.DrawRoundRect(new SKRect(cx - half, cy - outer, cx + half, cy - inner + 6), half * 0.4f, half * 0.4f, fill);
            c.Restore();
        }
    }
}
