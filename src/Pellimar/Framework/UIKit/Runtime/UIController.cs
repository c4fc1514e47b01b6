using Engine.Core;

namespace Pellimar;

/// <summary>
/// A navigation stack of panels (bottom first, the last one on top) with focus hand-over on push
/// and pop. Every controller of the world is kept in creation order; the last is the top controller.
/// </summary>
public partial class UIController
{
    private List<UIPanel>? _panelList;

    private sealed class Registry { public readonly List<UIController> Controllers = new(); }

    private static List<UIController> _controllerList => World.Current.GetOrCreate(static () => new Registry()).Controllers;

    /// <summary>Every controller, oldest first.</summary>
    public static IReadOnlyList<UIController> Controllers => _controllerList;

    /// <summary>The panels of this stack, bottom first (empty before the first push).</summary>
    public IReadOnlyList<UIPanel> Panels => (IReadOnlyList<UIPanel>?)_panelList ?? Array.Empty<UIPanel>();

    public UIPanel? TopPanel => _panelList is { Count: > 0 } l ? l[^1] : null;

    /// <summary>The last controller; one is made when there is none.</summary>
    public static UIController TopController
    {
        get
        {
            var list = _controllerList;
            if (list.Count == 0) list.Add(new UIController());
            return list[^1];
        }
    }

    /// <summary>A new controller, now the top one, with panel T pushed on it.</summary>
    public static UIController CreateControllerAndShowPanel<T>(UILevel level = UILevel.Panel, bool animation = true, IUIData? data = null, Action? poppedAction = null)
        where T : UIPanel
    {
        var controller = new UIController();
        _controllerList.Add(controller);
        controller.PushPanel<T>(level, animation, data, poppedAction);
        return controller;
    }

    private static string NameOf(UIPanel p) => p.Info?.GameObjName ?? p.SceneObject.Name;

    public T? PushPanel<T>(UILevel level = UILevel.Panel, bool animation = true, IUIData? data = null, Action? poppedAction = null)
        where T : UIPanel
        => Push(typeof(T).Name, typeof(T), level, animation, data, poppedAction) as T;

    public UIPanel? PushPanel(string panelName, UILevel level = UILevel.Panel, bool animation = true, IUIData? data = null, Action? poppedAction = null)
        => Push(panelName, null, level, animation, data, poppedAction);

    private UIPanel? Push(string panelName, Type? type, UILevel level, bool animation, IUIData? data, Action? poppedAction)
    {
        var previousTop = TopPanel;
        previousTop?.LossFocus();
        _panelList ??= new List<UIPanel>();

        UIPanel? panel;
        var keys = PanelSearchKeys.Allocate();
        try
        {
            keys.GameObjName = panelName;
            keys.PanelType = type;
            keys.Level = level;
            keys.UIData = data;
            panel = UIManager.Instance.GetUI(keys) ?? UIManager.Instance.CreateUI(keys);
        }
        finally { keys.Recycle(); }

        if (panel == null)
        {
            // Nothing came up, so the panel that was on top keeps the focus.
            Log.Error("UIController: could not push " + panelName);
            previousTop?.GetFocus();
            return null;
        }

        _panelList.Remove(panel);
        _panelList.Add(panel);
        panel.Controller = this;
        panel.OnPoppedAction = poppedAction;
        panel.UseAnimation = animation;
        panel.Open(data);
        panel.Show();
        panel.GetFocus();
        return panel;
    }

    /// <summary>Pops the top panel, giving focus to the one below it.</summary>
    public UIController PopPanel(bool animation = true)
    {
        if (_panelList == null || _panelList.Count == 0) return this;
        return PopTo(_panelList.Count >= 2 ? NameOf(_panelList[^2]) : "", animation);
    }

    /// <summary>Closes every panel of the stack.</summary>
    public UIController PopAll(bool animation = true) => PopTo("", animation);

    public UIController PopTo<T>(bool animation = true) where T : UIPanel => PopTo(typeof(T).Name, animation);

    /// <summary>
    /// Closes the panels above the named one (all of them when it is not on the stack): those in
    /// between without animation, the top one with the given flag; the named one gets focus.
    /// </summary>
    public UIController PopTo(string panelName, bool animation = true)
    {
        if (_panelList == null || _panelList.Count == 0) return this;
        var top = _panelList[^1];
        if (NameOf(top) == panelName) return this;

        UIPanel? target = null;
        for (int i = _panelList.Count - 2; i >= 0; i--)
        {
            var p = _panelList[i];
            if (NameOf(p) == panelName) { target = p; break; }
            p.Controller = null;
            p.UseAnimation = false;
            UIKit.ClosePanel(NameOf(p));
            _panelList.RemoveAt(i);
        }

        var action = top.OnPoppedAction;
        top.OnPoppedAction = null;
        top.UseAnimation = animation;
        top.LossFocus();
        UIKit.ClosePanel(NameOf(top));

        target?.GetFocus();

        top.Controller = null;
        _panelList.Remove(top);
        action?.Invoke();

        if (_panelList.Count == 0)
        {
            _controllerList.RemoveAll(c => c._panelList == null || c._panelList.Count == 0);
            UIKit.GetTopPanel()?.GetFocus();
        }
        return this;
    }

    /// <summary>With at least two panels, pops down to the bottom one.</summary>
    public UIController PopToRoot(bool animation = true)
    {
        if (_panelList is { Count: >= 2 }) PopTo(NameOf(_panelList[0]), animation);
        return this;
    }

    public UIController PopAllTo<T>(bool animation = true) where T : UIPanel => PopAllTo(typeof(T).Name, animation);

    /// <summary>Closes the named panel and everything above it.</summary>
    public UIController PopAllTo(string panelName, bool animation = true)
    {
        if (_panelList == null || _panelList.Count == 0) return this;
        int at = _panelList.FindIndex(p => NameOf(p) == panelName);
        return PopTo(at >= 1 ? NameOf(_panelList[at - 1]) : "", animation);
    }

    public UIController DeletePanel<T>() where T : UIPanel => DeletePanel(typeof(T).Name);

    /// <summary>Removes a panel below the top without focus changes or its popped action.</summary>
    public UIController DeletePanel(string panelName)
    {
        if (_panelList == null) return this;
        for (int i = _panelList.Count - 2; i >= 0; i--)
        {
            var p = _panelList[i];
            if (NameOf(p) != panelName) continue;
            p.Controller = null;
            p.Close(true);
            UIKit.RemovePanel(panelName);
            _panelList.RemoveAt(i);
            break;
        }
        return this;
    }
}
