/*
 * Runs the offer shown after a lost level, from its intro to the one choice that ends it. OnOpen
 * binds the buttons, reads the coin price, fills the goal row and starts the intro, which blocks
 * touches until it completes. Each button handler checks _finished first and sets it before
 * acting, so only one outcome can happen per opening. The continues revive the game and pop the
 * panel, restart starts the level again, and close goes home through a fade. OnClose gives back
 * what the intro borrowed and must therefore run on every way out.
 */
using System.Globalization;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The revive offer's record; it carries nothing of its own.</summary>
public partial class PanelPopNoSpaceData : UIPanelData { }

/// <summary>
/// The offer after a loss: the goals still missing, and a continue (free the first time ever, then
/// for coins or a video) that fires rockets and resumes the level, a restart, or home.
/// </summary>
public partial class PanelPopNoSpace : UIPanel
{
    /// <summary>
    /// Key of the price table row that InitData reads for the coin continue.
    /// </summary>
    public const string RevivePriceId = "4";
    public const int CoinReviveRockets = 4, VideoReviveRockets = 2;
    /// <summary>
    /// Height of the button group with one button or with two stacked. LayoutFrame adds it to the
    /// fixed parts: 560 + 375 + 230 gives a body of 1165 for the free offer, 560 + 665 + 230 gives
    /// 1455 for the paid one.
    /// </summary>
    public const float FreeGroupHeight = 375, PaidGroupHeight = 665;
    public const int CoinLogWay = 5;
    public const float IntroTime = 0.5f, BackdropAlpha = 0.98f, HomeFadeTime = 0.5f;

    private int _revivdPrice;
    /// <summary>
    /// Not null only while the intro runs; its completion and OnClose both clear it, and
    /// IntroRunning relies on that.
    /// </summary>
    private Sequence? _animSequence;
    /// <summary>
    /// _finished means a choice has been accepted and blocks the others; _leaving is set along with
    /// it on the way home. OnOpen clears both, so a reopened panel can be used again.
    /// </summary>
    private bool _finished, _leaving;
    /// <summary>
    /// The cells cloned for the current opening. The hidden template CellGoal is not among them, so
    /// clearing the row leaves it in place.
    /// </summary>
    private readonly List<CellGoal> _goalCells = new();

    public PanelPopBase? PanelPopBase;
    public RectTransform? ImgPopBg, RtLeftGoal, BtnGroup, BtnHorizontal;
    public TextBase? TextLeftClear, TextContinuePlay;
    public CellGoal? CellGoal;
    public BtnCommon? BtnFreeRevive, BtnTwoCoinRevive, BtnTwoRvRevive, BtnRetry;
    public Image? Backdrop;

    public int RevivePrice => _revivdPrice;
    public IReadOnlyList<CellGoal> GoalCells => _goalCells;
    public bool IntroRunning => _animSequence != null;

    /// <summary>One missing goal: the special goal (none for the score) and the count still to collect.</summary>
    public readonly record struct MissingGoal(SpecialGoal? Special, int Count);

    protected override void OnOpen(IUIData? data)
    {
        mUIData = data as PanelPopNoSpaceData ?? new PanelPopNoSpaceData();
        _finished = _leaving = false;
        Prop3DCamera.Instance?.CloseImmediate();
        InitEvent();
        InitData();
        InitUI();
    }

    private void InitEvent()
    {
        // The free and the coin button share one handler, which decides by the first-free flag and
        // not by the button tapped.
        Bind(BtnFreeRevive, OnBtnCoinContinueClick);
        Bind(BtnTwoCoinRevive, OnBtnCoinContinueClick);
        BtnTwoRvRevive?.AddRewardedVideoListener(RewardedVideoType.Continue, OnRVRevive, null, null, false);
        if (BtnRetry != null)
        {
            Util.SetActive(BtnRetry.SceneObject, true);
            Bind(BtnRetry, OnBtnRetryClick);
            BtnRetry.TextTitle?.LocalizationText(GLanguageKey.common_restart);
        }
        Bind(PanelPopBase?.BtnClose, OnBtnCloseClick);
        // Removed before being added, for the same reason as in Bind: opening the panel again must
        // not register the handler twice.
        EventBus.UnRegister<GEvent_GetInfinitie_Heart>(RefreshHeartState);
        EventBus.Register<GEvent_GetInfinitie_Heart>(RefreshHeartState);
        AnalyticService.Instance.LogEvent("Ad_rewarded_session_show", GAnalyticKey.RewardedParamDic(RewardedVideoType.Continue));
    }

