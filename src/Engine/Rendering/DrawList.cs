using Engine.Core;

namespace Engine.Rendering;

/// <summary>The passes of a world, drawn by order each frame.</summary>
public sealed class DrawList
{
    private readonly List<IDrawPass> _passes = new();
    private readonly List<IDrawPass> _sorted = new();

    public void Add(IDrawPass pass) { if (!_passes.Contains(pass)) _passes.Add(pass); }
    public void Remove(IDrawPass pass) => _passes.Remove(pass);
    public int Count => _passes.Count;

    /// <summary>The passes in drawing order (a snapshot).</summary>
    public IReadOnlyList<IDrawPass> Sorted
    {
        get { Sort(); return _sorted.ToArray(); }
    }

    private void Sort()
    {
        _sorted.Clear();
        _sorted.AddRange(_passes);
        // Insertion sort: stable (equal orders keep registration order) and allocation-free;
        // orders may change between frames, so it runs every time.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var p = _sorted[i];
            double o = p.Order;
            int j = i - 1;
            while (j >= 0 && _sorted[j].Order > o) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = p;
        }
    }

    public void DrawAll(IRenderer renderer)
    {
        Sort();
        // Passes may add or remove passes while drawing; the snapshot is what this frame draws.
        for (int i = 0; i < _sorted.Count; i++)
        {
            var p = _sorted[i];
            if (!p.Visible) continue;
            try { p.Draw(renderer); }
            catch (Exception e) { Log.Exception(e, "draw pass " + p.GetType().Name); }
        }
    }
}
