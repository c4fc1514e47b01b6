using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

/// <summary>Shipped table values checked against what the screens that read them charge and grant.</summary>
[Collection("World")]
public class ReviewShippedDataTests
{
    // The booster offer sells three boosters for these coins; the price table names the same purchase.
    [Theory]
    [InlineData("Hammer", 7, 800)]
    [InlineData("Switch", 8, 1200)]
    [InlineData("Refresh", 9, 400)]
    public void BoosterPriceRowsMatchTheOfferPrices(string enumName, int propId, int price)
    {
        using var host = Hosts.Fresh();
        var t = TemplateService.Instance;
        t.Init();
        var row = t.lstPriceTemplate.Values.First(r => r.enumName == enumName);
        Assert.Equal(propId, row.propId);
        Assert.Equal(price, row.price);
    }
}
