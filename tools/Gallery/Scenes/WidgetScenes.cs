/*
 * Holds the set-up and small building helpers that the widget scenes share, and a scene that shows
 * the text styles. Setup points storage at a temporary folder, starts the languages, sizes the
 * interface root, registers the templates and returns a fresh full-size layer. Scenes then add
 * cards and text lines to that layer, with positions in the 1080 by 2160 units Setup chose. Card
 * and Line lean on the registered templates, so Setup has to run first.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>Shared set-up of the widget scenes: a throw-away data folder, the languages, the interface root and the widget templates.</summary>
internal static class WidgetStage
{
    public static SceneObject Setup(GameHost host, bool backdrop = true)
    {
        // The process id keeps two galleries running at once from sharing saved data. Scenes
        // within one process do share the folder, and creating it again does no harm.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-gallery-widgets-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The folder is given to both the platform services and the world before the language
        // service starts, so code using either one ends up in the temporary folder and not in a
        // player's data.
        PlatformServices.Of(host.World).DataPath = folder;
        host.World.Set(new Engine.Storage.DataFolder(folder));
        LanguageService.Instance.Init();
        if (backdrop) host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        UIKit.Root.SetResolution(1080, 2160, 1f);
        UIKit.InitPointHolder();
        WidgetTemplates.EnsureRegistered(AssetRegistry.Of(host.World));
        // The layer root must exist by now, as the null-forgiving mark assumes. Each call creates
        // another Stage object, so call Setup once per Build.
        var layer = SceneObject.Create<RectTransform>("Stage", UIKit.Root.RTUILayerRoot!.SceneObject);
        layer.Layer = Layers.NameToLayer("UI");
        ((RectTransform)layer.Transform).Stretch();
        return layer;
    }

    /// <summary>A cream card with a blue title band, like every popup body.</summary>
    public static RectTransform Card(SceneObject parent, string title, Vector2 pos, Vector2 size)
    {
        var card = WidgetTemplates.Centered("Card", parent, pos, size);
        WidgetTemplates.Img(card, WidgetArt.PopBody, sliced: true);
        // The band stretches with the card's width less 56, which is 28 on each side, and its top
        // edge stands 26 above the card. On a card 960 wide it is 904 wide.
        var band = WidgetTemplates.Rect("Band", card.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 26), new Vector2(-56, 150), new Vector2(0.5f, 1));
        WidgetTemplates.Img(band, WidgetArt.PopTitleBand, sliced: true);
        var t = WidgetTemplates.Text(WidgetTemplates.Stretched("Title", band.SceneObject), FontType.TitleLarge, ColorType.Text_title);
        // Moves the left edge in by 40 and the lower edge up by 18, which shifts the title's box
        // within the band.
        t.RectTransform.OffsetMin = new Vector2(40, 18);
        t.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        t.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        t.RefreshTextContent(title);
        return card;
    }

    /// <summary>
    /// The position is that of the box's centre, relative to the parent's centre, while the text
    /// inside is left-aligned unless an anchor is passed. A caller lining up left edges must
    /// therefore allow for half the width.
    /// </summary>
    public static TextBase Line(SceneObject parent, string text, Vector2 pos, Vector2 size, FontType font, ColorType color, AnchorType anchor = AnchorType.MiddleLeft)
    {
        var t = WidgetTemplates.Text(WidgetTemplates.Centered("Text", parent, pos, size), font, color, anchor);
        t.RefreshTextContent(text);
        return t;
    }
}

public sealed class WidgetsTextScene : GalleryScene
{
    public override string Name => "widgets-text";
    public override string Description => "text styles: every size and colour row, outline, shadow and gradient, a cut text and an underlined link";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        var card = WidgetStage.Card(stage, "Text styles", new Vector2(0, 0), new Vector2(1020, 2080));
        var c = card.SceneObject;
        // Here y is the top edge of the next line. If the font sizes match the labels they add up
        // to 718, so the nine lines take 718 * 1.25 - 9 * 4 = 861.5 and end at -61.5, clear of the
        // swatches, whose top is at -100.
        float y = 800;
        foreach (var (font, label) in new[]
        {
            (FontType.TextLarge140, "Large 140"), (FontType.TitleExtraLarge, "Title 120"), (FontType.BtnLarge, "Button 100"),
            (FontType.TextLarge, "Text 80"), (FontType.TitleLarge, "Title 72"), (FontType.TextSmall, "Small 60"),
            (FontType.TextSmallMed, "Small 56"), (FontType.TextExtraSmall, "Extra small 48"), (FontType.TextSmall42, "Small 42"),
        })
        {
            // Each line gets a box 1.25 times its font size. For size 80 that is 100: the centre
            // goes 50 below y, and y then drops by 96, letting neighbouring boxes overlap by 4. A
            // font missing from the dictionary throws here.
            float h = UIConfig.TextInfoDic[font].FontSize * 1.25f;
            WidgetStage.Line(c, label, new Vector2(0, y - h / 2), new Vector2(900, h), font, ColorType.Text_bule);
            y -= h - 4;
        }
        var numberRow = WidgetStage.Line(c, "300", new Vector2(300, 580), new Vector2(440, 380), FontType.Number, ColorType.Text_bule, AnchorType.MiddleCenter);
        numberRow.RefreshOutLine(OutlineEffectType.effect_outline_title);
        numberRow.RefreshGradient(GradientEffectType.gradient);
        // Replaces the Text_bule colour that Line applied, so the gradient is shown over plain
        // white.
        numberRow.Color = Engine.Color.White;

        // One swatch per colour row.
        float x = -400;
        // Six swatches 160 apart run from -400 to 400, centred on the card, with 10 units between
        // their 150-wide boxes. A seventh would break the symmetry and run off the card's right
        // side.
        foreach (var color in new[] { ColorType.Text_title, ColorType.Text_bule, ColorType.Text_btn_green, ColorType.Btn_props, ColorType.Text_dark, ColorType.Placeholder })
        {
            var sw = WidgetStage.Line(c, "Aa", new Vector2(x, -150), new Vector2(150, 100), FontType.TextLarge, color, AnchorType.MiddleCenter);
            if (color == ColorType.Text_title) sw.RefreshOutLine(OutlineEffectType.effect_outline_title);
            x += 160;
        }

        var green = WidgetStage.Line(c, "Outline green", new Vector2(-220, -280), new Vector2(460, 110), FontType.TextLarge, ColorType.Text_title, AnchorType.MiddleCenter);
        green.RefreshShrinkType(TextShrinkType.ShrinkLine);
        green.RefreshOutLine(OutlineEffectType.effect_outline_btn_green);
        var red = WidgetStage.Line(c, "Red", new Vector2(270, -280), new Vector2(420, 110), FontType.TextLarge, ColorType.Text_title, AnchorType.MiddleCenter);
        red.RefreshOutLine(OutlineEffectType.effect_outline_btn_red);
        red.RefreshShadow(ShadowEffectType.effect_shadow_btn_red);
        var grad = WidgetStage.Line(c, "Gradient + shadow", new Vector2(0, -380), new Vector2(900, 120), FontType.TextLarge, ColorType.Text_title, AnchorType.MiddleCenter);
        grad.RefreshGradient(GradientEffectType.gradient);
        grad.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        grad.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);

        // Created empty so that the shrink mode is already set when the long text arrives; the
        // next sample is built the same way.
        var cut = WidgetStage.Line(c, "", new Vector2(0, -520), new Vector2(700, 100), FontType.TextSmallMed, ColorType.Text_dark, AnchorType.MiddleCenter);
        cut.RefreshShrinkType(TextShrinkType.ShrinkLine);
        cut.RefreshTextContent("This sentence is far too long for its little box");
        var fit = WidgetStage.Line(c, "", new Vector2(0, -640), new Vector2(640, 100), FontType.BtnLarge, ColorType.Text_btn_green, AnchorType.MiddleCenter);
        fit.RefreshShrinkType(TextShrinkType.ShrinkLine);
        fit.RefreshTextContent("Shrinks to 70");

        // Line makes a plain text, but the underline needs a TextBaseLine, so this one is put
        // together by hand, with its font, colour and underline set before its content.
        var linkRt = WidgetTemplates.Centered("Link", c, new Vector2(0, -790), new Vector2(700, 100));
        var link = linkRt.SceneObject.AddComponent<TextBaseLine>();
        link.RefreshFontType(FontType.TextSmall);
        link.RefreshColor(ColorType.Text_bule);
        link.RefreshUnderLine(true);
        link.RefreshTextContent("Privacy policy");
        var note = WidgetStage.Line(c, "Placeholder text colour", new Vector2(0, -920), new Vector2(800, 80), FontType.TextExtraSmall, ColorType.Placeholder, AnchorType.MiddleCenter);
        _ = note;
    }
}
