/*
 * Checks that a sprite's edge colour is repeated in the atlas pixels just outside its rectangle.
 */
using Engine.UI;
using SkiaSharp;

namespace Engine.Tests.UI;

[Collection("World")]
public class SpriteAtlasEdgeTests
{
    [Fact]
    public void EdgePixelsRunOnIntoThePaddingSoFilteringMakesNoDarkSeam()
    {
        string name = "edge-test-" + Guid.NewGuid().ToString("N");
        SpriteRegistry.Register(name, 16, 8, (c, w, h) => c.Clear(new SKColor(250, 240, 200, 255)));
        SpriteRegistry.Build();
        var s = SpriteRegistry.Get(name)!;
        var px = s.Texture.Pixels;
        int w = s.Texture.Width;
        var r = s.TextureRect;
        // The points are one pixel beyond the left, right, bottom-row and top-row limits, plus one
        // corner. XMax and YMax are exclusive, so they are already outside.
        foreach (var (x, y) in new[] { ((int)r.X - 1, (int)r.Y + 3), ((int)r.XMax, (int)r.Y + 3), ((int)r.X + 5, (int)r.Y - 1), ((int)r.X + 5, (int)r.YMax), ((int)r.X - 1, (int)r.Y - 1) })
        {
            int i = (y * w + x) * 4;
            Assert.Equal(new byte[] { 250, 240, 200, 255 }, px[i..(i + 4)]);
        }
    }
}
