/*
 * Checks how hearts, coins, boosters and unlimited lives are granted, spent, saved and shown. Each
 * test opens its own world, usually sets stored values in StatusUtil directly, calls PropManager,
 * and then reads back the stored values, the recorded analytics events, the popups or the top-bar
 * buttons. Both StatusUtil and the managers are reached statically, so the world has to be created
 * before they are used. Many checks run straight after the call, without a frame, because they
 * concern what must be true at once.
 */
using Engine.Assets;
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Economy;

/// <summary>Stands in for the shop screen, which the tests open by its name.</summary>
public sealed partial class ShopStandIn : UIPanel
{
    protected override void OnClose() { }

    /// <summary>
    /// Needs a current world, because the template goes into that world's asset registry. It is
    /// registered under the shop's own panel name, so a request for the shop opens this empty
    /// panel.
    /// </summary>
    public static void Register() =>
        UIKitTemplates.RegisterPanel<ShopStandIn>(AssetRegistry.Of(Engine.Core.World.Current), null, ShopManager.ShopPanelName);
}

[Collection("World")]
public class EconomyTests
{
    /// <summary>
    /// Looked up again on each use instead of being kept in a field, so that after a restart it
    /// gives the manager that is current then.
    /// </summary>
    private static PropManager Props => PropManager.Instance;

    private static object? Param(AnalyticRecord r, string key) => r.Parameters![key];

    /// <summary>
    /// Hearts stay between 0 and 5: 4 plus 3 ends at 5, and 0 minus 1 stays at 0. The refill clock
    /// starts only when the count leaves the full 5; below that, a further loss must not restart
    /// the wait. A loss counts as one use per call, whether it takes one heart or five, and even
    /// when none was left.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, int> HeartCases => new()
    {
        // name, hearts before, change, hearts after, refill starts now, Heart_Used growth, "heart_losed" events
        { "full, lose one", 5, -1, 4, true, 1, 1 },
        { "not full, lose one", 3, -1, 2, false, 1, 1 },
        { "none, lose one", 0, -1, 0, false, 1, 1 },
        { "full, lose all at once", 5, -5, 0, true, 1, 1 },
        { "gain above the limit is lost", 4, 3, 5, false, 0, 0 },
        { "gain nothing", 2, 0, 2, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(HeartCases))]
    public void HeartsStayWithinTheLimitAndCountOneUsePerCall(string name, int before, int change, int after, bool refillNow, int used, int events)
    {
        using var w = new FlowWorld();
        // The name only labels the case in the test results; the discard keeps the parameter in
        // use.
        _ = name;
        var now = TimeService.Instance.StandardTime;
        // Three hours back, so a refill date left alone cannot be confused with one just set to
        // now.
        var old = now.AddHours(-3);
        StatusUtil.Heart = before;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = old;
        int usedBefore = StatusUtil.Heart_Used;
        Props.AddProp(GEnum.Prop.Heart, change);
        Assert.Equal(after, StatusUtil.Heart);
        Assert.Equal(refillNow ? now : old, StatusUtil.LAST_UNDERFILL_HEART_DATE);
        Assert.Equal(usedBefore + used, StatusUtil.Heart_Used);
        var losed = w.Events("heart_losed").ToList();
        Assert.Equal(events, losed.Count);
        // The event carries the change that was asked for, not the hearts really lost: with none
        // left it still says -1.
        if (events > 0) Assert.Equal(change, Param(losed[0], "amount"));
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
    }

