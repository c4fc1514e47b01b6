/*
 * Checks the reward popup from opening to closing: its cells and labels, the layout of its grid,
 * its drawing order and the flights that end it. Without wait the popup flies its rewards and
 * closes by itself; with wait it stays until the claim button is pressed. Some cases go through
 * PropManager.AddProp or the shop, which also grant the items, while the Open helpers push the
 * panel with a ready record to examine its look. The panel found through UIKit becomes null once
 * it has closed.
 */
using System.Numerics;
using Engine.Particles;
using Engine.UI;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Shop;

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
        // The coins are in the balance at once, but refreshImmediate: false leaves the button's
        // label at 0 until the flight updates it.
        Props.AddProp(GEnum.Prop.Coin, 40, animation: true, callback: () => called = true, refreshImmediate: false);
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        Assert.Equal("+40", popup.cellRewards[0].TxtShowCount!.Text);
        Assert.Equal("0", Props.BtnCoin!.TextCoinCount!.Text);
        w.Host.RunSeconds(1f);
        // After one second the popup is still busy; by 2.5 seconds it has closed and called back.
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
        // Unlimited lives are shown as a duration, 3600 seconds being 1h, and boosters as a count.
        Assert.Equal(new[] { "1h", "x2" }, popup.cellRewards.Select(c => c.TxtShowCount!.Text));
        var refreshed = new List<GEnum.Prop>();
        EventBus.Register<GEvent_Refresh_Prop>(e => refreshed.Add(e.Prop));
        w.Host.RunSeconds(2f);
        // Two seconds would be enough for a flight, so the empty list shows that the popup is
        // really waiting.
        Assert.Empty(refreshed);
        Assert.NotNull(UIKit.GetPanel<PanelPopGetProp>());
        popup.OnBtnClaimClick();
        // The second press comes before any frame has run and must not start another flight; a
        // repeat would announce Switch twice.
        popup.OnBtnClaimClick();
        w.Host.RunSeconds(2f);
        // Unlimited lives raise no refresh event for a booster, so Switch stands alone in the
        // list.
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
        // Closing cuts the burst off in the middle, so its hold on touches must be released by the
        // clean-up and not by the end of the sequence.
        UIKit.GetPanel<PanelPopGetProp>()!.Controller!.PopAll(false);
        w.Host.RunFrames(2);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(0, UIKit.PointHolds);
    }

    /// <summary>
    /// Builds Props and Counts with matching indexes, 120 for coins and 2 for anything else.
    /// Waiting keeps the cells at rest while they are measured.
    /// </summary>
    private static PanelPopGetProp Open(params GEnum.Prop[] props) => Open(new PanelPopGetPropData
    {
        Props = props.ToList(), Counts = props.Select(p => p == GEnum.Prop.Coin ? 120 : 2).ToList(), wait = true,
    });

    /// <summary>
    /// Pushes the panel straight onto the top controller, past the popup queue, so it is open when
    /// the call returns.
    /// </summary>
    private static PanelPopGetProp Open(PanelPopGetPropData data)
    {
        var popup = UIController.TopController.PushPanel<PanelPopGetProp>(UILevel.PopUI, false, data)!;
        Assert.NotNull(popup);
        return popup;
    }

    // entries, cell scale, cells in row 1 and row 2, the grid's spacing between the rows, in row 1 and in row 2
    public static TheoryData<int, float, int, int, float, float, float> Layouts => new()
    {
        { 1, 1.2f, 1, 0, 0, 0, 0 },
        { 2, 1.0f, 2, 0, 0, -200, 0 },
        { 3, 0.8f, 3, 0, 0, -220, 0 },
        { 4, 0.8f, 2, 2, -450, -450, -450 },
        { 5, 0.8f, 3, 2, -450, -220, -450 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheGridTakesItsScaleAndSpacingsAsTheTableGivesThem(int entries, float scale, int row1, int row2, float rows, float spacing1, float spacing2)
    {
        using var w = new FlowWorld();
        var all = new[] { GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch, GEnum.Prop.Refresh, GEnum.Prop.Heart };
        var popup = Open(all.Take(entries).ToArray());
        var grid = popup.CellRewardContent!;
        var cells = popup.cellRewards;
        Assert.Equal(entries, cells.Count);
        Assert.All(cells, c => Assert.Equal(new Vector3(scale), c.Transform.LocalScale));
        // The spacings are compared unscaled: three entries keep -220 in row 1 although their
        // cells are drawn at 0.8.
        Assert.Equal((rows, spacing1, spacing2), (grid.Layout!.Spacing, grid.Content_1!.Spacing, grid.Content_2!.Spacing));
        // Rows are told apart by parent. Five entries give three cells in the first row and two in
        // the second.
        var first = cells.Where(c => c.Transform.Parent == grid.Content_1.Transform).ToList();
        var second = cells.Where(c => c.Transform.Parent == grid.Content_2.Transform).ToList();
        Assert.Equal((row1, row2), (first.Count, second.Count));
        Assert.Equal(row2 > 0, grid.Content_2.SceneObject.ActiveSelf);

        // Neighbours stand a cell's width plus the spacing apart, whatever the cells' scale.
        float width = cells[0].RectTransform.Rect.Width, height = cells[0].RectTransform.Rect.Height;
        // Negative spacing makes neighbours overlap: with three entries they stand width - 220
        // apart. The final argument is a number of decimal places, and a single cell skips the
        // loop.
        for (int i = 1; i < first.Count; i++)
            Assert.Equal(width + spacing1, first[i].RectTransform.AnchoredPosition.X - first[i - 1].RectTransform.AnchoredPosition.X, 3);
        for (int i = 1; i < second.Count; i++)
            Assert.Equal(width + spacing2, second[i].RectTransform.AnchoredPosition.X - second[i - 1].RectTransform.AnchoredPosition.X, 3);
        // Y grows upwards, so the first row's position minus the second's is positive when the
        // step height - 450 is.
        if (row2 > 0)
            Assert.Equal(height + rows, grid.Content_1.RectTransform.AnchoredPosition.Y - grid.Content_2.RectTransform.AnchoredPosition.Y, 3);
        // Each row sits in the middle of the grid.
        float Centre(List<CellReward> row) => (row[0].Transform.Position.X + row[^1].Transform.Position.X) / 2f;
        Assert.Equal(grid.Transform.Position.X, Centre(first), 1);
        if (row2 > 0) Assert.Equal(grid.Transform.Position.X, Centre(second), 1);
    }

    [Fact]
    public void UnlimitedLivesMoveToTheFrontOfTheRecordsOwnLists()
    {
        using var w = new FlowWorld();
        var data = new PanelPopGetPropData
        {
            Props = [GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.InfinitieHeart],
            Counts = [500, 2, 1800],
            wait = true,
        };
        // Keeps the list objects from before the popup opens, so the checks below see whether they
        // were changed in place or replaced.
        var props = data.Props;
        var counts = data.Counts;
        var popup = Open(data);
        Assert.Same(props, popup.Data.Props);
        Assert.Equal(new[] { GEnum.Prop.InfinitieHeart, GEnum.Prop.Coin, GEnum.Prop.Hammer }, props);
        // Both lists must move together: 1800 follows its prop from the last place to the first,
        // and the others keep their order. Moving one list alone would pair 1800 with Hammer.
        Assert.Equal(new[] { 1800, 500, 2 }, counts);
        Assert.Equal(new[] { "30m", "+500", "x2" }, popup.cellRewards.Select(c => c.TxtShowCount!.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePointsBadgeShowsOnlyForAPurchaseThatEarnsPoints(bool isPGS)
    {
        using var w = new FlowWorld();
        var popup = Open(new PanelPopGetPropData { Props = [GEnum.Prop.Coin], Counts = [500], isPGS = isPGS });
        Assert.Equal(isPGS, popup.PlayPoints!.ActiveInHierarchy);
        // The text is filled in either way; the flag decides only whether the badge can be seen.
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.palypoints_text), popup.TextPointDes!.Text);
    }

    [Theory]
    [InlineData("com.pellimar.game.point_coins_500", true)]
    [InlineData(ShopWorld.Coins1, false)]
    public void AStorePointsProductBoughtInTheShopShowsTheBadge(string product, bool badge)
    {
        using var w = new ShopWorld();
        ShopManager.Instance.JumpToShop();
        // The store's delivery leads to the popup through the shop's own path, so here the product
        // id decides the badge, where the case above sets isPGS by hand.
        w.Store.Deliver(product);
        w.Frames();
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        Assert.NotNull(popup);
        Assert.Equal(badge, popup.PlayPoints!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutIconsTheGlowsAndSideEffectsStayHiddenButTheCoinsStillFly(bool showIcon)
    {
        using var w = new FlowWorld();
        StatusUtil.Coin = 0;
        // Grants the coins without a popup, because the popup queued next only displays a record
        // and its showIcon value cannot be left to AddProp here.
        Props.AddProp(GEnum.Prop.Coin, 30, animation: false);
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, false,
            new PanelPopGetPropData { Props = [GEnum.Prop.Coin], Counts = [30], showIcon = showIcon }, null), false);
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        var cell = Assert.Single(popup.cellRewards);
        Assert.Equal(showIcon, cell.ImgIcon!.SceneObject.ActiveSelf);
        Assert.Equal(showIcon, cell.GetVTF()!.SceneObject.ActiveSelf);
        Assert.Equal(showIcon, popup.Fx_Reward_Left!.SceneObject.ActiveSelf);
        Assert.Equal(showIcon, popup.Fx_Reward_Right!.SceneObject.ActiveSelf);
        // The record does not set wait, so the popup flies and closes by itself, and the label
        // reaches 30 even with the icons hidden.
        w.Host.RunSeconds(2.5f);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.Equal("30", Props.BtnCoin!.TextCoinCount!.Text);
    }

    [Fact]
    public void GlowsDrawJustAboveThePopupAndIconsAboveTheirGlows()
    {
        using var w = new FlowWorld();
        var popup = Open(GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch);
        int layer = popup.Layer;
        // Makes sure the popup has been given a layer of its own before the offsets from it are
        // compared.
        Assert.True(layer > 0);
        foreach (var cell in popup.cellRewards)
        {
            // The order from back to front is popup at layer, glows at layer + 1 and icons at
            // layer + 2. Equal orders would leave it open whether a glow covers its icon.
            Assert.All(cell.GetVTF()!.SceneObject.GetComponentsInChildren<ParticleSystem>(), ps => Assert.Equal(layer + 1, ps.SortingOrder));
            var canvas = cell.GetImgIcon()!;
            // The canvas has to override sorting for its own order to count, so both values are
            // checked.
            Assert.True(canvas.OverrideSorting);
            Assert.Equal(layer + 2, canvas.SortingOrder);
        }
        foreach (var side in new[] { popup.Fx_Reward_Left!, popup.Fx_Reward_Right! })
            Assert.All(side.SceneObject.GetComponentsInChildren<ParticleSystem>(), ps => Assert.Equal(layer + 1, ps.SortingOrder));
    }
}
