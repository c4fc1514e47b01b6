/*
 * Covers the saved player values in StatusUtil: defaults, writes that survive a restart,
 * encryption on disk, damaged files and the one-time migration of a plain save file. Each test
 * works in its own DataFixture, and f.Restart() acts as a new program start on the same files and
 * preferences. The save file is opened, and migrated if needed, when a value is first read or
 * written. Tests therefore put their file, preferences and LogCapture in place before touching a
 * property, and check ExecuteSymbol, SuccessSymbol and the migration preference only afterwards.
 */
using Engine.Storage;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Data;

[Collection("World")]
public class StatusUtilTests
{
    /// <summary>
    /// Has no Kind set, which does not matter to the comparisons, as DateTime equality looks at the
    /// ticks alone.
    /// </summary>
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>
    /// Each row holds the stored key, a read and the expected value. The read is a delegate because
    /// rows are built before the test opens its fixture; reading directly would touch StatusUtil
    /// too early. The cast gives each lambda the type of the test's parameter and boxes the value.
    /// </summary>
    public static IEnumerable<object[]> NonZeroDefaults()
    {
        yield return new object[] { "Heart", (Func<object>)(() => StatusUtil.Heart), 5 };
        yield return new object[] { "SoundOn", (Func<object>)(() => StatusUtil.SoundOn), true };
        yield return new object[] { "MusicOn", (Func<object>)(() => StatusUtil.MusicOn), true };
        yield return new object[] { "VibrateOn", (Func<object>)(() => StatusUtil.VibrateOn), true };
        yield return new object[] { "IsNewPlayer", (Func<object>)(() => StatusUtil.IsNewPlayer), true };
        yield return new object[] { "FreeCoinBarSymbol", (Func<object>)(() => StatusUtil.FreeCoinBarSymbol), true };
        yield return new object[] { "IsFirstFreeRevive", (Func<object>)(() => StatusUtil.IsFirstFreeRevive), true };
        yield return new object[] { "FirstDailyFirstVictory", (Func<object>)(() => StatusUtil.FirstDailyFirstVictory), true };
        yield return new object[] { "CurrentLanguage", (Func<object>)(() => StatusUtil.CurrentLanguage), -1 };
        yield return new object[] { "CurrentTravelLevelIndex", (Func<object>)(() => StatusUtil.CurrentTravelLevelIndex), -1 };
        yield return new object[] { "CurrentTravelLevelMode", (Func<object>)(() => StatusUtil.CurrentTravelLevelMode), LevelMode.Classic };
        yield return new object[] { "PreGame_Free_Prop_Progress", (Func<object>)(() => StatusUtil.PreGame_Free_Prop_Progress), 99 };
        yield return new object[] { "PropUnlocked", (Func<object>)(() => StatusUtil.PropUnlocked), "7-0|8-0|9-0" };
        yield return new object[] { "InstallVersion", (Func<object>)(() => StatusUtil.InstallVersion), "0.0.0" };
        yield return new object[] { "AttributionNetWork", (Func<object>)(() => StatusUtil.AttributionNetWork), "Organic" };
        yield return new object[] { "AccountToken", (Func<object>)(() => StatusUtil.AccountToken), "" };
        yield return new object[] { "InstallDate", (Func<object>)(() => StatusUtil.InstallDate), Epoch };
        yield return new object[] { "LAST_UNDERFILL_HEART_DATE", (Func<object>)(() => StatusUtil.LAST_UNDERFILL_HEART_DATE), Epoch };
        yield return new object[] { "IAPLastDate", (Func<object>)(() => StatusUtil.IAPLastDate), DateTime.MinValue };
        yield return new object[] { "TreasureStartTime", (Func<object>)(() => StatusUtil.TreasureStartTime), DateTime.MinValue };
    }

    [Theory]
    [MemberData(nameof(NonZeroDefaults))]
    public void FreshInstallReadsTheDefaults(string key, Func<object> read, object expected)
    {
        using var f = new DataFixture();
        Assert.Equal(expected, read());
        // Reading a default must not store it, so a missing key still means that nothing was ever
        // saved.
        Assert.False(StatusUtil.Cache.KeyExists(key));
    }

    [Fact]
    public void ArrayAndListDefaultsHaveTheirShapeAndAreNotShared()
    {
        using var f = new DataFixture();
        // The arrays come back at full length, filled with zeros, so callers can index them
        // without a length check.
        Assert.Equal(new int[2], StatusUtil.SpecialCoreGuideBitsSymbol);
        Assert.Equal(new int[6], StatusUtil.OpenAdConfigArray);
        Assert.Empty(StatusUtil.BoughtProductList);

        // Changing a value read from the store changes nothing until it is written back.
        StatusUtil.SpecialCoreGuideBitsSymbol[0] = 9;
        StatusUtil.BoughtProductList.Add("x");
        Assert.Equal(0, StatusUtil.SpecialCoreGuideBitsSymbol[0]);
        Assert.Empty(StatusUtil.BoughtProductList);

        // A change takes three steps: read a copy, alter it, assign it back. The result is 0, 4;
        // the 9 put into an earlier copy has left no trace.
        var bits = StatusUtil.SpecialCoreGuideBitsSymbol;
        bits[1] = 4;
        StatusUtil.SpecialCoreGuideBitsSymbol = bits;
        Assert.Equal(new[] { 0, 4 }, StatusUtil.SpecialCoreGuideBitsSymbol);
    }