    private static void Bind(BtnBehaviour? btn, Action handler)
    {
        if (btn == null) return;
        // Taking the handler off first keeps it single when InitEvent runs again; otherwise one
        // tap would call it twice.
        btn.OnClick.RemoveListener(handler);
        btn.OnClick.AddListener(handler);
    }

    private void InitData()
    {
        // A missing price row gives 0, and a price of 0 takes the path that spends nothing.
        _revivdPrice = PropManager.Instance.PriceTable.TryGetValue(RevivePriceId, out var row) ? row.price : 0;
    }

    /// <summary>The goals still missing: the score first, then each special goal of the progress that has a target.</summary>
    public static List<MissingGoal> MissingGoals(Goal? progress, Goal? target)
    {
        // Each entry holds what is left, not the target: a score of 300 against 500 adds (null,
        // 200), and 4 of 10 plates adds (Plate, 6). A goal that is met adds nothing, and a null
        // progress or target gives an empty list.
        var list = new List<MissingGoal>();
        if (progress == null || target == null) return list;
        if (progress.Score < target.Score) list.Add(new MissingGoal(null, target.Score - progress.Score));
        foreach (var group in progress.SpecialGoals)
        {
            if (group == null) continue;
            // The two lists are matched by goal type, not by position, so their order may differ.
            var goal = target.SpecialGoals.Find(g => g != null && g.GoalType == group.GoalType);
            if (goal == null) continue;
            if (group.Count < goal.Count) list.Add(new MissingGoal(group.GoalType, goal.Count - group.Count));
        }
        return list;
    }

    /// <summary>The goal row's spacing: tighter from four cells on.</summary>
    public static float GoalSpacing(int cells) => cells > 3 ? -60 : 0;

    protected override void InitUI()
    {
        // The cell built with the panel serves only as the pattern for clones, so it stays hidden
        // and each clone is switched on by itself.
        if (CellGoal != null) Util.SetActive(CellGoal.SceneObject, false);
        PanelPopBase?.TextTitle?.LocalizationText(GLanguageKey.game_failed_title);
        TextLeftClear?.LocalizationText(GLanguageKey.fail_collect_text);
        TextContinuePlay?.LocalizationText(GLanguageKey.fail_continue_play_text);
        BuildGoalCells();

        BtnFreeRevive?.TxtPropCount?.LocalizationText("x{0}", CoinReviveRockets);
        BtnTwoCoinRevive?.TxtPropCount?.LocalizationText("x{0}", CoinReviveRockets);
        BtnTwoRvRevive?.TxtPropCount?.LocalizationText("x{0}", VideoReviveRockets);
        // The flag is only read here and cleared on the tap, so closing the offer without
        // continuing keeps the free one for the next loss.
        bool free = StatusUtil.IsFirstFreeRevive;
        if (BtnFreeRevive != null) Util.SetActive(BtnFreeRevive.SceneObject, free);
        if (BtnHorizontal != null) Util.SetActive(BtnHorizontal.SceneObject, !free);
        if (free) BtnFreeRevive?.TextTitle?.LocalizationText(GLanguageKey.common_free);
        else
        {
            BtnTwoCoinRevive?.TextTitle?.LocalizationText(_revivdPrice.ToString(CultureInfo.InvariantCulture));
            BtnTwoRvRevive?.TextTitle?.LocalizationText(GLanguageKey.common_free);
        }
        // The height has to be set before LayoutFrame, which reads it to size the body and place
        // the restart button.
        if (BtnGroup != null) BtnGroup.SizeDelta = BtnGroup.SizeDelta with { Y = free ? FreeGroupHeight : PaidGroupHeight };
        LayoutFrame();
        // Lays the new cells out now, without waiting for the next layout pass.
        if (ImgPopBg != null) LayoutRebuilder.ForceRebuildLayoutImmediate(ImgPopBg);
        InitAnimation();
    }

    private void BuildGoalCells()
    {
        // Clones left from an earlier opening are destroyed first, or the row would show old and
        // new goals together.
        foreach (var c in _goalCells) if (!c.IsDestroyed) c.SceneObject.Destroy();
        _goalCells.Clear();
        if (CellGoal == null) return;
        var game = GameManager.Instance;
        var parent = CellGoal.Transform.Parent;
        foreach (var missing in MissingGoals(game.CurGoalState, game.Goal))
        {
            var copy = Engine.Assets.SceneCloner.Clone(CellGoal.SceneObject, parent?.SceneObject);
            var cell = copy.GetComponent<CellGoal>();
            // A clone without its cell component cannot show a goal, so it is destroyed at once
            // and not counted for the spacing.
            if (cell == null) { copy.Destroy(); continue; }
            Util.SetActive(copy, true);
            var sprite = missing.Special is { } special
                ? PopupArt.Supplied(SpecialGoalSpriteName(special), PopupArt.GoalScore)
                : PopupArt.Supplied("img_game_aim", PopupArt.GoalScore);
            cell.Init(sprite, missing.Count);
            _goalCells.Add(cell);
        }
        // Three cells of 220 take 660 of the 820 wide row, but four would take 880; a spacing of
        // -60 brings four down to 700.
        if (RtLeftGoal?.SceneObject.GetComponent<HorizontalLayoutGroup>() is { } row) row.Spacing = GoalSpacing(_goalCells.Count);
    }

