/*
 * Compares each transform's cached world pose with one composed afresh from local values up to the
 * root. Every case starts from a new Chain, applies one named change that mixes writes, reads and
 * re-parenting, and then checks all six transforms. Reads matter as much as writes: they fill
 * caches that a later change higher up has to make stale. Further tests cover the version number
 * that tells of such changes and the lookup of children by path.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>
/// Cached world poses equal the pose composed from the local values up the chain, whatever was
/// changed, read or re-parented in between.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Local comes first and the parent's matrix second, the order for the row vectors of
    /// System.Numerics: a point passes through its own transform and then its ancestors'.
    /// </summary>
    private static Matrix4x4 ComposedMatrix(Transform t) =>
        t.Parent == null ? t.LocalMatrix : t.LocalMatrix * ComposedMatrix(t.Parent);

    /// <summary>
    /// Quaternion products apply the right-hand factor first, so the order is the reverse of the
    /// matrix one.
    /// </summary>
    private static Quaternion ComposedRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : ComposedRotation(t.Parent) * t.LocalRotation;

    /// <summary>
    /// Multiplies component by component and ignores rotation, so under a turned parent with uneven
    /// scale it need not match the stretch in the matrix.
    /// </summary>
    private static Vector3 ComposedScale(Transform t) =>
        t.Parent == null ? t.LocalScale : t.LocalScale * ComposedScale(t.Parent);

    /// <summary>
    /// Public because it appears in the signatures of a public property and a public test method.
    /// </summary>
    public sealed class Chain : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Dictionary<string, Transform> T = new();

        // root -> mid -> leaf -> tip, plus a second root "other" with a child "side".
        public Chain()
        {
            // Parents must be made before their children, since Make looks the parent up by name.
            // Turned and unevenly scaled links make a wrong multiplication order show in the
            // result.
            Make("root", null, new Vector3(1, 2, 3), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
            Make("mid", "root", new Vector3(0, 1, 0), new Vector3(10, 0, 45), new Vector3(1, 0.5f, 3));
            Make("leaf", "mid", new Vector3(-2, 0, 1), new Vector3(0, 0, -20), new Vector3(0.25f, 1, 1));
            Make("tip", "leaf", new Vector3(0, 0, 4), new Vector3(70, 10, 0), Vector3.One);
            Make("other", null, new Vector3(5, 0, 0), new Vector3(0, 0, 90), new Vector3(1, 3, 1));
            Make("side", "other", new Vector3(0, 2, 0), new Vector3(0, 45, 0), new Vector3(0.5f, 0.5f, 0.5f));
        }

        private void Make(string name, string? parent, Vector3 pos, Vector3 euler, Vector3 scale)
        {
            var o = new SceneObject(name, parent == null ? null : T[parent].SceneObject);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalEulerAngles = euler;
            o.Transform.LocalScale = scale;
            T[name] = o.Transform;
        }

        /// <summary>
        /// Reads and discards each matrix, so that all are up to date and a following change has
        /// something to make stale.
        /// </summary>
        public void ReadAll() { foreach (var t in T.Values) _ = t.LocalToWorld; }

        public void Dispose() { Host.World.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// Each entry is a label for failure messages and a change to apply; the first, which does
    /// nothing, checks the freshly built chain.
    /// </summary>
    public static TheoryData<string, Action<Chain>> Changes => new()
    {
        { "nothing", _ => { } },
        { "move the root after reading", c => { c.ReadAll(); c.T["root"].LocalPosition += new Vector3(3, 0, 0); } },
        { "turn the root twice, reading a leaf in between", c =>
            {
                c.T["root"].LocalEulerAngles = new Vector3(0, 90, 0);
                // Brings the leaf up to date between the turns, so the second turn must mark it
                // stale again; the tip below it is not read.
                _ = c.T["leaf"].Position;
                c.T["root"].LocalEulerAngles = new Vector3(15, 0, 5);
            } },
        { "scale the middle twice without reading", c => { c.T["mid"].LocalScale = new Vector3(2, 1, 1); c.T["mid"].LocalScale = new Vector3(3, 0.5f, 2); } },
        { "read the tip, then change a parent it has not been read through", c =>
            {
                _ = c.T["tip"].Rotation;
                c.T["leaf"].LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
                // Reads only down to the middle, which leaves ancestors fresh and descendants
                // stale when the root is scaled next.
                _ = c.T["mid"].LocalToWorld;
                c.T["root"].LocalScale = new Vector3(1, 4, 1);
            } },
        { "re-parent a read subtree keeping its world pose", c => { c.ReadAll(); c.T["leaf"].SetParent(c.T["side"]); } },
        { "re-parent keeping local values, then move the new parent", c =>
            {
                c.ReadAll();
                // With the local values kept, the subtree jumps to a new world pose, so what was
                // read before is wrong even before the new parent moves.
                c.T["leaf"].SetParent(c.T["other"], worldPositionStays: false);
                c.T["other"].LocalPosition = new Vector3(-1, -1, -1);
            } },
        { "re-parent to the root list", c => { c.ReadAll(); c.T["mid"].SetParent(null); c.T["tip"].LocalScale = new Vector3(2, 2, 2); } },
        { "set world position and rotation deep in the chain", c =>
            {
                c.T["tip"].Position = new Vector3(7, 8, 9);
                c.T["tip"].Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f);
                c.T["mid"].LocalPosition += Vector3.UnitY;
                // A world position is turned into a local one through the parent's pose. The
                // middle has just moved, so an outdated parent inverse would give a wrong local
                // value.
                c.T["tip"].Position = new Vector3(0, 1, 0);
            } },
        { "move a parent under a child of the other chain and back", c =>
            {
                // Makes one long line of all six, from root through tip and other to side. The
                // turn of the root must reach the end of it, and taking other out again must cut
                // that link.
                c.T["other"].SetParent(c.T["tip"]);
                c.ReadAll();
                c.T["root"].LocalEulerAngles = new Vector3(0, 0, 33);
                c.T["other"].SetParent(null);
                c.T["mid"].LocalEulerAngles = new Vector3(5, 5, 5);
            } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void CachedWorldPosesEqualTheComposedOnes(string name, Action<Chain> change)
    {
        using var c = new Chain();
        change(c);
        foreach (var (id, t) in c.T)
        {
            // The cache uses the same formulas, so the values are exactly equal, not just close.
            Assert.True(ComposedMatrix(t) == t.LocalToWorld, $"{name}: {id} matrix");
            // Float products depend on grouping, so exact equality holds only while the cache
            // combines each local value with its parent's finished world value, as the helpers do.
            Assert.True(ComposedRotation(t) == t.Rotation, $"{name}: {id} rotation");
            Assert.True(ComposedScale(t) == t.LossyScale, $"{name}: {id} scale");
            // The inverse is compared as well; the test values keep every scale away from zero so
            // that it exists.
            Assert.True(Matrix4x4.Invert(ComposedMatrix(t), out var inv) && inv == t.WorldToLocal, $"{name}: {id} inverse");
        }
    }

    [Fact]
    public void TheVersionChangesWheneverAnAncestorMoves()
    {
        using var c = new Chain();
        var tip = c.T["tip"];
        var seen = new HashSet<int> { tip.Version };
        foreach (var step in new Action[]
        {
            () => c.T["root"].LocalPosition += Vector3.UnitX,
            () => c.T["root"].LocalPosition += Vector3.UnitX, // again while the tip is still stale
            () => c.T["mid"].LocalScale = new Vector3(2, 2, 2),
            () => tip.SetParent(c.T["side"]),
            () => c.T["other"].LocalEulerAngles = new Vector3(0, 10, 0),
        })
        {
            step();
            // Add returns false for a value already in the set, so a version must differ from all
            // earlier ones, not just the last. Only Version is read between steps, not a pose.
            Assert.True(seen.Add(tip.Version), "the version did not change");
        }
        int v = tip.Version;
        // Reading alone must not raise the version, or users comparing versions would see changes
        // that did not happen.
        Assert.Equal(v, tip.Version);
    }

    [Theory]
    [InlineData("mid", "mid")]
    [InlineData("mid/leaf/tip", "tip")]
    [InlineData("/mid//leaf/", "leaf")]
    [InlineData("mid/tip", null)]
    [InlineData("", "root")]
    public void FindWalksTheSegments(string path, string? expected)
    {
        using var c = new Chain();
        // Empty segments are skipped, so "/mid//leaf/" walks mid and then leaf, and an empty path
        // gives the start itself. Each segment matches direct children only: tip is not a child of
        // mid, so "mid/tip" finds nothing.
        Assert.Equal(expected, c.T["root"].Find(path)?.SceneObject.Name);
    }
}
