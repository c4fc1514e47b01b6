/*
 * Checks layout groups, the size fitter, scrolling and mask clipping by comparing computed
 * rectangles with sums worked out by hand. The layout tests build children under a group, force a
 * rebuild or run a frame, and then read sizes and screen rectangles. The scroll tests replay drags
 * on a viewport with larger content and read the content's anchored position, which is the
 * distance scrolled. Screen Y grows upwards, so distances from a top edge are subtracted from
 * YMax.
 */
using System.Numerics;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class LayoutAndScrollTests
{
    /// <summary>
    /// The children and their gap take 100 + 20 + 200 = 320. Centred, the left edge is 30 + (1000 −
    /// 70 − 320) / 2 = 335 and the top is 10 + (400 − 30 − 150) / 2 = 120. At the lower right they
    /// are 640 and 230.
    /// </summary>
    [Theory]
    // alignment, expected x of the first child's left edge (container 1000 wide, children 100 + 200, spacing 20, padding 30/40)
    [InlineData(TextAnchor.UpperLeft, 30f, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 30f + (1000 - 70 - 320) / 2f, (400 - 10 - 20 - 150) / 2f + 10)]
    [InlineData(TextAnchor.LowerRight, 1000 - 40 - 320f, 400 - 20 - 150f)]
    public void HorizontalLayoutPlacesChildrenByPaddingSpacingAndAlignment(TextAnchor align, float firstLeft, float firstTop)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var row = UiFixture.Centered(canvas.SceneObject, "Row", Vector2.Zero, new(1000, 400));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // The arguments run left, right, top, bottom.
        h.Padding = new RectOffset(30, 40, 10, 20);
        h.Spacing = 20;
        h.ChildAlignment = align;
        // With expansion on, the spare width and height would be shared out among the children and
        // the plain sums would no longer hold.
        h.ChildForceExpandWidth = false; h.ChildForceExpandHeight = false;
        var a = UiFixture.Centered(row.SceneObject, "A", Vector2.Zero, new(100, 150));
        var b = UiFixture.Centered(row.SceneObject, "B", Vector2.Zero, new(200, 150));
        // Rebuilding at once lets the rectangles be read without running a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        var rr = RectTransformUtility.ScreenRect(row);
        var ar = RectTransformUtility.ScreenRect(a);
        var br = RectTransformUtility.ScreenRect(b);
        Assert.Equal(rr.XMin + firstLeft, ar.XMin, 2);
        Assert.Equal(ar.XMax + 20, br.XMin, 2);
        Assert.Equal(rr.YMax - firstTop, ar.YMax, 2);
        Assert.Equal(100, ar.Width, 2);
    }

    [Fact]
    public void VerticalLayoutWithNegativeSpacingControlledSizesAndFitter()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        // The column hangs from the top centre with a height of 0; the fitter below supplies the
        // real height from the children.
        var col = UiFixture.Rect(canvas.SceneObject, "Column", new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(600, 0), new(0.5f, 1));
        var v = col.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = -10; v.Padding = new RectOffset(0, 0, 5, 5);
        v.ChildControlWidth = true; v.ChildControlHeight = true; v.ChildForceExpandHeight = false;
        col.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var item = UiFixture.Centered(col.SceneObject, "Item" + i, Vector2.Zero, new(10, 10));
            var le = item.SceneObject.AddComponent<LayoutElement>();
            // The preferred heights are 100, 150 and 200. They win over the 10×10 size the items
            // were created with, because the group controls child sizes.
            le.PreferredHeight = 100 + i * 50;
        }
        f.Host.RunFrames(1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // 5 + 100 + 150 + 200 - 2×10 + 5
        Assert.Equal(440, col.Size.Y, 2);
        var items = Enumerable.Range(0, 3).Select(i => (RectTransform)col.SceneObject.FindChild("Item" + i)!.Transform).ToArray();
        Assert.All(items, it => Assert.Equal(600, it.Size.X, 2));
        // A spacing of −10 makes neighbours overlap: the second item's top lies 10 above the first
        // one's bottom.
        Assert.Equal(RectTransformUtility.ScreenRect(items[0]).YMin + 10, RectTransformUtility.ScreenRect(items[1]).YMax, 2);

        // A hidden child leaves the layout on the next pass.
        items[1].SceneObject.SetActive(false);
        f.Host.RunFrames(1);
        // Two visible children leave a single gap, so the height is 300. No rebuild is forced
        // here: hiding the child must itself cause a new layout pass within the frame.
        Assert.Equal(5 + 100 + 200 - 10 + 5, col.Size.Y, 2);
    }

    [Fact]
    public void GridFillsRowsWithFixedColumns()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var grid = UiFixture.Centered(canvas.SceneObject, "Grid", Vector2.Zero, new(500, 500));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new(100, 80); g.Spacing = new(10, 20); g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 3;
        g.Padding = new RectOffset(5, 0, 7, 0);
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Centered(grid.SceneObject, "C" + i, Vector2.Zero, new(1, 1))).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        var gr = RectTransformUtility.ScreenRect(grid);
        // With three columns, index 4 is row 1, column 1 (4 / 3 and 4 % 3). One step right is 100
        // + 10 and one step down is 80 + 20, each added to the padding.
        var c4 = RectTransformUtility.ScreenRect(cells[4]);
        Assert.Equal(gr.XMin + 5 + 110, c4.XMin, 2);
        Assert.Equal(gr.YMax - 7 - 100, c4.YMax, 2);
        Assert.Equal(new Vector2(100, 80), cells[4].Size);
    }

    /// <summary>
    /// Builds an 800-high viewport over 2000-high content that hangs from its top edge. The
    /// content's Y is then the distance scrolled, from 0 at the top to 1200 at the end. The caller
    /// must dispose the returned fixture.
    /// </summary>
    private static (UiFixture f, ScrollRect scroll, RectTransform content) ScrollFixture(ScrollRect.MovementType type)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var view = UiFixture.Centered(canvas.SceneObject, "View", Vector2.Zero, new(600, 800));
        UiFixture.Target(view);
        view.SceneObject.AddComponent<Mask>();
        var content = UiFixture.Rect(view.SceneObject, "Content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 2000), new(0.5f, 1));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Horizontal = false; scroll.Movement = type;
        f.Host.RunFrames(1);
        return (f, scroll, content);
    }

    [Fact]
    public void ClampedScrollStopsAtTheEdges()
    {
        var (f, scroll, content) = ScrollFixture(ScrollRect.MovementType.Clamped);
        using var _ = f;
        var centre = new Vector2(540, 1080);
        // Dragging down at the top cannot pull the content past its start.
        f.Host.Script.Drag(centre, centre - new Vector2(0, 300), 6);
        f.Host.RunFrames(30);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        // The normalized position runs against the distance: 1 is the top and 0 is the end.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        // Dragging far up stops at the end (2000 − 800 = 1200).
        f.Host.Script.Drag(centre, centre + new Vector2(0, 1500), 10);
        f.Host.RunFrames(120);
        Assert.Equal(1200, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // Setting the position moves the content straight away, with no frame in between: half of
        // 1200 is 600.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ElasticScrollOverstretchesThenReturns()
    {
        var (f, scroll, content) = ScrollFixture(ScrollRect.MovementType.Elastic);
        using var _ = f;
        // Without inertia the movement after release comes from the elastic pull alone, not from
        // leftover drag speed.
        scroll.Inertia = false;
        var centre = new Vector2(540, 1080);
        f.Host.Script.Down(centre);
        // Six moves of 50 take the finger 300 below its start, so content that followed it fully
        // would stand at −300.
        for (int i = 1; i <= 6; i++) f.Host.Script.Move(centre - new Vector2(0, 50 * i));
        f.Host.RunFrames(8);
        float stretched = content.AnchoredPosition.Y;
        Assert.True(stretched < -20 && stretched > -300, $"rubber band should give less than the finger: {stretched}");
        f.Host.Script.Up(centre - new Vector2(0, 300));
        f.Host.RunFrames(2);
        // Just after the release the content is still stretched, which shows that it eases back
        // rather than jumping.
        Assert.True(content.AnchoredPosition.Y < 0);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void MaskClipsHitTests()
    {
        var (f, scroll, content) = ScrollFixture(ScrollRect.MovementType.Clamped);
        using var _ = f;
        // The item starts 1000 below the content's top, past the 800-high viewport. Scrolled by
        // 600, it spans 400 to 500 and is in view.
        var item = UiFixture.Rect(content.SceneObject, "Item", new(0, 1), new(1, 1), new(0, -1000), new(0, 100), new(0.5f, 1));
        UiFixture.Target(item);
        var es = UiSystem.Of(f.World).Events;
        // The item sits below the viewport: the point shows the backdrop, not the clipped item.
        var itemScreen = RectTransformUtility.ScreenRect(item).Center;
        Assert.NotEqual("Item", es.Raycast(itemScreen)?.Object.Name);
        scroll.VerticalNormalizedPosition = 0.5f;
        // The item moved with the content, so its screen rectangle has to be read again; the
        // earlier point would miss it.
        itemScreen = RectTransformUtility.ScreenRect(item).Center;
        Assert.Equal("Item", es.Raycast(itemScreen)?.Object.Name);
    }
}

[Collection("World")]
public class HorizontalScrollTests
{
    [Fact]
    public void AFlingKeepsMovingAfterReleaseAndStopsAtTheClampedEnd()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var view = UiFixture.Centered(canvas.SceneObject, "View", Vector2.Zero, new(600, 300));
        UiFixture.Target(view);
        // The content is pinned to the left edge, so scrolling right makes its X negative, down to
        // 600 − 3000 = −2400.
        var content = UiFixture.Rect(view.SceneObject, "Content", new(0, 0), new(0, 1), Vector2.Zero, new(3000, 0), new(0, 0.5f));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Vertical = false; scroll.Movement = ScrollRect.MovementType.Clamped;
        f.Host.RunFrames(1);
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);

        var centre = new Vector2(540, 1080);
        f.Host.Script.Drag(centre, centre - new Vector2(300, 0), 5);
        f.Host.RunFrames(6);
        float atRelease = content.AnchoredPosition.X;
        f.Host.RunFrames(10);
        Assert.True(content.AnchoredPosition.X < atRelease - 10, "inertia carries the content on");
        f.Host.RunSeconds(5);
        float rest = content.AnchoredPosition.X;
        f.Host.RunFrames(10);
        // The comparison is exact, so the fling must have come to a full stop and not merely have
        // become slow.
        Assert.Equal(rest, content.AnchoredPosition.X);
        // The fling may end anywhere in the range; only leaving it would be wrong.
        Assert.InRange(rest, -2400, 0);

        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(-2400, content.AnchoredPosition.X, 1);
    }
}
