/*
 * Parses argument arrays and checks both outcomes: values land in their properties with no errors,
 * or mistakes are collected as text in Errors rather than thrown. A second test passes a callback
 * through which a program reads flags of its own beside the built-in ones.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class RunOptionsTests
{
    // Each case: the arguments and a piece of the error they must give ("" = none).
    public static TheoryData<string[], string> Cases() => new()
    {
        { ["--frames", "30", "--screenshot", "shot.png", "--min-colors", "20", "--size", "1080x1920"], "" },
        { ["--data-dir", ""], "--data-dir wants a folder" },
        { ["--data-dir", "  "], "--data-dir wants a folder" },
        { ["--screenshot", Path.GetTempPath()], "is a folder" },
        { ["--screenshot", "shots/"], "is a folder" },
        { ["--screenshot", ""], "--screenshot wants a file name" },
        { ["--size", "10by20"], "--size wants WIDTHxHEIGHT" },
        { ["--seed"], "needs a value" },
        { ["--scene", "board"], "unknown argument: --scene" },
        { ["--time-first-frame", "--frames", "5"], "--time-first-frame runs until the first frame" },
        { ["--screenshot", "a.png", "--time-first-frame"], "--time-first-frame runs until the first frame" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FlagsAreReadAndMistakesNamed(string[] args, string error)
    {
        var o = RunOptions.Parse(args);
        // Only the first row has no mistakes, so the values below belong to it; 1080x1920 splits
        // into width 1080 and height 1920.
        if (error == "")
        {
            Assert.Empty(o.Errors);
            Assert.Equal((30, "shot.png", 20, 1080, 1920), (o.Frames, o.Screenshot, o.MinColors, o.Width, o.Height));
        }
        else Assert.Contains(o.Errors, e => e.Contains(error));
    }

    [Fact]
    public void AProgramsOwnFlagsAreOffered()
    {
        string? scene = null;
        var o = RunOptions.Parse(["--scene", "board", "--frames", "5"], (flag, next) =>
        {
            // False says the flag is not this program's own. For --scene, next() takes the
            // argument that follows, so board is not read as a flag itself.
            if (flag != "--scene") return false;
            scene = next();
            return true;
        });
        Assert.Empty(o.Errors);
        Assert.Equal(("board", 5), (scene, o.Frames));
    }
}
