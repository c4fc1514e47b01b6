/*
 * Shows the interface widgets together as a settings popup, with coin and star counters on a
 * canvas of their own. Build registers the sample sprites first, since the UiSampleArt builders
 * look them up by name, then fills a vertical layout with rows made by the private helpers. Row
 * gives each line a fixed height that the layout keeps, and the helpers place their content inside
 * it by anchors. Build stores the email field and the radial image in fields, and Tick uses them
 * later to put the input into its focused, filled state.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using static Gallery.Scenes.UiSampleArt;

namespace Gallery.Scenes;

/// <summary>Every interface widget in the game's style: a settings popup over the board backdrop.</summary>
public sealed class UiKitScene : GalleryScene
{
    public override string Name => "ui-kit";
    public override string Description => "interface widgets: panel, buttons, toggles, dropdown, input fields, bars, counters";

    private static readonly Color Blue = Color.Html("#184882");
    private static readonly Color Dark = Color.Html("#333333");
    /// <summary>
    /// Both fields are null until Build assigns them, which is why Tick checks them before use.
    /// </summary>
    private InputField? _email;
    private Image? _radial;

    public override void Build(GameHost host)
    {
        // Has to come before any Img call: Img reads the sprite's border to decide between sliced
        // and simple drawing.
        Register();
        host.DrawList.Add(new Backdrop(Backdrop.BoardBackground()));

        // Top bar: coin and star counters.
        var bar = ScreenCanvas("TopBar", 3000);
        var safe = Rect("Safe", bar.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Counter(safe.SceneObject, "Coins", "ui_coin", "12,450", new Vector2(0, 1), new Vector2(250, -90));
        Counter(safe.SceneObject, "Stars", "ui_star", "36", new Vector2(1, 1), new Vector2(-250, -90));

        // The popup.
        var pop = ScreenCanvas("PanelPopSettings", 2010);
        // Added before the panel, so the panel is the later sibling and lies over the dark layer.
        Dimmer(pop);
        var panel = Centered("Panel", pop.SceneObject, new Vector2(0, -70), new Vector2(940, 1760));
        Img(panel, "ui_panel");
        // Stretched across the panel with a width delta of -60, so 940 - 60 = 880 wide. The pivot
        // is on the top edge and the offset is +20, so the band sticks out 20 above the panel and
        // ends 170 below its top.
        var band = Rect("Title", panel.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 20), new Vector2(-60, 190), new Vector2(0.5f, 1));
        Img(band, "ui_band");
        var title = StretchText(band.SceneObject, "Settings", 96, Color.White);
        // Raising only the bottom edge by 14 moves the centred text up by 7.
        title.RectTransform.OffsetMin = new Vector2(0, 14);
        TitleEffects(title, Color.Html("#082B72"));
        var close = Rect("BtnClose", panel.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, 30), new Vector2(170, 170));
        Img(close, "ui_close", sliced: false);
        close.SceneObject.AddComponent<Button>().Transition = Transition.ColorTint;

        var body = Rect("Body", panel.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Leaves 940 - 140 = 800 in width, the same as a Row, and 1760 - 290 = 1470 in height. The
        // rows add up to 1300 and their six gaps of 26 to 156, 1456 in all, so only 14 units are
        // free. A new or taller row needs a larger panel or smaller neighbours.
        body.OffsetMin = new Vector2(70, 60); body.OffsetMax = new Vector2(-70, -230);
        var layout = body.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Height control is off so that the rows keep the heights given to Row; the layout only
        // stacks them and sets their width.
        layout.Spacing = 26; layout.ChildControlWidth = true; layout.ChildControlHeight = false; layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        ToggleRow(body.SceneObject, "Sound", true);
        ToggleRow(body.SceneObject, "Vibrate", false);
        DropdownRow(body.SceneObject);

        _email = Field(body.SceneObject, "InputEmail", "your@email.com", 120, false);
        _email.Content = InputField.ContentType.EmailAddress;
        _email.CharacterLimit = 64;
        var message = Field(body.SceneObject, "InputContent", "Tell us what you think…", 200, true);
        message.Text = "Love the new levels!\nThe ice blocks are tricky.";

        var progressRow = Row(body.SceneObject, "Progress", 120);
        // The track is 800 - 160 = 640 wide and spans 10 to 650 of the row, while the timer covers
        // 680 to 800, which leaves 30 between them.
        var track = Rect("Track", progressRow.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(-160, 70));
        Img(track, "ui_track");
        var fill = Rect("Fill", track.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImg = Img(fill, "ui_fill", sliced: false);
        // Replaces the simple type set by Img. The fill rectangle covers the whole track and
        // FillAmount decides how much is drawn, so the 65% in the caption below is separate text
        // and must be changed together with 0.65f.
        fillImg.Type = ImageType.Filled; fillImg.FillMethod = FillMethod.Horizontal; fillImg.FillAmount = 0.65f;
        var pl = StretchText(track.SceneObject, "Level 12 · 65%", 44, Color.White);
        TitleEffects(pl, Color.Html("#8A5200"), 3);
        var timer = Rect("Timer", progressRow.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(120, 120));
        var timerBg = Img(timer, "ui_dot", Color.Html("#D9CDB2"), false);
        var radial = Rect("Radial", timer.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Insets of 10 on each side make a 100-unit disc inside the 120-unit one, so the lower
        // disc shows as a rim.
        radial.OffsetMin = new Vector2(10, 10); radial.OffsetMax = new Vector2(-10, -10);
        _radial = Img(radial, "ui_dot", Color.Html("#4FA3FF"), false);
        _radial.Type = ImageType.Filled; _radial.FillMethod = FillMethod.Radial360; _radial.FillOrigin = 2; _radial.FillAmount = 0.7f;
        _ = timerBg;

        // The 470 height is filled almost completely: Continue spans -28 to 228 around the centre
        // and the lower pair -230 to -30, within limits of ±235.
        var buttons = Row(body.SceneObject, "Buttons", 470);
        MakeButton(buttons.SceneObject, "BtnContinue", "Continue", new Vector2(0, 100), new Vector2(692, 256), "ui_btn_green", Color.Html("#084E00"))
            .PressedSprite = SpriteRegistry.Get("ui_btn_green_down");
        MakeButton(buttons.SceneObject, "BtnRestart", "Restart", new Vector2(-200, -130), new Vector2(380, 200), "ui_btn_blue", Color.Html("#082B72"), 64);
        var grey = MakeButton(buttons.SceneObject, "BtnClaim", "Claim", new Vector2(200, -130), new Vector2(380, 200), "ui_btn_grey", Color.Html("#50545C"), 64);
        grey.Interactable = false;
        // The button uses sprite swapping and is not interactable, so its disabled sprite is set
        // to the sprite it already has and the look stays grey. The pattern yields null if the
        // target graphic is not an Image.
        grey.DisabledSprite = grey.TargetGraphic is Image gi ? gi.Sprite : null;
    }

    /// <summary>
    /// The anchor picks a corner of the parent and pos is measured from it to the centre of the
    /// pill. Coins at x = 250 with a width of 380 therefore covers 60 to 440 from the left, and
    /// Stars mirrors it with -250 from the right.
    /// </summary>
    private static void Counter(SceneObject parent, string name, string icon, string value, Vector2 anchor, Vector2 pos)
    {
        var pill = Rect(name, parent, anchor, anchor, pos, new Vector2(380, 110));
        Img(pill, "ui_track", new Color(0, 0, 0, 0.35f));
        var ic = Rect("Icon", pill.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 4), new Vector2(140, 140));
        Img(ic, icon, sliced: false).PreserveAspect = true;
        var t = StretchText(pill.SceneObject, value, 64, Color.White, TextAnchor.MiddleCenter, 0);
        // The icon reaches 110 into the pill from the left, so the text area starts at 90 and the
        // centred value moves right, away from the coin or star.
        t.RectTransform.OffsetMin = new Vector2(90, 0);
        TitleEffects(t, Color.Html("#303037"), 4);
    }

    /// <summary>
    /// The vertical layout in Build determines where the row ends up; what counts here is the
    /// height, which the layout leaves alone.
    /// </summary>
    private static RectTransform Row(SceneObject parent, string name, float height)
    {
        var rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(800, height));
        return rt;
    }

    /// <summary>
    /// Builds a labelled switch whose "on" picture covers the "off" one. The knob sits 45 right of
    /// the centre when on and 45 left when off.
    /// </summary>
    private static void ToggleRow(SceneObject parent, string title, bool on)
    {
        var row = Row(parent, "Row" + title, 130);
        Img(row, "ui_field", Color.Html("#FFFDF6"));
        var label = StretchText(row.SceneObject, title, 64, Blue, TextAnchor.MiddleLeft, 40);
        _ = label;
        var sw = Rect("Toggle", row.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 100));
        Img(sw, "ui_toggle_off");
        var onRt = Rect("On", sw.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var onImg = Img(onRt, "ui_toggle_on");
        var knob = Rect("Knob", sw.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(on ? 45 : -45, 0), new Vector2(110, 110));
        Img(knob, "ui_knob", sliced: false);
        var toggle = sw.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = onImg;
        toggle.Transition = Transition.None;
        // The state is set before the listener exists, so nothing moves the knob or shows the
        // picture for the first state. That is why the knob's starting x uses on and onImg.Enabled
        // is set by hand.
        toggle.SetIsOnWithoutNotify(on);
        onImg.Enabled = on;
        // Handles the knob only; the "on" picture is the toggle's Graphic. The ±45 must match the
        // starting position above.
        toggle.OnValueChanged.AddListener(v => knob.AnchoredPosition = new Vector2(v ? 45 : -45, 0));
    }

    private static void DropdownRow(SceneObject parent)
    {
        var row = Row(parent, "RowLanguage", 130);
        Img(row, "ui_field", Color.Html("#FFFDF6"));
        StretchText(row.SceneObject, "Language", 64, Blue, TextAnchor.MiddleLeft, 40);
        var dd = Rect("Dropdown", row.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-200, 0), new Vector2(360, 100));
        Img(dd, "ui_btn_blue");
        // Created empty because the text is supplied by the Dropdown through CaptionText.
        var cap = StretchText(dd.SceneObject, "", 48, Color.White, TextAnchor.MiddleCenter, 30);
        cap.RectTransform.OffsetMin = new Vector2(30, 14);
        TitleEffects(cap, Color.Html("#082B72"), 3);
        var drop = dd.SceneObject.AddComponent<Dropdown>();
        drop.CaptionText = cap;
        drop.ListSprite = SpriteRegistry.Get("ui_field");
        // The names bring accented Latin, Japanese and Arabic script into the list, so the text
        // drawing has to cope with each.
        drop.AddOptions(new[] { "English", "Français", "Deutsch", "日本語", "العربية" });
        drop.Transition = Transition.ColorTint;
    }

    /// <summary>
    /// Makes an input row of two overlapping labels, one for typed text and one for the
    /// placeholder. The multi flag sets both the alignment and the line type: top-left with line
    /// breaks, or centred vertically on a single line.
    /// </summary>
    private static InputField Field(SceneObject parent, string name, string placeholder, float height, bool multi)
    {
        var row = Row(parent, name, height);
        var bg = Img(row, "ui_field");
        var text = Rect("Text", row.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        text.OffsetMin = new Vector2(40, 14); text.OffsetMax = new Vector2(-40, -14);
        var label = Text(text, "", 48, Dark, multi ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        label.FontWeight = FontWeight.Medium;
        var ph = Rect("Placeholder", row.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Same insets as the text rectangle, so typed text begins where the placeholder stood.
        // Change both together.
        ph.OffsetMin = new Vector2(40, 14); ph.OffsetMax = new Vector2(-40, -14);
        var phl = Text(ph, placeholder, 48, Color.Html("#B79E6D"), multi ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        phl.FontWeight = FontWeight.Medium;
        var field = row.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = label;
        field.Placeholder = phl;
        field.Line = multi ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine;
        field.Transition = Transition.None;
        return field;
    }

    public override void Tick(GameHost host, int frame)
    {
        // The equality test makes this happen once; with >= the sample text would be inserted
        // again on each later frame. The text has 21 characters, within the limit of 64.
        if (frame == 2 && _email != null)
        {
            _email.ActivateInputField();
            _email.Insert("player@pellimar.games");
        }
        // Written on each tick, so any other value given to the fill amount lasts only until the
        // next one.
        if (_radial != null) _radial.FillAmount = 0.7f;
    }
}
