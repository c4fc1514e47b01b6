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
    // Set by ShareFittedSize: the largest size this text may take (0: no cap).
    private int _sizeCap;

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

    /// <summary>
    /// Texts read side by side (a row of links) show at one size: each fits on its own, then all
    /// take the smallest size any of them needed. Call after their content is set.
    /// </summary>
    public static void ShareFittedSize(params ShrinkText?[] texts)
    {
        int shared = int.MaxValue;
        foreach (var t in texts)
        {
            if (t == null || !t._bestFit) continue;
            t._sizeCap = 0;
            t.InvalidateLayout();
            shared = Math.Min(shared, (int)t.FittedFontSize);
        }
        if (shared == int.MaxValue) return;
        foreach (var t in texts)
        {
            if (t == null || !t._bestFit || (int)t.FontSize == shared) continue;
            t._sizeCap = shared;
            t.InvalidateLayout();
        }
    }

    protected override void OnBeforeLayout()
    {
        if (!_bestFit) { if (FontSize != _designSize) FontSize = _designSize; return; }
        int size = _sizeCap > 0 ? Math.Min(_bestFitMax, _sizeCap) : _bestFitMax;
        int min = Math.Min(_bestFitMin <= 4 ? 4 : _bestFitMin, size);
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
