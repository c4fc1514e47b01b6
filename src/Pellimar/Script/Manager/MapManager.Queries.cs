/*
 * Answers questions about the current board and gathers figures on how stacks could join.
 * GetMapInterfaceData is the centre: it wipes the previous results, finds the same-colour groups,
 * then makes a second pass that fills the connectivity, merge and empty-cell tables.
 * GetConnectColorMaxCountMap and IsFakeEmptyTiled read those tables, so their answers are as old
 * as the last GetMapInterfaceData run. Group lists and ConnectivityInfo objects are pooled and
 * stay in use until the next run takes them back.
 */
namespace Pellimar;

// Board queries: free cells, stability, and the connectivity statistics the stack generator steers by.
public partial class MapManager
{
    /// <summary>
    /// Holds the ConnectivityInfo objects taken out of the grid, for the next run to fill again.
    /// </summary>
    private readonly Stack<ConnectivityInfo> _connectivityPool = new();
    /// <summary>
    /// Scratch for MergeCount, which empties it after each empty neighbour.
    /// </summary>
    private readonly List<ColorCountCluster> _mergeScratch = new();

    /// <summary>Counts the free playable cells; leaves the count as it was when there is no board.</summary>
    public void GetMapStatus(ref int valueCount)
    {
        if (_tiles == null) return;
        valueCount = 0;
        foreach (var row in _tiles)
        foreach (var cell in row)
            if (cell != null && cell.IsValuedEmptyTiled) valueCount++;
    }

    /// <summary>
    /// Reports the unstable cell with the highest colour count, so unstable cells counting 2, 3 and
    /// 3 give the first of the two threes. No board counts as stable, with a null cell.
    /// </summary>
    public bool IsTilesMapStable(out HexagonMapTiledItem? firstNotStableTiled)
    {
        firstNotStableTiled = null;
        bool stable = true;
        if (_tiles == null) return true;
        foreach (var row in _tiles)
        foreach (var cell in row)
        {
            if (cell == null || !cell.IsValuedNotEmptyTiled || GameUtil.IsStable(cell)) continue;
            stable = false;
            if (firstNotStableTiled == null || GameUtil.GetColorCount(cell) > GameUtil.GetColorCount(firstNotStableTiled))
                firstNotStableTiled = cell;
        }
        return stable;
    }

    /// <summary>
    /// A position with no cell counts as stable; item is set only when the answer is false.
    /// </summary>
    public bool IsLastChangedItemStable(PosIndex pos, out HexagonMapTiledItem? item)
    {
        item = null;
        var cell = GetTiled(pos.X, pos.Y);
        if (cell == null || GameUtil.IsStable(cell)) return true;
        item = cell;
        return false;
    }

    /// <summary>
    /// Builds a new list on each read, so callers may change it but should not read it inside a
    /// loop.
    /// </summary>
    public List<HexagonMapTiledItem> ValueTiles
    {
        get
        {
            var list = new List<HexagonMapTiledItem>();
            if (_tiles == null) return list;
            foreach (var row in _tiles)
            foreach (var cell in row)
                if (cell != null && cell.IsValuedNotEmptyTiled) list.Add(cell);
            return list;
        }
    }

    private static PosIndex GridPos(HexagonMapTiledItem cell) => cell.Pos;

