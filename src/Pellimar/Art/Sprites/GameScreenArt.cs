/*
 * Registers the play screen's pictures, each under a string key with a size, a callback that
 * paints it and, for some plates, a border. Register is the entry point: it asks the shared Once
 * gate whether to go on, then sends each picture through Add to ArtOnce.AddMissing. The callbacks
 * place shapes largely as fractions of w and h but give stroke widths and many radii as fixed
 * numbers, so changing a registered size alters the proportions. Pictures are painted back to
 * front, so the order of the draw calls matters. Hexagon, Arrow and Cross hold the shapes that a
 * picture repeats.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The in-game screen's art, drawn in code: the header and goal plates, the start banner, the
/// booster button face with its badges, lock and plus, the booster and goal icons, the score aim,
/// the tick and the settings gear.
/// </summary>
public static class GameScreenArt
{
    /// <summary>
    /// These strings are the keys the drawings are registered under, so callers should use the
    /// constants and a changed value changes the lookup key.
    /// </summary>
    public const string HeaderBg = "img_game_header_bg", GoalPlate = "img_game_goal_plate", GoalCellBg = "img_goal_cell_bg",
        Banner = "img_game_start_banner", ItemBtnBg = "img_game_item_btn_bg", ItemBtnLockBg = "img_game_item_btn_lock",
        CountBg = "img_game_count_bg", CountLongBg = "img_game_count_long_bg", LockMark = "img_game_lock_mark",
        AddMark = "img_game_add", Tick = "img_game_duihao", Gear = "img_game_setting", DesPanel = "img_prop_des_panel",
        CancelBtn = "img_prop_cancel";
    public const string ToolHammer = "img_tool_hammer", ToolHand = "img_tool_hand", ToolChange = "img_tool_change", Aim = "img_game_aim";
    public const string GoalPlateIcon = "ic_special_plate", GoalCageIcon = "ic_special_cage", GoalFireworksIcon = "ic_special_fireworks", GoalIceIcon = "ic_special_icecube";

    /// <summary>
    /// Shared by all calls of Register; its First result decides whether a call registers anything.
    /// </summary>
    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        // When First returns false the call ends here, which makes repeated calls cheap.
        if (!Once.First()) return;
        // The panel starts at y = -60 with a corner size of 60, so its upper corners lie above the
        // canvas. What remains visible is a plate that meets the top edge squarely and is rounded
        // only at the bottom.
        Add(HeaderBg, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(6, -60, w - 6, h - 14), 60, new SKColor(24, 58, 128, 235), new SKColor(16, 40, 96, 235), new SKColor(255, 255, 255, 70), 4, new SKColor(0, 0, 0, 90), 6, 8),
            new Vector4(90, 40, 90, 90));
        Add(GoalPlate, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 8, w - 8, h - 16), 56, Hex("#FFF8E7"), Hex("#F4E4C0"), Hex("#D9BC82"), 5, new SKColor(0, 0, 0, 90), 6, 8),
            new Vector4(80, 80, 80, 80));
        Add(GoalCellBg, 192, 192, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#FFFFFF"), Hex("#E3EDF8"), Hex("#9FB6D6"), 6);
        });
        Add(Banner, 512, 256, (c, w, h) =>
        {
            Panel(c, new SKRect(10, 20, w - 10, h - 28), 70, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#FFFFFF"), 8, new SKColor(0, 0, 0, 110), 8, 12, gloss: true);
        }, new Vector4(120, 100, 120, 100));
        Add(ItemBtnBg, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(14, 10, w - 14, h - 24), 64, Hex("#FFFFFF"), Hex("#D8E6F7"), Hex("#6E8FBF"), 7, new SKColor(0, 0, 0, 100), 7, 9, gloss: true));
        Add(ItemBtnLockBg, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(14, 10, w - 14, h - 24), 64, new SKColor(60, 72, 96, 170), new SKColor(40, 50, 70, 190), new SKColor(255, 255, 255, 90), 5));
        Add(CountBg, 96, 96, (c, w, h) => Circle(c, w / 2f, h / 2f, w / 2f - 5, Hex("#FF6B5E"), Hex("#E0262B"), SKColors.White, 7));
        // The corner size is half the panel's height: (96 - 8) / 2 = 44, which turns the ends into
        // half circles. The 44 in the border matches it, so keep the two in step.
        Add(CountLongBg, 160, 96, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f, Hex("#FF6B5E"), Hex("#E0262B"), SKColors.White, 7),
            new Vector4(44, 40, 44, 40));
        Add(LockMark, 192, 192, (c, w, h) =>
        {
            // Starting at 180 degrees and sweeping 180 clockwise gives the upper half of the oval.
            // The shackle is painted before the body so that the body lies in front of it.
            using (var shackle = Stroke(Hex("#D9DEE6"), 20)) c.DrawArc(new SKRect(w * 0.3f, h * 0.12f, w * 0.7f, h * 0.58f), 180, 180, false, shackle);
            Panel(c, new SKRect(w * 0.2f, h * 0.38f, w * 0.8f, h * 0.88f), 20, Hex("#FFD34D"), Hex("#E09A00"), Hex("#8A5A00"), 7, new SKColor(0, 0, 0, 90), 4, 4);
            using var hole = Fill(Hex("#7A4E00"));
            c.DrawCircle(w / 2f, h * 0.58f, 12, hole);
            // The slot starts at 0.6 * 192 = 115.2, above the circle's lower edge at about 123.4,
            // so the two shapes join into one keyhole without a gap.
            c.DrawRect(w / 2f - 5, h * 0.6f, 10, 22, hole);
        });
        Add(AddMark, 128, 128, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 6, Hex("#7ED957"), Hex("#3FAE2A"), SKColors.White, 7);
            using var p = Stroke(SKColors.White, 16);
            c.DrawLine(w / 2f, h * 0.28f, w / 2f, h * 0.72f, p);
            c.DrawLine(w * 0.28f, h / 2f, w * 0.72f, h / 2f, p);
        });
        Add(Tick, 160, 160, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 6, Hex("#7ED957"), Hex("#3FAE2A"), SKColors.White, 8);
            using var p = Stroke(SKColors.White, 20);
            using var path = new SKPath();
            // The three points are the short arm's start, the low corner and the long arm's end.
            // They form one path, so the corner is a real stroke join and not two loose line ends.
            path.MoveTo(w * 0.27f, h * 0.52f); path.LineTo(w * 0.44f, h * 0.68f); path.LineTo(w * 0.74f, h * 0.35f);
            c.DrawPath(path, p);
        });
        Add(Gear, 192, 192, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 6, Hex("#4FA3FF"), Hex("#2A6FE0"), Hex("#17428F"), 7);
            using var tooth = Fill(SKColors.White);
            // Eight teeth at steps of 45 degrees fill the full turn; a different count needs a
            // different step.
            for (int i = 0; i < 8; i++)
            {
                // Rotation adds to the canvas's current transform, so each tooth needs its own
                // Save and Restore. Without them the angles would pile up as 0, 45, 135 and so on.
                c.Save(); c.RotateDegrees(i * 45, w / 2f, h / 2f);
                c.DrawRoundRect(new SKRect(w / 2f - 13, h * 0.16f, w / 2f + 13, h * 0.36f), 5, 5, tooth);
                c.Restore();
            }
            // The body's radius is 0.24 * 192 = 46, so its top is at y = 50. The teeth reach down
            // to y = 69, and this overlap fuses them with the body.
            c.DrawCircle(w / 2f, h / 2f, w * 0.24f, tooth);
            using var hole = Fill(Hex("#2A6FE0"));
            // The hole is painted, not cut out: it uses the disc's second colour, #2A6FE0, so the
            // two should change together.
            c.DrawCircle(w / 2f, h / 2f, w * 0.1f, hole);
        });
        Add(DesPanel, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(8, 8, w - 8, h - 16), 52, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 110), 8, 10),
            new Vector4(80, 80, 80, 80));
        Add(CancelBtn, 192, 192, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#FF6B5E"), Hex("#D92B2B"), Hex("#7E1010"), 8);
            using var p = Stroke(SKColors.White, 22);
            // Both values come from w and serve as x and y alike, which centres the cross only
            // because the canvas is square. At 192 they are about 65 and 127.
            float a = w * 0.34f, b = w * 0.66f;
            c.DrawLine(a, a, b, b, p); c.DrawLine(b, a, a, b, p);
        });

        Add(ToolHammer, 256, 256, (c, w, h) =>
        {
            // The hammer is laid out upright and tilted 35 degrees counter-clockwise as a whole,
            // so its parts can use plain upright rectangles. The Restore at the end undoes the
            // tilt.
            c.Save(); c.RotateDegrees(-35, w / 2f, h / 2f);
            Panel(c, new SKRect(w / 2f - 18, h * 0.34f, w / 2f + 18, h * 0.94f), 16, Hex("#E0A86A"), Hex("#9C6431"), Hex("#5E3A18"), 7);
            // The head is painted after the handle and reaches down to 0.42 * h, past the handle's
            // top at 0.34 * h, which hides the joint.
            Panel(c, new SKRect(w * 0.14f, h * 0.1f, w * 0.86f, h * 0.42f), 26, Hex("#D3DCE7"), Hex("#7B8796"), Hex("#3F4852"), 9, gloss: true);
            Panel(c, new SKRect(w * 0.44f, h * 0.1f, w * 0.56f, h * 0.42f), 4, Hex("#FFD34D"), Hex("#E09A00"));
            c.Restore();
        });
        Add(ToolHand, 256, 256, (c, w, h) =>
        {
            // Two curved arrows chasing each other: the swap.
            Arrow(c, w, h, Hex("#4FA3FF"), Hex("#1D4FA8"), 0);
            // The first shaft covers 200 to 330 degrees; half a turn moves this one to 20 to 150.
            // That leaves two equal gaps of 50 degrees, into which the arrowheads reach.
            Arrow(c, w, h, Hex("#FFB340"), Hex("#A85E00"), 180);
        });
        Add(ToolChange, 256, 256, (c, w, h) =>
        {
            // Crossed arrows: the shuffle.
            Cross(c, w, h, Hex("#7ED957"), Hex("#1F6E14"), false);
            // The mirrored arrow is painted second, so it passes over the first one where they
            // cross.
            Cross(c, w, h, Hex("#C77DFF"), Hex("#5B1F99"), true);
        });
        Add(Aim, 256, 256, (c, w, h) =>
        {
            // The score goal: a bright stack of three hexagons.
            Hexagon(c, w / 2f, h * 0.66f, w * 0.3f, Hex("#4FA3FF"), Hex("#1D4FA8"));
            Hexagon(c, w / 2f, h * 0.5f, w * 0.3f, Hex("#FFD34D"), Hex("#C98400"));
            Hexagon(c, w / 2f, h * 0.34f, w * 0.3f, Hex("#FF6B8A"), Hex("#C21F45"));
        });
        Add(GoalPlateIcon, 256, 256, (c, w, h) =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Plates go from the bottom up: y is about 179, 138 and 97 for i = 0, 1 and 2, so
                // each new plate overlaps the one below.
                float y = h * (0.7f - i * 0.16f);
                using var side = Fill(Hex("#B9C7D8"));
                // This oval ends at y + 34 and the top face at y + 18, so a 16 unit strip stays
                // visible as the plate's thickness.
                c.DrawOval(new SKRect(w * 0.14f, y - 18, w * 0.86f, y + 34), side);
                using var top = Gradient(new SKRect(0, y - 40, w, y + 20), Hex("#FFFFFF"), Hex("#E1E8F2"));
                c.DrawOval(new SKRect(w * 0.14f, y - 40, w * 0.86f, y + 18), top);
                using var rim = Stroke(Hex("#8FA3BD"), 6);
                c.DrawOval(new SKRect(w * 0.14f, y - 40, w * 0.86f, y + 18), rim);
            }
        });
        Add(GoalCageIcon, 256, 256, (c, w, h) =>
        {
            Panel(c, new SKRect(w * 0.16f, h * 0.14f, w * 0.84f, h * 0.3f), 14, Hex("#7A8494"), Hex("#3E4654"), Hex("#1F242C"), 6);
            Panel(c, new SKRect(w * 0.16f, h * 0.78f, w * 0.84f, h * 0.9f), 14, Hex("#7A8494"), Hex("#3E4654"), Hex("#1F242C"), 6);
            using var bar = Stroke(Hex("#4A5262"), 18);
            for (int i = 0; i < 4; i++)
            {
                // The bars stand at 0.26, 0.42, 0.58 and 0.74 of the width, which is symmetrical
                // about the middle. They run exactly from the lower edge of the top rail to the
                // upper edge of the bottom rail.
                float x = w * (0.26f + i * 0.16f);
                c.DrawLine(x, h * 0.3f, x, h * 0.78f, bar);
            }
        });
        Add(GoalFireworksIcon, 256, 256, (c, w, h) =>
        {
            var colors = new[] { "#FF6B5E", "#FFD34D", "#4FA3FF", "#7ED957", "#C77DFF", "#FF9CBF" };
            for (int i = 0; i < 12; i++)
            {
                // Dividing by 12f keeps the fraction; whole-number division would give 0 for each
                // ray. For i = 3 the angle is a quarter turn, which points down because y grows
                // downwards.
                float a = i / 12f * MathF.Tau;
                // Six colours over twelve rays means that opposite rays, i and i + 6, share a
                // colour.
                using var p = Stroke(Hex(colors[i % colors.Length]), 14);
                c.DrawLine(w / 2f + MathF.Cos(a) * 30, h / 2f + MathF.Sin(a) * 30, w / 2f + MathF.Cos(a) * 100, h / 2f + MathF.Sin(a) * 100, p);
            }
            // Painted after the rays, so the star covers the middle, where they begin 30 units
            // from the centre.
            using var star = Star(w / 2f, h / 2f, 44, 20);
            using var sp = Fill(Hex("#FFE680"));
            c.DrawPath(star, sp);
        });
        Add(GoalIceIcon, 256, 256, (c, w, h) =>
        {
            Panel(c, new SKRect(w * 0.16f, h * 0.16f, w * 0.84f, h * 0.84f), 34, new SKColor(220, 244, 255, 250), new SKColor(140, 205, 245, 250), Hex("#5AA7D6"), 8, new SKColor(0, 0, 0, 70), 5, 6, gloss: true);
            using var crack = Stroke(new SKColor(255, 255, 255, 220), 7);
            // The three crack lines share the point (0.5 * w, 0.52 * h), from which they branch;
            // move it in all three together.
            c.DrawLine(w * 0.34f, h * 0.3f, w * 0.5f, h * 0.52f, crack);
            c.DrawLine(w * 0.5f, h * 0.52f, w * 0.66f, h * 0.46f, crack);
            c.DrawLine(w * 0.5f, h * 0.52f, w * 0.46f, h * 0.72f, crack);
        });
    }

    /// <summary>
    /// Forwards to ArtOnce.AddMissing. A picture registered without a border passes four zeros.
    /// </summary>
    private static void Add(string name, int w, int h, SpriteRegistry.Drawer draw, Vector4 border = default) =>
        ArtOnce.AddMissing(name, w, h, draw, border);

    /// <summary>
    /// Draws a hexagonal tile seen at a slant: a flattened outline, a copy shifted down as its
    /// side, then the face and a white rim.
    /// </summary>
    private static void Hexagon(SKCanvas c, float cx, float cy, float r, SKColor top, SKColor bottom)
    {
        using var path = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // Corners lie 60 degrees apart, starting at the right, and 0.55 squashes the height.
            // With r = 76.8 the tile is about 154 wide and 73 high.
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * 0.55f * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var side = Fill(bottom);
        // The side is the same path moved down by 0.22 * r, about 17 units for r = 76.8. The shift
        // must be undone before the face is drawn, or the face would cover the side completely.
        c.Save(); c.Translate(0, r * 0.22f); c.DrawPath(path, side); c.Restore();
        using var fill = Gradient(path.Bounds, top, bottom);
        c.DrawPath(path, fill);
        using var rim = Stroke(SKColors.White, 5);
        c.DrawPath(path, rim);
    }

    /// <summary>
    /// Draws one curved arrow, rotated by turn degrees about the canvas centre; the caller's
    /// transform is restored at the end.
    /// </summary>
    private static void Arrow(SKCanvas c, int w, int h, SKColor color, SKColor edge, float turn)
    {
        c.Save(); c.RotateDegrees(turn, w / 2f, h / 2f);
        var box = new SKRect(w * 0.2f, h * 0.2f, w * 0.8f, h * 0.8f);
        // The 34 wide edge stroke lies under the 22 wide colour stroke, leaving a 6 unit outline
        // on either side.
        using (var o = Stroke(edge, 34)) c.DrawArc(box, 200, 130, false, o);
        using (var p = Stroke(color, 22)) c.DrawArc(box, 200, 130, false, p);
        // This is the arc's end, 200 + 130 = 330 degrees, in radians. It must follow any change to
        // the arc, or the head comes off the shaft.
        float a = 330 * MathF.PI / 180f;
        // Where the shaft ends, not the point of the head; 0.3 is half the box's 0.6 width. At 256
        // it is about (194.5, 89.6), and the head's corners are fixed offsets from it.
        var tip = new SKPoint(w / 2f + MathF.Cos(a) * w * 0.3f, h / 2f + MathF.Sin(a) * h * 0.3f);
        using var head = new SKPath();
        head.MoveTo(tip.X + 34, tip.Y - 6); head.LineTo(tip.X - 18, tip.Y - 34); head.LineTo(tip.X - 10, tip.Y + 30); head.Close();
        using (var e = Stroke(edge, 8)) c.DrawPath(head, e);
        using (var f = Fill(color)) c.DrawPath(head, f);
        c.Restore();
    }

    private static void Cross(SKCanvas c, int w, int h, SKColor color, SKColor edge, bool mirror)
    {
        c.Save();
        // Flips the drawing top to bottom inside the same canvas: the translation applies to
        // points first, then the scale, so y becomes h - y. The shaft's start at 0.72 * h moves to
        // 0.28 * h.
        if (mirror) { c.Scale(1, -1); c.Translate(0, -h); }
        using var path = new SKPath();
        // The shaft ends at 0.74 * w, beyond the head's base at 0.7 * w, so the head painted later
        // covers its end.
        path.MoveTo(w * 0.16f, h * 0.72f); path.CubicTo(w * 0.45f, h * 0.72f, w * 0.5f, h * 0.3f, w * 0.74f, h * 0.3f);
        using (var o = Stroke(edge, 32)) c.DrawPath(path, o);
        using (var p = Stroke(color, 20)) c.DrawPath(path, p);
        using var head = new SKPath();
        head.MoveTo(w * 0.88f, h * 0.3f); head.LineTo(w * 0.7f, h * 0.16f); head.LineTo(w * 0.7f, h * 0.44f); head.Close();
        using (var e = Stroke(edge, 8)) c.DrawPath(head, e);
        using (var f = Fill(color)) c.DrawPath(head, f);
        c.Restore();
    }
}
