/*
 * Fills a pooled steering record for each stack with layer colours and, for some stacks, a top
 * count worked out from the board. DynamicDifficultyData picks the routine; each routine opens
 * with BeginRoutine, branches on the stack's position and colour count, and closes with
 * EndRoutine, which yields the record or null. Position comes from a shared read index, so
 * ResetSteeringState has to run before a first stack. Medium and Hard also keep choices from
 * position 0 in fields that position 1 reads, which makes the order of calls matter. Board data
 * comes from MapManager, and filler colours come from the round's colour pool.
 */
namespace Pellimar;

// Steered stacks: the Easy, Medium and Hard routines read the board and fill a steering record per stack.
public partial class AlternateHexagonsManager
{
    /// <summary>
    /// Holds 1 after a reset and 3 once a routine has begun.
    /// </summary>
    private int _dynamicDifficultyControlCount = 1;
    /// <summary>
    /// Position of the next stack; BeginRoutine advances it even when the routine ends up with no
    /// steering.
    /// </summary>
    private int _dynamicDifficultyReadIndex;
    /// <summary>
    /// Set at position 0 of MediumSingle and read at position 1: true makes both stacks share the
    /// colour kept in _normalSendSameColor.
    /// </summary>
    private bool _normalSendSameColorSymbol;
    private ColorCountItemCluster _normalSendSameColor = EmptyItemCluster();

    // Hard: top counts of the first and second stack (first value, second value).
    private readonly List<(int First, int Second)> _hardHasNoColorProMap = new() { (3, 5), (4, 4), (5, 3) };
    /// <summary>
    /// Used when the first stack's colour already had a count on the board; the pairs add up to 7
    /// or 8, against 8 in each pair of the table above.
    /// </summary>
    private readonly List<(int First, int Second)> _hardHasMinColorProMap = new() { (2, 5), (3, 4), (4, 3), (5, 2), (6, 2) };
    /// <summary>
    /// Colour and top count of the first Hard stack: position 1 repeats the colour and looks up its
    /// own count from this one, and later positions pass the colour as excluded.
    /// </summary>
    private ColorCountCluster _hardFirstTopInfo = new(0, HexagonTiledColor.NotValidColor);
    private ColorCountCluster _hardFirstSecondInfo = new(0, HexagonTiledColor.NotValidColor);
    /// <summary>
    /// Tells position 1 which of the two pair tables to search.
    /// </summary>
    private bool _hardFirstHasNoColor;

    private static readonly Comparison<ColorCountItemCluster> _orderClusterCountByDescend = static (a, b) => b.Count.CompareTo(a.Count);
    private static readonly Comparison<ColorCountItemCluster> _orderClusterCountByAscend = static (a, b) => a.Count.CompareTo(b.Count);

    private static ColorCountItemCluster EmptyItemCluster() => new(0, HexagonTiledColor.Red, null);

    public bool NormalSendSameColorSymbol => _normalSendSameColorSymbol;

    /// <summary>Before the first stack of a round: one stack asks for steering, read from position 0.</summary>
    internal void ResetSteeringState()
    {
        _dynamicDifficultyControlCount = 1;
        _dynamicDifficultyReadIndex = 0;
    }

    /// <summary>
    /// Values outside 0 to 2, such as UnsteeredDifficulty, give null and leave the read index where
    /// it was. Null means no steering for this stack.
    /// </summary>
    public HexagonTiledColorData? DynamicDifficultyData(bool isMultiRound, int colorCount)
    {
        switch ((int)_dynamicDifficulty)
        {
            case 0: return EasyDynamicDifficultyData(isMultiRound, colorCount);
            case 1: return NormalDynamicDifficultyData(isMultiRound, colorCount);
            case 2: return HardDynamicDifficultyData(false, colorCount);
            default: return null;
        }
    }

    /// <summary>
    /// Takes a record from the pool and hands out the position before advancing it, so the first
    /// call after a reset gets 0. Each call needs a matching EndRoutine, or an unfilled record
    /// would not go back to the pool.
    /// </summary>
    private HexagonTiledColorData BeginRoutine(DynamicDifficultyName name, out int readIndex)
    {
        _curDynamicDifficultyName = name;
        _dynamicDifficultyControlCount = 3;
        var data = ClassPool<HexagonTiledColorData>.GetItem();
        readIndex = _dynamicDifficultyReadIndex;
        _dynamicDifficultyReadIndex++;
        return data;
    }

