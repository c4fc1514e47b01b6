/*
 * Decides two random outcomes of special cells: the number a dice cell shows and the cell a bomb
 * box hits. Dice history is read from the saved JSON text and written back on each roll, so the
 * limits on repeated numbers outlast this object. For bombs, FindBombTarget sorts the board's
 * cells into target classes through the ITiledChecker objects, keeps only the best class found,
 * and lets that class's checker compare its cells in pairs. The checkers hold no state of their
 * own; they read the cells, the level goals and the merge queue.
 */
using Engine.Core;

namespace Pellimar;

/// <summary>A bomb-target class: which cells belong to it and which of two is the better target.</summary>
public partial interface ITiledChecker
{
    bool CheckTiled(HexagonMapTiledItem cell);
    /// <summary>
    /// Positive means cell1 is better, negative cell2, and 0 leaves the choice to chance. Both
    /// cells must have passed CheckTiled of the same checker.
    /// </summary>
    int WhoIsBetter(HexagonMapTiledItem cell1, HexagonMapTiledItem cell2);
}

/// <summary>Dice rolls, bomb-box targets and the dice sprites.</summary>
public partial class SpecialPlayCoreManager : QuonSingleton<SpecialPlayCoreManager>
{
    /// <summary>
    /// Working table of the current roll, face to weight, rebuilt by ShakeDice each time.
    /// </summary>
    private readonly Dictionary<int, int> _diceRateList = new();
    private int _diceRateRandomPool;
    private BombHitProbability _curBombHitProbability = BombHitProbability.NormalHexagon;
    private readonly List<HexagonMapTiledItem> _selectBoxes = new();
    private readonly Dictionary<BombHitProbability, ITiledChecker> _bombCheckers = new();
    private static readonly List<DiceData> NoDice = new();

    public SpecialPlayCoreManager()
    {
        _bombCheckers[BombHitProbability.BreakableBlocker] = new BreakableBlockerHitChecker();
        _bombCheckers[BombHitProbability.NudityCollectible] = new NudityCollectibleHitChecker();
        _bombCheckers[BombHitProbability.UnbreakableBlocker] = new UnbreakableBlockerHitChecker();
        _bombCheckers[BombHitProbability.NotNudityCollectible] = new NotNudityCollectibleHitChecker();
        _bombCheckers[BombHitProbability.NormalHexagon] = new NormalHexagonHitChecker();
    }

    public List<List<HexagonMapTiledItem>>? Map => MapManager.Instance.Map;

    // ---- dice ----

    public static List<DiceData> ReadDiceData()
    {
        var text = StatusUtil.CurrentLevelDiceJsonData;
        if (string.IsNullOrEmpty(text)) return new List<DiceData>();
        // Text that parses to null gives an empty list as well. After unreadable text the next
        // roll saves a fresh list over it, so every dice starts again with its first roll.
        try { return BoardJson.Deserialize<List<DiceData>>(text) ?? new List<DiceData>(); }
        catch (Exception e)
        {
            Log.Warning("[SpecialPlayCoreManager] dice records unreadable, starting fresh: " + e.Message);
            return new List<DiceData>();
        }
    }

