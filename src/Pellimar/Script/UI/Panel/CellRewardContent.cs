using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Particles;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>What the reward grid lays out: the props and their amounts, pairwise.</summary>
public partial class CellRewardContentData
{
    public List<GEnum.Prop> props = new();
    public List<int> counts = new();
    public bool wait;
    public bool showIcon = true;
}

/// <summary>One reward of the grid.</summary>
public partial class CellRewardData
{
    public GEnum.Prop prop;
    public int count;
    public bool wait;
    public bool showIcon = true;
}

/// <summary>
/// The reward grid: one cell per entry in one row, or two rows past three entries. The cell's
/// scale and the spacings of the two rows and between them come from tables keyed by the number
/// of entries; a cell's rectangle is wide enough for its glow, so the spacings are mostly negative.
/// </summary>
public partial class CellRewardContent : UiBehaviour
{
    public const string CellTemplateName = "cellreward";

    public HorizontalLayoutGroup? Content_1;
    public HorizontalLayoutGroup? Content_2;
    /// <summary>The layout that stacks the two rows.</summary>
    public VerticalLayoutGroup? Layout;
    public Template? cellAsset;
    public int minNewLineBounds = 3;

    private readonly List<CellReward> cellRewards = new();
    private CellRewardContentData _data = new();
    private Sequence? _all;

    /// <summary>Cell scale by the number of entries.</summary>
    public static readonly IReadOnlyDictionary<int, float> ScaleTable = new Dictionary<int, float>
    {
        [1] = 1.2f, [2] = 1.0f, [3] = 0.8f, [4] = 0.8f, [5] = 0.8f,
    };

    /// <summary>Spacing between the rows, in row 1 and in row 2, by the number of entries.</summary>
    public static readonly IReadOnlyDictionary<int, (float Rows, float Row1, float Row2)> SpacingTable = new Dictionary<int, (float, float, float)>
    {
        [1] = (0, 0, 0), [2] = (0, -200, 0), [3] = (0, -220, 0), [4] = (-450, -450, -450), [5] = (-450, -220, -450),
    };

    public IReadOnlyList<CellReward> GetCellRewards() => cellRewards;
    public CellRewardContentData Data => _data;

    public void Init(CellRewardContentData data)
    {
        _data = data;
        int n = EntryCount;
        if (Content_1 != null) Util.SetActive(Content_1.SceneObject, n >= 1);
        if (Content_2 != null) Util.SetActive(Content_2.SceneObject, n > minNewLineBounds);
        cellAsset ??= AssetRegistry.Of(World).LoadTemplate(CellTemplateName);
        CreateCell();
        Adapt();
    }

    private int EntryCount => Math.Min(_data.props.Count, _data.counts.Count);

    /// <summary>Entries in the first row: all of them up to three, else the larger half (4 is 2 + 2, 5 is 3 + 2).</summary>
    public static int FirstRowSize(int entries, int newLineBounds = 3) => entries <= newLineBounds ? entries : (entries + 1) / 2;

    private void CreateCell()
    {
        // A popup opened again for new rewards drops the cells of the last ones.
        foreach (var old in cellRewards)
        {
            if (old.IsDestroyed) continue;
            old.SceneObject.SetActive(false);
            old.SceneObject.Destroy();
        }
        cellRewards.Clear();
        MoveInfiniteHeartToFront(_data.props, _data.counts);
        int n = EntryCount;
        int first = FirstRowSize(n, minNewLineBounds);
        for (int i = 0; i < n; i++)
        {
            var row = i < first ? Content_1 : Content_2;
            if (row == null || cellAsset == null) continue;
            var cell = cellAsset.Instantiate(row.SceneObject).GetComponent<CellReward>();
            if (cell == null) continue;
            cell.Init(new CellRewardData { prop = _data.props[i], count = _data.counts[i], wait = _data.wait, showIcon = _data.showIcon });
            cell.InitUI();
            cellRewards.Add(cell);
        }
    }

    /// <summary>Unlimited lives lead: the entry and its count move to the front of both lists, in place.</summary>
    public static void MoveInfiniteHeartToFront(List<GEnum.Prop> props, List<int> counts)
    {
        int at = props.IndexOf(GEnum.Prop.InfinitieHeart);
        if (at <= 0 || at >= counts.Count) return;
        var count = counts[at];
        props.RemoveAt(at);
        counts.RemoveAt(at);
        props.Insert(0, GEnum.Prop.InfinitieHeart);
        counts.Insert(0, count);
    }

