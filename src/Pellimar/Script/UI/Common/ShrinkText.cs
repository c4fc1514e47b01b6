using Engine.Assets;
using Engine.UI;

namespace Pellimar;

/// <summary>
/// A text that, with best fit on, tries its largest size and then steps down by 0.7 (floored)
/// while the size stays at or above the minimum, and cuts the text with "..." when no tried size
/// shows every character. The cut form is kept as the text until new content is set.
/// </summary>
public partial class ShrinkText : Label
{
    public const string Ellipsis = "...";

    [Cloned] private bool _bestFit;
    [Cloned] private int _bestFitMin = 10, _bestFitMax = 40;
    [Cloned] private float _designSize = 40;

    /// <summary>The size the style asks for; best fit starts from <see cref="BestFitMaxSize"/> instead.</summary>
    [NoClone] public float DesignFontSize
    {
        get => _designSize;
        set { _designSize = value; FontSize = value; InvalidateLayout(); }
    }

    [NoClone] public bool BestFit
    {
        get => _bestFit;
        set { if (_bestFit == value) return; _bestFit = value; if (!value) FontSize = _designSize; InvalidateLayout(); }
    }

    [NoClone] public int BestFitMinSize { get => _bestFitMin; set { _bestFitMin = value; InvalidateLayout(); } }
    [NoClone] public int BestFitMaxSize { get => _bestFitMax; set { _bestFitMax = value; InvalidateLayout(); } }

    /// <summary>The size the fitting pass settled on (the design size with best fit off).</summary>
    public float FittedFontSize { get { _ = Layout; return FontSize; } }

    protected override void OnBeforeLayout()
    {
        if (!_bestFit) { if (FontSize != _designSize) FontSize = _designSize; return; }
        int min = _bestFitMin <= 4 ? 4 : _bestFitMin;
        int size = _bestFitMax;
        int last = size;
        bool fits = false;
        string text = Text;
        while (size >= min)
        {
            last = size;
            if (GetVisibleCharacterCount(size) == text.Length) { fits = true; break; }
            size = (int)MathF.Floor(size * 0.7f);
        }
        if (!fits)
        {
            int shown = GetVisibleCharacterCount(last);
            if (shown >= 1 && shown < text.Length)
            {
                // The ellipsis itself must show: give back characters until the cut form fits.
                string cut = text[..shown].TrimEnd() + Ellipsis;
                Text = cut;
                while (shown > 1 && GetVisibleCharacterCount(last) < cut.Length)
                {
                    shown--;
                    cut = text[..shown].TrimEnd() + Ellipsis;
                    Text = cut;
                }
            }
        }
        FontSize = last;
    }
}
