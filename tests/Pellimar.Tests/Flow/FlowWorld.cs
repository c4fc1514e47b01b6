using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;

namespace Pellimar.Tests.Flow;

/// <summary>The whole game started headless on a data folder (a temporary one unless given, for restarts).</summary>
internal sealed class FlowWorld : IDisposable
{
    public readonly HeadlessHost Host = new(new World(4242));
    public readonly string Folder;
    private bool _ownsFolder;
    private readonly string _oldData = GameConfig.PersistentDataPath;
    private readonly bool _logWas = Log.Enabled;
    private readonly Action<LogLevel, string>? _oldSink = Log.Sink;
    public readonly List<string> Errors = new();

    public FlowWorld(string? folder = null, Action? beforeStart = null, bool keepPreload = false, bool? ownsFolder = null)
    {
        _ownsFolder = ownsFolder ?? folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "pellimar-flow-" + Guid.NewGuid().ToString("N"));
        Host.World.MakeCurrent();
        Directory.CreateDirectory(Folder);
        PlatformServices.Of(Host.World).DataPath = Folder;
        Host.World.Set(new DataFolder(Folder));
        Host.RunDrawPasses = false;
        Log.Enabled = true;
        Log.Sink = (level, msg) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(msg); };
        beforeStart?.Invoke();
        StartScene.Build(Host.World);
        Host.RunFrames(1);
        // Tests start their levels themselves: the loading screen must not start one of its own.
        if (!keepPreload) UIKit.GetPanel<PanelPreload>()?.Controller?.PopAll(false);
    }

    public static FlowWorld Restart(FlowWorld old, bool keepPreload = false)
    {
        string folder = old.Folder;
        bool owns = old._ownsFolder;
        old.DisposeKeepingFolder();
        old._ownsFolder = false;
        return new FlowWorld(folder, keepPreload: keepPreload, ownsFolder: owns);
    }

    public MemoryAnalyticsSink Analytics => (MemoryAnalyticsSink)AnalyticService.Instance.Sink;

    public IEnumerable<AnalyticRecord> Events(string name) =>
        Analytics.Records.Where(r => r.Kind == AnalyticService.KindEvent && r.Name == name);

    public GameManager Game => GameManager.Instance;

    /// <summary>A classic level from grid text with an id of its own.</summary>
    public static LevelData Level(string grid, int score, string id = "flow-1", params SpecialGoalGroup[] goals)
    {
        var level = BoardDriver.ParseLevel(grid, score, goals);
        level.Id = id;
        return level;
    }

    public const string OpenBoard = "r2 _ g3 _ _\n_ b2 _ _ _\n_ _ _ _ _";

    /// <summary>Starts the given level through the game flow and lets the in-game screen start the board.</summary>
    public void Play(LevelData level)
    {
        Game.InitGame<ClassicLevelData>(level);
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        DisposeKeepingFolder();
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    private bool _disposed;

    private void DisposeKeepingFolder()
    {
        if (_disposed) return;
        _disposed = true;
        Log.Sink = _oldSink;
        Log.Enabled = _logWas;
        GameConfig.InitBaseDataPath(_oldData);
        Host.World.Dispose();
    }
}
