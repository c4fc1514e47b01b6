using Engine.Core;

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
        TellSaveFailed();
    }

    private sealed class SaveFailedNotice { public bool Shown; }

    /// <summary>
    /// Shows the "cannot be saved" toast, once per run whichever of the player's files failed
    /// first (the status, the level in play): one disk fault is one message.
    /// </summary>
    public static void TellSaveFailed()
    {
        var notice = World.Current.GetOrCreate(static () => new SaveFailedNotice());
        if (notice.Shown) return;
        notice.Shown = true;
        ToastManager.Instance.ShowToast(SaveFailedToastKey);
    }

    /// <summary>The text the player is shown once when the progress found at start could not be read.</summary>
    public const GLanguageKey SaveUnreadableKey = GLanguageKey.save_unreadable_text;

    /// <summary>
    /// True when the status file found at start could be read neither itself nor from a copy: the
    /// player starts over, and the unreadable file is kept aside (never written over).
    /// </summary>
    public static bool EarlierProgressUnreadable => Cache is { OpenError: not null, RestoredFrom: null };

    private sealed class UnreadableNotice { public bool Told; }

    /// <summary>True the first time it is asked in a run where <see cref="EarlierProgressUnreadable"/> holds: the caller tells the player.</summary>
    public static bool TakeUnreadableNotice()
    {
        var notice = World.Current.GetOrCreate(static () => new UnreadableNotice());
        if (notice.Told || !EarlierProgressUnreadable) return false;
        notice.Told = true;
        return true;
    }
}