    /// <summary>Rolls the dice of the cell: 3 on its first roll, then 1 to 3 by weight, never 1 right after 1.</summary>
    public int ShakeDice(PosIndex pos)
    {
        var list = ReadDiceData();
        // The null test is needed because saved JSON can hold null entries.
        var rec = list.Find(d => d != null && d.Pos == pos);
        if (rec == null) { rec = new DiceData(pos, 0, 0, 0); list.Add(rec); }
        rec.CurrentTimes++;
        _diceRateList.Clear();
        _diceRateList[1] = GameConfig.Dice_Single_Rate_Probability;
        _diceRateList[2] = GameConfig.Dice_Double_Rate_Probability;
        _diceRateList[3] = GameConfig.Dice_Triple_Rate_Probability;
        _diceRateRandomPool = 0;
        int result;
        if (rec.CurrentTimes == 1) result = 3;
        else
        {
            // With a limit of 1, a 1 on roll 4 bars the 1 on roll 5 (5 - 4 = 1) and allows it on
            // roll 6 (6 - 4 = 2). The test for 3 works the same way with its own limit.
            if (rec.CurrentTimes - rec.LastRoundSingleTimes <= GameConfig.Dice_Single_Rate_Continue_Limit) _diceRateList.Remove(1);
            if (rec.CurrentTimes - rec.LastRoundTripleTimes <= GameConfig.Dice_Triple_Rate_Continue_Limit) _diceRateList.Remove(3);
            // Face 2 is never removed, so fewer than two entries means only 2 is left, and no
            // random number is drawn.
            if (_diceRateList.Count < 2) result = 2;
            else
            {
                foreach (var w in _diceRateList.Values) _diceRateRandomPool += w;
                int r = World.Current.Random.Range(0, _diceRateRandomPool + 1);
                int sum = 0;
                result = 2;
                // Walks the faces in fixed order and stops where the running sum reaches r. With
                // weights 20, 50 and 30, r = 20 gives 1, r = 21 gives 2 and r = 71 gives 3; a
                // barred face is skipped and adds nothing to the sum.
                for (int m = 1; m <= 3; m++)
                {
                    if (!_diceRateList.TryGetValue(m, out var w)) continue;
                    sum += w;
                    if (sum >= r) { result = m; break; }
                }
                if (result == 1) rec.LastRoundSingleTimes = rec.CurrentTimes;
                if (result == 3) rec.LastRoundTripleTimes = rec.CurrentTimes;
            }
        }
        // Saved after the marks are set, because the next roll knows only what is in this text.
        StatusUtil.CurrentLevelDiceJsonData = BoardJson.Serialize(list);
        return result;
    }

    public void ResetDiceData() => StatusUtil.CurrentLevelDiceJsonData = "";

    /// <summary>Name of the sprite that shows a multiplier.</summary>
    public static string DiceSpriteName(int rate) => rate switch
    {
        1 => "img_dice_rate_single",
        3 => "img_dice_rate_triple",
        _ => "img_dice_rate_double",
    };

    // ---- bombs ----

    public HexagonMapTiledItem? FindBombTarget()
    {
        _selectBoxes.Clear();
        _curBombHitProbability = BombHitProbability.NormalHexagon;
        var map = Map;
        if (map == null) return null;
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (cell == null) continue;
            // A lower enum value is a better class, so classes worse than the best found so far
            // are no longer tested. Every value from BreakableBlocker to NormalHexagon needs a
            // checker in _bombCheckers, or the lookup throws.
            for (var k = BombHitProbability.BreakableBlocker; k <= _curBombHitProbability; k++)
            {
                if (!_bombCheckers[k].CheckTiled(cell)) continue;
                if (k < _curBombHitProbability)
                {
                    _curBombHitProbability = k;
                    // Cells of the worse class must go, since the comparison below uses a single
                    // checker for the whole list.
                    _selectBoxes.Clear();
                }
                _selectBoxes.Add(cell);
                break;
            }
        }
        if (_selectBoxes.Count == 0) return null;
        var checker = _bombCheckers[_curBombHitProbability];
        var rng = World.Current.Random;
        // Each pass drops the loser of the first two cells, so n cells take n - 1 passes; a single
        // cell costs no random number.
        while (_selectBoxes.Count > 1)
        {
            int w = checker.WhoIsBetter(_selectBoxes[0], _selectBoxes[1]);
            if (w < 0) _selectBoxes.RemoveAt(0);
            else if (w > 0) _selectBoxes.RemoveAt(1);
            else _selectBoxes.RemoveAt(rng.Range(0, 2));
        }
        var target = _selectBoxes[0];
        _selectBoxes.Clear();
        return target;
    }
}

/// <summary>Helpers shared by the bomb-target classes.</summary>
public abstract partial class TiledCheckerBase : ITiledChecker
{
    protected static bool Valid(HexagonMapTiledItem c) => c.TiledInfo != null && c.TiledInfo.TiledType != HexagonMapTiledType.Empty;

