using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary
/// file beside the target, are flushed to the disk, and the temporary file then replaces the
/// target in one rename. A crash at any point leaves either the old file or the new one.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Test seam: runs after the temporary file is flushed and before the rename.
    /// Throwing from it stands for a crash or power cut in the middle of a write.</summary>
    internal static Action<string>? BeforeCommit;

    /// <summary>Writes the bytes to <paramref name="path"/> atomically. Throws on I/O errors.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + TempSuffix;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(full);
        File.Move(tmp, full, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Atomic write that reports failure as false and a log line instead of throwing.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data, string place)
    {
        try { WriteAllBytes(path, data); return true; }
        catch (Exception e)
        {
            Log.Error($"{place}: writing {Path.GetFileName(path)} failed: {e.Message}");
            return false;
        }
    }

    public static bool TryWriteAllText(string path, string text, string place) =>
        TryWriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), place);

    /// <summary>
    /// Moves an unreadable file out of the way so a later write cannot replace it, and answers
    /// where it went (null when it could not be moved). The first free name of
    /// "name.damaged", "name.damaged-2", ... is used.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string target = path + ".damaged";
            for (int i = 2; File.Exists(target); i++) target = path + ".damaged-" + i;
            File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error($"AtomicFile: could not move {Path.GetFileName(path)} aside: {e.Message}");
            return null;
        }
    }
}
