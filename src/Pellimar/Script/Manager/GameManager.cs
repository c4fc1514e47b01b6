using Engine.Core;

namespace Pellimar;

// Start-up of the game flow: level counts and the hidden-level unlock index.
public partial class GameManager : QuonSingleton<GameManager>
{
    /// <summary>Set when the application regains focus; pending purchase rewards are granted when the shop next has focus.</summary>
    public bool Focus { get; set; }

    public void Init()
    {
        var rows = TemplateService.Instance.GetTabledefaultconfigTemplate();
        GameConfig.InitBaseDataValue(id => rows.TryGetValue(id, out var row) ? row.value : null);
        OnInitHiddenLevelUnlock();
    }

    /// <summary>Computes the next hidden-level unlock index from the hidden-level table.</summary>
    partial void OnInitHiddenLevelUnlock();
}
