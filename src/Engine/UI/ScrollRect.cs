/*
 * Scrolls a content rectangle from two sides: pointer events place it directly, and Step, run from
 * LateFrame, coasts it, springs it back and reports changes. While a drag lasts, Step leaves the
 * position alone and measures velocity from the content's movement; once the drag ends, it spends
 * that velocity. CalculateOffset is the shared edge test, giving the correction that brings
 * content back inside the viewport, and the movement modes differ in how they apply it. Positions
 * are AnchoredPosition values, while bounds are taken in the viewport's local space.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Drags a content rectangle inside a viewport: horizontal and/or vertical, with inertia, and
/// either unrestricted, elastic (springs back past the edges) or clamped. The viewport should
/// carry a <see cref="Mask"/> so the content is clipped to it.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Time scale of the spring back, seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Velocity kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Units per second of AnchoredPosition; it outlives the drag so that Step can coast on it.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Captured when a drag begins and fixed until the next one, so a drag position is start plus
    /// total pointer travel and edge corrections do not build up.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStartPos;
    /// <summary>
    /// Content position as Step last saw it, the baseline for both the drag velocity and the change
    /// event.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Drops leftover speed, which Step would otherwise blend into the velocity of the new drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // When the pointer cannot be mapped into the view, the drag does not start and OnDrag
        // ignores the moves that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStartLocal)) return;
        _contentStartPos = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        var delta = local - _pointerStartLocal;
        var pos = _contentStartPos + delta;
        // Past an edge the content moves less, as if on a rubber band.
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        // Adding the full offset brings the content back to the edge. Clamped mode stops there;
        // elastic mode gives part of the overshoot back below.
        pos += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            // The offset points back inside, against the overshoot, hence the subtraction. In a
            // 100-unit view with content pulled 100 units too far right, offset is -100,
            // RubberDelta gives about -35.5, and the content rests 35.5 units past the edge.
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(pos);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e, float delta)
    {
        if (Content == null) return;
        // Because d is subtracted below, a delta of 1 at the default sensitivity raises Y by 40; a
        // horizontal-only view lowers X by 40 instead. With both axes enabled, the wheel moves the
        // vertical one.
        var d = new Vector2(0, -delta * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(delta * ScrollSensitivity, 0);
        var pos = Content.AnchoredPosition - d;
        // Elastic mode may pass the edge here; Step then springs it back.
        if (Movement == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    /// <summary>
    /// The result grows with the overshoot but stays below viewSize, so the content can never be
    /// pulled further than one view length past its edge.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 pos)
    {
        if (Content == null) return;
        // A locked axis keeps its present value, so callers may compute both axes freely.
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos != Content.AnchoredPosition) Content.AnchoredPosition = pos;
    }

    protected internal override void LateFrame()
    {
        if (Content == null) return;
        float dt = World.Time.UnscaledDeltaTime;
        Step(dt);
    }

    /// <summary>One step of inertia and spring-back (the frame runs it; tests may call it).</summary>
    public void Step(float dt)
    {
        // A positive dt is required because velocities below are found by dividing by it.
        if (Content == null || dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Outside an edge the spring replaces inertia on that axis, even with Inertia off;
                // the other axis can still coast.
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    float target = pos[axis] + offset[axis];
                    float smooth = MathF.Max(Elasticity, 1e-4f);
                    pos[axis] = SmoothDamp(pos[axis], target, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    // Snapping ends the spring's endless approach, so offset and velocity reach
                    // zero and later steps skip the movement.
                    if (MathF.Abs(pos[axis] - target) < 0.01f) { pos[axis] = target; speed = 0; }
                    _velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many steps that
                    // takes.
                    float v = _velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    _velocity[axis] = v;
                    pos[axis] += v * dt;
                }
                else _velocity[axis] = 0;
            }
            if (Movement == MovementType.Clamped)
            {
                // Tests the proposed position before it is applied, and stops the axis that hit an
                // edge so that it does not keep pushing against it.
                var o = CalculateOffset(pos - Content.AnchoredPosition);
                pos += o;
                if (o.X != 0) _velocity.X = 0;
                if (o.Y != 0) _velocity.Y = 0;
            }
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && Inertia)
        {
            var cur = Content.AnchoredPosition;
            var newVel = (cur - _prevPosition) / dt;
            // Smooths jittery pointer movement: a dt of 0.02 takes 20% of the new velocity, and
            // from 0.1 upward the new value replaces the old.
            _velocity = Vector2.Lerp(_velocity, newVel, MathF.Min(1, dt * 10));
        }
        var now = Content.AnchoredPosition;
        if (!_hasPrev || now != _prevPosition)
        {
            // The first step only records a baseline. Later changes are reported once per step,
            // whether they came from a drag, the wheel, inertia or code.
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = now; _hasPrev = true;
        }
    }

    /// <summary>
    /// Critically damped spring, with exp approximating e^-x. From 0 to target 10 at rest,
    /// smoothTime 0.1 and dt 0.02 give x = 0.4, a result near 0.62 and a velocity near 53.6.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or crossed the target; it lands there with zero velocity
        // instead of swinging back.
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <summary>Content bounds in the viewport's local space.</summary>
    private (Vector2 min, Vector2 max) ContentBounds(Vector2 delta)
    {
        var content = Content!;
        var view = ViewRect;
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var m = view.WorldToLocal;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var w in c)
        {
            var l = Vector3.Transform(w, m);
            min = Vector2.Min(min, new Vector2(l.X, l.Y)); max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        // Moving the content by delta (in its parent's units) moves its bounds the same in the view when scales match.
        return (min + delta, max + delta);
    }

    /// <summary>How far the content (moved by delta) must move back to sit inside the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Unrestricted mode has no edges, so callers can add the result without checking the mode.
        if (Content == null || Movement == MovementType.Unrestricted) return Vector2.Zero;
        var vr = ViewRect.Rect;
        var (min, max) = ContentBounds(delta);
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 && !Horizontal || axis == 1 && !Vertical) continue;
            float vmin = axis == 0 ? vr.XMin : vr.YMin, vmax = axis == 0 ? vr.XMax : vr.YMax;
            float cmin = min[axis], cmax = max[axis];
            float o = 0;
            if (cmax - cmin <= vmax - vmin)
            {
                // Smaller than the view: keep it at the start (left or top).
                o = axis == 0 ? vmin - cmin : vmax - cmax;
            }
            else if (cmin > vmin) o = vmin - cmin;
            else if (cmax < vmax) o = vmax - cmax;
            offset[axis] = o;
        }
        return offset;
    }

    /// <summary>0..1 per axis: 0 = left / bottom, 1 = right / top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var vr = ViewRect.Rect;
        var (min, max) = ContentBounds(Vector2.Zero);
        float vmin = axis == 0 ? vr.XMin : vr.YMin, vsize = axis == 0 ? vr.Width : vr.Height;
        float csize = max[axis] - min[axis];
        // Content that fits has no scroll range, so this avoids dividing by a size near zero and
        // answers with an end value.
        if (csize <= vsize + 0.001f) return min[axis] > vmin ? 1 : 0;
        // Content at -50..150 in a view of 0..100 gives 50 / 100 = 0.5. Past an edge the result
        // leaves 0..1.
        return (vmin - min[axis]) / (csize - vsize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        // The bounds read below must reflect pending layout changes, or the target would be
        // computed from an old content size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
        var vr = ViewRect.Rect;
        var (min, max) = ContentBounds(Vector2.Zero);
        float vmin = axis == 0 ? vr.XMin : vr.YMin, vsize = axis == 0 ? vr.Width : vr.Height;
        float csize = max[axis] - min[axis];
        float hidden = csize - vsize;
        // Inverse of GetNormalized: with 100 units hidden and a view starting at 0, a value of 0.5
        // puts the content's minimum at -50.
        float wantMin = vmin - value * hidden;
        float d = wantMin - min[axis];
        var scale = Content.LossyScale;
        var vscale = ViewRect.LossyScale;
        float k = axis == 0 ? vscale.X / MathF.Max(1e-6f, scale.X) : vscale.Y / MathF.Max(1e-6f, scale.Y);
        _ = k;
        var pos = Content.AnchoredPosition;
        pos[axis] += d;
        if (MathF.Abs(d) > 0.001f) { Content.AnchoredPosition = pos; _velocity[axis] = 0; }
    }
}
