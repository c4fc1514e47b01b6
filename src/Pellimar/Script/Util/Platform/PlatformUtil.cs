using Engine.Core;
using Engine.Platform;

namespace Pellimar;

/// <summary>The native platform bridge as the desktop has it: device class from the screen, vibration off.</summary>
public static partial class PlatformUtil
{
    private sealed class DeviceTypeSlot { public GEnum.DeviceType? Value; }

    /// <summary>The device class, computed once from the screen and kept.</summary>
    public static GEnum.DeviceType DeviceType
    {
        get
        {
            var slot = World.Current.GetOrCreate(static () => new DeviceTypeSlot());
            slot.Value ??= ClassifyDevice(Screen.Width, Screen.Height, Screen.Dpi);
            return slot.Value.Value;
        }
    }

    /// <summary>LongPhone when width / height is below 0.56, Pad from a 7-inch diagonal, else Phone.</summary>
    public static GEnum.DeviceType ClassifyDevice(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0) return GEnum.DeviceType.Phone;
        if (width / (float)height < 0.56f) return GEnum.DeviceType.LongPhone;
        if (dpi > 0 && Math.Sqrt((double)width * width + (double)height * height) / dpi >= 7) return GEnum.DeviceType.Pad;
        return GEnum.DeviceType.Phone;
    }

    /// <summary>Vibration requests, in order (the desktop has no vibrator; tests read them).</summary>
    public static List<long> VibrateRequests => World.Current.GetOrCreate(static () => new List<long>());

    public static void Vibrate(long milliseconds) => VibrateRequests.Add(milliseconds);
}
