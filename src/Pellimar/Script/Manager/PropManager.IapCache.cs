using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Pellimar;

// Bought products waiting to be granted: their table rows in an enciphered file, newest first.
// Each row is granted by the shipped table (the file only names the product), and the file is
// rewritten without a row right after that row is granted, so a quit part-way grants only the rest.
public partial class PropManager
{
    /// <summary>One cached row as the file holds it: every field of the table row under its own name.</summary>
    internal sealed class CachedIapRow
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public string note { get; set; } = "";
        public string productId { get; set; } = "";
        public string androidProductId { get; set; } = "";
        public string iosProductId { get; set; } = "";
        public float price { get; set; }
        public int[] itemID { get; set; } = [];
        public int[] itemNum { get; set; } = [];
        public int consumeType { get; set; }
        public int labelNum { get; set; }
        public int sort { get; set; }
        public bool isPlayPoint { get; set; }
        public string itemIcon { get; set; } = "";
        public string languageKey { get; set; } = "";
        public string tipsKey { get; set; } = "";

        public static CachedIapRow From(IapTemplate t) => new()
        {
            id = t.id, name = t.name, note = t.note, productId = t.productId, androidProductId = t.androidProductId,
            iosProductId = t.iosProductId, price = t.price, itemID = t.itemID, itemNum = t.itemNum, consumeType = t.consumeType,
            labelNum = t.labelNum, sort = t.sort, isPlayPoint = t.isPlayPoint, itemIcon = t.itemIcon, languageKey = t.languageKey,
            tipsKey = t.tipsKey,
        };

        public IapTemplate ToRow() => new()
        {
            id = id, name = name ?? "", note = note ?? "", productId = productId ?? "", androidProductId = androidProductId ?? "",
            iosProductId = iosProductId ?? "", price = price, itemID = itemID ?? [], itemNum = itemNum ?? [], consumeType = consumeType,
            labelNum = labelNum, sort = sort, isPlayPoint = isPlayPoint, itemIcon = itemIcon ?? "", languageKey = languageKey ?? "",
            tipsKey = tipsKey ?? "",
        };
    }

    /// <summary>Puts a bought product's row in front of the cached rows.</summary>
    public void AddCacheIapProp(IapTemplate iapTemplate)
    {
        var rows = new List<IapTemplate> { iapTemplate };
        rows.AddRange(GetCacheIapPropList());
        IapRewardWriteBack(rows);
    }

    /// <summary>The cached rows; none when the file is missing, deciphers to nothing or is no list.</summary>
    public List<IapTemplate> GetCacheIapPropList()
    {
        string path = GameConfig.IapPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return new List<IapTemplate>();
        try
        {
            string text = File.ReadAllText(path).Trim();
            if (text.Length == 0) return new List<IapTemplate>();
            string json = Util.Decrypt(text);
            if (string.IsNullOrWhiteSpace(json)) return new List<IapTemplate>();
            var rows = JsonSerializer.Deserialize<List<CachedIapRow?>>(json);
            return rows?.Where(r => r != null).Select(r => r!.ToRow()).ToList() ?? new List<IapTemplate>();
        }
        catch (Exception e) when (e is IOException or FormatException or JsonException or System.Security.Cryptography.CryptographicException or UnauthorizedAccessException)
        {
            FaultLog.Error("PropManager: the purchase-reward cache cannot be read (" + e.Message + "); it counts as empty");
            return new List<IapTemplate>();
        }
    }

    /// <summary>Writes the rows as the whole file, atomically.</summary>
    public void IapRewardWriteBack(List<IapTemplate> rows)
    {
        string json = JsonSerializer.Serialize(rows.Select(CachedIapRow.From).ToList());
        AtomicFile.WriteAllText(GameConfig.IapPath, Util.Encrypt(json));
    }

    /// <summary>Grants every cached row, removing each from the file as soon as it is granted; then deletes the file.</summary>
    public void TryPopAllIapReward()
    {
        var rows = GetCacheIapPropList();
        if (rows.Count > 0) Pop(rows);
        string path = GameConfig.IapPath;
        if (!string.IsNullOrEmpty(path) && File.Exists(path)) File.Delete(path);
    }

    /// <summary>Grants the rows in order; after each, the file keeps only the rows not granted yet.</summary>
    public void Pop(List<IapTemplate> rows)
    {
        var left = new List<IapTemplate>(rows);
        while (left.Count > 0)
        {
            var cached = left[0];
            GrantCachedRow(cached);
            left.RemoveAt(0);
            IapRewardWriteBack(left);
        }
    }

    // The file is outside input: only its product id is trusted, and the contents come from the
    // table shipped with the game.
    private static void GrantCachedRow(IapTemplate cached)
    {
        var row = IAPService.RowByProductId(cached.productId);
        if (row == null)
        {
            FaultLog.Error("PropManager: a cached purchase names no product of the table (" + cached.productId + "); it is dropped");
            return;
        }
        if (row.name.ToLowerInvariant().StartsWith("treasure_", StringComparison.Ordinal))
        {
            EndlessTreasureManager.Instance.IAPBuySuccessCall(row.name);
            return;
        }
        if (row.consumeType == 2)
        {
            PopManager.AppendOrJumpUI<PanelPopRemoveADs>(new PopPanelData(UILevel.PopUI, true), enqueue: false);
            return;
        }
        var props = new List<GEnum.Prop>();
        var counts = new List<int>();
        int n = Math.Min(row.itemID.Length, row.itemNum.Length);
        for (int i = 0; i < n; i++)
        {
            var prop = (GEnum.Prop)row.itemID[i];
            // The ad-free option is a flag, not a count: granted here as at the time of purchase.
            if (prop == GEnum.Prop.RemoveAd) { IAPService.Instance.GrantRemoveAd(); continue; }
            props.Add(prop);
            counts.Add(row.itemNum[i]);
        }
        Instance.AddProp(props, counts, animation: true, callback: null, panelAnimation: true, isIap: true,
            enqueue: true, wait: true, getWay: GEnum.PropGetWay.IAP, txtDes: "", isPGS: row.isPlayPoint);
    }
}

public partial class GameManager
{
    partial void OnGrantCachedIapRewards() => PropManager.Instance.TryPopAllIapReward();
}
