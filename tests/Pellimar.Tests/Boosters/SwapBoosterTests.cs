/*
 * Drives the swap booster through TiledMapRoot's own calls, without touch input: enter swap mode,
 * pick up a piece, hover a cell, release, with fixed steps between them where holders have to
 * move. A release over an accepted target exchanges the contents of the two cells and counts one
 * swap; without a target the lifted stack goes back and the count stays. The tests check both the
 * logical stacks and the holder transforms, since either can be wrong alone. The game singletons
 * are shared state, so the classes sit in one collection and do not run in parallel.
 */
using System.Numerics;
using Pellimar;
using Pellimar.Tests.Board;

namespace Pellimar.Tests.Boosters;

[Collection("World")]
public class SwapBoosterTests
{
    private static TiledMapRoot Root(BoardFixture f) => f.Driver.Root;

    /// <summary>
    /// Index 0 is the piece nearest the cell. The cell must hold at least one piece, or the
    /// indexing throws.
    /// </summary>
    private static HexagonItem Bottom(HexagonMapTiledItem cell) => cell.ContainsCluster.Contents[0];

    /// <summary>
    /// Sets Waiting first because swap mode is refused from other states such as Seat2Map; the last
    /// test of this class shows that refusal.
    /// </summary>
    private static void EnterSwap(BoardFixture f)
    {
        Root(f).ChangeState(TiledMapRoot.OperationState.Waiting);
        Assert.True(Root(f).TryEnterSwapMode());
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, Root(f).State);
    }

    [Fact]
    public void Dropping_on_an_empty_cell_moves_the_stack_and_spends_one_swap()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _ _ b2"));
        Assert.True(f.Driver.Settle());
        EnterSwap(f);
        var a = f.Driver.Cell(0, 0);
        var target = f.Driver.Cell(0, 2);
        // Computed once, so the callback returns a constant and the holder's position can be
        // compared exactly.
        var follow = target.Transform.Position + new Vector3(0, 0.5f, -1f);
        Assert.True(Root(f).SwapPickUp(Bottom(a), () => follow));
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapDragging, Root(f).State);
        Assert.NotNull(Root(f).EffExchangeDown);
        Assert.NotNull(Root(f).EffExchangeUp);
        f.Driver.StepFixed();
        f.Driver.StepFixed();
        // The lifted stack follows the finger.
        Assert.Equal(follow, a.ContentRoot!.GetTrans().Position);
        Root(f).SwapHover(target);
        Assert.Same(target, Root(f).SwapHitItem);
        Assert.Equal(HexagonMapTiledContentRoot.HitState.OnHit, target.ContentRoot!.CurrentHitState);
        // The exchange is complete when this call returns: the stack texts, the counters and the
        // removed effects are asserted before any further step. Only the holders still need Settle
        // to come to rest.
        Root(f).SwapRelease();

        Assert.Equal("_", BoardDriver.StackText(a));
        Assert.Equal("r3", BoardDriver.StackText(target));
        Assert.Equal(1, Root(f).CompletedSwaps);
        Assert.Equal(1, GameManager.Instance.CurLevelUseSwapCount);
        Assert.Null(Root(f).EffExchangeDown);
        Assert.Null(Root(f).EffExchangeUp);
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapLeave, Root(f).State);
        Assert.True(f.Driver.Settle());
        Assert.Equal(Vector3.Zero, a.ContentRoot.GetTrans().LocalPosition);
        Assert.Equal(Vector3.Zero, target.ContentRoot.GetTrans().LocalPosition);
        // Piece k rests at -(k + 1) thicknesses, so the three reds lie at -1, -2 and -3
        // thicknesses. This catches pieces that changed cell but kept a stale local position or
        // the swap look.
        for (int k = 0; k < 3; k++)
        {
            var p = target.ContainsCluster.Contents[k];
            Assert.Equal(new Vector3(0, 0, -(k + 1) * GameConfig.HEXAGON_THICKNESS), p.Transform.LocalPosition);
            Assert.False(p.InSwapLook);
        }
    }

    [Fact]
    public void Exchanging_two_stacks_hands_both_to_the_planner_and_they_merge()
    {
        using var f = new BoardFixture();
        // (0,0) red next to (0,1) green; the blue stack far away at (0,3) has a red top.
        Assert.True(f.Start("r2 g2 _ b2r3"));
        Assert.True(f.Driver.Settle());
        EnterSwap(f);
        var green = f.Driver.Cell(0, 1);
        var far = f.Driver.Cell(0, 3);
        // With a null callback there is no finger to follow; this test looks only at what the
        // cells contain.
        Assert.True(Root(f).SwapPickUp(Bottom(green), null));
        Root(f).SwapHover(far);
        Root(f).SwapRelease();
        // Stack text reads from bottom to top, so b2r3 has its three reds on top, next to the two
        // reds at (0,0).
        Assert.Equal("b2r3", BoardDriver.StackText(green));
        Assert.Equal("g2", BoardDriver.StackText(far));
        // The red run moves onto the neighbour's red at once: the swap counts as a landing.
        Assert.True(f.Driver.Settle());
        // Either merge direction is accepted. Two reds moving right give "_ b2r5"; three reds
        // moving left give "r5 b2". Both end with 2 + 3 = 5 reds together.
        var pair = BoardDriver.StackText(f.Driver.Cell(0, 0)) + " " + BoardDriver.StackText(green);
        Assert.Contains(pair, new[] { "_ b2r5", "r5 b2" });
    }

    [Fact]
    public void Released_without_a_target_the_stack_returns_and_nothing_is_spent()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _ _ b2"));
        Assert.True(f.Driver.Settle());
        EnterSwap(f);
        var a = f.Driver.Cell(0, 0);
        // A point well away from the cell, so the non-zero offset asserted below proves that the
        // holder really left its rest position.
        Assert.True(Root(f).SwapPickUp(Bottom(a), () => new Vector3(4, 4, -3)));
        f.Driver.StepFixed();
        f.Driver.StepFixed();
        Assert.NotEqual(Vector3.Zero, a.ContentRoot!.GetTrans().LocalPosition);
        // Its own cell is never a target.
        Root(f).SwapHover(a);
        Assert.Null(Root(f).SwapHitItem);
        Root(f).SwapRelease();
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, Root(f).State);
        Assert.Equal(0, Root(f).CompletedSwaps);
        Assert.Equal(0, GameManager.Instance.CurLevelUseSwapCount);
        Assert.True(a.ContentRoot.IsState(HexagonMapTiledContentRoot.SwapState.EndDrag));
        // Still returning: a new pick-up is refused until the holder is back at rest.
        Assert.False(Root(f).SwapPickUp(Bottom(a), null));
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, Root(f).State);
        // With this fixture's timings one step finishes the return; only then does the holder go
        // from EndDrag to Waiting and accept a new pick-up.
        f.Driver.StepFixed();
        Assert.Equal(Vector3.Zero, a.ContentRoot.GetTrans().LocalPosition);
        Assert.True(a.ContentRoot.IsState(HexagonMapTiledContentRoot.SwapState.Waiting));
        Assert.True(Root(f).SwapPickUp(Bottom(a), null));
    }

    /// <summary>
    /// Each token takes column 2, so "L:_" gives the row "r3 _ L:_ _". The hover must leave the hit
    /// cell null, which makes the release behave as one without a target.
    /// </summary>
    [Theory]
    [InlineData("L:_")]
    [InlineData("S30:_")]
    [InlineData("C2:b2")]
    [InlineData("P3:_")]
    [InlineData(".")]
    public void Locks_blockers_and_holes_are_never_targets(string token)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start($"r3 _ {token} _"));
        Assert.True(f.Driver.Settle());
        EnterSwap(f);
        Assert.True(Root(f).SwapPickUp(Bottom(f.Driver.Cell(0, 0)), null));
        Root(f).SwapHover(f.Driver.Cell(0, 2));
        Assert.Null(Root(f).SwapHitItem);
        Root(f).SwapRelease();
        Assert.Equal("r3", BoardDriver.StackText(f.Driver.Cell(0, 0)));
        Assert.Equal(0, Root(f).CompletedSwaps);
    }

    [Fact]
    public void Moving_the_preview_to_another_cell_ends_the_first_preview()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 b2 _ g2"));
        Assert.True(f.Driver.Settle());
        EnterSwap(f);
        var a = f.Driver.Cell(0, 0);
        var b = f.Driver.Cell(0, 1);
        var g = f.Driver.Cell(0, 3);
        Assert.True(Root(f).SwapPickUp(Bottom(a), null));
        var origin = a.ContentRoot!.GetOriPos();
        Root(f).SwapHover(b);
        // The preview shows the hovered stack where the lifted one came from, so its holder sits
        // at the picked cell's original position although its pieces still belong to b.
        Assert.Equal(origin, b.ContentRoot!.GetTrans().Position);
        Assert.True(b.TopAttachmentsHidden);
        Assert.All(b.ContainsCluster.Contents, p => Assert.True(p.InSwapLook));
        // Going straight from one cell to another, with no null hover between, must undo the first
        // preview completely: position, hit state, attachments and piece look. The null hover
        // further down then clears the last one.
        Root(f).SwapHover(g);
        Assert.Same(g, Root(f).SwapHitItem);
        Assert.Equal(Vector3.Zero, b.ContentRoot.GetTrans().LocalPosition);
        Assert.Equal(HexagonMapTiledContentRoot.HitState.NotHit, b.ContentRoot.CurrentHitState);
        Assert.False(b.TopAttachmentsHidden);
        Assert.All(b.ContainsCluster.Contents, p => Assert.False(p.InSwapLook));
        Root(f).SwapHover(null);
        Assert.Null(Root(f).SwapHitItem);
        Assert.Equal(HexagonMapTiledContentRoot.HitState.NotHit, g.ContentRoot!.CurrentHitState);
    }

    [Fact]
    public void Cells_in_the_merge_queue_can_be_neither_picked_nor_dropped_on()
    {
        // Real move times, so the planned moves are still queued while we try.
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("r2 _ _ b2\n_ _ _ _"));
        Assert.True(f.Driver.Settle());
        Assert.True(f.Driver.Drop(0, 1, "r2"));
        var merge = HexagonCoreMergeManager.Instance;
        // The dropped reds neighbour the reds at (0,0), which plans a merge. Stepping stops as
        // soon as (0,0) is queued, before the move can finish and empty the queue.
        for (int i = 0; i < 200 && !merge.ContainsInQueue(0, 0); i++) f.Driver.StepFixed();
        Assert.True(merge.ContainsInQueue(0, 0) && merge.ContainsInQueue(0, 1));
        // Waiting is forced while the merge is still queued, so swap mode opens and the refusals
        // below come from the queue check, not from the mode.
        Root(f).ChangeState(TiledMapRoot.OperationState.Waiting);
        Assert.True(Root(f).TryEnterSwapMode());
        // The merge may already have emptied one of the two cells, and Bottom would throw on an
        // empty one, so the cell that still has pieces is taken.
        var queued = f.Driver.Cell(0, 0).ContainsCluster.Count > 0 ? f.Driver.Cell(0, 0) : f.Driver.Cell(0, 1);
        Assert.False(Root(f).SwapPickUp(Bottom(queued), null));
        Assert.Equal(TiledMapRoot.OperationState.BoostSwapWait, Root(f).State);
        // The blue stack is outside the queue and can be lifted, which provides a drag for testing
        // the queued cells as drop targets.
        Assert.True(Root(f).SwapPickUp(Bottom(f.Driver.Cell(0, 3)), null));
        Root(f).SwapHover(f.Driver.Cell(0, 0));
        Assert.Null(Root(f).SwapHitItem);
        Root(f).SwapHover(f.Driver.Cell(0, 1));
        Assert.Null(Root(f).SwapHitItem);
        Root(f).SwapRelease();
        Assert.Equal(0, GameManager.Instance.CurLevelUseSwapCount);
        Assert.True(f.Driver.Settle());
    }

    [Fact]
    public void Swap_mode_opens_only_from_waiting_and_cancels_only_while_waiting_for_a_touch()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _"));
        Root(f).ChangeState(TiledMapRoot.OperationState.Seat2Map);
        Assert.False(Root(f).TryEnterSwapMode());
        EnterSwap(f);
        Assert.True(Root(f).SwapPickUp(Bottom(f.Driver.Cell(0, 0)), null));
        // Quitting is refused while a stack is lifted. The release has no target, so it leads back
        // to BoostSwapWait, from which quitting succeeds.
        Assert.False(Root(f).TryQuitSwapMode());
        Root(f).SwapRelease();
        Assert.True(Root(f).TryQuitSwapMode());
        Assert.Equal(TiledMapRoot.OperationState.Waiting, Root(f).State);
    }
}

