using System.Diagnostics;
using System.Globalization;
using Engine.Core;

namespace Engine.Storage;

/// <summary>
/// The folder where a game keeps what it writes (save file, preferences, logs). The program
/// sets <see cref="DefaultRoot"/> (the user's data folder or a --data-dir argument); a World
/// without one gets a private temporary folder, removed with the World, so headless runs and
/// tests never touch the player's real data and never share files between worlds.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>Root used by worlds that were given no folder of their own.</summary>
    public static string? DefaultRoot { get; set; }

    private readonly bool _temporary;

    public string Root { get; }

    /// <summary>A private folder removed with its World: nothing in it outlives the run.</summary>
    public bool IsTemporary => _temporary;

    public DataFolder(string root) : this(root, temporary: false) { }

    private DataFolder(string root, bool temporary)
    {
        Root = Path.GetFullPath(root);
        _temporary = temporary;
        Directory.CreateDirectory(Root);
    }

    private static string? _processTempRoot;

    /// <summary>Name start of a process's temporary folders: "engine-data-&lt;process id&gt;-&lt;tag&gt;".</summary>
    public const string TempPrefix = "engine-data-";

    /// <summary>
    /// Removes the temporary folders under <paramref name="tempRoot"/> left by processes that no longer
    /// run (killed or crashed before their exit clean-up); folders of running processes are kept.
    /// Answers how many were removed.
    /// </summary>
    public static int RemoveStale(string tempRoot)
    {
        int removed = 0;
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(tempRoot, TempPrefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in dirs)
        {
            var rest = Path.GetFileName(dir)[TempPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try { Directory.Delete(dir, recursive: true); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (System.ComponentModel.Win32Exception) { return true; } // exists but not ours to inspect
    }

    /// <summary>A fresh, empty folder under the system's temporary folder; deleted on Dispose, or
    /// at the latest when the process exits (for worlds a test never disposed).</summary>
    public static DataFolder CreateTemporary() =>
        new(Path.Combine(ProcessTempRoot(), Guid.NewGuid().ToString("N")), temporary: true);

    private static string ProcessTempRoot()
    {
        if (_processTempRoot != null) return _processTempRoot;
        lock (typeof(DataFolder))
        {
            if (_processTempRoot != null) return _processTempRoot;
            RemoveStale(Path.GetTempPath());
            var root = Path.Combine(Path.GetTempPath(), TempPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            };
            return _processTempRoot = root;
        }
    }

    /// <summary>The world's data folder (the default root, or a temporary one when none is set).</summary>
    public static DataFolder Of(World world) =>
        world.GetOrCreate(() => DefaultRoot != null ? new DataFolder(DefaultRoot) : CreateTemporary());

    /// <summary>Full path of a file in the folder. The name must stay inside it.</summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            throw new ArgumentException("A data file name must be a relative path", nameof(relative));
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException("A data file name must stay inside the data folder", nameof(relative));
        return full;
    }

    public void Dispose()
    {
        if (!_temporary) return;
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
        catch (Exception e) { Log.Warning("DataFolder: could not remove " + Root + ": " + e.Message); }
    }
}
