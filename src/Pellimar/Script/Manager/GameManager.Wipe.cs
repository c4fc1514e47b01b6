namespace Pellimar;

public partial class GameManager
{
    /// <summary>Stops the board's machines before the player's data is cleared, so no move records a level again.</summary>
    public void StopForDataWipe()
    {
        if (_gameController != null) PauseMachines();
    }
}
