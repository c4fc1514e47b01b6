/*
 * Shows board blockers being hit in an endless loop. Build puts the scene's Grid and Goals on a
 * BlockerStage; each Tick then turns the running frame into a position in the loop, starts the
 * level again when the loop wraps, runs Script for that position and dresses the board. A concrete
 * scene supplies the grid text and a Script that compares the position with fixed frame numbers.
 * Cells are addressed by row and column, both from 0, as they stand in the grid.
 */
using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// A blocker scene: a small level on the live board, hits on a timetable, and the level started
/// again when the timetable ends, so a window shows the whole life of the blocker in a loop.
/// </summary>
public abstract class BlockerScene : GalleryScene
{
    protected BlockerStage? Stage;
    protected abstract string Grid { get; }
    /// <summary>
    /// Length of one loop in frames. Script sees 0 to LoopFrames - 1, so a step timed at or beyond
    /// this number would not run.
    /// </summary>
    protected virtual int LoopFrames => 360;
    protected virtual SpecialGoalGroup[] Goals => Array.Empty<SpecialGoalGroup>();

    public override void Build(GameHost host) => Stage = new BlockerStage(host, Grid, 100, Goals);

    public override void Tick(GameHost host, int frame)
    {
        if (Stage == null) return;
        int f = frame % LoopFrames;
        // Frame 0 is left out because Build has just started the level. With 360 frames, frame 360
        // gives position 0 and restarts, and frame 400 gives position 40.
        if (f == 0 && frame > 0)
        {
            MapManager.Instance.ClearMap();
            // Same grid, score and goals as in Build, so each loop replays the same level.
            GameManager.Instance.InitBoardGame(BoardDriver.ParseLevel(Grid, 100, Goals));
        }
        Script(f);
        // Comes last so that cells and pieces brought by the restart or by Script get their look
        // in this same frame.
        Stage.Dress();
    }

    /// <summary>What happens at this frame of the loop.</summary>
    protected abstract void Script(int frame);

    /// <summary>
    /// Usable only once Build has set Stage, and only for positions that exist in the grid.
    /// </summary>
    protected HexagonMapTiledItem Cell(int r, int c) => Stage!.Cell(r, c);
}

public sealed class BlockerPlateScene : BlockerScene
{
    public override string Name => "blocker-plate";
    public override string Description => "plates of three, two and one layers crushed by hits";
    protected override string Grid => "P3:_ P2:_ P1:_\n_ r4 _\nb3 _ g2";

    protected override void Script(int f)
    {
        // Three rounds of hits, as many as the thickest plate has layers, spaced 90 frames apart.
        if (f is 40 or 130 or 220) { Cell(0, 0).OnHammerHit(); Cell(0, 1).OnHammerHit(); Cell(0, 2).OnHammerHit(); }
        // A click instead of a hammer hit; it is skipped if the cell has no plate module by then.
        if (f == 300) Cell(0, 0).PlateModule?.ClickPlate();
    }
}

public sealed class BlockerCageScene : BlockerScene
{
    public override string Name => "blocker-cage";
    public override string Description => "cages over stacks lose a layer per hit and free their stacks";
    protected override string Grid => "C3:r5 C2:g3b2 C1:y4\n_ _ _\n_ p2 _";

    /// <summary>
    /// The cage test is repeated in each round because the cages open at different times: the
    /// single-layer one is gone after frame 40, while the three-layer one still takes the hit at
    /// 220.
    /// </summary>
    protected override void Script(int f)
    {
        // Only cages are hit: a hammer on a freed stack would shatter it.
        if (f is 40 or 130 or 220)
            for (int c = 0; c < 3; c++)
                if (Cell(0, c).IsCageTiled) Cell(0, c).OnHammerHit();
    }
}

public sealed class BlockerDiceScene : BlockerScene
{
    public override string Name => "blocker-dice";
    public override string Description => "dice badges on stacks; a removal rolls the dice";
    protected override string Grid => "D:r4g3 _ D:b7\n_ D:y6 _\n_ _ _";

