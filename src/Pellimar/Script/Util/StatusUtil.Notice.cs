namespace Pellimar;

/// <summary>Sent once per run, on the first write of the player's status that failed.</summary>
public partial struct GEvent_Status_Save_Failed { }

public static partial class StatusUtil
{
    /// <summary>The text the player is shown, once per run, when progress cannot be written.</summary>
    public const GLanguageKey SaveFailedToastKey = GLanguageKey.toast_save_failed;

    // The one place the failure reaches the interface: a toast in the game's language.
    private static void SaveFailed()
    {
        EventBus.Send(new GEvent_Status_Save_Failed());
        ToastManager.Instance.ShowToast(SaveFailedToastKey);
    }
}
