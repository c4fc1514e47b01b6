using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Shop;

/// <summary>A scripted store: knows the products it is told about, records buys and answers when told.</summary>
internal sealed class FakeStore : IStore
{
    public readonly List<(string ProductId, GEnum.IAPRoute Route)> Buys = new();
    public readonly Dictionary<string, StoreProduct> Known = new(StringComparer.Ordinal);
    public string Name => "fake";
    public bool IsReady { get; set; } = true;

    public void Initialize(IReadOnlyList<IAPData> catalogue)
    {
        foreach (var d in catalogue)
            if (Known.TryGetValue(d.ProductId, out var p)) d.Product = p;
    }

    public void Purchase(IAPData product)
    {
        var route = IAPService.Instance._sceneMap.TryGetValue(product.ProductId, out var r) ? r : GEnum.IAPRoute.reissue;
        Buys.Add((product.ProductId, route));
    }

    public void Deliver(string productId) => IAPService.Instance.StoreDelivered(productId);
    public void Fail(string productId) => IAPService.Instance.StoreFailed(productId);
}

/// <summary>The game started headless with the fake store in place of the desktop's none.</summary>
internal sealed class ShopWorld : IDisposable
{
    public readonly FlowWorld Flow;
    public readonly FakeStore Store = new();

    public const string Coins1 = "com.pellimar.game.coins_1";
    public const string Monthly = "com.pellimar.game.monthly_subscribe_no_ad";
    public const string Treasure3 = "com.pellimar.game.treasure_3";

    public ShopWorld(string? folder = null, Action<FakeStore>? setUp = null)
    {
        Flow = folder == null ? new FlowWorld() : new FlowWorld(folder, ownsFolder: false);
        setUp?.Invoke(Store);
        IAPService.Instance.UseStore(Store);
    }

    public void Frames(int n = 3) => Flow.Host.RunFrames(n);

    public IEnumerable<AnalyticRecord> Events(string name) => Flow.Events(name);

    /// <summary>Replaces the product table (rows as the table file writes them) and rebuilds the catalogue.</summary>
    public static void UseTable(params string[] lines)
    {
        var table = TemplateService.Instance.lstIapTemplate;
        table.Clear();
        foreach (var line in lines)
        {
            var row = new IapTemplate();
            row.ReadData(line);
            table[row.IdKey] = row;
        }
        IAPService.Instance.InitCatalogue();
    }

    public void Dispose() => Flow.Dispose();
}
