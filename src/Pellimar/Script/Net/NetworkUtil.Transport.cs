using System.Collections.Concurrent;
using System.Net;
using Engine.Core;
using Engine.Storage;
using Engine.Threading;

namespace Pellimar;

// The transport under every request: the client, the redirect rule and the fault log of the run.
public static partial class NetworkUtil
{
    /// <summary>Redirects a picture download follows at most; the back end's requests follow none.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// The handler settings of every exchange. Redirects are never followed by the handler: a hop
    /// could leave the address rule, and a POST would carry its body and signature along. Pooled
    /// connections are renewed now and then so a changed DNS answer is seen.
    /// </summary>
    public static SocketsHttpHandler NewHandler(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = false,
        };
        if (connect != null) handler.ConnectCallback = connect;
        return handler;
    }

    private static HttpClient NewClient(HttpMessageHandler handler) => new(handler) { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly HttpClient SharedClient = NewClient(NewHandler());

    /// <summary>
    /// A transport of one World's own in place of the shared one: tests and tools that must control
    /// the connect step. Ends with the World.
    /// </summary>
    public sealed class Transport : IDisposable
    {
        internal readonly HttpClient Client;
        public Transport(HttpMessageHandler handler) { Client = NewClient(handler); }
        public void Dispose() => Client.Dispose();
    }

    /// <summary>What a request takes from the World it starts in: the client, the fault log and the end of the World.</summary>
    private readonly record struct Exchange(HttpClient Client, NetFaults Faults, CancellationToken Closed);

    private static Exchange Begin()
    {
        var world = World.CurrentOrNull;
        var client = world?.Get<Transport>()?.Client ?? SharedClient;
        var closed = world?.Get<MainThreadQueue>()?.ClosedToken ?? CancellationToken.None;
        return new Exchange(client, NetFaults.Of(world), closed);
    }

    /// <summary>https anywhere; plain http only to this machine.</summary>
    public static bool IsAllowedAddress(Uri uri)
    {
        if (!uri.IsAbsoluteUri || string.IsNullOrEmpty(uri.Host)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>Whether a redirect may be followed: its target passes the address rule and https never steps down to http.</summary>
    public static bool RedirectAllowed(Uri from, Uri to)
        => IsAllowedAddress(to) && (from.Scheme != Uri.UriSchemeHttps || to.Scheme == Uri.UriSchemeHttps);

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The end of a GET: the final answer, or why a redirect was not followed (with its status).</summary>
    private readonly record struct Followed(HttpResponseMessage? Response, string? Refused, int Status);

    /// <summary>
    /// A GET that follows up to <see cref="MaxRedirects"/> redirects, each target checked before it
    /// is connected to. Only GETs follow: they carry no body and no header of the caller's.
    /// </summary>
    private static async Task<Followed> GetFollowing(HttpClient client, Uri uri, CancellationToken token)
    {
        var at = uri;
        for (int hop = 0; ; hop++)
        {
            var response = await client.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return new Followed(response, null, (int)response.StatusCode);
            int status = (int)response.StatusCode;
            response.Dispose();
            if (hop == MaxRedirects) return new Followed(null, "too many redirects", status);
            var next = location.IsAbsoluteUri ? location : new Uri(at, location);
            if (!RedirectAllowed(at, next)) return new Followed(null, "redirect refused (" + status + ")", status);
            at = next;
        }
    }

    /// <summary>
    /// The network failures of one run in the fault log, which a product build keeps although its
    /// debug log is off: one line per endpoint (method and path), its first failure. Lines name the
    /// kind of failure only, never a body, a header, a query or a host.
    /// </summary>
    private sealed class NetFaults
    {
        private readonly World? _world;
        private readonly string? _folder;
        private readonly ConcurrentDictionary<string, byte> _told = new(StringComparer.Ordinal);

        private NetFaults(World? world, string? folder) { _world = world; _folder = folder; }

        /// <summary>The run's record, made on the main thread; a worker without one writes without the once-per-run check.</summary>
        public static NetFaults Of(World? world)
        {
            if (world == null) return new NetFaults(null, null);
            if (Environment.CurrentManagedThreadId != world.MainThreadId) return world.Get<NetFaults>() ?? new NetFaults(world, world.Get<DataFolder>()?.Root);
            return world.GetOrCreate(() => new NetFaults(world, DataFolder.Of(world).Root));
        }

        public void Report(string method, string path, string kind)
        {
            if (!_told.TryAdd(method + " " + path, 0)) return;
            var utc = _world?.Clock.UtcNow ?? DateTime.UtcNow;
            FaultLog.Write(LogLevel.Warning, "NetworkUtil: " + method + " " + path + " failed: " + kind, _folder, utc);
        }
    }
}
