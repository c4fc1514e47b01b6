/*
 * Feeds command lines through option parsing into a headless run, then checks the exit code and
 * how many frames the scene was ticked.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

[Collection("World")]
public class HostRunnerFrameCountTests
{
    private sealed class CountingScene : IHostedScene
    {
        /// <summary>
        /// One tick per frame, so after the run this equals the frames run; --headless alone gives
        /// 60.
        /// </summary>
        public int Ticks;
        public string Name => "counting";
        public void Build(GameHost host) { }
        public void Tick(GameHost host, int frame) => Ticks++;
    }

    // Each case: the command line of a headless run and the frames it must run.
    [Theory]
    [InlineData("--headless --time-first-frame", 1)]
    [InlineData("--headless --frames 3", 3)]
    [InlineData("--headless", 60)]
    public void AHeadlessRunStopsAfterTheFramesItWasAskedFor(string line, int frames)
    {
        var o = RunOptions.Parse(line.Split(' '));
        Assert.Empty(o.Errors);
        var scene = new CountingScene();
        Assert.Equal(HostRunner.ExitOk, HostRunner.Run(scene, o));
        Assert.Equal(frames, scene.Ticks);
    }
}
