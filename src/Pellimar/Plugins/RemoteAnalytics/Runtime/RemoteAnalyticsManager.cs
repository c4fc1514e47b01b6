/*
 * Turns remotely configured rules into analytics events when ad revenue or a count reaches a
 * rule's threshold. The manager subscribes to the remote-configuration success callback, which
 * hands two JSON texts to InitData; that parses them into rule lists and fills the delegates
 * through which callers report revenue, levels and ad impressions. Each report updates or reads
 * progress in the preference store, compares it with the rules and calls LogEvent, which the
 * manager forwards to the analytics service. Sums, counters and sent flags live in that store
 * under keys built from rule or counter names, so a name is part of the saved state.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Pellimar;

/// <summary>
/// The member names are data: CheckCounts compares kind.ToString() with a rule's type text, and two
/// of the names also form counter keys, such as RA_VK_inter. Renaming a member stops its rules from
/// matching.
/// </summary>
public enum RemoteAnalyticsEventType { lv = 0, inter = 1, rv = 2, time = 3 }

/// <summary>A running-sum or lifetime revenue rule.</summary>
public sealed class AdsRemoteAnalyticsIten
{
    public string name = "";
    public string token = "";
    /// <summary>
    /// Revenue threshold. An absent or non-numeric value reads as 0, which makes a repeat rule fire
    /// on every positive revenue report.
    /// </summary>
    public double value;
}

/// <summary>The revenue rules of "ad_events_for_ua".</summary>
public sealed class AdsRemoteAnalyticsConfig
{
    public List<AdsRemoteAnalyticsIten> repeat = new();
    public List<AdsRemoteAnalyticsIten> ltv = new();
}

/// <summary>A count rule of "cpe_events_for_us".</summary>
public sealed class CommonRemoteAnalyticsConfig
{
    public string name = "";
    /// <summary>
    /// Must equal lv, inter, rv or time exactly, case included; a rule with other text is kept in
    /// the list but matches no count.
    /// </summary>
    public string type = "";
    public string token = "";
    public int threshold;
}

/// <summary>Running sums, counters and sent-once flags in the preference store.</summary>
public static class RemoteAnalyticsUtil
{
    /// <summary>
    /// Looked up from the current world on each access, so a change of world is followed without a
    /// stale reference here.
    /// </summary>
    private static PreferenceStore Prefs => PreferenceStore.Of(World.Current);

    public static int GetIntValue(string key) => Prefs.GetInt(key, 0);
    public static void SetIntValue(string key, int value) => Prefs.SetInt(key, value);
    public static bool GetBoolValue(string key) => Prefs.GetInt(key, 0) == 1;
    public static void SetBoolValue(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>
    /// Doubles are kept as text in the store; a missing key or text that does not parse yields the
    /// given default.
    /// </summary>
    public static double GetDoubleValue(string key, double defaultValue)
    {
        var prefs = Prefs;
        if (!prefs.HasKey(key)) return defaultValue;
        return double.TryParse(prefs.GetString(key, ""), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)
            ? v : defaultValue;
    }

    /// <summary>
    /// The invariant culture must match the reader's. Written with a decimal comma, 0.5 would
    /// become "0,5", and GetDoubleValue, which allows thousands separators, would read it back as
    /// 5.
    /// </summary>
    public static void SetDoubleValue(string key, double value) => Prefs.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>
/// The remote-threshold rules: revenue sums sent each time they reach their value, lifetime revenue
/// sent once, and counts of levels, interstitials, rewarded videos and minutes sent once.
/// </summary>
public abstract partial class RemoteAnalyticsBase
{
    public const string SAVE_DATA_VALUE_KEY = "RA_VK_{0}";
    /// <summary>
    /// Sent-once flag for both ltv rules and count rules. The key holds only the name, so a name
    /// used in both lists is sent once between them.
    /// </summary>
    public const string SAVE_DATA_IS_LOGED_KEY = "RA_ILK_{0}";
    public const string ValueKeyFormat = SAVE_DATA_VALUE_KEY;
    /// <summary>
    /// Counter name for minutes. It differs from the rule type "time", so the stored key is
    /// RA_VK_ACTIVE_TIME.
    /// </summary>
    public const string ActiveTime = "ACTIVE_TIME";
    private const string RevenueLog = "OnAdRevenueChangeCallBack : ";

    /// <summary>
    /// Turns true as soon as InitData starts, even if neither record parses; it tells that the
    /// records were taken in, not that there are rules.
    /// </summary>
    public bool IsDataInitialized { get; protected set; }
    public bool EventListsLoaded => IsDataInitialized;

    protected AdsRemoteAnalyticsConfig adDatas = new();
    protected List<CommonRemoteAnalyticsConfig> cpeDatas = new();

    public AdsRemoteAnalyticsConfig AdDatas => adDatas;
    public IReadOnlyList<CommonRemoteAnalyticsConfig> CpeDatas => cpeDatas;

    /// <summary>Set when the rules are taken in; callers only call them when set.</summary>
    public Action<string, double>? OnAdRevenueChange;
    public Action<int>? OnCompleteLevelCountChange;
    public Action? OnInterImp;
    public Action? OnRVImp;

    public abstract void LogEvent(string eventName, Dictionary<string, object> param, string adjustWord);

    private static string ValueKey(string name) => string.Format(CultureInfo.InvariantCulture, SAVE_DATA_VALUE_KEY, name);
    private static string LoggedKey(string name) => string.Format(CultureInfo.InvariantCulture, SAVE_DATA_IS_LOGED_KEY, name);

    /// <summary>Takes the two records in, once per launch; a record that does not read gives no rules.</summary>
    public void InitData(string adJsonContent, string cpeJsonContent)
    {
        // The first call wins: a later successful fetch leaves the rules and delegates as they
        // are.
        if (IsDataInitialized) return;
        IsDataInitialized = true;
        adDatas = ReadAdRules(adJsonContent);
        cpeDatas = ReadCountRules(cpeJsonContent);
        OnAdRevenueChange = OnAdRevenueChangeCallBack;
        OnCompleteLevelCountChange = OnCompleteLevelCountChangeCallBack;
        OnInterImp = OnInterImpCallBack;
        OnRVImp = OnRVImpCallBack;
    }

    private static AdsRemoteAnalyticsConfig ReadAdRules(string json)
    {
        var config = new AdsRemoteAnalyticsConfig();
        try
        {
            // Null becomes an empty text, which Parse rejects with a JsonException, so it ends in
            // the warning below with both lists empty. The document is disposed on return, so
            // rules hold plain strings and numbers, not JsonElements.
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return config;
            config.repeat = ReadItems(doc.RootElement, "repeat");
            config.ltv = ReadItems(doc.RootElement, "ltv");
        }
        catch (JsonException) { Log.Warning("[RemoteAnalytics] ad_events_for_ua does not read"); }
        return config;
    }

    private static List<AdsRemoteAnalyticsIten> ReadItems(JsonElement root, string member)
    {
        var list = new List<AdsRemoteAnalyticsIten>();
        if (!root.TryGetProperty(member, out var arr) || arr.ValueKind != JsonValueKind.Array) return list;
        foreach (var e in arr.EnumerateArray())
        {
            // TryGetProperty throws on an element that is not an object, so such entries are
            // skipped before any field is read.
            if (e.ValueKind != JsonValueKind.Object) continue;
            var item = new AdsRemoteAnalyticsIten { name = Text(e, "name"), token = Text(e, "token"), value = Number(e, "value") };
            if (KeepName(item.name)) list.Add(item);
        }
        return list;
    }

    private static List<CommonRemoteAnalyticsConfig> ReadCountRules(string json)
    {
        var list = new List<CommonRemoteAnalyticsConfig>();
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                // Read as a double, then clamped, because casting an out-of-range double to int
                // has no dependable result. For example 5000000000 becomes int.MaxValue, and 2.9
                // is cut to 2, so a count of 2 reaches it.
                double t = Number(e, "threshold");
                var rule = new CommonRemoteAnalyticsConfig
                {
                    name = Text(e, "name"), type = Text(e, "type"), token = Text(e, "token"),
                    threshold = t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t,
                };
                if (KeepName(rule.name)) list.Add(rule);
            }
        }
        catch (JsonException) { Log.Warning("[RemoteAnalytics] cpe_events_for_us does not read"); }
        return list;
    }

    /// <summary>Rule names become event names and preference keys, so only plain names pass.</summary>
    private static bool KeepName(string name)
    {
        if (AnalyticNameRules.IsValidName(name)) return true;
        Log.Warning("[RemoteAnalytics] rule dropped: its name is not 1-40 letters, digits or '_'");
        return false;
    }

    private static string Text(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Only a JSON number counts: a quoted "5" gives 0, not 5.
    /// </summary>
    private static double Number(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? d : 0;

    // ---- revenue ----

    public void OnAdRevenueChangeCallBack(string message, double totalRevenue)
    {
        double rev;
        try
        {
            // Expects a shape such as {"params":{"revenue":"0.25"}}. Every early return below
            // skips the ltv rules too, even though they look only at totalRevenue.
            using var doc = JsonDocument.Parse(message ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("params", out var p) || p.ValueKind != JsonValueKind.Object)
            {
                Log.Info(RevenueLog + "Ad revenue data is null");
                return;
            }
            // Revenue has to arrive as a JSON string. A bare number leaves text null, fails to
            // parse and is logged as zero revenue.
            var text = p.TryGetProperty("revenue", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            // Written as !(rev > 0) so that NaN is rejected as well; rev <= 0 would let it
            // through, and it would then stay in every stored sum.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rev) || !(rev > 0))
            {
                Log.Info(RevenueLog + "Ad revenue is zero");
                return;
            }
        }
        catch (JsonException)
        {
            Log.Info(RevenueLog + "Ad revenue data is null");
            return;
        }

        if (adDatas.repeat.Count > 0)
        {
            Log.Info(RevenueLog + adDatas.repeat.Count + " repeat events");
            foreach (var rule in adDatas.repeat)
            {
                var key = ValueKey(rule.name);
                // Each repeat rule keeps its own sum. With a value of 0.5 and 0.25 stored, a
                // revenue of 0.5 makes 0.75: the event carries 0.75 and the sum restarts at 0,
                // with the excess of 0.25 not carried over.
                double sum = RemoteAnalyticsUtil.GetDoubleValue(key, 0) + rev;
                if (sum >= rule.value)
                {
                    LogEvent(rule.name, new Dictionary<string, object> { ["value"] = sum, ["currency"] = "USD" }, rule.token);
                    sum = 0;
                }
                else
                {
                    Log.Info(RevenueLog + string.Format(CultureInfo.InvariantCulture, "Event {0} current value is {1}, not reach the threshold {2}", rule.name, sum, rule.value));
                }
                // Stores either the grown sum or the reset to 0, so both branches depend on this
                // one write.
                RemoteAnalyticsUtil.SetDoubleValue(key, sum);
            }
        }
        else Log.Info(RevenueLog + "No repeat events configured");

        if (adDatas.ltv.Count > 0)
        {
            Log.Info(RevenueLog + adDatas.ltv.Count + " ltv events");
            foreach (var rule in adDatas.ltv)
            {
                var logged = LoggedKey(rule.name);
                // Compares the caller's running total, not a sum kept here, and sends at the first
                // report where the total is at or above the value.
                if (totalRevenue >= rule.value && !RemoteAnalyticsUtil.GetBoolValue(logged))
                {
                    LogEvent(rule.name, new Dictionary<string, object> { ["value"] = totalRevenue, ["currency"] = "USD" }, rule.token);
                    RemoteAnalyticsUtil.SetBoolValue(logged, true);
                }
            }
        }
        else Log.Info(RevenueLog + "No ltv events configured");
    }

    // ---- counts ----

    public void OnCompleteLevelCountChangeCallBack(int count) => CheckCounts(RemoteAnalyticsEventType.lv, count);

    /// <summary>
    /// The argument is evaluated first, so the counter is advanced and stored even when CheckCounts
    /// then returns early.
    /// </summary>
    public void OnInterImpCallBack() => CheckCounts(RemoteAnalyticsEventType.inter, Advance(nameof(RemoteAnalyticsEventType.inter)));

    public void OnRVImpCallBack() => CheckCounts(RemoteAnalyticsEventType.rv, Advance(nameof(RemoteAnalyticsEventType.rv)));

    /// <summary>One more active minute; counted from start-up, checked against the rules once they are in.</summary>
    public void OnActiveTimeChangeCallBack() => CheckCounts(RemoteAnalyticsEventType.time, Advance(ActiveTime));

    /// <summary>
    /// Starts from 0 when the key is absent, so the first call stores and returns 1.
    /// </summary>
    private static int Advance(string counter)
    {
        var key = ValueKey(counter);
        int n = RemoteAnalyticsUtil.GetIntValue(key) + 1;
        RemoteAnalyticsUtil.SetIntValue(key, n);
        return n;
    }

    private void CheckCounts(RemoteAnalyticsEventType kind, int count)
    {
        if (!IsDataInitialized) return;
        string type = kind.ToString();
        foreach (var rule in cpeDatas)
        {
            // A reached threshold is at or below the count, not just equal, so skipped or early
            // counts are caught up. With thresholds 3 and 5, a first check at 5 sends both rules;
            // at 6 the flags stop both.
            if (rule == null || rule.type != type || rule.threshold > count) continue;
            var logged = LoggedKey(rule.name);
            if (RemoteAnalyticsUtil.GetBoolValue(logged)) continue;
            LogEvent(rule.name, new Dictionary<string, object> { ["Value"] = count }, rule.token);
            RemoteAnalyticsUtil.SetBoolValue(logged, true);
        }
    }
}

public partial class RemoteAnalyticsManager : RemoteAnalyticsBase
{
    public static RemoteAnalyticsManager Instance => World.Current.GetOrCreate(static () => new RemoteAnalyticsManager());

    private bool _registered;

    /// <summary>Start-up, before analytics: joins the fetch-success list after the device fit.</summary>
    public void Init()
    {
        // Keeps a repeated Init from adding the handler to the callback twice.
        if (_registered) return;
        _registered = true;
        FirebaseService.Instance.OnRemoteConfigFetchSuccessCallBack += OnFirebaseRemoteConfigFetchSuccessCallBack;
    }

    public void OnFirebaseRemoteConfigFetchSuccessCallBack()
    {
        var fb = FirebaseService.Instance;
        var ad = fb.GetStringRemoteConfig("ad_events_for_ua");
        var cpe = fb.GetStringRemoteConfig("cpe_events_for_us");
        // Empty texts are replaced by valid empty JSON, so an unset record gives no rules without
        // logging a parse warning.
        InitData(string.IsNullOrEmpty(ad) ? "{}" : ad, string.IsNullOrEmpty(cpe) ? "[]" : cpe);
    }

    /// <summary>Sends a reached rule: attribution under its token (when set) and analytics. The token itself is not logged.</summary>
    public override void LogEvent(string eventName, Dictionary<string, object> param, string adjustWord)
    {
        var p = new StringBuilder();
        // Builds text such as "value=0.75 currency=USD ", with a decimal point in any culture; the
        // trailing space is trimmed below.
        foreach (var (k, v) in param) p.Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture)).Append(' ');
        Log.Info("LogEvent: " + eventName + ", param: " + p.ToString().TrimEnd() + ", adjustWord: " + (string.IsNullOrEmpty(adjustWord) ? "(none)" : "(set)"));
        AnalyticService.Instance.LogEvent(eventName, param, adjustWord ?? "");
    }
}
