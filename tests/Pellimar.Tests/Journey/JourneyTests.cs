/*
 * Plays one long headless session that crosses two restarts, checking the game's state against
 * expectations as it goes. A single test method runs the steps in order, and each step relies on
 * the board, coins and level that the step before left behind. The static helpers each do one
 * recurring errand, such as winning a level or opening the settings; they share state through the
 * ScriptedPlayer passed in and the game's own singletons. The player's Level and the running coin
 * total are the test's own tally: ClaimComplete advances both, and later checks compare them with
 * what the game reports. After a restart both the world and the player variables must be replaced,
 * because a player is bound to one host.
 */
using System.Diagnostics;
using Engine.UI;
using Pellimar.Tests.Flow;
using Xunit.Abstractions;

namespace Pellimar.Tests.Journey;

/// <summary>
/// The game from its first launch on a fresh data folder, played by the scripted player: it only
/// touches the screen, and every screen is reached the way a player reaches it.
/// </summary>
[Collection("World")]
public class JourneyTests
{
    private readonly ITestOutputHelper _output;

    public JourneyTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Joins the shown text of all text components under the button, skipping empty ones, so a
    /// caption split over several components can still be searched as one string.
    /// </summary>
    private static string Caption(Button button) =>
        string.Join(" ", button.SceneObject.GetComponentsInChildren<TextBase>().Select(t => t.ShownText).Where(t => !string.IsNullOrEmpty(t)));

    /// <summary>
    /// Gives null both when the panel does not exist and when its scene object is inactive, so a
    /// null result can stand for "closed" in the wait conditions.
    /// </summary>
    private static T? Open<T>() where T : UIPanel => UIKit.GetPanel<T>() is { } p && p.SceneObject.ActiveInHierarchy ? p : null;

    /// <summary>Plays the level on screen to its end with greedy drops; fails when it is not won.</summary>
    private static void WinLevel(ScriptedPlayer player)
    {
        // Level is a zero-based index that starts at 0 and goes up in ClaimComplete. Checking it
        // before the first drop makes a wrong level fail here, not later as a puzzling board.
        player.Check(StatusUtil.CurrentClassicLevelIndex == player.Level, $"level index {StatusUtil.CurrentClassicLevelIndex} is in play, not {player.Level}");
        player.WaitFor("the level's board to take drops", ScriptedPlayer.BoardReady, 15f);
        // PlayUntilOver also returns when no drop is possible or after 300 drops, so its return
        // does not mean the level ended. Only a result of 1 counts as a win; 0 is still undecided
        // and 2 is a loss.
        int drops = player.PlayUntilOver();
        player.Check(GameManager.Instance.LevelResult == 1, $"the level was not won after {drops} drops");
    }

    /// <summary>Claims the level-complete popup's coins: they arrive once, and the next level starts.</summary>
    private static void ClaimComplete(ScriptedPlayer player, ref int coinsEarned)
    {
        player.WaitFor("the level-complete popup", () => Open<PanelPopComplete>() != null, 15f);
        // The popup counts as open as soon as it is active. This simulated pause gives anything
        // that opens over it time to appear before the next wait decides which way to go.
        player.Wait(1.5f);
        // The rating prompt may come up over the popup first: the player closes it.
        player.WaitFor("the claim button or the rating prompt", () => player.FindButton("BtnClaim") != null || Open<PanelPopRate>() != null, 10f);
        // A claim button covered by the prompt is not found, because FindButton needs the hit test
        // to land on the button itself. That is why the wait above accepts either one, and why the
        // prompt must be gone before claiming.
        if (Open<PanelPopRate>() != null)
        {
            player.Press("BtnClose");
            player.WaitFor("the rating prompt to close", () => Open<PanelPopRate>() == null, 5f);
        }
        // Read just before the press, so the difference taken later holds only what the claim
        // brought.
        int before = StatusUtil.Coin;
        player.Press("BtnClaim");
        player.WaitFor("the next level after claiming", () => Open<PanelPopComplete>() == null && ScriptedPlayer.BoardReady(), 20f);
        int gained = StatusUtil.Coin - before;
        player.Check(gained > 0, $"claiming granted no coins ({before} before, {StatusUtil.Coin} after)");
        // The size of the reward is not fixed here; whatever arrived is added up. With claims of
        // 20 and 30, the check after the last restart expects the starting coins plus 50.
        coinsEarned += gained;
        player.Wait(1f);
        // Compares with the balance read one simulated second earlier, so a reward that is paid a
        // second time shows up here.
        player.Check(StatusUtil.Coin == before + gained, $"the coins changed again after the claim ({before + gained} then {StatusUtil.Coin})");
        // Raised only once the claim is through, then compared with the game: after index 0 is won
        // and claimed, Level becomes 1 and the game must report 1 too.
        player.Level++;
        player.Check(StatusUtil.CurrentClassicLevelIndex == player.Level, $"after claiming, level index {StatusUtil.CurrentClassicLevelIndex} is in play, not {player.Level}");
    }

