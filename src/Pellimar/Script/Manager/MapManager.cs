/*
 * Builds a level's board, links its cells, and takes it down again. RefreshMap is the way in: it
 * checks the level, makes the grids through InitMap if there are none, fills them in SetMap, links
 * neighbours and works out camera sizes, in that order. A null _tiles means there is no board, and
 * the methods that walk it check for that. A refresh reuses the same cells, while ClearMap returns
 * them to their pools so that the next InitMap takes new ones. Highlighting, rotation and
 * measuring work on the cells in place.
 */
using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// The board of the running level: the 8x7 grid of live cells, beside it the planner's grid of
/// simulation cells, their positions and neighbour links, and the engine's start and teardown.
/// </summary>
public partial class MapManager : QuonSingleton<MapManager>
{
    /// <summary>
    /// Indexed [row, column]. A null entry means the cell belonged to no same-colour group at the
    /// last GetMapInterfaceData run.
    /// </summary>
    private readonly ConnectivityInfo?[,] _connectivityInfosArray = new ConnectivityInfo?[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL];
    /// <summary>
    /// For each stack, its top colour and the best run it could form through one free neighbour; a
    /// count of 0 means no such neighbour.
    /// </summary>
    private readonly ColorCountCluster[,] _connectCountMap = new ColorCountCluster[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL];
    private readonly List<ColorCountCluster> _connectColorMaxCountMap = new();
    public List<EmptyTileConnectionInfo> GreaterOrEqualsOneColorLst = new();
    public List<EmptyTileConnectionInfo> GreaterOrEqualsTwoColorLst = new();
    public List<EmptyTileConnectionInfo> GreaterOrEqualsThreeColorLst = new();
    /// <summary>
    /// Keyed by the free cell between the stacks, whereas _colorConnectNeighborsInfo is keyed by a
    /// stack's top colour.
    /// </summary>
    private readonly Dictionary<HexagonMapTiledItem, List<ColorCountCluster>> _tempConnectNeighborsInfo = new();
    private readonly Dictionary<HexagonTiledColor, List<ColorCountCluster>> _colorConnectNeighborsInfo = new();
    private TiledMapRoot? _tiledMapMono;
    private float _mapFitSizeFactor = 1f;
    private List<List<HexagonMapTiledItem>>? _tiles;
    private readonly List<EnSpecialCore> _specialCoreList = new();
    private readonly List<IRotateble> _rotateCells = new();
    /// <summary>
    /// The cells now in unlock mode, in the list the caller supplied; null outside that mode.
    /// </summary>
    private List<PosIndex>? _propModeMaskLst;
    public Dictionary<HexagonRadiusDirection, HexagonDirInfo> DirMaxRow = new();
    private HexagonMapTiledItem? _lastHitItem;
    /// <summary>
    /// Scratch for FindNValuedTiled, with _tempSelectBox holding the indexes already drawn. The two
    /// lists below serve FindNValuedTiledOfAlternates, which may call FindNValuedTiled midway, so
    /// the pairs must stay separate.
    /// </summary>
    private readonly List<HexagonMapTiledItem> _tempTiledLst = new();
    private readonly List<int> _tempSelectBox = new();
    private readonly List<HexagonTiledColor> _tempColorBoxes = new();
    private readonly List<HexagonMapTiledItem> _tempAlternateTiledLst = new();
    private RewardedVideoType _videoType = RewardedVideoType.RVLock;
    /// <summary>
    /// Callback of the latest rewarded video request; null once that request has ended.
    /// </summary>
    private Action<bool>? _videoCallBack;

    public MapManager()
    {
        // Seeds all six directions with zero sizes, so lookups succeed before the first level is
        // loaded.
        for (int d = 0; d < 6; d++) DirMaxRow[(HexagonRadiusDirection)d] = new HexagonDirInfo(0, 0);
        EventBus.Register<GEvent_Ad_Rewarded_Video_Loaded>(OnRewardedVideoLoaded);
        EventBus.Register<GEvent_Init_Map_Tiled>(InitMapMono);
    }

    private void OnRewardedVideoLoaded(GEvent_Ad_Rewarded_Video_Loaded _) { }

