/*
 * Fixes the behaviour of the panel kit: sorting orders, hook order, touch blocking, stack
 * operations, top-bar events and the escape key. A test builds a PanelWorld, acts through
 * UIController.TopController or UIKit, and compares stack names, canvas orders, the hook log or
 * the events seen. Work without animation finishes inside the call, while animated shows and hides
 * and the destruction of closed panels need frames, run through Host or Settle. Several tests
 * clear the hook log just before the step under test, so their expected lists hold that step
 * alone.
 */
using Engine.Core;
using Engine.Input;

namespace Pellimar.Tests.Panels;

/// <summary>
/// The classes share one xUnit collection and so do not run in parallel; they all work through the
/// static UIController, UIKit or EventBus.
/// </summary>
[Collection("World")]
public class PanelSortingTests
{
    [Fact]
    public void PanelsOfALevelStackTenApartAboveTheLevelBase()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        var a = stack.PushPanel<PanelA>(UILevel.Panel, false)!;
        var b = stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        var pop = stack.PushPanel<PopA>(UILevel.PopUI, false)!;
        var top = stack.PushPanel<TopPanel>(UILevel.AlwaysTop, false)!;

        // A level's first panel gets the level's base plus 10, and the next one 10 more: 0 + 10, 0
        // + 20, 2000 + 10, 10000 + 10. PopA starts afresh, so panels of other levels do not count.
        Assert.Equal(new[] { 10, 20, 2010, 10010 }, new UIPanel[] { a, b, pop, top }.Select(PanelWorld.Order));
        Assert.Equal(new[] { 10, 20, 2010, 10010 }, new[] { a.Layer, b.Layer, pop.Layer, top.Layer });
        Assert.Equal("RTPopUILayer", pop.SceneObject.Parent!.Name);
        Assert.Same(top, UIKit.GetTopPanel());
        // Nothing else reads w after the constructor, so this keeps the world reachable until the
        // test is done.
        GC.KeepAlive(w);
    }

    [Fact]
    public void ClosingAPanelShiftsTheLevelBackToTen()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        var a = stack.PushPanel<PanelA>(UILevel.Panel, false)!;
        var b = stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        var c = stack.PushPanel<PanelC>(UILevel.Panel, false)!;

        // The lowest is already 10: closing it changes nothing (it is still counted until destroyed).
        stack.DeletePanel<PanelA>();
        Assert.Equal(new[] { 10, 20, 30 }, new UIPanel[] { a, b, c }.Select(PanelWorld.Order));
        // Closing only schedules the destruction; it takes a frame before PanelA stops counting
        // towards the level's orders.
        w.Host.RunFrames(1);
        Assert.True(a.SceneObject.IsDestroyed);

        // Pops PanelC. With PanelA gone the lowest order is 20, which is 10 too high, so both
        // remaining canvases move down by 10: 20 to 10 and 30 to 20. PanelC still takes part
        // because it lives until the next frame.
        stack.PopPanel(false);
        Assert.Equal(10, PanelWorld.Order(b));
        Assert.Equal(20, PanelWorld.Order(c));
        // The shift rewrites the canvas order but not Layer, which keeps the value given at the
        // push.
        Assert.Equal(20, b.Layer);

        // A new panel goes 10 above the highest again.
        var d = stack.PushPanel<PanelD>(UILevel.Panel, false)!;
        // No frame has run since PanelC was popped, so its 20 is still the highest: 20 + 10 = 30.
        Assert.Equal(30, PanelWorld.Order(d));
    }

    [Fact]
    public void APanelBelowTheMainLevelStaysBelowIt()
    {
        var w = new PanelWorld();
        var bg = UIController.TopController.PushPanel<BgPanel>(UILevel.Bg, false)!;
        var a = UIController.TopController.PushPanel<PanelA>(UILevel.Panel, false)!;
        // The same rule with a base below zero: -2000 + 10.
        Assert.Equal(-1990, PanelWorld.Order(bg));
        Assert.True(PanelWorld.Order(bg) < PanelWorld.Order(a));
        GC.KeepAlive(w);
    }

    [Fact]
    public void ATemplateWithItsOwnCanvasKeepsItsOrder()
    {
        var w = new PanelWorld();
        w.Register<PanelD>(AnimationType.None, AnimationType.None, p =>
        {
            var c = p.SceneObject.AddComponent<Engine.UI.Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = 555;
        });
        var d = UIController.TopController.PushPanel<PanelD>(UILevel.Panel, false)!;
        // The kit would have given 10; a canvas already on the template keeps its 555, and Layer
        // is then left at 0.
        Assert.Equal(555, PanelWorld.Order(d));
        Assert.Equal(0, d.Layer);
    }
}

