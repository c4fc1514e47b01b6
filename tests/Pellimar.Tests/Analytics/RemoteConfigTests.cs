/*
 * Exercises the Firebase side of analytics: typed remote config getters, the announcement of a
 * finished fetch, the update check, event parameters and crash reports. Each world test builds an
 * AnalyticsWorld whose remoteJson plays the fetched config, and StartAnalytics then brings the
 * services up to the point where the fetch result has been announced. Before that point getters
 * answer built-in defaults, and events and exceptions leave no record. Results are read from
 * FirebaseService.Instance or from the records in the world's sink.
 */
using Brix_Firebase;

namespace Pellimar.Tests.Analytics;

/// <summary>
/// The tests share process-wide state such as FirebaseService.Instance; xUnit does not run the
/// tests of one collection in parallel, so one world cannot disturb another.
/// </summary>
[Collection("World")]
public class RemoteConfigTests
{
    /// <summary>
    /// The values are mixed on purpose: 4294967297 does not fit an int, ad_interval has text where
    /// a number belongs, and remote_only and big are keys that the built-in defaults do not answer
    /// for.
    /// </summary>
    private const string Remote = """
        { "big": 4294967297, "ad_interval": "abc", "first_interstitial": 9, "addsspace_open": true,
          "AdLTV_OneDay_Top10Percent": 0.7, "remote_only": "hello", "update_popup": {"upgdate_to_version": "9.0.0", "can_close": 1, "update_text": "new"} }
        """;

    [Fact]
    public void GettersAnswerDefaultsUntilReadyThenTheFileReadByType()
    {
        using var w = new AnalyticsWorld(remoteJson: Remote);
        var fb = FirebaseService.Instance;
        // Before the client is ready: the built-in defaults only.
        Assert.Equal(20, fb.GetIntRemoteConfig("ad_interval"));
        Assert.Equal("0,7", fb.GetStringRemoteConfig("interstitial_abtest_group"));
        Assert.Equal(5, fb.GetIntRemoteConfig("first_interstitial"));
        Assert.False(fb.GetBoolRemoteConfig("addsspace_open"));
        // This key has no default, so an int getter falls back to 0 instead of throwing.
        Assert.Equal(0, fb.GetIntRemoteConfig("big"));

        w.StartAnalytics();
        Assert.True(fb.IsFetchRemoteSuccess);
        // The reads are delegates so that each getter runs in the loop below, after the start.
        // Expected values carry the getter's own type, such as 0.7f, because they are compared as
        // objects.
        var cases = new (Func<object?> Read, object? Expected)[]
        {
            (() => fb.GetIntRemoteConfig("big"), 1),                       // low 32 bits of 2^32 + 1
            (() => fb.GetIntRemoteConfig("ad_interval"), 20),              // text for an int key: the default
            (() => fb.GetIntRemoteConfig("first_interstitial"), 9),
            (() => fb.GetBoolRemoteConfig("addsspace_open"), true),
            (() => fb.GetFloatRemoteConfig("AdLTV_OneDay_Top10Percent"), 0.7f),
            (() => fb.GetFloatRemoteConfig("AdLTV_OneDay_Top20Percent"), 0.3f), // not sent: the default
            (() => fb.GetStringRemoteConfig("remote_only"), "hello"),
            (() => fb.GetIntRemoteConfig("no_such_key"), 0),
            (() => fb.GetBoolRemoteConfig("no_such_key"), false),
            (() => fb.GetFloatRemoteConfig("no_such_key"), 0f),
            (() => fb.GetStringRemoteConfig("no_such_key"), null),
            (() => fb.GetStringRemoteConfig(""), null),
        };
        foreach (var (read, expected) in cases) Assert.Equal(expected, read());
        // Without arguments the check takes update_popup from the fetched config, here a nested
        // object and not a quoted JSON text.
        Assert.Equal("9.0.0", fb.UpdateCheck()!.UpgdateVersion);
    }

