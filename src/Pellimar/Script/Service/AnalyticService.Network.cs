using Engine.Core;

namespace Pellimar;

// The analytics calls that reach the game's own servers.
public partial class AnalyticService
{
    public const string ReferrerPath = "/packageLog/Instanceallreferrer.php";

    /// <summary>The referrer-log address; empty while "REFERRER_ROOT" is not configured.</summary>
    public static string ReferrerUrl
    {
        get
        {
            var root = GameSettings.Current.Get("REFERRER_ROOT").TrimEnd('/');
            return root.Length == 0 ? "" : root + ReferrerPath;
        }
    }

    partial void OnLogEventToTalsin(string eventName, Dictionary<string, object>? eventDic)
        => NetworkRequestUtil.LogEventToTalsin(eventName, eventDic);

    partial void OnPostReferrer(Dictionary<string, string> form)
    {
        var url = ReferrerUrl;
        if (url.Length == 0) return;
        NetworkUtil.SendPostRequest<NetworkUtil.ResponseData>(url, new FormUrlEncodedContent(form), static _ => { });
    }
}
