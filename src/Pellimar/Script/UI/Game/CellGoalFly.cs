/*
 * Builds and runs a goal cell of the in-game screen. RegisterTemplate hands Build to the registry;
 * Init then gives the finished cell its data, writes icon and number, and starts listening for
 * collected special tiles. Such an event restarts a tween that counts the written number down to
 * what is left and ends in CheckShowCount, which swaps the count for the tick. A start cell
 * ignores those events: Fly sends its icon off, fades the rest and destroys the cell afterwards.
 * The text component holds the current number, so SetGoal and RefreshShow both read it back.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Particles;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>What a goal cell shows: a score (non-zero) or a special goal.</summary>
public partial struct CellGoalFlyData
{
    /// <summary>
    /// Non-zero makes this a score cell, and specialType is then not looked at; 0 means a special
    /// goal.
    /// </summary>
    public int score;
    public Engine.Assets.AssetLoader? loader;
    public SpecialGoal specialType;

    public CellGoalFlyData(int score, Engine.Assets.AssetLoader? loader, SpecialGoal specialType)
    {
        this.score = score;
        this.loader = loader;
        this.specialType = specialType;
    }
}

/// <summary>
/// A small goal cell of the in-game screen: an icon with a count and a tick. A start cell sits in
/// the level-start banner with the full target and flies to the goal area; a goal-area cell shows
/// how many are still to be freed, counts down on every freed one and shows the tick when none is left.
/// </summary>
public partial class CellGoalFly : UiBehaviour, ICollectable
{
    public const string TemplateName = "cellgoalfly";
    public const string GOAL_SHOW_CLIP_NAME = "anim_goal_show", GOAL_MOVE_CLIP_NAME = "anim_goal_move",
        GOAL_ARRIVE_CLIP_NAME = "anim_goal_arrive", GOAL_COLLECT_CLIP_NAME = "anim_goal_collect", GOAL_RESET_CLIP_NAME = "anim_goal_reset";
    /// <summary>
    /// One id for the cells' fades, not one per cell: HideBGAndText tags its sequence with it and
    /// OnDestroy ends the fades by it.
    /// </summary>
    public const string FlyTweenId = "GoalFly";
    /// <summary>
    /// Whole numbers per second: a count from 12 to 7 takes 5 / 10 = 0.5 s.
    /// </summary>
    public const float CountSpeed = 10f;

    public RectTransform? RtAdapter;
    public CanvasGroup? Root;
    public ParticleSystem? Fx_Tile_StarDisapper;
    public Image? ImgGoalHexaFly;
    public TextBase? TextGoalCount;
    public Image? ImgDuiHao;
    public Canvas? CanvasDuiHao;
    public CanvasGroup? CanvasGroupTxt;

    private CellGoalFlyData m_data;
    private bool m_IsStartFlyItem;
    private ClipPlayer? ani;
    private Tween? m_Tweener;
    /// <summary>
    /// The whole number the running count wrote last; it keeps a number from being written and
    /// animated again on frames where the tween is still within it.
    /// </summary>
    private int _lastWritten;
    /// <summary>
    /// True while the event handler is registered, so a second Init does not register it twice.
    /// </summary>
    private bool _listening;

    public ICollectableParam? CollectableParams { get; set; }
    public ICollectableAction? CollectableActions { get; set; }

    public CellGoalFlyData Data => m_data;
    public bool IsStartFlyItem => m_IsStartFlyItem;
    public bool IsScoreCell => m_data.score != 0;
    /// <summary>How often the collect clip started: once per whole number the count passes.</summary>
    public int CollectClipPlays { get; private set; }
    public string CountText => TextGoalCount?.Text ?? "";
    public bool TickShown => ImgDuiHao != null && ImgDuiHao.SceneObject.ActiveSelf;
    public bool CountShown => TextGoalCount != null && TextGoalCount.SceneObject.ActiveSelf;
    public bool Counting => m_Tweener is { IsActive: true };

    /// <summary>
    /// May be called again to give the cell new data. Until it has run, ani is null and the clip
    /// methods do nothing.
    /// </summary>
    public void Init(CellGoalFlyData data, bool isStartFlyItem)
    {
        m_data = data;
        m_IsStartFlyItem = isStartFlyItem;
        ani = SceneObject.GetComponent<ClipPlayer>();
        SetGoal();
        if (!_listening)
        {
            EventBus.Register<GEvent_Special_Tile_Collect>(OnSpecialTileCollect);
            _listening = true;
        }
    }

    public void InitUI() => SetGoal();

    /// <summary>
    /// Scales the outer RtAdapter node, while the show, arrive and reset clips write the scale of
    /// Root below it. The two multiply, so a clip does not overwrite the adapter's rate.
    /// </summary>
    public void SetAdapter(float rate)
    {
        if (RtAdapter != null) RtAdapter.LocalScale = new Vector3(rate, rate, rate);
    }

    /// <summary>
    /// The tick has its own canvas so that it can sort one step above the cell: layer 10 puts it at
    /// 11.
    /// </summary>
    public void SetLayer(int layer)
    {
        if (CanvasDuiHao == null) return;
        CanvasDuiHao.OverrideSorting = true;
        CanvasDuiHao.SortingOrder = layer + 1;
    }

    public void PlayShowAni() => ani?.Play(GOAL_SHOW_CLIP_NAME);
    public void PlayArriveAni() => ani?.Play(GOAL_ARRIVE_CLIP_NAME);
    public void PlayResetAni() => ani?.Play(GOAL_RESET_CLIP_NAME);

    // Target and progress of the cell's special goal, from the first group of its type.
    private static (int target, int collected) Counts(SpecialGoal type)
    {
        var gm = GameManager.Instance;
        // A missing level, goal or group counts as 0, so a cell whose type the level lacks works
        // out as met and shows the tick.
        int target = gm.CurLevelData?.Goal?.SpecialGoals.Find(g => g != null && g.GoalType == type)?.Count ?? 0;
        int collected = gm.CurGoalState?.SpecialGoals.Find(g => g != null && g.GoalType == type)?.Count ?? 0;
        return (target, collected);
    }

    /// <summary>
    /// Writes the number, icon and tick in one go, without the count-down animation.
    /// </summary>
    private void SetGoal()
    {
        int number;
        if (IsScoreCell) number = m_data.score;
        else
        {
            var (count, collected) = Counts(m_data.specialType);
            // With a target of 12 and 5 collected, a start cell shows 12 and a goal-area cell 7.
            // Collecting past the target, say 13 of 12, is held at 0 instead of showing -1.
            number = m_IsStartFlyItem ? count : Math.Max(0, count - collected);
        }
        TextGoalCount?.RefreshTextContent(number.ToString(CultureInfo.InvariantCulture));
        if (ImgGoalHexaFly != null) ImgGoalHexaFly.Sprite = GetSprite();
        // Tick or count follows what the text really holds; the computed number is used when there
        // is no text component or its content is not a whole number.
        int shown = int.TryParse(TextGoalCount?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : number;
        CheckShowCount(shown);
        if (CanvasGroupTxt != null) CanvasGroupTxt.Alpha = 1;
    }

    public Sprite? GetSprite()
    {
        GameScreenArt.Register();
        var res = ResourcesManager.Instance;
        return IsScoreCell ? res.LoadCollectScoreIcon() : res.LoadCollectSpecialGoalIcon(m_data.specialType);
    }

    /// <summary>The tick once the goal is met (it grows and settles), else the count.</summary>
    public void CheckShowCount(int n)
    {
        if (ImgDuiHao != null && n <= 0)
        {
            var t = ImgDuiHao.Transform;
            // Ends a pop that is still running, so that two sequences do not pull on the same
            // scale.
            t.KillTweens();
            var seq = Tweens.Sequence().SetTarget(t).SetLink(SceneObject);
            seq.Append(t.ScaleTo(1.2f, 0.1f));
            seq.Append(t.ScaleTo(1f, 0.1f));
        }
        if (ImgDuiHao != null) ImgDuiHao.SceneObject.SetActive(n <= 0);
        if (TextGoalCount != null) TextGoalCount.SceneObject.SetActive(n > 0);
    }

    private void OnSpecialTileCollect(GEvent_Special_Tile_Collect e)
    {
        // A start cell keeps showing the full target, and a score cell has no special goal to
        // count.
        if (m_IsStartFlyItem || IsScoreCell || e.specialType != m_data.specialType) return;
        RefreshShow();
    }

    private void RefreshShow()
    {
        if (IsScoreCell || TextGoalCount == null) return;
        // Starts from the number on screen, not from the previous goal value. If a tile arrives
        // while 5 to 3 is passing 4, the new count goes on from 4 without a jump. Unreadable text
        // counts as 0.
        int s = int.TryParse(TextGoalCount.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        var (g, c) = Counts(m_data.specialType);
        // The count stops at 1 even when nothing is left, since the completion step then replaces
        // it with the tick; a 0 is not counted down to.
        int end = Math.Max(1, g - c);
        // Killed without completing, so the old count does not jump to its end before the new one
        // starts from the number just read.
        m_Tweener?.Kill();
        _lastWritten = 0;
        float duration = Math.Abs(end - s) / CountSpeed;
        var text = TextGoalCount;
        void OnValue(float value)
        {
            // Rounding down means the next lower number appears as soon as the tween leaves a
            // whole one. From 5 to 3 the writes are 5, 4 and 3, with the collect clip started
            // three times.
            int whole = (int)MathF.Floor(value);
            if (whole == _lastWritten) return;
            _lastWritten = whole;
            text.RefreshTextContent(whole.ToString(CultureInfo.InvariantCulture));
            PlayCollect();
        }
        // The starting number counts as passed: the tween's first update already lies beyond it.
        OnValue(s);
        m_Tweener = Tweens.Virtual(s, end, duration, OnValue).SetEase(Ease.Linear).SetLink(SceneObject);
        m_Tweener.OnComplete(() =>
        {
            text.RefreshTextContent(end.ToString(CultureInfo.InvariantCulture));
            // Counts afresh, because end was raised to at least 1 and cannot tell a met goal from
            // one tile left.
            var (g2, c2) = Counts(m_data.specialType);
            CheckShowCount(g2 - c2);
        });
    }

    private void PlayCollect()
    {
        // Counted before the null check, so the number also rises on a cell without a clip player.
        CollectClipPlays++;
        if (ani == null) return;
        ani.Stop();
        ani.Play(GOAL_COLLECT_CLIP_NAME);
        // Applies the clip's first frame at once, so a clip interrupted halfway does not leave its
        // swollen scale showing until the next update.
        ani.Sample(GOAL_COLLECT_CLIP_NAME, 0);
    }

    /// <summary>The start cell's flight from the banner to its place in the goal area.</summary>
    public void Fly(float delay)
    {
        var p = new CollectBezierParams();
        ICollectableExtend.GetDefaultParams(p);
        p.FlyOffsetRadio = 0.4f;
        p.TweenTimer = 0.4f;
        p.IsUIFlyToUI = true;
        p.FlyOffsetX = 1.2f;
        // The special goal is turned into a CollectType by its number, so the values of the two
        // enums have to stay in step.
        p.CollectableType = IsScoreCell ? CollectType.Score : (CollectType)(int)m_data.specialType;
        p.DelayFly = 0.2f;
        p.FlyFinalScale = 1f;
        p.IsRight = IsScoreCell;
        // Parameters and actions must be in place before AutoFly below receives this cell.
        CollectableParams = p;
        CollectableActions = new CollectActions
        {
            BeforeStart = () => HideBGAndText(0.1f),
            OnFlyBegin = () => ani?.Play(GOAL_MOVE_CLIP_NAME),
            OnFlyEnd = () =>
            {
                // The flight may end after the screen has closed, hence the check that the icon
                // still exists.
                if (ImgGoalHexaFly != null && !ImgGoalHexaFly.IsDestroyed) ImgGoalHexaFly.SceneObject.SetActive(false);
                var obj = SceneObject;
                // The cell outlives its icon by one second and is then removed; the captured
                // object is checked again because it can be destroyed during that second.
                World.Scheduler.After(1f, () => { if (!obj.IsDestroyed) obj.Destroy(); }, obj);
            },
        };
        // The icon's object is what flies, not the cell, which is why the plate and the count are
        // faded separately.
        if (ImgGoalHexaFly != null) ICollectableExtend.AutoFly(this, ImgGoalHexaFly.SceneObject, delay);
    }

    public void HideBGAndText(float delay)
    {
        // Goal-area cells keep their plate and count; the fade is for the start cell alone.
        if (!m_IsStartFlyItem || CanvasGroupTxt == null) return;
        var group = CanvasGroupTxt;
        // With the 0.1 s delay that Fly passes, the fade runs from 0.1 s to 0.3 s.
        Tweens.Sequence().SetId(FlyTweenId).SetLink(SceneObject).AppendInterval(delay).Append(group.FadeTo(0f, 0.2f));
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            EventBus.UnRegister<GEvent_Special_Tile_Collect>(OnSpecialTileCollect);
            _listening = false;
        }
        Tweens.Kill(FlyTweenId, complete: true);
        m_Tweener?.Kill(complete: true);
        m_Tweener = null;
        // Comes after the count is ended, because completing the count can reach CheckShowCount
        // and start a new pop on the tick.
        if (ImgDuiHao != null) ImgDuiHao.Transform.KillTweens();
    }

    // ---- the template ----

    public static void RegisterTemplate(Engine.Assets.AssetRegistry registry)
    {
        // Makes repeated calls harmless: the first registration stays.
        if (registry.Has<Engine.Assets.Template>(TemplateName)) return;
        registry.RegisterTemplate(TemplateName, Build);
    }

    private static RectTransform Node(string name, SceneObject parent, Vector2 pos, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        o.Layer = parent.Layer;
        var rt = (RectTransform)o.Transform;
        // Anchor and pivot at the centre make pos the offset between the two centres. The count
        // badge at x = 34 with width 92 reaches 34 + 46 = 80, so it sticks out 8 units past the 72
        // unit half-width of the cell.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A 144 by 144 cell: a round plate with the icon, the count at the lower right, the tick over it.</summary>
    public static SceneObject Build(SceneObject holder)
    {
        GameScreenArt.Register();
        var obj = SceneObject.Create<RectTransform>(TemplateName, holder);
        obj.Layer = Layers.NameToLayer("UI");
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(144, 144);
        var cell = obj.AddComponent<CellGoalFly>();
        var adapter = Node("RtAdapter", obj, Vector2.Zero, new Vector2(144, 144));
        cell.RtAdapter = adapter;
        var root = Node("Root", adapter.SceneObject, Vector2.Zero, new Vector2(144, 144));
        cell.Root = root.SceneObject.AddComponent<CanvasGroup>();
        // The plate, the count and its badge fade together when a start cell's icon leaves.
        var txtGroup = Node("CanvasGroupTxt", root.SceneObject, Vector2.Zero, new Vector2(144, 144));
        cell.CanvasGroupTxt = txtGroup.SceneObject.AddComponent<CanvasGroup>();
        var bg = Node("ImgBg", txtGroup.SceneObject, Vector2.Zero, new Vector2(140, 140));
        bg.SceneObject.AddComponent<Image>().SpriteName = GameScreenArt.GoalCellBg;
        // Node names here are also the clip paths further down; renaming RtAdapter, Root or
        // ImgGoalHexaFly means changing those paths as well.
        var fx = Node("Fx_Tile_StarDisapper", root.SceneObject, Vector2.Zero, new Vector2(10, 10));
        var ps = fx.SceneObject.AddComponent<ParticleSystem>();
        // Does not start by itself, and with a rate of 0 the single burst of 14 stars is what it
        // emits.
        ps.PlayOnAwake = false; ps.Loop = false; ps.RateOverTime = 0; ps.Duration = 0.5f;
        ps.Bursts.Add(new Burst(0f, 14));
        ps.StartSpeed = new FloatRange(220f, 420f); ps.StartSize = new FloatRange(18f, 34f); ps.StartLifetime = new FloatRange(0.3f, 0.5f);
        ps.Texture = ParticleTextures.Star; ps.StartColorA = Color.Html("#FFE680");
        cell.Fx_Tile_StarDisapper = ps;
        // A child of Root, not of CanvasGroupTxt, so the icon stays visible while that group
        // fades.
        var icon = Node("ImgGoalHexaFly", root.SceneObject, new Vector2(0, 6), new Vector2(112, 112));
        var iconImg = icon.SceneObject.AddComponent<Image>();
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        cell.ImgGoalHexaFly = iconImg;
        var txtBg = Node("ImgCountBg", txtGroup.SceneObject, new Vector2(34, -40), new Vector2(92, 60));
        var txtBgImg = txtBg.SceneObject.AddComponent<Image>();
        txtBgImg.SpriteName = GameScreenArt.CountLongBg; txtBgImg.Type = ImageType.Sliced;
        txtBgImg.Color = new Color(0.1f, 0.22f, 0.5f, 0.92f);
        var txt = Node("TextGoalCount", txtGroup.SceneObject, new Vector2(34, -38), new Vector2(92, 60));
        cell.TextGoalCount = FlowPanelKit.Text(txt, 46, Color.White);
        var tick = Node("ImgDuiHao", root.SceneObject, new Vector2(40, -40), new Vector2(64, 64));
        var tickImg = tick.SceneObject.AddComponent<Image>();
        tickImg.SpriteName = GameScreenArt.Tick;
        cell.ImgDuiHao = tickImg;
        cell.CanvasDuiHao = tick.SceneObject.AddComponent<Canvas>();
        // Hidden until CheckShowCount finds the goal met.
        tick.SceneObject.SetActive(false);
        var clips = obj.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        // The start cells come in from transparent: the start sets their alpha to 0 first.
        clips.AddClip(new AnimationClip(GOAL_SHOW_CLIP_NAME).SmoothLocalScaleKeys("RtAdapter/Root",
            (0f, new Vector3(0.2f)), (0.18f, new Vector3(1.15f)), (0.3f, Vector3.One))
            .AlphaKeys("RtAdapter/Root", (0f, 0f), (0.12f, 1f), (0.3f, 1f)));
        clips.AddClip(new AnimationClip(GOAL_MOVE_CLIP_NAME).SmoothLocalScaleKeys("RtAdapter/Root/ImgGoalHexaFly",
            (0f, Vector3.One), (0.2f, new Vector3(1.2f)), (0.4f, new Vector3(0.9f))));
        clips.AddClip(new AnimationClip(GOAL_ARRIVE_CLIP_NAME).SmoothLocalScaleKeys("RtAdapter/Root",
            (0f, new Vector3(1.25f)), (0.12f, new Vector3(0.92f)), (0.24f, Vector3.One)));
        clips.AddClip(new AnimationClip(GOAL_COLLECT_CLIP_NAME).SmoothLocalScaleKeys("RtAdapter/Root/ImgGoalHexaFly",
            (0f, Vector3.One), (0.08f, new Vector3(1.22f)), (0.2f, Vector3.One)));
        // Both keys hold scale one, so playing this clip just puts Root back to its normal size.
        clips.AddClip(new AnimationClip(GOAL_RESET_CLIP_NAME).LocalScaleKeys("RtAdapter/Root", (0f, Vector3.One), (0.01f, Vector3.One)));
        return obj;
    }
}
