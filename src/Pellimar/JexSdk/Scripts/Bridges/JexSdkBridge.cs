using Engine.Core;

namespace Pellimar;

/// <summary>
/// The bridge the SDK uses in the current World. The desktop build has no ad plug-in, so it is the
/// stub unless a host or test installs another (a phone host would install the plug-in's bridge).
/// The first use in a World makes the message receiver, as the bridge's start-up does.
/// </summary>
public static class JexSdkBridge
{
    private sealed class Slot { public IJexSdkBridge Bridge = null!; }

    public static IJexSdkBridge Current => World.Current.GetOrCreate(static () => Make(new JexSdkEditor())).Bridge;

    /// <summary>Installs a bridge for this World (before the SDK's first call).</summary>
    public static void Use(IJexSdkBridge bridge)
    {
        var w = World.Current;
        var slot = w.Get<Slot>();
        if (slot == null) w.Set(Make(bridge));
        else slot.Bridge = bridge;
    }

    private static Slot Make(IJexSdkBridge bridge)
    {
        var slot = new Slot { Bridge = bridge };
        JexSdkBase.InitCallbacks();
        return slot;
    }
}
