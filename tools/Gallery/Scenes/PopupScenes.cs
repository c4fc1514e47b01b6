/*
 * Stages the game's popups as gallery scenes, one sealed class per picture. Most run through
 * PopupScene: Build starts the game, frame 1 starts a classic level, OpenFrame calls the scene's
 * Open, and the frames after it go to Settle, where a moving part can be frozen. Abstract bases
 * hold the Open logic for a family of popups, and their sealed classes supply values such as a
 * prop, a level index or a flag. Player state lives in the static StatusUtil and the GameManager
 * singleton, and Open writes it before pushing the panel. FailFlowScene instead writes a save file
 * and lets the game's own flow open its popups.
 */
using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A popup over level 1 in play: the game starts in a throw-away folder, the level starts, and the
/// scene's popup opens with the player state it needs; the picture is taken once it has settled.
/// </summary>
public abstract class PopupScene : GalleryScene
{
    /// <summary>
    /// Must stay above 1: at 1, Open would run in the same tick as InitGame, and below 1 it would
    /// come before the level starts. The default leaves five frames between the two.
    /// </summary>
    protected virtual int OpenFrame => 6;

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, Name);

    public override void Tick(GameHost host, int frame)
    {
        // Setup happens once. The coin balance is fixed before the level starts, so the pictures
        // don't depend on the balance a new player begins with.
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            StatusUtil.Coin = 1250;
            GameManager.Instance.InitGame<ClassicLevelData>();
        }
        // The comparison is exact, so Open runs once. With the default of 6, frame 7 is the first
        // to reach Settle, with frames = 1, and frame 36 gives frames = 30.
        if (frame == OpenFrame) Open(host);
        if (frame > OpenFrame) Settle(host, frame - OpenFrame);
    }

    /// <summary>
    /// Called once, after InitGame. Write the state the panel needs first, then push the panel.
    /// </summary>
    protected abstract void Open(GameHost host);

    /// <summary>Frames after the opening: a scene may pin a moving part for a steady picture.</summary>
    protected virtual void Settle(GameHost host, int frames) { }

    /// <summary>
    /// Looked up on each access, not cached, so it gives the controller that is on top at the
    /// moment of the push.
    /// </summary>
    protected static UIController Top => UIController.TopController;
}

public abstract class BuyBoosterScene : PopupScene
{
    protected abstract GEnum.Prop Prop { get; }
    public override string Description => "the buy-booster popup: icon, name, description, three for coins and one for a video";
    /// <summary>
    /// The prop reaches the panel through its data object; the only player state behind this popup
    /// is the coin balance set on frame 1.
    /// </summary>
    protected override void Open(GameHost host) =>
        Top.PushPanel<PanelPopTryUseItem>(UILevel.PopUI, true, new PanelPopTryUseItemData { PropType = Prop });
}

public sealed class BuyHammerScene : BuyBoosterScene { public override string Name => "popup-buy-booster-hammer"; protected override GEnum.Prop Prop => GEnum.Prop.Hammer; }
public sealed class BuySwapScene : BuyBoosterScene { public override string Name => "popup-buy-booster-swap"; protected override GEnum.Prop Prop => GEnum.Prop.Switch; }
public sealed class BuyShuffleScene : BuyBoosterScene { public override string Name => "popup-buy-booster-shuffle"; protected override GEnum.Prop Prop => GEnum.Prop.Refresh; }

public abstract class CompleteScene : PopupScene
{
    /// <summary>
    /// Counts from zero, as level 1 is index 0. So 3 is level 4, still below the level 10 that
    /// brings the multiplier bar, and 12 is level 13, past it.
    /// </summary>
    protected abstract int ClassicIndex { get; }
    protected abstract bool FreeBar { get; }
    public override string Description => "the level complete popup: base coins, and from level 10 the multiplier bar with the arrow over a highlighted segment";

