using Engine.Hosting;
using Engine.Platform;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>The game started in a throw-away data folder, its loading screen skipped.</summary>
internal static class FlowSceneKit
{
    /// <param name="prepare">Puts files in the data folder before the game starts.</param>
    public static string StartGame(GameHost host, string tag, Action<string>? prepare = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pellimar-gallery-{tag}-{Environment.ProcessId}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        prepare?.Invoke(folder);
        PlatformServices.Of(host.World).DataPath = folder;
        host.World.Set(new Engine.Storage.DataFolder(folder));
        StartScene.Build(host.World);
        return folder;
    }

    public static void SkipPreload() => UIKit.GetPanel<PanelPreload>()?.Controller?.PopAll(false);
}

/// <summary>
/// Level 1 resumed from a level-in-play file written before the level starts: stacks on the board,
/// the three seats as saved (the middle one used) and the remaining score of the saved progress.
/// </summary>
public sealed class LevelResumeScene : GalleryScene
{
    public override string Name => "level-resume";
    public override string Description => "level 1 rebuilt from a saved level-in-play file: saved stacks, seats and remaining score";

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "resume");

    public override void Tick(GameHost host, int frame)
    {
        if (frame != 1) return;
        FlowSceneKit.SkipPreload();
        WriteFixture();
        GameManager.Instance.InitGame<ClassicLevelData>();
    }

    /// <summary>The file a player leaves behind mid-level: three placed stacks, 18 of 30 points, one seat used.</summary>
    public static void WriteFixture()
    {
        var level = LevelManager.Instance.GetLevel<ClassicLevelData>(0);
        if (level?.HexagonTiles == null) return;
        var board = BoardJson.Deserialize<LevelData>(BoardJson.Serialize<LevelData>(level))!;
        string[] stacks = { "r3b2", "g4", "y2r1" };
        int placed = 0;
        foreach (var cell in board.HexagonTiles!)
        {
            if (placed >= stacks.Length) break;
            if (cell.TiledType != HexagonMapTiledType.Normal || cell.HexagonsHeapPreset is { Count: > 0 }) continue;
            if ((cell.RowIndex + cell.ColIndex) % 3 != 1) continue;
            cell.HexagonsHeapPreset = BoardDriver.ParseStack(stacks[placed++]);
        }
        board.PresetAlternates = new List<HexagonAlternates>
        {
            new(new[] { BoardDriver.ParseStack("b2g1"), new List<HexagonTiled>(), BoardDriver.ParseStack("r3") }),
        };
        var save = new SaveDataVersion2
        {
            BaseData = board,
            SaveGoal = new Goal(18),
            Finished = 0,
            CurLevelAlternateRoundCount = 2,
            CurLevelAlternateCount = 5,
        };
        LevelManager.Instance.DeleteSave();
        File.WriteAllText(GameConfig.SavePath, Util.Encrypt(BoardJson.Serialize(save)));
    }
}

/// <summary>The notice shown when the level asked for has no file, over the level in play.</summary>
public sealed class NoLevelDialogScene : GalleryScene
{
    public override string Name => "no-level-dialog";
    public override string Description => "the localised no-level notice with its OK button";

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "nolevel");

    public override void Tick(GameHost host, int frame)
    {
        if (frame == 1)
        {
            FlowSceneKit.SkipPreload();
            GameManager.Instance.InitGame<ClassicLevelData>();
        }
        if (frame == 20) LevelManager.Instance.ShowNoLevel();
    }
}

/// <summary>
/// A start on a status save that cannot be read: the loading screen holds on the notice that the
/// earlier progress was kept aside, until OK.
/// </summary>
public sealed class SaveUnreadableScene : GalleryScene
{
    public override string Name => "save-unreadable";
    public override string Description => "the loading screen's notice that earlier progress could not be read and was kept aside";

    public override void Build(GameHost host) => FlowSceneKit.StartGame(host, "unreadable", folder =>
    {
        var noise = new byte[700];
        new Random(17).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(folder, StatusUtil.SaveFileName), noise);
    });
}
