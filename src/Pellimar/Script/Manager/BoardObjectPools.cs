using Engine.Core;

namespace Pellimar;

/// <summary>
/// The board's way into the named object pools for cells, pieces, seats and the templates that sit
/// on them (labels, badges, effects). With the board's art registered every object comes from
/// <see cref="ObjectPoolManager"/>; a World without art (headless tests, tools) gets bare
/// components, kept here on stacks. Either way an object handed out waits,
/// switched on, under an inactive holder, so it first wakes when its caller parents it.
/// </summary>
public sealed partial class BoardObjectPools
{
    public static BoardObjectPools Current => World.Current.GetOrCreate(() => new BoardObjectPools());

    private SceneObject? _holder;
    private readonly Stack<HexagonItem> _pieces = new();
    private readonly Stack<HexagonMapTiledItem> _cells = new();
    private readonly Stack<HexagonAlternateSeatItem> _seats = new();
    private int _bareCells, _barePieces, _bareSeats;

    /// <summary>Objects created so far (the named pools count every object they ever made).</summary>
    public int CellsMade => _bareCells + Made(ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL);
    public int PiecesMade => _barePieces + Made(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL);
    public int SeatsMade => _bareSeats + Made(ObjectPoolName.HEXAGON_ALTERNATE_SEAT_OBJ_POOL);

    private static int Made(string poolName) =>
        ObjectPoolManager.HasInstance && ObjectPoolManager.Instance.GetPool(poolName) is { } p ? p.TotalCount : 0;

    private SceneObject Holder
    {
        get
        {
            if (_holder == null || _holder.IsDestroyed)
            {
                _holder = new SceneObject("BoardPool");
                _holder.SetActive(false);
            }
            return _holder;
        }
    }

    /// <summary>An object of a named pool, or none in a World without the board's art.</summary>
    private SceneObject? TakeNamed(string poolName)
    {
        if (!BoardArt.IsInstalled(World.Current)) return null;
        if (ObjectPool.EnsurePool(poolName) == null) return null;
        var obj = ObjectPoolManager.Instance.GetObjectFromPool(poolName, autoActive: false);
        if (obj == null) return null;
        obj.Transform.SetParent(Holder.Transform, false);
        obj.SetActive(true);
        return obj;
    }

    private static bool ReturnNamed(SceneObject obj)
    {
        var po = obj.GetComponent<PoolObject>();
        if (po == null || ObjectPoolManager.Instance.GetPool(po.poolName) == null) return false;
        ObjectPoolManager.Instance.ReturnObjectToPool(obj);
        return true;
    }

    private static bool IsFreeInPool(SceneObject obj) => obj.GetComponent<PoolObject>() is { isPooled: true };

    public HexagonItem GetPiece(HexagonTiledColor color)
    {
        HexagonItem piece;
        if (TakeNamed(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL) is { } obj)
            piece = obj.GetComponent<HexagonItem>() ?? obj.AddComponent<HexagonItem>();
        else if (_pieces.Count > 0) piece = _pieces.Pop();
        else
        {
            piece = new SceneObject("hexagonitem", Holder).AddComponent<HexagonItem>();
            _barePieces++;
        }
        piece.InPool = false;
        piece.SceneObject.SetActive(true);
        return piece.Init(color);
    }

    public void ReturnPiece(HexagonItem? piece)
    {
        if (piece == null || piece.IsDestroyed || piece.InPool) return;
        piece.InPool = true;
        piece.OnReturnToPool();
        if (ReturnNamed(piece.SceneObject)) return;
        piece.Transform.SetParent(Holder.Transform, false);
        _pieces.Push(piece);
    }

    public HexagonMapTiledItem GetCell()
    {
        HexagonMapTiledItem cell;
        if (TakeNamed(ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL) is { } obj)
            cell = obj.GetComponent<HexagonMapTiledItem>() ?? obj.AddComponent<HexagonMapTiledItem>();
        else if (_cells.Count > 0) cell = _cells.Pop();
        else
        {
            var bare = new SceneObject("hexagonmaptiled", Holder);
            new SceneObject("HexagonRoot", bare);
            new SceneObject("AttachRoot", bare);
            cell = bare.AddComponent<HexagonMapTiledItem>();
            _bareCells++;
        }
        cell.SceneObject.SetActive(true);
        return cell;
    }

    /// <summary>
    /// Takes a cell back clean: its stack, neighbours, layout copy and borrowed visuals go, so the
    /// copy a growing pool makes of it is a fresh cell.
    /// </summary>
    public void ReturnCell(HexagonMapTiledItem? cell)
    {
        if (cell == null || cell.IsDestroyed || _cells.Contains(cell) || IsFreeInPool(cell.SceneObject)) return;
        cell.Recycle();
        if (ReturnNamed(cell.SceneObject)) return;
        cell.Transform.SetParent(Holder.Transform, false);
        _cells.Push(cell);
    }

