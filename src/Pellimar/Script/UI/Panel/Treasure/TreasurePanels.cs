/*
 * Builds the treasure widgets in code and registers the builders under template names.
 * RegisterTemplates is the entry point and has to run before anything is instantiated by name.
 * Each builder creates a root under the holder it is given, adds the children and stores them in
 * the fields of the component that will drive them. Larger builders call smaller ones directly:
 * the popup builds its cells, and a cell builds its reward model. Child names matter, because the
 * animation clips find their targets by path, such as Content/ImgLock.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using static Pellimar.WidgetTemplates;

namespace Pellimar;

/// <summary>
/// Templates of the treasure event, as an editor would have built them: the popup with its chest
/// banner and chain of six cells on a cream body, the chain cell with its reward cells, box, lock
/// and green button, the flying reward, the reward tooltip and the home screen's treasure button.
/// </summary>
public static partial class TreasurePanels
{
    public const string CellEndlessTemplate = "cellendless", CellGoalTemplate = "cellendlessgoal", TipItemTemplate = "endlesstipitem",
        BtnTreasureTemplate = "btntreasure";
    /// <summary>
    /// CellStep is the distance between the centres of neighbouring cells: 200 of height plus a gap
    /// of 15. RewardScale shrinks a reward of 300 by 260 to 216 by about 187 inside the cell.
    /// </summary>
    public const float CellWidth = 860, CellHeight = 200, CellStep = 215, GoalWidth = 300, GoalHeight = 260, RewardScale = 0.72f;
    /// <summary>
    /// Tied to PanelPopTreasure, whose slot array has six entries and which gives a reused cell the
    /// step five after the current one. Change these together.
    /// </summary>
    public const int CellCount = 6;

    /// <summary>
    /// A template is registered only if its name is still free, so a repeated call keeps what is
    /// there. The shared widgets and the treasure art come first because the builders draw on both.
    /// </summary>
    public static void RegisterTemplates(AssetRegistry registry)
    {
        WidgetTemplates.EnsureRegistered(registry);
        TreasureArt.Register();
        if (!registry.Has<Template>(CellGoalTemplate)) registry.RegisterTemplate(CellGoalTemplate, BuildGoal);
        if (!registry.Has<Template>(TipItemTemplate)) registry.RegisterTemplate(TipItemTemplate, BuildTipItem);
        if (!registry.Has<Template>(CellPassCollectShow.TemplateName)) registry.RegisterTemplate(CellPassCollectShow.TemplateName, BuildShowItem);
        if (!registry.Has<Template>(CellEndlessTemplate)) registry.RegisterTemplate(CellEndlessTemplate, BuildCell);
        if (!registry.Has<Template>(BtnTreasureTemplate)) registry.RegisterTemplate(BtnTreasureTemplate, BuildButton);
        if (!registry.Has<Template>(nameof(PanelPopTreasure))) UIKitTemplates.RegisterPanel<PanelPopTreasure>(registry, BuildPanel);
    }

    /// <summary>The treasure button for a screen to place (the home screen puts it on its side).</summary>
    public static BtnTreasure? CreateBtnTreasure(SceneObject parent, Vector2 anchoredPosition)
    {
        // Needs RegisterTemplates to have run for this world's registry. Returns null when the
        // template cannot be instantiated.
        var obj = AssetRegistry.Of(parent.World).Instantiate(BtnTreasureTemplate, parent);
        if (obj == null) return null;
        ((RectTransform)obj.Transform).AnchoredPosition = anchoredPosition;
        return obj.GetComponent<BtnTreasure>();
    }

    /// <summary>
    /// Anchors and pivot are all at the middle, so a later AnchoredPosition is measured from the
    /// parent's centre: (0, 0) puts the widget exactly in the middle.
    /// </summary>
    private static RectTransform Root(SceneObject holder, string name, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Returns the same text it was given, so the outline can be set within the assignment of a
    /// field.
    /// </summary>
    private static TextBase Outlined(TextBase t, OutlineEffectType outline)
    {
        t.RefreshOutLine(outline);
        return t;
    }

    // ---- small parts ----

    private static SceneObject BuildGoal(SceneObject holder)
    {
        // Serves both as a registered template and, called straight from BuildCell, as the hidden
        // model for a cell's rewards.
        var o = Root(holder, CellGoalTemplate, new Vector2(GoalWidth, GoalHeight)).SceneObject;
        var goal = o.AddComponent<CellGoal>();
        var icon = Img(Centered("ImgGoal", o, new Vector2(0, 30), new Vector2(256, 256)), TreasureArt.Box);
        // Keeps icons that are not square from being stretched to the 256 by 256 area.
        icon.PreserveAspect = true;
        goal.ImgIcon = icon;
        goal.TextCount = Outlined(Text(Centered("TextGoal", o, new Vector2(0, -92), new Vector2(GoalWidth, 90)), FontType.TitleLarge, ColorType.Text_title),
            OutlineEffectType.effect_outline_title);
        return o;
    }

    private static SceneObject BuildTipItem(SceneObject holder)
    {
        // Also called by BuildPanel, which keeps one hidden item as the tooltip's model.
        var o = Root(holder, TipItemTemplate, new Vector2(120, 150)).SceneObject;
        var item = o.AddComponent<TipItem>();
        item.ImgItem = Img(Centered("ImgItem", o, new Vector2(0, 22), new Vector2(100, 100)), TreasureArt.Box);
        item.TextCnt = Outlined(Text(Centered("TextCnt", o, new Vector2(0, -50), new Vector2(130, 50)), FontType.TextSmall, ColorType.Text_title),
            OutlineEffectType.effect_outline_title);
        return o;
    }

    private static SceneObject BuildShowItem(SceneObject holder)
    {
        var o = Root(holder, CellPassCollectShow.TemplateName, new Vector2(220, 260)).SceneObject;
        var item = o.AddComponent<CellPassCollectShow>();
        // The item gets a canvas of its own so that CreateShowItem can give it a sorting order
        // above the panel.
        item.Canvas = o.AddComponent<Canvas>();
        // Created before the icon, so the glow lies behind it.
        var glow = Img(Centered("ImgGlow", o, new Vector2(0, 20), new Vector2(300, 300)), TreasureArt.TitleMask);
        glow.Color = new Color(1, 1, 1, 0.8f);
        item.ImgItem = Img(Centered("ImgItem", o, new Vector2(0, 20), new Vector2(200, 200)), TreasureArt.Box);
        item.TxtItem = Outlined(Text(Centered("TxtItem", o, new Vector2(0, -100), new Vector2(260, 90)), FontType.TitleLarge, ColorType.Text_title),
            OutlineEffectType.effect_outline_title);
        return o;
    }

    // ---- the chain cell ----

    private static SceneObject BuildCell(SceneObject holder)
    {
        // The root only carries the cell's position, which the scroll tweens move. What the clips
        // animate sits in the Content child, so both can run at the same time.
        var o = Root(holder, CellEndlessTemplate, new Vector2(CellWidth, CellHeight)).SceneObject;
        var cell = o.AddComponent<CellEndless>();
        var content = Stretched("Content", o);
        // The group lets the clips fade the whole content with one alpha value.
        content.SceneObject.AddComponent<CanvasGroup>();
        var c = content.SceneObject;
        // Both backgrounds fill the same area, and ImgBg lies over ImgNextBg because it is created
        // later.
        cell.ImgNextBg = Img(Stretched("ImgNextBg", c), TreasureArt.CellNext, sliced: true, raycast: true);
        cell.ImgBg = Img(Stretched("ImgBg", c), TreasureArt.Cell, sliced: true, raycast: true);

        // The width is divided by the scale that follows, so the row still measures 560 in the
        // cell's units: 560 / 0.72 is about 778, and 778 * 0.72 is 560 again.
        var layoutRt = Centered("RewardLayout", c, new Vector2(-170, 6), new Vector2(560 / RewardScale, GoalHeight));
        layoutRt.LocalScale = new Vector3(RewardScale, RewardScale, 1);
        var layout = layoutRt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = Engine.Text.TextAnchor.MiddleCenter;
        // The layout only places the rewards and leaves their size alone; two of them take 2 * 300
        // * 0.72 = 432 of the 560.
        layout.ChildControlWidth = false; layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false; layout.ChildForceExpandHeight = false;
        cell.RewardLayout = layoutRt;
        // A model for the cell's rewards, kept inactive under the row so that it is not shown
        // itself.
        var prefab = BuildGoal(layoutRt.SceneObject);
        cell.cellGoalPrefab = prefab.GetComponent<CellGoal>();
        Util.SetActive(prefab, false);

        var boxRt = Centered("BtnBox", c, new Vector2(-170, 4), new Vector2(230, 190));
        // A fully transparent image serves as the button's hit area, so the tap area of 230 by 190
        // does not depend on the box art drawn in the child.
        var boxHit = boxRt.SceneObject.AddComponent<Image>();
        boxHit.Color = new Color(1, 1, 1, 0);
        cell.ImgBox = Img(Stretched("ImgBox", boxRt.SceneObject), TreasureArt.Box);
        var boxBtn = boxRt.SceneObject.AddComponent<BtnBehaviour>();
        boxBtn.TargetGraphic = boxHit;
        cell.BtnBox = boxBtn;
        var plus = Img(Centered("ImgTipMark", boxRt.SceneObject, new Vector2(100, 70), new Vector2(60, 60)), WidgetArt.IconPlus);
        // The mark must not catch the tap, or it would cover a corner of the button beneath it.
        plus.RaycastTarget = false;

        // The button keeps its designed size; its holder scales it to the cell.
        var btnHolder = Centered("BtnClaimRoot", c, new Vector2(262, 0), new Vector2(692, 256));
        // Scales the 692 by 256 button to about 304 by 113, which fits the cell height of 200.
        btnHolder.LocalScale = new Vector3(0.44f, 0.44f, 1);
        var btn = CreateBtnCommon(btnHolder.SceneObject, "BtnClaim", BtnType.BtnText, BtnBgType.BtnBgGreen);
        cell.BtnClaim = btn;
        cell.BtnTextTitle = btn.TextTitle;

        cell.ImgLock = Img(Centered("ImgLock", c, new Vector2(140, 44), new Vector2(76, 95)), TreasureArt.Lock);

        var anim = o.AddComponent<ClipPlayer>();
        // Clips start only when they are played by name, so a new cell does not move by itself.
        anim.PlayAutomatically = false;
        // Works as a reset: two equal keys 0.01 seconds apart put scale, alpha, position and lock
        // back to normal, whatever clip ran before. InitUI plays it on each cell it shows.
        anim.AddClip(new AnimationClip(CellEndless.AniAni_Endless_IdleName)
            .LocalScaleKeys("Content", (0f, Vector3.One), (0.01f, Vector3.One))
            .AlphaKeys("Content", (0f, 1f), (0.01f, 1f))
            .LocalPositionKeys("Content", (0f, Vector3.Zero), (0.01f, Vector3.Zero))
            .LocalScaleKeys("Content/ImgLock", (0f, Vector3.One), (0.01f, Vector3.One)));
        // The lock swells to 1.4, shrinks to nothing by 0.3 seconds and stays there. Its scale is
        // left at zero, so a clip that shows the lock again has to restore it.
        anim.AddClip(new AnimationClip(CellEndless.AniUnlockName)
            .SmoothLocalScaleKeys("Content", (0f, Vector3.One), (0.15f, new Vector3(1.06f)), (0.4f, Vector3.One))
            .AlphaKeys("Content", (0f, 1f), (0.4f, 1f))
            .SmoothLocalScaleKeys("Content/ImgLock", (0f, Vector3.One), (0.12f, new Vector3(1.4f)), (0.3f, Vector3.Zero), (0.4f, Vector3.Zero)));
        // The content stays opaque until 0.8 seconds and has faded out at 1.2. It ends invisible
        // and at 0.85 scale, which hides the cell while the chain moves up.
        anim.AddClip(new AnimationClip(CellEndless.AniClaimName)
            .SmoothLocalScaleKeys("Content", (0f, Vector3.One), (0.2f, new Vector3(1.08f)), (0.7f, new Vector3(1.02f)), (1.2f, new Vector3(0.85f)))
            .AlphaKeys("Content", (0f, 1f), (0.8f, 1f), (1.2f, 0f)));
        // Undoes the end state of the claim: the content fades in from 0.7 scale with a small
        // overshoot. It also holds the lock at full scale, because the unlock clip had shrunk it
        // to zero on this reused cell.
        anim.AddClip(new AnimationClip(CellEndless.AniShowNextName)
            .SmoothLocalScaleKeys("Content", (0f, new Vector3(0.7f)), (0.25f, new Vector3(1.04f)), (0.35f, Vector3.One))
            .AlphaKeys("Content", (0f, 0f), (0.25f, 1f), (0.35f, 1f))
            .LocalScaleKeys("Content/ImgLock", (0f, Vector3.One), (0.35f, Vector3.One)));
        // A sideways shake that weakens from 14 to 9 units and ends at zero, so repeated plays do
        // not shift the content.
        anim.AddClip(new AnimationClip(CellEndless.AniUnableToClickName)
            .LocalPositionKeys("Content", (0f, Vector3.Zero), (0.05f, new Vector3(-14, 0, 0)), (0.1f, new Vector3(14, 0, 0)),
                (0.15f, new Vector3(-9, 0, 0)), (0.2f, new Vector3(9, 0, 0)), (0.25f, Vector3.Zero)));
        cell.Animation = anim;
        return o;
    }

    // ---- the home button ----

    private static SceneObject BuildButton(SceneObject holder)
    {
        // The icon, label and lock are siblings under the root, so the shake clip can turn the
        // icon while the other two stay still.
        var o = Root(holder, BtnTreasureTemplate, new Vector2(240, 260)).SceneObject;
        var iconRt = Centered("BtnIcon", o, new Vector2(0, 30), new Vector2(220, 200));
        var face = Img(iconRt, TreasureArt.HomeIcon, raycast: true);
        var button = iconRt.SceneObject.AddComponent<BtnBehaviour>();
        button.TargetGraphic = face;
        var label = Centered("ImgLabel", o, new Vector2(0, -92), new Vector2(240, 76));
        Img(label, TreasureArt.HomeLabel, sliced: true);
        var text = Outlined(Text(Stretched("TxtShop", label.SceneObject), FontType.TextSmall, ColorType.Text_title), OutlineEffectType.effect_outline_title);
        var lockImg = Img(Centered("ImgLock", o, new Vector2(80, 70), new Vector2(76, 95)), TreasureArt.Lock);
        var anim = o.AddComponent<ClipPlayer>();
        anim.PlayAutomatically = false;
        // Swings the icon by 10 degrees, then by 6, and returns to zero after 0.3 seconds, so no
        // tilt is left behind.
        var shake = new AnimationClip("Ani_Treasure_Shake")
            .LocalRotationKeys("BtnIcon", (0f, Vector3.Zero), (0.06f, new Vector3(0, 0, 10)), (0.12f, new Vector3(0, 0, -10)),
                (0.18f, new Vector3(0, 0, 6)), (0.24f, new Vector3(0, 0, -6)), (0.3f, Vector3.Zero));
        anim.AddClip(shake);
        // Makes the shake the clip that plays when none is named.
        anim.DefaultClip = shake;
        var btn = o.AddComponent<BtnTreasure>();
        btn.BtnIcon = button;
        btn.TxtShop = text;
        btn.ImgLock = lockImg;
        btn.Animation = anim;
        return o;
    }

    // ---- the popup ----

    private static void BuildPanel(PanelPopTreasure p)
    {
        // The shell supplies the root and the PanelBase; the parts below are its children, and the
        // later ones lie over the earlier ones.
        var root = PopupTemplates.PopUpShell(p, out p.PanelBase);

        var frame = Centered("ImgFrame", root, new Vector2(0, -170), new Vector2(1000, 1700));
        Img(frame, TreasureArt.Body, sliced: true, raycast: true);

        // The glow takes its art's own size (512) when the week's art is set: its top stays on screen.
        p.ImgTitleMask = Img(Centered("ImgTitleMask", root, new Vector2(0, 820), new Vector2(512, 512)), TreasureArt.TitleMask);
        p.ImgTitle = Img(Centered("ImgTitle", root, new Vector2(0, 850), new Vector2(320, 280)), TreasureArt.Title);
        // The banner lies over the lower part of the chest art, because it is created after the
        // title and the glow.
        var banner = Centered("ImgTitleBg", root, new Vector2(0, 676), new Vector2(940, 200));
        p.ImgTitleBg = Img(banner, TreasureArt.Banner, sliced: true);
        // Sliced art keeps the banner's width whatever its sprite's own size.
        p.ImgTitleBg.RectTransform.SizeDelta = new Vector2(940, 200);
        // As wide as the banner allows while clear of the close button at its right.
        p.TextTitle = Outlined(Text(Centered("TextTitle", root, new Vector2(0, 690), new Vector2(760, 110)), FontType.TitleLarge, ColorType.Text_title),
            OutlineEffectType.effect_outline_btn_blue);
        p.BtnClose = CreateCloseButton(root, "BtnClose", Vector2.Zero, 130);
        // The anchors are moved to the centre before the position is set, so (455, 640) is
        // measured from the middle of the root like the other parts.
        p.BtnClose.RectTransform.AnchorMin = p.BtnClose.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        p.BtnClose.RectTransform.AnchoredPosition = new Vector2(455, 640);

        // Shrinking is off and wrapping on, so a long translation takes more lines at the same
        // font size.
        p.TextEndlessDes = Text(Centered("TextEndlessDes", root, new Vector2(0, 518), new Vector2(880, 130)), FontType.TextSmall42, ColorType.Text_bule, shrink: false);
        p.TextEndlessDes.HorizontalOverflow = Engine.Text.HorizontalWrapMode.Wrap;
        var time = Centered("RTTimeGroup", root, new Vector2(0, 394), new Vector2(380, 84));
        Img(time, TreasureArt.HomeLabel, sliced: true);
        Img(Centered("ImgClock", time.SceneObject, new Vector2(-150, 0), new Vector2(76, 76)), TreasureArt.Clock);
        p.RTTimeGroup = time;
        var timeText = Centered("TextTiimeCount", time.SceneObject, new Vector2(30, 0), new Vector2(280, 76));
        p.TextTiimeCount = Outlined(Text(timeText, FontType.TextSmall, ColorType.Text_title), OutlineEffectType.effect_outline_title);

        // The height is 215 * 5 + 200 = 1275, exactly from the top edge of the first cell to the
        // bottom edge of the last.
        var chain = Centered("RtEndlessLayout", root, new Vector2(0, -310), new Vector2(CellWidth + 40, CellStep * (CellCount - 1) + CellHeight));
        p.RtEndlessLayout = chain;
        // Centre of the top cell, 215 * 5 / 2 = 537.5; the others follow at 322.5, 107.5, -107.5,
        // -322.5 and -537.5.
        float top = CellStep * (CellCount - 1) / 2f;
        // One pair of links for each gap between cells. The first pair is at y = 537.5 - 107.5 =
        // 430, halfway between the first two cells. The links are built before the cells, so the
        // cells cover their ends.
        for (int i = 0; i < CellCount - 1; i++)
        {
            float y = top - CellStep * i - CellStep / 2f;
            foreach (var x in new[] { -330f, 330f })
                Img(Centered("ImgLink", chain.SceneObject, new Vector2(x, y), new Vector2(48, 96)), TreasureArt.Link);
        }
        var cells = new CellEndless[CellCount];
        for (int i = 0; i < CellCount; i++)
        {
            var obj = BuildCell(chain.SceneObject);
            // BuildCell gives each cell the same name, so the index is added to tell them apart.
            obj.Name = "CellEndless" + i;
            ((RectTransform)obj.Transform).AnchoredPosition = new Vector2(0, top - CellStep * i);
            // The order from top to bottom matters: InitUI gives index 0 the current step and
            // unlocks only that one.
            cells[i] = obj.GetComponent<CellEndless>()!;
        }
        p.mCellEndlessArray = cells;

        // The tooltip lies over everything; its bubble points down at the box of the cell it is shown on.
        var tipRoot = Root(root, "GiftBoxRewardTip", new Vector2(10, 10));
        var tips = tipRoot.SceneObject.AddComponent<CommonRewardTips>();
        // The x of -170 matches the reward box in a cell, so once the root stands on the cell's
        // centre the bubble is right above the box.
        var bubble = Centered("ImgTipBg", tipRoot.SceneObject, new Vector2(-170, 190), new Vector2(600, 210));
        Img(bubble, TreasureArt.Tip, sliced: true);
        var content = Centered("Content", bubble.SceneObject, new Vector2(0, 16), new Vector2(560, 150));
        // Items keep their width of 120: four of them with gaps of 6 take 498 of the 560
        // available.
        var tipLayout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        tipLayout.ChildAlignment = Engine.Text.TextAnchor.MiddleCenter;
        tipLayout.Spacing = 6;
        tipLayout.ChildControlWidth = false; tipLayout.ChildControlHeight = false;
        tipLayout.ChildForceExpandWidth = false; tipLayout.ChildForceExpandHeight = false;
        tips.Content = content;
        var tipItem = BuildTipItem(content.SceneObject);
        tips.TipItem = tipItem.GetComponent<TipItem>();
        // Only the model for the tooltip's items, so it is hidden itself.
        Util.SetActive(tipItem, false);
        p.GiftBoxRewardTip = tips;
        // Starts hidden; OnBoxTipClickCb shows it and Frame hides it at the next press.
        Util.SetActive(tipRoot.SceneObject, false);
    }
}
