using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The small floating button of test builds that opens the cheat panel. Screens make it from the
/// template "cellbtncheat" only outside a product build; a product build never makes one.
/// </summary>
public partial class CellBtnCheat : UiBehaviour
{
    public const string TemplateName = "cellbtncheat";

    public Button? Btn;
    public RectTransform? Rect;

    /// <summary>Makes the button from its template under <paramref name="parent"/>; none in a product build.</summary>
    public static CellBtnCheat? Create(Transform parent)
    {
        if (PanelPopCheat.IsProductBuild) return null;
        var obj = Engine.Assets.AssetLoader.Allocate().Instantiate(TemplateName, parent.SceneObject);
        var cell = obj?.GetComponent<CellBtnCheat>();
        if (cell == null) { obj?.Destroy(); return null; }
        cell.SetFather(parent);
        return cell;
    }

    public void Init()
    {
        if (Btn == null) return;
        Btn.OnClick.RemoveListener(OnClick);
        Btn.OnClick.AddListener(OnClick);
    }

    private static void OnClick()
    {
        if (UIKit.GetPanel<PanelPopCheat>() != null) return;
        PanelPopCheat.Open();
    }

    public void Quit() => Btn?.OnClick.RemoveAllListeners();

    public void SetActive(bool active) => Util.SetActive(SceneObject, active);

    /// <summary>Moves the button under <paramref name="parent"/>, keeping its local placement.</summary>
    public void SetFather(Transform parent) => Transform.SetParent(parent, false);

    protected override void OnDestroy()
    {
        Quit();
        base.OnDestroy();
    }
}

/// <summary>One stack being composed in the cheat panel: its colours in order and a row of small swatches.</summary>
public partial class CellCheatAlternateItem : UiBehaviour
{
    public const string ItemName = "item";
    public const float ItemSize = 46;

    public List<HexagonTiled> Content = new();
    public RectTransform? Rect;

    public void Clear()
    {
        if (Rect != null)
        {
            var children = Rect.Children;
            for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.Destroy();
        }
        Content.Clear();
    }

    public void AddItem(HexagonTiledColor color, int count)
    {
        if (count <= 0) return;
        for (int i = 0; i < count; i++)
        {
            if (Rect != null)
            {
                var obj = SceneObject.Create<RectTransform>(ItemName, Rect.SceneObject);
                obj.Layer = Rect.SceneObject.Layer;
                ((RectTransform)obj.Transform).SizeDelta = new System.Numerics.Vector2(ItemSize, ItemSize);
                var img = obj.AddComponent<Image>();
                img.SpriteName = DebugPanels.SwatchSprite;
                img.Color = ColorConvertor.Convert(color);
                img.RaycastTarget = false;
            }
            Content.Add(new HexagonTiled(color));
        }
    }
}
