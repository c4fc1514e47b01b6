using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A scripted drop: the middle seat's stack is dragged onto the centre cell, its red run gathers
/// the red runs of two neighbours, ten reds clear and fly to a score marker at the top while the
/// greens left behind merge. The removal starts at about 4.3 s: "--frames 290" catches the pieces in flight.
/// </summary>
public sealed class BoardDropScene : GalleryScene
{
    public override string Name => "board-drop";
    public override string Description => "a seat stack dragged onto a cell, merges, a removal flying to the score";

    // The board's band on the screen, as fractions of its height: the in-game screen's top bar and seat anchor.
    public const float BandTop = 0.86f, BandBottom = 0.12f;

    public const string Layout = @"
        . . b3 k2 p2 . .
        . a3 _ y2 L:_ g2 .
        _ p2k2 _ b3 _ k2a2 _
        _ _ g3 _ y3r3 _ _
        _ b2 a4y2 g2r4 p2a2 _ _
        . D:_ _ b3 _ y4 .
        . . w3 _ b2g2 . .
        . . . _ . . .";

    public TiledMapRoot? Root { get; private set; }
    public Camera? Camera { get; private set; }
    public HexagonAlternateSeatItem[] Seats { get; } = new HexagonAlternateSeatItem[3];
    public SceneObject? ScoreTarget { get; private set; }
    public int DropRow = 3, DropCol = 3;
    public const float DragStart = 0.4f, DragEnd = 1.0f;
    private bool _released;

    public override void Build(GameHost host)
    {
        var world = host.World;
        BoardArt.RegisterAll(world);
        SoundArt.RegisterAll(Engine.Assets.AssetRegistry.Of(world));

        // The game's board scene: cameras, finger detector, background; the fit places board and seats in the band.
        Root = TiledMapRoot.CreateBoardScene(withBackground: true);
        Camera = Root.TripleDCamera;
        var band = BoardBand.Current;
        band.MapTopBoarder = BandTop;
        band.MapBottomBoarder = BandBottom;
        var canvas = Engine.UI.Canvas.CreateScreenCanvas("UIRoot");
        var anchor = (Engine.UI.RectTransform)SceneObject.Create<Engine.UI.RectTransform>("AlternatePos", canvas.SceneObject).Transform;
        anchor.AnchorMin = anchor.AnchorMax = new Vector2(0.5f, BandBottom);
        anchor.Pivot = new Vector2(0.5f, 0f);
        anchor.SizeDelta = new Vector2(800, 100);
        band.AlternatePos = anchor;

        ScoreTarget = new SceneObject("ScoreTarget");
        var marker = new SceneObject("Marker", ScoreTarget);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.Mesh = Meshes.Cylinder(0.45f, 0.2f, 28, "ScoreMarker");
        mr.SharedMaterial = new Material("ScoreMarker", new Color(1.0f, 0.82f, 0.25f));
        CollectFlyManager.SetCommonFlyTarget(ScoreTarget.Transform, null);

        var level = BoardDriver.ParseLevel(Layout, score: 200);
        GameManager.Instance.InitBoardGame(level);
        PlaceScoreTarget();

        var pools = BoardObjectPools.Current;
        string[] stacks = { "b2y3", "g2r3", "p3a1" };
        for (int i = 0; i < 3; i++)
        {
            var seat = pools.GetSeat();
            seat.Reset().SetFather(Root.AlternateSeats);
            seat.SetLocalPos(GameUtil.GetSeatsX(5, i), 0, 0);
            seat.Init(i);
            AlternateHexagonsManager.Instance.AttachSeat(seat);
            seat.RefreshHexagonAlternates(BoardDriver.ParseStack(stacks[i]));
            seat.SetMoveInWaitTime(0.12f * i);
            Seats[i] = seat;
        }
    }

    /// <summary>Puts the score marker where the in-game screen's score counter sits: top left, above the band.</summary>
    private void PlaceScoreTarget()
    {
        if (Camera == null || ScoreTarget == null) return;
        var size = Camera.TargetSize;
        var ray = Camera.ScreenPointToRay(new Vector2(size.X * 0.22f, size.Y * 0.93f));
        float t = MathF.Abs(ray.Direction.Z) > 1e-4f ? (-2f - ray.Origin.Z) / ray.Direction.Z : 40f;
        ScoreTarget.Transform.Position = ray.GetPoint(t);
    }

    public override void Tick(GameHost host, int frame)
    {
        var seat = Seats[1];
        if (seat == null || Root == null) return;
        float t = (float)host.World.Time.Time;
        var cell = MapManager.Instance.GetTiled(DropRow, DropCol);
        if (cell == null) return;
        if (t >= DragStart && seat.IsState(HexagonAlternateSeatItem.SeatState.Waiting) && !_released && !seat.IsDone)
        {
            var home = seat.Transform.Position;
            seat.AttachDraggingAct(tr =>
            {
                float k = Math.Clamp(((float)World.Current.Time.Time - DragStart) / (DragEnd - DragStart), 0f, 1f);
                k = k * k * (3 - 2 * k);
                // The finger's point, lifted toward the camera so the stack floats over the cells it passes.
                var target = cell.Transform.Position + new Vector3(0, -0.6f, -1.2f);
                seat.PositionUpdate = Vector3.Lerp(home + new Vector3(0, 0, -1.2f), target, k);
            });
            seat.SetDragging();
            MapManager.Instance.OnAlternateDraggingStart();
        }
        if (!_released && seat.IsState(HexagonAlternateSeatItem.SeatState.Dragging))
        {
            if (t >= DragEnd - 0.25f) MapManager.Instance.OnTiledOnHit(cell);
            if (t >= DragEnd + 0.06f)
            {
                _released = true;
                seat.DetachDraggingAct();
                MapManager.Instance.OnTiledOnUnHit();
                if (cell.TryPullDown(seat))
                {
                    seat.Pull2Tiled(cell);
                    Root.ChangeState(TiledMapRoot.OperationState.Seat2Map);
                }
                else seat.EndDrag();
            }
        }
    }
}
