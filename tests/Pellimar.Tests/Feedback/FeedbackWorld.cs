using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.UI;
using Pellimar.Tests.Net;
using Pellimar.Tests.Widgets;
using SkiaSharp;

namespace Pellimar.Tests.Feedback;

/// <summary>A native helper that records what the game asks of it; photo permission as the test sets it.</summary>
internal sealed class RecordingHelper : INativeHelper
{
    public bool HaveRead = true;
    public int Picks, PermissionRequests, SettingsPages, RateUsCalls;
    public string Uuid = "device-1";

    public string GetDeviceName() => "TestPhone";
    public void ShareGame(string content) { }
    public void ShareText(string des) { }
    public void RateUs() => RateUsCalls++;
    public bool HaveNotificatoinPermission() => true;
    public void Vibrate(int time) { }
    public void ShowOption() => SettingsPages++;
    public string? GetUUID() => Uuid;
    public void RequestReadPermission() => PermissionRequests++;
    public bool HaveReadPermission() => HaveRead;
    public void RequestWritePermission() { }
    public bool HaveWritePermission() => true;
    public void ScanFile(string url) { }
    public void InstallReferrer() { }
    public void PickFromGallery() => Picks++;
    public void AddAdCalBack(string eventType, string methodName) { }
    public void RequestNotificationPermission() { }
}

/// <summary>
/// A fresh World with a loopback feedback service (all three addresses on 127.0.0.1), the
/// language lines "line n", the interface root, the feedback templates, a recording native
/// helper and a fixed answer to "is there a network".
/// </summary>
internal sealed class FeedbackWorld : IDisposable
{
    public const string Salt = "0123456789abcdef";
    public const string InsertPath = "/api/v2/feedbackinsert";

    public NetFixture Net { get; }
    public LoopbackServer Server => Net.Server;
    public RecordingHelper Helper { get; } = new();
    public Engine.Core.World World => Net.Host.World;
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "pellimar-feedback-" + Guid.NewGuid().ToString("N"));

    public FeedbackWorld(Dictionary<string, string>? settings = null)
    {
        var values = new Dictionary<string, string> { ["FEEDBACK_API_KEY"] = Salt };
        if (settings != null) foreach (var (k, v) in settings) values[k] = v;
        Net = new NetFixture(settings: values);
        // The roots point at this fixture's own server unless a test gave others.
        var withRoots = new Dictionary<string, string>(values);
        if (!withRoots.ContainsKey("FEEDBACK_ROOT")) withRoots["FEEDBACK_ROOT"] = Server.Root;
        if (!withRoots.ContainsKey("FEEDBACK_FILE_ROOT")) withRoots["FEEDBACK_FILE_ROOT"] = Server.Root;
        withRoots["URL_TEST_ROOT"] = Server.Root;
        withRoots["URL_PRODUCT_ROOT"] = "";
        GameSettings.Use(GameSettings.FromValues(withRoots));

        var registry = new AssetRegistry(_pictures);
        World.Set(registry);
        registry.RegisterText(LanguageService.FilePrefix + "en", WidgetWorld.Lines(Texts));
        StatusUtil.CurrentLanguage = (int)GLanguage.English;
        LanguageService.Instance.Init();
        UiSystem.Of(World).ScreenSizeOverride = new Vector2(1080, 2160);
        UIKit.Root.SetResolution(1080, 2160, 1f);
        UIKit.InitPointHolder();
        FeedbackPanels.RegisterTemplates(registry);
        AndroidNativeInterface.Use(Helper);
        World.Set(new NetworkUtil.Reachability { Up = true });
        NetWorkParam.DeviceTimeZone = TimeZoneInfo.Utc;
        Directory.CreateDirectory(_pictures);
        // The account token exists already, so opening a popup asks the game server nothing.
        StatusUtil.AccountToken = "4711_session";
    }

    /// <summary>Language lines that differ from "line n": the picture-size format takes its argument.</summary>
    public static readonly Dictionary<GLanguageKey, string> Texts = new() { [GLanguageKey.toast_feedback_overflow_image_size] = "Pictures up to {0} MB" };

    public static string Line(GLanguageKey key) => Texts.TryGetValue(key, out var t) ? t : "line " + (int)key;

    public PanelPopFeedback OpenForm() => UIController.TopController.PushPanel<PanelPopFeedback>(UILevel.PopUI, false)!;
    public PanelPopRate OpenRate() => UIController.TopController.PushPanel<PanelPopRate>(UILevel.PopUI, false)!;

    public string? Toast => ToastManager.Instance.ToastShown ? ToastManager.Instance.Toast?.TextContent?.Text : null;

    /// <summary>Game frames: advances game time by the given seconds.</summary>
    public void Step(float seconds) => Net.Host.RunSeconds(seconds);

    public bool Pump(Func<bool> condition, double seconds = 15) => Net.Pump(condition, seconds);
    public void Settle(double seconds = 0.3) => Net.Settle(seconds);

    public IReadOnlyList<SeenRequest> Posts => Server.To(InsertPath).ToList();

    /// <summary>A PNG picture of the given size in bytes (a real image, padded after its end).</summary>
    public string Picture(string name, long bytes = 0, int side = 8)
    {
        using var bmp = new SKBitmap(side, side);
        bmp.Erase(SKColors.Orange);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        var png = data.ToArray();
        string path = Path.Combine(_pictures, name);
        using (var fs = File.Create(path))
        {
            fs.Write(png);
            if (bytes > png.Length) { fs.SetLength(bytes); }
        }
        return path;
    }

    public static JsonElement Json(SeenRequest r) => JsonDocument.Parse(r.Body).RootElement.Clone();

    public void Dispose()
    {
        Net.Dispose();
        try { Directory.Delete(_pictures, true); } catch (IOException) { }
    }
}
