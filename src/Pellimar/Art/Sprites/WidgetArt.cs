/*
 * Registers the interface art shared by the widgets: buttons, popup and tooltip plates, icons and
 * light effects. ShopArt and TreasureArt call Register before adding their own pictures. The
 * larger buttons go through RegisterButton, which turns margins into a face and a border and
 * leaves the painting to Face; BtnSmall calls Face directly. Most other sprites are drawn in their
 * callbacks, with HalfBody, Heart and HexTile for shapes that need more steps. Coins and hearts
 * come from IconArt. Sprites registered without a size draw to the width and height their callback
 * receives.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// The shared interface art, drawn in code: button faces in green, blue and grey with their
/// pressed forms, the cream popup body with its blue title band, the round red close button,
/// the toast and loading plates, the spinner and the small vector icons of the widgets.
/// </summary>
public static class WidgetArt
{
    public const string BtnPrimary = "btn_primary", BtnPrimaryBlue = "btn_primary_blue", BtnSetBlue = "btn_set_blue",
        BtnSetGreen = "btn_set_green", BtnSmall = "btn_small", BtnGrey = "btn_grey",
        BtnPrimaryDown = "btn_primary_down", BtnGreyDown = "btn_grey_down";
    public const string PopBody = "pop_common_bg", PopTitleBand = "pop_title_band", BtnClose = "btn_close";
    public const string ToastBg = "img_toast_bg", LoadingBg = "img_loading_bg", LoadingIcon = "img_loading_icon";
    public const string IconCoin = "icon_coin", IconVideo = "icon_video", IconHeart = "icon_heart", IconHeartInfinite = "icon_heart_infinite",
        IconPlus = "icon_plus", IconShop = "icon_shop", IconHammer = "icon_hammer", IconGift = "icon_gift", IconStar = "icon_star";
    public const string RedDot = "img_red_dot";
    public const string PropCorner = "img_prop_corner", TopBarPill = "img_topbar_pill", BannerPlaceholder = "img_banner_placeholder";
    public const string TipsStrip = "img_tips_strip";
    public const string TipsBodyLeft = "img_tips_body_left", TipsBodyRight = "img_tips_body_right";
    public const string TipsBody = "img_tips_body", TipsTine = "img_tips_tine", TooltipsHammer = "img_tooltips_hammer", TooltipsMerge = "img_tooltips_merge";
    public const string LightOn = "img_light_on", LightOff = "img_light_off", LightRays = "img_light_rays", ScrollCard = "img_scroll_card";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        if (!Once.First()) return;
        // Background insets of the button table: the face fills the button, the margins hold the lip and shadow.
        RegisterButton(BtnPrimary, "#7ED957", "#3FAE2A", "#1F6E14", 57, 27, 14);
        // Shares its insets with BtnPrimary, as BtnGreyDown does with BtnGrey, so swapping to the
        // pressed sprite changes the colours without moving or resizing the face.
        RegisterButton(BtnPrimaryDown, "#6CC846", "#2F9420", "#1F6E14", 57, 27, 14);
        RegisterButton(BtnPrimaryBlue, "#4FA3FF", "#2A6FE0", "#17428F", 57, 27, 14);
        RegisterButton(BtnGrey, "#C9CED6", "#9AA1AC", "#5F6570", 57, 27, 14);
        RegisterButton(BtnGreyDown, "#B7BCC5", "#8A919C", "#5F6570", 57, 27, 14);
        RegisterButton(BtnSetBlue, "#4FA3FF", "#2A6FE0", "#17428F", 50, 35, 18);
        RegisterButton(BtnSetGreen, "#7ED957", "#3FAE2A", "#1F6E14", 64, 34, 18);
        // No margins here: the face fills the whole picture, unlike the buttons above. Its corners
        // of radius 44 fit within the 60 px border.
        SpriteRegistry.Register(BtnSmall, 256, 160, (c, w, h) => Face(c, new SKRect(0, 0, w, h), "#FFFFFF", "#E7EDF6", "#8A9BB5", 44, 14),
            new Vector4(60, 60, 60, 60));

        // The bottom margin of 30 px against 10 at the top holds the shadow. The lower corners end
        // 30 + 52 = 82 px up, which is why that border is larger, at 110, than the other three.
        SpriteRegistry.Register(PopBody, 320, 320, (c, w, h) =>
            Panel(c, new SKRect(18, 10, w - 18, h - 30), 52, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#E2C893"), 5, new SKColor(0, 0, 0, 110), 10, 12),
            new Vector4(90, 110, 90, 90));
        SpriteRegistry.Register(PopTitleBand, 320, 200, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 12), 44, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#1D4FA8"), 6, new SKColor(0, 0, 0, 70), 5, 5, gloss: true),
            new Vector4(70, 70, 70, 70));
        SpriteRegistry.Register(BtnClose, 192, 192, (c, w, h) =>
        {
            // The shadow has the disc's size but its centre is 10 px lower: 102 against 92 in a
            // 192 px picture.
            Shadow(c, new SKRect(16, 22, w - 16, h - 10), (w - 32) / 2f, 5, 6, new SKColor(0, 0, 0, 100));
            Circle(c, w / 2f, h / 2f - 4, w / 2f - 16, Hex("#FF6B5E"), Hex("#D92B2B"), Hex("#7E1010"), 9);
            using var gloss = Gradient(new SKRect(40, 24, w - 40, h / 2f), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
            c.DrawOval(new SKRect(44, 26, w - 44, h * 0.48f), gloss);
            using var p = Stroke(SKColors.White, 24);
            // The 4 px taken from y put the middle of the cross on the disc's centre, which is
            // itself raised by 4. The cross comes after the gloss so that it stays plain white.
            float a = w * 0.35f, b = w * 0.65f;
            c.DrawLine(a, a - 4, b, b - 4, p); c.DrawLine(b, a - 4, a, b - 4, p);
        });

        // The radius is half the plate's height, (160 - 24) / 2 = 68, so the ends are round. They
        // finish 8 + 68 = 76 px from each side, exactly at the border; a larger radius or margin
        // needs a larger border.
        SpriteRegistry.Register(ToastBg, 256, 160, (c, w, h) =>
            Panel(c, new SKRect(8, 8, w - 8, h - 16), (h - 24) / 2f, new SKColor(30, 42, 66, 235), new SKColor(14, 22, 40, 235), new SKColor(255, 255, 255, 60), 3, new SKColor(0, 0, 0, 90), 5, 6),
            new Vector4(76, 76, 76, 76));
        SpriteRegistry.Register(LoadingBg, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(10, 10, w - 10, h - 20), 48, new SKColor(30, 42, 66, 240), new SKColor(14, 22, 40, 240), new SKColor(255, 255, 255, 50), 3, new SKColor(0, 0, 0, 100), 6, 8),
            new Vector4(80, 90, 80, 80));
        SpriteRegistry.Register(LoadingIcon, (c, w, h) =>
        {
            // Twelve dots fading round the circle: reads as turning even in a still picture.
            for (int i = 0; i < 12; i++)
            {
                // Sine for x and minus cosine for y start the circle at the top and run clockwise.
                // Position divides by 12 so that the first and last dots do not coincide, while
                // alpha and size divide by 11 so that the last dot reaches the full values: dot 0
                // has alpha 60 and radius 10, dot 11 has alpha 255 and radius 18.
                float a = i / 12f * MathF.Tau;
                float r = 92, cx = w / 2f + MathF.Sin(a) * r, cy = h / 2f - MathF.Cos(a) * r;
                byte alpha = (byte)(60 + 195 * (i / 11f));
                using var p = Fill(new SKColor(255, 255, 255, alpha));
                c.DrawCircle(cx, cy, 10 + 8 * (i / 11f), p);
            }
        });

        SpriteRegistry.Register(IconCoin, (c, w, h) => IconArt.Coin(c, w / 2f, h / 2f, w / 2f - 12));
        SpriteRegistry.Register(IconVideo, (c, w, h) =>
        {
            Panel(c, new SKRect(24, 56, w - 24, h - 48), 30, Hex("#FFFFFF"), Hex("#DCE6F6"), Hex("#17428F"), 10, new SKColor(0, 0, 0, 70), 4, 4);
            using var tri = new SKPath();
            tri.MoveTo(w * 0.42f, h * 0.36f); tri.LineTo(w * 0.66f, h * 0.5f); tri.LineTo(w * 0.42f, h * 0.64f); tri.Close();
            using var tp = Fill(Hex("#2A6FE0"));
            c.DrawPath(tri, tp);
        });
        SpriteRegistry.Register(IconHeart, (c, w, h) => Heart(c, w, h));
        SpriteRegistry.Register(IconHeartInfinite, (c, w, h) =>
        {
            // A little larger than its box, like the plain heart.
            c.Save(); c.Scale(1.14f, 1.14f, w / 2f, h * 0.52f);
            IconArt.InfiniteHeart(c, w, h);
            c.Restore();
        });
        SpriteRegistry.Register(IconPlus, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 14, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#1F6E14"), 12);
            using var p = Stroke(SKColors.White, 34);
            c.DrawLine(w / 2f, h * 0.3f, w / 2f, h * 0.7f, p);
            c.DrawLine(w * 0.3f, h / 2f, w * 0.7f, h / 2f, p);
        });
        SpriteRegistry.Register(IconShop, (c, w, h) =>
        {
            using var handle = Stroke(Hex("#8E3A00"), 16);
            c.DrawArc(new SKRect(w * 0.33f, h * 0.12f, w * 0.67f, h * 0.5f), 180, 180, false, handle);
            Panel(c, new SKRect(36, 82, w - 36, h - 24), 30, Hex("#FFB347"), Hex("#F06A00"), Hex("#8E3A00"), 10, new SKColor(0, 0, 0, 80), 5, 5, gloss: true);
            using (var star = Star(w / 2f, h * 0.64f, 44, 19)) using (var sp = Fill(Hex("#FFF3B0"))) c.DrawPath(star, sp);
        });
        // Drawn separately from ShopArt.Hammer, with slightly different sizes and colours, so a
        // change to one does not reach the other.
        SpriteRegistry.Register(IconHammer, (c, w, h) =>
        {
            c.Save(); c.RotateDegrees(-35, w / 2f, h / 2f);
            Panel(c, new SKRect(w / 2f - 16, h * 0.34f, w / 2f + 16, h * 0.92f), 14, Hex("#D9A066"), Hex("#9C6431"), Hex("#5E3A18"), 6);
            Panel(c, new SKRect(w * 0.18f, h * 0.12f, w * 0.82f, h * 0.4f), 22, Hex("#C6D0DC"), Hex("#7B8796"), Hex("#3F4852"), 8, gloss: true);
            c.Restore();
        });
        SpriteRegistry.Register(IconGift, (c, w, h) =>
        {
            // The lid, drawn next, overlaps the box from y = 104 to 118, so no gap shows. The
            // ribbon starts at the lid's top and is h - 94 high, which brings it to h - 24, the
            // bottom of the box.
            Panel(c, new SKRect(40, 104, w - 40, h - 24), 18, Hex("#FF7AA8"), Hex("#E03468"), Hex("#8E1238"), 8);
            Panel(c, new SKRect(28, 70, w - 28, 118), 16, Hex("#FF9CBF"), Hex("#F04B7E"), Hex("#8E1238"), 8);
            using var rib = Fill(Hex("#FFD34D"));
            c.DrawRect(w / 2f - 16, 70, 32, h - 94, rib);
            using var bow = Stroke(Hex("#FFD34D"), 16);
            c.DrawOval(new SKRect(w / 2f - 70, 26, w / 2f - 6, 72), bow);
            c.DrawOval(new SKRect(w / 2f + 6, 26, w / 2f + 70, 72), bow);
        });
        SpriteRegistry.Register(IconStar, (c, w, h) =>
        {
            using var path = Star(w / 2f, h / 2f + 6, w / 2f - 14, w / 4.4f);
            using var p = Gradient(new SKRect(0, 0, w, h), Hex("#FFE680"), Hex("#F5A300"));
            using var o = Stroke(Hex("#B86E00"), 10);
            c.DrawPath(path, p); c.DrawPath(path, o);
        });

        SpriteRegistry.Register(RedDot, 96, 96, (c, w, h) => Circle(c, w / 2f, h / 2f, w / 2f - 6, Hex("#FF6B5E"), Hex("#E0262B"), SKColors.White, 8));
        SpriteRegistry.Register(PropCorner, (c, w, h) =>
            Circle(c, w / 2f, h / 2f, w / 2f - 10, Hex("#A46BFF"), Hex("#6A2BD9"), Hex("#3A0E86"), 12));
        // The radius is half the pill's height: 128 - 24 = 104 high, radius 52. The round ends
        // finish 6 + 52 = 58 px in, just inside the 60 px border.
        SpriteRegistry.Register(TopBarPill, 320, 128, (c, w, h) =>
            Panel(c, new SKRect(6, 10, w - 6, h - 14), (h - 24) / 2f, new SKColor(10, 30, 70, 170), new SKColor(10, 30, 70, 200), new SKColor(255, 255, 255, 90), 4),
            new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register(BannerPlaceholder, 256, 128, (c, w, h) =>
        {
            using (var bg = Gradient(new SKRect(0, 0, w, h), Hex("#E9EDF2"), Hex("#D5DBE3"))) c.DrawRect(0, 0, w, h, bg);
            using var line = Fill(Hex("#C3CAD4"));
            // The line is 4 px thick and lies inside the 8 px border, so it keeps its thickness
            // when the placeholder is stretched.
            c.DrawRect(0, 0, w, 4, line);
        }, new Vector4(8, 8, 8, 8));

        SpriteRegistry.Register(TipsBody, 256, 256, (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 14), 44, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#2A6FE0"), 6, new SKColor(0, 0, 0, 70), 4, 6),
            new Vector4(70, 70, 70, 70));
        // The bubble's two halves meet under the pointer: each is round on its outer side only.
        SpriteRegistry.Register(TipsBodyLeft, 256, 256, (c, w, h) => HalfBody(c, w, h, left: true), new Vector4(70, 70, 8, 70));
        SpriteRegistry.Register(TipsBodyRight, 256, 256, (c, w, h) => HalfBody(c, w, h, left: false), new Vector4(8, 70, 70, 70));
        SpriteRegistry.Register(TipsStrip, 64, 256, (c, w, h) =>
        {
            c.Save();
            c.ClipRect(new SKRect(0, 0, w, h));
            // The panel runs 200 px past both sides, far more than its radius of 44, so the clip
            // removes the corners and side rims and leaves a plain strip with a rim above and
            // below. The vertical box, colours and rim match TipsBody and the two halves, so they
            // line up side by side. The zero side borders let the whole width stretch.
            Panel(c, new SKRect(-200, 6, w + 200, h - 14), 44, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#2A6FE0"), 6, new SKColor(0, 0, 0, 70), 4, 6);
            c.Restore();
        }, new Vector4(0, 70, 0, 70));
        SpriteRegistry.Register(TipsTine, 96, 64, (c, w, h) =>
        {
            using var tri = new SKPath();
            tri.MoveTo(0, 6); tri.LineTo(w / 2f, h - 4); tri.LineTo(w, 6); tri.Close();
            using (var edge = Fill(Hex("#2A6FE0"))) c.DrawPath(tri, edge);
            using var inner = new SKPath();
            // The inner triangle starts 6 px above the outer one, so the blue shows along the two
            // slanted sides but not across the middle of the top, where the pointer joins the
            // bubble. Its fill is the bubble's lower colour.
            inner.MoveTo(9, 0); inner.LineTo(w / 2f, h - 14); inner.LineTo(w - 9, 0); inner.Close();
            using var body = Fill(Hex("#FBEED2"));
            c.DrawPath(inner, body);
        });
        SpriteRegistry.Register(TooltipsHammer, 320, 320, (c, w, h) =>
        {
            HexTile(c, w / 2f, h * 0.62f, 110, "#9FB3C8", "#6E859E");
            c.Save(); c.RotateDegrees(-35, w * 0.55f, h * 0.35f);
            Panel(c, new SKRect(w * 0.5f, h * 0.25f, w * 0.58f, h * 0.7f), 12, Hex("#D9A066"), Hex("#9C6431"), Hex("#5E3A18"), 5);
            Panel(c, new SKRect(w * 0.34f, h * 0.12f, w * 0.74f, h * 0.3f), 18, Hex("#C6D0DC"), Hex("#7B8796"), Hex("#3F4852"), 6, gloss: true);
            c.Restore();
        });
        SpriteRegistry.Register(TooltipsMerge, 320, 320, (c, w, h) =>
        {
            // The tiles overlap: at 320 px the centres are x = 96 and 224 with radius 80, so the
            // first ends at 176 and the second starts at 144 and covers it.
            HexTile(c, w * 0.3f, h * 0.55f, 80, "#7ED957", "#3FAE2A");
            HexTile(c, w * 0.7f, h * 0.55f, 80, "#7ED957", "#3FAE2A");
            using var arrow = Stroke(Hex("#2A6FE0"), 16);
            c.DrawLine(w * 0.42f, h * 0.25f, w * 0.58f, h * 0.25f, arrow);
            c.DrawLine(w * 0.52f, h * 0.19f, w * 0.58f, h * 0.25f, arrow);
            c.DrawLine(w * 0.52f, h * 0.31f, w * 0.58f, h * 0.25f, arrow);
        });
        SpriteRegistry.Register(LightOn, (c, w, h) =>
        {
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, new[] { new SKColor(255, 245, 180, 255), new SKColor(255, 220, 90, 0) }, SKShaderTileMode.Clamp) };
            c.DrawCircle(w / 2f, h / 2f, w / 2f, glow);
            // LightOff draws its bulb at the same place and radius, so switching between the two
            // sprites changes the glow and colours while the bulb stays still.
            Circle(c, w / 2f, h / 2f, w * 0.2f, Hex("#FFFFFF"), Hex("#FFE27A"));
        });
        SpriteRegistry.Register(LightOff, (c, w, h) => Circle(c, w / 2f, h / 2f, w * 0.2f, Hex("#D8C48A"), Hex("#A68E4F")));
        SpriteRegistry.Register(LightRays, 512, 512, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, new[] { new SKColor(255, 240, 170, 200), new SKColor(255, 240, 170, 0) }, SKShaderTileMode.Clamp) };
            for (int i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                // Each ray is 12 degrees wide and they start 30 degrees apart. The outer corners
                // lie a full width from the centre, twice the radius at which the gradient ends,
                // so the cut ends fall outside the picture.
                float a0 = i / 12f * MathF.Tau, a1 = a0 + MathF.Tau / 30f;
                ray.MoveTo(w / 2f, h / 2f);
                ray.LineTo(w / 2f + MathF.Cos(a0) * w, h / 2f + MathF.Sin(a0) * h);
                ray.LineTo(w / 2f + MathF.Cos(a1) * w, h / 2f + MathF.Sin(a1) * h);
                ray.Close();
                c.DrawPath(ray, p);
            }
        });
        SpriteRegistry.Register(ScrollCard, 256, 320, (c, w, h) =>
            Panel(c, new SKRect(10, 8, w - 10, h - 20), 40, Hex("#FFFFFF"), Hex("#EAF2FF"), Hex("#2A6FE0"), 6, new SKColor(0, 0, 0, 80), 6, 8, gloss: true),
            new Vector4(60, 70, 60, 60));
    }

    /// <summary>
    /// The three margins are the space between the picture's edges and the button face. All buttons
    /// made here share a 256 px square picture, a radius of 58 and a lip of 20.
    /// </summary>
    private static void RegisterButton(string name, string top, string bottom, string edge, int mTop, int mBottom, int mSide)
    {
        int w = 256, h = 256;
        // The border vector runs left, bottom, right, top, and each part is the margin plus enough
        // to hold the corner. For margins 57, 27 and 14 the face spans (14, 57) to (242, 229) and
        // the border is 84, 97, 84, 119, while the corners end at 72, 85, 72 and 115. A larger
        // radius needs larger additions here.
        SpriteRegistry.Register(name, w, h, (c, cw, ch) => Face(c, new SKRect(mSide, mTop, cw - mSide, ch - mBottom), top, bottom, edge, 58, 20),
            new Vector4(mSide + 70, mBottom + 70, mSide + 70, mTop + 62));
    }

    /// <summary>A button face: a darker lip under a gradient face with a gloss, a dark rim and a soft shadow.</summary>
    private static void Face(SKCanvas c, SKRect face, string top, string bottom, string edge, float radius, float lip)
    {
        // Shadow, full face in the edge colour, then the shorter upper face: each step covers part
        // of the one before, so the order matters.
        Shadow(c, face, radius, lip * 0.5f, 7, new SKColor(0, 0, 0, 80));
        using (var bp = Fill(Hex(edge))) c.DrawRoundRect(face, radius, radius, bp);
        // Stopping short by lip leaves a strip of the edge colour in view below. With a face
        // ending at 229 and a lip of 20, the upper part ends at 209.
        var upper = new SKRect(face.Left, face.Top, face.Right, face.Bottom - lip);
        Panel(c, upper, radius - 2, Hex(top), Hex(bottom), Hex(edge), 6, gloss: true);
    }

    private static void HalfBody(SKCanvas c, int w, int h, bool left)
    {
        // Drawn as a whole body twice as wide, clipped to one half, so the rim runs on at the seam.
        c.Save();
        c.ClipRect(new SKRect(0, 0, w, h));
        // At a width of 256 the left box spans 6 to 512 and the right one -256 to 250. The
        // unwanted corners are then far outside the clip, and the panel is straight where it meets
        // the seam. The vertical limits have to be the same in both, or the rims would not meet.
        var box = left ? new SKRect(6, 6, w * 2, h - 14) : new SKRect(-w, 6, w - 6, h - 14);
        Panel(c, box, 44, Hex("#FFF8E7"), Hex("#FBEED2"), Hex("#2A6FE0"), 6, new SKColor(0, 0, 0, 70), 4, 6);
        c.Restore();
    }

    private static void Heart(SKCanvas c, int w, int h)
    {
        // Drawn a little larger than its box so it matches the coin's weight on the bar.
        c.Save();
        // Scaling about a point just below the middle keeps the heart in place as it grows.
        // Anything within about 6% of the width from either side is pushed out of the picture, so
        // the shape needs that much margin.
        c.Scale(1.14f, 1.14f, w / 2f, h * 0.52f);
        IconArt.Heart(c, w, h);
        c.Restore();
    }

    private static void HexTile(SKCanvas c, float cx, float cy, float r, string top, string bottom)
    {
        using var path = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.Tau;
            // The 0.62 flattens the hexagon so that it reads as lying on a surface; it reaches r
            // to each side but about 0.54r up and down.
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r * 0.62f;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        using var side = Fill(Hex(bottom));
        // The same outline moved down by 0.22r, 24 px for a radius of 110, and painted before the
        // face, so just its lower edge shows as the tile's thickness. Restore has to come before
        // the face is drawn, or that would move down too.
        c.Save(); c.Translate(0, r * 0.22f); c.DrawPath(path, side); c.Restore();
        // The gradient box is the full 2r square, not the flattened shape, so the face takes the
        // middle part of the gradient and its front edge stays distinct from the side, which has
        // the plain bottom colour.
        using var p = Gradient(new SKRect(cx - r, cy - r, cx + r, cy + r), Hex(top), Hex(bottom));
        c.DrawPath(path, p);
    }
}
