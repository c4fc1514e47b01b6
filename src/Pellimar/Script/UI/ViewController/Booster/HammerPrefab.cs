using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tweening;

namespace Pellimar;

/// <summary>
/// The hammer booster's hammer: swings down on the struck cell. Its clip reports the impact
/// (<see cref="OnSmash"/>: the cell reacts, the board shakes) and the end (<see cref="OnEnd"/>:
/// the caller's callback). A clip that never reports either still ends the blow on time, so the
/// cell is always hit once and the caller always gets its hammer back.
/// </summary>
public partial class HammerPrefab : Component
{
    public const string TriggerName = "Hit";
    public static readonly int HitKeyHash = StatePlayer.StringToHash(TriggerName);
    public const string HitClipName = "anim_prop_hammer_hit";
    public const string TemplateName = "hammerprefab";
    public const float DefaultSmashTime = 0.36f;
    public const float DefaultEndTime = 0.8f;
    // Grace after the clip's own moment before the blow is finished without its event.
    public const float EventGrace = 0.25f;
    public const float HammerScale = 1.7f;

    public StatePlayer? anim;
    public ParticleSystem? SmashBurst;
    private HexagonMapTiledItem? _target;
    private Action? _endAct;
    private bool _striking, _smashed;
    private float _strikeTimer;

    public HexagonMapTiledItem? Target => _target;
    public bool IsStriking => _striking;
    public bool HasSmashed => _smashed;

    /// <summary>Seconds after the blow starts by which the impact must have come (the clip's event time, else the default).</summary>
    public float SmashDeadline => EventTime(nameof(OnSmash), DefaultSmashTime) + EventGrace;
    public float EndDeadline => EventTime(nameof(OnEnd), DefaultEndTime) + EventGrace;

    private float EventTime(string fn, float fallback)
    {
        var clip = anim?.GetState(TriggerName)?.Clip;
        if (clip != null)
            foreach (var e in clip.Events)
                if (e.FunctionName == fn) return e.Time;
        return fallback;
    }

    // The board's shake clip lives on the board root; done = it played.
    partial void ShakeBoard(ref bool done);
    // The cell's own reaction to a blow (blockers count a hit, stacks break); handled = it reacted.
    partial void HitCell(HexagonMapTiledItem cell, ref bool handled);

    public void HitTarget(HexagonMapTiledItem? target, Action? endAct)
    {
        _target = target;
        _endAct = endAct;
        _striking = true;
        _smashed = false;
        _strikeTimer = 0;
        if (anim != null)
        {
            anim.Play("Idle");
            anim.SetTrigger(HitKeyHash);
        }
        SoundUtil.PlaySound("hammer");
    }

    /// <summary>Impact, from the clip: the cell reacts, then the board shakes.</summary>
    public void OnSmash()
    {
        if (!_striking || _smashed) return;
        _smashed = true;
        var cell = _target;
        if (cell != null && !cell.IsDestroyed)
        {
            bool handled = false;
            HitCell(cell, ref handled);
            if (!handled) cell.TryBoostKill(BreakableBooster.Hammer);
        }
        BoosterArt.Restart(SmashBurst);
        bool shaken = false;
        ShakeBoard(ref shaken);
        if (!shaken)
        {
            var root = MapManager.Instance.TiledMapMono;
            if (root != null && !root.IsDestroyed)
            {
                Tweens.Kill(root.Transform);
                root.Transform.LocalPosition = Vector3.Zero;
                Tweens.Shake(root.Transform, 0.3f, new Vector3(0.18f, 0.18f, 0), 14).SetTarget(root.Transform);
            }
        }
    }

    /// <summary>End of the blow, from the clip: the caller gets its callback.</summary>
    public void OnEnd()
    {
        if (!_striking) return;
        if (!_smashed) OnSmash();
        _striking = false;
        _target = null;
        var act = _endAct;
        _endAct = null;
        act?.Invoke();
    }

