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
    /// <summary>The camera that draws the interface; none for a screen-space canvas.</summary>
    public IUiCamera? UICamera;
}

// Fitting the board and the seat row into the screen band.
public partial class TiledMapRoot
{
    public void Adapt() => AdaptMapTiled();

    public void AdaptMapTiled()
    {
        var cam = TripleDCamera;
        if (cam == null) return;
        var map = MapManager.Instance;
        map.MapFitSizeFactor = 1f;
        MapRoot.LocalPosition = Vector3.Zero;
        MapRoot.LocalRotation = Quaternion.Identity;
        MapPosHolder.Position = Vector3.Zero;

        float a = GameUtil.Radius2CameraSize(0f);
        cam.OrthographicSize = a;

        var band = BoardBand.Current;
        float top = band.MapTopBoarder - 0.04f;
        float bottom = band.MapBottomBoarder;
        float width = top - bottom;
        if (width < 0.01f)
        {
            // No band to fit into: the board stays as built, but touches still need to know where it ends.
            RefreshTallestAndShortest();
            return;
        }

        float seatY = TryGetAlternateSeatWorldYFromUI(out var y) ? y : _alternateSeatsY;
        AlternateSeats.Position = new Vector3(0, seatY, 0);

        float far = map.GetFarthestDis();
        float off = -GameConfig.HEXAGON_SHORT_LENGTH * 0.5f - far - GameConfig.ALTERNATE_HEXAGON_SAFE_AREA;
        PlaceMap(seatY, off);
        RefreshTallestAndShortest();

        float u = MathF.Abs(cam.Transform.Up.Y);
        if (u < 0.001f) u = 1f;
        float factor = (_tallestTiledPos.Y - MapRoot.Position.Y - off) * u / (2f * width) / a;
        // The band sets the height; the window's width must hold the board as well (a full seven
        // columns is wider than a portrait view at the base size).
        factor = MathF.Max(factor, WidthFactor(cam, a));
        factor = Math.Clamp(factor, 1f, 2.2f);
        map.MapFitSizeFactor = factor;
        float size = a * factor;
        cam.OrthographicSize = size;
        ReplaceByAnchor(off);
        RefreshTallestAndShortest();

        float h = cam.PixelHeight;
        float s = h > 0 ? cam.WorldToScreenPoint(_tallestTiledPos).Y / h : 0f;
        if (width > 0.001f && s - top > 0.001f)
        {
            size *= (s - bottom) / width;
            map.MapFitSizeFactor = size / a;
            cam.OrthographicSize = size;
            ReplaceByAnchor(off);
            RefreshTallestAndShortest();
        }
    }

    /// <summary>Horizontal margin kept free at each side of the board, in world units.</summary>
    public const float FIT_SIDE_MARGIN = 0.35f;

    /// <summary>The factor at which the board's widest cell edge stays inside the view's sides.</summary>
    private float WidthFactor(Engine.Rendering.Camera cam, float baseSize)
    {
        float half = 0f;
        var map = MapManager.Instance.Map;
        if (map == null || baseSize <= 0) return 1f;
        foreach (var row in map)
        foreach (var cell in row)
            if (cell != null && cell.IsValid) half = MathF.Max(half, MathF.Abs(cell.Transform.LocalPosition.X));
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
