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
    // Parts are only worth drawing apart when each is handed over as soon as it is drawn; the
    // resting part of a batch is drawn whole, so only the moving part counts.
    private bool SplitHere => FlushAroundCameras && HandOverBatchVertices > 0 && _bVerts - _rVerts >= HandOverBatchVertices;
    /// <summary>
    /// Keep the resting part of an opaque batch (copies unchanged for <see cref="RestingFrames"/>
    /// frames) in a GPU buffer of its own, drawn as it stands while that part stays the same: no
    /// copy, no upload, not even of the indices. The moving part is drawn after it. Opaque pixels
    /// behind the depth test come out the same in either order (same picture; off draws the batch
    /// in one buffer in its sorted order, to compare).
    /// </summary>
    public bool KeepRestingBatches { get; set; } = true;
    /// <summary>Frames a kept copy must stay unchanged before it joins the resting part.</summary>
    public int RestingFrames { get; set; } = 4;
    /// <summary>Resting parts drawn this frame, and of them those written again because they changed.</summary>
    public int RestingDrawsThisFrame { get; private set; }
    public int RestingRewritesThisFrame { get; private set; }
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
    // Of the batch being filled: which entries rest, and their vertices.
    private readonly List<bool> _bRests = new();
    private int _rVerts;
    private BatchKey _bKey;
    private int _frameSerial;

    // A batch's resting part, kept on the GPU between frames; found again by its place among the
    // frame's resting parts (the same scene draws them in the same order).
    private sealed class RestingBatch
    {
        public RlMesh Mesh;
        public BatchContents? Held;
        public int IndexCount, VertexCount;
    }

    private const int MaxRestingBatches = 16;
    private readonly List<RestingBatch> _resting = new();
    private int _restingUsed;
    private readonly List<BatchContents.Entry> _rEntries = new();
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
        int cap = BatchSizes[size];
        var m = NewBatchMesh(cap);
        pool.Add(m);
        held = new BatchContents(cap);
        _held[size].Add(held);
        _batchInFrame[size]++;
        return m;
    }

    private static RlMesh NewBatchMesh(int cap)
    {
        int icap = cap * 3;
        var m = new RlMesh { VertexCount = cap, TriangleCount = icap / 3 };
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 4));
        m.Tangents = (float*)Raylib_cs.Raylib.MemAlloc((uint)(cap * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(icap * sizeof(ushort)));
        Raylib_cs.Raylib.UploadMesh(ref m, true);
        return m;
    }

    private void BeginFrameBatches()
    {
        Array.Clear(_batchInFrame);
        BatchedVerticesThisFrame = 0;
        UploadedVerticesThisFrame = 0;
        RestingDrawsThisFrame = RestingRewritesThisFrame = 0;
        _restingUsed = 0;
        _frameSerial++;
    }


    // What a renderer's last untextured draw worked out, and what from: while none of it changed,
    // the next draw takes the key and the kept copy as they are (a resting board is hundreds of them).
    private sealed class DrawMemo
    {
        public RaylibRenderer? Owner;
        public Engine.Rendering.Mesh? Mesh;
        public Material? Material;
        public int MeshVersion, MaterialVersion, Settings;
        public Matrix4x4 World;
        public bool Orthographic, ToTarget;
        public Vector3 Eye, Forward;
        public float RimDefault;
        public BatchKey Key;
        public Vector4 Extra;
        public bool VertexLit, Transparent;

        public bool Matches(RaylibRenderer owner, Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world, in CameraView view, int settings) =>
            ReferenceEquals(Owner, owner) && ReferenceEquals(Mesh, mesh) && ReferenceEquals(Material, material) && MeshVersion == mesh.Version && MaterialVersion == material.Version
            && Settings == settings && World == world && Orthographic == view.Orthographic && ToTarget == (view.Target != null)
            && Eye == view.Position && Forward == view.Forward && RimDefault == view.Lighting.RimStrength;
    }

    private int MemoSettings => (FlatMeshesVertexLit ? 1 : 0) | (CullBackFacesEarly ? 2 : 0) | (KeepRestingBatches ? 4 : 0);

    private bool TryBatch(Engine.Rendering.Mesh mesh, Material material, in Matrix4x4 world, MeshRenderer? source)
    {
        if (!BatchingEnabled || mesh.VertexCount > BatchMeshVertexLimit) return false;
        if (source?.Baked is { Memo: DrawMemo memo } keptCopy && material.Texture == null && memo.Matches(this, mesh, material, world, _view, MemoSettings))
        {
            AddKept(keptCopy, memo, mesh);
            return true;
        }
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
        bool restingKind = KeepRestingBatches && source != null && untextured && !transparent && material.DepthTest;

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
        int builds = baked.Builds;
        baked.Update(mesh, world, material.Color, flip, cull);
        if (baked.Builds != builds) baked.BuiltFrame = _frameSerial;
        // Copied at the flush, and only where the buffer does not hold it yet.
        _bEntries.Add(new BatchContents.Entry(baked, source != null, baked.Builds, baked.Count, vertexLit,
            vertexLit ? new Vector4(rim, ambient, emission, specular) : default, slot != null ? (slot.X, slot.Y, slot.Width, slot.Height) : default));
        if (source != null) baked.BatchSerial = _batchSerial;
        bool rests = restingKind && baked.Opaque && _frameSerial - baked.BuiltFrame >= RestingFrames;
        _bRests.Add(rests);
        if (rests) _rVerts += baked.Count;
        _bVerts += baked.Count;
        _bIndices += baked.IndexCount;
        _bOpaque &= untextured && !transparent && baked.Opaque;
        if (source != null && material.Texture == null)
        {
            var m = baked.Memo as DrawMemo ?? new DrawMemo();
            baked.Memo = m;
            m.Owner = this; m.Mesh = mesh; m.Material = material; m.MeshVersion = mesh.Version; m.MaterialVersion = material.Version; m.Settings = MemoSettings;
            m.World = world; m.Orthographic = _view.Orthographic; m.ToTarget = _view.Target != null; m.Eye = _view.Position; m.Forward = _view.Forward;
            m.RimDefault = _view.Lighting.RimStrength; m.Key = key; m.VertexLit = vertexLit; m.Transparent = transparent;
            m.Extra = vertexLit ? new Vector4(rim, ambient, emission, specular) : default;
        }
        return true;
    }

    /// <summary>The same draw as the renderer's last one: its copy is unchanged, only its place in this batch is new.</summary>
    private void AddKept(BakedVertices baked, DrawMemo m, Engine.Rendering.Mesh mesh)
    {
        var key = m.Key;
        if (_bVerts > 0 && (key != _bKey || SplitHere || _bVerts + mesh.VertexCount > BatchVertexCapacity || _bIndices + mesh.Indices.Length > BatchIndexCapacity))
            FlushBatch();
        _bKey = key;
        if (baked.BatchSerial == _batchSerial && _bVerts > 0) FlushBatch();
        _bEntries.Add(new BatchContents.Entry(baked, true, baked.Builds, baked.Count, m.VertexLit, m.Extra, default));
        baked.BatchSerial = _batchSerial;
        bool rests = KeepRestingBatches && !m.Transparent && key.DepthTest && baked.Opaque && _frameSerial - baked.BuiltFrame >= RestingFrames;
        _bRests.Add(rests);
        if (rests) _rVerts += baked.Count;
        _bVerts += baked.Count;
        _bIndices += baked.IndexCount;
        _bOpaque &= !m.Transparent && baked.Opaque;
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
        if (_bVerts == 0) { EndBatch(); return; }
        var k = _bKey;
        BatchedVerticesThisFrame += _bVerts;
        bool noBlend = _bOpaque && OpaqueBatchesUnblended;
        // The resting part goes first, on its own, when every pixel of the batch is opaque (the
        // order then only decides which of two surfaces at the same depth shows).
        if (_rVerts > 0 && _bOpaque && k.DepthWrite && _restingUsed < MaxRestingBatches)
        {
            _rEntries.Clear();
            int w = 0, verts = 0, indices = 0;
            for (int i = 0; i < _bEntries.Count; i++)
            {
                var e = _bEntries[i];
                if (_bRests[i]) { _rEntries.Add(e); continue; }
                _bEntries[w++] = e;
                verts += e.VertexCount;
                indices += e.Copy.IndexCount;
            }
            _bEntries.RemoveRange(w, _bEntries.Count - w);
            DrawResting(k, noBlend);
            _rVerts = 0;
            _bVerts = verts;
            _bIndices = indices;
            if (_bVerts == 0) { EndBatch(); return; }
        }
        var batch = NextBatchMesh(_bVerts, _bIndices, out var held);
        int indexCount = Fill(batch, held, _bEntries, ReuseBatchContents, k.VertexLit);
        DrawBatchMesh(batch, k, indexCount, Math.Max(_bVerts, held.Top), noBlend);
        if (SplitHere) HandOver(HandOverPoints.Parts);
        EndBatch();
    }

    private void EndBatch()
    {
        _oneOffUsed = 0;
        _bEntries.Clear();
        _bRests.Clear();
        _batchSerial++;
        _bVerts = 0;
        _bIndices = 0;
        _rVerts = 0;
        _bOpaque = true;
    }

    /// <summary>Draws the batch's resting part from its kept buffer, written again only when it changed.</summary>
    private void DrawResting(in BatchKey k, bool noBlend)
    {
        if (_restingUsed == _resting.Count) _resting.Add(new RestingBatch());
        var r = _resting[_restingUsed++];
        RestingDrawsThisFrame++;
        int indices = 0;
        foreach (var e in _rEntries) indices += e.Copy.IndexCount;
        if (r.Held == null || r.Held.Capacity < _rVerts || r.Held.Capacity * 3 < indices)
        {
            // Sized with room for the part to grow a little before it is packed again.
            int size = 0;
            while (size < BatchSizes.Length - 1 && (BatchSizes[size] < _rVerts + _rVerts / 4 || BatchSizes[size] * 3 < indices)) size++;
            if (r.Held != null) Raylib_cs.Raylib.UnloadMesh(r.Mesh);
            r.Mesh = NewBatchMesh(BatchSizes[size]);
            r.Held = new BatchContents(BatchSizes[size]);
        }
        if (!ReuseBatchContents || !r.Held.Holds(_rEntries))
        {
            RestingRewritesThisFrame++;
            r.IndexCount = Fill(r.Mesh, r.Held, _rEntries, ReuseBatchContents, k.VertexLit);
            r.VertexCount = Math.Max(_rVerts, r.Held.Top);
        }
        DrawBatchMesh(r.Mesh, k, r.IndexCount, r.VertexCount, noBlend);
        // The rasteriser fills the resting board while this thread goes on with the rest.
        if (FlushAroundCameras && HandOverBatchVertices > 0 && _rVerts >= HandOverBatchVertices) HandOver(HandOverPoints.Resting);
    }

    /// <summary>
    /// Writes the entries into a batch buffer: the vertices the buffer does not hold yet, and the
    /// indices, which carry the draw order, whole. Returns the index count.
    /// </summary>
    private int Fill(RlMesh batch, BatchContents held, List<BatchContents.Entry> entries, bool reuse, bool vertexLit)
    {
        held.Place(entries, reuse, _bBases, _bWrite, _bRuns);
        int ii = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int b = _bBases[i];
            if (_bWrite[i]) CopyVertices(e, b);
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
            if (vertexLit) fixed (float* p = _bMat) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexTangents, p + v * 4, n * 4 * sizeof(float), v * 4 * sizeof(float));
            else fixed (float* p = _bUv) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexTexCoords, p + v * 2, n * 2 * sizeof(float), v * 2 * sizeof(float));
            fixed (byte* p = _bCol) Raylib_cs.Raylib.UpdateMeshBuffer(batch, RlMesh.VboIdIndexColors, p + v * 4, n * 4, v * 4);
        }
        // Buffers are typeless in GL; updating the index buffer through the array target avoids
        // touching whatever vertex array is bound.
        fixed (ushort* p = _bIdx) Rlgl.UpdateVertexBuffer(batch.VboId[RlMesh.VboIdIndexIndices], p, ii * sizeof(ushort), 0);
        return ii;
    }

    private void DrawBatchMesh(RlMesh batch, in BatchKey k, int indexCount, int vertexCount, bool noBlend)
    {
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
        draw.TriangleCount = indexCount / 3;
        draw.VertexCount = vertexCount;
        if (noBlend) Rlgl.DisableColorBlend();
        Raylib_cs.Raylib.DrawMesh(draw, slot.Material, Matrix4x4.Identity);
        if (noBlend) { Rlgl.EnableColorBlend(); UnblendedCallsThisFrame++; }
        DrawCallsThisFrame++;
    }

    private void DisposeBatch()
    {
        foreach (var pool in _batches)
        {
            foreach (var m in pool) Raylib_cs.Raylib.UnloadMesh(m);
            pool.Clear();
        }
        foreach (var h in _held) h.Clear();
        foreach (var r in _resting) if (r.Held != null) Raylib_cs.Raylib.UnloadMesh(r.Mesh);
        _resting.Clear();
    }
}
