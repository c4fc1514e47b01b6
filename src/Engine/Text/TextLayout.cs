/*
 * Turns a text into glyphs placed in a box. Layout parses the markup, cuts the plain text into
 * word, space and newline units, shapes the units, fills lines greedily, has PlaceLine put each
 * line's units in visual order, and finally lets Align shift everything to the alignment. Shaped
 * glyphs are kept relative to their unit's left edge and gain a line position only in PlaceLine.
 * The working lists are per thread and reused, so they hold good only during one Layout call.
 * PlaceLine and Lines.Add must stay paired, because Align matches glyphs to lines through
 * _lineGlyphEnds by index.
 */
using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;

namespace Engine.Text;

/// <summary>One placed glyph. X and Y (the baseline) are in text units from the box's top-left, y down.</summary>
public struct LaidGlyph
{
    public ushort Glyph;
    /// <summary>
    /// Index into the Faces list of the same layout; it means nothing against another layout.
    /// </summary>
    public short Face;
    public RichText.Style Style;
    public float X, Y;
    /// <summary>
    /// Null leaves the choice to the rasteriser, which takes its base colour, or white when asked
    /// for a white body.
    /// </summary>
    public Color? Color;
    /// <summary>
    /// UTF-16 index into the plain text, tags not counted. It comes from the shaper's cluster, so
    /// several glyphs can share one value and some characters may have none.
    /// </summary>
    public int Source;
}

public struct LaidLine
{
    /// <summary>
    /// X stays 0 and Baseline is unshifted until Align runs. Width leaves out trailing spaces.
    /// </summary>
    public float X, Baseline, Width;
    /// <summary>
    /// Half-open range. The end takes in the spaces trimmed at a wrap and the closing newline:
    /// "ab\ncd" gives 0 to 3 and 3 to 5.
    /// </summary>
    public int PlainStart, PlainEnd;
    public bool RightToLeft;
}

/// <summary>
/// A shaped, wrapped and aligned text: the glyphs, their faces and the line boxes. Made by
/// <see cref="TextLayoutEngine"/>; rasterised by <see cref="TextRasterizer"/>.
/// </summary>
public sealed class TextLayout
{
    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<LaidLine> Lines = new();
    /// <summary>
    /// Glyphs refer to these by position, so entries may be appended but not reordered or removed
    /// while Glyphs is in use.
    /// </summary>
    public readonly List<SKTypeface> Faces = new();

    public float FontSize;
    /// <summary>
    /// Ascent and Descent are both positive distances from the baseline; LineAdvance runs from one
    /// baseline to the next and includes the line spacing factor.
    /// </summary>
    public float Ascent, Descent, LineAdvance;
    /// <summary>Width of the widest line and height of the laid block, in text units.</summary>
    public float Width, Height;
    /// <summary>Plain characters in the lines that fit, and whether every character fits.</summary>
    public int VisibleCharacters;
    public int PlainLength;
    /// <summary>Source characters (tags included) up to the end of the last visible line.</summary>
    public int VisibleSourceCharacters;
    public int SourceLength;
    /// <summary>
    /// True for an empty text too, as 0 &gt;= 0.
    /// </summary>
    public bool AllVisible => VisibleCharacters >= PlainLength;
    public bool HasColorTags;

    /// <summary>
    /// Leaves FontSize and the line metrics as they were; Layout sets those again on each call,
    /// even for an empty text.
    /// </summary>
    public void Clear()
    {
        Glyphs.Clear(); Lines.Clear(); Faces.Clear();
        Width = Height = 0; VisibleCharacters = PlainLength = VisibleSourceCharacters = SourceLength = 0; HasColorTags = false;
    }

    internal short FaceIndex(SKTypeface tf)
    {
        // Compares by reference, so one typeface object gets one index. The list holds only faces
        // met while shaping, which keeps a linear search short.
        for (int i = 0; i < Faces.Count; i++) if (ReferenceEquals(Faces[i], tf)) return (short)i;
        Faces.Add(tf);
        return (short)(Faces.Count - 1);
    }
}

