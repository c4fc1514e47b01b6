/*
 * Checks how culture names become languages, which codes the service reports, and how language
 * files are loaded, replaced and checked for faults. Most loading tests go through Start, which
 * puts an AssetRegistry holding only in-memory files into the World, saves the language in
 * StatusUtil and then calls Init, which works from both. A language file is positional: line n
 * holds the text of the GLanguageKey whose value is n. One to three lines are therefore enough to
 * test the first keys, common_about, common_next and common_sound. A host or fixture has to be
 * open before LanguageService.Instance is used.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

[Collection("World")]
public class LanguageServiceTests
{
    /// <summary>
    /// A name without a region, such as "de", is matched too. An unknown culture, an empty string
    /// and null all end in English instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", GLanguage.Portuguese)]
    [InlineData("nb-NO", GLanguage.Norwegian)]
    [InlineData("fil-PH", GLanguage.Filipinos)]
    [InlineData("zh-CN", GLanguage.Chinese)]
    [InlineData("zh-SG", GLanguage.Chinese)]
    [InlineData("zh-TW", GLanguage.ChineseTraditional)]
    [InlineData("zh-HK", GLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-CN", GLanguage.ChineseTraditional)]
    [InlineData("he-IL", GLanguage.English)]
    [InlineData("iw-IL", GLanguage.English)]
    [InlineData("EN-us", GLanguage.English)]
    [InlineData("de", GLanguage.German)]
    [InlineData("xx-YY", GLanguage.English)]
    [InlineData("", GLanguage.English)]
    [InlineData(null, GLanguage.English)]
    public void CultureNamesMapToLanguages(string? culture, GLanguage expected)
    {
        using var host = Hosts.Fresh();
        Assert.Equal(expected, LanguageService.Instance.LanguageStrToGLanguage(culture));
    }

    /// <summary>
    /// Both codes follow CurrentLanguage as soon as it is set; no text needs loading. The two
    /// Chinese variants keep their region in the first code but share "zh" in the analytic one,
    /// while Hebrew and Urdu have the same code in both.
    /// </summary>
    [Theory]
    [InlineData(GLanguage.ChineseTraditional, "zh-tw", "zh")]
    [InlineData(GLanguage.Chinese, "zh-cn", "zh")]
    [InlineData(GLanguage.Hebrew, "iw-il", "iw-il")]
    [InlineData(GLanguage.Urdu, "ur", "ur")]
    public void LanguageCodesForFeedbackAndAnalytics(GLanguage language, string code, string analytic)
    {
        using var host = Hosts.Fresh();
        var service = LanguageService.Instance;
        service.CurrentLanguage = language;
        Assert.Equal(code, service.GLanguageToLanguageStr());
        Assert.Equal(analytic, service.AnalyticGLanguageToLanguageStr());
    }

    /// <summary>
    /// The overloads answer separately: the string one goes by culture name, the enum one by
    /// language, so "he-IL" is false while GLanguage.Hebrew is true.
    /// </summary>
    [Theory]
    [InlineData("ar-EG", true)]
    [InlineData("he-IL", false)]
    [InlineData("fa-IR", false)]
    [InlineData("en-US", false)]
    public void RightToLeftByCulture(string culture, bool rtl)
    {
        using var host = Hosts.Fresh();
        Assert.Equal(rtl, LanguageService.Instance.IsRTL(culture));
        Assert.True(LanguageService.Instance.IsRTL(GLanguage.Hebrew));
    }

    /// <summary>
    /// Ends every line with CR LF, the last one included, as the shipped files do. Lines("Info",
    /// "") gives "Info\r\n\r\n", a file whose second line exists but is empty.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\r\n", lines) + "\r\n";

    /// <summary>
    /// Starts the service on chosen files. A null text leaves that file unregistered, which is how
    /// a test makes it missing; code is the file suffix belonging to language and matters only when
    /// other is given.
    /// </summary>
    private static LanguageService Start(HeadlessHost host, GLanguage language, string? en, string? other, string code)
    {
        // The folder is never created here, and the new registry replaces the one in the World, so
        // shipped files cannot answer in place of the registered texts.
        var empty = Path.Combine(Path.GetTempPath(), "pellimar-empty-" + Guid.NewGuid().ToString("N"));
        var assets = new AssetRegistry(empty);
        host.World.Set(assets);
        if (en != null) assets.RegisterText(LanguageService.FilePrefix + "en", en);
        if (other != null) assets.RegisterText(LanguageService.FilePrefix + code, other);
        // The saved language has to be in place before Init, which picks the language and loads
        // its file.
        StatusUtil.CurrentLanguage = (int)language;
        LanguageService.Instance.Init();
        return LanguageService.Instance;
    }

    /// <summary>
    /// The system language is set in beforeStart because the choice is made during start-up. An
    /// empty system language gives English. The title is checked as well, to show that the matching
    /// file was loaded and not just the enum set.
    /// </summary>
    [Theory]
    [InlineData("ru-RU", GLanguage.Russian, "Бесконечный клад")]
    [InlineData("de-DE", GLanguage.German, "Endloser Schatz")]
    [InlineData("", GLanguage.English, "Endless Treasure")]
    public void AFirstStartSpeaksTheSystemsLanguage(string systemLanguage, GLanguage expected, string treasureTitle)
    {
        // Start-up puts the process cultures on the invariant one for formatting; the choice
        // must still follow the language the system was set to when the program launched.
        using var w = new Pellimar.Tests.Flow.FlowWorld(beforeStart: () => Engine.Platform.PlatformServices.Of(Engine.Core.World.Current).SystemUILanguage = systemLanguage);
        Assert.Equal(expected, LanguageService.Instance.CurrentLanguage);
        Assert.Equal(treasureTitle, LanguageService.Instance.GetText(GLanguageKey.endless_title));
    }

    [Fact]
    public void EmptyOrMissingLineFallsBackToEnglish()
    {
        using var f = new DataFixture();
        // German has a text for key 0, an empty line for key 1 and no text from key 2 on, so the
        // lookups below take different paths.
        var service = Start(f.Host, GLanguage.German, Lines("About", "Next", "Sound"), Lines("Info", ""), "de");
        Assert.Equal(GLanguage.German, service.CurrentLanguage);
        Assert.Equal("Info", service.GetText(GLanguageKey.common_about));
        Assert.Equal("Next", service.GetText(GLanguageKey.common_next));     // empty in German
        Assert.Equal("Sound", service.GetText(GLanguageKey.common_sound));   // beyond the German file
        Assert.Equal("", service.GetText(GLanguageKey.common_upgrade));      // in neither
    }

    [Fact]
    public void MissingLanguageFileIsLoggedAndEnglishIsShown()
    {
        using var f = new DataFixture();
        // The capture must be open before Start, since the messages are written while Init loads
        // the files.
        using var log = new LogCapture();
        var service = Start(f.Host, GLanguage.Thai, Lines("About"), null, "th");
        // IsThaiFit follows the chosen language, even though the text shown is English.
        Assert.True(service.IsThaiFit);
        Assert.Equal("About", service.GetText(GLanguageKey.common_about));
        Assert.Contains(log.Texts, t => t.StartsWith("Main Language Load Error, language type = [Thai]", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t == "path = [Template/LanguageTemplate_th] .. mainAsset is null = [True]");
    }

    [Fact]
    public void EnglishLoadsNoFallbackAndUnknownLinesAreEmpty()
    {
        using var f = new DataFixture();
        var service = Start(f.Host, GLanguage.English, Lines("About", ""), null, "en");
        Assert.Equal("About", service.GetText(GLanguageKey.common_about));
        Assert.Equal("", service.GetText(GLanguageKey.common_next));
        Assert.Equal("", service.GetText(GLanguageKey.Shop_bundle_tip));
    }

    [Fact]
    public void BackslashNBecomesALineBreakAndOtherBackslashesStay()
    {
        using var f = new DataFixture();
        // The verbatim string puts a backslash and an "n" into the file as two characters. Only
        // that pair is converted; the backslashes before "t" and "p" stay, written as \\ in the
        // expected text.
        var service = Start(f.Host, GLanguage.English, Lines(@"One\nTwo \t C:\path"), null, "en");
        Assert.Equal("One\nTwo \\t C:\\path", service.GetText(GLanguageKey.common_about));
    }

    [Fact]
    public void TestOverrideWinsOverTheSavedLanguage()
    {
        using var f = new DataFixture();
        var test = TestManager.Create("TestManager", isPersistence: true);
        // The override has to be set before Init runs. German is saved but only English and Korean
        // files exist, so the Korean text proves which language was loaded.
        test.uiSettings.applyLanguageOnStart = true;
        test.uiSettings.testLanguage = GLanguage.Korean;
        var service = Start(f.Host, GLanguage.German, Lines("About"), Lines("정보"), "ko");
        Assert.Equal(GLanguage.Korean, service.CurrentLanguage);
        Assert.Equal("정보", service.GetText(GLanguageKey.common_about));
    }

    [Fact]
    public void RefreshTextLoadsANewlyChosenLanguage()
    {
        using var f = new DataFixture();
        var service = Start(f.Host, GLanguage.English, Lines("About"), null, "en");
        // The French file is registered after Init, so its text can only come from the RefreshText
        // call.
        AssetRegistry.Of(f.Host.World).RegisterText(LanguageService.FilePrefix + "fr", Lines("À propos"));
        service.CurrentLanguage = GLanguage.French;
        service.RefreshText();
        Assert.Equal("À propos", service.GetText(GLanguageKey.common_about));
        Assert.Equal(GLanguage.French, service.CurrentLanguage);
    }

    /// <summary>
    /// Takes the line count from the enum, so the file stays complete when a key is added.
    /// </summary>
    private static string FullFile(Func<int, string> line) =>
        Lines(Enumerable.Range(0, Enum.GetValues<GLanguageKey>().Length).Select(line).ToArray());

    public static TheoryData<string, string, string?> DamagedFiles => new()
    {
        // case, file text, what the fault line says (null: no fault)
        { "complete", FullFile(i => "Text " + i), null },
        { "missing lines", Lines("About", "Next", "Sound"), "has 3 lines for" },
        { "random bytes", "\uFFFD\u0001\u0007PK\u0003\u0004\uFFFD\r\n", "not text" },
        { "bare line feeds", FullFile(i => "Text " + i).Replace("\r\n", "\n"), "bare line feed" },
    };

    /// <summary>
    /// The first parameter only names the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedLanguageFileStillLoadsAndIsWrittenToTheFaultLog(string _, string text, string? fault)
    {
        using var f = new DataFixture();
        using var log = new LogCapture();
        // The English file is complete, so it adds no fault line of its own that would upset the
        // no-fault case.
        var service = Start(f.Host, GLanguage.German, FullFile(i => "English " + i), text, "de");
        Assert.Equal(GLanguage.German, service.CurrentLanguage);

        var lines = Engine.Storage.FaultLog.ReadLines(f.Folder);
        if (fault == null)
        {
            Assert.DoesNotContain(lines, l => l.Contains("LanguageService", StringComparison.Ordinal));
            // common_next has the value 1, so it reads the line built from index 1.
            Assert.Equal("Text 1", service.GetText(GLanguageKey.common_next));
        }
        else
            Assert.Contains(lines, l => l.Contains(LanguageService.FilePrefix + "de", StringComparison.Ordinal) && l.Contains(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryShippedLanguageFileIsFaultFree()
    {
        // Reads the files from the build output directly, without a host or registry.
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Template");
        var files = Directory.GetFiles(folder, "LanguageTemplate_*.txt");
        // Without this check an empty folder would let the loop pass with nothing tested.
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(LanguageService.FileFaults(File.ReadAllText(file)).Count == 0, Path.GetFileName(file));
    }
}
