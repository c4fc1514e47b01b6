namespace Pellimar;

// Achievement progress reports; the games service behind it is attached by the platform layer.
public partial class AchievementManager : QuonSingleton<AchievementManager>
{
    public readonly List<(GEnum.AchievementType kind, int value)> Reported = new();

    public void ReportProgress(GEnum.AchievementType kind, int value) => Reported.Add((kind, value));
}

public static partial class GAnalyticKey
{
    public const string more_lattice = "more_lattice";
}
