using System.Numerics;
using Engine.Core;

namespace Pellimar.Tests.Board;

/// <summary>Pieces with another resting exactly on them are drawn without their top face, and only those.</summary>
[Collection("World")]
public class CoveredTopsTests
{
    private const string Grid = "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ r2g2 _ _ _";

    private static string Tops(IEnumerable<HexagonItem> pieces) =>
        string.Concat(pieces.Select(p => !p.MeshRenderer!.IsActiveAndEnabled ? '-' : p.MeshRenderer.Mesh!.Name == "HexagonPieceCovered" ? 'c' : 'T'));

    private static string Tops(VisualBoardFixture f) => Tops(f.Driver.Cell(3, 3).ContainsCluster.Contents);

    // A windowed frame: the frame's logic, then the pass that runs before anything is drawn.
    private static void Frame(VisualBoardFixture f)
    {
        f.Host.Step(f.Host.FrameTime);
        CoveredTops.Of(f.Host.World).Refresh();
    }

    // What happens to the third piece; c is a piece drawn without its top, T one with it, - one not
    // drawn, bottom first. A piece moved off its slot uncovers the one below and is not covered by
    // the one above.
    public static TheoryData<string, Action<HexagonItem>, string> Changes => new()
    {
        { "nothing: every piece but the top is covered", _ => { }, "cccT" },
        { "lifted a little", p => p.Transform.LocalPosition += new Vector3(0, 0, -0.02f), "cTTT" },
        { "slid aside", p => p.Transform.LocalPosition += new Vector3(0.01f, 0, 0), "cTTT" },
        { "turning (a flip)", p => p.RotateBase!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f), "cTTT" },
        { "growing (the removal pop)", p => p.RotateBase!.LocalScale = new Vector3(1.05f), "cTTT" },
        { "see-through", p => p.SetAlpha(), "cTcT" },
        { "on another layer (drawn by another camera)", p => p.MeshRenderer!.SceneObject.Layer = Layers.NameToLayer(GameConfig.LAYER_PROP_UNLOCK), "cTTT" },
        { "switched off", p => p.SceneObject.SetActive(false), "cT-T" },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_top_is_left_out_only_under_a_piece_standing_exactly_on_it(string name, Action<HexagonItem> change, string tops)
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid)));
        f.Steps(2);
        Frame(f);
        Assert.Equal("cccT", Tops(f));
        change(f.Driver.Cell(3, 3).ContainsCluster.Contents[2]);
        // Worked out before the frame is drawn: the top under it shows again in the same frame.
        Frame(f);
        Assert.True(tops == Tops(f), $"{name}: {Tops(f)}");
    }

    [Fact]
    public void The_whole_stack_moving_together_stays_covered_and_pieces_leaving_it_get_their_tops_back()
    {
        using var f = new VisualBoardFixture();
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(Grid)));
        f.Steps(2);
        var cell = f.Driver.Cell(3, 3);
        cell.Transform.LocalPosition += new Vector3(0.3f, 0, 0.2f);
        Frame(f);
        Assert.Equal("cccT", Tops(f));
        Assert.Equal(3, CoveredTops.Of(f.Host.World).CoveredCount);

        // The top piece flies off: the one below shows its top in the same frame.
        var stack = cell.ContainsCluster.Contents;
        var top = stack[3];
        top.Transform.LocalPosition += new Vector3(0, 0, -1f);
        Frame(f);
        Assert.Equal("ccTT", Tops(f));

        // A covered piece taken out of the stack is drawn whole wherever it is, even where it was.
        var second = stack[1];
        stack.RemoveAt(1);
        second.Transform.SetParent(null, true);
        Frame(f);
        Assert.Equal("HexagonPiece", second.MeshRenderer!.Mesh!.Name);
        Assert.Equal(0, CoveredTops.Of(f.Host.World).CoveredCount);
    }

    [Fact]
    public void The_covered_piece_mesh_is_the_piece_without_the_six_triangles_of_its_top_face()
    {
        using var f = new VisualBoardFixture();
        var (piece, covered) = BoardArt.PieceMeshes(f.Host.World)!.Value;
        Assert.Equal(piece.Indices.Length - 18, covered.Indices.Length);
        float top = piece.Vertices.Min(v => v.Z);
        for (int t = 0; t < covered.Indices.Length; t += 3)
            Assert.False(Enumerable.Range(0, 3).All(k => covered.Vertices[covered.Indices[t + k]].Z == top && covered.Normals[covered.Indices[t + k]].Z < -0.999f));
    }
}

internal static class CoveredTopsTestExtensions
{
    /// <summary>The piece drawn with its see-through material, as while it is shown as a preview.</summary>
    public static void SetAlpha(this HexagonItem p)
    {
        Assert.True(BoardArt.TryGetColorMaterials(p.MainData.Color, out _, out var trans));
        p.MeshRenderer!.SharedMaterial = trans;
    }
}
