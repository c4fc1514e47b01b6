namespace Pellimar;

/// <summary>The game's styled interface image; the flying coins of the economy are these.</summary>
public partial class ImgBase : Engine.UI.Image { }
