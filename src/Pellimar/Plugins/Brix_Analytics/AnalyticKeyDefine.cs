/*
 * Fixes the spelling of the names shared by code that writes and code that reads analytics values,
 * the attribution ones being filled in by AnalyticUtil.AttributionChangedCallback, which leaves
 * out a key whose value is null.
 */
namespace Brix_Analytics;

/// <summary>Keys of the attribution dictionary (first eight) and of the uploaded user properties.</summary>
public static class AnalyticKeyDefine
{
    /// <summary>
    /// Filled from MobileService.Instance.AdId rather than from the attribution result, so it can
    /// be present even when that result is null.
    /// </summary>
    public const string KeyAdid = "adid";
    public const string KeyNetwork = "network";
    public const string KeyAdgroup = "adgroup";
    public const string KeyCampaign = "campaign";
    public const string KeyCreative = "creative";
    /// <summary>
    /// Case matters here: the attribution dictionary compares keys ordinally, so a lookup of
    /// "clicklabel" misses an entry stored as "clickLabel".
    /// </summary>
    public const string KeyClickLabel = "clickLabel";
    public const string KeyTrackerName = "trackerName";
    public const string KeyTrackerToken = "trackerToken";

    public const string KeyFirInstanceID = "fir_instance_id";
    public const string KeyHammersCount = "hammers_count";
    public const string KeyHammersUsed = "hammers_used";
    public const string KeyMaxLv = "max_lv";
    public const string KeyUserLanguage = "user_language";
    public const string KeyUserTimezone = "user_timezone";
    public const string KeyLastOpenTime = "last_open_time";
    public const string KeyContinuousLoginDays = "continuous_login_days";
    public const string KeyMaxContinuousLoginDays = "max_continuous_login_days";
    public const string KeyLtLoginDays = "lt_login_days";
    public const string KeyIfCheatOpen = "if_cheat_open";
    public const string KeyAbTestNameGroup = "abtest_name_group";
    /// <summary>
    /// Differs from KeyAdgroup: the attribution callback stores the ad group under "adgroup", not
    /// under this prefixed name.
    /// </summary>
    public const string KeyAdjustAdgroup = "adjust_adgroup";
    public const string KeyAdjustCampaign = "adjust_campaign";
    public const string KeyAdjustCreative = "adjust_creative";
    public const string KeyAdjustNetwork = "adjust_network";
    public const string KeyPurchaseNum = "purchase_num";
    public const string KeyPurchaseDays = "purchase_days";
    public const string KeyPurchaseTimes = "purchase_times";
}
