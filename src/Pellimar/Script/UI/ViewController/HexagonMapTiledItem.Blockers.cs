/*
 * Shows a cell's blocker, such as ice, a cage or a cannon, and carries each hit through to the
 * board model. SetUpBlockers takes the visual for the cell's type from a pool and hands it
 * callbacks or the cell itself. Hits from runs, the hammer and bombs end in the Radiated methods,
 * which start an animation and mark the cell in AutoManager. The callbacks then lower
 * TiledInfo.Value or turn the cell into a normal one, count the goal and clear those marks. A mark
 * set for an animation must be cleared by one of its callbacks, or the board keeps waiting for
 * this cell.
 */
using System.Numerics;
using Engine.Core;

namespace Pellimar;

// The cell's blockers: their visuals, how they react to hits, and what they report to the settle
// machine while their animations run.
public partial class HexagonMapTiledItem
{
    /// <summary>
    /// Lift used by BombHitPos over a cell that has neither pieces nor ice.
    /// </summary>
    public const float BOMB_HIT_TARGET_SAFE_DIS = 2.5f;
    /// <summary>Lift above an ice cell or a top piece at which a bomb explodes.</summary>
    public const float BOMB_HIT_SURFACE_DIS = 0.26f;

    private ModulePlate? _modulePlate;
    private ModuleCage? _moduleCage;
    private ModuleCannon? _moduleCannon;
    private ModuleBombBox? _moduleBombBox;
    private ModuleIceSnow? _moduleIceSnow;
    private ModuleIceEffect? _moduleIceEffect;
    private CollectSnow? _collectSnow;
    private ModuleDice? _moduleDice;
    private ModuleDiceEffect? _moduleDiceEffect;
    /// <summary>
    /// Visuals that SetUpBlockers hides before it shows the one for the current type. A visual must
    /// leave this list before it is recycled: the pool may hand it to another cell, and this one
    /// would then hide it there.
    /// </summary>
    private readonly List<ModuleBase> _moduleLst = new();
    /// <summary>
    /// The dice and the ice cover, kept apart because they sit on top of the stack: they are
    /// attached again when the stack changes and hidden while pieces move or are removed.
    /// </summary>
    private readonly List<ModuleBase> _topAttachModuleLst = new();
    /// <summary>
    /// Bombs launched from this cell, not those aimed at it. A reset takes them back, and
    /// OnBombBoxUseUp looks here for bombs still moving.
    /// </summary>
    private readonly List<ModuleBomb> _bombs = new();
    /// <summary>
    /// Set by a reset that keeps the cage. It tells the next cage set-up to start the layers afresh
    /// instead of treating the cage as one already in play.
    /// </summary>
    private bool _cageFromLastBoard;

    public ModulePlate? PlateModule => _modulePlate;
    public ModuleCage? CageModule => _moduleCage;
    public ModuleCannon? CannonModule => _moduleCannon;
    public ModuleBombBox? BombBoxModule => _moduleBombBox;
    public ModuleIceSnow? IceSnowModule => _moduleIceSnow;
    public ModuleIceEffect? IceEffectModule => _moduleIceEffect;
    public ModuleDice? DiceModule => _moduleDice;
    public ModuleDiceEffect? DiceEffectModule => _moduleDiceEffect;
    public CollectSnow? SnowFlake => _collectSnow;
    public IReadOnlyList<ModuleBomb> Bombs => _bombs;

    // ---- set-up ----

    partial void OnRefreshBlockers() => SetUpBlockers();

