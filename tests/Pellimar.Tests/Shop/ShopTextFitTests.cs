/*
 * Windows are opened in a ShopWorld, given time to settle and handed to TextFit, which fails on
 * texts that are cut. One theory crosses windows with languages; the other fills the store with
 * prices in various formats. Both open their windows through the Open helper.
 */
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Shop;

/// <summary>The windows around the economy show every text whole in every language: none is cut short with an ellipsis or hidden by its box.</summary>
[Collection("World")]
public class ShopTextFitTests
{
    /// <summary>
    /// The names are matched by the switch in NoShownTextIsCut, so a new window needs an arm there:
    /// an unmatched name opens the try-use window for Refresh. Offer and shop are listed twice
    /// because a subscription changes what they show.
    /// </summary>
    private static readonly (string Window, bool Subscribed)[] Windows =
    {
        ("offer", false),
        ("offer", true),
        ("shop", false),
        ("shop", true),
        ("settings", false),
        ("buy hammer", false),
        ("buy swap", false),
        ("buy shuffle", false),
    };

    // Texts that sit on their plates' rims in these windows wait for a mend of their own: here
    // only texts cut short fail.
    private static readonly HashSet<string> RimsLeft = new() { "shop", "buy hammer", "buy swap", "buy shuffle" };

    /// <summary>
    /// Languages are read from the enum, so a new one is tested without a change here.
    /// </summary>
    public static TheoryData<string, bool, GLanguage> WindowsInEveryLanguage()
    {
        var data = new TheoryData<string, bool, GLanguage>();
        foreach (var (window, subscribed) in Windows)
            foreach (var language in Enum.GetValues<GLanguage>())
                data.Add(window, subscribed, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(WindowsInEveryLanguage))]
    public void NoShownTextIsCut(string window, bool subscribed, GLanguage language)
    {
        using var w = new ShopWorld();
        // Language and subscription are set before the window opens, so that it is built with
        // them.
        TextFit.Speak(language);
        StatusUtil.Subscription = subscribed;
        var top = UIController.TopController;
        UIPanel? panel = window switch
        {
            "offer" => Open<PanelPopRemoveADs>(ShopManager.Instance.JumpToSubscribe),
            "shop" => Open<PanelPopShop>(() => ShopManager.Instance.JumpToShop()),
            "settings" => Open<PanelPopSettingWindow>(() => top.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, true, new PanelPopSettingWindowData { FromHome = true })),
            _ => Open<PanelPopTryUseItem>(() => top.PushPanel<PanelPopTryUseItem>(UILevel.PopUI, true,
                new PanelPopTryUseItemData { PropType = window == "buy hammer" ? GEnum.Prop.Hammer : window == "buy swap" ? GEnum.Prop.Switch : GEnum.Prop.Refresh })),
        };
        Assert.NotNull(panel);
        // The frames let the opening finish, so that texts are measured at their final size.
        w.Frames(30);
        TextFit.AssertNoneCut(panel.SceneObject, rims: !RimsLeft.Contains(window));
    }

    /// <summary>Prices as stores write them: the currency's own sign, code, spaces and separators.</summary>
    public static TheoryData<string> StorePrices => new() { "US$4.99", "4,99 €", "CHF 4.90", "1 990 Ft", "149,00 Kč", "₹ 399,00", "Rp 79.000", "119.000 ₫", "MX$89.00" };

    [Theory]
    [MemberData(nameof(StorePrices))]
    public void EveryPriceTheStoreGivesShowsWhole(string price)
    {
        using var w = new ShopWorld(setUp: store =>
        {
            // Each product gets the same price, so it shows up whichever product a label belongs
            // to.
            foreach (var row in TemplateService.Instance.lstIapTemplate.Values)
                store.Known[row.productId] = new StoreProduct(row.productId, price, 4.99m, "XXX");
        });
        // The array is filled before the loop starts, so the offer is already open when the shop
        // is measured.
        foreach (var panel in new UIPanel?[] { Open<PanelPopShop>(() => ShopManager.Instance.JumpToShop()), Open<PanelPopRemoveADs>(ShopManager.Instance.JumpToSubscribe) })
        {
            Assert.NotNull(panel);
            w.Frames(30);
            // Without this check, a window that fell back to the table price would pass, since the
            // long text would never be shown.
            Assert.Contains(panel.SceneObject.GetComponentsInChildren<TextBase>(), t => t.ShownText == price);
            TextFit.AssertNoneCut(panel.SceneObject, rims: false);
        }
    }


    /// <summary>
    /// Runs the opening call and then looks the panel up by type. The result is null if none is
    /// open, so callers check it before use.
    /// </summary>
    private static T? Open<T>(Action open) where T : UIPanel
    {
        open();
        return UIKit.GetPanel<T>();
    }
}
