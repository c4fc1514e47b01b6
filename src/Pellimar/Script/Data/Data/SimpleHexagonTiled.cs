/*
 * Gives the move planner a board of light cells it can change without touching the live one. A
 * cell is taken with SimulateMapPool.Pop, filled from its live cell by Init, linked by AddNeighbor
 * and given back with Push. Init can run again for each plan, since it renews the stack and
 * blockers but keeps the neighbour links. Moves are then played with RemoveTopContent and
 * AddContent, which act on the cell's SimpleHexagonCluster.
 */
using System.Text;
using Engine.Core;

namespace Pellimar;

/// <summary>One blocker acting on a simulation cell: the blocker cell and its layout value.</summary>
public partial class TiledCoreInfo
{
    public PosIndex Pos;
    /// <summary>
    /// Taken over at Init time; a later change of the live cell's Value doesn't reach it until the
    /// next Init.
    /// </summary>
    public int Param;

    public TiledCoreInfo(PosIndex pos, int param) { Pos = pos; Param = param; }
}

/// <summary>One cell of the planner's simulated board.</summary>
public partial class SimpleHexagonTiled
{
    public int ColIndex;
    public int RowIndex;
    public bool _isOperable;
    public List<SimpleHexagonTiled> Neighbors = new(6);
    /// <summary>
    /// Despite the name it also holds the cell's own dice or ice entry, beside those of
    /// neighbouring blockers. Add kinds through AddSpecial only, so that _specialOrder keeps
    /// listing the same keys.
    /// </summary>
    public Dictionary<EnSpecialCore, List<TiledCoreInfo>> SpecialNeighborsDic = new();
    public SimpleHexagonCluster ContainsCluster = new();
    public int Priority;

    // Kinds in the order of their first entry (a Dictionary does not promise insertion order after removals).
    private readonly List<EnSpecialCore> _specialOrder = new(4);
    /// <summary>
    /// A view of the working list, not a copy: the next Init or Reset changes it under the caller.
    /// </summary>
    public IReadOnlyList<EnSpecialCore> SpecialKindsInOrder => _specialOrder;

    public PosIndex Pos => new(RowIndex, ColIndex);

    public bool IsUseful => _isOperable && ContainsCluster.Count > 0;
    /// <summary>
    /// Init adds dice and ice entries only for an operable cell, so a blocked dice cell yields
    /// false here.
    /// </summary>
    public bool IsValidDice => HasEntries(EnSpecialCore.Dice);
    public bool IsValidIceTiled => HasEntries(EnSpecialCore.IceTiled);
    /// <summary>
    /// These kinds come from neighbours: the cell touches a plate, cage or bomb box, and isn't one
    /// itself by this test.
    /// </summary>
    public bool IsBrokenBlockCaster => HasEntries(EnSpecialCore.Plate) || HasEntries(EnSpecialCore.Cage) || HasEntries(EnSpecialCore.BombBox);
    public bool IsCannonCaster => HasEntries(EnSpecialCore.Cannon);
    public HexagonTiledColor TopColor => ContainsCluster.TopColor;

    private bool HasEntries(EnSpecialCore kind) => SpecialNeighborsDic.TryGetValue(kind, out var l) && l.Count > 0;

    /// <summary>
    /// Hands out the stored list, or null for an absent kind. The next Init empties that list, so
    /// don't keep it across plans.
    /// </summary>
    public List<TiledCoreInfo>? GetEntries(EnSpecialCore kind) => SpecialNeighborsDic.TryGetValue(kind, out var l) ? l : null;

    /// <summary>
    /// Compares coordinates, not objects, so two cells of different boards at the same place are
    /// the same.
    /// </summary>
    public bool IsSame(SimpleHexagonTiled? other) => other != null && other.RowIndex == RowIndex && other.ColIndex == ColIndex;
    public bool IsSameColor(SimpleHexagonTiled other) => GameUtil.IsSameColor(TopColor, other.TopColor);
    /// <summary>
    /// The second test matters for an empty stack, whose TopColor is NotValidColor: asking for
    /// NotValidColor would otherwise match every empty cell.
    /// </summary>
    public bool IsSameColor(HexagonTiledColor color) => color == TopColor && TopColor != HexagonTiledColor.NotValidColor;

