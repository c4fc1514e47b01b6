using Engine.Core;

namespace Pellimar;

/// <summary>
/// Pools of the board's scene objects (cells, pieces, seats) for one World. Objects are never
/// destroyed during play: they wait, inactive, under a holder until they are handed out again.
/// </summary>
public sealed partial class BoardObjectPools
{
    public static BoardObjectPools Current => World.Current.GetOrCreate(() => new BoardObjectPools());

    private SceneObject? _holder;
    private readonly Stack<HexagonItem> _pieces = new();
    private readonly Stack<HexagonMapTiledItem> _cells = new();
    private readonly Stack<HexagonAlternateSeatItem> _seats = new();

    public int CellsMade { get; private set; }
    public int PiecesMade { get; private set; }
    public int SeatsMade { get; private set; }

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

    public HexagonItem GetPiece(HexagonTiledColor color)
    {
        HexagonItem piece;
        if (_pieces.Count > 0) { piece = _pieces.Pop(); piece.InPool = false; }
        else
        {
            var obj = MakeFromTemplate("hexagonitem") ?? new SceneObject("hexagonitem", Holder);
            piece = obj.GetComponent<HexagonItem>() ?? obj.AddComponent<HexagonItem>();
            PiecesMade++;
        }
        piece.SceneObject.SetActive(true);
        return piece.Init(color);
    }

    public void ReturnPiece(HexagonItem? piece)
    {
        if (piece == null || piece.IsDestroyed || piece.InPool) return;
        piece.InPool = true;
        piece.OnReturnToPool();
        piece.Transform.SetParent(Holder.Transform, false);
        _pieces.Push(piece);
    }

    public HexagonMapTiledItem GetCell()
    {
        HexagonMapTiledItem cell;
        if (_cells.Count > 0) cell = _cells.Pop();
        else
        {
            var obj = MakeFromTemplate("hexagonmaptiled");
            if (obj == null)
            {
                obj = new SceneObject("hexagonmaptiled", Holder);
                new SceneObject("HexagonRoot", obj);
                new SceneObject("AttachRoot", obj);
            }
            cell = obj.GetComponent<HexagonMapTiledItem>() ?? obj.AddComponent<HexagonMapTiledItem>();
            CellsMade++;
        }
        cell.SceneObject.SetActive(true);
        return cell;
    }

    public void ReturnCell(HexagonMapTiledItem? cell)
    {
        if (cell == null || cell.IsDestroyed || _cells.Contains(cell)) return;
        cell.Transform.SetParent(Holder.Transform, false);
        _cells.Push(cell);
    }

    public HexagonAlternateSeatItem GetSeat()
    {
        HexagonAlternateSeatItem seat;
        if (_seats.Count > 0) seat = _seats.Pop();
        else
        {
            var obj = MakeFromTemplate("hexagonalternateseats");
            if (obj == null)
            {
                obj = new SceneObject("hexagonalternateseats", Holder);
                new SceneObject("MoveRoot", obj);
            }
            seat = obj.GetComponent<HexagonAlternateSeatItem>() ?? obj.AddComponent<HexagonAlternateSeatItem>();
            SeatsMade++;
        }
        seat.SceneObject.SetActive(true);
        return seat;
    }

    // The board's art registers its templates when the World has visuals; without them objects are bare.
    private SceneObject? MakeFromTemplate(string name) =>
        BoardArt.IsInstalled(World.Current) ? Engine.Assets.AssetRegistry.Of(World.Current).Instantiate(name, Holder) : null;

    private readonly Dictionary<string, Stack<SceneObject>> _templated = new(StringComparer.Ordinal);

    /// <summary>A pooled instance of a board template (labels, effects), or none without the board's art.</summary>
    public SceneObject? GetTemplated(string name)
    {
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
        if (obj == null || obj.IsDestroyed || obj.UserData is not string name) return;
        if (!_templated.TryGetValue(name, out var free)) _templated[name] = free = new Stack<SceneObject>();
        if (free.Contains(obj)) return;
        obj.SetActive(false);
        obj.Transform.SetParent(Holder.Transform, false);
        free.Push(obj);
    }

    public void ReturnSeat(HexagonAlternateSeatItem? seat)
    {
        if (seat == null || seat.IsDestroyed || _seats.Contains(seat)) return;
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
