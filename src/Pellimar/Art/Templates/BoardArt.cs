using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The board's art, built in code: the lit piece and the cell tile (hexagonal prisms with a bevel),
/// the colour and tile materials, the seat and piece clips, the curves the board objects read and
/// the object templates the pools instantiate ("hexagonitem", "hexagonmaptiled",
/// "hexagonalternateseats", "cellnumshower"). One call per World registers them all.
/// </summary>
public static partial class BoardArt
{
    // Clip lengths the board waits for. The piece clips keep the lengths the timings were tuned on.
    public const float SeatMoveInLength = 0.35f;
    public const float SeatMoveOutLength = 0.3f;
    public const float PieceMoveClipLength = 1.0833334f;
    public const float PieceKillClipLength = 0.5833333f;
    public const float PieceRevertClipLength = 0.4f;

    public const float CellThickness = 0.26f;
    /// <summary>The hover rim's outer corner radius as a share of the cell's: past the tile (0.985).</summary>
    public const float HoverRimOuter = 1.12f;


    private sealed class Shared
    {
        public Mesh Piece = null!;
        /// <summary>The piece without its top face, for a piece with another resting on it (<see cref="CoveredTops"/>).</summary>
        public Mesh PieceCovered = null!;
        public Mesh Tile = null!;
        public Mesh Shadow = null!;
        public Material ShadowMat = null!;
        public Mesh HoverRim = null!;
        public Material HoverRimMat = null!;
        public readonly Dictionary<HexagonTiledColor, (Material normal, Material trans)> Colors = new();
        public readonly Dictionary<string, Material> Tiles = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The piece mesh and the one without its top face (a covered piece's), when the art is registered.</summary>
    internal static (Mesh Piece, Mesh Covered)? PieceMeshes(World world) =>
        world.Get<Shared>() is { } s ? (s.Piece, s.PieceCovered) : null;

    /// <summary>
    /// The same mesh without the triangles of its top face (all three corners on the face turned
    /// toward the camera at the top): the chamfer, sides and seam stay.
    /// </summary>
    private static Mesh WithoutTop(Mesh m, string name)
    {
        float top = float.MaxValue;
        foreach (var v in m.Vertices) top = MathF.Min(top, v.Z);
        var keep = new List<int>(m.Indices.Length);
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            bool onTop = true;
            for (int k = 0; k < 3; k++)
            {
                int i = m.Indices[t + k];
                onTop &= MathF.Abs(m.Vertices[i].Z - top) < 1e-5f && m.Normals[i] == new Vector3(0, 0, -1);
            }
            if (!onTop) { keep.Add(m.Indices[t]); keep.Add(m.Indices[t + 1]); keep.Add(m.Indices[t + 2]); }
        }
        return new Mesh(name, m.Vertices, m.Normals, m.Uvs, keep.ToArray(), m.Colors);
    }

    /// <summary>Whether the board's art is registered in this World (board objects then animate).</summary>
    public static bool IsInstalled(World world) => world.Get<Shared>() != null;

