namespace Pellimar;

/// <summary>The one place a notice (a message and OK) is opened from: no such level, progress that could not be read.</summary>
public static partial class NoticeDialog
{
    /// <summary>
    /// The generic dialog with the message and OK; OK closes the dialog, then runs
    /// <paramref name="onOk"/>. Answers the dialog (none when it could not open).
    /// </summary>
    public static PanelPopCommon? Show(GLanguageKey message, Action onOk)
    {
        var data = new PanelPopCommonData
        {
            ContentTextData = new TextBase.TextData { GLanguageKey = message },
            BtnTopConfig = new BtnConfig
            {
                BtnType = BtnType.BtnText,
                BtnBgType = BtnBgType.BtnBgGreen,
                BtnTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_ok },
            },
            BtnTopCallback = dialog =>
            {
                // Without its hide animation: the way home must not wait on the closing popup.
                if (dialog.Controller != null && dialog.Controller.TopPanel == dialog) dialog.Controller.PopPanel(false);
                else dialog.ClosePanel();
                onOk();
            },
        };
        return UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data);
    }
}
