/*
 * Checks the popup that sells hearts or restarts a level, opened with a ToCostHeartWay that says
 * where the player came from. Open pushes the panel and runs a frame before a test presses its
 * buttons, while Recovering puts the hearts below full with a fresh refill clock. The tests then
 * compare hearts, coins, logged events and the callback count.
 */
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

[Collection("World")]
public class LivesPopupTests
{
    private static PanelPopCostHeart Open(FlowWorld w, bool add, ToCostHeartWay way, Action? callback = null)
    {
        var p = UIController.TopController.PushPanel<PanelPopCostHeart>(UILevel.PopUI, false,
            new PanelPopCostHeartData { AddHeartPanel = add, ToCostHeartWay = way, getLifeCallBack = callback })!;
        w.Host.RunFrames(1);
        return p;
    }

    /// <summary>
    /// Dating the underfill to the present keeps a timed refill from blurring the count. Call it
    /// only once the world exists, since it refreshes the world's heart button.
    /// </summary>
    private static void Recovering(int hearts)
    {
        StatusUtil.Heart = hearts;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = TimeService.Instance.StandardTime;
        PropManager.Instance.BtnHeart!.RefreshState();
    }

    [Theory]
    [InlineData(ToCostHeartWay.GameSettingRestart, RewardedVideoType.RestartGetHeart, 2)]
    [InlineData(ToCostHeartWay.GameFailed, RewardedVideoType.GameFailedRetryGetHeart, 1)]
    [InlineData(ToCostHeartWay.HomeStartGameNoLife, RewardedVideoType.HomePlayNoLifeGetHeart, 4)]
    [InlineData(ToCostHeartWay.HomeHeartClick, RewardedVideoType.HomeGetHeart, 3)]
    public void TheWayChoosesThePlacementAndTheLoggedWay(ToCostHeartWay way, RewardedVideoType placement, int logWay)
    {
        Assert.Equal(placement, PanelPopCostHeart.PlacementFor(way));
        Assert.Equal(logWay, PanelPopCostHeart.HeartGetWay(way));
    }

    /// <summary>
    /// With 10000 coins the hearts go from 2 to 5 for one price, logged once as spend and once as
    /// gain. With 0 coins nothing changes and the callback stays silent.
    /// </summary>
    [Theory]
    [InlineData(10000, true)]
    [InlineData(0, false)]
    public void ACoinRefillFillsTheHeartsAndLogsOneSpend(int coins, bool refills)
    {
        using var w = new FlowWorld();
        Recovering(2);
        StatusUtil.Coin = coins;
        int done = 0;
        var p = Open(w, true, ToCostHeartWay.GameFailed, () => done++);
        int price = PropManager.Instance.GetPrice(GEnum.EnPrice.Heart);
        p.BtnRefillHeart!.Press();
        Assert.Equal(refills ? 5 : 2, StatusUtil.Heart);
        Assert.Equal(refills ? coins - price : coins, StatusUtil.Coin);
        Assert.Equal(refills ? 1 : 0, w.Events("coins_used").Count());
        Assert.Equal(refills ? 1 : 0, w.Events("heart_get").Count());
        // The callback may come after the press, so five seconds run before it is counted; a
        // second call would show here too.
        w.Host.RunSeconds(5f);
        Assert.Equal(refills ? 1 : 0, done);
    }

    /// <summary>
    /// The single heart must survive the restart, which also closes the popup and logs one
    /// stage_restart.
    /// </summary>
    [Fact]
    public void TheRestartSpendsNoHeartWhileLivesCountAsUnlimited()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 100));
        Recovering(1);
        var p = Open(w, false, ToCostHeartWay.GameSettingRestart);
        p.BtnRestart!.Press();
        Assert.Equal(1, StatusUtil.Heart);
        Assert.Null(UIKit.GetPanel<PanelPopCostHeart>());
        Assert.Single(w.Events("stage_restart"));
        Assert.True(w.Game.IsGameState);
    }
}
