/*
 * Checks helpers for remaining-time labels, ISO weeks, invariant formatting, bits packed into
 * integers, analytics parameters and Bezier points. The tests set up no world and depend on no
 * order; the one that changes the thread's culture puts it back. Results are compared with values
 * worked out by hand, including edges such as negative spans, bit 31, null input and a curve
 * parameter above one.
 */
using System.Numerics;

namespace Pellimar.Tests.Foundation;

public class DateTimeExtensionTests
{
    /// <summary>
    /// The label shows the two largest units and cuts the rest without rounding: 23:59:59 gives
    /// "23h 59m", and one day and five minutes gives "1d 0h". Spans under a second, negative ones
    /// included, give "00s".
    /// </summary>
    public static TheoryData<TimeSpan, string> Spans => new()
    {
        { new TimeSpan(1, 0, 5, 0), "1d 0h" },
        { new TimeSpan(1, 3, 0, 0), "1d 3h" },
        { new TimeSpan(0, 23, 59, 59), "23h 59m" },
        { TimeSpan.FromSeconds(61), "1m 1s" },
        { new TimeSpan(0, 0, 5, 7), "5m 7s" },
        { TimeSpan.FromSeconds(59), "59s" },
        { TimeSpan.FromSeconds(0.9), "00s" },
        { TimeSpan.Zero, "00s" },
        { TimeSpan.FromSeconds(-30), "00s" },
        { TimeSpan.FromDays(-2), "00s" },
    };

    [Theory, MemberData(nameof(Spans))]
    public void RemainingTimeLabel(TimeSpan span, string text) => Assert.Equal(text, span.ToTimeString());

    [Theory]
    [InlineData("2024-12-29", "2024-12-30", false)] // Sunday of week 52, Monday of ISO week 1 of 2025
    [InlineData("2024-12-30", "2025-01-05", true)]
    [InlineData("2020-12-31", "2021-01-03", true)]  // ISO week 53 of 2020 spans the new year
    [InlineData("2021-01-04", "2021-01-03", false)]
    [InlineData("2025-03-10", "2026-03-09", false)] // same week number, another year
    public void SameIsoWeek(string a, string b, bool same)
    {
        // The first date is moved to 23:30 and the second to 00:15, so closeness in time cannot
        // pass for the same week: in the first case the two moments are 45 minutes apart, yet lie
        // in different weeks.
        var da = DateTime.Parse(a, System.Globalization.CultureInfo.InvariantCulture).AddHours(23.5);
        var db = DateTime.Parse(b, System.Globalization.CultureInfo.InvariantCulture).AddHours(0.25);
        Assert.Equal(same, da.IsSameWeek(db));
        Assert.Equal(same, db.IsSameWeek(da));
    }

    [Fact]
    public void LeftTimeRunsToTheLastTickOfSunday()
    {
        // The week ends one tick (100 ns) before Monday 00:00, so each expected value is the full
        // distance to Monday less one tick. Saturday noon has 12 + 24 = 36 hours left.
        var sunday2300 = new DateTime(2024, 12, 29, 23, 0, 0);
        Assert.Equal(TimeSpan.FromMinutes(60) - TimeSpan.FromTicks(1), sunday2300.GetLeftTimeThisWeek());
        var monday = new DateTime(2024, 12, 30);
        Assert.Equal(TimeSpan.FromDays(7) - TimeSpan.FromTicks(1), monday.GetLeftTimeThisWeek());
        var saturdayNoon = new DateTime(2025, 1, 4, 12, 0, 0);
        Assert.Equal(TimeSpan.FromHours(36) - TimeSpan.FromTicks(1), saturdayNoon.GetLeftTimeThisWeek());
    }
}

public class StringAndBitHelperTests
{
    [Fact]
    public void FormatUsesInvariantNumbersAndRejectsAMissingFormat()
    {
        var old = Thread.CurrentThread.CurrentCulture;
        // German culture writes 1.5 as "1,5", so the point in the result shows that the thread's
        // culture is not used. The finally block restores the culture because other tests may run
        // on this thread later.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal("1.5 / 2", StringUtil.Format("{0} / {1}", 1.5, 2)); }
        finally { Thread.CurrentThread.CurrentCulture = old; }
        var e = Assert.ThrowsAny<ArgumentException>(() => StringUtil.Format(null!, 1));
        Assert.StartsWith("Format is invalid.", e.Message);
    }

