/*
 * Checks generated and combined meshes for winding that agrees with their normals, normals of unit
 * length, extents, and rejection of bad data. Make turns a shape name into a mesh, and the theory
 * puts each name through the same triangle check. The other tests build their own meshes and
 * compare bounds, counts and colours.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "hex", "hexRim", "hexShaded", "box", "quad", "cylinder", "combined", "mirrored" };

    private static Mesh Make(string shape)
    {
        var hex = Meshes.HexPrism();
        switch (shape)
        {
            case "hex": return hex;
            case "hexRim": return Meshes.HexPrism(new HexPrismShape { RimWidth = 0.1f, RimColor = Color.Gray, Height = 0.26f });
            case "hexShaded": return Meshes.HexPrism(new HexPrismShape { TopGradient = 0.2f, SeamHeight = 0.03f, BevelColor = Color.White, SideColor = Color.Gray });
            case "box": return Meshes.Box(new Vector3(1, 2, 3));
            case "quad": return Meshes.Quad(2, 1);
            case "cylinder": return Meshes.Cylinder(0.5f, 0.3f, 12);
            case "combined":
            {
                var b = new MeshBuilder();
                b.Append(hex, Matrix4x4.CreateTranslation(1.5f, 0, 0));
                // System.Numerics applies the left matrix first, so the hexagon turns about its
                // own centre and then moves up by 1.745.
                b.Append(hex, Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(0, 1.745f, 0), Color.Red);
                return b.Build("combined");
            }
            default:
            {
                // Scaling X by -1 flips the winding of a triangle, so this shape passes the
                // winding test only if Append reverses the index order for mirroring transforms.
                var b = new MeshBuilder();
                b.Append(hex, Matrix4x4.CreateScale(-1, 1, 1));
                return b.Build("mirrored");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesAlongItsNormals(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so a cross product shorter
            // than 1e-6 is skipped.
            if (cross.LengthSquared() < 1e-12f) continue;
            // Clockwise seen from outside: the game's space is left-handed.
            Assert.True(Vector3.Dot(cross, n) < 0, $"{shape}: triangle {i / 3} winds the wrong way");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void HexPrismHasTheBoardsExtentsAndRisesTowardMinusZ()
    {
        var m = Meshes.HexPrism(new HexPrismShape { AcrossCorners = 1.904f, AcrossFlats = 1.745f, Height = 0.221f });
        Assert.Equal(1.904f, m.Bounds.Size.X, 3);
        Assert.Equal(1.745f, m.Bounds.Size.Y, 3);
        // The base lies at z = 0 and the height extends to negative z.
        Assert.Equal(-0.221f, m.Bounds.Min.Z, 4);
        Assert.Equal(0f, m.Bounds.Max.Z, 4);
    }

    [Fact]
    public void CombinedMeshKeepsEveryPartMovedAndTinted()
    {
        var hex = Meshes.HexPrism();
        var b = new MeshBuilder();
        b.Append(hex, Matrix4x4.CreateTranslation(-3, 0, 0));
        b.Append(hex, Matrix4x4.CreateTranslation(3, 0, 0), Color.Red);
        var m = b.Build("two");
        Assert.Equal(hex.VertexCount * 2, m.VertexCount);
        Assert.Equal(hex.TriangleCount * 2, m.TriangleCount);
        // 0.952 is half the default width across corners, 1.904 / 2, so the outer corners sit at
        // -3.952 and 3.952.
        Assert.Equal(-3 - 0.952f, m.Bounds.Min.X, 3);
        Assert.Equal(3 + 0.952f, m.Bounds.Max.X, 3);
        Assert.NotNull(m.Colors);
        // Parts keep the order of appending: the first has no tint and comes out white, and the
        // last vertex belongs to the red one.
        Assert.Equal(Color.White, m.Colors![0]);
        Assert.Equal(Color.Red, m.Colors[^1]);
    }

    [Fact]
    public void BadMeshDataIsRejected()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Index 3 is one past the last of three vertices. The next two cases give two UVs for
        // three vertices, and an index count that is not a multiple of three.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, new Vector2[2], new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1 }));
    }
}
