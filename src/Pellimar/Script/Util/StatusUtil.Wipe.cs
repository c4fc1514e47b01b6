namespace Pellimar;

public static partial class StatusUtil
{
    /// <summary>From now on changes stay in memory only (clear data runs until the quit).</summary>
    public static void StopWrites() => Current.WritesStopped = true;

    public static bool WritesStopped => Current.WritesStopped;
}