    private static Button HomePlay(ScriptedPlayer player)
    {
        Button? play = null;
        // The condition stores the button as it tests it, so the one returned was reachable on the
        // last frame checked. A timeout fails the test inside WaitFor, which is why the result can
        // be taken as not null.
        player.WaitFor("the home screen's play button", () => Open<PanelHome>() != null && (play = player.FindButton("BtnStart")) != null, 20f);
        return play!;
    }

    /// <summary>Picks the hammer and breaks the tallest stack with it: one hammer is used, the stack is gone.</summary>
    private static void UseHammer(ScriptedPlayer player)
    {
        player.WaitFor("the board before the hammer", ScriptedPlayer.BoardReady, 15f);
        // TallestStack gives null while no cell holds a stack. Up to five ordinary drops put
        // something on the board for the hammer to break.
        for (int i = 0; i < 5 && ScriptedPlayer.TallestStack() == null; i++)
        {
            player.Drop();
            player.WaitFor("the board to settle", ScriptedPlayer.BoardReady, 15f);
        }
        int hammers = StatusUtil.Hammer;
        player.Press("BtnHammer");
        // The cancel button being reachable is the sign that the hammer is selected; the cell is
        // tapped only after that.
        player.WaitFor("the hammer mode", () => player.FindButton("BtnCancelProp") != null, 5f);
        var target = ScriptedPlayer.TallestStack();
        player.Check(target != null, "no stack on the board to break");
        player.TapCell(target!);
        // The same cell object is watched from the tap on, and both effects must show: the count
        // falls by one, say from 2 to 1, and that cell's cluster is empty.
        player.WaitFor("the hammer to break the stack", () => StatusUtil.Hammer == hammers - 1 && target!.ContainsCluster.Count == 0, 10f);
        // BoardReady does not look at PropProgressing, so both are awaited. The hammer is used
        // twice in a row, and the second use needs the first to be finished.
        player.WaitFor("the board after the hammer", () => ScriptedPlayer.BoardReady() && !GameManager.Instance.PropProgressing, 15f);
        // Repeated after the board has settled, to catch a count that kept changing once the wait
        // above had passed.
        player.Check(StatusUtil.Hammer == hammers - 1, $"hammers went from {hammers} to {StatusUtil.Hammer} for one use");
    }

    /// <summary>
    /// Needs the settings window to be open. The order is fixed as sound, music, vibration, so
    /// arrays built from it can be compared position by position; a missing cell is dropped and
    /// shows up in the count check in Switches.
    /// </summary>
    private static IEnumerable<CellSettingOn> SettingCells()
    {
        var window = Open<PanelPopSettingWindow>()!;
        return new[] { window.CellSound, window.CellMusic, window.CellVibrate }.Where(c => c != null)!;
    }

