/*
 * Checks Mesh.IsFlatShaded and BakedVertices, a copy of a mesh in world space with tint, V flip
 * and culling worked in. Update takes all inputs and makes the copy again only when one has
 * changed, which Builds counts; edits to a mesh's arrays are announced with MarkChanged.
 * AssertBakedAsComputed recomputes the expected copy and serves the tests of rebuilding, contents
 * and culling. It asks BakedVertices.FacesAway which triangles stay, so the culling test checks
 * that method separately against the mesh's normals.
 */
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
        // The last arm is the smoothed triangle: its surface is flat, but one of its three normals
        // is tilted, and the normals decide.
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
        // Reading once before the edit matters: an answer remembered here must be dropped after
        // MarkChanged.
        Assert.True(mesh.IsFlatShaded);
        mesh.Normals[0] = Vector3.UnitX;
        mesh.MarkChanged();
        Assert.False(mesh.IsFlatShaded);
    }

    // Each change of what the copy is made from must make it again; nothing else may.
    public static TheoryData<string> Changes => new() { "nothing", "mesh", "meshEdited", "world", "tint", "flip", "view" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void CopyIsMadeAgainExactlyWhenAnInputChanges(string change)
    {
        var mesh = Meshes.HexPrism(new HexPrismShape { TopGradient = 0.2f });
        var other = Meshes.HexPrism();
        var world = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var tint = new Color(0.5f, 0.6f, 0.7f);
        var baked = new BakedVertices();
        var view = new BakedVertices.CullView(true, Vector3.Zero, Vector3.UnitZ);
        baked.Update(mesh, world, tint, flipV: true, view);
        // Taken after the first update, so only what the second one does is counted.
        int builds = baked.Builds;

        // Starts from the same inputs; each case then changes one of them, and "nothing" matches
        // no case.
        var m = mesh; var w = world; var t = tint; bool flip = true; var vw = view;
        switch (change)
        {
            case "mesh": m = other; break;
            // The mesh reference stays the same, so only MarkChanged can reveal the edit.
            case "meshEdited": mesh.Vertices[0] += Vector3.UnitX; mesh.MarkChanged(); break;
            case "world": w = Matrix4x4.CreateTranslation(0, 0, 0.01f) * world; break;
            case "tint": t = tint with { A = 0.5f }; break;
            case "flip": flip = false; break;
            case "view": vw = view with { Forward = Vector3.Normalize(new Vector3(0, 1, 1)) }; break;
        }
        baked.Update(m, w, t, flip, vw);
        Assert.Equal(change == "nothing" ? builds : builds + 1, baked.Builds);
        // Checked for "nothing" too, so a skipped rebuild must still leave a correct copy.
        AssertBakedAsComputed(baked, m, w, t, flip, vw);
    }

    [Fact]
    public void CopyIsTheMeshInWorldSpaceWithTheTintMultipliedIn()
    {
        var mesh = Meshes.HexPrism(new HexPrismShape { TopGradient = 0.3f, SideColor = new Color(0.4f, 0.5f, 0.6f) });
        // Uneven scale combined with rotation: normals moved by the plain matrix would come out
        // tilted, so this needs the inverse transpose.
        var world = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(-1, 0, 4);
        var baked = new BakedVertices();
        baked.Update(mesh, world, new Color(1f, 0.5f, 0.25f, 1f), flipV: true);
        AssertBakedAsComputed(baked, mesh, world, new Color(1f, 0.5f, 0.25f, 1f), true);
        Assert.True(baked.Opaque);
        // Only the tint's alpha differs from an opaque white, and that alone must clear Opaque.
        baked.Update(mesh, world, new Color(1f, 1f, 1f, 0.5f), flipV: true);
        Assert.False(baked.Opaque);
    }

    // Hex prisms and boxes seen along +z (the board camera's direction): the faces turned away
    // go, the ones facing the camera or seen edge-on stay, mirrored or not; from a perspective eye
    // straight in front of a box its sides turn away too.
    public static TheoryData<string, string, int> CullCases => new()
    {
        { "box", "ortho", 5 },
        { "box", "orthoMirrored", 5 },
        { "box", "perspective", 1 },
        { "box", "none", 6 },
        { "hex", "ortho", 7 },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void TrianglesFacingAwayAreLeftOut(string shape, string view, int facesKept)
    {
        // Without a bevel the prism has just a top and six sides, the 7 faces counted in the
        // cases.
        var mesh = shape == "box" ? Meshes.Box(Vector3.One) : Meshes.HexPrism(new HexPrismShape { Bevel = 0 });
        // A negative scale reverses the winding of every triangle, so culling by winding alone
        // would drop the wrong side.
        var world = view == "orthoMirrored" ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity;
        BakedVertices.CullView? cull = view switch
        {
            "none" => null,
            "perspective" => new BakedVertices.CullView(false, new Vector3(0, 0, -10), Vector3.UnitZ),
            _ => new BakedVertices.CullView(true, new Vector3(0, 0, -10), Vector3.UnitZ),
        };
        var baked = new BakedVertices();
        baked.Update(mesh, world, Color.White, false, cull);
        // Box faces are two triangles; the prism's top is a hexagon of four and its six sides two each.
        int trianglesKept = shape == "box" ? facesKept * 2 : 4 + (facesKept - 1) * 2;
        // A box seen straight on keeps 5 faces, 10 triangles, because its four sides are edge-on
        // and only the back goes. The prism keeps 4 + 6 × 2 = 16.
        Assert.Equal(trianglesKept, baked.IndexCount / 3);
        AssertBakedAsComputed(baked, mesh, world, Color.White, false, cull);
        // What goes is what the mesh's own outward normals say is turned away from the eye.
        if (cull is not { } c) return;
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var p = mesh.Indices.AsSpan(t, 3).ToArray().Select(i => Vector3.Transform(mesh.Vertices[i], world)).ToArray();
            var outward = Vector3.TransformNormal(mesh.Normals[mesh.Indices[t]], nm);
            // An orthographic view has one direction for all triangles; in perspective it runs
            // from the triangle to the eye, and any corner gives the same sign.
            var toEye = c.Orthographic ? -c.Forward : c.Eye - p[0];
            // The small margin keeps edge-on faces, whose product is about 0, from counting as
            // turned away through rounding.
            bool away = Vector3.Dot(outward, toEye) < -1e-4f;
            Assert.Equal(away, BakedVertices.FacesAway(p[0], p[1], p[2], c, world.GetDeterminant() < 0));
        }
    }

    // Triangle by triangle, the copy holds the kept triangles of the mesh moved into world space.
    private static void AssertBakedAsComputed(BakedVertices baked, Mesh mesh, Matrix4x4 world, Color tint, bool flipV, BakedVertices.CullView? cull = null)
    {
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0;
        // Position in the copy's index list. It moves on only for kept triangles, so the copy must
        // hold them in the mesh's order.
        int k = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var p0 = Vector3.Transform(mesh.Vertices[mesh.Indices[t]], world);
            var p1 = Vector3.Transform(mesh.Vertices[mesh.Indices[t + 1]], world);
            var p2 = Vector3.Transform(mesh.Vertices[mesh.Indices[t + 2]], world);
            if (cull is { } v && BakedVertices.FacesAway(p0, p1, p2, v, mirrored)) continue;
            for (int j = 0; j < 3; j++)
            {
                // The copy may number its vertices differently, so the two are matched through
                // their index lists and not by vertex number.
                int i = mesh.Indices[t + j], b = baked.Indices[k++];
                Assert.True(Vector3.Distance(Vector3.Transform(mesh.Vertices[i], world), baked.Positions[b]) < 1e-5f);
                // Scale in the matrix changes a normal's length, so it is brought back to 1 before
                // comparing.
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm));
                Assert.True(Vector3.Distance(n, baked.Normals[b]) < 1e-5f);
                var uv = mesh.Uvs[i];
                Assert.Equal(flipV ? 1f - uv.Y : uv.Y, baked.Uvs[b].Y);
                // A mesh without colours counts as white, which leaves the tint alone. Colours are
                // compared as bytes, four per vertex in the order red, green, blue, alpha.
                var c = (mesh.Colors?[i] ?? Color.White) * tint;
                Assert.Equal(new byte[] { c.R8, c.G8, c.B8, c.A8 }, baked.Colors.AsSpan(b * 4, 4).ToArray());
            }
        }
        // Rules out extra triangles after the last expected one.
        Assert.Equal(k, baked.IndexCount);
        // Culling may leave vertices out, but baking must not add any.
        Assert.True(baked.Count <= mesh.VertexCount);
    }
}
