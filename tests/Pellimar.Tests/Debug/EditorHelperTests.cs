/*
 * Checks the debug panels for composing a tile stack, entering a number and choosing a grid cell,
 * and the colour table that the composer shares with the board materials. Panel tests register the
 * templates in a widget world, instantiate one under the UI root, run a frame and then drive it
 * through its buttons and input fields. Answers come back through callbacks, which the tests
 * capture in locals. The composer and the number box must also hide themselves once they are
 * answered.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Pellimar.Tests.Widgets;
using C = Pellimar.HexagonTiledColor;

namespace Pellimar.Tests.Debug;

[Collection("World")]
public class EditorHelperTests
{
    /// <summary>
    /// MaxCount, NotValidColor and the undefined value -1 all end in the same 0.5 grey instead of
    /// an exception. Black is a real piece with its own darker 0.3 grey, so the two must not be
    /// merged.
    /// </summary>
    [Theory]
    [InlineData(C.Red, 0.9f, 0.1f, 0.2f)]
    [InlineData(C.Green, 0.59f, 0.89f, 0.24f)]
    [InlineData(C.Blue, 0.14f, 0.41f, 1.0f)]
    [InlineData(C.Yellow, 1.0f, 0.77f, 0.2f)]
    [InlineData(C.Purple, 0.68f, 0.32f, 1.0f)]
    [InlineData(C.Azure, 0.1f, 0.85f, 0.89f)]
    [InlineData(C.White, 0.98f, 0.45f, 0.78f)]
    [InlineData(C.Black, 0.3f, 0.3f, 0.3f)]
    [InlineData(C.MaxCount, 0.5f, 0.5f, 0.5f)]
    [InlineData(C.NotValidColor, 0.5f, 0.5f, 0.5f)]
    [InlineData((C)(-1), 0.5f, 0.5f, 0.5f)]
    public void TheColourTableGivesEachPieceItsColourAndAnythingElseGrey(C color, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), ColorConvertor.Convert(color));

    [Fact]
    public void TheBoardMaterialsUseTheSameTable()
    {
        using var w = new WidgetWorld();
        BoardMaterialArt.RegisterAll(w.Registry);
        foreach (var c in ColorConvertor.PieceColors())
        {
            Assert.Equal(ColorConvertor.Convert(c), BoardMaterialArt.PieceColors[c]);
            // A material is registered under the lower-case name of its colour, so Red is loaded
            // as "red".
            Assert.Equal(ColorConvertor.Convert(c), w.Registry.Load<Engine.Rendering.Material>(c.ToString().ToLowerInvariant())!.Color);
        }
        // The loop checks only the colours it is given; the count also rules out extra entries in
        // the material table.
        Assert.Equal(8, BoardMaterialArt.PieceColors.Count);
    }

    /// <summary>
    /// The templates must be registered before Instantiate can find the composer. The panel is
    /// returned without a stack, so a test calls OnShow before using it.
    /// </summary>
    private static AddPresetTilesPanel Composer(WidgetWorld w)
    {
        DebugPanels.RegisterTemplates(w.Registry);
        var obj = AssetLoader.Allocate().Instantiate(DebugPanels.ComposerTemplate, UIKit.Root.RTUILayerRoot!.SceneObject)!;
        w.Host.RunFrames(1);
        return obj.GetComponent<AddPresetTilesPanel>()!;
    }

    private static List<HexagonTiled> Stack(params C[] colors) => colors.Select(c => new HexagonTiled(c)).ToList();

    /// <summary>
    /// The answer is the opening stack followed by each picked run, repeated as often as its count
    /// says. Red, Red, Blue fills cells 0 and 1, so Green with count 2 goes in cell 2 and adds two
    /// tiles at the end. Cells left empty between picks are skipped, and a count that is zero,
    /// negative, unreadable or empty adds nothing.
    /// </summary>
    public static TheoryData<C[], (int cell, C color, string count)[], C[]> ComposerCases => new()
    {
        // opened with, picks since, answer
        { new[] { C.Red, C.Red, C.Blue }, Array.Empty<(int, C, string)>(), new[] { C.Red, C.Red, C.Blue } },
        { new[] { C.Red, C.Red, C.Blue }, new[] { (2, C.Green, "2") }, new[] { C.Red, C.Red, C.Blue, C.Green, C.Green } },
        { Array.Empty<C>(), new[] { (0, C.Yellow, "1"), (3, C.Black, "2") }, new[] { C.Yellow, C.Black, C.Black } },
        { Array.Empty<C>(), new[] { (0, C.Yellow, "0"), (1, C.Red, "-2"), (2, C.Blue, "x"), (3, C.Azure, "") }, Array.Empty<C>() },
    };

    [Theory]
    [MemberData(nameof(ComposerCases))]
    public void TheComposerAnswersItsStackThenThePickedRuns(C[] opened, (int cell, C color, string count)[] picks, C[] answer)
    {
        using var w = new WidgetWorld();
        var p = Composer(w);
        List<HexagonTiled>? got = null;
        p.OnShow(tiles => got = tiles, Stack(opened));
        foreach (var (cell, color, count) in picks)
        {
            // One colour picker serves all the cells, so it has to be opened from a cell before a
            // colour is pressed. Choosing a colour closes it again.
            p.Cells[cell].SelectColorBtn.OnClick.Invoke();
            Assert.True(p.SelectColorPanel!.Shown);
            // The numeric value of the colour is the index of its button, so the buttons must stay
            // in enum order.
            p.SelectColorPanel.ColorBtns[(int)color].OnClick.Invoke();
            Assert.False(p.SelectColorPanel.Shown);
            p.Cells[cell].InputField.Text = count;
            Assert.Equal(ColorConvertor.Convert(color), p.Cells[cell].SelectColorBtn.TargetGraphic!.Color);
        }
        p.ConfirmBtn!.OnClick.Invoke();
        Assert.Equal(answer, got!.Select(t => t.Color));
        Assert.False(p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheComposerShowsOneRunPerCellAndDropsRunsBeyondItsCells()
    {
        using var w = new WidgetWorld();
        var p = Composer(w);
        // Keep two cells only.
        p.Cells.RemoveRange(2, p.Cells.Count - 2);
        // Red, Blue, Blue, Yellow makes three runs for two cells: Red once, Blue twice, and Yellow
        // without a cell, which must not cause an index error.
        p.OnShow(_ => { }, Stack(C.Red, C.Blue, C.Blue, C.Yellow));
        Assert.Equal(ColorConvertor.Convert(C.Red), p.Cells[0].SelectColorBtn.TargetGraphic!.Color);
        Assert.Equal("1", p.Cells[0].InputField.Text);
        Assert.Equal(ColorConvertor.Convert(C.Blue), p.Cells[1].SelectColorBtn.TargetGraphic!.Color);
        Assert.Equal("2", p.Cells[1].InputField.Text);
        // Shown runs do not count as picked.
        Assert.All(p.PickedColors, c => Assert.Equal(C.NotValidColor, c));
    }

    [Fact]
    public void CancelAnswersNothing()
    {
        using var w = new WidgetWorld();
        var p = Composer(w);
        bool called = false;
        p.OnShow(_ => called = true, Stack(C.Red));
        p.CancelBtn!.OnClick.Invoke();
        Assert.False(called);
        Assert.False(p.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Text that is not a whole number answers -1, and surrounding spaces are ignored. A typed -1
    /// therefore gives the same answer as unreadable text.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("abc", -1)]
    [InlineData("12x", -1)]
    [InlineData("42", 42)]
    [InlineData(" 7 ", 7)]
    [InlineData("-1", -1)]
    public void TheNumberBoxAnswersTheNumberOrMinusOne(string entry, int answer)
    {
        using var w = new WidgetWorld();
        DebugPanels.RegisterTemplates(w.Registry);
        var obj = AssetLoader.Allocate().Instantiate(DebugPanels.NumberBoxTemplate, UIKit.Root.RTUILayerRoot!.SceneObject)!;
        w.Host.RunFrames(1);
        var box = obj.GetComponent<SimpleInfoPanel>()!;
        var got = new List<int>();
        // The handler is kept until Confirm is pressed, which then hides the box and clears its
        // input for the next use.
        box.SetActive(new Vector2(10, 20)).SetStringInfo("Level").AttachGetValueFunc(v => got.Add(v));
        Assert.True(box.TxtInfo!.SceneObject.ActiveSelf);
        box.Input!.Text = entry;
        box.Confirm!.OnClick.Invoke();
        Assert.Equal(new[] { answer }, got);
        Assert.False(obj.ActiveSelf);
        Assert.Equal("", box.Input.Text);
        // The handler was used once and forgotten.
        box.SetActive(Vector2.Zero).SetStringInfo("");
        // An empty info string hides the label instead of showing it blank.
        Assert.False(box.TxtInfo.SceneObject.ActiveSelf);
        box.OnClickConfirmBtn();
        Assert.Single(got);
    }

    /// <summary>
    /// The text depends only on whether the cell holds tiles, while selection overrides the colour:
    /// a filled cell is yellow (255, 235, 4 divided by 255) until it is selected, then red.
    /// </summary>
    [Theory]
    [InlineData(false, false, "添加砖块", 1f, 1f, 1f)]
    [InlineData(true, false, "已有数据", 1f, 0.92156863f, 0.015686275f)]
    [InlineData(true, true, "已有数据", 1f, 0f, 0f)]
    [InlineData(false, true, "添加砖块", 1f, 0f, 0f)]
    public void TheGridButtonIsWhiteYellowOrRedWhenSelected(bool filled, bool selected, string text, float r, float g, float b)
    {
        using var w = new WidgetWorld();
        DebugPanels.RegisterTemplates(w.Registry);
        var obj = AssetLoader.Allocate().Instantiate(DebugPanels.GridButtonTemplate, UIKit.Root.RTUILayerRoot!.SceneObject)!;
        w.Host.RunFrames(1);
        var cell = obj.GetComponent<CellRoundBtn>()!;
        cell.Row = 2; cell.Col = 1;
        if (filled) cell.Content.Add(new HexagonTiled(C.Red));
        // State 2 is the selected one. The tile is added first, so the state change can take the
        // content into account.
        cell.SetState(selected ? 2 : 0, 1);
        Assert.Equal(text, cell.Txt!.Text);
        Assert.Equal(new Color(r, g, b, 1), cell.Img!.Color);
        var clicks = new List<(int, int)>();
        cell.AttachClickFunc((row, col) => clicks.Add((row, col)));
        cell.Btn!.OnClick.Invoke();
        // Row and column differ, so a callback with swapped arguments would fail here.
        Assert.Equal(new[] { (2, 1) }, clicks);
    }
}