    [Fact]
    public void SuccessIsAnnouncedOnTheMainThreadInOrderThenTheFlag()
    {
        using var w = new AnalyticsWorld(remoteJson: """{"x":1}""");
        var fb = FirebaseService.Instance;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        // Each entry notes the thread and the flag at the moment of the call, so
        // "first@True/False" means main thread, flag not yet set. A handler must therefore not
        // rely on IsFetchRemoteSuccess, even though the fetch did succeed.
        fb.OnRemoteConfigFetchSuccessCallBack += () => seen.Add("first@" + (Environment.CurrentManagedThreadId == mainThread) + "/" + fb.IsFetchRemoteSuccess);
        fb.OnRemoteConfigFetchSuccessCallBack += () => seen.Add("second");
        // The bus event comes after the whole callback list and still sees the flag as false; its
        // own Result is what tells a listener about success.
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(e => seen.Add("event " + e.Result + "@" + (Environment.CurrentManagedThreadId == mainThread) + "/" + fb.IsFetchRemoteSuccess));
        AnalyticService.Instance.InitSDK();
        Assert.Empty(seen); // the fetch completes on a worker; nothing is told before a frame
        w.Settle();
        Assert.Equal(new[] { "first@True/False", "second", "event True@True/False" }, seen);
        Assert.True(fb.IsFetchRemoteSuccess);
        Assert.NotEqual("No", fb.UserPseudoId);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void AFileThatDoesNotReadAnnouncesFailureOnly(string content)
    {
        // One text is broken JSON, the other is valid JSON with an array at the root. Both count
        // as failure: the success callbacks stay silent and only the event reports it, with Result
        // false.
        using var w = new AnalyticsWorld(remoteJson: content);
        var fb = FirebaseService.Instance;
        var seen = new List<string>();
        fb.OnRemoteConfigFetchSuccessCallBack += () => seen.Add("list");
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(e => seen.Add("event " + e.Result));
        w.StartAnalytics();
        Assert.Equal(new[] { "event False" }, seen);
        Assert.False(fb.IsFetchRemoteSuccess);
        Assert.Equal(20, fb.GetIntRemoteConfig("ad_interval"));
    }

    [Fact]
    public void NoFileIsASuccessWithTheDefaults()
    {
        // No remoteJson is given, so there is nothing to read. That must stay distinct from an
        // unreadable file, because success listeners still have to run with the defaults.
        using var w = new AnalyticsWorld();
        w.StartAnalytics();
        Assert.True(FirebaseService.Instance.IsFetchRemoteSuccess);
        Assert.Equal(20, FirebaseService.Instance.GetIntRemoteConfig("ad_interval"));
        Assert.Null(FirebaseService.Instance.UpdateCheck());
    }

    [Fact]
    public void TheInstallationIdIsKeptAcrossLaunches()
    {
        // Both launches get the same folder, and the GUID in its name keeps separate runs from
        // finding each other's id.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-pseudo-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            // The first world is disposed before the second opens, so an equal id can only have
            // come through the folder.
            using (var w = new AnalyticsWorld(folder)) { w.StartAnalytics(); first = FirebaseService.Instance.UserPseudoId; }
            using (var w = new AnalyticsWorld(folder)) { w.StartAnalytics(); Assert.Equal(first, FirebaseService.Instance.UserPseudoId); }
            Assert.Matches("^[0-9a-f]{32}$", first);
        }
        finally { AnalyticsWorld.DeleteFolder(folder); }
    }

    /// <summary>
    /// Each row holds the popup text, the installed version and the expected CanClose, where null
    /// means that no update is offered at all. Popup 1.1.0 against installed 1.0.9 gives an answer,
    /// against 1.1.0 or 1.2 it gives null. Versions may differ in their number of parts, and a
    /// can_close that is missing or is "yes" discards the whole popup.
    /// </summary>
    public static TheoryData<string?, string, bool?> UpdateCases => new()
    {
        { """{"upgdate_to_version":"1.1.0","can_close":0,"update_text":"t"}""", "1.0.9", false },
        { """{"upgdate_to_version":"1.1.0","can_close":"1","update_text":"t"}""", "1.0.9", true },
        { """{"upgdate_to_version":"1.1.0","can_close":0,"update_text":"t"}""", "1.1.0", null },
        { """{"upgdate_to_version":"1.1.0","can_close":0,"update_text":"t"}""", "1.2", null },
        // A two-digit part is a number, not more digits: 1.2.10 is older than 1.3.0.
        { """{"upgdate_to_version":"1.2.10","can_close":0,"update_text":"t"}""", "1.3.0", null },
        { """{"upgdate_to_version":"1.2.10","can_close":0,"update_text":"t"}""", "1.2.9", false },
        { """{"upgdate_to_version":"1.1","can_close":0,"update_text":"t"}""", "1.0.9", false },
        { "not json", "1.0.0", null },
        { "[]", "1.0.0", null },
        { "", "1.0.0", null },
        { null, "1.0.0", null },
        { """{"upgdate_to_version":"1.1.0","update_text":"t"}""", "1.0.0", null },
        { """{"upgdate_to_version":"new","can_close":0,"update_text":"t"}""", "1.0.0", null },
        { """{"upgdate_to_version":"2.0","can_close":"yes","update_text":"t"}""", "1.0.0", null },
    };

