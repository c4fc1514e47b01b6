namespace Pellimar;

/// <summary>
/// The device, advertising and push identifiers of this run, held in memory only. The native helper
/// fills UUID and IDFV at start-up; the attribution and push services hand in the rest as they arrive.
/// </summary>
public partial class MobileService : QuonSingleton<MobileService>
{
    private string? _deviceToken;
    private string? _UUID;
    private string? _IDFV;
    private string? _IDFA;

    public string? DeviceToken { get => _deviceToken; set => _deviceToken = value; }
    public string? UUID { get => _UUID; set => _UUID = value; }
    public string? IDFV { get => _IDFV; set => _IDFV = value; }
    public string? IDFA { get => _IDFA; set => _IDFA = value; }

    public string GoogleAdId = "";
    public string AdId = "";

    /// <summary>Start-up: the device identifier from the native helper, and the vendor identifier (empty on this platform).</summary>
    public void Init()
    {
        string? uuid = null;
        ReadNativeUUID(ref uuid);
        _UUID = uuid;
        string idfv = "";
        ReadNativeIDFV(ref idfv);
        _IDFV = idfv;
    }

    /// <summary><c>PlatformUtil.GetUUIDInKeychain</c>, implemented beside the platform bridge; null without a native helper.</summary>
    partial void ReadNativeUUID(ref string? uuid);

    /// <summary><c>PlatformUtil.GetIDFV</c>, implemented beside the platform bridge; empty on this platform.</summary>
    partial void ReadNativeIDFV(ref string idfv);
}