[Collection("World")]
public class PanelHookOrderTests
{
    /// <summary>
    /// In the expected lists "|" marks the moment the push or pop call returned, so what follows it
    /// ran in later frames. Rows without the mark expect everything to finish inside the call.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // Without a show animation the show completes inside Open, before the panel is shown and focused.
        yield return new object[] { false, AnimationType.PanelPop,
            new[] { "OnInit", "OnOpen", "ShowAnimationStart", "ShowAnimationComplete", "Show", "Coin", "Heart", "OnGetFocus" },
            new[] { "OnLossFocus", "HideAnimationStart", "OnClose", "HideAnimationComplete" } };
        // Asking for an animation changes nothing when the panel's type is None: the lists equal
        // those of the row above, where the type is set but the call asks for none.
        yield return new object[] { true, AnimationType.None,
            new[] { "OnInit", "OnOpen", "ShowAnimationStart", "ShowAnimationComplete", "Show", "Coin", "Heart", "OnGetFocus" },
            new[] { "OnLossFocus", "HideAnimationStart", "OnClose", "HideAnimationComplete" } };
        // With one, the show completes at the end of its sequence, after the focus gain.
        foreach (var type in new[] { AnimationType.Panel, AnimationType.PanelPop, AnimationType.PanelPopUp })
            yield return new object[] { true, type,
                new[] { "OnInit", "OnOpen", "ShowAnimationStart", "Show", "Coin", "Heart", "OnGetFocus", "|", "ShowAnimationComplete" },
                new[] { "OnLossFocus", "HideAnimationStart", "|", "OnClose", "HideAnimationComplete" } };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PushAndPopRunTheHooksInOrder(bool animation, AnimationType type, string[] push, string[] pop)
    {
        var w = new PanelWorld(type, type);
        // Writes the top-bar events into the same log as PanelA's hooks, so their place between
        // "Show" and "OnGetFocus" is checked as well.
        EventBus.Register<GEvent_TopBar_Change>(e => w.Hooks.Add("PanelA." + (e.Bar == EnTopBar.CoinBar ? "Coin" : "Heart")));
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, animation);
        // Has to come straight after the push and before any frame runs, or it would no longer
        // separate the two phases.
        w.Hooks.Add("PanelA.|");
        w.Settle();
        // The marker is always in the log; it is filtered out when the row does not list it, so
        // one comparison serves both kinds of row.
        Assert.Equal(push, w.Hooks.Of("PanelA").Where(h => push.Contains("|") || h != "|"));

