using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The kit's scene singleton: creates, finds, closes and removes panels and owns the point holder.</summary>
public partial class UIManager : MonoSingleton<UIManager>
{
    private Image? _pointHolder;

    /// <summary>The point holder's image (on = touches blocked); none before <see cref="UIKit.InitPointHolder"/>.</summary>
    public Image? PointHolder { get => _pointHolder; internal set => _pointHolder = value; }

    protected override void Awake()
    {
        base.Awake();
        Log.Info("currentUIRoot:" + UIRoot.Instance);
    }

    /// <summary>The first open panel matching the keys, else a new one; then opened and shown, outside any stack.</summary>
    public UIPanel? OpenUI(PanelSearchKeys keys)
    {
        var panel = GetUI(keys) ?? CreateUI(keys);
        if (panel == null) return null;
        panel.Open(keys.UIData);
        panel.Show();
        return panel;
    }

    /// <summary>Loads the panel's template, places it in its level, registers it and runs its Init.</summary>
    public UIPanel? CreateUI(PanelSearchKeys keys)
    {
        var loader = UIKit.Config.PanelLoaderFactory();
        var panel = loader.LoadPanel(keys);
        if (panel == null)
        {
            loader.Unload();
            return null;
        }
        panel.Loader = loader;
        UIRoot.Instance.SetLevelOfPanel(keys.Level, panel);
        if (panel.Transform is RectTransform rt)
        {
            rt.OffsetMin = default;
            rt.OffsetMax = default;
            rt.AnchoredPosition = default;
            rt.AnchorMin = default;
            rt.AnchorMax = System.Numerics.Vector2.One;
            rt.LocalScale = System.Numerics.Vector3.One;
        }
        panel.SceneObject.Name = keys.EffectiveName ?? panel.SceneObject.Name;
        panel.Info = PanelInfo.From(keys);
        UIKit.Table.Add(panel);
        panel.Init(keys.UIData);
        return panel;
    }

    /// <summary>Takes the panel out of the table and closes it for good; stacks are not told.</summary>
    public void CloseUI(PanelSearchKeys keys)
    {
        var panel = GetUI(keys);
        if (panel == null || panel.SceneObject.IsDestroyed) return;
        UIKit.Table.Remove(panel);
        panel.Close(true);
    }

    /// <summary>Takes the panel out of the table and destroys it at the end of the frame, without close hooks.</summary>
    public void RemoveUI(PanelSearchKeys keys)
    {
        var panel = GetUI(keys);
        if (panel == null) return;
        UIKit.Table.Remove(panel);
        panel.SceneObject.Destroy();
    }

    public UIPanel? GetUI(PanelSearchKeys keys) => UIKit.Table.Find(keys);
}

/// <summary>Base of the game's widgets; its fields are editor settings without effect at run time.</summary>
public partial class ViewController : Component { }
