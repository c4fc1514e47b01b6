using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth inside the viewport.</summary>
    SolidColor,
    /// <summary>Keep what is drawn below (background, earlier cameras); clear depth only.</summary>
    Depth,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A ray in the game's space; Direction is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>What a renderer needs to draw one camera's view.</summary>
public readonly record struct CameraView(
    Matrix4x4 View, Matrix4x4 Projection, Rect PixelRect, CameraClearFlags ClearFlags, Color ClearColor,
    RenderTexture? Target, Vector3 Position, Vector3 Forward, bool Orthographic, Lighting Lighting);

/// <summary>
/// Looks along its transform's forward (+z) with +y up, as the game's space has it, and draws
/// the renderers of its culling mask: opaque queues first (grouped by material), then
/// transparent ones back to front. A camera is a pass of the host's draw list ordered by
/// <see cref="Depth"/>. Screen positions are pixels with y up.
/// </summary>
public sealed class Camera : Component, IDrawPass
{
    private List<DrawItem> _items = new();
    private readonly Plane[] _planes = new Plane[6];
    private static long _nextSerial;

    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Lower depths draw first.</summary>
    public float Depth { get; set; }
    public int CullingMask { get; set; } = Layers.Everything;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Normalised viewport (0..1, y up) of the target.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int LastDrawCount { get; private set; }

    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    public double Order => Depth;
    public bool Visible => IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        World.Get<DrawList>()?.Add(this);
        var all = World.GetOrCreate(() => new EnabledCameras()).All;
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Get<DrawList>()?.Remove(this);
        World.Get<EnabledCameras>()?.All.Remove(this);
    }

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera (in enabling order).</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            var all = world.GetOrCreate(() => new EnabledCameras()).All;
            Camera? first = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    private sealed class EnabledCameras { public readonly List<Camera> All = new(); }

    /// <summary>How many active, enabled cameras of the world draw the layer; <paramref name="only"/> is one of them.</summary>
    internal static int CountSeeing(World world, int layer, out Camera? only)
    {
        only = null;
        var all = world.Get<EnabledCameras>()?.All;
        if (all == null) return 0;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || (c.CullingMask & (1 << layer)) == 0) continue;
            only = c;
            n++;
        }
        return n;
    }

    // ---- sizes ----
    /// <summary>Size of what the camera draws into: its render texture, else the window.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture != null) return new(TargetTexture.Width, TargetTexture.Height);
            var r = World.Get<GameHost>()?.Renderer;
            return r != null && r.Width > 0 ? new(r.Width, r.Height) : new(1080, 2160);
        }
    }

    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float PixelWidth => PixelRect.Width;
    public float PixelHeight => PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; } }

    // ---- matrices (System.Numerics row-vector convention) ----
    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World to OpenGL eye space (the camera looks down −z there).</summary>
    public Matrix4x4 ViewMatrix => WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL-style projection (clip depth −1..1) of eye space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClip, f = FarClip, a = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * a;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, -(f + n) / (f - n), -1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    // ---- conversions ----
    /// <summary>World point to screen pixels (y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>World point to viewport (0..1 inside the view); z is the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        float depth = Vector3.Transform(world, WorldToCamera).Z;
        if (MathF.Abs(c.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depth);
        return new Vector3((c.X / c.W + 1) * 0.5f, (c.Y / c.W + 1) * 0.5f, depth);
    }

    /// <summary>Screen pixels (y up) and a distance in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0.5f;
        float vy = r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, d = viewport.Z;
        Vector3 local;
        if (Orthographic)
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, d);
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            local = new Vector3(nx * t * Aspect * d, ny * t * d, d);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A ray from the near plane through the screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var start = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(start, Vector3.Normalize(Transform.Forward));
        var dir = start - Transform.Position;
        return new Ray(start, Vector3.Normalize(dir));
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    // ---- drawing ----
    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
    }

    // The drawing order, with every field the order reads copied out of the renderer and material
    // once per frame, so the sort compares small keys instead of chasing references:
    // queue, sorting order, then for transparent queues far first (so nearer glass blends over
    // it); for opaque ones what breaks a batch (shader, texture, faces), then near first so hidden
    // surfaces fail the depth test early (colours do not matter, the batcher bakes them); last the
    // renderer's serial, so the order is total and the same whatever the sort does with ties.
    private struct DrawKey : IComparable<DrawKey>
    {
        public int Queue;
        public int Order;
        public int Shader;
        public int Texture;
        public bool DoubleSided;
        public float Distance;
        public long Serial;
        public int Index;

        // Implemented on the key itself so the sort calls it directly, not through a delegate.
        public readonly int CompareTo(DrawKey b)
        {
            var a = this;
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            if (a.Queue >= RenderQueue.Transparent)
            {
                c = b.Distance.CompareTo(a.Distance);
                if (c != 0) return c;
            }
            else
            {
                c = a.Shader.CompareTo(b.Shader);
                if (c != 0) return c;
                c = a.Texture.CompareTo(b.Texture);
                if (c != 0) return c;
                c = a.DoubleSided.CompareTo(b.DoubleSided);
                if (c != 0) return c;
                c = a.Distance.CompareTo(b.Distance);
                if (c != 0) return c;
            }
            return a.Serial.CompareTo(b.Serial);
        }
    }

    private DrawKey[] _keys = new DrawKey[64];

    /// <summary>Visible renderers in drawing order (culling mask, frustum, queue sort).</summary>
    public void CollectDraws(List<(MeshRenderer renderer, Matrix4x4 world)> into)
    {
        int n = Prepare();
        for (int i = 0; i < n; i++)
        {
            var it = _items[_keys[i].Index];
            into.Add((it.Renderer, it.World));
        }
    }

    // The last pass's drawing order, taken at the start of a full pass. Renderers are visited in it
    // first, so the keys come out nearly sorted and an insertion sort finishes in about one pass;
    // the order is total, so any sort gives the same result.
    private readonly List<MeshRenderer> _lastOrder = new();
    private int[] _seen = Array.Empty<int>();
    private static int _visitStamp;

    /// <summary>False makes every frame a full pass over the registry (the reference the incremental pass must equal).</summary>
    internal bool IncrementalDraws { get; set; } = true;

    // What the last pass was made against: a change of any of it needs a full pass.
    private RenderRegistry? _passRegistry;
    private long _passCursor = -1;
    private int _passKeyStamp, _passMask, _passCount;
    private Matrix4x4 _passViewProjection;
    private Vector3 _passPos, _passFwd;
    private List<DrawItem> _spareItems = new();
    private DrawKey[] _tail = new DrawKey[16];
    private readonly HashSet<long> _dirtySerials = new();
    private readonly List<MeshRenderer> _dirty = new();

    // Collects the visible draws into _items and their order into _keys[0..count). Renderers that
    // did not change since the last pass keep their draw and key; only those in the registry's
    // change log are looked at again, unless the view or a mesh or material changed.
    private int Prepare()
    {
        int keyStamp = DrawKeyChanges.Stamp;
        var vp = ViewProjection;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var registry = RenderRegistry.Of(World);
        int count;
        if (!IncrementalDraws || registry != _passRegistry || _passCursor < registry.LogBase
            || keyStamp != _passKeyStamp || CullingMask != _passMask || vp != _passViewProjection
            || pos != _passPos || fwd != _passFwd)
            count = PrepareFull(vp, pos, fwd, registry);
        else
            count = PrepareChanged(pos, fwd, registry);
        _passRegistry = registry;
        _passCursor = registry.LogBase + registry.Log.Count;
        if (registry.ReadMark < _passCursor) registry.ReadMark = _passCursor;
        _passKeyStamp = keyStamp;
        _passMask = CullingMask;
        _passViewProjection = vp;
        _passPos = pos;
        _passFwd = fwd;
        _passCount = count;
        return count;
    }

    private int PrepareChanged(Vector3 pos, Vector3 fwd, RenderRegistry registry)
    {
        var log = registry.Log;
        _dirty.Clear();
        _dirtySerials.Clear();
        for (int i = (int)(_passCursor - registry.LogBase); i < log.Count; i++)
        {
            var r = log[i];
            if (_dirtySerials.Add(r.Serial)) _dirty.Add(r);
        }
        int count = _passCount;
        if (_dirty.Count == 0) return count;

        // Keep the unchanged draws in their order (read from the keys, not the renderers).
        var kept = _spareItems;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(kept, count);
        var keptSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept);
        var keys = _keys;
        int n = 0;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < count; i++)
        {
            ref var k = ref keys[i];
            if (_dirtySerials.Contains(k.Serial)) continue;
            keptSpan[n] = items[k.Index];
            var moved = k;
            moved.Index = n;
            keys[n++] = moved;
        }
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(kept, n);
        _spareItems = _items;
        _items = kept;
        var planes = FrustumPlanes(_passViewProjection, _planes);
        for (int i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            if (r.Registry == registry) Consider(r, planes, pos, fwd);
        }
        int total = _items.Count;
        keys = _keys;
        int added = total - n;
        if (added > 0)
        {
            // Sort the new keys and merge them into the sorted kept ones, from the back.
            if (_tail.Length < added) _tail = new DrawKey[Math.Max(added, _tail.Length * 2)];
            Array.Copy(keys, n, _tail, 0, added);
            Array.Sort(_tail, 0, added);
            int a = n - 1, b = added - 1, w = total - 1;
            while (b >= 0)
            {
                if (a >= 0 && keys[a].CompareTo(_tail[b]) > 0) keys[w--] = keys[a--];
                else keys[w--] = _tail[b--];
            }
        }
        return total;
    }

    private int PrepareFull(in Matrix4x4 vp, Vector3 pos, Vector3 fwd, RenderRegistry registry)
    {
        // Visit in the last pass's order (its draws are still in _items and _keys).
        var lastItems = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        _lastOrder.Clear();
        for (int i = 0; i < _passCount; i++) _lastOrder.Add(lastItems[_keys[i].Index].Renderer);
        _items.Clear();
        var planes = FrustumPlanes(vp, _planes);
        int stamp = Interlocked.Increment(ref _visitStamp);
        var all = registry.List;
        // Visited marks by registry slot: the walk of the registry below then skips what the
        // first loop saw without reading those renderers again.
        if (_seen.Length < all.Count) _seen = new int[Math.Max(all.Count, _seen.Length * 2)];
        var seen = _seen;
        var last = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lastOrder);
        for (int i = 0; i < last.Length; i++)
        {
            var r = last[i];
            // Only renderers still in this world's list, as the walk below would find them.
            if (r.Registry != registry || seen[r.RegistryIndex] == stamp) continue;
            seen[r.RegistryIndex] = stamp;
            Consider(r, planes, pos, fwd);
        }
        for (int i = 0; i < all.Count; i++)
        {
            if (seen[i] == stamp) continue;
            seen[i] = stamp;
            Consider(all[i], planes, pos, fwd);
        }
        int count = _items.Count;
        SortKeys(_keys, count);
        return count;
    }

    private void Consider(MeshRenderer r, Plane[] planes, Vector3 pos, Vector3 fwd)
    {
        var mesh = r.Mesh;
        var mat = r.SharedMaterial;
        if (mesh == null || mat == null || mesh.IsDisposed || !r.IsActiveAndEnabled) return;
        if ((CullingMask & (1 << r.SceneObject.Layer)) == 0) return;
        var t = r.Transform;
        int tv = t.Version;
        if (r.CullMesh != mesh || r.CullMeshVersion != mesh.Version || r.CullTransformVersion != tv)
        {
            var m = t.LocalToWorld;
            var b = mesh.Bounds;
            r.CullCentre = Vector3.Transform(b.Center, m);
            r.CullRadius = b.Extents.Length() * MaxScale(m);
            r.CullMesh = mesh;
            r.CullMeshVersion = mesh.Version;
            r.CullTransformVersion = tv;
        }
        var centre = r.CullCentre;
        if (!SphereInside(planes, centre, r.CullRadius)) return;
        int n = _items.Count;
        _items.Add(new DrawItem { Renderer = r, Mesh = mesh, Material = mat, World = t.LocalToWorld });
        if (n == _keys.Length) Array.Resize(ref _keys, n * 2);
        _keys[n] = new DrawKey
        {
            Queue = mat.RenderQueue, Order = r.SortingOrder, Shader = (int)mat.Shader, Texture = mat.Texture?.Id ?? 0,
            DoubleSided = mat.DoubleSided, Distance = Vector3.Dot(centre - pos, fwd), Serial = r.Serial, Index = n,
        };
    }

    // Insertion sort while the input is nearly sorted; a full sort once it moves too much.
    internal static void SortKeys<T>(T[] keys, int count) where T : IComparable<T>
    {
        long budget = 4L * count + 64;
        for (int i = 1; i < count; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(k) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = k;
                    Array.Sort(keys, 0, count);
                    return;
                }
            }
            keys[j + 1] = k;
        }
    }

    public void Draw(IRenderer renderer)
    {
        int count = Prepare();
        LastDrawCount = count;
        var view = new CameraView(ViewMatrix, ProjectionMatrix, PixelRect, ClearFlags, BackgroundColor, TargetTexture,
            Transform.Position, Vector3.Normalize(Transform.Forward), Orthographic, Lighting.Of(World));
        renderer.BeginCamera(view);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[_keys[i].Index];
            renderer.DrawMesh(it.Mesh, it.Material, it.World, it.Renderer);
        }
        renderer.EndCamera();
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    // Planes of the clip volume in world space (row-vector matrix; normals point inward).
    private static Plane[] FrustumPlanes(in Matrix4x4 m, Plane[] into)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        static Plane P(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
        into[0] = P(c4 + c1); into[1] = P(c4 - c1); into[2] = P(c4 + c2);
        into[3] = P(c4 - c2); into[4] = P(c4 + c3); into[5] = P(c4 - c3);
        return into;
    }

    private static bool SphereInside(Plane[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, c) + p.D < -r) return false;
        return true;
    }
}
