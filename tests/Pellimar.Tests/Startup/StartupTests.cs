/*
 * Runs the start scene without a window and checks what it leaves behind: the order of steps, the
 * first panel, launch analytics, timed events and the stop on a broken table. StartWorld prepares
 * a temporary data folder, builds the scene and runs one frame; tests then read the StartupRecord
 * and the singletons, or move time on through the host. Its Dispose puts shared settings back, so
 * a test holds it in a using. Only the device class table needs no world.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;

namespace Pellimar.Tests.Startup;

/// <summary>The start scene in a headless world whose data folder is a temporary one.</summary>
internal sealed class StartWorld : IDisposable
{
    public readonly HeadlessHost Host = new(new World());
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "pellimar-start-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the log flag hold the values
    /// from before start-up, which Dispose writes back.
    /// </summary>
    private readonly string _oldData = GameConfig.PersistentDataPath;
    private readonly bool _logWas = Log.Enabled;

    /// <summary>
    /// The data folder is set and before is invoked ahead of StartScene.Build, so start-up sees
    /// both; before is the place to replace a registered asset. Tests read the steps straight after
    /// construction, so start-up has to be through by the end of the single frame.
    /// </summary>
    public StartWorld(Action<World>? before = null)
    {
        Host.World.MakeCurrent();
        Directory.CreateDirectory(Folder);
        PlatformServices.Of(Host.World).DataPath = Folder;
        Host.World.Set(new DataFolder(Folder));
        before?.Invoke(Host.World);
        Host.RunDrawPasses = false;
        StartScene.Build(Host.World);
        Host.RunFrames(1);
    }

    public IReadOnlyList<string> Steps => Host.World.Get<StartupRecord>()!.Steps;

    public void Dispose()
    {
        Log.Enabled = _logWas;
        GameConfig.InitBaseDataPath(_oldData);
        Host.World.Dispose();
        // A folder that can't be deleted, for instance because a file in it is still open, is left
        // behind rather than failing the test. Only IOException is swallowed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

[Collection("World")]
public class StartupTests
{
    /// <summary>
    /// Compared item by item with the recorded steps, so adding, removing or moving a start-up step
    /// means changing this list too.
    /// </summary>
    private static readonly string[] StartOrder =
    {
        "Culture", "MultiTouch",
        "ResourceLoader", "FrameRate", "UIRoot.SetResolution", "Tween.Init", "UIKit.InitPointHolder",
        "GameConfig.Init", "TemplateService.Init", "LanguageService.Init", "MobileService.Init", "DeviceFitManager.Init",
        "RemoteAnalyticsManager.Init", "AnalyticService.InitSDK", "IAPService.ConvertTemplateToIapData", "AdManager.Init",
        "PropManager.Init", "LaunchManager.Init", "TestManager.ShowLogCheck", "ResourcesManager.Init",
        "AdaptiveScreenManager.IsShortScreen", "UserInfoService.Init", "GameManager.Init", "LevelManager.Init", "PropManager.GrantPendingCompleteReward",
        "TimeService.Init", "AlternateHexagonsManager.InitCurve",
        "PanelPreload",
    };

    [Fact]
    public void TheStartUpRunsEveryInitialiserOnceInItsOrderAndEndsOnThePreloadScreen()
    {
        using var w = new StartWorld();
        Assert.Equal(StartOrder, w.Steps);

        var preload = UIKit.GetPanel<PanelPreload>();
        Assert.NotNull(preload);
        Assert.Same(preload, UIKit.GetTopPanel());
        Assert.Single(UIController.Controllers);
        Assert.Same(preload, UIController.Controllers[0].TopPanel);
        Assert.False(preload!.UseAnimation);
        Assert.Same(UIKit.Root.GetLevelParent(UILevel.Panel), preload.Transform.Parent);

        // Everything the preload screen and the game after it read is in place.
        Assert.NotEmpty(TemplateService.Instance.GetIapTemplate());
        Assert.Equal(TemplateService.Instance.GetIapTemplate().Count, IAPService.Instance.iAPData.Count);
        // Both this count and the pool count below are exact, so a new colour or pool has to be
        // entered here as well.
        Assert.Equal(8, ResourcesManager.Instance.ColorMaterials.Count);
        Assert.Equal(30, ObjectPoolManager.Instance.poolDict.Count);
        Assert.True(GameConfig.NowLevelCount > 0);
        Assert.False(World.Current.Input.MultiTouchEnabled);
        Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
    }

    [Fact]
    public void TheFirstLaunchIsCountedBeforeThePreloadScreenOpens()
    {
        using var w = new StartWorld();
        // The cast holds only while analytics go to the in-memory sink, whose list of names is
        // compared in order below.
        var events = ((MemoryAnalyticsSink)AnalyticService.Instance.Sink).EventNames.ToList();
        Assert.Equal(new[] { "Day_1_retention", "first_install", "app_startup" }, events);
        Assert.Equal(1, StatusUtil.LaunchTime);
        Assert.True(w.Steps.ToList().IndexOf("LaunchManager.Init") < w.Steps.ToList().IndexOf("PanelPreload"));
    }

    [Fact]
    public void ThePreloadScreenWaitsForTheTrackingStepThenEntersAndStartsTheHomeMusic()
    {
        using var w = new StartWorld();
        var preload = UIKit.GetPanel<PanelPreload>()!;
        // Time adds up across the calls: the tracking step is open at 0.4 s and done at 0.6 s; the
        // panel still waits at 1.9 s and has entered at 2.2 s.
        w.Host.RunSeconds(0.4f);
        Assert.False(preload.AfterAttDone);
        w.Host.RunSeconds(0.2f);
        Assert.True(preload.AfterAttDone);
        Assert.False(preload.Entered);
        // A second tracking answer changes nothing.
        EventBus.Send(new GEvent_IDFA_End());
        w.Host.RunSeconds(1.3f);
        Assert.False(preload.Entered);
        w.Host.RunSeconds(0.3f);
        Assert.True(preload.Entered);
        Assert.Equal(GSoundKey.home_bg, AudioSystem.Of(w.Host.World).MusicName);
        // The very first launch goes straight into the first level, which shows the banner.
        Assert.NotNull(UIKit.GetPanel<PanelGame>());
        Assert.Null(UIKit.GetPanel<PanelPreload>());
        // The splash went with the loading screen: the banner comes back a second later.
        Assert.False(AdManager.Instance.BannerShown);
        w.Host.RunSeconds(1.1f);
        Assert.True(AdManager.Instance.BannerShown);
    }

    [Fact]
    public void TheFirstActiveTimeReportArrivesAMinuteAfterStartUp()
    {
        using var w = new StartWorld();
        var prefs = PreferenceStore.Of(w.Host.World);
        const string key = "RA_VK_ACTIVE_TIME";
        // The running total is 59, 61 and 121 seconds for counts of 0, 1 and 2. The margin of a
        // second keeps each check off the minute itself.
        w.Host.RunSeconds(59f);
        Assert.Equal(0, prefs.GetInt(key, 0));
        w.Host.RunSeconds(2f);
        Assert.Equal(1, prefs.GetInt(key, 0));
        w.Host.RunSeconds(60f);
        Assert.Equal(2, prefs.GetInt(key, 0));
    }

    /// <summary>
    /// The long shape wins over size: 540 x 1080 at 96 dpi is over 12 inches across, yet a
    /// LongPhone, and its ratio of 2 is already long while 1920 / 1080 is not. For other shapes the
    /// diagonal in inches decides: 2202.91 / 314.7 is just above 7 and gives a Pad, 2202.91 / 314.8
    /// is about 6.998 and gives a Phone. A size of 0 x 0 counts as a Phone.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 264f, GEnum.DeviceType.Pad, 1320, 2112, 1f)]
    [InlineData(1080, 2400, 400f, GEnum.DeviceType.LongPhone, 1080, 2160, 0f)]
    [InlineData(1080, 1920, 440f, GEnum.DeviceType.Phone, 1080, 2160, 1f)]
    [InlineData(540, 1080, 96f, GEnum.DeviceType.LongPhone, 1080, 2160, 0f)]
    [InlineData(0, 0, 96f, GEnum.DeviceType.Phone, 1080, 2160, 1f)]
    // No density reported: an endless diagonal, so a tablet unless the screen is long.
    [InlineData(1080, 1920, 0f, GEnum.DeviceType.Pad, 1320, 2112, 1f)]
    [InlineData(1080, 1920, -1f, GEnum.DeviceType.Pad, 1320, 2112, 1f)]
    [InlineData(1080, 1920, float.NaN, GEnum.DeviceType.Pad, 1320, 2112, 1f)]
    [InlineData(1080, 2400, 0f, GEnum.DeviceType.LongPhone, 1080, 2160, 0f)]
    // The 7-inch edge: 1080 x 1920 is 2203 pixels across.
    [InlineData(1080, 1920, 314.7f, GEnum.DeviceType.Pad, 1320, 2112, 1f)]
    [InlineData(1080, 1920, 314.8f, GEnum.DeviceType.Phone, 1080, 2160, 1f)]
    public void TheReferenceResolutionFollowsTheDeviceClass(int width, int height, float dpi, GEnum.DeviceType type, int refW, int refH, float match)
    {
        Assert.Equal(type, PlatformUtil.ClassifyDevice(width, height, dpi));
        // The resolution depends on the class alone. Both phone classes share 1080 x 2160 and
        // differ only in the match value, 0 for the long one and 1 for the other.
        Assert.Equal((refW, refH, match), MainEnter.ReferenceFor(type));
    }

    [Fact]
    public void TheInterfaceRootTakesTheChosenResolution()
    {
        using var w = new StartWorld();
        // A headless run has no screen, which counts as a phone.
        var scaler = UIKit.Root.Scaler!;
        Assert.Equal(new Vector2(1080, 2160), scaler.ReferenceResolution);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(60, MainEnter.Settings.TargetFrameRate);
        Assert.False(MainEnter.Settings.VSync);
    }

    [Fact]
    public void EscapeReachesTheTopPanelOncePerPress()
    {
        using var w = new StartWorld();
        UIKitTemplates.RegisterPanel<Panels.PanelA>(Engine.Assets.AssetRegistry.Of(w.Host.World));
        var top = UIController.Controllers[0].PushPanel<Panels.PanelA>(UILevel.PopUI, animation: false)!;
        w.Host.Script.Key(Engine.Input.Key.Escape);
        // Several frames follow the one press, so a key reported again on each frame would push
        // the count past 1.
        w.Host.RunFrames(3);
        Assert.Equal(1, top.EscapeCount);
        w.Host.Script.Key(Engine.Input.Key.Escape);
        w.Host.RunFrames(2);
        Assert.Equal(2, top.EscapeCount);
    }
}

[Collection("World")]
public class StartupStopTests
{
    [Fact]
    public void A_broken_table_stops_start_up_with_one_error_and_the_host_quits()
    {
        using var w = new StartWorld(world => Engine.Assets.AssetRegistry.Of(world).RegisterText("Template/LevelpoolTemplate",
            "id|easy|normal|hard\r\nint|int|int|int\r\nh|h|h|h\r\n7|1|1|1\r\n07|2|2|2\r\n"));
        var stopped = w.Host.World.Get<StartupRecord>()!.StoppedBy;
        Assert.Equal("table LevelpoolTemplate line 5: id \"7\" is repeated (each id may appear once)", stopped);
        // The failing step stands last in the record: it is noted although it did not finish, and
        // the steps after it in StartOrder do not run.
        Assert.Equal("TemplateService.Init", w.Steps[^1]);
        Assert.True(w.Host.QuitRequested);
        Assert.Equal("start-up stopped: " + stopped, w.Host.StopError);
    }
}
