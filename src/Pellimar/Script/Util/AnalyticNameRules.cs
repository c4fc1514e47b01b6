using Engine.Core;

namespace Pellimar;

/// <summary>
/// Names that come from outside (remote rules, install-referrer messages) before they become event
/// names or preference keys: 1 to 40 characters of letters, digits and '_'; at most 25 parameters,
/// texts at most 100 characters.
/// </summary>
public static class AnalyticNameRules
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextLength = 100;

    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>The parameters that pass: valid keys, texts within the limit, the first 25; the drops are logged in one line.</summary>
    public static Dictionary<string, object> CheckParameters(IEnumerable<KeyValuePair<string, object>> parameters, string place)
    {
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        int dropped = 0;
        foreach (var (k, v) in parameters)
        {
            if (!IsValidName(k) || (v is string s && s.Length > MaxTextLength) || kept.Count >= MaxParameters) { dropped++; continue; }
            kept[k] = v;
        }
        if (dropped > 0) Log.Warning("[" + place + "] " + dropped + " parameter(s) dropped: bad key, text over " + MaxTextLength + " characters or over " + MaxParameters + " parameters");
        return kept;
    }
}
