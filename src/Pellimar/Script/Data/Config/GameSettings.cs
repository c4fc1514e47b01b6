using System.Text.Json;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Deployment values (cipher and signature keys, server roots, store and page addresses, service ids).
/// Read once from "settings.json" beside the executable, each overridable by an environment variable
/// PELLIMAR_&lt;NAME&gt;. Values are never written to the log.
/// </summary>
public sealed partial class GameSettings
{
    public const string FileName = "settings.json";
    public const string EnvPrefix = "PELLIMAR_";

    /// <summary>Built-in defaults. Roots are empty, so nothing talks to a network until one is configured.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        ["EncryptKeyWord"] = "37236543154052518077740209300937",
        ["MD5_Key"] = "",
        ["URL_PRODUCT_ROOT"] = "",
        ["URL_TEST_ROOT"] = "",
        ["FEEDBACK_ROOT"] = "",
        ["REFERRER_ROOT"] = "",
        ["PAGE_ROOT"] = "",
        ["STORE_ROOT"] = "",
        ["STORE_APP_ID"] = "com.pellimar.game",
        ["AdjustId"] = "",
        ["TA_APP_ID"] = "",
        ["TA_SERVICE_URL"] = "",
    };

    private readonly Dictionary<string, string> _values;

    private GameSettings(Dictionary<string, string> values) => _values = values;

    private static GameSettings? _current;
    private static readonly object Gate = new();

    /// <summary>The settings of this process, loaded on first use.</summary>
    public static GameSettings Current
    {
        get
        {
            lock (Gate) return _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>Replaces the process settings (tools and tests).</summary>
    public static void Use(GameSettings settings) { lock (Gate) _current = settings; }

    /// <summary>Defaults, then the file's string members, then the environment.</summary>
    public static GameSettings Load(string? path, Func<string, string?>? env)
    {
        var values = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (var m in doc.RootElement.EnumerateObject())
                        if (m.Value.ValueKind == JsonValueKind.String) values[m.Name] = m.Value.GetString() ?? "";
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The message names the file only; values stay out of the log.
                Log.Warning("GameSettings: " + FileName + " could not be read, using defaults (" + e.GetType().Name + ")");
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
}
