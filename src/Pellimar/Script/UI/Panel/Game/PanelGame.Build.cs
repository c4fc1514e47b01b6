/*
 * Builds the in-game screen as a tree of nodes, in one pass from the header down to the booster
 * buttons, and stores the components that the rest of the class animates or fills in its fields.
 * Node places each rectangle, Img puts a sprite on it, and BuildItemButton assembles one booster
 * button from both. The tree comes first and the clips of RTBaseBoard last. Those clips find their
 * targets by node name, so a renamed or reparented node must be changed in the clips as well. The
 * click handlers are not attached here.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Text;
using Engine.UI;

namespace Pellimar;

// The screen's template, laid out on the 1080 by 2160 reference: the header with the level and
// the goals, the start banner, the description panel, the booster row and the marks of the band.
public partial class PanelGame
{
    /// <summary>Top of the board band below the header, and the seat row above the booster buttons, in reference units.</summary>
    public const float HeaderHeight = 430f, SeatRowY = 300f;
    // Twice the gap from the screen's middle to the coin button's right edge (390 of 1080 from the left), less a margin.
    public const float TitleWidth = 290f;

    /// <summary>
    /// Where both anchors are the same point, size is the node's real size; where they span the
    /// parent, size is added to the span. The start banner spans the full width with -40, so it is
    /// 1080 - 40 = 1040 wide on the reference, and a zero size fills the parent exactly. A pivot is
    /// set only when given: the header's (0.5, 1) makes it hang down from the top edge.
    /// </summary>
    private static RectTransform Node(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = WidgetTemplates.Rect(name, parent, anchorMin, anchorMax, pos, size);
        if (pivot is { } p) rt.Pivot = p;
        return rt;
    }

    /// <summary>
    /// A sliced sprite stretches to fill its rectangle while its borders keep their size, which
    /// suits plates and panels. Any other sprite keeps its proportions inside the rectangle, so
    /// icons do not distort. Raycasting is left as it is, and callers switch it off for images that
    /// must not take touches.
    /// </summary>
    private static Image Img(RectTransform rt, string sprite, bool sliced = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.SpriteName = sprite;
        if (sliced) img.Type = ImageType.Sliced;
        else img.PreserveAspect = true;
        return img;
    }

    private void BuildTemplate()
    {
        // The sprite names used below come from GameScreenArt, so its art is registered before the
        // first image asks for one. SetDescription makes the same call before it swaps the panel's
        // icon.
        GameScreenArt.Register();
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        UseBtnCoin = true;
        // The screen switches the coin button itself: ShowDescription hides it while the
        // description panel is up and HideItemDesPanel brings it back.
        BtnCoinSelfControlled = true;
        // The qualified name picks the type, because PanelBase alone is also the name of the
        // member being assigned.
        PanelBase = global::Pellimar.PanelBase.FrameOf(this);
        var backdrop = FlowPanelKit.Backdrop(this);
        var dim = backdrop.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.05f, 0.14f, 1f);
        // The dimmer covers the whole screen, so as a raycast target it would take the touches
        // meant for the board.
        dim.RaycastTarget = false;
        // The image's colour is opaque and this group alone decides how dark the dimmer is,
        // starting at invisible. Backdrop falls back to the panel's own object when
        // PanelBase/ImgBaseBg is not found, and a zero alpha there would hide the whole screen, so
        // the frame has to exist by now.
        backdrop.AddComponent<CanvasGroup>().Alpha = 0;
        PanelBase.ImgBaseBg = dim;
        var root = FlowPanelKit.Content(this);
        // The player sits on the content root, so a clip path such as "ImgPropModeBg" means a
        // direct child of this root. Moving such a node under another parent breaks its path.
        RTBaseBoard = root.AddComponent<ClipPlayer>();
        RTBaseBoard.PlayAutomatically = false;

        RTGameBg = Node("RTGameBg", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        // ---- header: level and goals ----
        var header = Node("RTHeaderBg", root, new(0, 1), new(1, 1), Vector2.Zero, new Vector2(0, HeaderHeight), new Vector2(0.5f, 1));
        Img(header, GameScreenArt.HeaderBg, sliced: true).RaycastTarget = false;
        // The enter clip fades this group. The gear, the level title and the goals are siblings of
        // the header, not children, so the fade touches only the header plate.
        RTHeaderBg = header.SceneObject.AddComponent<CanvasGroup>();
        var setting = Node("BtnSetting", root, new(1, 1), new(1, 1), new Vector2(-96, -86), new Vector2(120, 120));
        var settingImg = Img(setting, GameScreenArt.Gear);
        BtnSetting = setting.SceneObject.AddComponent<Button>();
        BtnSetting.TargetGraphic = settingImg;
        // Only the room between the coin button and the settings button: a longer title (another
        // language, a three-digit level) is drawn just small enough to fit on one line there.
        var level = Node("TextLevel", root, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -86), new Vector2(TitleWidth, 100));
        TextLevel = FlowPanelKit.Text(level, 64, Color.White);
        TextLevel.VerticalOverflow = VerticalWrapMode.Truncate;   // a wrapped second line does not fit
        TextLevel.ResizeTextMinSize = 36;
        TextLevel.ResizeTextMaxSize = 64;
        // FlowPanelKit.Text turns best fit off and fixes the size, so fitting is enabled here
        // again. The upper bound equals the 64 passed above, so a short title keeps its normal
        // size.
        TextLevel.ResizeTextForBestFit = true;

        var target = Node("RTTargetBgGroup", root, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -282), new Vector2(1000, 210));
        Img(target, GameScreenArt.GoalPlate, sliced: true).RaycastTarget = false;
        // The goals are children of this plate, so one alpha fades them together with it when the
        // description panel takes their place.
        RTTargetBgGroup = target.SceneObject.AddComponent<CanvasGroup>();
        AdaptRoot = Node("AdaptRoot", target.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var grid = Node("TargetPanel", AdaptRoot.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // A single centred row of 144-unit cells. Six take 864 of the plate's 1000 units; a
        // seventh would need 1008 and run over. The score goal below is a child of this grid, so
        // the layout decides its place and its zero position has no lasting effect.
        TargetPanel = grid.SceneObject.AddComponent<GridLayoutGroup>();
        TargetPanel.CellSize = new Vector2(144, 144);
        TargetPanel.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount;
        TargetPanel.ConstraintCount = 1;
        TargetPanel.ChildAlignment = TextAnchor.MiddleCenter;
        ScoreGoalRoot = Node("ScoreGoal", grid.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(144, 144));
        var aimBg = Node("ImgBg", ScoreGoalRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
        Img(aimBg, GameScreenArt.GoalCellBg).RaycastTarget = false;
        var aim = Node("ImgGoalHexa", ScoreGoalRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 14), new Vector2(104, 104));
        ImgGoalHexa = Img(aim, GameScreenArt.Aim);
        ImgGoalHexa.RaycastTarget = false;
        var fx = Node("CleanEfx", aim.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        _cleanEfx = fx.SceneObject.AddComponent<ParticleSystem>();
        // With no looping and a rate of zero, the burst added next is the only source of
        // particles: one play throws eight stars, each gone within 0.4 seconds. Nothing shows
        // until the effect is played.
        _cleanEfx.PlayOnAwake = false; _cleanEfx.Loop = false; _cleanEfx.RateOverTime = 0; _cleanEfx.Duration = 0.4f;
        _cleanEfx.Bursts.Add(new Burst(0f, 8));
        _cleanEfx.StartSpeed = new FloatRange(160f, 320f); _cleanEfx.StartSize = new FloatRange(14f, 26f); _cleanEfx.StartLifetime = new FloatRange(0.25f, 0.4f);
        _cleanEfx.Texture = ParticleTextures.Star; _cleanEfx.StartColorA = Color.Html("#FFE680");
        var score = Node("CurrentScore", ScoreGoalRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, -46), new Vector2(200, 64));
        CurrentScore = FlowPanelKit.Text(score, 52, Color.Html("#FFE066"));
        var tick = Node("ImgScoreDuiHao", ScoreGoalRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(40, -40), new Vector2(64, 64));
        ImgScoreDuiHao = tick.SceneObject.AddComponent<ImgBase>();
        ImgScoreDuiHao.SpriteName = GameScreenArt.Tick;
        tick.SceneObject.SetActive(false);

        // The band starts under the goals.
        MapAdapterTopPoint = Node("MapAdapterTopPoint", root, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -HeaderHeight - 10), new Vector2(900, 0));

        // ---- the start banner ----
        var banner = Node("ImgStartTitleBg", root, new(0, 0.5f), new(1, 0.5f), new Vector2(0, 220), new Vector2(-40, 470));
        Img(banner, GameScreenArt.Banner, sliced: true).RaycastTarget = false;
        ImgStartTitleBg = banner.SceneObject.AddComponent<CanvasGroup>();
        var title = Node("TextStartTitleLv", banner.SceneObject, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -110), new Vector2(900, 150));
        TextStartTitleLv = FlowPanelKit.Text(title, 116, Color.White);
        var row = Node("NoScaleGroup", banner.SceneObject, new(0, 0.5f), new(1, 0.5f), new Vector2(0, -60), new Vector2(0, 170));
        NoScaleGroup = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        NoScaleGroup.ChildAlignment = TextAnchor.MiddleCenter;
        NoScaleGroup.Spacing = 24;
        // With forced expansion the items would be spread over the whole row; without it they stay
        // together in the middle, 24 units apart.
        NoScaleGroup.ChildForceExpandWidth = false;
        NoScaleGroup.ChildForceExpandHeight = false;
        StartFreePropRoot = Node("StartFreePropRoot", banner.SceneObject, new(0.5f, 0), new(0.5f, 0), new Vector2(0, -100), new Vector2(400, 170));
        // The two slots are 160 wide with centres 190 apart, which leaves 30 units between them.
        FreePropItemPos1 = Node("FreePropItemPos1", StartFreePropRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-95, 0), new Vector2(160, 160));
        FreePropItemPos2 = Node("FreePropItemPos2", StartFreePropRoot.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(95, 0), new Vector2(160, 160));
        StartFreePropRoot.SceneObject.SetActive(false);

        // ---- booster mode: the description panel over the goals ----
        ImgPropModeBg = Node("ImgPropModeBg", root, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -282), new Vector2(1010, 250));
        Img(ImgPropModeBg, GameScreenArt.DesPanel, sliced: true);
        // Both panel clips fade this group, and ItemDesPanelShown reads its alpha. Without the
        // group that property would take the alpha as 1 for as long as the node is active.
        ImgPropModeBg.SceneObject.AddComponent<CanvasGroup>();
        var icon = Node("ImgDesPanelIcon", ImgPropModeBg.SceneObject, new(0, 0.5f), new(0, 0.5f), new Vector2(120, 0), new Vector2(170, 170));
        ImgDesPanelIcon = Img(icon, GameScreenArt.ToolHammer);
        var modeTitle = Node("TextPropModeTitle", ImgPropModeBg.SceneObject, new(0, 1), new(0, 1), new Vector2(540, -62), new Vector2(620, 80));
        TextPropModeTitle = FlowPanelKit.Text(modeTitle, 58, Color.Html("#2A6FE0"));
        // The description's box ends where the panel's face does, under the title: a text that
        // needs more than two lines there steps down in size instead of running onto the rim.
        var modeDes = Node("TextPropModeDes", ImgPropModeBg.SceneObject, new(0, 0), new(0, 0), new Vector2(540, 84), new Vector2(620, 112));
        TextPropModeDes = FlowPanelKit.Text(modeDes, 40, Color.Html("#5A4A2A"));
        TextPropModeDes.HorizontalOverflow = HorizontalWrapMode.Wrap;
        TextPropModeDes.ResizeTextMinSize = 30;
        TextPropModeDes.ResizeTextMaxSize = 40;
        TextPropModeDes.ResizeTextForBestFit = true;
        // FlowPanelKit.Text has given this text a dark outline, which is switched off for the
        // small description; the panel's title keeps its own.
        foreach (var o in TextPropModeDes.SceneObject.GetComponents<Outline>()) o.Enabled = false;
        var cancel = Node("BtnCancelProp", ImgPropModeBg.SceneObject, new(1, 0.5f), new(1, 0.5f), new Vector2(-80, 0), new Vector2(120, 120));
        var cancelImg = Img(cancel, GameScreenArt.CancelBtn);
        BtnCancelProp = cancel.SceneObject.AddComponent<Button>();
        BtnCancelProp.TargetGraphic = cancelImg;
        // The panel waits inactive, so ItemDesPanelShown is false at first. The show clip
        // activates it at its first key, and ResetPropMode deactivates it directly without a clip.
        ImgPropModeBg.SceneObject.SetActive(false);

        // ---- seats and boosters ----
        AlternatePos = Node("AlternatePos", root, new(0.5f, 0), new(0.5f, 0), new Vector2(0, SeatRowY), new Vector2(900, 200), new Vector2(0.5f, 0));
        // The row stands on its bottom edge, from 28 to 258 units, which leaves 42 below the seat
        // row at 300. The enter clip's overshoot to 1.06 grows it upwards to about 272, still
        // clear of the seats.
        ImgItemBtnHolder = Node("ImgItemBtnHolder", root, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 28), new Vector2(900, 230), new Vector2(0.5f, 0));
        // Buttons 220 wide at -300, 0 and 300 leave gaps of 80, and the outer edges at 410 stay
        // inside the holder's half width of 450.
        BtnHammer = BuildItemButton("BtnHammer", ImgItemBtnHolder.SceneObject, -300, GameScreenArt.ToolHammer);
        BtnSwitch = BuildItemButton("BtnSwitch", ImgItemBtnHolder.SceneObject, 0, GameScreenArt.ToolHand);
        BtnShuffle = BuildItemButton("BtnShuffle", ImgItemBtnHolder.SceneObject, 300, GameScreenArt.ToolChange);
        // The path "Icon" is the child that BuildItemButton creates under the button. Scale and
        // rotation both end where they began, a full turn counting as none, so the icon needs no
        // reset afterwards.
        var shuffleClip = new AnimationClip("anim_btn_shuffle").SmoothLocalScaleKeys("Icon", (0f, Vector3.One), (0.12f, new Vector3(1.2f)), (0.3f, Vector3.One))
            .LocalRotationKeys("Icon", (0f, Vector3.Zero), (0.3f, new Vector3(0, 0, -360)));
        BtnShuffle.Anim = BtnShuffle.SceneObject.AddComponent<ClipPlayer>();
        BtnShuffle.Anim.PlayAutomatically = false;
        BtnShuffle.Anim.AddClip(shuffleClip);
        // PlayShuffleClip returns without playing when there is no default clip, so adding the
        // clip alone would not be enough.
        BtnShuffle.Anim.DefaultClip = shuffleClip;

        // The caption sits under the top of the board band, between the goals and the board.
        TutorialsDescribeHolder = Node("TutorialsDescribeHolder", MapAdapterTopPoint.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), NORMAL_DESCRIBE_POS, new Vector2(900, 200));
        RtBubbleAreaLimit = Node("RtBubbleAreaLimit", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        // The screen's clips: the description panel in and out, the booster row and header coming in.
        RTBaseBoard.AddClip(new AnimationClip(PROP_PANEL_FADE_OUT_CLIP_NAME)
            .ActiveKeys("ImgPropModeBg", (0f, true), (0.3f, true))
            .AlphaKeys("ImgPropModeBg", (0f, 0f), (0.3f, 1f))
            .SmoothLocalScaleKeys("ImgPropModeBg", (0f, new Vector3(0.9f)), (0.2f, new Vector3(1.03f)), (0.3f, Vector3.One))
            .AlphaKeys("RTTargetBgGroup", (0f, 1f), (0.2f, 0f), (0.3f, 0f)));
        // Despite its name, this clip hides the description panel and brings the goals back; the
        // one above does the reverse. The panel stays active until its alpha reaches zero at 0.3,
        // or the fade would be cut short. HideItemDesPanel takes its timing from this length: 0.3
        // seconds for ClosePointEnable and 0.3 - 0.2 = 0.1 for the board.
        RTBaseBoard.AddClip(new AnimationClip(PROP_PANEL_FADE_IN_CLIP_NAME)
            .AlphaKeys("ImgPropModeBg", (0f, 1f), (0.3f, 0f))
            .ActiveKeys("ImgPropModeBg", (0f, true), (0.29f, true), (0.3f, false))
            .AlphaKeys("RTTargetBgGroup", (0f, 0f), (0.1f, 0f), (0.3f, 1f)));
        RTBaseBoard.AddClip(new AnimationClip(ENTER_GAME_CLIP_NAME)
            .SmoothLocalScaleKeys("ImgItemBtnHolder", (0f, new Vector3(0.6f)), (0.25f, new Vector3(1.06f)), (0.4f, Vector3.One))
            .AlphaKeys("RTHeaderBg", (0f, 0f), (0.3f, 1f)));
    }

    /// <summary>
    /// Returns the button with its parts assigned but no booster state chosen: lock mark, padlock
    /// and count badge are active, while the long badge and the plus mark are hidden. The overlay
    /// images take no raycasts, so the background remains the touch target.
    /// </summary>
    private static BtnGameItem BuildItemButton(string name, SceneObject parent, float x, string iconSprite)
    {
        var rt = Node(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(x, 0), new Vector2(220, 220));
        var item = rt.SceneObject.AddComponent<BtnGameItem>();
        var bg = Img(rt, GameScreenArt.ItemBtnBg);
        item.Btn = rt.SceneObject.AddComponent<Button>();
        item.Btn.TargetGraphic = bg;
        var icon = Node("Icon", rt.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 8), new Vector2(150, 150));
        item.Icon = Img(icon, iconSprite);
        item.Icon.RaycastTarget = false;
        var animator = icon.SceneObject.AddComponent<StatePlayer>();
        // The player sits on the icon itself, so the empty path means the icon. Idle holds it at
        // full scale.
        animator.AddState(BtnGameItem.ANIM_KEY_IDLE, new AnimationClip("anim_item_idle").LocalScaleKeys("", (0f, Vector3.One), (0.01f, Vector3.One)));
        // The icon dips to 0.86 and is back at full scale by 0.22, the scale idle holds, so moving
        // on to idle causes no jump.
        animator.AddState(BtnGameItem.ANIM_KEY_EXIT, new AnimationClip("anim_item_exit").SmoothLocalScaleKeys("", (0f, Vector3.One), (0.08f, new Vector3(0.86f)), (0.22f, Vector3.One)),
            next: BtnGameItem.ANIM_KEY_IDLE);
        animator.AddTransition(null, BtnGameItem.ANIM_KEY_IDLE, BtnGameItem.ANIM_KEY_IDLE);
        animator.AddTransition(null, BtnGameItem.ANIM_KEY_EXIT, BtnGameItem.ANIM_KEY_EXIT);
        animator.DefaultState = BtnGameItem.ANIM_KEY_IDLE;
        item.IconAnimator = animator;
        var lockBg = Node("ImgLockMark", rt.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        item.ImgLockMark = Img(lockBg, GameScreenArt.ItemBtnLockBg, sliced: true);
        item.ImgLockMark.RaycastTarget = false;
        // The padlock is a child of the lock mark and disappears with it. The unlock level text
        // below hangs on the button instead, so it has to be shown and hidden separately.
        var padlock = Node("ImgPadlock", lockBg.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 22), new Vector2(120, 120));
        Img(padlock, GameScreenArt.LockMark).RaycastTarget = false;
        var unlock = Node("TextUnlockLevel", rt.SceneObject, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 44), new Vector2(200, 60));
        item.TextUnlockLevel = FlowPanelKit.Text(unlock, 44, Color.White);
        var countBg = Node("ImgCountBg", rt.SceneObject, new(1, 1), new(1, 1), new Vector2(-30, -30), new Vector2(84, 84));
        item.ImgCountBg = Img(countBg, GameScreenArt.CountBg);
        item.ImgCountBg.RaycastTarget = false;
        // The long badge and the count text are children of the round badge, so deactivating that
        // node hides all three.
        var longBg = Node("ImgCountLongBg", countBg.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(-14, 0), new Vector2(124, 84));
        item.ImgCountLongBg = Img(longBg, GameScreenArt.CountLongBg, sliced: true);
        item.ImgCountLongBg.RaycastTarget = false;
        longBg.SceneObject.SetActive(false);
        var count = Node("TextCount", countBg.SceneObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0, 2), new Vector2(120, 70));
        item.TextCount = FlowPanelKit.Text(count, 46, Color.White);
        // The plus mark has the same corner, offset and size as the count badge, so showing both
        // would draw one over the other.
        var add = Node("ImgAdd", rt.SceneObject, new(1, 1), new(1, 1), new Vector2(-30, -30), new Vector2(84, 84));
        item.ImgAdd = Img(add, GameScreenArt.AddMark);
        item.ImgAdd.RaycastTarget = false;
        add.SceneObject.SetActive(false);
        return item;
    }
}
