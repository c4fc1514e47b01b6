using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>How a pool grows when it runs low.</summary>
public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

/// <summary>The marker on every pooled scene object: its pool and whether it lies free.</summary>
public partial class PoolObject : Component
{
    public string poolName = "";
    public bool isPooled;
    private Action? _beforeMove2PoolAct;

    /// <summary>Sets the hook run once when the object is next returned (replaces an earlier one).</summary>
    public void AttachAction(Action action) => _beforeMove2PoolAct = action;

    public void BeforeMove2Pool()
    {
        var act = _beforeMove2PoolAct;
        _beforeMove2PoolAct = null;
        act?.Invoke();
    }
}

/// <summary>
/// One named pool: a last-in-first-out stack of free objects under a holder. It never hands out
/// its last free object, because new objects are copies of the top free one.
/// </summary>
public sealed partial class ObjectPoolContainer
{
    private readonly Stack<PoolObject> _free = new();

    public string PoolName { get; }
    public PoolInflationType InflationType { get; }
    public SceneObject? Holder { get; }
    public int UsedCount { get; private set; }
    public int FreeCount => _free.Count;
    public int TotalCount => _free.Count + UsedCount;

    /// <summary>An empty pool (its template was missing): every take yields nothing.</summary>
    internal ObjectPoolContainer(string poolName)
    {
        PoolName = poolName;
    }

    internal ObjectPoolContainer(SceneObject template, string poolName, int size, PoolInflationType type, SceneObject parent)
    {
        PoolName = poolName;
        InflationType = type;
        Holder = new SceneObject(poolName + "Pool");
        Holder.Transform.SetParent(parent.Transform, false);
        AddCopyOf(template);
        if (size - 1 >= 1) PopulatePool(size - 1);
    }

    private void PopulatePool(int n)
    {
        for (int i = 0; i < n; i++) AddCopyOf(_free.Peek().SceneObject);
    }

    // The copy is made under the holder switched off, so it first wakes when it is handed out.
    private void AddCopyOf(SceneObject source)
    {
        var holder = Holder!;
        bool wasActive = holder.ActiveSelf;
        if (wasActive) holder.SetActive(false);
        var copy = SceneCloner.Clone(source, holder);
        var po = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        po.poolName = PoolName;
        AddToPool(po);
        if (wasActive) holder.SetActive(true);
    }

    private void AddToPool(PoolObject po)
    {
        var obj = po.SceneObject;
        if (obj.ActiveSelf) obj.SetActive(false);
        obj.Name = PoolName;
        _free.Push(po);
        po.isPooled = true;
        obj.Transform.SetParent(Holder!.Transform, false);
    }

    public SceneObject? NextAvailableObject(bool autoActive)
    {
        if (Holder == null || TotalCount == 0) return null;
        if (_free.Count < 2)
            PopulatePool(InflationType == PoolInflationType.INCREMENT ? 1 : _free.Count + UsedCount);
        var po = _free.Pop();
        UsedCount++;
        po.isPooled = false;
        if (autoActive && !po.SceneObject.ActiveSelf) po.SceneObject.SetActive(true);
        return po.SceneObject;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        if (po.poolName != PoolName)
        {
            Log.Error(string.Format("Trying to add object to incorrect pool {0} {1}", po.poolName, PoolName));
            return;
        }
        if (po.isPooled) return;
        UsedCount--;
        AddToPool(po);
    }
}

/// <summary>
/// Owner of the named scene-object pools. Board objects come from here and go back here; none is
/// destroyed during play.
/// </summary>
public partial class ObjectPoolManager : MonoSingleton<ObjectPoolManager>
{
    public readonly Dictionary<string, ObjectPoolContainer> poolDict = new(StringComparer.Ordinal);

