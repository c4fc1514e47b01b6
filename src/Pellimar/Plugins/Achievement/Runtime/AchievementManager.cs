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
    void IncrementAchievement(string achievementName, int score);
    void ShowUI();
    bool IsInited { get; }
}

/// <summary>A games service with nothing behind it: signed in from the start, every call does nothing.</summary>
public sealed class EmptyAchievementLogic : IAchievementLogic
{
    public EmptyAchievementLogic(Action? onInitialized = null) => onInitialized?.Invoke();
    public bool IsInited => true;
    public void ReportProgress(string achievementName, double percentage) { }
    public void IncrementAchievement(string achievementName, int score) { }
    public void ShowUI() { }
}

/// <summary>
/// Desktop games service: keeps every report in memory, in order, and records it in the analytics
/// sink (service "games"). Signed in at once unless made signed out; <see cref="SignIn"/> completes a pending sign-in.
/// </summary>
public sealed partial class RecordingAchievementLogic : IAchievementLogic
{
    public const string ServiceTag = "games";

    public readonly List<(string Id, double Percentage)> Progress = new();
    public readonly List<(string Id, int Score)> Increments = new();
    private Action? _onInitializedCallback;
    private bool _isInited;

    public RecordingAchievementLogic(Action? onInitialized = null, bool signedIn = true)
    {
        _onInitializedCallback = onInitialized;
        if (signedIn) SignIn();
    }

    public bool IsInited => _isInited;

    /// <summary>The sign-in succeeds: the flag is set and the callback runs once.</summary>
    public void SignIn()
    {
        if (_isInited) return;
        _isInited = true;
        var cb = _onInitializedCallback;
        _onInitializedCallback = null;
        cb?.Invoke();
    }

    /// <summary>Sets the callback when the logic was made before its manager; runs it at once when already signed in.</summary>
    public void SetCallback(Action callback)
    {
        if (_isInited) callback();
        else _onInitializedCallback = callback;
    }

    public void ReportProgress(string achievementName, double percentage)
    {
        if (!_isInited) return;
        Progress.Add((achievementName, percentage));
        AnalyticService.RecordService(ServiceTag, "achievement_progress", achievementName, new Dictionary<string, object?> { ["percentage"] = percentage });
    }

    public void IncrementAchievement(string achievementName, int score)
    {
        if (!_isInited) return;
        Increments.Add((achievementName, score));
        AnalyticService.RecordService(ServiceTag, "achievement_increment", achievementName, new Dictionary<string, object?> { ["score"] = score });
    }

    public void ShowUI() { }
}

/// <summary>
/// Turns "kind reached score" reports into a percentage for every achievement row of that kind.
/// Reports made before sign-in are cached per achievement (the last one wins) and sent at sign-in.
/// </summary>
public sealed partial class AchievementManager
{
    private readonly IAchievementLogic _achievementLogicImpl;
    private List<AchievementData> datas = new();
    private readonly OrderedDictionary<string, double> _cachedProgress = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, int> _cachedIncrement = new(StringComparer.Ordinal);

    /// <summary>When set, <see cref="InitData(string)"/> keeps the rows it has.</summary>
    public bool IsDataInitialized { get; set; }

    public static AchievementManager Instance => World.Current.GetOrCreate(static () => new AchievementManager());

    public AchievementManager() : this(new RecordingAchievementLogic()) { }

    public AchievementManager(IAchievementLogic logic)
    {
        _achievementLogicImpl = logic;
        OnSingletonInit();
    }

    /// <summary>Hooks the sign-in to the cache flush.</summary>
    private void OnSingletonInit()
    {
        if (_achievementLogicImpl is RecordingAchievementLogic recording) recording.SetCallback(OnLogicInitialized);
    }

    public IAchievementLogic Logic => _achievementLogicImpl;
    public IReadOnlyList<AchievementData> Datas => datas;
    public IReadOnlyDictionary<string, double> CachedProgress => _cachedProgress;
    public IReadOnlyDictionary<string, int> CachedIncrement => _cachedIncrement;

    /// <summary>Every progress report by kind, in call order, whatever rows the table has.</summary>
    public readonly List<(GEnum.AchievementType kind, int value)> Reported = new();

    /// <summary>Every kind reported complete, in call order.</summary>
    public readonly List<GEnum.AchievementType> Completed = new();

    /// <summary>Reads the achievement table (a JSON array of rows); a table that cannot be read leaves no rows.</summary>
    public void InitData(string jsonContent)
    {
        if (IsDataInitialized) return;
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

    public void InitData(List<AchievementData> achievementDatas)
    {
        if (IsDataInitialized) return;
        datas = achievementDatas?.Where(static d => d != null).ToList() ?? new List<AchievementData>();
    }

    public void ReportProgress(GEnum.AchievementType type, int score)
    {
        Reported.Add((type, score));
        foreach (var row in datas)
        {
            if (row.type != (int)type) continue;
            // Single precision, as the games service's own clients compute it; a row without a target
            // is complete as soon as anything is reached.
            float pct = row.score != 0 ? score / (float)row.score * 100f : (score > 0 ? 100f : 0f);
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
    {
        double p = double.IsNaN(percentage) ? 0 : Math.Clamp(percentage, 0, 100);
        if (_achievementLogicImpl.IsInited) _achievementLogicImpl.ReportProgress(achievementName, p);
        else _cachedProgress[achievementName] = p;
    }

    public void IncrementAchievement(string achievementName, int score)
    {
        if (_achievementLogicImpl.IsInited) _achievementLogicImpl.IncrementAchievement(achievementName, score);
        else _cachedIncrement[achievementName] = score;
    }

    /// <summary>Sign-in succeeded: cached progress first (in first-cached order), then increments.</summary>
    public void OnLogicInitialized()
    {
        var logic = _achievementLogicImpl;
        if (logic == null) return;
        foreach (var (id, p) in _cachedProgress.ToArray()) logic.ReportProgress(id, p);
        _cachedProgress.Clear();
        foreach (var (id, s) in _cachedIncrement.ToArray()) logic.IncrementAchievement(id, s);
        _cachedIncrement.Clear();
    }
}
