using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

namespace Pellimar;

/// <summary>
/// The second board camera: copies the board camera and is switched on for a time window (or until
/// told to stop) so that 3D objects are drawn over the interface. It draws the "PropUnlock" layer
/// (pieces a booster guide lights) and the "Prop" layer (pieces in flight to a goal) with a depth
/// above every screen canvas, clearing depth only so the interface stays visible under them.
/// </summary>
public partial class Prop3DCamera : Component
{
    /// <summary>Above every screen canvas (their orders start at one million).</summary>
    public const float CAMERA_DEPTH = 9_000_000f;
    /// <summary>How far the camera moves back for the "top" windows.</summary>
    public const float MOVE_BACK_DISTANCE = 70f;

    public bool running { get; private set; }
    public bool isLongCamera { get; private set; }
    public float runnintTimer { get; private set; }
    public float endTimer { get; private set; }

    private Camera? m_Prop3DCamera;
    public Camera? prop3DCamera => m_Prop3DCamera ??= GetComponent<Camera>();

    /// <summary>The one second board camera of the current world.</summary>
    public static Prop3DCamera? Instance
    {
        get
        {
            var holder = World.Current.GetOrCreate(() => new InstanceHolder());
            if (holder.Value == null || holder.Value.IsDestroyed)
                holder.Value = World.Current.FindFirst<Prop3DCamera>();
            return holder.Value;
        }
    }

    private sealed class InstanceHolder { public Prop3DCamera? Value; }

    // Whether the top panel lets the camera draw (the in-game or preload screen, or one derived from them).
    partial void QueryTopPanelAllows(ref bool allowed);

    public void Allocate(float seconds) => Open(seconds, false);
    public void AllocateTopCamera(float seconds) => Open(seconds, true);

    private void Open(float seconds, bool moveBack)
    {
        if (seconds <= 0 || !(endTimer < runnintTimer + seconds)) return;
        ResetCamera();
        running = true;
        endTimer = seconds;
        StartState(moveBack);
    }

    public void AllocateLongWaitCamera() { ResetCamera(); running = true; isLongCamera = true; StartState(false); }
    public void AllocateLongWaitTopCamera() { ResetCamera(); running = true; isLongCamera = true; StartState(true); }

    public void CloseImmediate() { if (prop3DCamera != null) prop3DCamera.Enabled = false; }

    public void TryRecover() { if (running && prop3DCamera != null) prop3DCamera.Enabled = true; }

    public void CancelOrEnd() => ResetCamera();

    public void ResetCamera()
    {
        runnintTimer = 0;
        endTimer = 0;
        running = false;
        isLongCamera = false;
        if (prop3DCamera != null) prop3DCamera.Enabled = false;
        var root = MapManager.Instance.TiledMapMono;
        var board = root?.TripleDCamera;
        if (board == null) return;
        Transform.Position = board.Transform.Position;
        Transform.Rotation = board.Transform.Rotation;
        Transform.LocalScale = board.Transform.LocalScale;
        if (root!.TripleDCamera_UnlockProp != null) root.TripleDCamera_UnlockProp.OrthographicSize = board.OrthographicSize;
    }

    private void StartState(bool moveBack)
    {
        bool allowed = true;
        QueryTopPanelAllows(ref allowed);
        if (prop3DCamera != null) prop3DCamera.Enabled = running && allowed;
        if (moveBack) Transform.Position -= Transform.Forward * MOVE_BACK_DISTANCE;
    }

    protected override void Frame()
    {
        if (!running) return;
        if (runnintTimer >= endTimer && !isLongCamera) ResetCamera();
        runnintTimer += World.Time.DeltaTime;
    }
}

/// <summary>A two-phase position shake of the object it sits on.</summary>
public partial class ShakeCamera : Component
{
    public Vector3 orgPos;
    public float timer = 0.25f, strength = 0.25f, randomness = 90f;
    public int vibrato = 12;
    public bool snapping, fadeOut = true;
    public Engine.Animation.AnimationCurve? animationCurve;
    public float timer_2 = 0.2f, strength_2 = 0.1f, randomness_2 = 90f;
    public int vibrato_2 = 8;
    public bool snapping_2, fadeOut_2 = true;
    public Engine.Animation.AnimationCurve? animationCurve_2;

    public static ShakeCamera? Instance => World.Current.FindFirst<ShakeCamera>();

    protected override void Start() => orgPos = Transform.LocalPosition;

    public void Shake(float delay, Action? onStart, Action? onEnd)
    {
        Engine.Tweening.Tweens.Kill(Transform);
        var first = Engine.Tweening.Tweens.Shake(Transform, timer, new Vector3(strength), vibrato, randomness, snapping, fadeOut);
        if (animationCurve != null) first.SetEase(animationCurve);
        first.SetDelay(delay).OnStart(() => onStart?.Invoke()).OnComplete(() =>
        {
            var second = Engine.Tweening.Tweens.Shake(Transform, timer_2, new Vector3(strength_2), vibrato_2, randomness_2, snapping_2, fadeOut_2);
            if (animationCurve_2 != null) second.SetEase(animationCurve_2);
            second.OnComplete(() =>
            {
                Transform.LocalPosition = orgPos;
                onEnd?.Invoke();
            });
        });
    }
}
