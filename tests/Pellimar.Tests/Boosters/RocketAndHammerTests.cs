/*
 * Checks the rockets that clear stacks on a revive, the hammer that strikes one cell, and the
 * magnet object. RockManager.Kill creates a RockRoot that flies one rocket to each target and
 * saves the targets until they are cleared, so that an interrupted flight can be finished later. A
 * HammerPrefab plays a clip, smashes its cell and then calls back. Everything advances only
 * through the Driver's fixed steps of 0.02 seconds, so the loop counts stand for game time.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Pellimar;
using Pellimar.Tests.Board;

namespace Pellimar.Tests.Boosters;

[Collection("World")]
public class RocketAndHammerTests
{
    /// <summary>
    /// Six stacks in six different colours, so settling merges nothing. Two rockets leave four of
    /// them and four leave two.
    /// </summary>
    private const string FourStacks = "r2 _ b3 _\n_ _ _ _\ng2 _ y2 _\n_ _ _ _\np3 _ _ a2";

    private static int Stacks(BoardFixture f)
    {
        int n = 0;
        foreach (var row in MapManager.Instance.Map!) foreach (var c in row) if (c.ContainsCluster.Count > 0) n++;
        return n;
    }

    /// <summary>
    /// Skips destroyed roots, so null means that the flight has been cleaned up.
    /// </summary>
    private static RockRoot? FindRockRoot() => World.Current.FindAll<RockRoot>().FirstOrDefault(r => !r.IsDestroyed);

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Rockets_clear_the_chosen_stacks_when_they_arrive(int count)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(FourStacks));
        Assert.True(f.Driver.Settle());
        int before = Stacks(f);
        RockManager.Instance.Kill(count);
        var root = FindRockRoot();
        Assert.NotNull(root);
        Assert.Equal(count, root!.RocketCount);
        Assert.Equal(count, root.Rocks.Count);
        // A copy of the list, because the targets are checked after the flight, when the root is
        // about to go.
        var targets = root.Targets.ToList();
        // Halfway the stacks still stand and the rockets are on their way.
        for (int i = 0; i < 75; i++) f.Driver.StepFixed();
        Assert.Equal(before, Stacks(f));
        Assert.True(RockManager.Instance.IsFlying);
        foreach (var r in root.Rocks) Assert.False(r.Arrived);
        // The bound of 200 steps keeps a rocket that never arrives from hanging the test; the
        // assert below then fails.
        for (int i = 0; i < 200 && RockManager.Instance.IsFlying; i++) f.Driver.StepFixed();
        Assert.False(RockManager.Instance.IsFlying);
        Assert.True(f.Driver.Settle());
        Assert.Equal(before - count, Stacks(f));
        foreach (var t in targets) Assert.Equal(0, t.ContainsCluster.Count);
        // The saved targets are cleared after the landing, so a later start does not carry out the
        // same revive again.
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
        // The root removes itself after its pause.
        for (int i = 0; i < 40; i++) f.Driver.StepFixed();
        Assert.Null(FindRockRoot());
    }

    [Fact]
    public void Rockets_start_below_the_view_on_the_side_away_from_their_target()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(FourStacks));
        RockManager.Instance.Kill(4);
        var root = FindRockRoot()!;
        foreach (var rock in root.Rocks)
        {
            bool right = rock.TargetPoint.X > 0;
            // Camera at x = 0 (none attached): launch x in [-3, 0] for a target on the right, [0, 3] on the left.
            if (right) Assert.InRange(rock.LaunchPoint.X, -3f, 0f);
            else Assert.InRange(rock.LaunchPoint.X, 0f, 3f);
            Assert.True(rock.LaunchPoint.Y < rock.TargetPoint.Y - 5);
            // The middle point bows further to the launch side.
            float straight = rock.LaunchPoint.X + (rock.TargetPoint.X - rock.LaunchPoint.X) * root.FlyOffsetRadio;
            // The middle point is first put on the straight line at the share FlyOffsetRadio, then
            // moved sideways by FlyOffsetX. From -2 to 2 with a share of 0.5 the line gives 0, and
            // a target on the right moves the point to -FlyOffsetX.
            Assert.Equal(straight - (right ? 1 : -1) * root.FlyOffsetX, rock.MiddlePoint.X, 3);
        }
    }

    [Fact]
    public void A_resumed_level_finishes_a_revive_interrupted_in_flight()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(FourStacks));
        Assert.True(f.Driver.Settle());
        RockManager.Instance.Kill(2);
        var root = FindRockRoot()!;
        // The targets are saved as soon as the rockets start, not when they land; otherwise a
        // player leaving in flight would lose the revive.
        var saved = RockManager.ReadSavedTargets(StatusUtil.RevivedTargetJsonStr);
        Assert.Equal(2, saved.Count);
        for (int i = 0; i < 40; i++) f.Driver.StepFixed();
        // The player leaves mid-flight: nothing lands, the targets stay saved.
        RockManager.Instance.ForceStop();
        for (int i = 0; i < 300; i++) f.Driver.StepFixed();
        Assert.True(root.IsDestroyed);
        // Six seconds after the stop all six stacks still stand, although the root is gone.
        Assert.Equal(6, Stacks(f));
        Assert.NotEqual("", StatusUtil.RevivedTargetJsonStr);
        // Back in the level (same board from the level file): the saved revive completes at once.
        Assert.True(f.Start(FourStacks));
        // Clears the saved cells without new rockets. The board has to be started first, since the
        // targets are saved as positions and looked up on the current map.
        RockManager.Instance.FinishSavedRevive();
        Assert.True(f.Driver.Settle());
        Assert.Equal(4, Stacks(f));
        foreach (var p in saved) Assert.Equal(0, f.Driver.Cell(p.X, p.Y).ContainsCluster.Count);
        Assert.Equal("", StatusUtil.RevivedTargetJsonStr);
    }

    [Fact]
    public void With_no_targets_the_completion_still_runs_and_the_root_goes()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("_ _"));
        bool done = false;
        var root = RockRoot.Create();
        // With an empty list no rocket can arrive, so the completion must not depend on an
        // arrival.
        root.Init(new List<HexagonMapTiledItem>(), () => done = true);
        for (int i = 0; i < 160 && !done; i++) f.Driver.StepFixed();
        Assert.True(done);
        // The root outlives its callback by a short pause and must be gone 40 steps (0.8 seconds)
        // later.
        Assert.False(root.IsDestroyed);
        for (int i = 0; i < 40; i++) f.Driver.StepFixed();
        Assert.True(root.IsDestroyed);
    }

    // ---- hammer ----

    private static HammerPrefab NewHammer(bool withClip)
    {
        var obj = HammerPrefab.Build(new SceneObject("hammer"));
        var hammer = obj.GetComponent<HammerPrefab>()!;
        if (!withClip)
        {
            // A clip without its two events, as a broken template would have.
            var player = obj.GetComponent<StatePlayer>()!;
            // The scale stays at one for 0.8 seconds, so this clip only lets time pass and never
            // signals the smash or the end.
            player.GetState(HammerPrefab.TriggerName)!.Clip = new AnimationClip("broken").LocalScaleKeys("", (0f, Vector3.One), (0.8f, Vector3.One));
        }
        return hammer;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blow_hits_the_cell_once_and_always_ends(bool withClipEvents)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _"));
        Assert.True(f.Driver.Settle());
        var cell = f.Driver.Cell(0, 0);
        var hammer = NewHammer(withClipEvents);
        int ended = 0;
        bool smashedBeforeEnd = false;
        // HasSmashed is read inside the callback, which proves the order: the cell is hit before
        // the blow ends, with or without the clip's events.
        hammer.HitTarget(cell, () => { ended++; smashedBeforeEnd = hammer.HasSmashed; });
        for (int i = 0; i < 100 && ended == 0; i++) f.Driver.StepFixed();
        Assert.Equal(1, ended);
        Assert.True(smashedBeforeEnd);
        Assert.False(hammer.IsStriking);
        Assert.True(f.Driver.Settle());
        Assert.Equal(0, cell.ContainsCluster.Count);
        // Another 1.2 seconds, in which a second report of the end would show up in the counter.
        for (int i = 0; i < 60; i++) f.Driver.StepFixed();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_blow_on_a_cell_that_is_gone_still_shakes_and_ends()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _"));
        // A cell straight from the pool that is not part of the map, so destroying it leaves the
        // board whole.
        var loose = BoardObjectPools.Current.GetCell();
        var hammer = NewHammer(true);
        bool ended = false;
        hammer.HitTarget(loose, () => ended = true);
        // Destroyed after the blow has begun but before any step has run, so the hammer finds its
        // target gone when it smashes.
        loose.SceneObject.Destroy();
        for (int i = 0; i < 100 && !ended; i++) f.Driver.StepFixed();
        Assert.True(ended);
        Assert.True(hammer.HasSmashed);
    }

    [Theory]
    [InlineData("C2:b4", 6)]
    [InlineData("P3:_", 6)]
    [InlineData("X2:_", 2.5)]
    [InlineData("M2:_", 2.5)]
    [InlineData("I2:_", 2)]
    public void The_hammer_strikes_blockers_above_their_height(string token, double pieces)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(token + " _"));
        var cell = f.Driver.Cell(0, 0);
        Assert.True(cell.TryGetHammerPoint(out var p));
        // The height is given in piece thicknesses and subtracted, because the camera looks along
        // +z and smaller z is nearer to it.
        Assert.Equal(cell.Transform.Position.Z - (float)pieces * GameConfig.HEXAGON_THICKNESS, p.Z, 4);
    }

    [Fact]
    public void A_tap_in_hammer_mode_strikes_a_resting_stack_and_ignores_a_busy_or_plain_cell()
    {
        // Uses the real timings, so that a dropped stack is still on its way down after one step
        // and can be tapped while busy.
        using var f = new BoardFixture(new BoardTimings());
        Assert.True(f.Start("r3 _ _ L:_", score: 100));
        Assert.True(f.Driver.Settle());
        GameManager.Instance.PropMode = true;
        f.Driver.Cell(0, 3).HandleTap();
        f.Driver.Cell(0, 1).HandleTap();
        // Neither the ad lock nor the empty cell may use up a hammer.
        Assert.Equal(0, GameManager.Instance.CurLevelUseHammerCount);
        Assert.True(f.Driver.Drop(0, 2, "b2"));
        f.Driver.StepFixed();
        Assert.True(f.Driver.Cell(0, 2).IsTiledState(HexagonMapTiledItem.TiledState.PullDown));
        f.Driver.Cell(0, 2).HandleTap();
        Assert.Equal(0, GameManager.Instance.CurLevelUseHammerCount);
        // A refused tap leaves hammer mode on, so the player can still choose another cell. Only
        // the accepted strike below ends it.
        Assert.True(GameManager.Instance.PropMode);
        f.Driver.Cell(0, 0).HandleTap();
        Assert.Equal(1, GameManager.Instance.CurLevelUseHammerCount);
        Assert.False(GameManager.Instance.PropMode);
        // The hammer is counted at the tap, but the pieces go only when the blow lands, so the
        // test steps until the cell is empty.
        for (int i = 0; i < 100 && f.Driver.Cell(0, 0).ContainsCluster.Count > 0; i++) f.Driver.StepFixed();
        Assert.Equal(0, f.Driver.Cell(0, 0).ContainsCluster.Count);
    }

    [Fact]
    public void A_magnet_object_lives_as_long_as_its_clip()
    {
        using var f = new BoardFixture();
        var obj = new SceneObject("magnet");
        var magnet = obj.AddComponent<MagnetPrefab>();
        magnet.m_AnimationClip = new AnimationClip("magnet").LocalScaleKeys("", (0f, Vector3.One), (0.8f, Vector3.One));
        // The clip lasts 0.8 seconds, or 40 steps. The object is checked at 38 steps (0.76
        // seconds) and at 44 (0.88), which leaves a little room on both sides for rounding.
        for (int i = 0; i < 38; i++) f.Driver.StepFixed();
        Assert.False(obj.IsDestroyed);
        for (int i = 0; i < 6; i++) f.Driver.StepFixed();
        Assert.True(obj.IsDestroyed);
    }
}
