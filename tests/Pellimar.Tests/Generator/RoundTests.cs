/*
 * Checks the life of a round: dealing presets and generated stacks, ending a round, swapping
 * stacks with the refresh prop, and restoring a saved row. Most tests deal round 0 through
 * GenFixture.Start and then report landings with UseSeat; the landing that uses up the last seat
 * deals the next round. Refreshing replaces the stacks over several frames, so the host has to run
 * before the new row is checked. Round numbers, sent rounds and routine counts live in shared
 * singletons and are compared before and after a step.
 */
using Pellimar;
using C = Pellimar.HexagonTiledColor;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class RoundTests
{
    private static readonly HexagonAlternates PresetA = GenFixture.Round(new[] { C.Black, C.Black }, new[] { C.White, C.White, C.White }, new[] { C.Azure, C.Purple });
    private static readonly HexagonAlternates PresetB = GenFixture.Round(new[] { C.Red }, new[] { C.Green, C.Green }, new[] { C.Blue });

    [Fact]
    public void PresetRoundsComeFirstThenGeneratedOnes()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: new[] { PresetA, PresetB }));
        Assert.Equal(GenFixture.Colors(PresetA), f.SeatColors());

        f.UseAllSeats();
        Assert.Equal(1, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.Equal(GenFixture.Colors(PresetB), f.SeatColors());

        f.UseAllSeats();
        Assert.Equal(2, GameManager.Instance.CurLevelAlternateRoundCount);
        var generated = f.SeatColors();
        Assert.Equal(3, generated.Count);
        Assert.All(generated, s => Assert.InRange(s.Count, 2, 6));
        // Three rounds were sent, presets included, while the round number is 2 because it starts
        // at 0.
        Assert.Equal(3, StatusUtil.LevelSendAlternateCounter);
    }

    [Fact]
    public void NextRoundIsDealtOnlyWhenAllThreeSeatsAreUsed()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: PresetA));
        // A snapshot of the seats, since dealing the next round changes the generator's own row.
        var seats = f.Gen.Alternates.ToArray();

        // Seats are used out of order to show that a used seat keeps its place: the untouched one
        // is still at index 1.
        f.UseSeat(seats[0]);
        f.UseSeat(seats[2]);
        Assert.Equal(0, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.Same(seats[1], f.Gen.Alternates[1]);

        f.UseSeat(seats[1]);
        Assert.Equal(1, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.Equal(3, GameManager.Instance.CurLevelAlternateCount);
        Assert.All(f.Gen.Alternates, s => Assert.False(s.IsDone));
    }

    [Fact]
    public void ShortPresetRoundWithAnEmptyStackEndsWhenTheOtherSeatIsUsed()
    {
        using var f = new GenFixture();
        // An empty stack makes a seat that is done from the start. One landing therefore ends this
        // two-seat round, and the generated round after it has the full three seats.
        f.Start(GenFixture.Level(presets: GenFixture.Round(new[] { C.Red, C.Red }, Array.Empty<C>())));
        Assert.Equal(2, f.Gen.Alternates.Count);
        Assert.True(f.Gen.Alternates[1].IsDone);

        f.UseSeat(f.Gen.Alternates[0]);
        Assert.Equal(1, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.Equal(3, f.Gen.Alternates.Count);
    }

    [Fact]
    public void RefreshDealIsNotARound()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: PresetA));
        // One seat is used before the refresh, so the refresh has to refill it as well as replace
        // the other two.
        f.UseSeat(f.Gen.Alternates[0]);
        int sent = StatusUtil.LevelSendAlternateCounter;
        // Cloned, so that the later comparison is against the values of this moment.
        var counts = (int[])f.Gen.AnalyticDicSaveData().Clone();
        int bits = StatusUtil.ColorShownBitSymbol;

        f.Gen.RefreshPropUsed();
        f.Host.RunSeconds(1f);

        Assert.Equal(0, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.Equal(sent, StatusUtil.LevelSendAlternateCounter);
        Assert.Equal(counts, f.Gen.AnalyticDicSaveData());
        Assert.Equal(bits, StatusUtil.ColorShownBitSymbol);
        Assert.Equal(3, f.Gen.Alternates.Count);
        Assert.All(f.Gen.Alternates, s => Assert.False(s.IsDone));
        Assert.All(f.Gen.Alternates.Select((s, i) => (s, i)), p => Assert.Equal(p.i, p.s.Index));

        // The landing made before the refresh no longer counts: all three new stacks must land
        // before the round ends.
        f.UseSeat(f.Gen.Alternates[0]);
        f.UseSeat(f.Gen.Alternates[1]);
        Assert.Equal(0, GameManager.Instance.CurLevelAlternateRoundCount);
        f.UseSeat(f.Gen.Alternates[2]);
        Assert.Equal(1, GameManager.Instance.CurLevelAlternateRoundCount);
    }

    [Fact]
    public void SeatsInPlaceAreAnnouncedOncePerDeal_AndANewDealCompletesTheRunningOne()
    {
        using var f = new GenFixture();
        int ends = 0;
        // Registered before Start, so the announcement of the first deal is counted too.
        EventBus.Register<GEvent_HexagonAlternateSeatItem_Move_End>(_ => ends++);
        f.Start(GenFixture.Level(presets: PresetA));
        f.Host.RunFrames(2);
        Assert.Equal(1, ends);

        f.Gen.RefreshPropUsed();
        f.Gen.RefreshPropUsed();
        // The first refresh finished at once: its swaps are done and announced.
        Assert.Equal(2, ends);
        Assert.Equal(3, f.Gen.Alternates.Count);
        f.Host.RunSeconds(1f);
        Assert.Equal(3, ends);
        Assert.Equal(3, f.Gen.Alternates.Count);
    }

    [Fact]
    public void ResumeRestoresSavedSeatsAndDealsOnlyWhenAllWereUsed()
    {
        using var f = new GenFixture();
        var level = GenFixture.Level(presets: PresetA);
        f.Start(level);
        // Distinct values are planted here: 4 shows whether resuming deals a round, and the piece
        // count of 0 can become 3 only through the restored stack of three.
        GameManager.Instance.CurLevelAlternateRoundCount = 4;
        GameManager.Instance.CurLevelAlternateHexagonsCount = 0;

        // Empty stacks stand for seats already used when the game was saved.
        var save = GenFixture.Level(presets: GenFixture.Round(new[] { C.Blue, C.Blue, C.Red }, Array.Empty<C>(), Array.Empty<C>()));
        f.Gen.Init(level);
        f.Gen.RefreshAlternatesByData(save);
        f.Gen.OnResumeAlternate();
        Assert.Equal(4, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.False(f.Gen.Alternates[0].IsDone);
        Assert.True(f.Gen.Alternates[1].IsDone && f.Gen.Alternates[2].IsDone);
        Assert.Equal(3, f.Gen.CurLevelAlternateHexagonsCount);
        Assert.Equal(3, GameManager.Instance.CurLevelAlternateHexagonsCount);
        Assert.Same(f.Gen.Alternates[0], f.Gen.GetFirstActiveAlternateSeat());

        var allUsed = GenFixture.Level(presets: GenFixture.Round(Array.Empty<C>(), Array.Empty<C>(), Array.Empty<C>()));
        f.Gen.Init(level);
        f.Gen.RefreshAlternatesByData(allUsed);
        Assert.Null(f.Gen.GetFirstActiveAlternateSeat());
        // With nothing left to place, the resume check deals the next round itself, taking the
        // round number from 4 to 5. Otherwise the player would have no stack to move.
        f.Gen.OnResumeAlternate();
        Assert.Equal(5, GameManager.Instance.CurLevelAlternateRoundCount);
        Assert.NotNull(f.Gen.GetFirstActiveAlternateSeat());
    }

    [Fact]
    public void WithoutALevelNothingIsDealt()
    {
        using var f = new GenFixture();
        f.Gen.Init(null);
        f.Gen.RefreshAlternates(0, false);
        f.Gen.RefreshPropUsed();
        Assert.Empty(f.Gen.Alternates);
        Assert.Null(f.Gen.GetFirstActiveAlternateSeat());
    }

    [Fact]
    public void TheSameSeedDealsTheSameRounds()
    {
        static List<List<List<C>>> Play(int seed)
        {
            // The board keeps 54 free cells because UseSeat puts nothing on it. That is above the
            // limit of 10, so these rounds are dealt as Difficult before the curve is asked.
            using var f = new GenFixture(seed, curveValue: 1, diffAt: 10, easyAt: 3);
            f.Start(GenFixture.Level(stacks: new() { [(2, 2)] = new[] { C.Red, C.Red, C.Blue }, [(3, 4)] = new[] { C.Green } }));
            var rounds = new List<List<List<C>>> { f.SeatColors() };
            for (int i = 0; i < 8; i++)
            {
                f.UseAllSeats();
                rounds.Add(f.SeatColors());
            }
            f.Gen.RefreshPropUsed();
            f.Host.RunSeconds(1f);
            rounds.Add(f.SeatColors());
            return rounds;
        }

        var a = Play(99);
        var b = Play(99);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Play(100));
    }

    [Fact]
    public void ASavedLevelResumesWithItsSeatsAndRoundCounts()
    {
        using var f = new GenFixture(curveValue: 2);
        var level = GenFixture.Level(presets: PresetA);
        f.Start(level);
        f.UseAllSeats();
        // Leaves the middle seat empty in the save, while the other two still hold generated
        // stacks.
        f.UseSeat(f.Gen.Alternates[1]);
        var seatsBefore = f.SeatColors();
        LevelManager.Instance.SaveGame(0);
        var save = LevelManager.Instance.CurSave!;
        // One Routine round for the preset and one Hard round for curve value 2.
        Assert.Equal(new[] { 1, 0, 0, 1 }, save.CurDynamicDifficultyAnalyticDic);

        // Resume as the game controller does: Init, saved counts, saved seats, then the resume check.
        f.Gen.Init(level);
        // Init zeroes the counts, so the saved ones must be loaded after it or they would be lost.
        Assert.Equal(new[] { 0, 0, 0, 0 }, f.Gen.AnalyticDicSaveData());
        // A copy is handed over, so later counting cannot write into the save.
        f.Gen.LoadAnalyticDicSaveData((int[])save.CurDynamicDifficultyAnalyticDic!.Clone());
        f.Gen.RefreshAlternatesByData(save.BaseData);
        f.Gen.OnResumeAlternate();

        Assert.Equal(new[] { 1, 0, 0, 1 }, f.Gen.AnalyticDicSaveData());
        Assert.Equal(seatsBefore[0], f.SeatColors()[0]);
        Assert.Empty(f.SeatColors()[1]);
        Assert.True(f.Gen.Alternates[1].IsDone);
        Assert.Equal(seatsBefore[2], f.SeatColors()[2]);
        // Two seats still hold stacks, so the resume check deals nothing.
        Assert.Equal(1, GameManager.Instance.CurLevelAlternateRoundCount);
    }

    [Fact]
    public void RefreshOfAShortRowFillsAllThreeSeatsInIndexOrder()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: GenFixture.Round(new[] { C.Red, C.Red })));
        Assert.Single(f.Gen.Alternates);

        f.Gen.RefreshPropUsed();
        f.Host.RunSeconds(1f);
        Assert.Equal(new[] { 0, 1, 2 }, f.Gen.Alternates.Select(s => s.Index));
        Assert.All(f.Gen.Alternates, s => Assert.InRange(s.Content.Count, 2, 6));
        Assert.Equal(0, GameManager.Instance.CurLevelAlternateRoundCount);
    }

    [Fact]
    public void ClearingTheRowDuringARefreshBringsNoSeatBack()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: PresetA));
        f.Host.RunFrames(1);
        f.Gen.RefreshPropUsed();
        // A single frame leaves the swap under way when the row is cleared.
        f.Host.RunFrames(1);
        f.Gen.ClearAlternates();
        f.Host.RunSeconds(1f);
        Assert.Empty(f.Gen.Alternates);
        // The row list alone is not enough: a swap that ran on could still show a seat in the
        // scene, so the seat objects are checked as well.
        Assert.DoesNotContain(f.Root.AlternateSeats.Children, c => c.SceneObject.ActiveSelf);
    }
}
