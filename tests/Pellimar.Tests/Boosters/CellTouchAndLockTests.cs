/*
 * Checks what cells do under the finger: sinking while hovered, opening a score lock, and offering
 * a video or coins for an ad lock. The board tests act on cells through a BoardFixture and catch
 * the bubble request from the EventBus, then call its callbacks themselves. The last two tests
 * need no board: BubbleOnScreen puts the bubble on a canvas of known size, and scripted touches
 * and frames drive it.
 */
using Pellimar.Tests.Ads;
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Pellimar;
using Pellimar.Tests.Board;

namespace Pellimar.Tests.Boosters;

[Collection("World")]
public class CellTouchAndLockTests
{
    [Fact]
    public void A_hovered_empty_cell_sinks_in_four_steps_and_rises_in_one()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ r2 L:_ C2:_ D:_", score: 100));
        var cell = f.Driver.Cell(0, 0);
        // Hovering only sets the state; the cell moves in its fixed steps, so the test has to step
        // before it reads SinkZ.
        MapManager.Instance.OnTiledOnHit(cell);
        Assert.Equal(HexagonMapTiledItem.RaycastState.OnHit, cell.HoverState);
        for (int i = 0; i < 4; i++) f.Driver.StepFixed();
        // Four steps bring it 0.2 deep, 0.05 a step on average, while the way back is made in a
        // single step.
        Assert.Equal(-0.2f, cell.SinkZ, 4);
        // Sinking goes away from the camera, which looks along +z at this board.
        Assert.Equal(0.2f, cell.AttachRoot.LocalPosition.Z, 4);
        // Hovering the next cell raises the first at once.
        MapManager.Instance.OnTiledOnHit(f.Driver.Cell(0, 4));
        f.Driver.StepFixed();
        Assert.Equal(0f, cell.SinkZ);
        Assert.Equal(Vector3.Zero, cell.AttachRoot.LocalPosition);
        Assert.Equal(HexagonMapTiledItem.RaycastTiledState.Waiting, cell.SinkState);
        Assert.Equal(HexagonMapTiledItem.RaycastState.OnHit, f.Driver.Cell(0, 4).HoverState);
        // Ends the hover on (0,4), so the loop below starts with no cell hit.
        MapManager.Instance.OnTiledOnUnHit();
        // Occupied, locked and blocker cells never sink.
        foreach (int c in new[] { 1, 2, 3 })
        {
            MapManager.Instance.OnTiledOnHit(f.Driver.Cell(0, c));
            f.Driver.StepFixed();
            Assert.Equal(HexagonMapTiledItem.RaycastState.NotHit, f.Driver.Cell(0, c).HoverState);
            Assert.Equal(0f, f.Driver.Cell(0, c).SinkZ);
        }
    }

    [Fact]
    public void A_score_lock_counts_down_then_opens_showing_zero_first()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("S150:_ _", score: 1000));
        var cell = f.Driver.Cell(0, 0);
        var badge = cell.TargetLockBadge;
        Assert.NotNull(badge);
        Assert.Equal(150, badge!.ShownCount);
        // The badge shows what is still missing: 150 - 120 = 30.
        GameManager.Instance.AddScore(120);
        Assert.Equal(30, badge.ShownCount);
        Assert.True(badge.AnimScore!.IsPlayingClip(CellTargetLock.ReduceClip));
        GameManager.Instance.AddScore(40);
        // The score is now 160, ten past the lock, and the count stops at zero instead of showing
        // -10. The cell has already let go of its badge, so the count is read through the
        // reference taken earlier.
        Assert.Equal(0, badge.ShownCount);
        Assert.Null(cell.TargetLockBadge);
        Assert.Equal(HexagonMapTiledType.Normal, cell.TiledType);
        var unlock = cell.UnlockAnimation;
        Assert.NotNull(unlock);
        Assert.True(unlock!.IsPlaying);
        // The animation's clip plus half a second, then it is handed back.
        for (int i = 0; i < 80 && cell.UnlockAnimation != null; i++) f.Driver.StepFixed();
        Assert.Null(cell.UnlockAnimation);
    }

    [Fact]
    public void A_lock_badge_on_a_turned_board_is_turned_back_upright()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _", score: 1000));
        f.Driver.Root.MapRoot.LocalEulerAngles = new Vector3(0, 0, 60);
        Assert.True(f.Start("S30:_ _", score: 1000));
        // Turned again after the second Start, so the angle holds whatever Start does to the map
        // root.
        f.Driver.Root.MapRoot.LocalEulerAngles = new Vector3(0, 0, 60);
        var cell = f.Driver.Cell(0, 0);
        cell.RefreshTiledItem();
        var badge = cell.TargetLockBadge!;
        // The badge is taken out and added again after the turn, so the result does not hang on
        // the angle the board had when the badge was first added.
        MapManager.Instance.RemoveRotateCell(badge);
        MapManager.Instance.AddRotateCell(badge);
        Assert.Equal(-60f, Normal(badge.Transform.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// Maps an angle above 180 to its negative twin, 300 to -60, so the check accepts either form.
    /// </summary>
    private static float Normal(float a) => a > 180 ? a - 360 : a;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tapping_an_ad_lock_offers_the_bubble_or_asks_for_the_video_at_once(bool bubbleOn)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("L:_ _", score: 1000));
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.addsspace_open, bubbleOn);
        var plugin = FakeAds.StartIn(f.Host.World);
        // The video is shown but pays nothing, which is why the cell must still be locked at every
        // check below.
        plugin.Shows[AdWorld.MaxRv] = FakeAdPlugin.Show.NoReward;
        // Reads the video type out of the plugin's log: the second argument of each showRv line,
        // without the closing bracket.
        List<RewardedVideoType> Asked() => plugin.Lines(c => c.Method == "showRv").Select(l => Enum.Parse<RewardedVideoType>(l.Split(", ")[1].TrimEnd(')'))).ToList();
        GEvent_Show_Bubble? shown = null;
        Action<GEvent_Show_Bubble> onShow = e => shown = e;
        // Registered before the tap, because the event is raised during it, and removed in the
        // finally block so that the handler does not outlive the test.
        EventBus.Register(onShow);
        try
        {
            f.Driver.Cell(0, 0).HandleTap();
        }
        finally { EventBus.UnRegister(onShow); }
        Assert.Equal(bubbleOn, shown.HasValue);
        plugin.Deliver();
        Assert.Equal(bubbleOn ? Array.Empty<RewardedVideoType>() : new[] { RewardedVideoType.RVLock }, Asked());
        Assert.True(f.Driver.Cell(0, 0).IsRVLock);
        // The tap itself counts as a try only when it asks for the video directly: 1 without the
        // bubble, 0 with it.
        Assert.Equal(1 - (bubbleOn ? 1 : 0), GameManager.Instance.CurLevelTryUntieRVCount);
        if (!bubbleOn) return;
        plugin.Ready.Add(AdWorld.MaxRv);
        Assert.True(shown!.Value.OnAdClick!());
        plugin.Deliver();
        // The video asked for from the bubble goes under another type than the one asked for by a
        // direct tap.
        Assert.Equal(new[] { RewardedVideoType.AddSpace }, Asked());
        Assert.True(f.Driver.Cell(0, 0).IsRVLock);
    }

    /// <summary>
    /// Opening costs 500 coins: 800 leaves 300, while 499 is one short and stays untouched. In the
    /// third case the cell is already open, so nothing is charged and the callback answers false.
    /// </summary>
    [Theory]
    [InlineData(800, true, 300, true)]
    [InlineData(499, true, 499, false)]
    [InlineData(800, false, 800, false)]
    public void The_bubble_coin_choice_charges_only_a_cell_still_locked(int coins, bool stillLocked, int coinsAfter, bool closes)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("L:_ _", score: 1000));
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.addsspace_open, true);
        StatusUtil.Coin = coins;
        GEvent_Show_Bubble? shown = null;
        Action<GEvent_Show_Bubble> onShow = e => shown = e;
        EventBus.Register(onShow);
        try { f.Driver.Cell(0, 0).HandleTap(); }
        finally { EventBus.UnRegister(onShow); }
        // Opened meanwhile (a video paid out before the coin button was pressed).
        if (!stillLocked) f.Driver.Cell(0, 0).UntieRVLock();
        Assert.Equal(closes, shown!.Value.OnCoinClick!());
        Assert.Equal(coinsAfter, StatusUtil.Coin);
        // The lock must be gone exactly when it was paid for or had been opened before. With 499
        // coins neither holds, so the cell must still be locked.
        Assert.False(f.Driver.Cell(0, 0).IsRVLock == (closes || !stillLocked));
    }

    /// <summary>
    /// Runs one frame before handing the bubble over, so the layout has been through a frame when
    /// the tests read rectangles. The caller owns the world and disposes it.
    /// </summary>
    private static (HeadlessHost host, CellUnlockTileBubble bubble, Canvas canvas) BubbleOnScreen()
    {
        var host = new HeadlessHost(new Engine.Core.World(7));
        UiSystem.Of(host.World).ScreenSizeOverride = new Vector2(1080, 2160);
        var canvas = Canvas.CreateScreenCanvas("PanelGame", 10);
        var area = Engine.Core.SceneObject.Create<RectTransform>("Area", canvas.SceneObject);
        ((RectTransform)area.Transform).Stretch();
        var bubble = CellUnlockTileBubble.Create(area.Transform);
        host.RunFrames(1);
        return (host, bubble, canvas);
    }

    [Fact]
    public void The_bubble_stays_inside_its_area_near_an_edge()
    {
        var (host, bubble, _) = BubbleOnScreen();
        using var world = host.World;
        bubble.ShowByScreenPos(new Vector2(20, 1000), null, null);
        var rt = bubble.RectSelf;
        var parent = rt.ParentRect!.Rect;
        // The leftmost place allowed for the pivot: the area's left edge, plus the padding, plus
        // the part of the bubble that lies left of its pivot.
        float lower = parent.X + bubble.edgePadding.X + rt.Size.X * rt.Pivot.X;
        // The anchored position is measured from the middle of the area, so half the width is
        // added to compare both in the area's own coordinates. The touch at x = 20 is too near the
        // edge to be followed.
        Assert.Equal(lower, rt.AnchoredPosition.X + parent.X + parent.Width * 0.5f, 2);
        // The middle of the 1080 by 2160 screen: nothing is clamped, and only the offset and half
        // the bubble's height remain.
        bubble.ShowByScreenPos(new Vector2(540, 1080), null, null);
        Assert.Equal(bubble.screenOffset.X, rt.AnchoredPosition.X, 2);
        Assert.Equal(bubble.screenOffset.Y + rt.Size.Y * 0.5f, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_opening_tap_never_closes_the_bubble_but_a_later_touch_outside_does()
    {
        var (host, bubble, _) = BubbleOnScreen();
        using var world = host.World;
        bool coinAsked = false;
        bubble.ShowByScreenPos(new Vector2(540, 1000), null, () => { coinAsked = true; return false; });
        // This press lies outside the bubble but comes in the first frame after it was shown, so
        // it counts as part of the opening tap.
        host.Script.Down(new Vector2(100, 300));
        host.RunFrames(1);
        Assert.True(bubble.IsShowing);
        host.Script.Up(new Vector2(100, 300));
        host.RunFrames(2);
        // A press on the coin button that cannot pay keeps it open.
        bubble.btnCoin!.Press();
        Assert.True(coinAsked);
        Assert.True(bubble.IsShowing);
        host.Script.Down(new Vector2(100, 300));
        host.RunFrames(1);
        // Closing takes time: the bubble stops counting as shown at once, and its object is
        // switched off only after the frames run below.
        Assert.False(bubble.IsShowing);
        Assert.True(bubble.IsClosing);
        host.Script.Up(new Vector2(100, 300));
        host.RunFrames(30);
        Assert.False(bubble.SceneObject.ActiveSelf);
    }
}
