namespace Pellimar;

/// <summary>The push token and the analytics instance id as the back-end upload reads them.</summary>
public partial class FirebaseService
{
    /// <summary>
    /// Where push tokens come from. The desktop has no push service: without a source the request
    /// fails cleanly and the callback is never called.
    /// </summary>
    public Action<Action<string>>? PushTokenSource { get; set; }

    /// <summary>Asks for the device's push token; the answer may come on a worker thread.</summary>
    public void PushTokenAsync(Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        PushTokenSource?.Invoke(callback);
    }

    /// <summary>The analytics instance id of this installation; "No" until known.</summary>
    public string UserPseudoId { get; set; } = "No";
}
