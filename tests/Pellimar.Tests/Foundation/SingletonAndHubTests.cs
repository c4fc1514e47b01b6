/*
 * Checks how singletons, the event bus and the MonoService hub behave over the life of a world and
 * its scene objects. They are reached through static members, so tests that use them begin with a
 * fresh world, and the shared collection keeps these classes from running side by side. After
 * destroying an object or asking for delayed work, the tests step the host before they look at the
 * outcome.
 */
using Engine.Core;

namespace Pellimar.Tests.Foundation;

public sealed class PlainProbe : QuonSingleton<PlainProbe> { public int Value; }
public sealed class SceneProbe : QuonMonoSingleton<SceneProbe> { }

[Collection("World")]
public class SingletonAndHubTests
{
    [Fact]
    public void PlainSingletonIsMadeOnFirstReadAndKeptPerWorld()
    {
        var host = Hosts.Fresh();
        // Must come before the first read of Instance: InstanceOrNull only looks, while Instance
        // makes the object.
        Assert.Null(PlainProbe.InstanceOrNull);
        var a = PlainProbe.Instance;
        a.Value = 7;
        Assert.Same(a, PlainProbe.Instance);

        // Making another host changes the current world, so the same static property now gives a
        // new object, with Value 0 and not 7.
        var other = Hosts.Fresh();
        Assert.NotSame(a, PlainProbe.Instance);
        Assert.Equal(0, PlainProbe.Instance.Value);
        GC.KeepAlive(host); GC.KeepAlive(other);
    }

    [Fact]
    public void SecondPersistentObjectDestroysItselfAndTheFirstStaysRegistered()
    {
        var host = Hosts.Fresh();
        var first = SceneProbe.Create("A", isPersistence: true);
        // Create still returns the losing component, so the test can watch it go; its object
        // counts as destroyed after the next frame.
        var second = SceneProbe.Create("B", isPersistence: true);
        Assert.Same(first, SceneProbe.Instance);
        Assert.True(first.KeptAcrossScenes);
        host.RunFrames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, SceneProbe.Instance);

