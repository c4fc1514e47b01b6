using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Engine.Threading;
using Pellimar;

namespace Brix_Firebase;

/// <summary>A push message as the messaging library hands it over: its data and whether the system tray shows it.</summary>
public sealed class FirebaseMessage
{
    public Dictionary<string, string> Data { get; init; } = new(StringComparer.Ordinal);
    public bool HasNotification { get; init; }
}

/// <summary>
/// Thin wrapper over the remote-configuration, analytics, messaging and crash-reporting client.
/// On the desktop the client is local: it is always available, its fetch reads the data folder's
/// "remote_config.json" on a worker, and it has no push messaging. Analytics events and crash
/// reports go to the recording sink.
/// </summary>
public sealed partial class FirebaseUtil : QuonSingleton<FirebaseUtil>, IDisposable
{
    public const string LocalConfigFileName = "remote_config.json";
    public const string PseudoIdKey = "FirebaseInstanceId";
    public const string ServiceTag = "firebase";
    public const string CrashServiceTag = "crash";

    private volatile bool _isInit;
    private volatile string _userPseudoId = "No";
    private volatile IReadOnlyDictionary<string, object> _defaults = new Dictionary<string, object>();
    private volatile IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private bool _started;
    private bool _messagingStarted;
    private Task _work = Task.CompletedTask;
    private MainThreadQueue? _queue;
    private World? _world;
    private bool _watchingCrashes;
    private Events? _events;
    private string _configPath = "";
    private string _storedPseudoId = "";
    private readonly object _workGate = new();

    public bool IsInit => _isInit;
    public string UserPseudoId => _userPseudoId;

    /// <summary>The last fetch status: true after a fetch read the local file (or found none).</summary>
    public bool? LastFetchSucceeded { get; private set; }

    /// <summary>Completes when the started check and fetch have finished (tests wait on it, then run a frame).</summary>
    public Task PendingWork { get { lock (_workGate) return _work; } }

    // ---- static events of the current World; adds and removes swap the list atomically ----

    private sealed class Events
    {
        public Action? InitSuccess, FetchSuccess, FetchFailed;
        public Action<object?, FirebaseMessage>? Message;
        public Action<object?, string>? Token;
    }

    private static Events CurrentEvents => World.Current.GetOrCreate(static () => new Events());