    // ---- properties ----

    public List<List<HexagonMapTiledItem>>? Map => _tiles;
    public List<List<HexagonMapTiledItem>>? tiles => _tiles;

    /// <summary>
    /// The planner's grid is stored in HexagonCoreMergeManager, so setting it here changes what
    /// that manager sees.
    /// </summary>
    public List<List<SimpleHexagonTiled>>? SimulateMap
    {
        get => HexagonCoreMergeManager.Instance._simulateMap;
        set => HexagonCoreMergeManager.Instance._simulateMap = value;
    }

    public List<EnSpecialCore> CurMapCoreLst => _specialCoreList;
    public List<EnSpecialCore> specialCoreList => _specialCoreList;

    public bool MapValid => _tiles != null && _tiles.Count > 0;

    /// <summary>Pieces on the board: presets, plus landings, minus ordinary and dice removals.</summary>
    public int HexagonsCount { get; set; }

    public float MapFitSizeFactor { get => _mapFitSizeFactor; set => _mapFitSizeFactor = value; }

    /// <summary>The start-up's short-screen flag (height / width &lt;= 1.7777778): one flag, kept by the screen manager.</summary>
    public static bool IsShortScreen
    {
        get => AdaptiveScreenManager.Instance.IsShortScreen;
        set => AdaptiveScreenManager.Instance.IsShortScreen = value;
    }

    public TiledMapRoot? TiledMapMono
    {
        get
        {
            // Searches again when the cached root is gone, for instance after a scene change. The
            // result can still be null, which is why callers test it, and until a root exists each
            // read repeats the search.
            if (_tiledMapMono == null || _tiledMapMono.IsDestroyed)
                _tiledMapMono = World.Current.Find("Root3D")?.GetComponent<TiledMapRoot>();
            return _tiledMapMono;
        }
    }

    public Dictionary<HexagonTiledColor, List<ColorCountCluster>> ColorConnectNeighborsInfo => _colorConnectNeighborsInfo;

    /// <summary>
    /// Returns null for no board or an index outside it, so callers may probe past the edge: a
    /// neighbour at row -1 simply comes back as null.
    /// </summary>
    public HexagonMapTiledItem? GetTiled(int row, int col)
    {
        if (_tiles == null || row < 0 || row >= _tiles.Count) return null;
        var r = _tiles[row];
        if (col < 0 || col >= r.Count) return null;
        return r[col];
    }

    public HexagonMapTiledItem? GetTiled(PosIndex p) => GetTiled(p.X, p.Y);

    // ---- engine start ----

    public void InitMapMono(GEvent_Init_Map_Tiled _)
    {
        HexagonCoreMergeManager.Instance.Init();
        // The grid is handed on only if a board was built before this event arrived.
        if (_tiles != null) AutoManager.Instance.OnServerInitialized(_tiles);
        TiledMapMono?.Init();
    }

    // ---- building ----

    /// <summary>Builds the board for a level. A malformed layout is refused with a log line and builds nothing.</summary>
    public bool RefreshMap(LevelData? data)
    {
        // Checked before anything is touched, so a refused level leaves the current board as it
        // was.
        if (!LevelValidator.IsValidLevel(data, out var why))
        {
            Log.Error("[MapManager] RefreshMap refused the level: " + why);
            return false;
        }
        TiledMapMono?.ResetMap();
        InitMap();
        SetMap(data!);
        var root = TiledMapMono;
        if (root != null)
        {
            // Clears any turn, shift or scale on the root, so cell positions mean the same in each
            // level.
            root.MapRoot.LocalRotation = Quaternion.Identity;
            root.MapRoot.LocalPosition = Vector3.Zero;
            root.MapRoot.LocalScale = Vector3.One;
        }
        // Has to follow SetMap, because links are made only between cells that are valid for this
        // level.
        CalculateMapConnection();
        GetCameraSizeMap(data!);
        return true;
    }

    partial void OnCancelFly();

