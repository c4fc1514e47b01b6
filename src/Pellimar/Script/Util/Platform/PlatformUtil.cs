using Engine.Core;
using Engine.Platform;

namespace Pellimar;

/// <summary>The native platform bridge as the desktop has it: the device class from the window, vibration off.</summary>
public static partial class PlatformUtil
{
    /// <summary>Below this width / height a screen is a long phone.</summary>
    public const float LongPhoneRatio = 0.56f;
    /// <summary>From this diagonal, in inches, a screen is a tablet.</summary>
    public const double PadDiagonalInches = 7.0;

    private sealed class DeviceTypeSlot
    {
        public GEnum.DeviceType? Forced;
        public GEnum.DeviceType Value = GEnum.DeviceType.Phone;
        public (int W, int H, float Dpi)? Measured;
    }

    private static DeviceTypeSlot DeviceSlot => World.Current.GetOrCreate(static () => new DeviceTypeSlot());

    /// <summary>
    /// The device class of the screen the game is shown on: the window, with the density of its
    /// monitor. It is worked out again whenever the window changes shape or moves to another
    /// monitor. Where nothing was measured (headless runs) the class is Phone, the desktop
    /// helper's answer; a class a platform reports itself (<see cref="SetDeviceType"/>) wins.
    /// </summary>
    public static GEnum.DeviceType DeviceType
    {
        get
        {
            var slot = DeviceSlot;
            if (slot.Forced is { } forced) return forced;
            if (Screen.Dpi is not { } dpi) return GEnum.DeviceType.Phone;
            int w = Screen.Width, h = Screen.Height;
            // A minimised window has no size: it keeps the class it had.
            if (w <= 0 || h <= 0) return slot.Value;
            var key = (w, h, dpi);
            if (slot.Measured != key)
            {
                slot.Measured = key;
                slot.Value = ClassifyDevice(w, h, dpi);
            }
            return slot.Value;
        }
    }

    /// <summary>Sets the device class a platform reports, in place of the measured one.</summary>
    public static void SetDeviceType(GEnum.DeviceType type) => DeviceSlot.Forced = type;

    /// <summary>
    /// The handheld rule: LongPhone when width / height is below 0.56, else Pad from a 7-inch
    /// diagonal, else Phone. A density of 0 (none reported) makes every diagonal endless: Pad.
    /// A screen without a size is taken for a Phone.
    /// </summary>
    public static GEnum.DeviceType ClassifyDevice(int width, int height, float dpi)
    {
        if (width <= 0 || height <= 0) return GEnum.DeviceType.Phone;
        if (width / (float)height < LongPhoneRatio) return GEnum.DeviceType.LongPhone;
        double diagonal = Math.Sqrt((double)width * width + (double)height * height);
        if (!(dpi > 0) || diagonal / dpi >= PadDiagonalInches) return GEnum.DeviceType.Pad;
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

    /// <summary>Vibrates through the native helper (the desktop's does nothing) and keeps the request.</summary>
    public static void Vibrate(long milliseconds)
    {
        var v = Vibrations;
        v.Count++;
        v.LastMilliseconds = milliseconds;
        AndroidNativeInterface.Inst.Vibrate((int)Math.Clamp(milliseconds, 0, int.MaxValue));
    }
}
