/*
 * Breaks ice while a move or a landing is in progress on the same cell and checks that the board
 * still settles. Both tests start a removal with OnAlternatePullDown and then advance the board
 * through StepFixed, because what matters is the state between two steps. StepSeconds and
 * StepUntil bring the board to the wanted moment, and the final checks cover the cell type, the
 * pieces left and the snow goal.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>Ice that breaks while its cell is busy: the move, landing or removal under way still ends.</summary>
[Collection("World")]
public class IceUnderWayTests
{
    /// <summary>
    /// Rounds up to whole fixed steps, so at least about the given time passes.
    /// </summary>
    private static void StepSeconds(BoardFixture f, float seconds)
    {
        float dt = f.Host.World.Time.FixedDeltaTime;
        for (float t = 0; t < seconds; t += dt) f.Driver.StepFixed();
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no step. Running
    /// out of steps throws, so a stuck board fails instead of hanging.
    /// </summary>
    private static void StepUntil(BoardFixture f, Func<bool> done, int max = 2000)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return;
            f.Driver.StepFixed();
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    [Fact]
    public void A_pull_in_under_way_when_the_ice_breaks_still_ends_and_its_run_is_removed()
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("I:g1r10 g6 g1\ng1 g1 _", 1000, new SpecialGoalGroup(5, SpecialGoal.Snow)));
        var ice = f.Driver.Cell(0, 0);
        // The ice cell's own run goes; then the greens move in while the ice is still breaking.
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(ice);
        bool sawPullIn = false;
        // Stepped by hand rather than with Settle, because the overlap has to be looked for after
        // each step.
        for (int i = 0; i < 3000 && !f.Driver.IsSettled(); i++)
        {
            f.Driver.StepFixed();
            // Normal type together with PullIn means the ice has already broken while the move
            // into the cell is still running.
            sawPullIn |= ice.TiledType == HexagonMapTiledType.Normal && ice.State == HexagonMapTiledItem.TiledState.PullIn;
        }
        Assert.True(f.Driver.IsSettled(), f.Driver.BoardText());
        Assert.True(sawPullIn, "the ice broke before the greens moved in; the case no longer shows the fault");
        Assert.Equal(HexagonMapTiledType.Normal, ice.TiledType);
        Assert.Equal(1, GameManager.Instance.GetSpecialGoal(SpecialGoal.Snow));
        Assert.Equal(0, f.Driver.PiecesOnBoard());
        // Ten reds plus the greens, 1 + 6 + 1 + 1 + 1 = 10, make 20.
        Assert.Equal(20, f.Score);
    }

    [Fact]
    public void A_stack_landing_on_breaking_ice_lands_and_the_board_settles()
    {
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("I:r10 _", 1000, new SpecialGoalGroup(5, SpecialGoal.Snow)));
        var ice = f.Driver.Cell(0, 0);
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(ice);
        // The run's removal ends when the snow cover goes; the ice then waits before it breaks.
        StepUntil(f, () => ice.IceSnowModule == null);
        StepSeconds(f, 0.8f);
        // Confirms that the drop below falls in the wait, after the snow has gone and before the
        // ice breaks.
        Assert.Equal(HexagonMapTiledType.IceTiled, ice.TiledType);
        Assert.True(f.Driver.Drop(0, 0, "b3"));
        Assert.True(f.Driver.Settle(3000), f.Driver.BoardText());
        Assert.Equal(HexagonMapTiledType.Normal, ice.TiledType);
        Assert.Equal("b3", BoardDriver.StackText(ice));
        Assert.Equal(1, GameManager.Instance.GetSpecialGoal(SpecialGoal.Snow));
    }
}
