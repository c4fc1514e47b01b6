/*
 * Follows the blocker guide popup from opening to clean-up. Some tests start a level and let the
 * popups open by themselves, others push the panel directly with a chosen kind. On opening, the
 * popup sets the bit numbered by its kind in StatusUtil.SpecialCoreGuideBitsSymbol, a set of two
 * ints, and the tests read that set to see what counts as shown. Each popup also has its own scene
 * and render texture, and both must be gone after it closes.
 */
using Engine.Rendering;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Guides;

/// <summary>The blocker guide popups: one per new kind in row order, marked on opening, with a scene of their own.</summary>
[Collection("World")]
public class BlockerGuideTests
{
    // Dice first in row order, then ice.
    private const string DiceThenIce = "_ D:_ _ _ _\n_ _ _ _ _\n_ _ I1:_ _ _\n_ _ _ _ _\n_ _ _ _ _";
    private const string DiceOnly = "_ _ _ _ _\n_ D:_ _ _ _\n_ _ _ _ _\n_ _ _ _ _\n_ _ _ _ _";

    /// <summary>
    /// The saved index counts from zero, so level 2 is index 1, clear of the first level's own
    /// guide at index 0. The 1.8 seconds let the level start far enough for a popup to open.
    /// </summary>
    private static void StartLevel(FlowWorld w, string board, int levelNumber = 2)
    {
        StatusUtil.CurrentClassicLevelIndex = levelNumber - 1;
        w.Game.InitGame<ClassicLevelData>(FlowWorld.Level(board, 100, "blocker-" + levelNumber));
        w.Host.RunSeconds(1.8f);
    }

    /// <summary>
    /// UIKit may still hand back a destroyed panel, and that counts as closed here.
    /// </summary>
    private static PanelPopSpecialCoreGuide? Open() => UIKit.GetPanel<PanelPopSpecialCoreGuide>() is { IsDestroyed: false } p ? p : null;

    /// <summary>
    /// Looks through every live root instead of asking the popup, so a scene left behind after its
    /// popup has gone is still counted.
    /// </summary>
    private static int SceneObjects(FlowWorld w)
    {
        var found = new List<ModuleTutorialsScene>();
        foreach (var root in w.Host.World.Roots)
            if (!root.IsDestroyed) root.GetComponentsInChildren(found, true);
        return found.Count(s => !s.IsDestroyed);
    }

    [Fact]
    public void Dice_then_ice_open_in_turn_each_marked_when_it_opens_and_not_shown_again()
    {
        using var w = new FlowWorld();
        StartLevel(w, DiceThenIce);
        var first = Open()!;
        Assert.Equal(EnSpecialCore.Dice, first.Data.MainCore);
        // Only bit 0 is set while the dice popup is open: the mark is made on opening, before any
        // click, and the ice still waiting is not marked yet.
        Assert.Equal(1, StatusUtil.SpecialCoreGuideBitsSymbol[0]);
        // Held in a local so that its disposal can be checked after the popup has closed.
        var texture = first.Texture!;
        Assert.Equal((512, 512), (texture.Width, texture.Height));
        Assert.Equal(1, SceneObjects(w));

        first.OnClickConfirmBtn();
        w.Host.RunSeconds(0.5f);
        Assert.True(texture.IsDisposed);
        var second = Open()!;
        Assert.Equal(EnSpecialCore.IceTiled, second.Data.MainCore);
        // Bits 0 and 4 together make 17, so the second mark is added to the first and does not
        // replace it.
        Assert.Equal((1 << 0) | (1 << 4), StatusUtil.SpecialCoreGuideBitsSymbol[0]);
        Assert.NotSame(texture, second.Texture);
        second.OnClickConfirmBtn();
        w.Host.RunSeconds(0.5f);
        Assert.Null(Open());
        Assert.Equal(0, SceneObjects(w));

        // The next level with dice shows nothing.
        StartLevel(w, DiceOnly, 3);
        Assert.Null(Open());
    }

