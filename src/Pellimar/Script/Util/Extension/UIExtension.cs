using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Pellimar;

/// <summary>Interface-layout shortcuts.</summary>
public static partial class UIExtension
{
    private static AssetLoader? _resLoader;

    /// <summary>A loader of its own, made when the class is first used.</summary>
    private static AssetLoader ResLoader => _resLoader ??= AssetLoader.Allocate();

    /// <summary>The layout rectangle of the component's object.</summary>
    public static RectTransform? RectTransform<T>(this T component) where T : Component => component.Transform as RectTransform;

    /// <summary>Sets the edges as insets from the anchors: lower-left offset (left, down), upper-right offset (-right, -up).</summary>
    public static RectTransform Border(this RectTransform rect, float up, float down, float left, float right)
    {
        rect.OffsetMin = new Vector2(left, down);
        rect.OffsetMax = new Vector2(-right, -up);
        return rect;
    }

    /// <summary>Moves the lower edge to -bottom below its anchor, keeping the horizontal offset.</summary>
    public static RectTransform Bottom(this RectTransform rect, float bottom)
    {
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, -bottom);
        return rect;
    }

    public static void ScrollToBottom(this ScrollRect scrollView) => scrollView.NormalizedPosition = Vector2.Zero;
}

public static partial class GameUtil
{
    /// <summary>The position of an interface element in another element's local space, through the interface camera.</summary>
    public static Vector2 ConvertRectTransformToLocalPosition(RectTransform target, RectTransform root, IUiCamera? uiCamera)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(uiCamera, target.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root, screen, uiCamera, out var local);
        return local;
    }
}
