using Engine.Core;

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

    /// <summary>Whether the store page has an address that can be opened.</summary>
    public static bool StoreOpens() => Util.IsWebAddress(GameConfig.URL_Store);

    partial void OnCheckUpdate(Action callback, ref bool held)
    {
        var info = FirebaseService.Instance.UpdateCheck();
        if (info == null) return;
        var controller = Controller ?? UIController.TopController;
        if (controller == null) return;
        held = true;
        Prop3DCamera.Instance?.CloseImmediate();
        // A dialog that cannot be closed would leave the player nowhere to go when the store page cannot open.
        bool canClose = info.CanClose || !StoreOpens();
        if (!info.CanClose && canClose) Log.Warning("[PanelPreload] the store page cannot be opened: the update dialog can be closed");
        var data = new PanelPopCommonData
        {
            HaveClose = canClose,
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
