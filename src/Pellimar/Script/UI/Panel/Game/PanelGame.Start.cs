/*
 * Plays the start of a level and keeps the remaining score shown at the top. StartAnimation first
 * builds two sets of goal cells from LevelGoal, one in the banner and one in the goal area,
 * because the steps of its sequence work on those cells. The sequence then hides the goal area and
 * blocks pointer input, opens the banner, flies the icons to the top, brings in the board and ends
 * in OnAnimEnd, which starts the guides. Pointer input comes back when the sequence ends or is
 * killed. The score methods share _currentUIScore, the score on display, which may lag behind the
 * real one.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

// The level start: the goals laid out in the banner and at the top, the start sequence that
// brings them in and starts the board, the remaining score and the score icon's pulse.
public partial class PanelGame
{
    /// <summary>When the start sequence's last step runs, with and without a score goal.</summary>
    public const float StartEndWithScore = 1.6f, StartEndWithoutScore = 1.35f;

    private Sequence? _startAniSeq, _collectScoreAniSeq;
    /// <summary>
    /// The score goal's cell in the start row, kept apart from the special goals' list; null when
    /// the level has no score goal or the cell could not be made.
    /// </summary>
    private CellGoalFly? m_ScoreGoalHexaFly;
    /// <summary>
    /// The special goals' cells in the start row. StartAnimation pairs them by index with
    /// m_CellGameTopShowList, so both must keep the order of the level's goals.
    /// </summary>
    private List<CellGoalFly> m_CellGoalFlyList = new();
    private List<CellGoalFly> m_CellGameTopShowList = new();
    /// <summary>
    /// The scene objects of the goal area's cells, held so the next level's setup can destroy them.
    /// </summary>
    private readonly List<SceneObject> _lstCellGoalFly = new();
    private List<SortingOrderObjectSettingData> _dynamicSortings = new();
    private CellGameFreeItem? _freeProp1, _freeProp2;
    /// <summary>
    /// Where a collected special piece flies to, by goal type; handed to CollectFlyManager after
    /// each rebuild.
    /// </summary>
    private Dictionary<SpecialGoal, Transform> _specialTargets = new();
    /// <summary>
    /// True while this start is the one holding pointer input off, so ReleaseStartHold gives it
    /// back just once.
    /// </summary>
    private bool _startHoldsPoint;
    private float _startRowScale = 1f;
    // Where the start row sits in the banner, so the next level's row comes back to it.
    private (Vector2 Min, Vector2 Max, Vector2 Pos, Vector2 Size)? _startRowPlace;

    /// <summary>
    /// Set by StartAnimation and cleared by OnAnimEnd or by a kill, so not null means a start is
    /// under way.
    /// </summary>
    public Sequence? StartSequence => _startAniSeq;
    public bool StartRunning => _startAniSeq != null;
    public CellGoalFly? ScoreStartCell => m_ScoreGoalHexaFly;
    public IReadOnlyList<CellGoalFly> StartCells => m_CellGoalFlyList;
    public IReadOnlyList<CellGoalFly> GoalCells => m_CellGameTopShowList;
    public int CurrentUIScore => _currentUIScore;
    public float StartRowScale => _startRowScale;
    public bool ScoreTickShown => ImgScoreDuiHao != null && ImgScoreDuiHao.SceneObject.ActiveSelf;
    public bool ScoreTextShown => CurrentScore != null && CurrentScore.SceneObject.ActiveSelf;
    /// <summary>
    /// Gives 1 when there is no score text. Reading it can add a CanvasGroup to the text, through
    /// CurrentScoreGroup.
    /// </summary>
    public float ScoreTextAlpha => _currentScoreCanvasGroup?.Alpha ?? CurrentScoreGroup?.Alpha ?? 1f;
    public float ScoreIconAlpha => ImgGoalHexa?.Color.A ?? 0f;

    /// <summary>
    /// Found or added on first use and then cached; null while there is no score text.
    /// </summary>
    private CanvasGroup? CurrentScoreGroup => CurrentScore == null ? null : _currentScoreCanvasGroup ??= CurrentScore.SceneObject.GetOrAddComponent<CanvasGroup>();

    private Goal? LevelGoal => mPrivateData?.LevelData?.Goal;

    /// <summary>The horizontal spacing of the goal area for that many goal cells.</summary>
    public static float GoalSpacing(int cells) => Goal_Spacing_From_Count[Math.Clamp(cells - 1, 0, Goal_Spacing_From_Count.Length - 1)];

    /// <summary>The start row's side padding and the scale of its cells for that many special goals.</summary>
    public static (int padding, float scale) StartRowLayout(int specials) =>
        specials <= 3 ? (300, 1f) : (600 - 100 * specials, 1f - 0.1f * (specials - 4));

    /// <summary>
    /// The template is registered before it is instantiated. The result can be null, and callers
    /// then leave that goal out.
    /// </summary>
    private SceneObject? NewGoalCell(SceneObject parent)
    {
        var registry = Engine.Assets.AssetRegistry.Of(World);
        CellGoalFly.RegisterTemplate(registry);
        return registry.Instantiate(CellGoalFly.TemplateName, parent);
    }

    // ---- the start row in the banner ----

    private void SetStartGoals()
    {
        if (NoScaleGroup == null) return;
        // The last start switched the layout group off so its icons could fly; it has to work
        // again to place the new cells.
        NoScaleGroup.Enabled = true;
        // A row left from the last level's start (it moved under the background) comes back first.
        var rowRect = NoScaleGroup.RectTransform;
        // Stored only the first time, before the row has ever left the banner; a later read would
        // store the place it was moved to.
        _startRowPlace ??= (rowRect.AnchorMin, rowRect.AnchorMax, rowRect.AnchoredPosition, rowRect.SizeDelta);
        if (NoScaleGroup.Transform.Parent != ImgStartTitleBg?.Transform && ImgStartTitleBg != null)
        {
            NoScaleGroup.Transform.SetParent(ImgStartTitleBg.Transform, false);
            var (min, max, pos, size) = _startRowPlace.Value;
            rowRect.AnchorMin = min; rowRect.AnchorMax = max; rowRect.SizeDelta = size; rowRect.AnchoredPosition = pos;
            rowRect.LocalScale = Vector3.One;
        }
        // The last start raised the row above the screen with this canvas; in the banner it sorts
        // normally again.
        if (NoScaleGroup.SceneObject.GetComponent<Canvas>() is { } ownCanvas) ownCanvas.OverrideSorting = false;
        // Loops over a copy, since destroying a child may change the list being walked.
        foreach (var child in NoScaleGroup.Transform.Children.ToArray()) child.SceneObject.Destroy();
        var goal = LevelGoal;
        m_CellGoalFlyList = new List<CellGoalFly>();
        m_ScoreGoalHexaFly = null;
        int n = goal?.SpecialGoals.Count ?? 0;
        // Up to three specials give padding 300 and scale 1. Four give 200 and 1, five give 100
        // and 0.9, six give 0 and 0.8: less padding first, then smaller cells.
        var (padding, scale) = StartRowLayout(n);
        _startRowScale = scale;
        NoScaleGroup.Padding = new RectOffset(padding, padding, 0, 0);
        var loader = ResourcesManager.Instance.TempResLoader;
        if (goal != null)
        {
            foreach (var group in goal.SpecialGoals)
            {
                var cell = NewGoalCell(NoScaleGroup.SceneObject)?.GetComponent<CellGoalFly>();
                if (cell == null) continue;
                cell.Init(new CellGoalFlyData(0, loader, group.GoalType), true);
                cell.SetLayer(Layer);
                // Multiplies the scale the cell has after Init, so this must come after it.
                cell.Transform.LocalScale *= scale;
                m_CellGoalFlyList.Add(cell);
            }
            if (goal.Score > 0)
            {
                var cell = NewGoalCell(NoScaleGroup.SceneObject)?.GetComponent<CellGoalFly>();
                if (cell != null)
                {
                    // Made after the specials but moved to the front, so the score goal leads the
                    // row.
                    cell.Transform.SetAsFirstSibling();
                    cell.Init(new CellGoalFlyData(goal.Score, loader, SpecialGoal.Plate), true);
                    cell.SetLayer(Layer);
                    cell.Transform.LocalScale *= scale;
                    m_ScoreGoalHexaFly = cell;
                }
            }
        }
        // Places the cells now instead of at the next layout pass.
        LayoutRebuilder.ForceRebuildLayoutImmediate(NoScaleGroup.RectTransform);
    }

    // ---- the goal area at the top ----

    private void SetGameGoalShow()
    {
        var goal = LevelGoal;
        if (TargetPanel == null) return;
        TargetPanel.SceneObject.SetActive(true);
        m_CellGameTopShowList = new List<CellGoalFly>();
        if (ImgScoreDuiHao != null)
        {
            // The tick gets its own canvas one step above the screen's layer.
            var tickCanvas = ImgScoreDuiHao.SceneObject.GetOrAddComponent<Canvas>();
            tickCanvas.OverrideSorting = true;
            tickCanvas.SortingOrder = Layer + 1;
        }
        int specials = goal?.SpecialGoals.Count ?? 0;
        bool hasScore = (goal?.Score ?? 0) > 0;
        TargetPanel.CellSize = new Vector2(144, 144);
        // The score goal counts as one more cell: two specials and a score look up the spacing for
        // three, index 2 of the table. Zero cells use the first entry, and counts past the table's
        // end use the last.
        TargetPanel.Spacing = new Vector2(GoalSpacing(specials + (hasScore ? 1 : 0)), 0);
        if (AdaptRoot != null) AdaptRoot.LocalScale = Vector3.One;
        // Clears the cells of the previous level; some may already be gone, hence the test.
        foreach (var o in _lstCellGoalFly) if (!o.IsDestroyed) o.Destroy();
        _lstCellGoalFly.Clear();
        _dynamicSortings = new List<SortingOrderObjectSettingData>();
        _specialTargets = new Dictionary<SpecialGoal, Transform>();
        // The score goal takes the first place of the row only while the level has one.
        if (ScoreGoalRoot != null) ScoreGoalRoot.SceneObject.SetActive(hasScore);
        var progress = GameManager.Instance.CurGoalState;
        if (goal != null && specials > 0 && progress != null)
        {
            var loader = ResourcesManager.Instance.TempResLoader;
            // Stops at the shorter list: three goals with two progress entries give two cells.
            // Index i must mean the same goal in both lists, since the icon comes from the level's
            // goal and the fly target's key from the progress.
            for (int i = 0; i < progress.SpecialGoals.Count && i < goal.SpecialGoals.Count; i++)
            {
                var obj = NewGoalCell(TargetPanel.SceneObject);
                var cell = obj?.GetComponent<CellGoalFly>();
                if (obj == null || cell == null) continue;
                _lstCellGoalFly.Add(obj);
                obj.Transform.SetAsLastSibling();
                cell.SetAdapter(1);
                cell.Init(new CellGoalFlyData(0, loader, goal.SpecialGoals[i].GoalType), false);
                cell.SetLayer(Layer);
                // If two entries share a type, the later cell becomes the fly target.
                _specialTargets[progress.SpecialGoals[i].GoalType] = cell.Transform;
                m_CellGameTopShowList.Add(cell);
                _dynamicSortings.Add(new SortingOrderObjectSettingData { Object = cell.Fx_Tile_StarDisapper?.SceneObject, RendererType = RendererType.Partical, SortingOrder = 1 });
            }
        }
        // Has to be ready before StartAnimation calls SetSortingLayer.
        SortingOrderObjectSettingDataArray = _dynamicSortings.ToArray();
        CollectFlyManager.SetCommonFlyTarget(ImgGoalHexa?.Transform, _specialTargets);
        LayoutRebuilder.ForceRebuildLayoutImmediate(TargetPanel.RectTransform);
    }

    // ---- the start sequence ----

    /// <summary>Lays out the goals and plays the start sequence; its first step starts the board.</summary>
    public void StartAnimation()
    {
        SetStartGoals();
        SetGameGoalShow();
        SetSortingLayer();
        // Killing the old sequence also runs its OnKill, which gives back pointer input if that
        // start was cut off.
        _startAniSeq?.Kill();
        var goal = LevelGoal;
        // Asks for the cell, not the score, so a cell that could not be made also leaves out the
        // score's fly and its time.
        bool hasScore = m_ScoreGoalHexaFly != null;
        var scoreCell = m_ScoreGoalHexaFly;
        // Copies, so the callbacks keep working on this start's cells even if the fields change
        // later.
        var specials = m_CellGoalFlyList.ToList();
        var tops = m_CellGameTopShowList.ToList();
        var seq = Tweens.Sequence().SetLink(SceneObject);
        _startAniSeq = seq;
        // OnAnimStart sets the row's cells to alpha 0, so it goes in ahead of the callback that
        // plays their show animation at the same moment.
        seq.InsertCallback(0f, OnAnimStart);
        seq.InsertCallback(0f, () =>
        {
            scoreCell?.PlayShowAni();
            foreach (var c in specials) if (!c.IsDestroyed) c.PlayShowAni();
        });
        if (ImgStartTitleBg != null)
        {
            var banner = ImgStartTitleBg.Transform;
            // Read before the scale is set to zero. A start killed before the banner opened can
            // leave 0 here, and 1 is used then, or the banner would never open.
            float scaleY = banner.LocalScale.Y > 0 ? banner.LocalScale.Y : 1f;
            banner.LocalScale = banner.LocalScale with { Y = 0 };
            seq.Insert(0f, banner.ScaleYTo(scaleY, 0.35f));
        }
        // The layout is switched off before the row moves, and the move keeps world positions, so
        // the icons stay where they are seen and can then fly freely.
        seq.InsertCallback(0.85f, () =>
        {
            if (NoScaleGroup == null || RTGameBg == null) return;
            NoScaleGroup.Enabled = false;
            NoScaleGroup.Transform.SetParent(RTGameBg, true);
            // The flying icons pass over the goal area: the row draws above the rest of the screen.
            var canvas = NoScaleGroup.SceneObject.GetOrAddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = Layer + 5;
        });
        // The time at which the specials fly and the screen comes in. It is 0.85, or 1.10 with a
        // score goal, whose icon flies first; OnAnimEnd follows 0.5 later, at 1.35 or 1.60,
        // matching the two constants.
        float t = 0.85f;
        if (hasScore)
        {
            seq.InsertCallback(0.85f, () => { if (scoreCell is { IsDestroyed: false }) CollectFlyManager.Fly(scoreCell, 0f, null, FlyEndAction); });
            t = 1.10f;
        }
        for (int i = 0; i < specials.Count; i++)
        {
            var cell = specials[i];
            // Null when the goal area has fewer cells than the row; the icon still flies and
            // GoalIconSweep does nothing.
            var top = i < tops.Count ? tops[i] : null;
            // Each icon waits 0.15 longer than the one before: 0, 0.15, 0.30. The sequence does
            // not wait for them, so a fifth icon, with 0.60, still has its delay running when
            // OnAnimEnd comes.
            float delay = 0.15f * i;
            seq.InsertCallback(t, () => { if (!cell.IsDestroyed) CollectFlyManager.Fly(cell, delay, null, () => GoalIconSweep(top)); });
        }
        seq.InsertCallback(t, () =>
        {
            if (RTTargetBgGroup != null)
            {
                ((RectTransform)RTTargetBgGroup.Transform).AnchoredPosition = _gameTargetBgOriPos;
                RTTargetBgGroup.Alpha = 1;
            }
            if (_freeProp1 != null && _freeProp1.IsActive()) _freeProp1.ShowAni(null);
            if (_freeProp2 != null && _freeProp2.IsActive()) _freeProp2.ShowAni(null);
            // Hidden first, so that the fade at the end of this step starts from nothing.
            CoinButtonFade(0f, 0f);
            SetStartAnimElementActive(true);
            RTBaseBoard?.Play(ENTER_GAME_CLIP_NAME);
            CoinButtonFade(1f, 0.5f);
        });
        if (ImgStartTitleBg != null) seq.Insert(t, ImgStartTitleBg.FadeTo(0f, 0.5f));
        if (BackdropGroup is { } backdrop) seq.Insert(t, backdrop.FadeTo(0f, 0.5f));
        seq.InsertCallback(t + 0.5f, OnAnimEnd);
        // Covers a start that is cut off as well. The test keeps an old sequence from clearing the
        // field once a newer one is stored there.
        seq.OnKill(() =>
        {
            if (_startAniSeq == seq) _startAniSeq = null;
            ReleaseStartHold();
        });
    }

    /// <summary>
    /// Adds the CanvasGroup when the base panel's background has none; null without a background.
    /// </summary>
    private CanvasGroup? BackdropGroup => PanelBase?.ImgBaseBg?.SceneObject.GetOrAddComponent<CanvasGroup>();

    private void OnAnimStart()
    {
        DestroyTips();
        GetMapSafeScreenArea();
        MapManager.Instance.TiledMapMono?.OnStartAniShow();
        SetLayoutBeforeAnimation();
        CheckPreGameFree();
        ResetPropMode();
        if (BackdropGroup is { } backdrop) backdrop.Alpha = 0.8f;
        SetStartAnimElementActive(false);
        // The flag goes with this call: without it ReleaseStartHold would leave pointer input off.
        UIKit.SetPointEnable(false);
        _startHoldsPoint = true;
    }


    /// <summary>
    /// Puts the banner in view and hides what the sequence brings in later. The specials' top cells
    /// return in GoalIconSweep, and the score icon, tick and number in FlyEndAction.
    /// </summary>
    private void SetLayoutBeforeAnimation()
    {
        if (ImgStartTitleBg != null)
        {
            ImgStartTitleBg.SceneObject.SetActive(true);
            ImgStartTitleBg.Alpha = 1;
        }
        CoinButtonFade(0f, 0f);
        SetCoinBtnShow();
        if (RTTargetBgGroup != null) RTTargetBgGroup.Alpha = 0;
        foreach (var c in m_CellGameTopShowList) if (c.Root != null) c.Root.Alpha = 0;
        foreach (var c in m_CellGoalFlyList) if (c.Root != null) c.Root.Alpha = 0;
        if (m_ScoreGoalHexaFly?.Root != null) m_ScoreGoalHexaFly.Root.Alpha = 0;
        ImgGoalHexa?.SetAlpha(0);
        ImgScoreDuiHao?.SetAlpha(0);
        DoCurrentScoreAlpha(0);
        // Chooses between tick and number while both are still transparent, so the right one
        // appears when the alpha goes back to 1.
        CheckShowCount(Math.Max((LevelGoal?.Score ?? 0) - _currentUIScore, 0));
    }

    private void OnAnimEnd()
    {
        if (ImgStartTitleBg != null) ImgStartTitleBg.SceneObject.SetActive(false);
        // The guides are started while pointer input is still off; ReleaseStartHold below turns it
        // on.
        StartGuides();
        GameManager.Instance.HandleIAP();
        MapManager.Instance.TiledMapMono?.OnStarAniEnd();
        _startAniSeq = null;
        ReleaseStartHold();
    }

    /// <summary>
    /// Called from OnAnimEnd and from OnKill. The flag makes the second call do nothing, so it
    /// cannot turn on input that something else has blocked since.
    /// </summary>
    private void ReleaseStartHold()
    {
        if (!_startHoldsPoint) return;
        _startHoldsPoint = false;
        UIKit.SetPointEnable(true);
    }

    // The booster unlock guide, the blocker guides and the new-player guide start here, in that order.
    partial void StartGuides();

    /// <summary>
    /// Runs when the score icon lands. Tick and number both get alpha 1, but CheckShowCount keeps
    /// only one of them active.
    /// </summary>
    private void FlyEndAction()
    {
        ImgGoalHexa?.SetAlpha(1);
        ImgScoreDuiHao?.SetAlpha(1);
        DoCurrentScoreAlpha(1);
    }

    /// <summary>
    /// Runs as a special's icon lands and reveals its cell in the goal area; the cell may be
    /// missing, or gone by then.
    /// </summary>
    private static void GoalIconSweep(CellGoalFly? cell)
    {
        if (cell == null || cell.IsDestroyed) return;
        cell.PlayArriveAni();
        if (cell.Root != null) cell.Root.Alpha = 1;
    }

    public void DoCurrentScoreAlpha(float alpha)
    {
        if (CurrentScoreGroup is { } g) g.Alpha = alpha;
    }

    /// <summary>Shows or hides the booster row and the coin button; hiding also clears the header.</summary>
    public void SetStartAnimElementActive(bool active)
    {
        ImgItemBtnHolder?.SceneObject.SetActive(active);
        ShowCoinButton(active);
        if (!active && RTHeaderBg != null) RTHeaderBg.Alpha = 0;
        else if (active && RTHeaderBg != null) RTHeaderBg.Alpha = 1;
    }

    // The top bar's coin button, kept by the booster store, shows over this screen only once the start is done.
    private static void ShowCoinButton(bool show)
    {
        // The button belongs to PropManager, not to this screen, so it may be missing or already
        // destroyed.
        var coin = PropManager.Instance.BtnCoin;
        if (coin == null || coin.IsDestroyed) return;
        if (show) coin.FadeIn(false);
        else coin.AlphaHideBar();
    }

    /// <summary>
    /// Only the signs count: alpha 0 or less hides the button, anything above shows it, and a
    /// duration above 0 asks for a faded entry. The numbers themselves are not passed on.
    /// </summary>
    private static void CoinButtonFade(float alpha, float duration)
    {
        var coin = PropManager.Instance.BtnCoin;
        if (coin == null || coin.IsDestroyed) return;
        if (alpha <= 0) coin.AlphaHideBar();
        else coin.FadeIn(duration > 0);
    }

    // ---- remaining score ----

    public void StraightRefreshScore()
    {
        // Jumps to the real score without counting. It writes the number only; swapping to the
        // tick is left to CheckShowCount.
        var gm = GameManager.Instance;
        _currentUIScore = gm.CurGoalState?.Score ?? 0;
        WriteRemaining();
    }

    /// <summary>
    /// Never below zero: a goal of 100 with 120 shown gives 0, not -20.
    /// </summary>
    private int Remaining => Math.Max((GameManager.Instance.Goal?.Score ?? 0) - _currentUIScore, 0);

    private void WriteRemaining() => CurrentScore?.RefreshTextContent(Remaining.ToString(CultureInfo.InvariantCulture));

    /// <summary>Counts the remaining score to the present score over that many seconds, from the number shown.</summary>
    public void ScoreAni(float seconds)
    {
        // Stops the count under way, so two never write the score at once; the new one goes on
        // from the number that one had reached.
        Tweens.Kill(SCORE_TXT_CHANGE_TWEEN_ID);
        // Fixed at the call, so points scored later need another call. With goal 100, 30 shown and
        // a real score of 50, the text runs from 70 down to 50.
        int to = GameManager.Instance.CurGoalState?.Score ?? 0;
        var tween = Tweens.To(() => _currentUIScore, v => { _currentUIScore = v; WriteRemaining(); }, to, seconds)
            .SetId(SCORE_TXT_CHANGE_TWEEN_ID).SetLink(SceneObject);
        // The tick can appear only when the count is done, not as soon as the goal is really met.
        tween.OnComplete(() => CheckShowCount(Remaining));
    }

    /// <summary>The tick once the score goal is met, else the number.</summary>
    public void CheckShowCount(int n)
    {
        if (ImgScoreDuiHao != null && n <= 0)
        {
            var t = ImgScoreDuiHao.Transform;
            // A pop still playing is stopped first, or two would pull at the same scale. The tick
            // then grows from 0 to 1.2 and settles at 1 within 0.2 seconds.
            t.KillTweens();
            t.LocalScale = Vector3.Zero;
            var seq = Tweens.Sequence().SetTarget(t).SetLink(SceneObject);
            seq.Append(t.ScaleTo(1.2f, 0.1f));
            seq.Append(t.ScaleTo(1f, 0.1f));
        }
        ImgScoreDuiHao?.SceneObject.SetActive(n <= 0);
        CurrentScore?.SceneObject.SetActive(n > 0);
    }

    /// <summary>Pulses the score icon as a scored piece arrives.</summary>
    public void CollectScoreAni()
    {
        // A piece that arrives during a pulse starts it over.
        _collectScoreAniSeq?.Kill();
        _collectScoreAniSeq = null;
        if (ImgGoalHexa == null || ImgGoalHexa.IsDestroyed) return;
        var t = ImgGoalHexa.Transform;
        // A fixed scale, not the current one, so a pulse cut off halfway cannot make the icon
        // drift in size.
        var baseScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        var seq = Tweens.Sequence().SetLink(SceneObject);
        // The icon snaps to 0.8, then goes to 1, 1.2 and back to 1, about 0.37 seconds in all,
        // short enough for quick arrivals.
        seq.AppendCallback(() => t.LocalScale = baseScale * 0.8f);
        seq.Append(t.ScaleTo(baseScale, 0.04f).SetEase(Ease.Linear));
        seq.Append(t.ScaleTo(1.2f, 0.167f).SetEase(Ease.Linear));
        seq.Append(t.ScaleTo(1f, 0.167f));
        seq.AppendCallback(() => t.LocalRotation = Quaternion.Identity);
        // Clears the field only if it still holds this sequence, so Pulsing stays true for a newer
        // one.
        seq.OnComplete(() => { if (_collectScoreAniSeq == seq) _collectScoreAniSeq = null; });
        _collectScoreAniSeq = seq;
        _cleanEfx?.Play();
    }

    public bool Pulsing => _collectScoreAniSeq != null;

    // ---- free boosters before the level ----

    private void CheckPreGameFree()
    {
        var granted = PreGameFreeProps();
        // Without a grant nothing here is touched, neither the slots nor items made earlier.
        if (granted == null) return;
        if (StartFreePropRoot != null) StartFreePropRoot.SceneObject.SetActive(true);
        // One slot shows per granted booster, up to two; an empty list hides both, and a third
        // booster has no slot.
        FreePropItemPos1?.SceneObject.SetActive(granted.Count > 0);
        FreePropItemPos2?.SceneObject.SetActive(granted.Count > 1);
        var registry = Engine.Assets.AssetRegistry.Of(World);
        CellGameFreeItem.RegisterTemplate(registry);
        if (granted.Count > 0 && FreePropItemPos1 != null)
        {
            // The item is made once and reused by later starts, with Init giving it the new
            // booster. It becomes active here, and StartAnimation plays its entry later.
            _freeProp1 ??= registry.Instantiate(CellGameFreeItem.TemplateName, FreePropItemPos1.SceneObject)?.GetComponent<CellGameFreeItem>();
            _freeProp1?.Init(granted[0]).Active();
        }
        if (granted.Count > 1 && FreePropItemPos2 != null)
        {
            _freeProp2 ??= registry.Instantiate(CellGameFreeItem.TemplateName, FreePropItemPos2.SceneObject)?.GetComponent<CellGameFreeItem>();
            _freeProp2?.Init(granted[1]).Active();
        }
    }

    /// <summary>The boosters the pre-game rule grants for this start; none when it grants nothing.</summary>
    private static List<GEnum.Prop>? PreGameFreeProps()
    {
        var rule = PreGameFreePropManager.Instance;
        // The rule is asked first, and OnDo runs only when it agrees.
        if (!rule.StartGameFreeProp()) return null;
        var granted = rule.OnDo();
        // Returns a new list, so the caller does not hold the rule's own collection.
        return granted == null ? null : new List<GEnum.Prop>(granted);
    }
}
