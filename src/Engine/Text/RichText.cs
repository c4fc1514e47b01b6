/*
 * Parse walks the source once, from left to right. At each '<' it hands the text up to the next
 * '>' to TryTag, which either updates the running state (a stack of colours and two nesting
 * counters) and lets the tag vanish, or refuses it. Other characters are copied to the Result with
 * the state in force at that point. That state lives only for one call, and the caller owns the
 * Result; Strip runs the same pass and keeps just the text.
 */
using System.Globalization;
using System.Text;

namespace Engine.Text;

/// <summary>
/// Strips the rich-text tags the interface uses (&lt;color=#rrggbb[aa]&gt; or a colour name,
/// &lt;b&gt;, &lt;i&gt;, and their closings) and reports, per plain character, its colour and style.
/// Unknown or malformed tags stay in the text as they are.
/// </summary>
public static class RichText
{
    [Flags] public enum Style : byte { None = 0, Bold = 1, Italic = 2 }

    public sealed class Result
    {
        public readonly StringBuilder Plain = new();
        /// <summary>Per plain char: its colour, or null for the text's own colour.</summary>
        public readonly List<Color?> Colors = new();
        public readonly List<Style> Styles = new();
        /// <summary>Per plain char: index in the source string.</summary>
        public readonly List<int> SourceIndex = new();
        /// <summary>
        /// Set once a colour tag is accepted, even if it encloses no characters.
        /// </summary>
        public bool HasColorTags;
        public int SourceLength;

        public void Clear() { Plain.Clear(); Colors.Clear(); Styles.Clear(); SourceIndex.Clear(); HasColorTags = false; SourceLength = 0; }
    }

    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1, 0.65f, 0), ["purple"] = new Color(0.5f, 0, 0.5f), ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["lime"] = new Color(0, 1, 0), ["brown"] = new Color(0.65f, 0.16f, 0.16f),
    };

    public static void Parse(string source, bool rich, Result into)
    {
        into.Clear();
        into.SourceLength = source.Length;
        var colors = new Stack<Color>();
        // Counters rather than flags, so in "<b><b>x</b>y</b>" the y is still bold.
        int bold = 0, italic = 0;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (rich && c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    // When refused, only the '<' is copied and the scan resumes right after it, so
                    // "<<b>" still finds the inner tag and yields "<".
                    if (TryTag(tag, colors, ref bold, ref italic, into))
                    {
                        // The loop's i++ then steps past the '>'. "<b>Hi</b>" gives "Hi" with
                        // source indexes 3 and 4.
                        i = close;
                        continue;
                    }
                }
            }
            // These four appends must stay together: one index addresses the same character in
            // each list.
            into.Plain.Append(c);
            into.Colors.Add(colors.Count > 0 ? colors.Peek() : null);
            into.Styles.Add((bold > 0 ? Style.Bold : 0) | (italic > 0 ? Style.Italic : 0));
            into.SourceIndex.Add(i);
        }
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, ref int bold, ref int italic, Result r)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        // A stray closing tag is swallowed, but the count stops at zero; at -1 the next opening
        // tag would have no effect.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic > 0) italic--; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"').ToString();
            if (TryColor(v, out var col)) { colors.Push(col); r.HasColorTags = true; return true; }
            return false;
        }
        // A size tag with a plain number is removed without effect; "size=big" fails to parse and
        // stays visible. The closing form parses "0", so it is accepted.
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) || tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            return float.TryParse(tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) ? tag[5..] : "0", NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return false;
    }

    private static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        return Named.TryGetValue(v, out c);
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string source)
    {
        var r = new Result();
        Parse(source, true, r);
        return r.Plain.ToString();
    }
}
