using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Raylib;
using Raylib_cs;

namespace Engine.Hosting;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "Pellimar";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 1080;
    public bool Resizable { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>Null: multisampling only when the OpenGL renderer is not a software one.</summary>
    public bool? Msaa { get; set; }
    /// <summary>When set, every frame advances the game by exactly this (scripted runs, screenshots).</summary>
    public float? FixedFrameTime { get; set; }
    /// <summary>Colour the window is cleared to before the passes draw.</summary>
    public Engine.Color ClearColor { get; set; } = new(0.08f, 0.12f, 0.22f, 1f);
    /// <summary>Open the audio device (silent when the machine has none).</summary>
    public bool Audio { get; set; } = true;
}

/// <summary>
/// The Raylib window: real frame times, the mouse as finger 0, Escape as the back key,
/// focus and close as the focus and quit events, and the host's draw list drawn each frame.
/// </summary>
public sealed class DesktopHost : GameHost
{
    private readonly DesktopOptions _options;
    private readonly RaylibRenderer _renderer;
    private bool _focused = true;
    private int _screenW, _screenH, _windowX = int.MinValue, _windowY = int.MinValue;
    private bool _captureThisFrame;
    private bool _closed;

    public bool MsaaEnabled { get; }
    /// <summary>The OpenGL renderer string seen at start-up ("" when unknown).</summary>
    public string GlRenderer { get; private set; }
    public Screenshot? LastScreenshot { get; private set; }
    /// <summary>Diagnostics for the bench: last frame's time issuing draws, and presenting (swap and frame pacing).</summary>
    public double LastDrawMilliseconds { get; private set; }
    public double LastPresentMilliseconds { get; private set; }
    public long FramesRun { get; private set; }

    public DesktopHost(DesktopOptions? options = null, World? world = null) : base(world ?? new World())
    {
        _options = options ?? new DesktopOptions();
        DefersStartupWork = true;
        // The fonts are found while the window opens.
        Engine.Text.TextLayoutEngine.WarmUp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        GlRenderer = _probedRenderer ??= ProbeGlRenderer();
        var aa = ChooseAntiAliasing(_options.Msaa, GlRenderer);
        MsaaEnabled = aa.Multisampling;
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (MsaaEnabled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            // Reconnecting to X right after the probe window closed now and then fails; once more.
            Thread.Sleep(200);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available?)");
        // The window library adds configuration flags to those already set, so the probe's
        // hidden flag can still be on here: the real window is always shown.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.TargetFps > 0) Raylib.SetTargetFPS(_options.TargetFps);

        if (GlRenderer.Length == 0) GlRenderer = _probedRenderer = GlNative.RendererName();
        // Atlas pages get drawn on a worker while the start goes on, not when a screen first shows them.
        Engine.UI.SpriteRegistry.DrawAhead = true;
        _renderer = new RaylibRenderer { PostAntiAliasing = aa.PostFilter };
        _renderer.SetTargetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer = _renderer;
        World.Input.Source = new MouseTouchSource();
        MeasureScreen();
        if (_options.Audio) Engine.Audio.AudioSystem.Of(World).UseBackend(Engine.Audio.RaylibAudioBackend.TryCreate());
    }

    public DesktopOptions Options => _options;

    // The GL renderer does not change within a process; probe once.
    private static string? _probedRenderer;

    /// <summary>
    /// How edges get smoothed: multisampling as asked, else only on a hardware renderer (unknown
    /// renderers get none: too slow is worse than jagged edges); without it the finished frame
    /// goes through the filter pass instead.
    /// </summary>
    public static (bool Multisampling, bool PostFilter) ChooseAntiAliasing(bool? msaa, string glRenderer)
    {
        bool m = msaa ?? (glRenderer.Length > 0 && !IsSoftwareRenderer(glRenderer));
        return (m, !m);
    }

    /// <summary>Whether frames are smoothed by the filter pass (multisampling off).</summary>
    public bool PostAntiAliasing => _renderer.PostAntiAliasing;

    /// <summary>True for Mesa's software rasterisers, where multisampling costs too much.</summary>
    public static bool IsSoftwareRenderer(string glRenderer)
    {
        var r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software");
    }