    /// <summary>Refreshes the cell from its live cell (stack, flags, recency, blockers); neighbours are kept.</summary>
    public void Init(HexagonMapTiledItem live)
    {
        // Needed because the copy below is skipped for an empty live stack; old pieces would
        // remain.
        ContainsCluster.Clear();
        var info = live.TiledInfo;
        // Without layout info the cell falls back to [0][0] and gets no entry of its own.
        RowIndex = info?.RowIndex ?? 0;
        ColIndex = info?.ColIndex ?? 0;
        _isOperable = live.IsOperableTiled;
        Priority = live.Priority;
        // CopyTo runs against its name: it fills the simulated stack from the live one passed in.
        if (live.ContainsCluster.Count > 0) ContainsCluster.CopyTo(live.ContainsCluster);
        ClearSpecial();
        // Same tables as SpecialCoreGlobalConfig.SelfCoresMap / NeighborCoresMap, as switches: this runs for
        // every cell of every plan.
        if (_isOperable && info != null)
        {
            var self = SelfCore(info.TiledType);
            // An operable ice cell at row 2, column 3 with Value 1 gets the entry IceTiled:
            // [2][3], param 1.
            if (self != EnSpecialCore.None) AddSpecial(self, new TiledCoreInfo(new PosIndex(info.RowIndex, info.ColIndex), info.Value));
        }
        // Reads the live cell's neighbours, not the simulated Neighbors, so Init doesn't depend on
        // AddNeighbor having run. Blockers are gathered even when this cell isn't operable.
        var neighbors = live.NeighborTileds;
        for (int i = 0; i < neighbors.Count; i++)
        {
            var ni = neighbors[i].TiledInfo;
            if (ni == null) continue;
            var kind = NeighborCore(ni.TiledType);
            if (kind != EnSpecialCore.None) AddSpecial(kind, new TiledCoreInfo(new PosIndex(ni.RowIndex, ni.ColIndex), ni.Value));
        }
    }

    private static EnSpecialCore SelfCore(HexagonMapTiledType t) => t switch
    {
        HexagonMapTiledType.DiceTiled => EnSpecialCore.Dice,
        HexagonMapTiledType.IceTiled => EnSpecialCore.IceTiled,
        _ => EnSpecialCore.None,
    };

    private static EnSpecialCore NeighborCore(HexagonMapTiledType t) => t switch
    {
        HexagonMapTiledType.PlateTiled => EnSpecialCore.Plate,
        HexagonMapTiledType.CageTiled => EnSpecialCore.Cage,
        HexagonMapTiledType.CannonTiled => EnSpecialCore.Cannon,
        HexagonMapTiledType.BombBoxTiled => EnSpecialCore.BombBox,
        _ => EnSpecialCore.None,
    };

    private void ClearSpecial()
    {
        // An empty dictionary means an empty _specialOrder too, as AddSpecial fills both and they
        // are cleared together.
        if (SpecialNeighborsDic.Count == 0) return;
        // Reuse the lists: the planner refreshes every cell before each plan.
        foreach (var l in SpecialNeighborsDic.Values) l.Clear();
        SpecialNeighborsDic.Clear();
        _specialOrder.Clear();
    }

    private void AddSpecial(EnSpecialCore kind, TiledCoreInfo info)
    {
        // Must come before the entry goes in; afterwards the kind is already a key and its first
        // entry can't be told from later ones.
        if (!SpecialNeighborsDic.ContainsKey(kind)) _specialOrder.Add(kind);
        SpecialNeighborsDic.AddOrUpdate(kind, info);
    }

