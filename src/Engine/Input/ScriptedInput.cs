using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input for tests and tools: queue touches and keys for coming frames. Between scripted
/// events a held finger reports Stationary.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> _frames = new();
    private readonly Dictionary<int, Vector2> _held = new();

    public int QueuedFrames => _frames.Count;

    /// <summary>Queues one frame's worth of events.</summary>
    public ScriptedInput Frame(Action<InputFrame> fill) { _frames.Enqueue(fill); return this; }

    public ScriptedInput Idle(int frames = 1) { for (int i = 0; i < frames; i++) _frames.Enqueue(_ => { }); return this; }

    public ScriptedInput Down(Vector2 pos, int finger = 0) => Frame(f => Emit(f, finger, TouchPhase.Began, pos));
    public ScriptedInput Move(Vector2 pos, int finger = 0) => Frame(f => Emit(f, finger, TouchPhase.Moved, pos));
    public ScriptedInput Up(Vector2 pos, int finger = 0) => Frame(f => Emit(f, finger, TouchPhase.Ended, pos));
    public ScriptedInput Key(Key k) => Frame(f => { f.KeysDown.Add(k); });
    public ScriptedInput Type(string text) => Frame(f => { foreach (var r in text.EnumerateRunes()) f.Characters.Add(r.Value); });

    /// <summary>A press and release inside one frame (reported as Began now, Ended next frame).</summary>
    public ScriptedInput Tap(Vector2 pos, int finger = 0) => Down(pos, finger).Up(pos, finger);

    /// <summary>Drags from a to b over the given number of frames, then releases.</summary>
    public ScriptedInput Drag(Vector2 a, Vector2 b, int frames, int finger = 0)
    {
        Down(a, finger);
        for (int i = 1; i <= frames; i++) Move(Vector2.Lerp(a, b, i / (float)frames), finger);
        return Up(b, finger);
    }

    private void Emit(InputFrame f, int finger, TouchPhase phase, Vector2 pos)
    {
        var prev = _held.TryGetValue(finger, out var p) ? p : pos;
        f.Touches.RemoveAll(t => t.FingerId == finger);
        f.Touches.Add(new Touch(finger, phase, pos, pos - prev));
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) _held.Remove(finger);
        else _held[finger] = pos;
        f.MousePosition = pos;
    }

    public void Poll(InputFrame frame)
    {
        foreach (var (finger, pos) in _held)
            frame.Touches.Add(new Touch(finger, TouchPhase.Stationary, pos, Vector2.Zero));
        if (_frames.Count > 0) _frames.Dequeue()(frame);
        if (_held.Count > 0) frame.MousePosition = _held.Values.First();
    }
}
