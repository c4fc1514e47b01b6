namespace Pellimar;

public partial class EndlessTreasureManager
{
    /// <summary>
    /// Queues the treasure popup when the event has one due; answers whether it did. The event's
    /// weeks and steps are not part of this build yet, so nothing is ever due.
    /// </summary>
    public bool TreasurePop() => false;
}
