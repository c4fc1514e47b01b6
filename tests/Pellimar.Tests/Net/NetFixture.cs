using Engine.Core;
using Engine.Hosting;
using Pellimar.Tests.Data;

namespace Pellimar.Tests.Net;

/// <summary>Every log line written while it lives, any level, from any thread.</summary>
internal sealed class LineCapture : IDisposable
{
    private readonly bool _wasEnabled = Log.Enabled;
    private readonly Action<LogLevel, string>? _oldSink = Log.Sink;
    private readonly List<string> _lines = new();

    public LineCapture()
    {
        Log.Enabled = true;
        Log.Sink = (_, msg) => { lock (_lines) _lines.Add(msg); };
    }

    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }
    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Sink = _oldSink;
        Log.Enabled = _wasEnabled;
    }
}

/// <summary>
/// A fresh World with its own data folder, a loopback server, and settings whose test root points
/// at that server (or at the given root).
/// </summary>
internal sealed class NetFixture : IDisposable
{
    private readonly GameSettings _oldSettings = GameSettings.Current;

    public LoopbackServer Server { get; } = new();
    public LineCapture Log { get; } = new();
    /// <summary>Every connection goes through it: loopback only.</summary>
    public ConnectGuard Guard { get; } = new();
    private readonly DataFixture _world;

    public NetFixture(string? root = null, Dictionary<string, string>? settings = null)
    {
        var values = new Dictionary<string, string> { ["URL_TEST_ROOT"] = root ?? Server.Root, ["URL_PRODUCT_ROOT"] = "" };
        if (settings != null) foreach (var (k, v) in settings) values[k] = v;
        GameSettings.Use(GameSettings.FromValues(values));
        // The World opens only once the settings above are in place.
        _world = new DataFixture("pellimar-net-");
        Guard.Install(_world.Host.World);
    }

    public HeadlessHost Host => _world.Host;
    public string Folder => _world.Folder;

    /// <summary>Ends the World and opens another over the same folder (a restart).</summary>
    public void Restart()
    {
        _world.Restart();
        Guard.Install(_world.Host.World);
    }

    /// <summary>Every exchange of this run goes through the handler instead of the guarded one.</summary>
    public void UseHandler(HttpMessageHandler handler)
    {
        Host.World.Get<NetworkUtil.Transport>()?.Dispose();
        Host.World.Set(new NetworkUtil.Transport(handler));
    }

    /// <summary>The lines of this run's data folder's fault log that name the network.</summary>
    public string[] NetFaultLines() => Engine.Storage.FaultLog.ReadLines(Folder).Where(l => l.Contains("NetworkUtil:", StringComparison.Ordinal)).ToArray();

    /// <summary>Steps frames until the condition holds or the real-time limit passes; answers the condition.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Steps frames for a while so late work can show up.</summary>
    public void Settle(double seconds = 0.3) => Pump(() => false, seconds);

    public void Dispose()
    {
        _world.Dispose();
        Server.Dispose();
        Log.Dispose();
        GameSettings.Use(_oldSettings);
    }
}
