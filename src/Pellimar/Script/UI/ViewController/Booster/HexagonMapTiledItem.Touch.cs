/*
 * Gives a board cell its reactions to touch and its lock visuals. A tap enters HandleTap, which
 * tries in turn a hammer strike, the plate's reaction and an ad-lock offer that may charge coins
 * through PayCoins. While a stack hovers, OnHit and OnUnHit switch states and material; the
 * movement itself happens in StepHover, which has to be called with the elapsed time. The lock
 * badge and the unlock animation are taken on demand, held in fields and recycled, and
 * OnResetTouch puts the sink and both visuals back to idle.
 */
using System.Numerics;
using Engine.Core;

namespace Pellimar;

// A cell's tap (hammer strikes, plate taps, ad-lock offers), its sink while a dragged stack hovers
// over it, and the visuals of its score and ad locks.
public partial class HexagonMapTiledItem
{
    public enum RaycastState { OnHit = 0, NotHit = 1 }
    public enum RaycastTiledState { Waiting = 0, Hitting = 1, LeaveHitting = 2 }

    public const int AdLockCoinPrice = 500;
    private const float _selectAniSpeed = 2.5f;
    private const float _unselectAniSpeed = 250f;
    private const float _selectAniRange = -0.2f;
    private const float _floatThreshold = 0.001f;

    private RaycastState _raycastState = RaycastState.NotHit;
    private RaycastTiledState _raycastTiledState = RaycastTiledState.Waiting;
    /// <summary>
    /// Current sink depth, kept between -0.2 and 0, where 0 is the rest height; ApplySink flips its
    /// sign for the board.
    /// </summary>
    private float _localZ;
    private CellTargetLock? _cellTargetLock;
    private CellUnlockAni? _cellUnlockAni;

    public RaycastState HoverState => _raycastState;
    public RaycastTiledState SinkState => _raycastTiledState;
    public float SinkZ => _localZ;
    public CellTargetLock? TargetLockBadge => _cellTargetLock;
    public CellUnlockAni? UnlockAnimation => _cellUnlockAni;

    // Rest positions of the tile and the attach root, taken when a sink starts.
    private Vector3 _meshRest, _attachRest;

    // The tile takes its selected or normal material.
    partial void OnHoverMaterial(bool selected);
    // The plate's own tap reaction.
    partial void OnPlateTapped();
    // The ad marker goes away when the lock opens.
    partial void OnRVLockOpened();
    // The coin store spends coins for an ad lock; paid = null when no store answered.
    partial void TryCostCoins(int amount, GEnum.CostCoinWay way, ref bool? paid);

    // ---- tap ----

    /// <summary>A tap on the cell, from the touch machine's tap raycast.</summary>
    public void HandleTap()
    {
        // Hammer mode consumes the tap even when this cell cannot be struck, so a miss does not
        // fall through to the plate or the ad offer.
        if (GameManager.Instance.PropMode)
        {
            if (TryGetHammerPoint(out var point)) GameManager.Instance.UseHammer(point, this);
            return;
        }
        if (IsPlateTiled) { OnPlateTapped(); return; }
        if (!IsRVLock) return;
        // The bubble's handlers run later, so they work with the position read at the tap instead
        // of reading Pos again.
        var pos = Pos;
        if (FirebaseService.Instance.GetBoolRemoteConfig(GFirebaseKey.addsspace_open))
        {
            EventBus.Send(new GEvent_Show_Bubble
            {
                WorldPos = Transform.Position,
                OnAdClick = () =>
                {
                    GameManager.Instance.ClickRVTiled();
                    MapManager.Instance.OnClickRVLock(pos, RewardedVideoType.AddSpace);
                    return true;
                },
                OnCoinClick = () =>
                {
                    GameManager.Instance.ClickRVTiled();
                    // Charged only while the cell is still locked: a lock opened meanwhile costs nothing.
                    return MapManager.Instance.TryBuyCoinLock(pos, () => PayCoins(AdLockCoinPrice, GEnum.CostCoinWay.BuyAddSpace));
                },
            });
        }
        else
        {
            GameManager.Instance.ClickRVTiled();
            MapManager.Instance.OnClickRVLock(pos, RewardedVideoType.RVLock);
        }
    }

