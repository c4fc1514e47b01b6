/*
 * Builds interface object trees in code: anchored rectangles, images and texts at the bottom, and
 * whole buttons put together from them. Rect makes the object, Centered and Stretched call it with
 * fixed anchors, and Img and Text add a component to the rectangle they are given. The two button
 * builders open a Building scope on their root before adding components, wire the finished parts
 * into the button component, and let the scope reactivate the root as they return.
 * EnsureRegistered is the entry point for the registry and puts the art in place ahead of the
 * templates.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The widget templates an editor would have made: the styled button, the close button, the
/// generic dialog, the toast, the loading overlays and the tooltip. Each builder makes the object
/// tree with its components and named parts.
/// </summary>
public static partial class WidgetTemplates
{
    public static void EnsureRegistered(AssetRegistry registry)
    {
        // Art goes first because Img looks sprites up by their WidgetArt names whenever a builder
        // runs.
        WidgetArt.Register();
        // The key is the class's short name, which is also what PanelLoader asks for when only the
        // panel's class is known. The check keeps a repeated call from registering this panel
        // twice.
        if (!registry.Has<Template>(nameof(PanelPopCommon)))
            UIKitTemplates.RegisterPanel<PanelPopCommon>(registry, PanelPopCommon.BuildTemplate);
        RegisterOverlays(registry);
        RegisterTopBar(registry);
    }

    // ---- helpers ----

    /// <summary>
    /// Keeps a new object inactive while its parts are put together, so its components wake with
    /// every reference in place (as when it comes from a template), and activates it at the end.
    /// </summary>
    public static IDisposable Building(SceneObject obj) => new BuildScope(obj);

    private sealed class BuildScope : IDisposable
    {
        private readonly SceneObject _obj;
        private readonly bool _wasActive;
        /// <summary>
        /// The active flag is read before it is cleared, so an object that was already inactive
        /// stays inactive when the scope ends.
        /// </summary>
        public BuildScope(SceneObject obj) { _obj = obj; _wasActive = obj.ActiveSelf; obj.SetActive(false); }
        /// <summary>
        /// An object destroyed while it was being built is left alone.
        /// </summary>
        public void Dispose() { if (_wasActive && !_obj.IsDestroyed) _obj.SetActive(true); }
    }

    /// <summary>
    /// Position and size are relative to the anchors. Where the anchors coincide, size is the real
    /// size; where they span the parent, it is added to the parent's size, so a width of -80 in a
    /// 400 wide parent gives 320. Without a pivot, pos places the rectangle's centre.
    /// </summary>
    public static RectTransform Rect(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        // The layer is copied once, so set the parent's layer before building children under it.
        o.Layer = parent.Layer;
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    public static RectTransform Centered(string name, SceneObject parent, Vector2 pos, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);

    public static RectTransform Stretched(string name, SceneObject parent)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    public static ImgBase Img(RectTransform rt, string sprite, bool sliced = false, bool raycast = false)
    {
        var img = rt.SceneObject.AddComponent<ImgBase>();
        img.Sprite = ResourcesManager.Instance.LoadUISprite(sprite);
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        // A sliced image has to fill whatever rectangle it gets, so only simple sprites keep their
        // proportions.
        img.PreserveAspect = !sliced;
        img.RaycastTarget = raycast;
        return img;
    }

    public static TextBase Text(RectTransform rt, FontType font, ColorType color, AnchorType anchor = AnchorType.MiddleCenter, bool shrink = true)
    {
        var t = rt.SceneObject.AddComponent<TextBase>();
        t.RefreshFontType(font);
        t.RefreshColor(color);
        t.RefreshTextAnchor(anchor);
        t.RefreshLineSpace(LineSpace.Large);
        t.RefreshShrinkType(shrink ? TextShrinkType.ShrinkLine : TextShrinkType.None);
        return t;
    }

    /// <summary>A styled button with every part of its template, laid out for the given types.</summary>
    public static BtnCommon CreateBtnCommon(SceneObject parent, string name, BtnType type = BtnType.BtnText, BtnBgType bg = BtnBgType.BtnBgGreen)
    {
        // The root's size comes from the type's entry in BtnInfoDic, so a new button type needs
        // one before it can be built here.
        var root = Centered(name, parent, Vector2.Zero, UIConfig.BtnInfoDic[type].VecBtnSize);
        // Opened before the first component is added and disposed after the return value is ready,
        // so the caller receives an active button.
        using var building = Building(root.SceneObject);
        var hit = root.SceneObject.AddComponent<Image>();
        // Alpha 0 keeps this image unseen. The other images in the button have RaycastTarget off,
        // which leaves touches to this one, over the root's whole rectangle.
        hit.Color = new Color(1, 1, 1, 0);
        var anim = Stretched("RTBtnAnimation", root.SceneObject);
        // First child of the animated part, so the icons and texts made after it draw over the
        // background.
        var bgRt = Stretched("ImgBtnBg", anim.SceneObject);
        var bgImg = bgRt.SceneObject.AddComponent<Image>();
        bgImg.Type = ImageType.Sliced;
        bgImg.RaycastTarget = false;
        var custom = Stretched("RTCustom", anim.SceneObject);
        var layout = Stretched("LayoutContent", anim.SceneObject);
        var main = Stretched("ObMainContent", layout.SceneObject);
        var contentBg = Stretched("RTContentBg", main.SceneObject);
        var title = Text(Stretched("TextTitle", main.SceneObject), FontType.BtnLarge, ColorType.Text_title);
        var sub = Text(Rect("TextSubTitle", main.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(-80, 60)), FontType.TextExtraSmall, ColorType.Text_title);
        // Ending the build scope activates the root only, so the subtitle stays hidden until
        // something turns it on.
        sub.SceneObject.SetActive(false);
        var subLayout = Stretched("SubLayoutContent", anim.SceneObject);
        var subContent = Stretched("ObSubContent", subLayout.SceneObject);
        var icon = Img(Centered("ImgCoin", subContent.SceneObject, new Vector2(0, 14), new Vector2(150, 150)), WidgetArt.IconHammer);

        var ad = Img(Rect("ImgTitleIcon", anim.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -8), new Vector2(130, 130)), WidgetArt.IconVideo);
        var corCoin = Rect("RtCorCoin", anim.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -6), new Vector2(230, 96));
        Img(corCoin, WidgetArt.TopBarPill, sliced: true);
        Img(Rect("ImgCorCoin", corCoin.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(92, 92)), WidgetArt.IconCoin);
        // Leaves room for the coin: the pill is 230 wide, so the text is 140 wide with its centre
        // at 115 + 36 = 151, running from 81 to 221. The coin, 92 wide and centred at 28, ends at
        // 74.
        var corText = Text(Rect("TextCorCoin", corCoin.SceneObject, Vector2.Zero, Vector2.One, new Vector2(36, 0), new Vector2(-90, 0)), FontType.TextExtraSmall, ColorType.Text_title);
        corText.RefreshOutLine(OutlineEffectType.effect_outline_title);

        var propAd = Img(Rect("ObPropAd", anim.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(150, 150)), WidgetArt.IconVideo);
        // Same rectangle as ObPropAd, so the two cover each other if both are shown.
        var propCoin = Img(Rect("ObPropCoin", anim.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(150, 150)), WidgetArt.IconCoin);
        var corner = Rect("ObPropCorner", anim.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -10), new Vector2(104, 104));
        Img(corner, WidgetArt.PropCorner);
        var count = Text(Stretched("TxtPropCount", corner.SceneObject), FontType.TextExtraSmall, ColorType.Text_title);

        var btn = root.SceneObject.AddComponent<BtnCommon>();
        btn.RT = root;
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = bgImg;
        // Tinting acts on the visible background, since a tint on the transparent root image would
        // not show.
        btn.TargetGraphic = bgImg;
        btn.RTCustom = custom;
        btn.LayoutContent = layout;
        btn.SubLayoutContent = subLayout;
        btn.RTContentBg = contentBg;
        btn.ObMainContent = main.SceneObject;
        btn.ObSubContent = subContent.SceneObject;
        btn.TextTitle = title;
        btn.TextSubTitle = sub;
        btn.ImgCoin = icon;
        btn.ImgTitleIcon = ad;
        btn.RtCorCoin = corCoin;
        btn.TextCorCoin = corText;
        btn.ObPropAd = propAd.SceneObject;
        btn.ObPropCoin = propCoin.SceneObject;
        btn.ObPropCorner = corner.SceneObject;
        btn.TxtPropCount = count;
        // No pressed faces: the press tint darkens whichever face shows, green, blue or grey.
        btn._downSprite = null;
        btn._downGreySprite = null;
        // Both refreshes come last, once the part references above are set, and while the root is
        // still inactive.
        btn.RefreshBtnBg(bg);
        btn.RefreshBtnType(type);
        return btn;
    }

    /// <summary>The round red close button.</summary>
    public static BtnBehaviour CreateCloseButton(SceneObject parent, string name, Vector2 pos, float size = 150)
    {
        // Anchored to the parent's (1, 1) corner with a centred pivot: at pos zero a button of
        // size 150 sticks out 75 units past both edges, and negative values move it inwards.
        var root = Rect(name, parent, new Vector2(1, 1), new Vector2(1, 1), pos, new Vector2(size, size));
        using var building = Building(root.SceneObject);
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var anim = Stretched("RTBtnAnimation", root.SceneObject);
        var img = Img(Stretched("ImgBtnBg", anim.SceneObject), WidgetArt.BtnClose);
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = img;
        btn.TargetGraphic = img;
        return btn;
    }
}
