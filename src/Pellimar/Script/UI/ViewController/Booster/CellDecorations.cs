using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// Base of the small pooled objects a cell hangs on itself. A registered decoration turns
/// against the board's turn so its face stays upright on screen.
/// </summary>
public partial class CellTiledBase : Component, IRotateble
{
    /// <summary>How far toward the viewer a decoration sits above its attach point.</summary>
    public const float TopDistance = 0.05f;

    /// <summary>The decoration's own images; they draw with the board camera.</summary>
    public List<WorldImage> WorldSpaceCanvas = new();

    protected string PoolName = "";

    public virtual void ResetRotate() => Transform.Rotation = Quaternion.Identity;

    public virtual void Rotate(Vector3 euler) => Transform.LocalEulerAngles = euler;

    public virtual void Reset() => ResetRotate();

    protected override void Start()
    {
        if (WorldSpaceCanvas.Count == 0) return;
        var cam = MapManager.Instance.TiledMapMono?.TripleDCamera
            ?? World.Find("TripleDCamera")?.GetComponent<Camera>();
        foreach (var img in WorldSpaceCanvas) img.Camera = cam;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetFather(Transform parent) => Transform.SetParent(parent, false);

    public void RecycleSelf()
    {
        Reset();
        var pool = ObjectPoolManager.Instance.GetPool(PoolName);
        if (pool != null && SceneObject.GetComponent<PoolObject>() != null) ObjectPoolManager.Instance.ReturnObjectToPool(SceneObject);
        else SceneObject.Destroy();
    }

    /// <summary>A decoration from its pool, or built from its template when the pool is missing.</summary>
    protected static T TakeFrom<T>(string pool, string template, Func<SceneObject, SceneObject> build) where T : CellTiledBase
    {
        var obj = ObjectPoolManager.Instance.GetObjectFromPool(pool);
        var deco = obj?.GetComponent<T>();
        if (deco == null)
        {
            obj = BoosterTemplates.Find(template)?.Instantiate() ?? build(new SceneObject(template));
            deco = obj.GetComponent<T>()!;
        }
        deco.PoolName = pool;
        return deco;
    }
}

/// <summary>The score-lock counter: a padlock badge with the score still needed.</summary>
public partial class CellTargetLock : CellTiledBase
{
    public const string TemplateName = "celltargetlock";
    public const string ReduceClip = "anim_TargetLock_reduce";

    public LockBadgeArt? LockImg;
    public ClipPlayer? AnimScore;
    public int ShownCount { get; private set; } = -1;

    public static CellTargetLock Take() => TakeFrom<CellTargetLock>(ObjectPoolName.CELL_TARGET_LOCK_MODEL_OBJ_POOL, TemplateName, Build);

    public void Init(int count)
    {
        SetActive(true);
        Show(count);
    }

    public void SetTargetCount(int count)
    {
        Show(count);
        if (AnimScore == null) return;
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

    public static CellUnlockAni Take() => TakeFrom<CellUnlockAni>(ObjectPoolName.CELL_UNLOCK_ANI_OBJ_POOL, TemplateName, Build);

    public void Show(Action? onComplete)
    {
        var map = MapManager.Instance.TiledMapMono?.MapRoot;
        float z = map?.Rotation is { } q ? QuaternionZ(q) : 0f;
        Transform.LocalEulerAngles = new Vector3(0, 0, -z);
        SetActive(true);
        _onComplete = onComplete;
        _timer = 0;
        _waitTime = (UnlockAni?.GetLength(UnlockClip) ?? 0f) + 0.5f;
        AllocatePropCamera(_waitTime);
        if (UnlockAni != null)
        {
            UnlockAni.Stop();
            UnlockAni.Play(UnlockClip);
        }
        Sparks?.Play();
        _isPlaying = true;
    }

    private static float QuaternionZ(Quaternion q)
    {
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * MathUtil.Rad2Deg;
        return z < 0 ? z + 360f : z;
    }

    protected override void FixedStep()
    {
        if (!_isPlaying) return;
        if (_timer >= _waitTime)
        {
            _isPlaying = false;
            var done = _onComplete;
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
        img.SortingOrder = 6;
        deco.WorldSpaceCanvas.Add(img);
        var ringObj = new SceneObject("Ring", obj);
        var ring = ringObj.AddComponent<WorldImage>();
        ring.Texture = BoosterArt.GlowRing;
        ring.Size = new Vector2(1.6f, 1.6f);
        ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.Color = new Color(1f, 0.9f, 0.45f);
        ring.SortingOrder = 5;
        deco.WorldSpaceCanvas.Add(ring);
        var sparkObj = new SceneObject("Sparks", obj);
        var ps = sparkObj.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0.12f, 18));
        ps.StartLifetime = new FloatRange(0.35f, 0.6f);
        ps.StartSpeed = new FloatRange(1.5f, 3f);
        ps.StartSize = new FloatRange(0.1f, 0.2f);
        ps.Shape = EmitterShape.Circle;
        ps.Drag = 2f;
        ps.StartColorA = new Color(1f, 0.88f, 0.4f);
        ps.StartColorB = Color.White;
        deco.Sparks = ps;
        var player = obj.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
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

    public static SceneObject Build(SceneObject obj)
    {
        var deco = obj.AddComponent<CellRotateCenterSymbol>();
        var img = new SceneObject("CircleTxt", obj).AddComponent<WorldImage>();
        img.Texture = BoosterArt.GlowRing;
        img.Size = new Vector2(0.8f, 0.8f);
        deco.CircleTxt = img;
        deco.WorldSpaceCanvas.Add(img);
        return obj;
    }
}
