using Engine.Core;

namespace Pellimar;

/// <summary>
/// Launch statistics (launches, counted launch days, install and version data) with their
/// analytics events, the version-change clean-up, focus and quit handling, and the back key.
/// </summary>
public partial class LaunchManager : QuonMonoSingleton<LaunchManager>
{
    public const string AchievementResource = "Achievement/Achievement";

    private DateTime _leaveDateTime;
    private bool _back2Back;

    /// <summary>The application version compared with the stored one (the platform's by default).</summary>
    public static string AppVersion => Engine.Platform.Application.Version;

    private DateTime Now => World.Clock.Now;

    public void Init()
    {
        InitDate();
        InitVersionInfo();
        UpdateVersionCheck();
    }

    public void InitDate()
    {
        // Saturates: a count at the top of the range must not wrap to a negative (and "first") launch.
        int launches = StatusUtil.LaunchTime;
        StatusUtil.LaunchTime = launches == int.MaxValue ? launches : launches + 1;
        var span = Now - StatusUtil.LaunchDate;
        if (span.Days >= 1)
        {
            int day = StatusUtil.LaunchDay + 1;
            StatusUtil.LaunchDay = day;
            if (day >= 1 && day <= 7) AnalyticService.Instance.LogEvent("Day_" + day + "_retention");
            if (day > 1) StatusUtil.HaveDailyFirstVictory = true;
            StatusUtil.LaunchDate = Now;
        }
        AchievementLogin(span);
        if (StatusUtil.LaunchTime == 1) AnalyticService.Instance.LogEvent("first_install");
        AnalyticService.Instance.LogEvent("app_startup");
    }

    public void AchievementLogin(TimeSpan span)
    {
        var table = Engine.Assets.AssetRegistry.Of(World).LoadText(AchievementResource);
        if (table != null) AchievementManager.Instance.InitData(table);
        else Log.Error("[LaunchManager] achievement table missing: " + AchievementResource);
        StatusUtil.ContinuousLaunchDay = span.Days == 1 ? StatusUtil.ContinuousLaunchDay + 1 : 1;
        StatusUtil.MaxContinuousLaunchDay = Math.Max(StatusUtil.MaxContinuousLaunchDay, StatusUtil.ContinuousLaunchDay);
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.AccumulativeLogin, StatusUtil.LaunchDay);
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.ContinuousLogin, StatusUtil.MaxContinuousLaunchDay);
    }

    public void InitVersionInfo()
    {
        string version = AppVersion;
        if (StatusUtil.LaunchTime == 1)
        {
            StatusUtil.InstallVersion = version;
            AnalyticService.Instance.FBLogFirstInstalltEvent();
            StatusUtil.InstallDate = Now;
            StatusUtil.IsNewPlayer = true;
        }
        else if (StatusUtil.CurrentVersion != version)
        {
            StatusUtil.UpdateFromVersion = StatusUtil.CurrentVersion;
            StatusUtil.IsNewPlayer = false;
            OnVersionChange();
            OnAchievementCheck();
        }
        else
        {
            StatusUtil.IsNewPlayer = false;
        }
        StatusUtil.CurrentVersion = version;
    }

    /// <summary>After a version change the player starts a fresh classic level rather than resuming.</summary>
    public void OnVersionChange()
    {
        LevelManager.Instance.DeleteSave();
        StatusUtil.CurrentTravelLevelMode = LevelMode.Classic;
    }

    public void OnAchievementCheck()
    {
        if (StatusUtil.HighestClassicLevelIndex > 0) AchievementManager.Instance.ReportComplete(GEnum.AchievementType.TutorialGuid);
    }

    public void UpdateVersionCheck()
    {
        if (StatusUtil.VersionUpgradeFlag_122 == 0 && StatusUtil.CurrentVersion == "1.2.2" && StatusUtil.HighestClassicLevelIndex < 20)
        {
            StatusUtil.HighestHiddenLevelIndex = 0;
            StatusUtil.CurrentHiddenLevelIndex = 0;
            StatusUtil.VersionUpgradeFlag_122 = 1;
        }
    }

    protected override void Frame()
    {
        // One press does one thing: the top popup closes when it has a way out, else the quit question.
        UIKit.CheckEscapeKey(() => GameManager.Instance.TryOpenQuitPopup());
    }

    protected override void OnFocus(bool focus)
    {
        // After clear data nothing is saved again before the quit.
        if (_dataWiped) return;
        // Each step runs on its own: one that fails must not keep the level file from being written.
        if (!focus)
        {
            _back2Back = true;
            _leaveDateTime = Now;
            if (!IsProduct) Guard("analytics record", () => AnalyticService.Instance.SaveAnalyticItemDicStr());
            Guard("banner", () => AdManager.Instance.HideBanner());
        }
        else
        {
            if (_back2Back) Guard("clock", () => TimeService.Instance.OnRefocus(Now - _leaveDateTime));
            Guard("banner", () => AdManager.Instance.ShowBanner());
            GameManager.Instance.Focus = true;
        }
        Guard("level file", () => LevelManager.Instance.TryWriteSave2File());
    }

    protected override void OnQuit()
    {
        if (_dataWiped) return;
        if (!IsProduct) Guard("analytics record", () => AnalyticService.Instance.SaveAnalyticItemDicStr());
        Guard("level file", () => LevelManager.Instance.TryWriteSave2File());
    }

    private static bool IsProduct => TestManager.Instance?.Product ?? TestManager.ProductBuildDefault;

    private static void Guard(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error($"[LaunchManager] {what} failed: {e.Message}"); }
    }
}

/// <summary>Keeps the short-screen flag (16:9 or wider in portrait) that the board camera reads.</summary>
public partial class AdaptiveScreenManager : QuonSingleton<AdaptiveScreenManager>
{
    public const float ShortScreenRatio = 1.7777778f;

    private bool _isShortScreen;

    public bool IsShortScreen { get => _isShortScreen; set => _isShortScreen = value; }

    public static bool ComputeShortScreen(int width, int height) => width > 0 && (float)height / (float)width <= ShortScreenRatio;

    public void InitScreenData() => _isShortScreen = ComputeShortScreen(Engine.Platform.Screen.Width, Engine.Platform.Screen.Height);
}

/// <summary>The daily reward, switched off in this game: always unlocked, never shown.</summary>
public partial class DailyRewardManager : QuonSingleton<DailyRewardManager>
{
    public bool CheckUnlock() => true;

    public void JumpToDailyReward() { }

    public void NextDay()
    {
        StatusUtil.NowDailyRewardLevel = 0;
        StatusUtil.DailyRewardShowAniPlay = false;
    }
}
