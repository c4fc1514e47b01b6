/*
 * Covers the endless treasure event, a ladder of free and paid steps that lasts one calendar week.
 * A test opens a TreasureWorld with a clock it can set, places the progress through RunSynthetic
 * or StatusUtil, and then calls EndlessTreasureManager. The manager works on progress kept in
 * StatusUtil and on the step table held by CacheTreasureData, so results are read from there, from
 * events and from popups. Moving the clock does not by itself end an open week: a refresh, or a
 * call that makes one, has to follow.
 */
namespace Pellimar.Tests.Treasure;

[Collection("World")]
public class TreasureEventTests
{
    /// <summary>
    /// Asks for the instance on each use, so no manager is held in a field from one test's world to
    /// the next.
    /// </summary>
    private static EndlessTreasureManager T => EndlessTreasureManager.Instance;

    /// <summary>
    /// Midweek, so seven days either way lands in the neighbouring ISO week.
    /// </summary>
    private static readonly DateTime Wednesday = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// The rows show the order of the tests: below index 15 the event is locked whatever the flag
    /// says, then a flag that is off gives WaitOpen, and only then does the start date count. This
    /// week is Open, last week WaitClose and next week Closed.
    /// </summary>
    public static TheoryData<int, bool, int, TreasureState> States => new()
    {
        // highest index, week on, start days from now, state
        { 14, true, 0, TreasureState.Lock },
        { 14, false, 0, TreasureState.Lock },
        { 15, false, 0, TreasureState.WaitOpen },
        { 15, true, 0, TreasureState.Open },
        { 15, true, -7, TreasureState.WaitClose },
        { 15, true, 7, TreasureState.Closed },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void TheStateFollowsLockFlagsAndWeeks(int highest, bool on, int startDays, TreasureState expected)
    {
        using var w = new TreasureWorld(Wednesday, highest);
        StatusUtil.IsTreasureOn = on;
        StatusUtil.TreasureStartTime = Wednesday.AddDays(startDays);
        // The start time was written directly to StatusUtil, so the manager has to refresh before
        // its state is asked for.
        T.RefreshTimer();
        Assert.Equal(expected, T.GetTreasureState());
    }

    [Fact]
    public void AWeekRunsOnTheLocalClockInIsoWeeks()
    {
        using var w = new TreasureWorld(TreasureWorld.SundayLate);
        int events = 0;
        EventBus.Register<GEvent_Treasure_State>(_ => events++);
        T.StartTreasure();
        Assert.Equal(1, events);
        Assert.Equal(TreasureState.Open, T.GetTreasureState());
        // Less than ten minutes of the week remain, so the eleven minutes added next cross its
        // end.
        Assert.Equal("9m 59s", T.GetTreasureTimeLeftString());

        w.Advance(TimeSpan.FromMinutes(11));
        // The state is read from the last refresh; the week is over only once somebody refreshes.
        Assert.Equal(TreasureState.Open, T.GetTreasureState());
        // This call does the refresh: it returns the time left, zero here, and the state moves on
        // with it.
        Assert.Equal(TimeSpan.Zero, T.BackGameSyncTimer());
        Assert.Equal(TreasureState.WaitClose, T.GetTreasureState());

        // 31 Dec 2026 and 1 Jan 2027 lie in the same ISO week.
        w.Set(new DateTime(2026, 12, 31, 9, 0, 0));
        // Starting again after WaitClose opens a new week from the current clock. That week runs
        // from Monday 28 December to Sunday 3 January, so the change of year does not end it.
        T.StartTreasure();
        w.Set(new DateTime(2027, 1, 1, 22, 0, 0));
        T.RefreshTimer();
        Assert.Equal(TreasureState.Open, T.GetTreasureState());

        // A start in the future (the clock was set back) is Closed until the clock passes it.
        StatusUtil.TreasureStartTime = new DateTime(2027, 1, 20, 8, 0, 0);
        T.RefreshTimer();
        Assert.Equal(TreasureState.Closed, T.GetTreasureState());
        w.Set(new DateTime(2027, 1, 20, 9, 0, 0));
        // No refresh follows the clock change, yet Closed ends. The answer is WaitClose and not
        // Open, although 9:00 is only an hour after the start.
        Assert.Equal(TreasureState.WaitClose, T.GetTreasureState());
    }

    [Fact]
    public void StepsPastTheTableCycleThroughItsPaidTail()
    {
        using var w = new TreasureWorld();
        w.RunSynthetic(0);
        // The paid tail begins at row 9 and is 2 rows long. Steps count from 0 and Idx from 1, so
        // step 9 is row 10; step 10 would be row 11, past the end, and wraps to row 9, in line
        // with 9 + (step + 1 - 9) % 2.
        Assert.Equal((9, 2), (CacheTreasureData.LastShopIdx, CacheTreasureData.LastShopArrLen));
        Assert.Equal(new[] { 10, 9, 10, 9 }, new[] { 9, 10, 11, 12 }.Select(s => T.GetConfig(s)!.Idx));
        Assert.Equal(3, T.GetConfig(2)!.Idx);

        // Drops the synthetic table, so the next read loads the one chosen by the activity index.
        // Its tail starts at 15, which makes step 15 row 16 and step 16 row 15.
        CacheTreasureData.CleanCache();
        StatusUtil.CurTreasureActIdx = 1;
        Assert.Equal(new[] { 16, 15, 16, 15 }, new[] { 15, 16, 17, 18 }.Select(s => T.GetConfig(s)!.Idx));
    }

    [Fact]
    public void TablesParseWithoutLosingTheirLastCharacterAndSkipNotes()
    {
        using var w = new TreasureWorld();
        // After three heading lines come a comment, a ## line, a row with an empty id and blank
        // lines, none of which may become a row. Line ends are mixed, and the last row has none,
        // so its shop_id shows whether the final character survives. Empty cells are allowed in
        // the number columns.
        string text = "id|Coins|Hammer|Swap|Refresh|Heart|shop_id\r\nint\r\nnote\r\n" +
                      "// a comment\n##\n|x|\n\r\n\n1|150|||||\r\n2|10|1||2|3| treasure_6 \r\n3|||||7|treasure_6";
        var rows = CacheTreasureData.Parse(text);
        Assert.Equal(new[] { 1, 2, 3 }, rows.Select(r => r.id));
        Assert.Equal(150, rows[0].Coins);
        Assert.Equal("treasure_6", rows[2].shop_id);
        Assert.Equal(7, rows[2].Heart);

        var config = TreasureConfig.From(rows[1]);
        // The cell was written with a space on either side; they are gone by the time the config
        // exists.
        Assert.Equal("treasure_6", config.ShopId);
        // Rewards read Coin, Hammer, Heart, Refresh, Switch, leaving out zeros.
        Assert.Equal(new[] { (GEnum.Prop.Coin, 10), (GEnum.Prop.Hammer, 1), (GEnum.Prop.Heart, 3), (GEnum.Prop.Refresh, 2) },
            config.Rewards.Select(r => (r.Type, r.Cnt)));
        var reward = config.Rewards[0];
        reward.Clean();
        Assert.Equal((GEnum.Prop.None, 0), (reward.Type, reward.Cnt));
    }

    [Fact]
    public void ShippedTablesReadWholeWithTheirProducts()
    {
        using var w = new TreasureWorld();
        var products = TemplateService.Instance.GetIapTemplate().Values.Select(r => r.name).ToHashSet();
        foreach (var index in new[] { 0, 1 })
        {
            // Load also sets LastShopIdx and LastShopArrLen, which the checks at the end of the
            // loop read for this table.
            var configs = CacheTreasureData.Load(index);
            // Sixteen steps, the last paid one at 15: the tail that repeats is steps 15 and 16.
            Assert.Equal(Enumerable.Range(1, 16), configs.Keys.Order());
            Assert.Equal(6, configs.Values.Count(c => !c.IsFree));
            // A step names its product by the name column of the product table, not by productId.
            Assert.All(configs.Values.Where(c => !c.IsFree), c => Assert.Contains(c.ShopId, products));
            Assert.Equal(15, CacheTreasureData.LastShopIdx);
            Assert.Equal(2, CacheTreasureData.LastShopArrLen);
        }
        // The index wraps over two tables, below zero too: -1 gives 1, where the plain % operator
        // would give -1.
        Assert.Equal(0, CacheTreasureData.TableIndex(2));
        Assert.Equal(1, CacheTreasureData.TableIndex(-1));
    }

    [Fact]
    public void AFinishedWeekGrantsTheFreeRunInOnePopupAndStartsTheOtherTable()
    {
        using var w = new TreasureWorld(Wednesday);
        // Leaves the player on step 3, which is row 4, the first of two free rows before the next
        // paid one.
        w.RunSynthetic(3);
        w.Set(Wednesday.AddDays(7));
        T.RefreshTimer();
        // Registered after the refresh, so only events sent by CheckEndTreasureAsync are counted.
        int events = 0;
        EventBus.Register<GEvent_Treasure_State>(_ => events++);
        StatusUtil.Heart = 0;
        int coins = StatusUtil.Coin, hammers = StatusUtil.Hammer, hearts = StatusUtil.Heart;

        T.CheckEndTreasureAsync();

        // Rows 4 (150 coins, a heart) and 5 (50 coins, 2 hammers), in the order first met.
        Assert.Equal((coins + 200, hammers + 2, hearts + 1), (StatusUtil.Coin, StatusUtil.Hammer, StatusUtil.Heart));
        // The items were already granted inside the call, before a frame ran; the popup only
        // reports them and needs frames to open.
        w.Frames(2);
        var data = UIKit.GetPanel<PanelPopGetProp>()!.Data;
        Assert.Equal(new[] { GEnum.Prop.Coin, GEnum.Prop.Heart, GEnum.Prop.Hammer }, data.Props);
        Assert.Equal(new[] { 200, 1, 2 }, data.Counts);
        Assert.True(data.wait);
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.endless_reward_text), data.TextDes);
        Assert.All(w.Events("coins_get"), e => Assert.Equal(4, e.Parameters!["way"]));

