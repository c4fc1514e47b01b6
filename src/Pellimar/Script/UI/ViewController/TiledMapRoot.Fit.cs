using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The free band the in-game screen leaves for the board: its top and the seat anchor, as fractions
/// of the screen height (0 at the bottom), measured before the board starts. The in-game screen
/// fills it; tools and the gallery may fill it themselves.
/// </summary>
public sealed partial class BoardBand
{
    public static BoardBand Current => World.Current.GetOrCreate(() => new BoardBand());

    public float MapTopBoarder;
    public float MapBottomBoarder;
    /// <summary>The interface rectangle that marks where the seats go; none leaves the seat row where it was.</summary>
    public RectTransform? AlternatePos;
    /// <summary>The interface rectangle whose bottom edge marks the band's top; none keeps the measured top.</summary>
    public RectTransform? MapTopPoint;
    /// <summary>The camera that draws the interface; none for a screen-space canvas.</summary>
    public IUiCamera? UICamera;

    /// <summary>
    /// Measures the band again from its two rectangles as they are laid out now: the top point's
    /// bottom edge and the seat anchor's centre, as shares of the screen height. False (and the
    /// band unchanged) when either rectangle is missing or there is no screen.
    /// </summary>
    public bool Measure()
    {
        float height = Engine.Platform.Screen.Height;
        var top = MapTopPoint;
        var seats = AlternatePos;
        if (top == null || top.SceneObject.IsDestroyed || seats == null || seats.SceneObject.IsDestroyed || height <= 0) return false;
        top.Pivot = new Vector2(0.5f, 0f);
        MapTopBoarder = RectTransformUtility.WorldToScreenPoint(UICamera, top.Position).Y / height;
        MapBottomBoarder = RectTransformUtility.WorldToScreenPoint(UICamera, seats.Position).Y / height;
        top.Pivot = new Vector2(0.5f, 0.5f);
        return true;
    }
}

// Fitting the board and the seat row into the screen band.
public partial class TiledMapRoot
{
    public void Adapt() => AdaptMapTiled();

    /// <summary>
    /// The camera size the last fit chose for every turn of the board (0 when there was no band to
    /// fit into). Turning keeps it, so the seats keep their size and every turn stays inside the band.
    /// </summary>
    public float FittedCameraSize { get; private set; }

    /// <summary>The camera size for a board turned to that angle: the fitted one, else the layout's.</summary>
    public float TurnCameraSize(float angle) => FittedCameraSize > 0 ? FittedCameraSize : GameUtil.Radius2CameraSize(angle);

    /// <summary>Fits a new board, unturned.</summary>
    public void AdaptMapTiled() => AdaptMapTiled(keepTurn: false);

    /// <summary>
    /// Fits the board and the seat row into the band. The camera size is the largest any of the six
    /// turns needs, so the whole board stays inside the band and the seats keep one size whatever
    /// the turn. keepTurn fits again around the board's present turn (after the window changed shape).
    /// </summary>
    public void AdaptMapTiled(bool keepTurn)
    {
        var cam = TripleDCamera;
        if (cam == null) return;
        var map = MapManager.Instance;
        var turn = keepTurn ? MapRoot.LocalEulerAngles : Vector3.Zero;
        FittedCameraSize = 0;
        float a = GameUtil.Radius2CameraSize(0f);
        var band = BoardBand.Current;
        float top = band.MapTopBoarder - 0.04f;
        float bottom = band.MapBottomBoarder;
        if (top - bottom < 0.01f)
        {
            // No band to fit into: the board stays as built, but touches still need to know where it ends.
            map.MapFitSizeFactor = 1f;
            MapRoot.LocalPosition = Vector3.Zero;
            MapRoot.LocalRotation = Quaternion.Identity;
            MapPosHolder.Position = Vector3.Zero;
            cam.OrthographicSize = a;
            SetTurn(turn);
            RefreshTallestAndShortest();
            return;
        }

        float size = 0f;
        for (int k = 0; k < 6; k++) size = MathF.Max(size, FitSizeAt(cam, k * ROTATE_GEARS, a, top, bottom));
        float off = SeatOffset();
        SetTurn(turn);
        map.MapFitSizeFactor = size / a;
        cam.OrthographicSize = size;
        FittedCameraSize = size;
        ReplaceByAnchor(off);
        RefreshTallestAndShortest();
        _fitScreen = (Engine.Platform.Screen.Width, Engine.Platform.Screen.Height);
    }

    private (int W, int H) _fitScreen;

    // A window that changes shape fits the board again, once no turn or drag is under way.
    protected override void Frame()
    {
        if (FittedCameraSize <= 0) return;
        var now = (Engine.Platform.Screen.Width, Engine.Platform.Screen.Height);
        if (now == _fitScreen || now.Width <= 0 || now.Height <= 0) return;
        if (_operationState is not (OperationState.Waiting or OperationState.Lock)) return;
        RefitForScreen();
    }

    /// <summary>Fits again for the window's present shape: the short-screen flag, the layout's sizes, then the band.</summary>
    public void RefitForScreen()
    {
        AdaptiveScreenManager.Instance.InitScreenData();
        // The interface is laid out for the new shape first (its scale may follow the shape), so the
        // band and the seat anchor are read where the window now draws them.
        if (UIRoot.HasInstance) UIKit.Root.FitWindowShape();
        Canvas.ForceUpdateCanvases();
        BoardBand.Current.Measure();
        if (GameManager.Instance.CurLevelData is { } level) MapManager.Instance.GetCameraSizeMap(level);
        AdaptMapTiled(keepTurn: true);
        _fitScreen = (Engine.Platform.Screen.Width, Engine.Platform.Screen.Height);
    }

