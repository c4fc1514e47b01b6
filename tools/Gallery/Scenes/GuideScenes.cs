/*
 * Stages the tutorial, booster and blocker popups as gallery pictures. The guide scenes start the
 * game in Build, then on frame 1 skip the preload, store the tutorial progress and begin a level;
 * from frame 3 they force the start sequence to its end, and from frame 4 they let Pin pose the
 * screen. The booster fly scene takes the same route and also claims the popup once. The popup
 * scenes leave start-up to PopupScene and supply just the panel and its data. One-shot flags are
 * not reset, so an instance serves one run.
 */
using Engine.Hosting;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The first level's guide as a new player meets it.</summary>
public abstract class NewGuideScene : GalleryScene
{
    /// <summary>
    /// Tutorial steps already completed, not the step to show: 0 gives step 1 and 1 gives step 2.
    /// </summary>
    protected abstract int Progress { get; }

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, Name);

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            // Stored before InitGame so that the level already finds this progress when it starts.
            StatusUtil.TutorialsProgress = Progress;
            GameManager.Instance.InitGame<ClassicLevelData>();
        }
        // The start sequence is run to its end at once: the guide starts at its last step.
        if (frame > 2) FinishStart();
        // First called on frame 4, after FinishStart has run on frame 3, and then on each later
        // frame. An override must guard itself if it should act once.
        if (frame > 3) Pin(host, frame);
    }

    protected virtual void Pin(GameHost host, int frame) { }

    /// <summary>Runs the level's start sequence to its end once it runs (its last step starts the guides).</summary>
    public static void FinishStart()
    {
        // Does nothing while there is no game panel or no start sequence, so callers may repeat it
        // on each frame without knowing when the level is ready.
        if (GameManager.Instance.PanelGame?.StartSequence is { } start) start.Complete(true);
    }
}

public sealed class GuideNewStep1Scene : NewGuideScene
{
    public override string Name => "guide-new-step1";
    public override string Description => "level 1, step 1: the arrow over cell (3,3), the hand mid-drag from the first seat, the step-1 caption";
    protected override int Progress => 0;

    /// <summary>
    /// Keeps the hand from being wound forward again on the frames after the first success.
    /// </summary>
    private bool _pinned;

    // The hand's loop is set so that the last frame catches it halfway through its drag.
    protected override void Pin(GameHost host, int frame)
    {
        var hand = GameManager.Instance.PanelGame?.TutorialsHand;
        // Retries on each frame until the hand exists and frame 30 is reached; a hand that appears
        // later is pinned on the first frame it is found.
        if (hand == null || _pinned || frame < 30) return;
        _pinned = true;
        hand.MoveResume();
        float dt = host.World.Time.FixedDeltaTime;
        // Winds the hand through its waiting time within a single tick, plus 0.05 s to carry it
        // into the drag. Fixed steps are used, so the resulting pose does not depend on how fast
        // the gallery runs. A changed WAIT_TIME is followed automatically, but a changed drag
        // length shifts the pose.
        for (float t = 0; t < TutorialsHand3DMono.WAIT_TIME + 0.05f; t += dt) hand.Step(dt);
    }
}

public sealed class GuideNewStep2Scene : NewGuideScene
{
    public override string Name => "guide-new-step2";
    public override string Description => "level 1, step 2: the step-2 caption only";
    protected override int Progress => 1;
}

public abstract class BoosterUnlockedScene : PopupScene
{
    protected abstract GEnum.Prop Prop { get; }
    public override string Description => "the booster unlocked popup: icon, name, description, the two free ones and Claim";
    protected override void Open(GameHost host) =>
        Top.PushPanel<PanelPopBoosterUnlock>(UILevel.PopUI, true, new PanelPopBoosterUnlockData { propType = Prop });
}

public sealed class BoosterUnlockedHammerScene : BoosterUnlockedScene { public override string Name => "popup-booster-unlocked-hammer"; protected override GEnum.Prop Prop => GEnum.Prop.Hammer; }
/// <summary>
/// The swap booster is GEnum.Prop.Switch in the game's enum.
/// </summary>
public sealed class BoosterUnlockedSwapScene : BoosterUnlockedScene { public override string Name => "popup-booster-unlocked-swap"; protected override GEnum.Prop Prop => GEnum.Prop.Switch; }
/// <summary>
/// The shuffle booster is GEnum.Prop.Refresh in the game's enum.
/// </summary>
public sealed class BoosterUnlockedShuffleScene : BoosterUnlockedScene { public override string Name => "popup-booster-unlocked-shuffle"; protected override GEnum.Prop Prop => GEnum.Prop.Refresh; }

/// <summary>Level 6 from a fresh install: the popup is claimed and the hammer's icon flies to its button.</summary>
public sealed class GuideBoosterFlyScene : GalleryScene
{
    public override string Name => "guide-booster-fly";
    public override string Description => "level 6: after Claim the hammer's icon is on its way from the popup to its button";

    /// <summary>
    /// Frame on which Claim was pressed; -1 means not yet, which is what allows the single press in
    /// Tick.
    /// </summary>
    private int _claimedAt = -1;

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, Name);

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            // Marks the tutorial as done, so the level opens without the newcomer steps.
            StatusUtil.TutorialsProgress = TutorialManager.DoneProgress;
            // Level indices count from zero: 5 is the level shown as 6.
            StatusUtil.CurrentClassicLevelIndex = 5;
            StatusUtil.HighestClassicLevelIndex = 5;
            GameManager.Instance.InitGame<ClassicLevelData>();
        }
        if (frame > 2) NewGuideScene.FinishStart();
        // Waits for a live popup and for frame 42, whichever comes later. The frame floor fixes
        // when the icon takes off, so the captured picture finds it in flight; moving the floor
        // moves the icon along its path.
        if (_claimedAt < 0 && UIKit.GetPanel<PanelPopBoosterUnlock>() is { IsDestroyed: false } popup && frame >= 42)
        {
            popup.OnClickClaim();
            _claimedAt = frame;
        }
    }
}

public abstract class BlockerGuideScene : PopupScene
{
    /// <summary>
    /// Chooses the blocker that the guide panel explains; the subclasses differ in this and in
    /// their name.
    /// </summary>
    protected abstract EnSpecialCore Core { get; }
    public override string Description => "the blocker guide popup: title, text, the blocker's model turning in its picture, OK";
    protected override void Open(GameHost host) =>
        Top.PushPanel<PanelPopSpecialCoreGuide>(UILevel.PopUI, true, new PanelPopSpecialCoreGuideData { MainCore = Core });
}

public sealed class BlockerGuideDiceScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-dice"; protected override EnSpecialCore Core => EnSpecialCore.Dice; }
public sealed class BlockerGuidePlateScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-plate"; protected override EnSpecialCore Core => EnSpecialCore.Plate; }
public sealed class BlockerGuideCageScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-cage"; protected override EnSpecialCore Core => EnSpecialCore.Cage; }
public sealed class BlockerGuideCannonScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-cannon"; protected override EnSpecialCore Core => EnSpecialCore.Cannon; }
/// <summary>
/// The ice blocker is EnSpecialCore.IceTiled in the game's enum.
/// </summary>
public sealed class BlockerGuideIceScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-ice"; protected override EnSpecialCore Core => EnSpecialCore.IceTiled; }
public sealed class BlockerGuideBombBoxScene : BlockerGuideScene { public override string Name => "popup-blocker-guide-bombbox"; protected override EnSpecialCore Core => EnSpecialCore.BombBox; }
