namespace Pellimar;

/// <summary>
/// The merge planner: after a stack lands it decides where the same-colour top runs gather and
/// turns that into a queue of single moves, planned on a colour-only copy of the live board.
/// </summary>
public partial class HexagonCoreMergeManager : QuonSingleton<HexagonCoreMergeManager>
{
    // A plan never holds more cells, moves or landing entries than the board has cells: the lists
    // get that room once, so no plan in play regrows them.
    private const int BoardCells = GameConfig.MAP_MAX_ROW * GameConfig.MAP_MAX_COL;

    public List<HexagonOperation> OperationsQueue = new(BoardCells);
    private readonly List<HexagonOperation> _tempOperations = new(BoardCells);
    public HexagonOperation CurrentOperation;
    internal List<List<SimpleHexagonTiled>>? _simulateMap;
    private readonly List<SimpleHexagonTiled> _checkBox = new(BoardCells);
    private readonly List<SimpleHexagonTiled> _findSameTempLst = new(BoardCells);
    private readonly List<HexagonOperation> _collectTempOperations = new(BoardCells);
    private readonly List<SimpleHexagonTiled> tempFindAccessTiledsBox = new();
    private readonly List<SpecialCore> _specialCoreWayCoreLst = new();
    private readonly List<CalculateTiledInfo> _specialCoreWayTempLst = new();
    private readonly List<CalculateTiledInfo> _pureScratch = new(BoardCells);

    /// <summary>Plans computed since the board started (diagnostics and the benchmark).</summary>
    public int PlanCount { get; private set; }

    public void Init()
    {
        OperationsQueue.Clear();
        CurrentOperation = default;
    }

    public void ForceStop()
    {
        OperationsQueue.Clear();
        CurrentOperation.IsValid = false;
    }

    public bool MergeQueueStable() => OperationsQueue.Count == 0 && !CurrentOperation.IsValid;

    public bool ContainsInQueue(int row, int col)
    {
        var p = new PosIndex(row, col);
        if (CurrentOperation.IsValid && (CurrentOperation.From == p || CurrentOperation.To == p)) return true;
        foreach (var op in OperationsQueue) if (op.From == p || op.To == p) return true;
        return false;
    }

    // ---- entry points ----

    /// <summary>Raised after a landing has been planned (tests and tools read the queue here).</summary>
    public event Action<HexagonMapTiledItem>? Planned;

    public void OnAlternatePullDown(HexagonMapTiledItem item)
    {
        CalculateOperationQueue(item, false);
        Planned?.Invoke(item);
        if (!MergeQueueStable()) return;
        // A stack that is already full (a caged preset whose cage just broke) has nothing to move,
        // so no settling would reach the removal scan: ask for one.
        if (GameUtil.IsScoringItem(item)) AutoManager.Instance.RequestScoreScan();
        AutoManager.Instance.OnHandyCheckGameState();
    }

    public void CalculateOperationQueue(HexagonMapTiledItem item, bool isTraversal)
    {
        _tempOperations.Clear();
        _tempOperations.AddRange(OperationsQueue);
        int n = _tempOperations.Count;
        var anchor = n > 0 ? _tempOperations[0].From : item.Pos;
        int remain = GameManager.Instance.CurLevelRemainValueTiled;
        _tempOperations.Clear();
        CalculateOperation(anchor, _tempOperations, remain, n == 0, isTraversal);
        OperationsQueue.Clear();
        OperationsQueue.AddRange(_tempOperations);
    }

