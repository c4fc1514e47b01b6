namespace Pellimar;

public partial class TutorialManager : QuonSingleton<TutorialManager>
{
    /// <summary>
    /// True while the first classic level is played: by the index of the level in progress, not
    /// the file number, which a looped level can share.
    /// </summary>
    public bool InTutorialsLevel =>
        GameManager.Instance.CurLevelData != null
        && StatusUtil.CurrentTravelLevelMode == LevelMode.Classic
        && StatusUtil.CurrentTravelLevelIndex == 0;

    /// <summary>Advances the first-level guide by one step while it runs.</summary>
    public void TryMoveNext()
    {
        OnTryMoveNext();
    }

    partial void OnTryMoveNext();
}
