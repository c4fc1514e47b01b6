/*
 * Checks the order and membership of the fixed step, frame and late frame passes by letting
 * components write to a shared log and reading it back. The first class builds a tree of named
 * taggers, changes it between frames or from inside a callback, and compares the logged order with
 * a separate walk of the scene or with a written list. The second does the same for components
 * that mark their fixed step idle. In both, the fixture runs frames and clears the log before a
 * test makes its change, so start-up calls do not count. The SceneObject constructor is given no
 * world, so the fixtures create the host first.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>
/// The per-step passes call components in the scene's depth-first root order, only those that
/// take part, and react to changes made inside another component's callback exactly as a fresh
/// walk of the scene at the start of each pass would.
/// </summary>
public class CoreCallbackOrderTests
{
    /// <summary>
    /// One instance is shared by the components of a scene, so the order of its lines is the order
    /// of calls across objects and passes.
    /// </summary>
    public sealed class Log
    {
        public readonly List<string> Lines = new();
    }

    /// <summary>
    /// Writes its id plus a suffix for the pass. The tests tell passes apart by these suffixes and
    /// cut them off by length, so a changed suffix must be changed there too.
    /// </summary>
    public class Tagger : Component
    {
        /// <summary>
        /// Has to be set before the next frame runs, since the step callbacks use it without a null
        /// check.
        /// </summary>
        public Log Log = null!;
        public string Id = "";
        /// <summary>
        /// Runs in every frame pass while it is set, so a change meant to happen once needs its own
        /// guard.
        /// </summary>
        public Action<Tagger>? OnFrame;
        protected internal override void FixedStep() => Log.Lines.Add(Id + ".fixed");
        /// <summary>
        /// The line is logged before the hook runs, so a change made by the hook cannot remove this
        /// component's own entry for the pass.
        /// </summary>
        protected internal override void Frame() { Log.Lines.Add(Id + ".frame"); OnFrame?.Invoke(this); }
        protected internal override void LateFrame() => Log.Lines.Add(Id + ".late");
    }

    // Takes part in one pass only: must not show up in the others.
    private sealed class LateOnly : Component
    {
        public Log Log = null!;
        protected internal override void LateFrame() => Log.Lines.Add("lateonly.late");
    }

    /// <summary>
    /// Overrides no step callback, so it should be in none of the three pass lists.
    /// </summary>
    private sealed class Idle : Component { }

    public sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Log Log = new();
        public readonly Dictionary<string, SceneObject> Objects = new();
        public readonly Dictionary<string, Tagger> Taggers = new();

        // Two roots with nested children; every object gets a tagger named after it.
        public Scene()
        {
            // The order test needs exactly one fixed step in the frame it inspects: none would
            // leave that list empty and two would repeat the names.
            Host.FrameTime = 1f / 60f;
            // "a1x" is created after "a2" but belongs before it in a depth-first walk, so a list
            // kept in creation order would fail the first check.
            Add("a", null); Add("a1", "a"); Add("a2", "a"); Add("a1x", "a1");
            Add("b", null); Add("b1", "b"); Add("b2", "b");
            // Lets the new components start, then drops what they logged, so tests begin from a
            // steady scene.
            Host.RunFrames(1);
            Log.Lines.Clear();
        }

        /// <summary>
        /// Needs the parent to have been added under its name already, as an unknown one throws
        /// from the dictionary. Using a name twice replaces the dictionary entries but leaves the
        /// earlier object in the scene.
        /// </summary>
        public Tagger Add(string name, string? parent)
        {
            var o = new SceneObject(name, parent == null ? null : Objects[parent]);
            Objects[name] = o;
            var t = o.AddComponent<Tagger>();
            t.Log = Log; t.Id = name;
            Taggers[name] = t;
            return t;
        }

        /// <summary>The taggers a fresh walk of the scene finds, in call order.</summary>
        public List<string> WalkOrder()
        {
            // Built from the scene's public state alone and not from the engine's callback lists,
            // which makes it an independent answer to compare those lists with.
            var order = new List<string>();
            void Visit(SceneObject o)
            {
                // Returning here leaves out the whole subtree, since nothing below an inactive
                // object is active in the hierarchy.
                if (!o.ActiveInHierarchy) return;
                // An object's own components come before those of its children, in the order
                // Components holds them.
                foreach (var c in o.Components) if (c is Tagger t && t.Enabled && !t.IsDestroyed) order.Add(t.Id);
                foreach (var child in o.Transform.Children) Visit(child.SceneObject);
            }
            foreach (var r in Host.World.Roots) Visit(r);
            return order;
        }

        /// <summary>
        /// Returns the ids called in the frame pass of one new frame, so "a1x.frame" becomes "a1x".
        /// The fixed and late lines of that frame stay in the log for the caller to read.
        /// </summary>
        public List<string> FramePass()
        {
            Log.Lines.Clear();
            Host.RunFrames(1);
            return Log.Lines.Where(l => l.EndsWith(".frame")).Select(l => l[..^6]).ToList();
        }

        public void Dispose() { Host.World.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// No expected order is given per case, because the test takes it from WalkOrder after the
    /// change. Moving "a2" first, for instance, should give a,a2,a1,a1x,b,b1,b2.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "re-parent a later subtree under an earlier object", s => s.Objects["b"].Transform.SetParent(s.Objects["a1"].Transform) },
        { "re-parent a child to the root list", s => s.Objects["a1"].Transform.SetParent(null) },
        { "move a child first among its siblings", s => s.Objects["a2"].Transform.SetAsFirstSibling() },
        { "deactivate a parent", s => s.Objects["a"].SetActive(false) },
        { "deactivate and reactivate a parent", s => { s.Objects["a1"].SetActive(false); s.Objects["a1"].SetActive(true); } },
        { "disable a component", s => s.Taggers["a1x"].Enabled = false },
        { "add a second component to an early object", s => { var t = s.Objects["a"].AddComponent<Tagger>(); t.Log = s.Log; t.Id = "a+"; } },
        { "add a child to an early object", s => s.Add("a1y", "a1") },
        { "destroy an object", s => s.Objects["a1"].Destroy() },
        { "destroy a component", s => s.Taggers["b1"].Destroy() },
        { "a new root", s => s.Add("c", null) },
        // Changes to inactive objects leave the lists alone until the objects wake.
        { "re-parent an inactive subtree before an earlier one, then wake it", s =>
            {
                // Both moves happen while "b" is off, so waking it must put the subtree at its new
                // place: a,b,b1,b2,a1,a1x,a2.
                s.Objects["b"].SetActive(false);
                s.Objects["b"].Transform.SetParent(s.Objects["a"].Transform);
                s.Objects["b"].Transform.SetAsFirstSibling();
                s.Objects["b"].SetActive(true);
            } },
        { "re-parent an inactive object to the roots, then wake it", s =>
            {
                s.Objects["a1"].SetActive(false);
                s.Objects["a1"].Transform.SetParent(null);
                s.Objects["a1"].SetActive(true);
            } },
        { "add and enable components on an inactive object, then wake it", s =>
            {
                s.Objects["a2"].SetActive(false);
                var t = s.Objects["a2"].AddComponent<Tagger>(); t.Log = s.Log; t.Id = "a2+";
                // Off and on again while the object is inactive leaves Enabled as it was, so the
                // walk finds both components once the object wakes.
                s.Taggers["a2"].Enabled = false;
                s.Taggers["a2"].Enabled = true;
                s.Objects["a2"].SetActive(true);
            } },
        { "a new child under an inactive object, then wake it", s =>
            {
                s.Objects["b1"].SetActive(false);
                // The child is created under an inactive parent and first becomes active with it,
                // giving b,b1,b1x,b2 for that root.
                s.Add("b1x", "b1");
                s.Objects["b1"].SetActive(true);
            } },
        { "disable a component that takes no step callbacks", s => s.Objects["a"].AddComponent<Idle>().Enabled = false },
        { "several at once", s =>
            {
                // The four changes together should leave a,b2,a1,a1x,a1z,b,b1: "b2" leads the
                // children of "a", "a2" is off, and "a1z" hangs below "a1x".
                s.Objects["b2"].Transform.SetParent(s.Objects["a"].Transform);
                s.Objects["b2"].Transform.SetAsFirstSibling();
                s.Objects["a2"].SetActive(false);
                s.Add("a1z", "a1x");
            } },
    };

    /// <summary>
    /// Runs one change between frames, lets a frame pass, then holds the three passes of the next
    /// frame against a fresh walk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachPassCallsInTheOrderAFreshWalkGives(string name, Action<Scene> change)
    {
        using var s = new Scene();
        // Proves the starting order first, so a later mismatch can be put down to the change.
        Assert.Equal(new[] { "a", "a1", "a1x", "a2", "b", "b1", "b2" }, s.FramePass());
        change(s);
        // The first frame after the change starts anything new; the next one is steady.
        s.FramePass();
        // Taken only after the settling frame, because a destroyed object stays in the scene until
        // the frame ends.
        var expected = s.WalkOrder();
        var got = s.FramePass();
        Assert.True(expected.SequenceEqual(got), $"{name}: expected [{string.Join(",", expected)}], got [{string.Join(",", got)}]");
        // Each frame runs the fixed step, frame and late frame passes in the same order.
        var fixedOrder = s.Log.Lines.Where(l => l.EndsWith(".fixed")).Select(l => l[..^6]);
        // Cuts five characters, as ".late" is one shorter than the other two suffixes.
        var lateOrder = s.Log.Lines.Where(l => l.EndsWith(".late")).Select(l => l[..^5]);
        Assert.Equal(got, fixedOrder);
        Assert.Equal(got, lateOrder);
    }

    /// <summary>
    /// Looks at the callback lists directly and then runs a frame, so both membership and the
    /// actual call are covered.
    /// </summary>
    [Fact]
    public void ComponentsKeepOutOfPassesTheyDoNotOverride()
    {
        using var s = new Scene();
        var late = s.Objects["a"].AddComponent<LateOnly>();
        late.Log = s.Log;
        var idle = s.Objects["a"].AddComponent<Idle>();
        s.Host.RunFrames(1);
        var w = s.Host.World;
        Assert.Contains(late, w.CallbackList(Callbacks.LateFrame));
        Assert.DoesNotContain(late, w.CallbackList(Callbacks.Frame));
        Assert.DoesNotContain(late, w.CallbackList(Callbacks.FixedStep));
        foreach (var which in new[] { Callbacks.FixedStep, Callbacks.Frame, Callbacks.LateFrame })
            Assert.DoesNotContain(idle, w.CallbackList(which));
        // Drops the line from the frame above; otherwise the last check could pass without a new
        // late call.
        s.Log.Lines.Clear();
        s.Host.RunFrames(1);
        Assert.Contains("lateonly.late", s.Log.Lines);
    }

    // What "a" does to another component in its own frame callback, and the calls that frame
    // and the next one then make ("a" runs first; "a1x" after it, "b2" last).
    public static TheoryData<string, Action<Scene>, string, string> InsideACallback => new()
    {
        { "disable a later one", s => s.Taggers["b2"].Enabled = false,
            "a,a1,a1x,a2,b | a,a1,a1x,a2,b", "a,a1,a1x,a2,b" },
        { "enable a later one that was off: from the next pass", s => s.Taggers["b1"].Enabled = true,
            "a,a1,a1x,a2,b,b2 | a,a1,a1x,a2,b,b1,b2", "a,a1,a1x,a2,b,b1,b2" },
        { "destroy a later component: no more calls from then on", s => s.Taggers["a1x"].Destroy(),
            "a,a1,a2,b,b2 | a,a1,a2,b,b2", "a,a1,a2,b,b2" },
        { "destroy a later object: at the end of the frame", s => s.Objects["a1"].Destroy(),
            "a,a1,a1x,a2,b,b2 | a,a1,a1x,a2,b,b2", "a,a2,b,b2" },
        { "deactivate a later parent", s => s.Objects["a1"].SetActive(false),
            "a,a2,b,b2 | a,a2,b,b2", "a,a2,b,b2" },
        { "add a later object: started before the late pass", s => { if (!s.Objects.ContainsKey("n")) s.Add("n", "b"); },
            "a,a1,a1x,a2,b,b2 | a,a1,a1x,a2,b,b2,n", "a,a1,a1x,a2,b,b2,n" },
    };

    /// <summary>
    /// The change runs inside the frame callback of "a", the first in the order. The expected text
    /// for that frame is the frame pass, a bar, then the late pass, while the next frame lists the
    /// frame pass only. Enabling "b1" shows why both halves matter: it misses the frame pass
    /// already under way but is in the late pass that follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(InsideACallback))]
    public void ChangesMadeInsideACallbackTakeEffectWhenTheyShould(string name, Action<Scene> change, string thisFrame, string nextFrame)
    {
        using var s = new Scene();
        // Gives the enabling case something to switch on, which is why "b1" is missing from the
        // expected lists of the other cases.
        s.Taggers["b1"].Enabled = false;
        s.Host.RunFrames(1);
        bool done = false;
        // The flag is set before the change runs and limits it to the first of the two frames, so
        // the second shows only its lasting effect.
        s.Taggers["a"].OnFrame = _ => { if (!done) { done = true; change(s); } };
        s.Log.Lines.Clear();
        s.Host.RunFrames(1);
        // Reads the log at the moment of the call, so the same helper serves both frames once the
        // log has been cleared between them.
        string Pass(string suffix) => string.Join(",", s.Log.Lines.Where(l => l.EndsWith(suffix)).Select(l => l[..^suffix.Length]));
        Assert.True(thisFrame == Pass(".frame") + " | " + Pass(".late"), $"{name}: {Pass(".frame")} | {Pass(".late")}");
        s.Log.Lines.Clear();
        s.Host.RunFrames(1);
        Assert.True(nextFrame == Pass(".frame"), $"{name}: next frame {Pass(".frame")}");
    }
}

/// <summary>A component that says its fixed step is idle is skipped, from the moment it says so, through rebuilds of the lists.</summary>
public class FixedStepIdleTests
{
    public sealed class Sleeper : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        /// <summary>
        /// Runs after the id is logged, inside the fixed pass, which lets one component change a
        /// later one while the pass is under way.
        /// </summary>
        public Action? OnFixed;
        public void Idle(bool idle) => SetFixedStepIdle(idle);
        protected internal override void FixedStep() { Log.Add(Id); OnFixed?.Invoke(); }
    }

    public sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Log = new();
        public readonly Dictionary<string, Sleeper> S = new();
        public readonly Dictionary<string, SceneObject> O = new();

        public Scene()
        {
            // One fixed step per frame.
            Host.FrameTime = Host.World.Time.FixedDeltaTime;
            foreach (var id in new[] { "a", "b", "c", "d" })
            {
                var o = new SceneObject(id);
                O[id] = o;
                // The object is off while the component is added and filled in, so it wakes with
                // its log and id already set.
                o.SetActive(false);
                var s = o.AddComponent<Sleeper>();
                s.Log = Log; s.Id = id;
                S[id] = s;
                o.SetActive(true);
            }
            Host.RunFrames(2);
            Log.Clear();
        }

        /// <summary>
        /// Returns the ids called in one frame's fixed step, joined in call order; an empty string
        /// means nobody was called.
        /// </summary>
        public string Step()
        {
            Log.Clear();
            Host.RunFrames(1);
            return string.Join(",", Log);
        }

        public void Dispose() { Host.World.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// The third value is the pass before the change and the fourth the pass after it. In the
    /// rebuild case, moving "d" under "a" makes the walk a,d,b,c, and leaving out the idle "b"
    /// gives a,d,c.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string, string> Cases => new()
    {
        { "idle: skipped from the next pass", s => s.S["b"].Idle(true), "a,b,c,d", "a,c,d" },
        { "an earlier one makes a later one idle: skipped in the same pass", s => s.S["a"].OnFixed = () => s.S["c"].Idle(true), "a,b,c,d", "a,b,d" },
        { "an earlier one wakes a later idle one: called in the same pass", s => { s.S["c"].Idle(true); s.S["a"].OnFixed = () => s.S["c"].Idle(false); }, "a,b,c,d", "a,b,c,d" },
        { "idle, then the lists are rebuilt: still skipped", s => { s.S["b"].Idle(true); s.O["d"].Transform.SetParent(s.O["a"].Transform); }, "a,b,c,d", "a,d,c" },
        { "idle while its object is off, then back", s => { s.O["b"].SetActive(false); s.S["b"].Idle(true); s.O["b"].SetActive(true); }, "a,b,c,d", "a,c,d" },
        { "idle, then awake while off, then back", s => { s.S["b"].Idle(true); s.O["b"].SetActive(false); s.S["b"].Idle(false); s.O["b"].SetActive(true); }, "a,b,c,d", "a,b,c,d" },
        { "an earlier one makes a later one idle after a change in the same pass", s => s.S["a"].OnFixed = () => { s.O["b"].SetActive(false); s.S["c"].Idle(true); }, "a,b,c,d", "a,d" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void IdleComponentsAreSkippedWhenTheyShouldBe(string name, Action<Scene> change, string before, string after)
    {
        using var s = new Scene();
        Assert.True(before == s.Step(), name);
        change(s);
        // Changes that only set OnFixed take effect during this step, when "a" is called ahead of
        // the others.
        var got = s.Step();
        Assert.True(after == got, $"{name}: {got}");
    }
}
