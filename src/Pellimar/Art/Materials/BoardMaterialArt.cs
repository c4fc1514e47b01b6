using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Pellimar;

/// <summary>
/// The board materials by asset name (the "gameareamaterial" set): one lit material per piece
/// colour and its see-through variant, and the cell materials. Registered as factories, so each
/// world gets its own instances (tweens change material colours).
/// </summary>
public static partial class BoardMaterialArt
{
    public const string BundleName = "gameareamaterial";

    /// <summary>Display colours of the piece colours, Red to Black; White shows as pink.</summary>
    public static readonly IReadOnlyDictionary<HexagonTiledColor, Color> PieceColors =
        ColorConvertor.PieceColors().ToDictionary(c => c, ColorConvertor.Convert);

    public const float TransparentAlpha = 0.45f;

    private static readonly Color CellTop = Color.Html("#C9D6E6");

    /// <summary>The cell and helper materials, lower-case names.</summary>
    public static readonly IReadOnlyDictionary<string, (Color color, ShaderKind shader)> CellMaterials = new Dictionary<string, (Color, ShaderKind)>
    {
        ["normal"] = (CellTop, ShaderKind.Lit),
        ["select"] = (Color.Html("#FFF7DB"), ShaderKind.Lit),
        ["disable"] = (Color.Html("#8C97A8"), ShaderKind.Lit),
        ["dicetiled"] = (Color.Html("#D7CCF0"), ShaderKind.Lit),
        ["icetiled"] = (new Color(0.78f, 0.92f, 1f, 0.85f), ShaderKind.Lit),
        ["icetiledselect"] = (new Color(0.9f, 0.97f, 1f, 0.85f), ShaderKind.Lit),
        ["editorempty"] = (new Color(1f, 1f, 1f, 0.25f), ShaderKind.Unlit),
        ["editorselect"] = (Color.Html("#FFE58A"), ShaderKind.Unlit),
        ["transparentshadowcaster"] = (new Color(0f, 0f, 0f, 0.18f), ShaderKind.Unlit),
        ["tutorialsdisable"] = (Color.Html("#6F7A8C"), ShaderKind.Lit),
    };

    /// <summary>Every material name of the set (26).</summary>
    public static IEnumerable<string> Names =>
        PieceColors.Keys.SelectMany(c => new[] { c.ToString().ToLowerInvariant(), c.ToString().ToLowerInvariant() + "trans" })
            .Concat(CellMaterials.Keys);

    public static void RegisterAll(AssetRegistry assets)
    {
        foreach (var (c, color) in PieceColors)
        {
            string name = c.ToString().ToLowerInvariant();
            var col = color;
            assets.RegisterFactory(name, () => new Material(name, col));
            assets.RegisterFactory(name + "trans", () => new Material(name + "trans", col with { A = TransparentAlpha }));
        }
        foreach (var (name, look) in CellMaterials)
        {
            var n = name;
            var l = look;
            assets.RegisterFactory(n, () => new Material(n, l.color, l.shader));
        }
    }
}
