using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Pellimar;

namespace Gallery.Scenes;

/// <summary>
/// The board as the player meets it: a shipped classic level (--level N, 1-based), the seat row,
/// a score bar, the board camera fitted into the band between them, touch through the real touch
/// machine. In a window the mouse is finger 0: drag across the board to turn it (a flick turns
/// 60°), click a cell to tap it, press a seat's stack and drag it onto a free cell.
/// A finished level starts the next one (or the same one after a loss) two seconds later.
/// </summary>
public sealed class BoardScene : GalleryScene
{
    public override string Name => "board";
    public override string Description => "a shipped level, playable by mouse: turn, tap, drag stacks onto cells (--level N)";

    public BoardGalleryKit? Kit { get; private set; }
    private float _endTimer = -1f;

    public override void Build(GameHost host)
    {
        Kit = BoardGalleryKit.Build(host);
        Kit.StartLevel(GalleryOptions.Current?.Level ?? 1);
    }

    public override void Tick(GameHost host, int frame)
    {
        var kit = Kit;
        if (kit == null) return;
        kit.RefreshScore();
        int result = GameManager.Instance.LevelResult;
        if (result == 0) { _endTimer = -1; return; }
        if (_endTimer < 0) { _endTimer = 0; kit.ShowBanner(result == 1 ? "Level complete!" : "Out of space"); }
        _endTimer += host.World.Time.UnscaledDeltaTime;
        if (_endTimer >= 2f)
        {
            _endTimer = -1;
            kit.StartLevel(result == 1 ? kit.LevelNumber + 1 : kit.LevelNumber);
        }
    }
}

/// <summary>The board at 0°, 60° and 120°, turned by scripted swipes through the touch machine (one picture per step).</summary>
public sealed class BoardTurnScene : GalleryScene
{
    public override string Name => "board-turn";
    public override string Description => "the board swiped to 0°, 60° and 120°; --frames 30 / 90 / 160 picture each step";

    public BoardGalleryKit? Kit { get; private set; }
    /// <summary>The level to turn (1-based); else --level, else level 12.</summary>
    public int? Level { get; set; }
    private int _shownAngle = -1;

    public override void Build(GameHost host)
    {
        // Scripted swipes, not the mouse: the pictures must not depend on where the pointer rests.
        host.World.Input.Source = new Engine.Input.ScriptedInput();
        Kit = BoardGalleryKit.Build(host);
        Kit.StartLevel(Level ?? GalleryOptions.Current?.Level ?? 12);
        Kit.SkipSeatMoveIn();
    }

    public override void Tick(GameHost host, int frame)
    {
        var kit = Kit;
        if (kit == null) return;
        kit.RefreshScore();
        var input = host.World.Input.Source as Engine.Input.ScriptedInput;
        // Two swipes below the pivot, each 60° further: the board rests at 0° until frame 40, at 60°
        // from about frame 70 and at 120° from about frame 130.
        if (frame == 40 || frame == 100) kit.Swipe(input);
        int angle = (int)MathF.Round(kit.Root.MapAngle) % 360;
        if (angle != _shownAngle) { _shownAngle = angle; kit.ShowBanner($"{angle}°"); }
    }
}

/// <summary>What the board gallery scenes share: the scene, the band the in-game screen would measure, a score bar, levels.</summary>
public sealed class BoardGalleryKit
{
    public const float BandTop = 0.86f, SeatAnchor = 0.13f;
    private const int ScoreFontSize = 64;

    public GameHost Host { get; }
    public TiledMapRoot Root { get; }
    public Label Score { get; }
    public Label Banner { get; }
    public RectTransform ScoreRect { get; }
    public SceneObject ScoreTarget { get; }
    public int LevelNumber { get; private set; }

    private BoardGalleryKit(GameHost host, TiledMapRoot root, Label score, Label banner, RectTransform scoreRect, SceneObject target)
    {
        Host = host; Root = root; Score = score; Banner = banner; ScoreRect = scoreRect; ScoreTarget = target;
    }