    public void InitMap()
    {
        // Runs before the early return, so flights are also cancelled when the existing grid is
        // reused.
        OnCancelFly();
        if (_tiles != null) return;
        _tiles = new List<List<HexagonMapTiledItem>>(GameConfig.MAP_MAX_ROW);
        var sim = new List<List<SimpleHexagonTiled>>(GameConfig.MAP_MAX_ROW);
        var pools = BoardObjectPools.Current;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        {
            var row = new List<HexagonMapTiledItem>(GameConfig.MAP_MAX_COL);
            var simRow = new List<SimpleHexagonTiled>(GameConfig.MAP_MAX_COL);
            for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
            {
                var cell = pools.GetCell();
                cell.SceneObject.SetActive(true);
                row.Add(cell);
                // One simulation cell for each live cell at the same [row, column]; other methods
                // index both grids with the same numbers.
                simRow.Add(SimulateMapPool.Pop());
            }
            _tiles.Add(row);
            sim.Add(simRow);
        }
        SimulateMap = sim;
    }

    /// <summary>Centre offset of the board for its one, two or three centre cells.</summary>
    public static Vector2 CenterOffset(List<PosIndex> centers)
    {
        // Needs at least one centre, and SetMap checks for that. The offset is relative to the
        // first centre, so the order of the list matters.
        var c0 = centers[0];
        if (centers.Count == 2)
        {
            var c1 = centers[1];
            int dx = Math.Abs(c0.X - c1.X), dy = Math.Abs(c0.Y - c1.Y);
            // Half of the 1.745 row step. Centres [4,3] and [3,3] give +0.8725 in Y; swapped, they
            // give -0.8725.
            if (dx == 1 && c0.Y == c1.Y) return new Vector2(0, c0.X > c1.X ? 0.8725f : -0.8725f);
            if (c0.X == c1.X && dy == 1) return c0.Y > c1.Y ? new Vector2(0.75f, -0.4330127f) : new Vector2(-0.75f, 0.4330127f);
            if (dx == 1 && dy == 1 && c0.X > c1.X && c0.Y < c1.Y) return new Vector2(-0.75f, 0.4330127f);
            if (dx == 1 && dy == 1 && c0.X < c1.X && c0.Y > c1.Y) return new Vector2(0.75f, -0.4330127f);
            return Vector2.Zero;
        }
        if (centers.Count == 3)
        {
            var c1 = centers[1];
            var c2 = centers[2];
            // The tests run in order and the first match wins, ties included. Centres [4,3],
            // [3,3], [3,4] match here because the first has the highest row, while [3,2], [4,2],
            // [4,3] fall through to the smallest-row, smallest-column case.
            if (c0.X >= c1.X && c0.X >= c2.X) return new Vector2(-0.5f, 0.8660254f);
            bool smallestRow = c0.X <= c1.X && c0.X <= c2.X;
            if (smallestRow && c0.Y <= c1.Y && c0.Y <= c2.Y) return new Vector2(-0.5f, -0.8660254f);
            if (smallestRow && c0.Y >= c1.Y && c0.Y >= c2.Y) return new Vector2(1f, 0f);
            return Vector2.Zero;
        }
        return Vector2.Zero;
    }

    /// <summary>Local position of a cell in the board root's frame.</summary>
    public static Vector3 CellLocalPosition(int r, int c, PosIndex c0, Vector2 offset)
    {
        // Odd columns sit half a row higher, which is h. When the centre's own column is odd, d
        // takes that half row off again, so the centre lands exactly on the offset. With centre
        // [4,3] and no offset, cell [4,3] is at (0, 0) and cell [4,4] at (1.5, -0.8725).
        float d = (c0.Y & 1) == 1 ? -0.8725f : 0f;
        float h = (c & 1) == 1 ? 0.5f : 0f;
        return new Vector3(offset.X + (c - c0.Y) * 1.5f, offset.Y + d + (r - c0.X + h) * 1.745f, -0.13f);
    }

