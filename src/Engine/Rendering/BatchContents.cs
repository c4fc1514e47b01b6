using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Where the vertices of each draw sit in one pooled batch buffer on the GPU. A kept copy that
/// has not changed since it was written stays where it is, and only the index buffer (the draw
/// order) is written again; new or changed copies go to the free space after the last one, so a
/// board at rest with a few moving stacks uploads those stacks' vertices in one run. When the free
/// space runs out everything is written again from the start, packed.
/// </summary>
internal sealed class BatchContents
{
    /// <summary>
    /// One draw in a batch. Kept: Copy is a renderer's kept copy (a one-off copy is always
    /// written); Build its build count when drawn; Extra stands for whatever else the batch writes
    /// for it (the vertex-lit material floats, or the atlas rectangle its uvs were moved into).
    /// </summary>
    public readonly record struct Entry(BakedVertices Copy, bool Kept, int Build, int VertexCount, bool VertexLit, Vector4 Extra,
        (int X, int Y, int W, int H) Slot);

    private Dictionary<BakedVertices, (Entry Entry, int Base)> _held = new(), _spare = new();
    private readonly List<Entry> _placed = new();
    private int _top;

    public BatchContents(int capacity) => Capacity = capacity;

    /// <summary>Vertices the buffer holds.</summary>
    public int Capacity { get; }

    /// <summary>First vertex after everything written since the buffer was last packed.</summary>
    public int Top => _top;

    /// <summary>Forget what the buffer holds: the next fill writes everything.</summary>
    public void Clear()
    {
        _held.Clear();
        _placed.Clear();
        _top = 0;
    }

    /// <summary>
    /// Whether the buffer already holds exactly this fill, vertices and draw order alike (the
    /// last one placed, no one-off draws): drawing it as it stands gives the same picture.
    /// </summary>
    public bool Holds(IReadOnlyList<Entry> next)
    {
        if (next.Count != _placed.Count) return false;
        for (int i = 0; i < next.Count; i++)
            if (!next[i].Kept || next[i] != _placed[i]) return false;
        return true;
    }

    /// <summary>
    /// Places a new fill: bases[i] is where entry i's vertices sit, write[i] whether they must be
    /// written there, runs the vertex ranges to upload (merged where they touch). reuse false
    /// writes everything, packed. Returns false when the fill cannot fit at all.
    /// </summary>
    public bool Place(IReadOnlyList<Entry> next, bool reuse, List<int> bases, List<bool> write, List<(int Start, int Count)> runs)
    {
        bases.Clear(); write.Clear(); runs.Clear();
        int total = 0, needed = 0;
        for (int i = 0; i < next.Count; i++)
        {
            var e = next[i];
            total += e.VertexCount;
            // A copy drawn twice in one fill unchanged may share its vertices: they are the same.
            int at = -1;
            if (reuse && e.Kept && _held.TryGetValue(e.Copy, out var h) && h.Entry == e) at = h.Base;
            bool held = at >= 0;
            bases.Add(at);
            write.Add(!held);
            if (!held) needed += e.VertexCount;
        }
        _placed.Clear();
        if (total > Capacity) { Clear(); return false; }
        int top = _top;
        if (!reuse || top + needed > Capacity)
        {
            // Out of free space: pack everything from the start.
            top = 0;
            for (int i = 0; i < next.Count; i++) { bases[i] = -1; write[i] = true; }
        }
        for (int i = 0; i < next.Count; i++)
        {
            if (!write[i]) continue;
            bases[i] = top;
            int n = next[i].VertexCount;
            if (runs.Count > 0 && runs[^1].Start + runs[^1].Count == top) runs[^1] = (runs[^1].Start, runs[^1].Count + n);
            else if (n > 0) runs.Add((top, n));
            top += n;
        }
        _top = top;
        // What the buffer holds now: the copies of this fill (older ones are dead space until packed).
        (_held, _spare) = (_spare, _held);
        _held.Clear();
        for (int i = 0; i < next.Count; i++) if (next[i].Kept) _held[next[i].Copy] = (next[i], bases[i]);
        for (int i = 0; i < next.Count; i++) _placed.Add(next[i]);
        return true;
    }
}
