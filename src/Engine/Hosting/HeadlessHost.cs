using Engine.Core;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// Deterministic host for tests, tools and benchmarks: every frame is exactly FrameTime long,
/// and no native library is loaded.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <summary>Length of one simulated frame; 1/60 s by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public ScriptedInput Script { get; } = new();

    /// <summary>
    /// Runs the draw list into the null renderer each frame, so cameras and canvases do their
    /// per-frame work (culling, sorting, layout for drawing) exactly as in a window.
    /// </summary>
    public bool RunDrawPasses { get; set; } = true;

    protected override void OnRender()
    {
        if (!RunDrawPasses) return;
        try { DrawList.DrawAll(Renderer); }
        catch (Exception e) { Log.Exception(e, "DrawList"); }
    }

    public HeadlessHost(World? world = null) : base(world ?? new World())
    {
        World.Input.Source = Script;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Step(FrameTime);
    }

    /// <summary>Steps frames until the condition holds; answers whether it did within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return false;
            Step(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs frames for the given simulated seconds.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