    /// <summary>Registers meshes, materials, clips, curves and templates of the board in the World's registry.</summary>
    public static void RegisterAll(World world)
    {
        if (world.Get<Shared>() != null) return;
        var s = new Shared
        {
            Piece = Meshes.HexPrism(new HexPrismShape
            {
                AcrossCorners = GameConfig.HEXAGON_LONG_LENGTH * 0.9f, AcrossFlats = GameConfig.HEXAGON_SHORT_LENGTH * 0.9f,
                Height = GameConfig.HEXAGON_THICKNESS * 0.94f, Bevel = 0.06f,
                // A bright chamfer, a top that shades off away from the light and a dark seam
                // at the foot of each piece, so a stack reads as layers.
                TopColor = Color.White, BevelColor = Color.White, TopGradient = 0.1f,
                SideColor = new Color(0.74f, 0.74f, 0.77f), SeamHeight = 0.03f, SeamColor = new Color(0.42f, 0.42f, 0.46f),
            }, "HexagonPiece"),
            Tile = Meshes.HexPrism(new HexPrismShape
            {
                AcrossCorners = GameConfig.HEXAGON_LONG_LENGTH * 0.985f, AcrossFlats = GameConfig.HEXAGON_SHORT_LENGTH * 0.985f,
                Height = CellThickness, Bevel = 0.06f,
                TopColor = new Color(0.83f, 0.88f, 0.95f), RimColor = new Color(0.6f, 0.68f, 0.8f), RimWidth = 0.1f,
                SideColor = new Color(0.55f, 0.62f, 0.74f),
            }, "HexagonTile"),
            Shadow = Meshes.Quad(2.0f, 1.9f, "StackShadow"),
        };
        s.PieceCovered = WithoutTop(s.Piece, "HexagonPieceCovered");
        s.ShadowMat = new Material("StackShadow", Color.White.WithAlpha(0.62f), ShaderKind.Unlit) { Texture = SoftShadowTexture() };
        // From under the held stack's pieces (0.9 of a cell) out past the tile's edge, so the ring
        // still shows around the stack that hides the cell's middle.
        s.HoverRim = HexRing(GameConfig.HEXAGON_LONG_LENGTH * 0.5f * HoverRimOuter, GameConfig.HEXAGON_LONG_LENGTH * 0.5f * 0.84f, "HoverRim");
        s.HoverRimMat = new Material("HoverRim", new Color(1f, 0.84f, 0.25f), ShaderKind.Unlit);
        var assets = AssetRegistry.Of(world);
        for (var c = HexagonTiledColor.Red; c <= HexagonTiledColor.Black; c++)
        {
            var col = ColorConvertor.Convert(c);
            var normal = new Material(c.ToString(), col);
            normal.SetFloat(Material.Rim, 0.25f);
            normal.SetFloat(Material.Specular, 0.1f);
            var trans = new Material(c + "Trans", col.WithAlpha(0.45f));
            trans.SetFloat(Material.Specular, 0.1f);
            s.Colors[c] = (normal, trans);
            assets.Register(normal.Name, normal);
            assets.Register(trans.Name, trans);
        }
        void Tile(string name, Color color, Texture2D? texture = null)
        {
            var m = new Material(name, color) { Texture = texture };
            s.Tiles[name] = m;
            assets.Register(name, m);
        }
        var frost = FrostTexture();
        Tile("normal", Color.White);
        // Hover is warm and golden (with its gold rim), never the blue of ice, and plainly apart
        // from the pale blue-white of the free cells around it.
        Tile("select", new Color(1.0f, 0.86f, 0.5f));
        Tile("disable", new Color(0.62f, 0.64f, 0.7f));
        // Dice cells are a soft lilac, apart from the warm hover and the icy blue.
        Tile("dicetiled", new Color(0.86f, 0.8f, 0.98f));
        // Bare ice is frosted and cracked, so it reads as ice even without a block on it.
        Tile("icetiled", new Color(0.92f, 0.97f, 1.0f), frost);
        Tile("icetiledselect", new Color(1.0f, 0.88f, 0.58f), frost);
        Tile("tutorialsdisable", new Color(0.45f, 0.47f, 0.52f));
        world.Set(s);
        CoveredTops.Of(world);

        assets.Register("PullDownCurve", PullDownCurve());
        assets.Register("MoveCurve", SeatMoveCurve());
        assets.Register(HexagonAlternateSeatItem.MOVE_ANIMATION_CLIP_NAME, SeatMoveIn());
        assets.Register(HexagonAlternateSeatItem.MOVE_OUT_ANIMATION_CLIP_NAME, SeatMoveOut());
        assets.Register(HexagonItem.ANIM_MOVE_CLIP_NAME, PieceMove());
        assets.Register(HexagonItem.ANIM_KILL_CLIP_NAME, PieceKill());
        assets.Register(HexagonItem.ANIM_REVERT_CLIP_NAME, PieceRevert());

        assets.RegisterTemplate("hexagonitem", holder => BuildPiece(holder, s));
        assets.RegisterTemplate("hexagonmaptiled", holder => BuildCell(holder, s));
        assets.RegisterTemplate("hexagonalternateseats", BuildSeat);
        assets.RegisterTemplate("cellnumshower", BuildNumShower);
        assets.RegisterTemplate("cellad", BuildCellAD);
        assets.RegisterTemplate("celldice", BuildCellDice);
    }

