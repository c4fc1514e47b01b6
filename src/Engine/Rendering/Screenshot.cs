using SkiaSharp;

namespace Engine.Rendering;

/// <summary>One captured frame: RGBA8 pixels, top row first.</summary>
public sealed class Screenshot
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Screenshot(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Width = width; Height = height; Pixels = pixels;
    }

    /// <summary>Number of distinct opaque colours (alpha ignored); a blank picture has very few.</summary>
    public int CountColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }

    /// <summary>Writes a PNG; the folder is created when missing.</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Screens have no meaningful alpha; write them opaque.
        var opaque = (byte[])Pixels.Clone();
        for (int i = 3; i < opaque.Length; i += 4) opaque[i] = 255;
        using var bmp = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(opaque, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            bmp.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(path);
            data.SaveTo(f);
        }
        finally { handle.Free(); }
    }

    /// <summary>Reads a PNG (for tools and tests).</summary>
    public static Screenshot LoadPng(string path)
    {
        using var src = SKBitmap.Decode(path) ?? throw new IOException("not an image: " + path);
        using var bmp = src.Copy(SKColorType.Rgba8888);
        var px = new byte[bmp.Width * bmp.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), px, 0, px.Length);
        return new Screenshot(bmp.Width, bmp.Height, px);
    }
}
