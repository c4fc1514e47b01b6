using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The floating cheat button of development builds: a small round button that opens the cheat panel.
/// </summary>
public partial class CellBtnCheat : UiBehaviour
{
    public const string TemplateName = "cellbtncheat";
    public const string CheatPanelName = "PanelPopCheat";

    public Button? Btn;
    private bool _inited;

    public static void RegisterTemplate(AssetRegistry registry)
    {
        if (registry.Has<Template>(TemplateName)) return;
        registry.RegisterTemplate(TemplateName, Build);
    }

    private static SceneObject Build(SceneObject holder)
    {
        WidgetArt.Register();
        var root = WidgetTemplates.Rect("CellBtnCheat", holder, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 120), new Vector2(0, 0));
        using var _ = WidgetTemplates.Building(root.SceneObject);
        var img = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgIcon", root.SceneObject), WidgetArt.IconHammer, raycast: true);
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = img.RectTransform;
        btn.ImgBtnBg = img;
        btn.TargetGraphic = img;
        root.SceneObject.AddComponent<CellBtnCheat>().Btn = btn;
        return root.SceneObject;
    }

    /// <summary>Hangs the button under the given parent, from its lower-left corner.</summary>
    public void SetFather(Transform parent)
    {
        Transform.SetParent(parent, false);
        if (Transform is RectTransform rt) rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
    }

    /// <summary>Wires the tap to the cheat panel, once.</summary>
    public void Init()
    {
        if (_inited || Btn == null) return;
        _inited = true;
        Btn.OnClick.AddListener(() => UIController.TopController.PushPanel(CheatPanelName, UILevel.PopUI, true));
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}