    public static BoardGalleryKit Build(GameHost host)
    {
        var world = host.World;
        BoardArt.RegisterAll(world);
        SoundArt.RegisterAll(AssetRegistry.Of(world));
        if (world.Input.Source is Engine.Input.NoInput) world.Input.Source = new Engine.Input.ScriptedInput();
        var root = TiledMapRoot.CreateBoardScene();

        // The band, measured as the in-game screen does: the top bar's lower edge and the seat anchor.
        var canvas = Canvas.CreateScreenCanvas("UIRoot");
        // The bar's lower edge is the band's top (14 % of the 2160 reference height).
        var bar = UiSampleArt.Rect("TopBar", canvas.SceneObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 2160 * (1 - BandTop)), new Vector2(0.5f, 1));
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.04f, 0.09f, 0.24f, 0.5f);
        var scoreRect = UiSampleArt.Centered("Score", bar.SceneObject, new Vector2(0, -20), new Vector2(900, 120));
        var score = UiSampleArt.Text(scoreRect, "", ScoreFontSize, Color.White);
        UiSampleArt.TitleEffects(score, new Color(0.05f, 0.1f, 0.3f), 4);
        var bannerRect = UiSampleArt.Centered("Banner", canvas.SceneObject, new Vector2(0, 300), new Vector2(1000, 160));
        var banner = UiSampleArt.Text(bannerRect, "", 80, Color.White);
        UiSampleArt.TitleEffects(banner, new Color(0.05f, 0.1f, 0.3f), 5);
        var anchor = UiSampleArt.Rect("AlternatePos", canvas.SceneObject, new Vector2(0.5f, SeatAnchor), new Vector2(0.5f, SeatAnchor), Vector2.Zero, new Vector2(900, 200), new Vector2(0.5f, 0));
        var band = BoardBand.Current;
        band.MapTopBoarder = BandTop;
        band.MapBottomBoarder = SeatAnchor;
        band.AlternatePos = anchor;

        var target = new SceneObject("ScoreTarget");
        CollectFlyManager.SetCommonFlyTarget(target.Transform, null);
        return new BoardGalleryKit(host, root, score, banner, scoreRect, target);
    }

    /// <summary>Loads a shipped classic level (1-based number, wrapping over the files) and deals its first round.</summary>
    /// <summary>Why the level asked for could not be shown (the built-in board stands in); null when it was.</summary>
    public string? LoadFault { get; private set; }

    public void StartLevel(int number)
    {
        var level = LoadLevel(number, out int actual, out var fault);
        LoadFault = level == null ? fault : null;
        if (level == null)
        {
            // Say so: a board titled with the level's number must be that level.
            Engine.Storage.FaultLog.Warning("gallery board: " + fault + "; showing the built-in board instead");
            level = BoardDriver.ParseLevel(FallbackLayout, 60);
        }
        LevelNumber = actual;
        GameManager.Instance.ForceStopStateMachine();
        AlternateHexagonsManager.Instance.ClearAlternates();
        if (!GameManager.Instance.InitBoardGame(level)) return;
        AlternateHexagonsManager.Instance.Init(level).RefreshAlternates(0, false);
        PlaceScoreTarget();
        ShowBanner("");
        _shown = (-1, -1, -1);
        RefreshScore();
    }

    public static LevelData? LoadLevel(int number, out int actual) => LoadLevel(number, out actual, out _);

    /// <summary>The shipped classic level <paramref name="number"/> (1-based, wrapping), or null with the reason.</summary>
    public static LevelData? LoadLevel(int number, out int actual, out string fault)
    {
        var assets = AssetRegistry.Of(World.Current);
        int count = 0;
        while (assets.HasText($"classiclevel/classiclevel_{count:00000}")) count++;
        actual = number;
        if (count == 0) { fault = "no shipped classic level files"; return null; }
        int index = ((number - 1) % count + count) % count;
        actual = index + 1;
        string name = $"classiclevel/classiclevel_{index:00000}";
        var text = assets.LoadText(name);
        if (text == null) { fault = name + " cannot be read"; return null; }
        string plain;
        try { plain = Util.Decrypt(text); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            fault = name + " does not decipher";
            return null;
        }
        if (!BoardJson.TryReadLevel<ClassicLevelData>(plain, out var level) || level == null)
        {
            fault = name + " does not parse as a level";
            return null;
        }
        fault = "";
        return level;
    }

    private const string FallbackLayout = @"
        . _ _ _ _ _ .
        _ _ r2 _ b3 _ _
        _ _ _ _ _ _ _
        _ g2 _ _ _ y2 _
        _ _ _ _ _ _ _
        _ _ p3 _ a2 _ _
        . _ _ _ _ _ .
        . . _ _ _ . .";

    /// <summary>Removed pieces fly to the score: a point in front of the board, under the score text.</summary>
    private void PlaceScoreTarget()
    {
        var cam = Root.TripleDCamera;
        if (cam == null) return;
        var c = ScoreRect.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        ScoreTarget.Transform.Position = cam.ScreenToWorldPoint(new Vector3(mid.X, mid.Y, TiledMapRoot.CAMERA_DISTANCE - 6f));
    }

    private (int level, int now, int target) _shown = (-1, -1, -1);

    /// <summary>Rewrites the score text only when it changes (no text built in a steady frame).</summary>
    public void RefreshScore()
    {
        var gm = GameManager.Instance;
        int target = gm.Goal?.Score ?? 0;
        int now = gm.CurGoalState?.Score ?? 0;
        if (_shown == (LevelNumber, now, target)) return;
        _shown = (LevelNumber, now, target);
        string title = LoadFault != null ? $"Built-in board (level {LevelNumber} failed)" : $"Level {LevelNumber}";
        // The longer title of a stand-in board still fits the bar with its score.
        Score.FontSize = LoadFault != null ? ScoreFontSize * 0.68f : ScoreFontSize;
        Score.Text = target > 0 ? $"{title}   {Math.Min(now, target)} / {target}" : $"{title}   {now}";
    }

    public void ShowBanner(string text) => Banner.Text = text;

    /// <summary>Puts the dealt seats straight into the row (pictures without the move-in).</summary>
    public void SkipSeatMoveIn()
    {
        foreach (var seat in AlternateHexagonsManager.Instance.Alternates) seat?.SetMoveInWaitTime(0f);
    }

    /// <summary>A quick drag below the pivot, left to right: one 60° step toward larger angles.</summary>
    public void Swipe(Engine.Input.ScriptedInput? input)
    {
        var cam = Root.TripleDCamera;
        if (input == null || cam == null) return;
        var pivot = cam.WorldToScreenPoint(Vector3.Zero);
        float w = cam.PixelWidth, y = MathF.Max(pivot.Y - cam.PixelHeight * 0.08f, cam.WorldToScreenPoint(Root.ShortestTiledPos).Y + 30f);
        input.Drag(new Vector2(w * 0.25f, y), new Vector2(w * 0.7f, y), 8);
    }
}
