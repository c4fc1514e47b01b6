/*
 * Defines the shared text styles: enums as keys, small classes as values, and the UIConfig tables
 * that join them. Code that styles text looks up a colour, size, line spacing or effect by its
 * enum member and reads the entry found. Colours are kept as hex strings and become engine colours
 * only when ColorInfo.ToColor is called. The None and none members of the colour and effect enums
 * have no entry, so they must be handled before a lookup.
 */
namespace Pellimar;

public enum ColorType { None = 0, Text_title = 1, Text_bule = 2, Text_btn_green = 3, Btn_props = 4, Text_dark = 5, Placeholder = 6 }

public enum FontType
{
    TextLarge = 0, TextSmall = 1, TextSmallMed = 2, TextExtraSmall = 3, TitleLarge = 4, TitleExtraLarge = 5,
    Number = 6, BtnLarge = 7, TextSmall42 = 8, TextLarge140 = 9,
}

public enum FontStyle { Regular = 0, Medium = 1, Bold = 2, ExtraBold = 3 }

public enum LineSpace { Large = 0, Medium = 1, Small = 2 }

public enum TextShrinkType { None = 0, ShrinkLine = 1 }

/// <summary>Text alignment; the same numbering as the toolkit's.</summary>
public enum AnchorType
{
    /// <summary>
    /// Rows of three from the top, left to right: the value divided by 3 gives the row and the
    /// remainder the column, so MiddleRight = 5 is row 1, column 2. Reordering would break the
    /// match with the toolkit's numbers.
    /// </summary>
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum OutlineEffectType
{
    none = 0, effect_outline_btn_green = 1, effect_outline_btn_blue = 2, effect_outline_title = 3,
    effect_outline_btn_purple = 4, effect_outline_btn_red = 5,
}

public enum ShadowEffectType
{
    /// <summary>
    /// The numbers do not line up with OutlineEffectType, which has a title member in between: 4 is
    /// red here but purple there. Pair the two by name and never by casting.
    /// </summary>
    none = 0, effect_shadow_btn_green = 1, effect_shadow_btn_blue = 2, effect_shadow_btn_purple = 3, effect_shadow_btn_red = 4,
}

public enum GradientEffectType { none = 0, gradient = 1 }

public static class FontNameDefine
{
    public const string MainFontName = "Poppins";
}

/// <summary>A colour as six hex digits (rrggbb, no '#') and an alpha.</summary>
public sealed partial class ColorInfo
{
    public string HtmlString = "";
    public float Alpha = 1f;

    public ColorInfo() { }
    public ColorInfo(string html, float alpha = 1f) { HtmlString = html; Alpha = alpha; }

    /// <summary>
    /// Converts anew on each call, so a later change to either field shows up in the next result.
    /// </summary>
    public Engine.Color ToColor() => Util.ColorHtmlString(HtmlString, Alpha);
}

/// <summary>One size style: family, size and weight (the effect columns are kept but never read).</summary>
public sealed partial class FontInfo
{
    public string FontName = FontNameDefine.MainFontName;
    /// <summary>
    /// BestFitMinSize is worked out from this on each read: 42 gives 29.4, rounded up to 30. The
    /// parameterless constructor leaves it at 0, which makes the minimum 0 as well.
    /// </summary>
    public int FontSize;
    /// <summary>
    /// Bold is the weight of all entries in TextInfoDic, since they set only a size. The enum's own
    /// zero value would be Regular.
    /// </summary>
    public FontStyle FontStyle = FontStyle.Bold;
    public bool IsGradient;
    public ColorInfo? GradientTopColor;
    public ColorInfo? GradientBottomColor;
    public bool IsOutline;
    public ColorInfo? OutlineColor;
    public int OutlineSize = 6;
    public bool IsShadow;
    public ColorInfo? ShadowColor;
    public int ShadowDistance;

    public FontInfo() { }
    public FontInfo(int size) { FontSize = size; }

