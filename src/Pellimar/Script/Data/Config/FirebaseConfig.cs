/*
 * Names the remote-configuration keys and gives each a built-in default. BuildDefaults runs once,
 * when RemoteConfigDefaultDic is initialised, and uses the GFirebaseKey constants as dictionary
 * keys, so a new setting needs both a constant and an entry there. The boxed type of each default
 * matters as much as its value, since readers of the dictionary get plain objects.
 */
namespace Pellimar;

/// <summary>Remote-configuration key texts. Each constant's text is its name, except the pre-game reward switch.</summary>
public static partial class GFirebaseKey
{
    public const string update_popup = "update_popup";
    /// <summary>
    /// Its default is the string "4", while first_interstitial defaults to the integer 5; the two
    /// need different casts.
    /// </summary>
    public const string rate_pop_level = "rate_pop_level";
    /// <summary>
    /// One string holding six comma-separated numbers by default; the two A/B test keys hold two
    /// each in the same form.
    /// </summary>
    public const string openad_config = "openad_config";
    public const string first_interstitial = "first_interstitial";
    public const string ad_enter_interval = "ad_enter_interval";
    public const string ad_done_interval = "ad_done_interval";
    public const string ad_retry_interval = "ad_retry_interval";
    public const string Banner_AB_test = "Banner_AB_test";
    public const string interstitial_abtest_group = "interstitial_abtest_group";
    public const string device_fit_data = "device_fit_data";
    public const string ad_interval = "ad_interval";
    public const string round_open = "round_open";
    /// <summary>
    /// The dictionary entry is stored under this text, so a lookup by the constant's own name finds
    /// nothing.
    /// </summary>
    public const string pre_game_free_reward_open = "startreward_open_yes";
    public const string addsspace_open = "addsspace_open";
    /// <summary>
    /// The defaults of these six keys fall as the percentage rises, from 0.4 for Top10 to 0.05 for
    /// Top60.
    /// </summary>
    public const string AdLTV_OneDay_Top10Percent = "AdLTV_OneDay_Top10Percent";
    public const string AdLTV_OneDay_Top20Percent = "AdLTV_OneDay_Top20Percent";
    public const string AdLTV_OneDay_Top30Percent = "AdLTV_OneDay_Top30Percent";
    public const string AdLTV_OneDay_Top40Percent = "AdLTV_OneDay_Top40Percent";
    public const string AdLTV_OneDay_Top50Percent = "AdLTV_OneDay_Top50Percent";
    public const string AdLTV_OneDay_Top60Percent = "AdLTV_OneDay_Top60Percent";
    public const string adsdk_enable_banner = "adsdk_enable_banner";
    public const string adsdk_enable_mrec = "adsdk_enable_mrec";
    public const string adsdk_enable_interstitial = "adsdk_enable_interstitial";
    public const string adsdk_enable_rewarded = "adsdk_enable_rewarded";
}

/// <summary>Built-in defaults of the remote configuration, in the order they are registered.</summary>
public static partial class FirebaseConfig
{
    /// <summary>
    /// JSON inside a C# string: the inner quotes must stay escaped, and the compiler does not check
    /// that the JSON is well formed. The object has one array, DIS, and DFC is 1 in each of its
    /// entries.
    /// </summary>
    public const string DeviceFitDataDefault =
        "{\"DIS\":[{\"DM\":\"motorola malta\",\"DFC\":1},{\"DM\":\"moto e(7)\",\"DFC\":1},{\"DM\":\"Infinix-X6525D\",\"DFC\":1},{\"DM\":\"TECNO-BG6m\",\"DFC\":1},{\"DM\":\"vivo 2026\",\"DFC\":1},{\"DM\":\"Redmi 9A\",\"DFC\":1},{\"DM\":\"Redmi dandelion\",\"DFC\":1},{\"DM\":\"Galaxy A10\",\"DFC\":1},{\"DM\":\"samsung a10\",\"DFC\":1},{\"DM\":\"HOT Play\",\"DFC\":1},{\"DM\":\"Infinix-X688B\",\"DFC\":1},{\"DM\":\"HONOR X5b\",\"DFC\":1},{\"DM\":\"HNGFY-M\",\"DFC\":1},{\"DM\":\"Redmi Note 10S\",\"DFC\":1},{\"DM\":\"moto g(9)\",\"DFC\":1}]}";

    /// <summary>Key text to boxed default: texts as string, integers as int, switches as bool, thresholds as float.</summary>
    public static readonly IReadOnlyDictionary<string, object> RemoteConfigDefaultDic = BuildDefaults();

    /// <summary>
    /// The index form overwrites silently if a key is listed twice, where Add would throw. Keep the
    /// literal suffixes: 0.4f is boxed as float, and unboxing it straight to double throws
    /// InvalidCastException. The rule records ad_events_for_ua and cpe_events_for_us have no
    /// default here; their reader handles empty text itself.
    /// </summary>
    private static Dictionary<string, object> BuildDefaults() => new()
    {
        [GFirebaseKey.update_popup] = "",
        [GFirebaseKey.rate_pop_level] = "4",
        [GFirebaseKey.openad_config] = "0,0,0,0,0,0",
        [GFirebaseKey.first_interstitial] = 5,
        [GFirebaseKey.ad_enter_interval] = -1,
        [GFirebaseKey.ad_done_interval] = 0,
        [GFirebaseKey.ad_retry_interval] = -1,
        [GFirebaseKey.Banner_AB_test] = "0,0",
        [GFirebaseKey.interstitial_abtest_group] = "0,7",
        [GFirebaseKey.device_fit_data] = DeviceFitDataDefault,
        [GFirebaseKey.ad_interval] = 20,
        [GFirebaseKey.round_open] = true,
        [GFirebaseKey.pre_game_free_reward_open] = true,
        [GFirebaseKey.addsspace_open] = false,
        [GFirebaseKey.AdLTV_OneDay_Top10Percent] = 0.4f,
        [GFirebaseKey.AdLTV_OneDay_Top20Percent] = 0.3f,
        [GFirebaseKey.AdLTV_OneDay_Top30Percent] = 0.2f,
        [GFirebaseKey.AdLTV_OneDay_Top40Percent] = 0.1f,
        [GFirebaseKey.AdLTV_OneDay_Top50Percent] = 0.08f,
        [GFirebaseKey.AdLTV_OneDay_Top60Percent] = 0.05f,
        [GFirebaseKey.adsdk_enable_banner] = true,
        [GFirebaseKey.adsdk_enable_mrec] = true,
        [GFirebaseKey.adsdk_enable_interstitial] = true,
        [GFirebaseKey.adsdk_enable_rewarded] = true,
    };
}