    /// <summary>The colour's normal and transparent materials, or none for a colour without a group.</summary>
    public static bool TryGetColorMaterials(HexagonTiledColor c, out Material normal, out Material trans)
    {
        normal = trans = null!;
        var s = World.Current.Get<Shared>();
        if (s == null || !s.Colors.TryGetValue(c, out var pair)) return false;
        (normal, trans) = pair;
        return true;
    }

    /// <summary>A tile material by its lower-case name.</summary>
    public static Material? TileMaterial(string? name)
    {
        var s = World.Current.Get<Shared>();
        if (s == null || string.IsNullOrEmpty(name)) return null;
        return s.Tiles.GetValueOrDefault(name);
    }

    // ---- curves ----

    /// <summary>Landing: 0.2 s, eases in and overshoots a touch before it settles.</summary>
    public static AnimationCurve PullDownCurve() => AnimationCurve.Smooth((0f, 0f), (0.15f, 1.04f), (0.2f, 1f));

    /// <summary>A refused stack flies home in 0.3 s, fast at first.</summary>
    public static AnimationCurve SeatMoveCurve() => AnimationCurve.Smooth((0f, 0f), (0.18f, 0.9f), (0.3f, 1f));

    // ---- clips ----

    /// <summary>The seat's stack rises from below the screen edge into the row.</summary>
    public static AnimationClip SeatMoveIn() => new AnimationClip(HexagonAlternateSeatItem.MOVE_ANIMATION_CLIP_NAME)
        .SmoothLocalPositionKeys("MoveRoot", (0f, new Vector3(0, -6f, 0)), (0.25f, new Vector3(0, 0.25f, 0)), (SeatMoveInLength, Vector3.Zero));

    public static AnimationClip SeatMoveOut() => new AnimationClip(HexagonAlternateSeatItem.MOVE_OUT_ANIMATION_CLIP_NAME)
        .SmoothLocalPositionKeys("MoveRoot", (0f, Vector3.Zero), (0.08f, new Vector3(0, 0.3f, 0)), (SeatMoveOutLength, new Vector3(0, -6f, 0)));

    /// <summary>While flying to the score the body spins once in its plane, tipping toward the camera early on.</summary>
    public static AnimationClip PieceMove() => new AnimationClip(HexagonItem.ANIM_MOVE_CLIP_NAME)
        .LocalRotationKeys("RotateBase", (0f, Vector3.Zero), (PieceMoveClipLength * 0.25f, new Vector3(35, 0, 90)), (PieceMoveClipLength * 0.5f, new Vector3(0, 0, 180)), (PieceMoveClipLength, new Vector3(0, 0, 360)));

    /// <summary>A removed piece swells and pops before it leaves.</summary>
    public static AnimationClip PieceKill() => new AnimationClip(HexagonItem.ANIM_KILL_CLIP_NAME)
        .SmoothLocalScaleKeys("RotateBase", (0f, Vector3.One), (0.18f, new Vector3(1.18f)), (PieceKillClipLength, Vector3.One));

    /// <summary>A piece freed from a cage grows back to full size.</summary>
    public static AnimationClip PieceRevert() => new AnimationClip(HexagonItem.ANIM_REVERT_CLIP_NAME)
        .SmoothLocalScaleKeys("RotateBase", (0f, new Vector3(0.8f, 0.8f, 1f)), (PieceRevertClipLength, Vector3.One));

    // ---- templates ----

    private static SceneObject BuildPiece(SceneObject holder, Shared s)
    {
        var obj = new SceneObject("hexagonitem", holder);
        // The piece's origin is the top of its slot; the body's pivot is the piece's middle so the flip turns in place.
        var rotateBase = new SceneObject("RotateBase", obj);
        rotateBase.Transform.LocalPosition = new Vector3(0, 0, GameConfig.HEXAGON_THICKNESS * 0.5f);
        var body = new SceneObject("Body", rotateBase);
        body.Transform.LocalPosition = new Vector3(0, 0, GameConfig.HEXAGON_THICKNESS * 0.5f);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = s.Piece;
        mr.SharedMaterial = s.Colors[HexagonTiledColor.Red].normal;
        var axis = new SceneObject("RotateAxis", obj);
        var anim = obj.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        anim.AddClip(PieceMove());
        anim.AddClip(PieceKill());
        anim.AddClip(PieceRevert());
        var piece = obj.AddComponent<HexagonItem>();
        piece.RotateBase = rotateBase.Transform;
        piece.RotateAxis = axis.Transform;
        piece.MeshRenderer = mr;
        piece.Anim = anim;
        piece.bezierParams = DefaultPieceFlight();
        return obj;
    }

