using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One mesh moved into world space with its material colour multiplied into the vertex colours,
/// as a batch of many small meshes draws it. A renderer keeps its copy and it is made again only
/// when something it was made from changes (the mesh or its contents, the world matrix, the
/// colour, the uv flip), so a board at rest costs a copy per frame, not a transform per vertex.
/// </summary>
public sealed class BakedVertices
{
    private Mesh? _mesh;
    private int _meshVersion;
    private Matrix4x4 _world;
    private Color _tint;
    private bool _flipV;

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    /// <summary>World-space normals, unit length (zero stays zero).</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    /// <summary>Uvs, v turned over when made with flipV (top-row-first images).</summary>
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>RGBA bytes per vertex: the mesh's colour (white when it has none) times the tint.</summary>
    public byte[] Colors { get; private set; } = Array.Empty<byte>();
    public int Count { get; private set; }
    /// <summary>Every vertex colour is fully opaque.</summary>
    public bool Opaque { get; private set; }
    /// <summary>How many times the copy was made (for tools and tests).</summary>
    public int Builds { get; private set; }

    public bool Matches(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV) =>
        ReferenceEquals(_mesh, mesh) && _meshVersion == mesh.Version && _world == world && _tint == tint && _flipV == flipV;

    /// <summary>Makes the copy again unless it is still what these inputs give.</summary>
    public void Update(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV)
    {
        if (Matches(mesh, world, tint, flipV)) return;
        Bake(mesh, world, tint, flipV);
    }

    private void Bake(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV)
    {
        _mesh = mesh; _meshVersion = mesh.Version; _world = world; _tint = tint; _flipV = flipV;
        Builds++;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs; var cols = mesh.Colors;
        int n = verts.Length;
        if (Positions.Length < n)
        {
            Positions = new Vector3[n]; Normals = new Vector3[n]; Uvs = new Vector2[n]; Colors = new byte[n * 4];
        }
        Count = n;
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        byte tr = tint.R8, tg = tint.G8, tb = tint.B8, ta = tint.A8;
        bool opaque = ta == 255;
        var pos = Positions; var nrm = Normals; var uv = Uvs; var col = Colors;
        for (int i = 0; i < n; i++)
        {
            pos[i] = Vector3.Transform(verts[i], world);
            var v = Vector3.TransformNormal(norms[i], nm);
            float len2 = v.LengthSquared();
            if (len2 > 0) v *= 1f / MathF.Sqrt(len2);
            nrm[i] = v;
            uv[i] = flipV ? new Vector2(uvs[i].X, 1f - uvs[i].Y) : uvs[i];
        }
        if (cols == null)
        {
            for (int i = 0; i < n; i++)
            {
                col[i * 4] = tr; col[i * 4 + 1] = tg; col[i * 4 + 2] = tb; col[i * 4 + 3] = ta;
            }
        }
        else
        {
            opaque = true;
            for (int i = 0; i < n; i++)
            {
                var c = cols[i] * tint;
                byte a = c.A8;
                col[i * 4] = c.R8; col[i * 4 + 1] = c.G8; col[i * 4 + 2] = c.B8; col[i * 4 + 3] = a;
                if (a != 255) opaque = false;
            }
        }
        Opaque = opaque;
    }
}
