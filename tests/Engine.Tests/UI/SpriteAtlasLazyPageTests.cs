/*
 * Checks that atlas pages and lazily filled textures produce their pixels late and only once.
 * Getting a sprite places it on a page without drawing; the first read of Pixels runs the drawing
 * callbacks, unless DrawAhead lets a worker do so earlier. Counters in the callbacks show how
 * often they ran.
 */
using Engine.Rendering;
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("World")]
public class SpriteAtlasLazyPageTests
{
    [Fact]
    public void APageIsDrawnOnceOnItsFirstReadWithEverySpriteOnIt()
    {
        // The registry is static, so unique names keep repeated runs from meeting an earlier
        // sprite.
        string a = "lazy-a-" + Guid.NewGuid().ToString("N"), b = "lazy-b-" + Guid.NewGuid().ToString("N");
        int drawsA = 0, drawsB = 0;
        SpriteRegistry.Register(a, 12, 10, (c, w, h) => { drawsA++; c.Clear(new SKColor(200, 10, 20, 255)); });
        SpriteRegistry.Register(b, 12, 10, (c, w, h) => { drawsB++; c.Clear(new SKColor(10, 200, 30, 255)); });
        var sa = SpriteRegistry.Get(a)!;
        var sb = SpriteRegistry.Get(b)!;
        Assert.Same(sa.Texture, sb.Texture);
        // This has to be checked before PixelAt, which reads Pixels and so causes the drawing.
        Assert.True(sa.Texture.PixelsPending);
        Assert.Equal((0, 0), (drawsA, drawsB));

        Assert.Equal(new byte[] { 200, 10, 20, 255 }, PixelAt(sa, 3, 3));
        Assert.Equal(new byte[] { 10, 200, 30, 255 }, PixelAt(sb, 3, 3));
        _ = sa.Texture.Pixels;
        Assert.Equal((1, 1), (drawsA, drawsB));
        Assert.False(sa.Texture.PixelsPending);
    }

    [Fact]
    public void AWindowedProgramsPagesAreDrawnAheadOnceWithoutARead()
    {
        string name = "ahead-" + Guid.NewGuid().ToString("N");
        int draws = 0;
        // The callback may run on a worker thread, hence the atomic count.
        SpriteRegistry.Register(name, 12, 10, (c, w, h) => { Interlocked.Increment(ref draws); c.Clear(new SKColor(30, 60, 220, 255)); });
        SpriteRegistry.DrawAhead = true;
        Sprite s;
        try { s = SpriteRegistry.Get(name)!; }
        finally { SpriteRegistry.DrawAhead = false; }
        // The worker gets there without anyone reading the pixels.
        Assert.True(SpinWait.SpinUntil(() => !s.Texture.PixelsPending, TimeSpan.FromSeconds(30)));
        Assert.Equal(new byte[] { 30, 60, 220, 255 }, PixelAt(s, 4, 4));
        Assert.Equal(1, Volatile.Read(ref draws));
    }

    // Each case: whether pixels are set before the first read; what the first read must give.
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 9)]
    public void SetPixelsReplacesAFillThatHasNotRun(bool setFirst, byte expected)
    {
        int fills = 0;
        var t = new Texture2D("lazy", 1, 1, () => { fills++; return new byte[] { 7, 7, 7, 7 }; });
        int version = t.Version;
        if (setFirst) t.SetPixels(1, 1, new byte[] { 9, 9, 9, 9 });
        Assert.Equal(expected, t.Pixels[0]);
        // Setting pixels first discards the waiting fill and raises the version by one. Running
        // the fill on a read leaves the version as it was.
        Assert.Equal(setFirst ? 0 : 1, fills);
        Assert.Equal(setFirst ? version + 1 : version, t.Version);
        _ = t.Pixels;
        Assert.Equal(setFirst ? 0 : 1, fills);
    }

    [Fact]
    public void AFillOfTheWrongSizeIsRefused()
    {
        // A 2×2 texture needs 16 bytes and the fill gives 4. Construction succeeds; the error
        // comes with the first read.
        var t = new Texture2D("lazy-bad", 2, 2, () => new byte[4]);
        Assert.Throws<InvalidOperationException>(() => t.Pixels);
    }

    /// <summary>
    /// Returns the four bytes of one pixel, counted from the sprite's corner within its page. The
    /// row is multiplied by the page width, not the sprite's.
    /// </summary>
    private static byte[] PixelAt(Sprite s, int dx, int dy)
    {
        var px = s.Texture.Pixels;
        int i = (((int)s.TextureRect.Y + dy) * s.Texture.Width + (int)s.TextureRect.X + dx) * 4;
        return px[i..(i + 4)];
    }
}