    /// <summary>The flight of a removed piece: a pop, then a bent 0.55 s path that shrinks it into the counter.</summary>
    public static CollectBezierParams DefaultPieceFlight()
    {
        var p = new CollectBezierParams();
        ICollectableExtend.GetDefaultParams(p);
        p.TweenTimer = 0.55f;
        p.DelayFly = 0.25f;
        p.FlyFinalScale = 0.45f;
        p.PathCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        p.ScaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        p.CollectableType = CollectType.Score;
        p.UsePositionXLeftOrRight = true;
        p.FlyOffsetX = 1.6f;
        p.FlyOffsetRadio = 0.45f;
        return p;
    }

    private static SceneObject BuildCell(SceneObject holder, Shared s)
    {
        var obj = new SceneObject("hexagonmaptiled", holder);
        var tiled = new SceneObject("TiledObj", obj);
        var meshObj = new SceneObject("TiledMesh", tiled);
        // The tile's top face is the cell's origin plane; the tile reaches away from the camera.
        meshObj.Transform.LocalPosition = new Vector3(0, 0, CellThickness);
        var mr = meshObj.AddComponent<MeshRenderer>();
        mr.Mesh = s.Tile;
        mr.SharedMaterial = s.Tiles["normal"];
        meshObj.Layer = Layers.NameToLayer(GameConfig.LAYER_HEXAGON_TILED);
        var col = meshObj.AddComponent<MeshCollider>();
        col.SetHexagon(GameConfig.HEXAGON_LONG_LENGTH, GameConfig.HEXAGON_SHORT_LENGTH, -CellThickness, 0f);
        // The hovered cell's bright rim stays at the board's surface while the tile sinks under it,
        // so the part past the tile's edge lies over the neighbours' edges rather than under them.
        var rim = new SceneObject("HoverRim", tiled);
        rim.Transform.LocalPosition = new Vector3(0, 0, -0.012f);
        var rimMr = rim.AddComponent<MeshRenderer>();
        rimMr.Mesh = s.HoverRim;
        rimMr.SharedMaterial = s.HoverRimMat;
        rim.SetActive(false);
        var content = new SceneObject("ContentRoot", obj);
        var root = new SceneObject("HexagonRoot", content);
        var shadow = new SceneObject("Shadow", content);
        // Falls away from the key light (upper left), peeking out at the lower right of a stack.
        shadow.Transform.LocalPosition = new Vector3(0.16f, -0.14f, -0.006f);
        var smr = shadow.AddComponent<MeshRenderer>();
        smr.Mesh = s.Shadow;
        smr.SharedMaterial = s.ShadowMat;
        shadow.SetActive(false);
        var attach = new SceneObject("AttachRoot", obj);
        var contentRoot = content.AddComponent<HexagonMapTiledContentRoot>();
        contentRoot.HexagonRoot = root.Transform;
        var cell = obj.AddComponent<HexagonMapTiledItem>();
        cell.MeshRenderer = mr;
        cell.MeshRendererTrans = meshObj.Transform;
        cell.PullDownCurve = PullDownCurve();
        cell.ContentRootMono = contentRoot;
        cell.AttachRootTrans = attach.Transform;
        cell.TiledObj = tiled;
        cell.ShadowObj = shadow;
        cell.HoverRimObj = rim;
        return obj;
    }

    private static SceneObject BuildSeat(SceneObject holder)
    {
        var obj = new SceneObject("hexagonalternateseats", holder);
        new SceneObject("MoveRoot", obj);
        var anim = obj.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        anim.AddClip(SeatMoveIn());
        anim.AddClip(SeatMoveOut());
        var seat = obj.AddComponent<HexagonAlternateSeatItem>();
        seat.MoveAnimation = anim;
        seat.MoveCurve = SeatMoveCurve();
        return obj;
    }

