using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Text;
using Engine.Timing;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Every text shown to the player: a language key, a format with arguments, or a literal, shown
/// in the shared styles of <see cref="UIConfig"/> and fitted by <see cref="ShrinkText"/>. Stored
/// keys are resolved again on every refresh, so a language change redraws the text.
/// </summary>
public partial class TextBase : ShrinkText
{
    /// <summary>The portable description of a text: a format with arguments, a key, or a literal.</summary>
    public sealed partial class TextData
    {
        /// <summary>A <see cref="GLanguageKey"/> or any object whose string form is a format.</summary>
        public object? TextFormat;
        /// <summary>Each a <see cref="GLanguageKey"/> (shown as its text) or any object (kept as it is).</summary>
        public object?[]? ArgArray;
        public GLanguageKey GLanguageKey;
        /// <summary>A literal; when set it wins over the key and becomes {0} of the format.</summary>
        public string? Text;
    }

    public const string UnderLineName = "ImgUnderLine";

    private FontInfo? _fontInfo;
    private ColorInfo? _colorInfo;
    [Cloned] private object? _textFormat;
    private string? _textFormatStr;
    [Cloned] private object?[]? _argArray;
    private object?[]? _argStrArray;
    private ImgBase? _underLineImg;
    [Cloned] private string _outLineName = UnderLineName;
    [Cloned] private ColorType _colorType = ColorType.Text_title;
    [Cloned] private FontType _fontType = FontType.TextLarge;
    [Cloned] private Engine.Rendering.Material? _material;
    [Cloned] private LineSpace _lineSpace = LineSpace.Medium;
    [Cloned] private TextShrinkType _shrinkType = TextShrinkType.None;
    [Cloned] private AnchorType _textAnchor = AnchorType.MiddleCenter;
    [Cloned] private string? _text;
    [Cloned] private bool _underLine;
    [Cloned] private OutlineEffectType _outLine;
    [Cloned] private ShadowEffectType _shadow;
    [Cloned] private GradientEffectType _gradient;
    private ScheduledCall? _underLineRetry;

    public ColorType ColorStyle => _colorType;
    public FontType FontStyleType => _fontType;
    public LineSpace LineSpaceStyle => _lineSpace;
    public TextShrinkType ShrinkType => _shrinkType;
    public OutlineEffectType OutLineStyle => _outLine;
    public ShadowEffectType ShadowStyle => _shadow;
    public GradientEffectType GradientStyle => _gradient;
    public bool UnderLine => _underLine;
    public FontInfo? CurrentFontInfo => _fontInfo;
    public ColorInfo? CurrentColorInfo => _colorInfo;
    /// <summary>The text shown after the last localisation.</summary>
    public string? ShownText => _text;
    /// <summary>The format string the last localisation resolved.</summary>
    public string? TextFormatStr => _textFormatStr;
    public ImgBase? UnderLineImg => _underLineImg;

    public TextBase()
    {
        // The toolkit's own defaults would differ from the style fields above.
        Alignment = TextAnchor.MiddleCenter;
    }

    protected override void Awake()
    {
        base.Awake();
        // The rest of the style is part of the object's saved state; only the colour is re-applied.
        if (_colorType != ColorType.None) RefreshColor(_colorType);
    }

    protected override void OnDestroy()
    {
        _underLineRetry?.Cancel();
        base.OnDestroy();
    }

    // ---- content ----

    public void LocalizationText(GLanguageKey key)
    {
        _textFormat = null;
        _argArray = new object?[] { key };
        RefreshLocalizationText();
    }

    /// <summary>A format (a key or any object) with its arguments. A missing array counts as no arguments.</summary>
    public void LocalizationText(object? textFormat, params object?[]? argArray)
    {
        _textFormat = textFormat;
        _argArray = argArray ?? Array.Empty<object?>();
        RefreshLocalizationText();
    }

    /// <summary>A literal text wins over the key and becomes {0} of the format; without either the key is shown.</summary>
    public void LocalizationText(TextData? data)
    {
        if (data == null) return;
        if (!string.IsNullOrEmpty(data.Text)) data.ArgArray = new object?[] { data.Text };
        if (data.ArgArray != null)
        {
            _textFormat = data.TextFormat;
            _argArray = data.ArgArray;
            RefreshLocalizationText();
            return;
        }
        LocalizationText(data.GLanguageKey);
    }

    /// <summary>Shows the string as it is; the stored content is left for the next refresh.</summary>
    public void RefreshTextContent(string? content)
    {
        Text = content ?? "";
        _text = Text;
        RefreshUnderLine(_underLine);
    }

