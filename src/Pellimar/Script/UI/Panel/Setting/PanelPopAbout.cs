using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopAboutData : UIPanelData { }

/// <summary>
/// The about popup: the game's name and version, the terms and privacy links, the store page and,
/// for players in the consent region who have seen the consent dialog, its settings. In a run that
/// started as a development build a tap sequence on the title, the icon and the name turns the
/// test mode on; in a product run those taps do nothing.
/// </summary>
public partial class PanelPopAbout : UIPanel
{
    public enum EggCode { TitleClick = 0, IconClick = 1, AppNameClick = 2 }

    public const string TapSequenceSetting = "ABOUT_TAP_SEQUENCE";
    public const string CheatToast = "作弊器已开启";

    private List<EggCode> _eggCodeCheatPassword = new();
    private List<EggCode> _eggCodeInput = new();
    private bool _wired;

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public Button? BtnIcon;
    public TextBase? TextContent;
    public Button? BtnGDPR;
    public BtnCommon? BtnVersionUpdate;
    public Button? BtnTerm;
    public Button? BtnPrivacy;
    public TextBase? TextTerm, TextPrivacy, TextGDPR;
    private Button? _titleButton, _nameButton;

    public IReadOnlyList<EggCode> EggInput => _eggCodeInput;
    public IReadOnlyList<EggCode> EggPassword => _eggCodeCheatPassword;

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopAboutData ?? new PanelPopAboutData();
        Wire();
        FillTexts();
        _eggCodeCheatPassword = TapSequence();
        _eggCodeInput = new List<EggCode>();
    }

    protected override void OnClose() { }

    public override void OnBtnEscapeClick() => OnBtnCloseClick();

    /// <summary>
    /// The test-mode sequence: a development setting, read only in a run that started as a
    /// development build. Entries that are not codes are skipped.
    /// </summary>
    public static List<EggCode> TapSequence()
    {
        var list = new List<EggCode>();
        if (TestManager.Instance?.StartedAsProduct ?? TestManager.ProductBuildDefault) return list;
        string text;
        try { text = GameSettings.Current.Get(TapSequenceSetting); }
        catch (GameSettingsException) { return list; }
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Enum.TryParse<EggCode>(part, out var code) && Enum.IsDefined(code)) list.Add(code);
        return list;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        PanelPopBase?.BtnClose?.OnClick.AddListener(OnBtnCloseClick);
        BtnTerm?.OnClick.AddListener(OnBtnTermClick);
        BtnPrivacy?.OnClick.AddListener(OnBtnPrivacyClick);
        BtnGDPR?.OnClick.AddListener(OnBtnGDPRClick);
        BtnVersionUpdate?.OnClick.AddListener(OnBtnVersionUpdateClick);
        var title = PanelPopBase?.TextTitle;
        if (title != null)
        {
            _titleButton = title.SceneObject.GetOrAddComponent<Button>();
            _titleButton.Transition = Transition.None;
            _titleButton.OnClick.AddListener(() => InputEggPassword(EggCode.TitleClick));
        }
        BtnIcon?.OnClick.AddListener(() => InputEggPassword(EggCode.IconClick));
        if (TextContent != null)
        {
            TextContent.RaycastTarget = true;
            _nameButton = TextContent.SceneObject.GetOrAddComponent<Button>();
            _nameButton.Transition = Transition.None;
            _nameButton.OnClick.AddListener(() => InputEggPassword(EggCode.AppNameClick));
        }
    }

    private void FillTexts()
    {
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.common_about);
        TextContent?.RefreshTextContent(StringUtil.Format("{0} v{1}", Engine.Platform.Application.ProductName, Engine.Platform.Application.Version));
        TextTerm?.LocalizationText(GLanguageKey.about_term);
        TextPrivacy?.LocalizationText(GLanguageKey.about_privacy);
        ShrinkText.ShareFittedSize(TextTerm, TextPrivacy);
        TextGDPR?.LocalizationText(GLanguageKey.about_privacy_settings);
        BtnVersionUpdate?.TextTitle?.LocalizationText(GLanguageKey.about_check_upgrade);
        Util.SetActive(BtnGDPR?.SceneObject, ShowsConsentButton());
    }

    /// <summary>The consent settings are offered only to players in the consent region who have seen the dialog.</summary>
    public static bool ShowsConsentButton() => StatusUtil.GDPRShowed && AdManager.Instance.IsSubjectToGdpr();

    private static void Click() => SoundUtil.PlaySound(GSoundKey.eff_btn_click);

    public void OnBtnCloseClick()
    {
        if (PanelPopBase?.BtnClose is not BtnBehaviour) Click();
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }

    public void OnBtnTermClick() { Click(); Util.OpenURL(GameConfig.URL_Terms); }
    public void OnBtnPrivacyClick() { Click(); Util.OpenURL(GameConfig.URL_Privacy); }
    public void OnBtnGDPRClick() { Click(); AdManager.Instance.ShouldShowConsentDialog(true); }

    public void OnBtnVersionUpdateClick()
    {
        if (BtnVersionUpdate is null) Click();
        Util.OpenURL(GameConfig.URL_Store);
    }

    /// <summary>Collects one tap; a wrong one clears the taps. Answers whether this tap completed the sequence.</summary>
    public bool InputEggPassword(EggCode code)
    {
        // Without a sequence (every product run) the taps are not even collected.
        if (_eggCodeCheatPassword.Count == 0) return false;
        _eggCodeInput.Add(code);
        int n = _eggCodeInput.Count;
        if (n <= _eggCodeCheatPassword.Count && _eggCodeInput[n - 1] != _eggCodeCheatPassword[n - 1])
        {
            _eggCodeInput.Clear();
            return false;
        }
        if (_eggCodeInput.Count != _eggCodeCheatPassword.Count) return false;
        EggShow();
        return true;
    }

    /// <summary>Turns the test mode on and shows the cheat buttons of the open screens.</summary>
    public void EggShow()
    {
        // A product run never turns into a test run, whatever calls this.
        var test = TestManager.Instance;
        if (test == null || test.StartedAsProduct) return;
        StatusUtil.CheatedUser = true;
        test.Product = false;
        test.ShowLog = true;
        ToastManager.Instance.ShowToast(new TextBase.TextData { Text = CheatToast });
        UIKit.GetPanel<PanelGame>()?.ShowCheatBtn();
        UIKit.GetPanel<PanelHome>()?.ShowCheatBtn();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; BtnIcon = null; TextContent = null; BtnGDPR = null;
        BtnVersionUpdate = null; BtnTerm = null; BtnPrivacy = null; TextTerm = null; TextPrivacy = null; TextGDPR = null;
        _titleButton = null; _nameButton = null;
        mUIData = null;
    }
}