    private void SetTurn(Vector3 euler)
    {
        MapRoot.LocalEulerAngles = euler;
        MapManager.Instance.RotateCells(new Vector3(euler.X, euler.Y, -euler.Z));
    }

    private static float SeatOffset() =>
        -GameConfig.HEXAGON_SHORT_LENGTH * 0.5f - MapManager.Instance.GetFarthestDis() - GameConfig.ALTERNATE_HEXAGON_SAFE_AREA;

    /// <summary>The camera size at which the board turned to that angle fits the band and the window's width.</summary>
    private float FitSizeAt(Engine.Rendering.Camera cam, float angle, float a, float top, float bottom)
    {
        var map = MapManager.Instance;
        float width = top - bottom;
        map.MapFitSizeFactor = 1f;
        MapRoot.LocalPosition = Vector3.Zero;
        MapRoot.LocalEulerAngles = new Vector3(0, 0, angle);
        MapPosHolder.Position = Vector3.Zero;
        cam.OrthographicSize = a;

        float seatY = TryGetAlternateSeatWorldYFromUI(out var y) ? y : _alternateSeatsY;
        AlternateSeats.Position = new Vector3(0, seatY, 0);
        float off = SeatOffset();
        PlaceMap(seatY, off);
        RefreshTallestAndShortest();

        float u = MathF.Abs(cam.Transform.Up.Y);
        if (u < 0.001f) u = 1f;
        float factor = (_tallestTiledPos.Y - MapRoot.Position.Y - off) * u / (2f * width) / a;
        // The band sets the height; the window's width must hold the board as well (a full seven
        // columns is wider than a portrait view at the base size).
        factor = MathF.Max(factor, WidthFactor(cam, a));
        factor = Math.Clamp(factor, 1f, 2.2f);
        float size = a * factor;
        cam.OrthographicSize = size;
        ReplaceByAnchor(off);
        RefreshTallestAndShortest();

        // The tilted view draws the top cells a little higher than the flat estimate: measure and widen.
        float h = cam.PixelHeight;
        float s = h > 0 ? cam.WorldToScreenPoint(_tallestTiledPos).Y / h : 0f;
        if (s - top > 0.001f) size *= (s - bottom) / width;
        return size;
    }

    /// <summary>Horizontal margin kept free at each side of the board, in world units.</summary>
    public const float FIT_SIDE_MARGIN = 0.35f;

    /// <summary>The factor at which the board's widest cell edge stays inside the view's sides.</summary>
    private float WidthFactor(Engine.Rendering.Camera cam, float baseSize)
    {
        float half = 0f;
        var map = MapManager.Instance.Map;
        if (map == null || baseSize <= 0) return 1f;
        // Measured across the board as it is turned now.
        var origin = MapRoot.Position;
        foreach (var row in map)
        foreach (var cell in row)
            if (cell != null && cell.IsValid) half = MathF.Max(half, MathF.Abs(cell.Transform.Position.X - origin.X));
        if (half <= 0f) return 1f;
        float halfWidth = half + GameConfig.HEXAGON_LONG_LENGTH * 0.5f + FIT_SIDE_MARGIN;
        return halfWidth / (baseSize * MathF.Max(cam.Aspect, 0.01f));
    }

    private void PlaceMap(float seatY, float off)
    {
        MapPosHolder.Position = Vector3.Zero;
        MapRoot.LocalPosition = new Vector3(0, seatY - off, 0);
        _alternateSeatsY = seatY;
    }

    private void ReplaceByAnchor(float off)
    {
        if (!TryGetAlternateSeatWorldYFromUI(out var y2)) return;
        AlternateSeats.Position = new Vector3(0, y2, 0);
        PlaceMap(y2, off);
    }

    /// <summary>The world height at which the seat row stands so that it is drawn at the seat anchor.</summary>
    public bool TryGetAlternateSeatWorldYFromUI(out float y)
    {
        y = 0;
        var cam = TripleDCamera;
        if (!TryGetAlternatePosScreenPoint(out var screen) || cam == null) return false;
        // Where the view ray through the anchor meets the board's plane z = 0. (A point at the centre
        // ray's depth would sit off that plane under the tilted camera and draw the seats too high.)
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) > 0.001f)
            y = ray.GetPoint(-ray.Origin.Z / ray.Direction.Z).Y;
        else
            y = cam.ScreenToWorldPoint(new Vector3(screen, MathF.Abs(cam.Transform.Position.Z))).Y;
        return true;
    }

    public bool TryGetAlternatePosScreenY(out float y)
    {
        bool ok = TryGetAlternatePosScreenPoint(out var p);
        y = ok ? p.Y : 0;
        return ok;
    }

    private static bool TryGetAlternatePosScreenPoint(out Vector2 screen)
    {
        screen = Vector2.Zero;
        var band = BoardBand.Current;
        var rect = band.AlternatePos;
        if (rect == null || rect.SceneObject.IsDestroyed) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var mid = (corners[0] + corners[3]) * 0.5f;
        screen = RectTransformUtility.WorldToScreenPoint(band.UICamera, mid);
        return true;
    }
}
