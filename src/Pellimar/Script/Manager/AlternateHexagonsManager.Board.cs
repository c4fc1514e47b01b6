namespace Pellimar;

// The members of the stack generator that the board calls. The generator itself builds on them;
// when it lands, its own definitions replace these.
public partial class AlternateHexagonsManager : QuonSingleton<AlternateHexagonsManager>
{
    /// <summary>The three seats in order.</summary>
    public List<HexagonAlternateSeatItem> Alternates { get; } = new();

    /// <summary>Pieces removed during the current round.</summary>
    public int roundKillCounter;

    /// <summary>A seat's stack was placed on the board.</summary>
    public void OnAlternatePullDown()
    {
        GameManager.Instance.CurLevelAlternateCount += 1;
        OnSeatPlaced?.Invoke();
    }

    /// <summary>Raised after each placement (the headless driver deals the next stack here).</summary>
    public event Action? OnSeatPlaced;

    public void InEmergency() { foreach (var s in Alternates) s.OnForceStop(); }
    public void ForceStopMachine() { foreach (var s in Alternates) s.OnForceStop(); }
    public void UseProp() { }
}
