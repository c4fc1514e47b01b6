using Engine.Assets;
using System.Numerics;

namespace Pellimar;

/// <summary>A text link: a text with a line under it that shrinks to 0.7 once when it grows wider than its guard.</summary>
public partial class TextBaseLine : TextBase
{
    public const float AdjustDelay = 0.1f;
    public const float ShrunkScale = 0.7f;

    /// <summary>The line under the text, coloured with it.</summary>
    public ImgBase? ImgLine;
    [Cloned] private float _maxWidth;

    public float MaxWidth => _maxWidth;

    public void RefreshMaxWidth(float maxWidth) => _maxWidth = maxWidth;

    public override void RefreshColor(ColorType colorType)
    {
        base.RefreshColor(colorType);
        ImgLine?.RefreshColor(colorType);
    }

    public override void RefreshLocalizationText()
    {
        base.RefreshLocalizationText();
        if (SceneObject.ActiveInHierarchy) World.Scheduler.After(AdjustDelay, AdjustWith, SceneObject);
    }

    /// <summary>Shrinks the link once when it is wider than its guard; it never grows back.</summary>
    public void AdjustWith()
    {
        if (IsDestroyed) return;
        float w = RectTransform.Size.X;
        if (_maxWidth > 0 && w > 0 && w > _maxWidth) Transform.LocalScale = new Vector3(ShrunkScale);
    }
}
