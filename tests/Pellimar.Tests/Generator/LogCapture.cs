using Engine.Core;

namespace Pellimar.Tests.Generator;

/// <summary>Collects the error lines written while it lives, with logging switched on.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _wasEnabled = Log.Enabled;
    private readonly Action<LogLevel, string>? _oldSink = Log.Sink;

    public List<string> Errors { get; } = new();

    public LogCapture()
    {
        Log.Enabled = true;
        Log.Sink = (level, msg) => { if (level == LogLevel.Error) Errors.Add(msg); };
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        Log.Enabled = _wasEnabled;
    }
}