    /// <summary>
    /// Runs on each refresh, so it has to be repeatable: a visual is taken and initialised only
    /// while its field is null, and later calls just place it again. TiledInfo.Value is therefore
    /// read as the layer count at creation only, and a refresh in mid-game does not restart a
    /// half-broken blocker.
    /// </summary>
    private void SetUpBlockers()
    {
        // A running ice break or dice roll plays on: hiding it would stop it and the cell would never settle.
        foreach (var m in _moduleLst)
            if (m is not ModuleIceEffect && m is not ModuleDiceEffect) m.SetActive(false);
        // This check comes after the hiding loop, so a tutorial-locked cell has its plate, cage,
        // cannon or bomb box hidden and not shown again.
        if (TiledInfo == null || _tutorialLock) return;
        switch (TiledInfo.TiledType)
        {
            case HexagonMapTiledType.DiceTiled:
                // The assignment inside the condition makes Init and the list entry happen once,
                // when the dice is taken. If the pool yields nothing the field stays null, and the
                // next refresh tries again.
                if (_moduleDice == null && (_moduleDice = BlockerPools.Take<ModuleDice>(ObjectPoolName.MODULE_DICE_OBJ_POOL)) != null)
                    _topAttachModuleLst.Add(_moduleDice.Init());
                _moduleDice?.Attach(this);
                break;
            case HexagonMapTiledType.IceTiled:
                if (_moduleIceSnow == null && (_moduleIceSnow = BlockerPools.Take<ModuleIceSnow>(ObjectPoolName.MODULE_ICE_SNOW_OBJ_POOL)) != null)
                    _topAttachModuleLst.Add(_moduleIceSnow.Init());
                _moduleIceSnow?.Attach(this);
                break;
            case HexagonMapTiledType.PlateTiled:
                if (_modulePlate == null)
                {
                    _modulePlate = BlockerPools.Take<ModulePlate>(ObjectPoolName.MODULE_PLATE_OBJ_POOL);
                    if (_modulePlate == null) break;
                    _moduleLst.Add(_modulePlate);
                    _modulePlate.Trans.SetParent(Transform, false);
                    _modulePlate.Init().Stick(this);
                    // PlateBreak takes one layer off the model; PlateBroken turns the cell into a
                    // normal one.
                    _modulePlate.InitPlate(TiledInfo.Value, PlateBreak, PlateBroken);
                }
                else _modulePlate.Stick(this);
                break;
            case HexagonMapTiledType.CageTiled:
                if (_moduleCage == null)
                {
                    _moduleCage = BlockerPools.Take<ModuleCage>(ObjectPoolName.MODULE_CAGE_OBJ_POOL);
                    if (_moduleCage == null) break;
                    _moduleLst.Add(_moduleCage);
                    _moduleCage.Trans.SetParent(Transform, false);
                    _moduleCage.Init().Stick(this);
                    _moduleCage.InitCage(TiledInfo.Value, this, CageBreak, CageBroken);
                }
                else
                {
                    if (!_moduleLst.Contains(_moduleCage)) _moduleLst.Add(_moduleCage);
                    // A cage kept from the last board starts over with this board's layers.
                    if (_cageFromLastBoard)
                    {
                        _moduleCage.Init().Stick(this);
                        _moduleCage.InitCage(TiledInfo.Value, this, CageBreak, CageBroken);
                    }
                }
                // Cleared on both paths. Left set, it would make the next refresh on the same
                // board run InitCage again on a cage that may already have lost layers.
                _cageFromLastBoard = false;
                _moduleCage.Stick(this);
                // Applied at each refresh, so that pieces which joined the stack since the last
                // one get the caged look too. CageRevertContents undoes it.
                foreach (var p in ContainsCluster.Contents) p.CageScale();
                break;
            case HexagonMapTiledType.CannonTiled:
                if (_moduleCannon == null)
                {
                    _moduleCannon = BlockerPools.Take<ModuleCannon>(ObjectPoolName.MODULE_CANNON_OBJ_POOL);
                    if (_moduleCannon == null) break;
                    _moduleLst.Add(_moduleCannon);
                    // Every AddRotateCell in this set-up needs a RemoveRotateCell before the
                    // visual is recycled, or MapManager would go on holding an object that is back
                    // in its pool.
                    MapManager.Instance.AddRotateCell(_moduleCannon);
                    _moduleCannon.Stick(this);
                    _moduleCannon.Init().AttachAct(OnCannonFired, OnFireworkBlasted, OnLastFireworkBlasted);
                }
                else _moduleCannon.Stick(this);
                break;
            case HexagonMapTiledType.BombBoxTiled:
                if (_moduleBombBox == null)
                {
                    _moduleBombBox = BlockerPools.Take<ModuleBombBox>(ObjectPoolName.MODULE_BOMB_BOX_OBJ_POOL);
                    if (_moduleBombBox == null) break;
                    _moduleLst.Add(_moduleBombBox);
                    MapManager.Instance.AddRotateCell(_moduleBombBox);
                    _moduleBombBox.Stick(this);
                    // The box gets the cell itself as caster rather than callbacks as the plate
                    // and cannon do; BombBorn, BombBornPos and OnBombBoxUseUp are the cell's side
                    // of that link.
                    _moduleBombBox.SetCaster(this).SetLayer(TiledInfo.Value).Init();
                }
                else _moduleBombBox.Stick(this);
                break;
        }
    }

