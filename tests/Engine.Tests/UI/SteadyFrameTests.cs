/*
 * Measures the memory allocated by drawing and hit-testing a screen on which nothing changes, and
 * expects none. The screen mixes a layout group, a mask, buttons and outlined labels, so that
 * several caches take part. Warm-up rounds come first, then 20 measured ones.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class SteadyFrameTests
{
    [Fact]
    public void DrawingAndHitTestingAnUnchangedScreenAllocatesNothing()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Centered(canvas.SceneObject, "Panel", Vector2.Zero, new(900, 1400));
        UiFixture.Target(panel);
        var list = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 10; list.ChildControlWidth = true;
        panel.SceneObject.AddComponent<Mask>();
        for (int i = 0; i < 12; i++)
        {
            var row = UiFixture.Centered(panel.SceneObject, "Row" + i, Vector2.Zero, new(100, 90));
            UiFixture.Target(row);
            row.SceneObject.AddComponent<Button>();
            var t = UiFixture.Rect(row.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var l = t.SceneObject.AddComponent<Label>();
            l.Text = "Row " + i; l.FontSize = 40; l.Alignment = TextAnchor.MiddleCenter;
            var o = t.SceneObject.AddComponent<Outline>(); o.EffectDistance = new Vector2(-3, -3);
        }
        var renderer = new Engine.Rendering.NullRenderer();
        var es = UiSystem.Of(f.World).Events;
        // The warm-up makes the same calls as the measured loop, so that first-use costs and cache
        // filling are over before counting starts.
        for (int i = 0; i < 5; i++) { f.Host.RunFrames(1); canvas.Draw(renderer); es.IsScreenPointOverUI(new Vector2(540, 1080)); }
        long total = 0, split = 0;
        for (int i = 0; i < 20; i++)
        {
            // The frame itself runs before the first reading, so its allocations are left out.
            f.Host.RunFrames(1);
            // The counter covers the current thread only, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            canvas.Draw(renderer);
            _ = canvas.Order;
            long mid = GC.GetAllocatedBytesForCurrentThread();
            es.IsScreenPointOverUI(new Vector2(540, 1080));
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            // This is the share of drawing and reading Order; the rest of the total belongs to the
            // hit test. It only serves the failure message.
            split += mid - before;
        }
        long perFrame = total / 20;
        // Texts, layout and draw lists are cached: an unchanged screen must not rebuild or copy them.
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame, draw {split / 20}");
    }
}
