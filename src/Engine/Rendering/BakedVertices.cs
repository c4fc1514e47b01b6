using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One mesh moved into world space with its material colour multiplied into the vertex colours,
/// as a batch of many small meshes draws it. A renderer keeps its copy and it is made again only
/// when something it was made from changes (the mesh or its contents, the world matrix, the
/// colour, the uv flip, the view it was culled for), so a board at rest costs a copy per frame,
/// not a transform per vertex. Given a view, triangles that face away from it are left out (and
/// the vertices only they use): the ones face culling would drop anyway, which on software GL
/// still cost their vertex work.
/// </summary>
public sealed class BakedVertices
{
    private Mesh? _mesh;
    private int _meshVersion;
    private Matrix4x4 _world;
    private Color _tint;
    private bool _flipV;
    private CullView? _view;
    private int[] _remap = Array.Empty<int>(), _source = Array.Empty<int>();
    private Vector3[] _all = Array.Empty<Vector3>();

    /// <summary>
    /// Where a single-sided draw is seen from: the eye for a perspective view, the direction it
    /// looks in for an orthographic one.
    /// </summary>
    public readonly record struct CullView(bool Orthographic, Vector3 Eye, Vector3 Forward);

    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    /// <summary>World-space normals, unit length (zero stays zero).</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    /// <summary>Uvs, v turned over when made with flipV (top-row-first images).</summary>
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>RGBA bytes per vertex: the mesh's colour (white when it has none) times the tint.</summary>
    public byte[] Colors { get; private set; } = Array.Empty<byte>();
    public int Count { get; private set; }
    /// <summary>Triangles kept, as indices into the copy's vertices.</summary>
    public int[] Indices { get; private set; } = Array.Empty<int>();
    public int IndexCount { get; private set; }
    /// <summary>Every vertex colour is fully opaque.</summary>
    public bool Opaque { get; private set; }
    /// <summary>The batch this copy was last put in, by the renderer's flush count.</summary>
    internal int BatchSerial = -1;
    /// <summary>The renderer's frame in which the copy was last made.</summary>
    internal int BuiltFrame;
    /// <summary>What the batching renderer worked out for the copy's last draw (its own type).</summary>
    internal object? Memo;
    /// <summary>How many times the copy was made (for tools and tests).</summary>
    public int Builds { get; private set; }

    public bool Matches(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV, CullView? view = null) =>
        ReferenceEquals(_mesh, mesh) && _meshVersion == mesh.Version && _world == world && _tint == tint && _flipV == flipV && _view == view;

    /// <summary>Makes the copy again unless it is still what these inputs give; view null keeps every triangle.</summary>
    public void Update(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV, CullView? view = null)
    {
        if (Matches(mesh, world, tint, flipV, view)) return;
        Bake(mesh, world, tint, flipV, view);
    }

    /// <summary>
    /// Whether a triangle (world positions, in the mesh's winding) faces away from the view, by a
    /// margin: one seen nearly edge-on is kept, so nothing the rasteriser would draw goes.
    /// Front faces wind clockwise seen from outside; a mirroring world matrix turns that over.
    /// </summary>
    public static bool FacesAway(Vector3 a, Vector3 b, Vector3 c, in CullView view, bool mirrored)
    {
        var cross = Vector3.Cross(b - a, c - a);
        var toEye = view.Orthographic ? -view.Forward : view.Eye - a;
        float d = Vector3.Dot(cross, toEye);
        if (mirrored) d = -d;
        return d > 1e-3f * cross.Length() * toEye.Length();
    }

    private void Bake(Mesh mesh, in Matrix4x4 world, Color tint, bool flipV, CullView? view)
    {
        _mesh = mesh; _meshVersion = mesh.Version; _world = world; _tint = tint; _flipV = flipV; _view = view;
        Builds++;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs; var cols = mesh.Colors; var idx = mesh.Indices;
        int total = verts.Length;
        if (_all.Length < total) { _all = new Vector3[total]; _remap = new int[total]; _source = new int[total]; }
        var all = _all; var remap = _remap;
        for (int i = 0; i < total; i++) all[i] = Vector3.Transform(verts[i], world);
        if (Indices.Length < idx.Length) Indices = new int[idx.Length];
        if (Positions.Length < total)
        {
            Positions = new Vector3[total]; Normals = new Vector3[total]; Uvs = new Vector2[total]; Colors = new byte[total * 4];
        }
        // Vertices are numbered in the order the kept triangles first use them.
        Array.Fill(remap, -1, 0, total);
        bool mirrored = world.GetDeterminant() < 0;
        int n = 0, k = 0;
        Span<int> tri = stackalloc int[3];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            tri[0] = idx[t]; tri[1] = idx[t + 1]; tri[2] = idx[t + 2];
            if (view is { } v && FacesAway(all[tri[0]], all[tri[1]], all[tri[2]], v, mirrored)) continue;
            for (int j = 0; j < 3; j++)
            {
                int src = tri[j];
                if (remap[src] < 0) { remap[src] = n; _source[n] = src; n++; }
                Indices[k++] = remap[src];
            }
        }
        Count = n;
        IndexCount = k;
        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        byte tr = tint.R8, tg = tint.G8, tb = tint.B8, ta = tint.A8;
        bool opaque = cols != null || ta == 255;
        var pos = Positions; var nrm = Normals; var uv = Uvs; var col = Colors;
        for (int i = 0; i < n; i++)
        {
            int s = _source[i];
            pos[i] = all[s];
            var nv = Vector3.TransformNormal(norms[s], nm);
            float len2 = nv.LengthSquared();
            if (len2 > 0) nv *= 1f / MathF.Sqrt(len2);
            nrm[i] = nv;
            uv[i] = flipV ? new Vector2(uvs[s].X, 1f - uvs[s].Y) : uvs[s];
            if (cols == null)
            {
                col[i * 4] = tr; col[i * 4 + 1] = tg; col[i * 4 + 2] = tb; col[i * 4 + 3] = ta;
            }
            else
            {
                var c = cols[s] * tint;
                byte a = c.A8;
                col[i * 4] = c.R8; col[i * 4 + 1] = c.G8; col[i * 4 + 2] = c.B8; col[i * 4 + 3] = a;
                if (a != 255) opaque = false;
            }
        }
        Opaque = opaque;
    }
}
