/*
 * Casts rays at box and mesh colliders in a headless world and checks what is hit, how far away
 * and with which normal. Several tests share the Down ray, which starts at z = -50 and runs along
 * +Z, so a face at z is 50 + z away. The raycast tests create their HeadlessHost before any scene
 * object, since the objects are given no world. The last test calls the convex hull function
 * directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests;

public class PhysicsTests
{
    private static readonly Ray Down = new(new Vector3(0, 0, -50), Vector3.UnitZ);

    /// <summary>
    /// The box is centred on pos. A null size means a unit cube, whose near face is half a unit in
    /// front of pos.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, string layer = "Default", Vector3? size = null)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        o.Transform.LocalPosition = pos;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size ?? Vector3.One;
        return b;
    }

    [Fact]
    public void NearestHitWinsWhateverTheRegistrationOrder()
    {
        using var host = new HeadlessHost();
        Box("far", new Vector3(0, 0, 10));
        Box("near", new Vector3(0, 0, 2));
        Box("middle", new Vector3(0, 0, 6));
        Assert.True(Physics.Physics.Raycast(Down, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // The near face is at 2 - 0.5 = 1.5, and 50 + 1.5 = 51.5. That box is added second of
        // three, so neither the first nor the last one added wins by its place.
        Assert.Equal(51.5f, hit.Distance, 3);
        CoreHierarchyTests.AssertNear(new Vector3(0, 0, 1.5f), hit.Point);
        CoreHierarchyTests.AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(new[] { "near", "middle", "far" }, Physics.Physics.RaycastAll(Down).Select(h => h.SceneObject.Name));
    }

    [Theory]
    // layer mask, max distance, expected hit
    [InlineData("Tiles", 1000f, "tile")]
    [InlineData("Pieces", 1000f, "piece")]
    [InlineData("Tiles,Pieces", 1000f, "piece")]
    [InlineData("Pieces", 49f, null)]
    [InlineData("Tiles", 52f, null)]
    [InlineData("Tiles", 54.6f, "tile")]
    [InlineData("Other", 1000f, null)]
    public void LayerMaskAndMaximumDistanceFilterHits(string layers, float maxDistance, string? expected)
    {
        using var host = new HeadlessHost();
        Box("piece", new Vector3(0, 0, 0), "Pieces");
        Box("tile", new Vector3(0, 0, 5), "Tiles");
        // The near faces are 49.5 away for piece and 54.5 for tile, so limits of 49 and 52 stop
        // short and 54.6 just reaches. Tiles,Pieces gives a mask with both layers, and the nearer
        // piece wins.
        int mask = Layers.Mask(layers.Split(','));
        bool any = Physics.Physics.Raycast(Down, out var hit, maxDistance, mask);
        Assert.Equal(expected != null, any);
        if (expected != null) Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreSkipped()
    {
        using var host = new HeadlessHost();
        var near = Box("near", new Vector3(0, 0, 0));
        var mid = Box("mid", new Vector3(0, 0, 3));
        Box("far", new Vector3(0, 0, 6));
        near.Enabled = false;
        mid.SceneObject.SetActive(false);
        Assert.True(Physics.Physics.Raycast(Down, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);
        near.Enabled = true;
        Assert.True(Physics.Physics.Raycast(Down, out hit));
        Assert.Equal("near", hit.SceneObject.Name);
        near.SceneObject.Destroy();
        // A frame runs before the next cast, so the destruction has taken effect by then. mid is
        // still inactive, which leaves far.
        host.RunFrames(1);
        Assert.True(Physics.Physics.Raycast(Down, out hit));
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void RotatedScaledBoxesReportWorldDistancesAndNormals()
    {
        using var host = new HeadlessHost();
        var b = Box("b", new Vector3(0, 0, 10), size: new Vector3(1, 1, 1));
        b.Transform.LocalScale = new Vector3(1, 1, 4);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Assert.True(Physics.Physics.Raycast(Down, out var hit));
        // Scaling Z by 4 makes the half depth 2, so the near face is at z = 8 and 58 away. The
        // distance is in world units, not in the box's own scaled ones.
        Assert.Equal(58f, hit.Distance, 3);
        CoreHierarchyTests.AssertNear(-Vector3.UnitZ, hit.Normal);
        // From the side, through the rotated square's corner at x = −√½.
        var side = new Ray(new Vector3(-10, 0, 10), Vector3.UnitX);
        Assert.True(Physics.Physics.Raycast(side, out hit));
        // Half the diagonal of a unit square is about 0.707, so the corner is met after 9.293.
        Assert.Equal(10 - MathF.Sqrt(0.5f), hit.Distance, 3);
    }

    [Fact]
    public void RaysStartingInsideOrPointingAwayMiss()
    {
        using var host = new HeadlessHost();
        Box("b", Vector3.Zero, size: new Vector3(2, 2, 2));
        // The three misses in turn: a start inside the box, a box behind the ray, and a ray that
        // passes beside it.
        Assert.False(Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.False(Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _));
        Assert.False(Physics.Physics.Raycast(new Ray(new Vector3(5, 5, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void HexPrismMissesWhereItsBoundingBoxWouldHit()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("cell");
        var c = o.AddComponent<MeshCollider>();
        c.SharedMesh = Meshes.HexPrism(new HexPrismShape { AcrossCorners = 2f, AcrossFlats = MathF.Sqrt(3f), Height = 0.26f });
        // The mesh's points reduce to the six corners of the hexagon seen along Z.
        Assert.Equal(6, c.Outline.Count);
        // Near the box corner (0.9, 0.8) but outside the hexagon.
        Assert.False(Physics.Physics.Raycast(new Ray(new Vector3(0.9f, 0.8f, -10), Vector3.UnitZ), out _));
        // At y = 0.8 the slanted edge lies at x = 1 - 0.8 / √3, about 0.54, so 0.5 is inside and
        // 0.9 outside.
        Assert.True(Physics.Physics.Raycast(new Ray(new Vector3(0.5f, 0.8f, -10), Vector3.UnitZ), out var hit));
        Assert.Equal(10 - 0.26f, hit.Distance, 3);
        // Through a slanted side face.
        Assert.True(Physics.Physics.Raycast(new Ray(new Vector3(5, 0.4f, -0.1f), -Vector3.UnitX), out hit));
        // That face points 30 degrees away from +X, so its normal is about (0.87, 0.5).
        Assert.True(hit.Normal.X > 0.8f && hit.Normal.Y > 0.4f);
    }

    [Fact]
    public void ACameraRayThroughAnObjectsScreenPointHitsIt()
    {
        using var host = new HeadlessHost();
        var camObj = new SceneObject("Cam");
        camObj.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
        // Backing away along its own forward axis keeps the world origin in the middle of the
        // tilted view.
        camObj.Transform.LocalPosition = -camObj.Transform.Forward * 30;
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 8;
        var target = new SceneObject("target");
        target.Transform.LocalPosition = new Vector3(3, -2, 0);
        target.AddComponent<MeshCollider>().SetHexagon(1.904f, 1.745f, -0.26f, 0);
        var screen = cam.WorldToScreenPoint(target.Transform.Position);
        Assert.True(Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit, 100f));
        Assert.Same(target, hit.SceneObject);
        // A step of half a cell to the right misses the tile.
        var beside = cam.WorldToScreenPoint(target.Transform.Position + new Vector3(1.2f, 0, 0));
        // The tile reaches 0.952 from its centre, half of 1.904, so a point 1.2 to the side is
        // clear of it.
        Assert.False(Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(beside.X, beside.Y)), out _, 100f));
    }

    [Fact]
    public void ConvexHullDropsInnerAndCollinearPoints()
    {
        var pts = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(1, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector2(1, 1) };
        var hull = MeshCollider.ConvexHull(pts);
        // The corners of the square remain: (1, 0) lies on its bottom edge and (1, 1) inside it.
        Assert.Equal(4, hull.Length);
        Assert.DoesNotContain(new Vector2(1, 1), hull);
        Assert.DoesNotContain(new Vector2(1, 0), hull);
    }
}
