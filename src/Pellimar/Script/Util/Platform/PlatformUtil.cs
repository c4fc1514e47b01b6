using Engine.Core;

namespace Pellimar;

/// <summary>The native platform bridge as the desktop has it: device class Phone, vibration off.</summary>
public static partial class PlatformUtil
{
    private sealed class DeviceTypeSlot { public GEnum.DeviceType? Value; }

    /// <summary>
    /// The device class, decided once and kept. The desktop helper answers Phone whatever the
    /// window's shape (a portrait window is narrower than a phone's screen).
    /// </summary>
    public static GEnum.DeviceType DeviceType
    {
        get
        {
            var slot = World.Current.GetOrCreate(static () => new DeviceTypeSlot());
            slot.Value ??= GEnum.DeviceType.Phone;
            return slot.Value.Value;
        }
    }

    /// <summary>Sets the device class a platform reports (before the first read).</summary>
    public static void SetDeviceType(GEnum.DeviceType type) => World.Current.GetOrCreate(static () => new DeviceTypeSlot()).Value = type;

    /// <summary>The handheld rule: LongPhone when width / height is below 0.56, Pad from a 7-inch diagonal, else Phone.</summary>
    public static GEnum.DeviceType ClassifyDevice(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0) return GEnum.DeviceType.Phone;
        if (width / (float)height < 0.56f) return GEnum.DeviceType.LongPhone;
        if (dpi > 0 && Math.Sqrt((double)width * width + (double)height * height) / dpi >= 7) return GEnum.DeviceType.Pad;
        return GEnum.DeviceType.Phone;
    }

    /// <summary>What the desktop, which has no vibrator, keeps of the vibration requests: how many, and the last.</summary>
    public sealed class VibrationRecord
    {
        public long Count { get; internal set; }
        /// <summary>Length of the last request in milliseconds; 0 before the first.</summary>
        public long LastMilliseconds { get; internal set; }
    }

    public static VibrationRecord Vibrations => World.Current.GetOrCreate(static () => new VibrationRecord());

    public static void Vibrate(long milliseconds)
    {
        var v = Vibrations;
        v.Count++;
        v.LastMilliseconds = milliseconds;
    }
}
