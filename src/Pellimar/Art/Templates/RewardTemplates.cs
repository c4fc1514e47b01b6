using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Text;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The reward popup's templates: the popup (title, reward grid, description, Play Points badge,
/// Claim button and the sparkle fountains at its sides) and the reward cell "cellreward" (icon on
/// its own canvas over a glow, and the amount).
/// </summary>
public static class RewardTemplates
{
    /// <summary>
    /// A cell's rectangle: room for the icon's glow on every side. The grid's spacings are measured
    /// against it (two cells at -200 stand 520 apart; a row of the two-row grid at -450, 270).
    /// </summary>
    public static readonly Vector2 CellSize = new(720, 800);

    /// <summary>
    /// The grid drawn at this scale: three cells in a row at the table's -220 come to about 1200
    /// units from the first icon's edge to the last's, and the screen is 1080 wide.
    /// </summary>
    public const float GridScale = 0.83f;

    // Rows wider than any row of the table, so a row's cells always centre in it.
    private static readonly Vector2 RowSize = new(2000, 800);
    private static readonly Vector2 GridSize = new(2000, 1200);

    public static readonly Vector2 IconPos = new(0, 50);
    private static readonly Vector2 CountPos = new(0, -150), CountSize = new(440, 110);

    public static void EnsureRegistered(AssetRegistry registry)
    {
        RewardArt.Register();
        if (!registry.Has<Template>(CellRewardContent.CellTemplateName)) registry.RegisterTemplate(CellRewardContent.CellTemplateName, BuildCell);
        if (!registry.Has<Template>(nameof(PanelPopGetProp))) UIKitTemplates.RegisterPanel<PanelPopGetProp>(registry, BuildPopup);
    }

    public static void BuildPopup(PanelPopGetProp p)
    {
        p.ShowAnimationType = AnimationType.None;
        p.HideAnimationType = AnimationType.None;
        FlowPanelKit.Dimmer(p, 0.7f);
        var root = WidgetTemplates.Stretched("RTAniStart", FlowPanelKit.Content(p)).SceneObject;
        p.RTAniStart = root;

        var title = WidgetTemplates.Centered("ImgRewardTitle", root, new Vector2(0, 560), new Vector2(900, 160));
        FlowPanelKit.Text(title, 110, Color.Html("#FFE066")).LocalizationText(GLanguageKey.common_reward);
        p.ImgRewardTitle = title.SceneObject;

        // The fountains flank the space between the title and the rewards and spray up and a
        // little outwards: above the icons and the amounts, inside the screen, clear of the title.
        p.Fx_Reward_Left = SideFountain(root, "Fx_Reward_Left", new Vector2(-340, 370), -1);
        p.Fx_Reward_Right = SideFountain(root, "Fx_Reward_Right", new Vector2(340, 370), 1);
        p.SetTemplateSortings(
            new SortingOrderObjectSettingData { Object = p.Fx_Reward_Left.SceneObject, RendererType = RendererType.Partical, SortingOrder = 1 },
            new SortingOrderObjectSettingData { Object = p.Fx_Reward_Right.SceneObject, RendererType = RendererType.Partical, SortingOrder = 1 });

        p.CellRewardContent = BuildGrid(root, new Vector2(0, 80));

        // The description and the badge stack under the rewards; a hidden one leaves no gap.
        var info = WidgetTemplates.Rect("RTInfo", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -280), new Vector2(1000, 320), new Vector2(0.5f, 1));
        var stack = info.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.UpperCenter;
        stack.ChildForceExpandWidth = stack.ChildForceExpandHeight = false;
        stack.Spacing = 20;
        var des = WidgetTemplates.Centered("TextDes", info.SceneObject, Vector2.Zero, new Vector2(900, 120));
        p.TextDes = FlowPanelKit.Text(des, 56, Color.White);
        BuildPointsBadge(p, info.SceneObject);

