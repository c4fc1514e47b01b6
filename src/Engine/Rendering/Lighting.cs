using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The scene's light, one per world: ambient, one key light and a faint rim. Directions are
/// in the game's space and point toward the light.
/// </summary>
public sealed class Lighting
{
    /// <summary>From the upper left of the screen and in front of the board (−z faces the camera).</summary>
    public Vector3 KeyDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, 0.5f, -0.85f));
    public Color KeyColor { get; set; } = new(0.46f, 0.45f, 0.43f);
    public Color Ambient { get; set; } = new(0.60f, 0.61f, 0.66f);
    /// <summary>Light that follows the camera so faces turned toward it never go flat.</summary>
    public float CameraFill { get; set; } = 0.10f;
    public float RimStrength { get; set; } = 0.22f;
    public float RimPower { get; set; } = 3f;

    public static Lighting Of(World world) => world.GetOrCreate(() => new Lighting());
}
