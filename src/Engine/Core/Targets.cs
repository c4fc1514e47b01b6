namespace Engine.Core;

/// <summary>A component with a tint colour (images, texts, mesh materials); tweens and clips drive it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A component with an alpha (canvas groups); tweens and clips drive it.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