/// <summary>
/// Shaping (HarfBuzz), per-character font fallback, right-to-left runs, wrapping and alignment.
/// Words are shaped one at a time, so joining scripts join inside words and wrap between them;
/// CJK and Thai may wrap between any two characters.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>
    /// EN is a number, which takes its side from the paragraph; N is neutral and is settled from
    /// its neighbours in PlaceLine.
    /// </summary>
    private enum Dir : byte { L, R, EN, N }
    private enum Kind : byte { Word, Space, Newline }

    /// <summary>
    /// A stretch of plain text from Start up to but not including End. Its glyphs are the slice
    /// GlyphStart, GlyphCount of Scratch.Shaped. Being a struct in a list, it has to be written
    /// back after a change.
    /// </summary>
    private struct Unit
    {
        public int Start, End;
        public Kind Kind;
        public Dir Dir;
        public float Width;
        public int GlyphStart, GlyphCount;
        public bool Breakable;
    }

    /// <summary>
    /// X counts from the unit's left edge and Y from the baseline, y down.
    /// </summary>
    private struct ShapedGlyph { public ushort Glyph; public short Face; public float X, Y; public int Cluster; }

    [ThreadStatic] private static Scratch? _scratch;

    private sealed class Scratch
    {
        public readonly RichText.Result Rich = new();
        public readonly List<Unit> Units = new();
        public readonly List<ShapedGlyph> Shaped = new();
        /// <summary>
        /// Indexes into Units in reading order. Splitting unit k moves only later units, so the
        /// entries already here stay right.
        /// </summary>
        public readonly List<int> Line = new();
        /// <summary>
        /// Positions in Line, not in Units, arranged from left to right.
        /// </summary>
        public readonly List<int> Order = new();
        public readonly List<byte> Levels = new();
        public readonly HarfBuzzSharp.Buffer Buffer = new();
    }

    /// <summary>
    /// Lays out a short text in every weight on a worker, so the first text a screen shows does not
    /// wait for the font system to start (fontconfig, the faces and their shapers, all cached for
    /// the process). What a layout answers does not change.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        // A failure is logged and goes no further, so the returned task still completes normally.
        try
        {
            var into = new TextLayout();
            foreach (var weight in Enum.GetValues<FontWeight>())
                Layout("Loading 0123456789%", TextSettings.Default with { Weight = weight }, 1000, 200, into);
        }
        catch (Exception e) { Engine.Core.Log.Warning("text warm-up: " + e.Message); }
    });

    /// <summary>Lays out a text in a box of the given size (units); infinite width means no wrapping.</summary>
    public static void Layout(string text, in TextSettings s, float boxWidth, float boxHeight, TextLayout into)
    {
        into.Clear();
        (_lineGlyphEnds ??= new List<int>()).Clear();
        var sc = _scratch ??= new Scratch();
        RichText.Parse(text ?? "", s.RichText, sc.Rich);
        string plain = sc.Rich.Plain.ToString();
        // Set before the early return for empty text, so that AllVisible has its answer there as
        // well.
        into.PlainLength = plain.Length;
        into.SourceLength = sc.Rich.SourceLength;
        into.HasColorTags = sc.Rich.HasColorTags;
        float size = MathF.Max(1f, s.FontSize);
        into.FontSize = size;

        var primary = FontLibrary.Resolve(s.FontFamily, s.Weight);
        using (var f = new SKFont(primary, size))
        {
            var m = f.Metrics;
            // Skia gives the ascent as a negative number, since its y axis points down. A face
            // without usable metrics falls back to shares of the size: 18 and 5 for size 20.
            into.Ascent = -m.Ascent;
            into.Descent = m.Descent;
            if (into.Ascent <= 0) into.Ascent = size * 0.9f;
            if (into.Descent <= 0) into.Descent = size * 0.25f;
            // A spacing of zero or less counts as 1. Ascent 18, descent 5, no leading and spacing
            // 1.2 give 27.6.
            into.LineAdvance = (into.Ascent + into.Descent + MathF.Max(0, m.Leading)) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
        }
        if (plain.Length == 0) return;

        // A zero or negative width turns wrapping off rather than putting each word on its own
        // line.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && !float.IsInfinity(boxWidth) && boxWidth > 0;
        Itemize(plain, sc.Units);
        sc.Shaped.Clear();
        // Shaping comes before line filling because the fill needs the widths. Newlines keep zero
        // width and no glyphs.
        for (int i = 0; i < sc.Units.Count; i++)
        {
            var u = sc.Units[i];
            if (u.Kind != Kind.Newline) ShapeUnit(plain, ref u, primary, s, size, sc, into);
            sc.Units[i] = u;
        }

        // Paragraph direction: first strong character of each paragraph decides, unless forced.
        int lineIndex = 0;
        float maxW = 0;
        bool truncate = s.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsInfinity(boxHeight);
        int visiblePlain = 0;
        bool stopped = false;
        int ui = 0;
        var units = sc.Units;
        while (ui < units.Count && !stopped)
        {
            // One paragraph: units up to a newline.
            int pStart = ui;
            int pEnd = pStart;
            while (pEnd < units.Count && units[pEnd].Kind != Kind.Newline) pEnd++;
            bool rtl = s.Direction == TextDirection.RightToLeft || (s.Direction == TextDirection.Auto && FirstStrongIsRtl(units, pStart, pEnd));

            int k = pStart;
            // The body runs at least once, so an empty paragraph between two newlines still gets
            // its line.
            do
            {
                // Greedy fill of one line.
                sc.Line.Clear();
                // w counts spaces as they come; contentW stops at the end of the last word, so
                // above 0 it means the line already holds a word.
                float w = 0, contentW = 0;
                bool broke = false;
                while (k < pEnd)
                {
                    var u = units[k];
                    if (u.Kind == Kind.Space)
                    {
                        if (sc.Line.Count == 0 && k > pStart && lineIndex > 0 && wrap) { k++; continue; } // no leading spaces after a wrap
                        sc.Line.Add(k); w += u.Width; k++;
                        continue;
                    }
                    // This test comes before the split below, so an overlong word first moves to a
                    // fresh line. In a box of 100, "ab " of 30 followed by a word of 80 breaks
                    // here. Without the contentW check a word wider than the box would break for
                    // ever; the 0.01 absorbs rounding in the sums.
                    if (wrap && contentW > 0 && w + u.Width > boxWidth + 0.01f) { broke = true; break; }
                    if (wrap && u.Width > boxWidth + 0.01f && u.Breakable)
                    {
                        // An overlong word: split it into characters and carry on.
                        pEnd += SplitUnit(plain, k, units, primary, s, size, sc, into) - 1;
                        continue;
                    }
                    sc.Line.Add(k); w += u.Width; contentW = w; k++;
                }
                // Drop trailing spaces from the width.
                while (sc.Line.Count > 0 && units[sc.Line[^1]].Kind == Kind.Space) { sc.Line.RemoveAt(sc.Line.Count - 1); }
                float lineW = 0;
                foreach (var idx in sc.Line) lineW += units[idx].Width;

                // A line counts as fitting when one font size of it fits: a 80-unit text shows in an
                // 80-unit box although its ascent and descent reach a little further.
                float lineBottom = size + lineIndex * into.LineAdvance;
                // Leaves visiblePlain at the end of the last placed line. With size 20 and advance
                // 25 the third line needs 20 + 2 * 25 = 70 units of height.
                if (truncate && lineBottom > boxHeight + 0.01f) { stopped = true; break; }

                // A line left without units starts at unit k, the newline for a blank paragraph,
                // or at the end of the text.
                int lineStartPlain = sc.Line.Count > 0 ? units[sc.Line[0]].Start : (k < units.Count ? units[Math.Min(k, units.Count - 1)].Start : plain.Length);
                // Three cases: a wrap ends at the next line's first word, a paragraph ends just
                // past its newline, and the last one ends with the text.
                int lineEndPlain = k < pEnd ? units[k].Start : (pEnd < units.Count ? units[pEnd].End : plain.Length);
                PlaceLine(sc, units, rtl, lineIndex, lineW, into);
                into.Lines.Add(new LaidLine
                {
                    X = 0, Baseline = into.Ascent + lineIndex * into.LineAdvance, Width = lineW,
                    PlainStart = lineStartPlain, PlainEnd = lineEndPlain, RightToLeft = rtl,
                });
                visiblePlain = lineEndPlain;
                maxW = MathF.Max(maxW, lineW);
                lineIndex++;
                // No break means the whole paragraph was consumed.
                if (!broke) break;
            } while (k < pEnd);
            ui = pEnd + 1; // past the newline
        }
        // A closing newline opens one more (empty) line: carets and preferred heights count it.
        if (!stopped && units.Count > 0 && units[^1].Kind == Kind.Newline)
        {
            float lineBottom = size + lineIndex * into.LineAdvance;
            if (!truncate || lineBottom <= boxHeight + 0.01f)
            {
                sc.Line.Clear();
                // With no units this adds no glyphs, only the end mark Align reads for the line.
                PlaceLine(sc, units, false, lineIndex, 0, into);
                into.Lines.Add(new LaidLine { Baseline = into.Ascent + lineIndex * into.LineAdvance, PlainStart = plain.Length, PlainEnd = plain.Length });
                lineIndex++;
            }
        }
        // A closing empty line that did not fit leaves stopped false, so the text still counts as
        // wholly visible.
        if (!stopped) visiblePlain = plain.Length;
        into.VisibleCharacters = visiblePlain;
        // A fully visible text counts its closing tags as well. Otherwise the count ends just
        // after the source position of the last visible character: position 9 gives 10.
        into.VisibleSourceCharacters = visiblePlain >= plain.Length ? sc.Rich.SourceLength
            : visiblePlain <= 0 ? 0 : sc.Rich.SourceIndex[visiblePlain - 1] + 1;
        into.Width = maxW;
        // Leading and line spacing count between lines only, not below the last one.
        into.Height = into.Lines.Count == 0 ? 0 : into.Ascent + into.Descent + (into.Lines.Count - 1) * into.LineAdvance;

        Align(into, s, boxWidth, boxHeight);
    }

    private static void Align(TextLayout t, in TextSettings s, float boxW, float boxH)
    {
        int h = TextSettings.HorizontalIndex(s.Alignment), v = TextSettings.VerticalIndex(s.Alignment);
        // Without a finite box the text's own size serves, so shorter lines still align against
        // the widest.
        float bw = float.IsInfinity(boxW) ? t.Width : boxW;
        float bh = float.IsInfinity(boxH) ? t.Height : boxH;
        float dy = v == 0 ? 0 : v == 1 ? (bh - t.Height) / 2 : bh - t.Height;
        // Glyphs were placed per line from x = 0; shift each line by its alignment.
        int g = 0;
        for (int li = 0; li < t.Lines.Count; li++)
        {
            var line = t.Lines[li];
            // Negative when the line is wider than the box: centred, a line of 120 in 100 gets -10
            // and spills equally on both sides.
            float dx = h == 0 ? 0 : h == 1 ? (bw - line.Width) / 2 : bw - line.Width;
            line.X = dx; line.Baseline += dy;
            t.Lines[li] = line;
            // Glyphs were added line by line, so g carries on from the previous line and each
            // glyph is moved once.
            int end = _lineGlyphEnds![li];
            for (; g < end; g++)
            {
                var gl = t.Glyphs[g];
                gl.X += dx; gl.Y += dy;
                t.Glyphs[g] = gl;
            }
        }
    }

    /// <summary>
    /// Total glyph count after each line, one entry per line: lines of 3 and 4 glyphs give 3, 7.
    /// Layout clears it, PlaceLine appends.
    /// </summary>
    [ThreadStatic] private static List<int>? _lineGlyphEnds;

    private static void PlaceLine(Scratch sc, List<Unit> units, bool rtl, int lineIndex, float lineW, TextLayout into)
    {
        _lineGlyphEnds ??= new List<int>();
        var line = sc.Line;
        int n = line.Count;
        // Resolve levels: even = left to right, odd = right to left.
        sc.Levels.Clear();
        // Whole units are ordered here; glyphs inside a unit already run left to right from
        // shaping. In a right-to-left paragraph Latin words and numbers get level 2, so they are
        // reversed twice and keep their reading order.
        int paraLevel = rtl ? 1 : 0;
        for (int i = 0; i < n; i++)
        {
            var d = units[line[i]].Dir;
            byte lv = d switch
            {
                Dir.R => 1,
                Dir.L => (byte)(rtl ? 2 : 0),
                Dir.EN => (byte)(rtl ? 2 : 0),
                _ => 255,
            };
            sc.Levels.Add(lv);
        }
        // A run of neutrals takes the direction of its two neighbours when they agree, and the
        // paragraph's when they differ. The line's ends count as the paragraph direction.
        for (int i = 0; i < n; i++)
        {
            if (sc.Levels[i] != 255) continue;
            int j = i; while (j < n && sc.Levels[j] == 255) j++;
            Dir before = i > 0 ? StrongOf(units[line[i - 1]].Dir, rtl) : (rtl ? Dir.R : Dir.L);
            Dir after = j < n ? StrongOf(units[line[j]].Dir, rtl) : (rtl ? Dir.R : Dir.L);
            byte lv = before == after ? (byte)(before == Dir.R ? 1 : (rtl ? 2 : 0)) : (byte)paraLevel;
            for (int q = i; q < j; q++) sc.Levels[q] = lv;
            i = j - 1;
        }
        sc.Order.Clear();
        for (int i = 0; i < n; i++) sc.Order.Add(i);
        int maxLevel = 0;
        foreach (var lv in sc.Levels) maxLevel = Math.Max(maxLevel, lv);
        // Reverses every stretch at or above each level, highest first. Levels 1,1,2,2,2 (a Hebrew
        // word, space, two Latin words with a space between) go from 0,1,2,3,4 to 0,1,4,3,2 and
        // then to 2,3,4,1,0.
        for (int level = maxLevel; level >= 1; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (sc.Levels[sc.Order[i]] < level) continue;
                int j = i; while (j < n && sc.Levels[sc.Order[j]] >= level) j++;
                sc.Order.Reverse(i, j - i);
                i = j;
            }
        }
        float x = 0;
        float baseline = into.Ascent + lineIndex * into.LineAdvance;
        for (int oi = 0; oi < n; oi++)
        {
            var u = units[line[sc.Order[oi]]];
            for (int g = u.GlyphStart; g < u.GlyphStart + u.GlyphCount; g++)
            {
                var sg = sc.Shaped[g];
                // The cluster is a plain-text index, so it finds the colour and style of the
                // character the glyph came from.
                int src = sg.Cluster;
                into.Glyphs.Add(new LaidGlyph
                {
                    Glyph = sg.Glyph, Face = sg.Face, X = x + sg.X, Y = baseline + sg.Y,
                    Color = src < sc.Rich.Colors.Count ? sc.Rich.Colors[src] : null,
                    Style = src < sc.Rich.Styles.Count ? sc.Rich.Styles[src] : RichText.Style.None,
                    Source = src,
                });
            }
            x += u.Width;
        }
        _lineGlyphEnds.Add(into.Glyphs.Count);
    }

    private static Dir StrongOf(Dir d, bool rtl) => d == Dir.EN ? (rtl ? Dir.R : Dir.L) : d;

    /// <summary>
    /// Numbers and neutrals are passed over, so "123" before a Hebrew word still gives right to
    /// left; a paragraph with no strong unit is left to right.
    /// </summary>
    private static bool FirstStrongIsRtl(List<Unit> units, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (units[i].Dir == Dir.R) return true;
            if (units[i].Dir == Dir.L) return false;
        }
        return false;
    }

    // ---- itemising ----

    internal static bool IsRtl(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF) || (cp >= 0x10800 && cp <= 0x10FFF) || (cp >= 0x1E800 && cp <= 0x1EFFF);

    /// <summary>Characters that may wrap on either side (CJK, kana, Thai, Lao, Khmer, Myanmar).</summary>
    internal static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) ||
        (cp >= 0x20000 && cp <= 0x3FFFF) || (cp >= 0x0E00 && cp <= 0x0EFF) || (cp >= 0x1780 && cp <= 0x17FF) || (cp >= 0x1000 && cp <= 0x109F);

    private static Dir DirOf(int cp)
    {
        if (IsRtl(cp))
        {
            // Arabic-Indic digits read left to right like other numbers.
            if ((cp >= 0x0660 && cp <= 0x0669) || (cp >= 0x06F0 && cp <= 0x06F9)) return Dir.EN;
            return Dir.R;
        }
        if (cp >= '0' && cp <= '9') return Dir.EN;
        // Punctuation, symbols and non-spacing marks outside the right-to-left ranges end up
        // neutral.
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark => Dir.L,
            UnicodeCategory.DecimalDigitNumber => Dir.EN,
            _ => Dir.N,
        };
    }

    private static void Itemize(string text, List<Unit> units)
    {
        units.Clear();
        int i = 0;
        // Steps by text element, so a surrogate pair or a letter with its combining marks is never
        // cut. The added end position lets each element read its end from the next entry.
        var e = StringInfo.GetTextElementEnumerator(text);
        var starts = new List<int>();
        while (e.MoveNext()) starts.Add(e.ElementIndex);
        starts.Add(text.Length);
        Unit cur = default; bool open = false;
        for (int k = 0; k < starts.Count - 1; k++)
        {
            i = starts[k];
            int end = starts[k + 1];
            int cp = CodepointAt(text, i);
            Kind kind = cp == '\n' ? Kind.Newline : (cp == ' ' || cp == '\t' || cp == 0x3000 || cp == '\r') ? Kind.Space : Kind.Word;
            bool anywhere = kind == Kind.Word && IsBreakAnywhere(cp);
            // Closes the unit on a change of kind, at a newline, and before or after a
            // break-anywhere character: "ab日c" becomes ab, 日, c.
            if (open && (kind != cur.Kind || kind == Kind.Newline || anywhere || cur.Breakable && IsBreakAnywhere(CodepointAt(text, cur.Start))))
            {
                units.Add(cur); open = false;
            }
            if (!open)
            {
                cur = new Unit { Start = i, End = end, Kind = kind, Dir = Dir.N };
                open = true;
            }
            else cur.End = end;
            if (kind == Kind.Word)
            {
                var d = DirOf(cp);
                // The first strong direction wins and then stays. "3rd" starts as a number and
                // turns into L; "-5" goes from neutral to number.
                if (cur.Dir == Dir.N || (cur.Dir == Dir.EN && d is Dir.L or Dir.R)) cur.Dir = d;
                // Provisional: the test above reads it while units are being built, and the final
                // loop replaces it.
                cur.Breakable = cur.End - cur.Start > (end - i) || anywhere;
            }
            // Closed at once, so two newlines in a row stay two units and give a blank line.
            if (kind == Kind.Newline) { units.Add(cur); open = false; }
        }
        if (open) units.Add(cur);
        // A word made only of break-anywhere characters is a single character; mark multi-element words breakable.
        for (int k = 0; k < units.Count; k++)
        {
            var u = units[k];
            if (u.Kind == Kind.Word) u.Breakable = CountElements(text, u.Start, u.End) > 1;
            units[k] = u;
        }
    }

    private static int CountElements(string text, int start, int end)
    {
        int n = 0;
        int i = start;
        while (i < end) { i += Math.Max(1, StringInfo.GetNextTextElementLength(text, i)); n++; }
        return n;
    }

    /// <summary>
    /// Replaces unit k by one unit per text element and returns how many; the caller must correct
    /// its paragraph end. The old glyphs stay in Shaped with no unit pointing at them. No ligature
    /// spans two parts, so their widths need not add up to the word's.
    /// </summary>
    private static int SplitUnit(string text, int k, List<Unit> units, SKTypeface primary, in TextSettings s, float size, Scratch sc, TextLayout into)
    {
        var u = units[k];
        units.RemoveAt(k);
        int i = u.Start, at = k, count = 0;
        while (i < u.End)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            // Keeps the whole word's direction, so the pieces of a right-to-left word are still
            // ordered as one run.
            var part = new Unit { Start = i, End = Math.Min(u.End, i + len), Kind = Kind.Word, Dir = u.Dir, Breakable = false };
            ShapeUnit(text, ref part, primary, s, size, sc, into);
            units.Insert(at++, part);
            count++;
            i += len;
        }
        return count;
    }

    // ---- shaping ----

    private static void ShapeUnit(string text, ref Unit u, SKTypeface primary, in TextSettings s, float size, Scratch sc, TextLayout into)
    {
        u.GlyphStart = sc.Shaped.Count;
        bool rtl = u.Dir == Dir.R;
        // Sub-runs by face, in logical order.
        int i = u.Start;
        float x = 0;
        int runStartGlyph = sc.Shaped.Count;
        var runs = _runs ??= new List<(int start, int end, SKTypeface face)>();
        runs.Clear();
        while (i < u.End)
        {
            int len = Math.Max(1, StringInfo.GetNextTextElementLength(text, i));
            int cp = CodepointAt(text, i);
            // Chosen by the element's first code point, so marks stay in the same face as their
            // base. Neighbouring elements with the same face are joined below and shaped together.
            var face = FontLibrary.ForCodepoint(primary, cp, s.Weight, s.Language);
            if (runs.Count > 0 && ReferenceEquals(runs[^1].face, face)) runs[^1] = (runs[^1].start, i + len, face);
            else runs.Add((i, i + len, face));
            i += len;
        }
        // Glyphs are laid from the left, where the last run of a right-to-left word belongs.
        if (rtl) runs.Reverse();
        foreach (var (start, end, face) in runs)
        {
            x += ShapeRun(text, start, end, face, rtl, size, x, sc, into, s.Language);
        }
        u.GlyphCount = sc.Shaped.Count - runStartGlyph;
        u.Width = x;
    }

    [ThreadStatic] private static List<(int start, int end, SKTypeface face)>? _runs;

    /// <summary>
    /// Appends the run's glyphs to Shaped starting at x0 and returns its advance, which the caller
    /// adds up to the unit's width.
    /// </summary>
    private static float ShapeRun(string text, int start, int end, SKTypeface face, bool rtl, float size, float x0, Scratch sc, TextLayout into, string? language)
    {
        short fi = into.FaceIndex(face);
        var hb = FontLibrary.Shaper(face);
        // Brings shaper positions to text units; ShapeScale corresponds to one font size.
        float k = size / FontLibrary.ShapeScale;
        if (hb == null)
        {
            // No shaper for this face: plain advances from Skia.
            using var f = new SKFont(face, size);
            float x = 0;
            for (int i = start; i < end; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                // A lone surrogate arrives as U+FFFD, which matters because ConvertFromUtf32
                // throws on surrogate values.
                int cp = CodepointAt(text, i);
                ushort gid = f.GetGlyph(cp);
                float adv = f.MeasureText(char.ConvertFromUtf32(cp));
                sc.Shaped.Add(new ShapedGlyph { Glyph = gid, Face = fi, X = x0 + x, Y = 0, Cluster = i });
                x += adv;
            }
            return x;
        }
        var buf = sc.Buffer;
        buf.ClearContents();
        // Passing the whole string with a range makes clusters count from the start of the text,
        // as the colour and style lookup needs.
        buf.AddUtf16(text, start, end - start);
        buf.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        if (!string.IsNullOrEmpty(language)) { try { buf.Language = new Language(language); } catch { } }
        // Fills in only what is still unset, such as the script, so the direction must be set
        // before it.
        buf.GuessSegmentProperties();
        hb.Shape(buf);
        var infos = buf.GetGlyphInfoSpan();
        var pos = buf.GetGlyphPositionSpan();
        float cx = 0;
        for (int g = 0; g < infos.Length; g++)
        {
            // After shaping, Codepoint holds a glyph id. Offsets move this glyph alone while
            // advances move the pen; y changes sign because HarfBuzz points it up.
            sc.Shaped.Add(new ShapedGlyph
            {
                Glyph = (ushort)infos[g].Codepoint, Face = fi,
                X = x0 + cx + pos[g].XOffset * k, Y = -pos[g].YOffset * k,
                Cluster = (int)infos[g].Cluster,
            });
            cx += pos[g].XAdvance * k;
        }
        return cx;
    }

    /// <summary>
    /// Expects i at the start of a character. A valid pair is joined, D83D DE00 giving 1F600; half
    /// a pair gives U+FFFD.
    /// </summary>
    private static int CodepointAt(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[i + 1]);
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }
}
