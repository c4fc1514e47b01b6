/*
 * Supplies the partial reads that Init calls, taking both values from PlatformUtil.
 */
namespace Pellimar;

public partial class MobileService
{
    partial void ReadNativeUUID(ref string? uuid) => uuid = PlatformUtil.GetUUIDInKeychain();

    partial void ReadNativeIDFV(ref string idfv) => idfv = PlatformUtil.GetIDFV();
}
