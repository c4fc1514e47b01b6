namespace Pellimar;

/// <summary>
/// The endless treasure event. Only the entry the result popup calls exists so far; the event
/// itself (weeks, steps, its popup) is not part of this build yet, so nothing is ever due.
/// </summary>
public partial class EndlessTreasureManager : QuonSingleton<EndlessTreasureManager>
{
    /// <summary>Queues the treasure popup when the event has one due; answers whether it did.</summary>
    public bool TreasurePop() => OnTreasurePop();

    private bool OnTreasurePop() => false;
}
