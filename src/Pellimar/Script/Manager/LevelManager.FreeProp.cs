/*
 * Passes a new level on to the free pre-game booster manager.
 */
namespace Pellimar;

public partial class LevelManager
{
    /// <summary>
    /// Runs last in OnNewLevel; CheckNewLevel skips it when mode and index are unchanged.
    /// </summary>
    partial void OnNewLevelFreeProp() => PreGameFreePropManager.Instance.OnNewLevel();
}
