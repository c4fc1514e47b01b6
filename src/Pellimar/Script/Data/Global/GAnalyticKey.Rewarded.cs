namespace Pellimar;

public static partial class GAnalyticKey
{
    // Placements 1..19 by value minus one; RVLock and AddSpace share "addnewspace".
    private static readonly string[] RewardedPlacementNames =
    {
        "hammer", "swap", "refresh", "addnewspace", "revive", "homeaddheart", "startgameaddheart", "restartaddheart",
        "retryaddheart", "Gamedonereward", "", "dailyreward1", "dailyreward2", "dailyreward3", "dailyreward4",
        "dailyreward5", "dailyreward6", "Complete", "addnewspace",
    };

    /// <summary>The analytics name of a rewarded placement; empty for None, DailyBase and unknown values.</summary>
    public static string RewardedShowLog(RewardedVideoType type)
    {
        int i = (int)type - 1;
        return i >= 0 && i < RewardedPlacementNames.Length ? RewardedPlacementNames[i] : "";
    }

    /// <summary>A new parameter map {"placement": the placement's analytics name}.</summary>
    public static Dictionary<string, object> RewardedParamDic(RewardedVideoType type) => new() { ["placement"] = RewardedShowLog(type) };
}
