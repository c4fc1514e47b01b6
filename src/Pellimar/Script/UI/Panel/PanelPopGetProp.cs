using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Pellimar;

/// <summary>The reward popup's record: the props and amounts already granted, pairwise.</summary>
public partial class PanelPopGetPropData : UIPanelData
{
    public GEnum.Prop[] Props = [];
    public int[] Counts = [];
    /// <summary>Show a title and a Claim button and fly only on Claim.</summary>
    public bool wait;
    public bool showIcon = true;
    public string? TextDes;
    public bool isPGS;
}

/// <summary>
/// Shows what the player has just received and flies each reward to its counter: coins and
/// hearts to the top bar, boosters to their button, unlimited lives to the heart button. It closes
/// itself when the last flight has ended.
/// </summary>
public partial class PanelPopGetProp : UIPanel
{
    private PanelPopGetPropData _data = new();
    private bool _claim;
    private readonly List<CellReward> _cellRewards = new();
    private RectTransform? _content;
    private Button? _btnClaim;
    private TextBase? _textDes;
    private SceneObject? _title;
    private Sequence? _all;

    public IReadOnlyList<CellReward> CellRewards => _cellRewards;
    public PanelPopGetPropData Data => _data;
    public Button? BtnClaim => _btnClaim;

    // Cell scale and the spacing of the two rows, by the number of entries.
    private static readonly float[] Scale = { 1.2f, 1.0f, 0.8f, 0.8f, 0.8f };
    private static readonly float[] RowGap = { 0, 0, 0, -450, -450 };
    private static readonly float[] Spacing1 = { 0, -200, -220, -450, -220 };
    private const float CellWidth = 520f;

    internal void Build()
    {
        ShowAnimationType = AnimationType.None;
        HideAnimationType = AnimationType.None;
        FlowPanelKit.Dimmer(this, 0.7f);
        var root = FlowPanelKit.Content(this);
        var title = WidgetTemplates.Centered("ImgRewardTitle", root, new Vector2(0, 520), new Vector2(900, 160));
        FlowPanelKit.Text(title, 110, Color.Html("#FFE066")).LocalizationText(GLanguageKey.common_reward);
        _title = title.SceneObject;
        _content = WidgetTemplates.Centered("CellRewardContent", root, new Vector2(0, 60), new Vector2(1000, 700));
        var des = WidgetTemplates.Centered("TextDes", root, new Vector2(0, -360), new Vector2(900, 120));
        _textDes = FlowPanelKit.Text(des, 56, Color.White);
        _btnClaim = FlowPanelKit.Button(root, "BtnClaim", new Vector2(0, -560), new Vector2(560, 170), OnBtnClaimClick, out var claim);
        claim.LocalizationText(GLanguageKey.common_claim);
    }

    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopGetPropData ?? new PanelPopGetPropData();
        _claim = false;
        InitUI();
        // The board's second camera would draw over the popup.
        Prop3DCamera.Instance?.CloseImmediate();
    }

    protected override void InitUI()
    {
        if (_content == null) return;
        foreach (var c in _cellRewards) if (!c.IsDestroyed) c.SceneObject.Destroy();
        _cellRewards.Clear();
        var props = _data.Props.ToList();
        var counts = _data.Counts.ToList();
        int n = Math.Min(props.Count, counts.Count);
        // Unlimited lives always lead.
        int inf = props.IndexOf(GEnum.Prop.InfinitieHeart);
        if (inf > 0 && inf < n)
        {
            var p = props[inf]; var c = counts[inf];
            props.RemoveAt(inf); counts.RemoveAt(inf);
            props.Insert(0, p); counts.Insert(0, c);
        }
        int first = n <= 3 ? n : (n + 1) / 2;
        int k = Math.Clamp(n, 1, 5) - 1;
        for (int i = 0; i < n; i++)
        {
            bool row1 = i < first;
            int inRow = row1 ? first : n - first;
            int index = row1 ? i : i - first;
            float step = CellWidth * Scale[k] + (row1 ? Spacing1[k] : RowGap[k]) * 0.3f;
            float x = (index - (inRow - 1) / 2f) * step;
            float y = n > 3 ? (row1 ? 1 : -1) * (CellWidth * Scale[k] * 0.5f + 20 + RowGap[k] * 0.02f) : 0;
            var cell = CellReward.Create(_content.SceneObject, new Vector2(x, y));
            cell.Transform.LocalScale = new Vector3(Scale[k]);
            cell.Init(props[i], counts[i], _data.wait, _data.showIcon);
            _cellRewards.Add(cell);
        }
        if (_title != null) Util.SetActive(_title, _data.wait);
        if (_btnClaim != null) Util.SetActive(_btnClaim.SceneObject, _data.wait);
        var text = _data.TextDes ?? "";
        if (_textDes != null)
        {
            _textDes.RefreshTextContent(text);
            Util.SetActive(_textDes.SceneObject, text.Trim().Length > 0);
        }
    }

    protected override void ShowAnimationComplete()
    {
        base.ShowAnimationComplete();
        foreach (var c in _cellRewards) c.InitAnimation();
        SetTopBarInteractable(false);
        if (!_data.wait) DoAnimationIfWait(PopSelf);
    }

    /// <summary>Plays every cell's flight together and runs <paramref name="done"/> when all have ended.</summary>
    public void DoAnimationIfWait(Action done)
    {
        if (_content == null) { done(); return; }
        _all?.Kill();
        var all = Tweens.Sequence();
        all.LinkTo(_content.SceneObject);
        foreach (var c in _cellRewards)
            if (c.Flight is { IsActive: true } f) { f.Play(); all.Insert(0f, Tweens.Virtual(0, 1, (float)Math.Max(0, f.FullDuration), _ => { })); }
        all.AppendCallback(done);
        _all = all;
    }

    public void OnBtnClaimClick()
    {
        if (_claim) return;
        _claim = true;
        if (_btnClaim != null) Util.SetActive(_btnClaim.SceneObject, false);
        DoAnimationIfWait(PopSelf);
    }

    private void PopSelf()
    {
        if (IsDestroyed) return;
        var controller = Controller;
        if (controller != null && controller.TopPanel == this) controller.PopPanel(true);
        else CloseSelf();
    }

    private static void SetTopBarInteractable(bool on)
    {
        var pm = PropManager.InstanceOrNull;
        pm?.BtnCoin?.SetInteractable(on);
        pm?.BtnHeart?.SetInteractable(on);
    }

    protected override void OnClose()
    {
        SetTopBarInteractable(true);
        Prop3DCamera.Instance?.TryRecover();
        _all?.Kill();
        _all = null;
    }

    protected override void ClearUIComponents()
    {
        _content = null;
        _btnClaim = null;
        _textDes = null;
        _title = null;
        _cellRewards.Clear();
    }
}

