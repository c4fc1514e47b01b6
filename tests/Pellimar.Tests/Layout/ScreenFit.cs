using Engine.Core;
using Engine;
using Engine.UI;

namespace Pellimar.Tests.Layout;

/// <summary>Finds what the interface draws past the window's edges.</summary>
internal static class ScreenFit
{
    /// <summary>
    /// Every drawn graphic of a screen-space canvas that sticks out of the screen (a text by the
    /// words it draws), after the masks it sits in have clipped it. A graphic as wide or as tall as
    /// the screen is a backdrop or a band and may run past the edges.
    /// </summary>
    public static List<string> OffScreen(World world, float tolerance = 1f)
    {
        var screen = UiSystem.Of(world).ScreenSize;
        var bounds = Rect.MinMax(-tolerance, -tolerance, screen.X + tolerance, screen.Y + tolerance);
        var found = new List<string>();
        foreach (var g in world.FindAll<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Canvas is not { } canvas || canvas.Camera is not ScreenUiCamera) continue;
            var (alpha, _, _) = CanvasGroup.Resolve(g.SceneObject);
            if (g.Color.A * g.StateTint.A * alpha <= 0.01f) continue;
            if (g is Label l && string.IsNullOrWhiteSpace(l.Text)) continue;
            var r = g is Label text ? TextRect(text) : RectTransformUtility.ScreenRect(g.RectTransform, ScreenUiCamera.Instance);
            if (!Clip(g, ref r)) continue;
            if (r.Width >= screen.X - tolerance || r.Height >= screen.Y - tolerance) continue;
            if (r.XMin >= bounds.XMin && r.YMin >= bounds.YMin && r.XMax <= bounds.XMax && r.YMax <= bounds.YMax) continue;
            found.Add($"{g.SceneObject.Path} ({g.GetType().Name}) at {r.XMin:0},{r.YMin:0}..{r.XMax:0},{r.YMax:0} on {screen.X}x{screen.Y}");
        }
        return found;
    }

    // A text's box may be wider than its words: what is drawn runs from its lines' left to their right.
    private static Rect TextRect(Label text)
    {
        var rt = text.RectTransform;
        var r = rt.Rect;
        var lines = text.Layout.Lines;
        if (lines.Count == 0) return RectTransformUtility.ScreenRect(rt, ScreenUiCamera.Instance);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in lines) { left = MathF.Min(left, line.X); right = MathF.Max(right, line.X + line.Width); }
        var cam = ScreenUiCamera.Instance;
        var a = cam.WorldToScreenPoint(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(r.XMin + left, r.YMin, 0), rt.LocalToWorld));
        var b = cam.WorldToScreenPoint(System.Numerics.Vector3.Transform(new System.Numerics.Vector3(r.XMin + right, r.YMax, 0), rt.LocalToWorld));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    // Narrows the rectangle by every enabled mask above it; false when nothing of it is left.
    private static bool Clip(Graphic g, ref Rect r)
    {
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Mask>() is not { Enabled: true } || t is not RectTransform mrt) continue;
            var m = RectTransformUtility.ScreenRect(mrt, ScreenUiCamera.Instance);
            if (!m.Overlaps(r)) return false;
            r = r.Intersect(m);
        }
        return r.Width > 0.5f && r.Height > 0.5f;
    }
}
