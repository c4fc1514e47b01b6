namespace Pellimar;

public partial class GameManager
{
    /// <summary>Counts freed blockers toward the level's special goal of that kind; nothing when the level has none.</summary>
    public void AddSpecialGoal(SpecialGoal kind, int change)
    {
        var progress = CurGoalState;
        if (progress == null) return;
        var entry = progress.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        if (entry == null) return;
        entry.Count += change;
    }

    /// <summary>Special-goal progress of one kind (0 when the level has none).</summary>
    public int GetSpecialGoal(SpecialGoal kind) =>
        CurGoalState?.SpecialGoals.Find(g => g != null && g.GoalType == kind)?.Count ?? 0;
}
