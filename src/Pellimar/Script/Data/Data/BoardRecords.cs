using System.Numerics;
using System.Text.Json.Serialization;

namespace Pellimar;

/// <summary>A cell coordinate: X is the row (0..7), Y the column (0..6).</summary>
public partial struct PosIndex : IEquatable<PosIndex>
{
    public int X;
    public int Y;

    public PosIndex(int x, int y) { X = x; Y = y; }

    public readonly bool IsSame(PosIndex other) => X == other.X && Y == other.Y;
    public readonly bool Equals(PosIndex other) => IsSame(other);
    public override readonly bool Equals(object? obj) => obj is PosIndex p && IsSame(p);
    public override readonly int GetHashCode() => X * 31 + Y;
    public static bool operator ==(PosIndex a, PosIndex b) => a.IsSame(b);
    public static bool operator !=(PosIndex a, PosIndex b) => !a.IsSame(b);
    public override readonly string ToString() => $"[{X}][{Y}]";
}

/// <summary>One piece colour in level and save data.</summary>
public partial struct HexagonTiled : IEquatable<HexagonTiled>
{
    public HexagonTiledColor Color;

    public HexagonTiled(HexagonTiledColor color) { Color = color; }
    public void SetColor(HexagonTiledColor color) => Color = color;

    public readonly bool Equals(HexagonTiled other) => Color == other.Color;
    public override readonly bool Equals(object? obj) => obj is HexagonTiled t && Equals(t);
    public override readonly int GetHashCode() => (int)Color;
}

/// <summary>One run of equal colour in a stack.</summary>
public partial struct ColorCountCluster
{
    public int Count;
    public HexagonTiledColor Color;

    public ColorCountCluster(int count, HexagonTiledColor color) { Count = count; Color = color; }
    public override readonly string ToString() => $"{Count} x {Color}";
}

/// <summary>A run seen from an empty cell, with the neighbour that offers it.</summary>
public partial struct ColorCountItemCluster
{
    public HexagonMapTiledItem? Caster;
    public int Count;
    public HexagonTiledColor Color;

    public ColorCountItemCluster(int count, HexagonTiledColor color, HexagonMapTiledItem? caster)
    {
        Caster = caster; Count = count; Color = color;
    }
}

/// <summary>One planned move: the whole top run at From goes onto the stack at To.</summary>
public partial struct HexagonOperation
{
    public bool IsValid;
    public PosIndex From;
    public PosIndex To;
    public HexagonTiledColor Color;

    public HexagonOperation(PosIndex from, PosIndex to, HexagonTiledColor color)
    {
        IsValid = true; From = from; To = to; Color = color;
    }

    /// <summary>Copies another move with the given validity (the settle machine marks a spent move this way).</summary>
    public HexagonOperation(bool isValid, HexagonOperation other)
    {
        IsValid = isValid; From = other.From; To = other.To; Color = other.Color;
    }

    public override readonly string ToString() =>
        string.Format("Total Info : IsValid = {0} , From = [{1}][{2}] , To = [{3}][{4}] , Color = {5} ",
            IsValid ? "True" : "False", From.X, From.Y, To.X, To.Y, Color.ToString());
}

/// <summary>The board's width and the camera size when seen from one direction.</summary>
public partial struct HexagonDirInfo
{
    public float Width;
    public float CameraSize;

    public HexagonDirInfo(float width, float cameraSize) { Width = width; CameraSize = cameraSize; }
}

/// <summary>Roll history of one dice cell.</summary>
public partial class DiceData
{
    public PosIndex Pos;
    public int CurrentTimes;
    public int LastRoundSingleTimes;
    public int LastRoundTripleTimes;

    public DiceData() { }
    public DiceData(PosIndex pos, int currentTimes, int lastRoundSingleTimes, int lastRoundTripleTimes)
    {
        Pos = pos; CurrentTimes = currentTimes; LastRoundSingleTimes = lastRoundSingleTimes; LastRoundTripleTimes = lastRoundTripleTimes;
    }
}

