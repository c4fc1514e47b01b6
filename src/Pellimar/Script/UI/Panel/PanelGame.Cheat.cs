using System.Numerics;
using Engine.UI;

namespace Pellimar;

// The in-game screen's debug button, and the clean-up a debug level jump asks of it.
public partial class PanelGame
{
    public CellBtnCheat? CheatBtn => _cellBtnCheat is { IsDestroyed: false } b ? b : null;

    // Left edge, just under the top bar: clear of the level title, the score and the board.
    private static void PlaceCheatBtn(CellBtnCheat btn)
    {
        var rt = btn.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.86f);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(24, -24);
    }

    partial void OpenCheatPanel()
    {
        if (UIKit.GetPanel<PanelPopCheat>() == null) PanelPopCheat.Open();
    }

    /// <summary>Removes the new-player guide's arrow, hand and description.</summary>
    public void DestroyNewGuideSupplies() => DestroyGuideSupplies();

    /// <summary>Removes the hammer and unlock tips shown on this screen (also when a level starts).</summary>
    public void DestroyTips()
    {
        foreach (var tip in SceneObject.GetComponentsInChildren<CommonTips>(true)) tip.SceneObject.Destroy();
    }
}
