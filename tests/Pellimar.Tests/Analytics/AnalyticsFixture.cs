using Brix_Firebase;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;

namespace Pellimar.Tests.Analytics;

/// <summary>A world on a data folder of its own (or a given one, for restarts), with the tables loaded and a memory sink.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public readonly HeadlessHost Host = new(new World());
    public readonly string Folder;
    private readonly bool _ownsFolder;
    private readonly string _oldData = GameConfig.PersistentDataPath;

    public AnalyticsWorld(string? folder = null, string? remoteJson = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "pellimar-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host.World.MakeCurrent();
        PlatformServices.Of(Host.World).DataPath = Folder;
        PlatformServices.Of(Host.World).Version = "1.0.0";
        Host.World.Set(new DataFolder(Folder));
        GameConfig.InitBaseDataPath(Folder);
        if (remoteJson != null) File.WriteAllText(Path.Combine(Folder, FirebaseUtil.LocalConfigFileName), remoteJson);
        TemplateService.Instance.Init();
    }

    public MemoryAnalyticsSink Sink => (MemoryAnalyticsSink)AnalyticService.Instance.Sink;

    /// <summary>Starts analytics (and so the remote configuration) and lets the fetch be announced.</summary>
    public void StartAnalytics()
    {
        AnalyticService.Instance.InitSDK();
        Settle();
    }

    /// <summary>Waits for the client's worker, then runs a frame so the main-thread queue delivers.</summary>
    public void Settle()
    {
        var util = FirebaseUtil.Instance;
        for (int i = 0; i < 10; i++)
        {
            var t = util.PendingWork;
            Assert.True(t.Wait(TimeSpan.FromSeconds(10)));
            if (ReferenceEquals(t, util.PendingWork)) break;
        }
        Host.RunFrames(1);
    }

    public void Dispose()
    {
        FirebaseUtil.Instance.PendingWork.Wait(TimeSpan.FromSeconds(10));
        Host.Dispose();
        Host.World.Dispose();
        GameConfig.InitBaseDataPath(_oldData);
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
