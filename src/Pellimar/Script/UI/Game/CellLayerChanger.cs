using Engine.Core;
using Engine.UI;

namespace Pellimar;

// The pooled template of the layer changer (a booster button lifted during its guide).
public partial class CellLayerChanger
{
    public const string TemplateName = "celllayerchanger";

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
