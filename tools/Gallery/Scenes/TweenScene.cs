/*
 * Builds a looping demo screen with two parts: a two-column grid of eases on top and a path
 * animation below it. Build derives a scale factor from the stage width, makes one cell per entry
 * of Grid through BuildCell, then hands the remaining space to BuildPath. Apply picks how a tween
 * is eased and Loop gives it a delay and endless back-and-forth repeats, so the tweens in a cell
 * stay in phase without per-frame code here. Ease.Unset in the table means "use the hand-made
 * curve", and both Build and Apply test for it. BuildPath also stores its tween in Path.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Particles;
using Engine.Tweening;

namespace Gallery.Scenes;

/// <summary>A grid of eases, each with its graph and a dot riding it, and a path tween with a trail.</summary>
public sealed class TweenScene : GalleryScene
{
    public override string Name => "tweens";
    public override string Description => "ease grid (graph, riding marker, sliding dot) and a Catmull-Rom path tween";

    /// <summary>
    /// Entries fill the grid left to right, two to a row, so 14 entries make 7 rows. Build repeats
    /// that 7 as a literal when it places the path area; adding a pair here without changing it
    /// would draw the new row over the path. Ease.Unset selects the animation curve and is no ease
    /// of its own.
    /// </summary>
    private static readonly (string name, Ease ease)[] Grid =
    {
        ("Linear", Ease.Linear), ("InSine", Ease.InSine), ("OutSine", Ease.OutSine), ("InOutSine", Ease.InOutSine),
        ("InQuad", Ease.InQuad), ("OutQuad", Ease.OutQuad), ("InOutQuad", Ease.InOutQuad), ("InCubic", Ease.InCubic),
        ("OutCubic", Ease.OutCubic), ("InExpo", Ease.InExpo), ("OutExpo", Ease.OutExpo), ("OutBack", Ease.OutBack),
        ("InFlash", Ease.InFlash), ("Curve", Ease.Unset),
    };

    /// <summary>
    /// Picked by index modulo 7, so entries 0 and 7 share a colour. The list can change length
    /// freely as long as it is not empty.
    /// </summary>
    private static readonly Color[] Accents =
    {
        new(1.0f, 0.77f, 0.2f), new(0.59f, 0.89f, 0.24f), new(0.1f, 0.85f, 0.89f), new(0.98f, 0.45f, 0.78f),
        new(0.68f, 0.55f, 1.0f), new(1.0f, 0.5f, 0.3f), new(0.4f, 0.75f, 1.0f),
    };

    /// <summary>
    /// Null until Build has run; BuildPath assigns it. The tween loops without end, so it does not
    /// complete by itself.
    /// </summary>
    public PathTween? Path { get; private set; }

    public override void Build(GameHost host)
    {
        float w = GalleryArt.Width(host), h = GalleryArt.Height(host);
        var root = GalleryArt.Stage(host, "Tweens");
        // Sizes are written for a stage 540 units wide and multiplied by k, so a 1080-wide stage
        // gives k = 2 and doubles them.
        float k = w / 540f;

        var title = GalleryArt.Label("Tweens", 44 * k);
        GallerySprite.Add(root, "Title", title, GalleryArt.SizeOf(title), Color.White, new Vector2(w / 2, h - 48 * k), 5);

        // A hand-made S-curve with an overshoot, used as an ease.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.55f, 0.8f, 2.2f, 2.2f), new Keyframe(1, 1, 0, 0));

        float margin = 16 * k;
        // Three margins (left, middle, right) are taken off before halving. At w = 540 that is
        // (540 - 48) / 2 = 246 per cell, with column centres at 139 and 401 and the last edge at
        // 524, one margin from the side.
        float cellW = (w - margin * 3) / 2, cellH = 92 * k;
        float top = h - 100 * k;
        for (int i = 0; i < Grid.Length; i++)
        {
            var (name, ease) = Grid[i];
            int col = i % 2, row = i / 2;
            var centre = new Vector2(margin + cellW / 2 + col * (cellW + margin), top - cellH / 2 - row * (cellH + 8 * k));
            var accent = Accents[i % Accents.Length];
            // name and ease are declared inside the loop body, so each lambda captures its own
            // ease. The function is used for drawing the graph only; the moving sprites get the
            // same ease through Apply.
            Func<float, float> f = ease == Ease.Unset ? t => Eases.Evaluate(curve, t) : t => Eases.Evaluate(ease, t);
            BuildCell(root, name, ease, curve, f, centre, new Vector2(cellW, cellH), accent, k, i);
        }

        // Seven rows of 92k plus 8k spacing take 700k, so the path area starts at h - 800k.
        BuildPath(root, w, k, top - 7 * (cellH + 8 * k));
    }

    private static void BuildCell(SceneObject root, string name, Ease ease, AnimationCurve curve, Func<float, float> f,
        Vector2 centre, Vector2 size, Color accent, float k, int index)
    {
        var cell = new SceneObject(name, root);
        cell.Transform.LocalPosition = new Vector3(centre, 0);
        var bg = GalleryArt.Panel((int)size.X, (int)size.Y, 14 * k);
        GallerySprite.Add(cell, "Bg", bg, size, new Color(0.03f, 0.08f, 0.2f, 0.55f), Vector2.Zero, 1);

        var label = GalleryArt.Label(name, 19 * k);
        var ls = GalleryArt.SizeOf(label);
        GallerySprite.Add(cell, "Label", label, ls, new Color(1, 1, 1, 0.92f), new Vector2(-size.X / 2 + ls.X / 2 + 6 * k, size.Y / 2 - ls.Y / 2 - 3 * k), 3);

        // Graph on the left, track on the right.
        var graphSize = new Vector2(size.X * 0.38f, size.Y * 0.58f);
        // Positions in a cell are relative to its centre, so the left edge is -size.X / 2. At k =
        // 1 the graph spans about -113 to -20 and the track runs from about 2 to 105.
        var graphCentre = new Vector2(-size.X / 2 + graphSize.X / 2 + 10 * k, -size.Y * 0.12f);
        var graph = GalleryArt.Graph(name, f, (int)graphSize.X, (int)graphSize.Y);
        GallerySprite.Add(cell, "Graph", graph, graphSize, accent.WithAlpha(0.85f), graphCentre, 2);

        float duration = 1.6f;
        // The marker runs along the graph: x linear in time, y by the ease.
        var marker = GallerySprite.Add(cell, "Marker", GalleryArt.Disc(), new Vector2(11, 11) * k, Color.White, graphCentre - graphSize / 2 + new Vector2(0, graphSize.Y * (0.25f / 1.5f)), 4);
        // The marker's height assumes the graph covers 1.5 units of value, with 0.25 spare below 0
        // and above 1 for overshooting eases. Value 0 therefore sits 1/6 of the way up and value 1
        // at 5/6. GalleryArt.Graph has to draw with the same range or the marker leaves the line.
        float y0 = graphCentre.Y - graphSize.Y / 2 + graphSize.Y * (0.25f / 1.5f);
        float y1 = y0 + graphSize.Y / 1.5f;
        var delay = 0.25f;
        // Horizontal and vertical motion are separate tweens on one transform. They trace the
        // graph only while duration, delay and loop type agree.
        Loop(marker.Transform.LocalMoveXTo(graphCentre.X + graphSize.X / 2, duration).SetEase(Ease.Linear), delay);
        Loop(Apply(marker.Transform.LocalMoveYTo(y1, duration), ease, curve), delay);

        var trackLeft = graphCentre.X + graphSize.X / 2 + 22 * k;
        var trackRight = size.X / 2 - 18 * k;
        var trackY = -size.Y * 0.12f;
        var track = GalleryArt.Panel(64, 8, 4);
        GallerySprite.Add(cell, "Track", track, new Vector2(trackRight - trackLeft, 6 * k), new Color(1, 1, 1, 0.18f), new Vector2((trackLeft + trackRight) / 2, trackY), 2);
        var dot = GallerySprite.Add(cell, "Dot", GalleryArt.Disc(), new Vector2(26, 26) * k, accent, new Vector2(trackLeft, trackY), 4);
        Loop(Apply(dot.Transform.LocalMoveXTo(trackRight, duration), ease, curve), delay);
        // The dot also glows brighter as it travels.
        Loop(Apply(Tweens.To(() => dot.Alpha, a => dot.Alpha = a, 1f, duration).From(0.55f), ease, curve), delay);
    }

    /// <summary>
    /// Generic so that the caller gets back the same tween type it passed in. Ease.Unset is caught
    /// here because it stands for the curve.
    /// </summary>
    private static T Apply<T>(T t, Ease ease, AnimationCurve curve) where T : Tween
        => ease == Ease.Unset ? t.SetEase(curve) : t.SetEase(ease);

    private static void Loop(Tween t, float delay) => t.SetDelay(delay).SetLoops(-1, LoopType.Yoyo);

    /// <summary>
    /// Takes top as the upper edge of the free area, with y growing upwards. The usable height is
    /// top - 110k, which comes to h - 910k, so the stage must be taller than 910k (910 units at a
    /// width of 540) for the points to spread upwards from bottom.
    /// </summary>
    private void BuildPath(SceneObject root, float w, float k, float top)
    {
        var area = new SceneObject("Path", root);
        var label = GalleryArt.Label("Catmull-Rom path, constant speed", 19 * k);
        GallerySprite.Add(area, "Label", label, GalleryArt.SizeOf(label), new Color(1, 1, 1, 0.9f), new Vector2(w / 2, top - 24 * k), 3);

        float bottom = 40 * k, height = top - 70 * k - bottom;
        var points = new[]
        {
            new Vector3(w * 0.12f, bottom + height * 0.15f, 0), new Vector3(w * 0.3f, bottom + height * 0.9f, 0),
            new Vector3(w * 0.52f, bottom + height * 0.25f, 0), new Vector3(w * 0.72f, bottom + height * 0.85f, 0),
            new Vector3(w * 0.88f, bottom + height * 0.2f, 0),
        };
        foreach (var p in points)
            GallerySprite.Add(area, "Point", GalleryArt.Disc(), new Vector2(14, 14) * k, new Color(1, 1, 1, 0.6f), new Vector2(p.X, p.Y), 2);

        var rocket = GallerySprite.Add(area, "Rocket", GalleryArt.Hexagon(), new Vector2(46, 40) * k, new Color(1.0f, 0.77f, 0.2f), new Vector2(points[0].X, points[0].Y), 6);
        var trail = rocket.SceneObject.AddComponent<ParticleSystem>();
        trail.RenderMode = ParticleRenderMode.Interface;
        // World space leaves emitted particles where they were born, which is what makes a trail
        // behind the moving rocket.
        trail.SimulationSpace = ParticleSpace.World;
        trail.Loop = true;
        trail.RateOverTime = 70;
        trail.StartSpeed = new FloatRange(4, 18);
        trail.StartLifetime = new FloatRange(0.5f, 0.8f);
        trail.StartSize = new FloatRange(10, 18);
        trail.Shape = EmitterShape.Circle;
        trail.ColorOverLifetime = new ColorGradient((0, new Color(1f, 0.9f, 0.5f, 0.9f)), (0.5f, new Color(1f, 0.5f, 0.3f, 0.5f)), (1, new Color(1f, 0.3f, 0.5f, 0)));
        trail.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);

        // The rocket already stands on points[0], so only the other four points are passed as
        // waypoints.
        var rest = points.Skip(1).ToArray();
        Path = rocket.Transform.LocalPathTo(rest, 2.4f, PathType.CatmullRom, 10)
            .SetFacing(true, PathMode.Sideways2D)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo);
        // Start it now so the path is known, and dot it out beneath the rocket.
        Path.Goto(0, andPlay: true);
        // Runs from 1/48 to 47/48 and leaves out both ends, where a larger point disc already
        // sits. PointAt results are used directly as positions under area, the same parent the
        // rocket moves in.
        for (int i = 1; i < 48; i++)
        {
            var p = Path.PointAt(i / 48f);
            GallerySprite.Add(area, "Step", GalleryArt.Disc(), new Vector2(6, 6) * k, new Color(1, 1, 1, 0.28f), new Vector2(p.X, p.Y), 1);
        }
    }
}
