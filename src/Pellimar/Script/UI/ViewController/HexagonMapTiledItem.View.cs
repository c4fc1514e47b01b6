using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

/// <summary>Holds a cell's stack root; moved as a whole during a swap drag.</summary>
public partial class HexagonMapTiledContentRoot : Component
{
    public Transform? HexagonRoot;
}

/// <summary>
/// The cell as the player sees it: the tile and its material, the stack's count label and contact
/// shadow, the landing glide along <see cref="PullDownCurve"/>, the flip-over moves of an arriving
/// run and the removed pieces' flight to the score counter. A cell built without its template
/// (headless boards) keeps the model's timed path.
/// </summary>
public partial class HexagonMapTiledItem
{
    public MeshRenderer? MeshRenderer;
    public Transform? MeshRendererTrans;
    public AnimationCurve? PullDownCurve;
    public HexagonMapTiledContentRoot? ContentRootMono;
    public Transform? AttachRootTrans;
    public SceneObject? TiledObj;
    public SceneObject? ShadowObj;
    public SceneObject? HoverRimObj;

    private readonly HexagonKillRecycleHub _killHub = new();
    private Vector3 _pullDownBasePos, _pullDownSeatCurrentPos;
    // Bumped at every reset, so a flight's late callback never ends a count of the next board.
    private int _killGeneration;
    private readonly List<HexagonMapTiledItem> _pullInSources = new(1);
    private readonly Action<HexagonItem, HexagonPullOutMoveStruct> _onEachPullInDone;

    public HexagonMapTiledItem() => _onEachPullInDone = OnEachPullInDone;

    /// <summary>Built from the cell template: landings glide, runs flip over and removed pieces fly.</summary>
    public bool HasVisuals => PullDownCurve != null && PullDownCurve.Length > 0;

    public HexagonKillRecycleHub KillHub => _killHub;
    public Vector3 PullDownBasePos => _pullDownBasePos;

    private void OnResetView()
    {
        _killHub.RecycleAllToPool(static p => p.RecycleSelf());
        _boosterKillBatch = null;
        ReleaseBadges();
        _killGeneration++;
        _pullInSources.Clear();
        foreach (var p in ContainsCluster.Contents) p.OnRecycle();
        if (ShadowObj != null && ShadowObj.ActiveSelf) ShadowObj.SetActive(false);
        if (HoverRimObj != null && HoverRimObj.ActiveSelf) HoverRimObj.SetActive(false);
    }

    partial void OnRefreshTiledItem()
    {
        if (TiledInfo == null) return;
        foreach (var p in ContainsCluster.Contents) p.RevertScale();
        if (TiledObj != null && !TiledObj.ActiveSelf) TiledObj.SetActive(true);
        var type = TiledInfo.TiledType;
        // Egg cells count as free playable cells, so they are shown and play as normal cells.
        bool show = type != HexagonMapTiledType.Empty;
        if (SceneObject.ActiveSelf != show) SceneObject.SetActive(show);
        if (type == HexagonMapTiledType.CannonTiled && TiledObj != null) TiledObj.SetActive(false);
        if (type is not (HexagonMapTiledType.CannonTiled or HexagonMapTiledType.BombBoxTiled)) SetMaterial(false);
        RefreshBadges();
        RefreshShadow();
    }

    /// <summary>The tile's material: tutorial-lock, or the cell type's normal or selected one.</summary>
    public void SetMaterial(bool isSelect)
    {
        if (MeshRenderer == null || TiledInfo == null) return;
        Material? m;
        if (TutorialLocked) m = BoardArt.TileMaterial("tutorialsdisable");
        else
        {
            string? name = null;
            var rows = TemplateService.Instance.GetTiledmaterialTemplate();
            if (rows != null && rows.TryGetValue(((int)TiledInfo.TiledType).ToString(System.Globalization.CultureInfo.InvariantCulture), out var row))
                name = isSelect ? row.selectMaterial : row.normalMaterial;
            else if (rows == null || rows.Count == 0)
                name = BuiltInTileMaterial(TiledInfo.TiledType, isSelect);
            if (string.IsNullOrEmpty(name) || name.Equals("null", StringComparison.OrdinalIgnoreCase)) name = isSelect ? null : "normal";
            m = name == null ? null : BoardArt.TileMaterial(name.ToLowerInvariant());
        }
        if (m != null && !ReferenceEquals(MeshRenderer.SharedMaterial, m)) MeshRenderer.SharedMaterial = m;
    }