    public HexagonAlternateSeatItem GetSeat()
    {
        HexagonAlternateSeatItem seat;
        if (TakeNamed(ObjectPoolName.HEXAGON_ALTERNATE_SEAT_OBJ_POOL) is { } obj)
            seat = obj.GetComponent<HexagonAlternateSeatItem>() ?? obj.AddComponent<HexagonAlternateSeatItem>();
        else if (_seats.Count > 0) seat = _seats.Pop();
        else
        {
            var bare = new SceneObject("hexagonalternateseats", Holder);
            new SceneObject("MoveRoot", bare);
            seat = bare.AddComponent<HexagonAlternateSeatItem>();
            _bareSeats++;
        }
        seat.SceneObject.SetActive(true);
        return seat;
    }

    // The board's art registers its templates when the World has visuals; without them objects are bare.
    private SceneObject? MakeFromTemplate(string name) =>
        BoardArt.IsInstalled(World.Current) ? Engine.Assets.AssetRegistry.Of(World.Current).Instantiate(name, Holder) : null;

    private readonly Dictionary<string, Stack<SceneObject>> _templated = new(StringComparer.Ordinal);

    /// <summary>The named pool that holds copies of a board template, or none when no pool row names it.</summary>
    private static string? PoolOfTemplate(string template)
    {
        // By index: a foreach over the read-only list boxes its enumerator at every label taken.
        var table = ObjectPool.Table;
        for (int i = 0; i < table.Count; i++)
            if (string.Equals(table[i].Template, template, StringComparison.Ordinal)) return table[i].PoolName;
        return null;
    }

    /// <summary>
    /// A pooled instance of a board template (labels, badges, effects), or none without the board's
    /// art. Templates with a pool row come from their named pool; any other template is kept here.
    /// </summary>
    public SceneObject? GetTemplated(string name)
    {
        if (PoolOfTemplate(name) is { } poolName && TakeNamed(poolName) is { } pooled)
        {
            pooled.UserData = name;
            return pooled;
        }
        if (_templated.TryGetValue(name, out var free))
            while (free.Count > 0)
            {
                var o = free.Pop();
                if (o.IsDestroyed) continue;
                o.SetActive(true);
                return o;
            }
        var made = MakeFromTemplate(name);
        if (made == null) return null;
        made.UserData = name;
        made.SetActive(true);
        return made;
    }

    public void ReturnTemplated(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.UserData is not string name || IsFreeInPool(obj)) return;
        if (ReturnNamed(obj)) return;
        if (!_templated.TryGetValue(name, out var free)) _templated[name] = free = new Stack<SceneObject>();
        if (free.Contains(obj)) return;
        obj.SetActive(false);
        obj.Transform.SetParent(Holder.Transform, false);
        free.Push(obj);
    }

    /// <summary>Takes a seat back clean (see <see cref="HexagonAlternateSeatItem.ResetForPool"/>).</summary>
    public void ReturnSeat(HexagonAlternateSeatItem? seat)
    {
        if (seat == null || seat.IsDestroyed || _seats.Contains(seat) || IsFreeInPool(seat.SceneObject)) return;
        seat.ResetForPool();
        if (ReturnNamed(seat.SceneObject)) return;
        seat.Transform.SetParent(Holder.Transform, false);
        _seats.Push(seat);
    }
}

/// <summary>
/// Animation lengths the board waits for. The defaults are the game's; a run without visuals
/// (tests, tools, the benchmark) may zero them, so moves end at the next fixed step and removals at once.
/// </summary>
public sealed partial class BoardTimings
{
    public static BoardTimings Current => World.Current.GetOrCreate(() => new BoardTimings());

    /// <summary>Time of one piece's flight in a pull-in.</summary>
    public float PieceMoveTime = 0.5f;
    /// <summary>Extra start delay per piece index of a pull-in.</summary>
    public float PieceMoveInterval = 0.06f;
    /// <summary>Landing duration (the last key of the cell's landing curve).</summary>
    public float PullDownTime = 0.2f;
    /// <summary>Start gap between removed pieces flying to the score target.</summary>
    public float KillFlyInterval = 0.05f;
    /// <summary>Flight time of one removed piece to the score target.</summary>
    public float KillFlyTime = 0.6f;
    /// <summary>Length of a dice roll.</summary>
    public float DiceShakeTime = 1.2f;
    /// <summary>When set, no removal animation plays: a removal lasts only its flight gaps (zero with no gaps).</summary>
    public bool NoVisuals;

    /// <summary>Zero-length animations: the merge loop still runs step by step.</summary>
    public static BoardTimings Instant() => new()
    {
        PieceMoveTime = 0, PieceMoveInterval = 0, PullDownTime = 0, KillFlyInterval = 0, KillFlyTime = 0,
        DiceShakeTime = 0, NoVisuals = true,
    };

    public float KillAnimTime => NoVisuals ? 0f : HexagonItem.KillAnimTime;
}
