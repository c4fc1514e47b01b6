/*
 * Walks through the two-step guide of the first level. TutorialManager works out the guide's state
 * from the level index and StatusUtil.TutorialsProgress, and the game panel shows the arrow, hand
 * and caption that go with it. Each reported placement moves the guide on, wherever the stack
 * lands, so the tests use PlaceAnywhere on cells away from the marked one. The board hand is also
 * stepped by hand to check its timing, and the caption panel is built alone to check its size.
 */
using System.Numerics;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Guides;

/// <summary>The first level's guide: progress rules, the two steps, the skip, and the board hand's loop.</summary>
[Collection("World")]
public class NewPlayerGuideTests
{
    // Five open rows of five: (3, 3) is a free playable cell.
    private const string OpenBoard = "_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _";
    private const string Cell33Taken = "_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ r2 _\n_ _ _ _ _";

    /// <summary>
    /// Sets no level index. The guide shows only at index 0 with progress below 4, so these tests
    /// rely on the values the world starts with.
    /// </summary>
    private static PanelGame StartLevel(FlowWorld w, string board)
    {
        w.Game.InitGame<ClassicLevelData>(FlowWorld.Level(board, 100, "guide-1"));
        w.Host.RunSeconds(1.8f);
        return UIKit.GetPanel<PanelGame>()!;
    }

    // Places the first seat's stack on a free cell other than the marked one, as a player may.
    private static void PlaceAnywhere(FlowWorld w, int r, int c)
    {
        var seat = AlternateHexagonsManager.Instance.GetFirstActiveAlternateSeat()!;
        var cell = MapManager.Instance.GetTiled(r, c)!;
        // The cell must accept the seat's stack before it is moved, so a wrongly chosen cell fails
        // here and not in some later check.
        Assert.True(cell.TryPullDown(seat));
        seat.Pull2Tiled(cell);
        // Moving the stack does not finish the placement: the board is switched to the seat-to-map
        // state and given time to run before the callers look at the progress.
        MapManager.Instance.TiledMapMono!.ChangeState(TiledMapRoot.OperationState.Seat2Map);
        w.Host.RunSeconds(1.5f);
    }

    /// <summary>
    /// A negative index is not ready and leaves the progress alone. At index 0 the progress
    /// decides: 0 prepares, 1 to 3 are in progress, 4 is finished. Above index 0 the guide is
    /// finished whatever the progress was.
    /// </summary>
    [Theory]
    [InlineData(-2, 0, TutorialsState.NotReady, 0)]
    [InlineData(-1, 3, TutorialsState.NotReady, 3)]
    [InlineData(0, 0, TutorialsState.ReadyAndPrepare, 0)]
    [InlineData(0, 1, TutorialsState.ReadyAndInProgress, 1)]
    [InlineData(0, 3, TutorialsState.ReadyAndInProgress, 3)]
    [InlineData(0, 4, TutorialsState.Finished, 4)]
    [InlineData(1, 0, TutorialsState.Finished, 4)]
    [InlineData(1, 1, TutorialsState.Finished, 4)]
    [InlineData(5, 3, TutorialsState.Finished, 4)]
    [InlineData(5, 4, TutorialsState.Finished, 4)]
    public void The_guide_state_follows_the_level_and_the_progress(int classicIndex, int progress, TutorialsState expected, int progressAfter)
    {
        using var w = new FlowWorld();
        StatusUtil.CurrentClassicLevelIndex = classicIndex;
        StatusUtil.TutorialsProgress = progress;
        // The getter also writes: past the first level it raises the saved progress to 4, so the
        // line after it must read the value after this call.
        Assert.Equal(expected, TutorialManager.Instance.GetNewGuideTutorialsState());
        Assert.Equal(progressAfter, StatusUtil.TutorialsProgress);
    }

