using System.Numerics;
using Engine.Core;

namespace Pellimar;

/// <summary>Scene-object shortcuts.</summary>
public static partial class GameObjectExtension
{
    public static void SetLocalPosition(this SceneObject obj, Vector3 position) => obj.Transform.LocalPosition = position;

    /// <summary>Makes the object a child of the parent without keeping its world position.</summary>
    public static void SetParent(this SceneObject obj, SceneObject? parent) => obj.Transform.SetParent(parent?.Transform, false);
}
