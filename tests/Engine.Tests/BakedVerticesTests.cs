using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class BakedVerticesTests
{
    // Faceted shapes may be lit per vertex; a smooth side or a hand-made smoothed triangle may not.
    [Theory]
    [InlineData("hex", true)]
    [InlineData("hexShaded", true)]
    [InlineData("box", true)]
    [InlineData("quad", true)]
    [InlineData("cylinder", false)]
    [InlineData("smoothedTriangle", false)]
    public void FlatShadedMeansEveryTriangleHasOneNormal(string shape, bool flat)
    {
        var mesh = shape switch
        {
            "hex" => Meshes.HexPrism(),
            "hexShaded" => Meshes.HexPrism(new HexPrismShape { TopGradient = 0.2f, SeamHeight = 0.03f, RimWidth = 0.1f }),
            "box" => Meshes.Box(Vector3.One),
            "quad" => Meshes.Quad(),
            "cylinder" => Meshes.Cylinder(0.5f, 1f, 8),
            _ => new Mesh("tri", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
                new[] { -Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(0.1f, 0, -1)) },
                new Vector2[3], new[] { 0, 1, 2 }),
        };
        Assert.Equal(flat, mesh.IsFlatShaded);
    }

    [Fact]
    public void FlatShadedFollowsEditsOfTheNormals()
    {
        var mesh = Meshes.Quad();
        Assert.True(mesh.IsFlatShaded);
        mesh.Normals[0] = Vector3.UnitX;
        mesh.MarkChanged();
        Assert.False(mesh.IsFlatShaded);
    }

    // Each change of what the copy is made from must make it again; nothing else may.
    public static TheoryData<string> Changes => new() { "nothing", "mesh", "meshEdited", "world", "tint", "flip" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void CopyIsMadeAgainExactlyWhenAnInputChanges(string change)
    {
        var mesh = Meshes.HexPrism(new HexPrismShape { TopGradient = 0.2f });
        var other = Meshes.HexPrism();
        var world = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var tint = new Color(0.5f, 0.6f, 0.7f);
        var baked = new BakedVertices();
        baked.Update(mesh, world, tint, flipV: true);
        int builds = baked.Builds;

        var m = mesh; var w = world; var t = tint; bool flip = true;
        switch (change)
        {
            case "mesh": m = other; break;
            case "meshEdited": mesh.Vertices[0] += Vector3.UnitX; mesh.MarkChanged(); break;
            case "world": w = Matrix4x4.CreateTranslation(0, 0, 0.01f) * world; break;
            case "tint": t = tint with { A = 0.5f }; break;
            case "flip": flip = false; break;
        }
        baked.Update(m, w, t, flip);
        Assert.Equal(change == "nothing" ? builds : builds + 1, baked.Builds);
        AssertBakedAsComputed(baked, m, w, t, flip);
    }

    [Fact]
    public void CopyIsTheMeshInWorldSpaceWithTheTintMultipliedIn()
    {
        var mesh = Meshes.HexPrism(new HexPrismShape { TopGradient = 0.3f, SideColor = new Color(0.4f, 0.5f, 0.6f) });
        var world = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(-1, 0, 4);
        var baked = new BakedVertices();
        baked.Update(mesh, world, new Color(1f, 0.5f, 0.25f, 1f), flipV: true);
        AssertBakedAsComputed(baked, mesh, world, new Color(1f, 0.5f, 0.25f, 1f), true);
        Assert.True(baked.Opaque);
        baked.Update(mesh, world, new Color(1f, 1f, 1f, 0.5f), flipV: true);
        Assert.False(baked.Opaque);
    }

    private static void AssertBakedAsComputed(BakedVertices baked, Mesh mesh, Matrix4x4 world, Color tint, bool flipV)
    {
        Assert.Equal(mesh.VertexCount, baked.Count);
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Vertices[i], world), baked.Positions[i]) < 1e-5f);
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm));
            Assert.True(Vector3.Distance(n, baked.Normals[i]) < 1e-5f);
            var uv = mesh.Uvs[i];
            Assert.Equal(flipV ? 1f - uv.Y : uv.Y, baked.Uvs[i].Y);
            var c = (mesh.Colors?[i] ?? Color.White) * tint;
            Assert.Equal(new byte[] { c.R8, c.G8, c.B8, c.A8 }, baked.Colors.AsSpan(i * 4, 4).ToArray());
        }
    }
}