        w.Hooks.Clear();
        stack.PopPanel(animation);
        w.Hooks.Add("PanelA.|");
        w.Settle();
        // The emptied stack then hands focus to the last active panel, here the closing one; that
        // focus gain (and its announcements) is not part of the pop.
        var after = w.Hooks.Of("PanelA").Where(h => h is not ("OnGetFocus" or "Coin" or "Heart")).ToList();
        if (!pop.Contains("|")) after.Remove("|");
        Assert.Equal(pop, after);
        // The lookup by type has to forget the panel too, not only the stack.
        Assert.Null(UIKit.GetPanel<PanelA>());
    }

    [Fact]
    public void AnimatedShowBlocksTouchesUntilItEnds()
    {
        var w = new PanelWorld(AnimationType.PanelPopUp, AnimationType.PanelPopUp);
        var a = UIController.TopController.PushPanel<PanelA>(UILevel.Panel, true)!;
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.2f);
        // Still blocked after 0.2 s and free after 0.2 + 0.3 = 0.5 s, so the show ends somewhere
        // between the two.
        Assert.True(UIKit.IsPointBlocked);
        w.Host.RunSeconds(0.3f);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(0f, a.ImgBaseUI!.LocalPosition.Y, 3);
        Assert.Equal(1f, a.ImgBaseUICanvasGroup!.Alpha, 3);
        Assert.Equal(1f, a.ImgBaseBgCanvasGroup!.Alpha, 3);

        UIController.TopController.PopPanel(true);
        w.Host.RunSeconds(0.1f);
        Assert.False(UIKit.IsPointBlocked); // hiding never blocks
        // Part way through the hide the content is already below its rest position of 0.
        Assert.True(a.ImgBaseUI!.LocalPosition.Y < 0);
        w.Settle();
        Assert.True(a.SceneObject.IsDestroyed);
    }

    [Fact]
    public void PopUpShowEndsAtRestEvenWhenTheContentStartedElsewhere()
    {
        var w = new PanelWorld(AnimationType.PanelPopUp);
        // Puts the content at 120 in the template, away from the show's start at -375 and from its
        // rest at 0, so that neither can be taken from the template by accident.
        w.Register<PanelB>(AnimationType.PanelPopUp, AnimationType.None, p =>
            p.Transform.Find("PanelBase/ImgBaseUI")!.LocalPosition = new System.Numerics.Vector3(0, 120, 0));
        var b = UIController.TopController.PushPanel<PanelB>(UILevel.Panel, true)!;
        Assert.Equal(-375f, b.ImgBaseUI!.LocalPosition.Y, 3); // the from value is applied at once
        w.Settle();
        // A show that returned to the template's own position would end at 120 instead.
        Assert.Equal(0f, b.ImgBaseUI!.LocalPosition.Y, 3);
    }
}

/// <summary>
/// Covers the block that an animated show places on touches: whoever ends or interrupts the show
/// has to release it, or the whole interface would stay dead.
/// </summary>
[Collection("World")]
public class PanelTouchBlockerTests
{
    /// <summary>
    /// Ways to interrupt a running show. PushedAgain starts it over; the other three close the
    /// panel through its stack's top, through UIKit by name, or from beneath another panel.
    /// </summary>
    public enum Cut { PushedAgain, Popped, Removed, Deleted }

    [Theory]
    [InlineData(Cut.PushedAgain)]
    [InlineData(Cut.Popped)]
    [InlineData(Cut.Removed)]
    [InlineData(Cut.Deleted)]
    public void AShowCutOffPartWayNeverLeavesTouchesBlocked(Cut cut)
    {
        var w = new PanelWorld(AnimationType.PanelPopUp, AnimationType.PanelPopUp);
        var stack = UIController.TopController;
        var a = stack.PushPanel<PanelA>(UILevel.Panel, true)!;
        // DeletePanel leaves the top panel alone, so PanelA needs one above it. PanelB is pushed
        // without animation and therefore adds no block of its own.
        if (cut == Cut.Deleted) stack.PushPanel<PanelB>(UILevel.Panel, false);
        w.Host.RunSeconds(0.1f);
        // Confirms that the cut really falls inside the show; otherwise the final check would
        // prove nothing.
        Assert.True(UIKit.IsPointBlocked);

        switch (cut)
        {
            case Cut.PushedAgain:
                stack.PushPanel<PanelA>(UILevel.Panel, true);
                // The new show blocks again and releases at its own end; the first never completes.
                Assert.True(UIKit.IsPointBlocked);
                w.Settle();
                Assert.Single(w.Hooks.Of("PanelA"), h => h == "ShowAnimationComplete");
                break;
            case Cut.Popped: stack.PopPanel(true); break;
            case Cut.Removed: UIKit.RemovePanel("PanelA"); break;
            case Cut.Deleted: stack.DeletePanel<PanelA>(); break;
        }
        // Gives leftover tweens and hide animations time to end before the block is checked, so a
        // late one that blocked again would be noticed.
        w.Settle();
        Assert.False(UIKit.IsPointBlocked);
        GC.KeepAlive(a);
    }