    [Theory]
    [InlineData(EnSpecialCore.Dice, "anim_tutorials_dice", typeof(ModuleTutorialsDice))]
    [InlineData(EnSpecialCore.Plate, "anim_tutorials_plate", typeof(ModuleTutorialsPlate))]
    [InlineData(EnSpecialCore.Cage, "anim_tutorials_cage", typeof(ModuleTutorialsCage))]
    [InlineData(EnSpecialCore.Cannon, "anim_tutorials_cannon", typeof(ModuleTutorialsCannon))]
    [InlineData(EnSpecialCore.IceTiled, "anim_tutorials_ice", typeof(ModuleTutorialsIceTiled))]
    [InlineData(EnSpecialCore.BombBox, "anim_tutorials_bomb_box", typeof(ModuleTutorialsBombBox))]
    public void Each_kind_shows_its_own_model_and_clip_and_closing_leaves_nothing(EnSpecialCore core, string clip, Type model)
    {
        using var w = new FlowWorld();
        var popup = UIController.TopController.PushPanel<PanelPopSpecialCoreGuide>(UILevel.PopUI, false, new PanelPopSpecialCoreGuideData { MainCore = core })!;
        // Run before the checks below, which need the scene, its model and a playing clip.
        w.Host.RunFrames(2);
        var cell = popup.Scene!.MainCell!;
        Assert.IsType(model, cell);
        Assert.True(cell.Anim!.IsPlayingClip(clip));
        Assert.Equal(ModuleTutorialsScene.ParkedPosition, popup.Scene.Transform.Position);
        // The scene's camera draws into the same texture that the popup's image shows; two
        // different textures would leave the image without the model.
        Assert.Same(popup.Texture, popup.Scene.Cam!.TargetTexture);
        Assert.Same(popup.Texture, popup.AnimRowImg!.RenderTexture);
        // The stage never shows on the board.
        int layer = Engine.Core.Layers.NameToLayer(ModuleTutorialsScene.LayerName);
        Assert.Equal(layer, cell.SceneObject.Layer);
        // The board's culling mask must have the bit of this layer switched off, so the AND gives
        // zero.
        Assert.Equal(0, TiledMapRoot.BoardCullingMask & (1 << layer));
        // An exact comparison: the world starts with nothing shown, so any second bit would fail
        // the test.
        Assert.True(StatusUtil.SpecialCoreGuideBitsSymbol[0] == 1 << (int)core);

        var texture = popup.Texture!;
        popup.OnClickConfirmBtn();
        w.Host.RunFrames(2);
        Assert.True(texture.IsDisposed);
        Assert.Equal(0, SceneObjects(w));
    }

    // The stored set comes from the player's store: a set of the wrong shape reads as nothing shown.
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 1, 2, 3 })]
    public void A_stored_set_of_the_wrong_length_reads_as_two_empty_words(int[] stored)
    {
        using var w = new FlowWorld();
        StatusUtil.SpecialCoreGuideBitsSymbol = stored;
        Assert.Equal(new int[2], SpecialCoreGuideBits.Read());
        var popup = UIController.TopController.PushPanel<PanelPopSpecialCoreGuide>(UILevel.PopUI, false, new PanelPopSpecialCoreGuideData { MainCore = EnSpecialCore.Cage })!;
        Assert.NotNull(popup);
        // Cage is bit 2, so the first word is 4. The 1 in the stored sets is not carried over, and
        // the saved set has two words again.
        Assert.Equal(new[] { 1 << 2, 0 }, StatusUtil.SpecialCoreGuideBitsSymbol);
    }

    /// <summary>
    /// Data of a type the popup does not expect must not stop it from opening. It falls back to
    /// Dice, whose value is 0, so bit 0 is set and the first word reads 1.
    /// </summary>
    [Fact]
    public void A_record_of_another_type_shows_and_marks_dice()
    {
        using var w = new FlowWorld();
        var popup = UIController.TopController.PushPanel<PanelPopSpecialCoreGuide>(UILevel.PopUI, false, new PanelPopBoosterUnlockData())!;
        Assert.Equal(EnSpecialCore.Dice, popup.Data.MainCore);
        Assert.Equal(1, StatusUtil.SpecialCoreGuideBitsSymbol[0]);
    }
}
