/*
 * Clones an object carrying a clip player, a state player and a particle system, runs only the
 * copy, and compares the two. The copy must have working clips, states and bursts of its own,
 * while the template's pose, hit count and particles stay untouched.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;

namespace Engine.Tests.Animation;

[Collection("World")]
public class CloneTests
{
    private sealed class Hits : Component
    {
        public int Count;
        public void OnHit() => Count++;
    }

    [Fact]
    public void ClonedTemplatesKeepTheirClipsStatesAndEmitters()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var template = new SceneObject("fx");
        // The template stays inactive throughout, so anything that changes on it must have leaked
        // from the copy.
        template.SetActive(false);
        new SceneObject("Body", template);
        template.AddComponent<Hits>();
        var clips = template.AddComponent<ClipPlayer>();
        clips.AddClip(new AnimationClip("pop").LocalPositionKeys("Body", (0f, Vector3.Zero), (0.2f, new Vector3(0, 3, 0))).AddEvent(0.1f, "OnHit"));
        var states = template.AddComponent<StatePlayer>();
        states.AddState("Idle", null);
        states.AddState("Hit", new AnimationClip("hit") { Length = 0.1f }, next: "Idle");
        // No source state is named, and the trigger still takes the copy from Idle to Hit below.
        states.AddTransition(null, "Hit", "Hit");
        var ps = template.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0f, 6));
        ps.StartLifetime = new FloatRange(3f);

        var copy = SceneCloner.Clone(template);
        copy.SetActive(true);
        // Fifteen frames are 0.3 seconds: past the 0.2-second clip and its event, but well inside
        // the three-second lifetime, so all six burst particles are still alive.
        host.RunFrames(15);

        Assert.Equal(new Vector3(0, 3, 0), copy.Find("Body")!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, template.Find("Body")!.Transform.LocalPosition);
        Assert.Equal(1, copy.GetComponent<Hits>()!.Count);
        Assert.Equal(0, template.GetComponent<Hits>()!.Count);
        var cs = copy.GetComponent<StatePlayer>()!;
        Assert.True(cs.IsInState("Idle"));
        cs.SetTrigger("Hit");
        host.RunFrames(1);
        Assert.True(cs.IsInState("Hit"));
        Assert.Equal(6, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(0, ps.ParticleCount);
    }
}
