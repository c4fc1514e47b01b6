using System.Text;
using Engine.Core;
using Engine.Hosting;

namespace Pellimar;

/// <summary>
/// Drives a board without a screen: builds levels from small text grids, drops stacks as a seat
/// would and steps the real cells, seats, planner and settle machine fixed step by fixed step.
/// Used by the tests, the benchmark and the level tools.
/// </summary>
/// <remarks>
/// Grid text: one line per row, row 0 first; tokens separated by blanks, one per column from 0.
/// A token is an optional type with value and a colon, then the stack bottom first as colour
/// letters with optional counts: r g b y p a w k (Red ... Black), "_" for no pieces, "." for an
/// Empty position. Types: N normal (default), D dice, E egg, I ice, C cage, P plate, X cannon,
/// M bomb box, L ad lock, S score lock; e.g. "r3b2", "D:g4", "C2:r10", "S30:_", ".".
/// Missing rows and columns are Empty.
/// </remarks>
public sealed partial class BoardDriver
{
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public TiledMapRoot Root { get; }
    public HexagonAlternateSeatItem Seat { get; }

    public BoardDriver(HeadlessHost host, BoardTimings? timings = null)
    {
        Host = host;
        host.FrameTime = host.World.Time.FixedDeltaTime;
        if (timings != null) World.Set(timings);
        Root = TiledMapRoot.CreateRoot();
        Seat = BoardObjectPools.Current.GetSeat();
        Seat.SetFather(Root.AlternateSeats).Init(0);
        AlternateHexagonsManager.Instance.AttachSeat(Seat);
    }

    // ---- levels from text ----

    public static LevelData ParseLevel(string grid, int score = 0, params SpecialGoalGroup[] goals)
    {
        var level = new ClassicLevelData
        {
            Id = "test",
            ColNum = GameConfig.MAP_MAX_COL,
            RowNum = GameConfig.MAP_MAX_ROW,
            HexagonTiles = new HexagonMapTiled[GameConfig.MAP_MAX_ROW, GameConfig.MAP_MAX_COL],
            Goal = new Goal(score, goals),
            CenterIndex = new List<PosIndex> { new(3, 3) },
            RadiosLenghtInfo = new Dictionary<HexagonRadiusDirection, float>(),
        };
        for (int d = 0; d < 6; d++) level.RadiosLenghtInfo[(HexagonRadiusDirection)d] = 7f;
        for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
        for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
            level.HexagonTiles[r, c] = new HexagonMapTiled(r, c, HexagonMapTiledType.Empty);
        var lines = grid.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (int r = 0; r < lines.Length && r < GameConfig.MAP_MAX_ROW; r++)
        {
            var tokens = lines[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < tokens.Length && c < GameConfig.MAP_MAX_COL; c++)
                level.HexagonTiles[r, c] = ParseCell(r, c, tokens[c]);
        }
        return level;
    }

    public static HexagonMapTiled ParseCell(int r, int c, string token)
    {
        if (token == ".") return new HexagonMapTiled(r, c, HexagonMapTiledType.Empty);
        var type = HexagonMapTiledType.Normal;
        int value = 0;
        string stack = token;
        int colon = token.IndexOf(':');
        if (colon >= 0)
        {
            string head = token[..colon];
            stack = token[(colon + 1)..];
            type = head[0] switch
            {
                'N' => HexagonMapTiledType.Normal, 'D' => HexagonMapTiledType.DiceTiled, 'E' => HexagonMapTiledType.EggTiled,
                'I' => HexagonMapTiledType.IceTiled, 'C' => HexagonMapTiledType.CageTiled, 'P' => HexagonMapTiledType.PlateTiled,
                'X' => HexagonMapTiledType.CannonTiled, 'M' => HexagonMapTiledType.BombBoxTiled, 'L' => HexagonMapTiledType.ADLock,
                'S' => HexagonMapTiledType.ScoreLock,
                _ => throw new FormatException("unknown cell type " + head),
            };
            if (head.Length > 1) value = int.Parse(head[1..]);
        }
        var preset = ParseStack(stack);
        return new HexagonMapTiled(r, c, type, value, preset.Count == 0 ? null : preset);
    }