    private static SceneObject BuildNumShower(SceneObject holder)
    {
        var obj = new SceneObject("cellnumshower", holder);
        var txt = new SceneObject("NumTxt", obj);
        var img = txt.AddComponent<WorldImage>();
        // Centred over the top face and drawn over everything, so neither the stack's own top
        // nor a blocker on it can cut the number.
        img.Pivot = new Vector2(0.5f, 0.5f);
        img.Size = new Vector2(0.9f, 0.9f);
        img.FaceCamera = true;
        img.SortingOrder = 10;
        img.Material.DepthTest = false;
        img.Material.RenderQueue = RenderQueue.Overlay;
        var shower = obj.AddComponent<CellNumShower>();
        shower.NumTxt = img;
        return obj;
    }

    private static WorldImage Badge(SceneObject parent, string name, Texture2D tex, float height, Vector2 pivot)
    {
        var o = new SceneObject(name, parent);
        var img = o.AddComponent<WorldImage>();
        img.Texture = tex;
        img.Pivot = pivot;
        img.SetHeightKeepingAspect(height);
        img.FaceCamera = true;
        img.SortingOrder = 8;
        return img;
    }

    private static SceneObject BuildCellAD(SceneObject holder)
    {
        var obj = new SceneObject("cellad", holder);
        var legacy = new SceneObject("obLegacy", obj);
        var fresh = new SceneObject("obNew", obj);
        // The badges stand up toward the tilted camera, so their lower part would sink into the
        // tile: lifted off the cell, the whole padlock shows.
        legacy.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        fresh.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        var ad = obj.AddComponent<CellAD>();
        // Both stand up from the cell toward the camera, the word over the lock, so stacks in front never hide them.
        ad.ADImg = Badge(fresh, "ADImg", PadlockTexture(), 0.95f, new Vector2(0.5f, 0.45f));
        ad.FreeTxt = Badge(fresh, "FreeTxt", LabelTexture("Free"), 0.7f, new Vector2(0.5f, -0.55f));
        // The legacy look: the lock in the middle of the cell with a play-video badge at its lower right, an ad opens it.
        Badge(legacy, "Lock", PadlockTexture(), 1.0f, new Vector2(0.6f, 0.5f));
        Badge(legacy, "Video", VideoBadgeTexture(), 0.6f, new Vector2(-0.05f, 0.8f));
        ad.obLegacy = legacy;
        ad.obNew = fresh;
        legacy.SetActive(false);
        return obj;
    }

    private static SceneObject BuildCellDice(SceneObject holder)
    {
        var obj = new SceneObject("celldice", holder);
        obj.AddComponent<CellDice>();
        // A small die standing on the cell's upper corner (it stands on the tile, so the tile never
        // cuts it); over a stack the die on the stack's top takes its place.
        var img = Badge(obj, "DiceImg", DiceTexture(), 0.6f, new Vector2(0.5f, 0f));
        img.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 0);
        return obj;
    }

