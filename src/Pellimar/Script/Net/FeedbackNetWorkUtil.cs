using System.Net.Http.Headers;
using Engine.Core;
using Engine.Threading;

namespace Pellimar;

/// <summary>Where a submission comes from; sent as "feedback_type".</summary>
public enum FeedBackEntry { RateUs = 0, FeedBack = 1 }

public class GetTokenResponsetDataInfo
{
    public string token = "";
    public string date_expired = "";
}

public class UploadAttachResponseDataInfo
{
    public string url = "";
}

public class UploadAttachResponseData : NetworkUtil.ResponseData
{
    public UploadAttachResponseDataInfo? data;
}

/// <summary>One submission as the feedback form or the rating prompt assembles it.</summary>
public class FeedBackData
{
    public const string FeedbackTypeKey = "feedback_type";

    public FeedBackEntry entry = FeedBackEntry.FeedBack;
    public string emailtr = "";
    public string contentStr = "";
    public List<string> lstUrl = new();
    public Dictionary<string, object> otherInfo = new();

    public FeedBackData(FeedBackEntry feedBackEntry, Dictionary<string, object>? info, string? content)
        : this(feedBackEntry, "", content, null, info) { }

    public FeedBackData(FeedBackEntry feedBackEntry, string? email, string? content, IEnumerable<string>? lsturl, Dictionary<string, object>? info)
    {
        entry = feedBackEntry;
        emailtr = email ?? "";
        contentStr = content ?? "";
        lstUrl = lsturl != null ? new List<string>(lsturl) : new List<string>();
        otherInfo = info != null ? new Dictionary<string, object>(info) : new Dictionary<string, object>();
        // Set, not added: an info that already carries the key must not throw.
        otherInfo[FeedbackTypeKey] = (int)feedBackEntry;
    }
}

/// <summary>
/// The feedback file server: the upload token and the picture upload. Answers reach their
/// callbacks on the main thread. The salt and the signing key come from the settings; while either
/// is empty the signed requests are refused without going out.
/// </summary>
public static partial class FeedbackNetWorkUtil
{
    public const string TokenPath = "/api/v1/token";
    public const string UploadPath = "/api/v1/uploadFeedBackFile";

    public class GetTokenResponseData : NetworkUtil.ResponseData
    {
        public GetTokenResponsetDataInfo? data;
    }

    /// <summary>Full address of the token request; empty while the file server's root is not set.</summary>
    public static string REQUEST_TOKEN_URL => GameConfig.FEEDBACK_FILE_URL(TokenPath);

    /// <summary>Full address of the picture upload; empty while the file server's root is not set.</summary>
    public static string UPLOAD_FEEDBACK_URL => GameConfig.FEEDBACK_FILE_URL(UploadPath);

    /// <summary>The salt of the token request's signature (16 lowercase hexadecimal characters when deployed).</summary>
    public static string API_KEY => GameSettings.Current.Get("FEEDBACK_API_KEY");

    private static MainThreadQueue? Queue() => NetworkRequestUtil.MainQueue();

    /// <summary>The two values of the token answer, or (null, null) on the main thread.</summary>
    public static void RequestToken(Action<string?, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var queue = Queue();
        if (queue == null) return;
        string key = API_KEY;
        if (key.Length == 0)
        {
            Log.Warning("[FeedbackNetWorkUtil] no upload salt configured: token request refused");
            queue.Post(() => callback(null, null));
            return;
        }
        string uid = PlatformUtil.GetUUIDInKeychain() ?? "";
        string pkg = NetworkRequestUtil.PackageName;
        string signature = Util.CalculateMD5Hash(uid + key + pkg);
        var form = new FormUrlEncodedContent(new[]
        {
            new KeyValuePair<string, string>("uid", uid),
            new KeyValuePair<string, string>("signature", signature),
            new KeyValuePair<string, string>("pkg", pkg),
        });
        NetworkUtil.SendPostRequest<GetTokenResponseData>(REQUEST_TOKEN_URL, form, data =>
            queue.Post(() =>
            {
                if (data is { ret: 200, data: { } info }) callback(info.token ?? "", info.date_expired ?? "");
                else callback(null, null);
            }));
    }

    /// <summary>Uploads the picture's bytes under the path's file name; (true, address) or (false, "") on the main thread.</summary>
    public static void UploadAttach(string token, string path, byte[] bytes, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var queue = Queue();
        if (queue == null) return;
        string md5Key = NetworkUtil.MD5Key;
        string? type = FeedbackPicture.ContentType(bytes);
        if (md5Key.Length == 0 || type == null)
        {
            Log.Warning(md5Key.Length == 0
                ? "[FeedbackNetWorkUtil] no signing key configured: upload refused"
                : "[FeedbackNetWorkUtil] not a picture: upload refused");
            queue.Post(() => callback(false, ""));
            return;
        }
        token ??= "";
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue(type);
        // The library quotes and, where needed, encodes the name; only the last component goes out.
        form.Add(file, "file", Path.GetFileName(path));
        form.Add(new StringContent(token), "token");
        form.Add(new StringContent(Util.CalculateMD5Hash(token + md5Key)), "md5");
        NetworkUtil.SendPostRequest<UploadAttachResponseData>(UPLOAD_FEEDBACK_URL, form, data =>
            queue.Post(() =>
            {
                if (data is { ret: 200, data: { } info }) callback(true, info.url ?? "");
                else callback(false, "");
            }));
    }

    /// <summary>
    /// Posts a submission's JSON text to the feedback service with its own time-out in seconds.
    /// The answer (or none) reaches the callback on a worker thread, as every HTTP answer does.
    /// </summary>
    public static void SubmitFeedback(string json, int timeOut, Action<NetworkUtil.ResponseData?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!NetworkUtil.HasSigningKey)
        {
            Log.Warning("[FeedbackNetWorkUtil] no signing key configured: feedback refused");
            ThreadPool.QueueUserWorkItem(_ => callback(null));
            return;
        }
        NetworkUtil.SendPostRequest(new NetworkUtil.NetworkConfig<NetworkUtil.ResponseData>
        {
            Url = GameConfig.FEEDBACK_URL,
            Param = json,
            TimeOut = timeOut,
            CallBack = callback,
        });
    }
}

/// <summary>The feedback form's way to the file server.</summary>
public partial class FeedbackManager : QuonSingleton<FeedbackManager>
{
    /// <summary>Success only with both a token and its expiry; callback on the main thread.</summary>
    public void RequestToken(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        FeedbackNetWorkUtil.RequestToken((token, expired) =>
        {
            if (!string.IsNullOrEmpty(token) && !string.IsNullOrEmpty(expired)) callback(true, token);
            else callback(false, "");
        });
    }

    /// <summary>Uploads the picture at the path, read and checked now; failures answer (false, "") on the main thread.</summary>
    public void Upload(string token, string path, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        byte[]? bytes = null;
        if (!string.IsNullOrEmpty(path) && FeedbackPicture.TryRead(path, out bytes) != FeedbackPicture.ReadResult.Ok) bytes = null;
        Upload(token, path, bytes, callback);
    }

    /// <summary>Uploads bytes already read and checked (what the player saw attached), under the path's file name.</summary>
    public void Upload(string token, string path, byte[]? bytes, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(path) || bytes == null || bytes.Length == 0)
        {
            var queue = NetworkRequestUtil.MainQueue();
            queue?.Post(() => callback(false, ""));
            return;
        }
        FeedbackNetWorkUtil.UploadAttach(token, path, bytes, callback);
    }
}
