/*
 * Drives one cell of the hexagon board through timed steps, from a stack landing out of a seat to
 * runs moving between cells and being removed. TryPullDown, PullOut, TryKill and TryBoostKill each
 * start an action by changing the stack and the state; StepState, called with a time step, then
 * carries it to its end. ContainsCluster, the state with its timer, and the in-flight counts are
 * shared by these paths, and the managers for automatic moves, merging and score are told at fixed
 * points. Init must give the cell its layout before anything else is asked of it, and Reset or
 * Recycle empties it again.
 */
using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// One board cell: its layout copy, its stack and a state machine for what happens to the stack
/// (a landing, an arriving run, a dice roll, a removal, a boosted removal). This file holds the
/// model side the merge engine drives; visuals attach to the same class from the board scene.
/// The board root steps every cell (see <see cref="TiledMapRoot"/>): cells do not step themselves.
/// </summary>
public partial class HexagonMapTiledItem : Component
{
    /// <summary>
    /// PullDown, PullIn and BoostKill time out back to Normal, and ShakeDice times out into Kill.
    /// Kill has no timeout in the state machine and lasts until OnKillDone is called. Moves,
    /// landings and booster removals start only from Normal.
    /// </summary>
    public enum TiledState { None = 0, Normal = 1, Lock = 2, PullDown = 3, PullIn = 4, ShakeDice = 5, Kill = 6, BoostKill = 7 }

    private float _moveTime = 0.5f;
    private float _moveInterval = 0.06f;

    public HexagonCluster ContainsCluster { get; } = new();
    public HexagonMapTiled? TiledInfo;
    public List<HexagonMapTiledItem> NeighborTileds = new(6);

    private int _priority;
    private bool _tutorialLock;
    private BreakableBooster _boosterKillTypeId;
    private int _diceRate = 2;
    private int _bombHitSymbol;
    private bool _hovered;
    private bool _showPos;

    private TiledState _tiledState = TiledState.None;
    private float _tiledStateTimer;

    private HexagonAlternateSeatItem? _pullDownSeatItem;
    private float _pullDownTime = 0.2f;
    private float _killTime;
    private float _diceShakeTime;

    // The run arriving in the current pull-in and where it came from.
    private readonly List<HexagonItem> _pullInRun = new(HexagonCluster.StackCapacity);
    /// <summary>
    /// Reused for each PullOut and cleared when the call ends, so a target must copy the pieces out
    /// and not keep the list.
    /// </summary>
    private readonly List<HexagonItem> _pullOutRun = new(HexagonCluster.StackCapacity);
    private HexagonMapTiledItem? _pullInSource;
    private float _pullInDuration;

    /// <summary>
    /// The run taken off a dice cell, held from the start of the roll until DiceKill sends it
    /// flying. By then it has already left the stack, the piece count and the score sums.
    /// </summary>
    private List<HexagonItem>? _pendingDiceBatch;
    /// <summary>
    /// Both counts go up by one for a whole removed run, not for each piece: a run of 8 that
    /// LaunchFlight sends off adds 1.
    /// </summary>
    private int _normalKillInflight;
    private int _diceKillInflight;
    private float _singleAniLength = 1f;

    // Removed pieces on their way to the score target: seconds left and channel.
    private readonly List<(float left, KillChannel channel)> _flights = new();

    private Transform? _hexagonRoot, _attachRoot;
    public Transform HexagonRoot => _hexagonRoot ??= FindHexagonRoot();

    private Transform FindHexagonRoot()
    {
        // Falls back from the content mono's root to a child named HexagonRoot, then to the cell's
        // own transform, so the result is usable on a cell without either. The property caches it,
        // so this lookup and the reserve run once.
        var root = ContentRootMono?.HexagonRoot ?? SceneObject.FindChild("HexagonRoot")?.Transform ?? Transform;
        // The stack's pieces are its children: room for a tall one, so moves never regrow the list.
        root.ReserveChildren(HexagonCluster.StackCapacity);
        return root;
    }
    public Transform AttachRoot => _attachRoot ??= SceneObject.FindChild("AttachRoot")?.Transform ?? Transform;

