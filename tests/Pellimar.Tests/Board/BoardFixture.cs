/*
 * Builds a headless world, switches logging off and wires a board driver to it, so a test can
 * start a grid written as text and read back the score. Plans gains one entry per Planned event,
 * taken from the operations queue at that moment. Dispose turns logging on again and disposes the
 * world.
 */
using Engine.Hosting;
using Pellimar;

namespace Pellimar.Tests.Board;

/// <summary>A fresh World with a headless board for one test.</summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public BoardDriver Driver { get; }
    public List<string> Plans { get; } = new();

    public BoardFixture(BoardTimings? timings = null, int seed = 12345)
    {
        Host = new HeadlessHost(new Engine.Core.World(seed));
        Engine.Core.Log.Enabled = false;
        Driver = new BoardDriver(Host, timings ?? BoardTimings.Instant());
        HexagonCoreMergeManager.Instance.Planned += _ => Plans.Add(QueueText());
    }

    public static string QueueText()
    {
        var parts = new List<string>();
        // A move from (0,1) to (0,2) reads 01>02.
        foreach (var op in HexagonCoreMergeManager.Instance.OperationsQueue)
            parts.Add($"{op.From.X}{op.From.Y}>{op.To.X}{op.To.Y}");
        return string.Join(" ", parts);
    }

    public bool Start(string grid, int score = 0, params SpecialGoalGroup[] goals) =>
        Driver.Start(BoardDriver.ParseLevel(grid, score, goals));

    public int Score => GameManager.Instance.CurGoalState?.Score ?? 0;

    public void Dispose()
    {
        Engine.Core.Log.Enabled = true;
        Host.World.Dispose();
    }
}
