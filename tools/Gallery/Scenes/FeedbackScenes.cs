/*
 * Puts the feedback form and the rating prompt into fixed states for pictures. Each scene's Build
 * calls FeedbackStage.Setup, which registers the panel templates, and only then opens its panel.
 * The feedback scenes finish their state within Build by filling in the form's fields and calling
 * its handlers. The rating scenes wait for set frames in Tick, look the panel up again and imitate
 * a finger on the stars, followed where needed by release, text or submit.
 */
using Engine.Assets;
using Engine.Hosting;
using Pellimar;
using SkiaSharp;

namespace Gallery.Scenes;

/// <summary>Shared set-up of the feedback and rating scenes: the widget stage plus their templates.</summary>
internal static class FeedbackStage
{
    /// <summary>
    /// Has to run before OpenForm or OpenRate, which push panels built from the templates
    /// registered here.
    /// </summary>
    public static void Setup(GameHost host)
    {
        WidgetStage.Setup(host);
        FeedbackPanels.RegisterTemplates(AssetRegistry.Of(host.World));
    }

    public static PanelPopFeedback OpenForm() => UIController.TopController.PushPanel<PanelPopFeedback>(UILevel.PopUI, false)!;

    public static PanelPopRate OpenRate() => UIController.TopController.PushPanel<PanelPopRate>(UILevel.PopUI, false)!;

    /// <summary>A small landscape photo (sky, sun, hills) written as a PNG in the scene's temp folder.</summary>
    public static string Photo(int index)
    {
        // The process id keeps galleries running side by side out of each other's files. Within
        // one run, the same index overwrites its earlier photo.
        var folder = Path.Combine(Path.GetTempPath(), "pellimar-gallery-feedback-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "photo" + index + ".png");
        var skies = new[] { ("#8FD3FF", "#FFE3B3"), ("#FFB38A", "#FFE7A8"), ("#7A8CFF", "#C7A8FF") };
        // The sky wraps round after three, so index 3 reuses the first; a negative index would
        // throw.
        var (top, bottom) = skies[index % skies.Length];
        using var bmp = new SKBitmap(320, 240);
        // The canvas has its own block so that it is disposed before the bitmap is encoded.
        // Inside, the sky is painted first because it fills the whole picture and would hide
        // anything drawn earlier.
        using (var c = new SKCanvas(bmp))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 240), new[] { SKColor.Parse(top), SKColor.Parse(bottom) }, SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, 320, 240, sky);
            using var sun = new SKPaint { Color = SKColor.Parse("#FFF07A"), IsAntialias = true };
            // The sun moves 60 pixels right per index (90, 150, 210), which tells the photos
            // apart; from index 5 on it lies wholly outside the 320-pixel width.
            c.DrawCircle(90 + index * 60, 80, 34, sun);
            using var hill = new SKPaint { Color = SKColor.Parse(index == 1 ? "#4FA35A" : "#3FAE2A"), IsAntialias = true };
            using var path2 = new SKPath();
            path2.MoveTo(0, 240); path2.CubicTo(80, 120, 160, 200, 220, 150); path2.CubicTo(260, 120, 300, 160, 320, 150); path2.LineTo(320, 240); path2.Close();
            c.DrawPath(path2, hill);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}

/// <summary>
/// Leaves the form untouched after opening it, so what shows is the form's own starting state.
/// </summary>
public sealed class FeedbackScene : GalleryScene
{
    public override string Name => "feedback";
    public override string Description => "the feedback form as it opens: placeholders, 0/800, 0/3 and the add cell";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        FeedbackStage.OpenForm();
    }
}

