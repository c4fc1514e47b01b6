using System.Text;

namespace Pellimar;

/// <summary>The cells still busy (moving, reacting) or still waiting for flights.</summary>
public partial class NotStableTilesGatherer
{
    private readonly HashSet<HexagonMapTiledItem> _checkTiles = new(ReferenceEqualityComparer.Instance);
    private Action? _on2Empty;
    private Action? _on2NotEmpty;
    private Action? _on2EmptyOnce;
    private static readonly StringBuilder _sb = new(256);

    public int Count => _checkTiles.Count;

    public void Init(Action? onEmpty, Action? onNotEmpty) { _on2Empty = onEmpty; _on2NotEmpty = onNotEmpty; }

    public void PullIn(HexagonMapTiledItem cell)
    {
        _on2EmptyOnce = null;
        bool wasEmpty = _checkTiles.Count == 0;
        _checkTiles.Add(cell);
        if (wasEmpty) _on2NotEmpty?.Invoke();
    }

    public void PullOut(HexagonMapTiledItem cell)
    {
        _checkTiles.Remove(cell);
        if (_checkTiles.Count != 0) return;
        _on2Empty?.Invoke();
        var once = _on2EmptyOnce;
        _on2EmptyOnce = null;
        once?.Invoke();
    }

    public bool IsStable => _checkTiles.Count == 0;
    public bool Contains(HexagonMapTiledItem cell) => _checkTiles.Contains(cell);

    public NotStableTilesGatherer Reset() { _checkTiles.Clear(); _on2Empty = null; _on2NotEmpty = null; _on2EmptyOnce = null; return this; }
    public NotStableTilesGatherer ClearBox() { _checkTiles.Clear(); _on2EmptyOnce = null; return this; }
    public void Register2EmptyOnce(Action? action) => _on2EmptyOnce = action;

    public static string DebugItem(HexagonMapTiledItem? cell)
    {
        if (cell == null) return "<null>";
        var p = cell.Pos;
        return string.Format("({0})[{1},{2}]", cell.TiledType, p.X, p.Y);
    }

    public string DebugDumpRemain(string prefix)
    {
        _sb.Clear();
        _sb.Append(prefix).Append("RemainCount=").Append(_checkTiles.Count).Append(" => ");
        if (_checkTiles.Count == 0) _sb.Append("<empty>");
        else
        {
            bool first = true;
            foreach (var c in _checkTiles)
            {
                if (!first) _sb.Append(" | ");
                first = false;
                _sb.Append(DebugItem(c));
            }
        }
        return _sb.ToString();
    }

    // Logging hooks: silent in the shipped game.
    public static void DebugLogRemain(string owner, string stage, NotStableTilesGatherer g) { }
    public static void DebugLogPullIn(string owner, string stage, HexagonMapTiledItem? cell) { }
    public static void DebugLogPullOut(string owner, string stage, HexagonMapTiledItem? cell) { }
    public static void DebugLogPullOutMiss(string owner, string stage, HexagonMapTiledItem? cell) { }
}

/// <summary>
/// The settle machine: plays the planned moves one at a time through the live cells, removes full
/// top runs once the board is still, decides when the board is stable and asks for the game check.
/// Stepped by the board root at each fixed step while the root is not locked.
/// </summary>
public partial class AutoManager : QuonSingleton<AutoManager>
{
    public const string LogOwner = "AutoManager";

    /// <summary>
    /// Re-plans one step may make while the queue stays empty and the board reports unstable cells.
    /// The stability test counts stacks the planner may not move (tutorial-locked cells, a caged
    /// stack under a stale move), so without a bound the loop could spin inside one fixed step.
    /// </summary>
    public const int MaxReplansPerStep = 4;

    private List<List<HexagonMapTiledItem>>? _tiles;
    private readonly List<HexagonMapTiledItem> _scoringItems = new();
    private float _killTime;
    private int _killCounter;
    private TilesMapState _mapState = TilesMapState.NotInit;
    private AutoState _autoState = AutoState.Lock;
    private float _autoStateTimer;
    private NotStableTilesGatherer? _notStableTilesGatherer;
    private NotStableTilesGatherer? _notArriveTargetGatherer;
    private bool _shouldCheckGameState;
    // A removal scan asked for outside a settling; taken up at the next step in Running.
    private bool _scoreScanRequested;

    public int KillCounter => _killCounter;
    public List<HexagonOperation> Queue => HexagonCoreMergeManager.Instance.OperationsQueue;
    public bool IsState(AutoState s) => _autoState == s;
    public bool IsMapState(TilesMapState s) => _mapState == s;
    public AutoState State => _autoState;
    public TilesMapState MapState => _mapState;
    public float KillTime => _killTime;
    public bool ShouldCheckGameState { get => _shouldCheckGameState; set => _shouldCheckGameState = value; }
    public bool StableBoxIsStable => _notStableTilesGatherer?.IsStable ?? true;
    public bool TargetBoxIsEmpty => _notArriveTargetGatherer?.IsStable ?? true;
    public IReadOnlyList<HexagonMapTiledItem> ScoringItems => _scoringItems;

