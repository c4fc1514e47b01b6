using Engine.Core;

namespace Pellimar;

/// <summary>
/// The weekly endless treasure event: a ladder of free and paid steps read from two alternating
/// tables. Weeks are ISO weeks of the device's local clock; a finished week grants the free steps
/// up to the next paid one and starts the next week with the other table.
/// </summary>
public partial class EndlessTreasureManager : QuonSingleton<EndlessTreasureManager>
{
    public const string ClaimEventName = GAnalyticKey.endlesstreasure_claim;
    public const string ClaimLevelParam = "claim_level";

    private bool _isShow;
    private bool _loggedMissingStep;

    /// <summary>True when the running week is over or none runs; recomputed only by <see cref="RefreshTimer"/>.</summary>
    public bool TimerEnd { get; private set; } = true;

    public EndlessTreasureManager()
    {
        RefreshTimer();
        if (StatusUtil.IsTreasureOn) CacheTreasureData.Load(StatusUtil.CurTreasureActIdx);
    }

    private static DateTime Now => World.Current.Clock.Now;

    /// <summary>The current 0-based step; an edited save below zero counts as step 0.</summary>
    public static int CurTreasureLevel
    {
        get => Math.Max(0, StatusUtil.CurTreasureLevel);
        private set => StatusUtil.CurTreasureLevel = Math.Max(0, value);
    }

    public TreasureState GetTreasureState()
    {
        if (StatusUtil.HighestClassicLevelIndex < GameConfig.TreasureUnlockLv) return TreasureState.Lock;
        if (!StatusUtil.IsTreasureOn) return TreasureState.WaitOpen;
        if (!TimerEnd) return TreasureState.Open;
        if (StatusUtil.TreasureStartTime > Now) return TreasureState.Closed;
        return TreasureState.WaitClose;
    }

    public void RefreshTimer() =>
        TimerEnd = !(StatusUtil.IsTreasureOn && Now.IsSameWeek(StatusUtil.TreasureStartTime));

    /// <summary>The home screen opened: a week that can start does.</summary>
    public void EnterHome()
    {
        RefreshTimer();
        if (GetTreasureState() == TreasureState.WaitOpen) StartTreasure();
    }

    public void StartTreasure()
    {
        StatusUtil.TreasureStartTime = Now;
        StatusUtil.CurTreasureLevel = StatusConfig.CurTreasureLevel;
        StatusUtil.IsTreasureOn = true;
        RefreshTimer();
        EventBus.Send(new GEvent_Treasure_State());
    }

    /// <summary>
    /// After a won level: starts a waiting week and, every few levels, queues the treasure popup for
    /// the level-complete popup's queue run. Answers whether it queued the popup.
    /// </summary>
    public bool TreasurePop()
    {
        RefreshTimer();
        var state = GetTreasureState();
        if (state is TreasureState.WaitClose or TreasureState.Closed or TreasureState.Lock) return false;
        if (state == TreasureState.WaitOpen) StartTreasure();
        int next = StatusUtil.CurrentClassicLevelIndex;
        if (next < GameConfig.TreasurePopInterval || next % GameConfig.TreasurePopInterval != 0) return false;
        PopManager.AppendUI<PanelPopTreasure>(new PopPanelData(UILevel.PopUI, true, new PanelPopTreasureData { isAutoPop = true }));
        return true;
    }

    /// <summary>Opens the treasure popup now, unless it is already showing.</summary>
    public void JumpTreasure(bool isAutoPop)
    {
        if (_isShow || UIKit.GetPanel(IAPService.TreasurePanelName) != null) return;
        PopManager.AppendOrJumpUI<PanelPopTreasure>(new PopPanelData(UILevel.PopUI, true, new PanelPopTreasureData { isAutoPop = isAutoPop }), false);
    }

    /// <summary>True from the treasure popup's opening until it closes.</summary>
    public bool IsShow => _isShow;

    /// <summary>The popup opened. The flag is set here rather than when it is queued, so a dropped queue entry never leaves it stuck.</summary>
    public void OpenTreasure() => _isShow = true;

    public void CloseTreasure() => _isShow = false;

    internal void SetShown(bool shown) => _isShow = shown;

    public TreasureConfig? GetConfig(int idx) => CacheTreasureData.GetConfig(idx);

