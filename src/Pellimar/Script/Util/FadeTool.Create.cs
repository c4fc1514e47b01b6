using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class FadeTool
{
    /// <summary>The full-screen fade, made on first use above every popup; none without an interface root.</summary>
    public static FadeTool? GetOrCreate()
    {
        var existing = Instance;
        if (existing != null && !existing.IsDestroyed) return existing;
        if (!UIRoot.HasInstance) return null;
        var obj = SceneObject.Create<RectTransform>("FadeTool");
        var img = obj.AddComponent<Image>();
        // The screen fades to the deep blue of the board background; while shown it takes every touch.
        img.Color = new Color(0.04f, 0.12f, 0.3f, 0f);
        img.RaycastTarget = true;
        var fade = obj.AddComponent<FadeTool>();
        img.Enabled = false;
        UIKit.AddOnRoot(fade, UILevel.Forward);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = System.Numerics.Vector2.Zero; rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = rt.OffsetMax = System.Numerics.Vector2.Zero;
        return fade;
    }
}
