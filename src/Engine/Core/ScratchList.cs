namespace Engine.Core;

/// <summary>
/// Reusable lists for snapshots taken during a walk (components, children, tweens). Each walk rents
/// its own, so a callback that starts another walk gets another list; steady state allocates nothing.
/// Per thread: headless worlds in tests step on different threads.
/// </summary>
internal static class ScratchList<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent()
    {
        var free = _free;
        return free != null && free.Count > 0 ? free.Pop() : new List<T>();
    }

    public static List<T> Rent(IReadOnlyList<T> copyOf)
    {
        var l = Rent();
        for (int i = 0; i < copyOf.Count; i++) l.Add(copyOf[i]);
        return l;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }
}
