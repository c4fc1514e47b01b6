/*
 * Shows the treasure event's popup, home-screen button and week-end reward at a fixed moment.
 * TreasureSceneBase.Build starts the game, replaces the clock, writes the player's progress and
 * starts the event if it isn't locked; frame 1 then skips the preload and calls Open, and later
 * frames go to After for clicks. Scenes differ by overriding Highest, ActIdx and Step, or by
 * replacing Open. The order in Build matters, because the event reads the clock and the progress
 * written before it.
 */
using Engine.Hosting;
using Engine.Timing;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// The game started in a throw-away folder on a fixed Wednesday noon, the treasure event unlocked
/// and its week running, its loading screen skipped; then the scene's own step.
/// </summary>
public abstract class TreasureSceneBase : GalleryScene
{
    /// <summary>
    /// A fixed time in the middle of the week keeps the countdown the same from run to run.
    /// </summary>
    public static readonly DateTime Wednesday = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// The event opens at level 16, so 20 unlocks it and the locked scene's 5 doesn't.
    /// </summary>
    protected virtual int Highest => 20;
    /// <summary>
    /// 0 gives the even week's art and table, 1 the odd week's.
    /// </summary>
    protected virtual int ActIdx => 0;
    protected virtual int Step => 0;

    public override void Build(GameHost host)
    {
        FlowSceneKit.StartGame(host, Name);
        // Replaced after the game has started and before RefreshTimer, so that the event's timer
        // is worked out from the fixed time.
        host.World.Clock = new ManualClock(Wednesday);
        StatusUtil.HighestClassicLevelIndex = Highest;
        StatusUtil.CurrentClassicLevelIndex = Highest;
        StatusUtil.CurTreasureActIdx = ActIdx;
        var treasure = EndlessTreasureManager.Instance;
        treasure.RefreshTimer();
        // A locked event is left unstarted, which is the state the padlock picture needs.
        if (treasure.GetTreasureState() != TreasureState.Lock) treasure.StartTreasure();
        // Written after StartTreasure, so that starting the event can't reset the step the scene
        // asked for.
        StatusUtil.CurTreasureLevel = Step;
    }

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            Open();
        }
        else After(frame);
    }

    protected virtual void Open() => EndlessTreasureManager.Instance.JumpTreasure(false);
    protected virtual void After(int frame) { }

    /// <summary>
    /// Null until the popup exists; looked up anew on each access.
    /// </summary>
    protected static PanelPopTreasure? Panel => UIKit.GetPanel<PanelPopTreasure>();
}

public sealed class TreasureScene : TreasureSceneBase
{
    public override string Name => "treasure";
    public override string Description => "the treasure popup of an even week: chest banner, countdown, six chain cells, the first unlocked and Free, prices on paid cells, a box for four rewards";
}

public sealed class TreasureOddWeekScene : TreasureSceneBase
{
    public override string Name => "treasure-odd-week";
    public override string Description => "the treasure popup of an odd week: the violet chest art and the other table, further up the ladder";
    protected override int ActIdx => 1;
    protected override int Step => 4;
}

public sealed class TreasureClaimingScene : TreasureSceneBase
{
    public override string Name => "treasure-claiming";
    public override string Description => "a free step of two rewards just claimed: its coins and heart fly out over the first cell, which plays its claim clip";
    protected override int Step => 4;

    protected override void After(int frame)
    {
        // One claim only, 24 frames after the popup was asked to open. With no panel or an empty
        // cell list, nothing is clicked.
        if (frame != 25) return;
        var panel = Panel;
        var first = panel?.mCellEndlessList.First?.Value;
        first?.OnBtnClaimClick();
    }
}

public sealed class TreasureBoxTipScene : TreasureSceneBase
{
    public override string Name => "treasure-box-tip";
    public override string Description => "the reward tooltip of a box step (four rewards) shown over its cell";

    protected override void After(int frame)
    {
        if (frame != 25) return;
        var panel = Panel;
        if (panel == null) return;
        // Stops at the first box cell, so a single tooltip opens; if no cell is a box, the popup
        // is shown as it is.
        foreach (var cell in panel.mCellEndlessList)
            if (cell.IsBox) { cell.OnBtnBoxClick(); break; }
    }
}

/// <summary>The home screen, which places the treasure button at its side.</summary>
public abstract class TreasureButtonSceneBase : TreasureSceneBase
{
    /// <summary>
    /// Replaces the base's jump to the treasure popup, so the home screen stays in view. The check
    /// avoids a second home panel when the game has already opened one.
    /// </summary>
    protected override void Open()
    {
        if (UIKit.GetPanel<PanelHome>() == null)
            UIController.TopController.PushPanel<PanelHome>(UILevel.Panel, false, new PanelHomeData());
    }
}

public sealed class TreasureButtonScene : TreasureButtonSceneBase
{
    public override string Name => "treasure-button";
    public override string Description => "the home screen's treasure button while the week runs: the chest with the week's countdown";
}

public sealed class TreasureButtonLockedScene : TreasureButtonSceneBase
{
    public override string Name => "treasure-locked";
    public override string Description => "the home screen's treasure button before level 16: the chest with its padlock and Level 16";
    protected override int Highest => 5;
}

public sealed class TreasureSettlementScene : TreasureSceneBase
{
    public override string Name => "treasure-settlement";
    public override string Description => "the week-end reward popup: the free steps up to the next paid one granted together, the endless_reward_text line and Claim";
    protected override int Step => 4;

    protected override void Open()
    {
        // The week ended: the home screen settles it.
        StatusUtil.TreasureStartTime = Wednesday.AddDays(-7);
        var treasure = EndlessTreasureManager.Instance;
        treasure.RefreshTimer();
        // Not awaited, so Open may return before the settlement is done and the reward popup can
        // appear some frames later.
        treasure.CheckEndTreasureAsync();
    }
}
