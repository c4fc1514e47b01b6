using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;

namespace Pellimar.Tests.Startup;

/// <summary>
/// A start in a window shows the loading screen before the object pools are made, then plays the
/// same game as a start without one.
/// </summary>
[Collection("World")]
public class WindowedStartTests
{
    // Puts start-up work off as the desktop window does, without opening one.
    private sealed class WindowLikeHost : GameHost
    {
        public WindowLikeHost(World world) : base(world) => DefersStartupWork = true;
    }

    private sealed class Start : IDisposable
    {
        public readonly GameHost Host;
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "pellimar-wstart-" + Guid.NewGuid().ToString("N"));
        private readonly string _oldData = GameConfig.PersistentDataPath;
        private readonly bool _logWas = Log.Enabled;

        public Start(bool windowed)
        {
            var world = new World();
            Host = windowed ? new WindowLikeHost(world) : new HeadlessHost(world) { RunDrawPasses = false };
            world.MakeCurrent();
            Directory.CreateDirectory(_folder);
            PlatformServices.Of(world).DataPath = _folder;
            world.Set(new DataFolder(_folder));
            StartScene.Build(world);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Step(1f / 60f);
        }

        public void Dispose()
        {
            Log.Enabled = _logWas;
            GameConfig.InitBaseDataPath(_oldData);
            Host.Dispose();
            Host.World.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    // Every object with its place, state and components, in tree order.
    private static List<string> Tree(World world)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string path)
        {
            path += "/" + o.Name;
            lines.Add($"{path} {o.ActiveSelf} {string.Join(",", o.Components.Select(c => c.GetType().Name))}");
            foreach (var child in o.Transform.Children) Walk(child.SceneObject, path);
        }
        foreach (var root in world.Roots) Walk(root, "");
        return lines;
    }

    [Fact]
    public void TheLoadingScreenComesFirstThenThePoolsInTableOrderBeforeTheNextFramesCallbacks()
    {
        using var s = new Start(windowed: true);
        s.Frames(1);
        Assert.NotNull(UIKit.GetPanel<PanelPreload>());
        Assert.Contains("ResourcesManager.Init", s.Host.World.Get<StartupRecord>()!.Steps);
        Assert.Empty(ObjectPoolManager.Instance.poolDict);

        s.Frames(1);
        var pools = ObjectPoolManager.Instance.poolDict;
        Assert.Equal(ObjectPool.Table.Select(r => r.PoolName), pools.Keys);
        Assert.Equal(ObjectPool.Table.Select(r => r.Size), pools.Values.Select(p => p.TotalCount));
    }

    [Theory]
    [InlineData(2)]    // just after the pools are made
    [InlineData(200)]  // past the loading screen, in the first level
    public void TheWorldAfterAWindowedStartIsTheWorldAfterOneWithoutAWindow(int frames)
    {
        List<string> Run(bool windowed)
        {
            using var s = new Start(windowed);
            s.Frames(frames);
            return Tree(s.Host.World);
        }
        var headless = Run(windowed: false);
        var windowed = Run(windowed: true);
        Assert.Equal(headless, windowed);
    }
}