    // ---- queries ----

    public HexagonTiledColor TopColor => ContainsCluster.TopColor;
    public int Priority { get => _priority; set => _priority = value; }
    public int BombHitSymbol => _bombHitSymbol;
    public bool TutorialLocked => _tutorialLock;
    public bool IsHovered => _hovered;
    public bool ShowsPos => _showPos;
    public int DiceRate => _diceRate;
    /// <summary>
    /// A cell without layout reports (-1, -1), which callers can tell from a real row and column.
    /// </summary>
    public PosIndex Pos => TiledInfo == null ? new PosIndex(-1, -1) : new PosIndex(TiledInfo.RowIndex, TiledInfo.ColIndex);
    public HexagonMapTiledType TiledType => TiledInfo?.TiledType ?? HexagonMapTiledType.Empty;

    public bool IsValid => TiledInfo != null && TiledInfo.TiledType != HexagonMapTiledType.Empty;

    public bool IsOperableTiled
    {
        get
        {
            // A tutorial lock makes the cell inoperable whatever its type. The stack queries below
            // go through IsPlayableOrTutorial instead, so a locked tutorial cell still counts as
            // holding or lacking a stack.
            if (TiledInfo == null || TiledInfo.TiledType == HexagonMapTiledType.Empty || _tutorialLock) return false;
            var t = TiledInfo.TiledType;
            // Besides the four named types, any type with a numeric value above 10 is operable, so
            // a new enum member's number decides how it plays.
            return t == HexagonMapTiledType.Normal || t == HexagonMapTiledType.DiceTiled || t == HexagonMapTiledType.EggTiled
                || t == HexagonMapTiledType.IceTiled || (int)t > 10;
        }
    }

    private bool IsPlayableOrTutorial => _tutorialLock || IsOperableTiled;
    public bool IsValuedNotEmptyTiled => ContainsCluster.Count > 0 && IsPlayableOrTutorial;
    public bool IsValuedEmptyTiled => ContainsCluster.Count == 0 && IsPlayableOrTutorial;

    public bool IsRVLock => TiledType == HexagonMapTiledType.ADLock && TiledInfo != null;
    public bool IsScoreLock => TiledType == HexagonMapTiledType.ScoreLock && TiledInfo != null;
    public bool IsPlateTiled => TiledType == HexagonMapTiledType.PlateTiled && TiledInfo != null;
    public bool IsCageTiled => TiledType == HexagonMapTiledType.CageTiled && TiledInfo != null;
    public bool IsIceTiled => TiledType == HexagonMapTiledType.IceTiled && TiledInfo != null;
    public bool IsCannonTiled => TiledType == HexagonMapTiledType.CannonTiled && TiledInfo != null;
    public bool IsBombBoxTiled => TiledType == HexagonMapTiledType.BombBoxTiled && TiledInfo != null;
    public bool IsDiceTiled => TiledType == HexagonMapTiledType.DiceTiled && TiledInfo != null;

    public bool IsTiledState(TiledState state) => _tiledState == state;
    public TiledState State => _tiledState;
    public string PrintState() => _tiledState.ToString();

    /// <summary>Removed pieces of this cell still flying, on the normal and dice channels.</summary>
    public int InflightCount => _normalKillInflight + _diceKillInflight;

    // ---- set-up and reset ----

    public void Init(HexagonMapTiled info)
    {
        _bombHitSymbol = 0;
        _tutorialLock = false;
        _priority = 0;
        // A fresh copy keeps later changes, such as an opened lock turning the type to Normal, out
        // of the layout passed in. It must be set before RefreshTiledItem, which returns at once
        // when TiledInfo is null.
        TiledInfo = new HexagonMapTiled(info.RowIndex, info.ColIndex, info.TiledType, info.Value);
        RefreshTiledItem();
        ShowCellNum();
    }