    /// <summary>Opens the settings from the home screen's gear: the sound, music and vibration switches as shown.</summary>
    private static bool[] Switches(ScriptedPlayer player)
    {
        // The window is left open on return, so the caller can still press the switches and must
        // then call CloseSettings.
        player.Press("BtnSetting");
        player.WaitFor("the settings window", () => Open<PanelPopSettingWindow>() != null, 5f);
        player.Wait(1f);
        var cells = SettingCells().ToArray();
        player.Check(cells.Length == 3, $"the settings window shows {cells.Length} switches");
        // Copied into an array at once, so flipping the switches later does not alter the values
        // already returned.
        return cells.Select(c => c.On).ToArray();
    }

    private static void CloseSettings(ScriptedPlayer player)
    {
        player.Press("BtnClose");
        player.WaitFor("the settings window to close", () => Open<PanelPopSettingWindow>() == null, 5f);
        player.Wait(0.5f);
    }

    /// <summary>What the player sees of a level in play: every cell's kind and stack, the seats' stacks, the score.</summary>
    private static string Snapshot()
    {
        // Walks the map row by row and writes each valid cell as row,column:kind:stack. The fixed
        // order lets two snapshots be compared as plain strings.
        var cells = MapManager.Instance.Map!.SelectMany(r => r).Where(c => c != null && c.IsValid)
            .Select(c => $"{c.TiledInfo!.RowIndex},{c.TiledInfo.ColIndex}:{c.TiledType}:{BoardDriver.StackText(c)}");
        // A used seat is written as a dash, any other as the first letter of each piece's colour
        // name: names starting with R, R and B give RRB.
        var seats = AlternateHexagonsManager.Instance.Alternates
            .Select(s => s.IsDone ? "-" : string.Concat(s.Content.Select(p => p.MainData.Color.ToString()[0])));
        return $"score {GameManager.Instance.CurGoalState?.Score} | seats {string.Join(" ", seats)} | {string.Join(" ", cells)}";
    }

