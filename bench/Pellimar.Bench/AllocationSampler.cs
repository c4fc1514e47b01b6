using System.Diagnostics.Tracing;

namespace Pellimar.Bench;

/// <summary>
/// Which types the frame allocates: the runtime's allocation samples (one per ~100 KB allocated
/// on any thread) counted by type name while it listens. A diagnostic for the board case.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose level: AllocationTick events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload[i] is not string type) return;
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public void Print(int top = 12)
    {
        lock (_byType)
        {
            if (_byType.Count == 0) { Console.WriteLine("  allocation samples: none"); return; }
            Console.WriteLine("  allocation samples by type (one per ~100 KB):");
            foreach (var (type, n) in _byType.OrderByDescending(p => p.Value).Take(top)) Console.WriteLine($"    {n,5}  {type}");
        }
    }
}
