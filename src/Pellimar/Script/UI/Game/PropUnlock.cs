/*
 * Plays the guide for a newly unlocked booster. The template builds a holder with a
 * PropUnlockPanel, which is used in the order Init, SetUnlockTask, StartMove. The panel is a state
 * machine driven by fixed steps: Move runs the icon's flight through PropUnlockUI and leads to
 * DirectDone, while the walk-through goes from WaitClick to Operation on button and board events.
 * Both end in Quit followed by the completion call. Quit also removes the listeners and the 3D
 * hand, so a further guide has to begin with Init again.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The holder of the booster unlock guide: where the flying icon starts and the panel that plays the guide.</summary>
public partial class PropUnlockModuleMono : UiBehaviour
{
    public const string TemplateName = "propunlockholdermodule";
    public RectTransform? Rect;
    public RectTransform? UnlockPropOriPosRect;
    public PropUnlockPanel? PropUnlockPanelMono;

    public void SetFather(Transform parent) => Transform.SetParent(parent, false);

    public void SetActive(bool on) => SceneObject.SetActive(on);

    /// <summary>
    /// May be called when the holder has already gone; the checks make that a no-op.
    /// </summary>
    public void DestroySelf()
    {
        if (!IsDestroyed && !SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    // A holder that goes while its guide still runs (the screen closed mid-flight) ends the guide:
    // left running, it would make that booster free for the rest of the run.
    protected override void OnDestroy()
    {
        PropUnlockPanelMono?.Quit();
        // Goes through InstanceOrNull, so a holder removed when there is no manager passes without
        // ending anything.
        if (PropUnlockManager.InstanceOrNull is { InGuide: true } guide) guide.CompleteGuide();
    }
}

/// <summary>
/// Plays the booster unlock guide: the booster's icon flies from the popup to its button over a
/// touch-catching backdrop; a longer walk-through (tap the button, then use it on the board) is
/// kept for guides that ask for it.
/// </summary>
public partial class PropUnlockPanel : UiBehaviour
{
    /// <summary>
    /// Move leads to DirectDone. The walk-through runs in numeric order from WaitClick to
    /// Operation. Operation and DirectDone last one step and fall back to None.
    /// </summary>
    public enum State { None = 0, Move = 1, WaitClick = 2, Click = 3, ClickWait = 4, WaitOperation = 5, Operation = 6, DirectDone = 7 }
    public const string FLY_SCALE_ANIM = "anim_prop_get_fly_scale";
    /// <summary>
    /// Shared with PropUnlockUI, whose path takes this long; the panel adds the length of the swell
    /// clip to it for its own waiting time.
    /// </summary>
    public const float FlightTime = 0.65f;

    public Image? bg;
    public RectTransform? rect;
    public RectTransform? boosterRect;
    public Image? boosterIcon;
    public Canvas? canvas;
    public ClipPlayer? boosterAni;
    public TutorialsHand2DMono? hand2DMono;
    private TutorialsHand3DMono? _hand3DMono;
    /// <summary>How long the icon's flight lasts.</summary>
    public float timer;
    private State _state;
    /// <summary>
    /// _timer is the time spent in the current state and restarts at each change; _waitTime is the
    /// limit that Move and ClickWait compare it with.
    /// </summary>
    private float _timer, _waitTime;
    private GEnum.Prop _prop;
    private Vector3 _oriPos, _targetPos, _halfPos;
    /// <summary>
    /// Holds one call per state; setting another for the same state replaces the first.
    /// </summary>
    private readonly Dictionary<State, Action> _calls = new();
    private Action? _onComplete;
    private PosIndex _fromIdx, _toIdx;
    private float _clickWaitTime;
    private bool _registered;

    public State CurrentState => _state;
    public Vector3 TargetPos => _targetPos;
    public bool Hand3DExists => _hand3DMono is { IsDestroyed: false };

    /// <summary>
    /// Needed before each guide, because Quit unregisters the handlers and destroys the 3D hand.
    /// Calling it twice in a row neither registers twice nor makes a second hand.
    /// </summary>
    public PropUnlockPanel Init(AssetLoader? loader)
    {
        if (!_registered)
        {
            EventBus.Register<GEvent_Unlock_Mode_Clicked>(OnUnlockModeClicked);
            EventBus.Register<GEvent_Wait_Prop_Mode_Has_Used>(OnPropUsed);
            _registered = true;
        }
        if (_hand3DMono is not { IsDestroyed: false } && MapManager.Instance.TiledMapMono is { } root)
        {
            // The template must be registered before the next line asks for a copy of it.
            GuideArt.EnsureRegistered(AssetRegistry.Of(World));
            _hand3DMono = AssetRegistry.Of(World).Instantiate(GuideArt.Hand3DTemplate, root.SceneObject)?.GetComponent<TutorialsHand3DMono>();
        }
        // Both hands start out idle, whatever an earlier guide left them doing.
        _hand3DMono?.Quit();
        hand2DMono?.Quit();
        return this;
    }

    /// <summary>
    /// Both rectangles are converted into the local space of the panel's own rect, so start and
    /// target can be compared. A missing rectangle leaves the former position in place.
    /// </summary>
    public PropUnlockPanel SetUnlockTask(GEnum.Prop prop, RectTransform? oriRect, RectTransform? targetRect)
    {
        _prop = prop;
        var cam = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
        if (rect != null && targetRect != null) _targetPos = new Vector3(GameUtil.ConvertRectTransformToLocalPosition(targetRect, rect, cam), 0);
        if (rect != null && oriRect != null) _oriPos = new Vector3(GameUtil.ConvertRectTransformToLocalPosition(oriRect, rect, cam), 0);
        _halfPos = (_oriPos + _targetPos) / 2;
        if (bg != null) bg.RaycastTarget = true;
        string? sprite = prop switch
        {
            GEnum.Prop.Refresh => GameScreenArt.ToolChange,
            GEnum.Prop.Switch => GameScreenArt.ToolHand,
            GEnum.Prop.Hammer => GameScreenArt.ToolHammer,
            _ => null,
        };
        // A booster without a flying icon ends here, which leaves the icon and the guide cells as
        // they were.
        if (sprite == null) return this;
        GameScreenArt.Register();
        if (boosterIcon != null)
        {
            boosterIcon.SpriteName = sprite;
            boosterIcon.SceneObject.GetOrAddComponent<PropUnlockUI>().SetItem(prop);
        }
        var item = PropUnlockManager.Instance.CurrentPropItem;
        // The board cells the walk-through will use: from and to for a switch, from alone for a
        // hammer.
        if (item != null) { _fromIdx = item.GuideFromIdx; _toIdx = item.GuideToIdx; }
        return this;
    }

    public PropUnlockPanel StartMove()
    {
        // The panel is built inactive, so it is switched on before the Move state starts the clip
        // and the flight.
        SceneObject.SetActive(true);
        ChangeState(State.Move);
        return this;
    }

    public PropUnlockPanel OnComplete(Action call) { _onComplete = call; return this; }
    public PropUnlockPanel SetStateCall(State state, Action call) { _calls[state] = call; return this; }
    public PropUnlockPanel SetClickWaitTime(float time) { _clickWaitTime = time; return this; }

    /// <summary>
    /// Without a clip player the length is 0 and Move waits for the flight time alone.
    /// </summary>
    public float FlyScaleLength => boosterAni?.GetLength(FLY_SCALE_ANIM) ?? 0f;

    /// <summary>
    /// Does the entry work of the new state, then runs the call set for it, and last stores the
    /// state and restarts the timer.
    /// </summary>
    private void ChangeState(State state)
    {
        switch (state)
        {
            case State.Move:
                if (bg != null) { bg.Color = new Color(0, 0, 0, 0); bg.RaycastTarget = true; }
                hand2DMono?.Quit();
                if (boosterRect != null) boosterRect.SceneObject.SetActive(true);
                // A swell of 0.35 s and a flight of 0.65 s give a wait of 1 s.
                _waitTime = FlyScaleLength + FlightTime;
                boosterAni?.Play(FLY_SCALE_ANIM);
                timer = _waitTime;
                // Runs after the icon has been switched on, and reads the icon's current position
                // as the start of the path.
                boosterIcon?.SceneObject.GetComponent<PropUnlockUI>()?.StartMovingAnimation();
                break;
            case State.WaitClick:
                if (bg != null) bg.Color = new Color(0, 0, 0, 0.8f);
                EventBus.Send(new GEvent_Prop_Layer_Change { Prop = _prop });
                if (hand2DMono != null && rect != null && ButtonRect(_prop) is { } button) hand2DMono.SetClickTask(button, rect);
                break;
            case State.Click:
                // Set here for the following ClickWait, whose own entry restarts _timer but leaves
                // _waitTime alone.
                _waitTime = _clickWaitTime;
                hand2DMono?.Quit();
                break;
            case State.WaitOperation:
                // From here on the player has to touch the board, so the backdrop lets touches
                // through.
                if (bg != null) bg.RaycastTarget = false;
                var item = PropUnlockManager.Instance.CurrentPropItem;
                if (item?.Prop == GEnum.Prop.Switch)
                {
                    // The board is given the two guide cells even if one of them has no tile; the
                    // hand is shown when both exist.
                    MapManager.Instance.SetPropUnlockMode(new List<PosIndex> { _fromIdx, _toIdx });
                    var from = MapManager.Instance.GetTiled(_fromIdx.X, _fromIdx.Y);
                    var to = MapManager.Instance.GetTiled(_toIdx.X, _toIdx.Y);
                    if (from != null && to != null) _hand3DMono?.SetMoveTask(from, to);
                }
                else if (item?.Prop == GEnum.Prop.Hammer)
                {
                    MapManager.Instance.SetPropUnlockMode(new List<PosIndex> { _fromIdx });
                    if (MapManager.Instance.GetTiled(_fromIdx.X, _fromIdx.Y) is { } cell) _hand3DMono?.SetClickTask(cell);
                }
                break;
            case State.Operation:
                // Takes back the board mode set on entering WaitOperation.
                MapManager.Instance.QuitPropUnlockMode();
                hand2DMono?.Quit();
                break;
            case State.DirectDone:
                hand2DMono?.Quit();
                break;
        }
        // The call runs before _state is written, so CurrentState still gives the previous state
        // inside it.
        if (_calls.TryGetValue(state, out var call)) call();
        _state = state;
        _timer = 0;
    }

    private static RectTransform? ButtonRect(GEnum.Prop prop) =>
        UIKit.GetPanel<PanelGame>()?.GetBtnProp(prop)?.Transform as RectTransform;

    protected override void FixedStep() => StateUpdate();

    public void StateUpdate()
    {
        float dt = World.Time.FixedDeltaTime;
        switch (_state)
        {
            case State.Move:
                // The limit is tested before the step is added, so the change comes in the step
                // after the time has filled up.
                if (_timer >= _waitTime)
                {
                    if (boosterRect != null)
                    {
                        // The target is in the panel's space; the icon hangs under its start point.
                        boosterRect.Position = rect != null ? rect.TransformPoint(_targetPos) : _targetPos;
                        boosterRect.SceneObject.SetActive(false);
                    }
                    ChangeState(State.DirectDone);
                }
                else _timer += dt;
                break;
            case State.WaitClick:
            case State.WaitOperation:
                _timer += dt;
                break;
            case State.Click:
                // Click lasts a single step; the waiting itself is done in ClickWait.
                ChangeState(State.ClickWait);
                break;
            case State.ClickWait:
                if (_timer >= _waitTime) ChangeState(State.WaitOperation);
                else _timer += dt;
                break;
            case State.Operation:
            case State.DirectDone:
                ChangeState(State.None);
                // Quit comes before the completion call. The other way round, a guide started from
                // that call would lose its fresh listeners and hand to this Quit.
                Quit();
                RunComplete();
                break;
        }
    }

    private void RunComplete()
    {
        var call = _onComplete;
        // Cleared before the call, so it runs once and may set a new completion call of its own.
        _onComplete = null;
        call?.Invoke();
    }

    private void OnUnlockModeClicked(GEvent_Unlock_Mode_Clicked e)
    {
        // Refresh needs no step on the board, so the click on its button already completes the
        // guide, whatever state it is in.
        if (e.Prop == GEnum.Prop.Refresh)
        {
            var call = _onComplete;
            _onComplete = null;
            Quit();
            call?.Invoke();
            return;
        }
        // Clicks in other states are ignored, so a second tap does not restart the wait.
        if (_state == State.WaitClick) ChangeState(State.Click);
    }

    private void OnPropUsed(GEvent_Wait_Prop_Mode_Has_Used e)
    {
        // Another booster, or a use before the board step, does not move the guide on.
        if (e.Prop == _prop && _state == State.WaitOperation) ChangeState(State.Operation);
    }

    /// <summary>
    /// Ends the guide without running the completion call. The checks for destroyed objects are
    /// needed because it also runs while the holder is being taken down, when some of these may
    /// already be gone.
    /// </summary>
    public void Quit()
    {
        if (_hand3DMono is { IsDestroyed: false } hand)
        {
            hand.Quit();
            // This hand hangs under the map's root and not under the panel, so it would survive
            // the panel if it were not destroyed here.
            hand.SceneObject.Destroy();
        }
        _hand3DMono = null;
        _state = State.None;
        if (bg is { IsDestroyed: false }) bg.RaycastTarget = true;
        if (hand2DMono is { IsDestroyed: false }) hand2DMono.Quit();
        if (boosterRect != null && !boosterRect.SceneObject.IsDestroyed) boosterRect.SceneObject.SetActive(false);
        if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
        if (_registered)
        {
            EventBus.UnRegister<GEvent_Unlock_Mode_Clicked>(OnUnlockModeClicked);
            EventBus.UnRegister<GEvent_Wait_Prop_Mode_Has_Used>(OnPropUsed);
            _registered = false;
        }
    }

    protected override void OnDestroy()
    {
        // A panel that has already quit is no longer registered, so the cleanup is not run twice.
        if (_registered) Quit();
    }
}

/// <summary>Carries the flying booster icon along a curve to its button.</summary>
public partial class PropUnlockUI : UiBehaviour
{
    private GEnum.Prop _item;
    private Sequence? _seq;

    public GEnum.Prop Item => _item;

    public void SetItem(GEnum.Prop prop) => _item = prop;

    public void StartMovingAnimation()
    {
        var game = UIKit.GetPanel<PanelGame>();
        // When the screen has no button for this booster, the hammer button is the target instead.
        var button = game?.GetBtnProp(_item) ?? game?.BtnHammer;
        var target = button?.Icon?.Transform ?? button?.Transform;
        // With the screen or the button missing there is no flight; the panel still waits out its
        // time and finishes.
        if (target == null) return;
        var start = Transform.Position;
        var end = target.Position;
        // Flying from (0, 0) to (0, -10), this point is (0, -6). The side vector points to
        // negative x, so the bend ends up at (-2, -6).
        var p = start + (end - start) * 0.6f;
        // The bend point sits beside the 60 % point, a fifth of the way's length off the line,
        // so the icon arcs out to its button in any screen's units.
        var side = Vector3.Cross(new Vector3(0, 0, -1), end - start);
        // With start and end almost equal the side vector is close to zero and has no usable
        // direction, so the bend point stays on the line.
        var mid = side.LengthSquared() > 1e-6f ? p + Vector3.Normalize(side) * (end - start).Length() * 0.2f : p;
        // Stops an earlier flight, which would otherwise move the same transform.
        _seq?.Kill();
        var seq = Tweens.Sequence().SetLink(SceneObject);
        seq.Append(Transform.PathTo(new[] { start, mid, end }, PropUnlockPanel.FlightTime, PathType.CatmullRom, 10));
        // Growing to 2.8 and shrinking to 0.8 take about 0.217 s each, so the scaling is over at
        // 0.433 s, before the 0.65 s path ends.
        var scale = Transform.ScaleTo(2.8f, 0.21666665f);
        scale.OnComplete(() => Transform.ScaleTo(0.8f, 0.43333334f / 2f).SetLink(SceneObject));
        seq.Join(scale);
        seq.OnComplete(() =>
        {
            // The path ends before the panel leaves Move, so the icon is already hidden and back
            // at its parent's origin while the panel waits out the remainder.
            SceneObject.SetActive(false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = Vector3.One;
        });
        _seq = seq;
    }
}

public static partial class PropUnlockTemplates
{
    public static void EnsureRegistered(AssetRegistry registry)
    {
        // Build takes the 2D hand from the registry, so the guide art has to be there before the
        // holder can be made.
        GuideArt.EnsureRegistered(registry);
        if (!registry.Has<Template>(PropUnlockModuleMono.TemplateName)) registry.RegisterTemplate(PropUnlockModuleMono.TemplateName, Build);
    }

    // The fly-scale clip: a quick swell of the icon as it leaves the popup.
    public static AnimationClip FlyScaleClip() => new AnimationClip(PropUnlockPanel.FLY_SCALE_ANIM)
        .LocalScaleKeys("", (0f, Vector3.One), (0.17f, new Vector3(1.25f)), (0.35f, Vector3.One));

    private static SceneObject Build(SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(PropUnlockModuleMono.TemplateName, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        var module = obj.AddComponent<PropUnlockModuleMono>();
        module.Rect = rt;
        var panelRt = WidgetTemplates.Stretched("PropUnlockPanel", obj);
        var canvas = panelRt.SceneObject.AddComponent<Canvas>();
        // Sorts the panel by its own order of 400 and not by its parent's canvas.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 400;
        var panel = panelRt.SceneObject.AddComponent<PropUnlockPanel>();
        module.PropUnlockPanelMono = panel;
        panel.rect = panelRt;
        panel.canvas = canvas;
        var bgRt = WidgetTemplates.Stretched("bg", panelRt.SceneObject);
        // Full screen whatever the band: the backdrop reaches well past the holder's edges.
        bgRt.OffsetMin = new Vector2(-2000, -3000); bgRt.OffsetMax = new Vector2(2000, 3000);
        panel.bg = bgRt.SceneObject.AddComponent<Image>();
        panel.bg.Color = new Color(0, 0, 0, 0);
        panel.bg.RaycastTarget = true;
        // The icon starts at the popup's picture: the screen moves this point there once the popup is up.
        module.UnlockPropOriPosRect = WidgetTemplates.Centered("UnlockPropOriPos", panelRt.SceneObject, new Vector2(0, 150), new Vector2(10, 10));
        // A child of the start point, so moving that point also moves the place the icon flies
        // from.
        var booster = WidgetTemplates.Centered("booster", module.UnlockPropOriPosRect.SceneObject, Vector2.Zero, new Vector2(200, 200));
        panel.boosterRect = booster;
        panel.boosterIcon = booster.SceneObject.AddComponent<Image>();
        panel.boosterIcon.PreserveAspect = true;
        var ani = booster.SceneObject.AddComponent<ClipPlayer>();
        ani.PlayAutomatically = false;
        ani.AddClip(FlyScaleClip());
        panel.boosterAni = ani;
        // Hidden until the Move state switches it on.
        booster.SceneObject.SetActive(false);
        var hand = AssetRegistry.Of(World.Current).Instantiate(GuideArt.Hand2DTemplate, panelRt.SceneObject);
        // Stays null if the hand could not be made; the panel checks for that and then runs
        // without it.
        panel.hand2DMono = hand?.GetComponent<TutorialsHand2DMono>();
        // The panel alone is hidden; the holder stays active, and StartMove switches the panel on.
        panelRt.SceneObject.SetActive(false);
        return obj;
    }
}
