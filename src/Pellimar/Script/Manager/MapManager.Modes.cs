/*
 * Sends one call to every cell to move the board between modes, and pairs it with a call to the
 * scene root, guide panel, background or second camera where the mode needs one. ForEachCell
 * carries most of these walks and does nothing without a board. Ad locks open by two paths, a
 * rewarded video or coins; both check that the cell is still locked, then log, untie and report
 * the achievement. Rocket targets are found first as a list by the Find methods, then struck by
 * KillNValuedTiled. The mode calls come in pairs, and the closing call must follow the opening
 * one.
 */
using System.Text;
using Engine.Core;

namespace Pellimar;

// Board modes (stop, pause, wake, swap, booster guide, cheat labels), cell locks and rocket targets.
public partial class MapManager
{
    /// <summary>
    /// The act must not add or remove cells or rows: changing a list while foreach walks it throws.
    /// </summary>
    private void ForEachCell(Action<HexagonMapTiledItem> act)
    {
        if (_tiles == null) return;
        foreach (var row in _tiles)
        foreach (var cell in row)
            if (cell != null) act(cell);
    }

    public void ForceStopStateMachine()
    {
        ForEachCell(static c => c.ForceStop());
        // Read once into a local, because each read of TiledMapMono may search the scene when no
        // live root is cached.
        var root = TiledMapMono;
        root?.StopStateMachine();
        root?.Quit();
    }

    public void ForcePauseStateMachine()
    {
        ForEachCell(static c => c.ForcePause());
        TiledMapMono?.PauseStateMachine();
    }

    public void AwakeStateMachine()
    {
        ForEachCell(static c => c.AwakePause());
        TiledMapMono?.AwakeStateMachine();
    }

    /// <summary>
    /// The bodies of these hooks drive the guide panel, the background fade and the second camera,
    /// so the mode code here touches none of them directly.
    /// </summary>
    partial void OnSwapModeShowGuide(bool show);
    partial void OnPropUseFade(bool fadeOut);
    partial void OnPropUnlockCamera(bool hold);

    public void OnSwapModeOpen()
    {
        ForEachCell(static c => c.InSwapMode());
        OnSwapModeShowGuide(true);
    }

    public void OnSwapModeClose()
    {
        ForEachCell(static c => c.LeaveSwapMode());
        OnSwapModeShowGuide(false);
    }

    public void OnPropUse(float duration) => OnPropUseFade(true);
    public void OnQuitPropUse(float duration) => OnPropUseFade(false);

    /// <summary>
    /// Keeps the caller's own list, not a copy, and QuitPropUnlockMode empties it, so pass a list
    /// that nothing else needs afterwards. It must not be null. Positions with no cell are skipped.
    /// </summary>
    public void SetPropUnlockMode(List<PosIndex> cells)
    {
        _propModeMaskLst = cells;
        OnPropUnlockCamera(true);
        foreach (var p in cells) GetTiled(p.X, p.Y)?.SetPropUnlockMode();
    }

    public void QuitPropUnlockMode()
    {
        // The camera is let go before the null check, so it is released even when no cells were
        // put into the mode.
        OnPropUnlockCamera(false);
        if (_propModeMaskLst == null) return;
        foreach (var p in _propModeMaskLst) GetTiled(p.X, p.Y)?.QuitPropUnlockMode();
        _propModeMaskLst.Clear();
        _propModeMaskLst = null;
    }

    /// <summary>
    /// Locks the cells whose [row, column] is not in keep; a null keep locks the whole board. The
    /// lookup builds a fresh PosIndex for each cell, so it depends on PosIndex comparing by value.
    /// </summary>
    public void LockOther(List<PosIndex>? keep)
    {
        if (_tiles == null) return;
        for (int r = 0; r < _tiles.Count; r++)
        for (int c = 0; c < _tiles[r].Count; c++)
            if (keep == null || !keep.Contains(new PosIndex(r, c))) _tiles[r][c]?.Lock();
    }

