namespace Pellimar;

// Progress that could not be read at start: the player hears it, in their language, before the
// game goes on (and, an unreadable save counting as a first launch, before the first level opens).
public partial class PanelPreload
{
    /// <summary>Shows the notice once when the earlier progress could not be read; the callback runs when it is closed, else at once.</summary>
    public void ShowSaveUnreadable(Action callback)
    {
        if (!StatusUtil.TakeUnreadableNotice()) { callback(); return; }
        Prop3DCamera.Instance?.CloseImmediate();
        void Closed()
        {
            Prop3DCamera.Instance?.TryRecover();
            callback();
        }
        if (NoticeDialog.Show(StatusUtil.SaveUnreadableKey, Closed) == null) Closed();
    }
}
