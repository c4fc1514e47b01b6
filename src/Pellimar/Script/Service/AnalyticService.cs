using System.Text.Json;
using Engine.Core;

namespace Pellimar;

/// <summary>One thing handed to the analytics services: an event, a user property or a first-open mark.</summary>
public sealed record AnalyticRecord(string Kind, string Name, IReadOnlyDictionary<string, object?>? Parameters, bool Revenue = false, string? Token = null);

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

    public IReadOnlyList<AnalyticRecord> Records { get { lock (_gate) return _records.ToArray(); } }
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

    public void Record(AnalyticRecord record)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["kind"] = record.Kind,
            ["name"] = record.Name,
            ["params"] = record.Parameters,
            ["revenue"] = record.Revenue,
            ["token"] = record.Token,
        });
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
}

/// <summary>
/// The game's analytics entry point. Events and user properties go to the recording sink of the
/// current World (in memory until the game points it at its file).
/// </summary>
public partial class AnalyticService : QuonSingleton<AnalyticService>
{
    public const string KindEvent = "event";
    public const string KindUserProperty = "user_property";
    public const string KindFirstOpen = "first_open";
    public const string AnalyticsFileName = "analytics.jsonl";

    public IAnalyticsSink Sink { get; set; } = new MemoryAnalyticsSink();

    /// <summary>Records into "analytics.jsonl" in the data folder.</summary>
    public void UseFileSink() => Sink = new JsonLinesAnalyticsSink(GameConfig.PersistentDataPath + "/" + AnalyticsFileName);

    /// <summary>The main call. An empty name sends nothing; the parameters may be null.</summary>
    public void LogEvent(string eventName, Dictionary<string, object>? eventDic = null, bool adjustRevenue = false)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        OnEventLogging(eventName, eventDic, adjustRevenue);
        Emit(new AnalyticRecord(KindEvent, eventName, Copy(eventDic), adjustRevenue));
    }

    public void LogEvent(string eventName, string key, object value)
        => LogEvent(eventName, new Dictionary<string, object> { [key] = value }, false);

    public void LogEvent(string eventName, string key1, object value1, string key2, object value2)
        => LogEvent(eventName, new Dictionary<string, object> { [key1] = value1, [key2] = value2 }, false);

    /// <summary>The remote-threshold form: sent under the given attribution token, not marked in the coverage record.</summary>
    public void LogEvent(string eventName, Dictionary<string, object>? param, string adjustToken)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Emit(new AnalyticRecord(KindEvent, eventName, Copy(param), false, string.IsNullOrEmpty(adjustToken) ? null : adjustToken));
    }

    public void SetUserPropThinkingAnalytic(string key, object value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Emit(new AnalyticRecord(KindUserProperty, key, new Dictionary<string, object?> { ["value"] = value }));
    }

    public void SetUserPropThinkingAnalytic(Dictionary<string, object> dict)
    {
        if (dict == null) return;
        foreach (var (k, v) in dict) SetUserPropThinkingAnalytic(k, v);
    }

    /// <summary>The social service's "first_open" event, logged once on the first launch.</summary>
    public void FBLogFirstInstalltEvent() => Emit(new AnalyticRecord(KindFirstOpen, "first_open", null));

    /// <summary>Extension point for the full fan-out (coverage record, outside services).</summary>
    partial void OnEventLogging(string eventName, Dictionary<string, object>? eventDic, bool adjustRevenue);

    private void Emit(AnalyticRecord record)
    {
        try { Sink.Record(record); }
        catch (Exception e) { Log.Exception(e, "AnalyticService"); }
    }

    private static Dictionary<string, object?>? Copy(Dictionary<string, object>? d)
        => d == null ? null : d.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
}
