/*
 * Follows a booster from locked to free use and back to paid use. PropUnlockedHelper keeps the
 * unlocked flags as text in StatusUtil.PropUnlocked, while PropUnlockManager holds the running
 * guide's task and reports it through InGuide. Claiming in the popup grants the boosters and
 * starts a flight run by PropUnlockPanel, and the guide ends when that flight lands or is cut
 * short. Some tests call the helper and manager directly; others start a level and move the host's
 * clock, so their waits must fall before or after the landing as each check needs.
 */
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Guides;

/// <summary>The booster unlock guide: the saved flags, the task, the popup, the flight and free use.</summary>
[Collection("World")]
public class BoosterUnlockGuideTests
{
    private const string Board = "_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _";
    private const string DiceBoard = "_ _ _ _ _\n_ D:_ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _";

    private static PanelGame StartLevel(FlowWorld w, int levelNumber, string board = Board)
    {
        StatusUtil.CurrentClassicLevelIndex = levelNumber - 1;
        // The highest level is only ever raised here, so starting a lower level leaves the
        // player's best in place.
        StatusUtil.HighestClassicLevelIndex = Math.Max(StatusUtil.HighestClassicLevelIndex, levelNumber - 1);
        w.Game.InitGame<ClassicLevelData>(FlowWorld.Level(board, 100, "unlock-" + levelNumber));
        w.Host.RunSeconds(1.8f);
        return UIKit.GetPanel<PanelGame>()!;
    }

    private static PanelPopBoosterUnlock? OpenBoosterPopup() => UIKit.GetPanel<PanelPopBoosterUnlock>() is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// The text is a list of id-flag pairs split by "|", with Hammer as 7, Switch as 8 and Refresh
    /// as 9. An id that is not in the list reads as locked, and a pair that does not parse is
    /// passed over: in "7-1|x-0|9-1" the 9 is still found.
    /// </summary>
    [Theory]
    [InlineData("7-1|8-0|9-0", GEnum.Prop.Hammer, true)]
    [InlineData("7-1|8-0|9-0", GEnum.Prop.Switch, false)]
    [InlineData("7-1|8-0|9-0", GEnum.Prop.Hint, false)]
    [InlineData("7-1|x-0|9-1", GEnum.Prop.Refresh, true)]
    [InlineData("garbage", GEnum.Prop.Hammer, false)]
    [InlineData("", GEnum.Prop.Hammer, false)]
    public void Get_reads_the_saved_flag(string saved, GEnum.Prop prop, bool unlocked)
    {
        using var w = new FlowWorld();
        StatusUtil.PropUnlocked = saved;
        Assert.Equal(unlocked, PropUnlockedHelper.Get(prop));
    }

