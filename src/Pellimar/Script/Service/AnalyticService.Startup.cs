using System.Text.Json;
using Brix_Analytics;
using Engine.Core;

namespace Pellimar;

// Start-up of the analytics services, the coverage record, the super properties and attribution.
public partial class AnalyticService
{
    private Dictionary<string, GAnalyticKey.AnalyticKeyItem>? _allAnalyticItemDic;
    private bool _adjustStarted;

    public bool SdkStarted { get; private set; }

    /// <summary>Which registry names were sent (debug builds); empty in a product build.</summary>
    public IReadOnlyDictionary<string, GAnalyticKey.AnalyticKeyItem> AllAnalyticItemDic
        => _allAnalyticItemDic ?? (IReadOnlyDictionary<string, GAnalyticKey.AnalyticKeyItem>)EmptyRecord;

    private static readonly Dictionary<string, GAnalyticKey.AnalyticKeyItem> EmptyRecord = new();

    /// <summary>Starts remote configuration and the analytics services. Once per World.</summary>
    public void InitSDK()
    {
        if (SdkStarted) return;
        SdkStarted = true;
        FirebaseService.Instance.InitSDK();
        var util = AnalyticUtil.Instance;
        util.InitFacebookSDK();
        _allAnalyticItemDic = IsProduct
            ? new Dictionary<string, GAnalyticKey.AnalyticKeyItem>(StringComparer.Ordinal)
            : LoadAnalyticItemDicStr() ?? GAnalyticKey.AllKeyDic();
        util.InitThinkingAnalytics(ThinkingAnalyticsConfig.APP_ID, ThinkingAnalyticsConfig.SERVICE_URL, IsProduct);
        InitDynamicProperties();
    }

    public void InitDynamicProperties()
    {
        var provider = new TA_DynamicProperties();
        provider.Refresh();
        AnalyticUtil.Instance.SetDynamicSuperProperties(ThinkingAnalyticsConfig.APP_ID, provider);
    }

    /// <summary>Marks a registry name as sent; other names are ignored.</summary>
    public void AddInDic(string eventName)
    {
        if (_allAnalyticItemDic != null && _allAnalyticItemDic.TryGetValue(eventName, out var item)) item.Logged = true;
    }

    /// <summary>Writes the coverage record into the player status (empty text without one). Not in a product build.</summary>
    public void SaveAnalyticItemDicStr()
    {
        if (IsProduct) return;
        StatusUtil.AnalyticsDicStr = _allAnalyticItemDic == null ? "" : JsonSerializer.Serialize(_allAnalyticItemDic);
    }

    /// <summary>The stored coverage record; none when empty, unreadable or without entries.</summary>
    public Dictionary<string, GAnalyticKey.AnalyticKeyItem>? LoadAnalyticItemDicStr()
    {
        var text = StatusUtil.AnalyticsDicStr;
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var dic = JsonSerializer.Deserialize<Dictionary<string, GAnalyticKey.AnalyticKeyItem>>(text);
            if (dic == null || dic.Count == 0) return null;
            var clean = new Dictionary<string, GAnalyticKey.AnalyticKeyItem>(StringComparer.Ordinal);
            foreach (var (k, v) in dic) if (v != null) clean[k] = v;
            return clean.Count == 0 ? null : clean;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The debug viewer's clear: the stored text goes and a fresh record is built.</summary>
    public void DeleteAnalyticItemDic()
    {
        StatusUtil.AnalyticsDicStr = "";
        _allAnalyticItemDic = GAnalyticKey.AllKeyDic();
    }

    // ---- attribution ----

    /// <summary>Starts the attribution service, once, after the tracking step of the preload screen.</summary>
    public void InitAdjust()
    {
        if (_adjustStarted) return;
        _adjustStarted = true;
        AnalyticUtil.AdjustGetGoogleAdIdCallback += AdjustGetGoogleAdIdCallback;
        AnalyticUtil.AdjustAttributionChangedCallback += AdjustAttributionChangedCallback;
        AnalyticUtil.AdjustGetAdIdCallback += AdjustGetAdidCallback;
        AnalyticUtil.AdjustGetIDFACallback += AdjustGetIdfaCallback;
        AnalyticUtil.Instance.InitAdjustSDK(AnalyticConfig.AdjustId, IsProduct);
    }

    public void AdjustGetGoogleAdIdCallback(string googleAdId) => MobileService.Instance.GoogleAdId = googleAdId ?? "";
    public void AdjustGetAdidCallback(string adid) => MobileService.Instance.AdId = adid ?? "";
    public void AdjustGetIdfaCallback(string idfa) => MobileService.Instance.IDFA = idfa;

    /// <summary>Posts the attribution result to the maker's referrer log; the answer is ignored.</summary>
    public void AdjustAttributionChangedCallback(Dictionary<string, string> attributionDic)
    {
        var referrer = MobileService.Instance.UUID + "_" + JsonSerializer.Serialize(attributionDic ?? new Dictionary<string, string>());
        OnPostReferrer(new Dictionary<string, string>
        {
            ["packagename"] = GameSettings.Current.Get("STORE_APP_ID"),
            ["referrer"] = referrer,
        });
    }

    /// <summary>The form POST to "/packageLog/Instanceallreferrer.php" on the referrer-log server.</summary>
    partial void OnPostReferrer(Dictionary<string, string> form);

    /// <summary>The super properties the second analytics service attaches to every event.</summary>
    public sealed class TA_DynamicProperties : IDynamicSuperProperties
    {
        public const string Gif_cheat = "if_cheat";
        public const string Gabtest_name_group = "abtest_name_group";
        public const string Banner_AB_test = "Banner_AB_test";
        public const string interstitial_abtest_group = "interstitial_abtest_group";

        private sealed class Slot { public Dictionary<string, object>? Value; }

        private static Slot Current => World.Current.GetOrCreate(static () => new Slot());

        public TA_DynamicProperties Init() { Refresh(); return this; }

        public void Refresh()
        {
            var slot = Current;
            var d = slot.Value ??= new Dictionary<string, object>(StringComparer.Ordinal);
            var fb = FirebaseService.Instance;
            d[Gif_cheat] = StatusUtil.CheatedUser;
            d[Gabtest_name_group] = fb.GetBoolRemoteConfig(GFirebaseKey.addsspace_open) ? "abtest_adds_a" : "abtest_adds_b";
            if (Brix_Firebase.FirebaseUtil.Instance.IsInit)
            {
                d[interstitial_abtest_group] = fb.GetStringRemoteConfig(GFirebaseKey.interstitial_abtest_group) ?? "";
                d[Banner_AB_test] = fb.GetStringRemoteConfig(GFirebaseKey.Banner_AB_test) ?? "";
            }
        }

        public Dictionary<string, object> GetDynamicSuperProperties()
        {
            Refresh();
            return Current.Value!;
        }
    }
}
