/*
 * Pins down the text form of levels, goals and the level in play as BoardJson writes and reads
 * them. Golden strings are compared character for character, so member names, their order and
 * written nulls are all part of the format. One test takes its record from a live board, saved by
 * AutoManager and picked up from LevelManager. The last feeds bad text to TryReadSave and catches
 * the log line.
 */
using Pellimar;

namespace Pellimar.Tests.Board;

[Collection("World")]
public class BoardJsonTests
{
    /// <summary>
    /// Null and zero members are written and not left out. Enum values are numbers, the
    /// two-dimensional grid is an array of rows, and the direction map is an object keyed by
    /// direction name.
    /// </summary>
    private const string LevelGolden =
        "{\"Id\":\"c1\",\"Index\":2,\"ColNum\":0,\"RowNum\":0,\"HexagonTiles\":[[{\"ColIndex\":0,\"RowIndex\":0,\"TiledType\":1,\"HexagonsHeapPreset\":[{\"Color\":2}],\"Value\":0},{\"ColIndex\":1,\"RowIndex\":0,\"TiledType\":7,\"HexagonsHeapPreset\":null,\"Value\":2}]],"
        + "\"Goal\":{\"Score\":120,\"SpecialGoals\":[{\"Count\":3,\"GoalType\":1}]},\"PresetAlternates\":[{\"Alternates\":[[{\"Color\":0}],[]]}],\"CenterIndex\":[{\"X\":3,\"Y\":3}],"
        + "\"RadiosLenghtInfo\":{\"Radius0\":6.5,\"Radius60\":7},\"LessRoundSpecialProbability\":0,\"LessRoundSpecialColorsRadios\":null,\"DifficultyCurveModes\":null,"
        + "\"DifficultyCurveRadios\":null,\"IsMustDie\":false,\"AlternateInterventionCluster\":null}";

    [Fact]
    public void A_level_layout_round_trips_to_the_same_text()
    {
        var level = new ClassicLevelData
        {
            Id = "c1",
            Index = 2,
            HexagonTiles = new[,]
            {
                { new HexagonMapTiled(0, 0, HexagonMapTiledType.Normal, 0, new() { new(HexagonTiledColor.Blue) }), new HexagonMapTiled(0, 1, HexagonMapTiledType.CageTiled, 2) },
            },
            Goal = new Goal(120, new[] { new SpecialGoalGroup(3, SpecialGoal.Cage) }),
            PresetAlternates = new() { new HexagonAlternates(new[] { new List<HexagonTiled> { new(HexagonTiledColor.Red) }, new List<HexagonTiled>() }) },
            CenterIndex = new() { new(3, 3) },
            RadiosLenghtInfo = new() { [HexagonRadiusDirection.Radius0] = 6.5f, [HexagonRadiusDirection.Radius60] = 7f },
        };
        // The object is a ClassicLevelData but is written as LevelData, so the type argument is
        // part of what the golden text depends on. It is then read back as ClassicLevelData and
        // must write the same text again.
        Assert.Equal(LevelGolden, BoardJson.Serialize<LevelData>(level));
        var back = BoardJson.Deserialize<ClassicLevelData>(LevelGolden)!;
        Assert.Equal(LevelGolden, BoardJson.Serialize<LevelData>(back));
        // Equal text alone would not show that values reached the right members, so two are read
        // directly.
        Assert.Equal(HexagonMapTiledType.CageTiled, back.HexagonTiles![0, 1].TiledType);
        Assert.Equal(6.5f, back.RadiosLenghtInfo![HexagonRadiusDirection.Radius0]);
    }

    /// <summary>
    /// Members the test leaves unset, such as BaseData and CurLevelRemainValueTiled, still appear,
    /// as null and 0.
    /// </summary>
    private const string SaveGolden =
        "{\"BaseData\":null,\"SaveGoal\":{\"Score\":5,\"SpecialGoals\":[{\"Count\":1,\"GoalType\":3}]},\"Finished\":2,\"CurLevelAlternateRoundCount\":4,"
        + "\"CurLevelAlternateCount\":12,\"CurLevelAlternateHexagonsCount\":40,\"CurLevelRemainValueTiled\":0,\"CurLevelUseHammerCount\":1,\"CurLevelUseRefreshCount\":0,"
        + "\"CurLevelUseSwitchCount\":2,\"CurLevelTryUntieRVCount\":1,\"CurLevelSuccessUntieRVCount\":1,\"CurDynamicDifficultyAnalyticDic\":[1,2]}";

