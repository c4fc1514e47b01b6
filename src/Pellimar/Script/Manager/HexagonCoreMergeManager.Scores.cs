/*
 * Chooses, for a group of touching stacks with the same top colour, the stack the others should
 * move onto, and turns that choice into an ordered list of moves. CalculateOperation first asks
 * PrioritySpecialCoreCheck for special cores; with none, it may take an index from the pure scorer
 * (single-colour stacks) or the mixed one. Either way CollectSameColor builds the moves towards
 * the chosen stack. Everything reads the simulated board, which must be refreshed before planning,
 * and scratch lists are shared between calls, so one plan must finish before another begins.
 */
namespace Pellimar;

// Landing scores, collection paths and the choice of special cores.
public partial class HexagonCoreMergeManager
{
    // ---- pure candidates ----

    public int GetBetterPureLandingIdx(List<SimpleHexagonTiled> sameColorLst, List<CalculateTiledInfo> pureIdxLst, int exceptIdx)
    {
        foreach (var e in pureIdxLst)
        {
            int count = 0, valid = 0;
            RelativeCounter(sameColorLst[e.Idx], ref count, ref valid);
            e.SetCount(count, valid);
        }
        int best = -1;
        CalculateTiledInfo? choice = null;
        bool allZero = true;
        for (int p = 0; p < pureIdxLst.Count; p++)
        {
            // Here exceptIdx is a position in pureIdxLst, while the mixed scorer below takes a
            // position in the group; -1 excludes nothing.
            if (p == exceptIdx) continue;
            var e = pureIdxLst[p];
            if (e.SimilarCount > 0) allZero = false;
            // SimilarCount decides first and ValidCount only breaks ties, so counts of 3 and 0
            // beat 2 and 2. On a full tie the later entry wins.
            if (e.SimilarCount > best) { best = e.SimilarCount; choice = e; }
            else if (e.SimilarCount == best && choice != null && e.ValidCount >= choice.ValidCount) choice = e;
        }
        if (!allZero && choice != null) return choice.Idx;

        // No considered candidate has its colour buried in a neighbour, so Priority decides; the
        // strict comparison keeps the earliest of equals.
        int bestPriority = -1, idx = 0;
        foreach (var e in pureIdxLst)
        {
            int pr = sameColorLst[e.Idx].Priority;
            if (pr > bestPriority) { bestPriority = pr; idx = e.Idx; }
        }
        return idx;
    }

    /// <summary>
    /// Adds one to count for each usable neighbour that holds the item's top colour under a
    /// different top, and one to validCount when that buried run can also be dug out. It adds to
    /// the caller's values, so both must start at zero.
    /// </summary>
    public void RelativeCounter(SimpleHexagonTiled item, ref int count, ref int validCount)
    {
        if (!item.IsUseful) return;
        var c = item.TopColor;
        foreach (var n in item.Neighbors)
        {
            if (!n.IsUseful || GameUtil.IsSameColor(n.TopColor, c) || !HasRunOfColor(n, c)) continue;
            count++;
            // The visited list is restarted for each neighbour and seeded with the item, so the
            // item itself cannot serve as an outlet for the runs above the buried colour.
            tempFindAccessTiledsBox.Clear();
            tempFindAccessTiledsBox.Add(item);
            if (IsAccessTiled(n, null, c, tempFindAccessTiledsBox)) validCount++;
        }
    }

    private static bool HasRunOfColor(SimpleHexagonTiled s, HexagonTiledColor c)
    {
        foreach (var r in s.ContainsCluster.Cluster) if (GameUtil.IsSameColor(r.Color, c)) return true;
        return false;
    }