    protected override void Frame()
    {
        if (!_striking) return;
        _strikeTimer += World.Time.DeltaTime;
        if (!_smashed && _strikeTimer >= SmashDeadline)
        {
            Log.Warning("hammer: no impact event from the clip; striking on time");
            OnSmash();
        }
        if (_striking && _strikeTimer >= EndDeadline)
        {
            Log.Warning("hammer: no end event from the clip; ending on time");
            OnEnd();
        }
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void RecycleSelf()
    {
        _striking = false;
        _endAct = null;
        _target = null;
        SetActive(false);
        var pool = ObjectPoolManager.Instance.GetPool(ObjectPoolName.PREFAB_HAMMER_OBJ_POOL);
        if (pool != null && SceneObject.GetComponent<PoolObject>() != null) ObjectPoolManager.Instance.ReturnObjectToPool(SceneObject);
        else SceneObject.Destroy();
    }

    /// <summary>Takes a hammer (from its pool when there is one), places it at the strike point over the board and swings.</summary>
    public static HammerPrefab Strike(Vector3 worldPos, HexagonMapTiledItem? target, Action? endAct)
    {
        var obj = ObjectPoolManager.Instance.GetObjectFromPool(ObjectPoolName.PREFAB_HAMMER_OBJ_POOL);
        var hammer = obj?.GetComponent<HammerPrefab>();
        if (hammer == null) hammer = Build(new SceneObject(TemplateName)).GetComponent<HammerPrefab>()!;
        var root = MapManager.Instance.TiledMapMono;
        if (root != null && !root.IsDestroyed) hammer.Transform.SetParent(root.Transform, true);
        hammer.Transform.Position = worldPos + new Vector3(0, 0, -0.35f);
        hammer.Transform.Rotation = Quaternion.Identity;
        hammer.SetActive(true);
        hammer.HitTarget(target, () =>
        {
            endAct?.Invoke();
            hammer.RecycleSelf();
        });
        return hammer;
    }

    // ---- the template ----

    /// <summary>Builds the hammer under <paramref name="obj"/>: a swing pivot with a wooden handle and a steel head with a gold band.</summary>
    public static SceneObject Build(SceneObject obj)
    {
        var hammer = obj.AddComponent<HammerPrefab>();
        obj.Transform.LocalScale = new Vector3(HammerScale);
        var swing = new SceneObject("Swing", obj);
        swing.Transform.LocalPosition = new Vector3(1.05f, 1.02f, 0);
        var handle = new SceneObject("Handle", swing);
        handle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Renderer(handle, BoosterArt.HammerHandleMesh, new Material("HammerWood", BoosterArt.Wood));
        var head = new SceneObject("Head", swing);
        head.Transform.LocalPosition = new Vector3(0, 1.42f, 0);
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Renderer(head, BoosterArt.HammerHeadMesh, new Material("HammerSteel", BoosterArt.HammerHead));
        var band = new SceneObject("Band", head);
        Renderer(band, BoosterArt.HammerBandMesh, new Material("HammerBand", BoosterArt.HammerBand));
        var bandR = new SceneObject("BandR", head);
        bandR.Transform.LocalPosition = new Vector3(0, 0, 0.32f);
        Renderer(bandR, BoosterArt.HammerBandMesh, new Material("HammerBand", BoosterArt.HammerBand));
        var bandL = new SceneObject("BandL", head);
        bandL.Transform.LocalPosition = new Vector3(0, 0, -0.32f);
        Renderer(bandL, BoosterArt.HammerBandMesh, new Material("HammerBand", BoosterArt.HammerBand));

        var burstObj = new SceneObject("SmashBurst", obj);
        // In front of the head, so the sparks fly over it rather than behind it.
        burstObj.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
        var ps = burstObj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0f, 22, 26));
        ps.StartLifetime = new FloatRange(0.3f, 0.55f);
        ps.StartSpeed = new FloatRange(3.5f, 6.5f);
        ps.StartSize = new FloatRange(0.16f, 0.3f);
        ps.Shape = EmitterShape.Circle;
        ps.Drag = 2f;
        // Warm sparks: they must read on the pale tiles.
        ps.StartColorA = new Color(1f, 0.78f, 0.18f);
        ps.StartColorB = new Color(1f, 0.5f, 0.1f);
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        BoosterArt.Silence(ps);
        hammer.SmashBurst = ps;

        var player = obj.AddComponent<StatePlayer>();
        player.AddState("Idle", IdleClip(), loop: true);
        player.AddState(TriggerName, HitClip(), next: "Idle");
        player.AddTransition(null, TriggerName, TriggerName);
        player.DefaultState = "Idle";
        hammer.anim = player;
        return obj;
    }

    private static void Renderer(SceneObject o, Mesh mesh, Material mat)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
    }

    // Angles of the swing about the view axis: 132 degrees puts the head on the strike point.
    public static AnimationClip IdleClip() =>
        new AnimationClip("anim_prop_hammer_idle", ClipWrap.Loop)
            .LocalRotationKeys("Swing", (0f, new Vector3(0, 0, 70)), (0.5f, new Vector3(0, 0, 66)), (1f, new Vector3(0, 0, 70)))
            .LocalScaleKeys("", (0f, new Vector3(HammerScale)), (1f, new Vector3(HammerScale)));

    public static AnimationClip HitClip() =>
        new AnimationClip(HitClipName)
            .LocalScaleKeys("", (0f, new Vector3(0.6f * HammerScale)), (0.12f, new Vector3(HammerScale)), (0.62f, new Vector3(HammerScale)), (0.8f, new Vector3(0.01f)))
            .LocalRotationKeys("Swing",
                (0f, new Vector3(0, 0, 70)), (0.22f, new Vector3(0, 0, 38)), (0.36f, new Vector3(0, 0, 132)),
                (0.46f, new Vector3(0, 0, 116)), (0.62f, new Vector3(0, 0, 126)), (0.8f, new Vector3(0, 0, 110)))
            .AddEvent(DefaultSmashTime, nameof(OnSmash))
            .AddEvent(DefaultEndTime, nameof(OnEnd));
}

/// <summary>The magnet skill's visual: lives as long as its clip, then removes itself.</summary>
public partial class MagnetPrefab : Component
{
    public AnimationClip? m_AnimationClip;

    public float m_ClipTimer
    {
        get
        {
            if (m_AnimationClip == null)
            {
                var player = SceneObject.GetComponent<ClipPlayer>();
                m_AnimationClip = player?.DefaultClip ?? player?.States.FirstOrDefault()?.Clip;
            }
            return m_AnimationClip?.Length ?? 0f;
        }
    }

    public void Init(Transform parent, Vector3 localPos)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = localPos;
    }

    protected override void Start() => World.Scheduler.After(m_ClipTimer, () => { if (!SceneObject.IsDestroyed) SceneObject.Destroy(); }, SceneObject);
}
