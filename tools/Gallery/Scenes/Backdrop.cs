using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Gallery.Scenes;

/// <summary>A full-window picture drawn before everything else (the soft board background).</summary>
public sealed unsafe class Backdrop : IDrawPass
{
    private readonly Texture2D _texture;

    public Backdrop(Texture2D texture, double order = -1000) { _texture = texture; Order = order; }

    public double Order { get; }
    public bool Visible => true;

    public void Draw(IRenderer r)
    {
        Span<Vector2> c = stackalloc Vector2[] { new(0, 0), new(r.Width, 0), new(r.Width, r.Height), new(0, r.Height) };
        r.DrawQuad2D(_texture, c, default, Color.White);
    }

    /// <summary>The game's own board background, so gallery scenes look like the game.</summary>
    public static Texture2D BoardBackground(int width = 360, int height = 720) => Pellimar.BoardBackgroundArt.Make(width, height);

    /// <summary>A round soft shadow (dark centre fading out), for contact shadows under stacks.</summary>
    public static Texture2D SoftShadow(int size = 64)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathUtil.SmoothStep(1f, 0f, MathUtil.InverseLerp(0.35f, 1f, d));
            int i = (y * size + x) * 4;
            px[i] = 20; px[i + 1] = 30; px[i + 2] = 50; px[i + 3] = (byte)(a * 255);
        }
        return new Texture2D("soft-shadow", size, size, px);
    }
}
