using Engine.Core;

namespace Pellimar;

/// <summary>
/// Type-keyed event bus of the current World: a payload goes synchronously, on the sending thread,
/// to every handler registered for exactly its type, in registration order. Screens and objects
/// register when they open and unregister when they close.
/// </summary>
public static partial class EventBus
{
    private sealed class Hub
    {
        public readonly object Gate = new();
        public readonly Dictionary<Type, Delegate[]> Handlers = new();
    }

    private static Hub CurrentHub => World.Current.GetOrCreate(() => new Hub());

    public static void Register<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var hub = CurrentHub;
        lock (hub.Gate)
        {
            hub.Handlers.TryGetValue(typeof(T), out var old);
            old ??= Array.Empty<Delegate>();
            var next = new Delegate[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = handler;
            hub.Handlers[typeof(T)] = next;
        }
    }

    /// <summary>Removes one registration of the handler (matched by target and method); nothing when absent.</summary>
    public static void UnRegister<T>(Action<T> handler)
    {
        if (handler == null) return;
        var hub = World.CurrentOrNull?.Get<Hub>();
        if (hub == null) return;
        lock (hub.Gate)
        {
            if (!hub.Handlers.TryGetValue(typeof(T), out var old)) return;
            int at = Array.LastIndexOf(old, handler);
            if (at < 0) return;
            if (old.Length == 1) { hub.Handlers.Remove(typeof(T)); return; }
            var next = new Delegate[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            hub.Handlers[typeof(T)] = next;
        }
    }

    /// <summary>Delivers the payload to the handlers registered when the send began.</summary>
    public static void Send<T>(T payload)
    {
        var hub = World.CurrentOrNull?.Get<Hub>();
        if (hub == null) return;
        Delegate[]? handlers;
        lock (hub.Gate) hub.Handlers.TryGetValue(typeof(T), out handlers);
        if (handlers == null) return;
        foreach (var d in handlers)
        {
            // One failing handler must not keep the others from hearing the event.
            try { ((Action<T>)d)(payload); }
            catch (Exception e) { Log.Exception(e, "EventBus " + typeof(T).Name); }
        }
    }

    /// <summary>Sends a default-made payload (events without fields).</summary>
    public static void Send<T>() where T : new() => Send(new T());

    public static int HandlerCount<T>()
    {
        var hub = World.CurrentOrNull?.Get<Hub>();
        if (hub == null) return 0;
        lock (hub.Gate) return hub.Handlers.TryGetValue(typeof(T), out var h) ? h.Length : 0;
    }
}
