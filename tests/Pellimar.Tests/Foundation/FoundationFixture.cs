using Engine.Core;
using Engine.Hosting;

namespace Pellimar.Tests.Foundation;

/// <summary>
/// Log lines written while a test runs. One shared sink fans lines out to every open capture, so
/// captures in tests that overlap do not replace each other.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Open = new();
    private static Action<LogLevel, string>? _installed;

    private readonly bool _oldEnabled;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _oldEnabled = Log.Enabled;
        Log.Enabled = true;
        lock (Gate)
        {
            Open.Add(this);
            if (_installed == null || !ReferenceEquals(Log.Sink, _installed))
            {
                _installed = Dispatch;
                Log.Sink = _installed;
            }
        }
    }

    private static void Dispatch(LogLevel level, string text)
    {
        LogCapture[] open;
        lock (Gate) open = Open.ToArray();
        foreach (var c in open) lock (c._lines) c._lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Dispose()
    {
        lock (Gate) Open.Remove(this);
        Log.Enabled = _oldEnabled;
    }
}

internal static class Hosts
{
    public static HeadlessHost Fresh() => new(new World());
}
