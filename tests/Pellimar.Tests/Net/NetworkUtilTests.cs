/*
 * Runs NetworkUtil's POST, GET and picture requests against a loopback server owned by NetFixture,
 * and checks what the server received, what the callback got and what was logged. A test builds
 * its fixture, sets f.Server.Script if the answer matters, sends a request with Outcome.Take as
 * its callback and then blocks in Outcome.Wait. The script has to be in place before the request
 * goes out. Counts, recorded requests and log lines are read after Wait, because the callback can
 * come on another thread. A null from Wait means the request ended without a record.
 */
using System.Text;

namespace Pellimar.Tests.Net;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// NetworkUtil and GameSettings are reached through static members.
/// </summary>
[Collection("World")]
public class NetworkUtilTests
{
    /// <summary>
    /// A JSON object with a good HTTP status ends the request at the first attempt, even with ret
    /// 500 inside, so its two retries stay unused. A missing ret reads as 200. HTTP status 500
    /// gives no record although its body would parse. Rows without a record use up the allowance:
    /// retry 1 gives 2 attempts, retry 0 gives 1.
    /// </summary>
    public static IEnumerable<object?[]> AnswerCases() => new[]
    {
        // reply, retries, attempts expected, ret expected (null: no record)
        new object?[] { Reply.Json("{\"ret\":500,\"msg\":\"m\"}"), 2, 1, 500 },
        new object?[] { Reply.Json("{\"msg\":\"ok\"}"), 2, 1, 200 },
        new object?[] { Reply.Json("{\"ret\":0}", 500), 1, 2, null },
        new object?[] { Reply.Json(""), 1, 2, null },
        new object?[] { new Reply(200, "<html>not json</html>", "text/html"), 1, 2, null },
        new object?[] { Reply.Json("[1,2]"), 0, 1, null },
        new object?[] { Reply.Html404, 0, 1, null },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void AnswersAreParsedRetriedOrRefused(Reply reply, int retry, int attempts, int? ret)
    {
        using var f = new NetFixture();
        f.Server.Script = _ => reply;
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
        {
            Url = f.Server.Root + "/api/x", Param = "{}", Retry = retry, RetryInterval = 0.05f, CallBack = o.Take,
        });
        var record = o.Wait();
        Assert.Equal(1, o.Calls);
        Assert.Equal(attempts, f.Server.To("/api/x").Count());
        // A missing record becomes a null int here, so one assertion serves both kinds of row.
        Assert.Equal(ret, record?.ret);
        if (ret == 500) Assert.Equal("m", record!.msg);
    }

