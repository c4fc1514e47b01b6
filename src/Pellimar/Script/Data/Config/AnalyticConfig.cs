namespace Pellimar;

/// <summary>Attribution service identifiers (deployment values from the settings file).</summary>
public static partial class AnalyticConfig
{
    /// <summary>The attribution application token (12 lowercase letters and digits); empty until configured.</summary>
    public static string AdjustId => GameSettings.Current.Get("AdjustId");
}

/// <summary>Second analytics service identifiers (deployment values from the settings file).</summary>
public static partial class ThinkingAnalyticsConfig
{
    /// <summary>Project id, 32 lowercase hexadecimal digits; empty until configured.</summary>
    public static string APP_ID => GameSettings.Current.Get("TA_APP_ID");
    /// <summary>Receiver endpoint; empty until configured.</summary>
    public static string SERVICE_URL => GameSettings.Current.Get("TA_SERVICE_URL");
}
