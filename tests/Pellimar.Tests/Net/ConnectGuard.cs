using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Core;

namespace Pellimar.Tests.Net;

/// <summary>
/// The connect step of a World's transport in the tests: it opens connections to loopback
/// addresses only and refuses, without resolving a name, every other endpoint, writing down each
/// one asked for. So no test ever reaches beyond this machine, and a test can see what was tried.
/// </summary>
internal sealed class ConnectGuard
{
    private readonly ConcurrentQueue<string> _refused = new();
    private readonly ConcurrentQueue<string> _opened = new();

    /// <summary>"host:port" of every endpoint refused, in order.</summary>
    public IReadOnlyList<string> Refused => _refused.ToArray();
    /// <summary>"host:port" of every connection opened, in order.</summary>
    public IReadOnlyList<string> Opened => _opened.ToArray();

    /// <summary>The guarded product handler as the current World's transport.</summary>
    public void Install(World world) => world.Set(new NetworkUtil.Transport(NetworkUtil.NewHandler(Connect)));

    private async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var endPoint = context.DnsEndPoint;
        string name = endPoint.Host + ":" + endPoint.Port;
        if (!IPAddress.TryParse(endPoint.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
        {
            _refused.Enqueue(name);
            throw new SocketException((int)SocketError.AccessDenied);
        }
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(new IPEndPoint(ip, endPoint.Port), token).ConfigureAwait(false);
            _opened.Enqueue(name);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
