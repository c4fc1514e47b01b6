/*
 * Turns a scene and its run options into a process exit code. Run installs a log sink that counts
 * errors and hands over to RunScene, which prepares the world, puts a headless or desktop host
 * around it, builds the scene once and ticks it after each step. The host is disposed before Run
 * puts the earlier sink back, so errors logged during teardown still count. Logged errors are only
 * reported; the exit code comes from build failures, stop errors and the screenshot check.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Hosting;

/// <summary>What a program runs in its host: built once, then ticked after every frame.</summary>
public interface IHostedScene
{
    string Name { get; }
    void Build(GameHost host);
    /// <summary>
    /// The frame index starts at 0, and the call follows the step, so a step that requests a quit
    /// still gets its tick.
    /// </summary>
    void Tick(GameHost host, int frame);
}

/// <summary>Runs one scene headless or in a window, optionally writing and checking a screenshot.</summary>
public static class HostRunner
{
    /// <summary>
    /// ExitFailed covers a window that did not open, a failed build, a stop error and a screenshot
    /// that was not captured or written.
    /// </summary>
    public const int ExitOk = 0, ExitBlank = 1, ExitUsage = 2, ExitFailed = 3;

    /// <summary>Prints the parse errors and the usage line; the exit code for a bad command line.</summary>
    public static int ReportUsage(IEnumerable<string> errors, string usage)
    {
        foreach (var e in errors) Console.Error.WriteLine(e);
        Console.Error.WriteLine(usage);
        return ExitUsage;
    }

    public static int Run(IHostedScene scene, RunOptions o, Action<World>? configure = null)
    {
        // Errors logged while the scene runs are counted so a smoke run shows them.
        int errors = 0;
        var previousSink = Log.Sink;
        // Passes messages on to the earlier sink; when there was none, only Info goes to standard
        // output and other levels go to standard error.
        Log.Sink = (level, message) =>
        {
            if (level == LogLevel.Error) errors++;
            if (previousSink != null) previousSink(level, message);
            else (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(message);
        };
        var timeline = o.TimeFirstFrame ? new StartupTimeline() : null;
        try { return RunScene(scene, o, configure, timeline); }
        finally
        {
            Log.Sink = previousSink;
            if (errors > 0) Console.Error.WriteLine($"{scene.Name}: {errors} error(s) logged");
        }
    }

    private static int RunScene(IHostedScene scene, RunOptions o, Action<World>? configure, StartupTimeline? timeline)
    {
        // The fixed fallback seed gives runs without a seed the same starting number.
        var world = new World(o.Seed ?? 12345);
        world.MakeCurrent();
        var platform = PlatformServices.Of(world);
        if (o.DataDir != null) platform.DataPath = o.DataDir;
        // Runs after DataPath is set and before a host exists, so it can read or replace the path
        // but finds no window yet.
        configure?.Invoke(world);
        timeline?.Mark("world");
        if (o.Headless)
        {
            using var host = new HeadlessHost(world);
            if (!TryBuild(scene, host)) return ExitFailed;
            timeline?.Mark("scene built");
            // Timing needs one frame only; otherwise Frames = 0 becomes 60 steps, one simulated
            // second at the default FrameTime.
            int frames = timeline != null ? 1 : o.Frames > 0 ? o.Frames : 60;
            for (int i = 0; i < frames && !host.QuitRequested; i++)
            {
                host.Step(host.FrameTime);
                scene.Tick(host, i);
            }
            // StopWithError also requests a quit, so the loop ends normally and only this check
            // tells a fault from success.
            if (host.StopError != null) return Stopped(host);
            if (timeline != null)
            {
                timeline.Mark("first frame");
                Console.WriteLine(timeline.Report("first frame (headless)"));
            }
            else Console.WriteLine($"{scene.Name}: {frames} frames headless");
            return ExitOk;
        }

        DesktopHost desktop;
        try
        {
            desktop = new DesktopHost(new DesktopOptions
            {
                Title = o.Title ?? scene.Name,
                Width = o.Width,
                Height = o.Height,
                // Bounded runs advance exactly 1/60 s a frame so pictures do not depend on machine speed.
                FixedFrameTime = o.Frames > 0 ? 1f / 60f : null,
            }, world);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("cannot open a window: " + e.Message);
            return ExitFailed;
        }
        using (desktop)
        {
            timeline?.Mark("window");
            Console.WriteLine($"GL renderer: {desktop.GlRenderer} (MSAA {(desktop.MsaaEnabled ? "on" : "off")})");
            if (!TryBuild(scene, desktop)) return ExitFailed;
            timeline?.Mark("scene built");
            // An open-ended run with --screenshot writes whatever was on screen when it closed.
            desktop.CaptureEveryFrame = o.Frames <= 0 && o.Screenshot != null;
            // With Frames = 10 the host captures index 9 only; a quit after index 3 leaves
            // LastScreenshot null, which WriteScreenshot answers with ExitFailed.
            desktop.Run(o.Frames, i =>
            {
                scene.Tick(desktop, i);
                if (timeline == null) return;
                // Timed as it ran, in real frame time, without a read-back: then quit.
                timeline.Mark("first frame");
                Console.WriteLine(timeline.Report("first frame"));
                Console.Out.Flush();
                desktop.RequestQuit();
            });
            // Checked before the screenshot, so a faulted run writes no picture and cannot return
            // ExitOk.
            if (desktop.StopError != null) return Stopped(desktop);
            return o.Screenshot != null ? WriteScreenshot(desktop, o) : ExitOk;
        }
    }

    private static int Stopped(GameHost host)
    {
        Console.Error.WriteLine(host.StopError);
        return ExitFailed;
    }

    private static bool TryBuild(IHostedScene scene, GameHost host)
    {
        try
        {
            scene.Build(host);
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"scene {scene.Name} failed to build: {e}");
            return false;
        }
    }

    private static int WriteScreenshot(DesktopHost host, RunOptions o)
    {
        var shot = host.LastScreenshot;
        if (shot == null)
        {
            Console.Error.WriteLine("no frame was captured (window closed early?)");
            return ExitFailed;
        }
        try { shot.SavePng(o.Screenshot!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write {o.Screenshot}: {e.Message}");
            return ExitFailed;
        }
        int colors = shot.CountColors();
        Console.WriteLine($"wrote {o.Screenshot} ({shot.Width}x{shot.Height}, {colors} colours)");
        // The file is already written, so a rejected picture can still be looked at. With
        // MinColors = 8, 3 colours give ExitBlank and 8 pass; the default 0 rejects nothing.
        if (colors < o.MinColors)
        {
            Console.Error.WriteLine($"picture looks blank: {colors} distinct colours, wanted at least {o.MinColors}");
            return ExitBlank;
        }
        return ExitOk;
    }
}
