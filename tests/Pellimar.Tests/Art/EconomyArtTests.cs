/*
 * Draws coin piles of several counts onto a transparent 256-pixel bitmap and then scans its four
 * border lines for solid pixels, so a coin that runs past the picture's edge fails the test.
 */
using SkiaSharp;

namespace Pellimar.Tests.Art;

public class EconomyArtTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    public void EveryCoinOfAPileStaysInsideThePicture(int count)
    {
        const int size = 256;
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the pixels are read, so its drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            EconomyArt.CoinPile(canvas, size, size, count);
        }
        // A coin cut by the picture's edge leaves solid pixels on it; soft shadows stay faint.
        var cut = new List<(int, int)>();
        for (int i = 0; i < size; i++)
            foreach (var (x, y) in new[] { (i, 0), (i, size - 1), (0, i), (size - 1, i) })
                if (bitmap.GetPixel(x, y).Alpha > 100) cut.Add((x, y));
        Assert.Empty(cut);
    }
}
