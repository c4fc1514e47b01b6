using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Builds meshes triangle by triangle, and combines many meshes (each with its own transform
/// and tint) into one, so a static field can be drawn with a single call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private bool _hasColors;

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;

    public void Clear() { _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _hasColors = false; }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv);
        var c = color ?? Color.White;
        if (c != Color.White) _hasColors = true;
        _c.Add(c);
        return _v.Count - 1;
    }

    /// <summary>A triangle, wound so that its front faces the outward direction.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        // Front faces wind clockwise seen from outside in the game's left-handed space.
        var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>A flat convex polygon (points in order around it) with one normal.</summary>
    public void Polygon(ReadOnlySpan<Vector3> points, Vector3 normal, ReadOnlySpan<Vector2> uvs = default, Color? color = null)
    {
        int first = _v.Count;
        for (int k = 0; k < points.Length; k++) Vertex(points[k], normal, uvs.Length > k ? uvs[k] : Vector2.Zero, color);
        for (int k = 1; k + 1 < points.Length; k++) Triangle(first, first + k, first + k + 1, normal);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color? color = null)
    {
        Span<Vector3> p = stackalloc Vector3[] { a, b, c, d };
        Span<Vector2> uv = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        Polygon(p, normal, uv, color);
    }

    /// <summary>Adds a whole mesh moved by the transform and tinted (the combined-mesh builder).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var t = tint ?? Color.White;
        if (t != Color.White) _hasColors = true;
        if (mesh.Colors != null) _hasColors = true;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        int first = _v.Count;
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], transform));
            var n = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            _uv.Add(mesh.Uvs[k]);
            _c.Add(mesh.Colors != null ? mesh.Colors[k] * t : t);
        }
        var idx = mesh.Indices;
        for (int k = 0; k < idx.Length; k += 3)
        {
            _i.Add(first + idx[k]);
            if (mirrored) { _i.Add(first + idx[k + 2]); _i.Add(first + idx[k + 1]); }
            else { _i.Add(first + idx[k + 1]); _i.Add(first + idx[k + 2]); }
        }
    }

    public Mesh Build(string name) =>
        new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _hasColors ? _c.ToArray() : null);
}

/// <summary>Sizes and colours of a hexagonal prism.</summary>
public sealed record HexPrismShape
{
    /// <summary>Extent along x, corner to corner (the hexagon is flat-topped: corners point along ±x).</summary>
    public float AcrossCorners { get; init; } = 1.904f;
    /// <summary>Extent along y, flat side to flat side.</summary>
    public float AcrossFlats { get; init; } = 1.745f;
    public float Height { get; init; } = 0.221f;
    /// <summary>Width of the chamfer round the top edge (0 for a sharp edge).</summary>
    public float Bevel { get; init; } = 0.035f;
    public Color TopColor { get; init; } = Color.White;
    /// <summary>A band round the top face (cells' darker rim); RimWidth 0 leaves it out.</summary>
    public Color RimColor { get; init; } = Color.White;
    public float RimWidth { get; init; }
    public Color SideColor { get; init; } = Color.White;
    /// <summary>Colour of the chamfer band; null blends the top's edge and the side.</summary>
    public Color? BevelColor { get; init; }
    /// <summary>How much the top darkens away from <see cref="GradientToward"/> (0 = flat colour).</summary>
    public float TopGradient { get; init; }
    /// <summary>Direction in the x-y plane where the top is brightest.</summary>
    public Vector2 GradientToward { get; init; } = new(-0.5f, 0.85f);
    /// <summary>A darker band along the bottom of the sides, so stacked prisms read one by one; 0 leaves it out.</summary>
    public float SeamHeight { get; init; }
    public Color SeamColor { get; init; } = new(0.45f, 0.45f, 0.48f);
}

/// <summary>
/// Procedural meshes in the game's space. Prisms and cylinders stand on z = 0 and rise toward
/// −z (toward the camera), as stacks do; boxes and quads are centred.
/// </summary>
public static class Meshes
{
    private static readonly Vector3 Toward = new(0, 0, -1);
    private static readonly Vector3 Away = new(0, 0, 1);

