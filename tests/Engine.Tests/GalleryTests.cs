/*
 * Checks the gallery program without opening a window: the scenes it finds, how it reads its
 * command line, and the 3D demo scene run on a headless host. The scene tests build Engine3DScene
 * on a host and step it, then either reduce the result to text that two runs can be compared by,
 * or project its cells through the camera.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gallery;
using Gallery.Scenes;

namespace Engine.Tests;

public class GalleryTests
{
    [Fact]
    public void ScenesAreFoundByReflectionWithUniqueNames()
    {
        var names = SceneCatalog.Discover().Select(s => s.Name).ToList();
        Assert.Contains("engine-3d", names);
        Assert.Contains("engine-quads", names);
        // Distinct drops repeats, so the counts differ as soon as two scenes share a name.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// An empty second value marks the line that should parse, and the values asserted for it are
    /// those of the first row. The others name a fragment that at least one reported error must
    /// contain.
    /// </summary>
    [Theory]
    [InlineData("--scene engine-3d --frames 30 --screenshot a.png --min-colors 20", "")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--min-colors 20", "--screenshot")]
    [InlineData("--bogus", "unknown argument")]
    [InlineData("--scene", "needs a value")]
    public void OptionsAreParsedAndMistakesReported(string line, string error)
    {
        var o = GalleryOptions.Parse(line.Split(' '));
        if (error == "")
        {
            Assert.Empty(o.Errors);
            Assert.Equal("engine-3d", o.Scene);
            Assert.Equal(30, o.Frames);
            Assert.Equal(20, o.MinColors);
        }
        else Assert.Contains(o.Errors, e => e.Contains(error));
    }

    /// <summary>
    /// Turns a run into text: path, colour and position of each mesh renderer found, then the
    /// camera size and a random number.
    /// </summary>
    private static string Snapshot(int seed, int frames)
    {
        var world = new World(seed);
        using var host = new HeadlessHost(world);
        var scene = new Engine3DScene();
        scene.Build(host);
        // The host steps before the scene ticks, and both runs being compared must keep to that
        // order.
        for (int i = 0; i < frames; i++) { host.Step(host.FrameTime); scene.Tick(host, i); }
        var sb = new System.Text.StringBuilder();
        foreach (var r in world.FindAll<MeshRenderer>())
            sb.Append(r.SceneObject.Path).Append(' ').Append(r.SharedMaterial!.Color).Append(' ').Append(r.Transform.Position).Append('\n');
        // Drawing one more number reveals how far the generator has advanced, so an extra or
        // missing draw shows even if nothing visible changed.
        sb.Append(scene.Camera!.OrthographicSize).Append(' ').Append(world.Random.NextULong());
        return sb.ToString();
    }

    [Fact]
    public void TwoHeadlessRunsOfTheSameSceneEndInTheSameState()
    {
        var a = Snapshot(42, 90);
        var b = Snapshot(42, 90);
        Assert.Equal(a, b);
        // Another seed must change the text; otherwise equal snapshots would prove little.
        Assert.NotEqual(a, Snapshot(43, 90));
    }

    [Fact]
    public void Engine3DBuildsTheFullFieldAndFitsItInView()
    {
        using var host = new HeadlessHost();
        ((NullRenderer)host.Renderer).Width = 540;
        ((NullRenderer)host.Renderer).Height = 1080;
        var scene = new Engine3DScene();
        scene.Build(host);
        host.RunFrames(1);
        var cam = scene.Camera!;
        for (int c = 0; c < Engine3DScene.Columns; c++)
        for (int r = 0; r < Engine3DScene.Rows; r++)
        {
            var p = Engine3DScene.CellPosition(c, r);
            // Takes the cell from map space to world space and then to the viewport, where 0 to 1
            // spans the view on both axes.
            var v = cam.WorldToViewportPoint(scene.MapRoot!.Transform.TransformPoint(new System.Numerics.Vector3(p, 0)));
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
        }
        // Offset layout: odd columns sit half a step up.
        Assert.Equal(Engine3DScene.RowStep / 2, Engine3DScene.CellPosition(1, 0).Y - Engine3DScene.CellPosition(0, 0).Y, 4);
        // Compared to four decimals, because the difference of two float positions may be slightly
        // off.
        Assert.Equal(Engine3DScene.ColumnStep, Engine3DScene.CellPosition(1, 0).X - Engine3DScene.CellPosition(0, 0).X, 4);
        Assert.True(scene.PieceCount > 10);
        Assert.True(cam.LastDrawCount > scene.PieceCount);
    }
}