    /// <summary>Sets the cell up by its type; run at set-up, on lock changes and whenever the type changes.</summary>
    public void RefreshTiledItem()
    {
        if (TiledInfo == null) return;
        // The tutorial lock wins over the type but leaves TiledInfo alone, so Unlock only has to
        // clear the flag and run this again to get the type's own state back.
        if (_tutorialLock) { SetStateDirect(TiledState.Lock); OnRefreshTiledItem(); OnRefreshBlockers(); return; }
        switch (TiledInfo.TiledType)
        {
            case HexagonMapTiledType.Empty:
                SetStateDirect(TiledState.None);
                break;
            case HexagonMapTiledType.ADLock:
            case HexagonMapTiledType.ScoreLock:
                SetStateDirect(TiledState.Lock);
                break;
            default:
                // Egg cells play like normal cells: the type tests already count them as playable.
                ChangeTiledState(TiledState.Normal);
                break;
        }
        OnRefreshTiledItem();
        OnRefreshBlockers();
        OnRefreshLocks();
    }

    /// <summary>The cell's look after its type changed, leaving its state as it is.</summary>
    private void RefreshLooks()
    {
        OnRefreshTiledItem();
        OnRefreshBlockers();
        OnRefreshLocks();
    }

    partial void OnRefreshTiledItem();
    // Lock badges and the tutorial-lock look follow the cell's type.
    partial void OnRefreshLocks();

    /// <summary>The blocker visuals the type calls for, after the cell's own look.</summary>
    partial void OnRefreshBlockers();

    public void Reset()
    {
        OnResetView();
        _flights.Clear();
        _pendingDiceBatch = null;
        // The counts are zeroed directly, not through InflightEnd, so AutoManager gets no arrival
        // call from a reset.
        _normalKillInflight = 0;
        _diceKillInflight = 0;
        _tutorialLock = false;
        _bombHitSymbol = 0;
        _priority = 0;
        _pullInRun.Clear();
        _pullInSource = null;
        _pullDownSeatItem = null;
        _hovered = false;
        OnResetTouch();
        // Empties the stack but leaves TiledInfo in place; only Recycle drops the layout as well.
        ClearContent();
        NeighborTileds.Clear();
        OnResetAdditives();
        GMRecyclePos();
        SetStateDirect(TiledState.None);
    }

    /// <summary>Releases the blocker visuals and decorations the cell borrowed.</summary>
    partial void OnResetAdditives();

    private void ClearContent()
    {
        var pools = BoardObjectPools.Current;
        // Pieces go back to the pool before the list is cleared, since the list is what names
        // them. MapManager.HexagonsCount is not lowered here, unlike in Kill.
        foreach (var p in ContainsCluster.Contents) pools.ReturnPiece(p);
        ContainsCluster.Clear();
    }

    public void Recycle()
    {
        Reset();
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        TiledInfo = null;
    }

    public void AddNeighborTiled(HexagonMapTiledItem cell) => NeighborTileds.Add(cell);

    public void SetFather(Transform parent) => Transform.SetParent(parent, true);
    public void SetScale(Vector3 scale) => Transform.LocalScale = scale;
    public void SetEulerAngles(Vector3 euler) => Transform.LocalEulerAngles = euler;
    public void SetPos(Vector3 worldPos) => Transform.Position = worldPos;
    public void SetLocalPos(Vector3 localPos) => Transform.LocalPosition = localPos;
    public void SetActive(bool active) => SceneObject.SetActive(active);

    // ---- the stack ----

    public void PushItem(HexagonTiledColor color) => PushItem(BoardObjectPools.Current.GetPiece(color));

    public void PushItem(HexagonItem piece)
    {
        piece.Transform.SetParent(HexagonRoot, false);
        // Added before the position is worked out, so Count already includes this piece: the first
        // one lies one thickness up (negative z), the third lies three. The board-wide
        // HexagonsCount is left to the caller, as FinishPullDown does.
        ContainsCluster.Add(piece);
        piece.Transform.LocalPosition = new Vector3(0, 0, ContainsCluster.Count * -GameConfig.HEXAGON_THICKNESS);
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.LocalRotation = Quaternion.Identity;
    }

