/*
 * Opens one window at a time in a fresh FlowWorld and lets TextFit measure the labels below it.
 * Cases pairs the names in Windows with the languages, and Open turns a name back into a screen,
 * so both must use the same strings. The language is set before Open runs, so windows opened there
 * are built with it already in force. The loading screen differs: its panel comes from start-up
 * and is only looked up.
 */
using Engine.UI;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Flow;

/// <summary>
/// The first level's guide captions, the booster banners of hammer and swap mode, the booster
/// unlocked popups and the loading screen show every text whole in every language: nothing cut
/// short, and no line over the rim of the plate it sits on or past it.
/// </summary>
[Collection("World")]
public class InGameTextFitTests
{
    private const string Board = "_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _";

    /// <summary>
    /// These names are keys into the switch in Open; a name added here without a case there makes
    /// its tests throw.
    /// </summary>
    private static readonly string[] Windows =
    {
        "guide step 1", "guide step 2", "hammer banner", "swap banner",
        "hammer unlocked", "swap unlocked", "shuffle unlocked", "loading screen",
    };

    public static TheoryData<string, GLanguage> Cases() => TextFit.InEveryLanguage(Windows);

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoShownTextIsCut(string window, GLanguage language)
    {
        // Only the loading screen needs the preload panel kept, since Open fetches that panel and
        // does not create it.
        using var w = new FlowWorld(keepPreload: window == "loading screen");
        TextFit.Speak(language);
        var shown = Open(w, window);
        // At least one visible label with text is required first, since an empty window would give
        // the cut check nothing to measure.
        Assert.Contains(shown.GetComponentsInChildren<Label>(), t => t.SceneObject.ActiveInHierarchy && t.Text.Length > 0);
        TextFit.AssertNoneCut(shown);
    }

    // The part of the screen the window's texts are on, opened as the game opens it.
    private static Engine.Core.SceneObject Open(FlowWorld w, string window)
    {
        switch (window)
        {
            case "guide step 1":
            case "guide step 2":
                // The progress must be stored before the level starts: 0 leads to the first guide
                // step, 1 to the second.
                StatusUtil.TutorialsProgress = window == "guide step 1" ? 0 : 1;
                return StartLevel(w).TutorialsDescribe!.SceneObject;
            case "hammer banner":
            case "swap banner":
            {
                var panel = StartLevel(w);
                panel.ShowItemDesPanel(window == "hammer banner" ? GEnum.Prop.Hammer : GEnum.Prop.Switch);
                w.Host.RunSeconds(0.6f);
                return panel.ImgPropModeBg!.SceneObject;
            }
            case "hammer unlocked":
            case "swap unlocked":
            case "shuffle unlocked":
            {
                // The last arm stands for "shuffle unlocked" alone, as the case labels above let
                // only three names through.
                var prop = window switch { "hammer unlocked" => GEnum.Prop.Hammer, "swap unlocked" => GEnum.Prop.Switch, _ => GEnum.Prop.Refresh };
                // The popup is pushed directly with its prop type, so no level has to be played to
                // earn the booster.
                var popup = UIController.TopController.PushPanel<PanelPopBoosterUnlock>(UILevel.PopUI, false, new PanelPopBoosterUnlockData { propType = prop })!;
                w.Host.RunFrames(30);
                return popup.SceneObject;
            }
            case "loading screen":
                w.Host.RunFrames(10);
                return UIKit.GetPanel<PanelPreload>()!.SceneObject;
            default:
                throw new ArgumentOutOfRangeException(nameof(window));
        }
    }

    private static PanelGame StartLevel(FlowWorld w)
    {
        // The level is passed in, so the texts do not depend on which level the saved index points
        // to.
        w.Game.InitGame<ClassicLevelData>(FlowWorld.Level(Board, 100, "texts-1"));
        w.Host.RunSeconds(1.8f);
        return UIKit.GetPanel<PanelGame>()!;
    }

    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheLoadingScreensTaglineSpeaksThePlayersLanguage(GLanguage language)
    {
        using var w = new FlowWorld(keepPreload: true);
        TextFit.Speak(language);
        w.Host.RunFrames(2);
        var tagline = UIKit.GetPanel<PanelPreload>()!.SceneObject.FindDeep(PanelPreload.TaglineName)!.GetComponent<Label>()!;
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.preload_tagline), tagline.Text);
        // Equality alone would also hold if the lookup and the label were both empty.
        Assert.NotEmpty(tagline.Text);
    }
}
