using System.Numerics;

namespace Pellimar;

// The finger side of the swap booster: the touch machine's BoostSwapWait, BoostSwapCheck and
// BoostSwapDragging steps read the finger detector and raycast, and hand the decisions to the
// swap drag (TiledMapRoot.Swap.cs).
public partial class TiledMapRoot
{
    private Vector3 _swapLift;

    partial void StepSwapStates(OperationState state, float dt)
    {
        switch (state)
        {
            case OperationState.BoostSwapWait: StepBoostSwapWait(); break;
            case OperationState.BoostSwapCheck: StepBoostSwapCheck(); break;
            case OperationState.BoostSwapDragging: StepBoostSwapDragging(dt); break;
        }
    }

    // A booster waiting for its target cell (the hammer) stops the board turning and the seats.
    partial void QueryNotOperational(ref bool notOperational)
    {
        if (GameManager.Instance.PropMode) notOperational = true;
    }

    private void StepBoostSwapWait()
    {
        var fd = FingerDetector;
        if (fd == null || !fd.GetFingerDown()) return;
        fd.LockActiveFingerFromCurrentInput();
        // Refused (the state stays) over the interface or while the hammer waits.
        ChangeState(OperationState.BoostSwapCheck);
        fd.DownDetectEndCall();
    }

    private void StepBoostSwapCheck()
    {
        var fd = FingerDetector;
        HexagonItem? piece = null;
        if (fd != null && fd.TryGetActiveFingerPosition(out var p))
        {
            piece = RaycastComponent<HexagonItem>(new Vector2(p.X, p.Y), _swapLayerMask);
            BeginHold(p);
        }
        var root = piece?.FindSwapContentRoot();
        int n = root?.GetTrans().Children.Count ?? 0;
        _swapLift = CalculateSeparationVector(n * GameConfig.HEXAGON_THICKNESS, GameConfig.HEXAGON_SHORT_LENGTH, CalculateCameraMapAngle());
        SwapPickUp(piece, () =>
        {
            var d = FingerDetector;
            return d != null && d.TryGetActiveFingerPosition(out var q) ? Screen2WorldPos(q.X, q.Y, 0) + _swapLift : null;
        });
    }

    private void StepBoostSwapDragging(float dt)
    {
        var fd = FingerDetector;
        if (fd == null) return;
        if (fd.GetFingerUp())
        {
            SwapRelease();
            fd.UpDetectEndCall();
            return;
        }
        bool travelled = HoldTravelled();
        if (_draggingIntervalTimer >= RAYCAST_INTERVAL)
        {
            HexagonMapTiledItem? cell = null;
            var piece = _swapDraggingHexagonItem;
            // Until the finger moves, no cell is a target: a tap puts the stack back and spends nothing.
            if (piece != null && travelled)
            {
                var s = WorldToScreen(piece.Transform.Position);
                cell = RaycastCell(new Vector2(s.X, s.Y));
            }
            SwapHover(cell);
            _draggingIntervalTimer = 0;
        }
        _draggingIntervalTimer += dt;
    }
}

// A tap reaches the cell's own reaction (hammer strike, plate, ad lock).
public partial class HexagonMapTiledItem
{
    partial void OnClickCell() => HandleTap();
    partial void OnHoverMaterial(bool selected) => ShowHover(selected);
}

public partial class HammerPrefab
{
    partial void HitCell(HexagonMapTiledItem cell, ref bool handled)
    {
        cell.OnHammerHit();
        handled = true;
    }

    partial void ShakeBoard(ref bool done)
    {
        var root = MapManager.Instance.TiledMapMono;
        if (root == null || root.IsDestroyed || root.AnimTileShakeRoot == null) return;
        root.DoShakeMap();
        done = true;
    }
}

public partial class RockRoot
{
    partial void FindLaunchCamera(ref Engine.Rendering.Camera? camera) =>
        camera = MapManager.Instance.TiledMapMono?.TripleDCamera_UnlockProp ?? camera;

    partial void OnPropCameraStart()
    {
        var cam = Prop3DCamera.Instance;
        if (cam == null) return;
        cam.ResetCamera();
        cam.AllocateLongWaitTopCamera();
    }

    partial void OnPropCameraReset() => Prop3DCamera.Instance?.ResetCamera();
}

public partial class CellUnlockAni
{
    partial void AllocatePropCamera(float seconds) => Prop3DCamera.Instance?.Allocate(seconds);
}

// The dice marker and ice cover hide while their stack is lifted or previewed elsewhere.
public partial class HexagonMapTiledItem
{
    partial void OnPlateTapped() => PlateModule?.ClickPlate();

    partial void OnTopAttachmentsShown(bool shown)
    {
        if (shown) RefreshTopAttachItem();
        else HideTopAttachItem();
    }
}

public partial class HexagonMapTiledItem
{
    // The ad marker goes with the lock it marked.
    partial void OnRVLockOpened()
    {
        if (_cellAD == null) return;
        _cellAD.ResetRotate();
        MapManager.Instance.RemoveRotateCell(_cellAD);
        _cellAD.RecycleSelf();
        _cellAD = null;
    }
}

public partial class TiledMapRoot
{
    // A board stopped, paused or left mid-drag puts the lifted stack and any preview back at rest.
    partial void OnEnterSwapState(OperationState state)
    {
        if (state is OperationState.Lock or OperationState.Waiting && _swapDraggingHexagonItem != null) CancelSwapDrag();
    }

    private static string? TemplateOf(string pool) => pool switch
    {
        EFF_PROP_EXCHANGE_UP_OBJ_POOL => "fx_prop_exchange_up",
        EFF_PROP_EXCHANGE_DOWN_OBJ_POOL => "fx_prop_exchange_down",
        _ => null,
    };

    partial void TakeSwapEffect(string pool, ref Engine.Core.SceneObject? effect)
    {
        var name = TemplateOf(pool);
        if (name != null) effect = BoardObjectPools.Current.GetTemplated(name);
    }

    partial void ReturnSwapEffect(string pool, Engine.Core.SceneObject effect, ref bool returned)
    {
        if (effect.UserData is not string) return;
        BoardObjectPools.Current.ReturnTemplated(effect);
        returned = true;
    }
}
