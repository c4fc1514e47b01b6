/*
 * Opens the settings popup over a level, with FromHome false.
 */
namespace Pellimar;

public partial class PanelGame
{
    partial void OpenSettingWindow() =>
        (Controller ?? UIController.TopController).PushPanel<PanelPopSettingWindow>(UILevel.PopUI, true,
            new PanelPopSettingWindowData { FromHome = false });
}
