using Engine.Core;
using System.Text.Json;

namespace Pellimar;

/// <summary>The device-fit record: device entries in order.</summary>
public sealed class DFD
{
    public List<DI> DIS = new();
}

/// <summary>One device entry: a model text and its switch bits (bit 0 hides the banner).</summary>
public sealed class DI
{
    public string DM = "";
    public int DFC;
}

/// <summary>
/// The remote device-fit list and this device's switch bits. A model text matches when, in lower
/// case, it is contained in the device's lower-cased model name; the first match wins. A record
/// that does not parse leaves the previous reading in force.
/// </summary>
public partial class DeviceFitManager : QuonSingleton<DeviceFitManager>
{
    private string _curDeviceModel = "";
    private DFD? _deviceFitData;
    private List<string> _allDevices = new();
    private bool _isFit;
    private int _switches;
    private bool _isInit;
    private bool _registered;

    /// <summary>This device's model name in lower case.</summary>
    public string DeviceModel => _curDeviceModel;
    public IReadOnlyList<string> AllDevices => _allDevices;
    public DFD? DeviceFitData => _deviceFitData;
    public bool IsFit => _isFit;
    public int Switches => _switches;

    public void Init()
    {
        if (!_registered)
        {
            FirebaseService.Instance.OnRemoteConfigFetchSuccessCallBack += OnRemoteConfigFetchSuccessCallBack;
            _registered = true;
        }
        UseDeviceModel(PlatformUtil.GetDeviceName());
        AnalyzeData(FirebaseService.Instance.GetStringRemoteConfig(GFirebaseKey.device_fit_data));
    }

    /// <summary>The model name entries are matched against (start-up takes the platform's); read records are not re-matched.</summary>
    public void UseDeviceModel(string? name) => _curDeviceModel = (name ?? "").ToLowerInvariant();

    public void OnRemoteConfigFetchSuccessCallBack()
    {
        _isInit = true;
        AnalyzeData(FirebaseService.Instance.GetStringRemoteConfig(GFirebaseKey.device_fit_data));
    }

    /// <summary>Reads a record; false (and nothing changed) when the text does not parse as one.</summary>
    public bool AnalyzeData(string? strDeviceFitData)
    {
        var record = Parse(string.IsNullOrEmpty(strDeviceFitData) ? "{}" : strDeviceFitData);
        if (record == null)
        {
            Log.Warning("[DeviceFitManager] device-fit record does not parse; the previous reading stays");
            return false;
        }
        _deviceFitData = record;
        _allDevices = record.DIS.Select(d => d.DM.ToLowerInvariant()).ToList();
        _isFit = false;
        _switches = 0;
        foreach (var entry in record.DIS)
        {
            if (!_curDeviceModel.Contains(entry.DM.ToLowerInvariant(), StringComparison.Ordinal)) continue;
            _switches = entry.DFC;
            _isFit = true;
            break;
        }
        return true;
    }

    /// <summary>Whether this device matched an entry whose switch bit is set.</summary>
    public bool IsDeviceFit(int typeIndex)
    {
        // A successful fetch announced before this manager heard of it.
        if (!_isInit && FirebaseService.Instance.IsFetchRemoteSuccess) OnRemoteConfigFetchSuccessCallBack();
        if (typeIndex < 0 || typeIndex > 31) return false;
        return _isFit && ((_switches >> typeIndex) & 1) != 0;
    }

    // Remote text: anything but an object with an array of entry objects is refused whole; an
    // entry whose model is null is skipped, a missing model is the empty text, missing bits are 0.
    private static DFD? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var record = new DFD();
            if (!root.TryGetProperty("DIS", out var list) || list.ValueKind == JsonValueKind.Null) return record;
            if (list.ValueKind != JsonValueKind.Array) return null;
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Null) continue;
                if (e.ValueKind != JsonValueKind.Object) return null;
                var entry = new DI();
                if (e.TryGetProperty("DM", out var dm))
                {
                    if (dm.ValueKind == JsonValueKind.Null) continue;
                    if (dm.ValueKind != JsonValueKind.String) return null;
                    entry.DM = dm.GetString() ?? "";
                }
                if (e.TryGetProperty("DFC", out var dfc) && dfc.ValueKind != JsonValueKind.Null)
                {
                    if (dfc.ValueKind != JsonValueKind.Number || !dfc.TryGetInt32(out entry.DFC)) return null;
                }
                record.DIS.Add(entry);
            }
            return record;
        }
        catch (JsonException) { return null; }
    }
}
