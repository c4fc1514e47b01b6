/*
 * Exercises SaveFile as a typed key-value store kept in one file, plain or encrypted by password.
 * Most tests set values, save, and open the same path again, since only a fresh open proves what
 * reached the disk. Others damage the file or fail the commit, then check that the old bytes
 * survive, either in place or in a copy set aside. The raw-entry calls are tested as the way to
 * move a file from plain to encrypted form without interpreting its values.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// AtomicFile.BeforeCommit is static, so a test that sets it must not overlap another one that
/// saves.
/// </summary>
[Collection("World")]
public class SaveFileTests
{
    private enum Mode { Classic = 0, Hidden = 3 }

    /// <summary>
    /// Passed to Open, this selects the encrypted form; a null password selects the plain one.
    /// </summary>
    private const string Password = "01234567890123456789012345678901";

    private static readonly DateTime LocalDate = new(2024, 3, 31, 1, 30, 15, 123, DateTimeKind.Local);
    private static readonly DateTime UtcDate = new(2023, 12, 31, 23, 59, 59, 999, DateTimeKind.Utc);
    /// <summary>
    /// Seven ticks are 700 nanoseconds, so a format that stops at milliseconds or microseconds
    /// would lose them.
    /// </summary>
    private static readonly DateTime PlainDate = new DateTime(1970, 1, 1).AddTicks(7);

    /// <summary>
    /// Pairs with AssertEveryType: a key added here needs its check there, with the same expected
    /// value.
    /// </summary>
    private static void WriteEveryType(SaveFile f)
    {
        f.Set("Int", -42);
        f.Set("Bool", true);
        f.Set("Text", "héllo | 世界");
        f.Set("Empty", "");
        f.Set("Local", LocalDate);
        f.Set("Utc", UtcDate);
        f.Set("Unspecified", PlainDate);
        f.Set("Earliest", DateTime.MinValue);
        f.Set("Ints", new[] { 0, 1, int.MaxValue, int.MinValue });
        f.Set("NoInts", new int[2]);
        f.Set("Names", new List<string> { "com.a.coins", "", "x" });
        f.Set("NoNames", new List<string>());
        // The sum is 0.30000000000000004, not 0.3, so rounding on the way to text would show up in
        // the exact comparison.
        f.Set("Double", 0.1 + 0.2);
        f.Set("Float", 1.1f / 3f);
        f.Set("Mode", Mode.Hidden);
    }

    private static void AssertEveryType(SaveFile f)
    {
        Assert.Equal(-42, f.Get("Int", 0));
        Assert.True(f.Get("Bool", false));
        Assert.Equal("héllo | 世界", f.Get("Text", "?"));
        Assert.Equal("", f.Get("Empty", "?"));
        foreach (var (key, expected) in new[] { ("Local", LocalDate), ("Utc", UtcDate), ("Unspecified", PlainDate), ("Earliest", DateTime.MinValue) })
        {
            // The fallback date differs from the expected ones, so a missing or unreadable key
            // cannot pass as a match.
            var got = f.Get(key, new DateTime(2000, 1, 1));
            Assert.Equal(expected.Ticks, got.Ticks);
            // DateTime equality compares ticks and ignores Kind, hence the separate check that
            // local, UTC and unspecified survive.
            Assert.Equal(expected.Kind, got.Kind);
        }
        Assert.Equal(new[] { 0, 1, int.MaxValue, int.MinValue }, f.Get("Ints", Array.Empty<int>()));
        Assert.Equal(new int[2], f.Get("NoInts", Array.Empty<int>()));
        Assert.Equal(new List<string> { "com.a.coins", "", "x" }, f.Get("Names", new List<string>()));
        // The null default tells a stored empty list, which must come back as a list, from a
        // missing key.
        var empty = f.Get<List<string>?>("NoNames", null);
        Assert.NotNull(empty);
        Assert.Empty(empty);
        Assert.Equal(0.1 + 0.2, f.Get("Double", 0.0));
        Assert.Equal(1.1f / 3f, f.Get("Float", 0f));
        Assert.Equal(Mode.Hidden, f.Get("Mode", Mode.Classic));
        // An enum is stored as its number under the type "int", so Mode.Hidden also reads back as
        // plain 3.
        Assert.Equal(3, f.Get("Mode", 0));
        Assert.Equal("int", f.StoredType("Mode"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Password)]
    public void EveryTypeRoundTripsInMemoryAndAcrossAReopen(string? password)
    {
        using var dir = new TempFolder();
        var path = dir.File("status.sav");
        var f = SaveFile.Open(path, password);
        Assert.Equal(0, f.Count);
        WriteEveryType(f);
        // Checked before saving as well, because values read from memory and values parsed from
        // the file may take different paths.
        AssertEveryType(f);
        Assert.True(f.Save());

        var reopened = SaveFile.Open(path, password);
        Assert.Null(reopened.OpenError);
        AssertEveryType(reopened);

        // A second write through the reopened store (it reuses the keys read at open) reads back too.
        reopened.Set("Int", 7);
        Assert.True(reopened.Save());
        Assert.Equal(7, SaveFile.Open(path, password).Get("Int", 0));
    }

    [Fact]
    public void EncryptedFileHidesItsContents()
    {
        using var dir = new TempFolder();
        var f = SaveFile.Open(dir.File("s.sav"), Password);
        f.Set("AttributionNetWork", "Organic");
        f.Save();
        // Latin-1 maps each byte to one character, so the search sees the raw bytes whatever they
        // are. Both the key name and the value must be absent.
        var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(dir.File("s.sav")));
        Assert.DoesNotContain("Organic", text);
        Assert.DoesNotContain("AttributionNetWork", text);
    }

    [Fact]
    public void MissingKeysWrongTypesAndReadCopiesAnswerDefaultsOrFreshValues()
    {
        using var dir = new TempFolder();
        var f = SaveFile.Open(dir.File("s.sav"), Password);
        Assert.Equal(5, f.Get("Heart", 5));
        Assert.Equal("7-0|8-0|9-0", f.Get("PropUnlocked", "7-0|8-0|9-0"));

        f.Set("Name", "abc");
        Assert.Equal(9, f.Get("Name", 9)); // a string never reads as an int
        f.Set("Count", 3);
        Assert.Equal(3f, f.Get("Count", 0f)); // but a number reads as a wider number

        // Changing an array read from the store changes nothing until it is written back.
        f.Set("Bits", new[] { 1, 2 });
        var bits = f.Get("Bits", Array.Empty<int>());
        bits[0] = 99;
        Assert.Equal(new[] { 1, 2 }, f.Get("Bits", Array.Empty<int>()));
        var source = new[] { 5 };
        f.Set("Copy", source);
        source[0] = 6;
        // Set must have taken its own copy or serialized the array at once, or the change to 6
        // would show here.
        Assert.Equal(new[] { 5 }, f.Get("Copy", Array.Empty<int>()));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllPersist()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("A", 1); f.Set("B", 2); f.Set("C", 3);
        Assert.True(f.DeleteKey("B"));
        // The second delete answers false because the key is already gone; the return value tells
        // whether something was removed.
        Assert.False(f.DeleteKey("B"));
        f.Save();
        var g = SaveFile.Open(path, Password);
        Assert.Equal(new[] { "A", "C" }, g.Keys.OrderBy(k => k));
        Assert.False(g.KeyExists("B"));

        g.DeleteAll();
        g.Save();
        // Deleting all the keys empties the store but keeps its file, which then opens as a valid
        // store of zero entries.
        Assert.True(File.Exists(path));
        Assert.Equal(0, SaveFile.Open(path, Password).Count);
    }

    /// <summary>
    /// The case name is not just a label: the test below compares it to choose the damage, so a
    /// renamed row can lose its effect.
    /// </summary>
    public static TheoryData<string, string?, string?> Unreadable => new()
    {
        // case, password used to write (null: plain, "garbage": raw bytes), password used to open
        { "truncated encrypted", Password, Password },
        { "flipped byte", Password, Password },
        { "foreign password", "another password entirely", Password },
        { "plain file opened with a password", null, Password },
        { "encrypted file opened without one", Password, null },
        { "truncated plain", null, null },
        { "garbage", "garbage", Password },
        { "empty file", "garbage", null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFileOpensEmptyAndIsKeptAside(string name, string? writePassword, string? openPassword)
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        // Here "garbage" is a marker and not a password: raw bytes go straight to disk without
        // passing through SaveFile.
        if (writePassword == "garbage")
            File.WriteAllBytes(path, name == "empty file" ? Array.Empty<byte>() : new byte[] { 0x50, 0x53, 0x41, 0x56, 1, 2, 3, 4, 5 });
        else
        {
            var w = SaveFile.Open(path, writePassword);
            w.Set("Coin", 1234);
            w.Set("Names", new List<string> { "a", "b" });
            Assert.True(w.Save());
        }
        var bytes = File.ReadAllBytes(path);
        // Dropping the last five bytes cuts the end of the JSON in the plain case and the end of
        // the encrypted data in the other.
        if (name.StartsWith("truncated")) bytes = bytes[..(bytes.Length - 5)];
        // The XOR flips a single bit in the middle of the file, which is enough for an encrypted
        // file to be refused.
        if (name == "flipped byte") bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(path, bytes);

        var f = SaveFile.Open(path, openPassword);

        Assert.NotNull(f.OpenError);
        Assert.Equal(0, f.Count);
        Assert.Equal(100, f.Get("Coin", 100));
        Assert.NotNull(f.SetAsidePath);
        // The copy must equal the damaged bytes as found, so nothing is lost that might still be
        // recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(f.SetAsidePath!));

        // Writing afterwards makes a new file and leaves the kept copy alone.
        f.Set("Coin", 5);
        Assert.True(f.Save());
        Assert.Equal(5, SaveFile.Open(path, openPassword).Get("Coin", 0));
        Assert.Equal(bytes, File.ReadAllBytes(f.SetAsidePath!));
    }

    [Fact]
    public void SecondDamagedFileDoesNotReplaceTheFirstKeptCopy()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        File.WriteAllText(path, "first");
        var a = SaveFile.Open(path, Password);
        // Opening the first file moved it aside, so this write puts a new damaged file at the same
        // path.
        File.WriteAllText(path, "second");
        var b = SaveFile.Open(path, Password);
        Assert.NotEqual(a.SetAsidePath, b.SetAsidePath);
        Assert.Equal("first", File.ReadAllText(a.SetAsidePath!));
        Assert.Equal("second", File.ReadAllText(b.SetAsidePath!));
    }

    [Fact]
    public void BadEntryInsideAGoodFileReadsAsDefaultAndOthersSurvive()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        // "Coin" is well formed, "When" has the right shape but a value that is no date, and "Odd"
        // is a bare number without the type and value wrapper.
        File.WriteAllText(path, """{"Coin":{"__type":"int","value":12},"When":{"__type":"DateTime","value":"yesterday"},"Odd":5}""");
        var f = SaveFile.Open(path);
        Assert.Null(f.OpenError);
        Assert.Equal(12, f.Get("Coin", 0));
        Assert.Equal(DateTime.MinValue, f.Get("When", DateTime.MinValue));
        // An entry without the wrapper is not taken in as a key, and it does not make the whole
        // file unreadable either.
        Assert.False(f.KeyExists("Odd"));
    }

    [Fact]
    public void InterruptedWriteLeavesThePreviousFileIntact()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("Coin", 100);
        Assert.True(f.Save());
        var before = File.ReadAllBytes(path);

        f.Set("Coin", 200);
        // The hook runs once the temporary file is written and before it replaces the real one,
        // which is the moment a crash would leave both on disk. It receives the full path, hence
        // GetFullPath in the comparison.
        AtomicFile.BeforeCommit = p => { if (p == Path.GetFullPath(path)) throw new IOException("power cut"); };
        // Save reports the failure as false instead of throwing, and the store keeps 200 in memory
        // for the later retry.
        try { Assert.False(f.Save()); }
        finally { AtomicFile.BeforeCommit = null; }

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.True(File.Exists(path + AtomicFile.TempSuffix)); // the half-done write is left behind...
        var reopened = SaveFile.Open(path, Password);
        Assert.Null(reopened.OpenError);
        Assert.Equal(100, reopened.Get("Coin", 0));

        Assert.True(f.Save()); // ...and the next write goes through over it
        Assert.Equal(200, SaveFile.Open(path, Password).Get("Coin", 0));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void RawEntriesMoveAPlainFileIntoEncryptedFormUnchanged()
    {
        using var dir = new TempFolder();
        var plain = new SaveFileSettings(dir.File("s.sav"));
        // Same path, different password: the encrypted form will replace the plain file in place.
        var encrypted = plain with { Password = Password };
        Assert.Equal(SaveReadStatus.Missing, SaveFile.ReadEntries(plain).Status);

        var old = SaveFile.Open(plain);
        WriteEveryType(old);
        old.SetRaw(new SaveEntry("Untyped", null, "[1,2]"u8.ToArray()));
        old.Save();

        // Reading with the wrong settings only reports a status. Unlike Open it leaves the file
        // where it is, as the successful plain read further down shows.
        var asEncrypted = SaveFile.ReadEntries(encrypted);
        Assert.Equal(SaveReadStatus.Unreadable, asEncrypted.Status);
        Assert.NotEmpty(asEncrypted.Error);

        var read = SaveFile.ReadEntries(plain);
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        Assert.True(SaveFile.WriteEntries(encrypted, read.Entries, out var error), error);

        // The file is now encrypted, so the plain settings that could read it a moment ago no
        // longer can.
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(plain).Status);
        var migrated = SaveFile.Open(encrypted);
        AssertEveryType(migrated);
        Assert.True(migrated.TryGetRaw("Untyped", out var raw));
        // The missing type stays null through the move, yet the bytes still read as an int array
        // on request.
        Assert.Null(raw.Type);
        Assert.Equal(new[] { 1, 2 }, migrated.Get("Untyped", Array.Empty<int>()));
    }

    [Fact]
    public void RawWriteRejectsBytesThatAreNoValue()
    {
        using var dir = new TempFolder();
        var settings = new SaveFileSettings(dir.File("s.sav"), Password);
        var f = SaveFile.Open(settings);
        Assert.False(f.SetRaw(new SaveEntry("Bad", "int", "{not json"u8.ToArray())));
        Assert.False(f.KeyExists("Bad"));
        // One bad entry refuses the whole write. The error names its key, and no file is created.
        Assert.False(SaveFile.WriteEntries(settings, new[] { new SaveEntry("Bad", "int", Array.Empty<byte>()) }, out var error));
        Assert.Contains("Bad", error);
        Assert.False(File.Exists(settings.Path));
    }
}
