/*
 * Keeps released commands on one stack per concrete type, so Get can hand out a used instance, in
 * the state it was released in, before it creates a new one.
 */
namespace Pellimar;

/// <summary>A command run over board cells.</summary>
public partial interface ICommand
{
    void SetUp(HexagonMapTiledItem cell, int param);
    void Execute(HexagonMapTiledItem cell);
}

/// <summary>Re-evaluates a score lock after the score changed.</summary>
public partial class ScoreChangeCommand : ICommand
{
    public void SetUp(HexagonMapTiledItem cell, int param) { }
    public void Execute(HexagonMapTiledItem cell) => cell.ScoreLockRefresh();
}

/// <summary>Pooled commands, one pool per command type.</summary>
public static partial class CommandFactory
{
    /// <summary>
    /// Each thread fills its own pools; an initializer here would run for one thread only, so both
    /// methods create the dictionary on demand.
    /// </summary>
    [ThreadStatic] private static Dictionary<Type, Stack<ICommand>>? _pools;

    public static T Get<T>() where T : class, ICommand, new()
    {
        _pools ??= new Dictionary<Type, Stack<ICommand>>();
        if (_pools.TryGetValue(typeof(T), out var s) && s.Count > 0) return (T)s.Pop();
        return new T();
    }

    public static void Release(ICommand? cmd)
    {
        if (cmd == null) return;
        _pools ??= new Dictionary<Type, Stack<ICommand>>();
        // The runtime type is the key, so a command released as ICommand is found again by Get.
        if (!_pools.TryGetValue(cmd.GetType(), out var s)) _pools[cmd.GetType()] = s = new Stack<ICommand>();
        s.Push(cmd);
    }
}
