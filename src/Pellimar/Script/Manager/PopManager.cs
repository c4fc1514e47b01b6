using Engine.Core;
using Engine.Tweening;

namespace Pellimar;

/// <summary>Base of the popup queue's entries.</summary>
public abstract partial class PopData { }

/// <summary>One popup request of the queue.</summary>
public partial class PopPanelData : PopData
{
    /// <summary>The panel to push; set by the queue operations to the short name of the panel class.</summary>
    public string panelName = "";
    public UILevel uiLevel;
    public bool animation;
    public IUIData? uiData;
    public Action? OnPoppedAction;
    /// <summary>Pause before the panel is pushed, seconds.</summary>
    public float startInterval;
    /// <summary>Pause after it has been popped, before the next entry, seconds.</summary>
    public float endInterval;
    /// <summary>Runs when the entry leaves the queue without its panel being shown (deleted, the queue stopped, or the push failed).</summary>
    public Action? OnDiscarded;
    /// <summary>Runs when the entry's panel has been pushed.</summary>
    public Action? OnShown;

    public PopPanelData(UILevel uiLevel = UILevel.PopUI, bool animation = false, IUIData? uiData = null,
        Action? OnPoppedAction = null, float startInterval = 0f, float endInterval = 0f)
    {
        this.uiLevel = uiLevel;
        this.animation = animation;
        this.uiData = uiData;
        this.OnPoppedAction = OnPoppedAction;
        this.startInterval = startInterval;
        this.endInterval = endInterval;
    }
}

/// <summary>A pause entry of the queue.</summary>
public partial class PopInterval : PopData
{
    public float Interval;

    public PopInterval(float interval = 0f) => Interval = interval;
}

/// <summary>
/// The popup queue: popups that must not overlap are pushed one at a time on the top stack, each
/// after its start pause; the next entry starts only once the previous popup has been popped and
/// its end pause has passed. Screens decide when the queue runs (<see cref="TryStartPop"/>).
/// </summary>
public static partial class PopManager
{
    private sealed class State
    {
        public readonly List<PopData> Entries = new();
        public bool Started;
    }

    private static State Current => World.Current.GetOrCreate(static () => new State());

    /// <summary>The pending entries, next first.</summary>
    public static List<PopData> uIPanels => Current.Entries;

    /// <summary>True from the start of a run until the queue is found empty.</summary>
    public static bool isStarted => Current.Started;

    public static void AppendUI<T>(PopPanelData? request = null) where T : UIPanel
    {
        request ??= new PopPanelData();
        request.panelName = typeof(T).Name;
        Current.Entries.Add(request);
    }

    public static void InsertUI<T>(PopPanelData request, int index) where T : UIPanel
    {
        request.panelName = typeof(T).Name;
        var entries = Current.Entries;
        entries.Insert(Math.Clamp(index, 0, entries.Count), request);
    }

    /// <summary>Pushes the panel on the top stack at once, outside the queue.</summary>
    public static void JumpUI<T>(PopPanelData? request = null) where T : UIPanel
    {
        request ??= new PopPanelData();
        request.panelName = typeof(T).Name;
        JumpOrWait<T>(request);
    }

    /// <summary>
    /// Pushes the panel at once; when one of that type is open (which a push would reuse, dropping
    /// its popped action) the request follows as soon as that one has closed.
    /// </summary>
    public static void JumpOrWait<T>(PopPanelData request) where T : UIPanel
    {
        var open = UIKit.GetPanel<T>();
        if (open != null && !open.IsDestroyed)
        {
            open.SceneObject.Destroyed += _ => Wait(0f, () => JumpOrWait<T>(request));
            return;
        }
        UIController.TopController.PushPanel<T>(request.uiLevel, request.animation, request.uiData, request.OnPoppedAction);
    }

    public static void AppendOrJumpUI<T>(PopPanelData? request = null, bool enqueue = true) where T : UIPanel
    {
        if (enqueue) AppendUI<T>(request);
        else JumpUI<T>(request);
        TryStartPop();
    }

    public static void AppendInterval(PopInterval pause) => Current.Entries.Add(pause);

    public static void InsertInterval(float seconds, int index)
    {
        var entries = Current.Entries;
        entries.Insert(Math.Clamp(index, 0, entries.Count), new PopInterval(seconds));
    }

    /// <summary>The pending requests for panel T, in queue order.</summary>
    public static List<PopPanelData> FindUI<T>() where T : UIPanel
    {
        string name = typeof(T).Name;
        var found = new List<PopPanelData>();
        foreach (var e in Current.Entries)
            if (e is PopPanelData p && p.panelName == name) found.Add(p);
        return found;
    }

    public static void TryDeleteUI(PopPanelData request)
    {
        if (Current.Entries.Remove(request)) request.OnDiscarded?.Invoke();
    }

    /// <summary>Removes the index-th pending request for panel T, when there is one.</summary>
    public static void TryDeleteUI<T>(int index) where T : UIPanel
    {
        var found = FindUI<T>();
        if (index >= 0 && index < found.Count) TryDeleteUI(found[index]);
    }

    public static void TryStartPop()
    {
        var state = Current;
        if (state.Started) return;
        state.Started = true;
        PopNext();
    }

    /// <summary>Empties the queue and stops it; pauses and pushes already scheduled still happen.</summary>
    public static void TryStop()
    {
        var state = Current;
        var dropped = state.Entries.ToArray();
        state.Entries.Clear();
        state.Started = false;
        foreach (var e in dropped)
            if (e is PopPanelData p) p.OnDiscarded?.Invoke();
    }

    private static void PopNext()
    {
        var state = Current;
        if (state.Entries.Count == 0)
        {
            state.Started = false;
            return;
        }
        var entry = state.Entries[0];
        state.Entries.RemoveAt(0);
        switch (entry)
        {
            case PopPanelData request:
                Wait(request.startInterval, () => Show(request));
                break;
            case PopInterval pause:
                Wait(pause.Interval, PopNext);
                break;
            default:
                PopNext();
                break;
        }
    }

    private static void Show(PopPanelData request)
    {
        // Pushing a panel that is open would reuse it and replace its record and popped action,
        // losing the first opener's follow-up: the entry waits until that one has closed.
        var open = UIKit.GetPanel(request.panelName);
        if (open != null && !open.IsDestroyed)
        {
            open.SceneObject.Destroyed += _ => Wait(0f, () => Show(request));
            return;
        }
        bool advanced = false;
        void Advance()
        {
            if (advanced) return;
            advanced = true;
            Wait(request.endInterval, PopNext);
        }

        var panel = UIController.TopController.PushPanel(request.panelName, request.uiLevel, request.animation, request.uiData, () =>
        {
            request.OnPoppedAction?.Invoke();
            Advance();
        });
        if (panel == null)
        {
            Log.Error("PopManager: " + request.panelName + " could not be shown; the queue goes on");
            request.OnDiscarded?.Invoke();
            Advance();
            return;
        }
        request.OnShown?.Invoke();
        // A popup closed some other way than a pop (or whose popped action was replaced) would
        // never call back; the queue moves on once its object is gone.
        panel.SceneObject.Destroyed += _ => Advance();
    }

    // Waits run on unscaled time; even a zero wait lasts until the tweening library's next update.
    private static void Wait(float seconds, Action then) => Tweens.DelayedCall(seconds, then, ignoreTimeScale: true);
}
