using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// Interface text: shaped with HarfBuzz, wrapped and aligned in its rectangle, drawn from a cached
/// texture that is rebuilt only when the text, its size, style, effects or box change. Colour and
/// alpha changes of a plain text only change the tint.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private string? _family;
    private FontWeight _weight = FontWeight.Bold;
    private float _fontSize = 40, _lineSpacing = 1;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _rich = true, _bestFit;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private float _minSize = 10, _maxSize = 40;
    private TextDirection _direction;
    private string? _language;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private readonly TextEffectStack _effects = new();
    private Texture2D? _texture;
    private Rect _texBounds;
    private DrawKey _drawKey;
    private bool _hasDrawKey;
    private bool _coloredBody;
    private FitKey _fitKey; private float _fitSize; private bool _hasFit;
    private (string text, TextSettings s) _prefWKey; private float _prefW; private bool _hasPrefW;
    private (string text, TextSettings s, float w) _prefHKey; private float _prefH; private bool _hasPrefH;

    private readonly record struct DrawKey(string Text, TextSettings Settings, Vector2 Box, float Scale, int Effects, Vector3 Rgb);
    private readonly record struct FitKey(string Text, TextSettings Settings, Vector2 Box, float Min, float Max);

    /// <summary>How often the texture was rebuilt (caching is tested against it).</summary>
    public int RebuildCount { get; private set; }

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }
    /// <summary>Font family; null picks the interface's preferred sans. "Family_Weight" names set both.</summary>
    public string? Font
    {
        get => _family;
        set
        {
            if (value != null && value.Contains('_')) { var (f, w) = FontLibrary.ParseFontName(value, _weight); _family = f; _weight = w; }
            else _family = value;
            Changed();
        }
    }
    public FontWeight FontWeight { get => _weight; set { if (_weight == value) return; _weight = value; Changed(); } }
    public float FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; Changed(); } }
    public bool SupportRichText { get => _rich; set { if (_rich == value) return; _rich = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; Changed(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; Changed(); } }
    public float ResizeTextMinSize { get => _minSize; set { if (_minSize == value) return; _minSize = value; Changed(); } }
    public float ResizeTextMaxSize { get => _maxSize; set { if (_maxSize == value) return; _maxSize = value; Changed(); } }
    public TextDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; Changed(); } }
    /// <summary>BCP-47 tag that steers font fallback (e.g. "ja" against "zh-Hans" for Han characters).</summary>
    public string? Language { get => _language; set { if (_language == value) return; _language = value; Changed(); } }

    public Label() { RaycastTarget = false; }

    private void Changed()
    {
        if (SceneObject != null) SetLayoutDirty();
        else RectTransform.Touch();
    }

    private TextSettings SettingsAt(float size) => new(_family, _weight, size, _lineSpacing, _alignment, _rich, _hOverflow, _vOverflow, _direction, _language);

    private Vector2 Box => RectTransformOrNull?.Size ?? new Vector2(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The size the text is drawn at: the font size, or what best fit settled on.</summary>
    public float CachedFontSize
    {
        get
        {
            if (!_bestFit) return _fontSize;
            var box = Box;
            var key = new FitKey(_text, SettingsAt(0), box, _minSize, _maxSize);
            if (_hasFit && key == _fitKey) return _fitSize;
            _fitKey = key; _hasFit = true;
            _fitSize = FindBestFit(box);
            return _fitSize;
        }
    }

    private float FindBestFit(Vector2 box)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(1, _minSize)), hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
        if (hi < lo) return lo;
        if (Fits(hi, box)) return hi;
        int best = lo;
        int a = lo, b = hi - 1;
        while (a <= b)
        {
            int mid = (a + b) / 2;
            if (Fits(mid, box)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        return best;
    }

    private bool Fits(float size, Vector2 box)
    {
        var s = SettingsAt(size) with { VerticalOverflow = VerticalWrapMode.Truncate };
        TextLayoutEngine.Layout(_text, s, box.X, box.Y, _measure);
        if (!_measure.AllVisible) return false;
        // Without wrapping, a line wider than the box does not fit either.
        return _hOverflow == HorizontalWrapMode.Wrap || _measure.Width <= box.X + 0.01f;
    }

    /// <summary>Characters (tags included) that show at a given size in the current rectangle.</summary>
    public int GetVisibleCharacterCount(float size)
    {
        var box = Box;
        TextLayoutEngine.Layout(_text, SettingsAt(size), box.X, box.Y, _measure);
        return _measure.VisibleSourceCharacters;
    }

    /// <summary>Characters (tags included) that show at the current size.</summary>
    public int VisibleCharacterCount => GetVisibleCharacterCount(CachedFontSize);

    /// <summary>Width of the text on one line (no wrapping) at the font size.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = SettingsAt(_fontSize);
            if (_hasPrefW && _prefWKey == (_text, s)) return _prefW;
            TextLayoutEngine.Layout(_text, s with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow },
                float.PositiveInfinity, float.PositiveInfinity, _measure);
            _prefWKey = (_text, s); _hasPrefW = true; _prefW = MathF.Ceiling(_measure.Width * 100) / 100;
            return _prefW;
        }
    }

    /// <summary>Height of the text wrapped in the current width at the font size.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = SettingsAt(_fontSize);
            float w = _hOverflow == HorizontalWrapMode.Wrap ? Box.X : float.PositiveInfinity;
            if (_hasPrefH && _prefHKey == (_text, s, w)) return _prefH;
            TextLayoutEngine.Layout(_text, s with { VerticalOverflow = VerticalWrapMode.Overflow }, w, float.PositiveInfinity, _measure);
            _prefHKey = (_text, s, w); _hasPrefH = true; _prefH = _measure.Height;
            return _prefH;
        }
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>The current layout (glyph positions, lines), brought up to date.</summary>
    public TextLayout Layout { get { EnsureLayout(); return _layout; } }

    /// <summary>Where each line's letters are drawn, in the rectangle's local space (y up), top line first.</summary>
    public List<Rect> InkLines()
    {
        var r = RectTransform.Rect;
        var lines = TextRasterizer.LineInkBounds(Layout);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            lines[i] = new Rect(r.XMin + l.X, r.YMax - l.Y - l.Height, l.Width, l.Height);
        }
        return lines;
    }

    private float UiScale()
    {
        var c = Canvas;
        float s = c?.ScaleFactor ?? 1f;
        if (c != null && c.EffectiveRenderMode == RenderMode.WorldSpace)
        {
            // World-space text: rasterise at its on-screen size (pixels per local unit through the camera).
            var cam = c.Camera;
            var m = Transform.LocalToWorld;
            var a = cam.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, m));
            var b = cam.WorldToScreenPoint(Vector3.Transform(Vector3.UnitY, m));
            float px = new Vector2(b.X - a.X, b.Y - a.Y).Length();
            s = float.IsFinite(px) && px > 0 ? MathF.Min(px, 8f) : 1f;
            // Coarse steps keep a moving camera from re-rasterising every frame.
            s = MathF.Pow(2, MathF.Round(MathF.Log2(MathF.Max(s, 0.05f)) * 4) / 4);
        }
        return MathF.Round(MathF.Max(0.05f, s) * 100) / 100;
    }

    private int EffectsHash()
    {
        _effects.Reset();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TextEffect { Enabled: true, IsDestroyed: false } fx) fx.ModifyText(_effects);
        return _effects.ContentHash();
    }

    private (string text, TextSettings s, Vector2 box) _layoutKey;
    private bool _hasLayout;

    private bool _inBeforeLayout;

    /// <summary>
    /// Runs when the text must be laid out again (content, size, style or box changed), before it
    /// is. A fitting pass in a subclass may change the text or the size here.
    /// </summary>
    protected virtual void OnBeforeLayout() { }

    /// <summary>Forgets the current layout so the next use lays the text out again (and runs <see cref="OnBeforeLayout"/>).</summary>
    protected void InvalidateLayout() { _hasLayout = false; Changed(); }

    private void EnsureLayout()
    {
        var settings = SettingsAt(CachedFontSize);
        var box = Box;
        var k = (_text, settings, box);
        if (_hasLayout && k == _layoutKey) return;
        if (!_inBeforeLayout)
        {
            _inBeforeLayout = true;
            try { OnBeforeLayout(); }
            catch (Exception e) { Engine.Core.Log.Exception(e, GetType().Name + ".OnBeforeLayout"); }
            finally { _inBeforeLayout = false; }
            settings = SettingsAt(CachedFontSize);
            box = Box;
            k = (_text, settings, box);
        }
        TextLayoutEngine.Layout(_text, settings, box.X, box.Y, _layout);
        _layoutKey = k; _hasLayout = true;
    }

    private void EnsureTexture(float scale)
    {
        EnsureLayout();
        int fxHash = EffectsHash();
        _coloredBody = _layout.HasColorTags || !_effects.IsPlainBody;
        var c = Color;
        var key = new DrawKey(_text, _layoutKey.s, _layoutKey.box, scale, fxHash, _coloredBody ? new Vector3(c.R, c.G, c.B) : default);
        if (_hasDrawKey && key == _drawKey) return;
        _drawKey = key; _hasDrawKey = true;
        RebuildCount++;
        var tex = TextRasterizer.Render(_layout, _effects, scale, !_coloredBody, c, _texture, out _texBounds);
        if (tex == null) { _texture?.Dispose(); _texture = null; return; }
        if (!ReferenceEquals(tex, _texture)) { _texture?.Dispose(); _texture = tex; _texture.Name = "text:" + SceneObject.Name; }
    }

    protected override void OnDraw(UiDrawContext ctx, Color tint)
    {
        if (string.IsNullOrEmpty(_text)) return;
        // Screen-space canvases hand their scale in; world-space ones measure it through the camera.
        EnsureTexture(ctx.Camera is ScreenUiCamera ? MathF.Round(MathF.Max(0.05f, ctx.ScaleFactor) * 100) / 100 : UiScale());
        if (_texture == null) return;
        var rt = RectTransform;
        var r = rt.Rect;
        float x0 = r.XMin + _texBounds.X, x1 = x0 + _texBounds.Width;
        float y1 = r.YMax - _texBounds.Y, y0 = y1 - _texBounds.Height;
        var t = _coloredBody ? new Color(1, 1, 1, tint.A) : tint;
        ctx.Quad(_texture, rt.LocalToWorld, x0, y0, x1, y1, 0, 1, 1, 0, t);
    }

    /// <summary>Builds the texture now (tools and tests; drawing does this on its own).</summary>
    public Texture2D? BuildTexture(float scale = 1f) { EnsureTexture(scale); return _texture; }

    protected internal override void OnDestroy() { _texture?.Dispose(); _texture = null; }
}

