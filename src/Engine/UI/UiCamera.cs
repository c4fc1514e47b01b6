using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A camera as the interface needs it: world to screen pixels (y up, z = depth) and back along a
/// ray. Screen-space canvases use <see cref="ScreenUiCamera"/>, whose world is the screen itself;
/// a 3D camera that shows a world-space canvas implements this.
/// </summary>
public interface IUiCamera
{
    Vector3 WorldToScreenPoint(Vector3 world);
    /// <summary>A ray (origin, direction) through a screen point.</summary>
    (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen);
    /// <summary>The camera's draw order; a world-space canvas draws just after it.</summary>
    double DrawOrder { get; }
}

/// <summary>The interface camera of screen-space canvases: world x, y are screen pixels.</summary>
public sealed class ScreenUiCamera : IUiCamera
{
    public static readonly ScreenUiCamera Instance = new();
    public Vector3 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y, 0);
    public Vector3 ScreenToWorldPoint(Vector3 screen) => new(screen.X, screen.Y, 0);
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 s) => (new Vector3(s.X, s.Y, 1000f), -Vector3.UnitZ);
    public double DrawOrder => UiSorting.ScreenBase;
}

/// <summary>Conversions between screen points, world points and rectangles' local points.</summary>
public static class RectTransformUtility
{
    public static Vector2 WorldToScreenPoint(IUiCamera? cam, Vector3 world)
    {
        var s = (cam ?? ScreenUiCamera.Instance).WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The point of the rectangle's plane under a screen point, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, IUiCamera? cam, out Vector3 world)
    {
        var (o, d) = (cam ?? ScreenUiCamera.Instance).ScreenPointToRay(screen);
        var m = rect.LocalToWorld;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(normal, d);
        if (MathF.Abs(denom) < 1e-8f) { world = default; return false; }
        float t = Vector3.Dot(origin - o, normal) / denom;
        world = o + d * t;
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, IUiCamera? cam, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screen, cam, out var w)) { local = default; return false; }
        var l = rect.InverseTransformPoint(w);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, IUiCamera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screen, cam, out var l)) return false;
        var r = rect.Rect;
        return l.X >= r.XMin && l.X <= r.XMax && l.Y >= r.YMin && l.Y <= r.YMax;
    }

    /// <summary>The position of one rectangle's pivot in another's local space (through the screen).</summary>
    public static Vector2 PositionInRectangle(RectTransform target, RectTransform root, IUiCamera? cam = null)
    {
        var s = WorldToScreenPoint(cam, target.Position);
        ScreenPointToLocalPointInRectangle(root, s, cam, out var l);
        return l;
    }

    /// <summary>Screen-pixel box of a rectangle.</summary>
    public static Rect ScreenRect(RectTransform rect, IUiCamera? cam = null)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var camera = cam ?? ScreenUiCamera.Instance;
        foreach (var w in c)
        {
            var s = camera.WorldToScreenPoint(w);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}

/// <summary>A 3D camera seen by the interface (world-space canvases drawn and hit-tested through it).</summary>
public sealed class CameraUi : IUiCamera
{
    public Engine.Rendering.Camera Camera { get; }
    public CameraUi(Engine.Rendering.Camera camera) => Camera = camera;
    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen) { var r = Camera.ScreenPointToRay(screen); return (r.Origin, r.Direction); }
    public double DrawOrder => Camera.Order;
}