    /// <summary>
    /// Must run again after the board changes, before anyone reads the tables it fills. Without a
    /// board it still clears them, then returns the default value.
    /// </summary>
    public MapInterfaceSimpleData GetMapInterfaceData()
    {
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var ci = _connectivityInfosArray[r, c];
            if (ci != null)
            {
                // Members of one group share the list: hand it back once.
                if (ci.ConnectivityItems != null && ci.ConnectivityItems.Count > 0 && ReferenceEquals(ci.ConnectivityItems[0], GetTiled(r, c)))
                    BoardListPool<HexagonMapTiledItem>.Release(ci.ConnectivityItems);
                ci.Reset();
                // The object goes back only after its group list has been dealt with and Reset has
                // run, since the next group may pop it at once.
                _connectivityPool.Push(ci);
                _connectivityInfosArray[r, c] = null;
            }
            _connectCountMap[r, c] = new ColorCountCluster(0, HexagonTiledColor.NotValidColor);
        }
        GreaterOrEqualsThreeColorLst.Clear();
        GreaterOrEqualsTwoColorLst.Clear();
        GreaterOrEqualsOneColorLst.Clear();
        _tempConnectNeighborsInfo.Clear();
        _colorConnectNeighborsInfo.Clear();
        if (_tiles == null) return default;

        foreach (var row in _tiles)
        foreach (var cell in row)
        {
            if (cell == null || !cell.IsValuedNotEmptyTiled) continue;
            var p = GridPos(cell);
            // A cell already reached from an earlier member is skipped, so each group is walked
            // once.
            if (_connectivityInfosArray[p.X, p.Y] != null) continue;
            int count = 0;
            var group = FindSameColorLst(cell, ref count);
            if (group == null) continue;
            foreach (var m in group)
            {
                var mp = GridPos(m);
                var info = _connectivityPool.Count > 0 ? _connectivityPool.Pop() : new ConnectivityInfo();
                // Each member gets its own info object, but all of them hold the same list and the
                // same total count.
                info.SetData(count, group);
                _connectivityInfosArray[mp.X, mp.Y] = info;
            }
        }

