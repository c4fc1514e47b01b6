/*
 * Shows the popup that announces an unlocked booster and hands its icon position on once it has
 * appeared. BuildTemplate creates the widgets and stores them in the fields; OnOpen then takes the
 * record, binds Claim and calls RefreshUI, which fills the texts, icon and free count for the
 * record's prop. ShowAnimationComplete broadcasts the icon's transform, and Claim only closes the
 * panel.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The booster unlocked popup's record: which booster.</summary>
public partial class PanelPopBoosterUnlockData : UIPanelData
{
    /// <summary>
    /// None has no entry in Texts, so a record left at this default changes neither icon nor texts.
    /// </summary>
    public GEnum.Prop propType = GEnum.Prop.None;
}

/// <summary>Tells the player a booster has unlocked: its icon, name, description, the free ones and Claim.</summary>
public partial class PanelPopBoosterUnlock : UIPanel
{
    /// <summary>
    /// Held for the panel's whole life, since the icon sprite is loaded through it; OnBeforeDestroy
    /// releases it.
    /// </summary>
    private readonly AssetLoader _resLoader = AssetLoader.Allocate();
    private PanelPopBoosterUnlockData _data = new();

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextTitle;
    public Image? BoostIcon;
    public TextBase? BoostCount;
    public TextBase? BoosterName;
    public TextBase? Describe;
    public BtnCommon? BtnClaim;

    public PanelPopBoosterUnlockData Data => _data;

    /// <summary>
    /// Maps a prop to its icon, title and description. A booster without an entry still opens the
    /// popup, but RefreshUI skips those widgets.
    /// </summary>
    private static readonly Dictionary<GEnum.Prop, (string Icon, GLanguageKey Title, GLanguageKey Des)> Texts = new()
    {
        [GEnum.Prop.Refresh] = (GameScreenArt.ToolChange, GLanguageKey.game_refresh_title, GLanguageKey.game_refresh_des),
        [GEnum.Prop.Switch] = (GameScreenArt.ToolHand, GLanguageKey.game_swap_title, GLanguageKey.game_swap_des),
        [GEnum.Prop.Hammer] = (GameScreenArt.ToolHammer, GLanguageKey.game_hammer_title, GLanguageKey.game_hammer_des),
    };

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopBoosterUnlockData ?? new PanelPopBoosterUnlockData();
        mUIData = _data;
        if (BtnClaim != null)
        {
            // Removing first keeps a single subscription when the same panel is opened again, so
            // one tap runs the handler once.
            BtnClaim.OnClick.RemoveListener(OnClickClaim);
            BtnClaim.OnClick.AddListener(OnClickClaim);
        }
        RefreshUI();
    }

    public void RefreshUI()
    {
        BtnClaim?.TextTitle?.LocalizationText(GLanguageKey.common_claim);
        if (Texts.TryGetValue(_data.propType, out var t))
        {
            // Registration comes before the lookup, because SpriteRegistry is the fallback when
            // the loader returns null.
            GameScreenArt.Register();
            if (BoostIcon != null) BoostIcon.Sprite = _resLoader.Load<Sprite>(t.Icon) ?? SpriteRegistry.Get(t.Icon);
            TextTitle?.LocalizationText(t.Title);
            BoosterName?.LocalizationText(t.Title);
            Describe?.LocalizationText(t.Des);
        }
        // A prop without unlock data counts as 0 free boosters, and the label then reads "0".
        int count = PropUnlockManager.Instance.GetPropUnlockData(_data.propType)?.freeCount ?? 0;
        BoostCount?.LocalizationText(count.ToString(CultureInfo.InvariantCulture));
    }

    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        // Sent after the show animation, when the icon is no longer being moved by it; PropRect is
        // null if the icon is missing.
        EventBus.Send(new GEvent_Sync_Prop_Ori_Pos { PropRect = BoostIcon?.Transform });
    }

    /// <summary>
    /// PopPanel takes no panel argument, so it is used only while this panel is on top; otherwise
    /// the panel closes itself.
    /// </summary>
    public void OnClickClaim()
    {
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(false);
        else CloseSelf();
    }

    /// <summary>
    /// Left empty on purpose of behaviour: the escape button does not dismiss this popup.
    /// </summary>
    public override void OnBtnEscapeClick() { }

    protected override void OnClose() { }

    protected override void OnBeforeDestroy()
    {
        _resLoader.Release();
        base.OnBeforeDestroy();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; TextTitle = null; BoostIcon = null; BoostCount = null;
        BoosterName = null; Describe = null; BtnClaim = null;
    }

    internal static void BuildTemplate(PanelPopBoosterUnlock p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        PopupArt.Register();
        GameScreenArt.Register();
        PopupTemplates.Dim(p);
        var frame = PopupTemplates.Frame(p, new Vector2(900, 1120), false, out var header, 0);
        p.PanelPopBase = header;
        p.TextTitle = header.TextTitle;
        var f = frame.SceneObject;
        PopupTemplates.Icon(f, "ImgGlow", new Vector2(0, 250), new Vector2(480, 480), PopupArt.Glow);
        // The hammer is only the starting sprite; RefreshUI replaces it for a prop listed in
        // Texts. The icon reaches 130 units from its centre, so the count label at +140, -100 sits
        // by its lower right corner.
        p.BoostIcon = PopupTemplates.Icon(f, "BoostIcon", new Vector2(0, 250), new Vector2(260, 260), GameScreenArt.ToolHammer);
        p.BoostIcon.PreserveAspect = true;
        p.BoostCount = PopupTemplates.Label(f, "BoostCount", new Vector2(140, 150), new Vector2(200, 110), FontType.TitleLarge, ColorType.Text_title);
        p.BoostCount.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        p.BoosterName = PopupTemplates.Label(f, "BoosterName", new Vector2(0, 20), new Vector2(800, 110), FontType.TitleLarge, ColorType.Text_bule);
        p.Describe = PopupTemplates.Label(f, "Describe", new Vector2(0, -150), new Vector2(780, 220), FontType.TextSmall, ColorType.Text_bule);
        p.BtnClaim = PopupTemplates.Button(f, "BtnClaim", new Vector2(0, -400), BtnType.BtnText, BtnBgType.BtnBgGreen);
    }
}
