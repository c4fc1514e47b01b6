using Engine.Assets;

namespace Pellimar;

public partial class MainEnter
{
    // The blocker visuals and board effects are built in code and join the registry before the pools are made.
    static partial void OnRegisterArt(AssetRegistry assets)
    {
        BlockerArt.EnsureRegistered(assets);
        FlowPanelKit.RegisterTemplates(assets);
    }
}
