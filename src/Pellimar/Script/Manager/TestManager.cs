/*
 * Holds the run's debug, gameplay, language and performance settings and applies some of them to
 * the engine. Sections are made with the object, so ProductBuildDefault has to be set before that
 * to have an effect. Start applies the frame rate, quick actions and log level once. Frame then
 * handles the arrow keys, takes FPS and memory readings and keeps the engine's time scale equal to
 * the stored one, but does nothing while the product flag is set. Changing a section's field
 * directly does not apply it, apart from the values that Frame reads on each update.
 */
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Input;

namespace Pellimar;

/// <summary>
/// The test settings: product build, ads on, production back end, logging, start-up language, time
/// scale and frame rate. A Release build of the desktop program is a product build (ads on,
/// production roots, logging off); everything else uses the test defaults. Outside a product build the
/// arrow keys step the time scale.
/// </summary>
public partial class TestManager : QuonMonoSingleton<TestManager>
{
    /// <summary>
    /// Whether new settings describe a product build: true in a Release build of the desktop program,
    /// false everywhere else (Debug builds, tests, tools).
    /// </summary>
    public static bool ProductBuildDefault { get; set; } = IsDesktopReleaseBuild();

    /// <summary>
    /// Both the program's name and its build configuration must match. Without a managed entry
    /// assembly the name compares as null, the result is false and the second test is not reached.
    /// </summary>
    private static bool IsDesktopReleaseBuild()
    {
        var entry = Assembly.GetEntryAssembly();
        return entry?.GetName().Name == "Pellimar.Desktop"
               && entry.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration == "Release";
    }

    [Serializable]
    public partial class DebugSection
    {
        public string name = "";
        public bool isExpanded = true;
        public bool showLog = true;
        public bool showAds = true;
        public bool isProductBuild;
        public bool isNetworkProduct;
    }

    [Serializable]
    public partial class GameplayTestSection
    {
        public string name = "游戏测试";
        public bool isExpanded = true;
        public float timeScale = 1.0f;
    }

    [Serializable]
    public partial class UITestSection
    {
        public string name = "UI测试";
        public bool isExpanded = true;
        public GLanguage testLanguage = GLanguage.English;
        public bool applyLanguageOnStart;
    }

    [Serializable]
    public partial class PerformanceSection
    {
        public string name = "性能监控";
        public bool isExpanded = true;
        public bool mobilePerformanceFPS;
        public bool mobilePerformanceLog = true;
        public bool logPerformanceWarnings;
        public int targetFrameRate = 60;
    }

    /// <summary>One quick-action row; the key is kept by its name.</summary>
    [Serializable]
    public partial class QuickAction
    {
        public string name = "";
        public string description = "";
        public string keyCode = "";
        public bool enabled;
    }

    public const string QuickActionName_1 = "KeyCode.R";
    public const string QuickActionName_2 = "KeyCode.N";
    public const string QuickActionName_3 = "KeyCode.C";
    public const string QuickActionName_4 = "KeyCode.U";

    /// <summary>
    /// Must stay ascending, since a step to the right means faster, and within the 0.1 to 5 range
    /// that SetTimeScale allows.
    /// </summary>
    private static readonly float[] _timeScale = { 0.1f, 0.5f, 1f, 2f, 5f };

    public DebugSection debugSettings = NewDebugSection();
    public GameplayTestSection gameplaySettings = new();
    public UITestSection uiSettings = new();
    public PerformanceSection performanceSettings = new();
    public List<QuickAction> quickActions = new();
    public bool showRuntimeInfo;
    public float currentFPS;
    public long memoryUsage;
    /// <summary>
    /// Index 2 is 1f, matching the default timeScale of the gameplay section.
    /// </summary>
    private int _idx = 2;

    /// <summary>The framework log level last applied: "Normal" or "None".</summary>
    public static string FrameworkLogLevel { get; private set; } = "Normal";

    /// <summary>The frame rate target last applied at start (the host reads it).</summary>
    public static int AppliedTargetFrameRate { get; private set; }

