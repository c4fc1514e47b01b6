/*
 * Runs the back end client against the fixture's scripted loopback server and checks both what
 * callers are told and what goes over the wire. Most tests set the server's script or the stored
 * token first, start requests, pump the fixture until the answers or requests have come, then read
 * the requests the server saw. The session token links them: it is registered on demand, kept in
 * StatusUtil.AccountToken and sent as a header with events and user information.
 */
using System.Text.Json;
using Engine.Platform;

namespace Pellimar.Tests.Net;

[Collection("World")]
public class BackEndClientTests
{
    [Fact]
    public void WaitingCallersShareOneRegistrationInArrivalOrder()
    {
        using var f = new NetFixture();
        // The 200 ms delay keeps the registration under way while the second and third callers
        // arrive, so they have to join it.
        f.Server.Script = r => r.Path == NetworkRequestUtil.RegisterPath
            ? Reply.Json("{\"ret\":7,\"token\":\"12_abc\"}") with { DelayMs = 200 }
            : Reply.Json("{}");
        var got = new List<(int, string)>();
        // Each callback needs its own copy of the counter; capturing i itself would report 3 for
        // all of them.
        for (int i = 0; i < 3; i++) { int n = i; NetworkRequestUtil.AccountToken(t => got.Add((n, t))); }
        Assert.True(f.Pump(() => got.Count == 3));
        Assert.Equal(new[] { (0, "12_abc"), (1, "12_abc"), (2, "12_abc") }, got);
        var reg = Assert.Single(f.Server.To(NetworkRequestUtil.RegisterPath));
        Assert.Equal("package_name=" + Uri.EscapeDataString(NetworkRequestUtil.PackageName), reg.Text);
        Assert.Equal("application/x-www-form-urlencoded", reg.ContentType);
        Assert.Equal("android/" + Application.Version, reg.Header("X-CLIENT"));
        Assert.Equal("12_abc", StatusUtil.AccountToken);
        Assert.False(NetworkRequestUtil.IsRequestTokenProgress);

        // A stored token is answered from the store, also after a restart.
        f.Restart();
        string? again = null;
        NetworkRequestUtil.AccountToken(t => again = t);
        Assert.True(f.Pump(() => again != null));
        Assert.Equal("12_abc", again);
        // The server's record outlives the restart, so a single registration here means the second
        // run sent none.
        Assert.Single(f.Server.To(NetworkRequestUtil.RegisterPath));
    }

    /// <summary>
    /// Three ways to get no token: an error status, a good answer whose token is empty, and a body
    /// that can't be parsed.
    /// </summary>
    public static IEnumerable<object[]> FailedRegistrations() => new[]
    {
        new object[] { Reply.Json("{\"ret\":500}", 500) },
        new object[] { Reply.Json("{\"ret\":200,\"token\":\"\"}") },
        new object[] { Reply.Json("not json") },
    };

    [Theory]
    [MemberData(nameof(FailedRegistrations))]
    public void AFailedRegistrationAnswersEmptyToAllAndTheNextCallTriesAgain(Reply failure)
    {
        using var f = new NetFixture();
        // The script captures this variable, so clearing it later makes the same server start to
        // succeed.
        bool fail = true;
        f.Server.Script = r => r.Path == NetworkRequestUtil.RegisterPath ? (fail ? failure : Reply.Json("{\"token\":\"9_t\"}")) : Reply.Json("{}");
        var got = new List<string>();
        NetworkRequestUtil.AccountToken(got.Add);
        NetworkRequestUtil.AccountToken(got.Add);
        Assert.True(f.Pump(() => got.Count == 2));
        Assert.Equal(new[] { "", "" }, got);
        // The failure must leave nothing stored, or the next call would be answered from the store
        // instead of registering again.
        Assert.Equal("", StatusUtil.AccountToken);

        fail = false;
        NetworkRequestUtil.AccountToken(got.Add);
        Assert.True(f.Pump(() => got.Count == 3));
        Assert.Equal("9_t", got[2]);
        // Two registrations for three callers: the first two shared the failed one, and the third
        // caused the second.
        Assert.Equal(2, f.Server.To(NetworkRequestUtil.RegisterPath).Count());
    }