/// <summary>One reward of the popup: its icon and amount, and the flight that carries it to its counter.</summary>
public partial class CellReward : UiBehaviour
{
    public ImgBase? ImgIcon;
    public TextBase? TxtShowCount;
    public CanvasGroup? canvasGroup;
    public Sequence? Flight;
    public GEnum.Prop Prop { get; private set; }
    public int Count { get; private set; }
    private bool _wait;

    public static CellReward Create(SceneObject parent, Vector2 pos)
    {
        var root = WidgetTemplates.Centered("CellReward", parent, pos, new Vector2(320, 360));
        var cell = root.SceneObject.AddComponent<CellReward>();
        // The label fades with the cell's group; the icon has a group of its own, as it flies on.
        var content = WidgetTemplates.Centered("RTContent", root.SceneObject, Vector2.Zero, new Vector2(320, 360));
        cell.canvasGroup = content.SceneObject.AddComponent<CanvasGroup>();
        var icon = WidgetTemplates.Centered("ImgIcon", root.SceneObject, new Vector2(0, 40), new Vector2(256, 256));
        cell.ImgIcon = icon.SceneObject.AddComponent<ImgBase>();
        cell.ImgIcon.PreserveAspect = true;
        icon.SceneObject.AddComponent<CanvasGroup>();
        var count = WidgetTemplates.Centered("TxtShowCount", content.SceneObject, new Vector2(0, -140), new Vector2(320, 100));
        cell.TxtShowCount = FlowPanelKit.Text(count, 76, Color.White);
        return cell;
    }

    public void Init(GEnum.Prop prop, int count, bool wait, bool showIcon)
    {
        Prop = prop;
        Count = count;
        _wait = wait;
        if (ImgIcon != null)
        {
            Util.SetActive(ImgIcon.SceneObject, showIcon);
            ImgIcon.Sprite = PropManager.Instance.GetPropSprite(prop, 3);
        }
        TxtShowCount?.RefreshTextContent(CountText(prop, count));
    }

    public static string CountText(GEnum.Prop prop, int count) => prop switch
    {
        GEnum.Prop.Coin => "+" + count.ToString(CultureInfo.InvariantCulture),
        GEnum.Prop.InfinitieHeart => Util.GetStandardSeconds2Str(count),
        _ => "x" + count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Builds the flight (paused); a cell that does not wait starts it at once.</summary>
    public void InitAnimation()
    {
        Flight?.Kill();
        var pm = PropManager.Instance;
        var icon = ImgIcon != null ? (RectTransform)ImgIcon.Transform : (RectTransform)Transform;
        var from = icon.Position;
        switch (Prop)
        {
            case GEnum.Prop.Coin:
                Flight = pm.GetCoinSequence(from, Count, null, canvasGroup);
                break;
            case GEnum.Prop.Heart:
                Flight = pm.InitHeartAnimation(from, Count, null, canvasGroup);
                break;
            case GEnum.Prop.Hammer or GEnum.Prop.Switch or GEnum.Prop.Refresh:
            {
                var panel = UIKit.GetPanel<PanelGame>();
                Flight = pm.InitPropAnimation(icon, Prop, Count, panel?.GetBtnPropTrans(Prop), canvasGroup);
                Flight.AppendCallback(() => SoundUtil.PlaySound("award_get"));
                break;
            }
            case GEnum.Prop.InfinitieHeart:
                Flight = pm.InitInfiniteHeartAnimation(icon, Count, canvasGroup);
                break;
            default:
                Flight = null;
                return;
        }
        if (Prop is GEnum.Prop.Coin or GEnum.Prop.Heart or GEnum.Prop.InfinitieHeart && ImgIcon != null)
        {
            var img = ImgIcon!;
            Flight.InsertCallback(0f, () => { if (!img.IsDestroyed) img.Enabled = false; });
        }
        // The flight belongs to the cell: destroying the cell stops it (and frees what it holds).
        Flight.LinkTo(SceneObject);
        if (!_wait) Flight.Play();
    }

    protected override void OnDestroy() => Flight?.Kill();
}