    /// <summary>
    /// Clears links, stack and blockers but not the coordinates, Priority or _isOperable; those
    /// hold the previous use's values until Init sets them.
    /// </summary>
    public SimpleHexagonTiled Reset()
    {
        Neighbors.Clear();
        ContainsCluster.Clear();
        SpecialNeighborsDic.Clear();
        _specialOrder.Clear();
        return this;
    }

    /// <summary>
    /// Links one way only and doesn't check for duplicates; the other cell needs its own call.
    /// </summary>
    public void AddNeighbor(SimpleHexagonTiled cell) => Neighbors.Add(cell);

    /// <summary>
    /// Rebuilds the runs, so two reds put on a top run of three reds give one run of five. Null or
    /// empty input changes nothing.
    /// </summary>
    public void AddContent(List<HexagonTiled>? pieces) => ContainsCluster.AddRange(pieces);

    /// <summary>
    /// The run is copied before it is cut off, and the result can go straight to another cell's
    /// AddContent. Blue, red, red returns the two reds and leaves blue; an empty cell returns null.
    /// </summary>
    public List<HexagonTiled>? RemoveTopContent()
    {
        var top = ContainsCluster.GetTopColorLst();
        if (top != null) ContainsCluster.RemoveTop();
        return top;
    }

    public void PrintInfo()
    {
        var sb = new StringBuilder();
        foreach (var r in ContainsCluster.Cluster) sb.AppendFormat("有{0}个{1}  ,", r.Count, r.Color);
        Log.Error(string.Format("Simple Print : 位置为 [{0}] [{1}] , 有[{2}]个块， 颜色为 {3}  ", RowIndex, ColIndex, ContainsCluster.Count, sb));
    }

    public void PrintSpecialDic()
    {
        var sb = new StringBuilder();
        sb.AppendFormat("坐标 [{0}] [{1}] 的 特殊列表有 ：", RowIndex, ColIndex);
        foreach (var kind in _specialOrder)
        {
            // Indexing relies on each listed kind being a key; one removed from the dictionary
            // alone would throw here.
            var l = SpecialNeighborsDic[kind];
            sb.AppendFormat("[{0}] 有 {1}个 : ", kind, l.Count);
            foreach (var e in l) sb.AppendFormat("[{0}][{1}] , param = [{2}]   //  ", e.Pos.X, e.Pos.Y, e.Param);
        }
        Log.Error(sb.ToString());
    }
}

/// <summary>The program-wide pool of simulation cells: one more than a board needs.</summary>
public static partial class SimulateMapPool
{
    /// <summary>
    /// Doubles as the lock object, so code that uses the stack directly must lock it as Pop and
    /// Push do.
    /// </summary>
    public static readonly Stack<SimpleHexagonTiled> Pool = Fill();

    private static Stack<SimpleHexagonTiled> Fill()
    {
        // 8 rows by 7 columns make 56 cells, plus one spare.
        var s = new Stack<SimpleHexagonTiled>(57);
        for (int i = 0; i < 57; i++) s.Push(new SimpleHexagonTiled());
        return s;
    }

    /// <summary>Hands out a reset cell. An empty pool (boards built in parallel by tests or tools) makes a new one.</summary>
    public static SimpleHexagonTiled Pop()
    {
        lock (Pool)
        {
            var cell = Pool.Count > 0 ? Pool.Pop() : new SimpleHexagonTiled();
            // Cleaning happens on the way out, so a cell waiting in the pool still refers to its
            // old neighbours.
            return cell.Reset();
        }
    }

    /// <summary>
    /// Push a cell once and then drop every reference to it: there is no duplicate check, and a
    /// cell pushed twice would be handed to two users. The pool has no upper limit, so extra cells
    /// made by Pop stay in it.
    /// </summary>
    public static void Push(SimpleHexagonTiled cell)
    {
        lock (Pool) Pool.Push(cell);
    }
}
