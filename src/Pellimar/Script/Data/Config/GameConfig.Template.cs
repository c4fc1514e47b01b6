namespace Pellimar;

public static partial class GameConfig
{
    /// <summary>Start-up, after the configuration tables are loaded: the level counts from the default-configuration table.</summary>
    public static void InitBaseDataValue()
    {
        var rows = TemplateService.Instance.GetTabledefaultconfigTemplate();
        InitBaseDataValue(id => rows.TryGetValue(id, out var row) ? row.value : null);
    }
}