    [Fact]
    public void TheBlockerCatchesTouchesMeantForAPanel()
    {
        var w = new PanelWorld();
        var a = UIController.TopController.PushPanel<PanelA>(UILevel.Panel, false)!;
        // Stretched over the whole panel, so a tap in the middle of the screen lands on it.
        var btnObj = SceneObject.Create<Engine.UI.RectTransform>("Btn", a.SceneObject);
        ((Engine.UI.RectTransform)btnObj.Transform).Stretch();
        btnObj.AddComponent<Engine.UI.Image>();
        int clicks = 0;
        btnObj.AddComponent<Engine.UI.Button>().OnClick.AddListener(() => clicks++);
        var centre = new System.Numerics.Vector2(540, 960);

        w.Host.Script.Tap(centre);
        w.Host.RunFrames(4);
        Assert.Equal(1, clicks);

        UIKit.SetPointEnable(false);
        w.Host.Script.Tap(centre);
        w.Host.RunFrames(4);
        // The same tap as before no longer reaches the button, so the count stays at 1.
        Assert.Equal(1, clicks);

        // Adds 100 rather than 1, so the timer's action cannot be mistaken for a click.
        UIKit.ClosePointEnable(0.5f, () => clicks += 100);
        UIKit.SetPointEnable(true);
        UIKit.SetPointEnable(false);
        w.Host.RunSeconds(0.6f);
        Assert.False(UIKit.IsPointBlocked);
        // The timed block ends by itself after 0.5 s, whatever the plain calls in between did:
        // touches are free although the last of them blocked, and the action ran once, 1 + 100 =
        // 101.
        Assert.Equal(101, clicks);
    }
}

[Collection("World")]
public class PanelStackTests
{
    /// <summary>
    /// Lists the stack from bottom to top, so the last name is the panel that a pop would close.
    /// </summary>
    private static string[] Names(UIController c) => c.Panels.Select(p => p.SceneObject.Name).ToArray();

    [Fact]
    public void PushHandsFocusOverAndPopHandsItBack()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        int popped = 0;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        // The last argument is the action run when this panel is popped; the null before it is the
        // panel's data.
        stack.PushPanel<PanelB>(UILevel.Panel, false, null, () => popped++);
        Assert.Contains("OnLossFocus", w.Hooks.Of("PanelA"));
        Assert.Equal(new[] { "PanelA", "PanelB" }, Names(stack));