    [Fact]
    public void Level_one_walks_through_both_steps_with_any_placement_and_resumes_at_step_two()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, OpenBoard);
        var target = MapManager.Instance.GetTiled(3, 3)!;

        // Step 1: the arrow over the marked cell, the hand dragging from the first seat, the caption.
        Assert.Equal(TutorialsState.ReadyAndPrepare, panel.CurrentTutorialsState);
        var arrow = panel.TutorialsArrowMono;
        Assert.NotNull(arrow);
        Assert.Equal(target.Transform.Position + TutorialsArrow.ARROW_3D_OFFSET, arrow!.Transform.Position);
        var hand = panel.TutorialsHand!;
        Assert.NotNull(hand);
        Assert.True(hand.Shown);
        var seat = AlternateHexagonsManager.Instance.GetFirstActiveAlternateSeat()!;
        // The last tile in the seat's content is taken as the top of the stack, and the hand
        // floats at a fixed offset from it.
        var seatTop = seat.Content[^1].Transform.Position + TutorialsHand3DMono.HAND_3D_OFFSET;
        var handParent = hand.Transform.Parent!;
        // Origin is in the space of the hand's parent while the seat's tile is in world space, so
        // the point is converted before comparing. Only X and Y are compared.
        Assert.Equal(handParent.InverseTransformPoint(seatTop).X, hand.Origin.X, 3);
        Assert.Equal(handParent.InverseTransformPoint(seatTop).Y, hand.Origin.Y, 3);
        Assert.True(Prop3DCamera.Instance!.isLongCamera);
        Assert.Equal(FlowPanelKit.LanguageText(GLanguageKey.tutorials_new_guide_step1), panel.TutorialsDescribe!.Text);
        Assert.True(TutorialManager.Instance.InTutorialsHandCheck);

        // A first placement anywhere: step 2, arrow and hand gone, the camera let go.
        PlaceAnywhere(w, 0, 0);
        // The stack went to (0, 0) and not to the marked (3, 3), yet the step counts.
        Assert.Equal(1, StatusUtil.TutorialsProgress);
        Assert.Null(panel.TutorialsArrowMono);
        Assert.Null(panel.TutorialsHand);
        Assert.False(Prop3DCamera.Instance!.isLongCamera);
        Assert.Equal(FlowPanelKit.LanguageText(GLanguageKey.tutorials_new_guide_step2), panel.TutorialsDescribe!.Text);

        // A new start at progress 1 shows step 2 again.
        var restarted = FlowWorld.Restart(w);
        try
        {
            Assert.Equal(1, StatusUtil.TutorialsProgress);
            var again = StartLevel(restarted, OpenBoard);
            Assert.Equal(TutorialsState.ReadyAndInProgress, again.CurrentTutorialsState);
            Assert.Null(again.TutorialsArrowMono);
            Assert.Null(again.TutorialsHand);
            Assert.Equal(FlowPanelKit.LanguageText(GLanguageKey.tutorials_new_guide_step2), again.TutorialsDescribe!.Text);

            // The second placement ends the guide for good.
            PlaceAnywhere(restarted, 4, 4);
            Assert.Equal(TutorialsState.Finished, again.CurrentTutorialsState);
            Assert.Null(again.TutorialsDescribe);
            Assert.False(TutorialManager.Instance.InNewGuideTutorials);
            Assert.False(TutorialManager.Instance.InTutorialsHandCheck);
        }
        finally { restarted.Dispose(); }
    }

    /// <summary>
    /// With a stack already on (3, 3) there is no free cell to point at, so the progress jumps to
    /// done while the level starts and none of the visuals is made.
    /// </summary>
    [Fact]
    public void A_taken_marked_cell_skips_the_guide_and_the_next_placement_ends_it_without_visuals()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, Cell33Taken);
        Assert.Equal(TutorialManager.DoneProgress, StatusUtil.TutorialsProgress);
        Assert.Null(panel.TutorialsArrowMono);
        Assert.Null(panel.TutorialsHand);
        Assert.Null(panel.TutorialsDescribe);

        // The panel's own state is checked after this placement; the saved progress was already
        // done before it.
        PlaceAnywhere(w, 0, 0);
        Assert.Equal(TutorialsState.Finished, panel.CurrentTutorialsState);
        Assert.False(TutorialManager.Instance.InNewGuideTutorials);
        Assert.Null(panel.TutorialsDescribe);
    }

    [Fact]
    public void Closing_the_screen_makes_the_manager_forget_it()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, OpenBoard);
        Assert.Same(panel, TutorialManager.Instance.GameMono);
        panel.CloseSelf();
        // Frames must pass after CloseSelf before the manager is checked, so that the closing can
        // run through.
        w.Host.RunFrames(2);
        Assert.Null(TutorialManager.Instance.GameMono);
        Assert.False(TutorialManager.Instance.InNewGuideTutorials);
        Assert.False(TutorialManager.Instance.InTutorialsHandCheck);
        // A placement reported after the close reaches nothing.
        TutorialManager.Instance.TryMoveNext();
        Assert.Equal(0, StatusUtil.TutorialsProgress);
    }

    [Fact]
    public void A_drag_hides_the_hand_and_its_end_restarts_the_loop_at_the_seat()
    {
        using var w = new FlowWorld();
        var panel = StartLevel(w, OpenBoard);
        var hand = panel.TutorialsHand!;
        // The hand rests at its origin for the first second of each 2.8 second loop, so this wait
        // must end outside that second for the next check to hold.
        w.Host.RunSeconds(1.3f);
        Assert.NotEqual(hand.Origin, hand.Transform.LocalPosition);
        TutorialManager.Instance.StartDragging();
        Assert.False(hand.Shown);
        Assert.Equal(TutorialsHand3DMono.HandState.None, hand.State);
        // No frame runs before the checks: the hand is shown again and put back at the seat inside
        // this call, and it does not go on from where the drag hid it.
        TutorialManager.Instance.EndDragging();
        Assert.True(hand.Shown);
        Assert.Equal(TutorialsHand3DMono.HandState.DragWait, hand.State);
        Assert.Equal(hand.Origin, hand.Transform.LocalPosition);
    }

    // The loop: 1 s at the origin, 0.8 s moving, 1 s at the target, then again.
    [Theory]
    [InlineData(0.5f, 0f, TutorialsHand3DMono.HandState.DragWait)]
    [InlineData(1.4f, 0.45f, TutorialsHand3DMono.HandState.Drag)]
    [InlineData(2.3f, 1f, TutorialsHand3DMono.HandState.DragEnd)]
    [InlineData(2.9f, 0f, TutorialsHand3DMono.HandState.DragWait)]
    public void The_board_hand_loops_wait_move_wait(float seconds, float share, TutorialsHand3DMono.HandState state)
    {
        using var w = new FlowWorld();
        var obj = new Engine.Core.SceneObject("hand");
        var hand = obj.AddComponent<TutorialsHand3DMono>();
        var from = new HexagonMapTiledItemStub(new Vector3(0, 0, 0));
        var to = new HexagonMapTiledItemStub(new Vector3(4, 2, 0));
        hand.SetMoveTask(from.Position, to.Position);
        float dt = w.Host.World.Time.FixedDeltaTime;
        // The hand is stepped directly, with the time turned into a whole number of fixed steps,
        // so no frame of the host adds to it.
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++) hand.Step(dt);
        Assert.Equal(state, hand.State);
        // The points lie about 4.47 units apart, so the 0.05 between the share of 0.45 and an
        // exact half is about 0.22 units, inside the 0.25 allowed below.
        var expected = hand.Origin + (hand.Target - hand.Origin) * share;
        // Within a couple of fixed steps of the exact share (each change of state takes one step).
        Assert.InRange(Vector3.Distance(expected, hand.Transform.LocalPosition), 0f, 0.25f);

        hand.MovePause();
        Assert.False(hand.Shown);
        // Resuming returns to the origin from any of the four states, so the loop starts over.
        hand.MoveResume();
        Assert.True(hand.Shown);
        Assert.Equal(hand.Origin, hand.Transform.LocalPosition);
    }

    private sealed record HexagonMapTiledItemStub(Vector3 Position);
}

