using System.Numerics;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>The finder of cut texts counts a line over its plate's rim as cut, wherever on the plate.</summary>
[Collection("World")]
public class TextFitTests
{
    // A one-line text on the popup plate (940 × 170.5, its face inset for the rim and the drop
    // shadow below), moved about on it.
    [Theory]
    [InlineData(0f, 0f, false, false)]
    [InlineData(0f, -45f, false, true)]     // on the bottom rim, over the shadow
    [InlineData(0f, 55f, false, true)]      // on the top rim
    [InlineData(-220f, 0f, true, true)]     // starting on the plate's side
    [InlineData(-150f, 0f, true, false)]    // near the side, still on the face
    public void ALineCountsAsCutOnceItReachesThePlatesRim(float x, float y, bool fromLeft, bool cut)
    {
        using var w = new WidgetWorld();
        var plate = w.Rect("Plate", new Vector2(940, 170.5f));
        var img = WidgetTemplates.Img(plate, WidgetArt.PopBody, sliced: true);
        var box = WidgetTemplates.Centered("Caption", plate.SceneObject, new Vector2(x, y), new Vector2(500, 60));
        var text = WidgetTemplates.Text(box, FontType.TextSmall42, ColorType.Text_bule, fromLeft ? AnchorType.MiddleLeft : AnchorType.MiddleCenter);
        text.RefreshTextContent("Drag the stack.");
        w.Host.RunFrames(1);

        Assert.Same(img, TextFit.PlateOf(text));
        Assert.Equal(cut, TextFit.IsCut(text));
        Assert.False(TextFit.IsCut(text, rims: false));
    }

    [Fact]
    public void AnIconTheTextOnlyOverlapsIsNoPlate()
    {
        using var w = new WidgetWorld();
        var icon = w.Rect("Icon", new Vector2(120, 120));
        WidgetTemplates.Img(icon, WidgetArt.PopBody, sliced: true);
        var text = WidgetTemplates.Text(WidgetTemplates.Centered("Count", icon.SceneObject, new Vector2(0, -60), new Vector2(160, 60)), FontType.TextSmall42, ColorType.Text_title);
        text.RefreshTextContent("x12");
        w.Host.RunFrames(1);
        Assert.Null(TextFit.PlateOf(text));
        Assert.False(TextFit.IsCut(text));
    }
}
