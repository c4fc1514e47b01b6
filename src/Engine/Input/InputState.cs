using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input as game code sees it. Frame code sees this frame's touches and keys. Fixed-step code
/// sees them too, but a press or a touch edge (Began, Ended) that happened in a frame without a
/// fixed step is latched until the next fixed step has seen it, so quick taps are never lost.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly List<Touch> _fixedTouches = new();
    private readonly HashSet<Key> _latchedKeys = new();
    // Per finger, edges not yet delivered to a fixed step, oldest first.
    private readonly Dictionary<int, Queue<Touch>> _pendingEdges = new();
    private readonly Dictionary<int, Touch> _lastFrameTouch = new();
    private bool _fixedSeenSinceFrame;

    public IInputSource Source { get; set; } = new NoInput();
    public bool InFixedStep { get; internal set; }
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Touches for the current callback context (frame or fixed step).</summary>
    public IReadOnlyList<Touch> Touches => InFixedStep ? _fixedTouches : _frame.Touches;
    public int TouchCount => Touches.Count;
    public Touch GetTouch(int i) => Touches[i];

    public Vector2 MousePosition => _frame.MousePosition;
    public float ScrollDelta => _frame.ScrollDelta;
    public IReadOnlyList<int> Characters => _frame.Characters;

    public bool GetKeyDown(Key k) => InFixedStep ? _latchedKeys.Contains(k) : _frame.KeysDown.Contains(k);
    public bool GetKey(Key k) => _frame.KeysHeld.Contains(k) || _frame.KeysDown.Contains(k);
    public bool GetKeyUp(Key k) => _frame.KeysUp.Contains(k);
    public bool AnyKeyDown => InFixedStep ? _latchedKeys.Count > 0 : _frame.KeysDown.Count > 0;

    /// <summary>Set by the host each frame before any callback runs.</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        Source.Poll(_frame);
        if (!MultiTouchEnabled && _frame.Touches.Count > 1)
        {
            var first = _frame.Touches[0];
            _frame.Touches.Clear();
            _frame.Touches.Add(first);
        }
        if (_fixedSeenSinceFrame) _latchedKeys.Clear();
        foreach (var k in _frame.KeysDown) _latchedKeys.Add(k);
        foreach (var t in _frame.Touches)
        {
            if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (!_pendingEdges.TryGetValue(t.FingerId, out var q)) _pendingEdges[t.FingerId] = q = new Queue<Touch>();
                q.Enqueue(t);
            }
            _lastFrameTouch[t.FingerId] = t;
        }
        _fixedSeenSinceFrame = false;
    }

    /// <summary>Builds the touch list one fixed step sees: pending edges first, else the frame's state.</summary>
    internal void BeginFixedStep()
    {
        InFixedStep = true;
        _fixedTouches.Clear();
        foreach (var t in _frame.Touches)
        {
            if (_pendingEdges.TryGetValue(t.FingerId, out var q) && q.Count > 0) continue;
            // This frame's edge was already delivered to an earlier fixed step.
            if (t.IsEnd) continue;
            _fixedTouches.Add(t.Phase == TouchPhase.Began ? t with { Phase = TouchPhase.Stationary } : t);
        }
        foreach (var (finger, q) in _pendingEdges)
        {
            if (q.Count == 0) continue;
            var edge = q.Dequeue();
            // Report the edge at the latest known position.
            var pos = _lastFrameTouch.TryGetValue(finger, out var last) && !edge.IsEnd ? last.Position : edge.Position;
            _fixedTouches.Add(edge with { Position = pos });
        }
        _fixedTouches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        _fixedSeenSinceFrame = true;
    }

    internal void EndFrame()
    {
        // Once a fixed step has seen the keys, frames without one must not replay them.
        if (_fixedSeenSinceFrame) _latchedKeys.Clear();
        foreach (var t in _frame.Touches) if (t.IsEnd) _lastFrameTouch.Remove(t.FingerId);
    }

    /// <summary>True while any fixed-step edge is still waiting (a tap not yet seen).</summary>
    public bool HasPendingEdges
    {
        get { foreach (var q in _pendingEdges.Values) if (q.Count > 0) return true; return false; }
    }
}
