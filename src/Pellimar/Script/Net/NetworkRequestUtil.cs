using Engine.Core;
using Engine.Platform;
using Engine.Threading;

namespace Pellimar;

/// <summary>The registration answer; only the token is used.</summary>
public class GetTokenResponseData : NetworkUtil.ResponseData
{
    public string token = "";
    public int id;
    public int device_id;
    public string project_code = "";
    public string package_name = "";
    public int game_id;
    public int platform;
    public string version = "";
}

/// <summary>One event for the game server, serialised with these field names in this order.</summary>
public sealed class TalsinEvent
{
    public long createdAt;
    public string eventType = "";
    public string cliVer = "";
    public Dictionary<string, object> @params = new();
}

/// <summary>
/// The game server client: registers the player once and keeps the account token, and posts the
/// user information and single events. Token bookkeeping happens on the main thread only.
/// </summary>
public static partial class NetworkRequestUtil
{
    private const string _register = "/api/user/register";
    private const string _push = "/api/user/extInfo";
    private const string _talsinEvent = "/api/event";

    public const string RegisterPath = _register;
    public const string ExtInfoPath = _push;
    public const string EventPath = _talsinEvent;

    private sealed class TokenState
    {
        public bool _isRequestTokenProgress;
        public readonly List<Action<string>> _lstRequestTokenCache = new();
    }

    private static TokenState State => World.Current.GetOrCreate(static () => new TokenState());

    /// <summary>Whether a registration is in flight (tests read it).</summary>
    internal static bool IsRequestTokenProgress => State._isRequestTokenProgress;

    /// <summary>
    /// The main-thread queue of the current world, taken where the call is made. From a worker only
    /// an existing queue is used (workers never create a world's singletons).
    /// </summary>
    internal static MainThreadQueue? MainQueue()
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        return Environment.CurrentManagedThreadId == world.MainThreadId ? MainThreadQueue.Of(world) : world.Get<MainThreadQueue>();
    }

    /// <summary>Delivers the account token on the main thread, registering first when none is stored. Failure gives "".</summary>
    public static void AccountToken(Action<string> callbcak)
    {
        ArgumentNullException.ThrowIfNull(callbcak);
        var queue = MainQueue();
        if (queue == null) return;
        queue.Post(() =>
        {
            string stored = StatusUtil.AccountToken;
            if (!string.IsNullOrEmpty(stored)) { Safe(callbcak, stored); return; }
            var state = State;
            if (state._isRequestTokenProgress) { state._lstRequestTokenCache.Add(callbcak); return; }
            state._isRequestTokenProgress = true;
            RequestToken(token =>
            {
                state._isRequestTokenProgress = false;
                string result = "";
                if (!string.IsNullOrEmpty(token))
                {
                    StatusUtil.AccountToken = token;
                    result = StatusUtil.AccountToken;
                }
                Safe(callbcak, result);
                var waiting = state._lstRequestTokenCache.ToArray();
                state._lstRequestTokenCache.Clear();
                foreach (var w in waiting) Safe(w, result);
            });
        });
    }

    /// <summary>One registration; the callback gets the answer's token (whatever its code) or null, on the main thread.</summary>
    public static void RequestToken(Action<string?> callback)
    {
        var queue = MainQueue();
        var form = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("package_name", PackageName) });
        NetworkUtil.SendPostRequest<GetTokenResponseData>(NetworkUtil.RequestHead + _register, form, NetWorkParam.TalsinRequestHeader(), data =>
        {
            string? token = data?.token;
            queue?.Post(() => callback(token));
        });
    }

    /// <summary>Posts the push token, analytics id, time zone and language. Fire and forget.</summary>
    public static void UploadUserExtInfo()
    {
        var queue = MainQueue();
        if (queue == null) return;
        // Everything the upload reads belongs to the main thread; callers may be on a worker.
        queue.Post(() =>
        {
            string pseudoId = FirebaseService.Instance.UserPseudoId;
            string language = LanguageService.Instance.AnalyticGLanguageToLanguageStr();
            FirebaseService.Instance.PushTokenAsync(pushToken => queue.Post(() => SendUserExtInfo(pushToken, pseudoId, language)));
        });
    }

    /// <summary>The upload once the push token is known (main thread).</summary>
    internal static void SendUserExtInfo(string? pushToken, string pseudoId, string language)
    {
        var body = new Dictionary<string, object?>
        {
            ["apple_push_token"] = "test",
            ["firebase_push_token"] = pushToken ?? "",
            ["firebase_id"] = pseudoId ?? "",
            ["timezone"] = TimeZoneInfo.Local.Id,
            ["language"] = language ?? "",
        };
        var queue = MainQueue();
        NetWorkParam.TalsinAccountTokenRequestHeader(headers =>
            queue?.Post(() => NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(NetworkUtil.RequestHead + _push, body, headers, static _ => { })));
    }

    /// <summary>Posts one event with its parameters to the game server. Fire and forget.</summary>
    public static void LogEventToTalsin(string eventName, Dictionary<string, object>? eventDic)
    {
        var queue = MainQueue();
        if (queue == null) return;
        long t = Util.Timestamp1970Utc();
        var ev = new TalsinEvent
        {
            createdAt = t,
            eventType = eventName ?? "",
            cliVer = Application.Version,
            @params = eventDic != null ? new Dictionary<string, object>(eventDic) : new Dictionary<string, object>(),
        };
        var body = new Dictionary<string, object?>
        {
            ["uuid"] = MobileService.Instance.UUID ?? "",
            ["clientTimestamp"] = t,
            ["events"] = new List<TalsinEvent> { ev },
        };
        NetWorkParam.TalsinAccountTokenRequestHeader(headers =>
            queue.Post(() => NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(NetworkUtil.RequestHead + _talsinEvent, body, headers, static _ => { })));
    }

    /// <summary>The application's package identifier as the back end knows it.</summary>
    public static string PackageName => GameSettings.Current.Get("STORE_APP_ID");

    private static void Safe(Action<string> callback, string value)
    {
        try { callback(value); }
        catch (Exception e) { Log.Exception(e, "[NetworkRequestUtil] token callback"); }
    }
}

/// <summary>Request headers of the game server.</summary>
public static partial class NetWorkParam
{
    /// <summary>The client header: "android/" and the version.</summary>
    public static Dictionary<string, string> TalsinRequestHeader() => new() { ["X-CLIENT"] = "android/" + Application.Version };

    /// <summary>The client header plus the session token (empty when registration failed) and the country, on the main thread.</summary>
    public static void TalsinAccountTokenRequestHeader(Action<Dictionary<string, string>> callback)
    {
        var map = TalsinRequestHeader();
        NetworkRequestUtil.AccountToken(_ =>
        {
            map["X-VKR-SESSION-TOKEN"] = StatusUtil.AccountToken;
            map["X-COUNTRY"] = PlatformUtil.GetCurrentCountry();
            callback(map);
        });
    }

    /// <summary>The device-identity headers (no request attaches them).</summary>
    public static Dictionary<string, string> Header()
    {
        var m = MobileService.Instance;
        return new Dictionary<string, string>
        {
            ["h-os"] = "Android",
            ["h-client"] = "Android/" + Application.Version,
            ["h-adjust-adid"] = m.AdId ?? "",
            ["h-apple-push-token"] = m.DeviceToken ?? "",
            ["h-idfa"] = m.IDFA ?? "",
            ["h-idfv"] = m.IDFV ?? "",
            ["h-gps-adid"] = m.GoogleAdId ?? "",
            ["h-android-id"] = m.UUID ?? "",
        };
    }
}
