using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>The step of a booster-unlock guide that shows the swap: which stack to pick and where to drop it.</summary>
public readonly record struct SwapGuideTask(PosIndex From, PosIndex To);

// The swap booster's drag: pick a board stack up, preview the exchange over another cell, drop to
// exchange. The touch machine feeds the finger in (BoostSwapWait to BoostSwapLeave); the decisions
// live here so they read the same with or without a screen.
public partial class TiledMapRoot
{
    public const string EFF_PROP_EXCHANGE_UP_OBJ_POOL = "EFF_PROP_EXCHANGE_UP_OBJ_POOL";
    public const string EFF_PROP_EXCHANGE_DOWN_OBJ_POOL = "EFF_PROP_EXCHANGE_DOWN_OBJ_POOL";

    private HexagonItem? _swapDraggingHexagonItem;
    private HexagonMapTiledItem? _swapHitItem;
    private SceneObject? _effExchangeUp;
    private SceneObject? _effExchangeDown;

    public HexagonItem? SwapDraggingHexagonItem => _swapDraggingHexagonItem;
    public HexagonMapTiledItem? SwapHitItem => _swapHitItem;
    public SceneObject? EffExchangeUp => _effExchangeUp;
    public SceneObject? EffExchangeDown => _effExchangeDown;

    /// <summary>Completed swaps since the root was made (the booster is spent once per completed swap).</summary>
    public int CompletedSwaps { get; private set; }

    // During a booster-unlock guide for the swap, the guide's task; none otherwise.
    partial void QuerySwapGuide(ref SwapGuideTask? task);
    // Pooled effect objects come from and go back to the object pools when they exist.
    partial void TakeSwapEffect(string pool, ref SceneObject? effect);
    partial void ReturnSwapEffect(string pool, SceneObject effect, ref bool returned);

    private SwapGuideTask? CurrentSwapGuide
    {
        get { SwapGuideTask? t = null; QuerySwapGuide(ref t); return t; }
    }

    public bool TryEnterSwapMode()
    {
        if (_operationState != OperationState.Waiting) return false;
        ChangeState(OperationState.BoostSwapWait);
        return true;
    }

    public bool TryQuitSwapMode()
    {
        if (_operationState != OperationState.BoostSwapWait) return false;
        ChangeState(OperationState.Waiting);
        return true;
    }

    /// <summary>
    /// The pick-up check of BoostSwapCheck for the piece under the finger (none when the ray hit
    /// nothing). On success the stack follows <paramref name="follow"/> (the world point the stack's
    /// holder should take, or none while the finger is unknown) and the machine drags; otherwise it
    /// waits for another touch.
    /// </summary>
    public bool SwapPickUp(HexagonItem? piece, Func<Vector3?>? follow)
    {
        _swapDraggingHexagonItem = piece;
        var root = piece?.FindSwapContentRoot();
        var cell = root?.GetExMono();
        if (piece == null || root == null || cell == null || !CanPickUp(cell) || !root.IsState(HexagonMapTiledContentRoot.SwapState.Waiting))
        {
            piece?.OnLeaveHit();
            _swapDraggingHexagonItem = null;
            ChangeState(OperationState.BoostSwapWait);
            return false;
        }
        cell.SwapDragBegin();
        piece.SwapDragBegin();
        root.AttachDraggingAct(t =>
        {
            var p = follow?.Invoke();
            if (p.HasValue) t.Position = p.Value;
        });
        root.SetDragging();
        Attach(cell);
        Attach(root);
        ChangeState(OperationState.BoostSwapDragging);
        return true;
    }