    [Fact]
    public void EveryWriteSurvivesARestartWithItsType()
    {
        using var f = new DataFixture();
        // Covers one value of each stored type. The date carries seconds and a local Kind, so a
        // format that dropped either would show.
        var when = new DateTime(2024, 3, 9, 23, 59, 58, DateTimeKind.Local);
        StatusUtil.Coin = 1234;
        StatusUtil.SoundOn = false;
        StatusUtil.AccountToken = "tok";
        StatusUtil.IAPLastDate = when;
        StatusUtil.IAPTotalRevenue = 12.34;
        StatusUtil.Last_Alternate_Record_Time = 1.5f;
        StatusUtil.BoughtProductList = new List<string> { "a", "b" };
        StatusUtil.CurrentTravelLevelMode = LevelMode.Hidden;
        StatusUtil.Heart = 5; // equal to the default: still stored

        f.Restart();

        Assert.Equal(1234, StatusUtil.Coin);
        Assert.False(StatusUtil.SoundOn);
        Assert.Equal("tok", StatusUtil.AccountToken);
        Assert.Equal(when, StatusUtil.IAPLastDate);
        // Equality of two DateTime values ignores Kind, so it needs its own check.
        Assert.Equal(when.Kind, StatusUtil.IAPLastDate.Kind);
        Assert.Equal(12.34, StatusUtil.IAPTotalRevenue);
        Assert.Equal(1.5f, StatusUtil.Last_Alternate_Record_Time);
        Assert.Equal(new[] { "a", "b" }, StatusUtil.BoughtProductList);
        Assert.Equal(LevelMode.Hidden, StatusUtil.CurrentTravelLevelMode);
        Assert.True(StatusUtil.Cache.KeyExists("Heart"));
    }

