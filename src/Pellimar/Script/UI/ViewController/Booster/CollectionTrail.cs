/*
 * Builds and drives a two-part particle trail: dense soft dots that mark the path and a few stars
 * around the moving object itself. Build creates both emitters through Emitter with automatic
 * playing off, so nothing shows until Play, and both loop until Stop.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Animation;
using Engine.Particles;

namespace Pellimar;

/// <summary>
/// A soft golden trail of sparkles for something collected in flight: it emits while its object
/// moves and fades behind it, in world space so the trail stays where the object passed.
/// </summary>
public partial class CollectionTrail : Component
{
    public const string TemplateName = "fx_collection_trail";

    public ParticleSystem? Trail;
    public ParticleSystem? Head;

    public void Play()
    {
        // Both parts are restarted together, so a reused trail begins its dots and stars at the
        // same moment.
        BoosterArt.Restart(Trail);
        BoosterArt.Restart(Head);
    }

    public void Stop()
    {
        Trail?.Stop();
        Head?.Stop();
    }

    public static SceneObject Build(SceneObject obj)
    {
        var eff = obj.AddComponent<CollectionTrail>();
        eff.Trail = Emitter(obj, "Trail", ps =>
        {
            ps.RateOverTime = 60f;
            // A dot lives 0.45 s at most, which bounds the trail's length: an object moving 4
            // units a second draws about 1.8 units. At 60 a second, some 15 to 27 dots are alive
            // at once.
            ps.StartLifetime = new FloatRange(0.25f, 0.45f);
            ps.StartSpeed = new FloatRange(0f, 0.2f);
            ps.StartSize = new FloatRange(0.18f, 0.32f);
            ps.StartColorA = Color.Html("#FFE07A");
            ps.StartColorB = Color.Html("#FFFFFF");
            ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            // Dots shrink to a fifth as they fade, so one born at 0.3 ends at 0.06 and the tail
            // tapers.
            ps.SizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.2f);
            ps.Texture = ParticleTextures.SoftDot;
        });
        eff.Head = Emitter(obj, "Head", ps =>
        {
            ps.RateOverTime = 18f;
            ps.StartLifetime = new FloatRange(0.2f, 0.35f);
            ps.StartSpeed = new FloatRange(0.3f, 0.8f);
            ps.Shape = EmitterShape.Sphere;
            ps.StartSize = new FloatRange(0.1f, 0.2f);
            ps.StartColorA = Color.White;
            ps.StartColorB = Color.Html("#FFD54A");
            ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
            ps.Texture = ParticleTextures.Star;
        });
        return obj;
    }

    private static ParticleSystem Emitter(SceneObject parent, string name, Action<ParticleSystem> setup)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.Duration = 1f;
        ps.SimulationSpace = ParticleSpace.World;
        // Runs after the shared defaults, so a setup can override any of them.
        setup(ps);
        return ps;
    }
}
