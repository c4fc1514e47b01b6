using Pellimar;

namespace Brix_Analytics;

/// <summary>How the attribution client is started: app token, environment, log level and its three notifications.</summary>
public sealed class AdjustConfig
{
    public AdjustConfig(string appToken, string environment, string logLevel)
    {
        AppToken = appToken ?? "";
        Environment = environment;
        LogLevel = logLevel;
    }

    public string AppToken { get; }
    /// <summary>"production" or "sandbox".</summary>
    public string Environment { get; }
    /// <summary>"info" or "verbose".</summary>
    public string LogLevel { get; }
    public Action<AdjustAttribution>? AttributionChanged { get; init; }
    public Action<AdjustEventSuccess>? EventSuccess { get; init; }
    public Action<AdjustEventFailure>? EventFailure { get; init; }
}

/// <summary>The attribution client's word that it delivered one event.</summary>
public sealed record AdjustEventSuccess(string EventToken, string Message = "");

/// <summary>The attribution client's word that it could not deliver one event.</summary>
public sealed record AdjustEventFailure(string EventToken, string Message = "", bool WillRetry = false);

/// <summary>One attribution event: its token, callback parameters (texts) and revenue, when it carries one.</summary>
public sealed record AdjustEvent(string Token, IReadOnlyDictionary<string, object?> CallbackParameters, double? Revenue = null, string? Currency = null);

/// <summary>The attribution service's client as the wrapper uses it. Answers may come later, on any thread.</summary>
public interface IAttributionClient
{
    void Start(AdjustConfig config);
    void TrackEvent(AdjustEvent adjustEvent);
    /// <summary>Asks for the client's device id.</summary>
    void GetAdid(Action<string> answer);
    /// <summary>Asks for the Google advertising id.</summary>
    void GetGoogleAdId(Action<string> answer);
}

/// <summary>The social service's app-events client as the wrapper uses it.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }
    /// <summary>Starts the client; <paramref name="onInitComplete"/> runs once it is ready.</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    void LogAppEvent(string eventName);
}

/// <summary>
/// The desktop's attribution client: every call lands in the recording sink. It has no device or
/// advertising id to give, so both questions are answered at once with an empty id; each tracked
/// event is reported delivered at once; no attribution result ever comes.
/// </summary>
public sealed class DesktopAttributionClient : IAttributionClient
{
    private AdjustConfig? _config;

    public void Start(AdjustConfig config)
    {
        _config = config;
        // The app token is a deployment value: it is not recorded.
        AnalyticService.RecordService(AnalyticUtil.ServiceAdjust, "start", "adjust", new Dictionary<string, object?>
        {
            ["environment"] = config.Environment,
            ["log_level"] = config.LogLevel,
        });
    }

    public void TrackEvent(AdjustEvent adjustEvent)
    {
        AnalyticService.RecordService(AnalyticUtil.ServiceAdjust, AnalyticService.KindEvent, adjustEvent.Token,
            adjustEvent.CallbackParameters, adjustEvent.Revenue, adjustEvent.Currency);
        _config?.EventSuccess?.Invoke(new AdjustEventSuccess(adjustEvent.Token));
    }

    public void GetAdid(Action<string> answer) => answer("");
    public void GetGoogleAdId(Action<string> answer) => answer("");
}

/// <summary>The desktop's social client: ready as soon as it is started; every call lands in the recording sink.</summary>
public sealed class DesktopSocialClient : ISocialClient
{
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        AnalyticService.RecordService(AnalyticUtil.ServiceFacebook, "start", "facebook", null);
        onInitComplete();
    }

    public void ActivateApp() => AnalyticService.RecordService(AnalyticUtil.ServiceFacebook, "activate", "facebook", null);

    public void LogAppEvent(string eventName) => AnalyticService.RecordService(AnalyticUtil.ServiceFacebook, AnalyticService.KindEvent, eventName, null);
}
