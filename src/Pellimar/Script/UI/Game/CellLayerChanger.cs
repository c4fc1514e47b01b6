using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Lifts one control above the rest of the screen (a booster button during its guide): the control
/// moves under the changer, whose own canvas draws at the given sorting order, and goes back on detach.
/// </summary>
public partial class CellLayerChanger : Component
{
    public const string TemplateName = "celllayerchanger";

    public Canvas? canvas;
    public Transform? trans;
    public Transform? originFatherTrans;
    public Transform? targetTrans;
    public int siblingIdx;

    public void Attach(Transform item, int sortingOrder)
    {
        siblingIdx = item.GetSiblingIndex();
        originFatherTrans = item.Parent;
        targetTrans = item;
        SetActive(true);
        trans ??= Transform;
        trans.SetParent(originFatherTrans, false);
        item.SetParent(trans, true);
        if (canvas != null)
        {
            canvas.OverrideSorting = true;
            canvas.SortingLayerName = "Default";
            canvas.SortingOrder = sortingOrder;
        }
    }

    public void Detach()
    {
        if (targetTrans == null) return;
        if (!targetTrans.SceneObject.IsDestroyed)
        {
            targetTrans.SetParent(originFatherTrans, false);
            targetTrans.SetSiblingIndex(siblingIdx);
        }
        targetTrans = null;
    }

    public void SetActive(bool on) => SceneObject.SetActive(on);

    /// <summary>The template's object: a stretched rectangle with its own canvas, hidden until attached.</summary>
    public static SceneObject Build(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(TemplateName, holder);
        var rt = (RectTransform)obj.Transform;
        rt.Stretch();
        var changer = obj.AddComponent<CellLayerChanger>();
        changer.trans = rt;
        changer.canvas = obj.AddComponent<Canvas>();
        obj.SetActive(false);
        return obj;
    }
}
