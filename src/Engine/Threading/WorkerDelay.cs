using Engine.Core;

namespace Engine.Threading;

/// <summary>
/// Delayed calls whose wait runs on the thread pool (no thread is held while waiting) and whose
/// callback is delivered where the caller asks. Cancelling the returned source stops the call
/// at any point before it runs — during the wait, or while it sits in the main-thread queue.
/// </summary>
public static class WorkerDelay
{
    /// <summary>
    /// Waits <paramref name="seconds"/> (truncated to whole milliseconds), then: with
    /// <paramref name="toMainThread"/> the callback is queued for the main thread's next frame;
    /// else it is sent through the caller's SynchronizationContext (the worker waits until it has
    /// run); else, when the caller had none, it runs on the worker. Errors of the callback are logged.
    /// </summary>
    public static CancellationTokenSource Start(float seconds, Action callback, bool toMainThread) =>
        Run(seconds, callback, toMainThread ? Delivery.MainThread : Delivery.Context);

    /// <summary>The same wait, always delivered through the caller's SynchronizationContext
    /// (the main thread's, when called there); falls back to the main-thread queue.</summary>
    public static CancellationTokenSource StartThroughContext(float seconds, Action callback) =>
        Run(seconds, callback, Delivery.ContextOrMain);

    private enum Delivery { MainThread, Context, ContextOrMain }

    private static CancellationTokenSource Run(float seconds, Action callback, Delivery delivery)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var context = SynchronizationContext.Current;
        var queue = FindQueue(context);
        var cts = new CancellationTokenSource();
        var token = cts.Token;
        int ms = seconds > 0 ? (int)Math.Min(seconds * 1000.0, int.MaxValue - 1) : 0;

        _ = Task.Run(async () =>
        {
            try { await Task.Delay(ms, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (token.IsCancellationRequested) return;

            void Guarded() { if (!token.IsCancellationRequested) callback(); }

            try
            {
                if (delivery == Delivery.MainThread && queue != null) queue.Post(Guarded);
                else if (delivery == Delivery.ContextOrMain && context == null && queue != null) queue.Post(Guarded);
                else if (context != null) context.Send(static s => ((Action)s!)(), (Action)Guarded);
                else Guarded();
            }
            catch (Exception e) { Log.Exception(e, "WorkerDelay"); }
        }, CancellationToken.None);
        return cts;
    }

    private static MainThreadQueue? FindQueue(SynchronizationContext? context)
    {
        if (context is MainThreadContext mtc) return mtc.Queue;
        var world = World.CurrentOrNull;
        if (world == null) return null;
        // Only the main thread may create the world's singletons.
        return Environment.CurrentManagedThreadId == world.MainThreadId ? MainThreadQueue.Of(world) : world.Get<MainThreadQueue>();
    }
}
