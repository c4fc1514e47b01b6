using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class BatchContentsTests
{
    // Kept copies of 10 vertices each (the 5th is new to the buffer); -1 stands for a one-off draw.
    private static readonly BakedVertices[] Copies = { new(), new(), new(), new(), new() };
    private static readonly BakedVertices OneOff = new();

    private static List<BatchContents.Entry> Fill(params (int copy, int build, float extra)[] draws) =>
        draws.Select(d => new BatchContents.Entry(d.copy < 0 ? OneOff : Copies[d.copy], d.copy >= 0, d.build, 10, true,
            new Vector4(d.extra, 1, 0, 0), default)).ToList();

    private static readonly (int, int, float)[] Resting = { (0, 1, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0) };

    public static TheoryData<string, (int, int, float)[], bool, int[], int[]> Cases => new()
    {
        // name, the next fill, reuse, where each entry's vertices sit, the runs uploaded (start, count pairs)
        { "unchanged board writes nothing", Resting, true, new[] { 0, 10, 20, 30 }, Array.Empty<int>() },
        { "a rebuilt copy (mesh, transform or colour changed) goes to the free space", new[] { (0, 1, 0f), (1, 2, 0f), (2, 1, 0f), (3, 1, 0f) }, true,
            new[] { 0, 40, 20, 30 }, new[] { 40, 10 } },
        { "changed material floats are written", new[] { (0, 1, 0f), (1, 1, 0f), (2, 1, 0.5f), (3, 1, 0f) }, true, new[] { 0, 10, 40, 30 }, new[] { 40, 10 } },
        { "a one-off draw is always written", new[] { (0, 1, 0f), (-1, 1, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 0, 40, 20, 30 }, new[] { 40, 10 } },
        { "a renderer gone (disabled) leaves the rest where they are", new[] { (0, 1, 0f), (2, 1, 0f), (3, 1, 0f) }, true, new[] { 0, 20, 30 }, Array.Empty<int>() },
        { "a new order only rewrites the indices", new[] { (3, 1, 0f), (1, 1, 0f), (0, 1, 0f), (2, 1, 0f) }, true, new[] { 30, 10, 0, 20 }, Array.Empty<int>() },
        { "two changed copies upload as one run", new[] { (0, 2, 0f), (1, 1, 0f), (2, 1, 0f), (4, 1, 0f) }, true, new[] { 40, 10, 20, 50 }, new[] { 40, 20 } },
        { "reuse off writes everything packed", Resting, false, new[] { 0, 10, 20, 30 }, new[] { 0, 40 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyWhatTheBufferDoesNotHoldIsWritten(string name, (int, int, float)[] next, bool reuse, int[] bases, int[] runs)
    {
        var held = new BatchContents(100);
        List<int> b = new(); List<bool> w = new(); List<(int, int)> r = new();
        Assert.True(held.Place(Fill(Resting), true, b, w, r));
        Assert.Equal(new[] { (0, 40) }, r);

        var fill = Fill(next);
        Assert.True(held.Place(fill, reuse, b, w, r));
        Assert.True(bases.SequenceEqual(b), $"{name}: bases {string.Join(",", b)}");
        Assert.True(runs.SequenceEqual(r.SelectMany(x => new[] { x.Item1, x.Item2 })), $"{name}: runs {string.Join(",", r)}");
        // What is written lies in an uploaded run; what is kept is never overwritten by one.
        for (int i = 0; i < fill.Count; i++)
        {
            int s = b[i], e = b[i] + 10;
            if (w[i]) Assert.Contains(r, x => s >= x.Item1 && e <= x.Item1 + x.Item2);
            else Assert.DoesNotContain(r, x => s < x.Item1 + x.Item2 && x.Item1 < e);
        }
        // A kept buffer is drawn as it stands only while it holds exactly the fill asked for:
        // any rebuilt copy, new floats, one-off draw, renderer gone or new order asks for a write.
        Assert.True(held.Holds(fill) == fill.All(f => f.Kept), $"{name}: holds what was placed");
        var earlier = Fill(Resting);
        Assert.True(held.Holds(earlier) == fill.SequenceEqual(earlier), $"{name}: holds the earlier fill");
        // The same fill again writes nothing but its one-off draws.
        held.Place(fill, true, b, w, r);
        Assert.Equal(fill.Count(f => !f.Kept), w.Count(x => x));
    }

    [Fact]
    public void FullBufferPacksEverythingFromTheStartAndClearForgetsIt()
    {
        var held = new BatchContents(60);
        List<int> b = new(); List<bool> w = new(); List<(int, int)> r = new();
        held.Place(Fill(Resting), true, b, w, r);
        // A moving copy rebuilt every frame: 40, 50, then no room left (60 full), so all is packed.
        held.Place(Fill((0, 2, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0)), true, b, w, r);
        Assert.Equal(40, b[0]);
        held.Place(Fill((0, 3, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0)), true, b, w, r);
        Assert.Equal(50, b[0]);
        held.Place(Fill((0, 4, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0)), true, b, w, r);
        Assert.Equal(new[] { 0, 10, 20, 30 }, b);
        Assert.All(w, Assert.True);
        Assert.Equal(new[] { (0, 40) }, r);
        Assert.Equal(40, held.Top);

        held.Clear();
        held.Place(Fill((0, 4, 0), (1, 1, 0), (2, 1, 0), (3, 1, 0)), true, b, w, r);
        Assert.All(w, Assert.True);
        // More than the buffer holds cannot be placed.
        Assert.False(held.Place(Fill(Resting.Concat(Resting).Concat(Resting).ToArray()), true, b, w, r));
    }
}
