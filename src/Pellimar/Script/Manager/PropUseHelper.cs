using Engine.Core;
namespace Pellimar;

/// <summary>
/// Times the in-game screen's booster description panel: a show waits for the show clip, a hide
/// for the hide clip, and a request that does not fit the current phase is refused, so a show and
/// a hide never overlap. A hide asked for while the panel is still coming in is kept and carried
/// out once it is up, so the panel never sticks.
/// </summary>
public partial class PropUseHelper : QuonSingleton<PropUseHelper>
{
    public enum UseState { ToShow = 0, Show = 1, ToQuit = 2, Quit = 3 }

    private UseState _state = UseState.Quit;
    private float _timer;
    private float _waitTime;
    private GEnum.Prop _prop;
    private bool _pendingQuit;

    public UseState State => _state;
    public GEnum.Prop Prop => _prop;
    public bool PendingQuit => _pendingQuit;

    private static PanelGame? Panel => GameManager.Instance.PanelGame is { IsDestroyed: false } p ? p : null;

    public void Show(GEnum.Prop prop) => ChangeState(UseState.ToShow, prop);

    public void Quit() => ChangeState(UseState.ToQuit, GEnum.Prop.Hammer);

    public void ChangeState(UseState state, GEnum.Prop prop)
    {
        bool outside = (int)_state is < 0 or > 3;
        switch (state)
        {
            case UseState.ToShow:
                if (_state != UseState.Quit && !outside) return;
                _prop = prop;
                _pendingQuit = false;
                Enter(state);
                _waitTime = Panel?.GetPropUseShowAnimLength() ?? 0f;
                Panel?.ShowItemDesPanel(_prop);
                return;
            case UseState.Show:
                if (_state != UseState.ToShow) return;
                Enter(state);
                return;
            case UseState.ToQuit:
                if (_state == UseState.ToShow) { _pendingQuit = true; return; }
                if (_state != UseState.Show && !outside) return;
                _pendingQuit = false;
                Enter(state);
                _waitTime = Panel?.GetPropUseQuitAnimLength() ?? 0f;
                Panel?.HideItemDesPanel();
                return;
            case UseState.Quit:
                if (_state != UseState.ToQuit) return;
                Enter(state);
                return;
        }
    }

    private void Enter(UseState state)
    {
        _state = state;
        _timer = 0;
    }

    /// <summary>Back to no panel at once (a new level): nothing waits and nothing is pending.</summary>
    public void ResetState()
    {
        _pendingQuit = false;
        Enter(UseState.Quit);
        _waitTime = 0;
    }

    /// <summary>One fixed step.</summary>
    public void StateUpdate()
    {
        float dt = World.Current.Time.FixedDeltaTime;
        switch (_state)
        {
            case UseState.ToShow:
                if (_timer >= _waitTime)
                {
                    ChangeState(UseState.Show, _prop);
                    if (_pendingQuit) ChangeState(UseState.ToQuit, _prop);
                }
                else _timer += dt;
                return;
            case UseState.ToQuit:
                if (_timer >= _waitTime) ChangeState(UseState.Quit, _prop);
                else _timer += dt;
                return;
            case UseState.Show:
            case UseState.Quit:
                return;
            default:
                _timer += dt;
                return;
        }
    }
}

// Swap mode shows and hides the switch's description panel through the booster-use machine.
public partial class MapManager
{
    partial void OnSwapModeShowGuide(bool show)
    {
        if (show) PropUseHelper.Instance.ChangeState(PropUseHelper.UseState.ToShow, GEnum.Prop.Switch);
        else PropUseHelper.Instance.ChangeState(PropUseHelper.UseState.ToQuit, GEnum.Prop.Switch);
    }
}