    // The same choice as the cell material table, for boards built before the tables are read (tools, tests).
    private static string? BuiltInTileMaterial(HexagonMapTiledType type, bool isSelect) => type switch
    {
        HexagonMapTiledType.ADLock or HexagonMapTiledType.ScoreLock => isSelect ? null : "disable",
        HexagonMapTiledType.DiceTiled => isSelect ? "select" : "dicetiled",
        HexagonMapTiledType.IceTiled => isSelect ? "icetiledselect" : "icetiled",
        HexagonMapTiledType.Normal or HexagonMapTiledType.EggTiled => isSelect ? "select" : "normal",
        _ => isSelect ? null : "normal",
    };

    /// <summary>The hover look: the selected tile material and the bright rim (the sink is the touch code's).</summary>
    public void ShowHover(bool hovered)
    {
        SetMaterial(hovered);
        if (HoverRimObj != null && HoverRimObj.ActiveSelf != hovered) HoverRimObj.SetActive(hovered);
    }

    partial void OnShowCellNum(bool show)
    {
        var c = ContainsCluster.Contents;
        if (c.Count == 0) return;
        for (int i = 0; i < c.Count - 1; i++) c[i].HideCellNum();
        if (show) c[^1].ShowCellNum(this);
        else c[^1].HideCellNum();
        RefreshShadow();
    }

    // The contact shadow follows the stack: runs leave and arrive from several code paths.
    protected override void LateFrame()
    {
        RefreshShadow();
        RefreshDiceBadgeLook();
    }

    // Over a stack the die on its top shows the dice cell; the flat badge would only repeat it.
    private void RefreshDiceBadgeLook()
    {
        var badge = DiceBadge;
        if (badge == null || !badge.SceneObject.ActiveSelf) return;
        var img = badge.GetComponentInChildren<WorldImage>();
        if (img == null) return;
        float a = ContainsCluster.Count > 0 ? 0f : 1f;
        if (img.Alpha != a) img.Alpha = a;
    }

    private void RefreshShadow()
    {
        if (ShadowObj == null) return;
        bool on = ContainsCluster.Count > 0 && SceneObject.ActiveSelf;
        if (ShadowObj.ActiveSelf != on) ShadowObj.SetActive(on);
    }

    private void OnChangeTiledState(TiledState state)
    {
        switch (state)
        {
            case TiledState.PullDown:
                _pullDownBasePos = GetTopItemPos();
                var seat = _pullDownSeatItem;
                _pullDownSeatCurrentPos = seat != null && seat.Content.Count > 0 ? seat.Content[0].Transform.Position : _pullDownBasePos;
                break;
            case TiledState.Normal:
                if (MeshRenderer != null) { SetMaterial(IsHovered); RefreshShadow(); }
                break;
        }
    }

    /// <summary>Glides the seat's pieces toward the cell, keeping their spacing; the curve may overshoot.</summary>
    private void PlacePullDownPieces()
    {
        var seat = _pullDownSeatItem;
        if (seat == null || PullDownCurve == null) return;
        float a = PullDownCurve.Evaluate(_tiledStateTimer);
        var s = _pullDownSeatCurrentPos;
        var e = _pullDownBasePos;
        var content = seat.Content;
        for (int i = 0; i < content.Count; i++)
        {
            content[i].Transform.Position = new Vector3(
                s.X + a * (e.X - s.X), s.Y + a * (e.Y - s.Y),
                s.Z + a * (e.Z - s.Z) - GameConfig.HEXAGON_THICKNESS * i);
        }
    }

