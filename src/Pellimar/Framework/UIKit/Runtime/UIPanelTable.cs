/*
 * Keeps a list and two indexes in step, through which UIManager looks up panels. CreateUI adds a
 * panel once its object has its final name; CloseUI and RemoveUI take it out before closing or
 * destroying it. Where several panels share a key, the earliest added wins.
 */
using Engine.Core;

namespace Pellimar;

/// <summary>The open panels in order of creation, indexed by object name and by panel class.</summary>
public sealed partial class UIPanelTable
{
    private readonly List<UIPanel> _panels = new();
    private readonly Dictionary<string, List<UIPanel>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<UIPanel>> _byType = new();

    public IReadOnlyList<UIPanel> Panels => _panels;
    public int Count => _panels.Count;

    public void Add(UIPanel panel)
    {
        _panels.Add(panel);
        Index(_byName, panel.SceneObject.Name, panel);
        Index(_byType, panel.GetType(), panel);
    }

    public bool Remove(UIPanel panel)
    {
        if (!_panels.Remove(panel)) return false;
        // Every name list is searched because the object may have been renamed since Add; the
        // class cannot change, so one lookup serves there.
        foreach (var list in _byName.Values) list.Remove(panel);
        if (_byType.TryGetValue(panel.GetType(), out var byType)) byType.Remove(panel);
        Log.Info("remove:" + panel.SceneObject.Name);
        return true;
    }

    /// <summary>The first open panel matching the keys: by object name when one is given, else by class; none without either.</summary>
    public UIPanel? Find(PanelSearchKeys keys)
    {
        // A name that matches nothing gives null even when PanelType is set, so OpenUI then
        // creates a new panel.
        if (!string.IsNullOrEmpty(keys.GameObjName)) return FindByName(keys.GameObjName);
        if (keys.PanelType != null) return FindByType(keys.PanelType);
        return null;
    }

    /// <summary>
    /// Remove leaves emptied lists behind, hence the Count check.
    /// </summary>
    public UIPanel? FindByName(string name) =>
        _byName.TryGetValue(name, out var l) && l.Count > 0 ? l[0] : null;

    /// <summary>
    /// Matches the exact runtime class; asking for a base class does not find its subclasses.
    /// </summary>
    public UIPanel? FindByType(Type type) =>
        _byType.TryGetValue(type, out var l) && l.Count > 0 ? l[0] : null;

    public void Clear()
    {
        _panels.Clear();
        _byName.Clear();
        _byType.Clear();
    }

    private static void Index<TKey>(Dictionary<TKey, List<UIPanel>> d, TKey key, UIPanel panel) where TKey : notnull
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<UIPanel>();
        l.Add(panel);
    }
}
