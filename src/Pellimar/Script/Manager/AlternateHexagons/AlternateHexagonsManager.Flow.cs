namespace Pellimar;

public partial class AlternateHexagonsManager
{
    /// <summary>Every level start resets the steering of the first round.</summary>
    public void InitAlternateIntervention() => ResetSteeringState();
}
