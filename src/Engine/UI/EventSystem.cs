/*
 * Turns finger 0 and the scroll wheel into interface events, and answers whether a screen point
 * lies over the interface. For a touch, Process raycasts the canvases from the topmost down, then
 * goes through Press, UpdateEnter, ProcessDrag and Release as the touch begins, moves and lifts.
 * The object to notify is the nearest one up the parent chain with a usable handler, found by
 * ExecuteEvents.GetEventHandler and called through Execute. One PointerEventData instance carries
 * the state from press to release and is reused for later touches, so a handler that needs its
 * values afterwards must copy them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Movement since the previous processed touch frame; a press sets it to zero, as the old
    /// position may belong to an earlier touch.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    public Graphic? HitGraphic { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>
    /// The object that took the press: the nearest down handler or, without one, the nearest click
    /// handler. Null after release and once a drag of another object has taken over.
    /// </summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>
    /// Press sets this to true before OnInitializePotentialDrag runs, so a handler can turn it off
    /// there for that one press; the drag then begins on the next frame, even without movement.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The camera of the canvas that was hit (for screen to local conversions).</summary>
    public IUiCamera PressEventCamera { get; internal set; } = ScreenUiCamera.Instance;
    public IUiCamera EnterEventCamera { get; internal set; } = ScreenUiCamera.Instance;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e, float delta); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Sends interface events to the components of an object or its nearest handling ancestor.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Used as a stack by nested Execute calls, one list per thread. It is created on first use
    /// because an initialiser on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<Component>? _tmp;

    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var list = _tmp ??= new List<Component>();
        // Handlers may call Execute again, so each call works only on its own tail: if the outer
        // call holds entries 0 and 1, a nested one starts at 2 and removes from 2 on, leaving the
        // outer entries in place.
        int start = list.Count;
        // Collected before calling, so a handler may add or remove components without disturbing
        // the loop. The enabled state is read here only: a component disabled by an earlier
        // handler still gets this event.
        foreach (var c in target.Components) if (c is T && c.IsActiveAndEnabled) list.Add(c);
        bool any = list.Count > start;
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                // A handler that throws is logged and the rest still run; the result remains true,
                // since it only tells that a handler was found.
                try { call((list[i] as T)!); }
                catch (Exception e) { Log.Exception(e, typeof(T).Name); }
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
        return any;
    }

    /// <summary>The object itself or the first ancestor with an active handler of this kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? from) where T : class, IEventSystemHandler
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled && CanHandle(comps[i])) return o;
        }
        return null;
    }

    /// <summary>
    /// Passes over a Selectable that is not interactable, so the search goes on to the object's
    /// other components and its ancestors. One that also handles drags is accepted, whatever event
    /// kind is being looked for.
    /// </summary>
    private static bool CanHandle(Component c) => c is not Selectable s || s.IsInteractableInHierarchy || c is IDragHandler;

    public static SceneObject? ExecuteHierarchy<T>(SceneObject? from, Action<T> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(from);
        if (h != null) Execute(h, call);
        return h;
    }
}

/// <summary>
/// The pointer (finger 0) against the canvases: hit tests in drawing order (topmost first), then
/// down, up, click, drag and exit events to the topmost target. Runs once per frame; the
/// over-interface query answers at any time, fixed steps included.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private SceneObject? _selected;
    private bool _pressed;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>
    /// Stops Process only; the raycasts and over-interface queries still answer when this is false.
    /// </summary>
    public bool Enabled { get; set; } = true;
    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;
    public PointerEventData PointerData => _data;

    internal EventSystem(UiSystem ui) => _ui = ui;

    public static EventSystem? Current => UiSystem.CurrentOrNull?.Events;

    // ---- hit tests ----

    public readonly struct Hit
    {
        public readonly Graphic Graphic;
        public readonly Canvas Canvas;
        public Hit(Graphic g, Canvas c) { Graphic = g; Canvas = c; }
        public SceneObject Object => Graphic.SceneObject;
    }

    /// <summary>The topmost raycast target under a screen point, if any.</summary>
    public Hit? Raycast(Vector2 screen)
    {
        // Passes and entries come in drawing order, so both loops run backwards and the first hit
        // is the topmost.
        var passes = _ui.PassesInDrawOrder();
        for (int p = passes.Count - 1; p >= 0; p--)
        {
            var canvas = passes[p];
            if (!canvas.ReceivesEvents) continue;
            // A canvas without a GraphicRaycaster is still tested; only one that is present and
            // disabled takes the canvas out.
            if (canvas.GetComponent<GraphicRaycaster>() is { Enabled: false }) continue;
            var entries = canvas.Collect();
            var cam = canvas.Camera;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                var g = e.Graphic;
                if (!g.RaycastTarget || !e.Blocks || !g.IsActiveAndEnabled) continue;
                if (e.Clip is { } clip && !clip.Contains(screen)) continue;
                if (g.Raycast(screen, cam)) return new Hit(g, canvas);
            }
        }
        return null;
    }

    /// <summary>All raycast targets under a point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<Hit> into)
    {
        into.Clear();
        var passes = _ui.PassesInDrawOrder();
        for (int p = passes.Count - 1; p >= 0; p--)
        {
            var canvas = passes[p];
            if (!canvas.ReceivesEvents) continue;
            var entries = canvas.Collect();
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (!e.Graphic.RaycastTarget || !e.Blocks) continue;
                if (e.Clip is { } clip && !clip.Contains(screen)) continue;
                if (e.Graphic.Raycast(screen, canvas.Camera)) into.Add(new Hit(e.Graphic, canvas));
            }
        }
    }

    private long _overFrame = -1, _overStep = -1;
    private readonly Dictionary<int, (Vector2 pos, bool over)> _overCache = new();

    /// <summary>Whether the given finger is over an interface raycast target right now.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        var input = _ui.World.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId != fingerId) continue;
            return IsScreenPointOverUI(touches[i].Position, fingerId);
        }
        return false;
    }

    public bool IsPointerOverGameObject(int fingerId) => IsPointerOverUI(fingerId);

    public bool IsScreenPointOverUI(Vector2 screen, int cacheKey = int.MinValue)
    {
        var time = _ui.World.Time;
        // Answers hold for one frame and fixed step, so repeated queries for the same finger share
        // one raycast. Interface changes made in between show up only when a counter moves or the
        // position differs.
        if (time.FrameCount != _overFrame || time.FixedStepCount != _overStep) { _overCache.Clear(); _overFrame = time.FrameCount; _overStep = time.FixedStepCount; }
        // A key of int.MinValue means no caching, for points that belong to no finger.
        if (cacheKey != int.MinValue && _overCache.TryGetValue(cacheKey, out var c) && c.pos == screen) return c.over;
        bool over = Raycast(screen) != null;
        if (cacheKey != int.MinValue) _overCache[cacheKey] = (screen, over);
        return over;
    }

    /// <summary>World-scoped shortcut for the board's touch reader.</summary>
    public static bool IsOverUI(int fingerId) => Current?.IsPointerOverUI(fingerId) ?? false;

    // ---- selection ----

    public void SetSelected(SceneObject? obj)
    {
        if (ReferenceEquals(obj, _selected)) return;
        var old = _selected;
        // Stored before the callbacks, so a handler that reads CurrentSelected already sees the
        // new object.
        _selected = obj;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (obj != null) ExecuteEvents.Execute<ISelectHandler>(obj, h => h.OnSelect());
    }

    // ---- per-frame processing ----

    internal void Process()
    {
        if (!Enabled) return;
        var input = _ui.World.Input;
        Touch? touch = null;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].FingerId == 0) { touch = touches[i]; break; }
        // Comes before the touch checks so that the wheel works with no finger down.
        if (input.ScrollDelta != 0) ProcessScroll(input.MousePosition, input.ScrollDelta);
        if (touch is not { } tc)
        {
            // The touch vanished without an end phase: close the press at the last known position,
            // without a click.
            if (_pressed) Release(_data.Position, canceled: true);
            return;
        }
        var d = _data;
        d.Reset();
        d.PointerId = 0;
        d.Delta = tc.Position - d.Position;
        d.Position = tc.Position;
        var hit = Raycast(tc.Position);
        d.PointerCurrentRaycast = hit?.Object;
        d.HitGraphic = hit?.Graphic;
        if (hit is { } h) d.EnterEventCamera = h.Canvas.Camera;

        // The second test picks up a touch whose first frame was not handled, for instance because
        // Enabled was false. Returning here leaves drag handling to the next frame.
        if (tc.Phase == TouchPhase.Began || (!_pressed && !tc.IsEnd))
        {
            d.Delta = Vector2.Zero;
            Press(hit);
            return;
        }
        if (!_pressed) return;
        // Enter and exit go first, then dragging, then the release, so a touch that ends while
        // moving still delivers its last drag before the end-drag.
        UpdateEnter(hit?.Object);
        ProcessDrag();
        if (tc.IsEnd) Release(tc.Position, tc.Phase == TouchPhase.Canceled);
    }

    private void Press(Hit? hit)
    {
        var d = _data;
        _pressed = true;
        d.PressPosition = d.Position;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        if (hit is { } h) d.PressEventCamera = h.Canvas.Camera;
        var obj = hit?.Object;
        UpdateEnter(obj);

        var press = ExecuteEvents.GetEventHandler<IPointerDownHandler>(obj);
        if (press != null) ExecuteEvents.Execute<IPointerDownHandler>(press, x => x.OnPointerDown(d));
        else press = ExecuteEvents.GetEventHandler<IPointerClickHandler>(obj);
        d.PointerPress = press;
        d.RawPointerPress = obj;
        d.ClickCount = 1;

        // Selection follows presses: pressing elsewhere deselects (ends text entry).
        var select = ExecuteEvents.GetEventHandler<ISelectHandler>(obj);
        SetSelected(select);

        // Searched apart from the press, so the two may differ: pressing a button inside a scroll
        // view can press the button and drag the view.
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(obj);
        if (d.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, x => x.OnInitializePotentialDrag(d));
    }

    private void ProcessDrag()
    {
        var d = _data;
        if (d.PointerDrag == null) return;
        if (!d.Dragging)
        {
            // Squared lengths are compared: with a threshold of 10, a move of (6, 8) gives 100 and
            // starts the drag, while (6, 7) gives 85 and does not.
            bool moved = !d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!moved) return;
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, x => x.OnBeginDrag(d));
            d.Dragging = true;
            // Dragging something else than what was pressed releases the press without a click.
            if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, x => x.OnPointerUp(d));
                d.EligibleForClick = false;
                // With this null, Release sends neither a second pointer-up nor a click. When the
                // pressed object is itself the dragged one, the press is kept and a click can
                // still follow.
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag != null) ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, x => x.OnDrag(d));
    }

    private void Release(Vector2 pos, bool canceled)
    {
        var d = _data;
        _pressed = false;
        // A cancelled touch has nothing under it, so no click handler is found; pointer-up and
        // end-drag are still sent.
        var under = canceled ? null : d.PointerCurrentRaycast;
        if (d.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, x => x.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(under);
        // Clicked only if the release point leads back to the object that was pressed: sliding
        // from one button to another clicks neither. A child that handles only pointer-down takes
        // the press from a clickable parent, and no click results.
        if (!canceled && d.PointerPress != null && d.EligibleForClick && ReferenceEquals(d.PointerPress, clickHandler))
            ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, x => x.OnPointerClick(d));
        if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, x => x.OnEndDrag(d));
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
        // A touch leaves everything when it lifts.
        UpdateEnter(null);
    }

    private readonly List<SceneObject> _enterChain = new();
    private readonly List<SceneObject> _newChain = new();

    private void UpdateEnter(SceneObject? obj)
    {
        var d = _data;
        if (ReferenceEquals(obj, d.PointerEnter)) return;
        // Moving from child C to its sibling D under B exits C and enters D; B is in both chains
        // and hears nothing.
        _newChain.Clear();
        for (var o = obj; o != null; o = o.Parent) _newChain.Add(o);
        // Exit what is no longer under the pointer, deepest first; enter the new ones.
        foreach (var o in _enterChain)
            if (!_newChain.Contains(o)) ExecuteEvents.Execute<IPointerExitHandler>(o, x => x.OnPointerExit(d));
        // Walks from the outermost parent inwards, the reverse of the exits.
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_enterChain.Contains(_newChain[i])) ExecuteEvents.Execute<IPointerEnterHandler>(_newChain[i], x => x.OnPointerEnter(d));
        _enterChain.Clear();
        _enterChain.AddRange(_newChain);
        d.PointerEnter = obj;
    }

    private void ProcessScroll(Vector2 pos, float delta)
    {
        var hit = Raycast(pos);
        // The wheel goes to the nearest scroll handler at or above the hit object; with nothing
        // hit, the search returns null and the scroll is dropped.
        var target = ExecuteEvents.GetEventHandler<IScrollHandler>(hit?.Object);
        if (target != null) ExecuteEvents.Execute<IScrollHandler>(target, x => x.OnScroll(_data, delta));
    }
}