    /// <summary>Releases every blocker visual the cell holds except the cage, kept for reuse until it breaks.</summary>
    private void ResetBlockerAdditives()
    {
        // The same steps for each visual: out of its list, back to the pool, field to null. The
        // null matters as much as the rest, since SetUpBlockers takes a new visual only when it
        // finds one.
        if (_moduleIceEffect != null) { _moduleLst.Remove(_moduleIceEffect); _moduleIceEffect.RecycleSelf(); _moduleIceEffect = null; }
        if (_moduleIceSnow != null) { _topAttachModuleLst.Remove(_moduleIceSnow); _moduleIceSnow.RecycleSelf(); _moduleIceSnow = null; }
        if (_moduleDice != null) { _topAttachModuleLst.Remove(_moduleDice); _moduleDice.RecycleSelf(); _moduleDice = null; }
        if (_moduleDiceEffect != null) { _moduleLst.Remove(_moduleDiceEffect); _moduleDiceEffect.RecycleSelf(); _moduleDiceEffect = null; }
        if (_modulePlate != null) { _moduleLst.Remove(_modulePlate); _modulePlate.RecycleSelf(); _modulePlate = null; }
        ReleaseEffects();
        if (_collectSnow != null) { _collectSnow.RecycleSelf(); _collectSnow = null; }
        if (_moduleCannon != null)
        {
            _moduleCannon.ResetRotate();
            MapManager.Instance.RemoveRotateCell(_moduleCannon);
            _moduleLst.Remove(_moduleCannon);
            _moduleCannon.RecycleSelf();
            _moduleCannon = null;
        }
        if (_moduleBombBox != null)
        {
            _moduleBombBox.ResetRotate();
            MapManager.Instance.RemoveRotateCell(_moduleBombBox);
            _moduleLst.Remove(_moduleBombBox);
            _moduleBombBox.RecycleSelf();
            _moduleBombBox = null;
        }
        // A cage waiting for reuse stays hidden until the cell is a cage cell again.
        _moduleCage?.SetActive(false);
        // The cage stays in its field and in _moduleLst, so the next board's cage cell can use it
        // without going to the pool.
        _cageFromLastBoard = _moduleCage != null;
        // Bombs still flying belong to the old board: they must not land on the next one.
        foreach (var b in _bombs)
        {
            b.Reset();
            b.RecycleSelf();
        }
        _bombs.Clear();
    }

    partial void OnResetAdditives() => ResetBlockerAdditives();

    public void RefreshTopAttachItem()
    {
        foreach (var m in _topAttachModuleLst) m.Attach(this);
    }

    public void HideTopAttachItem()
    {
        foreach (var m in _topAttachModuleLst) m.SetActive(false);
    }

    /// <summary>
    /// The top attachments would hang in the air while the stack under them moves or goes, so they
    /// are hidden for those states and come back with Normal. States not listed leave them as they
    /// are.
    /// </summary>
    partial void OnTiledStateChanging(TiledState state)
    {
        switch (state)
        {
            case TiledState.Normal: RefreshTopAttachItem(); break;
            case TiledState.PullDown:
            case TiledState.PullIn:
            case TiledState.ShakeDice:
            case TiledState.Kill:
            case TiledState.BoostKill: HideTopAttachItem(); break;
        }
    }

    partial void OnStackChanged() => RefreshTopAttachItem();

    // ---- dice roll ----

