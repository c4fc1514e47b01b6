/*
 * Checks that start-up waits behind the update dialog when the config names a version newer than
 * the installed 1.3.0, and goes straight on otherwise. Start prepares the world, WaitForFetch
 * blocks until the config work is done, and running frames then lets the panels react.
 * AfterAttDone on PanelPreload shows whether the held step has passed.
 */
using Brix_Firebase;
using Engine.Platform;
using Pellimar.Tests.Startup;

namespace Pellimar.Tests.Analytics;

[Collection("World")]
public class UpdateDialogTests
{
    /// <summary>
    /// The popup is pasted in as raw JSON, so a quoted text gives a readable file whose
    /// update_popup is no object. Null writes no file.
    /// </summary>
    private static StartWorld Start(string? popup) => new(w =>
    {
        PlatformServices.Of(w).Version = "1.3.0";
        if (popup != null)
            File.WriteAllText(Path.Combine(PlatformServices.Of(w).DataPath, FirebaseUtil.LocalConfigFileName), "{\"update_popup\":" + popup + "}");
    });

    private static void WaitForFetch() => Assert.True(FirebaseUtil.Instance.PendingWork.Wait(TimeSpan.FromSeconds(10)));

    [Fact]
    public void ANewerVersionHoldsTheTrackingStepUntilTheDialogCloses()
    {
        using var w = Start("""{"upgdate_to_version":"1.4.0","can_close":1,"update_text":"Please update"}""");
        WaitForFetch();
        w.Host.RunSeconds(1f);
        var preload = UIKit.GetPanel<PanelPreload>()!;
        var dialog = UIKit.GetPanel<PanelPopCommon>();
        Assert.NotNull(dialog);
        Assert.True(dialog!.Data.HaveClose);
        Assert.Equal("Please update", dialog.Data.ContentTextData!.Text);
        Assert.False(preload.AfterAttDone);

        dialog.ClosePanel();
        w.Host.RunSeconds(0.5f);
        Assert.True(preload.AfterAttDone);
    }

    [Theory]
    [InlineData("""{"upgdate_to_version":"1.2.10","can_close":0,"update_text":"x"}""")]
    [InlineData("\"not an object\"")]
    [InlineData(null)]
    public void NoNewerVersionGoesStraightOn(string? popup)
    {
        using var w = Start(popup);
        WaitForFetch();
        w.Host.RunSeconds(1f);
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
        Assert.True(UIKit.GetPanel<PanelPreload>()!.AfterAttDone);
    }
}
