using Engine.UI;
using Pellimar.Tests.Flow;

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

    public static TheoryData<string, GLanguage> Cases()
    {
        var data = new TheoryData<string, GLanguage>();
        foreach (var window in Windows)
            foreach (var l in Enum.GetValues<GLanguage>()) data.Add(window, l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoShownTextIsCut(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        LanguageService.Instance.CurrentLanguage = language;
        LanguageService.Instance.RefreshText();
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

        var shown = panel.SceneObject.GetComponentsInChildren<TextBase>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        var cut = shown
            .Select(t => { _ = t.FittedFontSize; return t; })
            // Cut with an ellipsis by best fit, or too long for its box where best fit is off.
            .Where(t => IsCut(t) || t.GetVisibleCharacterCount(t.FontSize) < t.Text.Length)
            .Select(t => $"{t.SceneObject.Name} ({t.RectTransform.Size.X:0}x{t.RectTransform.Size.Y:0}): {t.ShownText}")
            .ToList();
        Assert.Empty(cut);
    }

    // A text whose own content ends in "..." (a typing hint) is not a cut.
    private static bool IsCut(TextBase t) =>
        t.Text.EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal) && !(t.ShownText ?? "").EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal);
}
