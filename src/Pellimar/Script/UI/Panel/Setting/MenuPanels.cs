/*
 * Builds the object trees of the menu popups in code, so no scene or prefab has to supply them.
 * RegisterTemplates hands one build method per panel to the registry; each makes a frame, adds its
 * widgets through the shared helpers and stores them in the panel's fields. The panels depend on
 * those fields, so a widget that is built but not assigned stays out of their reach. The quit
 * question has its own Build on the panel class and is not registered here. Positions and sizes
 * are fixed numbers that must fit the frame's size.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Templates of the settings window, the about and privacy popups and the quit question, as an
/// editor would have built them: the cream frame with its blue title band, tiles, rows and buttons.
/// </summary>
public static partial class MenuPanels
{
    /// <summary>
    /// TileGap runs from centre to centre, so tiles of 220 stand 70 apart. Three of them span 2 *
    /// 290 + 220 = 800, which fits the 840 of RowWidth.
    /// </summary>
    public const float TileSize = 220, TileGap = 290, RowHeight = 190, RowWidth = 840;

    public static void RegisterTemplates(AssetRegistry registry)
    {
        // The widget templates and the menu art are registered first because the build methods use
        // both.
        WidgetTemplates.EnsureRegistered(registry);
        MenuArt.Register();
        // The check by class name makes repeated calls harmless: a template already in the
        // registry is kept, not registered again.
        if (!registry.Has<Template>(nameof(PanelPopSettingWindow))) UIKitTemplates.RegisterPanel<PanelPopSettingWindow>(registry, BuildSettings);
        if (!registry.Has<Template>(nameof(PanelPopAbout))) UIKitTemplates.RegisterPanel<PanelPopAbout>(registry, BuildAbout);
        if (!registry.Has<Template>(nameof(PanelPopPrivacy))) UIKitTemplates.RegisterPanel<PanelPopPrivacy>(registry, BuildPrivacy);
    }

    private static RectTransform Top(string name, SceneObject parent, float y, Vector2 size, float x = 0) =>
        FeedbackPanels.Top(name, parent, y, size, x);

    private static RectTransform Bottom(string name, SceneObject parent, float y, Vector2 size, float x = 0) =>
        WidgetTemplates.Rect(name, parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, y), size, new Vector2(0.5f, 0));

    private static BtnCommon Button(SceneObject parent, string name, BtnBgType bg, Vector2 pos, float scale, bool fromBottom = true)
    {
        var b = WidgetTemplates.CreateBtnCommon(parent, name, BtnType.BtnText, bg);
        var rt = b.RectTransform!;
        // Anchor and pivot sit on the same edge, so scaling does not move the button off it. At
        // position 60 and scale 0.8 the lower edge is still 60 above the parent's bottom.
        rt.AnchorMin = rt.AnchorMax = fromBottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        rt.Pivot = fromBottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        rt.AnchoredPosition = pos;
        rt.LocalScale = new Vector3(scale, scale, 1);
        return b;
    }

    // ---- settings ----

    private static void BuildSettings(PanelPopSettingWindow p)
    {
        var frame = FeedbackPanels.Frame(p, PanelPopSettingWindow.HomeSize, out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        var bg = WidgetTemplates.Stretched("ImgPopBg", f);
        // Insets of 40 at the sides and the bottom, and 196 at the top to stay below the title
        // band.
        bg.OffsetMin = new Vector2(40, 40); bg.OffsetMax = new Vector2(-40, -196);
        var content = WidgetTemplates.Stretched("RTContent", bg.SceneObject);
        // Hangs from the top edge of the content. Its height of 300 leaves 40 above and below the
        // centred tiles of 220.
        var well = WidgetTemplates.Rect("ImgSwitchWell", content.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(RowWidth, 300), new Vector2(0.5f, 1));
        WidgetTemplates.Img(well, MenuArt.Well, sliced: true);
        p.CellSound = Tile(well.SceneObject, "CellSound", -TileGap, MenuArt.IconSound);
        p.CellMusic = Tile(well.SceneObject, "CellMusic", 0, MenuArt.IconMusic);
        p.CellVibrate = Tile(well.SceneObject, "CellVibrate", TileGap, MenuArt.IconVibrate);

        // Room for three rows and the two gaps of 30 between them: 3 * 190 + 60 = 630. The last
        // row starts at 2 * 220 = 440 and ends exactly there, so another row needs a taller group.
        var home = Top("RTHomeGroup", f, 560, new Vector2(RowWidth, 3 * RowHeight + 60));
        p.RTHomeGroup = home;
        p.SettingCellSubscribe = Entry(home.SceneObject, "SettingCellSubscribe", 0, MenuArt.IconAds);
        p.SettingCellAbout = Entry(home.SceneObject, "SettingCellAbout", RowHeight + 30, MenuArt.IconAbout);
        p.SettingCellFeedback = Entry(home.SceneObject, "SettingCellFeedback", 2 * (RowHeight + 30), MenuArt.IconFeedback);

        // Stretched between the frame's lower corners: a width of 0 means the full width of the
        // frame, and only the height is a real size. Both groups are built into the one template,
        // and nothing here hides either of them.
        var game = WidgetTemplates.Rect("RTGameGroup", f, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, PanelPopSettingWindow.GameContentBottom), new Vector2(0.5f, 0));
        p.RTGameGroup = game;
        p.BtnRestart = Button(game.SceneObject, "BtnRestart", BtnBgType.BtnBgGreen, new Vector2(-215, 90), 0.6f);
        p.BtnHome = Button(game.SceneObject, "BtnHome", BtnBgType.BtnBgBlue, new Vector2(215, 90), 0.6f);
    }

    /// <summary>A switch tile: the blue face with its icon while on, the grey face with a red slash while off.</summary>
    private static CellSettingOn Tile(SceneObject parent, string name, float x, string icon)
    {
        var root = WidgetTemplates.Centered(name, parent, new Vector2(x, 0), new Vector2(TileSize, TileSize));
        // A using declaration, so the Building scope stays open until the method returns and
        // covers every component added below.
        using var _ = WidgetTemplates.Building(root.SceneObject);
        // An invisible image over the whole tile catches the taps. It belongs to the root and not
        // to a face, so the tile keeps answering whichever face is shown.
        var hit = root.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        var on = WidgetTemplates.Stretched("ImgOn", root.SceneObject);
        WidgetTemplates.Img(on, MenuArt.TileOn, sliced: true);
        WidgetTemplates.Img(WidgetTemplates.Centered("ImgIcon", on.SceneObject, new Vector2(0, 6), new Vector2(150, 150)), icon);
        var off = WidgetTemplates.Stretched("ImgOff", root.SceneObject);
        WidgetTemplates.Img(off, MenuArt.TileOff, sliced: true);
        // The off face carries its own copy of the icon, since the two faces are shown and hidden
        // as whole objects; the slash is added after it to lie on top.
        WidgetTemplates.Img(WidgetTemplates.Centered("ImgIcon", off.SceneObject, new Vector2(0, 6), new Vector2(150, 150)), icon);
        WidgetTemplates.Img(WidgetTemplates.Centered("ImgSlash", off.SceneObject, new Vector2(0, 6), new Vector2(170, 170)), MenuArt.OffSlash);
        // A plain button: the cell's action decides about the click sound.
        var btn = root.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = hit;
        var cell = root.SceneObject.AddComponent<CellSettingOn>();
        cell.ImgOn = on.SceneObject;
        cell.ImgOff = off.SceneObject;
        cell.Btn = btn;
        // Set once both faces are assigned; it is only the template's starting state.
        cell.On = true;
        return cell;
    }

    /// <summary>An entry row: icon, name and the green arrow; the whole row answers a tap.</summary>
    private static CellSettingWindow Entry(SceneObject parent, string name, float y, string icon)
    {
        var root = Top(name, parent, y, new Vector2(RowWidth, RowHeight));
        using var _ = WidgetTemplates.Building(root.SceneObject);
        // The row image takes raycasts and is the button's target, which makes the full width
        // tappable and not just the arrow.
        var row = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgRow", root.SceneObject), MenuArt.Row, sliced: true, raycast: true);
        var iconImg = WidgetTemplates.Img(WidgetTemplates.Rect("ImgIcon", root.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(100, 4), new Vector2(130, 130)), icon);
        var labelRt = WidgetTemplates.Stretched("TextName", root.SceneObject);
        // Keeps the label between the icon and the arrow, leaving 840 - 190 - 170 = 480 for the
        // name.
        labelRt.OffsetMin = new Vector2(190, 0); labelRt.OffsetMax = new Vector2(-170, 8);
        var label = WidgetTemplates.Text(labelRt, FontType.TextLarge, ColorType.Text_bule, AnchorType.MiddleLeft);
        // One line in every language: drawn at the largest size up to the style's that fits the row,
        // instead of a step down that wraps a long name onto a second line.
        label.RefreshShrinkType(TextShrinkType.None);
        label.HorizontalOverflow = Engine.Text.HorizontalWrapMode.Overflow;
        // Best fit picks a size between 32 and the style's own. A name too long even at 32 runs
        // past its box, as the overflow mode above rules out wrapping.
        label.ResizeTextMinSize = 32;
        label.ResizeTextMaxSize = label.DesignFontSize;
        label.ResizeTextForBestFit = true;
        var arrowRt = WidgetTemplates.Rect("ImgArrow", root.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-90, 4), new Vector2(120, 120));
        WidgetTemplates.Img(arrowRt, MenuArt.Arrow);
        var btn = root.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = row;
        // The switch is built in full and handed to the cell even though it ends up inactive, so
        // the cell's switch fields are filled like the others.
        var switchFace = WidgetTemplates.Rect("ImgSwitch", root.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-130, 4), new Vector2(200, 108));
        var face = WidgetTemplates.Img(switchFace, MenuArt.SwitchOn, raycast: true);
        var switchBtn = switchFace.SceneObject.AddComponent<Button>();
        switchBtn.TargetGraphic = face;
        var offBg = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgSwitchOffBg", switchFace.SceneObject), MenuArt.SwitchOffBg);
        var knob = WidgetTemplates.Img(WidgetTemplates.Centered("ImgSwichHandle", switchFace.SceneObject, new Vector2(CellSettingWindow.KnobX, 0), new Vector2(96, 96)), MenuArt.SwitchKnob);
        // The menu rows open things; their switch face is not used.
        switchFace.SceneObject.SetActive(false);
        var cell = root.SceneObject.AddComponent<CellSettingWindow>();
        cell.ImgIcon = iconImg;
        cell.TextName = label;
        // The field is named after the arrow but holds the button of the whole row; the arrow
        // picture itself is not passed on.
        cell.ImgArrow = btn;
        cell.ImgSwitch = switchBtn;
        cell.ImgSwitchOffBg = offBg;
        cell.ImgSwichHandle = knob;
        return cell;
    }

    // ---- about ----

    public static readonly Vector2 AboutSize = new(948, 1240);

    private static void BuildAbout(PanelPopAbout p)
    {
        // The frame call also returns the panel base and the title header, which every panel here
        // must store before its own widgets are added.
        var frame = FeedbackPanels.Frame(p, AboutSize, out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        var icon = Top("BtnIcon", f, 220, new Vector2(300, 300));
        var iconImg = icon.SceneObject.AddComponent<Image>();
        iconImg.SpriteName = PreloadArt.Emblem;
        iconImg.PreserveAspect = true;
        var iconBtn = icon.SceneObject.AddComponent<Button>();
        // The emblem can be tapped but gives no visual reaction, so it looks like a plain picture.
        iconBtn.Transition = Transition.None;
        iconBtn.TargetGraphic = iconImg;
        p.BtnIcon = iconBtn;

        p.TextContent = WidgetTemplates.Text(Top("TextContent", f, 540, new Vector2(820, 100)), FontType.TextLarge, ColorType.Text_bule);

        (p.BtnTerm, p.TextTerm) = Link(f, "BtnTerm", 670);
        (p.BtnPrivacy, p.TextPrivacy) = Link(f, "BtnPrivacy", 780);
        (p.BtnGDPR, p.TextGDPR) = Link(f, "BtnGDPR", 890);

        // Placed from the bottom edge, unlike the items above it, so a change of AboutSize moves
        // it with the frame's lower edge.
        p.BtnVersionUpdate = Button(f, "BtnVersionUpdate", BtnBgType.BtnBgGreen, new Vector2(0, 60), 0.8f);
    }

    /// <summary>A blue link line that is its own button.</summary>
    private static (Button, TextBase) Link(SceneObject parent, string name, float y)
    {
        // The box is 90 high. The about popup places its links 110 apart and the privacy popup
        // 100, which leaves gaps of 20 and 10.
        var rt = Top(name, parent, y, new Vector2(760, 90));
        var text = rt.SceneObject.AddComponent<TextBaseLine>();
        text.RefreshFontType(FontType.TextSmall);
        // A long link steps down a size instead of wrapping out of its one-line box.
        text.RefreshShrinkType(TextShrinkType.ShrinkLine);
        text.RefreshColor(ColorType.Text_bule);
        // The text is the only graphic on this object, so it has to take raycasts itself or the
        // button would get no taps.
        text.RefreshRaycastTarget(true);
        // Same width as the box, so the shrinking above is measured against the space the link
        // really has.
        text.RefreshMaxWidth(760);
        var btn = rt.SceneObject.AddComponent<Button>();
        btn.Transition = Transition.None;
        return (btn, text);
    }

    // ---- privacy ----

    public static readonly Vector2 PrivacySize = new(948, 1400);

    private static void BuildPrivacy(PanelPopPrivacy p)
    {
        var frame = FeedbackPanels.Frame(p, PrivacySize, out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        // The notice hides its close button: the title has the band's length.
        PopupTemplates.TitleOverWholeBand(header);
        var f = frame.SceneObject;
        var well = Top("ImgWell", f, 210, new Vector2(840, 700));
        WidgetTemplates.Img(well, MenuArt.Well, sliced: true);
        var text = WidgetTemplates.Text(WidgetTemplates.Stretched("TextContent", well.SceneObject), FontType.TextSmall, ColorType.Text_bule, AnchorType.UpperLeft);
        // The margins leave 760 by 640 of the well for the notice text.
        text.RectTransform.OffsetMin = new Vector2(40, 30); text.RectTransform.OffsetMax = new Vector2(-40, -30);
        p.TextContent = text;
        (p.BtnTerm, p.TextTerm) = Link(f, "BtnTerm", 940);
        (p.BtnPrivacy, p.TextPrivacy) = Link(f, "BtnPrivacy", 1040);
        // Sits 40 above the frame's bottom; the links are placed from the top, so a smaller
        // PrivacySize brings the two together.
        p.BtnAccept = Button(f, "BtnAccept", BtnBgType.BtnBgGreen, new Vector2(0, 40), 0.75f);
    }
}

// The quit question's template: the frame, the question, Continue and the quiet quit link.
public partial class PanelPopQuit
{
    public static readonly Vector2 Size = new(948, 1060);

    internal void Build()
    {
        // Registered here as well because this Build does not pass through RegisterTemplates, and
        // the frame and button need the art.
        MenuArt.Register();
        var frame = FeedbackPanels.Frame(this, Size, out var panelBase, out var header);
        PanelBase = panelBase;
        PanelPopBase = header;
        var f = frame.SceneObject;
        var icon = FeedbackPanels.Top("ImgIcon", f, 200, new Vector2(220, 220));
        WidgetTemplates.Img(icon, PreloadArt.Emblem);
        TxtTitle = WidgetTemplates.Text(FeedbackPanels.Top("TxtTitle", f, 440, new Vector2(820, 220)), FontType.TextSmall, ColorType.Text_bule);
        BtnContinue = WidgetTemplates.CreateBtnCommon(f, "BtnContinue", BtnType.BtnText, BtnBgType.BtnBgGreen);
        var rt = BtnContinue.RectTransform!;
        // The same bottom anchoring as the Button helper of MenuPanels, repeated because that
        // helper is private to its class.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        // The quit link below covers 60 to 150 above the bottom edge, so starting at 170 leaves 20
        // between the two.
        rt.AnchoredPosition = new Vector2(0, 170);
        rt.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var quit = WidgetTemplates.Rect("BtnQuit", f, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 90), new Vector2(0.5f, 0));
        var text = quit.SceneObject.AddComponent<TextBaseLine>();
        text.RefreshFontType(FontType.TextSmall);
        text.RefreshColor(ColorType.Text_bule);
        // As with the links of the other popups, the text is the button's only tap area.
        text.RefreshRaycastTarget(true);
        text.RefreshMaxWidth(600);
        TxtQuit = text;
        _btnQuit = quit.SceneObject.AddComponent<Button>();
        _btnQuit.Transition = Transition.None;
    }
}