    public static List<HexagonTiled> ParseStack(string text)
    {
        var list = new List<HexagonTiled>();
        if (text == "_" || text.Length == 0) return list;
        int i = 0;
        while (i < text.Length)
        {
            var color = ColorOf(text[i++]);
            int start = i;
            while (i < text.Length && char.IsDigit(text[i])) i++;
            int n = i > start ? int.Parse(text[start..i]) : 1;
            for (int k = 0; k < n; k++) list.Add(new HexagonTiled(color));
        }
        return list;
    }

    public static HexagonTiledColor ColorOf(char ch) => ch switch
    {
        'r' => HexagonTiledColor.Red, 'g' => HexagonTiledColor.Green, 'b' => HexagonTiledColor.Blue,
        'y' => HexagonTiledColor.Yellow, 'p' => HexagonTiledColor.Purple, 'a' => HexagonTiledColor.Azure,
        'w' => HexagonTiledColor.White, 'k' => HexagonTiledColor.Black,
        _ => throw new FormatException("unknown colour " + ch),
    };

    public static char LetterOf(HexagonTiledColor c) => "rgbypawk"[(int)c];

    /// <summary>The stack of a cell in the grid notation ("r3b2", "_" when empty).</summary>
    public static string StackText(HexagonMapTiledItem cell)
    {
        if (cell.ContainsCluster.Count == 0) return "_";
        var sb = new StringBuilder();
        foreach (var run in cell.ContainsCluster.Cluster)
        {
            sb.Append(LetterOf(run.Color));
            if (run.Count > 1) sb.Append(run.Count);
        }
        return sb.ToString();
    }

    // ---- play ----

    public bool Start(LevelData level) => GameManager.Instance.InitBoardGame(level);

    public HexagonMapTiledItem Cell(int r, int c) => MapManager.Instance.GetTiled(r, c)!;

    /// <summary>Releases a stack over a cell as the touch machine would; answers whether the cell took it.</summary>
    public bool Drop(int r, int c, string stack) => Drop(r, c, ParseStack(stack));

    public bool Drop(int r, int c, List<HexagonTiled> stack)
    {
        var cell = MapManager.Instance.GetTiled(r, c);
        if (cell == null) return false;
        Seat.RecycleContents();
        Seat.InitHexagonAlternates(stack);
        if (!cell.TryPullDown(Seat)) { Seat.RecycleContents(); return false; }
        Seat.Pull2Tiled(cell);
        Root.ChangeState(TiledMapRoot.OperationState.Seat2Map);
        return true;
    }

    /// <summary>Runs exactly one fixed step.</summary>
    public void StepFixed()
    {
        long before = World.Time.FixedStepCount;
        Host.Step(World.Time.FixedDeltaTime);
        while (World.Time.FixedStepCount == before) Host.Step(World.Time.FixedDeltaTime);
    }

