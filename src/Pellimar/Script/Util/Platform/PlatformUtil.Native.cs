using Engine.Core;
using Engine.Platform;
using Engine.Threading;

namespace Pellimar;

/// <summary>Safe-area and banner heights, in canvas units of the interface root.</summary>
public sealed class AdaptHeight
{
    public float TopSafeAreaHeight;
    public float BottomSafeAreaHeight;
    public float BannerAreaHeight;
}

/// <summary>The native helper's services as the game calls them, and the device's measurements.</summary>
public static partial class PlatformUtil
{
    /// <summary>The part of the top inset that the layout already leaves free.</summary>
    public const float TopInsetAllowance = 85f;
    public const float PadBannerPixels = 184f;

    private sealed class AdaptSlot
    {
        public AdaptHeight? Value;
        public (int W, int H, GEnum.DeviceType Device, float RefW, float RefH, float Match) Key;
    }

    private static AndroidNativeInterface Native => AndroidNativeInterface.Inst;

    public static string GetDeviceName() => Native.GetDeviceName();
    public static void RateUs() => Native.RateUs();
    public static bool HaveNotificatoinPermission() => Native.HaveNotificatoinPermission();
    public static void ShowOption() => Native.ShowOption();
    public static void PickFromGallery() => Native.PickFromGallery();
    public static void AddAdCalBack(string eventType, string methodName) => Native.AddAdCalBack(eventType, methodName);
    public static int GetBuildCode() => Native.GetBuildCode();
    public static string GetCurrentCountry() => Native.GetCurrentCountry();
    public static string? GetUUIDInKeychain() => Native.GetUUID();
    public static void ShareWithText(string des) => Native.ShareText(des);
    public static void RequestPhotoReadPermission() => Native.RequestReadPermission();
    public static bool HavePhotoReadPermission() => Native.HaveReadPermission();
    public static void RequestPhotoPermission() => Native.RequestWritePermission();
    public static bool HavePhotoWritePermission() => Native.HaveWritePermission();
    public static void RefreshScreenShot(string url, string path, byte[]? imageBytes) => Native.ScanFile(url);

    /// <summary>
    /// Starts the platform's notification-permission request. Its answer comes back as the native
    /// message "NotificationRequestEnd": once granted, the callback gets the device's push token
    /// (empty while the push service has reported none); a refusal calls nothing. Each request
    /// answers its callback once.
    /// </summary>
    public static void RequestNotificationPermission(Action<string>? calback)
    {
        if (calback != null)
        {
            Action<bool>? answered = null;
            answered = granted =>
            {
                QuonManager.OnNotificationRequestEnd -= answered;
                if (granted) calback(StatusUtil.FirebasePushToken ?? "");
            };
            QuonManager.OnNotificationRequestEnd += answered;
        }
        Native.RequestNotificationPermission();
    }

    /// <summary>The read-only data files installed with the game.</summary>
    public static string StreamingAssetsdPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string GetIDFV() => "";
    public static string GetIDFAStr() => "";
    public static int GetIDFAStatus() => 0;
    public static void RequestIDFAAlert() { }
    public static void ClearApplicationIconBadgeNumber() { }

    /// <summary>Waits one frame, then answers an empty token.</summary>
    public static void IOSPushToken(Action<string> calback)
    {
        ArgumentNullException.ThrowIfNull(calback);
        MainThreadQueue.Of(World.Current).Post(() => calback(""));
    }

    /// <summary>
    /// The heights from the screen, its safe area and the interface root's scaler; kept until the
    /// window changes shape (or the device class or the scaler changes with it).
    /// </summary>
    public static AdaptHeight AdaptHeight
    {
        get
        {
            var slot = World.Current.GetOrCreate(static () => new AdaptSlot());
            int w = Screen.Width, h = Screen.Height;
            var scaler = UIRoot.HasInstance ? UIKit.Root.Scaler : null;
            float refW = scaler?.ReferenceResolution.X ?? 1080f, refH = scaler?.ReferenceResolution.Y ?? 2160f;
            float match = scaler?.MatchWidthOrHeight ?? 1f;
            var key = (w, h, DeviceType, refW, refH, match);
            if (slot.Value != null && slot.Key == key) return slot.Value;
            slot.Key = key;
            // The desktop window has no notch or home bar: the safe area is the whole screen.
            return slot.Value = ComputeAdaptHeight(w, h, 0f, h, key.Item3, refW, refH, match);
        }
    }

    /// <summary>
    /// Heights from a screen in pixels and its safe area (bottom edge and height, from the screen's
    /// bottom), divided by the canvas scale of a scaler matching height (match not 0) or width.
    /// </summary>
    public static AdaptHeight ComputeAdaptHeight(int width, int height, float safeBottom, float safeHeight,
        GEnum.DeviceType device, float referenceWidth, float referenceHeight, float match)
    {
        float scale = match != 0f
            ? (referenceHeight > 0 ? height / referenceHeight : 1f)
            : (referenceWidth > 0 ? width / referenceWidth : 1f);
        if (scale <= 0f || float.IsNaN(scale)) scale = 1f;
        float banner = device == GEnum.DeviceType.Pad ? PadBannerPixels : MathF.Ceiling(width / 320f * 50f) + 4f;
        float topInset = height - (safeBottom + safeHeight);
        float top = Math.Max(0f, topInset - TopInsetAllowance);
        float bottom = Math.Max(0f, safeBottom);
        return new AdaptHeight { TopSafeAreaHeight = top / scale, BottomSafeAreaHeight = bottom / scale, BannerAreaHeight = banner / scale };
    }
}