        first.SceneObject.Destroy();
        host.RunFrames(1);
        // Destroying the registered object clears the registration, and reading Instance does not
        // make a new one.
        Assert.Null(SceneProbe.Instance);
    }

    [Fact]
    public void NonPersistentObjectReplacesTheRegistrationAndOutlivesTheOlderOne()
    {
        var host = Hosts.Fresh();
        var older = SceneProbe.Create("A");
        var newer = SceneProbe.Create("B");
        Assert.Same(newer, SceneProbe.Instance);
        // The older object no longer owns the registration, so its end must not clear the entry of
        // the newer one.
        older.SceneObject.Destroy();
        host.RunFrames(1);
        Assert.Same(newer, SceneProbe.Instance);
        Assert.False(newer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void MonoInstanceIsEmptyUntilAnObjectWakes()
    {
        var host = Hosts.Fresh();
        Assert.Null(MonoService.Instance);
        var obj = new SceneObject("Hub");
        // Switched off before the component is added, so the component cannot wake yet.
        // Registration follows the waking, not the adding.
        obj.SetActive(false);
        var hub = obj.AddComponent<MonoService>();
        Assert.Null(MonoService.Instance);
        obj.SetActive(true);
        Assert.Same(hub, MonoService.Instance);
        GC.KeepAlive(host);
    }

    [Fact]
    public void HubRunsSubscribersInOrderOncePerFixedStep()
    {
        var host = Hosts.Fresh();
        var hub = MonoService.Create("MonoService", isPersistence: true);
        host.RunFrames(3); // nothing subscribed: nothing to do, nothing fails
        var calls = new List<string>();
        hub.UpdateAction += () => calls.Add("a");
        hub.UpdateAction += () => calls.Add("b");
        // Steps are counted instead of assumed, as the number that fits into 0.2 s depends on the
        // step length. Two subscribers then give two calls per step, in pairs of a and b.
        long before = host.World.Time.FixedStepCount;
        host.RunSeconds(0.2f);
        long steps = host.World.Time.FixedStepCount - before;
        Assert.True(steps > 0);
        Assert.Equal(steps * 2, calls.Count);
        for (int i = 0; i < calls.Count; i += 2) Assert.Equal(new[] { "a", "b" }, calls.Skip(i).Take(2));
    }
}

[Collection("World")]
public class EventBusTests
{
    private struct Ping { public int N; }
    private struct Other { }

    [Fact]
    public void SendReachesEveryHandlerOfItsTypeInOrderAndNoOther()
    {
        var host = Hosts.Fresh();
        var got = new List<string>();
        EventBus.Register<Ping>(p => got.Add("1:" + p.N));
        EventBus.Register<Ping>(p => got.Add("2:" + p.N));
        EventBus.Register<Other>(_ => got.Add("other"));
        EventBus.Send(new Ping { N = 5 });
        Assert.Equal(new[] { "1:5", "2:5" }, got);
        GC.KeepAlive(host);
    }

    [Fact]
    public void UnregisterRemovesOneRegistrationAndAFailingHandlerDoesNotStopTheRest()
    {
        var host = Hosts.Fresh();
        using var log = new LogCapture();
        int count = 0;
        // Held in a variable because UnRegister has to be given an equal delegate; a second lambda
        // with the same body would not match.
        Action<GEvent_Refresh_Prop> h = _ => count++;
        EventBus.Register<GEvent_Refresh_Prop>(_ => throw new InvalidOperationException("boom"));
        EventBus.Register(h);
        EventBus.Register(h);
        EventBus.Send(new GEvent_Refresh_Prop { Prop = GEnum.Prop.Hammer });
        // The throwing handler was registered first, so a count of 2 shows that delivery went on
        // past it. Registering h twice makes two calls per event.
        Assert.Equal(2, count);
        Assert.Contains(log.Texts, t => t.Contains("boom"));

        // Takes away one of the two registrations, so the next event adds one call: 2 + 1 = 3.
        EventBus.UnRegister(h);
        EventBus.Send(new GEvent_Refresh_Prop());
        Assert.Equal(3, count);
        EventBus.UnRegister(h);
        EventBus.UnRegister(h); // not registered any more: no effect
        EventBus.Send(new GEvent_Refresh_Prop());
        Assert.Equal(3, count);
        GC.KeepAlive(host);
    }

    [Fact]
    public void AHandlerMayUnregisterItselfWhileTheEventIsDelivered()
    {
        var host = Hosts.Fresh();
        var got = new List<int>();
        // Declared before it is assigned, so that the lambda can capture the variable and pass
        // itself to UnRegister.
        Action<GEvent_Get_Coin>? self = null;
        self = e => { got.Add(1); EventBus.UnRegister(self!); };
        EventBus.Register(self);
        EventBus.Register<GEvent_Get_Coin>(e => got.Add(e.count));
        EventBus.Send(new GEvent_Get_Coin { count = 9 });
        EventBus.Send(new GEvent_Get_Coin { count = 4 });
        // The first event reaches both handlers, giving 1 and 9, though the first removes itself
        // midway; the second event finds only the other one and adds 4.
        Assert.Equal(new[] { 1, 9, 4 }, got);
        GC.KeepAlive(host);
    }

    [Fact]
    public void AFreshWorldStartsWithNoHandlers()
    {
        var a = Hosts.Fresh();
        EventBus.Register<GEvent_Init_Map_Tiled>(_ => { });
        Assert.Equal(1, EventBus.HandlerCount<GEvent_Init_Map_Tiled>());
        var b = Hosts.Fresh();
        Assert.Equal(0, EventBus.HandlerCount<GEvent_Init_Map_Tiled>());
        GC.KeepAlive(a); GC.KeepAlive(b);
    }
}

public sealed class InitProbe : Singleton<InitProbe>
{
    public int Inits;
    public bool SawItself;
    /// <summary>
    /// Reads Instance from inside the init to record whether the object is already registered at
    /// that point.
    /// </summary>
    public override void OnSingletonInit() { Inits++; SawItself = ReferenceEquals(Instance, this); }
}

public sealed class SceneOnlyProbe : MonoSingleton<SceneOnlyProbe> { }

[Collection("World")]
public class FrameworkSingletonTests
{
    [Fact]
    public void PlainFrameworkSingletonRunsItsInitOnceAfterMaking()
    {
        var host = Hosts.Fresh();
        var a = InitProbe.Instance;
        Assert.Same(a, InitProbe.Instance);
        Assert.Equal(1, a.Inits);
        Assert.True(a.SawItself);
        GC.KeepAlive(host);
    }

    [Fact]
    public void SceneSingletonIsTheSceneObjectOrOneMadeOnDemand()
    {
        var host = Hosts.Fresh();
        var placed = new SceneObject("Placed").AddComponent<SceneOnlyProbe>();
        Assert.Same(placed, SceneOnlyProbe.Instance);
        placed.SceneObject.Destroy();
        host.RunFrames(1);
        // With the placed object gone, the read makes a new one named after its type, unlike
        // QuonMonoSingleton, whose Instance is then null.
        var made = SceneOnlyProbe.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("SceneOnlyProbe", made.SceneObject.Name);
    }
}

[Collection("World")]
public class HubHostingTests
{
    [Fact]
    public void ADelayedActionOnTheHubOutlivesItsRequester()
    {
        var host = Hosts.Fresh();
        var hub = MonoService.Create("MonoService", isPersistence: true);
        var requester = new SceneObject("Splash");
        bool ran = false;
        hub.RunDelayed(1f, () => ran = true);
        requester.Destroy();
        host.RunSeconds(0.5f);
        Assert.False(ran);
        // 0.5 + 0.6 = 1.1 s, just past the one-second delay; the hub holds the action, so the
        // destroyed requester does not matter.
        host.RunSeconds(0.6f);
        Assert.True(ran);
    }

    [Fact]
    public void CleanRamUnloadsOnTheNextFrameWithoutHoldingTheCaller()
    {
        var host = Hosts.Fresh();
        var queue = Engine.Threading.MainThreadQueue.Of(host.World);
        Util.CleanRAM();
        // The call only queues the work, which stays pending until a frame runs it.
        Assert.Equal(1, queue.Pending);
        host.RunFrames(1);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void TestsAndToolsGetTheTestBuildDefaults() => Assert.False(TestManager.ProductBuildDefault);
}