    [Fact]
    public void EscapeTurnsBackslashNIntoNewline()
    {
        // The first input holds a backslash and an n as two characters; the second already holds a
        // real newline and must come back unchanged.
        Assert.Equal("a\nb", StringUtil.DealEscapeSequence("a\\nb"));
        Assert.Equal("a\nb", StringUtil.DealEscapeSequence("a\nb"));
        Assert.Equal("plain", StringUtil.DealEscapeSequence("plain"));
    }

    [Fact]
    public void BitsOfOneInteger()
    {
        int v = 0;
        BitArrayHelper.SetBool(ref v, 0, true);
        BitArrayHelper.SetBool(ref v, 31, true);
        Assert.True(BitArrayHelper.GetBool(v, 31));
        // Bits 0 and 31 together are 0x80000001, which does not fit a positive int, hence the
        // unchecked cast to the negative value with the same bits.
        Assert.Equal(unchecked((int)0x80000001), v);
        BitArrayHelper.SetBool(ref v, 0, false);
        Assert.False(BitArrayHelper.GetBool(v, 0));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BitArrayHelper.GetBool(v, 32));
        Assert.Equal("position", e.ParamName);
        Assert.StartsWith("Position must be between 0 and 31.", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => BitArrayHelper.SetBool(ref v, -1, true));
    }

    [Fact]
    public void BitsOfAnArray()
    {
        var words = new int[2];
        BitArrayHelper.SetBool(ref words, 33, true);
        BitArrayHelper.SetBool(ref words, 63, true);
        // A position is split into word and bit: 33 is bit 1 of word 1 and 63 is bit 31 of word 1,
        // which together make 0x80000002 and leave word 0 empty.
        Assert.Equal(new[] { 0, unchecked((int)0x80000002) }, words);
        Assert.True(BitArrayHelper.GetBool(words, 33));
        // Position 1 has the same bit number as 33 but in word 0, so a lookup that ignored the
        // word would return true here.
        Assert.False(BitArrayHelper.GetBool(words, 1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => BitArrayHelper.GetBool(words, 64));
        Assert.StartsWith("Position is out of range.", e.Message);
        // A null array is reported as a position out of range, as if it had no bits, and not as a
        // null reference.
        Assert.Throws<ArgumentOutOfRangeException>(() => BitArrayHelper.GetBool((int[]?)null, 0));
    }

    [Fact]
    public void AnalyticParameters()
    {
        // The value's type decides what is stored: a bool becomes 1 or 0, an enum its name, and an
        // int stays as it is. Text and null give an empty dictionary instead of an exception.
        Assert.Equal(1, AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, true)["id"]);
        Assert.Equal(0, AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Theme, false)["theme"]);
        Assert.Equal("Hammer", AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, GEnum.Prop.Hammer)["id"]);
        Assert.Equal(12, AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, 12)["id"]);
        Assert.Empty(AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, "text"));
        Assert.Empty(AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, null));
    }

    [Fact]
    public void QuadraticBezier()
    {
        var p0 = new Vector3(0, 0, 0); var p1 = new Vector3(1, 2, 0); var p2 = new Vector3(2, 0, -1);
        Assert.Equal(p0, BezierUtil.BezierCurve(p0, p1, p2, 0));
        Assert.Equal(p2, BezierUtil.BezierCurve(p0, p1, p2, 1));
        // At 0.5 the weights are 0.25, 0.5 and 0.25, so y is 0.5 * 2 = 1 and z is 0.25 * -1. At 2
        // they are 1, -4 and 4, so x is -4 + 8 = 4 and y is -4 * 2 = -8.
        Assert.Equal(new Vector3(1, 1, -0.25f), BezierUtil.BezierCurve(p0, p1, p2, 0.5f));
        Assert.Equal(new Vector3(4, -8, -4), BezierUtil.BezierCurve(p0, p1, p2, 2)); // not clamped
    }
}

public class AnalyticLevelParameterTests
{
    [Fact]
    public void ALevelRecordUnderIdIsItsIndexPlusOne()
    {
        var level = new LevelData { Index = 4 };
        Assert.Equal(5, AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Id, level)["id"]);
        // The key counts as well as the type: the same record under Theme adds no entry.
        Assert.Empty(AnalyticDicUtil.DicAdd(AnalyticDicUtil.Key.Theme, level));
    }
}