    private bool PayCoins(int amount, GEnum.CostCoinWay way)
    {
        bool? paid = null;
        // Without an implementation the partial call is dropped and paid stays null, so the
        // balance is charged below. For a price of 500, a balance of 499 returns false and stays
        // untouched, while 500 returns true and leaves 0.
        TryCostCoins(amount, way, ref paid);
        if (paid.HasValue) return paid.Value;
        if (StatusUtil.Coin < amount) return false;
        StatusUtil.Coin -= amount;
        return true;
    }

    /// <summary>Where the hammer lands on this cell; false when a tap in hammer mode does not strike it.</summary>
    public bool TryGetHammerPoint(out Vector3 point)
    {
        point = default;
        if (IsValuedNotEmptyTiled)
        {
            // A stack in another state is refused here and does not go on to the special types
            // below.
            if (!IsTiledState(TiledState.Normal)) return false;
            point = GetTopItemPos();
            return true;
        }
        if (TiledInfo == null || !SpecialCoreGlobalConfig.PropHitter.Contains(TiledInfo.TiledType)) return false;
        // The strike height depends on what stands on the cell, in units of HEXAGON_THICKNESS: a
        // plate with Value 3 gives 6, a cannon 2.5, and a type from the default case holding 4
        // pieces gives 6. It is subtracted from z because the camera lies on the -z side.
        float lift = TiledInfo.TiledType switch
        {
            HexagonMapTiledType.PlateTiled => TiledInfo.Value * 2 * GameConfig.HEXAGON_THICKNESS,
            HexagonMapTiledType.CannonTiled or HexagonMapTiledType.BombBoxTiled => 2.5f * GameConfig.HEXAGON_THICKNESS,
            _ => (ContainsCluster.Count + 2) * GameConfig.HEXAGON_THICKNESS,
        };
        point = Transform.Position + new Vector3(0, 0, -lift);
        return true;
    }

    // ---- hover ----

    public bool IsHittable
    {
        get
        {
            if (TiledInfo == null || _tutorialLock) return false;
            var t = TiledInfo.TiledType;
            if (t == HexagonMapTiledType.Empty) return false;
            return t == HexagonMapTiledType.Normal || SpecialCoreGlobalConfig.AlternatesResponse.Contains(t);
        }
    }

    public void OnHit()
    {
        // A cell that holds pieces does not sink, and a repeated hit on a hovered cell changes
        // nothing.
        if (!IsHittable || ContainsCluster.Count > 0 || _raycastState == RaycastState.OnHit) return;
        // Rest positions are read only from Waiting. A hit during LeaveHitting can find the tile
        // still displaced, and taking that as its rest would leave the cell shifted afterwards.
        if (_raycastTiledState == RaycastTiledState.Waiting)
        {
            _meshRest = MeshRendererTrans?.LocalPosition ?? Vector3.Zero;
            _attachRest = SceneObject.FindChild("AttachRoot")?.Transform.LocalPosition ?? Vector3.Zero;
        }
        _raycastTiledState = RaycastTiledState.Hitting;
        OnHoverMaterial(true);
        _raycastState = RaycastState.OnHit;
        _hovered = true;
    }

    public void OnUnHit()
    {
        if (_raycastState != RaycastState.OnHit) return;
        EndHover();
    }

    private void EndHover()
    {
        // Cleared before the state check, so the flag drops even when the cell is not in OnHit.
        _hovered = false;
        if (_raycastState != RaycastState.OnHit) return;
        _raycastTiledState = RaycastTiledState.LeaveHitting;
        OnHoverMaterial(false);
        _raycastState = RaycastState.NotHit;
    }

