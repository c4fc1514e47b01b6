using System.Globalization;

namespace Pellimar;

/// <summary>Where the weekly treasure event stands.</summary>
public enum TreasureState { Lock = 0, WaitOpen = 1, Open = 2, WaitClose = 3, Closed = 4 }

/// <summary>One reward of a treasure step.</summary>
public partial class TreasureData
{
    public GEnum.Prop Type;
    public int Cnt;

    public TreasureData() { }
    public TreasureData(GEnum.Prop type, int cnt) { Type = type; Cnt = cnt; }

    public void Clean()
    {
        Type = GEnum.Prop.None;
        Cnt = 0;
    }
}

/// <summary>One step of the treasure ladder: its table id, the product that buys it (empty when free) and its rewards.</summary>
public partial class TreasureConfig
{
    public int Idx;
    public string ShopId = string.Empty;
    public TreasureData[] Rewards = [];

    public bool IsFree => ShopId.Length == 0;

    public static TreasureConfig From(EndlesstreasureTemplate row)
    {
        var rewards = new List<TreasureData>(5);
        void Add(GEnum.Prop p, int n) { if (n != 0) rewards.Add(new TreasureData(p, n)); }
        Add(GEnum.Prop.Coin, row.Coins);
        Add(GEnum.Prop.Hammer, row.Hammer);
        Add(GEnum.Prop.Heart, row.Heart);
        Add(GEnum.Prop.Refresh, row.Refresh);
        Add(GEnum.Prop.Switch, row.Swap);
        return new TreasureConfig { Idx = row.id, ShopId = row.shop_id.Trim(), Rewards = rewards.ToArray() };
    }
}

/// <summary>One row of a treasure table: id|Coins|Hammer|Swap|Refresh|Heart|shop_id, empty amounts read as 0.</summary>
public partial class EndlesstreasureTemplate : TemplateRow
{
    public int id;
    public int Coins, Hammer, Swap, Refresh, Heart;
    public string shop_id = string.Empty;

    public override string IdKey => id.ToString(CultureInfo.InvariantCulture);

    public override void ReadData(string line)
    {
        var r = new TemplateFieldReader(line);
        id = r.Int(nameof(id));
        Coins = Amount(r.Str(nameof(Coins)), nameof(Coins));
        Hammer = Amount(r.Str(nameof(Hammer)), nameof(Hammer));
        Swap = Amount(r.Str(nameof(Swap)), nameof(Swap));
        Refresh = Amount(r.Str(nameof(Refresh)), nameof(Refresh));
        Heart = Amount(r.Str(nameof(Heart)), nameof(Heart));
        shop_id = r.Str(nameof(shop_id)).TrimEnd('\r');
    }

    private static int Amount(string s, string column)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        if (!int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new TemplateFormatException($"column {column} is not a number: \"{s}\"");
        return v;
    }
}

/// <summary>The shop data of one paid treasure step's cell.</summary>
public partial class CellShopEndlessData : ShopManager.UIPanelIAPBaseData { }
