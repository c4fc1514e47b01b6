using Engine.Core;

namespace Pellimar;

/// <summary>
/// The stack generator: owns the row of three seats under the board and fills it one round at a time,
/// from the level's preset rounds first and then from generated rounds. Runs only when called, on the
/// main thread.
/// </summary>
public partial class AlternateHexagonsManager : QuonSingleton<AlternateHexagonsManager>
{
    public const string RefreshSequenceId = "RefreshHexagons";
    private const float SeatStagger = 0.12f;
    private const int SeatColumnCount = 5;

    private LevelData? _currentLevelData;
    private readonly List<HexagonAlternateSeatItem> _alternates = new();
    private int _curLevelAlternateHexagonsCount;
    private Difficulty _dynamicDifficulty = Difficulty.None;
    private DynamicDifficultyName _curDynamicDifficultyName = DynamicDifficultyName.Routine;
    private SeatSequence? _refreshSequence;

    /// <summary>The seats of the current round in seat-index order (left, centre, right).</summary>
    public IReadOnlyList<HexagonAlternateSeatItem> Alternates => _alternates;

    public LevelData? CurrentLevelData => _currentLevelData;
    public int CurLevelAlternateHexagonsCount => _curLevelAlternateHexagonsCount;
    public Difficulty DynamicDifficulty => _dynamicDifficulty;

    /// <summary>Pieces removed since the current round was dealt (raised by every removal on the board).</summary>
    public int roundKillCounter;

    public AlternateHexagonsManager Init(LevelData? level)
    {
        _currentLevelData = level;
        ResetAnalyticDic();
        _curLevelAlternateHexagonsCount = 0;
        _dynamicDifficulty = Difficulty.None;
        _killCount = 0;
        roundKillCounter = 0;
        if (level == null)
        {
            _colorRandomPool.Clear();
            return this;
        }
        InitColorPool(level);
        if (level.LessRoundSpecialProbability > 0 && !IsUsableWeightTable(level.LessRoundSpecialColorsRadios))
            Log.Error($"[AlternateHexagonsManager] level {level.Id}: LessRoundSpecialColorsRadios must hold 1 to 3 weights with a positive sum; its opening rounds use the standard table");
        return this;
    }

    /// <summary>Deals round number <paramref name="index"/>: the level's preset for it, else a generated one.</summary>
    public void RefreshAlternates(int index, bool moveOutAnimation)
    {
        var level = _currentLevelData;
        if (level == null) return;
        _curDynamicDifficultyName = DynamicDifficultyName.Routine;

        HexagonAlternates round;
        var presets = level.PresetAlternates;
        if (presets != null && index >= 0 && presets.Count > index && presets[index] != null)
        {
            round = presets[index];
        }
        else
        {
            round = GetRandomAlternates();
            RecordColorsShown(round);
        }
        CountRound(_curDynamicDifficultyName);
        roundKillCounter = 0;
        RefreshAlternatesCommon(round, moveOutAnimation);
        StatusUtil.LevelSendAlternateCounter += 1;
    }

    /// <summary>Deals exactly the given stacks with the refresh animation (the debug panel's deal).</summary>
    public void RefreshAlternates(HexagonAlternates round)
    {
        if (round == null) return;
        RefreshAlternatesCommon(round, true);
    }

    /// <summary>Restores the seats of a saved level; counts no round.</summary>
    public void RefreshAlternatesByData(LevelData? save)
    {
        if (_currentLevelData == null) return;
        var saved = save?.PresetAlternates;
        if (saved == null || saved.Count == 0 || saved[0] == null)
        {
            RefreshAlternatesCommon(GetRandomAlternates(), false);
            return;
        }
        var seats = saved[0];
        RefreshAlternatesCommon(seats, false);
        var stacks = seats.Alternates;
        if (stacks == null) return;
        for (int i = 0; i < stacks.Count && i < _alternates.Count; i++)
            if (stacks[i] == null || stacks[i].Count == 0) _alternates[i].SetDone(true);
    }

    /// <summary>Grows the colour pool, then places the stacks into the seats.</summary>
    public void RefreshAlternatesCommon(HexagonAlternates round, bool refresh)
    {
        if (_currentLevelData == null || round == null) return;
        RefreshColorPool();

        // A deal while the previous one still animates finishes the earlier swaps first.
        _refreshSequence?.Complete();
        if (!refresh) ClearAlternates();
        var seq = new SeatSequence(RefreshSequenceId);
        _refreshSequence = seq;

        var stacks = round.Alternates ?? new List<List<HexagonTiled>>();
        float moveOut = _alternates.Count > 0 ? _alternates[0].GetMoveOutTimer() : 0f;
        for (int i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i] ?? new List<HexagonTiled>();
            int index = i;
            float wait = SeatSequenceWait(index);
            if (!refresh)
            {
                PlaceNewSeat(index, stack, wait);
            }
            else if (index < _alternates.Count)
            {
                var old = _alternates[index];
                old.SetMoveOutWaitTime(wait);
                seq.InsertCallback(old.GetMoveOutTimer() + wait, () =>
                {
                    old.Recycle();
                    _alternates.Remove(old);
                    PlaceNewSeat(index, stack, wait);
                });
            }
            else
            {
                // The row is short (a preset round of fewer stacks): the new seat joins when the others swap.
                seq.InsertCallback(moveOut + wait, () => PlaceNewSeat(index, stack, wait));
            }
            _curLevelAlternateHexagonsCount += stack.Count;
            GameManager.Instance.CurLevelAlternateHexagonsCount += stack.Count;
        }

