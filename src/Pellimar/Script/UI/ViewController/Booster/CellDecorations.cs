/*
 * Dresses board cells with a lock's score counter, a short unlock flash and a still centre mark.
 * The counter and the flash are obtained with Take, which goes through the shared TakeFrom to the
 * template pool or, failing that, to the class's own Build. Build only puts together child
 * objects, clips and particles, with automatic playing switched off, so the caller has to follow
 * with Init or Show to activate the object. The flash then times itself in FixedStep and reports
 * its end through the callback given to Show.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Pellimar;

// What the lock decorations share: their height over the attach point and where they come from.
public partial class CellTiledBase
{
    /// <summary>How far toward the viewer a decoration sits above its attach point.</summary>
    public const float TopDistance = 0.05f;

    /// <summary>A decoration from the board's template pool, or built in place when the board's art is not installed.</summary>
    protected static T TakeFrom<T>(string template, Func<SceneObject, SceneObject> build) where T : CellTiledBase
    {
        var obj = BoardObjectPools.Current.GetTemplated(template);
        var deco = obj?.GetComponent<T>();
        // True both when the pool gave no object and when the object it gave lacks the component,
        // so either case ends in a fresh build. The build function must add a T itself, or the
        // null-forgiving return below hands out null.
        if (deco == null)
        {
            obj = build(new SceneObject(template));
            obj.UserData = template;
        }
        return obj!.GetComponent<T>()!;
    }
}

/// <summary>The score-lock counter: a padlock badge with the score still needed.</summary>
public partial class CellTargetLock : CellTiledBase
{
    public const string TemplateName = "celltargetlock";
    public const string ReduceClip = "anim_TargetLock_reduce";

    public LockBadgeArt? LockImg;
    public ClipPlayer? AnimScore;
    /// <summary>
    /// Starts at -1 so that a lock not yet shown can be told from one showing 0.
    /// </summary>
    public int ShownCount { get; private set; } = -1;

    public static CellTargetLock Take() => TakeFrom<CellTargetLock>(TemplateName, Build);

    public void Init(int count)
    {
        SetActive(true);
        Show(count);
    }

    public void SetTargetCount(int count)
    {
        Show(count);
        // Without a clip player the new number still appears, only the bounce is skipped.
        if (AnimScore == null) return;
        // Stopped first so that a count dropping again within the 0.4 second bounce starts the
        // clip over.
        AnimScore.Stop();
        AnimScore.Play(ReduceClip);
    }

    private void Show(int count)
    {
        ShownCount = count;
        LockImg?.SetText(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static SceneObject Build(SceneObject obj)
    {
        var deco = obj.AddComponent<CellTargetLock>();
        // The padlock and its score tag, the same art the ad lock wears.
        var badge = BlockerArt.BuildScoreLockArt(obj);
        deco.LockImg = badge.GetComponent<LockBadgeArt>();
        var player = obj.AddComponent<ClipPlayer>();
        // Init must show the first number without a bounce; only SetTargetCount plays the clip.
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip(ReduceClip)
            .LocalScaleKeys("celltargetlockart", (0f, Vector3.One), (0.1f, new Vector3(1.22f)), (0.28f, new Vector3(0.94f)), (0.4f, Vector3.One)));
        deco.AnimScore = player;
        return obj;
    }
}

/// <summary>The flash of a lock opening: the padlock springs open, swells and fades inside a ring of sparks.</summary>
public partial class CellUnlockAni : CellTiledBase
{
    public const string TemplateName = "cellunlockani";
    public const string UnlockClip = "anim_tiled_unlock";

    public ClipPlayer? UnlockAni;
    public ParticleSystem? Sparks;
    private Action? _onComplete;
    private bool _isPlaying;
    private float _timer;
    private float _waitTime;

    public bool IsPlaying => _isPlaying;
    public float WaitTime => _waitTime;

    // The second board camera draws the animation over the interface for that many seconds.
    partial void AllocatePropCamera(float seconds);

    public static CellUnlockAni Take() => TakeFrom<CellUnlockAni>(TemplateName, Build);

    public void Show(Action? onComplete)
    {
        var map = MapManager.Instance.TiledMapMono?.MapRoot;
        float z = map?.Rotation is { } q ? QuaternionZ(q) : 0f;
        // Turns the flash against the map's own Z rotation so the padlock stays upright on a
        // turned board: a map at 90 degrees gives -90 here. Without a map the angle is 0.
        Transform.LocalEulerAngles = new Vector3(0, 0, -z);
        SetActive(true);
        _onComplete = onComplete;
        _timer = 0;
        // The unlock clip's last key is at 0.7 s, so the wait comes to 1.2 s. With no player it is
        // 0.5 s, and the callback still arrives.
        _waitTime = (UnlockAni?.GetLength(UnlockClip) ?? 0f) + 0.5f;
        AllocatePropCamera(_waitTime);
        if (UnlockAni != null)
        {
            UnlockAni.Stop();
            UnlockAni.Play(UnlockClip);
        }
        BoosterArt.Restart(Sparks);
        _isPlaying = true;
    }

    private static float QuaternionZ(Quaternion q)
    {
        // Takes the rotation about Z out of the quaternion. Atan2 yields -180 to 180 degrees, and
        // negative results move up a full turn: Z = -0.707 with W = 0.707 gives Atan2(-1, 0),
        // which is -90 and returns as 270.
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;
        return z < 0 ? z + 360f : z;
    }

    protected override void FixedStep()
    {
        if (!_isPlaying) return;
        // The time is tested before it is advanced, so the end is reported on the fixed step after
        // the one that reaches the wait time.
        if (_timer >= _waitTime)
        {
            _isPlaying = false;
            var done = _onComplete;
            // State and callback are cleared before the call, so a callback that calls Show again
            // keeps its new run instead of having it wiped on return.
            _onComplete = null;
            done?.Invoke();
        }
        else _timer += World.Time.FixedDeltaTime;
    }

    public static SceneObject Build(SceneObject obj)
    {
        var deco = obj.AddComponent<CellUnlockAni>();
        var lockObj = new SceneObject("Padlock", obj);
        var img = lockObj.AddComponent<WorldImage>();
        img.Texture = BoosterArt.OpenPadlock;
        img.Size = new Vector2(1.1f, 1.1f);
        img.Pivot = new Vector2(0.5f, 0.5f);
        // One above the ring's 5, so the padlock draws over the glow.
        img.SortingOrder = 6;
        var ringObj = new SceneObject("Ring", obj);
        var ring = ringObj.AddComponent<WorldImage>();
        ring.Texture = BoosterArt.GlowRing;
        ring.Size = new Vector2(1.6f, 1.6f);
        ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.Color = new Color(1f, 0.9f, 0.45f);
        ring.SortingOrder = 5;
        var sparkObj = new SceneObject("Sparks", obj);
        var ps = sparkObj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0;
        // With a zero rate this burst is the sole source of sparks: 18 of them at 0.12 s, just
        // before the padlock reaches its first swell at 0.15 s.
        ps.Bursts.Add(new Burst(0.12f, 18));
        ps.StartLifetime = new FloatRange(0.35f, 0.6f);
        ps.StartSpeed = new FloatRange(1.5f, 3f);
        ps.StartSize = new FloatRange(0.1f, 0.2f);
        ps.Shape = EmitterShape.Circle;
        ps.Drag = 2f;
        ps.StartColorA = new Color(1f, 0.88f, 0.4f);
        ps.StartColorB = Color.White;
        BoosterArt.Silence(ps);
        deco.Sparks = ps;
        var player = obj.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // The keys find their targets by the child names "Padlock" and "Ring" given above, so a
        // rename has to be made in both places. The ring is gone by 0.5 s, while the padlock holds
        // full alpha until 0.4 s and fades out by 0.7 s.
        player.AddClip(new AnimationClip(UnlockClip)
            .LocalScaleKeys("Padlock", (0f, new Vector3(0.8f)), (0.15f, new Vector3(1.25f)), (0.45f, new Vector3(1.45f)), (0.7f, new Vector3(1.7f)))
            .LocalPositionKeys("Padlock", (0f, Vector3.Zero), (0.7f, new Vector3(0, 0.35f, -0.1f)))
            .AlphaKeys("Padlock", (0f, 1f), (0.4f, 1f), (0.7f, 0f))
            .LocalScaleKeys("Ring", (0f, new Vector3(0.3f)), (0.5f, new Vector3(1.6f)))
            .AlphaKeys("Ring", (0f, 0.9f), (0.5f, 0f)));
        deco.UnlockAni = player;
        return obj;
    }
}

/// <summary>The rotation-centre mark; its pool exists, nothing on the board takes one out.</summary>
public partial class CellRotateCenterSymbol : CellTiledBase
{
    public const string TemplateName = "cellrotatecentersymbol";
    public WorldImage? CircleTxt;

    public void Init() => SetActive(true);

    /// <summary>
    /// Adds no clip player, so the mark stays still once Init has activated it.
    /// </summary>
    public static SceneObject Build(SceneObject obj)
    {
        var deco = obj.AddComponent<CellRotateCenterSymbol>();
        var img = new SceneObject("CircleTxt", obj).AddComponent<WorldImage>();
        img.Texture = BoosterArt.GlowRing;
        img.Size = new Vector2(0.8f, 0.8f);
        deco.CircleTxt = img;
        return obj;
    }
}