    public static Mesh HexPrism(HexPrismShape? shape = null, string name = "HexPrism")
    {
        var s = shape ?? new HexPrismShape();
        var b = new MeshBuilder();
        float rx = s.AcrossCorners / 2f, ry = s.AcrossFlats / 2f / MathF.Sin(MathF.PI / 3f);
        float bevel = Math.Clamp(s.Bevel, 0f, Math.Min(s.Height * 0.5f, rx * 0.3f));
        float top = -s.Height, shoulder = -s.Height + bevel;
        Span<Vector2> outer = stackalloc Vector2[6];
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            outer[k] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        Vector2 Inset(Vector2 p, float by) => p * MathF.Max(0f, 1f - by / rx);
        Vector2 Uv(Vector2 p) => new(p.X / (2 * rx) + 0.5f, p.Y / (2 * ry) + 0.5f);

        // Top face, with an optional rim band.
        Span<Vector3> ring = stackalloc Vector3[6];
        Span<Vector2> uvs = stackalloc Vector2[6];
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> qu = stackalloc Vector2[4];
        void Set(Span<Vector3> pts, Span<Vector2> tex, Vector3 a, Vector3 b2, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
        {
            pts[0] = a; pts[1] = b2; pts[2] = c; pts[3] = d;
            tex[0] = ta; tex[1] = tb; tex[2] = tc; tex[3] = td;
        }
        float rim = Math.Clamp(s.RimWidth, 0f, rx * 0.6f);
        for (int k = 0; k < 6; k++) { var p = Inset(outer[k], bevel + rim); ring[k] = new(p, top); uvs[k] = Uv(p); }
        var toward = s.GradientToward.LengthSquared() > 0 ? Vector2.Normalize(s.GradientToward) : Vector2.UnitY;
        Color Shade(Color c, Vector2 p)
        {
            if (s.TopGradient <= 0) return c;
            float t = Math.Clamp(Vector2.Dot(p, toward) / rx * 0.5f + 0.5f, 0f, 1f);
            float f = 1f - s.TopGradient * (1f - t);
            return new Color(c.R * f, c.G * f, c.B * f, c.A);
        }
        if (s.TopGradient > 0)
        {
            // A fan round the centre so the shade runs smoothly across the face.
            int centre = b.Vertex(new Vector3(0, 0, top), Toward, new Vector2(0.5f, 0.5f), Shade(s.TopColor, Vector2.Zero));
            int first = b.VertexCount;
            for (int k = 0; k < 6; k++) b.Vertex(ring[k], Toward, uvs[k], Shade(s.TopColor, new Vector2(ring[k].X, ring[k].Y)));
            for (int k = 0; k < 6; k++) b.Triangle(centre, first + k, first + (k + 1) % 6, Toward);
        }
        else b.Polygon(ring, Toward, uvs, s.TopColor);
        if (rim > 0)
        {
            for (int k = 0; k < 6; k++)
            {
                var i0 = Inset(outer[k], bevel + rim); var i1 = Inset(outer[(k + 1) % 6], bevel + rim);
                var o0 = Inset(outer[k], bevel); var o1 = Inset(outer[(k + 1) % 6], bevel);
                Set(q, qu, new(i0, top), new(o0, top), new(o1, top), new(i1, top), Uv(i0), Uv(o0), Uv(o1), Uv(i1));
                b.Polygon(q, Toward, qu, s.RimColor);
            }
        }
        var edgeColor = rim > 0 ? s.RimColor : s.TopColor;
        for (int k = 0; k < 6; k++)
        {
            var c0 = outer[k]; var c1 = outer[(k + 1) % 6];
            var mid = (c0 + c1) * 0.5f;
            var side = Vector2.Normalize(new Vector2(c1.Y - c0.Y, c0.X - c1.X));
            if (Vector2.Dot(side, mid) < 0) side = -side;
            var sideN = new Vector3(side, 0);
            if (bevel > 0)
            {
                var i0 = Inset(c0, bevel); var i1 = Inset(c1, bevel);
                var n = Vector3.Normalize(sideN + Toward);
                Set(q, qu, new(i0, top), new(c0, shoulder), new(c1, shoulder), new(i1, top), Uv(i0), Uv(c0), Uv(c1), Uv(i1));
                b.Polygon(q, n, qu, s.BevelColor ?? Color.Lerp(edgeColor, s.SideColor, 0.5f));
            }
            float seam = Math.Clamp(s.SeamHeight, 0f, (s.Height - bevel) * 0.5f);
            Set(q, qu, new(c0, shoulder), new(c0, -seam), new(c1, -seam), new(c1, shoulder), new(k / 6f, 1), new(k / 6f, 0), new((k + 1) / 6f, 0), new((k + 1) / 6f, 1));
            b.Polygon(q, sideN, qu, s.SideColor);
            if (seam > 0)
            {
                Set(q, qu, new(c0, -seam), new(c0, 0), new(c1, 0), new(c1, -seam), new(k / 6f, 0), new(k / 6f, 0), new((k + 1) / 6f, 0), new((k + 1) / 6f, 0));
                b.Polygon(q, sideN, qu, s.SeamColor);
            }
        }
        for (int k = 0; k < 6; k++) { ring[k] = new(outer[5 - k], 0); uvs[k] = Uv(outer[5 - k]); }
        b.Polygon(ring, Away, uvs, s.SideColor);
        return b.Build(name);
    }

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size / 2f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.X) > 0 ? Vector3.UnitY : Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.Build(name);
    }

    /// <summary>A quad in the x-y plane facing the camera (−z), centred; uv (0,0) at its bottom-left.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new MeshBuilder();
        float x = width / 2, y = height / 2;
        b.Quad(new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0), Toward);
        return b.Build(name);
    }

    /// <summary>A cylinder standing on z = 0 and rising to z = −height, smooth sides.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        Span<Vector3> cap = segments <= 128 ? stackalloc Vector3[segments] : new Vector3[segments];
        Span<Vector2> capUv = segments <= 128 ? stackalloc Vector2[segments] : new Vector2[segments];
        for (int k = 0; k < segments; k++)
        {
            float a = k * 2 * MathF.PI / segments;
            cap[k] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, -height);
            capUv[k] = new Vector2(MathF.Cos(a) * 0.5f + 0.5f, MathF.Sin(a) * 0.5f + 0.5f);
        }
        b.Polygon(cap, Toward, capUv);
        for (int k = 0; k < segments; k++) cap[k] = cap[k] with { Z = 0 };
        b.Polygon(cap, Away, capUv);
        for (int k = 0; k < segments; k++)
        {
            int k1 = (k + 1) % segments;
            var n0 = Vector3.Normalize(cap[k] with { Z = 0 }); var n1 = Vector3.Normalize(cap[k1] with { Z = 0 });
            int a = b.Vertex(cap[k], n0, new(k / (float)segments, 0));
            int c = b.Vertex(cap[k1], n1, new((k + 1) / (float)segments, 0));
            int d = b.Vertex(cap[k1] with { Z = -height }, n1, new((k + 1) / (float)segments, 1));
            int e = b.Vertex(cap[k] with { Z = -height }, n0, new(k / (float)segments, 1));
            var mid = Vector3.Normalize(n0 + n1);
            b.Triangle(a, c, d, mid);
            b.Triangle(a, d, e, mid);
        }
        return b.Build(name);
    }
}
