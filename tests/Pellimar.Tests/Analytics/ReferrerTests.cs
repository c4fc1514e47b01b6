/*
 * Checks that an Adjust attribution change is posted as a form to the log under REFERRER_ROOT, and
 * that an empty root keeps the callback from sending anything to the fixture's server.
 */
using System.Net;
using Brix_Analytics;
using Pellimar.Tests.Net;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class ReferrerTests
{
    [Fact]
    public void AnAttributionChangePostsTheReferrerFormToTheConfiguredLog()
    {
        using var f = new NetFixture();
        // The root is known once the server runs; the fixture puts the old settings back.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { ["REFERRER_ROOT"] = f.Server.Root + "/", ["STORE_APP_ID"] = "com.pellimar.game" }));
        MobileService.Instance.UUID = "uuid1";
        AnalyticService.Instance.InitAdjust();
        // Only the network is set, yet the JSON expected below also holds an empty adid, so that
        // field is written even without a value.
        AnalyticUtil.Instance.AttributionChangedCallback(new AdjustAttribution(network: "Organic"));
        Assert.True(f.Pump(() => f.Server.To(AnalyticService.ReferrerPath).Any()));
        var seen = f.Server.To(AnalyticService.ReferrerPath).Single();
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // The pairs are split before decoding, so an encoded & or = inside the JSON cannot break
        // them apart.
        var form = seen.Text.Split('&').Select(p => p.Split('=')).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
        Assert.Equal("com.pellimar.game", form["packagename"]);
        Assert.Equal("uuid1_{\"network\":\"Organic\",\"adid\":\"\"}", form["referrer"]);
    }

    [Fact]
    public void WithoutAReferrerRootNothingIsSent()
    {
        using var f = new NetFixture(settings: new Dictionary<string, string> { ["REFERRER_ROOT"] = "" });
        AnalyticService.Instance.AdjustAttributionChangedCallback(new Dictionary<string, string> { ["network"] = "x" });
        // Absence cannot be pumped for, so the test gives a wrong request time to arrive first.
        f.Settle(0.2);
        Assert.Empty(f.Server.Seen);
    }
}
