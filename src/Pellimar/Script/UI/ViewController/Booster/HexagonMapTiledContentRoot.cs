using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The movable holder of a cell's pieces. The swap booster drags it with the finger, and the cell
/// under the finger moves its own holder into the dragged stack's old place as a preview.
/// Lives on the cell's content object (the parent of "HexagonRoot"), or on "HexagonRoot" itself.
/// </summary>
public partial class HexagonMapTiledContentRoot : Component
{
    public enum SwapState { Lock = 0, Waiting = 1, BeginDrag = 2, Dragging = 3, EndDrag = 4 }
    public enum HitState { OnHit = 0, NotHit = 1 }

    public HexagonMapTiledItem? ExMono;

    private SwapState _swapState = SwapState.Waiting;
    private Action<Transform>? _draggingAction;
    private Vector3 _worldOriginPos;
    private HitState _hitState = HitState.NotHit;

    public SwapState CurrentSwapState => _swapState;
    public HitState CurrentHitState => _hitState;

    public Transform GetTrans() => HexagonRoot ?? Transform;
    public Vector3 GetOriPos() => _worldOriginPos;
    public HexagonMapTiledItem? GetExMono() => ExMono;

    public void SetPos(Vector3 worldPos) => GetTrans().Position = worldPos;
    public void SetLocalPos(Vector3 localPos) => GetTrans().LocalPosition = localPos;
    public void RecordPos() => _worldOriginPos = GetTrans().Position;
    /// <summary>Pieces' holder back at rest; the component's own object too, which the drag moves.</summary>
    public void ReturnPos()
    {
        GetTrans().LocalPosition = Vector3.Zero;
        Transform.LocalPosition = Vector3.Zero;
    }

    public void SetView(Vector3 worldPos)
    {
        SetPos(worldPos);
        ExMono?.SetViewSwapMaterial();
    }

    public void LeaveView()
    {
        ReturnPos();
        ExMono?.LeaveViewSwapMaterial();
    }

    public void SetHitState(HitState state, Vector3 worldPos)
    {
        if (state == _hitState) return;
        if (state == HitState.NotHit) LeaveView();
        else SetView(worldPos);
        _hitState = state;
    }

    /// <summary>After an exchange: no preview any more, and the pieces lose the swap look where they stand.</summary>
    public void OnChangeDone()
    {
        _hitState = HitState.NotHit;
        ExMono?.LeaveViewSwapMaterial();
    }

    public void AttachDraggingAct(Action<Transform> action) => _draggingAction = action;
    public void DetachDraggingAct() => _draggingAction = null;

    public void SetDragging()
    {
        RecordPos();
        ChangeState(SwapState.BeginDrag);
    }

    public void ChangeState(SwapState state)
    {
        if (state == SwapState.BeginDrag) RecordPos();
        _swapState = state;
    }

    public void EndDrag()
    {
        DetachDraggingAct();
        ChangeState(SwapState.EndDrag);
    }

    public bool IsState(SwapState state) => _swapState == state;

    /// <summary>Back to rest without a step in between (a level left mid-drag, a cell recycled).</summary>
    public void ResetSwap()
    {
        DetachDraggingAct();
        _hitState = HitState.NotHit;
        _swapState = SwapState.Waiting;
        ReturnPos();
    }

    protected override void FixedStep() => StepSwap();

    internal void StepSwap()
    {
        switch (_swapState)
        {
            case SwapState.BeginDrag:
                _swapState = SwapState.Dragging;
                break;
            case SwapState.Dragging:
                _draggingAction?.Invoke(Transform);
                break;
            case SwapState.EndDrag:
                ReturnPos();
                _swapState = SwapState.Waiting;
                break;
        }
    }
}
