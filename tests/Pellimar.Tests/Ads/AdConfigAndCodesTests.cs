/*
 * Pins how ad units are looked up under the mediation in force, and which integers the ad enums
 * become when they leave for the plug-in. Most lookup tests open an AdWorld, which supplies unit
 * ids and a scripted plug-in; to change mediation they write the remote value first and then call
 * Start, because the choice is taken at a start. The code table and the answer mapping also feed
 * in values outside the enums, to hold the fallback each conversion gives.
 */
using Pellimar.Constants;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class AdConfigAndCodesTests
{
    [Fact]
    public void LookupsFindUnitsOnlyThroughTheSharedKinds()
    {
        using var w = new AdWorld();
        Assert.Null(AdConfig.GetAdData(AdType.MRec.Default));
        // A new kind named "Default" finds nothing, while the shared AdType.Interstitial.Default
        // finds a unit in the next test, so a lookup depends on the shared instance and not on an
        // equal name.
        Assert.Null(AdConfig.GetAdData(new AdType.OpenAd("Default")));
        Assert.Null(AdConfig.GetAdData(new AdType.Interstitial("Default")));
        Assert.Null(AdConfig.GetAdDataByTypeMediation(new AdType.Banner("Default"), Mediation.Max));
        Assert.Equal("Banner_Default", AdType.Banner.Default.ToString());
        Assert.IsType<AdType.MRec>(AdType.MRec.Default);
        // The text holds the count alone; the cancellation source leaves no trace in it.
        Assert.Equal("_currentCount:3", new ReloadAdData(3, new CancellationTokenSource()).ToString());
    }

    [Fact]
    public void CurrentMediationFollowsTheLastStart()
    {
        using var w = new AdWorld();
        Assert.Equal(AdWorld.MaxInter, AdConfig.GetAdData(AdType.Interstitial.Default)!.Id);
        Assert.Equal(AdWorld.AdmobBanner, AdConfig.GetAdDataByTypeMediation(AdType.Banner.Default, Mediation.Admob)!.Id);

        // Must be in place before Start, which reads it: 1 selects Admob, so the same interstitial
        // kind then resolves to the Admob id.
        w.P.Remote[JexRemoteConfigKeys.AdSdkMediation] = 1;
        w.Start();
        Assert.Equal(Mediation.Admob, JexAdSdk.GetMediation());
        Assert.Equal(AdWorld.AdmobInter, AdConfig.GetAdData(AdType.Interstitial.Default)!.Id);
        Assert.Equal(AdWorld.AdmobBanner, AdConfig.GetAdDataByTypeMediation(AdType.Banner.Default, Mediation.Admob)!.Id);
        Assert.Equal(AdWorld.AdmobRv, AdConfig.GetAdDataById(AdWorld.AdmobRv)!.Id);
        // Search by id covers the current mediation's units only, so the Max id is unknown once
        // Admob is in force.
        Assert.Null(AdConfig.GetAdDataById(AdWorld.MaxRv));
        Assert.Same(AdType.RewardedVideo.Default, AdConfig.GetAdTypeById(AdWorld.AdmobRv));

        // Both arrays keep the order banner, interstitial, rewarded; the second holds the units of
        // the mediation not in use.
        Assert.Equal(new[] { AdWorld.AdmobBanner, AdWorld.AdmobInter, AdWorld.AdmobRv }, AdConfig.CurrMediationAdUnitConfigArray().Select(d => d.Id));
        Assert.Equal(new[] { AdWorld.MaxBanner, AdWorld.MaxInter, AdWorld.MaxRv }, AdConfig.OppMediationAdUnitConfigArray().Select(d => d.Id));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void OtherMediationValuesSelectTheFirst(int value)
    {
        using var w = new AdWorld();
        w.P.Remote[JexRemoteConfigKeys.AdSdkMediation] = value;
        w.Start();
        Assert.Equal(Mediation.Max, JexAdSdk.GetMediation());
        Assert.Equal(AdWorld.MaxInter, AdConfig.GetAdData(AdType.Interstitial.Default)!.Id);
        // The plug-in is sent the code of the mediation chosen, not the raw remote value: a remote
        // 2 still goes out as 0.
        Assert.Contains("initializeSdkWithMediation(0)", w.P.Lines());
    }

    [Fact]
    public void UnitIdsComeFromSettingsWithEmptyDefaults()
    {
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Core.World());
        // With no keys in the settings each Android unit still exists, with an empty id instead of
        // null.
        AdConfig.UseSettings(GameSettings.FromValues(new Dictionary<string, string>()));
        Assert.All(AdConfig.AndroidAdDataList, d => Assert.Equal("", d.Id));
        Assert.Equal(6, AdConfig.IOSAdDataList.Count);
        Assert.DoesNotContain("a1b2", AdConfig.AndroidAdDataList[0].ToString());
    }

    /// <summary>
    /// ToInt runs while the table is built, so the theory compares plain ints and the first column
    /// only names the row in a failure. Unknown mediation, consent and position values become 0,
    /// the code of Max and BottomCenter, but an unknown counted event becomes -1. The wire code is
    /// not the enum's own number: Top60 gives 6, while (CountedEvent)6 gives -1.
    /// </summary>
    public static TheoryData<string, int, int> Codes => new()
    {
        { "mediation Max", Mediation.Max.ToInt(), 0 },
        { "mediation Admob", Mediation.Admob.ToInt(), 1 },
        { "mediation out of range", ((Mediation)7).ToInt(), 0 },
        { "consent Max", GdprTool.Max.ToInt(), 0 },
        { "consent GoogleUmp", GdprTool.GoogleUmp.ToInt(), 1 },
        { "consent out of range", ((GdprTool)(-3)).ToInt(), 0 },
        { "position BottomCenter", AdPosition.BottomCenter.ToInt(), 0 },
        { "position Centered", AdPosition.Centered.ToInt(), 1 },
        { "position TopLeft", AdPosition.TopLeft.ToInt(), 7 },
        { "position TopRight", AdPosition.TopRight.ToInt(), 8 },
        { "position 9", ((AdPosition)9).ToInt(), 0 },
        { "position -1", ((AdPosition)(-1)).ToInt(), 0 },
        { "counted Top10", CountedEvent.Top10.ToInt(), 1 },
        { "counted Top30", CountedEvent.Top30.ToInt(), 3 },
        { "counted Top60", CountedEvent.Top60.ToInt(), 6 },
        { "counted 6", ((CountedEvent)6).ToInt(), -1 },
        { "counted -1", ((CountedEvent)(-1)).ToInt(), -1 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void WireCodes(string what, int actual, int expected)
    {
        Assert.True(expected == actual, what + ": " + actual);
    }

    [Theory]
    [InlineData(1, Mediation.Admob)]
    [InlineData(0, Mediation.Max)]
    [InlineData(2, Mediation.Max)]
    [InlineData(-1, Mediation.Max)]
    public void MediationAnswersMapBack(int answer, Mediation expected)
    {
        using var w = new AdWorld();
        // One scripted answer is read by three routes, the bridge and both int conversions, which
        // must agree: 1 is Admob and the other values tried are Max.
        w.P.PlatformAnswer = answer;
        Assert.Equal(expected, JexSdkBridge.Current.GetMediation());
        Assert.Equal(expected, answer.ToMediation());
        Assert.Equal(expected, answer.Rc2Mediation());
    }
}
