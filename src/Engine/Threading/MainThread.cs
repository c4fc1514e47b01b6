using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Threading;

/// <summary>Work posted from any thread, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Log.Exception(e, "MainThreadQueue"); }
        }
    }

    /// <summary>The queue of the current world (made on first use).</summary>
    public static MainThreadQueue Of(World world) => world.GetOrCreate(() => new MainThreadQueue());
}

/// <summary>A SynchronizationContext that posts continuations to a main-thread queue.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    public MainThreadContext(MainThreadQueue queue) => _queue = queue;
    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));
    public override void Send(SendOrPostCallback d, object? state) => _queue.Post(() => d(state));
    public override SynchronizationContext CreateCopy() => this;
}
