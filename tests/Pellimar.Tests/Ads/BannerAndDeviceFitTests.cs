/*
 * Checks when the banner may be on screen, and how the device-fit record is read and replaced. The
 * banner tests open an AdPolicyWorld with banners enabled, put an obstacle in the way, run game
 * time and then compare the plug-in's calls with the manager's own BannerShown flag. The
 * device-fit tests hand JSON records to DeviceFitManager, or let an AnalyticsWorld deliver one as
 * a remote fetch, and then read the device list and single bits through IsDeviceFit.
 */
using Engine.Core;
using Engine.UI;
using Pellimar.Tests.Analytics;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Ads;

/// <summary>Stands for the remove-ads offer, a screen that never carries a banner.</summary>
public sealed class PanelPopRemoveADs : UIPanel { protected override void OnClose() { } }

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, which these need because
/// they change static state such as StatusUtil and shared manager instances.
/// </summary>
[Collection("World")]
public class BannerAndDeviceFitTests
{
    /// <summary>
    /// "shown" expects a showBanner call together with BannerShown, "hidden" expects a hideBanner
    /// call, and "line" is a log text that must appear. The splash and the open offer actively hide
    /// the banner; removed ads, device fit and a refusing gate just do not show it.
    /// </summary>
    [Theory]
    [InlineData("plain", true, false, null)]
    [InlineData("ads removed", false, false, null)]
    [InlineData("splash", false, true, null)]
    [InlineData("offer open", false, true, null)]
    [InlineData("device fit", false, false, AdManager.DeviceFitHideLine)]
    [InlineData("gate refuses", false, false, AdManager.BannerDisabledLine)]
    [InlineData("gate passes", true, false, null)]
    public void TheBannerShowsOnlyWhenEveryGateAllows(string why, bool shown, bool hidden, string? line)
    {
        using var w = new AdPolicyWorld(bannerFirst: true);
        using var log = new LogCapture();
        // The obstacle is set up before Started, because the start can itself show the banner, as
        // the next test's first assertion relies on.
        switch (why)
        {
            case "ads removed": StatusUtil.RemoveAd = true; break;
            case "splash": new SceneObject("ImgPreload").AddComponent<ImgPreload>(); w.Run(0.05f); break;
            case "offer open":
                UIKitTemplates.RegisterPanel<PanelPopRemoveADs>(w.Ui.Registry, _ => { });
                UIController.TopController.PushPanel<PanelPopRemoveADs>(UILevel.PopUI, false);
                w.Run(0.05f);
                // Confirms that the panel really is open under this name, so that a missing banner
                // cannot be credited to an offer that failed to appear.
                Assert.NotNull(UIKit.GetPanel("PanelPopRemoveADs"));
                break;
            case "device fit":
                // Matches the default entry "redmi 9a" although the model is longer and differs in
                // case.
                DeviceFitManager.Instance.UseDeviceModel("Redmi 9A Pro");
                DeviceFitManager.Instance.AnalyzeData(FirebaseConfig.DeviceFitDataDefault);
                Assert.True(DeviceFitManager.Instance.IsDeviceFit(0));
                break;
            case "gate refuses" or "gate passes":
                // Under "0,3" a highest level index of 2 opens the gate and 1 leaves it shut, so
                // the two rows sit on either side of the boundary.
                FirebaseService.Instance.SetRemoteValue(GFirebaseKey.Banner_AB_test, "0,3");
                StatusUtil.HighestClassicLevelIndex = why == "gate passes" ? 2 : 1;
                break;
        }
        // The calls made during the start are kept, so a showBanner or hideBanner counts whether
        // the start or the explicit ShowBanner below caused it.
        w.Started(clearCalls: false);
        w.Ads.ShowBanner();
        w.Run(0.05f);
        Assert.Equal(shown, w.P.EntryMethods.Contains("showBanner"));
        Assert.Equal(shown, w.Ads.BannerShown);
        Assert.Equal(hidden, w.P.EntryMethods.Contains("hideBanner"));
        if (line != null) Assert.Contains(line, log.Texts);
        // With ads removed, loading and readiness queries are tolerated, but no other banner call
        // is.
        if (why == "ads removed") Assert.DoesNotContain(w.P.EntryMethods, m => m.Contains("Banner") && m != "loadBanner" && m != "isBannerReady");
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("closed by its event")]
    public void TheSplashKeepsTheBannerAwayUntilASecondAfterItGoes(string how)
    {
        using var w = new AdPolicyWorld(bannerFirst: true).Started();
        Assert.True(w.Ads.BannerShown);
        var obj = new SceneObject("ImgPreload");
        var label = new SceneObject("TextVersion").AddComponent<Label>();
        // The label is assigned after the component is added, and the short run that follows is
        // what lets the splash fill in the version text and take the banner away.
        obj.AddComponent<ImgPreload>().TextVersion = label;
        w.Run(0.05f);
        Assert.True(w.Ads.OpenadShowing);
        Assert.False(w.Ads.BannerShown);
        Assert.StartsWith("v" + LaunchManager.AppVersion + "_", label.Text);
        // Drops the showBanner sent by the start, so that a later one can only come from the
        // banner's return.
        w.P.ClearCalls();

        if (how == "destroyed") obj.Destroy();
        else EventBus.Send(new GEvent_Ad_Close_OpenAd_ImgPreload());
        // At 0.5 s after the splash ends even an explicit ShowBanner is refused. The further 0.6 s
        // brings the total to 1.1 s, past the one second delay, and the banner is back with no
        // second request from the test.
        w.Run(0.5f);
        w.Ads.ShowBanner();
        Assert.False(w.Ads.BannerShown);
        Assert.DoesNotContain("showBanner", w.P.EntryMethods);
        w.Run(0.6f);
        Assert.False(w.Ads.OpenadShowing);
        Assert.True(w.Ads.BannerShown);
        Assert.Contains("showBanner", w.P.EntryMethods);
        // The splash handler must be gone from the static bus once the splash is over, or it would
        // pile up with each splash.
        Assert.Equal(0, EventBus.HandlerCount<GEvent_Ad_Close_OpenAd_ImgPreload>());
    }

