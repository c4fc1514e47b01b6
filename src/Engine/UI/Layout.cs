/*
 * Works out sizes and positions for interface rectangles and writes them into RectTransform.
 * LayoutRebuilder walks a subtree four times: width inputs from the children up, widths from the
 * parent down, then the same two walks for height. LayoutUtility reads the offered sizes from an
 * element's components, so a group can sum or compare its children once they have been calculated.
 * Groups collect their children in the horizontal input step and reuse that list in the later
 * three, so the order of the steps matters. Settings that affect the result signal a change
 * through the global RectTransform.ChangeStamp and do not run a pass themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Text;

namespace Engine.UI;

/// <summary>Sizes an element offers to layouts; −1 means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called after the active children have been calculated, so an implementation may read their
    /// sizes for this axis.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// A higher number wins outright, even with a smaller size. Equal numbers fall back to the
    /// larger size.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles (its own or its children's) during a layout pass.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Called once the parent has set its own rectangle on this axis, and before the children's
    /// controllers run.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle (fitters); runs before the object's layout groups.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Keeps the element out of its parent's layout.</summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>
/// Padding in whole units per side. The default value is zero on all four sides, which is how a new
/// LayoutGroup starts.
/// </summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Layout sizes read from an element's components (the highest priority that has a value wins).</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rt) => Get(rt, static e => e.MinWidth, 0);
    /// <summary>
    /// Raises the preferred width to the minimum: a minimum of 80 with a preferred 50 gives 80.
    /// Layout code relies on preferred not being below minimum.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, static e => e.PreferredWidth, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, static e => e.FlexibleWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, static e => e.MinHeight, 0);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, static e => e.PreferredHeight, 0));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, static e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    /// <summary>
    /// Scans the components for the size that wins. With a LayoutElement (priority 1) offering 50
    /// and a group (priority 0) offering 200, the result is 50; if the LayoutElement holds -1 it is
    /// skipped and 200 stands. The fallback is returned when no component has a value.
    /// </summary>
    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        float best = fallback;
        int prio = int.MinValue;
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            float v = pick(e);
            // Negative means no opinion, so it must be skipped before the priority test, or an
            // unset high-priority value would hide a real one below it.
            if (v < 0) continue;
            if (e.LayoutPriority > prio) { prio = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == prio && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Runs layout passes: sizes bottom-up, then rectangles top-down, width before height.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out a subtree now (e.g. to read sizes right after changing content).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        // When a canvas is found, the forced pass is left to it; otherwise the subtree is laid out
        // directly, starting at rt.
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null) canvas.Prepare(force: true);
        else Rebuild(rt);
    }

    /// <summary>
    /// Queues nothing for the element: it raises the global change stamp, which caches and layout
    /// compare with the value they last saw.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rt) => RectTransform.Touch();

    internal static void Rebuild(RectTransform root)
    {
        // Width has to be final before height is calculated, because a height can depend on it: a
        // flexible grid derives its row count from the width it was given.
        Calc(root, 0);
        Set(root, 0);
        Calc(root, 1);
        Set(root, 1);
    }

    private static void Calc(Transform t, int axis)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var ch = t.Children;
        // Children go first because a group on this object reads their calculated sizes just
        // below.
        for (int i = 0; i < ch.Count; i++) Calc(ch[i], axis);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Disabled and destroyed components are left out here and in LayoutUtility.Get, so a
            // stale size is neither refreshed nor read.
            if (comps[i] is ILayoutElement e && comps[i].Enabled && !comps[i].IsDestroyed)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
        }
    }

    private static void Set(Transform t, int axis)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        // Two rounds over the same components: round 0 runs the self controllers, round 1 the
        // rest. A fitter thus resizes the rectangle before a group on the same object divides it,
        // whatever the component order.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !comps[i].Enabled || comps[i].IsDestroyed) continue;
                if ((pass == 0) != (c is ILayoutSelfController)) continue;
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        // Children come last, since the size this object's group has just given them is the space
        // their own groups share out.
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) Set(ch[i], axis);
    }
}

/// <summary>Overrides the sizes an element offers to layouts.</summary>
public sealed class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// Each size is overridden on its own: a field left at -1 is skipped by LayoutUtility.Get, and
    /// the next component with a value decides.
    /// </summary>
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;
    /// <summary>
    /// Read by the parent group when it gathers its children, so a change shows at the next
    /// horizontal input step.
    /// </summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; RectTransform.Touch(); } }
    public float MinWidth { get => _minW; set { _minW = value; RectTransform.Touch(); } }
    public float MinHeight { get => _minH; set { _minH = value; RectTransform.Touch(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; RectTransform.Touch(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; RectTransform.Touch(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; RectTransform.Touch(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; RectTransform.Touch(); } }
    /// <summary>
    /// One above the groups' fixed 0, so by default this component overrides a group on the same
    /// object.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;
    /// <summary>
    /// Nothing to calculate: the sizes are assigned directly.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// LayoutUtility.Get ignores disabled components, so switching this one on or off changes the
    /// offered sizes and must raise the stamp.
    /// </summary>
    protected internal override void OnEnable() => RectTransform.Touch();
    protected internal override void OnDisable() => RectTransform.Touch();
}

/// <summary>Base of the layout groups: padding, alignment, and the sizes it offers its own parent.</summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _align = TextAnchor.UpperLeft;
    /// <summary>
    /// Children that take part in layout, in hierarchy order. Rebuilt by
    /// CalculateLayoutInputHorizontal and used by the other three steps.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    /// <summary>
    /// Totals including padding, indexed by axis: 0 is width, 1 is height. Parents read them
    /// through the properties, and the group reads them back when it places children.
    /// </summary>
    private readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];

    public RectOffset Padding { get => _padding; set { _padding = value; RectTransform.Touch(); } }
    public TextAnchor ChildAlignment { get => _align; set { _align = value; RectTransform.Touch(); } }

    public float MinWidth => _min[0];
    public float PreferredWidth => _pref[0];
    public float FlexibleWidth => _flex[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _pref[1];
    public float FlexibleHeight => _flex[1];
    public int LayoutPriority => 0;

    protected internal override void OnEnable() => RectTransform.Touch();
    protected internal override void OnDisable() => RectTransform.Touch();

    /// <summary>
    /// Gathers the active children that no enabled ILayoutIgnorer excludes. An override must call
    /// this before it uses RectChildren, or it works on the list of an earlier pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is not RectTransform rt || !c.SceneObject.ActiveInHierarchy) continue;
            bool ignored = false;
            var comps = c.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ILayoutIgnorer { IgnoreLayout: true } && comps[k].Enabled && !comps[k].IsDestroyed) { ignored = true; break; }
            if (!ignored) RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>
    /// Each input step ends here for its axis; the set step of the same axis then depends on these
    /// totals.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float pref, float flex, int axis) { _min[axis] = min; _pref[axis] = pref; _flex[axis] = flex; }

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _pref[axis];

    /// <summary>Where content of the given size starts along an axis, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Size[axis];
        // Example: size 300, padding 10 on both sides and content 100 leave 180 over. Centred, the
        // content starts at 10 + 180 * 0.5 = 100. If the content is too large the surplus is
        // negative, and a centred block sticks out equally past both padded edges.
        float surplus = available - required;
        float align = GetAlignmentOnAxis(axis);
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * align;
    }

    /// <summary>
    /// Returns 0, 0.5 or 1 for start, middle or end. Relies on TextAnchor values running three to a
    /// row: value 5 gives 5 % 3 = 2, so 1 across, and 5 / 3 = 1, so 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_align;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child along an axis: pos measured from the left or top edge inward.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Children of layouts are anchored to the top-left corner.
        var aMin = child.AnchorMin; var aMax = child.AnchorMax;
        // Y grows upwards in anchor space, so the top edge is 1 while the left edge is 0. Only the
        // anchors of the given axis are touched.
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        if (child.AnchorMin != aMin) child.AnchorMin = aMin;
        if (child.AnchorMax != aMax) child.AnchorMax = aMax;
        // With both anchors at one point, the parent's share of the size is zero and the size
        // delta is the size itself. That is why the anchors are set first.
        var sd = child.SizeDelta;
        float s = size ?? sd[axis];
        // Without a size the child keeps its own and is only moved.
        if (size is { } v) { if (axis == 0) sd.X = v; else sd.Y = v; if (child.SizeDelta != sd) child.SizeDelta = sd; }
        var ap = child.AnchoredPosition;
        var piv = child.Pivot;
        // Converts an edge distance to a pivot position. With size 100 and pivot 0.5, pos 10 gives
        // X = 60. Vertically the distance runs down from the top, so pos 10, size 40 and pivot 0.5
        // give Y = -30.
        if (axis == 0) ap.X = pos + s * piv.X;
        else ap.Y = -pos - s * (1 - piv.Y);
        if (child.AnchoredPosition != ap) child.AnchoredPosition = ap;
    }

    protected static float Size(RectTransform rt, int axis) => rt.Size[axis];
}

/// <summary>Children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Control lets the group write the child's size on that axis; without it children are only
    /// moved. Force expand gives each child a flexible weight of at least 1, so spare space is
    /// shared even when none asks for it.
    /// </summary>
    private bool _forceW = true, _forceH = true, _ctrlW, _ctrlH, _reverse;
    public float Spacing { get => _spacing; set { _spacing = value; RectTransform.Touch(); } }
    public bool ChildForceExpandWidth { get => _forceW; set { _forceW = value; RectTransform.Touch(); } }
    public bool ChildForceExpandHeight { get => _forceH; set { _forceH = value; RectTransform.Touch(); } }
    public bool ChildControlWidth { get => _ctrlW; set { _ctrlW = value; RectTransform.Touch(); } }
    public bool ChildControlHeight { get => _ctrlH; set { _ctrlH = value; RectTransform.Touch(); } }
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; RectTransform.Touch(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _ctrlW : _ctrlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True on the axis across the run: width for a column, height for a row. There children
        // lie side by side and the largest counts; along the run their sizes add up.
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        for (int i = 0; i < n; i++)
        {
            GetChildSizes(RectChildren[i], axis, control, force, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off. Three children of
        // 100 with spacing 10 and padding 20 give 20 + 330 - 10 = 340. An empty group had no gap
        // added and offers just its padding.
        if (!alongOther && n > 0) { totalMin -= _spacing; totalPref -= _spacing; }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    /// <summary>
    /// Places the children from the totals stored by CalcAlongAxis. Across the run each child is
    /// fitted separately; along it a cursor moves from slot to slot.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Size[axis];
        bool control = axis == 0 ? _ctrlW : _ctrlH;
        bool force = axis == 0 ? _forceW : _forceH;
        float alignOnAxis = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        int n = RectChildren.Count;
        // Reversing changes the order of the walk, not the list: the last child gets the first
        // slot.
        int start = _reverse ? n - 1 : 0, end = _reverse ? -1 : n, step = _reverse ? -1 : 1;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = start; i != end; i += step)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, control, force, out float min, out float pref, out float flex);
                // Fills the inner space within the child's limits. With size 200, inner 180,
                // minimum 50 and preferred 100, a child gets 100 if not flexible and 180 if
                // flexible. The inner Max keeps the upper limit from dropping below the lower,
                // which Math.Clamp would reject with an exception.
                float req = Math.Clamp(inner, min, MathF.Max(min, flex > 0 ? size : pref));
                float startOffset = GetStartOffset(axis, req);
                if (control) SetChildAlongAxis(child, axis, startOffset, req);
                else SetChildAlongAxis(child, axis, startOffset + (req - Size(child, axis)) * alignOnAxis);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole run is aligned as one block. The stored total
            // includes padding and GetStartOffset adds it again, so it is subtracted here.
            if (GetTotalFlexible(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexible(axis) > 0) itemFlexMultiplier = surplus / GetTotalFlexible(axis);
        }
        // How far children grow from minimum to preferred: with totals of 100 and 300 and a size
        // of 200 it is 0.5. Below the total minimum it stays 0, so children keep their minimum and
        // overflow. Equal totals would divide by zero, and 0 is right there because each child's
        // two sizes match.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        for (int i = start; i != end; i += step)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, control, force, out float min, out float pref, out float flex);
            float childSize = MathUtil.LerpUnclamped(min, pref, minMaxLerp);
            // Adds nothing unless there was a surplus, since the multiplier is otherwise 0.
            childSize += flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                // An uncontrolled child is aligned in its slot: two children of 100 in a row of
                // 300, force-expanded without spacing, get slots of 150, and centred ones start 25
                // into theirs.
                float offset = (childSize - Size(child, axis)) * alignOnAxis;
                SetChildAlongAxis(child, axis, pos + offset);
                childSize = control ? childSize : MathF.Max(childSize, 0);
            }
            // The cursor advances by the slot, not by the child's actual size, so force-expanded
            // children stay evenly spread.
            pos += childSize + _spacing;
        }
    }

    private float GetTotalFlexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so the group
    /// can't plan to shrink it. Its own flexible size is then ignored, and only force expand can
    /// give it weight.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool control, bool force, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = Size(child, axis); pref = min; flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises the weight to 1 but keeps a larger one, so a child with weight 3 still gets three
        // times the share.
        if (force) flex = MathF.Max(flex, 1);
    }
}

/// <summary>
/// A row: passing false for isVertical sums widths and takes the largest height.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call refills RectChildren, which CalcAlongAxis then reads, so it must come first.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A column: passing true for isVertical sums heights and takes the largest width.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in a grid of equal cells, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order carries meaning: SetCells takes value % 2 as the right side and value / 2 as the
    /// lower side.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cell = new(100, 100), _spacing;
    private Constraint _constraint;
    private int _count = 2;
    public Vector2 CellSize { get => _cell; set { _cell = value; RectTransform.Touch(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; RectTransform.Touch(); } }
    public Corner StartCorner { get; set; }
    public Axis StartAxis { get; set; }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; RectTransform.Touch(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _count; set { _count = Math.Max(1, value); RectTransform.Touch(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols, prefCols;
        if (_constraint == Constraint.FixedColumnCount) minCols = prefCols = _count;
        else if (_constraint == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(RectChildren.Count / (float)_count - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(RectChildren.Count)); }
        // One gap fewer than there are columns: 3 cells of 100 with spacing 10 take 110 * 3 - 10 =
        // 320 plus padding. The flexible size of -1 is skipped by LayoutUtility.Get.
        SetLayoutInputForAxis(Padding.Horizontal + (_cell.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows;
        if (_constraint == Constraint.FixedColumnCount) rows = (int)MathF.Ceiling(RectChildren.Count / (float)_count - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) rows = _count;
        else
        {
            // This width was set earlier in the same rebuild, so the row count fits the columns
            // that really fit.
            float width = RectTransform.Size.X;
            // Adding one spacing to the width makes up for the missing last gap: 320 wide with
            // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
            // rounding down to 2.
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = (int)MathF.Ceiling(RectChildren.Count / (float)cols);
        }
        float h = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid on both calls, because a child's column and row depend on both
    /// counts, but writes just the requested axis.
    /// </summary>
    private void SetCells(int axis)
    {
        var size = RectTransform.Size;
        int n = RectChildren.Count;
        int cols, rows;
        if (_constraint == Constraint.FixedColumnCount) { cols = _count; rows = (int)MathF.Ceiling(n / (float)cols - 0.001f); }
        else if (_constraint == Constraint.FixedRowCount) { rows = _count; cols = (int)MathF.Ceiling(n / (float)rows - 0.001f); }
        else
        {
            // A cell plus spacing of zero or less can't be divided into the space, so the count is
            // treated as unlimited and later cut to the number of children.
            cols = _cell.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cell.X + _spacing.X)));
            rows = _cell.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cell.Y + _spacing.Y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perPrimary, actualCols, actualRows;
        if (StartAxis == Axis.Horizontal)
        {
            // Cells per line before wrapping. The lower bound of 1 keeps the divisions below valid
            // for an empty grid, and the cap at n lets a part-filled single line be aligned by its
            // real width.
            perPrimary = Math.Max(1, Math.Min(cols, n));
            actualCols = perPrimary;
            actualRows = Math.Max(1, Math.Min(rows, (int)MathF.Ceiling(n / (float)perPrimary)));
        }
        else
        {
            perPrimary = Math.Max(1, Math.Min(rows, n));
            actualRows = perPrimary;
            actualCols = Math.Max(1, Math.Min(cols, (int)MathF.Ceiling(n / (float)perPrimary)));
        }
        // Size of the cells in use, not of the space available, so the alignment moves the filled
        // block as a whole.
        var required = new Vector2(actualCols * _cell.X + (actualCols - 1) * _spacing.X, actualRows * _cell.Y + (actualRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // With 3 cells per line, child 4 lands in column 1 of row 1, counting from 0.
            if (StartAxis == Axis.Horizontal) { px = i % perPrimary; py = i / perPrimary; }
            else { px = i / perPrimary; py = i % perPrimary; }
            // Mirrors the index within the used columns: of 3, column 0 becomes 2. The block
            // itself stays where the alignment put it.
            if (cornerX == 1) px = actualCols - 1 - px;
            if (cornerY == 1) py = actualRows - 1 - py;
            // The cell size is written to the child, so sizes the children offer have no effect in
            // a grid.
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start.X + (_cell.X + _spacing.X) * px, _cell.X);
            else SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cell.Y + _spacing.Y) * py, _cell.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    private FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; RectTransform.Touch(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; RectTransform.Touch(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Reads the sizes offered on its own object, typically by a group there, which the input walk
    /// has already calculated for this axis.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Skips differences up to 0.001, since writing a size raises the change stamp and notifies
        // children and components.
        if (MathF.Abs(rt.Size[axis] - size) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