    public void SetMap(LevelData data)
    {
        if (_tiles == null || data.HexagonTiles == null || data.CenterIndex == null || data.CenterIndex.Count == 0) return;
        var c0 = data.CenterIndex[0];
        var offset = CenterOffset(data.CenterIndex);
        _specialCoreList.Clear();
        // Counted afresh from the presets below; a reused grid would otherwise carry over the
        // previous level's number.
        HexagonsCount = 0;
        var root = TiledMapMono;
        var sim = SimulateMap;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
        {
            var cell = _tiles[r][c];
            // Both grids are reset first, because their cells may still hold the previous level's
            // state.
            cell.Reset();
            sim?[r][c]?.Reset();
            if (root != null) cell.SetFather(root.MapRoot);
            cell.SetScale(Vector3.One);
            cell.SetEulerAngles(Vector3.Zero);
            cell.SetLocalPos(CellLocalPosition(r, c, c0, offset));
            var info = data.HexagonTiles[r, c];
            if (info.HexagonsHeapPreset != null)
            {
                // Presets go in before Init, so Init runs on a cell that already holds its pieces.
                foreach (var p in info.HexagonsHeapPreset) cell.PushItem(p.Color);
                HexagonsCount += info.HexagonsHeapPreset.Count;
            }
            cell.Init(info);
            if (SpecialCoreGlobalConfig.CoresMap.TryGetValue(info.TiledType, out var core)) _specialCoreList.NotRepetitiveAdd(core);
        }
    }

