/*
 * Covers the text widget from content to drawing: which string a record or key yields, how it
 * follows a language change, and how it is shrunk, cut, underlined, coloured and decorated. The
 * worlds are created with the small Texts table, so localized results are known. Fitting tests
 * measure strings with WidthAt and size their boxes from that, which keeps them independent of
 * exact glyph widths. The order of calls matters in many of them: font style and shrink type are
 * set first, then content, and only then is the fitted size or shown text read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// These tests change process-wide state such as LanguageService.Instance, so they share the
/// collection that keeps them from running alongside other world tests.
/// </summary>
[Collection("World")]
public class TextBaseTests
{
    private static readonly Dictionary<GLanguageKey, string> Texts = new()
    {
        [GLanguageKey.shop_title] = "Shop",
        [GLanguageKey.toast_no_coin] = "Level {0}",
        [GLanguageKey.toast_no_ad] = "{0} and {1}",
        [GLanguageKey.ad_loading] = "Loading",
    };

    /// <summary>
    /// The key is set to shop_title in every row, so "Shop" appears only when the literal is null
    /// or empty and the record falls through to the key.
    /// </summary>
    public static TheoryData<string?, string?, string> Records => new()
    {
        { "12", "x{0}", "x12" },   // a literal becomes {0} of the format
        { "12", null, "12" },      // a literal alone wins over the key
        { null, null, "Shop" },    // neither: the key
        { "", null, "Shop" },      // an empty literal counts as none
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TextRecordRule(string? literal, string? format, string shown)
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(800, 200));
        var data = new TextBase.TextData { Text = literal, TextFormat = format, GLanguageKey = GLanguageKey.shop_title };
        t.LocalizationText(data);
        Assert.Equal(shown, t.Text);
        // Text is the stored string and ShownText the one put on screen; without shrinking the two
        // must agree.
        Assert.Equal(shown, t.ShownText);
    }

    /// <summary>
    /// The format can be a key or a plain string, and so can the argument. Numbers must reach the
    /// formatter as numbers: turned into a string first, 12345 would ignore N0 and show without its
    /// separator.
    /// </summary>
    [Theory]
    [InlineData(GLanguageKey.toast_no_coin, 5, "Level 5")]
    [InlineData("{0:N0} coins", 12345, "12,345 coins")]          // numbers stay numbers
    [InlineData("{0}!", GLanguageKey.shop_title, "Shop!")]       // key arguments become their texts
    public void FormatsResolveKeysAndKeepNumbers(object format, object arg, string shown)
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(800, 200));
        t.LocalizationText(format, arg);
        Assert.Equal(shown, t.Text);
    }

    /// <summary>
    /// The text for this key needs two arguments and gets one, which string.Format rejects with an
    /// exception. The widget has to survive that, show the raw format and name the key in the log
    /// so the bad call can be found.
    /// </summary>
    [Fact]
    public void AFormatWithTooFewArgumentsShowsTheFormatAndLogsTheKey()
    {
        using var w = new WidgetWorld(Texts);
        using var log = new LogCapture();
        var t = w.Text("T", new Vector2(800, 200));
        t.LocalizationText(GLanguageKey.toast_no_ad, "one");
        Assert.Equal("{0} and {1}", t.Text);
        Assert.Contains(log.Texts, l => l.Contains("toast_no_ad", StringComparison.Ordinal));
        t.LocalizationText("plain {0}", null);   // no array at all: no crash either
        Assert.Equal("plain {0}", t.Text);
    }

    /// <summary>
    /// Covers four cases: a visible keyed text, a keyed text under an inactive parent, a pure
    /// literal, and a keyed text whose content was overwritten. The refresh must reach the inactive
    /// one too, or it would show the old language when opened later.
    /// </summary>
    [Fact]
    public void ALanguageChangeReachesEveryTextAndLiteralsStay()
    {
        using var w = new WidgetWorld(Texts);
        var shown = w.Text("Shown", new Vector2(800, 200));
        shown.LocalizationText(GLanguageKey.shop_title);
        var hiddenParent = w.Rect("Hidden", new Vector2(800, 800)).SceneObject;
        hiddenParent.SetActive(false);
        var hidden = w.Text("Inner", new Vector2(800, 200), parent: hiddenParent);
        hidden.LocalizationText(GLanguageKey.toast_no_coin, 3);
        var literal = w.Text("Literal", new Vector2(800, 200));
        literal.RefreshTextContent("Pellimar");
        var overwritten = w.Text("Overwritten", new Vector2(800, 200));
        overwritten.LocalizationText(GLanguageKey.shop_title);
        // Writes over the visible content only. The key stored by the call before it survives,
        // which is why the refresh brings back the translated title and not "temporary".
        overwritten.RefreshTextContent("temporary");

        var fr = new Dictionary<GLanguageKey, string>(Texts) { [GLanguageKey.shop_title] = "Boutique", [GLanguageKey.toast_no_coin] = "Niveau {0}" };
        // The French lines must be registered before the language is switched and refreshed,
        // because the refresh takes its strings from them. The copy of Texts keeps the other keys
        // filled.
        w.Registry.RegisterText(LanguageService.FilePrefix + "fr", WidgetWorld.Lines(fr));
        LanguageService.Instance.CurrentLanguage = GLanguage.French;
        LanguageService.Instance.RefreshText();

        Assert.Equal("Boutique", shown.Text);
        // The argument 3 was stored along with the key, so the new format can be filled again
        // without the caller.
        Assert.Equal("Niveau 3", hidden.Text);
        Assert.Equal("Pellimar", literal.Text);
        Assert.Equal("Boutique", overwritten.Text);   // stored content comes back
    }

    /// <summary>One-line width of a text at a size.</summary>
    private static float WidthAt(WidgetWorld w, string text, float size)
    {
        // The probe box is far wider than the strings measured, and the object is destroyed
        // afterwards so it does not stay in the world under test.
        var probe = w.Rect("Probe", new Vector2(4000, 400)).SceneObject.AddComponent<Label>();
        probe.Font = "Poppins_Bold"; probe.FontSize = size; probe.Text = text;
        float width = probe.PreferredWidth;
        probe.SceneObject.Destroy();
        return width;
    }

    /// <summary>
    /// Two steps are checked: the size first drops from 100 to the style's minimum of 70, and only
    /// if the line is still too wide there is it cut and given an ellipsis.
    /// </summary>
    [Fact]
    public void BtnLargeTriesSeventyThenCutsWithAnEllipsis()
    {
        using var w = new WidgetWorld(Texts);
        const string text = "Claim reward";
        float w70 = WidthAt(w, text, 70), w100 = WidthAt(w, text, 100);

        // Halfway between the two measured widths, the line is too wide at 100 and fits at 70, so
        // it must shrink but not be cut.
        var fits = w.Text("Fits", new Vector2((w70 + w100) / 2, 95), FontType.BtnLarge);
        fits.RefreshShrinkType(TextShrinkType.ShrinkLine);
        fits.LocalizationText(new TextBase.TextData { Text = text });
        Assert.Equal(70, fits.FittedFontSize);
        Assert.Equal(text, fits.Text);

        // At 60 percent of the width needed at size 70, even the minimum size is too wide, which
        // forces the cut.
        var cut = w.Text("Cut", new Vector2(w70 * 0.6f, 95), FontType.BtnLarge);
        cut.RefreshShrinkType(TextShrinkType.ShrinkLine);
        cut.LocalizationText(new TextBase.TextData { Text = text });
        Assert.Equal(70, cut.FittedFontSize);
        Assert.EndsWith(ShrinkText.Ellipsis, cut.Text);
        // What remains without the ellipsis must be a plain prefix of the source string.
        Assert.StartsWith(cut.Text[..^ShrinkText.Ellipsis.Length], text);
        Assert.Equal(cut.Text.Length, cut.GetVisibleCharacterCount(70));   // the ellipsis itself shows
        // Reading the layout again must neither restore the full string nor cut the already cut
        // one a second time.
        _ = cut.Layout;
        Assert.EndsWith(ShrinkText.Ellipsis, cut.Text);   // the cut form stays until new content

        cut.LocalizationText(new TextBase.TextData { Text = "OK" });
        Assert.Equal("OK", cut.Text);   // new content starts from the full size again, uncut
        Assert.Equal(70, cut.FittedFontSize);   // the box is too low for one line at 100
    }

    /// <summary>
    /// Sharing takes the smallest fitted size of the texts that use best fit and applies it to them
    /// all. Here a alone would stay at 100, but b needs 70, so both get 70.
    /// </summary>
    [Fact]
    public void TextsSharingASizeTakeTheSmallestAnyNeedsAndGiveItBackWithShorterContent()
    {
        using var w = new WidgetWorld(Texts);
        const string longText = "Claim reward";
        float w70 = WidthAt(w, longText, 70), w100 = WidthAt(w, longText, 100);
        // The height of 130 leaves room for a line at 100, so width alone decides the size here.
        var box = new Vector2((w70 + w100) / 2, 130);
        var a = w.Text("A", box, FontType.BtnLarge);
        var b = w.Text("B", box, FontType.BtnLarge);
        var plain = w.Text("Plain", box, FontType.BtnLarge);   // best fit off: keeps its size
        foreach (var t in new[] { a, b }) t.RefreshShrinkType(TextShrinkType.ShrinkLine);
        a.RefreshTextContent("OK");
        b.RefreshTextContent(longText);
        plain.RefreshTextContent("OK");

        // A text without best fit neither shrinks with the others nor holds them back, and a null
        // entry is skipped, so callers may pass optional labels.
        ShrinkText.ShareFittedSize(a, b, plain, null);
        Assert.Equal(70, b.FittedFontSize);
        Assert.Equal(70, a.FittedFontSize);
        Assert.Equal(100, plain.FittedFontSize);
        Assert.Equal(longText, b.Text);

        b.RefreshTextContent("Go");
        // The size has to be worked out from the full size again. Starting from the 70 left by the
        // previous sharing, neither text could grow back.
        ShrinkText.ShareFittedSize(a, b);
        Assert.Equal(100, a.FittedFontSize);
        Assert.Equal(100, b.FittedFontSize);
    }

    /// <summary>
    /// An exception among the styles: its best-fit minimum is 40, yet under ShrinkLine the size
    /// stays at 56 and an overlong line goes straight to the ellipsis.
    /// </summary>
    [Fact]
    public void TextSmallMedNeverShrinksAndIsCutAtItsSize()
    {
        using var w = new WidgetWorld(Texts);
        const string text = "A long description that cannot fit";
        var t = w.Text("T", new Vector2(WidthAt(w, text, 56) * 0.5f, 70), FontType.TextSmallMed);
        t.RefreshShrinkType(TextShrinkType.ShrinkLine);
        t.RefreshTextContent(text);
        Assert.Equal(56, t.FittedFontSize);
        Assert.EndsWith(ShrinkText.Ellipsis, t.Text);
        Assert.Equal(t.Text.Length, t.GetVisibleCharacterCount(56));
    }

    /// <summary>
    /// No shrink type is set, so the overlong string keeps both its size and its full content.
    /// </summary>
    [Fact]
    public void BestFitOffLeavesTheSizeAlone()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(100, 60), FontType.BtnLarge);
        t.RefreshTextContent("Far too long for the box");
        Assert.Equal(100, t.FittedFontSize);
        Assert.Equal("Far too long for the box", t.Text);
    }

    /// <summary>
    /// The line follows the text and not the box. A text of width 200 in the 500 box has its centre
    /// 150 from the middle, to the left or right depending on the anchor, and 0 when centred; side
    /// carries that sign.
    /// </summary>
    [Theory]
    [InlineData(AnchorType.MiddleLeft, -1)]
    [InlineData(AnchorType.UpperRight, 1)]
    [InlineData(AnchorType.MiddleCenter, 0)]
    public void UnderlineSitsUnderTheTextAndGoesWhenOff(AnchorType anchor, int side)
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("Link", new Vector2(500, 120), FontType.TextSmall);
        t.RefreshTextAnchor(anchor);
        t.RefreshTextContent("Privacy");
        t.RefreshUnderLine(true);
        var line = t.UnderLineImg!;
        float width = t.PreferredWidth;
        // Rules out an empty or box-filling text, for which the three anchors would give the same
        // position.
        Assert.True(width is > 0 and < 500);
        Assert.Equal(side * (500 - width) / 2f, line.Transform.LocalPosition.X, 2);
        // The drop below the middle is 0.6 of the font size, 36 at size 60.
        Assert.Equal(-0.6f * 60, line.Transform.LocalPosition.Y, 2);
        Assert.Equal(width, line.RectTransform.SizeDelta.X, 2);
        Assert.Equal(4.8f, line.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(t.Color, line.Color);

        t.RefreshUnderLine(false);
        // Switching off must remove the child object itself; a later lookup by name would
        // otherwise still find it.
        Assert.Null(t.Transform.Find(TextBase.UnderLineName));
    }

    /// <summary>
    /// The underline must use the width at the fitted size. Taken at the design size of 48 it would
    /// stick out past the drawn text.
    /// </summary>
    [Fact]
    public void TheUnderlineOfAShrunkTextIsAsWideAsTheTextDrawn()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("Link", new Vector2(300, 90), FontType.TextExtraSmall);
        t.RefreshShrinkType(TextShrinkType.ShrinkLine);
        // Overrides the style's minimum of 34. It has to follow the font style and come before the
        // content, so that the fit is made with 33.
        t.BestFitMinSize = 33;
        t.RefreshTextContent("Confidentialité");
        t.RefreshUnderLine(true);

        Assert.Equal(33, t.FittedFontSize);
        Assert.Equal(t.PreferredWidth, t.UnderLineImg!.RectTransform.SizeDelta.X, 2);
        Assert.True(t.UnderLineImg.RectTransform.SizeDelta.X < 300);
    }

    /// <summary>
    /// Without a font there is no width to measure, so no line is made, but the request is
    /// remembered and carried out once a font and content arrive.
    /// </summary>
    [Fact]
    public void AnUnderlineWithoutAFontTriesAgainLater()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Rect("Bare", new Vector2(500, 120)).SceneObject.AddComponent<TextBase>();
        t.Font = null;
        t.RefreshUnderLine(true);
        Assert.Null(t.UnderLineImg);
        t.RefreshFontType(FontType.TextSmall);
        t.RefreshTextContent("Terms");
        Assert.NotNull(t.UnderLineImg);
    }

    /// <summary>
    /// The check runs a short while after the content is set: at 0.05 seconds the scale is still 1,
    /// by 0.15 it is 0.7. "Shop" itself is short; it is the box of 600 that exceeds the guard of
    /// 500.
    /// </summary>
    [Fact]
    public void ALinkWiderThanItsGuardShrinksOnceAndStays()
    {
        using var w = new WidgetWorld(Texts);
        var link = w.Rect("Link", new Vector2(600, 100)).SceneObject.AddComponent<TextBaseLine>();
        link.RefreshFontType(FontType.TextSmall);
        link.RefreshMaxWidth(500);
        link.LocalizationText(GLanguageKey.shop_title);
        w.Host.RunSeconds(0.05f);
        Assert.Equal(Vector3.One, link.Transform.LocalScale);
        w.Host.RunSeconds(0.1f);
        Assert.Equal(new Vector3(0.7f), link.Transform.LocalScale);
        // The link is now well inside its guard, yet the scale must neither return to 1 nor be
        // reduced a second time to 0.49.
        link.RectTransform.SizeDelta = new Vector2(300, 100);
        link.LocalizationText(GLanguageKey.ad_loading);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(new Vector3(0.7f), link.Transform.LocalScale);
    }

    /// <summary>
    /// The minimum is 70 percent of the size, rounded up: 48 gives 33.6 and so 34, and 56 gives
    /// 39.2 and so 40. The design size also serves as the best-fit maximum.
    /// </summary>
    [Theory]
    [InlineData(FontType.TextLarge, 80, 56)]
    [InlineData(FontType.TextSmall, 60, 42)]
    [InlineData(FontType.TextSmallMed, 56, 40)]
    [InlineData(FontType.TextExtraSmall, 48, 34)]
    [InlineData(FontType.TitleLarge, 72, 51)]
    [InlineData(FontType.TitleExtraLarge, 120, 84)]
    [InlineData(FontType.Number, 300, 210)]
    [InlineData(FontType.BtnLarge, 100, 70)]
    [InlineData(FontType.TextSmall42, 42, 30)]
    [InlineData(FontType.TextLarge140, 140, 98)]
    public void FontStylesGiveSizeAndBestFitMinimum(FontType type, int size, int min)
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200), type);
        Assert.Equal(size, t.DesignFontSize);
        Assert.Equal(size, t.BestFitMaxSize);
        Assert.Equal(min, t.BestFitMinSize);
        Assert.Equal("Poppins", t.Font);
        Assert.Equal(FontWeight.Bold, t.FontWeight);
    }

    /// <summary>
    /// Starting from Number makes the fallback visible, since the style has to change to reach
    /// TextLarge. The known name afterwards shows that a failed lookup does not block later ones.
    /// </summary>
    [Fact]
    public void UnknownFontStyleNamesFallBackToTextLarge()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200), FontType.Number);
        t.RefreshFontType("NoSuchStyle");
        Assert.Equal(FontType.TextLarge, t.FontStyleType);
        t.RefreshFontType("BtnLarge");
        Assert.Equal(100, t.DesignFontSize);
    }

    /// <summary>
    /// In these rows the count is the distance along one axis plus 2, whatever the sign, as in 4
    /// giving 6. A zero distance is its own case and gives 1.
    /// </summary>
    [Theory]
    [InlineData(-4, -4, 6)]
    [InlineData(-5, -5, 7)]
    [InlineData(-2, -2, 4)]
    [InlineData(0, 0, 1)]
    public void OutlineCopiesGrowWithTheDistance(int x, int y, int copies)
    {
        Assert.Equal(copies, TestOutline.RepeatFor(new Vector2(x, y)));
    }

    /// <summary>
    /// Setting an effect a second time must update the existing component and not stack another
    /// one, and removal must match the exact type, because other effects can derive from Shadow.
    /// </summary>
    [Fact]
    public void EffectsAreReusedAndRemovedByExactType()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200), FontType.BtnLarge);
        var outlineShadow = t.SceneObject.AddComponent<CustomShadow>();   // a subclass stays untouched
        t.RefreshOutLine(OutlineEffectType.effect_outline_btn_green);
        // Replaces the green style set just before; the values asserted below belong to this
        // second one.
        t.RefreshOutLine(OutlineEffectType.effect_outline_title);
        t.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        t.RefreshGradient(GradientEffectType.gradient);
        var outline = Assert.Single(t.SceneObject.GetComponents<TestOutline>());
        Assert.Equal(new Vector2(-5, -5), outline.EffectDistance);
        Assert.Equal(Engine.Color.Html("#303037"), outline.EffectColor);
        Assert.Equal(outline.EffectColor, outline.GradualColor);
        // The lookup by Shadow also returns subclasses such as CustomShadow, so the exact type is
        // filtered out by hand.
        var shadow = t.SceneObject.GetComponents<Shadow>().Single(s => s.GetType() == typeof(Shadow));
        Assert.Equal(new Vector2(0, -4), shadow.EffectDistance);
        var gradient = Assert.Single(t.SceneObject.GetComponents<FontGradient>());
        Assert.Equal(Engine.Color.Html("#FFF7C5"), gradient.bottomColor);

        t.RefreshOutLine(OutlineEffectType.none);
        t.RefreshShadow(ShadowEffectType.none);
        t.RefreshGradient(GradientEffectType.none);
        // No frame has run since the removal, so a removed effect has to vanish from lookups at
        // once, even if its destruction is completed later.
        Assert.Empty(t.SceneObject.GetComponents<TestOutline>());
        Assert.Empty(t.SceneObject.GetComponents<FontGradient>());
        Assert.Same(outlineShadow, Assert.Single(t.SceneObject.GetComponents<Shadow>()));
    }

    /// <summary>
    /// Destruction is only finished at the end of a frame. If the second set call reused the
    /// component already marked for removal, the effect would disappear with it, so a new one must
    /// be created.
    /// </summary>
    [Fact]
    public void AnEffectTakenOffAndPutBackInOneFrameStays()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200), FontType.BtnLarge);
        t.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        t.RefreshGradient(GradientEffectType.gradient);
        w.Host.RunFrames(1);
        var oldShadow = Assert.Single(t.SceneObject.GetComponents<Shadow>());
        // Removed and set again before the frame ends: the removed one goes, a fresh one stays.
        t.RefreshShadow(ShadowEffectType.none);
        t.RefreshGradient(GradientEffectType.none);
        t.RefreshShadow(ShadowEffectType.effect_shadow_btn_red);
        t.RefreshGradient(GradientEffectType.gradient);
        w.Host.RunFrames(2);
        var shadow = Assert.Single(t.SceneObject.GetComponents<Shadow>());
        Assert.NotSame(oldShadow, shadow);
        Assert.True(shadow.IsActiveAndEnabled);
        Assert.True(oldShadow.IsDestroyed);
        // Looks at the raw component list as well, to show that the old shadow is really gone and
        // not just left out of the lookup.
        Assert.Single(t.SceneObject.Components.OfType<Shadow>());
        Assert.True(Assert.Single(t.SceneObject.GetComponents<FontGradient>()).IsActiveAndEnabled);
    }

    /// <summary>
    /// Text and image resolve a colour style to the same value. None means "leave as is", so it
    /// must not reset the colour to a default.
    /// </summary>
    [Theory]
    [InlineData(ColorType.Text_bule, "#184882")]
    [InlineData(ColorType.Placeholder, "#B79E6D")]
    public void ColoursComeFromTheTableAndNoneKeepsTheColour(ColorType type, string html)
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200));
        var img = w.Rect("I", new Vector2(10, 10)).SceneObject.AddComponent<ImgBase>();
        t.RefreshColor(type);
        img.RefreshColor(type);
        Assert.Equal(Engine.Color.Html(html), t.Color);
        Assert.Equal(Engine.Color.Html(html), img.Color);
        t.RefreshColor(ColorType.None);
        img.RefreshColor(ColorType.None);
        Assert.Equal(Engine.Color.Html(html), t.Color);
        Assert.Equal(Engine.Color.Html(html), img.Color);
    }

    /// <summary>
    /// The colour is changed by hand after the style was set, so the copy could show white or the
    /// style's colour. The style is copied with the object and applied again when the copy wakes,
    /// so #333333 wins over white.
    /// </summary>
    [Fact]
    public void ACopyWakesWithItsColourStyle()
    {
        using var w = new WidgetWorld(Texts);
        var t = w.Text("T", new Vector2(400, 200));
        t.RefreshColor(ColorType.Text_dark);
        t.Color = Engine.Color.White;
        var copy = Engine.Assets.SceneCloner.Clone(t.SceneObject).GetComponent<TextBase>()!;
        Assert.Equal(ColorType.Text_dark, copy.ColorStyle);
        Assert.Equal(Engine.Color.Html("#333333"), copy.Color);
    }
}
