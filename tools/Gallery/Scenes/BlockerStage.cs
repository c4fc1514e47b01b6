using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A small live board for the blocker scenes: a level from a text grid on the real board model,
/// a tilted orthographic camera fitted to it, and plain tiles and pieces wherever the board
/// objects bring no look of their own.
/// </summary>
public sealed class BlockerStage
{
    public TiledMapRoot Root { get; }
    public Camera Camera { get; }
    private readonly Dictionary<HexagonTiledColor, Material> _pieceMats = new();
    private Mesh? _pieceMesh, _tileMesh;
    private Material? _tileMat, _iceTileMat, _diceTileMat;

    public BlockerStage(GameHost host, string grid, int score = 100, params SpecialGoalGroup[] goals)
    {
        var world = host.World;
        if (!host.Renderer.IsNull) host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        // The game's own cells and pieces; the stand-ins below only cover what has no look.
        BoardArt.RegisterAll(world);
        SoundArt.RegisterAll(Engine.Assets.AssetRegistry.Of(world));
        Root = TiledMapRoot.CreateRoot();
        var camObj = new SceneObject("TripleDCamera", Root.SceneObject) { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.ClearFlags = CameraClearFlags.Depth;
        Camera.NearClip = 0.1f;
        Camera.FarClip = 200f;
        camObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathUtil.Deg2Rad);
        camObj.Transform.LocalPosition = -camObj.Transform.Forward * 60f;
        Root.TripleDCamera = Camera;
        var seat = BoardObjectPools.Current.GetSeat();
        seat.SetFather(Root.AlternateSeats).Init(0);
        AlternateHexagonsManager.Instance.AttachSeat(seat);
        _seat = seat;
        if (!GameManager.Instance.InitBoardGame(BoardDriver.ParseLevel(grid, score, goals)))
            Log.Error("[gallery] the blocker level did not start");
        Dress();
        Fit();
        // Removed pieces fly off the top of the picture.
        var target = new SceneObject("ScoreTarget");
        target.Transform.Position = Camera.ScreenToWorldPoint(new Vector3(Camera.PixelWidth / 2, Camera.PixelHeight * 0.95f, 30f));
        CollectFlyManager.SetCommonFlyTarget(target.Transform, null);
    }

    private readonly HexagonAlternateSeatItem _seat;

    public HexagonMapTiledItem Cell(int r, int c) => MapManager.Instance.GetTiled(r, c)!;

    /// <summary>Lands a stack on a cell as a released drag would.</summary>
    public bool Drop(int r, int c, string stack)
    {
        var cell = MapManager.Instance.GetTiled(r, c);
        if (cell == null) return false;
        _seat.RecycleContents();
        _seat.InitHexagonAlternates(BoardDriver.ParseStack(stack));
        if (!cell.TryPullDown(_seat)) { _seat.RecycleContents(); return false; }
        _seat.Pull2Tiled(cell);
        Root.ChangeState(TiledMapRoot.OperationState.Seat2Map);
        return true;
    }

    /// <summary>Keeps tiles and pieces visible; call every frame (pieces move between cells).</summary>
    public void Dress()
    {
        var map = MapManager.Instance.Map;
        if (map == null) return;
        _pieceMesh ??= Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.9f, AcrossFlats = 1.745f * 0.9f, Height = 0.221f, Bevel = 0.045f,
            SideColor = new Color(0.85f, 0.85f, 0.85f),
        }, "GalleryPiece");
        _tileMesh ??= Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.97f, AcrossFlats = 1.745f * 0.97f, Height = 0.221f, Bevel = 0.05f,
            TopColor = new Color(0.80f, 0.86f, 0.93f), RimColor = new Color(0.6f, 0.68f, 0.8f), RimWidth = 0.1f,
            SideColor = new Color(0.6f, 0.67f, 0.77f),
        }, "GalleryTile");
        _tileMat ??= new Material("gallerytile", Color.White);
        _iceTileMat ??= new Material("galleryicetile", new Color(0.75f, 0.9f, 1f));
        _diceTileMat ??= new Material("gallerydicetile", Color.Html("#D7CCF0"));
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (!cell.IsValid || cell.TiledObj != null) continue;
            var tile = cell.SceneObject.FindChild("GalleryTile");
            if (tile == null)
            {
                tile = new SceneObject("GalleryTile", cell.SceneObject);
                tile.AddComponent<MeshRenderer>().Mesh = _tileMesh;
            }
            var mr = tile.GetComponent<MeshRenderer>()!;
            mr.SharedMaterial = cell.IsIceTiled ? _iceTileMat : cell.IsDiceTiled ? _diceTileMat : _tileMat;
            // A cannon stands on its own base instead of the tile.
            bool show = !cell.IsCannonTiled;
            if (tile.ActiveSelf != show) tile.SetActive(show);
            foreach (var piece in cell.ContainsCluster.Contents)
            {
                var look = piece.SceneObject.FindChild("GalleryPiece");
                if (look == null)
                {
                    look = new SceneObject("GalleryPiece", piece.SceneObject);
                    look.AddComponent<MeshRenderer>().Mesh = _pieceMesh;
                }
                look.GetComponent<MeshRenderer>()!.SharedMaterial = PieceMaterial(piece.MainData.Color);
            }
        }
    }

    private Material PieceMaterial(HexagonTiledColor color)
    {
        if (_pieceMats.TryGetValue(color, out var m)) return m;
        var c = BoardMaterialArt.PieceColors.TryGetValue(color, out var col) ? col : Color.White;
        return _pieceMats[color] = new Material("gallerypiece" + color, c);
    }

    /// <summary>Sizes the camera to the valid cells, with room above for what flies up.</summary>
    public void Fit(float topRoom = 2.5f)
    {
        var map = MapManager.Instance.Map;
        if (map == null) return;
        var toCam = Camera.WorldToCamera;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (!cell.IsValid) continue;
            var c = Vector3.Transform(cell.Transform.Position, toCam);
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        if (minX > maxX) return;
        float halfW = (maxX - minX) / 2 + 1.6f, halfH = (maxY - minY) / 2 + 1.6f + topRoom / 2;
        Camera.OrthographicSize = MathF.Max(halfH, halfW / MathF.Max(Camera.Aspect, 0.01f));
        // Centre the camera on the cells (keeping its tilt), a little lower so the top has room.
        var centreCam = new Vector3((minX + maxX) / 2, (minY + maxY) / 2 + topRoom / 2, 0);
        var camToWorld = Camera.Transform.LocalToWorld;
        var offset = Vector3.TransformNormal(new Vector3(centreCam.X, centreCam.Y, 0), camToWorld);
        Camera.Transform.Position += offset;
    }
}
