using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;

namespace Pellimar.Bench;

/// <summary>
/// Start-up of the game's start scene, headless, as the desktop program runs it (a fresh data
/// folder, analytics to its file): from building the scene until the preload screen is the top
/// panel. The first run in the process pays for loading and compiling the code; the later ones
/// show the start-up's own work. Then the process memory. With --desktop: the desktop program
/// itself, launched as a child on the current display, from launch to its first presented frame
/// (the program as scripts/run publishes it, and the plain build beside it). Prints figures;
/// asserts nothing.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;
        if (args.Contains("--desktop"))
        {
            // --exe PATH (repeatable) times another build of the program alongside, e.g. an older one.
            var others = new List<string>();
            for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--exe") others.Add(args[i + 1]);
            return Desktop(runs, others);
        }
        Console.WriteLine("== startup ==");
        var sinceProcess = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var warm = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var (ms, frames) = Once(keep: r == runs - 1, out var world);
            if (r == 0)
                Console.WriteLine($"first start in the process: {ms:0.0} ms to the preload screen ({frames} frames; process had run {sinceProcess.TotalMilliseconds:0} ms before)");
            else warm.Add(ms);
            if (r == runs - 1)
            {
                if (warm.Count > 0) Console.WriteLine($"later starts: {warm.Average():0.0} ms mean, {warm.Min():0.0} ms min over {warm.Count} runs");
                // Memory with the last start's world alive, as the game holds it on the preload screen.
                long heap = GC.GetTotalMemory(false);
                long heapLive = GC.GetTotalMemory(true);
                var p = Process.GetCurrentProcess();
                p.Refresh();
                Console.WriteLine($"memory on the preload screen: working set {p.WorkingSet64 / 1048576.0:0.0} MiB (peak {p.PeakWorkingSet64 / 1048576.0:0.0} MiB), " +
                                  $"managed heap {heap / 1048576.0:0.0} MiB ({heapLive / 1048576.0:0.0} MiB live after a full collection)");
                Close(world);
            }
        }
        return 0;
    }

    private static (double ms, int frames) Once(bool keep, out (World world, string folder, string oldData) state)
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        string oldData = GameConfig.PersistentDataPath;
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The start-up's console lines would bury the figures.
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        var sw = Stopwatch.StartNew();
        var world = new World();
        var host = new HeadlessHost(world);
        world.MakeCurrent();
        PlatformServices.Of(world).DataPath = folder;
        world.Set(new DataFolder(folder));
        world.Set(new MainEnter.UseAnalyticsFile());
        StartScene.Build(world);
        int frames = 0;
        while (UIKit.GetTopPanel() is not PanelPreload && frames < 600) { host.Step(host.FrameTime); frames++; }
        double ms = sw.Elapsed.TotalMilliseconds;
        Console.SetOut(stdout);
        Log.Enabled = logWas;
        if (frames >= 600) Console.WriteLine("  the preload screen did not come up within 600 frames");
        state = (world, folder, oldData);
        if (!keep) Close(state);
        return (ms, frames);
    }

    private static void Close((World world, string folder, string oldData) s)
    {
        GameConfig.InitBaseDataPath(s.oldData);
        s.world.Dispose();
        try { Directory.Delete(s.folder, true); } catch (IOException) { }
    }
}
