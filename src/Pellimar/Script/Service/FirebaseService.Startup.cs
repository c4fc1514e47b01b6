using System.Text.Json;
using Brix_Firebase;
using Engine.Core;
using Engine.Threading;

namespace Pellimar;

// Start of the client and the announcement of the fetch. The client reports on its own threads;
// every announcement is handed to the main-thread queue first, so listeners may touch the game.
public partial class FirebaseService
{
    private MainThreadQueue? _queue;

    public bool Started { get; private set; }

    public void InitSDK()
    {
        if (Started) return;
        Started = true;
        _queue = MainThreadQueue.Of(World.Current);
        FirebaseUtil.FirebaseInitSuccessEvent += FirebaseInitSuccessCallBack;
        FirebaseUtil.RemoteConfigFetchSuccessEvent += RemoteConfigFetchSuccessCallBack;
        FirebaseUtil.RemoteConfigFetchFailedEvent += RemoteConfigFetchFailedCallBack;
        FirebaseUtil.MessageReceivedSuccessEvent += MessageReceivedCallBack;
        FirebaseUtil.TokenReceivedSuccessEvent += TokenReceivedCallback;
        FirebaseUtil.Instance.InitSDK();
    }

    /// <summary>The client is ready (worker): hand it the defaults, then start push messaging.</summary>
    private void FirebaseInitSuccessCallBack()
    {
        SetDefaultValues();
        InitMessage();
    }

    public void SetDefaultValues() => FirebaseUtil.Instance.InitDefaultValues(FirebaseConfig.RemoteConfigDefaultDic);

    /// <summary>Starts push messaging on the main thread (the permission flag is not read by the client).</summary>
    public void InitMessage() => OnMain(() => FirebaseUtil.Instance.InitFirebaseMessaging(false));

    private void RemoteConfigFetchSuccessCallBack() => OnMain(AnnounceFetchSuccess);

    private void RemoteConfigFetchFailedCallBack() => OnMain(static () => EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = false }));

    /// <summary>Main thread: the callback list, the fetch event, the flag, then the push token.</summary>
    private void AnnounceFetchSuccess()
    {
        var list = OnRemoteConfigFetchSuccessCallBack;
        if (list != null)
        {
            foreach (Action a in list.GetInvocationList())
            {
                try { a(); }
                catch (Exception e) { Log.Exception(e, "FirebaseService fetch callback"); }
            }
        }
        EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = true });
        IsFetchRemoteSuccess = true;
        PushTokenAsync(token =>
        {
            // No token (the request failed) keeps the one stored; the user information goes without it.
            if (!string.IsNullOrEmpty(token)) AnalyticService.Instance.SetDeviceToken(token);
            OnUploadUserExtInfo();
        });
    }

    /// <summary>Sends the user's extra information with the push token to the back end.</summary>
    partial void OnUploadUserExtInfo();

    public void PushTokenAsync(Action<string> callback) => FirebaseUtil.Instance.PushTokenAsync(callback);

    private void OnMain(Action action)
    {
        var q = _queue;
        if (q != null) q.Post(action);
        else action();
    }

    // ---- push messages ----

    /// <summary>
    /// A push token (messaging thread). The analytics services are main-thread only, so the work
    /// moves there before it reaches them.
    /// </summary>
    private void TokenReceivedCallback(object? sender, string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        OnMain(() =>
        {
            AnalyticService.Instance.SetDeviceToken(token);
            AnalyticService.Instance.SetUserPropThinkingAnalytic("fcm_token", token);
        });
    }

    private void MessageReceivedCallBack(object? sender, FirebaseMessage message)
    {
        if (message == null) return;
        OnMain(() =>
        {
            if (message.HasNotification) return;
            HandleMessage(message);
            TEHandlePassThroughAction(message.Data);
        });
    }

    /// <summary>A countable campaign tap and the store-page request.</summary>
    public void HandleMessage(FirebaseMessage message)
    {
        try
        {
            var data = message.Data;
            if (data.TryGetValue("taskId", out var taskId) && !string.IsNullOrEmpty(taskId)
                && data.TryGetValue("sTaskId", out var sTaskId) && !string.IsNullOrEmpty(sTaskId))
            {
                var param = new Dictionary<string, object> { ["taskId"] = taskId, ["sTaskId"] = sTaskId };
                AnalyticService.Instance.LogEvent(GAnalyticKey.Notification_click, param);
                AnalyticService.Instance.LogEventToTalsin(GAnalyticKey.Notification_click, param);
            }
            if (data.TryGetValue("type", out var type) && type == "0") Util.OpenURL(GameConfig.URL_Store);
        }
        catch (Exception e) { Log.Warning("[Firebase] push message ignored: " + e.Message); }
    }

    /// <summary>The second analytics service's pass-through members, when "te_extras" carries them.</summary>
    public void TEHandlePassThroughAction(Dictionary<string, string>? data)
    {
        if (data == null || !data.TryGetValue("te_extras", out var extras) || string.IsNullOrEmpty(extras)) return;
        var pass = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(extras);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (!doc.RootElement.TryGetProperty("passthrough_params", out var p) || p.ValueKind != JsonValueKind.Object) return;
            foreach (var m in p.EnumerateObject())
                pass.TryAdd(m.Name, m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() ?? "" : m.Value.GetRawText());
        }
        catch (JsonException) { return; }
        HandlePushMsg(pass);
    }

    /// <summary>"type" 1 opens the link in "params"; links only open through the checked opener.</summary>
    public void HandlePushMsg(Dictionary<string, string> data)
    {
        if (!data.TryGetValue("type", out var type) || !int.TryParse(type, out int t) || t != 1) return;
        if (data.TryGetValue("params", out var link)) Util.OpenURL(link);
    }
}
