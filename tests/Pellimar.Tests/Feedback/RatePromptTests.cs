/*
 * Checks the star rating prompt from the first touch to the posted text. Each test opens its own
 * FeedbackWorld, and the tests of the prompt itself light stars by a scripted drag or by sending
 * GEvent_RateUs directly. They then follow the result: five stars call the native rating and close
 * the prompt, while fewer lead to a text page whose submit button posts feedback to the loopback
 * server. The last test covers the step before that, when winning a level queues the prompt in
 * PopManager.
 */
using System.Numerics;
using System.Text.Json;

namespace Pellimar.Tests.Feedback;

[Collection("World")]
public class RatePromptTests
{
    /// <summary>
    /// Drops the depth of the star's position to get a point for the scripted drag. Both users step
    /// the world by 0.05 s after opening the prompt before they read it.
    /// </summary>
    private static Vector2 StarAt(PanelPopRate p, int i)
    {
        var pos = p.Slider!.stars[i].Transform.Position;
        return new Vector2(pos.X, pos.Y);
    }

    /// <summary>
    /// This is a lazy query over the live records, so each use counts again and sees events logged
    /// since the last one.
    /// </summary>
    private static IEnumerable<AnalyticRecord> RateEvents =>
        ((MemoryAnalyticsSink)AnalyticService.Instance.Sink).Records.Where(r => r.Kind == AnalyticService.KindEvent && r.Name == "rate_us_cli");

