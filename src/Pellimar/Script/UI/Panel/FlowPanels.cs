using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The level complete popup; Next starts the next classic level.</summary>
public partial class PanelPopComplete : UIPanel
{
    private Button? _btnNext;
    public Button? BtnNext => _btnNext;

    protected override void OnClose() { }

    internal void Build()
    {
        FlowPanelKit.Dimmer(this);
        var card = FlowPanelKit.Card(this, new Vector2(900, 700), out var title);
        title.LocalizationText(GLanguageKey.common_level_n);
        _btnNext = FlowPanelKit.Button(card.SceneObject, "BtnNext", new Vector2(0, -180), new Vector2(560, 180), OnNext, out var caption);
        caption.LocalizationText(GLanguageKey.common_next);
    }

    protected override void OnOpen(IUIData? data)
    {
        var title = Transform.Find("PanelBase/ImgBaseUI/ImgCard/TextTitle")?.SceneObject.GetComponent<TextBase>();
        // The level just won: the current index has already moved on.
        title?.LocalizationText(GLanguageKey.common_level_n, StatusUtil.CurrentClassicLevelIndex);
    }

    public void OnNext()
    {
        var controller = Controller;
        if (controller != null) controller.PopPanel(false);
        else CloseSelf();
        GameManager.Instance.InitGame<ClassicLevelData>();
    }

    protected override void ClearUIComponents() => _btnNext = null;
}

/// <summary>The short "out of space" notice after a loss; it closes itself, and its popped action opens the revive offer.</summary>
public partial class PanelPopFailToast : UIPanel
{
    public const float ShowTime = 1.2f;

    protected override void OnClose() { }

    internal void Build()
    {
        var rt = FlowPanelKit.Centered("TextFail", FlowPanelKit.Content(this), new Vector2(0, 200), new Vector2(1000, 220));
        FlowPanelKit.Text(rt, 120, Color.White).LocalizationText(GLanguageKey.fail_title_new);
    }

    protected override void OnOpen(IUIData? data) => World.Scheduler.After(ShowTime, CloseToast, SceneObject);

    private void CloseToast()
    {
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }
}

/// <summary>The offer after a loss: try the level again or go home.</summary>
public partial class PanelPopNoSpace : UIPanel
{
    private Button? _btnRetry, _btnHome;
    public Button? BtnRetry => _btnRetry;
    public Button? BtnHome => _btnHome;

    protected override void OnClose() { }

    internal void Build()
    {
        FlowPanelKit.Dimmer(this);
        var card = FlowPanelKit.Card(this, new Vector2(900, 820), out var title);
        title.LocalizationText(GLanguageKey.fail_title_new);
        _btnRetry = FlowPanelKit.Button(card.SceneObject, "BtnRetry", new Vector2(0, -40), new Vector2(560, 170), OnRetry, out var retry);
        retry.LocalizationText(GLanguageKey.common_restart);
        _btnHome = FlowPanelKit.Button(card.SceneObject, "BtnHome", new Vector2(0, -250), new Vector2(560, 170), OnHome, out var home);
        home.LocalizationText(GLanguageKey.back_to_home);
    }

    public void OnRetry()
    {
        var controller = Controller;
        if (controller != null) controller.PopPanel(false);
        else CloseSelf();
        GameManager.Instance.StartGame(true);
    }

    public void OnHome()
    {
        UIController.TopController.PopAll(false);
        GameManager.Instance.EnterHome(true);
    }

    protected override void ClearUIComponents() { _btnRetry = null; _btnHome = null; }
}