    /// <summary>True when the last move's source and the whole board are stable; otherwise re-plans and answers false.</summary>
    /// <remarks>
    /// The stability test also sees stacks the planner may not move (a tutorial-locked cell, a caged
    /// stack under a stale move source). A re-plan from such a cell queues nothing, so the check
    /// moves on to the next unstable cell the planner can work from; when there is none it answers
    /// false with an empty queue and the settle machine's bound ends the settling.
    /// </remarks>
    public bool FinalStableCheck()
    {
        var map = MapManager.Instance;
        if (!map.IsLastChangedItemStable(CurrentOperation.From, out var item) && item != null && item.IsOperableTiled)
        {
            CalculateOperationQueue(item, true);
            if (OperationsQueue.Count > 0) return false;
        }
        if (map.IsTilesMapStable(out var first)) return true;
        if (first != null && first.IsOperableTiled)
        {
            CalculateOperationQueue(first, true);
            if (OperationsQueue.Count > 0) return false;
        }
        var tiles = map.Map;
        if (tiles == null) return false;
        foreach (var row in tiles)
        foreach (var cell in row)
        {
            if (ReferenceEquals(cell, first) || !cell.IsOperableTiled || !cell.IsValuedNotEmptyTiled || GameUtil.IsStable(cell)) continue;
            CalculateOperationQueue(cell, true);
            if (OperationsQueue.Count > 0) return false;
        }
        return false;
    }

    // ---- simulation board ----

    private void GetOriginMap()
    {
        var map = MapManager.Instance.Map;
        if (map == null || _simulateMap == null) return;
        for (int r = 0; r < map.Count && r < _simulateMap.Count; r++)
        for (int c = 0; c < map[r].Count && c < _simulateMap[r].Count; c++)
            _simulateMap[r][c].Init(map[r][c]);
    }

    public void GetSimulateMap(List<HexagonOperation>? operations)
    {
        GetOriginMap();
        if (operations == null || _simulateMap == null) return;
        foreach (var op in operations) DoSimulate(op);
    }

    private void DoSimulate(HexagonOperation op)
    {
        var from = SimCell(op.From);
        var to = SimCell(op.To);
        if (from == null || to == null) return;
        from.ContainsCluster.MoveTopTo(to.ContainsCluster);
    }

    private SimpleHexagonTiled? SimCell(PosIndex p)
    {
        if (_simulateMap == null || p.X < 0 || p.X >= _simulateMap.Count) return null;
        var row = _simulateMap[p.X];
        return p.Y < 0 || p.Y >= row.Count ? null : row[p.Y];
    }

    // ---- the landing choice ----

    public List<SimpleHexagonTiled> FindSameColor(PosIndex pos, ref int sameColorCount)
    {
        _findSameTempLst.Clear();
        var anchor = SimCell(pos);
        if (anchor == null) return _findSameTempLst;
        _findSameTempLst.Add(anchor);
        if (anchor.ContainsCluster.ColorClusterCount > 0) sameColorCount += anchor.ContainsCluster.TopCount;
        FindWayFindSameColor(anchor, null, _findSameTempLst, ref sameColorCount);
        return _findSameTempLst;
    }

    private static void FindWayFindSameColor(SimpleHexagonTiled cur, SimpleHexagonTiled? recursiveFather, List<SimpleHexagonTiled> g, ref int total)
    {
        foreach (var n in cur.Neighbors)
        {
            if (ReferenceEquals(n, recursiveFather) || g.Contains(n) || !n.IsUseful) continue;
            if (!GameUtil.IsSameColor(n.TopColor, cur.TopColor)) continue;
            total += n.ContainsCluster.TopCount;
            g.Add(n);
            FindWayFindSameColor(n, cur, g, ref total);
        }
    }

