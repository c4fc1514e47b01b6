using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Storage;

namespace Pellimar;

/// <summary>
/// The interface texts in the chosen language, by key; the English texts stand in for a missing or
/// empty line of another language.
/// </summary>
public sealed partial class LanguageService : QuonSingleton<LanguageService>
{
    public const string FilePrefix = "Template/LanguageTemplate_";

    private readonly Dictionary<GLanguage, Dictionary<int, string>> _txtDic = new();
    private readonly Dictionary<int, string> _defaultTxtDic = new();

    public GLanguage CurrentLanguage { get; set; }

    /// <summary>True when Thai is chosen.</summary>
    public bool IsThaiFit { get; private set; }

    /// <summary>Chooses the language and loads its texts (and the English ones for any other language).</summary>
    public void Init()
    {
        CurrentLanguage = ChooseLanguage();
        IsThaiFit = CurrentLanguage == GLanguage.Thai;
        _txtDic.Clear();
        _defaultTxtDic.Clear();
        LoadLanguage(CurrentLanguage);
        if (CurrentLanguage != GLanguage.English) LoadDefault();
    }

    private GLanguage ChooseLanguage()
    {
        bool apply = false;
        var test = GLanguage.English;
        ReadTestLanguage(ref apply, ref test);
        if (apply) return test;
        int saved = StatusUtil.CurrentLanguage;
        if (saved >= 0) return (GLanguage)saved;
        return LanguageStrToGLanguage(Engine.Platform.PlatformServices.Of(World.Current).SystemUILanguage);
    }

    /// <summary>The test settings' start-up language, when they ask for one.</summary>
    private static void ReadTestLanguage(ref bool apply, ref GLanguage language)
    {
        var test = TestManager.Instance;
        if (test == null || !test.GetEditorLanguageConfig()) return;
        apply = true;
        language = test.language;
    }

    /// <summary>The text of a key in the chosen language, else in English, else empty.</summary>
    public string GetText(GLanguageKey key)
    {
        int line = (int)key;
        if (_txtDic.TryGetValue(CurrentLanguage, out var table) && table.Count > 0
            && table.TryGetValue(line, out var text) && !string.IsNullOrEmpty(text))
            return StringUtil.DealEscapeSequence(text);
        if (_defaultTxtDic.Count > 0 && _defaultTxtDic.TryGetValue(line, out var fallback))
            return StringUtil.DealEscapeSequence(fallback);
        return string.Empty;
    }

    /// <summary>Loads what a newly chosen language needs and has every shown text refresh itself.</summary>
    public void RefreshText()
    {
        IsThaiFit = CurrentLanguage == GLanguage.Thai;
        LoadLanguage(CurrentLanguage);
        if (CurrentLanguage != GLanguage.English && _defaultTxtDic.Count == 0) LoadDefault();
        RefreshActiveTexts();
    }

    /// <summary>Runs the localisation refresh of every active text under the interface root.</summary>
    partial void RefreshActiveTexts();

    /// <summary>The language of a culture name such as "en-US".</summary>
    public GLanguage LanguageStrToGLanguage(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return GLanguage.English;
        var lower = cultureName.ToLowerInvariant();
        int dash = lower.IndexOf('-');
        var part = dash >= 0 ? lower[..dash] : lower;
        if (part == "zh")
            return lower is "zh-cn" or "zh-sg" ? GLanguage.Chinese : GLanguage.ChineseTraditional;
        // Codes with a "-" ("zh-cn", "iw-il") never equal a part, so they are never chosen here.
        foreach (GLanguage language in Enum.GetValues<GLanguage>())
            if (LanguageConfig.LanguageConfigDic.TryGetValue(language, out var code) && code == part)
                return language;
        return GLanguage.English;
    }

    public bool IsRTL(string? cultureName) => IsRTL(LanguageStrToGLanguage(cultureName));

    public bool IsRTL(GLanguage language) => LanguageConfig.RtlLanguages.Contains(language);

    /// <summary>The chosen language's code ("en" for a language without one); sent with feedback.</summary>
    public string GLanguageToLanguageStr() =>
        LanguageConfig.LanguageConfigDic.TryGetValue(CurrentLanguage, out var code) ? code : "en";

    /// <summary>As <see cref="GLanguageToLanguageStr"/>, with "zh" for both Chinese scripts; sent as user information.</summary>
    public string AnalyticGLanguageToLanguageStr() =>
        CurrentLanguage is GLanguage.Chinese or GLanguage.ChineseTraditional ? "zh" : GLanguageToLanguageStr();

    private void LoadLanguage(GLanguage language)
    {
        if (!LanguageConfig.LanguageConfigDic.TryGetValue(language, out var code))
        {
            language = GLanguage.English;
            code = "en";
        }
        if (_txtDic.TryGetValue(language, out var loaded) && loaded.Count > 0) return;
        try
        {
            var name = FilePrefix + code;
            var text = AssetRegistry.Of(World.Current).LoadText(name);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "path = [{0}] .. mainAsset is null = [{1}]", name, text == null));
            if (text == null) throw new FileNotFoundException("language file " + name + " is missing");
            var table = new Dictionary<int, string>();
            _txtDic[language] = table;
            CheckFile(name, text);
            Fill(table, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Main Language Load Error, language type = [{0}], detail = [{1}]", language, e.Message));
            FaultLog.Error("LanguageService: " + FilePrefix + code + " cannot be read; its texts show in English");
        }
    }

    private void LoadDefault()
    {
        _defaultTxtDic.Clear();
        var name = FilePrefix + "en";
        var text = AssetRegistry.Of(World.Current).LoadText(name);
        if (text == null)
        {
            FaultLog.Error("LanguageService: " + name + " is missing; texts missing in the chosen language show empty");
            return;
        }
        CheckFile(name, text);
        Fill(_defaultTxtDic, text);
    }

    /// <summary>
    /// A shipped language file that is damaged still loads (its good lines are used), but says so: a
    /// file that is not text, has lines joined by bare line feeds, or has fewer lines than there are
    /// keys would otherwise just show English, or nothing, in its place.
    /// </summary>
    public static IReadOnlyList<string> FileFaults(string text)
    {
        var faults = new List<string>();
        foreach (char c in text)
        {
            if (c == '\uFFFD' || (char.IsControl(c) && c is not ('\r' or '\n' or '\t')))
            {
                faults.Add("holds bytes that are not text");
                break;
            }
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n' && (i == 0 || text[i - 1] != '\r'))
            {
                faults.Add("has lines that end in a bare line feed instead of CR LF");
                break;
            }
        }
        int lines = text.Split("\r\n").Length;
        if (text.EndsWith("\r\n", StringComparison.Ordinal)) lines--;
        int keys = Enum.GetValues<GLanguageKey>().Length;
        if (lines < keys)
            faults.Add(string.Format(CultureInfo.InvariantCulture, "has {0} lines for {1} keys", lines, keys));
        return faults;
    }

    private static void CheckFile(string name, string text)
    {
        var faults = FileFaults(text);
        if (faults.Count > 0)
            FaultLog.Warning("LanguageService: " + name + " " + string.Join(", ", faults) + "; the texts it lacks fall back to English");
    }

    // Every line counts: nothing is trimmed or skipped, a final empty line is one more entry.
    private static void Fill(Dictionary<int, string> table, string text)
    {
        var lines = text.Split("\r\n");
        for (int i = 0; i < lines.Length; i++) table[i] = lines[i];
    }
}
