/*
 * Drives single removals on small boards and follows the effects they leave in a cell's
 * EffectBoxes, from creation until they are back in their pools. TryKill starts an ordinary
 * removal, while OnHammerHit and TryBoostKill start a boosted one. The tests act on the cells
 * directly instead of dropping stacks, then advance the world in fixed steps, because effects,
 * rolls and cell states only move on when the driver steps. The nested Board lets the same test
 * run with or without art, and the tests share the "World" collection because they read global
 * managers and pools.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Tweening;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>The effects a cell's removals play: the burst over a cleared run, a rocket's blast, the shards of broken pieces.</summary>
[Collection("World")]
public class RemovalEffectsTests
{
    /// <summary>
    /// Stacks are written bottom first, so cell (3,3) holds one green under a run of twelve reds.
    /// Only the run counts as removed, which is why the burst reports 12 and not 13.
    /// </summary>
    private const string TwelveReds = "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ g1r12 _ _ _";

    /// <summary>
    /// Records the name of each clip as its voice starts and plays nothing, so a test can count
    /// sounds by name.
    /// </summary>
    private sealed class SoundLog : IAudioBackend
    {
        public readonly List<string> Started = new();
        public void StartVoice(int id, AudioClip clip, float volume, bool loop) => Started.Add(clip.Name);
        public void StopVoice(int id) { }
        public void SetVoiceVolume(int id, float volume) { }
        public void StartMusic(AudioClip clip, bool loop, float volume) { }
        public void StopMusic() { }
        public void PauseMusic() { }
        public void ResumeMusic() { }
        public void SetMusicVolume(float volume) { }
        public void Update() { }
        public void Dispose() { }
    }

    // The board with its art (templates, clips) or bare, both with the game's timings.
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The two fixtures are different types, so only their disposal is held in common; the
        /// driver is taken out when the board is built.
        /// </summary>
        private readonly IDisposable _fixture;
        public BoardDriver Driver { get; }
        public World World => Driver.World;

        public Board(bool visuals)
        {
            if (visuals) { var v = new VisualBoardFixture(); _fixture = v; Driver = v.Driver; }
            else { var b = new BoardFixture(new BoardTimings()); _fixture = b; Driver = b.Driver; }
        }

        public void Steps(int n) { for (int i = 0; i < n; i++) Driver.StepFixed(); }
        /// <summary>
        /// Rounds up, so at least the asked time passes: with a step of 0.02 s, 0.05 s becomes 3
        /// steps.
        /// </summary>
        public void Seconds(float s) => Steps((int)MathF.Ceiling(s / World.Time.FixedDeltaTime));
        public void Dispose() => _fixture.Dispose();
    }

    /// <summary>
    /// An effect without a PoolObject throws here instead of counting as not pooled.
    /// </summary>
    private static bool Pooled(EffBase e) => e.SceneObject.GetComponent<PoolObject>()!.isPooled;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_removal_plays_one_burst_with_its_count_and_time_that_goes_back_to_its_pool(bool visuals)
    {
        using var f = new Board(visuals);
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel(TwelveReds, score: 500)));
        var cell = f.Driver.Cell(3, 3);
        float wait = 0;
        int count = 0;
        cell.TryKill(ref wait, ref count);

        var burst = Assert.IsType<EffTiledKillStart>(Assert.Single(cell.EffectBoxes));
        Assert.Equal(12, burst.TiledCount);
        // The length grows with the run: twelve pieces add 12 * 0.05 = 0.6 s to KillAnimTime. The
        // last argument compares to four decimals.
        Assert.Equal(HexagonItem.KillAnimTime + 12 * 0.05f, burst.Duration, 4);
        Assert.Equal(wait, burst.Duration, 4);
        Assert.Same(cell.AttachRoot, burst.Trans.Parent);
        Assert.True(burst.SceneObject.ActiveSelf);
        f.Driver.StepFixed();
        Assert.Equal(EffBase.State.Play, burst.CurrentState);

        // Its particles and linger are shorter than the sink: the sink's tween goes with it to the pool.
        f.Seconds(burst.MainParticle!.Duration + EffTiledKillStart.DESTROY_DELAY + 0.1f);
        Assert.True(Pooled(burst));
        Assert.False(burst.SceneObject.ActiveSelf);
        Assert.Empty(cell.EffectBoxes);
        // A tween left on the object would go on driving it after the pool hands it out again.
        Assert.Empty(Tweens.Manager.Find(burst.SceneObject));
    }

    /// <summary>
    /// On a dice cell TryKill only starts the roll, so the burst must be absent during ShakeDice
    /// and appear with the change to Kill. Its length is KillAnimTime alone, without the 0.05 s per
    /// piece of an ordinary removal.
    /// </summary>
    [Fact]
    public void A_dice_removal_bursts_when_the_roll_ends_with_the_piece_animation_length()
    {
        using var f = new Board(false);
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("_ _ _\n_ D:r10 _", score: 500)));
        var cell = f.Driver.Cell(1, 1);
        float wait = 0;
        int count = 0;
        cell.TryKill(ref wait, ref count);
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.ShakeDice));
        Assert.Empty(cell.EffectBoxes);
        // The limit of 200 steps turns a roll that never ends into a failed assertion below
        // instead of a hang.
        for (int i = 0; i < 200 && cell.IsTiledState(HexagonMapTiledItem.TiledState.ShakeDice); i++) f.Driver.StepFixed();
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.Kill));
        var burst = Assert.IsType<EffTiledKillStart>(Assert.Single(cell.EffectBoxes));
        Assert.Equal(10, burst.TiledCount);
        Assert.Equal(HexagonItem.KillAnimTime, burst.Duration, 4);
    }

    /// <summary>
    /// The last value is the number of blasts expected beside the shards: one for the rocket, none
    /// for the hammer or the bomb.
    /// </summary>
    public static TheoryData<bool, BreakableBooster, int> Boosters() => new()
    {
        { true, BreakableBooster.Hammer, 0 },
        { false, BreakableBooster.Hammer, 0 },
        { true, BreakableBooster.Rocket, 1 },
        { false, BreakableBooster.Rocket, 1 },
        { true, BreakableBooster.Bomb, 0 },
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void A_boosted_removal_of_seven_breaks_every_piece_in_one_step_without_score(bool visuals, BreakableBooster booster, int blasts)
    {
        using var f = new Board(visuals);
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("r3g4 _\n_ _", score: 500)));
        Assert.True(f.Driver.Settle());
        var sounds = new SoundLog();
        // Swapped in after the board has settled, so the log holds only sounds started by the
        // boosted removal.
        AudioSystem.Of(f.World).UseBackend(sounds);
        var cell = f.Driver.Cell(0, 0);
        // Copied into a list because the removal empties the cluster, and the pieces are checked
        // afterwards.
        var pieces = cell.ContainsCluster.Contents.ToList();
        int score = GameManager.Instance.CurGoalState!.Score;
        int onBoard = MapManager.Instance.HexagonsCount;

        if (booster == BreakableBooster.Hammer) cell.OnHammerHit();
        else Assert.True(cell.TryBoostKill(booster));

        var shards = cell.EffectBoxes.OfType<EffTiledPieces>().ToList();
        Assert.Equal(7, shards.Count);
        Assert.Equal(blasts, cell.EffectBoxes.OfType<EffRocketHitBlast>().Count());
        // The total rules out effects of any other type: 7 for a hammer, 7 + 1 = 8 for a rocket.
        Assert.Equal(7 + blasts, cell.EffectBoxes.Count);
        Assert.Equal(7, sounds.Started.Count(n => n == "flip_complete"));
        Assert.All(pieces, p => Assert.True(p.InPool));
        // Shards take their piece's colour, bottom piece first.
        var colours = shards.Select(s => s.MainParticle!.StartColorA).ToList();
        Assert.All(colours.Take(3), c => Assert.Equal(colours[0], c));
        Assert.All(colours.Skip(3), c => Assert.Equal(colours[3], c));
        // Without this, shards that all had one colour would pass the two checks above.
        Assert.NotEqual(colours[0], colours[3]);
        Assert.Equal(score, GameManager.Instance.CurGoalState!.Score);
        Assert.Equal(onBoard, MapManager.Instance.HexagonsCount);

        f.Driver.StepFixed();
        Assert.True(cell.IsTiledState(HexagonMapTiledItem.TiledState.Normal));
        Assert.Equal(0, cell.ContainsCluster.Count);
        Assert.False(cell.KillHub.HasAliveBatch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_sends_every_effect_still_playing_back_to_its_pool(bool visuals)
    {
        using var f = new Board(visuals);
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("g1r12 r3g4\n_ _", score: 500)));
        var removed = f.Driver.Cell(0, 0);
        var broken = f.Driver.Cell(0, 1);
        float wait = 0;
        int count = 0;
        removed.TryKill(ref wait, ref count);
        Assert.True(broken.TryBoostKill(BreakableBooster.Rocket));
        f.Steps(2);
        // Gathered before the resets, which empty both lists. The nine are one burst from the
        // first cell, plus seven shards and one blast from the second.
        var effects = removed.EffectBoxes.Concat(broken.EffectBoxes).ToList();
        Assert.Equal(9, effects.Count);
        Assert.All(effects, e => Assert.True(e.SceneObject.ActiveSelf));

        removed.Reset();
        broken.Reset();
        Assert.Empty(removed.EffectBoxes);
        Assert.Empty(broken.EffectBoxes);
        Assert.All(effects, e => Assert.True(Pooled(e) && !e.SceneObject.ActiveSelf));
        Assert.All(effects, e => Assert.Empty(Tweens.Manager.Find(e.SceneObject)));
    }

    /// <summary>
    /// Pools hand the same objects out again, so a cell that kept a stale reference would, on
    /// reset, pull an effect away from the cell now playing it.
    /// </summary>
    [Fact]
    public void A_reset_leaves_alone_an_effect_that_has_since_gone_to_another_cell()
    {
        using var f = new Board(false);
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("r2 g2\n_ _", score: 500)));
        var first = f.Driver.Cell(0, 0);
        var second = f.Driver.Cell(0, 1);
        Assert.True(first.TryBoostKill(BreakableBooster.Hammer));
        var shards = first.EffectBoxes.ToList();
        // The shards end, linger and go back to their pool by themselves.
        f.Seconds(2 * shards[0].MainParticle!.Duration + 0.2f);
        Assert.All(shards, s => Assert.True(Pooled(s)));
        Assert.Empty(first.EffectBoxes);

        Assert.True(second.TryBoostKill(BreakableBooster.Hammer));
        var reused = second.EffectBoxes.ToList();
        // Proves that the second cell really received shards used by the first; without reuse the
        // checks after the reset would show nothing.
        Assert.NotEmpty(reused.Intersect(shards));
        first.Reset();
        Assert.All(reused, s => Assert.True(s.SceneObject.ActiveSelf && !Pooled(s)));
        Assert.Equal(2, second.EffectBoxes.Count);
    }

    public static TheoryData<string> Breakages() => new() { "template missing", "template without the effect" };

    /// <summary>
    /// Breaks the three effect templates in two ways, a factory that yields null and a bare object
    /// lacking the effect component. Removals must still count their pieces, empty their cells and
    /// finish, with no pooled object left in use.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breakages))]
    public void Without_the_effects_removals_still_end(string breakage)
    {
        using var f = new Board(true);
        var registry = Engine.Assets.AssetRegistry.Of(f.World);
        BlockerArt.EnsureRegistered(registry);
        foreach (var name in new[] { "efftiledkillstart", "efftiledpieces", "effrockethitblast" })
        {
            // Replaced after EnsureRegistered and before the level starts, so the removals below
            // meet the broken templates.
            if (breakage == "template missing") registry.RegisterFactory<Template>(name, () => null);
            else registry.RegisterTemplate(name, holder => new SceneObject(name, holder));
        }
        Assert.True(f.Driver.Start(BoardDriver.ParseLevel("g1r12 r3g4\n_ _", score: 500)));
        var removed = f.Driver.Cell(0, 0);
        var broken = f.Driver.Cell(0, 1);
        float wait = 0;
        int count = 0;
        removed.TryKill(ref wait, ref count);
        Assert.True(broken.TryBoostKill(BreakableBooster.Rocket));
        Assert.Empty(removed.EffectBoxes);
        Assert.Empty(broken.EffectBoxes);
        Assert.Equal(12, count);
        f.Driver.StepFixed();
        Assert.True(broken.IsTiledState(HexagonMapTiledItem.TiledState.Normal));
        Assert.Equal(0, broken.ContainsCluster.Count);
        // TryKill still reports its wait without a burst; stepping one second past it leaves time
        // for the last pieces to finish.
        f.Seconds(wait + 1f);
        Assert.Equal(0, removed.InflightCount);
        // Nothing was handed out and left behind: the pools' objects all lie free.
        foreach (var pool in new[] { ObjectPoolName.EFF_TILED_KILL_START_OBJ_POOL, ObjectPoolName.EFF_TILED_PIECES, ObjectPoolName.EFF_ROCK_HIT_BLAST })
            Assert.Equal(0, ObjectPoolManager.Instance.GetPool(pool)?.UsedCount ?? 0);
    }
}
