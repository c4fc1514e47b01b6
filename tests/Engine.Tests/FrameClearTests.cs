using System.Numerics;
using Engine.Rendering.Raylib;

namespace Engine.Tests;

public class FrameClearTests
{
    // The frame's colour clear is left out only under a quad that takes in every pixel: a wrong
    // yes would leave the last frame's pixels showing wherever the quad does not reach.
    public static TheoryData<string, Vector2[], bool> Quads => new()
    {
        { "exactly the target", new Vector2[] { new(0, 0), new(540, 0), new(540, 1080), new(0, 1080) }, true },
        { "larger on every side (aspect fill)", new Vector2[] { new(-30, -2), new(570, -2), new(570, 1082), new(-30, 1082) }, true },
        { "corners in the other turn", new Vector2[] { new(0, 0), new(0, 1080), new(540, 1080), new(540, 0) }, true },
        { "a pixel short at the top", new Vector2[] { new(0, 0), new(540, 0), new(540, 1079), new(0, 1079) }, false },
        { "a pixel short at the left", new Vector2[] { new(1, 0), new(540, 0), new(540, 1080), new(1, 1080) }, false },
        { "turned a little", new Vector2[] { new(-10, 0), new(550, -10), new(560, 1090), new(0, 1100) }, false },
        { "a triangle with a repeated corner", new Vector2[] { new(0, 0), new(540, 0), new(540, 1080), new(540, 1080) }, false },
        { "corners crossing over (a bow tie)", new Vector2[] { new(0, 0), new(540, 1080), new(540, 0), new(0, 1080) }, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void OnlyAQuadOverTheWholeTargetCoversIt(string name, Vector2[] corners, bool covers) =>
        Assert.True(RaylibRenderer.CoversTarget(corners, 540, 1080) == covers, name);
}