/// <summary>A change of a text's drawing made after it is laid out (outline, shadow, gradient).</summary>
public abstract class TextEffect : UiBehaviour
{
    /// <summary>Adds or recolours copies; runs in the order the effects sit on the object.</summary>
    public abstract void ModifyText(TextEffectStack stack);
    protected internal override void OnEnable() => RectTransform.Touch();
    protected internal override void OnDisable() => RectTransform.Touch();
}

/// <summary>One copy of the text moved by a distance (y up) in the effect colour, behind it.</summary>
public class Shadow : TextEffect
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyText(TextEffectStack stack) => stack.AddCopyBehind(EffectDistance, EffectColor);
}

/// <summary>
/// Copies on a circle around the text in the effect colour. The number of copies grows with
/// the distance d = |EffectDistance|: floor(1.2·d / (d + 6) · 12), between 1 and 12, spaced by
/// whole degrees; the radius is the distance's x.
/// </summary>
public class Outline : Shadow
{
    public const int RenderLimited = 12;

    /// <summary>Copies drawn; 0 picks them from the distance.</summary>
    public int Copies { get; set; }

    /// <summary>
    /// Draws the ring as one grown copy of the same radius instead of separate copies: the same
    /// extent without the scalloped edge the copies leave at large radii.
    /// </summary>
    public bool Smooth { get; set; } = true;

