using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A live board for the booster scenes: the real cells, pieces and settle machine from a text
/// grid, with plain tiles and lit pieces hung on them and a tilted camera fitted to the board.
/// </summary>
public sealed class BoosterBoardKit
{
    public TiledMapRoot Root { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;

    private static readonly Color[] PieceColors =
    {
        new(0.9f, 0.1f, 0.2f), new(0.59f, 0.89f, 0.24f), new(0.14f, 0.41f, 1.0f), new(1.0f, 0.77f, 0.2f),
        new(0.68f, 0.32f, 1.0f), new(0.1f, 0.85f, 0.89f), new(0.98f, 0.45f, 0.78f), new(0.3f, 0.3f, 0.3f),
    };

    private Mesh _tile = null!, _piece = null!;
    private Material _tileMat = null!, _shadowMat = null!;
    private Mesh _shadowMesh = null!;
    private Material[] _pieceMats = null!;
    private Material _swapLook = null!;

    public void Build(GameHost host, string grid, int score = 1000)
    {
        if (!host.Renderer.IsNull) host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));
        Engine.Core.Log.Enabled = false;
        BoosterTemplates.RegisterAll(Engine.Assets.AssetRegistry.Of(host.World));
        World.Current.Set(new BoardTimings());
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

        _tile = Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.95f, AcrossFlats = 1.745f * 0.95f, Height = 0.26f, Bevel = 0.05f,
            TopColor = new Color(0.80f, 0.86f, 0.93f), RimColor = new Color(0.58f, 0.66f, 0.78f), RimWidth = 0.09f,
            SideColor = new Color(0.6f, 0.67f, 0.77f),
        }, "KitTile");
        _piece = Meshes.HexPrism(new HexPrismShape
        {
            AcrossCorners = 1.904f * 0.86f, AcrossFlats = 1.745f * 0.86f, Height = 0.221f, Bevel = 0.045f,
            SideColor = new Color(0.82f, 0.82f, 0.82f),
        }, "KitPiece");
        _tileMat = new Material("KitTile", Color.White);
        _pieceMats = PieceColors.Select((c, i) => new Material("KitPiece" + i, c)).ToArray();
        _swapLook = new Material("KitSwapLook", new Color(0.55f, 0.95f, 1f, 0.6f));
        _shadowMat = new Material("KitShadow", Color.White.WithAlpha(0.5f), ShaderKind.Unlit) { Texture = Backdrop.SoftShadow() };
        _shadowMesh = Meshes.Quad(2.1f, 2.0f, "KitShadow");

        GameManager.Instance.InitBoardGame(BoardDriver.ParseLevel(grid, score));
        Root.Init();
        Dress();
        Fit();
    }

    /// <summary>Hangs tiles on new cells and meshes on new or recoloured pieces.</summary>
    public void Dress()
    {
        var map = MapManager.Instance.Map;
        if (map == null) return;
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (!cell.IsValid) continue;
            if (cell.SceneObject.FindChild("KitTile") == null)
            {
                var tile = new SceneObject("KitTile", cell.SceneObject);
                tile.Transform.LocalPosition = new Vector3(0, 0, 0.039f);
                var mr = tile.AddComponent<MeshRenderer>();
                mr.Mesh = _tile;
                mr.SharedMaterial = _tileMat;
                cell.MeshRendererTrans = tile.Transform;
            }
            var shadow = cell.HexagonRoot.SceneObject.FindChild("KitShadow");
            if (shadow == null)
            {
                shadow = new SceneObject("KitShadow", cell.HexagonRoot.SceneObject);
                shadow.Transform.LocalPosition = new Vector3(0.22f, -0.18f, -0.225f);
                var smr = shadow.AddComponent<MeshRenderer>();
                smr.Mesh = _shadowMesh;
                smr.SharedMaterial = _shadowMat;
            }
            shadow.SetActive(cell.ContainsCluster.Count > 0);
            foreach (var p in cell.ContainsCluster.Contents) DressPiece(p);
        }
    }

    public void DressPiece(HexagonItem p)
    {
        var mr = p.SceneObject.GetComponent<MeshRenderer>() ?? p.SceneObject.AddComponent<MeshRenderer>();
        mr.Mesh = _piece;
        int c = Math.Clamp((int)p.MainData.Color, 0, _pieceMats.Length - 1);
        mr.SharedMaterial = p.InSwapLook ? _swapLook : _pieceMats[c];
    }

    /// <summary>Sizes the camera so the board fills the view with a margin.</summary>
    public void Fit()
    {
        var map = MapManager.Instance.Map;
        if (map == null) return;
        var toCam = Camera.WorldToCamera;
        float halfW = 0, halfH = 0;
        foreach (var row in map)
        foreach (var cell in row)
        {
            if (!cell.IsValid) continue;
            var c = Vector3.Transform(cell.Transform.Position, toCam);
            halfW = MathF.Max(halfW, MathF.Abs(c.X) + 1.1f);
            halfH = MathF.Max(halfH, MathF.Abs(c.Y) + 1.1f);
        }
        Camera.OrthographicSize = MathF.Max(halfH * 1.25f, halfW / MathF.Max(Camera.Aspect, 0.01f)) * 1.06f;
    }

    /// <summary>One call per frame: re-dress what moved and keep the camera fitted.</summary>
    public void Tick()
    {
        Dress();
        Fit();
    }
}
