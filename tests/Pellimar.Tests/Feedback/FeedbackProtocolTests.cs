/*
 * Checks what the feedback code puts on the wire, without the form: the token request, the picture
 * upload and the JSON record. FeedbackManager answers through a callback, so those tests store the
 * result in a nullable tuple, pump until it is set and then inspect the requests the server saw.
 * The record is built directly by NetWorkParam from static state such as StatusUtil, which a test
 * fills in first. Signatures are recomputed here from the values sent, so a change to a signed
 * text or its order makes these tests fail.
 */
using System.Text.Json;
using System.Web;
using Pellimar.Tests.Net;

namespace Pellimar.Tests.Feedback;

[Collection("World")]
public class FeedbackProtocolTests
{
    private const string TokenPath = "/api/v1/token", UploadPath = "/api/v1/uploadFeedBackFile";

    /// <summary>
    /// Success needs a ret of 200, a non-empty token and a non-empty expiry together. The fifth row
    /// has a good token under HTTP 200 but is still refused for its ret of 500.
    /// </summary>
    public static TheoryData<string, int, bool> TokenAnswers => new()
    {
        // answer, HTTP status -> success
        { """{"ret":200,"data":{"token":"tok-1","date_expired":"2030-01-01"}}""", 200, true },
        { """{"ret":200,"data":{"token":"tok-1","date_expired":""}}""", 200, false },
        { """{"ret":200,"data":{"token":"","date_expired":"2030-01-01"}}""", 200, false },
        { """{"ret":200}""", 200, false },
        { """{"ret":500,"data":{"token":"tok-1","date_expired":"2030-01-01"}}""", 200, false },
        { "<html>busy</html>", 503, false },
    };

    [Theory]
    [MemberData(nameof(TokenAnswers))]
    public void TheTokenIsTakenOnlyWithTokenAndExpiry(string answer, int status, bool success)
    {
        using var w = new FeedbackWorld();
        // The same answer goes to whatever is requested, so the path is checked separately below.
        w.Server.Script = _ => new Reply(status, answer);
        (bool ok, string token)? result = null;
        // Null means that the callback has not run yet, which keeps it apart from a reported
        // failure of (false, "").
        FeedbackManager.Instance.RequestToken((ok, token) => result = (ok, token));
        Assert.True(w.Pump(() => result != null));
        Assert.Equal(success ? (true, "tok-1") : (false, ""), result!.Value);

        var request = Assert.Single(w.Server.To(TokenPath));
        Assert.Equal("POST", request.Method);
        // The form's fields in order, signed with the device id, the salt and the package.
        var pairs = request.Text.Split('&').Select(p => p.Split('=')).Select(kv => (HttpUtility.UrlDecode(kv[0]), HttpUtility.UrlDecode(kv[1]))).ToArray();
        string pkg = NetworkRequestUtil.PackageName;
        Assert.Equal(new[] { "uid", "signature", "pkg" }, pairs.Select(p => p.Item1));
        Assert.Equal("device-1", pairs[0].Item2);
        // The signed text is uid, salt and package joined without separators, using the decoded
        // values and not their URL-encoded form.
        Assert.Equal(Util.CalculateMD5Hash("device-1" + FeedbackWorld.Salt + pkg), pairs[1].Item2);
        Assert.Equal(pkg, pairs[2].Item2);
    }

    /// <summary>
    /// Either setting left blank must make the token fail before anything is sent. The callback
    /// still has to run, or a waiting caller would only get on by its own limit.
    /// </summary>
    [Theory]
    [InlineData("FEEDBACK_API_KEY")]
    [InlineData("FEEDBACK_FILE_ROOT")]
    public void WithoutSaltOrFileServerTheTokenFailsWithoutARequest(string cleared)
    {
        using var w = new FeedbackWorld(new Dictionary<string, string> { [cleared] = "" });
        (bool ok, string token)? result = null;
        FeedbackManager.Instance.RequestToken((ok, token) => result = (ok, token));
        Assert.True(w.Pump(() => result != null));
        Assert.Equal((false, ""), result!.Value);
        w.Settle();
        Assert.Empty(w.Server.To(TokenPath));
        // Whatever is logged about the failure must not contain the salt.
        Assert.DoesNotContain(w.Net.Log.Lines, l => l.Contains(FeedbackWorld.Salt, StringComparison.Ordinal));
    }

