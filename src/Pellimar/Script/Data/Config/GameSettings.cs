using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Pellimar;

/// <summary>
/// Deployment values (cipher and signature keys, server roots, store and page addresses, service ids).
/// Read once from "settings.json" beside the executable, each overridable by an environment variable
/// PELLIMAR_&lt;NAME&gt;. Values are never written to the log. A file that is there but cannot be
/// used (not JSON, not an object, unreadable, over <see cref="MaxFileBytes"/>) stops the start:
/// running on the built-in values would, among others, open the save under another password.
/// </summary>
public sealed partial class GameSettings
{
    public const string FileName = "settings.json";
    public const string EnvPrefix = "PELLIMAR_";
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Built-in defaults. Roots are empty, so nothing talks to a network until one is configured.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["EncryptKeyWord"] = "37236543154052518077740209300937",
        ["MD5_Key"] = "wrjINjr0IZD2NqHj",
        ["URL_PRODUCT_ROOT"] = "",
        ["URL_TEST_ROOT"] = "",
        ["FEEDBACK_ROOT"] = "",
        ["FEEDBACK_FILE_ROOT"] = "",
        ["FEEDBACK_API_KEY"] = "",
        ["REFERRER_ROOT"] = "",
        ["PAGE_ROOT"] = "",
        ["STORE_ROOT"] = "",
        ["STORE_APP_ID"] = "com.pellimar.game",
        ["AdjustId"] = "",
        ["TA_APP_ID"] = "",
        ["TA_SERVICE_URL"] = "",
        ["DEVICE_NAME"] = "",
        ["BUILD_CODE"] = "0",
        // The about popup's tap sequence of development builds (e.g. "0,1,2,1"); none ships.
        ["ABOUT_TAP_SEQUENCE"] = "",
        // Ad units and the other mobile platform's ad account values; the desktop needs none.
        ["AD_ANDROID_MAX_BANNER_ID"] = "",
        ["AD_ANDROID_MAX_INTERSTITIAL_ID"] = "",
        ["AD_ANDROID_MAX_REWARDED_ID"] = "",
        ["AD_ANDROID_ADMOB_BANNER_ID"] = "",
        ["AD_ANDROID_ADMOB_INTERSTITIAL_ID"] = "",
        ["AD_ANDROID_ADMOB_REWARDED_ID"] = "",
        ["AD_IOS_MAX_BANNER_ID"] = "",
        ["AD_IOS_MAX_INTERSTITIAL_ID"] = "",
        ["AD_IOS_MAX_REWARDED_ID"] = "",
        ["AD_IOS_ADMOB_BANNER_ID"] = "",
        ["AD_IOS_ADMOB_INTERSTITIAL_ID"] = "",
        ["AD_IOS_ADMOB_REWARDED_ID"] = "",
        ["AD_IOS_MAX_APP_ID"] = "",
        ["AD_IOS_GAD_APP_ID"] = "",
        ["AD_IOS_APP_ID"] = "",
        ["AD_IOS_TRACKING_USAGE_DESCRIPTION"] = "",
        ["AD_IOS_APS_APP_ID"] = "",
        ["AD_IOS_APS_BANNER_SLOT_ID"] = "",
        ["AD_IOS_APS_INTERSTITIAL_SLOT_ID"] = "",
        ["AD_IOS_APS_REWARDED_SLOT_ID"] = "",
        ["AD_IOS_CACHE_DISABLED_IDS"] = "",
    };

    private readonly Dictionary<string, string> _values;

    private GameSettings(Dictionary<string, string> values) => _values = values;

    private static GameSettings? _current;
    private static GameSettingsException? _failure;
    private static readonly object Gate = new();

    /// <summary>Where the program reads its settings file.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The settings of this process, loaded on first use. Throws <see cref="GameSettingsException"/>
    /// when the file cannot be used.</summary>
    public static GameSettings Current
    {
        get
        {
            lock (Gate)
            {
                if (_current != null) return _current;
                if (_failure != null) throw _failure;
                try { return _current = Load(DefaultPath, Environment.GetEnvironmentVariable); }
                catch (GameSettingsException e) { _failure = e; throw; }
            }
        }
    }

    /// <summary>Loads the process settings at start-up; false with the reason when the file cannot be used.</summary>
    public static bool TryLoadCurrent(out string error)
    {
        try { _ = Current; error = ""; return true; }
        catch (GameSettingsException e) { error = e.Message; return false; }
    }

    /// <summary>Replaces the process settings (tools and tests).</summary>
    public static void Use(GameSettings settings) { lock (Gate) { _current = settings; _failure = null; } }

    /// <summary>Defaults, then the file's string members, then the environment. A file that is present
    /// but cannot be used throws <see cref="GameSettingsException"/>; a missing file means the defaults.</summary>
    public static GameSettings Load(string? path, Func<string, string?>? env)
    {
        var values = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            JsonDocument? doc;
            string fault;
            try
            {
                long size = new FileInfo(path).Length;
                if (size > MaxFileBytes)
                    throw Refused(path, $"is {size} bytes, more than the {MaxFileBytes} a settings file may hold");
                doc = JsonInput.TryParse(File.ReadAllBytes(path), out fault);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw Refused(path, "cannot be read (" + e.Message + ")");
            }
            // Not JSON, nested too deep, or a text that is not valid Unicode: only the place is given.
            if (doc == null) throw Refused(path, fault);
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw Refused(path, "must hold one JSON object of names and text values");
                foreach (var m in doc.RootElement.EnumerateObject())
                {
                    if (m.Value.ValueKind == JsonValueKind.String) values[m.Name] = m.Value.GetString() ?? "";
                    else FaultLog.Warning($"GameSettings: {FileName}: the value of \"{m.Name}\" is not text ({m.Value.ValueKind}) and is ignored");
                }
            }
        }
        if (env != null)
        {
            foreach (var key in values.Keys.ToArray())
            {
                var v = env(EnvPrefix + key.ToUpperInvariant());
                if (v != null) values[key] = v;
            }
        }
        return new GameSettings(values);
    }

    /// <summary>Settings from a plain map over the defaults (tests).</summary>
    public static GameSettings FromValues(IReadOnlyDictionary<string, string> overrides)
    {
        var values = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        foreach (var (k, v) in overrides) values[k] = v;
        return new GameSettings(values);
    }

    public string Get(string key) => _values.TryGetValue(key, out var v) ? v : "";

    public override string ToString() => "GameSettings(" + _values.Count + " values)";

    private static GameSettingsException Refused(string path, string why) =>
        new($"{Path.GetFullPath(path)} {why}; fix or remove the file and start again");
}

/// <summary>The settings file is there but cannot be used; the game does not start on other values.</summary>
public sealed class GameSettingsException(string message) : Exception(message);