    /// <summary>
    /// A valid record passes to the caller. One that no branch filled goes back to the pool, which
    /// is why the routines can simply return early when the board offers nothing.
    /// </summary>
    private static HexagonTiledColorData? EndRoutine(HexagonTiledColorData data)
    {
        if (data.IsValid) return data;
        ClassPool<HexagonTiledColorData>.ReturnItem(data);
        return null;
    }

    /// <summary>
    /// Read afresh from MapManager at each use. The routines index one, two or three entries of a
    /// cell from these lists without checking, so each list must hold only cells with at least that
    /// many entries.
    /// </summary>
    private static List<EmptyTileConnectionInfo> One => MapManager.Instance.GreaterOrEqualsOneColorLst;
    private static List<EmptyTileConnectionInfo> Two => MapManager.Instance.GreaterOrEqualsTwoColorLst;
    private static List<EmptyTileConnectionInfo> Three => MapManager.Instance.GreaterOrEqualsThreeColorLst;

    /// <summary>
    /// The list must not be empty, so callers test Count first; the upper bound of Rand.Range is
    /// exclusive, which keeps the index in range.
    /// </summary>
    private static T RandomOf<T>(List<T> list) => list[Rand.Range(0, list.Count)];

    // ---------------------------------------------------------------- Easy

    public HexagonTiledColorData? EasyDynamicDifficultyData(bool isMultiRound, int c)
    {
        var data = BeginRoutine(DynamicDifficultyName.Easy, out int r);
        // The order of these tests matters: a one-colour stack at position 1 of a multi round
        // skips the next branch and reaches EasyMultiSecond, which has its own one-colour case.
        if (!isMultiRound) EasySingle(data, r, c);
        else if (c == 1 && r != 1) EasySingle(data, 0, c); // a one-colour stack of a multi round steers like a first stack
        else if (r == 0) EasyMultiFirst(data, c);
        else if (r == 1) EasyMultiSecond(data, c);
        else EasyMultiLater(data, c);
        return EndRoutine(data);
    }

    // Every stack of the round has one colour.
    private void EasySingle(HexagonTiledColorData data, int r, int c)
    {
        // With no listed cell the record stays unfilled, and EndRoutine turns that into null.
        var one = One;
        if (one.Count == 0) return;
        if (r == 0)
        {
            var cell = RandomOf(one);
            data.InitLayer(0, cell.NeiCellMap[0].Color, 0);
        }
        else if (r == 1)
        {
            // The second stack aims at the cell with the strongest neighbouring colour and asks
            // for a top count that helps complete it.
            var cell = FirstWithLargest(one, StrongestCount);
            // Sorts the cell's own list rather than a copy, so entry 0 is now its strongest colour
            // for later readers of that list too.
            StableSort(cell.NeiCellMap, _orderClusterCountByDescend);
            var e = cell.NeiCellMap[0];
            data.InitLayer(0, e.Color, GetEnoughColorCount(e.Count, c));
        }
        else
        {
            // Later stacks take the cell whose strongest colour is weakest, then the weakest entry
            // in it. The <= below prefers the later of equals: counts 4, 2, 2 select index 2.
            var cell = LastWithSmallest(one, StrongestCount);
            var map = cell.NeiCellMap;
            int best = 0;
            for (int i = 1; i < map.Count; i++) if (map[i].Count <= map[best].Count) best = i;
            data.InitLayer(0, map[best].Color, 0);
        }
    }

