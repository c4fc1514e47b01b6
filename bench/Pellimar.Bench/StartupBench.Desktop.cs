/*
 * Times the desktop program as a child process, from just before it is started until it prints its
 * first-frame line. Desktop collects the builds to compare, warms each with an untimed launch,
 * then runs them in turn, twice per fresh data folder, and prints the figures for the first and
 * the later launch apart. LaunchOnce does the timing and answers null when no figure was obtained,
 * so such launches are left out of the lists that Print summarises. Publish and RepoRoot find what
 * to launch.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pellimar.Bench;

public static partial class StartupBench
{
    /// <summary>
    /// Serves as the key of the result tables in Desktop, compared by label and path.
    /// </summary>
    private sealed record DesktopProgram(string Label, string Path);

    private sealed record Launch(double Ms, string ChildLine);

    // The desktop program from launch to its first frame, each run in a fresh data folder (a first
    // launch) and then once more in the same folder (a later launch), the programs taking turns.
    private static int Desktop(int runs, IReadOnlyList<string> others)
    {
        Console.WriteLine("== startup (desktop program, launch to first frame) ==");
        // A missing display counts as a skip with exit code 0, while a missing repository or
        // having no program to time answers 1.
        if (!Program.HasDisplay())
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return 0;
        }
        var root = RepoRoot();
        if (root == null)
        {
            Console.WriteLine("skipped: the repository (Pellimar.sln) was not found above the bench");
            return 1;
        }
        var programs = new List<DesktopProgram>();
        // A failed publish only drops this entry; the other builds are still timed.
        var published = Publish(root);
        if (published != null) programs.Add(new DesktopProgram("published ReadyToRun (scripts/run)", published));
        var built = Path.Combine(root, "src", "Pellimar.Desktop", "bin", "Release", "net10.0", "Pellimar.Desktop");
        if (File.Exists(built)) programs.Add(new DesktopProgram("plain build (JIT)", built));
        foreach (var o in others)
        {
            if (File.Exists(o)) programs.Add(new DesktopProgram("--exe", Path.GetFullPath(o)));
            else Console.WriteLine("no program at " + o);
        }
        if (programs.Count == 0)
        {
            Console.WriteLine("skipped: no desktop program (build the solution or run scripts/publish-desktop)");
            return 1;
        }
        var first = programs.ToDictionary(p => p, _ => new List<Launch>());
        var later = programs.ToDictionary(p => p, _ => new List<Launch>());
        // One untimed launch each, so both start with the files in the page cache.
        foreach (var p in programs) LaunchOnce(p, null);
        for (int r = 0; r < runs; r++)
        foreach (var p in programs)
        {
            var folder = Path.Combine(Path.GetTempPath(), "pellimar-startup-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // The order matters: the first call fills the folder that the second one then
                // finds in use.
                if (LaunchOnce(p, folder) is { } a) first[p].Add(a);
                if (LaunchOnce(p, folder) is { } b) later[p].Add(b);
            }
            finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
        }
        foreach (var p in programs)
        {
            Console.WriteLine(p.Label + ": " + p.Path);
            Print("  first launch (fresh data folder)", first[p]);
            Print("  later launch (same folder)", later[p]);
        }
        return 0;
    }

    private static void Print(string label, List<Launch> launches)
    {
        if (launches.Count == 0)
        {
            Console.WriteLine(label + ": no run reached its first frame");
            return;
        }
        var sorted = launches.OrderBy(l => l.Ms).ToList();
        // With an even count this is the slower of the two middle runs: index 2 of 4 sorted
        // launches, as well as of 5.
        var median = sorted[sorted.Count / 2];
        Console.WriteLine($"{label}: {launches.Average(l => l.Ms):0} ms mean, {sorted[0].Ms:0} ms min, {sorted[^1].Ms:0} ms max over {launches.Count} runs");
        Console.WriteLine("    median run, as the program saw it: " + median.ChildLine);
    }

    // Time from starting the child until its line about the first frame arrives.
    private static Launch? LaunchOnce(DesktopProgram program, string? folder)
    {
        // Without a folder from the caller, the launch gets a path of its own, which is deleted
        // after the child has exited; a caller's folder is left for the caller to reuse and
        // delete.
        string dir = folder ?? Path.Combine(Path.GetTempPath(), "pellimar-startup-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(program.Path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("--time-first-frame");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dir);
        // Negative means that the line has not been seen yet.
        double at = -1;
        string line = "";
        // Started before the process is created, so the cost of creating it is part of the figure.
        var sw = Stopwatch.StartNew();
        using (var child = Process.Start(psi))
        {
            if (child == null) return null;
            child.OutputDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream, and once a time is set further matching
                // lines are ignored.
                if (e.Data == null || at >= 0 || !e.Data.StartsWith("first frame", StringComparison.Ordinal)) return;
                at = sw.Elapsed.TotalMilliseconds;
                line = e.Data;
            };
            // The error stream is read and dropped, because a child that fills an unread pipe
            // would block.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(60_000)) { child.Kill(); return null; }
            // The overload with a timeout can return before the output handlers have finished;
            // this one waits for them, so the values set there are complete when read below.
            child.WaitForExit();
        }
        if (folder == null) { try { Directory.Delete(dir, true); } catch (IOException) { } }
        return at < 0 ? null : new Launch(at, line);
    }

    // The program exactly as scripts/run starts it: published through the same script.
    private static string? Publish(string root)
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        psi.ArgumentList.Add(Path.Combine(root, "scripts", "publish-desktop"));
        using var p = Process.Start(psi);
        if (p == null) return null;
        // The script's whole standard output is taken as the path of the program, so anything else
        // it prints there makes the File.Exists test fail. Reading to the end before waiting keeps
        // a full pipe from stalling the script.
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(output))
        {
            Console.WriteLine($"publishing failed (exit {p.ExitCode.ToString(CultureInfo.InvariantCulture)}): only the plain build is timed");
            return null;
        }
        return output;
    }

    private static string? RepoRoot()
    {
        // Climbs from the bench's own output folder to the nearest ancestor that holds the
        // solution, or answers null past the drive's root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pellimar.sln"))) return d.FullName;
        return null;
    }
}
