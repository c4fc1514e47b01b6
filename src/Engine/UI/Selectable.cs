/*
 * Provides listener lists and the pressable controls built on them. Selectable reduces its flags,
 * press tracking and canvas groups to one SelectionState, and Refresh recomputes that state and
 * paints it on the target graphic; Frame polls for changes that arrive without an event. Button
 * and Toggle add click handling on top. A Toggle and its ToggleGroup call each other: the toggle
 * asks whether it may switch off and announces switching on, and the group then switches the
 * others off.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A list of listeners: add, remove, remove all, invoke (a throwing listener is logged, the rest still run).</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    /// <summary>
    /// Adding the same listener twice makes it run twice, and RemoveListener takes away one entry
    /// at a time.
    /// </summary>
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Iterates over a copy, so listeners may add or remove entries while running; such changes
        // count from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Exception(e, "UiEvent"); }
        }
    }
}

public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        // The copy keeps the loop valid when a listener edits the list.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Exception(e, "UiEvent"); }
        }
    }
}

public enum Transition { None, ColorTint, SpriteSwap }
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of pressable controls: interactable flag (also through canvas groups), press state and
/// its visual transition on the target graphic (tint or pressed-sprite swap).
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Kept apart so that sliding off a held control shows it as normal and sliding back shows it
    /// pressed again.
    /// </summary>
    private bool _pressed, _inside;
    private SelectionState _state = SelectionState.Normal;

    public bool Interactable
    {
        get => _interactable;
        // Clearing the press stops the control from coming back pressed when it is made
        // interactable again.
        set { if (_interactable == value) return; _interactable = value; if (!value) _pressed = false; Refresh(); }
    }

    /// <summary>
    /// Changing this or the colors and sprites below does not repaint by itself; the new values
    /// show at the next Refresh.
    /// </summary>
    public Transition Transition { get; set; } = Transition.ColorTint;
    private Graphic? _target;
    /// <summary>The graphic the transition acts on; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get => _target ??= SceneObject?.GetComponent<Graphic>(); set => _target = value; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? PressedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    public SelectionState CurrentState => _state;
    public bool IsPressed => _pressed && _inside && IsInteractableInHierarchy;

    /// <summary>Own flag and every canvas group above.</summary>
    public bool IsInteractableInHierarchy => _interactable && CanvasGroup.Resolve(SceneObject).interactable;

    protected internal override void OnEnable() => Refresh();
    /// <summary>
    /// A control disabled in mid-press may miss the release, so both flags are reset here.
    /// </summary>
    protected internal override void OnDisable() { _pressed = false; _inside = false; Refresh(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractableInHierarchy) return;
        _pressed = true; _inside = true;
        Refresh();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        Refresh();
    }

    public virtual void OnPointerEnter(PointerEventData e) { _inside = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData e) { _inside = false; Refresh(); }

    protected internal override void Frame()
    {
        // Groups can change interactivity without telling us.
        var want = ComputeState();
        // Comparing first avoids repainting the graphic on frames where nothing changed.
        if (want != _state) Refresh();
    }

    private SelectionState ComputeState()
    {
        // Disabled is tested first, so it wins over a press still being held.
        if (!IsInteractableInHierarchy) return SelectionState.Disabled;
        if (_pressed && _inside) return SelectionState.Pressed;
        return SelectionState.Normal;
    }

    /// <summary>
    /// Repaints even when the state is unchanged, which lets OnEnable restore the look, but calls
    /// OnStateChanged only on a real change. Without a scene object the state is stored and nothing
    /// is painted.
    /// </summary>
    protected void Refresh()
    {
        var st = ComputeState();
        bool changed = st != _state;
        _state = st;
        if (SceneObject == null) return;
        ApplyTransition(st);
        if (changed) OnStateChanged(st);
    }

    protected virtual void OnStateChanged(SelectionState state) { }

    private void ApplyTransition(SelectionState st)
    {
        var g = TargetGraphic;
        if (g == null) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                g.StateTint = st switch
                {
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Disabled => DisabledColor,
                    SelectionState.Highlighted => HighlightedColor,
                    _ => NormalColor,
                };
                break;
            // A target that is not an Image is left alone. States without a sprite of their own
            // assign null, which removes the earlier override.
            case Transition.SpriteSwap when g is Image img:
                img.OverrideSprite = st switch
                {
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Disabled => DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}

/// <summary>Clicks on release over the element that was pressed.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at click time, since the control may have been disabled after the press.
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (as a tap would, interactable or not is checked).</summary>
    public void Press() { if (IsActiveAndEnabled && IsInteractableInHierarchy) OnClick.Invoke(); }
}

/// <summary>An on/off switch; in a group at most one is on (or exactly one unless switching off is allowed).</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark (shown while on).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        // Registers before notifying, so a toggle that joins while on switches off the members
        // already on.
        set { _group?.Unregister(this); _group = value; _group?.Register(this); if (_isOn) _group?.NotifyOn(this); }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Setting the current value does nothing and raises no event. The notify flag silences this
    /// toggle only; others that the group switches off still raise theirs.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // In a group that forbids switching off, the last toggle that is on refuses to go off, so
        // clicking it has no effect.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        // Runs after _isOn is set, so listeners of the toggles being switched off already see this
        // one on. Their events come before this toggle's own.
        if (value) _group?.NotifyOn(this);
        if (Graphic != null) Graphic.Enabled = _isOn;
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>
    /// Set touches the check mark only when the value changes, so the initial look has to be
    /// applied here.
    /// </summary>
    protected internal override void Start() { if (Graphic != null) Graphic.Enabled = _isOn; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy) return;
        IsOn = !IsOn;
    }

    /// <summary>
    /// Leaves the group so that it stops counting and holding a destroyed toggle.
    /// </summary>
    protected internal override void OnDestroy() => _group?.Unregister(this);
}

public sealed class ToggleGroup : UiBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// The copy is needed because ForceOff removes and re-adds members during the loop.
    /// </summary>
    internal void NotifyOn(Toggle on) { foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) ForceOff(t); }
    /// <summary>
    /// Detaching first takes the toggle out of reach of the last-on rule in Set. Its listeners
    /// therefore run while Group is null, and it rejoins at the end of the list.
    /// </summary>
    private static void ForceOff(Toggle t) { var g = t.Group; t.Group = null; t.IsOn = false; t.Group = g; }
    /// <summary>
    /// Tests only the other members; Set calls it for a toggle that is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => _toggles.All(x => x == t || !x.IsOn);
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    /// <summary>
    /// A lazy query over the live list: copy the result before switching toggles on or changing
    /// membership while enumerating.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    /// <summary>
    /// AllowSwitchOff is raised for the loop, since otherwise the last toggle would refuse, and
    /// then put back to its earlier value.
    /// </summary>
    public void SetAllTogglesOff() { bool a = AllowSwitchOff; AllowSwitchOff = true; foreach (var t in _toggles.ToArray()) t.IsOn = false; AllowSwitchOff = a; }
}
