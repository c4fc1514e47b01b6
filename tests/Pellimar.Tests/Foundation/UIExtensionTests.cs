/*
 * Checks the layout helpers on rectangles with hand-worked numbers: insets set through Border and
 * Bottom, and the conversion of one element's position into another's local space. Each test
 * builds a small tree in a fresh host, with parents created before children because a child is
 * attached on creation.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Foundation;

[Collection("World")]
public class UIExtensionTests
{
    /// <summary>
    /// Anchors at the parent's corners with zero offsets make the child fill its parent, so later
    /// offsets read directly as insets.
    /// </summary>
    private static RectTransform Stretched(string name, RectTransform parent)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent.SceneObject).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    [Fact]
    public void BorderAndBottomSetInsetsFromTheAnchors()
    {
        var host = Hosts.Fresh();
        var root = (RectTransform)SceneObject.Create<RectTransform>("Root").Transform;
        root.SizeDelta = new Vector2(400, 300);
        var child = Stretched("Child", root);

        // The arguments act as top, bottom, left and right. Top and right are stored negated in
        // OffsetMax, which leaves 400 - 30 - 40 = 330 by 300 - 20 - 10 = 270.
        child.Border(10, 20, 30, 40);
        Assert.Equal(new Vector2(30, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-40, -10), child.OffsetMax);
        Assert.Equal(new Vector2(330, 270), child.Size);

        // Bottom stores its argument negated, while Border stores the bottom inset as given. Only
        // OffsetMin.Y changes.
        child.Bottom(170);
        Assert.Equal(new Vector2(30, -170), child.OffsetMin);
        Assert.Equal(new Vector2(-40, -10), child.OffsetMax);
        child.Bottom(0);
        Assert.Equal(new Vector2(30, 0), child.OffsetMin);
        Assert.Same(child, child.SceneObject.AddComponent<Image>().RectTransform());
        GC.KeepAlive(host);
    }

    [Fact]
    public void ConvertsAnElementsPositionIntoAnotherElementsLocalSpace()
    {
        var host = Hosts.Fresh();
        var screen = (RectTransform)SceneObject.Create<RectTransform>("Screen").Transform;
        screen.SizeDelta = new Vector2(1080, 2160);
        var target = (RectTransform)SceneObject.Create<RectTransform>("Target", screen.SceneObject).Transform;
        target.AnchoredPosition = new Vector2(100, -50);
        var root = (RectTransform)SceneObject.Create<RectTransform>("Root", screen.SceneObject).Transform;
        root.AnchoredPosition = new Vector2(-200, 300);
        // Both elements hang from the same parent, so the result is the difference of their
        // positions: 100 - (-200) = 300 and -50 - 300 = -350.
        var local = GameUtil.ConvertRectTransformToLocalPosition(target, root, null);
        Assert.Equal(300f, local.X, 3);
        Assert.Equal(-350f, local.Y, 3);
        GC.KeepAlive(host);
    }
}
