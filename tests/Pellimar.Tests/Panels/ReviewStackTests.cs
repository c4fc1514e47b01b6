namespace Pellimar.Tests.Panels;

[Collection("World")]
public class ReviewStackTests
{
    // Popping past panels closes those in between at once, without their hide animation; only the
    // top one hides with the requested flag, and the target (if any) gets the focus back.
    [Theory]
    [InlineData("PanelZ", true, new string[0])]
    [InlineData("PanelA", true, new[] { "PanelA" })]
    [InlineData("PanelZ", false, new string[0])]
    public void OnlyTheTopPanelHidesWithTheRequestedAnimation(string target, bool animation, string[] left)
    {
        var w = new PanelWorld(AnimationType.PanelPop, AnimationType.PanelPop);
        var stack = UIController.TopController;
        stack.PushPanel<PanelA>(UILevel.Panel, true);
        stack.PushPanel<PanelB>(UILevel.Panel, true);
        stack.PushPanel<PanelC>(UILevel.Panel, true);
        w.Settle();
        w.Hooks.Clear();

        stack.PopTo(target, animation);
        Assert.Equal(left, stack.Panels.Select(p => p.SceneObject.Name));
        Assert.Contains("OnClose", w.Hooks.Of("PanelB"));
        Assert.Equal(!animation, w.Hooks.Of("PanelC").Contains("OnClose"));
        Assert.Equal(target == "PanelA", w.Hooks.Of("PanelA").Contains("OnGetFocus"));
        Assert.Equal(target != "PanelA", w.Hooks.Of("PanelA").Contains("OnClose"));
        w.Settle();
        Assert.Contains("OnClose", w.Hooks.Of("PanelC"));
        Assert.Equal(target == "PanelA", UIKit.GetPanel<PanelA>() != null);
    }
}
