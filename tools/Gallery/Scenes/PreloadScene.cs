using Engine.Hosting;
using Engine.Platform;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The game's start-up up to its preload screen, in a throw-away data folder.</summary>
public sealed class PreloadScene : GalleryScene
{
    public override string Name => "preload";
    public override string Description => "start scene: the full start-up sequence ending on the preload screen";

    public override void Build(GameHost host)
    {
        // A gallery run must not count a launch in the player's own data.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-gallery-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        PlatformServices.Of(host.World).DataPath = folder;
        host.World.Set(new Engine.Storage.DataFolder(folder));
        StartScene.Build(host.World);
    }
}