    [Fact]
    public void EventsGoOutWithTheirShapeAndAnEmptyTokenAfterAFailedRegistration()
    {
        using var f = new NetFixture();
        f.Server.Script = r => r.Path == NetworkRequestUtil.RegisterPath ? Reply.Json("{}", 503) : Reply.Json("{}");
        AndroidNativeInterface.Inst.CountrySource = () => "de";
        MobileService.Instance.UUID = "dev-1";
        // A fixed clock makes the timestamps in the body predictable: this moment is 1704164645 in
        // Unix seconds, for both clientTimestamp and createdAt.
        f.Host.World.Clock = new Engine.Timing.ManualClock(new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        NetworkRequestUtil.LogEventToTalsin("Notification_click", new Dictionary<string, object> { ["taskId"] = "7", ["sTaskId"] = "8" });
        NetworkRequestUtil.LogEventToTalsin("empty", new Dictionary<string, object>());
        Assert.True(f.Pump(() => f.Server.To(NetworkRequestUtil.EventPath).Count() == 2));

        long t = new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds();
        string v = Application.Version;
        // Sorting by body length puts the event without parameters first, so the test doesn't
        // depend on which request arrives first.
        var events = f.Server.To(NetworkRequestUtil.EventPath).OrderBy(r => r.Text.Length).ToArray();
        Assert.Equal($"{{\"uuid\":\"dev-1\",\"clientTimestamp\":{t},\"events\":[{{\"createdAt\":{t},\"eventType\":\"empty\",\"cliVer\":\"{v}\",\"params\":{{}}}}]}}", events[0].Text);
        Assert.Equal($"{{\"uuid\":\"dev-1\",\"clientTimestamp\":{t},\"events\":[{{\"createdAt\":{t},\"eventType\":\"Notification_click\",\"cliVer\":\"{v}\",\"params\":{{\"taskId\":\"7\",\"sTaskId\":\"8\"}}}}]}}", events[1].Text);
        foreach (var e in events)
        {
            // Presence is checked apart from the value, to tell a header sent empty from one not
            // sent. The lower-case key also shows that the lookup ignores case or that names are
            // kept in lower case.
            Assert.True(e.Headers.ContainsKey("x-vkr-session-token"));
            Assert.Equal("", e.Header("X-VKR-SESSION-TOKEN"));
            Assert.Equal("DE", e.Header("X-COUNTRY"));
            Assert.Equal("android/" + v, e.Header("X-CLIENT"));
        }
    }

    [Fact]
    public void UserInformationCarriesThePushTokenAndTheStoredSessionToken()
    {
        using var f = new NetFixture();
        // Storing a token beforehand is what lets the request go out without a registration, as
        // the last assert checks.
        StatusUtil.AccountToken = "5_s";
        NetworkRequestUtil.SendUserExtInfo("push-1", "pid", "en");
        Assert.True(f.Pump(() => f.Server.To(NetworkRequestUtil.ExtInfoPath).Any()));
        var seen = f.Server.To(NetworkRequestUtil.ExtInfoPath).Single();
        using var doc = JsonDocument.Parse(seen.Text);
        // Names are compared in sequence, so a reordered field fails too. The time zone is checked
        // by name only, its value being left open.
        Assert.Equal(new[] { "apple_push_token", "firebase_push_token", "firebase_id", "timezone", "language" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("test", doc.RootElement.GetProperty("apple_push_token").GetString());
        Assert.Equal("push-1", doc.RootElement.GetProperty("firebase_push_token").GetString());
        Assert.Equal("pid", doc.RootElement.GetProperty("firebase_id").GetString());
        Assert.Equal("en", doc.RootElement.GetProperty("language").GetString());
        Assert.Equal("5_s", seen.Header("X-VKR-SESSION-TOKEN"));
        Assert.Empty(f.Server.To(NetworkRequestUtil.RegisterPath));
    }

    [Fact]
    public void WithoutAPushTokenTheUserInformationGoesOnceWithAnEmptyOne()
    {
        using var f = new NetFixture();
        NetworkRequestUtil.UploadUserExtInfo();
        Assert.True(f.Pump(() => f.Server.To(NetworkRequestUtil.ExtInfoPath).Any()));
        // Waits on after the first request, so that a second upload would have time to arrive and
        // break the Single below.
        f.Settle();
        var seen = Assert.Single(f.Server.To(NetworkRequestUtil.ExtInfoPath));
        using var doc = JsonDocument.Parse(seen.Text);
        Assert.Equal("", doc.RootElement.GetProperty("firebase_push_token").GetString());
        Assert.Single(f.Server.To(NetworkRequestUtil.RegisterPath));
    }

    [Fact]
    public void WithoutARootNothingIsContactedAndTheTokenIsEmpty()
    {
        using var f = new NetFixture(root: "");
        // Starts as null so that an empty answer can be told from no answer yet.
        string? token = null;
        NetworkRequestUtil.AccountToken(t => token = t);
        NetworkRequestUtil.LogEventToTalsin("e", null);
        Assert.True(f.Pump(() => token != null));
        f.Settle();
        Assert.Equal("", token);
        Assert.Empty(f.Server.Seen);
        Assert.Contains(f.Log.Lines, l => l.Contains("back end not configured"));
    }

    [Fact]
    public void DeviceIdentityHeadersComeFromTheMobileService()
    {
        using var f = new NetFixture();
        var m = MobileService.Instance;
        m.UUID = "u"; m.DeviceToken = "d"; m.IDFA = "a"; m.IDFV = "v"; m.AdId = "adj"; m.GoogleAdId = "g";
        var h = NetWorkParam.Header();
        // Keys and values are each compared in order, which pairs them by position: AdId "adj"
        // goes under h-adjust-adid and UUID "u" under h-android-id. The values all differ, so two
        // swapped fields would be caught.
        Assert.Equal(new[] { "h-os", "h-client", "h-adjust-adid", "h-apple-push-token", "h-idfa", "h-idfv", "h-gps-adid", "h-android-id" }, h.Keys);
        Assert.Equal(new[] { "Android", "Android/" + Application.Version, "adj", "d", "a", "v", "g", "u" }, h.Values);
    }
}