    private void EasyMultiFirst(HexagonTiledColorData data, int c)
    {
        // Uses a cell with as many colours as the stack needs when there is one; otherwise it
        // takes what a poorer cell offers and draws the rest from the pool, passing the colours
        // already used as excluded.
        if (c >= 3)
        {
            data.MaxColorCount = 3;
            if (Three.Count > 0)
            {
                var map = RandomOf(Three).NeiCellMap;
                data.InitLayer(0, map[0].Color, 0);
                data.InitLayer(1, map[1].Color, 0);
                data.InitLayer(2, map[2].Color, 0);
            }
            else if (Two.Count > 0)
            {
                var map = RandomOf(Two).NeiCellMap;
                var a = map[0].Color;
                var b = map[1].Color;
                data.InitLayer(0, a, 0);
                data.InitLayer(1, b, 0);
                data.InitLayer(2, OneColorInPool(a, b), 0);
            }
            else if (One.Count > 0)
            {
                var a = RandomOf(One).NeiCellMap[0].Color;
                var b = OneColorInPool(a);
                data.InitLayer(0, a, 0);
                data.InitLayer(1, b, 0);
                data.InitLayer(2, OneColorInPool(b, a), 0);
            }
        }
        else
        {
            // One-colour stacks at position 0 go to EasySingle instead, so a stack arriving here
            // normally needs two layers.
            if (Two.Count > 0)
            {
                var map = RandomOf(Two).NeiCellMap;
                data.InitLayer(0, map[0].Color, 0);
                data.InitLayer(1, map[1].Color, 0);
            }
            else if (One.Count > 0)
            {
                var a = RandomOf(One).NeiCellMap[0].Color;
                data.InitLayer(0, a, 0);
                data.InitLayer(1, OneColorInPool(a), 0);
            }
        }
    }

    private void EasyMultiSecond(HexagonTiledColorData data, int c)
    {
        if (c == 1)
        {
            if (One.Count == 0) return;
            // Ranks cells by entry 0 and not by their strongest entry, because entry 0 is the one
            // whose colour and count are used.
            var e = FirstWithLargest(One, EntryZeroCount).NeiCellMap[0];
            data.InitLayer(0, e.Color, GetEnoughColorCount(e.Count, c));
            return;
        }

        HexagonTiledColor a, b;
        int aCount;
        if (Two.Count > 0)
        {
            // After the sort, entries 0 and 1 are the two strongest colours of the chosen cell;
            // only the first gets a computed top count.
            var cell = FirstWithLargest(Two, StrongestCount);
            StableSort(cell.NeiCellMap, _orderClusterCountByDescend);
            a = cell.NeiCellMap[0].Color;
            aCount = GetEnoughColorCount(cell.NeiCellMap[0].Count, c);
            b = cell.NeiCellMap[1].Color;
        }
        else if (One.Count > 0)
        {
            var e = FirstWithLargest(One, EntryZeroCount).NeiCellMap[0];
            a = e.Color;
            aCount = GetEnoughColorCount(e.Count, c);
            b = OneColorInPool(a);
        }
        else return;

        data.InitLayer(0, a, aCount);
        data.InitLayer(1, b, 0);
        if (c >= 3) data.InitLayer(2, OneColorInPool(b, a), 0);
    }

    private void EasyMultiLater(HexagonTiledColorData data, int c)
    {
        HexagonTiledColor a, b;
        if (Two.Count > 0)
        {
            // Works on a copy because the removal and sort below would otherwise change the
            // board's own list.
            var copy = new List<ColorCountItemCluster>(RandomOf(Two).NeiCellMap);
            a = copy[0].Color;
            copy.RemoveAt(0);
            StableSort(copy, _orderClusterCountByDescend);
            // Last after a descending sort is the weakest of the remaining entries. With counts 3,
            // 5, 1, a takes the colour of the 3 and b that of the 1.
            b = copy[^1].Color;
        }
        else if (One.Count > 0)
        {
            a = RandomOf(One).NeiCellMap[0].Color;
            b = OneColorInPool(a);
        }
        else return;

        data.InitLayer(0, a, 0);
        data.InitLayer(1, b, 0);
        if (c >= 3) data.InitLayer(2, OneColorInPool(b, a), 0);
    }

    // ---------------------------------------------------------------- Medium

    public HexagonTiledColorData? NormalDynamicDifficultyData(bool isMultiRound, int c)
    {
        var data = BeginRoutine(DynamicDifficultyName.Medium, out int r);
        if (isMultiRound) MediumMulti(data, r, c);
        else MediumSingle(data, r, c);
        return EndRoutine(data);
    }

