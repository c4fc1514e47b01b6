/*
 * Checks three offers: buying a prop with coins or a video, claiming the free unlimited-hearts
 * reward, and answering the hidden-level challenge. Each test pushes the panel into a fresh
 * FlowWorld, presses its buttons and reads the outcome from StatusUtil, the logged events and the
 * panels still open. Where a button is pressed and its handler then called directly, the second
 * call stands for a repeated tap that must change nothing more.
 */
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class OfferPopupTests
{
    private static PanelPopTryUseItem OpenBuy(FlowWorld w, GEnum.Prop prop, List<(int, int)> bought)
    {
        var data = new PanelPopTryUseItemData
        {
            PropType = prop,
            BuyCallBack = (count, way) => { bought.Add((count, way)); PropManager.Instance.AddProp(prop, count, false, null, true, false, false, true, way); },
        };
        var p = UIController.TopController.PushPanel<PanelPopTryUseItem>(UILevel.PopUI, false, data)!;
        w.Host.RunFrames(1);
        return p;
    }

    /// <summary>
    /// The 800 and 799 rows pin the price boundary: an exact amount buys, one coin less leaves
    /// coins, stock and panel as they were. The last column is the way logged with coins_used,
    /// which differs per prop.
    /// </summary>
    [Theory]
    [InlineData(GEnum.Prop.Hammer, 800, true, 800, 1)]
    [InlineData(GEnum.Prop.Hammer, 799, false, 800, 1)]
    [InlineData(GEnum.Prop.Switch, 1200, true, 1200, 2)]
    [InlineData(GEnum.Prop.Refresh, 5000, true, 400, 3)]
    public void CoinsBuyThreeOrOpenTheShopAndSpendNothing(GEnum.Prop prop, int coins, bool buys, int price, int way)
    {
        using var w = new FlowWorld();
        StatusUtil.Coin = coins;
        var bought = new List<(int, int)>();
        var p = OpenBuy(w, prop, bought);
        Assert.Equal(price, p.Price);
        Assert.Equal(price.ToString(), p.BtnCoin!.TextCorCoin!.ShownText);
        p.BtnCoin.Press();
        // Were this second tap to count, the Refresh row would end at 4200 coins instead of 4600
        // and the callback would be recorded twice.
        p.OnBtnCoinBuyClick();
        Assert.Equal(buys ? coins - price : coins, StatusUtil.Coin);
        // Each pair is count and way: coins give (3, 1), a video gives (1, 2).
        Assert.Equal(buys ? new[] { (3, 1) } : Array.Empty<(int, int)>(), bought);
        Assert.Equal(buys, UIKit.GetPanel<PanelPopTryUseItem>() == null);
        var used = w.Events("coins_used").ToList();
        Assert.Equal(buys ? 1 : 0, used.Count);
        if (buys) Assert.Equal((way, price), (Convert.ToInt32(used[0].Parameters!["way"]), Convert.ToInt32(used[0].Parameters!["amount"])));
        int stock = prop switch { GEnum.Prop.Hammer => StatusUtil.Hammer, GEnum.Prop.Switch => StatusUtil.Switch, _ => StatusUtil.Refresh };
        Assert.Equal(buys ? 3 : 0, stock);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AVideoGivesOneOnlyWhenItPaysOut(bool paid, int hammers)
    {
        using var w = new FlowWorld();
        int videos = 0;
        // Replaces the ad with a fixed answer and counts the requests, so an unpaid video can be
        // told from one that was not asked for.
        AdManager.Instance.RewardedVideoAnswer = _ => { videos++; return paid; };
        var bought = new List<(int, int)>();
        var p = OpenBuy(w, GEnum.Prop.Hammer, bought);
        p.BtnRV!.Press();
        Assert.Equal(1, videos);
        Assert.Equal(hammers, StatusUtil.Hammer);
        Assert.Equal(paid ? new[] { (1, 2) } : Array.Empty<(int, int)>(), bought);
        Assert.Equal(paid, UIKit.GetPanel<PanelPopTryUseItem>() == null);
    }

    /// <summary>
    /// The 30 minutes shown become 30 * 60 = 1800 seconds of unlimited hearts. Opening the panel
    /// marks the reward as missed and claiming clears that mark; two claims must still extend the
    /// expiry by 1800 seconds, not 3600.
    /// </summary>
    [Fact]
    public void TheFreeRewardGrantsTheRowsMinutesAsSeconds()
    {
        using var w = new FlowWorld();
        int got = 0;
        var p = UIController.TopController.PushPanel<PanelPopFreeReward>(UILevel.PopUI, false, new PanelPopFreeRewardData { OnGetReward = () => got++ })!;
        w.Host.RunFrames(1);
        Assert.Equal("30 min", p.TxtHeartTime!.ShownText);
        Assert.True(StatusUtil.MissedFirstHeartReward);
        var now = TimeService.Instance.StandardTime;
        p.BtnClaim!.Press();
        p.OnClickClaimBtn();
        Assert.Equal(1800, p.GrantSeconds);
        Assert.Equal(now.AddSeconds(1800), StatusUtil.INFINITE_HEART_EXPIRE_TIME);
        Assert.True(StatusUtil.HasReceiveFirstHeartReward);
        Assert.False(StatusUtil.MissedFirstHeartReward);
        // The callback is counted after six seconds, leaving time for it to arrive and for a
        // duplicate to show.
        w.Host.RunSeconds(6f);
        Assert.Equal(1, got);
    }

    [Fact]
    public void TheChallengeSkipClearsItsFlagAndPlayStartsAHiddenLevel()
    {
        using var w = new FlowWorld();
        StatusUtil.NeedHandleUnlockLevelPanel = true;
        var p = UIController.TopController.PushPanel<PanelPopUnlockHiddenLevel>(UILevel.PopUI, false)!;
        w.Host.RunSeconds(1.2f);
        Assert.Equal(PanelPopUnlockHiddenLevel.HandIdle, p.Hand!.CurrentAnimation);
        p.BtnSkipButton!.Press();
        Assert.False(StatusUtil.NeedHandleUnlockLevelPanel);
        Assert.Null(UIKit.GetPanel<PanelPopUnlockHiddenLevel>());

        // The skip has cleared the flag, so it is raised again to prove that Play clears it on its
        // own.
        StatusUtil.NeedHandleUnlockLevelPanel = true;
        p = UIController.TopController.PushPanel<PanelPopUnlockHiddenLevel>(UILevel.PopUI, false)!;
        w.Host.RunFrames(1);
        p.BtnPlay!.Press();
        Assert.False(StatusUtil.NeedHandleUnlockLevelPanel);
        Assert.Null(UIKit.GetPanel<PanelPopUnlockHiddenLevel>());
        Assert.IsType<HiddenGameController>(w.Game.Controller);
    }
}
