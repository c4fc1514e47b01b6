using Brix_Firebase;
using Engine.Assets;
using Engine.Storage;
using Pellimar.Tests.Flow;

namespace Pellimar.Tests.Data;

/// <summary>
/// Outside input the game is handed between two runs (the local remote configuration, the shipped
/// level files, the level-in-play file, the status save): each second run must end with the game
/// running, the first run's progress kept, and the fault named once in the data folder's log.
/// </summary>
[Collection("World")]
public class HostileInputTests
{
    // Put in every hostile file: it must never reach the log.
    private const string Marker = "SECRET-CONTENT-7731";
    private const string OtherPassword = "not the password the status was written with";
    private const int FirstRunCoins = 41;

    /// <summary>A hostile input: what is done to the data folder or the shipped content, and the lines it must leave.</summary>
    internal sealed record Input(
        Action<string>? Files = null,
        Action? BeforeStart = null,
        Action<FlowWorld>? Play = null,
        Action<string>? Kept = null,
        params string[] Lines);

    private static string RemotePath(string folder) => Path.Combine(folder, FirebaseUtil.LocalConfigFileName);
    private static void Remote(string folder, string json) => File.WriteAllText(RemotePath(folder), json);
    private static void Level1(string text) => AssetRegistry.Of(Engine.Core.World.Current).RegisterText("classiclevel/classiclevel_00000", text);

