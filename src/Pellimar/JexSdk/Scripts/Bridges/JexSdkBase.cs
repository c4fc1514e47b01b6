using Engine.Core;

namespace Pellimar;

/// <summary>Common base of the bridges: makes the message receiver before the first plug-in call.</summary>
public abstract class JexSdkBase
{
    /// <summary>Creates the scene object "JexSdkCallbacks" with its receiver in the current World.</summary>
    public static JexSdkCallbacks InitCallbacks()
    {
        var obj = new SceneObject(JexSdkCallbacks.ObjectName);
        var receiver = obj.AddComponent<JexSdkCallbacks>();
        if (!ReferenceEquals(JexSdkCallbacks.Instance, receiver))
            Log.Error("JexSdkBase: a JexSdkCallbacks receiver was already in the scene; remove it from the scene, the SDK makes its own");
        return receiver;
    }
}
