using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// The window's mouse as finger 0 (left button) and its keyboard, read from Raylib once per
/// frame. Positions are pixels with y up. Losing focus while pressed cancels the touch.
/// </summary>
public sealed class MouseTouchSource : IInputSource
{
    private bool _held;
    private Vector2 _last;

    /// <summary>Window height in pixels, to turn Raylib's y-down positions y-up.</summary>
    public Func<int> ScreenHeight { get; set; } = Raylib.GetScreenHeight;

    // Editing keys repeat while held, as text fields expect.
    private static readonly (Key key, KeyboardKey rl, bool repeats)[] Map =
    {
        (Key.Escape, KeyboardKey.Escape, false), (Key.Enter, KeyboardKey.Enter, false), (Key.Space, KeyboardKey.Space, false),
        (Key.Backspace, KeyboardKey.Backspace, true), (Key.Delete, KeyboardKey.Delete, true),
        (Key.Left, KeyboardKey.Left, true), (Key.Right, KeyboardKey.Right, true), (Key.Up, KeyboardKey.Up, true), (Key.Down, KeyboardKey.Down, true),
        (Key.Home, KeyboardKey.Home, false), (Key.End, KeyboardKey.End, false), (Key.Tab, KeyboardKey.Tab, false),
        (Key.A, KeyboardKey.A, false), (Key.C, KeyboardKey.C, false), (Key.V, KeyboardKey.V, false), (Key.X, KeyboardKey.X, false), (Key.Z, KeyboardKey.Z, false),
        (Key.F1, KeyboardKey.F1, false), (Key.F2, KeyboardKey.F2, false), (Key.F3, KeyboardKey.F3, false), (Key.F4, KeyboardKey.F4, false),
        (Key.F5, KeyboardKey.F5, false), (Key.F6, KeyboardKey.F6, false), (Key.F7, KeyboardKey.F7, false), (Key.F8, KeyboardKey.F8, false),
        (Key.F9, KeyboardKey.F9, false), (Key.F10, KeyboardKey.F10, false), (Key.F11, KeyboardKey.F11, false), (Key.F12, KeyboardKey.F12, false),
        (Key.LeftControl, KeyboardKey.LeftControl, false), (Key.RightControl, KeyboardKey.RightControl, false),
        (Key.LeftShift, KeyboardKey.LeftShift, false), (Key.RightShift, KeyboardKey.RightShift, false),
    };

    /// <summary>
    /// One frame of finger 0 from the button state: Began on press, Moved or Stationary while
    /// held, Ended on release, Canceled when focus goes while held. Null when not touching.
    /// </summary>
    public Touch? Advance(bool focused, bool down, bool pressed, Vector2 pos)
    {
        Touch? t = null;
        if (_held && !focused)
        {
            t = new Touch(0, TouchPhase.Canceled, pos, pos - _last);
            _held = false;
        }
        else if (!_held && (pressed || down) && focused)
        {
            t = new Touch(0, TouchPhase.Began, pos, Vector2.Zero);
            _held = true;
        }
        else if (_held && !down)
        {
            t = new Touch(0, TouchPhase.Ended, pos, pos - _last);
            _held = false;
        }
        else if (_held)
        {
            var delta = pos - _last;
            t = new Touch(0, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta);
        }
        _last = pos;
        return t;
    }

    private static readonly Dictionary<int, Key> ByRaylibKey = Map.ToDictionary(m => (int)m.rl, m => m.key);

    /// <summary>
    /// Adds the presses the window library queued since the last frame. A key pressed and released
    /// between two polls never reads as pressed from its state (down, then up again before the
    /// frame looks), so a quick tap of Escape would be lost; the queue keeps every press.
    /// </summary>
    internal static void AddQueuedPresses(InputFrame frame, Func<int> nextQueued)
    {
        for (int k = nextQueued(); k != 0; k = nextQueued())
            if (ByRaylibKey.TryGetValue(k, out var key)) frame.KeysDown.Add(key);
    }

    public void Poll(InputFrame frame)
    {
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, ScreenHeight() - m.Y);
        bool focused = Raylib.IsWindowFocused();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var touch = Advance(focused, down, pressed, pos);
        if (touch != null) frame.Touches.Add(touch.Value);
        frame.MousePosition = pos;
        frame.ScrollDelta = Raylib.GetMouseWheelMove();

        foreach (var (key, rl, repeats) in Map)
        {
            if (Raylib.IsKeyPressed(rl) || (repeats && Raylib.IsKeyPressedRepeat(rl))) frame.KeysDown.Add(key);
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
            if (Raylib.IsKeyReleased(rl)) frame.KeysUp.Add(key);
        }
        AddQueuedPresses(frame, Raylib.GetKeyPressed);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) frame.Characters.Add(c);
    }
}
