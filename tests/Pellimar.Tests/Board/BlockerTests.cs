/*
 * Drives blockers on a headless board with hammer hits, kills and drops, and checks goals, events,
 * module states and timing. Each test starts a BoardFixture from a text board, where spaces split
 * cells and line breaks split rows, then acts on cells fetched from the driver and steps fixed
 * time until the board settles or a condition holds. Progress is read from the GameManager
 * singleton and events arrive through the EventBus, so a test that records events subscribes
 * before its first hit. The shared collection keeps tests that use this common state from running
 * at the same time.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>Blockers on the live board: hits, their animations' timing and what they count.</summary>
[Collection("World")]
public class BlockerTests
{
    /// <summary>
    /// The returned list keeps filling after the call: each later collect event appends its type,
    /// so one list can be checked before and after more steps.
    /// </summary>
    private static List<SpecialGoal> CollectEvents()
    {
        var events = new List<SpecialGoal>();
        EventBus.Register<GEvent_Special_Tile_Collect>(e => events.Add(e.specialType));
        return events;
    }

    /// <summary>
    /// Reads the progress made so far, not the target: with a goal of 2 plates it answers 0 until
    /// one breaks and then 1.
    /// </summary>
    private static int Goal(SpecialGoal kind) => GameManager.Instance.GetSpecialGoal(kind);

    /// <summary>Steps until the condition holds; answers the seconds of fixed time it took.</summary>
    private static float StepUntil(BoardFixture f, Func<bool> done, int max = 2000)
    {
        float dt = f.Host.World.Time.FixedDeltaTime;
        // The condition is tested before each step, so one that holds already answers 0 and one
        // reached after three steps answers 3 * dt. The limit turns a condition that never comes
        // into a failure instead of an endless loop.
        for (int i = 0; i < max; i++)
        {
            if (done()) return i * dt;
            f.Driver.StepFixed();
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    // ---- plate and cage ----

    [Fact]
    public void A_three_layer_plate_counts_its_goal_only_on_the_third_hit()
    {
        using var f = new BoardFixture();
        // The goal asks for two plates while the board has one, so the count ends at 1 of 2 and
        // the goal stays open through the extra hit at the end.
        Assert.True(f.Start("P3:_ r2 _", 100, new SpecialGoalGroup(2, SpecialGoal.Plate)));
        var events = CollectEvents();
        var plate = f.Driver.Cell(0, 0);
        for (int hit = 1; hit <= 3; hit++)
        {
            plate.OnHammerHit();
            // The hit must make the board busy at once, before any step. Otherwise Settle could
            // return on the old rest and the checks below would run too early.
            Assert.False(f.Driver.IsSettled());
            Assert.True(f.Driver.Settle(), $"hit {hit} did not settle");
            bool last = hit == 3;
            Assert.Equal(last ? 1 : 0, Goal(SpecialGoal.Plate));
            Assert.Equal(last ? new[] { SpecialGoal.Plate } : Array.Empty<SpecialGoal>(), events);
            Assert.Equal(last ? HexagonMapTiledType.Normal : HexagonMapTiledType.PlateTiled, plate.TiledType);
            Assert.Equal(last, plate.PlateModule == null);
            // Layers left are 2 after the first hit and 1 after the second. The third turns the
            // cell normal and removes the module, so there is no layer count to compare.
            if (!last) Assert.Equal(3 - hit, plate.TiledInfo!.Value);
        }
        // A broken plate is gone: another hit changes nothing.
        plate.OnHammerHit();
        Assert.True(f.Driver.Settle());
        Assert.Equal(1, Goal(SpecialGoal.Plate));
    }

    /// <summary>
    /// With 0 steps both hits arrive before any time passes. With 6 the second one lands inside the
    /// break from layer 3 to layer 2, which the test confirms through the layer states before
    /// hitting again.
    /// </summary>
    public static TheoryData<string, int> OverlappingHits => new()
    {
        { "two hits in one step", 0 },
        { "second hit while the first layer breaks", 6 },
    };

    [Theory]
    [MemberData(nameof(OverlappingHits))]
    public void A_hit_during_a_break_is_counted_after_that_break(string name, int stepsBetween)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P3:_ _\n_ C3:r4", 100, new SpecialGoalGroup(3, SpecialGoal.Plate), new SpecialGoalGroup(3, SpecialGoal.Cage)));
        var plate = f.Driver.Cell(0, 0);
        var cage = f.Driver.Cell(1, 1);
        plate.OnHammerHit(); cage.OnHammerHit();
        for (int i = 0; i < stepsBetween; i++) f.Driver.StepFixed();
        if (stepsBetween > 0)
        {
            Assert.Equal(PlateState.Layer3ToLayer2, plate.PlateModule!.LayerState);
            Assert.Equal(CageState.Layer3ToLayer2, cage.CageModule!.CageLayerState);
        }
        plate.OnHammerHit(); cage.OnHammerHit();
        Assert.True(f.Driver.Settle(), name);
        // Both hits must count: 3 - 2 leaves 1 layer. A hit lost during the break would leave 2.
        Assert.Equal(1, plate.TiledInfo!.Value);
        Assert.Equal(1, cage.TiledInfo!.Value);
        Assert.Equal(PlateState.Layer1, plate.PlateModule!.LayerState);
        Assert.Equal(CageState.Layer1, cage.CageModule!.CageLayerState);
    }

    [Fact]
    public void A_freed_cage_stack_is_planned_as_if_it_had_just_landed()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("C1:r5 r5 _\n_ _ _", 100, new SpecialGoalGroup(1, SpecialGoal.Cage)));
        var events = CollectEvents();
        var cage = f.Driver.Cell(0, 0);
        Assert.All(cage.ContainsCluster.Contents, p => Assert.True(p.Caged));
        // While caged, the pieces are flagged and the cell does not pass as a filled one, so the
        // equal stack beside it is not merged with it yet.
        Assert.False(cage.IsValuedNotEmptyTiled);
        cage.OnHammerHit();
        Assert.True(f.Driver.Settle());
        // The freed five joined the neighbour's five and the ten were removed.
        Assert.Equal(new[] { "01>00" }, f.Plans.Where(p => p.Length > 0));
        Assert.StartsWith("_ _ _", f.Driver.BoardText());
        Assert.Equal(10, f.Score);
        Assert.Equal(1, Goal(SpecialGoal.Cage));
        Assert.Equal(new[] { SpecialGoal.Cage }, events);
        Assert.Equal(HexagonMapTiledType.Normal, cage.TiledType);
    }

    [Fact]
    public void A_cage_kept_for_the_next_board_starts_with_that_board_s_layers()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("C3:r4 _", 100, new SpecialGoalGroup(1, SpecialGoal.Cage)));
        var cell = f.Driver.Cell(0, 0);
        cell.OnHammerHit();
        Assert.True(f.Driver.Settle());
        Assert.Equal(CageState.Layer2, cell.CageModule!.CageLayerState);
        // The first board ends with its cage at layer 2. The new board's text asks for 1, and that
        // must win over whatever the module kept from before. The cell is fetched again because
        // the start rebuilt the board.
        Assert.True(f.Start("C1:g2 _", 100, new SpecialGoalGroup(1, SpecialGoal.Cage)));
        cell = f.Driver.Cell(0, 0);
        Assert.Equal(CageState.Layer1, cell.CageModule!.CageLayerState);
        // A cage that had kept its old layers would survive this single hit, so the goal reaching
        // 1 shows that the module's real count, not just its shown state, was set anew.
        cell.OnHammerHit();
        Assert.True(f.Driver.Settle());
        Assert.Equal(1, Goal(SpecialGoal.Cage));
        Assert.Equal(HexagonMapTiledType.Normal, cell.TiledType);
    }

    [Fact]
    public void A_cage_over_four_pieces_puts_its_lid_on_top_and_shades_its_rope()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("C2:r4 _"));
        var cage = f.Driver.Cell(0, 0).CageModule!;
        // The lid's height comes from the stack, four pieces times the thickness of one, and not
        // from the cage's two layers.
        Assert.Equal(4 * GameConfig.HEXAGON_THICKNESS, cage.RopeLidTrans!.LocalPosition.Z, 4);
        Assert.Equal(4.2f, cage.RopeVisibility!.Value, 4);
        Assert.Equal(CageState.Layer2, cage.CageLayerState);
    }

    // ---- cannon ----

    [Fact]
    public void A_cannon_hit_twice_counts_two_fireworks_and_settles_after_the_last()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("X:_ _ r2", 100, new SpecialGoalGroup(5, SpecialGoal.Fireworks)));
        var events = CollectEvents();
        var cell = f.Driver.Cell(0, 0);
        var cannon = cell.CannonModule!;
        var states = new List<ModuleCannon.State>();
        cell.OnHammerHit();
        cell.OnHammerHit();
        // Stepped by hand instead of through Settle, so that a state is noted only when it differs
        // from the last one noted. The list holds changes, not steps, and two Fire entries
        // therefore mean that another state was seen between the shots.
        for (int i = 0; i < 2000 && !f.Driver.IsSettled(); i++)
        {
            if (states.Count == 0 || states[^1] != cannon.CurrentState) states.Add(cannon.CurrentState);
            // The board may not report itself settled while a shot is still owed, or play could go
            // on before the second firework is counted.
            if (Goal(SpecialGoal.Fireworks) < 2) Assert.False(f.Driver.IsSettled());
            f.Driver.StepFixed();
        }
        Assert.True(f.Driver.IsSettled());
        Assert.Equal(2, Goal(SpecialGoal.Fireworks));
        Assert.Equal(new[] { SpecialGoal.Fireworks, SpecialGoal.Fireworks }, events);
        // One rise, two shots, one lowering.
        Assert.Equal(1, states.Count(s => s == ModuleCannon.State.Up));
        Assert.Equal(2, states.Count(s => s == ModuleCannon.State.Fire));
        Assert.Equal(1, states.Count(s => s == ModuleCannon.State.Down));
        Assert.Equal(ModuleCannon.State.Wait, cannon.CurrentState);
    }

    [Theory]
    [InlineData(false)] // no fire clip at all
    [InlineData(true)]  // a fire clip shorter than the shot moment
    public void A_cannon_always_fires_even_when_its_fire_clip_is_missing_or_short(bool shortClip)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("X:_ _", 100, new SpecialGoalGroup(5, SpecialGoal.Fireworks)));
        var cell = f.Driver.Cell(0, 0);
        var anim = cell.CannonModule!.Anim!;
        // The fire clip is removed in both cases, and only the short case puts back one of 0.1 s
        // that holds the scale at one. A goal of 1 then shows that the shot does not hang on the
        // clip reaching its moment, and Settle shows that the cannon does not get stuck.
        anim.RemoveClip(ModuleCannon.CANNON_FIRE);
        if (shortClip)
            anim.AddClip(new Engine.Animation.AnimationClip(ModuleCannon.CANNON_FIRE).LocalScaleKeys("", (0f, Vector3.One), (0.1f, Vector3.One)));
        cell.OnHammerHit();
        Assert.True(f.Driver.Settle());
        Assert.Equal(1, Goal(SpecialGoal.Fireworks));
    }

    // ---- bomb box and bombs ----

    [Fact]
    public void A_bomb_box_hit_twice_in_one_step_launches_twice_in_sequence()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("M4:_ _ P3:_\n_ r2 _", 100, new SpecialGoalGroup(9, SpecialGoal.Plate)));
        var cell = f.Driver.Cell(0, 0);
        var box = cell.BombBoxModule!;
        // Each launch has its own clip, named by the counts before and after it, so the expected
        // times are read from the clips and stay right if their lengths change.
        float clip43 = box.Anim!.GetLength("anim_bomb_box_4_to_3"), clip32 = box.Anim.GetLength("anim_bomb_box_3_to_2");
        Assert.True(clip43 > 0 && clip32 > 0);
        cell.OnHammerHit();
        cell.OnHammerHit();
        float dt = f.Host.World.Time.FixedDeltaTime;
        var launches = new List<float>();
        int lastLayer = box.CurLayer;
        for (int i = 0; i < 2000 && !f.Driver.IsSettled(); i++)
        {
            f.Driver.StepFixed();
            // The step runs before the check, so a change seen at index i took i + 1 steps.
            if (box.CurLayer != lastLayer) { launches.Add((i + 1) * dt); lastLayer = box.CurLayer; }
        }
        Assert.True(f.Driver.IsSettled());
        Assert.Equal(2, launches.Count);
        // The first launch comes when its clip ends and the second one whole clip later, because
        // the second hit waits for the first. Three steps of allowance cover the rounding to fixed
        // time; launches that overlapped would make the second gap too short.
        Assert.InRange(launches[0], clip43, clip43 + 3 * dt);
        Assert.InRange(launches[1] - launches[0], clip32, clip32 + 3 * dt);
        Assert.Equal(2, box.CurLayer);
        // Four bombs less two launches leave 2, and the module's layer and the cell's stored value
        // must agree on it.
        Assert.Equal(2, cell.TiledInfo!.Value);
        Assert.Equal(ModuleBombBox.BombBoxState.Wait, box.State);
        // Both bombs went to the plate, the best target, and each took a layer.
        Assert.Equal(1, f.Driver.Cell(0, 2).TiledInfo!.Value);
    }

    [Fact]
    public void A_bomb_still_flying_when_the_board_is_rebuilt_never_lands()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("M2:_ _ P2:_", 100, new SpecialGoalGroup(9, SpecialGoal.Plate)));
        var cell = f.Driver.Cell(0, 0);
        cell.OnHammerHit();
        // Steps no further than the bomb's appearance in the list, so the rebuild below happens
        // while it is in the air.
        StepUntil(f, () => cell.Bombs.Count > 0);
        var bomb = cell.Bombs[0];
        Assert.True(f.Start("_ _ P2:_", 100, new SpecialGoalGroup(9, SpecialGoal.Plate)));
        Assert.True(f.Driver.Settle());
        // The new plate lies on the same cell as the old target. Its 2 layers would drop to 1 if
        // the old bomb still landed, so both the bomb's state and the plate's value are checked.
        Assert.Equal(ModuleBomb.BombState.None, bomb.State);
        Assert.Equal(2, f.Driver.Cell(0, 2).TiledInfo!.Value);
    }

    [Fact]
    public void A_box_with_one_bomb_disappears_and_its_cell_turns_normal()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("M1:_ _ r2"));
        var cell = f.Driver.Cell(0, 0);
        cell.OnHammerHit();
        Assert.True(f.Driver.Settle());
        // The count falls from 1 to 0, and at zero the cell gives up its module and its type
        // instead of keeping an empty box.
        Assert.Null(cell.BombBoxModule);
        Assert.Equal(HexagonMapTiledType.Normal, cell.TiledType);
        Assert.Equal(0, cell.TiledInfo!.Value);
    }

    /// <summary>
    /// Row, column and expected lift, matching the one-row board in the test that uses them: column
    /// 1 is bare, 2 is ice, 3 a stack and 4 a stack on ice. A change to that board must move these
    /// columns too.
    /// </summary>
    public static TheoryData<string, int, int, float> HitHeights => new()
    {
        { "empty plain cell", 0, 1, HexagonMapTiledItem.BOMB_HIT_TARGET_SAFE_DIS },
        { "empty ice cell", 0, 2, 0.26f },
        { "stack", 0, 3, 0.26f },
        { "stack on ice", 0, 4, 0.26f },
    };

    [Theory]
    [MemberData(nameof(HitHeights))]
    public void A_bomb_explodes_above_its_target_by_the_target_kind(string name, int r, int c, float lift)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("M2:_ _ I:_ r3 I:g2"));
        var target = f.Driver.Cell(r, c);
        // The lift is measured from the top piece when the cell holds a stack and from the cell
        // itself when it is empty. It points along negative world Z, hence the minus sign in the
        // check.
        var surface = target.ContainsCluster.Count > 0 ? target.ContainsCluster.Contents[^1].Transform.Position : target.Transform.Position;
        var pos = target.BombHitPos();
        Assert.True(Vector3.Distance(surface + new Vector3(0, 0, -lift), pos) < 1e-4f, $"{name}: {pos} vs {surface}");
    }

    [Fact]
    public void A_targeted_bomb_flies_a_high_arc_and_hits_its_target()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("M2:_ _ P2:_", 100, new SpecialGoalGroup(9, SpecialGoal.Plate)));
        var cell = f.Driver.Cell(0, 0);
        cell.OnHammerHit();
        StepUntil(f, () => cell.Bombs.Count > 0);
        var bomb = cell.Bombs[0];
        Assert.Same(f.Driver.Cell(0, 2), bomb.Target);
        Assert.Equal(ModuleBomb.NORMAL_MOVE_TIME, bomb.MoveTime);
        // The top is compared with the midpoint of the flight's two ends: if both were at Z 0, it
        // would lie at -TOP_OFFSET, as height grows along negative Z.
        Assert.Equal(-ModuleBomb.TOP_OFFSET, bomb.TopPoint.Z - (bomb.StartPos.Z + bomb.EndPos.Z) / 2, 3);
        Assert.True(f.Driver.Settle());
        Assert.Equal(1, f.Driver.Cell(0, 2).TiledInfo!.Value);
    }

    // ---- ice ----

    public static TheoryData<string, bool, float> IceCases => new()
    {
        { "hammer on bare ice", true, 0.05f },
        { "own run removed", false, 0.95f },
    };

    [Theory]
    [MemberData(nameof(IceCases))]
    public void Ice_breaks_in_stages_after_a_hammer_hit_or_its_own_removal(string name, bool hammer, float breakAt)
    {
        using var f = new BoardFixture();
        Assert.True(f.Start(hammer ? "I:_ _" : "I:r3 _", 100, new SpecialGoalGroup(5, SpecialGoal.Snow)));
        var events = CollectEvents();
        var cell = f.Driver.Cell(0, 0);
        if (!hammer) Assert.NotNull(cell.IceSnowModule);
        // OnKillDone is called directly, so the second case needs no real merge and both cases
        // start their clock at the same point, the moment the ice is told to break.
        if (hammer) cell.OnHammerHit(); else cell.OnKillDone();
        Assert.Null(cell.IceSnowModule);
        float tBreak = StepUntil(f, () => Goal(SpecialGoal.Snow) == 1);
        // The goal is counted at the break and the event follows about a second later, so a
        // listener finds the goal already raised.
        Assert.Empty(events);
        Assert.Equal(HexagonMapTiledType.Normal, cell.TiledType);
        // StepUntil counts from its own call, so the parts are added up to get times since the
        // hit: about 0.05, 1.05 and 2.05 s for the hammer, 0.95, 1.95 and 2.95 s for the removal.
        // Until the last stage the cell keeps the board unsettled.
        float tEvent = tBreak + StepUntil(f, () => events.Count == 1);
        Assert.False(f.Driver.IsSettled());
        float tStable = tEvent + StepUntil(f, () => f.Driver.IsSettled());
        Assert.True(tStable > tEvent, name);
        // Each stage ends at the first fixed step at or past its wait.
        const float slack = 0.09f;
        Assert.InRange(tBreak, breakAt, breakAt + slack);
        Assert.InRange(tEvent, breakAt + 1f, breakAt + 1f + slack);
        // The settle check itself takes a step or two after the cell reports stable.
        Assert.InRange(tStable, breakAt + 2f, breakAt + 2f + 2 * slack);
        Assert.Null(cell.IceEffectModule);
    }

    [Fact]
    public void A_removal_next_to_ice_leaves_it_and_a_hammer_on_covered_ice_shatters_the_stack_first()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("I:g2 r3 _", 100, new SpecialGoalGroup(5, SpecialGoal.Snow)));
        var ice = f.Driver.Cell(0, 0);
        // The removal is reported on the neighbour at column 1, not on the ice cell, so the ice
        // has to stay whole.
        f.Driver.Cell(0, 1).OnKillDone();
        Assert.True(f.Driver.Settle());
        Assert.Equal(HexagonMapTiledType.IceTiled, ice.TiledType);
        ice.OnHammerHit();
        // The stack is gone within the call itself, before any step, while the ice needs the steps
        // of Settle to break.
        Assert.Equal(0, ice.ContainsCluster.Count);
        Assert.True(f.Driver.Settle());
        Assert.Equal(HexagonMapTiledType.Normal, ice.TiledType);
        Assert.Equal(1, Goal(SpecialGoal.Snow));
    }

    // ---- placement and pooling ----

    [Fact]
    public void A_dice_badge_rides_on_the_stack_and_hides_on_an_empty_cell()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("D:r3 _", 100));
        var cell = f.Driver.Cell(0, 0);
        var badge = cell.DiceModule!;
        Assert.True(badge.SceneObject.ActiveSelf);
        var top = cell.ContainsCluster.Contents[^1].Transform.LocalPosition;
        // The badge takes its height from the last piece in the contents, the top one, and sits
        // 0.6 further along negative Z.
        Assert.Equal(top.Z - 0.6f, badge.Transform.LocalPosition.Z, 4);
        // The rocket empties the cell without removing its badge, which is only hidden. The drop
        // that follows must show the same badge again.
        cell.TryBoostKill(BreakableBooster.Rocket);
        Assert.True(f.Driver.Settle());
        Assert.False(badge.SceneObject.ActiveSelf);
        Assert.True(f.Driver.Drop(0, 0, "g2"));
        Assert.True(f.Driver.Settle());
        Assert.True(badge.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Setting_a_cell_up_again_keeps_one_module_and_a_new_level_returns_them()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("P2:_ X:_ M3:_ I:r2"));
        var plate = f.Driver.Cell(0, 0).PlateModule;
        // A second setup must keep the module it finds. Taking another one from the pool would
        // raise the use count to 2 and leave the first plate without an owner.
        f.Driver.Cell(0, 0).RefreshTiledItem();
        Assert.Same(plate, f.Driver.Cell(0, 0).PlateModule);
        var pool = ObjectPoolManager.Instance.GetPool(ObjectPoolName.MODULE_PLATE_OBJ_POOL)!;
        Assert.Equal(1, pool.UsedCount);
        // No cell of this board needs a module, so a use count above 0 would mean that the rebuild
        // had not returned one.
        Assert.True(f.Start("_ _ _ _"));
        Assert.Equal(0, pool.UsedCount);
        Assert.Equal(0, ObjectPoolManager.Instance.GetPool(ObjectPoolName.MODULE_CANNON_OBJ_POOL)!.UsedCount);
        Assert.Equal(0, ObjectPoolManager.Instance.GetPool(ObjectPoolName.MODULE_BOMB_BOX_OBJ_POOL)!.UsedCount);
    }
}
