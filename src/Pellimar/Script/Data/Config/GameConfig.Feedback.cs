namespace Pellimar;

public static partial class GameConfig
{
    /// <summary>An address on the feedback file server; empty while its root is not configured.</summary>
    public static string FEEDBACK_FILE_URL(string path) => Join(Settings.Get("FEEDBACK_FILE_ROOT"), path);
}