    partial void OnDiceRollStart(ref float shakeTime)
    {
        if (_moduleDiceEffect == null)
        {
            _moduleDiceEffect = BlockerPools.Take<ModuleDiceEffect>(ObjectPoolName.MODULE_DICE_EFFECT_OBJ_POOL);
            // Without the effect shakeTime keeps the caller's value, so the roll still has a
            // length.
            if (_moduleDiceEffect == null) return;
            _moduleLst.Add(_moduleDiceEffect);
        }
        _moduleDiceEffect.Init().Attach(this);
        _moduleDiceEffect.Show(_diceRate);
        // With visuals on, the roll lasts as long as the clip for this _diceRate; otherwise the
        // caller's time stands.
        if (!BoardTimings.Current.NoVisuals) shakeTime = _moduleDiceEffect.GetDuration(_diceRate);
    }

    /// <summary>
    /// SetUpBlockers spares a running roll, so the effect is taken off here or by a reset.
    /// </summary>
    partial void OnDiceRollEnd()
    {
        if (_moduleDiceEffect == null) return;
        _moduleLst.Remove(_moduleDiceEffect);
        _moduleDiceEffect.RecycleSelf();
        _moduleDiceEffect = null;
    }

    // ---- hits ----

    partial void OnRadiate2Self()
    {
        if (TiledInfo == null || !SpecialCoreGlobalConfig.SelfCoresMap.ContainsKey(TiledInfo.TiledType)) return;
        // Ice is the one blocker that reacts to a run on its own cell; the others are hit from a
        // neighbour. False means this is not a hammer or bomb blow.
        if (IsIceTiled) IceTiledRadiated(false);
    }

    partial void OnRadiate2Neighbors()
    {
        foreach (var n in NeighborTileds)
        {
            var info = n.TiledInfo;
            if (info == null || info.TiledType == HexagonMapTiledType.Empty) continue;
            // The map decides which types react to a neighbour, and the switch below how. A type
            // needs both an entry and a case to be hit.
            if (!SpecialCoreGlobalConfig.NeighborCoresMap.ContainsKey(info.TiledType)) continue;
            switch (info.TiledType)
            {
                case HexagonMapTiledType.PlateTiled: n.PlateRadiated(); break;
                case HexagonMapTiledType.CageTiled: n.CageRadiated(); break;
                case HexagonMapTiledType.CannonTiled: n.CannonRadiated(); break;
                case HexagonMapTiledType.BombBoxTiled: n.BombBoxRadiated(); break;
            }
        }
    }

    /// <summary>The hammer's blow on this cell.</summary>
    public void OnHammerHit()
    {
        // A cell with removable pieces loses those first. If it is also an ice cell, its ice is
        // broken afterwards by OnBoosterKillDoneExtra, so one blow takes both.
        if (IsValuedNotEmptyTiled) { TryBoostKill(BreakableBooster.Hammer); return; }
        switch (TiledType)
        {
            case HexagonMapTiledType.PlateTiled: PlateRadiated(); break;
            case HexagonMapTiledType.CageTiled: CageRadiated(); break;
            case HexagonMapTiledType.CannonTiled: CannonRadiated(); break;
            case HexagonMapTiledType.IceTiled: IceTiledRadiated(true); break;
            case HexagonMapTiledType.BombBoxTiled: BombBoxRadiated(); break;
        }
    }

    /// <summary>A bomb of some bomb box has reached this cell.</summary>
    public void OnBombHit()
    {
        // The bomb's own mark goes first: a blocker the bomb sets off keeps the cell unsettled until it is done.
        AutoManager.Instance.Tiled2Stable(this);
        switch (TiledType)
        {
            case HexagonMapTiledType.PlateTiled: PlateRadiated(); break;
            case HexagonMapTiledType.CageTiled: CageRadiated(); break;
            case HexagonMapTiledType.CannonTiled: CannonRadiated(); break;
            // Only bare ice is broken by a bomb. With pieces on it the default case removes the
            // stack, and OnBoosterKillDoneExtra leaves the ice in place because the booster is not
            // the hammer.
            case HexagonMapTiledType.IceTiled when ContainsCluster.Count == 0: IceTiledRadiated(true); break;
            default: TryBoostKill(BreakableBooster.Bomb); break;
        }
    }

