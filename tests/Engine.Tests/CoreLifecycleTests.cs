/*
 * Pins down when lifecycle callbacks come, and how Euler angles, quaternions and matrices agree.
 * The lifecycle tests log each callback as text and compare the whole sequence, so a missing,
 * extra or misplaced call fails. In the component destroy tests a driver runs first in the frame
 * pass and makes the change from there, with a render entry in the log to separate the step passes
 * from the work at the end of the frame. The rotation tests compare results with a small
 * tolerance.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

public class CoreLifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Created with the component, because Awake and OnEnable write to it before AddComponent
        /// returns.
        /// </summary>
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedStep() => Calls.Add("FixedStep");
        protected internal override void Frame() => Calls.Add("Frame");
        protected internal override void LateFrame() => Calls.Add("LateFrame");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void CallbacksRunInEngineOrderAndDestroyWaitsForFrameEnd()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("A");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);

        // Long enough for one fixed step in each of the frames checked, as the expected lists hold
        // FixedStep exactly once.
        host.FrameTime = 0.02f;
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedStep", "Frame", "LateFrame" }, rec.Calls);

        rec.Calls.Clear();
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.RunFrames(1);
        Assert.True(obj.IsDestroyed);
        // A destroyed object still gets its full frame and is disabled and destroyed afterwards.
        // Destroying just a component is different: its step callbacks stop at once, as the cases
        // further down show.
        Assert.Equal(new[] { "FixedStep", "Frame", "LateFrame", "OnDisable", "OnDestroy" }, rec.Calls);
    }
}

public class TransformRotationTests
{
    /// <summary>
    /// Parent and child turn about different axes, so combining the two rotations in the wrong
    /// order would give a different up direction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90, 90, 0, 0)]
    [InlineData(30, 0, 0, 0, 45, 0)]
    [InlineData(0, 60, 0, 20, 0, 10)]
    public void WorldRotationAgreesWithTheMatrixThatIsDrawn(float px, float py, float pz, float cx, float cy, float cz)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalEulerAngles = new System.Numerics.Vector3(px, py, pz);
        var child = new SceneObject("C", parent);
        child.Transform.LocalEulerAngles = new System.Numerics.Vector3(cx, cy, cz);
        // TransformNormal leaves out the translation and Normalize the length, so only the
        // direction of the drawn up axis remains.
        var viaMatrix = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.TransformNormal(System.Numerics.Vector3.UnitY, child.Transform.LocalToWorld));
        var viaRotation = child.Transform.Up;
        Assert.True((viaMatrix - viaRotation).Length() < 1e-4f, $"{viaMatrix} vs {viaRotation}");

        // Setting the world rotation back keeps the pose.
        var world = child.Transform.Rotation;
        // The setter has to take the parent's rotation out again. Storing the world value as the
        // local one would apply the parent's turn twice.
        child.Transform.Rotation = world;
        Assert.True((child.Transform.Up - viaMatrix).Length() < 1e-4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 310)]
    [InlineData(0, 0, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        // The angles that come back may differ from those put in and still mean the same turn, so
        // the test compares quaternions and not angles.
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var back = MathUtil.FromEuler(e);
        var q = MathUtil.FromEuler(x, y, z);
        // A quaternion and its negative are the same rotation, hence the absolute value. For unit
        // quaternions a dot product of 0.9999 allows a difference of about 1.6°.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Z 90 turns +X to +Y; then Y 90 leaves +Y alone: order Z, X, Y.
        var q = MathUtil.FromEuler(0, 90, 90);
        // Taking Y before Z would swing +X onto the Z axis, where the Z turn leaves it, so the
        // wrong order cannot pass.
        var v = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, q);
        Assert.True((v - System.Numerics.Vector3.UnitY).Length() < 1e-4f, v.ToString());
    }
}

/// <summary>
/// A component changed inside another component's frame callback gets each call exactly when it
/// should: enabling and disabling act at once, a destroyed component is gone for look-ups and
/// step callbacks at once and is disabled and destroyed when the frame ends, as objects are.
/// </summary>
public class ComponentDestroyTests
{
    /// <summary>
    /// Logs from Awake onwards, so Log must be set before the component first wakes; Scene.Add sees
    /// to that.
    /// </summary>
    public sealed class Rec : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + ".awake");
        protected internal override void OnEnable() => Log.Add(Id + ".enable");
        protected internal override void Start() => Log.Add(Id + ".start");
        protected internal override void Frame() => Log.Add(Id + ".frame");
        protected internal override void LateFrame() => Log.Add(Id + ".late");
        protected internal override void OnDisable() => Log.Add(Id + ".disable");
        protected internal override void OnDestroy() => Log.Add(Id + ".destroy");
    }

    // Runs first in the frame pass and does the change once.
    public sealed class Driver : Component
    {
        /// <summary>
        /// The change to make in the next frame pass; null makes the driver log its line and do
        /// nothing more.
        /// </summary>
        public Action? Once;
        public List<string> Log = null!;
        protected internal override void Frame()
        {
            Log.Add("a.frame");
            // Taken out and cleared before the call, so the change runs a single time and an
            // action that sets Once again keeps its new value.
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    public sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Log = new();
        public readonly Driver Driver;
        public readonly SceneObject Target;
        public readonly Rec T;

        public Scene(bool targetOff, bool objectInactive)
        {
            // Created before the target, which puts the driver ahead of the target's components in
            // the frame pass.
            var a = new SceneObject("a");
            Driver = a.AddComponent<Driver>();
            Driver.Log = Log;
            Target = new SceneObject("b");
            // Has to come before Add, which puts the object back as it found it; the component on
            // it then has not been woken when the test begins.
            if (objectInactive) Target.SetActive(false);
            T = Add("t", enabled: !targetOff);
            // Marks the point after the late pass and before queued destroys are carried out, so
            // the log shows on which side of it a call falls.
            Host.Render += () => Log.Add("render");
            // Gets the awake, enable and start calls out of the way. A component that begins
            // disabled is awake by now but not started.
            Host.RunFrames(1);
            Log.Clear();
        }

        /// <summary>
        /// Switching the target off and on reaches its other components too, so a live one would
        /// log extra calls. The case that uses this during a test destroys "t" first, and its
        /// disable waits for the frame end.
        /// </summary>
        public Rec Add(string id, bool enabled = true)
        {
            // Added inactive so the fields are set before its first callback.
            bool was = Target.ActiveSelf;
            Target.SetActive(false);
            var r = Target.AddComponent<Rec>();
            r.Log = Log; r.Id = id; r.Enabled = enabled;
            Target.SetActive(was);
            return r;
        }

        public void Dispose() { Host.World.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// The two flags start the component disabled or its object inactive, and the two strings are
    /// the full logs of the frame with the change and the next one. Enabling from the driver gives
    /// t.enable, t.start and t.late but no t.frame, as that pass is already running; t.frame first
    /// comes a frame later.
    /// </summary>
    public static TheoryData<string, bool, bool, Action<Scene>, string, string> Cases => new()
    {
        { "destroy: no more calls, disabled and destroyed at the end of the frame", false, false, s => s.T.Destroy(),
            "a.frame render t.disable t.destroy", "a.frame render" },
        { "disable: at once", false, false, s => s.T.Enabled = false,
            "a.frame t.disable render", "a.frame render" },
        { "enable: at once, started before the late pass", true, false, s => s.T.Enabled = true,
            "a.frame t.enable t.start t.late render", "a.frame t.frame t.late render" },
        { "disable, then destroy", false, false, s => { s.T.Enabled = false; s.T.Destroy(); },
            "a.frame t.disable render t.destroy", "a.frame render" },
        { "destroy, then disable: disabled once, at the end", false, false, s => { s.T.Destroy(); s.T.Enabled = false; },
            "a.frame render t.disable t.destroy", "a.frame render" },
        { "destroy, then deactivate its object", false, false, s => { s.T.Destroy(); s.Target.SetActive(false); },
            "a.frame render t.disable t.destroy", "a.frame render" },
        { "destroy twice", false, false, s => { s.T.Destroy(); s.T.Destroy(); },
            "a.frame render t.disable t.destroy", "a.frame render" },
        { "destroy, then its object: each call once", false, false, s => { s.T.Destroy(); s.Target.Destroy(); },
            "a.frame render t.disable t.destroy", "a.frame render" },
        { "destroy a disabled one: destroyed only", true, false, s => s.T.Destroy(),
            "a.frame render t.destroy", "a.frame render" },
        { "destroy one never woken, then wake its object: nothing", false, true, s => { s.T.Destroy(); s.Target.SetActive(true); },
            "a.frame render", "a.frame render" },
        { "destroy and add one of the same kind: the new one lives on", false, false, s =>
            {
                s.T.Destroy();
                s.Add("n");
            },
            "a.frame n.awake n.enable n.start n.late render t.disable t.destroy", "a.frame n.frame n.late render" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallsComeWhenTheyShould(string name, bool targetOff, bool objectInactive, Action<Scene> change, string thisFrame, string nextFrame)
    {
        using var s = new Scene(targetOff, objectInactive);
        // Runs inside the driver's frame callback, which is why the expected logs open with
        // "a.frame".
        s.Driver.Once = () => change(s);
        s.Host.RunFrames(1);
        Assert.True(thisFrame == string.Join(" ", s.Log), $"{name}: {string.Join(" ", s.Log)}");
        // The second frame runs without a change, so it shows that nothing is repeated or left
        // over.
        s.Log.Clear();
        s.Host.RunFrames(1);
        Assert.True(nextFrame == string.Join(" ", s.Log), $"{name}, next frame: {string.Join(" ", s.Log)}");
    }

    [Fact]
    public void ADestroyedComponentIsGoneForLookUpsAtOnce()
    {
        using var s = new Scene(targetOff: false, objectInactive: false);
        // Assigned inside the callback and read after the frame; the check on the target's
        // components would fail if the callback had not run.
        Rec? fresh = null;
        s.Driver.Once = () =>
        {
            // The look-ups that follow happen in the middle of the frame pass, before the
            // component has had OnDisable or OnDestroy.
            s.T.Destroy();
            Assert.True(s.T.IsDestroyed);
            Assert.False(s.T.IsActiveAndEnabled);
            Assert.Null(s.Target.GetComponent<Rec>());
            Assert.Empty(s.Target.GetComponents<Rec>());
            Assert.Null(s.Host.World.FindFirst<Rec>());
            // Its object lives on, and a new one of the same kind is the one found.
            fresh = s.Add("n");
            Assert.Same(fresh, s.Target.GetComponent<Rec>());
            // Must hand back the new component and not add a third; the comparison after the frame
            // confirms that a single one remains.
            Assert.Same(fresh, s.Target.GetOrAddComponent<Rec>());
        };
        s.Host.RunFrames(1);
        Assert.False(s.Target.IsDestroyed);
        Assert.Equal(new Component[] { fresh! }, s.Target.Components.OfType<Rec>());
        Assert.DoesNotContain(s.T, s.Host.World.CallbackList(Callbacks.Frame));
    }

    // A component that destroys itself in OnDestroy's wake (a chain) is still gone by the end of the frame.
    private sealed class Chained : Component
    {
        /// <summary>
        /// Destroyed from this component's OnDestroy, that is, while the end-of-frame destroys are
        /// already being worked through.
        /// </summary>
        public Component? Next;
        public List<string> Log = null!;
        protected internal override void OnDestroy() { Log.Add("chained.destroy"); Next?.Destroy(); }
    }

    /// <summary>
    /// The work at the end of the frame must also pick up destroys queued while it runs, and not
    /// leave them for the next frame.
    /// </summary>
    [Fact]
    public void DestroysQueuedWhileTheFrameEndsRunThatFrame()
    {
        using var s = new Scene(targetOff: false, objectInactive: false);
        var chained = s.Target.AddComponent<Chained>();
        chained.Log = s.Log;
        chained.Next = s.T;
        // Lets the new component wake and start, so that only the chain itself is in the compared
        // log.
        s.Host.RunFrames(1);
        s.Log.Clear();
        s.Driver.Once = () => chained.Destroy();
        s.Host.RunFrames(1);
        // "t" keeps its frame and late calls, because it is not destroyed until after render, when
        // chained.destroy sets it off.
        Assert.Equal("a.frame t.frame t.late render chained.destroy t.disable t.destroy", string.Join(" ", s.Log));
        Assert.Empty(s.Target.Components.OfType<Rec>());
    }
}
