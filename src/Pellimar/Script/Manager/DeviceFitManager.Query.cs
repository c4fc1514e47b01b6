/*
 * Answers whether this device matches an entry of the device-fit record and which switch bits that
 * entry sets. AllDevices and IsDeviceFit both call Parse first, which fills the shared fields.
 * Parse reads the JSON again only when the record differs from the one last read.
 */
using System.Text.Json;

namespace Pellimar;

// The device-fit query and the configured models, read from the current device-fit record.
public partial class DeviceFitManager
{
    private string _parsedFrom = "\0";
    private readonly List<string> _allDevices = new();
    private bool _isFit;
    private int _switches;

    /// <summary>The lower-cased model texts of the record, in record order.</summary>
    public IReadOnlyList<string> AllDevices { get { Parse(); return _allDevices; } }

    /// <summary>This device matched an entry and bit <paramref name="typeIndex"/> of its switches is set (bit 0 hides banners).</summary>
    public bool IsDeviceFit(int typeIndex)
    {
        Parse();
        // The range check matters because C# masks an int shift count to five bits, so 32 would
        // test bit 0. With switches 5 (binary 101), indexes 0 and 2 answer true.
        return _isFit && typeIndex is >= 0 and < 32 && (_switches & (1 << typeIndex)) != 0;
    }

    private void Parse()
    {
        if (_parsedFrom == DeviceFitData) return;
        // Remembered before parsing, so an unreadable record is logged once and not at every
        // query.
        _parsedFrom = DeviceFitData;
        _allDevices.Clear();
        _isFit = false;
        _switches = 0;
        if (string.IsNullOrEmpty(DeviceFitData)) return;
        try
        {
            using var doc = JsonDocument.Parse(DeviceFitData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("DIS", out var list) || list.ValueKind != JsonValueKind.Array) return;
            string model = (DeviceModel ?? "").ToLowerInvariant();
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                string dm = "";
                if (entry.TryGetProperty("DM", out var m))
                {
                    if (m.ValueKind == JsonValueKind.Null) continue;
                    dm = m.ValueKind == JsonValueKind.String ? (m.GetString() ?? "") : "";
                }
                dm = dm.ToLowerInvariant();
                _allDevices.Add(dm);
                // The first match wins; later entries only add to the device list.
                if (!_isFit && model.Contains(dm, StringComparison.Ordinal))
                {
                    _isFit = true;
                    _switches = entry.TryGetProperty("DFC", out var f) && f.TryGetInt32(out int bits) ? bits : 0;
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error("[DeviceFitManager] device_fit_data unreadable: " + e.Message);
        }
    }
}