    public void InitPool(SceneObject? template, string poolName, int size, PoolInflationType type)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (template == null)
        {
            // A missing template must not stop the start-up: the pool stays empty and says so.
            Log.Error($"[ObjectPoolManager] pool {poolName}: its template is missing, the pool stays empty");
            poolDict[poolName] = new ObjectPoolContainer(poolName);
            return;
        }
        poolDict[poolName] = new ObjectPoolContainer(template, poolName, size, type, SceneObject);
    }

    public ObjectPoolContainer? GetPool(string poolName) => poolDict.GetValueOrDefault(poolName);

    public SceneObject? GetObjectFromPool(string poolName, bool autoActive = true, int autoCreate = 0)
    {
        if (!poolDict.TryGetValue(poolName, out var pool)) return null;
        return pool.NextAvailableObject(autoActive);
    }

    public void ReturnObjectToPool(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        var po = obj.GetComponent<PoolObject>();
        if (po == null) return;
        if (!poolDict.TryGetValue(po.poolName, out var pool)) return;
        po.BeforeMove2Pool();
        pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (t == null) return;
        ReturnObjectToPool(t.SceneObject);
    }
}

/// <summary>The start-up table of the board's object templates and their pools.</summary>
public partial class ObjectPool : QuonSingleton<ObjectPool>
{
    /// <summary>One row: template asset, pool, initial size, growth, and whether it loads through the caller's loader.</summary>
    public readonly record struct PoolRow(string Template, string PoolName, int Size, PoolInflationType Type, bool CallerLoader);

    private const PoolInflationType I = PoolInflationType.INCREMENT, D = PoolInflationType.DOUBLE;

    public static readonly IReadOnlyList<PoolRow> Table = new PoolRow[]
    {
        new("hexagonmaptiled", ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL, 72, I, false),
        new("hexagonitem", ObjectPoolName.HEXAGON_ITEM_OBJ_POOL, 50, D, false),
        new("hexagonalternateseats", ObjectPoolName.HEXAGON_ALTERNATE_SEAT_OBJ_POOL, 3, I, false),
        new("cellad", ObjectPoolName.CELL_AD_MODEL_OBJ_POOL, 2, D, false),
        new("celltargetlock", ObjectPoolName.CELL_TARGET_LOCK_MODEL_OBJ_POOL, 5, D, false),
        new("cellrotatecentersymbol", ObjectPoolName.CELL_ROTATE_SYMBOL_MODEL_OBJ_POOL, 1, D, false),
        new("cellnumshower", ObjectPoolName.CELL_NUM_SHOWER_OBJ_POOL, 7, D, false),
        new("cellunlockani", ObjectPoolName.CELL_UNLOCK_ANI_OBJ_POOL, 2, D, false),
        new("celllayerchanger", ObjectPoolName.CELL_LAYER_CHANGER_OBJ_POOL, 1, D, false),
        new("fx_collection_trail", ObjectPoolName.CLEAN_EFF_ITEM, 10, D, false),
        new("efftiledkillstart", ObjectPoolName.EFF_TILED_KILL_START_OBJ_POOL, 8, D, false),
        new("celldice", ObjectPoolName.CELL_DICE_MODEL_OBJ_POOL, 2, D, false),
        new("moduledice", ObjectPoolName.MODULE_DICE_OBJ_POOL, 2, D, true),
        new("modulediceeffect", ObjectPoolName.MODULE_DICE_EFFECT_OBJ_POOL, 2, D, true),
        new("moduleplate", ObjectPoolName.MODULE_PLATE_OBJ_POOL, 10, D, true),
        new("modulecage", ObjectPoolName.MODULE_CAGE_OBJ_POOL, 10, D, true),
        new("moduleice", ObjectPoolName.MODULE_ICE_SNOW_OBJ_POOL, 20, D, true),
        new("moduleiceeffect", ObjectPoolName.MODULE_ICE_BREAK_EFF_OBJ_POOL, 2, D, true),
        new("collectsnow", ObjectPoolName.MODULE_ICE_COLLECT_EFF_OBJ_POOL, 2, D, true),
        new("modulecannon", ObjectPoolName.MODULE_CANNON_OBJ_POOL, 5, D, true),
        new("effcannonfire", ObjectPoolName.EFF_CANNON_FIRE_OBJ_POOL, 4, D, true),
        new("effcannonbullet", ObjectPoolName.EFF_CANNON_BULLET_OBJ_POOL, 4, D, true),
        new("effrockethitblast", ObjectPoolName.EFF_ROCK_HIT_BLAST, 2, D, false),
        new("efftiledpieces", ObjectPoolName.EFF_TILED_PIECES, 10, D, false),
        new("modulebomb", ObjectPoolName.MODULE_BOMB_OBJ_POOL, 2, D, false),
        new("modulebombbox", ObjectPoolName.MODULE_BOMB_BOX_OBJ_POOL, 4, D, false),
        new("hammerprefab", ObjectPoolName.PREFAB_HAMMER_OBJ_POOL, 1, D, false),
        new("fx_prop_exchange_down", ObjectPoolName.EFF_PROP_EXCHANGE_DOWN_OBJ_POOL, 1, D, false),
        new("fx_prop_exchange_up", ObjectPoolName.EFF_PROP_EXCHANGE_UP_OBJ_POOL, 1, D, false),
        new("cellunlocktilebubble", ObjectPoolName.UNLOCK_TILE_BUBBLE_OBJ_POOL, 1, D, false),
    };

