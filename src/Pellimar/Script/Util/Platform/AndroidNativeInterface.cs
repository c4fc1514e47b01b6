using System.Globalization;
using Engine.Core;

namespace Pellimar;

/// <summary>What the device's native helper offers; the answers that come later arrive as native messages.</summary>
public interface INativeHelper
{
    string GetDeviceName();
    void ShareGame(string content);
    void ShareText(string des);
    void RateUs();
    bool HaveNotificatoinPermission();
    void Vibrate(int time);
    void ShowOption();
    string? GetUUID();
    void RequestReadPermission();
    bool HaveReadPermission();
    void RequestWritePermission();
    bool HaveWritePermission();
    void ScanFile(string url);
    void InstallReferrer();
    void PickFromGallery();
    void AddAdCalBack(string eventType, string methodName);
    void RequestNotificationPermission();
}

/// <summary>
/// The one holder of the native helper (one per World). Without a helper every call does nothing
/// and answers false, an empty text or no value; a helper that throws is logged and answered the same.
/// </summary>
public sealed class AndroidNativeInterface
{
    private readonly INativeHelper? _commonPlugin;

    private AndroidNativeInterface(INativeHelper? plugin) => _commonPlugin = plugin;

    private sealed class Slot { public AndroidNativeInterface? Value; }

    /// <summary>The holder, made with the desktop helper on first use.</summary>
    public static AndroidNativeInterface Inst
    {
        get
        {
            var slot = World.Current.GetOrCreate(static () => new Slot());
            return slot.Value ??= new AndroidNativeInterface(CreateHelper());
        }
    }

    /// <summary>Puts another helper (or none) in place for the current World (tests, other platforms).</summary>
    public static void Use(INativeHelper? helper) => World.Current.GetOrCreate(static () => new Slot()).Value = new AndroidNativeInterface(helper);

    private static INativeHelper? CreateHelper()
    {
        try { return new DesktopNativeHelper(); }
        catch (Exception e) { Log.Exception(e, "AndroidNativeInterface"); return null; }
    }

    /// <summary>The helper in use, or null.</summary>
    public INativeHelper? Helper => _commonPlugin;

    /// <summary>Where the country comes from (tests replace it to stand for a failing platform).</summary>
    public Func<string> CountrySource { get; set; } = static () => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    private T Call<T>(Func<INativeHelper, T> call, T fallback, string name)
    {
        if (_commonPlugin == null) return fallback;
        try { return call(_commonPlugin); }
        catch (Exception e) { Log.Warning("[AndroidNativeInterface] " + name + " failed: " + e.GetType().Name); return fallback; }
    }

    private void Call(Action<INativeHelper> call, string name)
    {
        if (_commonPlugin == null) return;
        try { call(_commonPlugin); }
        catch (Exception e) { Log.Warning("[AndroidNativeInterface] " + name + " failed: " + e.GetType().Name); }
    }

    public string GetDeviceName() => NativeText.Clean(Call(static h => h.GetDeviceName(), "", nameof(GetDeviceName)));
    public void ShareGame(string content) => Call(h => h.ShareGame(content ?? ""), nameof(ShareGame));
    public void ShareText(string des) => Call(h => h.ShareText(des ?? ""), nameof(ShareText));
    public void RateUs() => Call(static h => h.RateUs(), nameof(RateUs));
    public bool HaveNotificatoinPermission() => Call(static h => h.HaveNotificatoinPermission(), false, nameof(HaveNotificatoinPermission));
    public void Vibrate(int time) => Call(h => h.Vibrate(time), nameof(Vibrate));
    public void ShowOption() => Call(static h => h.ShowOption(), nameof(ShowOption));
    public string? GetUUID() => Call(static h => h.GetUUID(), null, nameof(GetUUID));
    public void RequestReadPermission() => Call(static h => h.RequestReadPermission(), nameof(RequestReadPermission));
    public bool HaveReadPermission() => Call(static h => h.HaveReadPermission(), false, nameof(HaveReadPermission));
    public void RequestWritePermission() => Call(static h => h.RequestWritePermission(), nameof(RequestWritePermission));
    public bool HaveWritePermission() => Call(static h => h.HaveWritePermission(), false, nameof(HaveWritePermission));
    public void ScanFile(string url) => Call(h => h.ScanFile(url ?? ""), nameof(ScanFile));
    public void InstallReferrer() => Call(static h => h.InstallReferrer(), nameof(InstallReferrer));
    public void PickFromGallery() => Call(static h => h.PickFromGallery(), nameof(PickFromGallery));
    public void AddAdCalBack(string eventType, string methodName) => Call(h => h.AddAdCalBack(eventType ?? "", methodName ?? ""), nameof(AddAdCalBack));
    public void RequestNotificationPermission() => Call(static h => h.RequestNotificationPermission(), nameof(RequestNotificationPermission));

    /// <summary>The installed build's version code: the "BUILD_CODE" setting, 0 without one.</summary>
    public int GetBuildCode()
        => int.TryParse(GameSettings.Current.Get("BUILD_CODE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) && code >= 0 ? code : 0;

    /// <summary>The two-letter country of the platform's locale; empty when it has none or the platform fails.</summary>
    public string GetCurrentCountry()
    {
        string code;
        try { code = CountrySource() ?? ""; }
        catch (Exception e)
        {
            Log.Warning("[AndroidNativeInterface] GetCurrentCountry failed: " + e.GetType().Name);
            return "";
        }
        // The invariant locale answers "IV"; anything but two ASCII letters is no country.
        if (code.Length != 2 || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1]) || code == "IV") return "";
        return code.ToUpperInvariant();
    }
}

/// <summary>Texts that come from outside the game: control characters go, the length is capped.</summary>
public static class NativeText
{
    public const int MaxLength = 256;

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
            if (sb.Length >= MaxLength) break;
        }
        return sb.ToString().Trim();
    }
}
