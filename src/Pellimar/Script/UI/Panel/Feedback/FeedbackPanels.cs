/*
 * Builds the widget trees of the feedback form and its picture cell in code and registers them,
 * along with the rating prompt's, in an AssetRegistry. RegisterTemplates is the entry point and
 * hands over BuildCell and BuildForm as builders. BuildForm places its rows at fixed distances
 * below the frame's top edge and stores the widgets in the panel's fields; BuildCell does the same
 * for CellFeedbackImg. No click handlers are attached here, so the widgets do nothing until other
 * code binds them.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// Templates of the feedback form, its picture cell and the rating prompt, as an editor would
/// have built them: the cream popup frame with its title band, fields, rows and buttons.
/// </summary>
public static partial class FeedbackPanels
{
    /// <summary>
    /// The rows of BuildForm are laid out for this size: 860 wide in a frame of 960, they leave 50
    /// on either side.
    /// </summary>
    public const float FormWidth = 960, FormHeight = 1680;
    /// <summary>
    /// Also the height of the picture row, so a cell fills it from top to bottom.
    /// </summary>
    public const float CellSize = 220;

    public static void RegisterTemplates(AssetRegistry registry)
    {
        // Shared widgets and art come first because the builders below use them. A name the
        // registry already has is left alone, so a second call does not replace a template.
        WidgetTemplates.EnsureRegistered(registry);
        FeedbackArt.Register();
        if (!registry.Has<Template>(PanelPopFeedback.CellTemplate)) registry.RegisterTemplate(PanelPopFeedback.CellTemplate, BuildCell);
        if (!registry.Has<Template>(nameof(PanelPopFeedback))) UIKitTemplates.RegisterPanel<PanelPopFeedback>(registry, BuildForm);
        if (!registry.Has<Template>(nameof(PanelPopRate))) UIKitTemplates.RegisterPanel<PanelPopRate>(registry, PanelPopRate.BuildTemplate);
    }

    /// <summary>The dimmed backdrop, the frame with its title band and close button; answers the frame.</summary>
    internal static RectTransform Frame(UIPanel p, Vector2 size, out PanelBase? panelBase, out PanelPopBase header)
    {
        PopupTemplates.PopUpShell(p, out panelBase);
        return PopupTemplates.Frame(p, size, close: true, out header, y: 20);
    }

    /// <summary>A rectangle hung from the frame's top edge: y is the distance of its top below that edge.</summary>
    internal static RectTransform Top(string name, SceneObject parent, float y, Vector2 size, float x = 0) =>
        WidgetTemplates.Rect(name, parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -y), size, new Vector2(0.5f, 1));

    /// <summary>
    /// A writing area: the field's well, a clipping viewport whose button starts typing, the text
    /// growing downwards inside a scroll view, and the placeholder.
    /// </summary>
    internal static (InputField field, ScrollRect scroll, Button viewportButton, TextBase text) MessageBox(SceneObject parent, float y, Vector2 size)
    {
        var box = Top("InputContent", parent, y, size);
        var well = WidgetTemplates.Img(box, FeedbackArt.Field, sliced: true, raycast: true);
        var field = box.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = well;
        field.Transition = Transition.None;
        // Enter starts a new line instead of ending the edit.
        field.Line = InputField.LineType.MultiLineNewline;

        var viewport = WidgetTemplates.Stretched("Viewport", box.SceneObject);
        // Insets of 34 at the sides and 28 above and below; OffsetMax is negative because it is
        // measured from the upper right corner. A box of 860 x 560 keeps a viewport of 792 x 504.
        viewport.OffsetMin = new Vector2(34, 28); viewport.OffsetMax = new Vector2(-34, -28);
        var hit = viewport.SceneObject.AddComponent<Image>();
        // Invisible but needed: the mask takes its shape and the button its taps from this image.
        hit.Color = new Color(1, 1, 1, 0);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var viewportButton = viewport.SceneObject.AddComponent<Button>();
        viewportButton.Transition = Transition.None;

        // Anchored across the viewport's width and to its top edge. The starting height is the box
        // less both insets of 28, so 560 gives 504.
        var content = WidgetTemplates.Rect("Content", viewport.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, size.Y - 56), new Vector2(0.5f, 1));
        var fit = content.SceneObject.AddComponent<ContentSizeFitter>();
        // The height follows the text, and with the pivot at the top it grows downwards, which
        // gives the scroll view something to scroll.
        fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = content.SceneObject.AddComponent<TextBase>();
        text.RefreshFontType(FontType.TextSmall42);
        text.RefreshColor(ColorType.Text_dark);
        text.RefreshTextAnchor(AnchorType.UpperLeft);
        // With shrinking off and vertical overflow on, a long message keeps its letter size and
        // scrolls.
        text.RefreshShrinkType(TextShrinkType.None);
        text.VerticalOverflow = Engine.Text.VerticalWrapMode.Overflow;
        field.TextComponent = text;

        var placeholderRt = WidgetTemplates.Stretched("Placeholder", box.SceneObject);
        // Hangs from the box, not from the scrolled content, so it repeats the viewport's insets
        // to line up with the first line of text.
        placeholderRt.OffsetMin = new Vector2(34, 28); placeholderRt.OffsetMax = new Vector2(-34, -28);
        var placeholder = WidgetTemplates.Text(placeholderRt, FontType.TextSmall42, ColorType.Placeholder, AnchorType.UpperLeft, shrink: false);
        field.Placeholder = placeholder;

        // The whole box is the scroll view: showing or hiding it takes the well along.
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content; scroll.Viewport = viewport; scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return (field, scroll, viewportButton, text);
    }

    private static void BuildForm(PanelPopFeedback p)
    {
        var frame = Frame(p, new Vector2(FormWidth, FormHeight), out var panelBase, out var header);
        p.PanelBase = panelBase;
        p.PanelPopBase = header;
        var f = frame.SceneObject;

        // The rows are stacked by hand: message 196 to 756, character count 764 to 828, pictures
        // 846 to 1066, email 1112 to 1248, warning 1262 to 1332. Making one taller means moving
        // those below it.
        var (field, scroll, viewportButton, text) = MessageBox(f, 196, new Vector2(860, 560));
        p.InputContent = field;
        p.ScrollInputContent = scroll;
        p.ViewportButton = viewportButton;
        p.TextContentBg = text;

        // Shifted 230 right and 400 wide, it ends 430 from the centre, level with the right edge
        // of the 860 wide message box.
        var count = Top("TextCharacterCount", f, 764, new Vector2(400, 64), 230);
        p.TextCharacterCount = WidgetTemplates.Text(count, FontType.TextExtraSmall, ColorType.Placeholder, AnchorType.MiddleRight);

        var row = Top("LayoutImgContent", f, 846, new Vector2(860, CellSize));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 26;
        layout.ChildAlignment = Engine.Text.TextAnchor.MiddleLeft;
        // The layout only positions its children; with control and stretching off, they keep the
        // sizes they were built with.
        layout.ChildControlWidth = false; layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false; layout.ChildForceExpandHeight = false;
        p.LayoutImgContent = row;
        // A child of the layout group itself, so its order among the row's children decides where
        // it appears.
        var countHolder = WidgetTemplates.Rect("RTImgCount", row.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(150, CellSize));
        var imgCount = WidgetTemplates.Text(WidgetTemplates.Stretched("TextImgCount", countHolder.SceneObject), FontType.TextSmall, ColorType.Text_bule);
        p.TextImgCount = imgCount;

        var emailRt = Top("InputEmail", f, 1112, new Vector2(860, 136));
        var emailWell = WidgetTemplates.Img(emailRt, FeedbackArt.Field, sliced: true, raycast: true);
        var emailTextRt = WidgetTemplates.Stretched("Text", emailRt.SceneObject);
        // The right inset of 130 keeps the text clear of BtnClear, which is 84 wide and 24 from
        // the edge, so it reaches 108 inwards.
        emailTextRt.OffsetMin = new Vector2(40, 16); emailTextRt.OffsetMax = new Vector2(-130, -16);
        var emailText = WidgetTemplates.Text(emailTextRt, FontType.TextSmall42, ColorType.Text_dark, AnchorType.MiddleLeft, shrink: false);
        var emailPhRt = WidgetTemplates.Stretched("Placeholder", emailRt.SceneObject);
        emailPhRt.OffsetMin = new Vector2(40, 16); emailPhRt.OffsetMax = new Vector2(-130, -16);
        var emailPh = WidgetTemplates.Text(emailPhRt, FontType.TextSmall42, ColorType.Placeholder, AnchorType.MiddleLeft);
        var email = emailRt.SceneObject.AddComponent<InputField>();
        email.TargetGraphic = emailWell;
        email.Transition = Transition.None;
        email.Content = InputField.ContentType.EmailAddress;
        email.TextComponent = emailText;
        email.Placeholder = emailPh;
        p.InputEmail = email;
        p.BtnClear = SmallButton(emailRt.SceneObject, "BtnClear", FeedbackArt.DeleteDot, new Vector2(-24, 0), 84, new Vector2(1, 0.5f));

        var warning = Top("TextSubmitWarning", f, 1262, new Vector2(860, 70));
        p.TextSubmitWarning = WidgetTemplates.Text(warning, FontType.TextExtraSmall, ColorType.Text_bule);

        p.BtnSubmit = WidgetTemplates.CreateBtnCommon(f, "BtnSubmit", BtnType.BtnText, BtnBgType.BtnBgGreen);
        var submitRt = p.BtnSubmit.RectTransform;
        submitRt.AnchorMin = submitRt.AnchorMax = new Vector2(0.5f, 0);
        submitRt.Pivot = new Vector2(0.5f, 0);
        submitRt.AnchoredPosition = new Vector2(0, 150);
        // Scales around the pivot at the bottom centre, so the lower edge stays 150 above the
        // frame's bottom.
        submitRt.LocalScale = new Vector3(0.86f);
    }

    /// <summary>A round icon button (the widget plays its own click).</summary>
    internal static BtnBehaviour SmallButton(SceneObject parent, string name, string sprite, Vector2 pos, float size, Vector2 anchor)
    {
        var root = WidgetTemplates.Rect(name, parent, anchor, anchor, pos, new Vector2(size, size), anchor);
        var hit = root.SceneObject.AddComponent<Image>();
        // The transparent image on the root catches taps over the full size, while the visible
        // picture sits in the inner rectangle that is handed over as RTBtnAnimation.
        hit.Color = new Color(1, 1, 1, 0);
        var anim = WidgetTemplates.Stretched("RTBtnAnimation", root.SceneObject);
        var img = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgBtnBg", anim.SceneObject), sprite);
        var btn = root.SceneObject.AddComponent<BtnBehaviour>();
        btn.RTBtnAnimation = anim;
        btn.ImgBtnBg = img;
        btn.TargetGraphic = img;
        return btn;
    }

    private static SceneObject BuildCell(SceneObject holder)
    {
        var obj = SceneObject.Create<RectTransform>(PanelPopFeedback.CellTemplate, holder);
        obj.Layer = Layers.NameToLayer("UI");
        var rt = (RectTransform)obj.Transform;
        // Anchored to the middle of the left edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CellSize, CellSize);
        // Serves both as the cell's background and as the surface that takes the taps for the add
        // button on its parent.
        var slot = WidgetTemplates.Img(WidgetTemplates.Stretched("ImgBg", obj), FeedbackArt.Slot, sliced: true, raycast: true);
        var add = obj.AddComponent<BtnBehaviour>();
        add.TargetGraphic = slot;
        add.ImgBtnBg = slot;
        var icon = WidgetTemplates.Img(WidgetTemplates.Centered("ImgAddImgIcon", obj, Vector2.Zero, new Vector2(128, 128)), FeedbackArt.PhotoIcon);
        var previewRt = WidgetTemplates.Stretched("ImgPreview", obj);
        // Keeps the picture inside the slot's border: 188 x 186 of the 220 x 220 cell, within
        // which PreserveAspect fits it undistorted.
        previewRt.OffsetMin = new Vector2(16, 18); previewRt.OffsetMax = new Vector2(-16, -16);
        var preview = previewRt.SceneObject.AddComponent<ImgBase>();
        preview.PreserveAspect = true;
        preview.RaycastTarget = false;
        // The anchor is also the pivot, so the button's top right corner lies 14 beyond the
        // cell's. Made after the preview, it draws over the picture it overlaps.
        var delete = SmallButton(obj, "BtnDelete", FeedbackArt.DeleteDot, new Vector2(14, 14), 78, new Vector2(1, 1));
        // The fields are filled only after AddComponent returns, so cell code that runs during
        // that call finds them null.
        var cell = obj.AddComponent<CellFeedbackImg>();
        cell.BtnAddImg = add;
        cell.ImgAddImgIcon = icon;
        cell.ImgPreview = preview;
        cell.BtnDelete = delete;
        return obj;
    }
}