    private void Adapt()
    {
        int n = EntryCount;
        if (n == 0) return;
        // The tables stop at five entries; a longer record is laid out as five are.
        int key = Math.Min(n, 5);
        float scale = ScaleTable[key];
        foreach (var cell in cellRewards) cell.Transform.LocalScale = new System.Numerics.Vector3(scale);
        var (rows, row1, row2) = SpacingTable[key];
        if (Layout != null) Layout.Spacing = rows;
        if (Content_1 != null) Content_1.Spacing = row1;
        if (Content_2 != null) Content_2.Spacing = row2;
        // The flights start from where the icons sit, so the rows are placed now.
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform);
    }

    public void InitAnimation()
    {
        foreach (var cell in cellRewards) cell.InitAnimation();
    }

    /// <summary>Plays every cell's flight together and runs <paramref name="done"/> once the last has ended.</summary>
    public void DoAnimationIfWait(Action done)
    {
        _all?.Kill();
        var all = Tweens.Sequence();
        all.LinkTo(SceneObject);
        foreach (var cell in cellRewards)
        {
            if (cell.GetSequence() is not { IsActive: true } flight) continue;
            flight.Play();
            // The grid's sequence only waits: each flight is bound to its own cell.
            all.Insert(0f, Tweens.Virtual(0, 1, (float)Math.Max(0, flight.FullDuration), _ => { }));
        }
        all.AppendCallback(done);
        _all = all;
    }

    /// <summary>Forgets the joined flights' completion (the popup is closing).</summary>
    public void StopAnimation()
    {
        _all?.Kill();
        _all = null;
    }

    protected override void OnDestroy() => StopAnimation();
}

/// <summary>One reward of the popup: its icon over a glow and its amount, and the flight that carries it to its counter.</summary>
public partial class CellReward : UiBehaviour
{
    public ImgBase? ImgIcon;
    public TextBase? TxtShowCount;
    public ParticleSystem? Fx_RewardItem_glow;
    public CanvasGroup? canvasGroup;

    private Sequence? sequence;
    private CellRewardData m_Data = new();

    public CellRewardData Data => m_Data;

    public void Init(CellRewardData data) => m_Data = data;

    public void InitUI()
    {
        if (ImgIcon != null)
        {
            Util.SetActive(ImgIcon.SceneObject, m_Data.showIcon);
            ImgIcon.Sprite = PropManager.Instance.GetPropSprite(m_Data.prop, 3);
            ImgIcon.SetNativeSize();
        }
        // The glow belongs to the icon: no icon, no glow.
        if (Fx_RewardItem_glow != null) Util.SetActive(Fx_RewardItem_glow.SceneObject, m_Data.showIcon);
        TxtShowCount?.RefreshTextContent(CountText(m_Data.prop, m_Data.count));
    }

    public static string CountText(GEnum.Prop prop, int count) => prop switch
    {
        GEnum.Prop.Coin => "+" + count.ToString(CultureInfo.InvariantCulture),
        GEnum.Prop.InfinitieHeart => Util.GetStandardSeconds2Str(count),
        _ => "x" + count.ToString(CultureInfo.InvariantCulture),
    };

    public Sequence? GetSequence() => sequence;

    /// <summary>The icon's own canvas, which the popup lifts above the glow.</summary>
    public Canvas? GetImgIcon() => ImgIcon?.SceneObject.GetComponent<Canvas>();

    public ParticleSystem? GetVTF() => Fx_RewardItem_glow;

    /// <summary>Builds the flight (paused); a cell that does not wait starts it at once.</summary>
    public void InitAnimation()
    {
        sequence?.Kill();
        var pm = PropManager.Instance;
        var icon = ImgIcon != null ? ImgIcon.RectTransform : RectTransform;
        var from = icon.Position;
        switch (m_Data.prop)
        {
            case GEnum.Prop.Coin:
                sequence = pm.GetCoinSequence(from, m_Data.count, null, canvasGroup);
                break;
            case GEnum.Prop.Heart:
                sequence = pm.InitHeartAnimation(from, m_Data.count, null, canvasGroup);
                break;
            case GEnum.Prop.Hammer or GEnum.Prop.Switch or GEnum.Prop.Refresh:
            {
                var panel = UIKit.GetPanel<PanelGame>();
                sequence = pm.InitPropAnimation(icon, m_Data.prop, m_Data.count, panel?.GetBtnPropTrans(m_Data.prop), canvasGroup);
                sequence.AppendCallback(() => SoundUtil.PlaySound("award_get"));
                break;
            }
            case GEnum.Prop.InfinitieHeart:
                sequence = pm.InitInfiniteHeartAnimation(icon, m_Data.count, canvasGroup);
                break;
            default:
                sequence = null;
                return;
        }
        var img = ImgIcon;
        var glow = Fx_RewardItem_glow;
        bool hideIcon = m_Data.prop is GEnum.Prop.Coin or GEnum.Prop.Heart or GEnum.Prop.InfinitieHeart;
        sequence.InsertCallback(0f, () =>
        {
            if (hideIcon && img != null && !img.IsDestroyed) img.Enabled = false;
            // The glow dies down as the reward leaves.
            if (glow != null && !glow.IsDestroyed) glow.Stop();
        });
        // The flight belongs to the cell: destroying the cell stops it (and frees what it holds).
        sequence.LinkTo(SceneObject);
        if (!m_Data.wait) sequence.Play();
    }

    protected override void OnDestroy() => sequence?.Kill();
}