    /// <summary>
    /// The name with a space and a non-ASCII letter tests the multipart header: a file name must be
    /// sent, and without any directory part. Bytes and content type must be those of the picture.
    /// </summary>
    [Fact]
    public void AnUploadSendsFileTokenAndDigestInOrder()
    {
        using var w = new FeedbackWorld();
        w.Server.Script = r => r.Path == UploadPath ? Reply.Json("""{"ret":200,"data":{"url":"https://files/p1.png"}}""") : Reply.Json("{}");
        string path = w.Picture("holiday photo ü.png");
        var bytes = File.ReadAllBytes(path);
        (bool ok, string url)? result = null;
        FeedbackManager.Instance.Upload("tok-9", path, (ok, url) => result = (ok, url));
        Assert.True(w.Pump(() => result != null));
        Assert.Equal((true, "https://files/p1.png"), result!.Value);

        var request = Assert.Single(w.Server.To(UploadPath));
        var parts = Multipart.Parse(request.ContentType, request.Body);
        Assert.Equal(new[] { "file", "token", "md5" }, parts.Select(p => p.Name));
        Assert.Equal(bytes, parts[0].Body);
        Assert.Equal("image/png", parts[0].ContentType);
        Assert.NotNull(parts[0].FileName);
        Assert.DoesNotContain("/", parts[0].FileName);
        Assert.Equal("tok-9", parts[1].Text);
        // Despite its name, the md5 field is not a digest of the file: it is the MD5 of the token
        // followed by the key.
        Assert.Equal(Util.CalculateMD5Hash("tok-9" + GameConfig.MD5_Key), parts[2].Text);
    }

