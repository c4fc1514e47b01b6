/*
 * Offers a one-time claim of timed unlimited lives and hands the grant to PropManager. OnOpen
 * loads the table row, raises the missed-reward flag and wires the button. The claim closes the
 * popup first, then flips the two status flags and adds the prop, passing on the opener's
 * callback. BuildTemplate fills the widget fields that OnOpen uses, and OnOpen skips those that
 * are null.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Pellimar;

/// <summary>The free-reward popup's record: what runs once the reward was granted.</summary>
public partial class PanelPopFreeRewardData : UIPanelData
{
    /// <summary>
    /// Passed to AddProp by the claim and not invoked in this class; null is accepted.
    /// </summary>
    public Action? OnGetReward;
}

/// <summary>Offers the first free period of unlimited lives; the table row gives its length in minutes.</summary>
public partial class PanelPopFreeReward : UIPanel
{
    /// <summary>
    /// Turns the row's minutes into seconds: a count of 30 grants 1800, while a missing row or a
    /// negative count grants 0.
    /// </summary>
    public const int SecondsPerMinute = 60;

    private PanelPopFreeRewardData _data = new();
    private RewardTemplate? _rewardTemplate;
    /// <summary>
    /// Lets one claim through per opening, so a double press cannot grant twice; OnOpen resets it.
    /// </summary>
    private bool _claimed;

    public BtnCommon? BtnClaim;
    public TextBase? TxtHeartTime;
    public RectTransform? ImgHeart;

    /// <summary>Unlimited-lives seconds a claim grants: the row's minutes in seconds.</summary>
    public int GrantSeconds => Math.Max(0, _rewardTemplate?.count ?? 0) * SecondsPerMinute;

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopFreeRewardData ?? new PanelPopFreeRewardData();
        mUIData = _data;
        _claimed = false;
        PropManager.Instance.RewardTable.TryGetValue(nameof(RewardType.FirstFreeHeartReward), out _rewardTemplate);
        // Raised on opening and lowered by the claim, so leaving without claiming keeps it true.
        StatusUtil.MissedFirstHeartReward = true;
        if (BtnClaim != null)
        {
            // Removing before adding keeps one handler when the same panel opens again, since
            // OnClose unhooks nothing.
            BtnClaim.OnClick.RemoveListener(OnClickClaimBtn);
            BtnClaim.OnClick.AddListener(OnClickClaimBtn);
            BtnClaim.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        }
        TxtHeartTime?.LocalizationText((_rewardTemplate?.count ?? 0).ToString(CultureInfo.InvariantCulture) + " min");
    }

    public void OnClickClaimBtn()
    {
        if (_claimed) return;
        _claimed = true;
        var controller = Controller;
        // PopPanel acts on the top of the stack, so it is used just when this panel is there;
        // otherwise the panel closes itself.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
        StatusUtil.HasReceiveFirstHeartReward = true;
        StatusUtil.MissedFirstHeartReward = false;
        PropManager.Instance.AddProp(GEnum.Prop.InfinitieHeart, GrantSeconds, true, _data.OnGetReward, true);
    }

    /// <summary>
    /// Empty on purpose of the flow: escape does nothing here, which leaves the claim button as the
    /// exit.
    /// </summary>
    public override void OnBtnEscapeClick() { }

    protected override void OnClose() { }

    protected override void ClearUIComponents() { BtnClaim = null; TxtHeartTime = null; ImgHeart = null; }

    internal static void BuildTemplate(PanelPopFreeReward p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        PopupArt.Register();
        PopupTemplates.Dim(p);
        var frame = PopupTemplates.Frame(p, new Vector2(900, 1000), false, out var header, 20);
        header.TextTitle?.LocalizationText(GLanguageKey.common_reward);
        var f = frame.SceneObject;
        PopupTemplates.Icon(f, "ImgGlow", new Vector2(0, 150), new Vector2(520, 520), PopupArt.Glow);
        p.ImgHeart = PopupTemplates.Icon(f, "ImgHeart", new Vector2(0, 150), new Vector2(320, 320), WidgetArt.IconHeartInfinite).RectTransform;
        p.TxtHeartTime = PopupTemplates.Label(f, "TxtHeartTime", new Vector2(0, -110), new Vector2(700, 150), FontType.TextLarge140, ColorType.Text_bule);
        p.BtnClaim = PopupTemplates.Button(f, "BtnClaim", new Vector2(0, -320), BtnType.BtnText, BtnBgType.BtnBgGreen);
    }
}
