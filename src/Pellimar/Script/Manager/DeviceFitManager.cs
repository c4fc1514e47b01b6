namespace Pellimar;

/// <summary>The device-fit list: which device models get special banner treatment, from remote configuration.</summary>
public partial class DeviceFitManager : QuonSingleton<DeviceFitManager>
{
    public const string DesktopModel = "Desktop";

    public string DeviceModel { get; private set; } = "";
    public string DeviceFitData { get; private set; } = "";

    public void Init()
    {
        // The desktop reports one model for every machine.
        DeviceModel = DesktopModel.ToLowerInvariant();
        DeviceFitData = FirebaseConfig.RemoteConfigDefaultDic.TryGetValue("device_fit_data", out var v) ? v?.ToString() ?? "" : "";
        OnParseDeviceFit();
    }

    partial void OnParseDeviceFit();
}
