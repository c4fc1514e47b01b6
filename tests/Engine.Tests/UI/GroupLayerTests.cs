using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A partly faded group draws as one picture: its graphics go into a layer at their own alpha
/// and the layer is blended in once with the group's, so the parts of a panel never show
/// through each other.
/// </summary>
[Collection("World")]
public class GroupLayerTests
{
    /// <summary>Writes what it is asked to draw as a line of steps: "[" a layer, "]a" its end, quads by name and alpha, "S" scissors.</summary>
    private sealed class StepRecorder : IRenderer
    {
        private readonly bool _layers;
        private readonly Dictionary<Vector2, string> _names;
        public readonly List<string> Steps = new();
        public StepRecorder(bool layers, Dictionary<Vector2, string> names) { _layers = layers; _names = names; }
        public int Width => 1080; public int Height => 2160; public bool IsNull => !_layers;
        public void DrawQuad2D(Texture2D? t, ReadOnlySpan<Vector2> c, ReadOnlySpan<Vector2> uv, Color tint)
            => Steps.Add(_names.GetValueOrDefault(Vector2.Round((c[0] + c[2]) / 2), "?") + F(tint.A));
        public void SetScissor(Rect? pixels) => Steps.Add(pixels == null ? "S-" : "S+");
        public bool BeginLayer() { if (_layers) Steps.Add("["); return _layers; }
        public void EndLayer(float alpha) => Steps.Add("]" + F(alpha));
        private static string F(float a) => a.ToString("0.##", CultureInfo.InvariantCulture);
        public string Line => string.Join(" ", Steps);
    }

    private sealed class Tree
    {
        public readonly Dictionary<Vector2, string> Names = new();
        public Canvas Canvas = null!;
        private int _next;

        /// <summary>An image at its own spot (named after it) under the parent.</summary>
        public RectTransform Img(SceneObject parent, string name)
        {
            var rt = UiFixture.Centered(parent, name, Vector2.Zero, new(10, 10));
            // Each image sits alone on the screen so the recorder can tell which one drew.
            var at = new Vector2(100 + 40 * _next++, 100);
            rt.Position = new Vector3(at, 0);
            UiFixture.Target(rt);
            Names[at] = name;
            return rt;
        }

        public static CanvasGroup Group(RectTransform rt, float alpha)
        {
            var g = rt.SceneObject.AddComponent<CanvasGroup>();
            g.Alpha = alpha;
            return g;
        }

        public string Draw(bool layers)
        {
            var r = new StepRecorder(layers, Names);
            Canvas.Draw(r);
            return r.Line;
        }
    }

    [Fact]
    public void FadedGroupsDrawTheirGraphicsWholeIntoOneLayerAndNestedOnesMultiply()
    {
        using var f = new UiFixture();
        var t = new Tree { Canvas = f.Canvas() };
        // A popup at half: body, a button with its label, an icon group at half holding two
        // parts, a lone badge in a group at half, and a clipped list.
        var body = t.Img(t.Canvas.SceneObject, "body");
        Tree.Group(body, 0.5f);
        t.Img(body.SceneObject, "btn");
        var icon = t.Img(body.SceneObject, "icon");
        Tree.Group(icon, 0.5f);
        t.Img(icon.SceneObject, "shine");
        var badge = t.Img(body.SceneObject, "badge");
        Tree.Group(badge, 0.5f);
        var list = t.Img(body.SceneObject, "list");
        list.SceneObject.AddComponent<Mask>();
        t.Img(list.SceneObject, "row");
        t.Img(t.Canvas.SceneObject, "after");

        Assert.Equal("[ S- body1 btn1 [ icon1 shine1 ]0.5 badge0.5 list1 S+ row1 S- ]0.5 after1", t.Draw(layers: true));
        // Without layers (the null renderer) every graphic carries its whole alpha, as always.
        Assert.Equal("S- body0.5 btn0.5 icon0.25 shine0.25 badge0.25 list0.5 S+ row0.5 S- after1", t.Draw(layers: false));

        // At rest (alpha 1) and hidden (alpha 0) there is no layer; hidden draws nothing.
        body.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1;
        icon.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1;
        badge.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 1;
        Assert.Equal("S- body1 btn1 icon1 shine1 badge1 list1 S+ row1 S- after1", t.Draw(layers: true));
        body.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        Assert.Equal("S- after1", t.Draw(layers: true));
    }

    [Fact]
    public void GroupsWithOneGraphicOrUnderAGroupThatIgnoresItsParentsDrawStraight()
    {
        using var f = new UiFixture();
        var t = new Tree { Canvas = f.Canvas() };
        // A fading group whose only graphic sits in a nested fading group: one quad, no layer.
        var holder = UiFixture.Centered(t.Canvas.SceneObject, "holder", Vector2.Zero, new(10, 10));
        Tree.Group(holder, 0.5f);
        var inner = UiFixture.Centered(holder.SceneObject, "inner", Vector2.Zero, new(10, 10));
        Tree.Group(inner, 0.5f);
        t.Img(inner.SceneObject, "lone");
        Assert.Equal("S- lone0.25", t.Draw(layers: true));

        // A group that ignores its parents' alpha keeps the layers around it from flattening:
        // its own graphics show at its alpha, the others at the whole alpha above them.
        var panel = t.Img(t.Canvas.SceneObject, "panel");
        Tree.Group(panel, 0.5f);
        t.Img(panel.SceneObject, "text");
        var fly = t.Img(panel.SceneObject, "fly");
        Tree.Group(fly, 0.8f).IgnoreParentGroups = true;
        var trail = t.Img(fly.SceneObject, "trail");
        Tree.Group(trail, 0.5f);
        t.Img(trail.SceneObject, "spark");
        Assert.Equal("S- lone0.25 panel0.5 text0.5 fly0.8 [ trail1 spark1 ]0.4", t.Draw(layers: true));
        Assert.Equal("S- lone0.25 panel0.5 text0.5 fly0.8 trail0.4 spark0.4", t.Draw(layers: false));
    }
}