        var claim = WidgetTemplates.CreateBtnCommon(root, "BtnClaim");
        claim.RectTransform.SizeDelta = new Vector2(560, 170);
        claim.RectTransform.AnchoredPosition = new Vector2(0, -690);
        p.BtnClaim = claim;
    }

    private static void BuildPointsBadge(PanelPopGetProp p, SceneObject parent)
    {
        var badge = WidgetTemplates.Centered("PlayPoints", parent, Vector2.Zero, new Vector2(820, 150));
        WidgetTemplates.Img(badge, RewardArt.PointsBadge, sliced: true);
        p.PlayPoints = badge.SceneObject;
        var icon = WidgetTemplates.Rect("ImgPGS", badge.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(84, 2), new Vector2(104, 104));
        WidgetTemplates.Img(icon, RewardArt.PointsIcon);
        p.ImgPGS = icon.SceneObject;
        // Two lines if a language needs them ("Ansaitse Play Points -pisteitä tällä ostolla").
        var text = WidgetTemplates.Rect("TextPointDes", badge.SceneObject, Vector2.Zero, Vector2.One, new Vector2(62, 0), new Vector2(-204, -24));
        var des = WidgetTemplates.Text(text, FontType.TextExtraSmall, ColorType.Text_title);
        des.RefreshLineSpace(LineSpace.Small);
        des.RefreshOutLine(OutlineEffectType.effect_outline_btn_purple);
        p.TextPointDes = des;
    }

    private static CellRewardContent BuildGrid(SceneObject parent, Vector2 pos)
    {
        var rt = WidgetTemplates.Centered("CellRewardContent", parent, pos, GridSize);
        rt.LocalScale = new Vector3(GridScale);
        var grid = rt.SceneObject.AddComponent<CellRewardContent>();
        grid.Layout = Stack(rt.SceneObject.AddComponent<VerticalLayoutGroup>());
        grid.Content_1 = Row(rt.SceneObject, "Content_1");
        grid.Content_2 = Row(rt.SceneObject, "Content_2");
        return grid;
    }

    private static HorizontalLayoutGroup Row(SceneObject grid, string name)
    {
        var row = WidgetTemplates.Centered(name, grid, Vector2.Zero, RowSize);
        return Stack(row.SceneObject.AddComponent<HorizontalLayoutGroup>());
    }

    // Children keep their own size and sit centred.
    private static T Stack<T>(T layout) where T : HorizontalOrVerticalLayoutGroup
    {
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        return layout;
    }

    public static SceneObject BuildCell(SceneObject holder)
    {
        var root = WidgetTemplates.Centered("CellReward", holder, Vector2.Zero, CellSize);
        using var _ = WidgetTemplates.Building(root.SceneObject);
        var cell = root.SceneObject.AddComponent<CellReward>();
        // The amount fades with the cell's group; the icon has a group and a canvas of its own, as it flies on.
        var content = WidgetTemplates.Stretched("RTContent", root.SceneObject);
        cell.canvasGroup = content.SceneObject.AddComponent<CanvasGroup>();
        cell.Fx_RewardItem_glow = ItemGlow(root.SceneObject);
        var icon = WidgetTemplates.Centered("ImgIcon", root.SceneObject, IconPos, new Vector2(256, 256));
        cell.ImgIcon = icon.SceneObject.AddComponent<ImgBase>();
        cell.ImgIcon.PreserveAspect = true;
        cell.ImgIcon.RaycastTarget = false;
        icon.SceneObject.AddComponent<CanvasGroup>();
        icon.SceneObject.AddComponent<Canvas>();
        var count = WidgetTemplates.Centered("TxtShowCount", content.SceneObject, CountPos, CountSize);
        cell.TxtShowCount = FlowPanelKit.Text(count, 76, Color.White);
        return root.SceneObject;
    }

    // ---- effects ----

    /// <summary>A warm halo breathing behind the icon, with stars twinkling around it.</summary>
    private static ParticleSystem ItemGlow(SceneObject cell)
    {
        var rt = WidgetTemplates.Centered("Fx_RewardItem_glow", cell, IconPos, new Vector2(10, 10));
        var halo = Emitter(rt.SceneObject);
        halo.Loop = true;
        halo.Duration = 1f;
        halo.RateOverTime = 1.6f;
        halo.Bursts.Add(new Burst(0f, 3));
        halo.Shape = EmitterShape.Circle;
        halo.StartSpeed = 0;
        halo.StartLifetime = 1.6f;
        halo.StartSize = new FloatRange(400, 440);
        halo.StartColorA = Color.Html("#FFD866").WithAlpha(0.55f);
        halo.ColorOverLifetime = new ColorGradient((0f, Color.White.WithAlpha(0.6f)), (0.3f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
        halo.SizeOverLifetime = AnimationCurve.Linear(0, 0.85f, 1, 1.05f);

        var stars = WidgetTemplates.Centered("Twinkles", rt.SceneObject, Vector2.Zero, new Vector2(10, 10));
        var twinkle = Emitter(stars.SceneObject);
        twinkle.Loop = true;
        twinkle.Duration = 1f;
        twinkle.RateOverTime = 6;
        twinkle.Bursts.Add(new Burst(0f, 4));
        twinkle.Shape = EmitterShape.Circle;
        twinkle.StartRadius = new FloatRange(110, 175);
        twinkle.StartSpeed = new FloatRange(8, 24);
        twinkle.StartLifetime = new FloatRange(0.6f, 1f);
        twinkle.StartSize = new FloatRange(20, 38);
        twinkle.StartRotation = new FloatRange(0, 72);
        twinkle.Texture = ParticleTextures.Star;
        twinkle.StartColorA = Color.White;
        twinkle.StartColorB = Color.Html("#FFF1A8");
        twinkle.SizeOverLifetime = AnimationCurve.Smooth((0f, 0f), (0.4f, 1f), (1f, 0f));
        return halo;
    }

    /// <summary>Gold, pink, blue and green sparks thrown up and outwards (<paramref name="side"/> -1 left, 1 right), falling back as they fade.</summary>
    private static ParticleSystem SideFountain(SceneObject parent, string name, Vector2 pos, int side)
    {
        var rt = WidgetTemplates.Centered(name, parent, pos, new Vector2(10, 10));
        var warm = Sparks(rt.SceneObject, side, Color.Html("#FFE066"), Color.Html("#FF7AA8"));
        var cool = Sparks(WidgetTemplates.Centered("Cool", rt.SceneObject, Vector2.Zero, new Vector2(10, 10)).SceneObject, side, Color.Html("#4FA3FF"), Color.Html("#7ED957"));
        cool.StartDelay = 0.15f;
        return warm;
    }

    private static ParticleSystem Sparks(SceneObject obj, int side, Color a, Color b)
    {
        var ps = Emitter(obj);
        ps.Loop = true;
        ps.Duration = 1f;
        ps.RateOverTime = 12;
        ps.Bursts.Add(new Burst(0f, 10));
        ps.Shape = EmitterShape.Cone;
        ps.Direction = Vector3.Normalize(new Vector3(0.3f * side, 1f, 0));
        ps.ConeAngle = 18;
        ps.StartSpeed = new FloatRange(420, 720);
        ps.StartLifetime = new FloatRange(0.8f, 1.2f);
        ps.StartSize = new FloatRange(20, 40);
        ps.StartRotation = new FloatRange(0, 72);
        ps.AngularVelocity = new FloatRange(-120, 120);
        ps.Gravity = new Vector3(0, -1300, 0);
        ps.Texture = ParticleTextures.Star;
        ps.StartColorA = a;
        ps.StartColorB = b;
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0)));
        return ps;
    }

    // Drawn in the interface's order, on the popup's clock whatever the game's time scale.
    private static ParticleSystem Emitter(SceneObject obj)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.RenderMode = ParticleRenderMode.Interface;
        ps.UseUnscaledTime = true;
        ps.PlayOnAwake = true;
        ps.MaxParticles = 60;
        return ps;
    }
}
