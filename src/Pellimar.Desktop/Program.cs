using Engine.Platform;
using Gallery;

namespace Pellimar.Desktop;

/// <summary>
/// The game's executable. Flags: --frames N (quit after N frames), --screenshot FILE (write the
/// last frame), --data-dir DIR, --seed N, --headless. Until the game's start-up sequence
/// exists it shows the engine's lit hex field.
/// </summary>
public static class Program
{
    private const string StartScene = "engine-3d";

    private const string Usage = "usage: Pellimar.Desktop [--frames N] [--screenshot FILE] [--data-dir DIR] [--seed N] [--headless]";

    public static int Main(string[] args)
    {
        var o = GalleryOptions.Parse(args);
        if (o.List || o.Scene != null) o.Errors.Add("--list and --scene belong to the gallery");
        if (o.Errors.Count > 0)
        {
            foreach (var e in o.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(Usage);
            return GalleryRunner.ExitUsage;
        }
        var scene = SceneCatalog.Find(StartScene);
        if (scene == null)
        {
            Console.Error.WriteLine("start scene missing: " + StartScene);
            return GalleryRunner.ExitFailed;
        }
        o.Title = GameInfo.ProductName;
        return GalleryRunner.Run(scene, o, world =>
        {
            var p = PlatformServices.Of(world);
            p.ProductName = GameInfo.ProductName;
            if (o.DataDir != null) p.DataPath = o.DataDir;
            // The game's files (save file, preferences) go to the player's data folder, not a temporary one.
            try { world.Set(new Engine.Storage.DataFolder(p.EnsureDataPath())); }
            catch (Exception e) { Console.Error.WriteLine($"cannot use data folder {p.DataPath}: {e.Message}"); }
        });
    }
}
