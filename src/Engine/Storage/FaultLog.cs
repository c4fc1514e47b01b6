using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// Warnings and errors about the player's data and the shipped content (a save file set aside, a
/// write that failed, a refused settings, table or language file). Unlike the debug log these are
/// never switched off: each goes to the debug log while it is on and otherwise as one line to
/// stderr, and always to a small log file in the data folder ("faults.log", rotated to
/// "faults.log.1" when it passes <see cref="MaxBytes"/>). Messages name files, keys and kinds of
/// fault only: never a secret or a record's contents.
/// </summary>
public static class FaultLog
{
    public const string FileName = "faults.log";
    public const string RotatedSuffix = ".1";
    public const int MaxBytes = 256 * 1024;
    public const string StderrPrefix = "pellimar: ";

    private static readonly object Gate = new();
    // Folders whose log could not be written: said once on stderr, then left alone.
    private static readonly HashSet<string> Unwritable = new(StringComparer.Ordinal);

    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the line to the debug log (or stderr) and to the current World's data folder.</summary>
    public static void Write(LogLevel level, string message)
    {
        var world = World.CurrentOrNull;
        string? root = null;
        if (world != null)
        {
            try { root = DataFolder.Of(world).Root; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { root = null; }
        }
        Emit(level, message);
        if (root != null) Append(root, Line(level, message, world!.Clock.UtcNow), world.GetOrCreate(static () => new Pending()));
    }

    /// <summary>Writes the line to the debug log (or stderr) and to the log file in <paramref name="folder"/>
    /// (none: the console only). Used before a World exists.</summary>
    public static void Write(LogLevel level, string message, string? folder, DateTime utc)
    {
        Emit(level, message);
        if (folder != null) Append(folder, Line(level, message, utc), null);
    }

    // Lines a World could not write yet (its folder was read-only for a while): written with the next line that goes through.
    private sealed class Pending
    {
        public const int Max = 64;
        public readonly List<string> Lines = new();
    }

    private static void Emit(LogLevel level, string message)
    {
        if (Log.Enabled) Log.Write(level, message);
        else Console.Error.WriteLine(StderrPrefix + message);
    }

    private static string Line(LogLevel level, string message, DateTime utc) =>
        utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z "
        + (level == LogLevel.Error ? "error " : level == LogLevel.Warning ? "warning " : "info ")
        + OneLine(message) + "\n";

    /// <summary>Full path of the log file in a data folder.</summary>
    public static string PathIn(string folder) => Path.Combine(Path.GetFullPath(folder), FileName);

    /// <summary>The log file's lines in a folder (rotated part first); empty when there is none.</summary>
    public static IReadOnlyList<string> ReadLines(string folder)
    {
        var lines = new List<string>();
        var path = PathIn(folder);
        foreach (var p in new[] { path + RotatedSuffix, path })
            if (File.Exists(p)) lines.AddRange(File.ReadAllLines(p));
        return lines;
    }

    // A fault met while writing the log itself (its own temporary name blocked) is not logged again.
    [ThreadStatic] private static bool _appending;

    private static void Append(string folder, string line, Pending? pending)
    {
        if (_appending) return;
        var path = PathIn(folder);
        lock (Gate)
        {
            _appending = true;
            try
            {
                byte[] old = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
                byte[] add = Encoding.UTF8.GetBytes(pending != null ? string.Concat(pending.Lines) + line : line);
                if (old.Length > 0 && old.Length + add.Length > MaxBytes)
                {
                    File.Move(path, path + RotatedSuffix, overwrite: true);
                    old = Array.Empty<byte>();
                }
                var all = new byte[old.Length + add.Length];
                old.CopyTo(all, 0);
                add.CopyTo(all, old.Length);
                AtomicFile.WriteAllBytes(path, all);
                pending?.Lines.Clear();
                Unwritable.Remove(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (pending != null && pending.Lines.Count < Pending.Max) pending.Lines.Add(line);
                if (Unwritable.Add(folder)) Console.Error.WriteLine(StderrPrefix + "cannot write " + FileName + ": " + e.Message);
            }
            finally { _appending = false; }
        }
    }

    private static string OneLine(string message) =>
        message.Replace('\r', ' ').Replace('\n', ' ');
}
