using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Threading;

namespace Engine.Hosting;

/// <summary>
/// The loop. One frame: read input → due fixed steps → frame callbacks → tweens, clips and
/// scheduled calls (frame hooks) → main-thread queue → late frame → render → destroy queue.
/// Headless and windowed hosts differ only in the clock source, renderer, input and audio.
/// </summary>
public abstract class GameHost : IDisposable
{
    public World World { get; }

    /// <summary>Hooks run after the frame callbacks (tweens, clips, particles register here).</summary>
    public event Action<float>? AfterFrame;
    /// <summary>Hooks run after each fixed step's component callbacks.</summary>
    public event Action? AfterFixedStep;
    /// <summary>Main-thread work posted from anywhere; drained once per frame.</summary>
    public event Action? DrainMainThread;
    /// <summary>Drawing; the windowed host renders here.</summary>
    public event Action? Render;

    /// <summary>Passes drawn each frame by order (cameras, canvases, overlays).</summary>
    public DrawList DrawList { get; } = new();
    public MainThreadQueue MainThread { get; }
    public IRenderer Renderer { get; protected set; } = NullRenderer.Instance;

    /// <summary>The main thread's SynchronizationContext: awaits and context posts resume from the queue.</summary>
    public MainThreadContext MainThreadContext { get; }
    private readonly SynchronizationContext? _previousContext;

    /// <summary>Asks the host to pace its frames at this rate; hosts without a window ignore it.</summary>
    public virtual void SetTargetFrameRate(int fps) { }

    public bool QuitRequested { get; private set; }
    public bool Quitted { get; private set; }

    protected GameHost(World world)
    {
        World = world;
        world.MakeCurrent();
        world.Set<GameHost>(this);
        world.Set(DrawList);
        MainThread = MainThreadQueue.Of(world);
        MainThreadContext = new MainThreadContext(MainThread);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext);
    }

    public static GameHost? Current => World.CurrentOrNull?.Get<GameHost>();

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Why the program stopped itself (a fault that makes running on pointless); null while fine.</summary>
    public string? StopError { get; private set; }

    /// <summary>Ends the run because of a fault: the program quits and exits with a failure.</summary>
    public void StopWithError(string message)
    {
        StopError ??= message;
        RequestQuit();
    }

    // Start-up work put off until the first frame is on screen; null once it ran.
    private List<Action>? _afterFirstFrame;
    private bool _firstFrameDone;

    /// <summary>
    /// Whether start-up work the first frame does not need waits until that frame was presented
    /// (a window shows its loading screen sooner). Hosts without a window run such work at once.
    /// </summary>
    protected bool DefersStartupWork { get; init; }

    /// <summary>
    /// Runs start-up work the first frame does not need: at once, or (a window that has not shown
    /// its first frame yet) at the start of the next frame. Always in the order asked: work asked
    /// while earlier work still waits joins the wait.
    /// </summary>
    public void AfterFirstFrame(Action work)
    {
        if (!DefersStartupWork || (_firstFrameDone && _afterFirstFrame == null)) { work(); return; }
        (_afterFirstFrame ??= new()).Add(work);
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Step(float unscaledDelta)
    {
        var w = World;
        w.MakeCurrent();
        if (SynchronizationContext.Current != MainThreadContext) SynchronizationContext.SetSynchronizationContext(MainThreadContext);
        if (_firstFrameDone && _afterFirstFrame is { } putOff)
        {
            _afterFirstFrame = null;
            foreach (var work in putOff)
            {
                try { work(); } catch (Exception e) { Log.Exception(e, "AfterFirstFrame"); }
            }
        }
        w.Input.BeginFrame();
        int due = w.Time.BeginFrame(unscaledDelta);
        w.RunPendingStarts();
        for (int i = 0; i < due; i++)
        {
            w.Time.InFixedStep = true;
            w.Input.BeginFixedStep();
            w.FixedStepAll();
            try { AfterFixedStep?.Invoke(); } catch (Exception e) { Log.Exception(e, "AfterFixedStep"); }
            w.Input.EndFixedStep();
            w.Time.InFixedStep = false;
            w.Time.CompleteFixedStep();
            w.RunPendingStarts();
        }
        w.FrameAll();
        try { AfterFrame?.Invoke(w.Time.FrameDeltaTime); } catch (Exception e) { Log.Exception(e, "AfterFrame"); }
        w.Scheduler.Run();
        MainThread.Drain();
        try { DrainMainThread?.Invoke(); } catch (Exception e) { Log.Exception(e, "MainThreadQueue"); }
        w.RunPendingStarts();
        w.LateFrameAll();
        OnRender();
        try { Render?.Invoke(); } catch (Exception e) { Log.Exception(e, "Render"); }
        w.Input.EndFrame();
        w.FlushDestroyed();
        _firstFrameDone = true;
    }

    protected virtual void OnRender() { }

    /// <summary>Focus change from the platform (window focus, app pause).</summary>
    public void SetFocus(bool focus)
    {
        World.SendFocus(focus);
        Platform.PlatformServices.Of(World).RaiseFocus(focus);
    }

    /// <summary>Quits: raises OnQuit once on every component.</summary>
    public void Quit()
    {
        if (Quitted) return;
        Quitted = true;
        World.SendQuit();
        Platform.PlatformServices.Of(World).RaiseQuit();
    }

    public virtual void Dispose()
    {
        if (SynchronizationContext.Current == MainThreadContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
