/*
 * Collects user properties and sends them to analytics after a remote configuration fetch. Init
 * subscribes to the fetch event, whose handler schedules Upload on the world's scheduler. Upload
 * walks the static table made by Build, asks each getter for its current value and skips those
 * reported as invalid. The table holds getters, not values, so each upload reads the state of that
 * moment from the other services, which must be ready by then.
 */
using System.Globalization;
using Brix_Analytics;
using Engine.Core;

namespace Pellimar;

/// <summary>
/// Identifies the rows of the table in Build, where each member is added once; a second Add of the
/// same member would throw.
/// </summary>
public enum HexaUserPropEnum
{
    fir_instance_id = 0, hammers_count = 1, hammers_used = 2, max_lv = 3, user_language = 4, user_timezone = 5,
    last_open_time = 6, continuous_login_days = 7, max_continuous_login_days = 8, lt_login_days = 9,
    if_cheat_open = 10, abtest_name_group = 11, adjust_adgroup = 12, adjust_campaign = 13, adjust_creative = 14,
    adjust_network = 15, purchase_num = 16, purchase_days = 17, purchase_times = 18,
}

/// <summary>
/// The user properties: one table of keys and getters, uploaded to the second analytics service
/// one second after each successful remote-configuration fetch.
/// </summary>
public partial class UserInfoService : QuonSingleton<UserInfoService>
{
    public const float UploadDelay = 1f;
    /// <summary>
    /// Upper bound in days for a believable last purchase; PurchaseDays reports anything beyond it
    /// as -1.
    /// </summary>
    public const int NoPurchaseDays = 9999;

    /// <summary>
    /// When isValid comes back false, the returned object is ignored and the property is not sent.
    /// </summary>
    public delegate object GetValue(out bool isValid);

    /// <summary>
    /// Enumerates in the order of the Add calls in Build, which is therefore the order of the
    /// single uploads.
    /// </summary>
    private static readonly OrderedDictionary<HexaUserPropEnum, (string Key, GetValue Getter)> _dictionary = Build();

    /// <summary>
    /// Keeps a repeated Init from registering the handler twice, which would double the uploads
    /// after each fetch.
    /// </summary>
    private bool _registered;

    public static IReadOnlyDictionary<HexaUserPropEnum, (string Key, GetValue Getter)> GetUserinfoDic() => _dictionary;

    public void Init()
    {
        if (_registered) return;
        _registered = true;
        EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(OnFirebaseInitSuccess);
    }

    /// <summary>A successful fetch uploads the table a second later, then logs the one-time save migration.</summary>
    public void OnFirebaseInitSuccess(GEvent_Firebase_RemateConfig_Fetched param)
    {
        // A failed fetch sends nothing; the next successful one uploads the whole table.
        if (param == null || !param.Result) return;
        World.Current.Scheduler.After(UploadDelay, () =>
        {
            // Both calls share one try, so a failing Upload also skips the version event; the
            // exception is logged and goes no further.
            try
            {
                Upload();
                StatusUtil.LogVersionUpdateEvent();
            }
            catch (Exception e) { Log.Exception(e, "UserInfoService upload"); }
        });
    }

    /// <summary>Every valid property singly, then all of them in one call.</summary>
    public void Upload()
    {
        var all = new Dictionary<string, object>(StringComparer.Ordinal);
        var analytics = AnalyticService.Instance;
        foreach (var (_, (key, getter)) in _dictionary)
        {
            // Getters are not guarded one by one: an exception here ends the upload, leaving
            // earlier properties sent singly and the combined call unmade.
            var value = getter(out bool valid);
            if (!valid) continue;
            analytics.SetUserPropThinkingAnalytic(key, value);
            // Should two rows share a key, the combined call keeps the first value, although both
            // were sent singly.
            all.TryAdd(key, value);
        }
        // Without a single valid property there is no combined call.
        if (all.Count > 0) analytics.SetUserPropThinkingAnalytic(all);
    }

