using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// What one pooled batch buffer on the GPU holds, as the list of baked copies that filled it.
/// A board at rest fills its batch with the same copies in the same order frame after frame:
/// comparing the new list with the held one leaves only the ranges that changed (a moving stack,
/// a re-coloured piece, everything after a renderer that appeared or went) to be copied and
/// uploaded again.
/// </summary>
internal sealed class BatchContents
{
    /// <summary>
    /// One draw in a batch. Source is the renderer's kept copy (null: a one-off copy, never kept),
    /// Build its build count when drawn; Extra stands for whatever else the batch writes for it
    /// (the vertex-lit material floats, or the atlas rectangle its uvs were moved into).
    /// </summary>
    public readonly record struct Entry(BakedVertices? Source, int Build, int VertexBase, int VertexCount, int IndexBase, int IndexCount,
        bool VertexLit, Vector4 Extra, (int X, int Y, int W, int H) Slot);

    /// <summary>A run of entries to write, with the vertices and indices they cover.</summary>
    public readonly record struct Range(int FirstEntry, int EntryCount, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    private readonly List<Entry> _held = new();

    /// <summary>Entries held now (for tests).</summary>
    public int HeldCount => _held.Count;

    /// <summary>Forget what the buffer holds: the next fill writes everything.</summary>
    public void Clear() => _held.Clear();

    /// <summary>Whether entry i of a new fill writes exactly what the buffer holds there already.</summary>
    public bool Holds(int i, in Entry e) => e.Source != null && i < _held.Count && _held[i] == e;

    /// <summary>
    /// Works out what a new fill must write (runs of entries not already held, merged when the
    /// gap between them is at most mergeGap vertices, so a few scattered changes cost a few
    /// uploads), then records the new fill as what the buffer holds. reuse false writes it all.
    /// </summary>
    public void Replace(IReadOnlyList<Entry> next, bool reuse, List<Range> write, int mergeGap = 64)
    {
        write.Clear();
        int runStart = -1, runEnd = -1;
        for (int i = 0; i < next.Count; i++)
        {
            if (reuse && Holds(i, next[i])) continue;
            if (runStart >= 0 && next[i].VertexBase - (next[runEnd].VertexBase + next[runEnd].VertexCount) <= mergeGap) { runEnd = i; continue; }
            if (runStart >= 0) write.Add(RangeOf(next, runStart, runEnd));
            runStart = runEnd = i;
        }
        if (runStart >= 0) write.Add(RangeOf(next, runStart, runEnd));
        _held.Clear();
        for (int i = 0; i < next.Count; i++) _held.Add(next[i]);
    }

    private static Range RangeOf(IReadOnlyList<Entry> e, int first, int last) =>
        new(first, last - first + 1, e[first].VertexBase, e[last].VertexBase + e[last].VertexCount - e[first].VertexBase,
            e[first].IndexBase, e[last].IndexBase + e[last].IndexCount - e[first].IndexBase);
}
