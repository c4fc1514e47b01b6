using System.Numerics;

namespace Pellimar;

// What the board reports when a booster was used on it. The in-game screen and the booster store
// attach through the hooks; without them the board still counts the use and shows the hammer.
public partial class GameManager
{
    // The in-game screen shows the hammer at the target; handled = it took over the hammer's visual.
    partial void OnHammerTarget(Vector3 worldPos, HexagonMapTiledItem target, ref bool handled);
    // The booster store spends one hammer or one swap.
    partial void OnSpendBooster(GEnum.EnPrice booster);

    /// <summary>A cell was struck in hammer mode at <paramref name="worldPos"/>.</summary>
    public void UseHammer(Vector3 worldPos, HexagonMapTiledItem target)
    {
        bool handled = false;
        OnHammerTarget(worldPos, target, ref handled);
        if (!handled) HammerPrefab.Strike(worldPos, target, null);
        AlternateHexagonsManager.Instance.UseProp();
        if (_gameController != null) _gameController.LevelUseHammerCount++;
        PropMode = false;
        _panelGame?.ItemMode(false);
        OnSpendBooster(GEnum.EnPrice.Hammer);
        StatusUtil.Hammer_Used += 1;
        ReportBoosterUse("hammers_use", StatusUtil.Hammer_Used, GEnum.AchievementType.Hammer, 1);
        StatusUtil.PropAndRebornProtectCount = GameConfig.USE_PROP_OR_REVIVED_PROTECT_SEND_ALGORITHM_COUNT;
    }

    // The in-game screen plays the strike when it is open (and marks the booster as playing).
    partial void OnHammerTarget(Vector3 worldPos, HexagonMapTiledItem target, ref bool handled)
    {
        if (_panelGame == null || _panelGame.IsDestroyed) return;
        _panelGame.SetHammerTarget(worldPos, target);
        handled = true;
    }

    /// <summary>Shows the hammer at the target without using it.</summary>
    public void HammerView(Vector3 worldPos, HexagonMapTiledItem target) => _panelGame?.SetHammerTarget(worldPos, target);

    /// <summary>A swap was completed on the board.</summary>
    public void UseSwitch()
    {
        AlternateHexagonsManager.Instance.UseProp();
        CurLevelUseSwapCount++;
        OnSpendBooster(GEnum.EnPrice.Switch);
        StatusUtil.Switch_Used += 1;
        ReportBoosterUse("swap_use", StatusUtil.Switch_Used, GEnum.AchievementType.Switch, 2);
        StatusUtil.PropAndRebornProtectCount = GameConfig.USE_PROP_OR_REVIVED_PROTECT_SEND_ALGORITHM_COUNT;
    }

    /// <summary>The shuffle was used (the in-game screen sets its own protection counter).</summary>
    public void UseRefresh()
    {
        AlternateHexagonsManager.Instance.UseProp();
        CurLevelUseRefreshCount++;
        OnSpendBooster(GEnum.EnPrice.Refresh);
        StatusUtil.Refresh_Used += 1;
        ReportBoosterUse("refresh_used", StatusUtil.Refresh_Used, GEnum.AchievementType.Refresh, 3);
    }

    private static void ReportBoosterUse(string userProperty, int used, GEnum.AchievementType achievement, int item)
    {
        AnalyticService.Instance.SetUserPropThinkingAnalytic(userProperty, used);
        AchievementManager.Instance.ReportProgress(achievement, used);
        AnalyticService.Instance.LogEvent("prop_used", new Dictionary<string, object>
        {
            ["id"] = LevelManager.Instance.GetAnalyticLogGameIndex,
            ["amount"] = 1,
            ["item"] = item,
            ["type"] = LevelManager.Instance.GetAnalyticLogGameMode,
        });
    }
}
