/*
 * Carries a seat's stack of pieces through a timed state machine. ChangeState enters a state: it
 * runs the visual hook, does the entry work, then stores the state and clears the shared _timer.
 * StepState adds the step time and decides when a state is over. Public methods push the seat into
 * waiting-to-move, drag, drop or lock, while the flight home and the clips end by their own
 * timing. Pieces are drawn from BoardObjectPools and go back there, except after a drop, when the
 * cell keeps them. Init has to set the index first, because the home position is worked out from
 * it.
 */
using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// One seat of the offered-stack row. Model side: its pieces, its done flag and its state machine;
/// the move clips and the drag visuals attach from the board scene. Stepped by the board root.
/// </summary>
public partial class HexagonAlternateSeatItem : Component
{
    /// <summary>
    /// The paths start from Waiting and lead back to it: BeginDrag, Dragging, EndDrag, Revert for a
    /// drag; PullDown, PullDownDone for a drop; MoveInWait, MoveIn and MoveOutWait, MoveOut for the
    /// clips.
    /// </summary>
    public enum SeatState
    {
        Lock = 0, Waiting = 1, BeginDrag = 2, Dragging = 3, EndDrag = 4, Revert = 5, PullDown = 6,
        PullDownDone = 7, MoveInWait = 8, MoveIn = 9, MoveOut = 10, MoveOutWait = 11,
    }

    public const string MOVE_ANIMATION_CLIP_NAME = "anim_alternate_seats_moveIn";
    public const string MOVE_OUT_ANIMATION_CLIP_NAME = "anim_alternate_seats_moveOut";

    /// <summary>
    /// Bottom piece first, top piece last: slot offsets, the pick-up collider and the count label
    /// rely on this order.
    /// </summary>
    public List<HexagonItem> Content = new();
    public bool _isDone;

    private Action<Transform>? _draggingAction;
    private SeatState _state = SeatState.Waiting;
    private float _timer;
    private int _idx;
    /// <summary>
    /// Where the flight home starts, taken on entering Revert; the flight ends at BeginPos.
    /// </summary>
    private Vector3 _endPos;
    /// <summary>
    /// Length of the flight home; replaced by the curve's last key time when a curve is attached.
    /// </summary>
    private float _moveTime = 0.3f;
    private HexagonMapTiledItem? _pullTargetTiledItem;
    public float MoveAnimLenght, MoveOutAnimLenght;
    public float MoveWaitTime, MoveOutWaitTime;
    /// <summary>
    /// World position the dragged seat eases towards.
    /// </summary>
    private Vector3 _positionUpdate;

    /// <summary>Clip lengths; 0 while no clips are attached (the seat then arrives at once).</summary>
    public float MoveInClipLength { get; set; }
    public float MoveOutClipLength { get; set; }

    /// <summary>
    /// Looked up by name on each read. Without such a child the seat's own transform takes its
    /// place, so writes to its position then move the seat itself.
    /// </summary>
    public Transform MoveRoot => SceneObject.FindChild("MoveRoot")?.Transform ?? Transform;
    public int Index => _idx;
    public bool IsDone => _isDone;
    public void SetDone(bool done) => _isDone = done;
    public Vector3 PositionUpdate { get => _positionUpdate; set => _positionUpdate = value; }
    public HexagonMapTiledItem? PullTarget => _pullTargetTiledItem;

    /// <summary>
    /// World home position, computed on each read so that it follows the parent's height and the
    /// current index.
    /// </summary>
    public Vector3 BeginPos
    {
        get
        {
            float y = Transform.Parent?.Position.Y ?? 0f;
            return new Vector3(GameUtil.GetSeatsX(5, _idx), y, 0);
        }
    }

    public HexagonAlternateSeatItem Init(int index) { _idx = index; return this; }

    public HexagonAlternateSeatItem RefreshHexagonAlternates(List<HexagonTiled>? colors)
    {
        _isDone = false;
        _positionUpdate = Transform.Position;
        // Must come before SetHexagons, which clears the list without returning its pieces to the
        // pool.
        RecycleContents();
        if (colors == null || colors.Count == 0) _isDone = true;
        else SetHexagons(colors);
        // Parks the stack far away so it stays out of sight during MoveInWait; entering MoveIn
        // brings it back to zero.
        MoveRoot.LocalPosition = new Vector3(999, 999, 999);
        return this;
    }

    public HexagonAlternateSeatItem InitHexagonAlternates(List<HexagonTiled> colors)
    {
        RefreshHexagonAlternates(colors);
        // Undoes the parking, so the stack stands in its seat at once with no clip.
        MoveRoot.LocalPosition = Vector3.Zero;
        ChangeState(SeatState.Waiting);
        return this;
    }

