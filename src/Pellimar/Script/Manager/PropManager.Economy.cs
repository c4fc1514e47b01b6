using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>Rows of the reward table, by their id.</summary>
public enum RewardType { LevelCompleteBase = 0, FirstFreeHeartReward = 1 }

// Every grant and spend of coins, hearts, unlimited lives and boosters: the stored counts, the
// analytics totals and user properties, the buttons and the reward popup.
public partial class PropManager
{
    /// <summary>The booster number of the booster analytics events: hammer 1, switch 2, refresh 3, else 0.</summary>
    public static int PropType2ItemType(GEnum.Prop prop) => prop switch
    {
        GEnum.Prop.Hammer => 1,
        GEnum.Prop.Switch => 2,
        GEnum.Prop.Refresh => 3,
        _ => 0,
    };

    /// <summary>The sprite name of a prop; coins come in six piles by <paramref name="step"/>.</summary>
    public static string? PropSpriteName(GEnum.Prop prop, int step = 1) => prop switch
    {
        GEnum.Prop.Coin => "img_coin" + Math.Clamp(step, 1, 6).ToString(System.Globalization.CultureInfo.InvariantCulture),
        GEnum.Prop.Heart => "small_heart",
        GEnum.Prop.Hammer => "img_tool_hammer",
        GEnum.Prop.Switch => "img_tool_hand",
        GEnum.Prop.Refresh => "img_tool_change",
        GEnum.Prop.InfinitieHeart => "img_healthpoints_infinite",
        _ => null,
    };

    public Sprite? GetPropSprite(GEnum.Prop prop, int step = 1)
    {
        var name = PropSpriteName(prop, step);
        if (name == null) return null;
        // Drawn sprites live in the sprite registry; asset files take precedence where present.
        if (!Engine.Assets.AssetRegistry.Of(World.Current).Has<Sprite>(name) && SpriteRegistry.Contains(name)) return SpriteRegistry.Get(name);
        return Engine.Assets.AssetLoader.Allocate().Load<Sprite>(name) ?? SpriteRegistry.Get(name);
    }

    private static DateTime Now => TimeService.Instance.StandardTime;

