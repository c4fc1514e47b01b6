/*
 * Checks the panel frame with its banner strip and a handful of small widgets: layer changer,
 * width cap, blinking light and text gradient. The strip tests go through Framed, which registers
 * a panel with a strip, opens it and hands back its PanelBase frame. Screen size, device type and
 * the ad-free flag are read while the panel is being built, so a test sets them before it calls
 * Framed. The widget tests build their objects directly in the world and call or time them
 * themselves.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// A bare concrete panel that gives the strip tests something to register and push; closing it
/// needs no work of its own.
/// </summary>
public sealed class FramedPanel : UIPanel { protected override void OnClose() { } }

[Collection("World")]
public class FrameAndSmallWidgetTests
{
    /// <summary>
    /// The factor is reference divided by screen height, never below 1: 2160 / 1920 = 1.125, while
    /// 2160 / 2400 = 0.9 is raised to 1. A screen height of 0 gives 1 as well, so no division by
    /// zero reaches the layout.
    /// </summary>
    [Theory]
    [InlineData(2160, 1920, 1f, 1.125f)]
    [InlineData(2160, 2400, 1f, 1f)]     // a tall screen never shrinks the strip
    [InlineData(2160, 1920, 0f, 1f)]     // long phones match by width
    [InlineData(2160, 0, 1f, 1f)]
    public void BannerFactor(float reference, float screen, float match, float factor)
    {
        Assert.Equal(factor, PanelBase.BannerScaleFactor(reference, screen, match), 4);
    }

    /// <summary>
    /// Registration has to come before the push, because the registered builder is what adds the
    /// strip to the new panel. One frame is then run so that layout has given the rects their real
    /// sizes before a test reads them.
    /// </summary>
    private static PanelBase Framed(WidgetWorld w, bool placeholder, float height = 150)
    {
        UIKitTemplates.RegisterPanel<FramedPanel>(w.Registry, p => PanelBase.AddBannerStrip(p, height, placeholder));
        var panel = UIController.TopController.PushPanel<FramedPanel>(UILevel.Panel, false)!;
        w.Host.RunFrames(1);
        return PanelBase.FrameOf(panel);
    }

    [Fact]
    public void TheStripScalesToTheScreenAndTheBoardSitsAboveIt()
    {
        using var w = new WidgetWorld();
        // Set before the panel is built. The default strip of 150 then becomes 150 x 1.125 =
        // 168.75.
        UiSystem.Of(w.World).ScreenSizeOverride = new Vector2(1080, 1920);
        var frame = Framed(w, placeholder: true);
        var element = frame.RTBaseBannerBg!.SceneObject.GetComponent<LayoutElement>()!;
        Assert.Equal(168.75f, element.PreferredHeight, 3);
        Assert.Equal(168.75f, element.MinHeight, 3);
        Assert.Equal(168.75f, frame.RTBaseBannerBg.Size.Y, 3);
        // The board's bottom edge has to equal the strip's height; if the two drift apart, the
        // board overlaps the banner or leaves a gap.
        Assert.Equal(168.75f, frame.RTBaseBoard!.OffsetMin.Y, 3);
        Assert.True(frame.ImgBanner!.Enabled);
    }

    /// <summary>
    /// On a tablet the requested 200 is lifted to the floor of 240, in the minimum as well as in
    /// the preferred height, so that layout cannot squeeze it below.
    /// </summary>
    [Fact]
    public void TabletsGetAtLeast240()
    {
        using var w = new WidgetWorld();
        PlatformUtil.SetDeviceType(GEnum.DeviceType.Pad);
        var frame = Framed(w, placeholder: true, height: 200);
        var element = frame.RTBaseBannerBg!.SceneObject.GetComponent<LayoutElement>()!;
        Assert.Equal(240, element.MinHeight);
        Assert.Equal(240, element.PreferredHeight);
    }

    /// <summary>
    /// The image is enabled only when a placeholder was asked for and ads have not been removed.
    /// The flag is set before the panel opens, so this covers the starting state and not a later
    /// purchase.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]    // owned ad-free: hidden from the start
    [InlineData(true, false, true)]
    public void ThePlaceholderShowsOnlyWhereAskedAndWithoutTheAdFreeOption(bool placeholder, bool adFree, bool shown)
    {
        using var w = new WidgetWorld();
        StatusUtil.RemoveAd = adFree;
        var frame = Framed(w, placeholder);
        Assert.Equal(shown, frame.ImgBanner!.Enabled);
    }

    /// <summary>
    /// Only the image goes when the event arrives. The strip keeps its height, so the content of an
    /// open panel does not jump.
    /// </summary>
    [Fact]
    public void BuyingTheAdFreeOptionHidesAnOpenPanelsPlaceholderAndKeepsTheStrip()
    {
        using var w = new WidgetWorld();
        var frame = Framed(w, placeholder: true);
        float height = frame.RTBaseBannerBg!.Size.Y;
        EventBus.Send(new GEvent_IAP_RemoveAd());
        Assert.False(frame.ImgBanner!.Enabled);
        Assert.Equal(height, frame.RTBaseBannerBg.Size.Y);
        UIController.TopController.PopPanel(false);
        w.Host.RunFrames(2);
        // A closed panel must have dropped its event subscription, otherwise the bus would keep
        // calling into it. The two frames before this give the close time to finish.
        Assert.Equal(0, EventBus.HandlerCount<GEvent_IAP_RemoveAd>());
    }

    /// <summary>
    /// Attach moves the control under the changer's own canvas without shifting it on screen, and
    /// Detach has to restore parent, sibling index and anchored position from what was remembered.
    /// </summary>
    [Fact]
    public void TheLayerChangerPutsTheControlBackWhereItWas()
    {
        using var w = new WidgetWorld();
        var parent = w.Rect("Row", new Vector2(600, 200));
        var a = w.Rect("A", new Vector2(100, 100), parent.SceneObject);
        var b = w.Rect("B", new Vector2(100, 100), parent.SceneObject);
        // The third sibling makes the index check meaningful: with it, putting the control back at
        // the end of the row would give index 2 instead of 1.
        var c = w.Rect("C", new Vector2(100, 100), parent.SceneObject);
        b.AnchoredPosition = new Vector2(40, 10);
        var world = b.Position;
        var changer = w.Rect("Changer", new Vector2(10, 10)).SceneObject.AddComponent<CellLayerChanger>();
        changer.Attach(b, 300);
        Assert.Same(changer.Transform, b.Parent);
        Assert.Equal(world, b.Position);
        Assert.Equal(300, changer.canvas!.SortingOrder);
        Assert.True(changer.canvas.OverrideSorting);
        changer.Detach();
        Assert.Same(parent, b.Parent);
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Equal(new Vector2(40, 10), b.AnchoredPosition);
        _ = (a, c);
    }

    /// <summary>
    /// The width is the smaller of the cap and the text's preferred width, worked out anew on each
    /// layout call, so a text that was capped at 500 becomes narrow again when its content gets
    /// shorter.
    /// </summary>
    [Fact]
    public void MaxWidthCapsATextAndLetsItShrink()
    {
        using var w = new WidgetWorld();
        var t = w.Text("T", new Vector2(100, 100), FontType.TextSmall);
        t.HorizontalOverflow = Engine.Text.HorizontalWrapMode.Overflow;
        var cap = t.SceneObject.AddComponent<LayoutMaxWidth>();
        cap.maxWidth = 500;
        t.RefreshTextContent("A rather long line of text for the cap");
        // Confirms the premise first: the line really is wider than the cap, otherwise the next
        // check would prove nothing.
        Assert.True(t.PreferredWidth > 500);
        cap.SetLayoutHorizontal();
        Assert.Equal(500, t.RectTransform.Size.X, 2);
        t.RefreshTextContent("Short");
        cap.SetLayoutHorizontal();
        Assert.Equal(t.PreferredWidth, t.RectTransform.Size.X, 2);
        cap.maxWidth = 0;
        t.RectTransform.SizeDelta = new Vector2(77, 100);
        cap.SetLayoutHorizontal();
        Assert.Equal(77, t.RectTransform.Size.X, 2);   // no cap: the width is left to others
    }

    /// <summary>
    /// The runs stop shortly after a switch, at about 1.05 and 2.05 seconds, so that small
    /// differences in frame timing cannot land the check on the wrong side of it.
    /// </summary>
    [Fact]
    public void TheLightBlinksOncePerSecond()
    {
        using var w = new WidgetWorld();
        var root = w.Rect("Light", new Vector2(100, 100));
        var on = w.Rect("On", new Vector2(100, 100), root.SceneObject).SceneObject.AddComponent<Image>();
        var off = w.Rect("Off", new Vector2(100, 100), root.SceneObject).SceneObject.AddComponent<Image>();
        var light = root.SceneObject.AddComponent<ImgLight>();
        light.On = on; light.Off = off;
        light.InitLight(true);
        Assert.True(on.SceneObject.ActiveSelf);
        Assert.False(off.SceneObject.ActiveSelf);
        w.Host.RunSeconds(1.05f);
        Assert.False(light.IsOn);
        Assert.True(off.SceneObject.ActiveSelf);
        w.Host.RunSeconds(1f);
        Assert.True(light.IsOn);
    }

    [Fact]
    public void ChangingAGradientColourRebuildsTheText()
    {
        using var w = new WidgetWorld();
        var t = w.Text("T", new Vector2(400, 100));
        t.RefreshTextContent("Gradient");
        var g = t.SceneObject.AddComponent<TextGradient>();
        // Building once first uses up the rebuild caused by the new content and component, so the
        // count taken next is a clean base for the colour change alone.
        t.BuildTexture();
        int before = t.RebuildCount;
        g.TopColor = Color.Html("#FF0000");
        t.BuildTexture();
        Assert.Equal(before + 1, t.RebuildCount);
        var tex = t.BuildTexture()!;
        Assert.NotNull(tex);
    }
}