    public void RefreshIn(HexagonItem piece, int index)
    {
        piece.Transform.SetParent(HexagonRoot, false);
        // Index counts from 0 at the bottom, so the + 1 gives the same slot PushItem would: index
        // 0 lies at one thickness.
        piece.Transform.LocalPosition = new Vector3(0, 0, (index + 1) * -GameConfig.HEXAGON_THICKNESS);
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.LocalRotation = Quaternion.Identity;
    }

    public Vector3 GetTopLocalPos()
    {
        int n = ContainsCluster.Count;
        if (n == 0) return new Vector3(0, 0, -GameConfig.HEXAGON_THICKNESS);
        // This is the free slot above the stack, not the top piece. With 3 pieces the bottom one
        // rests at one thickness, and adding three more gives four, where the next piece would
        // lie.
        return ContainsCluster.Contents[0].Transform.LocalPosition + new Vector3(0, 0, n * -GameConfig.HEXAGON_THICKNESS);
    }

    public Vector3 GetTopItemPos() =>
        ContainsCluster.Count == 0 ? Transform.Position : ContainsCluster.Contents[^1].Transform.Position;

    /// <summary>
    /// Both number calls do nothing on an empty or unplayable cell, so a caller need not check
    /// first.
    /// </summary>
    public void ShowCellNum() { if (IsValuedNotEmptyTiled) OnShowCellNum(true); }
    public void HideCellNum() { if (IsValuedNotEmptyTiled) OnShowCellNum(false); }
    partial void OnShowCellNum(bool show);

    // ---- state machine ----

    private void SetStateDirect(TiledState state)
    {
        // Skips the visual hooks and the dice release in ChangeTiledState, so it suits set-up,
        // reset and hard stops, where nothing of the old state should be played out.
        _tiledState = state;
        _tiledStateTimer = 0;
    }

    /// <summary>Side effects of a state change on the cell's visuals, before the state is stored.</summary>
    partial void OnTiledStateChanging(TiledState state);

    public void ChangeTiledState(TiledState state)
    {
        // Must run while the old state is still stored. A roll cut short would otherwise keep its
        // run pending and its dice channel open; DiceKill sends the run off, and the end of the
        // flight closes the channel.
        if (state == TiledState.Normal && _tiledState == TiledState.ShakeDice) DiceKill();
        OnChangeTiledState(state);
        OnTiledStateChanging(state);
        _tiledState = state;
        _tiledStateTimer = 0;
    }

    /// <summary>One fixed step of the cell: flights first, then the state machine.</summary>
    internal void StepState(float dt)
    {
        StepFlights(dt);
        // Runs after the flights, so a flight that DiceKill adds in this step loses no time until
        // the next one.
        StepStateMachine(dt);
        StepHover(dt);
    }

    private void StepStateMachine(float dt)
    {
        // Each timed state tests its timer before adding dt. A length of 0 therefore ends on the
        // first step, and a length of 0.2 with steps of 0.1 ends on the third.
        switch (_tiledState)
        {
            case TiledState.PullDown:
                PlacePullDownPieces();
                if (_tiledStateTimer >= _pullDownTime) FinishPullDown();
                else _tiledStateTimer += dt;
                break;
            case TiledState.PullIn:
                if (_tiledStateTimer >= _pullInDuration) FinishPullIn();
                else _tiledStateTimer += dt;
                break;
            case TiledState.ShakeDice:
                if (_tiledStateTimer >= _diceShakeTime) { DiceKill(); ChangeTiledState(TiledState.Kill); }
                else _tiledStateTimer += dt;
                break;
            case TiledState.Kill:
                // Only the time is counted here. The wait can span several cells, so leaving the
                // state is up to the caller of OnKillDone.
                _tiledStateTimer += dt;
                break;
            case TiledState.BoostKill:
                if (_tiledStateTimer >= _killTime) OnBoosterKillDone();
                else _tiledStateTimer += dt;
                break;
        }
    }

