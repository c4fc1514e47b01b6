/*
 * Drives a popup that shows a chain of steps as cells. OnOpen stores the opening data and InitUI
 * fills the cells from the manager's current level. A tap on the first cell either claims a free
 * step or starts a purchase, whose success comes back as a bus event. Both paths play the cell's
 * claim animation and end in ScrollToNext, which moves the other cells up and reuses the claimed
 * one at the bottom. The linked list holds the live order of the cells, while _busy keeps a second
 * claim out until the scroll has finished.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>How the treasure popup was opened: by itself after a level (true) or from the home button.</summary>
public partial class PanelPopTreasureData : UIPanelData
{
    /// <summary>
    /// Decides the analytics route, and on closing only a popup opened with false goes on to check
    /// whether the event has ended. An opening without data counts as true.
    /// </summary>
    public bool isAutoPop = true;
}

/// <summary>
/// The weekly treasure popup: a chain of six steps, the first the current one. A free step is
/// claimed with a tap, a paid one bought; either way its rewards fly out and the chain moves up
/// one cell while a new step joins at the bottom.
/// </summary>
public partial class PanelPopTreasure : UIPanel
{
    public const string NAME = "PanelPopTreasure";
    /// <summary>
    /// Added to the y of each flying reward while it is still placed in the cell's own space, so
    /// the rewards start above the cell's reward row.
    /// </summary>
    public const float RewardRaise = 170f;

    /// <summary>Timing of the claim and the scroll.</summary>
    public sealed class AniConfig
    {
        /// <summary>
        /// Seconds between one flying reward and the next: three rewards appear at 0, 0.5 and 1
        /// second.
        /// </summary>
        public float ClaimInterval = 0.5f;
        public float MoveTime = 0.5f;
        /// <summary>
        /// Extra delay per cell, so the chain moves as a wave: the third moving cell starts at 0.2
        /// and arrives at 0.7 seconds.
        /// </summary>
        public float MoveInterval = 0.1f;
    }

    /// <summary>
    /// The cells from top to bottom as the template built them. Scrolling does not reorder this
    /// array, so InitUI can always take index i as slot i.
    /// </summary>
    public CellEndless[] mCellEndlessArray = [];
    /// <summary>
    /// The live order after scrolling. The first entry is the only cell whose claim tap is
    /// accepted.
    /// </summary>
    public readonly LinkedList<CellEndless> mCellEndlessList = new();
    /// <summary>
    /// World positions of the chain's slots, top first, filled by TryCachePoses at the first
    /// scroll.
    /// </summary>
    public Vector3[] posesArray = new Vector3[6];
    public bool isCachePoses;
    /// <summary>The popup's own resource loader: made with it, released when it closes.</summary>
    public AssetLoader? ResLoader;
    public AniConfig _aniConfig = new();
    public CellEndless? curIapCellEndless;

    public ImgBase? ImgTitleBg, ImgTitle, ImgTitleMask;
    public TextBase? TextEndlessDes, TextTitle;
    public RectTransform? RTTimeGroup;
    public TextBase? TextTiimeCount;
    public BtnBehaviour? BtnClose;
    public RectTransform? RtEndlessLayout;
    public CommonRewardTips? GiftBoxRewardTip;
    public ImgBase? ImgItem;
    public TextBase? TextCnt;
    public PanelBase? PanelBase;

    private PanelPopTreasureData _data = new();
    /// <summary>
    /// Guards that let InitEvent run from both OnInit and OnOpen without adding a handler twice.
    /// StopListening clears _listening, so a reopened popup registers again.
    /// </summary>
    private bool _listening, _wired;
    /// <summary>
    /// Set before a claim animation or purchase starts. It is cleared by the last step of
    /// ScrollToNext, by EndBuy, or by InitUI at the next opening.
    /// </summary>
    private bool _busy;
    // The step the first cell shows; a claim names it, so a stale cell never claims the next one.
    private int _firstStep;
    /// <summary>
    /// Rewards now on screen. Closing can stop the sequence that would destroy them, so InitUI
    /// cleans up from this list.
    /// </summary>
    private readonly List<CellPassCollectShow> _flying = new();

    public PanelPopTreasure() => ResLoader = AssetLoader.Allocate();

    public PanelPopTreasureData Data => _data;
    public GEnum.IAPRoute Route => _data.isAutoPop ? GEnum.IAPRoute.home_autopop : GEnum.IAPRoute.home_icon_click;
    /// <summary>True from a claim or buy tap until the chain has moved on (or the purchase failed).</summary>
    public bool IsBusy => _busy;
    public IReadOnlyList<CellPassCollectShow> FlyingRewards => _flying;

    protected override void OnInit(IUIData? data)
    {
        base.OnInit(data);
        InitEvent();
    }

    private void InitEvent()
    {
        if (!_listening)
        {
            _listening = true;
            EventBus.Register<GEvent_Treasure_Buy_Finish_State>(GEvent_Treasure_Buy_Finish_StateLis);
        }
        if (!_wired && BtnClose != null)
        {
            _wired = true;
            BtnClose.OnClick.RemoveAllListeners();
            BtnClose.OnClick.AddListener(OnBtnCloseClick);
        }
    }

    /// <summary>
    /// The data has to be stored before InitUI runs, because InitUI logs each paid step it shows
    /// under Route, which reads it.
    /// </summary>
    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopTreasureData ?? new PanelPopTreasureData();
        // OnClose releases the loader and sets it to null, so a popup that is opened again needs a
        // new one.
        ResLoader ??= AssetLoader.Allocate();
        InitEvent();
        EndlessTreasureManager.Instance.OpenTreasure();
        Prop3DCamera.Instance?.CloseImmediate();
        InitUI();
        GameManager.Instance.OnShop();
        SoundUtil.PlaySound("award_chain");
    }

    /// <summary>
    /// Resets the whole view for the current level: cell i shows step _firstStep + i, so at level 7
    /// the six cells show steps 7 to 12.
    /// </summary>
    protected override void InitUI()
    {
        var manager = EndlessTreasureManager.Instance;
        // The two art sets alternate with the event index: index 4 takes the first set and index 5
        // the second.
        bool even = StatusUtil.CurTreasureActIdx % 2 == 0;
        SetArt(ImgTitleBg, even ? TreasureArt.Banner : TreasureArt.Banner2);
        SetArt(ImgTitle, even ? TreasureArt.Title : TreasureArt.Title2);
        SetArt(ImgTitleMask, even ? TreasureArt.TitleMask : TreasureArt.TitleMask2);
        TextTitle?.LocalizationText(GLanguageKey.endless_title);
        // The countdown is registered under this text object, and OnClose removes it by the same
        // object.
        if (TextTiimeCount != null)
        {
            manager.RefreshTimer();
            CountDownTimer.Instance.AddCountDown(TextTiimeCount, manager.GetTreasureTimeLeft(), manager.BackGameSyncTimer);
        }
        TextEndlessDes?.LocalizationText(GLanguageKey.endless_text);
        if (GiftBoxRewardTip != null) Util.SetActive(GiftBoxRewardTip.SceneObject, false);

        // A claim cut short by closing leaves nothing behind at the next opening.
        _busy = false;
        _pendingBuy = false;
        foreach (var item in _flying) if (!item.IsDestroyed) item.SceneObject.Destroy();
        _flying.Clear();
        _firstStep = EndlessTreasureManager.CurTreasureLevel;
        // Rebuilt in array order, which undoes the rotation that earlier scrolls left in the list.
        mCellEndlessList.Clear();
        for (int i = 0; i < mCellEndlessArray.Length; i++)
        {
            var cell = mCellEndlessArray[i];
            var step = manager.GetConfig(i + _firstStep);
            // Past the last configured step the cell is hidden and stays out of the list, so near
            // the end the chain is shorter than six.
            Util.SetActive(cell.SceneObject, step != null);
            if (step == null) continue;
            cell.Animation?.Play(CellEndless.AniAni_Endless_IdleName);
            cell.IsFreeze = false;
            // Only the top cell starts unlocked; the others wait until a scroll brings them to the
            // top.
            cell.SetData(step).SetLock(i != 0).SortLayer(Layer);
            cell.SetBoxTipClickCb(OnBoxTipClickCb).SetBtnClaimClickCb(OnBtnClaimClickCb);
            // After an earlier scroll the cells stand in rotated slots, so each goes back to its
            // own. Without cached positions no scroll has run yet and the cells still stand where
            // the template put them.
            if (isCachePoses) cell.Transform.Position = posesArray[i];
            if (!step.IsFree && cell.ShopEndlessData != null)
                AnalyticService.Instance.LogIAP_Show(Route, ShopManager.Instance.GetAnalyticStoreProduceID(cell.ShopEndlessData));
            mCellEndlessList.AddLast(cell);
        }
    }

    /// <summary>
    /// The widget takes the sprite's own size, which overrides the size given in the template.
    /// </summary>
    private void SetArt(ImgBase? img, string sprite)
    {
        if (img == null) return;
        img.Sprite = ResourcesManager.Instance.LoadUISprite(sprite);
        img.SetNativeSize();
    }

    public void OnBtnCloseClick()
    {
        SoundUtil.PlaySound(GSoundKey.eff_btn_click);
        // Read before the popup closes, since the rest of the method depends on how it was opened.
        bool fromButton = !_data.isAutoPop;
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
        // Only a popup opened from the home button goes on to refresh the timer and check for the
        // end of the event, and it does so after closing.
        if (!fromButton) return;
        var manager = EndlessTreasureManager.Instance;
        manager.RefreshTimer();
        manager.CheckEndTreasureAsync();
    }

    public override void OnBtnEscapeClick() => OnBtnCloseClick();

    public void OnBoxTipClickCb(CellEndless cell, TreasureData[] rewards)
    {
        if (GiftBoxRewardTip == null) return;
        Util.SetActive(GiftBoxRewardTip.SceneObject, true);
        // The tooltip's root goes to the centre of the cell; the offset of its bubble, set in the
        // template, brings it over the reward box.
        GiftBoxRewardTip.Transform.Position = cell.Transform.Position;
        GiftBoxRewardTip.Transform.LocalScale = Vector3.One;
        GiftBoxRewardTip.Init(rewards, 0);
        _tipShownFrame = World.Time.FrameCount;
    }

    /// <summary>
    /// Frame number of the last tooltip opening, which Frame compares with the current one.
    /// </summary>
    private long _tipShownFrame = -1;

    protected override void Frame()
    {
        base.Frame();
        if (GiftBoxRewardTip == null || !GiftBoxRewardTip.SceneObject.ActiveSelf) return;
        // The tap that opened the tooltip does not close it.
        if (World.Time.FrameCount == _tipShownFrame) return;
        if (AnyPressThisFrame(World.Input)) Util.SetActive(GiftBoxRewardTip.SceneObject, false);
    }

    /// <summary>
    /// Only a touch that begins in this frame counts, so a finger that is merely held down does not
    /// close the tooltip.
    /// </summary>
    private static bool AnyPressThisFrame(InputState input)
    {
        foreach (var t in input.Touches)
            if (t.Phase == TouchPhase.Began) return true;
        return input.AnyKeyDown;
    }

    public void OnBtnClaimClickCb(CellEndless cell, TreasureConfig step)
    {
        // One claim or purchase at a time: the chain must have moved on before the next.
        if (_busy || mCellEndlessList.First?.Value != cell) return;
        if (step.IsFree)
        {
            var rewards = step.Rewards;
            // The step is advanced and its rewards granted here, before any animation.
            if (!EndlessTreasureManager.Instance.ClaimFreeStep(_firstStep)) return;
            _busy = true;
            ClaimGiftsCbEnume(cell, rewards);
            return;
        }
        var shop = cell.ShopEndlessData;
        // The click is logged even when the cell has no shop data; the step's ShopId and a price
        // of 0 then stand in.
        AnalyticService.Instance.LogIAP_Click(Route, shop != null ? ShopManager.Instance.GetAnalyticStoreProduceID(shop) : step.ShopId,
            shop?.iapTemplateData.price ?? 0f, "buy");
        curIapCellEndless = cell;
        // Without shop data nothing can be bought, so the method leaves before the busy flag is
        // set and the chain stays usable.
        if (shop == null) return;
        // Both flags must be set before BuyProduct, because its failure callback can run inside
        // that call. Set afterwards, they would leave the chain busy with nothing left to free it.
        _busy = true;
        _pendingBuy = true;
        // A purchase that fails (no store on the desktop, cancelled) frees the chain again; the
        // desktop's store fails before the call returns.
        IAPService.Instance.BuyProduct(shop.iapTemplateData.productId, Route, null, () => { if (_pendingBuy) EndBuy(); });
    }

    /// <summary>
    /// True while a purchase has no result yet. The finish event clears it, so a failure callback
    /// that comes later cannot free the chain in the middle of its scroll.
    /// </summary>
    private bool _pendingBuy;

    private void EndBuy()
    {
        _pendingBuy = false;
        _busy = false;
    }

    /// <summary>
    /// A completed purchase moves the chain without flying rewards: the first cell plays its claim
    /// and the scroll starts when that ends. By then the manager's level must already have
    /// advanced, because ScrollToNext reads it to choose the new step.
    /// </summary>
    public void GEvent_Treasure_Buy_Finish_StateLis(GEvent_Treasure_Buy_Finish_State _)
    {
        var first = mCellEndlessList.First?.Value;
        if (first == null || IsDestroyed) return;
        _pendingBuy = false;
        _busy = true;
        float seconds = first.ClaimState();
        Tweens.DelayedCall(seconds, () => { if (!IsDestroyed) ScrollToNext(first); }, false).LinkTo(SceneObject);
    }

    /// <summary>The claim of a free step, already paid out: the rewards fly out, then the chain moves on.</summary>
    public void ClaimGiftsCbEnume(CellEndless cell, TreasureData[] rewards)
    {
        var poses = GetShowItemPoses(rewards.Length);
        var cellRect = (RectTransform)cell.Transform;
        // A cell without a reward row uses its own centre as the base.
        var layoutPos = cell.RewardLayout?.AnchoredPosition ?? Vector2.Zero;
        var items = new List<CellPassCollectShow>();
        for (int k = 0; k < rewards.Length; k++)
        {
            var item = CreateShowItem(rewards[k]);
            if (item == null) continue;
            var rt = (RectTransform)item.Transform;
            // Each reward is placed in the cell's space first and then moved under the panel, so
            // the cell's claim clip neither scales nor fades it. With the template's row at (-170,
            // 6), a single reward gets the anchored position (-170, 176).
            rt.SetParent(cellRect, false);
            rt.LocalScale = new Vector3(0.6f);
            rt.AnchoredPosition = poses[k] + layoutPos + new Vector2(0, RewardRaise);
            Util.SetActive(item.SceneObject, false);
            rt.SetParent(Transform, true);
            items.Add(item);
            _flying.Add(item);
        }
        // ClaimState starts the cell's animation and returns its length in seconds, which the
        // sequence below has to wait out.
        float length = cell.ClaimState();
        var seq = Tweens.Sequence();
        seq.LinkTo(SceneObject);
        foreach (var item in items)
        {
            seq.AppendCallback(() =>
            {
                SoundUtil.PlaySound("award_get");
                Util.SetActive(item.SceneObject, true);
            });
            seq.AppendInterval(_aniConfig.ClaimInterval);
        }
        float shown = _aniConfig.ClaimInterval * items.Count;
        // The scroll waits for the longer of the two. With one reward, shown is 0.5, so a claim
        // animation of 1.2 seconds adds a wait of 0.7.
        if (length > shown) seq.AppendInterval(length - shown);
        seq.AppendCallback(() => ScrollToNext(cell));
        // The rewards stay for one more second while the chain is already moving, and are then
        // destroyed.
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            foreach (var item in items)
            {
                _flying.Remove(item);
                if (!item.IsDestroyed) item.SceneObject.Destroy();
            }
        });
    }

    public void TryCachePoses()
    {
        // Runs once, while the cells still stand in their designed slots and the list is in slot
        // order. A later run could record positions in the middle of a move.
        if (isCachePoses) return;
        isCachePoses = true;
        int k = 0;
        foreach (var cell in mCellEndlessList)
        {
            if (k >= posesArray.Length) break;
            posesArray[k++] = cell.Transform.Position;
        }
    }

    /// <summary>The chain moves up one cell; the claimed cell comes back at the bottom as the step six on.</summary>
    public void ScrollToNext(CellEndless claimed)
    {
        // Must come before the claimed cell leaves the list; otherwise the top slot would be
        // missing and the other positions would shift by one.
        TryCachePoses();
        if (mCellEndlessList.First?.Value == claimed) mCellEndlessList.RemoveFirst();
        // The level has already advanced, so this now names the step of the cell that is moving to
        // the top.
        _firstStep = EndlessTreasureManager.CurTreasureLevel;

        var move = Tweens.Sequence();
        move.LinkTo(SceneObject);
        int k = 0;
        foreach (var cell in mCellEndlessList)
        {
            // After the removal, the cell at place k in the list belongs in slot k, one above
            // where it stood. The Min keeps the index inside the array.
            var target = posesArray[Math.Min(k, posesArray.Length - 1)];
            var tween = cell.Transform.MoveTo(target, _aniConfig.MoveTime).SetEase(Ease.OutQuad);
            if (k == 0)
            {
                var first = cell;
                // The new first cell unlocks only when it has arrived at the top.
                tween.OnComplete(() =>
                {
                    SoundUtil.PlaySound("award_chain_unlock");
                    first.AniUnlock();
                });
            }
            move.Insert(_aniConfig.MoveInterval * k, tween);
            k++;
        }

        var manager = EndlessTreasureManager.Instance;
        // The claimed cell takes the step five after the current one. If step 3 was claimed, the
        // level is now 4, the remaining cells show 4 to 8 and this one gets 9.
        var next = manager.GetConfig(EndlessTreasureManager.CurTreasureLevel + 5);
        if (next != null)
        {
            claimed.SetData(next).SetLock(true);
            if (!next.IsFree && claimed.ShopEndlessData != null)
                AnalyticService.Instance.LogIAP_Show(Route, ShopManager.Instance.GetAnalyticStoreProduceID(claimed.ShopEndlessData));
        }
        // The cell goes back into the list even when no step is left for it; the callback below
        // then keeps it hidden.
        mCellEndlessList.AddLast(claimed);
        int n = mCellEndlessList.Count;
        var show = Tweens.Sequence();
        show.LinkTo(SceneObject);
        // With six cells this is 0.5 + 0.1 * 5 = 1 second. The last of the five moving cells
        // arrives at 0.9, so the bottom slot is free by then.
        show.AppendInterval(_aniConfig.MoveTime + _aniConfig.MoveInterval * (n - 1));
        show.AppendCallback(() =>
        {
            Util.SetActive(claimed.SceneObject, next != null);
            claimed.AniShowNext();
            // The clips animate the cell's Content child, so the root can be moved here without
            // disturbing the animation that has just started.
            claimed.Transform.Position = posesArray[Math.Min(n - 1, posesArray.Length - 1)];
            _busy = false;
        });
    }

    /// <summary>Where the flying rewards of a claim sit: two columns, rows 189 apart, a last odd one centred.</summary>
    public static List<Vector2> GetShowItemPoses(int count)
    {
        var poses = new List<Vector2>(count);
        // Rounds up, so three rewards take two rows; a count of zero gives an empty list.
        int rows = (count + 1) / 2;
        // Centres the rows around y = 0, counting 179 for a row and 10 for a gap. Two rows give
        // (10 + 358) / 2 - 89.5 = 94.5, so they sit at 94.5 and -94.5.
        float top = rows < 2 ? 0f : ((rows - 1) * 10f + rows * 179f) / 2f - 89.5f;
        for (int k = 0; k < count; k++)
        {
            float x = k % 2 == 0 ? -94.5f : 94.5f;
            if (count % 2 == 1 && k == count - 1) x = 0f;
            // k / 2 is an integer division, so both items of a pair get the same row: 2 and 3 both
            // give row 1.
            poses.Add(new Vector2(x, top - k / 2 * 189f));
        }
        return poses;
    }

    /// <summary>
    /// Returns null when the template gives no object or the object lacks the component;
    /// ClaimGiftsCbEnume then skips that reward.
    /// </summary>
    public CellPassCollectShow? CreateShowItem(TreasureData reward)
    {
        var obj = (ResLoader ?? AssetLoader.Allocate()).Instantiate(CellPassCollectShow.TemplateName, SceneObject);
        var item = obj?.GetComponent<CellPassCollectShow>();
        if (item == null) return null;
        if (item.ImgItem != null)
        {
            item.ImgItem.Sprite = ResourcesManager.Instance.GetEndlessSpByProp(reward.Type);
            item.ImgItem.SetNativeSize();
        }
        if (item.Canvas != null)
        {
            // Its own sorting order, five above the panel's layer, keeps the reward in front of
            // the cells, which are sorted by Layer itself.
            item.Canvas.OverrideSorting = true;
            item.Canvas.SortingLayerName = "UI";
            item.Canvas.SortingOrder = Layer + 5;
        }
        // Coins get the shortened number, other rewards a multiplier such as x3.
        item.TxtItem?.RefreshTextContent(reward.Type == GEnum.Prop.Coin ? Util.GetShortCntStr(reward.Cnt) : "x" + reward.Cnt);
        return item;
    }

    /// <summary>
    /// The listener goes first among the panel's own resources, then the countdown and the loader.
    /// OnOpen sets each of them up again.
    /// </summary>
    protected override void OnClose()
    {
        EndlessTreasureManager.Instance.CloseTreasure();
        StopListening();
        if (TextTiimeCount != null && CountDownTimer.HasInstance) CountDownTimer.Instance.RemoveCountDown(TextTiimeCount);
        Prop3DCamera.Instance?.TryRecover();
        ResLoader?.Release();
        ResLoader = null;
    }

    /// <summary>
    /// Called from both OnClose and OnBeforeDestroy; the flag makes the second call do nothing.
    /// </summary>
    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        EventBus.UnRegister<GEvent_Treasure_Buy_Finish_State>(GEvent_Treasure_Buy_Finish_StateLis);
    }

    protected override void OnBeforeDestroy()
    {
        StopListening();
        // The manager may already be gone when the panel is destroyed, so this must not rely on an
        // instance. A panel that is closed and then destroyed calls CloseTreasure from both
        // places.
        EndlessTreasureManager.InstanceOrNull?.CloseTreasure();
        base.OnBeforeDestroy();
    }

    protected override void ClearUIComponents()
    {
        ImgTitleBg = null; ImgTitle = null; ImgTitleMask = null; TextEndlessDes = null; TextTitle = null; RTTimeGroup = null;
        TextTiimeCount = null; BtnClose = null; RtEndlessLayout = null; GiftBoxRewardTip = null; ImgItem = null; TextCnt = null; PanelBase = null;
    }
}
