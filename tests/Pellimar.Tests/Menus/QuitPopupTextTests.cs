/*
 * Opens the quit popup in a new FlowWorld for each language and compares its title and question
 * with the language table. A second test pins the table's own wording, with no popup and no
 * language chosen, so it rests on the language a new FlowWorld starts in.
 */
using Pellimar.Tests.Widgets;
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Menus;

/// <summary>The quit question reads whole in every language the game ships, and never promises a cost it does not take.</summary>
[Collection("World")]
public class QuitPopupTextTests
{
    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTitleAndQuestionAreShownWhole(GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var quit = UIController.TopController.PushPanel<PanelPopQuit>(UILevel.PopUI, false)!;
        w.Host.RunFrames(10);

        var texts = new[] { quit.PanelPopBase!.TextTitle!, quit.TxtTitle! };
        // The size itself is dropped: reading it asks for the fit before Text is compared, so that
        // a shortening made by the fit would show below.
        foreach (var t in texts) _ = t.FittedFontSize;
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.game_quit_title), texts[0].Text);
        Assert.Equal(LanguageService.Instance.GetText(GLanguageKey.game_are_you_quit), texts[1].Text);
        Assert.All(texts, t => Assert.DoesNotContain(ShrinkText.Ellipsis, t.Text));
    }

    [Fact]
    public void TheQuestionSaysProgressIsKeptNotThatALifeIsLost()
    {
        using var w = new FlowWorld();
        Assert.Equal("Quit Game?", LanguageService.Instance.GetText(GLanguageKey.game_quit_title));
        Assert.Equal("Your progress is saved.", LanguageService.Instance.GetText(GLanguageKey.game_are_you_quit));
    }
}
