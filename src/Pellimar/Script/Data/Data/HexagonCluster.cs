using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;

namespace Pellimar;

/// <summary>Common base of the live and the simulated stack: the runs, bottom run first.</summary>
public abstract partial class HexagonClusterBase
{
    protected readonly List<ColorCountCluster> _cluster = new();

    public List<ColorCountCluster> Cluster => _cluster;
    public int ColorClusterCount => _cluster.Count;
    public HexagonTiledColor TopColor => _cluster.Count == 0 ? HexagonTiledColor.NotValidColor : _cluster[^1].Color;

    /// <summary>The removal test of the whole game: a top run of 10 or more.</summary>
    public bool IsKillable => _cluster.Count > 0 && _cluster[^1].Count > GameConfig.HEXAGON_KILL_COUNT - 1;

    public abstract int Count { get; }

    /// <summary>Top-run count, 0 when empty.</summary>
    public int TopCount => _cluster.Count == 0 ? 0 : _cluster[^1].Count;

    protected void PushColor(HexagonTiledColor color)
    {
        if (_cluster.Count > 0 && GameUtil.IsSameColor(_cluster[^1].Color, color))
            CollectionsMarshal.AsSpan(_cluster)[^1].Count++;
        else
            _cluster.Add(new ColorCountCluster(1, color));
    }

    protected static string RunsText(List<ColorCountCluster> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs) sb.AppendFormat("{0} 个 {1} ,", r.Count, r.Color);
        return sb.ToString();
    }

    protected static ArgumentOutOfRangeException OutOfRange() => new("index", "索引超出范围！");
}

/// <summary>The list operations both stacks share; <typeparamref name="T"/> is what one piece is held as.</summary>
public abstract partial class HexagonStack<T> : HexagonClusterBase
{
    protected readonly List<T> _contents = new();

    public List<T> Contents => _contents;
    public override int Count => _contents.Count;

    protected abstract HexagonTiledColor ColorOf(T piece);

    public T Item(int index)
    {
        if (index < 0 || index >= _contents.Count) throw OutOfRange();
        return _contents[index];
    }

    public void AddRange(List<T>? pieces)
    {
        if (pieces == null || pieces.Count == 0) return;
        _contents.AddRange(pieces);
        SyncColor();
    }

    public void SyncColor()
    {
        _cluster.Clear();
        foreach (var p in _contents) PushColor(ColorOf(p));
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= _contents.Count) return;
        _contents.RemoveAt(index);
        SyncColor();
    }

    public void RemoveRange(List<T>? pieces)
    {
        if (pieces == null || pieces.Count == 0) return;
        foreach (var p in pieces)
        {
            int i = _contents.IndexOf(p);
            if (i >= 0) _contents.RemoveAt(i);
        }
        SyncColor();
    }

    public void Clear() { _contents.Clear(); _cluster.Clear(); }
}

/// <summary>The live stack: piece objects, bottom first. The owning cell pools the pieces.</summary>
public partial class HexagonCluster : HexagonStack<HexagonItem>
{
    /// <summary>Room made once for a cell's stack (and the runs it sends and takes): play that builds
    /// tall stacks then never regrows the lists as pieces move.</summary>
    public const int StackCapacity = 64;

    public HexagonCluster()
    {
        _contents.Capacity = StackCapacity;
        _cluster.Capacity = StackCapacity;
    }

    protected override HexagonTiledColor ColorOf(HexagonItem piece) => piece.MainData.Color;

    public void Add(HexagonItem? piece)
    {
        if (piece == null) return;
        _contents.Add(piece);
        PushColor(piece.MainData.Color);
    }

    /// <summary>Takes the whole top run off; the removed pieces bottom first, or null when empty.</summary>
    public List<HexagonItem>? RemoveOutTop()
    {
        if (_contents.Count == 0 || _cluster.Count == 0) { _cluster.Clear(); return null; }
        int n = _cluster[^1].Count;
        var list = _contents.GetRange(_contents.Count - n, n);
        _contents.RemoveRange(_contents.Count - n, n);
        _cluster.RemoveAt(_cluster.Count - 1);
        return list;
    }

    /// <summary>Takes the whole top run off into the given list (cleared first), bottom first; false when empty.</summary>
    public bool RemoveOutTop(List<HexagonItem> into)
    {
        into.Clear();
        if (_contents.Count == 0 || _cluster.Count == 0) { _cluster.Clear(); return false; }
        int n = _cluster[^1].Count;
        int start = _contents.Count - n;
        for (int i = start; i < _contents.Count; i++) into.Add(_contents[i]);
        _contents.RemoveRange(start, n);
        _cluster.RemoveAt(_cluster.Count - 1);
        return true;
    }

    public void Print(string caller) =>
        Log.Error(string.Format("#Normal - {0}# :有{1} 个块， 颜色分别是：{2}", caller, Count, RunsText(_cluster)));
}

/// <summary>The simulated stack of the planner: colours only, bottom first.</summary>
public partial class SimpleHexagonCluster : HexagonStack<HexagonTiled>
{
    protected override HexagonTiledColor ColorOf(HexagonTiled piece) => piece.Color;

    public void Add(HexagonTiled piece)
    {
        _contents.Add(piece);
        PushColor(piece.Color);
    }

    public List<HexagonTiled>? GetTopColorLst()
    {
        if (_contents.Count == 0 || _cluster.Count == 0) return null;
        int n = _cluster[^1].Count;
        return _contents.GetRange(_contents.Count - n, n);
    }

    public void RemoveTop()
    {
        if (_contents.Count == 0 || _cluster.Count == 0) { _cluster.Clear(); return; }
        int n = _cluster[^1].Count;
        _contents.RemoveRange(_contents.Count - n, n);
        _cluster.RemoveAt(_cluster.Count - 1);
    }

    /// <summary>Moves the top run onto another simulated stack without allocating.</summary>
    internal void MoveTopTo(SimpleHexagonCluster target)
    {
        if (_contents.Count == 0 || _cluster.Count == 0) return;
        int n = _cluster[^1].Count;
        int start = _contents.Count - n;
        for (int i = start; i < _contents.Count; i++) target.Add(_contents[i]);
        _contents.RemoveRange(start, n);
        _cluster.RemoveAt(_cluster.Count - 1);
    }

    public void CopyTo(HexagonCluster live)
    {
        Clear();
        foreach (var p in live.Contents) _contents.Add(new HexagonTiled(p.MainData.Color));
        SyncColor();
    }

    public void Print(string caller) =>
        Log.Error(string.Format("#Simple - {0}# :有{1} 个块， 颜色分别是：{2}", caller, Count, RunsText(_cluster)));
}
