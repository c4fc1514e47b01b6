/*
 * Names the analytics events and lists them, in order, in All, the input of the coverage record.
 * AllKeyDic walks All and makes one unsent AnalyticKeyItem per name; the necessary flag comes from
 * the ad table if it has a row for the name, otherwise from the analytic table, and stays false
 * when neither has one. The walk sees only All, so a constant enters the record only when it is
 * listed there too. StageClearName composes milestone names from a level number instead of reading
 * the constants, so Milestones, the constants and All must change together.
 */
namespace Pellimar;

/// <summary>
/// The game's analytics event names. Each constant's text is its own name; <see cref="All"/> keeps
/// them in declaration order, so a name added here joins the coverage record by itself.
/// </summary>
public static partial class GAnalyticKey
{
    // Rewarded and revenue events of the advertising side
    public const string Ad_rewarded_session_show = "Ad_rewarded_session_show";
    /// <summary>
    /// A row in the ad table settles the necessary flag by itself: if it says false and the
    /// analytic table says true for the same name, AllKeyDic records false.
    /// </summary>
    public const string Ad_rewarded_video_click = "Ad_rewarded_video_click";
    /// <summary>
    /// The case of the first letter matters: AllKeyDic builds its dictionary with
    /// StringComparer.Ordinal, so "Ad_impression" would not find this entry.
    /// </summary>
    public const string ad_impression = "ad_impression";
    public const string Total_Ads_Revenue_001 = "Total_Ads_Revenue_001";
    public const string Ad_Impression_Revenue = "Ad_Impression_Revenue";
    /// <summary>
    /// The percentage is part of the name, so the steps from 10 to 60 are six separate entries of
    /// the record, each with its own Logged flag.
    /// </summary>
    public const string AdLTV_OneDay_Top10Percent = "AdLTV_OneDay_Top10Percent";
    public const string AdLTV_OneDay_Top20Percent = "AdLTV_OneDay_Top20Percent";
    public const string AdLTV_OneDay_Top30Percent = "AdLTV_OneDay_Top30Percent";
    public const string AdLTV_OneDay_Top40Percent = "AdLTV_OneDay_Top40Percent";
    public const string AdLTV_OneDay_Top50Percent = "AdLTV_OneDay_Top50Percent";
    public const string AdLTV_OneDay_Top60Percent = "AdLTV_OneDay_Top60Percent";
    public const string Total_Ads_Revenue_m = "Total_Ads_Revenue_m";
    public const string Total_Ads_Revenue_n = "Total_Ads_Revenue_n";

    // Purchases
    public const string buy_click = "buy_click";
    public const string buy_success = "buy_success";
    public const string buy_fail = "buy_fail";
    /// <summary>
    /// The amount is fixed in the text, and in this class only the Stage_clear_ names are composed
    /// from a number; another amount needs a constant of its own and a place in All.
    /// </summary>
    public const string buy_coins_1500 = "buy_coins_1500";
    public const string buy_coins_7500 = "buy_coins_7500";
    public const string buy_coins_18000 = "buy_coins_18000";
    public const string buy_coins_40000 = "buy_coins_40000";
    public const string buy_coins_70000 = "buy_coins_70000";
    public const string buy_coins_150000 = "buy_coins_150000";
    /// <summary>
    /// The IAP_ names are keys apart from the buy_ names: IAP_success and buy_success have separate
    /// table lookups and separate entries, so marking one as logged leaves the other untouched.
    /// </summary>
    public const string IAP_show = "IAP_show";
    public const string IAP_click = "IAP_click";
    public const string IAP_success = "IAP_success";
    public const string IAP_fail = "IAP_fail";
    public const string first_vip_monthly_success = "first_vip_monthly_success";
    public const string all_iapbuy_success = "all_iapbuy_success";

    // Launch and level flow
    public const string first_install = "first_install";
    public const string app_startup = "app_startup";
    public const string stage_start = "stage_start";
    public const string stage_end = "stage_end";
    /// <summary>
    /// This text is also the key looked up in the template tables. Changing it without changing the
    /// table row makes the lookup miss, and AllKeyDic then records the event as not necessary.
    /// </summary>
    public const string stage_end_suc_next_cli = "stage_end_suc_next_cli";
    public const string stage_restart = "stage_restart";
    public const string game_setting_home_click = "game_setting_home_click";
    public const string retry_click = "retry_click";
    public const string playon_click = "playon_click";

