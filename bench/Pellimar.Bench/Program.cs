/*
 * Picks a bench from the first argument, or runs the engine-3d cases itself when none of the named
 * ones is given. The headless cases run in this process; for the windowed ones the program starts
 * itself again with `--windowed-case`, which brings the child back into `Main` and down to
 * `Windowed`. `HasDisplay` and `RunChild` also serve the board bench, whose children carry its
 * name as first argument. Both measuring methods build a scene, step it unmeasured for a while,
 * then time the frames that follow.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gallery.Scenes;

namespace Pellimar.Bench;

/// <summary>
/// Prints figures; asserts nothing. Headless: the update cost per frame of the engine-3d
/// scene (and of a full board). Windowed, when a display exists: the frame time.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "merge") return MergeBench.Run(args);
        if (args.Length > 0 && args[0] == "board") return BoardBench.Run(args);
        if (args.Length > 0 && args[0] == "startup") return StartupBench.Run(args);
        if (args.Length > 0 && args[0] == "soak") return SoakBench.Run(args);
        int frames = 1000;
        string? windowedCase = null;
        // Flags are read as pairs, so one standing last without a value is ignored. A frame count
        // that doesn't parse or isn't above zero leaves the default of 1000, and a repeated flag
        // takes its last valid value.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
            if (args[i] == "--windowed-case") windowedCase = args[i + 1];
        }
        // Only a child gets here with a case set. It must return before the code below, or each
        // child would start children of its own.
        if (windowedCase != null)
        {
            switch (windowedCase)
            {
                case "empty": Windowed("windowed, empty window", frames, full: false, empty: true); break;
                case "scene": Windowed("windowed, scene as built", frames, full: false); break;
                // The parent's "full" case lands here, and so does any name not listed above.
                default: Windowed("windowed, full board", frames, full: true); break;
            }
            return 0;
        }

        Console.WriteLine("== engine-3d ==");
        Headless("headless, scene as built", frames, full: false);
        Headless("headless, full board (8 pieces on every cell)", frames, full: true);

        if (!HasDisplay())
        {
            Console.WriteLine("windowed: skipped (no display)");
            return 0;
        }
        // Each windowed case runs in its own process: one window per process is what Raylib
        // (and X) handle reliably.
        foreach (var c in new[] { "empty", "scene", "full" })
        {
            // Capped at 300: with the default of 1000 the headless cases run 1000 frames and each
            // windowed one 300.
            var r = RunChild(c, Math.Min(frames, 300));
            if (r != 0) Console.WriteLine($"windowed {c}: failed (exit {r})");
        }
        return 0;
    }

    /// <summary>
    /// Reads two environment variables and opens nothing, so a window can still fail to open
    /// afterwards; `Windowed` catches that itself.
    /// </summary>
    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs one windowed case in a child process (its first argument, when given, picks the bench).</summary>
    internal static int RunChild(string windowedCase, int frames, string? bench = null)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Started through "dotnet bench.dll": pass the assembly again.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Has to come before the flags, since `Main` looks for the bench name in the first
        // argument only.
        if (bench != null) psi.ArgumentList.Add(bench);
        psi.ArgumentList.Add("--windowed-case");
        psi.ArgumentList.Add(windowedCase);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Standard error is redirected and thrown away, but it must still be read: a child filling
        // an unread pipe would block, and the wait below would never end. Standard output stays
        // shared, which is how the child's figures reach this console.
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
        if (p == null) return -1;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static Engine3DScene Build(GameHost host, bool full)
    {
        var scene = new Engine3DScene();
        scene.Build(host);
        // Comes after the scene's own build because the stacks are parented to its `MapRoot`.
        if (full) AddFullBoard(scene);
        return scene;
    }

    // Every cell carries a stack of 8, as a crowded late-game board does.
    private static void AddFullBoard(Engine3DScene scene)
    {
        // One mesh for all the pieces and one material per colour, shared across the board rather
        // than made per piece.
        var piece = Meshes.HexPrism(new HexPrismShape { AcrossCorners = 1.904f * 0.86f, AcrossFlats = 1.745f * 0.86f, Bevel = 0.045f });
        var mats = Engine3DScene.PieceColors.Select((c, i) => new Material("Bench" + i, c)).ToArray();
        for (int c = 0; c < Engine3DScene.Columns; c++)
        for (int r = 0; r < Engine3DScene.Rows; r++)
        {
            var stack = new SceneObject($"Bench_{c}_{r}", scene.MapRoot);
            var p = Engine3DScene.CellPosition(c, r);
            stack.Transform.LocalPosition = new Vector3(p, -Engine3DScene.CellThickness - 2.5f);
            for (int k = 0; k < 8; k++)
            {
                var o = new SceneObject("P" + k, stack);
                o.Transform.LocalPosition = new Vector3(0, 0, -Engine3DScene.PieceHeight * k);
                var mr = o.AddComponent<MeshRenderer>();
                mr.Mesh = piece;
                // Integer division gives bands of three, three and two: pieces 0-2 add 0, 3-5 add
                // 1, 6-7 add 2. Adding the column and row shifts the colours from one cell to the
                // next.
                mr.SharedMaterial = mats[(c + r + k / 3) % mats.Length];
            }
        }
    }

    private static void Headless(string label, int frames, bool full)
    {
        using var host = new HeadlessHost(new World(1));
        var scene = Build(host, full);
        // Warm-up, left out of the figures. The measured loop carries on the tick index at 120, so
        // the scene sees one unbroken count.
        for (int i = 0; i < 120; i++) { host.Step(host.FrameTime); scene.Tick(host, i); }
        // Counts this thread's allocations only; what other threads allocate during the run is not
        // in the figure.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { host.Step(host.FrameTime); scene.Tick(host, 120 + i); }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        var cam = scene.Camera!;
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs/frame over {frames} frames, " +
                          $"{cam.LastDrawCount} renderers drawn, {alloc / (double)frames:0} bytes allocated/frame");
    }

    private static void Windowed(string label, int frames, bool full, bool empty = false)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopOptions { Title = "bench", TargetFps = 0, FixedFrameTime = 1f / 60f, Audio = false }, new World(1));
        }
        catch (Exception e)
        {
            // Returns normally, so the child exits with 0 and the parent doesn't report the case
            // as failed.
            Console.WriteLine($"{label}: skipped ({e.Message})");
            return;
        }
        using (host)
        {
            // In the empty case the scene is constructed but never built, so the window has none
            // of its content; the last line of figures allows for a missing camera.
            var scene = empty ? new Engine3DScene() : Build(host, full);
            for (int i = 0; i < 30; i++) { host.StepWindowed(); scene.Tick(host, i); }
            var times = new List<double>(frames);
            double draw = 0, present = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < frames && !host.ShouldClose; i++)
            {
                sw.Restart();
                host.StepWindowed();
                // Inside the timed span, so a frame's time covers the scene's tick as well as the
                // host's step.
                scene.Tick(host, 30 + i);
                times.Add(sw.Elapsed.TotalMilliseconds);
                draw += host.LastDrawMilliseconds;
                present += host.LastPresentMilliseconds;
            }
            times.Sort();
            // Relies on the sort above. With 300 frames the index is 285, leaving 14 times after
            // it. The divisors use the number of times recorded, not `frames`, because closing the
            // window ends the loop early.
            double mean = times.Average(), p95 = times[(int)(times.Count * 0.95)];
            Console.WriteLine($"{label}: {mean:0.00} ms/frame mean, {p95:0.00} ms p95 over {times.Count} frames " +
                              $"(issuing draws {draw / times.Count:0.00} ms, presenting {present / times.Count:0.00} ms) " +
                              $"({host.GlRenderer}, MSAA {(host.MsaaEnabled ? "on" : "off")}, {scene.Camera?.LastDrawCount ?? 0} renderers in {((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).DrawCallsThisFrame} draw calls)");
        }
    }
}
