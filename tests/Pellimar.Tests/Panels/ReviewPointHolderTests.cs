namespace Pellimar.Tests.Panels;

[Collection("World")]
public class ReviewPointHolderTests
{
    public enum Interrupt { None, ReleasedByHand, ReleasedByAShowEnding, SecondTimedBlock }

    // A timed block lasts its whole duration whatever asks for touches in between; a second,
    // longer one started during it keeps touches blocked until its own end.
    [Theory]
    [InlineData(Interrupt.None, 0.5f)]
    [InlineData(Interrupt.ReleasedByHand, 0.5f)]
    [InlineData(Interrupt.ReleasedByAShowEnding, 0.5f)]
    [InlineData(Interrupt.SecondTimedBlock, 0.8f)]
    public void ATimedBlockHoldsForItsWholeDuration(Interrupt interrupt, float releasedAt)
    {
        var w = new PanelWorld(AnimationType.PanelPop, AnimationType.None);
        int calls = 0;
        UIKit.ClosePointEnable(0.5f, () => calls++);
        w.Host.RunSeconds(0.1f);
        switch (interrupt)
        {
            case Interrupt.ReleasedByHand: UIKit.SetPointEnable(true); break;
            // A 0.3 s show that ends at about 0.4 s releases the blocker it took.
            case Interrupt.ReleasedByAShowEnding: UIController.TopController.PushPanel<PanelA>(UILevel.Panel, true); break;
        }
        w.Host.RunSeconds(0.1f);
        if (interrupt == Interrupt.SecondTimedBlock) UIKit.ClosePointEnable(0.6f);

        float t = 0.2f;
        while (t < releasedAt - 0.05f)
        {
            Assert.True(UIKit.IsPointBlocked, $"touches passed at {t:0.00} s");
            w.Host.RunSeconds(0.05f);
            t += 0.05f;
        }
        w.Host.RunSeconds(0.1f);
        Assert.False(UIKit.IsPointBlocked);
        Assert.Equal(1, calls);
    }
}
