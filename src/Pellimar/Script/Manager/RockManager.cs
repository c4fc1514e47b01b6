using Engine.Core;

namespace Pellimar;

/// <summary>The rocket revive: picks the targets, saves them for an interrupted revive, and clears them on arrival.</summary>
public partial class RockManager : QuonSingleton<RockManager>
{
    private List<PosIndex>? _targets;
    private RockRoot? _rockRoot;

    public IReadOnlyList<PosIndex>? Targets => _targets;
    public bool IsFlying => _rockRoot != null;

    public void Kill(int count)
    {
        var targets = MapManager.Instance.FindNValuedTiledOfAlternates(count);
        _targets ??= new List<PosIndex>();
        foreach (var t in targets) _targets.Add(t.Pos);
        StatusUtil.RevivedTargetJsonStr = BoardJson.Serialize(_targets);
        _rockRoot = RockRoot.Create();
        _rockRoot.Init(targets, () =>
        {
            MapManager.Instance.KillNValuedTiled(targets);
            ResetRocketState();
        });
    }

    public void ForceStop()
    {
        _rockRoot?.ForceStop();
        _rockRoot = null;
    }

    public void ResetRocketState()
    {
        StatusUtil.RevivedTargetJsonStr = "";
        _targets?.Clear();
        _targets = null;
        _rockRoot = null;
    }

    /// <summary>
    /// Reads the saved revive targets back; positions off the board are dropped. Unreadable text is
    /// logged and answers an empty list.
    /// </summary>
    public static List<PosIndex> ReadSavedTargets(string? text)
    {
        var result = new List<PosIndex>();
        if (string.IsNullOrEmpty(text)) return result;
        try
        {
            var list = BoardJson.Deserialize<List<PosIndex>>(text);
            if (list != null)
                foreach (var p in list)
                    if (LevelValidator.InGrid(p)) result.Add(p);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Json 解析有误， str = [{0}] , e = [{1}]", text, e.Message));
        }
        return result;
    }

    /// <summary>Finishes a revive that was under way when the level was left: clears the saved cells at once.</summary>
    public void FinishSavedRevive()
    {
        var text = StatusUtil.RevivedTargetJsonStr;
        if (string.IsNullOrEmpty(text)) return;
        foreach (var p in ReadSavedTargets(text)) MapManager.Instance.KillOneValuedTiled(MapManager.Instance.GetTiled(p.X, p.Y));
        ResetRocketState();
    }
}