    /// <summary>
    /// Picks a random cell and a random colour around it. One-colour stacks also get a count, one
    /// that helps at position 0 and a smaller one afterwards; stacks with more colours only have
    /// their colours steered.
    /// </summary>
    private void MediumMulti(HexagonTiledColorData data, int r, int c)
    {
        var one = One;
        if (one.Count == 0) return;
        var cell = RandomOf(one);
        var e = RandomOf(cell.NeiCellMap);
        if (c == 1)
        {
            int count = r == 0 ? GetEnoughColorCount(e.Count, 1) : GetNotEnoughColorCount(e.Count, 1);
            data.InitLayer(0, e.Color, count);
            return;
        }
        var a = e.Color;
        data.InitLayer(0, a, 0);
        // An entry with a Caster takes the second colour from what surrounds colour a on the
        // board; one without draws it from the pool.
        var b = e.Caster != null ? GetColorNeiNoneOrMin(a, HexagonTiledColor.NotValidColor).Color : OneColorInPool(a);
        data.InitLayer(1, b, 0);
        if (c >= 3) data.InitLayer(2, OneColorInPool(b, a), 0);
    }

    private void MediumSingle(HexagonTiledColorData data, int r, int c)
    {
        var one = One;
        if (r == 0)
        {
            // Uniform in [0, 100]: 31 of the 101 values set the pair flag.
            _normalSendSameColorSymbol = Rand.Range(0, 101) < 31;
            if (one.Count == 0) return;
            if (_normalSendSameColorSymbol)
            {
                var e = RandomOf(RandomOf(one).NeiCellMap);
                // Kept for position 1, which repeats this colour. The 4 here and the 3 to 5 drawn
                // there put 7 to 9 tiles of it on the two stacks together.
                _normalSendSameColor = e;
                data.InitLayer(0, e.Color, 4);
            }
            else
            {
                _normalSendSameColor = EmptyItemCluster();
                // Without a pair, the first stack helps the strongest colour of the strongest
                // cell. The copy keeps the board's entry order intact.
                var copy = new List<ColorCountItemCluster>(FirstWithLargest(one, StrongestCount).NeiCellMap);
                StableSort(copy, _orderClusterCountByDescend);
                data.InitLayer(0, copy[0].Color, GetEnoughColorCount(copy[0].Count, c));
            }
        }
        else if (r == 1)
        {
            if (_normalSendSameColorSymbol)
            {
                data.InitLayer(0, _normalSendSameColor.Color, Rand.Range(3, 6));
            }
            else if (one.Count > 0)
            {
                // The mirror of position 0: the weakest colour of the weakest cell, with a count
                // from GetNotEnoughColorCount.
                var copy = new List<ColorCountItemCluster>(LastWithSmallest(one, StrongestCount).NeiCellMap);
                StableSort(copy, _orderClusterCountByAscend);
                data.InitLayer(0, copy[0].Color, GetNotEnoughColorCount(copy[0].Count, c));
            }
        }
        else if (one.Count > 0)
        {
            // From the third stack on, prefers a colour that lies next to none of the listed
            // cells, so that it is hard to place.
            data.InitLayer(0, GetLstNoneOrRandomColor(one, HexagonTiledColor.NotValidColor), 0);
        }
    }

    // ---------------------------------------------------------------- Hard

