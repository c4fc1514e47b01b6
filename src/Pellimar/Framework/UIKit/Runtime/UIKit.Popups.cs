using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Pellimar;

/// <summary>How a panel answers the back key right now.</summary>
public enum BackKeyAnswer
{
    /// <summary>Nothing to close here: the press goes on to the game (the quit question).</summary>
    None,
    /// <summary>The panel acts on the press (closes, as its close button would).</summary>
    Takes,
    /// <summary>The panel will act once it can (its way out is still on its way in): the press waits.</summary>
    Later,
}

// Popups over popups and the back key. Only the popup drawn on top is in sight: the ones under it
// are hidden until it has gone, so two bodies never show through each other and one close button
// is in sight at a time. The back key acts on that same popup, one popup per press.
public static partial class UIKit
{
    /// <summary>Seconds a back-key press may wait for the top popup to be able to take it.</summary>
    public const float BackKeyWaitLimit = 1.5f;

    private sealed class PopupState
    {
        public readonly List<UIPanel> Scan = new();
        public int PendingBackKeys;
        public double PendingSince;
    }

    private static PopupState Popups => World.Current.GetOrCreate(static () => new PopupState());

    /// <summary>A panel placed at a popup level (screens sit at the panel level and below).</summary>
    public static bool IsPopup(UIPanel panel) => panel.Info is { Level: >= UILevel.PopUI and <= UILevel.AlwaysTop };

    /// <summary>The panel's place in the drawing order: its canvas's sorting order.</summary>
    public static int DrawOrder(UIPanel panel) => panel.SceneObject.GetComponent<Canvas>()?.SortingOrder ?? panel.Layer;

    // Whether a is drawn over b: the higher order, or on a tie the later one in the hierarchy (index).
    private static bool DrawnOver(int orderA, int indexA, int orderB, int indexB) => orderA != orderB ? orderA > orderB : indexA > indexB;

    /// <summary>The active panels in hierarchy order (reused list): those under the level parents.</summary>
    private static List<UIPanel> ActivePanels()
    {
        var list = Popups.Scan;
        list.Clear();
        if (!UIRoot.HasInstance) return list;
        var root = Root;
        Collect(root.RTUILayerRoot != null ? root.RTUILayerRoot : root.Transform, list);
        return list;
    }

    // Runs every frame: it stops at a panel (panels hold no panels) and walks by index.
    private static void Collect(Transform t, List<UIPanel> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var panel = t.SceneObject.GetComponent<UIPanel>();
        if (panel != null)
        {
            if (!panel.IsDestroyed) into.Add(panel);
            return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>Whether another popup that stays (not on its way out) is open under the given one.</summary>
    public static bool HasOpenPopupBelow(UIPanel panel)
    {
        if (!IsPopup(panel)) return false;
        var list = ActivePanels();
        int self = list.IndexOf(panel);
        if (self < 0) self = list.Count;
        int order = DrawOrder(panel);
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p == panel || !IsPopup(p) || p.IsClosing) continue;
            if (DrawnOver(order, self, DrawOrder(p), i)) { list.Clear(); return true; }
        }
        list.Clear();
        return false;
    }

    /// <summary>
    /// Keeps only the popup drawn on top in sight (also while it plays its hide); the popups under
    /// it come back when it is gone. Run once per frame, before drawing.
    /// </summary>
    public static void RefreshCoveredPopups()
    {
        var list = ActivePanels();
        int top = -1, topOrder = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!IsPopup(p) || p.IsClosed) continue;
            int o = DrawOrder(p);
            if (top < 0 || DrawnOver(o, i, topOrder, top)) { top = i; topOrder = o; }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (IsPopup(p) && !p.IsClosed) p.SetCovered(i != top);
        }
        list.Clear();
    }

    /// <summary>
    /// The panel the back key is for: the one drawn on top, leaving out panels on their way out
    /// (a second press during a popup's hide goes to the popup under it).
    /// </summary>
    public static UIPanel? GetBackKeyPanel()
    {
        var list = ActivePanels();
        UIPanel? top = null;
        int topIndex = -1, topOrder = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.IsClosing) continue;
            int o = DrawOrder(p);
            if (top == null || DrawnOver(o, i, topOrder, topIndex)) { top = p; topIndex = i; topOrder = o; }
        }
        list.Clear();
        return top;
    }

    /// <summary>
    /// Acts on the back key; called once per rendered frame. Every press acts once: the top panel
    /// takes it when it has a way out in sight (the press waits, a short while, when that way out
    /// is on its way in), otherwise the game may take it (the quit question), otherwise the top
    /// panel's own answer runs.
    /// </summary>
    public static void CheckEscapeKey(Func<bool>? takenByGame = null)
    {
        var state = Popups;
        double now = World.Current.Time.UnscaledTime;
        if (World.Current.Input.GetKeyDown(Key.Escape))
        {
            if (state.PendingBackKeys == 0) state.PendingSince = now;
            state.PendingBackKeys++;
        }
        while (state.PendingBackKeys > 0)
        {
            var panel = GetBackKeyPanel();
            var answer = panel?.BackKey ?? BackKeyAnswer.None;
            if (answer == BackKeyAnswer.Later)
            {
                if (now - state.PendingSince <= BackKeyWaitLimit) return;
                // Waited long enough: a press acting long after it was made would surprise.
                state.PendingBackKeys = 0;
                return;
            }
            state.PendingBackKeys--;
            state.PendingSince = now;
            if (answer == BackKeyAnswer.None && takenByGame?.Invoke() == true) continue;
            panel?.OnBtnEscapeClick();
        }
    }
}
