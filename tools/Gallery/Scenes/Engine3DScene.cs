/*
 * Builds a turning 3D hex field and keeps an orthographic camera fitted to it. Build makes the
 * camera first, because the count labels built with the stacks refer to it, then merges the cells
 * into one mesh and records their centres in _fitPoints, then places the stacks. FitCamera reads
 * those centres, so it must run after BuildCells. Tick derives the field's angle from world time
 * and calls FitCamera again, since the outline seen by the camera changes with each turn.
 * Everything that turns hangs under MapRoot, while the camera is its sibling and stays still.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Gallery.Scenes;

/// <summary>
/// The engine's 3D path: an 8×7 field of hex cells in the board's offset layout (one combined
/// mesh), stacks of lit pieces with contact shadows, an orthographic camera tilted 20°, and the
/// field turning slowly while the camera keeps it fitted.
/// </summary>
public sealed class Engine3DScene : GalleryScene
{
    public override string Name => "engine-3d";
    public override string Description => "lit hex field with stacks under a tilted orthographic camera";

    public const int Columns = 8, Rows = 7;
    /// <summary>
    /// RowStep equals the full across-flats size of a cell (1.745). BuildCells shrinks the tile to
    /// 95%, which leaves a gap of about 0.087 between neighbours in a column.
    /// </summary>
    public const float ColumnStep = 1.5f, RowStep = 1.745f;
    /// <summary>
    /// Both heights are laid along negative Z, which is up out of the field: stacks start at
    /// -CellThickness and each piece goes a further PieceHeight down the axis.
    /// </summary>
    public const float CellThickness = 0.26f, PieceHeight = 0.221f;
    public const float TiltDegrees = 20f, TurnDegreesPerSecond = 6f;

    public static readonly Color[] PieceColors =
    {
        new(0.9f, 0.1f, 0.2f), new(0.59f, 0.89f, 0.24f), new(0.14f, 0.41f, 1.0f), new(1.0f, 0.77f, 0.2f),
        new(0.68f, 0.32f, 1.0f), new(0.1f, 0.85f, 0.89f), new(0.98f, 0.45f, 0.78f), new(0.3f, 0.3f, 0.3f),
    };

    public SceneObject? MapRoot { get; private set; }
    public Camera? Camera { get; private set; }
    public int PieceCount { get; private set; }
    private readonly List<Vector3> _fitPoints = new();

    /// <summary>Centre of a cell in the field's local space (odd columns half a step up).</summary>
    public static Vector2 CellPosition(int column, int row)
    {
        // Centres the columns on zero: column 0 gives -3.5 * 1.5 = -5.25 and column 7 gives 5.25.
        float x = (column - (Columns - 1) / 2f) * ColumnStep;
        // Odd columns gain half a step, and the quarter step taken off all columns centres the
        // staggered whole. Even columns run from about -5.67 to 4.80 and odd ones from -4.80 to
        // 5.67, so the field turns about its true middle.
        float y = (row - (Rows - 1) / 2f) * RowStep + ((column & 1) == 1 ? RowStep / 2f : 0f) - RowStep / 4f;
        return new Vector2(x, y);
    }

    public override void Build(GameHost host)
    {
        var world = host.World;
        if (!host.Renderer.IsNull) host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));

        var root = new SceneObject("Root3D");
        var camObj = new SceneObject("TripleDCamera", root) { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();
        Camera.Orthographic = true;
        // Clearing only depth keeps the colour already in the target, so a backdrop drawn earlier
        // stays visible behind the field.
        Camera.ClearFlags = CameraClearFlags.Depth;
        Camera.NearClip = 0.1f;
        Camera.FarClip = 200f;
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -TiltDegrees * MathUtil.Deg2Rad);
        // Needs the rotation set just above, as Forward follows from it. Backing off along the
        // view line keeps the field's origin in the middle of the picture at any tilt; 60 units
        // lies well between the clip planes and, without perspective, does not affect size.
        camObj.Transform.LocalPosition = -camObj.Transform.Forward * 60f;

        MapRoot = new SceneObject("MapRoot", root);
        BuildCells(MapRoot);
        BuildStacks(MapRoot, world.Random);
        FitCamera();
    }

    private void BuildCells(SceneObject parent)
    {
        var tile = Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.95f, AcrossFlats = 1.745f * 0.95f, Height = CellThickness, Bevel = 0.05f,
            TopColor = new Color(0.80f, 0.86f, 0.93f), RimColor = new Color(0.58f, 0.66f, 0.78f), RimWidth = 0.09f,
            SideColor = new Color(0.6f, 0.67f, 0.77f),
        }, "Cell");
        var builder = new MeshBuilder();
        for (int c = 0; c < Columns; c++)
        for (int r = 0; r < Rows; r++)
        {
            var p = CellPosition(c, r);
            builder.Append(tile, Matrix4x4.CreateTranslation(p.X, p.Y, 0));
            // The centres are kept in MapRoot's local space. The Cells object has no offset of its
            // own, so they match the merged mesh and turn with it.
            _fitPoints.Add(new Vector3(p, 0));
        }
        var field = new SceneObject("Cells", parent);
        var mr = field.AddComponent<MeshRenderer>();
        mr.Mesh = builder.Build("CellField");
        mr.SharedMaterial = new Material("Cell", Color.White);
    }

    private void BuildStacks(SceneObject parent, Rng rng)
    {
        var piece = Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.86f, AcrossFlats = 1.745f * 0.86f, Height = PieceHeight, Bevel = 0.045f,
            SideColor = new Color(0.82f, 0.82f, 0.82f),
        }, "Piece");
        // Material i has colour i, so one random index picks both. Pieces of a colour share the
        // material, and a change to it shows on them all.
        var materials = PieceColors.Select((c, i) => new Material("Piece" + i, c)).ToArray();
        var glass = new Material("PieceGlass", PieceColors[5].WithAlpha(0.45f));
        var shadowMat = new Material("ContactShadow", Color.White.WithAlpha(0.55f), ShaderKind.Unlit) { Texture = Backdrop.SoftShadow() };
        var shadowMesh = Meshes.Quad(2.1f, 2.0f, "ShadowQuad");

        // A fixed handful of cells with stacks of a few colour runs each.
        (int c, int r, int runs)[] cells = { (1, 1, 2), (2, 4, 3), (3, 2, 1), (4, 5, 2), (5, 1, 3), (6, 3, 2), (0, 5, 1), (7, 0, 2), (3, 6, 2), (5, 4, 1) };
        foreach (var (c, r, runs) in cells)
        {
            var p = CellPosition(c, r);
            var stack = new SceneObject($"Stack_{c}_{r}", parent);
            stack.Transform.LocalPosition = new Vector3(p, -CellThickness);
            // The shadow is moved 0.004 along negative Z, just off the plane the stack starts on,
            // so the two surfaces do not compete for the same depth.
            var shadow = new SceneObject("Shadow", stack);
            // Falls away from the key light (upper left), so it peeks out at the lower right.
            shadow.Transform.LocalPosition = new Vector3(0.22f, -0.18f, -0.004f);
            var smr = shadow.AddComponent<MeshRenderer>();
            smr.Mesh = shadowMesh;
            smr.SharedMaterial = shadowMat;
            // Counts pieces across all runs of the stack, unlike i, which restarts with each run;
            // height and name both come from k.
            int k = 0;
            // No colour has index -1, so the first run may take any of them.
            int last = -1;
            int topRun = 0;
            for (int run = 0; run < runs; run++)
            {
                int colour;
                // Draws again until the colour differs from the run below; two equal neighbours
                // would look like one longer run and make the count label wrong. This needs at
                // least two entries in PieceColors.
                do colour = rng.Range(0, PieceColors.Length); while (colour == last);
                last = colour;
                int count = rng.Range(2, 5);
                // Overwritten by each run, so after the loop it holds the size of the last one,
                // which lies on top.
                topRun = count;
                for (int i = 0; i < count; i++, k++)
                {
                    var obj = new SceneObject($"Piece{k}", stack);
                    obj.Transform.LocalPosition = new Vector3(0, 0, -PieceHeight * k);
                    var mr = obj.AddComponent<MeshRenderer>();
                    mr.Mesh = piece;
                    mr.SharedMaterial = materials[colour];
                    PieceCount++;
                }
            }
            // The top run's count floats above the stack, facing the camera.
            var label = new SceneObject("Count", stack);
            // After the loop k is the number of pieces, so this is the top of the stack plus a
            // small gap: with 5 pieces, -1.105 - 0.08 = -1.185.
            label.Transform.LocalPosition = new Vector3(0, 0, -PieceHeight * k - 0.08f);
            var img = label.AddComponent<WorldImage>();
            img.Texture = CountLabel(topRun);
            img.Pivot = new Vector2(0.5f, 0.05f);
            img.SetHeightKeepingAspect(0.95f);
            img.FaceCamera = true;
            img.Camera = Camera;
        }
        // One stack of transparent pieces, as a ghosted preview is drawn.
        var g = CellPosition(1, 4);
        // Cell (1, 4) is not in the list above, so the ghost does not overlap a solid stack. Its
        // three pieces count towards PieceCount too.
        var ghost = new SceneObject("GhostStack", parent);
        ghost.Transform.LocalPosition = new Vector3(g, -CellThickness);
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject($"Ghost{i}", ghost);
            obj.Transform.LocalPosition = new Vector3(0, 0, -PieceHeight * i);
            var mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = piece;
            mr.SharedMaterial = glass;
            PieceCount++;
        }
    }

    /// <summary>
    /// Keyed by the number shown, so stacks with equal top runs share one texture.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _labels = new();

    /// <summary>Bold white digits with a dark outline, drawn once per number.</summary>
    private unsafe Texture2D CountLabel(int n)
    {
        if (_labels.TryGetValue(n, out var t)) return t;
        const int w = 96, h = 96;
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var surface = SkiaSharp.SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SkiaSharp.SKColors.Transparent);
        using var face = SkiaSharp.SKTypeface.FromFamilyName("DejaVu Sans", SkiaSharp.SKFontStyle.Bold) ?? SkiaSharp.SKTypeface.Default;
        using var font = new SkiaSharp.SKFont(face, 72);
        string text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float tw = font.MeasureText(text);
        var metrics = font.Metrics;
        // Skia's ascent is negative, measured upwards from the baseline. The first part centres
        // the line's height, and subtracting the ascent moves from its top to the baseline that
        // DrawText expects. With ascent -70 and descent 17, y is 4.5 + 70 = 74.5.
        float x = (w - tw) / 2, y = (h - (metrics.Descent - metrics.Ascent)) / 2 - metrics.Ascent;
        using (var outline = new SkiaSharp.SKPaint { IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 10, StrokeJoin = SkiaSharp.SKStrokeJoin.Round, Color = new SkiaSharp.SKColor(20, 30, 60, 235) })
            canvas.DrawText(text, x, y, font, outline);
        // Drawn after the outline so that it covers the inner half of the 10-pixel stroke, leaving
        // a rim of about 5 pixels around the digits.
        using (var fill = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White })
            canvas.DrawText(text, x, y, font, fill);
        using var image = surface.Snapshot();
        var px = new byte[w * h * 4];
        // The array is pinned while Skia writes through the raw pointer. It must hold RowBytes * h
        // bytes: 384 * 96 = 36864, the same as w * h * 4.
        fixed (byte* p = px) image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0);
        t = new Texture2D("count-" + text, w, h, px);
        _labels[n] = t;
        return t;
    }

    public override void Tick(GameHost host, int frame)
    {
        if (MapRoot == null) return;
        // Taken from total time, not added up per frame, so the angle does not depend on the frame
        // rate: 15 seconds gives 90 degrees, a full turn takes 60.
        float angle = (float)host.World.Time.Time * TurnDegreesPerSecond;
        MapRoot.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        FitCamera();
    }

    /// <summary>Sizes the camera so the turned field fills the width (or height) with a margin.</summary>
    private void FitCamera()
    {
        if (Camera == null || MapRoot == null) return;
        var toCam = Camera.WorldToCamera;
        var m = MapRoot.Transform.LocalToWorld;
        float halfW = 0, halfH = 0;
        foreach (var p in _fitPoints)
        {
            // Goes from field space to world space, then to camera space, where X and Y are
            // distances from the middle of the view. Swapping the two transforms would give wrong
            // extents.
            var c = Vector3.Transform(Vector3.Transform(p, m), toCam);
            // The points are cell centres, so one unit is added to take in the rest of the cell,
            // whose corners reach about 0.9 from its centre.
            halfW = MathF.Max(halfW, MathF.Abs(c.X) + 1.0f);
            halfH = MathF.Max(halfH, MathF.Abs(c.Y) + 1.0f);
        }
        // The size is half the visible height, so the half width is divided by the aspect to
        // compare the two. Unturned, halfW is 6.25 and halfH about 6.33; at aspect 0.5 the width
        // needs 12.5 and wins, giving 13.25 with the 6% margin. The 0.01 floor avoids dividing by
        // a zero aspect.
        Camera.OrthographicSize = MathF.Max(halfH, halfW / MathF.Max(Camera.Aspect, 0.01f)) * 1.06f;
    }
}