    public HexagonTiledColorData? HardDynamicDifficultyData(bool isMultiRound, int c)
    {
        _ = isMultiRound; // Hard ignores the multi-colour flag.
        var data = BeginRoutine(DynamicDifficultyName.Hard, out int r);
        if (r == 0)
        {
            // A count of 0 marks a colour taken from the pool because the board lacks it, and 1 or
            // more marks the weakest colour on the board; the branches below rely on that
            // difference.
            var g = GetAllNoneOrMin(HexagonTiledColor.NotValidColor);
            var x = g.Color;
            int top;
            if (g.Count >= 1)
            {
                _hardFirstHasNoColor = false;
                top = GetNotEnoughColorCount(g.Count, c);
            }
            else
            {
                _hardFirstHasNoColor = true;
                // Draws a whole row but uses only First; position 1 finds the same row again by
                // that number and takes its Second.
                top = _hardHasNoColorProMap[Rand.Range(0, _hardHasNoColorProMap.Count)].First;
            }
            _hardFirstTopInfo = new ColorCountCluster(top, x);
            data.InitLayer(0, x, top);
            if (c >= 2)
            {
                // Passes x as excluded so that the search for a second absent colour does not
                // return the first one.
                var y = GetAllNoneOrMin(x).Color;
                data.InitLayer(1, y, 0);
                _hardFirstSecondInfo = new ColorCountCluster(0, y);
                if (c >= 3) data.InitLayer(2, OneColorInPool(y, x), 0);
            }
            else
            {
                // Overwrites the stored colour so that one from an earlier round is not carried
                // over.
                _hardFirstSecondInfo = new ColorCountCluster(0, HexagonTiledColor.Red);
            }
        }
        else if (r == 1)
        {
            // A first top of 3 gives 5 here if the colour was absent from the board, but 4 if it
            // was present. When no row matches, top stays 0.
            var map = _hardFirstHasNoColor ? _hardHasNoColorProMap : _hardHasMinColorProMap;
            int top = 0;
            foreach (var row in map)
            {
                if (row.First != _hardFirstTopInfo.Count) continue;
                top = row.Second;
                break;
            }
            data.InitLayer(0, _hardFirstTopInfo.Color, top);
            if (c >= 2)
            {
                // Excludes the colour under the first stack's top, so the two stacks share a top
                // colour but differ beneath it.
                var z = OneColorInPool(_hardFirstSecondInfo.Color);
                data.InitLayer(1, z, 0);
                if (c >= 3) data.InitLayer(2, OneColorInPool(z, _hardFirstTopInfo.Color), 0);
            }
        }
        else
        {
            // Later stacks search the board again, with the first stack's top colour left out of
            // the candidates.
            var x2 = GetAllNoneOrMin(_hardFirstTopInfo.Color).Color;
            data.InitLayer(0, x2, 0);
            if (c >= 2)
            {
                var z = OneColorInPool(_hardFirstSecondInfo.Color, x2);
                data.InitLayer(1, z, 0);
                if (c >= 3) data.InitLayer(2, OneColorInPool(z, x2), 0);
            }
        }
        return EndRoutine(data);
    }

    // ---------------------------------------------------------------- counts

    /// <summary>Top count that helps complete a removal of 10: need = 10 - m, capped at 5 - c.</summary>
    public int GetEnoughColorCount(int m, int c)
    {
        // For c = 1 the cap is 4. With m = 3 the need of 7 exceeds it and the result is 4; with m
        // = 7 the need is 3 and the result is 3 or 4.
        int need = 10 - m;
        int cap = 5 - c;
        if (need >= cap) return cap;
        // The floor of 2 keeps a need of 1 or less from giving a top of one tile or none; the + 1
        // makes the cap itself reachable.
        return Rand.Range(Math.Max(need, 2), cap + 1);
    }

    /// <summary>Top count that falls short of a removal.</summary>
    public int GetNotEnoughColorCount(int m, int c)
    {
        int need = 10 - m;
        // A need of 2 or less would leave no value between 2 and the exclusive upper bound, so 2
        // is returned directly.
        if (need < 3) return 2;
        // Staying under need is what keeps the removal incomplete: m = 7 and c = 1 give 2, for 9
        // in total, while m = 5 gives 2 or 3.
        return Rand.Range(2, Math.Min(need, 5 - c));
    }

    // ---------------------------------------------------------------- board queries

    /// <summary>A round colour absent from the board, else the weakest board colour.</summary>
    public ColorCountCluster GetAllNoneOrMin(HexagonTiledColor excluded)
    {
        var maxima = MapManager.Instance.GetConnectColorMaxCountMap();
        // A copy, because the removals below must not shrink the round's own pool.
        var candidates = new List<HexagonTiledColor>(_curRoundColorRandomPool);
        if (IsRealColor(excluded)) candidates.Remove(excluded);
        foreach (var m in maxima) candidates.Remove(m.Color);
        if (candidates.Count > 0) return new ColorCountCluster(0, RandomOf(candidates));

        if (maxima.Count > 0)
        {
            // Reached when each candidate is already on the board. The strict comparison keeps the
            // first of equal counts.
            var min = maxima[0];
            for (int i = 1; i < maxima.Count; i++) if (maxima[i].Count < min.Count) min = maxima[i];
            return new ColorCountCluster(min.Count, min.Color);
        }
        // Last resort for a board without connected colours and a pool without candidates.
        return new ColorCountCluster(0, OneColorInPool(excluded));
    }