    /// <summary>
    /// A pair that does not parse becomes an empty slot, so "7-1|x-0|9-0" turns into "7-1||9-1"
    /// with both separators kept. An id missing from the text is not added: setting 8 in "7-0|9-0"
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("7-1|8-0|9-0", GEnum.Prop.Switch, "7-1|8-1|9-0")]
    [InlineData("7-1|x-0|9-0", GEnum.Prop.Refresh, "7-1||9-1")]
    [InlineData("7-0|9-0", GEnum.Prop.Switch, "7-0|9-0")]
    public void Set_rewrites_only_existing_items_and_drops_what_does_not_parse(string saved, GEnum.Prop prop, string expected)
    {
        using var w = new FlowWorld();
        StatusUtil.PropUnlocked = saved;
        PropUnlockedHelper.Set(prop, true);
        Assert.Equal(expected, StatusUtil.PropUnlocked);
        // A booster missing from the text stays locked.
        Assert.Equal(expected.Contains(((int)prop).ToString() + "-1"), PropUnlockedHelper.Get(prop));
    }

    /// <summary>
    /// The level must match exactly. Level 7 gives None although the hammer was unlocked at 6.
    /// </summary>
    [Theory]
    [InlineData(6, GEnum.Prop.Hammer)]
    [InlineData(9, GEnum.Prop.Switch)]
    [InlineData(13, GEnum.Prop.Refresh)]
    [InlineData(7, GEnum.Prop.None)]
    [InlineData(1, GEnum.Prop.None)]
    public void Each_unlock_level_names_its_booster(int level, GEnum.Prop prop)
    {
        using var w = new FlowWorld();
        Assert.Equal(prop, PropUnlockManager.Instance.GetCurrentProp(level));
    }

    // A guide text that does not parse still gives the booster's own free count (and no cells).
    [Theory]
    [InlineData("3-3&3-3", 3, 3)]
    [InlineData("3-2&3-4", 3, 4)]
    [InlineData("oops", -1, -1)]
    [InlineData("3-x&3-4", -1, -1)]
    public void The_task_takes_the_free_count_of_its_own_row(string cells, int toRow, int toCol)
    {
        using var w = new FlowWorld();
        var guide = PropUnlockManager.Instance;
        var row = guide.GetPropUnlockData(GEnum.Prop.Switch)!;
        // The row belongs to the manager's own table and is edited in place, so the finally block
        // puts the text back even when a check fails. Otherwise later readers of the row would get
        // the test's cells.
        string kept = row.guideGridFormatStr;
        row.guideGridFormatStr = cells;
        try { CheckTask(w, guide, cells, toRow, toCol); }
        finally { row.guideGridFormatStr = kept; }
    }

    private static void CheckTask(FlowWorld w, PropUnlockManager guide, string cells, int toRow, int toCol)
    {
        // An earlier guide's task must not lend its count.
        guide.StartGuide(GEnum.Prop.Hammer);
        guide.StartGuide(GEnum.Prop.Switch);
        var task = guide.CurrentPropItem!;
        Assert.Equal(GEnum.Prop.Switch, task.Prop);
        Assert.Equal(guide.GetPropUnlockData(GEnum.Prop.Switch)!.freeCount, task.PresentCount);
        // The target is the half after "&", so "3-2&3-4" gives (3, 4). One bad half spoils both:
        // "3-x&3-4" gives (-1, -1) although its second half is fine.
        Assert.Equal(new PosIndex(toRow, toCol), task.GuideToIdx);
        // An error is logged for exactly the two texts that do not parse; the good ones must log
        // none.
        Assert.Equal(cells is "oops" or "3-x&3-4", w.Errors.Any(e => e.Contains("formatStr")));

        // Taken before both calls, so the check covers their sum: ending the guide and unlocking
        // together add 2, not 2 each.
        int before = StatusUtil.Switch;
        guide.CompleteGuide();
        // The unlock grants the row's count even with no task at all.
        guide.SetPropUnlockSymbol(GEnum.Prop.Switch);
        Assert.Equal(before + 2, StatusUtil.Switch);
        Assert.True(PropUnlockedHelper.Get(GEnum.Prop.Switch));
    }

    /// <summary>
    /// The board holds a dice, so a blocker popup is also due at this level and can be seen to wait
    /// its turn.
    /// </summary>
    [Fact]
    public void Level_six_unlocks_the_hammer_then_the_blocker_popup_waits_for_the_flight()
    {
        using var w = new FlowWorld();
        int hammers = StatusUtil.Hammer;
        var panel = StartLevel(w, 6, DiceBoard);
        Assert.True(PropUnlockManager.Instance.InGuide);
        var popup = OpenBoosterPopup();
        Assert.NotNull(popup);
        Assert.Equal(GEnum.Prop.Hammer, popup!.Data.propType);
        Assert.Equal("2", popup.BoostCount!.Text);
        Assert.Equal(BtnState.Lock, panel.BtnHammer!.ItemState);
        w.Host.RunSeconds(0.6f);
        // Once the popup is up, the fly starts where it shows the icon.
        var start = panel.PropUnlockMono!.UnlockPropOriPosRect!.Position;
        var icon = popup.BoostIcon!.Transform.Position;
        Assert.InRange(System.Numerics.Vector2.Distance(new(start.X, start.Y), new(icon.X, icon.Y)), 0f, 1f);

        popup.OnClickClaim();
        w.Host.RunFrames(1);
        // The boosters and the saved flag arrive one frame after the claim and do not wait for the
        // flight to land.
        Assert.Equal(hammers + 2, StatusUtil.Hammer);
        Assert.True(PropUnlockedHelper.Get(GEnum.Prop.Hammer));
        var fly = panel.PropUnlockMono!.PropUnlockPanelMono!;
        // The timer holds the whole flight, scaling plus moving, and the waits below are counted
        // from it.
        float d = fly.timer;
        Assert.Equal(fly.FlyScaleLength + PropUnlockPanel.FlightTime, d, 4);
        Assert.True(fly.FlyScaleLength > 0);

        // Nothing else opens during the flight; the guide still runs.
        w.Host.RunSeconds(d - 0.1f);
        Assert.Equal(PropUnlockPanel.State.Move, fly.CurrentState);
        Assert.Null(UIKit.GetPanel<PanelPopSpecialCoreGuide>());
        Assert.True(PropUnlockManager.Instance.InGuide);

        w.Host.RunSeconds(0.4f);
        Assert.False(PropUnlockManager.Instance.InGuide);
        Assert.Equal(BtnState.Normal, panel.BtnHammer.ItemState);
        Assert.NotNull(UIKit.GetPanel<PanelPopSpecialCoreGuide>());

        // The holder goes half a second after the guide.
        w.Host.RunSeconds(0.6f);
        Assert.Null(panel.PropUnlockMono);

        // A retry of the level shows no second popup.
        UIKit.GetPanel<PanelPopSpecialCoreGuide>()!.OnClickConfirmBtn();
        w.Host.RunFrames(2);
        // The hammer's flag is already saved as unlocked, so the same level starts no guide.
        StartLevel(w, 6, DiceBoard);
        Assert.Null(OpenBoosterPopup());
        Assert.False(PropUnlockManager.Instance.InGuide);
    }

    /// <summary>
    /// Only the booster being taught is free. The hammer count stays at 3, while the switch drops
    /// from 3 to 2 although a guide is running.
    /// </summary>
    [Fact]
    public void During_the_hammer_guide_the_hammer_is_free_and_a_switch_costs_one()
    {
        using var w = new FlowWorld();
        StatusUtil.Hammer = 3;
        StatusUtil.Switch = 3;
        var guide = PropUnlockManager.Instance;
        guide.StartGuide(GEnum.Prop.Hammer);
        PropManager.Instance.UseProp(GEnum.Prop.Hammer);
        PropManager.Instance.UseProp(GEnum.Prop.Switch);
        Assert.Equal(3, StatusUtil.Hammer);
        Assert.Equal(2, StatusUtil.Switch);
    }

    [Fact]
    public void Going_home_during_the_flight_ends_the_guide_so_the_hammer_is_paid_again()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, 6);
        w.Host.RunSeconds(0.6f);
        OpenBoosterPopup()!.OnClickClaim();
        // Short enough to leave the flight in the air, as the next check confirms.
        w.Host.RunSeconds(0.3f);
        Assert.True(PropUnlockManager.Instance.InGuide);

        // Settings → Home: the screen closes, then the game goes home.
        panel.CloseSelf();
        w.Game.EnterHome(false);
        w.Host.RunSeconds(0.5f);
        Assert.False(PropUnlockManager.Instance.InGuide);

        // Read after the claim has added its boosters, so the paid use shows as exactly one less.
        int hammers = StatusUtil.Hammer;
        PropManager.Instance.UseProp(GEnum.Prop.Hammer);
        Assert.Equal(hammers - 1, StatusUtil.Hammer);
    }

    /// <summary>
    /// Nothing closes the screen or goes home here: destroying the holder must be enough to end the
    /// guide, or InGuide would stay set and the hammer would stay free.
    /// </summary>
    [Fact]
    public void Destroying_the_holder_mid_flight_ends_the_guide()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, 6);
        w.Host.RunSeconds(0.6f);
        OpenBoosterPopup()!.OnClickClaim();
        w.Host.RunSeconds(0.2f);
        panel.PropUnlockMono!.DestroySelf();
        w.Host.RunFrames(1);
        Assert.False(PropUnlockManager.Instance.InGuide);
    }

    /// <summary>
    /// The popup is never claimed on these three ways out, yet the unlock must still be saved, and
    /// neither the popup nor the guide may outlive the level.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("win")]
    [InlineData("lose")]
    public void The_cheat_cancel_closes_the_popup_unlocks_and_ends_the_guide(string how)
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, 6);
        w.Host.RunSeconds(0.6f);
        Assert.NotNull(OpenBoosterPopup());
        TestManager.Instance!.Product = false;
        switch (how)
        {
            case "cancel": panel.GMCancelPropMode(); break;
            case "win": w.Game.GMCompleteGame(); break;
            default: w.Game.GMFailGame(); break;
        }
        w.Host.RunFrames(2);
        Assert.Null(OpenBoosterPopup());
        Assert.True(PropUnlockedHelper.Get(GEnum.Prop.Hammer));
        Assert.False(PropUnlockManager.Instance.InGuide);
    }

    [Fact]
    public void The_refresh_button_ends_a_running_guide_panel_at_once()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, 6);
        w.Host.RunSeconds(0.6f);
        OpenBoosterPopup()!.OnClickClaim();
        w.Host.RunFrames(2);
        var fly = panel.PropUnlockMono!.PropUnlockPanelMono!;
        Assert.Equal(PropUnlockPanel.State.Move, fly.CurrentState);
        // The event names Refresh while the hammer is being taught, and it ends the guide all the
        // same. No frame runs between sending and checking, so the handlers must do their work
        // inside Send.
        EventBus.Send(new GEvent_Unlock_Mode_Clicked { Prop = GEnum.Prop.Refresh });
        Assert.Equal(PropUnlockPanel.State.None, fly.CurrentState);
        Assert.False(PropUnlockManager.Instance.InGuide);
        Assert.Equal(BtnState.Normal, panel.BtnHammer!.ItemState);
    }

    /// <summary>
    /// The hammer guide lets through its own cell (3, 3) and refuses (0, 0). The switch guide
    /// refuses a tap even on (3, 3) and has a SwapGuide on the board instead.
    /// </summary>
    [Theory]
    [InlineData(GEnum.Prop.Hammer, 3, 3, true)]
    [InlineData(GEnum.Prop.Hammer, 0, 0, false)]
    [InlineData(GEnum.Prop.Switch, 3, 3, false)]
    public void During_a_guide_only_the_hammer_guide_cell_takes_a_tap(GEnum.Prop prop, int r, int c, bool allowed)
    {
        using var w = new FlowWorld();
        // Level 1 unlocks no booster, so the guide started by hand below is the only booster guide
        // running.
        StartLevel(w, 1);
        var guide = PropUnlockManager.Instance;
        guide.StartGuide(prop);
        var root = MapManager.Instance.TiledMapMono!;
        Assert.Equal(allowed, root.TapAllowed(MapManager.Instance.GetTiled(r, c)!));
        var swap = root.SwapGuide;
        Assert.Equal(prop == GEnum.Prop.Switch, swap != null);
        guide.CompleteGuide();
        Assert.True(root.TapAllowed(MapManager.Instance.GetTiled(0, 0)!));
        Assert.Null(root.SwapGuide);
    }
}
