/*
 * Runs a snapping carousel by moving the items themselves; the content stays centred, so an item's
 * distance from the centre is the length of its anchored position. Init lays the items out and
 * MoveToItemID starts a snap. Pointer down sets isScroll and Frame then applies touch movement;
 * release switches to Coasting, which slows down and hands the nearest item to MoveToItemID, and
 * StepSnap finishes in Idle. FScrollItem forwards its presses to the page and adds tap detection.
 * Snaps are measured from lastpostion, so that field must hold the current positions when one
 * starts.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public enum FSlideType { Horizontal = 0, Vertical = 1 }

/// <summary>An item of the paging scroll view.</summary>
public partial interface IFScrollItem
{
    /// <summary>
    /// Called during layout, before the item's rectangle is sized and placed.
    /// </summary>
    void OnScrollInit(FScrollPage page, int id);
    void OnScrollClick();
    /// <summary>
    /// Called when a snap ends on an item whose id differs from NowItemID.
    /// </summary>
    void OnScrollPitch();
    /// <summary>
    /// The rectangle that the page positions and scales; it may be a child of the item.
    /// </summary>
    RectTransform GetAniRootRectTransform();
}

/// <summary>One laid-out item: its rectangle, id, and the target and start positions of the running snap.</summary>
public sealed partial class FScollObject
{
    public RectTransform rectTransform = null!;
    public int countID;
    public Vector2 postion;
    /// <summary>
    /// The base of the snap: it stays fixed while the snap runs and takes the value of postion at
    /// the end.
    /// </summary>
    public Vector2 lastpostion;
}

/// <summary>
/// A carousel: the items sit in one row or column at a fixed pitch, follow the finger, coast
/// briefly after release and snap so that the item nearest the centre sits there; items grow as
/// they near the centre. A tap on an item snaps to it.
/// </summary>
public partial class FScrollPage : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float SnapDuration = 0.35f, CoastTime = 0.35f, MaxStep = 60f;

    public bool IsAutoInit = true;
    public bool RaycastTarget = true;
    public RectTransform? Content;
    public Vector2 Margin;
    public Vector2 ScrollSize = new(300, 300);
    public FSlideType SlideType = FSlideType.Horizontal;
    public float SlideCoefficient = 0.5f;
    public float PicthScale = 0.2f;
    public List<FScollObject> ScollList = new();
    public bool isScroll;
    public Vector2 moveVector;
    public Vector2 mouseVector;
    /// <summary>
    /// Id of the item last snapped to, or -1 before the first snap completes.
    /// </summary>
    public int NowItemID = -1;

    private enum Mode { Idle, Coasting, Snapping }
    private Mode _mode;
    private float _coastTime;
    // The running snap.
    private float _snapDelay, _snapDuration, _snapElapsed;
    private bool _snapJump;
    private Vector2 _snapShift;
    private FScollObject? _snapTarget;
    private Action? _snapEnd;
    /// <summary>
    /// The end action of a completed snap, held for the next Frame.
    /// </summary>
    private Action? _pendingEnd;

    public bool Snapping => _mode == Mode.Snapping;
    public bool Coasting => _mode == Mode.Coasting;

    protected override void Start()
    {
        if (IsAutoInit) Init(0);
    }

    private Vector2 Step => SlideType == FSlideType.Horizontal ? new Vector2(ScrollSize.X + Margin.X, 0) : new Vector2(0, ScrollSize.Y + Margin.Y);

    /// <summary>Lays out the children of the content and snaps to the default id.</summary>
    public void Init(int defaultId)
    {
        ScollList = new List<FScollObject>();
        if (Content == null) return;
        CentreContent();
        int i = 0;
        foreach (var child in Content.Children.ToArray())
        {
            var item = child.SceneObject.GetComponent<IFScrollItem>();
            // A child without the component is skipped without using up an index, so no gap
            // appears in the row.
            if (item == null) continue;
            LayOut(item, i, i);
            i++;
        }
        if (ScollList.Count > 0)
        {
            // Resetting the id makes the first snap report OnScrollPitch even if the same item was
            // centred before.
            NowItemID = -1;
            MoveToItemID(defaultId, 0, SnapDuration, false, null);
        }
    }

    /// <summary>Lays out the given items (ids parsed from their keys) instead of the children.</summary>
    public void Init(int defaultId, IReadOnlyDictionary<string, IFScrollItem>? items, bool jump)
    {
        if (items == null) { Init(defaultId); return; }
        ScollList = new List<FScollObject>();
        if (Content == null) return;
        CentreContent();
        int i = 0;
        foreach (var (key, item) in items)
        {
            // A key that is not an integer falls back to the item's place in the enumeration.
            // Position always follows that place, not the id.
            int id = int.TryParse(key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var k) ? k : i;
            LayOut(item, i, id);
            i++;
        }
        // Without jump the items stay as laid out, with the first at the centre, and no snap or
        // callback follows.
        if (jump && ScollList.Count > 0) MoveToItemID(defaultId, 0, SnapDuration, true, null);
    }

    private void CentreContent()
    {
        Content!.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0.5f, 0.5f);
        Content.AnchoredPosition = Vector2.Zero;
    }

    private void LayOut(IFScrollItem item, int index, int id)
    {
        var rt = item.GetAniRootRectTransform();
        item.OnScrollInit(this, id);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = ScrollSize;
        // Horizontal items run to the right and vertical ones downwards. With size 300 and margin
        // 20, item 2 lies at 640 or -640.
        var pos = SlideType == FSlideType.Horizontal
            ? new Vector2((ScrollSize.X + Margin.X) * index, 0)
            : new Vector2(0, -(ScrollSize.Y + Margin.Y) * index);
        rt.AnchoredPosition = pos;
        var obj = new FScollObject { rectTransform = rt, countID = id, postion = pos, lastpostion = pos };
        ApplySize(obj);
        ScollList.Add(obj);
    }

    private void ApplySize(FScollObject o)
    {
        float step = SlideType == FSlideType.Horizontal ? ScrollSize.X + Margin.X : ScrollSize.Y + Margin.Y;
        // Distance in pitches, capped at 1; a pitch of zero or less counts as far away, which
        // avoids the division.
        float d = step > 0 ? MathF.Min(o.rectTransform.AnchoredPosition.Length() / step, 1f) : 1f;
        // With PicthScale 0.2 and a pitch of 300, an item at the centre gets 1.2, one at 150 gets
        // 1.1 and one at 300 or beyond gets 1.
        float s = 1 + (1 - d) * PicthScale;
        // The depth scale stays 1: a flat scale would make the item's matrix singular for hit tests.
        o.rectTransform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>The scale an item has now (1 + PicthScale at the centre).</summary>
    public float ScaleOf(int id) => ScollList.FirstOrDefault(o => o.countID == id)?.rectTransform.LocalScale.X ?? 0;

    public void MoveToItemID(int id, float delay, float duration, bool jump, Action? endAction)
    {
        if (ScollList.Count == 0) return;
        // Takes the items' present positions as the new base, so a snap that interrupts another
        // continues from where they are.
        if (_mode == Mode.Snapping) StopMotion();
        // With five items an id of 9 becomes 4. If no item carries the resulting id, the first one
        // is used.
        id = Math.Clamp(id, 0, ScollList.Count - 1);
        var target = ScollList.FirstOrDefault(o => o.countID == id) ?? ScollList[0];
        _snapTarget = target;
        _snapDelay = delay;
        _snapElapsed = 0;
        _snapJump = jump;
        // A jump still waits for the delay and lands in a later Frame, not inside this call.
        _snapDuration = jump ? 0 : duration;
        // Replaces the action of an interrupted snap, which is then never called.
        _snapEnd = endAction;
        // The shift that brings the target to zero. With items at 0, 300 and 600, choosing the
        // last gives -600 and targets of -600, -300 and 0.
        _snapShift = -target.lastpostion;
        foreach (var o in ScollList) o.postion = o.lastpostion + _snapShift;
        _mode = Mode.Snapping;
    }

    private void StopMotion()
    {
        // Only a snap needs this: its positions are computed from lastpostion, which lags behind
        // the items until the snap ends.
        if (_mode == Mode.Snapping)
            foreach (var o in ScollList) o.lastpostion = o.rectTransform.AnchoredPosition;
        _mode = Mode.Idle;
        _snapTarget = null;
    }

    // ---- touches ----

    public void OnPointerDown(PointerEventData? e)
    {
        // A second press during a drag is ignored. The event itself is not read, which lets
        // FScrollItem pass null.
        if (isScroll || !RaycastTarget) return;
        isScroll = true;
        StopMotion();
        // Cleared so that a press without movement goes straight from release to snapping.
        moveVector = Vector2.Zero;
    }

    public void OnPointerUp(PointerEventData? e) => EndDrag();
    public void OnPointerExit(PointerEventData? e) => EndDrag();

    private void EndDrag()
    {
        // Up and exit can both arrive for one drag; the first clears isScroll and the second
        // returns here.
        if (!isScroll || !RaycastTarget) return;
        isScroll = false;
        mouseVector = Vector2.Zero;
        _coastTime = 0;
        _mode = Mode.Coasting;
    }

    /// <summary>The mouse variant of the drag step: the step is the mouse movement since the last call.</summary>
    public void MouseMove(Vector2 mouse)
    {
        // Zero stands for no earlier position, so the first call after a release only records the
        // mouse.
        if (mouseVector != Vector2.Zero) Move(mouse - mouseVector);
        mouseVector = mouse;
    }

    /// <summary>Moves every item by a step (clamped to 60 a component) scaled by the slide sensitivity.</summary>
    public void Move(Vector2 step)
    {
        if (step.Length() < 0.00001f) return;
        step = Vector2.Clamp(step, new Vector2(-MaxStep), new Vector2(MaxStep));
        // A higher SlideCoefficient moves the items less: 0.5 gives 1.2 and 1 gives 0.2, each plus
        // the frame time. A step of 100 is first clamped to 60 and then moves them a little over
        // 72.
        float k = 2 * (1.1f - SlideCoefficient) + World.Time.FrameDeltaTime;
        foreach (var o in ScollList)
        {
            o.rectTransform.AnchoredPosition += step * k;
            ApplySize(o);
        }
    }

    protected override void Frame()
    {
        float dt = World.Time.FrameDeltaTime;
        // Cleared before the call so that the action runs once, even if it starts another move.
        if (_pendingEnd != null) { var end = _pendingEnd; _pendingEnd = null; end(); }
        if (isScroll && RaycastTarget)
        {
            var touches = World.Input.Touches;
            if (touches.Count > 0)
            {
                // The last movement is kept after release and becomes the starting speed of the
                // coast.
                moveVector = touches[0].DeltaPosition;
                if (SlideType == FSlideType.Horizontal) moveVector.Y = 0; else moveVector.X = 0;
                Move(moveVector);
            }
            // While the page is held neither coasting nor snapping advances.
            return;
        }
        switch (_mode)
        {
            case Mode.Coasting: Coast(dt); break;
            case Mode.Snapping: StepSnap(dt); break;
        }
    }

    private void Coast(float dt)
    {
        if (moveVector.Length() >= 0.5f && _coastTime < CoastTime)
        {
            _coastTime += dt;
            Move(moveVector);
            // The default coefficient removes 17.5% each frame, so 20 becomes 16.5. Coasting ends
            // below 0.5 or after CoastTime, whichever comes first.
            moveVector = Vector2.Lerp(moveVector, Vector2.Zero, Math.Clamp(0.1f + 0.15f * SlideCoefficient, 0f, 1f));
            return;
        }
        if (ScollList.Count == 0) { _mode = Mode.Idle; return; }
        FScollObject nearest = ScollList[0];
        foreach (var o in ScollList)
        {
            // Dragging and coasting move only the rectangles, so the base is brought up to date
            // here before the snap is computed from it.
            o.postion = o.lastpostion = o.rectTransform.AnchoredPosition;
            // The strict comparison leaves a tie with the earlier item in the list.
            if (o.rectTransform.AnchoredPosition.Length() < nearest.rectTransform.AnchoredPosition.Length()) nearest = o;
        }
        MoveToItemID(nearest.countID, 0, SnapDuration, false, null);
    }

    private void StepSnap(float dt)
    {
        var target = _snapTarget;
        if (target == null) { _mode = Mode.Idle; return; }
        // The frame that uses up the delay moves nothing; its surplus time is not carried over.
        if (_snapDelay > 0) { _snapDelay -= dt; return; }
        _snapElapsed += dt;
        float f = _snapJump ? 1f : _snapDuration <= 0 ? 1f : Math.Clamp(_snapElapsed / _snapDuration, 0f, 1f);
        foreach (var o in ScollList)
        {
            // Computed from the fixed base, not added to the last frame, so no rounding error
            // builds up and f = 1 lands on the target.
            o.rectTransform.AnchoredPosition = o.lastpostion + _snapShift * f;
            ApplySize(o);
        }
        if (f < 1f) return;
        foreach (var o in ScollList) o.lastpostion = o.postion;
        _mode = Mode.Idle;
        _snapTarget = null;
        // Searches upwards because the laid-out rectangle can be a child of the item. NowItemID
        // still holds the previous id during this call.
        if (target.countID != NowItemID) target.rectTransform.SceneObject.GetComponentInParent<IFScrollItem>()?.OnScrollPitch();
        NowItemID = target.countID;
        _pendingEnd = _snapEnd;
        _snapEnd = null;
    }
}

/// <summary>The standard item: forwards its presses to the page and snaps to itself on a tap.</summary>
public partial class FScrollItem : UiBehaviour, IFScrollItem, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Inclusive: a release 2 pixels away is a tap, while 2 across and 2 down is about 2.8 and
    /// counts as a drag.
    /// </summary>
    public const float TapSlop = 2f;

    public FScrollPage? scrollPage;
    public int ItemID;
    public Vector2 lastPointer;
    public RectTransform? aniRoot;

    public virtual void OnScrollInit(FScrollPage page, int id) { scrollPage = page; ItemID = id; }
    public virtual void OnScrollClick() { }
    public virtual void OnScrollPitch() { }
    /// <summary>
    /// Falls back to the item's own rectangle and remembers it when no animation root is assigned.
    /// </summary>
    public RectTransform GetAniRootRectTransform() => aniRoot ??= RectTransform;

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);
    public void OnPointerUp(PointerEventData e) => PointerUp(e.Position);

    public void PointerDown(Vector2 position)
    {
        scrollPage?.OnPointerDown(null);
        lastPointer = position;
    }

    /// <summary>A release within 2 pixels of the press is a tap: the item's click, then a snap to it.</summary>
    public void PointerUp(Vector2 position)
    {
        var page = scrollPage;
        if (page == null) return;
        // Must come before the snap below, because releasing the page sets Coasting and would
        // otherwise override it.
        page.OnPointerUp(null);
        if (page.RaycastTarget && Vector2.Distance(position, lastPointer) <= TapSlop)
        {
            OnScrollClick();
            page.MoveToItemID(ItemID, 0, FScrollPage.SnapDuration, false, null);
        }
    }
}
