/*
 * Checks buttons, dropdowns, toggles, draw order, sliced images and world-space canvases from the
 * outside. Most interaction tests script a touch, run frames and then read the widget's state and
 * its events. The drawing tests instead pass small stand-alone helpers to the canvas: QuadRecorder
 * keeps the quads it is given, ScaleCamera supplies simple projection sums, and RecordingPass
 * supplies an order to sort by.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class WidgetTests
{
    [Fact]
    public void ButtonInsideAScrollViewLosesItsClickWhenTheFingerDrags()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var view = UiFixture.Centered(canvas.SceneObject, "View", Vector2.Zero, new(600, 800));
        UiFixture.Target(view);
        var content = UiFixture.Rect(view.SceneObject, "Content", new(0, 1), new(1, 1), Vector2.Zero, new(0, 2000), new(0.5f, 1));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Horizontal = false;
        var item = UiFixture.Rect(content.SceneObject, "Item", new(0, 1), new(1, 1), new(0, -100), new(0, 200), new(0.5f, 1));
        UiFixture.Target(item);
        int clicks = 0;
        item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var p = RectTransformUtility.ScreenRect(item).Center;

        // The plain tap proves that the button works at this point, so the unchanged count after
        // the drag can only come from the dragging.
        f.Tap(p);
        Assert.Equal(1, clicks);
        f.Host.Script.Drag(p, p + new Vector2(0, 200), 8);
        f.Host.RunFrames(12);
        Assert.Equal(1, clicks);
        // The content moved, so the drag reached the scroll view although it began on the button.
        Assert.True(content.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void DropdownOpensAListPicksAnOptionAndClosesOnOutsideTaps()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Dropdown", new(0, 400), new(400, 100));
        UiFixture.Target(rt);
        var caption = UiFixture.Rect(rt.SceneObject, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        var dd = rt.SceneObject.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(new[] { "Red", "Green", "Blue" });
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        f.Host.RunFrames(1);
        Assert.Equal("Red", caption.Text);

        var centre = RectTransformUtility.ScreenRect(rt).Center;
        f.Tap(centre);
        Assert.True(dd.IsExpanded);
        // The entry is looked up while the list is open. Its name joins the zero-based index and
        // the option text.
        var blue = (RectTransform)rt.SceneObject.FindDeep("Item 2: Blue")!.Transform;
        f.Tap(RectTransformUtility.ScreenRect(blue).Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Blue", caption.Text);
        Assert.Equal(new[] { 2 }, picked);

        f.Tap(centre);
        Assert.True(dd.IsExpanded);
        // This point is near the screen's lower-left corner, far from the dropdown, which is
        // centred at (540, 1480). Closing this way must not report a choice, so the list of picks
        // stays the same.
        f.Tap(new Vector2(20, 20));
        Assert.False(dd.IsExpanded);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void PressTintAndSpriteSwapLeaveTheGraphicsOwnColourAndSprite()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var rt = UiFixture.Centered(canvas.SceneObject, "Btn", Vector2.Zero, new(300, 200));
        var img = UiFixture.Target(rt);
        img.Color = new Color(1, 0, 0, 1);
        var btn = rt.SceneObject.AddComponent<Button>();
        var centre = new Vector2(540, 1080);
        f.Host.Script.Down(centre);
        f.Host.RunFrames(2);
        // The press colour is kept in a separate tint, so the image's own red survives and
        // releasing only has to set the tint back to white.
        Assert.Equal(btn.PressedColor, img.StateTint);
        Assert.Equal(new Color(1, 0, 0, 1), img.Color);
        f.Host.Script.Up(centre);
        f.Host.RunFrames(2);
        Assert.Equal(Color.White, img.StateTint);

        var normal = new Sprite("n", new Texture2D("n", 4, 4), new Rect(0, 0, 4, 4));
        var down = new Sprite("d", new Texture2D("d", 4, 4), new Rect(0, 0, 4, 4));
        img.Sprite = normal;
        btn.Transition = Transition.SpriteSwap;
        btn.PressedSprite = down;
        f.Host.Script.Down(centre);
        f.Host.RunFrames(2);
        Assert.Same(down, img.OverrideSprite);
        Assert.Same(normal, img.Sprite);
        f.Host.Script.Up(centre);
        f.Host.RunFrames(2);
        // With no swap active, OverrideSprite gives the image's own sprite rather than null.
        Assert.Same(normal, img.OverrideSprite);
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // The centres fall at x = 340, 540 and 740 on screen. At 150 wide the toggles do not
            // overlap, so a tap at 740 reaches only the third.
            var rt = UiFixture.Centered(canvas.SceneObject, "T" + i, new(i * 200 - 200, 0), new(150, 150));
            UiFixture.Target(rt);
            var t = rt.SceneObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        f.Tap(new Vector2(740, 1080));
        // Switching the third on makes the group switch the first off.
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        f.Tap(new Vector2(740, 1080)); // switching the only one off is refused
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        f.Tap(new Vector2(740, 1080));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void CamerasAndParticlePassesCanSitBetweenCanvases()
    {
        using var f = new UiFixture();
        var below = f.Canvas("Below", 10);
        var above = f.Canvas("Above", 11);
        var order = new List<string>();
        // Half a step above order 10 falls between the two canvases, because order 11 sorts higher
        // still.
        var between = new RecordingPass("Between", UiSorting.ScreenOrder("Default", 10) + 0.5, order);
        var camera = new RecordingPass("Camera", 0, order);
        f.Host.DrawList.Add(between);
        f.Host.DrawList.Add(camera);
        var passes = new List<IDrawPass> { below, above, between, camera };
        // The test sorts the passes by Order itself and notes their names; nothing is drawn here.
        foreach (var p in passes.OrderBy(p => p.Order)) order.Add(p is Canvas c ? c.Name : ((RecordingPass)p).Name);
        Assert.Equal(new[] { "Camera", "Below", "Between", "Above" }, order);

        // A named sorting layer above "Default" lifts a canvas over any order in Default.
        UiSorting.DefineLayers("Default", "Overlay");
        var overlay = f.Canvas("Overlay", -100);
        overlay.SortingLayerName = "Overlay";
        Assert.True(overlay.Order > above.Order);
    }

    /// <summary>
    /// Has just a name and a fixed order, which is what the sorting check needs; Draw does nothing.
    /// </summary>
    private sealed class RecordingPass : IDrawPass
    {
        public readonly string Name;
        public RecordingPass(string name, double order, List<string> _) { Name = name; Order = order; }
        public double Order { get; }
        public bool Visible => true;
        public void Draw(IRenderer renderer) { }
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndFlipVForTheRenderer()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var tex = new Texture2D("t", 100, 100);
        // The border runs left, bottom, right, top.
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 100, 100), null, new Vector4(10, 20, 30, 40));
        var rt = UiFixture.Centered(canvas.SceneObject, "Panel", Vector2.Zero, new(500, 300));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite; img.Type = ImageType.Sliced;
        var r = new QuadRecorder();
        canvas.Draw(r);
        // Three columns by three rows make nine quads, from the bottom-left at index 0 to the
        // top-right at index 8. Corners go bottom-left, bottom-right, top-right, top-left.
        Assert.Equal(9, r.Quads.Count);
        // Bottom-left corner piece: 10 wide, 20 tall, uvs from the sprite's bottom rows (v up: 0..0.2).
        var bl = r.Quads[0];
        Assert.Equal(10, bl.c[1].X - bl.c[0].X, 3);
        Assert.Equal(20, bl.c[3].Y - bl.c[0].Y, 3);
        Assert.Equal(new Vector2(0, 0), bl.uv[0]);
        // The bottom border covers 20 of the texture's 100 rows, so v ends at 0.2. Borders keep
        // their pixel size although the panel is 500×300.
        Assert.Equal(0.2f, bl.uv[3].Y, 4);
        // The top-right piece reaches the texture's top edge (v = 1).
        var tr = r.Quads[8];
        Assert.Equal(1, tr.uv[2].Y, 4);
        Assert.Equal(1, tr.uv[2].X, 4);
        Assert.Equal(40, tr.c[2].Y - tr.c[1].Y, 3);
    }

    [Fact]
    public void WorldSpaceCanvasesAreHitThroughTheirCamera()
    {
        using var f = new UiFixture();
        var obj = SceneObject.Create<RectTransform>("WorldCanvas");
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // At 50 pixels per unit the 4×2 canvas covers 200×100 pixels around (540, 1080). An offset
        // of (90, 40) is inside the half size of (100, 50), while 110 is past the right edge.
        canvas.WorldCamera = new ScaleCamera(50, new Vector2(540, 1080));
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(4, 2);
        UiFixture.Target(rt);
        var es = UiSystem.Of(f.World).Events;
        Assert.Equal("WorldCanvas", es.Raycast(new Vector2(540 + 90, 1080 + 40))?.Object.Name);
        Assert.Null(es.Raycast(new Vector2(540 + 110, 1080)));
        // World-space canvases must sort below the range used for screen canvases, so the latter
        // are drawn over them.
        Assert.True(canvas.Order < UiSorting.ScreenBase);
    }

    /// <summary>
    /// A camera without perspective: it scales by _k around the screen point _c. ScreenPointToRay
    /// undoes that sum and looks down the Z axis from z = 10, so a ray through a projected point
    /// meets the same X and Y again.
    /// </summary>
    private sealed class ScaleCamera : IUiCamera
    {
        private readonly float _k; private readonly Vector2 _c;
        public ScaleCamera(float k, Vector2 c) { _k = k; _c = c; }
        public Vector3 WorldToScreenPoint(Vector3 w) => new(_c.X + w.X * _k, _c.Y + w.Y * _k, 10);
        public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 s) => (new Vector3((s.X - _c.X) / _k, (s.Y - _c.Y) / _k, 10), -Vector3.UnitZ);
        public double DrawOrder => 1;
    }

    private sealed class QuadRecorder : IRenderer
    {
        public readonly List<(Vector2[] c, Vector2[] uv)> Quads = new();
        public int Width => 1080; public int Height => 2160; public bool IsNull => true;
        /// <summary>
        /// Spans cannot be stored in a list and are only valid during the call, so the corners and
        /// uvs are copied into arrays.
        /// </summary>
        public void DrawQuad2D(Texture2D? t, ReadOnlySpan<Vector2> c, ReadOnlySpan<Vector2> uv, Color tint) => Quads.Add((c.ToArray(), uv.ToArray()));
        public void SetScissor(Rect? pixels) { }
    }
}
