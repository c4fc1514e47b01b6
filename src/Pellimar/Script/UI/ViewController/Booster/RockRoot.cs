/*
 * Flies the revive rockets and builds them in code when no template is registered. After Create,
 * Init stores the targets and the callback, and LoadRock makes a RockPrefab per target and joins
 * its path and scale tweens into one paused sequence, played once complete. When the flight ends,
 * the sequence hides the rockets, runs the callback, waits and destroys the root. Meanwhile
 * RockPrefab spins its mesh child each frame while the path moves the parent. ForceStop ends the
 * show early without the callback, and both endings reset the prop camera.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweening;

namespace Pellimar;

/// <summary>
/// The rockets of a revive: one per target, launched together from below the view on the side
/// away from their target, flying a bowed path to the target's top piece. When all have arrived
/// the completion runs (the rocket rules shatter the targets) and the root removes itself.
/// </summary>
public partial class RockRoot : Component
{
    public const string TemplateName = "rockroot";

    /// <summary>
    /// Flight time, shared by the path and scale tweens so that both end together. With the default
    /// DelayDestory the whole show takes 3 + 0.5 = 3.5 seconds.
    /// </summary>
    public float TweenTimer = 3f;
    public float BornOffsetX = 3f;
    public float FlyOffsetX = 3f;
    /// <summary>
    /// Share of the straight line from launch to target at which the middle point sits before it is
    /// pushed sideways; LoadRock clamps it to 0..1.
    /// </summary>
    public float FlyOffsetRadio = 0.45f;
    public float FlyFinalScale = 0.5f;
    public float DelayDestory = 0.5f;
    /// <summary>
    /// Easing of the progress along the path; null makes LoadRock use a linear ease, and ScaleCurve
    /// works the same way.
    /// </summary>
    public AnimationCurve? PathCurve = new(new Keyframe(0, 0, 0, 1.3f), new Keyframe(1, 1, 0.8f, 0));
    public AnimationCurve? ScaleCurve = new(new Keyframe(0, 0), new Keyframe(1, 1));

    private int _rockCount;
    private List<HexagonMapTiledItem> _targets = new();
    private List<RockPrefab> _rocks = new();
    /// <summary>
    /// Emptied before it is invoked and also by ForceStop, so it runs at most once per Init, even
    /// if the callback itself calls ForceStop.
    /// </summary>
    private Action? _callBack;
    private Sequence? _sequence;
    private bool _launchSoundPlayed;

    public int RocketCount => _rockCount;
    public IReadOnlyList<RockPrefab> Rocks => _rocks;
    public IReadOnlyList<HexagonMapTiledItem> Targets => _targets;
    public Sequence? Show => _sequence;

    // The second board camera draws the rockets over the interface while they fly.
    partial void OnPropCameraStart();
    partial void OnPropCameraReset();
    // The camera the launch points are measured from (the board's prop camera when it exists).
    partial void FindLaunchCamera(ref Camera? camera);

    /// <summary>Makes a root from the "rockroot" template (built in code when none is registered).</summary>
    public static RockRoot Create()
    {
        var obj = BoosterTemplates.Find(TemplateName)?.Instantiate() ?? Build(new SceneObject(TemplateName));
        // A registered template may lack the component, so it is added here; Build has already
        // added it.
        return obj.GetComponent<RockRoot>() ?? obj.AddComponent<RockRoot>();
    }

    public static SceneObject Build(SceneObject obj)
    {
        obj.AddComponent<RockRoot>();
        return obj;
    }

    public void Init(List<HexagonMapTiledItem> targets, Action callBack)
    {
        _rockCount = targets.Count;
        // The caller's list is kept by reference and exposed through Targets, so later changes to
        // it show there.
        _targets = targets;
        _callBack = callBack;
        LoadRock();
    }

    public void ForceStop()
    {
        _sequence?.Kill();
        _sequence = null;
        _callBack = null;
        OnPropCameraReset();
        SceneObject.Destroy();
    }

    private Camera? LaunchCamera()
    {
        // Cameras are tried in order: the one from FindLaunchCamera, the board's own, then the
        // main camera. The result may still be null, and LoadRock then uses fixed values.
        Camera? cam = null;
        FindLaunchCamera(ref cam);
        cam ??= MapManager.Instance.TiledMapMono?.TripleDCamera;
        cam ??= Camera.Main;
        return cam;
    }

    private void LoadRock()
    {
        OnPropCameraStart();
        _rocks = new List<RockPrefab>();
        _sequence?.Kill();
        _sequence = Tweens.Sequence();
        // Held paused while the tweens are added, so no rocket starts before the whole sequence is
        // assembled. With no targets it holds just the callbacks and the interval, and the
        // completion still runs.
        _sequence.Pause();
        _sequence.AutoKill = true;
        _launchSoundPlayed = false;
        var cam = LaunchCamera();
        var ct = cam?.Transform;
        // Without a camera the view is taken to sit at z = -60, looking along +z with y up and a
        // half height of 7.8.
        Vector3 camPos = ct?.Position ?? new Vector3(0, 0, -60);
        Vector3 fwd = ct?.Forward ?? Vector3.UnitZ;
        Vector3 up = ct?.Up ?? Vector3.UnitY;
        float size = cam?.OrthographicSize ?? 7.8f;
        var rng = World.Random;
        for (int i = 0; i < _targets.Count; i++)
        {
            var target = _targets[i];
            Vector3 t = target.GetTopItemPos();
            // A target at exactly x = 0 counts as lying on the left.
            float side = t.X > 0 ? 1f : -1f;
            var rock = RockPrefab.Create(SceneObject);
            // For a camera at x = 0 and a target on the right, edge is -3 and x falls between -3
            // and 0; on the left it falls between 0 and 3. The sign test keeps the lower bound
            // first in Range.
            float edge = camPos.X - side * BornOffsetX;
            float x = (edge < 0 ? rng.Range(edge, 0f) : rng.Range(0f, edge)) + 2 * fwd.X;
            // Starts at the lower edge of the view, 7 units further down and 2 units forward. With
            // the fallback camera that is y = 0 - 7.8 - 7 = -14.8 and z = -60 + 2 = -58.
            float y = camPos.Y - up.Y * size - 7 + 2 * fwd.Y;
            float z = camPos.Z - up.Z * size + 2 * fwd.Z;
            var s = new Vector3(x, y, z);
            // The middle point is pushed away from the target's side to bow the path. From x = -2
            // to a target at x = 4 it starts at -2 + 6 * 0.45 = 0.7 and ends at 0.7 - 3 = -2.3.
            var m = s + (t - s) * Math.Clamp(FlyOffsetRadio, 0f, 1f);
            m.X -= side * FlyOffsetX;
            rock.Transform.Position = s;
            rock.LaunchPoint = s;
            rock.MiddlePoint = m;
            rock.TargetPoint = t;
            var path = rock.Transform.PathTo(new[] { m, t }, TweenTimer, PathType.CatmullRom, 10);
            path.PathMode = PathMode.Full3D;
            path.SetFacing(true, PathMode.Full3D, -Vector3.UnitZ);
            if (PathCurve != null) path.SetEase(PathCurve); else path.SetEase(Ease.Linear);
            // The rockets start together, so the shared flag lets just the first one play the
            // launch sound; the arrival sound plays for each rocket.
            path.OnStart(() =>
            {
                if (_launchSoundPlayed) return;
                _launchSoundPlayed = true;
                SoundUtil.PlaySound("missile_launch");
            });
            path.OnComplete(() =>
            {
                rock.Arrived = true;
                SoundUtil.PlaySound("missile_bomb");
            });
            // The scale tween runs on the mesh child, so the flame beside it keeps its size; a
            // rocket without a mesh is scaled as a whole.
            var mesh = rock.Rock?.Transform ?? rock.Transform;
            var scale = mesh.LocalScale * FlyFinalScale;
            var scaleTween = mesh.ScaleTo(scale, TweenTimer);
            if (ScaleCurve != null) scaleTween.SetEase(ScaleCurve); else scaleTween.SetEase(Ease.Linear);
            _sequence.Join(path);
            _sequence.Join(scaleTween);
            _rocks.Add(rock);
        }
        // Appended behind the joined tweens, so it waits for the flight to end. The rockets are
        // hidden before the next callback lets the caller act on the targets.
        _sequence.AppendCallback(() =>
        {
            foreach (var r in _rocks)
            {
                r.PlayBaoZha();
                r.SetRockShow(false);
                r.StopTweens();
            }
        });
        // Runs at once, not as a step of the sequence. It has to come after the loop so that the
        // rockets, which are children of this object, get the layer too.
        GameUtil.SetLayerRecursively(SceneObject, Layers.NameToLayer(GameConfig.LAYER_PROP));
        _sequence.AppendCallback(() =>
        {
            var cb = _callBack;
            _callBack = null;
            cb?.Invoke();
        });
        _sequence.AppendInterval(DelayDestory);
        _sequence.OnComplete(() =>
        {
            // Dropped first, so a later ForceStop does not try to kill a finished sequence.
            _sequence = null;
            if (!SceneObject.IsDestroyed) SceneObject.Destroy();
            OnPropCameraReset();
        });
        _sequence.Play();
    }
}

/// <summary>One revive rocket: a white body with a red nose and fins, an exhaust trail, and a spin.</summary>
public partial class RockPrefab : Component
{
    public const string TemplateName = "rockprefab";
    public const float SpinDegreesPerSecond = 600f;

    public ParticleSystem? Fx_baozha;
    public MeshRenderer? Rock;
    public SceneObject? Fx_Rock_Fire;
    public Vector3 LaunchPoint, MiddlePoint, TargetPoint;
    /// <summary>
    /// Set when this rocket's path tween completes, before the sequence hides the rocket.
    /// </summary>
    public bool Arrived;
    /// <summary>
    /// Current spin angle in degrees, kept below 360 by Frame.
    /// </summary>
    private float _spin;

    public static RockPrefab Create(SceneObject parent)
    {
        var obj = BoosterTemplates.Find(TemplateName)?.Instantiate(parent) ?? Build(new SceneObject(TemplateName, parent));
        // A registered template must already carry a RockPrefab, since none is added here; Build
        // adds its own.
        return obj.GetComponent<RockPrefab>()!;
    }

    public void SetRockShow(bool show)
    {
        if (Rock == null) return;
        Rock.Enabled = show;
        var renderers = new List<MeshRenderer>();
        Rock.SceneObject.GetComponentsInChildren(renderers);
        foreach (var mr in renderers) mr.Enabled = show;
        // The flame hangs beside the mesh, not under it, so the renderer search above misses it
        // and its systems are stopped separately.
        if (!show && Fx_Rock_Fire != null)
        {
            var systems = new List<ParticleSystem>();
            Fx_Rock_Fire.GetComponentsInChildren(systems);
            foreach (var ps in systems) ps.Stop();
        }
    }

    public void SetFireEffect(bool show) => Fx_Rock_Fire?.SetActive(show);

    /// <summary>The explosion hook; the targets' own shattering shows the blast.</summary>
    public void PlayBaoZha() { }

    public void StopTweens()
    {
        // Two kills are needed because the path tween runs on this transform and the scale tween
        // on the mesh child.
        Tweens.Kill(Transform);
        if (Rock != null) Tweens.Kill(Rock.Transform);
    }

    protected override void Frame()
    {
        if (Rock == null) return;
        // At 60 frames per second this adds 10 degrees a frame; 355 + 10 wraps to 5. The turn goes
        // on the mesh child, so it does not overwrite the facing that the path gives the parent.
        _spin = (_spin + SpinDegreesPerSecond * World.Time.DeltaTime) % 360f;
        Rock.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin * MathUtil.Deg2Rad);
    }

    public static SceneObject Build(SceneObject obj)
    {
        // The fields set below are what the other methods rely on: Rock for hiding, spinning and
        // scaling, Fx_Rock_Fire for the flame. Parts placed under body spin and shrink with it,
        // while parts under obj only follow the flight.
        var prefab = obj.AddComponent<RockPrefab>();
        // Large enough to read as a rocket on a phone: body, nose, a cross of wide fins, a long flame.
        obj.Transform.LocalScale = new Vector3(2.3f);
        var body = new SceneObject("Rock", obj);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = BoosterArt.RocketBodyMesh;
        mr.SharedMaterial = new Material("RocketBody", BoosterArt.RocketBody);
        prefab.Rock = mr;
        var nose = new SceneObject("Nose", body);
        nose.Transform.LocalScale = new Vector3(1.03f, 1.03f, 1f);
        var nmr = nose.AddComponent<MeshRenderer>();
        nmr.Mesh = BoosterArt.RocketNoseMesh;
        nmr.SharedMaterial = new Material("RocketRed", BoosterArt.RocketRed);
        var nozzle = new SceneObject("Nozzle", body);
        var zmr = nozzle.AddComponent<MeshRenderer>();
        zmr.Mesh = BoosterArt.RocketNozzleMesh;
        zmr.SharedMaterial = new Material("RocketNozzle", new Color(0.35f, 0.38f, 0.45f));
        // The burning engine: the rockets fly away from the camera, so their tail is what shows.
        var glow = new SceneObject("EngineGlow", body);
        glow.Transform.LocalPosition = new Vector3(0, 0, -0.66f);
        var gmr = glow.AddComponent<MeshRenderer>();
        gmr.Mesh = BoosterArt.RocketGlowMesh;
        gmr.SharedMaterial = new Material("RocketGlow", new Color(1f, 0.92f, 0.55f), ShaderKind.Unlit);
        for (int k = 0; k < 4; k++)
        {
            var fin = new SceneObject("Fin" + k, body);
            float a = k * MathF.PI / 2;
            fin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            // The offset is turned with the fin, so each sits on its own side of the body near the
            // tail. For k = 1 (90 degrees), (0, 0.3, -0.4) becomes (-0.3, 0, -0.4).
            fin.Transform.LocalPosition = Vector3.Transform(new Vector3(0, 0.3f, -0.4f), fin.Transform.LocalRotation);
            var fmr = fin.AddComponent<MeshRenderer>();
            fmr.Mesh = BoosterArt.RocketFinMesh;
            fmr.SharedMaterial = new Material("RocketFin", BoosterArt.RocketRed);
        }
        var stripe = new SceneObject("Stripe", body);
        stripe.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
        stripe.Transform.LocalScale = new Vector3(0.78f, 0.78f, 1f);
        var smr = stripe.AddComponent<MeshRenderer>();
        smr.Mesh = BoosterArt.HammerBandMesh;
        smr.SharedMaterial = new Material("RocketStripe", BoosterArt.RocketRed);

        var fire = new SceneObject("Fx_Rock_Fire", obj);
        fire.Transform.LocalPosition = new Vector3(0, 0, -0.75f);
        var flame = fire.AddComponent<ParticleSystem>();
        flame.Loop = true;
        flame.Duration = 1f;
        // At 120 particles a second living at most 0.75 s, about 90 are alive at once, well under
        // the cap of 280. Raising the rate or the lifetime has to keep that margin.
        flame.RateOverTime = 120f;
        flame.MaxParticles = 280;
        flame.StartLifetime = new FloatRange(0.4f, 0.75f);
        flame.StartSpeed = new FloatRange(0.6f, 1.4f);
        flame.StartSize = new FloatRange(0.36f, 0.6f);
        flame.Shape = EmitterShape.Cone;
        flame.ConeAngle = 14f;
        flame.Direction = -Vector3.UnitZ;
        // World space leaves emitted particles where they were born, so the flame trails behind
        // the moving rocket instead of being carried along.
        flame.SimulationSpace = ParticleSpace.World;
        flame.StartColorA = new Color(1f, 0.9f, 0.45f);
        flame.StartColorB = BoosterArt.Fire;
        flame.ColorOverLifetime = new ColorGradient(
            (0f, new Color(1f, 1f, 0.85f, 1f)), (0.2f, new Color(1f, 0.8f, 0.3f, 1f)), (0.5f, new Color(1f, 0.45f, 0.12f, 0.85f)), (1f, new Color(0.75f, 0.75f, 0.8f, 0f)));
        // Particles grow to 2.2 times their size while the gradient above fades their alpha to 0,
        // so they thin out instead of vanishing abruptly.
        flame.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 2.2f));
        prefab.Fx_Rock_Fire = fire;

        var boom = new SceneObject("Fx_baozha", obj);
        var bps = boom.AddComponent<ParticleSystem>();
        // Nothing is emitted until the system is played; with no loop and a rate of 0, it then
        // gives a single burst of 24 particles.
        bps.PlayOnAwake = false;
        bps.Loop = false;
        bps.RateOverTime = 0;
        bps.Bursts.Add(new Burst(0, 24));
        bps.StartLifetime = new FloatRange(0.3f, 0.6f);
        bps.StartSpeed = new FloatRange(2f, 4.5f);
        bps.StartSize = new FloatRange(0.2f, 0.4f);
        bps.Shape = EmitterShape.Sphere;
        bps.StartColorA = BoosterArt.Fire;
        bps.StartColorB = new Color(1f, 0.95f, 0.6f);
        BoosterArt.Silence(bps);
        prefab.Fx_baozha = bps;
        return obj;
    }
}
