/*
 * Starts the game headless and fails if a captured log line speaks of a missing template or
 * sprite, first after start-up and again once a board with locks and dice has settled. A second
 * test takes the unlock bubble and a layer changer from their pools and checks that the changer
 * slips in between a control and its parent, then leaves the hierarchy as it was.
 */
using Engine.Core;
using Pellimar.Tests.Foundation;

namespace Pellimar.Tests.Startup;

/// <summary>Every template and sprite the start-up and play ask for exists.</summary>
[Collection("World")]
public class MissingArtTests
{
    /// <summary>
    /// Matches "missing" in any case, or "no", one word and "named", as in "no sprite named x".
    /// </summary>
    private static bool SaysMissing(string line) =>
        line.Contains("missing", StringComparison.OrdinalIgnoreCase)
        || System.Text.RegularExpressions.Regex.IsMatch(line, @"\bno \w+ named\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    [Fact]
    public void A_normal_start_up_and_a_board_with_locks_and_dice_log_no_missing_template_or_sprite()
    {
        // The capture opens before the world so that start-up messages are included.
        using var log = new LogCapture();
        using var w = new StartWorld();
        Assert.Equal(30, ObjectPoolManager.Instance.poolDict.Count);
        // Compares a list of names instead of a count, so a failure tells which pools are empty.
        Assert.Empty(ObjectPoolManager.Instance.poolDict.Values.Where(p => p.TotalCount == 0).Select(p => p.PoolName));

        Assert.Empty(log.Texts.Where(SaysMissing).Distinct());
        // A product start-up turns the log off; the board's requests must still be heard.
        Log.Enabled = true;
        var driver = new BoardDriver(w.Host, new BoardTimings());
        Assert.True(driver.Start(BoardDriver.ParseLevel("S20:_ L:_ D:r10 _", 1000)));
        HexagonCoreMergeManager.Instance.OnAlternatePullDown(driver.Cell(0, 2));
        Assert.True(driver.Settle());
        // The roll's face sprites, as the dice effect asks for them.
        foreach (var rate in new[] { 1, 2, 3 })
            Assert.NotNull(ResourcesManager.Instance.GetSprite(SpecialPlayCoreManager.DiceSpriteName(rate)));
        Assert.Empty(log.Texts.Where(SaysMissing).Distinct());
    }

    [Fact]
    public void The_unlock_bubble_comes_from_its_pool_and_the_layer_changer_lifts_and_returns_a_control()
    {
        using var w = new StartWorld();
        var pool = ObjectPoolManager.Instance.GetPool(ObjectPoolName.UNLOCK_TILE_BUBBLE_OBJ_POOL)!;
        var canvas = Engine.UI.Canvas.CreateScreenCanvas("BubbleCanvas");
        var host = UnlockBubbleHost.Create(canvas);
        Assert.NotNull(host.Bubble);
        Assert.Equal(1, pool.UsedCount);
        Assert.NotNull(host.Bubble!.SceneObject.GetComponent<PoolObject>());

        var parent = SceneObject.Create<Engine.UI.RectTransform>("Buttons", canvas.SceneObject);
        // The siblings on both sides give the button index 1 of 0 to 2. Detach must return it
        // there; simply adding it to the parent again would put it last, at 2.
        SceneObject.Create<Engine.UI.RectTransform>("First", parent);
        var button = SceneObject.Create<Engine.UI.RectTransform>("BtnSwitch", parent);
        SceneObject.Create<Engine.UI.RectTransform>("Last", parent);
        var changer = ObjectPoolManager.Instance.GetObjectFromPool(ObjectPoolName.CELL_LAYER_CHANGER_OBJ_POOL)!.GetComponent<CellLayerChanger>()!;
        changer.Attach(button.Transform, 300);
        Assert.Same(changer.Transform, button.Transform.Parent);
        Assert.Same(parent.Transform, changer.Transform.Parent);
        Assert.True(changer.canvas!.OverrideSorting);
        Assert.Equal(300, changer.canvas.SortingOrder);
        changer.Detach();
        Assert.Same(parent.Transform, button.Transform.Parent);
        Assert.Equal(1, button.Transform.GetSiblingIndex());
    }
}
