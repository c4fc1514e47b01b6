/*
 * Decides which colours a level may deal and builds the stacks of a generated round from them.
 * InitColorPool fills the level pool and RefreshColorPool widens it as pieces are dealt.
 * GetRandomAlternates draws the round's colours from that pool, and CreateAlternates then picks a
 * colour count, a height and possibly steering data for each stack before
 * CreateRandomHexagonTiledList lays out its runs. The round colours must be drawn first, since
 * ColorInPool reads only them. The working lists are shared fields that are cleared before use, so
 * these methods must not run concurrently.
 */
using Engine;
using Engine.Core;

namespace Pellimar;

// Colour pool of the level and the composition of generated stacks.
public partial class AlternateHexagonsManager
{
    private readonly List<HexagonTiledColor> _colorRandomPool = new();
    private readonly List<HexagonTiledColor> _curRoundColorRandomPool = new();
    /// <summary>
    /// Scratch list of colours still available to a draw. GetRandomAlternates and ColorInPool both
    /// refill it, so its content does not survive a call to either.
    /// </summary>
    private readonly List<HexagonTiledColor> _colorLimitBox = new();
    private readonly List<int> _colorCountBox = new();
    /// <summary>
    /// The usable layers of the steering data, top run first; the colour list below runs the other
    /// way, bottom first.
    /// </summary>
    private readonly List<ColorCountCluster> _tempValidAssignData = new();
    private readonly List<HexagonTiledColor> _tempHexagonColorList = new();
    private readonly List<ColorCountCluster> _tempRuns = new();
    private float _curValuedAverageConnectivity;

    private static Rng Rand => World.Current.Random;

    /// <summary>The level's colour pool, in the order the colours joined it.</summary>
    public IReadOnlyList<HexagonTiledColor> ColorRandomPool => _colorRandomPool;

    /// <summary>The colours of the latest generated round, in draw order.</summary>
    public IReadOnlyList<HexagonTiledColor> CurRoundColorRandomPool => _curRoundColorRandomPool;

    public float CurValuedAverageConnectivity => _curValuedAverageConnectivity;

    // Test seams: the dealt-piece count and the round colours without dealing.
    internal void SetDealtPieces(int pieces) => _curLevelAlternateHexagonsCount = pieces;

    internal void UseRoundColors(params HexagonTiledColor[] colors)
    {
        _curRoundColorRandomPool.Clear();
        _curRoundColorRandomPool.AddRange(colors);
    }

    /// <summary>
    /// The upper bound is exclusive: MaxCount itself is not a colour.
    /// </summary>
    internal static bool IsRealColor(HexagonTiledColor c) => c >= HexagonTiledColor.Red && c < HexagonTiledColor.MaxCount;

    /// <summary>Four base colours, then every further colour preset on the layout's Normal cells.</summary>
    private void InitColorPool(LevelData level)
    {
        _colorRandomPool.Clear();
        _colorRandomPool.Add(HexagonTiledColor.Red);
        _colorRandomPool.Add(HexagonTiledColor.Yellow);
        _colorRandomPool.Add(HexagonTiledColor.Blue);
        _colorRandomPool.Add(HexagonTiledColor.Green);

        var tiles = level.HexagonTiles;
        if (tiles == null) return;
        for (int r = 0; r < tiles.GetLength(0); r++)
        {
            for (int c = 0; c < tiles.GetLength(1); c++)
            {
                var cell = tiles[r, c];
                // Colours preset on other cell types do not join the pool here.
                if (cell == null || cell.TiledType != HexagonMapTiledType.Normal || cell.HexagonsHeapPreset == null) continue;
                foreach (var piece in cell.HexagonsHeapPreset)
                {
                    if (!IsRealColor(piece.Color)) continue;
                    // Colours are drawn by index, so a duplicate entry would double a colour's
                    // chance.
                    if (!_colorRandomPool.Contains(piece.Color)) _colorRandomPool.Add(piece.Color);
                }
            }
        }
    }

