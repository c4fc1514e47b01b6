/*
 * Checks what the generator counts and reports about the rounds it deals: totals per steering
 * routine, a record for a finished round, goal progress and the achievement for showing all
 * colours. A test builds a GenFixture, deals round 0 with Start and ends rounds with UseAllSeats,
 * which makes the generator deal the next one. Counts grow when a round is dealt and records are
 * sent when it ends, so after Start the counts are one ahead of the records. The tests change
 * process-wide singletons and StatusUtil, so the class belongs to the "World" collection.
 */
using Pellimar;
using C = Pellimar.HexagonTiledColor;

namespace Pellimar.Tests.Generator;

[Collection("World")]
public class GeneratorAnalyticTests
{
    private static readonly HexagonAlternates Preset = GenFixture.Round(new[] { C.Red, C.Red }, new[] { C.Blue }, new[] { C.Green });

    /// <summary>
    /// Filters by event name, so other events in the same sink cannot disturb the indexes and
    /// counts used below.
    /// </summary>
    private static List<AnalyticRecord> RoundDone(GenFixture f)
        => f.Analytics.Records.Where(r => r.Name == GAnalyticKey.round_done).ToList();

    [Fact]
    public void TwoPresetAndFiveUnsteeredRoundsCountAsSevenRoutineRounds()
    {
        // With the defaults no routine is chosen: 56 free cells stay below the Difficult limit of
        // 100, the Easy limit is -1, and curve value 9 steers nothing.
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: new[] { Preset, Preset }));
        // Start dealt round 0 and these six passes each end a round and deal another: 7 rounds
        // dealt, 6 ended. That is why the counts say 7 and the records 6.
        for (int i = 0; i < 6; i++) f.UseAllSeats();

        var stageEnd = new Dictionary<string, object>();
        f.Gen.AddAnalyticDicPair(stageEnd);
        Assert.Equal(new Dictionary<string, object>
        {
            ["routine"] = 7, ["easy"] = 0, ["medium"] = 0, ["hard"] = 0, ["finish"] = 7, ["finish_round"] = "Routine",
        }, stageEnd);
        Assert.Equal(new[] { 7, 0, 0, 0 }, f.Gen.AnalyticDicSaveData());
        Assert.Equal(6, RoundDone(f).Count);
    }

    /// <summary>
    /// Curve value 2 selects the Hard routine, which is counted in the last slot. Without presets
    /// round 0 is steered too, so one finished round leaves a count of 2.
    /// </summary>
    [Fact]
    public void SteeredRoundsCountUnderTheirRoutine()
    {
        using var f = new GenFixture(curveValue: 2);
        f.Start(GenFixture.Level());
        f.UseAllSeats();
        Assert.Equal(new[] { 0, 0, 0, 2 }, f.Gen.AnalyticDicSaveData());
        Assert.Equal("Hard", RoundDone(f)[0].Parameters!["control_difficulty"]);
    }

    [Fact]
    public void FirstRoundEndReportsRoundOneWithNoTime()
    {
        using var f = new GenFixture();
        f.Start(GenFixture.Level(presets: Preset));
        // These values are set after the deal and before the landings, because the record is
        // filled when the round ends.
        StatusUtil.ToLevelCount = 3;
        GameManager.Instance.PureGameTime = 42f;
        GameManager.Instance.CurLevelRemainValueTiled = 50;
        f.UseAllSeats();

        var p = Assert.Single(RoundDone(f)).Parameters!;
        Assert.Equal(new[] { "id", "amount", "start", "time", "lattice_empty", "control_difficulty", "average_connectivity", "finish_clean", "finish_progress", "type" }, p.Keys);
        Assert.Equal(1, p["amount"]);
        // The first record has no earlier round end to measure from, so it reports 0 although the
        // clock shows 42. The 42 is stored, and the next round reports 50 - 42 = 8.
        Assert.Equal(0f, p["time"]);
        Assert.Equal(3, p["start"]);
        Assert.Equal(50, p["lattice_empty"]);
        Assert.Equal("Routine", p["control_difficulty"]);
        Assert.Equal(0, p["finish_clean"]);
        Assert.Equal(42f, StatusUtil.Last_Alternate_Record_Time);

        GameManager.Instance.PureGameTime = 50f;
        f.UseAllSeats();
        Assert.Equal(8f, RoundDone(f)[1].Parameters!["time"]);
    }

    [Fact]
    public void RoundSwitchOffSendsNothingButKeepsCounting()
    {
        using var f = new GenFixture();
        // The switch silences both the round records and the stage-end summary. Counting must go
        // on, because the counts are also what a saved game stores.
        FirebaseService.Instance.SetRemoteValue(GFirebaseKey.round_open, false);
        f.Start(GenFixture.Level(presets: Preset));
        f.UseAllSeats();

        Assert.Empty(RoundDone(f));
        var stageEnd = new Dictionary<string, object>();
        f.Gen.AddAnalyticDicPair(stageEnd);
        Assert.Empty(stageEnd);
        Assert.Equal(new[] { 2, 0, 0, 0 }, f.Gen.AnalyticDicSaveData());
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 2, 3 }, new[] { 0, 0, 0, 0 })]
    [InlineData(null, new[] { 0, 0, 0, 0 })]
    public void SavedCountsAreRestoredOnlyWhenComplete(int[]? saved, int[] expected)
    {
        using var f = new GenFixture();
        // Dealing the preset round has already counted one Routine round, so an expected result of
        // four zeros shows that a null or three-entry save clears the counts instead of leaving
        // them alone.
        f.Start(GenFixture.Level(presets: Preset));
        f.Gen.LoadAnalyticDicSaveData(saved);
        Assert.Equal(expected, f.Gen.AnalyticDicSaveData());
    }

    // Score and special goals are averaged; halves round to even.
    [Theory]
    [InlineData(0, 0, 2, 1, 50)]
    [InlineData(60, 30, 1, 1, 75)]
    [InlineData(80, 50, 0, 0, 62)]
    [InlineData(80, 500, 0, 0, 100)]
    [InlineData(100, 0, 0, 0, 0)]
    [InlineData(0, 0, 3, 0, 0)]
    [InlineData(100, 40, 2, 0, 40)]
    public void ProgressAveragesScoreAndSpecialGoals(int targetScore, int score, int targetCount, int reached, int expected)
    {
        // 50 of 80 is 62.5 and gives 62; 30 of 60 with 1 of 1 plates gives (50 + 100) / 2 = 75;
        // 500 of 80 is capped at 100. A target of 0 takes no part in the average. In the last case
        // the untouched plate goal is left out too, so the result is 40 and not 20.
        using var f = new GenFixture();
        var level = GenFixture.Level();
        level.Goal = targetCount > 0 ? new Goal(targetScore, new[] { new SpecialGoalGroup(targetCount, SpecialGoal.Plate) }) : new Goal(targetScore);
        GameManager.Instance.CurLevelData = level;
        GameManager.Instance.Goal = level.Goal;
        GameManager.Instance.CurGoalState = new Goal(score, new[] { new SpecialGoalGroup(reached, SpecialGoal.Plate) });
        Assert.Equal(expected, f.Gen.Progress());

        GameManager.Instance.CurGoalState = null;
        Assert.Equal(0, f.Gen.Progress());
    }

    [Fact]
    public void AllColoursAchievementIsReportedAtEveryGeneratedRoundOnceAllEightWereShown()
    {
        using var f = new GenFixture();
        AchievementManager.Instance.InitData("""[{"id":1,"type":10,"pgsId":"all_colours","score":1}]""");
        var reports = ((RecordingAchievementLogic)AchievementManager.Instance.Logic).Progress;
        // Sets all eight colour bits except Black's, so one generated round showing Black would
        // complete the mask.
        StatusUtil.ColorShownBitSymbol = 0xFF & ~(1 << (int)C.Black);

        f.Start(GenFixture.Level(presets: GenFixture.Round(new[] { C.Black, C.Black }, new[] { C.Black }, new[] { C.Black })));
        Assert.Empty(reports); // a preset round marks nothing

        f.UseAllSeats();  // generated, but Black is not in the pool yet
        Assert.Empty(reports);
        Assert.NotEqual(0xFF, StatusUtil.ColorShownBitSymbol);

        // With the mask already full, each generated round reports 100 percent again, hence two
        // equal entries for two rounds.
        StatusUtil.ColorShownBitSymbol = 0xFF;
        f.UseAllSeats();
        f.UseAllSeats();
        Assert.Equal(new[] { ("all_colours", 100.0), ("all_colours", 100.0) }, reports);
    }
}
