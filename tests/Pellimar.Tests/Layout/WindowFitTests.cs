using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Gallery;

namespace Pellimar.Tests.Layout;

/// <summary>
/// Every screen of the game, as the gallery sets it up, keeps what it draws inside windows of the
/// shapes the desktop program takes: portrait narrower than a phone (400×1000), the default
/// (540×1080), a tall phone (1080×1920) and landscape (900×700), opened at that size or resized to it.
/// </summary>
[Collection("World")]
public class WindowFitTests
{
    public static readonly (int W, int H)[] Sizes = { (400, 1000), (540, 1080), (1080, 1920), (900, 700) };

    // The interface toolkit's own samples (the panel kit, widgets and scripts on fixed-size boards), not screens of the game.
    private static readonly string[] NotGameScreens = { "panels", "ui-kit", "ui-layout", "text-scripts" };

    public static TheoryData<string, int, int> EveryScreenAtEverySize()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var s in SceneCatalog.Discover())
        {
            if (NotGameScreens.Contains(s.Name)) continue;
            foreach (var (w, h) in Sizes) data.Add(s.Name, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryScreenAtEverySize))]
    public void Nothing_runs_past_the_window(string scene, int width, int height)
    {
        using var run = new SceneRun(SceneCatalog.Find(scene)!, width, height);
        run.Frames(120);
        var off = ScreenFit.OffScreen(run.World);
        Assert.True(off.Count == 0, string.Join("\n", off));
    }

    public static TheoryData<string> ResizedScreens() => new() { "home", "game-play", "guide-new-step1", "settings-game", "shop", "popup-complete-free-bar" };

    [Theory]
    [MemberData(nameof(ResizedScreens))]
    public void A_window_that_changes_shape_lays_the_screen_out_again(string scene)
    {
        using var run = new SceneRun(SceneCatalog.Find(scene)!, 540, 1080);
        run.Frames(120);
        foreach (var (w, h) in Sizes.Reverse())
        {
            SceneRun.Resize(w, h);
            run.Frames(20);
            var off = ScreenFit.OffScreen(run.World);
            Assert.True(off.Count == 0, $"at {w}x{h}:\n" + string.Join("\n", off));
            if (MapManager.Instance.TiledMapMono is { FittedCameraSize: > 0 } board) SeatsStandAtTheirAnchor(board, w, h);
        }
    }

    // The board fitted again for the new shape: the band read where the interface now draws it,
    // the seat row drawn on the seat anchor.
    private static void SeatsStandAtTheirAnchor(TiledMapRoot board, int w, int h)
    {
        var band = BoardBand.Current;
        float top = band.MapTopBoarder, bottom = band.MapBottomBoarder;
        Assert.True(band.Measure());
        Assert.Equal(band.MapTopBoarder, top, 3);
        Assert.Equal(band.MapBottomBoarder, bottom, 3);
        Assert.True(board.TryGetAlternatePosScreenY(out var anchor));
        var seats = board.TripleDCamera!.WorldToScreenPoint(board.AlternateSeats.Position);
        Assert.True(MathF.Abs(seats.Y - anchor) < 2f, $"at {w}x{h} the seats stand at {seats.Y}, their anchor at {anchor}");
    }
}
