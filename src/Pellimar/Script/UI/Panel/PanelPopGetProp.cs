using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Pellimar;

/// <summary>The reward popup's record: the props and amounts already granted, pairwise.</summary>
public partial class PanelPopGetPropData : UIPanelData
{
    public List<GEnum.Prop> Props = new();
    public List<int> Counts = new();
    /// <summary>Show a title and a Claim button and fly only on Claim.</summary>
    public bool wait;
    /// <summary>Show the reward icons and the two side effects.</summary>
    public bool showIcon = true;
    public string TextDes = "";
    /// <summary>Show the Play Points badge (a purchase that earns them).</summary>
    public bool isPGS;
}

/// <summary>
/// Shows what the player has just received and flies each reward to its counter: coins and
/// hearts to the top bar, boosters to their button, unlimited lives to the heart button. It closes
/// itself when the last flight has ended, at once or after the Claim tap.
/// </summary>
public partial class PanelPopGetProp : UIPanel
{
    private PanelPopGetPropData _data = new();
    private bool claim;

    public CellRewardContent? CellRewardContent;
    public BtnCommon? BtnClaim;
    public SceneObject? ImgRewardTitle;
    public TextBase? TextDes;
    public SceneObject? PlayPoints;
    public TextBase? TextPointDes;
    public ParticleSystem? Fx_Reward_Left;
    public ParticleSystem? Fx_Reward_Right;
    // Parts of the template the popup's logic leaves alone (the backdrop is the kit's ImgBaseBg).
    public SceneObject? ImgPGS, RTAniStart;

    /// <summary>The template's own sorting entries; each opening adds the cells' to a copy of them.</summary>
    private SortingOrderObjectSettingData[] _templateSortings = [];

    public PanelPopGetPropData Data => _data;
    public IReadOnlyList<CellReward> cellRewards => CellRewardContent?.GetCellRewards() ?? [];

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopGetPropData ?? new PanelPopGetPropData();
        claim = false;
        BtnClaim?.OnClick.RemoveListener(OnBtnClaimClick);
        BtnClaim?.OnClick.AddListener(OnBtnClaimClick);
        InitUI();
        SetSortLayer();
        // The board's second camera would draw over the popup.
        Prop3DCamera.Instance?.CloseImmediate();
    }

    protected override void InitUI()
    {
        CellRewardContent?.Init(new CellRewardContentData { props = _data.Props, counts = _data.Counts, wait = _data.wait, showIcon = _data.showIcon });
        BtnClaim?.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        if (ImgRewardTitle != null) Util.SetActive(ImgRewardTitle, _data.wait);
        if (BtnClaim != null) Util.SetActive(BtnClaim.SceneObject, _data.wait);
        if (Fx_Reward_Left != null) Util.SetActive(Fx_Reward_Left.SceneObject, _data.showIcon);
        if (Fx_Reward_Right != null) Util.SetActive(Fx_Reward_Right.SceneObject, _data.showIcon);
        var text = _data.TextDes ?? "";
        if (TextDes != null)
        {
            TextDes.RefreshTextContent(text);
            Util.SetActive(TextDes.SceneObject, text.Trim().Length > 0);
        }
        if (PlayPoints != null) Util.SetActive(PlayPoints, _data.isPGS);
        TextPointDes?.LocalizationText(GLanguageKey.palypoints_text);
    }

    /// <summary>Sets the template's sorting entries (the side effects); the cells' are added on opening.</summary>
    internal void SetTemplateSortings(params SortingOrderObjectSettingData[] entries)
    {
        _templateSortings = entries;
        SortingOrderObjectSettingDataArray = entries;
    }

    /// <summary>Each cell's glow one step above the popup and its icon one above the glow.</summary>
    public void SetSortLayer()
    {
        var entries = new List<SortingOrderObjectSettingData>(_templateSortings);
        foreach (var cell in cellRewards)
        {
            entries.Add(new SortingOrderObjectSettingData { Object = cell.GetVTF()?.SceneObject, RendererType = RendererType.Partical, SortingOrder = 1 });
            entries.Add(new SortingOrderObjectSettingData { Object = cell.GetImgIcon()?.SceneObject, RendererType = RendererType.Canvas, SortingOrder = 2 });
        }
        SortingOrderObjectSettingDataArray = entries.ToArray();
        SetSortingLayer();
    }

    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        CellRewardContent?.InitAnimation();
        SetTopBarInteractable(false);
        if (!_data.wait) DoAnimationIfWait(PopSelf);
    }

    private void DoAnimationIfWait(Action done)
    {
        if (CellRewardContent == null) { done(); return; }
        CellRewardContent.DoAnimationIfWait(done);
    }

    public void OnBtnClaimClick()
    {
        if (claim) return;
        claim = true;
        if (BtnClaim != null) Util.SetActive(BtnClaim.SceneObject, false);
        DoAnimationIfWait(PopSelf);
    }

    private void PopSelf()
    {
        if (IsDestroyed) return;
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }

    private static void SetTopBarInteractable(bool on)
    {
        var pm = PropManager.InstanceOrNull;
        pm?.BtnCoin?.SetInteractable(on);
        pm?.BtnHeart?.SetInteractable(on);
    }

    protected override void OnClose()
    {
        BtnClaim?.OnClick.RemoveListener(OnBtnClaimClick);
        // A popup of the same name may open next in this frame: this one's completion must not reach it.
        CellRewardContent?.StopAnimation();
        SetTopBarInteractable(true);
        Prop3DCamera.Instance?.TryRecover();
    }

    protected override void ClearUIComponents()
    {
        CellRewardContent = null;
        BtnClaim = null;
        TextDes = null;
        TextPointDes = null;
        ImgRewardTitle = null;
        PlayPoints = null;
        Fx_Reward_Left = Fx_Reward_Right = null;
    }
}
