using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class BatchContentsTests
{
    // Four kept copies of 10 vertices and 12 indices each, far enough apart that no writes merge.
    private static readonly BakedVertices[] Copies = { new(), new(), new(), new() };

    private static List<BatchContents.Entry> Fill(params (int copy, int build, float extra)[] draws)
    {
        var list = new List<BatchContents.Entry>();
        int v = 0, i = 0;
        foreach (var (copy, build, extra) in draws)
        {
            list.Add(new BatchContents.Entry(copy < 0 ? null : Copies[copy], build, v, 10, i, 12, true, new Vector4(extra, 1, 0, 0), default));
            v += 10; i += 12;
        }
        return list;
    }

    private static readonly (int, int, float)[] Resting = { (0, 1, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0) };

    public static TheoryData<string, (int, int, float)[], bool, int[]> Cases => new()
    {
        // name, the next fill, reuse, first vertex of each write (every write here is one entry long unless merged)
        { "unchanged board writes nothing", Resting, true, Array.Empty<int>() },
        { "a rebuilt copy (mesh, transform or colour changed) is written alone", new[] { (0, 1, 0f), (1, 2, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 10 } },
        { "changed material floats are written", new[] { (0, 1, 0f), (1, 1, 0f), (2, 1, 0.5f), (3, 1, 0f) }, true, new[] { 20 } },
        { "a one-off draw is always written", new[] { (0, 1, 0f), (-1, 1, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 10 } },
        { "a renderer gone (disabled) rewrites what moved up", new[] { (0, 1, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 10 } },
        { "a renderer added at the end writes only it", new[] { (0, 1, 0f), (1, 1, 0f), (2, 1, 0f), (3, 1, 0f), (1, 1, 0f) }, true, new[] { 40 } },
        { "two copies swapped are both written", new[] { (1, 1, 0f), (0, 1, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 0 } },
        { "reuse off writes everything", Resting, false, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyWhatTheBufferDoesNotHoldIsWritten(string name, (int, int, float)[] next, bool reuse, int[] starts)
    {
        var held = new BatchContents();
        var writes = new List<BatchContents.Range>();
        held.Replace(Fill(Resting), true, writes, mergeGap: 0);
        Assert.Single(writes); // the first fill writes it all

        var fill = Fill(next);
        held.Replace(fill, reuse, writes, mergeGap: 0);
        Assert.True(starts.SequenceEqual(writes.Select(w => w.VertexStart)), name);
        // Every entry not held is inside a write, with its indices.
        for (int e = 0; e < fill.Count; e++)
        {
            bool written = writes.Any(w => e >= w.FirstEntry && e < w.FirstEntry + w.EntryCount);
            bool wasHeld = reuse && fill[e].Source != null && e < Resting.Length && Fill(Resting)[e] == fill[e];
            Assert.True(written || wasHeld, $"{name}: entry {e}");
            if (written) Assert.Contains(writes, w => fill[e].IndexBase >= w.IndexStart && fill[e].IndexBase + 12 <= w.IndexStart + w.IndexCount);
        }
        // What was written is now held: the same fill again writes nothing new but one-off draws.
        held.Replace(fill, true, writes, mergeGap: 0);
        Assert.Equal(fill.Count(f => f.Source == null), writes.Sum(w => w.EntryCount));
    }

    [Fact]
    public void ChangesCloseTogetherMergeIntoOneWriteAndClearForgetsEverything()
    {
        var held = new BatchContents();
        var writes = new List<BatchContents.Range>();
        held.Replace(Fill(Resting), true, writes);
        // Copies 0 and 2 changed, 10 vertices apart: one write over 0..29 (copy 1 is written again).
        held.Replace(Fill((0, 2, 0), (1, 1, 0), (2, 2, 0), (3, 1, 0)), true, writes, mergeGap: 10);
        var w = Assert.Single(writes);
        Assert.Equal((0, 3, 0, 30, 0, 36), (w.FirstEntry, w.EntryCount, w.VertexStart, w.VertexCount, w.IndexStart, w.IndexCount));

        held.Clear();
        held.Replace(Fill((0, 2, 0), (1, 1, 0), (2, 2, 0), (3, 1, 0)), true, writes, mergeGap: 0);
        Assert.Equal(40, writes.Sum(r => r.VertexCount));
    }
}
