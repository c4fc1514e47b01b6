/*
 * Tests blocker visuals and effects one at a time, checking their timers, placement and return to
 * the pool. Some are taken straight from a pool, initialised, attached to a cell and started;
 * others come with the cells of a started board. Time moves only through fixed steps, and waits in
 * seconds are first turned into whole steps. Whether an object is back in its pool is read from
 * its PoolObject marker, apart from whether it is visible.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>The pooled blocker visuals and board effects on their own: timers, placement, pools.</summary>
[Collection("World")]
public class BlockerVisualTests
{
    private static float Step(BoardFixture f, int steps)
    {
        for (int i = 0; i < steps; i++) f.Driver.StepFixed();
        return steps * f.Host.World.Time.FixedDeltaTime;
    }

    /// <summary>
    /// Rounds up, so the steps cover at least the time asked for: 0.25 s at steps of 0.02 s gives
    /// 13 steps, or 0.26 s.
    /// </summary>
    private static int StepsFor(BoardFixture f, float seconds) => (int)MathF.Ceiling(seconds / f.Host.World.Time.FixedDeltaTime);

    [Fact]
    public void A_kill_burst_sinks_linearly_from_its_start_height_and_returns_to_its_pool()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _"));
        var cell = f.Driver.Cell(0, 0);
        var eff = BlockerPools.Take<EffTiledKillStart>(ObjectPoolName.EFF_TILED_KILL_START_OBJ_POOL)!;
        eff.Init(true);
        eff.SetParent(cell.AttachRoot);
        // Read before Play moves the effect, since this resting height is where the sink has to
        // end.
        float rest = eff.Trans.Position.Z;
        Assert.Equal(cell.AttachRoot.Position.Z - EffTiledKillStart.TOP_OFFSET, rest, 4);
        // The first argument sets the start height, 10 * -0.2 - 1.2 = -3.2, and the second the 0.5
        // s that the sink takes.
        eff.Play(10, 0.5f, null);
        f.Driver.StepFixed();
        Assert.Equal(EffBase.State.Play, eff.CurrentState);
        // One frame of the sink has run already.
        Assert.InRange(eff.Trans.Position.Z, 10 * -0.2f - 1.2f, 10 * -0.2f - 1.2f + 0.12f);
        Step(f, StepsFor(f, 0.25f));
        // At half of the 0.5 s a linear sink stands at the mean of -3.2 and the resting height.
        // The 0.15 either way absorbs the steps run beyond the exact half.
        Assert.InRange(eff.Trans.Position.Z, (-3.2f + rest) / 2 - 0.15f, (-3.2f + rest) / 2 + 0.15f);
        Step(f, StepsFor(f, 0.3f));
        Assert.Equal(rest, eff.Trans.Position.Z, 2);
        var marker = eff.SceneObject.GetComponent<PoolObject>()!;
        float duration = eff.MainParticle!.Duration;
        // Play lasts the particle duration, then 0.3 s of delay before the pool takes it back.
        for (int i = 0; i < StepsFor(f, duration + EffTiledKillStart.DESTROY_DELAY) + 3; i++) f.Driver.StepFixed();
        Assert.True(marker.isPooled);
        Assert.False(eff.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_effect_without_auto_recycle_hides_at_its_end_and_stays_out_of_its_pool()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r3 _"));
        var eff = BlockerPools.Take<EffRocketHitBlast>(ObjectPoolName.EFF_ROCK_HIT_BLAST)!;
        int ended = 0;
        eff.Init(false);
        eff.AttachEff(f.Driver.Cell(0, 0), 0f).Play(() => ended++);
        Step(f, StepsFor(f, eff.MainParticle!.Duration) + 3);
        Assert.Equal(1, ended);
        Assert.False(eff.SceneObject.ActiveSelf);
        Assert.Equal(EffBase.State.None, eff.CurrentState);
        // Hidden is not the same as returned: without auto-recycle the effect stays with the code
        // that took it, and the pool may not hand it out again.
        Assert.False(eff.SceneObject.GetComponent<PoolObject>()!.isPooled);
    }

    [Fact]
    public void A_cannon_on_a_turned_board_counter_turns_and_a_reused_one_starts_upright()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("X:_ _", 100));
        var cannon = f.Driver.Cell(0, 0).CannonModule!;
        // The board turns by 60 degrees; its rotating decorations turn back.
        f.Driver.Root.MapRoot.LocalEulerAngles = new Vector3(0, 0, 60);
        // The caller passes the counter-turn itself, -60 for a board at +60. With the sign
        // reversed the cannon would lean by 120 degrees on screen.
        MapManager.Instance.RotateCells(new Vector3(0, 0, -60));
        var local = Quaternion.Normalize(cannon.Transform.LocalRotation);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -60f * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared with 1 and not the single components.
        Assert.True(MathF.Abs(Quaternion.Dot(local, expected)) > 0.9999f);
        // On screen it stands as on an unturned board.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(cannon.Transform.Rotation), Quaternion.Identity)) > 0.9999f);
        Assert.True(f.Start("X:_ _", 100));
        var again = f.Driver.Cell(0, 0).CannonModule!;
        // A module reused with its old rotation would still lean by -60 degrees here, so its setup
        // has to reset the local rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(again.Transform.LocalRotation), Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void A_roll_of_three_plays_its_clip_and_hides_a_second_after_it()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("D:r3 _", 100));
        var roll = BlockerPools.Take<ModuleDiceEffect>(ObjectPoolName.MODULE_DICE_EFFECT_OBJ_POOL)!;
        roll.Init().Attach(f.Driver.Cell(0, 0));
        roll.Show(3);
        Assert.Equal("anim_dice_roll_to_3", ModuleDiceEffect.GetClipName(3));
        Assert.True(roll.Ani!.IsPlayingClip("anim_dice_roll_to_3"));
        float clip = roll.GetDuration(3);
        Assert.True(clip > 0);
        Assert.Equal(clip + 1f, roll.Duration, 4);
        // Two steps before the end the roll must still show, and four steps later, two past the
        // end, it must be hidden. This pins the moment to about two steps on either side.
        Step(f, StepsFor(f, clip + 1f) - 2);
        Assert.True(roll.SceneObject.ActiveSelf);
        Step(f, 4);
        Assert.False(roll.SceneObject.ActiveSelf);
        Assert.Equal(ModuleDiceEffect.DiceState.None, roll.State);
    }

    /// <summary>
    /// Counts 1 to 3 each have their own state. The values 0 and 5 try one count on each side of
    /// that range, and both must show Layer3 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, "Layer1")]
    [InlineData(2, "Layer2")]
    [InlineData(3, "Layer3")]
    [InlineData(0, "Layer3")]
    [InlineData(5, "Layer3")]
    public void A_plate_shows_its_layer_count_and_out_of_range_counts_as_three(int layers, string state)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start($"P{layers}:_ _", 100));
        Assert.Equal(state, f.Driver.Cell(0, 0).PlateModule!.LayerState.ToString());
    }

    [Fact]
    public void A_tap_on_a_resting_plate_clicks_it_but_not_during_a_break()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P2:_ _", 100));
        var cell = f.Driver.Cell(0, 0);
        var plate = cell.PlateModule!;
        plate.ClickPlate();
        // The tap may still wait as a set trigger or may already have moved the animator into the
        // click state, so either one counts as a click.
        Assert.True(plate.Anim!.IsTriggerSet("anim_plate_click") || plate.Anim.IsInState("anim_plate_click"));
        f.Driver.StepFixed();
        cell.OnHammerHit();
        f.Driver.StepFixed();
        Assert.Equal(PlateState.Layer2ToLayer1, plate.LayerState);
        // Cleared by hand, so that a trigger left over from the first tap cannot pass for one set
        // during the break.
        plate.Anim.ResetTrigger("anim_plate_click");
        plate.ClickPlate();
        Assert.False(plate.Anim.IsTriggerSet("anim_plate_click"));
    }
}
