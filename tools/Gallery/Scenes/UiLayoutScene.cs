/*
 * Draws one anchored screen layout at three window shapes inside a single canvas, to compare how
 * it adapts. Build places three frames of equal height with captions and calls BuildScreen for
 * each. BuildScreen lays out the content at full size in the units of the imitated window and
 * shrinks the root to fit the frame, so the same anchors and sizes serve all three. Each call adds
 * its scroll view to _scrolls, which Tick uses to move the lists once on a later frame.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using static Gallery.Scenes.UiSampleArt;

namespace Gallery.Scenes;

/// <summary>
/// The same anchored screen at three window shapes (540×1080, 1080×2160 and 720×1600, shown
/// scaled side by side): stretched header, corner badges, a vertical list in a scroll view, a
/// grid and a centred popup keep their places.
/// </summary>
public sealed class UiLayoutScene : GalleryScene
{
    public override string Name => "ui-layout";
    public override string Description => "anchors, layout groups and scroll views at three window sizes";

    /// <summary>
    /// Filled by BuildScreen, one entry per miniature, and read by Tick.
    /// </summary>
    private readonly List<ScrollRect> _scrolls = new();

    public override void Build(GameHost host)
    {
        Register();
        host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        var canvas = ScreenCanvas("Layouts", 10);
        var title = Rect("Title", canvas.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-60, 130), new Vector2(0.5f, 1));
        var tl = Text(title, "One layout, three screens", 72, Color.White);
        TitleEffects(tl, Color.Html("#082B72"), 4);

        // Two screens on the upper row, the third below, each shown 900 units tall.
        var sizes = new[] { new Vector2(540, 1080), new Vector2(720, 1600), new Vector2(1080, 2160) };
        const float shownH = 900;
        // Offsets from the first row, paired with sizes by index. Row one occupies 190 to 1090
        // below the canvas top and its captions end at 1154, so the second row at 1190 clears them
        // by 36.
        var places = new[] { new Vector2(-250, 0), new Vector2(250, 0), new Vector2(0, -1000) };
        for (int i = 0; i < sizes.Length; i++)
        {
            var s = sizes[i];
            // Keeps the window's proportions at a fixed height: 720×1600 becomes 900 * 720 / 1600
            // = 405 wide, the other two become 450.
            float w = shownH * s.X / s.Y;
            var frame = Rect("Screen " + s.X + "x" + s.Y, canvas.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(places[i].X, -190 + places[i].Y), new Vector2(w, shownH), new Vector2(0.5f, 1));
            BuildScreen(frame, s);
            // Beside the frame, not in it: the frame clips its children.
            var caption = Rect("Caption " + s.X + "x" + s.Y, canvas.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(places[i].X, -190 + places[i].Y - shownH - 8), new Vector2(400, 56), new Vector2(0.5f, 1));
            var cl = Text(caption, $"{s.X}×{s.Y}", 44, Color.White);
            TitleEffects(cl, Color.Html("#082B72"), 3);
        }
    }

    /// <summary>A miniature screen: its content is laid out in the screen's own canvas units, then scaled down.</summary>
    private void BuildScreen(RectTransform frame, Vector2 screen)
    {
        var bg = frame.SceneObject.AddComponent<Image>();
        bg.Color = Color.Html("#0E2A55");
        // Clips the miniature to its frame, using the image added just above.
        frame.SceneObject.AddComponent<Mask>();
        // Canvas units of that screen under a 1080×2160 reference matched by height.
        float scale = screen.Y / 2160f;
        // Dividing by the scale gives each screen a height of 2160 units, and only the width
        // differs. For 720×1600 the scale is about 0.741 and the units are 972×2160; 540×1080 and
        // 1080×2160 both give 1080×2160, so those two look alike.
        var units = screen / scale;
        var root = Rect("Root", frame.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, units);
        // Comes to 900 / 2160, about 0.417, for these frames. The width then fits too: 972 * 0.417
        // is the frame's 405. The frame must have its size before this method is called.
        float shrink = frame.Size.Y / units.Y;
        root.LocalScale = new Vector3(shrink, shrink, 1);

        // Header stretched across the top.
        var header = Rect("Header", root.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-40, 200), new Vector2(0.5f, 1));
        Img(header, "ui_band");
        var ht = StretchText(header.SceneObject, "Level 12", 96, Color.White);
        ht.RectTransform.OffsetMin = new Vector2(0, 16);
        TitleEffects(ht, Color.Html("#082B72"), 5);
        // Corner badges.
        var coin = Rect("Coin", root.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(110, -320), new Vector2(150, 150));
        Img(coin, "ui_coin", sliced: false);
        // Anchored to the right corner with the mirrored offset of the coin, so the star follows
        // the screen's width: its centre is at 970 on a 1080 screen and at 862 on a 972 one.
        var star = Rect("Star", root.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-110, -320), new Vector2(150, 150));
        Img(star, "ui_star", sliced: false);

        // Scroll view with a vertical list, sized from the middle of the screen.
        var view = Rect("Scroll View", root.SceneObject, new Vector2(0, 0.3f), new Vector2(1, 0.78f), Vector2.Zero, new Vector2(-80, 0));
        Img(view, "ui_panel");
        var viewport = Rect("Viewport", view.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        viewport.OffsetMin = new Vector2(40, 50); viewport.OffsetMax = new Vector2(-40, -40);
        viewport.SceneObject.AddComponent<Mask>();
        // Fully transparent, so the panel behind the list stays visible.
        var vpImg = viewport.SceneObject.AddComponent<Image>(); vpImg.Color = new Color(1, 1, 1, 0);
        // Starts with no height and hangs from the top edge. The fitter below sets its height from
        // the layout: eight items of 150, seven gaps of 20 and padding of 20 make 1360, more than
        // the viewport, so there is something to scroll.
        var content = Rect("Content", viewport.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 20; list.Padding = new RectOffset(0, 0, 10, 10);
        list.ChildControlWidth = true; list.ChildControlHeight = true; list.ChildForceExpandHeight = false;
        var fit = content.SceneObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        string[] names = { "Daily reward", "Treasure hunt", "Hammer ×3", "Swap ×2", "Shuffle ×1", "No ads", "Mega bundle", "Coins ×5000" };
        for (int i = 0; i < names.Length; i++)
        {
            var item = Rect("Item" + i, content.SceneObject, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(100, 150));
            // The list controls child heights here, so the item states its 150 as a preferred
            // height; the rectangle's own size would not be enough.
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 150;
            Img(item, i % 2 == 0 ? "ui_btn_green" : "ui_btn_blue");
            var t = StretchText(item.SceneObject, names[i], 64, Color.White, TextAnchor.MiddleLeft, 50);
            t.RectTransform.OffsetMin = new Vector2(50, 18);
            TitleEffects(t, Color.Html(i % 2 == 0 ? "#084E00" : "#082B72"), 4);
        }
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        _scrolls.Add(scroll);

        // A grid of level buttons along the bottom.
        var grid = Rect("Grid", root.SceneObject, new Vector2(0, 0), new Vector2(1, 0.27f), Vector2.Zero, new Vector2(-80, -40));
        // The column count follows from the width. A 1080 screen leaves 1000 units, enough for six
        // cells (930), so ten levels wrap as 6 + 4; a 972 screen leaves 892, enough for five
        // (772), giving 5 + 5. The cell size of 140 replaces the 170 passed to Rect.
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(140, 140); g.Spacing = new Vector2(18, 18); g.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 1; i <= 10; i++)
        {
            var cell = Rect("Level" + i, grid.SceneObject, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(170, 170));
            Img(cell, i <= 4 ? "ui_btn_green" : "ui_btn_grey");
            var t = StretchText(cell.SceneObject, i.ToString(), 80, Color.White);
            t.RectTransform.OffsetMin = new Vector2(0, 14);
            TitleEffects(t, Color.Html(i <= 4 ? "#084E00" : "#50545C"), 4);
        }
    }

    public override void Tick(GameHost host, int frame)
    {
        // Scroll the lists part-way so the clipping shows.
        if (frame == 3) foreach (var s in _scrolls) s.VerticalNormalizedPosition = 0.6f;
    }
}
