using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>The object templates of the booster visuals, registered once per world's asset registry.</summary>
public static partial class BoosterTemplates
{
    public static void RegisterAll(AssetRegistry assets)
    {
        Register(assets, HammerPrefab.TemplateName, HammerPrefab.Build);
        Register(assets, RockRoot.TemplateName, RockRoot.Build);
        Register(assets, RockPrefab.TemplateName, RockPrefab.Build);
        Register(assets, "fx_prop_exchange_down", o => ExchangeEffect.Build(o, false));
        Register(assets, "fx_prop_exchange_up", o => ExchangeEffect.Build(o, true));
        Register(assets, CellTargetLock.TemplateName, CellTargetLock.Build);
        Register(assets, CellUnlockAni.TemplateName, CellUnlockAni.Build);
        Register(assets, CellRotateCenterSymbol.TemplateName, CellRotateCenterSymbol.Build);
        Register(assets, CollectionTrail.TemplateName, CollectionTrail.Build);
        // Interface objects are built on a rectangle of their own.
        if (!assets.Has<Template>(CellLayerChanger.TemplateName)) assets.RegisterTemplate(CellLayerChanger.TemplateName, CellLayerChanger.Build);
        if (!assets.Has<Template>(CellUnlockTileBubble.TemplateName)) assets.RegisterTemplate(CellUnlockTileBubble.TemplateName, CellUnlockTileBubble.Build);
    }

    private static void Register(AssetRegistry assets, string name, Func<SceneObject, SceneObject> build)
    {
        // The template hands its builder the holder to build under; our builders dress a fresh root.
        if (!assets.Has<Template>(name)) assets.RegisterTemplate(name, holder => build(new SceneObject(name, holder)));
    }

    /// <summary>The registered template of that name in the current world, or none.</summary>
    public static Template? Find(string name)
    {
        var assets = AssetRegistry.Of(World.Current);
        return assets.Has<Template>(name) ? assets.Load<Template>(name) : null;
    }
}
