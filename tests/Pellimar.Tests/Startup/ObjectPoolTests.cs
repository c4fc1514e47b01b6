/*
 * Pins down the rules of three kinds of pool: the named scene-object pools of ObjectPoolManager,
 * which ObjectPool.Init creates from its table, the ClassPool for plain objects, and the
 * PoolUtil.GameObjectPool used with the interface. Tests of the named pools open a new world,
 * create a pool from a template or from the table, then take objects by pool name and hand them
 * back. A PoolObject component on the copies carries the pool's name and whether the object is
 * pooled, and a return depends on it.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;

namespace Pellimar.Tests.Startup;

/// <summary>A pooled sample component with a value the copies carry.</summary>
public sealed class PoolSample : Component
{
    /// <summary>
    /// A copied object brings this value along, so it tells which object a copy was made from.
    /// </summary>
    public int Mark;
}

public sealed class PoolRecord : IPoolable
{
    public int Value;
    public void Reset() => Value = 0;
}

[Collection("World")]
public class ObjectPoolTests
{
    /// <summary>
    /// The world must be current before Instance is read. Several tests create a pool called "P"
    /// and count on a manager without pools from an earlier test.
    /// </summary>
    private static (HeadlessHost host, ObjectPoolManager pools) NewWorld()
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        return (host, ObjectPoolManager.Instance);
    }

    private static SceneObject Template(string name = "sample")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<PoolSample>();
        return obj;
    }

    [Theory]
    // size, growth, takes without returns, pool size afterwards, free afterwards
    [InlineData(72, PoolInflationType.INCREMENT, 70, 72, 2)]
    [InlineData(72, PoolInflationType.INCREMENT, 71, 72, 1)]
    [InlineData(72, PoolInflationType.INCREMENT, 72, 73, 1)]
    [InlineData(72, PoolInflationType.INCREMENT, 75, 76, 1)]
    [InlineData(50, PoolInflationType.DOUBLE, 49, 50, 1)]
    [InlineData(50, PoolInflationType.DOUBLE, 50, 100, 50)]
    [InlineData(1, PoolInflationType.DOUBLE, 1, 2, 1)]
    [InlineData(3, PoolInflationType.INCREMENT, 3, 4, 1)]
    [InlineData(0, PoolInflationType.DOUBLE, 1, 2, 1)]
    public void PoolsGrowByTheirRuleAndNeverHandOutTheLastFreeObject(int size, PoolInflationType type, int takes, int total, int free)
    {
        // A take that finds a single free object grows the pool first, by one for INCREMENT and by
        // its whole size for DOUBLE. With 72 and INCREMENT, 71 takes leave one free; the 72nd
        // makes it 73 and again leaves one. With 50 and DOUBLE, the 50th take makes it 100 and
        // leaves 50.
        var (_, pools) = NewWorld();
        pools.InitPool(Template(), "P", size, type);
        var pool = pools.GetPool("P")!;
        // A requested size of 0 still creates one object, because growth needs a free object to
        // copy. The first take then doubles 1 to 2.
        Assert.Equal(Math.Max(size, 1), pool.TotalCount);
        var taken = new HashSet<SceneObject>();
        for (int i = 0; i < takes; i++)
        {
            var obj = pools.GetObjectFromPool("P", true, 0);
            Assert.NotNull(obj);
            Assert.True(taken.Add(obj!), "an object was handed out twice");
            Assert.True(obj!.ActiveSelf);
            Assert.False(obj.GetComponent<PoolObject>()!.isPooled);
            Assert.True(pool.FreeCount >= 1, "the last free object was handed out");
        }
        Assert.Equal(total, pool.TotalCount);
        Assert.Equal(free, pool.FreeCount);
        Assert.Equal(takes, pool.UsedCount);
    }

    [Fact]
    public void ReturnedObjectsWaitInactiveUnderTheirHolderAndASecondReturnChangesNothing()
    {
        var (_, pools) = NewWorld();
        pools.InitPool(Template(), ObjectPoolName.HEXAGON_ITEM_OBJ_POOL, 4, PoolInflationType.DOUBLE);
        var pool = pools.GetPool(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL)!;
        Assert.Equal("HEXAGON_ITEM_OBJ_POOLPool", pool.Holder!.Name);
        Assert.Same(pools.SceneObject, pool.Holder.Parent);

        var obj = pools.GetObjectFromPool(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL)!;
        var elsewhere = new SceneObject("Board");
        // The object is moved and renamed so that the return has a parent and a name to put back.
        obj.Transform.SetParent(elsewhere.Transform, false);
        obj.Name = "piece";

        pools.ReturnObjectToPool(obj);
        Assert.False(obj.ActiveSelf);
        Assert.Same(pool.Holder, obj.Parent);
        Assert.Equal(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL, obj.Name);
        Assert.True(obj.GetComponent<PoolObject>()!.isPooled);
        (int free, int used) = (pool.FreeCount, pool.UsedCount);

        // The object is already marked as pooled; counting it again would let the same object be
        // handed out twice.
        pools.ReturnObjectToPool(obj);
        Assert.Equal((free, used), (pool.FreeCount, pool.UsedCount));
    }

    [Fact]
    public void GrowthCopiesTheTopFreeObjectNotTheTemplate()
    {
        var (_, pools) = NewWorld();
        var template = Template();
        pools.InitPool(template, "P", 1, PoolInflationType.INCREMENT);
        var pool = pools.GetPool("P")!;
        var only = pool.Holder!.Transform.Children.Single().SceneObject;
        Assert.NotSame(template, only);
        // With one free object the first take has to grow the pool. Marking that object 7 while
        // the template keeps 0 shows the source of the copy, and the copy is what gets handed out.
        only.GetComponent<PoolSample>()!.Mark = 7;

        var taken = pools.GetObjectFromPool("P")!;
        Assert.NotSame(only, taken);
        Assert.Equal(7, taken.GetComponent<PoolSample>()!.Mark);
        Assert.Equal(0, template.GetComponent<PoolSample>()!.Mark);
        Assert.Equal(2, pool.TotalCount);
    }

    [Fact]
    public void AnAttachedHookRunsOnTheNextReturnOnly()
    {
        var (_, pools) = NewWorld();
        pools.InitPool(Template(), "P", 3, PoolInflationType.DOUBLE);
        var obj = pools.GetObjectFromPool("P")!;
        int runs = 0;
        obj.GetComponent<PoolObject>()!.AttachAction(() => runs++);
        pools.ReturnObjectToPool(obj);
        Assert.Equal(1, runs);
        // The object returned last is the first to be taken again, so the second return concerns
        // the same object. Its hook was dropped after the first run, and the count stays at 1.
        Assert.Same(obj, pools.GetObjectFromPool("P"));
        pools.ReturnObjectToPool(obj);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(ObjectPoolName.EFF_TILED_DISAPPEAR_OBJ_POOL)]
    [InlineData(ObjectPoolName.MODULE_TUTORIALS_SCENE_OBJ_POOL)]
    [InlineData(ObjectPoolName.MODULE_TUTORIALS_ICE_OBJ_POOL)]
    [InlineData("NO_SUCH_POOL")]
    public void NamesWithoutAPoolYieldNothing(string name)
    {
        var (_, _) = NewWorld();
        // The table is loaded first, so null is the answer for a name the table lacks, whether or
        // not a constant exists for it.
        ObjectPool.Instance.Init(AssetLoader.Allocate());
        Assert.Null(ObjectPoolManager.Instance.GetObjectFromPool(name, true, 0));
    }

    [Fact]
    public void ObjectsWithoutAMarkerOrAKnownPoolAreIgnoredOnReturn()
    {
        var (_, pools) = NewWorld();
        var loose = new SceneObject("loose");
        pools.ReturnObjectToPool(loose);
        Assert.True(loose.ActiveSelf);
        Assert.Null(loose.Parent);
        // This object has the marker but names an unknown pool. The pool is looked up before
        // anything else happens, so the hook does not run and the object stays active.
        var stray = Template("stray");
        var po = stray.AddComponent<PoolObject>();
        po.poolName = "UNKNOWN";
        int runs = 0;
        po.AttachAction(() => runs++);
        pools.ReturnObjectToPool(stray);
        Assert.Equal(0, runs);
        Assert.True(stray.ActiveSelf);
    }

    [Fact]
    public void MissingTemplatesLeaveEmptyPoolsAndSayWhichInTheLog()
    {
        var (_, _) = NewWorld();
        var errors = new List<string>();
        var oldSink = Log.Sink;
        Log.Sink = (level, msg) => { if (level == LogLevel.Error && msg.Contains("[ObjectPoolManager]")) lock (errors) errors.Add(msg); };
        try
        {
            var registry = AssetRegistry.Of(World.Current);
            // Only this template is registered, so of the 30 table rows one pool is filled and the
            // other 29 each log an error.
            registry.RegisterTemplate("hexagonmaptiled", holder =>
            {
                var cell = new SceneObject("hexagonmaptiled", holder);
                cell.AddComponent<PoolSample>();
                return cell;
            });
            ObjectPool.Instance.Init(AssetLoader.Allocate());
        }
        finally { Log.Sink = oldSink; }

        var pools = ObjectPoolManager.Instance;
        Assert.Equal(30, pools.poolDict.Count);
        // Compares the sequences, so the pools must also stand in the order of the table.
        Assert.Equal(ObjectPool.Table.Select(r => r.PoolName), pools.poolDict.Keys);
        Assert.Equal(29, errors.Count);
        Assert.Contains(errors, e => e.Contains(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL));

        Assert.Null(pools.GetObjectFromPool(ObjectPoolName.HEXAGON_ITEM_OBJ_POOL, true, 0));
        var cells = pools.GetPool(ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL)!;
        Assert.Equal(72, cells.TotalCount);
        Assert.All(cells.Holder!.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.NotNull(pools.GetObjectFromPool(ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL, true, 0)!.GetComponent<PoolSample>());

        // A second start creates no pool twice.
        ObjectPool.Instance.Init(AssetLoader.Allocate());
        Assert.Equal(72, pools.GetPool(ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL)!.TotalCount);
    }

    [Fact]
    public void TheTableGrowsOnlyCellsAndSeatsByOne()
    {
        var increment = ObjectPool.Table.Where(r => r.Type == PoolInflationType.INCREMENT).Select(r => r.PoolName);
        Assert.Equal(new[] { ObjectPoolName.HEXAGON_MAP_TILED_OBJ_POOL, ObjectPoolName.HEXAGON_ALTERNATE_SEAT_OBJ_POOL }, increment);
        // The names are read by reflection, so a new constant changes the counts below: 37 names
        // less the 30 in the table leave 7 without a pool.
        var names = typeof(ObjectPoolName).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(37, names.Count);
        Assert.All(typeof(ObjectPoolName).GetFields(), f => Assert.Equal(f.Name, f.GetValue(null)));
        var unpooled = names.Except(ObjectPool.Table.Select(r => r.PoolName)).ToList();
        Assert.Equal(7, unpooled.Count);
        Assert.All(unpooled, n => Assert.True(n == ObjectPoolName.EFF_TILED_DISAPPEAR_OBJ_POOL || n.StartsWith("MODULE_TUTORIALS_")));
    }

    [Fact]
    public void ClassPoolHandsBackTheReturnedItemResetAndMakesNewOnesWhenEmpty()
    {
        var (_, _) = NewWorld();
        var fresh = ClassPool<PoolRecord>.GetItem();
        Assert.Equal(0, fresh.Value);
        // The 9 makes the reset visible when the same instance comes back. That instance is still
        // out at the last call, so the pool is empty and has to create another.
        fresh.Value = 9;
        ClassPool<PoolRecord>.ReturnItem(fresh);
        var again = ClassPool<PoolRecord>.GetItem();
        Assert.Same(fresh, again);
        Assert.Equal(0, again.Value);
        Assert.NotSame(again, ClassPool<PoolRecord>.GetItem());
    }
}

/// <summary>
/// In contrast to the named pools, a recycled object stays active here, and position and scale are
/// reset by the time it is taken again.
/// </summary>
[Collection("World")]
public class InterfacePoolTests
{
    [Fact]
    public void TakenObjectsAreResetAndRecycledOnesWaitShownUnderThePoolNode()
    {
        var host = new HeadlessHost(new World());
        host.World.MakeCurrent();
        UIKitTemplates.EnsureRegistered(AssetRegistry.Of(host.World));
        int made = 0;
        var pool = new PoolUtil.GameObjectPool<PoolSample>(() =>
        {
            made++;
            var o = new SceneObject("imgcoin");
            o.SetActive(false);
            return o.AddComponent<PoolSample>();
        }, 2);
        // The pool calls the factory for its two objects at once. One is taken, recycled and taken
        // again, the next take uses up the second, and only the last one calls the factory a third
        // time.
        Assert.Equal((2, 2), (made, pool.CacheCount));

        var a = pool.Allocate();
        a.Transform.Position = new System.Numerics.Vector3(5, 6, 7);
        a.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        a.SceneObject.SetActive(true);
        Assert.True(pool.Recycle(a));
        Assert.Same(UIKit.Root.RTPool!.SceneObject, a.SceneObject.Parent);
        Assert.True(a.SceneObject.ActiveSelf);

        var again = pool.Allocate();
        Assert.Same(a, again);
        Assert.Equal(System.Numerics.Vector3.Zero, again.Transform.Position);
        Assert.Equal(System.Numerics.Vector3.One, again.Transform.LocalScale);
        pool.Allocate();
        pool.Allocate();
        Assert.Equal(3, made);
    }
}
