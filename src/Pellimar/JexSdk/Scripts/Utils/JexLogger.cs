using Engine.Core;

namespace Pellimar;

/// <summary>
/// The SDK's log: every line carries the SDK's prefix and is written only while the switch is on.
/// The switch belongs to the current World, so every test starts silent.
/// </summary>
public static class JexLogger
{
    public const string SdkTag = "JEX_AD_SDK";
    public const string Prefix = "Debug [" + SdkTag + "] ";

    private sealed class Slot { public bool Enabled; }

    public static bool LogEnabled
    {
        get => World.CurrentOrNull?.Get<Slot>()?.Enabled ?? false;
        set
        {
            var w = World.CurrentOrNull;
            if (w != null) w.GetOrCreate(static () => new Slot()).Enabled = value;
        }
    }

    public static void D(string message)
    {
        if (LogEnabled) Log.Info(Prefix + message);
    }

    // Errors go out at the same level and under the same switch as debug lines.
    public static void E(string message)
    {
        if (LogEnabled) Log.Info(Prefix + message);
    }

    public const int MaxOutsideTextLength = 200;

    /// <summary>Text from the plug-in made fit for one log line: control characters blanked, length capped.</summary>
    public static string Clean(string? text)
    {
        if (text == null) return "null";
        var s = text.Length > MaxOutsideTextLength ? text[..MaxOutsideTextLength] + "..." : text;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>A loggable name for a unit id: its format and mediation when configured. The id itself is account configuration.</summary>
    public static string UnitName(string? adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId)) return "(none)";
        foreach (var d in AdConfig.AdUnitConfigArray())
            if (string.Equals(d.Id, adUnitId, StringComparison.Ordinal)) return d.AdType + "/" + d.Mediation;
        return "(unknown unit)";
    }
}
