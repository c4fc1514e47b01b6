using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The home screen's data record.</summary>
public partial class PanelHomeData : UIPanelData
{
    public bool backFromGame;
}

/// <summary>The home screen: the game's name and the play button for the level in progress.</summary>
public partial class PanelHome : UIPanel
{
    private PanelHomeData? _data;
    private TextBase? _playCaption;
    private Button? _btnPlay;

    public PanelHomeData? Data => _data;
    public Button? BtnPlay => _btnPlay;

    protected override void OnClose() { }

    internal void Build()
    {
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        var bg = FlowPanelKit.Rect("Bg", FlowPanelKit.Backdrop(this), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.SceneObject.AddComponent<RawImage>().Texture = PreloadArt.Background;
        var root = FlowPanelKit.Content(this);
        var logo = FlowPanelKit.Centered("ImgLogo", root, new Vector2(0, 420), new Vector2(560, 560));
        logo.SceneObject.AddComponent<Image>().SpriteName = PreloadArt.Emblem;
        var title = FlowPanelKit.Centered("TextTitle", root, new Vector2(0, 0), new Vector2(1040, 300));
        FlowPanelKit.Text(title, 170, Color.White, GameInfo.ProductName);
        _btnPlay = FlowPanelKit.Button(root, "BtnPlay", new Vector2(0, -420), new Vector2(640, 200), OnPlay, out _playCaption);
    }

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelHomeData ?? new PanelHomeData();
        RefreshPlay();
        if (!PanelPopCheat.IsProductBuild) ShowCheatBtn();
        AdManager.Instance.ShouldShowConsentDialog(false);
    }

    protected override void OnGetFocus() => RefreshPlay();

    private void RefreshPlay()
    {
        if (_playCaption == null) return;
        bool hidden = StatusUtil.CurrentTravelLevelMode == LevelMode.Hidden;
        if (hidden) _playCaption.LocalizationText(GLanguageKey.game_challenge);
        else _playCaption.LocalizationText(GLanguageKey.common_level_n, StatusUtil.CurrentClassicLevelIndex + 1);
    }

    /// <summary>Starts the level in progress: the hidden one when that was last played, else the classic one.</summary>
    public void OnPlay()
    {
        // The board scene lies under the interface, so the home screen makes way first.
        var controller = Controller;
        if (controller != null) controller.PopAll(false);
        else CloseSelf();
        if (StatusUtil.CurrentTravelLevelMode == LevelMode.Hidden) GameManager.Instance.InitGame<HiddenLevelData>();
        else GameManager.Instance.InitGame<ClassicLevelData>();
    }

    protected override void ClearUIComponents()
    {
        _playCaption = null;
        _btnPlay = null;
        _data = null;
    }
}

/// <summary>The quit question of the back key: quit the game or carry on.</summary>
public partial class PanelPopQuit : UIPanel
{
    private Button? _btnQuit, _btnContinue;
    public Button? BtnQuit => _btnQuit;
    public Button? BtnContinue => _btnContinue;

    protected override void OnClose() { }

    internal void Build()
    {
        FlowPanelKit.Dimmer(this);
        var card = FlowPanelKit.Card(this, new Vector2(900, 820), out var title);
        title.LocalizationText(GLanguageKey.game_quit_title);
        _btnContinue = FlowPanelKit.Button(card.SceneObject, "BtnContinue", new Vector2(0, -40), new Vector2(560, 170), OnContinue, out var cont);
        cont.LocalizationText(GLanguageKey.game_continue);
        _btnQuit = FlowPanelKit.Button(card.SceneObject, "BtnQuit", new Vector2(0, -250), new Vector2(560, 170), OnQuitGame, out var quit);
        quit.LocalizationText(GLanguageKey.game_quit);
    }

    private long _openFrame = -1;

    protected override void OnOpen(IUIData? data) => _openFrame = World.Time.FrameCount;

    // The key press that opened the question reaches the top panel in the same frame: not a second press.
    public override void OnBtnEscapeClick()
    {
        if (World.Time.FrameCount == _openFrame) return;
        OnContinue();
    }

    public void OnContinue()
    {
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }

    public void OnQuitGame()
    {
        // The level in play is written before the window closes.
        LevelManager.Instance.TryWriteSave2File();
        Engine.Platform.Application.Quit();
    }

    protected override void ClearUIComponents() { _btnQuit = null; _btnContinue = null; }
}
