/*
 * Opens one popup over another and inspects the scene on successive frames while the top one
 * shows, stays and hides. Setup brings up the lower popup and hands back an action that opens the
 * upper one; the test runs that action, then alternates CheckFrame with single-frame steps.
 * Visibility is judged by the alpha resolved through CanvasGroup, not by active state, because a
 * covered popup stays open and active while it is out of sight.
 */
using Engine.UI;
using Pellimar.Tests.Flow;
using Pellimar.Tests.Journey;
using Pellimar.Tests.Menus;

namespace Pellimar.Tests.Panels;

/// <summary>
/// A popup opened over another: frame by frame through its show, its stay and its hide, one popup
/// body and one close button are in sight, the screen stays dimmed, and the popup behind comes back
/// whole once the top one is gone.
/// </summary>
[Collection("World")]
public class PopupCoverTests
{
    public enum Pair { SettingsThenAbout, SettingsThenRemoveAdsOffer, LevelCompleteThenRating }

    public static TheoryData<Pair> Pairs => new() { Pair.SettingsThenAbout, Pair.SettingsThenRemoveAdsOffer, Pair.LevelCompleteThenRating };

    /// <summary>Opens the popup behind the way the game does; answers it and what opens the one over it.</summary>
    private static (UIPanel behind, Action openTop) Setup(FlowWorld w, Pair pair)
    {
        // The returned action is not run here, so the test can measure the lower popup alone
        // before the upper one opens.
        switch (pair)
        {
            case Pair.LevelCompleteThenRating:
            {
                w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 0));
                Assert.True(w.Game.CheckGameComplete());
                Assert.True(w.Host.RunUntil(() => UIKit.GetPanel<PanelPopComplete>() != null, 120));
                // Lets the completion popup finish its show, so that its body is at full alpha
                // when the test takes its first reading.
                w.Host.RunSeconds(3f);
                return (UIKit.GetPanel<PanelPopComplete>()!, () =>
                {
                    // The rating popup goes through the PopManager queue, so it appears some
                    // frames after the action returns, not within it.
                    PopManager.AppendUI<PanelPopRate>(new PopPanelData { uiLevel = UILevel.AlwaysTop, animation = true });
                    PopManager.TryStartPop();
                });
            }
            default:
            {
                Menu.Home(w);
                w.Host.RunSeconds(1f);
                var settings = UIController.TopController.PushPanel<PanelPopSettingWindow>(UILevel.PopUI, true, new PanelPopSettingWindowData { FromHome = true })!;
                w.Host.RunSeconds(1f);
                // Both settings pairs share this branch and differ only in the cell whose button
                // event opens the upper popup.
                var entry = pair == Pair.SettingsThenAbout ? settings.SettingCellAbout! : settings.SettingCellSubscribe!;
                return (settings, entry.CallBtnEvent);
            }
        }
    }

    /// <summary>
    /// The query is lazy and searches the world again on each enumeration, so callers get the
    /// popups open at that moment.
    /// </summary>
    private static IEnumerable<UIPanel> OpenPopups() =>
        Engine.Core.World.Current.FindAll<UIPanel>().Where(p => !p.IsDestroyed && !p.IsClosed && p.SceneObject.ActiveInHierarchy && UIKit.IsPopup(p));

    /// <summary>
    /// A popup without the asked part counts as fully transparent, so it adds neither a body nor a
    /// dim.
    /// </summary>
    private static float Seen(Engine.Core.Transform? t) => t == null ? 0f : CanvasGroup.Resolve(t.SceneObject).alpha;

    private static int ClosesInSight() =>
        Engine.Core.World.Current.FindAll<Button>().Count(b => b.SceneObject.Name == "BtnClose" && b.SceneObject.ActiveInHierarchy && !b.IsDestroyed
                                                               && CanvasGroup.Resolve(b.SceneObject).alpha > 0.02f);

    private static void CheckFrame(string when)
    {
        // Takes one snapshot, so the body check and the dim check speak of the same popups.
        var popups = OpenPopups().ToList();
        var bodies = popups.Where(p => Seen(p.ImgBaseUI) > 0.02f).Select(p => p.Name).ToList();
        Assert.True(bodies.Count <= 1, $"{when}: bodies in sight at once: {string.Join(", ", bodies)}");
        Assert.True(ClosesInSight() <= 1, $"{when}: {ClosesInSight()} close buttons in sight");
        // The strongest dim decides, so either popup may carry it: 0.30 and 1.00 pass, while a
        // cross-fade at 0.60 and 0.60 fails although both are dimming. With no popup open there is
        // nothing to dim.
        if (popups.Count > 0)
            Assert.True(popups.Max(p => Seen(p.ImgBaseBg)) > 0.99f, $"{when}: no popup's dim is at full ({string.Join(", ", popups.Select(p => $"{p.Name} {Seen(p.ImgBaseBg):0.00}"))})");
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Only_the_top_popup_is_in_sight_through_its_whole_show_and_hide(Pair pair)
    {
        using var w = new FlowWorld();
        var (behind, openTop) = Setup(w, pair);
        Assert.True(Seen(behind.ImgBaseUI) > 0.99f);
        // Kept for comparison at the end, since the lower popup need not have a close button in
        // sight.
        int closesBefore = ClosesInSight();
        openTop();
        UIPanel? top = null;
        // Waits for any open popup other than the lower one, because a queued popup does not open
        // at once.
        Assert.True(w.Host.RunUntil(() => (top = OpenPopups().FirstOrDefault(p => p != behind)) != null, 60));
        for (int i = 0; i < 60; i++)
        {
            // Checks before stepping, so the frame on which the top popup was first found is
            // inspected too.
            CheckFrame($"frame {i} of the show");
            w.Host.RunFrames(1);
        }
        Assert.True(behind.IsCovered);
        // Out of sight, out of reach: the popup behind takes no touches while covered.
        var player = new ScriptedPlayer(w.Host);
        Assert.All(behind.SceneObject.GetComponentsInChildren<Button>(), b => Assert.Null(player.Reachable(b)));

        top!.OnBtnEscapeClick();
        // Stops early once the popup is destroyed; if 60 frames are not enough, the assertion
        // after the loop fails.
        for (int i = 0; i < 60 && !top.IsDestroyed; i++)
        {
            CheckFrame($"frame {i} of the hide");
            w.Host.RunFrames(1);
        }
        Assert.True(top.IsDestroyed);
        // Goes on checking after the destroy, so a flash of a second body or a gap in the dim
        // during the return is caught.
        for (int i = 0; i < 20; i++)
        {
            CheckFrame($"frame {i} after the hide");
            w.Host.RunFrames(1);
        }
        Assert.False(behind.IsCovered);
        Assert.True(Seen(behind.ImgBaseUI) > 0.99f, $"the popup behind came back at {Seen(behind.ImgBaseUI):0.00}");
        Assert.True(Seen(behind.ImgBaseBg) > 0.99f);
        Assert.Equal(closesBefore, ClosesInSight());
    }
}
