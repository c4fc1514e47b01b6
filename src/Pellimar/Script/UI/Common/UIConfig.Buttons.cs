/*
 * Holds the layout data of the interface's buttons and the method that places a rectangle by
 * insets. A BtnType picks a BtnInfo row with size, text insets and visible parts, while a
 * BtnBgType separately picks a sprite name and a BtnBgTextEffInfo row. The font and effect members
 * in those rows are themselves keys, to be looked up in the style tables of UIConfig. Insets are
 * stored as (top, bottom, left, right), the order that ApplyInsets expects.
 */
using System.Numerics;

namespace Pellimar;

/// <summary>
/// Each member has a row in BtnInfoDic. A new member needs one too, because the dictionary's
/// indexer throws on a missing key.
/// </summary>
public enum BtnType
{
    BtnText = 0, BtnWithCoinCorner = 1, BtnWithADCorner = 2, BtnIcon = 3, BtnShortGreen = 4, BtnPropRebornAD = 5,
    BtnPropRebornCoin = 6, BtnPropRebornText = 7, BtnSmallPriceWithCoin = 8, BtnSmallPriceWithAd = 9,
}

/// <summary>
/// BtnBgDic and BtnBgTextEffDic cover all of these members, but BtnBgGreyDic lists only BtnBgGreen,
/// so a lookup there must allow for a missing key.
/// </summary>
public enum BtnBgType { BtnBgGreen = 0, BtnBgBlue = 1, BtnSettingSmallBlue = 2, BtnSettingShortGreen = 3, BtnHomeLarge = 4, BtnSmallGrey = 5 }

/// <summary>
/// One row of the button layout: size, content and text insets (top, bottom, left, right) and
/// which parts show. Insets go inside the parent as offset-min (left, bottom), offset-max (-right, -top).
/// </summary>
public sealed partial class BtnInfo
{
    public Vector2 VecBtnSize;
    public Vector4 VecGroupBoard;
    public Vector4 VecSubGroupBoard;
    public Vector4 VecTextBoard;
    /// <summary>
    /// The initial values from here on are the common case, so a row names only what differs:
    /// BtnText gives just a size and text insets and gets centred, shrinking BtnLarge text.
    /// </summary>
    public bool IsShowText = true;
    public TextShrinkType TextShrinkType = TextShrinkType.ShrinkLine;
    public AnchorType AnchorText = AnchorType.MiddleCenter;
    public FontType FontType = FontType.BtnLarge;
    public bool IsShowCoin, IsShowCorAD, IsShowCorCoin, IsShowSingleIcon, IsShowPropADSymbol, IsShowPropCoinSymbol, IsShowPropCorner;
}

/// <summary>Title effects and background insets of a button background.</summary>
public sealed partial class BtnBgTextEffInfo
{
    /// <summary>
    /// The value none has no row in the effect tables, so it must be tested for before a lookup.
    /// BtnSettingSmallBlue uses none for all three effects.
    /// </summary>
    public GradientEffectType gradientEffectType;
    public OutlineEffectType outlineEffect;
    public ShadowEffectType shadowEffectType;
    /// <summary>
    /// Negative insets push the background out past its parent. With (-57, -27, -14, -14),
    /// ApplyInsets makes it reach 57 above, 27 below and 14 out on either side, so a 692 x 256
    /// parent gets a 720 x 340 background.
    /// </summary>
    public Vector4 VecImgBtnBoard;

    public BtnBgTextEffInfo(GradientEffectType g, OutlineEffectType o, ShadowEffectType s, Vector4 insets)
    {
        gradientEffectType = g; outlineEffect = o; shadowEffectType = s; VecImgBtnBoard = insets;
    }
}

public static partial class UIConfig
{
    /// <summary>
    /// Fixes the component order as X top, Y bottom, Z left, W right. ApplyInsets unpacks by the
    /// same order, so the two must change together.
    /// </summary>
    private static Vector4 Insets(float top, float bottom, float left, float right) => new(top, bottom, left, right);

