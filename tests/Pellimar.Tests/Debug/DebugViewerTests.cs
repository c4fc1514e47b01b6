/*
 * Checks the debug popups for analytics coverage, remote configuration and device fit. Apart from
 * the plain Progress cases, each test builds a world, opens a popup through UIKit and compares its
 * texts or list lines with the live service data behind them. Service state is changed before the
 * popup opens, or pushed to an open popup through EventBus. Where a test closes a popup, it runs
 * one host frame before looking again.
 */
using Engine;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Debug;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// work on static singletons such as AnalyticService.Instance and UIKit, which parallel tests would
/// change under each other.
/// </summary>
[Collection("World")]
public class DebugViewerTests
{
    /// <summary>Waits for the remote-configuration worker, then runs frames so its announcement arrives.</summary>
    private static void Settle(FlowWorld w)
    {
        var util = Brix_Firebase.FirebaseUtil.Instance;
        // Finishing one task may bring in another, so the wait repeats until the task just waited
        // for is still the current one. The loop is bounded at ten rounds of ten seconds.
        for (int i = 0; i < 10; i++)
        {
            var t = util.PendingWork;
            Assert.True(t.Wait(TimeSpan.FromSeconds(10)));
            if (ReferenceEquals(t, util.PendingWork)) break;
        }
        w.Host.RunFrames(2);
    }

    private static PanelPopAnalytic OpenAnalytic() => UIKit.OpenPanel<PanelPopAnalytic>(UILevel.Panel, new PanelPopAnalyticData())!;

    [Fact]
    public void TheCoverageListsShowEachEventWhereItBelongs()
    {
        using var w = new FlowWorld();
        var record = AnalyticService.Instance.AllAnalyticItemDic;
        var necessary = record.Values.Where(i => i.Necessary).ToList();
        // Two required entries are needed: one to send and another that stays unsent.
        Assert.True(necessary.Count >= 2);
        var sent = necessary[0].Name;
        // The sent name is excluded explicitly because nothing has been added yet, so it could
        // still count as not logged here.
        var missing = necessary.First(i => !i.Logged && i.Name != sent).Name;
        var plain = record.Values.First(i => !i.Necessary).Name;
        AnalyticService.Instance.AddInDic(sent);
        AnalyticService.Instance.AddInDic(plain);

        // Opened only after both names are recorded, so the check does not depend on an open popup
        // refreshing itself.
        var v = OpenAnalytic();
        var needed = PanelPopAnalytic.Lines(v.ScrollNecessary).ToList();
        var unlogged = PanelPopAnalytic.Lines(v.ScrollUnLog).ToList();
        var logged = PanelPopAnalytic.Lines(v.ScrollLogged).ToList();
        // A required event not yet sent: red among the required ones and green among those not sent.
        Assert.Contains((missing, PanelPopAnalytic.Red), needed);
        Assert.Contains((missing, PanelPopAnalytic.Green), unlogged);
        // A required event sent: green among the required and the sent ones, never among those not sent.
        Assert.Contains((sent, PanelPopAnalytic.Green), needed);
        Assert.Contains((sent, PanelPopAnalytic.Green), logged);
        Assert.DoesNotContain(unlogged, l => l.Text == sent);
        Assert.Contains((plain, PanelPopAnalytic.Green), logged);
        Assert.DoesNotContain(needed, l => l.Text == plain);
        // Every entry once across the sent and not-sent lists, in the record's order.
        Assert.Equal(record.Keys, record.Keys.Where(k => logged.Any(l => l.Text == k) || unlogged.Any(l => l.Text == k)));
        // The check above proves only that each key is in at least one list. Equal totals then
        // leave no room for a key shown twice.
        Assert.Equal(record.Count, logged.Count + unlogged.Count);
        // Counted from the record, not taken as 2, since other events may already be logged in
        // this world.
        int count = record.Values.Count(i => i.Logged);
        Assert.Equal(PanelPopAnalytic.Progress(count, record.Count), v.TextProgress!.Text);
    }

    /// <summary>
    /// A share has at most one decimal and no trailing zero: 1 of 3 gives 33.3%, but 50 of 200
    /// gives 25%, not 25.0%. A total of zero must not reach a division.
    /// </summary>
    [Theory]
    [InlineData(50, 200, "25%")]
    [InlineData(0, 200, "0%")]
    [InlineData(200, 200, "100%")]
    [InlineData(1, 3, "33.3%")]
    [InlineData(0, 0, "0%")]   // no entries (a product build keeps none): nothing missed
    public void TheProgressIsTheShareLogged(int logged, int total, string text) =>
        Assert.Equal(text, PanelPopAnalytic.Progress(logged, total));

