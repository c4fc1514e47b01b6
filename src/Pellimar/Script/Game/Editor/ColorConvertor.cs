using Engine;

namespace Pellimar;

/// <summary>
/// The one table of piece display colours (White shows as pink): the board's materials, the debug
/// stack rows and the level editor's swatches all read it. Anything that is not a piece colour is grey.
/// </summary>
public static class ColorConvertor
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Convert(HexagonTiledColor color) => color switch
    {
        HexagonTiledColor.Red => new Color(0.9f, 0.1f, 0.2f, 1f),
        HexagonTiledColor.Green => new Color(0.59f, 0.89f, 0.24f, 1f),
        HexagonTiledColor.Blue => new Color(0.14f, 0.41f, 1.0f, 1f),
        HexagonTiledColor.Yellow => new Color(1.0f, 0.77f, 0.2f, 1f),
        HexagonTiledColor.Purple => new Color(0.68f, 0.32f, 1.0f, 1f),
        HexagonTiledColor.Azure => new Color(0.1f, 0.85f, 0.89f, 1f),
        HexagonTiledColor.White => new Color(0.98f, 0.45f, 0.78f, 1f),
        HexagonTiledColor.Black => new Color(0.3f, 0.3f, 0.3f, 1f),
        _ => Grey,
    };

    /// <summary>The eight piece colours, Red to Black, in colour order.</summary>
    public static IEnumerable<HexagonTiledColor> PieceColors()
    {
        for (var c = HexagonTiledColor.Red; c <= HexagonTiledColor.Black; c++) yield return c;
    }
}
