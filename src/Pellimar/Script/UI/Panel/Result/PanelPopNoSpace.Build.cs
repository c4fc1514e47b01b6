using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Text;
using Engine.UI;

namespace Pellimar;

// The revive offer's template: the cream body with the title band and close button, the row of
// missing goals, the continue buttons in their group and the restart button under it.
public partial class PanelPopNoSpace
{
    public const float FrameWidth = 940, GroupTop = 560, RetryArea = 230;

    /// <summary>The body grows with the button group; everything hangs from its top edge.</summary>
    private void LayoutFrame()
    {
        if (PanelPopBase == null || BtnGroup == null) return;
        float h = GroupTop + BtnGroup.SizeDelta.Y + RetryArea;
        PanelPopBase.RectTransform.SizeDelta = new Vector2(FrameWidth, h);
        if (BtnRetry != null) BtnRetry.RectTransform.AnchoredPosition = new Vector2(0, -(GroupTop + BtnGroup.SizeDelta.Y + 100));
    }

    private static RectTransform Top(string name, SceneObject parent, float y, Vector2 size) =>
        WidgetTemplates.Rect(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), size);

    internal void Build()
    {
        ShowAnimationType = AnimationType.PanelPopUp;
        HideAnimationType = AnimationType.None;
        // The offer prices a continue in coins: the coin button stays in sight, lifted above the dim by the intro.
        UseBtnCoin = true;
        PopupArt.Register();
        Backdrop = PopupTemplates.Dim(this, 0f);
        var frame = PopupTemplates.Frame(this, new Vector2(FrameWidth, GroupTop + PaidGroupHeight + RetryArea), true, out var header, 20);
        PanelPopBase = header;
        var bg = WidgetTemplates.Stretched("ImgPopBg", frame.SceneObject);
        ImgPopBg = bg;
        var c = bg.SceneObject;

        TextLeftClear = WidgetTemplates.Text(Top("TextLeftClear", c, -208, new Vector2(820, 80)), FontType.TextSmall, ColorType.Text_bule);
        var goals = Top("RtLeftGoal", c, -345, new Vector2(820, 200));
        var row = goals.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        RtLeftGoal = goals;
        var cell = WidgetTemplates.Centered("CellGoal", goals.SceneObject, Vector2.Zero, new Vector2(220, 200));
        var goalCell = cell.SceneObject.AddComponent<CellGoal>();
        WidgetTemplates.Img(WidgetTemplates.Centered("ImgCellBg", cell.SceneObject, Vector2.Zero, new Vector2(190, 190)), WidgetArt.ScrollCard, sliced: true);
        goalCell.ImgIcon = WidgetTemplates.Img(WidgetTemplates.Centered("ImgIcon", cell.SceneObject, new Vector2(0, 18), new Vector2(120, 120)), PopupArt.GoalScore);
        goalCell.TextCount = WidgetTemplates.Text(WidgetTemplates.Centered("TextCount", cell.SceneObject, new Vector2(0, -62), new Vector2(190, 70)), FontType.TextLarge, ColorType.Text_title);
        goalCell.TextCount.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        CellGoal = goalCell;

        // Tall enough for two lines at the small step (a long question wraps) but not at the full
        // size, so a question that fits one line keeps its size and place.
        TextContinuePlay = WidgetTemplates.Text(Top("TextContinuePlay", c, -500, new Vector2(820, 120)), FontType.TextSmall, ColorType.Text_bule);

        var group = WidgetTemplates.Rect("BtnGroup", c, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -GroupTop), new Vector2(820, PaidGroupHeight), new Vector2(0.5f, 1));
        BtnGroup = group;
        BtnFreeRevive = PopupTemplates.Button(group.SceneObject, "BtnFreeRevive", Vector2.Zero, BtnType.BtnPropRebornText, BtnBgType.BtnBgGreen);
        AnchorTop(BtnFreeRevive.RectTransform, -FreeGroupHeight / 2);
        var two = WidgetTemplates.Rect("BtnHorizontal", group.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        BtnHorizontal = two;
        BtnTwoCoinRevive = PopupTemplates.Button(two.SceneObject, "BtnTwoCoinRevive", Vector2.Zero, BtnType.BtnPropRebornCoin, BtnBgType.BtnBgGreen);
        AnchorTop(BtnTwoCoinRevive.RectTransform, -170);
        BtnTwoRvRevive = PopupTemplates.Button(two.SceneObject, "BtnTwoRvRevive", Vector2.Zero, BtnType.BtnPropRebornAD, BtnBgType.BtnBgBlue);
        AnchorTop(BtnTwoRvRevive.RectTransform, -480);

        BtnRetry = PopupTemplates.Button(c, "BtnRetry", Vector2.Zero, BtnType.BtnText, BtnBgType.BtnBgBlue, 0.72f);
        AnchorTop(BtnRetry.RectTransform, -(GroupTop + PaidGroupHeight + 100));
    }

    private static void AnchorTop(RectTransform rt, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
    }
}