    /// <summary>The arriving run (source's top piece first) flips over onto this stack one piece after another.</summary>
    private void StartPullInMoves(HexagonMapTiledItem source, List<HexagonItem> pieces)
    {
        var timings = BoardTimings.Current;
        _moveTime = timings.PieceMoveTime;
        _moveInterval = timings.PieceMoveInterval;
        _pullInSources.Clear();
        _pullInSources.Add(source);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            piece.Transform.SetParent(HexagonRoot, true);
            var end = GetTopLocalPos();
            ContainsCluster.Add(piece);
            _pullInRun.Add(piece);
            var start = piece.Transform.LocalPosition;
            var move = piece.OwnMoveRecord;
            move.Set(start, end, piece.Transform, Transform, i, _pullInSources, pieces.Count);
            piece.SetMoveTask(move, _onEachPullInDone, _moveTime, _moveInterval * i);
        }
        _pullInDuration = float.PositiveInfinity;
        ChangeTiledState(TiledState.PullIn);
    }

    /// <summary>Every arriving piece reports; the last of the run ends the pull-in.</summary>
    public void OnEachPullInDone(HexagonItem piece, HexagonPullOutMoveStruct move)
    {
        if (move.index != move.RunCount - 1) return;
        if (!IsTiledState(TiledState.PullIn)) return;
        foreach (var src in move.mapTiledItems) src.RefreshTopAttachItem();
        FinishPullIn();
    }

    private HexagonKillRecycleHub.KillBatch? _boosterKillBatch;

    /// <summary>
    /// A boosted removal takes the whole stack: a rocket's blast first, then every piece breaks into
    /// shards with a "flip_complete" and goes straight back to the pool.
    /// </summary>
    private void ShatterStack(BreakableBooster booster)
    {
        var batch = _boosterKillBatch = _killHub.Begin(KillChannel.Booster);
        batch.AddRange(ContainsCluster.Contents);
        ContainsCluster.Clear();
        if (batch.Count == 0) return;
        if (booster == BreakableBooster.Rocket) PlayRocketBlast();
        foreach (var p in batch.Items)
        {
            if (p == null) continue;
            PlayPieceShards(p);
            SoundUtil.PlaySound("flip_complete");
            p.RecycleSelf();
        }
        // Already back in the pool: nothing is left for a reset to hand back.
        batch.CompleteAndClear();
    }

    /// <summary>The boosted removal's batch is done: its pieces are in the pool already.</summary>
    private void EndBoosterBatch()
    {
        var batch = _boosterKillBatch;
        _boosterKillBatch = null;
        if (batch == null) return;
        batch.RecycleToPool(null);
        batch.Dispose();
    }

    /// <summary>Flies removed pieces (top first, 0.05 s apart) to the score counter and ends the channel when all are done.</summary>
    private void FlyBatch(List<HexagonItem> pieces, KillChannel channel)
    {
        var batch = _killHub.Begin(channel);
        batch.AddRange(pieces);
        batch.Reverse();
        int generation = _killGeneration;
        var list = batch.ToCollectables();
        if (list.Count == 0)
        {
            batch.Dispose();
            if (generation == _killGeneration) InflightEnd(channel);
            return;
        }
        float interval = BoardTimings.Current.KillFlyInterval;
        foreach (var p in batch.Items) p?.HideCellNum();
        CollectFlyManager.Fly(list, i => i * interval,
            startCallBack: () => SoundUtil.PlaySound("complete_single"),
            everyArrivedCallBack: () => ScorePanel?.CollectScoreAni(),
            endCallBackWithoutDelayDestroy: () => ScorePanel?.ScoreAni(0.5f),
            completelyCompleteCallBack: () =>
            {
                if (generation == _killGeneration) InflightEnd(channel);
                batch.CompleteAndClear();
                batch.Dispose();
            });
    }

    // The in-game screen counts the score as removed pieces land; boards without it just fly them.
    private static PanelGame? ScorePanel => GameManager.Instance.PanelGame is { IsDestroyed: false } p ? p : null;
}
