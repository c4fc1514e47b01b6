/*
 * Checks that a stretched child keeps its size and is re-centred when its parent's pivot changes
 * after the child was placed.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("World")]
public class RectPivotTests
{
    [Theory]
    [InlineData(0.5f, 0f, 0f, 128f)]     // pivot to the bottom: the stretched child's centre sits half a height above it
    [InlineData(0f, 1f, 50f, -128f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]     // unchanged
    public void ChildrenFollowANewPivotOfTheSameSize(float px, float py, float cx, float cy)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var parent = UiFixture.Centered(canvas.SceneObject, "Parent", Vector2.Zero, new(100, 256));
        var child = (RectTransform)SceneObject.Create<RectTransform>("Child", parent.SceneObject).Transform;
        child.Stretch();
        // The child's centre ends up at size × (0.5 − pivot): 256 × 0.5 = 128 for a bottom pivot,
        // and 100 × 0.5 = 50 for a left one.
        parent.Pivot = new Vector2(px, py);
        Assert.Equal(new Vector2(100, 256), child.Size);
        Assert.Equal(cx, child.LocalPosition.X, 3);
        Assert.Equal(cy, child.LocalPosition.Y, 3);
    }
}
