using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Tweening;

namespace Pellimar;

/// <summary>Screen settings chosen at start-up: the interface reference resolution and the frame pacing.</summary>
public sealed partial class StartScreenSettings
{
    public Vector2 ReferenceResolution = new(1080, 2160);
    /// <summary>0 matches the screen width, 1 its height.</summary>
    public float MatchWidthOrHeight = 1f;
    public int TargetFrameRate = 60;
    public bool VSync;
}

/// <summary>The start-up steps in the order they ran (diagnostics and tests read it).</summary>
public sealed partial class StartupRecord
{
    public readonly List<string> Steps = new();
    /// <summary>The fault that stopped start-up; null when it ran to the end.</summary>
    public string? StoppedBy;
}

/// <summary>
/// The start scene's entry: when the scene starts it sets up the process, the screen and the
/// interface, initialises every manager and service in a fixed order and opens the preload screen,
/// then reports active time every minute.
/// </summary>
public partial class MainEnter : Component
{
    public const float ActiveTimeInterval = 60f;

    protected override void Start()
    {
        try { TotalInit(); }
        catch (StartupStopException e)
        {
            StopStartup(e.Message);
            return;
        }
        RemoteAnalyticsUpdateActiveTime();
    }

    /// <summary>Start-up cannot go on: one error line, and the host quits with a failure.</summary>
    private static void StopStartup(string reason)
    {
        World.Current.GetOrCreate(static () => new StartupRecord()).StoppedBy = reason;
        // The host prints the reason whether or not the log is on; without one the log takes it.
        if (Engine.Hosting.GameHost.Current is { } host) host.StopWithError("start-up stopped: " + reason);
        else Log.Error("start-up stopped: " + reason);
    }

    public static void TotalInit()
    {
        Step("Culture", () =>
        {
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        });
        Step("MultiTouch", () => World.Current.Input.MultiTouchEnabled = false);
        InitGUI();
        InitManager();
        Step("PanelPreload", OpenPreload);
    }

    public static void InitGUI()
    {
        Step("ResourceLoader", InitResourceLoader);
        Step("FrameRate", () =>
        {
            var s = Settings;
            s.VSync = false;
            s.TargetFrameRate = 60;
        });
        Step("UIRoot.SetResolution", () =>
        {
            ApplyReferenceResolution();
            // A window can change shape, and with it the device class: the interface follows.
            var platform = PlatformServices.Of(World.Current);
            platform.ScreenChanged -= OnScreenChanged;
            platform.ScreenChanged += OnScreenChanged;
        });
        Step("Tween.Init", () =>
        {
            var tweens = TweenManager.Of(World.Current);
            tweens.SafeMode = TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;
        });
        Step("UIKit.InitPointHolder", UIKit.InitPointHolder);
    }

    /// <summary>The interface root's reference resolution for the current device class.</summary>
    public static void ApplyReferenceResolution()
    {
        var (w, h, match) = ReferenceFor(PlatformUtil.DeviceType);
        Settings.ReferenceResolution = new Vector2(w, h);
        Settings.MatchWidthOrHeight = match;
        UIKit.Root.SetResolution(w, h, match);
    }

    private static void OnScreenChanged()
    {
        var (w, h, match) = ReferenceFor(PlatformUtil.DeviceType);
        var s = Settings;
        if (s.ReferenceResolution == new Vector2(w, h) && s.MatchWidthOrHeight == match) return;
        ApplyReferenceResolution();
    }

    protected override void OnDestroy() => PlatformServices.Of(World).ScreenChanged -= OnScreenChanged;

