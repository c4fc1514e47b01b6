using Engine.Core;

namespace Pellimar;

/// <summary>Rows of the reward table, by their id.</summary>
public enum RewardType { LevelCompleteBase = 0, FirstFreeHeartReward = 1 }

// The grants and spends the result popups make. The economy's own file replaces this one when it
// lands: the members below keep its names and signatures so the popups need no change.
public partial class PropManager
{
    private static DateTime Now => TimeService.Instance.StandardTime;

    /// <summary>Grants (positive) or spends (negative) one prop; each coin change is logged once here.</summary>
    public void AddProp(GEnum.Prop propType, int number, bool animation = false, Action? callback = null, bool panelAnimation = true,
        bool isIap = false, bool enqueue = false, bool refreshImmediate = true, int logWay = 0)
    {
        var analytics = AnalyticService.Instance;
        var levels = LevelManager.Instance;
        switch (propType)
        {
            case GEnum.Prop.Coin:
                StatusUtil.Coin += number;
                if (number > 0)
                {
                    StatusUtil.Coin_Get_Total += number;
                    analytics.LogEvent("coins_get", new Dictionary<string, object>
                    {
                        ["id"] = levels.GetAnalyticLogGameIndex - 1, ["amount"] = number, ["way"] = logWay, ["type"] = levels.GetAnalyticLogGameMode,
                    });
                }
                else if (number < 0)
                {
                    StatusUtil.Coin_Use_Total += -number;
                    StatusUtil.Coin_Used_In_Level += -number;
                    analytics.LogEvent("coins_used", new Dictionary<string, object>
                    {
                        ["id"] = levels.GetAnalyticLogGameIndex, ["amount"] = -number, ["way"] = logWay, ["type"] = levels.GetAnalyticLogGameMode,
                    });
                }
                break;
            case GEnum.Prop.Heart:
                if (number < 0 && StatusUtil.Heart >= GameConfig.MAX_HEART_LIMIT) StatusUtil.LAST_UNDERFILL_HEART_DATE = Now;
                StatusUtil.Heart = Math.Clamp(StatusUtil.Heart + number, 0, GameConfig.MAX_HEART_LIMIT);
                break;
            case GEnum.Prop.Hammer: StatusUtil.Hammer += number; break;
            case GEnum.Prop.Switch: StatusUtil.Switch += number; break;
            case GEnum.Prop.Refresh: StatusUtil.Refresh += number; break;
            case GEnum.Prop.InfinitieHeart:
            {
                var now = Now;
                var expiry = StatusUtil.INFINITE_HEART_EXPIRE_TIME;
                var start = expiry > now ? expiry : now;
                StatusUtil.INFINITE_HEART_EXPIRE_TIME = start.AddSeconds(number);
                break;
            }
        }
        if (propType is GEnum.Prop.Hammer or GEnum.Prop.Switch or GEnum.Prop.Refresh && refreshImmediate)
            EventBus.Send(new GEvent_Refresh_Prop { Prop = propType });
        if (number > 0 && animation) callback?.Invoke();
    }

    public int GetPrice(GEnum.EnPrice enPrice)
    {
        string name = enPrice.ToString();
        foreach (var row in PriceTable.Values)
            if (row.enumName == name) return row.price;
        return 0;
    }

    public int GetRewardCount(RewardType type) => RewardTable.TryGetValue(type.ToString(), out var row) ? row.count : 0;

    /// <summary>Grants the level-complete reward now.</summary>
    public void GetCompleteBaseCoin()
    {
        if (!RewardTable.TryGetValue(nameof(RewardType.LevelCompleteBase), out var row)) return;
        if (!Enum.TryParse<GEnum.Prop>(row.type, false, out var prop) || !Enum.IsDefined(prop)) return;
        AddProp(prop, row.count, false, null, true, false, false, false, 1);
    }

    /// <summary>Shows coins already granted flying in; the callback runs when they have.</summary>
    public void FakeCoin(int count, Action? callback = null, bool showIcon = true) => callback?.Invoke();
}
