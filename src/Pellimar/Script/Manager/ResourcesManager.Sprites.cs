using Engine.UI;

namespace Pellimar;

public partial class ResourcesManager
{
    /// <summary>A sprite by name through the shared loader (the interface art is registered on first use).</summary>
    public Sprite? LoadUISprite(string name)
    {
        WidgetArt.Register();
        // Drawn interface art first, so a look-up of it never logs a missing asset.
        return SpriteRegistry.Contains(name) ? SpriteRegistry.Get(name) : LoadSprite(name);
    }
}