    // Clockwise from the cell above: (rows, columns) for odd and even columns.
    private static readonly (int dr, int dc)[] OddNeighbors = { (1, 0), (1, 1), (0, 1), (-1, 0), (0, -1), (1, -1) };
    /// <summary>
    /// Odd columns are raised by half a row, so their side neighbours lie in the same row and the
    /// one above, while even columns use the same row and the one below. Cell [3,2] has [4,2],
    /// [3,3], [2,3], [2,2], [2,1] and [3,1]. The tables mirror each other: if one cell lists
    /// another, that one lists it back.
    /// </summary>
    private static readonly (int dr, int dc)[] EvenNeighbors = { (1, 0), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1) };

    public static IReadOnlyList<(int dr, int dc)> NeighborOffsets(int col) => (col & 1) == 1 ? OddNeighbors : EvenNeighbors;

    /// <summary>
    /// Only adds links and drops none, so it relies on the cells having been reset since it last
    /// ran. Each pair is met from both sides, which makes the links two-way.
    /// </summary>
    public void CalculateMapConnection()
    {
        if (_tiles == null) return;
        var sim = SimulateMap;
        for (int r = 0; r < _tiles.Count; r++)
        for (int c = 0; c < _tiles[r].Count; c++)
        {
            var cell = _tiles[r][c];
            if (cell == null || !cell.IsValid) continue;
            foreach (var (dr, dc) in NeighborOffsets(c))
            {
                var n = GetTiled(r + dr, c + dc);
                if (n == null || !n.IsValid) continue;
                cell.AddNeighborTiled(n);
                // A non-null n proves that the target index lies inside the grid, so the
                // simulation grid can be indexed directly.
                sim?[r][c].AddNeighbor(sim[r + dr][c + dc]);
            }
        }
    }

    public void ClearMap()
    {
        // Told first, while the cells are still in place and not yet back in the pool.
        AutoManager.Instance.OnMapDestroy();
        if (_tiles != null)
        {
            var pools = BoardObjectPools.Current;
            foreach (var row in _tiles)
            foreach (var cell in row)
            {
                if (cell == null) continue;
                // The cell is recycled before it goes back, since the pool may give it out again
                // afterwards.
                cell.Recycle();
                pools.ReturnCell(cell);
            }
        }
        // Dropping the grid makes MapValid false and lets the next InitMap build a new one;
        // keeping it would leave references to pooled cells.
        _tiles = null;
        var sim = SimulateMap;
        if (sim != null)
            foreach (var row in sim)
            foreach (var s in row)
                SimulateMapPool.Push(s);
        SimulateMap = null;
        HexagonsCount = 0;
    }

    // ---- drag highlight ----

    public void OnAlternateDraggingStart() => _lastHitItem = null;

    /// <summary>
    /// Ends the previous highlight before starting the new one, so one cell is lit at a time. A
    /// null cell only ends the highlight.
    /// </summary>
    public void OnTiledOnHit(HexagonMapTiledItem? cell)
    {
        _lastHitItem?.OnUnHit();
        if (cell == null) return;
        cell.OnHit();
        _lastHitItem = cell;
    }

    public void OnTiledOnUnHit()
    {
        if (_lastHitItem == null) return;
        _lastHitItem.OnUnHit();
        _lastHitItem = null;
    }

    // ---- rotation, camera size and fitting ----

    public void GetCameraSizeMap(LevelData data)
    {
        var info = data.RadiosLenghtInfo;
        // The start values make the spread negative when there are no widths, which then count as
        // an ordinary map.
        float smallest = 999f, largest = 0f;
        if (info != null)
            foreach (var v in info.Values)
            {
                if (v <= smallest) smallest = v;
                if (v >= largest) largest = v;
            }
        bool special = largest - smallest > GameConfig.SPECIAL_MAP_MIN_AND_MAX_OFFSET_THRESHOLD_VALUE;
        for (int d = 0; d < 6; d++)
        {
            var dir = (HexagonRadiusDirection)d;
            // A direction missing from the level data gets a width of 0, so each of the six
            // entries is still rewritten and none keeps the last level's size.
            float width = info != null && info.TryGetValue(dir, out var w) ? w : 0f;
            DirMaxRow[dir] = new HexagonDirInfo(width, GameUtil.GetCameraSize(width, IsShortScreen, special));
        }
    }

    /// <summary>
    /// Finds the highest and lowest valid cells by world Y, so the result follows the board's
    /// present rotation. With no valid cell the start values come back, top far below bottom.
    /// </summary>
    public void GetTallestAndShortestPos(out Vector3 top, out Vector3 bottom)
    {
        top = new Vector3(-10000, -10000, -10000);
        bottom = new Vector3(10000, 10000, 10000);
        if (_tiles != null)
            foreach (var row in _tiles)
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValid) continue;
                var p = cell.Transform.Position;
                if (p.Y < bottom.Y) bottom = p;
                if (p.Y > top.Y) top = p;
            }
        // Cell positions are centres; half a row step of 1.745 moves each result out to the cell's
        // edge.
        bottom.Y -= 0.8725f;
        top.Y += 0.8725f;
    }

    /// <summary>
    /// Measures from the board root's origin in local space, so turning the root does not change
    /// it. With no valid cell the result is 1.
    /// </summary>
    public float GetFarthestDis()
    {
        float best = 0f;
        if (_tiles != null)
            foreach (var row in _tiles)
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValid) continue;
                best = MathF.Max(best, cell.Transform.LocalPosition.Length());
            }
        return best + 1f;
    }

    /// <summary>
    /// Reads the cached field rather than the property, so it never searches the scene; the answer
    /// is 20 until a root has been found.
    /// </summary>
    public float GetAngle() => _tiledMapMono == null ? 20f : _tiledMapMono.CalculateCameraMapAngle();

    /// <summary>
    /// Adding the same decoration twice has no effect. A new one is turned at once to match a board
    /// that has already been rotated, with Z negated: a root at Z 30 gives it -30.
    /// </summary>
    public void AddRotateCell(IRotateble deco)
    {
        if (_rotateCells.Contains(deco)) return;
        _rotateCells.Add(deco);
        var e = TiledMapMono?.MapRoot.LocalEulerAngles ?? Vector3.Zero;
        deco.Rotate(new Vector3(e.X, e.Y, -e.Z));
    }

    public void RemoveRotateCell(IRotateble deco) => _rotateCells.Remove(deco);

    /// <summary>
    /// Passes the angles on as given, without the Z flip that AddRotateCell makes. A decoration
    /// must not add or remove itself during Rotate, as that changes the list being walked.
    /// </summary>
    public void RotateCells(Vector3 euler)
    {
        foreach (var d in _rotateCells) d?.Rotate(euler);
    }
}

/// <summary>A decoration that turns against the board's own turn.</summary>
public partial interface IRotateble
{
    /// <summary>
    /// Called once on being added, with the root's current angles and Z negated, and again on each
    /// RotateCells.
    /// </summary>
    void Rotate(Vector3 euler);
    void ResetRotate();
}
