using System.Numerics;
using Engine.UI;

namespace Pellimar;

/// <summary>The one place the "no such level" notice is opened from.</summary>
public static partial class NoLevelDialog
{
    /// <summary>Shows the message with an OK button; OK closes the dialog, then runs <paramref name="onOk"/>.</summary>
    public static void Show(string text, Action onOk)
    {
        var panel = UIController.TopController.PushPanel<PanelPopNoLevel>(UILevel.PopUI, true);
        panel?.Set(text, onOk);
    }
}

/// <summary>The "no such level" notice: the message and OK.</summary>
public partial class PanelPopNoLevel : UIPanel
{
    private Engine.UI.Label? _text;
    private Button? _btnOk;
    private Action? _onOk;

    public Button? BtnOk => _btnOk;
    public string Text => _text?.Text ?? "";

    protected override void OnClose() { }

    internal void Build()
    {
        FlowPanelKit.Dimmer(this);
        var card = FlowPanelKit.Card(this, new Vector2(920, 760), out var title);
        title.Text = "";
        _text = FlowPanelKit.Body(card, new Vector2(0, 90), new Vector2(780, 300), 66);
        _btnOk = FlowPanelKit.Button(card.SceneObject, "BtnTop", new Vector2(0, -220), new Vector2(520, 170), OnOk, out var caption);
        caption.Text = FlowPanelKit.LanguageText(GLanguageKey.common_ok);
    }

    public void Set(string text, Action onOk)
    {
        if (_text != null) _text.Text = text;
        _onOk = onOk;
    }

    private void OnOk()
    {
        var action = _onOk;
        _onOk = null;
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
        action?.Invoke();
    }

    protected override void ClearUIComponents() { _text = null; _btnOk = null; _onOk = null; }
}
