/*
 * Chooses which stack of a same-coloured group the others gather on, as an index into that group.
 * Each core looks at the stacks still in the running, or at the whole group when the candidate
 * list is empty, and GetBetter either decides or hands on a list that it may have narrowed.
 * CloseRearFunc then settles what is left, using the candidates that the same core object kept
 * during GetBetter. The working lists are fields reused from call to call, so one core object
 * cannot serve two groups at the same time.
 */
namespace Pellimar;

/// <summary>
/// One blocker kind's say in where a group that will be removed gathers. Cores are asked in
/// priority order; a core may narrow the candidate list for the cores after it.
/// </summary>
public abstract partial class SpecialCore
{
    /// <summary>
    /// Holds group indexes tied for best, and is emptied again before GetBetter returns.
    /// </summary>
    protected readonly List<int> _theBestLst = new();
    protected readonly List<CalculateTiledInfo> _sameCoreLst = new();
    /// <summary>
    /// A copy of the candidate list for CloseRearFunc; null means there is nothing to choose from
    /// and the landing rule of HexagonCoreMergeManager applies.
    /// </summary>
    protected List<CalculateTiledInfo>? _selectCoreLst;

    public abstract EnSpecialCore Type { get; }
    /// <summary>
    /// Null for dice, ice and cannon, which are judged alone; the broken-blocker cores return their
    /// shared three-kind array.
    /// </summary>
    public virtual IReadOnlyList<EnSpecialCore>? SameLevelCoreUnion => null;

    /// <summary>
    /// On true, idx is the chosen position in sameColorLst. On false, idx is just 0 and must be
    /// ignored, and selectLst carries the remaining candidates to the next core. An empty selectLst
    /// means that nothing has been narrowed yet, not that no stack qualifies.
    /// </summary>
    public abstract bool GetBetter(List<SimpleHexagonTiled> sameColorLst, List<CalculateTiledInfo> selectLst, out int idx);

    /// <summary>The fallback, asked of the last core only.</summary>
    public virtual void CloseRearFunc(List<SimpleHexagonTiled> sameColorLst, out int idx)
    {
        if (_selectCoreLst != null && _selectCoreLst.Count > 0)
        {
            idx = 0;
            // Starting at -1 lets a priority of 0 win, and the strict comparison keeps the
            // earliest on a tie: priorities 2, 5, 5 at indexes 1, 4, 6 give 4.
            int best = -1;
            foreach (var e in _selectCoreLst)
            {
                int p = sameColorLst[e.Idx].Priority;
                if (p > best) { best = p; idx = e.Idx; }
            }
            // Dropped after use, so that the next group is not decided by these indexes.
            _selectCoreLst.Clear();
            _selectCoreLst = null;
            return;
        }
        // _sameCoreLst is filled by CollectCandidates, so it stays empty for the broken-blocker
        // cores, whose GetBetter does not call that method.
        idx = HexagonCoreMergeManager.Instance.GetBetterPureLandingIdx(sameColorLst, _sameCoreLst, -1);
    }

    /// <summary>
    /// Copies the entries because callers clear and refill selectLst afterwards; keeping the
    /// reference would lose the choice.
    /// </summary>
    protected void KeepSelect(List<CalculateTiledInfo> selectLst)
    {
        _selectCoreLst ??= new List<CalculateTiledInfo>();
        _selectCoreLst.Clear();
        _selectCoreLst.AddRange(selectLst);
    }

    /// <summary>Dice and ice: a single candidate decides; several narrow the list.</summary>
    protected bool GetBetterBy(Func<SimpleHexagonTiled, bool> test, List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst, out int idx)
    {
        CollectCandidates(test, g, selectLst);
        if (_sameCoreLst.Count == 1) { idx = _sameCoreLst[0].Idx; return true; }
        // With no match at all the list is left as it was, so a kind that is absent from the group
        // does not throw away earlier narrowing.
        if (_sameCoreLst.Count > 1) { selectLst.Clear(); selectLst.AddRange(_sameCoreLst); }
        idx = 0;
        return false;
    }

    protected void CollectCandidates(Func<SimpleHexagonTiled, bool> test, List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst)
    {
        _sameCoreLst.Clear();
        if (selectLst.Count > 0)
        {
            foreach (var e in selectLst) if (test(g[e.Idx])) _sameCoreLst.Add(e);
            // Keeps the list as it stood before this core narrows it, including the entries that
            // failed the test.
            KeepSelect(selectLst);
        }
        else
        {
            for (int i = 0; i < g.Count; i++) if (test(g[i])) _sameCoreLst.Add(new CalculateTiledInfo(i, 0, 0));
        }
    }
}

public partial class DiceSpecialCore : SpecialCore
{
    public override EnSpecialCore Type => EnSpecialCore.Dice;
    public override bool GetBetter(List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst, out int idx) =>
        GetBetterBy(static s => s.IsValidDice, g, selectLst, out idx);
}

public partial class IceTiledSpecialCore : SpecialCore
{
    public override EnSpecialCore Type => EnSpecialCore.IceTiled;
    public override bool GetBetter(List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst, out int idx) =>
        GetBetterBy(static s => s.IsValidIceTiled, g, selectLst, out idx);
}

public partial class CannonSpecialCore : SpecialCore
{
    public override EnSpecialCore Type => EnSpecialCore.Cannon;

