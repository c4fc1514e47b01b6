/*
 * Drives the network code with redirects, thrown exceptions, bad answers and refused addresses,
 * and checks that each request ends in one callback and leaves the expected fault-log lines. Most
 * tests script the fixture's server or replace its transport, send through NetworkUtil or the
 * services above it, and collect answers in Outcome objects. They then compare three records: the
 * requests the server saw, the endpoints the connect guard refused, and the log lines as Kinds
 * trims them. The last test starts the whole game with its own server and guard instead of the
 * fixture.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Pellimar.Tests.Startup;

namespace Pellimar.Tests.Net;

/// <summary>
/// Answers a hostile or broken server may give: redirects off the allowed addresses, exceptions of
/// any kind, and the fault-log line each failure leaves. Every connection goes through the
/// fixture's connect step, which opens loopback endpoints only.
/// </summary>
[Collection("World")]
public class HostileAnswerTests
{
    /// <summary>
    /// Ends the fault line of a redirected back end request; picture downloads, which may follow
    /// redirects, report other kinds.
    /// </summary>
    private const string Redirects = " (redirects are not followed)";

    /// <summary>
    /// Cuts away everything up to and including the "NetworkUtil: " mark, so a stamped line becomes
    /// "GET /api/x failed: HTTP 302". The ordinal sort makes the result independent of which
    /// request failed first, and puts GET before POST.
    /// </summary>
    private static string[] Kinds(NetFixture f) =>
        f.NetFaultLines().Select(l => l[(l.IndexOf("NetworkUtil: ", StringComparison.Ordinal) + "NetworkUtil: ".Length)..]).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// 307 and 308 ask a client to repeat the method and body, which would hand the token and
    /// content on. The last case stays on the same server, showing that even a harmless target
    /// isn't followed.
    /// </summary>
    public static IEnumerable<object[]> RequestRedirects() => new[]
    {
        new object[] { "plain http to another host", "http://example.invalid/api/x", 302 },
        new object[] { "https to another host, keeping the method and body", "https://example.invalid/steal", 307 },
        new object[] { "permanently to another host", "https://example.invalid/steal", 308 },
        new object[] { "a file", "file:///etc/passwd", 302 },
        new object[] { "another scheme", "ftp://127.0.0.1/x", 301 },
        new object[] { "elsewhere on this machine", "/elsewhere", 303 },
    };

    [Theory]
    [MemberData(nameof(RequestRedirects))]
    public void BackEndRequestsFollowNoRedirectAndAnswerOnceWithNoRecord(string name, string location, int status)
    {
        using var f = new NetFixture();
        // Any other path answers with success, so a followed "/elsewhere" would show up as an
        // extra path and a non-null answer.
        f.Server.Script = r => r.Path == "/api/x" ? Reply.Redirect(location, status) : Reply.Json("{\"ret\":200}");
        var post = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(f.Server.Root + "/api/x", "{\"content\":\"body-secret\"}",
            new Dictionary<string, string> { ["X-VKR-SESSION-TOKEN"] = "42_secret" }, post.Take);
        var get = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendGetRequest<NetworkUtil.ResponseData>(f.Server.Root + "/api/x", get.Take);

        Assert.Null(post.Wait());
        Assert.Null(get.Wait());
        Assert.True(post.Calls == 1 && get.Calls == 1, name);
        // Only the first hop was made: the body and its token went nowhere else.
        Assert.Equal(new[] { "/api/x", "/api/x" }, f.Server.Seen.Select(r => r.Path));
        Assert.Empty(f.Guard.Refused);
        Assert.Equal(new[] { "GET /api/x failed: HTTP " + status + Redirects, "POST /api/x failed: HTTP " + status + Redirects }, Kinds(f));
    }

    /// <summary>
    /// The refused list tells two stops apart. Plain http to another host fails the address rule
    /// before any connection, so the list is empty; https to another host passes that rule and is
    /// stopped only at the guard, which notes "example.invalid:443".
    /// </summary>
    public static IEnumerable<object?[]> PictureRedirects() => new[]
    {
        // name, Location ("self": the same address again), picture delivered, endpoints refused at connect, fault kind
        new object?[] { "plain http to another host", "http://example.invalid/p.png", false, Array.Empty<string>(), "redirect refused (302)" },
        new object?[] { "https to another host", "https://example.invalid/p.png", false, new[] { "example.invalid:443" }, "ConnectionError" },
        new object?[] { "a file", "file:///etc/passwd", false, Array.Empty<string>(), "redirect refused (302)" },
        new object?[] { "another scheme", "ftp://127.0.0.1/p.png", false, Array.Empty<string>(), "redirect refused (302)" },
        new object?[] { "itself, for ever", "self", false, Array.Empty<string>(), "too many redirects" },
        new object?[] { "this machine, relative", "/img/real.png", true, Array.Empty<string>(), null },
        new object?[] { "this machine, absolute", "{root}/img/real.png", true, Array.Empty<string>(), null },
    };

    [Theory]
    [MemberData(nameof(PictureRedirects))]
    public void PictureDownloadsFollowOnlyRedirectsThatKeepTheAddressRule(string name, string location, bool delivered, string[] refused, string? kind)
    {
        using var f = new NetFixture();
        // Keeps the picture cache inside this fixture's folder, so a picture left by another test
        // can't stand in for a download.
        NetImgUtil.UseFolders(Path.Combine(f.Folder, "cache"), Path.Combine(f.Folder, "download"));
        var png = NetImgTests.Png(16, 16);
        // "self" sends back the path that was asked for, so a.png and b.png each loop on
        // themselves. {root} is filled in here because the server's address isn't known when the
        // cases are listed.
        f.Server.Script = r => r.Path == "/img/real.png"
            ? new Reply(200, "", "image/png", Bytes: png)
            : Reply.Redirect(location == "self" ? r.Path : location.Replace("{root}", f.Server.Root));

        var bytes = new Outcome<byte[]>();
        NetworkUtil.GetImageRequest(f.Server.Root + "/img/a.png", bytes.Take);
        int answers = 0;
        Texture2D? tex = null;
        // The same redirect is tried through the picture utility as well as the raw download,
        // under a second path so the requests and fault lines stay apart.
        NetImgUtil.WebImageRequest(f.Server.Root + "/img/b.png", (t, _, _) => { tex = t; answers++; }, null);

        Assert.Equal(delivered ? png : null, bytes.Wait());
        Assert.True(f.Pump(() => answers > 0), name);
        // Leaves time for a wrong second callback before the counts are checked.
        f.Settle(0.1);
        Assert.Equal(1, bytes.Calls);
        Assert.Equal(1, answers);
        Assert.Equal(delivered, tex != null);
        // Both downloads can be refused at the same endpoint, so repeats are folded into one.
        Assert.Equal(refused, f.Guard.Refused.Distinct());
        Assert.All(f.Guard.Opened, e => Assert.StartsWith("127.0.0.1:", e));
        // The first request plus MaxRedirects followed ones reach the server; the redirect after
        // that ends the download.
        if (location == "self")
            Assert.Equal(NetworkUtil.MaxRedirects + 1, f.Server.To("/img/a.png").Count());
        Assert.Equal(kind == null ? Array.Empty<string>() : new[] { "GET /img/a.png failed: " + kind, "GET /img/b.png failed: " + kind }, Kinds(f));
    }

    public static IEnumerable<object[]> Hops() => new[]
    {
        new object[] { "https://a.example/x", "https://b.example/y", true },
        new object[] { "https://a.example/x", "http://127.0.0.1:5/y", false },
        new object[] { "https://a.example/x", "http://b.example/y", false },
        new object[] { "http://127.0.0.1:5/x", "https://b.example/y", true },
        new object[] { "http://127.0.0.1:5/x", "http://[::1]:6/y", true },
        new object[] { "http://127.0.0.1:5/x", "http://example.invalid/y", false },
        new object[] { "http://127.0.0.1:5/x", "file:///etc/passwd", false },
        new object[] { "https://a.example/x", "ftp://a.example/y", false },
    };

    [Theory]
    [MemberData(nameof(Hops))]
    public void ARedirectKeepsTheAddressRuleAndNeverStepsDownFromHttps(string from, string to, bool allowed)
        => Assert.Equal(allowed, NetworkUtil.RedirectAllowed(new Uri(from), new Uri(to)));

    /// <summary>A transport that fails every exchange with the given exception, counting them.</summary>
    private sealed class Throwing(Exception e) : HttpMessageHandler
    {
        private int _calls;
        public int Calls => Volatile.Read(ref _calls);
        /// <summary>
        /// Throws directly instead of returning a failed task, so callers also meet an exception
        /// raised before there is anything to await. The count is raised first and atomically, as
        /// sends may run on several threads.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref _calls);
            throw e;
        }
    }

    /// <summary>
    /// None of these is the HttpRequestException or time-out that a transport normally raises, so
    /// code catching only those would leave its caller without an answer.
    /// </summary>
    public static IEnumerable<object[]> UnexpectedExceptions() => new[]
    {
        new object[] { new InvalidOperationException("no") },
        new object[] { new NotSupportedException("The 'file' scheme is not supported.") },
        new object[] { new UriFormatException("bad") },
        new object[] { new NullReferenceException() },
    };

    [Theory]
    [MemberData(nameof(UnexpectedExceptions))]
    public void AnyExceptionEndsEveryKindOfRequestInOneAnswer(Exception e)
    {
        const string root = "http://127.0.0.1:9";
        using var f = new NetFixture(root: root, settings: new() { ["FEEDBACK_FILE_ROOT"] = root, ["FEEDBACK_API_KEY"] = "0123456789abcdef" });
        NetImgUtil.UseFolders(Path.Combine(f.Folder, "cache"), Path.Combine(f.Folder, "download"));
        var svc = QuonMonoSingleton<NetImgService>.Create("NetImgService");
        svc.Init();
        var handler = new Throwing(e);
        // Must be in place before the first request below, so that no exchange tries the real
        // address.
        f.UseHandler(handler);
        // Kept to check that the token, upload and picture callbacks run on the World's main
        // thread, not on the one where the exception arose.
        int main = f.Host.World.MainThreadId;

        var post = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
        {
            Url = root + "/api/x", Param = "{}", Retry = 1, RetryInterval = 0.01f, CallBack = post.Take,
        });
        var bytes = new Outcome<byte[]>();
        NetworkUtil.GetImageRequest(root + "/img/a.png", bytes.Take);
        var answers = new List<(string What, int Thread)>();
        void Answer(string what) => answers.Add((what, Environment.CurrentManagedThreadId));
        NetworkRequestUtil.AccountToken(t => Answer("token:" + t));
        FeedbackManager.Instance.RequestToken((ok, t) => Answer("upload token:" + ok + t));
        svc.RequestImage(new SceneObject("img").AddComponent<RawImage>(), root + "/img/b.png", t => Answer("picture:" + (t == null)));

        Assert.Null(post.Wait());
        Assert.Null(bytes.Wait());
        Assert.True(f.Pump(() => answers.Count == 3));
        f.Settle(0.1);
        Assert.Equal(1, post.Calls);
        Assert.Equal(1, bytes.Calls);
        // Sorted because the three may finish in any order. "token:" with nothing after it is the
        // empty token, and "picture:True" means the texture was null.
        Assert.Equal(new[] { "picture:True", "token:", "upload token:False" }, answers.Select(a => a.What).Order(StringComparer.Ordinal));
        Assert.All(answers, a => Assert.Equal(main, a.Thread));
        // Two attempts of the retried request, one each of the others.
        Assert.Equal(6, handler.Calls);
        // Contains, not Equal, because the other failed requests may leave lines of their own.
        Assert.Contains("POST /api/x failed: " + e.GetType().Name, Kinds(f));
    }

    /// <summary>
    /// The large case holds MaxJsonBytes letters plus the JSON around them, so it is just over the
    /// limit. The slow one waits 3000 ms against the time-out of 1 second set in Send.
    /// </summary>
    public static IEnumerable<object[]> Failures() => new[]
    {
        // name, server answer, expected kind in the fault log
        new object[] { "server error", Reply.Json("{\"msg\":\"hidden-msg\"}", 500), "HTTP 500" },
        new object[] { "not JSON", new Reply(200, "<html>hidden-msg</html>", "text/html"), "answer is not a JSON record" },
        new object[] { "too large", Reply.Json("{\"msg\":\"" + new string('x', NetworkUtil.MaxJsonBytes) + "\"}"), "answer too large" },
        new object[] { "too slow", Reply.Json("{}") with { DelayMs = 3000 }, "time-out" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingEndpointLeavesOneFaultLineARunWithoutBodyQueryTokenOrHostAlsoWithTheDebugLogOff(string name, Reply reply, string kind)
    {
        using var f = new NetFixture();
        // A product build: the debug log is off (the fixture's capture puts it back).
        Log.Enabled = false;
        f.Server.Script = r => r.Path == "/api/ok" ? Reply.Json("{}") : reply;
        // Waits for the final answer before returning, so the sends run one after another, and
        // checks that retries still end in a single callback.
        void Send(string path, int retry)
        {
            var o = new Outcome<NetworkUtil.ResponseData>();
            NetworkUtil.SendPostRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
            {
                Url = f.Server.Root + path, Param = "{\"content\":\"body-secret\"}", TimeOut = 1, Retry = retry, RetryInterval = 0.01f,
                HeaderDic = new() { ["X-VKR-SESSION-TOKEN"] = "42_token-secret" }, CallBack = o.Take,
            });
            o.Wait();
            Assert.Equal(1, o.Calls);
        }
        // The query and the retries must not make separate faults: this call, its two retries and
        // the next call together leave one line, for POST /api/x.
        Send("/api/x?uid=query-secret", 2);
        Send("/api/x", 0);
        Send("/api/ok", 0);
        Assert.Equal(new[] { "POST /api/x failed: " + kind }, Kinds(f));
        // The whole file is read, not just the network lines, so a leak in any line is found. The
        // word "secret" alone covers the body, the token and the query value.
        var text = File.ReadAllText(Engine.Storage.FaultLog.PathIn(f.Folder));
        foreach (var secret in new[] { "secret", "hidden-msg", "127.0.0.1", "uid=" })
            Assert.False(text.Contains(secret, StringComparison.Ordinal), name + ": " + secret);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ warning NetworkUtil: POST /api/x failed: ", f.NetFaultLines()[0]);

        // The next run tells again.
        f.Restart();
        Send("/api/x", 0);
        // One line kept from the first run plus one from the second: the log file survives the
        // restart, while the memory of what was already reported does not.
        Assert.Equal(2, f.NetFaultLines().Length);
    }

    /// <summary>
    /// A null root stands for the fixture's own server, and "closed" for a port that refuses
    /// connections, chosen when the test runs. In the last case the address is fine and the integer
    /// body is at fault.
    /// </summary>
    public static IEnumerable<object?[]> Refusals() => new[]
    {
        // name, root, body, expected kind
        new object?[] { "unreachable", "closed", "{}", "ConnectionError" },
        new object?[] { "plain http beyond this machine", "http://example.invalid", "{}", "address refused (only https, or http to this machine)" },
        new object?[] { "a body with no encoding", null, 42, "body of type Int32 has no encoding" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedAndUnreachableRequestsLeaveTheirLineToo(string name, string? root, object body, string kind)
    {
        using var closed = LoopbackServer.RefusingPort(out int port);
        using var f = new NetFixture(root: root == "closed" ? "http://127.0.0.1:" + port : root);
        // The outside address is used directly and a null root means the working server. For
        // "closed" the URL comes from RequestHead, which carries the root given to the fixture.
        string url = (root == "http://example.invalid" ? root : root == null ? f.Server.Root : NetworkUtil.RequestHead) + "/api/x";
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(url, body, o.Take);
        Assert.Null(o.Wait());
        Assert.Equal(1, o.Calls);
        Assert.True(new[] { "POST /api/x failed: " + kind }.SequenceEqual(Kinds(f)), name + ": " + string.Join(" | ", Kinds(f)));
        // Holds for the outside host too: its address is turned down before the connect step is
        // asked.
        Assert.Empty(f.Guard.Refused);
    }

    [Fact]
    public void AnUnsetBackEndIsNoFault()
    {
        // With an empty root the request still ends in one null answer, but being unconfigured is
        // not logged as a failure.
        using var f = new NetFixture(root: "");
        var o = new Outcome<NetworkUtil.ResponseData>();
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(NetworkUtil.RequestHead + "/api/x", "{}", o.Take);
        Assert.Null(o.Wait());
        Assert.Empty(f.NetFaultLines());
    }

    [Fact]
    public void TheGameStartsAndRunsOnWhenItsServerRedirectsElsewhere()
    {
        using var server = new LoopbackServer();
        server.Script = _ => Reply.Redirect("http://example.invalid/api/steal");
        var guard = new ConnectGuard();
        var oldSettings = GameSettings.Current;
        // Both roots point at the test server, so it is reached whichever of the two the game
        // picks. The settings are shared by the process, hence the finally that restores them.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { ["URL_TEST_ROOT"] = server.Root, ["URL_PRODUCT_ROOT"] = server.Root }));
        try
        {
            using var w = new StartWorld(guard.Install);
            // After the remote configuration is fetched the user information goes out, though the desktop has no push token.
            var until = DateTime.UtcNow.AddSeconds(20);
            // Three is reached by one user information request, its fault line and the
            // registration's fault line. The deadline keeps a missing one from hanging the test;
            // the asserts below then report it.
            while (server.To(NetworkRequestUtil.ExtInfoPath).Count() + FaultLinesIn(w.Folder).Length < 3 && DateTime.UtcNow < until)
            {
                w.Host.RunFrames(1);
                Thread.Sleep(2);
            }
            // Runs on for three game seconds, so a repeated upload or a late contact elsewhere
            // would be seen.
            w.Host.RunSeconds(3f);
            Assert.NotNull(UIKit.GetPanel<PanelGame>());
            // The registration may be asked again once the ad SDK is up (it sets the SDK's user id), so
            // the failed one can come twice; nothing else goes out, and never to where it points.
            Assert.Equal(new[] { NetworkRequestUtil.RegisterPath, NetworkRequestUtil.ExtInfoPath }, server.Seen.Select(r => r.Path).Distinct());
            Assert.Single(server.To(NetworkRequestUtil.ExtInfoPath));
            using (var doc = JsonDocument.Parse(server.To(NetworkRequestUtil.ExtInfoPath).Single().Text))
                Assert.Equal("", doc.RootElement.GetProperty("firebase_push_token").GetString());
            Assert.Empty(guard.Refused);
            Assert.Equal(new[]
            {
                "NetworkUtil: POST /api/user/extInfo failed: HTTP 302" + Redirects,
                "NetworkUtil: POST /api/user/register failed: HTTP 302" + Redirects,
            }, FaultLinesIn(w.Folder).Select(l => l[l.IndexOf("NetworkUtil: ", StringComparison.Ordinal)..]).Distinct().Order(StringComparer.Ordinal));
        }
        finally { GameSettings.Use(oldSettings); }
    }

    /// <summary>
    /// Reads the log by folder, as this game run has no NetFixture to ask, and keeps only the
    /// network lines.
    /// </summary>
    private static string[] FaultLinesIn(string folder)
        => Engine.Storage.FaultLog.ReadLines(folder).Where(l => l.Contains("NetworkUtil:", StringComparison.Ordinal)).ToArray();
}
