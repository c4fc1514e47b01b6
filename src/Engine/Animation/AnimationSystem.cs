/*
 * Steps the registered players once per frame: the host's AfterFrame event calls OnFrame, which
 * adds the world's unscaled delta to the one it was given and passes both to Update. Of finds or
 * creates the instance stored in a World, and tries again to attach when an earlier call found no
 * host. Players join and leave through Register and Unregister.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Animation;

/// <summary>Something the animation system advances after each frame's callbacks.</summary>
public interface IAnimated
{
    bool UseUnscaledTime { get; }
    void Advance(float dt);
}

/// <summary>The clip players of one World, advanced from the host's frame hook.</summary>
public sealed class AnimationSystem : IDisposable
{
    private readonly World _world;
    private readonly List<IAnimated> _players = new();
    private readonly List<IAnimated> _scratch = new();
    private GameHost? _host;

    public AnimationSystem(World world)
    {
        _world = world;
        Attach(world.Get<GameHost>());
    }

    public static AnimationSystem Of(World world)
    {
        // Looked up per clip call: only the first call per world may allocate (no closure).
        var s = world.Get<AnimationSystem>();
        if (s == null) { s = new AnimationSystem(world); world.Set(s); }
        if (s._host == null) s.Attach(world.Get<GameHost>());
        return s;
    }

    public int Count => _players.Count;

    private void Attach(GameHost? host)
    {
        // A second subscription to the same host would advance the players twice per frame.
        if (host == null || host == _host) return;
        if (_host != null) _host.AfterFrame -= OnFrame;
        _host = host;
        host.AfterFrame += OnFrame;
    }

    private void OnFrame(float dt) => Update(dt, _world.Time.UnscaledDeltaTime);

    public void Register(IAnimated p) { if (!_players.Contains(p)) _players.Add(p); }
    public void Unregister(IAnimated p) => _players.Remove(p);

    public void Update(float dt, float unscaledDt)
    {
        if (_players.Count == 0) return;
        // Walks a copy, because a callback run by Advance may register or unregister players, and
        // changing _players inside its own foreach would throw. A player removed meanwhile is
        // still advanced in this pass.
        _scratch.Clear();
        _scratch.AddRange(_players);
        foreach (var p in _scratch)
        {
            try { p.Advance(p.UseUnscaledTime ? unscaledDt : dt); }
            catch (Exception e) { Log.Exception(e, p.GetType().Name); }
        }
    }

    public void Dispose()
    {
        if (_host != null) _host.AfterFrame -= OnFrame;
        _host = null;
        _players.Clear();
    }
}
