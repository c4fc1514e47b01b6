/*
 * Drives the board scene frame by frame on a windowed or headless host while scripted gestures are
 * fed in, and prints a row of memory and object figures at a fixed interval of game time. Run
 * reads the options, builds the world, host and scene, then loops: Queue refills the input once
 * the previous gesture has played out, the host steps, the scene ticks, and Print takes a sample.
 * Print draws on the garbage collector, the process, Maps and the recursive Count. The world and
 * the gestures use fixed seeds, and _gesture, set by Run, decides whether Queue picks at random.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Gallery.Scenes;
using Pellimar;

namespace Pellimar.Bench;

/// <summary>
/// The gallery's board played by random input (taps, seat drags onto the board, swipes) for a span
/// of game time, in a window when there is a display; prints memory and what the scene holds every
/// sample, so growth shows where it comes from.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        int seconds = 195, sample = 15;
        bool headless = !Program.HasDisplay(), idle = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && int.TryParse(args[i + 1], out var s) && s > 0) seconds = s;
            if (args[i] == "--sample" && i + 1 < args.Length && int.TryParse(args[i + 1], out var t) && t > 0) sample = t;
            if (args[i] == "--headless") headless = true;
            if (args[i] == "--idle") idle = true;
            // Any integer is accepted: 0 forces taps, 1 seat drags, other positive values swipes,
            // and a negative one leaves the choice random.
            if (args[i] == "--gesture" && i + 1 < args.Length && int.TryParse(args[i + 1], out var g)) _gesture = g;
        }
        var world = new World(7);
        GameHost host;
        DesktopHost? desktop = null;
        if (headless) host = new HeadlessHost(world);
        else host = desktop = new DesktopHost(new DesktopOptions { Title = "soak", Width = 540, Height = 1080, TargetFps = 0, FixedFrameTime = 1f / 60f, Audio = false }, world);
        using (host)
        {
            world.MakeCurrent();
            var input = new ScriptedInput();
            world.Input.Source = input;
            var scene = new BoardScene();
            scene.Build(host);
            scene.Kit!.StartLevel(3); // past the guided first level, which takes one cell only
            var rng = new Random(11);
            // Both hosts are set to advance 1/60 s per step, so 60 frames make one game second.
            // The default 195 s gives 11700 frames, and the loop's inclusive bound lets frame
            // 11700 be sampled too: 14 rows, from 0 to 195 s in steps of 15.
            int frames = seconds * 60;
            Console.WriteLine($"== soak: board, {(idle ? "no input" : "random input")}, {seconds} s of game time, {(headless ? "headless" : "windowed")} ==");
            Console.WriteLine("  game s | working set MiB | managed heap MiB | live after GC MiB | scene objects | textures made | pooled objects | meshes made | GC committed MiB | gen0 | anon exec MiB | anon data MiB | score");
            var clock = Stopwatch.StartNew();
            for (int f = 0; f <= frames; f++)
            {
                // Refills only when the queue is empty, so one gesture and its idle tail end
                // before the next begins.
                if (!idle && input.QueuedFrames == 0) Queue(input, rng);
                if (desktop != null && f == 120 && Environment.GetEnvironmentVariable("SOAK_SHOT") is { } shot)
                {
                    desktop.CaptureNextFrame();
                    desktop.StepWindowed();
                    desktop.LastScreenshot?.SavePng(shot);
                }
                if (desktop != null) desktop.StepWindowed();
                else ((HeadlessHost)host).Step(1f / 60f);
                scene.Tick(host, f);
                if (f % (sample * 60) == 0)
                {
                    var r = desktop?.Renderer as Engine.Rendering.Raylib.RaylibRenderer;
                    if (r != null) Console.Write($"  [{r.UploadCount} texture uploads]");
                    Print(f / 60, world, scene.Kit?.Score.Text ?? "");
                }
            }
            Console.WriteLine($"  ({clock.Elapsed.TotalSeconds:0} s of wall time)");
        }
        return 0;
    }

    private static int _gesture = -1;

    private static void Queue(ScriptedInput input, Random rng)
    {
        float X() => 40 + (float)rng.NextDouble() * 460;
        float BoardY() => 320 + (float)rng.NextDouble() * 560;
        // Drawn even when _gesture overrides it, so a forced gesture still uses up this random
        // number.
        int pick = rng.Next(3);
        switch (_gesture >= 0 ? _gesture : pick)
        {
            case 0:
                input.Tap(new Vector2(X(), BoardY())).Idle(rng.Next(5, 40));
                break;
            case 1:
            {
                // A seat's stack dragged onto the board.
                var from = new Vector2(135 + 135 * rng.Next(3), 175);
                var to = new Vector2(X(), BoardY());
                input.Down(from);
                for (int i = 1; i <= 12; i++) input.Move(Vector2.Lerp(from, to, i / 12f));
                input.Up(to).Idle(rng.Next(20, 90));
                break;
            }
            default:
            {
                var y = BoardY();
                var from = new Vector2(60, y);
                // The factor runs from -0.5 to 0.5, so the swipe ends up to 100 units above or
                // below its start.
                var to = new Vector2(480, y + (float)(rng.NextDouble() - 0.5) * 200);
                input.Down(from);
                for (int i = 1; i <= 8; i++) input.Move(Vector2.Lerp(from, to, i / 8f));
                input.Up(to).Idle(rng.Next(10, 60));
                break;
            }
        }
    }

    private static void Print(int second, World world, string score)
    {
        // Must be read before the forced collection on the next line; the gap between the two
        // figures is roughly what could be reclaimed. The forced collections also show up in the
        // gen0 column.
        long heap = GC.GetTotalMemory(false);
        long live = GC.GetTotalMemory(true);
        long ws = Process.GetCurrentProcess().WorkingSet64;
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var (exec, anon) = Maps();
        int objects = 0;
        foreach (var r in world.Roots) objects += Count(r);
        // The Id of a fresh object is printed as the number made so far, which holds only while
        // ids are handed out in sequence. The probes take ids themselves.
        int textures = new Engine.Rendering.Texture2D("probe", 1, 1).Id;
        int meshes = new Engine.Rendering.Mesh("probe", new Vector3[0], new Vector3[0], new Vector2[0], new int[0]).Id;
        int pooled = 0;
        if (ObjectPoolManager.HasInstance) foreach (var p in ObjectPoolManager.Instance.poolDict.Values) pooled += p.TotalCount;
        Console.WriteLine($"  {second,6} | {ws / 1048576.0,15:0.0} | {heap / 1048576.0,16:0.0} | {live / 1048576.0,17:0.0} | {objects,13} | {textures,13} | {pooled,14} | {meshes,11} | {committed / 1048576.0,13:0.0} | {GC.CollectionCount(0),5} | {exec,9:0.0} | {anon,9:0.0} | {score}");
    }

    // Resident memory of anonymous executable mappings (code compiled at run time: the .NET JIT and
    // the software GL driver's shader variants) and of the heap ("[heap]" plus anonymous rw), Linux only.
    private static (double exec, double anon) Maps()
    {
        if (!File.Exists("/proc/self/smaps")) return (0, 0);
        double exec = 0, anon = 0;
        bool isExec = false, isAnon = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header line, such as "7f00-7f80 r-xp 00000000 00:00 0": five fields mean
            // that no name follows, and the third permission letter marks executable memory. Both
            // flags then apply to the detail lines below it, until the next header.
            if (parts.Length >= 5 && parts[0].Contains('-') && parts[1].Length == 4)
            {
                isExec = parts[1][2] == 'x';
                isAnon = parts.Length == 5 || parts[5] == "[heap]";
            }
            else if (parts.Length >= 2 && parts[0] == "Rss:" && isAnon && double.TryParse(parts[1], out var kb))
            {
                // Rss is given in kB, so a value of 2048 adds 2 MiB.
                if (isExec) exec += kb / 1024; else anon += kb / 1024;
            }
        }
        return (exec, anon);
    }

    /// <summary>
    /// Counts the object and its whole subtree: a parent with two leaf children gives 3.
    /// </summary>
    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += Count(c.SceneObject);
        return n;
    }
}
