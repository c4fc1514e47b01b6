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