    [Theory]
    [MemberData(nameof(UpdateCases))]
    public void UpdateCheckAsksOnlyForANewerVersion(string? popup, string installed, bool? canClose)
    {
        var info = FirebaseService.UpdateCheck(popup, installed);
        // The null-conditional read folds "no info" into null, which keeps it apart from false, a
        // dialog that cannot be closed.
        Assert.Equal(canClose, info?.CanClose);
        if (info != null) Assert.Equal("t", info.UpdateText);
    }

    [Fact]
    public void FirebaseEventsConvertParametersByType()
    {
        using var w = new AnalyticsWorld();
        // This event comes too early. The Assert.Single below also proves that it is dropped and
        // not queued for later.
        FirebaseUtil.Instance.LogEvent("early", null);
        w.StartAnalytics();
        // Ints become long and floats become double, while bool and long turn into text and the
        // null entry disappears. The small value must arrive as 0.1d: plain widening of 0.1f would
        // give about 0.10000000149.
        FirebaseService.Instance.LogEvent("e", new Dictionary<string, object> { ["i"] = 3, ["f"] = 12.5f, ["b"] = true, ["small"] = 0.1f, ["l"] = 5L, ["n"] = null!, ["s"] = "x" });
        var records = w.Sink.Of(FirebaseUtil.ServiceTag).Where(r => r.Kind == AnalyticService.KindEvent).ToList();
        var p = Assert.Single(records).Parameters!;
        Assert.Equal(new object?[] { 3L, 12.5d, "True", 0.1d, "5", "x" }, p.Values);
        Assert.Equal(new[] { "i", "f", "b", "small", "l", "s" }, p.Keys);
    }

    [Fact]
    public void CrashReportsJoinTheInnerExceptionAndGoToTheSinkAndLogOnceReady()
    {
        using var w = new AnalyticsWorld();
        var e = new InvalidOperationException("outer", new IOException("inner"));
        var (message, code) = FirebaseUtil.CrashTexts(e);
        Assert.Equal("outer Inner:inner", message);
        Assert.Equal(e.HResult + " Inner:" + e.InnerException!.HResult, code);

        // Reported before the start, this exception leaves no record, and the single record found
        // after the second call shows that it is not replayed either.
        FirebaseService.Instance.LogException(e);
        Assert.DoesNotContain(w.Sink.Of(FirebaseUtil.CrashServiceTag), r => r.Kind == "exception");
        w.StartAnalytics();
        using var log = new Pellimar.Tests.Generator.LogCapture();
        FirebaseService.Instance.LogException(e);
        var r = Assert.Single(w.Sink.Of(FirebaseUtil.CrashServiceTag), r => r.Kind == "exception");
        Assert.Equal("outer Inner:inner", r.Name);
        Assert.Contains(log.Errors, l => l.Contains("outer Inner:inner"));

        // A crash of the process is reported as fatal, whichever thread it happens on.
        var util = FirebaseUtil.Instance;
        // The handler is called directly, since a real unhandled exception would end the test
        // process. No frame runs between Join and the assertion, so the fatal record must be
        // written on the crashing thread itself and not wait for the main one.
        var crashing = new Thread(() => util.OnUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("boom"), true)));
        crashing.Start();
        crashing.Join();
        Assert.Equal("boom", Assert.Single(w.Sink.Of(FirebaseUtil.CrashServiceTag), r => r.Kind == "fatal").Name);
    }
}