    protected override void Open(GameHost host)
    {
        // Only the status values change; no other level is loaded, so level 1's board stays behind
        // the popup. The highest index is set one past the completed level, for example 13 for
        // index 12, as if the next level had just been unlocked.
        StatusUtil.CurrentClassicLevelIndex = ClassicIndex;
        StatusUtil.HighestClassicLevelIndex = ClassicIndex + 1;
        StatusUtil.FreeCoinBarSymbol = FreeBar;
        // Pushed on the game panel's own controller. If the game panel or its controller is null,
        // nothing opens and no error is raised.
        GameManager.Instance.PanelGame?.Controller?.PushPanel<PanelPopComplete>(UILevel.PopUI, false);
    }

    /// <summary>
    /// Acts from frame 56 on (6 + 50) and repeats on each later frame, so a panel or tween that
    /// appears late is still caught. Repeating does no harm, as the arrow is set to the same place
    /// each time.
    /// </summary>
    protected override void Settle(GameHost host, int frames)
    {
        // The arrow stops over the x4 segment for the picture.
        if (frames < 50) return;
        var p = UIKit.GetPanel<PanelPopComplete>();
        if (p?.ArrowTween == null) return;
        // Pause comes before the placement; a tween still running would move the arrow away again
        // on its next update.
        p.ArrowTween.Pause();
        p.SetArrowProgress(0.5f);
    }
}

public sealed class CompleteLockedScene : CompleteScene { public override string Name => "popup-complete-locked"; protected override int ClassicIndex => 3; protected override bool FreeBar => true; }
public sealed class CompleteFreeBarScene : CompleteScene { public override string Name => "popup-complete-free-bar"; protected override int ClassicIndex => 12; protected override bool FreeBar => true; }
public sealed class CompleteVideoBarScene : CompleteScene { public override string Name => "popup-complete-video-bar"; protected override int ClassicIndex => 12; protected override bool FreeBar => false; }

public sealed class FailToastScene : PopupScene
{
    public override string Name => "popup-fail-toast";
    public override string Description => "the out-of-space notice over the board";
    protected override void Open(GameHost host) => GameManager.Instance.PanelGame?.Controller?.PushPanel<PanelPopFailToast>(UILevel.PopUI, true);
    /// <summary>
    /// Fires on a single frame, 36 (6 + 30). If the panel or its animation is null on that frame,
    /// the call is skipped and not tried again.
    /// </summary>
    protected override void Settle(GameHost host, int frames)
    {
        // Held at the middle of its clip for the picture.
        if (frames == 30) UIKit.GetPanel<PanelPopFailToast>()?.Animation?.Stop();
    }
}

public abstract class ReviveScene : PopupScene
{
    protected abstract bool FirstFree { get; }
    public override string Description => "the revive offer: missing goals, the continue buttons with their x4 / x2 rocket counts, restart";

    protected override void Open(GameHost host)
    {
        // Selects between the first free revive and the paid one, and is set before the push so
        // that the panel opens with it in place.
        StatusUtil.IsFirstFreeRevive = FirstFree;
        var game = GameManager.Instance;
        // Part of the score and a plate goal still missing.
        game.CurGoalState = new Goal(12, new[] { new SpecialGoalGroup(1, SpecialGoal.Plate) });
        // Against the current state above, the score stands at 12 of 30 and the plates at 1 of 3,
        // so both goals are unmet and have something to show.
        game.Goal = new Goal(30, new[] { new SpecialGoalGroup(3, SpecialGoal.Plate) });
        game.PanelGame?.Controller?.PushPanel<PanelPopNoSpace>(UILevel.PopUI, true);
    }
}

public sealed class ReviveFirstFreeScene : ReviveScene { public override string Name => "popup-revive-first-free"; protected override bool FirstFree => true; }
public sealed class RevivePaidScene : ReviveScene { public override string Name => "popup-revive-paid"; protected override bool FirstFree => false; }

public abstract class RewardScene : PopupScene
{
    /// <summary>
    /// The order matters: Open builds the counts from this list by position, so entry i of one
    /// belongs to entry i of the other.
    /// </summary>
    protected abstract GEnum.Prop[] Props { get; }
    protected virtual bool Wait => false;
    protected virtual bool PlayPoints => false;
    public override string Description => "the reward popup laying out its entries in one or two rows, each icon in its glow, sparks at the sides";

