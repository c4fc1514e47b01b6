using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Pellimar.Tests.Data;

/// <summary>
/// The status file is written behind the frames: what a write holds, when it happens, and that
/// nothing is lost at quit, focus loss or the end of the World.
/// </summary>
[Collection("World")]
public class StatusWriteBehindTests
{
    private static string? Stored(string key)
    {
        var read = SaveFile.ReadEntries(StatusUtil.DefaultSettings());
        if (read.Status == SaveReadStatus.Missing) return null;
        Assert.Equal(SaveReadStatus.Ok, read.Status);
        foreach (var e in read.Entries) if (e.Key == key) return Encoding.UTF8.GetString(e.Bytes);
        return null;
    }

    // Counts the renames that put a new status file in place (the atomic writer's last step).
    private sealed class CommitCounter : IDisposable
    {
        private readonly string _path;
        private int _count;
        public ManualResetEventSlim? Hold;

        public CommitCounter(string path)
        {
            _path = Path.GetFullPath(path);
            AtomicFile.BeforeCommit = p =>
            {
                if (p != _path) return;
                Interlocked.Increment(ref _count);
                Hold?.Wait();
            };
        }

        public int Count => Volatile.Read(ref _count);
        public void Dispose() => AtomicFile.BeforeCommit = null;
    }

    [Fact]
    public void TheChangesOfAFrameGoInOneWriteOfTheLatestValuesAndRepeatsWriteNothing()
    {
        using var f = new DataFixture();
        _ = StatusUtil.Coin; // opens the file
        using var commits = new CommitCounter(f.SavePath);

        StatusUtil.Coin = 1;
        StatusUtil.Coin = 2;
        StatusUtil.Heart = 3;
        Assert.Equal(0, commits.Count); // nothing waits for the disk inside the frame
        StorageFaultTests.EndFrame(f.Host);
        Assert.Equal(1, commits.Count);
        Assert.Equal("2", Stored("Coin"));
        Assert.Equal("3", Stored("Heart"));

        // The same values again: the file already holds them.
        StatusUtil.Coin = 2;
        StatusUtil.Heart = 3;
        StorageFaultTests.EndFrame(f.Host);
        Assert.True(StatusUtil.Flush());
        Assert.Equal(1, commits.Count);
    }

    [Fact]
    public void ChangesMadeWhileAWriteRunsGoIntoTheNextWrite()
    {
        using var f = new DataFixture();
        _ = StatusUtil.Coin;
        using var commits = new CommitCounter(f.SavePath);
        using var hold = new ManualResetEventSlim();
        commits.Hold = hold;

        StatusUtil.Coin = 1;
        f.Host.Step(1 / 60f); // the write starts and is held before its rename
        StatusUtil.Coin = 5;
        StatusUtil.Heart = 4;
        f.Host.Step(1 / 60f); // the first write still runs: these wait for the next one
        commits.Hold = null;
        hold.Set();
        StatusUtil.WaitForWrite();
        Assert.Equal("1", Stored("Coin"));

        // The next frame starts the follow-up with the values as they are then.
        for (int i = 0; i < 600 && Stored("Coin") != "5"; i++)
        {
            f.Host.Step(1 / 60f);
            StatusUtil.WaitForWrite();
        }
        Assert.Equal("5", Stored("Coin"));
        Assert.Equal("4", Stored("Heart"));
        Assert.Equal(2, commits.Count);
        Assert.False(StatusUtil.Unsaved);
    }

    public static TheoryData<string> Moments => new() { "quit", "focus loss", "world end" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void WhatNoFrameWroteYetIsWrittenAtQuitFocusLossAndTheWorldsEnd(string moment)
    {
        using var f = new DataFixture();
        StatusUtil.Coin = 9;
        StatusUtil.LevelComplete = 4;
        // A write under way as well: the moment waits for it and writes what came after.
        f.Host.Step(1 / 60f);
        StatusUtil.Coin = 10;
        switch (moment)
        {
            case "quit": f.Host.Quit(); break;
            case "focus loss": f.Host.SetFocus(false); break;
            case "world end": f.Restart(); break;
        }
        Assert.Equal("10", Stored("Coin"));
        Assert.Equal("4", Stored("LevelComplete"));
        f.Restart();
        Assert.Equal(10, StatusUtil.Coin);
        Assert.Equal(4, StatusUtil.LevelComplete);
    }

    [Fact]
    public void OnlyFilesOfATemporaryFolderSkipTheFlushToDisk()
    {
        using (var f = new DataFixture())
        {
            Assert.True(StatusUtil.DefaultSettings().FlushToDisk);
            Assert.True(StatusUtil.Cache.Settings.FlushToDisk);
        }
        var host = new HeadlessHost(new World());
        try
        {
            Assert.True(DataFolder.Of(host.World).IsTemporary);
            Assert.False(StatusUtil.Cache.Settings.FlushToDisk);
        }
        finally { host.World.Dispose(); host.Dispose(); }
    }

    [Fact]
    public void AWorldWithATemporaryFolderEndsWithItsFolderGoneThoughAWriteWasUnderWay()
    {
        var host = new HeadlessHost(new World());
        string root = DataFolder.Of(host.World).Root;
        StatusUtil.Coin = 3;
        host.Step(1 / 60f);
        StatusUtil.Coin = 4;
        host.World.Dispose();
        host.Dispose();
        Assert.False(Directory.Exists(root));
    }
}
