/*
 * Checks how bought products wait in an enciphered cache file until the game grants them.
 * AddCacheIapProp puts a row at the head of the file, and TryPopAllIapReward later works through
 * the rows, adds the items to the balances and queues reward popups. The cases cover order,
 * products with special handling, edited or unreadable files, a failed write and a restart.
 * Balances, the popup queue and the file belong to one shared world, so a FlowWorld has to exist
 * before PropManager is used.
 */
using Engine.Storage;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Economy;

[Collection("World")]
public class IapCacheTests
{
    private static PropManager Props => PropManager.Instance;

    /// <summary>
    /// First throws when the catalogue has no such product, so a renamed row fails here and not in
    /// a later assertion.
    /// </summary>
    private static IapTemplate Row(string name) => TemplateService.Instance.GetIapTemplate().Values.First(r => r.name == name);

    private static List<string> CachedNames() => Props.GetCacheIapPropList().Select(r => r.name).ToList();

    /// <summary>
    /// Reads the popups still in the queue, in queue order, so it finds nothing once a popup has
    /// been shown and closed.
    /// </summary>
    private static List<PanelPopGetPropData> QueuedRewards() =>
        PopManager.FindUI<PanelPopGetProp>().Select(p => (PanelPopGetPropData)p.uiData!).ToList();

    /// <summary>
    /// Enciphers the text as the game does, so the reader gets past decryption and the case is
    /// decided by the JSON itself.
    /// </summary>
    private static void WriteCache(string json) => File.WriteAllText(GameConfig.IapPath, Util.Encrypt(json));

    [Fact]
    public void PurchasesAreKeptNewestFirstAndGrantedInThatOrder()
    {
        using var w = new FlowWorld();
        var a = Row("Coins_1");
        var b = Row("MasterBundle");
        Props.AddCacheIapProp(a);
        Props.AddCacheIapProp(b);
        Assert.Equal(new[] { "MasterBundle", "Coins_1" }, CachedNames());
        // The file is enciphered JSON with every field under its own name.
        var json = Util.Decrypt(File.ReadAllText(GameConfig.IapPath));
        foreach (var field in new[] { "id", "name", "note", "productId", "androidProductId", "iosProductId", "price", "itemID", "itemNum",
                     "consumeType", "labelNum", "sort", "isPlayPoint", "itemIcon", "languageKey", "tipsKey" })
            Assert.Contains("\"" + field + "\"", json);

        // Hold the queue so the two popups stay in it in order.
        PopManager.AppendUI<PanelPopQuit>();
        PopManager.TryStartPop();
        // The grant itself does not wait for the held queue: balances are complete and the file is
        // gone while both popups are still queued.
        Props.TryPopAllIapReward();
        var rewards = QueuedRewards();
        Assert.Equal(2, rewards.Count);
        Assert.Equal(b.itemNum, rewards[0].Counts);
        Assert.Equal(a.itemNum, rewards[1].Counts);
        Assert.True(rewards.All(r => r.wait));
        // MasterBundle gives 2500 coins and the 2 hammers, Coins_1 gives 1500 coins, so the
        // balance ends at 4000.
        Assert.Equal(2500 + 1500, StatusUtil.Coin);
        Assert.Equal(2, StatusUtil.Hammer);
        Assert.False(File.Exists(GameConfig.IapPath));
        Assert.All(w.Events("coins_get"), e => Assert.Equal(3, e.Parameters!["way"]));
    }

    [Fact]
    public void TheAdFreeOfferOpensAndGrantsNothing()
    {
        using var w = new FlowWorld();
        Props.AddCacheIapProp(Row("Monthly_Subscribe_No_Ad"));
        Props.TryPopAllIapReward();
        // This product is answered with its own offer panel instead of a reward popup, and the
        // RemoveAd flag stays off, yet the row still leaves the cache.
        Assert.NotNull(UIKit.GetPanel<PanelPopRemoveADs>());
        Assert.Empty(PopManager.FindUI<PanelPopGetProp>());
        Assert.Null(UIKit.GetPanel<PanelPopGetProp>());
        Assert.False(StatusUtil.RemoveAd);
        Assert.False(File.Exists(GameConfig.IapPath));
    }

    [Fact]
    public void ATreasureStepThatIsNotCurrentGivesItsItemsOnly()
    {
        using var w = new FlowWorld();
        var row = Row("treasure_3");
        Props.AddCacheIapProp(row);
        Props.TryPopAllIapReward();
        Assert.Equal(row.itemNum[0], StatusUtil.Coin);
        Assert.Equal(row.itemNum[1], StatusUtil.Hammer);
        // The items arrive, but the treasure track does not advance, so no claim event is sent for
        // a step the player is not on.
        Assert.Empty(w.Events("endlesstreasure_claim"));
        Assert.All(w.Events("coins_get"), e => Assert.Equal(4, e.Parameters!["way"]));
    }

