/*
 * Checks the state machine behind the booster description panel, which goes from Quit through
 * ToShow to Show, and through ToQuit back to Quit. Requests come from the game panel, the map's
 * swap mode or the helper itself, and the clips' running time completes the transitions. A hide
 * asked for during ToShow is remembered and carried out after the show, while a second show is
 * refused. Most cases need a level in play, because the panel and its clips belong to the game
 * panel.
 */
using Pellimar.Tests.Flow;
using UseState = Pellimar.PropUseHelper.UseState;

namespace Pellimar.Tests.Economy;

[Collection("World")]
public class PropUseHelperTests
{
    // A script of requests: "hammer" / "switch" ask to show, "quit" to hide, "+0.1" runs that many seconds.
    public static TheoryData<string, string, UseState, GEnum.Prop, bool> Scripts => new()
    {
        { "shown after its clip", "hammer +0.5", UseState.Show, GEnum.Prop.Hammer, true },
        { "still coming in", "hammer +0.1", UseState.ToShow, GEnum.Prop.Hammer, true },
        { "hidden after both clips", "hammer +0.5 quit +0.5", UseState.Quit, GEnum.Prop.Hammer, false },
        { "hide while coming in is carried out once shown", "hammer +0.1 quit +0.8", UseState.Quit, GEnum.Prop.Hammer, false },
        { "hide while coming in waits for the show", "hammer +0.1 quit +0.1", UseState.ToShow, GEnum.Prop.Hammer, true },
        { "a second show is refused", "hammer +0.5 switch +0.5", UseState.Show, GEnum.Prop.Hammer, true },
        { "a show while hiding is refused", "hammer +0.5 quit switch +0.1", UseState.ToQuit, GEnum.Prop.Hammer, true },
        { "hide while resting changes nothing", "quit +0.5", UseState.Quit, GEnum.Prop.None, false },
        { "switch after a full hammer round", "hammer +0.5 quit +0.5 switch +0.5", UseState.Show, GEnum.Prop.Switch, true },
    };

    /// <summary>
    /// Steps run from left to right. For example "hammer +0.1 quit +0.8" asks to show, lets 0.1
    /// seconds pass, asks to hide in mid-transition and then leaves time for both clips. A word
    /// that matches no case is passed over silently, so a typing error in a script shows up only as
    /// a wrong end state.
    /// </summary>
    private static void Run(FlowWorld w, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The invariant culture keeps "0.5" readable on machines that write decimals with a
            // comma.
            if (step[0] == '+') { w.Host.RunSeconds(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture)); continue; }
            var helper = PropUseHelper.Instance;
            switch (step)
            {
                case "hammer": w.Game.PanelGame!.ItemMode(true); break;
                case "switch": helper.ChangeState(UseState.ToShow, GEnum.Prop.Switch); break;
                case "quit": helper.Quit(); break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheDescriptionPanelNeverShowsAndHidesAtOnce(string name, string script, UseState state, GEnum.Prop prop, bool shown)
    {
        // The name only labels the case in the test list.
        _ = name;
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 50));
        Run(w, script);
        var helper = PropUseHelper.Instance;
        Assert.Equal(state, helper.State);
        // None in a row means that the booster is not checked for that script.
        if (prop != GEnum.Prop.None) Assert.Equal(prop, helper.Prop);
        // During ToShow the panel may not be visible yet, so that state counts as shown; in the
        // other states the panel itself must agree.
        Assert.Equal(shown, w.Game.PanelGame!.ItemDesPanelShown || helper.State == UseState.ToShow);
    }

    [Fact]
    public void AWinDuringTheShowLeavesNoPanelForTheNextLevel()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 50));
        Run(w, "hammer +0.1");
        // The level is won while the panel is still coming in.
        w.Game.PanelGame!.ItemMode(false);
        // Starting the next level has to bring the helper to rest at once, without waiting for the
        // interrupted clip.
        w.Game.PanelGame.StartGame();
        var helper = PropUseHelper.Instance;
        Assert.Equal(UseState.Quit, helper.State);
        // A hide left pending would close the next level's panel as soon as it had come in.
        Assert.False(helper.PendingQuit);
        Assert.False(w.Game.PanelGame.ItemDesPanelShown);
        // The next level's first hammer shows its panel.
        Run(w, "hammer +0.5");
        Assert.Equal(UseState.Show, helper.State);
        Assert.True(w.Game.PanelGame.ItemDesPanelShown);
    }

    /// <summary>
    /// No level is played here, so there is no clip to wait for, and one StateUpdate has to finish
    /// each transition.
    /// </summary>
    [Fact]
    public void WithoutClipsTheNextStepCompletesTheTransition()
    {
        using var w = new FlowWorld();
        var helper = PropUseHelper.Instance;
        helper.Show(GEnum.Prop.Hammer);
        Assert.Equal(UseState.ToShow, helper.State);
        helper.StateUpdate();
        Assert.Equal(UseState.Show, helper.State);
        helper.Quit();
        helper.StateUpdate();
        Assert.Equal(UseState.Quit, helper.State);
    }

    [Fact]
    public void TheSwapShowsTheSwitchPanel()
    {
        using var w = new FlowWorld();
        w.Play(FlowWorld.Level(FlowWorld.OpenBoard, 50));
        // Swap mode reaches the helper through the map and must name Switch itself; half a second
        // covers the clip, as in the scripts above.
        MapManager.Instance.OnSwapModeOpen();
        w.Host.RunSeconds(0.5f);
        Assert.Equal(UseState.Show, PropUseHelper.Instance.State);
        Assert.Equal(GEnum.Prop.Switch, PropUseHelper.Instance.Prop);
        MapManager.Instance.OnSwapModeClose();
        w.Host.RunSeconds(0.5f);
        Assert.Equal(UseState.Quit, PropUseHelper.Instance.State);
    }
}