/// <summary>
/// Builds the caption panel from its template with no level or game screen, so its size depends
/// only on the text and the panel's own layout.
/// </summary>
[Collection("World")]
public class GuideCaptionTests
{
    [Theory]
    [InlineData(GLanguageKey.tutorials_new_guide_step1)]
    [InlineData(GLanguageKey.tutorials_new_guide_step2)]
    public void The_caption_background_is_its_text_height_plus_the_margin(GLanguageKey key)
    {
        using var w = new FlowWorld();
        var registry = Engine.Assets.AssetRegistry.Of(w.Host.World);
        // Must come before Instantiate, which looks the template up in this world's registry.
        GuideArt.EnsureRegistered(registry);
        var holder = Engine.Core.SceneObject.Create<Engine.UI.RectTransform>("holder");
        var panel = registry.Instantiate(GuideArt.DescribePanelTemplate, holder)!.GetComponent<TutorialsDescribePanel>()!;
        panel.SetString(key);
        // The sizes are read only after these frames, so that the layout has had time to follow
        // the new text.
        w.Host.RunFrames(2);
        float text = panel.TxtRect!.SizeDelta.Y;
        Assert.True(text >= panel.MinTextHeight);
        // Half a unit of rounding is allowed; a box any shorter would cut off the text.
        Assert.True(text >= panel.Txt!.PreferredHeight - 0.5f, $"text box {text} under the text's {panel.Txt.PreferredHeight}");
        Assert.Equal(text + TutorialsDescribePanel.BG_AND_TXT_HEIGHT_OFFSET, panel.BGRect!.SizeDelta.Y, 1);
    }
}
