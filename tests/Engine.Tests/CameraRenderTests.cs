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
        public readonly List<string> Calls = new();
        public int Width { get; set; } = 540;
        public int Height { get; set; } = 1080;
        public bool IsNull => false;
        public void DrawQuad2D(Texture2D? texture, ReadOnlySpan<Vector2> corners, ReadOnlySpan<Vector2> uvs, Color tint) => Calls.Add("quad");
        public void SetScissor(Rect? pixels) { }
        public void BeginCamera(in CameraView view) => Calls.Add("camera " + view.ClearColor.R);
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => Calls.Add(material.Name);
        public void EndCamera() => Calls.Add("end");
    }

    private sealed class RecordingHost : GameHost
    {
        public readonly RecordingRenderer Recorder = new();
        public RecordingHost() : base(new World()) => Renderer = Recorder;
        protected override void OnRender() => DrawList.DrawAll(Recorder);
    }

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
        cam.Viewport = new Rect(0.1f, 0.05f, 0.8f, 0.9f);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1.5f, -0.9f), new Vector3(-3, 4, 1.2f) };
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "point should be in front");
            CoreHierarchyTests.AssertNear(p, cam.ScreenToWorldPoint(s), 2e-3f);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(along > 0);
            CoreHierarchyTests.AssertNear(p, ray.GetPoint(along), 2e-3f);
        }
    }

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
        front.Depth = 5;
        front.BackgroundColor = new Color(0.5f, 0, 0);
        var back = MakeCamera("Back", new Vector3(0, 0, -20), Vector3.Zero, true);
        back.Depth = -1;
        back.BackgroundColor = new Color(0.25f, 0, 0);
        back.CullingMask = 1 << Layers.NameToLayer("Board");
        front.CullingMask = 1 << Layers.NameToLayer("Effects");

        var quad = Meshes.Quad();
        MeshRenderer Add(string mat, Vector3 pos, string layer, float alpha = 1, int? queue = null)
        {
            var o = new SceneObject(mat) { Layer = Layers.NameToLayer(layer) };
            o.Transform.LocalPosition = pos;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = new Material(mat, Color.White.WithAlpha(alpha));
            if (queue != null) r.SharedMaterial.RenderQueue = queue.Value;
            return r;
        }
        Add("glassNear", new Vector3(0, 0, -5), "Board", 0.5f);
        Add("glassFar", new Vector3(0, 0, 5), "Board", 0.5f);
        Add("opaque", Vector3.Zero, "Board");
        Add("background", Vector3.Zero, "Board", queue: RenderQueue.Background);
        Add("effect", Vector3.Zero, "Effects");
        Add("offscreen", new Vector3(500, 0, 0), "Board");
        Add("disabled", Vector3.Zero, "Board").Enabled = false;

        host.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "camera 0.25", "background", "opaque", "glassFar", "glassNear", "end",
            "camera 0.5", "effect", "end",
        }, host.Recorder.Calls);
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
        var textures = new[] { null, new Texture2D("t1", 2, 2), new Texture2D("t2", 2, 2) };
        foreach (var entry in scene.Split(", "))
        {
            var name = entry[..entry.IndexOf(':')];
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
        Assert.Equal(expected.Split(' '), host.Recorder.Calls.Where(c => c.Length == 1));
    }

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
        using var rt = new RenderTexture(200, 100);
        cam.TargetTexture = rt;
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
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
        string Frame()
        {
            host.Recorder.Calls.Clear();
            host.Step(1f / 60f);
            return string.Join(" ", host.Recorder.Calls.Where(c => c.Length == 1));
        }
        Add("a", 5); Add("b", -5); Add("c", 0);
        Assert.Equal("b c a", Frame());
        objects["a"].Transform.LocalPosition = new Vector3(0, 0, -8);
        Assert.Equal("a b c", Frame());
        Add("d", -1);
        objects["b"].SetActive(false);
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
        var rng = new Random(kind);
        int n = kind == 5 ? 0 : 500;
        var keys = Enumerable.Range(0, n).ToArray();
        switch (kind)
        {
            case 1: (keys[10], keys[11]) = (keys[11], keys[10]); break;
            case 2: { var l = keys.ToList(); l.RemoveAt(400); l.Insert(3, 400); keys = l.ToArray(); break; }
            case 3: Array.Reverse(keys); break;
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
        parent.Transform.LocalPosition = new Vector3(0, 0, -5);
        var o = new SceneObject("thing", parent);
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var r = o.AddComponent<MeshRenderer>();
        var q = Meshes.Quad();
        r.Mesh = new Mesh("quad", q.Vertices.ToArray(), q.Normals.ToArray(), q.Uvs.ToArray(), q.Indices.ToArray());
        r.SharedMaterial = new Material("thing");
        var cam = Camera.Main!;
        host.Step(1f / 60f);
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
            host.Step(1f / 60f);
            Assert.Equal(liveWhileDrawn, cam.LastDrawCount);
            draws.Clear();
            cam.CollectDraws(draws);
            var drawn = draws.Select(d => d.renderer).ToList();
            var live = all.Where(r => r.IsActiveAndEnabled).ToHashSet();
            Assert.Equal(drawn.Count, drawn.Distinct().Count());
            Assert.True(live.SetEquals(drawn), $"frame {frame}: {drawn.Count} drawn, {live.Count} live");
        }
    }

    [Fact]
    public void PerspectiveCullingDropsWhatIsBehindOrBeyondTheFarPlane()
    {
        using var host = new RecordingHost();
        var cam = MakeCamera("P", new Vector3(0, 0, -10), Vector3.Zero, false);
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
        Assert.Equal(new Vector2(1f, 0.5f), img.Size);
        CoreHierarchyTests.AssertNear(cam.Transform.Forward, o.Transform.Forward);
        var mr = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(1f, mr.Mesh!.Bounds.Size.X, 4);
        Assert.True(mr.SharedMaterial!.IsTransparent);
    }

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
