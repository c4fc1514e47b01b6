namespace Pellimar;

public partial class PanelPopComplete
{
    /// <summary>
    /// After a first-time win of a classic level listed in remote "rate_pop_level", the rating prompt
    /// joins the popup queue; the complete popup starts the queue when its show clip ends.
    /// </summary>
    public static bool TryQueueRatePop()
    {
        int current = StatusUtil.CurrentClassicLevelIndex;
        if (current != StatusUtil.HighestClassicLevelIndex || StatusUtil.CurrentTravelLevelMode != LevelMode.Classic) return false;
        string[] levels;
        try { levels = (FirebaseService.Instance.GetStringRemoteConfig(GFirebaseKey.rate_pop_level) ?? "3").Split(','); }
        catch (Exception) { levels = new[] { "3" }; }
        string index = current.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Array.IndexOf(levels, index) < 0) return false;
        PopManager.AppendUI<PanelPopRate>(new PopPanelData { uiLevel = UILevel.AlwaysTop, animation = true });
        return true;
    }
}
