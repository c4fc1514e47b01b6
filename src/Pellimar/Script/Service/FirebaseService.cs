using System.Globalization;
using System.Text.Json;
using Brix_Firebase;
using Engine.Core;
using Engine.Threading;

namespace Pellimar;

/// <summary>
/// Remote configuration as the game reads it. The typed getters answer with the built-in default of
/// <see cref="FirebaseConfig"/> until the client is ready and whenever it cannot answer; a key with
/// neither gives 0, false or none.
/// </summary>
public partial class FirebaseService : QuonSingleton<FirebaseService>
{
    /// <summary>The answer of the forced-update check.</summary>
    public sealed class FirebaseUpdateInfo
    {
        public string UpdateText = "";
        public bool CanClose;
        public string UpgdateVersion = "";
    }

    private readonly Dictionary<string, object> _overrides = new(StringComparer.Ordinal);

    /// <summary>Set once a successful fetch has been announced; never reset.</summary>
    public bool IsFetchRemoteSuccess { get; private set; }

    /// <summary>Told first when a fetch succeeds, in registration order (device fit, then the threshold events).</summary>
    public event Action? OnRemoteConfigFetchSuccessCallBack;

    /// <summary>A developer value that wins over the client's and the default (cheat tools, tests, gallery).</summary>
    public void SetRemoteValue(string key, object value) => _overrides[key] = value;

    public string UserPseudoId => FirebaseUtil.Instance.UserPseudoId;

    private object? Lookup(string key, FirebaseUtil.ValueKind kind)
    {
        if (!string.IsNullOrEmpty(key) && _overrides.TryGetValue(key, out var o))
        {
            var v = OverrideAs(o, kind);
            if (v != null) return v;
        }
        return FirebaseUtil.Instance.GetRemoteConfigValue(key, kind);
    }

    private static object? OverrideAs(object o, FirebaseUtil.ValueKind kind)
    {
        var inv = CultureInfo.InvariantCulture;
        string text = o switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, inv),
            _ => o.ToString() ?? "",
        };
        return kind switch
        {
            FirebaseUtil.ValueKind.String => text,
            FirebaseUtil.ValueKind.Bool => o is bool b2 ? b2 : o is int i ? i != 0 : bool.TryParse(text, out var pb) ? pb : null,
            FirebaseUtil.ValueKind.Int => long.TryParse(text, NumberStyles.Integer, inv, out var l) ? unchecked((int)l) : null,
            FirebaseUtil.ValueKind.Long => long.TryParse(text, NumberStyles.Integer, inv, out var l2) ? l2 : null,
            FirebaseUtil.ValueKind.Float => double.TryParse(text, NumberStyles.Float, inv, out var d) ? (float)d : null,
            FirebaseUtil.ValueKind.Double => double.TryParse(text, NumberStyles.Float, inv, out var d2) ? d2 : null,
            _ => null,
        };
    }

    public string? GetStringRemoteConfig(string key) => Lookup(key, FirebaseUtil.ValueKind.String) as string;
    public int GetIntRemoteConfig(string key) => Lookup(key, FirebaseUtil.ValueKind.Int) is int i ? i : 0;
    public bool GetBoolRemoteConfig(string key) => Lookup(key, FirebaseUtil.ValueKind.Bool) is bool b && b;
    public float GetFloatRemoteConfig(string key) => Lookup(key, FirebaseUtil.ValueKind.Float) is float f ? f : 0f;

    public void LogEvent(string eventName, Dictionary<string, object>? eventDic) => FirebaseUtil.Instance.LogEvent(eventName, eventDic);

    public void LogException(Exception exception) => FirebaseUtil.Instance.LogException(exception);

    /// <summary>
    /// The forced update announced by "update_popup", or none. Versions compare part by part as numbers
    /// (missing parts count 0), so 1.2.10 is below 1.3.0.
    /// </summary>
    public FirebaseUpdateInfo? UpdateCheck() => UpdateCheck(GetStringRemoteConfig(GFirebaseKey.update_popup), LaunchManager.AppVersion);

    public static FirebaseUpdateInfo? UpdateCheck(string? popupJson, string installedVersion)
    {
        if (string.IsNullOrEmpty(popupJson)) return null;
        try
        {
            using var doc = JsonDocument.Parse(popupJson);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? target = TextOf(root, "upgdate_to_version");
            string? canClose = TextOf(root, "can_close");
            string? text = TextOf(root, "update_text");
            if (target == null || canClose == null || text == null) return null;
            var installed = VersionParts(installedVersion);
            var wanted = VersionParts(target);
            if (installed == null || wanted == null) return null;
            if (CompareVersions(installed, wanted) >= 0) return null;
            if (!int.TryParse(canClose, NumberStyles.Integer, CultureInfo.InvariantCulture, out int close)) return null;
            return new FirebaseUpdateInfo { UpdateText = text, CanClose = close == 1, UpgdateVersion = target };
        }
        catch (JsonException) { return null; }
    }

    private static string? TextOf(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            _ => null,
        };
    }

    /// <summary>The dot-separated parts of a version as numbers; none when a part holds no digits.</summary>
    public static long[]? VersionParts(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return null;
        // Build metadata and pre-release tags ("1.2.3+abc", "1.2.3-beta") do not take part.
        var core = version.Trim().Split('+', '-')[0];
        var parts = core.Split('.');
        var numbers = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var digits = new string(parts[i].Where(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0 || !long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        }
        return numbers;
    }

    public static int CompareVersions(long[] a, long[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x < y ? -1 : 1;
        }
        return 0;
    }
}