    /// <summary>
    /// The rows are shared objects with public fields, and the read-only interface guards only the
    /// dictionary, so a reader must not write to a row it looked up. The wide left insets keep the
    /// text clear of that side: BtnPropRebornAD leaves 692 - 285 - 19 = 388 for its text.
    /// </summary>
    public static readonly IReadOnlyDictionary<BtnType, BtnInfo> BtnInfoDic = new Dictionary<BtnType, BtnInfo>
    {
        [BtnType.BtnText] = new() { VecBtnSize = new(692, 256), VecTextBoard = Insets(30, 40, 50, 50) },
        [BtnType.BtnWithCoinCorner] = new() { VecBtnSize = new(692, 256), VecTextBoard = Insets(30, 40, 40, 50), FontType = FontType.TitleExtraLarge, IsShowCorCoin = true },
        [BtnType.BtnWithADCorner] = new() { VecBtnSize = new(692, 256), VecTextBoard = Insets(30, 40, 40, 50), FontType = FontType.TitleExtraLarge, IsShowCorAD = true },
        [BtnType.BtnIcon] = new()
        {
            VecBtnSize = new(232, 256), IsShowText = false, TextShrinkType = TextShrinkType.None, AnchorText = AnchorType.UpperLeft,
            FontType = FontType.TextLarge, IsShowSingleIcon = true,
        },
        [BtnType.BtnShortGreen] = new() { VecBtnSize = new(624, 242), VecTextBoard = Insets(30, 40, 50, 50) },
        [BtnType.BtnPropRebornAD] = new()
        {
            VecBtnSize = new(692, 256), VecTextBoard = Insets(40, 40, 285, 19), AnchorText = AnchorType.MiddleLeft, FontType = FontType.TitleExtraLarge,
            IsShowPropADSymbol = true, IsShowPropCorner = true,
        },
        [BtnType.BtnPropRebornCoin] = new()
        {
            VecBtnSize = new(692, 256), VecTextBoard = Insets(40, 40, 320, 19), AnchorText = AnchorType.MiddleLeft, FontType = FontType.TitleExtraLarge,
            IsShowPropCoinSymbol = true, IsShowPropCorner = true,
        },
        [BtnType.BtnPropRebornText] = new() { VecBtnSize = new(692, 256), VecTextBoard = Insets(40, 40, 146, 146), FontType = FontType.TitleExtraLarge, IsShowPropCorner = true },
        [BtnType.BtnSmallPriceWithCoin] = new() { VecBtnSize = new(276, 124), VecTextBoard = Insets(0, 6, 60, 0), FontType = FontType.TextSmall, IsShowPropCoinSymbol = true },
        [BtnType.BtnSmallPriceWithAd] = new() { VecBtnSize = new(276, 124), VecTextBoard = Insets(0, 6, 60, 0), FontType = FontType.TextSmall, IsShowPropADSymbol = true },
    };

    /// <summary>
    /// BtnHomeLarge and BtnBgGreen share a sprite and also have equal effect rows, so a change to
    /// one look has to be made in both places if they are to stay alike.
    /// </summary>
    public static readonly IReadOnlyDictionary<BtnBgType, string> BtnBgDic = new Dictionary<BtnBgType, string>
    {
        [BtnBgType.BtnBgGreen] = "btn_primary",
        [BtnBgType.BtnBgBlue] = "btn_primary_blue",
        [BtnBgType.BtnSettingSmallBlue] = "btn_set_blue",
        [BtnBgType.BtnSettingShortGreen] = "btn_set_green",
        [BtnBgType.BtnHomeLarge] = "btn_primary",
        [BtnBgType.BtnSmallGrey] = "btn_small",
    };

    /// <summary>Backgrounds of the non-interactable style; the others use "btn_grey".</summary>
    public static readonly IReadOnlyDictionary<BtnBgType, string> BtnBgGreyDic = new Dictionary<BtnBgType, string>
    {
        [BtnBgType.BtnBgGreen] = "btn_grey",
    };

    public static readonly IReadOnlyDictionary<BtnBgType, BtnBgTextEffInfo> BtnBgTextEffDic = new Dictionary<BtnBgType, BtnBgTextEffInfo>
    {
        [BtnBgType.BtnBgGreen] = new(GradientEffectType.gradient, OutlineEffectType.effect_outline_btn_green, ShadowEffectType.effect_shadow_btn_green, Insets(-57, -27, -14, -14)),
        [BtnBgType.BtnBgBlue] = new(GradientEffectType.gradient, OutlineEffectType.effect_outline_btn_blue, ShadowEffectType.effect_shadow_btn_blue, Insets(-57, -27, -14, -14)),
        [BtnBgType.BtnSettingSmallBlue] = new(GradientEffectType.none, OutlineEffectType.none, ShadowEffectType.none, Insets(-50, -35, -18, -18)),
        [BtnBgType.BtnSettingShortGreen] = new(GradientEffectType.gradient, OutlineEffectType.effect_outline_btn_green, ShadowEffectType.effect_shadow_btn_green, Insets(-64, -34, -18, -18)),
        [BtnBgType.BtnHomeLarge] = new(GradientEffectType.gradient, OutlineEffectType.effect_outline_btn_green, ShadowEffectType.effect_shadow_btn_green, Insets(-57, -27, -14, -14)),
        [BtnBgType.BtnSmallGrey] = new(GradientEffectType.gradient, OutlineEffectType.effect_outline_btn_green, ShadowEffectType.effect_shadow_btn_green, Insets(0, 0, 0, 0)),
    };

    /// <summary>Places a rectangle inside its parent by insets (top, bottom, left, right).</summary>
    public static void ApplyInsets(Engine.UI.RectTransform? rt, Vector4 insets)
    {
        // A missing rectangle is skipped, so callers can pass an optional part without a check.
        if (rt == null) return;
        // Anchors on opposite corners of the parent make the rectangle stretch with it, and the
        // offsets below then act as margins.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(insets.Z, insets.Y);
        // The signs flip because this offset is measured from the top right corner, where inwards
        // is negative. Insets (30, 40, 50, 50) in a 692 x 256 parent give offsets (50, 40) and
        // (-50, -30), which leaves 592 x 186.
        rt.OffsetMax = new Vector2(-insets.W, -insets.X);
    }
}
