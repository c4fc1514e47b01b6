/*
 * Checks the helpers that write to the engine log, SuperLog with its tag filter and QuonLog with
 * its prefixes, together with the operation queue text and the JSON dictionary conversion that
 * reports its failures there. Where log lines matter, a LogCapture is opened before the calls and
 * its levels or texts are compared. Tests that use SuperLog create it in a fresh world first,
 * because the static calls obey the filter set on that object.
 */
using Engine.Core;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class LoggingTests
{
    /// <summary>
    /// A line is written when the filter covers its tag. The tag None is dropped even under All,
    /// and also when the filter itself is None.
    /// </summary>
    [Theory]
    [InlineData(LogTag.MergeCore, LogTag.NotStableCheck, false)]
    [InlineData(LogTag.MergeCore, LogTag.MergeCore, true)]
    [InlineData(LogTag.All, LogTag.NotStableCheck, true)]
    [InlineData(LogTag.All, LogTag.None, false)]
    [InlineData(LogTag.None, LogTag.None, false)]
    public void SuperLogFiltersByTag(LogTag filter, LogTag tag, bool written)
    {
        var host = Hosts.Fresh();
        var sl = SuperLog.Create("SuperLog");
        sl.LogTag = filter;
        // Opened only after the setup, so lines written while the host and SuperLog are made
        // cannot disturb the count.
        using var log = new LogCapture();
        SuperLog.Log("hello", tag);
        Assert.Equal(written ? 1 : 0, log.Lines.Count);
        // Keeps the host reachable until the end of the test; otherwise the collector could take
        // it after its last use.
        GC.KeepAlive(host);
    }

    [Fact]
    public void SuperLogLinesCarryTheirMarkup()
    {
        var host = Hosts.Fresh();
        SuperLog.Create("SuperLog");
        using var log = new LogCapture();
        SuperLog.Log("plain", LogTag.MergeCore);
        SuperLog.LogWarning("warm", LogTag.AlternateCore, LogColor.red);
        SuperLog.LogErrorFormat(LogTag.TileUnlockBubble, "{0}-{1}", 1, "x");
        // The tag has a colour of its own, and a colour passed by the caller wraps only the
        // message: "warm" is red while its tag stays blue.
        Assert.Equal(new[]
        {
            (LogLevel.Info, "[<color=yellow> - MergeCore - </color>]   plain"),
            (LogLevel.Warning, "[<color=blue> - AlternateCore - </color>]   <color=red>warm</color>"),
            (LogLevel.Error, "[<color=blue> - TileUnlockBubble - </color>]   1-x"),
        }, log.Lines);
        GC.KeepAlive(host);
    }

    [Fact]
    public void QuonLogPrefixesAndFallsBackOnBadFormats()
    {
        using var log = new LogCapture();
        QuonLog.StaticLog("", "plain {0}", 5);
        QuonLog.StaticLog("Net", "no args here");
        // Called on an object, the log adds the object's runtime type name after the tag, which
        // for a generic list is List`1.
        new List<int>().Log("Tag", "count {0}", 3);
        // The placeholder has no argument. The format error is not thrown to the caller but
        // logged, with the prefixed format and the empty argument list.
        QuonLog.StaticLog(null, "needs {0}");
        Assert.Equal(new[]
        {
            QuonLog.Prefix + "plain 5",
            QuonLog.Prefix + "[Net] no args here",
            QuonLog.Prefix + "[Tag] [List`1] count 3",
            "Format exception while logging message { " + QuonLog.Prefix + "needs {0} } with arguments {  }",
        }, log.Texts);

        Log.Enabled = false;
        QuonLog.StaticLog("", "silent");
        Log.Enabled = true;
        // Still four: a line written while the log is off is lost, not held back until it is on
        // again.
        Assert.Equal(4, log.Lines.Count);
    }

    [Fact]
    public void OperationQueueTextNeedsAnExactTagMatch()
    {
        var host = Hosts.Fresh();
        var sl = SuperLog.Create("SuperLog");
        var queue = new List<(int, int, int, int)> { (1, 2, 3, 4) };
        sl.LogTag = LogTag.All;
        // All lets SuperLog write this tag but is not enough here; the filter must equal the tag.
        // An empty queue gives null even when it does.
        Assert.Null(HexaLogHelper.LogOperationQueue(queue, LogTag.MergeCore, q => q));
        sl.LogTag = LogTag.MergeCore;
        Assert.Equal("OperationQueue: 1 operations found.\nfrom 【(1, 2)】, to 【(3, 4)】", HexaLogHelper.LogOperationQueue(queue, LogTag.MergeCore, q => q));
        Assert.Null(HexaLogHelper.LogOperationQueue(new List<(int, int, int, int)>(), LogTag.MergeCore, q => q));
        GC.KeepAlive(host);
    }

    [Fact]
    public void JsonDictionaryRoundTripAndFailures()
    {
        Assert.Equal("{}", JsonUtils.DicToJson(new Dictionary<int, int>()));
        var json = JsonUtils.DicToJson(new Dictionary<int, string> { [3] = "a", [-1] = "b" });
        Assert.Equal(new Dictionary<int, string> { [3] = "a", [-1] = "b" }, JsonUtils.JsonToDic<int, string>(json));
        Assert.Equal(new Dictionary<uint, int> { [7] = 1 }, JsonUtils.JsonToDic<uint, int>("{\"7\":1}"));
        Assert.Equal(new Dictionary<string, int> { ["k"] = 2 }, JsonUtils.JsonToDic<string, int>("{\"k\":2}"));

        using var log = new LogCapture();
        // The key "x" is no integer: it is logged as an error, while the good entry is kept and
        // returned.
        var partial = JsonUtils.JsonToDic<int, int>("{\"1\":5,\"x\":6}");
        Assert.Equal(new Dictionary<int, int> { [1] = 5 }, partial);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("@JsonUtlis parse json error !@", StringComparison.Ordinal));

        Assert.Empty(JsonUtils.JsonToDic<long, int>("{\"1\":5}"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "@JsonUtlis JsonToDic un handle type = System.Int64!");

        Assert.Empty(JsonUtils.JsonToDic<int, int>("not json"));
        // "1" and "01" are different JSON names but the same int key, so one entry remains; which
        // value wins is left open.
        Assert.Single(JsonUtils.JsonToDic<int, int>("{\"1\":5,\"01\":6}"));
    }
}
