using Engine.Storage;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

/// <summary>A migration that read the old file but could not write it must not cost the player the file's values.</summary>
[Collection("World")]
public class ReviewStatusMigrationTests
{
    private static void WritePlainOldFile(string path)
    {
        var old = SaveFile.Open(path);
        old.Set("Coin", 1234);
        old.Set("LevelComplete", 17);
        old.Set("SoundOn", false);
        Assert.True(old.Save());
    }

    // A read-only data folder makes every write of the save file fail.
    private static WriteBlock BlockWrites(DataFixture f) => new(f.Folder);

    [Fact]
    public void FailedMigrationWriteKeepsTheOldValuesInPlay()
    {
        using var f = new DataFixture();
        WritePlainOldFile(f.SavePath);
        using var blocker = BlockWrites(f);

        using (var log = new LogCapture())
        {
            Assert.Equal(1234, StatusUtil.Coin);
            Assert.Contains(log.Texts, t => t.StartsWith("Encryption write error : [", StringComparison.Ordinal));
        }
        Assert.Equal(17, StatusUtil.LevelComplete);
        Assert.False(StatusUtil.SoundOn);
        Assert.True(StatusUtil.ExecuteSymbol);
        Assert.False(StatusUtil.SuccessSymbol);
        Assert.Equal(0, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
        Assert.Empty(Directory.GetFiles(f.Folder, StatusUtil.SaveFileName + ".damaged*"));
    }

    [Fact]
    public void AfterAFailedMigrationWriteTheNextStartMigratesEverything()
    {
        using var f = new DataFixture();
        WritePlainOldFile(f.SavePath);
        var blocker = BlockWrites(f);
        using (new LogCapture())
            Assert.Equal(1234, StatusUtil.Coin);

        // The disk recovers: a change in the same run is written, the old values with it.
        blocker.Dispose();
        StatusUtil.Heart = 3;

        f.Restart();
        using (new LogCapture())
        {
            Assert.Equal(1234, StatusUtil.Coin);
            Assert.Equal(3, StatusUtil.Heart);
        }
        Assert.Equal(17, StatusUtil.LevelComplete);
        Assert.True(StatusUtil.SuccessSymbol);
        Assert.Equal(1, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(f.SavePath)).Status);
    }
}