    [Fact]
    public void UnreachableServerIsTriedOncePerAllowedRetryAndCallsBackOnce()
    {
        using var closed = LoopbackServer.RefusingPort(out int port);
        using var f = new NetFixture(root: "http://127.0.0.1:" + port);
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
        {
            Url = NetworkUtil.RequestHead + "/api/closed", Param = "{}", Retry = 2, RetryInterval = 0.05f, CallBack = o.Take,
        });
        Assert.Null(o.Wait());
        Assert.Equal(1, o.Calls);
        // Retry counts the extra attempts, so 2 gives 1 + 2 = 3. The port refuses connections and
        // no server sees a request, so the attempts are counted from the failure lines in the log.
        Assert.Equal(3, f.Log.Lines.Count(l => l.StartsWith("[NetworkUtil] Request Connect Failed:", StringComparison.Ordinal) && l.Contains("/api/closed")));
    }

    [Fact]
    public void AnAttemptPastItsTimeOutEndsInOneEmptyCallbackOnAWorker()
    {
        using var f = new NetFixture();
        // The answer is held back for 3000 ms, longer than the TimeOut of 1 set below, so the
        // attempt can end only by timing out.
        f.Server.Script = _ => Reply.Json("{\"ret\":200}") with { DelayMs = 3000 };
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendGetRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData> { Url = f.Server.Root + "/slow", TimeOut = 1, CallBack = o.Take });
        Assert.Null(o.Wait());
        Assert.Equal(1, o.Calls);
        // The callback does not come on the world's main thread, so a callback that touches world
        // state has to get back there by itself.
        Assert.NotEqual(f.Host.World.MainThreadId, o.ThreadId);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("[NetworkUtil] Request Connect Failed:GET /slow time-out", StringComparison.Ordinal));
    }

    /// <summary>
    /// Its values sit in public fields, not properties, and the encoder has to write those too:
    /// {"n":7,"s":"t"}.
    /// </summary>
    private sealed class Rec { public int n = 7; public string s = "t"; }

    /// <summary>
    /// The body's runtime type picks the encoding: a map becomes JSON, a string goes out without
    /// quoting, and ready HTTP content keeps its own content type. The keys run z, a, r, so an
    /// encoder that sorted them would fail the first row.
    /// </summary>
    public static IEnumerable<object[]> BodyCases() => new[]
    {
        new object[] { "map in insertion order, nested list and record",
            new Dictionary<string, object?> { ["z"] = 1, ["a"] = new List<object> { new Dictionary<string, object> { ["k"] = "v" } }, ["r"] = new Rec() },
            "{\"z\":1,\"a\":[{\"k\":\"v\"}],\"r\":{\"n\":7,\"s\":\"t\"}}", "application/json; charset=utf-8" },
        new object[] { "text sent as it is", "{\"raw\":true}", "{\"raw\":true}", "application/json; charset=utf-8" },
        new object[] { "ready form content", new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("package_name", "a b") }),
            "package_name=a+b", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(BodyCases))]
    public void BodiesAreEncodedByTheirType(string name, object param, string expectedBody, string expectedType)
    {
        using var f = new NetFixture();
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(f.Server.Root + "/body", param, o.Take);
        Assert.NotNull(o.Wait());
        var seen = Assert.Single(f.Server.To("/body"));
        // Compared through Assert.True so that a failure message can carry the row's name.
        Assert.True(expectedBody == seen.Text, name + ": " + seen.Text);
        Assert.Equal(expectedType, seen.ContentType);
        Assert.Equal("POST", seen.Method);
    }

    [Fact]
    public void AnUnsupportedBodySendsNothingAndStillCallsBackOnce()
    {
        using var f = new NetFixture();
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(f.Server.Root + "/number", 42, o.Take);
        // The refusal still goes through the callback, so a caller waiting for an answer is not
        // left hanging.
        Assert.Null(o.Wait());
        Assert.Equal(1, o.Calls);
        Assert.Empty(f.Server.Seen);
        Assert.Contains("[NetworkUtil] Invalid Param Type: Int32", f.Log.Lines);
    }

    [Fact]
    public void GetLeavesOutBodyAndExtraHeaders()
    {
        using var f = new NetFixture();
        var o = new Outcome<NetworkUtil.ResponseData>();
        // Param and HeaderDic are filled in on purpose: a GET has to drop both, not merely cope
        // with their absence.
        NetworkUtil.SendGetRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
        {
            Url = f.Server.Root + "/get", Param = "{\"a\":1}", HeaderDic = new() { ["X-Extra"] = "1" }, CallBack = o.Take,
        });
        Assert.NotNull(o.Wait());
        var seen = Assert.Single(f.Server.To("/get"));
        Assert.Equal("GET", seen.Method);
        Assert.Empty(seen.Body);
        Assert.Equal("", seen.Header("X-Extra"));
    }

    [Fact]
    public void HeaderValuesCannotStartANewHeader()
    {
        using var f = new NetFixture();
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(f.Server.Root + "/h", "{}",
            new Dictionary<string, string> { ["X-A"] = "v\r\nX-Injected: 1" }, o.Take);
        Assert.NotNull(o.Wait());
        var seen = Assert.Single(f.Server.To("/h"));
        // A CR LF inside a value would end the header line and let the rest pass as a header of
        // its own. Both characters are taken out and the remaining text is kept as one value.
        Assert.Equal("vX-Injected: 1", seen.Header("X-A"));
        Assert.Equal("", seen.Header("X-Injected"));
    }

    /// <summary>
    /// The ftp row shows that a loopback host is not enough: the scheme is checked as well.
    /// </summary>
    public static IEnumerable<object[]> RefusedAddresses() => new[]
    {
        new object[] { "/api/user/register" },          // an empty root leaves a bare path
        new object[] { "" },
        new object[] { "http://example.invalid/api" },  // plain http beyond this machine
        new object[] { "ftp://127.0.0.1/x" },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void RefusedAddressesSendNothingAndCallBackEmpty(string url)
    {
        using var f = new NetFixture();
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(url, "{}", o.Take);
        Assert.Null(o.Wait());
        Assert.Equal(1, o.Calls);
        Assert.Empty(f.Server.Seen);
        // Needs its own Outcome, because Done keeps the first value it gets: waiting on the
        // earlier one again would return at once with the old null.
        var bytes = new Outcome<byte[]>();
        NetworkUtil.GetImageRequest(url, bytes.Take);
        Assert.Null(bytes.Wait());
    }

    /// <summary>
    /// The trailing slash is cut so that paths starting with "/" can be appended without doubling
    /// it. Plain http is kept for the loopback address and turned into an empty root for another
    /// host.
    /// </summary>
    public static IEnumerable<object?[]> RootCases() => new[]
    {
        new object?[] { "https://api.example.com/", "https://api.example.com" },
        new object?[] { "http://127.0.0.1:9", "http://127.0.0.1:9" },
        new object?[] { "http://api.example.com", "" },
        new object?[] { "", "" },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void TheRootIsTakenOnceAndOnlyWhenSecure(string configured, string expected)
    {
        using var f = new NetFixture(root: configured, settings: new() { ["MD5_Key"] = "k" });
        Assert.Equal(expected, NetworkUtil.RequestHead);
        Assert.Equal("k", NetworkUtil.MD5Key);
        // A refused root is a fault an operator finds; an empty one is none.
        Assert.Equal(configured.Length > 0 && expected.Length == 0, f.NetFaultLines().Any(l => l.Contains("root is refused")));
        // Swaps the settings after the root has been read. The old value has to stay, so changing
        // URL_TEST_ROOT at this point has no effect.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { ["URL_TEST_ROOT"] = "https://other.example" }));
        Assert.Equal(expected, NetworkUtil.RequestHead);
    }

    /// <summary>
    /// The last row declares 100 bytes but sends 2, so a body cut short is dropped rather than
    /// handed over in part.
    /// </summary>
    public static IEnumerable<object?[]> ImageCases() => new[]
    {
        new object?[] { new Reply(200, "", "image/png", Bytes: new byte[] { 1, 2, 3 }), new byte[] { 1, 2, 3 } },
        new object?[] { Reply.Html404, null },
        new object?[] { new Reply(200, "", "image/png", Bytes: new byte[] { 1, 2 }, DeclaredLength: 100), null },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void PictureDownloadsHandOverOnlyWholeSuccessfulBodies(Reply reply, byte[]? expected)
    {
        using var f = new NetFixture();
        f.Server.Script = _ => reply;
        var o = new Outcome<byte[]>();
        NetworkUtil.SendGetImageRequest(f.Server.Root + "/img/a.png", o.Take);
        Assert.Equal(expected, o.Wait());
        Assert.Equal(1, o.Calls);
    }

    [Fact]
    public void LogLinesCarryNoBodyTokenOrAddress()
    {
        using var f = new NetFixture();
        f.Server.Script = _ => Reply.Json("{\"token\":\"42_secret-token\",\"email\":\"p@example.com\",\"msg\":\"hidden-msg\"}");
        var o = new Outcome<GetTokenResponseData>();
        NetworkUtil.SendPostRequest<GetTokenResponseData>(f.Server.Root + "/api/user/register",
            new Dictionary<string, object?> { ["email"] = "p@example.com", ["content"] = "body-text" },
            new Dictionary<string, string> { ["X-VKR-SESSION-TOKEN"] = "42_secret-token" }, o.Take);
        // Shows that the token did reach the caller, so its absence from the log is not the result
        // of a failed request.
        Assert.Equal("42_secret-token", o.Wait()!.token);
        var lines = f.Log.Lines.Where(l => l.Contains("[NetworkUtil]")).ToArray();
        // Requires a line with method, path and status; without it the loop below would also pass
        // on an empty log.
        Assert.Contains(lines, l => l.Contains("POST /api/user/register 200"));
        foreach (var secret in new[] { "secret-token", "p@example.com", "body-text", "hidden-msg", "127.0.0.1" })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    [Fact]
    public void AnswersPastTheSizeCapGiveNoRecord()
    {
        using var f = new NetFixture();
        var big = new StringBuilder("{\"msg\":\"");
        // The filler alone fills the cap at one byte per character; the 8 characters before it and
        // the 2 after it make the body MaxJsonBytes + 10 bytes. It is still valid JSON, so size is
        // what rules it out.
        big.Append('x', NetworkUtil.MaxJsonBytes).Append("\"}");
        f.Server.Script = _ => Reply.Json(big.ToString());
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendGetRequest<NetworkUtil.ResponseData>(f.Server.Root + "/big", o.Take);
        Assert.Null(o.Wait());
    }
}