    private static string SpecialGoalSpriteName(SpecialGoal goal) => goal switch
    {
        SpecialGoal.Plate => "ic_special_plate",
        SpecialGoal.Cage => "ic_special_cage",
        SpecialGoal.Fireworks => "ic_special_fireworks",
        SpecialGoal.Snow => "ic_special_icecube",
        _ => "",
    };

    private void InitAnimation()
    {
        // Touches stay off until the sequence completes, so no button can be tapped during the
        // intro. Whatever stops the intro early must also turn them back on, which is why OnClose
        // completes it and does not kill it.
        UIKit.SetPointEnable(false);
        if (Backdrop != null) Backdrop.Color = Backdrop.Color with { A = 0 };
        _animSequence?.Kill();
        var seq = Tweens.Sequence().SetLink(SceneObject);
        // With no backdrop an empty interval of the same length takes the fade's place, so the
        // steps after it keep their timing.
        if (Backdrop != null) seq.Append(Backdrop.FadeColorTo(BackdropAlpha, IntroTime));
        else seq.AppendInterval(IntroTime);
        // The shared heart and coin buttons are borrowed only once the dim is in place; OnClose
        // hands them back.
        seq.AppendCallback(() =>
        {
            var props = PropManager.Instance;
            props.PopBtnHeartBorrow();
            props.PopBtnBorrow();
        });
        seq.OnComplete(() =>
        {
            GameManager.Instance.PanelGame?.ItemMode(false);
            UIKit.SetPointEnable(true);
            _animSequence = null;
            PropManager.Instance.BtnHeart?.FadeIn(true);
            SetHeartBtnShow();
        });
        _animSequence = seq;
    }

    private void RefreshHeartState(GEvent_GetInfinitie_Heart _) { }

    // ---- continues ----

    /// <summary>The free first continue or the coin continue: 4 rockets.</summary>
    public void OnBtnCoinContinueClick()
    {
        if (_finished) return;
        // Works on a copy, so making this continue free leaves the stored price as it was. With a
        // price of 100 and 60 coins the test below sends the player to the shop; with the free
        // flag set the price is 0 and the test passes.
        int price = _revivdPrice;
        // The free flag clears before the coin test, so the free continue never fails on coins.
        if (StatusUtil.IsFirstFreeRevive)
        {
            price = 0;
            StatusUtil.IsFirstFreeRevive = false;
        }
        // Returns before _finished is set, so the offer stays open and the player can tap again
        // after getting coins.
        if (StatusUtil.Coin < price)
        {
            ShopManager.Instance.JumpToShop();
            ToastManager.Instance.ShowToast(GLanguageKey.toast_no_coin);
            return;
        }
        // Set before the coins are spent, so a second tap cannot pay twice.
        _finished = true;
        // A paid continue's spend logs its own "coins_used"; the free one spends nothing, so the
        // continue reports its zero price itself.
        if (price > 0) PropManager.Instance.AddProp(GEnum.Prop.Coin, -price, false, null, true, false, false, true, CoinLogWay);
        else LogFreeContinue();
        // Way 1 stands for this button's continue, free or paid, and way 2 for the video. The call
        // follows the spend, so the coin amount is read after it.
        LogPlayOn(1);
        RockManager.Instance.Kill(CoinReviveRockets);
        StatusUtil.LevelRebornCount += 1;
        GameManager.Instance.RevivedGame();
        StatusUtil.ReviveUsed = true;
        PopSelf();
        StatusUtil.PropAndRebornProtectCount = GameConfig.USE_PROP_OR_REVIVED_PROTECT_SEND_ALGORITHM_COUNT;
        StatusUtil.StreakContinueCount += 1;
    }

