using Engine.UI;

namespace Pellimar;

/// <summary>
/// A developers' panel that a product build never shows, however it is opened (a panel name, a
/// stale button): it skips opening and closes itself as soon as it would show.
/// </summary>
public abstract class DebugOnlyPanel : UIPanel
{
    private bool _refused;

    public override void Open(IUIData? data)
    {
        _refused = PanelPopCheat.IsProductBuild;
        if (!_refused) base.Open(data);
    }

    public override void Show()
    {
        if (_refused) { CloseSelf(); return; }
        base.Show();
    }
}
