/*
 * Pins down the plain records and helper functions behind the board: colour matching, bounding
 * rectangles, merge bookkeeping, move and piece-flight records, save upgrades, goals, angles and
 * seat spacing. The tests build their values directly and compare results, so they need no running
 * world and can run in any order. BoardRecordsTests covers the data types, including those changed
 * in place such as the reusable flight record, while BoardHelperTests covers GameUtil's
 * calculations.
 */
using System.Numerics;
using Pellimar;

namespace Pellimar.Tests.Board;

public class BoardRecordsTests
{
    /// <summary>
    /// Equality alone is not enough: two NotValidColor values are equal and still must not match,
    /// or colourless cells would count as mergeable.
    /// </summary>
    [Theory]
    [InlineData(HexagonTiledColor.Red, HexagonTiledColor.Red, true)]
    [InlineData(HexagonTiledColor.Red, HexagonTiledColor.Blue, false)]
    [InlineData(HexagonTiledColor.NotValidColor, HexagonTiledColor.NotValidColor, false)]
    [InlineData(HexagonTiledColor.NotValidColor, HexagonTiledColor.Red, false)]
    public void Colours_match_only_when_equal_and_real(HexagonTiledColor a, HexagonTiledColor b, bool same) =>
        Assert.Equal(same, GameUtil.IsSameColor(a, b));

    [Fact]
    public void Board_rectangle_does_not_depend_on_point_order()
    {
        // X runs from -2 to 3 and y from -1 to 4, so LT is (smallest x, largest y) = (-2, 4), RB
        // is (3, -1), and both sides measure 5.
        var pts = new[] { new Vector2(3, -1), new Vector2(-2, 4), new Vector2(0, 0), new Vector2(1, 2) };
        var a = new BoardData(pts[0], pts[1], pts[2], pts[3]);
        var b = new BoardData(pts[2], pts[3], pts[1], pts[0]);
        Assert.Equal(a, b);
        Assert.Equal(new Vector2(-2, 4), a.LT);
        Assert.Equal(new Vector2(3, -1), a.RB);
        Assert.Equal(5f, a.Width);
        Assert.Equal(5f, a.Height);
        // Four equal points are valid input and give a rectangle of zero size.
        var dot = new BoardData(Vector2.One, Vector2.One, Vector2.One, Vector2.One);
        Assert.Equal(0f, dot.Width);
        Assert.Equal(0f, dot.Height);
    }

    [Fact]
    public void Empty_cell_record_keeps_one_entry_per_colour_with_the_latest_caster_last()
    {
        var info = new EmptyTileConnectionInfo();
        info.AddData(3, HexagonTiledColor.Red, null);
        info.AddData(2, HexagonTiledColor.Blue, null);
        // Red is already listed with 3, so this call adds up to 7 and moves the entry behind Blue;
        // list order therefore tells who cast last.
        info.AddData(4, HexagonTiledColor.Red, null);
        Assert.Equal(2, info.NeiCellMap.Count);
        Assert.Equal((2, HexagonTiledColor.Blue), (info.NeiCellMap[0].Count, info.NeiCellMap[0].Color));
        Assert.Equal((7, HexagonTiledColor.Red), (info.NeiCellMap[1].Count, info.NeiCellMap[1].Color));
    }

    [Fact]
    public void Move_text_form()
    {
        var op = new HexagonOperation(new PosIndex(2, 3), new PosIndex(2, 4), HexagonTiledColor.Green);
        Assert.Equal("Total Info : IsValid = True , From = [2][3] , To = [2][4] , Color = Green ", op.ToString());
        // This constructor copies the move and overrides only its validity, so the target cell can
        // still be read from a rejected move.
        Assert.False(new HexagonOperation(false, op).IsValid);
        Assert.Equal(op.To, new HexagonOperation(false, op).To);
    }

    /// <summary>
    /// The two cases sit either side of the 0.001 tolerance: a difference of 0.0009 still counts as
    /// equal, 0.0015 does not.
    /// </summary>
    [Theory]
    [InlineData(0.0009f, true)]
    [InlineData(0.0015f, false)]
    public void Intervention_settings_compare_thresholds_within_a_thousandth(float dB, bool equal)
    {
        var a = new AlternateInterventionCluster(1, 0.5f, 2, 0.25f, 3, 4, 5, 6);
        var b = new AlternateInterventionCluster(1, 0.5f + dB, 2, 0.25f, 3, 4, 5, 6);
        Assert.Equal(equal, a.Equals(b));
    }

    [Fact]
    public void Earlier_save_upgrades_with_its_score_as_goal_and_zero_new_counters()
    {
        var old = new SaveData { SaveScore = 120, Finished = 0, CurLevelAlternateCount = 7, CurDynamicDifficultyAnalyticDic = new[] { 1 } };
        // The old score becomes the goal's score, counters the old format lacks start at 0, and
        // the analytics array is handed over by reference, so both saves share it.
        var v2 = new SaveDataVersion2(old);
        Assert.Equal(120, v2.SaveGoal!.Score);
        Assert.Empty(v2.SaveGoal.SpecialGoals);
        Assert.Equal(7, v2.CurLevelAlternateCount);
        Assert.Equal(0, v2.CurLevelUseRefreshCount);
        Assert.Equal(0, v2.CurLevelUseSwitchCount);
        Assert.Same(old.CurDynamicDifficultyAnalyticDic, v2.CurDynamicDifficultyAnalyticDic);
    }

