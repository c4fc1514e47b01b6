using System.Globalization;

namespace Brix_Firebase;

/// <summary>The fetch statuses the client reports.</summary>
public enum LastFetchStatus { Success = 0, Failure = 1, Pending = 2 }

// What the remote-configuration viewer reads: the last fetch status and the active configuration.
public sealed partial class FirebaseUtil
{
    public LastFetchStatus LastFetchStatus => LastFetchSucceeded switch
    {
        true => LastFetchStatus.Success,
        false => LastFetchStatus.Failure,
        null => LastFetchStatus.Pending,
    };

    /// <summary>
    /// Every key of the active configuration with its value as text: the built-in keys in their
    /// order (a fetched value wins), then the fetched keys that have no built-in default.
    /// </summary>
    public IEnumerable<(string Key, string Value)> AllValues()
    {
        var active = _active;
        var defaults = _defaults;
        foreach (var (key, value) in defaults)
            yield return (key, active.TryGetValue(key, out var fetched) ? fetched : Text(value));
        foreach (var (key, value) in active)
            if (!defaults.ContainsKey(key)) yield return (key, value);
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
