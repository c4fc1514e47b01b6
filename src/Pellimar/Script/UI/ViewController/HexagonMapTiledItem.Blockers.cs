using Engine.Core;

namespace Pellimar;

// Blocker reactions to a removal, in their least form: the rules and the goal counts without the
// blocker visuals. Plates, cages and bomb boxes lose a layer per hit, a cannon fires one firework
// per hit, ice breaks when a stack on it is removed. The visuals replace the instant steps with
// their animations; the counts and type changes stay the same.
public partial class HexagonMapTiledItem
{
    partial void OnRadiate2Self()
    {
        if (IsIceTiled) IceTiledRadiated();
    }

    partial void OnRadiate2Neighbors()
    {
        foreach (var n in NeighborTileds)
        {
            if (n?.TiledInfo == null) continue;
            switch (n.TiledInfo.TiledType)
            {
                case HexagonMapTiledType.PlateTiled: n.PlateRadiated(); break;
                case HexagonMapTiledType.CageTiled: n.CageRadiated(); break;
                case HexagonMapTiledType.CannonTiled: n.CannonRadiated(); break;
                case HexagonMapTiledType.BombBoxTiled: n.BombBoxRadiated(); break;
            }
        }
    }

    public void PlateRadiated()
    {
        if (!IsPlateTiled) return;
        TiledInfo!.Value--;
        if (TiledInfo.Value > 0) return;
        BecomeNormal();
        CollectGoal(SpecialGoal.Plate);
    }

    public void CageRadiated()
    {
        if (!IsCageTiled) return;
        TiledInfo!.Value--;
        if (TiledInfo.Value > 0) return;
        // The freed stack merges as if it had just landed; the planner is asked once the current
        // removal pass is over, and the board stays unsettled until then.
        var auto = AutoManager.Instance;
        auto.Tiled2NotStable(this);
        World.Current.Scheduler.After(0f, () =>
        {
            if (SceneObject.IsDestroyed || !IsCageTiled) { auto.Tiled2Stable(this); return; }
            BecomeNormal();
            CollectGoal(SpecialGoal.Cage);
            if (IsValuedNotEmptyTiled) HexagonCoreMergeManager.Instance.OnAlternatePullDown(this);
            auto.Tiled2Stable(this);
        }, SceneObject);
    }

    public void CannonRadiated()
    {
        if (!IsCannonTiled) return;
        CollectGoal(SpecialGoal.Fireworks);
    }

    public void BombBoxRadiated()
    {
        if (!IsBombBoxTiled) return;
        var target = SpecialPlayCoreManager.Instance.FindBombTarget();
        TiledInfo!.Value--;
        if (TiledInfo.Value <= 0) BecomeNormal();
        target?.OnBombHit();
    }

    public void IceTiledRadiated()
    {
        if (!IsIceTiled) return;
        TiledInfo!.Value = 0;
        TiledInfo.TiledType = HexagonMapTiledType.Normal;
        RefreshTiledItem();
        CollectGoal(SpecialGoal.Snow);
    }

    /// <summary>A bomb from a bomb box reaches this cell.</summary>
    public void OnBombHit()
    {
        if (TiledInfo == null) return;
        switch (TiledInfo.TiledType)
        {
            case HexagonMapTiledType.PlateTiled: PlateRadiated(); return;
            case HexagonMapTiledType.CageTiled: CageRadiated(); return;
            case HexagonMapTiledType.CannonTiled: CannonRadiated(); return;
            case HexagonMapTiledType.IceTiled when ContainsCluster.Count == 0: IceTiledRadiated(); return;
        }
        TryBoostKill(BreakableBooster.Rocket);
    }

    private void BecomeNormal()
    {
        TiledInfo!.TiledType = HexagonMapTiledType.Normal;
        TiledInfo.Value = 0;
        RefreshTiledItem();
    }

    private static void CollectGoal(SpecialGoal kind)
    {
        var progress = GameManager.Instance.CurGoalState;
        var entry = progress?.SpecialGoals.Find(g => g != null && g.GoalType == kind);
        if (entry == null) return;
        entry.Count++;
        EventBus.Send(new GEvent_Special_Tile_Collect { specialType = kind });
    }
}
