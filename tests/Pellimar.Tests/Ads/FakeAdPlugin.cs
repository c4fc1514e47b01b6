using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Engine.Threading;
using Engine.Hosting;

namespace Pellimar.Tests.Ads;

/// <summary>
/// A scripted stand-in for the ad plug-in behind the native bridge. It records every call (target,
/// method and wire arguments) and answers as the plug-in does: with JSON messages delivered to the
/// World's "JexSdkCallbacks" object through the main-thread queue.
/// </summary>
internal sealed class FakeAdPlugin : INativeBridge
{
    public const string EntryClass = "com.test.ads.Entry";
    public const string TokenBuilderClass = "com.test.ads.TokenBuilder";

    public sealed record NativeCall(string Target, string Method, object?[] Args)
    {
        public override string ToString() => Target + "." + Method + "(" + string.Join(", ", Args.Select(a => a?.ToString() ?? "null")) + ")";
    }

    public enum Show { Rewarded, NoReward, DisplayFailed, Silent }

    private readonly World _world;
    public readonly List<NativeCall> Calls = new();

    /// <summary>Remote values the getters answer; a key without one gets the default sent.</summary>
    public readonly Dictionary<string, object> Remote = new();
    /// <summary>Load error text by unit id; ids not listed load.</summary>
    public readonly Dictionary<string, string?> LoadFails = new();
    /// <summary>What a show does, by unit id (by default rewarded videos reward and close, interstitials show and close).</summary>
    public readonly Dictionary<string, Show> Shows = new();
    /// <summary>Ids reported ready; a load that succeeds adds its id, a show removes it.</summary>
    public readonly HashSet<string> Ready = new();
    /// <summary>Whether load calls are answered at all.</summary>
    public bool AnswerLoads = true;
    public bool SubjectToGdpr = true;
    /// <summary>The answer to "isSubjectToGDPR".</summary>
    public bool GdprAnswer;
    /// <summary>Whether the consent dialog reports that it was shown.</summary>
    public bool ConsentDialogShows;
    /// <summary>The plug-in's answer to "getPlatform".</summary>
    public int PlatformAnswer;

    public FakeAdPlugin(World world) => _world = world;

    public INativeObject Class(string className) => new Obj(this, className);

    public INativeObject New(string className, params object?[] args)
    {
        Calls.Add(new NativeCall("new", className, args));
        return new Obj(this, className);
    }

    /// <summary>Installs the plug-in's bridge over this fake in its World.</summary>
    public JexSdkAndroid Install()
    {
        var bridge = new JexSdkAndroid(this, EntryClass, TokenBuilderClass);
        JexSdkBridge.Use(bridge);
        return bridge;
    }

    public IEnumerable<NativeCall> Entry => Calls.Where(c => c.Target == EntryClass);
    public IEnumerable<string> EntryMethods => Entry.Select(c => c.Method);

