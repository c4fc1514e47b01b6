using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Pellimar;

/// <summary>The panel kit's facade: open, close and find panels, the root and its levels, the point holder.</summary>
public static partial class UIKit
{
    private sealed class State
    {
        public readonly UIKitConfig Config = new();
        public readonly UIPanelTable Table = new();
        // Timed blocks still running; touches stay blocked while there is one.
        public int TimedBlocks;
    }

    private static State Current => World.Current.GetOrCreate(static () => new State());

    public static UIKitConfig Config => Current.Config;
    public static UIPanelTable Table => Current.Table;
    public static UIRoot Root => UIRoot.Instance;

    /// <summary>Opens a panel outside any stack (no focus calls); none when the panel found is of another class.</summary>
    public static T? OpenPanel<T>(UILevel level = UILevel.Panel, IUIData? data = null, string? assetBundleName = null, string? prefabName = null)
        where T : UIPanel
    {
        var keys = PanelSearchKeys.Allocate();
        try
        {
            keys.PanelType = typeof(T);
            keys.Level = level;
            keys.AssetBundleName = assetBundleName;
            keys.GameObjName = prefabName;
            keys.UIData = data;
            return UIManager.Instance.OpenUI(keys) as T;
        }
        finally { keys.Recycle(); }
    }

    public static T? GetPanel<T>() where T : UIPanel => Table.FindByType(typeof(T)) as T;

    public static UIPanel? GetPanel(string name) => string.IsNullOrEmpty(name) ? null : Table.FindByName(name);

    public static void ClosePanel<T>() where T : UIPanel => WithKeys(k => k.PanelType = typeof(T), UIManager.Instance.CloseUI);

    public static void ClosePanel(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        WithKeys(k => k.GameObjName = name, UIManager.Instance.CloseUI);
    }

    public static void RemovePanel(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        WithKeys(k => k.GameObjName = name, UIManager.Instance.RemoveUI);
    }

    /// <summary>The last active panel under the root in hierarchy order (level parents in order of first use); none when no panel is active.</summary>
    public static UIPanel? GetTopPanel()
    {
        if (!UIRoot.HasInstance) return null;
        UIPanel? top = null;
        Visit(Root.Transform, ref top);
        return top;
    }

    private static void Visit(Transform t, ref UIPanel? top)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var panel = t.SceneObject.GetComponent<UIPanel>();
        if (panel != null && !panel.IsDestroyed) top = panel;
        foreach (var child in t.Children) Visit(child, ref top);
    }

    /// <summary>Puts a component that is not a panel straight under the root, with a canvas at the level's order.</summary>
    public static void AddOnRoot<T>(T? component, UILevel level) where T : Component
    {
        if (component == null) return;
        var obj = component.SceneObject;
        obj.Transform.SetParent(Root.Transform, worldPositionStays: false);
        obj.SetLayerRecursively(Layers.NameToLayer("UI"));
        ChangeLevel(component, level);
        obj.GetOrAddComponent<GraphicRaycaster>();
    }

    /// <summary>Gives the component's object a canvas of its own at the level's base order.</summary>
    public static void ChangeLevel<T>(T? component, UILevel level) where T : Component
    {
        if (component == null) return;
        var canvas = component.SceneObject.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = (int)level * 1000;
    }

    /// <summary>Makes the full-screen point holder above every panel; it starts letting touches through.</summary>
    public static void InitPointHolder()
    {
        var manager = UIManager.Instance;
        if (manager.PointHolder is { IsDestroyed: false }) return;
        var obj = SceneObject.Create<RectTransform>("PointHolder");
        var image = obj.AddComponent<Image>();
        image.Color = new Engine.Color(1, 1, 1, 0);
        image.Enabled = false;
        obj.Transform.SetParent(Root.Transform, worldPositionStays: false);
        obj.SetLayerRecursively(Layers.NameToLayer("UI"));
        var canvas = obj.GetOrAddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 32767;
        obj.AddComponent<GraphicRaycaster>();
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        manager.PointHolder = image;
    }

    /// <summary>true: touches pass; false: every touch on the interface is caught by the point holder.</summary>
    public static void SetPointEnable(bool enable)
    {
        // A timed block (ClosePointEnable) outlasts any release asked for while it runs.
        if (enable && Current.TimedBlocks > 0) return;
        SetHolder(!enable);
    }

    private static void SetHolder(bool blocked)
    {
        var holder = UIManager.HasInstance ? UIManager.Instance.PointHolder : null;
        if (holder == null || holder.IsDestroyed) return;
        holder.Enabled = blocked;
    }

    /// <summary>Whether the point holder is catching touches now.</summary>
    public static bool IsPointBlocked =>
        UIManager.HasInstance && UIManager.Instance.PointHolder is { IsDestroyed: false, Enabled: true };

    /// <summary>Blocks touches at once for the whole duration (releases asked for meanwhile wait), then lets them through and runs the callback.</summary>
    public static void ClosePointEnable(float openDuration, Action? callback = null)
    {
        var state = Current;
        state.TimedBlocks++;
        SetHolder(true);
        World.Current.Scheduler.After(openDuration, () =>
        {
            if (state.TimedBlocks > 0) state.TimedBlocks--;
            if (state.TimedBlocks == 0) SetHolder(false);
            callback?.Invoke();
        }, unscaled: true);
    }

    public static void ForceResetSortingLayer()
    {
        if (UIRoot.HasInstance) Root.ForceResetAllSortingLayer(UILevel.Panel);
    }

    private static void WithKeys(Action<PanelSearchKeys> fill, Action<PanelSearchKeys> run)
    {
        var keys = PanelSearchKeys.Allocate();
        try
        {
            fill(keys);
            run(keys);
        }
        finally { keys.Recycle(); }
    }
}
