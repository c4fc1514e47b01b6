namespace Pellimar;

public partial class TutorialManager : QuonSingleton<TutorialManager>
{
    /// <summary>True while the first classic level is played in classic mode.</summary>
    public bool InTutorialsLevel
    {
        get
        {
            var level = GameManager.Instance.CurLevelData;
            return level != null && level.Index == 0 && StatusUtil.CurrentTravelLevelMode == LevelMode.Classic;
        }
    }

    /// <summary>Advances the first-level guide by one step while it runs.</summary>
    public void TryMoveNext()
    {
        OnTryMoveNext();
    }

    partial void OnTryMoveNext();
}
