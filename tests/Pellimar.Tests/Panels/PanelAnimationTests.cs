/*
 * Checks two results of a panel's template settings: how long a CustomAni show lasts, and which
 * sorting orders the listed child objects receive. Both tests register a sample panel again in a
 * fresh PanelWorld, with a callback that edits the template, and this has to happen before the
 * push that creates the panel. The first then steps time with Host.RunSeconds and reads the hook
 * log, while the second reads the orders straight after the push.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Panels;

[Collection("World")]
public class PanelAnimationTests
{
    [Theory]
    [InlineData("Show", 1f, 0.6f)]   // waits the clip's length ...
    [InlineData("Show", 2f, 0.3f)]   // ... divided by its playback speed
    [InlineData("Missing", 1f, 0f)]  // no such clip: done at the next update
    public void CustomShowWaitsForItsClip(string clipName, float speed, float seconds)
    {
        var w = new PanelWorld();
        w.Register<PanelA>(AnimationType.CustomAni, AnimationType.None, p =>
        {
            var player = p.SceneObject.AddComponent<ClipPlayer>();
            // With automatic play off, the clip is left for the panel's show to start.
            player.PlayAutomatically = false;
            player.AddClip(new AnimationClip("Show") { Length = 0.6f }, "Show");
            player["Show"]!.Speed = speed;
            p.PanelAni = player;
            p.ShowAnimationName = clipName;
        });
        UIController.TopController.PushPanel<PanelA>(UILevel.Panel, true);
        if (seconds > 0)
        {
            // Looks 0.1 s before the expected end and again 0.1 s after it. For speed 2 the wait
            // is 0.6 / 2 = 0.3, checked at 0.2 and 0.4 s.
            w.Host.RunSeconds(seconds - 0.1f);
            Assert.DoesNotContain("ShowAnimationComplete", w.Hooks.Of("PanelA"));
        }
        w.Host.RunSeconds(0.2f);
        Assert.Contains("ShowAnimationComplete", w.Hooks.Of("PanelA"));
        Assert.False(UIKit.IsPointBlocked);
    }

    [Fact]
    public void SortingEntriesFollowThePanelsOrder()
    {
        var w = new PanelWorld();
        w.Register<PanelB>(AnimationType.None, AnimationType.None, p =>
        {
            var nested = SceneObject.Create<RectTransform>("Nested", p.SceneObject);
            nested.AddComponent<Canvas>();
            var bare = SceneObject.Create<RectTransform>("Bare", p.SceneObject);
            var fx = new SceneObject("Fx", p.SceneObject);
            var ps = new SceneObject("Sparks", fx).AddComponent<Engine.Particles.ParticleSystem>();
            _ = ps;
            p.SortingOrderObjectSettingDataArray = new[]
            {
                new SortingOrderObjectSettingData { Object = nested, RendererType = RendererType.Canvas, SortingOrder = 5 },
                new SortingOrderObjectSettingData { Object = bare, RendererType = RendererType.Canvas, SortingOrder = 7 },
                new SortingOrderObjectSettingData { Object = fx, RendererType = RendererType.Partical, SortingOrder = 3 },
            };
        });
        var stack = UIController.TopController;
        // Takes order 10, which puts PanelB at 20 and makes the offsets below visible on top of a
        // panel's own order.
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        var b = stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        var nestedCanvas = b.SceneObject.Find("Nested")!.GetComponent<Canvas>()!;
        Assert.True(nestedCanvas.OverrideSorting);
        // The entry's number is an offset to the panel's order: 20 + 5 = 25.
        Assert.Equal(25, nestedCanvas.SortingOrder);
        Assert.Null(b.SceneObject.Find("Bare")!.GetComponent<Canvas>()); // skipped, not added
        // The entry names Fx, but the particle system sits on its child, so the search goes below
        // the named object: 20 + 3 = 23.
        Assert.Equal(23, b.SceneObject.Find("Fx/Sparks")!.GetComponent<Engine.Particles.ParticleSystem>()!.SortingOrder);
    }
}
