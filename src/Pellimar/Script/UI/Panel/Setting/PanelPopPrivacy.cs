/*
 * Shows the privacy notice with its two links and closes it once the player accepts. OnOpen closes
 * the 3D prop camera at once and OnClose asks it to recover, so the two calls belong together.
 * Listeners are added on the first open only, while the texts are set again on each open.
 */
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopPrivacyData : UIPanelData { }

/// <summary>The privacy notice: the terms and privacy links and an accept button (the accept is not stored).</summary>
public partial class PanelPopPrivacy : UIPanel
{
    public const string PanelName = "PanelPopPrivacy";

    private bool _wired;
    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextContent;
    public BtnCommon? BtnAccept;
    public Button? BtnTerm;
    public Button? BtnPrivacy;
    public TextBase? TextTerm, TextPrivacy;

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopPrivacyData ?? new PanelPopPrivacyData();
        Prop3DCamera.Instance?.CloseImmediate();
        // OnOpen may run again on the same instance; without this flag each listener would be
        // added twice, and one tap on a link would open it two times.
        if (!_wired)
        {
            _wired = true;
            BtnAccept?.OnClick.AddListener(OnBtnAccrptClick);
            BtnTerm?.OnClick.AddListener(OnBtnTermClick);
            BtnPrivacy?.OnClick.AddListener(OnBtnPrivacyClick);
        }
        // The notice has only the accept way out.
        Util.SetActive(PanelPopBase?.BtnClose?.SceneObject, false);
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.privacy_title);
        TextContent?.LocalizationText(GLanguageKey.privacy_content);
        TextTerm?.LocalizationText(GLanguageKey.about_term);
        TextPrivacy?.LocalizationText(GLanguageKey.about_privacy);
        ShrinkText.ShareFittedSize(TextTerm, TextPrivacy);
        BtnAccept?.TextTitle?.LocalizationText(GLanguageKey.userpolicy_accept);
    }

    public void OnBtnTermClick() { SoundUtil.PlaySound(GSoundKey.eff_btn_click); Util.OpenURL(GameConfig.URL_Terms); }
    public void OnBtnPrivacyClick() { SoundUtil.PlaySound(GSoundKey.eff_btn_click); Util.OpenURL(GameConfig.URL_Privacy); }

    public void OnBtnAccrptClick()
    {
        // The styled button has played the click already.
        var controller = Controller;
        // PopPanel is used only while this panel is the controller's top one. With another panel
        // above, or with no controller, the notice closes itself, so the other panel is not popped
        // in its place.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }

    protected override void OnClose() => Prop3DCamera.Instance?.TryRecover();

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; TextContent = null; BtnAccept = null; BtnTerm = null; BtnPrivacy = null;
        TextTerm = null; TextPrivacy = null;
        mUIData = null;
    }
}