        w.Hooks.Clear();
        stack.PopPanel(false);
        Assert.Equal(1, popped);
        // The panel underneath only regains focus; it is not opened or shown a second time.
        Assert.Equal(new[] { "OnGetFocus" }, w.Hooks.Of("PanelA"));
        Assert.Equal(new[] { "PanelA" }, Names(stack));
        // Already gone from the lookup although no frame has run, so the lookup does not wait for
        // the object's destruction.
        Assert.Null(UIKit.GetPanel<PanelB>());
        Assert.NotNull(UIKit.GetPanel<PanelA>());
    }

    [Fact]
    public void PushingAnOpenPanelAgainMovesItToTheTopAndOpensItAgain()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        var a = stack.PushPanel<PanelA>(UILevel.Panel, false)!;
        stack.PushPanel<PanelB>(UILevel.Panel, false);
        var again = stack.PushPanel<PanelA>(UILevel.PopUI, false);
        Assert.Same(a, again);
        Assert.Equal(new[] { "PanelB", "PanelA" }, Names(stack));
        // The reused panel is opened again but not initialised again, so one-time setup belongs in
        // OnInit and per-opening work in OnOpen.
        Assert.Equal(2, w.Hooks.Of("PanelA").Count(h => h == "OnOpen"));
        Assert.Single(w.Hooks.Of("PanelA"), h => h == "OnInit");
        Assert.Equal(10, PanelWorld.Order(a)); // the level of a reused panel is ignored
    }

    [Fact]
    public void PoppingTheLastPanelDropsTheControllerAndANewOneIsMadeOnDemand()
    {
        var w = new PanelWorld();
        var first = UIController.CreateControllerAndShowPanel<PanelA>(UILevel.Panel, false);
        Assert.Same(first, UIController.TopController);
        first.PopPanel(false);
        // A controller whose stack runs empty leaves the list, so a reference kept to it no longer
        // points at the top controller.
        Assert.Empty(UIController.Controllers);
        // The closing panel is still alive this frame, so it is the one given focus.
        Assert.Equal("OnGetFocus", w.Hooks.Of("PanelA").Last());
        // Reading the property creates a controller when none is left, so even a plain read can
        // change the list.
        var next = UIController.TopController;
        Assert.NotSame(first, next);
        Assert.Single(UIController.Controllers);
    }

    [Fact]
    public void PopToClosesThePanelsAboveTheTargetAndFocusesIt()
    {
        // The hide type has to be an animated one, or the two closed panels could not differ in
        // when they close.
        var w = new PanelWorld(AnimationType.PanelPop, AnimationType.PanelPop);
        var stack = UIController.TopController;
        foreach (var push in new Action[] { () => stack.PushPanel<PanelA>(UILevel.Panel, false), () => stack.PushPanel<PanelB>(UILevel.Panel, false),
                     () => stack.PushPanel<PanelC>(UILevel.Panel, false), () => stack.PushPanel<PanelD>(UILevel.Panel, false) }) push();
        w.Hooks.Clear();

        stack.PopTo<PanelB>(true);
        Assert.Equal(new[] { "PanelA", "PanelB" }, Names(stack));
        // Focus goes straight to the target, once, and the panel below it notices nothing.
        Assert.Equal(new[] { "OnGetFocus" }, w.Hooks.Of("PanelB"));
        Assert.Empty(w.Hooks.Of("PanelA"));
        // The one in between closes at once, the top one with its hide animation.
        Assert.Contains("OnClose", w.Hooks.Of("PanelC"));
        Assert.DoesNotContain("OnClose", w.Hooks.Of("PanelD"));
        w.Settle();
        Assert.Contains("OnClose", w.Hooks.Of("PanelD"));
    }

    [Fact]
    public void PopToANameNotOnTheStackClosesEverything()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        stack.PushPanel<PanelB>(UILevel.Panel, false);
        // The name is never met on the way down, so the popping goes on until the stack is empty
        // and its controller is dropped.
        stack.PopTo("PanelZ", false);
        Assert.Empty(stack.Panels);
        Assert.Empty(UIController.Controllers);
        // The closed panels have left UIKit's own table as well, not just the stack.
        Assert.Equal(0, UIKit.Table.Count);
    }

    /// <summary>
    /// The named panel closes too, whereas PopTo keeps it: from A, B, C, naming B leaves A, and
    /// naming C leaves A and B. An unknown name empties the stack.
    /// </summary>
    [Theory]
    [InlineData("PanelB", new[] { "PanelA" })]
    [InlineData("PanelA", new string[0])]
    [InlineData("PanelZ", new string[0])]
    [InlineData("PanelC", new[] { "PanelA", "PanelB" })]
    public void PopAllToClosesTheNamedPanelAndWhatIsAboveIt(string name, string[] left)
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        stack.PushPanel<PanelB>(UILevel.Panel, false);
        stack.PushPanel<PanelC>(UILevel.Panel, false);
        stack.PopAllTo(name, false);
        Assert.Equal(left, Names(stack));
        GC.KeepAlive(w);
    }

    [Fact]
    public void PopToRootKeepsTheBottomPanel()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        // With a single panel on the stack there is nothing above the root, so the call leaves it
        // open.
        stack.PopToRoot(false);
        Assert.Equal(new[] { "PanelA" }, Names(stack));
        stack.PushPanel<PanelB>(UILevel.Panel, false);
        stack.PushPanel<PanelC>(UILevel.Panel, false);
        stack.PopToRoot(false);
        Assert.Equal(new[] { "PanelA" }, Names(stack));
        GC.KeepAlive(w);
    }

    [Fact]
    public void DeleteRemovesAPanelBelowTheTopWithoutFocusOrPoppedAction()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        int popped = 0;
        stack.PushPanel<PanelA>(UILevel.Panel, false, null, () => popped++);
        var b = stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        w.Hooks.Clear();

        stack.DeletePanel<PanelB>(); // the top is never deleted this way
        Assert.Equal(new[] { "PanelA", "PanelB" }, Names(stack));

        stack.DeletePanel<PanelA>();
        Assert.Equal(new[] { "PanelB" }, Names(stack));
        // No OnLossFocus here, since PanelA lost its focus when PanelB was pushed over it, before
        // the log was cleared.
        Assert.Equal(new[] { "HideAnimationStart", "OnClose", "HideAnimationComplete" }, w.Hooks.Of("PanelA"));
        Assert.Empty(w.Hooks.Of("PanelB"));
        // The popped action belongs to a pop; a caller that deletes the panel instead must not
        // count on it running.
        Assert.Equal(0, popped);
        Assert.Null(UIKit.GetPanel<PanelA>());
        w.Host.RunFrames(1);
        Assert.Same(b, UIKit.GetTopPanel());
    }

    /// <summary>
    /// UIKit's table and a controller's stack are separate records, and closing through the panel
    /// itself updates just the first.
    /// </summary>
    [Fact]
    public void APanelClosedThroughTheFacadeStaysOnItsStackUntilAPop()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        var b = stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        b.CloseSelf();
        Assert.Null(UIKit.GetPanel<PanelB>());
        Assert.Equal(new[] { "PanelA", "PanelB" }, Names(stack));
        // This pop removes the stale entry and nothing more: PanelA stays. Until then, code that
        // walks Panels can meet a panel that is already closed.
        stack.PopPanel(false);
        Assert.Equal(new[] { "PanelA" }, Names(stack));
        GC.KeepAlive(w);
    }

    [Fact]
    public void OpenPanelShowsOutsideAnyStackWithoutFocus()
    {
        var w = new PanelWorld();
        var a = UIKit.OpenPanel<PanelA>(UILevel.PopUI);
        Assert.NotNull(a);
        // The same hooks as a push without animation, but ending at "Show": the focus gain and the
        // bar events come from a stack, and there is none here.
        Assert.Equal(new[] { "OnInit", "OnOpen", "ShowAnimationStart", "ShowAnimationComplete", "Show" }, w.Hooks.Of("PanelA"));
        Assert.Null(a!.Controller);
        Assert.Null(UIKit.OpenPanel<PanelB>(UILevel.Panel, null, null, "PanelA")); // found, but of another class
        UIKit.ClosePanel<PanelA>();
        Assert.Null(UIKit.GetPanel("PanelA"));
    }

    [Fact]
    public void AMissingTemplateIsALoggedFailureThatLeavesTheStackAsItWas()
    {
        var w = new PanelWorld();
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, false);
        w.Hooks.Clear();
        Assert.Null(stack.PushPanel<NoTemplatePanel>(UILevel.Panel, false));
        Assert.Equal(new[] { "PanelA" }, Names(stack));
        // The focus is taken from the top panel before the template turns out to be missing, and
        // is then handed back. PanelA therefore sees a loss and a gain, and the caller gets null.
        Assert.Equal(new[] { "OnLossFocus", "OnGetFocus" }, w.Hooks.Of("PanelA"));
    }
}

