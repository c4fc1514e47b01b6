namespace Pellimar;

/// <summary>Fixed facts about the languages: file codes, native names and the right-to-left ones.</summary>
public static partial class LanguageConfig
{
    /// <summary>Language to its code; the code names the language's file and is sent to the back end.</summary>
    public static readonly IReadOnlyDictionary<GLanguage, string> LanguageConfigDic = new Dictionary<GLanguage, string>
    {
        [GLanguage.English] = "en",
        [GLanguage.Chinese] = "zh-cn",
        [GLanguage.ChineseTraditional] = "zh-tw",
        [GLanguage.Japanese] = "ja",
        [GLanguage.Korean] = "ko",
        [GLanguage.Indonesian] = "id",
        [GLanguage.Malay] = "ms",
        [GLanguage.Thai] = "th",
        [GLanguage.Turkish] = "tr",
        [GLanguage.Vietnamese] = "vi",
        [GLanguage.Hindi] = "hi",
        [GLanguage.French] = "fr",
        [GLanguage.German] = "de",
        [GLanguage.Romansh] = "rm",
        [GLanguage.Russian] = "ru",
        [GLanguage.Polish] = "pl",
        [GLanguage.Italian] = "it",
        [GLanguage.Swedish] = "sv",
        [GLanguage.Dutch] = "nl",
        [GLanguage.Finnish] = "fi",
        [GLanguage.Danish] = "da",
        [GLanguage.Greek] = "el",
        [GLanguage.Norwegian] = "nb",
        [GLanguage.Portuguese] = "pt",
        [GLanguage.Spanish] = "es",
        [GLanguage.Arabic] = "ar",
        [GLanguage.Hebrew] = "iw-il",
        [GLanguage.Filipinos] = "fil",
        [GLanguage.Bengal] = "bn",
        [GLanguage.Romania] = "ro",
        [GLanguage.Ukraine] = "uk",
        [GLanguage.Kazakhstan] = "kk",
        [GLanguage.Czech] = "cs",
        [GLanguage.Hungarian] = "hu",
        [GLanguage.Persian] = "fa",
        [GLanguage.Urdu] = "ur",
    };

    /// <summary>Language to its name in that language.</summary>
    public static readonly IReadOnlyDictionary<GLanguage, string> LanguageNameDic = new Dictionary<GLanguage, string>
    {
        [GLanguage.English] = "English",
        [GLanguage.Chinese] = "简体中文",
        [GLanguage.ChineseTraditional] = "繁体中文",
        [GLanguage.Japanese] = "日本語",
        [GLanguage.Korean] = "한국어",
        [GLanguage.Indonesian] = "Bahasa Indonesia",
        [GLanguage.Malay] = "Bahasa Melayu",
        [GLanguage.Thai] = "ภาษาไทย",
        [GLanguage.Turkish] = "Türkçe",
        [GLanguage.Vietnamese] = "Tiếng Việt",
        [GLanguage.Hindi] = "हिन्दी",
        [GLanguage.French] = "Français",
        [GLanguage.German] = "Deutsch",
        [GLanguage.Romansh] = "Limba română",
        [GLanguage.Russian] = "Русский",
        [GLanguage.Polish] = "Polski",
        [GLanguage.Italian] = "Italiano",
        [GLanguage.Swedish] = "Svenska",
        [GLanguage.Dutch] = "Deutsch - Belgisch",
        [GLanguage.Finnish] = "Suomi",
        [GLanguage.Danish] = "Dansk",
        [GLanguage.Greek] = "Ελληνικά",
        [GLanguage.Norwegian] = "Norsk",
        [GLanguage.Portuguese] = "Português",
        [GLanguage.Spanish] = "Español",
        [GLanguage.Arabic] = "العربية",
        [GLanguage.Hebrew] = "עברית",
    };

    /// <summary>Languages written right to left.</summary>
    public static readonly IReadOnlyList<GLanguage> RtlLanguages = [GLanguage.Arabic, GLanguage.Hebrew];
}
