/*
 * Checks that a transform moved along a path meets its waypoints, keeps an even speed and can face
 * its motion. Each test creates the host first, then the object and its tween, and steps frames by
 * hand, so the frame length sets how finely the motion is sampled.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

[Collection("World")]
public class PathTweenTests
{
    private static readonly Vector3[] Waypoints = { new(1, 2, 0), new(3, -1, 2), new(5, 0, -1), new(6, 3, 0) };

    [Theory]
    [InlineData(PathType.CatmullRom, 10, true)]
    [InlineData(PathType.CatmullRom, 3, false)]
    [InlineData(PathType.Linear, 10, true)]
    public void PathPassesThroughEveryPointAtConstantSpeed(PathType type, int resolution, bool checkSpeed)
    {
        // Frames of 1 ms give about 1000 samples over the one-second path, close enough together
        // for one to fall within 0.01 of each waypoint.
        using var host = new HeadlessHost { FrameTime = 1f / 1000f };
        var tr = new SceneObject("rocket").Transform;
        tr.Position = new Vector3(0, 0, 0);
        var path = tr.PathTo(Waypoints, 1f, type, resolution).SetEase(Ease.Linear);
        var samples = new List<Vector3>();
        while (path.IsActive) { host.RunFrames(1); samples.Add(tr.Position); }

        foreach (var w in Waypoints)
            Assert.True(samples.Min(s => Vector3.Distance(s, w)) < 0.01f, $"missed {w}");
        // The end must be exact, not just near.
        Assert.Equal(Waypoints[^1], tr.Position);

        if (!checkSpeed) return;
        // Pairs each sample with the next to get the distance per frame; frames without movement
        // are dropped so that they do not pull the mean down.
        var steps = samples.Zip(samples.Skip(1), Vector3.Distance).Where(d => d > 0).ToArray();
        float mean = steps.Average();
        // Steps stay within 10% of the mean (a frame that cuts a corner may not): constant speed.
        int off = steps.Count(d => d < mean * 0.9f || d > mean * 1.1f);
        // Allows one uneven step per waypoint, where a frame can span a corner.
        Assert.True(off <= Waypoints.Length, $"{off} uneven steps");
    }

    [Fact]
    public void PathStartsFromTheCurrentPositionAndSkipsADuplicateFirstPoint()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var tr = new SceneObject("o").Transform;
        tr.Position = new Vector3(1, 1, 1);
        var path = tr.PathTo(new[] { new Vector3(1, 1, 1), new Vector3(2, 1, 1), new Vector3(3, 2, 1) }, 0.2f);
        host.RunFrames(1);
        // The start position equals the first given point, so it is not added again: three points,
        // not four.
        Assert.Equal(3, path.Points.Count);
        Assert.Equal(new Vector3(1, 1, 1), path.Points[0]);
    }

    [Fact]
    public void FacingTurnsForwardAlongTheMotion()
    {
        using var host = new HeadlessHost { FrameTime = 0.005f };
        var tr = new SceneObject("o").Transform;
        var path = tr.PathTo(Waypoints, 1f).SetEase(Ease.Linear).SetFacing();
        // Fifty frames of 5 ms bring the tween to 0.25 s, a quarter of the way, so it is well
        // under way when measured.
        host.RunFrames(50);
        var before = tr.Position;
        host.RunFrames(1);
        var dir = Vector3.Normalize(tr.Position - before);
        // A dot product above 0.98 means the two directions differ by less than about 11.5
        // degrees, which leaves room for the curve's bend within a frame.
        Assert.True(Vector3.Dot(dir, tr.Forward) > 0.98f);
        Assert.True(path.IsActive);
    }
}
