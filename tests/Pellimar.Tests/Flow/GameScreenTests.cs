/*
 * Drives the in-game screen through the real game flow and checks what the player would see and be
 * able to touch. Start opens a level through GameManager, returns the PanelGame, and by default
 * runs past the start sequence so that the board and boosters accept input. Tests then change game
 * state, send EventBus events or click buttons, and advance game time to read the panel in the
 * middle or at the end of an animation. Booster counts, unlocks and screen size are set before
 * Start when the screen has to pick them up on opening. Many checks rest on exact timing, so a
 * changed animation length can move them.
 */
using System.Numerics;
using Engine.Rendering;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Panels;

/// <summary>The in-game screen as the game flow opens it: band, start sequence, goals, score and boosters.</summary>
[Collection("World")]
public class GameScreenTests
{
    /// <summary>
    /// Three rows of five cells. The tests pick cells up to (2, 4), so a smaller grid would break
    /// them.
    /// </summary>
    private const string Board = "r2 _ g3 _ _\n_ b2 _ _ _\n_ _ _ _ _";

    /// <summary>
    /// The panel must exist right after InitGame, before any frame runs. The 1.8 s outlast the
    /// longest start sequence tested here, 1.60 s; pass toEnd false to look at the sequence while
    /// it runs.
    /// </summary>
    private static PanelGame Start(FlowWorld w, LevelData level, bool toEnd = true)
    {
        w.Game.InitGame<ClassicLevelData>(level);
        var panel = UIKit.GetPanel<PanelGame>()!;
        Assert.NotNull(panel);
        if (toEnd) w.Host.RunSeconds(1.8f);
        return panel;
    }

    /// <summary>
    /// The levels built here share one id, so a test that needs a different level passes its own id
    /// to FlowWorld.Level.
    /// </summary>
    private static LevelData Level(int score, params SpecialGoalGroup[] goals) => FlowWorld.Level(Board, score, "screen-1", goals);

