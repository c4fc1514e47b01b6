/*
 * Writes dictionary keys as JSON member names and parses them back, both with the invariant
 * culture, so the device's locale does not change the text. Values pass through JsonSerializer
 * with its default options. Exceptions end in the log, so a caller sees a failure only in the
 * returned value.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Pellimar;

/// <summary>Dictionary to JSON object text and back. Failures are logged and answered with empty or partial results.</summary>
public static partial class JsonUtils
{
    public static string DicToJson<K, V>(Dictionary<K, V> dic) where K : notnull
    {
        try
        {
            var byText = new Dictionary<string, V>();
            // Add throws when two keys give the same text, which turns the whole result into "".
            foreach (var (k, v) in dic) byText.Add(Convert.ToString(k, CultureInfo.InvariantCulture) ?? "", v);
            return JsonSerializer.Serialize(byText);
        }
        catch (Exception e)
        {
            Log.Error("@JsonUtlis DicToJson error !@" + e.Message);
            return "";
        }
    }

    /// <summary>Keys of int, uint or string are taken from the member names; other key types are skipped with a warning.</summary>
    public static Dictionary<K, V> JsonToDic<K, V>(string json) where K : notnull
    {
        // Created outside the try so that entries read before a failure survive: with int keys,
        // {"1":5,"x":6} returns just 1 = 5.
        var result = new Dictionary<K, V>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                object key;
                if (typeof(K) == typeof(int)) key = int.Parse(m.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
                else if (typeof(K) == typeof(uint)) key = uint.Parse(m.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
                else if (typeof(K) == typeof(string)) key = m.Name;
                else
                {
                    Log.Warning("@JsonUtlis JsonToDic un handle type = " + typeof(K).FullName + "!");
                    continue;
                }
                var value = m.Value.Deserialize<V>();
                // A repeated key throws here and ends the reading; as int keys, "1" and "01"
                // collide.
                result.Add((K)key, value!);
            }
        }
        catch (Exception e)
        {
            Log.Error("@JsonUtlis parse json error !@" + e.Message);
        }
        return result;
    }
}
