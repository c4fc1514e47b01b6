/*
 * Tests how the attribution and social clients are started and what follows from their answers.
 * The scripted clients record each call and hold back their answer until the test gives it, which
 * makes the time between asking and answering visible. A scripted client is passed to UseClients
 * after the world is built and before the init call under test; without one, the desktop clients
 * answer and their records are read from the memory sink.
 */
using Brix_Analytics;

namespace Pellimar.Tests.Analytics;

/// <summary>An attribution client that answers only when told.</summary>
internal sealed class ScriptedAttribution : IAttributionClient
{
    public readonly List<string> Calls = new();
    public AdjustConfig? Config;
    /// <summary>
    /// Filled when the ids are asked for. Answering before that throws, because the null-forgiving
    /// operator does not check anything.
    /// </summary>
    private Action<string>? _adid, _googleAdId;

    public void Start(AdjustConfig config) { Config = config; Calls.Add("start"); }
    public void TrackEvent(AdjustEvent adjustEvent) => Calls.Add("track " + adjustEvent.Token);
    public void GetAdid(Action<string> answer) { _adid = answer; Calls.Add("adid?"); }
    public void GetGoogleAdId(Action<string> answer) { _googleAdId = answer; Calls.Add("google ad id?"); }
    public void AnswerAdid(string id) => _adid!(id);
    public void AnswerGoogleAdId(string id) => _googleAdId!(id);
}

/// <summary>A social client that becomes ready only when told.</summary>
internal sealed class ScriptedSocial : ISocialClient
{
    public readonly List<string> Calls = new();
    private Action? _onReady;
    /// <summary>
    /// Volatile, like the interlocked counter below, so that the state stays correct if
    /// IsInitialized is polled from another thread.
    /// </summary>
    private volatile bool _ready;
    /// <summary>
    /// Counts the reads of IsInitialized, which lets a test see that polling goes on and later that
    /// it has stopped.
    /// </summary>
    private int _asked;

    public bool IsInitialized { get { Interlocked.Increment(ref _asked); return _ready; } }
    public int Asked => Volatile.Read(ref _asked);
    public void Init(Action onInitComplete) { _onReady = onInitComplete; Calls.Add("init"); }
    public void ActivateApp() => Calls.Add("activate");
    public void LogAppEvent(string eventName) => Calls.Add(eventName);

    public void BecomeReady()
    {
        // The flag goes up before the callback runs, so code inside the callback already sees a
        // ready client. Clearing the callback afterwards means a second call invokes nothing.
        _ready = true;
        _onReady?.Invoke();
        _onReady = null;
    }
}

[Collection("World")]
public class AnalyticStartupTests
{
    [Fact]
    public void AttributionStartsWithItsNotificationsThenAsksForBothIdsAndStoresTheAnswers()
    {
        using var w = new AnalyticsWorld();
        var client = new ScriptedAttribution();
        AnalyticUtil.Instance.UseClients(attribution: client);
        var adIds = new List<string>();
        AnalyticUtil.AdjustGetAdIdCallback += adIds.Add;
        MobileService.Instance.AdId = "before";

        AnalyticService.Instance.InitAdjust();
        // The second call must do nothing: the expected list below holds one start and one request
        // for each id.
        AnalyticService.Instance.InitAdjust();

        Assert.Equal(new[] { "start", "adid?", "google ad id?" }, client.Calls);
        var config = client.Config!;
        Assert.Equal(("sandbox", "verbose"), (config.Environment, config.LogLevel));
        Assert.NotNull(config.AttributionChanged);
        // The ids come later; nothing is stored before.
        Assert.Equal("before", MobileService.Instance.AdId);
        // One answer reaches three places: AdjustADID, the AdId of the mobile service, and the
        // static callback. The Google id does not raise that callback, so adIds ends with a single
        // entry.
        client.AnswerAdid("adid-7");
        client.AnswerGoogleAdId("gaid-9");
        Assert.Equal("adid-7", AnalyticUtil.Instance.AdjustADID);
        Assert.Equal(("adid-7", "gaid-9"), (MobileService.Instance.AdId, MobileService.Instance.GoogleAdId));
        Assert.Equal(new[] { "adid-7" }, adIds);
        // The event is static and would keep this handler after the world is disposed.
        AnalyticUtil.AdjustGetAdIdCallback -= adIds.Add;

        // The per-event notifications change nothing.
        int records = w.Sink.All.Count;
        config.EventSuccess!(new AdjustEventSuccess("tok"));
        config.EventFailure!(new AdjustEventFailure("tok", "offline", true));
        Assert.Equal(records, w.Sink.All.Count);
        AnalyticUtil.Instance.AdjustLogEvent("tok", null, false);
        // The event goes to the client that was swapped in, as its latest call.
        Assert.Equal("track tok", client.Calls[^1]);
    }

