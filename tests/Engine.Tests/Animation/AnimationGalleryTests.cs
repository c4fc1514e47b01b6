/*
 * Builds gallery scenes on a headless host, plays them for a fixed number of frames and checks
 * what is still moving or has fired by then. Run does the building and stepping, and each test
 * then reads the counters and systems its scene exposes. The host stays alive until the end of the
 * test, because the checks look at live state.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;
using Gallery;
using Gallery.Scenes;

namespace Engine.Tests.Animation;

[Collection("World")]
public class AnimationGalleryTests
{
    /// <summary>
    /// Each frame steps the world before the scene's own Tick, so Tick sees frame i already
    /// advanced. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Run(GalleryScene scene, int frames)
    {
        var host = new HeadlessHost(new World(42));
        scene.Build(host);
        for (int i = 0; i < frames; i++) { host.Step(host.FrameTime); scene.Tick(host, i); }
        return host;
    }

    [Fact]
    public void ScenesAreListed()
    {
        var names = SceneCatalog.Discover().Select(s => s.Name).ToList();
        Assert.Contains("tweens", names);
        Assert.Contains("particles", names);
        Assert.Contains("clips", names);
    }

    [Fact]
    public void ClipsSceneFiresItsEventsAndTriggers()
    {
        var scene = new ClipScene();
        using var host = Run(scene, 300);
        // Five seconds: two full card passes (three events each) and blows at 20, 110, 200 and 290 frames.
        Assert.True(scene.Events >= 6, $"{scene.Events} events");
        Assert.NotNull(scene.Hammer);
        Assert.Contains(scene.Hammer!.CurrentStateName, new[] { "Idle", "Hit" });
    }

    [Fact]
    public void TweensSceneKeepsItsEndlessTweensRunning()
    {
        var scene = new TweenScene();
        using var host = Run(scene, 240);
        Assert.True(scene.Path!.IsActive);
        Assert.True(Tweens.Manager.Count > 40);
    }

    [Fact]
    public void ParticlesSceneKeepsEmitting()
    {
        var scene = new ParticleScene();
        using var host = Run(scene, 120);
        Assert.All(scene.Systems, s => Assert.True(s.ParticleCount > 0, s.Name));
    }
}