    /// <summary>
    /// In the devices column "default" means the list loaded first stays, an empty text means no
    /// devices, "(empty)" is one device with an empty name, and | separates names. An empty name
    /// matches any model and a null name is skipped. DFC 1 sets bit 0 and 2 sets bit 1; without DFC
    /// no bit is set. When two entries match "Pixel 8", the first decides: Pixel with 1 and pix
    /// with 2 give bit 0 only, not both.
    /// </summary>
    [Theory]
    [InlineData("{}", "redmi 9a pro", "", false, false)]
    [InlineData("", "redmi 9a pro", "", false, false)]
    [InlineData("{", "redmi 9a pro", "default", true, false)]          // does not parse: the previous reading stays
    [InlineData("[1,2]", "redmi 9a pro", "default", true, false)]
    [InlineData("{\"DIS\":null}", "redmi 9a pro", "", false, false)]
    [InlineData("{\"DIS\":[{\"DM\":\"\",\"DFC\":1}]}", "any phone", "(empty)", true, false)]
    [InlineData("{\"DIS\":[{\"DM\":null,\"DFC\":1},{\"DM\":\"Desk\",\"DFC\":2}]}", "Desktop-7", "desk", false, true)]
    [InlineData("{\"DIS\":[{\"DM\":\"Pixel\",\"DFC\":1},{\"DM\":\"pix\",\"DFC\":2}]}", "Pixel 8", "pixel|pix", true, false)]
    [InlineData("{\"DIS\":[{\"DM\":\"Pixel\"}]}", "Pixel 8", "pixel", false, false)]
    public void ARecordIsReadWholeOrNotAtAll(string record, string model, string devices, bool bit0, bool bit1)
    {
        using var w = new AdPolicyWorld();
        var fit = DeviceFitManager.Instance;
        fit.UseDeviceModel(model);
        // The default is read first, so a record that is refused has 15 known entries to leave
        // standing.
        Assert.True(fit.AnalyzeData(FirebaseConfig.DeviceFitDataDefault));
        Assert.Equal(15, fit.AllDevices.Count);
        fit.AnalyzeData(record);
        var expected = devices == "default" ? FirebaseDefaultModels() : devices == "" ? Array.Empty<string>() : devices.Split('|').Select(d => d == "(empty)" ? "" : d).ToArray();
        Assert.Equal(expected, fit.AllDevices);
        Assert.Equal(bit0, fit.IsDeviceFit(0));
        Assert.Equal(bit1, fit.IsDeviceFit(1));
        // In C# an int shifted by 32 is shifted by 0, so a bare mask test would repeat the answer
        // for bit 0; the rows where bit 0 is set would show that.
        Assert.False(fit.IsDeviceFit(32));
    }

    /// <summary>
    /// Written in lower case and in record order, because the manager stores names lower-cased and
    /// the comparison is by sequence.
    /// </summary>
    private static string[] FirebaseDefaultModels() => new[]
    {
        "motorola malta", "moto e(7)", "infinix-x6525d", "tecno-bg6m", "vivo 2026", "redmi 9a", "redmi dandelion", "galaxy a10",
        "samsung a10", "hot play", "infinix-x688b", "honor x5b", "hngfy-m", "redmi note 10s", "moto g(9)",
    };

    [Fact]
    public void AFetchedRecordReplacesTheListEvenWhenItWasAnnouncedBeforeTheManagerHeard()
    {
        // The remote value is itself JSON held in a JSON string, hence the two levels of escaping.
        const string fetched = "{\"device_fit_data\": \"{\\\"DIS\\\":[{\\\"DM\\\":\\\"Desk\\\",\\\"DFC\\\":1}]}\"}";
        using var w = new AnalyticsWorld(remoteJson: fetched);
        var fit = DeviceFitManager.Instance;
        fit.UseDeviceModel("desktop-1");
        fit.AnalyzeData(FirebaseConfig.DeviceFitDataDefault);
        Assert.False(fit.IsDeviceFit(0));
        w.StartAnalytics();
        Assert.True(FirebaseService.Instance.IsFetchRemoteSuccess);
        // Nobody told the manager: its next question reads the fetched record.
        Assert.True(fit.IsDeviceFit(0));
        Assert.Equal(new[] { "desk" }, fit.AllDevices);
    }

    [Fact]
    public void StartUpRegistersForTheFetchAndReadsTheDefault()
    {
        const string fetched = "{\"device_fit_data\": \"{}\"}";
        using var w = new AnalyticsWorld(remoteJson: fetched);
        var fit = DeviceFitManager.Instance;
        // Init must come before the fetch. It loads the 15 defaults and lower-cases the device
        // name; when the fetched {} arrives, the list is empty without any IsDeviceFit call in
        // between.
        fit.Init();
        Assert.Equal(15, fit.AllDevices.Count);
        Assert.Equal(PlatformUtil.GetDeviceName().ToLowerInvariant(), fit.DeviceModel);
        w.StartAnalytics();
        Assert.Empty(fit.AllDevices);
        Assert.False(fit.IsDeviceFit(0));
    }
}