    private static void Add<T>(ref T? field, T value) where T : Delegate
    {
        T? seen, next;
        do { seen = field; next = (T?)Delegate.Combine(seen, value); }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    private static void Remove<T>(ref T? field, T value) where T : Delegate
    {
        T? seen, next;
        do { seen = field; next = (T?)Delegate.Remove(seen, value); }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static event Action FirebaseInitSuccessEvent { add => Add(ref CurrentEvents.InitSuccess, value); remove => Remove(ref CurrentEvents.InitSuccess, value); }
    public static event Action RemoteConfigFetchSuccessEvent { add => Add(ref CurrentEvents.FetchSuccess, value); remove => Remove(ref CurrentEvents.FetchSuccess, value); }
    public static event Action RemoteConfigFetchFailedEvent { add => Add(ref CurrentEvents.FetchFailed, value); remove => Remove(ref CurrentEvents.FetchFailed, value); }
    public static event Action<object?, FirebaseMessage> MessageReceivedSuccessEvent { add => Add(ref CurrentEvents.Message, value); remove => Remove(ref CurrentEvents.Message, value); }
    public static event Action<object?, string> TokenReceivedSuccessEvent { add => Add(ref CurrentEvents.Token, value); remove => Remove(ref CurrentEvents.Token, value); }

    // ---- start-up ----

    /// <summary>Starts the dependency check; it completes on a worker. Once per World.</summary>
    public void InitSDK()
    {
        if (_started) return;
        _started = true;
        var world = World.Current;
        _world = world;
        _queue = MainThreadQueue.Of(world);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        _watchingCrashes = true;
        _events = world.GetOrCreate(static () => new Events());
        _configPath = Path.Combine(GameConfig.PersistentDataPath, LocalConfigFileName);
        _storedPseudoId = LoadOrMakePseudoId(world);
        Chain(CheckDependencies);
    }

    private void Chain(Action step)
    {
        lock (_workGate)
        {
            _work = _work.ContinueWith(_ =>
            {
                try { step(); }
                catch (Exception e) { Log.Exception(e, "FirebaseUtil"); }
            }, TaskScheduler.Default);
        }
    }

    private void CheckDependencies()
    {
        // The local client has no dependencies to fix: always available.
        _events?.InitSuccess?.Invoke();
        _isInit = true;
        _userPseudoId = _storedPseudoId;
        var id = _storedPseudoId;
        _queue?.Post(() => RecordCrash("user_id", id, null));
    }

    /// <summary>A random installation id kept in the preferences; "No" when the store cannot keep one.</summary>
    private static string LoadOrMakePseudoId(World world)
    {
        try
        {
            var prefs = PreferenceStore.Of(world);
            var id = prefs.GetString(PseudoIdKey, "");
            if (string.IsNullOrEmpty(id))
            {
                id = Guid.NewGuid().ToString("N");
                prefs.SetString(PseudoIdKey, id);
            }
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("[Firebase] no installation id: " + e.Message);
            return "No";
        }
    }

    /// <summary>Takes the built-in defaults and starts one fetch with no cache (on a worker).</summary>
    public void InitDefaultValues(IReadOnlyDictionary<string, object> defaults)
    {
        _defaults = new Dictionary<string, object>(defaults, StringComparer.Ordinal);
        Chain(Fetch);
    }

    private void Fetch()
    {
        Dictionary<string, string>? fetched = ReadLocalConfig(_configPath, out var fault);
        // Once per start, on the main thread and so in this World's data folder: the file and the
        // kind of fault, never what the file holds.
        if (fault != null) _queue?.Post(() => FaultLog.Warning(fault));
        LastFetchSucceeded = fetched != null;
        FetchComplete(fetched);
    }

    /// <summary>The most a local configuration file may hold, as for the settings file.</summary>
    public const long MaxLocalConfigBytes = GameSettings.MaxFileBytes;

    /// <summary>How deep the local configuration may nest (its records are a few levels deep).</summary>
    public const int MaxLocalConfigDepth = JsonInput.DefaultMaxDepth;

    /// <summary>The local configuration as its text forms, or null when the file cannot be used (see the other overload).</summary>
    public static Dictionary<string, string>? ReadLocalConfig(string path) => ReadLocalConfig(path, out _);

    /// <summary>
    /// No file: nothing remote, the fetch succeeds with the defaults. A file that cannot be read, is
    /// larger than <see cref="MaxLocalConfigBytes"/>, is not JSON, nests deeper than
    /// <see cref="MaxLocalConfigDepth"/> or is not a JSON object: the fetch fails, and
    /// <paramref name="fault"/> names the file and the fault. Each member keeps its text form;
    /// readings by type happen on lookup.
    /// </summary>
    public static Dictionary<string, string>? ReadLocalConfig(string path, out string? fault)
    {
        fault = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
            long size = new FileInfo(path).Length;
            if (size > MaxLocalConfigBytes)
                return Unusable($"is {size} bytes, more than the {MaxLocalConfigBytes} it may hold", out fault);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable("cannot be read (" + e.Message + ")", out fault);
        }
        using var doc = JsonInput.TryParse(bytes, out var why, MaxLocalConfigDepth);
        if (doc == null) return Unusable(why, out fault);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return Unusable("is not a JSON object", out fault);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString() ?? "",
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Null => "",
                _ => p.Value.GetRawText(),
            };
        }
        return values;
    }

    private static Dictionary<string, string>? Unusable(string why, out string fault)
    {
        fault = $"FirebaseUtil: {LocalConfigFileName} {why}; the game runs on the built-in defaults";
        return null;
    }

    /// <summary>End of the fetch: activate and announce success, or announce the failure.</summary>
    private void FetchComplete(Dictionary<string, string>? fetched)
    {
        if (fetched == null)
        {
            _events?.FetchFailed?.Invoke();
            return;
        }
        _active = fetched;
        _events?.FetchSuccess?.Invoke();
    }

    // ---- typed lookup ----

    public enum ValueKind { Bool, String, Long, Int, Double, Float }

    /// <summary>The value in the asked kind: the remote one while ready and readable, else the built-in default, else none.</summary>
    public object? GetRemoteConfigValue(string key, ValueKind kind)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_isInit && _active.TryGetValue(key, out var text))
        {
            var read = Read(text, kind);
            if (read != null) return read;
            ReportWrongKind(key, kind);
        }
        if (FirebaseConfig.RemoteConfigDefaultDic.TryGetValue(key, out var d)) return Convert(d, kind);
        return null;
    }

    // Keys whose value did not read as the kind asked, told once each per run (getters run on any thread).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _wrongKinds = new(StringComparer.Ordinal);

    private void ReportWrongKind(string key, ValueKind kind)
    {
        if (_queue == null || !_wrongKinds.TryAdd(key, 0)) return;
        string line = $"FirebaseUtil: {LocalConfigFileName}: the value of \"{key}\" does not read as {kind}; the default is used";
        _queue.Post(() => FaultLog.Warning(line));
    }

    private static object? Read(string text, ValueKind kind)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case ValueKind.String: return text;
            case ValueKind.Bool:
                if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                if (text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
                return null;
            case ValueKind.Long: return long.TryParse(text, NumberStyles.Integer, inv, out var l) ? l : null;
            case ValueKind.Int: return long.TryParse(text, NumberStyles.Integer, inv, out var l32) ? unchecked((int)l32) : null;
            case ValueKind.Double: return double.TryParse(text, NumberStyles.Float, inv, out var dbl) ? dbl : null;
            case ValueKind.Float: return double.TryParse(text, NumberStyles.Float, inv, out var f) ? (float)f : null;
            default: return null;
        }
    }

    /// <summary>A built-in default in the asked kind; a default that does not fit the kind gives none.</summary>
    private static object? Convert(object value, ValueKind kind) => value switch
    {
        string s => Read(s, kind),
        bool b => kind switch { ValueKind.Bool => b, ValueKind.String => b ? "true" : "false", _ => null },
        int i => kind switch { ValueKind.Int => i, ValueKind.Long => (long)i, ValueKind.Double => (double)i, ValueKind.Float => (float)i, ValueKind.String => i.ToString(CultureInfo.InvariantCulture), _ => null },
        long l => kind switch { ValueKind.Long => l, ValueKind.Int => unchecked((int)l), ValueKind.Double => (double)l, ValueKind.Float => (float)l, ValueKind.String => l.ToString(CultureInfo.InvariantCulture), _ => null },
        float f => kind switch { ValueKind.Float => f, ValueKind.Double => (double)f, ValueKind.String => f.ToString("R", CultureInfo.InvariantCulture), _ => null },
        double d => kind switch { ValueKind.Double => d, ValueKind.Float => (float)d, ValueKind.String => d.ToString("R", CultureInfo.InvariantCulture), _ => null },
        _ => null,
    };

    // ---- analytics, user properties, crash log ----

    /// <summary>The analytics event, once ready: ints as integers, floats and doubles as floating point read from their text, the rest as text.</summary>
    public void LogEvent(string eventName, Dictionary<string, object>? eventDic)
    {
        if (!_isInit || string.IsNullOrEmpty(eventName)) return;
        Record(AnalyticService.KindEvent, eventName, eventDic == null ? null : ToParameters(eventDic));
    }

    /// <summary>One service parameter per entry, in the dictionary's order; nulls are left out.</summary>
    public static Dictionary<string, object?> ToParameters(Dictionary<string, object> eventDic)
    {
        var inv = CultureInfo.InvariantCulture;
        var p = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in eventDic)
        {
            switch (v)
            {
                case null: break;
                case int i: p[k] = long.Parse(i.ToString(inv), inv); break;
                case float f: p[k] = double.Parse(f.ToString(inv), inv); break;
                case double d: p[k] = double.Parse(d.ToString(inv), inv); break;
                case IFormattable fm: p[k] = fm.ToString(null, inv); break;
                default: p[k] = v.ToString(); break;
            }
        }
        return p;
    }

    public void SetUserProperty(string property, string value)
    {
        if (!_isInit || string.IsNullOrEmpty(property)) return;
        Record(AnalyticService.KindUserProperty, property, new Dictionary<string, object?> { ["value"] = value });
    }

    /// <summary>
    /// A non-fatal report, once ready: message and result code, each followed by the inner exception's
    /// after " Inner:". Goes to the recording sink and the log.
    /// </summary>
    public void LogException(Exception? exception)
    {
        if (!_isInit || exception == null) return;
        var (message, code) = CrashTexts(exception);
        Log.Error("[Crash] " + message + " (code " + code + ")");
        RecordCrash("exception", message, new Dictionary<string, object?> { ["code"] = code, ["type"] = exception.GetType().Name });
    }

    /// <summary>A crash of the process: reported as fatal before it ends (any thread).</summary>
    public void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        if (!_isInit || e.ExceptionObject is not Exception exception) return;
        var (message, code) = CrashTexts(exception);
        Log.Error("[Crash] fatal: " + message + " (code " + code + ")");
        RecordCrash("fatal", message, new Dictionary<string, object?> { ["code"] = code, ["type"] = exception.GetType().Name });
    }

    /// <summary>The World ends: the process-wide crash handler goes with it.</summary>
    public void Dispose()
    {
        if (!_watchingCrashes) return;
        _watchingCrashes = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
    }

    public static (string Message, string Code) CrashTexts(Exception e)
    {
        var inv = CultureInfo.InvariantCulture;
        string message = e.Message, code = e.HResult.ToString(inv);
        if (e.InnerException != null)
        {
            message += " Inner:" + e.InnerException.Message;
            code += " Inner:" + e.InnerException.HResult.ToString(inv);
        }
        return (message, code);
    }

    private static void Record(string kind, string name, IReadOnlyDictionary<string, object?>? parameters)
        => AnalyticService.RecordService(ServiceTag, kind, name, parameters);

    // Crash reports may come from any thread, so they go to this World's sink, not the current one.
    private void RecordCrash(string kind, string name, IReadOnlyDictionary<string, object?>? parameters)
        => AnalyticService.RecordServiceIn(_world ?? World.CurrentOrNull, CrashServiceTag, kind, name, parameters);

    // ---- messaging ----

    /// <summary>Subscribes to the messaging library's events. The desktop has no messaging, so none arrive.</summary>
    public void InitFirebaseMessaging(bool haveNotificationLimits)
    {
        if (_messagingStarted) return;
        _messagingStarted = true;
        Log.Info("[Firebase] push messaging is not available on this platform");
    }

    /// <summary>
    /// Asks for the current push token; the answer comes on a worker. The desktop has none: the
    /// request fails and answers an empty token, so whatever waits for it still goes on.
    /// </summary>
    public void PushTokenAsync(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[Firebase] push token request failed: no push messaging on this platform");
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { callback(""); }
            catch (Exception e) { Log.Exception(e, "[Firebase] push token callback"); }
        });
    }

    /// <summary>The messaging library's token event (any thread).</summary>
    public void OnTokenReceived(object? sender, string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        (_events ?? CurrentEvents).Token?.Invoke(sender, token);
    }

    /// <summary>The messaging library's message event (any thread).</summary>
    public void OnMessageReceived(object? sender, FirebaseMessage? message)
    {
        if (message == null) return;
        (_events ?? CurrentEvents).Message?.Invoke(sender, message);
    }
}
