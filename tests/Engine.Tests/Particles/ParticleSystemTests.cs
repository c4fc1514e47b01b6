/*
 * Drives particle systems with a headless host at a fixed 0.02 s frame, or directly through Emit
 * and Simulate, and checks counts, motion, drawing and sort order. Emitter puts a system on a new
 * scene object, and it plays by itself unless a test turns PlayOnAwake off and stops it. Drawing
 * tests pass a RecordingRenderer to Draw and read back its quads. For billboards, Order is the
 * depth of the camera that sees the emitter's layer plus 0.5, with the main camera as the
 * fallback.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests.Particles;

[Collection("World")]
public class ParticleSystemTests
{
    /// <summary>
    /// Keeps each quad instead of drawing it. The corners arrive as a span, which a list cannot
    /// hold, so they are copied to an array.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Vector2[] corners, Color tint, Texture2D? tex)> Quads = new();
        public int Width => 1000;
        public int Height => 2000;
        public bool IsNull => false;
        public void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint)
            => Quads.Add((corners.ToArray(), tint, texture));
        public void SetScissor(Rect? pixels) { }
    }

    private static ParticleSystem Emitter(string name = "fx", SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        return ps;
    }

    [Fact]
    public void BurstsAndRateEmitOverTheDurationThenStop()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var ps = Emitter();
        ps.Duration = 1f;
        ps.RateOverTime = 20f;
        // Longer than the one-second duration, so no particle has died when the total is counted
        // after 61 frames, at 1.22 s.
        ps.StartLifetime = new FloatRange(5f);
        ps.Bursts.Add(new Burst(0f, 7));
        // Two cycles 0.2 s apart: three particles at 0.5 s and three more at 0.7 s.
        ps.Bursts.Add(new Burst(0.5f, 3, 3, Cycles: 2, Interval: 0.2f));
        host.RunFrames(1);
        // One frame of 0.02 s earns only 0.4 of a particle from the rate, so the count is the
        // burst at time 0 alone.
        Assert.Equal(7, ps.ParticleCount);
        host.RunFrames(60);
        // 7 + 3 + 3 from the bursts, 20 per second for one second from the rate.
        Assert.Equal(33, ps.ParticleCount);
        // Emission ends with the duration, but the system stays alive while particles remain. The
        // next 250 frames reach 6.22 s, past the last death at about 1 + 5 s.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);
        host.RunFrames(250);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void LoopingSystemReplaysItsBurstsEachCycleAndStopClears()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var ps = Emitter();
        ps.Loop = true;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0;
        ps.StartLifetime = new FloatRange(10f);
        ps.Bursts.Add(new Burst(0.1f, 4));
        host.RunFrames(76); // 1.52 s: cycles at 0, 0.5, 1.0 and 1.5 s
        // The burst comes 0.1 s into each cycle, at 0.1, 0.6 and 1.1 s. The fourth, due at 1.6 s,
        // is not reached by 1.52 s, so 3 x 4 = 12.
        Assert.Equal(12, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Runs on to 2.12 s, past the burst that was due at 1.6 s, to show that a stopped loop
        // does not start again.
        host.RunFrames(30);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayWithChildrenStartsTheWholeEffectAndDelayWaits()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var root = Emitter("glow");
        var child = Emitter("sparks", root.SceneObject);
        foreach (var ps in new[] { root, child })
        {
            ps.PlayOnAwake = false;
            // PlayOnAwake is still on when Emitter returns, so Stop ends any play that began
            // before the flag was cleared.
            ps.Stop();
            ps.RateOverTime = 0;
            ps.Bursts.Add(new Burst(0f, 5));
        }
        child.StartDelay = 0.2f;
        host.RunFrames(5);
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);
        root.Play();
        // Play on the root starts the child too, but the child's delay of 0.2 s lasts ten frames:
        // it is still empty after one frame and has burst after eleven.
        host.RunFrames(1);
        Assert.Equal(5, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        host.RunFrames(10);
        Assert.Equal(5, child.ParticleCount);
        // Clear also reaches the child; each system held five particles before it.
        root.Clear();
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);
    }

    [Fact]
    public void GravityDragAndTheParticleCap()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var ps = Emitter();
        ps.RateOverTime = 0;
        ps.MaxParticles = 10;
        ps.StartSpeed = new FloatRange(0f);
        ps.StartLifetime = new FloatRange(10f);
        ps.Gravity = new Vector3(0, -10, 0);
        // Particles beyond MaxParticles are dropped: 50 asked for, 10 kept.
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
        // One step of a full second, with velocity updated before position: from rest the speed
        // becomes -10, and that speed then moves the particle to y = -10, below the -9 limit. Many
        // small steps would end near -5 instead.
        ps.Simulate(1f);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(-10f, p.Velocity.Y, 3);
            Assert.True(p.Position.Y < -9f);
        }
    }

    [Fact]
    public void BillboardsAreCameraFacingSquaresAtTheProjectedPoint()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        // Stepping back 50 units along its own forward axis keeps the tilted camera aimed at the
        // world origin.
        camObj.Transform.LocalPosition = -camObj.Transform.Forward * 50f;
        var ps = Emitter();
        ps.PlayOnAwake = false;
        ps.Stop();
        ps.StartSpeed = new FloatRange(0f);
        ps.StartSize = new FloatRange(2f);
        ps.StartLifetime = new FloatRange(1f);
        // Alpha falls from 1 to 0 over the lifetime, so a particle simulated for 0.5 s of its 1 s
        // is drawn at alpha 0.5.
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.Red);
        ps.SceneObject.Transform.Position = new Vector3(3, 1, 0);
        ps.Emit(1);
        ps.Simulate(0.5f);

        var r = new RecordingRenderer();
        ps.Draw(r);
        var q = Assert.Single(r.Quads);
        // Corners 0 and 2 are opposite each other, so their midpoint is the centre of the square.
        var centre = (q.corners[0] + q.corners[2]) / 2;
        var expected = cam.WorldToScreenPoint(new Vector3(3, 1, 0));
        Assert.True(Vector2.Distance(centre, new Vector2(expected.X, expected.Y)) < 0.01f);
        // 2 units of a view 20 units high, axis aligned.
        float px = cam.PixelHeight / 20f * 2f;
        Assert.Equal(px, q.corners[1].X - q.corners[0].X, 2);
        Assert.Equal(px, q.corners[3].Y - q.corners[0].Y, 2);
        Assert.Equal(0.5f, q.tint.A, 2);
        Assert.Equal(0f, q.tint.G, 3);
        Assert.Equal(cam.Depth + 0.5, ps.Order, 3);
        Assert.Same(ParticleTextures.SoftDot, q.tex);
    }

    [Fact]
    public void InterfaceParticlesSortByTheirOrderAndFadeWithTheTint()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var low = Emitter("low");
        var high = Emitter("high");
        low.RenderMode = high.RenderMode = ParticleRenderMode.Interface;
        low.SortingOrder = 3;
        high.SortingOrder = 7;
        // In interface mode SortingOrder decides, so 7 sorts above 3 with no camera in the scene.
        Assert.True(high.Order > low.Order);
        low.Color = Color.White.WithAlpha(0.5f);
        // No time passes between Emit and Draw, so the alpha of 0.5 comes from Color and not from
        // ageing.
        low.Emit(1);
        var r = new RecordingRenderer();
        low.Draw(r);
        Assert.Equal(0.5f, Assert.Single(r.Quads).tint.A, 3);
    }

    [Fact]
    public void TexturesAreWhiteWithAShape()
    {
        foreach (var t in new[] { ParticleTextures.SoftDot, ParticleTextures.Star, ParticleTextures.Spark })
        {
            int w = t.Width, h = t.Height;
            // Four bytes per pixel, row by row, alpha last: in a texture 4 wide, pixel (1, 2) has
            // its alpha at (2 * 4 + 1) * 4 + 3 = 39.
            byte Alpha(int x, int y) => t.Pixels[(y * w + x) * 4 + 3];
            Assert.True(Alpha(w / 2, h / 2) > 200, t.Name);
            Assert.True(Alpha(0, 0) < 10, t.Name);
            Assert.Equal(255, t.Pixels[(h / 2 * w + w / 2) * 4]);
        }
    }

    [Fact]
    public void BillboardsDrawWithTheCameraThatSeesTheirLayer()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        int prop = Layers.NameToLayer("Prop");
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The two masks split the layers: main sees all but Prop, and top sees Prop alone.
        main.CullingMask = ~(1 << prop);
        var top = new SceneObject("prop").AddComponent<Camera>();
        top.CullingMask = 1 << prop;
        top.Depth = 5;
        var ps = Emitter();
        // On its first layer the emitter follows main, at depth 0; moving it to Prop hands it to
        // top, at depth 5.
        Assert.Equal(0.5, ps.Order, 3);
        ps.SceneObject.Layer = prop;
        Assert.Equal(5.5, ps.Order, 3);
        ps.Emit(3);
        var r = new RecordingRenderer();
        ps.Draw(r);
        Assert.Equal(3, r.Quads.Count);
    }

    // No camera sees the emitter's layer at first; after each change one does (depth 5), and the
    // emitter's order follows at once.
    public static TheoryData<string, Action<Camera, Camera>> CameraChanges => new()
    {
        { "a culling mask widened", (_, other) => other.CullingMask |= 1 << Layers.NameToLayer("Prop") },
        { "a camera enabled", (seer, _) => seer.Enabled = true },
        { "a camera's object activated", (seer, _) => seer.SceneObject.SetActive(true) },
        { "a camera added", (_, _) => { var c = new SceneObject("late").AddComponent<Camera>(); c.CullingMask = 1 << Layers.NameToLayer("Prop"); c.Depth = 5; } },
    };

    [Theory]
    [MemberData(nameof(CameraChanges))]
    public void TheViewCameraIsFoundOnceACameraSeesTheLayer(string name, Action<Camera, Camera> change)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        int prop = Layers.NameToLayer("Prop");
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.CullingMask = ~(1 << prop);
        var seer = new SceneObject("seer").AddComponent<Camera>();
        seer.CullingMask = 1 << prop;
        seer.Depth = 5;
        var other = new SceneObject("other").AddComponent<Camera>();
        // Sees only Board until the first case widens its mask. It shares depth 5 with seer, so
        // 5.5 is expected whichever of them is found.
        other.CullingMask = 1 << Layers.NameToLayer("Board");
        other.Depth = 5;
        // Each case starts from the state that its own change undoes: an inactive object, a
        // disabled camera or, for the other two cases, a seer with an empty mask.
        if (name == "a camera's object activated") seer.SceneObject.SetActive(false);
        else if (name == "a camera enabled") seer.Enabled = false;
        else seer.CullingMask = 0;
        var ps = Emitter();
        ps.SceneObject.Layer = prop;
        // Read twice, so the fallback must also hold on a repeated read, and the change below must
        // be noticed after Order has already given an answer.
        for (int i = 0; i < 2; i++) Assert.Equal(0.5, ps.Order, 3); // main's depth: no camera sees the layer
        change(seer, other);
        Assert.True(Math.Abs(ps.Order - 5.5) < 1e-3, $"{name}: order {ps.Order}");
    }

    [Fact]
    public void OfTwoCamerasThatSeeTheLayerTheFirstInTheSceneWins()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        int prop = Layers.NameToLayer("Prop");
        var main = new SceneObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.CullingMask = ~(1 << prop);
        var first = new SceneObject("first").AddComponent<Camera>();
        first.Enabled = false;
        var second = new SceneObject("second").AddComponent<Camera>();
        foreach (var (cam, depth) in new[] { (first, 3f), (second, 7f) }) { cam.CullingMask = 1 << prop; cam.Depth = depth; }
        first.Enabled = true; // enabled last, yet first in the scene
        var ps = Emitter();
        ps.SceneObject.Layer = prop;
        // 3 + 0.5 identifies first, while second would give 7.5. The greater depth does not win,
        // nor does the camera enabled earlier.
        Assert.Equal(3.5, ps.Order, 3);
    }
}
