/*
 * Builds the heart counter, flying heart, coin image and two particle glows in code, and makes
 * them available by name through an AssetRegistry. EnsureRegistered is the entry point: it sets up
 * the widget templates and economy art first, then hands the registry one builder per name. The
 * two heart builders are public and return their component, so the registration lambdas unwrap the
 * SceneObject. The coin and glow builders are private and return the SceneObject directly.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// The templates of the economy: the top-bar heart counter, the flying heart and coin images and
/// the two glows of the coin flight (a soft burst where the coins start, a sparkle at the button).
/// </summary>
public static class EconomyTemplates
{
    public const string BtnHeart = "btnheart", ImgHeart = "imgheart", ImgCoin = PoolUtil.ImgCoinTemplate,
        FxBtnGlow = "fx_btnglow", FxBtnCoinGlow = "fx_btn_coin_glow";

    /// <summary>
    /// Each name is checked before it is registered, so a repeated call adds only what is missing
    /// and an earlier registration under the same name stays in force.
    /// </summary>
    public static void EnsureRegistered(AssetRegistry registry)
    {
        WidgetTemplates.EnsureRegistered(registry);
        EconomyArt.Register();
        if (!registry.Has<Template>(BtnHeart)) registry.RegisterTemplate(BtnHeart, h => CreateBtnHeart(h).SceneObject);
        if (!registry.Has<Template>(ImgHeart)) registry.RegisterTemplate(ImgHeart, h => CreateImgHeart(h).SceneObject);
        if (!registry.Has<Template>(ImgCoin)) registry.RegisterTemplate(ImgCoin, CreateImgCoin);
        if (!registry.Has<Template>(FxBtnGlow)) registry.RegisterTemplate(FxBtnGlow, h => Glow(h, FxBtnGlow, 0.6f, 26, 60, 140, Color.Html("#FFF1A8")));
        // Runs before the coin glow check, so a template it registered under that name would be
        // kept and the one below skipped.
        RewardTemplates.EnsureRegistered(registry);
        if (!registry.Has<Template>(FxBtnCoinGlow)) registry.RegisterTemplate(FxBtnCoinGlow, h => Glow(h, FxBtnCoinGlow, 0.35f, 8, 30, 70, Color.Html("#FFE066")));
    }

    public static BtnHeart CreateBtnHeart(SceneObject parent)
    {
        var pill = WidgetTemplates.CreateTopBarPill(parent, "BtnHeart", WidgetArt.IconHeart, plus: true);
        // The scope lasts until the method returns, so it covers the component and the children
        // added below.
        using var _ = WidgetTemplates.Building(pill.Root.SceneObject);
        var heart = pill.Root.SceneObject.AddComponent<BtnHeart>();
        heart.CanvasGroup = pill.Group;
        heart._btn = pill.Button;
        heart.HeartIcon = pill.IconParent;
        heart.ImgHeartPlus = pill.Plus?.GetComponent<ImgBase>();
        var inf = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgInfiniteIcon", pill.IconParent.SceneObject), WidgetArt.IconHeartInfinite);
        // Shares the icon's area with the plain heart, so it starts hidden.
        inf.SceneObject.SetActive(false);
        heart.ImgInfiniteIcon = inf;
        // The count sits on the heart; the refill or unlimited countdown fills the pill.
        var count = WidgetTemplates.Text(WidgetTemplates.Stretched("TxtHeartCount", pill.IconParent.SceneObject), FontType.TextExtraSmall, ColorType.Text_title);
        // Lifts only the bottom edge, which moves the middle of the text box up by 5.
        count.RectTransform.OffsetMin = new Vector2(0, 10);
        count.RefreshOutLine(OutlineEffectType.effect_outline_btn_red);
        heart.TxtHeartCount = count;
        heart.TxtRecoverCountDown = pill.Count;
        return heart;
    }

    public static ImgHeart CreateImgHeart(SceneObject parent)
    {
        var root = WidgetTemplates.Centered("ImgHeart", parent, Vector2.Zero, new Vector2(128, 128));
        using var _ = WidgetTemplates.Building(root.SceneObject);
        var heart = root.SceneObject.AddComponent<ImgHeart>();
        heart.HeartIcon = WidgetTemplates.Img(WidgetTemplates.Stretched("HeartIcon", root.SceneObject), EconomyArt.Heart);
        heart.InfiniteSymbol = WidgetTemplates.Img(WidgetTemplates.Stretched("InfiniteSymbol", root.SceneObject), EconomyArt.InfiniteHeart);
        // Anchored across the root's bottom edge, so the width adds to the parent's: 128 + 80 =
        // 208, with a height of 56.
        var time = WidgetTemplates.Text(WidgetTemplates.Rect("TextTime", root.SceneObject, new Vector2(0, 0), new Vector2(1, 0),
            new Vector2(0, -10), new Vector2(80, 56)), FontType.TextSmall, ColorType.Text_title);
        time.RefreshOutLine(OutlineEffectType.effect_outline_title);
        heart.TextTime = time;
        // Comes last, once both images and the text are assigned, so SetState can use them.
        heart.SetState(false);
        return heart;
    }

    private static SceneObject CreateImgCoin(SceneObject parent)
    {
        var root = WidgetTemplates.Centered("ImgCoin", parent, Vector2.Zero, new Vector2(96, 96));
        var img = root.SceneObject.AddComponent<ImgBase>();
        img.Sprite = ResourcesManager.Instance.LoadUISprite(WidgetArt.IconCoin);
        img.PreserveAspect = true;
        // Keeps a coin in flight from taking clicks meant for the interface under it.
        img.RaycastTarget = false;
        root.SceneObject.AddComponent<CanvasGroup>();
        return root.SceneObject;
    }

    // A one-shot burst of soft dots in interface units.
    private static SceneObject Glow(SceneObject parent, string name, float duration, int count, float size, float speed, Color color)
    {
        var rt = WidgetTemplates.Centered(name, parent, Vector2.Zero, new Vector2(10, 10));
        var ps = rt.SceneObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = duration;
        ps.RateOverTime = 0;
        // With the rate at zero, this burst at time 0 is the sole emission, so count is the total
        // number of dots.
        ps.Bursts.Add(new Burst(0f, count));
        ps.Shape = EmitterShape.Circle;
        // Spread and dot size both follow size: 60 gives start radii of 0 to 18 and dots of 30 to
        // 60.
        ps.StartRadius = new FloatRange(0, size * 0.3f);
        ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
        // No dot outlives duration: at 0.6 they last 0.3 to 0.6 seconds, so the effect is over
        // when the duration ends.
        ps.StartLifetime = new FloatRange(duration * 0.5f, duration);
        ps.StartSize = new FloatRange(size * 0.5f, size);
        ps.StartColorA = color;
        ps.StartColorB = Color.White;
        // White leaves the start colour alone; only alpha changes, over the last 40% of a dot's
        // life.
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0)));
        // Keeps the glow moving while the game's time scale is zero.
        ps.UseUnscaledTime = true;
        return rt.SceneObject;
    }
}
