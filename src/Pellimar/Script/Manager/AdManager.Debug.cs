namespace Pellimar;

public partial class AdManager
{
    /// <summary>Opens the advertising SDK's mediation debugger (the desktop stub has none: one log line).</summary>
    public void ShowMediationDebugger()
    {
        Log.Info("[AdManager] mediation debugger requested");
        JexAdSdk.ShowMediationDebugger();
    }
}