    public void SetHexagons(List<HexagonTiled> colors)
    {
        Content.Clear();
        var pools = BoardObjectPools.Current;
        for (int i = 0; i < colors.Count; i++)
        {
            var piece = pools.GetPiece(colors[i].Color);
            piece.Transform.SetParent(MoveRoot, false);
            // Each piece is centred in its slot and the stack grows towards negative z: piece 0
            // lies at -0.5 thickness, piece 2 at -2.5.
            piece.Transform.LocalPosition = new Vector3(0, 0, -(i + 0.5f) * GameConfig.HEXAGON_THICKNESS);
            piece.Transform.LocalRotation = Quaternion.Identity;
            piece.Transform.LocalScale = Vector3.One;
            Content.Add(piece);
        }
        // Runs last, since the collider needs the final count and the label goes on the final top
        // piece.
        OnSetHexagons();
    }

    partial void OnSetHexagons();

    /// <summary>
    /// A wait of 0 still takes one step: the next StepState finds 0 &gt;= 0 and starts the clip.
    /// </summary>
    public HexagonAlternateSeatItem SetMoveInWaitTime(float t) { MoveWaitTime = t; ChangeState(SeatState.MoveInWait); return this; }
    public HexagonAlternateSeatItem SetMoveOutWaitTime(float t) { MoveOutWaitTime = t; ChangeState(SeatState.MoveOutWait); return this; }
    public float GetMoveOutTimer() { MoveOutAnimLenght = MoveOutClipLength; return MoveOutAnimLenght; }

    public void SetDragging() => ChangeState(SeatState.BeginDrag);
    public void EndDrag() => ChangeState(SeatState.EndDrag);
    public void AttachDraggingAct(Action<Transform> act) => _draggingAction = act;
    public void DetachDraggingAct() => _draggingAction = null;

    /// <summary>Hands the stack to a cell that accepted it.</summary>
    public void Pull2Tiled(HexagonMapTiledItem? cell)
    {
        if (cell == null) return;
        _pullTargetTiledItem = cell;
        cell.ShowCellNum();
        // Replaces EndDrag before the next step can turn it into Revert, so an accepted stack does
        // not fly home.
        ChangeState(SeatState.PullDown);
        SoundUtil.Vibrate(10);
    }

    /// <summary>The cell has taken every piece: they belong to it now.</summary>
    public void PullDownDone()
    {
        _pullTargetTiledItem = null;
        // Only the list is emptied; returning the pieces to the pool here would take them away
        // from the cell.
        Content.Clear();
        ChangeState(SeatState.PullDownDone);
    }

    /// <summary>
    /// Works from Waiting only, so a seat in the middle of a drag, drop or clip is left alone.
    /// </summary>
    public void Lock() { if (_state == SeatState.Waiting) ChangeState(SeatState.Lock); }
    public void Unlock() { if (_state == SeatState.Lock) ChangeState(SeatState.Waiting); }
    public bool IsLock() => _state == SeatState.Lock;
    public bool IsState(SeatState s) => _state == s;
    public SeatState State => _state;
    public string GetState() => _state.ToString();

    public void OnForceStop()
    {
        // A drag or drop is broken off by flying home, which ends in Waiting, not Lock. Seats in a
        // wait or a clip are not touched and run on.
        switch (_state)
        {
            case SeatState.BeginDrag: case SeatState.Dragging: case SeatState.EndDrag:
            case SeatState.PullDown: case SeatState.PullDownDone:
                ChangeState(SeatState.Revert);
                break;
            case SeatState.Waiting:
                ChangeState(SeatState.Lock);
                break;
        }
    }

    public void OnAwake()
    {
        // Done is worked out again from the pieces: an empty seat counts as done.
        _isDone = Content.Count == 0;
        if (_state == SeatState.Lock) ChangeState(SeatState.Waiting);
    }

    public HexagonAlternateSeatItem Reset()
    {
        RecycleContents();
        _pullTargetTiledItem = null;
        _isDone = false;
        return this;
    }

    public void RecycleContents()
    {
        var pools = BoardObjectPools.Current;
        foreach (var p in Content) pools.ReturnPiece(p);
        Content.Clear();
    }

    public void Recycle()
    {
        _draggingAction = null;
        _isDone = false;
        MoveRoot.LocalPosition = Vector3.Zero;
        _pullTargetTiledItem = null;
        RecycleContents();
        // Set directly, not through ChangeState, so the visual hook does not run for a seat on its
        // way to the pool.
        _state = SeatState.Waiting;
        _timer = 0;
        BoardObjectPools.Current.ReturnSeat(this);
    }

