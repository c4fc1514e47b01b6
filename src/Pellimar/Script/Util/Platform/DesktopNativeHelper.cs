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
    /// Runs the chooser and answers the chosen path, or null when nothing was chosen. Replaced in
    /// tests; without one the system's chooser is asked (zenity, then kdialog, each started with an
    /// argument list), and only when there is a window.
    /// </summary>
    public Func<string?>? ChooseFile { get; set; }

    public string GetDeviceName()
    {
        string name = GameSettings.Current.Get("DEVICE_NAME");
        return string.IsNullOrWhiteSpace(name) ? Environment.MachineName : name;
    }

    public void ShareGame(string content) => Log.Info("[DesktopNativeHelper] sharing is not available on the desktop");
    public void ShareText(string des) => Log.Info("[DesktopNativeHelper] sharing is not available on the desktop");

    /// <summary>The store page in the browser, when one is configured.</summary>
    public void RateUs()
    {
        string url = GameConfig.URL_Store;
        if (string.IsNullOrEmpty(url)) { Log.Info("[DesktopNativeHelper] no store page configured"); return; }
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

    /// <summary>Opens the file chooser on a worker; a valid picture's path arrives as "SelectImage".</summary>
    public void PickFromGallery()
    {
        var queue = NetworkRequestUtil.MainQueue();
        var world = World.CurrentOrNull;
        var choose = ChooseFile;
        if (choose == null)
        {
            if (Engine.Platform.Application.IsHeadless) { Log.Info("[DesktopNativeHelper] no window: no file chooser"); return; }
            choose = DefaultChooseFile;
        }
        _ = Task.Run(() =>
        {
            string? path;
            try { path = choose(); }
            catch (Exception e) { Log.Warning("[DesktopNativeHelper] file chooser failed: " + e.GetType().Name); return; }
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

    private static string? DefaultChooseFile()
    {
        var zenity = new ProcessStartInfo("zenity") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
        zenity.ArgumentList.Add("--file-selection");
        zenity.ArgumentList.Add("--file-filter=*.png *.jpg *.jpeg");
        var kdialog = new ProcessStartInfo("kdialog") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
        kdialog.ArgumentList.Add("--getopenfilename");
        kdialog.ArgumentList.Add(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));
        kdialog.ArgumentList.Add("*.png *.jpg *.jpeg");
        foreach (var psi in new[] { zenity, kdialog })
        {
            try
            {
                using var p = Process.Start(psi);
                if (p == null) continue;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return p.ExitCode == 0 ? output.Trim() : null;
            }
            catch (System.ComponentModel.Win32Exception) { /* not installed: try the next one */ }
        }
        Log.Info("[DesktopNativeHelper] no file chooser found (zenity or kdialog)");
        return null;
    }
}