    /// <summary>Lets the extra colours in as pieces are dealt; never in the first classic level.</summary>
    public void RefreshColorPool()
    {
        if (TutorialManager.Instance.InTutorialsLevel) return;
        AddColorToPool(HexagonTiledColor.Black, GameConfig.APPEAR_BLACK_HEXAGONS_COUNT, GameConfig.APPEAR_BLACK_HEXAGONS_COUNT_MAX);
        AddColorToPool(HexagonTiledColor.White, GameConfig.APPEAR_WHITE_HEXAGONS_COUNT, GameConfig.APPEAR_WHITE_HEXAGONS_COUNT_MAX);
        AddColorToPool(HexagonTiledColor.Azure, GameConfig.APPEAR_AZURE_HEXAGONS_COUNT, GameConfig.APPEAR_AZURE_HEXAGONS_COUNT_MAX);
        AddColorToPool(HexagonTiledColor.Purple, GameConfig.APPEAR_PURPLE_HEXAGONS_COUNT, GameConfig.APPEAR_PURPLE_HEXAGONS_COUNT_MAX);
    }

    public void AddColorToPool(HexagonTiledColor color, int min, int max)
    {
        if (_colorRandomPool.Contains(color)) return;
        int n = _curLevelAlternateHexagonsCount;
        // From max dealt pieces on the colour joins for certain, below min not at all. In between,
        // each call makes a new even draw, so after two calls the colour is in with a chance of
        // 75%.
        if (n >= max)
        {
            _colorRandomPool.Add(color);
            return;
        }
        if (n < min) return;
        // Uniform in [1, 100]; above 50 lets the colour in.
        int draw = Rand.Range(1, GameConfig.APPEAR_IF_ADD_RANDOM_POOL + 1);
        if (draw > GameConfig.APPEAR_IF_ADD_WEIGHT) _colorRandomPool.Add(color);
    }

    /// <summary>Builds the three stacks of a generated round, in seat order.</summary>
    public HexagonAlternates GetRandomAlternates()
    {
        var result = new HexagonAlternates();

        // Up to five distinct pool colours, in draw order.
        _curRoundColorRandomPool.Clear();
        _colorLimitBox.Clear();
        _colorLimitBox.AddRange(_colorRandomPool);
        int want = Math.Min(GameConfig.ALL_ALTERNATE_MAX_COLOR_COUNT, _colorLimitBox.Count);
        for (int i = 0; i < want; i++)
        {
            int idx = Rand.Range(0, _colorLimitBox.Count);
            _curRoundColorRandomPool.Add(_colorLimitBox[idx]);
            // Removing the drawn entry keeps the round's colours distinct.
            _colorLimitBox.RemoveAt(idx);
        }

        CreateAlternates(result, GameConfig.ALTERNATE_HEAP_COUNT, GameConfig.SINGLE_HEAP_MIN_COUNT, GameConfig.SINGLE_HEAP_MAX_COUNT);

        // The steered stacks come first in build order; shuffle so they may land in any seat.
        var stacks = result.Alternates;
        for (int i = stacks.Count - 1; i > 0; i--)
        {
            // The upper bound includes i, so a stack may also stay where it is; without that, some
            // seat orders could not occur.
            int j = Rand.Range(0, i + 1);
            (stacks[i], stacks[j]) = (stacks[j], stacks[i]);
        }
        return result;
    }

    public void CreateAlternates(HexagonAlternates result, int heapCount, int minCount, int maxCount)
    {
        var data = MapManager.Instance.GetMapInterfaceData();
        int free = data.ValuedTiledCount;
        _curValuedAverageConnectivity = data.ValuedAverageConnectivity;

        // The fewer free cells the board has, the more the choice of weight table matters: it
        // alone sets how many colours a stack is likely to hold.
        int[] weights = GetThresholdValueArray(free);
        _dynamicDifficulty = (Difficulty)GetDiffLevelByCurve(free);

        _colorCountBox.Clear();
        int multi = 0;
        for (int k = 0; k < heapCount; k++)
        {
            // The draw returns an index into the weights, and entry 0 means one colour, hence the
            // + 1.
            int colors = Util.RandomDraw(weights) + 1;
            _colorCountBox.Add(colors);
            if (colors >= 2) multi++;
        }
        bool isMultiRound = multi > 0;
        // Most colours first: steering goes to the first stacks in this order, so it reaches the
        // most mixed ones. Drawn counts 1, 3, 2 with a control count of 1 steer only the 3-colour
        // stack.
        _colorCountBox.Sort(static (a, b) => b.CompareTo(a));

        ResetSteeringState();

        for (int k = 0; k < heapCount; k++)
        {
            int c = _colorCountBox[k];
            HexagonTiledColorData? steer = k < _dynamicDifficultyControlCount ? DynamicDifficultyData(isMultiRound, c) : null;
            // A stack needs at least one piece per colour, so the lower bound rises to c when that
            // exceeds minCount; maxCount is included.
            int pieces = Rand.Range(Math.Max(c, minCount), maxCount + 1);
            var list = new List<HexagonTiled>();
            CreateRandomHexagonTiledList(list, c, pieces, steer);
            result.Alternates.Add(list);
        }
    }