/// <summary>An axis-aligned rectangle by its corners.</summary>
public partial struct BoardData
{
    public Vector2 LT;
    public Vector2 LB;
    public Vector2 RT;
    public Vector2 RB;
    public float Width;
    public float Height;

    public BoardData(float minX, float minY, float maxX, float maxY)
    {
        LT = new Vector2(minX, maxY);
        LB = new Vector2(minX, minY);
        RT = new Vector2(maxX, maxY);
        RB = new Vector2(maxX, minY);
        Width = MathF.Abs(maxX - minX);
        Height = MathF.Abs(maxY - minY);
    }

    public BoardData(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
        : this(MathF.Min(MathF.Min(p1.X, p2.X), MathF.Min(p3.X, p4.X)),
               MathF.Min(MathF.Min(p1.Y, p2.Y), MathF.Min(p3.Y, p4.Y)),
               MathF.Max(MathF.Max(p1.X, p2.X), MathF.Max(p3.X, p4.X)),
               MathF.Max(MathF.Max(p1.Y, p2.Y), MathF.Max(p3.Y, p4.Y)))
    { }
}

/// <summary>A landing candidate of the merge planner: its index in the group and two counters.</summary>
public partial class CalculateTiledInfo
{
    public int Idx;
    public int SimilarCount;
    public int ValidCount;

    public CalculateTiledInfo(int idx) { Idx = idx; }
    public CalculateTiledInfo(int idx, int similarCount, int validCount) { Idx = idx; SimilarCount = similarCount; ValidCount = validCount; }
    public void SetCount(int similarCount, int validCount) { SimilarCount = similarCount; ValidCount = validCount; }
}

/// <summary>A connected same-colour group of cells and the sum of their top runs.</summary>
public partial class ConnectivityInfo
{
    public int TotalCount;
    public List<HexagonMapTiledItem>? ConnectivityItems;

    public void SetData(int totalCount, List<HexagonMapTiledItem>? items) { TotalCount = totalCount; ConnectivityItems = items; }
    public void Reset() { TotalCount = 0; ConnectivityItems = null; }
}

/// <summary>The run lists gathered around one cell.</summary>
public partial class TileConnectionInfo
{
    public HexagonMapTiledItem? Caster;
    public List<List<ColorCountCluster>> CellMap = new();

    public void InsertData(ColorCountCluster run)
    {
        if (CellMap.Count == 0) CellMap.Add(BoardListPool<ColorCountCluster>.Get());
        CellMap[^1].Add(run);
    }

    public void AddData(List<ColorCountCluster> list) => CellMap.Add(list);

    public void SetData(params List<ColorCountCluster>[] lists)
    {
        foreach (var l in lists) CellMap.Add(l);
    }

    public void SetData(List<List<ColorCountCluster>>? listOfLists)
    {
        if (listOfLists != null) CellMap = listOfLists;
    }

    public void Reset()
    {
        for (int i = CellMap.Count - 1; i >= 0; i--) BoardListPool<ColorCountCluster>.Release(CellMap[i]);
        CellMap.Clear();
        Caster = null;
    }
}

/// <summary>The top runs offered by the neighbours of one empty cell, one entry per colour.</summary>
public partial class EmptyTileConnectionInfo
{
    public HexagonMapTiledItem? Caster;
    public List<ColorCountItemCluster> NeiCellMap = new();

    public void AddData(int count, HexagonTiledColor color, HexagonMapTiledItem? caster)
    {
        int taken = 0;
        for (int i = NeiCellMap.Count - 1; i >= 0; i--)
        {
            if (!GameUtil.IsSameColor(NeiCellMap[i].Color, color)) continue;
            taken = NeiCellMap[i].Count;
            NeiCellMap.RemoveAt(i);
            break;
        }
        NeiCellMap.Add(new ColorCountItemCluster(count + taken, color, caster));
    }

    public void Reset() { NeiCellMap.Clear(); Caster = null; }
}

public partial struct TileConnectivityData
{
    public int ValuedConnectivity;
    public int OperableConnectivity;