    /// <summary>
    /// Grants (positive) or spends (negative) one prop. The stock is written at once; with
    /// <paramref name="animation"/> a gain also queues the reward popup, which only shows what was granted.
    /// </summary>
    public void AddProp(GEnum.Prop propType, int number, bool animation = false, Action? callback = null, bool panelAnimation = true,
        bool isIap = false, bool enqueue = false, bool refreshImmediate = true, int logWay = 0)
    {
        var analytics = AnalyticService.Instance;
        var levels = LevelManager.Instance;
        switch (propType)
        {
            case GEnum.Prop.Coin:
                StatusUtil.Coin += number;
                analytics.SetUserPropThinkingAnalytic("coins_count", StatusUtil.Coin);
                if (number > 0)
                {
                    StatusUtil.Coin_Get_Total += number;
                    analytics.SetUserPropThinkingAnalytic("coins_get", StatusUtil.Coin_Get_Total);
                    analytics.LogEvent("coins_get", new Dictionary<string, object>
                    {
                        ["id"] = levels.GetAnalyticLogGameIndex - 1,
                        ["amount"] = number,
                        ["way"] = logWay,
                        ["type"] = levels.GetAnalyticLogGameMode,
                    });
                    break;
                }
                if (number < 0)
                {
                    StatusUtil.Coin_Use_Total += -number;
                    analytics.SetUserPropThinkingAnalytic("coins_use", StatusUtil.Coin_Use_Total);
                    StatusUtil.Coin_Used_In_Level += -number;
                    analytics.LogEvent("coins_used", new Dictionary<string, object>
                    {
                        ["id"] = levels.GetAnalyticLogGameIndex,
                        ["amount"] = -number,
                        ["way"] = logWay,
                        ["type"] = levels.GetAnalyticLogGameMode,
                    });
                    AchievementManager.Instance.ReportProgress(GEnum.AchievementType.Coin, StatusUtil.Coin_Use_Total);
                }
                RefreshUI(propType, number, animation, refreshImmediate);
                return;

            case GEnum.Prop.Heart:
                if (number < 0)
                {
                    // Lives start refilling from the moment they first fall below full.
                    if (StatusUtil.Heart >= GameConfig.MAX_HEART_LIMIT) StatusUtil.LAST_UNDERFILL_HEART_DATE = Now;
                    StatusUtil.Heart = Math.Clamp(StatusUtil.Heart + number, 0, GameConfig.MAX_HEART_LIMIT);
                    BtnHeart?.RefreshState();
                    analytics.LogEvent("heart_losed", new Dictionary<string, object>
                    {
                        ["id"] = levels.GetAnalyticLogGameIndex,
                        ["amount"] = number,
                        ["type"] = levels.GetAnalyticLogGameMode,
                    });
                    StatusUtil.Heart_Used += 1;
                    analytics.SetUserPropThinkingAnalytic("heart_used", StatusUtil.Heart_Used);
                    RefreshUI(propType, number, animation, refreshImmediate);
                    return;
                }
                StatusUtil.Heart = Math.Clamp(StatusUtil.Heart + number, 0, GameConfig.MAX_HEART_LIMIT);
                break;

            case GEnum.Prop.Hammer:
                StatusUtil.Hammer += number;
                StatusUtil.Hammer_Getted += number;
                analytics.SetUserPropThinkingAnalytic("hammers_get", StatusUtil.Hammer_Getted);
                LogPropGet(propType, number, logWay);
                break;
            case GEnum.Prop.Switch:
                StatusUtil.Switch += number;
                StatusUtil.Switch_Getted += number;
                analytics.SetUserPropThinkingAnalytic("swap_get", StatusUtil.Switch_Getted);
                LogPropGet(propType, number, logWay);
                break;
            case GEnum.Prop.Refresh:
                StatusUtil.Refresh += number;
                StatusUtil.Refresh_Getted += number;
                analytics.SetUserPropThinkingAnalytic("refresh_get", StatusUtil.Refresh_Getted);
                LogPropGet(propType, number, logWay);
                break;

            case GEnum.Prop.InfinitieHeart:
            {
                var now = Now;
                var expiry = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
                DateTime start;
                if (expiry > now) start = expiry;
                else
                {
                    start = now;
                    StatusUtil.LAST_INFINITE_HEART_DATE = now;
                }
                StatusUtil.INFINITE_HEART_EXPIRE_TIME = start.AddSeconds(number);
                if (number <= 0)
                {
                    BtnHeart?.RefreshState();
                    RefreshUI(propType, number, animation, refreshImmediate);
                    return;
                }
                if (refreshImmediate)
                {
                    BtnHeart?.RefreshState();
                    EventBus.Send(new GEvent_GetInfinitie_Heart());
                }
                analytics.LogEvent("Infinity_heart_get", new Dictionary<string, object>
                {
                    ["id"] = StatusUtil.CurrentClassicLevelIndex + 1,
                    ["type"] = levels.GetAnalyticLogGameMode,
                    ["amount"] = number,
                    ["way"] = 1,
                });
                break;
            }
        }
        CommonTail(propType, number, animation, callback, panelAnimation, enqueue, refreshImmediate);
    }

    private static void LogPropGet(GEnum.Prop prop, int number, int logWay)
    {
        var levels = LevelManager.Instance;
        AnalyticService.Instance.LogEvent("prop_get", new Dictionary<string, object>
        {
            ["id"] = levels.GetAnalyticLogGameIndex,
            ["amount"] = number,
            ["way"] = logWay,
            ["item"] = PropType2ItemType(prop),
            ["type"] = levels.GetAnalyticLogGameMode,
        });
    }

