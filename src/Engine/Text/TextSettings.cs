namespace Engine.Text;

/// <summary>Where a text block sits in its rectangle (same numbering as the interface's alignment).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum TextDirection { Auto, LeftToRight, RightToLeft }

/// <summary>Everything besides the string that decides how a text is laid out.</summary>
public readonly record struct TextSettings(
    string? FontFamily,
    FontWeight Weight,
    float FontSize,
    float LineSpacing,
    TextAnchor Alignment,
    bool RichText,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    TextDirection Direction = TextDirection.Auto,
    string? Language = null)
{
    public static TextSettings Default => new(null, FontWeight.Bold, 40, 1f, TextAnchor.MiddleCenter, true,
        HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate);

    public static int HorizontalIndex(TextAnchor a) => (int)a % 3;
    public static int VerticalIndex(TextAnchor a) => (int)a / 3;
}
