/*
 * Opens the common pop-up dialog in a headless widget world and checks what the filled record
 * turns into: frame height, visible parts, button callbacks and closing. The tests push
 * PanelPopCommon through UIController.TopController, then read sizes and active flags or press its
 * buttons. The helpers Literal and Config build the small text and button records. Clicks are sent
 * either straight to a button with Press or as scripted screen taps, which need frames to run
 * before their effect can be asserted.
 */
using System.Numerics;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the other "World"
/// classes. That matters because they go through process-wide objects such as
/// UIController.TopController and UIKit.
/// </summary>
[Collection("World")]
public class DialogTests
{
    private static TextBase.TextData Literal(string s) => new() { Text = s };
    private static BtnConfig Config(string title, BtnBgType bg = BtnBgType.BtnBgGreen) =>
        new() { BtnType = BtnType.BtnText, BtnBgType = bg, BtnTextData = Literal(title) };

    /// <summary>
    /// Comparing rows shows what a part adds: a bottom button is worth 186 (1122 to 1308) and a
    /// picture 300 (1308 to 1608). A link leaves the height at 1122 but lifts the top button from
    /// 80 to 164. With no parts the height is 0.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, float, float> Shapes => new()
    {
        // title, picture, text, link, top, bottom -> height, top button y
        { true, false, true, false, true, false, 1122, 80 },
        { true, false, true, false, true, true, 1308, 350 },
        { true, true, true, false, true, true, 1608, 350 },
        { false, false, true, false, false, false, 600, 0 },
        { false, false, false, false, false, false, 0, 0 },
        { true, false, true, true, true, false, 1122, 164 },
    };

