using System.Text.Json;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// One thing handed to the analytics side: the game's own call (service "game") or one call into an
/// outside service (attribution, engine analytics, second analytics, Firebase, social, crash log).
/// </summary>
public sealed record AnalyticRecord(string Kind, string Name, IReadOnlyDictionary<string, object?>? Parameters, bool Revenue = false, string? Token = null)
{
    public string Service { get; init; } = AnalyticService.ServiceGame;
    /// <summary>Attribution revenue amount and currency, when the event carries revenue.</summary>
    public double? Amount { get; init; }
    public string? Currency { get; init; }
    /// <summary>The second analytics service's super properties at the time of the event.</summary>
    public IReadOnlyDictionary<string, object?>? Super { get; init; }
}

/// <summary>Where analytics records go: in memory for tests, a JSON-lines file for the game.</summary>
public interface IAnalyticsSink
{
    void Record(AnalyticRecord record);
}

/// <summary>Keeps every record in order (tests and the debug viewers read it).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticRecord> _records = new();
    private readonly object _gate = new();

    /// <summary>Everything, the game's calls and the outside services' calls, in order.</summary>
    public IReadOnlyList<AnalyticRecord> All { get { lock (_gate) return _records.ToArray(); } }
    /// <summary>The game's own calls, one per call.</summary>
    public IReadOnlyList<AnalyticRecord> Records => All.Where(static r => r.Service == AnalyticService.ServiceGame).ToArray();
    /// <summary>The calls into outside services.</summary>
    public IReadOnlyList<AnalyticRecord> ServiceRecords => All.Where(static r => r.Service != AnalyticService.ServiceGame).ToArray();
    /// <summary>The calls into one outside service.</summary>
    public IReadOnlyList<AnalyticRecord> Of(string service) => All.Where(r => r.Service == service).ToArray();
    public IEnumerable<string> EventNames => Records.Where(r => r.Kind == AnalyticService.KindEvent).Select(r => r.Name);

    public void Record(AnalyticRecord record) { lock (_gate) _records.Add(record); }
    public void Clear() { lock (_gate) _records.Clear(); }
}

/// <summary>Appends one JSON object per record to a file in the data folder.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    private readonly object _gate = new();
    private bool _failedOnce;

    public string FilePath { get; }

    public JsonLinesAnalyticsSink(string filePath) => FilePath = filePath;

    /// <summary>Push tokens stay out of the file: only that one was handed over is written.</summary>
    private static IReadOnlyDictionary<string, object?>? Masked(IReadOnlyDictionary<string, object?>? p, string name)
    {
        if (p == null) return null;
        bool secretRecord = name == SecretKey;
        if (!secretRecord && !p.ContainsKey(SecretKey)) return p;
        return p.ToDictionary(kv => kv.Key, kv => secretRecord || kv.Key == SecretKey ? (object?)"(set)" : kv.Value);
    }

    private const string SecretKey = "fcm_token";

    /// <summary>
    /// Writes a made-up record of each kind of value to a string on a worker and drops it: the
    /// first record of a run then does not pay for the serializer's start. Nothing is written.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            var parameters = new Dictionary<string, object?> { ["s"] = "v", ["i"] = 1, ["l"] = 1L, ["d"] = 1.5, ["f"] = 1.5f, ["b"] = true, ["n"] = null };
            Line(new AnalyticRecord(AnalyticService.KindEvent, "warm_up", parameters, false, "t") { Amount = 1.0, Currency = "USD", Super = parameters });
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { }
    });

    public void Record(AnalyticRecord record)
    {
        var line = Line(record);
        lock (_gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failedOnce) Log.Warning("[AnalyticService] record file not writable: " + e.Message);
                _failedOnce = true;
            }
        }
    }

    private static string Line(AnalyticRecord record)
    {
        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["service"] = record.Service,
            ["kind"] = record.Kind,
            ["name"] = record.Name,
            ["params"] = Masked(record.Parameters, record.Name),
            ["revenue"] = record.Revenue,
            ["token"] = record.Token,
            ["amount"] = record.Amount,
            ["currency"] = record.Currency,
            ["super"] = record.Super,
        });
    }
}

/// <summary>
/// The game's analytics entry point. One call is recorded as the game's own call and fans out, in
/// order, to the coverage record, the attribution service (names with a token), the engine's
/// analytics, the second analytics service and Firebase. Every service call lands in the recording
/// sink of the current World (in memory until the game points it at its file). Main thread only,
/// except <see cref="SetDeviceToken"/>.
/// </summary>
public partial class AnalyticService : QuonSingleton<AnalyticService>
{
    public const string KindEvent = "event";
    public const string KindUserProperty = "user_property";
    public const string KindFirstOpen = "first_open";
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string ServiceGame = "game";

    public IAnalyticsSink Sink { get; set; } = new MemoryAnalyticsSink();