    /// <summary>
    /// Three unusable paths, and one good picture with the signing key blanked, since an upload
    /// that cannot be signed must not go out either.
    /// </summary>
    public static TheoryData<string, string?> RefusedUploads => new()
    {
        // what is uploaded, the signing key (null: the shipped one)
        { "", null },
        { "missing", null },
        { "not a picture", null },
        { "picture", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public void RefusedUploadsFailWithoutARequest(string what, string? md5Key)
    {
        var settings = md5Key == null ? null : new Dictionary<string, string> { ["MD5_Key"] = md5Key };
        using var w = new FeedbackWorld(settings);
        // The text case overwrites a real picture but keeps its .png name, so it is the content
        // that must lead to the refusal.
        string path = what switch
        {
            "" => "",
            "missing" => Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".png"),
            "not a picture" => WriteText(w.Picture("x.png"), "plain text, not an image"),
            _ => w.Picture("p.png"),
        };
        (bool ok, string url)? result = null;
        FeedbackManager.Instance.Upload("tok", path, (ok, url) => result = (ok, url));
        Assert.True(w.Pump(() => result != null));
        Assert.Equal((false, ""), result!.Value);
        w.Settle();
        Assert.Empty(w.Server.To(UploadPath));
    }

    /// <summary>
    /// Returns the path so that writing the file fits into an arm of the switch expression.
    /// </summary>
    private static string WriteText(string path, string text) { File.WriteAllText(path, text); return path; }

    /// <summary>
    /// The entry point decides the type: FeedBack gives 1 and RateUs gives 0, whatever the caller's
    /// map holds under that key.
    /// </summary>
    [Fact]
    public void AGivenFeedbackTypeIsReplacedNotAdded()
    {
        var info = new Dictionary<string, object> { ["lastVersion"] = "1.0.0", [FeedBackData.FeedbackTypeKey] = 7 };
        var data = new FeedBackData(FeedBackEntry.FeedBack, "a@b.c", "hi", new[] { "u1" }, info);
        Assert.Equal(1, data.otherInfo[FeedBackData.FeedbackTypeKey]);
        Assert.Equal(7, info[FeedBackData.FeedbackTypeKey]);   // the caller's map is copied, not changed
        var rate = new FeedBackData(FeedBackEntry.RateUs, new Dictionary<string, object> { ["lastVersion"] = "2" }, "text");
        // The type key is added after the caller's own keys. This constructor takes no address
        // list or e-mail, and both must then be empty rather than null.
        Assert.Equal(new[] { "lastVersion", FeedBackData.FeedbackTypeKey }, rate.otherInfo.Keys);
        Assert.Equal(0, rate.otherInfo[FeedBackData.FeedbackTypeKey]);
        Assert.Empty(rate.lstUrl);
        Assert.Equal("", rate.emailtr);
    }

    /// <summary>
    /// The fields of the record in the order sent. The form tests compare against it too, and the
    /// comparison is ordered, so a moved, missing or extra field fails in both classes.
    /// </summary>
    public static readonly string[] KeyOrder =
    {
        "content", "appversion", "installversion", "device", "sysversion", "networktype", "email", "uid", "language", "country",
        "time", "package", "subscribe", "InAppPurchase", "Ad_value", "shield_ad", "other_infor", "signature", "value", "status",
        "time_user", "url",
    };

    /// <summary>
    /// The shift is minus the offset in seconds: 8 hours east gives -8 * 3600 = -28800, and 5 hours
    /// west gives +18000.
    /// </summary>
    public static TheoryData<string, double, long> Zones => new()
    {
        // zone id, hours east of UTC, expected shift of "time" against Unix time
        { "UTC", 0, 0 },
        { "fixed+8", 8, -28800 },
        { "fixed-5", -5, 18000 },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void TimeIsUnixTimeMinusTheZoneOffsetAndSignedAsSent(string id, double hours, long shift)
    {
        using var w = new FeedbackWorld();
        var now = new DateTime(2024, 1, 31, 9, 5, 0, DateTimeKind.Utc);
        // The clock and the zone are both pinned, so the result does not depend on the machine.
        // Here unix is 1706691900, and the record made in the zone 8 hours east must say
        // 1706663100.
        w.World.Clock = new Engine.Timing.ManualClock(now);
        NetWorkParam.DeviceTimeZone = TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(hours), id, id);
        long unix = (long)(now - DateTime.UnixEpoch).TotalSeconds;
        var json = JsonDocument.Parse(NetWorkParam.FeedBackParam("", "x", null, null)).RootElement;
        Assert.Equal(unix + shift, json.GetProperty("time").GetInt64());
        // The signature covers the shifted number, the one in the record, not the plain Unix time.
        Assert.Equal(Util.CalculateMD5Hash((unix + shift).ToString(System.Globalization.CultureInfo.InvariantCulture) + GameConfig.MD5_Key),
            json.GetProperty("signature").GetString());
    }

    /// <summary>
    /// The user id is the token up to its first underscore, so "4711_abc_def" gives 4711, while a
    /// token without one is used whole and an empty one stays empty. The level is sent counting
    /// from 1: index 11 becomes 12.
    /// </summary>
    [Theory]
    [InlineData("4711_abc_def", 0, "userId:4711;", "highest_level:1;")]
    [InlineData("", 11, "userId:;", "highest_level:12;")]
    [InlineData("plain", 2, "userId:plain;", "highest_level:3;")]
    public void TheRecordCarriesItsKeysInOrderWithInvariantTexts(string token, int highest, string userPiece, string levelPiece)
    {
        using var w = new FeedbackWorld();
        StatusUtil.AccountToken = token;
        StatusUtil.HighestClassicLevelIndex = highest;
        StatusUtil.Coin = 1234;
        StatusUtil.InstallDate = new DateTime(2024, 1, 31, 9, 5, 0);
        StatusUtil.LaunchDate = new DateTime(2024, 12, 1, 23, 59, 8);
        StatusUtil.IAPTotalRevenue = 4.99;
        var prior = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting would write 4.99 with a comma and dates with dots, so a text made with
        // the current culture would fail below. The finally block puts the old culture back even
        // if building the record throws.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        JsonElement json;
        try { json = JsonDocument.Parse(NetWorkParam.FeedBackParam("me@x.y", "Hello", new[] { "a", "b" }, new Dictionary<string, object> { ["k"] = "v" })).RootElement.Clone(); }
        finally { System.Globalization.CultureInfo.CurrentCulture = prior; }

        Assert.Equal(KeyOrder, json.EnumerateObject().Select(p => p.Name));
        // The message travels as a single question-and-answer entry: title "1" with an array of
        // one answer.
        var content = Assert.Single(json.GetProperty("content").EnumerateArray().ToArray());
        Assert.Equal("1", content.GetProperty("title").GetString());
        Assert.Equal(new[] { "Hello" }, content.GetProperty("answer").EnumerateArray().Select(a => a.GetString()));
        Assert.Equal("me@x.y", json.GetProperty("email").GetString());
        Assert.Equal("a;b", json.GetProperty("url").GetString());
        Assert.Equal("WIFI", json.GetProperty("networktype").GetString());
        Assert.Equal("EN", json.GetProperty("language").GetString());
        Assert.Equal(0.0, json.GetProperty("Ad_value").GetDouble());
        Assert.Equal(4.99, json.GetProperty("InAppPurchase").GetDouble());
        Assert.Equal("subscribe:0;lt_ad_value:0;it_ad_top30:-1;", json.GetProperty("value").GetString());
        Assert.Equal("coins_left:1234;" + levelPiece + userPiece, json.GetProperty("status").GetString());
        // Dates are month first with a 24-hour clock. The number of continuous login days is not
        // fixed by this test, so only the text before and after it is compared.
        Assert.StartsWith("first_open_time:01/31/2024 09:05:00;last_open_time:12/01/2024 23:59:08;continuous_login_days:", json.GetProperty("time_user").GetString());
        Assert.EndsWith(";lt_login_days:" + StatusUtil.LaunchDay, json.GetProperty("time_user").GetString());
        // The extra map is sent as a string of JSON, not as a nested object.
        Assert.Equal("""{"k":"v"}""", json.GetProperty("other_infor").GetString());
        Assert.Equal(NetworkRequestUtil.PackageName, json.GetProperty("package").GetString());
    }

    /// <summary>
    /// The cut drops the slash but keeps the space before it, so the second row ends in a blank.
    /// Text without a slash, including an empty one, passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("Ubuntu 24.04.1 LTS", "Ubuntu 24.04.1 LTS")]
    [InlineData("Android OS 14 / API-34 (UP1A)", "Android OS 14 ")]
    [InlineData("", "")]
    public void TheSystemVersionStopsAtTheFirstSlash(string description, string sent) => Assert.Equal(sent, NetWorkParam.SystemVersion(description));
}
