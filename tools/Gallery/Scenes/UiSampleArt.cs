/*
 * Supplies the interface scenes with named sprites and with short builders for rectangles, images,
 * labels and buttons. Register describes each sprite as a painting function, with stretch borders
 * for those that are sliced, and then has the registry build them; it must run before Img, which
 * looks the sprites up by name. The builders stack on Rect: Img and Text add a component to an
 * existing rectangle, StretchText makes a child that fills its parent, and MakeButton combines
 * them.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Gallery.Scenes;

/// <summary>
/// Neutral sample art and builders for the interface gallery scenes: panels, buttons, a close
/// button, toggles, fields and two small icons, drawn with the toolkit's painter.
/// </summary>
internal static class UiSampleArt
{
    private static bool _registered;

    public static void Register()
    {
        // Several scenes call Register, so repeated calls return here and the sprites are
        // registered once per process.
        if (_registered) return;
        _registered = true;
        var slice = new Vector4(72, 72, 72, 72);
        // The bitmap keeps a margin around the shape, larger at the bottom, for the shadow. Margin
        // plus corner radius, 14 + 48 = 62 at the sides and 22 + 48 = 70 at the bottom, stays
        // under the border of 72, so the round corners are not stretched.
        SpriteRegistry.Register("ui_panel", (c, w, h) =>
            Panel(c, new SKRect(14, 8, w - 14, h - 22), 48, Hex("#FFF8E7"), Hex("#FBEBCB"), Hex("#E6CFA0"), 4, new SKColor(0, 0, 0, 90), 8, 8), slice);
        SpriteRegistry.Register("ui_band", (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 10), 40, Hex("#5CB2FF"), Hex("#2A6FE0"), Hex("#1D4FA8"), 5, new SKColor(0, 0, 0, 60), 4, 4, gloss: true), new Vector4(64, 64, 64, 64));
        SpriteRegistry.Register("ui_btn_green", (c, w, h) => Button(c, w, h, "#7ED957", "#3FAE2A", "#2A7A1B"), new Vector4(72, 80, 72, 72));
        SpriteRegistry.Register("ui_btn_blue", (c, w, h) => Button(c, w, h, "#4FA3FF", "#2A6FE0", "#1B4C9E"), new Vector4(72, 80, 72, 72));
        SpriteRegistry.Register("ui_btn_grey", (c, w, h) => Button(c, w, h, "#C9CED6", "#9AA1AC", "#6E7480"), new Vector4(72, 80, 72, 72));
        SpriteRegistry.Register("ui_btn_green_down", (c, w, h) => Button(c, w, h, "#6CC846", "#2F9420", "#2A7A1B"), new Vector4(72, 80, 72, 72));
        SpriteRegistry.Register("ui_field", (c, w, h) =>
            Panel(c, new SKRect(6, 6, w - 6, h - 6), 36, SKColors.White, Hex("#F4F7FB"), Hex("#B9C7D9"), 5), new Vector4(56, 56, 56, 56));
        // With a height of 128 the radius is (128 - 8) / 2 = 60, half the height of the shape,
        // which gives fully round ends. The borders of 62 leave 128 - 124 = 4 pixels of height to
        // stretch.
        SpriteRegistry.Register("ui_track", 256, 128, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f, Hex("#D9CDB2"), Hex("#E8DFCB")), new Vector4(62, 62, 62, 62));
        SpriteRegistry.Register("ui_fill", 256, 128, (c, w, h) =>
            Panel(c, new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f, Hex("#FFD34D"), Hex("#F29F05"), null, 0, null, 0, 0, gloss: true), new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register("ui_toggle_on", 256, 128, (c, w, h) => Panel(c, new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f, Hex("#7ED957"), Hex("#3FAE2A"), Hex("#2A7A1B"), 4), new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register("ui_toggle_off", 256, 128, (c, w, h) => Panel(c, new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f, Hex("#B8BEC8"), Hex("#969DAA"), Hex("#6E7480"), 4), new Vector4(60, 60, 60, 60));
        SpriteRegistry.Register("ui_knob", (c, w, h) =>
        {
            Shadow(c, new SKRect(24, 24, w - 24, h - 24), (w - 48) / 2f, 8, 8, new SKColor(0, 0, 0, 80));
            Circle(c, w / 2f, h / 2f, w / 2f - 24, SKColors.White, Hex("#E3E8EF"), Hex("#C5CCD6"), 5);
        });
        SpriteRegistry.Register("ui_close", (c, w, h) =>
        {
            // The shadow's box is centred 4 below the middle and the disc 4 above it, so the
            // shadow shows beneath. The cross uses the same -4 to stay centred on the disc.
            Shadow(c, new SKRect(20, 24, w - 20, h - 16), (w - 40) / 2f, 6, 6, new SKColor(0, 0, 0, 90));
            Circle(c, w / 2f, h / 2f - 4, w / 2f - 20, Hex("#FF6B5E"), Hex("#D92B2B"), Hex("#8E1414"), 8);
            using var p = Stroke(SKColors.White, 30);
            float a = w * 0.34f, b = w * 0.66f;
            c.DrawLine(a, a - 4, b, b - 4, p); c.DrawLine(b, a - 4, a, b - 4, p);
        });
        SpriteRegistry.Register("ui_coin", (c, w, h) =>
        {
            Circle(c, w / 2f, h / 2f, w / 2f - 12, Hex("#FFE066"), Hex("#E09A00"), Hex("#A86B00"), 10);
            using var ring = Stroke(Hex("#C98400"), 8);
            c.DrawCircle(w / 2f, h / 2f, w / 2f - 48, ring);
            using var hi = Fill(new SKColor(255, 255, 255, 150));
            c.DrawOval(new SKRect(w * 0.3f, h * 0.2f, w * 0.5f, h * 0.34f), hi);
        });
        SpriteRegistry.Register("ui_star", (c, w, h) =>
        {
            using var path = Star(w / 2f, h / 2f + 6, w / 2f - 14, w / 4.4f);
            using var p = Gradient(new SKRect(0, 0, w, h), Hex("#FFE680"), Hex("#F5A300"));
            using var o = Stroke(Hex("#B86E00"), 10);
            // Fill first, outline second, so the full width of the stroke remains visible.
            c.DrawPath(path, p); c.DrawPath(path, o);
        });
        // Plain white, so the colour handed to Img decides how it looks; the settings scene uses
        // it in two tints for its timer.
        SpriteRegistry.Register("ui_dot", (c, w, h) => { using var p = Fill(SKColors.White); c.DrawCircle(w / 2f, h / 2f, w / 2f - 2, p); });
        // Comes last, after all the painting functions have been registered.
        SpriteRegistry.Build();
    }

    /// <summary>
    /// Paints shadow, base and face in that order, each over the one before. The face ends 24 above
    /// the bottom edge and the base 8, so a 16-pixel strip of the edge colour stays visible as the
    /// lip. Labels on these sprites are raised to sit on the face.
    /// </summary>
    private static void Button(SKCanvas c, int w, int h, string top, string bottom, string edge)
    {
        // A darker base under the face gives the soft 3D lip.
        var baseBox = new SKRect(8, 20, w - 8, h - 8);
        Shadow(c, baseBox, 48, 6, 6, new SKColor(0, 0, 0, 70));
        using (var bp = Fill(Hex(edge))) c.DrawRoundRect(baseBox, 48, 48, bp);
        Panel(c, new SKRect(8, 8, w - 8, h - 24), 46, Hex(top), Hex(bottom), Hex(edge), 5, gloss: true);
    }

    // ---- builders ----

    public static RectTransform Rect(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        // The cast holds because the object was created with a RectTransform as its transform.
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    public static RectTransform Centered(string name, SceneObject parent, Vector2 pos, Vector2 size) => Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    public static Image Img(RectTransform rt, string sprite, Color? color = null, bool sliced = true)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.SpriteName = sprite;
        // Reads the sprite, so SpriteName has to be set first. A sprite that is missing or has no
        // border falls back to simple drawing, even when slicing was asked for.
        img.Type = sliced && img.Sprite?.HasBorder == true ? ImageType.Sliced : ImageType.Simple;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Label Text(RectTransform rt, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Color = color; l.Alignment = align;
        return l;
    }

    public static Label StretchText(SceneObject parent, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, float inset = 0)
    {
        var rt = Rect("Text", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Offsets point right and up, so the right inset is negative. Callers that later set
        // OffsetMin replace the left inset as well and must repeat it.
        rt.OffsetMin = new Vector2(inset, 0); rt.OffsetMax = new Vector2(-inset, 0);
        return Text(rt, text, size, color, align);
    }

    public static void TitleEffects(Label l, Color outline, float distance = 5)
    {
        var o = l.SceneObject.AddComponent<Outline>();
        o.EffectColor = outline; o.EffectDistance = new Vector2(-distance, -distance);
    }

    /// <summary>Button label styling: cream gradient, coloured outline and a drop shadow.</summary>
    public static void ButtonEffects(Label l, Color edge)
    {
        // As type arguments, Gradient and Shadow mean the text effect components; in the painting
        // code the same names call the painter's methods. Button has the same double use in this
        // class.
        var g = l.SceneObject.AddComponent<Gradient>(); g.TopColor = Color.White; g.BottomColor = Color.Html("#FFF7C5");
        var o = l.SceneObject.AddComponent<Outline>(); o.EffectColor = edge; o.EffectDistance = new Vector2(-4, -4);
        var s = l.SceneObject.AddComponent<Shadow>(); s.EffectColor = edge; s.EffectDistance = new Vector2(0, -4);
    }

    /// <summary>
    /// Returns the button so that the caller can add the pressed or disabled sprite, which sprite
    /// swapping needs and which is not set here.
    /// </summary>
    public static Button MakeButton(SceneObject parent, string name, string title, Vector2 pos, Vector2 size, string sprite, Color edge, float font = 80)
    {
        var rt = Centered(name, parent, pos, size);
        var img = Img(rt, sprite);
        var btn = rt.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Transition = Transition.SpriteSwap;
        var label = StretchText(rt.SceneObject, title, font, Color.White, TextAnchor.MiddleCenter, 40);
        // Repeats the left inset of 40 and lifts the bottom by 24, which moves the text up by 12
        // so it is centred on the face and not on the lip.
        label.RectTransform.OffsetMin = new Vector2(40, 24);
        // Lets long titles shrink to 70% of the requested size: 80 may go down to 56, and 64 to
        // 44.8.
        label.ResizeTextForBestFit = true; label.ResizeTextMinSize = font * 0.7f; label.ResizeTextMaxSize = font;
        ButtonEffects(label, edge);
        return btn;
    }

    public static Canvas ScreenCanvas(string name, int order) => Canvas.CreateScreenCanvas(name, order);

    /// <summary>
    /// An image without a sprite, stretched over the whole canvas as a black layer. Call it before
    /// adding the content that should stay bright.
    /// </summary>
    public static void Dimmer(Canvas canvas, float alpha = 0.6f)
    {
        var rt = Rect("Dim", canvas.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, alpha);
    }
}
