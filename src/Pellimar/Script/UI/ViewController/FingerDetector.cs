/*
 * Turns the engine's touch list into one gesture at a time for the board root. Frame walks from
 * WaitingOperation through BeginDrag, Dragging and EndDrag and back, holding on to one finger id,
 * while Lock ignores input until OpenFingerDetector is called. The root polls GetFingerDown and
 * GetFingerUp, which also arm the matching flag, and clears each with its EndCall once it has
 * acted. TryGetActiveFingerPosition reads the touches afresh instead of returning the position
 * Frame last stored.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Follows one finger at a time, per rendered frame. The board root steps per fixed step, so the two
/// meet through latched flags: a begin or end is raised only while the root cares for it, and stays
/// up until the root has consumed it.
/// </summary>
public partial class FingerDetector : Component
{
    public enum FingerState { Lock = 0, WaitingOperation = 1, BeginDrag = 2, Dragging = 3, EndDrag = 4 }

    private FingerState _state = FingerState.Lock;
    private bool _beginDragFlag;
    private bool _endDragFlag;
    /// <summary>
    /// Armed by polling and checked only at the moment of the state change: a press that begins
    /// before the first poll does not raise the flag afterwards.
    /// </summary>
    private bool _careBeginDragFlag;
    private bool _careEndDragFlag;
    private int _activeFingerId = -1;
    private bool _hasActivePointer;
    private Vector3 _activeScreenPos;

    public FingerState State => _state;
    public int ActiveFingerId => _activeFingerId;
    public bool HasActivePointer => _hasActivePointer;
    public bool CareBegin => _careBeginDragFlag;
    public bool CareEnd => _careEndDragFlag;

    /// <summary>Overrides the interface question (tests, tools without an event system).</summary>
    public Func<int, bool>? IsOverUI { get; set; }

    private IReadOnlyList<Touch> Touches => World.Input.Touches;

    /// <summary>
    /// Leaves the care flags alone, so a poll made before opening still counts; CloseFingerDetector
    /// clears them as well.
    /// </summary>
    public void OpenFingerDetector()
    {
        DropPointer();
        _beginDragFlag = false;
        _endDragFlag = false;
        _state = FingerState.WaitingOperation;
    }

    public void CloseFingerDetector()
    {
        DropPointer();
        _beginDragFlag = _endDragFlag = _careBeginDragFlag = _careEndDragFlag = false;
        _state = FingerState.Lock;
    }

    public bool GetFingerDown() { _careBeginDragFlag = true; return _beginDragFlag; }
    public bool GetFingerUp() { _careEndDragFlag = true; return _endDragFlag; }
    public void DownDetectEndCall() { _beginDragFlag = false; _careBeginDragFlag = false; }
    public void UpDetectEndCall() { _endDragFlag = false; _careEndDragFlag = false; }

    public void ChangeState(FingerState state)
    {
        if (state == FingerState.BeginDrag && _careBeginDragFlag) _beginDragFlag = true;
        if (state == FingerState.EndDrag && _careEndDragFlag) _endDragFlag = true;
        _state = state;
    }

    protected override void Frame()
    {
        var touches = Touches;
        switch (_state)
        {
            case FingerState.Lock:
                return;
            case FingerState.WaitingOperation:
                for (int i = 0; i < touches.Count; i++)
                {
                    var t = touches[i];
                    // Only a fresh touch starts a gesture: a finger already resting when the
                    // detector opens, or a second one put down during a drag, is not picked up
                    // until it lands again.
                    if (t.Phase != TouchPhase.Began) continue;
                    _activeFingerId = t.FingerId;
                    _hasActivePointer = true;
                    _activeScreenPos = new Vector3(t.Position, 0);
                    ChangeState(FingerState.BeginDrag);
                    return;
                }
                return;
            case FingerState.BeginDrag:
                // BeginDrag lasts one frame and does not look at the touches; a finger lifted
                // meanwhile is noticed in Dragging, by its end phase or its absence.
                ChangeState(FingerState.Dragging);
                return;
            case FingerState.Dragging:
                if (_hasActivePointer)
                {
                    for (int i = 0; i < touches.Count; i++)
                    {
                        var t = touches[i];
                        if (t.FingerId != _activeFingerId) continue;
                        _activeScreenPos = new Vector3(t.Position, 0);
                        // Leaves only the loop and so reaches EndDrag below, as do a finger
                        // missing from the list and a dropped pointer.
                        if (t.IsEnd) break;
                        return;
                    }
                }
                ChangeState(FingerState.EndDrag);
                return;
            case FingerState.EndDrag:
                // The finger id outlives the release by one frame, so until now IsClickOnUI could
                // still ask about the lifted finger.
                DropPointer();
                ChangeState(FingerState.WaitingOperation);
                return;
        }
    }

    /// <summary>
    /// The latched finger's screen point, while it is down. A touch already ended is no longer
    /// available: a press released before the root acted on it must not start a gesture.
    /// </summary>
    public bool TryGetActiveFingerPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        // During EndDrag the pointer is still held but the finger counts as up, hence the state
        // test; the caller then gets false and a zero position.
        if (!_hasActivePointer || (_state != FingerState.BeginDrag && _state != FingerState.Dragging)) return false;
        var touches = Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId != _activeFingerId) continue;
            if (t.IsEnd) return false;
            position = new Vector3(t.Position, 0);
            _activeScreenPos = position;
            return true;
        }
        return false;
    }

    public bool TryGetFingerPosition(out Vector3 position) => TryGetActiveFingerPosition(out position);

    /// <summary>
    /// Prefers a touch that has just begun over the first in the list: with finger 3 held and
    /// finger 5 just down, 5 is followed. The state is untouched, so with no touches a drag in
    /// progress ends on its next frame for want of a pointer.
    /// </summary>
    public void LockActiveFingerFromCurrentInput()
    {
        var touches = Touches;
        if (touches.Count == 0) { DropPointer(); return; }
        var pick = touches[0];
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) { pick = touches[i]; break; }
        _activeFingerId = pick.FingerId;
        _hasActivePointer = true;
        _activeScreenPos = new Vector3(pick.Position, 0);
    }

    /// <summary>
    /// Asks about the followed finger, or the first touch when none is followed; with no touches
    /// the answer is no.
    /// </summary>
    public bool IsClickOnUI()
    {
        int id;
        if (_hasActivePointer) id = _activeFingerId;
        else if (Touches.Count > 0) id = Touches[0].FingerId;
        else return false;
        return IsOverUI != null ? IsOverUI(id) : EventSystem.IsOverUI(id);
    }

    /// <summary>
    /// Leaves the state and the latched flags alone, so a release the root has not consumed yet is
    /// still reported.
    /// </summary>
    private void DropPointer()
    {
        _hasActivePointer = false;
        _activeFingerId = -1;
        _activeScreenPos = Vector3.Zero;
    }
}