    public void CalculateOperation(PosIndex pos, List<HexagonOperation> operations, int remainValidTiled, bool self, bool isTraversal)
    {
        PlanCount++;
        GetSimulateMap(null);
        int totalCount = 0;
        var g = FindSameColor(pos, ref totalCount);
        if (g.Count < 2) return;
        // A caged or locked anchor cannot give or take: planning from it would queue moves that never play.
        if (!g[0].IsUseful) return;

        _specialCoreWayCoreLst.Clear();
        PrioritySpecialCoreCheck(totalCount, g, _specialCoreWayCoreLst);
        if (_specialCoreWayCoreLst.Count > 0)
        {
            _specialCoreWayTempLst.Clear();
            int idx = 0;
            bool decided = false;
            foreach (var core in _specialCoreWayCoreLst)
            {
                if (core.GetBetter(g, _specialCoreWayTempLst, out idx)) { decided = true; break; }
            }
            if (!decided) _specialCoreWayCoreLst[^1].CloseRearFunc(g, out idx);
            operations.AddRange(CollectSameColor(g[idx], g));
            _specialCoreWayCoreLst.Clear();
            return;
        }

        var a = g[0];
        int t = totalCount;
        SimpleHexagonTiled landing;
        if (remainValidTiled > 3)
        {
            if (self && a.ContainsCluster.ColorClusterCount == 1 && !isTraversal) landing = a;
            else landing = BestPureElseMixed(g);
        }
        else if (a.ContainsCluster.ColorClusterCount >= 2)
        {
            if (g.Count >= 3) landing = BestPureElseMixed(g);
            else
            {
                var o = g[1];
                if (o.ContainsCluster.ColorClusterCount >= 2) landing = g[GetBetterMotleyLandingIdx(g, -1)];
                else if (t > 9) landing = o;
                else
                {
                    var runs = a.ContainsCluster.Cluster;
                    var c = runs[^2].Color;
                    bool uncovers = false;
                    foreach (var n in a.Neighbors)
                        if (n.IsUseful && GameUtil.IsSameColor(n.TopColor, c)) { uncovers = true; break; }
                    landing = uncovers ? o : a;
                }
            }
        }
        else
        {
            if (g.Count == 2)
            {
                var o = g[1];
                if (o.ContainsCluster.ColorClusterCount <= 1) landing = a;
                else landing = PureAnchorAgainstMixed(a, o);
            }
            else
            {
                FillPureList(g, _pureScratch, skipAnchor: true);
                if (_pureScratch.Count > 0) landing = g[GetBetterPureLandingIdx(g, _pureScratch, -1)];
                else if (t > 9) landing = a;
                else landing = g[GetBetterMotleyLandingIdx(g, 0)];
            }
        }
        operations.AddRange(CollectSameColor(landing, g));
    }

    private SimpleHexagonTiled BestPureElseMixed(List<SimpleHexagonTiled> g)
    {
        FillPureList(g, _pureScratch, skipAnchor: false);
        if (_pureScratch.Count > 0) return g[GetBetterPureLandingIdx(g, _pureScratch, -1)];
        return g[GetBetterMotleyLandingIdx(g, -1)];
    }

    // The entries live only through one landing choice, so the same ones serve every plan.
    private readonly List<CalculateTiledInfo> _pureInfos = NewPureInfos();

    private static List<CalculateTiledInfo> NewPureInfos()
    {
        var infos = new List<CalculateTiledInfo>(BoardCells);
        for (int i = 0; i < BoardCells; i++) infos.Add(new CalculateTiledInfo(0, 0, 0));
        return infos;
    }

    private void FillPureList(List<SimpleHexagonTiled> g, List<CalculateTiledInfo> into, bool skipAnchor)
    {
        into.Clear();
        int used = 0;
        for (int i = skipAnchor ? 1 : 0; i < g.Count; i++)
        {
            if (g[i].ContainsCluster.ColorClusterCount > 1) continue;
            CalculateTiledInfo e;
            if (used < _pureInfos.Count)
            {
                e = _pureInfos[used];
                e.Idx = i;
                e.SetCount(0, 0);
            }
            else
            {
                e = new CalculateTiledInfo(i, 0, 0);
                _pureInfos.Add(e);
            }
            used++;
            into.Add(e);
        }
    }

    /// <summary>
    /// A pure anchor against a mixed other stack O on a crowded board: O moves to the anchor when
    /// every run under O's top has a matching neighbour to go to; otherwise it depends on whether a
    /// pure neighbour was found for the runs above the stuck one.
    /// </summary>
    private static SimpleHexagonTiled PureAnchorAgainstMixed(SimpleHexagonTiled a, SimpleHexagonTiled o)
    {
        var runs = o.ContainsCluster.Cluster;
        bool anyPure = false;
        for (int i = runs.Count - 2; i >= 0; i--)
        {
            var c = runs[i].Color;
            SimpleHexagonTiled? found = null;
            foreach (var n in o.Neighbors)
            {
                if (ReferenceEquals(n, a) || !n.IsUseful || !GameUtil.IsSameColor(n.TopColor, c)) continue;
                found = n;
                break;
            }
            if (found == null) return anyPure ? a : o;
            if (found.ContainsCluster.ColorClusterCount <= 1) anyPure = true;
        }
        return a;
    }
}