    /// <summary>
    /// Shows a text that comes from outside the game (remote values, a device name): as a literal,
    /// with rich-text tags off so that it cannot restyle or hide the rest of the screen.
    /// </summary>
    public void RefreshOutsideText(string? content)
    {
        RefreshRichText(false);
        RefreshTextContent(content);
    }

    public virtual void RefreshLocalizationText()
    {
        if (_textFormat != null)
        {
            var args = _argArray ?? Array.Empty<object?>();
            if (_argStrArray == null || _argStrArray.Length != args.Length) _argStrArray = new object?[args.Length];
            for (int i = 0; i < args.Length; i++)
                _argStrArray[i] = args[i] is { } a && a.GetType() == typeof(GLanguageKey) ? LanguageService.Instance.GetText((GLanguageKey)a) : args[i];
            _textFormatStr = _textFormat is GLanguageKey fk ? LanguageService.Instance.GetText(fk) : _textFormat.ToString() ?? "";
            Text = FormatSafely(_textFormatStr, _argStrArray);
        }
        else if (_argArray is { Length: > 0 })
        {
            var first = _argArray[0];
            Text = first is GLanguageKey k ? LanguageService.Instance.GetText(k) : first?.ToString() ?? "";
        }
        _text = Text;
        RefreshUnderLine(_underLine);
    }

    // One translation with too few arguments must not break the screen that shows it.
    private string FormatSafely(string format, object?[] args)
    {
        try { return StringUtil.Format(format, args); }
        catch (FormatException)
        {
            Log.Warning("TextBase: the format of " + DescribeFormat() + " does not fit its " + args.Length + " argument(s)");
            return format;
        }
    }

    private string DescribeFormat() => _textFormat is GLanguageKey k ? "key " + k : "\"" + _textFormatStr + "\"";

    // ---- style ----

    public virtual void RefreshColor(ColorType colorType)
    {
        _colorType = colorType;
        if (!UIConfig.ColorInfoDic.TryGetValue(colorType, out var info)) return;
        _colorInfo = info;
        Color = info.ToColor();
    }

    public void RefreshColor(int colorType) => RefreshColor((ColorType)colorType);

    public void RefreshFontType(FontType fontType)
    {
        _fontType = fontType;
        var info = UIConfig.TextInfoDic[fontType];
        _fontInfo = info;
        Font = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", info.FontName, info.FontStyle);
        DesignFontSize = info.FontSize;
        BestFitMaxSize = info.FontSize;
        BestFitMinSize = info.BestFitMinSize;
        if (_underLine) RefreshUnderLine(true);
    }

    public void RefreshFontType(int fontType) => RefreshFontType((FontType)fontType);

    /// <summary>A style named by its member name; a name that matches none gives <see cref="FontType.TextLarge"/>.</summary>
    public void RefreshFontType(string fontTypeName) =>
        RefreshFontType(Enum.TryParse<FontType>(fontTypeName, out var t) && Enum.IsDefined(t) ? t : FontType.TextLarge);

    public void RefreshLineSpace(LineSpace lineSpace)
    {
        _lineSpace = lineSpace;
        LineSpacing = UIConfig.LineSpaceDic[lineSpace];
    }

    public void RefreshShrinkType(TextShrinkType shrinkType)
    {
        _shrinkType = shrinkType;
        if (shrinkType == TextShrinkType.None) BestFit = false;
        else if (shrinkType == TextShrinkType.ShrinkLine) BestFit = true;
    }

    public void RefreshShrinkType(int shrinkType) => RefreshShrinkType((TextShrinkType)shrinkType);

    public void RefreshTextAnchor(AnchorType anchor)
    {
        _textAnchor = anchor;
        Alignment = (TextAnchor)(int)anchor;
    }

    public void RefreshTextAnchor(TextAnchor anchor) => RefreshTextAnchor((AnchorType)(int)anchor);

    public void RefreshRichText(bool richText) => SupportRichText = richText;

    public void RefreshRaycastTarget(bool raycastTarget) => RaycastTarget = raycastTarget;

    public void RefreshMaterial(Engine.Rendering.Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _material = material;
    }

    public Engine.Rendering.Material? Material => _material;

    /// <summary>Kept for templates that call it; the toolkit needs no extra refresh.</summary>
    public void RefreshGUI() { }

    // ---- underline ----

