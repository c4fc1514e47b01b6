using Engine.Hosting;

namespace Gallery;

/// <summary>
/// One visual test scene: sets up a screen or board situation in the host's world.
/// Scenes are found by reflection; the name is what --scene takes.
/// </summary>
public abstract class GalleryScene : IHostedScene
{
    public abstract string Name { get; }
    public virtual string Description => "";

    /// <summary>Builds the scene. Called once after the host (headless or windowed) exists.</summary>
    public abstract void Build(GameHost host);

    /// <summary>Called every frame after the host stepped (for scripted motion).</summary>
    public virtual void Tick(GameHost host, int frame) { }
}
