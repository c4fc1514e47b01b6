using System.Diagnostics;
using System.Reflection;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Platform;

/// <summary>
/// Facts about the running application and the few things it asks of the operating system.
/// One per world (tests get a fresh one); the desktop program fills it from its flags.
/// </summary>
public sealed class PlatformServices
{
    private string? _dataPath;

    public string ProductName { get; set; } = "Pellimar";
    public string Version { get; set; } = DefaultVersion();
    public string Build { get; set; } = "";
    /// <summary>
    /// Pixels per inch of the monitor the window is on, as the window library reports that monitor
    /// (its mode over its physical size); 0 when the library knows no physical size. Null when no
    /// window was measured (headless runs), so nothing there depends on the machine.
    /// </summary>
    public float? Dpi { get; set; }

    /// <summary>Raised on the main thread when the window's size or its monitor's density changed.</summary>
    public event Action? ScreenChanged;

    /// <summary>Announces a change of the window's size or density (the host calls it; tests stand in for a window).</summary>
    public void RaiseScreenChanged() { try { ScreenChanged?.Invoke(); } catch (Exception e) { Log.Exception(e, "ScreenChanged"); } }

    /// <summary>
    /// Pixels per inch of a monitor of <paramref name="width"/> × <paramref name="height"/> pixels
    /// and <paramref name="widthMm"/> × <paramref name="heightMm"/> millimetres, along its diagonal;
    /// 0 when a size is unknown (zero or less).
    /// </summary>
    public static float DensityOf(int width, int height, int widthMm, int heightMm)
    {
        if (width <= 0 || height <= 0 || widthMm <= 0 || heightMm <= 0) return 0f;
        double pixels = Math.Sqrt((double)width * width + (double)height * height);
        double inches = Math.Sqrt((double)widthMm * widthMm + (double)heightMm * heightMm) / 25.4;
        return (float)(pixels / inches);
    }
    /// <summary>
    /// The operating system's interface language as a culture name ("ru-RU"). Empty unless the
    /// program fills it at launch, so headless runs and tests do not follow the machine's locale.
    /// </summary>
    public string SystemUILanguage { get; set; } = "";

    /// <summary>
    /// Starts a process for an URL. Replaced in tests; the default starts the program directly
    /// (never a shell), answers whether it started and, when it then exits with a failure soon
    /// after, runs the given action (on a worker thread).
    /// </summary>
    public Func<ProcessStartInfo, Action?, bool> StartProcess { get; set; } = StartWatched;

    /// <summary>How long after its start a browser helper that exits with a failure still counts as the address not opening.</summary>
    public static readonly TimeSpan OpenFailureWindow = TimeSpan.FromSeconds(10);

    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    internal void RaiseFocus(bool focus) { try { FocusChanged?.Invoke(focus); } catch (Exception e) { Log.Exception(e, "FocusChanged"); } }
    internal void RaiseQuit() { try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e, "Quitting"); } }

    /// <summary>Where the game keeps its files: --data-dir when given, else the user's data folder.</summary>
    public string DataPath
    {
        get => _dataPath ??= DefaultDataPath(ProductName);
        set => _dataPath = Path.GetFullPath(value);
    }

    /// <summary>Makes sure the data folder exists and answers it.</summary>
    public string EnsureDataPath()
    {
        Directory.CreateDirectory(DataPath);
        return DataPath;
    }

    public static string DefaultDataPath(string productName)
    {
        // LocalApplicationData is $XDG_DATA_HOME (~/.local/share) on Linux, %LOCALAPPDATA% on Windows,
        // ~/Library/Application Support on macOS.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, productName);
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(PlatformServices).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>
    /// Opens an http or https address in the user's browser. Anything else (files, other
    /// schemes, malformed text) is refused, and the address is passed as a single argument.
    /// Answers whether the browser helper started; when it starts but then fails (no browser to
    /// hand the address to), <paramref name="failed"/> runs on a worker thread.
    /// </summary>
    public bool OpenUrl(string? url, Action? failed = null)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            Log.Warning("refused to open a non-web address");
            return false;
        }
        var psi = BrowserStartInfo(uri!.AbsoluteUri);
        try { return StartProcess(psi, failed); }
        catch (Exception e) { Log.Warning("could not open the browser: " + e.Message); return false; }
    }

    public static bool IsOpenableUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (var ch in url) if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public static ProcessStartInfo BrowserStartInfo(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>
    /// Starts the program; when it exits with a failure within <see cref="OpenFailureWindow"/>,
    /// runs <paramref name="failed"/> on a worker. A program still running by then is left alone.
    /// </summary>
    public static bool StartWatched(ProcessStartInfo psi, Action? failed) => StartWatched(psi, failed, out _);

    /// <summary>The same, handing out the watch (done at once when nothing is watched).</summary>
    public static bool StartWatched(ProcessStartInfo psi, Action? failed, out Task watching)
    {
        watching = Task.CompletedTask;
        var p = Process.Start(psi);
        if (p == null) return false;
        if (failed == null) { p.Dispose(); return true; }
        watching = Task.Run(() =>
        {
            using (p)
            {
                bool failedSoon;
                try { failedSoon = p.WaitForExit(OpenFailureWindow) && p.ExitCode != 0; }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { failedSoon = false; }
                if (!failedSoon) return;
                try { failed(); }
                catch (Exception e) { Log.Exception(e, "OpenUrl failed"); }
            }
        });
        return true;
    }

    public static PlatformServices Of(World world) => world.GetOrCreate(() => new PlatformServices());
}

/// <summary>The current world's application facts and requests.</summary>
public static class Application
{
    private static PlatformServices P => PlatformServices.Of(World.Current);

    public static string ProductName => P.ProductName;
    public static string Version => P.Version;
    public static string DataPath => P.DataPath;
    public static bool OpenUrl(string url) => P.OpenUrl(url);

    /// <summary>Asks the host to stop after this frame (OnQuit runs then).</summary>
    public static void Quit() => GameHost.Current?.RequestQuit();

    public static bool IsHeadless => GameHost.Current?.Renderer.IsNull ?? true;
}

/// <summary>The window's (or the headless target's) size and density.</summary>
public static class Screen
{
    public static int Width => GameHost.Current?.Renderer.Width ?? 0;
    public static int Height => GameHost.Current?.Renderer.Height ?? 0;
    /// <summary>Pixels per inch; 0 when the window library reports none, null when nothing was measured.</summary>
    public static float? Dpi => PlatformServices.Of(World.Current).Dpi;
}
