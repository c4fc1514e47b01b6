namespace Pellimar;

/// <summary>The push token and the analytics instance id as the back-end upload reads them.</summary>
public partial class FirebaseService
{
    /// <summary>Asks for the device's push token. The desktop has no push service: the request fails and the callback is never called.</summary>
    public void PushTokenAsync(Action<string> callback) => ArgumentNullException.ThrowIfNull(callback);

    /// <summary>The analytics instance id of this installation; "No" until known.</summary>
    public string UserPseudoId => "No";
}
