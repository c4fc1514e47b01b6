/*
 * Builds the widget trees of the debug tools in code and registers them as templates.
 * RegisterTemplates is the entry point: it makes sure the shared widgets and sprites exist, then
 * hands the registry one builder per template name. The builders place pieces with small helpers
 * that measure y downwards from the parent's top edge and x from its centre, and store the
 * components they make in the public fields of the panel or cell. No click handlers are attached
 * here; the viewers add theirs in OnOpen through those fields, so a field left unset is a control
 * that does nothing. Apart from the sprite flag, no state is kept between calls.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using SkiaSharp;
using static Engine.UI.SpritePainter;

namespace Pellimar;

/// <summary>
/// Templates of the debug tools, as an editor would have built them: the floating cheat button, the
/// cheat panel, the three viewers with their line template "textbase", and the level editor's
/// composer, colour picker, number box and grid button. Plain developer screens in the popup frame.
/// </summary>
public static partial class DebugPanels
{
    /// <summary>
    /// Sprite keys: RegisterArt draws under them and the builders refer to the art by key alone, so
    /// a key must match on both sides.
    /// </summary>
    public const string SwatchSprite = "img_debug_swatch", CheatBtnSprite = "img_debug_cheat_btn";
    /// <summary>
    /// Each name is both the registry key and the name given to the root object that its builder
    /// creates.
    /// </summary>
    public const string ComposerTemplate = "addpresettilespanel", NumberBoxTemplate = "simpleinfopanel", GridButtonTemplate = "cellroundbtn";
    /// <summary>
    /// Sections are CheatWidth - 80 = 920 wide, so x inside them runs from -460 to 460. BuildCheat
    /// makes the frame at the in-game height of 1590, which leaves 70 below the last row (1420 +
    /// 100).
    /// </summary>
    public const float CheatWidth = 1000, CheatHeightInGame = 1590, CheatHeightHome = 900;

    /// <summary>
    /// Ink is used for values and titles, Muted for captions, hints and secondary details.
    /// </summary>
    public static readonly Color Ink = Color.Html("#2B3A55");
    public static readonly Color Muted = Color.Html("#6C7A91");

    /// <summary>The action dropdown's entries, in action order.</summary>
    public static readonly string[] ActionOptions =
    {
        "0 经典关卡 Level", "1 隐藏关卡 Hidden", "2 金币 Coins", "3 锤子 Hammer", "4 交换 Swap",
        "5 刷新 Shuffle", "6 体力 Hearts", "7 无限体力 (秒)", "8 体力恢复 (秒)", "9 宝箱等级 Treasure",
    };

    /// <summary>
    /// One entry per stack row, in the order FirstContent, SecondContent, ThirdContent. The add and
    /// the remove dropdown share the list, so an index means the same group in both.
    /// </summary>
    public static readonly string[] GroupOptions = { "第一组", "第二组", "第三组" };

    /// <summary>
    /// Tells the developer that level, target, tile and win/lose tools become available after
    /// entering a level.
    /// </summary>
    public const string HomeHint = "进入关卡后可使用关卡、目标、砖块与胜负调试";

    /// <summary>
    /// Guards only the check and setting of _artRegistered; the sprites are registered outside the
    /// lock.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Static and never reset, so the sprites are registered once per process, even when templates
    /// are registered again with another registry.
    /// </summary>
    private static bool _artRegistered;

    /// <summary>
    /// Can be called repeatedly: each name is checked with Has first, so a template already
    /// registered under that name stays in place and the builder here is ignored.
    /// </summary>
    public static void RegisterTemplates(AssetRegistry registry)
    {
        // Shared widgets and art come before the templates because the builders rely on them.
        // DropDown, for one, fetches the FeedbackArt.Field sprite from the SpriteRegistry directly
        // while building.
        WidgetTemplates.EnsureRegistered(registry);
        FeedbackArt.Register();
        RegisterArt();
        // These five builders take the holder and return a root object that they create
        // themselves.
        if (!registry.Has<Template>(CellBtnCheat.TemplateName)) registry.RegisterTemplate(CellBtnCheat.TemplateName, BuildCheatButton);
        if (!registry.Has<Template>(PanelPopAnalytic.CellTemplate)) registry.RegisterTemplate(PanelPopAnalytic.CellTemplate, BuildLine);
        if (!registry.Has<Template>(ComposerTemplate)) registry.RegisterTemplate(ComposerTemplate, BuildComposer);
        if (!registry.Has<Template>(NumberBoxTemplate)) registry.RegisterTemplate(NumberBoxTemplate, BuildNumberBox);
        if (!registry.Has<Template>(GridButtonTemplate)) registry.RegisterTemplate(GridButtonTemplate, BuildGridButton);
        // The four panels go through RegisterPanel instead: their builders receive the panel
        // component and only fill it, returning nothing.
        if (!registry.Has<Template>(PanelPopCheat.NAME)) UIKitTemplates.RegisterPanel<PanelPopCheat>(registry, BuildCheat);
        if (!registry.Has<Template>(PanelPopAnalytic.NAME)) UIKitTemplates.RegisterPanel<PanelPopAnalytic>(registry, BuildAnalytic);
        if (!registry.Has<Template>(PanelPopFirebase.NAME)) UIKitTemplates.RegisterPanel<PanelPopFirebase>(registry, BuildFirebase);
        if (!registry.Has<Template>(PanelPopDeviceFit.NAME)) UIKitTemplates.RegisterPanel<PanelPopDeviceFit>(registry, BuildDeviceFit);
    }

    private static void RegisterArt()
    {
        // Check and set happen under one lock, so two callers cannot both go on to register the
        // sprites.
        lock (Gate)
        {
            if (_artRegistered) return;
            _artRegistered = true;
        }
        // A white hexagon with a dark rim: tinted by the piece colour it stands for.
        SpriteRegistry.Register(SwatchSprite, 96, 96, (c, w, h) =>
        {
            using var path = new SKPath();
            for (int i = 0; i < 6; i++)
            {
                // Corners lie at 30° plus 60° per step, which puts a point at the top and bottom
                // and upright edges at the sides.
                float a = MathF.PI / 3 * i + MathF.PI / 6;
                // The radius is 6 short of the half size, which leaves room for the rim outside
                // the path. At 96 × 96 it is 42: corner 0 is at about (84.4, 69) and corner 1 at
                // (48, 90), the bottom point, since y grows downwards.
                float x = w / 2f + MathF.Cos(a) * (w / 2f - 6), y = h / 2f + MathF.Sin(a) * (h / 2f - 6);
                if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            path.Close();
            // The fill stays between white and light grey so that the tint colour comes through
            // with only a slight shade.
            using (var fill = Gradient(new SKRect(0, 0, w, h), SKColors.White, new SKColor(222, 222, 222))) c.DrawPath(path, fill);
            using var rim = Stroke(new SKColor(0, 0, 0, 90), 5);
            c.DrawPath(path, rim);
        });
        // The floating debug button: a violet disc with a light rim, so it never passes for a game button.
        SpriteRegistry.Register(CheatBtnSprite, 160, 160, (c, w, h) =>
        {
            // The shadow box is 136 × 136 with a corner radius of 68, so it is a circle as large
            // as the disc. Its centre is at y 84 and the disc's at 77, so it shows along the lower
            // edge. It must be drawn first to lie beneath.
            Shadow(c, new SKRect(12, 16, w - 12, h - 8), (w - 24) / 2f, 4, 5, new SKColor(0, 0, 0, 90));
            Circle(c, w / 2f, h / 2f - 3, w / 2f - 12, Hex("#B58CFF"), Hex("#6A3FD1"), Hex("#FFFFFF"), 6);
        });
    }

    // ---- shared pieces ----

    /// <summary>A rectangle hung from the parent's top edge: y is its top's distance below that edge, x from the centre.</summary>
    private static RectTransform Top(string name, SceneObject parent, float x, float y, Vector2 size) =>
        WidgetTemplates.Rect(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -y), size, new Vector2(0.5f, 1));

    /// <summary>A plain developer text: its own size and colour, shrunk to fit.</summary>
    public static TextBase Label(RectTransform rt, float size, Color color, string text = "", TextAnchor anchor = TextAnchor.MiddleLeft)
    {
        var t = rt.SceneObject.AddComponent<TextBase>();
        // Set before the explicit colour, so that the colour passed in is the last one written.
        t.RefreshColor(ColorType.None);
        t.DesignFontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.Text = text;
        return t;
    }

    /// <summary>
    /// A button face for a small button: the face sprites carry wide rims and a lip meant for full-size
    /// buttons, so the face is drawn at twice the size and halved, the lip and shadow outside the button.
    /// </summary>
    private static ImgBase Face(SceneObject parent, string name, Vector2 size, string sprite)
    {
        // Margins at double scale. For a 292 × 96 button the face is 620 × 277, shown as 310 ×
        // 138.5: 9 over at each side, 25 at the top and 17.5 at the bottom. The centre moves up by
        // (50 - 35) / 4 = 3.75 to balance the unequal top and bottom.
        const float mTop = 50, mBottom = 35, mSide = 18;
        var rt = WidgetTemplates.Centered(name, parent, new Vector2(0, (mTop - mBottom) * 0.25f), new Vector2(size.X * 2 + mSide * 2, size.Y * 2 + mTop + mBottom));
        // Scaling, unlike a smaller size, also halves the fixed borders of the sliced sprite.
        rt.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The face is what receives the taps, so the overhang around the button's own rectangle
        // responds too.
        return WidgetTemplates.Img(rt, sprite, sliced: true, raycast: true);
    }

    /// <summary>A small pill button with a white outlined caption.</summary>
    public static BtnBehaviour SmallButton(SceneObject parent, string name, float x, float y, Vector2 size, string caption, string sprite = WidgetArt.BtnSetBlue)
    {
        var root = Top(name, parent, x, y, size);
        // The scope lasts until the method returns, so it closes only after the button's fields
        // are assigned. Keep new parts and assignments inside it.
        using var building = WidgetTemplates.Building(root.SceneObject);
        // Face and caption share this child, which BtnBehaviour gets as RTBtnAnimation, so they
        // can move or scale together while the root keeps its place.
        var anim = WidgetTemplates.Stretched("RTBtnAnimation", root.SceneObject);
        var bg = Face(anim.SceneObject, "ImgBtnBg", size, sprite);
        var textRt = WidgetTemplates.Stretched("TextTitle", anim.SceneObject);
        // The caption is inset 16 at the sides, 10 at the bottom and 6 at the top, which puts it 2
        // above the middle, clear of the lip.
        textRt.OffsetMin = new Vector2(16, 10); textRt.OffsetMax = new Vector2(-16, -6);
        var label = Label(textRt, 40, Color.White, caption, TextAnchor.MiddleCenter);
        // A caption too long for the button is made smaller and stays on one line.
        label.RefreshShrinkType(TextShrinkType.ShrinkLine);
        var outline = textRt.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Html("#0B2F6E"); outline.EffectDistance = new Vector2(-3, -3);
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = bg;
        // The press feedback needs the face as its graphic; the root has none of its own.
        btn.TargetGraphic = bg;
        return btn;
    }

    /// <summary>A one-line whole-number field with its placeholder.</summary>
    public static InputField NumberField(SceneObject parent, string name, float x, float y, Vector2 size, string placeholder = "N")
    {
        var box = Top(name, parent, x, y, size);
        var well = WidgetTemplates.Img(box, FeedbackArt.Field, sliced: true, raycast: true);
        var field = box.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = well;
        field.Transition = Transition.None;
        field.Content = InputField.ContentType.IntegerNumber;
        // This limits characters, not the value: int.MaxValue (2147483647) fits, but so does
        // 9999999999, which an int cannot hold. Whoever reads the text must handle that case and
        // the empty field.
        field.CharacterLimit = 10;
        var textRt = WidgetTemplates.Stretched("Text", box.SceneObject);
        textRt.OffsetMin = new Vector2(26, 10); textRt.OffsetMax = new Vector2(-26, -10);
        // The text starts empty so that the placeholder shows; both have the same insets, so the
        // digits appear where the placeholder was.
        field.TextComponent = Label(textRt, 44, Ink, "", TextAnchor.MiddleCenter);
        var phRt = WidgetTemplates.Stretched("Placeholder", box.SceneObject);
        phRt.OffsetMin = new Vector2(26, 10); phRt.OffsetMax = new Vector2(-26, -10);
        field.Placeholder = Label(phRt, 40, Color.Html("#B79E6D"), placeholder, TextAnchor.MiddleCenter);
        return field;
    }

    /// <summary>A dropdown on a blue face; its list opens below it.</summary>
    public static Dropdown DropDown(SceneObject parent, string name, float x, float y, Vector2 size, IEnumerable<string>? options = null)
    {
        var rt = Top(name, parent, x, y, size);
        Face(rt.SceneObject, "ImgBg", size, WidgetArt.BtnSetBlue);
        var capRt = WidgetTemplates.Stretched("Label", rt.SceneObject);
        // The right inset of 54 keeps the caption off the arrow, whose box is 40 wide and centred
        // 34 in from the right edge.
        capRt.OffsetMin = new Vector2(26, 12); capRt.OffsetMax = new Vector2(-54, -6);
        var cap = Label(capRt, 38, Color.White, "", TextAnchor.MiddleLeft);
        var arrowRt = WidgetTemplates.Rect("Arrow", rt.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-34, 2), new Vector2(40, 40));
        Label(arrowRt, 34, Color.White, "▼", TextAnchor.MiddleCenter);
        var drop = rt.SceneObject.AddComponent<Dropdown>();
        drop.CaptionText = cap;
        // Looked up at build time, so the art must already be registered when a template with a
        // dropdown is built.
        drop.ListSprite = SpriteRegistry.Get(FeedbackArt.Field);
        drop.ItemFontSize = 38;
        drop.ItemHeight = 84;
        // The open list is at most 7 × 84 = 588 high. The ten action entries exceed that, so the
        // last ones are reached by scrolling.
        drop.MaxVisibleItems = 7;
        drop.Transition = Transition.ColorTint;
        // Without options the list starts empty and has to be filled later, as with the target and
        // colour dropdowns of the cheat panel.
        if (options != null) drop.AddOptions(options);
        return drop;
    }

    /// <summary>
    /// A band inset 40 on each side of the cheat frame. Its contents are placed from the band's own
    /// top, so moving or hiding the band takes them along.
    /// </summary>
    private static RectTransform Section(string name, SceneObject parent, float y, float height) =>
        Top(name, parent, 0, y, new Vector2(CheatWidth - 80, height));

    /// <summary>
    /// The text starts at x - width / 2, since x is the centre of the box. It is 48 high, so
    /// controls placed at y 50 sit just under it.
    /// </summary>
    private static TextBase Caption(SceneObject parent, string name, float x, float y, float width, string text) =>
        Label(Top(name, parent, x, y, new Vector2(width, 48)), 34, Muted, text);

    /// <summary>The popup frame with its header; <paramref name="title"/> fills the title band.</summary>
    private static RectTransform Frame(UIPanel p, Vector2 size, string title, out PanelBase? panelBase, out PanelPopBase header)
    {
        var frame = FeedbackPanels.Frame(p, size, out panelBase, out header);
        // The title is skipped when the header has no title text.
        header.TextTitle?.RefreshTextContent(title);
        return frame;
    }

    // ---- floating button and line ----

    private static SceneObject BuildCheatButton(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(CellBtnCheat.TemplateName, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        // Anchors and pivot are all at the bottom left, so the anchored position is the distance
        // of the button's lower left corner from the parent's lower left corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(132, 132);
        using var building = WidgetTemplates.Building(obj);
        // The image is the button's target and takes its taps; the 160 × 160 art is shown at 132 ×
        // 132.
        var img = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgBg", obj), CheatBtnSprite, raycast: true);
        var textRt = WidgetTemplates.Stretched("TextGM", obj);
        textRt.OffsetMin = new Vector2(10, 14); textRt.OffsetMax = new Vector2(-10, -8);
        Label(textRt, 50, Color.White, "GM", TextAnchor.MiddleCenter);
        var btn = obj.AddComponent<Button>();
        btn.TargetGraphic = img;
        var cell = obj.AddComponent<CellBtnCheat>();
        cell.Btn = btn;
        cell.Rect = rt;
        return obj;
    }

    /// <summary>
    /// The line is a text on the root object itself, because PanelPopAnalytic fetches TextBase from
    /// the root of each instance; moving the text to a child would break it. The colour set here is
    /// replaced by green or red for each line.
    /// </summary>
    private static SceneObject BuildLine(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(PanelPopAnalytic.CellTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(290, 50);
        var t = Label((RectTransform)obj.Transform, 32, Ink, "", TextAnchor.MiddleLeft);
        // Event names longer than the column are shrunk to stay on one line.
        t.RefreshShrinkType(TextShrinkType.ShrinkLine);
        var le = obj.AddComponent<LayoutElement>();
        // The column's layout group controls child heights and takes this value, so each line is
        // 50 high whatever its text size.
        le.PreferredHeight = 50;
        // Pure green and red lines need a dark edge to read on the cream frame.
        var o = obj.AddComponent<Outline>(); o.EffectColor = Color.Html("#1B2433"); o.EffectDistance = new Vector2(-2, -2);
        return obj;
    }

    // ---- cheat panel ----

    private static void BuildCheat(PanelPopCheat p)
    {
        // Contents are laid out from the frame's top edge, and the level-only sections come last,
        // so a lower frame can still hold the upper ones.
        var frame = Frame(p, new Vector2(CheatWidth, CheatHeightInGame), "GM", out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        // Level and version share one line: the first spans -460 to -40, the second 40 to 460,
        // flush with the sections below.
        p.TextLevel = Label(Top("TextLevel", f, -250, 196, new Vector2(420, 70)), 56, Ink);
        p.TextVersion = Label(Top("TextVersion", f, 250, 196, new Vector2(420, 70)), 40, Muted, "", TextAnchor.MiddleRight);
        var idRt = Top("DeviceID", f, 0, 270, new Vector2(CheatWidth - 80, 96));
        p.DeviceID = Label(idRt, 30, Muted, "", TextAnchor.MiddleLeft);
        // A long identifier continues on a second line within the 96-high box.
        p.DeviceID.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var tidy = Section("TidyContent", f, 380, 216);
        p.TidyContent = tidy;
        var t = tidy.SceneObject;
        // Columns are 306 apart, leaving gaps of 14 between cells and ending at ±452 inside the
        // band. The rows at 0 and 112 end at 208 of its 216.
        var cell = new Vector2(292, 96);
        p.BtnAnalytic = SmallButton(t, "BtnAnalytic", -306, 0, cell, "Analytics");
        p.BtnFirebase = SmallButton(t, "BtnFirebase", 0, 0, cell, "Config");
        p.BtnData = SmallButton(t, "BtnData", 306, 0, cell, "Device Fit");
        p.BtnAd = SmallButton(t, "BtnAd", -306, 112, cell, "Ad Debug");
        p.BtnRate = SmallButton(t, "BtnRate", 0, 112, cell, "Rate Us");
        p.BtnClean = SmallButton(t, "BtnClean", 306, 112, cell, "Clear Data", WidgetArt.BtnGrey);

        var select = Section("SelectGroup", f, 612, 150);
        p.SelectGroup = select;
        Caption(select.SceneObject, "TextCaption", 0, 0, CheatWidth - 80, "数值 / 关卡");
        // The row runs edge to edge: dropdown -460 to 0, number field 20 to 300, button 310 to
        // 460. The target row below uses the same positions.
        p.SelectGroupDropdown = DropDown(select.SceneObject, "SelectGroupDropdown", -230, 50, new Vector2(460, 96), ActionOptions);
        p.InputFieldNumber = NumberField(select.SceneObject, "InputFieldNumber", 160, 50, new Vector2(280, 96));
        p.SelectGroupBtnDo = SmallButton(select.SceneObject, "SelectGroupBtnDo", 385, 50, new Vector2(150, 96), "Do", WidgetArt.BtnSetGreen);

        // This hint (780 to 870) lies in the same space as TargetSelectGroup (774 to 924), so only
        // one of them should be visible at a time.
        var hint = Top("NotErrorDescribe", f, 0, 780, new Vector2(CheatWidth - 120, 90));
        p.NotErrorDescribe = Label(hint, 36, Muted, HomeHint, TextAnchor.MiddleCenter);
        p.NotErrorDescribe.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var target = Section("TargetSelectGroup", f, 774, 150);
        p.TargetSelectGroup = target;
        Caption(target.SceneObject, "TextCaption", 0, 0, CheatWidth - 80, "关卡目标");
        // Built without entries, as the targets depend on the level; the panel has to supply them.
        p.TargetSelectGroupDropdown = DropDown(target.SceneObject, "TargetSelectGroupDropdown", -230, 50, new Vector2(460, 96));
        p.TargetInputFieldNumber = NumberField(target.SceneObject, "TargetInputFieldNumber", 160, 50, new Vector2(280, 96));
        p.TargetSelectGroupBtnDo = SmallButton(target.SceneObject, "TargetSelectGroupBtnDo", 385, 50, new Vector2(150, 96), "Do", WidgetArt.BtnSetGreen);

        // Three rows of 62 start 70 apart and end at 250. The add controls follow at 268 and the
        // remove controls at 374, within the height of 470.
        var alt = Section("AlternateGroup", f, 936, 470);
        p.AlternateGroup = alt;
        var a = alt.SceneObject;
        Caption(a, "TextCaption", 0, 0, CheatWidth - 80, "候选砖块 (每组最多10个)");
        p.FirstContent = StackRow(a, "FirstContent", 48, "1");
        p.SecondContent = StackRow(a, "SecondContent", 118, "2");
        p.ThirdContent = StackRow(a, "ThirdContent", 188, "3");
        p.GroupAddDropdown = DropDown(a, "GroupAddDropdown", -335, 268, new Vector2(250, 92), GroupOptions);
        // Starts empty, unlike the group dropdown beside it. The four controls of this row are 10
        // apart, so widening one means moving its neighbours.
        p.ColorAddDropdown = DropDown(a, "ColorAddDropdown", -65, 268, new Vector2(270, 92));
        p.AlternateNumCountInput = NumberField(a, "AlternateNumCountInput", 165, 268, new Vector2(170, 92));
        p.AddConfirmBtn = SmallButton(a, "AddConfirmBtn", 355, 268, new Vector2(190, 92), "Add", WidgetArt.BtnSetGreen);
        p.GroupRemoveDropdown = DropDown(a, "GroupRemoveDropdown", -335, 374, new Vector2(250, 92), GroupOptions);
        p.RemoveConfirmBtn = SmallButton(a, "RemoveConfirmBtn", -65, 374, new Vector2(270, 92), "Clear", WidgetArt.BtnGrey);
        p.BtnCreateAlternate = SmallButton(a, "BtnCreateAlternate", 260, 374, new Vector2(380, 92), "Replace Stacks", WidgetArt.BtnSetGreen);

        // The panel keeps the five buttons but not this band, so the row cannot be hidden through
        // a field of its own as the other sections can.
        var shortcuts = Section("LevelShortcuts", f, 1420, 100).SceneObject;
        var small = new Vector2(172, 92);
        p.BtnWin = SmallButton(shortcuts, "BtnWin", -368, 0, small, "Win", WidgetArt.BtnSetGreen);
        p.BtnFail = SmallButton(shortcuts, "BtnFail", -184, 0, small, "Fail", WidgetArt.BtnGrey);
        p.BtnSave = SmallButton(shortcuts, "BtnSave", 0, 0, small, "Save");
        p.BtnLoad = SmallButton(shortcuts, "BtnLoad", 184, 0, small, "Load");
        p.BtnShowPos = SmallButton(shortcuts, "BtnShowPos", 368, 0, small, "Pos");
    }

    /// <summary>
    /// One candidate stack: a field with its number at the left and a laid-out box for the items,
    /// wrapped in a CellCheatAlternateItem.
    /// </summary>
    private static CellCheatAlternateItem StackRow(SceneObject parent, string name, float y, string number)
    {
        var row = Top(name, parent, 0, y, new Vector2(CheatWidth - 80, 62));
        WidgetTemplates.Img(row, FeedbackArt.Field, sliced: true);
        Label(WidgetTemplates.Rect("TextIndex", row.SceneObject, new Vector2(0, 0), new Vector2(0, 1), new Vector2(40, 0), new Vector2(60, 0)), 36, Muted, number, TextAnchor.MiddleCenter);
        // Stretched over the row, then narrowed by 100 and shifted 40 right: 90 stays free at the
        // left for the number and 10 at the right. That gives 820 × 52, so ten items with nine
        // gaps of 10 have at most 73 each.
        var items = WidgetTemplates.Rect("Rect", row.SceneObject, new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 0), new Vector2(-100, -10));
        var layout = items.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // With expansion off the items stay packed at the left; otherwise a short stack would be
        // spread over the whole row.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var item = row.SceneObject.AddComponent<CellCheatAlternateItem>();
        // The inner box is handed over, not the row, so that items land in the layout group and
        // clear of the number.
        item.Rect = items;
        return item;
    }

    // ---- viewers ----

    private static void BuildAnalytic(PanelPopAnalytic p)
    {
        var frame = Frame(p, new Vector2(CheatWidth, 1640), "Analytics", out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;
        Label(Top("TextProgressCaption", f, -180, 200, new Vector2(520, 70)), 40, Muted, "已打点 Logged");
        // Starts empty; Fill writes the share of logged events here each time the viewer opens.
        p.TextProgress = Label(Top("TextProgress", f, 250, 200, new Vector2(380, 70)), 56, Ink, "", TextAnchor.MiddleRight);
        // Columns are 300 wide and 314 apart. Fill puts each event under logged or not logged, and
        // required ones in the first column as well.
        p.ScrollNecessary = Column(f, "ScrollNecessary", -314, "Necessary");
        p.ScrollUnLog = Column(f, "ScrollUnLog", 0, "Not logged");
        p.ScrollLogged = Column(f, "ScrollLogged", 314, "Logged");
        // Sits 30 below the columns, which end at 1450. Its handler deletes the record and closes
        // the panel.
        p.BtnClear = SmallButton(f, "BtnClear", 0, 1480, new Vector2(380, 100), "Clear", WidgetArt.BtnGrey);
    }

    /// <summary>
    /// A titled vertical list. AddLine puts instances of the line template under the returned
    /// Content, and Lines reads them back from there.
    /// </summary>
    private static ScrollRect Column(SceneObject frame, string name, float x, string title)
    {
        Label(Top(name + "Title", frame, x, 290, new Vector2(300, 56)), 36, Ink, title, TextAnchor.MiddleCenter);
        var box = Top(name, frame, x, 350, new Vector2(300, 1100));
        WidgetTemplates.Img(box, FeedbackArt.Field, sliced: true, raycast: true);
        var viewport = WidgetTemplates.Stretched("Viewport", box.SceneObject);
        viewport.OffsetMin = new Vector2(12, 16); viewport.OffsetMax = new Vector2(-8, -16);
        // The mask takes its shape from a graphic on the same object. This one is fully
        // transparent, and the mask is told not to draw it, so the field behind stays visible.
        var hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Anchored across the viewport's top with its pivot there, so the content grows downwards
        // and the first line stays at the top. The height of 0 is only a start.
        var content = WidgetTemplates.Rect("Content", viewport.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        // Keeps the lines at their own height; expansion would spread a few lines over spare
        // space.
        layout.ChildForceExpandHeight = false;
        var fit = content.SceneObject.AddComponent<ContentSizeFitter>();
        // Gives the content the height of its lines, without which there would be nothing to
        // scroll. Thirty lines need 30 × 50 + 29 × 4 = 1616 against a viewport of 1068, so 548 can
        // be scrolled.
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        // Scrolling stops at the ends instead of running past them and springing back.
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    private static void BuildFirebase(PanelPopFirebase p)
    {
        var frame = Frame(p, new Vector2(CheatWidth, 1640), "Remote Config", out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;
        Label(Top("TextFetchCaption", f, -200, 200, new Vector2(480, 70)), 40, Muted, "Fetch status");
        // Refresh returns early while the client is not ready, so this dash, and the waiting text
        // below, stay until a refresh succeeds.
        p.TextFetchContent = Label(Top("TextFetchContent", f, 220, 200, new Vector2(420, 70)), 48, Ink, "—", TextAnchor.MiddleRight);
        var box = Top("ScrollContent", f, 0, 290, new Vector2(CheatWidth - 80, 1290));
        WidgetTemplates.Img(box, FeedbackArt.Field, sliced: true, raycast: true);
        var viewport = WidgetTemplates.Stretched("Viewport", box.SceneObject);
        viewport.OffsetMin = new Vector2(30, 24); viewport.OffsetMax = new Vector2(-30, -24);
        var hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = WidgetTemplates.Rect("TextContent", viewport.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1200), new Vector2(0.5f, 1));
        var fit = content.SceneObject.AddComponent<ContentSizeFitter>();
        // The fitter sits on the same object as the text, so the content's height follows the text
        // and replaces the initial 1200.
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        p.TextContent = Label(content, 30, Ink, "Waiting for the remote configuration…", TextAnchor.UpperLeft);
        // Wrapping at the fixed width of 860 and overflowing downwards let a long list of keys
        // make the content taller, which the scroll then covers.
        p.TextContent.HorizontalOverflow = HorizontalWrapMode.Wrap;
        p.TextContent.VerticalOverflow = VerticalWrapMode.Overflow;
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        p.ScrollContent = scroll;
    }

    private static void BuildDeviceFit(PanelPopDeviceFit p)
    {
        var frame = Frame(p, new Vector2(CheatWidth - 60, 760), "Device Fit", out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        // PanelPopDeviceFit listens on its own BtnClose, where the other two viewers go through
        // PanelPopBase. Without this line OnOpen would attach no close handler.
        p.BtnClose = header.BtnClose;
        var f = frame.SceneObject;
        p.TxtDeviceName = Label(Top("TxtDeviceName", f, 0, 210, new Vector2(840, 80)), 44, Ink);
        p.TxtDeviceState = Label(Top("TxtDeviceState", f, 0, 300, new Vector2(840, 80)), 44, Ink);
        var all = Top("TxtAllDevice", f, 0, 390, new Vector2(840, 320));
        p.TxtAllDevice = Label(all, 36, Muted, "", TextAnchor.UpperLeft);
        // AllDevicesText joins the models with "、" and no line breaks, so a long list needs
        // wrapping to stay inside the box.
        p.TxtAllDevice.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }

    // ---- level editor pieces ----

    private static SceneObject BuildGridButton(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(GridButtonTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(220, 90);
        using var building = WidgetTemplates.Building(obj);
        // The cell keeps this image as Img, and the button uses it as its target.
        var img = WidgetTemplates.Img(WidgetTemplates.Stretched("Img", obj), WidgetArt.BtnSmall, sliced: true, raycast: true);
        var textRt = WidgetTemplates.Stretched("Txt", obj);
        textRt.OffsetMin = new Vector2(12, 8); textRt.OffsetMax = new Vector2(-12, -8);
        // White with a dark edge: readable on the white, yellow and red faces alike.
        var txt = Label(textRt, 34, Color.White, CellRoundBtn.EmptyText, TextAnchor.MiddleCenter);
        var edge = textRt.SceneObject.AddComponent<Outline>();
        edge.EffectColor = Color.Html("#1B2433"); edge.EffectDistance = new Vector2(-3, -3);
        var btn = obj.AddComponent<Button>();
        btn.TargetGraphic = img;
        // With no transition the button never tints the face, so the colour seen is the one the
        // cell gave it.
        btn.Transition = Transition.None;
        var cell = obj.AddComponent<CellRoundBtn>();
        cell.Btn = btn; cell.Img = img; cell.Txt = txt;
        return obj;
    }

    /// <summary>
    /// A message, a number field and a confirm button stacked at 40, 120 and 236, ending at 328 of
    /// the 360 height.
    /// </summary>
    private static SceneObject BuildNumberBox(SceneObject? holder)
    {
        var obj = SceneObject.Create<RectTransform>(NumberBoxTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(600, 360);
        // SimpleInfoPanel is added before its parts exist; the scope stays open until the three
        // fields are set.
        using var building = WidgetTemplates.Building(obj);
        WidgetTemplates.Img(WidgetTemplates.Stretched("ImgBg", obj), WidgetArt.PopBody, sliced: true, raycast: true);
        var panel = obj.AddComponent<SimpleInfoPanel>();
        panel.TxtInfo = Label(Top("TxtInfo", obj, 0, 40, new Vector2(520, 70)), 40, Ink, "", TextAnchor.MiddleCenter);
        panel.Input = NumberField(obj, "Input", 0, 120, new Vector2(400, 96));
        panel.Confirm = SmallButton(obj, "Confirm", 0, 236, new Vector2(260, 92), "OK", WidgetArt.BtnSetGreen);
        return obj;
    }

    /// <summary>The composer: a row of colour cells with count fields, cancel and confirm, and its colour picker.</summary>
    private static SceneObject BuildComposer(SceneObject? holder)
    {
        // The row below is spaced for five cells; another count needs a new start and step for x.
        const int cells = 5;
        var obj = SceneObject.Create<RectTransform>(ComposerTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(960, 640);
        using var building = WidgetTemplates.Building(obj);
        WidgetTemplates.Img(WidgetTemplates.Stretched("ImgBg", obj), WidgetArt.PopBody, sliced: true, raycast: true);
        Label(Top("TxtTitle", obj, 0, 40, new Vector2(860, 70)), 46, Ink, "预设砖块 Preset stack", TextAnchor.MiddleCenter);
        // Added before the loop, because the loop reads DEFAULT_COLOR from it and appends to its
        // Cells.
        var panel = obj.AddComponent<AddPresetTilesPanel>();
        for (int i = 0; i < cells; i++)
        {
            // Gives -360, -180, 0, 180 and 360: cells of 140 with gaps of 40, the outer edges at
            // ±430 inside the 960 width.
            float x = -360 + i * 180;
            // The empty slot behind the button: a cell without colour still shows where to tap.
            var slot = WidgetTemplates.Img(Top("ImgSlot" + i, obj, x, 150, new Vector2(140, 140)), SwatchSprite);
            slot.Color = new Color(0.55f, 0.6f, 0.7f, 0.35f);
            // Same place and size as the slot but created after it, so it is drawn on top and
            // covers the slot once it has a colour.
            var btnRt = Top("SelectColorBtn" + i, obj, x, 150, new Vector2(140, 140));
            var swatch = WidgetTemplates.Img(btnRt, SwatchSprite, raycast: true);
            swatch.Color = panel.DEFAULT_COLOR;
            var btn = btnRt.SceneObject.AddComponent<Button>();
            btn.TargetGraphic = swatch;
            // Keeps the swatch at exactly the chosen colour, with no tint from the button.
            btn.Transition = Transition.None;
            // The "0" is only the placeholder: an untouched field has empty text, which the reader
            // has to handle.
            var field = NumberField(obj, "InputField" + i, x, 310, new Vector2(150, 90), "0");
            // Cells are added from left to right, so an index in the list is the position in the
            // row.
            panel.Cells.Add(new SelectColorCell(btn, field));
        }
        panel.CancelBtn = SmallButton(obj, "CancelBtn", -200, 470, new Vector2(300, 100), "Cancel", WidgetArt.BtnGrey);
        panel.ConfirmBtn = SmallButton(obj, "ConfirmBtn", 200, 470, new Vector2(300, 100), "Confirm", WidgetArt.BtnSetGreen);

        // Opened above the tapped cell (pivot at its bottom edge), so the cells and counts stay in view.
        var picker = WidgetTemplates.Rect("SelectColorPanel", obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 220), new Vector2(0.5f, 0));
        WidgetTemplates.Img(picker, FeedbackArt.Field, sliced: true, raycast: true);
        var select = picker.SceneObject.AddComponent<SelectColorPanel>();
        // Lets the picker be moved to the tapped cell; it is built at the composer's centre.
        select.Rect = picker;
        for (int i = 0; i < 8; i++)
        {
            // Four per row, measured from the picker's top left: colour 5 is column 1, row 1, at
            // (160, -160). Swatches of 86 placed 100 apart leave gaps of 14.
            var s = WidgetTemplates.Rect("Color" + i, picker.SceneObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(60 + (i % 4) * 100, -60 - (i / 4) * 100), new Vector2(86, 86));
            var img = WidgetTemplates.Img(s, SwatchSprite, raycast: true);
            // The loop index is the enum value, so the picker offers values 0 to 7 and button i
            // stands for (HexagonTiledColor)i.
            img.Color = ColorConvertor.Convert((HexagonTiledColor)i);
            var b = s.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            // ColorBtns and ColorImages are filled together and must keep the same order, as entry
            // i in both belongs to the same colour.
            select.ColorBtns.Add(b);
            select.ColorImages.Add(img);
        }
        // Hidden until a colour is to be chosen. As the last child it is drawn over the title and
        // the cells when shown.
        picker.SceneObject.SetActive(false);
        panel.SelectColorPanel = select;
        return obj;
    }
}
