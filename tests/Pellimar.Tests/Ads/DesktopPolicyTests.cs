using Pellimar.Tests.Startup;

namespace Pellimar.Tests.Ads;

[Collection("World")]
public class DesktopPolicyTests
{
    [Fact]
    public void TheStartedGameReachesTheStubSdkAtFiveSecondsAndRefusesInterstitialsAtOnce()
    {
        using var w = new StartWorld(world => world.Set(new NetworkUtil.Reachability { Up = true }));
        Assert.True(AdManager.Instance.Inited);
        w.Host.RunSeconds(5.2f);
        Assert.True(AdManager.Instance.JexInited);
        // The stand-in reads every format off, so the SDK does not start and nothing is ready.
        Assert.False(JexAdHandler.Instance.Initialized());
        Assert.False(JexAdHandler.Instance.EnabledAdFormats.IsAnyEnabled);

        StatusUtil.HighestClassicLevelIndex = 7;
        int answered = 0;
        AdManager.Instance.ShowInterstitial(InterstitialType.game_enter, () => answered++);
        Assert.Equal(1, answered);
        Assert.False(AdManager.Instance.AddShow);
    }
}
