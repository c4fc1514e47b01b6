using Engine.Core;

namespace Pellimar;

/// <summary>
/// Counts the new classic levels reached from level 8 on and can draw one free booster by weight
/// for a level start. The start check never answers yes, so no free booster is handed out yet.
/// </summary>
public partial class PreGameFreePropManager : QuonSingleton<PreGameFreePropManager>
{
    private static int LevelNumber => StatusUtil.CurrentClassicLevelIndex + 1;

    /// <summary>The player moved on to a new level.</summary>
    public void OnNewLevel()
    {
        if (LevelNumber >= GameConfig.PRE_GAME_FREE_PROP_START_LEVEL) StatusUtil.PreGame_Free_Prop_Progress += 1;
    }

    public bool ProgressEnough() => StatusUtil.PreGame_Free_Prop_Progress > 1;

    /// <summary>Whether a free booster is due at this level start: not in this game.</summary>
    public bool StartGameFreeProp()
    {
        if (LevelNumber >= GameConfig.PRE_GAME_FREE_PROP_START_LEVEL) _ = StatusUtil.PreGame_Free_Prop_Progress;
        return false;
    }

    /// <summary>Resets the count and grants the drawn booster; none when the draw finds nothing.</summary>
    public GEnum.Prop[]? OnDo()
    {
        StatusUtil.PreGame_Free_Prop_Progress = 0;
        var props = GetFreeProps();
        if (props == null) return null;
        foreach (var prop in props)
        {
            PropManager.Instance.AddProp(prop, 1, false, null, true, false, false, false, 0);
            EventBus.Send(new GEvent_Refresh_Prop { Prop = prop });
        }
        return props;
    }

    public GEnum.Prop[]? GetFreeProps() => Draw(World.Current.Random.Range(0, Sum + 1));

    private static int Sum => GameConfig.PRE_GAME_FREE_PROP_SINGLE_REWARD_RATE_ARR.Sum();

    /// <summary>The booster drawn for the roll <paramref name="a"/> in 0..sum: the first whose running weight reaches it.</summary>
    public static GEnum.Prop[]? Draw(int a)
    {
        var weights = GameConfig.PRE_GAME_FREE_PROP_SINGLE_REWARD_RATE_ARR;
        var props = GameConfig.PRE_GAME_FREE_PROP_SINGLE_REWRAD_ARR;
        int total = 0;
        for (int i = 0; i < weights.Length && i < props.Length; i++)
        {
            total += weights[i];
            if (total >= a) return [props[i]];
        }
        return null;
    }
}
