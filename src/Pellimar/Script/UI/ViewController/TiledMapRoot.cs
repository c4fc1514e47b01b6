using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The board root ("Root3D"): the map root holding the cells, the seat row, and the driver of the
/// board's fixed step. The touch machine and the camera attach from the board scene.
/// </summary>
public partial class TiledMapRoot : Component
{
    public enum OperationState
    {
        Waiting = 0, Lock = 1, Dragging = 2, DragEnd = 3, Change = 4, AlternateDragCheck = 5, AlternateDragging = 6,
        AlternateDragEnd = 7, Seat2Map = 8, BoostSwapWait = 9, BoostSwapCheck = 10, BoostSwapDragging = 11, BoostSwapLeave = 12,
    }

    public Transform MapPosHolder = null!;
    public Transform MapRoot = null!;
    public Transform AlternateSeats = null!;
    /// <summary>The board camera; set by the board scene.</summary>
    public Engine.Rendering.Camera? TripleDCamera;

    private OperationState _operationState = OperationState.Lock;
    private int _stateChanges;

    public OperationState State => _operationState;
    public bool IsPaused => _isPause;
    public bool FingerInput => FingerDetector != null && FingerDetector.State != FingerDetector.FingerState.Lock;

    /// <summary>Builds the root's object tree when no template provides it (headless boards, tools).</summary>
    public static TiledMapRoot CreateRoot()
    {
        var obj = new SceneObject("Root3D");
        var holder = new SceneObject("MapPosHolder", obj);
        var map = new SceneObject("MapRoot", holder);
        var seats = new SceneObject("AlternateSeats", obj);
        var root = obj.AddComponent<TiledMapRoot>();
        root.MapPosHolder = holder.Transform;
        root.MapRoot = map.Transform;
        root.AlternateSeats = seats.Transform;
        return root;
    }

    protected override void Awake()
    {
        MapPosHolder ??= SceneObject.FindDeep("MapPosHolder")?.Transform ?? Transform;
        MapRoot ??= SceneObject.FindDeep("MapRoot")?.Transform ?? Transform;
        AlternateSeats ??= SceneObject.FindDeep("AlternateSeats")?.Transform ?? Transform;
    }

    public void Init()
    {
        InitTouch();
        ChangeState(OperationState.Waiting);
    }

    public void ResetMap()
    {
        MapPosHolder.LocalPosition = Vector3.Zero;
        MapPosHolder.LocalRotation = Quaternion.Identity;
        MapRoot.LocalPosition = Vector3.Zero;
        MapRoot.LocalRotation = Quaternion.Identity;
        MapManager.Instance.RotateCells(Vector3.Zero);
        ChangeState(OperationState.Waiting);
    }

    public void StopStateMachine() { StopTouch(); ChangeState(OperationState.Lock); }
    public void Quit() { QuitTouch(); ChangeState(OperationState.Lock); }
    public void PauseStateMachine() { FingerDetector?.CloseFingerDetector(); ChangeState(OperationState.Lock); _isPause = true; }
    public void AwakeStateMachine() { FingerDetector?.OpenFingerDetector(); ChangeState(OperationState.Waiting); _isPause = false; }

    /// <summary>The seat's stack has landed: the root stops waiting for it at its next step.</summary>
    public void OnSeat2MapDone() => _pullDownDone = true;

    /// <summary>Angle in degrees between the camera's view and the board; the fallback while no camera is attached.</summary>
    public float CalculateCameraMapAngle() => ComputeCameraMapAngle();
    public float CameraMapAngle { get; set; } = 20f;

    /// <summary>Enters a state with its entry actions; some entries are refused and leave the state as it was.</summary>
    public void ChangeState(OperationState state)
    {
        _stateChanges++;
        EnterState(state);
    }

    /// <summary>
    /// The one order of the board's fixed step, so a seeded game replays exactly:
    /// 1. the seats, in sibling order under AlternateSeats (index order);
    /// 2. the cells, row 0 first, column 0 first within a row;
    /// 3. unless the root is locked, the root's touch machine, then one step of the settle machine.
    /// Seats and cells never step themselves. Work a step hands to a later one (a landing handed to a
    /// seat, a run handed to a cell) is therefore seen at the receiver's next step, never the same one.
    /// </summary>
    protected override void FixedStep()
    {
        float dt = World.Time.FixedDeltaTime;
        var seats = AlternateSeats.Children;
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i].SceneObject.GetComponent<HexagonAlternateSeatItem>();
            if (seat != null && seat.SceneObject.ActiveInHierarchy) seat.StepState(dt);
        }
        var map = MapManager.Instance.Map;
        if (map != null)
        {
            for (int r = 0; r < map.Count; r++)
            {
                var row = map[r];
                for (int c = 0; c < row.Count; c++) row[c]?.StepState(dt);
            }
        }
        if (_operationState == OperationState.Lock) return;
        StepTouchMachine(dt);
        AutoManager.Instance.AutoStateUpdate();
    }

    private void StepTouchMachine(float dt) => StepTouch(dt);
}