    /// <summary>Whether nothing moves, flies or waits: the queue is empty and every cell rests.</summary>
    public bool IsSettled()
    {
        var auto = AutoManager.Instance;
        if (auto.IsState(AutoState.End)) return true;
        if (!auto.IsState(AutoState.Running) || auto.Queue.Count > 0 || auto.ShouldCheckGameState) return false;
        if (!auto.StableBoxIsStable || !auto.TargetBoxIsEmpty) return false;
        if (!Seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting) && !Seat.IsState(HexagonAlternateSeatItem.SeatState.Lock)) return false;
        var map = MapManager.Instance.Map;
        if (map == null) return true;
        foreach (var row in map)
        foreach (var cell in row)
        {
            var s = cell.State;
            if (s != HexagonMapTiledItem.TiledState.Normal && s != HexagonMapTiledItem.TiledState.None && s != HexagonMapTiledItem.TiledState.Lock) return false;
        }
        return true;
    }

    /// <summary>Steps until the board settles; answers whether it did within the step budget.</summary>
    public bool Settle(int maxSteps = 20_000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            StepFixed();
            if (IsSettled()) return true;
        }
        return false;
    }

    /// <summary>The board's stacks in grid notation, one line per row.</summary>
    public string BoardText()
    {
        var sb = new StringBuilder();
        var map = MapManager.Instance.Map;
        if (map == null) return "";
        foreach (var row in map)
        {
            for (int c = 0; c < row.Count; c++)
            {
                if (c > 0) sb.Append(' ');
                sb.Append(row[c].IsValid ? StackText(row[c]) : ".");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public int PiecesOnBoard()
    {
        int n = 0;
        var map = MapManager.Instance.Map;
        if (map != null) foreach (var row in map) foreach (var cell in row) n += cell.ContainsCluster.Count;
        return n;
    }
}

public sealed partial class BoardDriver
{
    private readonly List<HexagonMapTiledItem> _free = new();
    private readonly List<HexagonTiled> _stack = new();

    /// <summary>A stack of one to three runs, two to six pieces, of the first <paramref name="colors"/> colours.</summary>
    public List<HexagonTiled> RandomStack(Engine.Rng rng, int colors = 5)
    {
        _stack.Clear();
        int runs = rng.Range(1, 4);
        int total = rng.Range(2, 7);
        var last = HexagonTiledColor.NotValidColor;
        for (int i = 0; i < runs && _stack.Count < total; i++)
        {
            HexagonTiledColor c;
            do c = (HexagonTiledColor)rng.Range(0, colors); while (c == last);
            last = c;
            int n = i == runs - 1 ? total - _stack.Count : rng.Range(1, Math.Max(2, total - _stack.Count));
            for (int k = 0; k < n; k++) _stack.Add(new HexagonTiled(c));
        }
        return _stack;
    }

    /// <summary>A free playable cell that takes a stack, preferring one next to the stack's top colour; null when none.</summary>
    public HexagonMapTiledItem? ChooseCell(Engine.Rng rng, HexagonTiledColor top)
    {
        _free.Clear();
        var map = MapManager.Instance.Map;
        if (map == null) return null;
        HexagonMapTiledItem? matching = null;
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (!cell.IsValuedEmptyTiled || !cell.IsOperableTiled || !cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal)) continue;
            _free.Add(cell);
            if (matching == null)
                foreach (var n in cell.NeighborTileds)
                    if (n.IsValuedNotEmptyTiled && GameUtil.IsSameColor(n.TopColor, top)) { matching = cell; break; }
        }
        if (_free.Count == 0) return null;
        if (matching != null && rng.Range(0, 4) != 0) return matching;
        return _free[rng.Range(0, _free.Count)];
    }

    /// <summary>Checks every stack: runs add up to the pieces and read their colours bottom up, neighbours differ.</summary>
    public string? CheckInvariants()
    {
        var map = MapManager.Instance.Map;
        if (map == null) return null;
        foreach (var row in map)
        foreach (var cell in row)
        {
            var s = cell.ContainsCluster;
            int i = 0;
            for (int k = 0; k < s.Cluster.Count; k++)
            {
                var run = s.Cluster[k];
                if (run.Count <= 0) return $"{cell.Pos}: empty run";
                if (k > 0 && GameUtil.IsSameColor(s.Cluster[k - 1].Color, run.Color)) return $"{cell.Pos}: neighbouring runs match";
                for (int n = 0; n < run.Count; n++, i++)
                {
                    if (i >= s.Count) return $"{cell.Pos}: runs hold more than the pieces";
                    if (s.Contents[i].MainData.Color != run.Color) return $"{cell.Pos}: run colour differs from piece {i}";
                }
            }
            if (i != s.Count) return $"{cell.Pos}: runs hold {i} of {s.Count} pieces";
        }
        return null;
    }
}
