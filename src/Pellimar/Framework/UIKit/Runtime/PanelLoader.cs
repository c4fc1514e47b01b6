using Engine.Assets;
using Engine.Core;

namespace Pellimar;

/// <summary>Loads one panel's template; each panel owns the loader that made it.</summary>
public partial interface IPanelLoader
{
    /// <summary>Loads and instantiates the template the keys name; none (with a log line) when it cannot be found.</summary>
    UIPanel? LoadPanel(PanelSearchKeys keys);

    /// <summary>Lets go of what the loader loaded.</summary>
    void Unload();
}

/// <summary>The kit's loader settings: how a panel's loader is made.</summary>
public sealed partial class UIKitConfig
{
    public Func<IPanelLoader> PanelLoaderFactory = static () => new PanelLoader();
}

/// <summary>Loads panel templates from the asset registry through a resource loader of its own.</summary>
public sealed partial class PanelLoader : IPanelLoader
{
    private AssetLoader? _resources = AssetLoader.Allocate();

    public UIPanel? LoadPanel(PanelSearchKeys keys)
    {
        _resources ??= AssetLoader.Allocate();
        string? name = TemplateName(keys, _resources.Registry);
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("UIKit: a panel was asked for with neither class nor name");
            return null;
        }
        var template = _resources.LoadTemplate(name);
        if (template == null)
        {
            Log.Error("UIKit: no template for panel " + name);
            return null;
        }
        var obj = template.Instantiate();
        var panel = obj.GetComponent<UIPanel>();
        if (panel == null)
        {
            Log.Error("UIKit: template " + name + " has no panel component");
            obj.Destroy();
            return null;
        }
        Log.Info(panel.ToString());
        return panel;
    }

    /// <summary>The class's template when only the class is known; else the named template, looked for first in the bundle.</summary>
    internal static string? TemplateName(PanelSearchKeys keys, AssetRegistry registry)
    {
        if (keys.PanelType != null && string.IsNullOrEmpty(keys.GameObjName)) return keys.PanelType.Name;
        if (string.IsNullOrEmpty(keys.GameObjName)) return null;
        if (!string.IsNullOrEmpty(keys.AssetBundleName))
        {
            string inBundle = keys.AssetBundleName + "/" + keys.GameObjName;
            if (registry.Has<Template>(inBundle)) return inBundle;
        }
        return keys.GameObjName;
    }

    public void Unload()
    {
        _resources?.Release();
        _resources = null;
    }
}
