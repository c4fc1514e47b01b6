using Engine.Timing;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Shop;

namespace Pellimar.Tests.Treasure;

/// <summary>The game with the fake store and a hand-set local clock, the treasure event unlocked.</summary>
internal sealed class TreasureWorld : IDisposable
{
    public readonly ShopWorld Shop;
    public readonly ManualClock Clock;

    /// <summary>Ids 1..10, paid 3, 6 and 9 (bought by treasure_1, _2 and _3).</summary>
    public const string Synthetic =
        "id|Coins|Hammer|Swap|Refresh|Heart|shop_id\nint|int|int|int|int|int|string\nheader\n" +
        "1|100|||||\n2||1||||\n3|1000|1|1|1||treasure_1\n4|150||||1|\n5|50|2||||\n6|1500|2|1|1||treasure_2\n" +
        "7|10|||||\n8||||1||\n9|2000|2|2|2||treasure_3\n10|300|||||\n";

    // Sunday 27 Dec 2026, 23:50 local.
    public static readonly DateTime SundayLate = new(2026, 12, 27, 23, 50, 0);

    public TreasureWorld(DateTime? now = null, int highest = 20, Action<FakeStore>? store = null)
    {
        Shop = new ShopWorld(setUp: store);
        Clock = new ManualClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0));
        Shop.Flow.Host.World.Clock = Clock;
        StatusUtil.HighestClassicLevelIndex = highest;
        Treasure.RefreshTimer();
    }

    public static EndlessTreasureManager Treasure => EndlessTreasureManager.Instance;

    public void Set(DateTime localNow) => Clock.UtcNow = DateTime.SpecifyKind(localNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => Clock.Advance(by);

    public void Frames(int n = 3) => Shop.Frames(n);

    public IEnumerable<AnalyticRecord> Events(string name) => Shop.Events(name);

    /// <summary>A running week on the synthetic table at the given step.</summary>
    public void RunSynthetic(int step)
    {
        Treasure.StartTreasure();
        CacheTreasureData.UseTable(Synthetic);
        StatusUtil.CurTreasureLevel = step;
    }

    public void Seconds(float s) => Shop.Flow.Host.RunSeconds(s);

    /// <summary>Opens the treasure popup from the button and lets its opening end.</summary>
    public PanelPopTreasure Open(bool isAutoPop = false)
    {
        Treasure.JumpTreasure(isAutoPop);
        Seconds(1f);
        return UIKit.GetPanel<PanelPopTreasure>()!;
    }

    public void Dispose() => Shop.Dispose();
}
