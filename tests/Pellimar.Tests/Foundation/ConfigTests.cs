/*
 * Pins down values that other code and outside services rely on: data paths, remote and sound
 * keys, level counts, the settings file, and the analytics and device services. Settings are
 * layered: built-in defaults, then the JSON file, then the environment. GameConfig and the service
 * instances are static, so the path test puts the old folder back and the service tests begin with
 * a fresh host. The classes share the World collection, which keeps them from running side by
 * side.
 */
using Engine.Core;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class GameConfigTests
{
    [Fact]
    public void DataPathsAreBuiltFromThePersistentFolder()
    {
        // The folder is static state, so it is kept here and set again in the finally block for
        // later tests.
        var old = GameConfig.PersistentDataPath;
        try
        {
            GameConfig.InitBaseDataPath("/data/P");
            Assert.Equal("/data/P/Save.txt", GameConfig.SavePath);
            Assert.Equal("/data/P/IapReward.txt", GameConfig.IapPath);
            Assert.Equal("/data/P/Pellimar/", GameConfig.BaseDataPath);
            Assert.Equal("/data/P/Pellimar/GameData", GameConfig.DBPath);
            Assert.Equal("/data/P/Pellimar/ImageCache", GameConfig.ImageCachePath);
            Assert.Equal("/data/P/Pellimar/ImageDownload", GameConfig.ImageDownloadPath);
        }
        finally { GameConfig.InitBaseDataPath(old); }
    }

    [Fact]
    public void RemoteKeysEqualTheirNamesExceptThePreGameSwitch()
    {
        // Reflection goes through the public fields, so a new key is checked without being added
        // to a list here.
        foreach (var f in typeof(GFirebaseKey).GetFields())
        {
            var text = (string)f.GetValue(null)!;
            if (f.Name == nameof(GFirebaseKey.pre_game_free_reward_open)) Assert.Equal("startreward_open_yes", text);
            else Assert.Equal(f.Name, text);
        }
        // Adding or removing a key means changing this count, and that of the defaults in the next
        // test.
        Assert.Equal(24, typeof(GFirebaseKey).GetFields().Length);
    }

    [Fact]
    public void RemoteDefaultsKeepTheirTypesAndOrder()
    {
        var d = FirebaseConfig.RemoteConfigDefaultDic;
        Assert.Equal(24, d.Count);
        // The order is checked at its two ends, by the first and the last key.
        Assert.Equal("update_popup", d.Keys.First());
        Assert.Equal("adsdk_enable_rewarded", d.Keys.Last());
        // The values are stored as objects, so their type matters as well: "4" is text, 20 an int
        // and 0.08 a float.
        Assert.Equal("4", d["rate_pop_level"]);
        Assert.Equal(20, d["ad_interval"]);
        Assert.Equal(-1, d["ad_enter_interval"]);
        Assert.Equal(0.08f, d["AdLTV_OneDay_Top50Percent"]);
        Assert.Equal(false, d["addsspace_open"]);
        Assert.Equal(true, d["startreward_open_yes"]);
        // This default is itself JSON held in a string, so it is parsed before its DIS list is
        // counted.
        using var fit = System.Text.Json.JsonDocument.Parse((string)d["device_fit_data"]);
        Assert.Equal(15, fit.RootElement.GetProperty("DIS").GetArrayLength());
    }

    [Fact]
    public void SoundKeysEqualTheirNames()
    {
        var fields = typeof(GSoundKey).GetFields();
        Assert.Equal(37, fields.Length);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetValue(null)));
    }

    [Fact]
    public void LevelCountsComeFromTheDefaultRows()
    {
        using var log = new LogCapture();
        // HiddenLevelCount is left out on purpose: a missing row must count as 0 and be logged by
        // name.
        var rows = new Dictionary<string, int> { ["ClassicalLevelCount"] = 120, ["LoopLevelCount"] = 30 };
        GameConfig.InitBaseDataValue(id => rows.TryGetValue(id, out var v) ? v : null);
        Assert.Equal((120, 30, 0), (GameConfig.NowLevelCount, GameConfig.NowLoopLevelCount, GameConfig.NowHiddenLevelCount));
        Assert.Contains("GameConfig.InitBaseDataValue: missing row HiddenLevelCount", log.Texts);
    }
}