    public static void InitManager()
    {
        Step("GameConfig.Init", GameConfig.Init);
        Step("TemplateService.Init", () => TemplateService.Instance.Init());
        Step("LanguageService.Init", () => LanguageService.Instance.Init());
        Step("MobileService.Init", () => MobileService.Instance.Init());
        Step("DeviceFitManager.Init", () => DeviceFitManager.Instance.Init());
        Step("RemoteAnalyticsManager.Init", () => RemoteAnalyticsManager.Instance.Init());
        Step("AnalyticService.InitSDK", () =>
        {
            if (!Application.IsHeadless || World.Current.Get<UseAnalyticsFile>() != null) AnalyticService.Instance.UseFileSink();
            AnalyticService.Instance.InitSDK();
        });
        Step("IAPService.ConvertTemplateToIapData", () => IAPService.Instance.InitCatalogue());
        Step("AdManager.Init", () => AdManager.Instance.Init());
        Step("PropManager.Init", () => PropManager.Instance.Init());
        Step("LaunchManager.Init", () =>
        {
            var launch = LaunchManager.Instance;
            if (launch != null) launch.Init();
            else Log.Error("MainEnter: no LaunchManager in the start scene, the launch is not counted");
        });
        Step("TestManager.ShowLogCheck", () => TestManager.Instance?.ShowLogCheck());
        Step("ResourcesManager.Init", () => ResourcesManager.Instance.Init());
        Step("AdaptiveScreenManager.IsShortScreen", () =>
            AdaptiveScreenManager.Instance.IsShortScreen = AdaptiveScreenManager.ComputeShortScreen(Screen.Width, Screen.Height));
        Step("UserInfoService.Init", () => UserInfoService.Instance.Init());
        Step("GameManager.Init", () => GameManager.Instance.Init());
        Step("LevelManager.Init", () => LevelManager.Instance.Init());
        Step("PropManager.GrantPendingCompleteReward", () => PropManager.Instance.GrantPendingCompleteReward());
        Step("TimeService.Init", () => TimeService.Instance.Init());
        Step("AlternateHexagonsManager.InitCurve", () => AlternateHexagonsManager.Instance.InitCurve());
    }

    /// <summary>Marks a world whose analytics go to the data folder's file even without a window.</summary>
    public sealed class UseAnalyticsFile { }

    /// <summary>The reference resolution by device class: tablets 1320×2112 by height, long phones 1080×2160 by width, others by height.</summary>
    public static (int width, int height, float match) ReferenceFor(GEnum.DeviceType type) => type switch
    {
        GEnum.DeviceType.LongPhone => (1080, 2160, 0f),
        GEnum.DeviceType.Pad => (1320, 2112, 1f),
        _ => (1080, 2160, 1f),
    };

    public static StartScreenSettings Settings => World.Current.GetOrCreate(static () => new StartScreenSettings());

    /// <summary>The game's synthesised and procedural assets join the world's registry.</summary>
    private static void InitResourceLoader()
    {
        var assets = AssetRegistry.Of(World.Current);
        SoundArt.RegisterAll(assets);
        BoardMaterialArt.RegisterAll(assets);
        UIKitTemplates.EnsureRegistered(assets);
        PanelPreload.RegisterTemplate(assets);
        BoardArt.RegisterAll(World.Current);
        BoosterTemplates.RegisterAll(assets);
        OnRegisterArt(assets);
    }

    /// <summary>Further art (templates, sprites) registered by the parts of the game that draw it.</summary>
    static partial void OnRegisterArt(AssetRegistry assets);

    private static void OpenPreload() => UIController.CreateControllerAndShowPanel<PanelPreload>(UILevel.Panel, animation: false, data: null, poppedAction: null);

    public void RemoteAnalyticsUpdateActiveTime()
        => World.Scheduler.Every(ActiveTimeInterval, InvokeRepeatingActiveTimeChange, SceneObject, firstDelay: ActiveTimeInterval);

    public void InvokeRepeatingActiveTimeChange() => RemoteAnalyticsManager.Instance.OnActiveTimeChangeCallBack();

    private static void Step(string name, Action action)
    {
        World.Current.GetOrCreate(static () => new StartupRecord()).Steps.Add(name);
        action();
    }
}
