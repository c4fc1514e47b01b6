using Engine.Storage;

namespace Pellimar;

public static partial class StatusUtil
{
    /// <summary>From now on changes stay in memory only (clear data runs until the quit).</summary>
    public static void StopWrites() => Current.WritesStopped = true;

    public static bool WritesStopped => Current.WritesStopped;

    /// <summary>
    /// Clears every value and also removes the copies kept for recovery (the previous file and any
    /// set aside as damaged): a later damaged file must not bring the cleared values back.
    /// </summary>
    public static void DeleteAllWithCopies()
    {
        DeleteAll();
        var settings = DefaultSettings();
        var path = settings.Path;
        var copies = new List<string> { settings.PreviousPath };
        copies.AddRange(AtomicFile.KeptAsideCopies(path));
        foreach (var copy in copies)
        {
            try { if (File.Exists(copy)) File.Delete(copy); }
            catch (Exception e) { FaultLog.Error("StatusUtil: " + Path.GetFileName(copy) + " could not be removed: " + e.Message); }
        }
    }
}
