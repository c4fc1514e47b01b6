/*
 * Checks that a cloned WorldImage draws with a material and mesh of its own while sharing the
 * texture, whether or not the source woke before cloning. The test gives the source distinctive
 * values, clones it, compares the two right away and again after a frame, then edits each side and
 * looks for changes leaking to the other.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class WorldImageCloneTests
{
    [Theory]
    [InlineData(false)] // source never woke: its renderer link is still lazy
    [InlineData(true)]  // source drew a frame first
    public void Clone_draws_with_its_own_material_and_edits_stay_apart(bool sourceWoke)
    {
        using var host = new HeadlessHost();
        var digits = new Texture2D("digits", 4, 2);
        var badge = new Texture2D("badge", 2, 2);
        var source = new SceneObject("label");
        // Comes before AddComponent, so the image gets no chance to wake; the settings below must
        // then work on a sleeping component.
        if (!sourceWoke) source.SetActive(false);
        var img = source.AddComponent<WorldImage>();
        img.Texture = digits;
        img.Color = new Color(10, 20, 30, 255);
        img.Size = new Vector2(2f, 1f);
        img.SortingOrder = 7;
        img.Material.RenderQueue = RenderQueue.Overlay;
        if (sourceWoke) host.RunFrames(1);

        var copyObj = SceneCloner.Clone(source);
        // Linked at once, not first when it wakes: a hidden child (a badge's other look) is right too.
        Assert.Same(copyObj.GetComponent<WorldImage>()!.Material, copyObj.GetComponent<MeshRenderer>()?.SharedMaterial);
        // In the asleep case the clone starts inactive like its source, so both are activated
        // before the frame.
        copyObj.SetActive(true);
        source.SetActive(true);
        host.RunFrames(1);

        var copy = copyObj.GetComponent<WorldImage>()!;
        var copyRenderer = copyObj.GetComponent<MeshRenderer>()!;
        var sourceRenderer = source.GetComponent<MeshRenderer>()!;
        // Fails if waking adds a second renderer beside the one linked during cloning.
        Assert.Single(copyObj.Components.OfType<MeshRenderer>());
        Assert.NotSame(img.Material, copy.Material);
        Assert.Same(copy.Material, copyRenderer.SharedMaterial);
        Assert.Same(img.Material, sourceRenderer.SharedMaterial);
        Assert.Same(digits, copyRenderer.SharedMaterial!.Texture);
        Assert.Equal(new Color(10, 20, 30, 255), copy.Color);
        Assert.Equal(RenderQueue.Overlay, copy.Material.RenderQueue);
        Assert.Equal(new Vector2(2f, 1f), copy.Size);
        Assert.Equal(7, copyRenderer.SortingOrder);
        Assert.NotNull(copyRenderer.Mesh);
        Assert.NotSame(sourceRenderer.Mesh, copyRenderer.Mesh);

        copy.Texture = badge;
        copy.Color = Color.White;
        host.RunFrames(1);
        Assert.Same(digits, sourceRenderer.SharedMaterial!.Texture);
        Assert.Equal(new Color(10, 20, 30, 255), img.Color);
        Assert.Same(badge, copyRenderer.SharedMaterial!.Texture);

        // Now the edit goes the other way: the copy was set to white, so its alpha must stay 1.
        img.Alpha = 0.25f;
        Assert.Equal(1f, copy.Alpha);
    }
}