    /// <summary>
    /// One flag drives three settings: a product build turns the log off and both product switches
    /// on. Ads are on either way.
    /// </summary>
    private static DebugSection NewDebugSection()
    {
        bool product = ProductBuildDefault;
        return new DebugSection
        {
            name = "基础调试设置",
            showLog = !product,
            showAds = true,
            isProductBuild = product,
            isNetworkProduct = product,
        };
    }

    /// <summary>
    /// Setting this changes only the flag. Frame obeys it on its next update, but the quick actions
    /// stay as they are until SetupQuickActions runs again.
    /// </summary>
    public bool Product { get => debugSettings.isProductBuild; set => debugSettings.isProductBuild = value; }
    public bool showAd { get => debugSettings.showAds; set => debugSettings.showAds = value; }
    public bool netProduct { get => debugSettings.isNetworkProduct; set => debugSettings.isNetworkProduct = value; }
    /// <summary>
    /// Takes effect at once; code that writes debugSettings.showLog itself has to call
    /// UpdateLogLevel afterwards.
    /// </summary>
    public bool ShowLog { get => debugSettings.showLog; set { debugSettings.showLog = value; UpdateLogLevel(); } }
    public GLanguage language { get => uiSettings.testLanguage; set => uiSettings.testLanguage = value; }

    public bool GetEditorLanguageConfig() => uiSettings.applyLanguageOnStart;

    protected override void Start()
    {
        // Zero or a negative number means no target is applied, and AppliedTargetFrameRate keeps
        // its earlier value.
        if (performanceSettings.targetFrameRate > 0) ApplyTargetFrameRate(performanceSettings.targetFrameRate);
        SetupQuickActions();
        UpdateLogLevel();
    }

    private static void ApplyTargetFrameRate(int fps)
    {
        // Recorded before the host is looked up, so the value can be read even when the world has
        // no GameHost.
        AppliedTargetFrameRate = fps;
        World.Current.Get<Engine.Hosting.GameHost>()?.SetTargetFrameRate(fps);
    }

    /// <summary>Switches the framework log and the engine log on or off.</summary>
    public void UpdateLogLevel()
    {
        bool on = debugSettings.showLog;
        FrameworkLogLevel = on ? "Normal" : "None";
        Log.Enabled = on;
    }

    public void ShowLogCheck() => UpdateLogLevel();
    /// <summary>
    /// Applies the log switch only; a changed frame rate is not picked up here.
    /// </summary>
    public void ApplySettings() => UpdateLogLevel();
    public void SaveSettings() { }
    public void LoadSettings() { }
    public void DoKeyCodeR() { }

    /// <summary>
    /// Writes the scale to both the settings and the engine, because Frame would put a scale set
    /// only on the engine back to the stored one. Out-of-range input is clamped: 0 becomes 0.1 and
    /// 9 becomes 5, so time cannot be stopped this way.
    /// </summary>
    public void SetTimeScale(float scale)
    {
        scale = Math.Clamp(scale, 0.1f, 5f);
        gameplaySettings.timeScale = scale;
        World.Time.TimeScale = scale;
    }

    public void ResetTimeScale() => SetTimeScale(1f);

    /// <summary>
    /// Finds the step nearest to the stored scale, which may lie between steps. The strict
    /// comparison keeps the slower step on a tie: 1.5 is 0.5 away from both 1 and 2 and gives index
    /// 2, the 1f step.
    /// </summary>
    public void SyncTimeScaleIndex()
    {
        float target = gameplaySettings.timeScale;
        int best = 0;
        float bestDiff = float.MaxValue;
        for (int i = 0; i < _timeScale.Length; i++)
        {
            float d = Math.Abs(_timeScale[i] - target);
            if (d < bestDiff) { bestDiff = d; best = i; }
        }
        _idx = best;
    }