    partial void OnBoosterKillDoneExtra(BreakableBooster booster)
    {
        if (booster == BreakableBooster.Hammer && IsIceTiled) IceTiledRadiated(true);
    }

    /// <summary>
    /// Starts the break of one layer. The model changes later, in PlateBreak and PlateBroken, which
    /// also settle the cell. Without a plate no mark is set, as no callback would come to clear it.
    /// </summary>
    public void PlateRadiated()
    {
        if (_modulePlate == null) return;
        _modulePlate.BreakOnce();
        AutoManager.Instance.Tiled2NotStable(this);
    }

    /// <summary>
    /// Works as PlateRadiated does: CageBreak lowers the layers and CageBroken frees the stack.
    /// </summary>
    public void CageRadiated()
    {
        if (_moduleCage == null) return;
        _moduleCage.BreakOnce();
        AutoManager.Instance.Tiled2NotStable(this);
    }

    /// <summary>
    /// Sets two marks, the cell's and the goal's, because the fireworks are still to land;
    /// OnLastFireworkBlasted clears both.
    /// </summary>
    public void CannonRadiated()
    {
        if (_moduleCannon == null) return;
        _moduleCannon.Fire(1);
        AutoManager.Instance.Tiled2NotStable(this);
        AutoManager.Instance.Target2NotArrive(this);
    }

    /// <summary>
    /// Sets only the cell's mark. OnBombExploded or OnBombBoxUseUp clears it, whichever finds
    /// nothing left to wait for.
    /// </summary>
    public void BombBoxRadiated()
    {
        if (_moduleBombBox == null) return;
        _moduleBombBox.Fire();
        AutoManager.Instance.Tiled2NotStable(this);
    }

    /// <summary>
    /// Swaps the ice cover for the break effect and leaves the model alone: the cell stays an ice
    /// cell until the effect calls OnIceBroken.
    /// </summary>
    public void IceTiledRadiated(bool hammerHit)
    {
        if (_moduleIceEffect == null)
        {
            _moduleIceEffect = BlockerPools.Take<ModuleIceEffect>(ObjectPoolName.MODULE_ICE_BREAK_EFF_OBJ_POOL);
            if (_moduleIceEffect != null) _moduleLst.Add(_moduleIceEffect);
        }
        if (_moduleIceSnow != null)
        {
            _topAttachModuleLst.Remove(_moduleIceSnow);
            _moduleIceSnow.RecycleSelf();
            _moduleIceSnow = null;
        }
        if (_moduleIceEffect == null)
        {
            // No break visual: the ice still breaks, at once, so the goal is never lost.
            OnIceBroken();
            // OnSnowCollected is not called on this path, since neither mark has been set and
            // there is no effect to return.
            OnArriveCallBack();
            return;
        }
        _moduleIceEffect.AttachEff(this);
        // The three callbacks split the work: OnIceBroken changes the model and counts the goal,
        // OnArriveCallBack sends the collect event, and OnSnowCollected clears both marks and
        // returns the effect.
        _moduleIceEffect.Init().AttachCall(OnIceBroken, OnArriveCallBack, OnSnowCollected).Play(hammerHit);
        AutoManager.Instance.Tiled2NotStable(this);
        AutoManager.Instance.Target2NotArrive(this);
    }

    // ---- callbacks of the visuals ----

    private void PlateBreak()
    {
        if (TiledInfo == null) return;
        TiledInfo.Value -= 1;
        // A plate with Value 2 goes to 1 at the first break and settles if no hit is pending. The
        // second break brings it to 0: the goal is now awaited, and the cell stays unsettled until
        // PlateBroken.
        if (TiledInfo.Value <= 0) AutoManager.Instance.Target2NotArrive(this);
        // Hits that came during this break are still to be shown: the cell stays unsettled for them.
        else if (_modulePlate == null || !_modulePlate.HasPendingLayers) AutoManager.Instance.Tiled2Stable(this);
    }

