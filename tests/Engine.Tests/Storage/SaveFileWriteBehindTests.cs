/*
 * Follows a save from SaveInBackground, which takes a snapshot and writes it on a worker, to
 * Complete, which waits for that write and records its outcome in the store. HasUnsavedChanges and
 * LastSaveError are the state under test: they may change only when a write is completed, and only
 * in step with what is on disk. Several tests hold the worker inside AtomicFile.BeforeCommit to
 * fix the order of events. The last one checks that reading ahead has no effect on the folder.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Writes of a snapshot on a worker: what they hold, what is left unsaved, and their order.</summary>
[Collection("World")]
public class SaveFileWriteBehindTests
{
    private const string Password = "01234567890123456789012345678901";

    /// <summary>
    /// Reads the file afresh instead of asking the store, so it shows what is on disk and not what
    /// is in memory. The result is the value's raw JSON text, such as "1" for the int 1, or null
    /// when the key is absent.
    /// </summary>
    private static string? Stored(string path, string key, string? password = Password)
    {
        var read = SaveFile.ReadEntries(new SaveFileSettings(path, password));
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        foreach (var e in read.Entries) if (e.Key == key) return Encoding.UTF8.GetString(e.Bytes);
        return null;
    }

    /// <summary>
    /// The flag says whether the change must leave something to write. Setting an equal value or
    /// deleting a missing key must not, while the same number under another type must.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "same int", false },
        { "same text", false },
        { "same array", false },
        { "same value under another type", true },
        { "other int", true },
        { "other array", true },
        { "delete a missing key", false },
        { "delete a key", true },
        { "delete all", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyARealChangeLeavesSomethingToWrite(string change, bool unsaved)
    {
        using var dir = new TempFolder();
        var f = SaveFile.Open(dir.File("s.sav"), Password);
        f.Set("Int", 5);
        f.Set("Text", "abc");
        f.Set("Ints", new[] { 1, 2 });
        Assert.True(f.HasUnsavedChanges);
        Assert.True(f.Save());
        // The store has to be clean at this point, or the flag checked at the end could stem from
        // the setup above.
        Assert.False(f.HasUnsavedChanges);

        // A name that matches no label changes nothing, so a new row in Changes needs its own case
        // here.
        switch (change)
        {
            case "same int": f.Set("Int", 5); break;
            case "same text": f.Set("Text", "abc"); break;
            case "same array": f.Set("Ints", new[] { 1, 2 }); break;
            // 5 and 5L have the same digits, but the stored type differs, so this counts as a
            // change.
            case "same value under another type": f.Set("Int", 5L); break;
            case "other int": f.Set("Int", 6); break;
            case "other array": f.Set("Ints", new[] { 1, 3 }); break;
            case "delete a missing key": f.DeleteKey("Nothing"); break;
            case "delete a key": f.DeleteKey("Text"); break;
            case "delete all": f.DeleteAll(); break;
        }
        Assert.Equal(unsaved, f.HasUnsavedChanges);
        // A value set again still reads back, cached or not.
        if (change == "same int") Assert.Equal(5, f.Get("Int", 0));
    }

    [Fact]
    public void ABackgroundWriteHoldsTheValuesOfItsStartAndLaterChangesStayUnsaved()
    {
        using var dir = new TempFolder();
        string path = dir.File("s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("Coin", 1);
        using var commit = new ManualResetEventSlim();
        // The worker blocks here with its snapshot already taken, which makes the change to 2
        // below fall in the middle of the write on each run.
        AtomicFile.BeforeCommit = p => { if (p == path) commit.Wait(); };
        try
        {
            var write = f.SaveInBackground();
            f.Set("Coin", 2); // while the write is held before its rename
            // The release must come before Complete, which waits for the write; the other way
            // round the test would hang.
            commit.Set();
            Assert.True(f.Complete(write));
        }
        finally { AtomicFile.BeforeCommit = null; }

        Assert.Equal("1", Stored(path, "Coin"));
        // The write succeeded, but it held 1 while the store now holds 2, so completing it must
        // not mark the store as saved.
        Assert.True(f.HasUnsavedChanges);
        Assert.True(f.Save());
        Assert.False(f.HasUnsavedChanges);
        Assert.Equal("2", Stored(path, "Coin"));
    }

    [Fact]
    public void AnOlderWriteReportedAfterANewerOneChangesNothing()
    {
        using var dir = new TempFolder();
        string path = dir.File("s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("Coin", 1);
        using var commit = new ManualResetEventSlim();
        // The event stays set once signalled, so the single Set below lets both held writes
        // through.
        AtomicFile.BeforeCommit = p => { if (p == path) commit.Wait(); };
        SaveWrite older, newer;
        try
        {
            older = f.SaveInBackground();
            f.Set("Coin", 2);
            newer = f.SaveInBackground();
            commit.Set();
            Assert.True(f.Complete(newer));
            // The older write also succeeded, but its report comes late: it must not bring back
            // the unsaved flag that the newer one cleared.
            Assert.True(f.Complete(older));
        }
        finally { AtomicFile.BeforeCommit = null; }

        // The file must end with the newer snapshot, so the two writes may not commit in the wrong
        // order.
        Assert.Equal("2", Stored(path, "Coin"));
        Assert.False(f.HasUnsavedChanges);
        Assert.Null(f.LastSaveError);
    }

    [Fact]
    public void AFailedBackgroundWriteIsReportedOnCompleteAndTheValuesStayUnsaved()
    {
        using var dir = new TempFolder();
        // A plain file where the save file's folder should be: nothing can be written under it.
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "not a folder");
        string path = Path.Combine(blocker, "s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("Coin", 3);

        var write = f.SaveInBackground();
        // Waiting on the write itself lets the test see it finished while the store has not yet
        // been told.
        write.Wait();
        Assert.True(write.IsCompleted);
        Assert.Null(f.LastSaveError); // nothing is reported before Complete
        Assert.False(f.Complete(write));
        Assert.NotNull(f.LastSaveError);
        Assert.True(f.HasUnsavedChanges);

        File.Delete(blocker);
        // With the blocker gone, the save can create the folder it needs. The value 3 is still in
        // memory, so a new write is enough, and its success clears the earlier error.
        Assert.True(f.Complete(f.SaveInBackground()));
        Assert.Null(f.LastSaveError);
        Assert.False(f.HasUnsavedChanges);
        Assert.Equal("3", Stored(path, "Coin"));
    }

    [Fact]
    public void TheFirstBackgroundWritesOfANewFileAreEncryptedUnderItsPassword()
    {
        using var dir = new TempFolder();
        string path = dir.File("s.sav");
        var f = SaveFile.Open(path, Password);
        f.Set("Coin", 1);
        var first = f.SaveInBackground();
        f.Set("Coin", 2);
        // Started before the first write is completed, so both run for a store that found no file,
        // and thus no keys, when it was opened.
        var second = f.SaveInBackground();
        Assert.True(f.Complete(first));
        Assert.True(f.Complete(second));
        Assert.Equal("2", Stored(path, "Coin"));
        // Refused without a password and refused with a wrong one: together with the good read
        // above, this shows the file is encrypted under exactly the given password.
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(path, null)).Status);
        Assert.Equal(SaveReadStatus.Unreadable, SaveFile.ReadEntries(new SaveFileSettings(path, "another password")).Status);

        // Later writes keep to the same keys.
        f.Set("Coin", 3);
        Assert.True(f.Complete(f.SaveInBackground()));
        Assert.Equal("3", Stored(path, "Coin"));
    }

    /// <summary>
    /// "none" has no case in the switch below, so the path stays empty and the open must give an
    /// empty store without an error.
    /// </summary>
    public static TheoryData<string> FilesFoundAtStart => new() { "none", "good", "damaged", "another password", "plain" };

    [Theory]
    [MemberData(nameof(FilesFoundAtStart))]
    public async Task ReadingAheadLeavesTheFolderAsItWasAndTheOpenReadsWhatItWould(string found)
    {
        using var dir = new TempFolder();
        string path = dir.File("s.sav");
        void Write(string? password)
        {
            var w = SaveFile.Open(path, password);
            w.Set("Coin", 7);
            Assert.True(w.Save());
        }
        switch (found)
        {
            case "good": Write(Password); break;
            case "damaged": File.WriteAllBytes(path, Encoding.ASCII.GetBytes("PSAV\u0001 not a save file at all, only damage")); break;
            case "another password": Write("another password"); break;
            case "plain": Write(null); break;
        }
        // Taken before the read-ahead and compared before the open, because opening a damaged file
        // moves it aside and would change the listing.
        var before = Folder(dir.Root);

        await SaveFile.ReadAhead(new SaveFileSettings(path, Password));

        // Nothing moved aside, written or logged into the folder: that is the open's business.
        Assert.Equal(before, Folder(dir.Root));
        var opened = SaveFile.Open(path, Password);
        Assert.Equal(found == "good" ? 7 : 0, opened.Get("Coin", 0));
        // A missing file is no error. The three files that exist but cannot be read with this
        // password must each set OpenError, just as without the read-ahead.
        Assert.Equal(found is "damaged" or "another password" or "plain", opened.OpenError != null);
    }

    /// <summary>
    /// Gives one line per file, with its relative path and its content in hex, so a moved, added or
    /// altered file changes the list. Sorting is needed because GetFiles promises no order; empty
    /// folders do not show.
    /// </summary>
    private static List<string> Folder(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + " " + Convert.ToHexString(File.ReadAllBytes(p))).ToList();
}
