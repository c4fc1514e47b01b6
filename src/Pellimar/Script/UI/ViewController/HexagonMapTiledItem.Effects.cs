using Engine.Core;

namespace Pellimar;

// The board effects a cell's removals start: the burst over a cleared run, and for a boosted
// removal the rocket blast and the shards of every piece. Each one hands itself back to its pool
// when it is done; the cell keeps the ones it started so that a reset takes back those still playing.
public partial class HexagonMapTiledItem
{
    private readonly List<EffBase> _effBoxes = new();

    /// <summary>The effects this cell started that have not gone back to their pools yet.</summary>
    public IReadOnlyList<EffBase> EffectBoxes => _effBoxes;

    /// <summary>The burst over the cell as a run of <paramref name="count"/> pieces leaves it over <paramref name="duration"/> seconds.</summary>
    private void PlayKillEffect(int count, float duration)
    {
        var eff = TakeEffect<EffTiledKillStart>(ObjectPoolName.EFF_TILED_KILL_START_OBJ_POOL);
        eff?.SetParent(AttachRoot).Play(count, duration, null);
    }

    /// <summary>The rocket's blast on this cell.</summary>
    private void PlayRocketBlast()
    {
        var eff = TakeEffect<EffRocketHitBlast>(ObjectPoolName.EFF_ROCK_HIT_BLAST);
        eff?.AttachEff(this, 0f).Play(null);
    }

    /// <summary>The coloured shards of one piece broken by a booster, where the piece stands.</summary>
    private void PlayPieceShards(HexagonItem piece)
    {
        var eff = TakeEffect<EffTiledPieces>(ObjectPoolName.EFF_TILED_PIECES);
        eff?.SetColor(piece.MainData.Color).AttachEff(piece).Play();
    }

    // Without the effect's pool or template the removal goes on unseen.
    private T? TakeEffect<T>(string poolName) where T : EffBase
    {
        var obj = BlockerPools.Take(poolName);
        if (obj == null) return null;
        var eff = obj.GetComponent<T>();
        if (eff == null)
        {
            ObjectPoolManager.Instance.ReturnObjectToPool(obj);
            return null;
        }
        eff.Init(true);
        _effBoxes.Add(eff);
        // Once back in its pool the effect may be handed to another cell: this one must forget it,
        // or its next reset would take the other cell's effect away mid-play.
        obj.GetComponent<PoolObject>()?.AttachAction(() => _effBoxes.Remove(eff));
        return eff;
    }

    /// <summary>Sends every effect still playing back to its pool.</summary>
    private void ReleaseEffects()
    {
        if (_effBoxes.Count == 0) return;
        var live = _effBoxes.ToArray();
        _effBoxes.Clear();
        foreach (var eff in live)
            if (!eff.IsDestroyed) eff.RecycleSelf();
    }
}