    /// <summary>The loaded templates by asset name, kept for the life of the run.</summary>
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);

    public Template? GetTemplate(string asset) => _templates.GetValueOrDefault(asset);

    public static PoolRow? RowOf(string poolName)
    {
        for (int i = 0; i < Table.Count; i++) if (Table[i].PoolName == poolName) return Table[i];
        return null;
    }

    /// <summary>
    /// The pool of a table row, made now from the World's registered template when start-up did not
    /// make it (a test, a tool, the gallery). None when the name is not in the table or its template is missing.
    /// </summary>
    public static ObjectPoolContainer? EnsurePool(string poolName)
    {
        var manager = ObjectPoolManager.Instance;
        var existing = manager.GetPool(poolName);
        if (existing != null && existing.TotalCount > 0) return existing;
        if (RowOf(poolName) is not { } row) return null;
        var template = AssetRegistry.Of(World.Current).LoadTemplate(row.Template);
        if (template == null) return null;
        var staging = MakeStaging(manager);
        var source = template.Instantiate(staging);
        var pool = new ObjectPoolContainer(source, poolName, row.Size, row.Type, manager.SceneObject);
        manager.poolDict[poolName] = pool;
        source.Destroy();
        staging.Destroy();
        return pool;
    }

    /// <summary>
    /// Loads every template and makes its pool, in table order. The loading screen needs none of
    /// them: a window shows its first frame before they are made.
    /// </summary>
    public void Init(AssetLoader resLoader)
    {
        if (Engine.Hosting.GameHost.Current is { } host) host.AfterFirstFrame(() => Fill(resLoader));
        else Fill(resLoader);
    }

    private void Fill(AssetLoader resLoader)
    {
        var manager = ObjectPoolManager.Instance;
        SceneObject? staging = null;
        foreach (var row in Table)
        {
            var loader = row.CallerLoader ? resLoader : ResLoader;
            var template = loader.LoadTemplate(row.Template);
            _templates[row.Template] = template;
            if (manager.poolDict.ContainsKey(row.PoolName)) continue;
            SceneObject? source = null;
            if (template != null)
            {
                // The pool copies a built instance; it is made under an inactive holder so it never wakes live.
                staging ??= MakeStaging(manager);
                source = template.Instantiate(staging);
            }
            manager.InitPool(source, row.PoolName, row.Size, row.Type);
            source?.Destroy();
        }
        staging?.Destroy();
    }

    private static SceneObject MakeStaging(ObjectPoolManager manager)
    {
        var s = new SceneObject("[pool staging]");
        s.SetActive(false);
        s.Transform.SetParent(manager.Transform, false);
        return s;
    }
}
