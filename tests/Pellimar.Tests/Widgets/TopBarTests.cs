/*
 * Checks the coin item of the top bar: its fades, its counting label, its short number format and
 * its shop button. Each test makes a BtnCoin from its template in a fresh WidgetWorld and calls it
 * directly. Where an animation is involved, the host is stepped to moments just before and after
 * the expected end, so a change to a duration in BtnCoin can break these checks.
 */
using Engine.Core;
using Engine.UI;

namespace Pellimar.Tests.Widgets;

[Collection("World")]
public class TopBarTests
{
    private static BtnCoin Coin(WidgetWorld w) =>
        w.Registry.Instantiate(WidgetTemplates.BtnCoinTemplate, UIKit.Root.RTUILayerRoot!.SceneObject)!.GetComponent<BtnCoin>()!;

    [Fact]
    public void AnItemIsClickableOnlyOnceItsFadeInEnds()
    {
        using var w = new WidgetWorld();
        var coin = Coin(w);
        var particle = SceneObject.Create<RectTransform>("Sparkle", coin.SceneObject);
        coin._particle = particle.Transform;
        // Without animation the fade applies at once, which gives the animated fade-in a known
        // start at alpha 0.
        coin.FadeOut(false);
        Assert.Equal(0, coin.CanvasGroup!.Alpha);
        coin.FadeIn(true);
        Assert.False(particle.ActiveSelf);
        w.Host.RunSeconds(0.3f);
        Assert.False(coin.CanvasGroup.Interactable);
        Assert.InRange(coin.CanvasGroup.Alpha, 0.3f, 0.95f);
        w.Host.RunSeconds(0.3f);
        Assert.True(coin.CanvasGroup.Interactable);
        Assert.Equal(1, coin.CanvasGroup.Alpha);
        // The unanimated fade-in has to leave the item clickable straight away, with no frame run
        // in between.
        coin.FadeIn(false);
        Assert.True(coin.CanvasGroup.Interactable);
    }

    [Theory]
    [InlineData(true)]    // hide during a fade-in: stays hidden
    [InlineData(false)]   // fade out during a fade-in: ends hidden and not clickable
    public void HidingDuringAFadeInStaysHidden(bool hide)
    {
        using var w = new WidgetWorld();
        var coin = Coin(w);
        coin.FadeOut(false);
        coin.FadeIn(true);
        // Stops while the fade-in is still under way. The full second run after hiding outlasts
        // what remains of it, so a fade-in left alive would bring the alpha back up.
        w.Host.RunSeconds(0.45f);
        if (hide) coin.AlphaHideBar(); else coin.FadeOut(true);
        Assert.False(coin.CanvasGroup!.Interactable);
        w.Host.RunSeconds(1f);
        Assert.Equal(0, coin.CanvasGroup.Alpha);
        Assert.False(coin.CanvasGroup.Interactable);
    }

    /// <summary>
    /// The durations fit 0.005 s per coin of difference, held between 0.12 s and 0.5 s: 60 coins
    /// take 0.3 s, 0 still takes 0.12 s and -500 stops at 0.5 s. The sign sets only the starting
    /// side, 900 - (-500) = 1400, shown as "1.4k".
    /// </summary>
    [Theory]
    [InlineData(24, 0.12f, "876")]
    [InlineData(100, 0.5f, "800")]
    [InlineData(60, 0.3f, "840")]
    [InlineData(0, 0.12f, "900")]
    [InlineData(-500, 0.5f, "1.4k")]
    public void CountingTakesTimeByTheDifference(int num, float seconds, string startText)
    {
        using var w = new WidgetWorld();
        StatusUtil.Coin = 900;
        var coin = Coin(w);
        Assert.Equal(seconds, BtnCoin.CountDuration(900 - num, 900), 3);
        coin.RefreshCoinCount(true, num);
        // The label starts from the stock before the change and counts to the stock.
        Assert.Equal(startText, coin.TextCoinCount!.Text);
        w.Host.RunSeconds(seconds - 0.05f);
        Assert.True(coin.Counting);
        // Small differences are left out; with 0 the label reads 900 from start to end.
        if (Math.Abs(num) >= 60) Assert.NotEqual("900", coin.TextCoinCount.Text);
        w.Host.RunSeconds(0.1f);
        Assert.False(coin.Counting);
        Assert.Equal("900", coin.TextCoinCount.Text);
    }

    /// <summary>
    /// Shortening starts above 1000, not at it. The unit is picked before rounding, so 999,999
    /// stays in thousands and reads "1000.0k" instead of moving up to "1.0m".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1.0k")]
    [InlineData(1500, "1.5k")]
    [InlineData(1999, "2.0k")]
    [InlineData(999_999, "1000.0k")]
    [InlineData(2_500_000, "2.5m")]
    [InlineData(int.MaxValue, "2.1b")]
    public void ShortUnits(int count, string text)
    {
        using var w = new WidgetWorld();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so the expected points show that the format ignores the
        // current culture. The finally block puts the old culture back for later tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(text, Coin(w).GetKStringWhenExceedOneThousand(count)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void TheCoinButtonAsksForTheShopOnce()
    {
        using var w = new WidgetWorld();
        var coin = Coin(w);
        Assert.True(coin._obAddSymbol!.ActiveSelf);
        coin._btnCoin!.Press();
        Assert.Equal(1, w.ClickSounds);
        Assert.False(ShopManager.Instance.IsShopOpen);   // no shop screen in this world: not left marked open
        Assert.NotNull(coin.Canvas);
        Assert.Same(coin.Canvas, coin.SceneObject.GetComponent<Canvas>());
    }
}
