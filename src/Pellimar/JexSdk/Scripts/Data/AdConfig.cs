using Engine.Core;

namespace Pellimar;

/// <summary>
/// The configured ad units and their lookups. Unit ids and the other platform's keys are
/// publisher account configuration: they come from the deployment settings (empty by default,
/// never logged). The table is built once per World on first use; the desktop build uses the
/// Android list, the platform it stands in for.
/// </summary>
public partial class AdConfig
{
    // Settings keys of the unit ids, in table order: first mediation banner, interstitial,
    // rewarded, then the second mediation's three.
    public static readonly string[] AndroidUnitKeys =
    {
        "AD_ANDROID_MAX_BANNER_ID", "AD_ANDROID_MAX_INTERSTITIAL_ID", "AD_ANDROID_MAX_REWARDED_ID",
        "AD_ANDROID_ADMOB_BANNER_ID", "AD_ANDROID_ADMOB_INTERSTITIAL_ID", "AD_ANDROID_ADMOB_REWARDED_ID",
    };

    public static readonly string[] IOSUnitKeys =
    {
        "AD_IOS_MAX_BANNER_ID", "AD_IOS_MAX_INTERSTITIAL_ID", "AD_IOS_MAX_REWARDED_ID",
        "AD_IOS_ADMOB_BANNER_ID", "AD_IOS_ADMOB_INTERSTITIAL_ID", "AD_IOS_ADMOB_REWARDED_ID",
    };

    public AdConfig() { }

    private sealed class Table
    {
        public readonly List<AdData> Android;
        public readonly List<AdData> IOS;

        public Table(GameSettings settings)
        {
            Android = Build(settings, AndroidUnitKeys);
            IOS = Build(settings, IOSUnitKeys);
        }

        private static List<AdData> Build(GameSettings s, string[] keys) => new()
        {
            new BannerData(s.Get(keys[0]), Mediation.Max, AdPosition.BottomCenter),
            new InterstitialData(s.Get(keys[1]), Mediation.Max),
            new RewardedVideoData(s.Get(keys[2]), Mediation.Max),
            new BannerData(s.Get(keys[3]), Mediation.Admob, AdPosition.BottomCenter),
            new InterstitialData(s.Get(keys[4]), Mediation.Admob),
            new RewardedVideoData(s.Get(keys[5]), Mediation.Admob),
        };
    }

    private static Table Units => World.Current.GetOrCreate(static () => new Table(GameSettings.Current));

    /// <summary>Builds this World's table from the given settings (tests and tools; before first use).</summary>
    public static void UseSettings(GameSettings settings) => World.Current.Set(new Table(settings));

    public static List<AdData> AndroidAdDataList => Units.Android;
    public static List<AdData> IOSAdDataList => Units.IOS;

    // ---- the other mobile platform's build settings (never read by the running game) ----
    public static string IosMaxAppId => GameSettings.Current.Get("AD_IOS_MAX_APP_ID");
    public static bool IosMaxAdReviewEnabled => true;
    public static string IosGadAppId => GameSettings.Current.Get("AD_IOS_GAD_APP_ID");
    public static string IosAppId => GameSettings.Current.Get("AD_IOS_APP_ID");
    public static string IosIdfArackingUsageDescription => GameSettings.Current.Get("AD_IOS_TRACKING_USAGE_DESCRIPTION");
    public static string IosApsAppId => GameSettings.Current.Get("AD_IOS_APS_APP_ID");
    public static string IosApsBannerSlotId => GameSettings.Current.Get("AD_IOS_APS_BANNER_SLOT_ID");
    public static string IosApsMRecSlotId => "";
    public static string IosApsInterstitialSlotId => GameSettings.Current.Get("AD_IOS_APS_INTERSTITIAL_SLOT_ID");
    public static string IosApsRewardedSlotId => GameSettings.Current.Get("AD_IOS_APS_REWARDED_SLOT_ID");
    public static int IosAPSInterstitialStyle => 2;
    public static string IosCacheDisabledIds => GameSettings.Current.Get("AD_IOS_CACHE_DISABLED_IDS");

    // ---- lookups: linear scans in table order, first match wins ----

    private static List<AdData> PlatformList => AndroidAdDataList;

    private static Mediation Current => JexAdSdk.GetMediation();

    /// <summary>The first unit of the current mediation of that format (by identity), or null.</summary>
    public static AdData? GetAdData(AdType? adType)
    {
        if (adType == null) return null;
        var m = Current;
        foreach (var d in PlatformList)
            if (d.Mediation == m && ReferenceEquals(d.AdType, adType)) return d;
        return null;
    }

    public static AdData? GetAdDataByTypeMediation(AdType? adType, Mediation mediation)
    {
        if (adType == null) return null;
        foreach (var d in PlatformList)
            if (d.Mediation == mediation && ReferenceEquals(d.AdType, adType)) return d;
        return null;
    }

    public static AdData? GetAdDataById(string? adUnitId)
    {
        if (adUnitId == null) return null;
        var m = Current;
        foreach (var d in PlatformList)
            if (d.Mediation == m && string.Equals(d.Id, adUnitId, StringComparison.Ordinal)) return d;
        return null;
    }

    public static AdType? GetAdTypeById(string? adUnitId) => GetAdDataById(adUnitId)?.AdType;

    public static List<AdData> AdUnitConfigArray() => PlatformList;

    public static List<AdData> CurrMediationAdUnitConfigArray()
    {
        var m = Current;
        var list = new List<AdData>();
        foreach (var d in PlatformList) if (d.Mediation == m) list.Add(d);
        return list;
    }

    public static List<AdData> OppMediationAdUnitConfigArray()
    {
        var m = Current;
        var list = new List<AdData>();
        foreach (var d in PlatformList) if (d.Mediation != m) list.Add(d);
        return list;
    }
}
