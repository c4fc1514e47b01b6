using Engine.Core;
using SkiaSharp;

namespace Pellimar;

/// <summary>
/// The checks a picked picture passes before it is attached: a regular file no larger than the
/// cap (checked before reading, and the read itself stops past the cap), PNG or JPEG by its first
/// bytes, and sides no larger than the decoder limit. The bytes checked here are the bytes sent.
/// </summary>
public static class FeedbackPicture
{
    public const float MaxMB = 5.0f;
    public const long MaxBytes = 5L * 1024 * 1024;
    public const int MaxSide = 8192;

    public enum ReadResult { Ok, Unreadable, TooLarge }

    /// <summary>Reads the file when it is a regular file within the cap.</summary>
    public static ReadResult TryRead(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || !Path.IsPathFullyQualified(path)) return ReadResult.Unreadable;
            var info = new FileInfo(path);
            if (!info.Exists || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0) return ReadResult.Unreadable;
            if (info.LinkTarget != null)
            {
                // Follow a link once and judge what it points at.
                var target = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
                if (target == null || !target.Exists) return ReadResult.Unreadable;
                info = target;
            }
            if (info.Length == 0) return ReadResult.Unreadable;
            if (Util.ByteToMB(info.Length) > MaxMB) return ReadResult.TooLarge;
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (!fs.CanSeek) return ReadResult.Unreadable;
            // The file may have grown since it was measured: never read past the cap.
            var buffer = new byte[Math.Min(info.Length, MaxBytes) + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > MaxBytes) return ReadResult.TooLarge;
            if (total == 0) return ReadResult.Unreadable;
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadResult.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warning("[FeedbackPicture] picture not readable: " + e.GetType().Name);
            return ReadResult.Unreadable;
        }
    }

    /// <summary>"image/png" or "image/jpeg" by the leading bytes; null for anything else.</summary>
    public static string? ContentType(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        if (bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47 && bytes[4] == 0x0D && bytes[5] == 0x0A && bytes[6] == 0x1A && bytes[7] == 0x0A)
            return "image/png";
        if (bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "image/jpeg";
        return null;
    }

    /// <summary>Whether the bytes are a PNG or JPEG whose sides are within the limit (read from the header, nothing decoded).</summary>
    public static bool IsAcceptedPicture(byte[]? bytes)
    {
        if (ContentType(bytes) == null) return false;
        try
        {
            using var data = SKData.CreateCopy(bytes!);
            using var codec = SKCodec.Create(data);
            if (codec == null) return false;
            var size = codec.Info;
            return size.Width > 0 && size.Height > 0 && size.Width <= MaxSide && size.Height <= MaxSide;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
