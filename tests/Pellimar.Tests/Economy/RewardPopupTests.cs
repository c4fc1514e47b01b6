using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Economy;

[Collection("World")]
public class RewardPopupTests
{
    private static PropManager Props => PropManager.Instance;

    [Fact]
    public void WithoutWaitingTheRewardsFlyAndThePopupClosesItselfThenCallsBack()
    {
        using var w = new FlowWorld();
        bool called = false;
        StatusUtil.Coin = 0;
        Props.AddProp(GEnum.Prop.Coin, 40, animation: true, callback: () => called = true, refreshImmediate: false);
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        Assert.Equal("+40", popup.cellRewards[0].TxtShowCount!.Text);
        Assert.Equal("0", Props.BtnCoin!.TextCoinCount!.Text);
        w.Host.RunSeconds(1f);
        Assert.False(called);
        w.Host.RunSeconds(1.5f);
        Assert.True(called);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.Equal("40", Props.BtnCoin.TextCoinCount.Text);
        Assert.False(UIKit.IsPointBlocked);
    }

    [Fact]
    public void AWaitingPopupFliesOnlyOnClaimAndTakesOneTap()
    {
        using var w = new FlowWorld();
        StatusUtil.Switch = 0;
        Props.AddProp(new[] { GEnum.Prop.Switch, GEnum.Prop.InfinitieHeart }, new[] { 2, 3600 }, animation: true, enqueue: false, wait: true);
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        // Unlimited lives lead, whatever their place in the grant.
        Assert.Equal(new[] { GEnum.Prop.InfinitieHeart, GEnum.Prop.Switch }, popup.cellRewards.Select(c => c.Data.prop));
        Assert.Equal(new[] { "1h", "x2" }, popup.cellRewards.Select(c => c.TxtShowCount!.Text));
        var refreshed = new List<GEnum.Prop>();
        EventBus.Register<GEvent_Refresh_Prop>(e => refreshed.Add(e.Prop));
        w.Host.RunSeconds(2f);
        Assert.Empty(refreshed);
        Assert.NotNull(UIKit.GetPanel<PanelPopGetProp>());
        popup.OnBtnClaimClick();
        popup.OnBtnClaimClick();
        w.Host.RunSeconds(2f);
        Assert.Equal(new[] { GEnum.Prop.Switch }, refreshed);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.Equal(2, StatusUtil.Switch);
    }

    [Fact]
    public void ClosingThePopupMidFlightFreesTouchesAndTheCoins()
    {
        using var w = new FlowWorld();
        Props.AddProp(GEnum.Prop.Coin, 100, animation: true, refreshImmediate: false);
        w.Host.RunSeconds(0.4f);
        Assert.True(UIKit.IsPointBlocked);
        UIKit.GetPanel<PanelPopGetProp>()!.Controller!.PopAll(false);
        w.Host.RunFrames(2);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(0, UIKit.PointHolds);
    }
}