    /// <summary>True when the current step is free to claim.</summary>
    public bool IsHaveUnClaimedGift()
    {
        var config = GetConfig(CurTreasureLevel);
        if (config != null) return config.IsFree;
        if (!_loggedMissingStep)
        {
            _loggedMissingStep = true;
            Log.Error("treasure step " + CurTreasureLevel + " is not in the table");
        }
        return false;
    }

    public TimeSpan GetTreasureTimeLeft() => TimerEnd ? TimeSpan.Zero : Now.GetLeftTimeThisWeek();

    public string GetTreasureTimeLeftString() => GetTreasureTimeLeft().ToTimeString();

    public TimeSpan BackGameSyncTimer()
    {
        RefreshTimer();
        return GetTreasureTimeLeft();
    }

    /// <summary>
    /// Settles a finished week: the current step and the free steps after it, up to the first paid
    /// one, are granted in one popup, and the next week starts at once with the other table.
    /// </summary>
    public void CheckEndTreasureAsync()
    {
        if (GetTreasureState() != TreasureState.WaitClose) return;
        var props = new List<GEnum.Prop>();
        var counts = new List<int>();
        // A table without a paid row would cycle through free steps for ever: one pass is the most.
        int limit = CacheTreasureData.TreasureConfigs.Count;
        for (int step = CurTreasureLevel; step - CurTreasureLevel < limit; step++)
        {
            var config = GetConfig(step);
            if (config == null || !config.IsFree) break;
            foreach (var r in config.Rewards)
            {
                int at = props.IndexOf(r.Type);
                if (at < 0) { props.Add(r.Type); counts.Add(r.Cnt); }
                else counts[at] += r.Cnt;
            }
        }
        StatusUtil.IsTreasureOn = false;
        StatusUtil.CurTreasureActIdx += 1;
        CacheTreasureData.CleanCache();
        EventBus.Send(new GEvent_Treasure_State());
        if (props.Count > 0)
        {
            PropManager.Instance.AddProp(props, counts, true, null, true, false, true, true, (int)GEnum.PropGetWay.Treasure,
                LanguageService.InstanceOrNull?.GetText(GLanguageKey.endless_reward_text));
        }
        StartTreasure();
    }

    /// <summary>
    /// Claims the free step the screen shows: logs it, advances and grants its rewards, all before
    /// any animation. A step that is no longer current (a second tap) or is paid claims nothing.
    /// </summary>
    public bool ClaimFreeStep(int expectedStep)
    {
        if (expectedStep != CurTreasureLevel) return false;
        var config = GetConfig(expectedStep);
        if (config == null || !config.IsFree) return false;
        LogClaimEvent(expectedStep);
        CurTreasureLevel = expectedStep + 1;
        foreach (var r in config.Rewards)
            PropManager.Instance.AddProp(r.Type, r.Cnt, false, null, true, false, false, true, (int)GEnum.PropGetWay.Treasure);
        return true;
    }

    /// <summary>
    /// A treasure product was bought (or a cached purchase of one is granted). Its items come from
    /// the product's catalogue row; only the current step's product moves the ladder on.
    /// </summary>
    public void IAPBuySuccessCall(string iapName)
    {
        IapTemplate? row = null;
        foreach (var r in TemplateService.Instance.GetIapTemplate().Values)
            if (r.name == iapName) { row = r; break; }
        if (row == null) return;
        var props = row.itemID.Select(i => (GEnum.Prop)i).ToList();
        bool enqueue = UIKit.GetPanel(IAPService.TreasurePanelName) == null;
        Action? closed = null;
        int step = CurTreasureLevel;
        if (GetConfig(step) is { } current && current.ShopId == iapName)
        {
            LogClaimEvent(step);
            CurTreasureLevel = step + 1;
            closed = static () => EventBus.Send(new GEvent_Treasure_Buy_Finish_State());
        }
        PropManager.Instance.AddProp(props, row.itemNum, true, closed, true, false, enqueue, true, (int)GEnum.PropGetWay.Treasure, null, false);
    }

    public void LogClaimEvent(int level) =>
        AnalyticService.Instance.LogEvent(ClaimEventName, new Dictionary<string, object> { [ClaimLevelParam] = level });

    /// <summary>Debug: ends the week now and settles it.</summary>
    public void CheatEndTreasure()
    {
        TimerEnd = true;
        CheckEndTreasureAsync();
    }
}
