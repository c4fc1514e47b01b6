/*
 * Checks the free booster given before a game: how new levels raise its progress, how a number
 * from 0 to 100 picks the booster, and what a draw does to progress and stock. Progress and stock
 * live in StatusUtil, which a new FlowWorld resets for the cases that use it. The draw table is
 * tested through a static method and needs no world.
 */
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Economy;

[Collection("World")]
public class PreGameFreePropTests
{
    [Theory]
    [InlineData(6, 99)]    // level number 7: not counted
    [InlineData(7, 100)]   // level number 8: counted
    [InlineData(30, 100)]
    public void NewLevelsCountFromLevelEight(int classicIndex, int progress)
    {
        using var w = new FlowWorld();
        // A new world starts one short of 100, so a single counted level shows as 100 and an
        // uncounted one leaves 99.
        Assert.Equal(99, StatusUtil.PreGame_Free_Prop_Progress);
        StatusUtil.CurrentClassicLevelIndex = classicIndex;
        LevelManager.Instance.OnNewLevel();
        Assert.Equal(progress, StatusUtil.PreGame_Free_Prop_Progress);
        Assert.False(PreGameFreePropManager.Instance.StartGameFreeProp());
    }

    /// <summary>
    /// The cases sit on both sides of each border: 0 to 40 is Hammer, 41 to 70 Refresh and 71 to
    /// 100 Switch, with both ends included.
    /// </summary>
    [Theory]
    [InlineData(0, GEnum.Prop.Hammer)]
    [InlineData(40, GEnum.Prop.Hammer)]
    [InlineData(41, GEnum.Prop.Refresh)]
    [InlineData(70, GEnum.Prop.Refresh)]
    [InlineData(71, GEnum.Prop.Switch)]
    [InlineData(100, GEnum.Prop.Switch)]
    public void TheDrawWalksTheWeights(int a, GEnum.Prop prop) =>
        Assert.Equal(new[] { prop }, PreGameFreePropManager.Draw(a));

    [Fact]
    public void TheStartCheckIsAlwaysNoAndADrawGrantsOneBooster()
    {
        using var w = new FlowWorld();
        var free = PreGameFreePropManager.Instance;
        for (int p = 0; p < 5; p++)
        {
            StatusUtil.PreGame_Free_Prop_Progress = p;
            StatusUtil.CurrentClassicLevelIndex = 8 + p;
            Assert.False(free.StartGameFreeProp());
        }
        // The loop leaves progress at 4, so the zero checked below comes from the draw.
        var props = free.OnDo();
        var prop = Assert.Single(props!);
        Assert.Equal(0, StatusUtil.PreGame_Free_Prop_Progress);
        // The drawn booster is random, so the stock to check is chosen from the result; the last
        // arm stands for Refresh.
        int stock = prop switch { GEnum.Prop.Hammer => StatusUtil.Hammer, GEnum.Prop.Switch => StatusUtil.Switch, _ => StatusUtil.Refresh };
        Assert.Equal(1, stock);
    }
}