    [Fact]
    public void ClearRebuildsTheRecordWithNothingLogged()
    {
        using var w = new FlowWorld();
        foreach (var name in AnalyticService.Instance.AllAnalyticItemDic.Keys.Take(5)) AnalyticService.Instance.AddInDic(name);
        var v = OpenAnalytic();
        v.BtnClear!.OnClick.Invoke();
        w.Host.RunFrames(1);
        Assert.Null(UIKit.GetPanel<PanelPopAnalytic>());
        // The stored text has to be emptied along with the record in memory.
        Assert.Equal("", StatusUtil.AnalyticsDicStr);
        v = OpenAnalytic();
        Assert.Equal("0%", v.TextProgress!.Text);
        Assert.Empty(PanelPopAnalytic.Lines(v.ScrollLogged));
        Assert.Equal(AnalyticService.Instance.AllAnalyticItemDic.Count, PanelPopAnalytic.Lines(v.ScrollUnLog).Count());
    }

    [Fact]
    public void TheRemoteViewerShowsTheStatusAndEveryKeyOnceTheClientIsReady()
    {
        using var w = new FlowWorld();
        Settle(w);
        Assert.True(Brix_Firebase.FirebaseUtil.Instance.IsInit);
        var v = UIKit.OpenPanel<PanelPopFirebase>(UILevel.Panel, new PanelPopFirebaseData())!;
        Assert.Equal("Success", v.TextFetchContent!.Text);
        var lines = v.TextContent!.Text.Split('\n');
        // The text ends with a line break, so splitting it leaves an empty last element.
        Assert.Equal("", lines[^1]);
        foreach (var key in FirebaseConfig.RemoteConfigDefaultDic.Keys) Assert.Contains(lines, l => l.StartsWith(key + ":"));
        // Lines are key, colon and value without a space, and a boolean is written in lower case.
        Assert.Contains("ad_interval:20", lines);
        Assert.Contains("round_open:true", lines);
        // The marker shows that the event really rewrites the text, which happens even when the
        // result is false.
        v.TextContent.Text = "stale";
        EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = false });
        Assert.NotEqual("stale", v.TextContent.Text);
        // Closed: the handler is gone.
        v.CloseSelf();
        w.Host.RunFrames(1);
        EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = true });
    }

    [Fact]
    public void TheRemoteViewerKeepsItsTextsUntilTheClientIsReady()
    {
        // In this world the client is not initialised, and the debug templates have to be
        // registered by hand before the popup can open.
        using var w = new Widgets.WidgetWorld();
        DebugPanels.RegisterTemplates(w.Registry);
        var v = UIKit.OpenPanel<PanelPopFirebase>(UILevel.Panel, new PanelPopFirebaseData())!;
        string status = v.TextFetchContent!.Text, content = v.TextContent!.Text;
        Assert.False(Brix_Firebase.FirebaseUtil.Instance.IsInit);
        EventBus.Send(new GEvent_Firebase_RemateConfig_Fetched { Result = true });
        Assert.Equal((status, content), (v.TextFetchContent.Text, v.TextContent.Text));
    }

    [Fact]
    public void TheDeviceViewerShowsTheNameTheBannerStateAndEveryModelWithItsSeparator()
    {
        using var w = new FlowWorld();
        var v = UIKit.OpenPanel<PanelPopDeviceFit>(UILevel.Panel, new PanelPopDeviceFitData())!;
        Assert.Equal("设备名：" + PlatformUtil.GetDeviceName(), v.TxtDeviceName!.Text);
        Assert.Equal(DeviceFitManager.Instance.IsDeviceFit(0) ? "屏蔽banner" : "不屏蔽banner", v.TxtDeviceState!.Text);
        Assert.Equal(PanelPopDeviceFit.AllDevicesText(DeviceFitManager.Instance.AllDevices), v.TxtAllDevice!.Text);
        // The separator follows each name, the last one included, so an empty list leaves just the
        // heading.
        Assert.Equal("已配置设备：a、b、", PanelPopDeviceFit.AllDevicesText(new[] { "a", "b" }));
        Assert.Equal("已配置设备：", PanelPopDeviceFit.AllDevicesText(Array.Empty<string>()));
        v.BtnClose!.OnClick.Invoke();
        w.Host.RunFrames(1);
        Assert.Null(UIKit.GetPanel<PanelPopDeviceFit>());
    }
}
