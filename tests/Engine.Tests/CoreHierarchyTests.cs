/*
 * Checks how the object tree behaves when parts of it are switched off, moved, destroyed or
 * searched for. Each test makes a headless host first, builds a few named objects under it, and
 * reads the result from the objects or from a counting component. Starts and queued destroys need
 * a frame to run, so those tests check before and after RunFrames, while activation and
 * re-parenting are checked straight after the call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

public class CoreHierarchyTests
{
    /// <summary>
    /// Counts calls instead of noting their order, so a callback that comes twice shows up as
    /// clearly as one that is missing.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Enables, Disables, Starts, Destroys;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void Start() => Starts++;
        protected internal override void OnDestroy() => Destroys++;
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndKeepsChildrensOwnState()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root);
        var leaf = new SceneObject("Leaf", mid);
        // The object is active, so adding the component already enables it once; the counts below
        // build on that 1.
        var probe = leaf.AddComponent<Probe>();

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Equal(1, probe.Disables);

        // A child switched off while the parent is off stays off when the parent returns.
        mid.SetActive(false);
        // "Mid" is now off by itself, so waking the root must not reach the leaf and Enables stays
        // at 1.
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Equal(1, probe.Enables);

        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.Equal(2, probe.Enables);

        // Re-parenting under an inactive object propagates too.
        var off = new SceneObject("Off");
        off.SetActive(false);
        // The leaf was active until this move, so its new parent's state has to reach the probe
        // and raise Disables from 1 to 2.
        leaf.Transform.SetParent(off.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Equal(2, probe.Disables);
    }

    [Fact]
    public void StartWaitsForTheFirstStepAndInactiveObjectsNeverStart()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").AddComponent<Probe>();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var b = hidden.AddComponent<Probe>();
        Assert.Equal(0, a.Starts);
        // Two frames with a count of 1 show that Start is not repeated, and that the probe on the
        // hidden object is passed over.
        host.RunFrames(2);
        Assert.Equal(1, a.Starts);
        Assert.Equal(0, b.Starts);
        hidden.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(1, b.Starts);
    }

    [Fact]
    public void DestroyingAParentDestroysChildrenAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var probe = child.AddComponent<Probe>();
        host.RunFrames(1);
        root.Destroy();
        // Destroy only queues the object: until the frame ends the child is alive and can still be
        // found by path.
        Assert.False(child.IsDestroyed);
        Assert.NotNull(host.World.Find("Root/Child"));
        host.RunFrames(1);
        Assert.True(child.IsDestroyed);
        Assert.True(SceneObject.IsGone(root));
        Assert.Equal(1, probe.Destroys);
        Assert.Null(host.World.Find("Root"));
    }

    /// <summary>
    /// A null expectation means no match: "A/X" fails at a missing child and "A/B/C/E" goes one
    /// level beyond the deepest object.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/B", "B")]
    [InlineData("A/B/C", "C")]
    [InlineData("A/Hidden/D", "D")]
    [InlineData("A/X", null)]
    [InlineData("A/B/C/E", null)]
    public void FindByPathWalksNamesIncludingInactiveObjects(string path, string? expected)
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        _ = new SceneObject("C", b);
        var hidden = new SceneObject("Hidden", a);
        _ = new SceneObject("D", hidden);
        // Switched off after "D" is in place, so the path "A/Hidden/D" has to pass through an
        // inactive object.
        hidden.SetActive(false);
        Assert.Equal(expected, host.World.Find(path)?.Name);
    }

    [Fact]
    public void ComponentInChildrenSkipsInactiveUnlessAsked()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden", root);
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        // The only probe sits on an inactive child, so the default search has nothing to return.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(hidden.GetComponent<Probe>(), hidden.Transform.Find("")?.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalValuesAsAsked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var kept = new SceneObject("Kept");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Keeping the world position means working out a new local one. Here (1, 2, 3) less the
        // parent's (10, 0, 0) is (-9, 2, 3); turned back 90° and halved it becomes (1, 4.5, 1.5).
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // Rotated 90° about z and scaled by 2: local +x lands at parent + (0, 2, 0).
        AssertNear(new Vector3(10, 2, 0), local.Transform.Position);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("P");
        var a = new SceneObject("a", p); var b = new SceneObject("b", p); var c = new SceneObject("c", p);
        // From a,b,c this gives c,a,b, and sending "a" to the end gives c,b,a, which leaves "b" at
        // index 1.
        c.Transform.SetSiblingIndex(0);
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Compares by distance, since positions that went through rotation and scale carry rounding
    /// errors. The tolerance itself still passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
