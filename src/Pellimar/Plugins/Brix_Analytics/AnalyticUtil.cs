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
/// every call lands in the recording sink with its service tag. The attribution client answers its
/// id questions at once with empty ids and reports no attribution; the social client is ready at once.
/// </summary>
public sealed partial class AnalyticUtil : QuonSingleton<AnalyticUtil>
{
    public const string ServiceAdjust = "adjust";
    public const string ServiceEngine = "engine";
    public const string ServiceThinking = "thinking";
    public const string ServiceFacebook = "facebook";
    public const int EngineParameterLimit = 10;
    /// <summary>How long "first_open" waits for the social client before it asks again.</summary>
    public const float FirstOpenRetryInterval = 5f;

    public static class AdRevenueInfo
    {
        public const string adUnitIdentifier = "adUnitIdentifier";
        public const string networkName = "networkName";
        public const string placement = "placement";
    }

    private bool _initTA;
    private bool _adjustStarted;
    private string _adjustADID = "";
    private IDynamicSuperProperties? _superProvider;

    public bool IsThinkingStarted => _initTA;
    public bool IsAdjustStarted => _adjustStarted;
    public string AdjustADID => _adjustADID;

    /// <summary>The attribution client: the desktop stand-in unless another is put in place.</summary>
    public IAttributionClient Attribution { get; private set; } = new DesktopAttributionClient();
    /// <summary>The social app-events client: the desktop stand-in unless another is put in place.</summary>
    public ISocialClient Social { get; private set; } = new DesktopSocialClient();

    /// <summary>Seconds between the tries of "first_open" while the social client is not ready.</summary>
    public float FirstOpenRetrySeconds { get; set; } = FirstOpenRetryInterval;

    /// <summary>Puts other clients in place (other platforms, tests); a null keeps the one in use.</summary>
    public void UseClients(IAttributionClient? attribution = null, ISocialClient? social = null)
    {
        if (attribution != null) Attribution = attribution;
        if (social != null) Social = social;
    }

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

    /// <summary>
    /// Starts the attribution client with its three notifications, then asks it for its device id
    /// and for the Google advertising id; each answer is stored and relayed when it comes.
    /// </summary>
    public void InitAdjustSDK(string adjustId, bool isProduction)
    {
        if (_adjustStarted) return;
        _adjustStarted = true;
        if (string.IsNullOrEmpty(adjustId)) Log.Info("[Analytics] attribution app token not configured (settings \"AdjustId\")");
        var config = new AdjustConfig(adjustId, isProduction ? "production" : "sandbox", isProduction ? "info" : "verbose")
        {
            AttributionChanged = AttributionChangedCallback,
            EventSuccess = EventSuccessCallback,
            EventFailure = EventFailureCallback,
        };
        var client = Attribution;
        client.Start(config);
        client.GetAdid(OnAdidReceived);
        client.GetGoogleAdId(AdjustGetGoogleAdIdEvent);
    }

    /// <summary>The social client, and the app activated on it once it is ready.</summary>
    public void InitFacebookSDK()
    {
        var social = Social;
        if (!social.IsInitialized) social.Init(social.ActivateApp);
        else social.ActivateApp();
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
        Attribution.TrackEvent(new AdjustEvent(eventName, callback, withRevenue ? amount : null, withRevenue ? currency : null));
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

    /// <summary>
    /// The social service's "first_open", once its client is ready: until then it asks again every
    /// <see cref="FirstOpenRetrySeconds"/> seconds, through the caller's context.
    /// </summary>
    public void FBLogFirstInstalltEvent()
    {
        if (Social.IsInitialized)
        {
            Social.LogAppEvent("first_open");
            return;
        }
        var world = World.Current;
        Pellimar.Util.Delay(FirstOpenRetrySeconds, () =>
        {
            // A try that arrives after its game has closed (off its main thread) is dropped.
            if (Environment.CurrentManagedThreadId != world.MainThreadId || !ReferenceEquals(World.CurrentOrNull, world)) return;
            FBLogFirstInstalltEvent();
        });
    }

    public void OnAPause(bool pause)
    {
        if (pause) return;
        InitFacebookSDK();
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

    /// <summary>The attribution client's word that an event was delivered: nothing to do.</summary>
    public void EventSuccessCallback(AdjustEventSuccess success) { }

    /// <summary>The attribution client's word that an event was not delivered: nothing to do (the client retries by itself).</summary>
    public void EventFailureCallback(AdjustEventFailure failure) { }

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