    protected override void Script(int f)
    {
        // Three blues join the seven on the dice cell: the run of ten goes and the dice rolls.
        if (f == 30) Stage!.Drop(0, 1, "b3");
    }
}

public sealed class BlockerCannonScene : BlockerScene
{
    public override string Name => "blocker-cannon";
    public override string Description => "cannons rise and fire firework shells up the screen";
    protected override string Grid => "X:_ _ X:_\n_ r3 _\n_ _ g2";
    protected override SpecialGoalGroup[] Goals => new[] { new SpecialGoalGroup(9, SpecialGoal.Fireworks) };

    /// <summary>
    /// Both cannons are hit at frame 30. The right one is hit again two frames later, the left one
    /// only at 200, so the loop shows a second hit close behind the first and one long after it.
    /// </summary>
    protected override void Script(int f)
    {
        if (f == 30) Cell(0, 0).OnHammerHit();
        if (f is 30 or 32) Cell(0, 2).OnHammerHit();
        if (f == 200) Cell(0, 0).OnHammerHit();
    }
}

public sealed class BlockerIceScene : BlockerScene
{
    public override string Name => "blocker-ice";
    public override string Description => "ice over stacks and bare ice cracking under hits";
    protected override string Grid => "I:r5 I:g3b2 I:_\n_ _ _\nI:y4 _ _";
    protected override SpecialGoalGroup[] Goals => new[] { new SpecialGoalGroup(9, SpecialGoal.Snow) };

    /// <summary>
    /// Hits the bare ice and one iced stack in the same frame; the other two ice cells stay
    /// untouched for the whole loop.
    /// </summary>
    protected override void Script(int f)
    {
        if (f == 60) { Cell(0, 2).OnHammerHit(); Cell(0, 1).OnHammerHit(); }
    }
}

public sealed class BlockerBombBoxScene : BlockerScene
{
    public override string Name => "blocker-bombbox";
    public override string Description => "a crate of numbered bombs launches one bomb per hit";
    protected override string Grid => "M4:_ _ P2:_\n_ r3 I:_\n_ b2 _\nM1:_ _ _";
    protected override SpecialGoalGroup[] Goals => new[] { new SpecialGoalGroup(9, SpecialGoal.Plate), new SpecialGoalGroup(9, SpecialGoal.Snow) };
    /// <summary>
    /// Longer than the default, which leaves 220 frames after the last hits at frame 200 before the
    /// restart.
    /// </summary>
    protected override int LoopFrames => 420;

    protected override void Script(int f)
    {
        // Two hits in one frame on the same crate; with the one at frame 200 it takes three per
        // loop, the crate in row 3 just one.
        if (f == 40) { Cell(0, 0).OnHammerHit(); Cell(0, 0).OnHammerHit(); }
        if (f == 200) { Cell(3, 0).OnHammerHit(); Cell(0, 0).OnHammerHit(); }
    }
}

public sealed class BlockerLocksScene : BlockerScene
{
    public override string Name => "blocker-locks";
    public override string Description => "ad-locked and score-locked cells with their padlock badges";
    protected override string Grid => "L:_ S30:_ _\n_ r3 S120:_\nL:_ _ g2";

    protected override void Script(int f)
    {
        // The cells carry their own badges once the decorations hang them; until then the scene shows the art.
        if (f != 1) return;
        foreach (var row in MapManager.Instance.Map!)
        foreach (var cell in row)
        {
            if (!cell.IsRVLock && !cell.IsScoreLock) continue;
            // A cell that already has something attached keeps it, so no second badge is laid over
            // the first.
            if (cell.AttachRoot.ChildCount > 0) continue;
            var badge = cell.IsRVLock ? BlockerArt.BuildAdLockArt(null) : BlockerArt.BuildScoreLockArt(null);
            badge.Transform.SetParent(cell.AttachRoot, false);
            if (cell.IsScoreLock) badge.GetComponent<LockBadgeArt>()!.SetText(cell.TiledInfo!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
