using System.Globalization;
using System.Text.Json;

namespace Pellimar;

/// <summary>JSON helpers of the callback protocol.</summary>
public static class JexSdkUtils
{
    /// <summary>
    /// The message as a map when its top-level value is a JSON object: strings, 64-bit ints for
    /// numbers without a fraction or exponent, doubles for the other numbers, bools, null, lists and
    /// nested maps. A null text gives an empty map; anything else, malformed text included, null.
    /// </summary>
    public static Dictionary<string, object?>? Json2Dict(string? json)
    {
        if (json == null) return new Dictionary<string, object?>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return ToMap(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Dictionary<string, object?> ToMap(JsonElement obj)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject()) map[p.Name] = ToValue(p.Value);
        return map;
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ToMap(e),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => ToNumber(e),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // Whole numbers stay 64-bit integers (boxed as long); the rest are doubles.
    private static object ToNumber(JsonElement e)
    {
        if (IsIntegerText(e.GetRawText()) && e.TryGetInt64(out var l)) return l;
        return e.TryGetDouble(out var d) ? d : double.NaN;
    }

    private static bool IsIntegerText(string raw)
    {
        foreach (var c in raw) if (c is '.' or 'e' or 'E') return false;
        return true;
    }

    /// <summary>A scalar as text: strings as they are, numbers and bools as their text; lists and maps have none.</summary>
    internal static bool TryAsString(object? value, out string? text)
    {
        switch (value)
        {
            case string s: text = s; return true;
            case long l: text = l.ToString(CultureInfo.InvariantCulture); return true;
            case double d: text = d.ToString("R", CultureInfo.InvariantCulture); return true;
            case bool b: text = b ? "True" : "False"; return true;
            default: text = null; return false;
        }
    }
}
