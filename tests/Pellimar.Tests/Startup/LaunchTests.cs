/*
 * Runs LaunchManager through repeated launches and checks the counters, dates, analytics events
 * and achievements they leave behind, then what a version update, a focus change and a quit do to
 * the saved state. LaunchWorld supplies a headless host, a clock that moves only when told and a
 * temporary data folder. Each LaunchAfter call sets the clock and runs Init again on the state the
 * previous launch left, so the order of calls within a test is part of its meaning. The focus
 * tests drive the host directly and watch the file at GameConfig.SavePath.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Timing;

namespace Pellimar.Tests.Startup;

/// <summary>A world with the launch manager in its scene, a hand-set clock and a recording analytics sink.</summary>
internal sealed class LaunchWorld : IDisposable
{
    /// <summary>
    /// The zero point for the hour offsets in these tests.
    /// </summary>
    public static readonly DateTime Start = new(2025, 3, 10, 8, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host = new(new World());
    public readonly ManualClock Clock = new(Start);
    public readonly LaunchManager Launch;
    public readonly MemoryAnalyticsSink Sink = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "pellimar-launch-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the data path before
    /// InitBaseDataPath replaces it.
    /// </summary>
    private readonly string _oldData = GameConfig.PersistentDataPath;

    public LaunchWorld(string version = "1.0.0")
    {
        // The world is made current first because the singletons used below are reached through
        // static properties. The clock, data path, version and sink are all in place before the
        // launch manager is created.
        Host.World.MakeCurrent();
        Host.World.Clock = Clock;
        Directory.CreateDirectory(Folder);
        GameConfig.InitBaseDataPath(Folder);
        Version = version;
        AnalyticService.Instance.Sink = Sink;
        Launch = QuonMonoSingleton<LaunchManager>.Create("LaunchManager");
    }

    /// <summary>
    /// Setting another version between two launches plays an update; the next Init is what reacts
    /// to it.
    /// </summary>
    public string Version { set => PlatformServices.Of(Host.World).Version = value; }

    public DateTime Local => Clock.Now;

    /// <summary>One launch at the given time after the first: the events it logged.</summary>
    public List<string> LaunchAfter(TimeSpan sinceStart)
    {
        // The offset counts from Start, not from the previous launch: calls with 3 and then 30
        // hours are 27 hours apart. Clearing the sink before Init limits the returned names to
        // this launch.
        Clock.UtcNow = Start + sinceStart;
        Sink.Clear();
        Launch.Init();
        return Sink.EventNames.ToList();
    }

    public void Dispose()
    {
        GameConfig.InitBaseDataPath(_oldData);
        // A folder that cannot be deleted because of an IOException does not fail the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

[Collection("World")]
public class LaunchTests
{
    [Theory]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void TheLaunchCountStopsAtItsLimitInsteadOfWrappingToAFirstLaunch(int before, int after)
    {
        // The count is preset before Init. From int.MaxValue - 1 it takes one last step, and from
        // int.MaxValue it stays put, where a plain unchecked increment would turn negative.
        using var w = new LaunchWorld();
        StatusUtil.LaunchTime = before;
        var events = w.LaunchAfter(TimeSpan.Zero);
        Assert.Equal(after, StatusUtil.LaunchTime);
        Assert.DoesNotContain("first_install", events);
    }

    /// <summary>
    /// Hours is the time of the launch and LaunchDateHours the time at which its launch day began,
    /// both counted from Start. They differ when a launch falls inside a running day: the one at
    /// +141 still belongs to the day begun at +140.
    /// </summary>
    public sealed record LaunchStep(double Hours, int LaunchTime, int LaunchDay, int Continuous, int MaxContinuous, double LaunchDateHours, string[] Events);

    // Launch days start at the first launch at least 24 hours after the start of the last one.
    private static readonly LaunchStep[] Steps =
    {
        new(0, 1, 1, 1, 1, 0, new[] { "Day_1_retention", "first_install", "app_startup" }),
        new(3, 2, 1, 1, 1, 0, new[] { "app_startup" }),
        new(30, 3, 2, 2, 2, 30, new[] { "Day_2_retention", "app_startup" }),
        new(90, 4, 3, 1, 2, 90, new[] { "Day_3_retention", "app_startup" }),
        new(115, 5, 4, 2, 2, 115, new[] { "Day_4_retention", "app_startup" }),
        new(140, 6, 5, 3, 3, 140, new[] { "Day_5_retention", "app_startup" }),
        new(141, 7, 5, 1, 3, 140, new[] { "app_startup" }),
        new(165, 8, 6, 2, 3, 165, new[] { "Day_6_retention", "app_startup" }),
        new(190, 9, 7, 3, 3, 190, new[] { "Day_7_retention", "app_startup" }),
        new(215, 10, 8, 4, 4, 215, new[] { "app_startup" }),
        new(270, 11, 9, 1, 4, 270, new[] { "app_startup" }),
    };

    [Fact]
    public void LaunchesAndLaunchDaysAreCountedOver24HourSpans()
    {
        using var w = new LaunchWorld();
        // The steps build on each other and cannot be reordered. A gap of 25 or 30 hours since the
        // day's start extends the continuous run, while 55 or 60 hours restart it at 1. A second
        // launch within the same day also sets it to 1, as +141 does after a run of 3, but the
        // maximum keeps the 3. Retention events come only with a new day and stop after day 7.
        foreach (var step in Steps)
        {
            var events = w.LaunchAfter(TimeSpan.FromHours(step.Hours));
            string at = $"launch at +{step.Hours} h";
            Assert.True(step.Events.SequenceEqual(events), $"{at}: events {string.Join(",", events)}");
            Assert.Equal((step.LaunchTime, step.LaunchDay, step.Continuous, step.MaxContinuous),
                (StatusUtil.LaunchTime, StatusUtil.LaunchDay, StatusUtil.ContinuousLaunchDay, StatusUtil.MaxContinuousLaunchDay));
            // DateTime equality compares ticks and ignores the kind, so this checks the moment
            // alone.
            Assert.Equal(DateTime.SpecifyKind(LaunchWorld.Start.AddHours(step.LaunchDateHours), DateTimeKind.Local), StatusUtil.LaunchDate);
            Assert.Equal(step.LaunchDay > 1, StatusUtil.HaveDailyFirstVictory);
            // Reported keeps growing from launch to launch, so only the last two entries belong to
            // this step. The continuous achievement receives the maximum, not the current run: at
            // +141 it is 3 although the run is 1.
            var reported = AchievementManager.Instance.Reported.TakeLast(2).ToList();
            Assert.Equal((GEnum.AchievementType.AccumulativeLogin, step.LaunchDay), reported[0]);
            Assert.Equal((GEnum.AchievementType.ContinuousLogin, step.MaxContinuous), reported[1]);
        }
    }

    [Fact]
    public void TheFirstLaunchRecordsTheInstallAndMarksANewPlayer()
    {
        using var w = new LaunchWorld("1.3.0");
        w.LaunchAfter(TimeSpan.Zero);
        Assert.Equal("1.3.0", StatusUtil.InstallVersion);
        Assert.Equal("1.3.0", StatusUtil.CurrentVersion);
        Assert.Equal(w.Local, StatusUtil.InstallDate);
        Assert.True(StatusUtil.IsNewPlayer);
        Assert.Single(w.Sink.Records, r => r.Kind == AnalyticService.KindFirstOpen);
        Assert.NotEmpty(AchievementManager.Instance.Datas);

        // One hour later is still the first launch day, so the new-player mark ends with the
        // second launch and not with the second day.
        w.LaunchAfter(TimeSpan.FromHours(1));
        Assert.False(StatusUtil.IsNewPlayer);
        Assert.DoesNotContain(w.Sink.Records, r => r.Kind == AnalyticService.KindFirstOpen);
    }

    [Fact]
    public void UpdatingTo122ResetsHiddenProgressOnceAndStartsAFreshClassicLevel()
    {
        using var w = new LaunchWorld("1.2.1");
        w.LaunchAfter(TimeSpan.Zero);
        // The values are all moved away from what the update should leave, so that each reset can
        // be seen. The text in the save file need not be a valid level, as only the file's
        // existence is checked.
        StatusUtil.HighestClassicLevelIndex = 5;
        StatusUtil.HighestHiddenLevelIndex = 4;
        StatusUtil.CurrentHiddenLevelIndex = 3;
        StatusUtil.CurrentTravelLevelMode = LevelMode.Special;
        File.WriteAllText(GameConfig.SavePath, "saved level");

        w.Version = "1.2.2";
        w.LaunchAfter(TimeSpan.FromHours(2));
        Assert.Equal("1.2.1", StatusUtil.UpdateFromVersion);
        Assert.Equal("1.2.2", StatusUtil.CurrentVersion);
        Assert.False(StatusUtil.IsNewPlayer);
        Assert.False(File.Exists(GameConfig.SavePath));
        Assert.Equal(LevelMode.Classic, StatusUtil.CurrentTravelLevelMode);
        Assert.Equal((0, 0, 1), (StatusUtil.HighestHiddenLevelIndex, StatusUtil.CurrentHiddenLevelIndex, StatusUtil.VersionUpgradeFlag_122));
        Assert.Contains(GEnum.AchievementType.TutorialGuid, AchievementManager.Instance.Completed);

        // VersionUpgradeFlag_122 is now 1 and the version is unchanged, so progress made after the
        // update has to survive the next launch.
        StatusUtil.HighestHiddenLevelIndex = 2;
        w.LaunchAfter(TimeSpan.FromHours(4));
        Assert.Equal(2, StatusUtil.HighestHiddenLevelIndex);
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(1080, 2160, false)]
    [InlineData(1080, 1800, true)]
    [InlineData(1320, 2112, true)]
    public void ShortScreensAreSixteenByNineOrWider(int width, int height, bool shortScreen)
        => Assert.Equal(shortScreen, AdaptiveScreenManager.ComputeShortScreen(width, height));

    /// <summary>
    /// Creates level data if there is none and marks the record as changed. The file itself is
    /// written later, by a focus change or a quit.
    /// </summary>
    private static void ChangeLevelRecord()
    {
        GameManager.Instance.CurLevelData ??= new LevelData();
        LevelManager.Instance.SaveGame(0);
    }

    [Fact]
    public void TimeAwayIsAddedToTheClockAndTheBannerHidesWhileAway()
    {
        using var w = new LaunchWorld();
        var clock = TimeService.Instance;
        var before = clock.StandardTime;
        AdManager.Instance.ShowBanner();
        Assert.True(AdManager.Instance.BannerShown);

        // Regaining focus before any loss adds nothing.
        w.Host.SetFocus(true);
        Assert.Equal(before, clock.StandardTime);

        w.Host.SetFocus(false);
        Assert.False(AdManager.Instance.BannerShown);
        // The hand-set clock moves only while focus is lost, so the ten minutes can reach
        // StandardTime only through the regained focus.
        w.Clock.UtcNow += TimeSpan.FromMinutes(10);
        w.Host.SetFocus(true);
        Assert.Equal(before + TimeSpan.FromMinutes(10), clock.StandardTime);
        Assert.True(AdManager.Instance.BannerShown);
        Assert.True(GameManager.Instance.Focus);
    }

    [Fact]
    public void TheLevelFileIsWrittenOnFocusChangesOnlyWhenTheRecordChanged()
    {
        using var w = new LaunchWorld();
        ChangeLevelRecord();
        w.Host.SetFocus(false);
        Assert.True(File.Exists(GameConfig.SavePath));
        Assert.False(LevelManager.Instance.SaveChanged);
        // With the file deleted and SaveChanged false, a write on regaining focus would show up as
        // a new file.
        File.Delete(GameConfig.SavePath);

        w.Host.SetFocus(true);
        Assert.False(File.Exists(GameConfig.SavePath));

        ChangeLevelRecord();
        w.Host.SetFocus(false);
        Assert.True(File.Exists(GameConfig.SavePath));
        // The file holds encrypted text, so it is decrypted before looking for a field name of the
        // record.
        Assert.Contains("\"Finished\"", Util.Decrypt(File.ReadAllText(GameConfig.SavePath)));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndEachLaterFocusChangeOrQuitStillWrites()
    {
        using var w = new LaunchWorld();
        var errors = new List<string>();
        var oldSink = Log.Sink;
        // Keeps only the messages of a failed level write. The list is locked in case messages
        // arrive from more than one thread.
        Log.Sink = (level, msg) => { if (msg.StartsWith("WriteSave2File Error: ", StringComparison.Ordinal)) lock (errors) errors.Add(msg); };
        try
        {
            // The save path is a folder for a while, so writing the file fails.
            Directory.CreateDirectory(GameConfig.SavePath);
            AnalyticService.Instance.DeleteAnalyticItemDic();
            ChangeLevelRecord();
            w.Host.SetFocus(false);
            Assert.Single(errors);
            // The failed write leaves SaveChanged set, which is why the regained focus below
            // writes the file without a further change to the record. The analytics dictionary is
            // stored even though the level file was not.
            Assert.True(LevelManager.Instance.SaveChanged);
            Assert.StartsWith("{\"Ad_rewarded_session_show\":", StatusUtil.AnalyticsDicStr);

            Directory.Delete(GameConfig.SavePath);
            w.Host.SetFocus(true);
            Assert.True(File.Exists(GameConfig.SavePath));
            Assert.False(LevelManager.Instance.SaveChanged);

            File.Delete(GameConfig.SavePath);
            Directory.CreateDirectory(GameConfig.SavePath);
            ChangeLevelRecord();
            w.Host.SetFocus(false);
            Assert.Equal(2, errors.Count);
            Directory.Delete(GameConfig.SavePath);
            // Emptied so that the text found after Quit must have been written by Quit; the level
            // record is still pending from the second failed write.
            StatusUtil.AnalyticsDicStr = "";
            w.Host.Quit();
            Assert.True(File.Exists(GameConfig.SavePath));
            Assert.StartsWith("{\"Ad_rewarded_session_show\":", StatusUtil.AnalyticsDicStr);
        }
        finally { Log.Sink = oldSink; }
    }

    [Fact]
    public void TheDailyRewardStaysOff()
    {
        using var w = new LaunchWorld();
        StatusUtil.NowDailyRewardLevel = 3;
        // Both values are set away from what NextDay leaves, 3 against 0 and true against false,
        // so the reset is visible even though CheckUnlock answers true.
        StatusUtil.DailyRewardShowAniPlay = true;
        Assert.True(DailyRewardManager.Instance.CheckUnlock());
        DailyRewardManager.Instance.NextDay();
        Assert.Equal(0, StatusUtil.NowDailyRewardLevel);
        Assert.False(StatusUtil.DailyRewardShowAniPlay);
    }
}