    private static OrderedDictionary<HexaUserPropEnum, (string, GetValue)> Build()
    {
        var d = new OrderedDictionary<HexaUserPropEnum, (string, GetValue)>();
        // Wraps a plain function as a getter that reports valid each time; the function runs at
        // upload, not while the table is built.
        void Always(HexaUserPropEnum e, string key, Func<object> f) => d.Add(e, (key, (out bool v) => { v = true; return f(); }));
        // Looks the entry up at each upload, so attribution data that arrives late is sent after a
        // later fetch. A missing, null or empty entry is reported as invalid.
        void Attribution(HexaUserPropEnum e, string key, string entry) => d.Add(e, (key, (out bool v) =>
        {
            var dic = AnalyticUtil.GetAttributionDic();
            v = dic.TryGetValue(entry, out var s) && !string.IsNullOrEmpty(s);
            return v ? s! : "";
        }));

        Always(HexaUserPropEnum.fir_instance_id, AnalyticKeyDefine.KeyFirInstanceID, static () => FirebaseService.Instance.UserPseudoId);
        Always(HexaUserPropEnum.hammers_count, AnalyticKeyDefine.KeyHammersCount, static () => StatusUtil.Hammer);
        Always(HexaUserPropEnum.hammers_used, AnalyticKeyDefine.KeyHammersUsed, static () => StatusUtil.Hammer_Used);
        Always(HexaUserPropEnum.max_lv, AnalyticKeyDefine.KeyMaxLv, static () => StatusUtil.HighestClassicLevelIndex);
        Always(HexaUserPropEnum.user_language, AnalyticKeyDefine.KeyUserLanguage, static () => LanguageService.Instance.CurrentLanguage.ToString());
        // The local and UTC times are read one after the other, so the difference can fall just
        // short; rounding to whole minutes turns 329.999 into 330, which gives 5.5 hours.
        Always(HexaUserPropEnum.user_timezone, AnalyticKeyDefine.KeyUserTimezone, static () => TimezoneHours(World.Current.Clock));
        // The invariant culture keeps the date text the same whatever language the device uses.
        Always(HexaUserPropEnum.last_open_time, AnalyticKeyDefine.KeyLastOpenTime, static () => StatusUtil.LaunchDate.ToString("D", CultureInfo.InvariantCulture));
        Always(HexaUserPropEnum.continuous_login_days, AnalyticKeyDefine.KeyContinuousLoginDays, static () => StatusUtil.ContinuousLaunchDay);
        Always(HexaUserPropEnum.max_continuous_login_days, AnalyticKeyDefine.KeyMaxContinuousLoginDays, static () => StatusUtil.MaxContinuousLaunchDay);
        Always(HexaUserPropEnum.lt_login_days, AnalyticKeyDefine.KeyLtLoginDays, static () => StatusUtil.LaunchDay);
        Always(HexaUserPropEnum.if_cheat_open, AnalyticKeyDefine.KeyIfCheatOpen, static () => StatusUtil.CheatedUser);
        Always(HexaUserPropEnum.abtest_name_group, AnalyticKeyDefine.KeyAbTestNameGroup,
            static () => FirebaseService.Instance.GetBoolRemoteConfig(GFirebaseKey.addsspace_open) ? "abtest_adds_a" : "abtest_adds_b");
        Attribution(HexaUserPropEnum.adjust_adgroup, AnalyticKeyDefine.KeyAdjustAdgroup, AnalyticKeyDefine.KeyAdgroup);
        Attribution(HexaUserPropEnum.adjust_campaign, AnalyticKeyDefine.KeyAdjustCampaign, AnalyticKeyDefine.KeyCampaign);
        Attribution(HexaUserPropEnum.adjust_creative, AnalyticKeyDefine.KeyAdjustCreative, AnalyticKeyDefine.KeyCreative);
        Attribution(HexaUserPropEnum.adjust_network, AnalyticKeyDefine.KeyAdjustNetwork, AnalyticKeyDefine.KeyNetwork);
        Always(HexaUserPropEnum.purchase_num, AnalyticKeyDefine.KeyPurchaseNum, static () => StatusUtil.IAPTotalRevenue);
        Always(HexaUserPropEnum.purchase_days, AnalyticKeyDefine.KeyPurchaseDays, static () => PurchaseDays(World.Current.Clock.Now, StatusUtil.IAPLastDate));
        Always(HexaUserPropEnum.purchase_times, AnalyticKeyDefine.KeyPurchaseTimes, static () => StatusUtil.IAPTotalCount);
        return d;
    }

    /// <summary>The device's UTC offset in hours (5.5 for +05:30).</summary>
    public static double TimezoneHours(Engine.Timing.IClock clock)
        => Math.Round((clock.Now - clock.UtcNow).TotalMinutes) / 60.0;

    /// <summary>Whole days since the last purchase; -1 beyond 9999 days (no purchase yet).</summary>
    public static int PurchaseDays(DateTime now, DateTime lastPurchase)
    {
        // Part days are cut off, so 2.9 days gives 2. Exactly 9999 days still gives 9999, while
        // 9999.5 gives -1, as does a last date left at DateTime.MinValue.
        double days = (now - lastPurchase).TotalDays;
        return days > NoPurchaseDays ? -1 : (int)Math.Floor(days);
    }
}
