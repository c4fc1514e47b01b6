namespace Pellimar;

public partial class Prop3DCamera
{
    /// <summary>Names of the screens over which flights and guides may draw (and screens derived from them).</summary>
    private static readonly string[] AllowedPanels = { "PanelGame", "PanelPreload" };

    partial void QueryTopPanelAllows(ref bool allowed)
    {
        var top = UIKit.GetTopPanel();
        // Without any open panel (tools, the board gallery) nothing covers the board.
        if (top == null) return;
        allowed = false;
        for (var t = top.GetType(); t != null; t = t.BaseType)
            if (System.Array.IndexOf(AllowedPanels, t.Name) >= 0) { allowed = true; return; }
    }
}
