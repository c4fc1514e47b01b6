/*
 * Opens each window that pairs two texts, lets it run 30 frames, then checks that neither text is
 * cut and that both ended at the same fitted size. The privacy and about popups are pushed
 * directly, while the shop and the offer are opened through ShopManager and then looked up by type
 * in Open.
 */
using Engine.UI;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Menus;

/// <summary>Texts read together (the terms and privacy links, the lines of a shop cell) show at one size in every language, all whole.</summary>
[Collection("World")]
public class SharedSizeTests
{
    private static readonly string[] Windows = { "privacy", "about", "shop", "offer" };

    public static TheoryData<string, GLanguage> Cases() => TextFit.InEveryLanguage(Windows);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTwoLinksShareOneSize(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        // A panel that did not open gives default, a pair of nulls, so the failure shows in the
        // NotNull asserts after the frames. "offer" has no arm of its own and falls to the last
        // one.
        var top = UIController.TopController;
        (TextBase?, TextBase?) links = window switch
        {
            "privacy" => top.PushPanel<PanelPopPrivacy>(UILevel.PopUI, false) is { } p ? (p.TextTerm, p.TextPrivacy) : default,
            "about" => top.PushPanel<PanelPopAbout>(UILevel.PopUI, false) is { } a ? (a.TextTerm, a.TextPrivacy) : default,
            "shop" => Open<PanelPopShop>(() => ShopManager.Instance.JumpToShop()) is { } s ? (s.TxtTerms, s.TxtPrivacy) : default,
            _ => Open<PanelPopRemoveADs>(ShopManager.Instance.JumpToSubscribe) is { } o ? (o.TxtTerms, o.TxtPrivacy) : default,
        };
        w.Host.RunFrames(30);

        var (first, second) = links;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.False(TextFit.IsCut(first), first.Text);
        Assert.False(TextFit.IsCut(second), second.Text);
        // The sizes are compared only with each other, so both may shrink as long as they shrink
        // alike.
        Assert.Equal(first.FittedFontSize, second.FittedFontSize);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheSubscriptionCellsTwoLinesShareOneSize(GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        var shop = Open<PanelPopShop>(() => ShopManager.Instance.JumpToShop())!;
        w.Host.RunFrames(30);

        var cell = Assert.Single(shop.SceneObject.GetComponentsInChildren<CellShopSubscription>());
        Assert.False(TextFit.IsCut(cell.TxtGoodsDes!), cell.TxtGoodsDes!.Text);
        Assert.False(TextFit.IsCut(cell.For7DaysDes!), cell.For7DaysDes!.Text);
        Assert.Equal(cell.TxtGoodsDes.FittedFontSize, cell.For7DaysDes.FittedFontSize);
    }

    public static TheoryData<GLanguage> Languages() => TextFit.Languages();

    /// <summary>
    /// Looks the panel up after the jump because the action returns nothing; null means that no
    /// such panel was found.
    /// </summary>
    private static T? Open<T>(Action open) where T : UIPanel
    {
        open();
        return UIKit.GetPanel<T>();
    }
}