    // ---- landing ----

    public bool TryPullDown(HexagonAlternateSeatItem? seat)
    {
        if (seat == null || seat.Content.Count == 0 || TiledInfo == null) return false;
        var t = TiledInfo.TiledType;
        // Landing is limited to these four types and has no allowance for values above 10, so it
        // is stricter than IsOperableTiled. All tests come before the first write: a refused call
        // changes nothing on the cell or the seat.
        if (t != HexagonMapTiledType.Normal && t != HexagonMapTiledType.DiceTiled && t != HexagonMapTiledType.EggTiled
            && t != HexagonMapTiledType.IceTiled) return false;
        if (_tutorialLock || _tiledState != TiledState.Normal || ContainsCluster.Count > 0) return false;
        // With a curve, its last key sets the length, so the landing ends when the curve does;
        // otherwise the shared timing applies.
        _pullDownTime = PullDownCurve != null ? PullDownCurve.LastKeyTime : BoardTimings.Current.PullDownTime;
        _pullDownSeatItem = seat;
        ChangeTiledState(TiledState.PullDown);
        return true;
    }

    private void FinishPullDown()
    {
        var seat = _pullDownSeatItem;
        _pullDownSeatItem = null;
        EndHover();
        int n = 0;
        if (seat != null)
        {
            foreach (var p in seat.Content) { p.SetLayer(HexagonLayerType.Normal, 0); PushItem(p); n++; }
            // PushItem does not touch the board total, so the landed pieces are added here in one
            // go.
            MapManager.Instance.HexagonsCount += n;
            seat.PullDownDone();
        }
        _priority = GameManager.Instance.CurLevelAlternateCount + 1;
        // The cell must be Normal before the merge manager hears of the landing, because
        // CouldPullOut refuses any cell in another state.
        ChangeTiledState(TiledState.Normal);
        MapManager.Instance.TiledMapMono?.OnSeat2MapDone();
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(this);
        ShowCellNum();
    }

    // ---- moves ----

    public bool CouldPullOut(HexagonMapTiledItem target) =>
        _tiledState == TiledState.Normal && target._tiledState == TiledState.Normal
        && GameUtil.IsSameColor(target.TopColor, TopColor) && ContainsCluster.Count > 0;

    public void PullOut(HexagonMapTiledItem target)
    {
        // The run only travels through the call: the target keeps its own list of what arrives.
        var run = _pullOutRun;
        // On failure nothing has moved, and the target is left untouched.
        if (!ContainsCluster.RemoveOutTop(run)) return;
        target.SetPullIn(this, run);
        run.Clear();
        var p = Pos;
        // If this cell is the next to move, its number stays hidden, as it would be out of date at
        // once.
        if (!AutoManager.Instance.IsNext(p.X, p.Y)) ShowCellNum();
        OnStackChanged();
    }

    /// <summary>The stack lost its top run without a state change: what rides on top follows it.</summary>
    partial void OnStackChanged();

    public void SetPullIn(HexagonMapTiledItem source, List<HexagonItem> pieces)
    {
        // Reverses the caller's list in place, so the piece that was last in the removed run is
        // the first to join this stack. PullOut clears that list afterwards, which is why the
        // pieces are copied.
        pieces.Reverse();
        _pullInRun.Clear();
        _pullInSource = source;
        if (HasVisuals)
        {
            // With visuals, StartPullInMoves takes over the whole arrival, and none of the timing
            // or state changes below are made here.
            StartPullInMoves(source, pieces);
            return;
        }
        foreach (var piece in pieces)
        {
            piece.Transform.SetParent(HexagonRoot, true);
            // The pieces join the stack at the start of the move, so Count and TopColor already
            // include them while the state is PullIn.
            ContainsCluster.Add(piece);
            _pullInRun.Add(piece);
        }
        var timings = BoardTimings.Current;
        _moveTime = timings.PieceMoveTime;
        _moveInterval = timings.PieceMoveInterval;
        // The last of n pieces starts n - 1 intervals after the first. With a move time of 0.5 and
        // an interval of 0.06, 4 pieces take 0.5 + 3 * 0.06 = 0.68.
        _pullInDuration = _moveTime + _moveInterval * Math.Max(0, pieces.Count - 1);
        ChangeTiledState(TiledState.PullIn);
    }

