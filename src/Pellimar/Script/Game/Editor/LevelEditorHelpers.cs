using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

public delegate void GetIntValueFunc(int value);
public delegate void GetHexagonsFunc(List<HexagonTiled> tiles);

/// <summary>
/// One button of an editor grid (a row is one round of offered stacks, a column one seat): white
/// while empty, yellow once it holds a stack, red while it is the selected one.
/// </summary>
public partial class CellRoundBtn : UiBehaviour
{
    public const string EmptyText = "添加砖块";
    public const string FilledText = "已有数据";
    public static readonly Color EmptyColor = new(1, 1, 1, 1);
    public static readonly Color FilledColor = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color SelectedColor = new(1, 0, 0, 1);

    public List<HexagonTiled> Content = new();
    public int Row;
    public int Col;
    public Button? Btn;
    public Image? Img;
    public TextBase? Txt;
    private Action<int, int>? _onClick;

    public void SetState(int row, int col)
    {
        bool selected = row == Row && col == Col;
        bool filled = Content.Count > 0;
        Txt?.RefreshTextContent(filled ? FilledText : EmptyText);
        if (Img != null) Img.Color = selected ? SelectedColor : filled ? FilledColor : EmptyColor;
    }

    public void AttachClickFunc(Action<int, int> handler) => _onClick = handler;

    protected override void Start() => Btn?.OnClick.AddListener(OnClick);

    protected override void OnDestroy()
    {
        Btn?.OnClick.RemoveListener(OnClick);
        base.OnDestroy();
    }

    public void OnClick() => _onClick?.Invoke(Row, Col);
}

/// <summary>The colour picker: one button per piece colour; a pick answers the colour value and hides the picker.</summary>
public partial class SelectColorPanel : ViewController
{
    private GetIntValueFunc? _func;
    public RectTransform? Rect;
    public List<Button> ColorBtns = new();
    public List<Image> ColorImages = new();
    private readonly List<(Button btn, Action handler)> _bound = new();

    public bool Shown => SceneObject.ActiveSelf;

    public void OnShow(Vector2 pos, GetIntValueFunc handler)
    {
        _func = handler;
        for (int i = 0; i < 8 && i < ColorImages.Count; i++) ColorImages[i].Color = ColorConvertor.Convert((HexagonTiledColor)i);
        if (Rect != null) Rect.AnchoredPosition = pos;
        SetActive(true);
        Unbind();
        for (int i = 0; i < ColorBtns.Count; i++)
        {
            int color = i;
            Action handler2 = () => Pick(color);
            ColorBtns[i].OnClick.AddListener(handler2);
            _bound.Add((ColorBtns[i], handler2));
        }
    }

    private void Pick(int color)
    {
        _func?.Invoke(color);
        Hide();
    }

    public void Hide()
    {
        _func = null;
        SetActive(false);
        Unbind();
    }

    private void Unbind()
    {
        foreach (var (btn, handler) in _bound) btn.OnClick.RemoveListener(handler);
        _bound.Clear();
    }

    public void SetActive(bool active) => Util.SetActive(SceneObject, active);
}

/// <summary>The number-entry box: confirm answers the entry as a whole number, -1 when it is empty or not a number.</summary>
public partial class SimpleInfoPanel : ViewController
{
    private GetIntValueFunc? _getValueFunc;
    public InputField? Input;
    public TextBase? TxtInfo;
    public Button? Confirm;

    public SimpleInfoPanel SetActive(Vector2 uiPos)
    {
        if (Transform is RectTransform rt) rt.AnchoredPosition = uiPos;
        Util.SetActive(SceneObject, true);
        return this;
    }

    public SimpleInfoPanel SetStringInfo(string? info)
    {
        if (TxtInfo == null) return this;
        bool show = !string.IsNullOrEmpty(info);
        Util.SetActive(TxtInfo.SceneObject, show);
        if (show) TxtInfo.RefreshTextContent(info!);
        return this;
    }

    public SimpleInfoPanel AttachGetValueFunc(GetIntValueFunc func)
    {
        _getValueFunc = func;
        return this;
    }

    public SimpleInfoPanel Hide()
    {
        Reset();
        Util.SetActive(SceneObject, false);
        return this;
    }

    public void Reset() => Input?.SetTextWithoutNotify("");

    /// <summary>The entry as a whole number; -1 when it does not parse.</summary>
    public static int ParseEntry(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;

    protected override void Start() => Confirm?.OnClick.AddListener(OnClickConfirmBtn);

    protected override void OnDestroy()
    {
        Confirm?.OnClick.RemoveAllListeners();
        base.OnDestroy();
    }

    public void OnClickConfirmBtn()
    {
        var func = _getValueFunc;
        func?.Invoke(ParseEntry(Input?.Text));
        _getValueFunc = null;
        Hide();
    }
}

/// <summary>One composer cell: the colour button and the piece-count field.</summary>
public partial record struct SelectColorCell(Button SelectColorBtn, InputField InputField);

/// <summary>
/// The stack composer: each cell is a run of one colour and a count. Opened with a stack, it shows
/// the stack's runs; confirm answers that stack followed by the runs of the cells picked since.
/// </summary>
public partial class AddPresetTilesPanel : ViewController
{
    private List<HexagonTiledColor> _colors = new();
    private readonly List<HexagonTiled> _result = new();
    private GetHexagonsFunc? _getHexagonsFunc;
    public Color DEFAULT_COLOR = new(0, 0, 0, 0);
    public List<SelectColorCell> Cells = new();
    public Button? CancelBtn, ConfirmBtn;
    public SelectColorPanel? SelectColorPanel;
    public IUiCamera? UICamera;
    private readonly List<(Button btn, Action handler)> _cellHandlers = new();

