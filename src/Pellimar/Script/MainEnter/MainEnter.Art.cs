using Engine.Assets;

namespace Pellimar;

public partial class MainEnter
{
    // The blocker visuals and board effects are built in code and join the registry before the pools are made.
    static partial void OnRegisterArt(AssetRegistry assets)
    {
        BlockerArt.EnsureRegistered(assets);
        // The interface widgets' templates (dialog, overlays) join before any screen opens.
        WidgetTemplates.EnsureRegistered(assets);
        FlowPanelKit.RegisterTemplates(assets);
        PopupTemplates.EnsureRegistered(assets);
        PopupTemplates.EnsureGuidesRegistered(assets);
        TutorialsSceneTemplates.EnsureRegistered(assets);
        FeedbackPanels.RegisterTemplates(assets);
        MenuPanels.RegisterTemplates(assets);
        ShopPanels.RegisterTemplates(assets);
        TreasurePanels.RegisterTemplates(assets);
        DebugPanels.RegisterTemplates(assets);
    }
}
