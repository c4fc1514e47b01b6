using Engine.Core;
using Engine.Threading;

namespace Pellimar;

/// <summary>A scene component that takes messages from the native side by method name.</summary>
public interface INativeMessageTarget
{
    /// <summary>Handles one message; false when the method name is not one of its own.</summary>
    bool ReceiveNativeMessage(string methodName, string argument);
}

/// <summary>
/// The native side's call into a named scene object: object name, method name and one text,
/// delivered on the main thread. Unknown objects or methods are logged and dropped.
/// </summary>
public static class NativeBridge
{
    /// <summary>Queues the message for the main thread of the current world.</summary>
    public static void SendMessage(string objectName, string methodName, string argument)
    {
        var world = World.CurrentOrNull;
        var queue = NetworkRequestUtil.MainQueue();
        if (world == null || queue == null) return;
        queue.Post(() => Deliver(world, objectName, methodName, argument));
    }

    /// <summary>Delivers at once (main thread): every active receiver on an object of that name.</summary>
    public static void Deliver(World? world, string objectName, string methodName, string? argument)
    {
        if (world == null) return;
        bool handled = false;
        foreach (var target in world.FindAll<INativeMessageTarget>())
        {
            if (target is not Component c || c.SceneObject.Name != objectName) continue;
            try { handled |= target.ReceiveNativeMessage(methodName ?? "", argument ?? ""); }
            catch (Exception e) { Log.Exception(e, "[NativeBridge] " + objectName + "." + methodName); handled = true; }
        }
        if (!handled) Log.Warning("[NativeBridge] no receiver for " + objectName + "." + methodName);
    }
}

/// <summary>
/// Receiver of the maker's SDK messages: each becomes one of five events. Handlers are kept by the
/// current World; adding and removing them is safe from any thread.
/// </summary>
public partial class QuonManager : Component, INativeMessageTarget
{
    public const string ObjectName = "QuonManager";

    private sealed class Events
    {
        public QuonManager? Instance;
        public event Action<string>? IdfaTrackStateCallBack;
        public event Action<string>? OnAdImpressionRevenueCallBack;
        public event Action<string>? OnSelectImage;
        public event Action<bool>? OnPhotoRequestEnd;
        public event Action<bool>? OnNotificationRequestEnd;

        public void RaiseTrack(string s) => IdfaTrackStateCallBack?.Invoke(s);
        public void RaiseRevenue(string s) => OnAdImpressionRevenueCallBack?.Invoke(s);
        public void RaiseSelect(string s) => OnSelectImage?.Invoke(s);
        public void RaisePhoto(bool b) => OnPhotoRequestEnd?.Invoke(b);
        public void RaiseNotification(bool b) => OnNotificationRequestEnd?.Invoke(b);
    }

    private static Events E => World.Current.GetOrCreate(static () => new Events());

    public static QuonManager? Instance => World.CurrentOrNull?.Get<Events>()?.Instance;

    public static event Action<string>? IdfaTrackStateCallBack { add => E.IdfaTrackStateCallBack += value; remove => E.IdfaTrackStateCallBack -= value; }
    public static event Action<string>? OnAdImpressionRevenueCallBack { add => E.OnAdImpressionRevenueCallBack += value; remove => E.OnAdImpressionRevenueCallBack -= value; }
    public static event Action<string>? OnSelectImage { add => E.OnSelectImage += value; remove => E.OnSelectImage -= value; }
    public static event Action<bool>? OnPhotoRequestEnd { add => E.OnPhotoRequestEnd += value; remove => E.OnPhotoRequestEnd -= value; }
    public static event Action<bool>? OnNotificationRequestEnd { add => E.OnNotificationRequestEnd += value; remove => E.OnNotificationRequestEnd -= value; }

    protected override void Awake()
    {
        var e = World.GetOrCreate(static () => new Events());
        if (e.Instance == null || e.Instance.IsDestroyed) e.Instance = this;
        else if (!ReferenceEquals(e.Instance, this)) Destroy();
    }

    protected override void OnDestroy()
    {
        var e = World.Get<Events>();
        if (e != null && ReferenceEquals(e.Instance, this)) e.Instance = null;
    }

    /// <summary>Makes the receiver object when none exists (the scene normally carries it).</summary>
    public static void InitManager()
    {
        Log.Info("QuonManager=====================================InitManager()");
        if (Instance != null) return;
        new SceneObject(ObjectName).AddComponent<QuonManager>();
    }

    public bool ReceiveNativeMessage(string methodName, string argument)
    {
        switch (methodName)
        {
            case nameof(EmitTrackingAgreeEvent): EmitTrackingAgreeEvent(argument); return true;
            case nameof(OnAdImpressionRevenue): OnAdImpressionRevenue(argument); return true;
            case nameof(SelectImage): SelectImage(argument); return true;
            case nameof(PhotoRequestEnd): PhotoRequestEnd(argument); return true;
            case nameof(NotificationRequestEnd): NotificationRequestEnd(argument); return true;
            case nameof(OnReceiveDeviceToken): OnReceiveDeviceToken(argument); return true;
            default: return false;
        }
    }