    [Fact]
    public void AHeartGainWithAnimationShowsTheAmountGiven()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 4;
        Props.AddProp(GEnum.Prop.Heart, 3, animation: true);
        Assert.Equal(5, StatusUtil.Heart);
        var popup = UIKit.GetPanel<PanelPopGetProp>();
        Assert.NotNull(popup);
        Assert.Equal(new[] { GEnum.Prop.Heart }, popup.Data.Props);
        // Only one heart fits between 4 and the limit of 5, but the popup shows the 3 that were
        // given.
        Assert.Equal(new[] { 3 }, popup.Data.Counts);
    }

    [Theory]
    [InlineData(600, true)]     // still running: extended from its end, its start kept
    [InlineData(-60, false)]    // over: a new period from now
    public void UnlimitedLivesExtendARunningPeriodOrStartOne(int expiryFromNow, bool extends)
    {
        using var w = new FlowWorld();
        var now = TimeService.Instance.StandardTime;
        var start = now.AddDays(-1);
        StatusUtil.INFINITE_HEART_EXPIRE_TIME = now.AddSeconds(expiryFromNow);
        StatusUtil.LAST_INFINITE_HEART_DATE = start;
        Props.AddProp(GEnum.Prop.InfinitieHeart, 1800);
        // The amount is in seconds. With 600 left, 1800 more ends 2400 from now; a period that
        // ended 60 seconds ago is not counted against the new one, which lasts the full 1800.
        Assert.Equal(extends ? now.AddSeconds(expiryFromNow + 1800) : now.AddSeconds(1800), StatusUtil.INFINITE_HEART_EXPIRE_TIME);
        Assert.Equal(extends ? start : now, StatusUtil.LAST_INFINITE_HEART_DATE);
        var ev = Assert.Single(w.Events("Infinity_heart_get"));
        Assert.Equal(1800, Param(ev, "amount"));
        // The heart button has to be in its countdown state already, with no frame run since the
        // grant.
        Assert.True(PropManager.Instance.BtnHeart!.IsState(BtnHeart.State.InfiniteCountDown));
    }

    [Fact]
    public void CoinsCountGainsAndSpendsWithLevelNumbersOneApart()
    {
        using var w = new FlowWorld();
        StatusUtil.CurrentClassicLevelIndex = 4;
        StatusUtil.Coin = 100;
        // A change of zero is neither a gain nor a spend, so it sends no coin event, yet the
        // coins_count user property is still reported.
        Props.AddProp(GEnum.Prop.Coin, 0);
        Assert.Empty(w.Events("coins_get"));
        Assert.Empty(w.Events("coins_used"));
        Assert.Contains(w.Analytics.Records, r => r.Kind == AnalyticService.KindUserProperty && r.Name == "coins_count");
        Props.AddProp(GEnum.Prop.Coin, 50, logWay: 1);
        // 100 plus 50 minus 30 leaves 120. Gains and spends go into separate totals, and the spend
        // is stored there as a positive 30.
        Props.AddProp(GEnum.Prop.Coin, -30, logWay: 2);
        Assert.Equal(120, StatusUtil.Coin);
        Assert.Equal(50, StatusUtil.Coin_Get_Total);
        Assert.Equal(30, StatusUtil.Coin_Use_Total);
        Assert.Equal(30, StatusUtil.Coin_Used_In_Level);
        // With level index 4, a gain is logged with the index itself and a spend with the index
        // plus one. Whoever compares the two events has to allow for this.
        Assert.Equal(4, Param(Assert.Single(w.Events("coins_get")), "id"));
        Assert.Equal(5, Param(Assert.Single(w.Events("coins_used")), "id"));
    }

    [Fact]
    public void ABoosterUseLowersStockAndObtainedTotalAndTellsTheButtons()
    {
        using var w = new FlowWorld();
        StatusUtil.Hammer = 3;
        StatusUtil.Hammer_Getted = 5;
        var refreshed = new List<GEnum.Prop>();
        // Registered before the use, because the event is collected while UseProp runs.
        EventBus.Register<GEvent_Refresh_Prop>(e => refreshed.Add(e.Prop));
        Props.UseProp(GEnum.Prop.Hammer);
        Assert.Equal(2, StatusUtil.Hammer);
        Assert.Equal(4, StatusUtil.Hammer_Getted);
        // A use is logged through the same event as a gain, with a negative amount.
        var ev = Assert.Single(w.Events("prop_get"));
        Assert.Equal(-1, Param(ev, "amount"));
        Assert.Equal(0, Param(ev, "way"));
        Assert.Equal(1, Param(ev, "item"));
        Assert.Equal(new[] { GEnum.Prop.Hammer }, refreshed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoPopupAndNoCallbackWithoutAGainOrAnAnimation(bool listForm)
    {
        using var w = new FlowWorld();
        bool called = false;
        var refreshed = 0;
        EventBus.Register<GEvent_Refresh_Prop>(_ => refreshed++);
        EventBus.Register<GEvent_Get_Coin>(_ => refreshed++);
        // The popup and the callback need both a gain and an animation. The list form has gains
        // but no animation; the single form asks for an animation but takes a hammer away.
        if (listForm)
            Props.AddProp(new[] { GEnum.Prop.Coin, GEnum.Prop.Hammer }, new[] { 10, 1 }, animation: false, callback: () => called = true);
        else
            Props.AddProp(GEnum.Prop.Hammer, -1, animation: true, callback: () => called = true);
        // Three seconds give a delayed popup or callback time to appear before its absence is
        // checked.
        w.Host.RunSeconds(3f);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.False(called);
        if (listForm)
        {
            // A list grant without animation changes the stock but sends neither of the two
            // refresh events, so a caller cannot count on them to update buttons.
            Assert.Equal(0, refreshed);
            Assert.Equal(10, StatusUtil.Coin);
        }
    }

    [Fact]
    public void AGrantIsStillThereAfterARestart()
    {
        // Not a using declaration, because w is replaced by the restarted world and a using
        // variable cannot be assigned again. The finally block disposes whichever world w holds at
        // the end.
        var w = new FlowWorld();
        try
        {
            Props.AddProp(GEnum.Prop.Coin, 250);
            Props.AddProp(GEnum.Prop.Switch, 2);
            Props.AddProp(GEnum.Prop.Heart, -2);
            w = FlowWorld.Restart(w);
            Assert.Equal(250, StatusUtil.Coin);
            Assert.Equal(2, StatusUtil.Switch);
            // A new player has the full 5 hearts, so the loss of 2 leaves 3.
            Assert.Equal(3, StatusUtil.Heart);
            Assert.Equal("250", PropManager.Instance.BtnCoin!.TextCoinCount!.Text);
        }
        finally { w.Dispose(); }
    }

    /// <summary>
    /// A balance equal to the price is enough. One coin less pays nothing at all: the 499 stay, no
    /// spend is logged, and the shop opens with a toast.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void CoinsPayForAnAdLockOrSendThePlayerToTheShop(int coins, bool pays)
    {
        using var w = new FlowWorld();
        // The shop panel must be registered before the payment is tried, since the 499 case opens
        // it.
        ShopStandIn.Register();
        StatusUtil.Coin = coins;
        Assert.Equal(pays, Props.TryCostCoin(500, GEnum.CostCoinWay.BuyAddSpace));
        Assert.Equal(pays ? 0 : coins, StatusUtil.Coin);
        var used = w.Events("coins_used").ToList();
        Assert.Equal(ShopManager.Instance.IsShopOpen, !pays);
        Assert.Equal(!pays, ToastManager.Instance.ToastShown);
        if (pays)
        {
            var ev = Assert.Single(used);
            Assert.Equal(500, Param(ev, "amount"));
            // BuyAddSpace is logged as way 6, so renumbering the cost ways would change what the
            // analytics report.
            Assert.Equal(6, Param(ev, "way"));
        }
        else
        {
            Assert.Empty(used);
            Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.toast_no_coin), ToastManager.Instance.Toast!.TextContent!.Text);
        }
    }

    [Fact]
    public void TheGuidedBoosterIsFreeUntilTheGuideEnds()
    {
        using var w = new FlowWorld();
        StatusUtil.Hammer = 2;
        StatusUtil.Switch = 2;
        var guide = PropUnlockManager.Instance;
        guide.StartGuide(GEnum.Prop.Hammer);
        Assert.Equal(GEnum.Prop.Hammer, guide.CurrentPropItem!.Prop);
        // Only the booster being guided is free: this use leaves the hammers at 2, while the
        // switch in the next line is really spent and drops to 1.
        Props.UseProp(GEnum.Prop.Hammer);
        Props.UseProp(GEnum.Prop.Switch);
        Assert.Equal(2, StatusUtil.Hammer);
        Assert.Equal(1, StatusUtil.Switch);
        // From here the hammer costs stock again, so the next use takes it from 2 to 1.
        guide.CompleteGuide();
        Props.UseProp(GEnum.Prop.Hammer);
        // The board reports a swap through the game flow, which spends it here.
        GameManager.Instance.UseSwitch();
        Assert.Equal(1, StatusUtil.Hammer);
        Assert.Equal(0, StatusUtil.Switch);
    }

    [Fact]
    public void PricesAndRewardsComeFromTheTables()
    {
        using var w = new FlowWorld();
        Assert.Equal(new[] { 900, 800, 1200, 400, 900 },
            new[] { GEnum.EnPrice.Heart, GEnum.EnPrice.Hammer, GEnum.EnPrice.Switch, GEnum.EnPrice.Refresh, GEnum.EnPrice.Revivd }.Select(Props.GetPrice));
        Assert.Equal(800, Props.GetPrice(GEnum.Prop.Hammer));
        // A prop without a price answers 0 instead of failing.
        Assert.Equal(0, Props.GetPrice(GEnum.Prop.Hint));
        Assert.Equal(40, Props.GetRewardCount(RewardType.LevelCompleteBase));
        Assert.Equal(30, Props.GetRewardCount(RewardType.FirstFreeHeartReward));
    }

    [Fact]
    public void TheCompleteRewardIsGrantedAtOnceButTheLabelWaitsForTheCoins()
    {
        using var w = new FlowWorld();
        StatusUtil.Coin = 960;
        // Setting the stored coins does not by itself prove the label shows them, so it is
        // refreshed here to start from a known 960.
        Props.BtnCoin!.RefreshCoinCount();
        Props.GetCompleteBaseCoin();
        Assert.Equal(1000, StatusUtil.Coin);
        // The stored total already includes the base reward of 40, but the label must still read
        // 960.
        Assert.Equal("960", Props.BtnCoin.TextCoinCount!.Text);
        Assert.Equal(1, Param(Assert.Single(w.Events("coins_get")), "way"));
    }

    /// <summary>
    /// Coin pictures run from 1 to 6 and a step outside that range is pulled to the nearest end: 9
    /// gives 6 and 0 gives 1. A prop without a picture answers null, and no sprite is loaded for
    /// it.
    /// </summary>
    [Theory]
    [InlineData(GEnum.Prop.Coin, 9, "img_coin6")]
    [InlineData(GEnum.Prop.Coin, 0, "img_coin1")]
    [InlineData(GEnum.Prop.Coin, 3, "img_coin3")]
    [InlineData(GEnum.Prop.Switch, 1, "img_tool_hand")]
    [InlineData(GEnum.Prop.InfinitieHeart, 1, "img_healthpoints_infinite")]
    [InlineData(GEnum.Prop.Hint, 1, null)]
    public void PropSprites(GEnum.Prop prop, int step, string? name)
    {
        using var w = new FlowWorld();
        Assert.Equal(name, PropManager.PropSpriteName(prop, step));
        if (name != null) Assert.NotNull(Props.GetPropSprite(prop, step));
    }

    /// <summary>
    /// The flags are tried in order: FocusShouldShow wins even when Show is false, then
    /// SelfControlled keeps the button from being shown, and only then do Show and Animation
    /// decide. An animated show is still at alpha 0 right after the call, with the fade running.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, float, bool> BarCases => new()
    {
        // FocusShouldShow, SelfControlled, Show, Animation → alpha right after, fading
        { true, true, false, true, 1f, false },
        { false, true, true, true, 0f, false },
        { false, true, false, false, 0f, false },
        { false, false, true, false, 1f, false },
        { false, false, true, true, 0f, true },
        { false, false, false, false, 0f, false },
    };

    [Theory]
    [MemberData(nameof(BarCases))]
    public void ATopBarChangeShowsOrHidesTheCoinButtonFirstMatchWins(bool focus, bool self, bool show, bool anim, float alpha, bool fading)
    {
        using var w = new FlowWorld();
        var coin = Props.BtnCoin!;
        coin.FadeOut(false);
        // The plain hide case starts from a visible button; from a hidden one, an alpha of 0
        // afterwards would prove nothing.
        if (!show && !focus && !self) coin.FadeIn(false);
        Props.OnTopBarBtnChange(new GEvent_TopBar_Change
        {
            Bar = EnTopBar.CoinBar, FocusShouldShow = focus, SelfControlled = self, Show = show, Animation = anim, UILevel = UILevel.PopUI,
        });
        Assert.Equal(alpha, coin.CanvasGroup!.Alpha);
        Assert.Equal(fading, coin.Fading);
        // The button takes the sorting order of the PopUI level in all the cases, including those
        // where it stays hidden.
        Assert.Equal(2000, coin.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void BorrowedButtonsSitAbovePopupsAndGoBack()
    {
        using var w = new FlowWorld();
        Props.PopBtnBorrow();
        Props.PopBtnHeartBorrow();
        // 3000 is above the 2000 that a PopUI bar change gives. Each button is borrowed and
        // returned by its own pair of calls, and returning it sets 1000.
        Assert.Equal(3000, Props.BtnCoin!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(3000, Props.BtnHeart!.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Props.PopCoinBtnBack();
        Props.PopBtnHeartBack();
        Assert.Equal(1000, Props.BtnCoin.SceneObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(1000, Props.BtnHeart.SceneObject.GetComponent<Canvas>()!.SortingOrder);
    }
}
