using Engine.Core;

namespace Pellimar;

/// <summary>
/// Times the booster description panel of the in-game screen: a show and a hide never overlap,
/// each lasting as long as its clip. A hide asked for while the panel is still coming in is kept
/// and carried out as soon as the panel is fully shown.
/// </summary>
public partial class PropUseHelper : QuonSingleton<PropUseHelper>
{
    public enum UseState { ToShow = 0, Show = 1, ToQuit = 2, Quit = 3 }

    private UseState _state = UseState.Quit;
    private float _timer;
    private float _waitTime;
    private GEnum.Prop _prop;
    private GEnum.Skill _skill;
    private bool _skillPanel;
    private bool _pendingQuit;

    public UseState State => _state;
    public GEnum.Prop Prop => _prop;
    public bool PendingQuit => _pendingQuit;

    private static PanelGame? Panel => GameManager.Instance.PanelGame is { IsDestroyed: false } p ? p : null;

    public void Show(GEnum.Prop prop) => ChangeState(UseState.ToShow, prop);
    public void Quit() => ChangeState(UseState.ToQuit, GEnum.Prop.Hammer);
    public void Show(GEnum.Skill skill) => ChangeSkillState(UseState.ToShow, skill);

    private static bool Outside(UseState s) => !Enum.IsDefined(s);

    /// <summary>A transition request; one that does not fit the current phase changes nothing (a hide while showing waits).</summary>
    public void ChangeState(UseState state, GEnum.Prop prop) => Change(state, () =>
    {
        _prop = prop;
        _skillPanel = false;
        var panel = Panel;
        _waitTime = panel?.GetPropUseShowAnimLength() ?? 0f;
        panel?.ShowItemDesPanel(_prop);
    });

    public void ChangeSkillState(UseState state, GEnum.Skill skill) => Change(state, () =>
    {
        _skill = skill;
        _skillPanel = true;
        var panel = Panel;
        _waitTime = panel?.GetPropUseShowAnimLength() ?? 0f;
        panel?.ShowSkillDesPanel(_skill);
    });

    private void Change(UseState state, Action showEntry)
    {
        switch (state)
        {
            case UseState.ToShow:
                if (_state != UseState.Quit && !Outside(_state)) return;
                _pendingQuit = false;
                showEntry();
                break;
            case UseState.Show:
                if (_state != UseState.ToShow) return;
                break;
            case UseState.ToQuit:
                if (_state == UseState.ToShow)
                {
                    // Still coming in: hide once it is up rather than leave it up for good.
                    _pendingQuit = true;
                    return;
                }
                if (_state != UseState.Show && !Outside(_state)) return;
                _pendingQuit = false;
                var panel = Panel;
                _waitTime = panel?.GetPropUseQuitAnimLength() ?? 0f;
                panel?.HideItemDesPanel();
                break;
            case UseState.Quit:
                if (_state != UseState.ToQuit) return;
                break;
            default:
                return;
        }
        _state = state;
        _timer = 0;
    }

    /// <summary>One fixed step, driven by the in-game screen.</summary>
    public void StateUpdate()
    {
        float dt = World.Current.Time.FixedDeltaTime;
        switch (_state)
        {
            case UseState.ToShow:
                if (_timer >= _waitTime)
                {
                    Change(UseState.Show, static () => { });
                    if (_pendingQuit) Change(UseState.ToQuit, static () => { });
                }
                else _timer += dt;
                break;
            case UseState.ToQuit:
                if (_timer >= _waitTime) Change(UseState.Quit, static () => { });
                else _timer += dt;
                break;
            case UseState.Show:
            case UseState.Quit:
                break;
            default:
                _timer += dt;
                break;
        }
    }

    /// <summary>Back to the resting state at once (a new level starts with no panel and no pending hide).</summary>
    public void Reset()
    {
        _state = UseState.Quit;
        _timer = 0;
        _waitTime = 0;
        _pendingQuit = false;
    }

    public bool SkillPanel => _skillPanel;
}
