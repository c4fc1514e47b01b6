using System.Numerics;
using Engine.UI;

namespace Pellimar;

// The in-game screen's debug button, and the clean-up a debug level jump asks of it.
public partial class PanelGame
{
    public CellBtnCheat? CheatBtn => _cellBtnCheat is { IsDestroyed: false } b ? b : null;

    /// <summary>Where the button hangs: the left edge, under the top bar and the target band, above the board.</summary>
    public static readonly Vector2 CheatBtnAnchor = new(0, 0.79f);

    private static void PlaceCheatBtn(CellBtnCheat btn)
    {
        var rt = btn.RectTransform;
        rt.AnchorMin = rt.AnchorMax = CheatBtnAnchor;
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(24, -16);
    }

    partial void OpenCheatPanel()
    {
        if (UIKit.GetPanel<PanelPopCheat>() == null) PanelPopCheat.Open();
    }
}
