using Engine.Core;

namespace Pellimar;

/// <summary>
/// The start scene: the scene-bound singletons first (they register when they wake), then
/// <see cref="MainEnter"/>, which runs the start-up when the scene starts.
/// </summary>
public static partial class StartScene
{
    public const string Name = "StartScene";

    public static MainEnter Build(World world)
    {
        world.MakeCurrent();
        var root = new SceneObject(Name);
        QuonMonoSingleton<MonoService>.Create("MonoService", true, root);
        QuonMonoSingleton<TestManager>.Create("TestManager", true, root);
        QuonMonoSingleton<LaunchManager>.Create("LaunchManager", true, root);
        // The native side addresses its two receivers by these object names.
        new SceneObject(QuonManager.ObjectName, root).AddComponent<QuonManager>();
        new SceneObject(NativeMessageReceiver.ObjectName, root).AddComponent<NativeMessageReceiver>();
        var enter = new SceneObject("MainEnter", root);
        return enter.AddComponent<MainEnter>();
    }
}
