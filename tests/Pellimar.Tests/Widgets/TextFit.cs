using Engine.Core;

namespace Pellimar.Tests.Widgets;

/// <summary>Finds shown texts that a player cannot read whole.</summary>
internal static class TextFit
{
    /// <summary>
    /// Cut with the fitting's ellipsis (a text that ends in "..." of its own is not cut), or losing
    /// characters past its box, as a text without best fit does.
    /// </summary>
    public static bool IsCut(TextBase t)
    {
        _ = t.FittedFontSize;
        return (t.Text.EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal) && !(t.ShownText ?? "").EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal))
            || t.VisibleCharacterCount < t.Text.Length;
    }

    /// <summary>Every active text under the root that is cut, with its name, what it shows and what it should.</summary>
    public static List<string> CutTexts(SceneObject root) => root.GetComponentsInChildren<TextBase>()
        .Where(t => t.SceneObject.ActiveInHierarchy && IsCut(t))
        .Select(t => $"{t.SceneObject.Name}: {t.ShownText} -> {t.Text} ({t.VisibleCharacterCount}/{t.Text.Length} shown)")
        .ToList();

    /// <summary>Every language the game ships.</summary>
    public static TheoryData<GLanguage> Languages()
    {
        var data = new TheoryData<GLanguage>();
        foreach (var l in Enum.GetValues<GLanguage>()) data.Add(l);
        return data;
    }

    /// <summary>Each named window in every language.</summary>
    public static TheoryData<string, GLanguage> InEveryLanguage(params string[] windows)
    {
        var data = new TheoryData<string, GLanguage>();
        foreach (var window in windows)
            foreach (var l in Enum.GetValues<GLanguage>()) data.Add(window, l);
        return data;
    }

    /// <summary>Switches the running game's texts to the language.</summary>
    public static void Speak(GLanguage language)
    {
        LanguageService.Instance.CurrentLanguage = language;
        LanguageService.Instance.RefreshText();
    }
}
