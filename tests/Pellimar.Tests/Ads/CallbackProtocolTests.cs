/*
 * Follows a plug-in message from JSON text to a C# event. Record subscribes to the receiver's
 * static events and returns a list, the test hands a text to JexSdkCallbacks.Receive, and the list
 * then shows which event fired and with what arguments. The order matters: a new AdWorld starts
 * without listeners, so the world comes first, then the bridge call, then Record, then the
 * message. Captured log lines tell a message that was dropped with an error from one that was
 * ignored quietly. The remaining tests cover the ad-event readers, the single receiver object and
 * what may reach the log.
 */
using Engine.Core;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class CallbackProtocolTests
{
    // Every event of the receiver, recorded as "Event:args".
    private static List<string> Record()
    {
        // The list is returned while still empty and stays live: the handlers below hold on to it
        // and append whenever an event fires later.
        var got = new List<string>();
        void Id(string n, string id) => got.Add(n + ":" + id);
        // A null error is written as the word "null", so the rows can tell an error passed on as
        // null from an event that did not fire.
        void Err(string n, string id, string? e) => got.Add(n + ":" + id + "," + (e ?? "null"));
        JexSdkCallbacks.OnSdkInitializedCallback += () => got.Add("OnSdkInitializedCallback");
        JexSdkCallbacks.OnConsentCheckResultCallback += b => got.Add("OnConsentCheckResultCallback:" + b);
        JexSdkCallbacks.OnConsentDialogDismissCallback += () => got.Add("OnConsentDialogDismissCallback");
        JexSdkCallbacks.Interstitial.OnInterstitialAdLoadedCallback += id => Id("OnInterstitialAdLoadedCallback", id);
        JexSdkCallbacks.Interstitial.OnInterstitialAdLoadFailedCallback += (id, e) => Err("OnInterstitialAdLoadFailedCallback", id, e);
        JexSdkCallbacks.Interstitial.OnInterstitialAdDisplayedCallback += id => Id("OnInterstitialAdDisplayedCallback", id);
        JexSdkCallbacks.Interstitial.OnInterstitialAdFailedToDisplayCallback += (id, e) => Err("OnInterstitialAdFailedToDisplayCallback", id, e);
        JexSdkCallbacks.Interstitial.OnInterstitialAdClickedCallback += id => Id("OnInterstitialAdClickedCallback", id);
        JexSdkCallbacks.Interstitial.OnInterstitialAdOpenedCallback += id => Id("OnInterstitialAdOpenedCallback", id);
        JexSdkCallbacks.Interstitial.OnInterstitialAdClosedCallback += id => Id("OnInterstitialAdClosedCallback", id);
        JexSdkCallbacks.OpenAd.OnOpenAdLoadedCallback += id => Id("OnOpenAdLoadedCallback", id);
        JexSdkCallbacks.OpenAd.OnOpenAdLoadFailedCallback += (id, e) => Err("OnOpenAdLoadFailedCallback", id, e);
        JexSdkCallbacks.OpenAd.OnOpenAdDisplayedCallback += id => Id("OnOpenAdDisplayedCallback", id);
        JexSdkCallbacks.OpenAd.OnOpenAdFailedToDisplayCallback += (id, e) => Err("OnOpenAdFailedToDisplayCallback", id, e);
        JexSdkCallbacks.OpenAd.OnOpenAdClickedCallback += id => Id("OnOpenAdClickedCallback", id);
        JexSdkCallbacks.OpenAd.OnOpenAdOpenedCallback += id => Id("OnOpenAdOpenedCallback", id);
        JexSdkCallbacks.OpenAd.OnOpenAdClosedCallback += id => Id("OnOpenAdClosedCallback", id);
        JexSdkCallbacks.Rv.OnRvAdLoadedCallback += id => Id("OnRvAdLoadedCallback", id);
        JexSdkCallbacks.Rv.OnRvAdLoadFailedCallback += (id, e) => Err("OnRvAdLoadFailedCallback", id, e);
        JexSdkCallbacks.Rv.OnRvAdDisplayedCallback += id => Id("OnRvAdDisplayedCallback", id);
        JexSdkCallbacks.Rv.OnRvAdFailedToDisplayCallback += (id, e) => Err("OnRvAdFailedToDisplayCallback", id, e);
        JexSdkCallbacks.Rv.OnRvAdClickedCallback += id => Id("OnRvAdClickedCallback", id);
        JexSdkCallbacks.Rv.OnRvAdOpenedCallback += id => Id("OnRvAdOpenedCallback", id);
        JexSdkCallbacks.Rv.OnRvAdClosedCallback += id => Id("OnRvAdClosedCallback", id);
        // Records id, label and amount in the event's own order, which gives "u,c,5" for a reward
        // of 5 c on unit u.
        JexSdkCallbacks.Rv.OnRvAdRewardedCallback += (id, l, a) => got.Add("OnRvAdRewardedCallback:" + id + "," + l + "," + a);
        JexSdkCallbacks.Banner.OnBannerLoadedCallback += id => Id("OnBannerLoadedCallback", id);
        JexSdkCallbacks.Banner.OnBannerLoadFailedCallback += (id, e) => Err("OnBannerLoadFailedCallback", id, e);
        JexSdkCallbacks.Banner.OnBannerClickedCallback += id => Id("OnBannerClickedCallback", id);
        JexSdkCallbacks.Banner.OnBannerOpenedCallback += id => Id("OnBannerOpenedCallback", id);
        JexSdkCallbacks.Banner.OnBannerClosedCallback += id => Id("OnBannerClosedCallback", id);
        JexSdkCallbacks.Banner.OnBannerExpandedCallback += id => Id("OnBannerExpandedCallback", id);
        JexSdkCallbacks.Banner.OnBannerCollapsedCallback += id => Id("OnBannerCollapsedCallback", id);
        JexSdkCallbacks.MRec.OnMRecLoadedCallback += id => Id("OnMRecLoadedCallback", id);
        JexSdkCallbacks.MRec.OnMRecLoadFailedCallback += (id, e) => Err("OnMRecLoadFailedCallback", id, e);
        JexSdkCallbacks.MRec.OnMRecClickedCallback += id => Id("OnMRecClickedCallback", id);
        JexSdkCallbacks.MRec.OnMRecOpenedCallback += id => Id("OnMRecOpenedCallback", id);
        JexSdkCallbacks.MRec.OnMRecClosedCallback += id => Id("OnMRecClosedCallback", id);
        JexSdkCallbacks.MRec.OnMRecExpandedCallback += id => Id("OnMRecExpandedCallback", id);
        JexSdkCallbacks.MRec.OnMRecCollapsedCallback += id => Id("OnMRecCollapsedCallback", id);
        return got;
    }

    /// <summary>
    /// The type on the wire and the event name often differ, so neither can be derived from the
    /// other: interstitial and Rv events gain an "Ad", DisplayFailed becomes FailedToDisplay, and
    /// OnConsentDialogDismiss has no Callback ending. The rewarded and consent-result types are
    /// missing here because they depend on further keys; they are covered by Messages_.
    /// </summary>
    public static TheoryData<string, string> Types => new()
    {
        { "OnSdkInitializedCallback", "OnSdkInitializedCallback" },
        { "OnConsentDialogDismiss", "OnConsentDialogDismissCallback" },
        { "OnInterstitialLoadedCallback", "OnInterstitialAdLoadedCallback:u" },
        { "OnInterstitialLoadFailedCallback", "OnInterstitialAdLoadFailedCallback:u,boom" },
        { "OnInterstitialDisplayedCallback", "OnInterstitialAdDisplayedCallback:u" },
        { "OnInterstitialDisplayFailedCallback", "OnInterstitialAdFailedToDisplayCallback:u,boom" },
        { "OnInterstitialClickedCallback", "OnInterstitialAdClickedCallback:u" },
        { "OnInterstitialOpenedCallback", "OnInterstitialAdOpenedCallback:u" },
        { "OnInterstitialClosedCallback", "OnInterstitialAdClosedCallback:u" },
        { "OnOpenAdLoadedCallback", "OnOpenAdLoadedCallback:u" },
        { "OnOpenAdLoadFailedCallback", "OnOpenAdLoadFailedCallback:u,boom" },
        { "OnOpenAdDisplayedCallback", "OnOpenAdDisplayedCallback:u" },
        { "OnOpenAdDisplayFailedCallback", "OnOpenAdFailedToDisplayCallback:u,boom" },
        { "OnOpenAdClickedCallback", "OnOpenAdClickedCallback:u" },
        { "OnOpenAdOpenedCallback", "OnOpenAdOpenedCallback:u" },
        { "OnOpenAdClosedCallback", "OnOpenAdClosedCallback:u" },
        { "OnRvLoadedCallback", "OnRvAdLoadedCallback:u" },
        { "OnRvLoadFailedCallback", "OnRvAdLoadFailedCallback:u,boom" },
        { "OnRvDisplayedCallback", "OnRvAdDisplayedCallback:u" },
        { "OnRvDisplayFailedCallback", "OnRvAdFailedToDisplayCallback:u,boom" },
        { "OnRvClickedCallback", "OnRvAdClickedCallback:u" },
        { "OnRvOpenedCallback", "OnRvAdOpenedCallback:u" },
        { "OnRvClosedCallback", "OnRvAdClosedCallback:u" },
        { "OnBannerLoadedCallback", "OnBannerLoadedCallback:u" },
        { "OnBannerLoadFailedCallback", "OnBannerLoadFailedCallback:u,boom" },
        { "OnBannerClickedCallback", "OnBannerClickedCallback:u" },
        { "OnBannerOpenedCallback", "OnBannerOpenedCallback:u" },
        { "OnBannerClosedCallback", "OnBannerClosedCallback:u" },
        { "OnBannerExpandedCallback", "OnBannerExpandedCallback:u" },
        { "OnBannerCollapsedCallback", "OnBannerCollapsedCallback:u" },
        { "OnMRecLoadedCallback", "OnMRecLoadedCallback:u" },
        { "OnMRecLoadFailedCallback", "OnMRecLoadFailedCallback:u,boom" },
        { "OnMRecClickedCallback", "OnMRecClickedCallback:u" },
        { "OnMRecOpenedCallback", "OnMRecOpenedCallback:u" },
        { "OnMRecClosedCallback", "OnMRecClosedCallback:u" },
        { "OnMRecExpandedCallback", "OnMRecExpandedCallback:u" },
        { "OnMRecCollapsedCallback", "OnMRecCollapsedCallback:u" },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void EachTypeRaisesItsEvent(string type, string expected)
    {
        using var w = new AdWorld(withPlugin: false);
        // The version is not used; the call is made for its effect, since the receiver exists
        // after it, as the test of the receiver object asserts.
        JexSdkBridge.Current.GetSdkVersion();
        var got = Record();
        using var log = new LogCapture();
        // One message shape serves all the types. Types that have no use for ad_id or error must
        // ignore them, and the nested "extra" shows that an unknown key holding arrays and objects
        // does no harm.
        JexSdkCallbacks.Receive("{\"type\":\"" + type + "\",\"ad_id\":\"u\",\"error\":\"boom\",\"extra\":[1,{\"a\":2}]}");
        // Comparing the full list also proves that no second event fired for the same message.
        Assert.Equal(new[] { expected }, got);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// A null in the second column means that no event fires and an error is logged. An error key
    /// holding null is passed on, but a missing one drops the message. The ad_id must be present
    /// and a plain value: 12 is read as "12", while null or an array drops the message. A
    /// reward_amount that is not a whole number within int range becomes -1, as 2.5, "5", a missing
    /// key and 99999999999 show, but a missing label drops the message. Consent is True only for
    /// the JSON value true, not for the text "true".
    /// </summary>
    public static TheoryData<string, string?> Messages_ => new()
    {
        { "{\"type\":\"OnRvLoadFailedCallback\",\"ad_id\":\"u\",\"error\":null}", "OnRvAdLoadFailedCallback:u,null" },
        { "{\"type\":\"OnRvLoadFailedCallback\",\"ad_id\":\"u\"}", null },
        { "{\"type\":\"OnRvLoadedCallback\"}", null },
        { "{\"type\":\"OnRvLoadedCallback\",\"ad_id\":null}", null },
        { "{\"type\":\"OnRvLoadedCallback\",\"ad_id\":[\"u\"]}", null },
        { "{\"type\":\"OnRvLoadedCallback\",\"ad_id\":12}", "OnRvAdLoadedCallback:12" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_label\":\"c\",\"reward_amount\":5}", "OnRvAdRewardedCallback:u,c,5" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_label\":\"c\",\"reward_amount\":2.5}", "OnRvAdRewardedCallback:u,c,-1" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_label\":\"c\",\"reward_amount\":\"5\"}", "OnRvAdRewardedCallback:u,c,-1" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_label\":\"c\"}", "OnRvAdRewardedCallback:u,c,-1" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_label\":\"c\",\"reward_amount\":99999999999}", "OnRvAdRewardedCallback:u,c,-1" },
        { "{\"type\":\"OnRvRewardedCallback\",\"ad_id\":\"u\",\"reward_amount\":5}", null },
        { "{\"type\":\"OnConsentCheckResult\",\"isSubjectToGDPR\":true}", "OnConsentCheckResultCallback:True" },
        { "{\"type\":\"OnConsentCheckResult\"}", "OnConsentCheckResultCallback:False" },
        { "{\"type\":\"OnConsentCheckResult\",\"isSubjectToGDPR\":\"true\"}", "OnConsentCheckResultCallback:False" },
    };

    [Theory]
    [MemberData(nameof(Messages_))]
    public void KeysAreReadDefensively(string message, string? expected)
    {
        using var w = new AdWorld(withPlugin: false);
        JexSdkBridge.Current.GetSdkVersion();
        var got = Record();
        using var log = new LogCapture();
        JexSdkCallbacks.Receive(message);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, got);
        // Ties the two outcomes together: an error line appears exactly when no event was raised,
        // so a message cannot vanish silently or raise an event and complain as well.
        Assert.Equal(expected == null, log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Covers JSON that is not an object, broken, empty and null text, and objects whose type is
    /// missing or null. BIG stands for a message that is too long, because an attribute argument
    /// has to be a constant and this text is built at run time.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{\"type\":")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"ad_id\":\"u\"}")]
    [InlineData("{\"type\":null}")]
    [InlineData("BIG")]
    public void MessagesThatAreNotUsableObjectsAreDroppedWithAnErrorLine(string? message)
    {
        using var w = new AdWorld(withPlugin: false);
        JexSdkBridge.Current.GetSdkVersion();
        var got = Record();
        // The id alone fills MaxMessageLength, so the keys around it push the message over the
        // limit. Type and ad_id are otherwise valid, which leaves the length as the only reason
        // for the drop.
        if (message == "BIG") message = "{\"type\":\"OnRvLoadedCallback\",\"ad_id\":\"" + new string('x', JexSdkCallbacks.MaxMessageLength) + "\"}";
        using var log = new LogCapture();
        JexSdkCallbacks.Receive(message);
        Assert.Empty(got);
        // Exactly one such line may appear, so a message is not reported twice on its way out.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("JexSdkCallbacks: dropped"));
    }

    /// <summary>
    /// The first type differs from a real one only in case, so types are matched case-sensitively.
    /// Unlike a missing type, an unknown one is no error, which lets the plug-in send types this
    /// side does not handle.
    /// </summary>
    [Theory]
    [InlineData("onrvloadedcallback")]
    [InlineData("OnAdEventCallback")]
    [InlineData("SomethingNew")]
    public void UnknownTypesAndTheAdEventAreIgnoredQuietly(string type)
    {
        using var w = new AdWorld(withPlugin: false);
        JexSdkBridge.Current.GetSdkVersion();
        var got = Record();
        // Opened after the set-up, so the demand for no lines at all speaks of the message alone.
        using var log = new LogCapture();
        // Carries the ad-event keys as well, so that OnAdEventCallback stays quiet even when its
        // data is complete.
        JexSdkCallbacks.Receive("{\"type\":\"" + type + "\",\"ad_id\":\"u\",\"ad_event_key\":\"k\",\"ad_event_params\":{}}");
        Assert.Empty(got);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AdEventReadersFollowTheirRules()
    {
        // Both keys are present but unusable: a null key reads as null, and parameters that are
        // not an object read as an empty set. Compare the missing parameters key below, which
        // throws instead.
        var props = JexSdkUtils.Json2Dict("{\"ad_event_key\":null,\"ad_event_params\":[1]}")!;
        Assert.Null(Pellimar.Utils.Extensions.AdEventKey(props));
        Assert.Empty(Pellimar.Utils.Extensions.AdEventParams(props));
        var full = JexSdkUtils.Json2Dict("{\"ad_event_key\":\"k\",\"ad_event_params\":{\"n\":3,\"d\":1.5}}")!;
        Assert.Equal("k", Pellimar.Utils.Extensions.AdEventKey(full));
        // Whole JSON numbers arrive as long and fractions as double, so a caller that casts to int
        // would fail.
        Assert.Equal(3L, Pellimar.Utils.Extensions.AdEventParams(full)["n"]);
        Assert.Equal(1.5, Pellimar.Utils.Extensions.AdEventParams(full)["d"]);
        Assert.Throws<Pellimar.Utils.JexMessageException>(() => Pellimar.Utils.Extensions.AdEventParams(JexSdkUtils.Json2Dict("{}")!));
        // Null text gives an empty dictionary, while valid JSON that is not an object gives null,
        // so callers have to handle both results.
        Assert.Empty(JexSdkUtils.Json2Dict(null)!);
        Assert.Null(JexSdkUtils.Json2Dict("\"text\""));
    }

    [Fact]
    public void TheReceiverIsTheWorldsObjectAndASecondOneIsReported()
    {
        using var w = new AdWorld(withPlugin: false);
        JexSdkBridge.Current.GetSdkVersion();
        var first = JexSdkCallbacks.Instance;
        Assert.NotNull(first);
        // The static Instance and the component on the world's named object must be one and the
        // same.
        Assert.Same(first, w.Host.World.Find(JexSdkCallbacks.ObjectName)!.GetComponent<JexSdkCallbacks>());
        Assert.True(first!.KeptAcrossScenes);
        using var log = new LogCapture();
        // Asking again does create another receiver, but Instance keeps pointing to the first and
        // one error line reports the duplicate.
        var second = JexSdkBase.InitCallbacks();
        Assert.Same(first, JexSdkCallbacks.Instance);
        Assert.NotSame(first, second);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

        // A fresh World starts without a receiver or listeners.
        using var other = new AdWorld(withPlugin: false);
        // The first world is still open at this point, so it is the creation of the new world that
        // clears Instance, not the disposal of the old one.
        Assert.Null(JexSdkCallbacks.Instance);
    }

    [Fact]
    public void TheMessageIsLoggedOnlyWhileLoggingIsOnAndWithoutTheUnitId()
    {
        using var w = new AdWorld();
        using var log = new LogCapture();
        var msg = "{\"type\":\"OnRvLoadedCallback\",\"ad_id\":\"" + AdWorld.MaxRv + "\"}";
        // Sent before EnableDebug, to show that message logging is off until it is asked for.
        JexSdkCallbacks.Receive(msg);
        Assert.DoesNotContain(log.Texts, t => t.Contains("OnJexCallback"));

        JexAdSdk.EnableDebug(true);
        JexSdkCallbacks.Receive(msg);
        // This text does not parse and contains a line break. It still gets its own OnJexCallback
        // line, making two in all, but its content must not be repeated there, or it could pass
        // for a separate log line.
        JexSdkCallbacks.Receive("not json\nforged line");
        var lines = log.Texts.Where(t => t.Contains("OnJexCallback")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith(JexLogger.Prefix + "OnJexCallback:", lines[0]);
        // The unit id is replaced by its kind and mediation, so a reader can still tell which unit
        // the message was about.
        Assert.Contains("RewardedVideo_Default/Max", lines[0]);
        // Looks through all captured texts and not just the two lines above, so an error line may
        // not repeat the id or the raw text either.
        Assert.DoesNotContain(log.Texts, t => t.Contains(AdWorld.MaxRv) || t.Contains("forged"));
    }
}