    /// <summary>The entry calls as "method(arg, ...)" lines.</summary>
    public List<string> Lines(Func<NativeCall, bool>? which = null) =>
        Entry.Where(which ?? (_ => true)).Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(Wire)) + ")").ToList();

    private static string Wire(object? a) => a switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        INativeObject => "obj",
        _ => a.ToString()!,
    };

    public void ClearCalls() => Calls.Clear();

    /// <summary>Queues a raw message as the plug-in would send it.</summary>
    public void Send(string json) => MainThreadQueue.Of(_world).Post(() =>
        _world.Find(JexSdkCallbacks.ObjectName)?.GetComponent<JexSdkCallbacks>()?.OnJexCallback(json));

    public void Send(string type, string? adId, params (string Key, object? Value)[] more)
    {
        var m = new Dictionary<string, object?> { ["type"] = type };
        if (adId != null) m["ad_id"] = adId;
        foreach (var (k, v) in more) m[k] = v;
        Send(JsonSerializer.Serialize(m));
    }

    /// <summary>Runs the queued messages (and any they queue) on the main thread.</summary>
    public void Deliver()
    {
        var q = MainThreadQueue.Of(_world);
        for (int i = 0; i < 20 && q.Pending > 0; i++) q.Drain();
    }

    private object? Answer(string target, string method, object?[] args)
    {
        Calls.Add(new NativeCall(target, method, args));
        if (target == TokenBuilderClass) return method == "build" ? new Obj(this, "tokens") : new Obj(this, target);
        if (target != EntryClass) return null;
        string? id = args.Length > 0 ? args[0] as string : null;
        switch (method)
        {
            case "initializeSdkWithMediation": Send(Messages.CallbackTypeSDKInitialized, null); return null;
            case "loadBanner": Load(id!, Messages.CallbackTypeBannerLoaded, Messages.CallbackTypeBannerLoadFailed); return null;
            case "loadMRec": Load(id!, Messages.CallbackTypeMRecLoaded, Messages.CallbackTypeMRecLoadFailed); return null;
            case "loadInterstitial": Load(id!, Messages.CallbackTypeInterstitialLoaded, Messages.CallbackTypeInterstitialLoadFailed); return null;
            case "loadOpenAd": Load(id!, Messages.CallbackTypeOpenAdLoaded, Messages.CallbackTypeOpenAdLoadFailed); return null;
            case "loadRv": Load(id!, Messages.CallbackTypeRvLoaded, Messages.CallbackTypeRvLoadFailed); return null;
            case "isBannerReady" or "isMRecReady" or "isInterstitialReady" or "isOpenAdReady" or "isRvReady": return Ready.Contains(id!);
            case "showRv": ShowRv(id!); return null;
            case "showInterstitial": ShowInterstitial(id!); return null;
            case "initConsentManager":
                Send(Messages.CallbackTypeConsentCheckResult, null, ("isSubjectToGDPR", SubjectToGdpr));
                return null;
            case "getRcBool" or "getRcInt" or "getRcString" or "getRcDouble":
                return Remote.TryGetValue((string)args[0]!, out var v) ? v : args[1];
            case "isSubjectToGDPR": return GdprAnswer;
            case "showConsentDialog": return ConsentDialogShows;
            case "isSdkInitialized" or "isLogTaEvent" or "isLogFirebaseAdImpressionEvent": return false;
            case "getPlatform": return PlatformAnswer;
            case "getFrequencyOfEvent": return 0;
            case "getLtAdValue": return 0.0;
            case "getSdkVersion": return "fake";
        }
        return null;
    }

    private void Load(string id, string loaded, string failed)
    {
        if (!AnswerLoads) return;
        if (LoadFails.TryGetValue(id, out var error)) { Send(failed, id, ("error", error)); return; }
        Ready.Add(id);
        Send(loaded, id);
    }

    private void ShowRv(string id)
    {
        Ready.Remove(id);
        var how = Shows.TryGetValue(id, out var s) ? s : Show.Rewarded;
        switch (how)
        {
            case Show.DisplayFailed: Send(Messages.CallbackTypeRvDisplayFailed, id, ("error", "cannot show")); return;
            case Show.Silent: return;
        }
        Send(Messages.CallbackTypeRvDisplayed, id);
        if (how == Show.Rewarded) Send(Messages.CallbackTypeRvRewarded, id, ("reward_label", "coins"), ("reward_amount", 1));
        Send(Messages.CallbackTypeRvClosed, id);
    }

    private void ShowInterstitial(string id)
    {
        Ready.Remove(id);
        var how = Shows.TryGetValue(id, out var s) ? s : Show.Rewarded;
        if (how == Show.DisplayFailed) { Send(Messages.CallbackTypeInterstitialDisplayFailed, id, ("error", "cannot show")); return; }
        if (how == Show.Silent) return;
        Send(Messages.CallbackTypeInterstitialDisplayed, id);
        Send(Messages.CallbackTypeInterstitialOpened, id);
        Send(Messages.CallbackTypeInterstitialClosed, id);
    }

    private sealed class Obj : INativeObject
    {
        private readonly FakeAdPlugin _owner;
        private readonly string _name;
        public Obj(FakeAdPlugin owner, string name) { _owner = owner; _name = name; }
        public void Call(string method, params object?[] args) => _owner.Answer(_name, method, args);
        public T Call<T>(string method, params object?[] args) => (T)_owner.Answer(_name, method, args)!;
        public override string ToString() => _name;
    }
}

/// <summary>Ad plug-in set-ups for Worlds that other fixtures make.</summary>
internal static class FakeAds
{
    /// <summary>
    /// Configures the six units in the current World, installs the fake plug-in with banners off,
    /// counts the device online, starts the SDK and delivers its start-up loads (every unit ready).
    /// </summary>
    public static FakeAdPlugin StartIn(World world)
    {
        var values = new Dictionary<string, string>();
        for (int i = 0; i < AdWorld.Ids.Length; i++) values[AdConfig.AndroidUnitKeys[i]] = AdWorld.Ids[i];
        AdConfig.UseSettings(GameSettings.FromValues(values));
        var plugin = new FakeAdPlugin(world);
        plugin.Install();
        plugin.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        world.Set(new NetworkUtil.Reachability { Up = true });
        JexAdHandler.Instance.IsNetworkReachable = () => true;
        JexAdHandler.Instance.InitSDK(true);
        plugin.Deliver();
        return plugin;
    }
}

/// <summary>A fresh World with the six units configured and, when asked, the fake plug-in installed.</summary>
internal sealed class AdWorld : IDisposable
{
    public static readonly string[] Ids =
    {
        "a1b2c3d4e5f60718", "0f1e2d3c4b5a6978", "9a8b7c6d5e4f3021",
        "ca-app-pub-0000000000000000/1111111111", "ca-app-pub-0000000000000000/2222222222", "ca-app-pub-0000000000000000/3333333333",
    };

    public static string MaxBanner => Ids[0];
    public static string MaxInter => Ids[1];
    public static string MaxRv => Ids[2];
    public static string AdmobBanner => Ids[3];
    public static string AdmobInter => Ids[4];
    public static string AdmobRv => Ids[5];

    public readonly HeadlessHost Host;
    public readonly FakeAdPlugin? Plugin;
    public JexAdHandler Handler => JexAdHandler.Instance;

    public AdWorld(bool withPlugin = true)
    {
        Host = new HeadlessHost(new World());
        var values = new Dictionary<string, string>();
        for (int i = 0; i < Ids.Length; i++) values[AdConfig.AndroidUnitKeys[i]] = Ids[i];
        AdConfig.UseSettings(GameSettings.FromValues(values));
        if (withPlugin)
        {
            Plugin = new FakeAdPlugin(Host.World);
            Plugin.Install();
        }
        JexAdHandler.Instance.IsNetworkReachable = () => true;
    }

    public FakeAdPlugin P => Plugin!;

    /// <summary>Starts the SDK and delivers the plug-in's answers (ready message, start-up loads).</summary>
    public void Start(bool enableAd = true)
    {
        Handler.InitSDK(enableAd);
        P.Deliver();
    }

    public void Dispose() => Host.Dispose();
}