    public IReadOnlyList<HexagonTiledColor> PickedColors => _colors;

    public void OnShow(GetHexagonsFunc handler, List<HexagonTiled>? hexagons)
    {
        Reset();
        if (hexagons != null)
        {
            _result.AddRange(hexagons);
            SetState();
        }
        _getHexagonsFunc = handler;
        SetActive(true);
    }

    public void Reset()
    {
        _colors = Enumerable.Repeat(HexagonTiledColor.NotValidColor, Cells.Count).ToList();
        foreach (var cell in Cells)
        {
            if (cell.SelectColorBtn.TargetGraphic is { } g) g.Color = DEFAULT_COLOR;
            cell.InputField.SetTextWithoutNotify("");
        }
        _result.Clear();
        _getHexagonsFunc = null;
    }

    /// <summary>Shows the stack as runs of equal colour, one per cell; the runs do not count as picked.</summary>
    public void SetState()
    {
        int cell = 0;
        int i = 0;
        while (i < _result.Count && cell < Cells.Count)
        {
            var color = _result[i].Color;
            int run = 0;
            while (i < _result.Count && _result[i].Color == color) { run++; i++; }
            if (color == HexagonTiledColor.NotValidColor) continue;
            var c = Cells[cell++];
            if (c.SelectColorBtn.TargetGraphic is { } g) g.Color = ColorConvertor.Convert(color);
            c.InputField.SetTextWithoutNotify(run.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Picks colour <paramref name="color"/> for cell <paramref name="index"/>.</summary>
    public void SetCellColor(int index, int color)
    {
        if (index < 0 || index >= Cells.Count) return;
        var c = (HexagonTiledColor)color;
        _colors[index] = c;
        if (Cells[index].SelectColorBtn.TargetGraphic is { } g) g.Color = ColorConvertor.Convert(c);
    }

    public List<HexagonTiled> ConvertResult()
    {
        for (int i = 0; i < Cells.Count && i < _colors.Count; i++)
        {
            if (_colors[i] == HexagonTiledColor.NotValidColor) continue;
            if (!int.TryParse(Cells[i].InputField.Text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0) continue;
            for (int k = 0; k < n; k++) _result.Add(new HexagonTiled(_colors[i]));
        }
        return _result;
    }

    public void OnClickConfirmBtn()
    {
        var result = ConvertResult();
        _getHexagonsFunc?.Invoke(new List<HexagonTiled>(result));
        Hide();
    }

    public void OnClickCancelBtn() => Hide();

    public void Hide() => SetActive(false);

    public void SetActive(bool active) => Util.SetActive(SceneObject, active);

    private void OnClickCell(int index)
    {
        if (SelectColorPanel == null) return;
        var btnRt = Cells[index].SelectColorBtn.RectTransform;
        // The middle of the button's upper edge: the picker opens just above the cell.
        var corners = btnRt.GetWorldCorners();
        var world = (corners[1] + corners[2]) * 0.5f;
        var screen = RectTransformUtility.WorldToScreenPoint(UICamera, world);
        var parent = SelectColorPanel.Transform.Parent as RectTransform ?? (RectTransform)Transform;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, UICamera, out var local);
        SelectColorPanel.OnShow(local, color => SetCellColor(index, color));
    }

    protected override void Start()
    {
        ConfirmBtn?.OnClick.AddListener(OnClickConfirmBtn);
        CancelBtn?.OnClick.AddListener(OnClickCancelBtn);
        for (int i = 0; i < Cells.Count; i++)
        {
            int index = i;
            Action handler = () => OnClickCell(index);
            Cells[i].SelectColorBtn.OnClick.AddListener(handler);
            _cellHandlers.Add((Cells[i].SelectColorBtn, handler));
        }
    }

    protected override void OnDestroy()
    {
        ConfirmBtn?.OnClick.RemoveAllListeners();
        CancelBtn?.OnClick.RemoveAllListeners();
        foreach (var (btn, _) in _cellHandlers) btn.OnClick.RemoveAllListeners();
        _cellHandlers.Clear();
        base.OnDestroy();
    }
}

/// <summary>One row of an editor grid: its grid buttons, shown or hidden together.</summary>
public partial class CellRound : ViewController
{
    public Transform? Rect;
    public List<CellRoundBtn> Btns = new();

    public void SetActive(bool active) => Util.SetActive(SceneObject, active);
}
