using Engine.Core;

namespace Pellimar;

// Start-up of the game flow: level counts and the fixed-step hook.
public partial class GameManager : QuonSingleton<GameManager>
{
    /// <summary>Set when the application regains focus; pending purchase rewards are granted when the shop next has focus.</summary>
    public bool Focus { get; set; }

    private bool _updateSubscribed;

    public void Init()
    {
        var rows = TemplateService.Instance.GetTabledefaultconfigTemplate();
        GameConfig.InitBaseDataValue(id => rows.TryGetValue(id, out var row) ? row.value : null);
        OnInitHiddenLevelUnlock();
        if (_updateSubscribed) return;
        var hub = MonoService.Instance;
        if (hub == null) { Log.Error("GameManager.Init: no MonoService in the scene"); return; }
        hub.UpdateAction += FixedUpdate;
        _updateSubscribed = true;
    }

    /// <summary>Computes the next hidden-level unlock index from the hidden-level table.</summary>
    partial void OnInitHiddenLevelUnlock();

    private void FixedUpdate() => OnFixedUpdate();

    /// <summary>The game flow's fixed-step work (the quit popup on escape, among others).</summary>
    partial void OnFixedUpdate();
}