    private void PlateBroken()
    {
        if (TiledInfo == null) return;
        if (_modulePlate != null)
        {
            _moduleLst.Remove(_modulePlate);
            _modulePlate.RecycleSelf();
            _modulePlate = null;
        }
        // The type must change before the refresh. SetUpBlockers would otherwise find a plate cell
        // with a null field and take a new plate from the pool.
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        RefreshTiledItem();
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Plate, 1);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Plate });
        AutoManager.Instance.Target2Arrive(this);
        AutoManager.Instance.Tiled2Stable(this);
    }

    private void CageBreak()
    {
        if (TiledInfo == null) return;
        TiledInfo.Value -= 1;
        if (TiledInfo.Value <= 0) AutoManager.Instance.Target2NotArrive(this);
        // Unlike the plate, the cage settles its cell even on the last layer. From then on the
        // goal's mark set above is what is still open, and CageBroken clears it.
        if (_moduleCage == null || !_moduleCage.HasPendingLayers) AutoManager.Instance.Tiled2Stable(this);
    }

    /// <summary>The cage starts to break its last layer: the pieces lose their caged look.</summary>
    public void CageRevertContents()
    {
        foreach (var p in ContainsCluster.Contents) p.CageRevert();
    }

    private void CageBroken()
    {
        if (TiledInfo == null) return;
        if (_moduleCage != null)
        {
            _moduleLst.Remove(_moduleCage);
            _moduleCage.RecycleSelf();
            _moduleCage = null;
        }
        // As with the plate, the type changes before the refresh so that no new cage is taken.
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        RefreshTiledItem();
        ShowCellNum();
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Cage, 1);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Cage });
        // The freed stack merges as if it had just landed.
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(this);
        AutoManager.Instance.Target2Arrive(this);
    }

    /// <summary>
    /// Nothing to do at the shot: CannonRadiated has set the marks, and the goal is counted as each
    /// firework blasts.
    /// </summary>
    private void OnCannonFired() { }

    private void OnFireworkBlasted()
    {
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Fireworks, 1);
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Fireworks });
    }

    private void OnLastFireworkBlasted()
    {
        AutoManager.Instance.Tiled2Stable(this);
        AutoManager.Instance.Target2Arrive(this);
    }

    private void OnIceBroken()
    {
        if (TiledInfo == null) return;
        // Ice goes in a single break whatever Value was, unlike plates and cages, which lose one
        // layer at a time.
        TiledInfo.Value = 0;
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        // Only the blocker goes: a move, landing or removal on this cell ends in its own state,
        // and resetting that state would leave it waiting for good.
        if (_tiledState is TiledState.Normal or TiledState.None) RefreshTiledItem();
        else RefreshLooks();
        // The goal is counted as the ice breaks, while the collect event waits for
        // OnArriveCallBack. For plates and cages the two go together.
        GameManager.Instance.AddSpecialGoal(SpecialGoal.Snow, 1);
        _collectSnow ??= BlockerPools.Take<CollectSnow>(ObjectPoolName.MODULE_ICE_COLLECT_EFF_OBJ_POOL);
        if (_collectSnow != null)
        {
            _collectSnow.Init().AttachEff(this);
            _collectSnow.Show();
            // The flake goes back to its pool by itself once it has flown.
            _collectSnow = null;
        }
        SoundUtil.PlaySound("ice_crack");
    }

    private void OnArriveCallBack() => EventBus.Send(new GEvent_Special_Tile_Collect { specialType = SpecialGoal.Snow });

    /// <summary>
    /// The end of an ice break. SetUpBlockers leaves the running effect alone, so this is where it
    /// goes back to the pool, unless a reset came first.
    /// </summary>
    private void OnSnowCollected()
    {
        AutoManager.Instance.Tiled2Stable(this);
        AutoManager.Instance.Target2Arrive(this);
        if (_moduleIceEffect != null)
        {
            _moduleLst.Remove(_moduleIceEffect);
            _moduleIceEffect.RecycleSelf();
            _moduleIceEffect = null;
        }
    }

    // ---- bombs ----

    /// <summary>The box on this cell releases a bomb.</summary>
    public void BombBorn()
    {
        var bomb = BlockerPools.Take<ModuleBomb>(ObjectPoolName.MODULE_BOMB_OBJ_POOL);
        var target = SpecialPlayCoreManager.Instance.FindBombTarget();
        // Marked when the bomb is released, not when it lands, so that the target is not taken as
        // settled during the flight. OnBombHit clears the mark.
        if (target != null) AutoManager.Instance.Tiled2NotStable(target);
        if (bomb == null)
        {
            // No bomb visual: the hit and the count-down still happen, at once.
            OnBombExploded();
            target?.OnBombHit();
            return;
        }
        // A null target does not stop the bomb: it is still fired, and its explosion still counts
        // the box down.
        bomb.Trans.SetParent(AttachRoot, false);
        _bombs.Add(bomb);
        bomb.Init().SetCaster(this).SetTarget(target).AttachBlastAction(OnBombExploded).Fire();
    }

    /// <summary>
    /// Runs on the box's cell, not on the target. Each explosion takes one from Value, so a box at
    /// 3 goes to 2, 1 and 0; turning the cell into a normal one is left to OnBombBoxUseUp.
    /// </summary>
    private void OnBombExploded()
    {
        if (TiledInfo != null) TiledInfo.Value -= 1;
        // A box still launching or disappearing keeps its cell unsettled: the board must not be
        // judged while a cell is about to open.
        var box = _moduleBombBox;
        if (box == null || (box.State == ModuleBombBox.BombBoxState.Wait && box.HitCount == 0))
            AutoManager.Instance.Tiled2Stable(this);
    }

    /// <summary>
    /// The box is finished, but its last bombs may still be in the air. The box goes back to the
    /// pool first and the type changes before the refresh, so that SetUpBlockers does not take a
    /// new box.
    /// </summary>
    public void OnBombBoxUseUp()
    {
        if (_moduleBombBox != null)
        {
            _moduleBombBox.ResetRotate();
            MapManager.Instance.RemoveRotateCell(_moduleBombBox);
            _moduleLst.Remove(_moduleBombBox);
            _moduleBombBox.RecycleSelf();
            _moduleBombBox = null;
        }
        if (TiledInfo == null) return;
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        RefreshTiledItem();
        bool bombInFlight = false;
        foreach (var b in _bombs) if (b.State == ModuleBomb.BombState.Move) bombInFlight = true;
        // With a bomb still moving, the cell is settled later by OnBombExploded, which by then
        // finds no box and so nothing else to wait for.
        if (!bombInFlight) AutoManager.Instance.Tiled2Stable(this);
    }

    /// <summary>
    /// Takes the bomb out of the list so that a later reset does not recycle it a second time. A
    /// call without a bomb does nothing.
    /// </summary>
    public void OnBombDone(ModuleBomb? bomb = null)
    {
        if (bomb != null) _bombs.Remove(bomb);
    }

    /// <summary>
    /// Falls back to the cell's own position when the box is gone or was never made.
    /// </summary>
    public Vector3 BombBornPos() => _moduleBombBox != null ? _moduleBombBox.GetCurrentBombPos() : Transform.Position;

    /// <summary>Where a bomb aimed at this cell explodes: above the top piece, the ice, or high over a bare cell.</summary>
    public Vector3 BombHitPos()
    {
        // The stack is checked first, so ice with pieces on it is hit above the top piece, the
        // last one in Contents.
        if (ContainsCluster.Count > 0)
            return ContainsCluster.Contents[^1].Transform.Position + ViewerDirection * BOMB_HIT_SURFACE_DIS;
        float lift = IsIceTiled ? BOMB_HIT_SURFACE_DIS : BOMB_HIT_TARGET_SAFE_DIS;
        return Transform.Position + ViewerDirection * lift;
    }

    /// <summary>The direction stacks grow in, in world space (−z of the board).</summary>
    private Vector3 ViewerDirection
    {
        get
        {
            var d = Transform.TransformDirection(new Vector3(0, 0, -1));
            // Normalised so that the lifts above are plain world distances. A zero vector is
            // caught because normalising it would give NaN and spoil the bomb's hit position.
            return d.LengthSquared() > 0 ? Vector3.Normalize(d) : new Vector3(0, 0, -1);
        }
    }
}
