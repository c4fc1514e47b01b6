namespace Pellimar;

// What the home screen asks of the treasure event. The event's weeks and steps come with its
// screens; until then it never waits to open nor to close, so both calls find nothing to do.
public partial class EndlessTreasureManager
{
    /// <summary>Refreshes the event's timer and opens the event when it waits to open.</summary>
    public void EnterHome() => OnEnterHome();

    /// <summary>Closes an expired event and pays its free rewards; only in its waiting-to-close state.</summary>
    public void CheckEndTreasureAsync() => OnCheckEndTreasure();

    partial void OnEnterHome();
    partial void OnCheckEndTreasure();
}