[Collection("World")]
public class SwapInterruptedTests
{
    [Fact]
    public void A_board_stopped_mid_drag_puts_the_lifted_stack_back()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 b2 _ _", score: 100));
        Assert.True(f.Driver.Settle());
        var root = f.Driver.Root;
        root.ChangeState(TiledMapRoot.OperationState.Waiting);
        Assert.True(root.TryEnterSwapMode());
        var a = f.Driver.Cell(0, 0);
        var b = f.Driver.Cell(0, 1);
        Assert.True(root.SwapPickUp(a.ContainsCluster.Contents[0], () => new Vector3(3, 3, -2)));
        root.SwapHover(b);
        f.Driver.StepFixed();
        f.Driver.StepFixed();
        root.StopStateMachine();
        Assert.Null(root.SwapDraggingHexagonItem);
        Assert.Null(root.SwapHitItem);
        Assert.Null(root.EffExchangeUp);
        f.Driver.StepFixed();
        // The holder is read through both GetTrans() and Transform, so an offset left on either
        // one fails the test.
        Assert.Equal(Vector3.Zero, a.ContentRoot!.GetTrans().LocalPosition);
        Assert.Equal(Vector3.Zero, a.ContentRoot.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, b.ContentRoot!.GetTrans().LocalPosition);
        Assert.All(b.ContainsCluster.Contents, p => Assert.False(p.InSwapLook));
        Assert.Equal("r3", BoardDriver.StackText(a));
        Assert.Equal(0, GameManager.Instance.CurLevelUseSwapCount);
    }
}