    /// <summary>Whether the colour can be dug out of the stack: every run above it has a neighbour to take it.</summary>
    public bool IsAccessTiled(SimpleHexagonTiled item, SimpleHexagonTiled? father, HexagonTiledColor color, List<SimpleHexagonTiled> boxes)
    {
        // Visited stacks stay in the list even after a failed branch. That ends the recursion on a
        // board full of cycles, and a stack tried once is not tried again within the same query.
        boxes.Add(item);
        var runs = item.ContainsCluster.Cluster;
        if (runs.Count == 0) return false;
        // Runs are stored bottom to top, so the walk starts at the last one. With runs red, blue,
        // green and red wanted, green and then blue must each find a taker before red is reached.
        for (int i = runs.Count - 1; i >= 0; i--)
        {
            var cur = runs[i].Color;
            if (GameUtil.IsSameColor(cur, color)) return true;
            bool taken = false;
            foreach (var n in item.Neighbors)
            {
                if (!n.IsUseful || ReferenceEquals(n, father) || boxes.Contains(n)) continue;
                // A neighbour takes the run if its top already matches, or if it has the colour
                // deeper down and that can in turn be uncovered.
                if (GameUtil.IsSameColor(n.TopColor, cur)
                    || (n.ContainsCluster.ColorClusterCount >= 2 && HasRunOfColor(n, cur) && IsAccessTiled(n, item, cur, tempFindAccessTiledsBox)))
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) return false;
        }
        return false;
    }

    // ---- mixed candidates ----

    public int GetBetterMotleyLandingIdx(List<SimpleHexagonTiled> sameColorLst, int exceptIdx)
    {
        // Starting best at -1 lets a candidate scoring zero replace the default index, so an
        // excluded index 0 is returned only when there is no other candidate.
        int result = 0, best = -1;
        for (int i = 0; i < sameColorLst.Count; i++)
        {
            if (i == exceptIdx) continue;
            int score = 0;
            for (int j = 0; j < sameColorLst.Count; j++)
            {
                if (j == i) continue;
                var s = sameColorLst[j];
                var runs = s.ContainsCluster.Cluster;
                if (runs.Count < 2) continue;
                // When stack j gives its top run to candidate i, the run beneath becomes its top;
                // the score rates what that uncovered colour could join next.
                var c2 = runs[^2].Color;
                bool connected = false;
                foreach (var n in s.Neighbors)
                {
                    if (!n.IsUseful) continue;
                    bool inG = sameColorLst.Contains(n);
                    // A neighbour outside the group keeps its top, so that is compared; one inside
                    // is judged by its second run, the one exposed once its own top leaves.
                    if (!inG && GameUtil.IsSameColor(n.TopColor, c2))
                    {
                        score += GameUtil.GetCountOfColor(n, c2);
                        connected = true;
                    }
                    else if (inG && n.ContainsCluster.ColorClusterCount >= 2
                        && GameUtil.IsSameColor(n.ContainsCluster.Cluster[^2].Color, c2))
                    {
                        score += GameUtil.GetCountOfColor(n, c2);
                        connected = true;
                    }
                }
                if (connected) score += GameUtil.GetCountOfColor(s, 1);
            }
            if (score > best) { result = i; best = score; }
            else if (score == best && sameColorLst[i].Priority > sameColorLst[result].Priority) result = i;
        }
        return result;
    }

    // ---- moves of a collection ----

    public List<HexagonOperation> CollectSameColor(SimpleHexagonTiled target, List<SimpleHexagonTiled> sameColorLst)
    {
        // The returned list is this reused buffer, so a caller must copy the moves out before the
        // next collection clears it.
        _collectTempOperations.Clear();
        _checkBox.Clear();
        _checkBox.Add(target);
        FindWayCollectSameColor(target, null, sameColorLst, _collectTempOperations, _checkBox);
        return _collectTempOperations;
    }

