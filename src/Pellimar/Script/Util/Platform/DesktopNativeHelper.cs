using System.Diagnostics;
using Engine.Core;
using Engine.Storage;
using Engine.Threading;

namespace Pellimar;

/// <summary>
/// The native helper of the desktop: a device id kept in the data folder, the device name from the
/// settings or the host name, no vibration, every permission granted, the gallery is a file chooser.
/// </summary>
public sealed class DesktopNativeHelper : INativeHelper
{
    public const string UuidFileName = "device_id.txt";
    public const long MaxPictureBytes = 10 << 20;
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };

    private string? _uuid;

    /// <summary>
    /// Runs the chooser and answers the chosen path, or null when nothing was chosen; throws when
    /// no chooser could open. Replaced in tests; without one the system's chooser is asked
    /// (zenity, then yad, then kdialog, each started with an argument list), and only when there
    /// is a window.
    /// </summary>
    public Func<string?>? ChooseFile { get; set; }

    public string GetDeviceName()
    {
        string name = GameSettings.Current.Get("DEVICE_NAME");
        return string.IsNullOrWhiteSpace(name) ? Environment.MachineName : name;
    }

    public void ShareGame(string content) => Log.Info("[DesktopNativeHelper] sharing is not available on the desktop");
    public void ShareText(string des) => Log.Info("[DesktopNativeHelper] sharing is not available on the desktop");

    /// <summary>The store page in the browser; without one configured the player is told it cannot open.</summary>
    public void RateUs()
    {
        string url = GameConfig.URL_Store;
        if (string.IsNullOrEmpty(url)) Log.Info("[DesktopNativeHelper] no store page configured");
        Util.OpenURL(url);
    }

    public bool HaveNotificatoinPermission() => true;

    // The desktop has no vibrator; the sound utility records what it asks for.
    public void Vibrate(int time) { }

    public void ShowOption() => Log.Info("[DesktopNativeHelper] the desktop has no settings page for the game");

    /// <summary>A GUID made on the first read and kept in the data folder.</summary>
    public string? GetUUID()
    {
        if (_uuid != null) return _uuid;
        string path = Path.Combine(DataRoot(), UuidFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept))
                return _uuid = kept.ToString("D");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DesktopNativeHelper] device id not readable: " + e.GetType().Name);
        }
        string made = Guid.NewGuid().ToString("D");
        AtomicFile.TryWriteAllText(path, made, "DesktopNativeHelper");
        return _uuid = made;
    }

    private static string DataRoot() => World.CurrentOrNull?.Get<DataFolder>()?.Root ?? GameConfig.PersistentDataPath;

    /// <summary>Reading pictures needs no permission here: the answer comes at once, as the device would send it.</summary>
    public void RequestReadPermission() => NativeBridge.SendMessage(QuonManager.ObjectName, "PhotoRequestEnd", "true");
    public bool HaveReadPermission() => true;
    public void RequestWritePermission() { }
    public bool HaveWritePermission() => true;
    public void ScanFile(string url) { }
    // The desktop is installed from no store: no referrer comes.
    public void InstallReferrer() { }

    /// <summary>
    /// Opens the file chooser on a worker; a valid picture's path arrives as "SelectImage". When no
    /// chooser can open, the player is told so (a tap that does nothing would leave them guessing).
    /// </summary>
    public void PickFromGallery()
    {
        var queue = NetworkRequestUtil.MainQueue();
        var world = World.CurrentOrNull;
        var choose = ChooseFile;
        if (choose == null)
        {
            if (Engine.Platform.Application.IsHeadless)
            {
                Log.Info("[DesktopNativeHelper] no window: no file chooser");
                queue?.Post(TellNoChooser);
                return;
            }
            choose = DefaultChooseFile;
        }
        _ = Task.Run(() =>
        {
            string? path;
            try { path = choose(); }
            catch (Exception e)
            {
                Log.Warning("[DesktopNativeHelper] file chooser failed: " + (e is NoChooserException ? e.Message : e.GetType().Name));
                queue?.Post(TellNoChooser);
                return;
            }
            if (!IsPicturePath(path, out var full)) { if (path != null) Log.Warning("[DesktopNativeHelper] chosen file is not a picture"); return; }
            queue?.Post(() => NativeBridge.Deliver(world, QuonManager.ObjectName, "SelectImage", full));
        });
    }

    /// <summary>An existing, readable picture file of a known type and bounded size.</summary>
    public static bool IsPicturePath(string? path, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        path = path.Trim();
        foreach (var ch in path) if (char.IsControl(ch)) return false;
        try
        {
            if (!Path.IsPathFullyQualified(path)) return false;
            full = Path.GetFullPath(path);
            var info = new FileInfo(full);
            if (!info.Exists || info.Length == 0 || info.Length > MaxPictureBytes) return false;
            if (info.Attributes.HasFlag(FileAttributes.Directory)) return false;
            string ext = info.Extension.ToLowerInvariant();
            return Array.IndexOf(PictureExtensions, ext) >= 0;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    // Ad revenue is reported by no desktop ad network.
    public void AddAdCalBack(string eventType, string methodName) { }

    /// <summary>Notifications need no permission here: the answer comes at once, as the device would send it.</summary>
    public void RequestNotificationPermission() => NativeBridge.SendMessage(QuonManager.ObjectName, "NotificationRequestEnd", "true");

    private static void TellNoChooser() => ToastManager.Instance.ShowToast(GLanguageKey.toast_picture_picker_unavailable);

    /// <summary>No file chooser could be started, or the one started broke down.</summary>
    public sealed class NoChooserException(string message) : Exception(message);

    /// <summary>The choosers asked in turn, each with an argument list: zenity, yad (what scripts/setup installs), kdialog.</summary>
    public static IReadOnlyList<ProcessStartInfo> ChooserStartInfos()
    {
        const string filter = "*.png *.jpg *.jpeg";
        var zenity = Chooser("zenity", "--file-selection", "--file-filter=" + filter);
        var yad = Chooser("yad", "--file", "--file-filter=" + filter);
        var kdialog = Chooser("kdialog", "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), filter);
        return new[] { zenity, yad, kdialog };
    }

    private static ProcessStartInfo Chooser(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// What a chooser's exit says: the chosen path (0), nothing chosen (1, or 252 for a window
    /// closed without a choice), else the chooser broke down.
    /// </summary>
    public static string? ChosenPath(int exitCode, string output) => exitCode switch
    {
        0 => output.Trim(),
        1 or 252 => null,
        _ => throw new NoChooserException("the file chooser exited with " + exitCode),
    };

    private static string? DefaultChooseFile()
    {
        foreach (var psi in ChooserStartInfos())
        {
            try
            {
                using var p = Process.Start(psi);
                if (p == null) continue;
                // Its messages are read alongside, so a chatty chooser never blocks on a full pipe.
                var errors = p.StandardError.ReadToEndAsync();
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                _ = errors.Result;
                return ChosenPath(p.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception) { /* not installed: try the next one */ }
        }
        throw new NoChooserException("no file chooser found (zenity, yad or kdialog)");
    }
}
