/*
 * Sets up a headless host with a fixed screen size and offers short ways to build rectangles and
 * send taps. The fixture owns the host, so disposing it ends the world that the built objects live
 * in.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh world with one screen size and helpers to build interface trees.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;

    public UiFixture(float w = 1080, float h = 2160)
    {
        Host = new HeadlessHost();
        UiSystem.Of(World).ScreenSizeOverride = new Vector2(w, h);
    }

    /// <summary>
    /// With the default screen and match the scale is 1, so tests can treat canvas units as pixels.
    /// </summary>
    public Canvas Canvas(string name = "Canvas", int order = 0, float match = 1f) => Engine.UI.Canvas.CreateScreenCanvas(name, order, null, match);

    public static RectTransform Rect(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        // Anchors and pivot come first, because the size and position set next are measured
        // against them.
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    public static RectTransform Centered(SceneObject parent, string name, Vector2 pos, Vector2 size) => Rect(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size);

    public static Image Target(RectTransform rt) => rt.SceneObject.AddComponent<Image>();

    /// <summary>
    /// The tap is only scripted at first; the frames let press and release take effect before the
    /// caller checks anything.
    /// </summary>
    public void Tap(Vector2 p) { Host.Script.Tap(p); Host.RunFrames(3); }

    public void Dispose() => Host.Dispose();
}