        seq.OnComplete(SendMoveEnd);
        seq.Play();
    }

    private static float SeatSequenceWait(int index) => SeatStagger * index;

    private void PlaceNewSeat(int index, List<HexagonTiled> stack, float wait)
    {
        var seat = InitAlternates(index);
        if (seat == null) return;
        seat.RefreshHexagonAlternates(stack);
        seat.Init(index);
        seat.SetMoveInWaitTime(wait);
    }

    /// <summary>Takes a seat from its pool, appends it to the row and puts it in place for index i.</summary>
    private HexagonAlternateSeatItem? InitAlternates(int index)
    {
        var seat = TakeSeatFromPool();
        if (seat == null)
        {
            Log.Error("[AlternateHexagonsManager] InitAlternates: no seat object in pool HEXAGON_ALTERNATE_SEAT_OBJ_POOL");
            return null;
        }
        _alternates.Add(seat);
        seat.Reset();
        var seatsNode = MapManager.Instance.TiledMapMono?.AlternateSeats;
        if (seatsNode != null) seat.SetFather(seatsNode);
        seat.SetLocalPos(GameUtil.GetSeatsX(SeatColumnCount, index), 0, 0);
        seat.SetScale(1, 1, 1);
        seat.SetEulerAngles(0, 0, 0);
        return seat;
    }

    /// <summary>Run once for every stack that lands; deals the next round when every seat is used.</summary>
    public void OnAlternatePullDown()
    {
        TutorialManager.Instance.TryMoveNext();
        var gm = GameManager.Instance;
        gm.CurLevelAlternateCount += 1;
        if (!AllSeatsDone()) return;

        gm.CurLevelAlternateRoundCount += 1;
        RefreshAlternates(gm.CurLevelAlternateRoundCount, false);
        // The board may already have been recorded as stable before this last landing's deal: record
        // the new round too, or a quit now would bring the level back with other stacks.
        AutoManager.Instance.TryHandySaveGame();
        if (FirebaseService.Instance.GetBoolRemoteConfig(RoundOpenKey)) SendRoundDone();
    }

    /// <summary>The refresh booster: three new generated stacks in place of the current ones; not a new round.</summary>
    public void RefreshPropUsed()
    {
        if (_currentLevelData == null) return;
        foreach (var seat in _alternates) seat.SetDone(true);
        RefreshAlternatesCommon(GetRandomAlternates(), true);
    }

    /// <summary>After a resume or a wake-up: deals the next round when every seat is used.</summary>
    public void OnResumeAlternate()
    {
        if (!AllSeatsDone()) return;
        var gm = GameManager.Instance;
        gm.CurLevelAlternateRoundCount += 1;
        RefreshAlternates(gm.CurLevelAlternateRoundCount, false);
    }

    private bool AllSeatsDone()
    {
        foreach (var seat in _alternates) if (!seat.IsDone) return false;
        return true;
    }

    public void ForceStopMachine()
    {
        foreach (var seat in _alternates) seat.OnForceStop();
    }

    public void InEmergency()
    {
        foreach (var seat in _alternates) seat.OnForceStop();
    }

    public void AwakeStopMachine()
    {
        foreach (var seat in _alternates) seat.OnAwake();
    }

    public void UnlockAll()
    {
        foreach (var seat in _alternates) seat.Unlock();
    }

    public void ClearAlternates()
    {
        // Swaps still pending would bring seats back after the row was cleared.
        _refreshSequence?.Kill();
        _refreshSequence = null;
        foreach (var seat in _alternates.ToArray()) seat.Recycle();
        _alternates.Clear();
    }

    /// <summary>A seat filled by hand (the headless board driver) joins the row, so saves and rockets see it.</summary>
    public void AttachSeat(HexagonAlternateSeatItem seat)
    {
        if (seat != null && !_alternates.Contains(seat)) _alternates.Add(seat);
    }

    /// <summary>Takes a hand-filled seat out of the row again without recycling it.</summary>
    public void DetachSeat(HexagonAlternateSeatItem seat) => _alternates.Remove(seat);

    /// <summary>The first seat that is not done and holds pieces, for the first-level guide's hand.</summary>
    public HexagonAlternateSeatItem? GetFirstActiveAlternateSeat()
    {
        foreach (var seat in _alternates)
            if (!seat.IsDone && seat.Content != null && seat.Content.Count > 0) return seat;
        return null;
    }

    private static HexagonAlternateSeatItem? TakeSeatFromPool() => BoardObjectPools.Current.GetSeat();

    private static void SendMoveEnd() => EventBus.Send(new GEvent_HexagonAlternateSeatItem_Move_End());
}