    [Fact]
    public void TheCachedRowOnlyNamesTheProductItsItemsComeFromTheCatalogue()
    {
        using var w = new FlowWorld();
        var coins = Row("Coins_1");
        // An edited file: more coins than the product gives, a booster it does not give, and rows
        // that name no product or are broken.
        WriteCache("[" +
            "{\"name\":\"Coins_1\",\"itemID\":[1,7],\"itemNum\":[999999,50],\"consumeType\":0}," +
            "{\"name\":\"Coins_999\",\"itemID\":[1],\"itemNum\":[5000]}," +
            "{\"itemID\":[1],\"itemNum\":[5000]}," +
            "{\"name\":42}," +
            "\"Coins_2\"]");
        // The first row resolves by name to the catalogue's Coins_1; the unknown name, the missing
        // name, the numeric name and the bare string are dropped without stopping the run.
        Props.TryPopAllIapReward();
        Assert.Equal(coins.itemNum[0], StatusUtil.Coin);
        Assert.Equal(0, StatusUtil.Hammer);
        Assert.False(File.Exists(GameConfig.IapPath));
        // The logged errors must not repeat the amounts written in the file.
        Assert.DoesNotContain(w.Errors, e => e.Contains("5000") || e.Contains("999999"));
    }

    [Theory]
    [InlineData("not a cipher text at all")]
    [InlineData("")]
    public void AnUnreadableFileIsKeptAsideNotOverwritten(string content)
    {
        using var w = new FlowWorld();
        // An empty file holds nothing worth keeping, so it takes the other branch below and leaves
        // no copy.
        bool garbage = content.Length > 0;
        File.WriteAllText(GameConfig.IapPath, content);
        // Adding has to read the old file first; the unreadable text must be moved away before the
        // new list is written over that path.
        Props.AddCacheIapProp(Row("Coins_2"));
        Assert.Equal(new[] { "Coins_2" }, CachedNames());
        var aside = AtomicFile.KeptAsideCopies(GameConfig.IapPath);
        if (garbage)
        {
            Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        }
        else Assert.Empty(aside);
    }

    [Fact]
    public void AJsonThatIsNoListIsKeptAsideToo()
    {
        using var w = new FlowWorld();
        // This deciphers and parses well, but it is an object where a list of rows is expected.
        WriteCache("{\"name\":\"Coins_1\"}");
        // The read alone moves the file aside, so the grant that follows finds no rows and adds no
        // coins.
        Assert.Empty(Props.GetCacheIapPropList());
        Assert.Single(AtomicFile.KeptAsideCopies(GameConfig.IapPath));
        Props.TryPopAllIapReward();
        Assert.Equal(0, StatusUtil.Coin);
    }

    [Fact]
    public void AFailedWriteWhileGrantingGrantsNothingTwice()
    {
        using var w = new FlowWorld();
        Props.AddCacheIapProp(Row("Coins_1"));
        Props.AddCacheIapProp(Row("Coins_2"));
        // The hook compares whole paths, so the configured path is made absolute before it can
        // match.
        string path = Path.GetFullPath(GameConfig.IapPath);
        int writes = 0;
        // The second rewrite of the cache fails (a full disk, a power cut).
        AtomicFile.BeforeCommit = p => { if (p == path && ++writes == 2) throw new IOException("disk full"); };
        // The hook is static and would break writes in later tests if it stayed set. There is no
        // catch, so the grant must deal with the IOException itself.
        try { Props.TryPopAllIapReward(); }
        finally { AtomicFile.BeforeCommit = null; }
        // Coins_2 is newest and goes first: its removal is saved and 7500 coins are added. Saving
        // the removal of Coins_1 fails, so it is not granted and stays cached. Granting before
        // saving would have given 9000 here and paid Coins_1 again on the next run.
        Assert.Equal(7500, StatusUtil.Coin);
        Assert.Equal(new[] { "Coins_1" }, CachedNames());
        Props.TryPopAllIapReward();
        Assert.Equal(7500 + 1500, StatusUtil.Coin);
        Assert.False(File.Exists(GameConfig.IapPath));
        Props.TryPopAllIapReward();
        Assert.Equal(7500 + 1500, StatusUtil.Coin);
    }

    [Fact]
    public void CachedPurchasesWaitForTheGameToHandleThemAndSurviveARestart()
    {
        // Not a using declaration, because Restart hands back a new world that has to be assigned
        // to this variable and disposed in the finally block.
        var w = new FlowWorld();
        try
        {
            // Handling a purchase only stores it; no coins move until the game asks for cached
            // rewards.
            IAPService.Instance.HandleReward(Row("Coins_1"));
            Assert.Equal(0, StatusUtil.Coin);
            w = FlowWorld.Restart(w);
            Assert.Equal(0, StatusUtil.Coin);
            // The first time the game handles purchases (a screen's opening ends, a shop gains focus).
            GameManager.Instance.OnShop();
            Assert.Equal(1500, StatusUtil.Coin);
            Assert.False(File.Exists(GameConfig.IapPath));
        }
        finally { w.Dispose(); }
    }
}
