using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Small textures drawn through the batcher (number labels, badges) are copied into shared
/// pages, so consecutive quads with different small images still make one draw. Each image
/// keeps a one-pixel border repeating its edge, so filtered sampling of uvs inside 0..1 gives
/// exactly what the image's own clamped texture gives. Pages are kept per filter mode and
/// started over when full.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int AtlasPageSize = 1024;
    /// <summary>Images up to this size in both directions go into the pages.</summary>
    private const int AtlasMaxImage = 128;

    private sealed class AtlasPage
    {
        public uint Id;
        public int ShelfX, ShelfY, ShelfHeight;
        public int Generation;
        public readonly bool Smooth;
        public AtlasPage(bool smooth) => Smooth = smooth;
    }

    private sealed class AtlasSlot
    {
        public AtlasPage Page = null!;
        public int Generation;
        public int X, Y, Width, Height;
        public int Version;
    }

    private readonly AtlasPage?[] _atlasPages = new AtlasPage?[2];
    // Weak, so a texture dropped by the game does not live on here.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Rendering.Texture2D, AtlasSlot> _atlasSlots = new();

    /// <summary>Put small batched textures into shared pages (same picture; off to compare).</summary>
    public bool AtlasSmallTextures { get; set; } = true;

    /// <summary>
    /// The page and placement of a small texture, uploaded or refreshed when its pixels moved;
    /// null when the texture does not go into a page.
    /// </summary>
    private AtlasSlot? AtlasSlotFor(Engine.Rendering.Texture2D t)
    {
        if (!AtlasSmallTextures || t.IsDisposed || t.IsGpuOnly || t.GpuHandle is RenderTargetHandle) return null;
        int w = t.Width, h = t.Height;
        if (w <= 0 || h <= 0 || w > AtlasMaxImage || h > AtlasMaxImage) return null;
        int pi = t.Smooth ? 1 : 0;
        var page = _atlasPages[pi];
        if (page == null)
        {
            page = new AtlasPage(t.Smooth);
            var blank = new byte[AtlasPageSize * AtlasPageSize * 4];
            fixed (byte* p = blank) page.Id = Rlgl.LoadTexture(p, AtlasPageSize, AtlasPageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (page.Id == 0) { AtlasSmallTextures = false; return null; }
            int f = t.Smooth ? GlLinear : GlNearest;
            Rlgl.TextureParameters(page.Id, GlTextureMinFilter, f);
            Rlgl.TextureParameters(page.Id, GlTextureMagFilter, f);
            Rlgl.TextureParameters(page.Id, GlTextureWrapS, GlClampToEdge);
            Rlgl.TextureParameters(page.Id, GlTextureWrapT, GlClampToEdge);
            _atlasPages[pi] = page;
        }
        if (_atlasSlots.TryGetValue(t, out var slot) && slot.Page == page && slot.Generation == page.Generation
            && slot.Width == w && slot.Height == h)
        {
            if (slot.Version != t.Version) Upload(slot, t);
            return slot;
        }
        // A new place on the current shelf, else a new shelf, else the page starts over (every
        // image placed before is placed again when next drawn).
        int bw = w + 2, bh = h + 2;
        if (page.ShelfX + bw > AtlasPageSize) { page.ShelfY += page.ShelfHeight; page.ShelfX = 0; page.ShelfHeight = 0; }
        if (page.ShelfY + bh > AtlasPageSize)
        {
            // The batch in progress may still point into the page's old images.
            FlushBatch();
            page.Generation++;
            page.ShelfX = page.ShelfY = page.ShelfHeight = 0;
        }
        slot = new AtlasSlot { Page = page, Generation = page.Generation, X = page.ShelfX + 1, Y = page.ShelfY + 1, Width = w, Height = h };
        page.ShelfX += bw;
        page.ShelfHeight = Math.Max(page.ShelfHeight, bh);
        _atlasSlots.AddOrUpdate(t, slot);
        Upload(slot, t);
        return slot;
    }

    private void Upload(AtlasSlot slot, Engine.Rendering.Texture2D t)
    {
        // Changing a page the batch in progress samples must wait until that batch is drawn.
        if (_bVerts > 0 && _bKey.Texture == slot.Page.Id) FlushBatch();
        int w = slot.Width, h = slot.Height, bw = w + 2, bh = h + 2;
        var px = new byte[bw * bh * 4];
        var src = t.Pixels;
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - 1, 0, h - 1);
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (y * bw + x) * 4;
                px[d] = src[s]; px[d + 1] = src[s + 1]; px[d + 2] = src[s + 2]; px[d + 3] = src[s + 3];
            }
        }
        fixed (byte* p = px) Rlgl.UpdateTexture(slot.Page.Id, slot.X - 1, slot.Y - 1, bw, bh, PixelFormat.UncompressedR8G8B8A8, p);
        slot.Version = t.Version;
        UploadCount++;
    }

    /// <summary>Whether every uv lies inside the image, where the page's copy samples the same as the image.</summary>
    private static bool UvsInside(ReadOnlySpan<Vector2> uvs)
    {
        foreach (var uv in uvs)
            if (uv.X < 0f || uv.X > 1f || uv.Y < 0f || uv.Y > 1f) return false;
        return true;
    }

    /// <summary>Moves uvs of the image (rows top first, as uploaded) onto its place in the page.</summary>
    private static void ToPage(AtlasSlot slot, Span<float> uvs) => ToPage(slot.X, slot.Y, slot.Width, slot.Height, uvs);

    private static void ToPage(int x, int y, int width, int height, Span<float> uvs)
    {
        float sx = width / (float)AtlasPageSize, sy = height / (float)AtlasPageSize;
        float ox = x / (float)AtlasPageSize, oy = y / (float)AtlasPageSize;
        for (int i = 0; i + 1 < uvs.Length; i += 2)
        {
            uvs[i] = ox + uvs[i] * sx;
            uvs[i + 1] = oy + uvs[i + 1] * sy;
        }
    }

    private void DisposeAtlas()
    {
        foreach (var p in _atlasPages) if (p != null && p.Id != 0) Rlgl.UnloadTexture(p.Id);
        Array.Clear(_atlasPages);
        _atlasSlots.Clear();
    }
}
