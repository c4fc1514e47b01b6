using System.Globalization;
using Engine.UI;

namespace Pellimar;

/// <summary>One goal cell: the goal's picture and the count still to collect.</summary>
public partial class CellGoal : UiBehaviour
{
    public ImgBase? ImgIcon;
    public TextBase? TextCount;

    public int Count { get; private set; }

    public void Init(Sprite? sprite, int count)
    {
        Count = count;
        if (ImgIcon != null) ImgIcon.Sprite = sprite;
        TextCount?.LocalizationText(count.ToString(CultureInfo.InvariantCulture));
    }
}
