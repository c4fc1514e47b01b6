/*
 * Builds the top bar's coin counter and shop button, and registers both as templates. The coin
 * counter is made in two steps: CreateTopBarPill builds the generic counter and returns its parts
 * in a TopBarPill, then CreateBtnCoin adds BtnCoin to the same root and passes those parts on. The
 * shop button is built in one go, with the same split between a touch area on the root and visible
 * parts under "RTBtnAnimation".
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public static partial class WidgetTemplates
{
    public const string BtnCoinTemplate = "BtnCoin", BtnShopTemplate = "BtnShop";

    private static void RegisterTopBar(AssetRegistry registry)
    {
        // The lambda adapts the creator, which answers the component, to the registry, which wants
        // the root object.
        if (!registry.Has<Template>(BtnCoinTemplate)) registry.RegisterTemplate(BtnCoinTemplate, h => CreateBtnCoin(h).SceneObject);
        if (!registry.Has<Template>(BtnShopTemplate)) registry.RegisterTemplate(BtnShopTemplate, h => CreateBtnShop(h).SceneObject);
    }

    /// <summary>The parts of a top-bar counter: a dark pill, the icon over its left end, the count and an optional plus.</summary>
    public sealed class TopBarPill
    {
        public RectTransform Root = null!;
        public CanvasGroup Group = null!;
        public BtnBehaviour Button = null!;
        public ImgBase Icon = null!;
        public TextBase Count = null!;
        /// <summary>
        /// Null when the counter was made without a plus; CreateTopBarPill fills the other fields
        /// before it returns.
        /// </summary>
        public SceneObject? Plus;
        public RectTransform IconParent = null!;
    }

    public static TopBarPill CreateTopBarPill(SceneObject parent, string name, string icon, bool plus)
    {
        var root = Centered(name, parent, Vector2.Zero, new Vector2(360, 124));
        using var _ = Building(root.SceneObject);
        var pill = new TopBarPill { Root = root, Group = root.SceneObject.AddComponent<CanvasGroup>() };
        // A fully transparent graphic over the whole rectangle, so the touch area includes the 40
        // units left of the pill's background, where the icon sits.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        // The visible parts hang under this node and the touch area does not, so animating the
        // node leaves the touch area still.
        var anim = Stretched("RTBtnAnimation", root.SceneObject);
        var bg = Img(Stretched("ImgBg", anim.SceneObject), WidgetArt.TopBarPill, sliced: true);
        bg.RectTransform.OffsetMin = new Vector2(40, 6);
        // Spans -12 to 116 from the root's left edge, overhanging the pill on purpose of its size:
        // 128 high against 124.
        var iconParent = Rect("CoinParent", anim.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(128, 128));
        pill.IconParent = iconParent;
        pill.Icon = Img(Stretched("ImgIcon", iconParent.SceneObject), icon);
        // The left inset is 120 either way, just clear of the icon's edge at 116. The right inset
        // is 100 - 20 = 80 with a plus, whose inner edge is at 76, and 80 - 40 = 40 without.
        var count = Text(Rect("TextCount", anim.SceneObject, Vector2.Zero, Vector2.One, new Vector2(plus ? 20 : 40, 4), new Vector2(plus ? -200 : -160, -24)), FontType.TextSmall, ColorType.Text_title);
        count.RefreshOutLine(OutlineEffectType.effect_outline_title);
        pill.Count = count;
        if (plus)
        {
            var p = Img(Rect("ObAddSymbol", anim.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-34, 0), new Vector2(84, 84)), WidgetArt.IconPlus);
            pill.Plus = p.SceneObject;
        }
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = bg;
        btn.TargetGraphic = bg;
        pill.Button = btn;
        return pill;
    }

    public static BtnCoin CreateBtnCoin(SceneObject parent)
    {
        var pill = CreateTopBarPill(parent, BtnCoinTemplate, WidgetArt.IconCoin, plus: true);
        // The pill's own Building scope ended when CreateTopBarPill returned, so a new one covers
        // adding and wiring BtnCoin.
        using var _ = Building(pill.Root.SceneObject);
        var coin = pill.Root.SceneObject.AddComponent<BtnCoin>();
        coin.CanvasGroup = pill.Group;
        coin._btnCoin = pill.Button;
        coin._obAddSymbol = pill.Plus;
        coin.ImgCoin = pill.Icon;
        coin.CoinParent = pill.IconParent;
        coin.TextCoinCount = pill.Count;
        return coin;
    }

    public static BtnShop CreateBtnShop(SceneObject parent)
    {
        var root = Centered(BtnShopTemplate, parent, Vector2.Zero, new Vector2(200, 220));
        using var _ = Building(root.SceneObject);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var anim = Stretched("RTBtnAnimation", root.SceneObject);
        // Hung from the top edge, so it fills 8 to 178 of the 220 height.
        var icon = Img(Rect("ImgIcon", anim.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(170, 170), new Vector2(0.5f, 1)), WidgetArt.IconShop);
        // Its box starts 155 below the top and so overlaps the icon's foot; being created later,
        // the text draws over it. It is 40 wider than the button, 20 on each side, for longer
        // words.
        var text = Text(Rect("TxtShop", anim.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(40, 70)), FontType.TextExtraSmall, ColorType.Text_title);
        text.RefreshOutLine(OutlineEffectType.effect_outline_title);
        var dot = Rect("ObPoint", anim.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -24), new Vector2(48, 48));
        Img(dot, WidgetArt.RedDot);
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = icon;
        btn.TargetGraphic = icon;
        var shop = root.SceneObject.AddComponent<BtnShop>();
        shop.BtnShopIcon = btn;
        shop.TxtShop = text;
        // The dot is left switched on here; BtnShop receives its object, not its image.
        shop.ObPoint = dot.SceneObject;
        return shop;
    }
}
