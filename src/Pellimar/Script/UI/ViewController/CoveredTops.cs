using Engine.Core;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// Draws a piece with another resting exactly on it without its top face. That face lies under the
/// upper piece's foot, in a gap of 6 % of a piece and inset by the chamfer, so from the board's views
/// every pixel of it is behind the upper piece: the picture stays the same and the renderer gets a
/// sixth fewer triangles. Worked out each frame before anything is drawn, from where the pieces of
/// each cell's stack are then, so the top under a piece that lifts, turns, grows, fades or goes shows
/// again in the same frame; a piece anywhere else keeps its top. Without a window (the null
/// renderer) nothing is drawn and the pass is skipped.
/// </summary>
public sealed class CoveredTops : IDrawPass
{
    private readonly World _world;
    // The pieces drawn without their top now.
    private readonly List<HexagonItem> _covered = new();
    private int _stamp;

    private CoveredTops(World world)
    {
        _world = world;
        world.Get<DrawList>()?.Add(this);
    }

    public static CoveredTops Of(World world) => world.GetOrCreate(() => new CoveredTops(world));

    /// <summary>Pieces drawn without their top face after the last pass.</summary>
    public int CoveredCount => _covered.Count;

    // Before every other pass, after the frame's logic has placed everything; only when something
    // is drawn (what mesh a piece shows changes nothing else).
    public double Order => double.MinValue;
    public bool Visible => true;
    public void Draw(IRenderer renderer)
    {
        if (!renderer.IsNull) Refresh();
    }

    /// <summary>Gives every piece the mesh its place asks for: without its top while another rests on it.</summary>
    public void Refresh()
    {
        if (BoardArt.PieceMeshes(_world) is not var (piece, covered)) return;
        int stamp = ++_stamp;
        if (_world.Get<MapManager>()?.Map is { } map)
        {
            foreach (var row in map)
            foreach (var cell in row)
            {
                var stack = cell.ContainsCluster.Contents;
                // Bottom first.
                for (int i = 0; i + 1 < stack.Count; i++)
                {
                    var lower = stack[i];
                    if (lower.MeshRenderer is not { } mr || (mr.Mesh != piece && mr.Mesh != covered)) continue;
                    if (!RestsOn(stack[i + 1], mr, piece, covered)) continue;
                    lower.CoverStamp = stamp;
                    if (mr.Mesh == covered) continue;
                    mr.Mesh = covered;
                    _covered.Add(lower);
                }
            }
        }
        // Those no longer covered get their top back.
        for (int i = _covered.Count - 1; i >= 0; i--)
        {
            var p = _covered[i];
            if (p.CoverStamp == stamp) continue;
            if (p.MeshRenderer is { } mr && mr.Mesh == covered) mr.Mesh = piece;
            _covered[i] = _covered[^1];
            _covered.RemoveAt(_covered.Count - 1);
        }
    }

    /// <summary>
    /// Whether the upper piece is drawn exactly one slot above the lower one (same turn and size, on
    /// the same layer, so every camera that draws the one draws the other), opaque, as a piece.
    /// </summary>
    private static bool RestsOn(HexagonItem upper, MeshRenderer l, Mesh piece, Mesh covered)
    {
        if (upper.MeshRenderer is not { } u || !u.IsActiveAndEnabled) return false;
        if (u.Mesh != piece && u.Mesh != covered) return false;
        if (u.SceneObject.Layer != l.SceneObject.Layer) return false;
        var mat = u.SharedMaterial;
        if (mat == null || mat.IsTransparent || mat.Color.A8 != 255) return false;
        // One slot up the lower piece's own axis: the same axes, the origin moved along its z by a piece.
        var a = l.Transform.LocalToWorld;
        var b = u.Transform.LocalToWorld;
        const float t = GameConfig.HEXAGON_THICKNESS;
        return Near(a.M41 - t * a.M31, b.M41) && Near(a.M42 - t * a.M32, b.M42) && Near(a.M43 - t * a.M33, b.M43) && Near(a.M44 - t * a.M34, b.M44)
            && Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) && Near(a.M14, b.M14)
            && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) && Near(a.M24, b.M24)
            && Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33) && Near(a.M34, b.M34);
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * (1f + MathF.Abs(a));
}