    /// <summary>The last arriving piece has landed: settle the run and end the move.</summary>
    private void FinishPullIn()
    {
        int total = ContainsCluster.Count;
        // The run occupies the top slots. With 7 pieces in all and 3 arrived, they get indexes 4,
        // 5 and 6.
        for (int j = 0; j < _pullInRun.Count; j++) RefreshIn(_pullInRun[j], total - _pullInRun.Count + j);
        _pullInRun.Clear();
        _pullInSource = null;
        var p = Pos;
        if (!AutoManager.Instance.IsNext(p.X, p.Y)) ShowCellNum();
        // Moving on at once: the count the stack had before the run arrived must not stay in sight
        // (it would show an old number until the next move takes the run away).
        else HideCellNumQuietly();
        // Normal comes before OnMoveEnd, so that the cell can already take part if that call
        // starts another move.
        ChangeTiledState(TiledState.Normal);
        AutoManager.Instance.OnMoveEnd();
    }

    // ---- removals ----

    /// <summary>Removes the top run; raises the shared wait to this removal's time and adds the count.</summary>
    public void TryKill(ref float killTime, ref int counter)
    {
        // Both ways return the number of pieces removed, so the counters grow by pieces even on a
        // dice cell, where only the score is multiplied.
        int n = IsDiceTiled ? BeforeDiceKill(ref killTime) : Kill(ref killTime);
        counter += n;
        AlternateHexagonsManager.Instance.roundKillCounter += n;
    }

    private int Kill(ref float killTime)
    {
        var batch = ContainsCluster.RemoveOutTop();
        int n = batch?.Count ?? 0;
        MapManager.Instance.HexagonsCount -= n;
        GameManager.Instance.AddScore(n);
        var timings = BoardTimings.Current;
        float anim = timings.KillAnimTime;
        float time = anim + timings.KillFlyInterval * n;
        _singleAniLength = anim;
        // Raised but never lowered, so passing one variable through several cells leaves the
        // longest wait. If this removal takes 0.5 and the variable holds 0.6, it stays 0.6.
        if (killTime < time) killTime = time;
        if (batch != null && n > 0)
        {
            LaunchFlight(batch, KillChannel.Normal);
            PlayKillEffect(n, time);
        }
        ChangeTiledState(TiledState.Kill);
        return n;
    }

    private int BeforeDiceKill(ref float killTime)
    {
        var p = Pos;
        _diceRate = SpecialPlayCoreManager.Instance.ShakeDice(p);
        var timings = BoardTimings.Current;
        _diceShakeTime = timings.DiceShakeTime;
        // The hook may change the roll's length, so it must run before the shared wait is worked
        // out from _diceShakeTime below.
        OnDiceRollStart(ref _diceShakeTime);
        var batch = ContainsCluster.RemoveOutTop();
        int n = batch?.Count ?? 0;
        MapManager.Instance.HexagonsCount -= n;
        // The rate was rolled just above: 10 pieces at a rate of 3 score 30, while the method
        // still returns 10.
        GameManager.Instance.AddScore(n * _diceRate);
        // Opened now, though the flight starts only after the roll, so the cell counts as having
        // pieces under way for the whole roll.
        if (n > 0) InflightBegin(KillChannel.Dice);
        _pendingDiceBatch = batch;
        _singleAniLength = timings.KillAnimTime;
        float time = timings.KillFlyInterval * n + _diceShakeTime;
        if (killTime < time) killTime = time;
        ChangeTiledState(TiledState.ShakeDice);
        return n;
    }

    /// <summary>The roll shows on the cell; its visual may set how long the roll lasts.</summary>
    partial void OnDiceRollStart(ref float shakeTime);
    partial void OnDiceRollEnd();

