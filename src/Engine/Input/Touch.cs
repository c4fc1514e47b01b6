using System.Numerics;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger's state in a frame. Positions are pixels with y up (origin bottom-left).</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition)
{
    public bool IsEnd => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}

/// <summary>Keys the game reads. The desktop maps its keyboard onto these.</summary>
public enum Key
{
    None, Escape, Back = Escape, Enter, Space, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab,
    A, C, V, X, Z, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>What a touch source reports for one frame.</summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysUp = new();
    public readonly List<int> Characters = new();
    public Vector2 MousePosition;
    public float ScrollDelta;

    public void Clear()
    {
        Touches.Clear(); KeysDown.Clear(); KeysHeld.Clear(); KeysUp.Clear(); Characters.Clear(); ScrollDelta = 0;
    }
}

/// <summary>Fills an input frame once per rendered frame (mouse, scripted, or none).</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

public sealed class NoInput : IInputSource
{
    public void Poll(InputFrame frame) { }
}