    public void RefreshUnderLine(bool underLine)
    {
        _underLine = underLine;
        var child = Transform.Find(_outLineName);
        _underLineImg = child?.SceneObject.GetComponent<ImgBase>();
        if (!underLine)
        {
            if (child != null)
            {
                // Gone at once for the next look-up, destroyed at the end of the frame.
                child.SceneObject.SetActive(false);
                child.SetParent(null, worldPositionStays: false);
                child.SceneObject.Destroy();
            }
            _underLineImg = null;
            return;
        }
        if (_fontInfo == null && string.IsNullOrEmpty(Font)) { RetryUnderLine(); return; }
        if (string.IsNullOrEmpty(Text)) return;
        Canvas.ForceUpdateCanvases();
        // Fitted first: a text that best fit shrank is measured at the size it is drawn at.
        float size = BestFit ? FittedFontSize : DesignFontSize;
        float width = PreferredWidth;
        if (width <= 0) { RetryUnderLine(); return; }
        var rt = RectTransform;
        float w = rt.Size.X;
        float x = _textAnchor switch
        {
            AnchorType.UpperLeft or AnchorType.MiddleLeft or AnchorType.LowerLeft => (width - w) / 2f,
            AnchorType.UpperRight or AnchorType.MiddleRight or AnchorType.LowerRight => (w - width) / 2f,
            _ => 0f,
        };
        if (size <= 0) size = DesignFontSize;
        float thickness = MathF.Max(0.08f * size, 2f);
        if (_underLineImg != null)
        {
            var lrt = _underLineImg.RectTransform;
            lrt.SizeDelta = new Vector2(width, thickness);
            lrt.LocalPosition = lrt.LocalPosition with { X = x };
            return;
        }
        var obj = SceneObject.Create<RectTransform>(UnderLineName, SceneObject);
        obj.Layer = SceneObject.Layer;
        var img = obj.AddComponent<ImgBase>();
        var irt = (RectTransform)obj.Transform;
        irt.LocalScale = Vector3.One;
        img.Color = Color;
        img.RaycastTarget = false;
        irt.AnchorMin = irt.AnchorMax = irt.Pivot = new Vector2(0.5f, 0.5f);
        irt.SizeDelta = new Vector2(width, thickness);
        irt.LocalPosition = new Vector3(x, -0.6f * size, 0);
        _underLineImg = img;
    }

    private void RetryUnderLine()
    {
        _underLineRetry?.Cancel();
        _underLineRetry = World.Scheduler.After(0.1f, () => { if (!IsDestroyed) RefreshUnderLine(_underLine); }, SceneObject);
    }

    // ---- effects ----

    public void RefreshOutLine(OutlineEffectType type)
    {
        _outLine = type;
        if (type == OutlineEffectType.none) { DestroyExactly<TestOutline>(); return; }
        var row = UIConfig.OutlineEffectDict[type];
        var fx = FirstExactly<TestOutline>() ?? SceneObject.AddComponent<TestOutline>();
        fx.Enabled = true;
        var c = row.OutlineColor.ToColor();
        fx.EffectColor = c;
        fx.GradualColor = c;
        fx.EffectDistance = new Vector2(row.OutlineSize.x, row.OutlineSize.y);
    }

    public void RefreshShadow(ShadowEffectType type)
    {
        _shadow = type;
        if (type == ShadowEffectType.none) { DestroyExactly<Shadow>(); return; }
        var row = UIConfig.ShadowEffectDict[type];
        var fx = FirstExactly<Shadow>() ?? SceneObject.AddComponent<Shadow>();
        fx.Enabled = true;
        fx.EffectColor = row.ShadowColor.ToColor();
        fx.EffectDistance = new Vector2(row.ShadowDistance.x, row.ShadowDistance.y);
    }

    public void RefreshGradient(GradientEffectType type)
    {
        _gradient = type;
        if (type == GradientEffectType.none) { DestroyExactly<FontGradient>(); return; }
        var row = UIConfig.GradientEffectDict[type];
        var fx = FirstExactly<FontGradient>() ?? SceneObject.AddComponent<FontGradient>();
        fx.Enabled = true;
        fx.topColor = row.GradientTopColor.ToColor();
        fx.bottomColor = row.GradientBottomColor.ToColor();
    }

    private T? FirstExactly<T>() where T : Component
    {
        foreach (var c in SceneObject.Components)
            if (c.GetType() == typeof(T) && !c.IsDestroyed) return (T)c;
        return null;
    }

    private void DestroyExactly<T>() where T : Component
    {
        var comps = SceneObject.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i].GetType() == typeof(T)) comps[i].Destroy();
    }
}
