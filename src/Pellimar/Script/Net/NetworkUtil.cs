using System.Collections;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The game's HTTP client. Every exchange goes through one shared <see cref="HttpClient"/> (or the
/// World's own <see cref="Transport"/>) with the platform's certificate validation; each attempt
/// has its own time-out. Callbacks run on worker threads exactly once per request, whatever the
/// worker meets, with a record or none; callers hop to the main thread themselves. Log lines name
/// the method, the path, the status and the size, never a body or a header value.
/// </summary>
public static partial class NetworkUtil
{
    /// <summary>Answers larger than this are refused (the back end's answers are small records).</summary>
    public const int MaxJsonBytes = 1 << 20;
    /// <summary>Pictures larger than this are refused.</summary>
    public const int MaxImageBytes = 10 << 20;
    public const int DefaultTimeOut = 20;

    /// <summary>Base of every answer record: the server's result code and message.</summary>
    public class ResponseData
    {
        public int ret;
        public string msg = "";
    }

    /// <summary>The settings of one request; <typeparamref name="T"/> is the answer record.</summary>
    public class NetworkConfig<T> where T : ResponseData
    {
        public string Url = "";
        public object? Param;
        public Dictionary<string, string>? HeaderDic;
        public int TimeOut = DefaultTimeOut;
        public int Retry;
        public float RetryInterval;
        public Action<T?>? CallBack;
    }

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true };

    /// <summary>The root and the signing key, taken once per World at first use.</summary>
    private sealed class Roots
    {
        public string RequestHead = "";
        public string MD5Key = "";
    }

    private static Roots State => World.Current.GetOrCreate(MakeRoots);

    private static Roots MakeRoots()
    {
        bool product = TestManager.Instance?.netProduct ?? TestManager.ProductBuildDefault;
        string root = product ? GameConfig.URL_PRODUCT_ROOT : GameConfig.URL_TEST_ROOT;
        if (root.Length > 0 && !IsAllowedAddress(root))
        {
            // The value itself stays out of the log; a product build keeps the line in the fault log.
            Engine.Storage.FaultLog.Warning("NetworkUtil: the game server's root is refused (only https, or http to this machine); the back end is off this run");
            root = "";
        }
        return new Roots { RequestHead = root, MD5Key = GameConfig.MD5_Key };
    }

    /// <summary>The game server's root without a trailing slash; empty while none is configured.</summary>
    public static string RequestHead => State.RequestHead;

    /// <summary>The signing key of the feedback requests; empty unless deployed.</summary>
    public static string MD5Key => State.MD5Key;

    /// <summary>Whether requests can be signed: without a deployed key, signed requests are refused.</summary>
    public static bool HasSigningKey => MD5Key.Length > 0;

    /// <summary>Whether the back end has a usable root.</summary>
    public static bool IsConfigured => RequestHead.Length > 0;

    /// <summary>https anywhere; plain http only to this machine.</summary>
    public static bool IsAllowedAddress(string? url)
        => !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsAllowedAddress(uri);

    // ---- public entry points ----

    public static void SendPostRequest<T>(string url, object? param, Action<T?> callBack) where T : ResponseData, new()
        => SendPostRequest(new NetworkConfig<T> { Url = url, Param = param, CallBack = callBack });

    public static void SendPostRequest<T>(string url, object? param, Dictionary<string, string>? hearderDic, Action<T?> callBack) where T : ResponseData, new()
        => SendPostRequest(new NetworkConfig<T> { Url = url, Param = param, HeaderDic = hearderDic, CallBack = callBack });

    public static void SendPostRequest<T>(NetworkConfig<T> networkConfig) where T : ResponseData, new()
        => PostRequest(networkConfig);

    public static void SendGetRequest<T>(string url, Action<T?> callBack) where T : ResponseData, new()
        => SendGetRequest(new NetworkConfig<T> { Url = url, CallBack = callBack });

    public static void SendGetRequest<T>(NetworkConfig<T> networkConfig) where T : ResponseData, new()
        => GetRequest(networkConfig);

    /// <summary>Whether the machine has a network connection.</summary>
    public static bool InternetConnected()
    {
        bool up;
        if (World.CurrentOrNull?.Get<Reachability>() is { } fixedAnswer) up = fixedAnswer.Up;
        else
        {
            try { up = NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { up = false; }
        }
        Log.Info("[NetworkUtil] Connect: " + (up ? "True" : "False"));
        return up;
    }

    // ---- requests ----

    private readonly record struct Target(Uri Uri, string Method, string Path);

    private static void PostRequest<T>(NetworkConfig<T> config) where T : ResponseData, new()
    {
        var callback = config.CallBack ?? throw new ArgumentException("a request needs a callback");
        var exchange = Begin();
        if (!TryTarget(config.Url, "POST", exchange, out var target)) { CallBackLater(callback); return; }
        Log.Info("[NetworkUtil] Send Post Request:" + target.Path);
        Func<HttpContent>? body;
        try { body = EncodeBody(config.Param); }
        catch (Exception e)
        {
            // Ready content that cannot be read is a failed request, not a throw into the caller.
            Log.Warning("[NetworkUtil] Request Failed:POST " + target.Path + " body unreadable: " + e.GetType().Name);
            exchange.Faults.Report("POST", target.Path, "body unreadable (" + e.GetType().Name + ")");
            CallBackLater(callback);
            return;
        }
        if (body == null)
        {
            string type = config.Param?.GetType().Name ?? "";
            Log.Warning("[NetworkUtil] Invalid Param Type: " + type);
            exchange.Faults.Report("POST", target.Path, "body of type " + (type.Length > 0 ? type : "none") + " has no encoding");
            // Every request ends in one callback, a refused one too.
            CallBackLater(callback);
            return;
        }
        var headers = CleanHeaders(config.HeaderDic);
        Start(target, body, headers, config, callback, exchange);
    }

    private static void GetRequest<T>(NetworkConfig<T> config) where T : ResponseData, new()
    {
        var callback = config.CallBack ?? throw new ArgumentException("a request needs a callback");
        var exchange = Begin();
        if (!TryTarget(config.Url, "GET", exchange, out var target)) { CallBackLater(callback); return; }
        Log.Info("[NetworkUtil] Send Get Request:" + target.Path);
        Start(target, null, null, config, callback, exchange);
    }

    private static bool TryTarget(string? url, string method, Exchange exchange, out Target target)
    {
        target = default;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            // Empty roots leave bare paths; nothing goes out. A back end left unset is no fault.
            Log.Warning("[NetworkUtil] back end not configured: " + method + " refused");
            return false;
        }
        if (!IsAllowedAddress(uri))
        {
            Log.Warning("[NetworkUtil] refused " + method + " " + uri.AbsolutePath + ": only https (or http to this machine) is used");
            exchange.Faults.Report(method, uri.AbsolutePath, "address refused (only https, or http to this machine)");
            return false;
        }
        target = new Target(uri, method, uri.AbsolutePath);
        return true;
    }

    private static void CallBackLater<T>(Action<T?> callback) where T : class
        => ThreadPool.QueueUserWorkItem(_ => Deliver(callback, null));

    private static void Deliver<T>(Action<T?> callback, T? value) where T : class
    {
        try { callback(value); }
        catch (Exception e) { Log.Exception(e, "[NetworkUtil] callback"); }
    }

    /// <summary>A fresh content per attempt, or null when the value has no encoding.</summary>
    private static Func<HttpContent>? EncodeBody(object? param)
    {
        switch (param)
        {
            case string text:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                return () => JsonContent(bytes);
            }
            case HttpContent content:
            {
                // Ready content is copied once, so each attempt sends its own copy with the same headers.
                var bytes = content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                var contentHeaders = content.Headers.ToList();
                content.Dispose();
                return () =>
                {
                    var copy = new ByteArrayContent(bytes);
                    foreach (var (k, v) in contentHeaders) copy.Headers.TryAddWithoutValidation(k, v);
                    return copy;
                };
            }
            case IDictionary map when IsTextKeyed(map):
            {
                string json = ToJson(map);
                var bytes = Encoding.UTF8.GetBytes(json);
                return () => JsonContent(bytes);
            }
            default:
                return null;
        }
    }

    private static bool IsTextKeyed(IDictionary map)
    {
        var t = map.GetType();
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)))
                return i.GetGenericArguments()[0] == typeof(string);
        foreach (DictionaryEntry e in map) if (e.Key is not string) return false;
        return true;
    }

    private static ByteArrayContent JsonContent(byte[] bytes)
    {
        var c = new ByteArrayContent(bytes);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return c;
    }

    /// <summary>JSON of a map: keys in insertion order, nested lists as arrays, records by their fields.</summary>
    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), WriteOptions);

    /// <summary>Header values lose CR and LF so no caller can start a new header; bad names are dropped.</summary>
    private static List<KeyValuePair<string, string>>? CleanHeaders(Dictionary<string, string>? headers)
    {
        if (headers == null || headers.Count == 0) return null;
        var list = new List<KeyValuePair<string, string>>(headers.Count);
        foreach (var (k, v) in headers)
        {
            if (string.IsNullOrEmpty(k)) continue;
            string clean = (v ?? "").Replace("\r", "").Replace("\n", "");
            list.Add(new(k, clean));
        }
        return list;
    }

    private static void Start<T>(Target target, Func<HttpContent>? body, List<KeyValuePair<string, string>>? headers,
        NetworkConfig<T> config, Action<T?> callback, Exchange exchange) where T : ResponseData, new()
    {
        int timeOut = config.TimeOut > 0 ? config.TimeOut : DefaultTimeOut;
        int retry = Math.Max(0, config.Retry);
        float interval = Math.Max(0f, config.RetryInterval);
        _ = Task.Run(async () =>
        {
            T? record = null;
            string? failure = null;
            try
            {
                for (int remaining = retry; ; remaining--)
                {
                    (record, failure) = await Attempt<T>(target, body, headers, timeOut, exchange).ConfigureAwait(false);
                    if (record != null || remaining <= 0 || exchange.Closed.IsCancellationRequested) break;
                    await Task.Delay(TimeSpan.FromSeconds(interval), exchange.Closed).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // Whatever the wait meets, the request still ends in its one callback.
                record = null;
                failure = e is OperationCanceledException ? "cancelled" : e.GetType().Name;
            }
            // A World that ends takes its requests along; that is no fault of the network.
            if (record == null && failure != null && !exchange.Closed.IsCancellationRequested)
                exchange.Faults.Report(target.Method, target.Path, failure);
            Deliver(callback, record);
        });
    }

    /// <summary>One attempt: the record, or none and the kind of failure.</summary>
    private static async Task<(T? Record, string? Failure)> Attempt<T>(Target target, Func<HttpContent>? body, List<KeyValuePair<string, string>>? headers,
        int timeOut, Exchange exchange) where T : ResponseData, new()
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(exchange.Closed);
        cts.CancelAfter(TimeSpan.FromSeconds(timeOut));
        try
        {
            using var request = new HttpRequestMessage(body != null ? HttpMethod.Post : HttpMethod.Get, target.Uri);
            if (body != null) request.Content = body();
            if (headers != null)
                foreach (var (k, v) in headers)
                    if (!request.Headers.TryAddWithoutValidation(k, v))
                        Log.Warning("[NetworkUtil] header dropped: " + k);
            // The back end's protocol has no redirects: one is a failed answer, never followed.
            using var response = await exchange.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 299)
            {
                Log.Warning("[NetworkUtil] Request Failed:" + target.Method + " " + target.Path + " " + status);
                return (null, "HTTP " + status + (IsRedirect(response.StatusCode) ? " (redirects are not followed)" : ""));
            }
            var bytes = await ReadCapped(response, MaxJsonBytes, cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Log.Warning("[NetworkUtil] Request Failed:" + target.Method + " " + target.Path + " " + status + " answer too large");
                return (null, "answer too large");
            }
            Log.Info("[NetworkUtil] Request Success:" + target.Method + " " + target.Path + " " + status + ", " + bytes.Length + " bytes");
            var record = Parse<T>(bytes);
            if (record == null)
            {
                Log.Warning("[NetworkUtil] Request Failed:" + target.Method + " " + target.Path + " answer is not a JSON record");
                return (null, "answer is not a JSON record");
            }
            Log.Info("[NetworkUtil] Result:" + record.ret);
            return (record, null);
        }
        catch (Exception e)
        {
            // Any exception, an unexpected kind too, is a failed attempt: the request still answers once.
            string kind = FailureKind(e, cts.IsCancellationRequested && !exchange.Closed.IsCancellationRequested);
            Log.Warning("[NetworkUtil] Request Connect Failed:" + target.Method + " " + target.Path + " " + kind);
            return (null, kind);
        }
    }

    /// <summary>What went wrong, without host names, addresses or bodies.</summary>
    private static string FailureKind(Exception e, bool timedOut)
    {
        if (e is OperationCanceledException) return timedOut ? "time-out" : "cancelled";
        if (e is HttpRequestException h) return h.HttpRequestError.ToString();
        return e.GetType().Name;
    }

    /// <summary>
    /// The answer as a record. The server's result code is kept; an answer without one counts as 200.
    /// Empty, non-JSON or non-object answers give no record.
    /// </summary>
    internal static T? Parse<T>(byte[] bytes) where T : ResponseData, new()
    {
        if (bytes.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = doc.RootElement.Deserialize<T>(ReadOptions);
            if (record == null) return null;
            if (!doc.RootElement.TryGetProperty("ret", out _)) record.ret = 200;
            record.msg ??= "";
            return record;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The whole body, or null when it is larger than the cap.</summary>
    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, int cap, CancellationToken token)
    {
        long? declared = response.Content.Headers.ContentLength;
        if (declared > cap) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 4096);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
