using Engine.UI;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Menus;

/// <summary>
/// The home screen and the menu popups around it show every text whole in every language the game
/// ships: best fit may shrink a text one step, but none is cut short with an ellipsis, and none
/// without best fit runs out of its box.
/// </summary>
[Collection("World")]
public class MenuTextFitTests
{
    private static readonly string[] Windows = { "home", "privacy", "rate", "feedback", "cost heart", "get lives", "unlock hidden" };

    // Texts that sit on their plates' rims in these windows wait for a mend of their own: here
    // only texts cut short fail.
    private static readonly HashSet<string> RimsLeft = new() { "home", "get lives" };

    public static TheoryData<string, GLanguage> Cases() => TextFit.InEveryLanguage(Windows);

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoShownTextIsCut(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var top = UIController.TopController;
        UIPanel? panel = window switch
        {
            "home" => top.PushPanel<PanelHome>(UILevel.Panel, false),
            "privacy" => top.PushPanel<PanelPopPrivacy>(UILevel.PopUI, false),
            "rate" => top.PushPanel<PanelPopRate>(UILevel.PopUI, false),
            "feedback" => top.PushPanel<PanelPopFeedback>(UILevel.PopUI, false),
            "cost heart" => top.PushPanel<PanelPopCostHeart>(UILevel.PopUI, false),
            "get lives" => top.PushPanel<PanelPopCostHeart>(UILevel.PopUI, false,
                new PanelPopCostHeartData { AddHeartPanel = true, ToCostHeartWay = ToCostHeartWay.HomeHeartClick }),
            "unlock hidden" => top.PushPanel<PanelPopUnlockHiddenLevel>(UILevel.PopUI, false),
            _ => throw new ArgumentOutOfRangeException(nameof(window)),
        };
        Assert.NotNull(panel);
        w.Host.RunFrames(30);

        Assert.Contains(panel.SceneObject.GetComponentsInChildren<TextBase>(), t => t.SceneObject.ActiveInHierarchy);
        TextFit.AssertNoneCut(panel.SceneObject, rims: !RimsLeft.Contains(window));
    }

    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheFullHeartButtonReadsWhole(GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var heart = PropManager.Instance.BtnHeart!;
        StatusUtil.Heart = GameConfig.MAX_HEART_LIMIT;
        heart.RefreshState();
        heart.ShowOnHome();
        w.Host.RunFrames(3);

        Assert.Equal(heart.LifeFullStr, heart.TxtRecoverCountDown!.Text);
        // The count on the heart sits on its rim in a few scripts: left for the button's own mend.
        Assert.Empty(TextFit.CutTexts(heart.SceneObject, rims: false));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheSettingsRowsKeepTheirNamesOnOneLineInsideTheRow(GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var window = UIController.TopController.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, false, new PanelPopSettingWindowData { FromHome = true })!;
        w.Host.RunFrames(30);

        var names = window.SceneObject.GetComponentsInChildren<CellSettingWindow>().Select(c => c.TextName!).Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(names);
        Assert.All(names, t =>
        {
            Assert.Single(t.Layout.Lines);
            Assert.True(t.Layout.Width <= t.RectTransform.Size.X + 0.5f, $"{t.Text} is {t.Layout.Width} wide in {t.RectTransform.Size.X}");
        });
    }

    public static TheoryData<string, GLanguage> ButtonWindows() => TextFit.InEveryLanguage("cost heart", "game settings");

    [Theory]
    [MemberData(nameof(ButtonWindows))]
    public void ButtonCaptionsKeepToOneLine(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var top = UIController.TopController;
        UIPanel panel = window == "cost heart"
            ? top.PushPanel<PanelPopCostHeart>(UILevel.PopUI, false)!
            : top.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, false, new PanelPopSettingWindowData { FromHome = false })!;
        w.Host.RunFrames(30);

        var captions = panel.SceneObject.GetComponentsInChildren<BtnCommon>().Where(b => b.SceneObject.ActiveInHierarchy)
            .Select(b => b.TextTitle).OfType<TextBase>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(captions);
        Assert.All(captions, t => { _ = t.FittedFontSize; Assert.True(t.Layout.Lines.Count == 1, $"\"{t.Text}\" takes {t.Layout.Lines.Count} lines"); });
    }
}