    public TileConnectivityData(int valued, int operable) { ValuedConnectivity = valued; OperableConnectivity = operable; }
}

public partial struct MapInterfaceSimpleData
{
    public int ValuedTiledCount;
    public int ValuedTotalConnectivity;
    public int OperableTiledCount;
    public int OperableTiledTotalConnectivity;
    public float ValuedAverageConnectivity;
    public float OperableAverageConnectivity;

    public MapInterfaceSimpleData(int valuedTiledCount, int valuedTotalConnectivity, int operableTiledCount,
        int operableTiledTotalConnectivity, float valuedAverageConnectivity, float operableAverageConnectivity)
    {
        ValuedTiledCount = valuedTiledCount;
        ValuedTotalConnectivity = valuedTotalConnectivity;
        OperableTiledCount = operableTiledCount;
        OperableTiledTotalConnectivity = operableTiledTotalConnectivity;
        ValuedAverageConnectivity = valuedAverageConnectivity;
        OperableAverageConnectivity = operableAverageConnectivity;
    }
}

public partial class MapInterfaceData
{
    public MapInterfaceSimpleData MacroData;
    public List<List<TileConnectivityData>> TilesInterfaceData;

    public MapInterfaceData(int valuedTiledCount, int valuedTotalConnectivity, int operableTiledCount,
        int operableTiledTotalConnectivity, float valuedAverageConnectivity, float operableAverageConnectivity,
        List<List<TileConnectivityData>> tilesInterfaceData)
    {
        MacroData = new MapInterfaceSimpleData(valuedTiledCount, valuedTotalConnectivity, operableTiledCount,
            operableTiledTotalConnectivity, valuedAverageConnectivity, operableAverageConnectivity);
        TilesInterfaceData = tilesInterfaceData;
    }
}

/// <summary>The flight of one piece of a moving run.</summary>
/// <remarks>Each piece keeps one and fills it again for every move (a piece has one move at a time).</remarks>
public partial class HexagonPullOutMoveStruct
{
    public int index;
    public List<HexagonMapTiledItem> mapTiledItems;
    public Vector3 StartPos;
    public Vector3 HalfPos;
    public Vector3 EndPos;
    public Engine.Core.Transform? WorldStartPos;
    public Engine.Core.Transform? WorldEndPos;
    /// <summary>How many pieces the run had when it set off: the last of them ends the move.</summary>
    public int RunCount;

    public HexagonPullOutMoveStruct() => mapTiledItems = new List<HexagonMapTiledItem>(0);

    public HexagonPullOutMoveStruct(Vector3 startPos, Vector3 endPos, Engine.Core.Transform? worldStart,
        Engine.Core.Transform? worldEnd, int index, List<HexagonMapTiledItem> cells, int runCount)
    {
        mapTiledItems = cells;
        Set(startPos, endPos, worldStart, worldEnd, index, cells, runCount);
    }

    /// <summary>Overwrites every field, so nothing of the previous move is left.</summary>
    public void Set(Vector3 startPos, Vector3 endPos, Engine.Core.Transform? worldStart,
        Engine.Core.Transform? worldEnd, int index, List<HexagonMapTiledItem> cells, int runCount)
    {
        StartPos = startPos;
        EndPos = endPos;
        WorldStartPos = worldStart;
        WorldEndPos = worldEnd;
        this.index = index;
        mapTiledItems = cells;
        RunCount = runCount;
        var d = endPos - startPos;
        HalfPos = new Vector3(startPos.X + d.X * 0.55f, startPos.Y + d.Y * 0.55f, MathF.Min(startPos.Z, endPos.Z) - 2f);
    }
}

public static partial class DefaultDefine
{
    /// <summary>The "no run" value.</summary>
    public static readonly ColorCountCluster DEFAULT_COLOR_COUNT_CLUSTER = new(0, HexagonTiledColor.NotValidColor);
}

/// <summary>A tiny shared pool of lists for the board's statistics.</summary>
internal static class BoardListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Get()
    {
        _free ??= new Stack<List<T>>();
        return _free.Count > 0 ? _free.Pop() : new List<T>();
    }

    public static void Release(List<T>? list)
    {
        if (list == null) return;
        list.Clear();
        _free ??= new Stack<List<T>>();
        _free.Push(list);
    }
}
