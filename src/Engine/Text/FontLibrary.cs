using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Engine.Core;

namespace Engine.Text;

public enum FontWeight { Regular = 400, Medium = 500, Bold = 700, ExtraBold = 800 }

/// <summary>
/// Finds system typefaces by family name and, per character, a fallback that has the glyph.
/// Missing families degrade to the next preferred one and finally to Skia's default face;
/// nothing here throws for a missing font.
/// </summary>
public static class FontLibrary
{
    /// <summary>The bold geometric sans the interface prefers, first found wins.</summary>
    public static readonly string[] PreferredFamilies = { "Poppins", "Inter", "Noto Sans", "DejaVu Sans" };

    private static readonly object Gate = new();
    private static readonly Dictionary<(string, FontWeight), SKTypeface> Primary = new();
    private static readonly Dictionary<(int, FontWeight, string?), SKTypeface?> ByChar = new();
    private static readonly Dictionary<SKTypeface, HarfBuzzSharp.Font> Shapers = new(ReferenceEqualityComparer.Instance);
    private static SKFontManager? _manager;

    private static SKFontManager Manager => _manager ??= SKFontManager.Default;

    /// <summary>Splits "Poppins_Bold" style asset names into family and weight.</summary>
    public static (string family, FontWeight weight) ParseFontName(string name, FontWeight fallback = FontWeight.Bold)
    {
        if (string.IsNullOrEmpty(name)) return ("", fallback);
        int us = name.LastIndexOf('_');
        if (us > 0 && Enum.TryParse<FontWeight>(name[(us + 1)..], true, out var w)) return (name[..us], w);
        return (name, fallback);
    }

    /// <summary>The typeface of a family (or the preferred chain when the family is missing).</summary>
    public static SKTypeface Resolve(string? family, FontWeight weight)
    {
        var key = (family ?? "", weight);
        lock (Gate)
        {
            if (Primary.TryGetValue(key, out var hit)) return hit;
            var style = new SKFontStyle((SKFontStyleWeight)(int)weight, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            SKTypeface? tf = null;
            if (!string.IsNullOrEmpty(family)) tf = TryFamily(family, style);
            if (tf == null)
                foreach (var f in PreferredFamilies) { tf = TryFamily(f, style); if (tf != null) break; }
            tf ??= SafeDefault(style);
            Primary[key] = tf;
            return tf;
        }
    }

    private static SKTypeface? TryFamily(string family, SKFontStyle style)
    {
        try
        {
            var tf = Manager.MatchFamily(family, style);
            if (tf == null) return null;
            // Fontconfig answers every name with something; keep it only when the family really matched.
            if (!string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return null;
            return tf;
        }
        catch (Exception e) { Log.Warning("FontLibrary: " + family + ": " + e.Message); return null; }
    }

    private static SKTypeface SafeDefault(SKFontStyle style)
    {
        try { return SKTypeface.FromFamilyName(null, style) ?? SKTypeface.Default; }
        catch { return SKTypeface.Default; }
    }

    /// <summary>The face to draw a code point with: the primary one when it has the glyph, else a system match.</summary>
    public static SKTypeface ForCodepoint(SKTypeface primary, int codepoint, FontWeight weight, string? language = null)
    {
        if (codepoint < 0x20 || primary.ContainsGlyph(codepoint)) return primary;
        var key = (codepoint, weight, language);
        lock (Gate)
        {
            if (ByChar.TryGetValue(key, out var hit)) return hit ?? primary;
            SKTypeface? tf = null;
            try
            {
                var style = new SKFontStyle((SKFontStyleWeight)(int)weight, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
                var langs = language == null ? Array.Empty<string>() : new[] { language };
                tf = Manager.MatchCharacter(null, style, langs, codepoint);
                if (tf != null && !tf.ContainsGlyph(codepoint)) tf = null;
            }
            catch (Exception e) { Log.Warning("FontLibrary fallback: " + e.Message); }
            ByChar[key] = tf;
            return tf ?? primary;
        }
    }

    /// <summary>HarfBuzz font at <see cref="ShapeScale"/> units per em for a typeface (made once).</summary>
    internal static HarfBuzzSharp.Font? Shaper(SKTypeface typeface)
    {
        lock (Gate)
        {
            if (Shapers.TryGetValue(typeface, out var f)) return f;
            HarfBuzzSharp.Font? font = null;
            try
            {
                // The blob owns the stream from here on (it disposes it with the face).
                var stream = typeface.OpenStream(out int index);
                if (stream != null)
                {
                    var blob = stream.ToHarfBuzzBlob();
                    var face = new Face(blob, index);
                    font = new HarfBuzzSharp.Font(face);
                    font.SetScale(ShapeScale, ShapeScale);
                    font.SetFunctionsOpenType();
                }
            }
            catch (Exception e) { Log.Warning("FontLibrary shaper: " + e.Message); font = null; }
            Shapers[typeface] = font!;
            return font;
        }
    }

    internal const int ShapeScale = 1024;
}
