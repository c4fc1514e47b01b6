using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// Draws a piece with another resting exactly on it without its top face. That face lies under the
/// upper piece's foot, in a gap of 6 % of a piece and inset by the chamfer, so from the board's views
/// every pixel of it is behind the upper piece: the picture stays the same and the renderer gets a
/// sixth fewer triangles. Worked out each frame before anything is drawn, from where the pieces are
/// drawn then, so the top under a piece that lifts, turns, grows, fades or goes shows again in the
/// same frame.
/// </summary>
public sealed class CoveredTops : IDrawPass
{
    private readonly World _world;
    private readonly List<HexagonItem> _pieces = new();
    // Scratch: the pieces of each holder (a cell's stack, a seat), bottom first.
    private readonly Dictionary<Transform, List<HexagonItem>> _byHolder = new();
    private readonly List<List<HexagonItem>> _lists = new();
    private int _listsUsed;
    private bool _setChanged = true;

    private CoveredTops(World world)
    {
        _world = world;
        world.Get<DrawList>()?.Add(this);
    }

    public static CoveredTops Of(World world) => world.GetOrCreate(() => new CoveredTops(world));

    /// <summary>Pieces drawn without their top face after the last pass (for tests and tools).</summary>
    public int CoveredCount { get; private set; }

    // Before every other pass, after the frame's logic has placed everything.
    public double Order => double.MinValue;
    public bool Visible => true;
    public void Draw(IRenderer renderer) => Refresh();

    internal void Add(HexagonItem p)
    {
        if (p.CoverSlot >= 0) return;
        p.CoverSlot = _pieces.Count;
        _pieces.Add(p);
        _setChanged = true;
    }

    internal void Remove(HexagonItem p)
    {
        int i = p.CoverSlot;
        if (i < 0) return;
        var last = _pieces[^1];
        _pieces[i] = last;
        last.CoverSlot = i;
        _pieces.RemoveAt(_pieces.Count - 1);
        p.CoverSlot = -1;
        _setChanged = true;
    }

    /// <summary>Gives every piece the mesh its place asks for: without its top when another rests on it.</summary>
    public void Refresh()
    {
        if (BoardArt.PieceMeshes(_world) is not var (piece, covered)) return;
        bool changed = _setChanged;
        _setChanged = false;
        foreach (var p in _pieces) changed |= p.NoteDrawState();
        if (!changed) return;

        foreach (var l in _byHolder.Values) l.Clear();
        _byHolder.Clear();
        _listsUsed = 0;
        foreach (var p in _pieces)
        {
            p.CoverOn = false;
            if (!p.CoverDrawn || p.Transform.Parent is not { } holder) continue;
            if (!_byHolder.TryGetValue(holder, out var list))
            {
                if (_listsUsed == _lists.Count) _lists.Add(new List<HexagonItem>());
                list = _lists[_listsUsed++];
                _byHolder[holder] = list;
            }
            list.Add(p);
        }
        foreach (var list in _byHolder.Values)
        {
            if (list.Count < 2) continue;
            // Stacks grow toward −z: bottom first.
            for (int i = 1; i < list.Count; i++)
            {
                var p = list[i];
                float z = p.Transform.LocalPosition.Z;
                int j = i - 1;
                while (j >= 0 && list[j].Transform.LocalPosition.Z < z) { list[j + 1] = list[j]; j--; }
                list[j + 1] = p;
            }
            for (int i = 0; i + 1 < list.Count; i++) list[i].CoverOn = RestsOn(list[i + 1], list[i], piece, covered);
        }
        int n = 0;
        foreach (var p in _pieces)
        {
            var mr = p.MeshRenderer!;
            if (mr == null || (mr.Mesh != piece && mr.Mesh != covered)) continue;
            var want = p.CoverOn ? covered : piece;
            if (mr.Mesh != want) mr.Mesh = want;
            if (p.CoverOn) n++;
        }
        CoveredCount = n;
    }

    /// <summary>
    /// Whether the upper piece stands exactly one slot above the lower one (same turn, size and
    /// layer, so every camera that draws the one draws the other), opaque, with a piece mesh.
    /// </summary>
    private static bool RestsOn(HexagonItem upper, HexagonItem lower, Mesh piece, Mesh covered)
    {
        var u = upper.MeshRenderer!;
        var l = lower.MeshRenderer!;
        if (u.Mesh != piece && u.Mesh != covered) return false;
        if (u.SceneObject.Layer != l.SceneObject.Layer) return false;
        var mat = u.SharedMaterial;
        if (mat == null || mat.IsTransparent || mat.Color.A8 != 255) return false;
        var want = Matrix4x4.CreateTranslation(0, 0, -GameConfig.HEXAGON_THICKNESS) * l.Transform.LocalToWorld;
        var got = u.Transform.LocalToWorld;
        return Near(want.M11, got.M11) && Near(want.M12, got.M12) && Near(want.M13, got.M13) && Near(want.M14, got.M14)
            && Near(want.M21, got.M21) && Near(want.M22, got.M22) && Near(want.M23, got.M23) && Near(want.M24, got.M24)
            && Near(want.M31, got.M31) && Near(want.M32, got.M32) && Near(want.M33, got.M33) && Near(want.M34, got.M34)
            && Near(want.M41, got.M41) && Near(want.M42, got.M42) && Near(want.M43, got.M43) && Near(want.M44, got.M44);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * (1f + MathF.Abs(a));
}
