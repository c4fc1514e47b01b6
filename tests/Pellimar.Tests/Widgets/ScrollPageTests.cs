/*
 * Drives the snapping scroll page through its stages: layout, the animated snap to an item, drags,
 * taps and flings. Page builds a page of counting items that are not yet laid out, and a test then
 * calls Init, which places them and starts a snap to the chosen item. NowItemID is -1 until a snap
 * has landed, so tests run the host past the snap before they start the next gesture. The selected
 * item is the one whose position is 0.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

[Collection("World")]
public class ScrollPageTests
{
    /// <summary>
    /// Records the callbacks an item receives, so that tests can tell a click from merely becoming
    /// the centred item.
    /// </summary>
    private sealed class CountingItem : FScrollItem
    {
        public int Clicks, Pitches;
        public override void OnScrollClick() => Clicks++;
        public override void OnScrollPitch() => Pitches++;
    }

    /// <summary>
    /// The root is kept inactive while the component is added and its fields are set, so the page
    /// wakes with its settings complete. IsAutoInit is off because each test makes its own Init
    /// call. Item size 300 plus margin 20 gives a step of 320 between neighbours.
    /// </summary>
    private static (FScrollPage page, List<CountingItem> items) Page(WidgetWorld w, int count = 5, FSlideType type = FSlideType.Horizontal)
    {
        var root = w.Rect("Page", new Vector2(1080, 600));
        root.SceneObject.SetActive(false);
        var content = w.Rect("Content", new Vector2(1080, 600), root.SceneObject);
        var items = new List<CountingItem>();
        for (int i = 0; i < count; i++) items.Add(w.Rect("Item" + i, new Vector2(10, 10), content.SceneObject).SceneObject.AddComponent<CountingItem>());
        var page = root.SceneObject.AddComponent<FScrollPage>();
        page.Content = content;
        page.ScrollSize = new Vector2(300, 300);
        page.Margin = new Vector2(20, 20);
        page.SlideType = type;
        page.PicthScale = 0.25f;
        page.IsAutoInit = false;
        root.SceneObject.SetActive(true);
        return (page, items);
    }

    private static float[] Xs(FScrollPage page) => page.ScollList.Select(o => o.rectTransform.AnchoredPosition.X).ToArray();

    /// <summary>
    /// Init places item i at i x 320 and only then slides the row. Choosing item 2 moves everything
    /// by -640, so 0..1280 ends as -640..640 with item 2 at 0.
    /// </summary>
    [Fact]
    public void InitLaysItemsOutThenSnapsToTheDefault()
    {
        using var w = new WidgetWorld();
        var (page, items) = Page(w);
        page.Init(2);
        Assert.Equal(new float[] { 0, 320, 640, 960, 1280 }, Xs(page));
        Assert.Equal(-1, page.NowItemID);
        w.Host.RunSeconds(0.2f);
        // Caught halfway on purpose: the chosen item has left 640 but not yet reached 0.
        Assert.True(page.Snapping);
        Assert.InRange(Xs(page)[2], 1, 639);
        w.Host.RunSeconds(0.2f);
        Assert.Equal(new float[] { -640, -320, 0, 320, 640 }, Xs(page));
        Assert.Equal(2, page.NowItemID);
        // The centred item is enlarged by the pitch scale, 1 + 0.25 = 1.25, while a neighbour one
        // full step away is back at 1.
        Assert.Equal(1.25f, page.ScaleOf(2), 3);
        Assert.Equal(1f, page.ScaleOf(1), 3);
        Assert.Equal(1, items[2].Pitches);
        Assert.Equal(new Vector2(300, 300), items[0].RectTransform.SizeDelta);
    }

    /// <summary>
    /// The step is the same 320 but negative, since Y grows upwards.
    /// </summary>
    [Fact]
    public void ColumnsRunDownwards()
    {
        using var w = new WidgetWorld();
        var (page, _) = Page(w, 3, FSlideType.Vertical);
        page.Init(0);
        Assert.Equal(new float[] { 0, -320, -640 }, page.ScollList.Select(o => o.rectTransform.AnchoredPosition.Y).ToArray());
    }

    /// <summary>
    /// With five items the valid ids are 0 to 4, so 9 lands on 4 and -3 on 0. The end callback must
    /// run once, also when the id was clamped.
    /// </summary>
    [Theory]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    public void SnapsClampTheId(int asked, int landed)
    {
        using var w = new WidgetWorld();
        var (page, _) = Page(w);
        page.Init(0);
        w.Host.RunSeconds(0.5f);
        int ended = 0;
        page.MoveToItemID(asked, 0, 0.35f, false, () => ended++);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(landed, page.NowItemID);
        Assert.Equal(0, page.ScollList[landed].rectTransform.AnchoredPosition.X, 2);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The limit includes 2 itself. Only the down and up positions differ here and no Move is sent,
    /// so the tap is judged by the distance between those two points. At 3 pixels no click is
    /// counted and the page stays on item 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]   // moved 3 pixels: a drag
    public void ATapWithinTwoPixelsSnapsToTheItem(float moved, bool tap)
    {
        using var w = new WidgetWorld();
        var (page, items) = Page(w);
        page.Init(0);
        w.Host.RunSeconds(0.5f);
        items[3].PointerDown(new Vector2(500, 500));
        Assert.True(page.isScroll);
        items[3].PointerUp(new Vector2(500 + moved, 500));
        Assert.False(page.isScroll);
        w.Host.RunSeconds(0.6f);
        Assert.Equal(tap ? 1 : 0, items[3].Clicks);
        Assert.Equal(tap ? 3 : 0, page.NowItemID);
    }

    /// <summary>
    /// The two moves add up to 120, less than half of the 320 step. Applied one to one they would
    /// leave item 0 the nearest, so landing further on depends on the coasting after release.
    /// </summary>
    [Fact]
    public void AFlingCoastsBrieflyThenSnapsToTheNearest()
    {
        using var w = new WidgetWorld();
        var (page, _) = Page(w);
        page.Init(0);
        w.Host.RunSeconds(0.5f);
        page.OnPointerDown(null);
        page.Move(new Vector2(-60, 0));
        page.Move(new Vector2(-60, 0));
        // Sets the release speed directly, so the result does not hang on how the page would
        // derive it from the moves.
        page.moveVector = new Vector2(-40, 0);
        page.OnPointerUp(null);
        Assert.True(page.Coasting);
        w.Host.RunSeconds(0.4f);
        Assert.False(page.Coasting);
        w.Host.RunSeconds(0.5f);
        int now = page.NowItemID;
        Assert.True(now > 0);
        Assert.Equal(0, page.ScollList[now].rectTransform.AnchoredPosition.X, 2);
    }

    /// <summary>
    /// Given a map, the page takes its ids from the keys, read as numbers, instead of counting from
    /// 0. With jump off and no frames run, no item is selected yet.
    /// </summary>
    [Fact]
    public void AMapLaysOutItsItemsByKeyAndJumps()
    {
        using var w = new WidgetWorld();
        var (page, items) = Page(w, 3);
        var map = new Dictionary<string, IFScrollItem> { ["7"] = items[0], ["8"] = items[1], ["9"] = items[2] };
        page.Init(8, map, jump: false);
        Assert.Equal(new[] { 7, 8, 9 }, page.ScollList.Select(o => o.countID).ToArray());
        Assert.Equal(-1, page.NowItemID);
    }
}
