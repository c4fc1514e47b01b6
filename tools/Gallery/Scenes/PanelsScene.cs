/*
 * Demonstrates the panel stack with three code-built screens. Build registers one builder per
 * panel type and then creates a controller showing the home panel; the builders fill each panel's
 * template from the shared helpers below. Tick drives a repeating timeline that pushes settings,
 * pushes the reward over it and pops both in reverse order. Its guards check what is really open,
 * so the close buttons can interfere without breaking the cycle.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Text;
using Engine.UI;
using Pellimar;
using static Gallery.Scenes.UiSampleArt;

namespace Gallery.Scenes;

/// <summary>Sample screens of the panels scene; each closes itself off its stack.</summary>
public sealed class PanelSampleHome : UIPanel { protected override void OnClose() { } }
public sealed class PanelSampleSettings : UIPanel { protected override void OnClose() { } }
public sealed class PanelSampleReward : UIPanel { protected override void OnClose() { } }

/// <summary>
/// The panel kit at work: a home screen at the panel level, a settings popup that rises in over a
/// dimmed backdrop, and a reward popup stacked above it; both pop away again and the cycle repeats.
/// </summary>
public sealed class PanelsScene : GalleryScene
{
    public override string Name => "panels";
    public override string Description => "panel stack: home screen, settings and reward popups with their show and hide animations";

    private static readonly Color Blue = Color.Html("#184882");
    /// <summary>
    /// Length of one round in frames; the case values in Tick are positions within it and must stay
    /// below it.
    /// </summary>
    private const int Cycle = 360;
    private UIController? _stack;

    public override void Build(GameHost host)
    {
        Register();
        host.DrawList.Add(new Scenes.Backdrop(Scenes.Backdrop.BoardBackground()));
        var registry = AssetRegistry.Of(host.World);
        // The builders have to be registered before a panel of their type is created, so these
        // three calls come ahead of the controller below and of the pushes in Tick.
        UIKitTemplates.RegisterPanel<PanelSampleHome>(registry, BuildHome);
        UIKitTemplates.RegisterPanel<PanelSampleSettings>(registry, BuildSettings);
        UIKitTemplates.RegisterPanel<PanelSampleReward>(registry, BuildReward);

        // The positions and sizes in the builders are in these 1080 by 2160 units, not in window
        // pixels.
        UIKit.Root.SetResolution(1080, 2160, 1f);
        UIKit.InitPointHolder();
        _stack = UIController.CreateControllerAndShowPanel<PanelSampleHome>(UILevel.Panel, false);
    }

    public override void Tick(GameHost host, int frame)
    {
        var stack = UIController.TopController;
        var top = stack.TopPanel;
        // The remainder restarts the timeline: frame 380 gives 20 and opens the settings again. In
        // one round, settings opens at 20, the reward at 80, the reward leaves at 230 and settings
        // at 300, leaving 60 frames of bare home before the next round.
        switch (frame % Cycle)
        {
            // The null check prevents a second copy when the popup from an earlier round is still
            // there.
            case 20 when UIKit.GetPanel<PanelSampleSettings>() == null:
                stack.PushPanel<PanelSampleSettings>(UILevel.PopUI, true);
                break;
            case 80 when UIKit.GetPanel<PanelSampleReward>() == null:
                stack.PushPanel<PanelSampleReward>(UILevel.PopUI, true);
                break;
            // Both cases pop one panel, but only if the expected popup is on top. If the user has
            // already closed the reward, position 230 does nothing rather than taking the settings
            // away early, and home is not popped by the timeline.
            case 230 when top is PanelSampleReward:
            case 300 when top is PanelSampleSettings:
                stack.PopPanel(true);
                break;
        }
        _ = _stack;
    }

    /// <summary>
    /// The path is fixed by the panel template. A template without this node yields null here and
    /// fails at the first use, so renaming nodes means changing this and BackdropOf together.
    /// </summary>
    private static RectTransform Content(UIPanel p) => (RectTransform)p.Transform.Find("PanelBase/ImgBaseUI")!;
    private static RectTransform BackdropOf(UIPanel p) => (RectTransform)p.Transform.Find("PanelBase/ImgBaseBg")!;

    /// <summary>
    /// Puts 60% black on the template's backdrop node rather than on the content, so the dimming is
    /// separate from the popup body.
    /// </summary>
    private static void Dim(UIPanel p)
    {
        var img = BackdropOf(p).SceneObject.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, 0.6f);
    }

    /// <summary>A cream popup body with its blue title band and round close button; answers the body's inner area.</summary>
    private static RectTransform PopupBody(UIPanel p, string title, Vector2 size, Vector2 pos)
    {
        var panel = Centered("Panel", Content(p).SceneObject, pos, size);
        Img(panel, "ui_panel");
        // Anchored to both top corners, so the width follows the panel: -60 makes the band 60
        // narrower, 880 for the 940-wide settings popup. The offset of 20 lifts it above the
        // panel's upper edge.
        var band = Rect("Title", panel.SceneObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 20), new Vector2(-60, 190), new Vector2(0.5f, 1));
        Img(band, "ui_band");
        var text = StretchText(band.SceneObject, title, 96, Color.White);
        // Raising just the lower edge by 14 moves the centred title up by 7, away from the bottom
        // of the band.
        text.RectTransform.OffsetMin = new Vector2(0, 14);
        TitleEffects(text, Color.Html("#082B72"));
        var close = Rect("BtnClose", panel.SceneObject, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, 30), new Vector2(170, 170));
        var closeImg = Img(close, "ui_close", sliced: false);
        var btn = close.SceneObject.AddComponent<Button>();
        btn.TargetGraphic = closeImg;
        btn.Transition = Transition.ColorTint;
        // The controller is looked up at the moment of the click, not while building, when the
        // panel may not belong to one yet. It pops whichever panel is on top of that controller.
        btn.OnClick.AddListener(() => p.Controller?.PopPanel(true));
        var body = Rect("Body", panel.SceneObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Insets leave 70 at the sides and bottom and 230 at the top for the title band. A 940 by
        // 1240 popup therefore has an inner area of 800 by 940, and the rows and buttons are
        // placed relative to that area.
        body.OffsetMin = new Vector2(70, 70);
        body.OffsetMax = new Vector2(-70, -230);
        return body;
    }

    private static void BuildHome(PanelSampleHome p)
    {
        // Home is the base screen under the popups, so it is not flagged as one.
        p.IsPanelPop = false;
        p.UseBtnCoin = true;
        var root = Content(p).SceneObject;
        var bar = Rect("TopBar", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(0, 130), new Vector2(0.5f, 1));
        // The two pills mirror each other: one is anchored to the bar's left edge and one to its
        // right, each 230 inwards, so they keep to the edges if the width changes.
        Pill(bar.SceneObject, "Coins", "ui_coin", "12,450", new Vector2(0, 0.5f), new Vector2(230, 0));
        Pill(bar.SceneObject, "Stars", "ui_star", "36", new Vector2(1, 0.5f), new Vector2(-230, 0));

        var logo = Centered("Logo", root, new Vector2(0, 560), new Vector2(900, 260));
        Img(logo, "ui_band");
        var name = StretchText(logo.SceneObject, "Pellimar", 150, Color.White);
        name.RectTransform.OffsetMin = new Vector2(0, 18);
        TitleEffects(name, Color.Html("#082B72"), 7);

        var level = Centered("Level", root, new Vector2(0, 40), new Vector2(620, 620));
        // A translucent disc of 620 under a solid one of 500 leaves a soft rim 60 wide around the
        // level number.
        Img(level, "ui_dot", new Color(1, 1, 1, 0.16f), false);
        var inner = Centered("Inner", level.SceneObject, Vector2.Zero, new Vector2(500, 500));
        Img(inner, "ui_dot", Color.Html("#FFF8E7"), false);
        var caption = Centered("Caption", inner.SceneObject, new Vector2(0, 90), new Vector2(460, 100));
        Text(caption, "Level", 72, Blue);
        var number = Centered("Number", inner.SceneObject, new Vector2(0, -50), new Vector2(460, 280));
        var n = Text(number, "12", 190, Color.Html("#2A6FE0"));
        TitleEffects(n, Color.Html("#0E3A8A"), 4);

        MakeButton(root, "BtnPlay", "Play", new Vector2(0, -620), new Vector2(700, 260), "ui_btn_green", Color.Html("#084E00"), 110);
    }

    private static void BuildSettings(PanelSampleSettings p)
    {
        // The same animation type is set for showing and hiding; Tick and the close button both
        // rely on it when they pop the panel.
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        Dim(p);
        var body = PopupBody(p, "Settings", new Vector2(940, 1240), new Vector2(0, 60));
        // The last argument is the row's slot from the top; two equal slots would overlap.
        Row(body.SceneObject, "Sound", true, 0);
        Row(body.SceneObject, "Music", true, 1);
        Row(body.SceneObject, "Vibrate", false, 2);
        // Anchored to the bottom edge of the body, unlike the rows, which hang from the top;
        // changing the popup height therefore changes the gap between them.
        var hint = Rect("Version", body.SceneObject, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 330), new Vector2(0, 70));
        Text(hint, "Version 1.0.0", 44, Color.Html("#9A8A6A"));
        MakeButton(body.SceneObject, "BtnSupport", "Support", new Vector2(0, -370), new Vector2(640, 230), "ui_btn_blue", Color.Html("#0E2F6E"), 84);
    }

    private static void BuildReward(PanelSampleReward p)
    {
        p.ShowAnimationType = AnimationType.PanelPopUp;
        p.HideAnimationType = AnimationType.PanelPopUp;
        Dim(p);
        // Smaller and 150 lower than the settings popup, so part of the settings stays visible
        // behind it and the stacking can be seen.
        var body = PopupBody(p, "Daily Reward", new Vector2(820, 1000), new Vector2(0, -90));
        // Shares its centre with the coin and is added first, so it lies behind it; 400 against
        // 300 leaves a halo of 50 on each side.
        var glow = Centered("Glow", body.SceneObject, new Vector2(0, 170), new Vector2(400, 400));
        Img(glow, "ui_dot", Color.Html("#FFE9A8"), false);
        var coin = Centered("Coin", body.SceneObject, new Vector2(0, 170), new Vector2(300, 300));
        Img(coin, "ui_coin", sliced: false).PreserveAspect = true;
        var amount = Centered("Amount", body.SceneObject, new Vector2(0, -60), new Vector2(600, 200));
        var a = Text(amount, "+250", 120, Color.Html("#FFD34D"));
        TitleEffects(a, Color.Html("#8A5200"), 6);
        MakeButton(body.SceneObject, "BtnClaim", "Claim", new Vector2(0, -240), new Vector2(580, 220), "ui_btn_green", Color.Html("#084E00"), 90);
    }

    private static void Row(SceneObject body, string title, bool on, int index)
    {
        // Rows step down by 160 and are 130 high, leaving gaps of 30: slots 0, 1 and 2 start 20,
        // 180 and 340 below the body's top. The title also forms the object name, so it should be
        // unique within a popup.
        var row = Rect("Row" + title, body, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20 - index * 160), new Vector2(0, 130), new Vector2(0.5f, 1));
        Img(row, "ui_field", Color.Html("#FFFDF6"));
        StretchText(row.SceneObject, title, 64, Blue, TextAnchor.MiddleLeft, 40);
        var sw = Rect("Toggle", row.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 100));
        Img(sw, on ? "ui_toggle_on" : "ui_toggle_off");
        // The knob sits 45 to the right for on and 45 to the left for off. With half its width of
        // 55 it reaches 100 from the middle, 5 past the end of the 190-wide track.
        var knob = Rect("Knob", sw.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(on ? 45 : -45, 0), new Vector2(110, 110));
        Img(knob, "ui_knob", sliced: false);
    }

    /// <summary>
    /// One anchor serves as both minimum and maximum, so the pill keeps its fixed size and is
    /// merely positioned from that point.
    /// </summary>
    private static void Pill(SceneObject parent, string name, string icon, string value, Vector2 anchor, Vector2 pos)
    {
        var pill = Rect(name, parent, anchor, anchor, pos, new Vector2(380, 110));
        Img(pill, "ui_track", new Color(0, 0, 0, 0.35f));
        // The icon is 140 high on a pill of 110, so it deliberately stands out over the edges.
        var ic = Rect("Icon", pill.SceneObject, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 4), new Vector2(140, 140));
        Img(ic, icon, sliced: false).PreserveAspect = true;
        var t = StretchText(pill.SceneObject, value, 64, Color.White, TextAnchor.MiddleCenter, 0);
        // Reserves the left 90 for the icon; the value is centred in the remaining 290 and so sits
        // 45 right of the pill's middle.
        t.RectTransform.OffsetMin = new Vector2(90, 0);
        TitleEffects(t, Color.Html("#303037"), 4);
    }
}