    /// <summary>A flat hexagonal ring facing the camera, corner radii outer and inner.</summary>
    private static Mesh HexRing(float outer, float inner, string name)
    {
        var b = new MeshBuilder();
        var n = new Vector3(0, 0, -1);
        for (int k = 0; k < 6; k++)
        {
            float a0 = k * MathF.PI / 3f, a1 = (k + 1) * MathF.PI / 3f;
            var o0 = new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0);
            var o1 = new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0);
            var i0 = new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0);
            var i1 = new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0);
            b.Quad(i0, o0, o1, i1, n);
        }
        return b.Build(name);
    }

    // ---- textures ----

    /// <summary>
    /// Frosted ice for the bare ice cell: a clear icy blue, lighter toward the key light, frost
    /// mottling, a gloss streak and deep blue cracks with white edges, bold enough to survive being
    /// drawn at a third of its size on a small window.
    /// </summary>
    public static Texture2D FrostTexture() => Draw("frost", 128, 128, c =>
    {
        using (var shader = SkiaSharp.SKShader.CreateLinearGradient(new SkiaSharp.SKPoint(16, 8), new SkiaSharp.SKPoint(112, 120),
                   new[] { new SkiaSharp.SKColor(178, 222, 255), new SkiaSharp.SKColor(120, 184, 242) }, null, SkiaSharp.SKShaderTileMode.Clamp))
        using (var p = new SkiaSharp.SKPaint { Shader = shader })
            c.DrawRect(0, 0, 128, 128, p);
        var rng = new Rng(17);
        using (var p = Fill(new SkiaSharp.SKColor(235, 248, 255, 90)))
            for (int i = 0; i < 26; i++) c.DrawCircle(rng.Range(0f, 128f), rng.Range(0f, 128f), rng.Range(4f, 12f), p);
        using (var p = Fill(new SkiaSharp.SKColor(92, 160, 230, 70)))
            for (int i = 0; i < 14; i++) c.DrawCircle(rng.Range(0f, 128f), rng.Range(0f, 128f), rng.Range(3f, 8f), p);
        // A soft gloss band across the upper left, where the key light falls.
        using (var gloss = new SkiaSharp.SKPath())
        {
            gloss.MoveTo(18, 58); gloss.LineTo(58, 18); gloss.LineTo(74, 26); gloss.LineTo(26, 74); gloss.Close();
            using var p = Fill(new SkiaSharp.SKColor(255, 255, 255, 110));
            c.DrawPath(gloss, p);
        }
        using var path = new SkiaSharp.SKPath();
        // Cracks fan out from near the middle, each with a short branch.
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.26f + rng.Range(-0.3f, 0.3f), r0 = rng.Range(4f, 12f), r1 = rng.Range(38f, 54f);
            var p0 = new SkiaSharp.SKPoint(64 + MathF.Cos(a) * r0, 64 + MathF.Sin(a) * r0);
            var pm = new SkiaSharp.SKPoint(64 + MathF.Cos(a + 0.18f) * (r0 + r1) * 0.5f, 64 + MathF.Sin(a + 0.18f) * (r0 + r1) * 0.5f);
            var p1 = new SkiaSharp.SKPoint(64 + MathF.Cos(a) * r1, 64 + MathF.Sin(a) * r1);
            path.MoveTo(p0); path.LineTo(pm); path.LineTo(p1);
            path.MoveTo(pm); path.LineTo(pm.X + MathF.Cos(a + 0.9f) * 14, pm.Y + MathF.Sin(a + 0.9f) * 14);
        }
        using (var p = Stroke(new SkiaSharp.SKColor(40, 100, 178, 235), 4.5f)) c.DrawPath(path, p);
        using (var p = Stroke(new SkiaSharp.SKColor(255, 255, 255, 235), 1.8f)) { c.Translate(-1.2f, -1.2f); c.DrawPath(path, p); }
    });

    private static Texture2D Draw(string name, int w, int h, Action<SkiaSharp.SKCanvas> paint)
    {
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var surface = SkiaSharp.SKSurface.Create(info);
        surface.Canvas.Clear(SkiaSharp.SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        var px = new byte[w * h * 4];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(px, System.Runtime.InteropServices.GCHandleType.Pinned);
        try { image.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0); }
        finally { handle.Free(); }
        return new Texture2D(name, w, h, px);
    }

    private static SkiaSharp.SKPaint Fill(SkiaSharp.SKColor c) => new() { IsAntialias = true, Color = c };
    private static SkiaSharp.SKPaint Stroke(SkiaSharp.SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SkiaSharp.SKStrokeCap.Round };

    private static readonly Lazy<Texture2D> Padlock = new(() => DrawPadlock());

    /// <summary>A golden padlock with a dark outline, drawn once and shared by every lock badge.</summary>
    public static Texture2D PadlockTexture() => Padlock.Value;

    private static Texture2D DrawPadlock() => Draw("padlock", 128, 128, c =>
    {
        var dark = new SkiaSharp.SKColor(40, 44, 70);
        using (var p = Stroke(dark, 22)) c.DrawArc(new SkiaSharp.SKRect(36, 12, 92, 76), 180, 180, false, p);
        using (var p = Stroke(new SkiaSharp.SKColor(190, 196, 214), 12)) c.DrawArc(new SkiaSharp.SKRect(36, 12, 92, 76), 180, 180, false, p);
        var body = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(22, 52, 106, 118), 14);
        using (var p = Fill(dark)) c.DrawRoundRect(body, p);
        var inner = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(28, 58, 100, 112), 10);
        using (var p = Fill(new SkiaSharp.SKColor(255, 196, 52))) c.DrawRoundRect(inner, p);
        using (var p = Fill(new SkiaSharp.SKColor(255, 226, 130))) c.DrawRect(new SkiaSharp.SKRect(32, 62, 96, 72), p);
        using (var p = Fill(dark)) { c.DrawCircle(64, 82, 8, p); c.DrawRect(new SkiaSharp.SKRect(60, 84, 68, 100), p); }
    });

    /// <summary>The legacy look of an ad lock: a play button on a film frame.</summary>
    public static Texture2D VideoBadgeTexture() => Draw("video-badge", 128, 128, c =>
    {
        var r = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(14, 28, 114, 100), 16);
        using (var p = Fill(new SkiaSharp.SKColor(40, 44, 70))) c.DrawRoundRect(r, p);
        var r2 = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(20, 34, 108, 94), 12);
        using (var p = Fill(new SkiaSharp.SKColor(79, 163, 255))) c.DrawRoundRect(r2, p);
        using var path = new SkiaSharp.SKPath();
        path.MoveTo(54, 46); path.LineTo(84, 64); path.LineTo(54, 82); path.Close();
        using (var p = Fill(SkiaSharp.SKColors.White)) c.DrawPath(path, p);
    });

    /// <summary>A white die showing three pips.</summary>
    public static Texture2D DiceTexture() => Draw("dice-badge", 96, 96, c =>
    {
        var r = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(6, 6, 90, 90), 18);
        using (var p = Fill(new SkiaSharp.SKColor(40, 44, 70))) c.DrawRoundRect(r, p);
        var r2 = new SkiaSharp.SKRoundRect(new SkiaSharp.SKRect(12, 12, 84, 84), 14);
        using (var p = Fill(SkiaSharp.SKColors.White)) c.DrawRoundRect(r2, p);
        using (var p = Fill(new SkiaSharp.SKColor(40, 44, 70))) { c.DrawCircle(30, 30, 8, p); c.DrawCircle(48, 48, 8, p); c.DrawCircle(66, 66, 8, p); }
    });

    private static readonly Dictionary<string, Texture2D> CountTextures = new(StringComparer.Ordinal);
    private static readonly object CountGate = new();

    /// <summary>Bold white digits with a dark outline, drawn once per number and shared.</summary>
    public static Texture2D CountTexture(int n) => LabelTexture(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A short label in the count style (debug coordinates use it too).</summary>
    public static Texture2D LabelTexture(string text)
    {
        lock (CountGate)
        {
            if (CountTextures.TryGetValue(text, out var t)) return t;
            int w = text.Length > 3 ? 256 : 128, h = 128;
            var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            using var surface = SkiaSharp.SKSurface.Create(info);
            var canvas = surface.Canvas;
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            var face = Engine.Text.FontLibrary.Resolve(null, Engine.Text.FontWeight.Bold);
            float size = text.Length >= 3 ? 64 : 88;
            using var font = new SkiaSharp.SKFont(face, size);
            float tw = font.MeasureText(text);
            var m = font.Metrics;
            float x = (w - tw) / 2, y = (h - (m.Descent - m.Ascent)) / 2 - m.Ascent;
            using (var outline = new SkiaSharp.SKPaint { IsAntialias = true, Style = SkiaSharp.SKPaintStyle.Stroke, StrokeWidth = 14, StrokeJoin = SkiaSharp.SKStrokeJoin.Round, Color = new SkiaSharp.SKColor(22, 32, 64, 240) })
                canvas.DrawText(text, x, y, font, outline);
            using (var fill = new SkiaSharp.SKPaint { IsAntialias = true, Color = SkiaSharp.SKColors.White })
                canvas.DrawText(text, x, y, font, fill);
            using var image = surface.Snapshot();
            var px = new byte[w * h * 4];
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(px, System.Runtime.InteropServices.GCHandleType.Pinned);
            try { image.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0); }
            finally { handle.Free(); }
            t = new Texture2D("count-" + text, w, h, px);
            CountTextures[text] = t;
            return t;
        }
    }

    /// <summary>A soft round shadow: dark centre fading to clear.</summary>
    private static Texture2D SoftShadowTexture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = a * a * (3 - 2 * a);
            int i = (y * size + x) * 4;
            px[i] = 10; px[i + 1] = 20; px[i + 2] = 45; px[i + 3] = (byte)(a * 200);
        }
        return new Texture2D("stack-shadow", size, size, px);
    }
}