    /// <summary>Weights for the number of colours per stack, entry i for i + 1 colours.</summary>
    public int[] GetThresholdValueArray(int freeCells)
    {
        // Three ranges: more than 3 free cells, 2 or 3, and 1 or fewer. Only the first can use the
        // level's own table, and only while the round count is below the level's limit.
        if (freeCells > 3)
        {
            var level = _currentLevelData;
            if (level != null && GameManager.Instance.CurLevelAlternateRoundCount < level.LessRoundSpecialProbability)
            {
                // A broken table was reported by Init; its rounds fall back to the standard table.
                var own = level.LessRoundSpecialColorsRadios;
                if (IsUsableWeightTable(own)) return own!;
            }
            return GameConfig.GENDER_3_REMAIN_COLORS_WEIGHT_ARRAY;
        }
        if (freeCells >= 2) return GameConfig.LESS_3_GENDER_1_REMAIN_COLORS_WEIGHT_ARRAY;
        return GameConfig.EQUALS_1_REMAIN_COLORS_WEIGHT_ARRAY;
    }

    private static bool IsUsableWeightTable(int[]? weights)
    {
        // At most three entries, because a stack is laid out with no more than three colours when
        // it is steered.
        if (weights == null || weights.Length < 1 || weights.Length > 3) return false;
        long sum = 0;
        foreach (var w in weights)
        {
            if (w < 0) return false;
            sum += w;
        }
        // With all weights 0 there would be nothing to draw from. The sum is a long so that large
        // weights cannot overflow it.
        return sum > 0;
    }

