/*
 * Shows the ad-free offer as a dimmed card whose one button only closes it, and calls
 * GameManager's OnShop on each opening.
 */
using System.Numerics;

namespace Pellimar;

/// <summary>The ad-free offer popup: what the offer removes, and a close button.</summary>
public partial class PanelPopRemoveADs : UIPanel
{
    internal void Build()
    {
        FlowPanelKit.Dimmer(this);
        var card = FlowPanelKit.Card(this, new Vector2(900, 760), out var title);
        title.LocalizationText(GLanguageKey.ads_title);
        FlowPanelKit.Button(card.SceneObject, "BtnClose", new Vector2(0, -220), new Vector2(560, 170), Close, out var ok);
        ok.LocalizationText(GLanguageKey.common_ok);
    }

    protected override void OnOpen(IUIData? data) => GameManager.Instance.OnShop();

    protected override void OnClose() { }

    private void Close()
    {
        // PopPanel acts on the controller's top panel, so it is used only when that is this popup;
        // otherwise CloseSelf avoids closing another panel.
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }
}
