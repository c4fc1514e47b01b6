using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The panel kit's own templates: "UIRoot" (root canvas, scaler, raycaster, pool node and the
/// level-parent rectangle) and "UILevelLayer" (an empty stretched rectangle), and the shared
/// shape of a panel template (the frame "PanelBase" with its backdrop "ImgBaseBg" and content "ImgBaseUI").
/// </summary>
public static partial class UIKitTemplates
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public static void EnsureRegistered(AssetRegistry registry)
    {
        if (!registry.Has<Template>(UIRoot.TemplateName)) registry.RegisterTemplate(UIRoot.TemplateName, BuildRoot);
        if (!registry.Has<Template>(UIRoot.LevelLayerTemplateName)) registry.RegisterTemplate(UIRoot.LevelLayerTemplateName, BuildLevelLayer);
    }

    public static SceneObject BuildRoot(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(UIRoot.TemplateName, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = DefaultReferenceResolution;
        scaler.MatchWidthOrHeight = 0f;
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var raycaster = obj.AddComponent<GraphicRaycaster>();

        var pool = SceneObject.Create<RectTransform>("RTPool", obj);
        pool.Layer = obj.Layer;
        pool.SetActive(false);
        var layers = SceneObject.Create<RectTransform>("RTUILayerRoot", obj);
        layers.Layer = obj.Layer;
        ((RectTransform)layers.Transform).Stretch();

        var root = obj.AddComponent<UIRoot>();
        root.RootCanvas = canvas;
        root.Scaler = scaler;
        root.Raycaster = raycaster;
        root.RTPool = (RectTransform)pool.Transform;
        root.RTUILayerRoot = (RectTransform)layers.Transform;
        return obj;
    }

    public static SceneObject BuildLevelLayer(SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(UIRoot.LevelLayerTemplateName, holder);
        ((RectTransform)obj.Transform).Stretch();
        return obj;
    }

    /// <summary>
    /// Registers a panel template named after T (or the given name): a stretched object with the
    /// panel component, a "PanelBase" holding the backdrop "ImgBaseBg" and the content "ImgBaseUI",
    /// then the caller's own build step (art, buttons, editor values).
    /// </summary>
    public static void RegisterPanel<T>(AssetRegistry registry, Action<T>? build = null, string? name = null) where T : UIPanel, new()
    {
        string templateName = name ?? typeof(T).Name;
        registry.RegisterTemplate(templateName, holder =>
        {
            var obj = SceneObject.Create<RectTransform>(templateName, holder);
            obj.Layer = Layers.NameToLayer("UI");
            ((RectTransform)obj.Transform).Stretch();
            var panelBase = SceneObject.Create<RectTransform>("PanelBase", obj);
            ((RectTransform)panelBase.Transform).Stretch();
            var bg = SceneObject.Create<RectTransform>("ImgBaseBg", panelBase);
            ((RectTransform)bg.Transform).Stretch();
            var ui = SceneObject.Create<RectTransform>("ImgBaseUI", panelBase);
            ((RectTransform)ui.Transform).Stretch();
            panelBase.SetLayerRecursively(obj.Layer);
            panelBase.AddComponent<PanelBase>().RTBaseBoard = (RectTransform)ui.Transform;
            var panel = obj.AddComponent<T>();
            build?.Invoke(panel);
            return obj;
        });
    }
}
