namespace Pellimar.Tests.Shop;

/// <summary>The windows around the economy show every text whole in English: none is cut short with an ellipsis.</summary>
[Collection("World")]
public class ShopTextFitTests
{
    public static TheoryData<string, bool> Windows => new()
    {
        // window, subscribed
        { "offer", false },
        { "offer", true },
        { "shop", false },
        { "shop", true },
        { "settings", false },
        { "buy hammer", false },
        { "buy swap", false },
        { "buy shuffle", false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void NoShownTextIsCut(string window, bool subscribed)
    {
        using var w = new ShopWorld();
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
        w.Frames(30);

        var cut = panel.SceneObject.GetComponentsInChildren<TextBase>()
            .Where(t => t.SceneObject.ActiveInHierarchy)
            .Select(t => { _ = t.FittedFontSize; return t; })
            .Where(t => t.Text.EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal) && !(t.ShownText ?? "").EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal))
            .Select(t => $"{t.SceneObject.Name}: {t.Text}")
            .ToList();
        Assert.Empty(cut);
    }

    private static T? Open<T>(Action open) where T : UIPanel
    {
        open();
        return UIKit.GetPanel<T>();
    }
}