    /// <summary>
    /// An absent part is passed as null, and the panel must both hide its object and leave its
    /// space out of the height. The width stays 920 in all rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheFrameIsSummedFromItsParts(bool title, bool picture, bool text, bool link, bool top, bool bottom, float height, float topY)
    {
        using var w = new WidgetWorld();
        var data = new PanelPopCommonData
        {
            TitleTextData = title ? Literal("Notice") : null,
            ContentSprite = picture ? ResourcesManager.Instance.LoadUISprite(WidgetArt.IconGift) : null,
            ContentTextData = text ? Literal("All levels played") : null,
            TextActionTextData = link ? Literal("Privacy") : null,
            BtnTopConfig = top ? Config("OK") : null,
            BtnBottomConfig = bottom ? Config("Later", BtnBgType.BtnBgBlue) : null,
        };
        var p = UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, false, data)!;
        Assert.Equal(new Vector2(920, height), p.PanelPopBase!.RectTransform.SizeDelta);
        Assert.Equal(title, p.PanelPopBase.RTTitleBg!.SceneObject.ActiveSelf);
        Assert.Equal(picture, p.ImgContent!.SceneObject.ActiveSelf);
        Assert.Equal(text, p.TextContent!.SceneObject.ActiveSelf);
        Assert.Equal(link, p.TextAction!.SceneObject.ActiveSelf);
        Assert.Equal(top, p.BtnTop!.SceneObject.ActiveSelf);
        Assert.Equal(bottom, p.BtnBottom!.SceneObject.ActiveSelf);
        // The position is checked only when the button is shown, so the 0 in rows without a top
        // button is just a filler.
        if (top) Assert.Equal(topY, p.BtnTop.RectTransform.AnchoredPosition.Y);
        // The text hangs lowest under a picture (-360), then under a title bar (-150), and sits
        // nearest the top edge when it has neither (-104). The picture is tested first because it
        // decides even when there is a title too.
        if (text) Assert.Equal(picture ? -360 : title ? -150 : -104, p.TextContent.RectTransform.AnchoredPosition.Y);
        if (title) Assert.Equal("Notice", p.PanelPopBase.TextTitle!.Text);
    }

    /// <summary>
    /// Guards against click handlers piling up. The record is applied by the first push, two
    /// refreshes and a second push, so a handler that was added without replacing the earlier one
    /// would count up to 4 instead of 1.
    /// </summary>
    [Fact]
    public void FillingAgainStillRunsEachCallbackOncePerClick()
    {
        using var w = new WidgetWorld();
        int top = 0, bottom = 0, link = 0;
        var data = new PanelPopCommonData
        {
            TitleTextData = Literal("Quit?"),
            ContentTextData = Literal("Leave the level?"),
            TextActionTextData = Literal("Details"),
            OnTextActionClick = _ => link++,
            BtnTopConfig = Config("Yes"),
            BtnTopCallback = _ => top++,
            BtnBottomConfig = Config("No", BtnBgType.BtnBgBlue),
            BtnBottomCallback = _ => bottom++,
            HaveClose = true,
        };
        var p = UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, false, data)!;
        p.RefreshUI(data);
        p.RefreshUI(data);
        UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, false, data);   // the kit re-opens it
        p.BtnTop!.Press();
        p.BtnBottom!.Press();
        p.TextActionButton!.Press();
        // The presses go to the first reference, so this also relies on the second push having
        // kept the same panel instance.
        Assert.Equal((1, 1, 1), (top, bottom, link));
        Assert.Equal(3, w.ClickSounds);   // one per click, the buttons' own
    }

    /// <summary>
    /// The close button hangs on HaveClose alone and stays visible although the title bar that
    /// belongs to the same frame is hidden.
    /// </summary>
    [Fact]
    public void CloseWithoutTitleAndButtonsWithoutCallbacks()
    {
        using var w = new WidgetWorld();
        var data = new PanelPopCommonData { HaveClose = true, ContentTextData = Literal("Thanks!"), BtnTopConfig = Config("OK") };
        var p = UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, false, data)!;
        Assert.False(p.PanelPopBase!.RTTitleBg!.SceneObject.ActiveSelf);
        Assert.True(p.PanelPopBase.BtnClose!.SceneObject.ActiveSelf);
        p.BtnTop!.Press();
        Assert.Equal(1, w.ClickSounds);
        // A button without a callback still plays its sound but does not close the dialog; only
        // the close button does that here.
        Assert.Same(p, UIKit.GetPanel<PanelPopCommon>());
        p.PanelPopBase.BtnClose.Press();
        // Closing is not immediate, so time has to pass before the kit stops reporting the panel.
        w.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
    }

    /// <summary>
    /// A record of the wrong type must not break the opening. The panel ends up with non-null data
    /// of its own, nothing to show, and therefore height 0 and no close button.
    /// </summary>
    [Fact]
    public void OpeningWithAnotherRecordGivesAnEmptyDialog()
    {
        using var w = new WidgetWorld();
        var p = UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, false, new UIPanelData())!;
        Assert.Equal(new Vector2(920, 0), p.PanelPopBase!.RectTransform.SizeDelta);
        Assert.NotNull(p.Data);
        Assert.False(p.PanelPopBase.BtnClose!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TapsOnTheScreenReachTheButtonsOnce()
    {
        using var w = new WidgetWorld();
        int top = 0;
        var data = new PanelPopCommonData
        {
            TitleTextData = Literal("Quit?"),
            ContentTextData = Literal("Leave the level?"),
            BtnTopConfig = Config("Yes"),
            BtnTopCallback = _ => top++,
            HaveClose = true,
        };
        var p = UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data)!;
        w.Host.RunSeconds(0.6f);   // past the show animation, which holds touches
        // Position is where the pivot lies, so the centre is found by moving from the pivot by the
        // remaining fraction of the scaled size. With a pivot Y of 0 and a height of 100 at scale
        // 1 the centre is 50 above Position; with a pivot of 0.5 the offset is zero.
        static Vector2 Centre(Engine.UI.RectTransform rt) => new(rt.Position.X + (0.5f - rt.Pivot.X) * rt.Size.X * rt.LossyScale.X, rt.Position.Y + (0.5f - rt.Pivot.Y) * rt.Size.Y * rt.LossyScale.Y);
        w.Host.Script.Tap(Centre(p.BtnTop!.RectTransform));
        w.Host.RunFrames(3);
        Assert.Equal(1, top);
        Assert.Equal(1, w.ClickSounds);
        w.Host.Script.Tap(Centre(p.PanelPopBase!.BtnClose!.RectTransform));
        w.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
        // The count is read again after the second tap to show that closing did not also trigger
        // the top button.
        Assert.Equal(1, top);
    }
}
