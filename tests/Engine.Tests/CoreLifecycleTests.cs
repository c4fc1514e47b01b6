using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

public class CoreLifecycleTests
{
    private sealed class Recorder : Component
    {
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

        host.FrameTime = 0.02f;
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedStep", "Frame", "LateFrame" }, rec.Calls);

        rec.Calls.Clear();
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        host.RunFrames(1);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "FixedStep", "Frame", "LateFrame", "OnDisable", "OnDestroy" }, rec.Calls);
    }
}

public class TransformRotationTests
{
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
        var viaMatrix = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.TransformNormal(System.Numerics.Vector3.UnitY, child.Transform.LocalToWorld));
        var viaRotation = child.Transform.Up;
        Assert.True((viaMatrix - viaRotation).Length() < 1e-4f, $"{viaMatrix} vs {viaRotation}");

        // Setting the world rotation back keeps the pose.
        var world = child.Transform.Rotation;
        child.Transform.Rotation = world;
        Assert.True((child.Transform.Up - viaMatrix).Length() < 1e-4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 310)]
    [InlineData(0, 0, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        var back = MathUtil.FromEuler(e);
        var q = MathUtil.FromEuler(x, y, z);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Z 90 turns +X to +Y; then Y 90 leaves +Y alone: order Z, X, Y.
        var q = MathUtil.FromEuler(0, 90, 90);
        var v = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, q);
        Assert.True((v - System.Numerics.Vector3.UnitY).Length() < 1e-4f, v.ToString());
    }
}
