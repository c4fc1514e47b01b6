using Engine.Core;
using Engine.Hosting;

namespace Pellimar.Tests.Foundation;

/// <summary>Log lines written while a test runs, restored afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string>? _oldSink;
    private readonly bool _oldEnabled;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _oldSink = Log.Sink;
        _oldEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.Sink = (l, t) => { lock (_lines) _lines.Add((l, t)); };
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Dispose()
    {
        Log.Sink = _oldSink;
        Log.Enabled = _oldEnabled;
    }
}

internal static class Hosts
{
    public static HeadlessHost Fresh() => new(new World());
}
