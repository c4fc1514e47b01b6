namespace Engine.Rendering;

/// <summary>The passes of a world, drawn by order each frame.</summary>
public sealed class DrawList
{
    private readonly List<IDrawPass> _passes = new();
    private readonly List<IDrawPass> _sorted = new();

    public void Add(IDrawPass pass) { if (!_passes.Contains(pass)) _passes.Add(pass); }
    public void Remove(IDrawPass pass) => _passes.Remove(pass);
    public int Count => _passes.Count;

    public void DrawAll(IRenderer renderer)
    {
        _sorted.Clear();
        _sorted.AddRange(_passes);
        // Stable: equal orders keep registration order.
        var indexed = _sorted.Select((p, i) => (p, i)).OrderBy(t => t.p.Order).ThenBy(t => t.i).Select(t => t.p).ToArray();
        foreach (var p in indexed) if (p.Visible) p.Draw(renderer);
    }
}
