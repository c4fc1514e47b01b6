/*
 * Checks the timing and clean-up of rewards that fly from a popup to their buttons. BurstPlan
 * gives the times, PropManager builds a Sequence from them, and the host's frames play it while
 * callbacks and events note the elapsed time. Coins, hearts, boosters and unlimited lives each
 * have their own flight. A playing burst holds off touches through a counter in UIKit, and the
 * coin images return to a pool, so both are checked after a normal end and after an early stop.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Economy;

[Collection("World")]
public class RewardFlightTests
{
    /// <summary>
    /// Two frames of the test host, the latest a callback may be noticed after its due time.
    /// </summary>
    private const double Frame = 1.0 / 30;
    /// <summary>One frame of the test host: a time placed in a sequence is seen within a frame of it.</summary>
    private const double Step = 1.0 / 60 + 1e-4;

    private static PropManager Props => PropManager.Instance;

    /// <summary>
    /// Fifteen items leave 0.04 seconds apart and three leave 0.2 apart, starting at 0.3; arrival
    /// follows 0.324 later. So item 14 of 15 turns at 0.3 + 14 * 0.04 = 0.86 and lands at 1.184,
    /// and the burst ends 0.2 after that.
    /// </summary>
    [Theory]
    [InlineData(15, 0, 0.3, 0.624)]
    [InlineData(15, 1, 0.34, 0.664)]
    [InlineData(15, 14, 0.86, 1.184)]
    [InlineData(3, 1, 0.5, 0.824)]
    [InlineData(3, 2, 0.7, 1.024)]
    public void EachItemLeavesAndLandsOnItsTurn(int n, int i, double outward, double arrival)
    {
        var plan = new PropManager.BurstPlan(n);
        Assert.Equal(outward, plan.OutwardEnd(i), 4);
        Assert.Equal(arrival, plan.Arrival(i), 4);
        Assert.Equal(plan.Arrival(n - 1) + 0.2, plan.End, 4);
    }

    /// <summary>
    /// Small gains still show 15 images. For larger ones the number is drawn: a gain of 20 reaches
    /// 19 at most, and a gain of 500 stops at 24.
    /// </summary>
    [Theory]
    [InlineData(10, 15, 15)]
    [InlineData(15, 15, 15)]
    [InlineData(20, 15, 19)]
    [InlineData(500, 15, 24)]
    public void CoinImagesByGain(int gain, int min, int max)
    {
        // Fixed seeds make the run repeatable, and 400 of them are enough to meet both ends of a
        // range of at most ten values.
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 400; seed++) seen.Add(PropManager.CoinImageCount(gain, new Engine.Rng(seed)));
        Assert.Equal(min, seen.Min());
        Assert.Equal(max, seen.Max());
    }

    private static Vector3 Middle() => new(540, 1080, 0);

    [Fact]
    public void FifteenCoinsCountFromTheFirstLandingAndCallBackAfterTheLast()
    {
        using var w = new FlowWorld();
        // The balance already includes the 15 coins, as after a real grant, so the label has to
        // finish at 115.
        StatusUtil.Coin = 115;
        double? counted = null, done = null;
        // Declared ahead of the callbacks because they capture the variable; they read it only
        // when they run, after it has been assigned.
        Sequence? seq = null;
        // The assignment keeps the first event's time and ignores those that follow.
        EventBus.Register<GEvent_Get_Coin>(_ => counted ??= seq!.Elapsed);
        seq = Props.GetCoinSequence(Middle(), 15, () => done = seq!.Elapsed);
        var coin = Props.BtnCoin!;
        var images = coin.CoinParent!.Children
            .Where(c => c.SceneObject.GetComponent<ImgBase>() != null && c.SceneObject.Name.StartsWith("ImgCoin", StringComparison.Ordinal)).ToList();
        Assert.Equal(15, images.Count);
        // When each image reaches the coin icon (local zero) and has shrunk to half size.
        var landed = new Dictionary<Transform, double>();
        var shrunk = new Dictionary<Transform, double>();
        // Position and scale are noted separately, at the first frame each reaches its end value,
        // because a coin arrives before it has finished shrinking.
        seq.OnUpdate(() =>
        {
            foreach (var t in images)
            {
                if (!landed.ContainsKey(t) && t.LocalPosition.Length() < 0.001f) landed[t] = seq.Elapsed;
                if (!shrunk.ContainsKey(t) && Math.Abs(t.LocalScale.X - 0.5f) < 0.0001f) shrunk[t] = seq.Elapsed;
            }
        });
        seq.Play();
        w.Host.RunSeconds(0.6f);
        // The first landing is due at 0.624, so at 0.6 nothing may have been counted.
        Assert.Null(counted);
        w.Host.RunSeconds(1.0f);
        Assert.InRange(counted!.Value, 0.624, 0.624 + Frame);
        // The last coin lands at 0.624 + 14 * 0.04 = 1.184, and the callback comes 0.2 later at
        // 1.384.
        Assert.InRange(done!.Value, 1.384, 1.384 + Frame);
        // Coin i turns for the button at 0.3 + 0.04 i, is in at 0.576 + 0.04 i and small at 0.624 + 0.04 i.
        var inAt = landed.Values.Order().ToArray();
        // Sorting pairs the i-th earliest time with turn i, whatever order the images have under
        // their parent.
        var smallAt = shrunk.Values.Order().ToArray();
        Assert.Equal(15, inAt.Length);
        Assert.Equal(15, smallAt.Length);
        for (int i = 0; i < 15; i++)
        {
            Assert.InRange(inAt[i], 0.576 + 0.04 * i - Step, 0.576 + 0.04 * i + Step);
            Assert.InRange(smallAt[i], 0.624 + 0.04 * i - Step, 0.624 + 0.04 * i + Step);
        }
        Assert.Equal("115", coin.TextCoinCount!.Text);
        // Every coin went back to the pool.
        Assert.Equal(15, PoolUtil.ImgCoinPool.CacheCount);
    }

    [Fact]
    public void ThreeHeartsCallBackAfterTheLastAndLeaveNothingBehind()
    {
        using var w = new FlowWorld();
        StatusUtil.Heart = 2;
        // Draws the label at 2 before the balance rises to 5, so the old number must stay visible
        // until hearts land.
        Props.BtnHeart!.RefreshHeartCount();
        StatusUtil.Heart = 5;
        Sequence? seq = null;
        double? done = null;
        seq = Props.InitHeartAnimation(Middle(), 3, () => done = seq!.Elapsed);
        Assert.Equal("2", Props.BtnHeart.TxtHeartCount!.Text);
        seq.Play();
        w.Host.RunSeconds(1.5f);
        Assert.Equal("5", Props.BtnHeart.TxtHeartCount.Text);
        // The third heart lands at 1.024 and the callback follows 0.2 later.
        Assert.InRange(done!.Value, 1.224, 1.224 + Frame);
        Assert.DoesNotContain(Props.BtnHeart.HeartIcon!.Children, c => c.SceneObject.GetComponent<ImgHeart>() != null);
    }

    [Fact]
    public void TheHeartLabelIsRefreshedOnceForEveryHeart()
    {
        using var w = new FlowWorld();
        int refreshed = 0;
        var heart = Props.BtnHeart!;
        var seq = Props.InitHeartAnimation(Middle(), 3);
        var times = new List<double>();
        // Each landing punches the plus sign back to scale 1.2.
        var plus = heart.ImgHeartPlus!.Transform;
        Util.SetActive(heart.ImgHeartPlus.SceneObject, true);
        // One punch stays above 1.15 for several frames. The gap of 0.1 seconds counts those as
        // one landing and still separates hearts that land 0.2 apart.
        seq.OnUpdate(() => { if (plus.LocalScale.X > 1.15f && (times.Count == 0 || seq.Elapsed - times[^1] > 0.1)) { times.Add(seq.Elapsed); refreshed++; } });
        seq.Play();
        w.Host.RunSeconds(1.5f);
        Assert.Equal(3, refreshed);
        Assert.InRange(times[0], 0.624, 0.624 + Frame);
        Assert.InRange(times[1], 0.824, 0.824 + Frame);
        Assert.InRange(times[2], 1.024, 1.024 + Frame);
    }

    [Theory]
    [InlineData("runs to its end")]
    [InlineData("killed")]
    [InlineData("its cell is gone")]
    public void TouchesAreHeldOffWhileCoinsFlyAndComeBackWhenTheyStop(string how)
    {
        using var w = new FlowWorld();
        var cell = SceneObject.Create<RectTransform>("CellReward", UIKit.Root.RTUILayerRoot!.SceneObject);
        var seq = Props.GetCoinSequence(Middle(), 40);
        seq.LinkTo(cell);
        // Building the sequence takes no hold; playing it does. Otherwise a sequence that was
        // never played would block touches for good.
        Assert.False(UIKit.IsPointBlocked);
        seq.Play();
        w.Host.RunSeconds(0.5f);
        Assert.True(UIKit.IsPointBlocked);
        switch (how)
        {
            case "killed": seq.Kill(); break;
            // One frame is needed for the linked sequence to notice that its cell has gone.
            case "its cell is gone": cell.Destroy(); w.Host.RunFrames(1); break;
            default: w.Host.RunSeconds(1.5f); break;
        }
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(0, UIKit.PointHolds);
        // A gain of 40 draws a varying number of images, 15 or more, so only the lower bound is
        // fixed.
        Assert.True(PoolUtil.ImgCoinPool.CacheCount >= 15);
    }

    [Fact]
    public void TwoBurstsKeepTouchesHeldUntilBothEnd()
    {
        using var w = new FlowWorld();
        var coins = Props.GetCoinSequence(Middle(), 40);
        var hearts = Props.InitHeartAnimation(Middle(), 5);
        coins.Play();
        w.Host.RunSeconds(0.3f);
        hearts.Play();
        w.Host.RunSeconds(1.3f);
        // At 1.6 seconds the coins are done, but the hearts started 0.3 later and still fly. A
        // plain flag cleared by the coins would have freed touches too early, which is why holds
        // are counted.
        Assert.False(coins.IsActive);
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.6f);
        Assert.False(UIKit.IsPointBlocked);
    }

    [Fact]
    public void NoHeartsTakeNoHold()
    {
        using var w = new FlowWorld();
        bool called = false;
        var seq = Props.InitHeartAnimation(Middle(), 0, () => called = true);
        seq.Play();
        w.Host.RunFrames(2);
        // An empty burst still has to call back, or whoever waits for it would never go on.
        Assert.True(called);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(0, UIKit.PointHolds);
    }

    [Fact]
    public void ABoosterWithoutATargetDashesToTheBottomMiddle()
    {
        using var w = new FlowWorld();
        var layer = UIKit.Root.RTUILayerRoot!;
        var icon = (RectTransform)SceneObject.Create<RectTransform>("Icon", layer.SceneObject).Transform;
        icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.SizeDelta = new Vector2(200, 200);
        icon.AnchoredPosition = new Vector2(100, 300);
        var refreshed = new List<GEnum.Prop>();
        EventBus.Register<GEvent_Refresh_Prop>(e => refreshed.Add(e.Prop));
        var seq = Props.InitPropAnimation(icon, GEnum.Prop.Hammer, 1);
        seq.Play();
        w.Host.RunSeconds(0.3f);
        // The booster counts as received when the dash ends, between 0.3 and 0.7 seconds, and is
        // announced once.
        Assert.Empty(refreshed);
        w.Host.RunSeconds(0.4f);
        Assert.Equal(new[] { GEnum.Prop.Hammer }, refreshed);
        // The icon ends at half the screen's width, within one pixel, and below the bottom edge,
        // where screen Y is negative.
        var screen = RectTransformUtility.WorldToScreenPoint(UIKit.Root.UICamera, icon.Position);
        var size = UiSystem.Of(w.Host.World).ScreenSize;
        Assert.Equal(size.X / 2f, screen.X, 1f);
        Assert.True(screen.Y < 0);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void UnlimitedLivesFlyAsAHeartWithTheirDuration()
    {
        using var w = new FlowWorld();
        var layer = UIKit.Root.RTUILayerRoot!;
        var icon = (RectTransform)SceneObject.Create<RectTransform>("Icon", layer.SceneObject).Transform;
        icon.SizeDelta = new Vector2(200, 200);
        int got = 0;
        EventBus.Register<GEvent_GetInfinitie_Heart>(_ => got++);
        var seq = Props.InitInfiniteHeartAnimation(icon, 1800);
        // The flying heart is created under the layer and is not the icon passed in, so it is
        // looked up as the last ImgHeart there.
        var heart = layer.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<ImgHeart>()).Last(h => h != null)!;
        // The duration is in seconds: 1800 / 60 gives 30 minutes.
        Assert.Equal("30m", heart.TextTime!.Text);
        seq.Play();
        w.Host.RunSeconds(0.2f);
        Assert.True(heart.SceneObject.ActiveSelf);
        w.Host.RunSeconds(0.6f);
        Assert.Equal(1, got);
        Assert.False(heart.SceneObject.ActiveSelf);
    }
}
