/*
 * Drives the endless treasure event the way a player does: the popup's chain of step cells, free
 * claims, purchases, the home button, and single cells built outside the popup. Tests that need a
 * live game create a TreasureWorld first, because they work through static state such as
 * EndlessTreasureManager.Instance and StatusUtil. The popup tests start the event, then adjust the
 * step or table, and only then open the panel, so its cells are built from the adjusted state.
 * Animations advance through w.Seconds and w.Frames, and asserts between those calls pin down when
 * a step pays, scrolls and frees the chain.
 */
using System.Numerics;
using Engine.Assets;
using Pellimar.Tests.Shop;

namespace Pellimar.Tests.Treasure;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the worlds share static instances.
/// </summary>
[Collection("World")]
public class TreasureScreenTests
{
    private static EndlessTreasureManager T => EndlessTreasureManager.Instance;
    /// <summary>
    /// Mid-week on purpose: a week started here still runs until Sunday, and adding seven days
    /// lands past its end.
    /// </summary>
    private static readonly DateTime Wednesday = new(2026, 12, 23, 12, 0, 0);
    /// <summary>
    /// The full product id the store is asked for. Tables and configs carry the short form,
    /// treasure_1, as their shop id.
    /// </summary>
    private const string Treasure1 = "com.pellimar.game.treasure_1";

    /// <summary>
    /// The head of the list is the step to claim next. Read it again after a scroll, since the
    /// claimed cell moves to the tail and another takes its place.
    /// </summary>
    private static CellEndless First(PanelPopTreasure p) => p.mCellEndlessList.First!.Value;

    [Fact]
    public void AFreeClaimPaysOnceAdvancesAndBringsTheStepSixOnAtTheBottom()
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        var panel = w.Open();
        // Opening reports the paid steps among those on view, two here, under the route of the
        // button that opened the popup.
        Assert.Equal(2, w.Events("IAP_show").Count(e => Equals(e.Parameters!["route"], "home_icon_click")));
        var first = First(panel);
        int coins = StatusUtil.Coin;

        first.OnBtnClaimClick();
        // A second tap while the rewards fly does nothing.
        first.OnBtnClaimClick();
        // Still inside the 1.2 s claim clip, so the third tap also meets a busy panel. The coins
        // and the level have already changed by now: paying does not wait for the animation.
        w.Seconds(0.3f);
        first.OnBtnClaimClick();
        Assert.True(panel.IsBusy);
        Assert.Equal(coins + 100, StatusUtil.Coin);
        Assert.Equal(1, StatusUtil.CurTreasureLevel);
        // The event carries the zero-based level from before the advance, so claiming step 1 logs
        // 0 while CurTreasureLevel is already 1.
        Assert.Equal(0, Assert.Single(w.Events("endlesstreasure_claim")).Parameters!["claim_level"]);