    /// <summary>
    /// Asks OpenGL who renders, through a hidden throw-away window (multisampling must be
    /// chosen before the real window exists). PELLIMAR_GL_RENDERER overrides the answer.
    /// </summary>
    private static string ProbeGlRenderer()
    {
        var forced = Environment.GetEnvironmentVariable("PELLIMAR_GL_RENDERER");
        if (!string.IsNullOrEmpty(forced)) return forced;
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1") return "software (LIBGL_ALWAYS_SOFTWARE)";
        // Without a GPU device node the renderer can only be a software one, which gets no
        // multisampling: the throw-away window (a good share of the start) is not needed, and
        // the real window names the renderer.
        if (OperatingSystem.IsLinux() && !HasGpuDevice("/dev")) return "";
        try
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(16, 16, "probe");
            if (!Raylib.IsWindowReady()) return "";
            var s = GlNative.RendererName();
            Raylib.CloseWindow();
            return s;
        }
        catch (Exception e)
        {
            Log.Warning("GL probe failed: " + e.Message);
            return "";
        }
    }

    /// <summary>Whether a device folder holds a GPU node: a DRM card or render node, NVIDIA's or WSL's GPU device.</summary>
    public static bool HasGpuDevice(string devRoot)
    {
        try
        {
            if (File.Exists(Path.Combine(devRoot, "nvidia0")) || File.Exists(Path.Combine(devRoot, "dxg"))) return true;
            var dri = Path.Combine(devRoot, "dri");
            return Directory.Exists(dri) && Directory.EnumerateFileSystemEntries(dri)
                .Select(Path.GetFileName)
                .Any(n => n != null && (n.StartsWith("card", StringComparison.Ordinal) || n.StartsWith("renderD", StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot tell: probe as before.
            return true;
        }
    }

    /// <summary>Keep every frame (interactive runs that write a screenshot on close); costs a read-back a frame.</summary>
    public bool CaptureEveryFrame { get; set; }

    /// <summary>Asks for the next rendered frame to be kept in <see cref="LastScreenshot"/>.</summary>
    public void CaptureNextFrame() => _captureThisFrame = true;

    public bool ShouldClose => _closed || QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs one windowed frame: platform events, then the game's frame and drawing.</summary>
    public void StepWindowed()
    {
        MeasureScreen();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; SetFocus(focused); }
        float dt = _options.FixedFrameTime ?? Raylib.GetFrameTime();
        // A stalled window (dragging, breakpoints) must not fast-forward the game.
        if (dt > 0.25f) dt = 0.25f;
        Step(dt);
        FramesRun++;
    }

    /// <summary>
    /// Runs until the window closes, quit is requested, or maxFrames frames ran (0 = no limit).
    /// afterFrame gets the frame index after each step. The last frame of a bounded run is captured.
    /// </summary>
    public void Run(int maxFrames = 0, Action<int>? afterFrame = null)
    {
        for (int i = 0; maxFrames <= 0 || i < maxFrames; i++)
        {
            if (ShouldClose) break;
            if (maxFrames > 0 && i == maxFrames - 1) CaptureNextFrame();
            StepWindowed();
            afterFrame?.Invoke(i);
        }
        Quit();
    }

    /// <summary>
    /// Keeps the window's size and its monitor's density up to date: the monitor is measured again
    /// only when the window was resized or moved, and a change is announced before the frame runs.
    /// </summary>
    private void MeasureScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var pos = Raylib.GetWindowPosition();
        int x = (int)pos.X, y = (int)pos.Y;
        if (w == _screenW && h == _screenH && x == _windowX && y == _windowY) return;
        bool resized = w != _screenW || h != _screenH;
        _screenW = w; _screenH = h; _windowX = x; _windowY = y;
        _renderer.SetTargetSize(w, h);
        int monitor = Raylib.GetCurrentMonitor();
        float dpi = Platform.PlatformServices.DensityOf(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor),
            Raylib.GetMonitorPhysicalWidth(monitor), Raylib.GetMonitorPhysicalHeight(monitor));
        var platform = Platform.PlatformServices.Of(World);
        bool denser = platform.Dpi != dpi;
        platform.Dpi = dpi;
        if (!resized && !denser) return;
        World.MakeCurrent();
        platform.RaiseScreenChanged();
    }

    public override void SetTargetFrameRate(int fps)
    {
        if (fps > 0 && Raylib.IsWindowReady()) Raylib.SetTargetFPS(fps);
    }

    protected override void OnRender()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // The renderer clears what it draws into (the window, or the smoothing pass's target,
        // whose pass then covers the whole window).
        _renderer.BeginFrame(w, h, _options.ClearColor);
        try { DrawList.DrawAll(_renderer); }
        catch (Exception e) { Log.Exception(e, "DrawList"); }
        _renderer.EndFrame();
        if (_captureThisFrame || CaptureEveryFrame)
        {
            _captureThisFrame = false;
            LastScreenshot = _renderer.ReadPixels();
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastDrawMilliseconds = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastPresentMilliseconds = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    public override void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _renderer.Dispose();
        Raylib.CloseWindow();
        base.Dispose();
    }
}