    /// <summary>Fills <paramref name="list"/> with one stack, bottom first; the last colour added is the top run.</summary>
    public List<HexagonTiled> CreateRandomHexagonTiledList(List<HexagonTiled> list, int colorCount, int pieceCount, HexagonTiledColorData? steer)
    {
        var layers = _tempValidAssignData;
        layers.Clear();
        if (steer != null)
        {
            // Copies the layers into new clusters, so they stay valid after the steering object
            // goes back to its pool at the end.
            foreach (var l in steer.LayerData)
                if (l != null && IsRealColor(l.Color)) layers.Add(new ColorCountCluster(l.Count, l.Color));
        }

        // Steering may ask for more layers than the drawn colour count; the stack then grows to
        // hold them all.
        int k = steer == null ? colorCount : Math.Max(colorCount, layers.Count);
        int min = GameConfig.SINGLE_HEAP_MIN_COUNT, max = GameConfig.SINGLE_HEAP_MAX_COUNT;
        _tempRuns.Clear();

        if (k <= 1)
        {
            HexagonTiledColor color;
            int count;
            if (layers.Count == 0)
            {
                color = FirstColor(ColorInPool(1, HexagonTiledColor.NotValidColor, HexagonTiledColor.NotValidColor));
                count = pieceCount;
            }
            else
            {
                color = layers[0].Color;
                // A layer count of 0 or less means the steering leaves the height open.
                count = layers[0].Count > 0 ? layers[0].Count : pieceCount;
            }
            _tempRuns.Add(new ColorCountCluster(Math.Clamp(count, min, max), color));
        }
        else
        {
            // The cap limits only the colours added by drawing; layers already given are kept even
            // if they exceed it.
            if (layers.Count > 0 && steer!.MaxColorCount > 0) k = Math.Min(k, steer.MaxColorCount);

            var colors = _tempHexagonColorList;
            colors.Clear();
            for (int i = layers.Count - 1; i >= 0; i--) colors.Add(layers[i].Color);
            int need = k - layers.Count;
            if (need >= 1)
            {
                var x1 = layers.Count >= 2 ? layers[0].Color : HexagonTiledColor.NotValidColor;
                var x2 = layers.Count >= 3 ? layers[1].Color : HexagonTiledColor.NotValidColor;
                var drawn = ColorInPool(need, x1, x2);
                // ColorInPool hands back the whole round list when the exclusions leave nothing,
                // which can be more than was asked for.
                if (drawn.Count > need) drawn.RemoveRange(need, drawn.Count - need);
                // Drawn colours go underneath, so the steered layers remain the top of the stack.
                colors.InsertRange(0, drawn);
            }

            if (layers.Count == 0)
            {
                var parts = Util.RandomSplit(pieceCount, colors.Count, 0);
                // If the split yields null, each colour gets a single piece.
                for (int i = 0; i < colors.Count; i++)
                    _tempRuns.Add(new ColorCountCluster(parts != null ? parts[i] : 1, colors[i]));
            }
            else
            {
                int s = 0;
                foreach (var l in layers) s += l.Count > 0 ? l.Count : 1;
                // Tall enough for the steered layers even if fewer pieces were drawn, but never
                // above max. With 3 pieces drawn, layers adding up to 5 and a max of 6, total is
                // 5.
                int total = Math.Max(Math.Min(pieceCount, max), Math.Min(s, max));
                int d = total - colors.Count;
                // d is what remains after one piece per colour, so a top of at most d + 1 leaves
                // one for each run below. A total of 7 with 3 colours gives d = 4 and a top of at
                // most 5.
                int top = layers[0].Count > 0 ? Math.Min(layers[0].Count, d + 1) : Rand.Range(1, d + 2);
                if (colors.Count == 2)
                {
                    int bottom = total - top;
                    // A steered count is an upper limit and the surplus is dropped, so the stack
                    // can end up lower than total: total 6, top 2 and a second layer of 3 make 5
                    // pieces.
                    if (layers.Count >= 2 && layers[1].Count > 0) bottom = Math.Min(bottom, layers[1].Count);
                    _tempRuns.Add(new ColorCountCluster(bottom, colors[0]));
                    _tempRuns.Add(new ColorCountCluster(top, colors[1]));
                }
                else
                {
                    // Keeps one piece back for the bottom run: total 7 with top 3 allows a middle
                    // of 1 to 3.
                    int middle = layers.Count >= 2 && layers[1].Count > 0
                        ? Math.Min(layers[1].Count, total - top - 1)
                        : Rand.Range(1, total - top);
                    int bottom = total - top - middle;
                    if (layers.Count >= 3 && layers[2].Count > 0) bottom = Math.Min(bottom, layers[2].Count);
                    _tempRuns.Add(new ColorCountCluster(bottom, colors[0]));
                    _tempRuns.Add(new ColorCountCluster(middle, colors[1]));
                    _tempRuns.Add(new ColorCountCluster(top, colors[2]));
                }
            }
        }

        list.AddRange(GameUtil.HexagonCreator(_tempRuns));
        _tempRuns.Clear();

        // The steering object is handed back here, so the caller must not use it after this call.
        if (steer != null) ClassPool<HexagonTiledColorData>.ReturnItem(steer);
        return list;
    }

    /// <summary>
    /// Up to <paramref name="count"/> round colours without the excluded ones (NotValidColor excludes nothing);
    /// the whole round list when nothing is left.
    /// </summary>
    public List<HexagonTiledColor> ColorInPool(int count, HexagonTiledColor x1, HexagonTiledColor x2)
    {
        var box = _colorLimitBox;
        box.Clear();
        box.AddRange(_curRoundColorRandomPool);
        if (IsRealColor(x1)) box.Remove(x1);
        if (IsRealColor(x2)) box.Remove(x2);

        var result = new List<HexagonTiledColor>();
        // Asking for as many colours as remain, or more, returns them in round order without using
        // a random draw.
        if (count >= box.Count)
        {
            result.AddRange(box);
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                int idx = Rand.Range(0, box.Count);
                result.Add(box[idx]);
                box.RemoveAt(idx);
            }
        }
        // A repeated colour is preferred to none: the fallback ignores the exclusions, so callers
        // may receive a colour they excluded. The result is a new list, which the caller may trim
        // without changing the round colours.
        if (result.Count == 0) result.AddRange(_curRoundColorRandomPool);
        return result;
    }

    /// <summary>One round colour; Red only if no round has drawn colours yet.</summary>
    private static HexagonTiledColor FirstColor(List<HexagonTiledColor> colors) => colors.Count > 0 ? colors[0] : HexagonTiledColor.Red;

    /// <summary>
    /// Can return an excluded colour when the exclusions empty the round list.
    /// </summary>
    private HexagonTiledColor OneColorInPool(HexagonTiledColor x1, HexagonTiledColor x2 = HexagonTiledColor.NotValidColor)
        => FirstColor(ColorInPool(1, x1, x2));
}
