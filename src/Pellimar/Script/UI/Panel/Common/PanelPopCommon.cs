/*
 * Shows a configurable popup whose parts are switched on or off by one PanelPopCommonData record.
 * BuildTemplate assembles the widgets and stores references to them on the panel; OnOpen and
 * RefreshUI later set the record and run Fill. Fill works out a visibility flag per part from the
 * record's null checks, loads the shown parts, rebinds their clicks, and passes the flags to
 * SizeFrame for placement and frame size. Click listeners read the record when pressed, so they
 * follow whichever record is current.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>What the generic dialog shows: each part appears only when its record is set.</summary>
public partial class PanelPopCommonData : UIPanelData
{
    public TextBase.TextData? TitleTextData;
    public TextBase.TextData? ContentTextData;
    public Sprite? ContentSprite;
    /// <summary>
    /// Visibility hangs on this text alone: a callback without it leaves the link hidden, and text
    /// without a callback gives a link that only plays the click sound.
    /// </summary>
    public TextBase.TextData? TextActionTextData;
    public Action<PanelPopCommon>? OnTextActionClick;
    /// <summary>
    /// A null config hides the button even if its callback is set. The callback receives the panel
    /// because the click listener does nothing else, so a callback that should dismiss the dialog
    /// has to call ClosePanel.
    /// </summary>
    public BtnConfig? BtnTopConfig;
    public Action<PanelPopCommon>? BtnTopCallback;
    public BtnConfig? BtnBottomConfig;
    public Action<PanelPopCommon>? BtnBottomCallback;
    /// <summary>
    /// Governs both the close button and the Escape handler; when false, the dialog can only be
    /// left through a callback or outside code.
    /// </summary>
    public bool HaveClose;
}

/// <summary>The popup header of the dialog: title band, title and close button.</summary>
public partial class PanelPopBase : UiBehaviour
{
    public RectTransform? RTTitleBg;
    public TextBase? TextTitle;
    public BtnBehaviour? BtnClose;
}

/// <summary>
/// The one configurable dialog: optional title with close button, content text, picture,
/// underlined link and up to two styled buttons; the frame's height is summed from the parts shown.
/// </summary>
public partial class PanelPopCommon : UIPanel
{
    public const float FrameWidth = 920;
    /// <summary>
    /// These are shares of the frame's height, not widget sizes: the text box is built 440 high yet
    /// counts 600. TextWithPictureExtra is added only when text and picture appear together.
    /// </summary>
    public const float TitleHeight = 138, PictureHeight = 200, TextHeight = 600, TextWithPictureExtra = 100, TopButtonHeight = 384, BottomButtonHeight = 186;

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public ImgBase? ImgContent;
    public TextBase? TextContent;
    public BtnCommon? BtnTop;
    public BtnCommon? BtnBottom;
    public TextBaseLine? TextAction;
    public Button? TextActionButton;
    private PanelPopCommonData? _data;

    // The dialog's own listeners, kept so that filling again replaces them instead of adding more.
    private Action? _closeListener, _textActionListener, _topListener, _bottomListener;

    /// <summary>The current record; reading it while there is none makes an empty one and keeps it.</summary>
    public PanelPopCommonData Data => _data ??= new PanelPopCommonData();

    protected override void OnOpen(IUIData? data)
    {
        // A null record or one of another type becomes an empty record, which hides the optional
        // parts and makes Escape do nothing.
        _data = data as PanelPopCommonData ?? new PanelPopCommonData();
        Fill();
    }

    /// <summary>Replaces the record, fills the parts and sizes the frame again.</summary>
    public PanelPopCommon RefreshUI(PanelPopCommonData data)
    {
        _data = data ?? new PanelPopCommonData();
        // Keeps the inherited reference on the same record as _data, so the two don't diverge
        // after a refresh.
        mUIData = _data;
        Fill();
        return this;
    }

    public void ClosePanel()
    {
        // A panel with a controller leaves through that controller; CloseSelf serves only a panel
        // that has none.
        if (Controller != null) Controller.PopPanel(true);
        else CloseSelf();
    }

    protected override void OnClose() { }

    public override void OnBtnEscapeClick()
    {
        if (Data.HaveClose) ClosePanel();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; ImgContent = null; TextContent = null;
        BtnTop = null; BtnBottom = null; TextAction = null; TextActionButton = null;
        // Clicks or reads after this point get a fresh empty record from Data, so the old
        // callbacks are no longer reached through it.
        _data = null;
    }

    /// <summary>
    /// Removal needs the very delegate that was added, and Fill creates new lambdas on each run, so
    /// the slot holds the last one. Without it, two refreshes would leave three listeners and one
    /// click would run the callback three times.
    /// </summary>
    private static void Rebind(UiEvent onClick, ref Action? slot, Action listener)
    {
        if (slot != null) onClick.RemoveListener(slot);
        slot = listener;
        onClick.AddListener(listener);
    }

    private void Fill()
    {
        // Each part is set active or inactive on every run, because the previous record may have
        // left it in the other state.
        var d = Data;
        var header = PanelPopBase;
        bool title = d.TitleTextData != null;
        // The title text is a child of the band, so hiding the band hides both. The close button
        // hangs on the frame instead and can show without a title.
        if (header?.RTTitleBg != null) Util.SetActive(header.RTTitleBg.SceneObject, title);
        if (title) header?.TextTitle?.LocalizationText(d.TitleTextData);

        if (header?.BtnClose != null)
        {
            Util.SetActive(header.BtnClose.SceneObject, d.HaveClose);
            // The button itself plays the click sound.
            if (d.HaveClose) Rebind(header.BtnClose.OnClick, ref _closeListener, ClosePanel);
        }

        bool text = d.ContentTextData != null;
        if (TextContent != null)
        {
            Util.SetActive(TextContent.SceneObject, text);
            if (text) TextContent.LocalizationText(d.ContentTextData);
        }

        bool picture = d.ContentSprite != null;
        if (ImgContent != null)
        {
            Util.SetActive(ImgContent.SceneObject, picture);
            if (picture) ImgContent.Sprite = d.ContentSprite;
        }

        bool link = d.TextActionTextData != null;
        if (TextAction != null)
        {
            Util.SetActive(TextAction.SceneObject, link);
            if (link)
            {
                TextAction.LocalizationText(d.TextActionTextData);
                // A plain toolkit button: its listener plays the click sound itself.
                if (TextActionButton != null)
                    Rebind(TextActionButton.OnClick, ref _textActionListener, () =>
                    {
                        SoundUtil.PlaySound(BtnBehaviour.ClickSound);
                        Data.OnTextActionClick?.Invoke(this);
                    });
            }
        }

        bool bottom = d.BtnBottomConfig != null;
        if (BtnBottom != null)
        {
            Util.SetActive(BtnBottom.SceneObject, bottom);
            if (bottom)
            {
                BtnBottom.RefreshBtnConfig(d.BtnBottomConfig!);
                Rebind(BtnBottom.OnClick, ref _bottomListener, () => Data.BtnBottomCallback?.Invoke(this));
            }
        }

        bool top = d.BtnTopConfig != null;
        if (BtnTop != null)
        {
            Util.SetActive(BtnTop.SceneObject, top);
            if (top)
            {
                BtnTop.RefreshBtnConfig(d.BtnTopConfig!);
                Rebind(BtnTop.OnClick, ref _topListener, () => Data.BtnTopCallback?.Invoke(this));
            }
        }

        // Runs last because it needs all six flags; the link affects only the upper button's
        // position, not the frame's height.
        SizeFrame(title, picture, text, link, top, bottom);
    }

    /// <summary>The frame's height for the parts shown, in canvas units.</summary>
    public static float FrameHeight(bool title, bool picture, bool text, bool top, bool bottom)
    {
        // Title, text and upper button give 138 + 600 + 384 = 1122, the height the template starts
        // with. Title, picture, text and lower button give 138 + 200 + 700 + 186 = 1224. With
        // nothing shown the result is 0.
        float h = title ? TitleHeight : 0;
        if (picture) h += PictureHeight;
        if (text) h += TextHeight + (picture ? TextWithPictureExtra : 0);
        if (top) h += TopButtonHeight;
        if (bottom) h += BottomButtonHeight;
        return h;
    }

    /// <summary>The upper button's height above the frame's bottom.</summary>
    public static float TopButtonY(bool bottom, bool link) => bottom ? 350 : link ? 164 : 80;

    private void SizeFrame(bool title, bool picture, bool text, bool link, bool top, bool bottom)
    {
        if (TextContent != null)
        {
            var rt = TextContent.RectTransform;
            // Offsets run down from the frame's top edge. With a title the picture spans 148 to
            // 348, so text at 360 starts 12 below it; the same 360 is used when a picture shows
            // without a title.
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = picture ? -360 : title ? -150 : -104 };
        }
        if (ImgContent != null)
        {
            var rt = ImgContent.RectTransform;
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = title ? -TitleHeight - 10 : -10 };
        }
        if (BtnTop != null && top)
        {
            var rt = BtnTop.RectTransform;
            // The lower button takes precedence over the link: 350 clears the button placed at 68.
            // With only the link, which spans 54 to 144, the value is 164, leaving 20 between
            // them; with neither it is 80.
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = TopButtonY(bottom, link) };
        }
        if (PanelPopBase != null)
            PanelPopBase.RectTransform.SizeDelta = new Vector2(FrameWidth, FrameHeight(title, picture, text, top, bottom));
    }

    // ---- template ----

    internal static void BuildTemplate(PanelPopCommon p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        // The instance must already contain PanelBase with its children ImgBaseBg and ImgBaseUI; a
        // missing one fails here with a null reference instead of giving a partial dialog.
        var frameObj = p.Transform.Find("PanelBase")!.SceneObject;
        p.PanelBase = frameObj.GetComponent<PanelBase>();
        var backdrop = p.Transform.Find("PanelBase/ImgBaseBg")!.SceneObject;
        var dim = backdrop.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.6f);
        if (p.PanelBase != null) p.PanelBase.ImgBaseBg = dim;
        var content = p.Transform.Find("PanelBase/ImgBaseUI")!.SceneObject;

        var frame = WidgetTemplates.Centered("PanelPopBase", content, new Vector2(0, 40), new Vector2(FrameWidth, 1122));
        WidgetTemplates.Img(frame, WidgetArt.PopBody, sliced: true, raycast: true);
        var header = frame.SceneObject.AddComponent<PanelPopBase>();
        p.PanelPopBase = header;

        // Stretched across the frame's width less 56, so 864 of 920. It starts 26 above the
        // frame's top and is 176 high, ending 150 below it, where the text begins when there is a
        // title but no picture.
        var band = WidgetTemplates.Rect("RTTitleBg", frame.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 26), new Vector2(-56, 176), new Vector2(0.5f, 1));
        WidgetTemplates.Img(band, WidgetArt.PopTitleBand, sliced: true);
        var titleRt = WidgetTemplates.Stretched("TextTitle", band.SceneObject);
        titleRt.OffsetMin = new Vector2(150, 22); titleRt.OffsetMax = new Vector2(-150, -8);
        var titleText = WidgetTemplates.Text(titleRt, FontType.TitleLarge, ColorType.Text_title);
        titleText.RefreshOutLine(OutlineEffectType.effect_outline_btn_blue);
        titleText.RefreshShadow(ShadowEffectType.effect_shadow_btn_blue);
        header.RTTitleBg = band;
        header.TextTitle = titleText;
        header.BtnClose = WidgetTemplates.CreateCloseButton(frame.SceneObject, "BtnClose", new Vector2(-14, -6), 150);

        var picture = WidgetTemplates.Rect("ImgContent", frame.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -148), new Vector2(200, 200), new Vector2(0.5f, 1));
        p.ImgContent = WidgetTemplates.Img(picture, WidgetArt.IconGift);

        var text = WidgetTemplates.Rect("TextContent", frame.SceneObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(800, 440), new Vector2(0.5f, 1));
        p.TextContent = WidgetTemplates.Text(text, FontType.TextSmall, ColorType.Text_bule);

        p.BtnBottom = WidgetTemplates.CreateBtnCommon(frame.SceneObject, "BtnBottom", BtnType.BtnText, BtnBgType.BtnBgBlue);
        var bottomRt = p.BtnBottom.RectTransform;
        // Both buttons and the link are anchored to the frame's bottom edge, while the band,
        // picture and text hang from the top, so each group keeps its distance from its edge when
        // SizeFrame changes the height.
        bottomRt.AnchorMin = bottomRt.AnchorMax = new Vector2(0.5f, 0);
        bottomRt.Pivot = new Vector2(0.5f, 0);
        bottomRt.AnchoredPosition = new Vector2(0, 68);
        bottomRt.LocalScale = new Vector3(0.86f);

        p.BtnTop = WidgetTemplates.CreateBtnCommon(frame.SceneObject, "BtnTop", BtnType.BtnText, BtnBgType.BtnBgGreen);
        var topRt = p.BtnTop.RectTransform;
        topRt.AnchorMin = topRt.AnchorMax = new Vector2(0.5f, 0);
        topRt.Pivot = new Vector2(0.5f, 0);
        topRt.AnchoredPosition = new Vector2(0, 80);

        var link = WidgetTemplates.Rect("TextAction", frame.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 54), new Vector2(640, 90), new Vector2(0.5f, 0));
        var linkText = link.SceneObject.AddComponent<TextBaseLine>();
        linkText.RefreshFontType(FontType.TextExtraSmall);
        linkText.RefreshColor(ColorType.Text_bule);
        // The link's clicks land on this text, the only graphic added to its object here, so it
        // has to accept raycasts for the Button below to work.
        linkText.RefreshRaycastTarget(true);
        linkText.RefreshMaxWidth(640);
        p.TextAction = linkText;
        p.TextActionButton = link.SceneObject.AddComponent<Button>();
        p.TextActionButton.Transition = Transition.None;
        linkText.RefreshUnderLine(true);
    }
}