    /// <summary>A round colour absent from t's colour neighbourhood, else the weakest colour of it.</summary>
    public ColorCountCluster GetColorNeiNoneOrMin(HexagonTiledColor t, HexagonTiledColor excluded)
    {
        var info = MapManager.Instance.ColorConnectNeighborsInfo;
        // An invalid colour, or one with no recorded neighbourhood, skips straight to the random
        // draw at the end.
        if (IsRealColor(t) && info != null && info.TryGetValue(t, out var list) && list != null)
        {
            var candidates = new List<HexagonTiledColor>(_curRoundColorRandomPool);
            if (IsRealColor(excluded)) candidates.Remove(excluded);
            // Needed because the default cluster has a count of 0, which no positive count could
            // beat; the flag lets the first entry in regardless.
            bool hasMin = false;
            ColorCountCluster min = default;
            foreach (var entry in list)
            {
                candidates.Remove(entry.Color);
                if (!hasMin || entry.Count < min.Count)
                {
                    min = entry;
                    hasMin = true;
                }
            }
            if (candidates.Count > 0) return new ColorCountCluster(0, RandomOf(candidates));
            // An empty neighbourhood list leaves hasMin false and falls through to the draw.
            if (hasMin) return new ColorCountCluster(min.Count, min.Color);
        }
        return new ColorCountCluster(0, OneColorInPool(excluded));
    }

    /// <summary>A round colour that no cell of the list has around it, else any round colour.</summary>
    public HexagonTiledColor GetLstNoneOrRandomColor(List<EmptyTileConnectionInfo> cells, HexagonTiledColor excluded)
    {
        var candidates = new List<HexagonTiledColor>(_curRoundColorRandomPool);
        if (IsRealColor(excluded)) candidates.Remove(excluded);
        // One appearance around a single cell is enough to rule a colour out, whatever its count.
        foreach (var cell in cells)
            foreach (var e in cell.NeiCellMap) candidates.Remove(e.Color);
        if (candidates.Count > 0) return RandomOf(candidates);
        return OneColorInPool(excluded);
    }

    // ---------------------------------------------------------------- helpers

    private static int StrongestCount(EmptyTileConnectionInfo cell)
    {
        // A cell with no entries keeps this value and so ranks below any cell that has some.
        int best = int.MinValue;
        foreach (var e in cell.NeiCellMap) if (e.Count > best) best = e.Count;
        return best;
    }

    private static int EntryZeroCount(EmptyTileConnectionInfo cell) => cell.NeiCellMap.Count > 0 ? cell.NeiCellMap[0].Count : int.MinValue;

    /// <summary>
    /// Needs a non-empty list, which callers check first. The strict comparison keeps the earliest
    /// of equals: keys 5, 7, 7 give index 1.
    /// </summary>
    private static EmptyTileConnectionInfo FirstWithLargest(List<EmptyTileConnectionInfo> cells, Func<EmptyTileConnectionInfo, int> key)
    {
        var best = cells[0];
        int bestKey = key(best);
        for (int i = 1; i < cells.Count; i++)
        {
            int k = key(cells[i]);
            if (k > bestKey)
            {
                best = cells[i];
                bestKey = k;
            }
        }
        return best;
    }

    /// <summary>
    /// Also needs a non-empty list, but &lt;= moves on to the latest of equals: keys 3, 1, 1 give
    /// index 2.
    /// </summary>
    private static EmptyTileConnectionInfo LastWithSmallest(List<EmptyTileConnectionInfo> cells, Func<EmptyTileConnectionInfo, int> key)
    {
        var best = cells[0];
        int bestKey = key(best);
        for (int i = 1; i < cells.Count; i++)
        {
            int k = key(cells[i]);
            if (k <= bestKey)
            {
                best = cells[i];
                bestKey = k;
            }
        }
        return best;
    }

    // Insertion sort: keeps equal counts in their board order, so a seed always yields the same stacks.
    private static void StableSort(List<ColorCountItemCluster> list, Comparison<ColorCountItemCluster> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            // Stops at an equal entry instead of moving past it, which is what makes the sort
            // stable; List.Sort gives no such guarantee.
            while (j >= 0 && cmp(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
