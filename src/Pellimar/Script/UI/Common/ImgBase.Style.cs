/*
 * Colours an image from a row of the style table; the cloned _colorType is the lasting choice, and
 * Awake looks its row up again.
 */
using Engine.Assets;

namespace Pellimar;

public partial class ImgBase
{
    [Cloned] private ColorInfo? _colorInfo;
    [Cloned] private ColorType _colorType = ColorType.None;

    public ColorType ColorStyle => _colorType;
    public ColorInfo? CurrentColorInfo => _colorInfo;

    protected override void Awake()
    {
        base.Awake();
        if (_colorType != ColorType.None) RefreshColor(_colorType);
    }

    /// <summary>Takes the colour of a style row; None keeps the current colour.</summary>
    public void RefreshColor(ColorType colorType)
    {
        _colorType = colorType;
        // A type without a row is still remembered, while _colorInfo and Color keep their earlier
        // values.
        if (!UIConfig.ColorInfoDic.TryGetValue(colorType, out var info)) return;
        _colorInfo = info;
        Color = info.ToColor();
    }

    public void RefreshColor(int colorType) => RefreshColor((ColorType)colorType);
}
