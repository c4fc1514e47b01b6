using Engine.Core;
using Engine.Hosting;
using Pellimar;
using C = Pellimar.HexagonTiledColor;

namespace Pellimar.Tests.Generator;

/// <summary>A headless game with a board and the generator's tables, for the generator tests.</summary>
internal sealed class GenFixture : IDisposable
{
    private const string Header = "id|a|b\r\nint|int|int\r\nheader\r\n";

    public HeadlessHost Host { get; }
    public TiledMapRoot Root { get; }
    public AlternateHexagonsManager Gen => AlternateHexagonsManager.Instance;
    public MemoryAnalyticsSink Analytics => (MemoryAnalyticsSink)AnalyticService.Instance.Sink;

    /// <param name="curveValue">Every curve cell; 9 selects no steering routine.</param>
    /// <param name="diffAt">Free cells at or above which a round is Difficult.</param>
    /// <param name="easyAt">Free cells at or below which a round is Easy (-1: never).</param>
    public GenFixture(int seed = 7, int curveValue = 9, int diffAt = 100, int easyAt = -1)
    {
        Host = new HeadlessHost(new World(seed));
        var ts = TemplateService.Instance;
        var curve = new System.Text.StringBuilder(Header);
        for (int r = 1; r <= 10; r++) curve.Append($"{r}|{curveValue}|{curveValue}|{curveValue}|{curveValue}|{curveValue}|{curveValue}\r\n");
        ts.Parse(nameof(AlternatecurveTemplate), curve.ToString(), ts.lstAlternatecurveTemplate);
        ts.Parse(nameof(AlternatelevelTemplate), Header + "1|1|1|1\r\n", ts.lstAlternatelevelTemplate);
        ts.Parse(nameof(AlternateextraTemplate), Header + $"1|2|a\r\n2|{diffAt}|b\r\n3|{easyAt}|c\r\n4|3|d\r\n", ts.lstAlternateextraTemplate);
        Gen.InitCurve();
        Root = TiledMapRoot.CreateRoot();
    }

    /// <summary>A layout of Normal cells; the cells named in <paramref name="stacks"/> hold those stacks, bottom first.</summary>
    public static LevelData Level(int index = 3, Dictionary<(int Row, int Col), C[]>? stacks = null,
        Func<int, int, HexagonMapTiledType>? type = null, params HexagonAlternates[] presets)
    {
        var tiles = new HexagonMapTiled[8, 7];
        for (int r = 0; r < 8; r++)
        {
            for (int c = 0; c < 7; c++)
            {
                List<HexagonTiled>? preset = null;
                if (stacks != null && stacks.TryGetValue((r, c), out var colors)) preset = colors.Select(x => new HexagonTiled(x)).ToList();
                tiles[r, c] = new HexagonMapTiled(r, c, type?.Invoke(r, c) ?? HexagonMapTiledType.Normal, 0, preset);
            }
        }
        return new LevelData
        {
            Id = "test_" + index,
            Index = index,
            HexagonTiles = tiles,
            Goal = new Goal(100),
            PresetAlternates = presets.ToList(),
            CenterIndex = new List<PosIndex> { new(3, 3) },
        };
    }

    /// <summary>A layout whose every cell is filled except <paramref name="free"/>; the fillers never match their neighbours.</summary>
    public static LevelData CrowdedLevel(int freeCells, int index = 3)
    {
        var stacks = new Dictionary<(int, int), C[]>();
        int left = 56 - freeCells;
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 7; c++)
                if (left-- > 0) stacks[(r, c)] = new[] { C.Red, C.Blue, C.Red, C.Blue, C.Green, (r + c) % 2 == 0 ? C.Yellow : C.Green };
        return Level(index, stacks);
    }

    public static HexagonAlternates Round(params C[][] stacks)
        => new(stacks.Select(s => s.Select(x => new HexagonTiled(x)).ToList()).ToArray());

    /// <summary>Builds the board and deals round 0, as a level start does.</summary>
    public void Start(LevelData level)
    {
        StatusUtil.UsePropSendSimpleCounter = 0;
        StatusUtil.LessNSendDiffEffectMCounter = 0;
        StatusUtil.LevelSendAlternateCounter = 0;
        Assert.True(GameManager.Instance.InitBoardGame(level));
        Gen.Init(level).RefreshAlternates(0, false);
    }

    /// <summary>Uses every seat that still holds a stack, as landings would.</summary>
    public void UseAllSeats()
    {
        foreach (var seat in Gen.Alternates.ToArray())
        {
            if (seat.IsDone) continue;
            UseSeat(seat);
        }
    }

    /// <summary>The seat's stack has landed: its pieces left it and it reports the landing.</summary>
    public void UseSeat(HexagonAlternateSeatItem seat)
    {
        seat.RecycleContents();
        seat.SetDone(true);
        Gen.OnAlternatePullDown();
    }

    public List<List<C>> SeatColors()
        => Gen.Alternates.Select(s => s.Content.Select(p => p.MainData.Color).ToList()).ToList();

    public static List<List<C>> Colors(HexagonAlternates round)
        => round.Alternates.Select(s => s.Select(p => p.Color).ToList()).ToList();

    /// <summary>Number of colour runs of a stack, bottom first.</summary>
    public static int Runs(IReadOnlyList<C> stack)
    {
        int runs = 0;
        for (int i = 0; i < stack.Count; i++) if (i == 0 || stack[i] != stack[i - 1]) runs++;
        return runs;
    }

    public void Dispose()
    {
        Host.Dispose();
        Host.World.Dispose();
    }
}