    private void DiceKill()
    {
        OnDiceRollEnd();
        var batch = _pendingDiceBatch;
        // Taken and cleared in one go, so a second call finds no batch and cannot launch the run
        // twice.
        _pendingDiceBatch = null;
        if (batch == null || batch.Count == 0) return;
        // The dice channel was opened when the roll began; the flight closes it.
        int n = batch.Count;
        // Calls AddFlight and not LaunchFlight, which would open the channel a second time with
        // only one flight to close it.
        AddFlight(batch, KillChannel.Dice);
        PlayKillEffect(n, _singleAniLength);
    }

    private void LaunchFlight(List<HexagonItem> batch, KillChannel channel)
    {
        InflightBegin(channel);
        AddFlight(batch, channel);
    }

    private void AddFlight(List<HexagonItem> batch, KillChannel channel)
    {
        if (HasVisuals) { FlyBatch(batch, channel); return; }
        var timings = BoardTimings.Current;
        // Time until the last piece arrives: its late start plus one flight. For example, 5 pieces
        // at an interval of 0.05 and a fly time of 0.6 give 4 * 0.05 + 0.6 = 0.8.
        float left = timings.KillFlyInterval * Math.Max(0, batch.Count - 1) + timings.KillFlyTime;
        var pools = BoardObjectPools.Current;
        // Without visuals the pieces are pooled at once; only the time they would have flown is
        // kept.
        foreach (var piece in batch) pools.ReturnPiece(piece);
        _flights.Add((left, channel));
    }

    private void StepFlights(float dt)
    {
        for (int i = 0; i < _flights.Count; i++)
        {
            var f = _flights[i];
            // An expired flight is removed on the step after its time runs out. With 0.05 left and
            // steps of 0.02 it goes 0.03, 0.01, -0.01, and the fourth step ends it.
            if (f.left > 0) { _flights[i] = (f.left - dt, f.channel); continue; }
            // Stepping i back makes the loop visit the entry that slides into this slot, so two
            // flights ending together both get closed.
            _flights.RemoveAt(i--);
            InflightEnd(f.channel);
        }
    }

    public void InflightBegin(KillChannel channel)
    {
        if (channel == KillChannel.Booster) return;
        // Read before the count goes up: AutoManager is told only when the cell goes from nothing
        // in flight to something, not for each further run.
        bool wasIdle = _normalKillInflight + _diceKillInflight == 0;
        if (channel == KillChannel.Normal) _normalKillInflight++; else _diceKillInflight++;
        if (wasIdle) AutoManager.Instance.Target2NotArrive(this);
    }

    public void InflightEnd(KillChannel channel)
    {
        if (channel == KillChannel.Booster) return;
        // Held at 0, so an end without a matching begin, such as one coming after Reset, cannot
        // make a count negative and hide a later flight.
        if (channel == KillChannel.Normal) _normalKillInflight = Math.Max(0, _normalKillInflight - 1);
        else _diceKillInflight = Math.Max(0, _diceKillInflight - 1);
        if (_normalKillInflight + _diceKillInflight <= 0) AutoManager.Instance.Target2Arrive(this);
    }

    /// <summary>The settle machine's removal wait is over: back to normal, then the blockers react.</summary>
    public void OnKillDone()
    {
        ShowCellNum();
        // Back to Normal before the blockers react, so they see a settled cell and not one in
        // removal.
        ChangeTiledState(TiledState.Normal);
        Radiate2Self();
        Radiate2Neighbors();
    }

    partial void OnRadiate2Self();
    partial void OnRadiate2Neighbors();
    private void Radiate2Self() => OnRadiate2Self();
    private void Radiate2Neighbors() => OnRadiate2Neighbors();