    /// <summary>Records into "analytics.jsonl" in the data folder.</summary>
    public void UseFileSink() => Sink = new JsonLinesAnalyticsSink(GameConfig.PersistentDataPath + "/" + AnalyticsFileName);

    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    /// <summary>The main call. An empty name sends nothing; the parameters may be null.</summary>
    public void LogEvent(string eventName, Dictionary<string, object>? eventDic = null, bool adjustRevenue = false)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Emit(new AnalyticRecord(KindEvent, eventName, Copy(eventDic), adjustRevenue));
        if (!IsProduct) AddInDic(eventName);
        var util = Brix_Analytics.AnalyticUtil.Instance;
        var token = AdjustToken(eventName);
        if (!string.IsNullOrEmpty(token)) util.AdjustLogEvent(token, eventDic, adjustRevenue);
        util.EngineLogEvent(eventName, eventDic);
        util.LogThinkingAnalyticEvent(eventName, eventDic);
        FirebaseService.Instance.LogEvent(eventName, eventDic);
    }

    public void LogEvent(string eventName, string key, object value)
        => LogEvent(eventName, new Dictionary<string, object> { [key] = value }, false);

    public void LogEvent(string eventName, string key1, object value1, string key2, object value2)
        => LogEvent(eventName, new Dictionary<string, object> { [key1] = value1, [key2] = value2 }, false);

    /// <summary>
    /// The remote-threshold form: an attribution event under the given token (when set) and the
    /// Firebase event. Not marked in the coverage record, not sent to the engine or second service.
    /// </summary>
    public void LogEvent(string eventName, Dictionary<string, object>? param, string adjustToken)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Emit(new AnalyticRecord(KindEvent, eventName, Copy(param), false, string.IsNullOrEmpty(adjustToken) ? null : adjustToken));
        if (!string.IsNullOrEmpty(adjustToken)) Brix_Analytics.AnalyticUtil.Instance.AdjustLogEvent(adjustToken, param, false);
        FirebaseService.Instance.LogEvent(eventName, param);
    }

    public void LogIAP_Show(GEnum.IAPRoute route, string product)
        => LogEvent(GAnalyticKey.IAP_show, new Dictionary<string, object>
        {
            ["route"] = route.ToString(),
            ["product"] = product ?? "",
            ["environment"] = IsProduct,
        });

    public void LogIAP_Click(GEnum.IAPRoute route, string product, float price, string product_type)
        => LogEvent(GAnalyticKey.IAP_click, new Dictionary<string, object>
        {
            ["product"] = product ?? "",
            ["route"] = route.ToString(),
            ["value"] = price,
            ["product_type"] = product_type ?? "",
            ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
            ["environment"] = IsProduct,
        });

    /// <summary>Only the second analytics service's event.</summary>
    public void LogThinkingAnalyticEvent(string eventName, Dictionary<string, object>? dict)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Brix_Analytics.AnalyticUtil.Instance.LogThinkingAnalyticEvent(eventName, dict);
    }

    /// <summary>The event for the back end's event upload.</summary>
    public void LogEventToTalsin(string eventName, Dictionary<string, object>? eventDic)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        OnLogEventToTalsin(eventName, eventDic);
    }

    /// <summary>Hands the event to the back-end client.</summary>
    partial void OnLogEventToTalsin(string eventName, Dictionary<string, object>? eventDic);

    /// <summary>The attribution token of a name: AnalyticTemplate first, then AdanalyticTemplate; none without a row.</summary>
    public string? AdjustToken(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return null;
        var t = TemplateService.Instance;
        if (t.GetAnalyticTemplate().TryGetValue(eventName, out var row)) return row.AndroidWord;
        if (t.GetAdanalyticTemplate().TryGetValue(eventName, out var adRow)) return adRow.AndroidWord;
        return null;
    }

    public void AdjustImpressDataLog(Dictionary<string, object> impressDataDic, object revenue)
        => Brix_Analytics.AnalyticUtil.Instance.AdjustImpressDataLog(impressDataDic, revenue);

    public void SetUserPropThinkingAnalytic(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Emit(new AnalyticRecord(KindUserProperty, key, new Dictionary<string, object?> { ["value"] = value }));
        Brix_Analytics.AnalyticUtil.Instance.SetUserPropThinkingAnalytic(key, value);
    }

    public void SetUserPropThinkingAnalytic(Dictionary<string, object> dict)
    {
        if (dict == null) return;
        foreach (var (k, v) in dict) Emit(new AnalyticRecord(KindUserProperty, k, new Dictionary<string, object?> { ["value"] = v }));
        Brix_Analytics.AnalyticUtil.Instance.SetUserPropThinkingAnalytic(dict);
    }

    /// <summary>The push token; may come from any thread, the wrapper moves the work to the main thread.</summary>
    public void SetDeviceToken(string deviceToken) => Brix_Analytics.AnalyticUtil.Instance.SetDeviceToken(deviceToken);

    public string GetTADeviceId() => Brix_Analytics.AnalyticUtil.Instance.TADeviceId;

    /// <summary>The social service's "first_open" event, logged once on the first launch.</summary>
    public void FBLogFirstInstalltEvent()
    {
        Emit(new AnalyticRecord(KindFirstOpen, "first_open", null));
        Brix_Analytics.AnalyticUtil.Instance.FBLogFirstInstalltEvent();
    }

    public void OnAPause(bool pause) => Brix_Analytics.AnalyticUtil.Instance.OnAPause(pause);

    /// <summary>One call into an outside service, into the current World's sink.</summary>
    public static void RecordService(string service, string kind, string name, IReadOnlyDictionary<string, object?>? parameters,
        double? amount = null, string? currency = null, IReadOnlyDictionary<string, object?>? super = null)
    {
        var svc = World.CurrentOrNull == null ? null : Instance;
        svc?.Emit(new AnalyticRecord(kind, name, parameters) { Service = service, Amount = amount, Currency = currency, Super = super });
    }

    /// <summary>One call into an outside service, into a given World's sink (callers off the main thread).</summary>
    public static void RecordServiceIn(World? world, string service, string kind, string name, IReadOnlyDictionary<string, object?>? parameters)
        => world?.Get<AnalyticService>()?.Emit(new AnalyticRecord(kind, name, parameters) { Service = service });

    private void Emit(AnalyticRecord record)
    {
        try { Sink.Record(record); }
        catch (Exception e) { Log.Exception(e, "AnalyticService"); }
    }

    private static Dictionary<string, object?>? Copy(Dictionary<string, object>? d)
        => d == null ? null : d.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
}
