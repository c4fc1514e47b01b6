using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Threading;

/// <summary>Work posted from any thread, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue : IDisposable
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly CancellationTokenSource _closed = new();

    public void Post(Action action)
    {
        if (_closed.IsCancellationRequested) return;
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Set once the world is gone: nothing posted afterwards runs, and waiters are released.</summary>
    public bool IsClosed => _closed.IsCancellationRequested;
    public CancellationToken ClosedToken => _closed.Token;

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

    public void Dispose()
    {
        if (_closed.IsCancellationRequested) return;
        _closed.Cancel();
        _queue.Clear();
    }
}

/// <summary>
/// The main thread's SynchronizationContext (the host installs it): continuations and posts
/// from any thread run from the main-thread queue. Send from another thread waits until the
/// main thread has run the call; Send on the main thread runs it at once.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    public MainThreadContext(MainThreadQueue queue) => _queue = queue;

    public MainThreadQueue Queue => _queue;

    public override void Post(SendOrPostCallback d, object? state)
    {
        // Once the world is gone there is no frame to run the work; the pool keeps awaits from hanging.
        if (_queue.IsClosed) ThreadPool.QueueUserWorkItem(_ => d(state));
        else _queue.Post(() => d(state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this || _queue.IsClosed) { d(state); return; }
        using var done = new ManualResetEventSlim();
        _queue.Post(() => { try { d(state); } finally { done.Set(); } });
        try { done.Wait(_queue.ClosedToken); }
        catch (OperationCanceledException) { /* the world closed before the main thread ran it */ }
    }

    public override SynchronizationContext CreateCopy() => this;
}