    /// <summary>
    /// The names are matched as text by the switch in the test. A new or misspelled name would fall
    /// into its default arm and run the drag from above the row.
    /// </summary>
    public static TheoryData<string, int> Drags => new()
    {
        // drag -> stars sent (0: none)
        { "first to just before the second", 1 },
        { "first to past the third", 3 },
        { "across all", 5 },
        { "starts 150 right of the last", 5 },
        { "starts 150 left of the first", 0 },
        { "starts 150 above the row", 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragLightsStarsUpToTheFinger(string drag, int stars)
    {
        using var w = new FeedbackWorld();
        var p = w.OpenRate();
        w.Step(0.05f);
        // Targets are offsets from the measured stars, so the cases follow the layout. Ending 20
        // before the second star still counts 1, and ending 30 past the third counts 3.
        Vector2 first = StarAt(p, 0), second = StarAt(p, 1), third = StarAt(p, 2), last = StarAt(p, 4);
        (Vector2 from, Vector2 to) = drag switch
        {
            "first to just before the second" => (first, second - new Vector2(20, 0)),
            "first to past the third" => (first, third + new Vector2(30, 0)),
            "across all" => (first - new Vector2(40, 0), last + new Vector2(60, 0)),
            "starts 150 right of the last" => (last + new Vector2(150, 0), last + new Vector2(160, 0)),
            "starts 150 left of the first" => (first - new Vector2(150, 0), last + new Vector2(60, 0)),
            _ => (first + new Vector2(0, 150), last + new Vector2(60, 0)),
        };
        w.Net.Host.Script.Drag(from, to, 4);
        w.Net.Host.RunFrames(8);
        // A drag that begins too far left of or above the row leaves the prompt open for another
        // try: nothing is dealt with, finished or logged, even though it ends beyond the last
        // star.
        if (stars == 0)
        {
            Assert.False(p.IsDealRate);
            Assert.False(p.Slider!.IsFinish);
            Assert.Empty(RateEvents);
            return;
        }
        Assert.Equal(stars, p.StarCount);
        var ev = Assert.Single(RateEvents);
        Assert.Equal(stars, ev.Parameters!["star"]);
        // A second drag changes nothing: one result per prompt.
        w.Net.Host.Script.Drag(first, first, 2);
        w.Net.Host.RunFrames(5);
        Assert.Single(RateEvents);
        // Five stars ask the helper for the native rating once, and the prompt is gone a second
        // later. Fewer stars hide the close button at first, and 1.1 s later the text field,
        // submit and close buttons are there.
        if (stars == 5)
        {
            Assert.Equal(1, w.Helper.RateUsCalls);
            w.Step(1f);
            Assert.Null(UIKit.GetPanel<PanelPopRate>());
        }
        else
        {
            Assert.Equal(0, w.Helper.RateUsCalls);
            Assert.False(p.PanelPopBase!.BtnClose!.SceneObject.ActiveSelf);
            w.Step(1.1f);
            Assert.True(p.ScrollInputContent!.SceneObject.ActiveSelf);
            Assert.True(p.BtnSubmit!.SceneObject.ActiveSelf);
            Assert.True(p.PanelPopBase.BtnClose.SceneObject.ActiveSelf);
            Assert.Equal(PanelPopRate.StarPageLayoutY, p.LayoutStar!.LocalPosition.Y, 1);
        }
    }

    /// <summary>
    /// Brings an open prompt to its text page. The drag ends 10 past the fourth star, short of the
    /// fifth, and the 1.1 s let the move to the text page finish, so callers can type and press at
    /// once.
    /// </summary>
    private static void FourStars(FeedbackWorld w, PanelPopRate p)
    {
        w.Step(0.05f);
        w.Net.Host.Script.Drag(StarAt(p, 0), StarAt(p, 3) + new Vector2(10, 0), 3);
        w.Net.Host.RunFrames(6);
        Assert.Equal(4, p.StarCount);
        w.Step(1.1f);
    }

    [Fact]
    public void FourStarsAndATextPostOnceAndThankThePlayer()
    {
        using var w = new FeedbackWorld();
        StatusUtil.UpdateFromVersion = "1.0.3";
        var controller = UIController.TopController;
        var p = w.OpenRate();
        FourStars(w, p);
        p.InputContent!.Text = "Needs more levels";
        Assert.Equal(GameConfig.FeedbackCharacterLimit, p.InputContent.CharacterLimit);
        p.BtnSubmit!.Press();
        // No frame runs between the press and these checks, so the prompt must close and the
        // thanks popup must open within the press itself.
        Assert.Null(UIKit.GetPanel<PanelPopRate>());
        var thanks = UIKit.GetPanel<PanelPopCommon>();
        Assert.NotNull(thanks);
        Assert.Same(UIKit.Root.GetLevelParent(UILevel.AlwaysTop), thanks!.Transform.Parent);
        Assert.Contains(thanks, controller.Panels);
        Assert.Equal(FeedbackWorld.Line(GLanguageKey.rate_thanks_title), thanks.PanelPopBase!.TextTitle!.Text);
        Assert.False(thanks.PanelPopBase.BtnClose!.SceneObject.ActiveSelf);

        // The post travels over a real loopback connection, so the test pumps until it arrives.
        // Settling afterwards gives a wrongly repeated post time to show up before Single counts
        // them.
        Assert.True(w.Pump(() => w.Posts.Count == 1));
        w.Settle();
        var body = FeedbackWorld.Json(Assert.Single(w.Posts));
        Assert.Equal("", body.GetProperty("email").GetString());
        Assert.Equal("", body.GetProperty("url").GetString());
        Assert.Equal("Needs more levels", body.GetProperty("content")[0].GetProperty("answer")[0].GetString());
        // The field "other_infor" holds JSON as a string inside the JSON body, so it is parsed a
        // second time. The comparison also fixes the order of its keys.
        var info = JsonDocument.Parse(body.GetProperty("other_infor").GetString()!).RootElement;
        Assert.Equal(new[] { "lastVersion", "feedback_type" }, info.EnumerateObject().Select(x => x.Name));
        Assert.Equal("1.0.3", info.GetProperty("lastVersion").GetString());
        Assert.Equal(0, info.GetProperty("feedback_type").GetInt32());

        thanks.BtnTop!.Press();
        w.Step(1f);
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
    }

    [Fact]
    public void FourStarsAndCloseSendNothing()
    {
        using var w = new FeedbackWorld();
        var p = w.OpenRate();
        FourStars(w, p);
        p.InputContent!.Text = "typed but not sent";
        p.PanelPopBase!.BtnClose!.Press();
        w.Step(1f);
        // An absence can be checked only after waiting, since a late post would otherwise arrive
        // after the assertion.
        w.Settle();
        Assert.Null(UIKit.GetPanel<PanelPopRate>());
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
        Assert.Empty(w.Posts);
    }

    [Fact]
    public void ClosingDuringTheTransitionStopsItAndStopsListening()
    {
        using var w = new FeedbackWorld();
        var p = w.OpenRate();
        // Sending the event directly starts the transition without a drag, and the close comes
        // before any frame has run.
        EventBus.Send(new GEvent_RateUs { StarCount = 2 });
        Assert.NotNull(p.MoveSequence);
        var seq = p.MoveSequence!;
        p.OnBtnCloseClick();
        w.Step(1f);
        Assert.False(seq.IsActive);
        Assert.Equal(0, EventBus.HandlerCount<GEvent_RateUs>());
        // With no handler left, the 3-star event must log nothing, so the 2-star event stays the
        // single record.
        EventBus.Send(new GEvent_RateUs { StarCount = 3 });
        Assert.Single(RateEvents);
    }

    /// <summary>
    /// The current level must be listed and also be the highest one reached. With "4,9", index 4
    /// under a highest of 9 is a replay and queues nothing. The list is compared by whole numbers,
    /// so "14" does not match index 4.
    /// </summary>
    public static TheoryData<string?, int, int, LevelMode, bool> QueueCases => new()
    {
        // remote "rate_pop_level" (null: the built-in default), current index, highest index, mode -> queued
        { null, 4, 4, LevelMode.Classic, true },
        { null, 5, 5, LevelMode.Classic, false },
        { "4,9", 9, 9, LevelMode.Classic, true },
        { "4,9", 4, 9, LevelMode.Classic, false },
        { "4,9", 9, 9, LevelMode.Hidden, false },
        { "14", 4, 4, LevelMode.Classic, false },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void TheWinOfAListedLevelQueuesThePrompt(string? remote, int current, int highest, LevelMode mode, bool queued)
    {
        using var w = new FeedbackWorld();
        if (remote != null) FirebaseService.Instance.SetRemoteValue(GFirebaseKey.rate_pop_level, remote);
        StatusUtil.CurrentClassicLevelIndex = current;
        StatusUtil.HighestClassicLevelIndex = highest;
        StatusUtil.CurrentTravelLevelMode = mode;
        Assert.Equal(queued, PanelPopComplete.TryQueueRatePop());
        // The shared popup list may hold other entries, so it is filtered by type and panel name
        // before counting.
        var entries = PopManager.uIPanels.OfType<PopPanelData>().Where(e => e.panelName == nameof(PanelPopRate)).ToList();
        Assert.Equal(queued ? 1 : 0, entries.Count);
        if (queued)
        {
            Assert.Equal(UILevel.AlwaysTop, entries[0].uiLevel);
            Assert.True(entries[0].animation);
            Assert.Equal((0f, 0f), (entries[0].startInterval, entries[0].endInterval));
        }
    }
}
