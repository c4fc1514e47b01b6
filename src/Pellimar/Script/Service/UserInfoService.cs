namespace Pellimar;

/// <summary>The user properties: uploaded after each successful remote-configuration fetch.</summary>
public partial class UserInfoService : QuonSingleton<UserInfoService>
{
    private bool _registered;

    public void Init()
    {
        if (_registered) return;
        _registered = true;
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(OnRemoteConfigFetched);
    }

    private void OnRemoteConfigFetched(GEvent_Firebase_RemateConfig_Fetched e)
    {
        if (!e.Result) return;
        var queue = Engine.Threading.MainThreadQueue.Of(Engine.Core.World.Current);
        queue.Post(() =>
        {
            UploadUserProperties();
            StatusUtil.LogVersionUpdateEvent();
        });
    }

    /// <summary>Sends the user properties to the analytics services.</summary>
    partial void UploadUserProperties();
}
