using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public partial class PanelPopAnalyticData : UIPanelData { }
public partial class PanelPopFirebaseData : UIPanelData { }
public partial class PanelPopDeviceFitData : UIPanelData { }

/// <summary>
/// The analytics coverage viewer: the required events, the events not yet sent and the events sent
/// on this device, with the share sent. Refuses to open in a product build.
/// </summary>
public partial class PanelPopAnalytic : DebugOnlyPanel
{
    public const string NAME = "PanelPopAnalytic";
    public const string CellTemplate = "textbase";
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);

    private readonly AssetLoader _resLoader = AssetLoader.Allocate();
    private TextBase? _cell;
    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public ScrollRect? ScrollNecessary, ScrollUnLog, ScrollLogged;
    public BtnBehaviour? BtnClear;
    public TextBase? TextProgress;

    private PanelPopAnalyticData? _data;
    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopAnalyticData ?? new PanelPopAnalyticData();
        if (PanelPopBase?.BtnClose != null) { PanelPopBase.BtnClose.OnClick.RemoveListener(CloseSelf); PanelPopBase.BtnClose.OnClick.AddListener(CloseSelf); }
        if (BtnClear != null) { BtnClear.OnClick.RemoveListener(OnClickClear); BtnClear.OnClick.AddListener(OnClickClear); }
        // One hidden instance shows that the line template loads; each line is a fresh instance of it.
        _cell = _resLoader.Instantiate(CellTemplate, SceneObject)?.GetComponent<TextBase>();
        if (_cell != null) Util.SetActive(_cell.SceneObject, false);
        Fill(AnalyticService.Instance.AllAnalyticItemDic);
    }

    /// <summary>
    /// The progress text: logged / total × 100 with at most one decimal and "%". With no entries (a
    /// product build keeps none) nothing has been missed, so it shows "0%".
    /// </summary>
    public static string Progress(int logged, int total)
    {
        if (total <= 0) return "0%";
        double share = logged * 100.0 / total;
        return share.ToString("0.#", CultureInfo.InvariantCulture) + "%";
    }

    private void Fill(IReadOnlyDictionary<string, GAnalyticKey.AnalyticKeyItem> record)
    {
        int logged = 0;
        foreach (var (name, item) in record)
        {
            if (item.Logged)
            {
                logged++;
                AddLine(ScrollLogged, name, Green);
                if (item.Necessary) AddLine(ScrollNecessary, name, Green);
            }
            else
            {
                if (item.Necessary) AddLine(ScrollNecessary, name, Red);
                AddLine(ScrollUnLog, name, Green);
            }
        }
        TextProgress?.RefreshTextContent(Progress(logged, record.Count));
    }

    private void AddLine(ScrollRect? scroll, string text, Color color)
    {
        if (_cell == null || scroll?.Content == null) return;
        var line = _resLoader.Instantiate(CellTemplate, scroll.Content.SceneObject);
        if (line == null) return;
        line.SetActive(true);
        var rt = (RectTransform)line.Transform;
        rt.LocalPosition = System.Numerics.Vector3.Zero;
        rt.LocalScale = System.Numerics.Vector3.One;
        var t = line.GetComponent<TextBase>()!;
        t.RefreshTextContent(text);
        t.RefreshFontType(FontType.TextSmall);
        t.Color = color;
    }

    /// <summary>The lines of one list, top first (what the viewer shows).</summary>
    public static IEnumerable<(string Text, Color Color)> Lines(ScrollRect? scroll)
    {
        if (scroll?.Content == null) yield break;
        foreach (var child in scroll.Content.Children)
            if (child.SceneObject.GetComponent<TextBase>() is { } t && child.SceneObject.ActiveSelf) yield return (t.Text, t.Color);
    }

    public void OnClickClear()
    {
        AnalyticService.Instance.DeleteAnalyticItemDic();
        CloseSelf();
    }

    protected override void OnClose()
    {
        PanelPopBase?.BtnClose?.OnClick.RemoveListener(CloseSelf);
        BtnClear?.OnClick.RemoveListener(OnClickClear);
    }

    protected override void ClearUIComponents()
    {
        _cell = null; PanelBase = null; PanelPopBase = null;
        ScrollNecessary = ScrollUnLog = ScrollLogged = null;
        BtnClear = null; TextProgress = null; _data = null;
    }
}

