using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Pellimar;

/// <summary>One achievement row: the progress kind it counts, its games-service id and its target score.</summary>
public sealed partial class AchievementData
{
    [JsonPropertyName("id")] public int id { get; set; }
    [JsonPropertyName("type")] public int type { get; set; }
    [JsonPropertyName("pgsId")] public string pgsId { get; set; } = string.Empty;
    [JsonPropertyName("score")] public int score { get; set; }
}

/// <summary>The games-service side of the achievements.</summary>
public partial interface IAchievementLogic
{
    void ReportProgress(string achievementName, double percentage);
}

/// <summary>Desktop games service: keeps every report in memory, in order.</summary>
public sealed partial class RecordingAchievementLogic : IAchievementLogic
{
    public readonly List<(string Id, double Percentage)> Progress = new();

    public void ReportProgress(string achievementName, double percentage) => Progress.Add((achievementName, percentage));
}

/// <summary>Turns "kind reached score" reports into a percentage for every achievement row of that kind.</summary>
public sealed partial class AchievementManager
{
    private readonly IAchievementLogic _achievementLogicImpl;
    private List<AchievementData> datas = new();

    public static AchievementManager Instance => World.Current.GetOrCreate(static () => new AchievementManager(new RecordingAchievementLogic()));

    public AchievementManager(IAchievementLogic logic) => _achievementLogicImpl = logic;

    public IAchievementLogic Logic => _achievementLogicImpl;
    public IReadOnlyList<AchievementData> Datas => datas;

    /// <summary>Every progress report by kind, in call order, whatever rows the table has.</summary>
    public readonly List<(GEnum.AchievementType kind, int value)> Reported = new();

    /// <summary>Every kind reported complete, in call order.</summary>
    public readonly List<GEnum.AchievementType> Completed = new();

    /// <summary>Reads the achievement table (a JSON array of rows); a table that cannot be read leaves no rows.</summary>
    public void InitData(string jsonContent)
    {
        try
        {
            datas = JsonSerializer.Deserialize<List<AchievementData>>(jsonContent ?? string.Empty) ?? new List<AchievementData>();
            datas.RemoveAll(static d => d == null);
        }
        catch (JsonException e)
        {
            Log.Error("[Achievement] InitData: " + e.Message);
            datas = new List<AchievementData>();
        }
    }

    public void ReportProgress(GEnum.AchievementType type, int score)
    {
        Reported.Add((type, score));
        foreach (var row in datas)
        {
            if (row.type != (int)type) continue;
            // A row without a target is complete as soon as anything is reached.
            float pct = row.score > 0 ? score / (float)row.score * 100f : (score > 0 ? 100f : 0f);
            ReportProgress(row.pgsId, pct);
        }
    }

    public void ReportComplete(GEnum.AchievementType type)
    {
        Completed.Add(type);
        foreach (var row in datas)
            if (row.type == (int)type) ReportProgress(row.pgsId, 100);
    }

    public void ReportProgress(string achievementName, double percentage)
        => _achievementLogicImpl.ReportProgress(achievementName, Math.Clamp(percentage, 0, 100));
}
