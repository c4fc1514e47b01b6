using System.Numerics;

namespace Engine.Rendering;

/// <summary>Axis-aligned bounds.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }

    /// <summary>Bounds of these bounds after a transform (the eight corners, re-boxed).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z), m);
        return Of(c);
    }
}

/// <summary>
/// Triangles in the game's space with per-vertex normals, uvs and colours. Front faces wind
/// clockwise seen from outside (left-handed, as the game's space is); the renderer converts.
/// Call <see cref="MarkChanged"/> after editing the arrays so the GPU copy is refreshed.
/// </summary>
public sealed class Mesh : IDisposable
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    /// <summary>Per-vertex colours multiplied into the material colour; null means white.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Renderer-owned GPU copy.</summary>
    public object? GpuHandle { get; set; }
    public int GpuVersion { get; set; } = -1;

    /// <summary>The renderer's index format is 16-bit.</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        Validate();
        Bounds = Bounds.Of(vertices);
    }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices; Colors = colors;
        Validate();
        MarkChanged();
    }

    private int _flatVersion = -1;
    private bool _flat;

    /// <summary>
    /// Whether every triangle's three normals are the same (faceted, no smoothing): lighting that
    /// depends only on the normal is then constant across each triangle and can be worked out per
    /// vertex for the same picture.
    /// </summary>
    public bool IsFlatShaded
    {
        get
        {
            if (_flatVersion == Version) return _flat;
            _flat = ComputeFlat();
            _flatVersion = Version;
            return _flat;
        }
    }

    private bool ComputeFlat()
    {
        var n = Normals;
        var idx = Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = n[idx[t]];
            if (n[idx[t + 1]] != a || n[idx[t + 2]] != a) return false;
        }
        return true;
    }

    public void MarkChanged()
    {
        Bounds = Bounds.Of(Vertices);
        Version++;
        DrawKeyChanges.Bump();
    }

    private void Validate()
    {
        int n = Vertices.Length;
        if (Normals.Length != n || Uvs.Length != n || (Colors != null && Colors.Length != n))
            throw new ArgumentException($"mesh {Name}: attribute arrays differ in length");
        if (n > MaxVertices) throw new ArgumentException($"mesh {Name}: {n} vertices is more than {MaxVertices}");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"mesh {Name}: index count is not a multiple of 3");
        foreach (var i in Indices) if ((uint)i >= (uint)n) throw new ArgumentException($"mesh {Name}: index {i} out of range");
    }

    public static event Action<Mesh>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        DrawKeyChanges.Bump();
        Disposed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