    public override bool GetBetter(List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst, out int idx)
    {
        CollectCandidates(static s => s.IsCannonCaster, g, selectLst);
        if (_sameCoreLst.Count == 1) { idx = _sameCoreLst[0].Idx; return true; }
        if (_sameCoreLst.Count > 1)
        {
            // ValidCount is the number of cannon entries the stack has, with a missing list
            // counting as 0. It is written to the shared entry objects, so it travels on with
            // selectLst.
            foreach (var e in _sameCoreLst) e.ValidCount = g[e.Idx].GetEntries(EnSpecialCore.Cannon)?.Count ?? 0;
            int best = -1;
            _theBestLst.Clear();
            foreach (var e in _sameCoreLst)
            {
                // Counts 2, 3, 1 leave one index and decide at once; counts 2, 3, 3 leave the last
                // two, which become the new selectLst.
                if (e.ValidCount > best) { best = e.ValidCount; _theBestLst.Clear(); _theBestLst.Add(e.Idx); }
                else if (e.ValidCount == best) _theBestLst.Add(e.Idx);
            }
            if (_theBestLst.Count == 1) { idx = _theBestLst[0]; _theBestLst.Clear(); return true; }
            selectLst.Clear();
            foreach (var e in _sameCoreLst) if (_theBestLst.Contains(e.Idx)) selectLst.Add(e);
            _theBestLst.Clear();
        }
        idx = 0;
        return false;
    }
}

/// <summary>Plates, cages and bomb boxes: the stack next to the most blockers, nearest to breaking, wins.</summary>
public abstract partial class BrokenBlockerSpecialCore : SpecialCore
{
    /// <summary>
    /// Entries of these three kinds are pooled, so the plate, cage and bomb box cores reach the
    /// same answer for the same input.
    /// </summary>
    private static readonly EnSpecialCore[] Union = { EnSpecialCore.Plate, EnSpecialCore.Cage, EnSpecialCore.BombBox };
    protected readonly Dictionary<int, List<TiledCoreInfo>> _unionTiledNeighborInfo = new();
    private readonly List<int> _candidates = new();

    public override IReadOnlyList<EnSpecialCore>? SameLevelCoreUnion => Union;

    public override bool GetBetter(List<SimpleHexagonTiled> g, List<CalculateTiledInfo> selectLst, out int idx)
    {
        _unionTiledNeighborInfo.Clear();
        _candidates.Clear();
        if (selectLst.Count > 0)
        {
            foreach (var e in selectLst) AddCandidate(g, e.Idx);
            KeepSelect(selectLst);
        }
        else
        {
            for (int i = 0; i < g.Count; i++) AddCandidate(g, i);
        }
        if (_candidates.Count == 1) { idx = _candidates[0]; return true; }
        // No stack here touches such a blocker, so selectLst passes on unchanged.
        if (_candidates.Count == 0) { idx = 0; return false; }

        int best = _candidates[0];
        _theBestLst.Clear();
        for (int k = 1; k < _candidates.Count; k++)
        {
            int x = _candidates[k];
            int cmp = Compare(_unionTiledNeighborInfo[x], _unionTiledNeighborInfo[best]);
            // A stronger stack also wipes the ties collected so far. If stacks 0 and 1 are equal
            // and stack 2 beats them, the list is emptied and 2 is returned as the sole winner.
            if (cmp > 0) { best = x; _theBestLst.Clear(); }
            else if (cmp == 0) { _theBestLst.Add(x); _theBestLst.Add(best); }
        }
        if (_theBestLst.Count == 0) { idx = best; return true; }
        selectLst.Clear();
        foreach (var i in _theBestLst) selectLst.Add(new CalculateTiledInfo(i, 0, 0));
        // Replaces the copy made above with the tied stacks, so CloseRearFunc on this core picks
        // by Priority among these even when selectLst came in empty.
        KeepSelect(selectLst);
        _theBestLst.Clear();
        idx = 0;
        return false;
    }

    private void AddCandidate(List<SimpleHexagonTiled> g, int i)
    {
        var s = g[i];
        if (!s.IsBrokenBlockCaster) return;
        var list = new List<TiledCoreInfo>();
        foreach (var kind in Union)
        {
            var e = s.GetEntries(kind);
            if (e != null) list.AddRange(e);
        }
        _unionTiledNeighborInfo[i] = list;
        _candidates.Add(i);
    }

    /// <summary>
    /// Positive means x wins. The number of entries counts first, then how many have Param below 2,
    /// then the larger Param total. With equal counts, {1, 3} beats {2, 2} by one entry below 2
    /// against none, and {1, 4} beats {1, 3} by 5 against 4.
    /// </summary>
    private static int Compare(List<TiledCoreInfo> x, List<TiledCoreInfo> b)
    {
        if (x.Count != b.Count) return x.Count > b.Count ? 1 : -1;
        int nx = 0, nb = 0, sx = 0, sb = 0;
        foreach (var e in x) { if (e.Param < 2) nx++; sx += e.Param; }
        foreach (var e in b) { if (e.Param < 2) nb++; sb += e.Param; }
        if (nx != nb) return nx > nb ? 1 : -1;
        if (sx != sb) return sx > sb ? 1 : -1;
        return 0;
    }
}

public partial class PlateSpecialCore : BrokenBlockerSpecialCore { public override EnSpecialCore Type => EnSpecialCore.Plate; }
public partial class CageSpecialCore : BrokenBlockerSpecialCore { public override EnSpecialCore Type => EnSpecialCore.Cage; }
public partial class BombBoxSpecialCore : BrokenBlockerSpecialCore { public override EnSpecialCore Type => EnSpecialCore.BombBox; }
