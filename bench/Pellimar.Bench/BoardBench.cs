using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Gallery.Scenes;
using HandOverPoints = Engine.Rendering.Raylib.RaylibRenderer.HandOverPoints;

namespace Pellimar.Bench;

/// <summary>
/// Frame time of the real board scene (the gallery's board scene) under load: every free cell of a
/// 52-cell board holding a stack, ten stacks kept in flight (dropped from seats through the cells'
/// own pull-down, then merging and clearing as in play) and a popup of the panel kit open above it.
/// Headless: update cost and bytes allocated per frame; windowed (child process): frame times.
/// Prints figures; asserts nothing.
/// </summary>
public static class BoardBench
{
    private const int InFlight = 10;
    private static string? _screenshot;
    private static int _allocFrames;
    private static int _warmup = 6000;

    public static int Run(string[] args)
    {
        int frames = 600;
        string? windowed = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--screenshot") _screenshot = args[i + 1];
            if (args[i] == "--alloc-frames" && int.TryParse(args[i + 1], out var af) && af > 0) _allocFrames = af;
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var n) && n > 0) frames = n;
            if (args[i] == "--warmup" && int.TryParse(args[i + 1], out var w) && w >= 0) _warmup = w;
            if (args[i] == "--windowed-case") windowed = args[i + 1];
        }
        Log.Enabled = false;
        if (windowed != null) { Windowed(frames, popup: windowed != "board-nopopup", fading: windowed == "board-fading"); return 0; }

        Console.WriteLine("== board ==");
        Headless(frames);
        if (!Program.HasDisplay())
        {
            Console.WriteLine("windowed: skipped (no display)");
            return 0;
        }
        foreach (var c in new[] { "board", "board-nopopup", "board-fading" })
        {
            var r = Program.RunChild(c, Math.Min(frames, 600), "board");
            if (r != 0) Console.WriteLine($"windowed {c}: failed (exit {r})");
        }
        return 0;
    }

    /// <summary>The scene under load, and what keeps it loaded frame after frame.</summary>
    private sealed class Load
    {
        public readonly BoardScene Scene = new();
        public BoardGalleryKit Kit => Scene.Kit!;
        private readonly List<HexagonAlternateSeatItem> _seats = new();
        private readonly List<HexagonTiled> _stack = new();
        private readonly List<HexagonMapTiledItem> _free = new();
        private Engine.Rng _rng = new(7);
        public int Resets, Drops, FlightSum, FlightFrames;

        public Load(GameHost host, bool popup)
        {
            Scene.Build(host);
            for (int i = 0; i < InFlight; i++)
            {
                var seat = BoardObjectPools.Current.GetSeat();
                seat.SetFather(Kit.Root.AlternateSeats).Init(i % 3);
                _seats.Add(seat);
            }
            FillBoard();
            if (popup) OpenPopup(host);
        }

        // Every valid cell but ten kept free for the drops holds a stack of 5 to 8 in two or three colours.
        public void FillBoard()
        {
            var lines = new System.Text.StringBuilder();
            const string colours = "rgbypa";
            int valid = 0;
            for (int r = 0; r < GameConfig.MAP_MAX_ROW; r++)
            {
                for (int c = 0; c < GameConfig.MAP_MAX_COL; c++)
                {
                    bool corner = (r == 0 || r == GameConfig.MAP_MAX_ROW - 1) && (c == 0 || c == GameConfig.MAP_MAX_COL - 1);
                    if (c > 0) lines.Append(' ');
                    if (corner) { lines.Append('.'); continue; }
                    // Ten cells stay free for the drops.
                    if (valid++ % 5 == 2) { lines.Append('_'); continue; }
                    int parts = 2 + _rng.Range(0, 2), left = 5 + _rng.Range(0, 4);
                    for (int p = 0; p < parts; p++)
                    {
                        int n = p == parts - 1 ? left : Math.Max(1, left / (parts - p) );
                        left -= n;
                        if (n <= 0) continue;
                        lines.Append(colours[_rng.Range(0, colours.Length)]).Append(n);
                    }
                }
                lines.Append('\n');
            }
            var level = BoardDriver.ParseLevel(lines.ToString(), 1_000_000);
            GameManager.Instance.ForceStopStateMachine();
            AlternateHexagonsManager.Instance.ClearAlternates();
            GameManager.Instance.InitBoardGame(level);
            AlternateHexagonsManager.Instance.Init(level).RefreshAlternates(0, false);
            Kit.SkipSeatMoveIn();
            Resets++;
        }

        private static void OpenPopup(GameHost host)
        {
            var panels = new PanelsScene();
            panels.Build(host);
            panels.Tick(host, 20); // pushes the settings popup over the dimmed backdrop
            // The sample scene's own backdrop would be a second full-screen fill under the board's background.
            foreach (var pass in host.DrawList.Sorted.ToList()) if (pass is Backdrop) host.DrawList.Remove(pass);
            var home = UIKit.GetPanel<PanelSampleHome>();
            home?.SceneObject.SetActive(false); // the board, not the sample home screen, lies under the popup
        }

        /// <summary>Stacks in flight now: dropped stacks on their way down and cells whose pieces move or clear.</summary>
        public int Flying { get; private set; }
        public bool Refilled { get; private set; }

        /// <summary>
        /// Once the board rests, drops ten stacks at once onto the ten free cells; when a round's
        /// merges have left fewer than ten free, deals the full board again.
        /// </summary>
        public void Keep(GameHost host)
        {
            Refilled = false;
            int flying = 0;
            foreach (var s in _seats) if (s.IsState(HexagonAlternateSeatItem.SeatState.PullDown)) flying++;
            var map = MapManager.Instance.Map;
            if (map == null) return;
            _free.Clear();
            foreach (var row in map)
            foreach (var cell in row)
            {
                if (!cell.IsValid) continue;
                var st = cell.State;
                if (st != HexagonMapTiledItem.TiledState.Normal) { if (st != HexagonMapTiledItem.TiledState.PullDown && st != HexagonMapTiledItem.TiledState.Lock) flying++; continue; }
                if (cell.ContainsCluster.Count == 0 && cell.TiledInfo?.TiledType == HexagonMapTiledType.Normal) _free.Add(cell);
            }
            Flying = flying;
            FlightSum += flying; FlightFrames++;
            if (flying > 0 || AutoManager.Instance.Queue.Count > 0) return;
            if (GameManager.Instance.LevelResult != 0 || _free.Count < InFlight) { FillBoard(); Refilled = true; return; }
            foreach (var seat in _seats)
            {
                if (_free.Count == 0) break;
                if (!seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting) || seat.Content.Count > 0) continue;
                var cell = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                _stack.Clear();
                int n = 3 + _rng.Range(0, 4);
                // The two top pieces match a neighbour, so the drop sets off merges as a player's would.
                var top = HexagonTiledColor.Red;
                foreach (var nb in cell.NeighborTileds) if (nb.ContainsCluster.Count > 0) { top = nb.TopColor; break; }
                for (int i = 0; i < n; i++) _stack.Add(new HexagonTiled(i < n - 2 ? (HexagonTiledColor)_rng.Range(0, 6) : top));
                seat.InitHexagonAlternates(_stack);
                if (!cell.TryPullDown(seat)) { seat.RecycleContents(); continue; }
                seat.Pull2Tiled(cell);
                Drops++;
            }
        }
    }

    /// <summary>"mean, p95, max" of a set of frame times.</summary>
    private static string Stats(List<double> t, string unit, double scale)
    {
        if (t.Count == 0) return "no frames";
        var sorted = new List<double>(t);
        sorted.Sort();
        return $"{sorted.Average() * scale:0.00} {unit} mean, {sorted[(int)(sorted.Count * 0.95)] * scale:0.00} {unit} p95, {sorted[^1] * scale:0.00} {unit} max over {sorted.Count} frames";
    }

    private const int CountLabelsWarmed = 99;
    private const int WindowedWarmup = 600;

    private static void Headless(int frames)
    {
        using var host = new HeadlessHost(new World(1));
        var load = new Load(host, popup: true);
        // Each count a stack first shows draws its label once (64 KB of pixels) and keeps it for the
        // process; the bench's tall merges reach counts past 40, so draw them all before measuring.
        for (int n = 0; n <= CountLabelsWarmed; n++) BoardArt.CountTexture(n);
        // Steady play, as a player minutes into a session gets it: the runtime promotes the hot
        // methods from its quick first compilation only after they ran a while, and the pools grow
        // to the board's peak in the first rounds.
        for (int i = 0; i < Math.Max(300, _warmup); i++) { host.Step(host.FrameTime); load.Keep(host); }
        load.FlightSum = load.FlightFrames = load.Drops = 0;
        int resets0 = load.Resets;
        var all = new List<double>(frames);
        var ten = new List<double>(frames);
        double keep = 0;
        long steadyBytes = 0, allBytes = 0;
        int steadyFrames = 0, sinceRefill = 10;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(host.FrameTime);
            double ms = sw.Elapsed.TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            sw.Restart();
            load.Keep(host);
            keep += sw.Elapsed.TotalMilliseconds;
            all.Add(ms);
            if (load.Flying >= InFlight) ten.Add(ms);
            allBytes += bytes;
            // The frames right after a new deal start its new objects; the rest are steady play.
            if (sinceRefill >= 3) { steadyFrames++; steadyBytes += bytes; }
            sinceRefill = load.Refilled ? 0 : sinceRefill + 1;
        }
        Console.WriteLine($"headless, full board + drops of {InFlight} + popup, host step: {Stats(all, "µs", 1000)}");
        Console.WriteLine($"  frames with {InFlight}+ stacks in flight: {Stats(ten, "µs", 1000)}");
        Console.WriteLine($"  {load.Drops} drops, {load.FlightSum / (double)Math.Max(1, load.FlightFrames):0.0} stacks in flight on average, {load.Resets - resets0} new deals (bench driver {keep * 1000 / frames:0.0} µs/frame, outside the step)");
        var cams = host.World.FindAll<Engine.Rendering.Camera>();
        Console.WriteLine($"  {Engine.Rendering.RenderRegistry.Of(host.World).Renderers.Count} renderers, {host.World.CallbackList(Engine.Core.Callbacks.FixedStep).Count} components in the fixed step, " +
            $"{host.World.CallbackList(Engine.Core.Callbacks.Frame).Count} in the frame, {host.World.CallbackList(Engine.Core.Callbacks.LateFrame).Count} in the late frame; " +
            $"drawn by the {cams.Count} cameras: {string.Join(", ", cams.Select(c => c.LastDrawCount))}");
        Console.WriteLine($"  allocated by the frame: {allBytes / (double)frames:0} bytes/frame overall, {steadyBytes / (double)Math.Max(1, steadyFrames):0} bytes/frame over the {steadyFrames} frames of steady play");
        if (_allocFrames > 0)
        {
            // Long enough for the runtime's allocation samples to say which types the frame makes.
            // Only the host's step is sampled, and not the frames right after a new deal.
            using var sampler = new AllocationSampler();
            for (int i = 0, since = 10; i < _allocFrames; i++)
            {
                if (since >= 3) sampler.Start();
                host.Step(host.FrameTime);
                sampler.Stop();
                load.Keep(host);
                since = load.Refilled ? 0 : since + 1;
            }
            Console.WriteLine($"  over {_allocFrames} more frames of steady play:");
            sampler.Print();
        }

        // The same board with nothing moving: what the frame costs at rest.
        using var idle = new HeadlessHost(new World(2));
        var still = new Load(idle, popup: true);
        for (int i = 0; i < Math.Max(300, _warmup); i++) idle.Step(idle.FrameTime);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) idle.Step(idle.FrameTime);
        double t = sw.Elapsed.TotalMilliseconds;
        long b = GC.GetAllocatedBytesForCurrentThread() - b0;
        Console.WriteLine($"headless, full board at rest + popup: {t * 1000 / frames:0.0} µs/frame, {b / (double)frames:0} bytes allocated/frame");
        _ = still;
    }

    private static void Windowed(int frames, bool popup, bool fading = false)
    {
        string label = fading ? "windowed, full board + drops of 10 + popup held mid-fade"
            : popup ? "windowed, full board + drops of 10 + popup" : "windowed, full board + drops of 10, no popup";
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopOptions { Title = "bench", Width = 540, Height = 1080, TargetFps = 0, FixedFrameTime = 1f / 60f, Audio = false }, new World(1));
        }
        catch (Exception e)
        {
            Console.WriteLine($"{label}: skipped ({e.Message})");
            return;
        }
        using (host)
        {
            var load = new Load(host, popup);
            // Steady play: the first merges and clears of a run still compile their code (single
            // frames of 17-26 ms in the first hundred measured frames after a 120-frame warm-up).
            for (int i = 0; i < WindowedWarmup; i++) { host.StepWindowed(); load.Keep(host); }
            if (fading && UIKit.GetPanel<PanelSampleSettings>() is { } settings)
            {
                // Half-way through its show: the body draws as one flattened layer every frame.
                if (settings.ImgBaseUICanvasGroup is { } ui) ui.Alpha = 0.5f;
                if (settings.ImgBaseBgCanvasGroup is { } bg) bg.Alpha = 0.5f;
            }
            long layers = 0;
            load.FlightSum = load.FlightFrames = 0;
            int resets0 = load.Resets;
            var all = new List<double>(frames);
            var ten = new List<double>(frames);
            var steady = new List<double>(frames);
            int sinceDeal = 10;
            double draw = 0, present = 0;
            long calls = 0, unblended = 0, unblendedQuads = 0, vertices = 0, uploaded = 0, restingDraws = 0, restingRewrites = 0, clears = 0;
            int uploads0 = ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).UploadCount;
            // BENCH_BLEND=1 draws opaque batches and large opaque quads blended as before, to compare.
            if (Environment.GetEnvironmentVariable("BENCH_BLEND") == "1")
            {
                ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).OpaqueBatchesUnblended = false;
                ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).OpaqueQuadsUnblended = false;
            }
            // BENCH_PIXEL_LIGHT=1 lights every fragment of the flat meshes too, to compare.
            if (Environment.GetEnvironmentVariable("BENCH_PIXEL_LIGHT") == "1") ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).FlatMeshesVertexLit = false;
            var sw = new Stopwatch();
            // Processor time of the whole process (the software rasteriser's threads too): the
            // work a frame costs, which moves less than wall time on a busy machine.
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            // BENCH_AB=NAME turns one of the renderer's switches off on every other frame, so both
            // sides see the same load (a busy machine moves whole runs by more than a switch does).
            var rr = (Engine.Rendering.Raylib.RaylibRenderer)host.Renderer;
            string? ab = Environment.GetEnvironmentVariable("BENCH_AB");
            var abOn = new List<double>(); var abOff = new List<double>();
            double abCpuOn = 0, abCpuOff = 0;
            Engine.Rendering.IDrawPass? popupPass = null;
            bool aaOn = rr.PostAntiAliasing;
            var handOvers = rr.HandOvers;
            for (int i = 0; i < frames && !host.ShouldClose; i++)
            {
                bool off = ab != null && (i & 1) == 1;
                switch (ab)
                {
                    case "pixel-light": rr.FlatMeshesVertexLit = !off; break;
                    case "blend": rr.OpaqueBatchesUnblended = rr.OpaqueQuadsUnblended = !off; break;
                    case "atlas": rr.AtlasSmallTextures = !off; break;
                    case "cull": rr.CullBackFacesEarly = !off; break;
                    case "reuse": rr.ReuseBatchContents = !off; break;
                    case "flush": rr.FlushAroundCameras = !off; break;
                    case "split": rr.HandOverBatchVertices = off ? 0 : 8192; break;
                    case "smoothing": rr.PostAntiAliasing = aaOn && !off; break;
                    case "resting": rr.KeepRestingBatches = !off; break;
                    case "clear": rr.ClearOnce = !off; break;
                    case "flush-begin": rr.HandOvers = off ? handOvers & ~HandOverPoints.BeforeCamera : handOvers; break;
                    case "flush-end": rr.HandOvers = off ? handOvers & ~HandOverPoints.AfterCamera : handOvers | HandOverPoints.AfterCamera; break;
                    case "flush-resting": rr.HandOvers = off ? handOvers & ~HandOverPoints.Resting : handOvers; break;
                    // Price the board's camera or the popup (its canvas, dim and body): left out of the draw list on every other frame.
                    case "3d": if (load.Kit.Root.TripleDCamera is { } cam) cam.Enabled = !off; break;
                    case "popup":
                        popupPass ??= host.DrawList.Sorted.FirstOrDefault(p => p is Engine.UI.Canvas c && c.SceneObject.Name == "PanelSampleSettings");
                        if (popupPass != null) { if (off) host.DrawList.Remove(popupPass); else host.DrawList.Add(popupPass); }
                        break;
                }
                var frameCpu0 = ab != null ? Process.GetCurrentProcess().TotalProcessorTime : default;
                sw.Restart();
                host.StepWindowed();
                double ms = sw.Elapsed.TotalMilliseconds;
                if (ab != null)
                {
                    (off ? abOff : abOn).Add(ms);
                    var used = (Process.GetCurrentProcess().TotalProcessorTime - frameCpu0).TotalMilliseconds;
                    if (off) abCpuOff += used; else abCpuOn += used;
                }
                draw += host.LastDrawMilliseconds;
                present += host.LastPresentMilliseconds;
                calls += ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).DrawCallsThisFrame;
                unblended += ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).UnblendedCallsThisFrame;
                unblendedQuads += ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).UnblendedQuadsThisFrame;
                vertices += ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).BatchedVerticesThisFrame;
                uploaded += rr.UploadedVerticesThisFrame;
                restingDraws += rr.RestingDrawsThisFrame;
                restingRewrites += rr.RestingRewritesThisFrame;
                clears += rr.ClearsThisFrame;
                layers += ((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).LayersThisFrame;
                load.Keep(host);
                all.Add(ms);
                if (load.Flying >= InFlight) ten.Add(ms);
                if (sinceDeal >= 3) steady.Add(ms);
                sinceDeal = load.Refilled ? 0 : sinceDeal + 1;
            }
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
            if (_screenshot != null)
            {
                // A picture of a frame with the ten in flight, to see what was measured.
                for (int i = 0; i < 600 && load.Flying < InFlight; i++) { host.StepWindowed(); load.Keep(host); }
                host.CaptureNextFrame();
                host.StepWindowed();
                host.LastScreenshot?.SavePng(_screenshot);
            }
            if (all.Count == 0) return;
            int n = all.Count;
            Console.WriteLine($"{label}: {Stats(all, "ms", 1)}");
            Console.WriteLine($"  frames with {InFlight}+ stacks in flight: {Stats(ten, "ms", 1)}");
            Console.WriteLine($"  without the two frames after each new deal: {Stats(steady, "ms", 1)}; {steady.Count(t => t > 1000.0 / 60)} over 16.7 ms");
            if (ab != null) Console.WriteLine($"  {ab} on: {Stats(abOn, "ms", 1)}, processor {abCpuOn / Math.Max(1, abOn.Count):0.00} ms/frame; off: {Stats(abOff, "ms", 1)}, processor {abCpuOff / Math.Max(1, abOff.Count):0.00} ms/frame");
            Console.WriteLine($"  processor time {cpu.TotalMilliseconds / all.Count:0.00} ms/frame over all threads");
            Console.WriteLine($"  issuing draws {draw / n:0.00} ms, presenting {present / n:0.00} ms, {calls / n} draw calls/frame ({unblended / n} without blending, {vertices / n} batched vertices, {uploaded / n} of them uploaded again; resting parts {restingDraws / (double)n:0.##}/frame, written again in {100.0 * restingRewrites / Math.Max(1, restingDraws):0} % of their draws), {unblendedQuads / n} large 2D quads without blending, {clears / (double)n:0.#} clears of the frame/frame, {layers / (double)n:0.#} flattened layers/frame, " +
                              $"{(((Engine.Rendering.Raylib.RaylibRenderer)host.Renderer).UploadCount - uploads0) / (double)n:0.##} texture uploads/frame; " +
                              $"{load.FlightSum / (double)Math.Max(1, load.FlightFrames):0.0} stacks in flight on average, {load.Resets - resets0} new deals " +
                              $"({host.GlRenderer}, MSAA {(host.MsaaEnabled ? "on" : "off")}, {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()})");
        }
    }
}
