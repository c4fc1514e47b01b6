using Engine.UI;

namespace Pellimar;

public partial class ResourcesManager
{
    /// <summary>A sprite by name through the shared loader (the interface art is registered on first use).</summary>
    public Sprite? LoadUISprite(string name)
    {
        WidgetArt.Register();
        return LoadSprite(name);
    }
}