        // This pass needs the finished groups: IsFakeEmptyTiled looks in the group grid, and
        // running it in the first pass would miss groups not yet found.
        int valued = 0, valuedConn = 0, operable = 0, operableConn = 0;
        foreach (var row in _tiles)
        foreach (var cell in row)
        {
            if (cell == null) continue;
            var data = GetTileConnectivityData(cell);
            if (cell.IsOperableTiled) { operable++; operableConn += data.OperableConnectivity; }
            if (IsFakeEmptyTiled(cell)) { valued++; valuedConn += data.ValuedConnectivity; }
            if (cell.IsValuedNotEmptyTiled) MergeCount(cell);
            EmptyCellRecord(cell);
        }
        // The last two values are average links per cell: four counted cells with ten links
        // between them give 2.5. The zero checks avoid dividing by zero.
        return new MapInterfaceSimpleData(valued, valuedConn, operable, operableConn,
            valued == 0 ? 0 : valuedConn / (float)valued, operable == 0 ? 0 : operableConn / (float)operable);
    }

    /// <summary>The same-top-colour group reached from the cell, or null when it stands alone.</summary>
    public List<HexagonMapTiledItem>? FindSameColorLst(HexagonMapTiledItem cell, ref int count)
    {
        // The count is added to, not set, so callers start it at 0. The list comes from the pool
        // and belongs to the caller, except that a lone cell's list is returned here; the count
        // then still includes that cell's own top run.
        var list = BoardListPool<HexagonMapTiledItem>.Get();
        count += cell.ContainsCluster.TopCount;
        list.Add(cell);
        WalkSameColor(cell, null, list, ref count);
        if (list.Count >= 2) return list;
        BoardListPool<HexagonMapTiledItem>.Release(list);
        return null;
    }

    /// <summary>
    /// Walks depth first and adds the size of each newly met top run to count. The list doubles as
    /// the visited set, which stops the walk going round in rings. Colour is compared with the cell
    /// just left, not with the starting cell.
    /// </summary>
    private static void WalkSameColor(HexagonMapTiledItem cur, HexagonMapTiledItem? from, List<HexagonMapTiledItem> list, ref int count)
    {
        foreach (var n in cur.NeighborTileds)
        {
            if (!n.IsValuedNotEmptyTiled || ReferenceEquals(n, from) || list.Contains(n)) continue;
            if (!GameUtil.IsSameColor(n.TopColor, cur.TopColor)) continue;
            count += n.ContainsCluster.TopCount;
            list.Add(n);
            WalkSameColor(n, cur, list, ref count);
        }
    }

    public TileConnectivityData GetTileConnectivityData(HexagonMapTiledItem cell)
    {
        int valued = 0, operable = 0;
        foreach (var n in cell.NeighborTileds)
        {
            if (IsFakeEmptyTiled(n)) valued++;
            if (n.IsOperableTiled) operable++;
        }
        return new TileConnectivityData(valued, operable);
    }

    /// <summary>
    /// True for a cell that is free, or that holds a single colour and is either killable or part
    /// of a group of two or more. Stacks with several colours never count.
    /// </summary>
    public bool IsFakeEmptyTiled(HexagonMapTiledItem cell)
    {
        if (!cell.IsValid) return false;
        if (cell.IsValuedEmptyTiled) return true;
        if (!cell.IsValuedNotEmptyTiled || cell.ContainsCluster.ColorClusterCount != 1) return false;
        if (cell.ContainsCluster.IsKillable) return true;
        var p = GridPos(cell);
        if (p.X < 0 || p.Y < 0) return false;
        var info = _connectivityInfosArray[p.X, p.Y];
        return info?.ConnectivityItems != null && info.ConnectivityItems.Count >= 2;
    }

    public bool IsAccessible(HexagonMapTiledItem cell)
    {
        foreach (var n in cell.NeighborTileds) if (IsFakeEmptyTiled(n)) return true;
        return false;
    }

    /// <summary>
    /// For each free cell next to s, adds up the same-coloured top runs around it, and keeps the
    /// best sum. With s showing 3 red and a free neighbour touching 2 red and 4 blue, the sum is 5.
    /// The runs seen, red 2 and blue 4, are also filed under s's colour. Without a free neighbour
    /// the stored sum is 0.
    /// </summary>
    private void MergeCount(HexagonMapTiledItem s)
    {
        int max = 0;
        var c = s.TopColor;
        _mergeScratch.Clear();
        foreach (var e in s.NeighborTileds)
        {
            if (!e.IsValuedEmptyTiled) continue;
            int sum = s.ContainsCluster.TopCount;
            foreach (var n in e.NeighborTileds)
            {
                if (ReferenceEquals(n, s) || !n.IsValuedNotEmptyTiled || n.ContainsCluster.ColorClusterCount == 0) continue;
                int top = n.ContainsCluster.TopCount;
                if (GameUtil.IsSameColor(n.TopColor, c)) sum += top;
                MergeRun(_mergeScratch, n.TopColor, top, grow: true);
            }
            max = Math.Max(max, sum);
            if (_mergeScratch.Count > 0)
            {
                if (!_colorConnectNeighborsInfo.TryGetValue(c, out var list))
                    _colorConnectNeighborsInfo[c] = list = new List<ColorCountCluster>();
                foreach (var run in _mergeScratch)
                {
                    // Across free cells and across stacks of this colour, only the largest run per
                    // colour is kept; the runs are not added together here.
                    int i = IndexOfSameColor(list, run.Color);
                    if (i < 0) list.Add(run);
                    else if (run.Count > list[i].Count) list[i] = run;
                }
                _mergeScratch.Clear();
            }
        }
        var p = GridPos(s);
        _connectCountMap[p.X, p.Y] = new ColorCountCluster(max, c);
    }

    // Plain loops instead of FindIndex with a lambda: these run per cell per drop, and a capturing
    // predicate allocates each time.
    private static int IndexOfSameColor(List<ColorCountCluster> list, HexagonTiledColor color)
    {
        for (int i = 0; i < list.Count; i++) if (GameUtil.IsSameColor(list[i].Color, color)) return i;
        return -1;
    }

    /// <summary>
    /// Compares with plain equality, while IndexOfSameColor asks GameUtil.IsSameColor; the two are
    /// not interchangeable unless that method is plain equality.
    /// </summary>
    private static int IndexOfColor(List<ColorCountCluster> list, HexagonTiledColor color)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Color == color) return i;
        return -1;
    }

    /// <summary>
    /// Adds count to the run of the same colour, or appends a new run when there is none. With grow
    /// false an existing run keeps its count.
    /// </summary>
    private static void MergeRun(List<ColorCountCluster> list, HexagonTiledColor color, int count, bool grow)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!GameUtil.IsSameColor(list[i].Color, color)) continue;
            if (grow) list[i] = new ColorCountCluster(list[i].Count + count, color);
            return;
        }
        list.Add(new ColorCountCluster(count, color));
    }

    private void EmptyCellRecord(HexagonMapTiledItem f)
    {
        if (!f.IsValuedEmptyTiled) return;
        var rec = new EmptyTileConnectionInfo { Caster = f };
        foreach (var n in f.NeighborTileds)
        {
            if (!n.IsValid || !n.IsValuedNotEmptyTiled || n.ContainsCluster.ColorClusterCount == 0) continue;
            rec.AddData(n.ContainsCluster.TopCount, n.TopColor, n);
        }
        // The three lists are nested: a record with three entries goes into all of them, one with
        // two into the last two, and one with none into no list.
        int k = rec.NeiCellMap.Count;
        if (k >= 3) GreaterOrEqualsThreeColorLst.Add(rec);
        if (k >= 2) GreaterOrEqualsTwoColorLst.Add(rec);
        if (k >= 1) GreaterOrEqualsOneColorLst.Add(rec);
    }

    /// <summary>
    /// Gives the largest merge sum for each top colour: red 5, blue 4, red 7 become blue 4, red 7,
    /// as a replaced entry moves to the end. The returned list is a shared field that the next call
    /// clears, so copy it to keep it.
    /// </summary>
    public List<ColorCountCluster> GetConnectColorMaxCountMap()
    {
        _connectColorMaxCountMap.Clear();
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var e = _connectCountMap[r, c];
            if (e.Count <= 0 || e.Color == HexagonTiledColor.NotValidColor) continue;
            int i = IndexOfColor(_connectColorMaxCountMap, e.Color);
            if (i >= 0)
            {
                if (_connectColorMaxCountMap[i].Count >= e.Count) continue;
                _connectColorMaxCountMap.RemoveAt(i);
            }
            _connectColorMaxCountMap.Add(e);
        }
        return _connectColorMaxCountMap;
    }

    /// <summary>
    /// Maps each free cell beside t to the other-coloured stacks around it. It adds to the shared
    /// dictionary and returns that same object, so entries from earlier calls are included until
    /// GetMapInterfaceData clears it.
    /// </summary>
    public Dictionary<HexagonMapTiledItem, List<ColorCountCluster>> GetTarConnectNeighborsInfo(HexagonMapTiledItem t)
    {
        if (!t.IsValuedNotEmptyTiled || t.ContainsCluster.ColorClusterCount == 0) return _tempConnectNeighborsInfo;
        foreach (var e in t.NeighborTileds)
        {
            if (!e.IsValuedEmptyTiled) continue;
            foreach (var n in e.NeighborTileds)
            {
                if (ReferenceEquals(n, t) || !n.IsValuedNotEmptyTiled || n.ContainsCluster.ColorClusterCount == 0) continue;
                if (GameUtil.IsSameColor(n.TopColor, t.TopColor)) continue;
                if (!_tempConnectNeighborsInfo.TryGetValue(e, out var list))
                    _tempConnectNeighborsInfo[e] = list = new List<ColorCountCluster>();
                MergeRun(list, n.TopColor, n.ContainsCluster.ColorClusterCount, grow: true);
            }
        }
        return _tempConnectNeighborsInfo;
    }
}
