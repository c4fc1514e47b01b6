using Pellimar.Tests.Flow;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Data;

/// <summary>The notice that earlier progress could not be read is the player's own language, shown whole.</summary>
[Collection("World")]
public class SaveUnreadableNoticeTests
{
    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheNoticeReadsWholeInEveryLanguage(GLanguage language)
    {
        using var w = new FlowWorld();
        string english = LanguageService.Instance.GetText(StatusUtil.SaveUnreadableKey);
        TextFit.Speak(language);
        var dialog = NoticeDialog.Show(StatusUtil.SaveUnreadableKey, () => { })!;
        w.Host.RunFrames(10);

        string text = LanguageService.Instance.GetText(StatusUtil.SaveUnreadableKey);
        Assert.Equal(text, dialog.TextContent!.Text);
        // A translation of its own, not the English fallback.
        if (language != GLanguage.English) Assert.NotEqual(english, text);
        Assert.Empty(TextFit.CutTexts(dialog.SceneObject));
    }
}