public sealed class FeedbackPicturesScene : GalleryScene
{
    public override string Name => "feedback-pictures";
    public override string Description => "three pictures attached (add cell hidden, 3/3), a message over 800 bytes with its counter and the red warning after submit";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        var form = FeedbackStage.OpenForm();
        // Goes through the form's own pick handler, so the cells and the 3/3 counter update as
        // they do for a player. Three is the limit, which hides the add cell.
        for (int i = 0; i < 3; i++) form.OnPhotoPickGallery(FeedbackStage.Photo(i));
        // The sentence has 81 characters, one byte each, so 11 copies make 891 bytes, over the
        // limit of 800. Nine copies would make 729 and bring no warning.
        form.InputContent!.Text = string.Concat(Enumerable.Repeat("The level 12 board froze after the third rocket and the swap button stayed grey. ", 11));
        form.InputEmail!.Text = "player@example.com";
        // Comes last, as the warning depends on the text already being in the form.
        form.OnBtnSubmitClick();
    }
}

public sealed class FeedbackUploadingScene : GalleryScene
{
    public override string Name => "feedback-uploading";
    public override string Description => "a message being sent: the loading overlay over the form, the submit button greyed";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        var form = FeedbackStage.OpenForm();
        form.OnPhotoPickGallery(FeedbackStage.Photo(0));
        form.InputContent!.Text = "Thanks for the game! The music is lovely.";
        // The sending state is set by hand: submit is not called, so the button is greyed and the
        // overlay raised here directly.
        form.BtnSubmit!.Interactable = false;
        form.BtnSubmit.InteractableType = false;
        ToastManager.Instance.ShowLoading(GLanguageKey.feedback_uploading, PanelPopFeedback.LoadingTime);
    }
}

public sealed class RateStarsScene : GalleryScene
{
    public override string Name => "rate-stars";
    public override string Description => "the rating prompt with three of five stars lit under the finger";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        FeedbackStage.OpenRate();
    }

    public override void Tick(GameHost host, int frame)
    {
        // Acts once, on a frame after Build has opened the prompt. Later frames leave the stars as
        // they are.
        if (frame != 2) return;
        var slider = UIKit.GetPanel<PanelPopRate>()?.Slider;
        if (slider == null) return;
        // Index 2 is the third star, and the finger is placed 10 units to the right of its
        // position, which lights three. DealRateResult is not called, so the drag stays unfinished
        // and the prompt does not move on.
        slider.CheckStarIntersections(slider.stars[2].Transform.Position + new System.Numerics.Vector3(10, 0, 0));
    }
}

public sealed class RateTextScene : GalleryScene
{
    public override string Name => "rate-text";
    public override string Description => "after a three-star drag: the stars risen to the top, the text box and the submit button";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        FeedbackStage.OpenRate();
    }

    public override void Tick(GameHost host, int frame)
    {
        var p = UIKit.GetPanel<PanelPopRate>();
        if (p?.Slider == null) return;
        if (frame == 2)
        {
            // The touch must come before DealRateResult, which ends the drag and acts on the stars
            // lit by then.
            p.Slider.CheckStarIntersections(p.Slider.stars[2].Transform.Position + new System.Numerics.Vector3(10, 0, 0));
            p.Slider.DealRateResult();
        }
        // The text goes in two frames after the rating. At frame 6 the running transition is
        // completed at once, so even a short run reaches the final layout.
        if (frame == 4) p.InputContent!.Text = "More levels with ice please, and a way to undo a drop.";
        // The transition takes a second; a short run shows where it ends.
        if (frame == 6) p.MoveSequence?.Complete(true);
    }
}

public sealed class RateThanksScene : GalleryScene
{
    public override string Name => "rate-thanks";
    public override string Description => "the thank-you dialog after a rating text was sent";
    public override void Build(GameHost host)
    {
        FeedbackStage.Setup(host);
        FeedbackStage.OpenRate();
    }

    public override void Tick(GameHost host, int frame)
    {
        var p = UIKit.GetPanel<PanelPopRate>();
        if (frame == 2 && p?.Slider != null)
        {
            // Index 3 is the fourth star, so this rating is one higher than in the other two
            // rating scenes.
            p.Slider.CheckStarIntersections(p.Slider.stars[3].Transform.Position + new System.Numerics.Vector3(10, 0, 0));
            p.Slider.DealRateResult();
        }
        // Submits two frames after the rating was dealt with. The scene types nothing itself, and
        // a panel that is already gone is passed over.
        if (frame == 4) p?.OnBtnSubmitClick();
    }
}
