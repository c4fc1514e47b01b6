using System.Text.Json.Serialization;
using Engine.Core;

namespace Pellimar;

// The coverage record, the rewarded placement names and the level milestones.
public static partial class GAnalyticKey
{
    /// <summary>One entry of the coverage record: the name, whether the tables mark it necessary, whether it was sent.</summary>
    public sealed class AnalyticKeyItem
    {
        [JsonPropertyName("Name")] public string Name { get; set; } = "";
        [JsonPropertyName("Necessary")] public bool Necessary { get; set; }
        [JsonPropertyName("Logged")] public bool Logged { get; set; }
    }

    /// <summary>A fresh coverage record: every registry name, necessary by the ad table first, none logged.</summary>
    public static Dictionary<string, AnalyticKeyItem> AllKeyDic()
    {
        var templates = TemplateService.Instance;
        var ad = templates.GetAdanalyticTemplate();
        var plain = templates.GetAnalyticTemplate();
        var dic = new Dictionary<string, AnalyticKeyItem>(StringComparer.Ordinal);
        foreach (var name in All)
        {
            bool necessary = false;
            if (ad != null && ad.TryGetValue(name, out var adRow)) necessary = adRow.necessary;
            else if (plain != null && plain.TryGetValue(name, out var row))
            {
                necessary = row.necessary;
                Log.Info("[GAnalyticKey] " + name + " necessary flag from AnalyticTemplate");
            }
            dic[name] = new AnalyticKeyItem { Name = name, Necessary = necessary, Logged = false };
        }
        return dic;
    }

    private static readonly string[] RewardedNames =
    {
        "hammer", "swap", "refresh", "addnewspace", "revive", "homeaddheart", "startgameaddheart", "restartaddheart",
        "retryaddheart", "Gamedonereward", "", "dailyreward1", "dailyreward2", "dailyreward3", "dailyreward4",
        "dailyreward5", "dailyreward6", "Complete", "addnewspace",
    };

    /// <summary>The analytics placement name of a rewarded placement; empty for none and unknown values.</summary>
    public static string RewardedShowLog(RewardedVideoType type)
    {
        int i = (int)type - 1;
        return i >= 0 && i < RewardedNames.Length ? RewardedNames[i] : "";
    }

    /// <summary>The one-entry parameters of a rewarded event.</summary>
    public static Dictionary<string, object> RewardedParamDic(RewardedVideoType type)
        => new() { ["placement"] = RewardedShowLog(type) };

    /// <summary>
    /// The analytics name of an interstitial placement: none for any placement, so interstitials
    /// carry no placement event of their own.
    /// </summary>
    public static string InterstitialShowLog(InterstitialType type) => "";

    private static readonly int[] Milestones = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100, 125, 150, 200, 300, 400, 500, 600, 700, 1000 };

    /// <summary>The milestone event of a completed classic level's 1-based number, or none.</summary>
    public static string? StageClearName(int levelNumber)
        => Array.IndexOf(Milestones, levelNumber) >= 0 ? "Stage_clear_" + levelNumber : null;
}
