using Engine.Core;

namespace Pellimar;

/// <summary>One coloured piece. The board model reads only its colour; visuals come with the board scene.</summary>
public partial class HexagonItem : Component
{
    public HexagonTiled MainData;

    /// <summary>Waiting in the piece pool (guards against returning a piece twice).</summary>
    internal bool InPool;

    /// <summary>Length of the pieces' removal clip; 0 until a clip is attached.</summary>
    public static float KillAnimLength { get; set; }

    /// <summary>The removal animation length, 0.5833333 s while no clip length is known.</summary>
    public static float KillAnimTime => KillAnimLength > 0 ? KillAnimLength : 0.5833333f;

    public HexagonItem Init(HexagonTiledColor color)
    {
        MainData.Color = color;
        OnInit(color);
        return this;
    }

    partial void OnInit(HexagonTiledColor color);

    /// <summary>Back to the piece pool.</summary>
    public void Recycle() => BoardObjectPools.Current.ReturnPiece(this);
}
