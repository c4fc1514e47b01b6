namespace Pellimar.Tests.Shop;

/// <summary>The shop's windows show every text whole in English: none is cut short with an ellipsis.</summary>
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
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void NoShownTextIsCut(string window, bool subscribed)
    {
        using var w = new ShopWorld();
        StatusUtil.Subscription = subscribed;
        UIPanel panel;
        if (window == "offer")
        {
            ShopManager.Instance.JumpToSubscribe();
            panel = UIKit.GetPanel<PanelPopRemoveADs>()!;
        }
        else
        {
            ShopManager.Instance.JumpToShop();
            panel = UIKit.GetPanel<PanelPopShop>()!;
        }
        w.Frames(30);

        var cut = panel.SceneObject.GetComponentsInChildren<TextBase>()
            .Where(t => t.SceneObject.ActiveInHierarchy)
            .Select(t => { _ = t.FittedFontSize; return t; })
            .Where(t => t.Text.EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal) && !(t.ShownText ?? "").EndsWith(ShrinkText.Ellipsis, StringComparison.Ordinal))
            .Select(t => $"{t.SceneObject.Name}: {t.Text}")
            .ToList();
        Assert.Empty(cut);
    }
}
