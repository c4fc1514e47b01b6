/*
 * Removes the saved purchase cache from disk when a path is set and the file exists; a failed
 * delete is logged, not thrown to the caller.
 */
using Engine.Storage;

namespace Pellimar;

public partial class PropManager
{
    /// <summary>Deletes the purchase-reward cache file (clear data).</summary>
    public static void DeleteIapCache()
    {
        var path = GameConfig.IapPath;
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) { FaultLog.Error("PropManager: " + Path.GetFileName(path) + " could not be removed: " + e.Message); }
    }
}
