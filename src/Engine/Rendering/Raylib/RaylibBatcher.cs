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
    // Vertex-lit batches carry the material's lighting floats per vertex, so materials that differ
    // only in those still share one draw.
    private readonly record struct BatchKey(ShaderKind Shader, uint Texture, bool FlipV, bool Transparent, bool DepthWrite,
        bool DoubleSided, bool Mirrored, float Rim, float Ambient, float Emission, float Specular, bool DepthTest, bool VertexLit);

    private const int BatchVertexCapacity = 65535;
    private const int BatchIndexCapacity = 65535 * 3;
    /// <summary>Meshes larger than this are drawn on their own (boards, combined meshes).</summary>
    public int BatchMeshVertexLimit { get; set; } = 1024;
    public bool BatchingEnabled { get; set; } = true;
    /// <summary>Draw batches whose every vertex is opaque without blending (same picture; off to compare).</summary>
    public bool OpaqueBatchesUnblended { get; set; } = true;
    /// <summary>
    /// Light untextured, single-sided, flat-shaded meshes per vertex (same picture: their
    /// lighting is constant across each face); off lights every fragment, to compare.
    /// </summary>
    public bool FlatMeshesVertexLit { get; set; } = true;
    /// <summary>Leave out batched single-sided triangles facing away from the camera (same picture; off to compare).</summary>
    public bool CullBackFacesEarly { get; set; } = true;
    /// <summary>
    /// Copy and upload only the parts of a batch buffer that differ from what it held last frame
    /// (same picture; off writes every batch whole, to compare).
    /// </summary>
    public bool ReuseBatchContents { get; set; } = true;
    /// <summary>
    /// A batch that reaches this many vertices is drawn and handed to the driver before the next
    /// one fills, so a software rasteriser fills the one while this thread transforms the next
    /// (same picture; 0, or <see cref="FlushAroundCameras"/> off, keeps batches whole).
    /// </summary>
    public int HandOverBatchVertices { get; set; } = 8192;
    // Parts are only worth drawing apart when each is handed over as soon as it is drawn.
    private bool SplitHere => FlushAroundCameras && HandOverBatchVertices > 0 && _bVerts >= HandOverBatchVertices;
    /// <summary>Of the batched vertices, those copied and uploaded again this frame.</summary>
    public int UploadedVerticesThisFrame { get; private set; }
    /// <summary>Draw calls issued for meshes this frame (batches count once).</summary>
    public int DrawCallsThisFrame { get; private set; }
    /// <summary>Vertices handed to the driver in batches this frame.</summary>
    public int BatchedVerticesThisFrame { get; private set; }
    /// <summary>Of those, the batches drawn without blending.</summary>
    public int UnblendedCallsThisFrame { get; private set; }

    // One GPU buffer per flush within a frame: refilling a buffer the previous draw still reads
    // would make the driver wait for that draw. Buffers come in a few sizes, so a batch of one
    // label does not hold a buffer sized for the whole board.
    private static readonly int[] BatchSizes = { 256, 2048, 16384, BatchVertexCapacity };
    private readonly List<RlMesh>[] _batches = { new(), new(), new(), new() };
    // What each pooled buffer holds, parallel to _batches.
    private readonly List<BatchContents>[] _held = { new(), new(), new(), new() };
    private readonly List<BatchContents.Entry> _bEntries = new();
    private readonly List<int> _bBases = new();
    private readonly List<bool> _bWrite = new();
    private readonly List<(int Start, int Count)> _bRuns = new();
    // One-off draws (no renderer to keep a copy) each get their own copy until the flush.
    private readonly List<BakedVertices> _oneOff = new();
    private int _oneOffUsed;
    // Bumped at each flush: a kept copy already in the batch being filled must not be baked again
    // before the flush copies it.
    private int _batchSerial;
    private readonly int[] _batchInFrame = new int[4];
    private readonly float[] _bPos = new float[BatchVertexCapacity * 3];
    private readonly float[] _bNrm = new float[BatchVertexCapacity * 3];
    private readonly float[] _bUv = new float[BatchVertexCapacity * 2];
    private readonly byte[] _bCol = new byte[BatchVertexCapacity * 4];
    // Rim, ambient scale, emission, specular per vertex (vertex-lit batches only).
    private readonly float[] _bMat = new float[BatchVertexCapacity * 4];
    private readonly ushort[] _bIdx = new ushort[BatchIndexCapacity];
    private int _bVerts, _bIndices;
    private BatchKey _bKey;
    // Whether every vertex of the batch so far comes out fully opaque (no texture, opaque colours):
    // such a batch is drawn without blending, which gives the same pixels for less fragment work.
    private bool _bOpaque = true;

    private RlMesh NextBatchMesh(int vertices, int indices, out BatchContents held)
    {
        int size = 0;
        while (size < BatchSizes.Length - 1 && (BatchSizes[size] < vertices || BatchSizes[size] * 3 < indices)) size++;
        var pool = _batches[size];
        if (_batchInFrame[size] < pool.Count)
        {
            held = _held[size][_batchInFrame[size]];
            return pool[_batchInFrame[size]++];
        }
        int cap = BatchSizes[size], icap = cap * 3;
        var m = new RlMesh { VertexCount = cap, TriangleCount = icap / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 4));
        m.Tangents = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(icap * sizeof(ushort)));
        Raylib_cs.Raylib.UploadMesh(ref m, true);
        pool.Add(m);
        held = new BatchContents(cap);
        _held[size].Add(held);
        _batchInFrame[size]++;
        return m;
    }

    private void BeginFrameBatches()
    {
        Array.Clear(_batchInFrame);
        BatchedVerticesThisFrame = 0;
        UploadedVerticesThisFrame = 0;
    }


    private bool TryBatch(Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world, MeshRenderer? source)
    {
        if (!BatchingEnabled || mesh.VertexCount > BatchMeshVertexLimit) return false;
        bool flip = true;
        AtlasSlot? slot = material.Texture != null && UvsInside(mesh.Uvs) ? AtlasSlotFor(material.Texture) : null;
        uint tex = slot != null ? slot.Page.Id : material.Texture != null ? TextureId(material.Texture, out flip) : 0;
        bool untextured = tex == 0;
        if (tex == 0) { tex = Rlgl.GetTextureIdDefault(); flip = true; }
        bool transparent = material.IsTransparent;
        float rim = material.GetFloat(Material.Rim, _view.Lighting.RimStrength), ambient = material.GetFloat(Material.Ambient, 1f),
            emission = material.GetFloat(Material.Emission, 0f), specular = material.GetFloat(Material.Specular, 0f);
        bool vertexLit = FlatMeshesVertexLit && material.Shader == ShaderKind.Lit && untextured && !material.DoubleSided && mesh.IsFlatShaded;
        var key = vertexLit
            ? new BatchKey(ShaderKind.Lit, tex, flip, transparent, !transparent || material.ForceDepthWrite, false,
                world.GetDeterminant() < 0, 0, 0, 0, 0, material.DepthTest, true)
            : new BatchKey(material.Shader, tex, flip, transparent, !transparent || material.ForceDepthWrite, material.DoubleSided,
                world.GetDeterminant() < 0, rim, ambient, emission, specular, material.DepthTest, false);
        if (_bVerts > 0 && (key != _bKey || SplitHere || _bVerts + mesh.VertexCount > BatchVertexCapacity || _bIndices + mesh.Indices.Length > BatchIndexCapacity))
            FlushBatch();
        _bKey = key;
        if (source?.Baked is { } kept && kept.BatchSerial == _batchSerial && _bVerts > 0) FlushBatch();

        // A renderer's baked copy lasts while it rests; other draws bake into a scratch copy.
        BakedVertices baked;
        if (source != null) baked = source.Baked ??= new BakedVertices();
        else
        {
            if (_oneOffUsed == _oneOff.Count) _oneOff.Add(new BakedVertices());
            baked = _oneOff[_oneOffUsed++];
        }
        // Single-sided faces turned away from the camera would be culled; leave them out before
        // the driver transforms them.
        BakedVertices.CullView? cull = !material.DoubleSided && CullBackFacesEarly && _view.Target == null
            ? new BakedVertices.CullView(_view.Orthographic, _view.Position, _view.Forward) : null;
        baked.Update(mesh, world, material.Color, flip, cull);
        // Copied at the flush, and only where the buffer does not hold it yet.
        _bEntries.Add(new BatchContents.Entry(baked, source != null, baked.Builds, baked.Count, vertexLit,
            vertexLit ? new Vector4(rim, ambient, emission, specular) : default, slot != null ? (slot.X, slot.Y, slot.Width, slot.Height) : default));
        if (source != null) baked.BatchSerial = _batchSerial;
        _bVerts += baked.Count;
        _bIndices += baked.IndexCount;
        _bOpaque &= untextured && !transparent && baked.Opaque;
        return true;
    }

    /// <summary>Copies one draw's vertices into the batch arrays at its place in the buffer.</summary>
    private void CopyVertices(in BatchContents.Entry e, int b)
    {
        var baked = e.Copy;
        int count = e.VertexCount;
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(baked.Positions.AsSpan(0, count)).CopyTo(_bPos.AsSpan(b * 3));
        System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(baked.Normals.AsSpan(0, count)).CopyTo(_bNrm.AsSpan(b * 3));
        if (!e.VertexLit)
        {
            System.Runtime.InteropServices.MemoryMarshal.Cast<Vector2, float>(baked.Uvs.AsSpan(0, count)).CopyTo(_bUv.AsSpan(b * 2));
            if (e.Slot.W > 0) ToPage(e.Slot.X, e.Slot.Y, e.Slot.W, e.Slot.H, _bUv.AsSpan(b * 2, count * 2));
        }
        baked.Colors.AsSpan(0, count * 4).CopyTo(_bCol.AsSpan(b * 4));
        if (e.VertexLit)
        {
            var m = _bMat.AsSpan(b * 4, count * 4);
            float rim = e.Extra.X, ambient = e.Extra.Y, emission = e.Extra.Z, specular = e.Extra.W;
            for (int i = 0; i < m.Length; i += 4) { m[i] = rim; m[i + 1] = ambient; m[i + 2] = emission; m[i + 3] = specular; }
        }
    }

    private void FlushBatch()
    {
        if (_bVerts == 0) { _bEntries.Clear(); _oneOffUsed = 0; return; }
        var k = _bKey;
        BatchedVerticesThisFrame += _bVerts;
        var batch = NextBatchMesh(_bVerts, _bIndices, out var held);
        held.Place(_bEntries, ReuseBatchContents, _bBases, _bWrite, _bRuns);
        int ii = 0;
        for (int i = 0; i < _bEntries.Count; i++)
        {
            var e = _bEntries[i];
            int b = _bBases[i];
            if (_bWrite[i]) CopyVertices(e, b);
            // The draw order lives in the indices, written whole every flush.
            var idx = e.Copy.Indices;
            var dst = _bIdx.AsSpan(ii, e.Copy.IndexCount);
            for (int j = 0; j < dst.Length; j++) dst[j] = (ushort)(b + idx[j]);
            ii += dst.Length;
        }
        foreach (var (v, n) in _bRuns)
        {
            UploadedVerticesThisFrame += n;
            fixed (float* p = _bPos) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexVertices, p + v * 3, n * 3 * sizeof(float), v * 3 * sizeof(float));
            fixed (float* p = _bNrm) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexNormals, p + v * 3, n * 3 * sizeof(float), v * 3 * sizeof(float));
            // The vertex-lit shader reads no uvs (untextured) but the material floats.
            if (k.VertexLit) fixed (float* p = _bMat) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexTangents, p + v * 4, n * 4 * sizeof(float), v * 4 * sizeof(float));
            else fixed (float* p = _bUv) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexTexCoords, p + v * 2, n * 2 * sizeof(float), v * 2 * sizeof(float));
            fixed (byte* p = _bCol) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexColors, p + v * 4, n * 4, v * 4);
        }
        // Buffers are typeless in GL; updating the index buffer through the array target avoids
        // touching whatever vertex array is bound.
        fixed (ushort* p = _bIdx) Rlgl.UpdateVertexBuffer(batch.VboId[RlMesh.VboIdIndexIndices], p, _bIndices * sizeof(ushort), 0);
        _oneOffUsed = 0;
        _bEntries.Clear();
        _batchSerial++;

        var slot = k.VertexLit ? VertexLitSlot(k.Mirrored) : Slot(k.Shader);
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
        draw.VertexCount = Math.Max(_bVerts, held.Top);
        bool noBlend = _bOpaque && OpaqueBatchesUnblended;
        if (noBlend) Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawMesh(draw, slot.Material, Matrix4x4.Identity);
        if (SplitHere) HandOver();
        if (noBlend) { Rlgl.EnableColorBlend(); UnblendedCallsThisFrame++; }
        DrawCallsThisFrame++;
        _bVerts = 0;
        _bIndices = 0;
        _bOpaque = true;
    }

    private void DisposeBatch()
    {
        foreach (var pool in _batches)
        {
            foreach (var m in pool) Raylib_cs.Raylib.UnloadMesh(m);
            pool.Clear();
        }
        foreach (var h in _held) h.Clear();
    }
}
