using System.Text.Json;

namespace Pellimar;

// Start-up of the analytics services and the debug viewer's record.
public partial class AnalyticService
{
    public bool SdkStarted { get; private set; }

    /// <summary>The debug viewer's keys: event name to the times it was logged.</summary>
    public readonly Dictionary<string, int> AnalyticItemDic = new(StringComparer.Ordinal);

    /// <summary>Starts remote configuration and the analytics services.</summary>
    public void InitSDK()
    {
        SdkStarted = true;
        FirebaseService.Instance.InitSDK();
    }

    /// <summary>Writes the debug viewer's record into the player status as JSON.</summary>
    public void SaveAnalyticItemDicStr() => StatusUtil.AnalyticsDicStr = JsonSerializer.Serialize(AnalyticItemDic);
}