    /// <summary>
    /// Unlocks the whole board, whatever set of cells LockOther was told to keep.
    /// </summary>
    public void UnlockAll() => ForEachCell(static c => c.Unlock());
    public void GMShowPos() => ForEachCell(static c => c.GMSetPos());
    public void GMDisablePos() => ForEachCell(static c => c.GMRecyclePos());

    public void PrintMap()
    {
        ForEachCell(c =>
        {
            var sb = new StringBuilder();
            // Runs are joined with ", " and no trailing comma; an empty cell gives an empty last
            // field.
            var runs = c.ContainsCluster.Cluster;
            for (int i = 0; i < runs.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.AppendFormat("[{0}] 个 {1}", runs[i].Count, runs[i].Color);
            }
            var p = c.Pos;
            Log.Error(string.Format("[{0}][{1}],Priority = [{2}], tiledType = [{3}] , value = [{4}] ,  content count = [{5}] [{6}]",
                p.X, p.Y, c.Priority, c.TiledType, c.TiledInfo?.Value ?? 0, c.ContainsCluster.Count, sb));
        });
    }

    public void PrintSimulateMap()
    {
        var sim = SimulateMap;
        if (sim == null) return;
        Log.Error("_____________________");
        foreach (var row in sim)
        foreach (var s in row)
        {
            Log.Error("++++++++++++++++++++++");
            for (int i = 0; i < s.Neighbors.Count; i++)
            {
                var n = s.Neighbors[i];
                Log.Error(string.Format("valid = [{0}]  ///  [{1}][{2}].. this is [{3}] neignbor [{4}][{5}]",
                    s.IsUseful, s.RowIndex, s.ColIndex, i, n.RowIndex, n.ColIndex));
            }
            s.PrintInfo();
        }
    }

    public void PrintNeighborInfo()
    {
        ForEachCell(c =>
        {
            if (!c.IsValid) return;
            var p = c.Pos;
            Log.Error("++++++++++++++++++++++");
            for (int i = 0; i < c.NeighborTileds.Count; i++)
            {
                // The index i only counts the stored links. Neighbours off the board or not valid
                // are never linked, so the same i can mean different directions on different
                // cells.
                var n = c.NeighborTileds[i].Pos;
                Log.Error(string.Format("this [{0}][{1}].. this is [{2}] neignbor [{3}][{4}]", p.X, p.Y, i, n.X, n.Y));
            }
            var sb = new StringBuilder("current content is :");
            foreach (var piece in c.ContainsCluster.Contents) sb.Append(piece.MainData.Color).Append('_');
            Log.Error(string.Format("this [{0}][{1}].. {2}", p.X, p.Y, sb));
        });
    }

    // ---- cell locks ----

    /// <summary>Opens the ad-locked cell at pos after a rewarded video.</summary>
    public void OnClickRVLock(PosIndex pos, RewardedVideoType type)
    {
        var cell = GetTiled(pos.X, pos.Y);
        if (cell == null || !cell.IsRVLock) return;
        // Each request keeps its own cell: a second request never redirects the first video's reward.
        Action<bool> open = earned =>
        {
            if (!earned) return;
            // The cell is looked up again when the video ends, because by then the board may have
            // been cleared or the lock opened with coins. In either case nothing is logged or
            // counted.
            var target = GetTiled(pos.X, pos.Y);
            if (target == null || !target.IsRVLock) return;
            LogGetTileByRvOrCoin(2);
            target.UntieRVLock();
            AchievementTileUnlock();
        };
        // Kept so that the public ShowRewardedVideo(type) can show a video for this same request.
        _videoCallBack = open;
        ShowRewardedVideo(type, open);
    }

    public void ShowRewardedVideo(RewardedVideoType type) => ShowRewardedVideo(type, _videoCallBack);

