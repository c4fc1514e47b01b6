/*
 * Checks how anchors, offsets, pivots and the canvas scale turn into screen rectangles, and when
 * size changes are reported. Each test builds a small tree with UiFixture, changes a rectangle and
 * reads the result directly, without running a frame. Expected pixels are canvas units times the
 * scale factor, against a reference size of 1080×2160.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class RectAndScalerTests
{
    /// <summary>
    /// The values are width, height and match. The last two rows share a screen so that only the
    /// match value changes the scale: 1600 / 2160 ≈ 0.741 by height, or 720 / 1080 ≈ 0.667 by
    /// width.
    /// </summary>
    public static IEnumerable<object[]> Screens => new[]
    {
        new object[] { 540f, 1080f, 1f },
        new object[] { 1080f, 2160f, 1f },
        new object[] { 720f, 1600f, 1f },
        new object[] { 720f, 1600f, 0f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchoredRectanglesLandOnTheSameScreenFractions(float w, float h, float match)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas(match: match);
        float expectedScale = match == 1f ? h / 2160f : w / 1080f;
        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        var root = canvas.RectTransform;
        // The root grows or shrinks to fill the screen in units: 720×1600 gives 972×2160 by height
        // and 1080×2400 by width.
        Assert.Equal(w / expectedScale, root.Size.X, 2);
        Assert.Equal(h / expectedScale, root.Size.Y, 2);

        // A header stretched along the top, 200 units tall, inset 20 on each side.
        var header = UiFixture.Rect(canvas.SceneObject, "Header", new(0, 1), new(1, 1), new(0, -10), new(-40, 200), new(0.5f, 1));
        var hr = RectTransformUtility.ScreenRect(header);
        Assert.Equal(20 * expectedScale, hr.XMin, 2);
        Assert.Equal(w - 20 * expectedScale, hr.XMax, 2);
        Assert.Equal(h - 10 * expectedScale, hr.YMax, 2);
        Assert.Equal(200 * expectedScale, hr.Height, 2);

        // A 300×100 box in the lower-left corner, offset by (50, 60).
        var box = UiFixture.Rect(canvas.SceneObject, "Box", Vector2.Zero, Vector2.Zero, new(50, 60), new(300, 100), Vector2.Zero);
        var br = RectTransformUtility.ScreenRect(box);
        Assert.Equal(50 * expectedScale, br.XMin, 2);
        Assert.Equal(60 * expectedScale, br.YMin, 2);
        Assert.Equal(300 * expectedScale, br.Width, 2);

        // Screen ↔ local round trip through the interface camera.
        var screenPoint = new Vector2(br.XMin + 10, br.YMin + 10);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, screenPoint, null, out var local));
        // Local points are measured from the pivot, here the box's lower-left corner, so 10 pixels
        // in become 10 / scale units.
        Assert.Equal(10 / expectedScale, local.X, 2);
        Assert.Equal(10 / expectedScale, local.Y, 2);
    }

    [Fact]
    public void OffsetsStretchAndFollowTheParentWhenItResizes()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Centered(canvas.SceneObject, "Panel", Vector2.Zero, new(800, 1000));
        var inner = UiFixture.Rect(panel.SceneObject, "Inner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        inner.OffsetMin = new Vector2(40, 60);
        inner.OffsetMax = new Vector2(-40, -100);
        // 800 − 40 − 40 = 720 and 1000 − 60 − 100 = 840. The next check shows that setting the
        // upper offset left the lower one alone.
        Assert.Equal(new Vector2(720, 840), inner.Size);
        Assert.Equal(new Vector2(40, 60), inner.OffsetMin);

        panel.SizeDelta = new Vector2(600, 500);
        Assert.Equal(new Vector2(520, 340), inner.Size);
        // The inner rect's lower-left stays 40, 60 inside the panel's.
        var pr = RectTransformUtility.ScreenRect(panel);
        var ir = RectTransformUtility.ScreenRect(inner);
        Assert.Equal(pr.XMin + 40, ir.XMin, 3);
        Assert.Equal(pr.YMin + 60, ir.YMin, 3);

        // A local position written from outside (as a tween does) shows up as the anchored position.
        var badge = UiFixture.Centered(panel.SceneObject, "Badge", new(10, 20), new(50, 50));
        badge.LocalPosition += new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(15, 15), badge.AnchoredPosition);
    }

    /// <summary>
    /// Counts the size callbacks. The expected count of 1 after the first resize also shows that
    /// adding the component is not counted.
    /// </summary>
    private sealed class SizeWatcher : UiBehaviour
    {
        public int Calls;
        protected internal override void OnRectTransformDimensionsChange() => Calls++;
    }

    [Fact]
    public void StretchedChildrenHearOfSizeChangesButNotOfMoves()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Centered(canvas.SceneObject, "Panel", Vector2.Zero, new(800, 1000));
        var child = UiFixture.Rect(panel.SceneObject, "Child", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var w = child.SceneObject.AddComponent<SizeWatcher>();
        panel.SizeDelta = new Vector2(700, 1000);
        Assert.Equal(1, w.Calls);
        panel.AnchoredPosition = new Vector2(50, 50);
        Assert.Equal(1, w.Calls);
        // This writes the size the panel already has, which must not be reported as a change.
        panel.SizeDelta = new Vector2(700, 1000);
        Assert.Equal(1, w.Calls);
    }
}
