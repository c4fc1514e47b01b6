/*
 * Checks the platform layer without opening a window or a browser: anti-aliasing and GPU
 * detection, monitor density, web addresses, the data folder, focus and quit events, and
 * screenshots. The address tests replace StartProcess with a delegate, so they can read what
 * OpenUrl decides and builds while nothing is launched. One test does start real processes, the
 * system's true and false commands. Tests that write files use temporary paths and delete them in
 * a finally block.
 */
using System.Diagnostics;
using Engine.Hosting;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(null, "software (LIBGL_ALWAYS_SOFTWARE)", false)]
    [InlineData(null, "", false)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(false, "AMD Radeon RX 6600", false)]
    public void TheSmoothingFilterRunsExactlyWhenMultisamplingIsOff(bool? asked, string glRenderer, bool multisampling)
    {
        // A value the caller asked for wins. With null the renderer's name decides, and a software
        // renderer or an empty name turns multisampling off.
        var aa = DesktopHost.ChooseAntiAliasing(asked, glRenderer);
        Assert.Equal(multisampling, aa.Multisampling);
        Assert.Equal(!multisampling, aa.PostFilter);
    }

    /// <summary>
    /// First row: 2937 pixels along the diagonal over 685 mm, or 26.97 inches, gives 108.9. An
    /// unknown size, passed as zeros, gives 0.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 597, 336, 108.9f)]   // a 27-inch desktop monitor
    [InlineData(1280, 1280, 338, 338, 96.2f)]    // what the virtual X server reports
    [InlineData(1920, 1080, 0, 0, 0f)]           // no physical size known
    [InlineData(0, 0, 300, 200, 0f)]
    public void AMonitorsDensityIsItsDiagonalInPixelsOverInches(int w, int h, int wMm, int hMm, float dpi)
        => Assert.Equal(dpi, PlatformServices.DensityOf(w, h, wMm, hMm), 1);

    [Fact]
    public void AHeadlessRunMeasuresNoDensity()
    {
        using var host = new HeadlessHost();
        // With no monitor to measure, Dpi is null and not 0, so callers must handle a missing
        // value.
        Assert.Null(PlatformServices.Of(host.World).Dpi);
    }

    // Each case: the device nodes a machine has, and whether it has a GPU to ask about multisampling.
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "null", "tty0", "shm/x" }, false)]
    [InlineData(new[] { "dri/by-path/x" }, false)]
    [InlineData(new[] { "dri/card0" }, true)]
    [InlineData(new[] { "dri/renderD128" }, true)]
    [InlineData(new[] { "nvidia0" }, true)]
    [InlineData(new[] { "dxg" }, true)]
    public void OnlyAMachineWithAGpuDeviceIsProbed(string[] nodes, bool gpu)
    {
        // A temporary folder takes the place of the device folder, so the result does not depend
        // on the machine running the test.
        var dev = Directory.CreateTempSubdirectory("pellimar-dev-").FullName;
        try
        {
            foreach (var n in nodes)
            {
                var path = Path.Combine(dev, n);
                // A node name may contain folders, as dri/card0 does, so the parent has to exist
                // before the file is written.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            // The files are empty, so only their names and places count. A dri folder alone is not
            // enough: dri/by-path/x gives false.
            Assert.Equal(gpu, DesktopHost.HasGpuDevice(dev));
        }
        finally { Directory.Delete(dev, true); }
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesAreOpened(string? url, bool opened)
    {
        var p = new PlatformServices();
        var started = new List<ProcessStartInfo>();
        p.StartProcess = (psi, _) => { started.Add(psi); return true; };
        // The scheme is matched without regard to case. A refused address, such as one with a line
        // break, never reaches StartProcess, hence the count of 0.
        Assert.Equal(opened, p.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, started.Count);
    }

    [Fact]
    public void TheBrowserGetsTheAddressAsOneArgumentWithoutAShell()
    {
        var p = new PlatformServices();
        ProcessStartInfo? seen = null;
        p.StartProcess = (psi, _) => { seen = psi; return true; };
        Assert.True(p.OpenUrl("https://example.com/a b;$(touch x)"));
        Assert.NotNull(seen);
        Assert.False(seen!.UseShellExecute);
        // The whole address travels as one ArgumentList entry with its space escaped as %20. With
        // no shell in between, the semicolon and $() are plain characters.
        Assert.Equal("", seen.Arguments);
        var arg = Assert.Single(seen.ArgumentList);
        Assert.StartsWith("https://example.com/a%20b;", arg);
        Assert.DoesNotContain("sh", seen.FileName);
    }

    [Fact]
    public void AFailingBrowserIsReportedNotThrown()
    {
        // Process.Start throws this exception when a program cannot be found; OpenUrl turns it
        // into a false result.
        var p = new PlatformServices { StartProcess = (_, _) => throw new System.ComponentModel.Win32Exception("no xdg-open") };
        Assert.False(p.OpenUrl("https://example.com"));
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public async Task ABrowserHelperThatFailsSoonAfterItsStartIsReported(string program, bool reported)
    {
        int calls = 0;
        // True means only that the process started. The false command starts well and then exits
        // with code 1, so its failure arrives through the callback.
        Assert.True(PlatformServices.StartWatched(new ProcessStartInfo(program) { UseShellExecute = false }, () => Interlocked.Increment(ref calls), out var watching));
        // The count is settled only once the watching task has ended; the 20 s limit keeps a hang
        // from blocking the test run.
        await watching.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(reported ? 1 : 0, calls);
    }

    [Fact]
    public void DataFolderIsTheOverrideOrTheUsersFolderForTheProduct()
    {
        var p = new PlatformServices { ProductName = "Pellimar" };
        Assert.EndsWith("Pellimar", p.DataPath);
        Assert.True(Path.IsPathRooted(p.DataPath));
        // Neither the outer folder nor data exists yet, so EnsureDataPath must create both levels;
        // the cleanup removes the outer one.
        var dir = Path.Combine(Path.GetTempPath(), "pellimar-test-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            p.DataPath = dir;
            Assert.Equal(Path.GetFullPath(dir), p.EnsureDataPath());
            Assert.True(Directory.Exists(dir));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [Fact]
    public void FocusAndQuitReachComponentsAndPlatformListeners()
    {
        using var host = new HeadlessHost();
        var p = PlatformServices.Of(host.World);
        var events = new List<string>();
        p.FocusChanged += f => events.Add("focus " + f);
        p.Quitting += () => events.Add("quit");
        host.SetFocus(false);
        host.SetFocus(true);
        host.Quit();
        // A second Quit must not raise the event again, so the list holds a single quit.
        host.Quit();
        Assert.Equal(new[] { "focus False", "focus True", "quit" }, events);
    }

    [Fact]
    public void ScreenshotCountsColoursAndRoundTripsThroughPng()
    {
        var px = new byte[4 * 4 * 4];
        // Red runs from 0 to 150 in steps of 10, which makes 16 distinct colours. The channels
        // also differ from one another, so a swapped channel order would show after the round
        // trip.
        for (int i = 0; i < 16; i++) { px[i * 4] = (byte)(i * 10); px[i * 4 + 1] = 7; px[i * 4 + 2] = (byte)(i % 2); px[i * 4 + 3] = 255; }
        var shot = new Screenshot(4, 4, px);
        Assert.Equal(16, shot.CountColors());
        Assert.Equal(1, new Screenshot(2, 2, new byte[16]).CountColors());
        var file = Path.Combine(Path.GetTempPath(), "pellimar-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            shot.SavePng(file);
            var back = Screenshot.LoadPng(file);
            Assert.Equal(px, back.Pixels);
        }
        finally { File.Delete(file); }
    }
}