    protected override void Open(GameHost host)
    {
        // Read once into a local, because the overrides build a new array on each access.
        var props = Props;
        // Coins get 120, InfinitieHeart gets 1800 and any other prop gets 2. Coin, Hammer,
        // InfinitieHeart would therefore give 120, 2, 1800.
        var counts = props.Select(p => p == GEnum.Prop.Coin ? 120 : p == GEnum.Prop.InfinitieHeart ? 1800 : 2).ToList();
        Top.PushPanel<PanelPopGetProp>(UILevel.PopUI, true,
            new PanelPopGetPropData { Props = props.ToList(), Counts = counts, wait = true, isPGS = PlayPoints });
        // Held before Claim for the picture; the wait scene's name says it shows the Claim button.
        _ = Wait;
    }
}

public sealed class Reward1Scene : RewardScene { public override string Name => "popup-reward-1"; protected override GEnum.Prop[] Props => [GEnum.Prop.Coin]; }
public sealed class Reward2Scene : RewardScene { public override string Name => "popup-reward-2"; protected override GEnum.Prop[] Props => [GEnum.Prop.Coin, GEnum.Prop.Hammer]; }
public sealed class Reward3Scene : RewardScene { public override string Name => "popup-reward-3"; protected override GEnum.Prop[] Props => [GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch]; }
public sealed class Reward5Scene : RewardScene
{
    public override string Name => "popup-reward-5";
    /// <summary>
    /// The only reward list with InfinitieHeart, so the only one to use the 1800 count; its counts
    /// are 120, 2, 2, 2, 1800.
    /// </summary>
    protected override GEnum.Prop[] Props => [GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch, GEnum.Prop.Refresh, GEnum.Prop.InfinitieHeart];
}
public sealed class RewardPlayPointsScene : RewardScene
{
    public override string Name => "popup-reward-play-points";
    public override string Description => "a bought bundle of four in two rows of two, with the Play Points badge under it";
    /// <summary>
    /// Passed on as isPGS in the panel's data; the other reward scenes leave it false.
    /// </summary>
    protected override bool PlayPoints => true;
    protected override GEnum.Prop[] Props => [GEnum.Prop.Coin, GEnum.Prop.Hammer, GEnum.Prop.Switch, GEnum.Prop.Refresh];
}
public sealed class RewardWaitScene : RewardScene
{
    public override string Name => "popup-reward-wait";
    protected override bool Wait => true;
    protected override GEnum.Prop[] Props => [GEnum.Prop.Coin, GEnum.Prop.Heart];
}

public sealed class FreeRewardScene : PopupScene
{
    public override string Name => "popup-free-reward";
    public override string Description => "the free unlimited-lives offer: 30 min and Claim";
    protected override void Open(GameHost host) => Top.PushPanel<PanelPopFreeReward>(UILevel.PopUI, true, new PanelPopFreeRewardData());
}

public sealed class HiddenLevelScene : PopupScene
{
    public override string Name => "popup-hidden-level";
    public override string Description => "the challenge-level popup with its pointing hand, Play and Skip";
    protected override void Open(GameHost host) => Top.PushPanel<PanelPopUnlockHiddenLevel>(UILevel.PopUI, false);
}

/// <summary>
/// Level 1 resumed from a saved level whose every cell is taken: the level is lost at once, the
/// notice shows and pops itself, and the revive offer opens, all through the game flow.
/// </summary>
public sealed class FailFlowScene : GalleryScene
{
    public override string Name => "popup-fail-flow";
    public override string Description => "a saved level with no free cell: the loss opens the notice, then the revive offer";

    /// <summary>
    /// StartGame returns the data folder; it is printed so that the save file written on frame 1
    /// can be found.
    /// </summary>
    public override void Build(GameHost host) => Console.WriteLine("data folder: " + FlowSceneKit.StartGame(host, "fail-flow"));

