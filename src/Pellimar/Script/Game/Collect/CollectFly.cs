using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tweening;

namespace Pellimar;

/// <summary>What flies to a goal counter; the non-negative values are the special goals of the same name.</summary>
public enum CollectType { Score = -1, Plate = 0, Cage = 1, Fireworks = 2, Snow = 3 }

/// <summary>Flight parameters of one collectable.</summary>
public partial interface ICollectableParam
{
    float TweenTimer { get; set; }
    float FlyFinalScale { get; set; }
    float RotateAxis { get; set; }
    float DelayDestroy { get; set; }
    float DelayStart { get; set; }
    float DelayFly { get; set; }
    AnimationCurve? PathCurve { get; set; }
    AnimationCurve? ScaleCurve { get; set; }
    CollectType CollectableType { get; set; }
    bool IsUIFlyToUI { get; set; }
    Vector3 TargetPos { get; set; }
}

/// <summary>The plain parameter record. Of this kind alone a flight is prepared but never played.</summary>
public partial class CollectParams : ICollectableParam
{
    /// <summary>A record of its own with the same values (and the same kind of flight).</summary>
    public CollectParams Copy() => (CollectParams)MemberwiseClone();

    public float TweenTimer { get; set; }
    public float FlyFinalScale { get; set; }
    public float RotateAxis { get; set; }
    public float DelayDestroy { get; set; }
    public float DelayStart { get; set; }
    public float DelayFly { get; set; }
    public AnimationCurve? PathCurve { get; set; }
    public AnimationCurve? ScaleCurve { get; set; }
    public CollectType CollectableType { get; set; } = CollectType.Plate;
    public bool IsUIFlyToUI { get; set; }
    public Vector3 TargetPos { get; set; }
}

/// <summary>A curved flight: the middle point is pushed sideways by <see cref="FlyOffsetX"/>.</summary>
public partial class CollectBezierParams : CollectParams
{
    public bool UsePositionXLeftOrRight;
    public bool IsRight;
    public bool UseTwoPathCurve;
    public float FlyOffsetX;
    public float FlyOffsetRadio;
}

/// <summary>A straight flight.</summary>
public partial class CollectLineParams : CollectParams { }

/// <summary>The callbacks of one flight and its own timeline.</summary>
public partial interface ICollectableAction
{
    Sequence? sequence { get; set; }
    Action? BeforeStart { get; set; }
    Action? OnStart { get; set; }
    Action? OnFlyBegin { get; set; }
    Action? OnFlying { get; set; }
    Action? OnArrived { get; set; }
    Action? OnFlyEnd { get; set; }
}

public partial class CollectActions : ICollectableAction
{
    public Sequence? sequence { get; set; }
    public Action? BeforeStart { get; set; }
    public Action? OnStart { get; set; }
    public Action? OnFlyBegin { get; set; }
    public Action? OnFlying { get; set; }
    public Action? OnArrived { get; set; }
    public Action? OnFlyEnd { get; set; }
}

/// <summary>An object that can fly to a goal counter.</summary>
public partial interface ICollectable
{
    ICollectableParam? CollectableParams { get; set; }
    ICollectableAction? CollectableActions { get; set; }
    void Fly(float delay);
}

/// <summary>Builds one collectable's flight as one timeline: waits, callbacks, the path, scale and spin.</summary>
public static partial class ICollectableExtend
{
    public const string FlyLayerName = "Prop";

    /// <summary>Default flight: one second, half size at the end, linear curves, no delays and no spin.</summary>
    public static void GetDefaultParams(ICollectableParam p)
    {
        p.TweenTimer = 1f;
        p.FlyFinalScale = 0.5f;
        p.DelayDestroy = 0f;
        p.DelayStart = 0f;
        p.RotateAxis = 0f;
        p.PathCurve = AnimationCurve.Linear(0, 0, 1, 1);
        p.ScaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
    }

    public static void AutoFly(ICollectable c, SceneObject obj, float delay)
    {
        BeforeFly(c, obj, delay);
        if (c.CollectableParams is CollectBezierParams) BezierFly(c, obj, delay);
        else if (c.CollectableParams is CollectLineParams) LinearFly(c, obj, delay);
    }

    public static void BeforeFly(ICollectable c, SceneObject obj, float delay)
    {
        var p = c.CollectableParams;
        if (p == null) return;
        c.CollectableActions ??= new CollectActions();
        var a = c.CollectableActions;
        int layer = obj.Layer;
        p.DelayStart = delay;
        GetTargetPos(c);
        var seq = Tweens.Sequence().Paused().SetLink(obj).SetTarget(obj);
        seq.AppendInterval(p.DelayStart);
        seq.AppendCallback(() => a.OnStart?.Invoke());
        seq.AppendInterval(p.DelayFly);
        seq.AppendCallback(() => a.OnFlyBegin?.Invoke());
        seq.AppendCallback(() => obj.SetLayerRecursively(Layers.NameToLayer(FlyLayerName)));
        seq.OnUpdate(() => a.OnFlying?.Invoke());
        seq.OnComplete(() =>
        {
            if (!obj.IsDestroyed) obj.SetLayerRecursively(layer);
            a.OnFlyEnd?.Invoke();
        });
        a.sequence = seq;
        a.BeforeStart?.Invoke();
    }