    // Lives, boosters, coins and screens
    public const string heart_losed = "heart_losed";
    public const string heart_get = "heart_get";
    public const string Infinity_heart_get = "Infinity_heart_get";
    public const string play_click = "play_click";
    public const string home_show = "home_show";
    public const string prop_used = "prop_used";
    public const string prop_get = "prop_get";
    public const string round_done = "round_done";
    public const string encryption_save_data_success = "encryption_save_data_success";
    public const string coins_used = "coins_used";
    public const string coins_get = "coins_get";
    public const string daily_rewards_click = "daily_rewards_click";
    public const string rate_us_cli = "rate_us_cli";
    public const string more_lattice = "more_lattice";
    public const string purchase_success = "purchase_success";
    public const string endlesstreasure_claim = "endlesstreasure_claim";

    // Level milestones
    public const string Stage_clear_1 = "Stage_clear_1";
    /// <summary>
    /// For level 2, StageClearName finds 2 in Milestones and returns "Stage_clear_" + 2, which
    /// equals this text. A constant whose number is absent from Milestones would have an entry in
    /// the record but would not be returned by that method.
    /// </summary>
    public const string Stage_clear_2 = "Stage_clear_2";
    public const string Stage_clear_3 = "Stage_clear_3";
    public const string Stage_clear_4 = "Stage_clear_4";
    public const string Stage_clear_5 = "Stage_clear_5";
    public const string Stage_clear_6 = "Stage_clear_6";
    public const string Stage_clear_7 = "Stage_clear_7";
    public const string Stage_clear_8 = "Stage_clear_8";
    public const string Stage_clear_9 = "Stage_clear_9";
    public const string Stage_clear_10 = "Stage_clear_10";
    /// <summary>
    /// After 10 the milestones thin out: for levels 11 to 14 Array.IndexOf gives -1 and
    /// StageClearName returns null, so its callers must allow for having no event.
    /// </summary>
    public const string Stage_clear_15 = "Stage_clear_15";
    public const string Stage_clear_20 = "Stage_clear_20";
    public const string Stage_clear_25 = "Stage_clear_25";
    public const string Stage_clear_30 = "Stage_clear_30";
    /// <summary>
    /// From 30 to 100 the step is ten; level 35 yields null.
    /// </summary>
    public const string Stage_clear_40 = "Stage_clear_40";
    public const string Stage_clear_50 = "Stage_clear_50";
    public const string Stage_clear_60 = "Stage_clear_60";
    public const string Stage_clear_70 = "Stage_clear_70";
    public const string Stage_clear_80 = "Stage_clear_80";
    public const string Stage_clear_90 = "Stage_clear_90";
    public const string Stage_clear_100 = "Stage_clear_100";
    /// <summary>
    /// Beyond 100 the steps are uneven: 125, 150, 200, then hundreds up to 700. The lookup is an
    /// exact match without rounding down, so level 175 yields null and not Stage_clear_150.
    /// </summary>
    public const string Stage_clear_125 = "Stage_clear_125";
    public const string Stage_clear_150 = "Stage_clear_150";
    public const string Stage_clear_200 = "Stage_clear_200";
    public const string Stage_clear_300 = "Stage_clear_300";
    public const string Stage_clear_400 = "Stage_clear_400";
    public const string Stage_clear_500 = "Stage_clear_500";
    public const string Stage_clear_600 = "Stage_clear_600";
    public const string Stage_clear_700 = "Stage_clear_700";
    /// <summary>
    /// The highest milestone: 800, 900 and numbers above 1000 yield null.
    /// </summary>
    public const string Stage_clear_1000 = "Stage_clear_1000";

    // Retention
    public const string Day_1_retention = "Day_1_retention";
    /// <summary>
    /// The day is written into each name from 1 to 7, and no method of this class composes it, so
    /// there is no name for day 8 to fall back on.
    /// </summary>
    public const string Day_2_retention = "Day_2_retention";
    public const string Day_3_retention = "Day_3_retention";
    public const string Day_4_retention = "Day_4_retention";
    public const string Day_5_retention = "Day_5_retention";
    public const string Day_6_retention = "Day_6_retention";
    public const string Day_7_retention = "Day_7_retention";

