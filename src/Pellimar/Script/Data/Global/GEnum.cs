namespace Pellimar;

/// <summary>Shared enumerations exchanged between subsystems.</summary>
public static partial class GEnum
{
    /// <summary>Items of the economy: coins, hearts, boosters, unlimited lives, the ad-free option.</summary>
    public enum Prop
    {
        None = 0, Coin = 1, Hint = 2, RemoveAd = 3, BgTheme = 4, BallTheme = 5, Heart = 6, Hammer = 7, Switch = 8, Refresh = 9, InfinitieHeart = 10,
    }

    public enum DeviceType { None = 0, LongPhone = 1, Phone = 4, Pad = 8 }

    /// <summary>What coins were spent on.</summary>
    public enum CostCoinWay { BuyHammer = 1, BuySwitch = 2, BuyRefresh = 3, BuyLife = 4, BuyRevive = 5, BuyAddSpace = 6 }

    /// <summary>How an item was obtained.</summary>
    public enum PropGetWay { Coin = 1, RV = 2, IAP = 3, Treasure = 4 }

    public enum AchievementType
    {
        Level = 1, Hammer = 2, Switch = 3, Refresh = 4, Tiled = 5, Coin = 6, ContinuousLogin = 7, AccumulativeLogin = 8, TutorialGuid = 9, UnlockColorTiled = 10,
    }

    /// <summary>The shop's products.</summary>
    public enum IAP
    {
        Coins_1 = 1, Coins_2 = 2, Coins_3 = 3, Coins_4 = 4, Coins_5 = 5, Coins_6 = 6,
        MasterBundle = 7, MegaBundle = 8, LegendaryBundle = 9,
        Coins_1_Old = 10, Coins_2_Old = 11, Coins_3_Old = 12,
        treasure_1 = 13, treasure_2 = 14, treasure_3 = 15, treasure_4 = 16, treasure_5 = 17, treasure_6 = 18,
        treasure_7 = 19, treasure_8 = 20, treasure_9 = 21, treasure_10 = 22, treasure_11 = 23, treasure_12 = 24,
        Monthly_Subscribe_No_Ad = 25, point_coins_500 = 26, point_coins_1000 = 27, point_coins_5000 = 28,
    }

    /// <summary>Where a shop offer was shown or clicked; the member's name is the logged route.</summary>
    public enum IAPRoute { reissue = -1, shop = 0, home_autopop = 1, home_icon_click = 2 }

    /// <summary>Rows of the price table.</summary>
    public enum EnPrice { Heart = 0, Hammer = 1, Switch = 2, Refresh = 3, Revivd = 4 }

    public enum Skill { Mangnet = 1 }
}