    public static void BezierFly(ICollectable c, SceneObject obj, float delay)
    {
        var p = c.CollectableParams as CollectBezierParams;
        var seq = c.CollectableActions?.sequence;
        if (p == null || seq == null) return;
        float s;
        if (p.UseTwoPathCurve) s = World.Current.Random.Range(0, 2) == 0 ? 1f : -1f;
        else if (p.UsePositionXLeftOrRight) s = obj.Transform.Position.X > 0 ? 1f : -1f;
        else s = p.IsRight ? -1f : 1f;
        var p0 = obj.Transform.Position;
        var p2 = p.TargetPos;
        float r = Math.Clamp(p.FlyOffsetRadio, 0f, 1f);
        var p1 = p0 + (p2 - p0) * r;
        p1.X -= p.FlyOffsetX * s;
        var path = new PathTween(obj.Transform, new[] { p1, p2 }, p.TweenTimer, PathType.CatmullRom, 10).SetEase(p.PathCurve);
        path.PathMode = PathMode.Full3D;
        seq.Append(path);
        JoinFly(c, obj, delay);
    }

    public static void LinearFly(ICollectable c, SceneObject obj, float delay)
    {
        var p = c.CollectableParams;
        var seq = c.CollectableActions?.sequence;
        if (p == null || seq == null) return;
        seq.Append(obj.Transform.MoveTo(p.TargetPos, p.TweenTimer).SetEase(p.PathCurve));
        JoinFly(c, obj, delay);
    }

    public static void JoinFly(ICollectable c, SceneObject obj, float delay)
    {
        var p = c.CollectableParams;
        var a = c.CollectableActions;
        var seq = a?.sequence;
        if (p == null || seq == null || a == null) return;
        if (p.FlyFinalScale != 1f)
            seq.Join(obj.Transform.ScaleTo(obj.Transform.LocalScale * p.FlyFinalScale, p.TweenTimer).SetEase(p.ScaleCurve));
        if (p.RotateAxis != 0f)
            seq.Join(obj.Transform.LocalRotateBy(new Vector3(0, 0, p.RotateAxis), p.TweenTimer));
        seq.AppendCallback(() => a.OnArrived?.Invoke());
        seq.AppendInterval(p.DelayDestroy);
        seq.Play();
    }

    /// <summary>Where the flight ends: the goal counter's transform seen through the cameras, written to TargetPos.</summary>
    public static Vector3 GetTargetPos(ICollectable c)
    {
        var p = c.CollectableParams;
        if (p == null) return Vector3.Zero;
        var targets = CollectFlyManager.targets;
        Transform? t = null;
        if (targets != null)
        {
            if (p.CollectableType == CollectType.Score) t = targets.CommonFlyTarget;
            else if (targets.SpecialFlyTarget != null) targets.SpecialFlyTarget.TryGetValue((SpecialGoal)(int)p.CollectableType, out t);
        }
        var pos = GetTargetWorldPos(t, p.IsUIFlyToUI);
        p.TargetPos = pos;
        return pos;
    }

    /// <summary>Depth in front of the board camera at which a point of a screen-space interface is placed on the board.</summary>
    public const float InterfaceDepth = TiledMapRoot.CAMERA_DISTANCE - 6f;

    /// <summary>
    /// The target's world point; for a flight from the board to the interface, the interface point
    /// turned into a screen point by the interface camera, and that back into a board point by the
    /// board's camera (a screen-space interface has no depth, so the point lies a fixed distance in front).
    /// </summary>
    public static Vector3 GetTargetWorldPos(Transform? target, bool uiToUi)
    {
        if (target == null || target.SceneObject.IsDestroyed) return Vector3.Zero;
        // A board object needs no projection; only an interface element does.
        if (uiToUi || target is not Engine.UI.RectTransform) return target.Position;
        var board = MapManager.Instance.TiledMapMono?.TripleDCamera;
        if (board == null) return target.Position;
        Engine.UI.IUiCamera? ui = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
        var screen = ui?.WorldToScreenPoint(target.Position) ?? target.Position;
        float depth = screen.Z > 0 ? screen.Z : InterfaceDepth;
        return board.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    public static void CancelFly(ICollectable c)
    {
        c.CollectableActions?.sequence?.Kill(complete: true);
    }
}

/// <summary>The goal counters flights end at.</summary>
public sealed partial class GoalTarget
{
    public Transform? CommonFlyTarget;
    public Dictionary<SpecialGoal, Transform>? SpecialFlyTarget;

