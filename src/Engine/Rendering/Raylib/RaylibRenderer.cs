using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Draws into the Raylib window (or a bound render texture). 2D calls go through rlgl's batch
/// with pixels y-up converted to GL's y-down screen space here and nowhere else. Must be used
/// on the thread that owns the window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height;
        public bool Smooth;
        // Every pixel fully opaque: drawing it untinted needs no blending.
        public bool Opaque;
        // GL names belong to one window's context; a later window must upload again.
        public RaylibRenderer? Owner;
    }

    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801;
    private const int GlNearest = 0x2600, GlLinear = 0x2601;
    private const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;
    private const int RlQuads = 0x0007;

    private readonly Queue<uint> _deadTextures = new();
    private readonly object _deadGate = new();
    private int _width, _height;
    private bool _disposed;

    public RaylibRenderer()
    {
        Engine.Rendering.Texture2D.Disposed += OnTextureDisposed;
    }

    public int Width => _width;
    public int Height => _height;
    public bool IsNull => false;

    /// <summary>Textures uploaded so far (for tools and the bench).</summary>
    public int UploadCount { get; private set; }

    /// <summary>Called by the host at the start of drawing a frame into a target of the given size.</summary>
    public void BeginFrame(int width, int height, Engine.Color? clear = null)
    {
        lock (_deadGate)
            while (_deadTextures.Count > 0) Rlgl.UnloadTexture(_deadTextures.Dequeue());
        SetTargetSize(width, height);
        LayersThisFrame = 0;
        UnblendedQuadsThisFrame = 0;
        ClearsThisFrame = 0;
        Rlgl.DisableBackfaceCulling();
        BeginFrameTarget(width, height, clear ?? new Engine.Color(0, 0, 0, 1));
        BeginFrame3D();
    }

    public void EndFrame()
    {
        ResolveClear(false);
        EndFrameLayers();
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        EndFrameTarget();
    }

    /// <summary>
    /// Clear the frame's target once: colour only when the first thing drawn does not cover it
    /// with opaque pixels (a background usually does), and no depth clear of a camera while the
    /// depth buffer holds nothing since the frame's clear (same picture; off clears as asked, to compare).
    /// </summary>
    public bool ClearOnce { get; set; } = true;

    /// <summary>Clears of the frame's target this frame (colour or depth, for the bench).</summary>
    public int ClearsThisFrame { get; private set; }

    private Engine.Color? _pendingClear;
    // Nothing has written the frame target's depth since it was cleared.
    private bool _frameDepthClean;

    private void ClearFrame(Engine.Color clear)
    {
        _pendingClear = clear;
        if (!ClearOnce) ResolveClear(false);
    }

    /// <summary>
    /// Carries out the frame's clear before the first drawing: depth alone when that drawing
    /// covers the whole target with opaque pixels, without blending.
    /// </summary>
    private void ResolveClear(bool covered)
    {
        if (_pendingClear is not { } c) return;
        _pendingClear = null;
        ClearsThisFrame++;
        if (_scissor != null) Rlgl.DisableScissorTest();
        if (!covered || !GlNative.ClearDepth())
        {
            Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
            Rlgl.ClearScreenBuffers();
        }
        if (_scissor != null) Rlgl.EnableScissorTest();
    }

    /// <summary>Whether an axis-aligned quad takes in every pixel of a target of this size.</summary>
    internal static bool CoversTarget(ReadOnlySpan<Vector2> c, int width, int height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            minX = MathF.Min(minX, c[i].X); maxX = MathF.Max(maxX, c[i].X);
            minY = MathF.Min(minY, c[i].Y); maxY = MathF.Max(maxY, c[i].Y);
        }
        if (minX > 0 || minY > 0 || maxX < width || maxY < height) return false;
        for (int i = 0; i < 4; i++)
        {
            var p = c[i]; var q = c[(i + 1) % 4];
            if ((p.X != minX && p.X != maxX) || (p.Y != minY && p.Y != maxY)) return false;
            // Going round the rectangle: each side keeps one coordinate and moves the other.
            if ((p.X == q.X) == (p.Y == q.Y)) return false;
        }
        return c[0] != c[2] && c[1] != c[3];
    }

    internal void SetTargetSize(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public void DrawQuad2D(Engine.Rendering.Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Engine.Color tint)
    {
        if (corners.Length < 4) return;
        bool flipV = true;
        uint tex = texture == null ? Rlgl.GetTextureIdDefault() : TextureId(texture, out flipV);
        if (tex == 0) return;
        if (_layerDepth > 0) TrackLayerQuad(corners);
        // A large quad of opaque pixels (backgrounds) comes out the same without blending, and
        // the software rasteriser then neither reads the frame back nor keeps what lies below.
        bool solid = OpaqueQuadsUnblended && tint.A8 == 255 && (texture == null || texture.GpuHandle is GpuTexture { Opaque: true })
            && QuadArea(corners) * 8f >= (float)_width * _height;
        if (_pendingClear != null) ResolveClear(solid && _layerDepth == 0 && _scissor == null && CoversTarget(corners, _width, _height));
        if (solid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        Rlgl.Normal3f(0, 0, 1);
        // rlgl wants top-left, bottom-left, bottom-right, top-right (counter-clockwise on screen).
        Span<int> order = stackalloc int[] { 3, 0, 1, 2 };
        foreach (int i in order)
        {
            var uv = uvs.Length > i ? uvs[i] : DefaultUv(i);
            Rlgl.TexCoord2f(uv.X, flipV ? 1f - uv.Y : uv.Y);
            Rlgl.Vertex2f(corners[i].X, _height - corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (solid)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            UnblendedQuadsThisFrame++;
        }
    }

    /// <summary>Draw large opaque 2D quads without blending (same picture; off to compare).</summary>
    public bool OpaqueQuadsUnblended { get; set; } = true;

    /// <summary>Large 2D quads drawn without blending this frame (for the bench).</summary>
    public int UnblendedQuadsThisFrame { get; private set; }

    private static float QuadArea(ReadOnlySpan<Vector2> c)
    {
        float a = 0;
        for (int i = 0; i < 4; i++) { var p = c[i]; var q = c[(i + 1) % 4]; a += p.X * q.Y - q.X * p.Y; }
        return MathF.Abs(a) * 0.5f;
    }

    private static Vector2 DefaultUv(int i) => i switch { 0 => new(0, 0), 1 => new(1, 0), 2 => new(1, 1), _ => new(0, 1) };

    public void SetScissor(Rect? pixels)
    {
        Rlgl.DrawRenderBatchActive();
        _scissor = pixels;
        if (pixels is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Rlgl.EnableScissorTest();
        // GL's scissor box is already y-up from the bottom-left.
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>The GPU texture for the pixels, uploaded or refreshed when its version moved.</summary>
    internal uint TextureId(Engine.Rendering.Texture2D texture, out bool flipV)
    {
        flipV = true;
        if (texture.IsDisposed) return 0;
        if (texture.GpuHandle is RenderTargetHandle rt && rt.Owner == this)
        {
            // Rendered images are stored bottom row first already.
            flipV = false;
            return rt.ColorId;
        }
        // A render texture's colour before its camera drew for the first time: nothing to show.
        if (texture.IsGpuOnly) return 0;
        var g = texture.GpuHandle as GpuTexture;
        if (g != null && g.Owner != this) g = null;
        if (g != null && texture.GpuVersion == texture.Version && g.Width == texture.Width && g.Height == texture.Height)
        {
            if (g.Smooth != texture.Smooth) ApplyFilter(g, texture.Smooth);
            return g.Id;
        }
        if (texture.Width <= 0 || texture.Height <= 0) return 0;
        fixed (byte* p = texture.Pixels)
        {
            if (g != null && g.Width == texture.Width && g.Height == texture.Height)
            {
                Rlgl.UpdateTexture(g.Id, 0, 0, g.Width, g.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (g != null) Rlgl.UnloadTexture(g.Id);
                g = new GpuTexture { Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1), Width = texture.Width, Height = texture.Height, Owner = this };
                Rlgl.TextureParameters(g.Id, GlTextureWrapS, GlClampToEdge);
                Rlgl.TextureParameters(g.Id, GlTextureWrapT, GlClampToEdge);
                ApplyFilter(g, texture.Smooth);
                texture.GpuHandle = g;
            }
        }
        UploadCount++;
        g.Opaque = AllOpaque(texture.Pixels);
        texture.GpuVersion = texture.Version;
        return g.Id;
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    private static void ApplyFilter(GpuTexture g, bool smooth)
    {
        g.Smooth = smooth;
        int f = smooth ? GlLinear : GlNearest;
        Rlgl.TextureParameters(g.Id, GlTextureMinFilter, f);
        Rlgl.TextureParameters(g.Id, GlTextureMagFilter, f);
    }

    private void OnTextureDisposed(Engine.Rendering.Texture2D t)
    {
        // May come from any thread; GL work waits for the next frame on the window's thread.
        if (t.GpuHandle is GpuTexture g && g.Owner == this)
        {
            lock (_deadGate) _deadTextures.Enqueue(g.Id);
            t.GpuHandle = null;
        }
    }

    /// <summary>Reads the pixels drawn so far this frame (top row first).</summary>
    public Screenshot ReadPixels()
    {
        ResolveClear(false);
        Rlgl.DrawRenderBatchActive();
        int w = _width, h = _height;
        byte* src = Rlgl.ReadScreenPixels(w, h);
        var px = new byte[w * h * 4];
        new ReadOnlySpan<byte>(src, px.Length).CopyTo(px);
        Raylib_cs.Raylib.MemFree(src);
        return new Screenshot(w, h, px);
    }

    internal static RlColor ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Rendering.Texture2D.Disposed -= OnTextureDisposed;
        DisposeFrameTarget();
        DisposeLayers();
        DisposeAtlas();
        Dispose3D();
    }
}