    [Fact]
    public void TheFileOnDiskIsEncrypted()
    {
        using var f = new DataFixture();
        StatusUtil.AccountToken = "secret-token-value";
        // Flush makes sure the file is on disk before its bytes are read.
        Assert.True(StatusUtil.Flush());
        var bytes = File.ReadAllBytes(f.SavePath);
        Assert.DoesNotContain("secret-token-value", System.Text.Encoding.UTF8.GetString(bytes));
        // Settings without a password can read only a plain file, so Unreadable is the expected
        // sign of encryption here and in the migration tests.
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(f.SavePath)).Status);
    }

    [Fact]
    public void DeleteAndDeleteAllReturnValuesToTheirDefaults()
    {
        using var f = new DataFixture();
        StatusUtil.Heart = 2;
        StatusUtil.PropUnlocked = "7-1|8-0|9-0";
        StatusUtil.Coin = 10;
        // Delete takes the stored key as text, which here equals the property name.
        StatusUtil.Delete("Coin");
        Assert.Equal(0, StatusUtil.Coin);
        StatusUtil.DeleteAll();
        Assert.Equal(5, StatusUtil.Heart);
        Assert.Equal("7-0|8-0|9-0", StatusUtil.PropUnlocked);
        f.Restart();
        // The count is 0 only if the deletion reached the disk and reading the defaults above
        // stored nothing.
        Assert.Equal(0, StatusUtil.Cache.Count);
    }

    [Fact]
    public void UnreadableFileOpensWithDefaultsAndIsKeptAside()
    {
        using var f = new DataFixture();
        f.Restart(); // nothing opened yet in this World
        var garbage = new byte[] { 1, 2, 3, 250, 251, 252, 0, 9 };
        File.WriteAllBytes(f.SavePath, garbage);

        using var log = new LogCapture();
        Assert.Equal(5, StatusUtil.Heart);
        StatusUtil.Coin = 7; // the next write must not destroy the damaged file

        // Exactly one file set aside, with the same bytes, shows that the damaged data was kept
        // and not rewritten.
        var aside = Directory.GetFiles(f.Folder, StatusUtil.SaveFileName + ".damaged*");
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(aside)));
        Assert.DoesNotContain(log.Texts, t => t.Contains("encryption_save_data_success"));
    }

    /// <summary>
    /// Writes a save file without a password, as the migration expects to find it. It must run
    /// before StatusUtil is first used. "RemovedInThisVersion" has no property, so it shows whether
    /// unknown entries are carried over as well.
    /// </summary>
    private static void WritePlainOldFile(string path)
    {
        var old = SaveFile.Open(path);
        old.Set("Coin", 321);
        old.Set("SoundOn", false);
        old.Set("RemovedInThisVersion", "kept");
        Assert.True(old.Save());
    }

    [Fact]
    public void FirstStartWithoutAFileMarksTheMigrationDoneAndLogsNothing()
    {
        using var f = new DataFixture();
        // This first read triggers the migration step. ExecuteSymbol tells that the step ran in
        // this start, SuccessSymbol that it re-encrypted a file; without a file only the first is
        // true. The preference is still set to 1, so that later starts skip the step.
        Assert.Equal(5, StatusUtil.Heart);
        Assert.True(StatusUtil.ExecuteSymbol);
        Assert.False(StatusUtil.SuccessSymbol);
        Assert.Equal(1, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
    }

    [Fact]
    public void OlderPlainFileIsReEncryptedOnceWithAllItsEntries()
    {
        using var f = new DataFixture();
        WritePlainOldFile(f.SavePath);

        // The first read migrates the file, and the values must already be right in the same run.
        Assert.Equal(321, StatusUtil.Coin);
        Assert.False(StatusUtil.SoundOn);
        // Read by key, as no property covers this entry.
        Assert.Equal("kept", StatusUtil.Load("RemovedInThisVersion", ""));
        Assert.True(StatusUtil.ExecuteSymbol);
        Assert.True(StatusUtil.SuccessSymbol);
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(f.SavePath)).Status);

        var sink = (MemoryAnalyticsSink)AnalyticService.Instance.Sink;
        // The event is sent only in the run that migrated; the second call, after the restart,
        // must send nothing.
        StatusUtil.LogVersionUpdateEvent();
        Assert.Equal(new[] { "encryption_save_data_success" }, sink.EventNames);

        f.Restart();
        Assert.Equal(321, StatusUtil.Coin);
        Assert.False(StatusUtil.ExecuteSymbol);
        StatusUtil.LogVersionUpdateEvent();
        // The service is fetched again because the restart may have replaced the one whose sink
        // was read above.
        Assert.Empty(((MemoryAnalyticsSink)AnalyticService.Instance.Sink).EventNames);
    }

    [Fact]
    public void ClearedPreferencesWithAnEncryptedFileRewriteItWithTheSameEntries()
    {
        using var f = new DataFixture();
        StatusUtil.Coin = 55;
        f.Restart();
        // The first start had marked the migration as done. Clearing that mark makes the next
        // start migrate again, this time meeting a file that is already encrypted.
        PreferenceStore.Of(f.Host.World).DeleteAll();

        using var log = new LogCapture();
        Assert.Equal(55, StatusUtil.Coin);
        // The attempt to read the file as plain fails and is logged, yet the entries survive and
        // the run counts as a success.
        Assert.Contains(log.Texts, t => t.StartsWith("Encryption read error : [", StringComparison.Ordinal));
        Assert.True(StatusUtil.SuccessSymbol);
        Assert.Equal(1, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
    }

    [Fact]
    public void MigrationThatCannotReadTheFileNeitherMarksItselfDoneNorOverwritesIt()
    {
        using var f = new DataFixture();
        // Restarting first leaves the new World with nothing opened, so the garbage is what the
        // first read meets.
        f.Restart();
        var garbage = "{ this is not a save file"u8.ToArray();
        File.WriteAllBytes(f.SavePath, garbage);

        using (new LogCapture())
            Assert.Equal(0, StatusUtil.Coin);
        // The step ran but failed, so the preference stays at 0, its value when unset, and the
        // next start tries again.
        Assert.True(StatusUtil.ExecuteSymbol);
        Assert.False(StatusUtil.SuccessSymbol);
        Assert.Equal(0, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
        // The file is moved aside, not copied, which is why the next start finds none at the save
        // path.
        var aside = Assert.Single(Directory.GetFiles(f.Folder, StatusUtil.SaveFileName + ".damaged*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));

        // The next start finds no file to migrate and records the migration as done.
        f.Restart();
        Assert.Equal(0, StatusUtil.Coin);
        Assert.Equal(1, PreferenceStore.Of(f.Host.World).GetInt(StatusUtil.MigrationPrefKey));
    }

    [Fact]
    public void ThePasswordComesFromTheSettings()
    {
        // The settings are shared by the whole process, so the old ones are put back even when an
        // assertion fails; otherwise later tests would use this password.
        var old = GameSettings.Current;
        try
        {
            GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [StatusUtil.PasswordSettingKey] = "a-deployment-password" }));
            // Opened after the settings are in place, so that the save file uses their password.
            // Declared inside the try, it is also disposed before the finally block restores the
            // old settings.
            using var f = new DataFixture();
            StatusUtil.Coin = 3;
            Assert.True(StatusUtil.Flush());
            // Reads the file without going through StatusUtil: status Ok with this password proves
            // that the setting's value was the one used to encrypt.
            var read = SaveFile.ReadEntries(new SaveFileSettings(f.SavePath, "a-deployment-password"));
            Assert.Equal(SaveReadStatus.Ok, read.Status);
            Assert.Contains(read.Entries, e => e.Key == "Coin");
        }
        finally
        {
            GameSettings.Use(old);
        }
    }
}
