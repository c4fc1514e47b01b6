using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Timing;
using Engine.UI;
using Pellimar.Tests.Widgets;

namespace Pellimar.Tests.Ads;

/// <summary>
/// A World for the ad policy: the interface with toasts and the waiting overlay, the scripted ad
/// plug-in with the six units, a manual clock, a data folder, the test settings, the update hub and
/// the game clock, a memory analytics sink and a fixed network answer.
/// </summary>
internal sealed class AdPolicyWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);

    public static readonly Dictionary<GLanguageKey, string> Texts = new()
    {
        [GLanguageKey.toast_no_ad] = "No video right now",
        [GLanguageKey.common_need_network] = "Needs a network",
    };

    public readonly WidgetWorld Ui;
    public readonly FakeAdPlugin P;
    public readonly ManualClock Clock = new(Start);
    public readonly MemoryAnalyticsSink Sink = new();
    public readonly NetworkUtil.Reachability Net = new() { Up = true };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pellimar-ads-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldData = GameConfig.PersistentDataPath;

    public HeadlessHost Host => Ui.Host;
    public World World => Ui.World;
    public AdManager Ads => AdManager.Instance;
    public JexAdHandler Handler => JexAdHandler.Instance;

    public AdPolicyWorld(bool bannerFirst = false)
    {
        Ui = new WidgetWorld(Texts);
        World.Clock = Clock;
        Directory.CreateDirectory(_folder);
        GameConfig.InitBaseDataPath(_folder);
        var values = new Dictionary<string, string>();
        for (int i = 0; i < AdWorld.Ids.Length; i++) values[AdConfig.AndroidUnitKeys[i]] = AdWorld.Ids[i];
        AdConfig.UseSettings(GameSettings.FromValues(values));
        P = new FakeAdPlugin(World);
        P.Install();
        // Banners load first at a start unless asked: most tests want the other units loaded at once.
        if (!bannerFirst) P.Remote[JexRemoteConfigKeys.AdSdkEnableBanner] = false;
        World.Set(Net);
        JexAdHandler.Instance.IsNetworkReachable = () => true;
        AnalyticService.Instance.Sink = Sink;
        QuonMonoSingleton<TestManager>.Create("TestManager");
        QuonMonoSingleton<MonoService>.Create("MonoService");
        TimeService.Instance.Init();
    }

    /// <summary>Starts the policy and lets its 5 s SDK start run, with the plug-in's answers.</summary>
    public AdPolicyWorld Started(bool clearCalls = true)
    {
        Ads.Init();
        Run(5.1f);
        if (clearCalls) P.ClearCalls();
        return this;
    }

    /// <summary>Runs game time, delivering the plug-in's messages as they are queued.</summary>
    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>The refusal reports the plug-in received, as (unit id, limitation, placement).</summary>
    public List<(string?, string?, string?)> Reports() => P.Entry.Where(c => c.Method == "reportShowAdLimitedByClient")
        .Select(c => (c.Args[0] as string, c.Args[1] as string, c.Args[2] as string)).ToList();
    // The wire order is (unit id, placement, limitation).

    public List<string> Events => Sink.EventNames.ToList();

    public void Dispose()
    {
        GameConfig.InitBaseDataPath(_oldData);
        Ui.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
