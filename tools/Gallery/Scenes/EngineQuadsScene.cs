/*
 * Exercises 2D drawing through one QuadPass that Build puts in the host's draw list. Build also
 * sets up a camera that renders a lit piece into a render texture, and the pass shows that same
 * texture as a quad. Tick draws nothing: it only updates the angle, the piece's rotation and the
 * gradient's pixels, which Draw and the camera then use. Motion follows the frame number, not the
 * clock, so a given frame has the same pose on every run.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Gallery.Scenes;

/// <summary>The renderer's 2D path: plain and textured quads, rotation, tint and a scissor.</summary>
public sealed class EngineQuadsScene : GalleryScene
{
    public override string Name => "engine-quads";
    public override string Description => "2D quads: gradient texture, rotation, tint, scissor, texture refresh, a render texture";

    private sealed class QuadPass : IDrawPass
    {
        public readonly Texture2D Gradient = MakeGradient(64, 64);
        /// <summary>
        /// Two white and two dark pixels on the diagonals; with smoothing off they stay hard-edged
        /// squares when stretched.
        /// </summary>
        public readonly Texture2D Checker = new("checker", 2, 2, new byte[] { 255, 255, 255, 255, 30, 30, 30, 255, 30, 30, 30, 255, 255, 255, 255, 255 }) { Smooth = false };
        public float Angle;
        public RenderTexture? Preview;
        public double Order => 0;
        public bool Visible => true;

        public void Draw(IRenderer r)
        {
            float w = r.Width, h = r.Height;
            // One set of corners is refilled for each quad, so every DrawQuad2D call has to come
            // before the next refill. Later quads cover earlier ones, which is why the full-screen
            // background goes first.
            Span<Vector2> c = stackalloc Vector2[4];
            // Background: vertical gradient from the texture.
            Rect(c, 0, 0, w, h);
            r.DrawQuad2D(Gradient, c, default, Color.White);
            // A rotating tinted square in the middle.
            var centre = new Vector2(w / 2, h * 0.62f);
            float s = w * 0.25f;
            for (int i = 0; i < 4; i++)
            {
                // Starting at 45 degrees makes the square upright when Angle is 0. The radius of
                // 1.41 * s is about s times the root of 2, so the corners lie near s from the
                // centre on both axes and the side is about half the screen width.
                float a = Angle + MathF.PI / 4 + i * MathF.PI / 2;
                c[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 1.41f;
            }
            r.DrawQuad2D(null, c, default, new Color(1f, 0.77f, 0.2f, 0.9f));
            // Checker clipped by a scissor: only the lower half of it shows.
            Rect(c, w * 0.15f, h * 0.1f, w * 0.7f, h * 0.3f);
            // The checker spans 0.1 to 0.4 of the height and the scissor ends at 0.25, exactly
            // halfway. Y grows upwards here, so the lower half remains.
            r.SetScissor(new Rect(0, 0, w, h * 0.25f));
            ReadOnlySpan<Vector2> uv = stackalloc Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
            r.DrawQuad2D(Checker, c, uv, new Color(0.14f, 0.41f, 1f, 1f));
            // Without this reset the preview near the top edge would be clipped away as well.
            r.SetScissor(null);
            // What the preview camera drew this frame, top right.
            if (Preview != null)
            {
                // Both sides come from the width, so the square preview texture is not stretched.
                float side = w * 0.36f;
                Rect(c, w - side - 16, h - side - 16, side, side);
                r.DrawQuad2D(Preview.Texture, c, default, Color.White);
            }
        }

        private static void Rect(Span<Vector2> c, float x, float y, float w, float h)
        {
            // Corners go round from lower left to lower right, upper right and upper left. The
            // checker's uv list follows the same order, so change both together.
            c[0] = new(x, y); c[1] = new(x + w, y); c[2] = new(x + w, y + h); c[3] = new(x, y + h);
        }
    }

    private QuadPass? _pass;

    private SceneObject? _piece;

    public override void Build(GameHost host)
    {
        _pass = new QuadPass { Preview = new RenderTexture(256, 256, "preview") };
        host.DrawList.Add(_pass);

        // A camera drawing one lit piece into the render texture before the quads draw.
        int layer = Layers.NameToLayer("Preview");
        var camObj = new SceneObject("PreviewCamera");
        camObj.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        camObj.Transform.LocalPosition = -camObj.Transform.Forward * 20;
        var cam = camObj.AddComponent<Camera>();
        // The camera writes to the texture that the pass reads, so both must hold the same object.
        cam.TargetTexture = _pass.Preview;
        cam.OrthographicSize = 1.6f;
        cam.Depth = -10;
        // A mask with a single bit set, so this camera takes in only the layer given to the piece
        // below. Should the two layers differ, the preview would stay empty.
        cam.CullingMask = 1 << layer;
        cam.BackgroundColor = new Color(0.95f, 0.97f, 1f);
        _piece = new SceneObject("PreviewPiece") { Layer = layer };
        var mr = _piece.AddComponent<MeshRenderer>();
        mr.Mesh = Meshes.HexPrism(new HexPrismShape { Height = 0.6f, Bevel = 0.08f });
        mr.SharedMaterial = new Material("preview", new Color(0.68f, 0.32f, 1.0f));
    }

    public override void Tick(GameHost host, int frame)
    {
        if (_pass == null) return;
        _pass.Angle = frame * 0.03f;
        // In degrees, unlike the pass's angle in radians: 1.5 per frame makes a full turn in 240
        // frames.
        if (_piece != null) _piece.Transform.LocalEulerAngles = new Vector3(0, 0, frame * 1.5f);
        // Changing pixels must reach the GPU copy through the version.
        if (frame % 10 == 0)
        {
            var p = _pass.Gradient.Pixels;
            // The red byte of the first pixel; the mask wraps it, so frame 260 writes 4.
            p[0] = (byte)(frame & 255);
            _pass.Gradient.MarkChanged();
        }
    }

    private static Texture2D MakeGradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        var top = new Color(0.05f, 0.15f, 0.45f);
        var bottom = new Color(0.1f, 0.6f, 0.6f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Top row first.
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            // Four bytes per pixel, row by row: in the 64-wide texture, x = 2, y = 1 starts at (64
            // + 2) * 4 = 264.
            int i = (y * w + x) * 4;
            // Green rises by one per column, so the gradient also varies sideways. At 64 wide the
            // peak is about 153 + 63 = 216; the clamp matters for wider textures, where the byte
            // would otherwise wrap to dark.
            px[i] = c.R8; px[i + 1] = (byte)Math.Clamp(c.G8 + x, 0, 255); px[i + 2] = c.B8; px[i + 3] = 255;
        }
        return new Texture2D("gradient", w, h, px);
    }
}