[Collection("World")]
public class PanelTopBarTests
{
    /// <summary>
    /// Has to be called before the push whose events are wanted. The fields are copied into a new
    /// object, so later changes to the sent one cannot alter what was seen.
    /// </summary>
    private static List<GEvent_TopBar_Change> Listen()
    {
        var seen = new List<GEvent_TopBar_Change>();
        EventBus.Register<GEvent_TopBar_Change>(e => seen.Add(new GEvent_TopBar_Change
        {
            Bar = e.Bar, Show = e.Show, Animation = e.Animation, SelfControlled = e.SelfControlled, UILevel = e.UILevel, FocusShouldShow = e.FocusShouldShow,
        }));
        return seen;
    }

    [Fact]
    public void TheHeartIsNeverAnnouncedAndASelfControlledCoinWaitsForItsMark()
    {
        var w = new PanelWorld();
        w.Register<PanelA>(AnimationType.None, AnimationType.None, p => { p.UseBtnHeart = true; p.UseBtnCoin = true; p.BtnCoinSelfControlled = true; });
        var seen = Listen();
        var stack = UIController.TopController;
        var a = stack.PushPanel<PanelA>(UILevel.Panel, false)!;

        // Single also checks the number: one focus gain announces a bar exactly once.
        var coin = seen.Single(e => e.Bar == EnTopBar.CoinBar);
        var heart = seen.Single(e => e.Bar == EnTopBar.HeartBar);
        // The template asks for the heart with UseBtnHeart, and the announcement still says not to
        // show it.
        Assert.False(heart.Show);
        Assert.True(coin.Show);
        Assert.True(coin.SelfControlled);
        Assert.False(coin.FocusShouldShow);
        Assert.Equal(UILevel.PopNavigationBar, coin.UILevel);

        // Sets the mark, which shows up in the next announcement. Covering PanelA with PanelB and
        // popping that again makes PanelA gain focus and announce once more.
        a.SetCoinBtnShow();
        stack.PushPanel<PanelB>(UILevel.Panel, false);
        // Drops the events seen so far, including those from PanelB's push, so that Single below
        // finds just PanelA's new one.
        seen.Clear();
        stack.PopPanel(false);
        Assert.True(seen.Single(e => e.Bar == EnTopBar.CoinBar).FocusShouldShow);
    }

