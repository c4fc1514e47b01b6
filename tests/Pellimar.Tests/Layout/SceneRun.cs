using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gallery;

namespace Pellimar.Tests.Layout;

/// <summary>A gallery scene run headless on a screen of the given size (the null renderer is shared: its size is put back).</summary>
internal sealed class SceneRun : IDisposable
{
    public readonly World World = new(42);
    public readonly HeadlessHost Host;
    private readonly GalleryScene _scene;
    private readonly int _w, _h;
    private readonly bool _log = Log.Enabled;
    private int _frame;

    public SceneRun(GalleryScene scene, int width, int height)
    {
        var r = NullRenderer.Instance;
        (_w, _h) = (r.Width, r.Height);
        Resize(width, height);
        Log.Enabled = false;
        Host = new HeadlessHost(World);
        _scene = scene;
        _scene.Build(Host);
    }

    public static void Resize(int width, int height) => (NullRenderer.Instance.Width, NullRenderer.Instance.Height) = (width, height);

    /// <summary>Steps frames, the scene's script after each; the check (when given) runs after every frame.</summary>
    public void Frames(int n, Action<int>? check = null)
    {
        for (int i = 0; i < n; i++, _frame++)
        {
            Host.Step(Host.FrameTime);
            _scene.Tick(Host, _frame);
            check?.Invoke(_frame);
        }
    }

    public void Dispose()
    {
        Resize(_w, _h);
        Log.Enabled = _log;
        World.Dispose();
        Host.Dispose();
    }
}