    public static int CopiesFor(Vector2 distance)
    {
        float d = distance.Length();
        int n = (int)MathF.Floor(1.2f * d / (d + 6f) * 12f);
        return Math.Clamp(n, 1, RenderLimited);
    }

    public override void ModifyText(TextEffectStack stack)
    {
        if (Smooth && EffectDistance.X != 0) { stack.AddStrokeBehind(EffectDistance.X, EffectColor); return; }
        int n = Copies > 0 ? Math.Clamp(Copies, 1, RenderLimited) : CopiesFor(EffectDistance);
        int step = 360 / n;
        float dx = EffectDistance.X;
        Span<Vector2> offs = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * step * MathF.PI / 180f;
            offs[i] = new Vector2(MathF.Cos(a) * dx, MathF.Sin(a) * dx);
        }
        stack.AddCopiesBehind(offs, EffectColor);
    }
}

/// <summary>Colours the text from a bottom colour to a top one (or left = top to right = bottom).</summary>
public class Gradient : TextEffect
{
    public enum GradientDirection { Vertical, Horizontal }
    public Color TopColor { get; set; } = Color.White;
    public Color BottomColor { get; set; } = Color.Black;
    public GradientDirection Direction { get; set; } = GradientDirection.Vertical;

    public override void ModifyText(TextEffectStack stack) => stack.SetGradient(TopColor, BottomColor, Direction == GradientDirection.Horizontal);
}
