/*
 * Puts the common button and the generic dialog on a gallery stage with made-up data. The button
 * scene lays a grid straight onto the layer that WidgetStage.Setup returns, then uses Tick to
 * press one button once frames are running. The dialog scenes differ only in their names and the
 * data they fill in: they hand it to DialogStage.Open, which runs the same set-up and pushes a
 * PanelPopCommon. Setup has to come before a widget or panel is created, because it registers the
 * templates and sets the resolution the positions are written for.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

public sealed class WidgetsButtonsScene : GalleryScene
{
    public override string Name => "widgets-buttons";
    public override string Description => "every button type in green and blue, grey, pressed and mid-pulse";

    /// <summary>
    /// Null until Build has run, which is why Tick reaches the pressed button through a null check.
    /// </summary>
    private BtnCommon? _pressed, _pulse;

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        var types = Enum.GetValues<BtnType>();
        const float scale = 0.62f;
        float y = 900;
        // One row per enum value, green at x -260 and blue at 260. A new BtnType pushes the
        // special row down by another 178: with ten types y ends at 900 - 1780 = -880 and that row
        // sits at -900.
        foreach (var type in types)
        {
            for (int col = 0; col < 2; col++)
            {
                var bg = col == 0 ? BtnBgType.BtnBgGreen : BtnBgType.BtnBgBlue;
                var btn = WidgetTemplates.CreateBtnCommon(stage, type + "_" + bg, type, bg);
                btn.RefreshBtnConfig(Config(type, bg));
                btn.Transform.LocalScale = new Vector3(scale);
                btn.RectTransform.AnchoredPosition = new Vector2(col == 0 ? -260 : 260, y);
                Fill(btn, type);
            }
            y -= 178;
        }
        // Grey, pressed and pulsing versions on the last row.
        var grey = WidgetTemplates.CreateBtnCommon(stage, "Grey", BtnType.BtnText, BtnBgType.BtnBgGreen);
        grey.RefreshBtnConfig(Config(BtnType.BtnText, BtnBgType.BtnBgGreen, "Grey"));
        grey.InteractableType = false;
        grey.Transform.LocalScale = new Vector3(0.5f);
        grey.RectTransform.AnchoredPosition = new Vector2(-360, y - 20);
        _pressed = WidgetTemplates.CreateBtnCommon(stage, "Pressed", BtnType.BtnText, BtnBgType.BtnBgGreen);
        _pressed.RefreshBtnConfig(Config(BtnType.BtnText, BtnBgType.BtnBgGreen, "Pressed"));
        _pressed.Transform.LocalScale = new Vector3(0.5f);
        _pressed.RectTransform.AnchoredPosition = new Vector2(0, y - 20);
        _pulse = WidgetTemplates.CreateBtnCommon(stage, "Pulse", BtnType.BtnWithADCorner, BtnBgType.BtnBgGreen);
        _pulse.RefreshBtnConfig(Config(BtnType.BtnWithADCorner, BtnBgType.BtnBgGreen, "Free"));
        _pulse.Transform.LocalScale = new Vector3(0.5f);
        _pulse.RectTransform.AnchoredPosition = new Vector2(360, y - 20);
        // The delegate is set on the shared AdManager, not on this button, so a video counts as
        // ready for whatever asks that instance. The listener below ignores its result.
        AdManager.Instance.RewardedVideoReady = () => true;
        _pulse.AddRewardedVideoListener(RewardedVideoType.Continue, _ => { });
    }

    public override void Tick(GameHost host, int frame)
    {
        // The equality test sends the press a single time. No pointer-up follows from this scene,
        // so the button stays held for the later frames.
        if (frame == 2) _pressed?.OnPointerDown(new PointerEventData());
    }

    /// <summary>
    /// A given title wins, and the switch is evaluated only when it is null. With "Grey" a BtnText
    /// button reads "Grey"; without a title the same type falls through to "Next".
    /// </summary>
    private static BtnConfig Config(BtnType type, BtnBgType bg, string? title = null) => new()
    {
        BtnType = type,
        BtnBgType = bg,
        BtnTextData = new TextBase.TextData { Text = title ?? type switch
        {
            BtnType.BtnWithCoinCorner => "Continue",
            BtnType.BtnWithADCorner => "Free",
            BtnType.BtnShortGreen => "Play",
            BtnType.BtnPropRebornAD or BtnType.BtnPropRebornCoin => "Revive",
            BtnType.BtnPropRebornText => "Revive",
            BtnType.BtnSmallPriceWithCoin => "900",
            BtnType.BtnSmallPriceWithAd => "Free",
            _ => "Next",
        } },
    };

    /// <summary>
    /// Button types differ in the parts they carry, so a missing coin corner, prop count or icon is
    /// skipped by a null check instead of failing.
    /// </summary>
    private static void Fill(BtnCommon btn, BtnType type)
    {
        btn.TextCorCoin?.RefreshTextContent("900");
        btn.TxtPropCount?.RefreshTextContent("2");
        if (type == BtnType.BtnIcon && btn.ImgCoin != null) btn.ImgCoin.Sprite = ResourcesManager.Instance.LoadUISprite(WidgetArt.IconHammer);
    }
}

internal static class DialogStage
{
    /// <summary>
    /// The layer Setup returns is not needed here, since the controller places the panel on
    /// UILevel.PopUI.
    /// </summary>
    public static void Open(GameHost host, PanelPopCommonData data)
    {
        WidgetStage.Setup(host);
        UIController.TopController.PushPanel<PanelPopCommon>(UILevel.PopUI, true, data);
    }

    public static TextBase.TextData Literal(string s) => new() { Text = s };

    public static BtnConfig Button(string title, BtnBgType bg = BtnBgType.BtnBgGreen, BtnType type = BtnType.BtnText) =>
        new() { BtnType = type, BtnBgType = bg, BtnTextData = Literal(title) };
}

/// <summary>
/// Leaving BtnBottomConfig unset is what makes this the one-button form.
/// </summary>
public sealed class DialogTitleTextButtonScene : GalleryScene
{
    public override string Name => "dialog-title-text-button";
    public override string Description => "generic dialog: title, text and one button (1122 high)";

    public override void Build(GameHost host) => DialogStage.Open(host, new PanelPopCommonData
    {
        TitleTextData = DialogStage.Literal("Well played!"),
        ContentTextData = DialogStage.Literal("You have finished every level there is for now. New levels are on their way."),
        BtnTopConfig = DialogStage.Button("OK"),
        HaveClose = true,
    });
}

public sealed class DialogBothButtonsScene : GalleryScene
{
    public override string Name => "dialog-both-buttons";
    public override string Description => "generic dialog: title, text, both buttons and a link (1308 high)";

    public override void Build(GameHost host) => DialogStage.Open(host, new PanelPopCommonData
    {
        TitleTextData = DialogStage.Literal("Quit level?"),
        ContentTextData = DialogStage.Literal("Leave this level now? Your board is kept for next time."),
        BtnTopConfig = DialogStage.Button("Keep playing"),
        BtnBottomConfig = DialogStage.Button("Quit", BtnBgType.BtnBgBlue),
        HaveClose = true,
    });
}

public sealed class DialogPictureScene : GalleryScene
{
    public override string Name => "dialog-picture";
    public override string Description => "generic dialog: title, picture, text and both buttons (1608 high)";

    /// <summary>
    /// The initializer is evaluated before Open is entered, so the picture is loaded before Setup
    /// runs. Its loading must not rely on anything Setup prepares.
    /// </summary>
    public override void Build(GameHost host) => DialogStage.Open(host, new PanelPopCommonData
    {
        TitleTextData = DialogStage.Literal("New version"),
        ContentSprite = ResourcesManager.Instance.LoadUISprite(WidgetArt.IconGift),
        ContentTextData = DialogStage.Literal("A new version with fresh levels is ready. Update now to keep your streak going!"),
        BtnTopConfig = DialogStage.Button("Update"),
        BtnBottomConfig = DialogStage.Button("Later", BtnBgType.BtnBgBlue),
        HaveClose = false,
    });
}
