namespace Pellimar;

public static partial class StatusUtil
{
    /// <summary>Coins of a won level not yet granted by its complete popup.</summary>
    public static int PendingCompleteReward { get => Load(nameof(PendingCompleteReward), 0); set => Save(nameof(PendingCompleteReward), value); }
}
