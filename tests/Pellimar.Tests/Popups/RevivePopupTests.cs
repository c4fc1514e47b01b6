/*
 * Checks the revive offer that follows a lost level: its price, its ways to continue, restart or
 * leave, and the goal cells it shows. Lose plays a real loss through the fail notice until the
 * offer's intro is over, and most flow tests start from there, press a button and read coins,
 * events, rockets and open panels. The rules for missing goals and their spacing are static
 * methods, tested on plain values without a world.
 */
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class RevivePopupTests
{
    // Six valued cells: enough for every rocket.
    private const string Board = "r2 g3 b2 y2 _\n_ b2 r1 _ _\n_ _ g1 _ _";

    /// <summary>
    /// Set coins and the free-revive flag before calling this. The waits follow the sequence: 0.6
    /// seconds until the notice is up, its ShowTime plus a margin until the offer has replaced it,
    /// then IntroTime plus a margin so that buttons are pressed after the intro.
    /// </summary>
    private static PanelPopNoSpace Lose(FlowWorld w)
    {
        w.Play(FlowWorld.Level(Board, 100));
        w.Game.OnFail();
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(UIKit.GetPanel<PanelPopFailToast>());
        w.Host.RunSeconds(PanelPopFailToast.ShowTime + 0.2f);
        Assert.Null(UIKit.GetPanel<PanelPopFailToast>());
        var offer = UIKit.GetPanel<PanelPopNoSpace>()!;
        Assert.NotNull(offer);
        w.Host.RunSeconds(PanelPopNoSpace.IntroTime + 0.1f);
        return offer;
    }

    /// <summary>
    /// The free row starts with 0 coins and ends with 0, the paid row goes from 2000 to 1100.
    /// RevivePrice reads 900 in both, so being free depends on the flag and not on the price; both
    /// rows use up the flag and get the same number of rockets.
    /// </summary>
    [Theory]
    [InlineData(true, 0, PanelPopNoSpace.FreeGroupHeight, 0)]
    [InlineData(false, 2000, PanelPopNoSpace.PaidGroupHeight, 900)]
    public void TheFirstContinueEverIsFreeAndLaterOnesCostTheRevivePrice(bool first, int coins, float height, int paid)
    {
        using var w = new FlowWorld();
        StatusUtil.IsFirstFreeRevive = first;
        StatusUtil.Coin = coins;
        var offer = Lose(w);
        Assert.Equal(height, offer.BtnGroup!.SizeDelta.Y);
        Assert.Equal(first, offer.BtnFreeRevive!.SceneObject.ActiveSelf);
        Assert.Equal(!first, offer.BtnHorizontal!.SceneObject.ActiveSelf);
        Assert.Equal(900, offer.RevivePrice);
        (first ? offer.BtnFreeRevive : offer.BtnTwoCoinRevive!).Press();

        Assert.Equal(coins - paid, StatusUtil.Coin);
        Assert.False(StatusUtil.IsFirstFreeRevive);
        Assert.Null(UIKit.GetPanel<PanelPopNoSpace>());
        Assert.Equal(PanelPopNoSpace.CoinReviveRockets, RockManager.Instance.Targets!.Count);
        Assert.True(w.Game.IsGameState);
        Assert.Equal(1, StatusUtil.LevelRebornCount);
        // One "coins_used" either way, the free one for nothing, logged before "playon_click".
        var used = Assert.Single(w.Events("coins_used")).Parameters!;
        var playOn = Assert.Single(w.Events("playon_click")).Parameters!;
        Assert.Equal((paid, 5), (Convert.ToInt32(used["amount"]), Convert.ToInt32(used["way"])));
        Assert.Equal((playOn["id"], playOn["type"]), (used["id"], used["type"]));
        var names = w.Analytics.Records.Select(r => r.Name).ToList();
        Assert.True(names.IndexOf("coins_used") < names.IndexOf("playon_click"));
    }

    /// <summary>
    /// Pins the boundary at the price of 900: 899 coins leave the offer open with nothing logged,
    /// 900 are spent down to 0.
    /// </summary>
    [Theory]
    [InlineData(899, false)]
    [InlineData(900, true)]
    public void TooFewCoinsOpenTheShopAndSpendNothingWhileExactlyEnoughPays(int coins, bool pays)
    {
        using var w = new FlowWorld();
        StatusUtil.IsFirstFreeRevive = false;
        StatusUtil.Coin = coins;
        var offer = Lose(w);
        offer.BtnTwoCoinRevive!.Press();
        // A second tap right after the first: it must add neither another revive nor another
        // coins_used.
        offer.OnBtnCoinContinueClick();
        Assert.Equal(pays ? 0 : coins, StatusUtil.Coin);
        Assert.Equal(!pays, UIKit.GetPanel<PanelPopNoSpace>() != null);
        Assert.Equal(pays ? 1 : 0, StatusUtil.LevelRebornCount);
        var used = w.Events("coins_used").ToList();
        Assert.Equal(pays ? 1 : 0, used.Count);
        if (pays)
        {
            Assert.Equal(900, Convert.ToInt32(used[0].Parameters!["amount"]));
            Assert.Equal(5, Convert.ToInt32(used[0].Parameters!["way"]));
        }
    }

    /// <summary>
    /// The request count is 1 in both rows, so the outcome rests on the ad's answer alone. An
    /// unpaid video leaves the offer open, the reborn count at 0 and no rocket targets.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AVideoContinueFiresTwoRocketsOnlyWhenItPaysOut(bool paid, bool continued)
    {
        using var w = new FlowWorld();
        StatusUtil.IsFirstFreeRevive = false;
        int videos = 0;
        AdManager.Instance.RewardedVideoAnswer = _ => { videos++; return paid; };
        var offer = Lose(w);
        offer.BtnTwoRvRevive!.Press();
        Assert.Equal(1, videos);
        Assert.Equal(continued, UIKit.GetPanel<PanelPopNoSpace>() == null);
        // Targets may be null when no rocket was fired, which counts as 0.
        Assert.Equal(continued ? PanelPopNoSpace.VideoReviveRockets : 0, RockManager.Instance.Targets?.Count ?? 0);
        Assert.Equal(continued ? 1 : 0, StatusUtil.LevelRebornCount);
    }

    /// <summary>
    /// The coin bar has to sit on the navigation layer above popups, whose sorting order is the
    /// layer number times 1000, and stay fully opaque. The second alpha check waits a second after
    /// the continue so that a late fade-out would be caught.
    /// </summary>
    [Fact]
    public void TheCoinsStayInSightOverTheOfferAndInGameAfterAContinue()
    {
        using var w = new FlowWorld();
        StatusUtil.IsFirstFreeRevive = false;
        StatusUtil.Coin = 2000;
        var offer = Lose(w);
        var props = PropManager.Instance;
        var coins = props.BtnCoin!;
        w.Host.RunSeconds(0.5f);
        Assert.Equal((int)UILevel.PopNavigationBar * 1000, coins.Canvas.SortingOrder);
        Assert.Equal(1f, coins.TopBarCanvasGroup!.Alpha);

        offer.BtnTwoCoinRevive!.Press();
        w.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopNoSpace>());
        Assert.Equal(1f, coins.TopBarCanvasGroup!.Alpha);
    }

    /// <summary>
    /// Three hearts leave room for a spend to show; the count must stay 3 and no heart_losed may be
    /// logged, while retry_click is logged once.
    /// </summary>
    [Fact]
    public void ARestartFromTheOfferSpendsNoHeart()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 3;
        // No refill may land meanwhile: the last heart went just now.
        StatusUtil.LAST_UNDERFILL_HEART_DATE = TimeService.Instance.StandardTime;
        var offer = Lose(w);
        offer.BtnRetry!.Press();
        Assert.Equal(3, StatusUtil.Heart);
        Assert.Empty(w.Events("heart_losed"));
        Assert.True(w.Game.IsGameState);
        Assert.Null(UIKit.GetPanel<PanelPopNoSpace>());
        Assert.Single(w.Events("retry_click"));
    }

    [Fact]
    public void CloseGoesHomeOnceWhateverTheTaps()
    {
        using var w = new FlowWorld();
        // Read before the loss, so the final streak + 1 covers the loss and both taps together;
        // counting each tap would give more.
        int streak = StatusUtil.StreakRetryCount;
        var offer = Lose(w);
        offer.PanelPopBase!.BtnClose!.Press();
        offer.OnBtnCloseClick();
        w.Host.RunSeconds(1f);
        Assert.True(w.Game.IsHomeState);
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
        Assert.Null(UIKit.GetPanel<PanelPopNoSpace>());
        Assert.Equal(streak + 1, StatusUtil.StreakRetryCount);
    }

    [Fact]
    public void ClosingDuringTheIntroFinishesItAndGivesTouchesBack()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(Board, 100));
        w.Game.OnFail();
        // Lose is not used because it waits until the intro is over. This wait ends just after the
        // offer appears, while the intro still runs and blocks touches.
        w.Host.RunSeconds(0.6f + PanelPopFailToast.ShowTime + 0.2f);
        var offer = UIKit.GetPanel<PanelPopNoSpace>()!;
        Assert.True(offer.IntroRunning);
        Assert.True(UIKit.IsPointBlocked);
        // Pops the panel through its controller instead of a button, and the block must be lifted
        // at once, with no further frame; otherwise the screen would stay dead to touches.
        offer.Controller!.PopPanel(false);
        Assert.False(UIKit.IsPointBlocked);
    }

    /// <summary>
    /// In the first row the score and the cages (0 of 0) are met and only plates fall short, 1 of
    /// 3. In the second the score lacks 60 and the cages 3, and the score comes first in the list.
    /// </summary>
    public static TheoryData<int, int[], int, int[], int[], float> Goals => new()
    {
        // progress score, progress plates/cages, target score, target plates/cages -> missing (0 = score), spacing
        { 100, new[] { 1, 0 }, 100, new[] { 3, 0 }, new[] { (int)SpecialGoal.Plate + 1 }, 0 },
        { 40, new[] { 3, 2 }, 100, new[] { 3, 5 }, new[] { 0, (int)SpecialGoal.Cage + 1 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void OnlyTheMissingGoalsShow(int score, int[] progress, int target, int[] goal, int[] missing, float spacing)
    {
        var p = new Goal(score, new[] { new SpecialGoalGroup(progress[0], SpecialGoal.Plate), new SpecialGoalGroup(progress[1], SpecialGoal.Cage) });
        var t = new Goal(target, new[] { new SpecialGoalGroup(goal[0], SpecialGoal.Plate), new SpecialGoalGroup(goal[1], SpecialGoal.Cage) });
        var list = PanelPopNoSpace.MissingGoals(p, t);
        // A null Special marks the score cell. Adding 1 to the enum value keeps a goal whose value
        // is 0 apart from that marker.
        Assert.Equal(missing, list.Select(m => m.Special is { } s ? (int)s + 1 : 0));
        Assert.Equal(spacing, PanelPopNoSpace.GoalSpacing(list.Count));
    }

    /// <summary>
    /// The step lies between three and four cells: up to three keep spacing 0, from four on it is a
    /// fixed -60 that does not grow with the count.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, -60)]
    [InlineData(5, -60)]
    public void FourOrMoreGoalCellsSitCloser(int cells, float spacing) => Assert.Equal(spacing, PanelPopNoSpace.GoalSpacing(cells));

    /// <summary>
    /// A cell needs the same kind of goal on both sides. Snow is in the progress only and the 4
    /// plates are in the target only, so with the score met the list stays empty.
    /// </summary>
    [Fact]
    public void AProgressGroupWithoutATargetShowsNoCell()
    {
        var p = new Goal(100, new[] { new SpecialGoalGroup(0, SpecialGoal.Snow) });
        var t = new Goal(100, new[] { new SpecialGoalGroup(4, SpecialGoal.Plate) });
        Assert.Empty(PanelPopNoSpace.MissingGoals(p, t));
    }

    /// <summary>
    /// The score is the only goal of this level, hence the single cell. OverrideSprite is checked
    /// because it decides the picture shown, whatever sprite the template carries.
    /// </summary>
    [Fact]
    public void TheMissingScoreCellDrawsTheScoreIconNotTheTemplatesPicture()
    {
        using var w = new FlowWorld();
        var offer = Lose(w);
        var icon = Assert.Single(offer.GoalCells).ImgIcon!;
        Assert.Equal("img_game_aim", icon.OverrideSprite?.Name);   // what the image draws
    }

    /// <summary>
    /// World Y grows upwards, so the collect line's lower edge must be at or above the cell's top,
    /// and the question's top at or below the cell's bottom. Shared edges pass; an overlap fails
    /// with both rectangles in the message.
    /// </summary>
    [Fact]
    public void TheCollectLineTheGoalCellsAndTheQuestionSitInRowsThatDoNotTouch()
    {
        using var w = new FlowWorld();
        var offer = Lose(w);
        var cellRt = Assert.Single(offer.GoalCells).Transform.Find("ImgCellBg")! as RectTransform;
        var cell = cellRt!.WorldRect;
        var label = offer.TextLeftClear!.RectTransform.WorldRect;
        var question = offer.TextContinuePlay!.RectTransform.WorldRect;
        Assert.True(label.YMin >= cell.YMax, $"collect line {label} runs into the goal cell {cell}");
        Assert.True(question.YMax <= cell.YMin, $"question {question} runs into the goal cell {cell}");
    }
}
