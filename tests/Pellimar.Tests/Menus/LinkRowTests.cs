/*
 * Opens four windows in turn for each language TextFit supplies and checks that the terms and
 * privacy texts are uncut and fitted at an equal size. The privacy and about popups are pushed
 * directly, while the shop and offer go through ShopManager and are then looked up. A window that
 * fails to open leaves a default pair, so the null checks fail first.
 */
using Engine.UI;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Menus;

/// <summary>The terms and privacy links side by side show at one size in every language, both whole.</summary>
[Collection("World")]
public class LinkRowTests
{
    private static readonly string[] Windows = { "privacy", "about", "shop", "offer" };

    public static TheoryData<string, GLanguage> Cases() => TextFit.InEveryLanguage(Windows);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTwoLinksShareOneSize(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var top = UIController.TopController;
        (TextBase?, TextBase?) links = window switch
        {
            "privacy" => top.PushPanel<PanelPopPrivacy>(UILevel.PopUI, false) is { } p ? (p.TextTerm, p.TextPrivacy) : default,
            "about" => top.PushPanel<PanelPopAbout>(UILevel.PopUI, false) is { } a ? (a.TextTerm, a.TextPrivacy) : default,
            "shop" => Open<PanelPopShop>(() => ShopManager.Instance.JumpToShop()) is { } s ? (s.TxtTerms, s.TxtPrivacy) : default,
            _ => Open<PanelPopRemoveADs>(ShopManager.Instance.JumpToSubscribe) is { } o ? (o.TxtTerms, o.TxtPrivacy) : default,
        };
        // Thirty frames pass before measuring, as the fitted sizes are read from the laid-out
        // texts.
        w.Host.RunFrames(30);

        var (first, second) = links;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.False(TextFit.IsCut(first), first.Text);
        Assert.False(TextFit.IsCut(second), second.Text);
        Assert.Equal(first.FittedFontSize, second.FittedFontSize);
    }

    private static T? Open<T>(Action open) where T : UIPanel
    {
        open();
        return UIKit.GetPanel<T>();
    }
}
