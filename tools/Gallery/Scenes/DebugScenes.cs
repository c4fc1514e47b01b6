/*
 * Opens the debug tools' panels in a state worth a picture. Most scenes start the game in Build,
 * enter the home screen or a level on frame 1, and open their panel a couple of frames later,
 * filling in sample data just before or after. The stack composer scene differs: it starts no game
 * and places the editor's widgets on a bare stage. The steps are keyed to exact frame numbers, so
 * each runs once and their order matters.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The game started on a throw-away data folder, for the debug tools' scenes.</summary>
internal static class DebugStage
{
    /// <summary>
    /// Skips the preload first, then enters home; callers do this on frame 1, after StartGame has
    /// run in Build.
    /// </summary>
    public static void Home()
    {
        FlowSceneKit.SkipPreload();
        GameManager.Instance.FirstEnterHome();
    }

    /// <summary>
    /// The same start as Home, but straight into a level built from ClassicLevelData.
    /// </summary>
    public static void Level()
    {
        FlowSceneKit.SkipPreload();
        GameManager.Instance.InitGame<ClassicLevelData>();
    }
}

/// <summary>The cheat panel over the home screen: header, version, ids, the action row and the hint.</summary>
public sealed class CheatHomeScene : GalleryScene
{
    public override string Name => "cheat-home";
    public override string Description => "the cheat panel on the home screen: level, target and stack sections hidden, the hint shown";
    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "cheat-home");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1) DebugStage.Home();
        // Two frames after the home screen is entered, so the panel opens over a screen that
        // already exists.
        if (frame == 3) PanelPopCheat.Open();
    }
}

/// <summary>The cheat panel over level 1: every section, three stacks being composed.</summary>
public sealed class CheatGameScene : GalleryScene
{
    public override string Name => "cheat-game";
    public override string Description => "the cheat panel in a level: all sections, three stacks with coloured pieces";
    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "cheat-game");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1) DebugStage.Level();
        if (frame != 4) return;
        var p = PanelPopCheat.Open();
        // Without a panel there is nothing to fill, so the scene just shows the level.
        if (p == null) return;
        // The first argument is the stack index, and calls for one stack add up: stack 0 gets 3 +
        // 2 = 5 pieces, stack 1 gets 10 and stack 2 gets 6.
        p.AddPieces(0, HexagonTiledColor.Red, 3);
        p.AddPieces(0, HexagonTiledColor.Blue, 2);
        p.AddPieces(1, HexagonTiledColor.Yellow, 4);
        p.AddPieces(1, HexagonTiledColor.Green, 6);
        p.AddPieces(2, HexagonTiledColor.Purple, 1);
        p.AddPieces(2, HexagonTiledColor.Azure, 2);
        p.AddPieces(2, HexagonTiledColor.White, 2);
        p.AddPieces(2, HexagonTiledColor.Black, 1);
        // Each input field may be missing from the panel, so each is checked before its sample
        // text is set.
        if (p.InputFieldNumber != null) p.InputFieldNumber.Text = "12";
        if (p.TargetInputFieldNumber != null) p.TargetInputFieldNumber.Text = "100";
        if (p.AlternateNumCountInput != null) p.AlternateNumCountInput.Text = "3";
    }
}

/// <summary>The analytics coverage viewer with a few events sent.</summary>
public sealed class ViewerAnalyticsScene : GalleryScene
{
    public override string Name => "viewer-analytics";
    public override string Description => "the coverage viewer: required events (red until sent), not sent, sent, and the share sent";
    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "viewer-analytics");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1) DebugStage.Home();
        if (frame != 3) return;
        // The names are recorded before the panel opens, so the viewer has sent events to show
        // from the start.
        foreach (var name in new[] { "app_startup", "first_install", "stage_start", "stage_end", "coins_get", "heart_losed" })
            AnalyticService.Instance.AddInDic(name);
        UIKit.OpenPanel<PanelPopAnalytic>(UILevel.Panel, new PanelPopAnalyticData());
    }
}

/// <summary>The remote-configuration viewer after the first fetch.</summary>
public sealed class ViewerRemoteConfigScene : GalleryScene
{
    public override string Name => "viewer-remote-config";
    public override string Description => "the remote-configuration viewer: fetch status and every key with its value";
    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "viewer-remote-config");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            DebugStage.Home();
            // Blocks this tick until the pending work ends, for five seconds at most. The result
            // of the wait is ignored, so the panel still opens on frame 3 if the work is slow,
            // showing whatever state it has reached.
            Brix_Firebase.FirebaseUtil.Instance.PendingWork.Wait(TimeSpan.FromSeconds(5));
        }
        if (frame == 3) UIKit.OpenPanel<PanelPopFirebase>(UILevel.Panel, new PanelPopFirebaseData());
    }
}

/// <summary>The device-fit viewer on the desktop.</summary>
public sealed class ViewerDeviceFitScene : GalleryScene
{
    public override string Name => "viewer-device-fit";
    public override string Description => "the device-fit viewer: device name, banner state and the configured models";
    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "viewer-device-fit");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1) DebugStage.Home();
        if (frame == 3) UIKit.OpenPanel<PanelPopDeviceFit>(UILevel.Panel, new PanelPopDeviceFitData());
    }
}

/// <summary>The level editor's stack composer opened with a stack, the colour picker open on a free cell.</summary>
public sealed class EditorPresetTilesScene : GalleryScene
{
    public override string Name => "editor-preset-tiles";
    public override string Description => "the stack composer showing Red x2, Blue x3 with the colour picker open next to the third cell";

    private AddPresetTilesPanel? _panel;

    public override void Build(GameHost host)
    {
        var stage = WidgetStage.Setup(host);
        // Must come before the Instantiate calls below, which look these templates up in the asset
        // registry.
        DebugPanels.RegisterTemplates(AssetRegistry.Of(host.World));
        var obj = AssetLoader.Allocate().Instantiate(DebugPanels.ComposerTemplate, stage)!;
        ((RectTransform)obj.Transform).AnchoredPosition = new Vector2(0, 200);
        _panel = obj.GetComponent<AddPresetTilesPanel>()!;
        // Three grid buttons go in a row below the composer, at x = -250, 0 and 250.
        var grid = AssetLoader.Allocate().Instantiate(DebugPanels.GridButtonTemplate, stage)!;
        ((RectTransform)grid.Transform).AnchoredPosition = new Vector2(-250, -420);
        var filled = AssetLoader.Allocate().Instantiate(DebugPanels.GridButtonTemplate, stage)!;
        ((RectTransform)filled.Transform).AnchoredPosition = new Vector2(0, -420);
        var selected = AssetLoader.Allocate().Instantiate(DebugPanels.GridButtonTemplate, stage)!;
        ((RectTransform)selected.Transform).AnchoredPosition = new Vector2(250, -420);
        var a = grid.GetComponent<CellRoundBtn>()!;
        var b = filled.GetComponent<CellRoundBtn>()!;
        var c = selected.GetComponent<CellRoundBtn>()!;
        // The second and third buttons get one red piece each, while the first stays empty for
        // comparison.
        b.Content.Add(new HexagonTiled(HexagonTiledColor.Red));
        c.Content.Add(new HexagonTiled(HexagonTiledColor.Red));
        // Gives the buttons neighbouring places in row 0, columns 0 to 2.
        a.Row = 0; a.Col = 0; b.Row = 0; b.Col = 1; c.Row = 0; c.Col = 2;
        a.SetState(0, 2); b.SetState(0, 2); c.SetState(0, 2);
        var box = AssetLoader.Allocate().Instantiate(DebugPanels.NumberBoxTemplate, stage)!;
        box.GetComponent<SimpleInfoPanel>()!.SetActive(new Vector2(0, -720)).SetStringInfo("关卡序号");
    }

    public override void Tick(GameHost host, int frame)
    {
        // Runs once, on frame 2, when the panel made in Build has had time to start up.
        if (frame != 2 || _panel == null) return;
        // The callback discards the composed stack, since no editor is waiting for it here. Equal
        // colours are listed side by side: two reds, then three blues.
        _panel.OnShow(_ => { }, new List<HexagonTiled>
        {
            new(HexagonTiledColor.Red), new(HexagonTiledColor.Red),
            new(HexagonTiledColor.Blue), new(HexagonTiledColor.Blue), new(HexagonTiledColor.Blue),
        });
        // Two colours take up cells 0 and 1, so index 2 is the first free cell. The click has to
        // follow OnShow, which fills the cells.
        _panel.Cells[2].SelectColorBtn.OnClick.Invoke();
    }
}
