/*
 * Checks that fault lines survive a switched-off debug log, a log file past its size bound, a
 * failing commit and a folder sitting at the temporary file name, and that folders of dead
 * processes are removed. The tests write through FaultLog or AtomicFile into a throwaway folder
 * and read the outcome back from disk. They swap process-wide state (Log.Enabled, Log.Sink,
 * Console.Error, AtomicFile.BeforeCommit), so each swap is undone in a finally block.
 */
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the static hooks swapped
/// here away from other tests in the "World" collection.
/// </summary>
[Collection("World")]
public class FaultLogTests
{
    [Fact]
    public void LinesReachTheFolderEvenWithTheDebugLogOffAndTheFileStaysBounded()
    {
        using var dir = new TempFolder();
        var wasEnabled = Log.Enabled;
        var err = Console.Error;
        var captured = new StringWriter();
        Log.Enabled = false;
        Console.SetError(captured);
        try
        {
            var when = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
            FaultLog.Write(LogLevel.Warning, "first\nfault", dir.Root, when);
            Assert.Equal(FaultLog.StderrPrefix + "first\nfault" + Environment.NewLine, captured.ToString());
            // The file holds one fault per line, so the line break in the message becomes a space
            // here, while stderr above keeps it.
            Assert.Equal(new[] { "2026-05-01 12:00:00Z warning first fault" }, FaultLog.ReadLines(dir.Root));

            // Past the bound the file is rotated: the newest lines are kept, the size stays bounded.
            string big = new('x', 1000);
            // Each line takes over 1000 bytes, so this count passes the bound whatever the integer
            // division drops. A bound of 10,000, for example, would give 15 writes numbered 0 to
            // 14, and the last line would end in 14.
            for (int i = 0; i < FaultLog.MaxBytes / 1000 + 5; i++) FaultLog.Write(LogLevel.Error, big + i, dir.Root, when);
            Assert.True(File.Exists(FaultLog.PathIn(dir.Root) + FaultLog.RotatedSuffix));
            Assert.True(new FileInfo(FaultLog.PathIn(dir.Root)).Length <= FaultLog.MaxBytes);
            Assert.EndsWith(big + (FaultLog.MaxBytes / 1000 + 4), FaultLog.ReadLines(dir.Root)[^1]);
        }
        finally
        {
            Console.SetError(err);
            Log.Enabled = wasEnabled;
        }
    }

    [Fact]
    public void TheWorldsLinesWaitWhileItsFolderCannotBeWrittenAndFollowLater()
    {
        using var world = new World();
        world.MakeCurrent();
        using var dir = new TempFolder();
        world.Set(new DataFolder(dir.Root));
        var wasSink = Log.Sink;
        Log.Sink = (_, _) => { };
        var err = Console.Error;
        Console.SetError(TextWriter.Null);
        string log = FaultLog.PathIn(dir.Root);
        try
        {
            // Only the commit of the log file fails; FaultLog.Error has to swallow the exception
            // and hold the line in memory.
            AtomicFile.BeforeCommit = p => { if (p == log) throw new IOException("disk full"); };
            FaultLog.Error("while full");
            AtomicFile.BeforeCommit = null;
            Assert.Empty(FaultLog.ReadLines(dir.Root));
            // This write succeeds and must carry the waiting line out first, so the file keeps the
            // order in which the faults happened.
            FaultLog.Warning("after");
            var lines = FaultLog.ReadLines(dir.Root);
            Assert.Equal(2, lines.Count);
            Assert.EndsWith("error while full", lines[0]);
            Assert.EndsWith("warning after", lines[1]);
        }
        finally
        {
            AtomicFile.BeforeCommit = null;
            Console.SetError(err);
            Log.Sink = wasSink;
        }
    }

    [Fact]
    public void AFolderAtTheLogsOwnTemporaryNameIsClearedWithoutLoopingAndTheLineKept()
    {
        using var dir = new TempFolder();
        // The child folder makes the obstacle non-empty, so a non-recursive delete could not clear
        // it.
        Directory.CreateDirectory(Path.Combine(FaultLog.PathIn(dir.Root) + AtomicFile.TempSuffix, "inside"));
        var wasSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try { FaultLog.Write(LogLevel.Error, "the line", dir.Root, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)); }
        finally { Log.Sink = wasSink; }
        Assert.Equal(new[] { "2026-01-01 00:00:00Z error the line" }, FaultLog.ReadLines(dir.Root));
    }

    [Fact]
    public void FoldersOfProcessesThatNoLongerRunAreRemovedOthersKept()
    {
        using var dir = new TempFolder();
        // The process id sits between the prefix and the dash. 2147483646 stands for a process
        // that does not run, and "notapid" below holds no number, so its folder must be left
        // alone.
        string dead = Path.Combine(dir.Root, DataFolder.TempPrefix + (int.MaxValue - 1) + "-deadbeef");
        string mine = Path.Combine(dir.Root, DataFolder.TempPrefix + Environment.ProcessId + "-cafe0000");
        string other = Path.Combine(dir.Root, DataFolder.TempPrefix + "notapid");
        foreach (var d in new[] { dead, mine, other }) Directory.CreateDirectory(Path.Combine(d, "inside"));

        Assert.Equal(1, DataFolder.RemoveStale(dir.Root));
        Assert.False(Directory.Exists(dead));
        Assert.True(Directory.Exists(mine));
        Assert.True(Directory.Exists(other));
    }

    [Fact]
    public void AFolderAtTheTemporaryNameIsClearedAndTheWriteGoesThrough()
    {
        using var dir = new TempFolder();
        var path = dir.File("s.sav");
        Directory.CreateDirectory(Path.Combine(path + AtomicFile.TempSuffix, "inside"));
        var wasSink = Log.Sink;
        Log.Sink = (_, _) => { };
        try { AtomicFile.WriteAllText(path, "new"); }
        finally { Log.Sink = wasSink; }
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(Directory.Exists(path + AtomicFile.TempSuffix));
    }
}