    [Fact]
    public void A_new_player_plays_from_the_first_launch_through_the_screens()
    {
        // Measures real time, unlike the player's waits, which count simulated seconds.
        var clock = Stopwatch.StartNew();
        var w = new FlowWorld(keepPreload: true);
        try
        {
            var player = new ScriptedPlayer(w.Host);
            int coinsAtStart = StatusUtil.Coin, coinsEarned = 0;

            player.Step = "1 first launch";
            player.WaitFor("the first level to start by itself", () => Open<PanelGame>() != null && w.Game.CurLevelData != null, 20f);
            player.Check(Open<PanelHome>() == null, "the home screen opened before the first level");
            player.Check(StatusUtil.CurrentClassicLevelIndex == 0, $"the first launch started level index {StatusUtil.CurrentClassicLevelIndex}");
            TutorialsHand3DMono? hand = null;
            // The condition captures the hand while testing it, and holds only once the hand
            // exists and is shown.
            player.WaitFor("the tutorial hand", () => (hand = Open<PanelGame>()?.TutorialsHand) is { Shown: true }, 15f);
            player.WaitFor("the board to take the guided drop", ScriptedPlayer.BoardReady, 15f);
            player.FollowHand(hand!);
            player.WaitFor("the guide to move past its first step", () => StatusUtil.TutorialsProgress >= 1 && Open<PanelGame>()?.TutorialsHand == null, 10f);
            WinLevel(player);
            ClaimComplete(player, ref coinsEarned);

            player.Step = "2 level 2";
            var game = Open<PanelGame>();
            player.Check(game != null, "the in-game screen is not open for level 2");
            // Goals may sit in the goal cells or in the separate score cell, so one of either kind
            // is enough.
            player.Check(game!.GoalCells.Count + (game.ScoreStartCell != null ? 1 : 0) > 0, "the in-game screen shows no goal");
            foreach (var booster in new[] { "BtnHammer", "BtnSwitch", "BtnShuffle" })
                player.Check(player.FindButton(booster) != null, $"the {booster} booster button cannot be touched");
            string scoreShown = game.ScoreText;
            // The drop is made inside the loop's condition, after the score test, so none is made
            // once points are in. It also stops after 40 drops or when Drop returns false.
            for (int i = 0; i < 40 && (w.Game.CurGoalState?.Score ?? 0) == 0 && player.Drop(); i++) { }
            player.WaitFor("the remaining score to count down", () => game.ScoreText != scoreShown || w.Game.LevelResult != 0, 10f);
            WinLevel(player);
            ClaimComplete(player, ref coinsEarned);

            player.Step = "3 a level lost on purpose";
            // Early levels are generous: one won despite the player's worst is claimed, and the next one tried.
            int hearts = StatusUtil.Heart, drops = 0;
            for (int attempt = 0; attempt < 6; attempt++)
            {
                player.WaitFor("the board of the level to lose", ScriptedPlayer.BoardReady, 15f);
                // Read again for each attempt, so the later comparison covers only the level that
                // was lost.
                hearts = StatusUtil.Heart;
                drops = player.FillBoard();
                // Leaves the loop on anything but a win, including an undecided 0 when FillBoard
                // ran out of moves; the check after the loop accepts only 2.
                if (w.Game.LevelResult != 1) break;
                _output.WriteLine($"level index {player.Level} was won by the worst drops ({drops}); trying the next");
                ClaimComplete(player, ref coinsEarned);
            }
            player.Check(w.Game.LevelResult == 2, $"no level was lost by filling the board (last: {drops} drops, result {w.Game.LevelResult})");
            player.WaitFor("the fail notice", () => Open<PanelPopFailToast>() != null, 10f);
            player.WaitFor("the revive offer", () => Open<PanelPopNoSpace>() != null, 10f);
            player.Wait(1.5f);
            player.Press("BtnClose");
            player.WaitFor("the home screen after declining", () => Open<PanelHome>() != null && Open<PanelGame>() == null, 10f);
            player.Wait(1f);
            // Lives are unlimited in this build: losing costs no heart.
            player.Check(StatusUtil.Heart == hearts, $"hearts went from {hearts} to {StatusUtil.Heart} on a lost level");

            player.Step = "5 quit in the middle of a level and start again";
            player.Press(HomePlay(player), "the play button");
            player.WaitFor("the level's board", ScriptedPlayer.BoardReady, 15f);
            // Three drops use up the seats: the level is left with a freshly dealt round.
            for (int i = 0; i < 3; i++) player.Check(player.Drop() && w.Game.LevelResult == 0, "the level ended within three drops");
            player.WaitFor("the board to settle", ScriptedPlayer.BoardReady, 15f);
            // Taken only after BoardReady holds, since pieces still moving or merging would make
            // the text differ from the one read after the restart.
            string atQuit = Snapshot();
            int levelAtQuit = StatusUtil.CurrentClassicLevelIndex;
            lock (w.Errors) player.Check(w.Errors.Count == 0, "errors were logged: " + string.Join(" | ", w.Errors));
            // The window's close: quit, then the World goes.
            w.Host.Quit();
            w = FlowWorld.Restart(w, keepPreload: true);
            // The old player drives the host that has quit, so a new one is made, carrying over
            // the step name and the expected level.
            player = new ScriptedPlayer(w.Host) { Step = player.Step, Level = player.Level };
            // Only looked up here. The button is kept through the settings, treasure and quit
            // popup steps and pressed after them, so the saved level stays untouched until then.
            var again = HomePlay(player);
            player.Step = "6 settings";
            var switchesBefore = Switches(player);
            foreach (var cell in SettingCells()) player.Press(cell.Btn!, $"the {cell.SceneObject.Name} switch");
            // Kept until the end of the journey, where the switches read after the second restart
            // must match it.
            var switchesSet = SettingCells().Select(c => c.On).ToArray();
            // Compares switch by switch: True,True,True followed by False,True,False fails on the
            // second one.
            player.Check(switchesSet.Zip(switchesBefore).All(p => p.First != p.Second), $"the switches did not flip: {string.Join(",", switchesBefore)} then {string.Join(",", switchesSet)}");
            CloseSettings(player);

            player.Step = "6 treasure button";
            var treasure = Open<PanelHome>()!.SceneObject.GetComponentInChildren<BtnTreasure>();
            player.Check(treasure != null && treasure.SceneObject.ActiveInHierarchy, "the home screen shows no treasure button");
            // Taken from the game's own constant, so the button's text and the toast are both
            // checked against the level the game uses.
            string unlockAt = BtnTreasure.UnlockLevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            player.Check(treasure!.ImgLock is { } lockMark && lockMark.SceneObject.ActiveInHierarchy, "the treasure button shows no lock before its level");
            player.Check((treasure.TxtShop?.ShownText ?? "").Contains(unlockAt), $"the locked treasure button says \"{treasure.TxtShop?.ShownText}\", not its level {unlockAt}");
            player.Press(treasure.BtnIcon!, "the treasure button");
            player.WaitFor("the locked treasure's toast", () => ToastManager.Instance.ToastShown, 3f);
            string toast = ToastManager.Instance.Toast?.TextContent?.ShownText ?? "";
            player.Check(toast.Contains(unlockAt), $"the locked treasure's toast says \"{toast}\"");
            player.Wait(2.5f);

            player.Step = "6 quit popup";
            // The back key on the home screen asks before quitting; carrying on keeps the game.
            player.Key(Engine.Input.Key.Escape);
            player.WaitFor("the quit popup on Escape", () => Open<PanelPopQuit>() != null, 5f);
            player.Wait(1f);
            player.Press("BtnContinue");
            player.WaitFor("the quit popup to close", () => Open<PanelPopQuit>() == null, 5f);
            player.Check(!w.Host.QuitRequested, "carrying on from the quit popup quit the game");
            player.Check(Caption(again).Contains("Continue"), $"after quitting mid-level the home screen's play button says \"{Caption(again)}\"");
            player.Press(again, "the play button");
            player.WaitFor("the level to come back", ScriptedPlayer.BoardReady, 15f);
            player.Check(StatusUtil.CurrentClassicLevelIndex == levelAtQuit, $"level index {StatusUtil.CurrentClassicLevelIndex} came back, not {levelAtQuit}");
            string back = Snapshot();
            player.Check(back == atQuit, $"the level came back changed:\n at quit {atQuit}\n back    {back}");

            player.Step = "4 boosters";
            // How many rounds this takes depends on how many levels were won in step 3: from index
            // 3 it plays two, ending at 5, where the unlock popup is expected.
            while (player.Level < 5)
            {
                WinLevel(player);
                ClaimComplete(player, ref coinsEarned);
            }
            player.WaitFor("the hammer's unlock popup", () => Open<PanelPopBoosterUnlock>() != null, 10f);
            player.Press("BtnClaim");
            player.WaitFor("the unlock popup to close", () => Open<PanelPopBoosterUnlock>() == null, 10f);
            // The popup closing does not end the unlock guide, so its flag must clear before the
            // hammers are counted and used.
            player.WaitFor("the new hammer to fly to its button", () => !PropUnlockManager.Instance.InGuide, 10f);
            player.Check(StatusUtil.Hammer == 2, $"the unlock popup gave {StatusUtil.Hammer} hammers, not its 2");
            UseHammer(player);
            // The second use brings the count from 1 to 0, which the buy popup below depends on.
            UseHammer(player);
            player.Check(StatusUtil.Hammer == 0, $"{StatusUtil.Hammer} hammers left after using both free ones");
            // No hammer left: the button offers one for coins.
            player.Press("BtnHammer");
            player.WaitFor("the buy-booster popup", () => Open<PanelPopTryUseItem>() != null, 5f);
            int price = PropManager.Instance.GetPrice(GEnum.Prop.Hammer);
            int coinsBeforeBuy = StatusUtil.Coin;
            // A precondition for the rest of this step: the shop is expected only when the coins
            // fall short. If rewards or prices change, the test stops here with a clear message.
            player.Check(coinsBeforeBuy < price, $"{coinsBeforeBuy} coins already buy the hammers of {price}");
            player.Wait(1f);
            player.Press("BtnCoin");

            player.Step = "6 the shop, with no store on the desktop";
            // Too few coins: the shop comes up in place of the purchase, and nothing is spent.
            player.WaitFor("the shop, as the coins are too few", () => Open<PanelPopShop>() != null, 5f);
            player.Check(StatusUtil.Coin == coinsBeforeBuy && StatusUtil.Hammer == 0, $"a refused purchase changed coins to {StatusUtil.Coin}, hammers to {StatusUtil.Hammer}");
            player.Wait(1f);
            player.Press("cellshopbundle");
            player.WaitFor("the store's answer", () => Open<PanelPopCommon>() != null, 10f);
            var dialog = Open<PanelPopCommon>()!;
            string message = string.Join(" ", dialog.SceneObject.GetComponentsInChildren<TextBase>().Select(t => t.ShownText).Where(t => !string.IsNullOrEmpty(t)));
            _output.WriteLine($"store answer: {message}");
            player.Check(message.Length > 0, "the failed purchase's dialog says nothing");
            player.Check(StatusUtil.Coin == coinsBeforeBuy, $"a failed purchase changed coins from {coinsBeforeBuy} to {StatusUtil.Coin}");
            player.Wait(1f);
            player.Press("BtnTop");
            player.WaitFor("the dialog to close", () => Open<PanelPopCommon>() == null, 5f);
            // The shop's own close button, once the dialog's fading body no longer lies over it.
            player.Press(Open<PanelPopShop>()!.BtnClose!, "the shop's close button");
            player.WaitFor("the shop to close", () => Open<PanelPopShop>() == null, 5f);
            player.Wait(1f);
            // By name, Press takes the first reachable button called BtnClose, so the shop has to
            // be closed before this can mean the buy popup's button.
            player.Press("BtnClose");
            player.WaitFor("the buy-booster popup to close", () => Open<PanelPopTryUseItem>() == null, 5f);
            player.WaitFor("the board to take drops again", ScriptedPlayer.BoardReady, 10f);

            player.Step = "7 after the journey";
            // No purchase went through, so the balance must be the starting coins plus the claims
            // and nothing else.
            int coinsExpected = coinsAtStart + coinsEarned;
            int levelReached = StatusUtil.CurrentClassicLevelIndex;
            lock (w.Errors) player.Check(w.Errors.Count == 0, "errors were logged: " + string.Join(" | ", w.Errors));
            // What was saved is read back by the game itself on the next start.
            w.Host.Quit();
            w = FlowWorld.Restart(w, keepPreload: true);
            player = new ScriptedPlayer(w.Host) { Step = player.Step, Level = player.Level };
            // Called only to wait for the home screen, where the settings button is. The play
            // button is not pressed, so no level is entered before the saved values are checked.
            HomePlay(player);
            var switchesAfter = Switches(player);
            CloseSettings(player);
            player.Check(switchesAfter.SequenceEqual(switchesSet), $"the sound, music and vibration switches came back as {string.Join(",", switchesAfter)}, not {string.Join(",", switchesSet)}");
            player.Check(StatusUtil.Coin == coinsExpected, $"coins {StatusUtil.Coin}, expected start {coinsAtStart} + rewards {coinsEarned} (nothing was bought)");
            player.Check(StatusUtil.CurrentClassicLevelIndex == levelReached, $"level index {StatusUtil.CurrentClassicLevelIndex} after the restart, not {levelReached}");
            lock (w.Errors) player.Check(w.Errors.Count == 0, "errors were logged: " + string.Join(" | ", w.Errors));
            string faults = Engine.Storage.FaultLog.PathIn(w.Folder);
            // The message is built before Check runs, even when the check passes, so the second
            // existence test keeps a missing file from being read.
            player.Check(!File.Exists(faults), "the data folder's fault log has lines: " + (File.Exists(faults) ? File.ReadAllText(faults) : ""));
        }
        finally
        {
            // A failed check throws and still comes through here; w is then whichever world was
            // started last.
            w.Dispose();
            _output.WriteLine($"journey ran in {clock.Elapsed.TotalSeconds:0.0} s");
        }
    }
}
