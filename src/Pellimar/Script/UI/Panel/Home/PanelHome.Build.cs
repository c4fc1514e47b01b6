using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

// The home screen's template: the board background, the emblem and the game's name, the shop
// button on the left, the settings gear and the treasure button on the right and the big play button.
public partial class PanelHome
{
    internal void Build()
    {
        MenuArt.Register();
        PreloadArt.Register();
        ShowAnimationType = AnimationType.PanelPop;
        HideAnimationType = AnimationType.None;
        UseBtnCoin = true;
        PanelBase = Transform.Find("PanelBase")?.SceneObject.GetComponent<PanelBase>();
        var bg = WidgetTemplates.Stretched("Bg", FlowPanelKit.Backdrop(this));
        bg.SceneObject.AddComponent<RawImage>().Texture = PreloadArt.Background;
        var root = FlowPanelKit.Content(this);

        var logo = WidgetTemplates.Centered("ImgLogo", root, new Vector2(0, 380), new Vector2(600, 600));
        logo.SceneObject.AddComponent<Image>().SpriteName = PreloadArt.Emblem;
        var title = WidgetTemplates.Centered("TextTitle", root, new Vector2(0, -40), new Vector2(1000, 260));
        var t = WidgetTemplates.Text(title, FontType.TitleExtraLarge, ColorType.Text_title, shrink: false);
        t.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        t.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        t.DesignFontSize = 170;
        t.RefreshTextContent(GameInfo.ProductName);

        // The gear sits under the top bar's right end, clear of the heart counter.
        var gear = WidgetTemplates.Rect("BtnSetting", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-110, -280), new Vector2(160, 160));
        var gearImg = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgIcon", gear.SceneObject), MenuArt.Gear, raycast: true);
        var gearBtn = gear.SceneObject.AddComponent<BtnBehaviour>();
        gearBtn.RTBtnAnimation = gearImg.RectTransform;
        gearBtn.ImgBtnBg = gearImg;
        gearBtn.TargetGraphic = gearImg;
        BtnSetting = gearBtn;

        var shop = WidgetTemplates.CreateBtnShop(root);
        var shopRt = shop.RectTransform!;
        shopRt.AnchorMin = shopRt.AnchorMax = new Vector2(0, 1);
        shopRt.AnchoredPosition = new Vector2(130, -300);
        BtnShopIcon = shop.BtnShopIcon;
        TxtShop = shop.TxtShop;

        // The treasure button wires itself; it sits on the right, under the gear.
        var treasure = TreasurePanels.CreateBtnTreasure(root, Vector2.Zero);
        if (treasure?.Transform is RectTransform treasureRt)
        {
            treasureRt.AnchorMin = treasureRt.AnchorMax = new Vector2(1, 1);
            treasureRt.AnchoredPosition = new Vector2(-130, -500);
            BtnIcon = treasure.BtnIcon;
        }

        BtnStart = WidgetTemplates.CreateBtnCommon(root, "BtnStart", BtnType.BtnText, BtnBgType.BtnBgGreen);
        var startRt = BtnStart.RectTransform!;
        startRt.AnchorMin = startRt.AnchorMax = new Vector2(0.5f, 0);
        startRt.AnchoredPosition = new Vector2(0, 520);
        startRt.LocalScale = new Vector3(1.1f, 1.1f, 1f);
    }
}
