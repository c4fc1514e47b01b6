using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Dynamic batching: consecutive draws of small meshes that share shader, texture and state
/// are transformed on the CPU into one vertex buffer, with the material colour baked into the
/// vertex colours, and drawn with one call. Software GL pays mostly per draw call, so a board
/// of hundreds of pieces costs a handful of calls.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private readonly record struct BatchKey(ShaderKind Shader, uint Texture, bool FlipV, bool Transparent, bool DepthWrite,
        bool DoubleSided, bool Mirrored, float Rim, float Ambient, float Emission, float Specular, bool DepthTest);

    private const int BatchVertexCapacity = 65535;
    private const int BatchIndexCapacity = 65535 * 3;
    /// <summary>Meshes larger than this are drawn on their own (boards, combined meshes).</summary>
    public int BatchMeshVertexLimit { get; set; } = 1024;
    public bool BatchingEnabled { get; set; } = true;
    /// <summary>Draw batches whose every vertex is opaque without blending (same picture; off to compare).</summary>
    public bool OpaqueBatchesUnblended { get; set; } = true;
    /// <summary>Draw calls issued for meshes this frame (batches count once).</summary>
    public int DrawCallsThisFrame { get; private set; }
    /// <summary>Of those, the batches drawn without blending.</summary>
    public int UnblendedCallsThisFrame { get; private set; }

    // One GPU buffer per flush within a frame: refilling a buffer the previous draw still reads
    // would make the driver wait for that draw.
    private readonly List<RlMesh> _batches = new();
    private int _batchInFrame;
    private readonly float[] _bPos = new float[BatchVertexCapacity * 3];
    private readonly float[] _bNrm = new float[BatchVertexCapacity * 3];
    private readonly float[] _bUv = new float[BatchVertexCapacity * 2];
    private readonly byte[] _bCol = new byte[BatchVertexCapacity * 4];
    private readonly ushort[] _bIdx = new ushort[BatchIndexCapacity];
    private int _bVerts, _bIndices;
    private BatchKey _bKey;
    // Whether every vertex of the batch so far comes out fully opaque (no texture, opaque colours):
    // such a batch is drawn without blending, which gives the same pixels for less fragment work.
    private bool _bOpaque = true;

    private RlMesh NextBatchMesh()
    {
        if (_batchInFrame < _batches.Count) return _batches[_batchInFrame++];
        var m = new RlMesh { VertexCount = BatchVertexCapacity, TriangleCount = BatchIndexCapacity / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(BatchVertexCapacity * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(BatchVertexCapacity * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(BatchVertexCapacity * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(BatchVertexCapacity * 4));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(BatchIndexCapacity * sizeof(ushort)));
        Raylib_cs.Raylib.UploadMesh(ref m, true);
        _batches.Add(m);
        _batchInFrame++;
        return m;
    }

    private void BeginFrameBatches() => _batchInFrame = 0;

    private bool TryBatch(Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (!BatchingEnabled || mesh.VertexCount > BatchMeshVertexLimit) return false;
        bool flip = true;
        uint tex = material.Texture != null ? TextureId(material.Texture, out flip) : 0;
        bool untextured = tex == 0;
        if (tex == 0) { tex = Rlgl.GetTextureIdDefault(); flip = true; }
        bool transparent = material.IsTransparent;
        var key = new BatchKey(material.Shader, tex, flip, transparent, !transparent || material.ForceDepthWrite, material.DoubleSided,
            world.GetDeterminant() < 0, material.GetFloat(Material.Rim, _view.Lighting.RimStrength),
            material.GetFloat(Material.Ambient, 1f), material.GetFloat(Material.Emission, 0f), material.GetFloat(Material.Specular, 0f),
            material.DepthTest);
        if (_bVerts > 0 && (key != _bKey || _bVerts + mesh.VertexCount > BatchVertexCapacity || _bIndices + mesh.Indices.Length > BatchIndexCapacity))
            FlushBatch();
        _bKey = key;

        Matrix4x4.Invert(world, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var tint = material.Color;
        byte tr = tint.R8, tg = tint.G8, tb = tint.B8, ta = tint.A8;
        int baseVertex = _bVerts;
        bool opaque = untextured && !transparent && ta == 255;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs; var cols = mesh.Colors;
        fixed (float* pos = &_bPos[baseVertex * 3], nrm = &_bNrm[baseVertex * 3], uvp = &_bUv[baseVertex * 2])
        fixed (byte* col = &_bCol[baseVertex * 4])
        {
            for (int i = 0; i < verts.Length; i++)
            {
                var p = Vector3.Transform(verts[i], world);
                var n = Vector3.TransformNormal(norms[i], nm);
                float len2 = n.LengthSquared();
                if (len2 > 0) n *= 1f / MathF.Sqrt(len2);
                pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
                nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = n.Z;
                uvp[i * 2] = uvs[i].X; uvp[i * 2 + 1] = flip ? 1f - uvs[i].Y : uvs[i].Y;
                if (cols == null)
                {
                    col[i * 4] = tr; col[i * 4 + 1] = tg; col[i * 4 + 2] = tb; col[i * 4 + 3] = ta;
                }
                else
                {
                    var c = cols[i] * tint;
                    col[i * 4] = c.R8; col[i * 4 + 1] = c.G8; col[i * 4 + 2] = c.B8; col[i * 4 + 3] = c.A8;
                    if (c.A8 != 255) opaque = false;
                }
            }
        }
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i++) _bIdx[_bIndices + i] = (ushort)(baseVertex + idx[i]);
        _bVerts += verts.Length;
        _bIndices += idx.Length;
        _bOpaque &= opaque;
        return true;
    }

    private void FlushBatch()
    {
        if (_bVerts == 0) return;
        var batch = NextBatchMesh();
        fixed (float* p = _bPos) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexVertices, p, _bVerts * 3 * sizeof(float), 0);
        fixed (float* p = _bNrm) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexNormals, p, _bVerts * 3 * sizeof(float), 0);
        fixed (float* p = _bUv) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexTexCoords, p, _bVerts * 2 * sizeof(float), 0);
        fixed (byte* p = _bCol) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexColors, p, _bVerts * 4, 0);
        // Buffers are typeless in GL; updating the index buffer through the array target avoids
        // touching whatever vertex array is bound.
        fixed (ushort* p = _bIdx) Rlgl.UpdateVertexBuffer(batch.VboId[RlMesh.VboIdIndexIndices], p, _bIndices * sizeof(ushort), 0);

        var k = _bKey;
        var slot = Slot(k.Shader);
        slot.Material.Maps[0].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        slot.Material.Maps[0].Texture = new RlTexture { Id = k.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetFloat(slot, slot.Rim, k.Rim);
        SetFloat(slot, slot.AmbientScale, k.Ambient);
        SetFloat(slot, slot.Emission, k.Emission);
        SetFloat(slot, slot.Specular, k.Specular);
        SetFloat(slot, slot.FlipBack, 0f);
        SetDepthTest(k.DepthTest);
        if (k.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (k.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        SetCullFront(k.Mirrored);
        var draw = batch;
        draw.TriangleCount = _bIndices / 3;
        draw.VertexCount = _bVerts;
        bool noBlend = _bOpaque && OpaqueBatchesUnblended;
        if (noBlend) Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawMesh(draw, slot.Material, Matrix4x4.Identity);
        if (noBlend) { Rlgl.EnableColorBlend(); UnblendedCallsThisFrame++; }
        DrawCallsThisFrame++;
        _bVerts = 0;
        _bIndices = 0;
        _bOpaque = true;
    }

    private void DisposeBatch()
    {
        foreach (var m in _batches) Raylib_cs.Raylib.UnloadMesh(m);
        _batches.Clear();
    }
}
