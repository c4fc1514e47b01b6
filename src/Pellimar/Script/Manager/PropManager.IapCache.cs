using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Pellimar;

// Bought products waiting to be granted: kept, newest first, in an enciphered file until the game
// next handles purchases. The file can be edited by the player, so a row only names its product:
// what it grants comes from the shipped catalogue.
public partial class PropManager
{
    /// <summary>Amounts above this in one catalogue item are taken for a damaged catalogue and not granted.</summary>
    public const int MaxIapItemAmount = 10_000_000;

    private static string IapPath => GameConfig.IapPath;

    /// <summary>Puts a bought product in front of the cached ones.</summary>
    public void AddCacheIapProp(IapTemplate iapTemplate)
    {
        var rows = new List<string> { RowJson(iapTemplate) };
        rows.AddRange(ReadCacheRows());
        if (!IapRewardWriteBack(rows))
            FaultLog.Error("PropManager: the purchase of " + iapTemplate.name + " could not be kept for later");
    }

    /// <summary>The cached rows as catalogue rows of the products they name, newest first.</summary>
    public List<IapTemplate> GetCacheIapPropList()
    {
        var list = new List<IapTemplate>();
        foreach (var raw in ReadCacheRows())
            if (TryShippedRow(raw, out var row, out _)) list.Add(row);
        return list;
    }

    /// <summary>Writes the rows as the whole file, atomically; false when it could not be written.</summary>
    public bool IapRewardWriteBack(IEnumerable<IapTemplate> rows) => IapRewardWriteBack(rows.Select(RowJson).ToList());

