/*
 * Stages the top bar, the heart button, toasts, loading overlays, a tooltip and a paging view,
 * with fixed values in place of real play. Each Build starts with WidgetStage.Setup and hangs its
 * widgets on the returned layer, often on a card that stands in for a game screen. Several widgets
 * take their values from shared state such as StatusUtil, so a scene writes that state first and
 * then tells the widget to refresh or start. The toast scenes share a base class that shows the
 * toast in Build and again from Tick.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

public sealed class WidgetsTopBarScene : GalleryScene
{
    public override string Name => "widgets-topbar";
    public override string Description => "top bar: 1.5k coins, the shop entry, hearts 3 with 15:00, full, and unlimited 2:05:09";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        // RefreshCoinCount takes no amount, so the stored coin count has to be in place before it
        // is called.
        StatusUtil.Coin = 1500;
        // Anchored to both top corners with its pivot on the top edge: the bar spans the stage,
        // hangs 40 units below the top and is 140 high.
        var bar = WidgetTemplates.Rect("TopBar", stage, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(0, 140), new Vector2(0.5f, 1));
        var coin = WidgetTemplates.CreateBtnCoin(bar.SceneObject);
        coin.RectTransform.AnchoredPosition = new Vector2(260, -70);
        coin.RefreshCoinCount();
        var hearts = WidgetTemplates.CreateTopBarPill(bar.SceneObject, "Hearts", WidgetArt.IconHeart, plus: false);
        hearts.Root.AnchoredPosition = new Vector2(-230, -70);
        Heart(hearts, "3", "15:00");

        var card = WidgetStage.Card(stage, "Lives", new Vector2(0, -120), new Vector2(960, 1100));
        var full = WidgetTemplates.CreateTopBarPill(card.SceneObject, "HeartsFull", WidgetArt.IconHeart, plus: false);
        full.Root.AnchoredPosition = new Vector2(0, 260);
        // The full and unlimited pills write straight to Count, because they have no separate
        // number to draw on the heart.
        full.Count.RefreshTextContent("Full");
        var three = WidgetTemplates.CreateTopBarPill(card.SceneObject, "HeartsThree", WidgetArt.IconHeart, plus: false);
        three.Root.AnchoredPosition = new Vector2(0, 60);
        Heart(three, "3", "15:00");
        var unlimited = WidgetTemplates.CreateTopBarPill(card.SceneObject, "HeartsUnlimited", WidgetArt.IconHeartInfinite, plus: false);
        unlimited.Root.AnchoredPosition = new Vector2(0, -140);
        unlimited.Count.RefreshTextContent("2:05:09");
        var big = WidgetTemplates.CreateBtnCoin(card.SceneObject);
        big.RectTransform.AnchoredPosition = new Vector2(-200, -360);
        // The amount is passed in here instead of going through StatusUtil.Coin, so one scene can
        // show both 1500 and 2,500,000.
        big.GetKStringWhenExceedOneThousand(2_500_000);
        var shop = WidgetTemplates.CreateBtnShop(card.SceneObject);
        shop.RectTransform.AnchoredPosition = new Vector2(250, -360);
    }

    // The heart count sits on the heart; the refill time fills the pill.
    private static void Heart(WidgetTemplates.TopBarPill pill, string count, string time)
    {
        // The pill's own Count text takes the time, so the number needs a second text, created
        // under the icon's parent. Calling this twice on one pill would stack two numbers, as a
        // new text is made each time.
        pill.Count.RefreshTextContent(time);
        var n = WidgetTemplates.Text(WidgetTemplates.Stretched("TextHeartCount", pill.IconParent.SceneObject), FontType.TextExtraSmall, ColorType.Text_title);
        // Raises the lower edge of the number's box by 10 units, leaving the other edges on the
        // icon's parent.
        n.RectTransform.OffsetMin = new Vector2(0, 10);
        n.RefreshOutLine(OutlineEffectType.effect_outline_btn_red);
        n.RefreshTextContent(count);
    }
}

public sealed class WidgetsHeartButtonScene : GalleryScene
{
    public override string Name => "widgets-heart-button";
    public override string Description => "the real heart button: full, refilling with 15:00 to go, unlimited for 2:05:09, and a heart landing on two, showing 4 while the refill waits";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        // Setup registers only the widget templates; the heart button comes from the economy
        // templates, which must be registered before Row creates one.
        EconomyTemplates.EnsureRegistered(Engine.Assets.AssetRegistry.Of(host.World));
        var card = WidgetStage.Card(stage, "Lives", new Vector2(0, 0), new Vector2(960, 1100));
        // Read once so that the rows count from the same moment. The unlimited row ends 2 * 3600 +
        // 5 * 60 + 9 = 7509 seconds after it, which is 2:05:09.
        var now = TimeService.Instance.StandardTime;
        // An expiry date this far back means that no unlimited period is running.
        var past = new DateTime(1970, 1, 1);
        // Each button reads the store when it starts; the last one leaves it as the refilling button shows it.
        Row(card, "Full", 260, () => { StatusUtil.Heart = 5; StatusUtil.INFINITE_HEART_EXPIRE_TIME = past; });
        Row(card, "Unlimited", -140, () => StatusUtil.INFINITE_HEART_EXPIRE_TIME = now.AddSeconds(2 * 3600 + 5 * 60 + 9));
        // The order of the calls matters more than the y positions. This row sets the refill date
        // and ends the unlimited period, and the refilling row, built last, changes only the heart
        // count and relies on both.
        var landing = Row(card, "Landing", -340, () =>
        {
            StatusUtil.Heart = 2;
            StatusUtil.LAST_UNDERFILL_HEART_DATE = now.AddMinutes(-5);
            StatusUtil.INFINITE_HEART_EXPIRE_TIME = past;
        });
        // Comes after Row has run Init, so the button has already started from the stored 2 when
        // it is told to show 4.
        landing.OnFlyHeartAnimState(4);
        Row(card, "Refilling", 60, () => StatusUtil.Heart = 3);
    }

    /// <summary>
    /// Runs the state callback just before Init, so each button starts from its own values although
    /// all of them share one store. A callback that leaves a value out inherits it from the row
    /// built before.
    /// </summary>
    private static BtnHeart Row(RectTransform card, string caption, float y, Action state)
    {
        WidgetStage.Line(card.SceneObject, caption, new Vector2(-220, y), new Vector2(400, 100), FontType.TextSmall, ColorType.Text_bule);
        var heart = EconomyTemplates.CreateBtnHeart(card.SceneObject);
        heart.RectTransform.AnchoredPosition = new Vector2(200, y);
        state();
        heart.Init();
        return heart;
    }
}

/// <summary>A toast over a screen, shown again every 1.5 s.</summary>
public abstract class ToastSceneBase : GalleryScene
{
    /// <summary>
    /// Read again at each showing, and the only thing besides the name and description that a toast
    /// scene has to supply.
    /// </summary>
    protected abstract GLanguageKey Key { get; }

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        WidgetStage.Card(stage, "Shop", new Vector2(0, 0), new Vector2(960, 1500));
        ToastManager.Instance.ShowToast(Key);
    }

    public override void Tick(GameHost host, int frame)
    {
        // At 60 frames a second 90 frames make 1.5 s. Frame 0 is left out because Build has
        // already shown the toast.
        if (frame % 90 == 0 && frame > 0) ToastManager.Instance.ShowToast(Key);
    }
}

public sealed class ToastScene : ToastSceneBase
{
    public override string Name => "toast";
    public override string Description => "a toast over a screen";
    protected override GLanguageKey Key => GLanguageKey.toast_no_coin;
}

/// <summary>The longest toast the game shows often: no video to watch right now.</summary>
public sealed class ToastNoVideoScene : ToastSceneBase
{
    public override string Name => "toast-no-video";
    public override string Description => "the no-video toast a video offer answers with on the desktop";
    protected override GLanguageKey Key => GLanguageKey.toast_no_ad;
}

/// <summary>
/// The card gives the overlay something to cover. There is no Tick, so the overlay is requested
/// once and not renewed like the toasts.
/// </summary>
public sealed class LoadingScene : GalleryScene
{
    public override string Name => "loading";
    public override string Description => "the loading overlay with its spinner and title";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        WidgetStage.Card(stage, "Shop", new Vector2(0, 0), new Vector2(960, 1500));
        ToastManager.Instance.ShowLoading(GLanguageKey.ad_loading, 60f);
    }
}

public sealed class AdLoadingScene : GalleryScene
{
    public override string Name => "ad-loading";
    public override string Description => "the rewarded-video waiting overlay";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        WidgetStage.Card(stage, "Revive", new Vector2(0, 0), new Vector2(960, 1300));
        ToastManager.Instance.ShowADLoading(null, null);
    }
}

public sealed class TipsHammerScene : GalleryScene
{
    public override string Name => "tips-hammer";
    public override string Description => "the hammer tooltip pointing at its booster button";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        var btn = WidgetTemplates.CreateBtnCommon(stage, "BtnHammer", BtnType.BtnIcon, BtnBgType.BtnBgBlue);
        // With both anchors on the middle of the bottom edge, the position below is measured from
        // there: 300 to the left and 260 up.
        btn.RectTransform.AnchorMin = btn.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        btn.RectTransform.AnchoredPosition = new Vector2(-300, 260);
        // Instantiate finds the template only because Setup has registered it. The null-forgiving
        // marks here and on the next line rely on that.
        var obj = Engine.Assets.AssetRegistry.Of(host.World).Instantiate(WidgetTemplates.CommonTipsTemplate, stage)!;
        var tips = obj.GetComponent<CommonTips>()!;
        // The -300 repeats the button's x and 420 lies 160 above its y of 260, so move the button
        // and the tip together.
        tips.RefreshContent(TutorialsTips.HammerTips).ShowTips(-300, 420, null, null);
    }
}

public sealed class ScrollPageScene : GalleryScene
{
    public override string Name => "scroll-page";
    public override string Description => "paging scroll view: five cards, the centre one enlarged";

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        var card = WidgetStage.Card(stage, "Daily rewards", new Vector2(0, 0), new Vector2(1020, 1000));
        var view = WidgetTemplates.Centered("Page", card.SceneObject, new Vector2(0, -60), new Vector2(1000, 600));
        // The view stays inactive until its component has been given its content and sizes, so it
        // does not become active half configured.
        view.SceneObject.SetActive(false);
        var content = WidgetTemplates.Centered("Content", view.SceneObject, Vector2.Zero, new Vector2(1000, 600));
        // Icons and labels are matched by index and the loop runs over the icons, so labels needs
        // at least as many entries.
        string[] icons = { WidgetArt.IconCoin, WidgetArt.IconHeart, WidgetArt.IconGift, WidgetArt.IconHammer, WidgetArt.IconStar };
        string[] labels = { "Day 1", "Day 2", "Day 3", "Day 4", "Day 5" };
        for (int i = 0; i < icons.Length; i++)
        {
            // The cards all start at the same point; their places along the row are left to the
            // page component. The size here is repeated in ScrollSize below and has to change with
            // it.
            var item = WidgetTemplates.Centered("Item" + i, content.SceneObject, Vector2.Zero, new Vector2(180, 250));
            WidgetTemplates.Img(item, WidgetArt.ScrollCard, sliced: true, raycast: true);
            WidgetTemplates.Img(WidgetTemplates.Centered("Icon", item.SceneObject, new Vector2(0, 24), new Vector2(120, 120)), icons[i]);
            WidgetStage.Line(item.SceneObject, labels[i], new Vector2(0, -78), new Vector2(170, 60), FontType.TextSmall42, ColorType.Text_bule, AnchorType.MiddleCenter);
            item.SceneObject.AddComponent<FScrollItem>();
        }
        var page = view.SceneObject.AddComponent<FScrollPage>();
        page.Content = content;
        page.ScrollSize = new Vector2(180, 250);
        page.Margin = new Vector2(12, 0);
        page.PicthScale = 0.22f;
        // Automatic initialisation is turned off so that the explicit Init below picks the
        // starting page. Index 2 is the middle one of the five cards, 0 to 4.
        page.IsAutoInit = false;
        view.SceneObject.SetActive(true);
        page.Init(2);
    }
}