    public GoalTarget(Transform? common, Dictionary<SpecialGoal, Transform>? special)
    {
        CommonFlyTarget = common;
        SpecialFlyTarget = special;
    }
}

/// <summary>
/// Starts batch and single flights to the goal counters, with one shared timeline of group callbacks
/// per call, and cancels the latest ones. State lives in the current World.
/// </summary>
public static partial class CollectFlyManager
{
    public const string m_TweenerID = "CollectFly";

    private sealed class State
    {
        public GoalTarget? Targets;
        public List<ICollectable> Collectables = new();
    }

    private static State Current => World.Current.GetOrCreate(() => new State());

    public static GoalTarget? targets => Current.Targets;
    public static List<ICollectable> collectables => Current.Collectables;


    public static void SetCommonFlyTarget(Transform? common, Dictionary<SpecialGoal, Transform>? special) =>
        Current.Targets = new GoalTarget(common, special);

    /// <summary>The batch flight. The list must not be empty.</summary>
    public static Sequence? Fly(List<ICollectable> collectables, Func<int, float> GetDelayTimer,
        Action? startCallBack = null, Action? firstEndCallBack = null, Action? everyEndCallBack = null, Action? endCallBack = null,
        Action? firstEndCallBackWithoutDelayDestroy = null, Action? endCallBackWithoutDelayDestroy = null,
        Action? everyArrivedCallBack = null, Action? completelyCompleteCallBack = null)
    {
        if (collectables == null || collectables.Count == 0) return null;
        startCallBack?.Invoke();
        float firstArrive = 2147483648f, lastArrive = 0f, firstEnd = 2147483648f, lastEnd = 0f;
        for (int i = 0; i < collectables.Count; i++)
        {
            var c = collectables[i];
            c.Fly(GetDelayTimer(i));
            var p = c.CollectableParams;
            if (p != null)
            {
                float arrive = p.DelayStart + p.DelayFly + p.TweenTimer;
                float end = arrive + p.DelayDestroy;
                firstArrive = MathF.Min(firstArrive, arrive);
                lastArrive = MathF.Max(lastArrive, arrive);
                firstEnd = MathF.Min(firstEnd, end);
                lastEnd = MathF.Max(lastEnd, end);
            }
            var a = c.CollectableActions;
            if (a != null)
            {
                if (everyEndCallBack != null) a.OnFlyEnd += everyEndCallBack;
                if (everyArrivedCallBack != null) a.OnArrived += everyArrivedCallBack;
            }
        }
        if (firstArrive > lastArrive) firstArrive = lastArrive;
        if (firstEnd > lastEnd) firstEnd = lastEnd;
        if (collectables[0].CollectableParams is not { IsUIFlyToUI: true }) Prop3DCamera.Instance?.Allocate(lastEnd);

        var list = collectables;
        var seq = Tweens.Sequence().SetId(m_TweenerID);
        seq.InsertCallback(0.2f, () =>
        {
            foreach (var c in list) if (c is HexagonItem piece && !piece.IsDestroyed) piece.HideCellNum();
        });
        seq.InsertCallback(firstArrive, () => firstEndCallBackWithoutDelayDestroy?.Invoke());
        seq.InsertCallback(lastArrive, () => endCallBackWithoutDelayDestroy?.Invoke());
        seq.InsertCallback(firstEnd, () => firstEndCallBack?.Invoke());
        seq.InsertCallback(lastEnd, () => endCallBack?.Invoke());
        seq.OnComplete(() => completelyCompleteCallBack?.Invoke());
        Current.Collectables = list;
        return seq;
    }

    /// <summary>The single flight.</summary>
    public static Sequence Fly(ICollectable collectable, float delay, Action? startCallBack = null, Action? endCallBack = null)
    {
        startCallBack?.Invoke();
        collectable.Fly(delay);
        var p = collectable.CollectableParams;
        float total = p == null ? 0f : p.DelayStart + p.DelayFly + p.DelayDestroy + p.TweenTimer;
        if (p is not { IsUIFlyToUI: true }) Prop3DCamera.Instance?.Allocate(total);
        var seq = Tweens.Sequence().SetId(m_TweenerID);
        seq.AppendInterval(total);
        seq.AppendCallback(() => endCallBack?.Invoke());
        Current.Collectables = new List<ICollectable> { collectable };
        return seq;
    }

    /// <summary>Ends the latest flights (their end actions run), the camera window and every group timeline.</summary>
    public static void CancelFly()
    {
        var list = Current.Collectables;
        Current.Collectables = new List<ICollectable>();
        foreach (var c in list) ICollectableExtend.CancelFly(c);
        Prop3DCamera.Instance?.CancelOrEnd();
        Tweens.Kill(m_TweenerID, complete: true);
    }
}
