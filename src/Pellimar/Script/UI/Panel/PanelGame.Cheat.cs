using System.Numerics;
using Engine.UI;

namespace Pellimar;

// The in-game screen's debug button, and the clean-up a debug level jump asks of it.
public partial class PanelGame
{
    private CellBtnCheat? _cheatBtn;

    public CellBtnCheat? CheatBtn => _cheatBtn is { IsDestroyed: false } b ? b : null;

    /// <summary>Makes the floating cheat button on first use (never in a product build) and shows it.</summary>
    public void ShowCheatBtn()
    {
        if (CheatBtn == null)
        {
            var background = FlowPanelKit.Backdrop(this).Transform;
            _cheatBtn = CellBtnCheat.Create(background);
            if (_cheatBtn == null) return;
            // Left edge, under the top bar: clear of the level title and the board.
            var rt = _cheatBtn.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, BandTop);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(24, -24);
        }
        // Closing the screen unbinds the button; a reopened screen binds it again.
        _cheatBtn!.Init();
        _cheatBtn.SetActive(true);
    }

    /// <summary>Removes the new-player guide's arrow, hand and description (none while no guide shows them).</summary>
    public void DestroyNewGuideSupplies() => DestroyChildren(GuideSupplyNames);

    /// <summary>Removes the hammer and unlock tips (none while none is shown).</summary>
    public void DestroyTips() => DestroyChildren(TipNames);

    public static readonly string[] GuideSupplyNames = { "NewGuideArrow", "NewGuideHand", "NewGuideDescribe" };
    public static readonly string[] TipNames = { "TipsHammer", "TipsUnlock" };

    private void DestroyChildren(string[] names)
    {
        var root = FlowPanelKit.Content(this).Transform;
        foreach (var name in names)
        {
            var found = root.Find(name);
            if (found != null) found.SceneObject.Destroy();
        }
    }
}