    private static bool IapRewardWriteBack(List<string> rawRows)
    {
        if (string.IsNullOrEmpty(IapPath)) return false;
        var json = "[" + string.Join(",", rawRows) + "]";
        try
        {
            AtomicFile.WriteAllText(IapPath, Util.Encrypt(json));
            return true;
        }
        catch (Exception e)
        {
            FaultLog.Error("PropManager: writing " + Path.GetFileName(IapPath) + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Grants every cached product, then removes the file once all were handled.</summary>
    public void TryPopAllIapReward()
    {
        var rows = ReadCacheRows();
        bool all = rows.Count == 0 || PopRows(rows);
        if (!all) return;
        try { if (File.Exists(IapPath)) File.Delete(IapPath); }
        catch (Exception e) { FaultLog.Error("PropManager: " + Path.GetFileName(IapPath) + " could not be removed: " + e.Message); }
    }

    /// <summary>Grants the given products in order.</summary>
    public void Pop(List<IapTemplate> rows) => PopRows(rows.Select(RowJson).ToList());

    // Each row leaves the file (atomic rewrite) as it is granted: a failed write grants nothing and
    // keeps the rest for later, a grant that fails puts its row back, so no purchase is granted twice
    // or lost on the way. True when every row was handled.
    private bool PopRows(List<string> rows)
    {
        var remaining = new List<string>(rows);
        while (remaining.Count > 0)
        {
            var raw = remaining[0];
            remaining.RemoveAt(0);
            if (!IapRewardWriteBack(remaining)) return false;
            if (!TryShippedRow(raw, out var row, out var name))
            {
                Log.Error("PropManager: a cached purchase " + (name == null ? "without a product name" : "of \"" + name + "\"") + " names no product it can grant; dropped");
                continue;
            }
            try { GrantIapRow(row); }
            catch (Exception e)
            {
                remaining.Insert(0, raw);
                IapRewardWriteBack(remaining);
                FaultLog.Error("PropManager: granting the purchase of " + row.name + " failed (" + e.GetType().Name + "); kept for later");
                return false;
            }
        }
        return true;
    }

    private void GrantIapRow(IapTemplate row)
    {
        if (row.name.StartsWith("treasure_", StringComparison.OrdinalIgnoreCase))
        {
            EndlessTreasureManager.Instance.IAPBuySuccessCall(row.name);
            return;
        }
        if (row.consumeType == 2)
        {
            PopManager.AppendOrJumpUI<PanelPopRemoveADs>(new PopPanelData(UILevel.PopUI, true), false);
            return;
        }
        // The ad-free option is a flag, not a count: granted here as it is at the time of purchase.
        var props = new List<GEnum.Prop>();
        var counts = new List<int>();
        for (int i = 0; i < row.itemID.Length; i++)
        {
            var prop = (GEnum.Prop)row.itemID[i];
            if (prop == GEnum.Prop.RemoveAd) { IAPService.Instance.GrantRemoveAd(); continue; }
            props.Add(prop);
            counts.Add(row.itemNum[i]);
        }
        if (props.Count == 0) return;
        AddProp(props, counts, true, null, true, true, true, true, (int)GEnum.PropGetWay.IAP, null, row.isPlayPoint);
    }

    // The shipped catalogue row of the product a cached row names, when it is one that can be granted.
    private static bool TryShippedRow(string raw, out IapTemplate row, out string? name)
    {
        row = null!;
        name = null;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (!doc.RootElement.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
            name = n.GetString();
        }
        catch (JsonException) { return false; }
        if (string.IsNullOrEmpty(name)) return false;
        IapTemplate? found = null;
        foreach (var r in TemplateService.Instance.GetIapTemplate().Values)
            if (string.Equals(r.name, name, StringComparison.Ordinal)) { found = r; break; }
        if (found == null || !GrantableItems(found)) return false;
        row = found;
        return true;
    }

    private static bool GrantableItems(IapTemplate row)
    {
        if (row.itemID.Length != row.itemNum.Length) return false;
        for (int i = 0; i < row.itemID.Length; i++)
        {
            if (!Enum.IsDefined((GEnum.Prop)row.itemID[i]) || row.itemID[i] == (int)GEnum.Prop.None) return false;
            if (row.itemNum[i] <= 0 || row.itemNum[i] > MaxIapItemAmount) return false;
        }
        return true;
    }

    // The cached rows as JSON objects. An unreadable file is moved aside (so no later write can
    // replace it) and counts as empty.
    private static List<string> ReadCacheRows()
    {
        var rows = new List<string>();
        var path = IapPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return rows;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e)
        {
            FaultLog.Error("PropManager: " + Path.GetFileName(path) + " cannot be read: " + e.Message);
            SetAside(path);
            return rows;
        }
        if (string.IsNullOrWhiteSpace(text)) return rows;
        string json;
        try { json = Util.Decrypt(text.Trim()); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            FaultLog.Error("PropManager: " + Path.GetFileName(path) + " does not decipher");
            SetAside(path);
            return rows;
        }
        if (string.IsNullOrWhiteSpace(json)) return rows;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                FaultLog.Error("PropManager: " + Path.GetFileName(path) + " holds no list");
                SetAside(path);
                return rows;
            }
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.ValueKind == JsonValueKind.Object) rows.Add(e.GetRawText());
        }
        catch (JsonException)
        {
            FaultLog.Error("PropManager: " + Path.GetFileName(path) + " is not a list of purchases");
            SetAside(path);
            rows.Clear();
        }
        return rows;
    }

    private static void SetAside(string path)
    {
        var moved = AtomicFile.SetAside(path);
        if (moved != null) FaultLog.Warning("PropManager: kept the unreadable purchase cache as " + Path.GetFileName(moved));
    }

    /// <summary>A catalogue row as the cache writes it: every field under its own name.</summary>
    public static string RowJson(IapTemplate row)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("id", row.id);
            w.WriteString("name", row.name);
            w.WriteString("note", row.note);
            w.WriteString("productId", row.productId);
            w.WriteString("androidProductId", row.androidProductId);
            w.WriteString("iosProductId", row.iosProductId);
            w.WriteNumber("price", row.price);
            w.WriteStartArray("itemID");
            foreach (var i in row.itemID) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteStartArray("itemNum");
            foreach (var i in row.itemNum) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteNumber("consumeType", row.consumeType);
            w.WriteNumber("labelNum", row.labelNum);
            w.WriteNumber("sort", row.sort);
            w.WriteBoolean("isPlayPoint", row.isPlayPoint);
            w.WriteString("itemIcon", row.itemIcon);
            w.WriteString("languageKey", row.languageKey);
            w.WriteString("tipsKey", row.tipsKey);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