    public override void Tick(GameHost host, int frame)
    {
        // The scene acts on this one frame only. The save has to be on disk before InitGame, which
        // resumes from it; the notice and the revive offer then follow without further help from
        // here.
        if (frame != 1) return;
        FlowSceneKit.SkipPreload();
        WriteFullBoard();
        GameManager.Instance.InitGame<ClassicLevelData>();
    }

    /// <summary>
    /// Fills the free cells of level 1 and stores the result as the current save. It deletes the
    /// save at GameConfig.SavePath, so call it only once StartGame has set up the throw-away
    /// folder.
    /// </summary>
    public static void WriteFullBoard()
    {
        var level = LevelManager.Instance.GetLevel<ClassicLevelData>(0);
        // Without a level or its tiles the method returns early and leaves the existing save as it
        // was.
        if (level?.HexagonTiles == null) return;
        // The JSON round trip makes a separate copy, so filling its cells doesn't alter the level
        // object that LevelManager returned.
        var board = BoardJson.Deserialize<LevelData>(BoardJson.Serialize<LevelData>(level))!;
        string[] stacks = { "r1", "g1", "b1", "y1" };
        foreach (var cell in board.HexagonTiles!)
        {
            // Only normal cells are filled. A null or empty preset counts as free, while a cell
            // that already has a stack keeps it.
            if (cell.TiledType != HexagonMapTiledType.Normal || cell.HexagonsHeapPreset is { Count: > 0 }) continue;
            // Row 1, column 3 gives (2 + 3) % 4 = 1, which is "g1". A step of one in row, column
            // or both changes the sum by 1, 2 or 3, so adjacent cells get different stacks.
            // Indexes must not be negative, as % would then give a negative array index.
            cell.HexagonsHeapPreset = BoardDriver.ParseStack(stacks[(cell.RowIndex * 2 + cell.ColIndex) % 4]);
        }
        var save = new SaveDataVersion2 { BaseData = board, SaveGoal = new Goal(6), Finished = 0, CurLevelAlternateRoundCount = 1 };
        // Deleting comes first; after the write it would remove the new save.
        LevelManager.Instance.DeleteSave();
        File.WriteAllText(GameConfig.SavePath, Util.Encrypt(BoardJson.Serialize(save)));
    }
}

public abstract class LivesScene : PopupScene
{
    /// <summary>
    /// True asks the panel for its get-lives form, false for the restart that costs a heart.
    /// </summary>
    protected abstract bool AddHeartPanel { get; }
    protected virtual bool Infinite => false;
    public override string Description => "the lives popup: get lives (coins or video), a restart that costs a heart, or unlimited lives running";

    protected override void Open(GameHost host)
    {
        // One reading of the game's time serves both dates below, so their distances are exact.
        var now = TimeService.Instance.StandardTime;
        StatusUtil.Heart = 2;
        StatusUtil.LAST_UNDERFILL_HEART_DATE = now.AddMinutes(-7);
        // Unlimited lives either have 25 minutes left or ended in 1970, which is always in the
        // past and so means not running.
        StatusUtil.INFINITE_HEART_EXPIRE_TIME = Infinite ? now.AddMinutes(25) : new DateTime(1970, 1, 1);
        // The heart button may already be on screen with the earlier values, so it is refreshed
        // after the three writes; a missing button is skipped.
        PropManager.Instance.BtnHeart?.RefreshState();
        Top.PushPanel<PanelPopCostHeart>(UILevel.PopUI, true, new PanelPopCostHeartData { AddHeartPanel = AddHeartPanel, ToCostHeartWay = ToCostHeartWay.GameSettingRestart });
    }
}

public sealed class LivesGetScene : LivesScene { public override string Name => "popup-lives-get"; protected override bool AddHeartPanel => true; }
public sealed class LivesCostScene : LivesScene { public override string Name => "popup-lives-cost"; protected override bool AddHeartPanel => false; }
public sealed class LivesInfiniteScene : LivesScene { public override string Name => "popup-lives-infinite"; protected override bool AddHeartPanel => false; protected override bool Infinite => true; }