    // ---- band ----

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(540, 1080)]
    public void The_band_is_a_share_of_the_screen_height_measured_at_the_start(int width, int height)
    {
        using var w = new FlowWorld();
        // The size must be set before Start, since the band is measured while the screen starts.
        var renderer = (NullRenderer)w.Host.Renderer;
        renderer.Width = width;
        renderer.Height = height;
        var panel = Start(w, Level(100), toEnd: false);
        // Before the first frame the band holds these fixed values; the frame below replaces them
        // with measured ones and hands them to BoardBand.
        Assert.Equal(0.88f, panel.MapTopBoarder);
        Assert.Equal(0.23f, panel.MapBottomBoarder);

        w.Host.RunFrames(1);
        Assert.NotEqual(0.23f, panel.MapBottomBoarder);
        Assert.Equal(panel.MapBottomBoarder, BoardBand.Current.MapBottomBoarder);

        // Moving the two markers gives known shares: at a height of 1080 the lower one stands at
        // 270, and 270 / 1080 is 0.25. Both screen sizes must give the same result.
        panel.AlternatePos!.Position = new Vector3(width / 2f, height * 0.25f, 0);
        panel.MapAdapterTopPoint!.Position = new Vector3(width / 2f, height * 0.8f, 0);
        panel.GetMapSafeScreenArea();
        Assert.Equal(0.25f, panel.MapBottomBoarder, 3);
        Assert.Equal(0.8f, panel.MapTopBoarder, 3);
    }

    // ---- start sequence ----

    [Theory]
    [InlineData(100, 1.60f)]
    [InlineData(0, 1.35f)]
    public void The_start_holds_touches_and_the_board_until_its_last_step(int score, float end)
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(score, new SpecialGoalGroup(3, SpecialGoal.Plate)), toEnd: false);
        var root = MapManager.Instance.TiledMapMono!;
        // A purchase reward held back meanwhile is granted by the last step.
        w.Game.SetFocusIAP(true);
        // The two checks enclose the end closely. With a score goal the screen is still held at
        // 1.50 s and free at 1.65 s; without one, at 1.25 s and 1.40 s.
        w.Host.RunSeconds(end - 0.1f);
        Assert.True(panel.StartRunning);
        Assert.True(UIKit.IsPointBlocked);
        Assert.Equal(TiledMapRoot.OperationState.Lock, root.State);
        Assert.True(w.Game.Focus);

        w.Host.RunSeconds(0.15f);
        Assert.False(panel.StartRunning);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(TiledMapRoot.OperationState.Waiting, root.State);
        Assert.False(w.Game.Focus);

        // Without a score goal the score icon and the remaining score stay transparent for the level.
        w.Host.RunSeconds(1f);
        float shown = score > 0 ? 1f : 0f;
        Assert.Equal(shown, panel.ScoreIconAlpha);
        Assert.Equal(shown, panel.ScoreTextAlpha);
    }

    [Fact]
    public void A_screen_destroyed_during_the_start_lets_touches_through_again()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100), toEnd: false);
        // Half a second lies inside the start sequence. The step that would release the touches no
        // longer comes once the screen is destroyed, so the destruction has to release them.
        w.Host.RunSeconds(0.5f);
        Assert.True(UIKit.IsPointBlocked);
        panel.SceneObject.Destroy();
        w.Host.RunFrames(1);
        Assert.False(UIKit.IsPointBlocked);
    }

    // ---- layout tables ----

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 54f)]
    [InlineData(3, 15.5f)]
    [InlineData(4, -13f)]
    [InlineData(7, -13f)]
    public void Goal_spacing_by_cell_count(int cells, float spacing) => Assert.Equal(spacing, PanelGame.GoalSpacing(cells));

    // Special goals (with a score goal): goal-area spacing, start-row padding, start-cell scale.
    [Theory]
    [InlineData(2, 15.5f, 300, 1f)]
    [InlineData(3, -13f, 300, 1f)]
    [InlineData(5, -13f, 100, 0.9f)]
    [InlineData(6, -13f, 0, 0.8f)]
    public void The_goals_are_laid_out_by_their_number(int specials, float spacing, int padding, float scale)
    {
        using var w = new FlowWorld();
        // Four kinds serve up to six goals, so i % 4 repeats them: the fifth goal is a plate
        // again. Repeated kinds still get start cells of their own.
        var kinds = new[] { SpecialGoal.Plate, SpecialGoal.Cage, SpecialGoal.Fireworks, SpecialGoal.Snow };
        var goals = Enumerable.Range(0, specials).Select(i => new SpecialGoalGroup(2, kinds[i % kinds.Length])).ToArray();
        var panel = Start(w, Level(50, goals), toEnd: false);
        w.Host.RunFrames(1);
        // The score goal takes a cell too, so two special goals use the spacing for three cells,
        // 15.5, and three use the one for four, -13.
        Assert.Equal(spacing, panel.TargetPanel!.Spacing.X);
        Assert.Equal(padding, panel.NoScaleGroup!.Padding.Left);
        Assert.Equal(padding, panel.NoScaleGroup.Padding.Right);
        Assert.Equal(w.Game.CurGoalState!.SpecialGoals.Count, panel.GoalCells.Count);
        // StartCells holds the special goals; the score goal has its separate ScoreStartCell.
        Assert.Equal(specials, panel.StartCells.Count);
        Assert.NotNull(panel.ScoreStartCell);
        Assert.Equal(scale, panel.StartCells[0].Transform.LocalScale.X, 3);
    }

    // ---- goal cells ----

    [Fact]
    public void A_plate_cell_counts_down_one_freed_plate_at_a_time_and_ticks_at_the_last()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(0, new SpecialGoalGroup(5, SpecialGoal.Plate), new SpecialGoalGroup(2, SpecialGoal.Fireworks)));
        var plates = panel.GoalCells[0];
        // Writing the count directly tells the cell nothing, so InitUI redraws it. Three of five
        // plates are freed, which leaves 2.
        w.Game.CurGoalState!.SpecialGoals[0].Count = 3;
        plates.InitUI();
        Assert.Equal("2", plates.CountText);

        // The tally and the event are separate steps: the first changes the count, the second
        // makes the cell redraw from it.
        w.Game.AddSpecialGoal(SpecialGoal.Plate, 1);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Plate });
        w.Host.RunSeconds(0.12f);
        Assert.Equal("1", plates.CountText);
        // This value is also the baseline for the fireworks event below, which must not add a play
        // to the plates cell.
        Assert.Equal(2, plates.CollectClipPlays);
        Assert.True(plates.CountShown);
        Assert.False(plates.TickShown);

        // Another kind leaves the plates alone.
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Fireworks });
        w.Host.RunSeconds(0.2f);
        Assert.Equal("1", plates.CountText);
        Assert.Equal(2, plates.CollectClipPlays);

        // The fifth of five plates leaves nothing to count, so the tick replaces the number and
        // has settled at full size after 0.3 s.
        w.Game.AddSpecialGoal(SpecialGoal.Plate, 1);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Plate });
        w.Host.RunSeconds(0.3f);
        Assert.True(plates.TickShown);
        Assert.False(plates.CountShown);
        Assert.Equal(1f, plates.ImgDuiHao!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_start_cell_shows_the_full_target_and_a_met_goal_shows_the_tick_at_once()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(0, new SpecialGoalGroup(4, SpecialGoal.Cage)), toEnd: false);
        // The goal is met before the animation is started again by hand, so the cells are drawn
        // from a finished goal. The start cell still shows the target of 4, while the goal cell
        // goes straight to the tick.
        w.Game.CurGoalState!.SpecialGoals[0].Count = 4;
        panel.StartAnimation();
        Assert.Equal("4", panel.StartCells[0].CountText);
        Assert.True(panel.GoalCells[0].TickShown);
        Assert.False(panel.GoalCells[0].CountShown);
        // A start cell must not react to collecting, unlike a goal cell; its number stays at 4.
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Cage });
        w.Host.RunSeconds(0.2f);
        Assert.Equal("4", panel.StartCells[0].CountText);
    }

    // ---- remaining score ----

    [Fact]
    public void The_remaining_score_counts_on_from_the_number_shown_and_never_goes_below_zero()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100));
        Assert.Equal("100", panel.ScoreText);
        var progress = w.Game.CurGoalState!;
        // CurrentUIScore counts the points gained, while the text shows what is left of 100.
        // Halfway to 40 points the counter must lie strictly between the two ends.
        progress.Score = 40;
        panel.ScoreAni(0.5f);
        w.Host.RunSeconds(0.25f);
        int midway = panel.CurrentUIScore;
        Assert.InRange(midway, 1, 39);
        // The new goal arrives while the first count still runs. One frame later the counter may
        // not have fallen below the midway value, so the second count has to take over from there.
        // It ends at 100 - 70 = 30.
        progress.Score = 70;
        panel.ScoreAni(0.5f);
        w.Host.RunFrames(1);
        Assert.InRange(panel.CurrentUIScore, midway, 70);
        w.Host.RunSeconds(0.6f);
        Assert.Equal("30", panel.ScoreText);
        Assert.False(panel.ScoreTickShown);

        // The score passes the target by 80. The text is read after every one of the 40 frames,
        // because a value below zero might appear just for a moment, and it must end at 0 with the
        // tick in its place.
        progress.Score = 180;
        panel.ScoreAni(0.5f);
        for (int i = 0; i < 40; i++)
        {
            w.Host.RunFrames(1);
            Assert.True(int.Parse(panel.ScoreText) >= 0, panel.ScoreText);
        }
        Assert.Equal("0", panel.ScoreText);
        Assert.True(panel.ScoreTickShown);
        Assert.False(panel.ScoreTextShown);
    }

    [Fact]
    public void Each_arriving_piece_pulses_the_score_icon_from_its_first_step()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100));
        panel.CollectScoreAni();
        w.Host.RunFrames(1);
        Assert.True(panel.Pulsing);
        // The second pulse begins while the first still runs. A scale below 1 one frame later
        // shows the shrinking step, and the icon must be back at exactly 1 when the pulses end, or
        // sizes would drift with repeated hits.
        panel.CollectScoreAni();
        w.Host.RunFrames(1);
        Assert.True(panel.ImgGoalHexa!.Transform.LocalScale.X < 1f);
        w.Host.RunSeconds(0.5f);
        Assert.False(panel.Pulsing);
        Assert.Equal(1f, panel.ImgGoalHexa.Transform.LocalScale.X, 3);
    }

    // ---- booster buttons ----

    [Fact]
    public void A_locked_button_shows_its_unlock_level_and_a_click_only_gives_the_toast()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100));
        var hammer = panel.BtnHammer!;
        // The expected level is read from the unlock data, so the test follows that table. The
        // hammer is locked here because nothing unlocked it beforehand.
        int level = PropUnlockManager.Instance.GetPropUnlockData(GEnum.Prop.Hammer)!.unlockLevel;
        Assert.Equal(BtnState.Lock, hammer.ItemState);
        Assert.Equal("Lv " + level, hammer.TextUnlockLevel!.Text);
        hammer.UseItem();
        Assert.True(ToastManager.Instance.ToastShown);
        Assert.Equal(BtnState.Lock, hammer.ItemState);
        Assert.False(w.Game.PropMode);
    }

    // count, booster mode on: state, plus shown, wide badge, normal badge drawn, buy popups asked for on a click.
    [Theory]
    [InlineData(0, false, BtnState.Add, true, false, false, 1)]
    [InlineData(0, true, BtnState.Add, true, false, false, 0)]
    [InlineData(99, false, BtnState.Normal, false, false, true, 0)]
    [InlineData(100, false, BtnState.Normal, false, true, false, 0)]
    public void An_unlocked_button_shows_its_count_or_the_plus(int count, bool propMode, BtnState state, bool plus, bool wide, bool normalBadge, int buys)
    {
        using var w = new FlowWorld();
        // The unlock and the count come before Start, so the button shows them from its first
        // drawing.
        PropUnlockedHelper.Set(GEnum.Prop.Switch, true);
        StatusUtil.Switch = count;
        var panel = Start(w, Level(100));
        var swap = panel.BtnSwitch!;
        Assert.Equal(state, swap.ItemState);
        Assert.Equal(plus, swap.ImgAdd!.SceneObject.ActiveSelf);
        Assert.Equal(wide, swap.ImgCountLongBg!.SceneObject.ActiveSelf);
        // A count of 99 uses the normal badge and 100 the wide one. These rows end here without a
        // click, so their buys value plays no part.
        if (state == BtnState.Normal)
        {
            Assert.Equal(normalBadge, swap.ImgCountBg!.Enabled);
            Assert.Equal(count.ToString(), swap.TextCount!.Text);
            return;
        }
        // While a booster is already in use, a click on the plus must not ask for the purchase
        // popup; otherwise it asks once and the popup opens.
        w.Game.PropMode = propMode;
        swap.UseItem();
        Assert.Equal(buys, swap.BuyPopupRequests);
        Assert.Equal(buys == 1, UIKit.GetPanel<PanelPopTryUseItem>() != null);
    }

    [Fact]
    public void Buttons_redraw_for_their_own_booster_and_all_of_them_on_a_coin_change()
    {
        using var w = new FlowWorld();
        foreach (var p in new[] { GEnum.Prop.Hammer, GEnum.Prop.Switch, GEnum.Prop.Refresh }) PropUnlockedHelper.Set(p, true);
        StatusUtil.Hammer = 1; StatusUtil.Switch = 1; StatusUtil.Refresh = 1;
        var panel = Start(w, Level(100));
        // Setting the counts does not redraw anything by itself. After the swap event the hammer
        // still shows its old 1, which proves that the event reached its own button alone.
        StatusUtil.Hammer = 5; StatusUtil.Switch = 6; StatusUtil.Refresh = 7;
        EventBus.Send(new GEvent_Refresh_Prop { Prop = GEnum.Prop.Switch });
        Assert.Equal("1", panel.BtnHammer!.TextCount!.Text);
        Assert.Equal("6", panel.BtnSwitch!.TextCount!.Text);
        // A coin change names no booster, so the buttons all redraw and the hammer finally shows 5
        // and the shuffle 7.
        EventBus.Send(new GEvent_Get_Coin { count = 10 });
        Assert.Equal("5", panel.BtnHammer.TextCount.Text);
        Assert.Equal("7", panel.BtnShuffle!.TextCount!.Text);
    }

    [Fact]
    public void Clicks_are_ignored_outside_play_and_while_a_strike_plays()
    {
        using var w = new FlowWorld();
        PropUnlockedHelper.Set(GEnum.Prop.Hammer, true);
        StatusUtil.Hammer = 2;
        var panel = Start(w, Level(100));
        // The two guards are tested apart: first a strike in progress during normal play, then a
        // paused game with no strike in progress. Clearing the flag in between keeps the first
        // from hiding a failure of the second.
        w.Game.PropProgressing = true;
        panel.BtnHammer!.UseItem();
        Assert.False(w.Game.PropMode);
        w.Game.PropProgressing = false;
        w.Game.ChangeState(GameState.Pause);
        panel.BtnHammer.UseItem();
        Assert.False(w.Game.PropMode);
    }

    // ---- hammer ----

    [Fact]
    public void The_hammer_shows_its_panel_with_touches_blocked_and_cancel_hides_it()
    {
        using var w = new FlowWorld();
        PropUnlockedHelper.Set(GEnum.Prop.Hammer, true);
        StatusUtil.Hammer = 3;
        var panel = Start(w, Level(100));
        panel.BtnHammer!.UseItem();
        Assert.True(w.Game.PropMode);
        Assert.Equal(PropUseHelper.UseState.ToShow, PropUseHelper.Instance.State);
        // At 0.15 s the panel is visible but still coming in, so touches are blocked. At 0.45 s
        // the show has ended and they pass again.
        w.Host.RunSeconds(0.15f);
        Assert.True(UIKit.IsPointBlocked);
        Assert.True(panel.ItemDesPanelShown);
        w.Host.RunSeconds(0.3f);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(PropUseHelper.UseState.Show, PropUseHelper.Instance.State);

        // The swap is changed while the panel is up and no refresh event is sent, so the 4 seen at
        // the end comes from the redraw that cancelling causes.
        StatusUtil.Switch = 4;
        PropUnlockedHelper.Set(GEnum.Prop.Switch, true);
        panel.OnClickPropCancel();
        w.Host.RunSeconds(0.5f);
        Assert.False(w.Game.PropMode);
        Assert.False(panel.ItemDesPanelShown);
        Assert.Equal(PropUseHelper.UseState.Quit, PropUseHelper.Instance.State);
        Assert.Equal("4", panel.BtnSwitch!.TextCount!.Text);
    }

    [Fact]
    public void A_level_won_while_the_panel_comes_in_still_hides_it_and_the_next_level_can_show_it()
    {
        using var w = new FlowWorld();
        PropUnlockedHelper.Set(GEnum.Prop.Hammer, true);
        StatusUtil.Hammer = 3;
        var panel = Start(w, Level(100));
        // Both calls come with no frame between them, so the hide overtakes the show. Whatever the
        // show had pending must not bring the panel back within the next second.
        panel.ItemMode(true);
        panel.ItemMode(false);
        w.Host.RunSeconds(1f);
        Assert.False(panel.ItemDesPanelShown);
        Assert.Equal(PropUseHelper.UseState.Quit, PropUseHelper.Instance.State);

        panel.ItemMode(true);
        // ResetPropMode has to finish at once, with no time run: the state is Quit and the panel
        // hidden. The next ItemMode then begins again at ToShow.
        panel.ResetPropMode();
        Assert.Equal(PropUseHelper.UseState.Quit, PropUseHelper.Instance.State);
        Assert.False(panel.ItemDesPanelShown);
        panel.ItemMode(true);
        Assert.Equal(PropUseHelper.UseState.ToShow, PropUseHelper.Instance.State);
    }

    [Fact]
    public void A_strike_holds_the_boosters_until_the_hammer_is_done()
    {
        using var w = new FlowWorld();
        PropUnlockedHelper.Set(GEnum.Prop.Hammer, true);
        StatusUtil.Hammer = 3;
        var panel = Start(w, Level(100));
        var cell = MapManager.Instance.GetTiled(0, 0)!;
        // Calls the strike directly, without the button or the choice of a cell. One hammer is
        // spent and counted at once, before the swing has played.
        w.Game.UseHammer(cell.Transform.Position, cell);
        Assert.True(w.Game.PropProgressing);
        Assert.NotNull(panel.Hammer);
        Assert.Equal(1, w.Game.CurLevelUseHammerCount);
        Assert.Equal(2, StatusUtil.Hammer);
        // Another booster click while the hammer swings is ignored.
        panel.BtnHammer!.UseItem();
        Assert.False(w.Game.PropMode);
        // After 1.5 s the strike is over: the hammer object is released and the boosters accept
        // clicks again.
        w.Host.RunSeconds(1.5f);
        Assert.False(w.Game.PropProgressing);
        Assert.Null(panel.Hammer);
    }

    // ---- shuffle ----

    [Fact]
    public void A_second_shuffle_before_the_new_stacks_arrive_is_ignored_and_a_restart_frees_it()
    {
        using var w = new FlowWorld();
        PropUnlockedHelper.Set(GEnum.Prop.Refresh, true);
        StatusUtil.Refresh = 3;
        var panel = Start(w, Level(100));
        // The first click sets SeatItemMoving and the second finds it set, so the use count stays
        // at 1.
        panel.BtnShuffle!.UseItem();
        Assert.True(panel.SeatItemMoving);
        panel.BtnShuffle.UseItem();
        Assert.Equal(1, w.Game.CurLevelUseRefreshCount);
        Assert.Equal(GameConfig.USE_REFRESH_OR_RV_UNLOCK_PROTECT_SEND_ALGORITHM_COUNT, StatusUtil.PropAndUnlockProtectCount);
        Assert.Contains(w.Analytics.Records, r => r.Kind == AnalyticService.KindUserProperty && r.Name == "refresh_count");

        // A restart in mid-deal: the deal never reports its end, the shuffle works again.
        w.Game.StartGame(true);
        Assert.False(panel.SeatItemMoving);
        // The restarted level gets the same 1.8 s as in Start, so the next click meets a board
        // that is ready.
        w.Host.RunSeconds(1.8f);
        panel.BtnShuffle.UseItem();
        Assert.True(panel.SeatItemMoving);
        // Sends the end of the deal by hand, which shows that this event is what clears the flag
        // in normal play.
        EventBus.Send(new GEvent_HexagonAlternateSeatItem_Move_End());
        Assert.False(panel.SeatItemMoving);
    }

    // ---- opening again ----

    [Fact]
    public void After_home_and_a_new_level_every_listener_is_there_once()
    {
        using var w = new FlowWorld();
        Start(w, Level(100));
        // Closes the screen, goes home and closes the home screen too, so the second Start has to
        // open the screen anew. A listener left over from the first one would make the counts
        // below 2.
        UIController.TopController.PopAll(false);
        w.Game.EnterHome(false);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        UIKit.GetPanel<PanelHome>()?.Controller?.PopAll(false);
        var panel = Start(w, Level(100));
        Assert.True(panel.Pumping);
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Show_Bubble>());
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Game_UI_Refresh>());
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Prop_Layer_Change>());
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Sync_Prop_Ori_Pos>());
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Wait_Prop_Mode_Has_Used>());
        Assert.Equal(1, EventBus.HandlerCount<GEvent_HexagonAlternateSeatItem_Move_End>());
        // Three handlers fit the three booster buttons, which redraw on this event.
        Assert.Equal(3, EventBus.HandlerCount<GEvent_Refresh_Prop>());

        // The booster-use machine steps once per fixed step: the 0.3 s show clip still runs at 0.2 s.
        PropUnlockedHelper.Set(GEnum.Prop.Hammer, true);
        panel.ItemMode(true);
        // Stepped twice per fixed step, the 0.3 s clip would be over after 0.15 s and the state
        // would already be Show at this point.
        w.Host.RunSeconds(0.2f);
        Assert.Equal(PropUseHelper.UseState.ToShow, PropUseHelper.Instance.State);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(PropUseHelper.UseState.Show, PropUseHelper.Instance.State);
    }

    [Fact]
    public void A_second_level_reuses_the_open_screen()
    {
        using var w = new FlowWorld();
        var first = Start(w, Level(100));
        // The first screen is still open, so the second level must take it over: the listeners are
        // not doubled, and the text shows the new target of 60.
        var second = Start(w, FlowWorld.Level(Board, 60, "screen-2"));
        Assert.Same(first, second);
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Show_Bubble>());
        Assert.Equal("60", second.ScoreText);
    }

    [Fact]
    public void Two_ad_locked_taps_reuse_one_bubble_that_moves_to_the_second_cell()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100));
        var a = MapManager.Instance.GetTiled(0, 0)!.Transform.Position;
        var b = MapManager.Instance.GetTiled(2, 4)!.Transform.Position;
        EventBus.Send(new GEvent_Show_Bubble { WorldPos = a });
        var bubble = panel.Bubble;
        Assert.NotNull(bubble);
        // The bubble gets two frames to take its place before its position is read, and the same
        // after the second tap. The same object at another position means it was moved, not
        // replaced.
        w.Host.RunFrames(2);
        var first = bubble!.Transform.Position;
        EventBus.Send(new GEvent_Show_Bubble { WorldPos = b });
        w.Host.RunFrames(2);
        Assert.Same(bubble, panel.Bubble);
        Assert.NotEqual(first, bubble.Transform.Position);
    }

    // ---- the freed snowflake ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_freed_snowflake_appears_then_flies_to_the_snow_counter_and_goes_back_to_its_pool(bool snowGoal)
    {
        using var w = new FlowWorld();
        var goals = snowGoal ? new[] { new SpecialGoalGroup(3, SpecialGoal.Snow) } : new[] { new SpecialGoalGroup(3, SpecialGoal.Plate) };
        var panel = Start(w, Level(100, goals));
        var cell = MapManager.Instance.GetTiled(1, 1)!;
        // The flake comes from the pool, so Init clears it for reuse and AttachEff places it at
        // the cell before Show starts it. The start position is read in between.
        var flake = BlockerPools.Take<CollectSnow>(ObjectPoolName.MODULE_ICE_COLLECT_EFF_OBJ_POOL)!;
        Assert.NotNull(flake);
        flake.Init().AttachEff(cell);
        var start = flake.Transform.Position;
        flake.Show();
        if (!snowGoal)
        {
            // Nothing counts snow here: the flake drifts up where it was freed and goes.
            Assert.Equal(CollectSnow.State.None, flake.CurrentState);
            Assert.True(flake.Flying);
            w.Host.RunSeconds(flake.Lifetime + 0.1f);
            Assert.False(flake.SceneObject.ActiveSelf);
            return;
        }
        Assert.Equal(CollectSnow.State.Show, flake.CurrentState);
        float appear = flake.anim!.GetLength(CollectSnow.AppearClipName);
        // The appear clip has to end before the flight starts; the extra 0.05 s carries the clock
        // just past that change.
        w.Host.RunSeconds(appear + 0.05f);
        Assert.Equal(CollectSnow.State.Fly, flake.CurrentState);
        // Snow is the one special goal of this level, so the first goal cell is its counter.
        var target = ICollectableExtend.GetTargetWorldPos(panel.GoalCells[0].Transform, false);
        Assert.Equal(target, flake.CollectableParams!.TargetPos);
        // Half the flight time shows that the flake has left its start. A further full flight time
        // passes the end, where it must be inactive and back in state None, ready to be taken
        // again.
        w.Host.RunSeconds(flake.bezierParams!.TweenTimer * 0.5f);
        Assert.NotEqual(start, flake.Transform.Position);
        w.Host.RunSeconds(flake.bezierParams.TweenTimer);
        Assert.False(flake.SceneObject.ActiveSelf);
        Assert.Equal(CollectSnow.State.None, flake.CurrentState);
    }

    [Fact]
    public void An_interface_target_is_seen_through_both_cameras_and_a_board_target_as_it_is()
    {
        using var w = new FlowWorld();
        var panel = Start(w, Level(100));
        var board = MapManager.Instance.TiledMapMono!.TripleDCamera!;
        var icon = panel.ImgGoalHexa!.Transform;
        // With false, an interface position becomes a point in the board's world. Projecting it
        // back through the board camera must land on the same screen spot as the icon seen through
        // the interface camera, to one decimal.
        var onBoard = ICollectableExtend.GetTargetWorldPos(icon, false);
        var back = board.WorldToScreenPoint(onBoard);
        var screen = UIRoot.Instance.UICamera.WorldToScreenPoint(icon.Position);
        Assert.Equal(screen.X, back.X, 1);
        Assert.Equal(screen.Y, back.Y, 1);
        // With true the icon's own position comes back unconverted. A board cell is already in the
        // board's world, so it is returned unchanged even with false.
        Assert.Equal(icon.Position, ICollectableExtend.GetTargetWorldPos(icon, true));
        var cell = MapManager.Instance.GetTiled(0, 0)!.Transform;
        Assert.Equal(cell.Position, ICollectableExtend.GetTargetWorldPos(cell, false));
    }

    /// <summary>
    /// Pairs each language with a one-digit and a three-digit level, so both a short and a long
    /// title are tried; a new enum value joins by itself.
    /// </summary>
    public static TheoryData<GLanguage, int> TitleCases()
    {
        var data = new TheoryData<GLanguage, int>();
        foreach (var l in Enum.GetValues<GLanguage>()) { data.Add(l, 1); data.Add(l, 100); }
        return data;
    }

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void TheLevelTitleReadsWholeBetweenTheCoinAndSettingsButtons(GLanguage language, int levelNumber)
    {
        using var w = new FlowWorld();
        // The language must be set before the screen opens, so that its texts are built in it.
        Pellimar.Tests.Widgets.TextFit.Speak(language);
        var panel = Start(w, Level(100));
        panel.SetLevelText(GLanguageKey.common_level_n, levelNumber);
        w.Host.RunFrames(2);

        var title = panel.TextLevel!;
        // Checks first that the text itself is whole, then that its box clears both neighbours.
        // The edges may touch but not overlap, and the messages print the rectangles to show by
        // how much a language fails.
        Assert.False(Pellimar.Tests.Widgets.TextFit.IsCut(title), title.Text);
        var box = title.RectTransform.WorldRect;
        var coin = PropManager.Instance.BtnCoin!.RectTransform.WorldRect;
        var gear = ((Engine.UI.RectTransform)panel.BtnSetting!.Transform).WorldRect;
        Assert.True(box.XMin >= coin.XMax, $"title {box} runs under the coin button {coin}");
        Assert.True(box.XMax <= gear.XMin, $"title {box} runs under the settings button {gear}");
    }
}
