/*
 * Checks how cameras project points, cull, order draws and pick the main camera, along with the
 * material and world-image rules that feed into drawing. Tests that need a scene create their host
 * first, add cameras and renderers, then advance a frame with Step or RunFrames. With
 * RecordingHost, a frame replays the draw list into RecordingRenderer, which turns each call into
 * a string, so a whole frame can be compared as a list of words. Other tests ask the camera
 * directly, through its draw count, CollectDraws or its projection methods. The randomised tests
 * use fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests;

public class CameraRenderTests
{
    /// <summary>Records what a frame asked to draw.</summary>
    private sealed class RecordingRenderer : IRenderer
    {
        /// <summary>
        /// One flat log in call order. Nothing here empties it between frames, so a test that reads
        /// several frames must clear it itself, as Frame does.
        /// </summary>
        public readonly List<string> Calls = new();
        public int Width { get; set; } = 540;
        public int Height { get; set; } = 1080;
        public bool IsNull => false;
        public void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Calls.Add("quad");
        public void SetScissor(Rect? pixels) { }
        /// <summary>
        /// Only the red channel is logged, so cameras that must be told apart in one test need
        /// different reds in their background colours.
        /// </summary>
        public void BeginCamera(in CameraView view) => Calls.Add("camera " + view.ClearColor.R);
        /// <summary>
        /// The material's name stands for the whole draw; mesh and world matrix are dropped. Tests
        /// therefore give each object its own material name when they check order.
        /// </summary>
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Calls.Add(material.Name);
        public void EndCamera() => Calls.Add("end");
    }

    private sealed class RecordingHost : GameHost
    {
        public readonly RecordingRenderer Recorder = new();
        /// <summary>
        /// Field initialisers run before the base constructor, so Recorder already exists when the
        /// body hands it over as Renderer. Keeping it in its own typed field lets tests read Calls
        /// without a cast.
        /// </summary>
        public RecordingHost() : base(new World()) => Renderer = Recorder;
        protected override void OnRender() => DrawList.DrawAll(Recorder);
    }

    /// <summary>
    /// Sets both the orthographic size and the field of view, so the same helper serves either
    /// projection and the flag decides which one counts. At 540 by 1080 the orthographic view is 12
    /// units tall and 6 wide, which is what the "offscreen" positions below rely on.
    /// </summary>
    private static Camera MakeCamera(string name, Vector3 position, Vector3 euler, bool ortho)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 6;
        c.FieldOfView = 50;
        c.NearClip = 0.5f;
        c.FarClip = 300;
        return c;
    }

    /// <summary>
    /// Each projection gets a plain pose and at least one turned about several axes. A new pose
    /// must keep all three test points in front of the camera, because the test asserts a positive
    /// depth: from z = -20 unrotated, the point at z = -0.9 has depth 19.1.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> Poses => new()
    {
        { true, new Vector3(0, 0, -20), Vector3.Zero },
        { true, new Vector3(1, -7, -18), new Vector3(-20, 0, 0) },
        { true, new Vector3(3, 2, -10), new Vector3(-20, 15, 30) },
        { false, new Vector3(0, 0, -20), Vector3.Zero },
        { false, new Vector3(2, -5, -15), new Vector3(-25, 10, 45) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreenToWorldAndRaysRoundTrip(bool ortho, Vector3 position, Vector3 euler)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera("Cam", position, euler, ortho);
        // An inset, off-centre viewport makes the round trip fail if only one direction applies
        // the viewport's offset or scale.
        cam.Viewport = new Rect(0.1f, 0.05f, 0.8f, 0.9f);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1.5f, -0.9f), new Vector3(-3, 4, 1.2f) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "point should be in front");
            // The screen point's Z carries the depth, which is what lets two screen coordinates
            // lead back to a single world point.
            CoreHierarchyTests.AssertNear(p, cam.ScreenToWorldPoint(s), 2e-3f);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The ray is built from X and Y alone, so the depth has to be found again: the dot
            // product gives the distance along the ray to the spot nearest the point. This works
            // only while the direction has unit length; otherwise GetPoint would land elsewhere.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0);
            CoreHierarchyTests.AssertNear(p, ray.GetPoint(along), 2e-3f);
        }
    }

    /// <summary>
    /// With size 6 the 1080 pixels cover 12 units, or 90 pixels per unit. So y = 6 lands on the top
    /// edge at 1080, x = 3 on the right edge at 270 + 270 = 540, and a camera at z = -10 sees z = 0
    /// at depth 10.
    /// </summary>
    [Fact]
    public void OrthographicSizeIsHalfTheViewHeightAndScreenIsYUp()
    {
        using var host = new HeadlessHost();
        ((NullRenderer)host.Renderer).Width = 540;
        ((NullRenderer)host.Renderer).Height = 1080;
        var cam = MakeCamera("Cam", new Vector3(0, 0, -10), Vector3.Zero, true);
        var top = cam.WorldToScreenPoint(new Vector3(0, 6, 0));
        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.Equal(1080, top.Y, 2);
        Assert.Equal(270, top.X, 2);
        Assert.Equal(540, right.X, 2);
        Assert.Equal(10, top.Z, 3);
        // Looking along +z: −z is toward the camera, so a stack's top is nearer.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -1)).Z < top.Z);
    }

    [Fact]
    public void PerspectiveFieldOfViewSpansTheViewHeight()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera("Cam", Vector3.Zero, Vector3.Zero, false);
        // Half of the 50 degree field is 25 degrees, so at depth 10 the view's upper edge is 10 *
        // tan(25°), about 4.66 units up. That point must map to viewport y = 1 and stay centred at
        // x = 0.5.
        float d = 10, half = d * MathF.Tan(25 * MathUtil.Deg2Rad);
        var v = cam.WorldToViewportPoint(new Vector3(0, half, d));
        Assert.Equal(1f, v.Y, 3);
        Assert.Equal(0.5f, v.X, 3);
    }

    [Fact]
    public void CamerasDrawByDepthThenQueueWithTransparencyBackToFront()
    {
        using var host = new RecordingHost();
        var front = MakeCamera("Front", new Vector3(0, 0, -20), Vector3.Zero, true);
        // The camera made first gets the higher depth, so drawing in creation order would fail the
        // test.
        front.Depth = 5;
        front.BackgroundColor = new Color(0.5f, 0, 0);
        var back = MakeCamera("Back", new Vector3(0, 0, -20), Vector3.Zero, true);
        back.Depth = -1;
        back.BackgroundColor = new Color(0.25f, 0, 0);
        // The two masks share no layer, so each object can show up under one camera only, and
        // "effect" must appear in the second block alone.
        back.CullingMask = 1 << Layers.NameToLayer("Board");
        front.CullingMask = 1 << Layers.NameToLayer("Effects");

        var quad = Meshes.Quad();
        MeshRenderer Add(string mat, Vector3 pos, string layer, float alpha = 1, int? queue = null)
        {
            var o = new SceneObject(mat) { Layer = Layers.NameToLayer(layer) };
            o.Transform.LocalPosition = pos;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            // An alpha below 1 is enough to move the material to the transparent queue; the
            // optional queue argument overrides that choice.
            r.SharedMaterial = new Material(mat, Color.White.WithAlpha(alpha));
            if (queue != null) r.SharedMaterial.RenderQueue = queue.Value;
            return r;
        }
        // Added near before far on purpose: the distances are 15 and 25 from the camera at z =
        // -20, so back to front has to reverse the order they were made in.
        Add("glassNear", new Vector3(0, 0, -5), "Board", 0.5f);
        Add("glassFar", new Vector3(0, 0, 5), "Board", 0.5f);
        Add("opaque", Vector3.Zero, "Board");
        Add("background", Vector3.Zero, "Board", queue: RenderQueue.Background);
        Add("effect", Vector3.Zero, "Effects");
        // The view reaches only 3 units to each side, so x = 500 is culled although the layer
        // matches the mask.
        Add("offscreen", new Vector3(500, 0, 0), "Board");
        Add("disabled", Vector3.Zero, "Board").Enabled = false;

        host.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "camera 0.25", "background", "opaque", "glassFar", "glassNear", "end",
            "camera 0.5", "effect", "end",
        }, host.Recorder.Calls);
        // Counts background, opaque and the two glass quads; the culled and the disabled renderer
        // add nothing.
        Assert.Equal(4, back.LastDrawCount);
    }

    // name: sorting order, shader (l lit / u unlit), texture (0 none, 1, 2), double-sided (d), z
    // (the camera looks along +z from -20), transparent (t). Names in the order made.
    [Theory]
    [InlineData("a:0 l 0 - 5 -, b:0 l 0 - -5 -, c:0 l 0 - 0 -", "b c a")] // opaque: near first
    [InlineData("a:0 u 0 - -5 -, b:0 l 0 - 5 -", "b a")] // the shader groups before distance
    [InlineData("a:0 l 2 - -5 -, b:0 l 1 - 5 -, c:0 l 0 - 9 -", "c b a")] // then the texture
    [InlineData("a:0 l 0 d -5 -, b:0 l 0 - 5 -", "b a")] // then the faces
    [InlineData("a:1 l 0 - -5 -, b:0 u 2 d 5 -", "b a")] // the sorting order beats all of those
    [InlineData("a:0 l 0 - 0 -, b:0 l 0 - 0 -, c:0 l 0 - 0 -", "a b c")] // ties: the order made
    [InlineData("a:0 u 2 d -5 t, b:0 l 0 - 5 t, c:-1 l 0 - -9 t", "c b a")] // glass: far first, shader ignored
    [InlineData("a:0 l 0 - -5 t, b:0 l 0 - 5 -", "b a")] // opaque before glass
    public void DrawsWithinACameraFollowTheBatchFriendlyOrder(string scene, string expected)
    {
        using var host = new RecordingHost();
        MakeCamera("Cam", new Vector3(0, 0, -20), Vector3.Zero, false);
        var quad = Meshes.Quad();
        // Index 0 is no texture, so the digit in the scene text can be used directly as the array
        // index. The cases expect t1 ahead of t2, the order in which they are made here.
        var textures = new[] { null, new Texture2D("t1", 2, 2), new Texture2D("t2", 2, 2) };
        foreach (var entry in scene.Split(", "))
        {
            var name = entry[..entry.IndexOf(':')];
            // For "a:0 l 2 - -5 -" the name is "a" and the fields are 0, l, 2, -, -5, -. A dash
            // holds the place of an unset flag, so every field keeps its index; z is always f[4].
            var f = entry[(entry.IndexOf(':') + 1)..].Split(' ');
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, float.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture));
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SortingOrder = int.Parse(f[0]);
            r.SharedMaterial = new Material(name, f[5] == "t" ? Color.White.WithAlpha(0.5f) : Color.White, f[1] == "u" ? ShaderKind.Unlit : ShaderKind.Lit)
            {
                Texture = textures[int.Parse(f[2])],
                DoubleSided = f[3] == "d",
            };
        }
        host.Step(1f / 60f);
        // Keeps one-character entries only, which drops the "camera ..." and "end" lines. Object
        // names in the cases must therefore be single letters.
        Assert.Equal(expected.Split(' '), host.Recorder.Calls.Where(c => c.Length == 1));
    }

    /// <summary>
    /// The queue is worked out from alpha until someone sets it; after that, alpha going back to 1
    /// no longer moves it. A clone takes over the set queue but has its own floats, so writing 0.9
    /// to the copy leaves 0.3 in the source.
    /// </summary>
    [Fact]
    public void MaterialQueueFollowsAlphaUnlessSet()
    {
        var m = new Material("m");
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        m.Alpha = 0.45f;
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
        m.RenderQueue = RenderQueue.Overlay;
        m.Alpha = 1;
        Assert.Equal(RenderQueue.Overlay, m.RenderQueue);
        m.SetFloat(Material.Rim, 0.3f);
        var copy = m.Clone();
        copy.SetFloat(Material.Rim, 0.9f);
        Assert.Equal(0.3f, m.GetFloat(Material.Rim));
        Assert.Equal(RenderQueue.Overlay, copy.RenderQueue);
    }

    /// <summary>
    /// Setting Color on a renderer must act on that renderer's own material. Were it to write
    /// through to the shared one, b would turn red as well.
    /// </summary>
    [Fact]
    public void RendererMaterialIsOwnCopyLeavingTheSharedOneAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("shared", Color.White);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        a.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.Red, a.Material.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void ARenderTextureCameraUsesTheTexturesSizeAndItsOwnViewport()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera("RT", new Vector3(0, 0, -10), Vector3.Zero, true);
        // Declared after the host, so it is disposed before the host at the end of the test.
        using var rt = new RenderTexture(200, 100);
        cam.TargetTexture = rt;
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        // The right half of a 200 by 100 texture starts at x = 100 and is 100 by 100, hence an
        // aspect of 1. The window's size must play no part.
        Assert.Equal(new Rect(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        // A point straight ahead of the unrotated camera falls in the middle of its viewport: x =
        // 100 + 50 = 150, y = 50.
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + new Vector3(0, 0, 10));
        Assert.Equal(150, centre.X, 3);
        Assert.Equal(50, centre.Y, 3);
        Assert.True(rt.Texture.IsGpuOnly);
    }

    [Fact]
    public void TheOrderFollowsMovesAndNewcomersFromFrameToFrame()
    {
        using var host = new RecordingHost();
        MakeCamera("Cam", new Vector3(0, 0, -20), Vector3.Zero, false);
        var quad = Meshes.Quad();
        var objects = new Dictionary<string, SceneObject>();
        void Add(string name, float z)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = new Material(name);
            objects[name] = o;
        }
        // Clears the log first, so the returned text describes this frame alone.
        string Frame()
        {
            host.Recorder.Calls.Clear();
            host.Step(1f / 60f);
            return string.Join(" ", host.Recorder.Calls.Where(c => c.Length == 1));
        }
        Add("a", 5); Add("b", -5); Add("c", 0);
        // Distances from z = -20 are b 15, c 20 and a 25, and opaque draws go near first. Moving a
        // to -8 makes it 12, which puts it in front.
        Assert.Equal("b c a", Frame());
        objects["a"].Transform.LocalPosition = new Vector3(0, 0, -8);
        Assert.Equal("a b c", Frame());
        Add("d", -1);
        objects["b"].SetActive(false);
        // The newcomer d, at distance 19, has to slot in between a at 12 and c at 20 while b is
        // inactive.
        Assert.Equal("a d c", Frame());
        objects["b"].SetActive(true);
        objects["a"].Destroy();
        Assert.Equal("a b d c", Frame()); // destroyed at the end of this frame
        Assert.Equal("b d c", Frame());
    }

    [Theory]
    [InlineData("sorted", 0)]
    [InlineData("two swapped", 1)]
    [InlineData("one moved far", 2)]
    [InlineData("reversed", 3)]
    [InlineData("shuffled with ties", 4)]
    [InlineData("empty", 5)]
    public void TheNearlySortedSortMatchesAFullSort(string name, int kind)
    {
        // Only the shuffled case draws from it; seeding with the kind keeps that case the same on
        // every run.
        var rng = new Random(kind);
        int n = kind == 5 ? 0 : 500;
        var keys = Enumerable.Range(0, n).ToArray();
        switch (kind)
        {
            case 1: (keys[10], keys[11]) = (keys[11], keys[10]); break;
            // Takes the value 400 out of its place and puts it at index 3, so the 397 values in
            // between each shift by one: nearly sorted, yet with one element far from home.
            case 2: { var l = keys.ToList(); l.RemoveAt(400); l.Insert(3, 400); keys = l.ToArray(); break; }
            case 3: Array.Reverse(keys); break;
            // 500 keys drawn from only 50 values guarantee many ties.
            case 4: keys = keys.Select(_ => rng.Next(50)).ToArray(); break;
        }
        var expected = keys.OrderBy(k => k).ToArray();
        Camera.SortKeys(keys, keys.Length);
        Assert.True(expected.SequenceEqual(keys), name);
    }

    // Culling follows every change between frames: the object's own move, a parent's move, a
    // scale, a new mesh and a mesh whose vertices changed.
    public static TheoryData<string, Action<SceneObject, SceneObject, MeshRenderer>> CullingChanges => new()
    {
        { "own move", (_, o, _) => o.Transform.LocalPosition = new Vector3(500, 0, 0) },
        { "parent move", (p, _, _) => p.Transform.LocalPosition = new Vector3(0, 500, 0) },
        { "parent turned away", (p, _, _) => p.Transform.LocalEulerAngles = new Vector3(0, 180, 0) },
        { "other mesh", (_, _, r) => r.Mesh = new Mesh("far", new[] { new Vector3(400, 0, 0), new Vector3(401, 0, 0), new Vector3(400, 1, 0) }, new Vector3[3], new Vector2[3], new[] { 0, 1, 2 }) },
        { "vertices moved", (_, _, r) => { var m = r.Mesh!; m.SetData(m.Vertices.Select(v => v + new Vector3(0, -600, 0)).ToArray(), m.Normals, m.Uvs, m.Indices); } },
    };

    [Theory]
    [MemberData(nameof(CullingChanges))]
    public void CullingFollowsChangesBetweenFrames(string name, Action<SceneObject, SceneObject, MeshRenderer> moveAway)
    {
        using var host = new RecordingHost();
        MakeCamera("P", new Vector3(0, 0, -10), Vector3.Zero, false);
        var parent = new SceneObject("parent");
        // The thing ends up at world z = -5 + 10 = 5, 15 units in front of the camera. Turning the
        // parent by 180 degrees swings it to -5 - 10 = -15, behind the camera at -10.
        parent.Transform.LocalPosition = new Vector3(0, 0, -5);
        var o = new SceneObject("thing", parent);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var r = o.AddComponent<MeshRenderer>();
        var q = Meshes.Quad();
        // Built from copied arrays because the "vertices moved" case rewrites the mesh in place.
        r.Mesh = new Mesh("quad", q.Vertices.ToArray(), q.Normals.ToArray(), q.Uvs.ToArray(), q.Indices.ToArray());
        r.SharedMaterial = new Material("thing");
        var cam = Camera.Main!;
        host.Step(1f / 60f);
        // Shows that the object starts out visible, so a later count of 0 can only come from the
        // change.
        Assert.Equal(1, cam.LastDrawCount);
        moveAway(parent, o, r);
        host.Step(1f / 60f);
        Assert.True(cam.LastDrawCount == 0, $"{name}: still drawn");
    }

    // Renderers switched on and off in every way between frames (and some inside the same frame):
    // the camera draws exactly the live ones, each once, however the registry's list was reshuffled.
    [Fact]
    public void TheCameraDrawsExactlyTheLiveRenderersAsTheyComeAndGo()
    {
        using var host = new RecordingHost();
        var cam = MakeCamera("P", new Vector3(0, 0, -10), Vector3.Zero, true);
        var quad = Meshes.Quad();
        var mat = new Material("m");
        var all = new List<MeshRenderer>();
        MeshRenderer Make(int i)
        {
            var o = new SceneObject("r" + i);
            // Keeps x within 1.5, y within 1 and z from 0 to 2, inside the orthographic view, so
            // culling removes nothing and the draw count can be compared with the number of live
            // renderers.
            o.Transform.LocalPosition = new Vector3((i % 7) * 0.5f - 1.5f, (i % 5) * 0.5f - 1f, i % 3);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = mat;
            all.Add(r);
            return r;
        }
        for (int i = 0; i < 40; i++) Make(i);
        var rng = new Rng(5);
        var draws = new List<(MeshRenderer renderer, Matrix4x4 world)>();
        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = 0; k < 6; k++)
            {
                // The list also keeps destroyed renderers, so a pick may hit a dead one. The
                // toggles check for that; the two Destroy cases do not, so destroying twice is
                // exercised too.
                var r = all[rng.Range(0, all.Count)];
                switch (rng.Range(0, 5))
                {
                    case 0: if (!r.IsDestroyed) r.Enabled = !r.Enabled; break;
                    case 1: if (!r.SceneObject.IsDestroyed) r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                    case 2: r.Destroy(); break;
                    case 3: r.SceneObject.Destroy(); break;
                    default: Make(all.Count); break;
                }
            }
            // Drawn this frame: destroyed objects until the frame ends, destroyed renderers no more.
            int liveWhileDrawn = all.Count(r => r.IsActiveAndEnabled);
            // The live count has to be taken before this call, since the step finishes off
            // destroyed objects after drawing them.
            host.Step(1f / 60f);
            Assert.Equal(liveWhileDrawn, cam.LastDrawCount);
            draws.Clear();
            cam.CollectDraws(draws);
            var drawn = draws.Select(d => d.renderer).ToList();
            var live = all.Where(r => r.IsActiveAndEnabled).ToHashSet();
            // Comparing sets would hide a renderer drawn twice, so duplicates are checked
            // separately.
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            Assert.True(live.SetEquals(drawn), $"frame {frame}: {drawn.Count} drawn, {live.Count} live");
        }
    }

    // A camera that revisits only changed renderers must draw what a full pass over every
    // renderer draws, in the same order, whatever changes between frames.
    [Theory]
    [InlineData(true, 11)]
    [InlineData(false, 12)]
    [InlineData(true, 13)]
    public void TheIncrementalCameraDrawsWhatAFullPassDraws(bool ortho, int seed)
    {
        using var host = new RecordingHost();
        var inc = MakeCamera("Inc", new Vector3(0, 0, -10), Vector3.Zero, ortho);
        var full = MakeCamera("Full", new Vector3(0, 0, -10), Vector3.Zero, ortho);
        // This camera is the reference: same pose, projection and mask, but it goes over every
        // renderer each time.
        full.IncrementalDraws = false;
        // Asked only now and then, so the change log runs on past what it last read.
        var lagging = MakeCamera("Lagging", new Vector3(0, 0, -10), Vector3.Zero, ortho);
        // Switched off so that it reads the changes only when CollectDraws is called on it below.
        lagging.SceneObject.SetActive(false);
        const int hiddenLayer = 3;
        inc.CullingMask = full.CullingMask = lagging.CullingMask = Layers.Everything & ~(1 << hiddenLayer);
        var rng = new Rng(seed);
        var tex = new Texture2D("t", 4, 4);
        var mats = new List<Material>
        {
            new("opaque"), new("unlit", null, ShaderKind.Unlit), new("glass", new Color(1, 1, 1, 0.5f)),
            new("textured") { Texture = tex }, new("twoSided") { DoubleSided = true }, new("overlay") { RenderQueue = RenderQueue.Overlay },
        };
        var meshes = new List<Mesh> { Meshes.Quad(), Meshes.Quad(0.2f, 0.2f), Meshes.Quad(3, 1) };
        var parents = new List<SceneObject>();
        for (int i = 0; i < 4; i++) parents.Add(new SceneObject("p" + i));
        var all = new List<MeshRenderer>();
        // The range is wider than the view and reaches behind the cameras at z = -10, so moves
        // carry renderers both into and out of sight.
        Vector3 Somewhere() => new(rng.Range(-9f, 9f), rng.Range(-9f, 9f), rng.Range(-12f, 12f));
        void Make()
        {
            var parent = rng.Range(0, 3) == 0 ? parents[rng.Range(0, parents.Count)] : null;
            var o = new SceneObject("r" + all.Count, parent);
            o.Transform.LocalPosition = Somewhere();
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[rng.Range(0, meshes.Count)];
            r.SharedMaterial = mats[rng.Range(0, mats.Count)];
            // Equal keys in places, so the serial has to break the tie.
            if (rng.Range(0, 4) == 0) o.Transform.LocalPosition = new Vector3(1, 1, 1);
            all.Add(r);
        }
        for (int i = 0; i < 60; i++) Make();
        var a = new List<(MeshRenderer renderer, Matrix4x4 world)>();
        var b = new List<(MeshRenderer renderer, Matrix4x4 world)>();
        // Compares renderer, world matrix and order together; the count check stops two empty
        // lists from passing as equal. It leaves the full pass's result in b, which
        // AssertLaggingSame reads.
        void AssertSame(string when)
        {
            a.Clear(); b.Clear();
            inc.CollectDraws(a);
            full.CollectDraws(b);
            Assert.True(a.Count > 0, when);
            Assert.True(b.SequenceEqual(a), $"{when}: {a.Count} drawn against {b.Count} of the full pass");
        }
        // Must run right after AssertSame with no change in between, because it compares against
        // the list that call left in b.
        void AssertLaggingSame(string when)
        {
            a.Clear();
            lagging.CollectDraws(a);
            Assert.True(b.SequenceEqual(a), $"{when}: the lagging camera drew {a.Count} against {b.Count} of the full pass");
        }
        for (int frame = 0; frame < 150; frame++)
        {
            // Some frames change nothing, some one thing, some many (enough to outgrow the change log).
            int changes = rng.Range(0, 4) == 0 ? 0 : rng.Range(0, 8) == 0 ? 600 : rng.Range(1, 12);
            // About a quarter of the frames change nothing, roughly one in eleven makes 600
            // changes, and the rest make 1 to 11.
            for (int k = 0; k < changes; k++)
            {
                var r = all[rng.Range(0, all.Count)];
                // Destroyed renderers stay in the list, so most cases below skip them. The parents
                // are never destroyed and need no such check.
                bool alive = !r.IsDestroyed && !r.SceneObject.IsDestroyed;
                switch (rng.Range(0, 17))
                {
                    case 0: if (alive) r.Transform.LocalPosition = Somewhere(); break;
                    case 1: parents[rng.Range(0, parents.Count)].Transform.LocalPosition = Somewhere() * 0.3f; break;
                    case 2: parents[rng.Range(0, parents.Count)].Transform.LocalScale = new Vector3(rng.Range(0.5f, 2f)); break;
                    case 3: if (alive) r.Transform.SetParent(rng.Range(0, 2) == 0 ? null : parents[rng.Range(0, parents.Count)].Transform); break;
                    case 4: if (alive) r.Enabled = !r.Enabled; break;
                    case 5: if (alive) r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                    case 6: { var p = parents[rng.Range(0, parents.Count)]; p.SetActive(!p.ActiveSelf); break; }
                    case 7: if (alive) r.SceneObject.Layer = r.SceneObject.Layer == hiddenLayer ? 0 : hiddenLayer; break;
                    case 8: if (alive) r.SharedMaterial = rng.Range(0, 8) == 0 ? null : mats[rng.Range(0, mats.Count)]; break;
                    // Goes through the renderer's own material, so only this renderer changes; the
                    // next case edits a shared material and affects all its users at once.
                    case 9: if (alive) r.Material.Color = new Color(1, 0, 0, rng.Range(0, 2) == 0 ? 1f : 0.4f); break;
                    case 10: { var m = mats[rng.Range(0, mats.Count)]; m.Alpha = m.Alpha < 1 ? 1 : 0.5f; break; }
                    case 11:
                    {
                        var m = mats[rng.Range(0, mats.Count)];
                        // A set queue is Geometry minus 500, Geometry itself or plus 500, so
                        // materials cross between queue groups and back.
                        if (rng.Range(0, 2) == 0) m.RenderQueue = RenderQueue.Geometry + rng.Range(-1, 2) * 500; else m.ResetRenderQueue();
                        m.Shader = rng.Range(0, 2) == 0 ? ShaderKind.Lit : ShaderKind.Unlit;
                        m.DoubleSided = rng.Range(0, 2) == 0;
                        break;
                    }
                    case 12: if (alive) r.Mesh = rng.Range(0, 8) == 0 ? null : meshes[rng.Range(0, meshes.Count)]; break;
                    case 13:
                    {
                        var mesh = meshes[rng.Range(0, meshes.Count)];
                        float f = rng.Range(0.5f, 2f);
                        // Scales the current vertices, so factors build up over the frames, and
                        // the bounds change for each renderer that uses this mesh.
                        mesh.SetData(mesh.Vertices.Select(v => v * f).ToArray(), mesh.Normals, mesh.Uvs, mesh.Indices);
                        break;
                    }
                    case 14: if (alive) r.SortingOrder = rng.Range(-2, 3); break;
                    case 15: if (rng.Range(0, 2) == 0) r.Destroy(); else r.SceneObject.Destroy(); break;
                    default:
                        if (rng.Range(0, 10) == 0)
                        {
                            // The view moves now and then: everything is looked at again.
                            var p = new Vector3(rng.Range(-2f, 2f), rng.Range(-2f, 2f), -10);
                            // All three cameras must move together, or their draw lists could no
                            // longer be compared.
                            inc.Transform.LocalPosition = full.Transform.LocalPosition = lagging.Transform.LocalPosition = p;
                        }
                        else Make();
                        break;
                }
            }
            if (frame % 40 == 39 && meshes.Count > 1)
            {
                // Renderers that use this mesh are left pointing at it, so both kinds of pass must
                // also agree about a disposed mesh. The replacement keeps later picks from the
                // list usable.
                meshes[^1].Dispose();
                meshes.RemoveAt(meshes.Count - 1);
                meshes.Add(Meshes.Quad(0.5f, 2));
            }
            // Compared on both sides of the step because objects destroyed in this frame are still
            // present before it and gone after it.
            AssertSame($"frame {frame}, before the step");
            host.Step(1f / 60f);
            AssertSame($"frame {frame}, after the step");
            if (frame % 25 == 24) AssertLaggingSame($"frame {frame}");
        }
    }

    [Fact]
    public void PerspectiveCullingDropsWhatIsBehindOrBeyondTheFarPlane()
    {
        using var host = new RecordingHost();
        var cam = MakeCamera("P", new Vector3(0, 0, -10), Vector3.Zero, false);
        // From z = -10 the depths are 10, -20 and 70, so with the far plane at 50 only the first
        // one is in range. No background colour is set, so the red in the expected line is the
        // camera's default.
        cam.FarClip = 50;
        var quad = Meshes.Quad();
        foreach (var (name, z) in new[] { ("seen", 0f), ("behind", -30f), ("tooFar", 60f) })
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = new Material(name);
        }
        host.Step(1f / 60f);
        Assert.Equal(new[] { "camera 0.19", "seen", "end" }, host.Recorder.Calls);
    }

    [Fact]
    public void WorldImagesFaceTheirCameraAndKeepTheTexturesAspect()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera("Cam", new Vector3(0, -8, -20), new Vector3(-20, 0, 0), true);
        var o = new SceneObject("Label");
        var img = o.AddComponent<WorldImage>();
        img.Texture = new Texture2D("t", 64, 32);
        img.SetHeightKeepingAspect(0.5f);
        img.FaceCamera = true;
        img.Camera = cam;
        host.RunFrames(1);
        // A 64 by 32 texture is twice as wide as high, so a height of 0.5 gives a width of 1.
        Assert.Equal(new Vector2(1f, 0.5f), img.Size);
        // Facing means sharing the camera's forward direction, not turning towards its position.
        CoreHierarchyTests.AssertNear(cam.Transform.Forward, o.Transform.Forward);
        var mr = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(1f, mr.Mesh!.Bounds.Size.X, 4);
        Assert.True(mr.SharedMaterial!.IsTransparent);
    }

    /// <summary>
    /// Each step removes the reason for the previous answer: the tag beats creation order,
    /// disabling the tagged camera falls back to the first enabled one, and with that one inactive
    /// too there is no main camera, so Main is null.
    /// </summary>
    [Fact]
    public void MainCameraIsTheTaggedEnabledOneElseTheFirstEnabled()
    {
        using var host = new HeadlessHost();
        var a = MakeCamera("A", Vector3.Zero, Vector3.Zero, true);
        var b = MakeCamera("B", Vector3.Zero, Vector3.Zero, true);
        Assert.Same(a, Camera.Main);
        b.SceneObject.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