    // Tracking permission and consent
    public const string ATT_start = "ATT_start";
    public const string ATT_authorized = "ATT_authorized";
    public const string ATT_denied = "ATT_denied";
    public const string idfa_user = "idfa_user";
    public const string Nonidfa_user = "Nonidfa_user";
    public const string show_sdk_consent_privacy = "show_sdk_consent_privacy";
    public const string show_sdk_consent_option = "show_sdk_consent_option";
    public const string click_sdk_consent_save_accept = "click_sdk_consent_save_accept";
    public const string click_sdk_consent_save_reject = "click_sdk_consent_save_reject";
    public const string click_sdk_consent_accept = "click_sdk_consent_accept";
    public const string click_sdk_consent_more = "click_sdk_consent_more";
    /// <summary>
    /// The answer is part of the event name, not a parameter. Yes and no are therefore two entries
    /// of the record, and a session that gives one answer does not cover the other.
    /// </summary>
    public const string consent_gdpr_yes = "consent_gdpr_yes";
    public const string consent_gdpr_no = "consent_gdpr_no";

    // Notifications and the app-open ad
    public const string notification_granted = "notification_granted";
    public const string notification_rejected = "notification_rejected";
    public const string Notification_click = "Notification_click";
    public const string Ad_open_request = "Ad_open_request";
    public const string Ad_open_show = "Ad_open_show";
    /// <summary>
    /// Ad_open_show is a prefix of this name, but the record is looked up by the whole text, so the
    /// two do not match each other.
    /// </summary>
    public const string Ad_open_showing = "Ad_open_showing";

    /// <summary>Every name above, in declaration order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Ad_rewarded_session_show, Ad_rewarded_video_click, ad_impression, Total_Ads_Revenue_001, Ad_Impression_Revenue, AdLTV_OneDay_Top10Percent, AdLTV_OneDay_Top20Percent, AdLTV_OneDay_Top30Percent, AdLTV_OneDay_Top40Percent, AdLTV_OneDay_Top50Percent, AdLTV_OneDay_Top60Percent, Total_Ads_Revenue_m, Total_Ads_Revenue_n,
        buy_click, buy_success, buy_fail, buy_coins_1500, buy_coins_7500, buy_coins_18000, buy_coins_40000, buy_coins_70000, buy_coins_150000, IAP_show, IAP_click, IAP_success, IAP_fail, first_vip_monthly_success, all_iapbuy_success,
        first_install, app_startup, stage_start, stage_end, stage_end_suc_next_cli, stage_restart, game_setting_home_click, retry_click, playon_click,
        heart_losed, heart_get, Infinity_heart_get, play_click, home_show, prop_used, prop_get, round_done, encryption_save_data_success, coins_used, coins_get, daily_rewards_click, rate_us_cli, more_lattice, purchase_success, endlesstreasure_claim,
        Stage_clear_1, Stage_clear_2, Stage_clear_3, Stage_clear_4, Stage_clear_5, Stage_clear_6, Stage_clear_7, Stage_clear_8, Stage_clear_9, Stage_clear_10, Stage_clear_15, Stage_clear_20, Stage_clear_25, Stage_clear_30, Stage_clear_40, Stage_clear_50, Stage_clear_60, Stage_clear_70, Stage_clear_80, Stage_clear_90, Stage_clear_100, Stage_clear_125, Stage_clear_150, Stage_clear_200, Stage_clear_300, Stage_clear_400, Stage_clear_500, Stage_clear_600, Stage_clear_700, Stage_clear_1000,
        Day_1_retention, Day_2_retention, Day_3_retention, Day_4_retention, Day_5_retention, Day_6_retention, Day_7_retention,
        ATT_start, ATT_authorized, ATT_denied, idfa_user, Nonidfa_user, show_sdk_consent_privacy, show_sdk_consent_option, click_sdk_consent_save_accept, click_sdk_consent_save_reject, click_sdk_consent_accept, click_sdk_consent_more, consent_gdpr_yes, consent_gdpr_no,
        notification_granted, notification_rejected, Notification_click, Ad_open_request, Ad_open_show, Ad_open_showing,
    };
}
