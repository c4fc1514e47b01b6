using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Marks on the way from the process's launch to its first presented frame (--time-first-frame):
/// how long the runtime took to reach the host, then each step after it.
/// </summary>
public sealed class StartupTimeline
{
    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly List<(string Name, double Ms)> _marks = new();

    /// <summary>Milliseconds the process had run when the timeline began (the kernel's clock ticks: about 10 ms grain).</summary>
    public double BeforeOrigin { get; } = SinceProcessStart();

    public void Mark(string name) => _marks.Add((name, Stopwatch.GetElapsedTime(_origin).TotalMilliseconds));

    /// <summary>Milliseconds since the process was launched.</summary>
    public double Total => BeforeOrigin + Stopwatch.GetElapsedTime(_origin).TotalMilliseconds;

    /// <summary>One line: the total and the steps, each as its own share ("host 120 ms, window 80 ms, ...").</summary>
    public string Report(string what)
    {
        var parts = new List<string> { $"runtime and start-up to the host {BeforeOrigin:0} ms" };
        double last = 0;
        foreach (var (name, ms) in _marks)
        {
            parts.Add($"{name} {ms - last:0} ms");
            last = ms;
        }
        return $"{what}: {BeforeOrigin + last:0} ms after launch ({string.Join(", ", parts)}; working set {Environment.WorkingSet / 1048576.0:0} MiB)";
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - p.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