    /// <summary>
    /// Advances the sink by dt seconds. Going down covers 0.2 at 2.5 per second, about 0.08 s;
    /// coming back at 250 per second is clamped to 0 in one step at usual frame times (250 * 0.016
    /// = 4).
    /// </summary>
    private void StepHover(float dt)
    {
        switch (_raycastTiledState)
        {
            case RaycastTiledState.Hitting:
                // At full depth the transforms are no longer written.
                if (MathF.Abs(_localZ - _selectAniRange) < _floatThreshold) return;
                _localZ = Math.Clamp(_localZ - _selectAniSpeed * dt, _selectAniRange, 0f);
                ApplySink(new Vector3(0, 0, _localZ));
                break;
            case RaycastTiledState.LeaveHitting:
                _localZ = Math.Clamp(_localZ + _unselectAniSpeed * dt, _selectAniRange, 0f);
                if (MathF.Abs(_localZ) < _floatThreshold)
                {
                    // The exact rest position is written before the state becomes Waiting, because
                    // the next OnHit reads its rest positions from these transforms.
                    _localZ = 0;
                    ApplySink(Vector3.Zero);
                    _raycastTiledState = RaycastTiledState.Waiting;
                }
                else ApplySink(new Vector3(0, 0, _localZ));
                break;
        }
    }

    private void ApplySink(Vector3 local)
    {
        // The depth counts down (to -0.2) while the cell sinks; on this board +z points away from
        // the camera, so sinking moves along +z.
        var down = new Vector3(local.X, local.Y, -local.Z);
        if (MeshRendererTrans != null) MeshRendererTrans.LocalPosition = _meshRest + down;
        var attach = SceneObject.FindChild("AttachRoot");
        if (attach != null) attach.Transform.LocalPosition = _attachRest + down;
    }

    partial void OnResetTouch()
    {
        _raycastState = RaycastState.NotHit;
        // The rest positions mean something only once a sink has started, so an idle cell is not
        // moved.
        if (_raycastTiledState != RaycastTiledState.Waiting) ApplySink(Vector3.Zero);
        _raycastTiledState = RaycastTiledState.Waiting;
        _localZ = 0;
        RecycleLockBadge();
        RecycleUnlockAni();
        ResetSwapContent();
    }

    partial void OnResetTouch();

    // ---- lock visuals ----

    partial void OnRefreshLocks()
    {
        if (IsScoreLock && TiledInfo != null)
        {
            if (_cellTargetLock == null)
            {
                _cellTargetLock = CellTargetLock.Take();
                _cellTargetLock.SetFather(AttachRoot);
                _cellTargetLock.Transform.LocalPosition = new Vector3(0, 0, -CellTiledBase.TopDistance);
                MapManager.Instance.AddRotateCell(_cellTargetLock);
            }
            // Runs on each refresh, also for a badge that already exists. A Value of 30 with a
            // kill count of 12 passes 18; a kill count above the Value passes 0.
            _cellTargetLock.Init(Math.Max(0, TiledInfo.Value - GameManager.Instance.GetKillCount));
        }
        else RecycleLockBadge();
    }

    partial void OnScoreLockCount(int remaining) => _cellTargetLock?.SetTargetCount(remaining);
    partial void OnScoreLockOpened() => RecycleLockBadge();
    partial void OnScoreLockCount(int remaining);
    partial void OnScoreLockOpened();

    private void RecycleLockBadge()
    {
        if (_cellTargetLock == null) return;
        // The badge leaves the map manager's rotate list before it is recycled, so the list does
        // not hold on to a returned object.
        MapManager.Instance.RemoveRotateCell(_cellTargetLock);
        _cellTargetLock.RecycleSelf();
        _cellTargetLock = null;
    }

    /// <summary>The lock opens with its animation and the sound "unlock".</summary>
    public void PlayUnlock()
    {
        if (_cellUnlockAni == null)
        {
            _cellUnlockAni = CellUnlockAni.Take();
            _cellUnlockAni.SetFather(Transform);
            _cellUnlockAni.Transform.LocalPosition = new Vector3(0, 0, -CellTiledBase.TopDistance);
        }
        // A call while an animation is still held restarts that one instead of taking another.
        // RecycleUnlockAni is handed over as the callback that returns the object and clears the
        // field.
        _cellUnlockAni.Show(RecycleUnlockAni);
        SoundUtil.PlaySound("unlock");
    }

    private void RecycleUnlockAni()
    {
        if (_cellUnlockAni == null) return;
        _cellUnlockAni.RecycleSelf();
        _cellUnlockAni = null;
    }
}
