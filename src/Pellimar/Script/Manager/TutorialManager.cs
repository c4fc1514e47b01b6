namespace Pellimar;

/// <summary>Where the first level's guide stands.</summary>
public enum TutorialsState { NotReady = 0, ReadyAndPrepare = 1, ReadyAndInProgress = 2, Finished = 3 }

/// <summary>
/// The first classic level's two-step guide: its progress rules, the cell it points at and the
/// in-game screen that shows it; also the one-time tip checks.
/// </summary>
public partial class TutorialManager
{
    public static int FREE_COIN_BAR_GUIDE_LIMIT_LEVEL = 1;
    public static int NEW_GUIDE_TUTORIALS_LIMIT_LEVEL = 1;
    public static readonly PosIndex NEW_GUIDE_TUTORIALS_STEP_1_LIMIT_TILED_POS = new(3, 3);
    public static readonly PosIndex NEW_GUIDE_TUTORIALS_STEP_2_LIMIT_TILED_POS = new(3, 4);
    public int TIPS_TUTORIALS_PROP_HAMMER_DO_MORE_LIMIT_LEVEL = 24;
    public int TIPS_TUTORIALS_UNLOCK_TILES_LIMIT_LEVEL = 4;
    /// <summary>The progress value that marks the guide as done.</summary>
    public const int DoneProgress = 4;

    private bool _inNewGuideTutorials;
    private PanelGame? _gameMono;
    /// <summary>While set, drags pause and resume the board hand.</summary>
    public bool InTutorialsHandCheck;

    public bool InNewGuideTutorials => _inNewGuideTutorials;
    public PanelGame? GameMono => _gameMono;

    public TutorialsState GetNewGuideTutorialsState()
    {
        int c = StatusUtil.CurrentClassicLevelIndex;
        if (c != 0)
        {
            if (c + 1 < 2) return TutorialsState.NotReady;
            StatusUtil.TutorialsProgress = DoneProgress;
            return TutorialsState.Finished;
        }
        int progress = StatusUtil.TutorialsProgress;
        if (progress < 1) return TutorialsState.ReadyAndPrepare;
        if (progress <= 3) return TutorialsState.ReadyAndInProgress;
        return TutorialsState.Finished;
    }

    public void InitNewGuide(PanelGame game)
    {
        _gameMono = game;
        _inNewGuideTutorials = true;
    }

    public void FinishNewGuide()
    {
        _gameMono = null;
        _inNewGuideTutorials = false;
        InTutorialsHandCheck = false;
    }

    /// <summary>The screen that showed the guide is closing: it must not be reached again.</summary>
    public void ForgetScreen(PanelGame game)
    {
        if (_gameMono != game) return;
        FinishNewGuide();
    }

    partial void OnTryMoveNext()
    {
        if (!_inNewGuideTutorials) return;
        StatusUtil.TutorialsProgress += 1;
        if (_gameMono is { IsDestroyed: false } game) game.TryMoveNext();
    }

    public void StartDragging()
    {
        if (InTutorialsHandCheck && _gameMono is { IsDestroyed: false } game) game.PauseHand();
    }

    public void EndDragging()
    {
        if (InTutorialsHandCheck && _gameMono is { IsDestroyed: false } game) game.ResumeHand();
    }

    // ---- one-time tips (the screen shows none yet) ----

    public bool CheckTipsUnlockTiles()
    {
        if (StatusUtil.TutorialsUnlockTilesTips) return false;
        int level = StatusUtil.CurrentClassicLevelIndex + 1;
        if (level == TIPS_TUTORIALS_UNLOCK_TILES_LIMIT_LEVEL) return true;
        if (level > TIPS_TUTORIALS_UNLOCK_TILES_LIMIT_LEVEL) StatusUtil.TutorialsUnlockTilesTips = true;
        return false;
    }

    public bool CheckTipsPropHammerDoMore()
    {
        if (StatusUtil.TutorialsHammerTips) return false;
        int level = StatusUtil.CurrentClassicLevelIndex + 1;
        var cores = MapManager.Instance.specialCoreList;
        if (level == TIPS_TUTORIALS_PROP_HAMMER_DO_MORE_LIMIT_LEVEL)
            return cores.Contains(EnSpecialCore.Cage) && StatusUtil.CurrentTravelLevelMode == LevelMode.Classic;
        if (level > TIPS_TUTORIALS_PROP_HAMMER_DO_MORE_LIMIT_LEVEL) return cores.Count > 0 && cores.Contains(EnSpecialCore.Cage);
        return false;
    }

    public bool CheckFreeCoinBarGuide() => StatusUtil.FreeCoinBarSymbol;
}
