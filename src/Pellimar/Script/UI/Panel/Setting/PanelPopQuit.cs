using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopQuitData : UIPanelData { }

/// <summary>The back key's question: leave the game or carry on. Closing it is carrying on.</summary>
public partial class PanelPopQuit : UIPanel
{
    public Button? _btnQuit;
    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TxtTitle;
    public BtnCommon? BtnContinue;
    public TextBase? TxtQuit;

    public Button? BtnQuit => _btnQuit;

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopQuitData ?? new PanelPopQuitData();
        Dispose();
        BtnContinue?.OnClick.AddListener(OnBtnContinueClicked);
        PanelPopBase?.BtnClose?.OnClick.AddListener(OnBtnContinueClicked);
        _btnQuit?.OnClick.AddListener(OnBtnQuitClicked);
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.game_quit_title);
        TxtTitle?.LocalizationText(GLanguageKey.game_are_you_quit);
        BtnContinue?.TextTitle?.LocalizationText(GLanguageKey.game_continue);
        TxtQuit?.LocalizationText(GLanguageKey.game_quit);
        Prop3DCamera.Instance?.CloseImmediate();
    }

    /// <summary>A later press of the back key answers the question: carry on.</summary>
    public override void OnBtnEscapeClick() => OnBtnContinueClicked();

    public void OnBtnQuitClicked()
    {
        // The level in play is written before the window closes; the host's quit writes the rest.
        LevelManager.Instance.TryWriteSave2File();
        Engine.Platform.Application.Quit();
    }

    public void OnBtnContinueClicked()
    {
        Dispose();
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }

    /// <summary>Removes the listeners of the continue, close and quit buttons.</summary>
    public void Dispose()
    {
        BtnContinue?.OnClick.RemoveListener(OnBtnContinueClicked);
        PanelPopBase?.BtnClose?.OnClick.RemoveListener(OnBtnContinueClicked);
        _btnQuit?.OnClick.RemoveListener(OnBtnQuitClicked);
    }

    protected override void OnClose() => Prop3DCamera.Instance?.TryRecover();

    protected override void ClearUIComponents()
    {
        _btnQuit = null; PanelBase = null; PanelPopBase = null; TxtTitle = null; BtnContinue = null; TxtQuit = null;
        mUIData = null;
    }
}
