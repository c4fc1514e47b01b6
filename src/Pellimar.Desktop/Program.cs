using Engine.Hosting;
using Engine.Platform;

namespace Pellimar.Desktop;

/// <summary>
/// The game's executable: opens the portrait window and runs the start scene, whose
/// <see cref="MainEnter"/> starts the game. Flags: --frames N (quit after N frames),
/// --screenshot FILE (write the last frame), --data-dir DIR, --seed N, --size WxH, --headless,
/// --time-first-frame (print the time from launch to the first frame, then quit).
/// </summary>
public static class Program
{
    /// <summary>Exit code when the game cannot start (its settings file cannot be used).</summary>
    public const int ExitStartFailed = 3;

    private const string Usage = "usage: Pellimar.Desktop " + RunOptions.FlagsUsage;

    public static int Main(string[] args)
    {
        var o = RunOptions.Parse(args);
        if (o.Errors.Count > 0) return HostRunner.ReportUsage(o.Errors, Usage);
        // A settings file that cannot be used stops the start here, before anything opens the save.
        if (!GameSettings.TryLoadCurrent(out var settingsError))
        {
            Engine.Storage.FaultLog.Write(Engine.Core.LogLevel.Error, settingsError, SettingsFaultFolder(o.DataDir), DateTime.UtcNow);
            return ExitStartFailed;
        }
        o.Title = GameInfo.ProductName;
        return HostRunner.Run(new GameStartScene(), o, world =>
        {
            var p = PlatformServices.Of(world);
            p.ProductName = GameInfo.ProductName;
            // Read before start-up sets the process cultures to the invariant one for formatting.
            p.SystemUILanguage = System.Globalization.CultureInfo.CurrentUICulture.Name;
            if (o.DataDir != null) p.DataPath = o.DataDir;
            // The game's files (save file, preferences) go to the player's data folder, not a temporary one.
            try { world.Set(new Engine.Storage.DataFolder(p.EnsureDataPath())); }
            catch (Exception e) { Console.Error.WriteLine($"cannot use data folder {p.DataPath}: {e.Message}"); }
            // The save file's keys are derived, and serializers warmed, on workers while the window opens.
            MainEnter.PrepareAhead();
            // Analytics go to the data folder's file in every run of the program, headless or not.
            world.Set(new MainEnter.UseAnalyticsFile());
        });
    }

    // The data folder the run would use, when it exists, so the refusal is in its log too.
    private static string? SettingsFaultFolder(string? dataDir)
    {
        try
        {
            var folder = dataDir ?? PlatformServices.DefaultDataPath(GameInfo.ProductName);
            return Directory.Exists(folder) ? folder : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The game's start scene as the host runner takes it.</summary>
    private sealed class GameStartScene : IHostedScene
    {
        public string Name => StartScene.Name;

        public void Build(GameHost host) => StartScene.Build(host.World);

        public void Tick(GameHost host, int frame) { }
    }
}