    public bool TryBoostKill(BreakableBooster booster)
    {
        if (ContainsCluster.Count == 0 || _tiledState != TiledState.Normal) return false;
        // Kept until OnBoosterKillDone, which runs in a later step and needs to know which booster
        // it was.
        _boosterKillTypeId = booster;
        ShatterStack(booster);
        // Paired with Tiled2Stable in OnBoosterKillDone; the cell counts as unstable between the
        // two.
        AutoManager.Instance.Tiled2NotStable(this);
        _killTime = 0;
        ChangeTiledState(TiledState.BoostKill);
        HideCellNum();
        GameManager.Instance.RefreshValueTiledCount();
        return true;
    }

    private void OnBoosterKillDone()
    {
        EndBoosterBatch();
        ChangeTiledState(TiledState.Normal);
        AutoManager.Instance.Tiled2Stable(this);
        OnBoosterKillDoneExtra(_boosterKillTypeId);
    }

    partial void OnBoosterKillDoneExtra(BreakableBooster booster);

    // ---- control from the board grid ----

    public void ForceStop() { EndHover(); SetStateDirect(TiledState.None); }
    public void ForcePause() { EndHover(); ChangeTiledState(TiledState.Normal); }
    public void AwakePause() { EndHover(); ChangeTiledState(TiledState.Normal); }

    // Only the bottom piece of a playable stack answers the swap ray, through its hexagon collider.
    public void InSwapMode()
    {
        if (IsValuedNotEmptyTiled) ContainsCluster.Contents[0].SetLayer(HexagonLayerType.Swap, ContainsCluster.Count);
    }

    public void LeaveSwapMode()
    {
        // Resets the whole stack, not just the bottom piece, so it does not matter whether the
        // stack changed since InSwapMode.
        foreach (var p in ContainsCluster.Contents) p.SetLayer(HexagonLayerType.Normal, 0);
    }

    public void SetPropUnlockMode()
    {
        foreach (var p in ContainsCluster.Contents) p.SceneObject.Layer = BoardLayers.PropUnlock;
    }

    public void QuitPropUnlockMode()
    {
        foreach (var p in ContainsCluster.Contents) p.SceneObject.Layer = BoardLayers.Normal;
    }

    public void Lock() { _tutorialLock = true; RefreshTiledItem(); }
    public void Unlock() { _tutorialLock = false; RefreshTiledItem(); }

    public void UntieRVLock()
    {
        if (!IsRVLock || TiledInfo == null) return;
        // The type must change before RefreshTiledItem, which would otherwise put the cell
        // straight back into Lock.
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        OnRVLockOpened();
        RefreshTiledItem();
        PlayUnlock();
        GameManager.Instance.SuccessUntieRVTiled();
        AlternateHexagonsManager.Instance.UseProp();
    }

    /// <summary>Score still to make before a score lock opens, never below 0 (shown on the lock).</summary>
    public int ScoreLockRemain { get; private set; }

    public void ScoreLockRefresh()
    {
        if (!IsScoreLock || TiledInfo == null) return;
        // With a Value of 100 and a kill count of 70 the lock shows 30. At a count of 120 the
        // difference is -20, shown as 0, and the lock opens.
        int remaining = TiledInfo.Value - GameManager.Instance.GetKillCount;
        ScoreLockRemain = Math.Max(remaining, 0);
        OnScoreLockCount(ScoreLockRemain);
        if (remaining > 0) return;
        // Once the type is Normal the guard at the top turns later calls away, so the lock opens
        // only once.
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        TiledInfo.Value = 0;
        OnScoreLockOpened();
        RefreshTiledItem();
        PlayUnlock();
    }

}

/// <summary>Drawing layers the board moves pieces between.</summary>
public static partial class BoardLayers
{
    public const int Normal = 0;
    /// <summary>
    /// Looked up by name when the class is first used, so unlike Normal these two are not constants
    /// and cannot serve as case labels or default arguments.
    /// </summary>
    public static readonly int Swap = Engine.Core.Layers.NameToLayer(GameConfig.LAYER_HEXAGON_SWAP_MODE);
    public static readonly int PropUnlock = Engine.Core.Layers.NameToLayer(GameConfig.LAYER_PROP_UNLOCK);
}
