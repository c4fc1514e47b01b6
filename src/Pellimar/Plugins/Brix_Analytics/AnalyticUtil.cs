using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Threading;
using Pellimar;

namespace Brix_Analytics;

/// <summary>The second analytics service asks its provider for these at every event.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object> GetDynamicSuperProperties();
}

/// <summary>An attribution result as the attribution client reports it; absent values are null.</summary>
public sealed record AdjustAttribution(string? trackerName = null, string? trackerToken = null, string? network = null,
    string? campaign = null, string? adgroup = null, string? creative = null, string? clickLabel = null);

/// <summary>
/// Thin wrapper over the outside analytics clients: attribution, social app events, the second
/// analytics service and the engine's analytics. On the desktop each client is a recording stand-in:
/// every call lands in the recording sink with its service tag. The attribution client reports no ids
/// and no attribution here; the social client is ready at once.
/// </summary>
public sealed partial class AnalyticUtil : QuonSingleton<AnalyticUtil>
{
    public const string ServiceAdjust = "adjust";
    public const string ServiceEngine = "engine";
    public const string ServiceThinking = "thinking";
    public const string ServiceFacebook = "facebook";
    public const int EngineParameterLimit = 10;

    public static class AdRevenueInfo
    {
        public const string adUnitIdentifier = "adUnitIdentifier";
        public const string networkName = "networkName";
        public const string placement = "placement";
    }

    private bool _initTA;
    private bool _adjustStarted;
    private bool _facebookReady;
    private string _adjustADID = "";
    private IDynamicSuperProperties? _superProvider;

    public bool IsThinkingStarted => _initTA;
    public bool IsAdjustStarted => _adjustStarted;
    public string AdjustADID => _adjustADID;

    /// <summary>The second analytics service's device id: this installation's id on the desktop.</summary>
    public string TADeviceId => MobileService.Instance.UUID ?? "";

    // ---- static callbacks of the current World ----

    private sealed class Callbacks
    {
        public Action<string>? GoogleAdId, AdId, Idfa;
        public Action<Dictionary<string, string>>? Attribution;
        public readonly Dictionary<string, string> AttributionDic = new(StringComparer.Ordinal);
    }

    private static Callbacks Current => World.Current.GetOrCreate(static () => new Callbacks());

    public static event Action<string> AdjustGetGoogleAdIdCallback { add => Current.GoogleAdId += value; remove => Current.GoogleAdId -= value; }
    public static event Action<string> AdjustGetAdIdCallback { add => Current.AdId += value; remove => Current.AdId -= value; }
    public static event Action<string> AdjustGetIDFACallback { add => Current.Idfa += value; remove => Current.Idfa -= value; }
    public static event Action<Dictionary<string, string>> AdjustAttributionChangedCallback { add => Current.Attribution += value; remove => Current.Attribution -= value; }

    /// <summary>The latest attribution result (read by the user properties).</summary>
    public static Dictionary<string, string> GetAttributionDic() => Current.AttributionDic;

    // ---- starting the clients ----

    public void InitAdjustSDK(string adjustId, bool isProduction)
    {
        if (_adjustStarted) return;
        _adjustStarted = true;
        if (string.IsNullOrEmpty(adjustId)) Log.Info("[Analytics] attribution app token not configured (settings \"AdjustId\")");
        // The app token is a deployment value: it is not recorded.
        Record(ServiceAdjust, "start", "adjust", new Dictionary<string, object?>
        {
            ["environment"] = isProduction ? "production" : "sandbox",
            ["log_level"] = isProduction ? "info" : "verbose",
        });
    }

    public void InitFacebookSDK()
    {
        _facebookReady = true;
        Record(ServiceFacebook, "start", "facebook", null);
        Record(ServiceFacebook, "activate", "facebook", null);
    }

