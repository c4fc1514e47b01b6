using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>The in-game screen's data record: the level it opens with.</summary>
public partial class PanelGameData : UIPanelData
{
    public LevelData? LevelData;
}

/// <summary>
/// The in-game screen over the board scene: the level title and number, the remaining score, and
/// the band between the top bar and the seat row that the board is fitted into. It starts the board
/// once the level is built and plays the hammer strike.
/// </summary>
public partial class PanelGame : UIPanel
{
    /// <summary>The band the board is fitted into, as shares of the screen height from the bottom.</summary>
    public const float BandTop = 0.86f, SeatAnchor = 0.13f;

    private PanelGameData? _data;
    private TextBase? _textLevel;
    private TextBase? _textStartTitleLv;
    private TextBase? _textScore;
    private RectTransform? _alternatePos;
    private RectTransform? _scoreRect;
    private SceneObject? _scoreTarget;
    private bool _itemMode;
    private float _titleTimer;
    private (int now, int target) _shownScore = (-1, -1);

    public PanelGameData? Data => _data;
    public bool InItemMode => _itemMode;
    public string LevelText => _textLevel?.Text ?? "";
    public string StartTitleText => _textStartTitleLv?.Text ?? "";
    public string ScoreText => _textScore?.Text ?? "";

    internal void Build()
    {
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        var root = FlowPanelKit.Content(this);
        // The top bar: the band's upper edge.
        var bar = FlowPanelKit.Rect("RTTopBar", root, new(0, BandTop), new(1, 1), Vector2.Zero, Vector2.Zero);
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.04f, 0.09f, 0.24f, 0.45f);
        var level = FlowPanelKit.Rect("TextLevel", bar.SceneObject, new(0.5f, 1), new(0.5f, 1), new Vector2(0, -70), new Vector2(900, 90));
        _textLevel = FlowPanelKit.Text(level, 60, Color.White);
        _scoreRect = FlowPanelKit.Rect("TextScore", bar.SceneObject, new(0.5f, 0), new(0.5f, 0), new Vector2(0, 100), new Vector2(900, 120));
        _textScore = FlowPanelKit.Text(_scoreRect, 84, Color.Html("#FFE066"));
        var title = FlowPanelKit.Centered("TextStartTitleLv", root, new Vector2(0, 260), new Vector2(1000, 180));
        _textStartTitleLv = FlowPanelKit.Text(title, 130, Color.White);
        _alternatePos = FlowPanelKit.Rect("AlternatePos", root, new(0.5f, SeatAnchor), new(0.5f, SeatAnchor), Vector2.Zero, new Vector2(900, 200));
        _alternatePos.Pivot = new Vector2(0.5f, 0);
    }

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelGameData ?? new PanelGameData();
        GameManager.Instance.RegisterTimeEvent();
        if (!PanelPopCheat.IsProductBuild) ShowCheatBtn();
    }

    protected override void OnClose()
    {
        GameManager.Instance.UnregisterTimeEvent();
        CheatBtn?.Quit();
    }

    protected override void OnDestroy()
    {
        OnClose();
        if (_scoreTarget != null && !_scoreTarget.IsDestroyed) _scoreTarget.Destroy();
        _scoreTarget = null;
        base.OnDestroy();
    }

    protected override void ClearUIComponents()
    {
        _textLevel = null;
        _textStartTitleLv = null;
        _textScore = null;
        _alternatePos = null;
        _scoreRect = null;
        _data = null;
    }

    /// <summary>Takes the level about to start; the board scene is made on first use.</summary>
    public void InitLevel(LevelData level)
    {
        _data ??= new PanelGameData();
        _data.LevelData = level;
        if (MapManager.Instance.TiledMapMono == null)
        {
            BoardArt.RegisterAll(World);
            TiledMapRoot.CreateBoardScene();
        }
        var band = BoardBand.Current;
        band.MapTopBoarder = BandTop;
        band.MapBottomBoarder = SeatAnchor;
        band.AlternatePos = _alternatePos;
        _scoreTarget ??= new SceneObject("ScoreTarget");
        CollectFlyManager.SetCommonFlyTarget(_scoreTarget.Transform, null);
        _shownScore = (-1, -1);
    }

    /// <summary>The level-start animation: the title shows for a moment, then the board starts.</summary>
    public void StartAnimation()
    {
        _titleTimer = 1.35f;
        if (_textStartTitleLv != null) _textStartTitleLv.Enabled = true;
        // The board is built right after this call; its machines start on the next frame.
        World.Scheduler.After(0f, StartBoard, SceneObject);
    }

    private void StartBoard()
    {
        var gm = GameManager.Instance;
        // A resumed level that ended at once keeps its board still.
        if (!gm.IsGameState || !MapManager.Instance.MapValid) return;
        EventBus.Send(new GEvent_Init_Map_Tiled());
        PlaceScoreTarget();
    }

    /// <summary>Shows the remaining score at once.</summary>
    public void StraightRefreshScore()
    {
        _shownScore = (-1, -1);
        RefreshScore();
    }

    /// <summary>The level starts (fresh, resumed or retried): play time from zero.</summary>
    public void StartGame()
    {
        GameManager.Instance.ResetPureGameTime();
        ResetPropMode();
        StraightRefreshScore();
    }

    /// <summary>Enters or leaves the hammer's target choice.</summary>
    public void ItemMode(bool on)
    {
        _itemMode = on;
        GameManager.Instance.PropMode = on;
        if (on) PropUseHelper.Instance.Show(GEnum.Prop.Hammer);
        else PropUseHelper.Instance.Quit();
    }

    /// <summary>Plays the hammer strike at the target; the booster counts as playing until it lands.</summary>
    public void SetHammerTarget(Vector3 worldPos, HexagonMapTiledItem target)
    {
        var gm = GameManager.Instance;
        gm.PropProgressing = true;
        HammerPrefab.Strike(worldPos, target, () => gm.PropProgressing = false);
    }

    /// <summary>The start title: a language key or format with its arguments.</summary>
    public void SetStartTitle(object format, params object?[] args) => _textStartTitleLv?.LocalizationText(format, args);

    /// <summary>The level text of the top bar: a language key or format with its arguments.</summary>
    public void SetLevelText(object format, params object?[] args) => _textLevel?.LocalizationText(format, args);

    protected override void Frame()
    {
        RefreshScore();
        if (_titleTimer > 0)
        {
            _titleTimer -= (float)World.Time.DeltaTime;
            if (_titleTimer <= 0 && _textStartTitleLv != null) _textStartTitleLv.Enabled = false;
        }
    }

    // The remaining score: what is still to gain, rewritten only when it changes.
    private void RefreshScore()
    {
        if (_textScore == null) return;
        var gm = GameManager.Instance;
        int target = gm.Goal?.Score ?? 0;
        int now = gm.CurGoalState?.Score ?? 0;
        if (_shownScore == (now, target)) return;
        _shownScore = (now, target);
        _textScore.RefreshTextContent(target > 0 ? Math.Max(0, target - now).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    /// <summary>Removed pieces fly to the score: a point in front of the board, under the score text.</summary>
    private void PlaceScoreTarget()
    {
        var cam = MapManager.Instance.TiledMapMono?.TripleDCamera;
        if (cam == null || _scoreRect == null || _scoreTarget == null) return;
        var c = _scoreRect.GetWorldCorners();
        var mid = (c[0] + c[2]) * 0.5f;
        _scoreTarget.Transform.Position = cam.ScreenToWorldPoint(new Vector3(mid.X, mid.Y, TiledMapRoot.CAMERA_DISTANCE - 6f));
    }
}
