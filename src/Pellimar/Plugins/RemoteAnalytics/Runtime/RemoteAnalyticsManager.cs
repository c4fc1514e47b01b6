using Engine.Storage;

namespace Pellimar;

/// <summary>The remote-threshold events: active minutes counted in the preferences; the thresholds arrive with remote configuration.</summary>
public partial class RemoteAnalyticsBase
{
    public const string ValueKeyFormat = "RA_VK_{0}";
    public const string ActiveTime = "ACTIVE_TIME";

    public bool EventListsLoaded { get; protected set; }

    /// <summary>One more active minute; events whose threshold is reached fire once the lists are loaded.</summary>
    public void OnActiveTimeChangeCallBack()
    {
        var prefs = PreferenceStore.Of(Engine.Core.World.Current);
        string key = string.Format(ValueKeyFormat, ActiveTime);
        prefs.SetInt(key, prefs.GetInt(key, 0) + 1);
        if (EventListsLoaded) OnCheckActiveTimeEvents();
    }

    partial void OnCheckActiveTimeEvents();
}

public partial class RemoteAnalyticsManager : RemoteAnalyticsBase
{
    public static RemoteAnalyticsManager Instance => Engine.Core.World.Current.GetOrCreate(static () => new RemoteAnalyticsManager());

    private bool _registered;

    public void Init()
    {
        if (_registered) return;
        _registered = true;
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(OnRemoteConfigFetched);
    }

    private void OnRemoteConfigFetched(GEvent_Firebase_RemateConfig_Fetched e) => OnLoadEventLists(e.Result);

    /// <summary>Reads the threshold event lists from remote configuration.</summary>
    partial void OnLoadEventLists(bool fetched);
}