/// <summary>
/// The remote-configuration viewer: the last fetch status and every key with its value, refreshed on
/// each fetch announcement once the client is ready. Refuses to open in a product build.
/// </summary>
public partial class PanelPopFirebase : DebugOnlyPanel
{
    public const string NAME = "PanelPopFirebase";

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public TextBase? TextFetchContent;
    public ScrollRect? ScrollContent;
    public TextBase? TextContent;

    private PanelPopFirebaseData? _data;
    private bool _registered;
    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopFirebaseData ?? new PanelPopFirebaseData();
        if (PanelPopBase?.BtnClose != null) { PanelPopBase.BtnClose.OnClick.RemoveListener(CloseSelf); PanelPopBase.BtnClose.OnClick.AddListener(CloseSelf); }
        if (!_registered)
        {
            EventBus.Register<GEvent_Firebase_RemateConfig_Fetched>(OnFetched);
            _registered = true;
        }
        Refresh();
    }

    private void OnFetched(GEvent_Firebase_RemateConfig_Fetched _) => Refresh();

    public void Refresh()
    {
        var client = Brix_Firebase.FirebaseUtil.Instance;
        if (!client.IsInit) return;
        TextFetchContent?.RefreshTextContent(client.LastFetchStatus.ToString());
        var sb = new StringBuilder();
        foreach (var (key, value) in client.AllValues())
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}\n", key, value);
        TextContent?.RefreshTextContent(sb.ToString());
    }

    private void Unregister()
    {
        if (!_registered) return;
        EventBus.UnRegister<GEvent_Firebase_RemateConfig_Fetched>(OnFetched);
        _registered = false;
    }

    protected override void OnClose()
    {
        Unregister();
        PanelPopBase?.BtnClose?.OnClick.RemoveListener(CloseSelf);
    }

    protected override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; TextFetchContent = null; ScrollContent = null; TextContent = null; _data = null;
    }
}

/// <summary>
/// The device-fit viewer: the device's name, whether banners are hidden on it and the configured
/// models. Refuses to open in a product build.
/// </summary>
public partial class PanelPopDeviceFit : DebugOnlyPanel
{
    public const string NAME = "PanelPopDeviceFit";

    public PanelBase? PanelBase;
    public PanelPopBase? PanelPopBase;
    public BtnBehaviour? BtnClose;
    public TextBase? TxtDeviceName, TxtDeviceState, TxtAllDevice;

    private PanelPopDeviceFitData? _data;
    protected override void OnOpen(IUIData? data)
    {
        _data = data as PanelPopDeviceFitData ?? new PanelPopDeviceFitData();
        if (BtnClose != null) { BtnClose.OnClick.RemoveListener(CloseSelf); BtnClose.OnClick.AddListener(CloseSelf); }
        var fit = DeviceFitManager.Instance;
        TxtDeviceName?.RefreshTextContent("设备名：" + PlatformUtil.GetDeviceName());
        TxtDeviceState?.RefreshTextContent(fit.IsDeviceFit(0) ? "屏蔽banner" : "不屏蔽banner");
        TxtAllDevice?.RefreshTextContent(AllDevicesText(fit.AllDevices));
    }

    /// <summary>"已配置设备：" and every model, each followed by "、".</summary>
    public static string AllDevicesText(IEnumerable<string> models)
    {
        var sb = new StringBuilder("已配置设备：");
        foreach (var m in models) sb.Append(m).Append('、');
        return sb.ToString();
    }

    protected override void OnClose() => BtnClose?.OnClick.RemoveListener(CloseSelf);

    protected override void ClearUIComponents()
    {
        PanelBase = null; PanelPopBase = null; BtnClose = null;
        TxtDeviceName = TxtDeviceState = TxtAllDevice = null; _data = null;
    }
}