    private void ShowRewardedVideo(RewardedVideoType type, Action<bool>? callback)
    {
        _videoType = type;
        AdManager.Instance.ShowRewardVideo(_videoType, earned =>
        {
            callback?.Invoke(earned);
            // Clears the field only if it still holds this request, whether or not the reward was
            // earned. If request B is made while A's video runs, A's end runs A's callback and
            // leaves B's in place.
            if (ReferenceEquals(_videoCallBack, callback)) _videoCallBack = null;
        }, null);
    }

    /// <summary>Whether the cell at pos is still an ad lock (the coin choice checks before it charges).</summary>
    public bool IsStillRVLock(PosIndex pos) => GetTiled(pos.X, pos.Y)?.IsRVLock == true;

    /// <summary>
    /// Takes no coins itself; TryBuyCoinLock does the charging before it calls this.
    /// </summary>
    public void OnClickCoinLock(PosIndex pos)
    {
        var cell = GetTiled(pos.X, pos.Y);
        if (cell == null || !cell.IsRVLock) return;
        LogGetTileByRvOrCoin(1);
        cell.UntieRVLock();
        AchievementTileUnlock();
    }

    /// <summary>The coin choice of an ad lock: charges only while the cell is still locked, then opens it.</summary>
    public bool TryBuyCoinLock(PosIndex pos, Func<bool> tryCostCoin)
    {
        // The order matters: the lock is checked before paying, so a cell that is already open
        // costs nothing, and a refused payment leaves the cell locked. True means both paid and
        // opened.
        if (!IsStillRVLock(pos)) return false;
        if (!tryCostCoin()) return false;
        OnClickCoinLock(pos);
        return true;
    }

    /// <summary>
    /// The video path passes way 2 and the coin path passes 1.
    /// </summary>
    public void LogGetTileByRvOrCoin(int way)
    {
        AnalyticService.Instance.LogEvent(GAnalyticKey.more_lattice, new Dictionary<string, object>
        {
            ["way"] = way,
            ["id"] = LevelManager.Instance.GetAnalyticLogGameIndex,
            ["type"] = LevelManager.Instance.GetAnalyticLogGameMode,
        });
    }

    public void AchievementTileUnlock()
    {
        // Raised before the report, so the total sent already includes this cell.
        StatusUtil.TileUnlockCnt += 1;
        AchievementManager.Instance.ReportProgress(GEnum.AchievementType.Tiled, StatusUtil.TileUnlockCnt);
    }

    /// <summary>
    /// Runs one pooled command over the score-locked cells, and hands it back only after the walk
    /// has finished using it.
    /// </summary>
    public void CheckScoreLock()
    {
        var cmd = CommandFactory.Get<ScoreChangeCommand>();
        ForEachTile(cmd, static (cell, r, c) => cell != null && cell.IsScoreLock, 0);
        CommandFactory.Release(cmd);
    }

    /// <summary>
    /// Reuses the one command for each matching cell, SetUp then Execute, so SetUp has to overwrite
    /// whatever the previous cell left in it. A null predicate accepts each cell; a null command or
    /// no board does nothing.
    /// </summary>
    public void ForEachTile(ICommand? command, Func<HexagonMapTiledItem, int, int, bool>? predicate, int param)
    {
        if (command == null || _tiles == null) return;
        for (int r = 0; r < _tiles.Count; r++)
        {
            var row = _tiles[r];
            if (row == null) continue;
            for (int c = 0; c < row.Count; c++)
            {
                var cell = row[c];
                if (cell == null) continue;
                if (predicate != null && !predicate(cell, r, c)) continue;
                command.SetUp(cell, param);
                command.Execute(cell);
            }
        }
    }

    // ---- rocket targets ----