    public void InitThinkingAnalytics(string taAppId, string taServerUrl, bool isProduction)
    {
        if (_initTA) return;
        if (string.IsNullOrEmpty(taAppId)) Log.Info("[Analytics] second analytics app id not configured (settings \"TA_APP_ID\")");
        Record(ServiceThinking, "start", "ThinkingAnalytics", new Dictionary<string, object?>
        {
            ["mode"] = isProduction ? "normal" : "debug",
            ["auto_track"] = 51,
        });
        _initTA = true;
    }

    public void SetDynamicSuperProperties(string taAppId, IDynamicSuperProperties provider) => _superProvider = provider;

    // ---- events and properties ----

    /// <summary>
    /// One attribution event under its token. With the revenue flag "revenue" and "currency" become the
    /// event's revenue (only when the amount is not 0 and the currency is set) and never parameters.
    /// </summary>
    public void AdjustLogEvent(string eventName, Dictionary<string, object>? eventDic, bool adjustRevenue)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        var inv = CultureInfo.InvariantCulture;
        var callback = new Dictionary<string, object?>(StringComparer.Ordinal);
        double amount = 0;
        string currency = "";
        if (eventDic != null)
        {
            foreach (var (k, v) in eventDic)
            {
                if (adjustRevenue && k == "revenue")
                {
                    var text = v is IFormattable f ? f.ToString(null, inv) : v?.ToString();
                    if (!decimal.TryParse(text, NumberStyles.Number | NumberStyles.AllowExponent, inv, out var dec)) dec = 0;
                    amount = (double)dec;
                }
                else if (adjustRevenue && k == "currency") currency = v?.ToString() ?? "";
                else callback[k] = v is IFormattable f ? f.ToString(null, inv) : v?.ToString() ?? "";
            }
        }
        bool withRevenue = adjustRevenue && amount != 0 && !string.IsNullOrEmpty(currency);
        Record(ServiceAdjust, AnalyticService.KindEvent, eventName, callback,
            withRevenue ? amount : null, withRevenue ? currency : null);
    }

    /// <summary>The engine's custom event: with the parameters up to ten, else with the name alone.</summary>
    public void EngineLogEvent(string eventName, Dictionary<string, object>? eventDic)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        var p = eventDic != null && eventDic.Count <= EngineParameterLimit
            ? eventDic.ToDictionary(kv => kv.Key, kv => (object?)kv.Value)
            : null;
        Record(ServiceEngine, AnalyticService.KindEvent, eventName, p);
    }

    /// <summary>The second analytics service's event with the current super properties; nothing before it is started.</summary>
    public void LogThinkingAnalyticEvent(string eventName, Dictionary<string, object>? dict)
    {
        if (!_initTA || string.IsNullOrEmpty(eventName)) return;
        Dictionary<string, object?>? super = null;
        try
        {
            var s = _superProvider?.GetDynamicSuperProperties();
            if (s != null) super = s.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        }
        catch (Exception e) { Log.Exception(e, "AnalyticUtil super properties"); }
        AnalyticService.RecordService(ServiceThinking, AnalyticService.KindEvent, eventName,
            dict?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value), super: super);
    }

    public void SetUserPropThinkingAnalytic(Dictionary<string, object> dict)
    {
        if (!_initTA || dict == null) return;
        Record(ServiceThinking, "user_set", "user_set", dict.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));
    }

    public void SetUserPropThinkingAnalytic(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) return;
        SetUserPropThinkingAnalytic(new Dictionary<string, object> { [key] = value });
    }

    public void AdjustImpressDataLog(Dictionary<string, object> impressDataDic, object revenue)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = revenue is IFormattable f ? f.ToString(null, inv) : revenue?.ToString();
        decimal.TryParse(text, NumberStyles.Number | NumberStyles.AllowExponent, inv, out var amount);
        string Entry(string key) => impressDataDic != null && impressDataDic.TryGetValue(key, out var v) ? v?.ToString() ?? "" : "";
        Record(ServiceAdjust, "ad_revenue", "applovin_max_sdk", new Dictionary<string, object?>
        {
            ["network"] = Entry(AdRevenueInfo.networkName),
            ["ad_unit"] = Entry(AdRevenueInfo.adUnitIdentifier),
            ["placement"] = Entry(AdRevenueInfo.placement),
        }, (double)amount, "USD");
    }

    /// <summary>The social service's "first_open". The desktop client is ready at once, so it never waits.</summary>
    public void FBLogFirstInstalltEvent()
    {
        if (!_facebookReady) InitFacebookSDK();
        Record(ServiceFacebook, AnalyticService.KindEvent, "first_open", null);
    }

    public void OnAPause(bool pause)
    {
        if (pause) return;
        if (!_facebookReady) InitFacebookSDK();
        else Record(ServiceFacebook, "activate", "facebook", null);
    }

    /// <summary>A push-message open for the second service's campaigns.</summary>
    public void TETrackMessageReceived(IDictionary<string, string> data)
    {
        if (data == null || !data.TryGetValue("te_extras", out var extras)) return;
        var props = new Dictionary<string, object?>();
        try
        {
            using var doc = JsonDocument.Parse(extras ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("#ops_receipt_properties", out var r))
                props["#ops_receipt_properties"] = r.GetRawText();
        }
        catch (JsonException) { }
        Record(ServiceThinking, AnalyticService.KindEvent, "ops_push_click", props);
        Record(ServiceThinking, "flush", "flush", null);
    }

    /// <summary>
    /// The push token, from any thread: the work runs on the main thread. The token itself is not
    /// written to the record, only that it was handed over.
    /// </summary>
    public void SetDeviceToken(string deviceToken)
    {
        if (string.IsNullOrEmpty(deviceToken)) return;
        var queue = MainThreadQueue.Of(World.Current);
        queue.Post(() =>
        {
            Record(ServiceAdjust, "push_token", "push_token", null);
            MobileService.Instance.DeviceToken = deviceToken;
            StatusUtil.FirebasePushToken = deviceToken;
            if (_initTA) Record(ServiceThinking, "user_set", "user_set", new Dictionary<string, object?> { ["fcm_token"] = "(set)" });
        });
    }

    // ---- attribution relays ----

    /// <summary>The attribution client's change notification: refills the dictionary and relays it.</summary>
    public void AttributionChangedCallback(AdjustAttribution attribution)
    {
        var c = Current;
        var dic = c.AttributionDic;
        dic.Clear();
        if (attribution != null)
        {
            AddIfNotNull(dic, AnalyticKeyDefine.KeyTrackerName, attribution.trackerName);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyTrackerToken, attribution.trackerToken);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyNetwork, attribution.network);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyCampaign, attribution.campaign);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyAdgroup, attribution.adgroup);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyCreative, attribution.creative);
            AddIfNotNull(dic, AnalyticKeyDefine.KeyClickLabel, attribution.clickLabel);
        }
        AddIfNotNull(dic, AnalyticKeyDefine.KeyAdid, MobileService.Instance.AdId);
        AdjustAttributionChangedEvent(dic);
    }

    /// <summary>The attribution client's device id.</summary>
    public void OnAdidReceived(string adid)
    {
        _adjustADID = adid ?? "";
        Current.AdId?.Invoke(_adjustADID);
    }

    public void AdjustAttributionChangedEvent(Dictionary<string, string> attributionDic) => Current.Attribution?.Invoke(attributionDic);
    public void AdjustGetGoogleAdIdEvent(string googleAdId) => Current.GoogleAdId?.Invoke(googleAdId);

    public static void AddIfNotNull(Dictionary<string, string> dic, string key, string? value)
    {
        if (value != null) dic[key] = value;
    }

    private static void Record(string service, string kind, string name, IReadOnlyDictionary<string, object?>? parameters,
        double? amount = null, string? currency = null)
        => AnalyticService.RecordService(service, kind, name, parameters, amount, currency);
}