    public void EmitTrackingAgreeEvent(string state) => E.RaiseTrack(state ?? "");

    public void OnAdImpressionRevenue(string json)
    {
        Log.Info("OnAdImpressionRevenue:" + NativeText.Clean(json));
        if (!IsJsonObject(json)) { Log.Warning("[QuonManager] revenue record is not a JSON object: dropped"); return; }
        E.RaiseRevenue(json);
    }

    private static bool IsJsonObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    public void SelectImage(string path)
    {
        if (!DesktopNativeHelper.IsPicturePath(path, out var full)) { Log.Warning("[QuonManager] picked file refused"); return; }
        E.RaiseSelect(full);
    }

    public void PhotoRequestEnd(string answer) => E.RaisePhoto(answer == "true");

    public void NotificationRequestEnd(string answer) => E.RaiseNotification(answer == "true");

    public void OnReceiveDeviceToken(string token)
    {
        var queue = MainThreadQueue.Of(World);
        string clean = NativeText.Clean(token);
        queue.Post(() =>
        {
            StatusUtil.IOSPushToken = clean;
            NetworkRequestUtil.UploadUserExtInfo();
        });
    }
}

/// <summary>
/// Receiver of the helper's own messages: the device token, the install referrer, and the picture
/// picker's answers, which go to the feedback form while it listens.
/// </summary>
public partial class NativeMessageReceiver : Component, INativeMessageTarget
{
    public const string ObjectName = "NativeMessageReceiver";

    private sealed class Listeners
    {
        public event Action<string>? PhotoPicked;
        public event Action<bool>? PhotoRequestAnswered;
        public bool RaisePicked(string s) { var h = PhotoPicked; h?.Invoke(s); return h != null; }
        public bool RaiseAnswered(bool b) { var h = PhotoRequestAnswered; h?.Invoke(b); return h != null; }
    }

    private static Listeners L => World.Current.GetOrCreate(static () => new Listeners());

    /// <summary>A picked picture's path; the feedback form listens while it is open, otherwise the path is dropped.</summary>
    public static event Action<string>? PhotoPicked { add => L.PhotoPicked += value; remove => L.PhotoPicked -= value; }

    /// <summary>The picture permission answer; the feedback form listens while it is open.</summary>
    public static event Action<bool>? PhotoRequestAnswered { add => L.PhotoRequestAnswered += value; remove => L.PhotoRequestAnswered -= value; }

    public bool ReceiveNativeMessage(string methodName, string argument)
    {
        switch (methodName)
        {
            case nameof(SetDeviceToken): SetDeviceToken(argument); return true;
            case nameof(InstallReferrrerCallBack): InstallReferrrerCallBack(argument); return true;
            case nameof(SelectImage): SelectImage(argument); return true;
            case nameof(PhotoRequestEnd): PhotoRequestEnd(argument); return true;
            default: return false;
        }
    }

    public void SetDeviceToken(string token) => MobileService.Instance.DeviceToken = NativeText.Clean(token);

    /// <summary>
    /// "name" or "name&amp;k,v|k,v": the arrival is stored first; then the event is logged with its
    /// parameters. A repeated key or any other fault drops the message.
    /// </summary>
    public void InstallReferrrerCallBack(string text)
    {
        try
        {
            StatusUtil.GetInstallReferrerInfo = true;
            var parts = (text ?? "").Split('&');
            string name = parts[0];
            // The name comes from outside and becomes an event name: only plain names pass.
            if (!AnalyticNameRules.IsValidName(name))
            {
                Log.Warning("[NativeMessageReceiver] referrer dropped: its event name is not 1-40 letters, digits or '_'");
                return;
            }
            if (parts.Length == 1)
            {
                AnalyticService.Instance.LogEvent(name, null, false);
                return;
            }
            if (string.IsNullOrEmpty(parts[1])) return;
            var param = new Dictionary<string, object>();
            foreach (var pair in parts[1].Split('|'))
            {
                var kv = pair.Split(',');
                if (kv.Length < 2) continue;
                param.Add(kv[0], kv[1]);
            }
            AnalyticService.Instance.LogEvent(name, AnalyticNameRules.CheckParameters(param, "NativeMessageReceiver"), false);
        }
        catch (Exception e)
        {
            Log.Warning("[NativeMessageReceiver] referrer dropped: " + e.GetType().Name);
        }
    }

    public void SelectImage(string path)
    {
        if (!DesktopNativeHelper.IsPicturePath(path, out var full)) { Log.Warning("[NativeMessageReceiver] picked file refused"); return; }
        L.RaisePicked(full);
    }

    public void PhotoRequestEnd(string answer)
    {
        if (string.Equals(answer, "true", StringComparison.OrdinalIgnoreCase)) L.RaiseAnswered(true);
        else if (string.Equals(answer, "false", StringComparison.OrdinalIgnoreCase)) L.RaiseAnswered(false);
    }
}
