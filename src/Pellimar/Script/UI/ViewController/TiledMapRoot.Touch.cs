/*
 * Steps a state machine: StepTouch runs the handler of the current state, handlers move on through
 * ChangeState, and EnterState prepares a state's fields and restarts _timer. From Waiting, a touch
 * below the lowest cell goes through AlternateDragCheck and AlternateDragging, then ends on a cell
 * or back at the seat. A higher touch goes through Dragging and DragEnd, and usually Change, which
 * eases the board to its target angle. InitTouch has to run first, since it sets the raycast masks
 * and fits the board.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Pellimar;

// The touch machine: turns touches read through the finger detector into board turns, cell taps and
// seat drags. Stepped once per fixed step from the root's FixedStep.
public partial class TiledMapRoot
{
    public const float SHORT_SLIDE_THRESHOLD_TIME = 0.5f;
    public const float SHORT_SLIDE_THRESHOLD_PERCENT = 0.1f;
    public const float CLICK_THRESHOLD_PERCENT = 0.1f;
    public const float ROTATE_GEARS = 60f;
    /// <summary>
    /// Degrees the board turns when the finger crosses the whole reference width, so half the width
    /// gives one gear of 60.
    /// </summary>
    public const float DRAGGING_WIDTH_MAX_ROTATE = 120f;
    public const float RAYCAST_DISTANCE = 100f;
    public const float RAYCAST_INTERVAL = 0.03f;
    public const string SHAKE_SCREEN_CLIP_NAME = "anim_prop_hammer_shake";
    /// <summary>
    /// How far (a share of the reference width) the finger must move from where it picked a stack
    /// up before the stack can be dropped. The lifted stack already hovers the cell above the
    /// finger, so without it a tap would move the stack there (and spend a swap).
    /// </summary>
    public const float DROP_TRAVEL_PERCENT = 0.03f;

    /// <summary>
    /// Prop3DCamera.ResetCamera copies the board camera's OrthographicSize into this one, so both
    /// draw at the same scale.
    /// </summary>
    public Camera? TripleDCamera_UnlockProp;
    public FingerDetector? FingerDetector;
    /// <summary>Progress 0..1 of an automatic turn; the last key's time is the turn's duration.</summary>
    public AnimationCurve ChangeCurve = DefaultChangeCurve();
    public ClipPlayer? AnimTileShakeRoot;
    public Transform? TransShakeRoot;

    private float _mapControlBoarderY;
    private float _alternateSeatsY;
    /// <summary>
    /// World positions taken from MapManager, valid for the angle and place the board had at the
    /// last RefreshTallestAndShortest; a turn or a fit has to refresh them. The shortest one
    /// decides which touches belong to the seats.
    /// </summary>
    private Vector3 _shortestTiledPos, _tallestTiledPos;
    /// <summary>
    /// Reference width in pixels for the current board drag; StepDragging and StepDragEnd divide by
    /// it.
    /// </summary>
    private float _screenWidth;
    private float _timer;
    private float _swipeTime;
    private Vector3 _beginPos;
    private Vector3 _oriRotate, _curRotate, _targetRotate;
    private Vector3 _worldZeroScreenPos;
    private float _cameraOriY;
    private Engine.Tweening.Tween? _tweener;
    private Vector3 _draggingLastFramePos;
    /// <summary>
    /// The angle the finger has asked for so far, free to run below 0 or above 360; Wrap derives
    /// the drag target from it.
    /// </summary>
    private float _dragZ;
    private float _lastAppliedDragWrappedZ;
    private float _dragTargetWrappedZ;
    private float _dragSmoothedWrappedZ;
    private float _dragSmoothVel;
    /// <summary>
    /// Smoothing times in seconds: the short one follows a fast finger closely, the long one
    /// steadies a slow finger.
    /// </summary>
    private readonly float _dragRotSmoothTimeMin = 0.018f;
    private readonly float _dragRotSmoothTimeMax = 0.045f;
    private readonly float _dragRotSpeedToResponse = 3f;
    private bool _isPivotTop;
    private float _changeTime;
    private int _alternateLayerMask, _swapLayerMask, _tiledLayerMask;
    private float _draggingIntervalTimer = 0.2f;
    private HexagonItem? _draggingHexagonItem;
    /// <summary>
    /// Cell found by the latest raycast from the held stack. A release uses it as it stands,
    /// without casting again.
    /// </summary>
    private HexagonMapTiledItem? _hitTiledItem;
    /// <summary>
    /// Ends the Seat2Map state once true; StepTouch clears it as it leaves that state.
    /// </summary>
    private bool _pullDownDone;
    private bool _isPause;
    private Action<Transform>? _seatDraggingAction;
    /// <summary>
    /// Offset from the finger's world point to the seat. It is worked out once at pick-up from the
    /// stack's height and kept for the whole drag.
    /// </summary>
    private Vector3 _dragLift;
    private Vector2 _holdBeginPos;
    private bool _holdTravelled;

    public float StateTimer => _timer;
    public HexagonItem? DraggingHexagonItem => _draggingHexagonItem;
    public HexagonMapTiledItem? HitTiledItem => _hitTiledItem;
    public float AlternateSeatsY => _alternateSeatsY;
    public Vector3 TallestTiledPos => _tallestTiledPos;
    public Vector3 ShortestTiledPos => _shortestTiledPos;
    public float MapControlBoarderY => _mapControlBoarderY;
    /// <summary>The board's angle (the map root's local z rotation), in [0, 360).</summary>
    public float MapAngle => MapRoot.LocalEulerAngles.Z;

    /// <summary>An ease-in-out over 0.25 s: quick enough to feel like a snap, long enough to read as a turn.</summary>
    public static AnimationCurve DefaultChangeCurve() =>
        new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(0.25f, 1f, 0f, 0f));

    /// <summary>A booster waits for its target cell (or the magnet runs): the board does not turn nor hand out stacks.</summary>
    public bool IsNotOperational
    {
        // The answer starts as false, so the board counts as operational unless the partial method
        // sets it.
        get { bool r = false; QueryNotOperational(ref r); return r; }
    }

    partial void QueryNotOperational(ref bool notOperational);
    // Whether a tap may reach the cell (a booster-unlock guide lets only its own from-cell through).
    partial void FilterTap(HexagonMapTiledItem cell, ref bool allowed);
    partial void OnTutorialStartDragging();
    partial void OnTutorialEndDragging();
    // "pick" and a 10 ms vibration when a seat's stack is picked up.
    partial void PlayPickFeedback();
    partial void OnEnterSwapState(OperationState state);
    partial void StepSwapStates(OperationState state, float dt);

    // ---- life cycle calls ----

    private void InitTouch()
    {
        _isPause = false;
        _alternateLayerMask = Layers.Mask(GameConfig.LAYER_HEXAGON_ALTERNATE);
        _swapLayerMask = Layers.Mask(GameConfig.LAYER_HEXAGON_SWAP_MODE);
        _tiledLayerMask = Layers.Mask(GameConfig.LAYER_HEXAGON_TILED);
        // The fit also refreshes the tallest and shortest cell positions, which StepWaiting needs
        // to sort touches, so it comes before the detector opens.
        AdaptMapTiled();
        FingerDetector?.OpenFingerDetector();
    }

    public void OnStartAniShow() => ChangeState(OperationState.Lock);

    public void OnStarAniEnd()
    {
        ChangeState(OperationState.Waiting);
        HexagonCoreMergeManager.Instance.FinalStableCheck();
    }

    private void StopTouch()
    {
        _hitTiledItem = null;
        var piece = _draggingHexagonItem;
        if (piece != null)
        {
            // The seat is reached through the piece, so it is looked up and released before the
            // piece's own OnLeaveHit.
            if (piece.TryOnHit(out var seat) && seat != null)
            {
                seat.DetachDraggingAct();
                seat.OnForceStop();
            }
            piece.OnLeaveHit();
            _draggingHexagonItem = null;
        }
        FingerDetector?.CloseFingerDetector();
    }

    private void QuitTouch()
    {
        if (_draggingHexagonItem != null)
        {
            // Here the piece itself is reset, whereas StopTouch ends the drag through the seat's
            // DetachDraggingAct and OnForceStop.
            _draggingHexagonItem.Reset();
            _draggingHexagonItem = null;
        }
        FingerDetector?.CloseFingerDetector();
    }

    // ---- the machine ----

    private void EnterState(OperationState state)
    {
        var fd = FingerDetector;
        switch (state)
        {
            case OperationState.Dragging:
            {
                // Returning from inside the switch refuses the state: _operationState and _timer
                // keep their values and OnEnterSwapState is not called.
                if (fd == null || fd.IsClickOnUI() || !fd.TryGetActiveFingerPosition(out var p)) return;
                _beginPos = p;
                // The world origin's screen height divides the board into an upper and a lower
                // half, where the same sideways movement turns it in opposite directions.
                _worldZeroScreenPos = WorldToScreen(Vector3.Zero);
                float w = ScreenWidth, h = ScreenHeight;
                // A portrait window uses its real width; a square or wider one uses 1080, so a
                // 1920 by 1080 window does not need longer swipes.
                _screenWidth = h > 0 && w / h < 1f ? w : 1080f;
                _oriRotate = MapRoot.LocalEulerAngles;
                _swipeTime = 0;
                _dragSmoothVel = 0;
                _draggingLastFramePos = _beginPos;
                _dragZ = _oriRotate.Z;
                // All three angles start equal to the board's own, with no velocity, so the board
                // does not jump on the first step of a drag.
                _lastAppliedDragWrappedZ = _dragTargetWrappedZ = _dragSmoothedWrappedZ = Wrap(_dragZ);
                break;
            }
            case OperationState.Change:
                _changeTime = ChangeCurve.LastKeyTime;
                break;
            case OperationState.AlternateDragCheck:
            case OperationState.BoostSwapCheck:
                if (fd == null || fd.IsClickOnUI() || IsNotOperational) return;
                break;
            case OperationState.AlternateDragging:
            case OperationState.BoostSwapDragging:
                // Starting with a full interval makes the first dragging step cast its ray at once
                // instead of waiting 0.03 s.
                _draggingIntervalTimer = RAYCAST_INTERVAL;
                break;
            case OperationState.AlternateDragEnd:
                MapManager.Instance.OnTiledOnUnHit();
                break;
            case OperationState.BoostSwapWait:
                MapManager.Instance.OnSwapModeOpen();
                break;
            case OperationState.BoostSwapLeave:
                MapManager.Instance.OnSwapModeClose();
                break;
        }
        OnEnterSwapState(state);
        _operationState = state;
        _timer = 0;
    }

    private void StepTouch(float dt)
    {
        if (_isPause) return;
        var before = _operationState;
        int changes = _stateChanges;
        switch (_operationState)
        {
            case OperationState.Waiting: StepWaiting(); break;
            case OperationState.Dragging: StepDragging(dt); break;
            case OperationState.DragEnd: StepDragEnd(); break;
            case OperationState.Change: StepChange(); break;
            case OperationState.AlternateDragCheck: StepAlternateDragCheck(); break;
            case OperationState.AlternateDragging: StepAlternateDragging(dt); break;
            case OperationState.AlternateDragEnd:
            case OperationState.BoostSwapLeave:
                ChangeState(OperationState.Waiting);
                break;
            case OperationState.Seat2Map:
                if (_pullDownDone) { _pullDownDone = false; ChangeState(OperationState.Waiting); }
                break;
            default:
                StepSwapStates(_operationState, dt);
                break;
        }
        // A step that changes state adds no time, so the new state's first step sees _timer at 0
        // and StepChange begins at the start of its curve.
        if (changes == _stateChanges && before == _operationState) _timer += dt;
    }

    private void StepWaiting()
    {
        var fd = FingerDetector;
        if (fd == null) return;
        if (!fd.GetFingerDown()) return;
        fd.LockActiveFingerFromCurrentInput();
        // The border is worked out again for each touch, because turning the board or resizing the
        // view moves the lowest cell on screen.
        _mapControlBoarderY = WorldToScreen(_shortestTiledPos).Y;
        if (fd.TryGetActiveFingerPosition(out var p))
            ChangeState(p.Y < _mapControlBoarderY ? OperationState.AlternateDragCheck : OperationState.Dragging);
        else
            ChangeState(OperationState.Waiting);
        // The press is consumed after it has been handled, so that the next Waiting step does not
        // take it for a new one.
        fd.DownDetectEndCall();
    }

    private void StepDragging(float dt)
    {
        var fd = FingerDetector!;
        if (fd.GetFingerUp())
        {
            ChangeState(OperationState.DragEnd);
            fd.UpDetectEndCall();
            return;
        }
        if (IsNotOperational)
        {
            // The board holds still, but the finger is still followed, because StepDragEnd uses
            // this position to tell a tap from a swipe and to find the tapped cell.
            if (fd.TryGetActiveFingerPosition(out var q)) _draggingLastFramePos = q;
            return;
        }
        if (!fd.TryGetActiveFingerPosition(out var p))
        {
            // The release is seen here first: it is consumed, or the next drag would end on its first frame.
            ChangeState(OperationState.DragEnd);
            fd.UpDetectEndCall();
            return;
        }
        float w = _screenWidth;
        float pivotY = _worldZeroScreenPos.Y;
        float dx = p.X - _draggingLastFramePos.X;
        // Multiplied by the absolute movement below, this gives dx under the pivot and -dx above
        // it. Moving right 540 pixels on a 1080 reference adds 60 degrees in the lower half and
        // takes 60 away in the upper half.
        float sign = (p.Y > pivotY ? -1f : 1f) * (dx >= 0 ? 1f : -1f);
        _dragZ += sign * MathF.Abs(dx) / w * DRAGGING_WIDTH_MAX_ROTATE;
        _dragTargetWrappedZ = Wrap(_dragZ);
        _isPivotTop = p.Y > pivotY;
        _swipeTime += dt;

        // Speed in reference widths per second, divided by 3 and clamped in the next line. At rest
        // the smoothing time is 0.045 s, at 1.5 widths per second 0.0315 s, and from 3 upwards
        // 0.018 s. The floor under dt prevents a division by zero.
        float speed = MathF.Abs(dx) / (w * MathF.Max(dt, 0.0001f)) / _dragRotSpeedToResponse;
        float smoothTime = _dragRotSmoothTimeMax + (_dragRotSmoothTimeMin - _dragRotSmoothTimeMax) * Math.Clamp(speed, 0f, 1f);
        // The target is placed the short way round from the smoothed angle. With 350 smoothed and
        // 10 wanted it becomes 370, so the board moves on by 20 degrees instead of swinging back
        // by 340.
        float target = _dragSmoothedWrappedZ + DeltaAngle(_dragSmoothedWrappedZ, _dragTargetWrappedZ);
        _dragSmoothedWrappedZ = SmoothDamp(_dragSmoothedWrappedZ, target, ref _dragSmoothVel, smoothTime, dt);

        if (MathF.Abs(DeltaAngle(_lastAppliedDragWrappedZ, _dragSmoothedWrappedZ)) > 0.001f)
        {
            // The smoothed angle may have passed 360 or dropped below 0, so it is wrapped before
            // it reaches the board.
            float a = Wrap(_dragSmoothedWrappedZ);
            _lastAppliedDragWrappedZ = a;
            ApplyAngle(new Vector3(0, 0, a), a);
        }
        _draggingLastFramePos = p;
    }

    private void StepDragEnd()
    {
        // Only the sideways distance between start and last seen position counts. On a 1080
        // reference, less than 108 pixels is a tap.
        float ratio = MathF.Abs(_draggingLastFramePos.X - _beginPos.X) / _screenWidth;
        if (ratio < CLICK_THRESHOLD_PERCENT)
        {
            var cell = RaycastCell(new Vector2(_draggingLastFramePos.X, _draggingLastFramePos.Y));
            if (cell != null)
            {
                bool allowed = true;
                FilterTap(cell, ref allowed);
                if (allowed) cell.OnClick();
            }
            // Even a tap may have turned the board slightly, so it settles on the nearest gear.
            TurnNearby();
        }
        else if (IsNotOperational)
            ChangeState(OperationState.Waiting);
        else if (ratio >= SHORT_SLIDE_THRESHOLD_PERCENT && _swipeTime <= SHORT_SLIDE_THRESHOLD_TIME)
        {
            float diff = _draggingLastFramePos.X - _beginPos.X;
            // The signs match StepDragging, so a flick carries on the way the board was already
            // turning: rightwards in the lower half, or leftwards in the upper half, adds a gear.
            if ((diff > 0 && !_isPivotTop) || (diff <= 0 && _isPivotTop)) TurnRight();
            else TurnLeft();
        }
        else
            TurnNearby();
    }

    private void StepChange()
    {
        float p = ChangeCurve.Evaluate(_timer);
        // _curRotate may lie outside 0 to 360 after BeginTurn, which lets this plain interpolation
        // follow the shorter arc.
        float angle = _curRotate.Z + (_targetRotate.Z - _curRotate.Z) * p;
        MapRoot.LocalEulerAngles = new Vector3(0, 0, angle);
        MapManager.Instance.RotateCells(new Vector3(0, 0, -angle));
        SetCameraSize(TurnCameraSize(MapRoot.LocalEulerAngles.Z));
        if (_timer >= _changeTime)
        {
            // The exact target is written at the end, so neither a late step nor the curve's last
            // value leaves the board off its gear.
            MapRoot.LocalEulerAngles = _targetRotate;
            MapManager.Instance.RotateCells(new Vector3(_targetRotate.X, _targetRotate.Y, -_targetRotate.Z));
            RefreshTallestAndShortest();
            SetCameraSize(TurnCameraSize(_targetRotate.Z));
            ChangeState(OperationState.Waiting);
        }
    }

    private void StepAlternateDragCheck()
    {
        var fd = FingerDetector!;
        if (fd.TryGetActiveFingerPosition(out var p)
            && RaycastComponent<HexagonItem>(new Vector2(p.X, p.Y), _alternateLayerMask) is { } piece)
        {
            _draggingHexagonItem = piece;
            // A piece counts as held only if it has a seat that is neither moving in, moving out
            // nor locked. Otherwise the reference is dropped again below, so that later steps do
            // not treat it as held.
            var seat = piece.TryOnHit(out var found) ? found : null;
            if (seat != null && !seat.IsState(HexagonAlternateSeatItem.SeatState.MoveIn)
                && !seat.IsState(HexagonAlternateSeatItem.SeatState.MoveOut) && !seat.IsLock())
            {
                OnTutorialStartDragging();
                BeginHold(p);
                float angle = CalculateCameraMapAngle();
                int n = seat.Content.Count;
                _dragLift = CalculateSeparationVector(n * GameConfig.HEXAGON_THICKNESS, GameConfig.HEXAGON_SHORT_LENGTH, angle);
                // The seat goes to the finger right away, without waiting for the first
                // SeatDragging call.
                if (fd.TryGetActiveFingerPosition(out var q)) seat.PositionUpdate = Screen2WorldPos(q.X, q.Y, 0) + _dragLift;
                // The delegate is kept and used again for later drags, which avoids creating a new
                // one at each pick-up.
                _seatDraggingAction ??= SeatDragging;
                seat.AttachDraggingAct(_seatDraggingAction);
                MapManager.Instance.OnAlternateDraggingStart();
                PlayPickFeedback();
                seat.SetDragging();
                ChangeState(OperationState.AlternateDragging);
                return;
            }
            _draggingHexagonItem = null;
        }
        ChangeState(OperationState.Waiting);
    }

    private void SeatDragging(Transform _)
    {
        HexagonAlternateSeatItem? seat = null;
        if (_draggingHexagonItem == null || !_draggingHexagonItem.TryOnHit(out seat) || seat == null || FingerDetector == null) return;
        if (FingerDetector.TryGetActiveFingerPosition(out var p)) seat.PositionUpdate = Screen2WorldPos(p.X, p.Y, 0) + _dragLift;
    }

    private void StepAlternateDragging(float dt)
    {
        var fd = FingerDetector!;
        if (fd.GetFingerUp())
        {
            var piece = _draggingHexagonItem;
            HexagonAlternateSeatItem? seat = null;
            if (piece != null) piece.TryOnHit(out seat);
            // The drop needs a held piece, its seat and a cell under the stack, and the cell must
            // accept the stack through TryPullDown. If any of these is missing, the drag is
            // cancelled.
            if (piece != null && _hitTiledItem != null && seat != null && _hitTiledItem.TryPullDown(seat))
            {
                // Cleared before the pull begins, because a value left at true would end Seat2Map
                // on its first step.
                _pullDownDone = false;
                seat.DetachDraggingAct();
                seat.Pull2Tiled(_hitTiledItem);
                ChangeState(OperationState.Seat2Map);
            }
            else
            {
                if (piece != null)
                {
                    if (seat != null)
                    {
                        seat.DetachDraggingAct();
                        seat.EndDrag();
                        OnTutorialEndDragging();
                    }
                    else AlternateHexagonsManager.Instance.InEmergency();
                    piece.OnLeaveHit();
                    _draggingHexagonItem = null;
                }
                ChangeState(OperationState.AlternateDragEnd);
            }
            fd.UpDetectEndCall();
            return;
        }
        bool travelled = HoldTravelled();
        if (_draggingIntervalTimer >= RAYCAST_INTERVAL)
        {
            HexagonMapTiledItem? cell = null;
            if (_draggingHexagonItem != null && travelled)
            {
                // The ray goes through the held piece's own place on screen, not through the
                // finger, because the lift draws the stack away from the finger.
                var s = WorldToScreen(_draggingHexagonItem.Transform.Position);
                cell = RaycastCell(new Vector2(s.X, s.Y));
            }
            if (cell != null)
            {
                // OnTiledOnHit is called only when the cell changes, not at each interval spent
                // over the same one.
                if (cell != _hitTiledItem)
                {
                    _hitTiledItem = cell;
                    MapManager.Instance.OnTiledOnHit(cell);
                }
            }
            else if (_hitTiledItem != null)
            {
                _hitTiledItem.OnUnHit();
                _hitTiledItem = null;
            }
            _draggingIntervalTimer = 0;
        }
        _draggingIntervalTimer += dt;
    }

    /// <summary>A stack was picked up with the finger at that screen point.</summary>
    private void BeginHold(Vector3 finger)
    {
        _holdBeginPos = new Vector2(finger.X, finger.Y);
        _holdTravelled = false;
    }

    /// <summary>Whether the finger has moved far enough from the pick-up point for the stack to be dropped.</summary>
    private bool HoldTravelled()
    {
        // Once reached, the result stays true until the next BeginHold, so moving back to the
        // pick-up point still allows a drop.
        if (_holdTravelled) return true;
        var fd = FingerDetector;
        if (fd == null || !fd.TryGetActiveFingerPosition(out var p)) return false;
        float w = ScreenWidth, h = ScreenHeight;
        float reference = h > 0 && w / h < 1f ? w : 1080f;
        // On a 1080 reference the finger has to end up at least 32.4 pixels away, in any
        // direction.
        _holdTravelled = Vector2.Distance(new Vector2(p.X, p.Y), _holdBeginPos) >= DROP_TRAVEL_PERCENT * reference;
        return _holdTravelled;
    }

    // ---- turns ----

    private void TurnNearby()
    {
        _curRotate = MapRoot.LocalEulerAngles;
        _targetRotate = new Vector3(0, 0, GameUtil.Dir2Radius(GameUtil.GetNearbyDirection(_curRotate.Z)));
        BeginTurn();
    }

    private void TurnLeft()
    {
        // The gear is counted from the angle at the start of the drag, not the present one. A
        // flick from 60 that has already turned the board to 45 still ends at 0.
        _targetRotate = _oriRotate + new Vector3(0, 0, -ROTATE_GEARS);
        _curRotate = MapRoot.LocalEulerAngles;
        BeginTurn();
    }

    private void TurnRight()
    {
        _targetRotate = _oriRotate + new Vector3(0, 0, ROTATE_GEARS);
        _curRotate = MapRoot.LocalEulerAngles;
        BeginTurn();
    }

    private void BeginTurn()
    {
        // Moves the start by a full circle when the direct way is longer than half a turn. From
        // 350 to 0 the start becomes -10, so the board turns 10 degrees forwards instead of 350
        // back.
        if (MathF.Abs(_curRotate.Z - _targetRotate.Z) > 180f)
            _curRotate = new Vector3(0, 0, _curRotate.Z + (_targetRotate.Z > _curRotate.Z ? 360f : -360f));
        ChangeState(OperationState.Change);
    }

    private void ApplyAngle(Vector3 euler, float sizeAngle)
    {
        MapRoot.LocalEulerAngles = euler;
        MapManager.Instance.RotateCells(new Vector3(0, 0, -euler.Z));
        SetCameraSize(TurnCameraSize(sizeAngle));
    }

    // ---- geometry ----

    /// <summary>Wraps into [0, 360].</summary>
    public static float Wrap(float a) => Math.Clamp(a - MathF.Floor(a / 360f) * 360f, 0f, 360f);

    /// <summary>The angle from a to b, in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // From 350 to 10 the difference of -340 wraps to 20; from 10 to 350 it wraps to 340, which
        // the next line turns into -20.
        float d = Wrap(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Critically damped approach of a target, as the drag smoothing uses it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float c = current - target;
        float t = (velocity + omega * c) * dt;
        velocity = (velocity - omega * t) * e;
        float result = target + (c + t) * e;
        // True when the step has gone past the target. The value then stops exactly on it with no
        // velocity, so the board does not swing back.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    private float ComputeCameraMapAngle()
    {
        var cam = TripleDCamera;
        if (cam == null) return CameraMapAngle;
        // Compares the forward axes of camera and board. Turning the board about z leaves its axis
        // unchanged, so with the 20 degree camera tilt the result is 20 at each gear.
        var a = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        var b = Vector3.Transform(Vector3.UnitZ, MapRoot.LocalRotation);
        float lenSq = a.LengthSquared() * b.LengthSquared();
        if (lenSq < 1e-15f) return 0f;
        // Rounding can push the cosine slightly beyond 1, for which Acos would return NaN.
        float dot = Math.Clamp(Vector3.Dot(a, b) / MathF.Sqrt(lenSq), -1f, 1f);
        return MathF.Acos(dot) * MathUtil.Rad2Deg;
    }

    public static Vector3 CalculateSeparationVector(float width, float length, float angle)
    {
        // With width 1, length 1 and an angle of 20 degrees, t is about 0.364, giving y = 0.5 +
        // 0.182 + 0.364 = 1.046 and z = 1.364. A taller stack raises both.
        float t = MathF.Tan(angle * MathUtil.Deg2Rad);
        return new Vector3(0, length * 0.5f + length * 0.5f * t + t * width, width + t * length);
    }

    public Vector3 Screen2WorldPos(float x, float y, float z) =>
        TripleDCamera?.ScreenToWorldPoint(new Vector3(x, y, z + GameConfig.HEXAGON_DRAG_DEPTH_OFFSET)) ?? Vector3.Zero;

    private Vector3 WorldToScreen(Vector3 world) => TripleDCamera?.WorldToScreenPoint(world) ?? Vector3.Zero;

    private float ScreenWidth => TripleDCamera?.PixelWidth ?? 1080f;
    private float ScreenHeight => TripleDCamera?.PixelHeight ?? 2160f;

    private void SetCameraSize(float size)
    {
        if (TripleDCamera != null) TripleDCamera.OrthographicSize = size;
    }

    private void RefreshTallestAndShortest() => MapManager.Instance.GetTallestAndShortestPos(out _tallestTiledPos, out _shortestTiledPos);

    private HexagonMapTiledItem? RaycastCell(Vector2 screen) => RaycastComponent<HexagonMapTiledItem>(screen, _tiledLayerMask);

    /// <summary>The component of type T on the nearest object hit on the layers, or on one of its parents.</summary>
    private T? RaycastComponent<T>(Vector2 screen, int mask) where T : Component
    {
        var cam = TripleDCamera;
        // An empty mask gives no hit, which is also the case before InitTouch has filled the
        // masks.
        if (cam == null || mask == 0) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (!Physics.Raycast(ray, out var hit, RAYCAST_DISTANCE, mask)) return null;
        // Only the nearest hit is examined: if neither it nor a parent has the component, the
        // result is null even when a suitable object lies behind it.
        return hit.SceneObject.GetComponent<T>() ?? hit.SceneObject.GetComponentInParent<T>();
    }

    // ---- shake and booster camera lift ----

    public void DoShakeMap() => AnimTileShakeRoot?.Play(SHAKE_SCREEN_CLIP_NAME);

    public void ResetShakeRoot()
    {
        // The clip is stopped before the position is cleared, otherwise it would go on writing its
        // own offsets.
        if (AnimTileShakeRoot != null && AnimTileShakeRoot.IsPlayingClip(SHAKE_SCREEN_CLIP_NAME)) AnimTileShakeRoot.Stop();
        if (TransShakeRoot != null) TransShakeRoot.LocalPosition = Vector3.Zero;
    }

    public void OnUseProp(float duration)
    {
        if (TripleDCamera == null) return;
        // A move still running is ended first, or two tweens would write the camera's height at
        // once.
        _tweener?.Kill();
        var tr = TripleDCamera.Transform;
        _cameraOriY = tr.LocalPosition.Y;
        _tweener = Engine.Tweening.TransformTweens.LocalMoveYTo(tr, _cameraOriY + GameConfig.PROP_USE_TILED_MAP_OFFSET, duration);
    }

    public void OnQuitUseProp(float duration)
    {
        if (TripleDCamera == null) return;
        _tweener?.Kill();
        // Returns to the height OnUseProp stored, so this call relies on an earlier OnUseProp.
        _tweener = Engine.Tweening.TransformTweens.LocalMoveYTo(TripleDCamera.Transform, _cameraOriY, duration);
    }
}
