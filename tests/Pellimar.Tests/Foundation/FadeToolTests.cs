/*
 * Takes one FadeTool through a whole fade on a scene object that also holds a color target, and
 * reads the callback log and the target's alpha at chosen moments. The steps build on each other:
 * each run continues from the time the last one reached, and the second fade starts only after the
 * first has ended.
 */
using Engine;
using Engine.Core;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class FadeToolTests
{
    private sealed class Backdrop : Component, IColorTarget
    {
        public Color Color { get; set; } = new(0, 0, 0, 0);
    }

    [Fact]
    public void AFadeCoversAfterTheDelayAndHalfTheTimeThenClearsAndResets()
    {
        var host = Hosts.Fresh();
        var obj = new SceneObject("Fade");
        var bg = obj.AddComponent<Backdrop>();
        bg.Enabled = false;
        var fade = obj.AddComponent<FadeTool>();
        Assert.Same(fade, FadeTool.Instance);

        var log = new List<string>();
        // Starts at a value no alpha takes, so the later check for 1 also fails if the fade-in
        // callback never ran.
        float coverAtFadeIn = -1;
        fade.OnPrepare(() => log.Add("prepare")).SetDelay(0.2f).OnStart(() => log.Add("start"))
            .OnFadeIn(() => { log.Add("in"); coverAtFadeIn = bg.Color.A; })
            .OnFadeOut(() => log.Add("out")).OnComplete(() => log.Add("end"));
        fade.OnStart(null); // an empty action keeps the stored one
        fade.StartFadeInAndOut(0.5f);

        host.RunSeconds(0.1f);
        Assert.True(bg.Enabled);
        Assert.Equal(new[] { "prepare" }, log);
        host.RunSeconds(0.25f); // 0.35 s: past the delay, fading in
        Assert.Equal(new[] { "prepare", "start" }, log);
        Assert.InRange(bg.Color.A, 0.3f, 0.9f);
        host.RunSeconds(0.15f); // 0.5 s
        Assert.Equal(1f, coverAtFadeIn);
        // Full cover comes at about 0.2 + 0.25 = 0.45 s and the end at 0.7 s, so 0.8 s is past
        // both.
        host.RunSeconds(0.3f);
        Assert.Equal(new[] { "prepare", "start", "in", "out", "end" }, log);
        Assert.Equal(0f, bg.Color.A);
        Assert.False(bg.Enabled);

        // Everything was cleared: a second fade runs no old action.
        log.Clear();
        fade.StartFadeInAndOut(0.5f);
        host.RunSeconds(1f);
        Assert.Empty(log);
    }
}
