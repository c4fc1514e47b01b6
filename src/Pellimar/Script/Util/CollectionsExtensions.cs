/*
 * Upserts and duplicate-free inserts for goals, dictionaries and core lists, all changing the
 * passed object in place. Goals hold one entry per goal type and core lists one per core type, as
 * long as changes go through these methods. Dictionary and core-list calls do nothing on a null
 * receiver, whereas a null goal throws.
 */
namespace Pellimar;

/// <summary>Small collection operations that keep goal lists, blocker maps and core lists free of duplicates.</summary>
public static partial class CollectionsExtensions
{
    public static void AddOrUpdate(this Goal goal, int score) => goal.Score = score;

    /// <summary>
    /// Sets counts rather than summing them. A new group is stored by reference, so a later update
    /// writes into the caller's object: for counts 3 then 5 of one type, the first group is added
    /// and then its own Count becomes 5.
    /// </summary>
    public static void AddOrUpdate(this Goal goal, SpecialGoalGroup[]? specialGoals)
    {
        if (specialGoals == null) return;
        goal.SpecialGoals ??= new List<SpecialGoalGroup>();
        foreach (var g in specialGoals)
        {
            if (g == null) continue;
            var existing = goal.SpecialGoals.Find(e => e != null && e.GoalType == g.GoalType);
            if (existing != null) existing.Count = g.Count;
            else goal.SpecialGoals.Add(g);
        }
    }

    public static void AddOrUpdate(this Goal goal, SpecialGoal kind, int count)
    {
        goal.SpecialGoals ??= new List<SpecialGoalGroup>();
        var existing = goal.SpecialGoals.Find(e => e != null && e.GoalType == kind);
        if (existing != null) existing.Count = count;
        else goal.SpecialGoals.Add(new SpecialGoalGroup(count, kind));
    }

    public static void AddOrUpdate(this Goal goal, int score, SpecialGoalGroup[]? specialGoals)
    {
        goal.Score = score;
        goal.AddOrUpdate(specialGoals);
    }

    public static void AddOrUpdate<TKey, TValue>(this Dictionary<TKey, TValue>? map, TKey key, TValue value) where TKey : notnull
    {
        if (map == null) return;
        map[key] = value;
    }

    /// <summary>
    /// Appends without a duplicate check. With no values, a missing key still gets an empty list,
    /// which ContainsAnyOne then counts as present.
    /// </summary>
    public static void AddOrUpdate<TKey, TValue>(this Dictionary<TKey, List<TValue>>? map, TKey key, params TValue[] values) where TKey : notnull
    {
        if (map == null) return;
        if (map.TryGetValue(key, out var list) && list != null) list.AddRange(values);
        else map[key] = new List<TValue>(values);
    }

    public static void AddOrUpdate<TKey, TValue>(this Dictionary<TKey, List<TValue>>? map, TKey key, TValue value) where TKey : notnull
    {
        if (map == null) return;
        if (map.TryGetValue(key, out var list) && list != null) list.Add(value);
        else map[key] = new List<TValue> { value };
    }

    public static bool ContainsAnyOne<TKey, TValue>(this Dictionary<TKey, TValue>? map, IList<TKey>? keys) where TKey : notnull
    {
        if (map == null || keys == null || keys.Count == 0) return false;
        foreach (var k in keys) if (map.ContainsKey(k)) return true;
        return false;
    }

    public static void NotRepetitiveAdd<T>(this List<T> list, T value)
    {
        if (!list.Contains(value)) list.Add(value);
    }

    /// <summary>
    /// The first core of a type wins; a later one is ignored, unlike in InsertSpecialCore.
    /// </summary>
    public static void AddSpecialCore(this List<SpecialCore>? list, SpecialCore core)
    {
        if (list == null) return;
        foreach (var c in list) if (c.Type == core.Type) return;
        list.Add(core);
    }

    public static void InsertSpecialCore(this List<SpecialCore>? list, int index, SpecialCore core)
    {
        if (list == null) return;
        int i = list.FindIndex(c => c.Type == core.Type);
        if (i >= 0) list.RemoveAt(i);
        // The index applies after the removal, and clamping keeps it valid for the shortened list:
        // moving A to 2 in A, B, C gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), core);
    }
}