    [Theory]
    [InlineData(false, UILevel.NavigationBar)]
    [InlineData(true, UILevel.PopNavigationBar)]
    public void ThePopupFlagChoosesTheBarLevel(bool isPop, UILevel level)
    {
        var w = new PanelWorld();
        w.Register<PanelA>(AnimationType.None, AnimationType.None, p => p.IsPanelPop = isPop);
        var seen = Listen();
        UIController.TopController.PushPanel<PanelA>(UILevel.Panel, false);
        Assert.All(seen, e => Assert.Equal(level, e.UILevel));
        // One event for each of the two bars. The count is needed because Assert.All also passes
        // on an empty list.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void APanelOpenedOutsideAStackAnnouncesNothing()
    {
        var w = new PanelWorld();
        var seen = Listen();
        UIKit.OpenPanel<PanelA>();
        Assert.Empty(seen);
        GC.KeepAlive(w);
    }
}

[Collection("World")]
public class PanelEscapeTests
{
    /// <summary>
    /// Asks UIKit about the escape key once a frame; the test has to place it in the scene for a
    /// scripted key press to reach a panel.
    /// </summary>
    private sealed class EscapeRouter : Component
    {
        protected override void Frame() => UIKit.CheckEscapeKey();
    }

    [Fact]
    public void EachEscapePressReachesTheTopPanelOnce()
    {
        var w = new PanelWorld();
        new SceneObject("Router").AddComponent<EscapeRouter>();
        w.Host.Script.Key(Key.Escape);
        w.Host.RunFrames(5); // no panel: nothing happens

        var stack = UIController.TopController;
        var a = (RecordingPanel)stack.PushPanel<PanelA>(UILevel.Panel, false)!;
        var b = (RecordingPanel)stack.PushPanel<PanelB>(UILevel.Panel, false)!;
        w.Host.Script.Key(Key.Escape);
        w.Host.RunFrames(10);
        // The router asked in each of the ten frames, yet one press counts once, so a key is not
        // reported again while it stays down.
        Assert.Equal(1, b.EscapeCount);
        Assert.Equal(0, a.EscapeCount);

        w.Host.Script.Key(Key.Escape).Idle(3).Key(Key.Escape);
        w.Host.RunFrames(10);
        // Two separate presses with a pause between them add two: 1 + 2 = 3.
        Assert.Equal(3, b.EscapeCount);

        // A popup at a higher level opened later is the top panel.
        var pop = (RecordingPanel)stack.PushPanel<PopA>(UILevel.PopUI, false)!;
        w.Host.Script.Key(Key.Escape);
        w.Host.RunFrames(3);
        Assert.Equal(1, pop.EscapeCount);
        // The popup takes the press for itself; it is not passed on to the panel below.
        Assert.Equal(3, b.EscapeCount);
    }
}