    private static readonly Dictionary<string, Input> Inputs = new()
    {
        ["remote config: not JSON"] = new(Files: f => Remote(f, "{ \"" + Marker + "\": oops"),
            Lines: "remote_config.json is not valid JSON at line 1"),
        ["remote config: random bytes"] = new(Files: f =>
        {
            var noise = new byte[4096];
            new Random(17).NextBytes(noise);
            File.WriteAllBytes(RemotePath(f), noise);
        }, Lines: "remote_config.json is not valid JSON"),
        ["remote config: 50 MB"] = new(Files: f =>
        {
            using var s = File.Create(RemotePath(f));
            s.SetLength(50L * 1024 * 1024);
        }, Lines: "remote_config.json is 52428800 bytes, more than the 1048576"),
        ["remote config: 200,000-deep nesting"] = new(Files: f => Remote(f, "{\"" + Marker + "\":" + new string('[', 200_000) + new string(']', 200_000) + "}"),
            Lines: "remote_config.json nests deeper than 64 levels at line 1"),
        ["remote config: lone surrogate"] = new(Files: f => Remote(f, "{\"ad_interval\": 30,\n \"update_popup\": \"" + Marker + "\\ud800\"}"),
            Lines: "remote_config.json holds a text that is not valid Unicode at line 2"),
        ["remote config: wrong types"] = new(
            Files: f => Remote(f, "{\"ad_interval\": \"" + Marker + "\", \"round_open\": {\"a\": 1}, \"first_interstitial\": 9}"),
            Play: _ =>
            {
                var fb = FirebaseService.Instance;
                for (int i = 0; i < 3; i++)
                {
                    Assert.Equal(20, fb.GetIntRemoteConfig("ad_interval"));
                    Assert.True(fb.GetBoolRemoteConfig("round_open"));
                    Assert.Equal(9, fb.GetIntRemoteConfig("first_interstitial"));
                }
            },
            Lines: new[] { "the value of \"ad_interval\" does not read as Int; the default is used", "the value of \"round_open\" does not read as Bool" }),
        ["level file: cipher text cut"] = new(BeforeStart: () => Level1(Util.Encrypt(LevelJson())[..200]),
            Play: StartTheLevelAndGoHome, Lines: "level file classiclevel_00000.txt does not decipher; the level is not started"),
        ["level file: cipher text not text"] = new(BeforeStart: () => Level1(Marker + "!!"),
            Play: StartTheLevelAndGoHome, Lines: "level file classiclevel_00000.txt does not decipher"),
        ["level file: re-enciphered, cut"] = new(BeforeStart: () => Level1(Util.Encrypt(LevelJson()[..300])),
            Play: StartTheLevelAndGoHome, Lines: "level file classiclevel_00000.txt does not parse as a level"),
        ["level file: re-enciphered, off the board"] = new(BeforeStart: () => Level1(Util.Encrypt(LevelJson().Replace("\"RowIndex\":0,", "\"RowIndex\":5,"))),
            Play: StartTheLevelAndGoHome, Lines: "level file classiclevel_00000.txt fails the board checks"),
        ["level in play: damaged"] = new(Files: f => File.WriteAllText(Path.Combine(f, "Save.txt"), Util.Encrypt(Marker)),
            Play: w =>
            {
                // The home screen and the level entry both read the file: one line for the run.
                Assert.Null(LevelManager.Instance.GetSave());
                w.Game.InitGame<ClassicLevelData>();
                w.Host.RunSeconds(3f);
                Assert.NotNull(UIKit.GetPanel<PanelGame>());
            },
            Lines: "Save.txt is not a level in play; the level starts fresh"),
        ["level in play: disk full"] = new(Play: SaveTheLevelThroughAFullDisk,
            Lines: new[] { "writing Save.txt failed: No space left on device", "Save.txt is written again" }),
        // Nothing lost: the file under the right key is kept aside and still reads.
        ["status save: wrong key"] = new(BeforeStart: () => UsePassword(OtherPassword), Play: ReadTheNotice,
            Kept: f => Assert.Equal(FirstRunCoins, SaveFile.Open(StatusUtil.DefaultSettings() with { Path = KeptAside(f) }).Get("Coin", -1)),
            Lines: "PlayerStatus.sav could not be read"),
        // Nothing lost: what is left of the file is kept aside as it was, for whoever can recover it.
        ["status save: damaged save and copy"] = new(Files: f =>
        {
            foreach (var p in new[] { StatusPath(f), StatusPath(f) + SaveFileSettings.PreviousSuffix })
                File.WriteAllBytes(p, File.ReadAllBytes(p)[..40]);
        }, Play: ReadTheNotice, Kept: f => Assert.Equal(40, new FileInfo(KeptAside(f)).Length),
            Lines: "PlayerStatus.sav could not be read"),
    };

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Inputs.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EachEndsWithTheGameRunningTheProgressKeptAndOneLineInTheLog(string name)
    {
        var input = Inputs[name];
        var settings = GameSettings.Current;
        string folder = Path.Combine(Path.GetTempPath(), "pellimar-hostile-" + Guid.NewGuid().ToString("N"));
        FlowWorld? w = null;
        try
        {
            // First run: the guided first level, and some progress of the player's own.
            w = new FlowWorld(folder, keepPreload: true, ownsFolder: false);
            w.Host.RunSeconds(3f);
            StatusUtil.Coin = FirstRunCoins;
            w.Dispose();

            input.Files?.Invoke(folder);
            w = new FlowWorld(folder, beforeStart: input.BeforeStart, keepPreload: true, ownsFolder: false);
            w.Host.RunSeconds(3f);
            input.Play?.Invoke(w);
            w.Host.RunSeconds(1f);

            // Still running: past the loading screen, on a screen of the game.
            Assert.Null(UIKit.GetPanel<PanelPreload>());
            Assert.True(UIKit.GetPanel<PanelHome>() != null || UIKit.GetPanel<PanelGame>() != null);
            GameSettings.Use(settings);
            if (input.Kept != null) input.Kept(folder);
            else Assert.Equal(FirstRunCoins, StatusUtil.Coin);

            var logged = FaultLog.ReadLines(folder);
            foreach (var line in input.Lines) Assert.Single(logged, l => l.Contains(line, StringComparison.Ordinal));
            Assert.Equal(input.Lines.Length, logged.Count);
            Assert.DoesNotContain(logged, l => l.Contains(Marker, StringComparison.Ordinal) || l.Contains(OtherPassword, StringComparison.Ordinal));
        }
        finally
        {
            AtomicFile.BeforeCommit = null;
            GameSettings.Use(settings);
            w?.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    // ---- what the player does in the second run ----

    private static void StartTheLevelAndGoHome(FlowWorld w)
    {
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
        w.Game.InitGame<ClassicLevelData>();
        w.Host.RunSeconds(1f);
        // The missing-level road: its dialog, never a board that is not the level's.
        var dialog = UIKit.GetPanel<PanelPopCommon>();
        Assert.NotNull(dialog);
        Assert.Null(UIKit.GetPanel<PanelGame>());
        dialog!.BtnTop!.Press();
        w.Host.RunSeconds(1f);
        Assert.NotNull(UIKit.GetPanel<PanelHome>());
        Assert.True(w.Game.IsHomeState);
    }

    private static void SaveTheLevelThroughAFullDisk(FlowWorld w)
    {
        w.Game.InitGame<ClassicLevelData>();
        w.Host.RunSeconds(3f);
        string path = Path.GetFullPath(GameConfig.SavePath);
        AtomicFile.BeforeCommit = p => { if (p == path) throw new IOException("No space left on device"); };
        int toasts = 0;
        bool shown = false;
        for (int i = 0; i < 4; i++)
        {
            w.Game.AddScore(5);
            LevelManager.Instance.SaveGame(0);
            // Each turn of the 5 s timer tries the write again.
            for (int f = 0; f < 310; f++)
            {
                w.Host.RunFrames(1);
                if (ToastManager.Instance.ToastShown && !shown) toasts++;
                shown = ToastManager.Instance.ToastShown;
            }
            LevelManager.Instance.WaitForWrite();
            w.Host.RunFrames(1);
            Assert.True(LevelManager.Instance.SaveFailing);
            Assert.True(LevelManager.Instance.SaveChanged);
        }
        // The player was told once, in the first turn.
        Assert.Equal(1, toasts);
        AtomicFile.BeforeCommit = null;
        w.Host.RunSeconds(5.1f);
        LevelManager.Instance.WaitForWrite();
        w.Host.RunFrames(1);
        Assert.False(LevelManager.Instance.SaveFailing);
        int score = w.Game.CurGoalState!.Score;
        Assert.Equal(score, BoardJson.Deserialize<SaveDataVersion2>(Util.Decrypt(File.ReadAllText(path)))!.SaveGoal!.Score);
    }

    private static void ReadTheNotice(FlowWorld w)
    {
        // The loading screen waits on the notice, in the game's language, until the player closes it.
        var dialog = UIKit.GetPanel<PanelPopCommon>();
        Assert.NotNull(dialog);
        Assert.NotNull(UIKit.GetPanel<PanelPreload>());
        Assert.Equal(LanguageService.Instance.GetText(StatusUtil.SaveUnreadableKey), dialog!.TextContent!.Text);
        Assert.Equal(0, StatusUtil.Coin);
        dialog.BtnTop!.Press();
        w.Host.RunSeconds(3f);
        Assert.Null(UIKit.GetPanel<PanelPopCommon>());
    }

    // ---- helpers ----

    private static string StatusPath(string folder) => Path.Combine(folder, StatusUtil.SaveFileName);

    private static string KeptAside(string folder) => Assert.Single(AtomicFile.KeptAsideCopies(StatusPath(folder)));

    private static void UsePassword(string password) =>
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [StatusUtil.PasswordSettingKey] = password }));

    // The shipped first level as plain JSON.
    private static string LevelJson() => Util.Decrypt(AssetRegistry.Of(Engine.Core.World.Current).LoadText("classiclevel/classiclevel_00000")!);
}