[Collection("World")]
public class GameSettingsTests
{
    [Fact]
    public void FileValuesOverrideDefaultsAndTheEnvironmentOverridesBoth()
    {
        var path = Path.Combine(Path.GetTempPath(), "pellimar-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // The file sets one key that nothing else sets, one that the environment sets too, and one
        // unknown key with a number, which must not stop the load.
        File.WriteAllText(path, "{\"URL_TEST_ROOT\":\"https://test.example/\",\"MD5_Key\":\"fromfile\",\"Unknown\":3}");
        try
        {
            // The variable's name is PELLIMAR_ followed by the key in capitals, so MD5_Key is
            // looked up as PELLIMAR_MD5_KEY.
            var env = new Dictionary<string, string> { ["PELLIMAR_MD5_KEY"] = "fromenv" };
            var s = GameSettings.Load(path, k => env.TryGetValue(k, out var v) ? v : null);
            Assert.Equal("https://test.example/", s.Get("URL_TEST_ROOT"));
            Assert.Equal("fromenv", s.Get("MD5_Key"));
            // Set in neither place, so the default shows through.
            Assert.Equal(GameSettings.Defaults["EncryptKeyWord"], s.Get("EncryptKeyWord"));
            // The text form of the settings must not give away their values.
            Assert.DoesNotContain("fromenv", s.ToString());
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The texts carry the same run of digits as a value, which lets the test check that no message
    /// repeats it. Lines and positions count from 1, and a position is that of the opening quote:
    /// in the lone high surrogate case, two spaces, the quoted name, a colon and a space fill 16
    /// places, so the value starts at 17. The size case adds MaxFileBytes spaces to a valid object
    /// and so exceeds the limit by that object's length.
    /// </summary>
    public static TheoryData<string, string, string> RefusedFiles => new()
    {
        // case, file text, what the message names
        { "stray comma", "{\n  \"SavePassword\": \"11112222333344445555666677778888\",\n}", "line 3" },
        { "cut short", "{\"EncryptKeyWord\":\"11112222333344445555666677778888\", broken", "line 1" },
        { "not an object", "[\"11112222333344445555666677778888\"]", "one JSON object" },
        { "over the size limit", "{\"A\":\"11112222333344445555666677778888\"}" + new string(' ', (int)GameSettings.MaxFileBytes), "bytes" },
        // Valid JSON, but a value or a name that cannot be read as text.
        { "lone high surrogate", "{\n  \"SavePassword\": \"11112222333344445555666677778888\",\n  \"BUILD_CODE\": \"\\ud800\"\n}", "not valid Unicode at line 3, position 17" },
        { "lone low surrogate in a name", "{\"\\udc00x\": \"11112222333344445555666677778888\"}", "not valid Unicode at line 1, position 2" },
        { "nested too deep", "{\"A\":\"11112222333344445555666677778888\",\"B\":" + new string('[', 100_000) + new string(']', 100_000) + "}", "deeper than 64 levels" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void AFileThatCannotBeUsedStopsTheStartNamingFileAndPlaceButNoValue(string _, string text, string named)
    {
        var path = Path.Combine(Path.GetTempPath(), "pellimar-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            // Null in place of the environment lookup leaves the defaults and the file.
            var e = Assert.Throws<GameSettingsException>(() => GameSettings.Load(path, null));
            Assert.Contains(path, e.Message);
            Assert.Contains(named, e.Message);
            // The start of the digits shared by the refused texts; even a part of a value must
            // stay out of the message.
            Assert.DoesNotContain("1111222233334444", e.Message);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// A value of the wrong kind costs that key alone: it falls back to its default, while the rest
    /// of the file still counts.
    /// </summary>
    [Fact]
    public void NonTextValuesAreIgnoredWithALineNamingTheKey()
    {
        var path = Path.Combine(Path.GetTempPath(), "pellimar-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, "{\"MD5_Key\":12345678,\"STORE_APP_ID\":\"com.example\"}");
        using var log = new LogCapture();
        try
        {
            var s = GameSettings.Load(path, null);
            Assert.Equal(GameSettings.Defaults["MD5_Key"], s.Get("MD5_Key"));
            Assert.Equal("com.example", s.Get("STORE_APP_ID"));
            // The line names the key, so it can be found, but not the value that was ignored.
            Assert.Contains(log.Texts, t => t.Contains("\"MD5_Key\"") && !t.Contains("12345678"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ShippedSettingsFileHoldsTheDefaults()
    {
        var path = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        Assert.True(File.Exists(path));
        var s = GameSettings.Load(path, null);
        // A file value that differs from its default fails here, so change the two together.
        foreach (var (k, v) in GameSettings.Defaults) Assert.Equal(v, s.Get(k));
    }

    [Fact]
    public void UnconfiguredRootsLeaveAddressesEmpty()
    {
        // The defaults point nowhere, so nothing is contacted or opened until a root is set.
        Assert.Equal("", GameSettings.Defaults["URL_PRODUCT_ROOT"]);
        Assert.Equal("", GameSettings.Defaults["PAGE_ROOT"]);
        // The signing key is a setting; its default is the shipped key, overridable per deployment.
        Assert.Equal(16, GameSettings.Defaults["MD5_Key"].Length);
    }
}

[Collection("World")]
public class ServiceTests
{
    [Fact]
    public void AnalyticsRecordsEventsAndIgnoresEmptyNames()
    {
        // A fresh host brings new service instances, so the sink starts without records from
        // earlier tests.
        var host = Hosts.Fresh();
        var svc = AnalyticService.Instance;
        var sink = Assert.IsType<MemoryAnalyticsSink>(svc.Sink);
        // Neither the empty nor the null name may leave a record: six LogEvent calls, four event
        // names.
        svc.LogEvent("");
        svc.LogEvent(null!, null, false);
        svc.LogEvent("app_startup");
        svc.LogEvent("more_lattice", new Dictionary<string, object> { ["way"] = 1, ["id"] = 3 }, false);
        svc.LogEvent("stage_start", "id", 4);
        svc.LogEvent("ad_ltv", null, "tok123");
        // A user property is a record but not an event: it is missing from EventNames and stands
        // fifth in Records, at index 4.
        svc.SetUserPropThinkingAnalytic("language", "English");
        Assert.Equal(new[] { "app_startup", "more_lattice", "stage_start", "ad_ltv" }, sink.EventNames);
        var r = sink.Records;
        Assert.Equal(3, r[1].Parameters!["id"]);
        Assert.Equal(4, r[2].Parameters!["id"]);
        Assert.Equal("tok123", r[3].Token);
        Assert.Equal(AnalyticService.KindUserProperty, r[4].Kind);

        Hosts.Fresh();
        // The records went with the old service instance, so nothing carries over into a new host.
        Assert.Empty(((MemoryAnalyticsSink)AnalyticService.Instance.Sink).Records);
        // Keeps the host reachable up to this point, since the garbage collector may otherwise
        // take an object whose variable is no longer used.
        GC.KeepAlive(host);
    }

    [Fact]
    public void FileSinkWritesOneJsonObjectPerLine()
    {
        var host = Hosts.Fresh();
        // The folder does not exist yet and the test does not create it, so the sink has to.
        var path = Path.Combine(Path.GetTempPath(), "pellimar-analytics-" + Guid.NewGuid().ToString("N"), "analytics.jsonl");
        try
        {
            var svc = AnalyticService.Instance;
            // Swapping the sink sends later events to the file; the service itself stays the same.
            svc.Sink = new JsonLinesAnalyticsSink(path);
            svc.LogEvent("first_install");
            svc.LogEvent("round_done", "round", 2);
            // The game's own calls, one line each; the outside services' calls sit between them with their tag.
            var lines = File.ReadAllLines(path).Where(l => l.Contains("\"service\":\"game\"")).ToArray();
            Assert.Equal(2, lines.Length);
            // Parsing a single line by itself proves that it is a complete JSON object.
            using var doc = System.Text.Json.JsonDocument.Parse(lines[1]);
            Assert.Equal("round_done", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal(2, doc.RootElement.GetProperty("params").GetProperty("round").GetInt32());
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
        GC.KeepAlive(host);
    }

    [Fact]
    public void DeviceIdentifiersStartEmpty()
    {
        var host = Hosts.Fresh();
        var m = MobileService.Instance;
        Assert.Equal("", m.GoogleAdId);
        Assert.Equal("", m.AdId);
        // Not every missing identifier is empty text: these two start as null, so callers must be
        // ready for both.
        Assert.Null(m.IDFA);
        Assert.Null(m.DeviceToken);
        m.Init();
        Assert.Equal("", m.IDFV);
        m.AdId = "adid-1";
        // Read through Instance again, to show that the value lives on the shared service object.
        Assert.Equal("adid-1", MobileService.Instance.AdId);
        GC.KeepAlive(host);
    }
}
