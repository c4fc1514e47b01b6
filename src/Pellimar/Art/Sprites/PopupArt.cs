/*
 * Draws the popup pictures and chooses between supplied sprites and these drawings. Register
 * passes the Once gate, has WidgetArt register its art, then adds each picture to SpriteRegistry
 * under its key. Supplied and BoosterSprite call Register themselves, so a caller needs no setup
 * before using them. Both check that a supplied sprite is known before loading it, and turn to a
 * drawn picture if it is unknown or loads as null.
 */
using System.Numerics;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// Art of the result and reward popups, drawn in code: the multiplier bar's pill and its arrow,
/// the segment highlight, the booster pictures used when no booster sprite is supplied, and the
/// pointing hand of the challenge popup.
/// </summary>
public static class PopupArt
{
    public const string BarPill = "pop_bar_pill", BarArrow = "pop_bar_arrow", BarMask = "pop_bar_mask";
    public const string ToolHammer = "pop_tool_hammer", ToolSwap = "pop_tool_swap", ToolShuffle = "pop_tool_shuffle";
    public const string Hand = "pop_hand", Banner = "pop_banner", GoalScore = "pop_goal_score", Glow = "pop_glow";

    private static readonly ArtOnce Once = new();

    public static void Register()
    {
        // Supplied and BoosterSprite come through here on each call, so the early return matters
        // for more than start-up.
        if (!Once.First()) return;
        WidgetArt.Register();
        SpriteRegistry.Register(BarPill, 256, 128, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 8), 40, Hex("#FFFFFF"), Hex("#E9EEF5"), Hex("#1D4FA8"), 6, new SKColor(0, 0, 0, 60), 3, 3),
            new Vector4(48, 48, 48, 48));
        SpriteRegistry.Register(BarMask, 64, 64, (c, w, h) =>
        {
            using var p = Fill(new SKColor(20, 30, 60, 120));
            c.DrawRect(0, 0, w, h, p);
        });
        SpriteRegistry.Register(BarArrow, 128, 128, (c, w, h) =>
        {
            using var tri = new SKPath();
            tri.MoveTo(w * 0.15f, h * 0.12f); tri.LineTo(w * 0.85f, h * 0.12f); tri.LineTo(w * 0.5f, h * 0.9f); tri.Close();
            // The shadow is the same triangle moved down 5 units. Restore must come before the
            // fill, or the arrow would move with it.
            using (var sh = Fill(new SKColor(0, 0, 0, 80))) { c.Save(); c.Translate(0, 5); c.DrawPath(tri, sh); c.Restore(); }
            using (var fill = Gradient(new SKRect(0, 0, w, h), Hex("#FFE066"), Hex("#F08A00"))) c.DrawPath(tri, fill);
            using var o = Stroke(Hex("#8E4A00"), 7);
            c.DrawPath(tri, o);
        });
        SpriteRegistry.Register(Glow, (c, w, h) =>
        {
            using var p = new SKPaint { IsAntialias = true };
            // The gradient's radius equals the circle's, and its outer colour has alpha 0, so the
            // glow fades out fully at the rim and shows no hard edge.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f,
                new[] { new SKColor(255, 240, 160, 220), new SKColor(255, 220, 90, 0) }, SKShaderTileMode.Clamp);
            c.DrawCircle(w / 2f, h / 2f, w / 2f, p);
        });
        SpriteRegistry.Register(ToolHammer, (c, w, h) =>
        {
            c.Save(); c.RotateDegrees(-35, w / 2f, h / 2f);
            Panel(c, new SKRect(w / 2f - 18, h * 0.34f, w / 2f + 18, h * 0.92f), 14, Hex("#E2A86B"), Hex("#9C6431"), Hex("#5E3A18"), 6);
            // Painted after the handle, whose top at 0.34 * h lies under the head's lower edge at
            // 0.42 * h.
            Panel(c, new SKRect(w * 0.16f, h * 0.1f, w * 0.84f, h * 0.42f), 24, Hex("#FF8A5B"), Hex("#D0452A"), Hex("#6E1F10"), 8, gloss: true);
            c.Restore();
        });
        SpriteRegistry.Register(ToolSwap, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 16, Hex("#8FD0FF"), Hex("#2A6FE0"), Hex("#17428F"), 10);
            using var p = Stroke(SKColors.White, 20);
            c.DrawLine(w * 0.3f, h * 0.4f, w * 0.7f, h * 0.4f, p);
            c.DrawLine(w * 0.7f, h * 0.6f, w * 0.3f, h * 0.6f, p);
            using var f = Fill(SKColors.White);
            // The heads' bases lie at 0.62 * w and 0.38 * w, inside the line ends at 0.7 * w and
            // 0.3 * w, so shaft and head overlap. The upper arrow points right and the lower one
            // left.
            using (var a = new SKPath()) { a.MoveTo(w * 0.76f, h * 0.4f); a.LineTo(w * 0.62f, h * 0.3f); a.LineTo(w * 0.62f, h * 0.5f); a.Close(); c.DrawPath(a, f); }
            using (var b = new SKPath()) { b.MoveTo(w * 0.24f, h * 0.6f); b.LineTo(w * 0.38f, h * 0.5f); b.LineTo(w * 0.38f, h * 0.7f); b.Close(); c.DrawPath(b, f); }
        });
        SpriteRegistry.Register(ToolShuffle, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 16, Hex("#B8F08F"), Hex("#3FAE2A"), Hex("#1F6E14"), 10);
            using var p = Stroke(SKColors.White, 18);
            // The arc runs clockwise from 200 degrees through 250 degrees and ends at the bottom.
            // The arrowhead sits at its start, around (0.29 * w, 0.43 * h), so the arrow reads as
            // turning counter-clockwise.
            c.DrawArc(new SKRect(w * 0.28f, h * 0.28f, w * 0.72f, h * 0.72f), 200, 250, false, p);
            using var f = Fill(SKColors.White);
            using var a = new SKPath();
            a.MoveTo(w * 0.24f, h * 0.32f); a.LineTo(w * 0.42f, h * 0.36f); a.LineTo(w * 0.3f, h * 0.5f); a.Close();
            c.DrawPath(a, f);
        });
        SpriteRegistry.Register(GoalScore, (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 12, Hex("#FFE066"), Hex("#E09A00"), Hex("#A86B00"), 10);
            using var star = Star(w / 2f, h / 2f + 4, 70, 30);
            using var sp = Fill(Hex("#FFFFFF"));
            c.DrawPath(star, sp);
        });
        SpriteRegistry.Register(Banner, 512, 160, (c, w, h) =>
            Panel(c, new SKRect(8, 8, w - 8, h - 16), 40, Hex("#FF7A6B"), Hex("#D92B2B"), Hex("#7E1010"), 6, new SKColor(0, 0, 0, 90), 5, 6, gloss: true),
            new Vector4(70, 60, 70, 60));
        SpriteRegistry.Register(Hand, (c, w, h) =>
        {
            // A pointing hand: palm, folded fingers and the raised index finger.
            Panel(c, new SKRect(w * 0.42f, h * 0.08f, w * 0.6f, h * 0.6f), 24, Hex("#FFE2C6"), Hex("#F5B98A"), Hex("#8A4B22"), 7);
            // The palm starts at 0.42 * h and is painted over the finger, which reaches down to
            // 0.6 * h, so the finger seems to grow out of it.
            Panel(c, new SKRect(w * 0.26f, h * 0.42f, w * 0.78f, h * 0.9f), 50, Hex("#FFE2C6"), Hex("#F5B98A"), Hex("#8A4B22"), 7);
            using var crease = Stroke(Hex("#C47E4E"), 5);
            c.DrawLine(w * 0.36f, h * 0.58f, w * 0.7f, h * 0.58f, crease);
        });
    }

    /// <summary>The supplied sprite of that name, or the drawn fallback; a missing one logs nothing.</summary>
    public static Sprite? Supplied(string? name, string fallback)
    {
        // Makes sure the drawn fallback is registered before it may be asked for below.
        Register();
        // A null or empty name goes straight to the fallback. Otherwise the name must be known to
        // the sprite registry or to the current world's assets before a load is tried, which keeps
        // unknown names away from the loader.
        if (!string.IsNullOrEmpty(name) &&
            (SpriteRegistry.Contains(name) || Engine.Assets.AssetRegistry.Of(Engine.Core.World.Current).Has<Sprite>(name)))
        {
            var supplied = ResourcesManager.Instance.LoadUISprite(name);
            // A known name can still load as null, and then the fallback is used.
            if (supplied != null) return supplied;
        }
        return SpriteRegistry.Get(fallback);
    }

    /// <summary>The supplied booster sprite, or the drawn picture of that booster.</summary>
    public static Sprite? BoosterSprite(GEnum.Prop prop, string suppliedName)
    {
        // The drawn booster pictures must be registered before the lookup at the end.
        Register();
        // Supplied art wins; without it the drawn picture, and no missing-asset noise.
        if (SpriteRegistry.Contains(suppliedName) || Engine.Assets.AssetRegistry.Of(Engine.Core.World.Current).Has<Sprite>(suppliedName))
        {
            var supplied = ResourcesManager.Instance.LoadUISprite(suppliedName);
            if (supplied != null) return supplied;
        }
        // Switch gives the swap picture and Refresh the shuffle picture. Any other value gets the
        // hammer, so a newly added booster shows a hammer until it has its own case.
        return SpriteRegistry.Get(prop switch
        {
            GEnum.Prop.Switch => ToolSwap,
            GEnum.Prop.Refresh => ToolShuffle,
            _ => ToolHammer,
        });
    }
}
