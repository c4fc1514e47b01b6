using Engine.Core;
using Engine.Timing;

namespace Pellimar;

/// <summary>
/// The update hub: turns the fixed step into one multicast call that plain managers subscribe to,
/// so objects outside the scene get a fixed-step update.
/// </summary>
public partial class MonoService : QuonMonoSingleton<MonoService>
{
    /// <summary>Invoked once at every fixed step; subscribers run in subscription order.</summary>
    public Action? UpdateAction;

    protected override void FixedStep()
    {
        UpdateAction?.Invoke();
    }

    /// <summary>Runs an action after the given seconds of game time, hosted on the hub so it outlives its requester.</summary>
    public ScheduledCall RunDelayed(float seconds, Action action) => World.Scheduler.After(seconds, action, SceneObject);
}
