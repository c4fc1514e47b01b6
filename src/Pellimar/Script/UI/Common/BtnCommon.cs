/*
 * Turns a button type and a background type into a finished button by copying rows of the UIConfig
 * tables onto its rectangles, texts, symbols and sprites. RefreshBtnConfig is the full path: it
 * stores the text mode, applies the type, then custom text, the background, the icon and the
 * title. The chosen types are kept in fields so that Refresh can apply them again, which happens
 * whenever InteractableType changes. That flag decides between the normal and the grey face
 * throughout.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The request for a styled button, usually handed over whole.</summary>
public sealed partial class BtnConfig
{
    public BtnType BtnType;
    public BtnBgType BtnBgType;
    /// <summary>
    /// When true, the title takes its colour and font from the two fields below; when false, the
    /// font comes from the button type's row and those fields are ignored.
    /// </summary>
    public bool CustomTextType;
    public ColorType TextColorType = ColorType.Text_title;
    public FontType TextFontType = FontType.BtnLarge;
    /// <summary>
    /// Null leaves the icon already shown in place.
    /// </summary>
    public Sprite? IconSprite;
    public TextBase.TextData? BtnTextData;
}

/// <summary>
/// The styled button, laid out from the style tables by a button type (size, insets, badges) and
/// a background type (face sprite, title effects). The grey style swaps in the grey face.
/// </summary>
public partial class BtnCommon : BtnBehaviour
{
    public const string GrayBtnBgName = "btn_grey";

    private BtnInfo? _btnInfo;
    [Cloned] private BtnType _btnType;
    [Cloned] private ColorType _textColorType = ColorType.Text_title;
    [Cloned] private FontType _textFontType = FontType.BtnLarge;
    [Cloned] private BtnBgType _btnBgType;
    [Cloned] private bool _customTextType;
    /// <summary>
    /// Pressed-state sprites for the normal and grey styles; RefreshBtnType copies one of them to
    /// PressedSprite.
    /// </summary>
    public Sprite? _downSprite;
    public Sprite? _downGreySprite;

    public RectTransform? RT;
    public RectTransform? RTCustom;
    public ImgBase? ImgTitleIcon;
    public RectTransform? LayoutContent;
    public RectTransform? SubLayoutContent;
    public RectTransform? RTContentBg;
    public ImgBase? ImgCoin;
    public TextBase? TextTitle;
    public TextBase? TextSubTitle;
    public RectTransform? RtCorCoin;
    public TextBase? TextCorCoin;
    public SceneObject? ObMainContent;
    public SceneObject? ObSubContent;
    public SceneObject? ObPropCorner;
    public SceneObject? ObPropAd;
    public SceneObject? ObPropCoin;
    public TextBase? TxtPropCount;

    public BtnType CurrentBtnType => _btnType;
    public BtnBgType CurrentBtnBgType => _btnBgType;
    public BtnInfo? CurrentBtnInfo => _btnInfo;
    public bool CustomTextType => _customTextType;
    public ColorType TextColorType => _textColorType;
    public FontType TextFontType => _textFontType;
    /// <summary>The background sprite's name now shown.</summary>
    public string? BgSpriteName => ImgBtnBg?.SpriteName;

    public void RefreshBtnType(BtnType btnType)
    {
        _btnType = btnType;
        // Read by indexer with no fallback, so each button type in use needs a row in the table.
        var info = UIConfig.BtnInfoDic[btnType];
        _btnInfo = info;
        (RT ?? RectTransform).SizeDelta = info.VecBtnSize;
        UIConfig.ApplyInsets(LayoutContent, info.VecGroupBoard);
        UIConfig.ApplyInsets(SubLayoutContent, info.VecSubGroupBoard);
        if (TextTitle != null)
        {
            Util.SetActive(TextTitle.SceneObject, info.IsShowText);
            UIConfig.ApplyInsets(TextTitle.RectTransform, info.VecTextBoard);
            TextTitle.RefreshTextAnchor(info.AnchorText);
            // Custom text keeps its own font, so the row's font and shrink mode are applied only
            // without it.
            if (!_customTextType)
            {
                TextTitle.RefreshFontType(info.FontType);
                TextTitle.RefreshShrinkType(info.TextShrinkType);
            }
        }
        if (ImgTitleIcon != null) Util.SetActive(ImgTitleIcon.SceneObject, info.IsShowCorAD);
        if (RtCorCoin != null) Util.SetActive(RtCorCoin.SceneObject, info.IsShowCorCoin);
        // Main and sub content are alternatives: the single-icon flag shows one and hides the
        // other.
        if (ObMainContent != null) Util.SetActive(ObMainContent, !info.IsShowSingleIcon);
        if (ObSubContent != null) Util.SetActive(ObSubContent, info.IsShowSingleIcon);
        if (ObPropCorner != null) Util.SetActive(ObPropCorner, info.IsShowPropCorner);
        if (ObPropAd != null) Util.SetActive(ObPropAd, info.IsShowPropADSymbol);
        if (ObPropCoin != null) Util.SetActive(ObPropCoin, info.IsShowPropCoinSymbol);
        PlaceSymbols(info);
        if (info.IsShowPropCorner && TxtPropCount != null)
        {
            TxtPropCount.RefreshGradient(GradientEffectType.gradient);
            TxtPropCount.RefreshOutLine(OutlineEffectType.effect_outline_btn_purple);
            TxtPropCount.RefreshShadow(ShadowEffectType.effect_shadow_btn_purple);
        }
        // Uses the background type stored so far; RefreshBtnConfig sets the requested one with a
        // second call afterwards.
        RefreshBtnBg(_btnBgType);
        // SpriteSwap shows this sprite while the button is held, so it has to follow the grey
        // style; the InteractableType setter gets here through Refresh.
        PressedSprite = InteractableType ? _downSprite : _downGreySprite;
        DisabledSprite = null;
    }

    // The advert and coin symbols sit in the room the text insets leave on the left.
    private void PlaceSymbols(BtnInfo info)
    {
        float h = info.VecBtnSize.Y, left = info.VecTextBoard.Z;
        // Buttons up to 140 high use 56% of the height: 100 gives 56. Taller ones use 62% of the
        // height, limited by the left inset less 40 but not below 60: height 200 with inset 150
        // gives the smaller of 124 and 110, so 110.
        float size = info.VecBtnSize.Y <= 140 ? h * 0.56f : MathF.Min(h * 0.62f, MathF.Max(60, left - 40));
        // Centres the symbol in the left inset but keeps its edge at least 10 units inside the
        // button. With inset 150 and size 110 the larger of 75 and 65 is 75.
        float cx = MathF.Max(left * 0.5f, size * 0.5f + 10);
        foreach (var ob in new[] { ObPropAd, ObPropCoin })
        {
            // Skips a symbol that is not assigned as well as one without a rectangle.
            if (ob?.Transform is not RectTransform rt) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(size, size);
            // Half the difference of the insets aligns the symbol with the middle of the text
            // area: X 10 and Y 30 raise it by 10.
            rt.AnchoredPosition = new Vector2(cx, (info.VecTextBoard.Y - info.VecTextBoard.X) * 0.5f);
        }
    }

    public void RefreshBtnBg(BtnBgType bgType)
    {
        _btnBgType = bgType;
        string name;
        if (InteractableType)
        {
            // The normal face must have an entry, unlike the effects and the grey face, which have
            // fallbacks.
            name = UIConfig.BtnBgDic[bgType];
            GradientEffectType g = GradientEffectType.none;
            OutlineEffectType o = OutlineEffectType.none;
            ShadowEffectType s = ShadowEffectType.none;
            var insets = Vector4.Zero;
            // A type without an effects row keeps the none and zero defaults, which clears
            // whatever the previous type had set.
            if (UIConfig.BtnBgTextEffDic.TryGetValue(bgType, out var eff))
            {
                g = eff.gradientEffectType; o = eff.outlineEffect; s = eff.shadowEffectType; insets = eff.VecImgBtnBoard;
            }
            if (ImgBtnBg != null) UIConfig.ApplyInsets(ImgBtnBg.RectTransform, insets);
            if (TextTitle != null)
            {
                TextTitle.RefreshGradient(g);
                TextTitle.RefreshOutLine(o);
                TextTitle.RefreshShadow(s);
            }
        }
        else
        {
            // The grey branch changes only the sprite; title effects and face insets stay as last
            // applied.
            name = UIConfig.BtnBgGreyDic.TryGetValue(bgType, out var grey) ? grey : GrayBtnBgName;
        }
        if (ImgBtnBg != null) ImgBtnBg.Sprite = ResourcesManager.Instance.LoadUISprite(name);
    }

    public void RefreshText(ColorType colorType, FontType fontType)
    {
        // Stored before the null check so that Refresh can apply them later; it does so only in
        // custom text mode.
        _textColorType = colorType;
        _textFontType = fontType;
        if (TextTitle == null) return;
        if (InteractableType)
        {
            TextTitle.RefreshColor(colorType);
            if (!_customTextType) TextTitle.RefreshShrinkType(TextShrinkType.ShrinkLine);
        }
        // The font applies in both styles, whereas the colour above is applied only to an
        // interactable button.
        TextTitle.RefreshFontType(fontType);
    }

    public void RefreshBtnConfig(BtnConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Has to come before RefreshBtnType, which reads it to decide whether the row's font may
        // be applied.
        _customTextType = config.CustomTextType;
        RefreshBtnType(config.BtnType);
        if (config.CustomTextType) RefreshText(config.TextColorType, config.TextFontType);
        RefreshBtnBg(config.BtnBgType);
        if (ImgTitleIcon != null && config.IconSprite != null) ImgTitleIcon.Sprite = config.IconSprite;
        TextTitle?.LocalizationText(config.BtnTextData);
    }

    public override void Refresh()
    {
        // Type first, custom text last, so that the chosen colour and font are laid over what the
        // type sets.
        RefreshBtnType(_btnType);
        RefreshBtnBg(_btnBgType);
        if (_customTextType) RefreshText(_textColorType, _textFontType);
    }
}
