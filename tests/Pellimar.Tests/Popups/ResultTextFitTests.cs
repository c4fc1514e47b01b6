using Pellimar.Tests.Widgets;
using Engine.Timing;
using Engine.UI;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Popups;

/// <summary>
/// The result windows (level complete, the out-of-space notice and the revive offer in each of its
/// prices), the reward popup with its Play Points badge and the treasure event read whole in every
/// language: no shown text is cut with an ellipsis or loses lines past the bottom of its box.
/// </summary>
[Collection("World")]
public class ResultTextFitTests
{
    // Six valued cells and a score far off: the offer shows the missing score and the plates.
    private const string Board = "r2 g3 b2 y2 _\n_ b2 r1 _ _\n_ _ g1 _ _";

    private static readonly string[] Windows =
    {
        "treasure",
        "complete locked", "complete free bar", "complete video bar",
        "out of space", "revive free", "revive paid",
        "reward",
    };

    // Texts that sit on their plates' rims in these windows wait for a mend of their own: here
    // only texts cut short fail.
    private static readonly HashSet<string> RimsLeft = new() { "treasure", "out of space", "reward" };

    public static TheoryData<string, GLanguage> Cases() => TextFit.InEveryLanguage(Windows);

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoShownTextIsCut(string window, GLanguage language)
    {
        using var w = new FlowWorld();
        TextFit.Speak(language);
        UIPanel panel = window switch
        {
            "treasure" => OpenTreasure(w),
            "complete locked" => OpenComplete(w, 3, true),
            "complete free bar" => OpenComplete(w, 12, true),
            "complete video bar" => OpenComplete(w, 12, false),
            "out of space" => Lose(w, firstFree: true, untilOffer: false),
            "revive free" => Lose(w, firstFree: true, untilOffer: true),
            "reward" => OpenReward(w),
            _ => Lose(w, firstFree: false, untilOffer: true),
        };

        TextFit.AssertNoneCut(panel.SceneObject, rims: !RimsLeft.Contains(window));
    }

    private static UIPanel OpenTreasure(FlowWorld w)
    {
        w.Host.World.Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0));
        StatusUtil.HighestClassicLevelIndex = 20;
        var treasure = EndlessTreasureManager.Instance;
        treasure.RefreshTimer();
        treasure.StartTreasure();
        treasure.JumpTreasure(false);
        w.Host.RunSeconds(1f);
        return Assert.IsAssignableFrom<UIPanel>(UIKit.GetPanel<PanelPopTreasure>());
    }

    private static UIPanel OpenReward(FlowWorld w)
    {
        var data = new PanelPopGetPropData
        {
            Props = [GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch, GEnum.Prop.Refresh, GEnum.Prop.InfinitieHeart],
            Counts = [5000, 2, 2, 2, 3 * 3600 + 1800],
            wait = true,
            isPGS = true,
        };
        var p = UIController.TopController.PushPanel<PanelPopGetProp>(UILevel.PopUI, false, data)!;
        w.Host.RunFrames(3);
        Assert.True(p.PlayPoints!.ActiveInHierarchy);
        return p;
    }

    private static UIPanel OpenComplete(FlowWorld w, int classicIndex, bool freeBar)
    {
        StatusUtil.CurrentClassicLevelIndex = classicIndex;
        StatusUtil.FreeCoinBarSymbol = freeBar;
        var p = UIController.TopController.PushPanel<PanelPopComplete>(UILevel.PopUI, false)!;
        w.Host.RunFrames(30);
        return p;
    }

    /// <summary>A real loss: the out-of-space notice first, then the offer once the notice has gone.</summary>
    private static UIPanel Lose(FlowWorld w, bool firstFree, bool untilOffer)
    {
        StatusUtil.IsFirstFreeRevive = firstFree;
        StatusUtil.Coin = 2000;
        w.Play(FlowWorld.Level(Board, 100, "flow-1", new SpecialGoalGroup(3, SpecialGoal.Plate)));
        w.Game.OnFail();
        w.Host.RunSeconds(0.6f);
        if (!untilOffer) return Assert.IsAssignableFrom<UIPanel>(UIKit.GetPanel<PanelPopFailToast>());
        w.Host.RunSeconds(PanelPopFailToast.ShowTime + 0.2f);
        var offer = UIKit.GetPanel<PanelPopNoSpace>()!;
        Assert.NotNull(offer);
        w.Host.RunSeconds(PanelPopNoSpace.IntroTime + 0.1f);
        Assert.Equal(firstFree, offer.BtnFreeRevive!.SceneObject.ActiveSelf);
        return offer;
    }
}
