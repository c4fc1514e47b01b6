using Engine.Hosting;

namespace Gallery;

/// <summary>The gallery's command line: lists the scenes or runs one through the host runner.</summary>
public static class GalleryRunner
{
    public const int ExitOk = HostRunner.ExitOk, ExitBlank = HostRunner.ExitBlank,
        ExitUsage = HostRunner.ExitUsage, ExitFailed = HostRunner.ExitFailed;

    public static int RunCommandLine(IReadOnlyList<string> args)
    {
        var o = GalleryOptions.Parse(args);
        if (o.Errors.Count > 0) return HostRunner.ReportUsage(o.Errors, GalleryOptions.Usage);
        if (o.List)
        {
            foreach (var s in SceneCatalog.Discover()) Console.WriteLine(s.Name);
            return ExitOk;
        }
        if (o.Scene == null) return HostRunner.ReportUsage([], GalleryOptions.Usage);
        var scene = SceneCatalog.Find(o.Scene);
        if (scene == null)
        {
            Console.Error.WriteLine($"no scene named '{o.Scene}'; --list shows them");
            return ExitUsage;
        }
        o.Run.Title ??= "Gallery — " + scene.Name;
        // Scenes built on the game's language files speak the system's language, as the game does.
        return HostRunner.Run(scene, o.Run, world =>
            Engine.Platform.PlatformServices.Of(world).SystemUILanguage = System.Globalization.CultureInfo.CurrentUICulture.Name);
    }
}
