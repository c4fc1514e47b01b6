using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Takes blocker visuals and board effects from their pools. A pool that start-up did not make
/// (a test, a tool, a missing template) is made here from the game's own template on first use.
/// </summary>
public static partial class BlockerPools
{
    public static SceneObject? Take(string poolName)
    {
        var manager = ObjectPoolManager.Instance;
        var obj = manager.GetObjectFromPool(poolName, true);
        if (obj != null) return obj;
        if (!EnsurePool(manager, poolName)) return null;
        return manager.GetObjectFromPool(poolName, true);
    }

    public static T? Take<T>(string poolName) where T : Component => Take(poolName)?.GetComponent<T>();

    private static bool EnsurePool(ObjectPoolManager manager, string poolName)
    {
        var existing = manager.GetPool(poolName);
        if (existing != null && existing.TotalCount > 0) return false;
        BlockerArt.EnsureRegistered(AssetRegistry.Of(World.Current));
        return ObjectPool.EnsurePool(poolName) != null;
    }
}