    private bool CanPickUp(HexagonMapTiledItem cell)
    {
        var p = cell.Pos;
        if (HexagonCoreMergeManager.Instance.ContainsInQueue(p.X, p.Y)) return false;
        if (!cell.IsValuedNotEmptyTiled || !cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal)) return false;
        var guide = CurrentSwapGuide;
        return guide == null || (guide.Value.From.X == p.X && guide.Value.From.Y == p.Y);
    }

    /// <summary>The cell under the dragged stack changed (none when it is over no cell): preview the exchange.</summary>
    public void SwapHover(HexagonMapTiledItem? cell)
    {
        var piece = _swapDraggingHexagonItem;
        var dragged = piece?.FindSwapContentRoot();
        HexagonMapTiledItem? target = null;
        if (cell != null && piece != null && dragged != null && IsSwapTarget(cell, dragged))
        {
            cell.SwapHitPreviewBegin();
            target = cell;
        }
        if (target == _swapHitItem) return;
        if (_swapHitItem != null)
        {
            _swapHitItem.SwapHitPreviewEnd();
            _swapHitItem.ContentRoot?.SetHitState(HexagonMapTiledContentRoot.HitState.NotHit, Vector3.Zero);
        }
        _swapHitItem = target;
        if (target != null)
            target.ContentRoot!.SetHitState(HexagonMapTiledContentRoot.HitState.OnHit, dragged!.GetOriPos());
    }

    private bool IsSwapTarget(HexagonMapTiledItem cell, HexagonMapTiledContentRoot dragged)
    {
        var p = cell.Pos;
        if (HexagonCoreMergeManager.Instance.ContainsInQueue(p.X, p.Y) || !cell.IsOperableTiled) return false;
        // A cell busy with a landing, a move or a removal cannot take part in an exchange.
        if (!cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal)) return false;
        var guide = CurrentSwapGuide;
        if (guide != null && (guide.Value.To.X != p.X || guide.Value.To.Y != p.Y)) return false;
        if (cell == dragged.GetExMono()) return false;
        return cell.ContentRoot != null;
    }

    /// <summary>The finger is up: exchange with the previewed cell, or put the stack back and keep waiting.</summary>
    public void SwapRelease()
    {
        var piece = _swapDraggingHexagonItem;
        var root = piece?.FindSwapContentRoot();
        var from = root?.GetExMono();
        var to = _swapHitItem;
        if (piece == null || root == null || from == null)
        {
            _swapDraggingHexagonItem = null;
            RecycleSwapEff();
            ChangeState(OperationState.BoostSwapWait);
            return;
        }
        if (to != null)
        {
            to.SwapHitPreviewEnd();
            from.ChangeContents(to);
            piece.SwapDragEnd();
            var merge = HexagonCoreMergeManager.Instance;
            if (to.IsValuedNotEmptyTiled) { to.SwapDragEnd(); merge.OnAlternatePullDown(to); }
            else to.SwapDragEnd();
            if (from.IsValuedNotEmptyTiled) { from.SwapDragEnd(); merge.OnAlternatePullDown(from); }
            else from.SwapDragEnd();
            _swapHitItem = null;
            root.EndDrag();
            piece.OnLeaveHit();
            _swapDraggingHexagonItem = null;
            RecycleSwapEff();
            CompletedSwaps++;
            GameManager.Instance.UseSwitch();
            ChangeState(OperationState.BoostSwapLeave);
            return;
        }
        piece.SwapDragEnd();
        from.SwapDragEnd();
        root.EndDrag();
        piece.OnLeaveHit();
        _swapDraggingHexagonItem = null;
        RecycleSwapEff();
        ChangeState(OperationState.BoostSwapWait);
    }

    /// <summary>Drops a drag in progress without an exchange (level left, board stopped).</summary>
    public void CancelSwapDrag()
    {
        if (_swapHitItem != null)
        {
            _swapHitItem.ResetSwapContent();
            _swapHitItem = null;
        }
        var piece = _swapDraggingHexagonItem;
        if (piece != null)
        {
            piece.SwapDragEnd();
            piece.FindSwapContentRoot()?.GetExMono()?.ResetSwapContent();
            piece.OnLeaveHit();
            _swapDraggingHexagonItem = null;
        }
        RecycleSwapEff();
    }

    // ---- the exchange effects ----

    /// <summary>The down effect under the picked stack's cell.</summary>
    public void Attach(HexagonMapTiledItem cell)
    {
        RecycleExchangeDownEff();
        var eff = TakeEffect(EFF_PROP_EXCHANGE_DOWN_OBJ_POOL);
        eff.Transform.SetParent(cell.AttachRoot, false);
        eff.Transform.LocalPosition = Vector3.Zero;
        eff.SetActive(true);
        _effExchangeDown = eff;
    }

    /// <summary>The up effect on the picked stack's bottom piece (or its holder when the stack is empty).</summary>
    public void Attach(HexagonMapTiledContentRoot root)
    {
        RecycleExchangeUpEff();
        var cell = root.GetExMono();
        if (cell == null) return;
        var eff = TakeEffect(EFF_PROP_EXCHANGE_UP_OBJ_POOL);
        var parent = cell.ContainsCluster.Count > 0 ? cell.ContainsCluster.Contents[0].Transform : root.GetTrans();
        eff.Transform.SetParent(parent, false);
        eff.Transform.LocalPosition = new Vector3(0, 0, 0.1105f);
        eff.SetActive(true);
        _effExchangeUp = eff;
    }

    public void RecycleExchangeUpEff()
    {
        if (_effExchangeUp != null) GiveBackEffect(EFF_PROP_EXCHANGE_UP_OBJ_POOL, _effExchangeUp);
        _effExchangeUp = null;
    }

    public void RecycleExchangeDownEff()
    {
        if (_effExchangeDown != null) GiveBackEffect(EFF_PROP_EXCHANGE_DOWN_OBJ_POOL, _effExchangeDown);
        _effExchangeDown = null;
    }

    public void RecycleSwapEff()
    {
        RecycleExchangeUpEff();
        RecycleExchangeDownEff();
    }

    private readonly Dictionary<string, Stack<SceneObject>> _swapEffectSpares = new();

    private SceneObject TakeEffect(string pool)
    {
        SceneObject? eff = null;
        TakeSwapEffect(pool, ref eff);
        if (eff != null) return eff;
        if (_swapEffectSpares.TryGetValue(pool, out var spares))
            while (spares.Count > 0)
            {
                var s = spares.Pop();
                if (!s.IsDestroyed) return s;
            }
        return ExchangeEffect.Create(pool == EFF_PROP_EXCHANGE_UP_OBJ_POOL);
    }

    private void GiveBackEffect(string pool, SceneObject eff)
    {
        if (eff.IsDestroyed) return;
        bool returned = false;
        ReturnSwapEffect(pool, eff, ref returned);
        if (returned) return;
        eff.SetActive(false);
        eff.Transform.SetParent(Transform, false);
        if (!_swapEffectSpares.TryGetValue(pool, out var spares)) _swapEffectSpares[pool] = spares = new Stack<SceneObject>();
        spares.Push(eff);
    }
}