    public void ChangeTimeScaleStep(int delta)
    {
        // Needed first because SetTimeScale does not move _idx. From a scale of 3 the nearest step
        // is 2 at index 3, so a delta of 1 leads to 5; another step right stays at 5.
        SyncTimeScaleIndex();
        _idx = Math.Clamp(_idx + delta, 0, _timeScale.Length - 1);
        SetTimeScale(_timeScale[_idx]);
    }

    /// <summary>
    /// FPS and memory are the last readings Frame took while showRuntimeInfo was on, and 0 before
    /// that; the time scale is read live.
    /// </summary>
    public string GetRuntimeInfo()
        => string.Format(CultureInfo.InvariantCulture, "FPS: {0:F1} | Memory: {1:F1}MB | TimeScale: {2:F1}",
            currentFPS, (float)(memoryUsage / 1048576), World.Time.TimeScale);

    public float GetCurrentFPS() => currentFPS;
    public long GetMemoryUsage() => memoryUsage;

    /// <summary>
    /// The engine's time scale follows on the next Frame, which runs again because the new section
    /// is not a product build. The quick actions and the applied frame rate are left alone.
    /// </summary>
    public void ResetAllSettings()
    {
        // The section's own defaults: a test build with ads and logging on.
        debugSettings = new DebugSection { name = "基础调试设置" };
        gameplaySettings = new GameplayTestSection();
        uiSettings = new UITestSection();
        performanceSettings = new PerformanceSection();
        // Runs before the message below, so that Log.Enabled already reflects the new section.
        UpdateLogLevel();
        Log.Error("已重置所有设置");
    }

    public void SetupQuickActions()
    {
        if (debugSettings.isProductBuild) { quickActions.Clear(); return; }
        // Rows that are already there are kept, so a second call adds no duplicates.
        if (quickActions.Count != 0) return;
        quickActions.Add(new QuickAction { name = QuickActionName_1, description = "描述1", keyCode = "R", enabled = true });
        quickActions.Add(new QuickAction { name = QuickActionName_2, description = "描述2", keyCode = "N", enabled = true });
        quickActions.Add(new QuickAction { name = QuickActionName_3, description = "描述3", keyCode = "C", enabled = true });
        quickActions.Add(new QuickAction { name = QuickActionName_4, description = "描述4", keyCode = "U", enabled = true });
    }

    public void ExecuteQuickAction(string actionName, string key)
        => Log.Error(key + " 被按下：执行快捷操作: " + actionName);

    protected override void Frame()
    {
        // Comes first, so a product build gets no keys, no readings and no correction of the time
        // scale.
        if (debugSettings.isProductBuild) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Right)) ChangeTimeScaleStep(1);
        if (input.GetKeyDown(Key.Left)) ChangeTimeScaleStep(-1);
        // The index is synced after the scale is set, since it is worked out from the stored
        // scale.
        if (input.GetKeyDown(Key.Up)) { SetTimeScale(1f); SyncTimeScaleIndex(); }
        if (input.GetKeyDown(Key.Down)) { SetTimeScale(0.1f); SyncTimeScaleIndex(); }

        if (showRuntimeInfo)
        {
            // Unscaled time keeps the reading true at any time scale: 0.02 s gives 50 FPS even at
            // scale 0.1. A zero delta reads as 0 FPS.
            float dt = World.Time.UnscaledDeltaTime;
            currentFPS = dt > 0 ? 1f / dt : 0f;
            memoryUsage = GC.GetTotalMemory(false);
            // Repeats on every update for as long as the rate is low; a frame of 0.05 s gives 20
            // FPS and is logged.
            if (performanceSettings.logPerformanceWarnings && currentFPS < 30)
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance Warning: Low FPS detected - {0:F1} FPS", currentFPS));
        }

        // The stored scale wins over other writers: if something sets the engine to 0 while 1 is
        // stored, this puts it back to 1. Differences up to 0.01 are left alone.
        if (Math.Abs(World.Time.TimeScale - gameplaySettings.timeScale) > 0.01f)
            World.Time.TimeScale = gameplaySettings.timeScale;
    }
}