    /// <summary>
    /// Counts neighbours that are not empty and can be operated on; it is the general measure of a
    /// good target.
    /// </summary>
    protected static int OpenNeighbors(HexagonMapTiledItem c)
    {
        int n = 0;
        foreach (var nb in c.NeighborTileds) if (Valid(nb) && nb.IsOperableTiled) n++;
        return n;
    }

    protected static int MoreNeighbors(HexagonMapTiledItem a, HexagonMapTiledItem b) => OpenNeighbors(a).CompareTo(OpenNeighbors(b));

    protected static bool InPlan(HexagonMapTiledItem c)
    {
        var p = c.Pos;
        return HexagonCoreMergeManager.Instance.ContainsInQueue(p.X, p.Y);
    }

    public abstract bool CheckTiled(HexagonMapTiledItem cell);
    public virtual int WhoIsBetter(HexagonMapTiledItem cell1, HexagonMapTiledItem cell2) => MoreNeighbors(cell1, cell2);
}

public partial class BreakableBlockerHitChecker : TiledCheckerBase
{
    public override bool CheckTiled(HexagonMapTiledItem c)
    {
        if (!Valid(c)) return false;
        var t = c.TiledType;
        if (t != HexagonMapTiledType.CageTiled && t != HexagonMapTiledType.PlateTiled) return false;
        // BombHitSymbol is compared with the hits the blocker can still take: a Value of 3 with 2
        // marked can be chosen once more, with 3 marked it cannot.
        return GameUtil.SpecialGoalValid(t) && c.BombHitSymbol < c.TiledInfo!.Value;
    }

    public override int WhoIsBetter(HexagonMapTiledItem a, HexagonMapTiledItem b)
    {
        // Fewer hits left is better: Value 3 with 2 marked leaves 1 and beats Value 2 with none
        // marked.
        int ha = a.TiledInfo!.Value - a.BombHitSymbol, hb = b.TiledInfo!.Value - b.BombHitSymbol;
        if (ha != hb) return ha < hb ? 1 : -1;
        return MoreNeighbors(a, b);
    }
}

public partial class NudityCollectibleHitChecker : TiledCheckerBase
{
    public override bool CheckTiled(HexagonMapTiledItem c)
    {
        if (!Valid(c) || c.TiledType != HexagonMapTiledType.IceTiled || !GameUtil.SpecialGoalValid(c.TiledType)) return false;
        bool empty = c.ContainsCluster.Count == 0;
        // Bare ice qualifies until a hit is marked, while ice under a stack qualifies only after
        // one is. Covered ice without a mark belongs to NotNudityCollectibleHitChecker, so the two
        // classes do not overlap.
        return (empty && c.BombHitSymbol <= 0) || (!empty && c.BombHitSymbol > 0);
    }
}

public partial class UnbreakableBlockerHitChecker : TiledCheckerBase
{
    /// <summary>
    /// BombHitSymbol is not consulted, so a cannon stays eligible however many hits are marked on
    /// it.
    /// </summary>
    public override bool CheckTiled(HexagonMapTiledItem c) =>
        Valid(c) && c.TiledType == HexagonMapTiledType.CannonTiled && GameUtil.SpecialGoalValid(c.TiledType);
}

public partial class NotNudityCollectibleHitChecker : TiledCheckerBase
{
    public override bool CheckTiled(HexagonMapTiledItem c) =>
        Valid(c) && c.TiledType == HexagonMapTiledType.IceTiled && GameUtil.SpecialGoalValid(c.TiledType)
        && c.ContainsCluster.Count > 0 && c.BombHitSymbol <= 0 && !InPlan(c);
}

public partial class NormalHexagonHitChecker : TiledCheckerBase
{
    /// <summary>
    /// Stacks already in the merge queue are left out, as are cells with a hit marked or without a
    /// stack.
    /// </summary>
    public override bool CheckTiled(HexagonMapTiledItem c) =>
        Valid(c) && !InPlan(c)
        && (c.TiledType == HexagonMapTiledType.Normal || c.TiledType == HexagonMapTiledType.DiceTiled)
        && c.ContainsCluster.Count > 0 && c.BombHitSymbol <= 0;
}