    [Fact]
    public void A_level_in_play_record_has_its_fixed_text_form()
    {
        var save = new SaveDataVersion2
        {
            SaveGoal = new Goal(5, new[] { new SpecialGoalGroup(1, SpecialGoal.Snow) }),
            Finished = 2, CurLevelAlternateRoundCount = 4, CurLevelAlternateCount = 12, CurLevelAlternateHexagonsCount = 40,
            CurLevelUseHammerCount = 1, CurLevelUseSwitchCount = 2, CurLevelTryUntieRVCount = 1, CurLevelSuccessUntieRVCount = 1,
            CurDynamicDifficultyAnalyticDic = new[] { 1, 2 },
        };
        Assert.Equal(SaveGolden, BoardJson.Serialize(save));
        // Going from text to object and back shows that reading loses none of the members that are
        // written.
        Assert.Equal(SaveGolden, BoardJson.Serialize(BoardJson.Deserialize<SaveDataVersion2>(SaveGolden)));
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_defaults_absent_ones()
    {
        var goal = BoardJson.Deserialize<Goal>("{\"Score\":5,\"Extra\":[1,2]}")!;
        Assert.Equal(5, goal.Score);
        // An absent list reads as an empty one and not as null, so code that loops over the goals
        // needs no null check after reading.
        Assert.NotNull(goal.SpecialGoals);
        Assert.Empty(goal.SpecialGoals);
        var seats = BoardJson.Deserialize<HexagonAlternates>("{}")!;
        Assert.NotNull(seats.Alternates);
    }

    [Fact]
    public void The_level_in_play_round_trips_from_a_live_board()
    {
        using var f = new BoardFixture();
        Assert.True(f.Start("r2b _ C2:g _\n_ _ _ _", 50, new SpecialGoalGroup(1, SpecialGoal.Cage)));
        f.Driver.Seat.InitHexagonAlternates(BoardDriver.ParseStack("y2"));
        // Saving gathers the board and the seats into the record that LevelManager then holds as
        // CurSave.
        AutoManager.Instance.TryHandySaveGame();
        var save = LevelManager.Instance.CurSave!;
        Assert.Null(save.BaseData!.HexagonTiles![0, 1].HexagonsHeapPreset); // an empty cell saves no preset
        var seats = save.BaseData.PresetAlternates![0].Alternates;
        Assert.Equal(3, seats.Count); // always three, the missing seats empty
        Assert.Equal(2, seats[0].Count);
        Assert.Empty(seats[1]);
        string text = BoardJson.Serialize(save);
        Assert.True(BoardJson.TryReadSave(text, out var back));
        Assert.Equal(text, BoardJson.Serialize(back));
        // The preset has one entry per piece, not per run: r2b gives three.
        Assert.Equal(3, back!.BaseData!.HexagonTiles![0, 0].HexagonsHeapPreset!.Count);
        Assert.Equal(HexagonMapTiledType.CageTiled, back.BaseData.HexagonTiles[0, 2].TiledType);
    }

    /// <summary>
    /// The cases fail at different depths: text that is no JSON, a record without a layout, and a
    /// layout that names a centre while its only row has no cells.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"BaseData\":null}")]
    [InlineData("{\"BaseData\":{\"HexagonTiles\":[[]],\"CenterIndex\":[{\"X\":0,\"Y\":0}]}}")]
    public void A_bad_level_in_play_is_discarded_with_a_log_line(string text)
    {
        using var f = new BoardFixture();
        var lines = new List<string>();
        // The fixture switched logging off, so it must go on again for the sink to receive lines.
        // The sink is static, and the finally block removes it so that later tests do not write
        // into this list.
        Engine.Core.Log.Enabled = true;
        Engine.Core.Log.Sink = (_, m) => lines.Add(m);
        try
        {
            Assert.False(BoardJson.TryReadSave(text, out var save));
            Assert.Null(save);
            Assert.Contains(lines, l => l.StartsWith("[BoardJson]"));
        }
        finally { Engine.Core.Log.Sink = null; }
    }
}
