using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Pellimar;

namespace Pellimar.Tests.Scene;

/// <summary>A fresh World with the board scene (root, cameras, finger detector), one fixed step per frame.</summary>
public sealed class SceneFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public TiledMapRoot Root { get; }
    public Camera Cam => Root.TripleDCamera!;
    public World World => Host.World;

    /// <summary>A full 8 × 7 board of empty normal cells.</summary>
    public const string EmptyBoard = "_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _\n_ _ _ _ _ _ _";

    public SceneFixture(BoardTimings? timings = null)
    {
        Host = new HeadlessHost(new World(4242));
        Log.Enabled = false;
        Host.FrameTime = World.Time.FixedDeltaTime;
        if (timings != null) World.Set(timings);
        Root = TiledMapRoot.CreateBoardScene(withBackground: false);
        Host.RunFrames(1);
    }

    /// <summary>Gives the board a band as the in-game screen would: its top and the seat anchor, as screen fractions.</summary>
    public RectTransform SetBand(float top, float bottom, bool withAnchor = true)
    {
        var band = BoardBand.Current;
        band.MapTopBoarder = top;
        band.MapBottomBoarder = bottom;
        var canvas = Canvas.CreateScreenCanvas("UIRoot");
        var rect = (RectTransform)SceneObject.Create<RectTransform>("AlternatePos", canvas.SceneObject).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, bottom);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(800, 100);
        rect.AnchoredPosition = Vector2.Zero;
        band.AlternatePos = withAnchor ? rect : null;
        return rect;
    }

    public LevelData Start(string grid, bool deal = false)
    {
        var level = BoardDriver.ParseLevel(grid);
        Assert.True(GameManager.Instance.InitBoardGame(level));
        if (deal) AlternateHexagonsManager.Instance.Init(level).RefreshAlternates(0, false);
        EnsureColliders();
        Host.RunFrames(2);
        EnsureColliders();
        return level;
    }

    /// <summary>Gives cells their tap collider and seat stacks their pick-up collider where the visuals have none.</summary>
    public void EnsureColliders()
    {
        int tiled = Layers.NameToLayer(GameConfig.LAYER_HEXAGON_TILED);
        int alternate = Layers.NameToLayer(GameConfig.LAYER_HEXAGON_ALTERNATE);
        var map = MapManager.Instance.Map;
        if (map != null)
            foreach (var row in map)
            foreach (var cell in row)
            {
                if (cell == null || !cell.IsValid || cell.SceneObject.GetComponentInChildren<Collider>() != null) continue;
                cell.SceneObject.Layer = tiled;
                cell.SceneObject.AddComponent<MeshCollider>().SetHexagon(1.904f, 1.745f, -0.13f, 0.13f);
            }
        foreach (var seat in AlternateHexagonsManager.Instance.Alternates)
        {
            if (seat == null || seat.Content.Count == 0) continue;
            var bottom = seat.Content[0];
            if (bottom.SceneObject.GetComponent<Collider>() != null) continue;
            bottom.SceneObject.Layer = alternate;
            bottom.SceneObject.AddComponent<MeshCollider>().SetHexagon(1.904f, 1.745f, -0.12f, 0.12f);
        }
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(HexagonMapTiledItem cell) => ScreenOf(cell.Transform.Position);

    /// <summary>The screen point of the world origin: the pivot the drag direction is measured against.</summary>
    public Vector2 Pivot => ScreenOf(Vector3.Zero);

    public float Angle => Root.MapAngle;

    public void SetAngle(float angle)
    {
        Root.MapRoot.LocalEulerAngles = new Vector3(0, 0, angle);
        MapManager.Instance.RotateCells(new Vector3(0, 0, -angle));
    }

    /// <summary>Runs until the root is back in Waiting (at most a few seconds).</summary>
    public void RunUntilWaiting(int min = 2)
    {
        Host.RunFrames(min);
        Host.RunUntil(() => Root.State == TiledMapRoot.OperationState.Waiting, 500);
    }

    public int TotalClicks()
    {
        int n = 0;
        var map = MapManager.Instance.Map;
        if (map == null) return 0;
        foreach (var row in map) foreach (var cell in row) n += cell?.ClickCount ?? 0;
        return n;
    }

    public void Dispose()
    {
        Log.Enabled = true;
        World.Dispose();
    }
}