    /// <summary>
    /// Walks the group depth first from the landing stack, each newly reached stack giving its top
    /// run to the stack it was reached from. checkBox must already hold the landing stack, and it
    /// limits every stack to one outgoing move.
    /// </summary>
    public void FindWayCollectSameColor(SimpleHexagonTiled target, SimpleHexagonTiled? recursiveFather,
        List<SimpleHexagonTiled> sameColorLst, List<HexagonOperation> operations, List<SimpleHexagonTiled> checkBox)
    {
        foreach (var n in target.Neighbors)
        {
            if (ReferenceEquals(n, recursiveFather) || !sameColorLst.Contains(n) || checkBox.Contains(n) || !n.IsUseful) continue;
            checkBox.Add(n);
            var move = new HexagonOperation(n.Pos, target.Pos, target.TopColor);
            bool duplicate = false;
            int insertAt = -1;
            for (int i = 0; i < operations.Count; i++)
            {
                if (operations[i].From == move.From && operations[i].To == move.To) { duplicate = true; break; }
                // A move into a stack must play before that stack gives its run away. With C
                // beside B and B beside landing A, B to A is queued first, then C to B is inserted
                // ahead of it.
                if (insertAt < 0 && operations[i].From == move.To) insertAt = i;
            }
            if (!duplicate)
            {
                if (insertAt >= 0) operations.Insert(insertAt, move);
                else operations.Add(move);
            }
            FindWayCollectSameColor(n, target, sameColorLst, operations, checkBox);
        }
    }

    // ---- special cores ----

    public void PrioritySpecialCoreCheck(int totalCount, List<SimpleHexagonTiled> tempLst, List<SpecialCore> result)
    {
        var gm = GameManager.Instance;
        var progress = gm.CurGoalState;
        var target = gm.Goal;
        foreach (var s in tempLst)
        {
            foreach (var kind in s.SpecialKindsInOrder)
            {
                bool taken = false;
                // A kind is skipped when a chosen core already has that type or lists it in its
                // union.
                foreach (var core in result)
                    if (core.Type == kind || (core.SameLevelCoreUnion?.Contains(kind) ?? false)) { taken = true; break; }
                if (taken) continue;
                if ((int)kind < 0 || (int)kind > 5) continue;
                // Special cores need at least 10 tiles of the top colour in the group, as well as
                // an open gate.
                if (totalCount <= 9 || !GateOpen(kind, progress, target)) continue;
                var made = MakeCore(kind);
                if (made == null) continue;
                if (result.Count == 0) { result.AddSpecialCore(made); continue; }
                int mine = SpecialCoreGlobalConfig.PriorityDic[kind];
                // Higher priority stays in front, and a newcomer goes ahead of equals. The order
                // matters because the planner tries the cores in turn and stops at the first that
                // decides.
                int at = result.FindIndex(c => SpecialCoreGlobalConfig.PriorityDic[c.Type] <= mine);
                if (at < 0) result.AddSpecialCore(made);
                else if (!result.Exists(c => c.Type == made.Type)) result.Insert(at, made);
            }
        }
    }

    private static bool GateOpen(EnSpecialCore kind, Goal? progress, Goal? target)
    {
        switch (kind)
        {
            case EnSpecialCore.BombBox:
                return true;
            case EnSpecialCore.Dice:
                // Missing goals count as a score of zero, so without a target score the gate stays
                // shut.
                return (progress?.Score ?? 0) < (target?.Score ?? 0);
            default:
            {
                var goal = kind switch
                {
                    EnSpecialCore.Plate => SpecialGoal.Plate,
                    EnSpecialCore.Cage => SpecialGoal.Cage,
                    EnSpecialCore.Cannon => SpecialGoal.Fireworks,
                    _ => SpecialGoal.Snow,
                };
                var want = target?.SpecialGoals?.Find(g => g != null && g.GoalType == goal);
                var have = progress?.SpecialGoals?.Find(g => g != null && g.GoalType == goal);
                // The goal must appear in both the target and the progress; a level that doesn't
                // ask for it never opens this gate.
                if (want == null || have == null) return false;
                return have.Count < want.Count;
            }
        }
    }

    private static SpecialCore? MakeCore(EnSpecialCore kind) => kind switch
    {
        EnSpecialCore.Dice => new DiceSpecialCore(),
        EnSpecialCore.Plate => new PlateSpecialCore(),
        EnSpecialCore.Cage => new CageSpecialCore(),
        EnSpecialCore.Cannon => new CannonSpecialCore(),
        EnSpecialCore.IceTiled => new IceTiledSpecialCore(),
        EnSpecialCore.BombBox => new BombBoxSpecialCore(),
        _ => null,
    };
}
