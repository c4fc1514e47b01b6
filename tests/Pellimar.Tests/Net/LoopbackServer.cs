using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pellimar.Tests.Net;

/// <summary>One request as the server saw it.</summary>
internal sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, string ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
    public string Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : "";
}

/// <summary>What the server answers: status, body, a delay first, a shorter body than announced, a redirect target.</summary>
public sealed record Reply(int Status = 200, string Body = "", string ContentType = "application/json", int DelayMs = 0, byte[]? Bytes = null, long? DeclaredLength = null, string? Location = null)
{
    public static Reply Json(string json, int status = 200) => new(status, json);
    public static Reply Html404 => new(404, "<html><body>Not found</body></html>", "text/html");
    public static Reply Redirect(string location, int status = 302) => new(status, "", "text/plain", Location: location);
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port (the base library's HttpListener), recording every
/// request and answering from a script. Nothing listens beyond this machine.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly CancellationTokenSource _stop = new();

    public int Port { get; }
    public string Root => "http://127.0.0.1:" + Port;

    /// <summary>The answer to each request (the default answers {} with 200).</summary>
    public Func<SeenRequest, Reply> Script { get; set; } = _ => Reply.Json("{}");

    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();
    public IEnumerable<SeenRequest> To(string path) => Seen.Where(r => r.Path == path);

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add(Root + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// A port that refuses connections for as long as the returned socket lives: it is bound but never
    /// listens, so no other test's server can take the port meanwhile.
    /// </summary>
    public static Socket RefusingPort(out int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }

    /// <summary>A port on which nothing listens right now.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        using var body = new MemoryStream();
        await req.InputStream.CopyToAsync(body).ConfigureAwait(false);
        var headers = new Dictionary<string, string>();
        foreach (string? k in req.Headers.AllKeys) if (k != null) headers[k.ToLowerInvariant()] = req.Headers[k] ?? "";
        var seen = new SeenRequest(req.HttpMethod, req.Url?.AbsolutePath ?? "", headers, req.ContentType ?? "", body.ToArray());
        _seen.Enqueue(seen);
        var reply = Script(seen);
        try
        {
            if (reply.DelayMs > 0) await Task.Delay(reply.DelayMs, _stop.Token).ConfigureAwait(false);
            var res = ctx.Response;
            res.StatusCode = reply.Status;
            res.ContentType = reply.ContentType;
            if (reply.Location != null) res.Headers["Location"] = reply.Location;
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            if (reply.DeclaredLength is long declared)
            {
                // Announce more than is sent, then cut the connection.
                res.ContentLength64 = declared;
                await res.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                await res.OutputStream.FlushAsync().ConfigureAwait(false);
                res.Abort();
                return;
            }
            res.ContentLength64 = bytes.Length;
            await res.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            res.Close();
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