    private void CommonTail(GEnum.Prop propType, int number, bool animation, Action? callback, bool panelAnimation, bool enqueue, bool refreshImmediate)
    {
        RefreshUI(propType, number, animation, refreshImmediate);
        if (number <= 0 || !animation) return;
        var data = new PanelPopGetPropData { Props = [propType], Counts = [number] };
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, panelAnimation, data, callback), enqueue);
    }

    /// <summary>Grants several props at once and shows one reward popup for all of them; no button is told now.</summary>
    public void AddProp(IReadOnlyList<GEnum.Prop> propLst, IReadOnlyList<int> numberList, bool animation = true, Action? callback = null,
        bool panelAnimation = true, bool isIap = false, bool enqueue = true, bool wait = false, int getWay = 0, string? txtDes = null,
        bool isPGS = false)
    {
        int n = Math.Min(propLst.Count, numberList.Count);
        for (int i = 0; i < n; i++)
            AddProp(propLst[i], numberList[i], false, null, true, false, false, false, getWay);
        if (!animation) return;
        var data = new PanelPopGetPropData
        {
            Props = propLst.ToList(), Counts = numberList.ToList(), wait = wait, TextDes = txtDes ?? "", isPGS = isPGS,
        };
        PopManager.AppendOrJumpUI<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, panelAnimation, data, callback), enqueue);
    }

    /// <summary>Takes one booster after it acted on the board; the guided first use of a booster is free.</summary>
    public void UseProp(GEnum.Prop prop)
    {
        var guide = PropUnlockManager.Instance;
        if (guide.InGuide && guide.CurrentPropItem is { } item && item.Prop == prop) return;
        AddProp(prop, -1, false, null, true, false, false, true, 0);
    }

    /// <summary>Tells the interface about a change, only when <paramref name="refreshImmediate"/> is set (the flights refresh later).</summary>
    public void RefreshUI(GEnum.Prop propType, int number, bool animation, bool refreshImmediate)
    {
        if (!refreshImmediate) return;
        switch (propType)
        {
            case GEnum.Prop.Coin:
                EventBus.Send(new GEvent_Get_Coin { count = number });
                BtnCoin?.RefreshCoinCount(animation, number);
                break;
            case GEnum.Prop.Heart:
                BtnHeart?.RefreshHeartCount();
                break;
            case GEnum.Prop.Hammer or GEnum.Prop.Switch or GEnum.Prop.Refresh:
                EventBus.Send(new GEvent_Refresh_Prop { Prop = propType });
                break;
            case GEnum.Prop.InfinitieHeart:
                BtnHeart?.RefreshState();
                EventBus.Send(new GEvent_GetInfinitie_Heart());
                break;
        }
    }

    // ---- prices and rewards ----

    /// <summary>The coin price of the first price row named like <paramref name="enPrice"/>; 0 without one.</summary>
    public int GetPrice(GEnum.EnPrice enPrice)
    {
        string name = enPrice.ToString();
        foreach (var row in PriceTable.Values)
            if (row.enumName == name) return row.price;
        return 0;
    }

    /// <summary>The coin price of the first price row of <paramref name="propType"/>; 0 without one.</summary>
    public int GetPrice(GEnum.Prop propType)
    {
        foreach (var row in PriceTable.Values)
            if (row.propId == (int)propType) return row.price;
        return 0;
    }

    public int GetRewardCount(RewardType type) => RewardTable.TryGetValue(type.ToString(), out var row) ? row.count : 0;

    /// <summary>Grants the level-complete reward now; the coin label keeps the old stock until the coins fly in.</summary>
    public void GetCompleteBaseCoin()
    {
        if (!RewardTable.TryGetValue(nameof(RewardType.LevelCompleteBase), out var row)) return;
        if (!Enum.TryParse<GEnum.Prop>(row.type, false, out var prop) || !Enum.IsDefined(prop)) return;
        AddProp(prop, row.count, false, null, true, false, false, false, 1);
        ShowFakeCoin(row.count);
    }

    public bool HasEnoughCoin(int price) => StatusUtil.Coin >= price;

    /// <summary>Pays <paramref name="price"/> coins, or opens the shop with the not-enough-coins toast; true when paid.</summary>
    public bool TryCostCoin(int price, GEnum.CostCoinWay way)
    {
        if (StatusUtil.Coin < price)
        {
            Jump2Shop();
            return false;
        }
        AddProp(GEnum.Prop.Coin, -price, false, null, true, false, false, true, (int)way);
        return true;
    }

    public void Jump2Shop()
    {
        ShopManager.Instance.JumpToShop();
        ToastManager.Instance.ShowToast(GLanguageKey.toast_no_coin);
    }

    /// <summary>The coin label shows the stock less <paramref name="count"/> (coins granted but not yet flown in).</summary>
    public void ShowFakeCoin(int count) => BtnCoin?.GetKStringWhenExceedOneThousand(StatusUtil.Coin - count);

    /// <summary>Shows coins as not yet added and opens the reward popup for them; the caller grants them.</summary>
    public void FakeCoin(int count, Action? callback = null, bool showIcon = true)
    {
        ShowFakeCoin(count);
        var data = new PanelPopGetPropData { Props = [GEnum.Prop.Coin], Counts = [count], showIcon = showIcon };
        // A reward popup already open is not reused: this one follows it, keeping both completions.
        PopManager.JumpOrWait<PanelPopGetProp>(new PopPanelData(UILevel.PopUI, showIcon, data, callback));
    }
}
