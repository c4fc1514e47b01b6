namespace Pellimar;

// The forced-update dialog: shown before the tracking step when remote configuration announces a
// newer version; the tracking step goes on once the dialog is closed.
public partial class PanelPreload
{
    private static Engine.UI.Sprite? UpdateSprite()
    {
        UpdateArt.Register();
        return ResourcesManager.Instance.LoadUISprite(UpdateArt.Successed);
    }

    partial void OnCheckUpdate(Action callback, ref bool held)
    {
        var info = FirebaseService.Instance.UpdateCheck();
        if (info == null) return;
        var controller = Controller ?? UIController.TopController;
        if (controller == null) return;
        held = true;
        Prop3DCamera.Instance?.CloseImmediate();
        var data = new PanelPopCommonData
        {
            HaveClose = info.CanClose,
            TitleTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_upgrade },
            ContentTextData = new TextBase.TextData { Text = info.UpdateText },
            ContentSprite = UpdateSprite(),
            BtnTopConfig = new BtnConfig { BtnTextData = new TextBase.TextData { GLanguageKey = GLanguageKey.common_upgrade } },
            // The store button leaves the dialog open.
            BtnTopCallback = _ => Util.OpenURL(GameConfig.URL_Store),
        };
        controller.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data, () =>
        {
            Prop3DCamera.Instance?.TryRecover();
            callback();
        });
    }
}
