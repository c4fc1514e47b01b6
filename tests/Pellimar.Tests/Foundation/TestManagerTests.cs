/*
 * Checks the TestManager, which holds the debug settings, steps the time scale by arrow keys,
 * switches the log and reports runtime figures. Make builds a fresh world with a persistent
 * manager, sets the build kind and runs a frame; the tests then press scripted keys or change
 * settings, and step further frames where the effect needs one. The build kind matters throughout:
 * a test build enforces its own time scale, while a product build ignores the arrows and leaves
 * outside changes alone.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class TestManagerTests
{
    private static (HeadlessHost host, TestManager tm) Make(bool product = false)
    {
        var host = Hosts.Fresh();
        var tm = TestManager.Create("TestManager", isPersistence: true);
        // Set before the first frame, so the manager's first update already sees the chosen build
        // kind.
        tm.debugSettings.isProductBuild = product;
        host.RunFrames(1);
        return (host, tm);
    }

    private static float Press(HeadlessHost host, params Key[] keys)
    {
        // Runs a frame after each key, so presses are handled one by one and in order.
        foreach (var k in keys) { host.Script.Key(k); host.RunFrames(1); }
        return host.World.Time.TimeScale;
    }

    [Fact]
    public void DebugBuildDefaultsAreTheTestSettings()
    {
        using var log = new LogCapture();
        var (_, tm) = Make();
        Assert.False(tm.Product);
        Assert.True(tm.showAd);
        Assert.False(tm.netProduct);
        Assert.True(tm.ShowLog);
        Assert.Equal("基础调试设置", tm.debugSettings.name);
        Assert.Equal(GLanguage.English, tm.language);
        Assert.False(tm.GetEditorLanguageConfig());
        Assert.Equal(60, TestManager.AppliedTargetFrameRate);
        Assert.Equal(new[] { "KeyCode.R", "KeyCode.N", "KeyCode.C", "KeyCode.U" }, tm.quickActions.Select(a => a.name));
    }

    /// <summary>
    /// Starting from 1, Left goes to 0.5 and then 0.1, where it stays. Up returns to 1, so a Left
    /// after it gives 0.5, and Down lands on the step just below 0.5. Right stops at 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right, Key.Right, Key.Right }, 5f)]
    [InlineData(new[] { Key.Left, Key.Left, Key.Left }, 0.1f)]
    [InlineData(new[] { Key.Down, Key.Right }, 0.5f)]
    [InlineData(new[] { Key.Right, Key.Up, Key.Left }, 0.5f)]
    [InlineData(new[] { Key.Right, Key.Right, Key.Left }, 2f)]
    public void ArrowKeysStepTheTimeScale(Key[] keys, float scale)
    {
        var (host, _) = Make();
        Assert.Equal(scale, Press(host, keys));
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, 0.1f)]
    public void ATieBetweenStepsGoesToTheLowerOne(Key key, float scale)
    {
        var (host, tm) = Make();
        // 0.75 is equally far from 0.5 and 1 and counts as 0.5, so Right moves up to 1 and Left
        // moves down to 0.1.
        tm.SetTimeScale(0.75f);
        Assert.Equal(scale, Press(host, key));
    }

    /// <summary>
    /// The range is 0.1 to 5, ends included, so asking for 0 slows the game but does not stop it.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(0f, 0.1f)]
    [InlineData(2f, 2f)]
    public void SetTimeScaleClamps(float asked, float got)
    {
        var (host, tm) = Make();
        tm.SetTimeScale(asked);
        Assert.Equal(got, host.World.Time.TimeScale);
        // The setting keeps the clamped value, not the one asked for.
        Assert.Equal(got, tm.gameplaySettings.timeScale);
    }

    [Fact]
    public void ATestBuildUndoesOutsideTimeScaleChanges()
    {
        var (host, _) = Make();
        host.World.Time.TimeScale = 3f;
        host.RunFrames(1);
        Assert.Equal(1f, host.World.Time.TimeScale);
        // A small difference is tolerated: 0.005 away from the manager's 1 is left alone, while
        // the 3 above was set back within a frame.
        host.World.Time.TimeScale = 1.005f;
        host.RunFrames(1);
        Assert.Equal(1.005f, host.World.Time.TimeScale);
    }

    [Fact]
    public void AProductBuildIgnoresArrowsAndHasNoQuickActions()
    {
        var (host, tm) = Make(product: true);
        Assert.Equal(1f, Press(host, Key.Right, Key.Down));
        tm.SetupQuickActions();
        Assert.Empty(tm.quickActions);
        host.World.Time.TimeScale = 3f;
        host.RunFrames(1);
        Assert.Equal(3f, host.World.Time.TimeScale);
    }

    [Fact]
    public void LoggingSwitchSilencesTheEngineLog()
    {
        // Opened before the manager exists, so its disposal at the end restores the log switch to
        // what it was before the manager touched it.
        using var log = new LogCapture();
        var (_, tm) = Make();
        tm.ShowLog = false;
        Assert.False(Log.Enabled);
        Assert.Equal("None", TestManager.FrameworkLogLevel);
        Log.Info("hidden");
        tm.ShowLog = true;
        Assert.True(Log.Enabled);
        Assert.DoesNotContain("hidden", log.Texts);
    }

    [Fact]
    public void RuntimeInfoAndReset()
    {
        using var log = new LogCapture();
        var (host, tm) = Make(product: true);
        // No frame runs between these assignments and the reading of the text, so an update has no
        // chance to replace the numbers.
        tm.currentFPS = 59.94f;
        tm.memoryUsage = 1572864; // 1.5 MB shows as 1.0
        tm.SetTimeScale(2f);
        Assert.Equal("FPS: 59.9 | Memory: 1.0MB | TimeScale: 2.0", tm.GetRuntimeInfo());

        tm.ResetAllSettings();
        // The reset covers the build kind too: the manager was made as a product build and is a
        // test build afterwards.
        Assert.False(tm.Product);
        Assert.True(tm.showAd);
        Assert.Equal("基础调试设置", tm.debugSettings.name);
        Assert.Equal(1f, tm.gameplaySettings.timeScale);
        Assert.Contains((LogLevel.Error, "已重置所有设置"), log.Lines);

        tm.ExecuteQuickAction("KeyCode.R", "R");
        Assert.Contains((LogLevel.Error, "R 被按下：执行快捷操作: KeyCode.R"), log.Lines);
        GC.KeepAlive(host);
    }

    [Fact]
    public void LowFrameRateWarningsOnlyWithRuntimeInfo()
    {
        using var log = new LogCapture();
        var (host, tm) = Make();
        tm.performanceSettings.logPerformanceWarnings = true;
        host.FrameTime = 0.05f; // 20 frames per second
        host.RunFrames(2);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Performance Warning", StringComparison.Ordinal));
        // Both switches are needed: with the warning setting alone two slow frames stayed silent,
        // and now one is enough. The figure is 1 / 0.05 = 20.
        tm.showRuntimeInfo = true;
        host.RunFrames(1);
        Assert.Contains("Performance Warning: Low FPS detected - 20.0 FPS", log.Texts);
        Assert.True(tm.GetMemoryUsage() > 0);
    }
}