    public HexagonAlternateSeatItem SetFather(Transform parent) { Transform.SetParent(parent, false); return this; }
    public void SetPos(Vector3 p) => Transform.Position = p;
    public void SetLocalPos(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);
    public void SetScale(float x, float y, float z) => Transform.LocalScale = new Vector3(x, y, z);
    public void SetEulerAngles(float x, float y, float z) => Transform.EulerAngles = new Vector3(x, y, z);
    public void SetActive(bool active) => SceneObject.SetActive(active);
    /// <summary>
    /// Adds to the list only; parent, slot position, collider and label stay as they are.
    /// </summary>
    public void PushHexagonItem(HexagonItem piece) => Content.Add(piece);

    partial void OnChangeState(SeatState state);

    private void ChangeState(SeatState state)
    {
        // Runs before _state changes, so the hook still finds the old state in the field. Entering
        // the same state again restarts its clip and timer.
        OnChangeState(state);
        switch (state)
        {
            case SeatState.MoveIn:
                MoveAnimLenght = MoveInClipLength;
                MoveRoot.LocalPosition = Vector3.Zero;
                break;
            case SeatState.MoveOut:
                MoveOutAnimLenght = MoveOutClipLength;
                break;
            case SeatState.EndDrag:
                _draggingAction = null;
                break;
            case SeatState.Revert:
                _endPos = Transform.Position;
                if (MoveCurve != null && MoveCurve.Length > 0) _moveTime = MoveCurve.LastKeyTime;
                break;
        }
        _state = state;
        _timer = 0;
    }

    /// <summary>One fixed step of the seat.</summary>
    internal void StepState(float dt)
    {
        switch (_state)
        {
            case SeatState.Lock:
            case SeatState.Waiting:
                return;
            case SeatState.BeginDrag:
                ChangeState(SeatState.Dragging);
                return;
            case SeatState.Dragging:
                _draggingAction?.Invoke(Transform);
                // Closes 60 percent of the remaining gap per step, whatever dt is: a gap of 1
                // becomes 0.4, then 0.16.
                Transform.Position += (_positionUpdate - Transform.Position) * 0.6f;
                break;
            case SeatState.EndDrag:
                ChangeState(SeatState.Revert);
                return;
            case SeatState.Revert:
            {
                // With a curve, its value is the share of the way covered. Without one the flight
                // is linear: 0.15 of 0.3 gives p = 0.5, and a length of 0 or less arrives at once.
                float p = MoveCurve != null && MoveCurve.Length > 0 ? MoveCurve.Evaluate(_timer)
                    : _moveTime <= 0 ? 1f : Math.Clamp(_timer / _moveTime, 0f, 1f);
                Transform.Position = _endPos + p * (BeginPos - _endPos);
                if (_timer >= _moveTime)
                {
                    // Lands exactly on the home position, because the last sampled step may fall
                    // short of it or the curve may not end at 1.
                    Transform.Position = BeginPos;
                    _draggingAction = null;
                    _positionUpdate = Transform.Position;
                    ChangeState(SeatState.Waiting);
                    return;
                }
                break;
            }
            case SeatState.PullDown:
                // Has no time limit: the state lasts until PullDownDone or OnForceStop is called.
                break;
            case SeatState.PullDownDone:
                _isDone = true;
                Transform.Position = BeginPos;
                _draggingAction = null;
                ChangeState(SeatState.Waiting);
                // Called last, so the manager finds the seat already done, at home and Waiting.
                AlternateHexagonsManager.Instance.OnAlternatePullDown();
                return;
            case SeatState.MoveInWait:
                if (_timer >= MoveWaitTime)
                {
                    if (Content.Count > 0) SoundUtil.PlaySound("new_block");
                    ChangeState(SeatState.MoveIn);
                    return;
                }
                break;
            case SeatState.MoveIn:
                if (_timer >= MoveAnimLenght)
                {
                    // However the clip ended (missing, cut short, off its mark), the stack ends in its seat, visible.
                    MoveRoot.LocalPosition = Vector3.Zero;
                    ChangeState(SeatState.Waiting);
                    return;
                }
                break;
            case SeatState.MoveOutWait:
                if (_timer >= MoveOutWaitTime)
                {
                    if (Content.Count > 0) SoundUtil.PlaySound("new_block");
                    ChangeState(SeatState.MoveOut);
                    return;
                }
                break;
            case SeatState.MoveOut:
                if (_timer >= MoveOutAnimLenght) { ChangeState(SeatState.Waiting); return; }
                break;
        }
        // Branches that change state return before this, so the new state's first step starts from
        // a timer of 0.
        _timer += dt;
    }
}
