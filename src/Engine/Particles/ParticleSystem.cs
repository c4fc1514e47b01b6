using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// A small emitter: bursts and a steady rate over a cycle of <see cref="Duration"/> seconds
/// (looping or once), particles with a lifetime, start speed, size, rotation and colour picked in
/// ranges, gravity and drag, colour and size over their life. It draws itself as textured quads
/// facing the viewer: in the 3D world just after the camera that sees its layer, or inside the
/// interface's sorting order. Advanced after the frame callbacks with the clip players.
/// </summary>
public class ParticleSystem : Component, IAnimated, IDrawPass, IColorTarget
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _time;          // seconds since Play, delay included
    private float _emitCarry;
    private int _cycle;
    private readonly List<int> _burstsDone = new();
    private Rng? _rng;
    private bool _registered;

    // ---- main ----
    /// <summary>Length of one emission cycle in seconds (the "main duration").</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float StartDelay { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public int MaxParticles { get; set; } = 200;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    public FloatRange StartLifetime { get; set; } = new(1f);
    public FloatRange StartSpeed { get; set; } = new(2f);
    public FloatRange StartSize { get; set; } = new(0.5f);
    /// <summary>Start rotation in degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);
    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);
    public Color StartColorA { get; set; } = Color.White;
    /// <summary>Second start colour: each particle picks a blend between the two.</summary>
    public Color? StartColorB { get; set; }
    /// <summary>Acceleration in world units per second squared (world space, e.g. (0, -9.81, 0)).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; }

    // ---- emission and shape ----
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    /// <summary>Main direction of the cone, in the emitter's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start this far from the origin, in their emission direction (a ring or shell).</summary>
    public FloatRange StartRadius { get; set; } = new(0f);

    // ---- over lifetime ----
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Size factor over life (time 0..1).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Speed factor over life (time 0..1).</summary>
    public AnimationCurve? SpeedOverLifetime { get; set; }

    // ---- rendering ----
    public Texture2D? Texture { get; set; } = ParticleTextures.SoftDot;
    /// <summary>Part of the texture shown (uv 0..1, v up): a sprite of an atlas.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Shows a sprite (an atlas region) on every particle, as a texture sheet's frame does.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (sprite == null) { Texture = ParticleTextures.SoftDot; UvRect = new Rect(0, 0, 1, 1); return; }
        // The sprite's rectangle counts rows from the top; particle uvs are v-up.
        var r = sprite.TextureRect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        Texture = sprite.Texture;
        UvRect = new Rect(r.X / w, 1f - (r.Y + r.Height) / h, r.Width / w, r.Height / h);
    }

    /// <summary>Tint over every particle (the material's tint colour; fades fade it).</summary>
    public Color Color { get; set; } = Color.White;
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Order among the other passes at the same place in the frame (higher draws later).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Sorting layer of interface particles (as canvases have).</summary>
    public string SortingLayerName { get; set; } = "Default";
    /// <summary>The camera that projects billboards; the main camera when unset.</summary>
    public Camera? Camera { get; set; }
    /// <summary>Overrides the projection (a caller's camera or canvas mapping).</summary>
    public ParticleProjector? Projector { get; set; }

    /// <summary>How interface particles reach the screen; the interface layer sets it (default: world units are pixels).</summary>
    public static ParticleProjector InterfaceProjector { get; set; } = static (Vector3 w, out Vector2 px, out float ppu) =>
    {
        px = new Vector2(w.X, w.Y);
        ppu = 1f;
        return true;
    };

    /// <summary>
    /// Draw order of interface particles: just above the screen canvas of the same layer and
    /// sorting order, below the next one (a panel lifts its effects by giving them its order + 1).
    /// </summary>
    public static Func<string, int, double> InterfaceOrder { get; set; } = static (layer, sorting) => UiSorting.ScreenOrder(layer, sorting) + 0.5;

    // ---- state ----
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    /// <summary>True while it emits or particles live.</summary>
    public bool IsAlive => IsEmitting || _count > 0;
    /// <summary>Seconds played in the current cycle.</summary>
    public float Time => MathF.Max(0, _time - StartDelay - _cycle * Duration);
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    private Rng Random => _rng ??= new Rng(World.Random.Range(0, int.MaxValue));

    /// <summary>Starts (or resumes) emitting; children's systems too unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps.PlaySelf();
    }

    private void PlaySelf()
    {
        if (IsPaused) { IsPaused = false; return; }
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
        _time = 0;
        _cycle = 0;
        _emitCarry = 0;
        _burstsDone.Clear();
        Register();
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps.IsEmitting = false;
            ps.IsPaused = false;
            if (clear) ps._count = 0;
            ps.IsPlaying = ps._count > 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) if (ps.IsPlaying) ps.IsPaused = true;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._count = 0;
    }

    /// <summary>Emits particles at once, outside the rate and bursts.</summary>
    public void Emit(int count)
    {
        Register();
        for (int i = 0; i < count; i++) Spawn();
        if (!IsPlaying) IsPlaying = true;
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren)
    {
        if (!withChildren) return new[] { this };
        return SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false);
    }

    private void Register()
    {
        if (_registered || !IsActiveAndEnabled) return;
        _registered = true;
        AnimationSystem.Of(World).Register(this);
        World.Get<DrawList>()?.Add(this);
    }

    private void Unregister()
    {
        if (!_registered) return;
        _registered = false;
        AnimationSystem.Of(World).Unregister(this);
        World.Get<DrawList>()?.Remove(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) PlaySelf();
        else if (IsPlaying) Register();
    }

    protected internal override void OnDisable()
    {
        Unregister();
        // A hidden effect forgets its particles, as a pooled effect expects when shown again.
        _count = 0;
        IsPlaying = IsEmitting = IsPaused = false;
    }

    protected internal override void OnDestroy() => Unregister();

    // ---- simulation ----

    void IAnimated.Advance(float dt) => Simulate(dt);

    /// <summary>Advances the system by dt seconds (tests and tools may call it directly).</summary>
    public void Simulate(float dt)
    {
        if (!IsPlaying || IsPaused || dt <= 0) return;
        dt *= SimulationSpeed;
        UpdateParticles(dt);
        if (IsEmitting) EmitOverTime(dt);
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    /// <summary>Runs the system ahead by the given time in small steps (a looping effect starts full).</summary>
    public void Prewarm(float seconds, float step = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += step) Simulate(MathF.Min(step, seconds - t));
    }

    private void EmitOverTime(float dt)
    {
        float before = _time;
        _time += dt;
        float start = StartDelay;
        if (_time < start) return;
        float dur = MathF.Max(Duration, 1e-4f);

        while (true)
        {
            float cycleStart = start + _cycle * dur;
            float cycleEnd = cycleStart + dur;
            float from = MathF.Max(before, cycleStart) - cycleStart;
            float to = MathF.Min(_time, cycleEnd) - cycleStart;

            if (RateOverTime > 0 && to > from)
            {
                _emitCarry += (to - from) * RateOverTime;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                for (int k = 0; k < Math.Max(1, burst.Cycles); k++)
                {
                    float at = burst.Time + k * burst.Interval;
                    int key = b * 1000 + k;
                    if (at > dur || _burstsDone.Contains(key)) continue;
                    if (to >= at)
                    {
                        _burstsDone.Add(key);
                        int count = burst.MinCount == burst.MaxCount ? burst.MinCount : Random.Range(burst.MinCount, burst.MaxCount + 1);
                        for (int i = 0; i < count; i++) Spawn();
                    }
                }
            }
            if (_time < cycleEnd) break;
            if (!Loop) { IsEmitting = false; break; }
            _cycle++;
            _burstsDone.Clear();
            before = cycleEnd;
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var rng = Random;
        var dir = PickDirection(rng);
        var p = new Particle
        {
            Lifetime = MathF.Max(0.01f, StartLifetime.Pick(rng)),
            Size = StartSize.Pick(rng),
            Rotation = StartRotation.Pick(rng),
            AngularVelocity = AngularVelocity.Pick(rng),
            Color = StartColorB is { } b ? Color.Lerp(StartColorA, b, rng.Value) : StartColorA,
        };
        var localPos = dir * StartRadius.Pick(rng);
        var localVel = dir * StartSpeed.Pick(rng);
        if (SimulationSpace == ParticleSpace.World)
        {
            // Offsets and speeds scale with the emitter, as its local ones do when drawn.
            p.Position = Transform.TransformPoint(localPos);
            p.Velocity = Transform.TransformVector(localVel);
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localVel;
        }
        _particles[_count++] = p;
    }

    private Vector3 PickDirection(Rng rng)
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
            {
                float z = rng.Range(-1f, 1f), a = rng.Range(0f, MathF.Tau), r = MathF.Sqrt(1 - z * z);
                return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            }
            case EmitterShape.Circle:
            {
                float a = rng.Range(0f, MathF.Tau);
                return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            }
            default:
            {
                var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
                float spread = ConeAngle * MathUtil.Deg2Rad;
                // Uniform over the cone's cap.
                float cosMax = MathF.Cos(spread);
                float z = rng.Range(cosMax, 1f), a = rng.Range(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                var local = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                var rot = FromTo(Vector3.UnitZ, axis);
                return Vector3.Transform(local, rot);
            }
        }
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private void UpdateParticles(float dt)
    {
        // Gravity is a world acceleration; in local space it is turned into the emitter's frame.
        var g = Gravity;
        if (SimulationSpace == ParticleSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * keep + g * dt;
            float speedK = SpeedOverLifetime?.Evaluate(p.Life01) ?? 1f;
            p.Position += p.Velocity * speedK * dt;
            p.Rotation += p.AngularVelocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    // ---- drawing ----

    private Camera? _viewCache;
    private int _viewCacheLayer = -1;

    // The camera that sees this object's layer: the main camera when it does, else the first one
    // that does (a second camera drawing effects over the interface). Looked up once and kept
    // while it stays usable, since the look-up walks the scene.
    private Camera? ViewCamera
    {
        get
        {
            if (Camera != null) return Camera;
            int layer = SceneObject.Layer;
            var c = _viewCache;
            if (c != null && !c.IsDestroyed && c.IsActiveAndEnabled && _viewCacheLayer == layer && (c.CullingMask & (1 << layer)) != 0) return c;
            _viewCacheLayer = layer;
            var main = Camera.Main;
            if (main != null && (main.CullingMask & (1 << layer)) != 0) return _viewCache = main;
            // The live cameras are few: when none or one of them sees the layer, that settles it
            // without walking the scene; only a tie needs the scene order.
            int seeing = Camera.CountSeeing(World, layer, out var only);
            if (seeing == 0) return _viewCache = main;
            if (seeing == 1) return _viewCache = only;
            foreach (var cam in World.FindAll<Camera>())
                if (cam.Enabled && (cam.CullingMask & (1 << layer)) != 0) return _viewCache = cam;
            return _viewCache = main;
        }
    }

    private Canvas? _canvas;
    private bool _canvasLooked;

    protected internal override void OnTransformParentChanged() => _canvasLooked = false;

    // Interface particles follow the canvas they sit in (its camera for camera or world canvases).
    private ParticleProjector InterfaceProjection(out float unitPixels)
    {
        unitPixels = 1f;
        if (!_canvasLooked) { _canvas = SceneObject.GetComponentInParent<Canvas>(); _canvasLooked = true; }
        var canvas = _canvas;
        if (canvas == null || canvas.IsDestroyed || canvas.EffectiveRenderMode == Engine.UI.RenderMode.ScreenSpaceOverlay) return InterfaceProjector;
        var cam = canvas.Camera;
        var here = Transform.Position;
        var a = cam.WorldToScreenPoint(here);
        var b = cam.WorldToScreenPoint(here + Vector3.Normalize(canvas.Transform.TransformDirection(Vector3.UnitX)));
        unitPixels = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        if (_uiCamera != cam) { _uiCamera = cam; _uiProjector = UiProjector(cam); }
        return _uiProjector!;
    }

    private IUiCamera? _uiCamera;
    private ParticleProjector? _uiProjector;

    private static ParticleProjector UiProjector(IUiCamera cam) => (Vector3 w, out Vector2 px, out float ppu) =>
    {
        var s = cam.WorldToScreenPoint(w);
        px = new Vector2(s.X, s.Y);
        ppu = 1f;
        return true;
    };

    private Camera? _projectorCamera;
    private ParticleProjector? _cameraProjector;

    public double Order
    {
        get
        {
            if (RenderMode == ParticleRenderMode.Interface) return InterfaceOrder(SortingLayerName, SortingOrder);
            var cam = ViewCamera;
            // Just after the camera's own meshes.
            return (cam?.Depth ?? 0) + 0.5 + SortingOrder * 1e-4;
        }
    }

    public bool Visible => _count > 0 && IsActiveAndEnabled;

    public void Draw(IRenderer renderer)
    {
        if (_count == 0) return;
        ParticleProjector? project = Projector;
        float unitPixels = 1f;
        if (project == null)
        {
            if (RenderMode == ParticleRenderMode.Interface) project = InterfaceProjection(out unitPixels);
            else
            {
                var cam = ViewCamera;
                if (cam == null || !cam.IsActiveAndEnabled || (cam.CullingMask & (1 << SceneObject.Layer)) == 0) return;
                if (_projectorCamera != cam) { _projectorCamera = cam; _cameraProjector = CameraProjector(cam); }
                project = _cameraProjector!;
            }
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> uvs = stackalloc Vector2[4];
        var uv = UvRect;
        uvs[0] = new(uv.X, uv.Y);
        uvs[1] = new(uv.X + uv.Width, uv.Y);
        uvs[2] = new(uv.X + uv.Width, uv.Y + uv.Height);
        uvs[3] = new(uv.X, uv.Y + uv.Height);
        float scale = Transform.LossyScale.X;
        bool local = SimulationSpace == ParticleSpace.Local;
        var tint = Color;

        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var world = local ? Transform.TransformPoint(p.Position) : p.Position;
            if (!project(world, out var centre, out float ppu)) continue;
            float life = p.Life01;
            float size = p.Size * (SizeOverLifetime?.Evaluate(life) ?? 1f) * ppu * (RenderMode == ParticleRenderMode.Interface ? scale * unitPixels : 1f);
            if (size <= 0.01f) continue;
            var c = p.Color * tint;
            if (ColorOverLifetime != null) c *= ColorOverLifetime.Evaluate(life);
            if (c.A <= 0.002f) continue;
            float half = size * 0.5f;
            float a = p.Rotation * MathUtil.Deg2Rad;
            float cos = MathF.Cos(a) * half, sin = MathF.Sin(a) * half;
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            corners[0] = centre - ax - ay;
            corners[1] = centre + ax - ay;
            corners[2] = centre + ax + ay;
            corners[3] = centre - ax + ay;
            renderer.DrawQuad2D(Texture, corners, uvs, c);
        }
    }

    /// <summary>Projection through a camera: pixels of its screen and the size of a unit at that depth.</summary>
    public static ParticleProjector CameraProjector(Camera cam)
    {
        return (Vector3 w, out Vector2 px, out float ppu) =>
        {
            var s = cam.WorldToScreenPoint(w);
            px = new Vector2(s.X, s.Y);
            float h = cam.PixelHeight;
            if (cam.Orthographic) ppu = h / (2f * MathF.Max(1e-4f, cam.OrthographicSize));
            else
            {
                if (s.Z <= cam.NearClip) { ppu = 0; return false; }
                ppu = h / (2f * s.Z * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f));
            }
            return s.Z >= (cam.Orthographic ? -cam.FarClip : cam.NearClip);
        };
    }
}
