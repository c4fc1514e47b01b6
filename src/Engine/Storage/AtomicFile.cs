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
    public const string DamagedSuffix = ".damaged";

    /// <summary>The copies of <paramref name="path"/> moved aside by <see cref="SetAside"/>, newest first.</summary>
    public static IReadOnlyList<string> KeptAsideCopies(string path)
    {
        var found = new List<(int n, string p)>();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        string first = Path.GetFileName(full) + DamagedSuffix;
        foreach (var p in Directory.EnumerateFiles(dir, first + "*"))
        {
            string rest = Path.GetFileName(p)[first.Length..];
            if (rest.Length == 0) found.Add((1, p));
            else if (rest[0] == '-' && int.TryParse(rest.AsSpan(1), System.Globalization.NumberStyles.None,
                         System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 2)
                found.Add((n, p));
        }
        found.Sort((a, b) => b.n.CompareTo(a.n));
        return found.Select(f => f.p).ToList();
    }

    /// <summary>Test seam: runs after the temporary file is flushed and before the rename.
    /// Throwing from it stands for a crash or power cut in the middle of a write.</summary>
    public static Action<string>? BeforeCommit;

    /// <summary>Writes the bytes to <paramref name="path"/> atomically. Throws on I/O errors.
    /// With <paramref name="previousCopy"/>, the file being replaced stays readable under that name
    /// (the target itself is never missing while this happens). With <paramref name="notes"/>, what
    /// would go to the fault log goes there instead (for writes off the main thread, which has the log).
    /// Without <paramref name="flushToDisk"/> the bytes may still sit in the system's cache at the rename
    /// (a power cut can then cost the file): only for files that do not outlive the run.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, string? previousCopy = null, ICollection<string>? notes = null, bool flushToDisk = true)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + TempSuffix;
        // A folder left at the temporary name (by hand or by another program) would block every write.
        if (Directory.Exists(tmp))
        {
            Directory.Delete(tmp, recursive: true);
            string note = $"AtomicFile: removed a folder left where {Path.GetFileName(tmp)} is written";
            if (notes != null) notes.Add(note);
            else FaultLog.Warning(note);
        }
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk);
        }
        BeforeCommit?.Invoke(full);
        if (previousCopy != null && File.Exists(full))
            File.Replace(tmp, full, Path.GetFullPath(previousCopy), ignoreMetadataErrors: true);
        else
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
    /// "name.damaged", "name.damaged-2", ... is used. A folder in the file's place is moved the same way.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            bool folder = Directory.Exists(path);
            if (!folder && !File.Exists(path)) return null;
            string target = path + DamagedSuffix;
            for (int i = 2; File.Exists(target) || Directory.Exists(target); i++) target = path + DamagedSuffix + "-" + i;
            if (folder) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e)
        {
            FaultLog.Error($"AtomicFile: could not move {Path.GetFileName(path)} aside: {e.Message}");
            return null;
        }
    }
}
