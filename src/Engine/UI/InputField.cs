/*
 * Lets the player edit text in a Label, with a replaceable clipboard beside it. While focused,
 * Frame handles keys first and then typed characters. Typing and pasting meet in Insert, which
 * filters by content type and limit, while assigned text goes through SetText instead. The edits
 * share _text, _caret and _anchor, and end in Changed, which redraws before it notifies listeners.
 * RefreshDisplay writes to the Label, then places the caret from Label.Layout, which lays the new
 * text out again when read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The clipboard as the interface sees it: the window's when a windowed renderer runs, else an
/// in-memory one (headless runs and tests). Hosts or tests may replace both functions.
/// </summary>
public static class Clipboard
{
    /// <summary>
    /// Shared by both default functions and by the pair that ResetToMemory installs.
    /// </summary>
    private static string _memory = "";
    public static Func<string?> Get { get; set; } = DefaultGet;
    public static Action<string> Set { get; set; } = DefaultSet;

    /// <summary>
    /// Replaces both functions together, so that a copy followed by a paste goes through the same
    /// string.
    /// </summary>
    public static void ResetToMemory() { _memory = ""; Get = () => _memory; Set = s => _memory = s ?? ""; }

    /// <summary>
    /// False when there is no current host, no renderer, or a renderer that reports IsNull.
    /// </summary>
    private static bool Windowed => Engine.Hosting.GameHost.Current?.Renderer is { IsNull: false };

    /// <summary>
    /// A failed window read is logged and falls through to the in-memory text, so a paste still
    /// gets the last text copied here.
    /// </summary>
    private static string? DefaultGet()
    {
        if (Windowed)
        {
            try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
            catch (Exception e) { Log.Warning("Clipboard: " + e.Message); }
        }
        return _memory;
    }

    private static void DefaultSet(string s)
    {
        // Stored before the window is tried, so the text is kept even if the window call throws.
        _memory = s ?? "";
        if (!Windowed) return;
        try { Raylib_cs.Raylib.SetClipboardText(_memory); }
        catch (Exception e) { Log.Warning("Clipboard: " + e.Message); }
    }
}

/// <summary>
/// Text entry: single or multi-line, placeholder, character limit, content types, caret and
/// selection, Backspace/Delete/arrows/Home/End, copy, cut and paste. Characters come from the
/// window's character input while the field is focused. Limits and edits work on whole
/// characters as the player sees them (a surrogate pair or a combining sequence is one).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    private string _text = "";
    /// <summary>
    /// UTF-16 indices into _text, from 0 to its length. The caret is the end that moves and the
    /// anchor the end that stays; they are equal when nothing is selected, and the caret may lie
    /// before the anchor.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    private Image? _caretImage, _selectionImage;
    /// <summary>
    /// Unscaled seconds since the caret last moved or the text was edited; resetting it to 0 makes
    /// the caret visible at once.
    /// </summary>
    private float _blink;

    public Label? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public ContentType Content { get; set; } = ContentType.Standard;
    public LineType Line { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 4f;
    public char AsteriskChar { get; set; } = '*';

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;
    public bool MultiLine => Line != LineType.SingleLine;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Applies the line-break rule and the limit but not the content type, which is checked in
    /// Insert. An unchanged value only refreshes the display: the caret stays and no event fires.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        value = Truncate(value, CharacterLimit);
        if (value == _text) { RefreshDisplay(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
        _caret = _anchor = _text.Length;
        RefreshDisplay();
        // Raised last, so a listener reads the new text with the caret already at its end.
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Moves both ends and so drops the selection, whereas the two properties below move one end
    /// each. All three clamp to the text length but do not snap to whole characters.
    /// </summary>
    public int CaretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); RefreshDisplay(); } }
    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); RefreshDisplay(); } }
    public int SelectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); RefreshDisplay(); } }
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => HasSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    /// <summary>Characters as the player counts them.</summary>
    public static int CharacterCount(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Counts text elements, not chars: with a limit of 1, a letter followed by a combining accent
    /// is kept whole although it is two chars long.
    /// </summary>
    private static string Truncate(string s, int limit)
    {
        if (limit <= 0) return s;
        var si = new StringInfo(s);
        return si.LengthInTextElements <= limit ? s : si.SubstringByTextElements(0, limit);
    }

    protected internal override void Start() => RefreshDisplay();

    public void ActivateInputField()
    {
        if (_focused || !IsInteractableInHierarchy) return;
        // Set before SetSelected, so if that call comes back through OnSelect, the guard above
        // ends the second activation.
        _focused = true;
        _blink = 0;
        _caret = _anchor = _text.Length;
        var es = UiSystem.Of(World).Events;
        if (!ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(SceneObject);
        RefreshDisplay();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event and the selection change, so a nested call, such as one through
        // OnDeselect, returns at the guard and OnEndEdit is not raised twice for one edit.
        _focused = false;
        _anchor = _caret;
        RefreshDisplay();
        OnEndEdit.Invoke(_text);
        var es = UiSystem.Of(World).Events;
        // Checked after OnEndEdit, so if a listener has already selected another object, that
        // selection is kept.
        if (ReferenceEquals(es.CurrentSelected, SceneObject)) es.SetSelected(null);
    }

    public void OnSelect() => ActivateInputField();
    public void OnDeselect() => DeactivateInputField();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractableInHierarchy) return;
        // Activation puts the caret at the end of the text; the click position then replaces it if
        // the point can be mapped into the text rectangle.
        if (!_focused) ActivateInputField();
        if (TextComponent != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(TextComponent.RectTransform, e.Position, e.PressEventCamera, out var local))
            _caret = _anchor = IndexAt(local);
        RefreshDisplay();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field ends the edit as losing focus does, OnEndEdit included.
        if (_focused) DeactivateInputField();
    }

    protected internal override void Frame()
    {
        base.Frame();
        if (!_focused) return;
        _blink += World.Time.UnscaledDeltaTime;
        var input = World.Input;
        // Keys go first, so a Backspace in the same frame acts on the text as it was before this
        // frame's characters.
        ProcessKeys(input);
        if (input.Characters.Count > 0 && !ReadOnly)
        {
            var sb = new StringBuilder();
            foreach (var cp in input.Characters)
            {
                // ProcessKeys handles these two as keys. 127 needs its own test because the check
                // for codes below 0x20 would let it through.
                if (cp == '\b' || cp == 127) continue;
                if (cp == '\r' || cp == '\n') { if (Line == LineType.MultiLineNewline) sb.Append('\n'); continue; }
                if (cp < 0x20) continue;
                // A code point above U+FFFF becomes a surrogate pair, two chars that later count
                // as one character.
                sb.Append(char.ConvertFromUtf32(cp));
            }
            // One Insert for the whole frame, so several characters typed together raise
            // OnValueChanged once.
            if (sb.Length > 0) Insert(sb.ToString());
        }
        UpdateCaretVisual();
    }

    /// <summary>
    /// One key repeats at a time. Pressing Right while Left is held moves the repeat to Right, and
    /// Left does not resume when Right is released.
    /// </summary>
    private Key _repeatKey;
    private float _repeatTime;

    /// <summary>Pressed this frame, or held long enough to repeat (0.45 s, then every 0.05 s).</summary>
    private bool Pressed(InputState input, Key k)
    {
        // A new press acts at once and restarts the delay. Each call for a held key adds a frame's
        // time, so a key must be asked about only once per frame.
        if (input.GetKeyDown(k)) { _repeatKey = k; _repeatTime = 0; return true; }
        if (_repeatKey != k) return false;
        if (!input.GetKey(k)) { _repeatKey = Key.None; return false; }
        float before = _repeatTime;
        _repeatTime += World.Time.UnscaledDeltaTime;
        if (_repeatTime < 0.45f) return false;
        // True when the delay has just passed or a new 0.05 s step begins. Going from 0.44 to 0.46
        // fires, 0.46 to 0.48 does not, and 0.48 to 0.51 does. A slow frame that spans several
        // steps still gives one repeat.
        return (int)((_repeatTime - 0.45f) / 0.05f) != (int)(MathF.Max(0, before - 0.45f) / 0.05f) || before < 0.45f;
    }

    private void ProcessKeys(InputState input)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        // Pressed comes before the ReadOnly test so that the repeat state is kept up to date in
        // read-only fields too.
        if (Pressed(input, Key.Backspace) && !ReadOnly) Backspace();
        if (Pressed(input, Key.Delete) && !ReadOnly) DeleteForward();
        if (Pressed(input, Key.Left)) Move(PrevBoundary(_caret), shift);
        if (Pressed(input, Key.Right)) Move(NextBoundary(_caret), shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(_text.Length, shift);
        if (ctrl && input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; RefreshDisplay(); }
        if (ctrl && input.GetKeyDown(Key.C) && HasSelection && Content != ContentType.Password) Clipboard.Set(SelectedText);
        if (ctrl && input.GetKeyDown(Key.X) && HasSelection && !ReadOnly && Content != ContentType.Password) { Clipboard.Set(SelectedText); DeleteSelection(); Changed(); }
        if (ctrl && input.GetKeyDown(Key.V) && !ReadOnly) Paste();
        if (input.GetKeyDown(Key.Enter))
        {
            // Only an editable MultiLineNewline field takes a line break here. In the other cases
            // Enter raises OnSubmit, and then OnEndEdit through DeactivateInputField.
            if (Line == LineType.MultiLineNewline && !ReadOnly) Insert("\n");
            else { OnSubmit.Invoke(_text); DeactivateInputField(); }
        }
    }

    private void Move(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
        _blink = 0;
        RefreshDisplay();
    }

    /// <summary>
    /// Text elements can only be measured forwards, so this walks from the start and remembers the
    /// last element start before i. With a letter, a surrogate pair and a letter, i = 3 steps 0, 1,
    /// 3 and returns 1. Math.Max keeps the walk advancing.
    /// </summary>
    private int PrevBoundary(int i)
    {
        if (i <= 0) return 0;
        int last = 0, p = 0;
        while (p < i) { last = p; p += Math.Max(1, StringInfo.GetNextTextElementLength(_text, p)); }
        return last;
    }

    /// <summary>
    /// Measures from i itself, so i should already be the start of a character.
    /// </summary>
    private int NextBoundary(int i) => i >= _text.Length ? _text.Length : Math.Min(_text.Length, i + Math.Max(1, StringInfo.GetNextTextElementLength(_text, i)));

    public void Backspace()
    {
        if (HasSelection) { DeleteSelection(); Changed(); return; }
        if (_caret <= 0) return;
        int from = PrevBoundary(_caret);
        _text = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        Changed();
    }

    public void DeleteForward()
    {
        if (HasSelection) { DeleteSelection(); Changed(); return; }
        if (_caret >= _text.Length) return;
        int to = NextBoundary(_caret);
        _text = _text.Remove(_caret, to - _caret);
        Changed();
    }

    /// <summary>
    /// Changes only the text and the two indices; refreshing and notifying are left to the caller.
    /// </summary>
    private void DeleteSelection()
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        _text = _text.Remove(a, b - a);
        _caret = _anchor = a;
    }

    public void Paste()
    {
        var clip = Clipboard.Get() ?? "";
        // A line break becomes a space here, so two pasted lines stay apart as words; SetText
        // removes breaks without a space.
        if (!MultiLine) clip = clip.Replace("\r", "").Replace("\n", " ");
        Insert(clip);
    }

    /// <summary>Types text at the caret as the player would: filtered by the content type, cut at the limit.</summary>
    public void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        if (HasSelection) DeleteSelection();
        var sb = new StringBuilder();
        var e = StringInfo.GetTextElementEnumerator(s);
        // Counted after the selection is removed, so replaced characters free room. With a limit
        // of 5 and two of five characters selected, two new ones fit.
        int count = CharacterCount(_text);
        while (e.MoveNext())
        {
            var el = (string)e.Current;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            // Includes what this call has already accepted, so the rules see the text as it grows.
            // Pasting 1.2.3 into an empty DecimalNumber field gives 1.23, because the second point
            // finds the first.
            string before = _text[.._caret] + sb;
            if (!Accepts(el, before, _text[_caret..])) continue;
            sb.Append(el);
            count++;
        }
        if (sb.Length == 0) { RefreshDisplay(); return; }
        _text = _text.Insert(_caret, sb.ToString());
        _caret += sb.Length;
        _anchor = _caret;
        Changed();
    }

    /// <summary>
    /// Judges one text element against the text on both sides of the caret. A refused element is
    /// skipped and the rest of the input goes on.
    /// </summary>
    private bool Accepts(string el, string before, string after)
    {
        char c = el[0];
        switch (Content)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (c >= '0' && c <= '9') return true;
                // A minus sign is taken only at the very start, and only if the text after the
                // caret has none.
                return Content == ContentType.IntegerNumber && c == '-' && before.Length == 0 && !after.Contains('-');
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return true;
                if (c == '-') return before.Length == 0 && !after.Contains('-');
                if (c == '.' || c == ',') return !before.Contains('.') && !after.Contains('.');
                return false;
            case ContentType.Alphanumeric:
                // The length test refuses a plain letter that carries a combining mark, which the
                // range test on its first char would accept.
                return el.Length == 1 && (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9');
            case ContentType.EmailAddress:
                if (el.Length != 1) return false;
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return true;
                if (c == '@') return !before.Contains('@') && !after.Contains('@');
                if (c == '.') return before.Length > 0 && before[^1] != '.' && before[^1] != '@';
                return "!#$%&'*+-/=?^_`{|}~".IndexOf(c) >= 0;
            default:
                // MultiLineSubmit refuses typed or pasted line breaks here, though text assigned
                // through Text may contain them.
                return !char.IsControl(c) || (c == '\n' && Line == LineType.MultiLineNewline);
        }
    }

    private void Changed()
    {
        _blink = 0;
        RefreshDisplay();
        OnValueChanged.Invoke(_text);
    }

    private void RefreshDisplay()
    {
        if (TextComponent != null)
        {
            // One mask character per text element, so the Label's indices differ from those of
            // _text; DisplayIndex and IndexAt convert between them.
            TextComponent.Text = Content == ContentType.Password ? new string(AsteriskChar, CharacterCount(_text)) : _text;
            // Tags the player types must show as plain characters.
            if (TextComponent.SupportRichText) TextComponent.SupportRichText = false;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        UpdateCaretVisual();
    }

    /// <summary>
    /// For a password, returns the number of whole characters before the index. After a two-char
    /// accented letter, text index 2 is display index 1.
    /// </summary>
    private int DisplayIndex(int textIndex)
    {
        if (Content != ContentType.Password) return textIndex;
        return CharacterCount(_text[..textIndex]);
    }

    /// <summary>Caret x, baseline y (in the text rectangle's local units, y up) and line height.</summary>
    private (float x, float yTop, float yBottom) CaretPoint(int index)
    {
        var label = TextComponent!;
        var layout = label.Layout;
        var r = label.RectTransform.Rect;
        int di = DisplayIndex(index);
        float x = 0, top = layout.Ascent, bottom = 0;
        // With no lines to measure, the caret goes where the alignment would put the text.
        // Alignment is read as row times 3 plus column, so 4 means row 1, column 1: the middle
        // both ways.
        if (layout.Lines.Count == 0)
        {
            int h = (int)label.Alignment % 3;
            x = h == 0 ? 0 : h == 1 ? r.Width / 2 : r.Width;
            int v = (int)label.Alignment / 3;
            float block = layout.Ascent + layout.Descent;
            float y0 = v == 0 ? 0 : v == 1 ? (r.Height - block) / 2 : r.Height - block;
            // Layout y runs down from the top of the rectangle and local y runs up, hence the
            // subtraction from YMax.
            return (r.XMin + x, r.YMax - y0, r.YMax - y0 - block);
        }
        int li = layout.Lines.Count - 1;
        // An index equal to a line's PlainEnd belongs to the next line, except on the last line,
        // where it is the end of the text.
        for (int i = 0; i < layout.Lines.Count; i++)
            if (di < layout.Lines[i].PlainEnd || (di == layout.Lines[i].PlainEnd && i == layout.Lines.Count - 1)) { li = i; break; }
        var line = layout.Lines[li];
        // The line's right end is the fallback when no glyph at or after the index is found on
        // this line.
        x = line.X + line.Width;
        float best = float.MaxValue;
        // Takes the nearest glyph whose Source is at or after the index, since one glyph may stand
        // for several characters and an index may have none of its own.
        foreach (var g in layout.Glyphs)
        {
            if (g.Source >= di && g.Source - di < best && g.Source < line.PlainEnd + 1 && g.Source >= line.PlainStart) { best = g.Source - di; x = g.X; }
        }
        if (di <= line.PlainStart) x = line.X;
        top = line.Baseline - layout.Ascent; bottom = line.Baseline + layout.Descent;
        return (r.XMin + x, r.YMax - top, r.YMax - bottom);
    }

    /// <summary>
    /// The reverse of CaretPoint: picks a line by y, then the nearest caret stop on it by x.
    /// </summary>
    private int IndexAt(Vector2 local)
    {
        var label = TextComponent!;
        var layout = label.Layout;
        var r = label.RectTransform.Rect;
        float x = local.X - r.XMin, y = r.YMax - local.Y;
        if (layout.Lines.Count == 0) return 0;
        int li = 0;
        // Keeps the last line whose top is at or above the point, so a click above the text gives
        // the first line and one below it the last.
        for (int i = 0; i < layout.Lines.Count; i++) if (y >= layout.Lines[i].Baseline - layout.Ascent) li = i;
        var line = layout.Lines[li];
        // The line end is the first candidate. With glyphs at 0 and 10 and a width of 20, a click
        // at 14 is 6 from the end and 4 from the second glyph, so the caret goes before that
        // glyph.
        int bestIdx = line.PlainEnd; float bestD = MathF.Abs(x - (line.X + line.Width));
        foreach (var g in layout.Glyphs)
        {
            if (g.Source < line.PlainStart || g.Source >= line.PlainEnd) continue;
            float d = MathF.Abs(x - g.X);
            if (d < bestD) { bestD = d; bestIdx = g.Source; }
        }
        // Back from display index to text index.
        if (Content == ContentType.Password)
        {
            // Steps over bestIdx whole characters to turn a mask position into an index in _text.
            int p = 0, n = 0;
            while (p < _text.Length && n < bestIdx) { p += Math.Max(1, StringInfo.GetNextTextElementLength(_text, p)); n++; }
            return p;
        }
        return Math.Clamp(bestIdx, 0, _text.Length);
    }

    private void UpdateCaretVisual()
    {
        if (TextComponent == null || SceneObject == null) return;
        bool show = _focused && IsActiveAndEnabled;
        // Returns before EnsureVisuals, so a field that never gets focus creates no caret or
        // selection objects.
        if (!show)
        {
            if (_caretImage != null) _caretImage.Enabled = false;
            if (_selectionImage != null) _selectionImage.Enabled = false;
            return;
        }
        EnsureVisuals();
        var (cx, top, bottom) = CaretPoint(_caret);
        var crt = _caretImage!.RectTransform;
        crt.LocalPosition = new Vector3(cx, (top + bottom) / 2, 0);
        crt.SizeDelta = new Vector2(CaretWidth, MathF.Max(2, top - bottom));
        _caretImage.Color = CaretColor;
        // Shown and hidden in turns of 0.53 s: at 0.6 the quotient is 1 and the caret is off, at
        // 1.1 it is 2 and on again. A selection hides it.
        _caretImage.Enabled = !HasSelection && ((int)(_blink / 0.53f) % 2 == 0);
        if (HasSelection)
        {
            var (ax, at, ab) = CaretPoint(Math.Min(_caret, _anchor));
            var (bx, _, _) = CaretPoint(Math.Max(_caret, _anchor));
            var srt = _selectionImage!.RectTransform;
            srt.LocalPosition = new Vector3((ax + bx) / 2, (at + ab) / 2, 0);
            srt.SizeDelta = new Vector2(MathF.Max(2, MathF.Abs(bx - ax)), MathF.Max(2, at - ab));
            _selectionImage.Color = SelectionColor;
            _selectionImage.Enabled = true;
        }
        else _selectionImage!.Enabled = false;
    }

    private void EnsureVisuals()
    {
        // Both images are created together, so testing one is enough.
        if (_caretImage != null) return;
        var parent = TextComponent!.SceneObject;
        var sel = SceneObject.Create<RectTransform>("Selection", parent);
        sel.Transform.SetSiblingIndex(0);
        _selectionImage = sel.AddComponent<Image>();
        // Neither image takes pointer hits, so clicks on them can still reach the field.
        _selectionImage.RaycastTarget = false;
        var caret = SceneObject.Create<RectTransform>("Caret", parent);
        _caretImage = caret.AddComponent<Image>();
        _caretImage.RaycastTarget = false;
        foreach (var rt in new[] { (RectTransform)sel.Transform, (RectTransform)caret.Transform })
        {
            // Centred anchors and pivot make LocalPosition the middle of each image, which is what
            // UpdateCaretVisual computes.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }
    }
}