    [Fact]
    public void Goal_and_map_helpers_update_in_place()
    {
        var goal = new Goal(0, new[] { new SpecialGoalGroup(1, SpecialGoal.Plate), null });
        // The given count replaces the old one: the result is 3, not 1 + 3, and no second Plate
        // entry appears.
        goal.AddOrUpdate(SpecialGoal.Plate, 3);
        Assert.Equal(3, Assert.Single(goal.SpecialGoals).Count);
        var cores = new List<SpecialCore> { new DiceSpecialCore(), new PlateSpecialCore() };
        var plate = new PlateSpecialCore();
        // Inserting a kind that is already listed drops the old entry, so the list goes from dice,
        // plate to new plate, dice and stays at two.
        cores.InsertSpecialCore(0, plate);
        Assert.Same(plate, cores[0]);
        Assert.IsType<DiceSpecialCore>(cores[1]);
        Assert.Equal(2, cores.Count);
    }

    public static TheoryData<int, int> RefillCases => new()
    {
        // (run the record flew in first, run it flies in next): a longer run must not leave its
        // count or its end behind in a shorter one, nor a shorter one in a longer one.
        { 3, 1 }, { 1, 3 }, { 2, 2 },
    };

    [Theory]
    [MemberData(nameof(RefillCases))]
    public void A_refilled_piece_move_keeps_nothing_of_the_previous_move(int firstRun, int secondRun)
    {
        var cellsA = new List<HexagonMapTiledItem>();
        var cellsB = new List<HexagonMapTiledItem>();
        var m = new HexagonPullOutMoveStruct();
        // The first fill uses the last index of its run, 2 for a run of three, which would be out
        // of range if it survived into a run of one.
        m.Set(new Vector3(7, 8, -9), new Vector3(-4, 2, -1), null, null, firstRun - 1, cellsA, firstRun);
        m.Set(new Vector3(0, 0, -1), new Vector3(10, 20, -3), null, null, 0, cellsB, secondRun);
        var fresh = new HexagonPullOutMoveStruct(new Vector3(0, 0, -1), new Vector3(10, 20, -3), null, null, 0, cellsB, secondRun);
        Assert.Equal(fresh.StartPos, m.StartPos);
        Assert.Equal(fresh.EndPos, m.EndPos);
        Assert.Equal(fresh.HalfPos, m.HalfPos);
        Assert.Equal(0, m.index);
        Assert.Equal(secondRun, m.RunCount);
        Assert.Same(cellsB, m.mapTiledItems);
    }

    [Fact]
    public void Halfway_point_of_a_piece_flight()
    {
        var m = new HexagonPullOutMoveStruct(new Vector3(0, 0, -1), new Vector3(10, 20, -3), null, null, 0, new(), 1);
        // X and y lie 0.55 of the way along, 0.55 * 10 = 5.5 and 0.55 * 20 = 11. Z goes to -5,
        // beyond both ends (-1 and -3), so the piece rises in an arc instead of sliding straight
        // across.
        Assert.Equal(5.5f, m.HalfPos.X, 4);
        Assert.Equal(11f, m.HalfPos.Y, 4);
        Assert.Equal(-5f, m.HalfPos.Z, 4);
    }
}

public class BoardHelperTests
{
    /// <summary>
    /// A tie goes to the next direction, so 30 already gives Radius60. Angles wrap at a full turn:
    /// 330 rounds up to 360, which is Radius0, and 390 behaves like 30.
    /// </summary>
    [Theory]
    [InlineData(29.9f, HexagonRadiusDirection.Radius0)]
    [InlineData(30f, HexagonRadiusDirection.Radius60)]
    [InlineData(330f, HexagonRadiusDirection.Radius0)]
    [InlineData(390f, HexagonRadiusDirection.Radius60)]
    [InlineData(-45f, HexagonRadiusDirection.Radius0)]
    public void Nearest_direction(float angle, HexagonRadiusDirection dir) => Assert.Equal(dir, GameUtil.GetNearbyDirection(angle));

    /// <summary>
    /// Seat 1 is the centre at x = 0, with its neighbours 2.2848 to either side.
    /// </summary>
    [Theory]
    [InlineData(0, -2.2848f)]
    [InlineData(1, 0f)]
    [InlineData(2, 2.2848f)]
    public void Seat_positions(int seat, float x) => Assert.Equal(x, GameUtil.GetSeatsX(5, seat), 3);

    [Fact]
    public void Hexagon_creator_skips_empty_runs()
    {
        // Runs are expanded in order, one entry per piece: 2 + 0 + 1 gives three pieces, and the
        // zero-count Blue run leaves no trace.
        var list = GameUtil.HexagonCreator(new[] { new ColorCountCluster(2, HexagonTiledColor.Red), new ColorCountCluster(0, HexagonTiledColor.Blue), new ColorCountCluster(1, HexagonTiledColor.Green) });
        Assert.Equal(new[] { HexagonTiledColor.Red, HexagonTiledColor.Red, HexagonTiledColor.Green }, list.Select(t => t.Color));
    }
}
