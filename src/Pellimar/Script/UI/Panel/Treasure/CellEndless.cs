/*
 * Runs the cells of the treasure chain and the tooltip for their boxes. SetData fills a cell from
 * its table row, SetLock and SortLayer set its look and drawing order, and the two callbacks pass
 * taps on to whoever owns the chain. After a claim the owner can play ClaimState, which answers
 * how long to wait, and unlock the next cell with AniUnlock. CommonRewardTips lists the rewards of
 * a box and reuses its entries from one showing to the next.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// One step of the treasure chain: its rewards (or a closed box for more than three), the free
/// label or the price on its button, and a lock while it is not the current step.
/// </summary>
public partial class CellEndless : ViewController
{
    public const string AniUnlockName = "Ani_Endless_Unlock", AniClaimName = "Ani_Endless_Claim", AniShowNextName = "Ani_Endless_ShowNext",
        AniUnableToClickName = "Ani_Endless_Unable_To_Click", AniAni_Endless_IdleName = "Ani_Endless_Idle";

    public ClipPlayer? Animation;
    public ImgBase? ImgBg, ImgNextBg, ImgLock;
    public BtnBehaviour? BtnClaim;
    public TextBase? BtnTextTitle;
    public RectTransform? RewardLayout;
    public BtnBehaviour? BtnBox;
    public ImgBase? ImgBox;
    public SortingOrderObjectSettingData[]? SortingOrderObjectSettingDataArray;
    public CellGoal? cellGoalPrefab;

    /// <summary>
    /// The reward objects this cell has created; the next SetData destroys them.
    /// </summary>
    private readonly List<SceneObject> tempGoals = new();
    private bool _wired;

    public TreasureConfig? treasureConfig { get; set; }
    /// <summary>
    /// Starts true, so a cell refuses claims until SetLock(false) is called.
    /// </summary>
    public bool IsLock { get; set; } = true;
    public bool IsBox { get; set; }
    /// <summary>
    /// True while the unlock clip runs; it silences the claim button but not the box.
    /// </summary>
    public bool IsFreeze { get; set; }
    public CellShopEndlessData? ShopEndlessData { get; set; }
    public Action<CellEndless, TreasureData[]>? OnBoxTipClickCb { get; set; }
    public Action<CellEndless, TreasureConfig>? OnBtnClaimClickCb { get; set; }

    public IReadOnlyList<SceneObject> TempGoals => tempGoals;

    protected override void Start()
    {
        base.Start();
        Wire();
    }

    /// <summary>The claim button answers only to this cell (its own click sound is replaced by the cell's).</summary>
    public void Wire()
    {
        // Called from both Start and SetData, whichever comes first. Without this guard a second
        // call would add another box listener, and one tap would open the tip twice.
        if (_wired) return;
        // Set even when a button is null, so the fields must be assigned before the first call.
        _wired = true;
        if (BtnClaim != null)
        {
            BtnClaim.OnClick.RemoveAllListeners();
            BtnClaim.OnClick.AddListener(OnBtnClaimClick);
        }
        BtnBox?.OnClick.AddListener(OnBtnBoxClick);
    }

    /// <summary>
    /// One reward is drawn at 0.52, two or three at 0.4.
    /// </summary>
    public static float GetScaleByCnt(int count) => count < 2 ? 0.52f : 0.4f;

    /// <summary>
    /// Spacing for the reward row: 0 for one, -150 for two, -50 for three. Negative values let the
    /// entries' rectangles overlap, which suits icons that are scaled down inside them.
    /// </summary>
    public static float GetDistanceByCnt(int count) => count < 2 ? 0f : count == 2 ? -150f : -50f;

    /// <summary>
    /// Can be called again to reuse the cell. It does not touch the lock or freeze state, and
    /// returns the cell on every path so that calls can be chained.
    /// </summary>
    public CellEndless SetData(TreasureConfig step)
    {
        Wire();
        foreach (var g in tempGoals) if (!g.IsDestroyed) g.Destroy();
        tempGoals.Clear();
        if (BtnClaim != null) BtnClaim.Transform.LocalScale = Vector3.One;
        // Cleared first, so that a free or unknown step does not keep the product of the step
        // shown before.
        ShopEndlessData = null;
        treasureConfig = step;

        var rewards = step.Rewards;
        // Three rewards are still shown one by one; from four on they go into a box, and no reward
        // objects are made.
        if (rewards.Length > 3)
        {
            IsBox = true;
            if (BtnBox != null) Util.SetActive(BtnBox.SceneObject, true);
            if (RewardLayout != null) Util.SetActive(RewardLayout.SceneObject, false);
            if (ImgBox != null) ImgBox.Sprite = ResourcesManager.Instance.LoadUISprite(TreasureArt.Box);
        }
        else
        {
            IsBox = false;
            if (BtnBox != null) Util.SetActive(BtnBox.SceneObject, false);
            if (RewardLayout != null)
            {
                Util.SetActive(RewardLayout.SceneObject, true);
                if (RewardLayout.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } layout) layout.Spacing = GetDistanceByCnt(rewards.Length);
            }
            // The prefab field is only hidden and checked for null; the copies come from the
            // registered template.
            if (cellGoalPrefab != null) Util.SetActive(cellGoalPrefab.SceneObject, false);
            float s = GetScaleByCnt(rewards.Length);
            foreach (var r in rewards)
            {
                // Stops instead of skipping, as a missing part would be missing for the remaining
                // rewards too.
                if (cellGoalPrefab == null || RewardLayout == null) break;
                var copy = Engine.Assets.AssetRegistry.Of(World).Instantiate(TreasurePanels.CellGoalTemplate, RewardLayout.SceneObject);
                var goal = copy?.GetComponent<CellGoal>();
                if (copy == null || goal == null) break;
                goal.InitEndless(ResourcesManager.Instance.GetEndlessSpByProp(r.Type), r.Type, r.Cnt);
                Util.SetActive(copy, true);
                // Scales the icon alone, so the entry's own rectangle and its count keep their
                // size.
                if (goal.ImgIcon != null) goal.ImgIcon.Transform.LocalScale = new Vector3(s, s, 1);
                tempGoals.Add(copy);
            }
            // Places the new entries at once instead of at the next layout pass.
            if (RewardLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(RewardLayout);
        }

        // Free steps end here, with ShopEndlessData still null.
        if (step.IsFree)
        {
            BtnTextTitle?.LocalizationText(GLanguageKey.common_free);
            return this;
        }
        IapTemplate? row = null;
        // ShopId is matched against the row's name, not the dictionary key; the store product is
        // then found by the row's productId.
        foreach (var r in TemplateService.Instance.GetIapTemplate().Values)
            if (r.name == step.ShopId) { row = r; break; }
        if (row == null)
        {
            // The table names a product the catalogue lacks: the step cannot be bought.
            Log.Error("treasure step " + step.Idx + " names the unknown product " + step.ShopId);
            BtnTextTitle?.RefreshTextContent("-");
            return this;
        }
        // The product stays null when the store has no data for this id, and PriceText is given
        // the entry all the same.
        ShopEndlessData = new CellShopEndlessData { iapTemplateData = row, iapProductData = IAPService.Instance.GetIAPDataByID(row.productId)?.Product };
        BtnTextTitle?.RefreshTextContent(ShopManager.PriceText(ShopEndlessData));
        return this;
    }

    /// <summary>
    /// ImgBg shows only when unlocked, ImgLock and ImgNextBg only when locked. Unlocking also
    /// starts the idle clip.
    /// </summary>
    public CellEndless SetLock(bool isLock)
    {
        IsLock = isLock;
        if (ImgBg != null) Util.SetActive(ImgBg.SceneObject, !isLock);
        if (ImgLock != null) Util.SetActive(ImgLock.SceneObject, isLock);
        if (ImgNextBg != null) Util.SetActive(ImgNextBg.SceneObject, isLock);
        if (!isLock) Animation?.Play(AniAni_Endless_IdleName);
        return this;
    }

    public CellEndless SortLayer(int layer)
    {
        if (SortingOrderObjectSettingDataArray == null) return this;
        foreach (var entry in SortingOrderObjectSettingDataArray)
        {
            var obj = entry.Object;
            if (obj == null || obj.IsDestroyed) continue;
            // Adds the entry's own offset to the base: layer 100 and offset 3 give 103. The entry
            // is not changed, so repeated calls do not add up.
            int order = layer + entry.SortingOrder;
            if (entry.RendererType == RendererType.Canvas)
            {
                var canvas = obj.GetComponent<Canvas>();
                if (canvas == null) continue;
                // A nested canvas follows its parent's order unless it overrides sorting, so the
                // order below would have no effect without this.
                canvas.OverrideSorting = true;
                canvas.SortingOrder = order;
            }
            else
            {
                foreach (var ps in obj.GetComponentsInChildren<Engine.Particles.ParticleSystem>()) ps.SortingOrder = order;
                foreach (var mr in obj.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()) mr.SortingOrder = order;
            }
        }
        return this;
    }

    /// <summary>
    /// Each call replaces the earlier callback, so a cell has one receiver per kind of tap.
    /// </summary>
    public CellEndless SetBoxTipClickCb(Action<CellEndless, TreasureData[]> cb) { OnBoxTipClickCb = cb; return this; }
    public CellEndless SetBtnClaimClickCb(Action<CellEndless, TreasureConfig> cb) { OnBtnClaimClickCb = cb; return this; }

    public void OnBtnClaimClick()
    {
        // Tested before the lock, because IsLock is still true during the unlock clip and a tap
        // would otherwise bring up the locked toast.
        if (IsFreeze) return;
        if (IsLock)
        {
            Animation?.Play(AniUnableToClickName);
            ToastManager.Instance.ShowToast(GLanguageKey.endless_unlock_toast);
            return;
        }
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        if (treasureConfig != null) OnBtnClaimClickCb?.Invoke(this, treasureConfig);
    }

    /// <summary>
    /// Checks neither lock nor freeze, so the contents of a box can be looked at before its turn.
    /// </summary>
    public void OnBtnBoxClick()
    {
        if (treasureConfig != null) OnBoxTipClickCb?.Invoke(this, treasureConfig.Rewards);
    }

    /// <summary>Plays the claim clip (a box opens first) and answers its length in seconds.</summary>
    public float ClaimState()
    {
        if (IsBox && ImgBox != null) ImgBox.Sprite = ResourcesManager.Instance.LoadUISprite(TreasureArt.BoxOpen);
        Animation?.Play(AniClaimName);
        // Gives 0 without a player, so a caller waiting for the clip goes on at once.
        return Animation?.GetLength(AniClaimName) ?? 0f;
    }

    public void AniUnlock()
    {
        IsFreeze = true;
        // Shows the unlocked background beneath the clip already; the lock and next images stay
        // until SetLock(false) runs at the clip's end.
        if (ImgBg != null) Util.SetActive(ImgBg.SceneObject, true);
        Animation?.Play(AniUnlockName);
        float length = Animation?.GetLength(AniUnlockName) ?? 0f;
        // Freeze and lock are lifted together once the clip's length has passed; with no player
        // that length is 0.
        World.Scheduler.After(length, () =>
        {
            IsFreeze = false;
            SetLock(false);
        }, SceneObject);
    }

    public void AniShowNext() => Animation?.Play(AniShowNextName);
}

/// <summary>The tooltip of a box step: one entry per reward.</summary>
public partial class CommonRewardTips : ViewController
{
    public RectTransform? Content;
    public TipItem? TipItem;
    public List<TipItem> ItemsList = new(4);

    /// <summary>
    /// The offset moves the content sideways only; its height is kept.
    /// </summary>
    public void Init(TreasureData[] rewards, float offset)
    {
        if (Content == null || TipItem == null) return;
        var pos = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(offset, pos.Y);
        CleanOldPrefab();
        for (int k = 0; k < rewards.Length; k++)
        {
            TipItem? item = null;
            // Takes over the entries of an earlier showing by index. After three rewards, a list
            // of five reuses three and creates two, while a list of two leaves the third hidden.
            if (Content.ChildCount > k) item = Content.GetChild(k).SceneObject.GetComponent<TipItem>();
            item ??= Engine.Assets.AssetRegistry.Of(World).Instantiate(TreasurePanels.TipItemTemplate, Content.SceneObject)?.GetComponent<TipItem>();
            if (item == null) break;
            Util.SetActive(item.SceneObject, true);
            item.Transform.SetParent(Content, false);
            item.Transform.LocalScale = Vector3.One;
            if (item.ImgItem != null) item.ImgItem.Sprite = ResourcesManager.Instance.GetEndlessSpByProp(rewards[k].Type);
            item.TextCnt?.RefreshTextContent(Util.GetRewardCnt2UIStr(rewards[k].Cnt, rewards[k].Type));
            ItemsList.Add(item);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
    }

    /// <summary>
    /// Hides the entries instead of destroying them, which is what lets Init find them again under
    /// Content.
    /// </summary>
    public void CleanOldPrefab()
    {
        if (TipItem != null) Util.SetActive(TipItem.SceneObject, false);
        foreach (var item in ItemsList) if (!item.IsDestroyed) Util.SetActive(item.SceneObject, false);
        ItemsList.Clear();
    }
}

/// <summary>One reward flying out of a claimed step.</summary>
public partial class CellPassCollectShow : ViewController
{
    public const string TemplateName = "cellpasscollectshow";

    public ImgBase? ImgItem;
    public TextBase? TxtItem;
    public Canvas? Canvas;
}
