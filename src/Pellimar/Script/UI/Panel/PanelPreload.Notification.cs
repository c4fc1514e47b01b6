namespace Pellimar;

public partial class PanelPreload
{
    partial void OnRequestNotification()
    {
        if (StatusUtil.LaunchTime != 1 || PlatformUtil.HaveNotificatoinPermission()) return;
        // The action outlives this screen: it touches only the status store and the back-end client.
        PlatformUtil.RequestNotificationPermission(token =>
        {
            StatusUtil.IOSPushToken = token;
            NetworkRequestUtil.UploadUserExtInfo();
        });
    }
}