    /// <summary>Moves started and removal steps run since the board started (diagnostics and the benchmark).</summary>
    public int MovesPlayed { get; private set; }
    public int RemovalSteps { get; private set; }

    public void RegisterStableBoxOnce(Action action) => _notStableTilesGatherer?.Register2EmptyOnce(action);
    public void RegisterArriveBoxOnce(Action action) => _notArriveTargetGatherer?.Register2EmptyOnce(action);

    // ---- life cycle ----

    public void OnServerInitialized(List<List<HexagonMapTiledItem>> board)
    {
        _tiles = board;
        _killCounter = 0;
        _scoreScanRequested = false;
        MovesPlayed = 0;
        RemovalSteps = 0;
        _scoringItems.Clear();
        _notStableTilesGatherer ??= new NotStableTilesGatherer();
        _notStableTilesGatherer.Reset().Init(Change2Stable, Change2NotStable);
        _notArriveTargetGatherer ??= new NotStableTilesGatherer();
        _notArriveTargetGatherer.Reset().Init(Target2Empty, Target2NotEmpty);
        ChangeTilesMapState(TilesMapState.Stable);
        ChangeAutoState(AutoState.Running);
    }

    public void StopServer()
    {
        ChangeAutoState(AutoState.Lock);
        _tiles = null;
        _mapState = TilesMapState.NotInit;
        _scoringItems.Clear();
        _shouldCheckGameState = false;
        _scoreScanRequested = false;
        _notStableTilesGatherer?.Reset();
        _notArriveTargetGatherer?.Reset();
    }

    public void PauseServer() => ChangeAutoState(AutoState.Lock);

    public void AwakeServer()
    {
        _shouldCheckGameState = false;
        // A removal step cut by the pause still owes its blockers their reaction: wait it out again
        // (the pieces were taken off when it began, so nothing is removed twice).
        if (_scoringItems.Count > 0 && _mapState != TilesMapState.NotInit)
        {
            _autoState = AutoState.Killing;
            _autoStateTimer = 0;
            return;
        }
        ChangeAutoState(AutoState.Running);
        EndInterruptedMove();
    }

    /// <summary>
    /// A move whose end was not heard (the pause cut the pull-in short, or its end came while the
    /// machine was locked) would keep its target busy for the rest of the level and hold back every
    /// game check: end it now unless its pieces are still on their way.
    /// </summary>
    private void EndInterruptedMove()
    {
        var planner = HexagonCoreMergeManager.Instance;
        var op = planner.CurrentOperation;
        if (!op.IsValid || _mapState == TilesMapState.NotInit) return;
        var target = GetCell(op.To);
        if (target != null && target.IsTiledState(HexagonMapTiledItem.TiledState.PullIn)) return;
        if (target != null) Tiled2Stable(target);
        planner.CurrentOperation = new HexagonOperation(false, op);
        ChangeAutoState(AutoState.QueueChecking);
    }

    public void OnMapDestroy() => _mapState = TilesMapState.NotInit;

    public void TryHandySaveGame()
    {
        if (_mapState == TilesMapState.Stable) LevelManager.Instance.SaveGame(0);
    }

    /// <summary>Has the machine scan for full stacks before its next game check, though no move is queued.</summary>
    public void RequestScoreScan() => _scoreScanRequested = true;

    public void OnHandyCheckGameState()
    {
        _mapState = TilesMapState.NotStable;
        _shouldCheckGameState = true;
    }

    // ---- busy sets ----

    private void Change2Stable()
    {
        _shouldCheckGameState = true;
        GameManager.Instance.RefreshValueTiledCount();
    }

    private void Change2NotStable() { }
    private void Target2Empty() => _shouldCheckGameState = true;
    private void Target2NotEmpty() { }

    public void Tiled2NotStable(HexagonMapTiledItem cell) => _notStableTilesGatherer?.PullIn(cell);
    public void Tiled2Stable(HexagonMapTiledItem cell) => _notStableTilesGatherer?.PullOut(cell);
    public void Target2NotArrive(HexagonMapTiledItem cell) => _notArriveTargetGatherer?.PullIn(cell);
    public void Target2Arrive(HexagonMapTiledItem cell) => _notArriveTargetGatherer?.PullOut(cell);

    // ---- states ----

    public void ChangeTilesMapState(TilesMapState state)
    {
        if (_mapState == state) return;
        if (state == TilesMapState.Stable) LevelManager.Instance.SaveGame(0);
        _mapState = state;
    }

    private void ChangeAutoState(AutoState state)
    {
        if (state == AutoState.Killing)
        {
            _killTime = 0;
            RemovalSteps++;
            foreach (var cell in _scoringItems) cell.TryKill(ref _killTime, ref _killCounter);
        }
        _autoState = state;
        _autoStateTimer = 0;
    }