    /// <summary>The video continue: 2 rockets, only on the ad's paid-out flag.</summary>
    public void OnRVRevive(bool paid)
    {
        // An ad that did not pay out changes nothing and leaves the other choices open.
        if (!paid || _finished) return;
        _finished = true;
        LogPlayOn(2);
        StatusUtil.LevelRebornCount += 1;
        GameManager.Instance.RevivedGame();
        RockManager.Instance.Kill(VideoReviveRockets);
        StatusUtil.ReviveUsed = true;
        PopSelf();
        StatusUtil.PropAndRebornProtectCount = GameConfig.USE_PROP_OR_REVIVED_PROTECT_SEND_ALGORITHM_COUNT;
        StatusUtil.StreakContinueCount += 1;
    }

    private static void LogFreeContinue()
    {
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent(GAnalyticKey.coins_used, new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["amount"] = 0,
            ["way"] = CoinLogWay,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
    }

    private static void LogPlayOn(int way)
    {
        // Level, mode, hearts and coins are read at the moment of the call; the goal is the target
        // score, or 0 when the game has no goal.
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("playon_click", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["way"] = way,
            ["goal"] = GameManager.Instance.Goal?.Score ?? 0,
            ["heart_amount"] = StatusUtil.Heart,
            ["coins_amount"] = StatusUtil.Coin,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
    }

    // ---- restart and home ----

    public void OnBtnRetryClick() => Revivd();

    /// <summary>Restarts the level from the offer; no heart is spent.</summary>
    public void Revivd()
    {
        // Despite the method's name this is a fresh start through StartGame, not a continue: the
        // rockets and the revive counters are left alone.
        if (_finished) return;
        _finished = true;
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("retry_click", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["heart_amount"] = StatusUtil.Heart,
            ["goal"] = GameManager.Instance.Goal?.Score ?? 0,
            ["coins_amount"] = StatusUtil.Coin,
            ["type"] = levels.GetAnalyticLogGameMode,
        });
        // The remote value acts as a switch here: any negative number turns the restart ad off,
        // zero and above ask for it.
        if (FirebaseService.Instance.GetIntRemoteConfig(GFirebaseKey.ad_retry_interval) >= 0)
            AdManager.Instance.ShowInterstitial(InterstitialType.game_retry);
        GameManager.Instance.StartGame(true);
        // The panel is looked up again after StartGame, and nothing is popped if the lookup finds
        // none.
        var open = UIKit.GetPanel<PanelPopNoSpace>();
        if (open != null) open.PopSelf();
    }

    /// <summary>Gives up: a short fade, then home (the level is saved when the board is stable). Repeated taps count once.</summary>
    public void OnBtnCloseClick()
    {
        if (_leaving || _finished) return;
        _leaving = true;
        _finished = true;
        var fade = FadeTool.Instance;
        // GoHome is handed to the fade as its callback, so the panels are not torn down in plain
        // view; without a usable fade it runs at once.
        if (fade != null && !fade.IsDestroyed) fade.OnFadeIn(GoHome).StartFadeInAndOut(HomeFadeTime);
        else GoHome();
        SoundUtil.PlaySound(GSoundKey.zoom_in);
        // Giving up raises both streak counters, whereas a continue raises only the second.
        StatusUtil.StreakRetryCount += 1;
        StatusUtil.StreakContinueCount += 1;
    }

    private static void GoHome()
    {
        // Picks the controller that owns the top panel, or the top controller when no panel is
        // open, and empties it before entering home.
        var top = UIKit.GetTopPanel();
        (top?.Controller ?? UIController.TopController).PopAll(false);
        GameManager.Instance.EnterHome(true);
    }

    private void PopSelf()
    {
        if (IsDestroyed) return;
        var controller = Controller;
        // PopPanel removes whatever is on top, so it is called only when that is this panel; with
        // another panel above, this one closes itself.
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }

    protected override void OnClose()
    {
        // An intro still running finishes at once, so touches come back and the buttons are lifted before they go back.
        _animSequence?.Complete(true);
        _animSequence = null;
        EventBus.UnRegister<GEvent_GetInfinitie_Heart>(RefreshHeartState);
        Prop3DCamera.Instance?.TryRecover();
        // Returns what the intro borrowed. This has to come after the sequence is completed,
        // because completing it is what runs a borrow still pending.
        var props = PropManager.Instance;
        props.BtnHeart?.FadeOut(true);
        props.PopBtnHeartBack();
        props.PopCoinBtnBack();
    }

    protected override void ClearUIComponents()
    {
        PanelPopBase = null; ImgPopBg = null; RtLeftGoal = null; BtnGroup = null; BtnHorizontal = null;
        TextLeftClear = null; TextContinuePlay = null; CellGoal = null;
        BtnFreeRevive = null; BtnTwoCoinRevive = null; BtnTwoRvRevive = null; BtnRetry = null; Backdrop = null;
        // Only the references are dropped; destroying clones is the job of BuildGoalCells.
        _goalCells.Clear();
    }
}
