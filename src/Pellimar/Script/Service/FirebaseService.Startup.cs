namespace Pellimar;

// Remote configuration's start: the desktop has only the built-in defaults, so the fetch
// completes at once and is announced like a real one.
public partial class FirebaseService
{
    public bool Started { get; private set; }

    public void InitSDK()
    {
        if (Started) return;
        Started = true;
        OnStartFetch();
    }

    /// <summary>Starts the remote-configuration fetch where a source exists.</summary>
    partial void OnStartFetch();
}
