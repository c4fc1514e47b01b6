using System.Numerics;

namespace Pellimar;

// The home screen's debug button.
public partial class PanelHome
{
    /// <summary>Where the button sits on the layout board (from its lower left corner).</summary>
    public static readonly Vector2 CheatBtnPos = new(50, 356);

    private CellBtnCheat? _cheatBtn;

    public CellBtnCheat? CheatBtn => _cheatBtn is { IsDestroyed: false } b ? b : null;

    /// <summary>Makes the floating cheat button once (never in a product build) and shows it.</summary>
    public void ShowCheatBtn()
    {
        if (CheatBtn == null)
        {
            _cheatBtn = CellBtnCheat.Create(FlowPanelKit.Content(this).Transform);
            if (_cheatBtn == null) return;
            _cheatBtn.RectTransform.AnchoredPosition = CheatBtnPos;
        }
        _cheatBtn!.Init();
        _cheatBtn.SetActive(true);
    }
}
