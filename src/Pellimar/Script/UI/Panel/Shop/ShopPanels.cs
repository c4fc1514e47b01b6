/*
 * Builds the shop's interface in code and hands it to the asset registry as named templates.
 * RegisterTemplates ties each template name to a builder below. The three cell builders receive a
 * holder, create a root with CellRoot, add the cell component, fill its fields and return the
 * object; the two panel builders receive an existing panel component and fill its fields instead.
 * The small helpers place rectangles, texts, badges and links for all of them, and no state is
 * kept between calls. Node names matter as well as fields, because the animation clips find their
 * targets by path.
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
/// Templates of the shop, its three product cells, the remove-ads offer and the granted-props
/// popup, as an editor would have built them: cream frames with the blue title band, cards, green
/// price badges and the icons of the contents.
/// </summary>
public static partial class ShopPanels
{
    /// <summary>
    /// ListWidth is exactly three coin cells and their two gaps: 3 × 300 + 2 × 30 = 960. The list
    /// area is inset by 30 on both sides of the 1040 wide frame, which leaves 980, so the list fits
    /// with 10 to spare at either side. Changing one of these widths means checking the others.
    /// </summary>
    public const float ShopWidth = 1040, ShopHeight = 1940, ListWidth = 960;
    public const float SubscriptionHeight = 330, BundleHeight = 440, CoinCellWidth = 300, CoinCellHeight = 360, LinksHeight = 120;
    /// <summary>
    /// The parts of the offer are placed by their distance from the frame's top edge, so this
    /// height does not move them. The lowest one, the link row, ends at 1170 + 100 = 1270, which
    /// leaves 50 below it.
    /// </summary>
    public const float OfferWidth = 900, OfferHeight = 1320;

    /// <summary>
    /// May be called again for the same registry: a template is added only when its name is not
    /// there yet, so an earlier registration under the same name wins.
    /// </summary>
    public static void RegisterTemplates(AssetRegistry registry)
    {
        // The shared widget templates and the shop's art come first, because the builders
        // registered below draw on both when they run.
        WidgetTemplates.EnsureRegistered(registry);
        ShopArt.Register();
        if (!registry.Has<Template>(PanelPopShop.CellSubscription)) registry.RegisterTemplate(PanelPopShop.CellSubscription, BuildSubscriptionCell);
        if (!registry.Has<Template>(PanelPopShop.CellItem)) registry.RegisterTemplate(PanelPopShop.CellItem, BuildItemCell);
        if (!registry.Has<Template>(PanelPopShop.CellBundle)) registry.RegisterTemplate(PanelPopShop.CellBundle, BuildBundleCell);
        if (!registry.Has<Template>(nameof(PanelPopShop))) UIKitTemplates.RegisterPanel<PanelPopShop>(registry, BuildShop);
        if (!registry.Has<Template>(nameof(PanelPopRemoveADs))) UIKitTemplates.RegisterPanel<PanelPopRemoveADs>(registry, BuildOffer);
    }

    // ---- helpers ----

    private static RectTransform Top(string name, SceneObject parent, float y, Vector2 size, float x = 0) =>
        Rect(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -y), size, new Vector2(0.5f, 1));

    /// <summary>
    /// The position is relative to the parent's centre with y growing upwards, unlike Top and
    /// PlaceTop, which take a distance down from the top edge.
    /// </summary>
    private static TextBase Label(string name, SceneObject parent, Vector2 pos, Vector2 size, FontType font, ColorType color,
        AnchorType anchor = AnchorType.MiddleCenter)
        => Text(Centered(name, parent, pos, size), font, color, anchor);

    /// <summary>
    /// Lets best fit take its steps down (0.7 of the size each, floored). The style's own minimum is
    /// the first step rounded up, so for most sizes the fit would never shrink and would cut at once;
    /// a text that fits at its size is shown as before.
    /// </summary>
    private static TextBase Shrinks(TextBase t, int steps = 1)
    {
        // Starts from the text's current maximum, so the font style has to be set before this is
        // called. Every step floors the result of the one before: a maximum of 42 gives 29 after
        // one step and 20 after two.
        int size = t.BestFitMaxSize;
        for (int i = 0; i < steps; i++) size = (int)MathF.Floor(size * 0.7f);
        // Only the minimum is written. A second call therefore starts again from the untouched
        // maximum and replaces the first result instead of shrinking further.
        t.BestFitMinSize = size;
        return t;
    }

    /// <summary>
    /// Hands back the same text, so that the call can be nested inside Shrinks and a field
    /// assignment.
    /// </summary>
    private static TextBase Outlined(TextBase t, OutlineEffectType outline)
    {
        t.RefreshOutLine(outline);
        return t;
    }

    /// <summary>A green badge with a white price on it.</summary>
    private static (ImgBase badge, TextBase price) PriceBadge(SceneObject parent, string name, Vector2 pos, Vector2 size, FontType font = FontType.BtnLarge)
    {
        var rt = Centered(name, parent, pos, size);
        var badge = Img(rt, ShopArt.PriceBadge, sliced: true);
        var textRt = Stretched("TxtPrice", rt.SceneObject);
        // Insets of 16 left and right, 14 below and 6 above: the text's middle lies (14 - 6) / 2 =
        // 4 above the badge's middle. A badge of 210 by 116 leaves 178 by 96 for the price.
        textRt.OffsetMin = new Vector2(16, 14); textRt.OffsetMax = new Vector2(-16, -6);
        var price = Outlined(Text(textRt, font, ColorType.Text_title), OutlineEffectType.effect_outline_btn_green);
        return (badge, price);
    }

    /// <summary>
    /// Makes the whole cell one button. The component sits on the cell's root while the touches
    /// land on the card image, so callers create that image with raycast on.
    /// </summary>
    private static BtnBehaviour WholeButton(SceneObject obj, Image face)
    {
        var btn = obj.AddComponent<BtnBehaviour>();
        btn.TargetGraphic = face;
        btn.ImgBtnBg = face;
        return btn;
    }

    /// <summary>
    /// An underlined link that acts as a button. The two links side by side each have half the row;
    /// a long word shrinks to fit rather than breaking onto a hidden second line.
    /// </summary>
    private static (BtnBehaviour btn, TextBase text) Link(SceneObject parent, string name, string textName, Vector2 pos)
    {
        // Equals the distance between the two links' centres. Placed at x -170 and 170 they cover
        // -340 to 0 and 0 to 340, so they meet without overlapping; a larger width would let one
        // link take the other's taps.
        const float width = 340;
        var rt = Centered(name, parent, pos, new Vector2(width, 90));
        var hit = rt.SceneObject.AddComponent<Image>();
        // Fully transparent: the image is there only to make the whole 340 by 90 area touchable,
        // not just the text.
        hit.Color = new Color(1, 1, 1, 0);
        var text = Stretched(textName, rt.SceneObject).SceneObject.AddComponent<TextBaseLine>();
        text.RefreshFontType(FontType.TextExtraSmall);
        text.RefreshShrinkType(TextShrinkType.ShrinkLine);
        // Must follow the font and shrink type calls, since it reads the maximum size the style
        // has set and overrides the style's minimum.
        Shrinks(text);
        text.RefreshColor(ColorType.Text_bule);
        text.RefreshMaxWidth(width);
        text.RefreshUnderLine(true);
        var btn = rt.SceneObject.AddComponent<BtnBehaviour>();
        btn.TargetGraphic = hit;
        return (btn, text);
    }

    /// <summary>
    /// Anchor and pivot are both at the top centre, so a root hangs from its holder's top edge and
    /// grows downwards. Besides the cells, the shop's coin grid and link row start from here too.
    /// In the vertical list the size given here is the size shown, because that layout does not
    /// control its children's sizes.
    /// </summary>
    private static RectTransform CellRoot(SceneObject holder, string name, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = size;
        return rt;
    }

    // ---- cells ----

    private static SceneObject BuildSubscriptionCell(SceneObject holder)
    {
        // The card is 960 wide, so x runs from -480 to 480 for everything placed from its centre.
        var root = CellRoot(holder, PanelPopShop.CellSubscription, new Vector2(ListWidth, SubscriptionHeight));
        var o = root.SceneObject;
        var card = Img(Stretched("ImgBg", o), ShopArt.SubscribeCard, sliced: true, raycast: true);
        var cell = o.AddComponent<CellShopSubscription>();
        // The component is added before its fields are filled, and the root itself carries the
        // button, so a tap anywhere on the card counts.
        cell.BtnNode = WholeButton(o, card);
        // Covers x -440 to -250. The texts next to it run from -250 to 245 and the price badge
        // from 253 to 463, so widening one of the three pushes it into its neighbour.
        Img(Centered("ImgIcon", o, new Vector2(-345, 30), new Vector2(190, 190)), ShopArt.NoAds);
        // The texts beside the icon start where it ends and reach up to the price badge; left aligned,
        // so the extra width only serves the longer languages.
        cell.TxtPackName = Shrinks(Outlined(Label("TxtPackName", o, new Vector2(-2.5f, 108), new Vector2(495, 90), FontType.TitleLarge, ColorType.Text_title, AnchorType.MiddleLeft), OutlineEffectType.effect_outline_btn_blue));
        // Has the same position and size as TxtPackName, so the two would be drawn over each other
        // if both were shown with text; the cell has to pick one.
        cell.TxtSubscribe = Shrinks(Outlined(Label("TxtSubscribe", o, new Vector2(-2.5f, 108), new Vector2(495, 90), FontType.TitleLarge, ColorType.Text_title, AnchorType.MiddleLeft), OutlineEffectType.effect_outline_btn_green));
        cell.TxtGoodsDes = Shrinks(Label("TxtGoodsDes", o, new Vector2(-2.5f, 38), new Vector2(495, 60), FontType.TextSmall42, ColorType.Text_title, AnchorType.MiddleLeft));
        cell.For7DaysDes = Shrinks(Label("For7DaysDes", o, new Vector2(-2.5f, -28), new Vector2(495, 60), FontType.TextSmall42, ColorType.Text_title, AnchorType.MiddleLeft));
        // The only text here that runs beneath the icon and the badge, which is why it can be 900
        // wide and centred.
        cell.CancelDes = Shrinks(Label("CancelDes", o, new Vector2(0, -115), new Vector2(900, 56), FontType.TextSmall42, ColorType.Text_title));
        var (badge, price) = PriceBadge(o, "BtnBuy", new Vector2(358, 40), new Vector2(210, 116), FontType.TextLarge);
        // Holds the badge's image and no button of its own; the button built for this cell is
        // BtnNode on the root.
        cell.BtnBuy = badge;
        // The store writes the price in the player's currency ("CHF 4.90", "119.000 ₫"): in this narrow
        // badge it may shrink a second step and reach nearly to the badge's ends.
        price.RectTransform.OffsetMin = price.RectTransform.OffsetMin with { X = 12 };
        // Only X is replaced, so the insets of 14 and 6 set by PriceBadge remain. The price gets
        // 210 - 24 = 186 of width instead of 178.
        price.RectTransform.OffsetMax = price.RectTransform.OffsetMax with { X = -12 };
        cell.TxtPrice = Shrinks(price, steps: 2);
        return o;
    }

    /// <summary>
    /// Splits the cell in two: the root carries the component, the button and the clip player and
    /// is what the grid lays out, while the visuals sit under Content. The show clip can then scale
    /// Content without disturbing the size or place the grid gives the root.
    /// </summary>
    private static SceneObject BuildItemCell(SceneObject holder)
    {
        var root = CellRoot(holder, PanelPopShop.CellItem, new Vector2(CoinCellWidth, CoinCellHeight));
        var o = root.SceneObject;
        var content = Stretched("Content", o);
        var c = content.SceneObject;
        var card = Img(Stretched("ImgBg", c), ShopArt.CellCard, sliced: true, raycast: true);
        var cell = o.AddComponent<CellShopItem>();
        cell.BtnBG = WholeButton(o, card);
        // An empty node around the icon's place, created before the icon so that it comes earlier
        // among the siblings.
        cell.Fx_shop_coin_base = Centered("Fx_shop_coin_base", c, new Vector2(0, 60), new Vector2(200, 200)).SceneObject;
        cell.ImgIcon = Img(Centered("ImgIcon", c, new Vector2(0, 60), new Vector2(200, 200)), "img_shop_coin_1");
        // These two assignments replace the position and size passed to Centered just above. The
        // icon ends up 180 square at y 70, covering y -20 to 160, so adjust it here.
        cell.ImgIcon.RectTransform.AnchoredPosition = new Vector2(0, 70);
        cell.ImgIcon.RectTransform.SizeDelta = new Vector2(180, 180);
        cell.TxtTitle = Outlined(Label("TxtTitle", c, new Vector2(0, -38), new Vector2(270, 64), FontType.TextSmall, ColorType.Text_title), OutlineEffectType.effect_outline_title);
        // Covers y -170 to -74 of a cell that reaches down to -180, just under the title's lower
        // edge at -70.
        var (_, price) = PriceBadge(c, "ImgPriceBg", new Vector2(0, -122), new Vector2(270, 96), FontType.TextSmall);
        cell.TxtPrice = price;
        cell.ImgTiao = Img(Rect("ImgTiao", c, new Vector2(0, 1), new Vector2(0, 1), new Vector2(80, -30), new Vector2(150, 56)), ShopArt.TipsBadge);
        // Hidden from the start, together with TxtDiscount, which is its child. A cell with a
        // discount has to switch the tag on as well as set the text.
        Util.SetActive(cell.ImgTiao.SceneObject, false);
        cell.TxtDiscount = Label("TxtDiscount", cell.ImgTiao.SceneObject, Vector2.Zero, new Vector2(140, 50), FontType.TextExtraSmall, ColorType.Text_title);
        var anim = o.AddComponent<ClipPlayer>();
        // Pops from 0.85 to 1.05 at 0.12 s and settles at 1 at 0.22 s. The path is looked up from
        // the object with the player, so the child must keep the name "Content".
        anim.AddClip(new AnimationClip(CellShopItem.SHOP_ITEM_SHOW_CLIP_NAME)
            .SmoothLocalScaleKeys("Content", (0f, new Vector3(0.85f)), (0.12f, new Vector3(1.05f)), (0.22f, Vector3.One)));
        cell.anim = anim;
        return o;
    }

    private static SceneObject BuildBundleCell(SceneObject holder)
    {
        var root = CellRoot(holder, PanelPopShop.CellBundle, new Vector2(ListWidth, BundleHeight));
        var o = root.SceneObject;
        var card = Img(Stretched("ImgBg", o), ShopArt.BundleCard, sliced: true, raycast: true);
        var cell = o.AddComponent<CellShopBundle>();
        cell.BtnNode = WholeButton(o, card);
        // 920 wide, leaving 20 at each side, and 14 to 110 below the top edge. In the centred
        // coordinates used for the rest of the cell its lower edge is at y 220 - 110 = 110, so the
        // contents have to stay under that.
        var band = Top("ImgBand", o, 14, new Vector2(ListWidth - 40, 96));
        Img(band, ShopArt.BundleBand, sliced: true);
        cell.TxtBundleName = Outlined(Text(Stretched("TxtBundleName", band.SceneObject), FontType.TitleLarge, ColorType.Text_title), OutlineEffectType.effect_outline_title);

        // Covers x -440 to -180 and y -190 to 70: under the band, and left of the first reward
        // slot, which begins at -165.
        cell.MainIcon = Centered("MainIcon", o, new Vector2(-310, -60), new Vector2(260, 260)).SceneObject;
        Img((RectTransform)cell.MainIcon.Transform, ShopArt.Slot, sliced: true);
        cell.ImgMainIcon = Img(Centered("ImgMainIcon", cell.MainIcon, new Vector2(0, 24), new Vector2(180, 180)), "img_coin3");
        cell.TxtMainCount = Outlined(Label("TxtMainCount", cell.MainIcon, new Vector2(0, -88), new Vector2(240, 70), FontType.TextLarge, ColorType.Text_title), OutlineEffectType.effect_outline_title);

        // Collected in arrays so that one loop can build the four slots; they are copied to the
        // cell's numbered fields afterwards, index 0 going to Reward_1.
        var frames = new SceneObject[4];
        var icons = new ImgBase[4];
        var counts = new TextBase[4];
        for (int i = 0; i < 4; i++)
        {
            // Slot centres fall at x -95, 55, 205 and 355. With 140 wide slots that leaves gaps of
            // 10, and the last slot ends at 425, inside the card's edge at 480.
            var f = Centered("Reward_" + (i + 1), o, new Vector2(-95 + i * 150, 0), new Vector2(140, 140));
            Img(f, ShopArt.Slot, sliced: true);
            frames[i] = f.SceneObject;
            icons[i] = Img(Centered("ImgRewardIcon_" + (i + 1), f.SceneObject, Vector2.Zero, new Vector2(110, 110)), ShopArt.Hammer);
            // As wide as the slot pitch of 150, so neighbouring counts touch but do not overlap.
            // It covers y -80 to -28 and thus hangs 10 below the slot, whose edge is at -70.
            counts[i] = Outlined(Label("TxtRewardCount_" + (i + 1), f.SceneObject, new Vector2(0, -54), new Vector2(150, 52), FontType.TextSmall, ColorType.Text_title), OutlineEffectType.effect_outline_title);
        }
        (cell.Reward_1, cell.Reward_2, cell.Reward_3, cell.Reward_4) = (frames[0], frames[1], frames[2], frames[3]);
        (cell.ImgRewardIcon_1, cell.ImgRewardIcon_2, cell.ImgRewardIcon_3, cell.ImgRewardIcon_4) = (icons[0], icons[1], icons[2], icons[3]);
        (cell.TxtRewardCount_1, cell.TxtRewardCount_2, cell.TxtRewardCount_3, cell.TxtRewardCount_4) = (counts[0], counts[1], counts[2], counts[3]);

        // Centred under the four slots: (-95 + 355) / 2 = 130. It starts at y -95, below the
        // counts, and ends at -205, 15 above the card's edge.
        var (_, price) = PriceBadge(o, "ImgPriceBg", new Vector2(130, -150), new Vector2(420, 110));
        // Receives the price text in spite of its name; the badge image is not kept.
        cell.ImgPrice = price;

        // Anchored to the card's top left corner and created last, so it is drawn over the band.
        var tips = Rect("Tips", o, new Vector2(0, 1), new Vector2(0, 1), new Vector2(140, -6), new Vector2(260, 76));
        cell.Tips = Img(tips, ShopArt.TipsBadge, sliced: true);
        cell.TxtTipsShow = Shrinks(Outlined(Text(Stretched("TxtTipsShow", tips.SceneObject), FontType.TextSmall42, ColorType.Text_title), OutlineEffectType.effect_outline_btn_red));
        // Converts 8 degrees to about 0.14 radians. The text is a child of the ribbon and tilts
        // with it.
        tips.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 8f * MathF.PI / 180f);
        return o;
    }

    // ---- the shop ----

    private static void BuildShop(PanelPopShop p)
    {
        // The frame, its base and its header come from the shared builder; their references are
        // copied to the panel, which is how its code reaches them later.
        var frame = FeedbackPanels.Frame(p, new Vector2(ShopWidth, ShopHeight), out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        p.TextTitle = header.TextTitle;
        p.BtnClose = header.BtnClose;
        var f = frame.SceneObject;
        // A header without a close button is accepted: BtnClose then stays null and nothing is
        // moved.
        if (p.BtnClose != null) p.BtnClose.RectTransform.AnchoredPosition = new Vector2(PopupTemplates.CloseX(ShopWidth, -34), -10);

        // Stretched along the bottom edge: a width of -80 means 80 less than the frame, so 960 in
        // all. It occupies 30 to 160 from the bottom, and the list area begins at 170.
        var room = Rect("ImgBannerRoom", f, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(-80, 130), new Vector2(0.5f, 0));
        p.ImgBannerRoom = Img(room, WidgetArt.BannerPlaceholder, sliced: true);

        var area = Stretched("RTListArea", f);
        // Keeps 170 free at the bottom for the banner room and 200 at the top for the header,
        // which leaves 980 by 1570 of the 1040 by 1940 frame.
        area.OffsetMin = new Vector2(30, 170); area.OffsetMax = new Vector2(-30, -200);
        var view = Stretched("ScrollView", area.SceneObject);
        var viewport = Stretched("Viewport", view.SceneObject);
        // This invisible image has two jobs: the mask takes its clipping shape from it, and it
        // catches drags that start between the cells. Removing it would break both.
        var hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Pinned to the viewport's top with its pivot there, so the list grows downwards and its
        // start stays in place. The height of 2000 only holds until the size fitter below sets the
        // real one.
        var content = Rect("RTLayoutContent", viewport.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2000), new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 28;
        layout.Padding = new RectOffset(0, 0, 16, 40);
        layout.ChildAlignment = Engine.Text.TextAnchor.UpperCenter;
        // With control and expansion both off, cells of different heights keep their own size and
        // are only stacked.
        layout.ChildControlWidth = false; layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false; layout.ChildForceExpandHeight = false;
        // Makes the scrolling range follow the children. With just two rows of coins (750) and the
        // link row (120) the height is 16 + 750 + 28 + 120 + 40 = 954, counting the top and bottom
        // padding and one gap.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Elastic;
        p.ScrollView = scroll;
        p.RTLayoutContent = content;

        // The height is that of two coin rows, 2 × 360 + 30 = 750, until the fitter adapts it.
        var coins = CellRoot(content.SceneObject, "CoinContent", new Vector2(ListWidth, CoinCellHeight * 2 + 30));
        var grid = coins.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CoinCellWidth, CoinCellHeight);
        grid.Spacing = new Vector2(30, 30);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three columns fill the list's width exactly; a fourth would stick out of it.
        grid.ConstraintCount = 3;
        grid.ChildAlignment = Engine.Text.TextAnchor.UpperCenter;
        // Follows the number of coin cells: four to six make two rows and 750, seven make three
        // rows and 3 × 360 + 2 × 30 = 1140. The outer list then places what follows accordingly.
        coins.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        p.CoinContent = coins;

        // The list stacks its children in sibling order. A cell added to RTLayoutContent later
        // lands below these links unless its sibling index is set.
        var bottom = CellRoot(content.SceneObject, "BottomContent", new Vector2(ListWidth, LinksHeight));
        (p.BtnPrivacy, p.TxtPrivacy) = Link(bottom.SceneObject, "BtnPrivacy", "TxtPrivacy", new Vector2(-170, 0));
        (p.BtnTerms, p.TxtTerms) = Link(bottom.SceneObject, "BtnTerms", "TxtTerms", new Vector2(170, 0));
        p.BottomContent = bottom;
    }

    // ---- the remove-ads offer ----

    private static void BuildOffer(PanelPopRemoveADs p)
    {
        var contentRoot = PopupTemplates.PopUpShell(p, out p.PanelBase);

        // Sits 40 below the middle because the round title picture rises 150 above it: together
        // they reach from 770 above the centre to 700 below it.
        var frame = Centered("ImgFrame", contentRoot, new Vector2(0, -40), new Vector2(OfferWidth, OfferHeight));
        Img(frame, WidgetArt.PopBody, sliced: true, raycast: true);
        var f = frame.SceneObject;
        // A negative distance lifts the picture above the frame's top edge: it runs from 150 above
        // to 170 below, and the headline starts at 190.
        p.ImgCircleTitle = Img(Top("ImgCircleTitle", f, -150, new Vector2(320, 320)), ShopArt.RemoveAdTitle);
        p.BtnClose = CreateCloseButton(f, "BtnClose", new Vector2(-14, -6), 150);

        // No panel field keeps this text, so its wording is set here once.
        var headline = Shrinks(Text(Top("TxtTitle", f, 190, new Vector2(760, 110)), FontType.TitleLarge, ColorType.Text_bule));
        headline.LocalizationText(GLanguageKey.ads_title);

        // Groups what is shown while the offer is open, so that the panel can switch it with one
        // object. It covers 320 to 740 below the frame's top.
        var details = Top("NoSthContentRoot", f, 320, new Vector2(780, 420));
        p.NoSthContentRoot = details.SceneObject;
        p.ImgCenterContent = Img(Top("ImgCenterContent", details.SceneObject, 0, new Vector2(740, 260)), ShopArt.Slot, sliced: true);
        Img(Centered("ImgNoAds", p.ImgCenterContent.SceneObject, new Vector2(-250, 0), new Vector2(190, 190)), ShopArt.NoAds);
        p.TxtGoodsDes = Text(Centered("TxtGoodsDes", p.ImgCenterContent.SceneObject, new Vector2(90, 0), new Vector2(460, 220)), FontType.TextSmall, ColorType.Text_dark);
        // Measured from the details block and not from the frame: 320 + 290 puts it at 610 to 700.
        p.TextSubscribeDays = Text(Top("TextSubscribeDays", details.SceneObject, 290, new Vector2(740, 90)), FontType.TextSmall, ColorType.Text_bule);

        // Lies at 360 to 660, inside the area of NoSthContentRoot. Nothing is hidden here, so the
        // panel has to show one and hide the other.
        p.TxtDoneDes = Text(Top("TxtDoneDes", f, 360, new Vector2(760, 300)), FontType.TextLarge, ColorType.Text_bule);
        // Two lines' room: the renewal notice does not fit on one line at its size.
        p.TxtCancelDes = Text(Top("TxtCancelDes", f, 740, new Vector2(820, 130)), FontType.TextSmall42, ColorType.Placeholder);

        p.BtnBuy = CreateBtnCommon(f, "BtnBuy", BtnType.BtnText, BtnBgType.BtnBgGreen);
        // Same place as BtnOK below, so these two also exclude each other. PlaceTop replaces the
        // anchors, pivot and position the button was created with but leaves its size alone.
        PlaceTop(p.BtnBuy.RectTransform, 880);
        p.BtnOK = CreateBtnCommon(f, "BtnOK", BtnType.BtnText, BtnBgType.BtnBgGreen);
        PlaceTop(p.BtnOK.RectTransform, 880);

        // A row of its own, so the panel can hide both links through BtnsHodler.
        var links = Top("BtnsHodler", f, 1170, new Vector2(760, 100));
        p.BtnsHodler = links.SceneObject;
        (p.BtnPrivacy, p.TxtPrivacy) = Link(links.SceneObject, "BtnPrivacy", "TxtPrivacy", new Vector2(-170, 0));
        (p.BtnTerms, p.TxtTerms) = Link(links.SceneObject, "BtnTerms", "TxtTerms", new Vector2(170, 0));

        var ani = p.SceneObject.AddComponent<ClipPlayer>();
        // The path starts at the panel's root and passes through the popup shell's nodes down to
        // the ones named above. Renaming any of them leaves the clip without its target. The
        // picture swells to 1.2 and is back at 1 after 0.4 s.
        ani.AddClip(new AnimationClip(PanelPopRemoveADs.GET_ANI_CLIP_NAME)
            .SmoothLocalScaleKeys("PanelBase/ImgBaseUI/ImgFrame/ImgCircleTitle", (0f, Vector3.One), (0.18f, new Vector3(1.2f)), (0.4f, Vector3.One)));
        // Scales the whole frame from 0.6 past 1.06 to 1 in 0.36 s; the round picture is a child
        // of the frame and scales along.
        ani.AddClip(new AnimationClip(PanelPopRemoveADs.Ani_RemoveADs_Shop_Get)
            .SmoothLocalScaleKeys("PanelBase/ImgBaseUI/ImgFrame", (0f, new Vector3(0.6f)), (0.22f, new Vector3(1.06f)), (0.36f, Vector3.One)));
        p.PanelAni = ani;
    }

    /// <summary>
    /// Takes y as a distance down from the parent's top edge and centres horizontally.
    /// </summary>
    private static void PlaceTop(RectTransform rt, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -y);
    }
}