    public List<HexagonMapTiledItem> FindNValuedTiledOfAlternates(int n)
    {
        // Collects the top colour of each filled seat, then takes as candidates the filled
        // neighbours of board cells showing one of those colours on top. The matching cells
        // themselves are candidates only if they also neighbour another match.
        _tempColorBoxes.Clear();
        var result = new List<HexagonMapTiledItem>();
        var seats = AlternateHexagonsManager.Instance.Alternates;
        foreach (var seat in seats)
            if (seat != null && seat.Content != null && seat.Content.Count > 0)
                _tempColorBoxes.Add(seat.Content[^1].MainData.Color);
        // With no filled seat there is no colour to aim by, so the choice is random over the
        // board.
        if (_tempColorBoxes.Count == 0) return FindNValuedTiled(n) ?? result;

        _tempAlternateTiledLst.Clear();
        ForEachCell(cell =>
        {
            if (!cell.IsValuedNotEmptyTiled) return;
            var top = cell.ContainsCluster.Contents[^1].MainData.Color;
            if (top == HexagonTiledColor.NotValidColor || !_tempColorBoxes.Contains(top)) return;
            foreach (var nb in cell.NeighborTileds)
                if (nb.IsValuedNotEmptyTiled && !_tempAlternateTiledLst.Contains(nb)) _tempAlternateTiledLst.Add(nb);
        });
        // For n = 3: five candidates give three random ones, three give all of them, one gives
        // that one plus two asked from FindNValuedTiled, and none gives three from
        // FindNValuedTiled.
        int count = _tempAlternateTiledLst.Count;
        if (count == 0) result = FindNValuedTiled(n) ?? result;
        else if (count == n) result.AddRange(_tempAlternateTiledLst);
        else if (count > n)
        {
            var rng = World.Current.Random;
            for (int i = 0; i < n; i++)
            {
                int k = rng.Range(0, _tempAlternateTiledLst.Count);
                result.Add(_tempAlternateTiledLst[k]);
                // Removing the drawn cell keeps it from being drawn twice, and the next Range call
                // uses the shorter count.
                _tempAlternateTiledLst.RemoveAt(k);
            }
        }
        else
        {
            result.AddRange(_tempAlternateTiledLst);
            // FindNValuedTiled works in its own scratch lists, so the candidates held here survive
            // the call.
            var more = FindNValuedTiled(n - count);
            if (more != null) result.AddRange(more);
        }
        _tempColorBoxes.Clear();
        _tempAlternateTiledLst.Clear();
        return result;
    }

    /// <summary>
    /// Picks n different filled cells at random, or returns all of them when there are n or fewer.
    /// Null means no board, while an empty list means no filled cell or n of zero.
    /// </summary>
    public List<HexagonMapTiledItem>? FindNValuedTiled(int n)
    {
        if (_tiles == null) return null;
        var result = new List<HexagonMapTiledItem>();
        _tempTiledLst.Clear();
        _tempSelectBox.Clear();
        ForEachCell(cell => { if (cell.IsValuedNotEmptyTiled) _tempTiledLst.Add(cell); });
        // The strict comparison guarantees enough distinct indexes for the loop to end. With five
        // cells and n = 2, draws of 3, 3, 1 skip the repeat and give cells 3 and 1.
        if (n < _tempTiledLst.Count)
        {
            var rng = World.Current.Random;
            while (_tempSelectBox.Count < n)
            {
                int k = rng.Range(0, _tempTiledLst.Count);
                if (_tempSelectBox.Contains(k)) continue;
                _tempSelectBox.Add(k);
                result.Add(_tempTiledLst[k]);
            }
        }
        else result.AddRange(_tempTiledLst);
        _tempTiledLst.Clear();
        _tempSelectBox.Clear();
        return result;
    }

    /// <summary>
    /// A null list and null entries are passed over, so the result of FindNValuedTiled can be
    /// handed in directly.
    /// </summary>
    public void KillNValuedTiled(List<HexagonMapTiledItem>? cells)
    {
        if (cells == null) return;
        foreach (var c in cells) c?.TryBoostKill(BreakableBooster.Rocket);
    }

    public void KillOneValuedTiled(HexagonMapTiledItem? cell) => cell?.TryBoostKill(BreakableBooster.Rocket);
}
