using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

/// <summary>
/// Faults of the disk and of the status file between two runs: each must end with the progress
/// made before it readable again and the fault written to the data folder's log.
/// </summary>
[Collection("World")]
public class StorageFaultTests
{
    private const string OtherPassword = "not the password the file was written with";

    // The progress of a first run: two values, then a last change, in a write of its own, that a
    // restore from the previous copy may cost.
    private static void PlayFirstRun(HeadlessHost host)
    {
        StatusUtil.Coin = 41;
        StatusUtil.LevelComplete = 7;
        EndFrame(host);
        StatusUtil.Heart = 3;
    }

    // The end of the frame that made a change: the write behind it runs, and its outcome is reported.
    internal static void EndFrame(HeadlessHost host)
    {
        host.Step(1 / 60f);
        StatusUtil.WaitForWrite();
    }

    private static void AssertProgressKept()
    {
        Assert.Equal(41, StatusUtil.Coin);
        Assert.Equal(7, StatusUtil.LevelComplete);
    }

    private static void WithPassword(string password, Action run)
    {
        var old = GameSettings.Current;
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [StatusUtil.PasswordSettingKey] = password }));
        try { run(); }
        finally { GameSettings.Use(old); }
    }

    /// <summary>What goes wrong after the first run; it may play a run of its own.</summary>
    public static TheoryData<string> Faults => new()
    {
        "truncated", "zero bytes", "random bytes", "wrong key then right key",
        "folder at the file", "folder at the temporary file", "read-only folder",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryStorageFaultEndsWithThePreviousProgressReadableAndLogged(string fault)
    {
        using var f = new DataFixture();
        PlayFirstRun(f.Host);
        f.Restart();

        using (new LogCapture())
        {
            switch (fault)
            {
                case "truncated":
                    var bytes = File.ReadAllBytes(f.SavePath);
                    File.WriteAllBytes(f.SavePath, bytes[..(bytes.Length / 2)]);
                    break;
                case "zero bytes":
                    File.WriteAllBytes(f.SavePath, Array.Empty<byte>());
                    break;
                case "random bytes":
                    var noise = new byte[700];
                    new Random(17).NextBytes(noise);
                    File.WriteAllBytes(f.SavePath, noise);
                    break;
                case "wrong key then right key":
                    // A run under another key starts empty and plays; the next run under the right key
                    // must find the progress again rather than set the new file aside in turn.
                    WithPassword(OtherPassword, () =>
                    {
                        Assert.Equal(0, StatusUtil.Coin);
                        StatusUtil.Coin = 5;
                        StatusUtil.Heart = 1;
                    });
                    f.Restart();
                    break;
                case "folder at the file":
                    File.Delete(f.SavePath);
                    Directory.CreateDirectory(Path.Combine(f.SavePath, "inside"));
                    break;
                case "folder at the temporary file":
                    Directory.CreateDirectory(Path.Combine(f.SavePath + AtomicFile.TempSuffix, "inside"));
                    break;
                case "read-only folder":
                    // The folder is read-only for a while in the middle of a run.
                    using (new WriteBlock(f.Folder))
                    {
                        AssertProgressKept();
                        StatusUtil.Hammer = 9; // cannot be written yet
                        EndFrame(f.Host);
                        Assert.True(StatusUtil.Unsaved);
                    }
                    break;
            }

            AssertProgressKept();
            // Later changes are written again.
            StatusUtil.Heart = 2;
            f.Restart();
            AssertProgressKept();
            Assert.Equal(2, StatusUtil.Heart);
        }

        var logged = FaultLog.ReadLines(f.Folder);
        Assert.Contains(logged, l => l.Contains(StatusUtil.SaveFileName, StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Contains(OtherPassword, StringComparison.Ordinal));
    }

    [Fact]
    public void TheKeptAsideCopiesAreTriedNewestFirstAndKept()
    {
        using var f = new DataFixture();
        StatusUtil.Coin = 41;
        f.Restart();
        WithPassword(OtherPassword, () => { StatusUtil.Coin = 5; StatusUtil.Coin = 6; });
        f.Restart();
        using (new LogCapture()) Assert.Equal(41, StatusUtil.Coin);

        // Both copies stay on disk: the one under the other key is not destroyed either.
        var kept = AtomicFile.KeptAsideCopies(f.SavePath);
        Assert.Equal(2, kept.Count);
        Assert.EndsWith(".damaged-2", kept[0]);
        var other = SaveFile.ReadEntries(new SaveFileSettings(kept[0], OtherPassword));
        Assert.Equal(SaveReadStatus.Ok, other.Status);
    }

    [Fact]
    public void AFailedWriteIsRetriedOnceTheFolderIsWritableAndTheFirstFailureIsShownOnce()
    {
        using var f = new DataFixture();
        StatusUtil.Coin = 1;
        int shown = 0;
        Action<GEvent_Status_Save_Failed> count = _ => shown++;
        EventBus.Register(count);
        try
        {
            var block = new WriteBlock(f.Folder);
            using (new LogCapture())
            {
                StatusUtil.Coin = 50;
                StatusUtil.Hammer = 2;
                EndFrame(f.Host);
            }
            Assert.True(StatusUtil.Unsaved);
            Assert.Equal(1, shown);

            // Focus loss while the folder is still read-only: still unsaved, not shown again.
            using (new LogCapture()) f.Host.SetFocus(false);
            Assert.True(StatusUtil.Unsaved);
            Assert.Equal(1, shown);

            block.Dispose();
            f.Host.SetFocus(false);
            Assert.False(StatusUtil.Unsaved);
        }
        finally { EventBus.UnRegister(count); }

        f.Restart();
        Assert.Equal(50, StatusUtil.Coin);
        Assert.Equal(2, StatusUtil.Hammer);
        var logged = FaultLog.ReadLines(f.Folder);
        Assert.Single(logged, l => l.Contains("writing " + StatusUtil.SaveFileName + " failed", StringComparison.Ordinal));
    }

    public static TheoryData<string> RetryMoments => new() { "next change", "focus loss", "quit" };

    [Theory]
    [MemberData(nameof(RetryMoments))]
    public void UnsavedValuesAreWrittenAtTheNextChangeAtFocusLossAndAtQuit(string moment)
    {
        using var f = new DataFixture();
        using (new WriteBlock(f.Folder))
        using (new LogCapture())
        {
            StatusUtil.Coin = 77;
            EndFrame(f.Host);
        }
        Assert.True(StatusUtil.Unsaved);

        switch (moment)
        {
            case "next change": StatusUtil.Heart = 4; EndFrame(f.Host); break;
            case "focus loss": f.Host.SetFocus(false); break;
            case "quit": f.Host.Quit(); break;
        }
        Assert.False(StatusUtil.Unsaved);
        f.Restart();
        Assert.Equal(77, StatusUtil.Coin);
    }

    [Fact]
    public void APlainSaveIsMigratedEvenWhenTheFlagSaysItWasDone()
    {
        using var f = new DataFixture();
        PreferenceStore.Of(f.Host.World).SetInt(StatusUtil.MigrationPrefKey, 1);
        var plain = SaveFile.Open(f.SavePath);
        plain.Set("LaunchTime", 41);
        plain.Set("Coin", 999);
        Assert.True(plain.Save());

        Assert.Equal(41, StatusUtil.LaunchTime);
        Assert.Equal(999, StatusUtil.Coin);
        Assert.Empty(AtomicFile.KeptAsideCopies(f.SavePath));
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(f.SavePath)).Status);

        f.Restart();
        Assert.Equal(999, StatusUtil.Coin);
    }
}

[Collection("World")]
public class SaveFailedToastTests
{
    [Fact]
    public void TheFirstFailedWriteShowsTheToastInTheGamesLanguageOnce()
    {
        var texts = new Dictionary<GLanguageKey, string> { [StatusUtil.SaveFailedToastKey] = "Progress cannot be saved" };
        using var w = new Pellimar.Tests.Widgets.WidgetWorld(texts);
        var toasts = ToastManager.Instance;
        using (new WriteBlock(Engine.Storage.DataFolder.Of(w.World).Root))
        using (new LogCapture())
        {
            StatusUtil.Coin = 50;
            StorageFaultTests.EndFrame(w.Host);
            Assert.True(toasts.ToastShown);
            Assert.Equal("Progress cannot be saved", toasts.Toast!.TextContent!.Text);

            w.Host.RunSeconds(2.5f);
            Assert.False(toasts.ToastShown);
            StatusUtil.Coin = 51; // still failing: not shown again in this run
            StorageFaultTests.EndFrame(w.Host);
            Assert.False(toasts.ToastShown);
        }
    }
}