        // With the 0.3 s above this makes 2.8 s, enough for a scroll that starts at 1.5 s at the
        // latest in ScrollStarts and needs another second.
        w.Seconds(2.5f);
        Assert.False(panel.IsBusy);
        Assert.Equal(coins + 100, StatusUtil.Coin);
        var last = panel.mCellEndlessList.Last!.Value;
        // The chain recycles its cells: the object that showed step 1 now shows step 7 at the
        // tail, locked, while the new head is unlocked.
        Assert.Same(first, last);
        Assert.Equal(7, last.treasureConfig!.Idx);
        Assert.True(last.IsLock);
        Assert.False(First(panel).IsLock);
        // The new bottom step is paid: its offer was shown.
        Assert.Equal(3, w.Events("IAP_show").Count());
        Assert.Empty(panel.FlyingRewards);
    }

    /// <summary>
    /// The floats are x, y pairs, one per reward. Columns sit at -94.5 and 94.5 and rows are 189
    /// apart, centred on zero: three rewards make rows at 94.5 and -94.5, five make rows at 189, 0
    /// and -189, and the odd last one gets x = 0.
    /// </summary>
    public static TheoryData<int, float[]> Poses => new()
    {
        { 1, new float[] { 0, 0 } },
        { 3, new float[] { -94.5f, 94.5f, 94.5f, 94.5f, 0, -94.5f } },
        { 5, new float[] { -94.5f, 189, 94.5f, 189, -94.5f, 0, 94.5f, 0, 0, -189 } },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void FlyingRewardsSitInTwoColumnsWithALastOddOneCentred(int count, float[] xy)
    {
        var poses = PanelPopTreasure.GetShowItemPoses(count);
        Assert.Equal(count, poses.Count);
        for (int k = 0; k < count; k++)
        {
            Assert.Equal(xy[2 * k], poses[k].X, 3);
            Assert.Equal(xy[2 * k + 1], poses[k].Y, 3);
        }
    }

    /// <summary>
    /// Row fields are id, coins, hammer, swap, refresh, heart and shop id. The first row gives
    /// three rewards, whose flight outlasts the clip and delays the scroll to 1.5 s; the second
    /// gives one, so the clip's 1.2 s decides.
    /// </summary>
    public static TheoryData<string, float> ScrollStarts => new()
    {
        // the first step's rewards; the claim clip lasts 1.2 s
        { "1|100|1||1||", 1.5f },
        { "1|100|||||", 1.2f },
    };

    [Theory]
    [MemberData(nameof(ScrollStarts))]
    public void TheChainMovesOnceTheRewardsAndTheClipHaveEnded(string firstRow, float start)
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        // Swaps only step 1 of the synthetic table; the second case puts the same row back. This
        // has to happen before Open, which builds the cells.
        CacheTreasureData.UseTable(TreasureWorld.Synthetic.Replace("1|100|||||\n", firstRow + "\n"));
        var panel = w.Open();
        var first = First(panel);
        Assert.Equal(1.2f, first.Animation!.GetLength(CellEndless.AniClaimName), 3);
        first.OnBtnClaimClick();
        // Brackets the start of the scroll: the old head is still there 0.08 s before it and gone
        // 0.08 s after. For three rewards that means 1.42 s and 1.58 s.
        w.Seconds(start - 0.08f);
        Assert.Same(first, First(panel));
        w.Seconds(0.16f);
        Assert.NotSame(first, First(panel));
        // Six slots are indexed from 0, so 5 is the bottom one. Just after the start the claimed
        // cell has left the head of the list but has not been placed there yet.
        var bottomSlot = panel.posesArray[5];
        Assert.NotEqual(bottomSlot, first.Transform.Position);
        // The reused cell takes the bottom slot a second after the scroll starts.
        w.Seconds(1.0f);
        Assert.Equal(bottomSlot, first.Transform.Position);
    }

    [Fact]
    public void APaidStepIsBoughtThroughTheStoreAndScrollsAfterItsPopup()
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        // Level 1 makes step 2 the head, and that step is paid. Setting it after Open would leave
        // the panel built for step 1.
        StatusUtil.CurTreasureLevel = 1;
        var panel = w.Open();
        var first = First(panel);
        Assert.Equal("$1.99", first.BtnTextTitle!.Text);

        first.OnBtnClaimClick();
        // The second tap must not reach the store while the first purchase is pending: one click
        // event and one buy are expected for both taps.
        first.OnBtnClaimClick();
        var click = Assert.Single(w.Events("IAP_click"));
        Assert.Equal(("home_icon_click", "buy"), (click.Parameters!["route"], click.Parameters["product_type"]));
        Assert.Equal((Treasure1, GEnum.IAPRoute.home_icon_click), Assert.Single(w.Shop.Store.Buys));

        // The fake store holds the purchase until told to deliver, so the test decides when the
        // goods arrive. Delivery advances the level at once, before the reward popup is closed.
        w.Shop.Store.Deliver(Treasure1);
        // The bought items show at once over the chain; the chain waits for that popup.
        var popup = UIKit.GetPanel<PanelPopGetProp>();
        Assert.NotNull(popup);
        Assert.Equal(2, StatusUtil.CurTreasureLevel);
        w.Seconds(1f);
        Assert.Same(first, First(panel));
        // Closing the popup releases the scroll. The level must stay at 2 afterwards, which shows
        // that the purchase is not counted a second time.
        popup!.OnBtnClaimClick();
        w.Seconds(6f);
        Assert.Equal(2, StatusUtil.CurTreasureLevel);
        Assert.Equal(3, First(panel).treasureConfig!.Idx);
        Assert.Same(first, panel.mCellEndlessList.Last!.Value);
        Assert.False(panel.IsBusy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxTooltipListsItsRewardsUntilTheNextPress(bool touch)
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        var panel = w.Open();
        // A box stands for a step with four rewards or more than the cell lays out singly; the
        // tooltip must list one entry for each of them.
        var box = panel.mCellEndlessList.First(c => c.IsBox);
        box.OnBtnBoxClick();
        var tip = panel.GiftBoxRewardTip!;
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.Equal(box.treasureConfig!.Rewards.Length, tip.ItemsList.Count);
        Assert.Equal("1000", tip.ItemsList[0].TextCnt!.Text);
        // Frames without input must leave the tooltip open, so that its closing below can be put
        // down to the press alone.
        w.Frames(5);
        Assert.True(tip.SceneObject.ActiveSelf);

        var input = new Engine.Input.ScriptedInput();
        if (touch) input.Down(new Vector2(5, 5)).Up(new Vector2(5, 5));
        else input.Key(Engine.Input.Key.Space);
        // The script is attached only after the tooltip is up, so the press cannot be spent on an
        // earlier frame. A key counts as much as a touch.
        w.Shop.Flow.Host.World.Input.Source = input;
        w.Frames(3);
        Assert.False(tip.SceneObject.ActiveSelf);
        // Shown again, it reuses its entries.
        box.OnBtnBoxClick();
        Assert.Equal(box.treasureConfig.Rewards.Length, tip.ItemsList.Count);
        // Comparing the child count with the list catches entries left over from the first
        // showing, which the list alone would not reveal.
        Assert.Equal(box.treasureConfig.Rewards.Length, tip.Content!.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedPurchaseFreesTheChain(bool desktop)
    {
        using var w = new TreasureWorld(Wednesday);
        // Replaces the fake store before the panel opens. With NoStore the test tells the store
        // nothing: the purchase has to fail by itself.
        if (desktop) IAPService.Instance.UseStore(new NoStore());
        T.StartTreasure();
        StatusUtil.CurTreasureLevel = 1;
        var panel = w.Open();
        First(panel).OnBtnClaimClick();
        // Only the fake store leaves the purchase open until Fail is called, so the busy state is
        // checked in that case alone.
        if (!desktop)
        {
            Assert.True(panel.IsBusy);
            w.Shop.Store.Fail(Treasure1);
        }
        w.Frames();
        Assert.False(panel.IsBusy);
        Assert.Equal(1, StatusUtil.CurTreasureLevel);
        // The step can be tried again.
        First(panel).OnBtnClaimClick();
        Assert.Equal(2, w.Events("IAP_click").Count());
    }

    /// <summary>
    /// The week index rises only when the popup was opened by hand; after an automatic opening,
    /// closing leaves the finished week unsettled. The popup goes away in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ClosingFromTheButtonSettlesAFinishedWeek(bool isAutoPop, int weeksAfter)
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        var panel = w.Open(isAutoPop);
        // Moves the clock past the week's end while the popup is open, so closing it is the first
        // action to meet the finished week.
        w.Set(Wednesday.AddDays(7));
        panel.OnBtnCloseClick();
        w.Seconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopTreasure>());
        Assert.False(T.IsShow);
        Assert.Equal(weeksAfter, StatusUtil.CurTreasureActIdx);
    }

    [Fact]
    public void TheBuyFinishHandlerGoesWithThePanel()
    {
        using var w = new TreasureWorld(Wednesday);
        T.StartTreasure();
        // Counts are compared with this baseline rather than with zero, so other listeners do not
        // disturb the test.
        int before = EventBus.HandlerCount<GEvent_Treasure_Buy_Finish_State>();
        var panel = w.Open();
        Assert.Equal(before + 1, EventBus.HandlerCount<GEvent_Treasure_Buy_Finish_State>());
        // Closed and opened again, the panel listens once.
        panel.OnBtnCloseClick();
        w.Seconds(1f);
        Assert.Equal(before, EventBus.HandlerCount<GEvent_Treasure_Buy_Finish_State>());
        panel = w.Open();
        Assert.Equal(before + 1, EventBus.HandlerCount<GEvent_Treasure_Buy_Finish_State>());

        // Destroyed without closing (a scene change): nothing is left listening, and the shown flag goes too.
        panel.SceneObject.Destroy();
        w.Frames();
        Assert.Equal(before, EventBus.HandlerCount<GEvent_Treasure_Buy_Finish_State>());
        Assert.False(T.IsShow);
    }

    /// <summary>
    /// Level 16 unlocks the event, so 14 shows the lock. A week begun at Wednesday noon counts down
    /// to Sunday midnight, just under 4d 12h. One begun seven days ago is over and shows the level
    /// again; -7 puts the start a week ahead, which hides the button.
    /// </summary>
    public static TheoryData<int, int, int, string, bool, bool> ButtonStates => new()
    {
        // highest, days since start (-1: none), step, label, lock, shown
        { 14, -1, 0, "Level 16", true, true },
        { 20, -1, 0, "Level 16", false, true },
        { 20, 0, 0, "4d 11h", false, true },
        { 20, 7, 0, "Level 16", false, true },
        { 20, -7, 0, "Level 16", false, false },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void TheButtonShowsTheEventsState(int highest, int daysSinceStart, int step, string label, bool locked, bool shown)
    {
        using var w = new TreasureWorld(Wednesday, highest);
        // -1 leaves the event without a start time. AddDays negates the value, so -7 becomes a
        // start seven days in the future.
        if (daysSinceStart >= 0 || daysSinceStart == -7)
        {
            StatusUtil.IsTreasureOn = true;
            StatusUtil.TreasureStartTime = Wednesday.AddDays(-daysSinceStart);
        }
        StatusUtil.CurTreasureLevel = step;
        var btn = NewButton();
        Assert.Equal(label, btn.TxtShop!.Text);
        Assert.Equal(locked, btn.ImgLock!.SceneObject.ActiveSelf);
        Assert.Equal(shown, btn.SceneObject.ActiveSelf);
    }

    private static BtnTreasure NewButton()
    {
        // A neutral holder: opening the home screen itself lets the event start or settle.
        var holder = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.Panel, false);
        return TreasurePanels.CreateBtnTreasure(FlowPanelKit.Content(holder!), Vector2.Zero)!;
    }

    [Fact]
    public void ALockedButtonTapOnlyToasts()
    {
        using var w = new TreasureWorld(Wednesday, highest: 14);
        var btn = NewButton();
        btn.OnBtnTreasureClick();
        w.Frames();
        Assert.True(ToastManager.Instance.ToastShown);
        Assert.Contains("16", ToastManager.Instance.Toast!.TextContent!.Text);
        Assert.Null(UIKit.GetPanel<PanelPopTreasure>());
    }

    /// <summary>
    /// With no week or a running one the tap opens the popup. After a finished week it settles
    /// first, raising the index to 1, and the popup opens only if a step had been claimed. All four
    /// cases end with an open week.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true, false)]
    [InlineData(0, 0, true, false)]
    [InlineData(7, 0, false, true)]
    [InlineData(7, 1, true, true)]
    public void TheButtonStartsOpensOrSettles(int daysSinceStart, int step, bool opens, bool settles)
    {
        using var w = new TreasureWorld(Wednesday);
        if (daysSinceStart >= 0)
        {
            StatusUtil.IsTreasureOn = true;
            StatusUtil.TreasureStartTime = Wednesday.AddDays(-daysSinceStart);
        }
        StatusUtil.CurTreasureLevel = step;
        var btn = NewButton();
        btn.OnBtnTreasureClick();
        w.Seconds(0.5f);
        var panel = UIKit.GetPanel<PanelPopTreasure>();
        Assert.Equal(opens, panel != null);
        if (panel != null) Assert.False(panel.Data.isAutoPop);
        Assert.Equal(settles ? 1 : 0, StatusUtil.CurTreasureActIdx);
        Assert.Equal(TreasureState.Open, T.GetTreasureState());
        // The button follows: the new week's countdown.
        Assert.EndsWith("h", btn.TxtShop!.Text);
    }

    /// <summary>
    /// The scale and spacing of the last row are placeholders: with four rewards the cell shows a
    /// box and those two asserts are skipped.
    /// </summary>
    public static TheoryData<int, float, float, bool> Layouts => new()
    {
        // rewards, icon scale, spacing, box
        { 1, 0.52f, 0f, false },
        { 2, 0.4f, -150f, false },
        { 3, 0.4f, -50f, false },
        { 4, 0f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ACellLaysOutItsRewardsByTheirCount(int count, float scale, float spacing, bool box)
    {
        using var w = new TreasureWorld(Wednesday);
        var cell = NewCell();
        var rewards = Enumerable.Range(0, count).Select(i => new TreasureData(new[] { GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Heart, GEnum.Prop.Refresh }[i], 5)).ToArray();
        cell.SetData(new TreasureConfig { Idx = 1, Rewards = rewards });
        Assert.Equal(box, cell.IsBox);
        Assert.Equal(box, cell.BtnBox!.SceneObject.ActiveSelf);
        Assert.Equal(!box, cell.RewardLayout!.SceneObject.ActiveSelf);
        // A box builds no reward cells, so the list is empty rather than holding hidden ones.
        Assert.Equal(box ? 0 : count, cell.TempGoals.Count);
        if (!box)
        {
            Assert.Equal(spacing, cell.RewardLayout.SceneObject.GetComponent<Engine.UI.HorizontalLayoutGroup>()!.Spacing);
            Assert.All(cell.TempGoals, g => Assert.Equal(scale, g.GetComponent<CellGoal>()!.ImgIcon!.Transform.LocalScale.X, 3));
        }
        else Assert.Equal(TreasureArt.Box, cell.ImgBox!.Sprite!.Name);
        // Without a ShopId the step counts as free and gets no shop data.
        Assert.Equal("Free", cell.BtnTextTitle!.Text);
        Assert.Null(cell.ShopEndlessData);

        // A second step on the same cell replaces the reward cells.
        cell.SetData(new TreasureConfig { Idx = 2, Rewards = [new TreasureData(GEnum.Prop.Coin, 1)] });
        Assert.Single(cell.TempGoals);
        if (box)
        {
            // The cell was just turned into a single-reward step, so it has to become a box again
            // before the claimed state can show the open lid.
            cell.SetData(new TreasureConfig { Idx = 1, Rewards = rewards });
            cell.ClaimState();
            Assert.Equal(TreasureArt.BoxOpen, cell.ImgBox!.Sprite!.Name);
        }
    }

    [Theory]
    [InlineData(false, "$1.99")]
    [InlineData(true, "1,89 €")]
    public void APaidCellShowsTheStorePriceOrTheTablePrice(bool known, string price)
    {
        using var w = new TreasureWorld(Wednesday, store: s =>
        {
            // Runs while the world is being built, so the price is known before the cell asks. In
            // the other case the product data stays null and the label falls back to $1.99.
            if (known) s.Known[Treasure1] = new StoreProduct("treasure_1.play", "1,89 €", 1.89m, "EUR");
        });
        var cell = NewCell();
        cell.SetData(new TreasureConfig { Idx = 2, ShopId = "treasure_1", Rewards = [new TreasureData(GEnum.Prop.Coin, 1000)] });
        Assert.Equal(price, cell.BtnTextTitle!.Text);
        Assert.Equal("treasure_1", cell.ShopEndlessData!.iapTemplateData.name);
        Assert.Equal(known, cell.ShopEndlessData.iapProductData != null);
    }

    /// <summary>
    /// Coins go without the x that other props carry. 1000 is still written out while 1500 becomes
    /// 1.5k, and one decimal is kept even when it is zero, as in 2.0m.
    /// </summary>
    [Theory]
    [InlineData(GEnum.Prop.Coin, 1500, "1.5k")]
    [InlineData(GEnum.Prop.Coin, 1000, "1000")]
    [InlineData(GEnum.Prop.Hammer, 3, "x3")]
    [InlineData(GEnum.Prop.Hammer, 2500, "x2.5k")]
    [InlineData(GEnum.Prop.Coin, 2000000, "2.0m")]
    public void RewardCountsReadShort(GEnum.Prop prop, int count, string text) =>
        Assert.Equal(text, CellGoal.EndlessCountText(prop, count));

    [Fact]
    public void ALockedCellTapToastsAndShakesWithoutClaiming()
    {
        using var w = new TreasureWorld(Wednesday);
        var cell = NewCell();
        cell.SetData(new TreasureConfig { Idx = 1, Rewards = [new TreasureData(GEnum.Prop.Coin, 1)] }).SetLock(true);
        int calls = 0;
        // Stands in for the panel: the counter shows which taps the cell passes on.
        cell.SetBtnClaimClickCb((_, _) => calls++);
        cell.OnBtnClaimClick();
        Assert.Equal(0, calls);
        Assert.True(cell.Animation!.IsPlayingClip(CellEndless.AniUnableToClickName));
        w.Frames();
        Assert.True(ToastManager.Instance.ToastShown);

        cell.SetLock(false);
        cell.OnBtnClaimClick();
        Assert.Equal(1, calls);
        // While it unlocks, taps do nothing.
        cell.AniUnlock();
        cell.OnBtnClaimClick();
        Assert.Equal(1, calls);
        // Long enough for the unlock animation to end, after which taps get through again.
        w.Seconds(0.6f);
        cell.OnBtnClaimClick();
        Assert.Equal(2, calls);
    }

    private static CellEndless NewCell()
    {
        // A neutral holder: opening the home screen itself lets the event start or settle.
        var holder = UIController.TopController.PushPanel<PanelPopAbout>(UILevel.Panel, false);
        // Instantiates from the current world's registry, so a TreasureWorld must be alive before
        // this is called.
        var obj = AssetRegistry.Of(Engine.Core.World.Current).Instantiate(TreasurePanels.CellEndlessTemplate, FlowPanelKit.Content(holder!));
        return obj!.GetComponent<CellEndless>()!;
    }
}
