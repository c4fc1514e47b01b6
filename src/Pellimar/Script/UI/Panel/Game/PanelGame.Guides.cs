/*
 * Runs the game screen's tutorials once the start sequence has ended. StartGuides queues the
 * booster popup and the blocker popups in PopManager, then begins the first level's guide, which
 * puts an arrow, a hand and a caption on the screen. The booster guide goes on when its popup
 * closes: an icon flies to the booster's button, then FinishPropGuide ends the guide and removes
 * the holder. The first level's guide picks its step from StatusUtil.TutorialsProgress and looks
 * at it again on each TryMoveNext. DestroyGuideSupplies drops what is left when the screen closes.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

// The guides the screen starts when a level's start is done: the booster unlock guide, the
// blocker guides and the first level's guide, plus the two tip slots.
public partial class PanelGame
{
    private PropUnlockModuleMono? _propUnlockMono;
    /// <summary>
    /// Stays NotReady until SetNewGuideTutorials reads the real state; TryMoveNext does nothing
    /// while it is NotReady or Finished.
    /// </summary>
    private TutorialsState _currentTutorialsState = TutorialsState.NotReady;
    private TutorialsArrow? _tutorialsArrow;
    private TutorialsHand3DMono? _tutorialsHand;
    private TutorialsDescribePanel? _tutorialsDescribePanel;
    private CommonTips? _hammerTips, _unlockTips;
    /// <summary>
    /// The pending removal of the booster holder after its guide ends; it must be killed before the
    /// holder is used again.
    /// </summary>
    private Tween? _holderDestroyCall;

    public TutorialsState CurrentTutorialsState => _currentTutorialsState;
    /// <summary>
    /// This getter and the ones below give null for a destroyed object, so callers need only a null
    /// test; the raw fields may still point at a dead one.
    /// </summary>
    public TutorialsArrow? TutorialsArrowMono => _tutorialsArrow is { IsDestroyed: false } a ? a : null;
    public TutorialsHand3DMono? TutorialsHand => _tutorialsHand is { IsDestroyed: false } h ? h : null;
    public TutorialsDescribePanel? TutorialsDescribe => _tutorialsDescribePanel is { IsDestroyed: false } p ? p : null;
    public PropUnlockModuleMono? PropUnlockMono => _propUnlockMono is { IsDestroyed: false } m ? m : null;

    /// <summary>
    /// OnAnimEnd calls this before it clears the start sequence and gives pointer input back, so
    /// StartRunning is still true here.
    /// </summary>
    partial void StartGuides()
    {
        SetPropTutorial();
        SetSpecialCoreTutorial();
        SetNewGuideTutorials();
    }

    // ---- the booster unlock guide ----

    public void SetPropTutorial()
    {
        if (!GameManager.Instance.IsPropUnlockLevel) return;
        var guide = PropUnlockManager.Instance;
        var curProp = guide.GetCurrentProp(GameManager.Instance.ClassicLevelNumber);
        if (curProp == GEnum.Prop.None || PropUnlockedHelper.Get(curProp)) return;
        // The holder must exist before the popup opens, because both the icon's position event and
        // the fly on closing read it through PropUnlockMono.
        EnsurePropUnlockHolder();
        guide.StartGuide(curProp);
        var data = new PanelPopBoosterUnlockData { propType = curProp };
        PopManager.AppendOrJumpUI<PanelPopBoosterUnlock>(new PopPanelData(UILevel.PopUI, true, data, () =>
        {
            // The booster is marked as unlocked before the fly starts, so the mark does not depend
            // on the fly reaching its end.
            PropUnlockManager.Instance.SetPropUnlockSymbol(curProp);
            float d = OnUnlockBoosterPanelClose(curProp);
            PopManager.InsertInterval(d, 0);
        }), enqueue: true);
    }

    private void EnsurePropUnlockHolder()
    {
        // A removal still waiting from an earlier guide would otherwise destroy the holder this
        // guide is about to use.
        _holderDestroyCall?.Kill();
        _holderDestroyCall = null;
        if (PropUnlockMono != null) return;
        PropUnlockTemplates.EnsureRegistered(AssetRegistry.Of(World));
        var obj = AssetRegistry.Of(World).Instantiate(PropUnlockModuleMono.TemplateName, SceneObject);
        _propUnlockMono = obj?.GetComponent<PropUnlockModuleMono>();
        if (_propUnlockMono != null && RTBaseBoard != null) _propUnlockMono.SetFather(RTBaseBoard.Transform);
    }

    /// <summary>
    /// A booster without a button here gives null; OnUnlockBoosterPanelClose then skips the fly and
    /// ends the guide at once.
    /// </summary>
    public BtnGameItem? GetBtnProp(GEnum.Prop prop) => prop switch
    {
        GEnum.Prop.Refresh => BtnShuffle,
        GEnum.Prop.Switch => BtnSwitch,
        GEnum.Prop.Hammer => BtnHammer,
        _ => null,
    };

    /// <summary>Starts the unlock fly from the popup's icon to the booster's button; returns how long it lasts.</summary>
    public float OnUnlockBoosterPanelClose(GEnum.Prop curProp)
    {
        var holder = PropUnlockMono;
        var button = GetBtnProp(curProp);
        var panel = holder?.PropUnlockPanelMono;
        if (holder == null || panel == null || button == null)
        {
            // Nothing to fly: the guide ends at once.
            FinishPropGuide(button);
            return 0f;
        }
        // The end action is attached before StartMove, so even a very short fly finishes the
        // guide.
        panel.Init(ResourcesManager.Instance.TempResLoader)
            .SetUnlockTask(curProp, holder.UnlockPropOriPosRect, (RectTransform)button.Transform)
            .OnComplete(() => FinishPropGuide(button))
            .StartMove();
        return panel.timer;
    }

    /// <summary>
    /// Reached when the fly ends, when there is nothing to fly, and from the cheat. The button may
    /// be null or destroyed, yet the guide is completed in each case.
    /// </summary>
    private void FinishPropGuide(BtnGameItem? button)
    {
        if (button is { IsDestroyed: false })
        {
            button.ItemState = BtnState.Normal;
            button.RefreshUI(-1);
        }
        PropUnlockManager.Instance.CompleteGuide();
        _holderDestroyCall?.Kill();
        // The holder stays half a second after the guide ends. The link to SceneObject drops the
        // call if the screen is destroyed first.
        _holderDestroyCall = Tweens.DelayedCall(0.5f, DestroyPropUnlockHolder).SetLink(SceneObject);
    }

    private void DestroyPropUnlockHolder()
    {
        _holderDestroyCall = null;
        _propUnlockMono?.DestroySelf();
        _propUnlockMono = null;
    }

    /// <summary>
    /// Turns the popup icon's place into a position local to the fly panel and stores it as the
    /// fly's start point. It has to arrive before the popup closes, since OnUnlockBoosterPanelClose
    /// hands that rect to SetUnlockTask; without a holder the event is ignored.
    /// </summary>
    partial void OnSyncPropOriPosGuide(GEvent_Sync_Prop_Ori_Pos e)
    {
        var holder = PropUnlockMono;
        if (holder?.PropUnlockPanelMono?.rect is not { } root || e.PropRect is not RectTransform icon || holder.UnlockPropOriPosRect == null) return;
        var cam = UIRoot.HasInstance ? UIRoot.Instance.UICamera : null;
        var local = GameUtil.ConvertRectTransformToLocalPosition(icon, root, cam);
        holder.UnlockPropOriPosRect.LocalPosition = new Vector3(local, 0);
    }

    /// <summary>The cheat's instant success and failure: the open booster popup closes and its booster counts as unlocked.</summary>
    public void GMCancelPropMode()
    {
        var open = UIKit.GetPanel<PanelPopBoosterUnlock>();
        if (open is { IsDestroyed: false })
        {
            // Cleared before CloseSelf so the close cannot run it and start the fly; the unlock
            // mark is set directly below instead.
            open.OnPoppedAction = null;
            open.CloseSelf();
            PropUnlockManager.Instance.SetPropUnlockSymbol(PropUnlockManager.Instance.GetCurrentProp(GameManager.Instance.ClassicLevelNumber));
        }
        // A guide left running would make that booster free for the rest of the run.
        if (PropUnlockManager.Instance.InGuide)
        {
            // Read before FinishPropGuide completes the guide. With no current item the booster is
            // None, its button is null, and only the guide itself is ended.
            var prop = PropUnlockManager.Instance.CurrentPropItem?.Prop ?? GEnum.Prop.None;
            PropUnlockMono?.PropUnlockPanelMono?.Quit();
            FinishPropGuide(GetBtnProp(prop));
        }
    }

    // ---- blocker guides ----

    public void SetSpecialCoreTutorial()
    {
        // The bits are read once for the whole list. Each core whose bit is unset queues a popup
        // of its own, in list order: of three cores with the second one set, the first and third
        // are shown.
        var bits = SpecialCoreGuideBits.Read();
        foreach (var core in MapManager.Instance.specialCoreList)
        {
            if (SpecialCoreGuideBits.IsSet(bits, core)) continue;
            var data = new PanelPopSpecialCoreGuideData { MainCore = core };
            PopManager.AppendOrJumpUI<PanelPopSpecialCoreGuide>(new PopPanelData(UILevel.PopUI, true, data), enqueue: true);
        }
    }

    // ---- the first level's guide ----

    public void SetNewGuideTutorials()
    {
        var tm = TutorialManager.Instance;
        _currentTutorialsState = tm.GetNewGuideTutorialsState();
        if (_currentTutorialsState is TutorialsState.NotReady or TutorialsState.Finished) return;
        // The manager gets this screen before the first step runs; DestroyGuideSupplies undoes the
        // tie with ForgetScreen.
        tm.InitNewGuide(this);
        CheckInNewGuideTutorialsProgress();
    }

    /// <summary>
    /// Progress 0 shows the first step and 1 the second; any other value ends the guide.
    /// </summary>
    private void CheckInNewGuideTutorialsProgress()
    {
        switch (StatusUtil.TutorialsProgress)
        {
            case 0: NewGuideStep1(); break;
            case 1: NewGuideStep2(); break;
            default: NewGuideFinish(); break;
        }
    }

    /// <summary>
    /// Does not advance the progress itself: it runs the step for the stored number, so a caller
    /// that has not changed StatusUtil.TutorialsProgress gets the same step again.
    /// </summary>
    public void TryMoveNext()
    {
        if (_currentTutorialsState is TutorialsState.NotReady or TutorialsState.Finished) return;
        CheckInNewGuideTutorialsProgress();
    }

    private void NewGuideStep1()
    {
        var pos = TutorialManager.NEW_GUIDE_TUTORIALS_STEP_1_LIMIT_TILED_POS;
        var cell = MapManager.Instance.GetTiled(pos.X, pos.Y);
        // The step needs an empty cell at the fixed position. If the cell is missing or taken, the
        // progress jumps to DoneProgress and no arrow, hand or caption is made.
        if (cell == null || !cell.IsValuedEmptyTiled)
        {
            StatusUtil.TutorialsProgress = TutorialManager.DoneProgress;
            return;
        }
        var registry = AssetRegistry.Of(World);
        GuideArt.EnsureRegistered(registry);
        // The step can run more than once, so a living arrow is moved to the cell instead of a
        // second one being made.
        if (TutorialsArrowMono == null)
            _tutorialsArrow = registry.Instantiate(GuideArt.ArrowTemplate, cell.AttachRoot.SceneObject)?.GetComponent<TutorialsArrow>();
        else _tutorialsArrow!.Transform.SetParent(cell.AttachRoot, false);
        _tutorialsArrow?.SetPos(cell);
        if (TutorialsDescribeHolder != null) TutorialsDescribeHolder.AnchoredPosition = NORMAL_DESCRIBE_POS;
        if (TutorialsHand == null && MapManager.Instance.TiledMapMono is { } root)
        {
            _tutorialsHand = registry.Instantiate(GuideArt.Hand3DTemplate, root.SceneObject)?.GetComponent<TutorialsHand3DMono>();
            // Taken only when a hand is created, and given back in DestroyHand; keep the two
            // paired.
            Prop3DCamera.Instance?.AllocateLongWaitCamera();
        }
        // With an active seat the hand shows a move from that seat to the cell; without one it
        // shows a click on the cell.
        var seat = AlternateHexagonsManager.Instance.GetFirstActiveAlternateSeat();
        if (seat != null) TutorialsHand?.SetMoveTask(seat, cell);
        else TutorialsHand?.SetClickTask(cell);
        TutorialManager.Instance.InTutorialsHandCheck = true;
        ShowCaption(GLanguageKey.tutorials_new_guide_step1);
        SoundUtil.PlaySound(GSoundKey.guide);
    }

    /// <summary>
    /// The arrow and hand belong to the first step only; the caption panel stays and just gets a
    /// new text.
    /// </summary>
    private void NewGuideStep2()
    {
        DestroyArrow();
        DestroyHand();
        ShowCaption(GLanguageKey.tutorials_new_guide_step2);
    }

    private void NewGuideFinish()
    {
        // Set first, so any TryMoveNext from here on returns without running a step.
        _currentTutorialsState = TutorialsState.Finished;
        DestroyNewGuideSupplies();
        TutorialManager.Instance.FinishNewGuide();
    }

    /// <summary>
    /// The panel is created on first use and kept between steps. Without a holder to put it in, no
    /// caption appears.
    /// </summary>
    private void ShowCaption(GLanguageKey key)
    {
        if (TutorialsDescribe == null && TutorialsDescribeHolder != null)
        {
            var registry = AssetRegistry.Of(World);
            GuideArt.EnsureRegistered(registry);
            _tutorialsDescribePanel = registry.Instantiate(GuideArt.DescribePanelTemplate, TutorialsDescribeHolder.SceneObject)?.GetComponent<TutorialsDescribePanel>();
        }
        TutorialsDescribe?.SetString(key).Show();
    }

    public void PauseHand() => TutorialsHand?.MovePause();

    public void ResumeHand() => TutorialsHand?.MoveResume();

    private void DestroyArrow()
    {
        if (TutorialsArrowMono is { } arrow) arrow.SceneObject.Destroy();
        _tutorialsArrow = null;
    }

    private void DestroyHand()
    {
        if (TutorialsHand is { } hand)
        {
            // The hand quits its task and the camera is released while the hand still exists; the
            // object goes last.
            hand.Quit();
            Prop3DCamera.Instance?.CancelOrEnd();
            hand.SceneObject.Destroy();
        }
        _tutorialsHand = null;
    }

    /// <summary>Destroys the first level's arrow, hand and caption.</summary>
    public void DestroyNewGuideSupplies()
    {
        DestroyArrow();
        DestroyHand();
        if (TutorialsDescribe is { } caption) caption.SceneObject.Destroy();
        _tutorialsDescribePanel = null;
    }

    /// <summary>The cheat's instant success and failure end the first level's guide's visuals.</summary>
    public void GMCancelNewGuide() => DestroyNewGuideSupplies();

    // ---- tips ----

    /// <summary>Removes the hammer and unlock tips shown on this screen (also when a level starts).</summary>
    public void DestroyTips()
    {
        // Destroys the tips directly, whereas CancelHammerTips goes through the tip's own close
        // button handler.
        if (_hammerTips is { IsDestroyed: false }) _hammerTips.SceneObject.Destroy();
        if (_unlockTips is { IsDestroyed: false }) _unlockTips.SceneObject.Destroy();
        _hammerTips = _unlockTips = null;
    }

    partial void CloseHammerTip() => CancelHammerTips();

    public void CancelHammerTips()
    {
        if (_hammerTips is { IsDestroyed: false } tip) tip.OnClickCloseBtn();
        _hammerTips = null;
    }

    // Nothing is shown yet for the hammer tip.
    public void SetHammerTipsTutorials() { }

    // ---- closing ----

    partial void DestroyGuideSupplies()
    {
        DestroyNewGuideSupplies();
        DestroyTips();
        // Back to NotReady, so a late TryMoveNext cannot build guide objects on a closing screen.
        _currentTutorialsState = TutorialsState.NotReady;
        TutorialManager.InstanceOrNull?.ForgetScreen(this);
        // The delayed removal is dropped because the holder is destroyed right here, without the
        // half second wait.
        _holderDestroyCall?.Kill();
        _holderDestroyCall = null;
        // The guide's end action would never run: the booster must not stay free for the run.
        if (PropUnlockManager.InstanceOrNull is { InGuide: true } guide) guide.CompleteGuide();
        _propUnlockMono?.DestroySelf();
        _propUnlockMono = null;
    }
}
