/*
 * Runs a drop-down choice control that builds its list afresh at each opening and destroys it on
 * closing. Value and SetValueWithoutNotify both go through Set, which clamps the index, refreshes
 * the caption and may raise OnValueChanged. Show creates two objects that last until Hide: a
 * blocker under the root canvas and, sorted one step above it, the list under the dropdown itself.
 * Code that edits Options directly must call RefreshShownValue, and a list that is already open
 * does not follow such edits.
 */
using System.Numerics;
using Engine.Core;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A button that shows its selected option (text and icon) and, when clicked, a list of options
/// above everything else; picking one sets the value and closes the list, a click outside closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
    }

    private int _value;
    private SceneObject? _list, _blocker;

    public List<OptionData> Options { get; } = new();
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    // Look of the list.
    public Sprite? ListSprite { get; set; }
    public Sprite? ItemSprite { get; set; }
    public Color ListColor { get; set; } = Color.Html("#FFF8E7");
    public Color ItemColor { get; set; } = new(1, 1, 1, 0);
    public Color SelectedItemColor { get; set; } = Color.Html("#CDE6FF");
    public Color ItemTextColor { get; set; } = Color.Html("#184882");
    public float ItemHeight { get; set; } = 96;
    public float ItemFontSize { get; set; } = 44;
    public int MaxVisibleItems { get; set; } = 6;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);
    /// <summary>
    /// A list destroyed by some other route than Hide leaves the field set, so the reference alone
    /// does not prove that it is open.
    /// </summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    private void Set(int v, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, so an empty list is handled
        // apart and gives 0. With 4 options, 9 becomes 3 and -2 becomes 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // Setting the current index again raises no event, but still refreshes the caption because
        // the option behind it may have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// Goes back to index 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var opt = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = opt?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = opt?.Image;
            // An Image without a sprite draws a plain coloured box, so it is switched off when the
            // option has no picture.
            CaptionImage.Enabled = opt?.Image != null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractableInHierarchy) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        // A canvas at order 5 gives 30005; one at 10000 would give 40000 and is held at 32766. The
        // blocker takes one less, so it lies just under the list.
        int order = Math.Min(32766, canvas.SortingOrder + 30000);

        // A full-screen catcher under the list: a click outside closes it.
        _blocker = SceneObject.Create<RectTransform>("Dropdown Blocker", canvas.SceneObject);
        var brt = (RectTransform)_blocker.Transform;
        brt.Stretch();
        var bc = _blocker.AddComponent<Canvas>(); bc.OverrideSorting = true; bc.SortingOrder = order - 1;
        // Fully transparent, so DrawGraphic skips it, while the hit test goes by rectangle and not
        // by colour and still catches presses.
        var bimg = _blocker.AddComponent<Image>(); bimg.Color = new Color(0, 0, 0, 0);
        var bbtn = _blocker.AddComponent<Button>(); bbtn.Transition = Transition.None; bbtn.OnClick.AddListener(Hide);

        _list = SceneObject.Create<RectTransform>("Dropdown List", SceneObject);
        var lc = _list.AddComponent<Canvas>(); lc.OverrideSorting = true; lc.SortingOrder = order;
        var lrt = (RectTransform)_list.Transform;
        // A MaxVisibleItems of 0 or less still leaves one row. With 6 rows of 96 and a padding of
        // 12 above and below, the height comes to 600.
        int visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        float pad = 12;
        float h = visible * ItemHeight + pad * 2;
        lrt.AnchorMin = new Vector2(0, 0); lrt.AnchorMax = new Vector2(1, 0); lrt.Pivot = new Vector2(0.5f, 1);
        lrt.SizeDelta = new Vector2(0, h);
        lrt.AnchoredPosition = new Vector2(0, -8);
        var bg = _list.AddComponent<Image>();
        bg.Sprite = ListSprite; bg.Type = ListSprite?.HasBorder == true ? ImageType.Sliced : ImageType.Simple; bg.Color = ListColor;

        var viewport = SceneObject.Create<RectTransform>("Viewport", _list);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch(); vrt.OffsetMin = new Vector2(pad, pad); vrt.OffsetMax = new Vector2(-pad, -pad);
        viewport.AddComponent<Mask>();
        var vimg = viewport.AddComponent<Image>(); vimg.Color = new Color(1, 1, 1, 0);
        var content = SceneObject.Create<RectTransform>("Content", viewport);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        // Height of the full set of rows: 10 options give 960 against a viewport of 576, and the
        // difference is what scrolls.
        crt.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Content = crt; scroll.Viewport = vrt; scroll.Horizontal = false; scroll.Movement = ScrollRect.MovementType.Clamped;

        for (int i = 0; i < Options.Count; i++)
        {
            // The closures would share the loop variable; without this copy each item would pass
            // the final i, which Set clamps to the last option.
            int index = i;
            var item = SceneObject.Create<RectTransform>("Item " + i + ": " + Options[i].Text, content);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight); irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var iimg = item.AddComponent<Image>();
            iimg.Sprite = ItemSprite; iimg.Type = ItemSprite?.HasBorder == true ? ImageType.Sliced : ImageType.Simple;
            iimg.Color = i == _value ? SelectedItemColor : ItemColor;
            var btn = item.AddComponent<Button>();
            btn.Transition = Transition.None;
            btn.OnClick.AddListener(() => { Value = index; Hide(); });
            float textLeft = 24;
            if (Options[i].Image is { } sprite)
            {
                var icon = SceneObject.Create<RectTransform>("Icon", item);
                var icrt = (RectTransform)icon.Transform;
                icrt.AnchorMin = icrt.AnchorMax = new Vector2(0, 0.5f);
                icrt.SizeDelta = new Vector2(ItemHeight * 0.7f, ItemHeight * 0.7f);
                icrt.AnchoredPosition = new Vector2(24 + ItemHeight * 0.35f, 0);
                var ii = icon.AddComponent<Image>(); ii.Sprite = sprite; ii.PreserveAspect = true; ii.RaycastTarget = false;
                // With rows 96 high this is 24 + 67.2 + 16 = 107.2: left margin, icon width and a
                // gap.
                textLeft = 24 + ItemHeight * 0.7f + 16;
            }
            var label = SceneObject.Create<RectTransform>("Label", item);
            var lrt2 = (RectTransform)label.Transform;
            lrt2.Stretch(); lrt2.OffsetMin = new Vector2(textLeft, 0); lrt2.OffsetMax = new Vector2(-16, 0);
            var l = label.AddComponent<Label>();
            l.Text = Options[i].Text; l.FontSize = ItemFontSize; l.Color = ItemTextColor; l.Alignment = TextAnchor.MiddleLeft;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        // Brings a selection beyond the first screenful into view: 1 stands for the first option
        // and 0 for the last, so index 6 of 10 gives 1 - 6/9, about 0.33.
        if (_value > visible - 1) scroll.VerticalNormalizedPosition = 1 - _value / (float)Math.Max(1, Options.Count - 1);
    }

    public void Hide()
    {
        _list?.Destroy(); _list = null;
        _blocker?.Destroy(); _blocker = null;
    }

    /// <summary>
    /// The blocker hangs under the root canvas, not under this object, so without Hide it would
    /// stay over the screen and swallow presses after the dropdown is disabled.
    /// </summary>
    protected internal override void OnDisable() { base.OnDisable(); Hide(); }
}