    public bool IsNext(int row, int col)
    {
        var q = Queue;
        if (q.Count == 0) return false;
        var head = q[0];
        var p = new PosIndex(row, col);
        return head.From == p || head.To == p;
    }

    public void OnMoveEnd()
    {
        if (_autoState == AutoState.Lock || _autoState == AutoState.End || _mapState == TilesMapState.NotInit) return;
        var planner = HexagonCoreMergeManager.Instance;
        var target = GetCell(planner.CurrentOperation.To);
        if (target != null) Tiled2Stable(target);
        planner.CurrentOperation = new HexagonOperation(false, planner.CurrentOperation);
        ChangeAutoState(AutoState.QueueChecking);
    }

    /// <summary>One step of the machine.</summary>
    public void AutoStateUpdate()
    {
        if (_autoState == AutoState.Lock || _mapState == TilesMapState.NotInit) return;
        float dt = Engine.Core.World.Current.Time.FixedDeltaTime;
        switch (_autoState)
        {
            case AutoState.Killing:
                if (_autoStateTimer < _killTime) { _autoStateTimer += dt; return; }
                foreach (var cell in _scoringItems) cell.OnKillDone();
                _scoringItems.Clear();
                if (FinalStableCheckBounded())
                {
                    TryCallMapStable();
                    ChangeAutoState(AutoState.Running);
                }
                else ChangeAutoState(AutoState.QueueChecking);
                return;
            case AutoState.QueueChecking:
                _mapState = TilesMapState.NotStable;
                CheckNextStep();
                return;
            case AutoState.Moving:
            case AutoState.End:
                _autoStateTimer += dt;
                return;
            case AutoState.Running:
                RunningStep(dt);
                return;
        }
    }

    private void RunningStep(float dt)
    {
        if (Queue.Count > 0 || _scoreScanRequested) { ChangeAutoState(AutoState.QueueChecking); return; }
        if (!_shouldCheckGameState) { _autoStateTimer += dt; return; }
        _shouldCheckGameState = false;
        if (StableBoxIsStable && TargetBoxIsEmpty)
        {
            var gm = GameManager.Instance;
            // Success is asked first; failure only when the level is not complete.
            bool ended = gm.CheckGameComplete() || gm.CheckGameFail();
            if (ended) { ChangeAutoState(AutoState.End); return; }
            ChangeTilesMapState(TilesMapState.Stable);
            ChangeAutoState(AutoState.Running);
            return;
        }
        _mapState = TilesMapState.NotStable;
    }

    /// <summary>The planner's stability check, bounded: a re-plan that queues nothing counts as settled.</summary>
    private bool FinalStableCheckBounded()
    {
        var planner = HexagonCoreMergeManager.Instance;
        for (int i = 0; i < MaxReplansPerStep; i++)
        {
            if (planner.FinalStableCheck()) return true;
            if (Queue.Count > 0) return false;
        }
        return true;
    }

    private void CheckNextStep()
    {
        var q = Queue;
        int replans = 0;
        while (true)
        {
            while (q.Count == 0)
            {
                if (replans >= MaxReplansPerStep || HexagonCoreMergeManager.Instance.FinalStableCheck())
                {
                    CheckScoreQueue();
                    return;
                }
                replans++;
            }
            var head = q[0];
            var from = GetCell(head.From);
            var to = GetCell(head.To);
            if (from != null && to != null && from.CouldPullOut(to))
            {
                HexagonCoreMergeManager.Instance.CurrentOperation = head;
                q.RemoveAt(0);
                from.PullOut(to);
                Tiled2NotStable(to);
                MovesPlayed++;
                ChangeAutoState(AutoState.Moving);
                return;
            }
            q.RemoveAt(0);
        }
    }

    private HexagonMapTiledItem? GetCell(PosIndex p)
    {
        if (_tiles == null || p.X < 0 || p.Y < 0 || p.X >= _tiles.Count) return null;
        var row = _tiles[p.X];
        return p.Y >= row.Count ? null : row[p.Y];
    }

    private void CheckScoreQueue()
    {
        _scoreScanRequested = false;
        _scoringItems.Clear();
        if (_tiles != null)
            foreach (var row in _tiles)
            foreach (var cell in row)
                if (cell != null && IsRemovable(cell)) _scoringItems.Add(cell);
        if (_scoringItems.Count > 0) { ChangeAutoState(AutoState.Killing); return; }
        TryCallMapStable();
        ChangeAutoState(AutoState.Running);
    }

    /// <summary>
    /// A full top run is removed wherever it stands, except inside a cage: a caged stack is held
    /// until its cage breaks (the cell then turns Normal and reports itself to the planner), so a
    /// preset that already holds 10 is cleared only once it is freed.
    /// </summary>
    private static bool IsRemovable(HexagonMapTiledItem cell) =>
        GameUtil.IsScoringItem(cell) && !cell.IsCageTiled;

    private void TryCallMapStable()
    {
        if (_shouldCheckGameState) return;
        ChangeTilesMapState(TilesMapState.Stable);
    }
}