    /// <summary>The smallest size best fit may use: ceiling of 0.7 × the size.</summary>
    public int BestFitMinSize => (int)MathF.Ceiling(FontSize * 0.7f);
}

public sealed partial class OutlineEffectInfo
{
    /// <summary>
    /// The constructor replaces this initial value, and the colour it builds from the hex string is
    /// fully opaque because no alpha is passed.
    /// </summary>
    public ColorInfo OutlineColor = new();
    public (int x, int y) OutlineSize;
    public OutlineEffectInfo(string html, int x, int y) { OutlineColor = new ColorInfo(html); OutlineSize = (x, y); }
}

public sealed partial class ShadowEffectInfo
{
    public ColorInfo ShadowColor = new();
    public (int x, int y) ShadowDistance;
    public ShadowEffectInfo(string html, int x, int y) { ShadowColor = new ColorInfo(html); ShadowDistance = (x, y); }
}

public sealed partial class GradientEffectInfo
{
    public ColorInfo GradientTopColor = new();
    public ColorInfo GradientBottomColor = new();
    public GradientEffectInfo(string top, string bottom) { GradientTopColor = new ColorInfo(top); GradientBottomColor = new ColorInfo(bottom); }
}

/// <summary>The shared interface styles: colours, sizes, line spacing and text effects. Built once, never changed.</summary>
public static partial class UIConfig
{
    /// <summary>
    /// ColorType.None has no entry, so indexing with it throws. As in the other tables, the entries
    /// are shared objects with writable fields and must be treated as read-only.
    /// </summary>
    public static readonly IReadOnlyDictionary<ColorType, ColorInfo> ColorInfoDic = new Dictionary<ColorType, ColorInfo>
    {
        [ColorType.Text_title] = new("ffffff"),
        [ColorType.Text_bule] = new("184882"),
        [ColorType.Text_btn_green] = new("084e00"),
        [ColorType.Btn_props] = new("1d2786"),
        [ColorType.Text_dark] = new("333333"),
        [ColorType.Placeholder] = new("b79e6d"),
    };

    /// <summary>
    /// Has an entry for each FontType. The names do not rank the sizes: TitleLarge is 72, below
    /// TextLarge at 80, and TextLarge140 is above TitleExtraLarge at 120.
    /// </summary>
    public static readonly IReadOnlyDictionary<FontType, FontInfo> TextInfoDic = new Dictionary<FontType, FontInfo>
    {
        [FontType.TextLarge] = new(80),
        [FontType.TextSmall] = new(60),
        [FontType.TextSmallMed] = new(56),
        [FontType.TextExtraSmall] = new(48),
        [FontType.TitleLarge] = new(72),
        [FontType.TitleExtraLarge] = new(120),
        [FontType.Number] = new(300),
        [FontType.BtnLarge] = new(100),
        [FontType.TextSmall42] = new(42),
        [FontType.TextLarge140] = new(140),
    };

    /// <summary>
    /// The values fall as the enum numbers rise, from 1.2 for Large (0) to 0.7 for Small (2).
    /// </summary>
    public static readonly IReadOnlyDictionary<LineSpace, float> LineSpaceDic = new Dictionary<LineSpace, float>
    {
        [LineSpace.Large] = 1.2f,
        [LineSpace.Medium] = 0.75f,
        [LineSpace.Small] = 0.7f,
    };

    /// <summary>
    /// Each button outline has the same colour as the shadow of that name in ShadowEffectDict, so a
    /// recolour should touch both. The title outline has no shadow partner.
    /// </summary>
    public static readonly IReadOnlyDictionary<OutlineEffectType, OutlineEffectInfo> OutlineEffectDict = new Dictionary<OutlineEffectType, OutlineEffectInfo>
    {
        [OutlineEffectType.effect_outline_btn_green] = new("084e00", -4, -4),
        [OutlineEffectType.effect_outline_btn_blue] = new("082b72", -4, -4),
        [OutlineEffectType.effect_outline_title] = new("303037", -5, -5),
        [OutlineEffectType.effect_outline_btn_purple] = new("250158", -2, -2),
        [OutlineEffectType.effect_outline_btn_red] = new("500501", -2, -2),
    };

    /// <summary>
    /// Only the vertical distance is set, and it equals the vertical size of the matching outline:
    /// -4 for green and blue, -2 for purple and red.
    /// </summary>
    public static readonly IReadOnlyDictionary<ShadowEffectType, ShadowEffectInfo> ShadowEffectDict = new Dictionary<ShadowEffectType, ShadowEffectInfo>
    {
        [ShadowEffectType.effect_shadow_btn_green] = new("084e00", 0, -4),
        [ShadowEffectType.effect_shadow_btn_blue] = new("082b72", 0, -4),
        [ShadowEffectType.effect_shadow_btn_purple] = new("250158", 0, -2),
        [ShadowEffectType.effect_shadow_btn_red] = new("500501", 0, -2),
    };

    /// <summary>
    /// Arguments are top colour first, then bottom, so the one gradient runs from white down to a
    /// pale yellow.
    /// </summary>
    public static readonly IReadOnlyDictionary<GradientEffectType, GradientEffectInfo> GradientEffectDict = new Dictionary<GradientEffectType, GradientEffectInfo>
    {
        [GradientEffectType.gradient] = new("ffffff", "fff7c5"),
    };
}