    [Fact]
    public void OnTheDesktopTheIdsAnswerAtOnceEmptyAndEachEventIsReportedDelivered()
    {
        using var w = new AnalyticsWorld();
        var adIds = new List<string>();
        var googleIds = new List<string>();
        AnalyticUtil.AdjustGetAdIdCallback += adIds.Add;
        AnalyticUtil.AdjustGetGoogleAdIdCallback += googleIds.Add;
        // A value that is not empty tells an empty answer, which overwrites it, from no answer at
        // all.
        MobileService.Instance.AdId = "before";
        MobileService.Instance.GoogleAdId = "before";

        AnalyticService.Instance.InitAdjust();

        Assert.Equal(new[] { "" }, adIds);
        Assert.Equal(new[] { "" }, googleIds);
        Assert.Equal(("", ""), (MobileService.Instance.AdId, MobileService.Instance.GoogleAdId));
        var start = Assert.Single(w.Sink.Of(AnalyticUtil.ServiceAdjust));
        Assert.Equal(("start", "sandbox"), (start.Kind, start.Parameters!["environment"]));
        AnalyticUtil.AdjustGetAdIdCallback -= adIds.Add;
        AnalyticUtil.AdjustGetGoogleAdIdCallback -= googleIds.Add;
    }

    [Fact]
    public void TheSocialClientIsActivatedOnceReadyAndOnEveryResume()
    {
        using var w = new AnalyticsWorld();
        var social = new ScriptedSocial();
        AnalyticUtil.Instance.UseClients(social: social);
        AnalyticUtil.Instance.InitFacebookSDK();
        Assert.Equal(new[] { "init" }, social.Calls);
        social.BecomeReady();
        // Going to pause adds no call. The two activations come from becoming ready and from the
        // resume that follows.
        AnalyticUtil.Instance.OnAPause(true);
        AnalyticUtil.Instance.OnAPause(false);
        Assert.Equal(new[] { "init", "activate", "activate" }, social.Calls);
    }

    [Fact]
    public void FirstOpenWaitsForTheSocialClientAndIsSentOnce()
    {
        using var w = new AnalyticsWorld();
        var util = AnalyticUtil.Instance;
        // The default wait is checked first, because the test shortens it to 0.05 seconds below.
        Assert.Equal(5f, util.FirstOpenRetrySeconds);
        var social = new ScriptedSocial();
        util.UseClients(social: social);
        util.FirstOpenRetrySeconds = 0.05f;

        util.FBLogFirstInstalltEvent();
        // Three reads prove that the wait is repeated, and the event must still be held back after
        // them.
        Assert.True(Pump(w, () => social.Asked >= 3));
        Assert.DoesNotContain("first_open", social.Calls);

        social.BecomeReady();
        Assert.True(Pump(w, () => social.Calls.Contains("first_open")));
        int asked = social.Asked;
        // The condition never holds, so this runs for the full 0.3 seconds, room for about six
        // retries at 0.05 seconds each. A repeated send or a further poll would show up here.
        Pump(w, () => false, seconds: 0.3);
        Assert.Single(social.Calls, c => c == "first_open");
        // Once it went out nobody asks any more.
        Assert.Equal(asked, social.Asked);
    }

    [Fact]
    public void AReadySocialClientGetsFirstOpenAtOnce()
    {
        using var w = new AnalyticsWorld();
        // With no scripted client, the default one is ready after InitSDK, so the event is
        // recorded without running a frame.
        AnalyticService.Instance.InitSDK();
        AnalyticService.Instance.FBLogFirstInstalltEvent();
        Assert.Single(w.Sink.Of(AnalyticUtil.ServiceFacebook), r => r.Kind == AnalyticService.KindEvent && r.Name == "first_open");
    }

    /// <summary>Runs frames (the retries arrive through the main thread) until the condition holds.</summary>
    private static bool Pump(AnalyticsWorld w, Func<bool> done, double seconds = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            w.Host.RunFrames(1);
            if (done()) return true;
            // The short sleep gives timers and other threads a chance to run between frames.
            Thread.Sleep(5);
        }
        // One last check after the deadline, so a condition that became true during the final
        // sleep still counts.
        return done();
    }
}
