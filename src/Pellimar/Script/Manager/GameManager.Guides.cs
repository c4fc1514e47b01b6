namespace Pellimar;

public partial class GameManager
{
    /// <summary>The 1-based number of the classic level.</summary>
    public int ClassicLevelNumber => StatusUtil.CurrentClassicLevelIndex + 1;

    /// <summary>A classic level on which a booster is introduced.</summary>
    public bool IsPropUnlockLevel =>
        StatusUtil.CurrentTravelLevelMode == LevelMode.Classic && PropUnlockedHelper.FocusLevel.Contains(ClassicLevelNumber);
}

public partial class GameManager
{
    // A debug win or loss ends the guides on the screen: the booster popup with its unlock, the first level's visuals.
    private void CancelGuides()
    {
        _panelGame?.GMCancelPropMode();
        _panelGame?.GMCancelNewGuide();
    }
}