        Assert.Equal(2, events);
        Assert.Equal(1, StatusUtil.CurTreasureActIdx);
        Assert.Equal((0, true, TreasureState.Open), (StatusUtil.CurTreasureLevel, StatusUtil.IsTreasureOn, T.GetTreasureState()));
        // The new week plays the other table, step for step (both tables have sixteen steps).
        var steps = Steps(CacheTreasureData.TreasureConfigs.Values);
        // Matching file 1 and differing from file 0 shows that the cache was reloaded for the new
        // activity index and does not still hold the finished week's steps.
        Assert.Equal(Steps(CacheTreasureData.LoadFile("Treasure/TreasureActivity_1").Select(TreasureConfig.From)), steps);
        Assert.NotEqual(Steps(CacheTreasureData.LoadFile("Treasure/TreasureActivity_0").Select(TreasureConfig.From)), steps);
        Assert.Equal("1::Hammer1", steps[0]);
        Assert.Equal("2:treasure_7:Coin1200,Hammer1,Refresh1,Switch1", steps[1]);
    }

    /// <summary>Each step as "id:product:rewards", in step order.</summary>
    private static string[] Steps(IEnumerable<TreasureConfig> configs) => configs.OrderBy(c => c.Idx)
        .Select(c => c.Idx + ":" + c.ShopId + ":" + string.Join(",", c.Rewards.Select(r => r.Type.ToString() + r.Cnt)))
        .ToArray();

    [Fact]
    public void AFinishedWeekOnAPaidStepGrantsNothingButStillTurns()
    {
        using var w = new TreasureWorld(Wednesday);
        // Step 5 is a paid row, so there is no free run to hand out when the week ends.
        w.RunSynthetic(5);
        StatusUtil.CurTreasureActIdx = 1;
        int coins = StatusUtil.Coin;
        // The week is still running, so this first call must leave the progress alone.
        T.CheckEndTreasureAsync();
        Assert.Equal(5, StatusUtil.CurTreasureLevel);

        w.Set(Wednesday.AddDays(8));
        T.RefreshTimer();
        T.CheckEndTreasureAsync();
        Assert.Equal(coins, StatusUtil.Coin);
        Assert.Empty(PopManager.FindUI<PanelPopGetProp>());
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        // The activity index goes up by one and is not wrapped when stored, 1 becoming 2; the
        // choice of table does the wrapping. The new week starts at the current clock time.
        Assert.Equal((2, 0), (StatusUtil.CurTreasureActIdx, StatusUtil.CurTreasureLevel));
        Assert.Equal(Wednesday.AddDays(8), StatusUtil.TreasureStartTime);
    }

    [Fact]
    public void BuyingTheCurrentStepAdvancesOnceAndAnnouncesAfterThePopup()
    {
        using var w = new TreasureWorld();
        w.RunSynthetic(2);
        int finished = 0;
        EventBus.Register<GEvent_Treasure_Buy_Finish_State>(_ => finished++);
        var row = TemplateService.Instance.GetIapTemplate().Values.First(r => r.name == "treasure_1");
        int coins = StatusUtil.Coin;

        T.IAPBuySuccessCall("treasure_1");
        Assert.Equal(3, StatusUtil.CurTreasureLevel);
        // Takes the first item of the product row to be coins.
        Assert.Equal(coins + row.itemNum[0], StatusUtil.Coin);
        // The event reports the step that was bought, 2, not the step reached afterwards.
        Assert.Equal(2, Assert.Single(w.Events("endlesstreasure_claim")).Parameters!["claim_level"]);
        // The treasure popup is closed, so the reward popup goes through the queue.
        w.Frames(2);
        var popup = UIKit.GetPanel<PanelPopGetProp>()!;
        Assert.True(popup.Data.wait);
        // A second passes with the popup still open: the finish event must wait until the player
        // has claimed and the popup is gone.
        w.Shop.Flow.Host.RunSeconds(1f);
        Assert.Equal(0, finished);
        popup.OnBtnClaimClick();
        w.Shop.Flow.Host.RunSeconds(3f);
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.Equal(1, finished);

        // A repeat (late delivery) grants the items only.
        T.IAPBuySuccessCall("treasure_1");
        w.Frames(2);
        UIKit.GetPanel<PanelPopGetProp>()!.OnBtnClaimClick();
        w.Shop.Flow.Host.RunSeconds(3f);
        Assert.Equal(3, StatusUtil.CurTreasureLevel);
        Assert.Equal(coins + 2 * row.itemNum[0], StatusUtil.Coin);
        Assert.Equal(1, finished);

        // A product that isn't in the table grants nothing and logs no claim.
        T.IAPBuySuccessCall("treasure_unknown");
        Assert.Equal(coins + 2 * row.itemNum[0], StatusUtil.Coin);
        Assert.Single(w.Events("endlesstreasure_claim"));
    }

    [Fact]
    public void AFreeStepIsClaimedOnceWhateverTheTaps()
    {
        using var w = new TreasureWorld();
        w.RunSynthetic(0);
        int coins = StatusUtil.Coin;
        Assert.True(T.ClaimFreeStep(0));
        // The first claim moved the level to 1, so step 0 is no longer the current one and a
        // second tap is refused without a second 100 coins.
        Assert.False(T.ClaimFreeStep(0));
        Assert.Equal(1, StatusUtil.CurTreasureLevel);
        Assert.Equal(coins + 100, StatusUtil.Coin);
        Assert.Equal(0, Assert.Single(w.Events("endlesstreasure_claim")).Parameters!["claim_level"]);
        // A paid step is never claimed for free.
        StatusUtil.CurTreasureLevel = 2;
        Assert.False(T.ClaimFreeStep(2));
        Assert.Equal(2, StatusUtil.CurTreasureLevel);
    }

    [Fact]
    public void EditedSavesStayOnTheLadder()
    {
        using var w = new TreasureWorld();
        w.RunSynthetic(0);
        StatusUtil.CurTreasureLevel = -4;
        // A negative level is read as 0 through the manager, and step 0 of the synthetic table is
        // free, so a gift is reported.
        Assert.Equal(0, EndlessTreasureManager.CurTreasureLevel);
        Assert.True(T.IsHaveUnClaimedGift());
        StatusUtil.CurTreasureActIdx = -3;
        // The table is chosen again once the cache is empty, and a negative activity index must
        // still lead to one with rows.
        CacheTreasureData.CleanCache();
        Assert.NotEmpty(CacheTreasureData.TreasureConfigs);
    }

    [Fact]
    public void AStepMissingFromTheTableIsNoGiftAndIsLoggedOnce()
    {
        using var w = new TreasureWorld();
        w.RunSynthetic(0);
        // Heading lines only, so the table loads but has no row for step 0.
        CacheTreasureData.UseTable("id|Coins|Hammer|Swap|Refresh|Heart|shop_id\nint\nnote\n");
        Assert.Null(T.GetConfig(0));
        Assert.False(T.IsHaveUnClaimedGift());
        Assert.False(T.IsHaveUnClaimedGift());
        // Several lookups have missed by now, but only one error may mention the step.
        Assert.Single(w.Shop.Flow.Errors, e => e.Contains("treasure step 0"));
        // Nothing to claim or settle, and nothing breaks.
        Assert.False(T.ClaimFreeStep(0));
    }

    /// <summary>
    /// Multiples of 15 queue the popup, except 0, which also divides by 15 but must not.
    /// </summary>
    public static TheoryData<int, bool> PopIndices => new() { { 30, true }, { 31, false }, { 15, true }, { 0, false } };

    [Theory]
    [MemberData(nameof(PopIndices))]
    public void TheTreasurePopupQueuesItselfEveryFifteenLevels(int nextIndex, bool queued)
    {
        using var w = new TreasureWorld();
        StatusUtil.CurrentClassicLevelIndex = nextIndex;
        Assert.Equal(queued, T.TreasurePop());
        Assert.Equal(queued ? 1 : 0, PopManager.FindUI<PanelPopTreasure>().Count);
        // A waiting week starts either way.
        Assert.Equal(TreasureState.Open, T.GetTreasureState());
    }

    [Fact]
    public void AFinishedWeekNeverPopsAndADroppedEntryDoesNotBlockTheButton()
    {
        using var w = new TreasureWorld(Wednesday);
        StatusUtil.CurrentClassicLevelIndex = 30;
        T.StartTreasure();
        w.Set(Wednesday.AddDays(7));
        // No separate refresh follows the clock change, so TreasurePop has to notice by itself
        // that the week is over.
        Assert.False(T.TreasurePop());
        Assert.Empty(PopManager.FindUI<PanelPopTreasure>());

        w.Set(Wednesday);
        Assert.True(T.TreasurePop());
        // Drops the queued popup before it was shown. IsShow must fall back to false, or the
        // button below would open nothing.
        PopManager.TryStop();
        Assert.False(T.IsShow);
        T.JumpTreasure(false);
        var panel = UIKit.GetPanel<PanelPopTreasure>();
        Assert.NotNull(panel);
        Assert.True(T.IsShow);
        Assert.False(panel!.Data.isAutoPop);
        // While it shows, the button opens nothing more.
        T.JumpTreasure(true);
        w.Frames();
        // Counts panels over the controllers, so a second one opened elsewhere would be found. The
        // second call passed true, and isAutoPop staying false shows that the open panel kept its
        // data.
        Assert.Single(UIController.Controllers.SelectMany(c => c.Panels).OfType<PanelPopTreasure>());
        Assert.False(panel.Data.isAutoPop);
    }
}
